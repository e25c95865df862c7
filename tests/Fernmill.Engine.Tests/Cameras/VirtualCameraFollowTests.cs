/*
 * Checks where a virtual camera places itself when it follows or looks at a target: offset space,
 * damping per axis, and what stays when there is nothing to follow. The constructor sets up a
 * brain, a target and one camera with an offset of (0, 5, -10). Tests move the target, tick the
 * host through Run and read the virtual camera's own pose, not the real camera's. The first tick
 * places the camera without lag, so damping tests run one frame before they move the target.
 */
using System.Numerics;
using Fernmill.Engine.Cameras;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Scene;
using static Fernmill.Engine.Tests.Cameras.CameraBrainTests;

namespace Fernmill.Engine.Tests.Cameras;

public sealed class VirtualCameraFollowTests : IDisposable
{
    private readonly EngineHost _host = new();
    /// <summary>
    /// Initialisers run from top to bottom, so the host, and with it the current world, exists
    /// before this object is created.
    /// </summary>
    private readonly GameObject _target = new("target");
    private readonly VirtualCamera _cam;

    public VirtualCameraFollowTests()
    {
        new GameObject("Main Camera").AddComponent<CameraBrain>();
        _cam = new GameObject("vcam").AddComponent<VirtualCamera>();
        _cam.Follow = _target.Transform;
        _cam.FollowOffset = new Vector3(0, 5, -10);
    }

    public void Dispose() => _host.Dispose();

    private void Run(int frames, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) _host.Tick(delta);
    }

    [Fact]
    public void Offset_in_target_space_turns_with_the_target_and_world_space_does_not()
    {
        _target.Transform.Position = new Vector3(3, 0, 3);
        // The turn takes the offset to (-10, 5, 0), and adding (3, 0, 3) gives (-7, 5, 3). In
        // world space the offset stays as it is and gives (3, 5, -7).
        _target.Transform.Rotation = MathUtil.Euler(0, 90f, 0); // facing +x
        Run(1);
        AssertNear(new Vector3(-7, 5, 3), _cam.Position);

        _cam.OffsetSpace = FollowOffsetSpace.World;
        Run(1);
        AssertNear(new Vector3(3, 5, -7), _cam.Position);
    }

    [Fact]
    public void Damped_follow_lags_then_converges_and_the_first_live_frame_jumps()
    {
        _cam.OffsetSpace = FollowOffsetSpace.World;
        _cam.Damping = new Vector3(1f, 0f, 1f);
        Run(1);
        AssertNear(new Vector3(0, 5, -10), _cam.Position); // no lag from wherever the camera stood

        _target.Transform.Position = new Vector3(10, 2, 0);
        // One frame closes 1 - 0.01^(1/60), about 7% of the gap, so X should be near 0.74.
        Run(1);
        Assert.InRange(_cam.Position.X, 0.1f, 2f); // damped axis lags
        Assert.Equal(7f, _cam.Position.Y, 4);      // undamped axis is rigid

        Run(29); // half the damping time: the gap shrinks to 10 * 0.01^0.5 = 1
        Assert.Equal(9f, _cam.Position.X, 1);
        Run(30); // the damping time: 1% left
        Assert.Equal(9.9f, _cam.Position.X, 2);
        // 3 s in all leave 10 * 0.01^3 = 0.00001, well inside the tolerance.
        Run(120);
        AssertNear(new Vector3(10, 7, -10), _cam.Position);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 120f)]
    public void Damping_does_not_depend_on_the_frame_rate(float delta)
    {
        _cam.OffsetSpace = FollowOffsetSpace.World;
        _cam.Damping = new Vector3(1f, 1f, 1f);
        Run(1, delta);
        _target.Transform.Position = new Vector3(10, 0, 0);
        // Gives 15, 30 or 60 frames. The factors per frame multiply to 0.01^0.5 = 0.1 in each
        // case, so 1 of the 10 units is left. Rounding keeps an inexact quotient from losing a
        // frame in the cast.
        Run((int)MathF.Round(0.5f / delta), delta); // half the damping time
        Assert.Equal(9f, _cam.Position.X, 2);
    }

    [Fact]
    public void Damping_axes_follow_the_target_frame()
    {
        _target.Transform.Rotation = MathUtil.Euler(0, 90f, 0); // target's z is world x
        _cam.FollowOffset = Vector3.Zero;
        _cam.Damping = new Vector3(0f, 0f, 5f); // only the target's forward lags
        Run(1);
        // Moves along both world axes at once, to tell the frames apart: damping on world axes
        // would make Z lag and X rigid, the reverse of what is expected.
        _target.Transform.Position = new Vector3(10, 0, 10);
        Run(1);
        Assert.Equal(10f, _cam.Position.Z, 3); // the target's x axis is world -z: rigid
        Assert.InRange(_cam.Position.X, 0.01f, 1f);
    }

    [Fact]
    public void Look_at_faces_the_target_and_a_fixed_camera_keeps_its_pose()
    {
        // Without a follow target the camera keeps the position of its own transform, and LookAt
        // only turns it.
        _cam.Follow = null;
        _cam.LookAt = _target.Transform;
        _cam.Transform.Position = new Vector3(0, 0, -5);
        _target.Transform.Position = new Vector3(5, 0, -5);
        Run(1);
        AssertNear(new Vector3(0, 0, -5), _cam.Position);
        AssertNear(Vector3.UnitX, _cam.Transform.Forward);

        // LookAt still refers to the destroyed object's transform; the camera must keep its last
        // rotation.
        _host.World.Destroy(_target);
        Run(1);
        AssertNear(Vector3.UnitX, _cam.Transform.Forward);
    }
}
