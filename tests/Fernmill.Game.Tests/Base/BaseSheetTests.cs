/*
 * Tests the base sheet as a whole: how building events open it, which panel shows, how it slides,
 * and what is raised when it closes. A test dispatches an event or calls the manager, runs frames
 * for part or all of the 0.6 s slide, then compares the sheet's height, the active panels, the
 * interstitial hold and the raised events. Sheet, Raised, Analytics and the run helpers come from
 * BaseHost. Time must be run explicitly, since the sheet moves only while frames run.
 */
using Fernmill.Game.Base;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Base;

/// <summary>
/// Events, archive and player data are reached through static members, so tests running side by
/// side would disturb each other. xUnit runs the classes of one collection one after another.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class BaseSheetTests : BaseHost
{
    private float SheetY => Sheet.bgRectTransform!.AnchoredPosition.Y;

    /// <summary>
    /// A panel's position in BaseBuildPanels equals its BaseBuildType value, so the index can be
    /// cast straight to the type. ActiveInHierarchy also requires the parents to be on, so a panel
    /// under a hidden parent does not count.
    /// </summary>
    private List<BaseBuildType> ActivePanels() =>
        Enumerable.Range(0, 5).Where(i => Sheet.BaseBuildPanels[i]!.GameObject.ActiveInHierarchy).Select(i => (BaseBuildType)i).ToList();

    /// <summary>Every name the manager and the panels find a part by is in the built sheet, under the object its class names.</summary>
    [Fact]
    public void Every_part_found_by_name_is_where_its_class_says()
    {
        // Maps each class of part names to the object its paths start from. The roots are
        // functions, so each lookup happens only when that class is checked.
        var under = new Dictionary<Type, Func<Engine.Scene.Transform>>
        {
            [typeof(BaseSheetParts.Sheet)] = () => Sheet.Transform,
            [typeof(BaseSheetParts.Background)] = () => Sheet.bgRectTransform!.Transform,
            [typeof(BaseSheetParts.Shop)] = () => Sheet.ShopPanel!.Transform,
            [typeof(BaseSheetParts.ShopTabs)] = () => Sheet.ShopPanel!.Transform.Find(BaseSheetParts.Shop.Tabs)!,
            [typeof(BaseSheetParts.TryButton)] = () => Sheet.ShopPanel!.GetShopUnitByIndex(ResType.Skin, 0)!.TryBtn!.Transform,
            [typeof(BaseSheetParts.Upgrade)] = () => Sheet.UpgradePanel!.Transform,
            [typeof(BaseSheetParts.Album)] = () => Sheet.AlbumPanel!.Transform,
            [typeof(BaseSheetParts.AlbumCell)] = () => Sheet.AlbumPanel!.contentRoot!.GetChild(0),
            [typeof(BaseSheetParts.License)] = () => Sheet.WeedLicensePanel!.Transform,
        };
        // Comparing the sorted names makes the test fail when a nested class is added to
        // BaseSheetParts without a root here; otherwise its names would go unchecked.
        Assert.Equal(typeof(BaseSheetParts).GetNestedTypes().Select(t => t.Name).Order(), under.Keys.Select(t => t.Name).Order());
        var missing = new List<string>();
        // Reads the string constants by reflection and looks each one up as a path below its root.
        // Constants whose own name ends in "Name" are left out. Misses are gathered in a list, so
        // one failure reports them all, for example as "Shop.Tabs".
        foreach (var (parts, root) in under)
            foreach (var field in parts.GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Name", StringComparison.Ordinal)))
                if (root().Find((string)field.GetRawConstantValue()!) == null) missing.Add($"{parts.Name}.{field.Name}");
        Assert.Empty(missing);
    }

    [Fact]
    public void The_sheet_waits_below_the_screen_with_every_panel_off()
    {
        Assert.Equal(BaseBuildLayout.SheetHeight, Sheet.bgRectHight);
        // The parked centre lies half the sheet's height below zero and a further 200 units down.
        Assert.Equal(-BaseBuildLayout.SheetHeight / 2 - 200, SheetY);
        Assert.Empty(ActivePanels());
        Assert.False(InterstitialHold.IsHeld);
    }

    [Fact]
    public void Opening_slides_up_in_0_6_s_and_closing_raises_play_at_once_and_the_close_event_after_the_slide()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterUpgrade);
        Assert.Equal([BaseBuildType.Upgrade], ActivePanels());
        Assert.True(InterstitialHold.IsHeldBy(BaseBuildUIManager.InterstitialKey));
        RunSeconds(0.3f);
        // Halfway through the 0.6 s slide the sheet must be strictly between its two resting
        // heights, which rules out a jump. The next 0.35 s bring the total to 0.65 s, just past
        // the end.
        Assert.InRange(SheetY, Sheet.ParkedY + 1, Sheet.ShownY - 1);
        RunSeconds(0.35f);
        Assert.Equal(Sheet.ShownY, SheetY);
        Assert.Contains(Analytics, a => a.Name == "custom_upgrade_entry");

        Click(Sheet.UpgradePanel!.closeBtn);
        // Only the play event may be out at this point. The close event has to wait for the slide,
        // and the same list is checked again after 0.5 s to prove it has not come early.
        Assert.Equal([CustomEventNames.SetGamePlayState], RaisedNames);
        RunSeconds(0.5f);
        Assert.Equal([CustomEventNames.SetGamePlayState], RaisedNames);
        Assert.True(InterstitialHold.IsHeld, "interstitials stay back while the sheet is still on screen");
        // Brings the closing time to 0.65 s, past the 0.6 s slide. Only now do the close event,
        // the parked height, the hidden panels and the released hold all appear together.
        RunSeconds(0.15f);
        Assert.Equal([CustomEventNames.SetGamePlayState, CustomEventNames.CloseBaseBuildPanel], RaisedNames);
        Assert.Equal(Sheet.ParkedY, SheetY);
        Assert.Empty(ActivePanels());
        Assert.False(InterstitialHold.IsHeld);
    }

    [Fact]
    public void Closing_from_code_is_the_close_button_and_does_nothing_when_the_sheet_is_down()
    {
        // The sheet is still down here, so this call must raise nothing; a stray play event would
        // otherwise reach the game without any sheet having closed.
        Sheet.CloseSheet();
        Assert.Empty(Raised);
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterFactory);
        Sheet.CloseSheet();
        RunSeconds(0.7f);
        Assert.Equal([CustomEventNames.SetGamePlayState, CustomEventNames.CloseBaseBuildPanel], RaisedNames);
        Assert.False(Sheet.IsSheetUp);
    }

    [Fact]
    public void Entering_another_building_while_closing_switches_panels_and_keeps_the_sheet_up()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterGameShop);
        RunSeconds(0.7f);
        Sheet.ShopPanel!.ClosePanel();
        // Stops 0.2 s into the closing slide, so the next building is entered with about 0.4 s of
        // it left. The following 0.7 s would be long enough for the old close to finish and raise
        // its event if it were not cancelled.
        RunSeconds(0.2f);
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterFactory);
        RunSeconds(0.7f);
        Assert.Equal([BaseBuildType.Factory], ActivePanels());
        Assert.Equal(Sheet.ShownY, SheetY);
        Assert.True(InterstitialHold.IsHeld);
        Assert.DoesNotContain(CustomEventNames.CloseBaseBuildPanel, RaisedNames);
    }

    [Theory]
    [InlineData(CustomEventNames.OnEnterUpgrade, BaseBuildType.Upgrade)]
    [InlineData(CustomEventNames.OnEnterFactory, BaseBuildType.Factory)]
    [InlineData(CustomEventNames.OnEnterGameShop, BaseBuildType.Store)]
    [InlineData(CustomEventNames.OnEnterWeedAlbum, BaseBuildType.Album)]
    [InlineData(CustomEventNames.OnEnterGasStation, BaseBuildType.GasStation)]
    public void Each_building_event_opens_its_own_panel_and_page(string eventName, BaseBuildType type)
    {
        // The museum and the gas station show a lock tip instead of a panel while locked, so both
        // are opened up front. The other three events do not depend on this.
        ArchiveSystem.MuseumUnlock = true;
        ArchiveSystem.GasStationUnlock = true;
        CustomEventManager.DispatchEvent(eventName);
        Assert.Equal([type], ActivePanels());
        var pages = Sheet.panelRoot!;
        // The pages under panelRoot follow the same order as BaseBuildType, so exactly one child,
        // the one at the type's value, may be on.
        Assert.Equal([(int)type], Enumerable.Range(0, pages.ChildCount).Where(i => pages.GetChild(i).GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(CustomEventNames.OnEnterGasStation, "Gas Station", "Unlocks at level 6")]
    [InlineData(CustomEventNames.OnEnterWeedAlbum, "Museum", "Unlocks at level 4")]
    public void A_locked_building_shows_its_lock_tip_and_no_sheet(string eventName, string title, string text)
    {
        var tips = new List<(string, string)>();
        // Takes the lock tip's texts in a handler, so the test can count the tips and compare them
        // without a dialog.
        FakeServices.LockTips(open: (t, body) => tips.Add((t, body)));
        CustomEventManager.DispatchEvent(eventName);
        Assert.Equal([(title, text)], tips);
        Assert.Empty(ActivePanels());
        Assert.False(Sheet.IsSheetUp);
        Assert.False(InterstitialHold.IsHeldBy(BaseBuildUIManager.InterstitialKey));

        ArchiveSystem.GasStationUnlock = ArchiveSystem.MuseumUnlock = true;
        // The same event is sent again after the unlock. The tip count staying at one proves that
        // the second entry took the panel path and not the tip path.
        CustomEventManager.DispatchEvent(eventName);
        Assert.Single(tips);
        Assert.True(Sheet.IsSheetUp);
    }

    [Fact]
    public void Without_a_lock_tip_of_its_own_the_lock_tip_dialog_opens_with_the_texts()
    {
        // No lock tip handler is set here, so the request falls through to the dialog. Settle lets
        // it finish opening before it is read from the opened dialogs.
        CustomEventManager.DispatchEvent(CustomEventNames.OnEnterGasStation);
        Settle();
        var tip = (DialogMessageController)DialogCanvasController.DicOpenedDialogs[DialogsNames.DialogLockTip];
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.Equal("Gas Station", tip.textTitle!.Content);
        Assert.Equal("Unlocks at level 6", tip.textBody!.Content);
    }

    [Theory]
    [InlineData(CustomEventNames.OnDrugDealerPackObtained)]
    [InlineData(CustomEventNames.OnSpecialPackObtained)]
    public void The_packs_give_truck_3_owned_but_not_chosen(string eventName)
    {
        CustomEventManager.DispatchEvent(eventName);
        Assert.True(Sheet.ShopPanel!.GetShopItemByIndex(ResType.Truck, 3)!.IsBought);
        // -1 means that no truck is chosen. A pack only marks the truck as bought, so its button
        // offers "Choose" rather than "Selected".
        Assert.Equal(-1, PlayerData.TruckIndex);
        Assert.Equal("Choose", Sheet.ShopPanel.GetShopUnitByIndex(ResType.Truck, 3)!.BuyText!.Content);
    }

    [Fact]
    public void A_skin_given_by_the_calendar_is_owned_and_chosen()
    {
        Sheet.GetRoleByIndex(1);
        Assert.True(Sheet.ShopPanel!.GetShopItemByIndex(ResType.Skin, 1)!.IsBought);
        Assert.Equal(1, PlayerData.SkinIndex);
        // BoughtItem holds the truck first and the skin second, with -1 for none, so this payload
        // means skin 1 and no truck.
        Assert.Equal(new BoughtItem(-1, 1), Raised.Last(r => r.Name == CustomEventNames.BoughtProps).Payload);
    }

    [Fact]
    public void The_licence_event_shows_the_licence_panel()
    {
        CustomEventManager.DispatchEvent(CustomEventNames.ShowLicensePanel);
        Assert.True(Sheet.WeedLicensePanel!.GameObject.ActiveInHierarchy);
        Assert.Equal(true, Raised.Single(r => r.Name == CustomEventNames.OnShopStatusChanged).Payload);
    }

    [Fact]
    public void The_two_tab_look_lowers_the_selected_tab()
    {
        var tabs = Sheet.UpgradePanel!.Transform.Find("BottonArr")!;
        // Selecting tab 1 must also put tab 0 back to the unselected height, so both are checked.
        // The selected tab takes the sprite at index 0 of BtnSprites, whatever its own index is.
        Sheet.SetBtnState(tabs, 1);
        Assert.Equal(BaseBuildUIManager.SelectedTabY, Engine.UI.RectTransform.Of(tabs.GetChild(1).GameObject).AnchoredPosition.Y);
        Assert.Equal(BaseBuildUIManager.UnselectedTabY, Engine.UI.RectTransform.Of(tabs.GetChild(0).GameObject).AnchoredPosition.Y);
        Assert.Same(Sheet.BtnSprites[0], tabs.GetChild(1).GameObject.GetComponent<Engine.UI.Image>()!.Sprite);
    }
}
