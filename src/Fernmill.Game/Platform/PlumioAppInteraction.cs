using System.Globalization;
using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading;
using Fernmill.Engine.Diagnostics;

namespace Fernmill.Game.Platform;

/// <summary>
/// The game's call surface of the native SDK: one operation per native method, each packing its arguments (JSON
/// objects compact, keys in a fixed order) and calling the method by name. Posted operations return at once;
/// direct ones wait for the SDK's result. With no SDK installed, posted calls are dropped (logged once per
/// method) and direct calls answer their defaults.
/// </summary>
public static class PlumioAppInteraction
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly HashSet<string> ReportedMissing = new();
        public INativeSdk? appDelegate;
        public bool initCompleted;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>Compact JSON with non-ASCII text left as it is (the SDK is not a web page).</summary>
    internal static readonly JsonSerializerOptions CompactJson = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = true,
    };

    /// <summary>The compact JSON settings of the native payloads (fields included, text not escaped beyond JSON's needs).</summary>
    public static JsonSerializerOptions CompactJsonOptions => CompactJson;

    internal static readonly JsonSerializerOptions IndentedJson = new(CompactJson) { WriteIndented = true };

    private static readonly Lock Gate = new();
    private static HashSet<string> ReportedMissing => G.ReportedMissing;
    private static ref INativeSdk? appDelegate => ref G.appDelegate;

    /// <summary>Whether the init notice has been posted in this process.</summary>
    public static bool initCompleted
    {
        get => G.initCompleted;
        private set => G.initCompleted = value;
    }

    /// <summary>The native side the operations go to; the platform installs it before the scene starts.</summary>
    public static INativeSdk? Sdk => appDelegate;

    public static void Install(INativeSdk? sdk)
    {
        lock (Gate)
        {
            appDelegate = sdk;
            ReportedMissing.Clear();
        }
    }

    /// <summary>The host object of the native side (on these platforms the SDK itself).</summary>
    public static INativeSdk? GetAndroidJavaObject() => appDelegate;

    /// <summary>The SDK entry object.</summary>
    public static INativeSdk? GetAppDelegateObject() => appDelegate;

    // ---- advertisements -----------------------------------------------------------------------------------

    public static void ShowRewardedVideo(string channel) => CallNative("gameShowRewardVideoAd", Json(("channel", channel)));

    public static void ShowInterstitialAd(string channel) => CallNative("gameShowInterstitialAd", Json(("channel", channel)));

    /// <summary><paramref name="status"/> 1 shows the banner, 0 hides it.</summary>
    public static void ToggleBanner(int status, string channel) =>
        CallNative("gameToggleBanner", Json(("status", status), ("channel", channel)));

    public static void ToggleMrec(int status, string channel) =>
        CallNative("gameToggleMrec", Json(("status", status), ("channel", channel)));

    public static void ToggleNative(int status, float position, string channel) =>
        CallNative("gameToggleNativeAd", Json(("status", status), ("channel", channel), ("position", position)));

    // ---- life cycle, analytics, levels --------------------------------------------------------------------

    /// <summary>Tells the SDK the game is up; only the first call in the process is sent.</summary>
    public static void GameInitCompleted()
    {
        lock (Gate)
        {
            if (initCompleted) return;
            initCompleted = true;
        }
        CallNative("gameInitCompleted");
    }

    /// <summary>An analytics event for the given platforms (none or empty: Umeng and FireBase).</summary>
    public static void GameLogEvent(string key, string? json = "", IReadOnlyList<EventPlatform>? eventPlatform = null)
    {
        var platforms = eventPlatform is { Count: > 0 } ? eventPlatform : EventPlatformParams.CreateNormal();
        var names = platforms.Select(p => p.ToString().ToLowerInvariant()).ToArray();
        Log.Debug($"analytics event {key} {json}");
        CallNative("gameLogEvent", key, json ?? "", JsonSerializer.Serialize(names, CompactJson));
    }

    public static void GameScreenViewEvent(string screenName) =>
        GameLogEvent("screen_view", Json(("screen_name", screenName), ("screen_class", "MainPage")), [EventPlatform.FireBase]);

    public static void GameEnterLevel(int level) => CallNative("gameEnterLevel", level);

    public static void GameExitLevel(int level) => CallNative("gameExitLevel", level);

    public static void GameCompleteLevel(int level, bool trackExceptUMeng, string json) =>
        CallNative("gameCompleteLevel", level, trackExceptUMeng, json ?? "");

    // ---- vibration, rating ------------------------------------------------------------------------------

    /// <summary>Vibrates for <paramref name="duration"/> milliseconds.</summary>
    public static void GameVibrator(long duration) => CallNative("gameVibrator", duration);

    public static void GameVibratorAmplitude(VibratorAmplitudeData data)
    {
        var json = JsonSerializer.Serialize(data, IndentedJson);
        Log.Debug("GameVibrator: " + json);
        CallNative("gameVibratorAmplitude", json);
    }

    public static void GameOpenAppRate() => CallNative("gameOpenAppRate");

    // ---- remote configuration, push, notifications ------------------------------------------------------

    /// <summary>The SDK's remote value for <paramref name="key"/>; null or empty when it has none.</summary>
    public static string? GetRemoteConfig(string key) => CallDirect<string>("gameObtainRemoteConfig", key);

    /// <summary>The push token. It is a credential: callers must not log it.</summary>
    public static string? GamePushToken() => CallDirect<string>("gamePushToken");

    public static void GameLocalNotification(string json) => CallNative("gameLocalNotification", json ?? "");

    public static bool GameNotificationState() => CallDirect<bool>("gameNotificationState");

    public static void GameOpenNotification() => CallNative("gameOpenNotification");

    public static void GameClearNotification() => CallNative("gameClearNotification");

    // ---- login providers ------------------------------------------------------------------------------

    /// <summary>Starts a provider login; <paramref name="authData"/> is the JSON of an <see cref="AuthReq"/>.</summary>
    public static void GameAuthLogin(string authData) => CallNative("gameAuthLogin", authData ?? "");

    public static void GameAuthLogout(string authType) => CallNative("gameAuthLogout", authType ?? "");

    public static bool GameCheckAuthValid(string authType) => CallDirect<bool>("gameCheckAuthValid", authType ?? "");

    // ---- attribution, user properties, support ------------------------------------------------------------

    public static void GameBranchPurchaseEvent(BranchPurchaseData data) =>
        CallNative("gameBranchPurchaseEvent", JsonSerializer.Serialize(data, IndentedJson));

    public static void GameSetUserProperty(string json) => CallNative("gameSetUserProperty", json ?? "");

    public static void GameOpenZendesk(long categoryId, IReadOnlyList<string> tags) => GameOpenZendesk([categoryId], tags);

    /// <summary>Opens the support centre on the given categories; at least one category is required.</summary>
    public static void GameOpenZendesk(IReadOnlyList<long> categoryIds, IReadOnlyList<string> tags)
    {
        if (categoryIds == null || categoryIds.Count == 0) throw new ArgumentException("categoryIds must name at least one category", nameof(categoryIds));
        CallNative("gameShowZendesk", JsonSerializer.Serialize(categoryIds, CompactJson), JsonSerializer.Serialize(tags ?? [], CompactJson));
    }

    public static void GameOpenAntiAddiction() => CallNative("gameAntiAddiction");

    public static void GameOpenAntiAddictionRest() => CallNative("gameAntiAddictionRest");

    /// <summary>Forwards an error line: "LogType:{type}, {condition} \n {stackTrace}".</summary>
    public static void GameReportStagelError(string condition, string stackTrace, LogLevel type) =>
        CallNative("gameReportStagelError", string.Format(CultureInfo.InvariantCulture, "LogType:{0}, {1} \n {2}", type, condition, stackTrace));

    public static int GameIsOrganic() => CallDirect<int>("gameIsOrganic");

    // ---- host services -----------------------------------------------------------------------------------

    public static void GameShowToast(string text)
    {
        var sdk = appDelegate;
        if (sdk == null) ReportMissing("toast");
        else Guarded("toast", () => sdk.ShowToast(text ?? ""));
    }

    /// <summary>Opens a web page outside the game (the user's browser).</summary>
    public static void OpenUrl(string url)
    {
        var sdk = appDelegate;
        if (sdk == null) ReportMissing("links");
        else Guarded("link", () => sdk.OpenUrl(url));
    }

    /// <summary>Opens a mail to <paramref name="email"/> with the subject "{product}-Android-{version}-Feedbacks".</summary>
    public static void FeedBack(string email)
    {
        var url = FeedBackUrl(email);
        var sdk = appDelegate;
        if (sdk == null) ReportMissing("feedback mail");
        else Guarded("feedback mail", () => sdk.OpenUrl(url));
    }

    public static string FeedBackUrl(string email)
    {
        var subject = Config.ProductName + "-" + "Android" + "-" + Config.AppVersion + "-Feedbacks";
        var escaped = WebUtility.UrlEncode(subject).Replace("+", "%20", StringComparison.Ordinal);
        return "mailto:" + email + "?subject=" + escaped;
    }

    // ---- the two ways of calling ------------------------------------------------------------------------

    /// <summary>Posts <paramref name="methodName"/> to the SDK; the caller never waits.</summary>
    public static void CallNative(string methodName, params object?[] args)
    {
        Log.Debug("native call " + methodName);
        var sdk = appDelegate;
        if (sdk == null)
        {
            ReportMissing(methodName);
            return;
        }
        Guarded(methodName, () => sdk.Post(methodName, args));
    }

    /// <summary>Calls <paramref name="methodName"/> on the SDK now and returns its result (default without an SDK or on failure).</summary>
    public static T? CallDirect<T>(string methodName, params object?[] args)
    {
        var sdk = appDelegate;
        if (sdk == null)
        {
            ReportMissing(methodName);
            return default;
        }
        var result = default(T);
        Guarded(methodName, () => result = sdk.Call<T>(methodName, args));
        return result;
    }

    /// <summary>Compact JSON object of the pairs, in order.</summary>
    public static string Json(params (string Key, object? Value)[] pairs)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = CompactJson.Encoder }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in pairs)
            {
                writer.WritePropertyName(key);
                JsonSerializer.Serialize(writer, value, value?.GetType() ?? typeof(object), CompactJson);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Forgets the SDK and the once-per-process notice (test hosts call it between tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            appDelegate = null;
            initCompleted = false;
            ReportedMissing.Clear();
        }
    }

    private static void Guarded(string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Error($"native call {what} failed: {e.GetType().Name}: {e.Message}"); }
    }

    private static void ReportMissing(string what)
    {
        lock (Gate)
        {
            if (!ReportedMissing.Add(what)) return;
        }
        Log.Debug("no native SDK: " + what + " is not available");
    }
}
