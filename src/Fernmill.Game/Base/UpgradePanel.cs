using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Audio;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Base;

/// <summary>How one upgrade item stands: its level, bar, price of the next step, or that it is at the top.</summary>
public readonly record struct UpgradeOffer(int Index, int Level, bool IsMax, float Fill, long Price, bool IsBlade, int? StoreLevel);

/// <summary>
/// The upgrade workshop: the blade items (size, count, speed) on sheet 1 and the truck items (speed, capacity) on
/// sheet 2, each with a ten-step bar and a buy button priced from the next row of the upgrade table. The blade items
/// advance in tiers of ten; when all three are at the top of their tier, sheet 1 gives way to the breakthrough
/// screen, whose button, after a rewarded video, moves them into the next tier. The truck items stop at level 10.
/// </summary>
public sealed class UpgradePanel : BaseBuildPanel, IPointerDownHandler
{
    public static int ItemCount => UpgradeSlots.Count;
    public const string FullLog = "the blade upgrades are at the top of their tier: the breakthrough is offered";
    public const string BreakthroughLog = "the blades broke through to the next tier";
    public const string HandKey = "IsHand";
    public const float HandTargetX = 355f;
    public const float HandDuration = 1f;
    /// <summary>The truck items stop at this level.</summary>
    public const int TruckTopLevel = UpgradeSlots.TruckTopLevel;
    /// <summary>The items the workshop shows (3 and 4 are raised otherwise, 7 is unused).</summary>
    public static readonly int[] ShownItems = UpgradeSlots.All.Where(s => s.IsShown).Select(s => s.Index).ToArray();
    private static readonly int[] HiddenItems = UpgradeSlots.All.Where(s => !s.IsShown).Select(s => s.Index).ToArray();

    /// <summary>One icon per item index.</summary>
    public List<Sprite> unitIcons = new();
    public Transform? sheet1Root;
    public Transform? sheet2Root;
    /// <summary>The units of sheet 1 in child order, then those of sheet 2: a unit's position is its item index.</summary>
    public readonly List<UpgradeUnit> UpgradeUnits = new();
    /// <summary>The hand hint is showing.</summary>
    public bool isHideHand;

    private Transform? _bottonArr;
    private Button? _uitimateBtn;
    private Transform? _maxRoot;
    private Transform? _hand;
    private float _handStartX;

    protected override void Awake()
    {
        base.Awake();
        sheet1Root ??= Transform.Find(BaseSheetParts.Upgrade.Sheet1);
        sheet2Root ??= Transform.Find(BaseSheetParts.Upgrade.Sheet2);
        _bottonArr = Transform.Find(BaseSheetParts.Upgrade.Tabs);
        _uitimateBtn = Transform.Find(BaseSheetParts.Upgrade.UitimateBtn)?.GameObject.GetComponent<Button>();
        _maxRoot = Transform.Find(BaseSheetParts.Upgrade.MaxRoot);
        _hand = Transform.Find(BaseSheetParts.Upgrade.Hand);
        if (_hand != null)
        {
            _handStartX = _hand.LocalPosition.X;
            _hand.GameObject.SetActive(false);
        }
        if (_bottonArr != null)
            for (var i = 0; i < _bottonArr.ChildCount; i++)
            {
                if (_bottonArr.GetChild(i).GameObject.GetComponent<Button>() is not { } tab) continue;
                var index = i;
                CustomButtonSystem.RemoveAllListeners(tab);
                CustomButtonSystem.AddListener(tab, () => ShowSheetRoot(index));
            }
        if (_uitimateBtn != null) CustomButtonSystem.AddPersistentListener(_uitimateBtn, OnUitimateClick);
    }

    /// <summary>Collects the units of both sheets, refreshes them and labels unit i with the term 1073 + i.</summary>
    public void InitUnits()
    {
        UpgradeUnits.Clear();
        foreach (var root in new[] { sheet1Root, sheet2Root })
        {
            if (root == null) continue;
            foreach (var child in root.Children)
                if (child.GameObject.GetComponent<UpgradeUnit>() is { } unit) UpgradeUnits.Add(unit);
        }
        InitUpgradePanel();
        for (var i = 0; i < UpgradeUnits.Count; i++) UpgradeUnits[i].SetLabelTerm((1073 + i).ToString(CultureInfo.InvariantCulture));
    }

    // ---- the rules ---------------------------------------------------------------------------------------------

    /// <summary>The upgrade-table price of item <paramref name="index"/> on <paramref name="upgradeData"/>; 0 for the items without one.</summary>
    public static long GetPriceByIndex(UpgradeData upgradeData, int index) =>
        UpgradeSlots.Find(index) is { } slot ? upgradeData.PriceOf(slot.Slot) : 0;

    /// <summary>
    /// Item <paramref name="index"/> as it stands now. A level whose next row is missing from the table counts as
    /// the top: there is nothing priced to buy past the table. <see cref="UpgradeOffer.StoreLevel"/> is a level the
    /// refresh must store (the dealer pack's blade size, the capacity ultimate's truck capacity).
    /// </summary>
    public static UpgradeOffer Evaluate(int index)
    {
        var config = BaseBuildConfig.Instance;
        var level = PlayerData.GetUpgradeItemByIndex(index);
        var normalFill = (level % UpgradeSlots.TierSize) * 0.1f;
        var slot = UpgradeSlots.Find(index);
        var isBlade = slot is not { IsTiered: false };

        if (index == (int)UpgradeSlot.FanSize && ArchiveSystem.DrugDealerPack)
        {
            int? store = null;
            if (level < 100)
            {
                var rounded = level is >= -9 and <= 9 ? 10 : level / 10 * 10;
                if (rounded != level) store = rounded;
            }
            return new UpgradeOffer(index, store ?? level, true, 1f, 0, true, store);
        }

        if (isBlade)
        {
            if (level == 0 || level % UpgradeSlots.TierSize != 0) return Priced(normalFill);
            if (config.IsShowMax(index)) return new UpgradeOffer(index, level, true, 1f, 0, true, null);
            return Priced(0f);
        }

        var top = slot!.TopLevel!.Value;
        if (level >= top) return new UpgradeOffer(index, level, true, 1f, 0, false, null);
        if (index == (int)UpgradeSlot.TruckCapacity && ArchiveSystem.MaxCapacity)
            return new UpgradeOffer(index, top, true, 1f, 0, false, top);
        return Priced(normalFill);

        UpgradeOffer Priced(float fill)
        {
            if (!config.HasUpgradeRow(level + 1)) return new UpgradeOffer(index, level, true, 1f, 0, isBlade, null);
            return new UpgradeOffer(index, level, false, fill, GetPriceByIndex(config[level + 1], index), isBlade, null);
        }
    }

    /// <summary>
    /// Raises item <paramref name="index"/> from <paramref name="level"/> (the level the offer was made at) by one.
    /// Slots 0–3 take their ultimate flag at the top of a tier.
    /// </summary>
    public static void ApplyPurchase(int index, int level) => PlayerData.SetUpgradeItemByIndex(index, level + 1);

    /// <summary>
    /// The cheapest step among the shown items that the dollar balance pays for, bought now (the automatic player
    /// uses it); false when nothing is affordable or the archive refused the payment.
    /// </summary>
    public static bool TryBuyCheapest()
    {
        var dollars = ArchiveSystem.DollarAmount;
        UpgradeOffer? best = null;
        foreach (var index in ShownItems)
        {
            var offer = Evaluate(index);
            if (offer.IsMax || offer.StoreLevel != null || offer.Price <= 0 || dollars < offer.Price) continue;
            if (best == null || offer.Price < best.Value.Price) best = offer;
        }
        if (best is not { } chosen || !BasePayment.TryPayDollars(chosen.Price)) return false;
        ApplyPurchase(chosen.Index, chosen.Level);
        if (BaseBuildUIManager.HasInstance) BaseBuildUIManager.Instance.UpgradePanel?.InitUpgradePanel();
        return true;
    }

    /// <summary>The terms of the effect lines: "Power", "Blades", "Speed", "Capacity".</summary>
    public const string PowerTerm = "1207", BladesTerm = "1208", SpeedTerm = "1209", CapacityTerm = "1210";

    /// <summary>
    /// What item <paramref name="index"/> does, now and after the next step, in the player's units: the cutting
    /// power for the blade items (the blade count when the next step adds blades), the driving speed in per cent of
    /// the base speed, the number of items carried. At the top only the value now. Empty for the hidden items.
    /// </summary>
    public static (string Term, string Now, string? Next) Effect(int index, bool isMax)
    {
        var config = BaseBuildConfig.Instance;
        var level = PlayerData.GetUpgradeItemByIndex(index);
        string? Next(Func<int, string> at) => isMax ? null : at(level + 1);
        switch ((UpgradeSlot)index)
        {
            case UpgradeSlot.FanSize or UpgradeSlot.FanNum or UpgradeSlot.FanSpeed:
            {
                if (index == (int)UpgradeSlot.FanNum && !isMax && config[level + 1].FanNum != config[level].FanNum)
                    return (BladesTerm, Format(config[level].FanNum), Format(config[level + 1].FanNum));
                return (PowerTerm, Format(Power(index, level)), Next(l => Format(Power(index, l))));
            }
            case UpgradeSlot.TruckSpeed:
                return (SpeedTerm, Percent(level), Next(Percent));
            case UpgradeSlot.TruckCapacity:
                return (CapacityTerm, Format(PlayerData.CurrentCapacity), isMax ? null : Format(PlayerData.CurrentCapacity + PlayerData.CapacityPerTruckCapacityLevel));
            default:
                return ("", "", null);
        }

        // In per cent of the speed without upgrades.
        string Percent(int l) => Format((int)MathF.Round(ValueSystem.CalculateCoefficient(config[Math.Min(l, TruckTopLevel)].SpeedScale)
                                                          / ValueSystem.CalculateCoefficient(config[0].SpeedScale) * 100)) + "%";
    }

    /// <summary>The vehicle's cutting power with blade item <paramref name="index"/> at <paramref name="level"/> (the others as they are).</summary>
    public static long Power(int index, int level)
    {
        var config = BaseBuildConfig.Instance;
        return (long)config[index == (int)UpgradeSlot.FanNum ? level : PlayerData.FanNumLevel].FanNumValue
               + config[index == (int)UpgradeSlot.FanSize ? level : PlayerData.FanSizeLevel].FanSizeValue
               + config[index == (int)UpgradeSlot.FanSpeed ? level : PlayerData.FanSpeedLevel].FanSpeedValue
               + config[PlayerData.SpeedLevel].SpeedValue;
    }

    private static string Format(long value) => new BigNumber(value).ValueString;

    /// <summary>Whether items 0, 1 and 2 all have their ultimate flag: the breakthrough is due.</summary>
    public static bool IsBreakthroughReady => UpgradeSlots.Breakthrough.All(s => PlayerData.GetUitimateItemByIndex(s.Index));

    // ---- the panel ---------------------------------------------------------------------------------------------

    /// <summary>Rebuilds every unit from the current levels.</summary>
    public void InitUpgradePanel()
    {
        for (var i = 0; i < UpgradeUnits.Count && i < ItemCount; i++)
        {
            var unit = UpgradeUnits[i];
            if (i < unitIcons.Count) unit.SetIcon(unitIcons[i]);
            var offer = Evaluate(i);
            if (offer.StoreLevel is { } store) PlayerData.SetUpgradeItemByIndex(i, store);
            unit.SetBar(offer.Fill);
            unit.SetDetails(offer.Level, Effect(i, offer.IsMax));
            var index = i;
            var level = offer.Level;
            unit.ShowBtn(offer.IsMax, offer.Price, () =>
            {
                HidHand();
                ApplyPurchase(index, level);
                InitUpgradePanel();
                if (offer.IsBlade) ShowSheetRoot(0);
                // Found again: the sheet switch may have rebuilt the rows.
                if (index < UpgradeUnits.Count) UpgradeUnits[index].Celebrate();
            }, InitUpgradePanel);
        }
        foreach (var hidden in HiddenItems)
            if (hidden < UpgradeUnits.Count) UpgradeUnits[hidden].GameObject.SetActive(false);
    }

    /// <summary>Switches to sheet 1 (0, or the breakthrough screen when it is due) or sheet 2 (1) and refreshes.</summary>
    public void ShowSheetRoot(int index)
    {
        if (_bottonArr != null && BaseBuildUIManager.HasInstance) BaseBuildUIManager.Instance.SetBtnState(_bottonArr, index);
        InitUpgradePanel();
        if (index != 0)
        {
            // The hint points at sheet 1's first button.
            HidHand();
            _uitimateBtn?.GameObject.SetActive(false);
            _maxRoot?.GameObject.SetActive(false);
            sheet1Root?.GameObject.SetActive(false);
            sheet2Root?.GameObject.SetActive(true);
            return;
        }
        if ((BaseBuildConfig.Instance.IsHideFifthBarItem || ArchiveSystem.MaxCapacity) && sheet1Root?.GameObject.GetComponent<GridLayoutGroup>() is { } grid)
            grid.Spacing = new System.Numerics.Vector2(0, 10);
        sheet2Root?.GameObject.SetActive(false);
        if (!IsBreakthroughReady)
        {
            sheet1Root?.GameObject.SetActive(true);
            _uitimateBtn?.GameObject.SetActive(false);
            _maxRoot?.GameObject.SetActive(false);
            return;
        }
        sheet1Root?.GameObject.SetActive(false);
        if (_maxRoot != null)
        {
            foreach (var child in _maxRoot.Children) child.GameObject.SetActive(false);
            Log.Debug(FullLog);
            var fanNum = PlayerData.FanNumLevel;
            var tier = Math.Clamp(fanNum < 40 ? fanNum / 10 - 1 : 2, 0, Math.Max(0, _maxRoot.ChildCount - 1));
            if (_maxRoot.ChildCount > 0) _maxRoot.GetChild(tier).GameObject.SetActive(true);
            _maxRoot.GameObject.SetActive(true);
        }
        _uitimateBtn?.GameObject.SetActive(true);
    }

    /// <summary>The breakthrough button: a rewarded video, and only a watched one breaks through.</summary>
    public void OnUitimateClick() => BaseRewardVideo.Show(BaseRewardVideo.Uitimate, Breakthrough);

    /// <summary>
    /// Moves the blade items into the next tier: the ultimate flags are cleared, the items go up (with the dealer
    /// pack: count and speed by one and size by ten; without: size, count, speed and power by one), the break
    /// count rises and the vehicles take the new blade and body looks.
    /// </summary>
    public void Breakthrough()
    {
        Log.Info(BreakthroughLog);
        foreach (var slot in UpgradeSlots.Breakthrough) PlayerData.SetUitimateItemByIndex(slot.Index, false);
        if (ArchiveSystem.DrugDealerPack)
        {
            PlayerData.SetUpgradeItem(UpgradeSlot.FanNum, PlayerData.FanNumLevel + 1);
            PlayerData.SetUpgradeItem(UpgradeSlot.FanSpeed, PlayerData.FanSpeedLevel + 1);
            PlayerData.SetUpgradeItem(UpgradeSlot.FanSize, PlayerData.FanSizeLevel + UpgradeSlots.TierSize);
        }
        else
        {
            foreach (var slot in UpgradeSlots.Breakthrough.Append(UpgradeSlots.Of(UpgradeSlot.Power)))
                PlayerData.SetUpgradeItemByIndex(slot.Index, PlayerData.GetUpgradeItemByIndex(slot.Index) + 1);
        }
        PlayerData.BreakNum += 1;
        // The looks follow the new break count and blade tier, so they change with this breakthrough.
        if (GameManager.HasInstance)
        {
            GameManager.Instance.ChangeSawtoothSkin();
            GameManager.Instance.ChangeCarSkin();
        }
        ShowSheetRoot(0);
        if (GameManager.HasInstance) GameManager.Instance.UpProperty(true);
    }

    /// <summary>The first-time hint: shown (and remembered) only the first time the workshop opens.</summary>
    public void ShowHand()
    {
        var storage = PlayerData.storage;
        // Only over sheet 1's buttons; on the breakthrough screen it waits for a later visit.
        if (storage.Load(HandKey, false) || _hand == null || sheet1Root is { GameObject.ActiveSelf: false }) return;
        storage.Save(HandKey, true);
        _hand.GameObject.SetActive(true);
        _hand.LocalPosition = _hand.LocalPosition with { X = _handStartX };
        var hand = _hand;
        Animate.To(() => hand.LocalPosition.X, x => hand.LocalPosition = hand.LocalPosition with { X = x }, HandTargetX, HandDuration).WithTarget(hand);
        isHideHand = true;
    }

    public void HidHand()
    {
        if (!isHideHand) return;
        _hand?.GameObject.SetActive(false);
        isHideHand = false;
    }

    public void OnPointerDown(PointerEventData eventData) => HidHand();
}

/// <summary>One upgrade item: icon, label, ten-step bar and the three buttons of "BtnArr" (0 video, 1 pay, 2 maximum).</summary>
public sealed class UpgradeUnit : Component
{
    public const string PayLabelPath = "UpgradeBtn/Text";

    public Image? icon;
    public Image? bar;
    public Text? content;
    public Transform? btnArr;

    public Button? VideoButton => Button(0);
    public Button? PayButton => Button(1);
    public GameObject? MaxMarker => btnArr != null && btnArr.ChildCount > 2 ? btnArr.GetChild(2).GameObject : null;

    private Button? Button(int i) => btnArr != null && btnArr.ChildCount > i ? btnArr.GetChild(i).GameObject.GetComponent<Button>() : null;

    public void SetIcon(Sprite sprite)
    {
        if (icon != null) icon.Sprite = sprite;
    }

    public void SetBar(float fill)
    {
        if (bar != null) bar.FillAmount = fill;
    }

    /// <summary>The level badge ("Lv. 3").</summary>
    public Text? levelText;
    /// <summary>The effect line ("Capacity 270 → 470").</summary>
    public Text? effectText;

    public const string LevelTerm = "1206", EffectTerm = "1211";
    public const float CelebrateScale = 1.08f, CelebrateSeconds = 0.35f;
    public static readonly Color EffectColor = Color.FromHex("2e7d32");
    public static readonly Color CelebrateColor = Color.FromHex("ff9800");

    /// <summary>Shows the item's level and what the next step changes.</summary>
    public void SetDetails(int level, (string Term, string Now, string? Next) effect)
    {
        if (levelText != null)
            levelText.Content = string.Format(CultureInfo.InvariantCulture, Term(LevelTerm, "Lv. {0}"), level);
        if (effectText == null) return;
        var what = effect.Term.Length == 0 ? "" : Term(effect.Term, "");
        effectText.Content = effect.Term.Length == 0 ? ""
            : effect.Next is { } next ? string.Format(CultureInfo.InvariantCulture, Term(EffectTerm, "{0} {1} → {2}"), what, effect.Now, next)
            : what + " " + effect.Now;
    }

    /// <summary>The moment of a purchase: the row swells and settles, its effect line flashes.</summary>
    public void Celebrate()
    {
        var t = Transform;
        Animate.KillTweensOf(t);
        t.LocalScale = new System.Numerics.Vector3(CelebrateScale);
        Animate.Scale(t, 1f, CelebrateSeconds).WithEase(Ease.OutBack).WithTarget(t);
        if (effectText is { } line)
        {
            Animate.KillTweensOf(line);
            line.Color = CelebrateColor;
            Animate.To(() => line.Color, c => line.Color = c, EffectColor, CelebrateSeconds * 2).WithTarget(line);
        }
        AudioSystem.PlayClip(AudiosName.ObtainDollar);
    }

    private static string Term(string key, string fallback) => LocalizedStrings.Contains(key) ? LocalizedStrings.Get(key) : fallback;

    public void SetLabelTerm(string term)
    {
        if (content == null) return;
        var localize = content.GameObject.GetComponent<Localize>() ?? content.GameObject.AddComponent<Localize>();
        localize.SetTerm(term);
        localize.OnLocalize();
    }

    /// <summary>
    /// At the top: the maximum marker alone. Otherwise the pay button when the balance reaches
    /// <paramref name="price"/> (pressing pays, then runs <paramref name="callBack"/>; a refused payment runs
    /// <paramref name="refused"/> instead), else the video button (a watched video runs <paramref name="callBack"/>).
    /// </summary>
    public void ShowBtn(bool isMax, long price, Action? callBack, Action? refused = null)
    {
        var video = VideoButton;
        var pay = PayButton;
        video?.GameObject.SetActive(false);
        pay?.GameObject.SetActive(false);
        MaxMarker?.SetActive(false);
        if (price > 0 && btnArr?.Find(PayLabelPath)?.GameObject.GetComponent<Text>() is { } label)
            label.Content = "$ " + new BigNumber(price).ValueString;
        if (isMax)
        {
            MaxMarker?.SetActive(true);
            return;
        }
        if (ArchiveSystem.DollarAmount >= price)
        {
            if (pay == null) return;
            pay.GameObject.SetActive(true);
            CustomButtonSystem.RemoveAllListeners(pay);
            CustomButtonSystem.AddListener(pay, () =>
            {
                if (!BasePayment.TryPayDollars(price))
                {
                    refused?.Invoke();
                    return;
                }
                callBack?.Invoke();
                VibrationSystem.VibrationStrong();
            });
        }
        else
        {
            if (video == null) return;
            video.GameObject.SetActive(true);
            CustomButtonSystem.RemoveAllListeners(video);
            CustomButtonSystem.AddListener(video, () => BaseRewardVideo.Show(BaseRewardVideo.Upgrade, () =>
            {
                callBack?.Invoke();
                VibrationSystem.VibrationStrong();
            }));
        }
    }
}
