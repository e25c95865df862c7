using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;
using Fernmill.Game.UI;
using Fernmill.Game.UI.GeneralDialogs;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Boosters;

/// <summary>
/// The HUD's column of booster buttons: up to two kinds on offer at a time, each taken with a stored free use or
/// a rewarded video, and a countdown on the button of every kind that runs. The buttons slide out while the
/// vehicle is off the island. Buttons are made once per kind and reused.
/// </summary>
public sealed class BoosterBtnsController : Component
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public bool IsInIsland;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    /// <summary>How many kinds the column offers at most (offered plus running).</summary>
    public const int ColumnSize = 2;
    /// <summary>Distance between two buttons of the column.</summary>
    public const float Spacing = 200f;

    public Template? singleBtn;
    public readonly List<SingleBoosterBtnController> btns = new();

    /// <summary>Whether the vehicle is on the island (the buttons are in); it starts at the base.</summary>
    public static ref bool IsInIsland => ref G.IsInIsland;

    /// <summary>The offers still to come, one per timed-out kind.</summary>
    private readonly List<DelayTimer> _pendingOffers = new();

    protected override void Awake()
    {
        CustomEventManager.OnListener(this, CustomEventNames.OnConfigLoaded, (_, _) => OnConfigLoaded());
        CustomEventManager.OnListener(this, CustomEventNames.OnInGameRandomBoosterChanged, (_, _) => OnRandomChanged());
        CustomEventManager.OnListener(this, CustomEventNames.OnInGameBoosterAdded, (_, data) =>
        {
            if (data is not BoosterType type) return;
            var btn = FindOrCreate(type);
            btn.RealShow();
            SetBtnActive(btn, false);
            btn.OnBoosterGot();
        });
        // Every kind that ran out brings one more offer 30 to 45 s later, each on its own timer.
        CustomEventManager.OnListener(this, CustomEventNames.OnBoosterTimeOut, (_, _) =>
        {
            DelayTimer? offer = null;
            offer = this.DelayAction(GameStaticConfig.NextBoosterDuration, () =>
            {
                if (offer != null) _pendingOffers.Remove(offer);
                OfferOneMore();
            });
            if (offer != null) _pendingOffers.Add(offer);
        });
        CustomEventManager.OnListener(this, CustomEventNames.OnEnterBoat, (_, _) =>
        {
            IsInIsland = false;
            foreach (var b in btns) b.Hide(true);
        });
        CustomEventManager.OnListener(this, CustomEventNames.OnEnterIsland, (_, _) =>
        {
            IsInIsland = true;
            foreach (var b in btns) b.Show(true);
        });
    }

    /// <summary>The start: the offered buttons, a countdown for every running kind, then offers up to two in all.</summary>
    public void OnConfigLoaded()
    {
        RefreshOffered();
        var active = BoosterSystem.ListBoosterTypes.Where(BoosterSystem.IsActive).ToList();
        foreach (var type in active)
        {
            var btn = FindOrCreate(type);
            btn.RealShow();
            btn.OnBoosterGot();
            SetBtnActive(btn, false);
        }
        var n = ColumnSize - ArchiveSystem.BoosterRandomInGame.Count - active.Count;
        for (var i = 0; i < n; i++) OfferOneMore();
    }

    /// <summary>Offers one more kind, none of those whose buttons are showing.</summary>
    public void OfferOneMore()
    {
        var showing = btns.Where(b => b.GameObject.ActiveSelf).Select(b => b.boosterType).ToList();
        BoosterSystem.GenerateOneBoosterInUI(showing);
    }

    private void OnRandomChanged()
    {
        RefreshOffered();
        var offered = ArchiveSystem.BoosterRandomInGame;
        foreach (var b in btns)
            if (!offered.Contains(b.boosterType) && !BoosterSystem.IsActive(b.boosterType)) b.RealHide();
        Layout();
    }

    private void RefreshOffered()
    {
        foreach (var type in ArchiveSystem.BoosterRandomInGame)
        {
            var btn = FindOrCreate(type);
            btn.RealShow();
            SetBtnActive(btn, false);
        }
        Layout();
    }

    /// <summary>Slides <paramref name="btn"/> in while the vehicle is on the island, out otherwise.</summary>
    public static void SetBtnActive(SingleBoosterBtnController btn, bool doMove)
    {
        if (IsInIsland) btn.Show(doMove);
        else btn.Hide(doMove);
    }

    /// <summary>The button of <paramref name="type"/>, made from the template on first use.</summary>
    public SingleBoosterBtnController FindOrCreate(BoosterType type)
    {
        var found = btns.Find(b => b.boosterType == type);
        if (found != null) return found;
        var template = singleBtn ?? throw new InvalidOperationException("the booster column has no button template");
        var go = World.Instantiate(template, Transform);
        go.SetActive(false);
        var btn = go.GetComponent<SingleBoosterBtnController>() ?? throw new InvalidOperationException("the booster button template has no SingleBoosterBtnController");
        btn.SetContent(type);
        btns.Add(btn);
        return btn;
    }

    /// <summary>Stacks the visible buttons from the top of the column down, in sibling order.</summary>
    private void Layout()
    {
        var y = 0f;
        foreach (var b in btns.Where(b => b.GameObject.ActiveSelf).OrderBy(b => b.Transform.GetSiblingIndex()))
        {
            b.PlaceAt(y);
            y -= Spacing;
        }
    }

    /// <summary>How many offers are still to come.</summary>
    public int PendingOffers => _pendingOffers.Count;

    protected override void OnDestroy()
    {
        foreach (var offer in _pendingOffers) offer.Cancel();
        _pendingOffers.Clear();
    }
}

/// <summary>One booster button: the kind's icon and name, a free-use badge or a video mark, or its countdown.</summary>
public sealed class SingleBoosterBtnController : Component
{
    public const float SlideSpeed = 1000f;
    /// <summary>The slide of a button outside a laid-out column.</summary>
    public const float HideOffset = 200f;
    public const string VideoPlacement = "video_obtain_booster";

    public Image? btnIcon;
    public Button? btn;
    public GameObject? videoIcon;
    public Text? textFreeAmount;
    public Text? textCounter;
    public Text? textName;
    public BoosterType boosterType;
    public Vector3 originPos;
    public Tween? moveTweener;
    public LoopTimer? timerCounter;

    private RectTransform Rect => RectTransform.Of(GameObject);

    /// <summary>The button's place in the column (its anchored position; the layout owns the transform).</summary>
    private Vector2 Place
    {
        get => Rect.AnchoredPosition;
        set => Rect.AnchoredPosition = value;
    }

    protected override void Awake()
    {
        originPos = new Vector3(Place, 0);
        if (btn != null) CustomButtonSystem.AddPersistentListener(btn, OnBtnClick);
    }

    protected override void Start() =>
        CustomEventManager.OnListener(this, CustomEventNames.OnFreeBoosterUpdate, (_, _) =>
        {
            if (timerCounter == null) SwitchAmountVideo();
        });

    /// <summary>Whether the countdown is showing (the kind runs).</summary>
    public bool IsCounting => textCounter != null && textCounter.GameObject.ActiveSelf;

    /// <summary>Puts the button's home <paramref name="y"/> units below the column's top.</summary>
    public void PlaceAt(float y)
    {
        originPos = originPos with { Y = y };
        Place = Place with { Y = y };
    }

    /// <summary>The badge with the stored free uses, or the video mark when there are none.</summary>
    public void SwitchAmountVideo()
    {
        var free = ArchiveSystem.GetBoosterFreeTimeAmount(boosterType);
        videoIcon?.SetActive(free <= 0);
        textFreeAmount?.Transform.Parent?.GameObject.SetActive(free > 0);
        if (textFreeAmount != null) textFreeAmount.Content = free.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void SetContent(BoosterType type)
    {
        boosterType = type;
        SwitchAmountVideo();
        textCounter?.GameObject.SetActive(false);
        if (textName != null)
        {
            textName.Content = BoosterSystem.GetBoosterName(type, true);
            textName.GameObject.SetActive(true);
        }
        DialogTasks.Forget(LoadIcon(type), "the booster button's icon");
    }

    private async Task LoadIcon(BoosterType type)
    {
        var sprite = await BoosterSystem.GetBoosterIcon(type, BoosterIconStyle.Button);
        if (btnIcon == null || btnIcon.IsDestroyed || sprite == null) return;
        btnIcon.Sprite = sprite;
        btnIcon.SetNativeSize();
    }

    /// <summary>Spends a stored free use, or plays a video; either starts the kind.</summary>
    public void OnBtnClick()
    {
        if (BoosterSystem.IsActive(boosterType)) return;
        if (ArchiveSystem.GetBoosterFreeTimeAmount(boosterType) > 0)
        {
            BoosterSystem.Add(boosterType);
            ArchiveSystem.SubBoosterFreeTime(boosterType);
            return;
        }
        var type = boosterType;
        RewardVideo.Show(VideoPlacement, () => BoosterSystem.Add(type));
    }

    /// <summary>The kind runs: the countdown replaces the name and the badges, and the button takes no presses.</summary>
    public void OnBoosterGot()
    {
        videoIcon?.SetActive(false);
        textFreeAmount?.Transform.Parent?.GameObject.SetActive(false);
        textCounter?.GameObject.SetActive(true);
        textName?.GameObject.SetActive(false);
        if (btn != null) btn.Interactable = false;
        if (timerCounter != null) return;
        UpdateCounter();
        if (!IsCounting) return;
        timerCounter = this.LoopAction(1f, UpdateCounter, useRealTime: true);
    }

    /// <summary>Shows the time left; at the end the button is restored and the kind ends.</summary>
    public void UpdateCounter()
    {
        var end = BoosterSystem.EndTime(boosterType);
        var now = Clock.Now;
        if (textCounter != null) textCounter.Content = Helper.GetTimerString(now, end ?? now, true);
        if (end is { } e && e > now) return;
        RecoverBtnStatus();
        BoosterSystem.TimeOut(boosterType);
    }

    /// <summary>Back to an offer button, hidden until the kind is offered again.</summary>
    public void RecoverBtnStatus()
    {
        timerCounter?.Pause();
        timerCounter?.Cancel();
        timerCounter = null;
        SwitchAmountVideo();
        textCounter?.GameObject.SetActive(false);
        textName?.GameObject.SetActive(true);
        Hide(false);
        GameObject.SetActive(false);
        if (btn != null) btn.Interactable = true;
    }

    public void Show(bool doMove)
    {
        moveTweener?.Pause();
        if (!doMove)
        {
            Place = new Vector2(originPos.X, originPos.Y);
            // Back in place at once: pressable again, unless it counts down.
            if (btn != null) btn.Interactable = !IsCounting;
            return;
        }
        if (btn != null) btn.Interactable = false;
        moveTweener = SlideX(originPos.X)
            .OnCompleted(() =>
            {
                if (btn != null) btn.Interactable = !IsCounting;
            });
    }

    public void Hide(bool doMove)
    {
        moveTweener?.Pause();
        if (btn != null) btn.Interactable = false;
        var x = originPos.X + SlideOutDistance();
        if (!doMove)
        {
            Place = new Vector2(x, originPos.Y);
            return;
        }
        moveTweener = SlideX(x);
    }

    /// <summary>Room left between a slid-out button's widest part and the screen's edge.</summary>
    public const float SlideMargin = 12f;

    /// <summary>
    /// How far right the button slides to be off the screen: from its home to the right edge of the layer its column
    /// stands on, plus half its widest part (the name under the plate is wider than the plate) and a margin.
    /// Without a laid-out column (a button on its own) it is <see cref="HideOffset"/>.
    /// </summary>
    public float SlideOutDistance()
    {
        var rect = Rect;
        if (rect.ParentRect is not { } column || column.ParentRect is not { } layer) return HideOffset;
        var widest = rect.Size.X;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<RectTransform>() is { } part) widest = MathF.Max(widest, part.Size.X);
        // Centres along x in the layer's space (a rectangle's origin is its pivot).
        var columnPivot = column.AnchorReference.X + column.AnchoredPosition.X;
        var home = columnPivot + rect.AnchorReference.X + originPos.X + (0.5f - rect.Pivot.X) * rect.Size.X;
        return MathF.Max(0, layer.Rect.XMax - home) + widest / 2 + SlideMargin;
    }

    /// <summary>Slides the button's x to <paramref name="x"/> at <see cref="SlideSpeed"/>, whatever the time scale.</summary>
    private Tween SlideX(float x) =>
        Animate.To(() => Place.X, v => Place = Place with { X = v }, x, SlideSpeed).BySpeed().Linear().Unscaled().WithTarget(this);

    public void RealShow()
    {
        if (!GameObject.ActiveSelf) Transform.SetAsLastSibling();
        GameObject.SetActive(true);
    }

    public void RealHide() => GameObject.SetActive(false);

    protected override void OnDestroy()
    {
        moveTweener?.Kill();
        timerCounter?.Cancel();
    }
}
