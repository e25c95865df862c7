namespace Fernmill.Engine.Assets;

/// <summary>A text asset (a table, a JSON document).</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
    public override string ToString() => Name;
}

/// <summary>Thrown for a key the catalogue does not hold, or content that failed to load.</summary>
public sealed class AssetException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Maps keys and labels to assets and loads them asynchronously. Entries are registered by the content
/// (files under the content folder and the objects the game authors in code); a load runs its entry's loader.
/// </summary>
public sealed class AssetCatalogue
{
    private sealed record Entry(string Key, Type Type, string[] Labels, Func<Task<object>> Loader);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private Func<Task>? _initializer;

    /// <summary>Number of loads started (tests check sharing).</summary>
    public int LoadsStarted { get; private set; }
    public int InitializationsRun { get; private set; }
    public bool HasLocator => _entries.Count > 0;

    /// <summary>Work to do once before the first load (content indexing); optional.</summary>
    public void SetInitializer(Func<Task> initializer) => _initializer = initializer;

    public void Register(string key, Type type, Func<Task<object>> loader, params string[] labels)
    {
        if (_entries.ContainsKey(key)) throw new AssetException($"duplicate asset key \"{key}\"");
        _entries[key] = new Entry(key, type, labels, loader);
        _order.Add(key);
    }

    public void Register<T>(string key, Func<Task<T>> loader, params string[] labels) where T : class =>
        Register(key, typeof(T), async () => await loader().ConfigureAwait(false), labels);

    /// <summary>Registers an asset that already exists in memory.</summary>
    public void RegisterInstance<T>(string key, T asset, params string[] labels) where T : class =>
        Register(key, typeof(T), () => Task.FromResult<object>(asset), labels);

    public bool Contains(string key) => _entries.ContainsKey(key);

    public async Task InitializeAsync()
    {
        InitializationsRun++;
        if (_initializer != null) await _initializer();
    }

    /// <summary>Starts the load of <paramref name="key"/>; the task fails with <see cref="AssetException"/> for an unknown key.</summary>
    public Task<object> LoadAsync(string key)
    {
        if (!_entries.TryGetValue(key, out var entry))
            return Task.FromException<object>(new AssetException($"no asset with key \"{key}\""));
        LoadsStarted++;
        return RunLoader(entry);
    }

    private static async Task<object> RunLoader(Entry entry)
    {
        try
        {
            var asset = await entry.Loader();
            return asset ?? throw new AssetException($"asset \"{entry.Key}\" loaded as nothing");
        }
        catch (AssetException) { throw; }
        catch (Exception e)
        {
            throw new AssetException($"asset \"{entry.Key}\" failed to load: {e.Message}", e);
        }
    }

    /// <summary>Keys of the assets of <paramref name="type"/> (or a subtype) that carry <paramref name="label"/>, in registration order.</summary>
    public List<string> KeysByLabel(string label, Type type)
    {
        var keys = new List<string>();
        foreach (var key in _order)
        {
            var e = _entries[key];
            if (Array.IndexOf(e.Labels, label) >= 0 && type.IsAssignableFrom(e.Type)) keys.Add(key);
        }
        return keys;
    }

    public Type? TypeOf(string key) => _entries.TryGetValue(key, out var e) ? e.Type : null;

    public void Release(object asset)
    {
        if (asset is IDisposable d) d.Dispose();
    }
}
