/*
 * Tests the rewards that depend on wall clock time: the two-minute income gain, the pay for time
 * offline and the seven-day sign-in calendar. SetLocal moves the fake wall clock, while Seconds
 * runs the game loop without moving that clock, so a test usually sets the time first and then
 * lets a loop tick notice it. Results are read back from the archive, and dialogs are opened on a
 * test canvas where their buttons are pressed. Videos are replaced by callbacks that report 1 for
 * watched and 0 for not watched.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.UI.Hud;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Economy.Rewards;

public sealed class TimedRewardTests : HudHost
{
    /// <summary>12:00:00 local time on 1 May 2024.</summary>
    private static readonly DateTime Noon = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);

    public TimedRewardTests() => SetLocal(Noon);

    /// <summary>
    /// Times are written in local time but the clock is set in UTC; marking the kind explicitly
    /// keeps the conversion right for dates built without one.
    /// </summary>
    private void SetLocal(DateTime local) => TestClock.Set(DateTime.SpecifyKind(local, DateTimeKind.Local).ToUniversalTime());

    /// <summary>
    /// The remaining time is rounded up to whole seconds: at 119.5 seconds, 0.5 is left and
    /// 00:00:01 is shown. At exactly 120 the gain still counts although the timer reads zero.
    /// </summary>
    [Theory]
    // seconds from the start of the gain → running, the time left shown
    [InlineData(0, true, "00:02:00")]
    [InlineData(61, true, "00:00:59")]
    [InlineData(119.5, true, "00:00:01")]
    [InlineData(120, true, "00:00:00")]     // 12:02:00 is still in
    [InlineData(121, false, "00:00:00")]
    [InlineData(-30, false, "00:02:30")]    // the clock was set back: a start in the future has ended
    public void The_income_gain_runs_for_two_minutes_of_wall_clock_both_ends_included(double seconds, bool running, string left)
    {
        ArchiveSystem.IncomeGainStartTime = Noon;
        SetLocal(Noon.AddSeconds(seconds));
        Assert.Equal(running, IncomeGainSystem.isCounting);
        Assert.Equal(running ? 0.5f : 0f, IncomeGainSystem.GainRate);
        Assert.Equal(running ? 1.5f : 1f, CurrencySystem.DollarMulti);
        // The text is compared only while the gain runs, so the times given in the two rows that
        // have ended are not checked.
        if (running) Assert.Equal(left, IncomeGainSystem.TimerString);
    }

    [Fact]
    public void The_refresh_loop_ticks_each_second_while_the_gain_runs_then_rests_until_the_next_gain()
    {
        var refreshes = Record(CustomEventNames.OnIncomeGainStatusChanged);
        IncomeGainSystem.Initialize();
        // A second Initialize must not start a second loop, which would show as two refreshes in
        // the first second.
        IncomeGainSystem.Initialize();
        // Slightly more than a second is run so that rounding in the frame steps cannot leave the
        // tick just outside the span.
        Seconds(1.05f);
        Assert.Single(refreshes);                          // no gain: the first tick pauses the loop
        Seconds(3f);
        Assert.Single(refreshes);

        IncomeGainSystem.IncomeGainStart();
        // Starting the gain raises one refresh at once, without waiting for a tick; the three
        // seconds after it add three more, making five.
        Assert.Equal(2, refreshes.Count);
        Seconds(3.05f);
        Assert.Equal(5, refreshes.Count);
        SetLocal(Noon.AddSeconds(125));
        Seconds(3.05f);
        Assert.Equal(6, refreshes.Count);                  // the tick after the end, then quiet
    }

    [Fact]
    public void The_income_button_plays_the_video_and_shows_the_countdown_until_the_gain_ends()
    {
        var home = CreateHome();
        IncomeGainSystem.Initialize();
        var button = home.GetComponentInChildren<IncomeGainBtnController>()!;
        Assert.True(button.buttonIncome!.Interactable);
        Assert.True(button.textDurationTip!.GameObject.ActiveSelf);
        Assert.Equal("Lasts <color=#99fc33>2</color> minutes", button.textDurationTip.Content);
        Assert.Equal("<color=#99fc33>+50%</color> Income", button.textGainTip!.Content);

        // The callback captures this variable rather than its value, so changing it to 1 later
        // makes the same fake video count as watched.
        var result = 0;
        FakeServices.Videos((placement, done) =>
        {
            Assert.Equal(IncomeGainSystem.VideoPlacement, placement);
            done(result);
        });
        button.buttonIncome.Press();                       // not watched to the end
        Assert.False(IncomeGainSystem.isCounting);
        result = 1;
        button.buttonIncome.Press();
        Assert.True(IncomeGainSystem.isCounting);
        Assert.False(button.buttonIncome.Interactable);
        // The countdown and the duration tip take each other's place; they must not be visible
        // together.
        Assert.True(button.textTimer!.GameObject.ActiveSelf && !button.textDurationTip.GameObject.ActiveSelf);
        Assert.Equal("00:02:00", button.textTimer.Content);
        SetLocal(Noon.AddSeconds(45));
        Seconds(1.05f);
        // 120 - 45 = 75 seconds are left. The tick is needed because the label changes on a
        // refresh, not when the clock moves.
        Assert.Equal("00:01:15", button.textTimer.Content);
        SetLocal(Noon.AddSeconds(121));
        Seconds(1.05f);
        Assert.True(button.buttonIncome.Interactable);
        Assert.False(button.textTimer.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Dollars count part minutes, diamonds only full blocks of twenty: 119.5 minutes give 119.5 *
    /// 60 = 7170 dollars but 5 diamonds, as the sixth block is half a minute short.
    /// </summary>
    [Theory]
    // offline minutes → dollars, diamonds (the span is capped at 120 minutes)
    [InlineData(150, 7200, 6)]
    [InlineData(119.5, 7170, 5)]
    [InlineData(19, 1140, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-30, 0, 0)]                                // a clock set back pays nothing rather than taking
    public void The_offline_reward_pays_sixty_dollars_a_minute_and_a_diamond_per_twenty(double minutes, long dollars, int diamonds)
    {
        // The time away is set directly, so neither a stored quit time nor the clock takes part in
        // this calculation.
        OfflineRewardSystem._timeSub = TimeSpan.FromMinutes(minutes);
        var reward = OfflineRewardSystem.GetRewardAmount();
        Assert.Equal(dollars, reward.dollarAmount.value);
        Assert.Equal(diamonds, reward.diamondAmount);
    }

    [Fact]
    public void The_welcome_back_dialog_pays_three_times_after_a_watched_video_and_once_otherwise()
    {
        CreateDialogCanvas();
        IncomeGainSystem.IncomeGainStart();                // a running gain does not touch the reward
        OfflineRewardSystem._timeSub = TimeSpan.FromMinutes(150);
        var dialog = (DialogOfflineRewardController)OpenDialog(DialogsNames.DialogOfflineReward, DialogOfflineRewardController.Open);
        // 150 minutes are capped at 120, so 120 * 60 = 7200; with the running gain applied it
        // would have been 10,800.
        Assert.Equal("7.2K", dialog.textDollarAmount!.Content);
        Assert.True(dialog.diamondArea!.ActiveSelf);
        FakeServices.Videos((_, done) => done(0));
        dialog.videoButton!.Press();
        Assert.True(dialog.GameObject.ActiveSelf);         // not watched: still open, nothing paid
        Assert.Equal(0, ArchiveSystem.DollarAmount.value);
        FakeServices.Videos((_, done) => done(1));
        dialog.videoButton.Press();
        Assert.False(dialog.GameObject.ActiveSelf);
        // The watched video triples both parts: 3 * 7200 = 21,600 dollars and 3 * 6 = 18 diamonds.
        Assert.Equal(21_600, ArchiveSystem.DollarAmount.value);
        Assert.Equal(18, ArchiveSystem.DiamondAmount);
        dialog.OnCloseBtnClick();                          // a late click pays nothing more
        Assert.Equal(21_600, ArchiveSystem.DollarAmount.value);

        OfflineRewardSystem._timeSub = TimeSpan.FromMinutes(10);
        dialog = (DialogOfflineRewardController)OpenDialog(DialogsNames.DialogOfflineReward, DialogOfflineRewardController.Open);
        // Ten minutes are less than one block of twenty, so there is no diamond to show and its
        // area is hidden.
        Assert.False(dialog.diamondArea!.ActiveSelf);
        dialog.collectButton!.Press();
        // The plain collect adds 10 * 60 = 600 once to the 21,600 already held.
        Assert.Equal(22_200, ArchiveSystem.DollarAmount.value);
    }

    [Fact]
    public void The_last_seen_time_is_stored_at_once_and_every_thirty_seconds()
    {
        OfflineRewardSystem.Initialize();
        Assert.Equal(Noon, ArchiveSystem.LastQuitTime);
        SetLocal(Noon.AddMinutes(1));
        // The clock is already a minute ahead, but 29 seconds of game time are short of the
        // interval; the next 1.1 seconds pass the thirty and store the new time.
        Seconds(29f);
        Assert.Equal(Noon, ArchiveSystem.LastQuitTime);
        Seconds(1.1f);
        Assert.Equal(Noon.AddMinutes(1), ArchiveSystem.LastQuitTime);
    }

    [Fact]
    public void A_sign_in_day_claimed_twice_is_refused_and_the_next_calendar_day_opens_the_next_cell()
    {
        // The first start is placed two minutes before midnight, to show that days are counted by
        // calendar date and not by 24 hours elapsed.
        SetLocal(new DateTime(2024, 5, 1, 23, 58, 0));
        SignSystem.Initialize();
        CreateDialogCanvas();
        var sign = (DialogSignController)OpenDialog(DialogsNames.DialogSign);
        var cells = sign.Cells().ToList();
        Assert.Equal(Enumerable.Range(0, 7), cells.Select(c => c.index));
        Assert.Equal(["Day 1", "Day 7"], new[] { cells[0].textDay!.Content, cells[6].textDay!.Content });
        Assert.True(cells[0].buttonBg!.GameObject.GetComponent<Button>()!.Interactable);
        // Only the first cell is open on the first day; the second waits for the date to change.
        Assert.False(cells[1].buttonBg!.GameObject.GetComponent<Button>()!.Interactable);

        cells[0].buttonBg!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(2000, ArchiveSystem.DollarAmount.value);
        Assert.True(cells[0].obtainedMark!.ActiveSelf);
        Assert.False(cells[0].buttonBg!.GameObject.ActiveSelf);
        Assert.Equal(SingleSignItemController.ClaimedTint, cells[0].itemBg!.Color);
        using (var log = Log.Capture())
        {
            // The handler is called directly because the claimed cell's button is hidden, so the
            // refusal must come from the claim itself and not from the button.
            cells[0].OnButtonClick();                      // the same day again
            Assert.False(SignSystem.Claim(1));             // tomorrow's cell today
            Assert.True(log.Contains("already claimed"));
        }
        Assert.Equal(2000, ArchiveSystem.DollarAmount.value);
        Assert.Equal([0], ArchiveSystem.SignTimes);

        SetLocal(new DateTime(2024, 5, 2, 0, 1, 0));       // three minutes later, but the next calendar day
        // Closing and reopening makes the dialog show the new date, and the cells are fetched
        // again from the controller it returns.
        sign.OnCloseBtnClick();
        sign = (DialogSignController)OpenDialog(DialogsNames.DialogSign);
        var tomorrow = sign.Cells().ElementAt(1);
        Assert.True(tomorrow.buttonBg!.GameObject.GetComponent<Button>()!.Interactable);
        tomorrow.OnButtonClick();
        Assert.Equal(10, ArchiveSystem.DiamondAmount);
        // One new date opens one more cell, so the third is still refused after the second has
        // been claimed.
        Assert.False(SignSystem.CanClaim(2));
        Assert.Equal([0, 1], ArchiveSystem.SignTimes);
    }

    /// <summary>
    /// With nothing claimed, a cell is open when its index is not above the days passed: 3 days
    /// open cells 0 to 3. Nine days open no more than the seven that exist, and a negative count
    /// opens none.
    /// </summary>
    [Theory]
    // days since the first start → the cells claimable on a fresh calendar
    [InlineData(0, new[] { 0 })]
    [InlineData(3, new[] { 0, 1, 2, 3 })]
    [InlineData(9, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    [InlineData(-1, new int[0])]                          // the clock stands before the first start
    public void A_cell_becomes_claimable_on_its_day_and_stays_so(int days, int[] claimable)
    {
        ArchiveSystem.FirstLoginDateTime = Noon.AddDays(-days);
        Assert.Equal(claimable, Enumerable.Range(0, 7).Where(SignSystem.CanClaim));
    }

    /// <summary>
    /// After a number of login days, one more cell than that has been unlocked, so 4 days mean 5
    /// gifts: with 4 claimed one is waiting, with 5 claimed none is.
    /// </summary>
    [Theory]
    // login days, claimed cells → the calendar opens
    [InlineData(4, 4, true)]
    [InlineData(4, 5, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(6, 6, true)]
    [InlineData(6, 7, false)]
    public void The_calendar_opens_while_a_gift_is_waiting(int loginDays, int claimed, bool opens) =>
        Assert.Equal(opens, SignSystem.ShouldOpen(loginDays, claimed));

    [Fact]
    public void The_gifts_of_the_seven_days()
    {
        // A first start six days back makes the seven cells, 0 to 6, claimable at the same moment.
        ArchiveSystem.FirstLoginDateTime = Noon.AddDays(-6);
        IncomeGainSystem.IncomeGainStart();               // the dollar gifts take no income multiplier
        for (var day = 0; day < 7; day++) Assert.True(SignSystem.Claim(day));
        // The total is the plain sum of the dollar gifts; the gain started above would have raised
        // it if it applied.
        Assert.Equal(22_000, ArchiveSystem.DollarAmount.value);
        Assert.Equal(60, ArchiveSystem.DiamondAmount);
        Assert.Equal(2, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.LargerBlade));
        Assert.Equal(3, ArchiveSystem.GetBoosterFreeTimeAmount(BoosterType.InfinityCapacity));
        Assert.Equal(SignSystem.GiftSkinIndex, PlayerData.SkinIndex);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], ArchiveSystem.SignTimes);
    }

    [Fact]
    public void The_first_start_is_stored_once()
    {
        SignSystem.Initialize();
        SetLocal(Noon.AddDays(2));
        // The second start, two days later, must keep the stored date; overwriting it would reset
        // LoginDays to 0 and lock the calendar's later cells again.
        SignSystem.Initialize();
        Assert.Equal(Noon, ArchiveSystem.FirstLoginDateTime);
        Assert.Equal(2, SignSystem.LoginDays);
    }
}
