using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Tables;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Persistence;

/// <summary>
/// The main configuration asset ("InGameStaticConfig"): vehicle turning and fan size, the resistance table, and
/// the two tables built from "WeedLevelPrice" and "TwoStarDollarReward". Readers go through <see cref="instance"/>.
/// </summary>
public sealed class InGameStaticConfig
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public InGameStaticConfig? instance;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string ConfigKey = "InGameStaticConfig";
    public const string WeedLevelPriceKey = "WeedLevelPrice";
    public const string TwoStarDollarRewardKey = "TwoStarDollarReward";
    /// <summary>Rows the resistance table needs: row 0 and row 2 mark the smoke and vibration strengths.</summary>
    public const int MinimumHardnessRows = 3;

    /// <summary>The loaded asset; null until <see cref="Initialize"/> has finished.</summary>
    public static ref InGameStaticConfig? instance => ref G.instance;

    /// <summary>Base turning rate of the vehicle.</summary>
    public float rotateSpeed = 0.15f;
    /// <summary>Base scale of the cutting fan (the walking driver's harvester head is modelled for the default).</summary>
    public float baseFanSize = DefaultBaseFanSize;
    public const float DefaultBaseFanSize = 0.8f;
    /// <summary>Resistance rows, ascending by <c>hardRate</c> after <see cref="Init"/>.</summary>
    public List<StuWeedHardnessAndSpeed> hardnessAndSpeed = new();

    /// <summary>Plant level → dollars per harvest item.</summary>
    [JsonIgnore] public WeedLevelPriceDictionary weedLevelPrice = new(new Dictionary<int, int>());
    /// <summary>Row key → dollars granted with the second star; keys run from 0 to rows − 1.</summary>
    [JsonIgnore] public Dictionary<int, long> twoStarsReward = new();

    /// <summary>Loads the asset and both tables, one after the other, and publishes the asset. Fails with a message
    /// naming the asset (and the row) for a missing asset, a cell that does not read or a duplicate level.</summary>
    public static async Task Initialize()
    {
        var config = await AddressableSystem.LoadAsset<InGameStaticConfig>(ConfigKey);
        var prices = await DeserializeConfig<StuWeedLevelPrice>(WeedLevelPriceKey);
        var twoStars = await DeserializeConfig<StuTwoStarsDollarReward>(TwoStarDollarRewardKey);
        config.Init(prices, twoStars);
    }

    /// <summary>Loads the text asset <paramref name="key"/> and reads it as a comma-separated table of <typeparamref name="T"/>.</summary>
    public static async Task<List<T>> DeserializeConfig<T>(string key) where T : new()
    {
        var text = await AddressableSystem.LoadAsset<TextAsset>(key);
        try
        {
            return CsvReader.Read<T>(text.Text, key);
        }
        catch (CsvFormatException e)
        {
            throw new AssetException(e.Message, e);
        }
    }

    /// <summary>Builds the tables from the rows, sorts the resistance table and publishes this asset in <see cref="instance"/>.</summary>
    public void Init(List<StuWeedLevelPrice> priceConfig, List<StuTwoStarsDollarReward> twoStarsConfig)
    {
        var prices = BuildMap(WeedLevelPriceKey, priceConfig, r => r.level, r => r.price);
        if (prices.Count == 0) throw new AssetException($"\"{WeedLevelPriceKey}\" has no rows");
        foreach (var (level, price) in prices)
            if (price < 0) throw new AssetException($"\"{WeedLevelPriceKey}\" level {level}: the price {price} is negative");

        var twoStars = BuildMap(TwoStarDollarRewardKey, twoStarsConfig, r => r.level, r => r.reward);
        for (var key = 0; key < twoStars.Count; key++)
            if (!twoStars.ContainsKey(key))
                throw new AssetException($"\"{TwoStarDollarRewardKey}\" has no row with level {key}: its levels must run from 0 to {twoStars.Count - 1}");
        if (twoStars.Count == 0) throw new AssetException($"\"{TwoStarDollarRewardKey}\" has no rows");

        if (hardnessAndSpeed.Count < MinimumHardnessRows)
            throw new AssetException($"\"{ConfigKey}\" has {hardnessAndSpeed.Count} hardnessAndSpeed rows; at least {MinimumHardnessRows} are needed");
        foreach (var row in hardnessAndSpeed)
            if (!float.IsFinite(row.hardRate) || !float.IsFinite(row.speedRate))
                throw new AssetException($"\"{ConfigKey}\" has a hardnessAndSpeed row that is not a number");
        // Ascending by hardRate; rows with the same hardRate keep their order in the asset (a stable sort).
        var sorted = hardnessAndSpeed.OrderBy(r => r.hardRate).ToList();
        hardnessAndSpeed.Clear();
        hardnessAndSpeed.AddRange(sorted);

        weedLevelPrice = new WeedLevelPriceDictionary(prices);
        twoStarsReward = twoStars;
        instance = this;
    }

    /// <summary>The second-star reward at <paramref name="level"/>: the row whose key is the level modulo the row count.</summary>
    public long GetTwoStarsReward(int level)
    {
        var n = twoStarsReward.Count;
        return twoStarsReward[((level % n) + n) % n];
    }

    private static Dictionary<int, TValue> BuildMap<TRow, TValue>(string table, List<TRow> rows, Func<TRow, int> key, Func<TRow, TValue> value)
    {
        var map = new Dictionary<int, TValue>();
        var firstRow = new Dictionary<int, int>();
        for (var i = 0; i < rows.Count; i++)
        {
            var k = key(rows[i]);
            if (firstRow.TryGetValue(k, out var first))
                throw new AssetException($"\"{table}\" row {i + 1}: level {k} appears twice (first in row {first})");
            firstRow[k] = i + 1;
            map[k] = value(rows[i]);
        }
        return map;
    }

    public static void Reset()
    {
        instance = null;
        WeedLevelPriceDictionary.ResetWarnings();
    }
}

/// <summary>
/// Plant level → price. Levels never end, so a plant level without a row is priced like the nearest row below it
/// (past the last row: the last row) with a warning, once per plant level, instead of failing mid-game.
/// </summary>
public sealed class WeedLevelPriceDictionary : IReadOnlyDictionary<int, int>
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly HashSet<int> Warned = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    private static HashSet<int> Warned => G.Warned;
    private readonly Dictionary<int, int> _prices;
    private readonly int[] _levels;

    public WeedLevelPriceDictionary(Dictionary<int, int> prices)
    {
        _prices = new Dictionary<int, int>(prices);
        _levels = _prices.Keys.Order().ToArray();
    }

    /// <summary>The highest plant level with a row.</summary>
    public int LastLevel => _levels.Length == 0 ? 0 : _levels[^1];

    public int this[int plantLevel]
    {
        get
        {
            if (_prices.TryGetValue(plantLevel, out var price)) return price;
            if (_levels.Length == 0) throw new KeyNotFoundException($"\"{InGameStaticConfig.WeedLevelPriceKey}\" has no rows");
            var index = Array.BinarySearch(_levels, plantLevel);
            var nearest = _levels[Math.Max(0, ~index - 1)];
            lock (Warned)
                if (Warned.Add(plantLevel))
                    Log.Warning($"\"{InGameStaticConfig.WeedLevelPriceKey}\" has no row for plant level {plantLevel}; using the price of plant level {nearest}");
            return _prices[nearest];
        }
    }

    public int Count => _prices.Count;
    public IEnumerable<int> Keys => _levels;
    public IEnumerable<int> Values => _levels.Select(l => _prices[l]);
    public bool ContainsKey(int key) => _prices.ContainsKey(key);
    public bool TryGetValue(int key, [MaybeNullWhen(false)] out int value) => _prices.TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<int, int>> GetEnumerator() => _levels.Select(l => KeyValuePair.Create(l, _prices[l])).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal static void ResetWarnings()
    {
        lock (Warned) Warned.Clear();
    }
}
