/*
 * Checks the enter and exit events of trigger colliders, which are worked out once per physics
 * step and delivered to the components on both objects. A test places colliders, attaches a log
 * with Record, changes something between ticks, and compares the whole event list, so a repeated
 * event fails as surely as a missing one. The changes cover movement, teleporting, hiding,
 * destroying, layers, scale, rotation and collider settings. Cutter and Thrower are components
 * that act inside the callback, one by hiding the other object and one by throwing.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsTestBase
{
    [Fact]
    public void Moving_trigger_enters_and_leaves_each_static_collider_once()
    {
        // Blade and plant overlap while their centres are less than 0.3 + 0.1 = 0.4 apart along x.
        // The plants stand 1 apart, so the blade is clear of one before it reaches the next, and
        // the events come in strict enter and exit pairs.
        var blade = Sphere("blade", new Vector3(-2, 0, 0), 0.3f, trigger: true);
        var bladeLog = Record(blade);
        var plants = Enumerable.Range(0, 5).Select(i => Box("plant" + i, new Vector3(i, 0, 0), new Vector3(0.2f))).ToArray();
        var plantLogs = plants.Select(Record).ToArray();

        // Steps of 0.05 keep the blade in contact with a plant for many ticks, in which no further
        // enter may come. The end at 7 is well past the last plant at 4.
        for (var x = -2f; x <= 7f; x += 0.05f)
        {
            blade.Transform.Position = new Vector3(x, 0, 0);
            Tick();
        }

        var expected = Enumerable.Range(0, 5).SelectMany(i => new[] { "enter:plant" + i, "exit:plant" + i });
        Assert.Equal(expected, bladeLog.Events);
        for (var i = 0; i < 5; i++) Assert.Equal(["enter:blade", "exit:blade"], plantLogs[i].Events);
    }

    [Fact]
    public void Teleported_trigger_enters_and_leaves_in_one_step_each()
    {
        var store = Box("store", new Vector3(20, 0, 0), new Vector3(2), trigger: true);
        var storeLog = Record(store);
        var car = Sphere("car", Vector3.Zero, 0.5f);
        Tick(3);
        // The jump crosses 20 units in one go, and the car must be found at its new place in the
        // very next step. The store spans 19 to 21 in x and -1 to 1 in z.
        car.Transform.Position = new Vector3(20, 0, 0.5f);
        Tick();
        Assert.Equal(["enter:car"], storeLog.Events);
        // Staying inside for more steps must add nothing to the log.
        Tick(5);
        car.Transform.Position = new Vector3(-40, 0, 0);
        Tick();
        Assert.Equal(["enter:car", "exit:car"], storeLog.Events);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("disable collider")]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    public void Collider_going_away_inside_a_trigger_sends_one_exit(string how)
    {
        var blade = Sphere("blade", Vector3.Zero, 1f, trigger: true);
        var bladeLog = Record(blade);
        var plant = Sphere("plant", new Vector3(0.5f, 0, 0), 0.2f);
        Tick();
        Assert.Equal(["enter:plant"], bladeLog.Events);

        // Four ways to make the plant vanish; the default branch serves the "destroy collider"
        // row. The blade must hear the exit although the plant can no longer take part in a step.
        switch (how)
        {
            case "deactivate object": plant.GameObject.SetActive(false); break;
            case "disable collider": plant.Enabled = false; break;
            case "destroy object": Host.World.Destroy(plant.GameObject); break;
            default: plant.DestroySelf(); break;
        }
        // One step is enough for the exit; the others would reveal a second one.
        Tick(3);
        Assert.Equal(["enter:plant", "exit:plant"], bladeLog.Events);
    }

    [Fact]
    public void Pooled_collider_reused_elsewhere_leaves_and_enters_again_where_it_is_placed()
    {
        // The two blades are far apart, so the logs show which place the plant was seen at. What
        // counts is where it is when the step runs, not where it was when it was shown.
        var bladeA = Sphere("bladeA", Vector3.Zero, 0.5f, trigger: true);
        var bladeB = Sphere("bladeB", new Vector3(30, 0, 30), 0.5f, trigger: true);
        var logA = Record(bladeA);
        var logB = Record(bladeB);
        var plant = Sphere("plant", Vector3.Zero, 0.2f);
        Tick();

        // The pool hides the plant, then places it and shows it again before the next frame.
        plant.GameObject.SetActive(false);
        plant.Transform.Position = new Vector3(30, 0, 30);
        plant.GameObject.SetActive(true);
        // Hiding and showing happen between two steps, so the step sees an active plant both
        // times. The pair with the first blade must still end, and the pair with the second begin.
        Tick();
        Assert.Equal(["enter:plant", "exit:plant"], logA.Events);
        Assert.Equal(["enter:plant"], logB.Events);

        // Placed after it was shown, the next frame still sees it.
        plant.GameObject.SetActive(false);
        plant.GameObject.SetActive(true);
        plant.Transform.Position = Vector3.Zero;
        Tick();
        // The plant was shown again while still at the second blade, but no step ran with it
        // there, so that blade hears the exit without another enter.
        Assert.Equal(["enter:plant", "exit:plant"], logB.Events);
        Assert.Equal(["enter:plant", "exit:plant", "enter:plant"], logA.Events);
    }

    [Fact]
    public void Cutting_in_the_enter_callback_delivers_the_exit_in_the_same_step_and_no_second_enter()
    {
        // The blade first reaches from -1.3 to -0.7, clear of the plants. At zero it touches all
        // three, whose centres are at most 0.2 away against a reach of 0.4.
        var blade = Sphere("blade", new Vector3(-1, 0, 0), 0.3f, trigger: true);
        var cutter = blade.GameObject.AddComponent<Cutter>();
        var plants = Enumerable.Range(0, 3).Select(i => Sphere("plant" + i, new Vector3(0.1f * i, 0, 0), 0.1f)).ToArray();
        Tick();
        blade.Transform.Position = Vector3.Zero;
        Tick();
        // Every plant touched in the step is cut once; the exits the cuts cause follow in the same step.
        Assert.Equal(["enter:plant0", "enter:plant1", "enter:plant2"], cutter.Events.Take(3).Order());
        Assert.Equal(["exit:plant0", "exit:plant1", "exit:plant2"], cutter.Events.Skip(3).Order());
        Assert.All(plants, p => Assert.False(p.GameObject.ActiveSelf));
        cutter.Events.Clear();
        Tick(5);
        Assert.Empty(cutter.Events);
    }

    /// <summary>
    /// Hides the plant from within the enter callback, so the set of active colliders changes while
    /// the step is still delivering its events.
    /// </summary>
    private sealed class Cutter : Component
    {
        public readonly List<string> Events = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            Events.Add("enter:" + other.GameObject.Name);
            other.GameObject.SetActive(false);
        }

        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.GameObject.Name);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Overlap_counts_when_either_side_is_a_trigger_even_if_neither_moves(bool firstTrigger, bool secondTrigger, bool expectEnter)
    {
        // The sphere reaches x = 0.5 and the box begins at 0.1, so they overlap from the start.
        // Neither has a body nor is moved, and the second tick shows that the enter isn't
        // repeated.
        var a = Sphere("a", Vector3.Zero, 0.5f, firstTrigger);
        var b = Box("b", new Vector3(0.6f, 0, 0), Vector3.One, secondTrigger);
        var log = Record(a);
        Tick(2);
        Assert.Equal(expectEnter ? ["enter:b"] : [], log.Events);
    }

    [Fact]
    public void Ignored_layer_pairs_never_enter_and_ignoring_while_inside_sends_exit()
    {
        var blade = Sphere("blade", Vector3.Zero, 1f, trigger: true, layer: 8);
        var log = Record(blade);
        Sphere("grass", new Vector3(0.5f, 0, 0), 0.2f, layer: 16);
        Sphere("plant", new Vector3(-0.5f, 0, 0), 0.2f, layer: 3);
        // The rule is set before the first step, so the grass is never reported although it lies
        // within the blade's radius.
        PhysicsWorld.IgnoreLayerCollision(8, 16);
        Tick();
        Assert.Equal(["enter:plant"], log.Events);

        // The layers are given in the opposite order to the call above, and the rule must hold for
        // the pair either way round. It also ends an overlap that is already under way.
        PhysicsWorld.IgnoreLayerCollision(3, 8);
        Tick();
        Assert.Equal(["enter:plant", "exit:plant"], log.Events);

        PhysicsWorld.IgnoreLayerCollision(8, 16, ignore: false);
        // Nothing has moved since the first step; lifting the rule alone has to bring the grass
        // in.
        Tick();
        Assert.Equal(["enter:plant", "exit:plant", "enter:grass"], log.Events);
    }

    [Fact]
    public void Changing_an_objects_layer_takes_effect_on_the_next_step()
    {
        PhysicsWorld.IgnoreLayerCollision(8, 9);
        var blade = Sphere("blade", Vector3.Zero, 1f, trigger: true, layer: 8);
        var log = Record(blade);
        var store = Sphere("store", new Vector3(0.5f, 0, 0), 0.2f);
        Tick();
        // The new layer makes an ignored pair with the blade's layer 8, so the overlap ends
        // without any movement.
        store.GameObject.Layer = 9;
        Tick();
        Assert.Equal(["enter:store", "exit:store"], log.Events);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void World_scale_grows_sphere_radius_and_box_size(float scale, bool expectEnter)
    {
        var blade = Sphere("blade", Vector3.Zero, 0.5f, trigger: true);
        var log = Record(blade);
        var parent = new GameObject("cuts");
        // At scale 2 the sphere reaches 0.5 × 2 = 1.0 and the box begins at 1.3 - 0.4 = 0.9, so
        // they meet. If the sphere alone grew, the box would begin at 1.1; if the box alone grew,
        // the sphere would stop at 0.5. The row passes when both scale.
        parent.Transform.LocalScale = new Vector3(scale, 1, 1); // the largest axis sets the radius
        blade.Transform.SetParent(parent.Transform, false);
        var box = Box("plant", new Vector3(1.3f, 0, 0), new Vector3(0.4f));
        box.Transform.LocalScale = new Vector3(scale);
        Tick();
        Assert.Equal(expectEnter ? ["enter:plant"] : [], log.Events);
    }

    [Fact]
    public void Rotated_box_trigger_uses_its_orientation()
    {
        // A 4 x 0.2 bar along x, turned 90 degrees about y, lies along z.
        var bar = Box("bar", Vector3.Zero, new Vector3(4, 1, 0.2f), trigger: true);
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var log = Record(bar);
        // The turned bar reaches 2 along z, which covers this sphere at 1.8. Along x it is just
        // 0.1 deep, so the other sphere is missed; ignoring the rotation would swap the two
        // results.
        Sphere("onZ", new Vector3(0, 0, 1.8f), 0.1f);
        Sphere("onX", new Vector3(1.8f, 0, 0), 0.1f);
        Tick();
        Assert.Equal(["enter:onZ"], log.Events);
    }

    [Fact]
    public void Blades_under_a_character_controller_cut_what_it_drives_over_but_not_the_vehicle_itself()
    {
        var vehicle = new GameObject("vehicle") { Tag = "Player" };
        var cc = vehicle.AddComponent<CharacterController>();
        cc.Radius = 0.3f;
        cc.Height = 1f;
        var blade = new GameObject("blade") { Layer = 8 };
        // As a child of the vehicle the blade is carried along by its moves. Its trigger sits at
        // the edge of the vehicle's own capsule, and the log must not name the vehicle.
        blade.Transform.SetParent(vehicle.Transform, false);
        blade.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var sphere = blade.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.2f;
        var bladeLog = Record(sphere);
        var vehicleLog = Record(cc);
        // Plants stand on a layer the vehicle body drives through; the blades still cut them.
        PhysicsWorld.IgnoreLayerCollision(0, 3);
        Box("plant", new Vector3(0, 0, 2), new Vector3(0.1f), layer: 3);
        var store = Box("store", new Vector3(0, 0, 5), new Vector3(2), trigger: true, layer: 9);
        var storeLog = Record(store);
        Tick(40); // long enough for the blade to be idle, had it been a stand-alone collider

        // Fifty moves of 0.1 take the vehicle to z = 5. The blade then sits at 5.5, beyond the
        // plant at 2 and still inside the store, which spans 4 to 6, so no exit from the store is
        // expected.
        for (var i = 0; i < 50; i++)
        {
            cc.Move(new Vector3(0, 0, 0.1f));
            Tick();
        }

        Assert.Equal(["enter:plant", "exit:plant", "enter:store"], bladeLog.Events);
        Assert.Equal(["enter:store"], vehicleLog.Events);
        // The blade reaches 0.7 ahead of the vehicle's centre and the capsule 0.3, so the blade
        // enters the store some steps earlier.
        Assert.Equal(["enter:blade", "enter:vehicle"], storeLog.Events);
        Assert.Equal(5f, vehicle.Transform.Position.Z, 3);
    }

    [Fact]
    public void Callback_errors_are_logged_and_the_other_components_still_hear()
    {
        var blade = Sphere("blade", Vector3.Zero, 1f, trigger: true);
        // The throwing component is added before the log, so the log hears the event only if the
        // error doesn't stop delivery to the rest.
        blade.GameObject.AddComponent<Thrower>();
        var log = Record(blade);
        Sphere("plant", Vector3.Zero, 0.2f);
        using var capture = Log.Capture();
        Tick();
        Assert.Equal(["enter:plant"], log.Events);
        // The entry must name the component and callback as well as the message, so that a failing
        // script can be found from the log.
        Assert.Contains(capture.Errors, e => e.Contains("Thrower.OnTriggerEnter") && e.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Disabled_components_still_hear_and_inactive_objects_do_not()
    {
        var blade = Sphere("blade", Vector3.Zero, 1f, trigger: true);
        var log = Record(blade);
        // Switching the log component off must not silence it; what matters is whether its object
        // is active.
        log.Enabled = false;
        var plant = Sphere("plant", Vector3.Zero, 0.2f);
        var plantLog = Record(plant);
        Tick();
        plant.GameObject.SetActive(false);
        Tick();
        Assert.Equal(["enter:plant", "exit:plant"], log.Events);
        // The hidden plant doesn't hear its own exit, while the blade, whose object is still
        // active, does.
        Assert.Equal(["enter:blade"], plantLog.Events);
    }

    [Fact]
    public void Growing_a_trigger_radius_finds_what_it_now_covers()
    {
        var blade = Sphere("blade", Vector3.Zero, 0.2f, trigger: true);
        var log = Record(blade);
        Sphere("plant", new Vector3(1, 0, 0), 0.2f);
        // Gives the blade time to go idle, so the new radius has to be picked up on a collider
        // that has not moved. It grows from 0.2 to 1, past the plant's near edge at 0.8.
        Tick(40);
        Assert.Empty(log.Events);
        blade.Radius = 1f;
        Tick();
        Assert.Equal(["enter:plant"], log.Events);
    }

    [Fact]
    public void Switching_the_trigger_flag_ends_solid_overlaps_and_changes_what_rays_see()
    {
        var zone = Box("zone", Vector3.Zero, Vector3.One, trigger: true);
        var log = Record(zone);
        // The plant spans 0.4 to 0.8 in x. It overlaps the zone, which ends at 0.5, but stays
        // clear of the rays at x = 0, so these tell about the zone alone.
        Sphere("plant", new Vector3(0.6f, 0, 0), 0.2f);
        Tick();
        Assert.False(Fernmill.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out _));

        // With the flag off both colliders are solid, so their overlap no longer counts and must
        // end with an exit. Rays cast without asking for triggers begin to hit the zone.
        zone.IsTrigger = false;
        Tick();
        Assert.Equal(["enter:plant", "exit:plant"], log.Events);
        Assert.True(Fernmill.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Same(zone, hit.Collider);
    }
}
