using System.Numerics;
using Fernmill.Game.Autoplay;

namespace Fernmill.Game.Tests.Autoplay;

public sealed class DriveGridTests
{
    /// <summary>A grid of unit cells from a picture (top row first): '#' a wall cell, 'S' the start, 'G' the goal; a
    /// move is open between two cells that are not walls.</summary>
    private static (DriveGrid Grid, (int X, int Z) Start, (int X, int Z) Goal) Parse(string picture)
    {
        var rows = picture.Split('|');
        (int, int) start = default, goal = default;
        var walls = new HashSet<(int, int)>();
        for (var r = 0; r < rows.Length; r++)
            for (var x = 0; x < rows[r].Length; x++)
            {
                var z = rows.Length - 1 - r;
                switch (rows[r][x])
                {
                    case '#': walls.Add((x, z)); break;
                    case 'S': start = (x, z); break;
                    case 'G': goal = (x, z); break;
                }
            }
        var grid = new DriveGrid(Vector2.Zero, 1, rows[0].Length, rows.Length,
            (a, b) => !walls.Contains(((int)a.X, (int)a.Y)) && !walls.Contains(((int)b.X, (int)b.Y)));
        return (grid, start, goal);
    }

    private static Vector2 Centre((int X, int Z) c) => new(c.X + 0.5f, c.Z + 0.5f);

    // The way lengths in cells (-1: no way leads there).
    [Theory]
    [InlineData("S...G", 4f)]
    [InlineData("S#G", -1f)]                         // a wall across
    [InlineData("S.|#G", 2f)]                        // no cutting the wall's corner on the diagonal
    [InlineData("S#G|.#.|...", 6f)]                  // round the end of a wall
    [InlineData("S..###|...#G#|...###", -1f)]        // an islet walled off
    [InlineData("S...|....|...G", 3.8284f)]          // diagonals where the ground is open
    public void Way_lengths_go_round_walls_and_tell_ground_no_way_leads_to(string picture, float cells)
    {
        var (grid, start, goal) = Parse(picture);
        var field = grid.DistancesFrom(Centre(goal));
        var way = grid.At(field, start.X, start.Z);
        if (cells < 0) Assert.True(float.IsPositiveInfinity(way), $"a way of {way}");
        else Assert.Equal(cells, way, 3);
    }

    [Fact]
    public void The_way_ahead_leads_down_the_way_lengths_round_a_wall_and_nowhere_from_ground_no_way_leads_to()
    {
        var (grid, start, goal) = Parse("S#G|.#.|...");
        var field = grid.DistancesFrom(Centre(goal));
        // Away from the goal first: down the near side of the wall.
        Assert.Equal(new Vector2(0.5f, 1.5f), grid.Toward(field, Centre(start), 1));
        Assert.Equal(new Vector2(1.5f, 0.5f), grid.Toward(field, Centre(start), 3));
        Assert.Equal(Centre(goal), grid.Toward(field, Centre(start), 20));
        Assert.Null(grid.Toward(field, new Vector2(1.5f, 2.5f), 1));   // the wall cell
        Assert.Null(grid.Toward(field, new Vector2(-3, 0), 1));        // off the grid
        // From a cell beside the goal a cutter reaches it.
        Assert.Equal(1f, grid.WayLength(field, new Vector2(2.5f, 1.5f)), 3);
    }
}
