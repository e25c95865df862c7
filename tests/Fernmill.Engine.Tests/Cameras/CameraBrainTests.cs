/*
 * Checks how the camera brain picks a live virtual camera and moves the real camera to it, by cut
 * or by blend. The constructor puts a Camera and the brain on one object, Fixed creates virtual
 * cameras with a set pose, and Run ticks the host in steps of 0.1 s. Creation order matters, since
 * it decides which of several equal priorities is the most recent. The frame in which a switch is
 * noticed still shows the old pose, so a blend of n steps needs n + 1 frames.
 */
using System.Numerics;
using Fernmill.Engine.Cameras;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Time = Fernmill.Engine.Timing.Time;

namespace Fernmill.Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    private const float Step = 0.1f;
    private readonly EngineHost _host = new();
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public CameraBrainTests()
    {
        var go = new GameObject("Main Camera");
        _camera = go.AddComponent<Camera>();
        _brain = go.AddComponent<CameraBrain>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The pose is set before the component is added, so the camera has its place from the moment
    /// it is enabled. Tests that leave the priority alone get equal priorities, and the camera
    /// created last wins.
    /// </summary>
    private static VirtualCamera Fixed(string name, Vector3 position, float fov = 50f, int priority = 10, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var cam = go.AddComponent<VirtualCamera>();
        cam.FieldOfView = fov;
        cam.Priority = priority;
        return cam;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _host.Tick(Step);
    }

    [Theory]
    // priorities of a, b, c; which are then disabled (in order); the live camera expected.
    [InlineData(10, 20, 10, "", "b")]
    [InlineData(10, 10, 10, "", "c")]       // equal priorities: the last enabled
    [InlineData(30, 10, 10, "", "a")]       // priority beats recency
    [InlineData(10, 20, 10, "b", "c")]      // the live one goes: the next best, most recent among equals
    [InlineData(10, 10, 10, "c,b", "a")]
    [InlineData(10, 10, 10, "a,b,c", "")]   // none left
    public void Live_camera_is_highest_priority_then_most_recently_enabled(int pa, int pb, int pc, string disable, string expected)
    {
        var cams = new Dictionary<string, VirtualCamera>
        {
            ["a"] = Fixed("a", new Vector3(1, 0, 0), priority: pa),
            ["b"] = Fixed("b", new Vector3(2, 0, 0), priority: pb),
            ["c"] = Fixed("c", new Vector3(3, 0, 0), priority: pc),
        };
        // Lets the brain settle on a live camera first, so the disabling below takes a camera away
        // from a running brain instead of shaping its first choice.
        Run(1);
        foreach (var name in disable.Split(',', StringSplitOptions.RemoveEmptyEntries)) cams[name].GameObject.SetActive(false);
        Run(1);
        // LiveCamera is null when none is left, which maps to the empty expected name. It already
        // names the new camera in the switch frame, while the picture is still blending.
        Assert.Equal(expected, _brain.LiveCamera?.Name ?? "");
    }

    [Fact]
    public void Re_enabling_an_older_camera_makes_it_the_most_recent()
    {
        var a = Fixed("a", Vector3.Zero);
        Fixed("b", Vector3.One);
        Run(1);
        Assert.Equal("b", _brain.LiveCamera!.Name);
        // Both changes fall between two ticks, so recency has to come from the act of enabling,
        // not from what the brain sees once a frame.
        a.Enabled = false;
        a.Enabled = true;
        Run(1);
        Assert.Same(a, _brain.LiveCamera);
    }

    [Fact]
    public void First_camera_is_cut_to_and_drives_the_real_camera()
    {
        Fixed("a", new Vector3(4, 5, 6), fov: 35f, yaw: 90f);
        Run(1);
        // With no earlier live camera there is no pose to blend from, so the first frame shows the
        // new one in full.
        Assert.False(_brain.IsBlending);
        AssertNear(new Vector3(4, 5, 6), _camera.Transform.Position);
        Assert.Equal(35f, _camera.FieldOfView, 4);
        AssertNear(Vector3.UnitX, _camera.Transform.Forward);
    }

    [Fact]
    public void Blend_is_halfway_in_the_middle_and_reaches_the_new_pose_at_the_blend_time()
    {
        var a = Fixed("a", Vector3.Zero, fov: 40f);
        Run(1);
        // The outgoing camera is inactive throughout the blend, yet its pose must still serve as
        // the starting point.
        a.GameObject.SetActive(false);
        Fixed("b", new Vector3(10, 0, 0), fov: 60f, yaw: 90f);

        Run(1); // the switch frame still shows a's pose
        Assert.True(_brain.IsBlending);
        AssertNear(Vector3.Zero, _camera.Transform.Position);

        Run(1); // eased start: slower than linear (1.25)
        Assert.InRange(_camera.Transform.Position.X, 0.1f, 1f);
        Run(3); // 0.4 s of the default 0.8 s ease-in-out
        Assert.Equal(5f, _camera.Transform.Position.X, 3);
        Assert.Equal(50f, _camera.FieldOfView, 3);
        var halfTurn = MathUtil.Euler(0, 45f, 0);
        // q and -q are the same rotation, hence the absolute value. A dot product above 0.9999
        // allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(halfTurn, _camera.Transform.Rotation)) > 0.9999f);

        Run(1); // eased: past halfway, but not there
        Assert.InRange(_camera.Transform.Position.X, 5.5f, 9f);

        Run(3); // 0.8 s
        Assert.False(_brain.IsBlending);
        AssertNear(new Vector3(10, 0, 0), _camera.Transform.Position);
        Assert.Equal(60f, _camera.FieldOfView, 4);
    }

    [Fact]
    public void Pair_overrides_pick_their_own_time_or_cut()
    {
        var a = Fixed("a", Vector3.Zero);
        var b = Fixed("b", new Vector3(10, 0, 0));
        var c = Fixed("c", new Vector3(20, 0, 0));
        // Leaves a as the only candidate for the first frame, so that each later enabling causes
        // exactly one switch.
        b.Enabled = c.Enabled = false;
        Run(1);
        _brain.SetBlend(a, b, new CameraBlend(0.2f, Ease.Linear));
        // A null source matches any outgoing camera, as the switch from b to c below shows.
        _brain.SetBlend(null, c, CameraBlend.Cut);
        // Overrides have a direction: the one set for a to b does not apply to b to a, which falls
        // back to the default.
        Assert.Equal(CameraBlend.Default, _brain.GetBlend(b, a));

        b.Enabled = true;
        // The first frame notices the switch and the second advances 0.1 s, giving 10 * 0.1 / 0.2
        // = 5.
        Run(2);
        Assert.Equal(5f, _camera.Transform.Position.X, 3); // linear, 0.1 of 0.2 s
        Run(1);
        Assert.False(_brain.IsBlending);

        c.Enabled = true; // any camera to c: cut
        Run(1);
        Assert.False(_brain.IsBlending);
        AssertNear(new Vector3(20, 0, 0), _camera.Transform.Position);
    }

    [Fact]
    public void Switching_mid_blend_continues_from_the_blended_pose()
    {
        var a = Fixed("a", Vector3.Zero);
        Run(1);
        a.GameObject.SetActive(false);
        var b = Fixed("b", new Vector3(10, 0, 0));
        Run(4); // the switch frame, then 0.3 s
        var before = _camera.Transform.Position;
        Assert.InRange(before.X, 1f, 9f);

        b.GameObject.SetActive(false);
        // The second switch comes 0.3 s into the 0.8 s blend, so the new blend has to start from a
        // pose that belongs to neither camera.
        Fixed("c", new Vector3(0, 0, 10));
        Run(1);
        AssertNear(before, _camera.Transform.Position); // no jump back to a or on to c
        Assert.True(_brain.IsBlending);

        var last = _camera.Transform.Position;
        // Eight steps of 0.1 s make up the default blend time. The way to c is 10 to 13.5 units
        // long, about 1.3 to 1.7 a step on average, so the limit of 3 leaves room for easing but
        // catches a jump.
        for (var i = 0; i < 8; i++)
        {
            Run(1);
            Assert.True(Vector3.Distance(last, _camera.Transform.Position) < 3f);
            last = _camera.Transform.Position;
        }
        AssertNear(new Vector3(0, 0, 10), _camera.Transform.Position);
    }

    [Fact]
    public void Blend_runs_on_scaled_game_time()
    {
        var a = Fixed("a", Vector3.Zero);
        Run(1);
        a.Enabled = false;
        Fixed("b", new Vector3(10, 0, 0));
        Time.TimeScale = 0f;
        // 20 ticks are 2 s of unscaled time, far beyond the blend's 0.8 s. The switch itself still
        // happens; only its progress stands still.
        Run(20);
        Assert.True(_brain.IsBlending);
        AssertNear(Vector3.Zero, _camera.Transform.Position);
    }

    [Fact]
    public void Updates_allocate_nothing()
    {
        var target = new GameObject("target");
        var a = Fixed("a", Vector3.Zero);
        var b = Fixed("b", Vector3.One);
        b.Follow = target.Transform;
        b.LookAt = target.Transform;
        b.Damping = new Vector3(0.5f, 0.5f, 0.5f);
        _brain.SetBlend(a, b, new CameraBlend(1f, Ease.OutQuad));
        // One step runs before the first reading, so that one-time costs are not counted. Calling
        // the brain directly also keeps the host's own work out of the measurement.
        _brain.Step(Step);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // At step 0 a rises to 20 and goes live; at step 40 b draws level and wins as the
            // later enabled; at 80 a leads again with 30. The 4 s between switches let each blend
            // finish, using the override from a to b and the default on the way back.
            if (i % 40 == 0) (i % 80 == 0 ? a : b).Priority += 10; // switches, so blends run too
            target.Transform.Position += new Vector3(0.1f, 0, 0);
            _brain.Step(Step);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Also used by the virtual camera follow tests through a static import. The tolerance is a
    /// distance, not a limit per axis.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
