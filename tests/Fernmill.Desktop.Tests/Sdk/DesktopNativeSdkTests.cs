using System.Text.Json.Nodes;
using Fernmill.Desktop.Sdk;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Platform;

namespace Fernmill.Desktop.Tests.Sdk;

public sealed class DesktopNativeSdkTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-sdk-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed start lets the tests compare time stamps as literal text.
    /// </summary>
    private readonly FakeClock _clock = new(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly EngineHost _host = new();
    private readonly DesktopNativeSdk _sdk;

    public DesktopNativeSdkTests()
    {
        _host.Activate();
        Directory.CreateDirectory(_dataDir);
        _sdk = new DesktopNativeSdk(_dataDir, clock: _clock) { OpensUrls = false };
        // The SDK is installed before the component is added, because the component's init notice
        // has to reach this SDK's file as its first line.
        PlumioAppInteraction.Install(_sdk);
        new GameObject("PlumioSystem").AddComponent<PlumioSystem>();
    }

    public void Dispose()
    {
        Log.Reset();
        _host.Dispose();
        // A file still in use must not fail a test that has passed; the directory has a unique
        // name, so a leftover does not disturb later runs.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the file anew on each call and fails if a line is not a JSON object of its own.
    /// </summary>
    private JsonObject[] AnalyticsLines() =>
        File.ReadAllLines(_sdk.AnalyticsPath).Select(l => (JsonObject)JsonNode.Parse(l)!).ToArray();

    [Fact]
    public void Analytics_events_and_level_reports_are_appended_as_json_lines()
    {
        AnalyticsEvents.LevelFinish(3, 2);
        _clock.Advance(TimeSpan.FromSeconds(2));
        PlumioAppInteraction.GameLogEvent("screen_view", "not json", [EventPlatform.FireBase]);
        PlumioAppInteraction.GameEnterLevel(4);
        // A second instance on the same directory plays the later run; had it started the file
        // afresh, the four lines before it would be lost.
        new DesktopNativeSdk(_dataDir, clock: _clock).Post("gameLogEvent", "custom_iap_entry", "", "[\"umeng\"]"); // a later run adds to the file

        var lines = AnalyticsLines();
        Assert.Equal(5, lines.Length); // the init notice of the scene's PlumioSystem comes first
        Assert.Equal("{\"time\":\"2024-05-01T12:00:00.000Z\",\"method\":\"gameInitCompleted\",\"args\":[]}", lines[0].ToJsonString());
        Assert.Equal("{\"time\":\"2024-05-01T12:00:00.000Z\",\"event\":\"custom_level_finish\",\"params\":{\"level\":\"3\",\"star\":\"2\"},\"platforms\":[\"umeng\",\"firebase\"]}", lines[1].ToJsonString());
        // Parameters that are not JSON are kept as plain text, and the time is the start plus the
        // two seconds advanced.
        Assert.Equal(("2024-05-01T12:00:02.000Z", "not json", "[\"firebase\"]"), (lines[2]["time"]!.ToString(), lines[2]["params"]!.ToString(), lines[2]["platforms"]!.ToJsonString()));
        Assert.Equal("{\"time\":\"2024-05-01T12:00:02.000Z\",\"method\":\"gameEnterLevel\",\"args\":[4]}", lines[3].ToJsonString());
        // Empty parameters read back as null.
        Assert.Null(lines[4]["params"]);
    }

    [Fact]
    public void Remote_configuration_comes_from_the_file_over_the_defaults()
    {
        // The desktop's defaults: no interstitial on the first island, then one every three minutes.
        Assert.Equal((180, 1, 2), (PlumioRemote.RemoteInterstitialAdInterval(), PlumioRemote.RemoteStagelShowBanner(), PlumioRemote.RemoteGameInterstitialUntilLevel()));

        // A number, a number as text and a boolean, to show that each can be read. The third
        // setting is left out and keeps its default of 2.
        File.WriteAllText(_sdk.RemoteConfigPath, "{\"remote_interstitial_ad_interval\": 30, \"remote_stagel_show_banner\": \"0\", \"custom_flag\": true}");
        _sdk.ReloadRemoteConfig();

        Assert.Equal((30, 0, 2), (PlumioRemote.RemoteInterstitialAdInterval(), PlumioRemote.RemoteStagelShowBanner(), PlumioRemote.RemoteGameInterstitialUntilLevel()));
        Assert.Equal("true", PlumioAppInteraction.GetRemoteConfig("custom_flag"));
        Assert.Null(PlumioAppInteraction.GetRemoteConfig("absent"));

        File.WriteAllText(_sdk.RemoteConfigPath, "{ broken");
        using var log = Log.Capture();
        _sdk.ReloadRemoteConfig();
        // Back to the default of 180, not the 30 read before: a broken file also discards the
        // values loaded earlier.
        Assert.Equal(180, PlumioRemote.RemoteInterstitialAdInterval());
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Notifications_logins_and_the_file_picker_say_they_are_not_available_and_answer_as_failed()
    {
        new GameObject("FileBrowserSystem").AddComponent<FileBrowserSystem>();
        var cancelled = 0;
        FileBrowserSystem.FileSelectCancelCallback = () => cancelled++;
        // Starts without the apple type, so the check below holds only if the callback has
        // replaced it.
        AuthData? login = new();
        PlumioSystem.AuthLoginCallback = data => login = data;
        using var log = Log.Capture();

        PlumioAppInteraction.GameLocalNotification("{\"in\":60}");
        PlumioAppInteraction.GameOpenNotification();
        Assert.False(PlumioAppInteraction.GameNotificationState());
        FileBrowserBridge.Instance.OpenFileBrowser(BrowserParam.OfAll(1));
        PlumioAppInteraction.GameAuthLogin("{\"authType\":\"apple\",\"permissions\":[]}");
        // The cancel and login callbacks are checked only after this.
        _host.Pump();

        Assert.True(log.Contains("DesktopSdk: notifications not available on the desktop (gameLocalNotification)"));
        Assert.True(log.Contains("DesktopSdk: the file picker not available on the desktop (openFileBrowser)"));
        Assert.Equal(1, cancelled);
        Assert.Equal(("apple", false), (login!.authType, login.IsSuccess));
        // A missing desktop feature is reported in the log, but not as an error.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_video_is_not_watched_until_an_overlay_shows_it()
    {
        // Gathers both answers in order: 0 while nothing handles the request, then 1 from the
        // handler registered below.
        var answers = new List<int>();
        PlumioSystem.GameShowRewardVideoAd("video_upgrade", (s, _) => answers.Add(s));
        _host.Pump();

        // The answer names the same channel as the request that follows.
        _sdk.Handle("gameShowRewardVideoAd", _ => _sdk.Answer("NativeShowRewardVideoAd", "{\"isSuccess\":1,\"channel\":\"video_upgrade\"}"));
        PlumioSystem.GameShowRewardVideoAd("video_upgrade", (s, _) => answers.Add(s));
        _host.Pump();

        Assert.Equal([0, 1], answers);
    }
}
