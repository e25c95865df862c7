/*
 * Checks that a running income gain survives closing the game, because its end depends on wall
 * clock time and not on time played. Start boots a game on a shared save folder and puts the fake
 * clock in place, so two games in a row see the same archive and the same time. The first game
 * must be disposed before the second starts, and the clock is advanced only between those steps.
 */
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy.Rewards;

/// <summary>The real game, closed and started again on the same save files, with a wall clock that moves only when told.</summary>
public sealed class IncomeGainRestartTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so parallel or earlier runs cannot
    /// leave saves in it.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-gain-" + Guid.NewGuid().ToString("N"));
    private readonly FakeClock _clock = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        // The clock is static, so the fake one would otherwise stay in place for later tests.
        Clock.Reset();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    private TestGame Start()
    {
        var game = new TestGame(_dataDir);
        Clock.Current = _clock;                          // after the start, which installs its own clock
        HudTemplates.Register(AddressableSystem.Catalogue);
        game.Boot();
        Assert.Null(game.Session.StartupError);
        IncomeGainSystem.Initialize();
        return game;
    }

    private static IncomeGainBtnController Button() =>
        UICanvasController.UICanvasObject!.GetComponentInChildren<IncomeGainBtnController>()!;

    [Fact]
    public void A_gain_watched_before_a_restart_goes_on_after_it_and_ends_two_minutes_after_its_start()
    {
        using (var first = Start())
        {
            // The fake video reports 1 at once, which counts as watched to the end, so the gain
            // starts within the press.
            FakeServices.Videos((_, done) => done(1));
            Button().buttonIncome!.Press();
            Assert.True(IncomeGainSystem.isCounting);
            Assert.Equal(1.5f, CurrencySystem.DollarMulti);
        }

        // A minute passes while no game is running; 120 - 60 seconds leaves the 00:01:00 expected
        // below.
        _clock.Advance(TimeSpan.FromSeconds(60));
        using var second = Start();
        Assert.True(IncomeGainSystem.isCounting);
        Assert.Equal(1.5f, CurrencySystem.DollarMulti);
        second.Tick(70);                                  // the first refresh of the button
        var button = Button();
        Assert.False(button.buttonIncome!.Interactable);
        Assert.Equal("00:01:00", button.textTimer!.Content);
        var before = ArchiveSystem.DollarAmount.value;
        CurrencySystem.ObtainDollar(1000, false, true);   // a sale after the restart pays half as much again
        Assert.Equal(before + 1500, ArchiveSystem.DollarAmount.value);

        // 60 + 61 = 121 seconds since the start, one past the two minutes, so the next refresh
        // finds the gain over.
        _clock.Advance(TimeSpan.FromSeconds(61));
        second.Tick(70);
        Assert.False(IncomeGainSystem.isCounting);
        Assert.True(button.buttonIncome.Interactable);
        Assert.Equal(1f, CurrencySystem.DollarMulti);
    }
}
