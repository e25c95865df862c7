using Fernmill.Engine.Assets;

namespace Fernmill.Game.Kit;

/// <summary>
/// The game's door to its content: loads assets by key from the asset catalogue and keeps one load task per key,
/// so a key is requested once, later requests share that load, and finished loads can be read synchronously.
/// A failed load leaves the cache, so the next request tries again.
/// </summary>
public static class AddressableSystem
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly Dictionary<string, Task<object>> DicAssetLoaded = new(StringComparer.Ordinal);
        public AssetCatalogue _catalogue = new();
        public Task? _initialization;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string NotLoadedMessage = "asset not loaded: ";

    private static Dictionary<string, Task<object>> DicAssetLoaded => G.DicAssetLoaded;
    private static ref AssetCatalogue _catalogue => ref G._catalogue;
    private static ref Task? _initialization => ref G._initialization;

    /// <summary>The catalogue behind the loads; the boot installs the content's. Replacing it empties the cache.</summary>
    public static AssetCatalogue Catalogue
    {
        get => _catalogue;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _catalogue)) return;
            _catalogue = value;
            DicAssetLoaded.Clear();
            _initialization = null;
        }
    }

    /// <summary>
    /// Initialises the catalogue once. Every call made while it runs, and after, waits for that one
    /// initialisation; a failed one is tried again by the next call.
    /// </summary>
    public static Task Initialize()
    {
        if (_initialization == null || _initialization.IsFaulted || _initialization.IsCanceled)
            _initialization = _catalogue.InitializeAsync();
        return _initialization;
    }

    /// <summary>Loads the asset under <paramref name="assetName"/>, sharing a load already started for the key.</summary>
    public static async Task<T> LoadAsset<T>(string assetName)
    {
        if (!DicAssetLoaded.TryGetValue(assetName, out var load))
        {
            load = _catalogue.LoadAsync(assetName);
            DicAssetLoaded[assetName] = load;
        }
        object asset;
        try
        {
            asset = await load;
        }
        catch
        {
            Forget(assetName, load);
            throw;
        }
        return (T)asset;
    }

    /// <summary>The asset under <paramref name="assetName"/>, whose load must have finished before.</summary>
    public static T LoadAssetSync<T>(string assetName)
    {
        if (!DicAssetLoaded.TryGetValue(assetName, out var load) || !load.IsCompleted)
            throw new AssetException(NotLoadedMessage + assetName);
        if (!load.IsCompletedSuccessfully)
        {
            Forget(assetName, load);
            throw new AssetException(NotLoadedMessage + assetName, load.Exception?.GetBaseException());
        }
        return (T)load.Result;
    }

    /// <summary>Loads every key of the list; finishes when all have.</summary>
    public static Task PreloadAssets<T>(IList<string> keyList)
    {
        if (keyList.Count == 0) return Task.CompletedTask;
        var loads = new Task[keyList.Count];
        for (var i = 0; i < keyList.Count; i++) loads[i] = LoadAsset<T>(keyList[i]);
        return Task.WhenAll(loads);
    }

    /// <summary>Loads every asset of type <typeparamref name="T"/> that carries <paramref name="label"/>; fails for a label with none.</summary>
    public static Task PreloadAssets<T>(string label)
    {
        if (!GetLocationsByLabel(label, typeof(T), out var keys) || keys == null)
            return Task.FromException(new AssetException($"no asset of type {typeof(T).Name} carries the label \"{label}\""));
        return PreloadAssets<T>(keys);
    }

    /// <summary>The keys of the assets of <paramref name="type"/> carrying <paramref name="label"/>; false when there are none.</summary>
    public static bool GetLocationsByLabel(string label, Type type, out List<string>? keys)
    {
        keys = null;
        if (!_catalogue.HasLocator) return false;
        var found = _catalogue.KeysByLabel(label, type);
        if (found.Count == 0) return false;
        keys = found;
        return true;
    }

    /// <summary>Whether a load of <paramref name="assetName"/> is cached (running or finished).</summary>
    public static bool IsLoadStarted(string assetName) => DicAssetLoaded.ContainsKey(assetName);

    public static void ReleaseAsset(string assetName)
    {
        if (!DicAssetLoaded.Remove(assetName, out var load)) return;
        if (load.IsCompletedSuccessfully) _catalogue.Release(load.Result);
    }

    public static void ReleaseAssetAll()
    {
        foreach (var load in DicAssetLoaded.Values)
            if (load.IsCompletedSuccessfully) _catalogue.Release(load.Result);
        DicAssetLoaded.Clear();
    }

    /// <summary>A fresh empty catalogue and cache (test hosts call it between tests).</summary>
    public static void Reset()
    {
        DicAssetLoaded.Clear();
        _catalogue = new AssetCatalogue();
        _initialization = null;
    }

    private static void Forget(string assetName, Task<object> failed)
    {
        if (DicAssetLoaded.TryGetValue(assetName, out var current) && ReferenceEquals(current, failed))
            DicAssetLoaded.Remove(assetName);
    }
}
