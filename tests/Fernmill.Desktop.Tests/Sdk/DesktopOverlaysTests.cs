/*
 * Checks the overlays that play videos, interstitials, the banner and the rating prompt on the
 * desktop. A request goes through PlumioSystem or PlumioAppInteraction to the DesktopNativeSdk,
 * where DesktopOverlays shows something on its canvas; the answer arrives in a callback once
 * frames have run. Tests therefore create the overlays first, make a request, advance time with
 * Seconds and then look at the recorded answers and at what is still open.
 */
using Fernmill.Desktop.Sdk;
using Fernmill.Engine;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Autoplay;
using Fernmill.Game.Monetization;
using Fernmill.Game.Platform;

namespace Fernmill.Desktop.Tests.Sdk;

public sealed class DesktopOverlaysTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "fernmill-overlay-test-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host = new();
    private readonly DesktopNativeSdk _sdk;
    /// <summary>
    /// Success flag and channel of each answered rewarded video, in the order of the answers.
    /// </summary>
    private readonly List<(int, string)> _videos = new();
    private readonly List<int> _interstitials = new();

    public DesktopOverlaysTests()
    {
        _host.Activate();
        Directory.CreateDirectory(_dataDir);
        _sdk = new DesktopNativeSdk(_dataDir) { OpensUrls = false };
        PlumioAppInteraction.Install(_sdk);
        new GameObject("PlumioSystem").AddComponent<PlumioSystem>();
    }

    public void Dispose()
    {
        Log.Reset();
        _host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Creating the object is enough to have requests shown, so several tests ignore what is
    /// returned.
    /// </summary>
    private DesktopOverlays Overlays(bool autoplay = false)
    {
        if (autoplay) UnattendedAnswerer.Install(_host.World);
        return new DesktopOverlays(_sdk);
    }

    private void Seconds(float seconds)
    {
        // Whole frames of 1/60 s: 0.1 s is 6 ticks. Rounding comes before the cast, as a quotient
        // a hair below 60 would otherwise lose a frame.
        for (var i = 0; i < (int)Math.Round(seconds / Frame); i++) _host.Tick(Frame);
    }

    /// <summary>
    /// Null when no such component exists, which the tests use to check that an overlay has closed.
    /// </summary>
    private T? Open<T>() where T : Component => _host.World.FindObjectOfType<T>();

    private void RequestVideo(string channel) => PlumioSystem.GameShowRewardVideoAd(channel, (s, c) => _videos.Add((s, c)));

    [Fact]
    public void A_rewarded_video_pays_only_when_it_ran_to_the_end()
    {
        Overlays();
        RequestVideo(AdLogs.video_upgrade);
        var video = Open<VideoOverlay>()!;
        Assert.True(video.Rewarded);
        // Stops half a second short of the end, where no answer may have come; the second that
        // follows passes the end by half a second.
        Seconds(DesktopOverlays.RewardedSeconds - 0.5f);
        Assert.Empty(_videos);
        Seconds(1);
        Assert.Equal([(1, AdLogs.video_upgrade)], _videos);
        Assert.Null(Open<VideoOverlay>());

        RequestVideo(AdLogs.video_add_gas);
        Seconds(2);
        Open<VideoOverlay>()!.Decline(); // the skip button
        // Lets a few frames run, so that the answer can reach the callback.
        Seconds(0.1f);
        Assert.Equal([(1, AdLogs.video_upgrade), (0, AdLogs.video_add_gas)], _videos);
    }

    /// <summary>
    /// Replaces the whole configuration file, so other keys fall back to their defaults, then makes
    /// the SDK read it.
    /// </summary>
    private void SetMinGap(string seconds)
    {
        File.WriteAllText(_sdk.RemoteConfigPath, $"{{\"{DesktopNativeSdk.InterstitialMinGapKey}\": \"{seconds}\"}}");
        _sdk.ReloadRemoteConfig();
    }

    [Fact]
    public void An_interstitial_counts_as_shown_when_closed_early_or_at_its_end()
    {
        // No gap, or the second interstitial would be refused so soon after the first.
        SetMinGap("0");
        Overlays();
        PlumioSystem.GameShowInterstitialVideoAd(AdLogs.next_level, _interstitials.Add);
        Seconds(1);
        Open<VideoOverlay>()!.Decline();
        Seconds(0.1f);
        PlumioSystem.GameShowInterstitialVideoAd(AdLogs.next_level, _interstitials.Add);
        Seconds(DesktopOverlays.InterstitialSeconds + 0.5f);
        Assert.Equal([1, 1], _interstitials);
    }

    [Fact]
    public void Interstitials_are_at_least_the_frequency_cap_apart_and_rewarded_videos_are_not_capped()
    {
        var overlays = Overlays();
        Assert.Equal(180f, overlays.InterstitialMinGap); // the desktop's default
        // Changed after the overlays were created, so the gap must not be fixed at their
        // construction.
        SetMinGap("30");
        PlumioSystem.GameShowInterstitialVideoAd(AdLogs.next_level, _interstitials.Add);
        Seconds(DesktopOverlays.InterstitialSeconds + 0.5f); // runs to its end
        Assert.Equal([1], _interstitials);

        // Asked again 10 s after the first ended: refused at once, nothing on the screen.
        Seconds(10);
        PlumioSystem.GameShowInterstitialVideoAd(AdLogs.interstitial_auto, _interstitials.Add);
        // Checked before a frame has run: the refusal opens nothing, though its answer of 0 comes
        // a little later.
        Assert.Null(Open<VideoOverlay>());
        Seconds(0.1f);
        Assert.Equal([1, 0], _interstitials);
        // A rewarded video is the player's choice: never capped.
        RequestVideo(AdLogs.video_upgrade);
        Assert.NotNull(Open<VideoOverlay>());
        Seconds(DesktopOverlays.RewardedSeconds + 0.5f);

        // 30 s after the first one's end the next is shown again.
        Seconds(30 - 10 - DesktopOverlays.RewardedSeconds);
        PlumioSystem.GameShowInterstitialVideoAd(AdLogs.interstitial_auto, _interstitials.Add);
        Assert.NotNull(Open<VideoOverlay>());
        Open<VideoOverlay>()!.Decline();
        Seconds(0.1f);
        Assert.Equal([1, 0, 1], _interstitials);
    }

    [Fact]
    public void The_overlay_takes_the_pointer_above_the_game()
    {
        Overlays();
        RequestVideo(AdLogs.video_upgrade);
        Seconds(0.1f);
        var canvas = Open<Canvas>()!;
        Assert.Equal(DesktopOverlays.CanvasName, canvas.GameObject.Name);
        // A higher order puts the overlay above the game's dialogs as well.
        Assert.True(canvas.SortOrder > Game.UI.Dialogs.DialogFrame.CanvasSortOrder);
        // The backdrop has to be a raycast target, or a click could go through to the game
        // beneath.
        Assert.True(Open<VideoOverlay>()!.GameObject.Transform.Find("Backdrop")!.GameObject.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void The_banner_strip_follows_the_toggle()
    {
        var overlays = Overlays();
        PlumioAppInteraction.ToggleBanner(1, AdLogs.banner_enter_game);
        Assert.True(overlays.BannerShown);
        var strip = _host.World.Find(DesktopOverlays.CanvasName)!.Transform.Find("Banner")!.GameObject.GetComponent<RectTransform>()!;
        // Anchored from x 0 to 1 at y 0, so the strip spans the whole width whatever the screen
        // size.
        Assert.Equal((0f, 0f, 1f, 0f), (strip.AnchorMin.X, strip.AnchorMin.Y, strip.AnchorMax.X, strip.AnchorMax.Y));
        PlumioAppInteraction.ToggleBanner(0, AdLogs.banner_remove_ads);
        Assert.False(overlays.BannerShown);
    }

    [Fact]
    public void The_unattended_player_watches_videos_to_the_end_and_closes_the_rating_prompt()
    {
        Overlays(autoplay: true);
        PlumioAppInteraction.GameOpenAppRate();
        Assert.NotNull(Open<RatingPrompt>());
        // Waits out the longest reading time of the quick pace and a little more, after which the
        // prompt must have been closed unaided.
        Seconds(AutoplayPace.Quick.ReadMaxSeconds + 0.2f);
        Assert.Null(Open<RatingPrompt>());

        RequestVideo(AdLogs.video_triple_diamond);
        // Nobody declines here: an answer of 1 shows that the unattended player did not skip the
        // video.
        Seconds(DesktopOverlays.RewardedSeconds + 0.5f);
        Assert.Equal([(1, AdLogs.video_triple_diamond)], _videos);
    }
}
