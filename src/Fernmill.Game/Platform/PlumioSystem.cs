using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Timing;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Platform;

/// <summary>A rewarded video's answer: <paramref name="isSuccess"/> 1 for a video watched to the end; the placement echoed back.</summary>
public delegate void ShowRewardVideoCallback(int isSuccess, string channel);

/// <summary>An interstitial's answer: 1 when it was shown and closed.</summary>
public delegate void ShowInterstitialVideoCallback(int isSuccess);

/// <summary>
/// The scene object that receives the native side's answers (advertisement results, login results, push data,
/// application start and stop), keeps the running advertisement requests, forwards error lines to the SDK and
/// carries the app's channel settings. The answers and the callbacks are process-wide, so the backend client and
/// the account reach them without the scene object.
/// <para>Each advertisement request is answered once: the first answer whose placement matches settles it and
/// clears it; an answer with no waiting request, or for another placement, is logged and ignored. Without a native
/// side a request is answered as failed, never as watched.</para>
/// </summary>
public sealed class PlumioSystem : SingletonTallow<PlumioSystem>, INativeMessageReceiver
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public RewardRequest? _showRewardVideoCallback;
        public InterstitialRequest? _showInterstitialVideoCallback;
        public PlumioSystem? _live;
        public bool _forwardingLogs;
        public DateTime? LastInterDateTime;
        public DateTime? LastVideoDateTime;
        public Action<string>? PushDataCallback;
        public Action<string>? UserOriginCallback;
        public Action<AuthData?>? AuthLoginCallback;
        public Action<ErrorData>? RequestErrorCallback;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string DefaultAppChannel = "googleplay_lite_us_corvane";

    private sealed record RewardRequest(string Channel, ShowRewardVideoCallback Callback);

    private sealed record InterstitialRequest(string Channel, ShowInterstitialVideoCallback? Callback);

    private static readonly Lock Gate = new();
    private static ref RewardRequest? _showRewardVideoCallback => ref G._showRewardVideoCallback;
    private static ref InterstitialRequest? _showInterstitialVideoCallback => ref G._showInterstitialVideoCallback;
    private static ref PlumioSystem? _live => ref G._live;
    private static ref bool _forwardingLogs => ref G._forwardingLogs;
    [ThreadStatic] private static bool _inForward;

    /// <summary>Distribution channel sent to the backend.</summary>
    public string appChannel = DefaultAppChannel;
    /// <summary>Which backend family the client talks to.</summary>
    public PlumioApiType apiType = PlumioApiType.PLUMIO;
    /// <summary>App tag sent to the backend; required for <see cref="PlumioApiType.QUANDEL"/>.</summary>
    public string appQuandel = "";

    public static ref Action<string>? PushDataCallback => ref G.PushDataCallback;
    public static ref Action<string>? UserOriginCallback => ref G.UserOriginCallback;
    /// <summary>Login results of the native provider login; null when the answer did not parse.</summary>
    public static ref Action<AuthData?>? AuthLoginCallback => ref G.AuthLoginCallback;
    /// <summary>Backend request errors; <see cref="PrintRequestError"/> is subscribed while a PlumioSystem exists.</summary>
    public static ref Action<ErrorData>? RequestErrorCallback => ref G.RequestErrorCallback;

    /// <summary>When the last interstitial closed successfully (or the pacing start).</summary>
    public static DateTime? LastInterDateTime
    {
        get => G.LastInterDateTime;
        set => G.LastInterDateTime = value;
    }
    /// <summary>When the last rewarded video was watched to the end.</summary>
    public static DateTime? LastVideoDateTime
    {
        get => G.LastVideoDateTime;
        set => G.LastVideoDateTime = value;
    }

    /// <summary>The surviving instance, without the lookup (null when none is alive).</summary>
    public static PlumioSystem? Live => _live is { IsDestroyed: false } live ? live : null;

    /// <summary>The channel settings of the live instance, or the defaults.</summary>
    public static (string AppChannel, PlumioApiType ApiType, string AppQuandel) ChannelSettings =>
        Live is { } live ? (live.appChannel, live.apiType, live.appQuandel) : (DefaultAppChannel, PlumioApiType.PLUMIO, "");

    public static bool IsRewardVideoPending
    {
        get { lock (Gate) return _showRewardVideoCallback != null; }
    }

    public static bool IsInterstitialPending
    {
        get { lock (Gate) return _showInterstitialVideoCallback != null; }
    }

    protected override void Awake()
    {
        if (!CheckInstance()) return;
        _live = this;
        lock (Gate)
        {
            if (!_forwardingLogs)
            {
                _forwardingLogs = true;
                // The logger may be shared with other games and outlive this one: forward this game's lines only,
                // and stop when the game ends.
                var logger = Log.Current;
                var game = Fernmill.Engine.StateRoot.Current;
                Action<LogLevel, string> forward = (type, line) =>
                {
                    if (ReferenceEquals(Fernmill.Engine.StateRoot.CurrentOrNull, game)) _OnLogCallbackHandler(type, line);
                };
                logger.Written += forward;
                game.OnDispose(() => logger.Written -= forward);
            }
        }
        PlumioAppInteraction.GameInitCompleted();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Debug build: {0}", Helper.IsDebugBuild));
        RequestErrorCallback += PrintRequestError;
    }

    protected override void OnDestroy()
    {
        if (!DestroyOnAwake)
        {
            RequestErrorCallback -= PrintRequestError;
            if (ReferenceEquals(_live, this)) _live = null;
        }
        base.OnDestroy();
    }

    // ---- advertisement requests ----------------------------------------------------------------------------

    /// <summary>Requests a rewarded video for <paramref name="channel"/>; <paramref name="callback"/> gets its one answer.</summary>
    public static void GameShowRewardVideoAd(string channel, ShowRewardVideoCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        channel ??= "";
        RewardRequest? replaced;
        lock (Gate)
        {
            replaced = _showRewardVideoCallback;
            _showRewardVideoCallback = new RewardRequest(channel, callback);
        }
        if (replaced != null)
        {
            Log.Warning($"rewarded video for \"{replaced.Channel}\" replaced by a new request: answered as not watched");
            Later(() => replaced.Callback(0, replaced.Channel));
        }
        if (PlumioAppInteraction.Sdk == null)
        {
            // No native side: the request fails; nothing is ever granted for free.
            Later(() => NativeShowRewardVideoAd(PlumioAppInteraction.Json(("isSuccess", 0), ("channel", channel))));
            return;
        }
        PlumioAppInteraction.ShowRewardedVideo(channel);
    }

    /// <summary>Requests an interstitial for <paramref name="channel"/>; <paramref name="callback"/> gets its one answer.</summary>
    public static void GameShowInterstitialVideoAd(string channel, ShowInterstitialVideoCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        InterstitialRequest? replaced;
        lock (Gate)
        {
            replaced = _showInterstitialVideoCallback;
            _showInterstitialVideoCallback = new InterstitialRequest(channel ?? "", callback);
        }
        if (replaced?.Callback is { } old) Later(() => old(0));
        if (PlumioAppInteraction.Sdk == null)
        {
            Later(() => NativeCloseInterstitialVideoAd("0"));
            return;
        }
        PlumioAppInteraction.ShowInterstitialAd(channel ?? "");
    }

    public static void ToggleBanner(int status, string channel) => PlumioAppInteraction.ToggleBanner(status, channel);

    public static void ToggleMrec(int status, string channel)
    {
        if (PlumioRemote.RemoteShowMrec() != 0) PlumioAppInteraction.ToggleMrec(status, channel);
    }

    public static void ToggleNative(int status, float position, string channel)
    {
        if (PlumioRemote.RemoteShowNative() != 0) PlumioAppInteraction.ToggleNative(status, position, channel);
    }

    // ---- interstitial pacing helpers (the game paces interstitials itself) -------------------------------

    /// <summary>Shows when past the remote level and the interval since the last interstitial and video; the first call only starts the pace.</summary>
    public static void GameShowInterstitialAd(int currentLevel, string channel) => PacedInterstitial(currentLevel, channel, firstCallShows: false, checkVideo: true);

    /// <summary>As <see cref="GameShowInterstitialAd(int, string)"/>, but the first call may show.</summary>
    public static void GamePlayInterstitialAd(int currentLevel, string channel) => PacedInterstitial(currentLevel, channel, firstCallShows: true, checkVideo: true);

    /// <summary>As <see cref="GamePlayInterstitialAd"/> without the rewarded-video check.</summary>
    public static void GamePlayInterstitialAdIgnoreRewardAd(int currentLevel, string channel) => PacedInterstitial(currentLevel, channel, firstCallShows: true, checkVideo: false);

    /// <summary>Shows an interstitial without a callback of its own.</summary>
    public static void GameShowInterstitialAd(string channel)
    {
        Log.Debug("interstitial requested for " + channel);
        lock (Gate) _showInterstitialVideoCallback ??= new InterstitialRequest(channel ?? "", null);
        PlumioAppInteraction.ShowInterstitialAd(channel ?? "");
    }

    private static void PacedInterstitial(int currentLevel, string channel, bool firstCallShows, bool checkVideo)
    {
        if (PlumioRemote.RemoteGameInterstitialUntilLevel() >= currentLevel) return;
        var interval = PlumioRemote.RemoteInterstitialAdInterval();
        var now = Clock.Now;
        if (LastInterDateTime == null)
        {
            LastInterDateTime = now.AddHours(-1);
            if (!firstCallShows) return;
        }
        if ((now - LastInterDateTime.Value).TotalSeconds <= interval) return;
        if (checkVideo && LastVideoDateTime is { } video && (now - video).TotalSeconds <= interval) return;
        LastInterDateTime = now;
        GameShowInterstitialAd(channel);
    }

    // ---- messages from the native side -------------------------------------------------------------------

    public bool ReceiveNativeMessage(string methodName, string message)
    {
        switch (methodName)
        {
            case nameof(NativeShowRewardVideoAd): NativeShowRewardVideoAd(message); return true;
            case nameof(NativeCloseInterstitialVideoAd): NativeCloseInterstitialVideoAd(message); return true;
            case nameof(NativePushData): NativePushData(message); return true;
            case nameof(OnApplicationStart): OnApplicationStart(message); return true;
            case nameof(OnApplicationStop): OnApplicationStop(message); return true;
            case nameof(NativeUserOrigin): NativeUserOrigin(message); return true;
            case nameof(NativeAuthLogin): NativeAuthLogin(message); return true;
            default: return false;
        }
    }

    /// <summary>{"isSuccess": int, "channel": text}: settles the waiting rewarded video of that placement.</summary>
    public static void NativeShowRewardVideoAd(string json)
    {
        Log.Debug("NativeShowRewardVideoAd - " + json);
        var node = JsonNodeOrNull(json) as JsonObject;
        var isSuccess = 0;
        var parsed = node != null && TryInt(node["isSuccess"], out isSuccess);
        var channel = node?["channel"] is JsonValue c && c.TryGetValue<string>(out var text) ? text : null;

        RewardRequest? request;
        lock (Gate)
        {
            request = _showRewardVideoCallback;
            if (request == null)
            {
                Log.Warning("NativeShowRewardVideoAd: no rewarded video is waiting; the answer is ignored");
                return;
            }
            if (parsed && channel != request.Channel)
            {
                Log.Warning($"NativeShowRewardVideoAd: the answer for \"{channel}\" does not match the waiting \"{request.Channel}\"; ignored");
                return;
            }
            _showRewardVideoCallback = null;
        }
        if (!parsed)
        {
            Log.Error("NativeShowRewardVideoAd: unreadable answer, the waiting video counts as not watched");
            isSuccess = 0;
        }
        if (isSuccess == 1) LastVideoDateTime = Clock.Now;
        request.Callback(isSuccess, request.Channel);
    }

    /// <summary>A decimal number as plain text, 1 for success: settles the waiting interstitial.</summary>
    public static void NativeCloseInterstitialVideoAd(string json)
    {
        Log.Debug("NativeCloseInterstitialVideoAd - " + json);
        var isSuccess = int.TryParse((json ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        InterstitialRequest? request;
        lock (Gate)
        {
            request = _showInterstitialVideoCallback;
            if (request == null)
            {
                Log.Warning("NativeCloseInterstitialVideoAd: no interstitial is waiting; the answer is ignored");
                return;
            }
            _showInterstitialVideoCallback = null;
        }
        if (isSuccess == 1) LastInterDateTime = Clock.Now;
        request.Callback?.Invoke(isSuccess);
    }

    /// <summary>A push payload; passed on but never written to the log.</summary>
    public static void NativePushData(string json)
    {
        Log.Debug($"NativePushData ({(json ?? "").Length} characters)");
        if (!string.IsNullOrEmpty(json)) PushDataCallback?.Invoke(json);
    }

    public static void OnApplicationStart(string json)
    {
        Log.Debug("OnApplicationStart ");
        Services.Of<IAppLifecycle>()?.Started();
    }

    public static void OnApplicationStop(string json)
    {
        Log.Debug("OnApplicationStop ");
        Services.Of<IAppLifecycle>()?.Stopped();
    }

    public static void NativeUserOrigin(string json)
    {
        Log.Debug("NativeUserOrigin " + json);
        UserOriginCallback?.Invoke(json ?? "");
    }

    /// <summary>A provider login result (<see cref="AuthData"/> as JSON); the log shows it with the token hidden.</summary>
    public static void NativeAuthLogin(string json)
    {
        var data = AuthData.Parse(json);
        Log.Debug("NativeAuthLogin : " + (data == null ? "(unreadable)" : data.ToLogText()));
        AuthLoginCallback?.Invoke(data);
    }

    // ---- diagnostics --------------------------------------------------------------------------------------

    /// <summary>Writes a backend error (already free of credentials) to the error log.</summary>
    public static void PrintRequestError(ErrorData error) => Log.Error(error.ToString());

    /// <summary>Forwards error lines to the SDK; warnings and normal lines stay local.</summary>
    private static void _OnLogCallbackHandler(LogLevel type, string line)
    {
        if (type != LogLevel.Error || _inForward) return;
        _inForward = true;
        try
        {
            var newline = line.IndexOf('\n', StringComparison.Ordinal);
            var condition = newline < 0 ? line : line[..newline].TrimEnd('\r');
            var stackTrace = newline < 0 ? "" : line[(newline + 1)..];
            PlumioAppInteraction.GameReportStagelError(condition, stackTrace, type);
        }
        finally
        {
            _inForward = false;
        }
    }

    /// <summary>Runs <paramref name="action"/> at the frame's continuation step (at once when no engine runs).</summary>
    private static void Later(Action action)
    {
        var host = EngineHost.Current;
        if (host == null) action();
        else host.Context.Post(_ => action(), null);
    }

    private static JsonNode? JsonNodeOrNull(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonNode.Parse(json); }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue(out int i)) { value = i; return true; }
        if (v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) { value = i; return true; }
        return false;
    }
}
