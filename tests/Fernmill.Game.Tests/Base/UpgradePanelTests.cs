/*
 * Checks the upgrade panel from its stored levels to its buttons. A test writes levels and a
 * dollar balance into the static PlayerData and ArchiveSystem, opens the panel through its event,
 * clicks a unit's button, then reads back levels, balance, raised events and what the unit shows.
 * Items 0, 1 and 2 are blade size, count and speed, and items 5 and 6 are truck speed and
 * capacity. Blade items climb in tiers of ten with a breakthrough between them, while truck items
 * end at level 10. Levels meant for the first drawing have to be stored before Open.
 */
using Fernmill.Engine.UI;
using Fernmill.Game.Base;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because these tests
/// write to static PlayerData and ArchiveSystem.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class UpgradePanelTests : BaseHost
{
    /// <summary>
    /// Looked up on each use; the null-forgiving mark means a sheet without an upgrade panel fails
    /// the test at the first member access.
    /// </summary>
    private UpgradePanel Panel => Sheet.UpgradePanel!;
    private UpgradeUnit Unit(int item) => Panel.UpgradeUnits[item];

    /// <summary>
    /// Goes through the event rather than a direct call on the panel, so the sheet's own wiring is
    /// tested too; the frame runs before anything is read or clicked.
    /// </summary>
    private void Open()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterUpgrade);
        Run(1);
    }

    /// <summary>
    /// The order of the checks matters: a visible max marker wins over both buttons, and pay wins
    /// over video. "none" means that all three are hidden.
    /// </summary>
    private static string Shown(UpgradeUnit unit) =>
        unit.MaxMarker!.ActiveSelf ? "max" : unit.PayButton!.GameObject.ActiveSelf ? "pay" : unit.VideoButton!.GameObject.ActiveSelf ? "video" : "none";

    /// <summary>
    /// A step is priced by the row of the level it leads to, not of the current one. At level 0 the
    /// price comes from row 1, which is 109 for item 0 and 93 for item 1.
    /// </summary>
    private long NextPrice(int item) => UpgradePanel.GetPriceByIndex(Config[PlayerData.GetUpgradeItemByIndex(item) + 1], item);

    /// <summary>
    /// A spare of 0 proves that a balance equal to the price is enough; a spare of 1 proves that
    /// only the price is taken.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(2, 7, 1)]
    [InlineData(5, 4, 0)]
    [InlineData(6, 9, 1)]
    public void With_enough_dollars_the_pay_button_buys_the_next_step_at_the_next_rows_price(int item, int level, long spare)
    {
        PlayerData.SetUpgradeItemByIndex(item, level);
        var price = NextPrice(item);
        Assert.True(price > 0);
        ArchiveSystem.DollarAmount = price + spare;
        Open();
        // Units 5 and 6 sit on sheet two, so its tab, the second child of BottonArr, has to be
        // pressed before their buttons can be used.
        if (item >= 5) Click(Panel.Transform.Find("BottonArr")!.GetChild(1).GameObject.GetComponent<Button>());
        Assert.Equal("pay", Shown(Unit(item)));
        Assert.Equal("$ " + new Fernmill.Game.Kit.BigNumber(price).ValueString, Unit(item).btnArr!.Find("UpgradeBtn/Text")!.GameObject.GetComponent<Text>()!.Content);
        // The bar shows progress within a tier of ten: level 7 gives 0.7 and level 9 gives 0.9.
        Assert.Equal((level % 10) * 0.1f, Unit(item).bar!.FillAmount, 4);

        Click(Unit(item).PayButton);
        Assert.Equal(level + 1, PlayerData.GetUpgradeItemByIndex(item));
        Assert.Equal(spare, ArchiveSystem.DollarAmount.value);
        // The event has to carry the level after the purchase, so buying from level 3 reports 4.
        Assert.Contains(Raised, r => r.Name == CustomEventNames.UpgradeAttribute && r.Payload is UpgradeItem(var i, var l) && i == item && l == level + 1);
    }

    [Fact]
    public void One_dollar_short_shows_the_video_button_and_only_a_watched_video_gives_the_step_for_free()
    {
        // One below the first size step: 109 - 1 = 108, so paying is just out of reach.
        var balance = NextPrice(0) - 1;
        ArchiveSystem.DollarAmount = balance;
        Open();
        Assert.Equal("video", Shown(Unit(0)));

        // Result 0 plays the video without granting anything and result 1 grants the step. Both
        // clicks ask for a video, hence two entries in Videos but one level gained.
        VideoResult = 0;
        Click(Unit(0).VideoButton);
        Assert.Equal(0, PlayerData.FanSizeLevel);
        VideoResult = 1;
        Click(Unit(0).VideoButton);
        Assert.Equal(["video_upgrade", "video_upgrade"], Videos);
        Assert.Equal(1, PlayerData.FanSizeLevel);
        Assert.Equal(balance, ArchiveSystem.DollarAmount.value);
    }

    [Fact]
    public void A_balance_that_dropped_after_the_panel_was_drawn_buys_nothing()
    {
        var price = NextPrice(1);
        ArchiveSystem.DollarAmount = price;
        Open();
        Assert.Equal("pay", Shown(Unit(1)));
        // Lowered behind a pay button that is already showing, so the click itself has to check
        // the balance again. The refused click must also leave the unit on its video button.
        ArchiveSystem.DollarAmount = price - 10;

        Click(Unit(1).PayButton);
        Assert.Equal(0, PlayerData.FanNumLevel);
        Assert.Equal(price - 10, ArchiveSystem.DollarAmount.value);
        Assert.DoesNotContain(Raised, r => r.Name == CustomEventNames.UpgradeAttribute);
        Assert.Equal("video", Shown(Unit(1)));
    }

    [Fact]
    public void Topping_the_last_blade_item_of_a_tier_turns_sheet_one_into_the_breakthrough_screen()
    {
        // Items 0 and 2 already stand at the top of the first tier, so the single step of item 1
        // from 9 to 10 completes all three.
        PlayerData.SetUpgradeItemByIndex(0, 10);
        PlayerData.SetUpgradeItemByIndex(2, 10);
        PlayerData.SetUpgradeItemByIndex(1, 9);
        ArchiveSystem.DollarAmount = 1_000_000;
        Open();
        Assert.Equal("max", Shown(Unit(0)));
        // 10 % 10 would give an empty bar, so a topped item has to be drawn full as a case of its
        // own.
        Assert.Equal(1f, Unit(0).bar!.FillAmount);
        Assert.True(Panel.sheet1Root!.GameObject.ActiveSelf);

        Click(Unit(1).PayButton);
        Assert.Equal(10, PlayerData.FanNumLevel);
        Assert.True(PlayerData.IsFanNumUitimate);
        Assert.Equal("max", Shown(Unit(1)));
        Assert.False(Panel.sheet1Root.GameObject.ActiveSelf);
        var maxRoot = Panel.Transform.Find("MaxRoot")!;
        Assert.True(maxRoot.GameObject.ActiveSelf);
        // Collects the indexes of the active children, so a second picture left on fails as surely
        // as a missing first one.
        Assert.Equal([0], Enumerable.Range(0, maxRoot.ChildCount).Where(i => maxRoot.GetChild(i).GameObject.ActiveSelf));
        Assert.True(Panel.Transform.Find("UitimateBtn")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each array holds the levels of items 0 to 3. A plain breakthrough adds one to all four, as
    /// 20, 20, 20, 1 becomes 21, 21, 21, 2. With the dealer pack, 10, 10, 10, 0 becomes 20, 11, 11,
    /// 0: size jumps to 20 and item 3 stays. Video result 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(1, false, new[] { 10, 10, 10, 0 }, new[] { 11, 11, 11, 1 })]
    [InlineData(0, false, new[] { 20, 20, 20, 1 }, new[] { 20, 20, 20, 1 })]
    [InlineData(1, false, new[] { 20, 20, 20, 1 }, new[] { 21, 21, 21, 2 })]
    [InlineData(1, true, new[] { 10, 10, 10, 0 }, new[] { 20, 11, 11, 0 })]
    public void The_breakthrough_after_a_watched_video_moves_the_blades_into_the_next_tier(int video, bool dealerPack, int[] before, int[] after)
    {
        ArchiveSystem.DrugDealerPack = dealerPack;
        for (var i = 0; i < 4; i++) PlayerData.SetUpgradeItemByIndex(i, before[i]);
        Open();
        var uitimate = Panel.Transform.Find("UitimateBtn")!.GameObject.GetComponent<Button>();
        VideoResult = video;
        Click(uitimate);

        Assert.Equal(["video_uitimate"], Videos);
        Assert.Equal(after, Enumerable.Range(0, 4).Select(PlayerData.GetUpgradeItemByIndex));
        var broke = video == 1;
        Assert.Equal(broke ? 1 : 0, PlayerData.BreakNum);
        Assert.Equal(!broke, PlayerData.IsFanNumUitimate);
        Assert.Equal(!broke, Panel.Transform.Find("MaxRoot")!.GameObject.ActiveSelf);
        Assert.Equal(broke, Panel.sheet1Root!.GameObject.ActiveSelf);
        // Level 11 is one step into the new tier: 11 % 10 = 1, a tenth of the bar.
        if (broke && !dealerPack) Assert.Equal(0.1f, Unit(1).bar!.FillAmount, 4);
    }

    [Fact]
    public void The_workshop_shows_the_blade_items_on_sheet_one_and_the_truck_items_on_sheet_two_and_hides_the_rest()
    {
        Open();
        Assert.Equal([0, 1, 2], ActiveUnits(Panel.sheet1Root!));
        Panel.ShowSheetRoot(1);
        Assert.Equal([5, 6], ActiveUnits(Panel.sheet2Root!));

        // The parent check assigns a unit to its sheet, and ActiveInHierarchy drops units that are
        // hidden themselves or sit on a closed sheet.
        int[] ActiveUnits(Engine.Scene.Transform sheet) =>
            Enumerable.Range(0, UpgradePanel.ItemCount).Where(i => Unit(i).Transform.Parent == sheet && Unit(i).GameObject.ActiveInHierarchy).ToArray();
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Truck_items_stop_at_level_10(int item)
    {
        PlayerData.SetUpgradeItemByIndex(item, 9);
        ArchiveSystem.DollarAmount = 1_000_000;
        Open();
        Panel.ShowSheetRoot(1);
        Click(Unit(item).PayButton);
        Assert.Equal(10, PlayerData.GetUpgradeItemByIndex(item));
        Assert.Equal("max", Shown(Unit(item)));
        Assert.Equal(new UpgradeOffer(item, 10, true, 1f, 0, false, null), UpgradePanel.Evaluate(item));
    }

    [Fact]
    public void The_capacity_ultimate_stores_level_10_for_truck_capacity_and_shows_it_at_the_top()
    {
        PlayerData.SetUpgradeItemByIndex(6, 4);
        Open();
        ArchiveSystem.MaxCapacity = true; // raises "OnMaxCapacityObtained": the panel refreshes
        Assert.Equal(10, PlayerData.TruckCapacityLevel);
        Assert.Equal("max", Shown(Unit(6)));
    }

    [Fact]
    public void A_level_past_the_end_of_the_table_counts_as_the_top_instead_of_a_free_step()
    {
        // The row after the last one reads as price 0, which any balance covers. Judging by price
        // alone would hand out endless free steps, so the level has to be compared with the
        // table's end first.
        var last = Config.UpgradeDatas.Max(r => r.ResID);
        PlayerData.SetUpgradeItemByIndex(2, last);
        Assert.Equal(0, Config[last + 1].FanSpeedPrice);
        Open();
        Assert.Equal("max", Shown(Unit(2)));
        Assert.True(UpgradePanel.Evaluate(2).IsMax);
    }

    [Fact]
    public void The_hand_hint_shows_the_first_time_only_and_any_press_hides_it()
    {
        // Held across both openings, so the last check looks at the same hand that was pressed
        // away.
        var hand = Panel.Transform.Find("Hand")!.GameObject;
        Open();
        Assert.True(hand.ActiveSelf);
        RunSeconds(1.1f);
        Assert.Equal(UpgradePanel.HandTargetX, hand.Transform.LocalPosition.X, 1);
        Panel.OnPointerDown(new PointerEventData());
        Assert.False(hand.ActiveSelf);

        Sheet.UpgradePanel!.ClosePanel();
        // Gives the closing time to finish, so the next Open is a real second opening.
        RunSeconds(0.7f);
        Open();
        Assert.False(hand.ActiveSelf);
    }

    [Fact]
    public void The_automatic_player_buys_the_cheapest_affordable_step()
    {
        // 100 covers both 93 and 81, so the purchase shows that the cheapest step is picked and
        // not merely the first affordable one. It leaves 100 - 81 = 19, too little for any further
        // step.
        ArchiveSystem.DollarAmount = 100;
        Assert.True(UpgradePanel.TryBuyCheapest());
        // Level 1 costs 109 (size), 93 (count), 81 (speed), 300 (truck speed), 250 (capacity): speed is cheapest.
        Assert.Equal(1, PlayerData.FanSpeedLevel);
        Assert.Equal(100 - Config[1].FanSpeedPrice, ArchiveSystem.DollarAmount.value);
        Assert.False(UpgradePanel.TryBuyCheapest());
    }
}
