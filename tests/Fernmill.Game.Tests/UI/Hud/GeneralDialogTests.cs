/*
 * Exercises the game's own dialogs (settings, shop, pack offers, the diamond offer, the lock tip),
 * the scaling that fits them to the window and the unattended player that answers them. The host
 * prepares a fresh archive, the terms and the templates, and OpenDialog returns once the opening
 * animation has had its frames. Tests then press buttons, call handlers or let time pass, and read
 * the result from the dialog's texts or from ArchiveSystem. Fakes and event recorders go in before
 * the step they observe, because they catch only what happens afterwards.
 */
using Fernmill.Engine.Localization;
using Fernmill.Engine.UI;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Economy;
using Fernmill.Game.Monetization;
using Fernmill.Game.Persistence;
using Fernmill.Game.Tests.Support;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;
using System.Numerics;

namespace Fernmill.Game.Tests.UI.Hud;

public sealed class GeneralDialogTests : HudHost
{
    /// <summary>
    /// Runs after the base constructor, which has registered the templates, and anew for each test
    /// case, because xUnit creates an instance per case.
    /// </summary>
    public GeneralDialogTests() => CreateDialogCanvas();

    [Fact]
    public void The_language_button_cycles_through_the_languages_showing_each_by_its_own_name()
    {
        // Keyed by the language's identifier; a language added to lans needs an entry here, or the
        // lookup below throws.
        var ownNames = new Dictionary<string, string>
        {
            ["English"] = "English", ["French"] = "Français", ["German"] = "Deutsch", ["Spanish"] = "Español", ["Russian"] = "Русский",
        };
        var setting = (DialogSettingController)OpenDialog(DialogsNames.DialogSetting);
        Assert.Equal("English", setting.currentLan!.Content);
        var seen = new List<string>();
        var shown = new List<string>();
        // One click per language takes the cycle all the way round: the expected order is the list
        // from its second entry on, then English again.
        for (var i = 0; i < DialogSettingController.lans.Count; i++)
        {
            setting.OnChangeLanBtnClick();
            seen.Add(LocalizedStrings.CurrentLanguage);
            shown.Add(setting.currentLan.Content);
        }
        Assert.Equal(DialogSettingController.lans.Skip(1).Append("English"), seen);
        Assert.Equal(seen.Select(l => ownNames[l]), shown);
        // Set directly, not by the button, to show that a dialog already open translates its title
        // without being reopened.
        LocalizedStrings.CurrentLanguage = "French";
        Assert.Equal("Réglages", Find<Text>(setting.GameObject, "Panel/Ribbon/Title").Content);
    }

    [Fact]
    public void The_settings_switches_flip_the_stored_settings_and_the_add_day_button_moves_the_first_start_back()
    {
        var setting = (DialogSettingController)OpenDialog(DialogsNames.DialogSetting);
        var switches = setting.GameObject.GetComponentsInChildren<SwitchController>();
        Assert.Equal(3, switches.Count);
        // All three start switched on in a fresh archive, so one press each must turn every stored
        // setting off.
        foreach (var s in switches) s.button!.Press();
        Assert.False(ArchiveSystem.Music || ArchiveSystem.Sound || ArchiveSystem.Vibration);
        Assert.All(switches, s => Assert.False(s.switchController!.Status));
        // Index 1 is the sound switch, so this check depends on the order of the switches in the
        // hierarchy.
        switches[1].button!.Press();
        Assert.True(ArchiveSystem.Sound);

        // A first of May makes the step back cross a month: one day earlier is 30 April at the
        // same hour.
        ArchiveSystem.FirstLoginDateTime = new DateTime(2024, 5, 1, 9, 0, 0);
        setting.OnAddDayBtnClick();
        Assert.Equal(new DateTime(2024, 4, 30, 9, 0, 0), ArchiveSystem.FirstLoginDateTime);
        var opened = new List<string>();
        // Collects the addresses the buttons ask to open; the exact list also checks that each
        // button has its own link.
        FakeServices.Links(opened.Add);
        setting.termsButton!.Press();
        setting.privacyButton!.Press();
        Assert.Equal([SettingLinks.TosUrl, SettingLinks.PrivacyUrl], opened);
    }

    [Fact]
    public void The_shop_says_it_is_open_when_shown_and_closed_only_once_it_has_closed()
    {
        var status = Record(CustomEventNames.OnShopStatusChanged);
        var shop = (DialogShopController)OpenDialog(DialogsNames.DialogShop);
        Assert.Equal([true], status);
        shop.closeButton!.Press();
        Assert.False(shop.GameObject.ActiveSelf);
        Assert.Equal([true, false], status);
        // The shop is closed by now, so its tiles are found only with inactive objects included.
        var tiles = shop.GameObject.GetComponentsInChildren<MerchandiseDiamondController>(includeInactive: true);
        Assert.Equal(7, tiles.Count);
    }

    /// <summary>
    /// The result is price / (1 − discount), written the way the store text is: 4.99 / 0.35 gives
    /// 14,26 with the comma and the euro sign kept, and 1299.90 / 0.5 gives 2599,80 without the
    /// grouping dot. A discount of 1 would divide by zero, so the text comes back unchanged. Prices
    /// are passed as double because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData("$4.99", 4.99, 0.5, "$9.98")]
    [InlineData("4,99 €", 4.99, 0.65, "14,26 €")]
    [InlineData("¥500", 500, 0.5, "¥1000")]              // no decimal separator in the text
    [InlineData("₩1,200", 1200, 0.5, "₩2400")]           // a grouping comma is no decimal separator
    [InlineData("R$ 1.299,90", 1299.90, 0.5, "R$ 2599,80")]
    [InlineData("Free", 2, 0.5, "4.00")]                // no number in the text at all
    [InlineData("$4.99", 4.99, 1.0, "$4.99")]            // no sensible discount: the price as it is
    public void The_price_before_the_discount_comes_from_the_decimal_price_in_the_text_s_own_form(string text, double price, double discount, string expected) =>
        Assert.Equal(expected, PackOffers.GetOriginalPrice(new StuProductPrice(text, (decimal)price), discount));

    [Fact]
    public void A_pack_offer_shows_the_store_prices_starts_the_purchase_and_closes_only_when_the_pack_is_obtained()
    {
        var analytics = new List<string>();
        FakeServices.Analytics((name, _) => analytics.Add(name));
        var bought = new List<MerchandiseKey>();
        // Only the starter pack has a price, so the special pack further down meets a store that
        // returns null. Purchases are merely recorded, which leaves the granting to the test.
        FakeServices.Store(key => key == MerchandiseKey.StarterPack ? new StuProductPrice("$4.99", 4.99m) : null, bought.Add);

        var pack = (DialogStarterPackController)OpenDialog(DialogsNames.DialogStarterPack);
        Assert.Equal("$4.99", pack.textPrice!.Content);
        Assert.Equal("$4.99", pack.textPrice2!.Content);
        Assert.Equal("$9.98", pack.textOriginalPrice!.Content);
        pack.purchaseButton!.Press();
        Assert.Equal([MerchandiseKey.StarterPack], bought);
        Assert.True(pack.GameObject.ActiveSelf);          // a purchase still running (or cancelled) leaves it open
        // Closing follows the stored flag and not the button press, so a purchase granted later
        // still closes the offer.
        ArchiveSystem.StarterPack = true;                  // the store granted it
        Assert.False(pack.GameObject.ActiveSelf);
        Assert.Equal(["custom_starterpack_show", "custom_starterpack_buy"], analytics);

        var special = (DialogSpecialPackController)OpenDialog(DialogsNames.DialogSpecialPack);
        Assert.Equal(PackOffers.UnknownPriceText, special.textPrice!.Content); // the store has not reported it
        Assert.Equal("$285.69", special.textOriginalPrice!.Content);
        special.declineButton!.Press();
        Assert.False(special.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tripled_diamond_offer_left_alone_pays_the_plain_amount_once_after_the_countdown()
    {
        var offer = (DialogMultiDiamondController)OpenDialog(DialogsNames.DialogMultiDiamond, () => DialogMultiDiamondController.Open(20));
        Assert.Equal("x20", offer.textLess!.Content);
        Assert.Equal("x60", offer.textMore!.Content);
        Seconds(1.5f);
        Assert.InRange(offer.progressBar!.FillAmount, 0.4f, 0.7f);
        // With the 1.5 s above this makes 3.5 s, enough for the countdown to run out and pay the
        // plain 20.
        Seconds(2f);
        Assert.False(offer.GameObject.ActiveSelf);
        Assert.Equal(20, ArchiveSystem.DiamondAmount);
        // Called directly, as an inactive dialog cannot be clicked; the balance must stay at 20.
        offer.OnDeclineBtnClick();                          // a late click pays nothing more
        Seconds(1f);
        Assert.Equal(20, ArchiveSystem.DiamondAmount);
    }

    /// <summary>
    /// Result 1 stands for a video watched to its end and pays 3 × 20 = 60 at once; result 0 pays
    /// nothing yet and keeps the offer open.
    /// </summary>
    [Theory]
    // video result → diamonds paid at once, whether the offer is still open
    [InlineData(1, 60, false)]
    [InlineData(0, 0, true)]
    public void The_video_button_triples_only_for_a_video_watched_to_the_end_and_the_bar_waits_meanwhile(int result, int paid, bool stillOpen)
    {
        // Keeps the callback, so the test alone decides when the video ends and with which result.
        Action<int>? finish = null;
        FakeServices.Videos((placement, done) =>
        {
            Assert.Equal(DialogMultiDiamondController.VideoPlacement, placement);
            finish = done;
        });
        var offer = (DialogMultiDiamondController)OpenDialog(DialogsNames.DialogMultiDiamond, () => DialogMultiDiamondController.Open(20));
        Seconds(0.5f);
        offer.videoButton!.Press();
        Seconds(5f);                                        // the video plays longer than the countdown
        // A countdown still running behind the video would have paid the plain 20 by now.
        Assert.Equal(0, ArchiveSystem.DiamondAmount);
        finish!(result);
        Assert.Equal(paid, ArchiveSystem.DiamondAmount);
        Assert.Equal(stillOpen, offer.GameObject.ActiveSelf);
        if (stillOpen)
        {
            Seconds(3.5f);                                  // the countdown goes on after a failed video
            Assert.Equal(20, ArchiveSystem.DiamondAmount);
        }
    }

    [Fact]
    public void The_lock_tip_shows_its_title_and_text_and_closes_from_either_button()
    {
        // This dialog takes arguments, so its own Open is passed in; the name then serves only to
        // find the opened dialog.
        var tip = (DialogLockTipController)OpenDialog(DialogsNames.DialogLockTip, () => DialogLockTipController.Open("Gas Station", "Unlocks at level 6"));
        Assert.Equal("Gas Station", tip.textTitle!.Content);
        Assert.Equal("Unlocks at level 6", tip.textDescription!.Content);
        tip.okButton!.Press();
        Assert.False(tip.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The scale is the smallest of 1, width / (card width + 2 × 74) and height / (card height + 2
    /// × 144), where 74 is 50 + 24 and 144 is 120 + 24 from the last three arguments. For the first
    /// row the ratios are 1.07 and 1.70, so the cap of 1 decides.
    /// </summary>
    [Theory]
    // card size, room → scale
    [InlineData(860, 840, 1080, 1920, 1f)]
    [InlineData(860, 840, 1920, 1080, 0.957f)]              // landscape: 1080 / (840 + 2 × 144), by height
    [InlineData(960, 820, 720, 1280, 0.65f)]                // a narrow window: 720 / (960 + 2 × 74), by width
    public void A_dialog_shrinks_to_fit_the_window_and_never_grows(float w, float h, float roomW, float roomH, float expected) =>
        Assert.Equal(expected, DialogFit.FitScale(new Vector2(w, h), new Vector2(roomW, roomH), 120, 50, 24), 2);

    [Fact]
    public void An_open_dialog_refits_when_the_window_turns_to_landscape()
    {
        var setting = OpenDialog(DialogsNames.DialogSetting);
        var fit = setting.GetComponent<DialogFit>()!;
        Assert.Equal(1f, fit.Scale);
        // Changes the size the engine reads, as turning the window would; the dialog must notice
        // it within the next frames without being reopened.
        Engine.Input.InputState.ScreenWidth = 1280;
        Engine.Input.InputState.ScreenHeight = 720;
        Frames(2);
        Assert.True(fit.Scale < 0.9f);
        var panel = RectTransform.Of(setting.Transform.Find("Panel")!.GameObject).ScreenRect;
        Assert.True(panel.Y > 0 && panel.YMax < 720, $"the card {panel} leaves the 720-pixel window");
    }

    [Fact]
    public void The_unattended_player_declines_paid_offers_takes_free_rewards_and_claims_the_due_gifts()
    {
        // Signing in has to be set up before the sign dialog opens below, so that a first gift is
        // due.
        Game.Economy.Rewards.SignSystem.Initialize();
        UnattendedAnswerer.Install(Host.World);
        var pack = OpenDialog(DialogsNames.DialogStarterPack);
        // The longest reading time plus a margin, so the answer has come whatever time was drawn.
        Seconds(AutoplayPace.Quick.ReadMaxSeconds + 0.2f);
        Assert.False(pack.GameObject.ActiveSelf);

        var offer = OpenDialog(DialogsNames.DialogMultiDiamond, () => DialogMultiDiamondController.Open(5));
        Seconds(AutoplayPace.Quick.ReadMaxSeconds + 0.2f);
        Assert.False(offer.GameObject.ActiveSelf);
        // Five and not fifteen: the plain amount was paid, without the tripling.
        Assert.Equal(5, ArchiveSystem.DiamondAmount);

        var sign = OpenDialog(DialogsNames.DialogSign);
        Seconds(AutoplayPace.Quick.ReadMaxSeconds + 0.2f);
        Assert.False(sign.GameObject.ActiveSelf);
        // One claim, for day index 0, and its 2000 dollars in an archive that began empty show
        // that the gift was taken before the dialog closed.
        Assert.Equal([0], ArchiveSystem.SignTimes);
        Assert.Equal(2000, ArchiveSystem.DollarAmount.value);
    }

    [Theory]
    [InlineData(PaceKind.Quick)]
    [InlineData(PaceKind.Human)]
    public void The_unattended_player_reads_a_dialog_for_its_pace_s_time_before_answering(PaceKind kind)
    {
        var pace = AutoplayPace.For(kind);
        // The fixed seed keeps the reading time the same from run to run.
        UnattendedAnswerer.Install(Host.World, pace, seed: 3);
        // Opening it took a third of a second already.
        var pack = OpenDialog(DialogsNames.DialogStarterPack);
        // With the third of a second already spent, the dialog has been up about 0.17 s less than
        // the minimum, so no drawn time may have ended yet.
        Seconds(pace.ReadMinSeconds - 0.5f);
        Assert.True(pack.AwaitsAnswer, "answered before it was read");
        // Brings the total to about half a second beyond the maximum, by which time even the
        // longest reading is over.
        Seconds(pace.ReadMaxSeconds - pace.ReadMinSeconds + 0.7f);
        Assert.False(pack.GameObject.ActiveSelf);
    }
}
