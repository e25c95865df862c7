using System.Globalization;
using System.Threading;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Rendering;
using Fernmill.Game.Field;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Economy.Progress;

/// <summary>
/// The island pictures of the level map: each island has an unlocked and a locked picture ("IslandMapUnlock_3",
/// "IslandMapLock_3"), labelled "MapIcons"; the pictures repeat in a cycle over the level numbers.
/// </summary>
public static class MapSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public int _mapAmount;
        public bool _initialized;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string MapIconsLabel = "MapIcons";
    public const string SpriteNameFormat = "IslandMap{0}_{1}";
    public const string MapsFolder = "maps";

    /// <summary>Number of distinct island pictures.</summary>
    public static ref int _mapAmount => ref G._mapAmount;
    private static ref bool _initialized => ref G._initialized;

    public static bool IsInitialized => _initialized;

    /// <summary>Lists the pictures, starts preloading them (without waiting) and counts the islands. Later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        if (!AddressableSystem.GetLocationsByLabel(MapIconsLabel, typeof(Sprite), out var keys) || keys == null)
        {
            Log.Error($"no sprite carries the label \"{MapIconsLabel}\": the level map has no island pictures");
            _mapAmount = 0;
            return;
        }
        _mapAmount = keys.Count / 2;
        AddressableSystem.PreloadAssets<Sprite>(keys).ContinueWith(
            t => Log.Error("the island pictures did not load: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>The island picture number of <paramref name="level"/>: ((level − 1) mod islands) + 1.</summary>
    public static int ParseLevel(int level)
    {
        if (_mapAmount <= 0) throw new InvalidOperationException($"the level map has no island pictures (\"{MapIconsLabel}\"); MapSystem.Initialize() has not found any");
        return (level - 1) % _mapAmount + 1;
    }

    /// <summary>The name of the picture of <paramref name="level"/>, unlocked or locked.</summary>
    public static string GetMapSpriteName(int level, bool isUnlock) =>
        string.Format(CultureInfo.InvariantCulture, SpriteNameFormat, isUnlock ? "Unlock" : "Lock", ParseLevel(level));

    /// <summary>Loads the picture of <paramref name="level"/>, unlocked or locked.</summary>
    public static Task<Sprite> GetMapSprite(int level, bool isUnlock) => AddressableSystem.LoadAsset<Sprite>(GetMapSpriteName(level, isUnlock));

    /// <summary>
    /// Registers every island picture of <paramref name="contentDir"/>/maps ("IslandMapUnlock_n.png",
    /// "IslandMapLock_n.png") as a sprite under its file name with the label "MapIcons"; a file is read when its
    /// sprite is loaded. Returns the keys registered.
    /// </summary>
    public static List<string> RegisterMapIcons(AssetCatalogue catalogue, string contentDir)
    {
        var keys = new List<string>();
        var folder = Path.Combine(contentDir, MapsFolder);
        if (!Directory.Exists(folder)) return keys;
        foreach (var path in Directory.GetFiles(folder, "IslandMap*.png").Order(StringComparer.Ordinal))
        {
            var key = Path.GetFileNameWithoutExtension(path);
            catalogue.Register(key, () => Task.FromResult(ReadSprite(key, path)), MapIconsLabel);
            keys.Add(key);
        }
        return keys;
    }

    private static Sprite ReadSprite(string key, string path)
    {
        Texture2D texture;
        try
        {
            // Decoded when the map screen first shows it.
            texture = MapSceneContent.DeferredPicture(key, File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is not AssetException)
        {
            throw new AssetException($"\"{key}\" ({path}) does not read: {e.Message}", e);
        }
        texture.FilterMode = FilterMode.Bilinear;
        return new Sprite(key, texture);
    }

    /// <summary>Back to the state of a fresh process (test hosts call it).</summary>
    public static void Reset()
    {
        _initialized = false;
        _mapAmount = 0;
    }
}
