using System.Numerics;

namespace Fernmill.Game.Autoplay;

/// <summary>
/// The drivable ground of an island as a grid of square cells (x, z), with the moves between neighbouring cells
/// (eight directions) that no wall blocks: the way lengths over it, and the way down them towards a goal. A
/// diagonal move is open only when both straight moves beside it are, so a way never cuts a wall's corner.
/// </summary>
public sealed class DriveGrid
{
    private static readonly (int X, int Z)[] Moves = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (-1, 1), (1, -1)];
    private static readonly float[] MoveLength = [1, 1, 1, 1, MathF.Sqrt(2), MathF.Sqrt(2), MathF.Sqrt(2), MathF.Sqrt(2)];

    /// <summary>Per cell, bit k set when the move <c>Moves[k]</c> out of it is open.</summary>
    private readonly byte[] _open;

    public Vector2 Origin { get; }
    public float Cell { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// A grid of <paramref name="width"/> × <paramref name="height"/> cells of side <paramref name="cell"/> from
    /// <paramref name="origin"/>; <paramref name="clear"/> tells whether the straight way between two cell centres
    /// (ground positions) is free.
    /// </summary>
    public DriveGrid(Vector2 origin, float cell, int width, int height, Func<Vector2, Vector2, bool> clear)
    {
        if (!(cell > 0) || width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(cell), "a grid needs cells");
        Origin = origin;
        Cell = cell;
        Width = width;
        Height = height;
        _open = new byte[width * height];
        // The straight moves first (each checked once, both ways), then the diagonals that need them.
        for (var k = 0; k < 8; k += 2)
            for (var z = 0; z < height; z++)
                for (var x = 0; x < width; x++)
                {
                    var (tx, tz) = (x + Moves[k].X, z + Moves[k].Z);
                    if (tx < 0 || tz < 0 || tx >= width || tz >= height) continue;
                    if (k >= 4 && !(Open(x, z, Moves[k].X, 0) && Open(x, z, 0, Moves[k].Z) && Open(tx, tz, -Moves[k].X, 0) && Open(tx, tz, 0, -Moves[k].Z))) continue;
                    if (!clear(Centre(x, z), Centre(tx, tz))) continue;
                    _open[z * width + x] |= (byte)(1 << k);
                    _open[tz * width + tx] |= (byte)(1 << (k + 1));
                }
    }

    /// <summary>A grid over <paramref name="min"/> … <paramref name="max"/> (x, z), cells of side <paramref name="cell"/>.</summary>
    public static DriveGrid Over(Vector2 min, Vector2 max, float cell, Func<Vector2, Vector2, bool> clear) =>
        new(min, cell, Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell)), Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / cell)), clear);

    public Vector2 Centre(int x, int z) => Origin + new Vector2((x + 0.5f) * Cell, (z + 0.5f) * Cell);

    /// <summary>The cell <paramref name="p"/> lies in, or null off the grid.</summary>
    public (int X, int Z)? CellOf(Vector2 p)
    {
        var x = (int)MathF.Floor((p.X - Origin.X) / Cell);
        var z = (int)MathF.Floor((p.Y - Origin.Y) / Cell);
        return x < 0 || z < 0 || x >= Width || z >= Height ? null : (x, z);
    }

    private bool Open(int x, int z, int dx, int dz)
    {
        var k = Array.IndexOf(Moves, (dx, dz));
        return (_open[z * Width + x] & (1 << k)) != 0;
    }

    /// <summary>The way length from <paramref name="goal"/>'s cell to every cell (world units; infinity where no
    /// way leads). All infinite when the goal is off the grid.</summary>
    public float[] DistancesFrom(Vector2 goal)
    {
        var dist = new float[Width * Height];
        Array.Fill(dist, float.PositiveInfinity);
        if (CellOf(goal) is not { } start) return dist;
        var queue = new PriorityQueue<int, float>();
        var s = start.Z * Width + start.X;
        dist[s] = 0;
        queue.Enqueue(s, 0);
        while (queue.TryDequeue(out var i, out var d))
        {
            if (d > dist[i]) continue;
            var (x, z) = (i % Width, i / Width);
            for (var k = 0; k < 8; k++)
            {
                if ((_open[i] & (1 << k)) == 0) continue;
                var j = (z + Moves[k].Z) * Width + x + Moves[k].X;
                var nd = d + MoveLength[k] * Cell;
                if (nd >= dist[j]) continue;
                dist[j] = nd;
                queue.Enqueue(j, nd);
            }
        }
        return dist;
    }

    /// <summary>The way length of <paramref name="field"/> at cell (<paramref name="x"/>, <paramref name="z"/>).</summary>
    public float At(float[] field, int x, int z) => field[z * Width + x];

    /// <summary>How far <paramref name="p"/> is from the goal of <paramref name="field"/>: the shortest of its cell and
    /// the cells round it (a cutter reaches a cell's width beyond the vehicle); infinity when no way leads there.</summary>
    public float WayLength(float[] field, Vector2 p)
    {
        if (CellOf(p) is not { } c) return float.PositiveInfinity;
        var best = field[c.Z * Width + c.X];
        for (var k = 0; k < 8; k++)
        {
            var (x, z) = (c.X + Moves[k].X, c.Z + Moves[k].Z);
            if (x >= 0 && z >= 0 && x < Width && z < Height) best = MathF.Min(best, field[z * Width + x] + MoveLength[k] * Cell);
        }
        return best;
    }

    /// <summary>
    /// Where to head from <paramref name="from"/> along the shortest way to <paramref name="field"/>'s goal: the
    /// centre of the cell <paramref name="steps"/> moves down the way lengths, or null when <paramref name="from"/>
    /// is off the grid or no way leads from its cell.
    /// </summary>
    public Vector2? Toward(float[] field, Vector2 from, int steps)
    {
        if (CellOf(from) is not { } c || float.IsPositiveInfinity(field[c.Z * Width + c.X])) return null;
        var (x, z) = c;
        for (var step = 0; step < steps; step++)
        {
            var i = z * Width + x;
            var best = -1;
            for (var k = 0; k < 8; k++)
            {
                if ((_open[i] & (1 << k)) == 0) continue;
                var j = (z + Moves[k].Z) * Width + x + Moves[k].X;
                if (field[j] < field[i] && (best < 0 || field[j] < field[(z + Moves[best].Z) * Width + x + Moves[best].X])) best = k;
            }
            if (best < 0) break;
            (x, z) = (x + Moves[best].X, z + Moves[best].Z);
        }
        return Centre(x, z);
    }
}
