/*
 * Builds the base's panels as object trees in code: upgrade workshop, shop, factory, gas station
 * and album under a page, and the weed licence panel under the root it is given. Each Build method
 * lays out rectangles, pictures, labels and buttons first and adds the panel's component last, so
 * the parts exist when the AddComponent callback stores them in its fields. Shop cards, album
 * cells and licence rows come from one helper each, used both for a first copy placed straight in
 * the list and inside a Template delegate. Parts that are not stored in a field can only be
 * reached through the tree, so their names and nesting matter as much as the fields.
 */
using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

internal static partial class BaseBuildLayout
{
    // ---- upgrade workshop --------------------------------------------------------------------------------------

    private static UpgradePanel BuildUpgrade(Transform page)
    {
        var panel = PanelRoot(page, "UpgradePanel", "7003", BaseSprites.UpgradeIcon(0));
        var p = panel.Transform;
        Tabs(p, "7001", "7002", -150);

        // The tiered items (blades first) on sheet 1, the truck items after them on sheet 2: a unit's position is its slot.
        var tiered = UpgradeSlots.All.Count(s => s.IsTiered);
        // Only the number of tiered items is used, not their positions, so UpgradeSlots.All has to
        // list them before the others. With 3 tiered items out of 5, sheet 1 would get items 0 to
        // 2 and sheet 2 would start at item 3 and get 2 rows. A tiered item placed later in the
        // list would push a wrong one onto sheet 1.
        var sheet1 = UpgradeSheet(p, BaseSheetParts.Upgrade.Sheet1, 0, tiered);
        var sheet2 = UpgradeSheet(p, BaseSheetParts.Upgrade.Sheet2, tiered, UpgradeSlots.Count - tiered);
        // Both sheets occupy the same rectangle, so only the first starts active.
        sheet2.GameObject.SetActive(false);

        // Anchors and pivot at the top centre make the y of -230 the distance from the panel's top
        // edge to this root's top edge, whatever the panel's height.
        var maxRoot = UiBuilder.Rect(p, BaseSheetParts.Upgrade.MaxRoot, new Vector2(960, 700));
        maxRoot.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        maxRoot.Pivot = new Vector2(0.5f, 1);
        maxRoot.AnchoredPosition = new Vector2(0, -230);
        // One child per tier, Tier0 to Tier2, stacked in the same place. The children and their
        // root are each switched off, so showing a tier takes two steps: activate the root and
        // activate exactly one child.
        for (var tier = 0; tier < 3; tier++)
        {
            var child = UiBuilder.Rect(maxRoot.Transform, "Tier" + tier.ToString(CultureInfo.InvariantCulture), default, stretch: true);
            Img(child.Transform, "Shine", BaseSprites.Glow(), Color.FromHex("fff3b0").WithAlpha(0.9f), new Vector2(520, 520), new Vector2(0, 120));
            Img(child.Transform, "Picture", BaseSprites.Tier(tier), Color.White, new Vector2(380, 380), new Vector2(0, 120));
            Label(child.Transform, "Caption", "7010", 44, Ink, new Vector2(900, 170), new Vector2(0, -170));
            child.GameObject.SetActive(false);
        }
        maxRoot.GameObject.SetActive(false);

        // The button starts hidden and is not stored in a field below, so it is found by the name
        // in BaseSheetParts, whose spelling is kept as it stands.
        var (uitimate, _) = PlateButton(p, BaseSheetParts.Upgrade.UitimateBtn, "7009", Green, new Vector2(560, 150), default, fontSize: 54, icon: BaseSprites.Video());
        Pin(uitimate.GetComponent<RectTransform>()!, new Vector2(0.5f, 0), new Vector2(0, 250));
        uitimate.GameObject.SetActive(false);

        Balance(p, diamonds: false);
        var hand = Img(p, BaseSheetParts.Upgrade.Hand, BaseSprites.Hand(), Color.White, new Vector2(150, 150), default);
        hand.RectTransform.AnchoredPosition = new Vector2(230, 200);

        return panel.GameObject.AddComponent<UpgradePanel>(u =>
        {
            // Position i in the list holds the icon of item i, the same number that UpgradeUnitRow
            // puts in a row's name. The icons are counted by ItemCount and the rows by
            // UpgradeSlots.Count, so check both when adding an item.
            u.unitIcons = Enumerable.Range(0, UpgradePanel.ItemCount).Select(BaseSprites.UpgradeIcon).ToList();
            u.sheet1Root = sheet1.Transform;
            u.sheet2Root = sheet2.Transform;
        });
    }

    /// <summary>
    /// Makes one sheet holding the rows for items firstItem to firstItem + count - 1. The rows
    /// carry the item's overall number rather than its place on the sheet, and a count of zero
    /// gives an empty sheet.
    /// </summary>
    private static RectTransform UpgradeSheet(Transform panel, string name, int firstItem, int count)
    {
        var sheet = UiBuilder.Rect(panel, name, new Vector2(980, 900));
        sheet.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        sheet.Pivot = new Vector2(0.5f, 1);
        sheet.AnchoredPosition = new Vector2(0, -240);
        var grid = sheet.GameObject.AddComponent<GridLayoutGroup>();
        // A row takes 210 and the gap 30, so three rows need 3 * 210 + 2 * 30 = 690 of the sheet's
        // 900. A fourth would bring that to 930, so more rows per sheet need a smaller cell or a
        // taller sheet.
        grid.CellSize = new Vector2(980, 210);
        grid.Spacing = new Vector2(0, 30);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        for (var i = 0; i < count; i++) UpgradeUnitRow(sheet.Transform, firstItem + i);
        return sheet;
    }

    /// <summary>
    /// Builds the row for one item with placeholder content: no icon, empty texts and a price of "$
    /// 0". The item number survives only in the object's name, since the callback at the end does
    /// not pass it to UpgradeUnit.
    /// </summary>
    private static void UpgradeUnitRow(Transform sheet, int item)
    {
        var card = Img(sheet, "Unit" + item.ToString(CultureInfo.InvariantCulture), BaseSprites.Card("fffaf0", "e2c9a0", 6), Color.White, new Vector2(980, 200), default, sliced: true);
        var c = card.Transform;
        // Offsets run from the card's centre, whose half width is 490. The icon disc covers -475
        // to -315, the texts and the bar -305 to 165, and the buttons 215 to 475, so widening one
        // column means moving its neighbour.
        Img(c, "IconBack", UiSprites.Disc(128), Color.FromHex("f3e2c2"), new Vector2(160, 160), new Vector2(-395, 0));
        var icon = Img(c, "Icon", null, Color.White, new Vector2(128, 128), new Vector2(-395, 0));
        icon.PreserveAspect = true;
        var label = Label(c, "Content", "", 44, Ink, new Vector2(470, 56), new Vector2(-70, 56), alignment: TextAnchor.MiddleLeft);
        var effect = Label(c, "Effect", "", 36, UpgradeUnit.EffectColor, new Vector2(470, 46), new Vector2(-70, 6), alignment: TextAnchor.MiddleLeft);
        var bar = StepBar(c, "Bar", new Vector2(470, 36), new Vector2(-70, -52));
        var badge = Img(c, "LevelBadge", UiSprites.Rounded(64, 28, 0), Color.FromHex("5a3d22"), new Vector2(120, 46), new Vector2(-395, -72), sliced: true);
        var level = Label(badge.Transform, "Text", "", 30, Color.White, new Vector2(116, 42), new Vector2(0, 1));
        // Holds the video button, the upgrade button and the Max plate, which have the same size
        // and lie on the same spot. They are left active here, and the unit receives only this
        // parent, so it has to pick the visible one through the children: keep their names and
        // order.
        var btnArr = UiBuilder.Rect(c, "BtnArr", new Vector2(260, 140), new Vector2(345, 0));
        PlateButton(btnArr.Transform, "VideoBtn", "7011", Blue, new Vector2(250, 118), default, fontSize: 44, icon: BaseSprites.Video());
        PlateButton(btnArr.Transform, "UpgradeBtn", "$ 0", Green, new Vector2(250, 118), default, fontSize: 44);
        var max = Img(btnArr.Transform, "Max", BaseSprites.Plate(GoldHex), Color.White, new Vector2(250, 118), default, sliced: true);
        var maxText = Label(max.Transform, "Text", "7012", 50, Color.White, new Vector2(230, 90), new Vector2(0, 4), OutlineType.outline_1);
        maxText.OutlineColor = Color.FromHex("7a4a05");
        maxText.OutlineWidth = 4;
        card.GameObject.AddComponent<UpgradeUnit>(u =>
        {
            u.icon = icon;
            u.bar = bar;
            u.content = label;
            u.effectText = effect;
            u.levelText = level;
            u.btnArr = btnArr.Transform;
        });
    }

    // ---- shop --------------------------------------------------------------------------------------------------

    private static ShopPanel BuildShop(Transform page)
    {
        var panel = PanelRoot(page, "ShopPanel", "7004", BaseSprites.Truck(0));
        var p = panel.Transform;
        Tabs(p, "7005", "7006", -150, withMark: true);

        var sheetRoot = UiBuilder.Rect(p, BaseSheetParts.Shop.Sheet, new Vector2(1000, 850));
        sheetRoot.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        sheetRoot.Pivot = new Vector2(0.5f, 1);
        sheetRoot.AnchoredPosition = new Vector2(0, -225);
        var roots = new List<RectTransform>();
        // The order of this array is the order of the roots list: index 0 is trucks and index 1 is
        // skins. The lines after the loop and the ShopPanel callback rely on those indexes.
        foreach (var (name, type) in new[] { ("Trucks", ResType.Truck), ("Skins", ResType.Skin) })
        {
            var pageRect = UiBuilder.Rect(sheetRoot.Transform, name, default, stretch: true);
            var content = ScrollView(pageRect.Transform, "Scroll", new Vector2(1000, 850), default);
            var grid = content.GameObject.AddComponent<GridLayoutGroup>();
            // Three columns take 3 * 312 + 2 * 18 = 972 of the 1000 available, so a wider card or
            // gap soon needs fewer columns.
            grid.CellSize = new Vector2(312, 400);
            grid.Spacing = new Vector2(18, 24);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 3;
            grid.ChildAlignment = TextAnchor.UpperCenter;
            grid.Padding = new RectPadding(0, 0, 14, 40);
            // Makes the content as tall as its cards need, so that it can outgrow the 850 high
            // view and scroll. Seven cards, for instance, fill three rows: 3 * 400 + 2 * 24 = 1248
            // before padding.
            content.GameObject.AddComponent<ContentSizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
            ShopCard(content.Transform, type);
            roots.Add(content);
        }
        // The list holds scroll contents, not pages, so this climbs from the content to its Scroll
        // and from there to the Skins page and hides that. Another level inside ScrollView would
        // make it hide the wrong object.
        roots[1].Transform.Parent!.Parent!.GameObject.SetActive(false);

        Balance(p, diamonds: true);
        var soon = UiBuilder.Rect(p, BaseSheetParts.Shop.ComingSoon, new Vector2(900, 600), new Vector2(0, -60));
        Img(soon.Transform, "Shine", BaseSprites.Glow(), Color.FromHex("fff3b0"), new Vector2(420, 420), new Vector2(0, 90));
        var driver = Img(soon.Transform, "Picture", BaseSprites.Driver(0), new Color(0.35f, 0.28f, 0.22f, 0.55f), new Vector2(300, 300), new Vector2(0, 90));
        driver.PreserveAspect = true;
        Label(soon.Transform, "Text", "7014", 50, Ink, new Vector2(880, 140), new Vector2(0, -170));
        // The notice covers the middle of the panel, so it starts hidden. ShopPanel gets no field
        // for it and it is reached by its BaseSheetParts name.
        soon.GameObject.SetActive(false);

        // The delegate builds a card that has no parent. ShopCard needs a parent to build under,
        // so a temporary holder serves as one. The card must be detached before the holder is
        // destroyed, or it would be destroyed along with it.
        var template = new Template("ShopUnit", w =>
        {
            var holder = new GameObject("Holder", w);
            RectTransform.Of(holder);
            // Built as a truck card, so a card from this template starts with its try button
            // switched off, whichever list it ends up in.
            var card = ShopCard(holder.Transform, ResType.Truck);
            card.Transform.SetParent(null, false);
            w.DestroyImmediate(holder);
            return card.GameObject;
        });
        return panel.GameObject.AddComponent<ShopPanel>(s =>
        {
            s.contentRoot1 = roots[0].Transform;
            s.contentRoot2 = roots[1].Transform;
            s.unitTemplate = template;
        });
    }

    /// <summary>One shop card: background, picture, price, owned marks, buy button and try button.</summary>
    private static ShopUnit ShopCard(Transform parent, ResType type)
    {
        var bg = Img(parent, "ShopUnit", BaseSprites.Card("fffaf0", "e2c9a0", 6), Color.White, new Vector2(312, 400), default, sliced: true);
        var c = bg.Transform;
        Img(c, "Shine", BaseSprites.Glow(), Color.FromHex("fff3b0").WithAlpha(0.8f), new Vector2(250, 250), new Vector2(0, 66));
        var icon = Img(c, "Icon", null, Color.White, new Vector2(260, 200), new Vector2(0, 66));
        icon.PreserveAspect = true;

        // The price and the BoughtImage block share one position and size, so only one of them
        // should be active at a time. A new card starts with the price showing.
        var priceRoot = UiBuilder.Rect(c, "PriceRoot", new Vector2(280, 70), new Vector2(0, -52));
        Img(priceRoot.Transform, "Gem", BaseSprites.Gem(), Color.White, new Vector2(60, 60), new Vector2(-44, 0));
        var price = Label(priceRoot.Transform, "PriceText", "0", 50, Ink, new Vector2(160, 64), new Vector2(72, 2), alignment: TextAnchor.MiddleLeft);

        var bought = UiBuilder.Rect(c, "BoughtImage", new Vector2(280, 70), new Vector2(0, -52));
        // Selected and Owned both fill BoughtImage and both start active. ShopUnit is handed only
        // BoughtImage, so these two are told apart through the tree, by name or order.
        var selected = UiBuilder.Rect(bought.Transform, "Selected", default, stretch: true);
        Img(selected.Transform, "Tick", BaseSprites.Tick(), Color.White, new Vector2(66, 66), default);
        var owned = UiBuilder.Rect(bought.Transform, "Owned", default, stretch: true);
        Label(owned.Transform, "Text", "7015", 40, SoftInk, new Vector2(260, 60), default);
        bought.GameObject.SetActive(false);

        var (buy, buyText) = PlateButton(c, "BuyBtn", ShopUnit.BuyTerm, Green, new Vector2(272, 100), new Vector2(0, -136), fontSize: 44, grayColor: BtnColor.Green);

        var tryImage = Img(c, "TryBtn", BaseSprites.Plate(Purple, 24, 6), Color.White, new Vector2(160, 64), new Vector2(66, 170), sliced: true);
        var tryButton = MakeButton(tryImage);
        // The button carries two faces on the same spot: the video tip, shown first, and the time
        // text, hidden until it is needed. Whoever shows one has to hide the other.
        var tip = UiBuilder.Rect(tryImage.Transform, BaseSheetParts.TryButton.Tip, default, stretch: true);
        Img(tip.Transform, "Video", BaseSprites.Video(), Color.White, new Vector2(46, 46), new Vector2(-50, 2));
        var tipText = Label(tip.Transform, "Text", "7013", 34, Color.White, new Vector2(110, 56), new Vector2(22, 3), OutlineType.outline_1);
        tipText.OutlineColor = Outline;
        tipText.OutlineWidth = 3;
        var time = Label(tryImage.Transform, BaseSheetParts.TryButton.TimeText, "05:00", 36, Color.White, new Vector2(150, 56), new Vector2(0, 3), OutlineType.outline_1);
        time.OutlineColor = Outline;
        time.OutlineWidth = 3;
        time.GameObject.SetActive(false);
        // Only skins offer a try. The button is still created for other types and stored in
        // TryBtn, so that field is set on every card and only its active state differs.
        if (type != ResType.Skin) tryImage.GameObject.SetActive(false);

        return bg.GameObject.AddComponent<ShopUnit>(u =>
        {
            u.Icon = icon;
            u.PriceText = price;
            u.PriceRoot = priceRoot.GameObject;
            u.BuyBtn = buy;
            u.BuyText = buyText;
            u.TryBtn = tryButton;
            u.TryTimeText = time;
            u.ShowBG = bg;
            // Index 0 is the plain card and index 1 the one with the green edge, while ShowBG is
            // the image they are meant for. The order matters because ShopUnit can tell them apart
            // only by index.
            u.BgSprites = [BaseSprites.Card("fffaf0", "e2c9a0", 6), BaseSprites.Card("f1ffe9", Green, 10)];
            u.BoughtImage = bought.GameObject;
        });
    }

    // ---- factory -----------------------------------------------------------------------------------------------

    private static FactoryPanel BuildFactory(Transform page)
    {
        var panel = PanelRoot(page, "FactoryPanel", "7007", BaseSprites.UpgradeIcon(6));
        var p = panel.Transform;
        Img(p, "Shine", BaseSprites.Glow(), Color.FromHex("fff3b0"), new Vector2(560, 560), new Vector2(0, 150));
        Img(p, "Crates", BaseSprites.UpgradeIcon(6), Color.White, new Vector2(300, 300), new Vector2(-90, 110));
        Img(p, "Gear", BaseSprites.UpgradeIcon(2), Color.White, new Vector2(220, 220), new Vector2(130, 210));
        Label(p, "Text", "7008", 50, Ink, new Vector2(900, 200), new Vector2(0, -200));
        // This panel has fixed pictures and one text, so there is nothing to hand to its
        // component.
        return panel.GameObject.AddComponent<FactoryPanel>();
    }

    // ---- gas station -------------------------------------------------------------------------------------------

    private static GasStationPanel BuildGasStation(Transform page)
    {
        var panel = PanelRoot(page, "GasStationPanel", "1068", BaseSprites.Pump());
        var p = panel.Transform;

        // The tank: a steel drum with a window the fuel rises in.
        var tank = UiBuilder.Rect(p, "Tank", new Vector2(300, 400), new Vector2(-270, 230));
        Img(tank.Transform, "Drum", BaseSprites.Plate("8c98a4", 40, 12), Color.White, new Vector2(300, 400), default, sliced: true);
        Img(tank.Transform, "Cap", BaseSprites.Plate("5f6b76", 14, 6), Color.White, new Vector2(110, 40), new Vector2(0, 210), sliced: true);
        // Two steel bands: i = 0 lies at 130, above the window, and i = 1 at -150, below it.
        for (var i = 0; i < 2; i++) Img(tank.Transform, "Band" + i, null, Color.FromHex("5f6b76"), new Vector2(300, 14), new Vector2(0, i == 0 ? 130 : -150));
        var window = Img(tank.Transform, "Window", UiSprites.Rounded(64, 20, 0), Color.FromHex("2b3238"), new Vector2(210, 170), new Vector2(0, -10), sliced: true);
        // Clips the oil and the bubbles to the window. The oil is 220 high in a window of 170, so
        // without the mask it would spill over the drum.
        window.GameObject.AddComponent<RectMask>();
        var oil = Img(window.Transform, "Oil", null, Color.FromHex("ffb300"), new Vector2(210, 220), default);
        // With the anchor on the window's bottom edge and the pivot on the oil's top edge, the
        // oil's anchored y is the fuel height itself: 0 is empty, 85 is half and 170 is full. At
        // 170 the lower end still reaches 50 below the window, so no gap opens under the fuel.
        oil.RectTransform.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        oil.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Half the oil's height is 110 and the strip is 8 high, so a centre at 106 puts its upper
        // edge level with the oil's top. As a child of the oil it rises with it.
        Img(oil.Transform, "Surface", null, Color.FromHex("ffe082"), new Vector2(210, 8), new Vector2(0, 106));
        var bubbles = UiBuilder.Rect(window.Transform, "Bubbles", default, stretch: true);
        // The values are x, y and radius, and the picture size is twice the radius. The bubbles
        // belong to the window, not the oil, so they stay put when the fuel level moves.
        foreach (var (x, y, r) in new[] { (-50f, -20f, 14f), (10f, 10f, 10f), (55f, -40f, 12f), (-10f, -55f, 8f) })
            Img(bubbles.Transform, "Bubble", UiSprites.Disc(32), Color.White.WithAlpha(0.55f), new Vector2(r * 2, r * 2), new Vector2(x, y));
        var oilCtrl = tank.GameObject.AddComponent<OilCtrl>(o =>
        {
            o.oil = oil.RectTransform;
            o.bubbles = bubbles.GameObject;
        });

        // The bonus.
        var info = UiBuilder.Rect(p, "Info", new Vector2(560, 400), new Vector2(200, 230));
        Img(info.Transform, "Back", BaseSprites.Card("fffaf0", "e2c9a0", 6), Color.White, new Vector2(560, 360), default, sliced: true);
        Label(info.Transform, "Title", "7016", 48, SoftInk, new Vector2(520, 64), new Vector2(0, 120));
        var gain = UiBuilder.Rect(info.Transform, "Gain", new Vector2(520, 120), new Vector2(0, 20));
        // The row places the prefix and the percentage side by side, which is why both labels are
        // given a default position. Together they take 250 + 10 + 220 = 480 of the 520 width.
        var row = gain.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.Spacing = 10;
        Label(gain.Transform, "Prefix", "7017", 38, Ink, new Vector2(250, 100), default, alignment: TextAnchor.MiddleRight);
        var gainText = Label(gain.Transform, "GainContentText", "0%", 84, Color.FromHex("2fbf5a"), new Vector2(220, 110), default, OutlineType.outline_1, TextAnchor.MiddleLeft);
        gainText.OutlineColor = Color.FromHex("1d5b2a");
        gainText.OutlineWidth = 5;
        Label(info.Transform, "Rule", "7019", 30, SoftInk, new Vector2(520, 110), new Vector2(0, -105));

        // The fuel left.
        var progText = Label(p, "ProgText", "0:0:0", 56, Ink, new Vector2(400, 70), new Vector2(0, -60), OutlineType.none);
        var (bar, marker) = GlowBar(p, "ProgBar", 505, 44, new Vector2(0, -130), "ffb300");
        // The marker starts hidden and is handed to the panel as barEffect, which decides when it
        // appears.
        marker.GameObject.SetActive(false);
        Label(p, "Hint", "7020", 32, SoftInk, new Vector2(900, 60), new Vector2(0, -200));

        var (video, _) = PlateButton(p, "VideoBtn", "7018", Blue, new Vector2(400, 140), new Vector2(-225, -350), fontSize: 48, grayColor: BtnColor.Bulue, icon: BaseSprites.Video());
        // The label is made from the GemPrice constant, so the figure shown follows the panel's
        // own price. Invariant culture keeps its format independent of the player's locale.
        var (gem, gemText) = PlateButton(p, "GemBtn", GasStationPanel.GemPrice.ToString(CultureInfo.InvariantCulture), Green, new Vector2(400, 140), new Vector2(225, -350), fontSize: 54, grayColor: BtnColor.Green);
        var gemIcon = Img(gem.Transform, "Gem", BaseSprites.Gem(), Color.White, new Vector2(86, 86), new Vector2(-110, 4));
        _ = gemIcon;
        // Moves the price to the right to make room for the gem, which covers -153 to -67 on the
        // button.
        gemText.RectTransform.AnchoredPosition = new Vector2(40, 4);

        return panel.GameObject.AddComponent<GasStationPanel>(g =>
        {
            g.VideoBtn = video;
            g.GemBtn = gem;
            g.ProgBar = bar;
            g.ProgText = progText;
            g.GainRectTrans = gain;
            g.GainContentText = gainText;
            g.oilCtrl = oilCtrl;
            g.barEffect = marker;
        });
    }

    // ---- album -------------------------------------------------------------------------------------------------

    private static AlbumPanel BuildAlbum(Transform page)
    {
        var panel = PanelRoot(page, "AlbumPanel", "1070", BaseSprites.AlbumPlant(1));
        var p = panel.Transform;

        var prog = Img(p, BaseSheetParts.Album.EarningsProg, BaseSprites.Card("fffaf0", "e2c9a0", 6), Color.White, new Vector2(980, 230), default, sliced: true);
        Pin(prog.RectTransform, new Vector2(0.5f, 1), new Vector2(0, -220));
        var g = prog.Transform;
        Img(g, "Star", BaseSprites.Star(), Color.White, new Vector2(110, 110), new Vector2(-410, 20));
        var title = Label(g, "Title", "7031", 46, Ink, new Vector2(520, 60), new Vector2(-60, 68), alignment: TextAnchor.MiddleLeft);
        var gainRow = UiBuilder.Rect(g, "GainRow", new Vector2(520, 56), new Vector2(-60, 14));
        var layout = gainRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        layout.Spacing = 8;
        Label(gainRow.Transform, "Prefix", "7017", 36, SoftInk, new Vector2(240, 50), default, alignment: TextAnchor.MiddleLeft);
        var gain = Label(gainRow.Transform, "Gain", "0%", 44, Color.FromHex("2fbf5a"), new Vector2(140, 54), default, OutlineType.none, TextAnchor.MiddleLeft);
        var (bar, marker) = GlowBar(g, "ProgBar", 505, 40, new Vector2(-75, -62), Green);
        // The count is attached to the bar's parent and so is a sibling of the bar: resizing,
        // moving or hiding the bar itself leaves the text as it is.
        var progText = Label(bar.Transform.Parent!, "ProgText", "0/0", 34, Color.White, new Vector2(300, 44), new Vector2(0, 2), OutlineType.outline_1);
        progText.OutlineColor = Color.FromHex("1d3b2a");
        progText.OutlineWidth = 3;
        var (levelUp, _) = PlateButton(g, "LevelUpBtn", "7021", Green, new Vector2(250, 120), new Vector2(340, -20), fontSize: 42);
        var earnings = prog.GameObject.AddComponent<EarningsProg>(e =>
        {
            e.progBar = bar;
            e.title = title;
            e.content = gain;
            e.progText = progText;
            e.levelUpBtn = levelUp;
            e.barEffect = marker;
            // Index 0 is the green plate and index 1 the gray one; EarningsProg gets them without
            // names, so keep the order.
            e.levelUpBtnSp = [BaseSprites.Plate(Green), BaseSprites.Plate(Gray)];
        });
        _ = earnings;

        var content = ScrollView(p, "Scroll", new Vector2(1000, 770), default);
        // ScrollView returns the content, so its parent is the scroll object that has to be
        // placed. Hanging it from the panel's top centre sets its upper edge 350 below the panel's
        // top, under the earnings card.
        var scroll = content.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        scroll.SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        scroll.Pivot = new Vector2(0.5f, 1);
        scroll.AnchoredPosition = new Vector2(0, -350);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // With cells of 300 and gaps of 20, three columns take 940 of the 1000 width and four
        // would need 1260, which limits AlbumPanel.Columns. Unlike the shop and licence lists, no
        // ContentSizeFitter is added here, so this code does not tie the content's height to the
        // number of cells.
        grid.CellSize = new Vector2(300, 300);
        grid.Spacing = new Vector2(20, 20);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = AlbumPanel.Columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new RectPadding(0, 0, 12, 12);
        AlbumCell(content.Transform);
        // An empty object that exists only to be found under its BaseSheetParts name.
        UiBuilder.Rect(p, BaseSheetParts.Album.DebugRoot, default);

        // Works like the shop's template: build under a temporary holder, detach the cell, and
        // only then destroy the holder.
        var template = new Template("AlbumUnit", w =>
        {
            var holder = new GameObject("Holder", w);
            RectTransform.Of(holder);
            var cell = AlbumCell(holder.Transform);
            cell.Transform.SetParent(null, false);
            w.DestroyImmediate(holder);
            return cell.GameObject;
        });
        return panel.GameObject.AddComponent<AlbumPanel>(a =>
        {
            a.contentRoot = content.Transform;
            a.tempSp = BaseSprites.AlbumPlaceholder();
            a.cellTemplate = template;
        });
    }

    /// <summary>
    /// Builds a cell in its locked look: silhouette, dull card and lock showing, name plate hidden.
    /// AlbumUnit receives the lit card sprite and the parts it needs to change that look.
    /// </summary>
    private static AlbumUnit AlbumCell(Transform parent)
    {
        var bg = Img(parent, "AlbumUnit", BaseSprites.Card("efe2cc", "d8c3a0", 6), Color.White, new Vector2(300, 300), default, sliced: true);
        var c = bg.Transform;
        var icon = Img(c, "Icon", BaseSprites.AlbumSilhouette(), Color.White, new Vector2(200, 200), new Vector2(0, 28));
        icon.PreserveAspect = true;
        // The number label is not among the fields set below, so it is reached by its name in
        // BaseSheetParts.
        Label(c, BaseSheetParts.AlbumCell.Number, "#1", 30, SoftInk, new Vector2(120, 44), new Vector2(-80, 118), alignment: TextAnchor.MiddleLeft);
        var lockIcon = Img(c, "Lock", BaseSprites.Lock(), Color.White, new Vector2(84, 84), new Vector2(0, -96));
        // The name plate covers the place of the lock, so the two should not be active together;
        // the plate is switched off below.
        var nameRoot = Img(c, "NameRoot", BaseSprites.Plate(Green, 20, 6), Color.White, new Vector2(280, 66), new Vector2(0, -108), sliced: true);
        var name = Label(nameRoot.Transform, "Name", "", 30, Color.White, new Vector2(266, 50), new Vector2(0, 3), OutlineType.outline_1);
        name.OutlineColor = Color.FromHex("1d3b2a");
        name.OutlineWidth = 3;
        nameRoot.GameObject.SetActive(false);
        return bg.GameObject.AddComponent<AlbumUnit>(u =>
        {
            u.bg = bg;
            u.lightSp = BaseSprites.Card("fffaf0", Green, 8);
            u.icon = icon;
            u.nameRoot = nameRoot.GameObject;
            u.weedNameText = name;
            u.lockIcon = lockIcon.GameObject;
        });
    }

    // ---- weed licence ------------------------------------------------------------------------------------------

    private static WeedLicensePanel BuildLicense(Transform root)
    {
        var panel = UiBuilder.Rect(root, "WeedLicensePanel", default, stretch: true);
        var dim = Img(panel.Transform, "Dim", UiSprites.Dimmer(), Color.White, default, default);
        dim.RectTransform.Stretch();
        // The stretched dimmer takes the pointer, so presses beside the card do not reach what
        // lies behind the panel.
        dim.RaycastTarget = true;
        var fixedRoot = UiBuilder.Rect(panel.Transform, BaseSheetParts.License.FixedRoot, default, stretch: true);
        // The card with its ribbon above and its close button: kept whole inside the usable area.
        fixedRoot.GameObject.AddComponent<ScreenFit>(fit =>
        {
            // The box has to enclose everything under the fixed root. The card reaches down to -30
            // - 820 = -850 and the ribbon up to 640 + 146 + 64 = 850, which makes 1700 high; the
            // close button reaches 470 + 54 = 524 to the right, which makes 1048 wide if mirrored.
            // Moving or enlarging any of these means revising the box.
            fit.box = new Vector2(1060, 1710);
            fit.topReserve = UI.GeneralDialogs.GeneralDialogTemplates.CountersReserve;
            // Half of the ribbon's width of 640, so the two have to change together.
            fit.titleHalfWidth = 320;
        });
        var f = fixedRoot.Transform;
        var card = Img(f, "Card", UiSprites.Rounded(128, 56, 10), CardColor, new Vector2(1020, 1640), new Vector2(0, -30), sliced: true);
        card.RaycastTarget = true;

        var top = UiBuilder.Rect(f, "TopBar", new Vector2(1020, 300), new Vector2(0, 640));
        var ribbon = Img(top.Transform, "Ribbon", BaseSprites.Plate(Orange, 36, 12), Color.White, new Vector2(640, 128), new Vector2(0, 146), sliced: true);
        var title = Label(ribbon.Transform, "Text", "7022", 60, Color.White, new Vector2(600, 110), new Vector2(0, 6), OutlineType.outline_2);
        title.OutlineColor = Outline;
        title.OutlineWidth = 6;
        var (buy, buyText) = PlateButton(top.Transform, "BoughtBtn", "7024", GoldHex, new Vector2(330, 110), new Vector2(300, 8), fontSize: 40);
        // Lifts the caption and shortens its box, because the button carries a second line: the
        // caption is centred at 20 and the price at -24.
        buyText.RectTransform.AnchoredPosition = new Vector2(0, 20);
        buyText.RectTransform.SizeDelta = new Vector2(300, 50);
        var price = Label(buy.Transform, "Price", "", 32, Color.White, new Vector2(300, 44), new Vector2(0, -24), OutlineType.outline_1);
        price.OutlineColor = Color.FromHex("7a4a05");
        price.OutlineWidth = 3;
        // The headers are centred at -250 and 250, the same offsets at which LicenseRow places its
        // two reward cards, so each stands above its column. Move them together.
        var headers = UiBuilder.Rect(f, "Headers", new Vector2(1000, 70), new Vector2(0, 410));
        Label(headers.Transform, "FreeHeader", "7011", 46, Ink, new Vector2(360, 60), new Vector2(-250, 0), OutlineType.none);
        Label(headers.Transform, "PaidHeader", "7023", 46, Color.FromHex("c77800"), new Vector2(360, 60), new Vector2(250, 0), OutlineType.none);

        // The button takes its name from BackNavigation's constant and is not stored in the
        // panel's component, so renaming it here alone would break a lookup by that name.
        var close = Img(f, UI.Dialogs.BackNavigation.CloseButtonName, UiSprites.Disc(128), Color.FromHex("ff5a4f"), new Vector2(108, 108), new Vector2(470, 770));
        var cross = Label(close.Transform, "X", "×", 80, Color.White, new Vector2(100, 100), new Vector2(0, 4), OutlineType.outline_1);
        cross.OutlineColor = Color.FromHex("9e1f18");
        cross.OutlineWidth = 4;
        MakeButton(close);

        var main = UiBuilder.Rect(f, "Main", new Vector2(1000, 180), new Vector2(0, 530));
        var center = UiBuilder.Rect(main.Transform, "Center", new Vector2(1000, 180), default);
        var badge = Img(center.Transform, "Badge", UiSprites.Disc(128), Color.FromHex(Orange), new Vector2(130, 130), new Vector2(-370, 0));
        var levelText = Label(badge.Transform, "Level", "0", 62, Color.White, new Vector2(120, 100), new Vector2(0, 4), OutlineType.outline_2);
        levelText.OutlineColor = Outline;
        levelText.OutlineWidth = 5;
        Label(center.Transform, "Caption", "7025", 34, SoftInk, new Vector2(400, 50), new Vector2(-20, 56), alignment: TextAnchor.MiddleLeft);
        // The width comes from CenterCtrl, so the bar drawn here and the value the controller
        // knows cannot drift apart.
        var (bar, marker) = GlowBar(center.Transform, "ProgBar", CenterCtrl.BarWidth, 40, new Vector2(40, -6), Green);
        var count = Label(bar.Transform.Parent!, "Count", "", 32, Color.White, new Vector2(400, 44), new Vector2(0, 2), OutlineType.outline_1);
        count.OutlineColor = Color.FromHex("1d3b2a");
        count.OutlineWidth = 3;
        center.GameObject.AddComponent<CenterCtrl>(cc =>
        {
            cc.licenseLevel = levelText;
            cc.weedCount = count;
            cc.progBar = bar;
            cc.effect = marker;
        });

        // The view runs from 370 down to -810: it starts just below the headers, which end at 375,
        // and stays inside the card, which ends at -850.
        var content = ScrollView(f, "Scroll", new Vector2(960, 1180), new Vector2(0, -220));
        var list = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // No gap, because each row draws a track piece exactly as high as the row; any spacing
        // would break the line down the middle into pieces.
        list.Spacing = 0;
        list.ChildAlignment = TextAnchor.UpperCenter;
        list.Padding = new RectPadding(0, 0, 10, 30);
        content.GameObject.AddComponent<ContentSizeFitter>(fit => fit.VerticalFit = FitMode.PreferredSize);
        LicenseRow(content.Transform);

        // Works like the shop's template: the row is detached before its holder is destroyed, so
        // that it outlives it.
        var template = new Template("LicenseItem", w =>
        {
            var holder = new GameObject("Holder", w);
            RectTransform.Of(holder);
            var row = LicenseRow(holder.Transform);
            row.Transform.SetParent(null, false);
            w.DestroyImmediate(holder);
            return row.GameObject;
        });
        return panel.GameObject.AddComponent<WeedLicensePanel>(l =>
        {
            l.content = content.Transform;
            l.textPrice = price;
            l.Sprites = BaseSprites.LicenseRewards();
            l.rowTemplate = template;
        });
    }

    /// <summary>
    /// Builds one licence level: the track and level badge in the middle, a normal reward on the
    /// left and a special one on the right. Both sides come from RewardCard and differ in name,
    /// offset and colours, and the special side gets a lock on top.
    /// </summary>
    private static LicenseItem LicenseRow(Transform parent)
    {
        var row = UiBuilder.Rect(parent, "LicenseItem", new Vector2(960, 210));
        var r = row.Transform;
        // The track down the middle, filled as the sales reach the row.
        var track = Img(r, "Track", null, Color.FromHex("a88a68"), new Vector2(30, 210), default);
        var fill = Img(track.Transform, "Fill", null, Color.FromHex(Green), new Vector2(30, 210), default);
        // Filling vertically from the top makes progress run down the list: a row filled halfway
        // is green over its upper 105 of 210.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        fill.FillOrigin = FillOrigin.Top;
        var glow = Img(r, "Glow", BaseSprites.Glow(), Color.FromHex("c8ffb0"), new Vector2(150, 150), default);
        var badge = Img(r, "Badge", UiSprites.Disc(128), Color.FromHex(Orange), new Vector2(96, 96), default);
        var level = Label(badge.Transform, "Level", "1", 46, Color.White, new Vector2(90, 80), new Vector2(0, 3), OutlineType.outline_1);
        level.OutlineColor = Outline;
        level.OutlineWidth = 4;

        // The cards are centred 250 to either side and are 360 wide, so the left one covers -430
        // to -70, clear of the badge that ends at -48. "Nomal" becomes part of the object names
        // and matches the spelling of LicenseItem's fields.
        var (normalBtn, normalIcon, normalText, normalGot, normalFx, normalFx2, normalAnim) = RewardCard(r, "Nomal", -250, "fffaf0", "e2c9a0");
        var (specialBtn, specialIcon, specialText, specialGot, specialFx, specialFx2, specialAnim) = RewardCard(r, "Special", 250, "fff3d6", "f0b44c");
        // The lock has the same place and size as the card's Got tick, so showing both at once
        // would stack them.
        var lockIcon = Img(specialBtn.Transform, "Lock", BaseSprites.Lock(), Color.White, new Vector2(70, 70), new Vector2(140, 56));

        return row.GameObject.AddComponent<LicenseItem>(l =>
        {
            l.nomalBtn = normalBtn;
            l.nomalIcon = normalIcon;
            l.nomalText = normalText;
            l.nomalGotIcon = normalGot;
            l.nomalGetEffect = normalFx;
            l.nomalGetEffect2 = normalFx2;
            // Despite the field's name, this is the claim plate's game object, as is Animator2 for
            // the special side.
            l.Animator1 = normalAnim;
            l.specialBtn = specialBtn;
            l.specialIcon = specialIcon;
            l.specialText = specialText;
            l.specialGotIcon = specialGot;
            l.specialGetEffect = specialFx;
            l.specialGetEffect2 = specialFx2;
            l.Animator2 = specialAnim;
            l.lockIcon = lockIcon.GameObject;
            l.progBar = fill;
            l.progEffect = glow.GameObject;
            l.levelText = level;
        });
    }

    /// <summary>
    /// Builds one reward card and returns its parts in the order button, icon, count, got tick,
    /// glow, sparkle, claim plate. The last four have the same type, so swapping two of them here
    /// or in LicenseRow compiles without complaint and mixes up the effects.
    /// </summary>
    private static (Button, Image, Text, GameObject, GameObject, GameObject, GameObject) RewardCard(Transform row, string name, float x, string fill, string edge)
    {
        // The glow is a child of the row rather than the card, and is made before it. At 400 by
        // 260 against 360 by 180 it shows 20 at the sides and 40 above and below.
        var fx = Img(row, name + "Glow", BaseSprites.Glow(), Color.FromHex("fff59d"), new Vector2(400, 260), new Vector2(x, 0));
        var card = Img(row, name + "Btn", BaseSprites.Card(fill, edge, 8), Color.White, new Vector2(360, 180), new Vector2(x, 0), sliced: true);
        var button = MakeButton(card);
        var icon = Img(card.Transform, "Icon", null, Color.White, new Vector2(120, 120), new Vector2(-90, 4));
        icon.PreserveAspect = true;
        var text = Label(card.Transform, "Count", "+ 0", 44, Ink, new Vector2(190, 70), new Vector2(70, 4), alignment: TextAnchor.MiddleLeft);
        var got = Img(card.Transform, "Got", BaseSprites.Tick(), Color.White, new Vector2(70, 70), new Vector2(140, 56));
        // Only the tick starts hidden. The glow, sparkle and claim plate are left active, so
        // LicenseItem has to switch them off for a reward that cannot be claimed.
        got.GameObject.SetActive(false);
        var fx2 = Img(card.Transform, "Sparkle", BaseSprites.Star(), Color.White, new Vector2(44, 44), new Vector2(-150, 66));
        var claim = Img(card.Transform, "Claim", BaseSprites.Plate(Green, 16, 4), Color.White, new Vector2(150, 46), new Vector2(60, -62), sliced: true);
        var claimText = Label(claim.Transform, "Text", "7026", 28, Color.White, new Vector2(140, 40), new Vector2(0, 2), OutlineType.outline_1);
        claimText.OutlineColor = Color.FromHex("1d3b2a");
        claimText.OutlineWidth = 3;
        return (button, icon, text, got.GameObject, fx.GameObject, fx2.GameObject, claim.GameObject);
    }
}
