using Fernmill.Engine.Timing;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Tests.Autoplay;

/// <summary>The unattended player's two paces in the booted game, from a fresh start to the first upgrade.</summary>
public sealed class AutoplayPaceTests
{
    private const int FourMinutes = 4 * 60 * 60;

    /// <summary>One frame of the run: the game time, what the player did, its errand, whether a dialog stood open.</summary>
    private readonly record struct Sample(float At, AutoplayState State, ErrandKind Errand, bool Dialog);

    [Theory]
    [InlineData(PaceKind.Quick)]
    [InlineData(PaceKind.Human)]
    public void The_pace_sets_how_long_the_player_stands_before_an_errand_and_while_a_dialog_is_up(PaceKind kind)
    {
        var pace = AutoplayPace.For(kind);
        using var game = new TestGame(autoplay: true, pace: kind);
        game.Boot();
        var player = game.Session.AutoPlayer!;
        var upgradesAtStart = PlayerData.UpgradeLevelTotal;
        var samples = new List<Sample>();
        void Sample() =>
            // The state decided at the start of the frame just run, against the dialogs it saw then.
            samples.Add(new Sample(Time.TimeSinceStart, player.State, player.Errand,
                DialogCanvasController.DicOpenedDialogs.Values.Any(d => d.AwaitsAnswer)));
        game.RunUntil(() =>
        {
            Sample();
            return PlayerData.UpgradeLevelTotal > upgradesAtStart;
        }, FourMinutes);
        if (pace.LetsGoForDialogs && !samples.Any(s => s.Dialog))
        {
            // No offer came on the way (a field offer waits for the player to stop steering over its pick-up): for a
            // pace that stops for dialogs one comes now, for the reading check below.
            _ = Fernmill.Game.Visitors.InGameArouse.ArouseBooster(BoosterType.DoubleGain, null, null, null);
            for (var i = 0; i < 10 * 60; i++)
            {
                game.Tick();
                Sample();
            }
        }

        Assert.True(ArchiveSystem.WeedTotalSaleAmount > 0, "sold before upgrading");

        // Each errand to a door begins with the player standing still for its reaction time (none at the quick pace).
        var starts = Enumerable.Range(1, samples.Count - 1)
            .Where(i => samples[i].Errand is ErrandKind.Sell or ErrandKind.Upgrade && samples[i].Errand != samples[i - 1].Errand)
            .ToList();
        Assert.Contains(starts, i => samples[i].Errand == ErrandKind.Sell);
        Assert.Contains(starts, i => samples[i].Errand == ErrandKind.Upgrade);
        var measured = 0;
        foreach (var i in starts)
        {
            var still = samples.Skip(i + 1).TakeWhile(s => s.State == AutoplayState.Pausing).ToList();
            // A field offer that opened while the player stood (its pick-up waits for the vehicle to stop) makes the
            // pause a reading time, which the dialog check below covers.
            if (still.Any(s => s.Dialog)) continue;
            measured++;
            var seconds = still.Count == 0 ? 0 : still[^1].At - samples[i].At;
            if (pace.ReactionMinSeconds == 0) Assert.Empty(still);
            else Assert.InRange(seconds, pace.ReactionMinSeconds - 0.05f, pace.ReactionMaxSeconds + 0.05f);
        }
        Assert.True(measured > 0, "no errand began without a dialog in the way");
        if (!pace.LetsGoForDialogs && pace.ReactionMaxSeconds == 0) Assert.DoesNotContain(samples, s => s.State == AutoplayState.Pausing);
        // A person reading a dialog does not drive meanwhile.
        var drivingUnderDialog = samples.Zip(samples.Skip(1), (before, now) => before.Dialog && now.Dialog && now.State is AutoplayState.Sweeping or AutoplayState.Chasing or AutoplayState.OnErrand);
        Assert.Equal(!pace.LetsGoForDialogs, drivingUnderDialog.Any(x => x) || !samples.Any(s => s.Dialog));
    }
}
