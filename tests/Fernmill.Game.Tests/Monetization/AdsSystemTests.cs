/*
 * Checks when interstitials, banners and rewarded videos are asked of the native side and what
 * their answers do to the game. Each test starts from the constructor's wiring with a 60-second
 * interstitial interval, moves time with Seconds, plays the native side through CloseInterstitial
 * and AnswerVideo, and then reads the calls the recording SDK kept. A request and its answer are
 * separate steps, so a test can look at the state between them. The interstitial hold, the remote
 * values and the archive are shared state that outlives a single call, which is why setup and
 * Dispose matter here.
 */
using Fernmill.Game.Economy;
using Fernmill.Game.Monetization;
using Fernmill.Game.Persistence;
using Fernmill.Game.Platform;
using Fernmill.Game.Tests.Platform;
using Fernmill.Game.UI.Dialogs;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Tests.Monetization;

public sealed class AdsSystemTests : PlatformHost
{
    /// <summary>
    /// Stands for an open dialog. A hold belongs to the object that took it, so the same instance
    /// must be given to Hold and Release.
    /// </summary>
    private readonly object _dialog = new();
    /// <summary>
    /// Number of times the game gave memory back; the constructor routes AdsSystem.ReleaseMemory
    /// here.
    /// </summary>
    private int _released;

    public AdsSystemTests()
    {
        AddPlumioSystem();
        ArchiveSystem.Initialize();
        MonetizationSetup.Install();
        GameComposition.Connect(Host);
        AdsSystem.ReleaseMemory = () => _released++;
        // Set before any test cuts weed, so the first pace already runs on 60 seconds.
        Sdk.Remote[PlumioRemote.InterstitialIntervalKey] = "60";
    }

    public override void Dispose()
    {
        // The hold is static: a holder left by one test would keep back the interstitials of the
        // next.
        InterstitialHold.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Counts requests to the native side, not interstitials that really showed; CloseInterstitial
    /// decides that afterwards.
    /// </summary>
    private int Interstitials => Sdk.Of("gameShowInterstitialAd").Count;

    /// <summary>
    /// Converts to frames at 60 per second, so Seconds(59) runs 3540 frames. Fractions are rounded
    /// to the nearest whole frame.
    /// </summary>
    private void Seconds(float seconds) => Run((int)Math.Round(seconds * 60));

    /// <summary>The native side closes the interstitial it was asked for.</summary>
    private void CloseInterstitial(string result = "1")
    {
        RecordingSdk.Answer("NativeCloseInterstitialVideoAd", result);
        Host.Pump();
    }

    /// <summary>
    /// The channel must be the one the video was asked with, or the answer settles nothing;
    /// isSuccess is 1 for watched and 0 for skipped or failed.
    /// </summary>
    private void AnswerVideo(int isSuccess, string channel)
    {
        RecordingSdk.Answer("NativeShowRewardVideoAd", PlumioAppInteraction.Json(("isSuccess", isSuccess), ("channel", channel)));
        Host.Pump();
    }

    [Fact]
    public void The_pace_starts_with_the_first_cut_and_further_cuts_do_not_restart_it()
    {
        // Two full intervals pass without a request, because nothing has been cut yet.
        Seconds(120);
        Assert.Equal(0, Interstitials);

        AdsSystem.OnCutWeed();
        Seconds(30);
        // Cut again at 30 s. If this restarted the pace, the interstitial would be due at 90 s;
        // the checks at 59 s and 61 s show it is still due at 60 s.
        AdsSystem.OnCutWeed();
        Seconds(29);
        Assert.Equal(0, Interstitials);
        Seconds(2);
        Assert.Equal(1, Interstitials);
        Assert.Equal("{\"channel\":\"at_home\"}", Sdk.Of("gameShowInterstitialAd")[0].Args[0]);
        Assert.Equal(0, _released); // asked for, not shown yet

        // The closed interstitial restarts the pace; it showed, so the memory it took is given back.
        CloseInterstitial();
        Assert.Equal(1, _released);
        Seconds(59);
        Assert.Equal(1, Interstitials);
        Seconds(2);
        Assert.Equal(2, Interstitials);
    }

    [Fact]
    public void An_interstitial_due_while_a_dialog_is_open_shows_when_it_closes_and_the_next_is_a_full_interval_later()
    {
        AdsSystem.OnCutWeed();
        Seconds(50);
        InterstitialHold.Hold(_dialog);
        // Time reaches 90 s, past the due time of 60 s, so the interstitial is owed instead of
        // dropped.
        Seconds(40);
        Assert.Equal(0, Interstitials);
        Assert.True(AdsSystem.ShowInterstitialOnBack);

        // No frame runs between the release and the check: letting go of the last hold shows the
        // owed interstitial itself.
        InterstitialHold.Release(_dialog);
        Assert.Equal(1, Interstitials);
        CloseInterstitial("0"); // skipped or failed: the pace restarts all the same
        Assert.Equal(0, _released); // nothing showed: nothing to give back
        // The new interval counts from the close at 90 s. Counted from the missed due time at 60
        // s, the next one would come after only 30 s.
        Seconds(59);
        Assert.Equal(1, Interstitials);
        Seconds(2);
        Assert.Equal(2, Interstitials);
    }

    [Fact]
    public void Nested_holders_keep_the_interstitial_back_until_the_last_one_closes()
    {
        var panel = new object();
        AdsSystem.OnCutWeed();
        InterstitialHold.Hold(panel);
        InterstitialHold.Hold(_dialog);
        Seconds(61);
        InterstitialHold.Release(_dialog);
        Assert.Equal(0, Interstitials);
        AdsSystem.SetCheckStatus(true); // a caller letting go that held nothing changes nothing
        Assert.Equal(0, Interstitials);
        InterstitialHold.Release(panel);
        Assert.Equal(1, Interstitials);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Interstitials_start_at_the_remote_level_threshold(int level, bool shown)
    {
        // The threshold is inclusive: with 3, levels 1 and 2 show nothing and level 3 is the first
        // that does.
        Sdk.Remote[PlumioRemote.InterstitialUntilLevelKey] = "3";
        ArchiveSystem.CurrentLevel = level;
        Services.Of<IInterstitials>()!.Show(AdLogs.next_level);
        Assert.Equal(shown ? 1 : 0, Interstitials);
    }

    [Fact]
    public void After_ads_are_removed_the_banner_stays_hidden_and_no_interstitial_shows_but_videos_still_play()
    {
        AdsSystem.OnCutWeed();
        // Setting the flag is enough to send the banner off, with no call to ToggleBanner from
        // here. The cut before it makes sure a running pace is stopped too.
        ArchiveSystem.AdsRemoved = true;
        Assert.Equal("{\"status\":0,\"channel\":\"banner_remove_ads\"}", Sdk.Of("gameToggleBanner").Last().Args[0]);

        // The caller asks for status 1, but 0 is sent, still under the caller's own channel.
        AdsSystem.ToggleBanner(1, AdLogs.banner_start_game);
        Assert.Equal("{\"status\":0,\"channel\":\"banner_start_game\"}", Sdk.Of("gameToggleBanner").Last().Args[0]);
        Seconds(120);
        Services.Of<IInterstitials>()!.Show(AdLogs.next_level);
        Assert.Equal(0, Interstitials);

        var granted = 0;
        RewardVideo.Show(AdLogs.video_triple_diamond, () => granted++);
        AnswerVideo(1, AdLogs.video_triple_diamond);
        Assert.Equal(1, granted);
    }

    [Fact]
    public void The_banner_follows_the_remote_switch()
    {
        AdsSystem.ToggleBanner(1, AdLogs.banner_enter_game);
        // Changed between two calls to show that the switch is read at each toggle; the first
        // call, made with no value set, turned the banner on.
        Sdk.Remote[PlumioRemote.ShowBannerKey] = "0";
        AdsSystem.ToggleBanner(1, AdLogs.banner_start_game);
        Assert.Equal(["{\"status\":1,\"channel\":\"banner_enter_game\"}", "{\"status\":0,\"channel\":\"banner_start_game\"}"],
            Sdk.Of("gameToggleBanner").Select(c => (string)c.Args[0]!));
    }

    public static TheoryData<string> Seams => new() { "service", "offers" };

    /// <summary>Each seam of the screens shows its video through the one path.</summary>
    private static void ShowThrough(string seam, string channel, Action<int> onResult)
    {
        switch (seam)
        {
            // The service hands over only the result, while AdsSystem passes a second argument,
            // which is dropped below so both seams can share one test.
            case "service": Services.Of<IRewardedVideos>()!.Show(channel, onResult); break;
            default: AdsSystem.GameShowRewardVideoAd(channel, (s, _) => onResult(s)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Seams))]
    public void A_skipped_video_grants_nothing_a_watched_one_grants_once_and_a_duplicate_answer_nothing_more(string seam)
    {
        var results = new List<int>();
        ShowThrough(seam, AdLogs.video_upgrade, results.Add);
        // A playing video holds interstitials back, and its answer lifts the hold even when it was
        // skipped.
        Assert.True(InterstitialHold.IsHeld);
        AnswerVideo(0, AdLogs.video_upgrade);
        Assert.Equal([0], results);
        Assert.False(InterstitialHold.IsHeld);

        ShowThrough(seam, AdLogs.video_upgrade, results.Add);
        AnswerVideo(1, "video_add_gas"); // another placement's answer settles nothing
        AnswerVideo(1, AdLogs.video_upgrade);
        AnswerVideo(1, AdLogs.video_upgrade);
        Assert.Equal([0, 1], results);
        // Only the watched video gives memory back, and its repeated answer does not do so again.
        Assert.Equal(1, _released);
    }

    [Fact]
    public void A_watched_video_restarts_the_pace_and_a_failed_one_shows_an_owed_interstitial_at_once()
    {
        AdsSystem.OnCutWeed();
        Seconds(40);
        AdsSystem.GameShowRewardVideoAd(AdLogs.video_income_gain_reward, null);
        Seconds(30); // due at 60 while the video plays: owed
        Assert.Equal(0, Interstitials);
        AnswerVideo(1, AdLogs.video_income_gain_reward);
        Assert.Equal(0, Interstitials); // watched: a full interval from now instead
        Seconds(59);
        Assert.Equal(0, Interstitials);
        Seconds(2);
        Assert.Equal(1, Interstitials);
        CloseInterstitial();

        // At 50 s into the new interval the video starts and at 70 s it fails. The interstitial
        // due at 60 s then shows without any more time passing, as the second request.
        Seconds(50);
        AdsSystem.GameShowRewardVideoAd(AdLogs.video_income_gain_reward, null);
        Seconds(20);
        AnswerVideo(0, AdLogs.video_income_gain_reward);
        Assert.Equal(2, Interstitials);
    }

    [Fact]
    public void Without_a_native_side_a_video_is_never_watched()
    {
        WithoutSdk();
        var results = new List<int>();
        // The callback still runs, with 0, so a caller is not left waiting for an answer that
        // cannot come.
        Services.Of<IRewardedVideos>()!.Show(AdLogs.video_replay_level, results.Add);
        Host.Pump();
        Assert.Equal([0], results);
    }

    [Fact]
    public void Entering_a_new_level_returns_the_pace_to_idle()
    {
        AdsSystem.OnCutWeed();
        Seconds(30);
        // Recover drops the 30 s already counted and the cut itself, so two more intervals stay
        // silent until weed is cut again.
        Services.Of<IInterstitials>()!.Recover();
        Seconds(120);
        Assert.Equal(0, Interstitials);
        Assert.False(AdsSystem.WeedCut);
        AdsSystem.OnCutWeed();
        Seconds(61);
        Assert.Equal(1, Interstitials);
    }

    [Fact]
    public void The_automatic_interstitial_names_where_the_player_is()
    {
        // Without this event the channel would be at_home, as in the first test.
        Game.Kit.CustomEventManager.DispatchEvent(Game.Kit.CustomEventNames.OnEnterIsland);
        AdsSystem.OnCutWeed();
        Seconds(61);
        Assert.Equal("{\"channel\":\"at_farm\"}", Sdk.Of("gameShowInterstitialAd").Single().Args[0]);
    }
    [Fact]
    public void A_watched_video_s_reward_is_on_disk_in_both_copies_at_once()
    {
        ArchiveSystem.DiamondAmount = 5;
        // Puts the 5 diamonds on disk first, so the 20 read later is 5 + 15 and can only come from
        // the reward's own write.
        ArchiveSystem.SyncStorage();
        AdsSystem.ShowRewardVideo(AdLogs.video_triple_diamond, result =>
        {
            if (result != 1) return;
            CurrencySystem.ObtainDiamond(15);
            // A second part paid at the end of a coin flight.
            Fernmill.Game.Kit.Timer.DelayAction(2.3f, () => CurrencySystem.ObtainDollar(40, false, false), useRealTime: false, autoDestroyOwner: null);
        });
        AnswerVideo(1, AdLogs.video_triple_diamond);

        // No flush has run: the answer itself wrote the reward, into the file and its backup.
        Assert.Equal(20, OnDisk(ArchiveSystem.SystemArchiveFilePath).Load("DiamondAmount", 0));
        Assert.Equal(20, Backup().Load("DiamondAmount", 0));
        // The flight's part is in both copies once the flights are over.
        Seconds(AdsSystem.RewardFlightsSeconds + 0.1f);
        Assert.Equal(40L, Backup().Load("DollarAmount", 0L));
    }

    /// <summary>The archive's backup copy, read on its own.</summary>
    private Fernmill.Engine.Storage.SaveFile Backup()
    {
        // The backup is copied under the main file's name into a new folder, so Open reads it with
        // no main file beside it. The fresh name also lets a test call this again, since File.Copy
        // refuses to overwrite.
        var copy = Path.Combine(DataDir, "copy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        File.Copy(Path.Combine(DataDir, ArchiveSystem.SystemArchiveFilePath + ".sav.bak"), Path.Combine(copy, ArchiveSystem.SystemArchiveFilePath + ".sav"));
        return Fernmill.Engine.Storage.SaveFile.Open(ArchiveSystem.SystemArchiveFilePath, directory: copy);
    }
}
