using System.Globalization;
using Fernmill.Engine.Rendering;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>
/// The material tables of the plant kinds, their harvest items, the blade skins and the vehicle skins, filled once
/// per launch from the loaded assets.
/// </summary>
public static class MarijuanaModel
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly Dictionary<string, Material> treeMaterialDic = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material> seedMatrialDic = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material> sawtoothSkinDic = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material> carSkinDic = new(StringComparer.Ordinal);
        public readonly List<string> treeMaterialKeys = new();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>The thirteen plant colour codes in their order.</summary>
    public static readonly IReadOnlyList<string> strList =
        ["28a60c", "106ebe", "d659ab", "921e91", "de7800", "cf3636", "bcc926", "00542a", "000082", "390080", "a20000", "673300", "a2a2a2"];

    public const string SeedPrefix = "Seed";
    public const string SawtoothPrefix = "Sawtooth_";
    public const string CarSkinPrefix = "CarSkin";
    /// <summary>Blade skins are numbered 1..4.</summary>
    public const int SawtoothCount = 4;
    /// <summary>Vehicle body skins: vehicles −1..4, four skins each.</summary>
    public const int FirstCarIndex = -1, LastCarIndex = 4, CarSkinsPerCar = 4;

    private static Dictionary<string, Material> treeMaterialDic => G.treeMaterialDic;
    private static Dictionary<string, Material> seedMatrialDic => G.seedMatrialDic;
    private static Dictionary<string, Material> sawtoothSkinDic => G.sawtoothSkinDic;
    private static Dictionary<string, Material> carSkinDic => G.carSkinDic;
    private static List<string> treeMaterialKeys => G.treeMaterialKeys;

    /// <summary>The asset names of every material the tables load, in loading order.</summary>
    public static IEnumerable<string> MaterialAssetNames()
    {
        foreach (var key in strList)
        {
            yield return key;
            yield return SeedPrefix + key;
        }
        for (var n = 1; n <= SawtoothCount; n++) yield return SawtoothPrefix + Text(n);
        foreach (var key in CarSkinKeys()) yield return CarSkinPrefix + key;
    }

    /// <summary>"t_s" for t = −1..4 and s = 1..4, t first.</summary>
    public static IEnumerable<string> CarSkinKeys()
    {
        for (var t = FirstCarIndex; t <= LastCarIndex; t++)
            for (var s = 1; s <= CarSkinsPerCar; s++)
                yield return Text(t) + "_" + Text(s);
    }

    /// <summary>
    /// Fills the tables from the loaded materials (every name must have been loaded before). Calling it again
    /// refills them, so a second call does not fail on the keys already there.
    /// </summary>
    public static void LoadMaterial()
    {
        Reset();
        foreach (var key in strList)
        {
            treeMaterialDic[key] = Load(key);
            treeMaterialKeys.Add(key);
            seedMatrialDic[key] = Load(SeedPrefix + key);
        }
        for (var n = 1; n <= SawtoothCount; n++) sawtoothSkinDic[Text(n)] = Load(SawtoothPrefix + Text(n));
        foreach (var key in CarSkinKeys()) carSkinDic[key] = Load(CarSkinPrefix + key);
    }

    public static Material StrToMaterial(string key) => Lookup(treeMaterialDic, key, "plant");

    public static Material SeedStrToMaterial(string key) => Lookup(seedMatrialDic, key, "harvest item");

    public static bool CheckIsMaterialDic(string key) => treeMaterialDic.ContainsKey(key);

    /// <summary>The plant colour codes that have a material, in loading order (empty before <see cref="LoadMaterial"/>).</summary>
    public static List<string> GetMaterialKeys() => new(treeMaterialKeys);

    /// <summary>Whether <paramref name="key"/> is one of the thirteen plant colour codes.</summary>
    public static bool IsExitColorString(string key) => strList.Contains(key);

    /// <summary>A material by its asset name.</summary>
    public static Material GetPlayerSkin(string name) => Load(name);

    /// <summary>The blade skin 1..4.</summary>
    public static Material SawtoothSkin(int index) => Lookup(sawtoothSkinDic, Text(index), "blade skin");

    /// <summary>The vehicle body skin "t_s" (vehicle name, underscore, skin number).</summary>
    public static Material CarSkin(string key) => Lookup(carSkinDic, key, "vehicle skin");

    public static int TreeCoinLow() => 1;

    /// <summary>Empties the tables (test hosts call it between tests).</summary>
    public static void Reset()
    {
        treeMaterialDic.Clear();
        seedMatrialDic.Clear();
        sawtoothSkinDic.Clear();
        carSkinDic.Clear();
        treeMaterialKeys.Clear();
    }

    private static Material Load(string name) => AddressableSystem.LoadAssetSync<Material>(name);

    private static Material Lookup(Dictionary<string, Material> table, string key, string what) =>
        table.TryGetValue(key, out var material)
            ? material
            : throw new KeyNotFoundException($"no {what} material under \"{key}\" (are the materials loaded?)");

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
