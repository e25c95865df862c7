using System.Text.Json;
using System.Text.Json.Serialization;
using Fernmill.Engine.Assets;

namespace Fernmill.Game.Persistence;

/// <summary>
/// Registers the data files of the content folder's "tables" directory in an asset catalogue:
/// every "*.csv" as a <see cref="TextAsset"/> under its file name without the extension; "InGameStaticConfig.json"
/// and "PlayerStatecConfig.json" (label "SceneUse") as their configuration assets; and every "smoker/*.json" as a
/// <see cref="SmokerTalkingConfig"/> under its file name with the label "SmokerTalkingConfig".
/// Files are read when their asset is loaded, so a file that does not read fails that load with the asset's name.
/// </summary>
public static class ContentCatalogue
{
    public const string TablesFolder = "tables";
    public const string SmokerFolder = "smoker";
    public const string SceneUseLabel = "SceneUse";

    /// <summary>How configuration assets are read: public fields, enum members by name or number, comments and
    /// trailing commas allowed, and a member the asset type does not have is an error (a misspelt field).</summary>
    public static readonly JsonSerializerOptions AssetJsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    /// <summary>Registers the tables under <paramref name="contentDir"/>/tables; returns the keys registered.</summary>
    public static List<string> RegisterTables(AssetCatalogue catalogue, string contentDir)
    {
        var keys = new List<string>();
        var tables = Path.Combine(contentDir, TablesFolder);
        if (!Directory.Exists(tables)) return keys;

        foreach (var path in Directory.GetFiles(tables, "*.csv").Order(StringComparer.Ordinal))
        {
            var key = Path.GetFileNameWithoutExtension(path);
            catalogue.Register(key, () => Task.FromResult(new TextAsset(key, File.ReadAllText(path))));
            keys.Add(key);
        }

        var main = Path.Combine(tables, InGameStaticConfig.ConfigKey + ".json");
        if (File.Exists(main)) keys.Add(RegisterJson<InGameStaticConfig>(catalogue, InGameStaticConfig.ConfigKey, main));
        var tuning = Path.Combine(tables, PlayerStatecConfig.AssetKey + ".json");
        if (File.Exists(tuning)) keys.Add(RegisterJson<PlayerStatecConfig>(catalogue, PlayerStatecConfig.AssetKey, tuning, labels: SceneUseLabel));

        var smoker = Path.Combine(tables, SmokerFolder);
        if (Directory.Exists(smoker))
            foreach (var path in Directory.GetFiles(smoker, "*.json").Order(StringComparer.Ordinal))
                keys.Add(RegisterJson<SmokerTalkingConfig>(catalogue, Path.GetFileNameWithoutExtension(path), path, ValidateConversation, SmokerTalkingConfig.Label));
        return keys;
    }

    /// <summary>Registers the JSON file <paramref name="path"/> as an asset of type <typeparamref name="T"/>, read
    /// with <see cref="AssetJsonOptions"/> and checked by <paramref name="validate"/> when loaded.</summary>
    public static string RegisterJson<T>(AssetCatalogue catalogue, string key, string path, Action<T, string>? validate = null, params string[] labels)
        where T : class
    {
        catalogue.Register(key, () => Task.FromResult(ReadJson(key, path, validate)), labels);
        return key;
    }

    private static T ReadJson<T>(string key, string path, Action<T, string>? validate) where T : class
    {
        T? asset;
        try
        {
            asset = JsonSerializer.Deserialize<T>(File.ReadAllText(path), AssetJsonOptions);
        }
        catch (JsonException e)
        {
            throw new AssetException($"\"{key}\" ({path}) does not read: {e.Message}", e);
        }
        if (asset is null) throw new AssetException($"\"{key}\" ({path}) holds nothing");
        validate?.Invoke(asset, key);
        return asset;
    }

    internal static void ValidateConversation(SmokerTalkingConfig c, string key)
    {
        if (c.sentence is not { Length: > 0 }) throw new AssetException($"\"{key}\" has no sentence");
        if (c.answers is not { Length: > 0 }) throw new AssetException($"\"{key}\" has no answers");
        for (var i = 0; i < c.sentence.Length; i++)
            if (string.IsNullOrWhiteSpace(c.sentence[i].sentence)) throw new AssetException($"\"{key}\" sentence {i} has no text");
        for (var i = 0; i < c.answers.Length; i++)
            if (string.IsNullOrWhiteSpace(c.answers[i].answer) || string.IsNullOrWhiteSpace(c.answers[i].responce))
                throw new AssetException($"\"{key}\" answer {i} has no answer or responce text");
    }
}
