/*
 * Checks how rigid bodies fall, land, sleep, wake and respond to forces, by running fixed frames
 * and reading the transforms and recorded events. Item builds a small box with a body and Ground a
 * wide static slab; Tick advances by 1/60 s, so 60 ticks are one second. An item at rest on a
 * surface has its centre 0.05 above it, the value many of the tests look for. Forces and
 * velocities are set between ticks and take their effect in the steps that follow.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsTestBase
{
    /// <summary>A harvest-item-like body: a 0.1 box with a rigid body, its bottom at <paramref name="height"/>.</summary>
    private static Rigidbody Item(string name, float height, Vector3? at = null)
    {
        // Adding half the box's height of 0.1 puts its bottom at the given height. The Y of the
        // optional position is overwritten, so it sets X and Z alone.
        var box = Box(name, (at ?? Vector3.Zero) with { Y = height + 0.05f }, new Vector3(0.1f));
        return box.GameObject.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// The slab is 0.5 thick, so lowering its centre by 0.25 puts the upper face exactly at top.
    /// </summary>
    private static BoxCollider Ground(int layer = 11, float top = 0f) =>
        Box("ground", new Vector3(0, top - 0.25f, 0), new Vector3(20, 0.5f, 20), layer: layer);

    [Fact]
    public void Falling_body_lands_on_the_ground_hears_its_layer_once_and_comes_to_rest()
    {
        var ground = Ground(layer: 11);
        var groundLog = Record(ground);
        var item = Item("item", 1f);
        var itemLog = Record(item);

        Tick(90);

        Assert.Equal(["hit:ground@11"], itemLog.Events);
        Assert.Equal(["hit:item@0"], groundLog.Events);
        // The item's own view of the contact: the normal points up out of the ground towards the
        // item, and the relative velocity is negative in Y because the item moves down.
        var hit = itemLog.Collisions[0];
        Assert.Same(ground, hit.Collider);
        AssertNear(Vector3.UnitY, hit.Normal);
        Assert.True(hit.RelativeVelocity.Y < -3f, $"landing speed {hit.RelativeVelocity}");
        Assert.Equal(0.05f, item.Transform.Position.Y, 2);
        Assert.True(item.Velocity.Length() < 0.05f);
        Assert.True(item.IsSleeping);
    }

    [Fact]
    public void A_thrown_body_lands_only_once_even_while_it_slides_to_a_stop()
    {
        Ground();
        var item = Item("item", 0.5f);
        var log = Record(item);
        // VelocityChange throws the item forward at 3 and up at 2. The long contact while it
        // slides must not count as a new collision.
        item.AddForce(new Vector3(3, 2, 0), ForceMode.VelocityChange);
        Tick(120);
        Assert.Equal(["hit:ground@11"], log.Events);
        Assert.True(item.Transform.Position.X > 0.5f, "thrown forward");
        var x = item.Transform.Position.X;
        // Half a second more without any movement shows that the slide has really ended.
        Tick(30);
        Assert.Equal(x, item.Transform.Position.X, 4);
    }

    [Fact]
    public void Game_code_picks_the_landing_layers_out_of_all_collisions()
    {
        // A plant on layer 3 catches the item first; pushed off it, it falls to the ground on layer 13.
        Ground(layer: 13);
        // The plant's top is at 0.35, so the item comes to rest at 0.4. It starts at x = 0.1 and
        // loses its support once its centre passes 0.15 + 0.05 = 0.2, which the later push of 2
        // achieves.
        Box("plant", new Vector3(0, 0.3f, 0), new Vector3(0.3f, 0.1f, 0.3f), layer: 3);
        var item = Item("item", 1f, new Vector3(0.1f, 0, 0));
        var lander = item.GameObject.AddComponent<Lander>();
        Tick(60);
        Assert.Equal([3], lander.Layers);
        Assert.Equal(0.4f, item.Transform.Position.Y, 2);
        item.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        Tick(60);
        Assert.Equal([3, 13], lander.Layers);
        Assert.Equal(1, lander.Landings);
        Assert.Equal(0.05f, item.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Records the layer of each collision the item reports and counts those on the layers it
    /// treats as ground. The plant's layer 3 is recorded but not counted, so two collisions make
    /// one landing.
    /// </summary>
    private sealed class Lander : Component
    {
        public readonly List<int> Layers = new();
        public int Landings;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Layers.Add(collision.Layer);
            if (collision.Layer is 0 or 11 or 13) Landings++;
        }
    }

    [Fact]
    public void Kinematic_switch_stops_and_resumes_integration()
    {
        var item = Item("item", 10f);
        item.IsKinematic = true;
        Tick(30);
        // The height must be the starting one, 10 + 0.05, as half a second of gravity has no
        // effect on a kinematic body.
        Assert.Equal(10.05f, item.Transform.Position.Y, 4);

        item.IsKinematic = false;
        Tick(30);
        var fallen = item.Transform.Position.Y;
        Assert.True(fallen < 9f, $"should fall, is at {fallen}");

        item.IsKinematic = true;
        item.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse); // ignored while kinematic
        Tick(30);
        Assert.Equal(fallen, item.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 120f, 1f)]          // 120 N on 2 kg for 1/60 s
    [InlineData(ForceMode.Acceleration, 2f, 60f, 1f)]    // 60 m/s² for 1/60 s, mass aside
    [InlineData(ForceMode.Impulse, 2f, 4f, 2f)]          // 4 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 3f, 3f)]   // 3 m/s whatever the mass
    public void Force_modes_change_the_velocity_as_named(ForceMode mode, float mass, float force, float expectedSpeed)
    {
        var item = Item("item", 5f);
        item.UseGravity = false;
        item.Mass = mass;
        // The speed is read after a step, so Force and Acceleration have been integrated over 1/60
        // s by then: 120 / 2 / 60 = 1 and 60 / 60 = 1.
        item.AddForce(new Vector3(force, 0, 0), mode);
        Tick();
        Assert.Equal(expectedSpeed, item.Velocity.X, 3);
        Tick();
        Assert.Equal(expectedSpeed, item.Velocity.X, 3); // a force acts for one step only
        Assert.Equal(expectedSpeed * 2 * Frame, item.Transform.Position.X, 3);
    }

    [Fact]
    public void Drag_slows_a_body_down()
    {
        var item = Item("item", 5f);
        item.UseGravity = false;
        item.Drag = 2f;
        item.Velocity = new Vector3(10, 0, 0);
        Tick(60);
        // The exact decay gives about 1.35. The range also leaves room for a stepwise formula,
        // such as 10 × (1 - 2/60)^60, about 1.31.
        Assert.InRange(item.Velocity.X, 1f, 1.5f); // about 10 × e^-2
    }

    [Fact]
    public void Gravity_can_be_changed_for_the_world()
    {
        // The full name is needed because inside this namespace the plain name Physics means the
        // test namespace itself.
        Fernmill.Engine.Physics.Physics.Gravity = new Vector3(0, -1, 0);
        var item = Item("item", 5f);
        Tick(60);
        Assert.Equal(-1f, item.Velocity.Y, 2);
    }

    [Fact]
    public void Body_added_at_run_time_falls_and_destroying_it_leaves_a_static_collider()
    {
        var ground = Ground();
        var box = Box("item", new Vector3(0, 2, 0), new Vector3(0.1f));
        Tick(5);
        // Compared without a tolerance: a collider that has no body must not move at all.
        Assert.Equal(2f, box.Transform.Position.Y);

        var rb = box.GameObject.AddComponent<Rigidbody>();
        Assert.Same(rb, box.AttachedRigidbody);
        Tick(20);
        var y = box.Transform.Position.Y;
        Assert.True(y < 1.8f);

        // Removes the body component and keeps the object, so the box stays at the height it had
        // fallen to.
        rb.DestroySelf();
        Tick(20);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(y, box.Transform.Position.Y, 4);

        // Still there for queries as a stand-alone collider.
        Assert.True(Fernmill.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, LayerMask.Everything, out var hit));
        Assert.Same(box, hit.Collider);
        _ = ground;
    }

    [Fact]
    public void Body_resting_on_the_ground_falls_when_the_ground_goes_away()
    {
        var ground = Ground();
        var item = Item("item", 0.5f);
        Tick(120);
        Assert.True(item.IsSleeping);
        // The sleeping item isn't touched here; losing its support has to wake it.
        ground.GameObject.SetActive(false);
        Tick(30);
        Assert.False(item.IsSleeping);
        Assert.True(item.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Teleported_sleeping_body_wakes_and_falls_again()
    {
        Ground();
        var item = Item("item", 0.5f);
        Tick(120);
        Assert.True(item.IsSleeping);
        // The ground reaches 10 units from the centre, so there is nothing under x = 30 and the
        // item can fall below zero.
        item.Transform.Position = new Vector3(30, 3, 30); // off the ground
        Tick(60);
        Assert.True(item.Transform.Position.Y < 0);
    }

    [Fact]
    public void Fast_body_does_not_pass_through_a_thin_floor()
    {
        Box("floor", new Vector3(0, -0.01f, 0), new Vector3(20, 0.02f, 20), layer: 11);
        var item = Item("item", 2.03f);
        // The first step moves the bottom from 2.03 to about 0.03, just above the floor. The
        // second would put the whole item beyond it, so checking for overlap at the end of a step
        // would find nothing.
        item.Velocity = new Vector3(0, -120, 0); // two units per frame; the floor is 0.02 thick, the item 0.1
        Tick(10);
        Assert.Equal(0.05f, item.Transform.Position.Y, 2);
    }

    [Fact]
    public void Bodies_pass_through_each_other_and_through_triggers()
    {
        Ground();
        // The zone spans heights 0 to 1 and both items start inside it. They end at the same
        // place, one within the other, which shows that neither the trigger nor the other body
        // held them up.
        var zone = Box("zone", new Vector3(0, 0.5f, 0), new Vector3(1), trigger: true);
        var zoneLog = Record(zone);
        var lower = Item("lower", 0.1f);
        var upper = Item("upper", 0.3f);
        Tick(120);
        Assert.Equal(0.05f, lower.Transform.Position.Y, 2);
        Assert.Equal(0.05f, upper.Transform.Position.Y, 2);
        Assert.Equal(["enter:lower", "enter:upper"], zoneLog.Events.Order());
    }

    [Fact]
    public void Body_lands_on_a_kinematic_platform_and_rides_its_removal()
    {
        Ground(top: -5f);
        var platform = Box("platform", new Vector3(0, -0.25f, 0), new Vector3(2, 0.5f, 2), layer: 13);
        platform.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var item = Item("item", 0.5f);
        var log = Record(item);
        Tick(60);
        Assert.Equal(["hit:platform@13"], log.Events);
        Assert.Equal(0.05f, item.Transform.Position.Y, 2);
        // Moving the platform sideways takes the support away; the item then drops to the ground
        // at -5 and rests at -5 + 0.05.
        platform.Transform.Position = new Vector3(10, -0.25f, 0);
        Tick(90);
        Assert.Equal(-4.95f, item.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Invalid_masses_are_refused(float mass)
    {
        var item = Item("item", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => item.Mass = mass);
        // The refused value must leave the earlier mass in place. NaN has a row of its own because
        // a check such as mass <= 0 is false for it.
        Assert.Equal(1f, item.Mass);
    }
}
