using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Scene;
using Fernmill.Game.UI;
using Fernmill.Game.UI.Dialogs;
using Time = Fernmill.Engine.Timing.Time;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Desktop.Sdk;

/// <summary>What an overlay is, for the unattended player's answers.</summary>
public enum OverlayKind
{
    RewardedVideo,
    Interstitial,
    RatingPrompt,
    /// <summary>
    /// Used by the store's confirmation dialog, which shares OverlayBase and AutoAnswers but is
    /// built by the store, not by DesktopOverlays.
    /// </summary>
    PurchaseConfirm,
}

/// <summary>
/// The desktop's stand-ins for what a phone's native side draws over the game: rewarded videos and interstitials
/// (a short animated spot with a countdown and a skip button), the banner strip at the bottom of the window and
/// the rating prompt. They are UI objects on a canvas above every other, so they show in a screenshot and take
/// the pointer while open; they run on the engine's unscaled time, so a headless run plays a video for its
/// seconds of simulated time. Each answers the game through the SDK's messages, exactly once.
/// </summary>
public sealed class DesktopOverlays
{
    public const string CanvasName = "DesktopOverlayCanvas";
    public const int CanvasSortOrder = 1000;
    public const float RewardedSeconds = 5f;
    public const float InterstitialSeconds = 5f;

    public const string TermAdTag = "1100", TermRewardIn = "1101", TermSkip = "1102", TermEndsIn = "1103", TermClose = "1104",
        TermSkipHint = "1105", TermRateTitle = "1110", TermRateBody = "1111", TermRate = "1112", TermLater = "1113", TermRated = "1114";

    /// <summary>
    /// How the unattended player answers each overlay (null: it lets the overlay run). It watches videos to the
    /// end (a video is only ever requested when the player chose it as the way on), declines purchases and closes
    /// the rating prompt.
    /// </summary>
    public static readonly Dictionary<OverlayKind, Action<OverlayBase>?> AutoAnswers = new()
    {
        [OverlayKind.RewardedVideo] = null,
        [OverlayKind.Interstitial] = null,
        [OverlayKind.RatingPrompt] = o => o.Decline(),
        [OverlayKind.PurchaseConfirm] = o => o.Decline(),
    };

    private readonly DesktopNativeSdk _sdk;
    private GameObject? _banner;
    private float? _lastInterstitialEnd;

    /// <summary>The frequency cap in seconds (the remote value; 0 when it is missing or not a number).</summary>
    public float InterstitialMinGap =>
        float.TryParse(_sdk.RemoteValue(DesktopNativeSdk.InterstitialMinGapKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0f;

    public DesktopOverlays(DesktopNativeSdk sdk)
    {
        _sdk = sdk;
        sdk.Handle("gameShowRewardVideoAd", args => ShowVideo(DesktopNativeSdk.StringField(Arg(args), "channel"), rewarded: true));
        sdk.Handle("gameShowInterstitialAd", args => ShowVideo(DesktopNativeSdk.StringField(Arg(args), "channel"), rewarded: false));
        sdk.Handle("gameToggleBanner", args => ToggleBanner(DesktopNativeSdk.IntField(Arg(args), "status"), DesktopNativeSdk.StringField(Arg(args), "channel")));
        sdk.Handle("gameOpenAppRate", _ => ShowRatingPrompt());
    }

    /// <summary>
    /// False in three cases: the strip was never built, it has been destroyed, or it is hidden.
    /// </summary>
    public bool BannerShown => _banner is { IsDestroyed: false } b && b.ActiveSelf;

    /// <summary>The overlay canvas of the current world, made on first use.</summary>
    public static Canvas? EnsureCanvas()
    {
        var world = World.Current;
        if (world == null) return null;
        // The canvas is looked up by name each time and not cached, so a new world gets its own
        // canvas. A destroyed object, or one of that name without a Canvas component, falls
        // through to building a new one.
        var found = world.Find(CanvasName);
        if (found is { IsDestroyed: false } && found.GetComponent<Canvas>() is { } canvas) return canvas;
        canvas = UiBuilder.Canvas(world, CanvasName, CanvasSortOrder);
        canvas.GameObject.DontSave = true;
        return canvas;
    }

    /// <summary>
    /// Plays a spot; a rewarded one answers 1 only when it ran to the end, an interstitial 1 when it closed. An
    /// interstitial asked for sooner than the remote "desktop_interstitial_min_gap" seconds of play after the last
    /// one ended is not shown (answered 0), as an ad network's frequency cap would.
    /// </summary>
    public VideoOverlay? ShowVideo(string channel, bool rewarded)
    {
        var canvas = EnsureCanvas();
        if (canvas == null)
        {
            AnswerVideo(rewarded, channel, 0);
            return null;
        }
        if (!rewarded && _lastInterstitialEnd is { } last && Time.UnscaledTime - last < InterstitialMinGap)
        {
            Engine.Diagnostics.Log.Info($"DesktopSdk: interstitial for {channel} not shown, the last one ended {Time.UnscaledTime - last:0} s ago (at least {InterstitialMinGap:0} s apart)");
            AnswerVideo(false, channel, 0);
            return null;
        }
        var overlay = VideoOverlay.Build(canvas.Transform, channel, rewarded, rewarded ? RewardedSeconds : InterstitialSeconds);
        overlay.Setup(rewarded ? OverlayKind.RewardedVideo : OverlayKind.Interstitial, result =>
        {
            if (!rewarded) _lastInterstitialEnd = Time.UnscaledTime;
            AnswerVideo(rewarded, channel, result);
        });
        Engine.Diagnostics.Log.Debug($"DesktopSdk: {(rewarded ? "rewarded video" : "interstitial")} for {channel} plays for {overlay.Duration:0} s");
        return overlay;
    }

    /// <summary>Shows (1) or hides (0) the banner strip.</summary>
    public void ToggleBanner(int status, string channel)
    {
        if (status == 0)
        {
            _banner?.SetActive(false);
            return;
        }
        var canvas = EnsureCanvas();
        if (canvas == null) return;
        if (_banner is not { IsDestroyed: false }) _banner = BannerStrip.Build(canvas.Transform);
        _banner.SetActive(true);
        Engine.Diagnostics.Log.Debug("DesktopSdk: banner shown for " + channel);
    }

    /// <summary>The rating prompt: a small dialog with five stars, rate and later.</summary>
    public RatingPrompt? ShowRatingPrompt()
    {
        var canvas = EnsureCanvas();
        if (canvas == null) return null;
        if (canvas.GetComponentInChildren<RatingPrompt>() is { } open) return open;
        var prompt = RatingPrompt.Build(canvas.Transform);
        prompt.Setup(OverlayKind.RatingPrompt, result =>
        {
            if (result == 1) Game.UI.Hud.ToastController.OnShow(LocalizedStrings.Get(TermRated));
        });
        return prompt;
    }

    /// <summary>
    /// The two replies differ in shape. A rewarded video sends JSON with isSuccess and the channel;
    /// an interstitial sends the bare number as text, such as "1", without a channel.
    /// </summary>
    private void AnswerVideo(bool rewarded, string channel, int result)
    {
        if (rewarded) _sdk.Answer("NativeShowRewardVideoAd", Game.Platform.PlumioAppInteraction.Json(("isSuccess", result), ("channel", channel)));
        else _sdk.Answer("NativeCloseInterstitialVideoAd", result.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The first argument as text; a missing or null one becomes "", so the field readers are not
    /// handed null.
    /// </summary>
    private static string Arg(object?[] args) => args.Length > 0 ? args[0]?.ToString() ?? "" : "";

    internal static string Term(string key) => LocalizedStrings.Get(key);

    /// <summary>
    /// Labels don't take the pointer, so a click on the text of a button reaches the button under
    /// it.
    /// </summary>
    internal static Text Label(Transform parent, string name, string content, float size, Color color, Vector2 box, Vector2 at = default, float outline = 0, Color? outlineColor = null)
    {
        var text = UiBuilder.Text(parent, name, content, size, color, box, at, outline, outlineColor);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Uses one point as both anchors and as pivot, so the offset runs from a corner or edge of the
    /// parent to the same one of the rect. Anchor (1, 1) with offset (-40, -60) puts the top right
    /// corner 40 left of and 60 below the parent's.
    /// </summary>
    internal static void Pin(RectTransform rect, Vector2 anchor, Vector2 offset)
    {
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
    }
}

/// <summary>An overlay that answers once: by its own end, by a button, or by the unattended player.</summary>
public abstract class OverlayBase : Component, Game.UI.Dialogs.IBackLayer, Game.UI.Dialogs.IUnattendedAnswer
{
    private Action<int>? _onAnswer;
    /// <summary>
    /// Set before the automatic answer runs, so it is given once even if that answer leaves the
    /// overlay open.
    /// </summary>
    private bool _autoAnswered;

    public OverlayKind Kind { get; private set; }
    public bool Answered { get; private set; }
    /// <summary>
    /// Null until Finish has run, then the value that was handed to the callback.
    /// </summary>
    public int? Result { get; private set; }

    /// <summary>Sets what it is and what hears its answer; with an unattended player in the game, it answers
    /// the overlay too (<see cref="DesktopOverlays.AutoAnswers"/>).</summary>
    internal void Setup(OverlayKind kind, Action<int> onAnswer)
    {
        Kind = kind;
        _onAnswer = onAnswer;
        Game.Autoplay.UnattendedAnswerer.In(World)?.Watch(this);
    }

    /// <summary>The player's "no": skip, cancel or later.</summary>
    public abstract void Decline();

    bool Game.UI.Dialogs.IBackLayer.IsOpen => !Answered;

    /// <summary>Back (Esc, a pad's B) is the player's "no".</summary>
    void Game.UI.Dialogs.IBackLayer.Back() => Decline();

    /// <summary>Whether the unattended player has an answer to it (a video it lets run) and has not given it yet.</summary>
    bool Game.UI.Dialogs.IUnattendedAnswer.AwaitsAnswer =>
        !IsDestroyed && !Answered && !_autoAnswered && DesktopOverlays.AutoAnswers.GetValueOrDefault(Kind) != null;

    void Game.UI.Dialogs.IUnattendedAnswer.AnswerUnattended()
    {
        if (DesktopOverlays.AutoAnswers.GetValueOrDefault(Kind) is not { } answer) return;
        _autoAnswered = true;
        answer(this);
    }

    /// <summary>Closes the overlay and answers <paramref name="result"/>; later calls do nothing.</summary>
    protected void Finish(int result)
    {
        // The order matters. Answered is set first, so a second click, or a call made from within
        // the callback, returns here. The callback comes last, when the overlay already counts as
        // closed, so it can open a new one; the store, for example, no longer sees a pending
        // confirmation.
        if (Answered) return;
        Answered = true;
        Result = result;
        World.Destroy(GameObject);
        _onAnswer?.Invoke(result);
    }
}

/// <summary>A short spot: an animated little field, the placement's countdown and a skip button.</summary>
public sealed class VideoOverlay : OverlayBase
{
    private static readonly Color Ink = Color.FromHex("ffffff");

    public string Channel { get; private set; } = "";
    public bool Rewarded { get; private set; }
    public float Duration { get; private set; }
    /// <summary>
    /// Seconds played. It drives the countdown, the progress bar and the animation alike, so they
    /// stay in step at any frame rate.
    /// </summary>
    public float Elapsed { get; private set; }

    private Text? _countdown;
    private Text? _skipLabel;
    private RectTransform? _progress;
    private RectTransform? _sun;
    private readonly List<RectTransform> _plants = new();
    private RectTransform? _truck;
    /// <summary>
    /// The bar's width at the end of the video; it has to match the width of the track made in
    /// Build.
    /// </summary>
    private float _progressWidth;

    public static VideoOverlay Build(Transform canvas, string channel, bool rewarded, float duration)
    {
        var root = UiBuilder.Rect(canvas, rewarded ? "RewardedVideo" : "Interstitial", default, stretch: true);
        var backdrop = UiBuilder.Image(root.Transform, "Backdrop", Color.FromHex("10141c"), default, stretch: true);
        // The full-size backdrop takes the pointer, so clicks beside the skip button don't reach
        // the game. The decorative images switch their raycasts off.
        backdrop.RaycastTarget = true;

        // The spot: a sky, a sun, a field of swaying plants and a little truck crossing it.
        var screen = UiBuilder.Image(root.Transform, "Spot", Color.White, new Vector2(1000, 1300), new Vector2(0, 40),
            sprite: UiBuilder.Gradient("SpotSky", Color.FromHex("ffd9a0"), Color.FromHex("5fb6ff")));
        screen.RaycastTarget = false;
        var sun = UiBuilder.Image(screen.Transform, "Sun", Color.FromHex("fff1a8"), new Vector2(220, 220), new Vector2(250, 380), sprite: UiSprites.Disc(128));
        sun.RaycastTarget = false;
        var hill = UiBuilder.Image(screen.Transform, "Hill", Color.FromHex("66bb6a"), new Vector2(1000, 300), new Vector2(0, -180), sprite: UiSprites.Disc(128));
        hill.RaycastTarget = false;
        UiBuilder.Image(screen.Transform, "Field", Color.FromHex("4caf50"), new Vector2(1000, 480), new Vector2(0, -410)).RaycastTarget = false;

        // The component sits on the root, so destroying its object in Finish removes the whole
        // spot. It is added before the loop because the loop fills its plant list.
        var overlay = root.GameObject.AddComponent<VideoOverlay>();
        overlay.Channel = channel;
        overlay.Rewarded = rewarded;
        overlay.Duration = duration;
        overlay._sun = sun.RectTransform;
        for (var i = 0; i < 7; i++)
        {
            // Seven plants spaced evenly about the middle: -390, -260, -130, 0, 130, 260, 390.
            var x = -390 + i * 130;
            var stem = UiBuilder.Image(screen.Transform, "Plant" + i, Color.FromHex("33691e"), new Vector2(18, 170), new Vector2(x, -300));
            stem.RaycastTarget = false;
            // The pivot at the foot makes Refresh's rotation sway the plant from the ground
            // instead of spinning it about its middle.
            stem.RectTransform.Pivot = new Vector2(0.5f, 0);
            // Leaf heights are given from the foot of the 170 high stem; subtracting 85, half of
            // that, turns them into offsets from its middle. The top leaf at 170 lands at 85, the
            // stem's tip.
            foreach (var (lx, ly, size) in new[] { (0f, 170f, 110f), (-40f, 120f, 80f), (40f, 120f, 80f), (0f, 90f, 70f) })
                UiBuilder.Image(stem.Transform, "Leaf", Color.FromHex(i % 2 == 0 ? "2e7d32" : "43a047"), new Vector2(size, size), new Vector2(lx, ly - 85), sprite: UiSprites.Disc(64)).RaycastTarget = false;
            overlay._plants.Add(stem.RectTransform);
        }
        var truck = UiBuilder.Image(screen.Transform, "Truck", Color.FromHex("ff7043"), new Vector2(240, 120), new Vector2(-600, -420), sprite: UiSprites.Rounded(96, 30, 10));
        truck.Type = ImageType.Sliced;
        truck.RaycastTarget = false;
        foreach (var wx in new[] { -70f, 70f })
            UiBuilder.Image(truck.Transform, "Wheel", Color.FromHex("263238"), new Vector2(64, 64), new Vector2(wx, -60), sprite: UiSprites.Disc(64)).RaycastTarget = false;
        overlay._truck = truck.RectTransform;

        DesktopOverlays.Label(screen.Transform, "Title", "Sprout Valley", 110, Ink, new Vector2(960, 150), new Vector2(0, 520), 6, Color.FromHex("1b5e20"));
        DesktopOverlays.Label(screen.Transform, "Tagline", "Grow a farm of your own", 56, Ink, new Vector2(960, 90), new Vector2(0, 410), 4, Color.FromHex("1b5e20"));

        // The chrome: the ad tag and the countdown on the left, the skip button on the right, progress below.
        var tag = UiBuilder.Image(root.Transform, "AdTag", Color.FromHex("000000") with { A = 0.55f }, new Vector2(640, 110), sprite: UiSprites.Rounded(64, 28, 0));
        tag.Type = ImageType.Sliced;
        tag.RaycastTarget = false;
        DesktopOverlays.Pin(tag.RectTransform, new Vector2(0, 1), new Vector2(40, -60));
        overlay._countdown = DesktopOverlays.Label(tag.Transform, "Countdown", "", 38, Ink, new Vector2(610, 100));

        var skip = UiBuilder.Image(root.Transform, "SkipBtn", Color.FromHex("ffffff") with { A = 0.92f }, new Vector2(300, 110), sprite: UiSprites.Rounded(64, 28, 4));
        skip.Type = ImageType.Sliced;
        DesktopOverlays.Pin(skip.RectTransform, new Vector2(1, 1), new Vector2(-40, -60));
        overlay._skipLabel = DesktopOverlays.Label(skip.Transform, "Text", "", 50, Color.FromHex("263238"), new Vector2(290, 100));
        var button = skip.GameObject.AddComponent<Button>();
        // The button works from the first frame. Its result depends on the kind: Decline gives 0
        // for a rewarded video and 1 for an interstitial.
        button.OnClick.AddListener(overlay.Decline);
        if (rewarded)
        {
            var hint = DesktopOverlays.Label(root.Transform, "SkipHint", DesktopOverlays.Term(DesktopOverlays.TermSkipHint), 36, Color.FromHex("cfd8dc"), new Vector2(600, 60));
            DesktopOverlays.Pin(hint.RectTransform, new Vector2(1, 1), new Vector2(-40, -180));
            hint.Alignment = TextAnchor.MiddleRight;
        }

        var track = UiBuilder.Image(root.Transform, "ProgressTrack", Color.FromHex("37474f"), new Vector2(1000, 24), sprite: UiSprites.Rounded(32, 12, 0));
        track.Type = ImageType.Sliced;
        track.RaycastTarget = false;
        DesktopOverlays.Pin(track.RectTransform, new Vector2(0.5f, 0), new Vector2(0, 120));
        var bar = UiBuilder.Image(track.Transform, "Progress", Color.FromHex("ffca28"), new Vector2(0, 24), sprite: UiSprites.Rounded(32, 12, 0));
        bar.Type = ImageType.Sliced;
        bar.RaycastTarget = false;
        // Pinned by its left edge, the bar starts at width 0 and grows to the right as Refresh
        // widens it.
        DesktopOverlays.Pin(bar.RectTransform, new Vector2(0, 0.5f), Vector2.Zero);
        overlay._progress = bar.RectTransform;
        overlay._progressWidth = 1000;
        // The countdown and skip label were made empty; this fills them before the first update.
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Skip (a rewarded video then grants nothing) or close (an interstitial counts as shown).</summary>
    public override void Decline() => Finish(Rewarded ? 0 : 1);

    protected override void Update()
    {
        if (Answered) return;
        Elapsed += Time.UnscaledDeltaTime;
        if (Elapsed >= Duration)
        {
            Finish(1);
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        var left = (int)MathF.Ceiling(MathF.Max(0, Duration - Elapsed));
        var seconds = left.ToString(CultureInfo.InvariantCulture);
        if (_countdown != null)
            _countdown.Content = DesktopOverlays.Term(DesktopOverlays.TermAdTag) + " · " +
                                 string.Format(CultureInfo.InvariantCulture, DesktopOverlays.Term(Rewarded ? DesktopOverlays.TermRewardIn : DesktopOverlays.TermEndsIn), seconds);
        if (_skipLabel != null) _skipLabel.Content = DesktopOverlays.Term(Rewarded ? DesktopOverlays.TermSkip : DesktopOverlays.TermClose);
        var t = Duration > 0 ? Math.Clamp(Elapsed / Duration, 0, 1) : 1;
        if (_progress != null) _progress.SizeDelta = new Vector2(_progressWidth * t, _progress.SizeDelta.Y);
        if (_sun != null) _sun.AnchoredPosition = new Vector2(250, 380 + 30 * MathF.Sin(Elapsed * 1.5f));
        if (_truck != null) _truck.AnchoredPosition = new Vector2(-600 + 1200 * t, -420 + 6 * MathF.Sin(Elapsed * 18));
        for (var i = 0; i < _plants.Count; i++)
            _plants[i].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * MathF.Sin(Elapsed * 2.4f + i));
    }
}

/// <summary>The banner: a strip along the bottom of the window with a small sponsored line.</summary>
public static class BannerStrip
{
    /// <summary>As tall as the band the game's layout keeps free for it.</summary>
    public const float Height = ScreenArea.BannerHeight;

    public static GameObject Build(Transform canvas)
    {
        var strip = UiBuilder.Image(canvas, "Banner", Color.FromHex("fafafa"), default);
        var rect = strip.RectTransform;
        // The anchors span the parent's width, so a width of 0 in SizeDelta means exactly as wide
        // as the canvas, while Height is taken as it is.
        rect.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, Height);
        rect.AnchoredPosition = Vector2.Zero;
        var edge = UiBuilder.Image(strip.Transform, "Edge", Color.FromHex("cfd8dc"), default);
        edge.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        edge.RectTransform.Pivot = new Vector2(0.5f, 1);
        edge.RectTransform.SizeDelta = new Vector2(0, 4);
        edge.RaycastTarget = false;

        var icon = UiBuilder.Image(strip.Transform, "Icon", Color.FromHex("4caf50"), new Vector2(110, 110), sprite: UiSprites.Rounded(64, 22, 4));
        icon.Type = ImageType.Sliced;
        icon.RaycastTarget = false;
        DesktopOverlays.Pin(icon.RectTransform, new Vector2(0, 0.5f), new Vector2(30, 0));
        DesktopOverlays.Label(icon.Transform, "Leaf", "SV", 48, Color.White, new Vector2(100, 100));

        var tag = UiBuilder.Image(strip.Transform, "AdTag", Color.FromHex("ffb300"), new Vector2(64, 36), sprite: UiSprites.Rounded(32, 10, 0));
        tag.Type = ImageType.Sliced;
        tag.RaycastTarget = false;
        DesktopOverlays.Pin(tag.RectTransform, new Vector2(0, 1), new Vector2(160, -18));
        DesktopOverlays.Label(tag.Transform, "Text", "AD", 24, Color.White, new Vector2(60, 34));

        // The icon ends at 30 + 110 = 140, so the text starts at 160 and ends at 720. The play
        // button takes the last 230 units, so the strip needs a canvas at least 950 wide to keep
        // the two apart.
        var line = DesktopOverlays.Label(strip.Transform, "Line", "Sprout Valley — grow your farm!", 40, Color.FromHex("263238"), new Vector2(560, 90));
        line.Alignment = TextAnchor.MiddleLeft;
        DesktopOverlays.Pin(line.RectTransform, new Vector2(0, 0.5f), new Vector2(160, -12));

        var play = UiBuilder.Image(strip.Transform, "Play", Color.FromHex("1e88e5"), new Vector2(200, 90), sprite: UiSprites.Rounded(64, 28, 6));
        play.Type = ImageType.Sliced;
        play.RaycastTarget = false;
        DesktopOverlays.Pin(play.RectTransform, new Vector2(1, 0.5f), new Vector2(-30, 0));
        DesktopOverlays.Label(play.Transform, "Text", "PLAY", 44, Color.White, new Vector2(190, 80));
        return strip.GameObject;
    }
}

/// <summary>The rating prompt: five stars, rate and later, in the game's dialog look.</summary>
public sealed class RatingPrompt : OverlayBase
{
    public static RatingPrompt Build(Transform canvas)
    {
        var frame = DialogFrame.Build(canvas.GameObject.World, "RatingPrompt", new Vector2(860, 760),
            DesktopOverlays.Term(DesktopOverlays.TermRateTitle), DesktopOverlays.Term(DesktopOverlays.TermRateBody));
        // The frame is built in the canvas's world and only then moved under the overlay canvas,
        // where it is stretched to fill it.
        frame.Root.Transform.SetParent(canvas, false);
        RectTransform.Of(frame.Root).Stretch();
        var dim = UiBuilder.Image(frame.Root.Transform, "Dim", Color.FromHex("000000") with { A = 0.45f }, default, stretch: true);
        // Moved to the first place among its siblings so that it is drawn behind the dialog; left
        // last, it would darken the dialog too.
        dim.Transform.SetSiblingIndex(0);
        frame.Body.RectTransform.AnchoredPosition = new Vector2(0, 90);
        frame.Body.RectTransform.SizeDelta = new Vector2(0, -160);
        var stars = UiBuilder.Rect(frame.Content.Transform, "Stars", new Vector2(700, 130), new Vector2(0, -90));
        // Each star: two squares turned against each other, with a small disc in the middle.
        for (var i = 0; i < 5; i++)
        {
            // Five stars centred on the row, at x = -280, -140, 0, 140 and 280. They are
            // decoration: no click on a star is handled, and no number of stars is reported.
            var star = UiBuilder.Rect(stars.Transform, "Star" + i, new Vector2(110, 110), new Vector2(-280 + i * 140, 0));
            // The same square at 0 and at 45 degrees gives a star with eight points.
            foreach (var turn in new[] { 0f, MathF.PI / 4 })
            {
                var point = UiBuilder.Image(star.Transform, "Point", Color.FromHex("ffc107"), new Vector2(84, 84), sprite: UiSprites.Rounded(64, 10, 6));
                point.Type = ImageType.Sliced;
                point.RaycastTarget = false;
                point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn);
            }
            UiBuilder.Image(star.Transform, "Heart", Color.FromHex("ffe082"), new Vector2(44, 44), sprite: UiSprites.Disc(64)).RaycastTarget = false;
        }
        // Placed on the frame's root, so that Finish takes the whole dialog away, dimming
        // included.
        var prompt = frame.Root.AddComponent<RatingPrompt>();
        var later = DialogFrame.AddButton(frame, "LaterBtn", DesktopOverlays.Term(DesktopOverlays.TermLater), BtnColor.Bulue, 300);
        var rate = DialogFrame.AddButton(frame, "RateBtn", DesktopOverlays.Term(DesktopOverlays.TermRate), BtnColor.Green, 300);
        later.OnClick.AddListener(prompt.Decline);
        // Closing the dialog counts as "later", so this way out also gives a result.
        frame.CloseButton.OnClick.AddListener(prompt.Decline);
        rate.OnClick.AddListener(prompt.Rate);
        return prompt;
    }

    public void Rate() => Finish(1);

    public override void Decline() => Finish(0);
}
