/*
 * Tests the hand-over between the idle and cutting loops. PlayCut switches to cutting and starts a
 * wait of about 0.3 s. A new cut during the wait restarts it and replaces the pending recovery
 * step, and when it runs out the step is run and idle returns. The constructor loads the clips and
 * starts idle, so each test begins in the idle state.
 */
using Fernmill.Engine.Audio;
using Fernmill.Game.Audio;

namespace Fernmill.Game.Tests.Audio;

public sealed class InGameAudiosTests : AudioHost
{
    public InGameAudiosTests()
    {
        AddAllClips();
        StartAudio();
        InGameAudios.PlayIdle();
    }

    /// <summary>
    /// Checks both loops together, so silence or an overlap fails as well as the wrong loop.
    /// </summary>
    private void AssertCutting(bool cutting)
    {
        Assert.Equal(cutting, Audible(AudiosName.CutWeed));
        Assert.Equal(!cutting, Audible(AudiosName.Idle));
    }

    [Theory]
    [InlineData(6)]   // 0.1 s apart
    [InlineData(12)]  // 0.2 s apart
    [InlineData(16)]  // 0.27 s apart
    public void Cuts_closer_than_the_wait_keep_the_cutting_loop_and_the_idle_loop_returns_after_the_last(int framesApart)
    {
        var recovered = new List<int>();
        AssertCutting(false);
        for (var i = 0; i < 6; i++)
        {
            // The lambda needs its own copy, since a for loop shares one variable among its
            // closures. Without it the last step, which runs after the loop, would record 6
            // instead of 5.
            var cut = i;
            InGameAudios.PlayCut(() => recovered.Add(cut));
            AssertCutting(true);
            Run(framesApart);
            AssertCutting(true);
        }
        Assert.Empty(recovered);
        // The loop already ran framesApart frames after the last cut, so this brings the total to
        // 17 in each case. With 16 frames apart, just one is added.
        Run(17 - framesApart); // 0.28 s after the last cut
        AssertCutting(true);
        Run(3);                // 0.33 s
        AssertCutting(false);
        Assert.Equal([5], recovered);
        Run(60);
        Assert.Equal([5], recovered);
        // The loops were paused and resumed on their own two sources, never stopped or made again.
        Assert.Equal(1, Backend.Count(AudioCommand.Play, "CutWeed"));
        Assert.Equal(1, Backend.Count(AudioCommand.Play, "Idle"));
        Assert.Equal(0, Backend.Count(AudioCommand.Stop));
    }

    [Fact]
    public void Cuts_further_apart_than_the_wait_each_bring_the_idle_loop_back_and_run_their_own_step()
    {
        var recovered = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            var cut = i;
            InGameAudios.PlayCut(() => recovered.Add(cut));
            Run(12);
            AssertCutting(true);
            Run(12);
            AssertCutting(false);
        }
        Assert.Equal([0, 1, 2], recovered);
        Assert.Equal(3, Backend.Count(AudioCommand.Pause, "Idle"));
        Assert.Equal(3, Backend.Count(AudioCommand.Resume, "Idle"));
    }

    [Fact]
    public void PlayIdle_switches_back_at_once_and_the_pending_step_still_runs_when_the_wait_ends()
    {
        var recovered = 0;
        InGameAudios.PlayCut(() => recovered++);
        Run(3);
        InGameAudios.PlayIdle();
        AssertCutting(false);
        Assert.Equal(0, recovered);
        // With the 3 frames before PlayIdle this makes 23 frames, about 0.38 s, so the wait has
        // ended and the step has run once.
        Run(20);
        Assert.Equal(1, recovered);
        AssertCutting(false);
    }

    [Fact]
    public void A_failing_recovery_step_is_logged_and_the_idle_loop_still_returns()
    {
        using var log = Fernmill.Engine.Diagnostics.Log.Capture();
        // The step throws inside the wait's end, so the switch back to idle must not depend on its
        // success.
        InGameAudios.PlayCut(() => throw new InvalidOperationException("smoke is gone"));
        Run(20);
        AssertCutting(false);
        Assert.Contains(log.Errors, e => e.Contains("smoke is gone"));
    }
}
