/*
 * Plays whole games with the automatic player on and checks that it keeps getting somewhere, or
 * that the session's facts say so when it does not. Each test boots a TestGame, ticks it for a
 * number of simulated seconds and reads the progress clock, either from the player itself or from
 * the facts.
 */
using Fernmill.Engine.Timing;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Tests.Harvest;

public sealed class UnattendedProgressTests
{
    /// <summary>
    /// Turns simulated seconds into a number of ticks, dropping any fraction of a tick.
    /// </summary>
    private static int Seconds(float s) => (int)(s / TestGame.Step);

    [Fact]
    public void On_the_island_with_the_landing_walkway_the_unattended_player_never_stalls_for_a_minute()
    {
        // Level 17: plants lie beside and between the landing's rails, where the vehicle cannot cut them from the
        // field; the player used to sway at the landing's mouth for good.
        using var game = new TestGame(level: 17, autoplay: true);
        game.Boot();
        Assert.Null(game.Session.StartupError);
        var player = game.Session.AutoPlayer!;
        var longestGap = 0f;
        var cutAtStart = DataController.Instance.CollectTreeNum;
        // Ticking one step at a time catches the longest gap, which a single look at the end would
        // miss once progress had reset the clock.
        for (var i = 0; i < Seconds(160); i++)
        {
            game.Tick();
            longestGap = MathF.Max(longestGap, player.SecondsSinceProgress);
        }
        Assert.True(longestGap < AutoPlayer.StallSeconds,
            $"no progress for {longestGap:F0} s (level {ArchiveSystem.CurrentLevel}, {DataController.Instance.CollectTreeNum} of {DataController.Instance.AllTreeNum} cut, {player.Restarts} restarts)");
        // Reaching a later level is progress by itself, whatever the cut count reads there.
        Assert.True(DataController.Instance.CollectTreeNum > cutAtStart || ArchiveSystem.CurrentLevel > 17);
        Assert.Equal(true, game.Session.Facts()["autoplay_progressing"]);
    }

    [Fact]
    public void The_bench_facts_tell_a_run_that_stopped_getting_anywhere()
    {
        using var game = new TestGame(autoplay: true);
        game.Boot();
        game.Tick(Seconds(20));
        var facts = game.Session.Facts();
        Assert.Equal(true, facts["autoplay_progressing"]);
        Assert.True((double)facts["autoplay_seconds_since_progress"] < 10);

        // Nothing can move on while the game is out of play (a dialog nobody answers, say).
        GameManager.Instance.SetGameState(GameState.NONE);
        var stoppedAt = Time.TimeSinceStart;
        // Five seconds past the window, so the flag must have turned by then.
        game.Tick(Seconds(AutoPlayer.ProgressWindowSeconds + 5));
        facts = game.Session.Facts();
        Assert.Equal(false, facts["autoplay_progressing"]);
        // The last progress came somewhat before the stop, so the clock may exceed the stopped
        // time; 20 seconds are allowed for that.
        Assert.InRange((double)facts["autoplay_seconds_since_progress"], AutoPlayer.ProgressWindowSeconds, Time.TimeSinceStart - stoppedAt + 20);

        GameManager.Instance.SetGameState(GameState.PLAY);
        game.Tick(Seconds(20));
        Assert.Equal(true, game.Session.Facts()["autoplay_progressing"]);
    }
}
