using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using Fernmill.Engine;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.Tests.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.Vehicle;
using Xunit.Abstractions;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Scene;

/// <summary>Records the trigger contacts its object's colliders see.</summary>
public sealed class TriggerProbe : Component
{
    public readonly List<(bool Enter, GameObject Other)> Seen = new();

    protected override void OnTriggerEnter(Collider other) => Seen.Add((true, other.GameObject));
    protected override void OnTriggerExit(Collider other) => Seen.Add((false, other.GameObject));
}

/// <summary>
/// The real game booted headless with the real content on a level; the vehicle is driven with a held pointer
/// (screen up is world +z).
/// </summary>
public abstract class ColliderDriveHost : IDisposable
{
    private const int W = 540, H = 960;

    protected ColliderDriveHost(ITestOutputHelper output, int? level, Action<EngineHost>? beforeStart = null)
    {
        Output = output;
        Game = new TestGame(level: level, beforeStart: beforeStart);
    }

    protected TestGame Game { get; }
    protected ITestOutputHelper Output { get; }

    public void Dispose()
    {
        InputState.Reset();
        Game.Dispose();
        ValueSystem.Reset();
        BaseBuildConfig.ResetInstance();
        RockerController.instance = null;
    }

    protected GameManager Manager => GameManager.Instance;
    protected GameObject Find(string path) => Game.Host.World.Find(path) ?? throw new Xunit.Sdk.XunitException($"no \"{path}\"");

    /// <summary>Boots, makes vehicle <paramref name="truckIndex"/> the active one with its upgrades, and starts play.</summary>
    protected PlayerController Boot(int truckIndex = -1)
    {
        Game.Boot();
        Assert.Null(Game.Session.StartupError);
        var load = BaseBuildConfig.Instance.LoadUpgradeConfig();
        Game.RunUntil(() => load.IsCompleted);
        load.GetAwaiter().GetResult();
        InputState.ScreenWidth = W;
        InputState.ScreenHeight = H;
        RockerController.CreateCanvas(Game.Host.World);
        PlayerData.TruckIndex = truckIndex;
        Manager.SetPlayer();
        Manager.UpProperty(false);
        Manager.SetGameState(GameState.PLAY);
        var vehicle = Manager.currentTransform!;
        Assert.Equal(truckIndex.ToString(CultureInfo.InvariantCulture), vehicle.Name);
        Game.Tick();
        return vehicle;
    }

    /// <summary>Holds the pointer pushed along <paramref name="screenDirection"/> for <paramref name="seconds"/>, then lets go.</summary>
    protected void Drive(Vector2 screenDirection, float seconds, Action? eachFrame = null)
    {
        var centre = new Vector2(W / 2f, H / 2f);
        InputState.BeginFrame(centre, true);
        Game.Tick();
        var held = centre + Vector2.Normalize(screenDirection) * (W * 0.4f);
        for (var i = 0; i < seconds / TestGame.Step; i++)
        {
            InputState.BeginFrame(held, true);
            Game.Tick();
            eachFrame?.Invoke();
        }
        InputState.BeginFrame(held, false);
        Game.Tick();
    }

    /// <summary>Puts <paramref name="vehicle"/> at <paramref name="position"/> facing <paramref name="forward"/>.</summary>
    protected void Place(PlayerController vehicle, Vector3 position, Vector3 forward)
    {
        vehicle.Transform.Position = position;
        vehicle.Transform.LookAt(position + forward);
        Game.Tick();
    }

    protected static CharacterController Capsule(PlayerController v) => v.GetComponent<CharacterController>()!;

    /// <summary>The middle of the vehicle's capsule on the ground (x, z).</summary>
    protected static Vector2 CapsuleAt(PlayerController v)
    {
        var c = v.Transform.TransformPoint(Capsule(v).Center);
        return new Vector2(c.X, c.Z);
    }

    /// <summary>Where the base stands (the deck's and the buildings' places are relative to it).</summary>
    protected Vector3 HomeAt => Find(ScenePaths.Home).Transform.Position;

    protected void AssertOnGround(PlayerController v, string where)
    {
        Assert.True(Capsule(v).IsGrounded, $"not grounded {where} at {v.Transform.Position}");
        Assert.InRange(v.Transform.Position.Y, -0.01f, 0.02f);
    }

    /// <summary>The current level map and its island's beach rim in world space (x, z).</summary>
    protected (Transform LevelMap, Vector2[] Rim) CurrentIsland()
    {
        var map = Find(ScenePaths.Map).Transform;
        var levelMap = map.Children.Single(c => c.GameObject.ActiveSelf);
        var content = MapSceneContent.Load(Path.Combine(RepoContent.Directory, "maps"), map.Children.ToList().IndexOf(levelMap) + 1);
        var rim = IslandMesh.Rim(IslandMesh.Outline(content.Picture, content.Layout.Side), MapSceneContent.FieldOrigin(content.Layout));
        var at = levelMap.Position;
        return (levelMap, rim.Select(p => p + new Vector2(at.X, at.Z)).ToArray());
    }

    protected static bool Inside(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    protected static float DistanceToOutline(Vector2[] polygon, Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var d = polygon[(i + 1) % polygon.Length] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, d) / d.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + d * t));
        }
        return best;
    }
}

/// <summary>Level 1: the vehicle against the deck's and the island's edges, the buildings and a rock, over the bridge
/// and through the store and island-edge triggers.</summary>
public sealed class CollidersDriveTests(ITestOutputHelper output) : ColliderDriveHost(output, level: null)
{
    // ----- the base ------------------------------------------------------------------------------------------------

    // From the parking place: south across the lane, east through the gate along the lane, south-east into the corner.
    [Theory]
    [InlineData(-1, 0f, -1f)]
    [InlineData(-1, 1f, 0f)]
    [InlineData(-1, 1f, -1f)]
    [InlineData(4, 0f, -1f)]
    [InlineData(4, 1f, 0f)]
    public void Driving_off_the_deck_stops_at_its_edge(int truck, float dx, float dy)
    {
        var vehicle = Boot(truck);
        var lowest = float.MaxValue;
        // Long enough to leave the deck several times over without its walls.
        Drive(new Vector2(dx, dy), 12f, () => lowest = MathF.Min(lowest, vehicle.Transform.Position.Y));

        AssertOnGround(vehicle, "after driving at the deck's edge");
        Assert.True(lowest > -0.02f, $"the vehicle sank to {lowest}");
        // The whole capsule is still over the deck.
        var c = CapsuleAt(vehicle) - new Vector2(HomeAt.X, HomeAt.Z);
        var r = Capsule(vehicle).Radius;
        Assert.InRange(c.X, -SceneLayout.DeckWidth / 2 + r - 0.01f, SceneLayout.DeckWidth / 2 - r + 0.01f);
        Assert.InRange(c.Y, SceneLayout.DeckNorth - SceneLayout.DeckDepth + r - 0.01f, SceneLayout.DeckNorth);
        Output.WriteLine($"stopped at {c}");
    }

    [Theory]
    // The buildings in the row (doors facing −z) with the front their block must match, and the engine house across the lane.
    [InlineData("Home/Scene/Other/sell", -0.72f - 0.45f, 1f)]
    [InlineData("Home/Scene/Other/upgrade", -0.72f - 0.45f, 1f)]
    [InlineData("Home/Scene/Other/shop", -0.72f - 0.45f, 1f)]
    [InlineData("Home/Scene/Other/factory", -0.72f - 0.45f, 1f)]
    [InlineData("Home/Scene/base2/Museum", -0.72f - 0.475f, 1f)]
    [InlineData("Home/Scene/base2/GasStation", -0.72f - 0.405f, 1f)]
    [InlineData("Home/Scene/base1", -2.5f + 0.23f, -1f)]
    public void Driving_straight_at_a_building_stops_before_it(string building, float front, float towardsZ)
    {
        var vehicle = Boot();
        // The buildings' own walls, not their store doorways (a store takes the vehicle over at its door).
        Find(ScenePaths.Trigger).SetActive(false);
        var x = Find(building).Transform.Position.X;
        var home = HomeAt;
        Place(vehicle, new Vector3(x, 0, home.Z + SceneLayout.Parking.Z), new Vector3(0, 0, towardsZ));
        var start = vehicle.Transform.Position;
        Drive(new Vector2(0, towardsZ), 3f);

        var p = vehicle.Transform.Position;
        Assert.Equal(start.X, p.X, 2);
        AssertOnGround(vehicle, "in front of " + building);
        // The capsule's front reached the building's front and no further.
        var reach = CapsuleAt(vehicle).Y + towardsZ * Capsule(vehicle).Radius - home.Z;
        Output.WriteLine($"{building}: front {front}, reached {reach}");
        Assert.InRange(reach * towardsZ, front * towardsZ - 0.02f, front * towardsZ + 0.005f);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Driving_along_the_lane_enters_no_store(int truck)
    {
        var vehicle = Boot(truck);
        var probes = Find(ScenePaths.Trigger).Transform.Children.Select(t => t.GameObject.AddComponent<TriggerProbe>()).ToList();
        // From the lane's west end past every door to the east wall.
        var home = HomeAt;
        Place(vehicle, new Vector3(home.X - 4f, 0, home.Z + SceneLayout.LaneZ), Vector3.UnitX);
        Drive(new Vector2(1, 0), 20f);
        Assert.True(vehicle.Transform.Position.X - HomeAt.X > 4f, $"the vehicle did not get along the lane: {vehicle.Transform.Position}");
        // Only the gate at the lane's end is driven through.
        foreach (var probe in probes)
            if (probe.Name != "NextLevelStore")
                Assert.True(probe.Seen.Count == 0, $"{probe.Name} saw {string.Join(", ", probe.Seen.Select(s => s.Other.Name))}");
        Assert.Contains(probes.Single(p => p.Name == "NextLevelStore").Seen, s => s.Enter && s.Other == vehicle.GameObject);
    }

    [Fact]
    public void The_vehicle_enters_and_leaves_the_recycling_store_and_its_blades_are_not_seen()
    {
        var vehicle = Boot(0);
        var probe = Find(ScenePaths.RecycleStore).AddComponent<TriggerProbe>();
        var home = HomeAt;
        Place(vehicle, new Vector3(home.X + SceneLayout.SellPos.X, 0, home.Z + SceneLayout.LaneZ), Vector3.UnitZ);
        Assert.Empty(probe.Seen);

        Drive(new Vector2(0, 1), 1.5f);
        Assert.Equal([(true, vehicle.GameObject)], probe.Seen);
        Drive(new Vector2(0, -1), 1.5f);
        Assert.Equal([(true, vehicle.GameObject), (false, vehicle.GameObject)], probe.Seen);
    }

    // ----- the bridge and the island -------------------------------------------------------------------------------

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void Driving_over_the_bridge_reaches_the_island_on_the_ground_and_back(int truck)
    {
        var vehicle = Boot(truck);
        var entered = 0;
        CustomEventManager.OnListener(CustomEventNames.OnEnterIsland, (_, _) => entered++);
        var (_, rim) = CurrentIsland();
        var southRim = rim.Where(p => MathF.Abs(p.X - HomeAt.X) < 0.5f).Min(p => p.Y);
        Assert.False(Manager.CheckIsShootRay());

        var airborne = 0;
        var lowest = float.MaxValue;
        // About 5.5 units: from the parking place over the bridge to the middle of the island, at the vehicle's speed.
        var seconds = 5.5f / vehicle.speed;
        Drive(new Vector2(0, 1), seconds, () =>
        {
            if (!Capsule(vehicle).IsGrounded) airborne++;
            lowest = MathF.Min(lowest, vehicle.Transform.Position.Y);
        });
        Output.WriteLine($"reached {vehicle.Transform.Position}, south rim {southRim}, airborne frames {airborne}");

        Assert.True(vehicle.Transform.Position.Z > southRim + 0.5f, $"not on the island: {vehicle.Transform.Position}, its rim at z {southRim}");
        Assert.Equal(HomeAt.X, vehicle.Transform.Position.X, 2);
        Assert.True(lowest > -0.02f, $"the vehicle sank to {lowest}");
        Assert.True(airborne <= 1, $"off the ground for {airborne} frames");
        AssertOnGround(vehicle, "on the island");
        Assert.True(Manager.CheckIsShootRay());
        Assert.Equal(1, entered);

        Drive(new Vector2(0, -1), seconds);
        Assert.True(vehicle.Transform.Position.Z < HomeAt.Z + SceneLayout.DeckNorth, $"not back on the deck: {vehicle.Transform.Position}");
        AssertOnGround(vehicle, "back on the deck");
        Assert.False(Manager.CheckIsShootRay());
    }

    // The base rides over 3 s, or (a reload) jumps there at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_ride_to_the_next_island_the_vehicle_drives_from_the_deck_onto_that_island(bool reload)
    {
        var vehicle = Boot();
        var homeBefore = HomeAt;
        ArchiveSystem.CurrentLevel = 2;
        var prepared = Manager.LevelsPrepared;
        _ = Manager.ResetGame(null, reload);
        Game.RunUntil(() => Manager.LevelsPrepared > prepared);
        Assert.Equal(homeBefore + new Vector3(10, 0, 0), HomeAt);
        Assert.Equal(GameState.PLAY, Manager.gameState);

        // At once, before the physics could have looked the moved colliders up on its own.
        var (levelMap, rim) = CurrentIsland();
        Assert.Equal("Map2", levelMap.Name);
        var southRim = rim.Where(p => MathF.Abs(p.X - HomeAt.X) < 0.5f).Min(p => p.Y);
        var lowest = float.MaxValue;
        // About 5.5 units: from the parking place over the bridge to the middle of the island, at the vehicle's speed.
        var seconds = 5.5f / vehicle.speed;
        Drive(new Vector2(0, 1), seconds, () => lowest = MathF.Min(lowest, vehicle.Transform.Position.Y));

        Assert.True(lowest > -0.02f, $"the vehicle sank to {lowest}");
        Assert.True(vehicle.Transform.Position.Z > southRim + 0.3f, $"not on the island: {vehicle.Transform.Position}, its rim at z {southRim}");
        AssertOnGround(vehicle, "on the next island");
        Assert.True(Manager.CheckIsShootRay());
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 1f)]
    public void Driving_at_the_islands_edge_stops_there(float dx, float dy)
    {
        var vehicle = Boot(4);
        var (levelMap, rim) = CurrentIsland();
        // A start clear of level 1's rocks, with clear ways to the rim in every direction tried.
        Place(vehicle, levelMap.Position + new Vector3(1f, 0, 0), new Vector3(dx, 0, dy));
        var lowest = float.MaxValue;
        Drive(new Vector2(dx, dy), 10f, () => lowest = MathF.Min(lowest, vehicle.Transform.Position.Y));

        AssertOnGround(vehicle, "at the island's edge");
        Assert.True(lowest > -0.02f, $"the vehicle sank to {lowest}");
        // Inside the rim, and stopped by it: the capsule's side within a wall's thickness of it.
        var c = CapsuleAt(vehicle);
        Assert.True(Inside(rim, c), $"the vehicle left the island: {c}");
        var gap = DistanceToOutline(rim, c) - Capsule(vehicle).Radius;
        Output.WriteLine($"stopped at {c}, {gap} from the rim");
        Assert.InRange(gap, 0f, SceneColliders.WallThickness + 0.02f);
    }

    [Fact]
    public void Plants_never_block_the_vehicle_and_a_rock_does()
    {
        var vehicle = Boot(0);
        var (levelMap, _) = CurrentIsland();
        var rock = levelMap.Find("rock_2")!;
        var r = rock.Find("Max")!.Position - rock.Find("Min")!.Position;
        // Straight across the field at the rock: through the plants, up to the rock's block.
        Place(vehicle, new Vector3(rock.Position.X, 0, levelMap.Position.Z - 2.2f), Vector3.UnitZ);
        Drive(new Vector2(0, 1), 8f);

        Assert.Equal(rock.Position.X, vehicle.Transform.Position.X, 2);
        var front = CapsuleAt(vehicle).Y + Capsule(vehicle).Radius;
        Assert.InRange(front, rock.Position.Z - r.Z / 2 - 0.02f, rock.Position.Z - r.Z / 2 + 0.005f);
    }
}

/// <summary>Times the physics step: a mark before it (added before the game installs its physics) and one after.</summary>
public sealed class PhysicsStepTimer
{
    private long _start;
    public readonly List<double> Milliseconds = new();

    public void Before(EngineHost host) => host.AddStep(FramePhase.Physics, () => _start = Stopwatch.GetTimestamp());
    public void After(EngineHost host) => host.AddStep(FramePhase.Physics, () => Milliseconds.Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds));

    public double Median()
    {
        var sorted = Milliseconds.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }
}

/// <summary>Level 20, the fullest field: the vehicle drives straight through thousands of plants.</summary>
public sealed class CollidersFullFieldTests : ColliderDriveHost
{
    private readonly PhysicsStepTimer _timer;

    public CollidersFullFieldTests(ITestOutputHelper output) : this(output, new PhysicsStepTimer()) { }

    private CollidersFullFieldTests(ITestOutputHelper output, PhysicsStepTimer timer) : base(output, 20, timer.Before) => _timer = timer;

    [Fact]
    public void The_vehicle_drives_straight_through_a_full_field()
    {
        var vehicle = Boot(4);
        // Colliders only: hard plants would slow the cutting vehicle down.
        Fernmill.Game.Persistence.ArchiveSystem.MaxPower = true;
        var (levelMap, _) = CurrentIsland();
        Assert.Equal("Map20", levelMap.Name);
        var physics = PhysicsWorld.For(Game.Host.World)!;
        var plants = Game.Host.World.Roots.Sum(r => r.GetComponentsInChildren<TreeController>().Count());
        Assert.True(plants > 4000, $"only {plants} plants");

        Place(vehicle, levelMap.Position + new Vector3(-1f, 0, -2.2f), Vector3.UnitZ);
        _timer.After(Game.Host);
        var start = vehicle.Transform.Position;
        var pairs = 0;
        // About 2.6 units across the field, short of the visitor's spot ahead, at whatever speed the truck has.
        var seconds = 0.5f + 2.5f / vehicle.speed;
        Drive(new Vector2(0, 1), seconds, () => pairs = Math.Max(pairs, physics.LastStep.TriggerPairs));
        var driving = _timer.Median();
        var moved = vehicle.Transform.Position - start;

        Assert.Equal(start.X, vehicle.Transform.Position.X, 3);
        Assert.True(moved.Z > vehicle.speed * (seconds - 0.5f) * 0.95f, $"held up in the field: {moved.Z} in {seconds} s at {vehicle.speed}");
        AssertOnGround(vehicle, "in the field");

        _timer.Milliseconds.Clear();
        Game.Tick(120);
        Output.WriteLine($"{plants} plants, {physics.ColliderCount} colliders; physics step median {driving:F3} ms driving " +
                         $"(at most {pairs} trigger pairs), {_timer.Median():F3} ms standing");
    }
}
