/*
 * Exercises PlumioSystem, the scene object that receives native messages, along with the ad
 * requests, pacing rules and remote settings around it. A typical test adds the system, makes a
 * request, lets RecordingSdk.Answer play the native side, and calls Host.Pump to have the queued
 * answer delivered to the callback. Requests and the last-shown times are static on PlumioSystem,
 * so the tests rely on PlatformHost resetting them. Tests of pacing freeze the clock so that times
 * can be compared exactly.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Game.Platform;
using Fernmill.Game.Tests.Support;

namespace Fernmill.Game.Tests.Platform;

public sealed class PlumioSystemTests : PlatformHost
{
    /// <summary>
    /// Collects the answers in the order they arrive, so a test can check count, order and content
    /// in one comparison. xUnit builds a new instance for each test, so the list starts empty.
    /// </summary>
    private readonly List<(int IsSuccess, string Channel)> _rewards = new();
    private readonly List<int> _interstitials = new();

    private void RequestVideo(string channel) => PlumioSystem.GameShowRewardVideoAd(channel, (s, c) => _rewards.Add((s, c)));

    private void RequestInterstitial(string channel) => PlumioSystem.GameShowInterstitialVideoAd(channel, s => _interstitials.Add(s));

    [Fact]
    public void A_second_instance_destroys_itself_and_the_init_notice_goes_out_once()
    {
        var first = AddPlumioSystem();
        var second = AddPlumioSystem("PlumioSystem (copy)");
        // IsDestroyed is read after a frame has run, which gives the surplus instance time to be
        // removed.
        Run(1);

        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, PlumioSystem.Instance);

        // Even with the first instance gone and a fresh one added, the notice count stays at one:
        // it is tied to the process, not to an instance.
        Host.World.Destroy(first.GameObject);
        Run(1);
        AddPlumioSystem();
        Assert.Single(Sdk.Of("gameInitCompleted"));
    }

    /// <summary>
    /// Only exactly 1, as a number or as a string, counts as watched and stamps the time. A 2 still
    /// reaches the callback unchanged but stamps nothing. Text that is not JSON settles the request
    /// as 0, and the channel reported then comes from the request, since the answer carries none.
    /// </summary>
    [Theory]
    [InlineData("{\"isSuccess\":1,\"channel\":\"video_upgrade\"}", 1, true)]
    [InlineData("{\"isSuccess\":0,\"channel\":\"video_upgrade\"}", 0, false)]
    [InlineData("{\"isSuccess\":\"1\",\"channel\":\"video_upgrade\"}", 1, true)]
    [InlineData("{\"isSuccess\":2,\"channel\":\"video_upgrade\"}", 2, false)]
    [InlineData("not json", 0, false)]
    public void A_rewarded_video_answer_settles_its_request_once(string answer, int expected, bool stampsVideo)
    {
        // With time standing still, the stamp can be compared with Clock.Now for equality later in
        // the test.
        var clock = FreezeClock();
        AddPlumioSystem();
        RequestVideo("video_upgrade");
        Assert.Equal("{\"channel\":\"video_upgrade\"}", Assert.Single(Sdk.Of("gameShowRewardVideoAd")).Args[0]);

        RecordingSdk.Answer("NativeShowRewardVideoAd", answer);
        Assert.Empty(_rewards); // delivered between frames, not inside the native call
        Host.Pump();
        RecordingSdk.Answer("NativeShowRewardVideoAd", answer); // a duplicate answer
        Host.Pump();

        // Two answers were sent but one entry is expected: the first clears the pending request,
        // so the duplicate finds nothing to settle and cannot grant a second reward.
        Assert.Equal([(expected, "video_upgrade")], _rewards);
        Assert.Equal(stampsVideo ? Clock.Now : null, PlumioSystem.LastVideoDateTime);
        Assert.False(PlumioSystem.IsRewardVideoPending);
    }

    [Fact]
    public void An_answer_for_another_placement_or_without_a_request_grants_nothing()
    {
        AddPlumioSystem();
        // No request is open yet, so even a successful answer must not produce a reward.
        RecordingSdk.Answer("NativeShowRewardVideoAd", "{\"isSuccess\":1,\"channel\":\"video_upgrade\"}");
        Host.Pump();
        Assert.Empty(_rewards);

        RequestVideo("video_gas");
        // The channel does not match the open request for video_gas. The answer is dropped and the
        // request stays pending, so the right answer can still settle it below.
        RecordingSdk.Answer("NativeShowRewardVideoAd", "{\"isSuccess\":1,\"channel\":\"video_upgrade\"}");
        Host.Pump();
        Assert.Empty(_rewards);
        Assert.True(PlumioSystem.IsRewardVideoPending);

        RecordingSdk.Answer("NativeShowRewardVideoAd", "{\"isSuccess\":1,\"channel\":\"video_gas\"}");
        Host.Pump();
        Assert.Equal([(1, "video_gas")], _rewards);
    }

    [Fact]
    public void A_replaced_request_is_answered_as_not_watched()
    {
        AddPlumioSystem();
        RequestVideo("video_a");
        // One video request is open at a time. Opening video_b closes video_a with 0, so the first
        // caller still hears back and is not left waiting.
        RequestVideo("video_b");
        Host.Pump();
        RecordingSdk.Answer("NativeShowRewardVideoAd", "{\"isSuccess\":1,\"channel\":\"video_b\"}");
        Host.Pump();

        Assert.Equal([(0, "video_a"), (1, "video_b")], _rewards);
    }

    [Fact]
    public void Without_a_native_side_a_video_fails_and_an_interstitial_is_not_shown()
    {
        WithoutSdk();
        AddPlumioSystem();
        RequestVideo("video_upgrade");
        RequestInterstitial("inter_sell");
        // Even an immediate failure is not reported inside the request call; it waits for the pump
        // like a real answer, so callers see one order of events in both cases.
        Assert.Empty(_rewards);
        Host.Pump();

        Assert.Equal([(0, "video_upgrade")], _rewards);
        Assert.Equal([0], _interstitials);
        // A failed or unshown ad leaves no time behind, so it cannot hold back a later
        // interstitial.
        Assert.Null(PlumioSystem.LastVideoDateTime);
        Assert.Null(PlumioSystem.LastInterDateTime);
    }

    /// <summary>
    /// This answer is a bare number, not JSON. Surrounding spaces are accepted, and text that is no
    /// number counts as 0.
    /// </summary>
    [Theory]
    [InlineData("1", 1, true)]
    [InlineData("0", 0, false)]
    [InlineData(" 1 ", 1, true)]
    [InlineData("x", 0, false)]
    public void An_interstitial_answer_reaches_its_callback_once(string answer, int expected, bool stamps)
    {
        var clock = FreezeClock();
        AddPlumioSystem();
        RequestInterstitial("inter_sell");

        RecordingSdk.Answer("NativeCloseInterstitialVideoAd", answer);
        // Both answers are queued before a single pump, unlike the video test, which pumps between
        // them. The callback must still run once.
        RecordingSdk.Answer("NativeCloseInterstitialVideoAd", answer);
        Host.Pump();

        Assert.Equal([expected], _interstitials);
        Assert.Equal(stamps ? Clock.Now : null, PlumioSystem.LastInterDateTime);
    }

    [Fact]
    public void Answers_sent_from_another_thread_arrive_on_the_main_thread()
    {
        AddPlumioSystem();
        var mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are positive, so -1 means the callback has not run.
        var seenOn = -1;
        PlumioSystem.GameShowRewardVideoAd("video_upgrade", (_, _) => seenOn = Environment.CurrentManagedThreadId);

        // Wait makes sure the answer has been handed over before the next line checks that nothing
        // ran on the worker thread.
        Task.Run(() => RecordingSdk.Answer("NativeShowRewardVideoAd", "{\"isSuccess\":1,\"channel\":\"video_upgrade\"}")).Wait();
        Assert.Equal(-1, seenOn);
        Host.Pump();

        Assert.Equal(mainThread, seenOn);
    }

    [Fact]
    public void Messages_go_to_the_named_object_by_method_name()
    {
        // Messages are routed by object name, so a system under a different name receives only
        // what is addressed to that name.
        AddPlumioSystem("SdkReceiver");
        var pushes = new List<string>();
        var origins = new List<string>();
        var starts = 0;
        var stops = 0;
        PlumioSystem.PushDataCallback = pushes.Add;
        PlumioSystem.UserOriginCallback = origins.Add;
        FakeServices.Lifecycle(() => stops++, () => starts++);
        using var log = Log.Capture();

        RecordingSdk.Answer("NativePushData", "{\"secret\":\"push-payload-123\"}", "SdkReceiver");
        // An empty push is not passed on: the subscriber ends up with one entry, not two.
        RecordingSdk.Answer("NativePushData", "", "SdkReceiver");
        RecordingSdk.Answer("NativeUserOrigin", "organic", "SdkReceiver");
        RecordingSdk.Answer("OnApplicationStart", "", "SdkReceiver");
        RecordingSdk.Answer("OnApplicationStop", "", "SdkReceiver");
        // An unknown method and an unknown object both end as a "no receiver" log line and do not
        // throw, so the messages around them still arrive.
        RecordingSdk.Answer("NoSuchMethod", "", "SdkReceiver");
        RecordingSdk.Answer("NativePushData", "lost", "Elsewhere");
        Host.Pump();

        Assert.Equal(["{\"secret\":\"push-payload-123\"}"], pushes);
        Assert.Equal(["organic"], origins);
        Assert.Equal((1, 1), (starts, stops));
        // The payload may reach its subscriber but must not appear in the log.
        Assert.False(log.Contains("push-payload-123"));
        Assert.True(log.Contains("native message NoSuchMethod for \"SdkReceiver\": no receiver"));
        Assert.True(log.Contains("native message NativePushData for \"Elsewhere\": no receiver"));
    }

    [Fact]
    public void A_login_result_is_parsed_for_its_subscriber_and_logged_without_its_token()
    {
        AddPlumioSystem();
        var results = new List<AuthData?>();
        PlumioSystem.AuthLoginCallback = results.Add;
        using var log = Log.Capture();

        RecordingSdk.Answer("NativeAuthLogin", "{\"authType\":\"facebook\",\"token\":\"EAAB-provider-token\",\"errorMessage\":\"\",\"errorCode\":0}");
        // Unreadable JSON is delivered as null rather than swallowed, so the subscriber learns
        // that the login ended. Subscribers therefore have to accept null.
        RecordingSdk.Answer("NativeAuthLogin", "{broken");
        Host.Pump();

        Assert.Equal(2, results.Count);
        Assert.Equal(("facebook", "EAAB-provider-token"), (results[0]!.authType, results[0]!.token));
        Assert.Null(results[1]);
        Assert.False(log.Contains("EAAB-provider-token"));
        // The login is still logged under its method name; only the token is kept out.
        Assert.True(log.Contains("NativeAuthLogin : "));
    }

    [Fact]
    public void Error_lines_are_forwarded_to_the_sdk_and_other_lines_are_not()
    {
        AddPlumioSystem();
        // Drops the calls made while the system was being added, so the recorder holds only what
        // the log lines cause.
        Sdk.Clear();

        Log.Info("plain");
        Log.Warning("careful");
        // The first line becomes the message and the rest the stack, joined as message, space, \n,
        // space, stack. The three spaces before "at" therefore become four in the expected text.
        Log.Error("boom\n   at Somewhere()");

        var call = Assert.Single(Sdk.Of("gameReportStagelError"));
        Assert.Equal("LogType:Error, boom \n    at Somewhere()", call.Args[0]);
    }

    [Fact]
    public void A_native_side_that_fails_on_error_reports_does_not_loop()
    {
        AddPlumioSystem();
        Sdk.FailingMethod = "gameReportStagelError";

        // The recorder lists a call even when it is told to fail, so a report about the failed
        // report would show up as a second entry.
        Log.Error("first failure");

        // the failure is itself an error line; it is logged once and not forwarded again
        Assert.Single(Sdk.Of("gameReportStagelError"));
    }

    [Fact]
    public void Request_errors_are_printed_while_a_system_exists()
    {
        var system = AddPlumioSystem();
        var error = new ErrorData { ErrorCode = 1003, Request = "tokens/device", Errmsg = "invalid signature" };
        using (var log = Log.Capture())
        {
            // The ?. would skip a missing callback silently, but the next assertion would then
            // fail because no error line was captured.
            PlumioSystem.RequestErrorCallback?.Invoke(error);
            Assert.Equal(error.ToString(), Assert.Single(log.Errors));
        }

        Host.World.Destroy(system.GameObject);
        Run(1);
        // The static callback is cleared along with its system, so it does not go on pointing at a
        // destroyed object.
        Assert.Null(PlumioSystem.RequestErrorCallback);
    }

    [Fact]
    public void The_pacing_helper_starts_the_pace_then_shows_after_the_interval()
    {
        var clock = FreezeClock();
        AddPlumioSystem();
        Sdk.Clear();

        // With no earlier time recorded, the first call shows nothing and sets the last time to
        // one hour ago. The second call then sees 3600 s elapsed, more than the 60 s default, and
        // shows the ad. The stamp moves to now when the ad is requested, without waiting for an
        // answer.
        PlumioSystem.GameShowInterstitialAd(5, "inter_pace");
        Assert.Empty(Sdk.Of("gameShowInterstitialAd"));
        Assert.Equal(Clock.Now.AddHours(-1), PlumioSystem.LastInterDateTime);

        PlumioSystem.GameShowInterstitialAd(5, "inter_pace");
        Assert.Single(Sdk.Of("gameShowInterstitialAd"));
        Assert.Equal(Clock.Now, PlumioSystem.LastInterDateTime);

        // The elapsed time must exceed the interval: at 60 s the ad is held back, at 61 s it goes
        // out, making two in total.
        clock.Advance(TimeSpan.FromSeconds(60)); // within the 60 s interval: held back
        PlumioSystem.GameShowInterstitialAd(5, "inter_pace");
        clock.Advance(TimeSpan.FromSeconds(1));
        PlumioSystem.GameShowInterstitialAd(5, "inter_pace");
        Assert.Equal(2, Sdk.Of("gameShowInterstitialAd").Count);
    }

    [Fact]
    public void The_pacing_helpers_respect_the_remote_level_and_a_recent_video()
    {
        var clock = FreezeClock();
        AddPlumioSystem();
        Sdk.Remote[PlumioRemote.InterstitialUntilLevelKey] = "5";
        Sdk.Clear();

        // The limit is inclusive: with the remote value 5, level 5 is held back and level 6
        // passes. A call stopped by level does not start the pace either, so the last time stays
        // null.
        PlumioSystem.GamePlayInterstitialAd(5, "inter");
        Assert.Empty(Sdk.Of("gameShowInterstitialAd"));
        Assert.Null(PlumioSystem.LastInterDateTime);

        // Level 6 passes the level check, so it is the video ten seconds ago that blocks this
        // call. The variant called below ignores that video and sends the ad under the same clock
        // and level.
        PlumioSystem.LastVideoDateTime = Clock.Now.AddSeconds(-10);
        PlumioSystem.GamePlayInterstitialAd(6, "inter");
        Assert.Empty(Sdk.Of("gameShowInterstitialAd"));

        PlumioSystem.GamePlayInterstitialAdIgnoreRewardAd(6, "inter");
        Assert.Single(Sdk.Of("gameShowInterstitialAd"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    public void Mrec_and_native_ads_pass_only_while_the_remote_switch_is_on(string? remote, bool sent)
    {
        // For the null row the keys are left out altogether, which tests that a missing switch
        // counts as on.
        if (remote != null)
        {
            Sdk.Remote[PlumioRemote.ShowMrecKey] = remote;
            Sdk.Remote[PlumioRemote.ShowNativeKey] = remote;
        }

        PlumioSystem.ToggleMrec(1, "mrec");
        PlumioSystem.ToggleNative(1, 0.5f, "feed");
        PlumioSystem.ToggleBanner(1, "banner");

        Assert.Equal(sent, Sdk.Of("gameToggleMrec").Count == 1);
        Assert.Equal(sent, Sdk.Of("gameToggleNativeAd").Count == 1);
        // The banner goes out in each row, because neither of the two keys set above controls it.
        Assert.Single(Sdk.Of("gameToggleBanner"));
    }

    /// <summary>
    /// One value is put under three keys so that each default shows: 0 for the level, 60 for the
    /// interval and 1 for the banner. "7" replaces all three, while missing, empty and unparsable
    /// values fall back.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 60, 1)]
    [InlineData("", 0, 60, 1)]
    [InlineData("7", 7, 7, 7)]
    [InlineData("seven", 0, 60, 1)]
    public void Remote_integers_fall_back_to_their_defaults(string? value, int untilLevel, int interval, int banner)
    {
        if (value != null)
        {
            Sdk.Remote[PlumioRemote.InterstitialUntilLevelKey] = value;
            Sdk.Remote[PlumioRemote.InterstitialIntervalKey] = value;
            Sdk.Remote[PlumioRemote.ShowBannerKey] = value;
        }
        using var log = Log.Capture();

        Assert.Equal(untilLevel, PlumioRemote.RemoteGameInterstitialUntilLevel());
        Assert.Equal(interval, PlumioRemote.RemoteInterstitialAdInterval());
        Assert.Equal(banner, PlumioRemote.RemoteStagelShowBanner());
        // Only text that fails to parse is an error; a missing or empty value is a normal case and
        // falls back without one.
        Assert.Equal(value == "seven", log.Errors.Any());
        Assert.True(log.Contains($"GetRemoteConfigInt result = {value}, defaultValue  = 60"));
        // The string overload does no parsing, so "seven" comes back as it is and the fallback is
        // used only for null or empty.
        Assert.Equal(string.IsNullOrEmpty(value) ? "fallback" : value, PlumioRemote.GetRemoteConfigInt(PlumioRemote.ShowBannerKey, "fallback"));
    }

    [Fact]
    public void Channel_settings_come_from_the_scene_object_or_the_defaults()
    {
        // Read before any system exists, so these are the built-in defaults.
        Assert.Equal((PlumioSystem.DefaultAppChannel, PlumioApiType.PLUMIO, ""), PlumioSystem.ChannelSettings);
        var go = new GameObject("PlumioSystem");
        // The values set on the component replace the defaults, so the same static property gives
        // a different result once the object is in the scene.
        go.AddComponent<PlumioSystem>(s =>
        {
            s.appChannel = "desktop";
            s.apiType = PlumioApiType.QUANDEL;
            s.appQuandel = "fm";
        });
        Assert.Equal(("desktop", PlumioApiType.QUANDEL, "fm"), PlumioSystem.ChannelSettings);
    }
}
