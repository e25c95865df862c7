/*
 * Builds the home HUD and checks its counters, coin flights, load bar, toasts, buttons and layout
 * while the test steps time by hand. Static state that decides the first look (ArchiveSystem,
 * InputState) is set before CreateHome; after that a test changes balances, presses buttons or
 * dispatches events, and advances with Seconds, Frames or Settle. Record collects the events of
 * one name from the moment it is called, which is how single payments and single announcements are
 * counted. Tests that look at toasts or dialogs create those canvases themselves.
 */
using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.UI.Hud;

public sealed class HudTests : HudHost
{
    private Text DollarText(GameObject home) => Find<Text>(home, "DollarArea/Amount");
    private Text DiamondText(GameObject home) => Find<Text>(home, "DiamondArea/Amount");

    [Fact]
    public void The_counters_count_to_each_new_balance_and_end_on_the_stored_one()
    {
        // Set before the HUD exists, so the counter opens on 1.5K at once instead of counting up
        // to it.
        ArchiveSystem.DollarAmount = 1500;
        var home = CreateHome();
        Assert.Equal("1.5K", DollarText(home).Content);

        ArchiveSystem.DollarAmount = 3500;                 // counting 1500 → 3500 in 1.3 s
        Seconds(0.5f);
        // After 0.5 s the first count has reached about 1500 + 2000 × 0.5 / 1.3 ≈ 2270. Restarting
        // from 3500, a frame of a sixtieth of a second adds 8500 / 1.3 / 60 ≈ 109, so the text
        // begins with 3.6; a restart from the shown value would still be in the 2K range.
        ArchiveSystem.DollarAmount = 12_000;               // the second count starts from its own "before" (3500, not ~2270 shown)
        Frames(1);
        Assert.StartsWith("3.6", DollarText(home).Content);
        // This is about half of the second count's 1.3 s; the 0.8 s that follow bring it to 1.45
        // s, past its end.
        Seconds(0.65f);
        Assert.NotEqual("12K", DollarText(home).Content);  // still counting
        Seconds(0.8f);
        Assert.Equal(ArchiveSystem.DollarAmount.ValueString, DollarText(home).Content);
        Assert.Equal("12K", DollarText(home).Content);

        ArchiveSystem.DiamondAmount = 40;
        Seconds(1.4f);
        Assert.Equal("40", DiamondText(home).Content);
    }

    [Fact]
    public void A_refused_spend_leaves_the_counters_on_the_stored_balance()
    {
        ArchiveSystem.DollarAmount = 800;
        ArchiveSystem.DiamondAmount = 5;
        var home = CreateHome();
        // Capture starts before the spends so that it catches the error. 800 - 2000 gives the
        // -1200 the log must name, and 5 - 10 gives -5 for the diamonds.
        using var log = Log.Capture();
        ArchiveSystem.DollarAmount = ArchiveSystem.DollarAmount - 2000;   // more than there is: refused
        ArchiveSystem.DiamondAmount = ArchiveSystem.DiamondAmount - 10;
        // Longer than a 1.3-second count, so a counter that had set off towards the refused amount
        // would have arrived there and be noticed.
        Seconds(1.5f);
        Assert.Equal(800, ArchiveSystem.DollarAmount.value);
        Assert.Equal("800", DollarText(home).Content);
        Assert.Equal("5", DiamondText(home).Content);
        Assert.True(log.Contains(LogLevel.Error, "-1200"), "the refused dollar amount is an error naming it");
    }

    [Fact]
    public void A_dollar_gain_with_the_flight_sends_ten_coins_that_land_on_the_counter_and_are_reused()
    {
        var home = CreateHome();
        var area = home.Transform.Find("DollarArea")!.GameObject.GetComponent<DollarAreaController>()!;
        CurrencySystem.ObtainDollar(100, true, false);
        // Coins that left at 0, 0.1 and 0.2 s are in the air now, and the first does not land
        // until 0.3 s.
        Seconds(0.25f);
        Assert.Equal(3, area.objs.Count(o => o.ActiveSelf)); // one every 0.1 s, each 0.3 s in the air
        // The tenth coin leaves at 0.9 s and lands at 1.2 s, so at 1.25 s the whole flight is
        // over.
        Seconds(1f);
        var made = area.objs.Count;
        // The coin landing at 0.3 s is due just as the fourth takes off. Whether it is free in
        // time decides between three and four objects, so both counts are accepted.
        Assert.InRange(made, 3, 4);                      // landed coins take off again
        Assert.All(area.objs, o => Assert.False(o.ActiveSelf));
        // Landed coins are switched off where they arrived, so their resting positions still show
        // where the flight ended.
        var target = HudPictures.WorldPosition(area.flyObj!.Transform);
        Assert.All(area.objs, o => Assert.True(Vector3.Distance(o.Transform.Position, target) < 1f));

        CurrencySystem.ObtainDollar(100, true, false);
        Seconds(1.3f);
        Assert.Equal(made, area.objs.Count);             // no new coins for the second flight
        // The second argument asks for the flight. The balance still rises here, so the rise alone
        // must not launch coins.
        CurrencySystem.ObtainDollar(100, false, false);      // no flight asked for
        Frames(3);
        Assert.All(area.objs, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_diamond_rise_flies_coins_and_a_fall_does_not()
    {
        ArchiveSystem.DiamondAmount = 30;
        var home = CreateHome();
        var area = home.Transform.Find("DiamondArea")!.GameObject.GetComponent<DiamondAreaController>()!;
        // The fall from 30 to 20 must not even create coin objects, hence the check for an empty
        // list rather than for inactive coins.
        ArchiveSystem.DiamondAmount = 20;
        Seconds(0.2f);
        Assert.Empty(area.objs);
        ArchiveSystem.DiamondAmount = 25;
        Seconds(0.2f);
        Assert.Contains(area.objs, o => o.ActiveSelf);
    }

    [Fact]
    public void The_second_and_third_stars_pay_through_the_HUD_flights_at_their_moments()
    {
        var home = CreateHome();
        var dollars = Record(CustomEventNames.OnDollarAmountChange);
        var diamonds = Record(CustomEventNames.OnDiamondAmountChange);
        var star = home.Transform.Find("IslandProgress/Star2")!;
        var paid = 0;
        // The dollar callback only counts its calls and leaves the balance alone, so the dollar
        // list must stay empty to the end. The diamond callback does change the balance, so its
        // event marks the moment the callback ran.
        DollarAreaController.instance!.OnTwoStars(star, () => paid++);
        DiamondAreaController.instance!.OnThreeStars(star, () => ArchiveSystem.DiamondAmount += 2);
        // The checks fall at 1.9, 2.1 and 2.4 s: just before the dollar payment at 2 s, just after
        // it but before the diamonds, and after the diamond flight has landed.
        Seconds(1.9f);
        Assert.Equal(0, paid);
        Seconds(0.2f);
        Assert.Equal(1, paid);                           // two seconds into the 2.3-second flight
        Assert.Empty(diamonds);
        Seconds(0.3f);
        Assert.Single(diamonds);                         // when the diamond flight lands
        Assert.Empty(dollars);
    }

    [Fact]
    public void The_HUD_island_progress_replaces_the_one_without_pictures_so_stars_pay_once()
    {
        ArchiveSystem.CurrentLevel = 1;
        // The one reward entry has level 0, and its 500 dollars are what the second star pays
        // while CurrentLevel is 1.
        new InGameStaticConfig
        {
            hardnessAndSpeed = Enumerable.Range(1, 3).Select(i => new StuWeedHardnessAndSpeed { hardRate = i, speedRate = 1f / i }).ToList(),
        }.Init([new StuWeedLevelPrice { level = 1, price = 1 }], [new StuTwoStarsDollarReward { level = 0, reward = 500 }]);
        // The plain controller has to exist before the HUD is built, so that there is something to
        // replace. Two live controllers would both hear the progress events and could pay each
        // star twice.
        var plain = new GameObject(EconomySetup.ProgressObjectName, Host.World).AddComponent<IslandProgressController>();
        var home = CreateHome();
        Frames(1);
        Assert.True(plain.IsDestroyed);
        var ours = Assert.Single(Host.World.FindObjectsOfType<IslandProgressController>());
        Assert.NotNull(ours.progressBar);
        var diamonds = Record(CustomEventNames.OnDiamondAmountChange);
        // The three updates arrive with no frame between them, so the later stars are reached
        // before the earlier payments have finished. None of the payments may get lost or be
        // repeated.
        foreach (var collected in new[] { 30, 65, 96 })
            CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate, new StuWeedProgressData(0, 100, collected, 100));
        // Long enough for the dollar payment after 2 s and the diamond flight of about 2.3 s.
        Seconds(2.6f);
        Assert.Equal(3, IslandProgressController.StarAmount);
        Assert.Single(diamonds);                          // the third star's two diamonds, once
        Assert.Equal(2, ArchiveSystem.DiamondAmount);
        Assert.Equal(500, ArchiveSystem.DollarAmount.value); // the second star's dollars, once
        // The last update collected 96 of 100, which gives a fill of 0.96.
        Assert.Equal(0.96f, ours.progressBar!.FillAmount, 3);
        Assert.False(home.IsDestroyed);
    }

    [Fact]
    public void The_load_bar_shows_the_load_and_says_full_once_and_again_after_the_capacity_shrank()
    {
        var home = CreateHome();
        CreateToastCanvas();
        var bar = home.GetComponentInChildren<CapacityProgressController>()!;
        Assert.Equal(1f, bar.Fill);                       // full until the first real update
        // The bar raises FirstSellSeed when the load becomes full, so the length of this list is
        // the number of announcements.
        var full = Record(CustomEventNames.FirstSellSeed);

        // The load and the capacity vary; the collected 0 of 100 only completes the event's data
        // and does not concern this bar.
        void Load(int current, int max) =>
            CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate, new StuWeedProgressData(current, max, 0, 100));

        Load(12, 20);
        Assert.Equal("12<color=#00FF7F>/20</color>", bar.textProgress!.Content);
        // 12 / 20 = 0.6.
        Assert.Equal(0.6f, bar.progressBar!.FillAmount, 3);
        Assert.False(bar.fx!.ActiveSelf);
        Load(20, 20);
        Assert.Single(full);
        Assert.True(bar.fx.ActiveSelf);
        Assert.Equal("Load full!", ToastController._instance!.textToast!.Content);
        Load(20, 20);
        Assert.Single(full);                              // the same values again: said once
        // Full before and full after, but with other values: the bar must compare the numbers and
        // not merely remember that it was full.
        Load(15, 15);
        Assert.Equal(2, full.Count);                      // the capacity shrank under a full load
        Load(0, 0);                                       // no capacity: no division, not full
        Assert.Equal(0f, bar.Fill);
        Assert.Equal(2, full.Count);
        Assert.False(bar.fx.ActiveSelf);
    }

    [Fact]
    public void While_the_capacity_booster_runs_no_full_toast_and_its_end_with_a_full_load_says_it_once()
    {
        // No toast canvas is created here, so announcements are judged by the recorded event
        // alone.
        var home = CreateHome();
        var bar = home.GetComponentInChildren<CapacityProgressController>()!;
        var full = Record(CustomEventNames.FirstSellSeed);
        CustomEventManager.DispatchEvent(CustomEventNames.OnInGameBoosterAdded, BoosterType.InfinityCapacity);
        Assert.True(bar.isInfinity);
        Assert.True(bar.infinityProgress!.ActiveSelf && !bar.normalProgress!.ActiveSelf);
        Seconds(0.7f);
        Assert.True(bar.infinityProgress.Transform.LocalScale.X > 1.05f);   // the pulse runs
        // 300 over a capacity of 270 would count as full, but the running booster holds the
        // announcement back.
        CustomEventManager.DispatchEvent(CustomEventNames.OnWeedProgressUpdate, new StuWeedProgressData(300, 270, 0, 100));
        Assert.Empty(full);
        // No new progress update is sent, so the bar has to judge fullness from the 300 and 270 it
        // kept while the booster ran.
        CustomEventManager.DispatchEvent(CustomEventNames.OnInGameBoosterRemoved, BoosterType.InfinityCapacity);
        Assert.Single(full);
        Assert.False(bar.isInfinity);
        Assert.Equal(1f, bar.normalProgress.Transform.LocalScale.X);
        // The load is still full, yet the end of a different booster must not announce it again.
        CustomEventManager.DispatchEvent(CustomEventNames.OnInGameBoosterRemoved, BoosterType.LargerBlade);
        Assert.Single(full);
    }

    [Fact]
    public void The_load_bar_starts_infinite_with_the_bought_capacity()
    {
        // The flag must be set before the HUD is built; no booster event is sent, so the bar can
        // learn of it only from the archive.
        ArchiveSystem.MaxCapacity = true;
        var home = CreateHome();
        var bar = home.GetComponentInChildren<CapacityProgressController>()!;
        Assert.True(bar.isInfinity);
        Assert.True(bar.fx!.ActiveSelf);
    }

    [Fact]
    public void A_toast_before_the_toast_canvas_is_dropped_and_later_ones_rise_hold_and_fade()
    {
        ToastController.OnShow("early", false);          // nothing to show it on: no failure
        CreateToastCanvas();
        var toast = ToastController._instance!;
        var group = toast.toastBg!;
        ToastController.OnShow("Purchase successful!", false);
        // No frame has run since OnShow, so the start position must be set inside the call;
        // otherwise the toast would flash at its resting place first.
        Assert.Equal(toast.originPos.Y - ToastController.RiseFrom, group.Transform.LocalPosition.Y, 1);
        Seconds(0.3f);
        Assert.Equal(1f, group.Alpha, 2);
        Assert.Equal(toast.originPos.Y, group.Transform.LocalPosition.Y, 1);
        // 1.6 s after the call the plain toast has risen, held and faded out completely.
        Seconds(1.3f);
        Assert.Equal(0f, group.Alpha, 2);

        // With true the toast takes the magnified form. It is still enlarged and raised at 2.55 s,
        // when a plain one would be long gone, and has faded by 2.85 s.
        ToastController.OnShow("Load full!", true);
        Seconds(2.55f);
        Assert.Equal(ToastController.MagnifiedScale, group.Transform.LocalScale.X, 2);
        Assert.Equal(toast.originPos.Y + ToastController.MagnifiedRise, group.Transform.LocalPosition.Y, 1);
        Seconds(0.3f);
        Assert.Equal(0f, group.Alpha, 2);
    }

    [Fact]
    public void The_next_level_banner_flies_a_copy_of_the_flag_and_leaves_no_copy_behind()
    {
        var home = CreateHome();
        CreateToastCanvas();
        var toast = ToastController._instance!;
        var flag = home.Transform.Find("IslandProgress/Star1/Reward0")!;
        // Inactive images are counted too, so a copy that was merely hidden at the end would still
        // make the final count differ.
        var before = Host.World.FindObjectsOfType<Image>(includeInactive: true).Count;
        ToastController.ShowNextLevelToast(flag);
        Frames(2);
        Assert.True(toast.nextLevelToast!.ActiveSelf);
        Seconds(2.4f);
        // The copy is looked up under the toast by the flag's own name, so it must keep that name
        // while it flies.
        var copy = toast.Transform.Find(flag.GameObject.Name)!;
        Assert.True(Vector3.Distance(copy.Position, HudPictures.WorldPosition(toast.flagPos!)) < 1f);
        Assert.Equal(2f, copy.LocalScale.X, 2);
        // Just over four seconds after the call the banner is hidden and the copy has to be
        // destroyed with it.
        Seconds(1.7f);
        Assert.False(toast.nextLevelToast.ActiveSelf);
        Assert.Equal(before, Host.World.FindObjectsOfType<Image>(includeInactive: true).Count);
    }

    [Fact]
    public void A_press_on_a_HUD_button_does_not_start_the_level_and_a_press_on_the_field_starts_it_once()
    {
        var home = CreateHome();
        var controller = home.GetComponent<HomeController>()!;
        var starts = Record(CustomEventNames.OnLevelStart);
        // The true marks the level as reloaded, which keeps a pack offer from opening over the
        // field.
        CustomEventManager.DispatchEvent(CustomEventNames.OnLevelPrepared, true);
        Assert.False(controller.IsPlaying);
        Assert.True(controller.slideBtn!.ActiveSelf);

        // The button lies above the field, so its press must be used up by the UI and not count as
        // the first touch of the level.
        Tap(ScreenOf(home.Transform.Find("LicenseBtn")!.GameObject));
        Assert.Empty(starts);
        Tap(new Vector2(540, 700));                       // the field
        Assert.Single(starts);
        Assert.True(controller.IsPlaying);
        Seconds(1f);
        Assert.False(controller.slideBtn.ActiveSelf);     // slid away
        // The level is already running, so a further press on the field must not raise a second
        // start event.
        Tap(new Vector2(540, 700));
        Assert.Single(starts);

        // Preparing again must undo the slide: the button is shown and stands at slideBtnPos, not
        // where the animation left it.
        CustomEventManager.DispatchEvent(CustomEventNames.OnLevelPrepared, true);
        Assert.True(controller.slideBtn.ActiveSelf);
        Assert.Equal(controller.slideBtnPos, controller.slideBtn.Transform.LocalPosition);
    }

    /// <summary>
    /// Level 2 offers the starter pack and level 3 the special pack, if the level was not reloaded.
    /// Owning the starter pack or having spent dollars blocks the first, and owning the special or
    /// the dealer pack blocks the second. Each blocking row changes one value of the row that
    /// offers.
    /// </summary>
    [Theory]
    // level, reloaded, starter owned, special owned, dealer owned, spent → the offer opened (none: null)
    [InlineData(2, false, false, false, false, 0f, DialogsNames.DialogStarterPack)]
    [InlineData(2, true, false, false, false, 0f, null)]
    [InlineData(2, false, true, false, false, 0f, null)]
    [InlineData(2, false, false, false, false, 10f, null)]
    [InlineData(3, false, false, false, false, 0f, DialogsNames.DialogSpecialPack)]
    [InlineData(3, false, false, false, true, 0f, null)]
    [InlineData(3, false, false, true, false, 0f, null)]
    [InlineData(4, false, false, false, false, 0f, null)]
    public void A_prepared_level_offers_the_pack_of_its_level(int level, bool reloaded, bool starter, bool special, bool dealer, float spent, DialogsNames? offer)
    {
        ArchiveSystem.CurrentLevel = level;
        ArchiveSystem.StarterPack = starter;
        ArchiveSystem.SpecialPack = special;
        ArchiveSystem.DrugDealerPack = dealer;
        ArchiveSystem.TotalConsumeDollar = spent;
        CreateDialogCanvas();
        CreateHome();
        CustomEventManager.DispatchEvent(CustomEventNames.OnLevelPrepared, reloaded);
        // Opening a dialog is asynchronous: Settle lets the load finish and the frames let the
        // dialog appear. Without the wait, the rows that expect no offer would pass too early.
        Settle();
        Frames(20);
        // An entry in the dictionary does not prove that a dialog is showing, so only the active
        // ones are taken. Comparing the whole list also catches a second dialog opened by mistake.
        var open = DialogCanvasController.DicOpenedDialogs.Values.Where(d => d.GameObject.ActiveSelf).Select(d => (DialogsNames?)d.dialogName).ToList();
        Assert.Equal(offer == null ? [] : new List<DialogsNames?> { offer }, open);
    }

    [Fact]
    public void While_a_shop_screen_is_open_the_counters_draw_over_it_and_the_plus_button_rests()
    {
        CreateDialogCanvas();
        var home = CreateHome();
        var diamonds = home.Transform.Find("DiamondArea")!;
        var canvas = diamonds.GameObject.GetComponent<Canvas>()!;
        var plus = Find<Button>(home, "DiamondArea/PlusBtn");
        plus.Press();
        Settle();
        Frames(20);
        var shop = Dialog(DialogsNames.DialogShop);
        Assert.True(shop.GameObject.ActiveSelf);
        // Overriding alone is not enough: the counter's effective order must also exceed that of
        // the dialog canvas, or the shop would cover it.
        Assert.True(canvas.OverrideSorting && canvas.EffectiveSortOrder > DialogFrame.CanvasSortOrder);
        // The plus button now lies over the shop it opens, so it must not respond until the shop
        // closes.
        Assert.False(DiamondAreaController.instance!.reactPlus);

        ((Fernmill.Game.UI.GeneralDialogs.DialogShopController)shop).OnCloseBtnClick();
        Frames(2);
        Assert.False(canvas.OverrideSorting);
        Assert.True(DiamondAreaController.instance.reactPlus);
    }

    [Fact]
    public void The_shop_button_hides_the_settings_button_while_the_shop_is_open()
    {
        CreateDialogCanvas();
        var home = CreateHome();
        var controller = home.GetComponent<HomeController>()!;
        var panel = Record(CustomEventNames.ShowLicensePanel);
        controller.shopButton!.Press();
        Settle();
        Frames(20);
        Assert.False(controller.settingBtn!.ActiveSelf);
        // No frame runs before the next check, so the settings button has to return within the
        // close call itself.
        DialogsManager.CloseDialog(DialogsNames.DialogShop);
        Assert.True(controller.settingBtn.ActiveSelf);
        controller.licenseButton!.Press();
        Assert.Single(panel);
    }

    [Fact]
    public void The_licence_badge_and_the_remove_ads_icon_follow_their_flags()
    {
        var home = CreateHome();
        var controller = home.GetComponent<HomeController>()!;
        Assert.False(controller.licenseMark!.ActiveSelf);
        Assert.True(controller.removeAdsIcon!.ActiveSelf);
        // The flag is checked right after it is set, with no frame between, so the setter has to
        // notify the HUD at once; the same goes for AdsRemoved.
        PlayerData.LicenseHadReward = true;
        Assert.True(controller.licenseMark.ActiveSelf);
        ArchiveSystem.AdsRemoved = true;
        Assert.False(controller.removeAdsIcon.ActiveSelf);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void Every_HUD_control_stays_inside_the_screen_and_the_top_ones_do_not_overlap(int width, int height)
    {
        // The window size is set before CreateHome so that the HUD is laid out for it from the
        // start.
        InputState.ScreenWidth = width;
        InputState.ScreenHeight = height;
        var home = CreateHome();
        var screen = new Rect(0, 0, width, height);
        string[] controls = ["DollarArea", "DiamondArea", "SettingBtn", "IslandProgress", "CapacityProgress", "ShopBtn", "LicenseBtn", "RemoveAdsIcon", "IncomeGainBtn", "SlideBtn"];
        var rects = controls.ToDictionary(c => c, c => RectTransform.Of(home.Transform.Find(c)!.GameObject).ScreenRect);
        // One pixel of slack on each side absorbs rounding when canvas units are scaled to pixels.
        foreach (var (name, r) in rects)
            Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1, $"{name} {r} leaves the {screen} screen");
        string[] row = ["DollarArea", "DiamondArea", "SettingBtn"];
        foreach (var a in row)
        foreach (var b in row)
            if (a != b) Assert.False(Overlap(rects[a], rects[b]), $"{a} overlaps {b}");
        Assert.False(Overlap(rects["ShopBtn"], rects["CapacityProgress"]));
        Assert.False(Overlap(rects["IncomeGainBtn"], rects["CapacityProgress"]));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: one ending at X =
    /// 100 and one starting there may stand side by side.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
