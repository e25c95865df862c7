/*
 * Builds the HUD's object trees in code and registers them in the asset catalogue as templates,
 * next to the ones the dialog and reward classes supply. BuildHome calls one builder for each
 * area, then gathers the finished pieces for HudFit and HomeController, so its order of calls
 * matters. The area builders make pictures and labels first and hand them to a controller
 * component through the callback of AddComponent. BuildToastCanvas does the same for a separate
 * canvas that ToastController loads by key. The three components at the end animate or fill single
 * elements: the level label, the hint's ring and the hint's finger.
 */
using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Economy.Progress;
using Fernmill.Game.Economy.Rewards;
using Fernmill.Game.Monetization;
using Fernmill.Game.Persistence;
using Fernmill.Game.Scene;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using static Fernmill.Game.UI.Hud.HudLayout;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The HUD's templates: "UIHome" (counters, island progress, load bar, home buttons, income gain button and the
/// first-touch hint, all anchored to the screen's edges so they stay in place in portrait and landscape),
/// "ToastCanvas", and the templates of the general dialogs and the timed rewards' dialogs.
/// </summary>
public static class HudTemplates
{
    /// <summary>
    /// Derived from the dialogs' order, so the toasts stay in front when that order changes.
    /// </summary>
    public const int ToastCanvasSortOrder = DialogFrame.CanvasSortOrder + 50;
    /// <summary>
    /// Distance from the left and right screen edges; elements pinned to the right use it negated.
    /// </summary>
    public const float Margin = 36f;

    /// <summary>Registers every template of this HUD the catalogue does not hold yet (content of its own wins).</summary>
    public static void Register(AssetCatalogue catalogue)
    {
        // Registration has no world to build in, so the builder itself is passed on and gets its
        // world as an argument later.
        Add(catalogue, UICanvasController.UIHome, BuildHome);
        Add(catalogue, ToastController.TemplateKey, BuildToastCanvas);
        // These arrive as finished templates, so only the key check of Add is repeated. Should a
        // name occur in both lists, the general dialogs' template is kept because it is visited
        // first.
        foreach (var (name, template) in GeneralDialogTemplates.All().Concat(RewardTemplates.All()))
            if (!catalogue.Contains(name.ToString())) catalogue.RegisterInstance(name.ToString(), template);
    }

    /// <summary>
    /// Wraps the builder in a template under its own key. A key already in the catalogue is left
    /// alone, which also makes a repeated Register harmless to earlier entries.
    /// </summary>
    private static void Add(AssetCatalogue catalogue, string key, Func<World, GameObject> build)
    {
        if (!catalogue.Contains(key)) catalogue.RegisterInstance(key, new Template(key, build));
    }

    /// <summary>The home layer, stretched over the UI canvas.</summary>
    public static GameObject BuildHome(World world)
    {
        var home = new GameObject(UICanvasController.UIHome, world);
        RectTransform.Of(home).Stretch();
        var root = home.Transform;

        // Remembers where the top row starts. The children added from here to the loop below
        // become HudFit's topRow: two counters, the level label, the progress bar, the load bar
        // and the settings button. An element created in between joins that row, so the side
        // buttons are made after the loop.
        var topRow = root.ChildCount;
        BuildDollarArea(root);
        BuildDiamondArea(root);
        BuildIslandProgress(root);
        BuildCapacityBar(root);
        var setting = BuildSettingButton(root);
        var top = new List<RectTransform>();
        for (var i = topRow; i < root.ChildCount; i++) top.Add(RectTransform.Of(root.GetChild(i).GameObject));
        var shop = SideButton(root, "ShopBtn", "9b59d0", HudSprites.Diamond(), "4026", -470);
        var license = SideButton(root, "LicenseBtn", "2fbf5a", HudSprites.License(), "4027", -650);
        var mark = Panel(license.Transform, "LicenseMark", Color.FromHex("ff3b3b"), new Vector2(48, 48), default, UiSprites.Disc(64), sliced: false);
        Pin(mark, TopRight, Centre, new Vector2(-6, -6));
        // The mark overlaps the button's corner; without this it would catch taps meant for the
        // button.
        mark.RaycastTarget = false;
        Label(mark.Transform, "Text", "!", 38, Color.White, new Vector2(44, 44), new Vector2(0, 2));
        // No icon is passed, as BuildNoAdsMark draws the picture from a label and a bar.
        var removeAds = SideButton(root, "RemoveAdsIcon", "ff5a4f", null, "4014", -830);
        BuildNoAdsMark(removeAds.Transform);
        // This button's click is wired here, while the shop, licence and settings buttons are
        // handed to HomeController as buttons. The controller gets only the game object of this
        // one.
        CustomButtonSystem.AddPersistentListener(removeAds, () => PackOffers.OnPurchaseCalled(MerchandiseKey.RemoveAds));
        var income = RewardTemplates.BuildIncomeGainButton(root, new Vector2(-Margin, -470));
        var boosters = Boosters.BoosterTemplates.BuildColumn(root);
        var hint = BuildSlideHint(root);

        // The left column is listed from top to bottom. Its buttons stand 180 units apart (-470,
        // -650, -830) and are 150 high, which leaves gaps of 30.
        home.AddComponent<HudFit>(f =>
        {
            f.leftColumn = [RectTransform.Of(shop.GameObject), RectTransform.Of(license.GameObject), RectTransform.Of(removeAds.GameObject)];
            f.rightColumn = [RectTransform.Of(income.GameObject), RectTransform.Of(boosters.GameObject)];
            f.topRow = top;
        });
        var homeController = home.AddComponent<HomeController>(c =>
        {
            c.slideBtn = hint;
            c.removeAdsIcon = removeAds.GameObject;
            c.settingBtn = setting.GameObject;
            c.licenseMark = mark.GameObject;
            c.settingButton = setting;
            c.shopButton = shop;
            c.licenseButton = license;
        });
        // Added after HomeController because it needs the reference to it.
        hint.AddComponent<FieldHintPlace>(p => p.home = homeController);
        return home;
    }

    /// <summary>
    /// Tags an element with the screen edge it belongs to. The callers in this class pin the
    /// element first, so the adapter is added to something already in place.
    /// </summary>
    private static void Adapt(Component c, UIPositionType type) => c.GameObject.AddComponent<UIAdapter>(a => a.positionType = type);

    /// <summary>A counter: its own canvas, a dark pill, the coin (the flights' picture and target) and the amount.</summary>
    private static (GameObject Area, GameObject Coin, Text Amount) CounterArea(Transform root, string name, float x, float width, Sprite coinSprite, string? glyph)
    {
        // Positions inside the area are measured from its left edge. For a width of 330 the pill
        // runs from 44 to 330, the coin from 1 to 107 over the pill's end, and the amount from 118
        // to 258. The 72 units left over on the right give the diamond counter room for its plus
        // button.
        var area = Rect(root, name, new Vector2(width, 110));
        Pin(area, TopLeft, TopLeft, new Vector2(x, -40));
        area.GameObject.AddComponent<Canvas>();
        Adapt(area, UIPositionType.Top);
        var bg = Panel(area.Transform, "Bg", HudPanel, new Vector2(width - 44, 82), default, UiSprites.Rounded(96, 41, 0));
        Pin(bg, MiddleLeft, MiddleLeft, new Vector2(44, 0));
        bg.RaycastTarget = false;
        var coin = Icon(area.Transform, "Coin", coinSprite, new Vector2(106, 106));
        Pin(coin, MiddleLeft, Centre, new Vector2(54, 0));
        // Only a sprite without a sign of its own needs a glyph; the diamond passes null.
        if (glyph != null) Label(coin.Transform, "Glyph", glyph, 62, Color.FromHex("b86e00"), new Vector2(100, 100), new Vector2(0, 3));
        var amount = Label(area.Transform, "Amount", "0", 56, Color.White, new Vector2(width - 190, 80), default, 5, alignment: TextAnchor.MiddleLeft);
        Pin(amount, MiddleLeft, MiddleLeft, new Vector2(118, 2));
        return (area.GameObject, coin.GameObject, amount);
    }

    private static void BuildDollarArea(Transform root)
    {
        var (area, coin, amount) = CounterArea(root, "DollarArea", Margin, 330, HudSprites.Coin(), "$");
        area.AddComponent<FloatAreaController>(c => c.floatType = FloatType.Dollar);
        area.AddComponent<DollarAreaController>(c =>
        {
            // The counter's own coin serves as the flying object, so the flights show the same
            // picture as the counter.
            c.flyObj = coin;
            c.textAmount = amount;
        });
    }

    private static void BuildDiamondArea(Transform root)
    {
        // The dollar counter ends at 36 + 330 = 366 and this one starts at 400, a gap of 34.
        // Widening the first means moving the second.
        var (area, coin, amount) = CounterArea(root, "DiamondArea", Margin + 364, 300, HudSprites.Diamond(), null);
        var plus = Panel(area.Transform, "PlusBtn", DialogFrame.ButtonColors[BtnColor.Green], new Vector2(74, 74), default, UiSprites.Disc(96), sliced: false);
        // The disc is centred 30 units inside the right edge, at 270 of 300, and so begins at 233.
        // The amount ends at 228, just short of it.
        Pin(plus, MiddleRight, Centre, new Vector2(-30, 0));
        Label(plus.Transform, "Plus", "+", 62, Color.White, new Vector2(70, 70), new Vector2(0, 4), 3, Color.FromHex("1d5a2e"));
        var button = MakeButton(plus);
        area.AddComponent<FloatAreaController>(c => c.floatType = FloatType.Diamond);
        area.AddComponent<DiamondAreaController>(c =>
        {
            c.flyObj = coin;
            c.textAmount = amount;
            c.plusButton = button;
        });
    }

    private static Button BuildSettingButton(Transform root)
    {
        var bg = Panel(root, "SettingBtn", DialogFrame.ButtonColors[BtnColor.Bulue], new Vector2(112, 112));
        Pin(bg, TopRight, TopRight, new Vector2(-Margin, -40));
        Icon(bg.Transform, "Gear", HudSprites.Gear(), new Vector2(80, 80), new Vector2(0, 3));
        Adapt(bg, UIPositionType.Top);
        return MakeButton(bg);
    }

    /// <summary>A square home button on the left edge with an icon and a label.</summary>
    private static Button SideButton(Transform root, string name, string hex, Sprite? icon, string term, float y)
    {
        // The y value is negative because it counts down from the top edge. Within the square the
        // icon spans -28 to 64 and the label -70 to -30, so a larger icon or label would make them
        // touch.
        var bg = Panel(root, name, Color.FromHex(hex), new Vector2(150, 150));
        Pin(bg, TopLeft, TopLeft, new Vector2(Margin, y));
        if (icon != null) Icon(bg.Transform, "Icon", icon, new Vector2(92, 92), new Vector2(0, 18));
        Term(bg.Transform, "Label", term, 32, Color.White, new Vector2(150, 40), new Vector2(0, -50), 3);
        Adapt(bg, UIPositionType.Top);
        return MakeButton(bg);
    }

    private static void BuildNoAdsMark(Transform parent)
    {
        // Sits at the same height as the icons of the other side buttons, which keeps it clear of
        // the label below.
        Label(parent, "Ad", "AD", 58, Color.White, new Vector2(120, 80), new Vector2(0, 18), 4, Color.FromHex("8e1a14"));
        var strike = UiBuilder.Image(parent, "Strike", Color.White, new Vector2(110, 10), new Vector2(0, 18));
        strike.RaycastTarget = false;
        // 0.6 radians is about 34 degrees, enough to turn the flat bar into a diagonal strike.
        strike.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
    }

    /// <summary>The island progress: the level label, the bar and its three stars with their reward icons.</summary>
    private static void BuildIslandProgress(Transform root)
    {
        var level = Label(root, "LevelText", "", 46, Color.White, new Vector2(500, 60), default, 5);
        Pin(level, TopCentre, Centre, new Vector2(0, -190));
        Adapt(level, UIPositionType.Top);
        // Must sit on the label's own object, since it finds its Text with GetComponent. Until it
        // can fill in a level the label stays empty.
        level.GameObject.AddComponent<IslandLevelText>();

        const float width = 560;
        var progress = Rect(root, EconomySetup.ProgressObjectName, new Vector2(width, 44));
        Pin(progress, TopCentre, Centre, new Vector2(0, -262));
        Adapt(progress, UIPositionType.Top);
        var bg = Panel(progress.Transform, "Bg", new Color(0.08f, 0.12f, 0.2f, 0.7f), new Vector2(width, 44), default, HudSprites.Bar(280, 22), sliced: false);
        bg.RaycastTarget = false;
        // The fill is 12 units smaller than the background both ways, an even rim of 6. The bar
        // sprites are requested at half the drawn size (274 by 16 for 548 by 32), so a change of
        // width must reach the sprite arguments too.
        var fill = UiBuilder.Image(progress.Transform, "Fill", Color.FromHex("ffcf3a"), new Vector2(width - 12, 32), default, sprite: HudSprites.Bar(274, 16));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;

        var stars = new List<ProgressStarController>();
        Sprite[] rewards = [HudSprites.Flag(), HudSprites.Coin(), HudSprites.Diamond()];
        // All three stars are created at the same spot. This loop does not spread them along the
        // bar; the controller receives them in order together with the bar's rectangle.
        for (var i = 0; i < 3; i++)
        {
            var star = Rect(progress.Transform, "Star" + (i + 1), new Vector2(84, 84), new Vector2(0, 4));
            var unlit = Icon(star.Transform, "Bg", HudSprites.StarEmpty(), new Vector2(84, 84));
            var lit = Icon(star.Transform, "Star", HudSprites.Star(), new Vector2(92, 92));
            lit.GameObject.SetActive(false);
            var icons = new GameObject?[3];
            // Each star carries all three icons, stacked in one place. The index in rewardIcons
            // follows the rewards array (0 flag, 1 coin, 2 diamond), so reordering that array
            // changes which picture an index means.
            for (var k = 0; k < 3; k++)
            {
                var icon = Icon(star.Transform, "Reward" + k, rewards[k], new Vector2(52, 52), new Vector2(0, -64));
                icons[k] = icon.GameObject;
            }
            stars.Add(star.GameObject.AddComponent<ProgressStarController>(s =>
            {
                s.bg = unlit.GameObject;
                s.star = lit.GameObject;
                s.rewardIcons = icons;
            }));
        }
        progress.GameObject.AddComponent<IslandProgressController>(c =>
        {
            c.progressBg = bg.RectTransform;
            c.progressBar = fill;
            c.stars = stars;
        });
        // Has to come after AddComponent, because it looks up the new controller on this object to
        // make it the current instance.
        ReplacePlainProgress(progress.GameObject);
    }

    /// <summary>
    /// The economy gives a scene without a HUD an island progress of its own, without pictures. Once this HUD's is
    /// there, that one would light the stars and pay their rewards a second time: it goes.
    /// </summary>
    private static void ReplacePlainProgress(GameObject ours)
    {
        // Inactive objects are searched as well, so a hidden progress is also found.
        foreach (var other in ours.World.FindObjectsOfType<IslandProgressController>(includeInactive: true))
        {
            // A progress that has a bar picture is kept; only one without it counts as the plain
            // version.
            if (ReferenceEquals(other.GameObject, ours) || other.progressBar != null) continue;
            Log.Debug("the HUD's island progress replaces the one without pictures");
            ours.World.Destroy(other.GameObject);
        }
        // Set whether or not anything was destroyed, so the static reference points at this HUD's
        // progress and not at one that has just been removed.
        IslandProgressController._instance = ours.GetComponent<IslandProgressController>();
    }

    /// <summary>The carried-load bar: the normal look (fill and count), the infinite look, the full glow and a crate.</summary>
    private static void BuildCapacityBar(Transform root)
    {
        const float width = 470;
        var bar = Rect(root, "CapacityProgress", new Vector2(width, 70));
        // The shift of 30 balances the crate that hangs over the left end. The bar spans -205 to
        // 265 around the screen's centre and the crate reaches out to -259, so the whole looks
        // centred.
        Pin(bar, TopCentre, Centre, new Vector2(30, -372));
        Adapt(bar, UIPositionType.Top);
        var fx = Icon(bar.Transform, "Fx", HudSprites.Glow(), new Vector2(width + 260, 250), default, Color.FromHex("ffe14d"));
        // Lets the glow stretch to its full 730 by 250 instead of keeping the sprite's
        // proportions.
        fx.PreserveAspect = false;

        var normal = Rect(bar.Transform, "Normal", new Vector2(width, 70));
        var bg = Panel(normal.Transform, "Bg", new Color(0.08f, 0.12f, 0.2f, 0.72f), new Vector2(width, 64), default, HudSprites.Bar(235, 32), sliced: false);
        bg.RaycastTarget = false;
        var fill = UiBuilder.Image(normal.Transform, "Fill", Color.FromHex("ff9f1c"), new Vector2(width - 14, 50), default, sprite: HudSprites.Bar(228, 25));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.RaycastTarget = false;
        // Shifted right to clear the crate: measured from the bar's centre the text starts at
        // -185, and the crate ends at -193.
        var text = Label(normal.Transform, "Text", "", 42, Color.White, new Vector2(width - 60, 60), new Vector2(20, 2), 4);

        // Has the same size and place as the normal look, so the two can be swapped by switching
        // objects on and off. The normal one is shown at first.
        var infinity = Rect(bar.Transform, "Infinity", new Vector2(width, 70));
        var gold = Panel(infinity.Transform, "Bg", Color.FromHex("9b59d0"), new Vector2(width, 64), default, HudSprites.Bar(235, 32), sliced: false);
        gold.RaycastTarget = false;
        Icon(infinity.Transform, "Sign", HudSprites.Infinity(), new Vector2(90, 90), new Vector2(-90, 0));
        Term(infinity.Transform, "Text", "4029", 40, Color.White, new Vector2(260, 60), new Vector2(60, 2), 4);
        infinity.GameObject.SetActive(false);

        // A child of the bar itself and not of either look, so it stays visible in both.
        var crate = Icon(bar.Transform, "Crate", HudSprites.Crate(), new Vector2(96, 96));
        Pin(crate, MiddleLeft, Centre, new Vector2(-6, 0));

        bar.GameObject.AddComponent<CapacityProgressController>(c =>
        {
            c.normalProgress = normal.GameObject;
            c.infinityProgress = infinity.GameObject;
            c.progressBar = fill;
            c.textProgress = text;
            c.fx = fx.GameObject;
        });
    }

    /// <summary>The hint inviting the first touch: a pulsing ring and a line of text, kept on the field (<see cref="FieldHintPlace"/>).</summary>
    private static GameObject BuildSlideHint(Transform root)
    {
        var hint = Rect(root, "SlideBtn", new Vector2(820, 260));
        Pin(hint, BottomCentre, Centre, new Vector2(0, 330));
        Adapt(hint, UIPositionType.Bottom);
        var ring = Icon(hint.Transform, "Ring", HudSprites.Ring(), new Vector2(130, 130), new Vector2(0, 60), new Color(1, 1, 1, 0.9f));
        ring.GameObject.AddComponent<HintPulse>();
        // Starts on the ring's centre. Its alpha of 0.95 is also the starting value in HintDrag,
        // which rewrites the colour while it runs, so change both together.
        var dot = Icon(hint.Transform, "Dot", UiSprites.Disc(64), new Vector2(58, 58), new Vector2(0, 60), new Color(1, 1, 1, 0.95f));
        // The dot is the finger: it presses in the ring and drags upwards, the way the vehicle is steered.
        dot.GameObject.AddComponent<HintDrag>();
        Term(hint.Transform, "Text", "4024", 52, Color.White, new Vector2(820, 70), new Vector2(0, -50), 5);
        return hint.GameObject;
    }

    /// <summary>The toast line and the next-level banner on a canvas above the dialogs.</summary>
    public static GameObject BuildToastCanvas(World world)
    {
        var canvas = UiBuilder.Canvas(world, ToastController.TemplateKey, ToastCanvasSortOrder);
        // This canvas lies over the dialogs and must not swallow the taps meant for them.
        canvas.RaycastEnabled = false;
        var root = canvas.Transform;
        // ToastController records this position as the toast's resting place. With y at 80, a
        // toast starts at -220, and a magnified one ends at 580.
        var toast = Panel(root, "Toast", new Color(0.05f, 0.08f, 0.14f, 0.82f), new Vector2(820, 120), new Vector2(0, 80), UiSprites.Rounded(96, 44, 0));
        var group = toast.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var text = Label(toast.Transform, "Text", "", 54, Color.White, new Vector2(780, 100), new Vector2(0, 2), 4);

        var banner = Panel(root, "NextLevel", DialogFrame.RibbonColor, new Vector2(860, 150), new Vector2(0, 200), UiSprites.Rounded(96, 40, 12));
        Term(banner.Transform, "Text", "4028", 56, Color.White, new Vector2(700, 110), new Vector2(50, 4), 6, DialogFrame.OutlineInk);
        // An empty marker for the flag's landing place. It spans -400 to -320 in the banner and
        // the text starts at -300, so the flag's place stays free of letters.
        var flagPos = Rect(banner.Transform, "FlagPos", new Vector2(80, 80), new Vector2(-360, 6));

        // ToastController.Awake reads these fields to hide the banner, store the toast's position
        // and make it transparent, so they are given in the callback and not after the call.
        canvas.GameObject.AddComponent<ToastController>(c =>
        {
            c.toastBg = group;
            c.textToast = text;
            c.nextLevelToast = banner.GameObject;
            c.flagPos = flagPos.Transform;
        });
        return canvas.GameObject;
    }
}

/// <summary>Shows "Level N" for the level being played, refreshed at each level preparation and language change.</summary>
public sealed class IslandLevelText : Component
{
    /// <summary>
    /// The translated text is used as a format string: it needs {0} where the level number goes,
    /// and a stray brace makes string.Format throw.
    /// </summary>
    public const string LevelTerm = "4025";
    private Text? _text;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        Refresh();
        CustomEventManager.OnListener(this, CustomEventNames.OnLevelPrepared, (_, _) => Refresh());
        LocalizedStrings.LanguageChanged += Refresh;
    }

    /// <summary>
    /// The event is static and would otherwise keep the destroyed label reachable and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroy() => LocalizedStrings.LanguageChanged -= Refresh;

    private void Refresh()
    {
        // Before the archive is ready there is no level to show. The text is left as it is, and
        // the next prepared level or language change tries again.
        if (_text == null || !ArchiveSystem.IsInitialized) return;
        _text.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizedStrings.Get(LevelTerm), ArchiveSystem.CurrentLevel);
    }
}

/// <summary>A gentle endless pulse of its object's scale while it is shown.</summary>
public sealed class HintPulse : Component
{
    public float scale = 1.25f;
    public float halfSeconds = 0.6f;
    private Tween? _pulse;

    /// <summary>
    /// A pulse that was stopped midway leaves the object enlarged, so the scale goes back to 1
    /// before the new tween starts from it.
    /// </summary>
    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.One;
        // Ping-pong runs 0.6 s up and 0.6 s back, a full pulse of 1.2 s. Unscaled time keeps it
        // going while the game's time is stopped.
        _pulse = Animate.Scale(Transform, scale, halfSeconds).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).Unscaled();
    }

    /// <summary>
    /// The tween loops without end, so it has to be killed here; OnEnable starts a fresh one.
    /// </summary>
    protected override void OnDisable()
    {
        _pulse?.Kill();
        _pulse = null;
    }
}

/// <summary>The steering hint's finger: it slides <see cref="distance"/> units up from its place and fades, again and again.</summary>
public sealed class HintDrag : Component
{
    public float distance = 110f;
    public float seconds = 1.1f;
    /// <summary>
    /// The resting place in local space, so the hint as a whole can be moved while the finger
    /// slides.
    /// </summary>
    private Vector3 _home;
    private bool _homeKnown;
    private float _t;

    protected override void OnEnable()
    {
        // The place is taken once, at the first showing. Later changes to the object's own local
        // position are overwritten by Update.
        if (!_homeKnown)
        {
            _home = Transform.LocalPosition;
            _homeKnown = true;
        }
        _t = 0;
    }

    protected override void OnDisable()
    {
        // Undoes the slide, so a hidden finger is back at its resting place.
        if (_homeKnown) Transform.LocalPosition = _home;
    }

    protected override void Update()
    {
        // The phase runs from 0 to 1 in the given seconds, which must be above zero. The remainder
        // carries any overshoot into the next round: 0.95 + 0.10 becomes 0.05.
        _t = (_t + Engine.Timing.Time.UnscaledDeltaTime / seconds) % 1f;
        // A short rest at the bottom, then an eased drag up.
        var k = Math.Clamp((_t - 0.2f) / 0.8f, 0f, 1f);
        // Fast at first, then slowing. At phase 0.6, k is 0.5 and eased is 0.75, so the finger
        // stands 82.5 of 110 units up. With 1.1 s per round the rest takes 0.22 s and the drag
        // 0.88 s.
        var eased = 1 - (1 - k) * (1 - k);
        Transform.LocalPosition = _home + new Vector3(0, distance * eased, 0);
        // The alpha falls evenly with k from 0.95 to 0.285, so the finger is faint when it jumps
        // back down. Without a Graphic on the object it only moves.
        if (GetComponent<Graphic>() is { } g) g.Color = g.Color with { A = 0.95f * (1 - 0.7f * k) };
    }
}
