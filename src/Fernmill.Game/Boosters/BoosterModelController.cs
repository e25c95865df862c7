using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Persistence;
using Fernmill.Game.Visitors;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Boosters;

/// <summary>
/// A booster pick-up lying on the field (tag "BoosterModel"). It jumps out of the cut plant, then waits 20 seconds
/// for the vehicle. Driving onto it pauses its clock; the offer opens once the player stops steering: the finger
/// lifts (within <see cref="GraceSeconds"/> of rolling off it still counts) or the vehicle stands on it for
/// <see cref="StandSeconds"/>. Once open, the offer stays until the player takes or closes it, wherever the vehicle
/// rolls; closed without taking it, the pick-up waits again (drive off and back on to reopen it). Left alone it
/// vanishes and the next drop is timed from then. A level change clears it.
/// </summary>
public sealed class BoosterModelController : BaseStore
{
    public const float JumpHeight = 0.5f;
    public const float JumpHalfSeconds = 0.2f;
    /// <summary>Standing this long on the pick-up opens its offer even with the finger still down.</summary>
    public const float StandSeconds = 0.5f;
    /// <summary>A finger lifted this long after the vehicle rolled off the pick-up still opens its offer.</summary>
    public const float GraceSeconds = 3f;
    /// <summary>Less than this a frame (world units) is standing still.</summary>
    public const float StandStep = 1e-4f;

    public BoosterType type;
    public Collider? modelCollider;
    public DelayTimer? countTimer;
    /// <summary>The vehicle is off the pick-up.</summary>
    public bool isExit = true;

    private TweenSequence? _jump;
    /// <summary>The vehicle touched the pick-up; the offer opens when the player stops steering.</summary>
    private bool _waiting;
    private bool _offerOpen;
    private float _leftAt;
    private float _standing;
    private Vector3 _vehicleWas;

    /// <summary>Whether the offer waits for the player to stop steering.</summary>
    public bool OfferWaiting => _waiting;

    protected override void Awake()
    {
        modelCollider = GetComponent<Collider>();
        if (modelCollider != null) modelCollider.Enabled = false;
        CustomEventManager.OnListener(this, CustomEventNames.OnEnterNextLevel, (_, _) => World.Destroy(GameObject));
    }

    /// <summary>The jump out of the plant; then the pick-up can be driven onto and its 20 seconds run.</summary>
    public void Show()
    {
        var start = Transform.Position;
        _jump = Animate.Sequence()
            .Then(Animate.MoveY(Transform, start.Y + JumpHeight, JumpHalfSeconds).WithEase(Ease.OutCubic))
            .Then(Animate.MoveY(Transform, start.Y, JumpHalfSeconds).WithEase(Ease.InCubic))
            .ThenCall(() =>
            {
                _jump = null;
                if (modelCollider != null) modelCollider.Enabled = true;
                countTimer = this.DelayAction(GameStaticConfig.BoosterDisappearDuration, TimeUp);
            });
    }

    private void TimeUp()
    {
        countTimer = null;
        BoosterSystem.OnPickUpGone(this);
        BoosterSystem.ReGenerateInGameBooster();
        World.Destroy(GameObject);
    }

    public override void EnterAction(GameObject obj)
    {
        isExit = false;
        if (_offerOpen || _waiting) return;
        countTimer?.Pause();
        _waiting = true;
        _standing = 0;
        _vehicleWas = obj.Transform.Position;
    }

    public override void ExitAction(GameObject obj) => OnExit();

    /// <summary>The vehicle has left the pick-up: a waiting offer has <see cref="GraceSeconds"/> left; an open one stays.</summary>
    public void OnExit()
    {
        isExit = true;
        _leftAt = Time.TimeSinceStart;
        if (!_waiting && !_offerOpen) countTimer?.Resume();
    }

    protected override void Update()
    {
        if (!_waiting) return;
        var vehicle = Vehicle;
        if (vehicle == null) return;
        var at = vehicle.Transform.Position;
        _standing = Vector3.DistanceSquared(at, _vehicleWas) < StandStep * StandStep ? _standing + Time.DeltaTime : 0;
        _vehicleWas = at;
        if ((_standing > 0 && !InputState.PointerHeld) || (_standing >= StandSeconds && !isExit))
        {
            OpenOffer();
            return;
        }
        if (isExit && Time.TimeSinceStart - _leftAt > GraceSeconds)
        {
            // Driven over and on: the pick-up waits for the vehicle again.
            _waiting = false;
            countTimer?.Resume();
        }
    }

    private void OpenOffer()
    {
        _waiting = false;
        _offerOpen = true;
        DialogTasksForget(InGameArouse.ArouseBooster(type, () => World.Destroy(GameObject), null, _ =>
        {
            _offerOpen = false;
            if (IsDestroyed) return;
            if (isExit) countTimer?.Resume();
        }));
    }

    protected override void OnDestroy()
    {
        _jump?.Kill();
        countTimer?.Cancel();
        countTimer = null;
        BoosterSystem.OnPickUpGone(this);
    }

    private static void DialogTasksForget(Task task) => UI.GeneralDialogs.DialogTasks.Forget(task, "the booster offer");
}
