/*
 * Tests the shoreline trigger that decides, from the side on which the vehicle leaves it, whether
 * the player is now on the island or back on the boat. The constructor builds a hidden and a
 * visible level map, the trigger and a GameManager, and records the enter events in order. Some
 * tests call the trigger's methods directly for exact positions, while one drives colliders
 * through it using the physics world. Each outcome is checked in up to three places: the event,
 * the manager's shoot-ray flag and the grass material.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Vehicle.Cameras;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Vehicle.Cameras;

public sealed class EnterOrLeaveIslandTests : CameraHost
{
    private readonly EnterOrLeaveIsland _edge;
    private readonly Material _grass;
    private readonly Material _otherGrass;
    private readonly List<string> _events = new();
    private readonly GameManager _manager;

    public EnterOrLeaveIslandTests()
    {
        // "Map": a hidden map first, then the current level map with its grass plane as child 2.
        var map = new GameObject("Map");
        _otherGrass = AddLevelMap(map, "1").Material!;
        // A marker that neither outcome writes (they write 1 or 2), so any change would show that
        // the hidden map was touched.
        _otherGrass.SetFloat("_IsShow", 7f);
        map.Transform.GetChild(0).GameObject.SetActive(false);
        _grass = AddLevelMap(map, "2").Material!;

        var edge = new GameObject("EnterOrLeaveTriger");
        edge.Transform.Position = new Vector3(5, 0, 5);
        // Facing +z: the island lies towards +z.
        edge.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);
        _edge = edge.AddComponent<EnterOrLeaveIsland>();
        _manager = new GameObject("GameManager").AddComponent<GameManager>();

        // Both events go into one list, so a test sees their order and any duplicates.
        CustomEventManager.OnListener(CustomEventNames.OnEnterIsland, (n, _) => _events.Add(n));
        CustomEventManager.OnListener(CustomEventNames.OnEnterBoat, (n, _) => _events.Add(n));
    }

    /// <summary>
    /// Builds a level with three rendered parts and returns the last one, child index 2. The other
    /// parts have materials of their own, so changing the wrong child would leave the returned one
    /// untouched.
    /// </summary>
    private static MeshRenderer AddLevelMap(GameObject map, string name)
    {
        var level = new GameObject(name);
        level.Transform.SetParent(map.Transform);
        MeshRenderer? grass = null;
        for (var i = 0; i < 3; i++)
        {
            var child = new GameObject("part" + i);
            child.Transform.SetParent(level.Transform);
            var renderer = child.AddComponent<MeshRenderer>();
            renderer.Material = new Material("m" + i, Color.White);
            grass = renderer;
        }
        return grass!;
    }

    /// <summary>
    /// The "Player" tag is what marks this object as the vehicle; the collider is left to the test
    /// that needs physics.
    /// </summary>
    private GameObject Vehicle(Vector3 at)
    {
        var go = new GameObject("car") { Tag = "Player" };
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// The vehicle's offset from the trigger at (5, 0, 5) is compared with the trigger's forward
    /// direction. In the first case the offset (0.5, 0, 1) points forward, so it enters; in the
    /// third, (3, 0, 0) is exactly sideways and counts as leaving. With a yaw of 90, forward is +x,
    /// so (1, 0, -4) enters although z is well behind.
    /// </summary>
    [Theory]
    [InlineData(0f, 5.5f, 0f, 6f, true)]       // straight in
    [InlineData(0f, 4f, 0f, 3f, false)]        // straight back
    [InlineData(0f, 8f, 0f, 5f, false)]        // exactly sideways: 90 degrees is leaving
    [InlineData(0f, 2f, 0f, 5f, false)]        // the other side, also 90 degrees
    [InlineData(0f, 8f, 0f, 5.01f, true)]      // a hair inwards of sideways
    [InlineData(0f, 8f, 3f, 4.99f, false)]     // a hair outwards; height does not help
    [InlineData(90f, 6f, 0f, 1f, true)]        // the trigger turned: the island towards +x
    [InlineData(90f, 4f, 0f, 9f, false)]
    public void Exit_side_decides_island_or_boat(float yaw, float x, float y, float z, bool entered)
    {
        _edge.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        // Starts the flag at the opposite value, so the check below proves that the exit set it.
        _manager.SetIsShootRay(!entered);
        _edge.ExitAction(Vehicle(new Vector3(x, y, z)));

        Assert.Equal([entered ? CustomEventNames.OnEnterIsland : CustomEventNames.OnEnterBoat], _events);
        Assert.Equal(entered, _manager.CheckIsShootRay());
        Assert.Equal(entered ? 2f : 1f, _grass.GetFloat("_IsShow"));
        Assert.Equal(7f, _otherGrass.GetFloat("_IsShow")); // only the current (first active) map
    }

    [Fact]
    public void Driving_through_the_trigger_reports_on_the_way_out_and_only_for_the_vehicle()
    {
        PhysicsWorld.Install(Host);
        var car = Vehicle(new Vector3(5, 0, 2));
        car.AddComponent<SphereCollider>().Radius = 0.5f;
        // Moves along with the car but has no "Player" tag, so any reaction to it would appear as
        // extra events.
        var plant = new GameObject("plant");
        plant.AddComponent<SphereCollider>().Radius = 0.5f;
        Run(1);

        // With a radius of 0.5 the spheres still touch the box at z = 6.5. At z = 8 they span 7.5
        // to 8.5 and are clear of it, so only that step may report.
        foreach (var z in new[] { 3.5f, 5f, 6.5f, 8f }) // in across the box (z 3..7), out on the island side
        {
            car.Transform.Position = plant.Transform.Position = new Vector3(5, 0, z);
            Run(1);
            if (z < 8f) Assert.Empty(_events);
        }
        Assert.Equal([CustomEventNames.OnEnterIsland], _events);

        // At z = 5 the car is inside again, and at z = 2 it spans 1.5 to 2.5, clear of the box on
        // the boat side.
        foreach (var z in new[] { 5f, 2f }) // back through to the boat
        {
            car.Transform.Position = plant.Transform.Position = new Vector3(5, 0, z);
            Run(1);
        }
        Assert.Equal([CustomEventNames.OnEnterIsland, CustomEventNames.OnEnterBoat], _events);
        Assert.False(_manager.CheckIsShootRay());
    }

    [Fact]
    public void A_missing_grass_plane_is_reported_and_the_landing_still_counts()
    {
        // The other map is already hidden, so no active map is left to supply a grass plane.
        CurrentLevelMap().SetActive(false);
        using var log = Log.Capture();
        _edge.EnterIsLand();
        Assert.Single(log.Errors);
        // The lookup failure must not cut the landing short: the event is still sent and the flag
        // still set.
        Assert.Equal([CustomEventNames.OnEnterIsland], _events);
        Assert.True(_manager.CheckIsShootRay());
    }

    /// <summary>
    /// Index 1 is level "2", the map the constructor leaves active.
    /// </summary>
    private GameObject CurrentLevelMap() => Host.World.Find("Map")!.Transform.GetChild(1).GameObject;
}
