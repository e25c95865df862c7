using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Storage;
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// The shop building's panel: a vehicles tab and a driver-skins tab. Items are bought with diamonds and then
/// chosen; the chosen vehicle and skin are stored and announced with "BoughtProps", on which the game swaps the
/// vehicle and the driver. A skin not owned can be tried for five minutes after a rewarded video.
/// </summary>
public sealed class ShopPanel : BaseBuildPanel
{
    public const string IsFirstSkinKey = "IsFirstSkin";
    /// <summary>Vehicles from this index on have no skins to show: the skins tab shows "ComingSoon".</summary>
    public const int LastTruckWithSkins = 2;

    public Transform? contentRoot1;
    public Transform? contentRoot2;
    /// <summary>The two content roots in tab order.</summary>
    public readonly List<Transform> contents = new();
    public Transform? sheetRoot;
    public GameObject? comingSoonRoot;
    /// <summary>Makes one more unit (the first unit of each root is on the layout already).</summary>
    public Template? unitTemplate;
    public readonly Dictionary<ResType, Dictionary<int, ShopItem>> shopItemDic = new();
    public bool initialized;

    private Transform? _bottonArr;
    private GameObject? _mark;

    protected override void Awake()
    {
        base.Awake();
        sheetRoot ??= Transform.Find(BaseSheetParts.Shop.Sheet);
        comingSoonRoot ??= Transform.Find(BaseSheetParts.Shop.ComingSoon)?.GameObject;
        contents.Clear();
        if (contentRoot1 != null) contents.Add(contentRoot1);
        if (contentRoot2 != null) contents.Add(contentRoot2);
        _bottonArr = Transform.Find(BaseSheetParts.Shop.Tabs);
        if (_bottonArr != null)
        {
            for (var i = 0; i < _bottonArr.ChildCount; i++)
            {
                if (_bottonArr.GetChild(i).GameObject.GetComponent<Button>() is not { } tab) continue;
                var index = i;
                CustomButtonSystem.AddListener(tab, () => OnTabClick(index));
            }
            _mark = _bottonArr.Find(BaseSheetParts.ShopTabs.Mark)?.GameObject;
            _mark?.SetActive(Preferences.GetInt(IsFirstSkinKey, 0) == 0);
        }
        CustomEventManager.OnListener(GameObject, CustomEventNames.OnDiamondAmountChange, OnDiamondAmountChange);
    }

    private void OnDiamondAmountChange(string eventName, object? udata)
    {
        if (initialized && BaseBuildUIManager.HasInstance) UpdateButtonStatus(BaseBuildUIManager.Instance.shopItemIndex);
    }

    /// <summary>Builds one unit per catalogue item, item k of a type at position k, then resumes a running trial.</summary>
    public void InitUnits()
    {
        var config = BaseBuildConfig.Instance;
        shopItemDic.Clear();
        foreach (var item in config.ShopItems)
        {
            item.Sprite = config.GetSprite(item.TextureName);
            if (item.ResType == ResType.Skin && item.ResID == 0 && !item.IsBought) item.IsBought = true;
            if (!shopItemDic.TryGetValue(item.ResType, out var byId)) shopItemDic[item.ResType] = byId = new Dictionary<int, ShopItem>();
            byId[item.ResID] = item;
        }
        for (var t = 0; t < contents.Count; t++)
        {
            var type = (ResType)t;
            var root = contents[t];
            var count = shopItemDic.TryGetValue(type, out var items) ? items.Count : 0;
            while (root.ChildCount < count && unitTemplate != null)
            {
                var go = World.Instantiate(unitTemplate, root);
                go.Name = root.GetChild(0).Name;
            }
            for (var k = 0; k < root.ChildCount; k++)
            {
                var unitGo = root.GetChild(k).GameObject;
                unitGo.SetActive(k < count);
                if (k < count && unitGo.GetComponent<ShopUnit>() is { } unit) unit.Init(this, items![k], type);
            }
        }
        CheackHadTrySkin(atStart: true);
    }

    /// <summary>A tab was clicked: the skins tab's badge goes the first time; the tab is remembered and shown.</summary>
    public void OnTabClick(int tab)
    {
        if (tab == 1 && Preferences.GetInt(IsFirstSkinKey, 0) == 0)
        {
            _mark?.SetActive(false);
            Preferences.SetInt(IsFirstSkinKey, 1);
        }
        if (BaseBuildUIManager.HasInstance) BaseBuildUIManager.Instance.shopItemIndex = tab;
        ShowTab(tab);
    }

    /// <summary>The tab look and its page.</summary>
    public void ShowTab(int tab)
    {
        if (_bottonArr != null && BaseBuildUIManager.HasInstance) BaseBuildUIManager.Instance.SetBtnState(_bottonArr, tab);
        ShowUnit(tab);
    }

    /// <summary>Page <paramref name="index"/> alone; the skins tab shows "ComingSoon" while a big vehicle (3 on) is chosen.</summary>
    public void ShowUnit(int index)
    {
        if (index == 1 && PlayerData.TruckIndex > LastTruckWithSkins)
        {
            sheetRoot?.GameObject.SetActive(false);
            comingSoonRoot?.SetActive(true);
            return;
        }
        if (sheetRoot != null)
        {
            sheetRoot.GameObject.SetActive(true);
            for (var i = 0; i < sheetRoot.ChildCount; i++) sheetRoot.GetChild(i).GameObject.SetActive(i == index);
        }
        comingSoonRoot?.SetActive(false);
        UpdateButtonStatus(index);
        initialized = true;
    }

    /// <summary>Refreshes the units of tab <paramref name="index"/> from the bought flags, the balance and the choice.</summary>
    public void UpdateButtonStatus(int index)
    {
        if (index < 0 || index >= contents.Count) return;
        var type = (ResType)index;
        var units = Units(type);
        foreach (var unit in units)
        {
            var item = unit.ShopItem;
            if (item == null) continue;
            if (item.IsBought)
            {
                unit.ResetUnitBuyBtn();
                unit.TryBtn?.GameObject.SetActive(false);
                continue;
            }
            unit.ToggleSelect(false);
            unit.ToggleUnitBought(false);
            unit.SetBuyLabel(ShopUnit.BuyTerm);
            if (unit.BuyBtn != null)
            {
                CustomButtonSystem.RemoveAllListeners(unit.BuyBtn);
                if (ArchiveSystem.DiamondAmount < item.Price)
                {
                    CustomButtonSystem.AddListener(unit.BuyBtn, () => _ = DialogsManager.OpenDialogShop());
                }
                else
                {
                    unit.SetPressState(true);
                    CustomButtonSystem.AddListener(unit.BuyBtn, unit.BuyItem);
                }
            }
            if (type == ResType.Skin) unit.SetBtnTimeState(false);
            else unit.TryBtn?.GameObject.SetActive(false);
        }
        var chosen = PlayerData.GetStoreItem(index);
        if (chosen >= 0 && chosen < units.Count && units[chosen].ShopItem is { IsBought: true })
            units[chosen].ShowChosen();
        CheackHadTrySkin(atStart: false);
    }

    /// <summary>The catalogue item of that type and id, or null.</summary>
    public ShopItem? GetShopItemByIndex(ResType resType, int index)
    {
        if (shopItemDic.TryGetValue(resType, out var byId)) return byId.GetValueOrDefault(index);
        return BaseBuildConfig.Instance.ShopItems.FirstOrDefault(i => i.ResType == resType && i.ResID == index);
    }

    /// <summary>Child <paramref name="index"/> of the skins root for skins, of the vehicles root otherwise (any other type: the vehicles' child 0).</summary>
    public ShopUnit? GetShopUnitByIndex(ResType resType, int index)
    {
        var root = resType == ResType.Skin ? contentRoot2 : contentRoot1;
        if (resType is not (ResType.Skin or ResType.Truck)) index = 0;
        if (root == null || index < 0 || index >= root.ChildCount) return null;
        return root.GetChild(index).GameObject.GetComponent<ShopUnit>();
    }

    private List<ShopUnit> Units(ResType type)
    {
        var root = type == ResType.Skin ? contentRoot2 : contentRoot1;
        var list = new List<ShopUnit>();
        if (root == null) return list;
        foreach (var child in root.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<ShopUnit>() is { } unit) list.Add(unit);
        return list;
    }

    /// <summary>
    /// Shows a trial still running (after a restart, or after a refresh): the trial skin's countdown and the chosen
    /// skin as owned. A trial whose end has passed is ended: at start-up quietly (the vehicle is dressed from the
    /// stored choice), later as the countdown would have ended it.
    /// </summary>
    public void CheackHadTrySkin(bool atStart = false)
    {
        var tryIndex = PlayerData.SkinTryIndex;
        if (tryIndex < 0) return;
        var unit = GetShopUnitByIndex(ResType.Skin, tryIndex);
        var item = GetShopItemByIndex(ResType.Skin, tryIndex);
        if (PlayerData.SkinTryTime <= Clock.Now)
        {
            if (atStart || unit == null) PlayerData.SkinTryIndex = -1;
            else unit.SetBtnTimeState(true);
            return;
        }
        if (unit == null || item == null || item.IsBought) return;
        unit.ShowTryRunning();
        unit.SetUpdateShopTime(true, () => unit.SetBtnTimeState(true));
        var chosen = PlayerData.SkinIndex;
        if (chosen >= 0 && chosen != tryIndex) GetShopUnitByIndex(ResType.Skin, chosen)?.ResetUnitBuyBtn();
    }
}

/// <summary>One shop item: its picture, price, buy button and (for skins) the try button.</summary>
public sealed class ShopUnit : Component
{
    public const string BuyTerm = "1057";
    public const string ChooseTerm = "1084";
    public const string SelectedTerm = "1083";
    public static readonly TimeSpan TrialDuration = TimeSpan.FromMinutes(5);

    public Image? Icon;
    public Text? PriceText;
    public GameObject? PriceRoot;
    public Button? BuyBtn;
    public Text? BuyText;
    public Button? TryBtn;
    public Text? TryTimeText;
    public Image? ShowBG;
    /// <summary>0 normal, 1 selected background.</summary>
    public List<Sprite> BgSprites = new();
    /// <summary>Child 0 the selected look, child 1 the owned look.</summary>
    public GameObject? BoughtImage;
    public ShopItem? ShopItem;
    public ResType ResType;
    public ShopPanel? _shopPanel;
    /// <summary>Run when the trial countdown reaches zero.</summary>
    public Action? ZeroCallBack;

    private LoopTimer? _countdown;
    private bool _tryWired;

    public bool IsCountingDown => _countdown != null;

    public void Init(ShopPanel shopPanel, ShopItem shopItem, ResType resType)
    {
        _shopPanel = shopPanel;
        ShopItem = shopItem;
        ResType = resType;
        ToggleSelect(false);
        ToggleUnitBought(false);
        if (Icon != null) Icon.Sprite = shopItem.Sprite;
        if (PriceText != null) PriceText.Content = shopItem.Price.ToString(CultureInfo.InvariantCulture);
        if (TryBtn != null && !_tryWired)
        {
            _tryWired = true;
            CustomButtonSystem.AddListener(TryBtn, OnTryClick);
        }
        if (resType != ResType.Skin) TryBtn?.GameObject.SetActive(false);
    }

    public void ToggleSelect(bool isSelect)
    {
        var i = isSelect ? 1 : 0;
        if (ShowBG != null && i < BgSprites.Count) ShowBG.Sprite = BgSprites[i];
        if (BoughtImage != null && BoughtImage.Transform.ChildCount >= 2)
        {
            BoughtImage.Transform.GetChild(0).GameObject.SetActive(isSelect);
            BoughtImage.Transform.GetChild(1).GameObject.SetActive(!isSelect);
        }
    }

    public void ToggleUnitBought(bool isBought)
    {
        BoughtImage?.SetActive(isBought);
        PriceRoot?.SetActive(!isBought);
    }

    public void SetBuyLabel(string term)
    {
        if (BuyText == null) return;
        var localize = BuyText.GameObject.GetComponent<Localize>() ?? BuyText.GameObject.AddComponent<Localize>();
        localize.SetTerm(term);
        localize.OnLocalize();
    }

    public void SetPressState(bool canClick) => BuyBtn?.GameObject.GetComponent<GrayImageCtrl>()?.SetPressState(canClick);

    /// <summary>Owned and not chosen: "Choose", and the button chooses it.</summary>
    public void ResetUnitBuyBtn()
    {
        SetBuyLabel(ChooseTerm);
        ToggleUnitBought(true);
        ToggleSelect(false);
        SetPressState(true);
        if (BuyBtn == null || ShopItem == null) return;
        CustomButtonSystem.RemoveAllListeners(BuyBtn);
        var id = ShopItem.ResID;
        CustomButtonSystem.AddListener(BuyBtn, () => SelectUnit(id));
    }

    /// <summary>The chosen item: "Selected", and the button un-chooses it.</summary>
    public void ShowChosen()
    {
        ToggleUnitBought(true);
        ToggleSelect(true);
        SetBuyLabel(SelectedTerm);
        if (BuyBtn == null) return;
        CustomButtonSystem.RemoveAllListeners(BuyBtn);
        CustomButtonSystem.AddListener(BuyBtn, () => SelectUnit(-1));
    }

    /// <summary>
    /// Buys the item with diamonds (a skin's trial ends first) and chooses it. The payment comes first: a balance
    /// that no longer covers the price buys nothing.
    /// </summary>
    public void BuyItem()
    {
        if (ShopItem == null) return;
        if (ResType == ResType.Skin) ResetTryItem();
        if (!BasePayment.TryPayDiamonds(ShopItem.Price))
        {
            Log.Info($"not enough diamonds for {ShopItem.TextureName}");
            _shopPanel?.UpdateButtonStatus((int)ResType);
            return;
        }
        ShopItem.IsBought = true;
        VaskEventManager.Instance.LogEventShop((int)ResType, ShopItem.ResID.ToString(CultureInfo.InvariantCulture));
        SelectUnit(ShopItem.ResID);
    }

    /// <summary>Ends any trial before a skin is bought: this unit's stops, another's returns to ready.</summary>
    private void ResetTryItem()
    {
        var tryIndex = PlayerData.SkinTryIndex;
        if (tryIndex < 0 || ShopItem == null) return;
        if (tryIndex == ShopItem.ResID)
        {
            SetUpdateShopTime(false, null);
            TryBtn?.GameObject.SetActive(false);
        }
        else if (_shopPanel?.GetShopUnitByIndex(ResType.Skin, tryIndex) is { } other)
        {
            other.SetUpdateShopTime(false, null);
            other.ShowTryReady();
        }
        PlayerData.SkinTryIndex = -1;
    }

    /// <summary>Ends a trial that is still running: its unit's try button returns to ready.</summary>
    private void CancelTryUnit()
    {
        var tryIndex = PlayerData.SkinTryIndex;
        if (tryIndex < 0 || PlayerData.SkinTryTime <= Clock.Now) return;
        if (_shopPanel?.GetShopUnitByIndex(ResType.Skin, tryIndex) is { } unit)
        {
            unit.SetUpdateShopTime(false, null);
            unit.ShowTryReady();
        }
        PlayerData.SkinTryIndex = -1;
    }

    /// <summary>Chooses item <paramref name="btnIndex"/> of this unit's type, or un-chooses (−1), and raises "BoughtProps".</summary>
    public void SelectUnit(int btnIndex)
    {
        var t = (int)ResType;
        if (BuyBtn != null) CustomButtonSystem.RemoveAllListeners(BuyBtn);
        CancelTryUnit();
        if (btnIndex < 0)
        {
            SetBuyLabel(ChooseTerm);
            ToggleSelect(false);
            var again = PlayerData.GetTempStoreItem(t);
            if (BuyBtn != null)
                CustomButtonSystem.AddListener(BuyBtn, () =>
                {
                    CancelTryUnit();
                    SelectUnit(again);
                });
        }
        else
        {
            var previous = PlayerData.GetStoreItem(t);
            if (previous >= 0 && previous != btnIndex) _shopPanel?.GetShopUnitByIndex(ResType, previous)?.ResetUnitBuyBtn();
            PlayerData.SetTempStoreItem(t, btnIndex);
            SetBuyLabel(SelectedTerm);
            ToggleUnitBought(true);
            ToggleSelect(true);
            if (BuyBtn != null) CustomButtonSystem.AddListener(BuyBtn, () => SelectUnit(-1));
        }
        PlayerData.SetStoreItem(t, btnIndex);
        CustomEventManager.DispatchEvent(CustomEventNames.BoughtProps, new BoughtItem(PlayerData.TruckIndex, PlayerData.SkinIndex));
    }

    // ---- the skin trial ----------------------------------------------------------------------------------------

    private void OnTryClick() => BaseRewardVideo.Show(BaseRewardVideo.TrySkin, StartTrial);

    /// <summary>After a watched video: this skin for five minutes, then the chosen one again.</summary>
    public void StartTrial()
    {
        if (ShopItem == null || _shopPanel == null) return;
        var chosen = PlayerData.SkinIndex;
        if (chosen >= 0 && chosen != ShopItem.ResID) _shopPanel.GetShopUnitByIndex(ResType.Skin, chosen)?.ResetUnitBuyBtn();
        var running = PlayerData.SkinTryIndex;
        if (running >= 0 && running != ShopItem.ResID && _shopPanel.GetShopUnitByIndex(ResType.Skin, running) is { } other)
        {
            other.SetUpdateShopTime(false, null);
            other.ShowTryReady();
        }
        PlayerData.SkinTryTime = Clock.Now + TrialDuration;
        PlayerData.SkinTryIndex = ShopItem.ResID;
        CustomEventManager.DispatchEvent(CustomEventNames.BoughtProps, new BoughtItem(PlayerData.TruckIndex, PlayerData.SkinTryIndex));
        ShowTryRunning();
        SetUpdateShopTime(true, () => SetBtnTimeState(true));
    }

    /// <summary>With <paramref name="isRecoverSkin"/> the trial ends (the chosen skin comes back); then the try button is ready.</summary>
    public void SetBtnTimeState(bool isRecoverSkin)
    {
        if (isRecoverSkin)
        {
            SetUpdateShopTime(false, null);
            PlayerData.SkinTryIndex = -1;
            var back = PlayerData.TrySkinCancelIndex;
            if (back == -1)
            {
                CustomEventManager.DispatchEvent(CustomEventNames.BoughtProps, new BoughtItem(PlayerData.TruckIndex, PlayerData.SkinIndex));
            }
            else
            {
                PlayerData.SkinIndex = back;
                var unit = _shopPanel?.GetShopUnitByIndex(ResType.Skin, back);
                if (unit != null) unit.SelectUnit(back);
                else CustomEventManager.DispatchEvent(CustomEventNames.BoughtProps, new BoughtItem(PlayerData.TruckIndex, back));
            }
        }
        ShowTryReady();
    }

    /// <summary>The try button ready: "Tip" shown, no countdown, pressable.</summary>
    public void ShowTryReady()
    {
        if (TryBtn == null) return;
        TryBtn.GameObject.SetActive(ShopItem is { IsBought: false });
        TryBtn.Transform.Find(BaseSheetParts.TryButton.Tip)?.GameObject.SetActive(true);
        TryBtn.Transform.Find(BaseSheetParts.TryButton.TimeText)?.GameObject.SetActive(false);
        TryBtn.Interactable = true;
    }

    /// <summary>The try button during a trial: the countdown shown, not pressable.</summary>
    public void ShowTryRunning()
    {
        if (TryBtn == null) return;
        TryBtn.GameObject.SetActive(true);
        TryBtn.Transform.Find(BaseSheetParts.TryButton.Tip)?.GameObject.SetActive(false);
        TryBtn.Transform.Find(BaseSheetParts.TryButton.TimeText)?.GameObject.SetActive(true);
        TryBtn.Interactable = false;
    }

    /// <summary>Starts (with <see cref="ZeroCallBack"/> = <paramref name="action"/>, running once at once) or stops the once-a-second countdown.</summary>
    public void SetUpdateShopTime(bool isStart, Action? action)
    {
        _countdown?.Cancel();
        _countdown = null;
        if (!isStart) return;
        ZeroCallBack = action;
        if (!UpdateShopTime()) return;
        _countdown = this.LoopAction(1f, () => UpdateShopTime(), null, useRealTime: true);
    }

    /// <summary>One tick: past the end, stops and runs <see cref="ZeroCallBack"/>; else shows the time left as mm:ss. False once ended.</summary>
    public bool UpdateShopTime()
    {
        var now = Clock.Now;
        var end = PlayerData.SkinTryTime;
        if (now >= end)
        {
            _countdown?.Cancel();
            _countdown = null;
            var zero = ZeroCallBack;
            ZeroCallBack = null;
            zero?.Invoke();
            return false;
        }
        if (TryTimeText != null) TryTimeText.Content = Helper.GetTimerString(now, end, false);
        return true;
    }

    protected override void OnDestroy() => _countdown?.Cancel();
}

/// <summary>The weed licence panel's progress bar: the licence level, the sales towards the next and the marker.</summary>
public sealed class CenterCtrl : Component
{
    public const float BarWidth = 531f;

    public Text? licenseLevel;
    public Text? weedCount;
    public Image? progBar;
    public RectTransform? effect;

    public void RefeshBar(WeedLicensePanel panel)
    {
        var level = panel.licenseLevel;
        if (licenseLevel != null) licenseLevel.Content = level.ToString(CultureInfo.InvariantCulture);
        var required = panel.currentLicenseCount;
        var current = (float)panel.currentWeedCount;
        var fill = panel.isMaxLevel ? 1f : required > 0 ? current / required : 0f;
        if (weedCount != null)
            weedCount.Content = panel.isMaxLevel ? "" : current.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
        if (progBar != null) progBar.FillAmount = fill;
        if (effect != null) effect.AnchoredPosition = effect.AnchoredPosition with { X = panel.isMaxLevel ? BarWidth : Math.Clamp(fill, 0f, 1f) * BarWidth };
    }
}
