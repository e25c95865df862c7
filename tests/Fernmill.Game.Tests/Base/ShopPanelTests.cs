/*
 * Tests the shop panel's trucks and skins: buying with diamonds, choosing and unchoosing, five
 * minute skin trials by video, and the tabs. A test sets the diamonds, opens a tab through the
 * shop event, clicks a unit's button, and then compares PlayerData, the button texts and the last
 * BoughtProps event. The bought flag and the chosen index are separate, so an item can be owned
 * without being worn. Trials end by the wall clock, so they need TestClock.Advance and then frames
 * to be noticed.
 */
using Fernmill.Game.Base;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

[Collection(AloneCollection.Name)]
public sealed class ShopPanelTests : BaseHost
{
    private ShopPanel Shop => Sheet.ShopPanel!;
    private ShopUnit Unit(ResType type, int id) => Shop.GetShopUnitByIndex(type, id)!;
    private int Price(ResType type, int id) => Shop.GetShopItemByIndex(type, id)!.Price;
    /// <summary>
    /// Reads the last event rather than a single one, as several clicks in a test each raise their
    /// own. Last throws when none was raised, so tests that expect silence search Raised instead.
    /// </summary>
    private BoughtItem LastBoughtProps => (BoughtItem)Raised.Last(r => r.Name == CustomEventNames.BoughtProps).Payload!;

    /// <summary>
    /// The event opens the sheet on the shop, and the tab is picked afterwards. Tab 0 holds the
    /// trucks and tab 1 the skins, the same numbers as ResType, so a type can be cast to its tab.
    /// </summary>
    private void Open(int tab)
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterGameShop);
        Shop.OnTabClick(tab);
        Run(1);
    }

    /// <summary>
    /// The dialog may stay in the dictionary after it closes, so being listed is not enough and its
    /// object must be on as well.
    /// </summary>
    private bool DiamondShopOpen => DialogCanvasController.DicOpenedDialogs.TryGetValue(DialogsNames.DialogShop, out var d) && d.GameObject.ActiveSelf;

    [Fact]
    public void Every_shop_item_has_its_unit_picture_and_price_and_skin_0_is_owned()
    {
        Open(0);
        for (var id = 0; id < BaseBuildTemplates.ShopTrucks; id++)
        {
            Assert.NotNull(Unit(ResType.Truck, id).Icon!.Sprite);
            Assert.Equal(Price(ResType.Truck, id).ToString(System.Globalization.CultureInfo.InvariantCulture), Unit(ResType.Truck, id).PriceText!.Content);
        }
        Assert.True(Shop.GetShopItemByIndex(ResType.Skin, 0)!.IsBought);
        Assert.Equal(BaseBuildTemplates.ShopSkins, Shop.contentRoot2!.ChildCount);
    }

    [Theory]
    [InlineData(ResType.Truck, 2, 0)]
    [InlineData(ResType.Truck, 0, 5)]
    [InlineData(ResType.Skin, 3, 1)]
    public void With_enough_diamonds_an_item_is_bought_and_chosen(ResType type, int id, int spare)
    {
        ArchiveSystem.DiamondAmount = Price(type, id) + spare;
        Open((int)type);
        var unit = Unit(type, id);
        Assert.Equal("Buy", unit.BuyText!.Content);

        Click(unit.BuyBtn);
        Assert.Equal(spare, ArchiveSystem.DiamondAmount);
        Assert.True(unit.ShopItem!.IsBought);
        Assert.Equal(id, PlayerData.GetStoreItem((int)type));
        Assert.Equal("Selected", unit.BuyText.Content);
        // A truck fills the first value and a skin the second, with -1 in the other. Buying also
        // chooses the item, so the event already carries the new id.
        Assert.Equal(type == ResType.Truck ? new BoughtItem(id, -1) : new BoughtItem(-1, id), LastBoughtProps);
        Assert.Contains(Analytics, a => a.Name == (type == ResType.Truck ? "custom_shop_buy_trunk" : "custom_shop_buy_skin") && a.Json.Contains($"\"{id}\""));
    }

    [Fact]
    public void Too_few_diamonds_open_the_diamond_shop_and_buy_nothing_until_diamonds_come()
    {
        var price = Price(ResType.Skin, 2);
        // One diamond short of the price is the closest balance that must still be refused.
        ArchiveSystem.DiamondAmount = price - 1;
        Open(1);
        Click(Unit(ResType.Skin, 2).BuyBtn);
        Settle();
        Assert.True(DiamondShopOpen);
        Assert.False(Unit(ResType.Skin, 2).ShopItem!.IsBought);
        Assert.Equal(price - 1, ArchiveSystem.DiamondAmount);

        ArchiveSystem.DiamondAmount = price; // the panel refreshes on the change
        Click(Unit(ResType.Skin, 2).BuyBtn);
        Assert.True(Unit(ResType.Skin, 2).ShopItem!.IsBought);
        Assert.Equal(0, ArchiveSystem.DiamondAmount);
    }

    [Fact]
    public void A_diamond_balance_that_dropped_after_the_panel_was_drawn_buys_nothing()
    {
        // Written straight to storage under the balance's key, which raises no change event. The
        // panel is then opened and drawn with enough diamonds for truck 1.
        ArchiveSystem.Storage.Save(nameof(ArchiveKeys.DiamondAmount), Price(ResType.Truck, 1));
        Open(0);
        // The balance drops behind the panel's back (no event): the stale buy button must not give the truck.
        ArchiveSystem.Storage.Save(nameof(ArchiveKeys.DiamondAmount), 3);
        // The button still looks ready to buy, so the purchase has to check the balance again when
        // it is pressed. The 3 diamonds must stay untouched.
        Click(Unit(ResType.Truck, 1).BuyBtn);
        Assert.False(Unit(ResType.Truck, 1).ShopItem!.IsBought);
        Assert.Equal(3, ArchiveSystem.DiamondAmount);
        Assert.Equal(-1, PlayerData.TruckIndex);
        Assert.DoesNotContain(Raised, r => r.Name == CustomEventNames.BoughtProps);
    }

    [Fact]
    public void Pressing_the_chosen_item_unchooses_it_and_pressing_again_chooses_it_back()
    {
        ArchiveSystem.DiamondAmount = 1000;
        Open(0);
        Click(Unit(ResType.Truck, 1).BuyBtn);
        // The first click bought and chose the truck, so this second one takes the choice away.
        // The truck stays owned, which is why its text becomes "Choose" and not "Buy".
        Click(Unit(ResType.Truck, 1).BuyBtn);
        Assert.Equal(-1, PlayerData.TruckIndex);
        Assert.Equal(new BoughtItem(-1, -1), LastBoughtProps);
        Assert.Equal("Choose", Unit(ResType.Truck, 1).BuyText!.Content);
        Click(Unit(ResType.Truck, 1).BuyBtn);
        Assert.Equal(1, PlayerData.TruckIndex);
        Assert.Equal(new BoughtItem(1, -1), LastBoughtProps);

        // Choosing another owned truck gives the first its "Choose" back.
        Click(Unit(ResType.Truck, 0).BuyBtn);
        Assert.Equal(0, PlayerData.TruckIndex);
        Assert.Equal("Choose", Unit(ResType.Truck, 1).BuyText!.Content);
        Assert.Equal("Selected", Unit(ResType.Truck, 0).BuyText!.Content);
    }

    [Fact]
    public void A_skin_trial_shows_the_skin_for_five_minutes_then_the_chosen_skin_again()
    {
        ArchiveSystem.DiamondAmount = Price(ResType.Skin, 1);
        Open(1);
        // An owned and chosen skin is needed first, so that the end of the trial has something to
        // go back to.
        Click(Unit(ResType.Skin, 1).BuyBtn);
        Assert.Equal(1, PlayerData.SkinIndex);

        var trial = Unit(ResType.Skin, 3);
        Click(trial.TryBtn);
        Assert.Equal(["video_try_skin"], Videos);
        // The tried skin has its own index, and the event shows it in place of the chosen one. The
        // chosen skin's button reads "Choose" for as long as the trial runs.
        Assert.Equal(3, PlayerData.SkinTryIndex);
        Assert.Equal(new BoughtItem(-1, 3), LastBoughtProps);
        Assert.False(trial.TryBtn!.IsInteractable());
        Assert.Equal("05:00", trial.TryTimeText!.Content);
        Assert.Equal("Choose", Unit(ResType.Skin, 1).BuyText!.Content);

        TestClock.Advance(TimeSpan.FromMinutes(2));
        // The clock has moved, but the text is redrawn only as frames run. Just over a second is
        // enough for the countdown to show 5:00 - 2:00 = 03:00.
        RunSeconds(1.1f);
        Assert.Equal("03:00", trial.TryTimeText.Content);
        TestClock.Advance(TimeSpan.FromMinutes(3));
        RunSeconds(1.1f);
        // 2 + 3 minutes use up the whole trial. The try index goes back to -1 and a new event
        // brings back skin 1, which had stayed chosen underneath.
        Assert.Equal(-1, PlayerData.SkinTryIndex);
        Assert.Equal(1, PlayerData.SkinIndex);
        Assert.Equal(new BoughtItem(-1, 1), LastBoughtProps);
        Assert.True(trial.TryBtn.IsInteractable());
        Assert.Equal("Selected", Unit(ResType.Skin, 1).BuyText!.Content);
    }

    [Fact]
    public void A_failed_trial_video_changes_nothing()
    {
        // A result of 0 makes the video fail, so no trial may start and no event may tell the game
        // to change the skin.
        VideoResult = 0;
        Open(1);
        Click(Unit(ResType.Skin, 2).TryBtn);
        Assert.Equal(-1, PlayerData.SkinTryIndex);
        Assert.DoesNotContain(Raised, r => r.Name == CustomEventNames.BoughtProps);
    }

    [Fact]
    public void Buying_a_skin_during_a_trial_of_another_ends_the_trial()
    {
        ArchiveSystem.DiamondAmount = 1000;
        Open(1);
        Click(Unit(ResType.Skin, 3).TryBtn);
        Click(Unit(ResType.Skin, 2).BuyBtn);
        Assert.Equal(-1, PlayerData.SkinTryIndex);
        Assert.Equal(new BoughtItem(-1, 2), LastBoughtProps);
        // Clearing the index is not enough: the countdown has to stop too, or its end would later
        // act on a trial that is already over. The try button is free again at once.
        Assert.False(Unit(ResType.Skin, 3).IsCountingDown);
        Assert.True(Unit(ResType.Skin, 3).TryBtn!.IsInteractable());
    }

    [Theory]
    [InlineData(2, 3)]
    [InlineData(7, -1)]
    public void A_trial_running_at_a_restart_resumes_and_one_that_ended_while_closed_is_over(int minutesAway, int tryIndexAfter)
    {
        ArchiveSystem.DiamondAmount = Price(ResType.Skin, 2);
        Open(1);
        Click(Unit(ResType.Skin, 2).BuyBtn);
        Click(Unit(ResType.Skin, 3).TryBtn);

        TestClock.Advance(TimeSpan.FromMinutes(minutesAway));
        Restart();
        Assert.Equal(tryIndexAfter, PlayerData.SkinTryIndex);
        // The bought skin is stored apart from the tried one, so it survives the restart in both
        // cases.
        Assert.Equal(2, PlayerData.SkinIndex);
        // Fetched again after the restart, since the sheet is built anew and a unit taken earlier
        // would belong to the old one.
        var trial = Unit(ResType.Skin, 3);
        Assert.Equal(tryIndexAfter >= 0, trial.IsCountingDown);
        if (tryIndexAfter < 0) return;

        Assert.Equal("03:00", trial.TryTimeText!.Content);
        TestClock.Advance(TimeSpan.FromMinutes(3));
        RunSeconds(1.1f);
        Assert.Equal(-1, PlayerData.SkinTryIndex);
        Assert.Equal(new BoughtItem(-1, 2), LastBoughtProps);
    }

    [Fact]
    public void The_skins_tab_shows_coming_soon_while_a_big_truck_is_chosen()
    {
        // Set directly and before the tab is opened, because the skins tab decides what to show
        // from the chosen truck. The trucks tab stays usable, so another truck can still be
        // picked.
        PlayerData.TruckIndex = 3;
        Open(1);
        Assert.True(Shop.comingSoonRoot!.ActiveSelf);
        Assert.False(Shop.sheetRoot!.GameObject.ActiveSelf);
        Shop.OnTabClick(0);
        Assert.False(Shop.comingSoonRoot.ActiveSelf);
        Assert.True(Shop.sheetRoot.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_skins_badge_goes_the_first_time_the_tab_is_opened()
    {
        var mark = Shop.Transform.Find("BottonArr")!.GetChild(1).Find("Mark")!.GameObject;
        Assert.True(mark.ActiveSelf);
        // Opening the shop on the trucks tab must leave the badge on; only a visit to the skins
        // tab removes it.
        Open(0);
        Assert.True(mark.ActiveSelf);
        Shop.OnTabClick(1);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(1, Sheet.shopItemIndex);
    }
}
