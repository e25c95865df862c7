/*
 * Checks when a tween starts, how far it has come at a given time and when it ends, across delays,
 * loops, speed-based durations, time scales and oversized steps. Most tweens here are linear, so
 * the expected value follows directly from the time played. Tests configure the tween first and
 * then step the host, because timing options are fixed once a tween has started.
 */
using System.Numerics;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;

namespace Fernmill.Engine.Tests.Tweens;

public sealed class TweenTimingTests : TweenFixture
{
    [Fact]
    public void Start_value_is_read_when_the_delay_has_passed()
    {
        var t = NewTransform();
        Animate.Move(t, new Vector3(10, 0, 0), 1f).Linear().WithDelay(0.5f);
        Frames(3, 0.1f);
        Assert.Equal(Vector3.Zero, t.Position);
        t.Position = new Vector3(4, 0, 0); // moved by someone else while waiting
        Frames(7, 0.1f); // 0.5 s into the move
        // Half of the way from 4 to 10 is 7. A start value read when the tween was created would
        // give 5.
        Assert.Equal(7f, t.Position.X, 3);
    }

    /// <summary>
    /// In the rows below, PingPong plays every second cycle backwards: 1.25 s gives 0.75, and two
    /// cycles end at 0. Incremental starts each cycle where the last one ended, so three cycles
    /// reach 3. The rows at 9 s lie far past the end, and -1 cycles never end.
    /// </summary>
    [Theory]
    // cycles, mode, time, expected value of a 0 -> 1 linear tween of 1 s per cycle
    [InlineData(3, LoopMode.Restart, 1.25f, 0.25f)]
    [InlineData(3, LoopMode.Restart, 2.5f, 0.5f)]
    [InlineData(3, LoopMode.Restart, 9f, 1f)]
    [InlineData(3, LoopMode.PingPong, 0.25f, 0.25f)]
    [InlineData(3, LoopMode.PingPong, 1.25f, 0.75f)]
    [InlineData(3, LoopMode.PingPong, 2.25f, 0.25f)]
    [InlineData(3, LoopMode.PingPong, 9f, 1f)]
    [InlineData(2, LoopMode.PingPong, 9f, 0f)]
    [InlineData(3, LoopMode.Incremental, 1.5f, 1.5f)]
    [InlineData(3, LoopMode.Incremental, 9f, 3f)]
    [InlineData(-1, LoopMode.Restart, 100.25f, 0.25f)]
    [InlineData(-1, LoopMode.PingPong, 101.25f, 0.75f)]
    public void Loops_repeat_as_their_mode_says(int cycles, LoopMode mode, float time, float expected)
    {
        // Starts outside the expected results, so a setter that is never called cannot pass for a
        // 0.
        float v = -1;
        var completed = 0;
        var tween = Animate.Value(0f, 1f, 1f, x => v = x).Linear().WithLoops(cycles, mode).OnCompleted(() => completed++);
        // Rounded because the float quotient can fall just under a whole number, and a plain cast
        // would then drop a frame.
        var frames = (int)MathF.Round(time / 0.05f);
        Frames(frames, 0.05f);
        Assert.Equal(expected, v, 3);
        var ended = cycles > 0 && time >= cycles;
        Assert.Equal(ended ? 1 : 0, completed);
        Assert.Equal(!ended, tween.IsActive);
    }

    [Fact]
    public void A_counted_loop_completes_on_the_frame_its_last_cycle_ends()
    {
        var completedAtFrame = -1;
        var frame = 0;
        Animate.Value(0f, 1f, 0.5f, _ => { }).WithLoops(3, LoopMode.PingPong).OnCompleted(() => completedAtFrame = frame);
        for (frame = 1; frame <= 20; frame++) Host.Tick(0.1f);
        // Three cycles of 0.5 s make 1.5 s, which is 15 ticks of 0.1 s.
        Assert.Equal(15, completedAtFrame);
    }

    [Theory]
    [InlineData(10f, 5f, 2f)]
    [InlineData(7000f, 7000f, 1f)]
    [InlineData(1400f, 7000f, 0.2f)]
    [InlineData(0f, 5f, 0f)]
    public void Speed_based_duration_is_distance_over_speed_at_the_start(float distance, float speed, float expected)
    {
        var t = NewTransform();
        // BySpeed turns the last argument from seconds into units per second: 1400 units at 7000
        // per second take 0.2 s.
        var tween = Animate.LocalMoveY(t, distance, speed).BySpeed().Linear();
        var completed = false;
        tween.OnCompleted(() => completed = true);
        // The distance is measured at the start, so Duration holds the real value only after a
        // first tick. The tick is kept to 1 ms so that it hardly uses up any of the tween.
        Host.Tick(0.001f);
        Assert.Equal(expected, tween.Duration, 4);
        if (expected > 0)
        {
            // Goes on to the halfway point, less the 1 ms already played: 999 frames for a
            // duration of 2 s. A distance of 0 has no halfway point and skips this.
            Frames((int)MathF.Round((expected / 2f - 0.001f) / 0.001f), 0.001f);
            Assert.Equal(distance / 2f, t.LocalPosition.Y, 0);
            Assert.False(completed);
        }
        // Two spare frames cover the truncating cast and rounding in the summed steps.
        Frames((int)(expected / 0.001f) + 2, 0.001f);
        Assert.True(completed);
        Assert.Equal(distance, t.LocalPosition.Y);
    }

    [Fact]
    public void Speed_based_rotation_uses_degrees_per_second()
    {
        var t = NewTransform();
        var tween = Animate.LocalRotate(t, new Vector3(0, 90, 0), 45f).BySpeed();
        Host.Tick(0.01f);
        // A turn of 90 degrees at 45 degrees per second takes 2 s.
        Assert.Equal(2f, tween.Duration, 3);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_0_and_scaled_ones_wait()
    {
        float scaled = 0, unscaled = 0;
        Animate.Value(0f, 1f, 1f, v => scaled = v).Linear();
        Animate.Value(0f, 1f, 1f, v => unscaled = v).Linear().Unscaled();
        Time.TimeScale = 0f;
        // Ten frames of 0.05 s give the unscaled tween 0.5 s and the scaled one nothing. At scale
        // 2, the next five give them 0.25 s and 0.5 s.
        Frames(10, 0.05f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        Time.TimeScale = 2f;
        Frames(5, 0.05f);
        Assert.Equal(0.5f, scaled, 4);
        Assert.Equal(0.75f, unscaled, 4);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start()
    {
        var t = NewTransform();
        t.LocalScale = new Vector3(2);
        float counter = 5;
        // The end is start plus offset, per axis for a vector: 2 + 0.5 = 2.5, and 5 + 3 = 8 for
        // the counter.
        Animate.Scale(t, new Vector3(0.5f), 1f).Relative();
        Animate.To(() => counter, v => counter = v, 3f, 1f).Relative();
        Frames(11, 0.1f);
        Assert.Equal(new Vector3(2.5f), t.LocalScale);
        Assert.Equal(8f, counter);
    }

    [Fact]
    public void A_step_past_the_end_lands_exactly_on_the_end_once()
    {
        var t = NewTransform();
        var completed = 0;
        var updates = 0;
        // OutBack swings beyond its end before settling, so any leftover overshoot would show in
        // the exact comparison.
        Animate.Move(t, new Vector3(1, 2, 3), 0.5f).WithEase(Ease.OutBack).OnUpdated(() => updates++).OnCompleted(() => completed++);
        // One frame six times as long as the tween. It has to start, update once and complete
        // within that frame, and the frames after it must add nothing.
        BigStep(3f);
        Frames(3, 0.1f);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal(1, completed);
        Assert.Equal(1, updates);
        Assert.Equal(0, Service.ActiveCount);
    }

    [Fact]
    public void Zero_duration_applies_the_end_on_its_first_frame()
    {
        float v = 0;
        // Without a duration there is no fraction of time to compute, so the first frame has to go
        // straight to the end value.
        var tween = Animate.Value(0f, 4f, 0f, x => v = x);
        Host.Tick(0.016f);
        Assert.Equal(4f, v);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Timing_cannot_change_after_the_start()
    {
        var tween = Animate.Value(0f, 1f, 1f, _ => { });
        // The first tick starts the tween; from then on its delay, loops and duration are settled,
        // and changing them throws instead of being ignored.
        Host.Tick(0.1f);
        Assert.Throws<InvalidOperationException>(() => tween.WithDelay(1f));
        Assert.Throws<InvalidOperationException>(() => tween.WithLoops(2));
        Assert.Throws<InvalidOperationException>(() => tween.BySpeed());
    }
}
