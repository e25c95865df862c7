/*
 * Drives delay, loop and frame timers through simulated frames and checks when their callbacks
 * fire. Timers are started through the static Timer methods or through a component that owns them,
 * and a TimerManager made on demand ticks them in the frame loop. Most tests count firings in
 * _fired and advance time with Run, so the number and length of the frames decide the outcome. The
 * last test reads the game's source instead and checks that timer calls name an owner.
 */
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Timer = Fernmill.Game.Kit.Timer;
using Time = Fernmill.Engine.Timing.Time;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Kit;

public sealed class TimerTests : CoreHost
{
    /// <summary>
    /// Starts at zero for each test, because xUnit builds a new instance of the class per test
    /// method.
    /// </summary>
    private int _fired;
    private void Fire() => _fired++;

    [Fact]
    public void Paused_delay_keeps_its_remaining_time()
    {
        var timer = Timer.DelayAction(10f, Fire)!;
        // 40 frames of 0.1 s use 4 s of the 10. The 30 s spent paused must not count, so 6 s
        // remain: 59 frames after resuming reach 5.9 s without firing, and two more pass the mark
        // with room for rounding.
        Run(40, 0.1f);
        timer.Pause();
        Assert.True(timer.isPaused);
        Run(300, 0.1f);
        Assert.Equal(4f, timer.GetTimeElapsed(), 3);
        timer.Resume();
        Assert.False(timer.IsPaused);

        Run(59, 0.1f);
        Assert.Equal(0, _fired);
        Run(2, 0.1f);
        Assert.Equal(1, _fired);
        Assert.True(timer.isCompleted);
        // A finished timer is also dropped from the manager, so completed timers do not pile up.
        Assert.Equal(0, Timer.EnsureManager().Count);
    }

    [Fact]
    public void Real_time_loop_catches_up_one_firing_per_frame_after_a_suspension()
    {
        var real = 0;
        var game = 0;
        Timer.LoopAction(1f, () => real++, useRealTime: true);
        Timer.LoopAction(1f, () => game++);
        Run(61);
        Assert.Equal(1, real);
        Assert.Equal(1, game);

        Host.Tick(60f); // the app was suspended for a minute
        // Although sixty periods have passed, this frame fires just once, which leaves about 59
        // owed to the frames that follow.
        Assert.Equal(2, real);
        var perFrame = new List<int>();
        for (var i = 0; i < 180; i++)
        {
            var before = real;
            Host.Tick(Frame);
            perFrame.Add(real - before);
        }
        // One firing per frame while catching up, then back to one per second, and no period lost or added.
        Assert.All(perFrame, n => Assert.InRange(n, 0, 1));
        Assert.All(perFrame.Take(59), n => Assert.Equal(1, n));
        var caughtUp = perFrame.IndexOf(0);
        // New periods fall due while the backlog is worked off, so the first frame without a
        // firing may come slightly after the 59th.
        Assert.InRange(caughtUp, 59, 62);
        Assert.InRange(perFrame.Skip(caughtUp).Take(60).Sum(), 0, 1);
        Assert.Equal((int)Time.RealtimeSinceStartup, real);
        // Game time is clamped over the gap: no catch-up there.
        Assert.Equal((int)Time.TimeSinceStart, game);
    }

    [Fact]
    public void Execute_on_start_fires_before_returning_and_again_on_restart()
    {
        var timer = Timer.LoopAction(1f, Fire, executeOnStart: true)!;
        // No frame has run yet, so this firing comes from LoopAction itself, before the caller has
        // the returned timer in hand.
        Assert.Equal(1, _fired);
        Run(61);
        Assert.Equal(2, _fired);
        timer.Restart();
        Assert.Equal(3, _fired);
    }

    [Fact]
    public void Cancel_clears_the_pause_and_restart_runs_again_from_zero()
    {
        var timer = Timer.DelayAction(2f, Fire)!;
        Run(10, 0.1f);
        timer.Pause();
        timer.Cancel();
        Assert.False(timer.isPaused);
        Assert.True(timer.isDone);
        Run(50, 0.1f);
        Assert.Equal(0, _fired);
        Assert.Equal(0, Timer.EnsureManager().Count);

        // One second had elapsed before the cancel. The delay must still take its full 2 s:
        // nothing at 1.9 s, fired by 2.1 s.
        timer.Restart();
        Assert.False(timer.isDone);
        Run(19, 0.1f);
        Assert.Equal(0, _fired);
        Run(2, 0.1f);
        Assert.Equal(1, _fired);

        // Restarting a completed timer runs it once more.
        timer.Restart();
        Run(21, 0.1f);
        Assert.Equal(2, _fired);
    }

    [Fact]
    public void Zero_delay_fires_at_once_and_no_callback_creates_nothing()
    {
        var updates = new List<float>();
        // A zero delay needs no timer, so the result is null and callers must not use it
        // unchecked. The update callback still gets one call, with 0.
        Assert.Null(Timer.DelayAction(0f, Fire, updates.Add));
        Assert.Equal(1, _fired);
        Assert.Equal([0f], updates);

        Assert.Null(Timer.DelayAction(5f, null));
        Assert.Null(Timer.LoopAction(1f, null));
        // The manager is created only when a timer needs it, and none of the calls above did.
        Assert.Null(Host.World.Find(nameof(TimerManager)));
    }

    [Fact]
    public void Counted_loop_finishes_and_the_endless_restart_makes_it_endless_again()
    {
        var finished = 0;
        var timer = Timer.LoopAction(1f, 3, Fire, () => finished++)!;
        Run(10, 0.25f); // 2.5 s
        Assert.Equal(2, _fired);
        // Total time is now 7.5 s, enough for seven periods, but the count of 3 stops the loop and
        // the finish callback runs once.
        Run(20, 0.25f);
        Assert.Equal(3, _fired);
        Assert.Equal(1, finished);
        Assert.True(timer.isCompleted);

        // Restarting with a period and callback drops the count, so loopCount becomes null and 10
        // s at 0.5 s give 20 more firings. Steps of 0.25 s are exact in binary, which allows exact
        // counts here.
        timer.Restart(0.5f, Fire);
        Run(40, 0.25f); // 10 s
        Assert.Equal(3 + 20, _fired);
        Assert.False(timer.isCompleted);
        Assert.Null(timer.loopCount);
    }

    [Fact]
    public void Frame_delay_fires_when_the_frame_counter_reaches_its_target()
    {
        Timer.DelayFrameAction(3, Fire);
        Run(2);
        Assert.Equal(0, _fired);
        Run(1);
        Assert.Equal(1, _fired);
        // Zero frames fires on the first tick instead of never.
        Timer.DelayFrameAction(0, Fire);
        Run(1);
        Assert.Equal(2, _fired);
    }

    [Fact]
    public void Timer_errors_are_logged_and_the_service_goes_on()
    {
        using var log = Log.Capture();
        // Throws each time it fires and must neither stop the other loop nor end the frame. The
        // bound of 9 in ten frames leaves room for rounding at the period's edge.
        Timer.LoopAction(0.1f, () => throw new InvalidOperationException("bad callback"));
        Timer.LoopAction(0.1f, Fire);
        Run(10, 0.1f);
        Assert.True(_fired >= 9);
        Assert.Contains(log.Errors, line => line.Contains("bad callback", StringComparison.Ordinal));
    }

    [Fact]
    public void Timers_tick_at_the_timer_step_before_component_updates()
    {
        // The probe exists before the manager, so a manager ticking in its own Update would run after it.
        var probe = new GameObject("probe").AddComponent<Probe>();
        var firedFrame = -1;
        Timer.DelayAction(0.25f, () => firedFrame = Time.FrameCount);
        probe.Read = () => firedFrame;
        Run(30);
        Assert.NotNull(Host.World.Find(nameof(TimerManager)));
        Assert.True(firedFrame > 0);
        // Finds the first frame in which the probe's Update saw the firing. Had the timer ticked
        // after the probe, the value would show up one frame later than firedFrame.
        var seenAt = probe.Seen.FindIndex(v => v > 0) + 1; // Seen[i] was read in frame i + 1
        Assert.Equal(firedFrame, seenAt);
    }

    [Fact]
    public void Manager_made_before_the_first_frame_joins_the_frame_loop()
    {
        // The manager is made for this second host before it has ticked, so it must hook into a
        // loop that has not started yet.
        using var host = new EngineHost(); // a new game, no frame run yet
        Timer.DelayAction(0.1f, Fire);
        for (var i = 0; i < 10; i++) host.Tick(Frame);
        Assert.Equal(1, _fired);
    }

    [Fact]
    public void Destroyed_owner_ends_the_timer_and_blocks_restart()
    {
        var owner = new GameObject("owner").AddComponent<Probe>();
        var timer = Timer.DelayAction(1f, Fire, autoDestroyOwner: owner)!;
        Run(30);
        Host.World.Destroy(owner.GameObject);
        Run(60);
        Assert.Equal(0, _fired);
        Assert.True(timer.isDone);
        // With its owner gone the timer must refuse to restart, otherwise the callback would run
        // against a destroyed component.
        timer.Restart();
        Assert.True(timer.isDone);
        Run(90);
        Assert.Equal(0, _fired);
    }

    [Fact]
    public void Persistent_timers_tick_after_the_ordinary_ones()
    {
        var order = new List<string>();
        var manager = Timer.EnsureManager();
        // Built directly because isPersistence is set on the timer object. The 0.01 s period is
        // shorter than a frame, so both timers are due in the one frame that runs and the list
        // shows their order.
        var persistent = new LoopTimerFactory().Make(() => order.Add("persistent"), isPersistence: true);
        Timer.LoopAction(0.01f, () => order.Add("ordinary"));
        manager.Add(persistent);
        Run(1);
        Assert.Equal(["ordinary", "persistent"], order);
    }

    private sealed class LoopTimerFactory
    {
        public LoopTimer Make(Action onComplete, bool isPersistence) =>
            new(0.01f, onComplete, null, false, false, null, null, null) { isPersistence = isPersistence };
    }

    public static TheoryData<string> OwnedForms => ["delay", "loop", "frames"];

    [Theory]
    [MemberData(nameof(OwnedForms))]
    public void A_timer_a_component_schedules_through_itself_ends_with_it_and_an_ownerless_one_does_not(string form)
    {
        var owner = new GameObject("owner").AddComponent<Probe>();
        var ownerless = 0;
        switch (form)
        {
            case "delay": owner.DelayAction(1f, Fire); break;
            case "loop": owner.LoopAction(1f, Fire); break;
            default: owner.DelayFrameAction(30, Fire); break;
        }
        Timer.LoopAction(0.25f, () => ownerless++, autoDestroyOwner: null);
        // 20 frames end before any owned form is due, at 1 s or 30 frames, so a later firing could
        // only come from a timer that outlived its owner. The ownerless loop keeps running across
        // the destruction.
        Run(20);
        Host.World.Destroy(owner.GameObject);
        Run(120);
        Assert.Equal(0, _fired);
        Assert.True(ownerless >= 8, $"the ownerless loop ran {ownerless} times");
    }

    /// <summary>Every timer the game starts names its owner: a component's own (<c>this.DelayAction</c>) or, on purpose, none.</summary>
    [Fact]
    public void Every_timer_the_game_starts_names_its_owner()
    {
        // Matches calls on the Timer class itself. Calls such as owner.DelayAction pass their
        // owner along and need no check.
        var call = new System.Text.RegularExpressions.Regex(@"\bTimer\.(DelayAction|LoopAction|DelayFrameAction)\(");
        var unnamed = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Support.RepoPaths.Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.EndsWith($"Core{Path.DirectorySeparatorChar}Timer.cs")) continue;
            var text = File.ReadAllText(file);
            foreach (System.Text.RegularExpressions.Match m in call.Matches(text))
            {
                // The call's own parentheses.
                var depth = 0;
                // Starts on the opening parenthesis, the last character of the match, so depth
                // goes to 1 first and returns to 0 at the call's own closing one. Nested calls and
                // lambdas in the arguments are stepped over.
                var end = m.Index + m.Length - 1;
                for (; end < text.Length; end++)
                {
                    if (text[end] == '(') depth++;
                    else if (text[end] == ')' && --depth == 0) break;
                }
                var args = text[m.Index..Math.Min(end + 1, text.Length)];
                // Passing null also satisfies the check, since the aim is a stated choice. The
                // line reported is the number of newlines before the call plus one.
                if (!args.Contains("autoDestroyOwner:", StringComparison.Ordinal))
                    unnamed.Add($"{Path.GetRelativePath(Support.RepoPaths.Root, file)}:{text[..m.Index].Count(c => c == '\n') + 1}");
            }
        }
        Assert.True(unnamed.Count == 0, "timers without an owner (schedule through the component, or pass autoDestroyOwner: null on purpose): "
                                       + string.Join(", ", unnamed));
    }

    /// <summary>
    /// Serves both as a timer owner and as a recorder. Without Read it does nothing in Update; with
    /// it, Seen gains one entry per frame, so an index maps to a frame number.
    /// </summary>
    private sealed class Probe : Component
    {
        public Func<int>? Read;
        public readonly List<int> Seen = new();
        protected override void Update()
        {
            if (Read != null) Seen.Add(Read());
        }
    }
}
