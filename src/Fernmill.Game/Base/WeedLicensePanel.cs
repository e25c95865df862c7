/*
 * Runs a reward track whose rows unlock as the total of plants sold passes each row's target.
 * WeedLicensePanel builds the rows in InitUnits, after Awake has filled the icon pairs, and its
 * licenseLevel getter turns the sales total into the row in progress. Each LicenseItem reads that
 * getter, then the panel fields it has just written, to choose between reached, in progress and
 * still ahead. Sale updates, the licence purchase, opening the panel and taking a reward all
 * refresh every row through RefeshLicenseItem.
 */
using System.Globalization;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// The weed licence: a reward track driven by the total of plants ever sold. Each row names a total to reach, a
/// normal reward anyone collects and a special reward collected once the licence has been bought.
/// </summary>
public sealed class WeedLicensePanel : Component, IBackLayer
{
    public const string BuyLog = AnalyticsEvents.WeedLicenseBuy;
    public const string ClickLog = AnalyticsEvents.WeedLicenseClick;

    /// <summary>(normal icon, special icon) of each row, as indexes into <see cref="Sprites"/>.</summary>
    public static readonly (int Normal, int Special)[] IconPairs = [(0, 1), (4, 2), (1, 6), (0, 2), (5, 7), (0, 3), (2, 8)];

    /// <summary>
    /// Parent of the rows: a child's position here is its index in the config table and in the icon
    /// pairs.
    /// </summary>
    public Transform? content;
    public Text? textPrice;
    /// <summary>The reward pictures.</summary>
    public List<Sprite> Sprites = new();

    /// <summary>The licence card is a layer that back closes through its close button while it stands open.</summary>
    bool IBackLayer.IsOpen => true;

    void IBackLayer.Back() => BackNavigation.PressBack(this);
    /// <summary>
    /// One [normal, special] pair per row, filled in Awake; InitUnits skips the setup of a row that
    /// has no pair here.
    /// </summary>
    public readonly List<Sprite?[]> iconSprite = new();
    public LicenseItem? licenseItem;
    /// <summary>
    /// The rows that were configured; RefeshLicenseItem reaches only these.
    /// </summary>
    public readonly List<LicenseItem> licenseItems = new();
    public CenterCtrl? CenterCtrl;
    /// <summary>
    /// Sales total needed for each row, in table order. The licenseLevel getter relies on the
    /// totals ascending.
    /// </summary>
    public readonly List<int> weedCounts = new();
    /// <summary>
    /// Both effects are off while the panel is open and on again once it is closed.
    /// </summary>
    public GameObject? effect1;
    public GameObject? effect2;
    /// <summary>The sales total of the row in progress.</summary>
    public float currentLicenseCount;
    /// <summary>The total sold.</summary>
    public int currentWeedCount = 100;
    /// <summary>
    /// Set by the licenseLevel getter, so it is current only after that getter has been read.
    /// </summary>
    public bool isMaxLevel;
    /// <summary>Makes one more row (the first row is on the layout already).</summary>
    public Template? rowTemplate;

    private GameObject? _buyButton;

    /// <summary>
    /// Fills the icon pairs InitUnits depends on, hides the panel until Show, and wires the buttons
    /// and events that keep the rows current.
    /// </summary>
    protected override void Awake()
    {
        licenseItem ??= content != null && content.ChildCount > 0 ? content.GetChild(0).GameObject.GetComponent<LicenseItem>() : null;
        iconSprite.Clear();
        foreach (var (normal, special) in IconPairs)
            iconSprite.Add([SpriteAt(normal), SpriteAt(special)]);
        CenterCtrl ??= Transform.Find(BaseSheetParts.License.Center)?.GameObject.GetComponent<CenterCtrl>();
        GameObject.SetActive(false);
        if (Transform.Find(BaseSheetParts.License.CloseBtn)?.GameObject.GetComponent<Button>() is { } close)
            CustomButtonSystem.AddPersistentListener(close, Hide);
        _buyButton = Transform.Find(BaseSheetParts.License.BoughtBtn)?.GameObject;
        if (_buyButton?.GetComponent<Button>() is { } buy)
        {
            // An owner never gets a buy listener. For anyone else the button stays until the
            // GetLicense event below hides it.
            if (PlayerData.IsBounghtLicense) _buyButton.SetActive(false);
            else CustomButtonSystem.AddPersistentListener(buy, () => BasePurchases.Buy(BasePurchases.LicenseUnlock));
        }
        CustomEventManager.OnListener(GameObject, CustomEventNames.GetLicense, (_, _) =>
        {
            // The purchase is logged when the licence arrives, not when the button is pressed. The
            // refresh then unlocks the special rewards of the rows already reached.
            AnalyticsEvents.Log(BuyLog);
            _buyButton?.SetActive(false);
            RefeshLicenseItem();
        });
        CustomEventManager.OnListener(GameObject, CustomEventNames.OnSaleAmountUpdate, (_, _) => RefeshLicenseItem());
    }

    /// <summary>
    /// Gives null when the picture list is too short for the index, so that row simply gets an
    /// empty icon.
    /// </summary>
    private Sprite? SpriteAt(int i) => i < Sprites.Count ? Sprites[i] : null;

    /// <summary>The close button: the effects shown, "OnShopStatusChanged" false, the panel hidden.</summary>
    public void Hide()
    {
        effect1?.SetActive(true);
        effect2?.SetActive(true);
        CustomEventManager.DispatchEvent(CustomEventNames.OnShopStatusChanged, false);
        GameObject.SetActive(false);
    }

    /// <summary>However the panel goes away, interstitials may come again.</summary>
    protected override void OnDisable() => InterstitialHold.Release(this);

    protected override void OnDestroy() => InterstitialHold.Release(this);

    /// <summary>
    /// Brings the price, buy button and rows up to date before announcing the panel as open, since
    /// sales or a purchase may have changed them while it was closed.
    /// </summary>
    public void Show()
    {
        effect1?.SetActive(false);
        effect2?.SetActive(false);
        if (textPrice != null) textPrice.Content = BasePurchases.Price(BasePurchases.LicenseUnlock);
        if (_buyButton != null && PlayerData.IsBounghtLicense) _buyButton.SetActive(false);
        GameObject.SetActive(true);
        // The matching release is in OnDisable, which is why Hide does not release the hold
        // itself.
        InterstitialHold.Hold(this);
        Transform.SetAsLastSibling();
        CenterCtrl?.RefeshBar(this);
        RefeshLicenseItem();
        AnalyticsEvents.Log(ClickLog);
        CustomEventManager.DispatchEvent(CustomEventNames.OnShopStatusChanged, true);
    }

    /// <summary>One row per table row, each with its icon pair.</summary>
    public void InitUnits()
    {
        var rows = BaseBuildConfig.Instance.WeedLicenseItems;
        // Only the missing rows are made, so a second call adds none. Each copy takes the first
        // row's name.
        if (content != null)
            while (content.ChildCount < rows.Count && rowTemplate != null)
            {
                var go = World.Instantiate(rowTemplate, content);
                go.Name = content.GetChild(0).Name;
            }
        // The totals must be in place before the loop below: SetConfig refreshes the row at once,
        // and that reads licenseLevel, which works from this list.
        weedCounts.Clear();
        weedCounts.AddRange(rows.Select(r => r.WeedCount));
        licenseItems.Clear();
        if (content != null)
            for (var j = 0; j < content.ChildCount; j++)
            {
                var row = content.GetChild(j).GameObject;
                // Layout rows beyond the end of the table are hidden rather than destroyed.
                row.SetActive(j < rows.Count);
                if (j >= rows.Count || j >= iconSprite.Count || row.GetComponent<LicenseItem>() is not { } item) continue;
                item.SetConfig(rows[j], iconSprite[j], this);
                licenseItems.Add(item);
            }
        CenterCtrl?.RefeshBar(this);
    }

    /// <summary>
    /// The row in progress from the total sold: 0 before the first total, i + 1 between totals i and i + 1, the last
    /// row once every total is passed (<see cref="isMaxLevel"/> is then set for good).
    /// </summary>
    public int licenseLevel
    {
        // Reading this also stores currentWeedCount and, below the last total,
        // currentLicenseCount. With totals 100, 300 and 600, a sale total of 50 gives row 0 with
        // target 100, 100 gives row 1 with target 300, and 600 gives row 2 with isMaxLevel set.
        get
        {
            var total = ArchiveSystem.WeedTotalSaleAmount;
            currentWeedCount = total;
            var rows = weedCounts.Count;
            if (rows == 0)
            {
                // A target of 0 means there is nothing to reach; RefeshChane tests for it before
                // dividing.
                currentLicenseCount = 0;
                return 0;
            }
            if (total < weedCounts[0])
            {
                currentLicenseCount = weedCounts[0];
                return 0;
            }
            for (var i = 0; i < rows - 1; i++)
                if (weedCounts[i] <= total && total < weedCounts[i + 1])
                {
                    currentLicenseCount = weedCounts[i + 1];
                    return i + 1;
                }
            // The returned index alone would leave the last row looking unfinished, because rows
            // count as reached only below the level. This flag marks it reached too.
            isMaxLevel = true;
            return rows - 1;
        }
    }

    /// <summary>
    /// Each row works out its whole state again, so this can be called at any time and as often as
    /// needed.
    /// </summary>
    public void RefeshLicenseItem()
    {
        foreach (var item in licenseItems) item.RefeshChane();
        CenterCtrl?.RefeshBar(this);
    }
}

/// <summary>One licence row: the normal and the special reward with their buttons, the row's bar and its number.</summary>
public sealed class LicenseItem : Component
{
    public WeedLicenseItem? item;
    public Sprite?[] Sprites = [];
    public Image? nomalIcon;
    public Image? specialIcon;
    public Text? nomalText;
    public Text? specialText;
    /// <summary>
    /// Shown together while the normal reward waits to be taken.
    /// </summary>
    public GameObject? nomalGetEffect, nomalGetEffect2, Animator1;
    public GameObject? specialGetEffect, specialGetEffect2, Animator2;
    public GameObject? nomalGotIcon;
    public GameObject? specialGotIcon;
    public GameObject? lockIcon;
    public Image? progBar;
    public GameObject? progEffect;
    public Text? levelText;
    public WeedLicensePanel? panel;
    public Button? nomalBtn;
    public Button? specialBtn;
    /// <summary>
    /// The type and count lists run in parallel: entry i of one belongs to entry i of the other.
    /// </summary>
    public readonly List<int> nomalTypeIndexs = new();
    public readonly List<int> nomalRewardCounts = new();
    public readonly List<int> specialTypeIndexs = new();
    public readonly List<int> specialRewardCounts = new();

    /// <summary>
    /// Stores the row, parses its reward lists, then draws it. The lists come first because
    /// RefeshBase prints their first count.
    /// </summary>
    public void SetConfig(WeedLicenseItem row, Sprite?[] sprites, WeedLicensePanel owner)
    {
        item = row;
        Sprites = sprites;
        panel = owner;
        Fill(nomalTypeIndexs, row.NomalRewardType);
        Fill(nomalRewardCounts, row.NomalRewardCount);
        Fill(specialTypeIndexs, row.SpeacialRewardType);
        Fill(specialRewardCounts, row.SpeacialRewardCount);
        RefeshBase();
        RefeshChane();

        static void Fill(List<int> list, string text)
        {
            list.Clear();
            list.AddRange(WeedLicenseItem.ParseList(text));
        }
    }

    /// <summary>
    /// Draws what depends only on the config: icons, amounts and the row number, which is ResID + 1
    /// because ResID counts from 0.
    /// </summary>
    public void RefeshBase()
    {
        if (nomalIcon != null && Sprites.Length > 0) nomalIcon.Sprite = Sprites[0];
        if (specialIcon != null && Sprites.Length > 1) specialIcon.Sprite = Sprites[1];
        if (nomalText != null) nomalText.Content = "+ " + CountText(nomalTypeIndexs, nomalRewardCounts);
        if (specialText != null) specialText.Content = "+ " + CountText(specialTypeIndexs, specialRewardCounts);
        if (levelText != null && item != null) levelText.Content = (item.ResID + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only the first pair is shown, even if the row grants several. A first count of 3 that is not
    /// dollars reads "+ 3" on the row.
    /// </summary>
    private static string CountText(List<int> types, List<int> counts)
    {
        if (counts.Count == 0) return "";
        // Dollar amounts read in the short form (50K), the others as they are.
        return types.Count > 0 && types[0] == WeedLicenseItem.RewardDollar ? new BigNumber(counts[0]).ValueString : counts[0].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The row's state from the total sold, the taken flags and the licence.</summary>
    public void RefeshChane()
    {
        if (item == null || panel == null) return;
        // Must be read before the panel's isMaxLevel, currentWeedCount and currentLicenseCount
        // below, as the getter refreshes them.
        var level = panel.licenseLevel;
        var bought = PlayerData.IsBounghtLicense;
        if (item.ResID < level || panel.isMaxLevel)
        {
            SetBar(1f, true);
            if (item.IsGetNomalReward) Taken(nomalBtn, nomalGotIcon, nomalGetEffect, nomalGetEffect2, Animator1);
            else Ready(nomalBtn, nomalGotIcon, nomalGetEffect, nomalGetEffect2, Animator1, true);

            // Without the licence the reward stays locked, but an untaken one still shows its
            // effects and raises LicenseHadReward.
            if (!bought)
            {
                if (specialBtn != null) specialBtn.Interactable = false;
                lockIcon?.SetActive(true);
                specialGotIcon?.SetActive(false);
                var waiting = !item.IsGetSpeacialReward;
                Effects(waiting, specialGetEffect, specialGetEffect2, Animator2);
                if (waiting) PlayerData.LicenseHadReward = true;
            }
            else
            {
                lockIcon?.SetActive(false);
                if (item.IsGetSpeacialReward) Taken(specialBtn, specialGotIcon, specialGetEffect, specialGetEffect2, Animator2);
                else Ready(specialBtn, specialGotIcon, specialGetEffect, specialGetEffect2, Animator2, false);
            }
            return;
        }
        // The bar measures from zero, not from the previous row's total: 150 sold towards 300
        // fills half. Rows further ahead stay empty.
        SetBar(item.ResID == level && panel.currentLicenseCount > 0 ? panel.currentWeedCount / panel.currentLicenseCount : 0f, false);
        foreach (var button in new[] { nomalBtn, specialBtn })
            if (button != null) button.Interactable = false;
        nomalGotIcon?.SetActive(false);
        specialGotIcon?.SetActive(false);
        Effects(false, nomalGetEffect, nomalGetEffect2, Animator1);
        Effects(false, specialGetEffect, specialGetEffect2, Animator2);
        lockIcon?.SetActive(!bought);
    }

    private void SetBar(float fill, bool effect)
    {
        if (progBar != null) progBar.FillAmount = fill;
        progEffect?.SetActive(effect);
    }

    private static void Effects(bool on, params GameObject?[] effects)
    {
        foreach (var e in effects) e?.SetActive(on);
    }

    /// <summary>
    /// Ends a reward's life on the row: no listener, no press, no effects, and the got mark shown.
    /// </summary>
    private static void Taken(Button? button, GameObject? gotIcon, params GameObject?[] effects)
    {
        if (button != null)
        {
            CustomButtonSystem.RemoveAllListeners(button);
            button.Interactable = false;
        }
        Effects(false, effects);
        gotIcon?.SetActive(true);
    }

    private void Ready(Button? button, GameObject? gotIcon, GameObject? e1, GameObject? e2, GameObject? anim, bool isNomal)
    {
        Effects(true, e1, e2, anim);
        gotIcon?.SetActive(false);
        PlayerData.LicenseHadReward = true;
        if (button == null) return;
        button.Interactable = true;
        // Every refresh comes through here, so old listeners are cleared first; otherwise one
        // press would call GetReward several times.
        CustomButtonSystem.RemoveAllListeners(button);
        CustomButtonSystem.AddListener(button, () => GetReward(isNomal));
    }

    /// <summary>Takes the normal or the special reward of this row once: every (type, count) pair is granted in order.</summary>
    public void GetReward(bool isNomal)
    {
        if (item == null) return;
        if (isNomal ? item.IsGetNomalReward : item.IsGetSpeacialReward) return;
        if (!isNomal && !PlayerData.IsBounghtLicense) return;
        // Lowered here, then raised again by the refresh at the end if any configured row still
        // has a reward waiting.
        PlayerData.LicenseHadReward = false;
        var button = isNomal ? nomalBtn : specialBtn;
        if (button != null) CustomButtonSystem.RemoveAllListeners(button);
        // Marked as taken before the grant, so a refresh or second call during it finds the reward
        // already gone.
        if (isNomal) item.IsGetNomalReward = true;
        else item.IsGetSpeacialReward = true;
        if (isNomal) GetRewardByList(nomalTypeIndexs, nomalRewardCounts);
        else GetRewardByList(specialTypeIndexs, specialRewardCounts);
        VaskEventManager.Instance.LogEvenetLicenese(isNomal, item.ResID + 1);
        panel?.RefeshLicenseItem();
    }

    /// <summary>Grants each (type, count) pair: dollars, diamonds, free booster uses, or the truck of shop index 4.</summary>
    public static void GetRewardByList(List<int> typeList, List<int> countList)
    {
        // Stops at the shorter list, so a type without a count grants nothing. Types not listed in
        // the switch are passed over.
        for (var i = 0; i < typeList.Count && i < countList.Count; i++)
        {
            var count = countList[i];
            switch (typeList[i])
            {
                case WeedLicenseItem.RewardDollar: CurrencySystem.ObtainDollar(count, true, false); break;
                case WeedLicenseItem.RewardDiamond: CurrencySystem.ObtainDiamond(count); break;
                case WeedLicenseItem.RewardLargerBlade: ArchiveSystem.AddBoosterFreeTime(BoosterType.LargerBlade, count); break;
                case WeedLicenseItem.RewardInfinityCapacity: ArchiveSystem.AddBoosterFreeTime(BoosterType.InfinityCapacity, count); break;
                case WeedLicenseItem.RewardDoubleGain: ArchiveSystem.AddBoosterFreeTime(BoosterType.DoubleGain, count); break;
                case WeedLicenseItem.RewardIgnoreResistance: ArchiveSystem.AddBoosterFreeTime(BoosterType.IgnoreResistance, count); break;
                case WeedLicenseItem.RewardTruck:
                    // The count plays no part for the truck: one entry asks for it once.
                    if (BaseBuildUIManager.HasInstance) BaseBuildUIManager.Instance.GetTargetTruck(4);
                    else Log.Error("no base sheet to give the licence truck");
                    break;
            }
        }
    }
}
