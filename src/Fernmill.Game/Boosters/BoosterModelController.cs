using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Persistence;
using Fernmill.Game.Visitors;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Boosters;

/// <summary>
/// A booster pick-up lying on the field (tag "BoosterModel"). It jumps out of the cut plant, then waits 20 seconds
/// for the vehicle; driving onto it opens the booster offer, which pauses its clock until the vehicle leaves. Left
/// alone it vanishes and the next drop is timed from then. A level change clears it.
/// </summary>
public sealed class BoosterModelController : BaseStore
{
    public const float JumpHeight = 0.5f;
    public const float JumpHalfSeconds = 0.2f;

    public BoosterType type;
    public Collider? modelCollider;
    public DelayTimer? countTimer;
    public bool isExit;

    private TweenSequence? _jump;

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
        countTimer?.Pause();
        DialogTasksForget(InGameArouse.ArouseBooster(type, () => World.Destroy(GameObject), _ =>
        {
            if (isExit) OnExit();
        }, null));
    }

    public override void ExitAction(GameObject obj) => OnExit();

    public void OnExit()
    {
        countTimer?.Resume();
        InGameArouse.LeaveBooster();
        isExit = true;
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
