/*
 * Builds the widget trees of the general dialogs in code and pairs each builder with its dialog
 * name. All hands out the pairs; a builder needs a World, so nothing is laid out until its
 * delegate is called with one. Each builder takes the shared frame from DialogFrame, fills its
 * content with panels, labels and buttons, and ends in Dialog, which adds the window fit and then
 * the controller. The controller finds its widgets through the public fields filled there, so
 * every widget it needs must be made first. Prices and some counts start as empty text and are
 * handed over as fields.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Monetization;
using Fernmill.Game.Scene;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.Hud;
using static Fernmill.Game.UI.Hud.HudLayout;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.GeneralDialogs;

/// <summary>
/// The layouts of the general dialogs on the shared dialog frame: settings, the diamond shop, the starter and
/// special packs, the tripled diamonds and the lock tip. Every size fits a 1920 × 1080 (landscape) canvas as well
/// as the 1080 × 1920 portrait one.
/// </summary>
public static class GeneralDialogTemplates
{
    /// <summary>
    /// Being an iterator, it makes fresh templates on each enumeration. DialogSamples.Knows walks
    /// this list by name, so a general dialog that is not yielded here is unknown to that aid.
    /// </summary>
    public static IEnumerable<(DialogsNames Name, Template Template)> All()
    {
        yield return Make(DialogsNames.DialogSetting, BuildSetting);
        yield return Make(DialogsNames.DialogShop, BuildShop);
        // The percentage and the amounts only feed labels: 50 becomes "-50%" on the badge and
        // 30000 the text of the dollars tile. They are not passed to the controller, so they must
        // be kept in step by hand with what the pack sells. A 0 belongs to an item whose tile
        // shows a term and no count.
        yield return Make(DialogsNames.DialogStarterPack, w => BuildPack<DialogStarterPackController>(w, DialogsNames.DialogStarterPack, "4012", 50,
            [(PackItem.NoAds, 0), (PackItem.Diamonds, 50), (PackItem.Dollars, 30000)]));
        yield return Make(DialogsNames.DialogSpecialPack, w => BuildPack<DialogSpecialPackController>(w, DialogsNames.DialogSpecialPack, "4013", 65,
            [(PackItem.NoAds, 0), (PackItem.Diamonds, 100), (PackItem.MaxBlade, 0), (PackItem.Dollars, 100000)]));
        yield return Make(DialogsNames.DialogMultiDiamond, BuildMultiDiamond);
        yield return Make(DialogsNames.DialogLockTip, BuildLockTip);
    }

    /// <summary>Room the counters take at the top while a shop screen raises them above the dialogs.</summary>
    public const float CountersReserve = 170f;

    /// <summary>
    /// Returns the root, not the fit, so that Dialog can chain the controller onto the same object.
    /// The fit therefore goes on before the controller does.
    /// </summary>
    private static GameObject AddFit(DialogFrameParts frame, float topReserve)
    {
        frame.Root.AddComponent<DialogFit>(f => f.topReserve = topReserve);
        return frame.Root;
    }

    /// <summary>
    /// The template takes the enum member's name as its text, the same string the builders give
    /// their frame through nameof or ToString.
    /// </summary>
    private static (DialogsNames, Template) Make(DialogsNames name, Func<World, GameObject> build) => (name, new Template(name.ToString(), build));

    /// <summary>Puts the dialog's controller on the frame (last, so it finds everything), with the fit to the window.</summary>
    public static T Dialog<T>(DialogFrameParts frame, DialogsNames name, Action<T> configure, float topReserve = 0) where T : DialogsBase, new() =>
        AddFit(frame, topReserve).AddComponent<T>(c =>
        {
            // The fields are set inside the AddComponent callback, not after it returns.
            // Controllers such as DialogSettingController wire their buttons in Awake and skip
            // null ones, so a field filled too late would leave a dead button. The caller's
            // configure runs after the three common values and can override them.
            c.dialogName = name;
            c.tweenType = TweenType.Scale;
            c.showOverlay = true;
            configure(c);
        });

    // ---- settings -----------------------------------------------------------------------------------------------

    private static GameObject BuildSetting(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogSetting), new Vector2(860, 980), "4001");
        var content = frame.Content.Transform;
        // A negative size delta shrinks the rectangle below the area its anchors span. If they
        // span the 860 × 980 panel, this leaves 780 × 670, which holds the 760 wide rows.
        frame.Content.SizeDelta = new Vector2(-80, -(140 + 170));
        // The last argument is the row's height above the content's centre. Five rows lie 125
        // apart, from 250 down to -250; each is 108 high, which leaves a gap of 17. Together they
        // reach from 304 to -304, so a sixth row would need a taller dialog.
        SwitchRow(content, "Music", "4002", SwitchType.Music, 250);
        SwitchRow(content, "Sound", "4003", SwitchType.Sound, 125);
        SwitchRow(content, "Vibration", "4004", SwitchType.Vibration, 0);

        var lan = Row(content, "Language", -125);
        Term(lan.Transform, "Label", "4005", 46, Ink, new Vector2(300, 70), new Vector2(-220, 0), alignment: TextAnchor.MiddleLeft);
        // "English" only fills the place until the controller's Start calls ShowLanguage, which
        // writes the current language's own name here.
        var current = Label(lan.Transform, "Current", "English", 42, Color.FromHex("2f6fd6"), new Vector2(300, 70), new Vector2(60, 0));
        var change = TermButton(lan.Transform, "ChangeLanBtn", "4009", BtnColor.Purle, new Vector2(170, 84), new Vector2(280, 0), 36);

        // The controller's Start switches off the parent of the add-day button outside debug
        // builds. The button must stay a direct child of this row, and any other widget put here
        // would disappear with it.
        var debug = Row(content, "Debug", -250);
        var addDay = TermButton(debug.Transform, "AddDayBtn", "4010", BtnColor.Purle, new Vector2(220, 84), new Vector2(0, 0), 36);

        var terms = DialogFrame.AddButton(frame, "TermsBtn", "4006", BtnColor.Bulue, 230);
        var privacy = DialogFrame.AddButton(frame, "PrivacyBtn", "4007", BtnColor.Bulue, 230);
        var feedback = DialogFrame.AddButton(frame, "FeedbackBtn", "4008", BtnColor.Bulue, 230);
        // Three buttons of 230 take 690 of the 860 wide panel, which leaves 170 for gaps and
        // margins. The smaller font goes with the narrower buttons.
        foreach (var b in new[] { terms, privacy, feedback })
        {
            RectTransform.Of(b.GameObject).SizeDelta = new Vector2(230, 110);
            DialogFrame.ButtonLabel(b).FontSize = 38;
        }

        return Dialog<DialogSettingController>(frame, DialogsNames.DialogSetting, c =>
        {
            c.currentLan = current;
            c.changeLanBtn = change.GameObject;
            c.addDayBtn = addDay.GameObject;
            c.closeButton = frame.CloseButton;
            c.termsButton = terms;
            c.privacyButton = privacy;
            c.feedbackButton = feedback;
        }).GameObject;
    }

    /// <summary>
    /// Makes one centred strip, y units above the content's middle. It takes no pointer hits
    /// itself, so only the widgets placed on it respond; their positions count from the row's own
    /// centre.
    /// </summary>
    private static RectTransform Row(Transform content, string name, float y)
    {
        var row = Panel(content, name, Color.FromHex("f7e6c4"), new Vector2(760, 108), new Vector2(0, y));
        row.RaycastTarget = false;
        return row.RectTransform;
    }

    private static void SwitchRow(Transform content, string name, string term, SwitchType type, float y)
    {
        var row = Row(content, name, y);
        Term(row.Transform, "Label", term, 46, Ink, new Vector2(400, 70), new Vector2(-160, 0), alignment: TextAnchor.MiddleLeft);
        // The fully transparent image is the touch area of the switch: it keeps its raycast
        // target, while the row and the pills give theirs up. The visible state lies on a child of
        // the same size.
        var hit = UiBuilder.Image(row.Transform, "Switch", Color.Clear, new Vector2(190, 84), new Vector2(260, 0));
        var single = Rect(hit.Transform, "State", new Vector2(190, 84));
        var on = SwitchLook(single.Transform, "On", "2fbf5a", "4031", knobRight: true);
        var off = SwitchLook(single.Transform, "Off", "9aa3ad", "4032", knobRight: false);
        // Both looks are built on the same spot, one over the other, so this component is given
        // both objects.
        single.GameObject.AddComponent<SingleSwitchController>(s =>
        {
            s.objOn = on;
            s.objOff = off;
        });
        // The button's own image is transparent, so a colour transition would have nothing to show
        // and is turned off. The switch component goes on last, when the object already has its
        // button and its state child.
        var button = hit.GameObject.AddComponent<Button>();
        button.Transition = Transition.None;
        hit.GameObject.AddComponent<CustomButtonController>();
        hit.GameObject.AddComponent<SwitchController>(s => s.switchType = type);
    }

    /// <summary>
    /// Draws one state as a pill with the knob at one end and the text at the other. With the knob
    /// on the right, its centre is at 52 and its edge at 52 + 33 = 85, 5 inside the pill's half
    /// width of 90. The text box then runs from -80 to 20, ending about where the knob begins at
    /// 19.
    /// </summary>
    private static GameObject SwitchLook(Transform parent, string name, string hex, string term, bool knobRight)
    {
        // The sprite is asked for with half the pill's 180 × 80, and sliced is off; a new pill
        // size needs both pairs of numbers changed.
        var pill = Panel(parent, name, Color.FromHex(hex), new Vector2(180, 80), default, HudSprites.Bar(90, 40), sliced: false);
        pill.RaycastTarget = false;
        Term(pill.Transform, "Text", term, 32, Color.White, new Vector2(100, 60), new Vector2(knobRight ? -30 : 30, 2), 3, Color.FromHex("1d3b2a"));
        Icon(pill.Transform, "Knob", UiSprites.Disc(96), new Vector2(66, 66), new Vector2(knobRight ? 52 : -52, 0));
        return pill.GameObject;
    }

    // ---- diamond shop -------------------------------------------------------------------------------------------

    private static readonly (MerchandiseKey Key, int Amount)[] DiamondPacks =
    [
        (MerchandiseKey.DiamondsPack20, 20), (MerchandiseKey.DiamondsPack45, 45), (MerchandiseKey.DiamondsPack130, 130),
        (MerchandiseKey.DiamondsPack270, 270), (MerchandiseKey.DiamondsPack600, 600), (MerchandiseKey.DiamondsPack1300, 1300),
        (MerchandiseKey.DiamondsPack5000, 5000),
    ];

    /// <summary>The lasting products of the shop's second section, with the term of each name (the income's is its "+100%" tip).</summary>
    private static readonly (MerchandiseKey Key, string? Term)[] Ultimates =
    [
        (MerchandiseKey.RemoveAds, "4014"), (MerchandiseKey.Revenue100, null), (MerchandiseKey.MaxCapacity, "4029"), (MerchandiseKey.MaxPower, "4047"),
    ];

    /// <summary>The shop: the diamond packs, the lasting products ("Ultimates", gone once all are owned) and the dealer pack.</summary>
    private static GameObject BuildShop(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogShop), new Vector2(980, 1560), "4011");
        // Each tile and the dealer card carry their own price button, so no button is added to the
        // frame's row and it is hidden.
        frame.ButtonRow.GameObject.SetActive(false);
        // If the anchors span the 980 × 1560 panel, this leaves 920 × 1360, which the next line
        // moves 40 down. The layout below uses nearly all of that height: from 670, the top of the
        // diamonds title, to -660, the bottom of the dealer card, within ±680.
        frame.Content.SizeDelta = new Vector2(-60, -200);
        frame.Content.AnchoredPosition = new Vector2(0, -40);
        var content = frame.Content.Transform;

        Term(content, "DiamondsTitle", "4046", 48, Ink, new Vector2(800, 60), new Vector2(0, 640));
        for (var i = 0; i < DiamondPacks.Length; i++)
        {
            // The first four packs fill the upper row and the rest the lower one, each row centred
            // for its own count. The upper x values are -321, -107, 107 and 321, the lower ones
            // -214, 0 and 214; tiles of 198 leave a gap of 16. The lower row is centred for
            // exactly three, so an eighth pack would land at 428, past the panel's edge at 490
            // with its right side.
            var row = i < 4 ? 0 : 1;
            var column = row == 0 ? i : i - 4;
            var x = row == 0 ? (column - 1.5f) * 214 : (column - 1f) * 214;
            ShopTile(content, DiamondPacks[i].Key, DiamondPacks[i].Amount, i, new Vector2(x, row == 0 ? 455 : 175));
        }

        var ultimates = Rect(content, "Ultimates", new Vector2(900, 380), new Vector2(0, -180));
        Term(ultimates.Transform, "Title", "4049", 48, Ink, new Vector2(800, 60), new Vector2(0, 160));
        // The 1.5 centres exactly four tiles: x is -327, -109, 109 and 327, and a width of 204
        // leaves a gap of 14. Adding or removing a product means changing it.
        for (var i = 0; i < Ultimates.Length; i++)
            UltimateTile(ultimates.Transform, Ultimates[i].Key, Ultimates[i].Term, new Vector2((i - 1.5f) * 218, -40));
        // Goes on the group that holds both the title and the tiles, after they are built, so that
        // hiding this object takes the whole section away and leaves the diamonds and the dealer
        // card in place.
        ultimates.GameObject.AddComponent<UltimateController>();

        DealerPackCard(content, new Vector2(0, -535));
        // The reserve keeps the top 170 units out of the fit, because DialogShopController
        // announces the shop's opening and the counters are then drawn above the dialog.
        return Dialog<DialogShopController>(frame, DialogsNames.DialogShop, c => c.closeButton = frame.CloseButton, CountersReserve).GameObject;
    }

    private static void UltimateTile(Transform parent, MerchandiseKey key, string? term, Vector2 position)
    {
        var tile = Panel(parent, key.ToString(), Color.FromHex("fff1cf"), new Vector2(204, 290), position);
        tile.RaycastTarget = false;
        var t = tile.Transform;
        var icon = new Vector2(0, 70);
        // The default branch serves MaxPower, and it would also give the gear to any key added to
        // Ultimates without a case of its own.
        switch (key)
        {
            case MerchandiseKey.RemoveAds: AdBadge(t, icon, 104); break;
            case MerchandiseKey.Revenue100: Badge(t, icon, 104, HudSprites.Coin()); break;
            case MerchandiseKey.MaxCapacity: Badge(t, icon, 104, HudSprites.Infinity()); break;
            default: Badge(t, icon, 104, HudSprites.Gear()); break;
        }
        // A product has either a fixed name or a tip, in the same place. Without a term, as for
        // Revenue100, an empty label is made for the controller to fill; with one, tip stays null
        // and the controller receives null as its textTip.
        var tip = term == null ? Label(t, "Tip", "", 30, Ink, new Vector2(194, 60), new Vector2(0, -22)) : null;
        if (term != null) Term(t, "Name", term, 30, Ink, new Vector2(194, 60), new Vector2(0, -22));
        var price = Panel(t, "Price", DialogFrame.ButtonColors[BtnColor.Green], new Vector2(180, 76), new Vector2(0, -98));
        var priceText = Label(price.Transform, "Text", "", 34, Color.White, new Vector2(170, 60), new Vector2(0, 3), 3, Color.FromHex("1d3b2a"));
        // Only the green price panel becomes the button; the tile around it ignores the pointer.
        var button = MakeButton(price);
        tile.GameObject.AddComponent<UltimateItemController>(c =>
        {
            c.type = key;
            c.textPrice = priceText;
            c.textTip = tip;
            c.button = button;
        });
    }

    /// <summary>A round orange badge with an icon.</summary>
    private static void Badge(Transform parent, Vector2 position, float size, Sprite icon)
    {
        var disc = Panel(parent, "Icon", Color.FromHex("ff8a3d"), new Vector2(size, size), position, UiSprites.Disc(96), sliced: false);
        disc.RaycastTarget = false;
        Icon(disc.Transform, "Picture", icon, new Vector2(size * 0.78f, size * 0.78f));
    }

    /// <summary>The crossed-out "AD" badge of the products that remove advertisements.</summary>
    private static void AdBadge(Transform parent, Vector2 position, float size)
    {
        var disc = Panel(parent, "Icon", Color.FromHex("ff5a4f"), new Vector2(size, size), position, UiSprites.Disc(96), sliced: false);
        disc.RaycastTarget = false;
        // Text and strike scale with the badge, so one method serves both the 104 tiles and the 90
        // dealer card: at 104 the font is about 44 and the strike about 96 long. Only the strike's
        // thickness of 9 is fixed.
        Label(disc.Transform, "Ad", "AD", size * 0.42f, Color.White, new Vector2(size, size * 0.6f), new Vector2(0, 2), 3, Color.FromHex("8e1a14"));
        var strike = UiBuilder.Image(disc.Transform, "Strike", Color.White, new Vector2(size * 0.92f, 9));
        strike.RaycastTarget = false;
        strike.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
    }

    private static void DealerPackCard(Transform parent, Vector2 position)
    {
        var card = Panel(parent, "DealerPack", Color.FromHex("fde9bf"), new Vector2(900, 250), position);
        card.RaycastTarget = false;
        var t = card.Transform;
        Term(t, "Title", "4048", 44, Color.FromHex("d0451b"), new Vector2(420, 60), new Vector2(-220, 84), alignment: TextAnchor.MiddleLeft);
        Icon(t, "Diamonds", HudSprites.Diamond(), new Vector2(96, 96), new Vector2(-340, 6));
        // The count is read from the grant table, so this label follows a change of the pack's
        // diamonds without an edit here.
        Label(t, "Amount", "+" + MerchandiseGrants.Of(MerchandiseKey.DrugDealerPack).Diamonds, 34, Ink, new Vector2(140, 44), new Vector2(-340, -66));
        Badge(t, new Vector2(-190, 6), 90, HudSprites.Gear());
        Term(t, "Blade", "4016", 28, Ink, new Vector2(150, 44), new Vector2(-190, -66));
        AdBadge(t, new Vector2(-40, 6), 90);
        Term(t, "NoAds", "4014", 28, Ink, new Vector2(150, 44), new Vector2(-40, -66));
        var original = Label(t, "OriginalPrice", "", 40, Color.FromHex("6f5f4c"), new Vector2(260, 54), new Vector2(250, 62));
        // The line is 160 long whatever text the controller writes, so it does not follow the
        // width of the price.
        Strike(original, 160);
        var price = Panel(t, "Price", DialogFrame.ButtonColors[BtnColor.Green], new Vector2(260, 96), new Vector2(250, -40));
        var priceText = Label(price.Transform, "Text", "", 42, Color.White, new Vector2(250, 76), new Vector2(0, 3), 3, Color.FromHex("1d3b2a"));
        var button = MakeButton(price);
        card.GameObject.AddComponent<DrugDealerPackController>(c =>
        {
            c.textPrice = priceText;
            c.textOriginalPrice = original;
            c.button = button;
        });
    }

    private static void ShopTile(Transform parent, MerchandiseKey key, int amount, int rank, Vector2 position)
    {
        var tile = Panel(parent, key.ToString(), Color.FromHex("e4f6ff"), new Vector2(198, 270), position);
        tile.RaycastTarget = false;
        // Integer division raises the number of gems with every third pack: ranks 0 to 2 show one,
        // 3 to 5 two, and rank 6 three. The minimum keeps later ranks at three.
        var gems = Math.Min(3, 1 + rank / 3);
        // The gems are centred as a group, 40 apart, so the 92 wide pictures overlap. Three lie at
        // -40, 0 and 40, two at -20 and 20; the second gem sits 10 higher in either case.
        for (var g = 0; g < gems; g++)
            Icon(tile.Transform, "Gem" + g, HudSprites.Diamond(), new Vector2(92, 92), new Vector2((g - (gems - 1) * 0.5f) * 40, 56 + (g == 1 ? 10 : 0)));
        var amountText = Label(tile.Transform, "Amount", "", 46, Color.FromHex("0a6fa0"), new Vector2(190, 56), new Vector2(0, -22), 0);
        var price = Panel(tile.Transform, "Price", DialogFrame.ButtonColors[BtnColor.Green], new Vector2(176, 76), new Vector2(0, -92));
        var priceText = Label(price.Transform, "Text", "", 36, Color.White, new Vector2(166, 60), new Vector2(0, 3), 3, Color.FromHex("1d3b2a"));
        var button = MakeButton(price);
        // The controller's OnEnable writes the amount and the price into the two empty labels. The
        // button has to be passed in: it is made from the price panel, while the controller's own
        // fallback looks for one on the tile.
        tile.GameObject.AddComponent<MerchandiseDiamondController>(c =>
        {
            c.type = key;
            c.amount = amount;
            c.textAmount = amountText;
            c.textPrice = priceText;
            c.button = button;
        });
    }

    // ---- packs --------------------------------------------------------------------------------------------------

    private enum PackItem { NoAds, Diamonds, Dollars, MaxBlade }

    /// <summary>
    /// One layout serves both packs; T only picks the controller, whose shared fields come from
    /// DialogPackController.
    /// </summary>
    private static GameObject BuildPack<T>(World world, DialogsNames name, string title, int percentOff, (PackItem Item, int Amount)[] items)
        where T : DialogPackController, new()
    {
        var frame = DialogFrame.Build(world, name.ToString(), new Vector2(900, 940), title);
        var content = frame.Content.Transform;
        var badge = Panel(frame.Panel.Transform, "Badge", Color.FromHex("e8343f"), new Vector2(150, 150), default, UiSprites.Disc(128), sliced: false);
        // The badge hangs on the panel, not on the content, and is placed by its centre, 40 in and
        // 40 down from the top left corner. With a radius of 75 it sticks out 35 beyond both
        // edges.
        Pin(badge, TopLeft, Centre, new Vector2(40, -40));
        badge.RaycastTarget = false;
        badge.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        Label(badge.Transform, "Off", "-" + percentOff + "%", 44, Color.White, new Vector2(140, 70), new Vector2(0, 2), 3, Color.FromHex("7a0d12"));

        Term(content, "Value", "4033", 44, Color.FromHex("d0451b"), new Vector2(700, 60), new Vector2(0, 250));
        // Four tiles of 210 with gaps of 22 would need 906, more than the 900 wide panel, so they
        // shrink to 170 and take 746. Three stay at 210 and take 674. The loop centres any count:
        // three lie at -232, 0 and 232, four at -288, -96, 96 and 288.
        var tile = items.Length > 3 ? 170f : 210f;
        for (var i = 0; i < items.Length; i++)
            PackTile(content, items[i].Item, items[i].Amount, tile, new Vector2((i - (items.Length - 1) * 0.5f) * (tile + 22), 70));

        var original = Label(content, "OriginalPrice", "", 48, Color.FromHex("6f5f4c"), new Vector2(300, 60), new Vector2(-130, -120));
        Strike(original, 190);
        var price2 = Label(content, "Price2", "", 64, Color.FromHex("2f9e4a"), new Vector2(320, 80), new Vector2(130, -120), 0);

        var decline = DialogFrame.AddButton(frame, "DeclineBtn", "4015", BtnColor.Bulue, 300);
        // Made without a term because its label is handed to the controller as textPrice, so the
        // button itself shows a price. The larger price2 in the content is a second text with a
        // field of its own.
        var buy = DialogFrame.AddButton(frame, "PurchaseBtn", "", BtnColor.Green, 340);
        var price = DialogFrame.ButtonLabel(buy);

        return Dialog<T>(frame, name, c =>
        {
            c.textOriginalPrice = original;
            c.textPrice = price;
            c.textPrice2 = price2;
            c.purchaseButton = buy;
            c.declineButton = decline;
            c.closeButton = frame.CloseButton;
        }).GameObject;
    }

    private static void PackTile(Transform parent, PackItem item, int amount, float size, Vector2 position)
    {
        var tile = Panel(parent, item.ToString(), Color.FromHex("fde9bf"), new Vector2(size, size + 20), position);
        tile.RaycastTarget = false;
        var t = tile.Transform;
        switch (item)
        {
            case PackItem.NoAds:
                var ads = Panel(t, "Ads", Color.FromHex("ff5a4f"), new Vector2(110, 110), new Vector2(0, 34));
                ads.RaycastTarget = false;
                Label(ads.Transform, "Ad", "AD", 48, Color.White, new Vector2(100, 70), new Vector2(0, 2), 3, Color.FromHex("8e1a14"));
                var strike = UiBuilder.Image(ads.Transform, "Strike", Color.White, new Vector2(104, 9));
                strike.RaycastTarget = false;
                strike.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
                Term(t, "Text", "4014", 34, Ink, new Vector2(size - 10, 50), new Vector2(0, -62));
                break;
            case PackItem.MaxBlade:
                var blade = Panel(t, "Blade", Color.FromHex("ff8a3d"), new Vector2(110, 110), new Vector2(0, 34), UiSprites.Disc(96), sliced: false);
                blade.RaycastTarget = false;
                Icon(blade.Transform, "Gear", HudSprites.Gear(), new Vector2(84, 84));
                Term(t, "Text", "4016", 34, Ink, new Vector2(size - 10, 50), new Vector2(0, -62));
                break;
            // Diamonds and dollars share this branch, the only one that reads amount; the other
            // items ignore it. BigNumber turns the count into its display text.
            default:
                Icon(t, "Icon", item == PackItem.Diamonds ? HudSprites.Diamond() : HudSprites.Coin(), new Vector2(112, 112), new Vector2(0, 34));
                Label(t, "Text", "+" + new Kit.BigNumber(amount).ValueString, 44, Ink, new Vector2(size - 10, 56), new Vector2(0, -62));
                break;
        }
    }

    // ---- tripled diamonds ---------------------------------------------------------------------------------------

    private static GameObject BuildMultiDiamond(World world)
    {
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogMultiDiamond), new Vector2(860, 860), "4017");
        var content = frame.Content.Transform;
        Icon(content, "Diamond", HudSprites.Diamond(), new Vector2(150, 150), new Vector2(-230, 120));
        var less = Label(content, "Less", "x0", 60, Ink, new Vector2(200, 80), new Vector2(-230, 10));
        Label(content, "Arrow", "»", 120, Color.FromHex("ff8a3d"), new Vector2(120, 100), new Vector2(0, 90));
        // Made before the large diamond so that it lies behind it; the bar's ground likewise comes
        // before the bar.
        var glow = Icon(content, "Glow", HudSprites.Glow(), new Vector2(300, 300), new Vector2(230, 110), Color.FromHex("ffe14d"));
        glow.PreserveAspect = false;
        Icon(content, "Diamonds", HudSprites.Diamond(), new Vector2(180, 180), new Vector2(230, 130));
        var more = Label(content, "More", "x0", 76, Color.FromHex("2f9e4a"), new Vector2(240, 90), new Vector2(230, 10), 0);
        var barBg = Panel(content, "BarBg", new Color(0.3f, 0.22f, 0.14f, 0.25f), new Vector2(640, 44), new Vector2(0, -110), HudSprites.Bar(320, 22), sliced: false);
        barBg.RaycastTarget = false;
        // At 628 × 32 on a ground of 640 × 44, the bar leaves a rim of 6 on every side. It is a
        // filled image growing from the left, so progress is shown by its fill amount and its size
        // stays as it is.
        var bar = UiBuilder.Image(content, "Bar", Color.FromHex("ff8a3d"), new Vector2(628, 32), new Vector2(0, -110), sprite: HudSprites.Bar(314, 16));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.RaycastTarget = false;
        var decline = DialogFrame.AddButton(frame, "DeclineBtn", "4015", BtnColor.Bulue, 300);
        var video = DialogFrame.AddButton(frame, "VideoBtn", "4018", BtnColor.Green, 340);
        RewardTemplates.AddPlayMark(video);
        // The close button is hidden and not handed to the controller, which leaves the player the
        // decline and video buttons.
        frame.CloseButton.GameObject.SetActive(false);
        return Dialog<DialogMultiDiamondController>(frame, DialogsNames.DialogMultiDiamond, c =>
        {
            c.textLess = less;
            c.textMore = more;
            c.progressBar = bar;
            c.videoButton = video;
            c.declineButton = decline;
        }).GameObject;
    }

    // ---- lock tip -----------------------------------------------------------------------------------------------

    private static GameObject BuildLockTip(World world)
    {
        // The title is empty because the frame's title and body are both given to the controller;
        // the texts arrive with the call that opens the dialog, as DialogSamples shows.
        var frame = DialogFrame.Build(world, nameof(DialogsNames.DialogLockTip), new Vector2(820, 700), "");
        Icon(frame.Content.Transform, "Lock", HudSprites.Lock(), new Vector2(170, 170), new Vector2(0, 80));
        // Stretches the text over the full width and the lower 45 percent of its parent, below the
        // lock picture. Size delta and position must then be zero, since with stretched anchors
        // any leftover value would be added to that area.
        frame.Body.RectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0.45f));
        frame.Body.RectTransform.SizeDelta = Vector2.Zero;
        frame.Body.RectTransform.AnchoredPosition = Vector2.Zero;
        var ok = DialogFrame.AddButton(frame, "OkBtn", "3001", BtnColor.Green);
        return Dialog<DialogLockTipController>(frame, DialogsNames.DialogLockTip, c =>
        {
            c.textTitle = frame.Title;
            c.textDescription = frame.Body;
            c.closeButton = frame.CloseButton;
            c.okButton = ok;
        }).GameObject;
    }
}
