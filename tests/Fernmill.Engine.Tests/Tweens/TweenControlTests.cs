/*
 * Tests how tweens are controlled and how they end: by target, by pause, by completion, by a
 * destroyed target or by an exception. Animate creates the tweens, the inherited fixture supplies
 * the host and transforms, and Frames or Host.Tick moves time on by fixed steps, so positions can
 * be worked out by hand. Ending a tween is seen from several sides that must agree: its flags, its
 * callbacks and the result of AsTask, which is true for completion and false for a kill. The last
 * two tests cover the cost per update and which host the static Animate calls go to.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;

namespace Fernmill.Engine.Tests.Tweens;

public sealed class TweenControlTests : TweenFixture
{
    /// <summary>
    /// A component whose setter throws once it is destroyed, so a tween that still writes to a dead
    /// target is noticed. Tests read Amount directly.
    /// </summary>
    private sealed class Fill : Component
    {
        public float Amount;
        public float Value
        {
            get => Amount;
            set
            {
                if (IsDestroyed) throw new InvalidOperationException("written after destroy");
                Amount = value;
            }
        }
    }

    /// <summary>
    /// Object a carries three tweens: move and scale on its transform, and one on its Fill. The
    /// transform query matches the first two, the object query also takes in its component's tween,
    /// and the component query matches only the last.
    /// </summary>
    [Theory]
    [InlineData("transform", 2)]
    [InlineData("object", 3)]
    [InlineData("component", 1)]
    public void Kill_by_target_stops_only_that_targets_tweens_where_they_are(string query, int expectedKilled)
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var fill = a.GameObject.AddComponent<Fill>();
        var log = new List<string>();
        var move = Animate.Move(a, new Vector3(10, 0, 0), 1f).Linear().OnCompleted(() => log.Add("a completed")).OnKilled(() => log.Add("a killed"));
        var scale = Animate.Scale(a, 2f, 1f);
        var fillTween = Animate.To(() => fill.Value, v => fill.Value = v, 1f, 1f).WithTarget(fill);
        var other = Animate.Move(b, new Vector3(10, 0, 0), 1f);
        var moveTask = move.AsTask();
        // Half of the one-second run, so a kill here freezes the values midway instead of at an
        // end.
        Frames(5, 0.1f);

        object target = query switch { "transform" => a, "object" => a.GameObject, _ => fill };
        Assert.Equal(expectedKilled, Animate.KillTweensOf(target));
        var frozenX = a.Position.X;
        var frozenFill = fill.Amount;
        Frames(10, 0.1f);

        Assert.Equal(new Vector3(10, 0, 0), b.Position);
        Assert.True(other.IsComplete);
        // Killed tweens end without completing; the others play on to their ends.
        Assert.Equal(query == "component", move.IsComplete && scale.IsComplete);
        // Only the transform query spares the fill tween, so only then does it play to its end.
        Assert.Equal(query == "transform", fillTween.IsComplete);
        // A finished tween is as inactive as a killed one, so this holds for each query.
        Assert.False(move.IsActive || scale.IsActive || fillTween.IsActive);
        if (query != "component")
        {
            Assert.Equal(frozenX, a.Position.X);
            Assert.Equal(["a killed"], log);
            Assert.True(moveTask.IsCompletedSuccessfully);
            // The task of a killed tween ends normally with false; it is neither cancelled nor
            // faulted.
            Assert.False(moveTask.Result);
        }
        if (query != "transform") Assert.Equal(frozenFill, fill.Amount);
    }

    [Fact]
    public void Complete_by_target_jumps_to_the_end_even_before_the_delay_and_runs_callbacks()
    {
        var t = NewTransform();
        var log = new List<string>();
        var waiting = Animate.LocalMove(t, new Vector3(0, 3, 0), 1f).WithDelay(5f)
            .OnStarted(() => log.Add("started")).OnCompleted(() => log.Add("completed"));
        var seq = Animate.Sequence().CallAt(0.5f, () => log.Add("seq 0.5")).ThenWait(2f).WithTarget(t)
            .OnCompleted(() => log.Add("seq completed"));
        var unrelated = Animate.Value(0f, 1f, 1f, _ => { });
        // After 0.1 s the move is still inside its 5 s delay and the sequence is short of its
        // callback at 0.5 s, so the log is empty before the jump.
        Host.Tick(0.1f);
        // Two are counted, the delayed move and the sequence bound to t. Completing the sequence
        // also runs the callback it had not reached yet.
        Assert.Equal(2, Animate.CompleteTweensOf(t));
        Assert.Equal(new Vector3(0, 3, 0), t.LocalPosition);
        Assert.Equal(["started", "completed", "seq 0.5", "seq completed"], log);
        Assert.True(waiting.AsTask().Result);
        Assert.True(seq.IsComplete);
        Assert.True(unrelated.IsActive);
    }

    [Fact]
    public void Kill_with_complete_lands_on_the_end()
    {
        var t = NewTransform();
        var completed = false;
        Animate.Scale(t, 3f, 1f).OnCompleted(() => completed = true);
        Host.Tick(0.1f);
        Animate.KillTweensOf(t, complete: true);
        // A scale given as one number applies to all three axes.
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.True(completed);
    }

    [Fact]
    public void Paused_tweens_hold_and_resume_from_where_they_were()
    {
        var t = NewTransform();
        var tween = Animate.MoveX(t, 1f, 1f).Linear();
        // Three frames of 0.1 s at one unit per second put x at 0.3.
        Frames(3, 0.1f);
        Assert.Equal(1, Animate.PauseTweensOf(t));
        // A paused tween stays active but is not playing, and IsTweening reports only targets with
        // something playing.
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.False(Animate.IsTweening(t));
        // A full second passes while paused. If that time counted, the tween would be at its end;
        // instead two more frames after Play bring x to 0.5.
        Frames(10, 0.1f);
        Assert.Equal(0.3f, t.Position.X, 4);
        tween.Play();
        Assert.True(Animate.IsTweening(t));
        Frames(2, 0.1f);
        Assert.Equal(0.5f, t.Position.X, 4);
    }

    [Fact]
    public void Callbacks_run_in_order_start_updates_complete_kill()
    {
        var log = new List<string>();
        Animate.Value(0f, 1f, 1f, _ => { }).WithDelay(0.2f)
            .OnStarted(() => log.Add("started"))
            .OnUpdated(() => log.Add("update"))
            .OnCompleted(() => log.Add("completed"))
            .OnKilled(() => log.Add("killed"));
        Frames(20, 0.1f);
        var expected = new List<string> { "started" };
        // One second in steps of 0.1 s has eleven points counting both ends, which matches the
        // eleven updates. The remaining frames after completion add none.
        expected.AddRange(Enumerable.Repeat("update", 11));
        expected.AddRange(["completed", "killed"]);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Awaiting_a_tween_resumes_on_the_frame_it_completes_and_reports_a_kill_as_false()
    {
        Host.Tick(0f); // the host's main-thread context is now the current one
        // Shared with the async method and used as the loop counter below, so it records the tick
        // during which the await resumed.
        var frame = 0;
        var resumedAt = -1;
        bool? result = null;
        var tween = Animate.Value(0f, 1f, 0.5f, _ => { });

        async Task WaitForIt()
        {
            result = await tween.AsTask();
            resumedAt = frame;
        }

        var waiting = WaitForIt();
        // The 0.5 s tween ends on the fifth tick, and the continuation must run within that same
        // tick, hence 5 and not 6.
        for (frame = 1; frame <= 8; frame++) Host.Tick(0.1f);
        Assert.Equal(5, resumedAt);
        Assert.True(result);
        Assert.True(waiting.IsCompletedSuccessfully);

        var killed = Animate.Value(0f, 1f, 1f, _ => { });
        var killedTask = killed.AsTask();
        killed.Kill();
        Host.Pump();
        Assert.True(killedTask.IsCompletedSuccessfully);
        Assert.False(killedTask.Result);
        // Asking a tween that is already dead for its task gives a finished one with the same
        // result.
        Assert.False(killed.AsTask().Result);
    }

    [Fact]
    public void Complete_from_the_tweens_own_update_finishes_once_at_the_end()
    {
        float v = 0;
        var completed = 0;
        // Declared before the assignment because the update callback captures the variable and
        // needs the tween itself.
        PropertyTween? tween = null;
        tween = Animate.Value(0f, 10f, 1f, x => v = x).Linear()
            .OnUpdated(() => { if (v >= 3f) tween!.Complete(); })
            .OnCompleted(() => completed++);
        // The value gains 1 per frame and reaches 3 around the third. It is still above 3 at the
        // end, so an update there would call Complete again; the completion callback must run once
        // all the same.
        Frames(4, 0.1f);
        Assert.Equal(10f, v);
        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_without_touching_it()
    {
        var t = NewTransform();
        var fillObject = new GameObject("fill");
        var fill = fillObject.AddComponent<Fill>();
        var log = new List<string>();
        var move = Animate.Move(t, new Vector3(5, 0, 0), 1f).OnKilled(() => log.Add("move ended"));
        var fillTween = Animate.To(() => fill.Value, v => fill.Value = v, 1f, 1f).WithTarget(fill);
        var moveTask = move.AsTask();
        Frames(2, 0.1f);
        using var capture = Log.Capture();
        // Both targets die mid-tween. The next frames must notice this before writing, since
        // Fill's setter would throw and leave an error in the log.
        Host.World.Destroy(t.GameObject);
        Host.World.Destroy(fillObject);
        Frames(3, 0.1f);
        Assert.Empty(capture.Errors);
        Assert.False(move.IsActive);
        Assert.False(fillTween.IsActive);
        Assert.Equal(["move ended"], log);
        Assert.False(moveTask.Result);
        // Dead tweens also have to leave the service, not just turn inactive.
        Assert.Equal(0, Service.ActiveCount);
    }

    [Fact]
    public void A_sequence_goes_on_when_one_of_its_tweens_loses_its_target()
    {
        var a = NewTransform("a");
        var b = NewTransform("b");
        var seq = Animate.Sequence()
            .Then(Animate.MoveX(a, 1f, 1f))
            .With(Animate.MoveX(b, 1f, 1f))
            .ThenCall(() => { });
        Frames(3, 0.1f);
        using var capture = Log.Capture();
        // Destroys a at 0.3 s, while both moves run side by side. The sequence must drop that
        // move, carry b to 1 and still reach its final callback.
        Host.World.Destroy(a.GameObject);
        Frames(10, 0.1f);
        Assert.Empty(capture.Errors);
        Assert.Equal(1f, b.Position.X);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_breaks_nothing_else()
    {
        using var capture = Log.Capture();
        float other = 0;
        var calls = new List<string>();
        var noisy = Animate.Value(0f, 1f, 0.5f, _ => { }).OnUpdated(() => throw new InvalidOperationException("boom"));
        Animate.Value(0f, 1f, 0.5f, v => other = v);
        Animate.Sequence()
            .CallAt(0.1f, () => throw new InvalidOperationException("bang"))
            .CallAt(0.2f, () => calls.Add("after"));
        Frames(10, 0.1f);
        // The tween threw on its updates and still completed: an exception in a callback is
        // logged, unlike one in a setter, which ends the tween.
        Assert.True(noisy.IsComplete);
        Assert.Equal(1f, other);
        // The callback at 0.1 s threw, yet the sequence went on to the one at 0.2 s.
        Assert.Equal(["after"], calls);
        Assert.Contains(capture.Errors, e => e.Contains("OnUpdated") && e.Contains("boom"));
        Assert.Contains(capture.Errors, e => e.Contains("bang"));
    }

    [Fact]
    public void A_throwing_setter_stops_only_its_own_tween()
    {
        using var capture = Log.Capture();
        float other = 0;
        var broken = Animate.Value(0f, 1f, 1f, v => { if (v > 0.2f) throw new InvalidOperationException("bad write"); });
        Animate.Value(0f, 1f, 1f, v => other = v);
        Frames(12, 0.1f);
        Assert.False(broken.IsActive);
        // Stopped by the exception, the tween counts as ended but not as completed.
        Assert.False(broken.IsComplete);
        Assert.Equal(1f, other);
        // Exactly one line, so the setter was not called again on later frames.
        Assert.Single(capture.Errors, e => e.Contains("bad write"));
    }

    [Fact]
    public void Hundreds_of_tweens_advance_without_allocating()
    {
        float sink = 0;
        var pulses = 0;
        // Infinite loops keep the tweens alive through the whole measurement; one that finished
        // would lower the cost and the final count.
        for (var i = 0; i < 300; i++)
        {
            var t = NewTransform("o" + i);
            Animate.Move(t, new Vector3(i, 1, 0), 0.5f).WithLoops(-1, LoopMode.PingPong);
            Animate.LocalRotate(t, new Vector3(0, 180, 0), 0.3f, RotateMode.EulerAngles).Linear().WithLoops(-1);
            Animate.Value(0f, 1f, 0.25f, v => sink += v).WithLoops(-1);
        }
        for (var i = 0; i < 100; i++)
        {
            var t = NewTransform("s" + i);
            Animate.Sequence()
                .Then(Animate.Scale(t, 1.1f, 0.2f).Linear())
                .Then(Animate.Scale(t, 1f, 0.2f).Linear())
                .CallAt(0.2f, () => pulses++)
                .WithLoops(-1);
            Animate.Path(t, [new Vector3(0, 0, 1), new Vector3(1, 0, 1)], 0.5f).WithLoops(-1);
        }
        // Start-up work of the new tweens is done in these updates, outside the measured windows.
        for (var i = 0; i < 5; i++) Service.Update(1 / 60f, 1 / 60f);

        // Three windows of 120 updates; the runtime's own work (methods recompiled as they warm up) may land on
        // this thread in one of them, but an update that allocates shows in every window.
        var allocated = long.MaxValue;
        // Stops at the first window without allocations, as one clean window is enough.
        for (var window = 0; window < 3 && allocated > 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Calls the service directly instead of ticking the host, so only the tween update is
            // measured.
            for (var i = 0; i < 120; i++) Service.Update(1 / 60f, 1 / 60f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // 300 x 3 single tweens plus 100 x 2 for the sequences and paths. The scale tweens inside
        // a sequence are not counted on their own.
        Assert.Equal(1100, Service.ActiveCount);
        // Each sequence lasts 0.4 s and fires once per loop. Even a single window gives 125
        // updates, about 2.08 s, so each fires around five times, some 500 in total; 400 leaves a
        // margin.
        Assert.True(pulses >= 400);
    }

    [Fact]
    public void The_facade_follows_the_running_host()
    {
        // The fixture already has a running host, so a fresh state is entered to get a place with
        // none, where Animate must refuse to create a tween.
        using (new StateRoot().Enter())
            Assert.Throws<InvalidOperationException>(() => Animate.Value(0f, 1f, 1f, _ => { }));

        using var first = new EngineHost();
        float v = 0;
        Animate.Value(0f, 1f, 1f, x => v = x).Linear();
        Assert.Same(first, TweenService.Current!.Host);

        using var second = new EngineHost(); // another game: the first one's tweens are not its own
        // The second host has no tween service until the first Animate call made under it creates
        // one.
        Assert.Null(TweenService.Current);
        Animate.Value(0f, 1f, 1f, _ => { });
        Assert.Same(second, TweenService.Current!.Host);

        first.Tick(0.25f); // the first game is current again
        first.Tick(0.25f);
        // Two ticks of 0.25 s on a linear one-second tween give 0.5; nothing done under the second
        // host moved it.
        Assert.Equal(0.5f, v, 4);
        Assert.Same(first, TweenService.Current!.Host);
        // Installing on a host that already has a service returns that one, so its running tweens
        // are kept.
        Assert.Same(TweenService.Current, TweenService.Install(first));
    }
}
