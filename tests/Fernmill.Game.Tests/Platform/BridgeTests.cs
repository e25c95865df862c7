/*
 * Checks what the game's platform layer sends to the native SDK and what it makes of the answers,
 * using the recording SDK that the PlatformHost constructor installs before each test. Plain
 * operations are rows of one table, Surface, which a single theory runs by key and compares with
 * the recorded call. The other tests cover return values, an absent or failing native side,
 * argument checks, built records, the device id, hashing and the file picker. Canned answers,
 * failures and Config values have to be set before the operation runs, because the assertions read
 * the recorder afterwards.
 */
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Storage;
using Fernmill.Game.Platform;

namespace Fernmill.Game.Tests.Platform;

public sealed class BridgeTests : PlatformHost
{
    /// <summary>
    /// Expected text for BuildNormalData(30, 70, 255, false): amplitude 255 belongs to the 30 step
    /// and 0 to the 70 step, and repeat is -1 because isRepeat is false. The comparison is on the
    /// whole string, so property order, two-space indents and bare \n line ends all count.
    /// </summary>
    private const string VibrationJson = "{\n  \"timings\": [\n    30,\n    70\n  ],\n  \"amplitudes\": [\n    255,\n    0\n  ],\n  \"repeat\": -1\n}";

    /// <summary>
    /// Expected text of the purchase report. The row passes "usd" and expects "USD", so the
    /// currency is upper-cased on the way, and the event is written by name, not as a number. The
    /// key purchasEvent has to stay spelled as it is here, since the text is compared exactly.
    /// </summary>
    private const string PurchaseJson = "{\n  \"purchasEvent\": \"PURCHASE\",\n  \"title\": \"Starter Pack\",\n  \"sku\": \"sku\",\n  \"price\": 4.99,\n  \"currencyType\": \"USD\",\n  \"count\": 1\n}";

    /// <summary>Operation → the native method, its arguments and whether it is posted.</summary>
    private static readonly Dictionary<string, (Action Run, string Method, object?[] Args, bool Posted)> Surface = new()
    {
        ["rewarded"] = (() => PlumioAppInteraction.ShowRewardedVideo("video_upgrade"), "gameShowRewardVideoAd", ["{\"channel\":\"video_upgrade\"}"], true),
        ["interstitial"] = (() => PlumioAppInteraction.ShowInterstitialAd("inter_sell"), "gameShowInterstitialAd", ["{\"channel\":\"inter_sell\"}"], true),
        ["banner"] = (() => PlumioAppInteraction.ToggleBanner(1, "banner_home"), "gameToggleBanner", ["{\"status\":1,\"channel\":\"banner_home\"}"], true),
        ["mrec"] = (() => PlumioAppInteraction.ToggleMrec(0, "mrec"), "gameToggleMrec", ["{\"status\":0,\"channel\":\"mrec\"}"], true),
        ["native"] = (() => PlumioAppInteraction.ToggleNative(1, 0.25f, "feed"), "gameToggleNativeAd", ["{\"status\":1,\"channel\":\"feed\",\"position\":0.25}"], true),
        ["event default platforms"] = (() => PlumioAppInteraction.GameLogEvent("custom_iap_entry", "", []), "gameLogEvent", ["custom_iap_entry", "", "[\"umeng\",\"firebase\"]"], true),
        ["event null platforms"] = (() => PlumioAppInteraction.GameLogEvent("custom_iap_entry", null, null), "gameLogEvent", ["custom_iap_entry", "", "[\"umeng\",\"firebase\"]"], true),
        ["event firebase"] = (() => PlumioAppInteraction.GameLogEvent("k", "{}", [EventPlatform.FireBase]), "gameLogEvent", ["k", "{}", "[\"firebase\"]"], true),
        ["event branch facebook"] = (() => PlumioAppInteraction.GameLogEvent("k", "", [EventPlatform.Branch, EventPlatform.Facebook]), "gameLogEvent", ["k", "", "[\"branch\",\"facebook\"]"], true),
        ["screen view"] = (() => PlumioAppInteraction.GameScreenViewEvent("Home"), "gameLogEvent", ["screen_view", "{\"screen_name\":\"Home\",\"screen_class\":\"MainPage\"}", "[\"firebase\"]"], true),
        ["enter level"] = (() => PlumioAppInteraction.GameEnterLevel(7), "gameEnterLevel", [7], true),
        ["exit level"] = (() => PlumioAppInteraction.GameExitLevel(7), "gameExitLevel", [7], true),
        ["complete level"] = (() => PlumioAppInteraction.GameCompleteLevel(3, true, ""), "gameCompleteLevel", [3, true, ""], true),
        ["vibrate"] = (() => PlumioAppInteraction.GameVibrator(40), "gameVibrator", [40L], true),
        ["vibrate pattern"] = (() => PlumioAppInteraction.GameVibratorAmplitude(VibratorAmplitudeData.BuildNormalData(30, 70, 255, false)), "gameVibratorAmplitude", [VibrationJson], true),
        ["rate"] = (PlumioAppInteraction.GameOpenAppRate, "gameOpenAppRate", [], true),
        ["local notification"] = (() => PlumioAppInteraction.GameLocalNotification("{\"at\":5}"), "gameLocalNotification", ["{\"at\":5}"], true),
        ["open notification"] = (PlumioAppInteraction.GameOpenNotification, "gameOpenNotification", [], true),
        ["clear notification"] = (PlumioAppInteraction.GameClearNotification, "gameClearNotification", [], true),
        ["auth login"] = (() => PlumioAppInteraction.GameAuthLogin("{\"authType\":\"apple\",\"permissions\":[]}"), "gameAuthLogin", ["{\"authType\":\"apple\",\"permissions\":[]}"], true),
        ["auth logout"] = (() => PlumioAppInteraction.GameAuthLogout("facebook"), "gameAuthLogout", ["facebook"], true),
        ["purchase report"] = (() => PlumioAppInteraction.GameBranchPurchaseEvent(new BranchPurchaseData(BranchPurchaseDataEvent.PURCHASE, "Starter Pack", "sku", 4.99, "usd", 1)), "gameBranchPurchaseEvent", [PurchaseJson], true),
        ["user property"] = (() => PlumioAppInteraction.GameSetUserProperty("{\"vip\":1}"), "gameSetUserProperty", ["{\"vip\":1}"], true),
        ["support centre"] = (() => PlumioAppInteraction.GameOpenZendesk([11L, 12L], ["pay", "bug"]), "gameShowZendesk", ["[11,12]", "[\"pay\",\"bug\"]"], true),
        ["support centre one id"] = (() => PlumioAppInteraction.GameOpenZendesk(5L, []), "gameShowZendesk", ["[5]", "[]"], true),
        ["anti-addiction"] = (PlumioAppInteraction.GameOpenAntiAddiction, "gameAntiAddiction", [], true),
        ["anti-addiction rest"] = (PlumioAppInteraction.GameOpenAntiAddictionRest, "gameAntiAddictionRest", [], true),
        ["error report"] = (() => PlumioAppInteraction.GameReportStagelError("boom", "at Here()", LogLevel.Error), "gameReportStagelError", ["LogType:Error, boom \n at Here()"], true),
        ["remote config"] = (() => PlumioAppInteraction.GetRemoteConfig("remote_x"), "gameObtainRemoteConfig", ["remote_x"], false),
        ["push token"] = (() => PlumioAppInteraction.GamePushToken(), "gamePushToken", [], false),
        ["auth valid"] = (() => PlumioAppInteraction.GameCheckAuthValid("apple"), "gameCheckAuthValid", ["apple"], false),
        ["notification state"] = (() => PlumioAppInteraction.GameNotificationState(), "gameNotificationState", [], false),
        ["organic"] = (() => PlumioAppInteraction.GameIsOrganic(), "gameIsOrganic", [], false),
    };

    /// <summary>
    /// Hands out only the keys, so each case has a readable string as its name and the delegates
    /// stay in the table. A new row in Surface becomes a test case with no further change.
    /// </summary>
    public static TheoryData<string> SurfaceCases => new(Surface.Keys);

    /// <summary>
    /// Runs one row of Surface and checks the native method name, the posted flag and each
    /// argument. To cover a new operation, add a row rather than a test.
    /// </summary>
    [Theory]
    [MemberData(nameof(SurfaceCases))]
    public void Each_operation_calls_its_native_method_with_its_packed_arguments(string operation)
    {
        var (run, method, args, posted) = Surface[operation];

        run();

        // Single also proves that the operation made no second native call, whether posted or
        // direct.
        var call = Assert.Single(Sdk.Calls);
        Assert.Equal(method, call.Method);
        Assert.Equal(posted, call.Posted);
        // The lengths are compared first, so a surplus argument fails here and the loop can index
        // both arrays with the same i.
        Assert.Equal(args.Length, call.Args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            Assert.Equal(args[i], call.Args[i]);
            // The boxed type is part of the contract as well as the value: the vibrate row expects
            // 40L, a long, though the caller writes 40, while the level rows expect an int. No row
            // may list a null argument, because GetType is called on each one.
            Assert.Equal(args[i]!.GetType(), call.Args[i]!.GetType());
        }
    }

    /// <summary>
    /// The recorder answers from two places: Remote, keyed by config name, for GetRemoteConfig, and
    /// Results, keyed by native method name, for the rest. A config name that was never set comes
    /// back as null, not as an empty string.
    /// </summary>
    [Fact]
    public void Direct_calls_return_what_the_sdk_answers()
    {
        Sdk.Remote["remote_x"] = "42";
        Sdk.Results["gameCheckAuthValid"] = true;
        Sdk.Results["gameIsOrganic"] = 1;
        Sdk.Results["gamePushToken"] = "push-abc";

        Assert.Equal("42", PlumioAppInteraction.GetRemoteConfig("remote_x"));
        Assert.Null(PlumioAppInteraction.GetRemoteConfig("absent"));
        Assert.True(PlumioAppInteraction.GameCheckAuthValid("apple"));
        Assert.Equal(1, PlumioAppInteraction.GameIsOrganic());
        Assert.Equal("push-abc", PlumioAppInteraction.GamePushToken());
    }

    [Fact]
    public void Without_a_native_side_posted_calls_are_dropped_and_direct_calls_answer_defaults()
    {
        // Replaces the recorder that the constructor installed with null, which stands for running
        // with no native side.
        WithoutSdk();
        using var log = Log.Capture();

        PlumioAppInteraction.GameEnterLevel(2);
        PlumioAppInteraction.GameEnterLevel(3);
        PlumioAppInteraction.GameShowToast("hi");

        Assert.Null(PlumioAppInteraction.GetRemoteConfig("remote_x"));
        Assert.False(PlumioAppInteraction.GameCheckAuthValid("apple"));
        Assert.Equal(0, PlumioAppInteraction.GameIsOrganic());
        // GameEnterLevel ran twice but leaves one matching line, so the notice is given once per
        // method and repeated calls do not flood the log. It is not an error line either, as the
        // next assertion shows.
        Assert.Single(log.Lines, l => l.Line == "no native SDK: gameEnterLevel is not available");
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_failing_native_side_is_logged_and_does_not_reach_the_game()
    {
        Sdk.FailingMethod = "gameEnterLevel";
        using var log = Log.Capture();

        // The call has to return normally; an exception escaping from it would fail the test here,
        // before the log is looked at.
        PlumioAppInteraction.GameEnterLevel(2);

        Assert.Contains(log.Errors, e => e.Contains("gameEnterLevel failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_support_centre_needs_a_category_and_sends_nothing_without_one()
    {
        // Array.Empty<long>() selects the overload that takes several ids; the one that takes a
        // single long has no empty case. The check runs before anything is sent, so the recorder
        // stays empty.
        var e = Assert.Throws<ArgumentException>(() => PlumioAppInteraction.GameOpenZendesk(Array.Empty<long>(), ["a"]));
        Assert.Equal("categoryIds", e.ParamName);
        Assert.Empty(Sdk.Calls);
    }

    /// <summary>
    /// The guard is static state, so this count holds only because the host resets the platform
    /// statics around each test. Without that, an earlier test that sent the notice would leave
    /// none to count.
    /// </summary>
    [Fact]
    public void The_init_notice_is_sent_once_per_process()
    {
        PlumioAppInteraction.GameInitCompleted();
        PlumioAppInteraction.GameInitCompleted();
        Assert.Single(Sdk.Of("gameInitCompleted"));
    }

    [Fact]
    public void Feedback_opens_a_mail_with_the_product_and_version_in_the_subject()
    {
        Config.ProductName = "Fern Mill";
        Config.AppVersion = "1.4.2";

        // The subject is product, "Android", version and "Feedbacks" joined by hyphens, then
        // escaped, so the space in "Fern Mill" becomes %20. The address goes out through the
        // recorder's Urls, not its Calls.
        PlumioAppInteraction.FeedBack("help@fernmill.example");

        Assert.Equal("mailto:help@fernmill.example?subject=Fern%20Mill-Android-1.4.2-Feedbacks", Assert.Single(Sdk.Urls));
    }

    [Fact]
    public void Vibration_records_are_built_as_described()
    {
        // The third argument becomes the amplitude of the first step and the second step gets 0,
        // giving 20 at 128 and then 80 at 0. With isRepeat true, repeat is 0; VibrationJson covers
        // the false case, -1.
        var repeat = VibratorAmplitudeData.BuildNormalData(20, 80, 128, isRepeat: true);
        Assert.Equal([20, 80], repeat.timings);
        Assert.Equal([128, 0], repeat.amplitudes);
        Assert.Equal(0, repeat.repeat);

        // Cancelling is itself a pattern: one step of 100 at amplitude 0, not repeated.
        var cancel = VibratorAmplitudeData.BuildCancelData();
        Assert.Equal([100], cancel.timings);
        Assert.Equal([0], cancel.amplitudes);
        Assert.Equal(-1, cancel.repeat);
    }

    [Fact]
    public void The_device_id_is_made_once_and_survives_a_restart()
    {
        var first = DeviceUtils.DeviceId();
        // Lower-case hex in groups of 8-4-4-4-12, anchored at both ends, so braces or upper-case
        // digits would fail.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.Equal(first, DeviceUtils.DeviceId());

        // Dropping the loaded preferences forces the next read to come from storage, so the id
        // must already have been saved when it was first made.
        Preferences.Reset(); // a new process
        Assert.Equal(first, DeviceUtils.DeviceId());
    }

    /// <summary>
    /// The "ü" row pins the encoding: it is two bytes in UTF-8 but one in Latin-1, so hashing with
    /// another encoding would give a different digest. ASCII rows alone could not show that.
    /// </summary>
    [Theory]
    [InlineData("abc", "A9993E364706816ABA3E25717850C26C9CD0D89D")]
    [InlineData("", "DA39A3EE5E6B4B0D3255BFEF95601890AFD80709")]
    [InlineData("ü", "94A759FD37735430753C7B6B80684306D80EA16E")]
    public void Sha1_is_upper_case_hex_of_the_utf8_bytes(string text, string digest) => Assert.Equal(digest, text.Sha1());

    [Fact]
    public void The_file_picker_goes_to_its_own_native_class_and_its_answers_reach_the_callbacks()
    {
        var picker = new RecordingSdk.RecordingClass();
        // The picker's class is registered under its own name before the bridge is used, so its
        // calls land in picker.Calls and not among the main SDK's calls.
        Sdk.Classes[FileBrowserBridge.ClassName] = picker;
        List<FileSelectResult>? picked = null;
        var cancelled = 0;
        FileBrowserSystem.FileSelectCallback = list => picked = list;
        FileBrowserSystem.FileSelectCancelCallback = () => cancelled++;
        // The object's name is the address of the answers: it has to equal the last argument of
        // the Answer calls below, or they would find no receiver.
        new Fernmill.Engine.Scene.GameObject("FileBrowserSystem").AddComponent<FileBrowserSystem>();

        FileBrowserBridge.Instance.OpenFileBrowser(BrowserParam.OfImage(2, crop: true, compress: false));
        RecordingSdk.Answer("NativeFileSelect", "[{\"path\":\"/a.png\",\"mimeType\":\"image/png\",\"height\":4,\"width\":8}]", "FileBrowserSystem");
        RecordingSdk.Answer("NativeFileSelectCancel", "", "FileBrowserSystem");
        // Both answers wait for this pump; the callbacks have not been checked before it because
        // delivery happens between frames.
        Host.Pump();

        var call = Assert.Single(picker.Calls);
        Assert.Equal("openFileBrowser", call.Method);
        // OfImage(2, crop: true, compress: false) yields mimeType 1 and selectCount 2, sent as a
        // single indented JSON string.
        Assert.Equal("{\n  \"mimeType\": 1,\n  \"selectCount\": 2,\n  \"crop\": true,\n  \"compress\": false\n}", call.Args[0]);
        Assert.Equal(("/a.png", 8), (Assert.Single(picked!).path, picked![0].width));
        Assert.Equal(1, cancelled);
        Assert.Throws<InvalidOperationException>(() => new NativeBridge(FileBrowserBridge.ClassName, "").GetBridgeObject());
    }
}
