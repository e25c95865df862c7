using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Audio;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;

namespace Fernmill.Game.Base;

/// <summary>
/// The album (the museum): a grid of 75 plant entries. Selling plants unlocks entries (the first sale of a colour
/// one, its configured amount a second; only the first 25 can be unlocked this way), and the number unlocked
/// drives an earnings ladder whose rungs add a share to all sale income.
/// </summary>
public sealed class AlbumPanel : BaseBuildPanel
{
    public const float CellPitch = 320f;
    public const int Columns = 3;
    /// <summary>Entries that sales can unlock (numbers 1 to 25).</summary>
    public const int SaleUnlockable = 25;

    public Transform? contentRoot;
    /// <summary>The picture of an entry the catalogue has none for.</summary>
    public Sprite? tempSp;
    public EarningsProg? earningsProg;
    /// <summary>Makes one more cell (the first cell is on the layout already).</summary>
    public Template? cellTemplate;

    public bool UnitsBuilt { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        earningsProg ??= Transform.Find(BaseSheetParts.Album.EarningsProg)?.GameObject.GetComponent<EarningsProg>();
        Transform.Find(BaseSheetParts.Album.DebugRoot)?.GameObject.SetActive(false);
    }

    public List<AlbumUnit> Cells()
    {
        var list = new List<AlbumUnit>();
        if (contentRoot == null) return list;
        foreach (var child in contentRoot.Children)
            if (child.GameObject.GetComponent<AlbumUnit>() is { } cell) list.Add(cell);
        return list;
    }

    /// <summary>Counts the unlocked entries and builds one cell per entry, the unlocked ones shown.</summary>
    public void InitUnits()
    {
        var items = BaseBuildConfig.Instance.AlbumItems;
        PlayerData.AlbumUnlockCount = items.Count(i => i.IsUnlock);
        if (contentRoot != null)
        {
            while (contentRoot.ChildCount < items.Count && cellTemplate != null)
            {
                var go = World.Instantiate(cellTemplate, contentRoot);
                go.Name = contentRoot.GetChild(0).Name;
            }
            var rect = RectTransform.Of(contentRoot.GameObject);
            rect.SizeDelta = new Vector2(0, items.Count / Columns * CellPitch + CellPitch);
        }
        var cells = Cells();
        for (var i = 0; i < items.Count && i < cells.Count; i++)
        {
            var item = items[i];
            item.Sprite = BaseBuildConfig.Instance.GetSprite(item.TextureName) ?? tempSp;
            cells[i].Show(i);
            if (item.IsUnlock) cells[i].SetUnlock(i);
        }
        UnitsBuilt = true;
        earningsProg?.RefreshBar();
    }

    /// <summary>Unlocks entry number <paramref name="index"/> (1 to 25); other numbers and entries already unlocked change nothing.</summary>
    public void UnlockItem(int index)
    {
        var i = index - 1;
        if (i < 0 || i >= SaleUnlockable) return;
        var items = BaseBuildConfig.Instance.AlbumItems;
        if (i >= items.Count || items[i].IsUnlock) return;
        var cells = Cells();
        if (!UnitsBuilt || i >= cells.Count)
        {
            // The grid is not built yet: the flag is enough, the count is taken when it is.
            items[i].IsUnlock = true;
            return;
        }
        cells[i].SetUnlock(i);
        PlayerData.AlbumUnlockCount += 1;
        earningsProg?.RefreshBar();
    }
}

/// <summary>One album cell: locked it shows a silhouette and a lock; unlocked, the plant's picture and name.</summary>
public sealed class AlbumUnit : Component
{
    public Image? bg;
    /// <summary>The background of an unlocked cell.</summary>
    public Sprite? lightSp;
    public Image? icon;
    public GameObject? nameRoot;
    public Text? weedNameText;
    public GameObject? lockIcon;

    /// <summary>The locked look of entry <paramref name="weedID"/>: its number and the lock.</summary>
    public void Show(int weedID)
    {
        lockIcon?.SetActive(true);
        nameRoot?.SetActive(false);
        if (Transform.Find(BaseSheetParts.AlbumCell.Number)?.GameObject.GetComponent<Text>() is { } number)
            number.Content = "#" + (weedID + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void SetUnlock(int weedID)
    {
        var item = BaseBuildConfig.Instance.GetAlbumItemByID(weedID);
        lockIcon?.SetActive(false);
        nameRoot?.SetActive(true);
        if (weedNameText != null) weedNameText.Content = item.WeedName;
        if (bg != null && lightSp != null) bg.Sprite = lightSp;
        if (icon != null)
        {
            icon.Sprite = item.Sprite;
            icon.Color = Color.White;
        }
        item.IsUnlock = true;
    }

    public bool GetLockStatus(int weedID) => BaseBuildConfig.Instance.GetAlbumItemByID(weedID).IsUnlock;
}

/// <summary>The album's earnings ladder: entries collected towards the next rung, its gain and the level-up button.</summary>
public sealed class EarningsProg : Component
{
    public const float BarWidth = 505f;

    public Image? progBar;
    public Text? title;
    public Text? content;
    public Text? progText;
    public Button? levelUpBtn;
    public RectTransform? barEffect;
    /// <summary>0 ready, 1 not ready.</summary>
    public List<Sprite> levelUpBtnSp = new();

    protected override void Awake()
    {
        if (levelUpBtn != null) CustomButtonSystem.AddPersistentListener(levelUpBtn, LevelUp);
    }

    public void RefreshBar()
    {
        var config = BaseBuildConfig.Instance;
        if (config.AlbumGains.Count == 0) return;
        var level = Math.Clamp(PlayerData.AlbumEarningsLevel, 0, config.AlbumGains.Count - 1);
        var row = config.GetAlbumGainByID(level);
        var n = PlayerData.AlbumUnlockCount;
        SetProgress(n, row.CollectCount);
        if (n < row.CollectCount)
        {
            SetButton(ready: false);
        }
        else if (PlayerData.AlbumEarningsLevel >= BaseBuildConfig.AlbumMaxEarningsLevel)
        {
            levelUpBtn?.GameObject.SetActive(false);
            SetProgress(n, config.AlbumItems.Count);
        }
        else
        {
            SetButton(ready: true);
        }
        if (title != null)
        {
            var localize = title.GameObject.GetComponent<Localize>() ?? title.GameObject.AddComponent<Localize>();
            localize.SetTerm(row.Title);
            localize.OnLocalize();
        }
        if (content != null)
        {
            content.Content = ((int)Math.Round(row.Gain * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            if (content.Transform.Parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(content.Transform.Parent.GameObject));
        }
    }

    private void SetProgress(int n, int of)
    {
        if (progText != null) progText.Content = n.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);
        var fill = of > 0 ? (float)n / of : 1f;
        if (progBar != null) progBar.FillAmount = fill;
        if (barEffect != null) barEffect.AnchoredPosition = barEffect.AnchoredPosition with { X = (fill >= 1f ? 1f : fill) * BarWidth };
    }

    private void SetButton(bool ready)
    {
        if (levelUpBtn == null) return;
        levelUpBtn.GameObject.SetActive(true);
        levelUpBtn.Interactable = ready;
        var look = ready ? 0 : 1;
        if (look < levelUpBtnSp.Count && levelUpBtn.GameObject.GetComponent<Image>() is { } image) image.Sprite = levelUpBtnSp[look];
    }

    /// <summary>Climbs one rung, when the collected entries reach the rung's count and the top has not been reached.</summary>
    public void LevelUp()
    {
        var config = BaseBuildConfig.Instance;
        var level = PlayerData.AlbumEarningsLevel;
        if (level >= BaseBuildConfig.AlbumMaxEarningsLevel || level >= config.AlbumGains.Count - 1) return;
        if (PlayerData.AlbumUnlockCount < config.GetAlbumGainByID(level).CollectCount) return;
        PlayerData.AlbumEarningsLevel = level + 1;
        VaskEventManager.Instance.LogEventAlbum(level + 1);
        RefreshBar();
        VibrationSystem.VibrationStrong();
    }
}
