using Fernmill.Engine.Timing;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI.Dialogs;

namespace Fernmill.Game.Tests.Economy.Rewards;

/// <summary>The real game closed and started again on the same save files after a time away on a wall clock the test moves.</summary>
public sealed class ReturningPlayerTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-return-" + Guid.NewGuid().ToString("N"));
    private FakeClock _clock = new(DateTime.UtcNow);

    public void Dispose()
    {
        Clock.Reset();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    private TestGame Start()
    {
        var game = new TestGame(_dataDir);
        Clock.Current = _clock;                          // after the start, which installs its own clock
        game.Boot();
        Assert.Null(game.Session.StartupError);
        game.Tick(60);
        return game;
    }

    private static bool Open(DialogsNames name) =>
        DialogCanvasController.DicOpenedDialogs.TryGetValue(name, out var d) && d.GameObject.ActiveSelf;

    public enum Away { TwoDays, ClockSetBack, ThreeMinutesOverMidnight }

    [Theory]
    [InlineData(Away.TwoDays, true, true)]
    [InlineData(Away.ClockSetBack, false, false)]
    [InlineData(Away.ThreeMinutesOverMidnight, false, true)]
    public void A_returning_player_is_offered_the_time_away_and_then_the_calendar(Away away, bool offline, bool calendar)
    {
        // The first start is at 23:58 local time and greets nobody.
        var start = new DateTime(2026, 3, 10, 23, 58, 0, DateTimeKind.Local).ToUniversalTime();
        _clock = new FakeClock(start);
        using (var first = Start())
        {
            Assert.False(Open(DialogsNames.DialogOfflineReward));
            Assert.False(Open(DialogsNames.DialogSign));
            // The first day's gift is claimed, so the calendar has a reason to open only on a later day.
            Assert.True(SignSystem.Claim(0));
        }

        _clock = new FakeClock(away switch
        {
            Away.TwoDays => start.AddDays(2),
            Away.ClockSetBack => start.AddHours(-5),
            _ => start.AddMinutes(3),
        });
        using var second = Start();
        var dollars = ArchiveSystem.DollarAmount.value;
        var diamonds = ArchiveSystem.DiamondAmount;
        Assert.Equal(offline, Open(DialogsNames.DialogOfflineReward));
        if (offline)
        {
            Assert.False(Open(DialogsNames.DialogSign));    // the calendar comes after the reward
            var reward = (DialogOfflineRewardController)DialogCanvasController.DicOpenedDialogs[DialogsNames.DialogOfflineReward];
            Assert.Equal(120 * OfflineRewardSystem.DollarsPerMinute, reward.rewardAmount.dollarAmount.value); // capped at two hours
            Assert.Equal(6, reward.rewardAmount.diamondAmount);
            reward.collectButton!.Press();
            second.Tick(240);
            Assert.Equal(dollars + 7200, ArchiveSystem.DollarAmount.value);
            Assert.Equal(diamonds + 6, ArchiveSystem.DiamondAmount);
        }
        else Assert.Equal(dollars, ArchiveSystem.DollarAmount.value);
        Assert.Equal(calendar, Open(DialogsNames.DialogSign));
    }
}
