using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using Fernmill.Game.Field;
using Fernmill.Game.Scene;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Scene;

/// <summary>The island's walls and landing worked out from a rim.</summary>
public sealed class IslandEdgeTests
{
    private const float Half = 0.4f;

    // A 4 × 4 square round the origin, with points in the middle of its sides.
    private static readonly Vector2[] Square = [new(-2, -2), new(0, -2), new(2, -2), new(2, 0), new(2, 2), new(0, 2), new(-2, 2), new(-2, 0)];

    /// <summary>Whether some wall runs over <paramref name="p"/>.</summary>
    private static bool Walled(IslandEdge edge, Vector2 p) => edge.Walls.Any(w =>
    {
        var d = w.To - w.From;
        var t = Math.Clamp(Vector2.Dot(p - w.From, d) / d.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, w.From + d * t) < 1e-3f;
    });

    private static IEnumerable<Vector2> AlongRim(Vector2[] rim)
    {
        for (var k = 0; k < rim.Length; k++)
            for (var t = 0.005f; t < 1; t += 0.01f)
                yield return Vector2.Lerp(rim[k], rim[(k + 1) % rim.Length], t);
    }

    [Fact]
    public void The_rim_is_walled_all_round_but_for_the_lane_on_the_bridges_side_where_the_landing_leads_in()
    {
        var edge = SceneColliders.EdgeOf(Square, new Vector2(0, -3), Half);

        foreach (var p in AlongRim(Square))
        {
            var open = MathF.Abs(p.X) < Half && p.Y < 0;
            Assert.True(Walled(edge, p) != open, $"{p} should be {(open ? "open" : "walled")}");
        }
        Assert.Equal(new IslandLanding(0, Half, -3, -2, -2), edge.Landing);
        // The walls reach round the corners by half their thickness; at the lane they end on its sides.
        Assert.True(Walled(edge, new Vector2(-2 - SceneColliders.WallThickness / 2 + 1e-4f, -2)));
        foreach (var laneSide in new[] { new Vector2(-Half, -2), new Vector2(Half, -2) })
            Assert.Contains(edge.Walls, w => Vector2.Distance(w.To, laneSide) < 1e-4f || Vector2.Distance(w.From, laneSide) < 1e-4f);
    }

    [Fact]
    public void An_off_centre_lane_ends_where_each_of_its_sides_meets_a_slanted_rim()
    {
        // The south side falls from z −2 at x −2 to z −3 at x 2; the bridge ends at x 1.
        Vector2[] rim = [new(-2, -2), new(2, -3), new(2, 2), new(-2, 2)];
        var edge = SceneColliders.EdgeOf(rim, new Vector2(1, -4), Half);

        var landing = Assert.NotNull(edge.Landing);
        Assert.Equal(-2.65f, landing.LeftEndZ, 4);
        Assert.Equal(-2.85f, landing.RightEndZ, 4);
        Assert.Equal(-2.65f, landing.EndZ, 4);
        Assert.False(Walled(edge, new Vector2(1, -2.75f)));
        Assert.True(Walled(edge, new Vector2(0.5f, -2.625f)));
    }

    [Fact]
    public void A_rim_that_reaches_past_the_bridges_end_is_opened_without_a_landing()
    {
        var edge = SceneColliders.EdgeOf(Square, new Vector2(0, -1), Half);

        Assert.Null(edge.Landing);
        Assert.False(Walled(edge, new Vector2(0, -2)));
        Assert.True(Walled(edge, new Vector2(0, 2)));
    }

    [Fact]
    public void A_rim_of_fewer_than_three_points_is_refused() =>
        Assert.Throws<ArgumentException>(() => SceneColliders.EdgeOf([Vector2.Zero, Vector2.One], new Vector2(0, -3), Half));
}

/// <summary>The built scene with every real level map filled in, and physics to ask where the ground and walls are.</summary>
public sealed class FilledScene : IDisposable
{
    public FilledScene()
    {
        Host = new EngineHost();
        Physics = PhysicsWorld.Install(Host);
        TruckTable.Load(RepoContent.Directory);
        SceneBuilder.Build(Host.World);
        Map = Host.World.Find(ScenePaths.Map)!.Transform;
        MapSceneContent.Fill(Map, Path.Combine(RepoContent.Directory, "maps"));
    }

    public EngineHost Host { get; }
    public PhysicsWorld Physics { get; }
    public Transform Map { get; }

    /// <summary>Shows only level map <paramref name="number"/> (1-based) and brings the physics up to date.</summary>
    public Transform Show(int number)
    {
        for (var i = 0; i < Map.ChildCount; i++) Map.GetChild(i).GameObject.SetActive(i == number - 1);
        Physics.SyncTransforms();
        return Map.GetChild(number - 1);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}

public sealed class CollidersLayoutTests(FilledScene scene) : IClassFixture<FilledScene>
{
    private static readonly LayerMask Ground = LayerMask.GetMask(SceneLayers.Island, SceneLayers.Base);
    private static readonly LayerMask Walls = LayerMask.GetMask(SceneLayers.Wall);

    public static TheoryData<int> Maps => new(Enumerable.Range(1, ScenePaths.LevelMaps));

    private float GroundBelow(Vector3 p) =>
        scene.Physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 1f, Ground, out var hit) ? hit.Point.Y : float.NaN;

    /// <summary>Where a northward walk along <paramref name="x"/> from the bridge's end first meets the island's beach rim (world z).</summary>
    private static float RimAhead(int number, Transform levelMap, float x)
    {
        var content = MapSceneContent.Load(Path.Combine(RepoContent.Directory, "maps"), number);
        var at = levelMap.Position;
        var rim = IslandMesh.Rim(IslandMesh.Outline(content.Picture, content.Layout.Side), MapSceneContent.FieldOrigin(content.Layout))
            .Select(p => p + new Vector2(at.X, at.Z)).ToArray();
        var bridgeEnd = SceneLayout.DeckNorth + SceneLayout.BridgeLength;
        var best = float.MaxValue;
        for (var k = 0; k < rim.Length; k++)
        {
            var (a, b) = (rim[k], rim[(k + 1) % rim.Length]);
            if ((a.X <= x) == (b.X <= x)) continue;
            var z = a.Y + (x - a.X) / (b.X - a.X) * (b.Y - a.Y);
            if (z > bridgeEnd - 0.5f) best = MathF.Min(best, z);
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_island_is_reached_from_the_bridge_over_a_walled_lane(int number)
    {
        var levelMap = scene.Show(number);
        var rimZ = RimAhead(number, levelMap, 0);
        Assert.True(rimZ < float.MaxValue, $"map {number}: no rim ahead of the bridge");
        Assert.True(levelMap.Find(MapSceneContent.LandingPath) != null, $"map {number}: no landing at \"{MapSceneContent.LandingPath}\"");

        // Ground all the way from the deck over the bridge and the landing onto the island, and no wall across.
        for (var z = SceneLayout.DeckNorth - 0.5f; z < rimZ + 0.5f; z += 0.05f)
            foreach (var x in (ReadOnlySpan<float>)[-0.3f, 0f, 0.3f])
                Assert.True(MathF.Abs(GroundBelow(new Vector3(x, 0, z))) < 1e-3f, $"map {number}: no ground at ({x}, {z})");
        Assert.False(scene.Physics.Raycast(new Vector3(0, 0.2f, SceneLayout.DeckNorth - 0.5f), Vector3.UnitZ, rimZ + 0.5f, Walls, out var across),
            $"map {number}: a wall across the lane at {across.Point}");
        // Walls on both sides of the lane until each side meets the island.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var sideRim = RimAhead(number, levelMap, side * SceneColliders.LaneHalfWidth);
            for (var z = SceneLayout.DeckNorth + 0.05f; z < sideRim - 0.05f; z += 0.05f)
                Assert.True(scene.Physics.Raycast(new Vector3(0, 0.2f, z), new Vector3(side, 0, 0), SceneColliders.LaneHalfWidth + 0.05f, Walls, out _),
                    $"map {number}: the lane is open to the {(side < 0 ? "west" : "east")} at z {z} (the rim at {sideRim})");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_island_is_walled_by_a_modest_number_of_boxes(int number)
    {
        var levelMap = scene.Show(number);
        var walls = levelMap.Find(MapSceneContent.IslandName + "/" + SceneColliders.EdgeName)!;
        // One box per stretch of the rim (the lane takes a few out and cuts two), never one per picture pixel.
        Assert.InRange(walls.ChildCount, IslandMesh.DefaultOutlinePoints / 2, IslandMesh.DefaultOutlinePoints + 2);
        Assert.All(walls.Children, w => Assert.Equal(SceneLayers.Wall, w.GameObject.Layer));
    }
}
