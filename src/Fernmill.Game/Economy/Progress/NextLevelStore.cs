using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Economy.Stores;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Timer = Fernmill.Game.Kit.Timer;
using Fernmill.Game.Scene;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Economy.Progress;

/// <summary>
/// The gate to the next island ("NextLevelStore", at the island's edge). Entered with a star lit, it drives the
/// vehicle in and the level map opens; leaving for a level then runs the transfer: bridge up, the vehicle drives
/// off, its load is sold without counting as this island's harvest, the field of the new level is built while
/// the base slides over, bridge down, play.
/// </summary>
public sealed class NextLevelStore : BaseStore
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public int LeavingLevel;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public const string TargetName = ScenePaths.StoreParts.Target;
    public const string EffectName = "Effect";
    public const string RecycleStorePath = ScenePaths.RecycleStore;
    public const string WalkParameter = "Walk";
    public const float BridgeSeconds = 0.5f;
    public const float LeaveDelay = 0.5f;
    public const float ArriveDelay = 1f;

    /// <summary>The level the vehicle's load was harvested on, noted when a level is left; its prices pay the load.</summary>
    public static ref int LeavingLevel => ref G.LeavingLevel;

    /// <summary>The gate's highlight ("Effect").</summary>
    public GameObject? effect;
    /// <summary>Where the vehicle drives to ("Target").</summary>
    public Transform? targetPos;


    /// <summary>True while the transfer to the next island runs.</summary>
    public bool IsTransferring { get; private set; }

    protected override void Start()
    {
        base.Start();
        targetPos = Transform.Find(TargetName);
        effect = Transform.Find(EffectName)?.GameObject;
        ShowEffect(false);
        // The first star's reward lights the gate (the event hub's "ShowOverGameEffect" has no follow-up of its own).
        CustomEventManager.OnListener(this, CustomEventNames.ShowOverGameEffect, (_, _) => ShowEffect(true));
    }

    /// <summary>Switches the highlight, touching the object only when the state differs.</summary>
    public void ShowEffect(bool show)
    {
        if (effect != null && effect.ActiveSelf != show) effect.SetActive(show);
    }

    public override void EnterAction(GameObject obj)
    {
        var vehicle = Vehicle;
        if (!IslandProgressController.EnableNext)
        {
            vehicle?.PlayAnimator(WalkParameter, false);
            if (GameManager.HasInstance) GameManager.Instance.SetGameState(GameState.PLAY);
            return;
        }
        StopGuidanceArrow();
        var target = (targetPos ?? Transform).Position;
        if (vehicle == null)
        {
            Arrived();
            return;
        }
        vehicle.MoveNextPos(target, Arrived);
    }

    /// <summary>The vehicle has left the gate: it may be entered again.</summary>
    public override void ExitAction(GameObject obj) => currentName = "";

    private void Arrived()
    {
        // Registered before the map is announced, so a map that goes on at once finds the transfer ready; the hub
        // keeps the first registration of a name.
        if (GameManager.HasInstance)
        {
            var events = GameManager.Instance.GetEventController();
            events.AddEvent(CustomEventNames.OnEnterNextLevel, events.OnEnterNextLevel, TransferToNextLevel);
            events.DispatchEvent(CustomEventNames.OnEnterNextArea);
        }
        else CustomEventManager.DispatchEvent(CustomEventNames.OnEnterNextArea);
    }

    /// <summary>The guidance arrow stops following, hides and stops its path-arrow blink.</summary>
    private static void StopGuidanceArrow()
    {
        if (!GameManager.HasInstance || GameManager.Instance.GetArrowController() is not { } arrow) return;
        arrow.SetIsFollow(false);
        arrow.SetChildSetActive(false);
        arrow.StopLoop(false);
    }

    /// <summary>
    /// The five steps to the new island, one after another: (1) bridge up, map hidden, pooled objects back;
    /// (2) half a second; (3) the vehicle drives off; (4) the load is sold at the prices of the level it was
    /// harvested on, without counting, while the new level is prepared and the base slides over; (5) bridge down,
    /// a second's pause. Then play.
    /// </summary>
    public void TransferToNextLevel()
    {
        if (!GameManager.HasInstance) return;
        var manager = GameManager.Instance;
        var priceLevel = LeavingLevel > 0 ? LeavingLevel : ArchiveSystem.CurrentLevel;
        IsTransferring = true;
        ShowEffect(false);
        var steps = new Queue<Action<Action>>();
        steps.Enqueue(next =>
        {
            RotBridge(manager, false);
            manager.GetComponent<Vehicle.Cameras.InterludeController>()?.SetMapActive(false);
            manager.GetComponent<PoolController>()?.RecycleAll();
            next();
        });
        steps.Enqueue(next => this.DelayAction(LeaveDelay, next));
        steps.Enqueue(next =>
        {
            manager.SetGameState(GameState.RESET);
            var vehicle = Vehicle;
            if (vehicle == null) next();
            else vehicle.ToNextAnimation(next);
        });
        steps.Enqueue(next =>
        {
            var vehicle = Vehicle;
            vehicle?.SetTrackStatus(false);
            var store = World.Find(RecycleStorePath)?.GetComponent<RecycleStore>();
            if (store == null) Log.Error($"\"{RecycleStorePath}\" has no recycling store: the load stays on the vehicle");
            else
            {
                store.SetBoolValue(true, false);
                store.Sell(() =>
                {
                    store.SetBoolValue(false, true);
                    EventController.PublishWeedProgress();
                    CustomEventManager.DispatchEvent(CustomEventNames.OnNextLevelBagClear);
                }, priceLevel);
            }
            manager.PlayLandMoveEffect(true);
            _ = manager.ResetGame(() =>
            {
                Vehicle?.SetTrackStatus(true);
                next();
            }, reload: false);
        });
        steps.Enqueue(next =>
        {
            manager.PlayLandMoveEffect(false);
            RotBridge(manager, true);
            Vehicle?.ResetDir();
            this.DelayAction(ArriveDelay, next);
        });
        GameManager.WaterFall(steps, () =>
        {
            IsTransferring = false;
            LeavingLevel = 0;
            manager.SetGameState(GameState.PLAY);
        });
    }

    /// <summary>The drawbridge "Scene/bridge" turns down (open) or up (closed) in half a second (the game manager's bridge).</summary>
    private static void RotBridge(GameManager manager, bool isOpen)
    {
        var bridge = manager.Bridge;
        if (bridge == null || bridge.IsDestroyed) return;
        Animate.LocalRotate(bridge.Transform, isOpen ? Vector3.Zero : new Vector3(-90, 0, 0), BridgeSeconds);
    }
}
