/*
 * Exercises Animator on a small rig under a real EngineHost: state changes, clip events, poses,
 * cross-fades and error reports. The constructor builds the rig and a shared controller, and tests
 * that need another clip assign a controller of their own. Most tests set parameters or call Play,
 * advance time with Tick or Frames, and then read the state, the bones and the calls StepRecorder
 * has collected. Expected values follow from the clip lengths and event times, so changing the
 * shared clips changes the numbers in several tests.
 */
using System.Numerics;
using Fernmill.Engine.Animation;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.Tests.Animation;

/// <summary>Records the animation events it receives, with the state time they arrived at.</summary>
public sealed class StepRecorder : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Called after the event is recorded and while the animator is still delivering events, so a
    /// test can change the state from inside a receiver.
    /// </summary>
    public Action<string>? OnCall;

    public void LeftFootEvent() => Record("L");
    public void RightFootEvent() => Record("R");
    /// <summary>
    /// Private and with a parameter, unlike the foot events: a receiver is found by name whatever
    /// its access, and may take the event to learn its time.
    /// </summary>
    private void Land(AnimationEvent e) => Record("land@" + e.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public void Boom() => throw new InvalidOperationException("boom");

    private void Record(string what)
    {
        Calls.Add(what);
        OnCall?.Invoke(what);
    }
}

/// <summary>
/// A rig "Rig" with "LegL", "LegR" and "Body/Head" under a real host. Its controller: bool "Walk", float "Speed";
/// "Idle" (no clip), "Walk" (1 s loop: LegL swings ±30° about x, the left foot lands at 0.25 s and the right at
/// 0.75 s), "Run" from any state while Speed > 0.5, and "Jump" (0.4 s, once, "Land" at its end) then back to Idle.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly EngineHost _host = new();
    private readonly GameObject _rig;
    private readonly Transform _legL, _legR, _head;
    private readonly Animator _animator;
    private readonly StepRecorder _recorder;
    private readonly AnimatorController _controller;
    /// <summary>
    /// Deliberately not the identity. With a zero rest rotation, a pose that replaced the rest
    /// placement would look the same as one combined with it.
    /// </summary>
    private static readonly Quaternion LegRest = MathUtil.Euler(0, 0, 10);

    public AnimatorTests()
    {
        _rig = new GameObject("Rig");
        _legL = Child(_rig.Transform, "LegL", new Vector3(-0.1f, 0.5f, 0));
        _legL.LocalRotation = LegRest;
        _legR = Child(_rig.Transform, "LegR", new Vector3(0.1f, 0.5f, 0));
        _head = Child(Child(_rig.Transform, "Body", new Vector3(0, 0.6f, 0)), "Head", new Vector3(0, 0.3f, 0));

        // The right foot's event is added first although it comes later. Tests expect L before R,
        // so events must be delivered by time and not by the order they were added. The sine peaks
        // at a quarter of the loop, which puts LegL at +30° at 0.25 s.
        var walk = new AnimationClip("walk", 1f)
            .Track("LegL", t => BonePose.Euler(30 * MathF.Sin(t * MathF.Tau), 0, 0))
            .Track("LegR", t => BonePose.Euler(-30 * MathF.Sin(t * MathF.Tau), 0, 0))
            .AddEvent(0.75f, "RightFootEvent")
            .AddEvent(0.25f, "LeftFootEvent");
        var run = new AnimationClip("run", 0.5f).Track("Body/Head", t => BonePose.Move(0, 0.05f, 0));
        // The event sits on the very last moment of a clip that does not loop, where it must still
        // be delivered, and only once.
        var jump = new AnimationClip("jump", 0.4f, loop: false).Track("LegR", t => BonePose.Move(0, t, 0)).AddEvent(0.4f, "Land");

        // Parameters are declared before the transitions that use them, because a condition on an
        // undeclared name throws.
        _controller = new AnimatorController("rig").AddBool("Walk").AddFloat("Speed");
        // The first state added is the one the animator starts in.
        var idle = _controller.AddState("Idle", null);
        var walking = _controller.AddState("Walk", walk);
        var running = _controller.AddState("Run", run);
        var jumping = _controller.AddState("Jump", jump);
        idle.AddTransition(walking).When("Walk", true);
        walking.AddTransition(idle).When("Walk", false);
        running.AddTransition(idle).WhenLess("Speed", 0.5f);
        // Exit time counts in clip lengths, so 1 is the end of the jump at 0.4 s and not one
        // second.
        jumping.AddTransition(idle).AfterExitTime(1f);
        _controller.AddAnyStateTransition(running).WhenGreater("Speed", 0.5f);

        _recorder = _rig.AddComponent<StepRecorder>();
        _animator = _rig.AddComponent<Animator>();
        _animator.Controller = _controller;
    }

    public void Dispose() => _host.Dispose();

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = at;
        return t;
    }

    /// <summary>
    /// Raises the cap on frame length when the test's frame is longer, so that a long tick is not
    /// cut short, and never lowers it. Rounding keeps the tick count right when the division is
    /// inexact: 3 s at 0.25 s gives 12 ticks.
    /// </summary>
    private void Frames(float seconds, float frame)
    {
        Time.MaximumDeltaTime = Math.Max(Time.MaximumDeltaTime, frame);
        var n = (int)MathF.Round(seconds / frame);
        for (var i = 0; i < n; i++) _host.Tick(frame);
    }

    /// <summary>
    /// Takes the rest rotation off first, so the result is the pitch of the pose alone. Angles
    /// above 180° are folded to negative ones, so 330 reads as -30.
    /// </summary>
    private static float PitchOf(Quaternion local) => MathUtil.ToEuler(Quaternion.Inverse(LegRest) * local).X is var x && x > 180 ? x - 360 : x;

    [Fact]
    public void States_follow_the_bool_and_float_conditions_in_the_frame_the_parameter_is_set()
    {
        Assert.Equal("Idle", _animator.CurrentStateName);
        _animator.SetBool("Walk", true);
        _host.Tick(Frame);
        Assert.Equal("Walk", _animator.CurrentStateName);
        Assert.True(_animator.GetBool("Walk"));

        _animator.SetFloat("Speed", 0.8f); // from any state
        _host.Tick(Frame);
        Assert.Equal("Run", _animator.CurrentStateName);
        _host.Tick(Frame);
        Assert.Equal("Run", _animator.CurrentStateName); // never re-entered while the condition holds
        // The frame that enters the state already counts towards its time, so two ticks give two
        // frames and not one.
        Assert.Equal(2 * Frame, _animator.StateTime, 5);

        _animator.SetFloat("Speed", 0.2f);
        _host.Tick(Frame);
        Assert.Equal("Idle", _animator.CurrentStateName);
        // One transition is taken per frame. Leaving Run ends in Idle for a whole frame, and only
        // the next tick follows the Walk condition that has been true all along.
        _host.Tick(Frame);
        Assert.Equal("Walk", _animator.CurrentStateName); // Walk is still true

        _animator.SetBool("Walk", false);
        _host.Tick(Frame);
        Assert.Equal("Idle", _animator.CurrentStateName);
    }

    /// <summary>
    /// The six events lie at 0.25, 0.75, 1.25 and so on up to 2.75 s. At 0.25 s a frame they fall
    /// on the boundary between two ticks, where they could be lost or sent twice; at 1.5 s one tick
    /// must deliver three of them.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)] // every frame ends exactly on an event
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)] // a whole loop per frame
    [InlineData(1.5f)]
    public void Every_foot_event_of_three_seconds_of_walking_arrives_once_and_in_clip_order_whatever_the_frame_length(float frame)
    {
        _animator.SetBool("Walk", true);
        Frames(3f, frame);
        Assert.Equal(["L", "R", "L", "R", "L", "R"], _recorder.Calls);
        // Normalized time keeps counting through the loops instead of wrapping, so three seconds
        // of a 1 s clip read 3.
        Assert.Equal(3f, _animator.NormalizedTime, 3);
    }

    [Fact]
    public void Events_at_the_clip_start_fire_on_entering_and_once_per_loop_and_a_huge_step_is_bounded()
    {
        var clip = new AnimationClip("tick", 0.5f).AddEvent(0f, "LeftFootEvent");
        var c = new AnimatorController("tick");
        c.AddState("Tick", clip);
        _animator.Controller = c;

        _host.Tick(0.1f);
        Assert.Equal(["L"], _recorder.Calls); // entering at 0
        // Four more ticks bring the time from 0.1 to 0.5 s, the end of the loop. The event at 0
        // belongs to the next loop and must arrive now, and not again on the tick to 0.6 s.
        Frames(0.4f, 0.1f); // lands exactly on the loop end: the next loop's start
        Assert.Equal(2, _recorder.Calls.Count);
        _host.Tick(0.1f);
        Assert.Equal(2, _recorder.Calls.Count);

        _recorder.Calls.Clear();
        // Evaluate is called directly, so the step does not pass through the host's frame timing.
        // Without the bound a long stall would call every event of 2000 loops.
        _animator.Evaluate(1000f); // 2000 loops in one step: only the last ones call their events
        Assert.Equal(Animator.MaxLoopsPerStep + 1, _recorder.Calls.Count);
    }

    [Fact]
    public void A_clip_that_does_not_loop_calls_its_end_event_once_holds_its_last_pose_and_leaves_at_its_exit_time()
    {
        _animator.Play("Jump");
        // The jump's offset is zero at time 0, so this is the rest position even though Play has
        // already run.
        var rest = _legR.LocalPosition;
        _host.Tick(0.3f);
        Assert.Equal(rest.Y + 0.3f, _legR.LocalPosition.Y, 4);
        Assert.Empty(_recorder.Calls);

        Time.MaximumDeltaTime = 1f;
        // Time would reach 0.8 s but stops at the clip's 0.4 s, so the leg holds its last offset
        // and normalized time is exactly 1. The state is left only on the next tick, after this
        // pose has been shown.
        _host.Tick(0.5f); // past the end in one step
        Assert.Equal(["land@0.40"], _recorder.Calls); // a receiver may take the event itself
        Assert.Equal(rest.Y + 0.4f, _legR.LocalPosition.Y, 4);
        Assert.Equal(1f, _animator.NormalizedTime);

        _host.Tick(Frame);
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.Equal(rest, _legR.LocalPosition); // Idle animates nothing: the bone is back at rest
        Assert.Single(_recorder.Calls);
    }

    [Fact]
    public void Poses_combine_with_the_rest_placement_and_cross_fade_from_the_last_written_pose()
    {
        var c = new AnimatorController("fade").AddBool("Walk");
        var idle = c.AddState("Idle", null);
        // The pose is constant, so a change in the angle during a fade comes from the blend alone.
        var walk = c.AddState("Walk", new AnimationClip("hold", 1f).Track("LegL", _ => BonePose.Euler(40, 0, 0)));
        idle.AddTransition(walk).When("Walk", true).Over(0.2f);
        walk.AddTransition(idle).When("Walk", false).Over(0.2f);
        _animator.Controller = c;
        _host.Tick(Frame);
        Assert.Equal(0f, PitchOf(_legL.LocalRotation), 3);

        _animator.SetBool("Walk", true);
        Time.MaximumDeltaTime = 1f;
        // Half of the 0.2 s fade gives half of the 40°, and the second tick completes it.
        _host.Tick(0.1f);
        Assert.True(_animator.IsInTransition);
        Assert.Equal(20f, PitchOf(_legL.LocalRotation), 2);
        _host.Tick(0.1f);
        Assert.False(_animator.IsInTransition);
        Assert.Equal(40f, PitchOf(_legL.LocalRotation), 2);
        // The rest rotation (10° about z) stays under the pose, and the position is untouched.
        Assert.Equal(10f, MathUtil.ToEuler(_legL.LocalRotation * Quaternion.Inverse(MathUtil.Euler(40, 0, 0))).Z, 2);
        Assert.Equal(new Vector3(-0.1f, 0.5f, 0), _legL.LocalPosition);

        _animator.SetBool("Walk", false);
        // A quarter of the fade back takes 40° down to 30°. The next step runs past the end of the
        // fade and must stop at rest.
        _host.Tick(0.05f);
        Assert.Equal(30f, PitchOf(_legL.LocalRotation), 2);
        _host.Tick(0.2f);
        Assert.Equal(0f, PitchOf(_legL.LocalRotation), 2);
    }

    [Fact]
    public void Events_reach_every_enabled_component_that_has_the_method_and_a_missing_receiver_is_reported_once()
    {
        var second = _rig.AddComponent<StepRecorder>();
        var off = _rig.AddComponent<StepRecorder>();
        off.Enabled = false;
        // Boom is added before RightFootEvent at the same time of 0.15 s. The R that still arrives
        // in each loop proves that a throwing receiver does not stop the events after it.
        var clip = new AnimationClip("steps", 0.2f).AddEvent(0.1f, "LeftFootEvent").AddEvent(0.1f, "Nobody").AddEvent(0.15f, "Boom").AddEvent(0.15f, "RightFootEvent");
        var c = new AnimatorController("steps");
        c.AddState("Steps", clip);
        _animator.Controller = c;

        using var log = Log.Capture();
        // One second is five loops of 0.2 s, so each enabled recorder gets five L and five R. Boom
        // throws in both of them in each loop, which makes the 10 logged lines; the disabled one
        // would raise that to 15. The event without a receiver also comes five times but is
        // reported once.
        Frames(1f, 0.05f);
        Assert.Equal(["L", "R", "L", "R", "L", "R", "L", "R", "L", "R"], _recorder.Calls);
        Assert.Equal(_recorder.Calls, second.Calls);
        Assert.Empty(off.Calls);
        Assert.Single(log.Errors, l => l.Contains("\"Nobody\"", StringComparison.Ordinal));
        // The throwing receiver is logged each time and the events after it still arrive.
        Assert.Equal(10, log.Lines.Count(l => l.Line.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Play_jumps_at_once_and_a_receiver_that_plays_another_state_ends_the_old_states_events()
    {
        _animator.Play("Walk", 0.5f);
        Assert.Equal("Walk", _animator.CurrentStateName);
        Assert.Equal(0.5f, _animator.StateTime, 5);

        _recorder.OnCall = what =>
        {
            if (what == "R") _animator.Play("Idle");
        };
        // Without this the transition from Walk to Idle would fire on the coming tick, and the
        // test would not show that the receiver's Play did it.
        _animator.SetBool("Walk", true);
        Time.MaximumDeltaTime = 1f;
        // The step runs from 0.5 to 1.4 s and so covers both R at 0.75 and L at 1.25. The state
        // stays Idle to the end of the tick although Walk is true.
        _host.Tick(0.9f); // R at 0.75 stops the walk; the L at 1.25 never comes
        Assert.Equal(["R"], _recorder.Calls);
        Assert.Equal("Idle", _animator.CurrentStateName);

        using var log = Log.Capture();
        // An unknown state name leaves the current state alone, and repeating it adds no second
        // error.
        _animator.Play("Swim");
        _animator.Play("Swim");
        Assert.Equal("Idle", _animator.CurrentStateName);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Unknown_parameters_are_reported_once_when_set_and_authoring_errors_fail_at_once()
    {
        using (var log = Log.Capture())
        {
            _animator.SetBool("Fly", true);
            _animator.SetBool("Fly", true);
            _animator.SetBool("Speed", true); // a float, not a bool
            Assert.False(_animator.GetBool("Fly"));
            Assert.Equal(0f, _animator.GetFloat("Speed"));
            // One error for "Fly", which is set twice, and one for "Speed" set as the wrong type.
            // Reading "Fly" returns false and adds none, and the rejected call leaves the float at
            // 0.
            Assert.Equal(2, log.Errors.Count());
        }

        var state = _controller.States[0];
        // Mistakes in building a controller throw at once, unlike those made while playing: an
        // undeclared parameter, a comparison on a bool, a target state from another controller, an
        // event past the clip's end, and a clip with no length.
        Assert.Throws<ArgumentException>(() => state.AddTransition(state).When("Fly", true));
        Assert.Throws<ArgumentException>(() => state.AddTransition(state).WhenGreater("Walk", 1));
        Assert.Throws<ArgumentException>(() => new AnimatorController("other").AddState("X", null).AddTransition(state));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("short", 1f).AddEvent(1.5f, "LeftFootEvent"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("empty", 0f));
    }

    [Fact]
    public void A_missing_bone_is_reported_the_others_still_move_and_an_inactive_rig_stands_still()
    {
        var clip = new AnimationClip("partial", 1f)
            .Track("Tail", _ => BonePose.Move(0, 1, 0))
            .Track("Body/Head", t => BonePose.Move(0, t, 0));
        var c = new AnimatorController("partial");
        c.AddState("Wag", clip);
        // Capturing starts before the controller is assigned, so a report about the missing bone
        // is counted whether it comes on assignment or on the tick.
        using var log = Log.Capture();
        _animator.Controller = c;
        _host.Tick(0.25f);
        Assert.Single(log.Errors, l => l.Contains("\"Tail\"", StringComparison.Ordinal));
        Assert.Equal(0.3f + 0.25f, _head.LocalPosition.Y, 4);

        // A tick on an inactive rig adds no time, and activating it again does not restart the
        // state: it goes on from 0.25 s.
        _rig.SetActive(false);
        _host.Tick(0.25f);
        _rig.SetActive(true);
        Assert.Equal(0.25f, _animator.StateTime, 4);
    }

    [Fact]
    public void Changing_the_controller_puts_the_old_bones_back_at_rest()
    {
        // Play writes the pose without a tick, so the leg is already turned when the controller is
        // replaced.
        _animator.Play("Walk", 0.25f); // LegL at +30°
        Assert.Equal(30f, PitchOf(_legL.LocalRotation), 2);
        // Assigning the controller restores the bones straight away. With no states to enter there
        // is no current state, and a tick must cope with that.
        _animator.Controller = new AnimatorController("empty");
        Assert.Equal(LegRest, _legL.LocalRotation);
        Assert.Null(_animator.CurrentState);
        _host.Tick(Frame); // nothing to play: no error
    }
}
