/*
 * Exercises raycasts and sphere overlaps through the static physics facade, on small scenes that
 * each test builds with the Box and Sphere helpers of the base class. Most tests query straight
 * after building, without a Tick, so a collider has to be visible to queries as soon as it exists.
 * Tick or SyncTransforms comes in where a settled collider is moved by its transform, a body has
 * to travel, or trigger events are expected. The facade answers for the current game, so creating
 * another EngineHost redirects it. Expected distances follow from the shapes' full sizes and
 * centres.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using PhysicsApi = Fernmill.Engine.Physics.Physics;

namespace Fernmill.Engine.Tests.Physics;

public sealed class QueryTests : PhysicsTestBase
{
    /// <summary>A grass plane on layer 16 with a crate on layer 0 above it and a trigger above both.</summary>
    private void BuildStack()
    {
        // Box takes full sizes, so the plane's top face lies at y = -0.05 + 0.05 = 0, and a ray
        // from y = 2 meets it after 2 units.
        Box("grass", new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10), layer: 16);
        // The crate spans y 0.3 to 0.7, so the same ray meets it after 1.3.
        Box("crate", new Vector3(0, 0.5f, 0), new Vector3(0.4f), layer: 0);
        // The zone spans y 1.0 to 1.4 and is the first thing below y = 2, at 0.6, but it counts
        // only when triggers are included.
        Sphere("zone", new Vector3(0, 1.2f, 0), 0.2f, trigger: true, layer: 0);
    }

    /// <summary>
    /// The mask is a bit set of layers: 1 &lt;&lt; 16 sees the grass through the crate, ~0 sees
    /// both, and 1 &lt;&lt; 5 matches nothing in the stack. A null name stands for a miss.
    /// </summary>
    [Theory]
    [InlineData(1 << 16, false, "grass", 2f)]
    [InlineData(~0, false, "crate", 1.3f)]
    [InlineData(~0, true, "zone", 0.6f)]
    [InlineData(1 << 16 | 1 << 0, true, "zone", 0.6f)]
    [InlineData(1 << 5, true, null, 0f)]
    public void Ray_down_hits_the_nearest_collider_on_the_mask(int mask, bool includeTriggers, string? expected, float distance)
    {
        BuildStack();
        var found = PhysicsApi.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 5f, mask, out var hit, includeTriggers);
        Assert.Equal(expected != null, found);
        // After a miss there is no hit to inspect, so the checks below apply only to rows that
        // expect a collider.
        if (expected == null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        AssertNear(new Vector3(0, 2 - distance, 0), hit.Point);
        AssertNear(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Ray_stops_at_its_length_and_ignores_what_it_starts_inside()
    {
        BuildStack();
        // From y = 2 a length of 1.9 ends at y = 0.1, just short of the grass top at 0. The mask
        // leaves out the crate, which the ray would otherwise hit first.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 1.9f, LayerMask.GetMask(16), out _));
        // From inside the crate the ray goes on to the grass.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0.5f, 0), -Vector3.UnitY, 2f, LayerMask.Everything, out var hit));
        Assert.Equal("grass", hit.GameObject.Name);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, -1f)]
    public void Degenerate_rays_hit_nothing(float dirX, float maxDistance)
    {
        BuildStack();
        // A dirX of 0 selects the zero vector, which has no direction at all; other values give a
        // slanted downward ray, with NaN carried into its x component.
        var dir = dirX == 0 ? Vector3.Zero : new Vector3(dirX, -1, 0);
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 2, 0), dir, maxDistance, LayerMask.Everything, out _));
    }

    [Fact]
    public void Long_horizontal_ray_crosses_empty_cells_to_the_first_wall_and_reports_its_normal()
    {
        // A unit cube centred at x = 40 has its near face at 39.5, which is 44.5 from the ray's
        // start at x = -5.
        var near = Box("near", new Vector3(40, 0, 3), new Vector3(1));
        var far = Box("far", new Vector3(80, 0, 3), new Vector3(1));
        var turned = Box("turned", new Vector3(-30, 0, -30), new Vector3(2, 2, 2));
        // Turning the cube by 45° makes one of its faces look along (1, 0, 1), back towards the
        // origin. The rotation is set after the box was built and no step follows, so the query
        // has to use the rotation as it stands.
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        _ = near;
        _ = far;

        // An infinite length must still end at the first wall rather than walk empty cells without
        // limit.
        Assert.True(PhysicsApi.Raycast(new Vector3(-5, 0, 3), Vector3.UnitX, float.PositiveInfinity, LayerMask.Everything, out var hit));
        Assert.Equal("near", hit.GameObject.Name);
        Assert.Equal(44.5f, hit.Distance, 3);
        AssertNear(-Vector3.UnitX, hit.Normal);

        // The far wall begins 84.5 from the start, inside the length of 100. The names are
        // compared unsorted, so the hits must come nearest first.
        var all = PhysicsApi.RaycastAll(new Vector3(-5, 0, 3), Vector3.UnitX, 100f, LayerMask.Everything);
        Assert.Equal(["near", "far"], all.Select(h => h.GameObject.Name));

        // A diagonal ray meets the turned cube's face head on.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(-1, 0, -1), 100f, LayerMask.Everything, out var diag));
        Assert.Equal("turned", diag.GameObject.Name);
        // The cube's centre is 30·√2 ≈ 42.43 away and its half size is 1, giving about 41.43. The
        // direction passed in has length √2, so distances are in world units and not in multiples
        // of that vector.
        Assert.Equal(30 * MathF.Sqrt(2) - 1, diag.Distance, 3);
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), diag.Normal);
    }

    [Fact]
    public void Ray_hits_a_character_capsule_on_its_side_and_its_cap()
    {
        var go = new GameObject("car");
        var cc = go.AddComponent<CharacterController>();
        // With radius 0.5 and height 2 about the origin, the straight side reaches from y = -0.5
        // to 0.5 and the cap ends at y = 1. The ray at y = 0.2 meets the side at x = -0.5 after
        // 2.5, and the one from y = 5 meets the cap after 4.
        cc.Radius = 0.5f;
        cc.Height = 2f;
        Assert.True(PhysicsApi.Raycast(new Vector3(-3, 0.2f, 0), Vector3.UnitX, 10, LayerMask.Everything, out var side));
        Assert.Equal(2.5f, side.Distance, 3);
        AssertNear(-Vector3.UnitX, side.Normal);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out var top));
        Assert.Equal(4f, top.Distance, 3);
    }

    [Fact]
    public void Overlap_sphere_filters_by_layer_and_trigger_flag()
    {
        Sphere("plant", new Vector3(1, 0, 0), 0.2f, layer: 3);
        Sphere("store", new Vector3(0, 0, 1), 0.2f, trigger: true, layer: 9);
        // The ground's top is at y = -0.5, within the query radius of 1 although its centre is on
        // another layer than the plant. The far sphere shares the plant's layer but lies about 7
        // units away, so distance alone excludes it.
        Box("ground", new Vector3(0, -0.6f, 0), new Vector3(20, 0.2f, 20), layer: 11);
        Sphere("far", new Vector3(5, 0, 5), 0.2f, layer: 3);

        // Sorting the names keeps the checks independent of the order in which the overlap returns
        // its colliders.
        string[] Names(LayerMask mask, bool triggers) =>
            PhysicsApi.OverlapSphere(Vector3.Zero, 1f, mask, triggers).Select(c => c.GameObject.Name).Order().ToArray();

        Assert.Equal(["ground", "plant"], Names(LayerMask.Everything, false));
        Assert.Equal(["ground", "plant", "store"], Names(LayerMask.Everything, true));
        Assert.Equal(["store"], Names(LayerMask.GetMask(9), true));
        Assert.Equal(["plant"], Names(LayerMask.GetMask(3), false));
    }

    [Fact]
    public void Queries_see_a_collider_from_its_activation_and_not_after_it_is_hidden()
    {
        var plant = Sphere("plant", new Vector3(0, 0, 3), 0.5f);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10, LayerMask.Everything, out _));
        // Hiding the object must take it out of both kinds of query at once, with no Tick in
        // between.
        plant.GameObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10, LayerMask.Everything, out _));
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(0, 0, 3), 1, LayerMask.Everything));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Idle_collider_moved_by_its_transform_is_found_at_its_new_place_after_a_step_or_a_sync(bool sync)
    {
        var plant = Sphere("plant", new Vector3(0, 0, 3), 0.5f);
        // The run beforehand lets the collider settle, so the move below has to be noticed from
        // the transform alone.
        Tick(40);
        plant.Transform.Position = new Vector3(3, 0, 0);
        if (sync) PhysicsApi.SyncTransforms();
        else Tick();
        // The old place must be empty as well; a collider left registered there would still be hit
        // along z.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, 10, LayerMask.Everything, out _));
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 10, LayerMask.Everything, out _));
    }

    [Fact]
    public void Facade_without_installed_physics_says_so()
    {
        using var bare = new EngineHost(); // a game of its own, without physics
        var e = Assert.Throws<InvalidOperationException>(() => PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 1, LayerMask.Everything, out _));
        Assert.Contains("PhysicsWorld.Install", e.Message);
    }

    [Fact]
    public void Installing_twice_keeps_one_physics_step()
    {
        // A second Install on the same host hands back the existing world. At 60 units per second
        // one step moves the body by 1; a step registered twice would move it by 2.
        Assert.Same(PhysicsWorld, PhysicsWorld.Install(Host));
        var body = new GameObject("body").AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(60, 0, 0);
        Tick();
        Assert.Equal(1f, body.Transform.Position.X, 3);
    }

    [Fact]
    public void Collider_with_a_non_finite_position_is_left_out_with_a_warning_and_nothing_hangs()
    {
        using var capture = Fernmill.Engine.Diagnostics.Log.Capture();
        var bad = Sphere("bad", new Vector3(float.NaN, 0, 0), 0.5f, trigger: true);
        var good = Sphere("good", Vector3.Zero, 0.5f);
        Tick();
        Assert.True(capture.Contains("bad"));
        // Triggers are included here, so the bad sphere is absent because of its position and not
        // because it is a trigger.
        Assert.Equal(["good"], PhysicsApi.OverlapSphere(Vector3.Zero, 1, LayerMask.Everything, true).Select(c => c.GameObject.Name));
        // A finite position brings the collider back without recreating it. The recorder is
        // attached before the Tick so that it catches the enter event raised by that step.
        bad.Transform.Position = Vector3.Zero;
        var log = Record(bad);
        Tick();
        Assert.Equal(["enter:good"], log.Events);
        _ = good;
    }
}
