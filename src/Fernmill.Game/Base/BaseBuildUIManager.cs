using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// The base sheet: when the vehicle drives into a building it slides up from the bottom of the screen with that
/// building's panel, and the panel's close button slides it away and gives control back to the game. It also loads
/// the base catalogue, builds the panels' rows once the sprites have loaded, holds the weed licence panel and gives
/// the vehicles and skins that other systems hand out.
/// </summary>
public sealed class BaseBuildUIManager : SingletonStagel<BaseBuildUIManager>
{
    public const string TemplateKey = "BaseBuildUIManager";
    public const float SlideDuration = 0.6f;
    /// <summary>How far below the screen the parked sheet waits, beyond its own half height.</summary>
    public const float ParkOffset = 200f;
    public const float SelectedTabY = -7.4f;
    public const float UnselectedTabY = 1.43f;
    /// <summary>The key the sheet holds the interstitials under while it is up.</summary>
    public const string InterstitialKey = "BaseBuildSheet";

    public TextAsset? shopItemsCfg, upgradeDatasCfg, albumItemsCfg, albumGainsCfg, weedLicenseCfg;
    /// <summary>The two tab looks: 0 selected, 1 not.</summary>
    public List<Sprite> BtnSprites = new();
    public List<Sprite> BtnGraySprites = new();
    public List<Sprite> BtnLightSprites = new();

    public ShopPanel? ShopPanel;
    public UpgradePanel? UpgradePanel;
    public FactoryPanel? FactoryPanel;
    public GasStationPanel? GasStationPanel;
    public AlbumPanel? AlbumPanel;
    public WeedLicensePanel? WeedLicensePanel;
    /// <summary>The panels by <see cref="BaseBuildType"/>.</summary>
    public readonly List<BaseBuildPanel?> BaseBuildPanels = new();

    public RectTransform? bgRectTransform;
    public float bgRectHight;
    public Transform? panelRoot;
    /// <summary>Single sprites to preload; the shop items' texture names are added.</summary>
    public List<string> spriteNameList = new();
    /// <summary>The shop tab last chosen: 0 vehicles, 1 skins.</summary>
    public int shopItemIndex;
    /// <summary>Debug builds: show the row of panel buttons "BtnArr".</summary>
    public bool isShowTopBtn;

    private Tween? _slide;
    private Task _spritesLoaded = Task.CompletedTask;

    /// <summary>Completes when the sprites are in the cache and the panels' rows are built (a failure is logged, not thrown).</summary>
    public Task SpritesLoaded => _spritesLoaded;
    public bool UnitsBuilt { get; private set; }
    /// <summary>Whether the sheet is up (or on its way up).</summary>
    public bool IsSheetUp { get; private set; }
    /// <summary>The building whose panel the sheet shows (or showed last).</summary>
    public BaseBuildType ShownType { get; private set; }

    /// <summary>Where the sheet is parked, below the screen.</summary>
    public float ParkedY => -bgRectHight / 2 - ParkOffset;
    /// <summary>
    /// Where the sheet stands when up: its bottom edge on the bottom of the usable area (above the banner), shrunk
    /// by <see cref="SheetScale"/>.
    /// </summary>
    public float ShownY => SheetFit().Bottom + bgRectHight * SheetFit().Scale / 2;
    /// <summary>
    /// How much the sheet shrinks so that it, its title and its close button fit the usable area's height (below the
    /// counters unless the window is wide enough for them to stand beside it).
    /// </summary>
    public float SheetScale => SheetFit().Scale;
    /// <summary>How far the panels' title ribbon and close button stand out above the sheet's top edge.</summary>
    public const float TitleOverhang = 90f;
    /// <summary>Half the width of the panels' title ribbon.</summary>
    public const float TitleHalfWidth = 300f;

    /// <summary>
    /// Loads the five catalogue tables and the sheet's template "BaseBuildUIManager" and creates it; completes
    /// when it is created (the catalogue is read then; the sprites and rows follow in the background). Also puts
    /// the building locks on the base scene when it has one. A second call while the sheet exists does nothing.
    /// </summary>
    public static async Task Initialize()
    {
        var world = World.Current ?? throw new InvalidOperationException("no world to create the base sheet in");
        if (HasInstance && Instance.World == world) return;
        if (HasInstance) ResetInstance();
        BaseBuildTemplates.EnsureRegistered(AddressableSystem.Catalogue);
        foreach (var key in BaseBuildConfig.TableKeys) await AddressableSystem.LoadAsset<TextAsset>(key);
        var template = await AddressableSystem.LoadAsset<Template>(TemplateKey);
        world.Instantiate(template);
        if (!HasInstance) throw new InvalidOperationException($"the template \"{TemplateKey}\" has no {nameof(BaseBuildUIManager)}");
        LockBuildController.AttachToScene(world);
        BaseBuildDebug.Apply();
    }

    protected override void Awake()
    {
        base.Awake();
        // The button looks the sheet's content brings replace the default ones the widgets draw with.
        if (BtnLightSprites.Count > 0) ButtonSprites.BtnLightSprites = BtnLightSprites;
        if (BtnGraySprites.Count > 0) ButtonSprites.BtnGraySprites = BtnGraySprites;
        BaseBuildPanels.Clear();
        BaseBuildPanels.AddRange([ShopPanel, UpgradePanel, FactoryPanel, GasStationPanel, AlbumPanel]);
        var owner = GameObject;
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterUpgrade, ShowUpgradePanel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterFactory, ShowFactoryPanel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterGameShop, ShowShopPanel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterWeedAlbum, ShowAlbumPanel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnEnterGasStation, ShowGasStationPanel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnDrugDealerPackObtained, GetFreeTruck);
        CustomEventManager.OnListener(owner, CustomEventNames.OnSpecialPackObtained, GetFreeTruck);
        CustomEventManager.OnListener(owner, CustomEventNames.OnMaxCapacityObtained, InitUpgradePanel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnMaxPowerObtained, InitUpgradePanel);
        CustomEventManager.OnListener(owner, CustomEventNames.OnObtainAlbum, OnObtainAlbum);
        CustomEventManager.OnListener(owner, CustomEventNames.ShowLicensePanel, ShowLicensePanel);
        Init();
        InitConfigs();
        _spritesLoaded = InitSprites();
    }

    protected override void Start()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = Helper.GetCameraUI();
    }

    /// <summary>Parks the sheet below the screen and finds its page root.</summary>
    public void Init()
    {
        bgRectTransform ??= Transform.Find(BaseSheetParts.Sheet.Background)?.GameObject.GetComponent<RectTransform>()
                            ?? throw new InvalidOperationException($"\"{TemplateKey}\" has no \"{BaseSheetParts.Sheet.Background}\"");
        bgRectHight = bgRectTransform.Size.Y;
        bgRectTransform.AnchoredPosition = new Vector2(0, ParkedY);
        panelRoot ??= bgRectTransform.Transform.Find(BaseSheetParts.Background.Pages);
    }

    /// <summary>Reads the five tables and adds the shop items' sprite names to the preload list.</summary>
    public void InitConfigs()
    {
        BaseBuildConfig.Instance.InitConfigs(
            Require(upgradeDatasCfg, nameof(upgradeDatasCfg)), Require(shopItemsCfg, nameof(shopItemsCfg)),
            Require(albumItemsCfg, nameof(albumItemsCfg)), Require(albumGainsCfg, nameof(albumGainsCfg)),
            Require(weedLicenseCfg, nameof(weedLicenseCfg)));
        spriteNameList = spriteNameList.Union(BaseBuildConfig.Instance.GetShopItemsSpNames()).ToList();
    }

    private static TextAsset Require(TextAsset? asset, string field) =>
        asset ?? throw new InvalidOperationException($"\"{TemplateKey}\" has no table in {field}");

    private async Task InitSprites()
    {
        try
        {
            await AddressableSystem.Initialize();
            var config = BaseBuildConfig.Instance;
            await config.InitSpriteConfigs(spriteNameList);
            await config.InitSpriteAtlasConfigs([BaseBuildConfig.WeedIconsAtlas]);
            if (IsDestroyed) return;
            InitPanelUnits();
        }
        catch (Exception e)
        {
            Log.Error("the base panels are not built: " + e.Message);
        }
    }

    /// <summary>Builds the rows of the upgrade, shop, album and licence panels, then switches the panels off.</summary>
    public void InitPanelUnits()
    {
        BaseBuildConfig.Instance.AttachShopSprites();
        UpgradePanel?.InitUnits();
        ShopPanel?.InitUnits();
        AlbumPanel?.InitUnits();
        WeedLicensePanel?.InitUnits();
        UnitsBuilt = true;
        CloseAllPanel();
#if DEBUG
        if (isShowTopBtn) ShowTopButtons();
#endif
    }

#if DEBUG
    private void ShowTopButtons()
    {
        var row = Transform.Find(BaseSheetParts.Sheet.DebugRow);
        if (row == null) return;
        row.GameObject.SetActive(true);
        for (var i = 0; i < row.ChildCount && i < BaseBuildPanels.Count; i++)
        {
            var type = (BaseBuildType)i;
            var child = row.GetChild(i);
            var label = child.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Content = BaseBuildPanels[i]?.Name ?? type.ToString();
            if (child.GameObject.GetComponent<Button>() is { } button) CustomButtonSystem.AddListener(button, () => ShowBaseBuild(type));
        }
    }
#endif

    // ---- the sheet ---------------------------------------------------------------------------------------------

    /// <summary>Opens the sheet on building <paramref name="type"/>; while up, switches panels and slides up again.</summary>
    public void ShowBaseBuild(BaseBuildType type)
    {
        ShowTargetPanel(type);
        CloseAllPanel();
        BaseBuildPanels[(int)type]?.GameObject.SetActive(true);
        VaskEventManager.Instance.LogEventShowPanel(type);
        switch (type)
        {
            case BaseBuildType.Upgrade:
                UpgradePanel?.ShowSheetRoot(0);
                UpgradePanel?.ShowHand();
                break;
            case BaseBuildType.Store:
                ShopPanel?.ShowTab(shopItemIndex);
                break;
            case BaseBuildType.GasStation:
                GasStationPanel?.OnShown();
                break;
        }
        IsSheetUp = true;
        ShownType = type;
        Slide(ShownY, null);
    }

    /// <summary>Closes the sheet as its panel's close button does (the automatic player uses it); nothing when it is down.</summary>
    public void CloseSheet()
    {
        if (IsSheetUp) BaseBuildPanels[(int)ShownType]?.ClosePanel();
    }

    /// <summary>Slides the sheet away; when it is gone the interstitials may come again and <paramref name="callBack"/> runs.</summary>
    public void ClosePanel(Action? callBack)
    {
        IsSheetUp = false;
        Slide(ParkedY, () =>
        {
            InterstitialHold.Release(InterstitialKey);
            callBack?.Invoke();
        });
    }

    /// <summary>The sheet's scale and its bottom edge (from the canvas's bottom) in the usable area now.</summary>
    private (float Scale, float Bottom) SheetFit()
    {
        var area = ScreenArea.InCanvasOf(this);
        var canvasHeight = RectTransform.Of(GameObject).Size.Y;
        var (scale, _) = ScreenArea.FitBesideCounters(new Vector2(SheetWidthUnits, bgRectHight + TitleOverhang), area.Size, 0f,
            UI.GeneralDialogs.GeneralDialogTemplates.CountersReserve, TitleHalfWidth);
        return (scale, area.Y + canvasHeight / 2);
    }

    /// <summary>The width the panels' content is laid out for.</summary>
    private const float SheetWidthUnits = 1080f;

    /// <summary>Follows the window: the sheet keeps its fitted size, and while up (and not sliding) its place.</summary>
    protected override void Update()
    {
        if (bgRectTransform == null) return;
        var (scale, _) = SheetFit();
        var s = new Vector3(scale, scale, 1);
        if (bgRectTransform.Transform.LocalScale != s) bgRectTransform.Transform.LocalScale = s;
        if (IsSheetUp && (_slide == null || _slide.IsComplete || !_slide.IsActive))
        {
            var y = ShownY;
            if (MathF.Abs(bgRectTransform.AnchoredPosition.Y - y) > 1e-3f) bgRectTransform.AnchoredPosition = bgRectTransform.AnchoredPosition with { Y = y };
        }
    }

    private void Slide(float y, Action? done)
    {
        _slide?.Kill();
        var rect = bgRectTransform!;
        _slide = Animate.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, SlideDuration)
            .WithTarget(rect);
        if (done != null) _slide.OnCompleted(done);
    }

    /// <summary>Switches the five panels off.</summary>
    public void CloseAllPanel()
    {
        foreach (var panel in BaseBuildPanels) panel?.GameObject.SetActive(false);
    }

    /// <summary>Shows page <paramref name="type"/> under "PanelRoot" alone and holds the interstitials back.</summary>
    public void ShowTargetPanel(BaseBuildType type)
    {
        if (panelRoot != null)
            for (var i = 0; i < panelRoot.ChildCount; i++) panelRoot.GetChild(i).GameObject.SetActive(i == (int)type);
        InterstitialHold.Hold(InterstitialKey);
    }

    /// <summary>The two-tab look: the selected tab (child 1 for a non-zero index, else child 0) stands lower with the selected picture.</summary>
    public void SetBtnState(Transform btnArr, int index)
    {
        if (btnArr.ChildCount < 2) return;
        var selected = btnArr.GetChild(index != 0 ? 1 : 0);
        var other = btnArr.GetChild(index != 0 ? 0 : 1);
        Look(selected, 0, SelectedTabY);
        Look(other, 1, UnselectedTabY);

        void Look(Transform tab, int sprite, float y)
        {
            if (sprite < BtnSprites.Count && tab.GameObject.GetComponent<Image>() is { } image) image.Sprite = BtnSprites[sprite];
            var rect = RectTransform.Of(tab.GameObject);
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        }
    }

    // ---- handlers ----------------------------------------------------------------------------------------------

    public void ShowUpgradePanel(string eventName, object? udata) => ShowBaseBuild(BaseBuildType.Upgrade);
    public void ShowFactoryPanel(string eventName, object? udata) => ShowBaseBuild(BaseBuildType.Factory);
    public void ShowShopPanel(string eventName, object? udata) => ShowBaseBuild(BaseBuildType.Store);

    public void ShowGasStationPanel(string eventName, object? udata)
    {
        if (ArchiveSystem.GasStationUnlock) ShowBaseBuild(BaseBuildType.GasStation);
        else ShowLockTip("1068", GameStaticConfig.GasStationUnlockLevel);
    }

    public void ShowAlbumPanel(string eventName, object? udata)
    {
        if (ArchiveSystem.MuseumUnlock) ShowBaseBuild(BaseBuildType.Album);
        else ShowLockTip("1070", GameStaticConfig.MuseumUnlockLevel);
    }

    private static void ShowLockTip(string titleTerm, int level)
    {
        var title = LocalizedStrings.Get(titleTerm);
        var text = string.Format(CultureInfo.InvariantCulture, LocalizedStrings.Get("1093"), level);
        if (Services.Of<ILockTips>() is { } tips) tips.Open(title, text);
        else OpenLockTipDialog(title, text);
    }

    private static void OpenLockTipDialog(string title, string text) =>
        _ = OpenLockTip(title, text);

    private static async Task OpenLockTip(string title, string text)
    {
        try
        {
            await DialogsManager.OpenDialogWithStep(DialogsNames.DialogLockTip, d =>
            {
                switch (d)
                {
                    case DialogMessageController message: message.SetContent(title, text); break;
                    case DialogInGameBase offer: offer.SetContent(new StuInGameArouseData(title, text, 0, null, null), ""); break;
                }
            }, null, null);
        }
        catch (Exception e)
        {
            Log.Error("the lock tip did not open: " + e.Message);
        }
    }

    /// <summary>The dealer pack and the special pack give the vehicle of shop index 3.</summary>
    public void GetFreeTruck(string eventName, object? udata) => GetTargetTruck(3);

    /// <summary>Gives vehicle <paramref name="targetIndex"/>: bought, the upgrade panel refreshed, its shop entry owned.</summary>
    public void GetTargetTruck(int targetIndex)
    {
        if (ShopPanel?.GetShopItemByIndex(ResType.Truck, targetIndex) is not { } item)
        {
            Log.Error($"there is no truck {targetIndex} in the shop");
            return;
        }
        item.IsBought = true;
        UpgradePanel?.InitUpgradePanel();
        if (UnitsBuilt) ShopPanel.GetShopUnitByIndex(ResType.Truck, targetIndex)?.ResetUnitBuyBtn();
    }

    /// <summary>Gives skin <paramref name="index"/>: bought, the upgrade panel refreshed, its entry owned, and chosen.</summary>
    public void GetRoleByIndex(int index)
    {
        if (ShopPanel?.GetShopItemByIndex(ResType.Skin, index) is not { } item)
        {
            Log.Error($"there is no skin {index} in the shop");
            return;
        }
        item.IsBought = true;
        UpgradePanel?.InitUpgradePanel();
        if (!UnitsBuilt)
        {
            PlayerData.SetTempStoreItem((int)ResType.Skin, index);
            PlayerData.SetStoreItem((int)ResType.Skin, index);
            return;
        }
        var unit = ShopPanel.GetShopUnitByIndex(ResType.Skin, index);
        unit?.ResetUnitBuyBtn();
        unit?.SelectUnit(index);
    }

    public void InitUpgradePanel(string eventName, object? udata) => UpgradePanel?.InitUpgradePanel();

    public void OnObtainAlbum(string eventName, object? udata)
    {
        if (udata is int index) AlbumPanel?.UnlockItem(index);
    }

    public void ShowLicensePanel(string eventName, object? udata) => WeedLicensePanel?.Show();

    protected override void OnDestroy()
    {
        _slide?.Kill();
        InterstitialHold.Release(InterstitialKey);
    }
}
