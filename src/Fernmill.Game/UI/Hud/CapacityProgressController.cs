using System.Globalization;
using Fernmill.Engine.Localization;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The carried-load bar: the load against the capacity, a glow when full, and an "infinite" look while the
/// capacity has no limit (the bought capacity or the unlimited-capacity booster). When the load becomes full the
/// player is told once ("1015") and the first-sale guidance is started ("FirstSellSeed").
/// </summary>
public sealed class CapacityProgressController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public float currentProgress;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string FullTerm = "1015";
    public const string ProgressFormat = "{0}<color=#00FF7F>/{1}</color>";
    public const float PulseScale = 1.1f;
    public const float PulseHalfSeconds = 0.7f;

    /// <summary>The fill of the last update (0 to 1).</summary>
    public static ref float currentProgress => ref G.currentProgress;

    public GameObject? normalProgress;
    public GameObject? infinityProgress;
    public Image? progressBar;
    public Text? textProgress;
    /// <summary>The glow shown while full (and while infinite).</summary>
    public GameObject? fx;
    public bool isInfinity;
    public Tween? infinitySeq;
    public int lastMax;
    public StuWeedProgressData progressData;

    private float _fill;

    /// <summary>The bar's fill as shown.</summary>
    public float Fill => _fill;

    protected override void Awake()
    {
        SetFill(0);
        if (ArchiveSystem.IsInitialized && (ArchiveSystem.MaxCapacity || Boosters.BoosterSystem.IsActive(BoosterType.InfinityCapacity)))
            SetInfinity();
        else
        {
            SetNormal();
            SetProgress(100, 100, false);
        }
        CustomEventManager.OnListener(this, CustomEventNames.OnWeedProgressUpdate, (_, data) =>
        {
            if (data is not StuWeedProgressData progress) return;
            progressData = progress;
            SetProgress(progress.carryingCapacity, progress.fullCapacity, true);
        });
        CustomEventManager.OnListener(this, CustomEventNames.OnInGameBoosterAdded, (_, data) =>
        {
            if (data is BoosterType.InfinityCapacity) SetInfinity();
        });
        CustomEventManager.OnListener(this, CustomEventNames.OnInGameBoosterRemoved, (_, data) =>
        {
            if (data is not BoosterType.InfinityCapacity || ArchiveSystem.MaxCapacity) return;
            if (GameManager.HasInstance) GameManager.Instance.GetEventController().OnWeedProgressUpdate();
            SetNormal();
        });
        CustomEventManager.OnListener(this, CustomEventNames.OnMaxCapacityObtained, (_, _) => SetInfinity());
    }

    protected override void OnDestroy() => infinitySeq?.Kill();

    /// <summary>
    /// Shows <paramref name="current"/> of <paramref name="max"/>. With <paramref name="checkFull"/>, a normal bar
    /// that reaches its capacity says so once, and again when the capacity shrank under a full load. A capacity of
    /// 0 or less shows an empty bar and is never full.
    /// </summary>
    public void SetProgress(int current, int max, bool checkFull)
    {
        currentProgress = max > 0 ? (float)current / max : 0f;
        if (textProgress != null)
            textProgress.Content = string.Format(CultureInfo.InvariantCulture, ProgressFormat, current, max);
        var wasFull = _fill >= 1f;
        if (checkFull && !isInfinity && max > 0 && current >= max && (!wasFull || max < lastMax)) OnFull();
        SetFill(currentProgress);
        fx?.SetActive(max > 0 && (current >= max || isInfinity));
        lastMax = max;
    }

    /// <summary>The infinite look with its endless pulse.</summary>
    public void SetInfinity()
    {
        normalProgress?.SetActive(false);
        infinityProgress?.SetActive(true);
        infinitySeq?.Kill();
        if (infinityProgress != null) infinityProgress.Transform.LocalScale = System.Numerics.Vector3.One;
        if (fx != null) fx.Transform.LocalScale = System.Numerics.Vector3.One;
        isInfinity = true;
        fx?.SetActive(true);
        if (infinityProgress == null && fx == null) return;
        var pulse = Animate.Sequence();
        if (infinityProgress != null)
            pulse.Then(Animate.Scale(infinityProgress.Transform, PulseScale, PulseHalfSeconds).Linear());
        if (fx != null)
            pulse.At(0, Animate.Scale(fx.Transform, PulseScale, PulseHalfSeconds).Linear());
        if (infinityProgress != null)
            pulse.At(PulseHalfSeconds, Animate.Scale(infinityProgress.Transform, 1f, PulseHalfSeconds).Linear());
        if (fx != null)
            pulse.At(PulseHalfSeconds, Animate.Scale(fx.Transform, 1f, PulseHalfSeconds).Linear());
        infinitySeq = pulse.WithLoops(-1).WithTarget(this);
    }

    /// <summary>The normal look; a bar that leaves the infinite look with a full load says it is full.</summary>
    public void SetNormal()
    {
        var fill = _fill;
        var wasInfinity = isInfinity;
        infinitySeq?.Kill();
        infinitySeq = null;
        normalProgress?.SetActive(true);
        infinityProgress?.SetActive(false);
        isInfinity = false;
        if (fx != null)
        {
            fx.Transform.LocalScale = System.Numerics.Vector3.One;
            fx.SetActive(fill >= 1f);
        }
        if (fill >= 1f && wasInfinity) OnFull();
    }

    /// <summary>Toasts "load full" magnified, then starts the first-sale guidance.</summary>
    public static void OnFull()
    {
        ToastController.OnShow(LocalizedStrings.Get(FullTerm), true);
        CustomEventManager.DispatchEvent(CustomEventNames.FirstSellSeed);
    }

    private void SetFill(float fill)
    {
        _fill = fill;
        if (progressBar != null) progressBar.FillAmount = fill;
    }
}
