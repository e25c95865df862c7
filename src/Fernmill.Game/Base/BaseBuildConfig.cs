using Fernmill.Engine.Assets;
using Fernmill.Engine.Tables;
using Fernmill.Game.Core;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.Base;

/// <summary>
/// One row of the upgrade table: the values and prices of every upgrade item at level <see cref="ResID"/>, and the
/// hardness of the plants whose plant level is <see cref="ResID"/>. A price on the row of level L is what the
/// player pays to go from level L − 1 to L.
/// </summary>
public struct UpgradeData
{
    /// <summary>The key of the row: lookups by upgrade level and by plant level match it.</summary>
    public int ResID;
    /// <summary>The level as written in the table (lookups do not use it).</summary>
    public int Level;
    /// <summary>Hardness of the plants of plant level <see cref="ResID"/>.</summary>
    public int WeedHardness;
    public int FanNumValue, FanNumPrice;
    /// <summary>Blade count at this level.</summary>
    public int FanNum;
    public int FanSizeValue, FanSizePrice;
    public int FanSpeedValue, FanSpeedPrice;
    public int SpeedValue, SpeedPrice;
    /// <summary>Input of the speed coefficient at this level (1 + its arctangent is the factor).</summary>
    public float SpeedScale;
    public int CapacityPrice;
}

/// <summary>
/// The base catalogue: the tables the building panels read, loaded once at start-up from comma-separated text
/// assets. This part holds the upgrade table and the plant level of a colour.
/// </summary>
public sealed partial class BaseBuildConfig : Singleton<BaseBuildConfig>
{
    /// <summary>Asset key of the upgrade table (content/tables/BaseUpgrade.csv).</summary>
    public const string UpgradeTableKey = "BaseUpgrade";

    private readonly Dictionary<int, int> _upgradeRowByResId = new();

    /// <summary>The upgrade rows in file order.</summary>
    public List<UpgradeData> UpgradeDatas { get; private set; } = new();

    /// <summary>Whether an upgrade table has been read.</summary>
    public bool HasUpgradeConfig { get; private set; }

    /// <summary>The first row whose <see cref="UpgradeData.ResID"/> is <paramref name="level"/>; a row of zeros when there is none.</summary>
    public UpgradeData this[int level] =>
        _upgradeRowByResId.TryGetValue(level, out var index) ? UpgradeDatas[index] : default;

    /// <summary>Reads the upgrade table from <paramref name="asset"/>, rows in file order; fails naming the asset and row.</summary>
    public void InitUpgradeConfig(TextAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        List<UpgradeData> rows;
        try
        {
            rows = CsvReader.Read<UpgradeData>(asset.Text, asset.Name);
        }
        catch (CsvFormatException e)
        {
            throw new AssetException(e.Message, e);
        }
        UpgradeDatas = rows;
        _upgradeRowByResId.Clear();
        for (var i = 0; i < rows.Count; i++) _upgradeRowByResId.TryAdd(rows[i].ResID, i);
        HasUpgradeConfig = true;
    }

    /// <summary>Loads the text asset <see cref="UpgradeTableKey"/> and reads it as the upgrade table.</summary>
    public async Task LoadUpgradeConfig()
    {
        var asset = await AddressableSystem.LoadAsset<TextAsset>(UpgradeTableKey);
        InitUpgradeConfig(asset);
    }

    /// <summary>
    /// The plant level of colour <paramref name="colorStr"/> at game level <paramref name="currentLevel"/>: each block
    /// of 20 game levels (1–20, 21–40, …) uses the next 13 plant levels. A colour that is not a plant colour fails
    /// the lookup (a content error).
    /// </summary>
    public int GetWeedLevelByColor(int currentLevel, string colorStr) => WeedColorConfig.GetPlantLevel(currentLevel, colorStr);
}
