using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// Names of the sheet's parts that the manager and the panels find by name, each class relative to the object it
/// names (a constant named "...Name" is one part's name that a path is made of). The layout builds its parts under
/// these names; the sheet test finds every path in the built sheet.
/// </summary>
internal static class BaseSheetParts
{
    /// <summary>Under the sheet's canvas.</summary>
    public static class Sheet
    {
        public const string Background = "BG";
        /// <summary>The row of panel buttons shown in debug builds.</summary>
        public const string DebugRow = "BtnArr";
    }

    /// <summary>Under the sheet "BG".</summary>
    public static class Background
    {
        /// <summary>The five pages, one panel in each.</summary>
        public const string Pages = "PanelRoot";
    }

    /// <summary>Under the shop panel.</summary>
    public static class Shop
    {
        public const string Tabs = "BottonArr";
        public const string Sheet = "SheetRoot";
        public const string ComingSoon = "ComingSoon";
    }

    /// <summary>Under the shop's tab row.</summary>
    public static class ShopTabs
    {
        /// <summary>The badge on the skins tab.</summary>
        public const string MarkName = "Mark";
        public const string Mark = "1/" + MarkName;
    }

    /// <summary>Under a shop card's try button.</summary>
    public static class TryButton
    {
        public const string Tip = "Tip";
        public const string TimeText = "TimeText";
    }

    /// <summary>Under the upgrade panel.</summary>
    public static class Upgrade
    {
        public const string Tabs = Shop.Tabs;
        public const string Sheet1 = "SheetRoot1";
        public const string Sheet2 = "SheetRoot2";
        public const string UitimateBtn = "UitimateBtn";
        public const string MaxRoot = "MaxRoot";
        public const string Hand = "Hand";
    }

    /// <summary>Under the album panel.</summary>
    public static class Album
    {
        public const string EarningsProg = "EarningsProg";
        public const string DebugRoot = "DebugRoot";
    }

    /// <summary>Under an album cell.</summary>
    public static class AlbumCell
    {
        public const string Number = "Number";
    }

    /// <summary>Under the weed licence panel.</summary>
    public static class License
    {
        public const string FixedRoot = "FixedRoot";
        public const string Center = FixedRoot + "/Main/Center";
        public const string CloseBtn = FixedRoot + "/" + UI.Dialogs.BackNavigation.CloseButtonName;
        public const string BoughtBtn = FixedRoot + "/TopBar/BoughtBtn";
    }
}

/// <summary>
/// The base sheet's layout, authored in code (what a layout editor would otherwise save): a canvas with the sheet
/// "BG" (its card and the five pages under "PanelRoot", one panel in each), the full-screen weed licence panel and
/// the debug row "BtnArr". Sizes are canvas units on the 1080 × 1920 reference.
/// </summary>
internal static partial class BaseBuildLayout
{
    public const int CanvasSortOrder = 60;
    /// <summary>
    /// Also the distance by which Build lowers the sheet, so a new height moves the hidden start
    /// position with it.
    /// </summary>
    public const float SheetHeight = 1240f;
    /// <summary>
    /// BG takes its width from its anchors, not from this value; the title strip's width and the
    /// close button's x are computed from it.
    /// </summary>
    public const float SheetWidth = 1080f;

    public static readonly Color CardColor = Color.FromHex("fff4dc");
    public static readonly Color Ink = DialogFrame.InkColor;
    public static readonly Color SoftInk = Color.FromHex("8a6a4a");
    public static readonly Color Outline = DialogFrame.OutlineInk;

    // Plates: orange for selected tabs and ribbons, tan for the rest, and the button colours.
    public const string Orange = "ff8a3d";
    public const string Tan = "e8cfa5";
    /// <summary>
    /// The plate colours stay const strings because BaseSprites.Plate takes the hex text, and
    /// because StepBar uses Green as a default parameter value, which has to be a compile-time
    /// constant.
    /// </summary>
    public const string Green = "2fbf5a";
    public const string Blue = "3d8bfd";
    public const string Purple = "9b59d0";
    public const string GoldHex = "ffb627";
    public const string Gray = "b7bdc4";
    public const string White = "ffffff";

    /// <summary>The sheet's template: everything the manager and the panels look up, with the five tables.</summary>
    public static GameObject Build(World world)
    {
        var canvas = UiBuilder.Canvas(world, BaseBuildUIManager.TemplateKey, CanvasSortOrder);
        var root = canvas.Transform;

        var bg = UiBuilder.Rect(root, BaseSheetParts.Sheet.Background, default);
        bg.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        bg.Pivot = new Vector2(0.5f, 0.5f);
        bg.SizeDelta = new Vector2(0, SheetHeight);
        bg.AnchoredPosition = new Vector2(0, -SheetHeight);
        var shadow = Img(bg.Transform, "Shadow", UiSprites.Rounded(128, 56, 0), new Color(0, 0, 0, 0.22f), default, default, sliced: true);
        shadow.RectTransform.Stretch();
        shadow.RectTransform.SizeDelta = new Vector2(0, 120);
        shadow.RectTransform.AnchoredPosition = new Vector2(0, -50);
        shadow.RaycastTarget = false;
        var card = Img(bg.Transform, "Card", UiSprites.Rounded(128, 56, 10), CardColor, default, default, sliced: true);
        card.RectTransform.Stretch();
        card.RectTransform.SizeDelta = new Vector2(0, 100);
        card.RectTransform.AnchoredPosition = new Vector2(0, -50);
        var grip = Img(bg.Transform, "Grip", UiSprites.Rounded(32, 12, 0), Color.FromHex("e2c9a0"), new Vector2(140, 14), default, sliced: true);
        Pin(grip.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -22));

        var pages = UiBuilder.Rect(bg.Transform, BaseSheetParts.Background.Pages, default, stretch: true);
        var shop = Page(pages.Transform, 0, BuildShop);
        var upgrade = Page(pages.Transform, 1, BuildUpgrade);
        var factory = Page(pages.Transform, 2, BuildFactory);
        var gas = Page(pages.Transform, 3, BuildGasStation);
        var album = Page(pages.Transform, 4, BuildAlbum);

        var license = BuildLicense(root);
        BuildDebugRow(root);

        var tables = BaseBuildConfig.TableKeys.Select(AddressableSystem.LoadAssetSync<TextAsset>).ToArray();
        canvas.GameObject.AddComponent<BaseBuildUIManager>(m =>
        {
            m.upgradeDatasCfg = tables[0];
            m.shopItemsCfg = tables[1];
            m.albumItemsCfg = tables[2];
            m.albumGainsCfg = tables[3];
            m.weedLicenseCfg = tables[4];
            m.BtnSprites = [BaseSprites.Plate(Orange), BaseSprites.Plate(Tan)];
            m.ShopPanel = shop;
            m.UpgradePanel = upgrade;
            m.FactoryPanel = factory;
            m.GasStationPanel = gas;
            m.AlbumPanel = album;
            m.WeedLicensePanel = license;
            m.bgRectTransform = bg;
        });
        return canvas.GameObject;
    }

    private static T Page<T>(Transform pages, int index, Func<Transform, T> build) where T : Component
    {
        // The page stretches over "PanelRoot", so a panel that stretches in turn covers the whole
        // sheet.
        var page = UiBuilder.Rect(pages, index.ToString(System.Globalization.CultureInfo.InvariantCulture), default, stretch: true);
        return build(page.Transform);
    }

    private static void BuildDebugRow(Transform root)
    {
        var row = UiBuilder.Rect(root, BaseSheetParts.Sheet.DebugRow, new Vector2(1040, 90));
        Pin(row, new Vector2(0.5f, 1), new Vector2(0, -160));
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        for (var i = 0; i < 5; i++)
            PlateButton(row.Transform, "Btn" + i, "", Blue, new Vector2(196, 80), default, fontSize: 28);
        row.GameObject.SetActive(false);
    }

    // ---- building blocks ---------------------------------------------------------------------------------------

    /// <summary>A panel root filling its page, with the ribbon title and the close button "Title/CloseBtn".</summary>
    private static RectTransform PanelRoot(Transform page, string name, string titleTerm, Sprite? titleIcon = null)
    {
        var panel = UiBuilder.Rect(page, name, default, stretch: true);
        var hit = panel.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var title = UiBuilder.Rect(panel.Transform, "Title", new Vector2(SheetWidth, 150));
        Pin(title, new Vector2(0.5f, 1), new Vector2(0, 10));
        var ribbon = Img(title.Transform, "Ribbon", BaseSprites.Plate(Orange, 36, 12), Color.White, new Vector2(600, 128), default, sliced: true);
        var text = Label(ribbon.Transform, "Text", titleTerm, 62, Color.White, new Vector2(520, 110), new Vector2(titleIcon != null ? 34 : 0, 6), OutlineType.outline_2);
        text.OutlineColor = Outline;
        text.OutlineWidth = 6;
        if (titleIcon != null) Img(ribbon.Transform, "Icon", titleIcon, Color.White, new Vector2(96, 96), new Vector2(-226, 8));
        var close = Img(title.Transform, BackNavigation.CloseButtonName, UiSprites.Disc(128), Color.FromHex("ff5a4f"), new Vector2(108, 108), new Vector2(SheetWidth / 2 - 84, -20));
        var cross = Label(close.Transform, "X", "×", 80, Color.White, new Vector2(100, 100), new Vector2(0, 4), OutlineType.outline_1);
        cross.OutlineColor = Color.FromHex("9e1f18");
        cross.OutlineWidth = 4;
        MakeButton(close);
        return panel;
    }

    /// <summary>The two tabs "BottonArr" under the title; tab 1 carries the badge "Mark" when <paramref name="withMark"/>.</summary>
    private static Transform Tabs(Transform panel, string first, string second, float y, bool withMark = false)
    {
        var row = UiBuilder.Rect(panel, BaseSheetParts.Shop.Tabs, new Vector2(700, 110));
        Pin(row, new Vector2(0.5f, 1), new Vector2(0, y));
        var tabs = new List<Transform>();
        for (var i = 0; i < 2; i++)
        {
            var tab = Img(row.Transform, i.ToString(System.Globalization.CultureInfo.InvariantCulture), BaseSprites.Plate(i == 0 ? Orange : Tan), Color.White,
                new Vector2(320, 100), new Vector2(i == 0 ? -170 : 170, BaseBuildUIManager.SelectedTabY), sliced: true);
            var label = Label(tab.Transform, "Text", i == 0 ? first : second, 48, Color.White, new Vector2(300, 80), new Vector2(0, 4), OutlineType.outline_1);
            label.OutlineColor = Outline;
            label.OutlineWidth = 4;
            MakeButton(tab);
            tabs.Add(tab.Transform);
        }
        if (withMark)
        {
            var mark = Img(tabs[1], BaseSheetParts.ShopTabs.MarkName, UiSprites.Disc(64), Color.FromHex("ff3b30"), new Vector2(44, 44), new Vector2(140, 38));
            Label(mark.Transform, "Text", "!", 34, Color.White, new Vector2(40, 40), new Vector2(0, 2), OutlineType.none);
        }
        return row.Transform;
    }

    /// <summary>
    /// Pointer hits are switched off here so that icons and decoration do not take clicks meant for
    /// the button beneath them; MakeButton switches them on again. A null sprite is allowed and is
    /// used for the plain dividers of StepBar.
    /// </summary>
    internal static Image Img(Transform parent, string name, Sprite? sprite, Color color, Vector2 size, Vector2 position, bool sliced = false)
    {
        var image = UiBuilder.Image(parent, name, color, size, position, sprite: sprite);
        if (sliced) image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A label; a four-digit text is a term key and is localized (numbers shown by the panels are not).</summary>
    internal static Text Label(Transform parent, string name, string textOrTerm, float fontSize, Color color, Vector2 size, Vector2 position,
        OutlineType outline = OutlineType.none, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UiBuilder.Text(parent, name, textOrTerm, fontSize, color, size, position);
        text.RaycastTarget = false;
        text.Alignment = alignment;
        // The test applies just to the text passed in at build time. Text written to Content
        // later, as BalanceChip does with its amount, does not pass through it, so a balance of
        // 1024 is not taken for a term.
        if (IsTerm(textOrTerm)) text.GameObject.AddComponent<Fernmill.Engine.Localization.Localize>(l => l.Term = textOrTerm);
        // Without an outline no material controller is added; callers that ask for one set
        // OutlineColor and OutlineWidth on the returned text.
        if (outline != OutlineType.none) text.GameObject.AddComponent<TextMaterialController>(c => c.outlineType = outline);
        return text;
    }

    /// <summary>A chip at the bottom of a panel showing the dollar or diamond balance.</summary>
    internal static void Balance(Transform panel, bool diamonds)
    {
        var chip = Img(panel, "Balance", UiSprites.Rounded(64, 28, 0), Color.FromHex("5a3d22").WithAlpha(0.82f), new Vector2(360, 84), default, sliced: true);
        Pin(chip.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 96));
        Img(chip.Transform, "Icon", diamonds ? BaseSprites.Gem() : BaseSprites.Coin(), Color.White, new Vector2(70, 70), new Vector2(-130, 0));
        // Left empty here; BalanceChip fills it in OnEnable and again on each balance event.
        var text = Label(chip.Transform, "Amount", "", 46, Color.White, new Vector2(250, 70), new Vector2(40, 2), OutlineType.none, TextAnchor.MiddleLeft);
        chip.GameObject.AddComponent<BalanceChip>(b =>
        {
            // BalanceChip picks the event it listens to from this flag in Awake but reads the flag
            // again at each refresh. Changing it later would switch the number shown and not the
            // event that updates it.
            b.diamonds = diamonds;
            b.amount = text;
        });
    }

    /// <summary>
    /// Exactly four ASCII digits count: "1024" is a term, while "", "!", "×" and "102" are shown as
    /// they are.
    /// </summary>
    internal static bool IsTerm(string text) => text.Length == 4 && text.All(char.IsAsciiDigit);

    /// <summary>
    /// Must run after Img, which leaves RaycastTarget off; without the first line the button would
    /// get no clicks.
    /// </summary>
    internal static Button MakeButton(Image image)
    {
        image.RaycastTarget = true;
        var button = image.GameObject.AddComponent<Button>();
        image.GameObject.AddComponent<CustomButtonController>();
        return button;
    }

    /// <summary>A rounded button of a plate colour with a white outlined label; its enabled and disabled looks come from <see cref="GrayImageCtrl"/>.</summary>
    internal static (Button Button, Text Label) PlateButton(Transform parent, string name, string label, string plate, Vector2 size, Vector2 position,
        float fontSize = 46, BtnColor? grayColor = null, Sprite? icon = null)
    {
        var image = Img(parent, name, BaseSprites.Plate(plate), Color.White, size, position, sliced: true);
        var button = MakeButton(image);
        // The label shifts right by this amount and gives up twice as much width, so its right
        // edge stays 12 inside the plate. For a 300 × 100 button with an icon: shift 32, width 300
        // - 24 - 64 = 212, right edge 32 + 106 = 138 of 150.
        var textX = icon != null ? size.Y * 0.32f : 0;
        if (icon != null) Img(image.Transform, "Icon", icon, Color.White, new Vector2(size.Y * 0.62f, size.Y * 0.62f), new Vector2(-size.X / 2 + size.Y * 0.5f, 4));
        var text = Label(image.Transform, "Text", label, fontSize, Color.White, new Vector2(size.X - 24 - textX * 2, size.Y - 20), new Vector2(textX, 4), OutlineType.outline_1);
        text.OutlineColor = Color.FromHex("1d3b2a") with { A = 0.9f };
        text.OutlineWidth = 4;
        // A button without a grayColor gets no controller and keeps its plate, as the debug
        // buttons do.
        if (grayColor is { } color) image.GameObject.AddComponent<GrayImageCtrl>(g => g.btnColor = color);
        return (button, text);
    }

    /// <summary>A ten-step bar: a dark track, a horizontal fill and nine thin dividers. Returns the fill.</summary>
    internal static Image StepBar(Transform parent, string name, Vector2 size, Vector2 position, string fill = Green, int steps = 10)
    {
        var track = Img(parent, name + "Track", UiSprites.Rounded(64, 22, 0), Color.FromHex("6b4f36"), size, position, sliced: true);
        var inner = Img(track.Transform, "Back", UiSprites.Rounded(64, 20, 0), Color.FromHex("a88a68"), size - new Vector2(10, 10), default, sliced: true);
        _ = inner;
        // Not sliced, because the type becomes Filled on the next line; the fill is 10 smaller
        // than the track, which leaves a rim of 5 on each side.
        var bar = Img(track.Transform, name, UiSprites.Rounded(64, 20, 6), Color.FromHex(fill), size - new Vector2(10, 10), default, sliced: false);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0;
        // Starts at 1 because the bar's ends need no divider: ten steps give nine. The positions
        // divide the inner width, so a bar 410 wide has an inner left end at -200, the first
        // divider at -160, the fifth at 0 and the ninth at 160.
        for (var i = 1; i < steps; i++)
            Img(track.Transform, "Step" + i, null, Color.FromHex("6b4f36").WithAlpha(0.85f), new Vector2(4, size.Y - 10), new Vector2(-size.X / 2 + 5 + (size.X - 10) * i / steps, 0));
        return bar;
    }

    /// <summary>A plain bar (no steps) with a glow marker "Effect" anchored at its left end. Returns (fill, marker).</summary>
    internal static (Image Fill, RectTransform Marker) GlowBar(Transform parent, string name, float width, float height, Vector2 position, string fill)
    {
        // Here width and height are those of the fill, and the track grows by 12 around it; in
        // StepBar the given size is the track's.
        var track = Img(parent, name + "Track", UiSprites.Rounded(64, 22, 0), Color.FromHex("6b4f36"), new Vector2(width + 12, height + 12), position, sliced: true);
        var bar = Img(track.Transform, name, UiSprites.Rounded(64, 20, 6), Color.FromHex(fill), new Vector2(width, height), default);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0;
        var marker = Img(track.Transform, "Effect", BaseSprites.Glow(), Color.FromHex("fff59d"), new Vector2(height * 2.2f, height * 2.2f), default);
        marker.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // The 6 skips the track's rim, so the marker sits on the fill's left end. Measured from
        // this anchor, the edge of a fill is at 6 + width × amount: 206 for a width of 400 half
        // full.
        marker.RectTransform.AnchoredPosition = new Vector2(6, 0);
        return (bar, marker.RectTransform);
    }

    /// <summary>A vertical scroll view of <paramref name="size"/> with a masked viewport; returns its content (anchored to the top, full width).</summary>
    internal static RectTransform ScrollView(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var view = UiBuilder.Rect(parent, name, size, position);
        // An invisible surface over the whole view, so that a drag can also start in the gaps
        // between items.
        var hit = view.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        view.GameObject.AddComponent<RectMask>();
        var content = UiBuilder.Rect(view.Transform, "Content", default);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // With the pivot on the top edge, a larger height extends the content downwards and the
        // first row stays in place.
        content.Pivot = new Vector2(0.5f, 1);
        // Starts as high as the view, which leaves nothing to scroll; the code that fills the list
        // has to set the real height.
        content.SizeDelta = new Vector2(0, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        view.GameObject.AddComponent<CustomScrollRect>(s =>
        {
            s.Content = content;
            s.Horizontal = false;
            s.Vertical = true;
            s.MovementType = MovementType.Elastic;
        });
        return content;
    }

    /// <summary>
    /// Both anchors go to the same point, so the rect keeps its own size and the position is an
    /// offset from that point. With the anchor (0.5, 1), a negative y moves it down from the
    /// parent's top edge.
    /// </summary>
    internal static void Pin(RectTransform rect, Vector2 anchor, Vector2 position)
    {
        rect.SetAnchors(anchor, anchor);
        rect.AnchoredPosition = position;
    }
}
