using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Timing;
using Fernmill.Game.Platform;

namespace Fernmill.Desktop.Sdk;

/// <summary>
/// The native SDK of the desktop build. Analytics events, level and purchase reports go as JSON lines to
/// "analytics.jsonl" in the data folder; remote configuration is read from "remote_config.json" there, over the
/// built-in defaults; notifications, provider logins and the file picker are not available and say so (a login
/// or picker request is answered as failed or cancelled, so nobody waits for it). Advertisements, the banner,
/// vibration and the rating prompt are drawn by the desktop's own overlays, which register themselves with
/// <see cref="Handle"/>; until one does, a video or interstitial request is answered as not shown. Calls run at
/// once, on the calling thread, in order.
/// </summary>
public sealed class DesktopNativeSdk : INativeSdk
{
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string RemoteConfigFileName = "remote_config.json";
    /// <summary>The desktop's own frequency cap: seconds of play from one interstitial's end to the next one shown.</summary>
    public const string InterstitialMinGapKey = "desktop_interstitial_min_gap";

    /// <summary>The remote values the desktop answers when its file does not set them.</summary>
    public static readonly IReadOnlyDictionary<string, string> RemoteDefaults = new Dictionary<string, string>
    {
        // No interstitial on the first island; on later ones the pace asks every three minutes, and the desktop
        // shows at most one interstitial in any three minutes (whatever asked for it).
        [PlumioRemote.InterstitialUntilLevelKey] = "2",
        [PlumioRemote.InterstitialIntervalKey] = "180",
        [InterstitialMinGapKey] = "180",
        [PlumioRemote.ShowBannerKey] = "1",
        [PlumioRemote.ShowMrecKey] = "1",
        [PlumioRemote.ShowNativeKey] = "1",
    };

    private static readonly HashSet<string> AnalyticsMethods = ["gameEnterLevel", "gameExitLevel", "gameCompleteLevel", "gameBranchPurchaseEvent", "gameSetUserProperty", "gameInitCompleted"];
    private static readonly HashSet<string> NotificationMethods = ["gameLocalNotification", "gameOpenNotification", "gameClearNotification", "gameNotificationState"];

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Action<object?[]>> _handlers = new();
    private readonly HashSet<string> _reported = new();
    private readonly FilePickerClass _filePicker;
    private Dictionary<string, string> _remote = new();
    private bool _analyticsFailed;

    public DesktopNativeSdk(string dataDir, string receiverName = "PlumioSystem", IClock? clock = null)
    {
        DataDir = dataDir;
        ReceiverName = receiverName;
        Clock = clock ?? SystemClock.Instance;
        _filePicker = new FilePickerClass(this);
        ReloadRemoteConfig();
    }

    public string DataDir { get; }
    /// <summary>The scene object whose PlumioSystem takes the answers.</summary>
    public string ReceiverName { get; }
    public IClock Clock { get; }
    public string AnalyticsPath => Path.Combine(DataDir, AnalyticsFileName);
    public string RemoteConfigPath => Path.Combine(DataDir, RemoteConfigFileName);
    /// <summary>Whether <see cref="OpenUrl"/> hands addresses to the system (off for headless runs).</summary>
    public bool OpensUrls { get; set; } = true;

    /// <summary>Lets a desktop overlay carry out <paramref name="methodName"/> (it then answers through <see cref="Answer"/>).</summary>
    public void Handle(string methodName, Action<object?[]> handler)
    {
        lock (_gate) _handlers[methodName] = handler;
    }

    /// <summary>Sends a message to the receiver, as the native side does.</summary>
    public void Answer(string methodName, string message) => NativeMessages.Send(ReceiverName, methodName, message);

    /// <summary>Reads the remote configuration file again (a missing or unreadable file leaves the defaults).</summary>
    public void ReloadRemoteConfig()
    {
        var values = new Dictionary<string, string>(RemoteDefaults);
        if (File.Exists(RemoteConfigPath))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(RemoteConfigPath)) is JsonObject file)
                    foreach (var (key, node) in file)
                        if (node != null) values[key] = node is JsonValue v && v.TryGetValue<string>(out var text) ? text : node.ToJsonString();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"DesktopSdk: {RemoteConfigFileName} could not be read ({e.GetType().Name}); the defaults stay");
            }
        }
        lock (_gate) _remote = values;
    }

    public void Post(string methodName, params object?[] args)
    {
        Action<object?[]>? handler;
        lock (_gate) _handlers.TryGetValue(methodName, out handler);
        if (handler != null)
        {
            handler(args);
            return;
        }
        switch (methodName)
        {
            case "gameLogEvent":
                AppendAnalytics(new JsonObject
                {
                    ["event"] = Arg(args, 0),
                    ["params"] = ParseOrText(Arg(args, 1)),
                    ["platforms"] = ParseOrText(Arg(args, 2)),
                });
                return;
            case "gameShowRewardVideoAd":
                NotAvailable(methodName, "rewarded videos");
                Answer("NativeShowRewardVideoAd", PlumioAppInteraction.Json(("isSuccess", 0), ("channel", StringField(Arg(args, 0), "channel"))));
                return;
            case "gameShowInterstitialAd":
                NotAvailable(methodName, "interstitials");
                Answer("NativeCloseInterstitialVideoAd", "0");
                return;
            case "gameAuthLogin":
                NotAvailable(methodName, "provider logins");
                var type = StringField(Arg(args, 0), "authType");
                Answer("NativeAuthLogin", JsonSerializer.Serialize(new AuthData { authType = type, errorMessage = "not available on the desktop", errorCode = -1 }, PlumioAppInteraction.CompactJsonOptions));
                return;
            case "gameReportStagelError":
                return; // the line is in the engine log already
        }
        if (AnalyticsMethods.Contains(methodName))
        {
            AppendAnalytics(new JsonObject { ["method"] = methodName, ["args"] = JsonSerializer.SerializeToNode(args.Select(ParseArg).ToArray()) });
            return;
        }
        NotAvailable(methodName, NotificationMethods.Contains(methodName) ? "notifications" : methodName);
    }

    public T? Call<T>(string methodName, params object?[] args)
    {
        object? result = methodName switch
        {
            "gameObtainRemoteConfig" => RemoteValue(Arg(args, 0)),
            "gameIsOrganic" => 1,
            _ => null,
        };
        if (result == null && methodName != "gameObtainRemoteConfig")
            NotAvailable(methodName, NotificationMethods.Contains(methodName) ? "notifications" : methodName);
        return result is T typed ? typed : default;
    }

    public INativeClass? FindClass(string className) => className == FileBrowserBridge.ClassName ? _filePicker : null;

    public void ShowToast(string text) => Log.Info("toast: " + text);

    public void OpenUrl(string url)
    {
        Log.Info("OpenUrl " + url);
        if (!OpensUrls) return;
        try
        {
            using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"DesktopSdk: could not open {url}: {e.Message}");
        }
    }

    /// <summary>The remote configuration's value for <paramref name="key"/> (the file's, else the default), or null.</summary>
    public string? RemoteValue(string key)
    {
        lock (_gate) return _remote.TryGetValue(key, out var value) ? value : null;
    }

    private void AppendAnalytics(JsonObject record)
    {
        var line = new JsonObject { ["time"] = Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) };
        foreach (var (key, value) in record.ToArray())
        {
            record.Remove(key);
            line[key] = value;
        }
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(DataDir);
                File.AppendAllText(AnalyticsPath, line.ToJsonString(PlumioAppInteraction.CompactJsonOptions) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_analyticsFailed) return;
                _analyticsFailed = true;
                Log.Error($"DesktopSdk: analytics cannot be written to {AnalyticsPath}: {e.Message}");
            }
        }
    }

    private void NotAvailable(string methodName, string what)
    {
        lock (_gate)
        {
            if (!_reported.Add(methodName)) return;
        }
        Log.Debug($"DesktopSdk: {what} not available on the desktop ({methodName})");
    }

    private static string Arg(object?[] args, int index) => index < args.Length ? args[index]?.ToString() ?? "" : "";

    /// <summary>A text field of a JSON object, or empty text.</summary>
    internal static string StringField(string json, string name)
    {
        try { return (JsonNode.Parse(json) as JsonObject)?[name]?.GetValue<string>() ?? ""; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return ""; }
    }

    /// <summary>A whole-number field of a JSON object, or 0.</summary>
    internal static int IntField(string json, string name)
    {
        try { return (JsonNode.Parse(json) as JsonObject)?[name] is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0; }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { return 0; }
    }

    /// <summary>A JSON text as a node, an empty text as null, anything else as the text itself.</summary>
    private static JsonNode? ParseOrText(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return JsonValue.Create(text); }
    }

    private static JsonNode? ParseArg(object? arg) => arg is string s ? ParseOrText(s) ?? JsonValue.Create(s) : JsonSerializer.SerializeToNode(arg);

    /// <summary>The file picker's class: it is not available and answers every request as cancelled.</summary>
    private sealed class FilePickerClass(DesktopNativeSdk sdk) : INativeClass
    {
        public void CallStatic(string methodName, params object?[] args)
        {
            sdk.NotAvailable(methodName, "the file picker");
            NativeMessages.Send(nameof(FileBrowserSystem), "NativeFileSelectCancel", "");
        }

        public T? CallStatic<T>(string methodName, params object?[] args)
        {
            CallStatic(methodName, args);
            return default;
        }

        public INativeObject? GetStatic(string fieldName) => null;
    }
}
