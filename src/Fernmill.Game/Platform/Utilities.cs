using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Storage;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Platform;

/// <summary>
/// The app's addresses and identity. The privacy, terms and feedback addresses and the backend settings are
/// configuration: <see cref="Load"/> reads them from a settings file; what the file leaves out keeps its default.
/// </summary>
public static class Config
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public string GAME_PRIVACY_URL = DefaultPrivacyUrl;
        public string GAME_TOS_URL = DefaultTermsUrl;
        public string GAME_FEEDBACK_EMAIL = DefaultFeedbackEmail;
        public string ProductName = DefaultProductName;
        public string AppVersion = DefaultAppVersion();
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>The app's URL scheme (nothing in the game reads it).</summary>
    public const string GAME_SCHEME = "fernmill";

    public const string DefaultPrivacyUrl = "https://fernmill.example/privacy";
    public const string DefaultTermsUrl = "https://fernmill.example/terms";
    public const string DefaultFeedbackEmail = "feedback@fernmill.example";
    public const string DefaultProductName = "Fernmill";

    /// <summary>The privacy policy page.</summary>
    public static string GAME_PRIVACY_URL
    {
        get => G.GAME_PRIVACY_URL;
        set => G.GAME_PRIVACY_URL = value;
    }
    /// <summary>The terms-of-service page.</summary>
    public static string GAME_TOS_URL
    {
        get => G.GAME_TOS_URL;
        set => G.GAME_TOS_URL = value;
    }
    /// <summary>The feedback mailbox the settings dialog writes to.</summary>
    public static string GAME_FEEDBACK_EMAIL
    {
        get => G.GAME_FEEDBACK_EMAIL;
        set => G.GAME_FEEDBACK_EMAIL = value;
    }
    public static string ProductName
    {
        get => G.ProductName;
        set => G.ProductName = value;
    }
    /// <summary>The version text sent to the backend and put in feedback subjects.</summary>
    public static string AppVersion
    {
        get => G.AppVersion;
        set => G.AppVersion = value;
    }

    /// <summary>
    /// Reads a settings file: "privacyUrl", "termsUrl", "feedbackEmail", "productName", "appVersion" and a
    /// "backend" object (see <see cref="PlumioApiSettings"/>). A missing file keeps the defaults and returns false;
    /// an unreadable one does too, with an error line that names the file but none of its values.
    /// </summary>
    public static bool Load(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) return false;
        SettingsFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SettingsFile>(File.ReadAllText(path), SettingsJson);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"the settings file {path} could not be read ({e.GetType().Name}); the defaults stay");
            return false;
        }
        if (file == null) return false;
        if (!string.IsNullOrWhiteSpace(file.PrivacyUrl)) GAME_PRIVACY_URL = file.PrivacyUrl;
        if (!string.IsNullOrWhiteSpace(file.TermsUrl)) GAME_TOS_URL = file.TermsUrl;
        if (!string.IsNullOrWhiteSpace(file.FeedbackEmail)) GAME_FEEDBACK_EMAIL = file.FeedbackEmail;
        if (!string.IsNullOrWhiteSpace(file.ProductName)) ProductName = file.ProductName;
        if (!string.IsNullOrWhiteSpace(file.AppVersion)) AppVersion = file.AppVersion;
        if (file.Backend != null) PlumioApi.Settings = file.Backend.Normalized();
        return true;
    }

    public static void Reset()
    {
        GAME_PRIVACY_URL = DefaultPrivacyUrl;
        GAME_TOS_URL = DefaultTermsUrl;
        GAME_FEEDBACK_EMAIL = DefaultFeedbackEmail;
        ProductName = DefaultProductName;
        AppVersion = DefaultAppVersion();
    }

    internal static readonly JsonSerializerOptions SettingsJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static string DefaultAppVersion()
    {
        var v = typeof(Config).Assembly.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private sealed class SettingsFile
    {
        public string? PrivacyUrl { get; set; }
        public string? TermsUrl { get; set; }
        public string? FeedbackEmail { get; set; }
        public string? ProductName { get; set; }
        public string? AppVersion { get; set; }
        public PlumioApiSettings? Backend { get; set; }
    }
}

public static class DeviceUtils
{
    /// <summary>The persistent device id: the stored one, or a new lower-case UUID stored for every later start.</summary>
    public static string DeviceId()
    {
        var stored = Preferences.GetString(PreferenceKey.DeviceUniqueId);
        if (!string.IsNullOrEmpty(stored)) return stored;
        var id = Guid.NewGuid().ToString("D");
        Preferences.SetString(PreferenceKey.DeviceUniqueId, id);
        return id;
    }
}

public static class ShortcutExtensions
{
    /// <summary>SHA-1 of the UTF-8 bytes as 40 upper-case hexadecimal digits.</summary>
    public static string Sha1(this string str) => Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>True for none and for a destroyed scene object.</summary>
    public static bool IsNull(this object? obj) => GameManager.CheckIsNull(obj);

    public static bool IsNotNull(this object? obj) => !GameManager.CheckIsNull(obj);

    /// <summary>Calls <paramref name="task"/> once after <paramref name="delay"/> seconds of game time, unless the component is gone by then.</summary>
    public static void Schedule(this Component component, float delay, Action task) => _ = DoTask(task, delay, component);

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then calls <paramref name="task"/> once.</summary>
    public static Task DoTask(Action task, float delay, Component? owner = null)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Run()
        {
            try
            {
                if (owner == null || !owner.IsDestroyed) task();
            }
            finally
            {
                done.TrySetResult();
            }
        }
        Timer.DelayAction(delay, Run, autoDestroyOwner: owner);
        return done.Task;
    }
}

/// <summary>A vibration pattern for the SDK: segment durations in milliseconds (on, off, ...), an amplitude per segment, and the repeat index (−1 none).</summary>
public sealed class VibratorAmplitudeData
{
    public List<int> timings { get; set; } = new();
    public List<int> amplitudes { get; set; } = new();
    public int repeat { get; set; } = -1;

    /// <summary>On for <paramref name="verbDuration"/> ms at <paramref name="amplitude"/>, off for <paramref name="waitDuration"/> ms; repeating from the start when asked.</summary>
    public static VibratorAmplitudeData BuildNormalData(int verbDuration, int waitDuration, int amplitude, bool isRepeat) => new()
    {
        timings = [verbDuration, waitDuration],
        amplitudes = [amplitude, 0],
        repeat = isRepeat ? 0 : -1,
    };

    /// <summary>Stops a running pattern.</summary>
    public static VibratorAmplitudeData BuildCancelData() => new() { timings = [100], amplitudes = [0], repeat = -1 };
}
