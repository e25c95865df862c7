/*
 * Drives a CharacterController through Move calls and checks where it ends up, which collision
 * flags it returns and whether it counts as grounded. Vehicle places the capsule by its bottom and
 * Ground lays a floor whose top is at y = 0, so a vehicle at rest has its centre at y = 0.5. Move
 * changes the position at once, and Tick is needed only to let the physics step run and deliver
 * trigger events. The host and the box builders come from the base class.
 */
using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.Tests.Physics;

public sealed class CharacterControllerTests : PhysicsTestBase
{
    /// <summary>A vehicle: capsule of radius 0.25 and height 1, its bottom at y = bottom.</summary>
    private static CharacterController Vehicle(Vector3 position, float bottom)
    {
        var go = new GameObject("vehicle");
        // The position is the capsule's centre, half of its height of 1 above the bottom.
        go.Transform.Position = position with { Y = bottom + 0.5f };
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.25f;
        cc.Height = 1f;
        return cc;
    }

    private static void Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: 11);

    [Fact]
    public void Falling_onto_the_ground_lands_on_it_and_driving_keeps_it_grounded()
    {
        Ground();
        var cc = Vehicle(Vector3.Zero, bottom: 0.3f);
        Assert.False(cc.IsGrounded);

        // The game moves down by one step while not grounded, and along the ground once it is.
        var frames = 0;
        // From 0.3 up, steps of 0.05 need about six moves to reach the floor. The frame limit ends
        // the loop if the vehicle never lands, and the assertion after it then fails.
        while (!cc.IsGrounded && frames++ < 100)
        {
            cc.Move(new Vector3(0, -0.05f, 0));
            Tick();
        }
        Assert.True(cc.IsGrounded);
        Assert.Equal(0.5f, cc.Transform.Position.Y, 3);

        for (var i = 0; i < 20; i++)
        {
            // The motion is purely horizontal, so the ground must be noticed without any push down
            // into it.
            var flags = cc.Move(new Vector3(0.05f, 0, 0));
            Assert.True(cc.IsGrounded, $"frame {i}: {flags}");
            Tick();
        }
        Assert.Equal(1f, cc.Transform.Position.X, 3);
        Assert.Equal(0.5f, cc.Transform.Position.Y, 3);
    }

    [Fact]
    public void Driving_off_the_edge_is_no_longer_grounded()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2), layer: 11);
        var cc = Vehicle(Vector3.Zero, bottom: 0f);
        // IsGrounded is the outcome of a move, so a small step down is made first to touch the
        // floor.
        cc.Move(new Vector3(0, -0.01f, 0));
        Assert.True(cc.IsGrounded);
        // The floor reaches only to x = 1, so this single move ends well past its edge.
        cc.Move(new Vector3(3, 0, 0));
        Assert.False(cc.IsGrounded);
        Assert.Equal(CollisionFlags.None, cc.CollisionFlags);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void Moving_into_a_wall_slides_along_it(float wallTurnDegrees)
    {
        Ground();
        var wall = Box("wall", new Vector3(1, 0.5f, 0), new Vector3(0.5f, 1, 10));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wallTurnDegrees * MathF.PI / 180);
        wall.Transform.Rotation = turn;
        var cc = Vehicle(Vector3.Zero, bottom: 0f);
        // The normal of the face turned towards the vehicle and the wall's long direction, both
        // rotated with the wall so that one set of checks serves both angles.
        var wallNormal = Vector3.Transform(-Vector3.UnitX, turn);
        var along = Vector3.Transform(Vector3.UnitZ, turn);

        var sawSides = false;
        for (var i = 0; i < 30; i++)
        {
            // Contact in any one frame is enough, so the flags are gathered over the whole drive.
            sawSides |= (cc.Move(new Vector3(0.1f, 0, 0.1f)) & CollisionFlags.Sides) != 0;
            Tick();
        }

        // It ends against the wall's face (0.25 from it, its radius), far along the wall, still on the ground.
        var p = cc.Transform.Position;
        // The distance from the wall's centre along the normal, less half its thickness of 0.5,
        // leaves the gap between its face and the capsule's axis.
        var faceDistance = Vector3.Dot(p - wall.Transform.Position, wallNormal) - 0.25f;
        Assert.True(sawSides);
        Assert.InRange(faceDistance, 0.24f, 0.27f);
        // With the wall unturned, 30 moves of 0.1 along z add up to 3 at most; stopping dead at
        // the wall would leave the vehicle far short of 2.
        Assert.True(Vector3.Dot(p, along) > 2f, $"slid only to {p}");
        Assert.Equal(0.5f, p.Y, 2);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Triggers_and_own_blades_do_not_block_the_vehicle()
    {
        Ground();
        var cc = Vehicle(Vector3.Zero, bottom: 0f);
        // The trigger spans x from 0.5 to 1.5, so the vehicle ends in the middle of it.
        Box("store", new Vector3(1, 0.5f, 0), new Vector3(1), trigger: true);
        var blade = new GameObject("blade");
        blade.Transform.SetParent(cc.Transform, false);
        blade.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        blade.AddComponent<SphereCollider>().Radius = 0.2f; // solid, but part of the vehicle
        cc.Move(new Vector3(1, 0, 0));
        Assert.Equal(1f, cc.Transform.Position.X, 3);
    }

    [Fact]
    public void A_disabled_controller_does_not_move_and_tweens_may_move_its_object()
    {
        Ground();
        var cc = Vehicle(Vector3.Zero, bottom: 0f);
        var store = Box("store", new Vector3(3, 0.5f, 0), new Vector3(1), trigger: true);
        var storeLog = Record(store);
        cc.Enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        Assert.Equal(0f, cc.Transform.Position.X);

        // With the collider off the object can be placed anywhere, even inside a wall, without any events.
        cc.Transform.Position = new Vector3(3, 0.5f, 0);
        Tick();
        Assert.Empty(storeLog.Events);
        cc.Enabled = true;
        Tick();
        // The overlap already existed while the controller was off, but the enter event comes only
        // on the tick after it is enabled.
        Assert.Equal(["enter:vehicle"], storeLog.Events);
    }

    [Fact]
    public void Capsule_size_follows_the_world_scale()
    {
        Ground();
        var cc = Vehicle(Vector3.Zero, bottom: 0f);
        cc.Transform.LocalScale = new Vector3(2, 2, 2); // radius 0.5, height 2: the bottom now reaches y = -0.5
        cc.Move(Vector3.Zero);
        // A zero move still pushes the capsule out of the floor: its half height is now 1, so the
        // centre rises from 0.5 to 1.
        Assert.Equal(1f, cc.Transform.Position.Y, 3);
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Moves_of_a_controller_outside_any_physics_world_just_translate()
    {
        // Created before the vehicle, because a new GameObject takes no host argument and this
        // order is what puts it in the host without physics.
        var host = new EngineHost(); // a game of its own, without physics
        var cc = Vehicle(Vector3.Zero, bottom: 0f);
        cc.Move(new Vector3(1, -1, 0));
        AssertNear(new Vector3(1, -0.5f, 0), cc.Transform.Position);
        Assert.False(cc.IsGrounded);
        _ = host;
    }

    [Fact]
    public void Non_finite_motion_is_refused()
    {
        var cc = Vehicle(Vector3.Zero, bottom: 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cc.Move(new Vector3(float.NaN, 0, 0)));
        // The motion is rejected before anything is changed, so the position holds no NaN.
        Assert.Equal(Vector3.Zero with { Y = 0.5f }, cc.Transform.Position);
    }
}
