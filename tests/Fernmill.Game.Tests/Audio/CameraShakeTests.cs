/*
 * Checks that CameraShake displaces the main camera for a few frames after GameVibrator and leaves
 * no trace afterwards. The tests start a shake, step frames with Run and compare the camera with
 * the pose it would have had, either the fixed Start or the one Mover keeps.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Audio;
using Fernmill.Game.Tests.Kit;

namespace Fernmill.Game.Tests.Audio;

public sealed class CameraShakeTests : CoreHost
{
    private static readonly Vector3 Start = new(1, 5, -3);
    private readonly Camera _camera;
    private readonly CameraShake _shake;

    public CameraShakeTests()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = Start;
        // Turned on two axes, so a sway along the world's axes would show up in the plane test.
        go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.6f, 0f);
        _camera = go.AddComponent<Camera>();
        _shake = new CameraShake(Host);
    }

    public override void Dispose()
    {
        _shake.Dispose();
        base.Dispose();
    }

    /// <summary>Places the camera every frame, as the camera rig does.</summary>
    private sealed class Mover : Component
    {
        public Vector3 Pose;
        protected override void LateUpdate()
        {
            // The pose lives in its own field and is never read back from the transform, so a
            // shake cannot leak into it.
            Pose += new Vector3(0.01f, 0, 0);
            Transform.Position = Pose;
        }
    }

    /// <summary>The largest distance from the pose during the frames of one shake.</summary>
    private float Shake(long milliseconds, Func<Vector3> pose)
    {
        _shake.GameVibrator(milliseconds);
        var most = 0f;
        // Fifteen frames must outlast the shake, since callers expect the camera back in place on
        // return.
        for (var i = 0; i < 15; i++)
        {
            Run(1);
            // The pose is asked for after the frame because Mover changes it during the frame.
            most = Math.Max(most, Vector3.Distance(_camera.Transform.Position, pose()));
        }
        return most;
    }

    [Fact]
    public void A_vibration_shakes_a_still_camera_briefly_and_leaves_it_exactly_where_it_was()
    {
        var most = Shake(50, () => Start);
        Assert.InRange(most, 0.02f, 0.1f);
        Assert.False(_shake.IsShaking);
        // Exact equality: even a tiny leftover would add up over many shakes.
        Assert.Equal(Start, _camera.Transform.Position);
        Run(10);
        Assert.Equal(Start, _camera.Transform.Position);
    }

    [Fact]
    public void A_shake_rides_on_a_camera_that_something_else_places_every_frame()
    {
        var mover = _camera.GameObject.AddComponent<Mover>();
        mover.Pose = Start;
        var most = Shake(50, () => mover.Pose);
        Assert.InRange(most, 0.02f, 0.1f);
        Assert.Equal(mover.Pose, _camera.Transform.Position);
    }

    [Fact]
    public void Stronger_vibrations_sway_further()
    {
        var weak = Shake(20, () => Start);
        var strong = Shake(50, () => Start);
        Assert.True(strong > 2 * weak, $"weak {weak}, strong {strong}");
    }

    [Fact]
    public void The_shake_sways_in_the_cameras_own_plane()
    {
        _shake.GameVibrator(50);
        Run(3);
        Assert.NotEqual(Vector3.Zero, _shake.Offset);
        // A zero dot product means no movement along the view direction.
        Assert.Equal(0f, Vector3.Dot(_shake.Offset, _camera.Transform.Forward), 4);
    }
}
