using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The toast line for short messages and the next-level banner, on their own canvas ("ToastCanvas") above the
/// dialogs. The canvas is created once at start-up; a toast asked for before that is dropped.
/// </summary>
public sealed class ToastController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public ToastController? _instance;
        public bool _initialized;
        public Task? _initialization;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string TemplateKey = "ToastCanvas";
    public const float RiseFrom = 300f;
    public const float MagnifiedRise = 500f;
    public const float MagnifiedScale = 1.7f;
    public const float FadeSeconds = 0.2f;
    public const float HoldSeconds = 1f;
    public const float MagnifiedSeconds = 2.5f;
    public const float BannerInSeconds = 0.3f;
    public const float FlagFlightSeconds = 2.3f;
    public const float BannerHoldSeconds = 1.6f;

    public static ref ToastController? _instance => ref G._instance;
    public static ref bool _initialized => ref G._initialized;
    private static ref Task? _initialization => ref G._initialization;

    public CanvasGroup? toastBg;
    public Text? textToast;
    public GameObject? nextLevelToast;
    /// <summary>Where the banner's flag flies to.</summary>
    public Transform? flagPos;
    /// <summary>The toast's resting local position.</summary>
    public Vector3 originPos;
    public Tween? toastSequence;
    private Tween? _bannerSequence;

    protected override void Awake()
    {
        _instance = this;
        nextLevelToast?.SetActive(false);
        if (toastBg != null)
        {
            originPos = toastBg.Transform.LocalPosition;
            toastBg.Alpha = 0;
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        _instance = null;
    }

    /// <summary>First call: loads "ToastCanvas" and creates it; later calls share that work.</summary>
    public static Task Initialize()
    {
        if (_initialization == null || _initialization.IsFaulted || _initialization.IsCanceled) _initialization = Create();
        return _initialization;
    }

    private static async Task Create()
    {
        var template = await AddressableSystem.LoadAsset<Template>(TemplateKey);
        var world = World.Current ?? throw new InvalidOperationException("no world to create the toast canvas in");
        world.Instantiate(template);
        _initialized = true;
    }

    /// <summary>Shows a toast when the toast canvas exists; otherwise nothing happens.</summary>
    public static void OnShow(string content, bool magnify = false)
    {
        if (_instance is { IsDestroyed: false } toast) toast.Show(content, magnify);
        else Log.Warning("no toast canvas yet: \"" + content + "\" is not shown");
    }

    /// <summary>The next-level banner with a copy of <paramref name="flag"/> flying to its place.</summary>
    public static void ShowNextLevelToast(Transform flag)
    {
        if (_instance is { IsDestroyed: false } toast) toast.NextLevel(flag);
    }

    /// <summary>
    /// Rises from 300 units below its place and fades in; a normal toast rests at its place for a second, a
    /// magnified one keeps rising to 500 units above it while growing to 1.7 times its size; then it fades out.
    /// </summary>
    public void Show(string content, bool magnify)
    {
        if (toastBg == null) return;
        if (textToast != null) textToast.Content = content;
        toastSequence?.Kill();
        var group = toastBg;
        var t = group.Transform;
        t.LocalScale = Vector3.One;
        group.Alpha = 0;
        t.LocalPosition = originPos - new Vector3(0, RiseFrom, 0);
        var sequence = Animate.Sequence();
        if (magnify)
        {
            sequence.Then(Fade(group, 1, FadeSeconds))
                .At(0, Animate.LocalMove(t, originPos + new Vector3(0, MagnifiedRise, 0), MagnifiedSeconds).Linear())
                .At(0, Animate.Scale(t, MagnifiedScale, MagnifiedSeconds).Linear())
                .At(MagnifiedSeconds, Fade(group, 0, FadeSeconds));
        }
        else
        {
            sequence.Then(Animate.LocalMove(t, originPos, FadeSeconds).Linear())
                .With(Fade(group, 1, FadeSeconds))
                .ThenWait(HoldSeconds)
                .Then(Fade(group, 0, FadeSeconds));
        }
        toastSequence = sequence.Unscaled().WithTarget(this);
    }

    /// <summary>
    /// Shows the banner (growing in with a slight overshoot) while a copy of the flag flies to <see cref="flagPos"/>,
    /// doubling in size, in 2.3 s; 1.6 s later the copy and the banner go.
    /// </summary>
    public void NextLevel(Transform flag)
    {
        if (nextLevelToast == null) return;
        _bannerSequence?.Kill(complete: true);
        nextLevelToast.SetActive(true);
        var banner = nextLevelToast.Transform;
        banner.LocalScale = Vector3.One;
        var target = flagPos != null ? HudPictures.WorldPosition(flagPos) : HudPictures.ScreenCentre;
        banner.LocalScale = Vector3.Zero;
        var copy = HudPictures.Copy(flag.GameObject, Transform);
        var sequence = Animate.Sequence()
            .Then(Animate.Scale(banner, 1f, BannerInSeconds).WithEase(Ease.OutBack))
            .At(0, Animate.Move(copy.Transform, target, FlagFlightSeconds))
            .At(0, Animate.Scale(copy.Transform, 2f, FlagFlightSeconds))
            .ThenWait(BannerHoldSeconds)
            .ThenCall(() =>
            {
                if (!copy.IsDestroyed) copy.World.Destroy(copy);
                if (nextLevelToast is { IsDestroyed: false } b) b.SetActive(false);
            });
        _bannerSequence = sequence.Unscaled().WithTarget(this);
    }

    private static Tween Fade(CanvasGroup group, float to, float seconds) =>
        Animate.To(() => group.Alpha, a => group.Alpha = a, to, seconds).Linear();

    public static void Reset()
    {
        _instance = null;
        _initialized = false;
        _initialization = null;
    }
}
