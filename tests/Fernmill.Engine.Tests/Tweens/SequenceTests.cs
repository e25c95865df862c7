/*
 * Checks how a sequence lays tweens, waits and callbacks out on one timeline and plays them. A
 * test builds the timeline first, then moves time with Host.Tick or Frames in small steps, or with
 * BigStep in a single large one. Callbacks usually write to a log, because the main rule is order:
 * those crossed in the same frame run by their time on the timeline, with the tweens set to that
 * moment. Other tests cover loops, nesting, early completion, killing and what may be placed.
 */
using System.Numerics;
using Fernmill.Engine.Tweens;

namespace Fernmill.Engine.Tests.Tweens;

public sealed class SequenceTests : TweenFixture
{
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.05f, 5)]
    [InlineData(0.055f, 6)]
    [InlineData(0.5f, 50)]
    [InlineData(1f, 100)]
    public void An_inserted_callback_fires_on_the_frame_that_reaches_its_time(float time, int expectedFrame)
    {
        var frame = 0;
        var firedAt = new List<int>();
        // The wait makes the sequence one second long, so a callback at 1 s sits exactly on its
        // end. The lambda reads frame when it fires, not when it is added.
        Animate.Sequence().ThenWait(1f).CallAt(time, () => firedAt.Add(frame));
        // At 0.01 s a frame, 0.055 lies between frames 5 and 6 and fires on 6, and time 0 fires on
        // the first tick rather than while building. A hundred steps of 0.01f add up to slightly
        // less than 1, so the last case also needs the clock to tolerate rounding. Running on to
        // frame 120 shows that nothing fires twice.
        for (frame = 1; frame <= 120; frame++) Host.Tick(0.01f);
        Assert.Equal([expectedFrame], firedAt);
    }

    [Fact]
    public void One_big_frame_fires_every_crossed_callback_in_time_order_with_the_tweens_at_that_moment()
    {
        var t = NewTransform();
        var log = new List<string>();
        var seq = Animate.Sequence()
            .Then(Animate.MoveX(t, 1f, 1f).Linear())
            .CallAt(0.25f, () => log.Add($"a x={t.Position.X:0.00}"))
            .ThenCall(() => log.Add($"b x={t.Position.X:0.00}"))
            .Then(Animate.MoveY(t, 2f, 1f).Linear())
            .CallAt(1.5f, () => log.Add($"c y={t.Position.Y:0.00}"))
            .CallAt(0.25f, () => log.Add("a2"))
            .ThenCall(() => log.Add($"d y={t.Position.Y:0.00}"))
            .OnCompleted(() => log.Add("completed"));
        // The X move fills 0 to 1 s and the Y move 1 to 2 s, so at 1.5 s Y is halfway to 2 and
        // logs 1.00. The two callbacks at 0.25 s keep the order in which they were added.
        BigStep(5f);
        Assert.Equal(["a x=0.25", "a2", "b x=1.00", "c y=1.00", "d y=2.00", "completed"], log);
        Assert.False(seq.IsActive);
        Assert.Equal(new Vector3(1, 2, 0), t.Position);
    }

    [Fact]
    public void Then_with_at_and_wait_lay_out_the_timeline()
    {
        float a = -1, b = -1, c = -1, d = -1;
        var called = -1f;
        var elapsed = 0f;
        // Then appends at the end and With starts together with the tween before it: a runs 0 to 1
        // s, b 0 to 0.5 s and c 1 to 2 s. At places d at 0.2 to 0.3 s without moving the end, so
        // the wait covers 2 to 2.5 s and the call lands on 2.5 s.
        var seq = Animate.Sequence()
            .Then(Animate.Value(0f, 1f, 1f, v => a = v).Linear())
            .With(Animate.Value(0f, 1f, 0.5f, v => b = v).Linear())
            .Then(Animate.Value(0f, 1f, 1f, v => c = v).Linear())
            .At(0.2f, Animate.Value(0f, 1f, 0.1f, v => d = v).Linear())
            .ThenWait(0.5f)
            .ThenCall(() => called = elapsed);
        Assert.Equal(2.5f, seq.Duration, 5);

        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // Advanced before the tick, so a callback fired inside the tick reads the time at
                // the end of its frame.
                elapsed += 0.05f;
                Host.Tick(0.05f);
            }
        }

        Run(5); // 0.25 s
        // c has not been reached, so its setter has not run and the marker -1 remains. d is 0.05 s
        // into its 0.1 s.
        Assert.Equal((0.25f, 0.5f, -1f, 0.5f), (a, b, c, d), new TupleComparer());
        Run(25); // 1.5 s
        Assert.Equal((1f, 1f, 0.5f, 1f), (a, b, c, d), new TupleComparer());
        Assert.Equal(-1f, called);
        Run(20); // 2.5 s
        Assert.Equal(2.5f, called, 3);
    }

    [Fact]
    public void A_placed_tween_reads_its_start_when_the_playhead_reaches_it()
    {
        var t = NewTransform();
        Animate.Sequence()
            .Then(Animate.MoveX(t, 1f, 1f).Linear())
            .Then(Animate.MoveY(t, 1f, 1f).Relative().Linear());
        Frames(5, 0.1f);
        // Moved by hand at 0.5 s, before the Y tween begins at 1 s. The relative move must add its
        // 1 to this 3 and end on 4, not start from the position at build time.
        t.Position = t.Position with { Y = 3f };
        Frames(20, 0.1f);
        Assert.Equal(new Vector3(1, 4, 0), t.Position);
    }

    [Fact]
    public void An_endless_restart_loop_replays_tweens_from_their_start_and_refires_callbacks()
    {
        var t = NewTransform();
        var pulses = 0;
        var seq = Animate.Sequence()
            .Then(Animate.Scale(t, 1.1f, 0.7f).Linear())
            .Then(Animate.Scale(t, 1f, 0.7f).Linear())
            .CallAt(0.7f, () => pulses++)
            .WithLoops(-1);
        Frames(91, 0.05f); // 3 cycles of 1.4 s, then 0.35 s into the fourth
        // Halfway from 1 to 1.1, so the fourth cycle again starts from scale 1. The callback fired
        // at 0.7, 2.1 and 3.5 s, and its next time, 4.9 s, is not reached.
        Assert.Equal(1.05f, t.LocalScale.X, 3);
        Assert.Equal(3, pulses);
        Assert.True(seq.IsActive);
    }

    [Fact]
    public void A_big_frame_over_several_cycles_fires_each_cycles_callbacks()
    {
        var log = new List<string>();
        var cycle = 0;
        Animate.Sequence()
            .CallAt(0f, () => log.Add($"start {++cycle}"))
            .CallAt(0.5f, () => log.Add($"mid {cycle}"))
            .ThenWait(1f)
            .WithLoops(3)
            .OnCompleted(() => log.Add("done"));
        // The step is longer than all three one-second cycles together, yet each cycle must run
        // its own callbacks before the next begins, including the one at time 0. The completion
        // callback runs once, after the last cycle.
        BigStep(10f);
        Assert.Equal(["start 1", "mid 1", "start 2", "mid 2", "start 3", "mid 3", "done"], log);
    }

    [Fact]
    public void A_back_and_forth_sequence_plays_backwards_and_crosses_its_callbacks_again()
    {
        float v = -1;
        var crossings = new List<float>();
        var elapsed = 0f;
        Animate.Sequence()
            .Then(Animate.Value(0f, 1f, 1f, x => v = x).Linear())
            .CallAt(0.25f, () => crossings.Add(elapsed))
            .WithLoops(2, LoopMode.PingPong);
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                elapsed += 0.05f;
                Host.Tick(0.05f);
            }
        }

        // Two ping-pong loops are one second forward and one back. At 1.5 s the value is halfway
        // back, and the callback at 0.25 s is crossed again at 2 - 0.25 = 1.75 s. The next 20
        // frames run past the end at 2 s, where the value rests at 0.
        Run(30);
        Assert.Equal(0.5f, v, 3);
        Run(20);
        Assert.Equal(0f, v, 3);
        Assert.Equal(2, crossings.Count);
        Assert.Equal(0.25f, crossings[0], 3);
        Assert.Equal(1.75f, crossings[1], 3);
    }

    [Fact]
    public void Callbacks_of_nested_sequences_keep_time_order_with_their_siblings()
    {
        var log = new List<string>();
        var late = Animate.Sequence().CallAt(0.35f, () => log.Add("inner 0.35")).ThenWait(1f);
        var early = Animate.Sequence().CallAt(0.3f, () => log.Add("inner 0.30")).ThenWait(1f);
        // late is placed before early although its callback comes later, so running one child
        // after the other would log 0.35 ahead of 0.30. Both start at 0, so their inner times
        // equal the outer ones.
        Animate.Sequence()
            .CallAt(0.1f, () => log.Add("outer 0.10"))
            .At(0f, late)
            .At(0f, early)
            .CallAt(0.4f, () => log.Add("outer 0.40"));
        BigStep(2f);
        Assert.Equal(["outer 0.10", "inner 0.30", "inner 0.35", "outer 0.40"], log);
    }

    [Fact]
    public void Complete_runs_the_remaining_callbacks_in_order_and_lands_every_tween_on_its_end()
    {
        var t = NewTransform();
        var log = new List<string>();
        var child = Animate.LocalMove(t, new Vector3(0, 0, 5), 1f).OnCompleted(() => log.Add("child done"));
        var seq = Animate.Sequence()
            .CallAt(0f, () => log.Add("0"))
            .Then(child)
            .CallAt(0.5f, () => log.Add("0.5"))
            .ThenCall(() => log.Add("1"))
            .OnCompleted(() => log.Add("seq done"))
            .OnKilled(() => log.Add("seq ended"));
        var task = seq.AsTask();
        Frames(2, 0.1f);
        // Only the callback at 0 has fired after 0.2 s. Complete plays the rest: the child ends at
        // 1 s and reports before the call appended at that same time, then the sequence reports
        // completion and finally its end. The task result is true for a sequence that completed.
        seq.Complete();
        Assert.Equal(["0", "0.5", "child done", "1", "seq done", "seq ended"], log);
        Assert.Equal(new Vector3(0, 0, 5), t.LocalPosition);
        Assert.True(task.IsCompletedSuccessfully && task.Result);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_from_its_own_callback_stops_the_later_ones_in_the_same_frame()
    {
        var log = new List<string>();
        // Declared apart from its assignment because the callback's lambda refers to it. By the
        // time the callback runs, the variable holds the sequence.
        TweenSequence? seq = null;
        seq = Animate.Sequence()
            .CallAt(0.1f, () => log.Add("first"))
            .CallAt(0.2f, () => { log.Add("kill"); seq!.Kill(); })
            .CallAt(0.3f, () => log.Add("never"));
        BigStep(1f);
        Assert.Equal(["first", "kill"], log);
    }

    [Fact]
    public void Placing_tweens_that_cannot_be_laid_out_is_refused()
    {
        var seq = Animate.Sequence();
        // An endless tween and one timed by speed have no fixed length, so the sequence could not
        // tell where the next item starts.
        Assert.Throws<InvalidOperationException>(() => seq.Then(Animate.Value(0f, 1f, 1f, _ => { }).WithLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => seq.Then(Animate.Value(0f, 1f, 5f, _ => { }).BySpeed()));
        var inner = Animate.Value(0f, 1f, 1f, _ => { });
        seq.Then(inner);
        // Once placed, a tween belongs to its sequence: it cannot join a second one, and it can no
        // longer be killed, paused or delayed on its own, as that would upset the layout.
        Assert.Throws<InvalidOperationException>(() => Animate.Sequence().Then(inner));
        Assert.Throws<InvalidOperationException>(() => inner.Kill());
        Assert.Throws<InvalidOperationException>(() => inner.Pause());
        Assert.Throws<InvalidOperationException>(() => inner.WithDelay(1f));
        // The first tick starts the sequence and closes its layout. The same holds the other way
        // round below: a tween that has already played a frame cannot be placed.
        Host.Tick(0.1f);
        Assert.Throws<InvalidOperationException>(() => seq.Then(Animate.Value(0f, 1f, 1f, _ => { })));
        var played = Animate.Value(0f, 1f, 1f, _ => { });
        Host.Tick(0.1f);
        Assert.Throws<InvalidOperationException>(() => Animate.Sequence().Then(played));
    }

    [Fact]
    public void A_tween_placed_in_a_sequence_is_not_also_played_on_its_own()
    {
        float v = 0;
        var updates = 0;
        Animate.Sequence().ThenWait(1f).Then(Animate.Value(0f, 1f, 1f, x => v = x).OnUpdated(() => updates++));
        Frames(5, 0.1f);
        // At 0.5 s the sequence is still in its wait. A tween also playing by itself would have
        // changed the value by now, called the update callback and raised the active count to 2.
        Assert.Equal(0f, v);
        Assert.Equal(0, updates);
        Assert.Equal(1, Service.ActiveCount);
    }

    /// <summary>
    /// Compares the four values with a tolerance of 0.001, since summed frame times carry rounding.
    /// The constant hash code keeps the equality contract, as tuples that count as equal may differ
    /// in their bits.
    /// </summary>
    private sealed class TupleComparer : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            Close(x.Item1, y.Item1) && Close(x.Item2, y.Item2) && Close(x.Item3, y.Item3) && Close(x.Item4, y.Item4);

        public int GetHashCode((float, float, float, float) obj) => 0;

        private static bool Close(float a, float b) => MathF.Abs(a - b) < 1e-3f;
    }
}
