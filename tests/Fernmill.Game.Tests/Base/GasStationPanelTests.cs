/*
 * Tests the gas station panel, where fills bought by video or diamonds add fuel time and raise the
 * dollar bonus. Each fill adds 30 minutes to an end time kept in PlayerData and climbs one step of
 * 10%, up to 30%. The panel is opened by event, filled by a button or by SetAfterTimer, and then
 * time moves in two ways: TestClock.Advance shifts the wall clock the fuel drains on, and
 * RunSeconds runs the frames in which the panel notices.
 */
using Fernmill.Game.Base;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

[Collection(AloneCollection.Name)]
public sealed class GasStationPanelTests : BaseHost
{
    /// <summary>
    /// The unlock is set before the sheet is built. With the station locked, the event in Open
    /// would show a lock tip and no panel.
    /// </summary>
    public GasStationPanelTests() : base(beforeSheet: _ => ArchiveSystem.GasStationUnlock = true)
    {
    }

    private GasStationPanel Gas => Sheet.GasStationPanel!;

    private void Open()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterGasStation);
        Run(1);
    }

    /// <summary>
    /// Only the end time is stored, so what is left is worked out from the clock. It turns negative
    /// once the fuel has run out.
    /// </summary>
    private TimeSpan Remaining => PlayerData.GasEarningsTime - Engine.Timing.Clock.Now;

    [Fact]
    public void A_first_fill_by_video_gives_30_minutes_and_a_10_percent_bonus()
    {
        Open();
        Click(Gas.VideoBtn);
        Assert.Equal(["video_add_gas"], Videos);
        Assert.Equal(TimeSpan.FromMinutes(30), Remaining);
        Assert.Equal(0.1f, Config.CurrentGasGain);
        Assert.Equal(1.1f, CurrencySystem.DollarMulti, 5);
        Assert.Equal("10%", Gas.GainContentText!.Content);
        // A full bar stands for 120 minutes, so 30 minutes fill a quarter of it and 90 minutes
        // fill 0.75.
        Assert.Equal(0.25f, Gas.ProgBar!.FillAmount, 4);
        Assert.Equal("00:30:00", Gas.ProgText!.Content);
        Assert.Contains(Analytics, a => a.Name == "custom_gas_get_extra" && a.Json.Contains("Ad"));
        RunSeconds(1.1f);
        Assert.True(Gas.VideoBtn!.IsInteractable());
        Assert.True(Gas.GemBtn!.IsInteractable() || ArchiveSystem.DiamondAmount < GasStationPanel.GemPrice);
    }

    [Fact]
    public void Four_fills_in_a_row_climb_the_ladder_to_30_percent_and_the_fourth_is_refused()
    {
        ArchiveSystem.DiamondAmount = 100;
        Open();
        Click(Gas.GemBtn);
        Assert.Equal(0.1f, Config.CurrentGasGain);
        Click(Gas.VideoBtn);
        Assert.Equal(0.2f, Config.CurrentGasGain);
        Click(Gas.GemBtn);
        // Two of the three fills were paid with diamonds at 20 each, and the video one was free:
        // 100 - 40 = 60.
        Assert.Equal(60, ArchiveSystem.DiamondAmount);
        Assert.Equal(0.3f, Config.CurrentGasGain);
        Assert.Equal("30%", Gas.GainContentText!.Content);
        Assert.Equal(TimeSpan.FromMinutes(90), Remaining);
        Assert.False(Gas.VideoBtn!.IsInteractable());
        Assert.False(Gas.GemBtn!.IsInteractable());

        Assert.False(Gas.SetAfterTimer());
        // Pressed although it is not interactable: neither the fuel, the diamonds nor the fill
        // count may change.
        Gas.GemBtn.Press();
        Assert.Equal(TimeSpan.FromMinutes(90), Remaining);
        Assert.Equal(60, ArchiveSystem.DiamondAmount);
        Assert.Equal(3, PlayerData.GasEarningsVideoCount);
        Assert.Equal(0.75f, Gas.ProgBar!.FillAmount, 4);
    }

    [Fact]
    public void Below_90_minutes_a_fill_goes_in_and_the_tank_never_holds_more_than_two_hours()
    {
        Open();
        for (var i = 0; i < 3; i++) Gas.SetAfterTimer();
        // One second takes the tank from 90 minutes to 89:59, just under the limit, so a fill is
        // allowed again. It ends at 119:59, which is why the tank cannot pass two hours.
        TestClock.Advance(TimeSpan.FromSeconds(1));
        RunSeconds(1.1f);
        Assert.True(Gas.VideoBtn!.IsInteractable());
        Click(Gas.VideoBtn);
        Assert.Equal(TimeSpan.FromMinutes(120) - TimeSpan.FromSeconds(1), Remaining);
        Assert.False(Gas.SetAfterTimer());
    }

    [Fact]
    public void Fills_while_the_tank_is_at_90_minutes_are_refused()
    {
        Open();
        for (var i = 0; i < 3; i++) Assert.True(Gas.SetAfterTimer());
        Assert.Equal(TimeSpan.FromMinutes(90), Remaining);
        Assert.False(Gas.VideoBtn!.IsInteractable());
        Assert.False(Gas.SetAfterTimer());
        Assert.Equal(TimeSpan.FromMinutes(90), Remaining);
    }

    [Fact]
    public void The_bonus_ends_with_the_fuel_and_the_next_fill_keeps_the_counted_fills()
    {
        Open();
        for (var i = 0; i < 3; i++) Gas.SetAfterTimer();
        TestClock.Advance(TimeSpan.FromMinutes(91));
        RunSeconds(1.1f);
        Assert.False(PlayerData.IsCanGetGasEarnings);
        Assert.Equal(0f, Config.CurrentGasGain);
        Assert.Equal("0%", Gas.GainContentText!.Content);
        Assert.False(Gas.ProgText!.GameObject.ActiveSelf);
        Assert.True(Gas.VideoBtn!.IsInteractable());

        Click(Gas.VideoBtn);
        // The fill count outlives the fuel, so this fill returns straight to 30% instead of
        // starting again at 10%. The time does start over, at 30 minutes.
        Assert.Equal(0.3f, Config.CurrentGasGain);
        Assert.Equal(TimeSpan.FromMinutes(30), Remaining);
    }

    [Fact]
    public void After_a_restart_past_the_tanks_end_the_bonus_is_over()
    {
        Open();
        Gas.SetAfterTimer();
        TestClock.Advance(TimeSpan.FromMinutes(45));
        // Nothing ran while the game was closed: the stored flag still says there is fuel.
        Fernmill.Game.Kit.Timer.Reset();
        Assert.True(PlayerData.IsCanGetGasEarnings);
        // The 30 minute fill ended 15 minutes ago, so the gain is zero even though the stored flag
        // is still set. Restarting then clears the flag itself.
        Assert.Equal(0f, Config.CurrentGasGain);
        Assert.Equal(1f, CurrencySystem.DollarMulti);
        Restart();
        Assert.False(PlayerData.IsCanGetGasEarnings);
    }

    [Fact]
    public void The_fuel_drains_on_the_wall_clock_across_a_restart()
    {
        Open();
        Gas.SetAfterTimer();
        Gas.SetAfterTimer();
        TestClock.Advance(TimeSpan.FromMinutes(20));
        Restart();
        Assert.Equal(TimeSpan.FromMinutes(40), Remaining);
        Assert.Equal(0.2f, Config.CurrentGasGain);
        // Two fills give 60 minutes, and 20 pass while closed. The 40 left are 2400 of 7200
        // seconds, a third of the bar.
        Assert.Equal(40 * 60 / GasStationPanel.FullBarSeconds, Sheet.GasStationPanel!.ProgBar!.FillAmount, 3);
    }

    [Theory]
    [InlineData(19, true, 19)]
    [InlineData(20, false, 0)]
    public void The_gem_button_fills_for_20_diamonds_and_opens_the_shop_below(int diamonds, bool opensShop, int left)
    {
        ArchiveSystem.DiamondAmount = diamonds;
        Open();
        Gas.GemBtn!.Press();
        Settle();
        Assert.Equal(opensShop, DialogCanvasController.DicOpenedDialogs.TryGetValue(DialogsNames.DialogShop, out var shop) && shop.GameObject.ActiveSelf);
        Assert.Equal(left, ArchiveSystem.DiamondAmount);
        // With 19 diamonds no fill happens and the end time lies in the past, so a negative
        // remainder is raised to zero before comparing.
        Assert.Equal(opensShop ? TimeSpan.Zero : TimeSpan.FromMinutes(30), Remaining < TimeSpan.Zero ? TimeSpan.Zero : Remaining);
    }

    [Fact]
    public void The_tank_picture_rises_with_the_fuel_and_bubbles_above_the_middle()
    {
        var oil = Gas.oilCtrl!;
        oil.SetFillAmount(0.25f);
        // The picture starts at height 20 and travels 111 units, so a quarter tank sits at 47.75.
        // Bubbles are off at 0.25 and on at 0.5.
        Assert.Equal(20 + 111 * 0.25f, oil.oil!.AnchoredPosition.Y, 3);
        Assert.False(oil.bubbles!.ActiveSelf);
        oil.SetFillAmount(0.5f);
        Assert.True(oil.bubbles.ActiveSelf);
    }
}
