using System.Globalization;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Tables;
using Fernmill.Engine.Timing;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Base;

/// <summary>
/// The base catalogue: the five tables the building panels read (upgrade levels, shop items, album items, album
/// gain levels, licence rewards), loaded once at start-up from comma-separated text assets, the lookups over them
/// and a cache of the sprites the panels show.
/// </summary>
public sealed partial class BaseBuildConfig : Singleton<BaseBuildConfig>
{
    /// <summary>Asset key of the upgrade table (content/tables/BaseUpgrade.csv).</summary>
    public const string UpgradeTableKey = "BaseUpgrade";
    public const string ShopItemsKey = "BaseShopItems";
    public const string AlbumItemsKey = "BaseAlbumItems";
    public const string AlbumGainsKey = "BaseAlbumGains";
    public const string WeedLicenseKey = "BaseWeedLicense";

    /// <summary>Album entries there always are, whatever the album table holds.</summary>
    public const int AlbumItemCount = 75;
    /// <summary>The highest album earnings rung.</summary>
    public const int AlbumMaxEarningsLevel = 8;
    /// <summary>Licence rows the panel has icon pairs for.</summary>
    public const int MaxWeedLicenseRows = 7;
    /// <summary>The atlas of the album pictures "1".."75".</summary>
    public const string WeedIconsAtlas = "WeedIcons.spriteatlasedIcons";

    private readonly Dictionary<int, int> _upgradeRowByResId = new();

    /// <summary>The upgrade rows in file order.</summary>
    public List<UpgradeData> UpgradeDatas { get; private set; } = new();
    public List<ShopItem> ShopItems { get; private set; } = new();
    /// <summary>Always <see cref="AlbumItemCount"/> entries once read; entry i has <c>ResID</c> i.</summary>
    public List<AlbumItem> AlbumItems { get; private set; } = new();
    public List<AlbumGain> AlbumGains { get; private set; } = new();
    public List<WeedLicenseItem> WeedLicenseItems { get; private set; } = new();

    /// <summary>Sprite name → sprite, filled by <see cref="InitSpriteConfigs"/> and <see cref="InitSpriteAtlasConfigs"/>.</summary>
    public readonly Dictionary<string, Sprite> targetSpritesDic = new(StringComparer.Ordinal);

    /// <summary>Whether an upgrade table has been read.</summary>
    public bool HasUpgradeConfig { get; private set; }

    // ---- tables ------------------------------------------------------------------------------------------------

    /// <summary>The first row whose <see cref="UpgradeData.ResID"/> is <paramref name="level"/>; a row of zeros when there is none.</summary>
    public UpgradeData this[int level] =>
        _upgradeRowByResId.TryGetValue(level, out var index) ? UpgradeDatas[index] : default;

    /// <summary>Whether the upgrade table has a row for <paramref name="level"/> (past the table there is nothing to buy).</summary>
    public bool HasUpgradeRow(int level) => _upgradeRowByResId.ContainsKey(level);

    /// <summary>Reads the upgrade table from <paramref name="asset"/>, rows in file order; fails naming the asset and row.</summary>
    public void InitUpgradeConfig(TextAsset asset)
    {
        var rows = Parse<UpgradeData>(asset);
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
    /// Reads the shop table. The ids of each type must run 0, 1, 2, … in some order (the shop places item k at
    /// position k) and every entry needs a texture name (it keys the bought flag); otherwise the table fails.
    /// </summary>
    public void InitShopItems(TextAsset asset)
    {
        var items = Parse<ShopItem>(asset);
        foreach (var type in items.Select(i => i.ResType).Distinct())
        {
            var ids = items.Where(i => i.ResType == type).Select(i => i.ResID).Order().ToList();
            if (!ids.SequenceEqual(Enumerable.Range(0, ids.Count)))
                throw new AssetException($"\"{asset.Name}\": the {type} ids must run 0..{ids.Count - 1} without gaps or repeats, found {string.Join(", ", ids)}");
        }
        var blank = items.FindIndex(i => string.IsNullOrWhiteSpace(i.TextureName));
        if (blank >= 0) throw new AssetException($"\"{asset.Name}\" row {blank + 1}: an item needs a TextureName");
        var twice = items.GroupBy(i => i.TextureName).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new AssetException($"\"{asset.Name}\": the TextureName \"{twice.Key}\" is used twice (it keys the bought flag)");
        ShopItems = items;
    }

    /// <summary>
    /// Always 75 album items: entry i has <c>ResID</c> i, the i-th row's <c>WeedName</c> when the table has that
    /// row (else "Weed_" + i) and the texture name i + 1; the table's other columns are not used. A name that
    /// appears twice fails the table: it keys the entry's unlock flag.
    /// </summary>
    public void InitAlbumItems(TextAsset asset)
    {
        var rows = Parse<AlbumItem>(asset);
        var items = new List<AlbumItem>(AlbumItemCount);
        for (var i = 0; i < AlbumItemCount; i++)
        {
            var name = i < rows.Count && !string.IsNullOrWhiteSpace(rows[i].WeedName) ? rows[i].WeedName : "Weed_" + i.ToString(CultureInfo.InvariantCulture);
            items.Add(new AlbumItem { ResID = i, WeedName = name, TextureName = (i + 1).ToString(CultureInfo.InvariantCulture) });
        }
        var twice = items.GroupBy(i => i.WeedName).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new AssetException($"\"{asset.Name}\": the WeedName \"{twice.Key}\" is used twice (it keys the unlock flag)");
        AlbumItems = items;
    }

    /// <summary>Reads the album earnings ladder; it needs a row for every rung 0..8 and counts that do not fall.</summary>
    public void InitAlbumGains(TextAsset asset)
    {
        var rows = Parse<AlbumGain>(asset);
        if (rows.Count <= AlbumMaxEarningsLevel)
            throw new AssetException($"\"{asset.Name}\" has {rows.Count} rows; the album ladder needs one for each rung 0..{AlbumMaxEarningsLevel}");
        for (var i = 0; i < rows.Count; i++)
            if (rows[i].CollectCount <= 0 || (i > 0 && rows[i].CollectCount < rows[i - 1].CollectCount))
                throw new AssetException($"\"{asset.Name}\" row {i + 1}: CollectCount {rows[i].CollectCount} must be positive and not below the row before");
        AlbumGains = rows;
    }

    /// <summary>
    /// Reads the licence rows. At most seven (the panel's icon pairs); every reward text must be integers joined
    /// by "_", the counts as many as the types, each type a known reward code.
    /// </summary>
    public void InitWeedLicenseItems(TextAsset asset)
    {
        var rows = Parse<WeedLicenseItem>(asset);
        if (rows.Count > MaxWeedLicenseRows)
            throw new AssetException($"\"{asset.Name}\" has {rows.Count} rows; the licence panel shows at most {MaxWeedLicenseRows}");
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            try
            {
                Check(WeedLicenseItem.ParseList(row.NomalRewardType), WeedLicenseItem.ParseList(row.NomalRewardCount));
                Check(WeedLicenseItem.ParseList(row.SpeacialRewardType), WeedLicenseItem.ParseList(row.SpeacialRewardCount));
            }
            catch (FormatException e)
            {
                throw new AssetException($"\"{asset.Name}\" row {i + 1}: {e.Message}", e);
            }
        }
        WeedLicenseItems = rows;

        static void Check(List<int> types, List<int> counts)
        {
            if (types.Count != counts.Count) throw new FormatException($"{types.Count} reward types but {counts.Count} counts");
            foreach (var t in types)
                if (t is < WeedLicenseItem.RewardDollar or > WeedLicenseItem.RewardTruck) throw new FormatException($"unknown reward type {t}");
        }
    }

    /// <summary>Loads and reads the five tables in the order upgrades, shop items, album items, album gains, licence rows.</summary>
    public void InitConfigs(TextAsset upgrades, TextAsset shopItems, TextAsset albumItems, TextAsset albumGains, TextAsset weedLicense)
    {
        InitUpgradeConfig(upgrades);
        InitShopItems(shopItems);
        InitAlbumItems(albumItems);
        InitAlbumGains(albumGains);
        InitWeedLicenseItems(weedLicense);
    }

    /// <summary>The asset keys of the five tables, in reading order.</summary>
    public static readonly string[] TableKeys = [UpgradeTableKey, ShopItemsKey, AlbumItemsKey, AlbumGainsKey, WeedLicenseKey];

    private static List<T> Parse<T>(TextAsset asset) where T : new()
    {
        ArgumentNullException.ThrowIfNull(asset);
        try
        {
            return CsvReader.Read<T>(asset.Text, asset.Name);
        }
        catch (CsvFormatException e)
        {
            throw new AssetException(e.Message, e);
        }
    }

    // ---- lookups -----------------------------------------------------------------------------------------------

    /// <summary>The album entry at position <paramref name="weedID"/>.</summary>
    public AlbumItem GetAlbumItemByID(int weedID) => AlbumItems[weedID];

    /// <summary>The album ladder row at position <paramref name="level"/>.</summary>
    public AlbumGain GetAlbumGainByID(int level) => AlbumGains[level];

    /// <summary>
    /// The album's extra share of sale income: the gain of the rung reached. 0 before the ladder is read; a rung
    /// past the table reads the last row.
    /// </summary>
    public float CurrentAlbumGain
    {
        get
        {
            if (AlbumGains.Count == 0 || !PlayerData.IsInitialized) return 0f;
            return AlbumGains[Math.Clamp(PlayerData.AlbumEarningsLevel, 0, AlbumGains.Count - 1)].Gain;
        }
    }

    /// <summary>The gas station's share after <paramref name="videoCount"/> fills: 0.3 from three, 0.2, 0.1, else 0.</summary>
    public static float GetGainByVideoCount(int videoCount) => videoCount switch
    {
        >= 3 => 0.3f,
        2 => 0.2f,
        1 => 0.1f,
        _ => 0f,
    };

    /// <summary>
    /// The gas station's share while the tank has fuel. The tank's end time decides, not only the stored flag:
    /// after a restart past the end the flag may still be set, and the bonus is over all the same.
    /// </summary>
    public float CurrentGasGain
    {
        get
        {
            if (!PlayerData.IsInitialized || !PlayerData.IsCanGetGasEarnings || Clock.Now >= PlayerData.GasEarningsTime) return 0f;
            return GetGainByVideoCount(PlayerData.GasEarningsVideoCount);
        }
    }

    /// <summary>
    /// The plant level of colour <paramref name="colorStr"/> at game level <paramref name="currentLevel"/>: each block
    /// of 20 game levels (1–20, 21–40, …) uses the next 13 plant levels. A colour that is not a plant colour fails
    /// the lookup (a content error).
    /// </summary>
    public int GetWeedLevelByColor(int currentLevel, string colorStr) => WeedColorConfig.GetPlantLevel(currentLevel, colorStr);

    /// <summary>The texture name of every shop item, in table order.</summary>
    public List<string> GetShopItemsSpNames() => ShopItems.Select(i => i.TextureName).ToList();

    /// <summary>True when the blade items 0, 1 and 2 are all at level 10 or more.</summary>
    public bool IsHideFifthBarItem => UpgradeSlots.Breakthrough.All(s => PlayerData.GetUpgradeItemByIndex(s.Index) >= UpgradeSlots.TierSize);

    /// <summary>Whether upgrade item <paramref name="index"/> shows as at the top: false for item 4 below level 10, else its ultimate flag.</summary>
    public bool IsShowMax(int index)
    {
        if (index == (int)UpgradeSlot.BackpackCapacity && PlayerData.GetUpgradeItem(UpgradeSlot.BackpackCapacity) < UpgradeSlots.TierSize) return false;
        return PlayerData.GetUitimateItemByIndex(index);
    }

    // ---- sprites -----------------------------------------------------------------------------------------------

    /// <summary>The cached sprite of <paramref name="spriteName"/>, or null.</summary>
    public Sprite? GetSprite(string spriteName) => targetSpritesDic.GetValueOrDefault(spriteName);

    /// <summary>
    /// Starts loading every named sprite at once, then stores them under their names in list order. A name the
    /// cache already holds is a content error: the loading stops there with an <see cref="AssetException"/>.
    /// </summary>
    public async Task InitSpriteConfigs(IList<string> targetSpName)
    {
        var loads = targetSpName.Select(AddressableSystem.LoadAsset<Sprite>).ToList();
        for (var i = 0; i < loads.Count; i++) AddSprite(targetSpName[i], await loads[i]);
    }

    /// <summary>Loads each atlas and stores all its sprites under their names (without "(Clone)").</summary>
    public async Task InitSpriteAtlasConfigs(IList<string> targetSpAtlasName)
    {
        foreach (var atlasName in targetSpAtlasName)
        {
            var atlas = await AddressableSystem.LoadAsset<SpriteAtlas>(atlasName);
            foreach (var sprite in atlas.GetSprites()) AddSprite(Helper.ParseName(sprite.Name), sprite);
        }
    }

    private void AddSprite(string name, Sprite sprite)
    {
        if (!targetSpritesDic.TryAdd(name, sprite))
            throw new AssetException($"duplicate sprite name \"{name}\" in the base catalogue's sprites");
    }

    /// <summary>Gives the shop items their sprites from the cache; an item without one is logged and keeps none.</summary>
    public void AttachShopSprites()
    {
        foreach (var item in ShopItems)
        {
            item.Sprite = GetSprite(item.TextureName);
            if (item.Sprite == null) Log.Error($"the shop item \"{item.TextureName}\" has no sprite");
        }
    }
}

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

    /// <summary>The price column of upgrade slot <paramref name="slot"/>; 0 for the slots the workshop does not sell.</summary>
    public readonly long PriceOf(UpgradeSlot slot) => slot switch
    {
        UpgradeSlot.FanSize => FanSizePrice,
        UpgradeSlot.FanNum => FanNumPrice,
        UpgradeSlot.FanSpeed => FanSpeedPrice,
        UpgradeSlot.TruckSpeed => SpeedPrice,
        UpgradeSlot.TruckCapacity => CapacityPrice,
        _ => 0,
    };
}

/// <summary>The buildings of the base; also the index of each building's panel and of its page under the sheet.</summary>
public enum BaseBuildType
{
    Store = 0,
    Upgrade = 1,
    Factory = 2,
    GasStation = 3,
    Album = 4,
}

/// <summary>What a shop price is paid in: diamonds, or a store purchase.</summary>
public enum PriceType
{
    Gem = 0,
    JPY = 1,
}

/// <summary>What a shop entry gives: a vehicle or a driver skin.</summary>
public enum ResType
{
    Truck = 0,
    Skin = 1,
}

/// <summary>One shop entry.</summary>
public sealed class ShopItem
{
    public int ResID;
    public int Price;
    public PriceType PriceType;
    /// <summary>The entry's sprite name, and the key of its bought flag.</summary>
    public string TextureName = "";
    public ResType ResType;
    /// <summary>From the sprite cache, not from the table.</summary>
    public Sprite? Sprite;

    /// <summary>Bought: "Store_" + <see cref="TextureName"/> in the progression record's file.</summary>
    public bool IsBought
    {
        get => PlayerData.storage.Load(BoughtKey, false);
        set => PlayerData.storage.Save(BoughtKey, value);
    }

    public string BoughtKey => "Store_" + TextureName;
}

/// <summary>One album entry.</summary>
public sealed class AlbumItem
{
    public int ResID;
    public string WeedName = "";
    public string TextureName = "";
    public Sprite? Sprite;

    /// <summary>Unlocked: "Store_" + <see cref="WeedName"/> in the progression record's file.</summary>
    public bool IsUnlock
    {
        get => PlayerData.storage.Load("Store_" + WeedName, false);
        set => PlayerData.storage.Save("Store_" + WeedName, value);
    }
}

/// <summary>One rung of the album's earnings ladder.</summary>
public sealed class AlbumGain
{
    public int Level;
    /// <summary>A localized term key.</summary>
    public string Title = "";
    /// <summary>Entries to collect for this rung.</summary>
    public int CollectCount;
    /// <summary>Extra share of sale income on this rung.</summary>
    public float Gain;
}

/// <summary>One step of the weed licence: a sales total to reach, a normal reward and a special (paid) reward.</summary>
public sealed class WeedLicenseItem
{
    public const int RewardDollar = 0;
    public const int RewardDiamond = 1;
    public const int RewardLargerBlade = 2;
    public const int RewardInfinityCapacity = 3;
    public const int RewardDoubleGain = 4;
    public const int RewardIgnoreResistance = 5;
    /// <summary>The truck of shop index 4; the count is ignored.</summary>
    public const int RewardTruck = 6;

    public int ResID;
    /// <summary>Total of plants sold that reaches this step.</summary>
    public int WeedCount;
    /// <summary>Integers joined by "_": the n-th type pairs with the n-th count.</summary>
    public string NomalRewardType = "", NomalRewardCount = "", SpeacialRewardType = "", SpeacialRewardCount = "";

    public bool IsGetNomalReward
    {
        get => PlayerData.storage.Load(NomalKey, false);
        set => PlayerData.storage.Save(NomalKey, value);
    }

    public bool IsGetSpeacialReward
    {
        get => PlayerData.storage.Load(SpeacialKey, false);
        set => PlayerData.storage.Save(SpeacialKey, value);
    }

    private string NomalKey => "NomalReward" + ResID.ToString(CultureInfo.InvariantCulture);
    private string SpeacialKey => "SpeacialReward" + ResID.ToString(CultureInfo.InvariantCulture);

    /// <summary>"500_10" → [500, 10]; "3" → [3]; fails with <see cref="FormatException"/> for anything else.</summary>
    public static List<int> ParseList(string text)
    {
        var list = new List<int>();
        foreach (var part in (text ?? "").Split('_'))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                throw new FormatException($"\"{text}\" is not a list of integers joined by \"_\"");
            list.Add(n);
        }
        return list;
    }
}
