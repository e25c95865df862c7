using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.Tweens;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Field;

/// <summary>
/// What a harvest item is given when it enters the field: its material, the plant it came from, and the vehicle's
/// fly-to-vehicle procedure (item, vehicle, completion). The procedure is replaced when the player switches
/// vehicles, so items still lying in the field fly to the new one.
/// </summary>
public sealed class MoveToPlayer(Material material, TreeData treeData, Action<SeedController, PlayerController, Action?>? action)
{
    public Material material = material;
    public TreeData treeData = treeData;
    public Action<SeedController, PlayerController, Action?>? action = action;
}

/// <summary>
/// A pooled harvest item. Thrown out of the field by a cut (or placed by a plant placeholder), it lands, waits,
/// and is picked up as soon as the active vehicle is within its pick-up radius and has room; it then flies onto
/// the vehicle's stack. Selling flies it from the stack to the buyer and returns it to the pool.
/// <para>
/// Thousands may lie in the field, so the distance check is spread over <see cref="updateOffset"/> frames by the
/// plant's index: an item checks only on the frames where its counter equals its plant index modulo the spread,
/// and once due it checks every frame until it has been picked up and sent off.
/// </para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "the game names the state and its type, and the record and its operation, alike")]
public sealed class SeedController : Component, IPoolUse
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public readonly HashSet<PlayerController> Unfit = new(ReferenceEqualityComparer.Instance);
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    public enum SelfState
    {
        NONE = 0,
        STAND = 1,
        /// <summary>Lying in the field, ready to be picked up.</summary>
        MOVE = 2,
        SELL = 3,
    }

    public const float SpawnScale = 0.075f * 0.8f;
    public const float PooledScale = 0.15f;
    public const float SaleStartScale = 0.07f;
    public const float SaleEndScale = 0.05f;
    public const float SaleScaleSeconds = 1f;
    public const float SaleFlightSeconds = 0.7f;
    public const float SaleArcHeight = 0.2f;
    public const float PeopleNextSeedFlyTime = 0.03f;
    public const float ComeOnStageRise = 0.3f;
    public const float ComeOnStageDrop = 0.32f;
    public const float ComeOnStageStepSeconds = 0.2f;

    /// <summary>The layers an item lands on: default, the island ground and the base's deck.</summary>
    public static readonly LayerMask GroundLayers = LayerMask.GetMask(0, 11, 13);

    public SelfState selfState;
    public Renderer? seedMeshRenderer;
    /// <summary>Delay before the next item of a sale starts.</summary>
    public float nextSeedFlyTime = 0.05f;
    public float moveNextPosTime = 0.02f;
    public TreeData? treeData;
    /// <summary>The pick-up radius last used.</summary>
    public float dic;
    /// <summary>Picked up (counted on the vehicle); the flight has not started yet.</summary>
    public bool isFLyToman;
    public MoveToPlayer? moveToPlayer;
    public DataController? dataController;
    public GameManager? gameManager;
    public PlayerController? player;
    public TweenSequence? saleSeq;
    /// <summary>Frame counter, 0 … <see cref="updateOffset"/> − 1.</summary>
    public int updateTimes;
    /// <summary>The check frame: the plant index modulo <see cref="updateOffset"/>; the largest int until a record is given.</summary>
    public int updateFrameOn = int.MaxValue;
    public Vector3[] sellPathArray = new Vector3[3];
    public int updateOffset = 2 * GameStaticConfig.UpdatePerFrame;
    public Rigidbody? rigidbody;
    public BoxCollider? boxCollider;
    public float delayTime;
    /// <summary>Has landed.</summary>
    public bool isTouch;

    // Bumped whenever the item leaves or re-enters the pool, so a timer started for an earlier life does nothing.
    private int _life;

    // ----- pool -----------------------------------------------------------------------------------------------

    public void GetSpawn()
    {
        _life++;
        selfState = SelfState.STAND;
        Transform.LocalScale = new Vector3(SpawnScale);
        isTouch = false;
        seedMeshRenderer ??= GetComponentInChildren<Renderer>(true);
        rigidbody = GetComponent<Rigidbody>();
        if (rigidbody == null || rigidbody.IsDestroyed) rigidbody = AddComponent<Rigidbody>();
        // At rest until thrown: a placed item stays where it is put.
        rigidbody.IsKinematic = true;
        rigidbody.Velocity = Vector3.Zero;
        boxCollider ??= GetComponent<BoxCollider>();
        if (boxCollider != null) boxCollider.Enabled = true;
    }

    public void LoseSpawn()
    {
        _life++;
        Animate.KillTweensOf(Transform);
        saleSeq?.Kill();
        saleSeq = null;
        selfState = SelfState.NONE;
        isFLyToman = false;
        Transform.LocalScale = new Vector3(PooledScale);
        Transform.LocalRotation = Quaternion.Identity;
        treeData = null;
        moveToPlayer = null;
        updateFrameOn = int.MaxValue;
    }

    // ----- entering the field ---------------------------------------------------------------------------------

    /// <summary>Thrown out of the field by a cut: a backward-or-forward push along the vehicle's heading and an upward one.</summary>
    public void MoveToPlayer(object args)
    {
        var arg = args as MoveToPlayer ?? throw new ArgumentException("a harvest item is thrown with a MoveToPlayer record", nameof(args));
        moveToPlayer = arg;
        treeData = arg.treeData;
        updateFrameOn = treeData.treeIndex % updateOffset;
        isFLyToman = false;
        PublishProgress();
        SetMaterial(arg.material);
        if (rigidbody == null) return;
        rigidbody.IsKinematic = false;

        var config = Tuning;
        var n = GameRandom.Range(-30, 30);
        var b = MathF.Sin(n + 180); // radians
        var p = GameRandom.Range(config?.cornBehindMinForce ?? 0, config?.cornBehindMaxForce ?? 0);
        var q = GameRandom.Range(config?.cornUpMinForce ?? 0, config?.cornUpMaxForce ?? 0);
        var forward = ActiveVehicle?.Transform.Forward ?? Vector3.UnitZ;
        rigidbody.AddForce(forward * b * p + Transform.Up * q);
    }

    /// <summary>Placed by a plant placeholder: joins the level's cut list and pops up out of the ground.</summary>
    public void InitOnStage(MoveToPlayer arg)
    {
        moveToPlayer = arg;
        treeData = arg.treeData;
        DataController.Instance.ChangeTreeDataLists(arg.treeData);
        updateFrameOn = treeData.treeIndex % updateOffset;
        SetMaterial(arg.material);
        var life = _life;
        ComeOnStage(() => this.DelayAction(ComeOnStageStepSeconds, () =>
        {
            if (life == _life) SetState(SelfState.MOVE);
        }));
    }

    /// <summary>Up by 0.3 in 0.2 s, then down to 0.32 below that in 0.2 s, then <paramref name="callBack"/>.</summary>
    public void ComeOnStage(Action? callBack)
    {
        var top = Transform.LocalPosition.Y + ComeOnStageRise;
        Animate.LocalMoveY(Transform, top, ComeOnStageStepSeconds).Linear().OnCompleted(() =>
        {
            var down = Animate.LocalMoveY(Transform, top - ComeOnStageDrop, ComeOnStageStepSeconds).Linear();
            if (callBack != null) down.OnCompleted(callBack);
        });
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (isTouch || !GroundLayers.Contains(collision.Layer)) return;
        isTouch = true;
        var life = _life;
        this.DelayAction(Tuning?.seedTime ?? 0f, () =>
        {
            if (life == _life) SetState(SelfState.MOVE);
        });
    }

    // ----- pick-up --------------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (selfState != SelfState.MOVE || updateTimes % updateOffset != updateFrameOn)
        {
            Advance();
            return;
        }
        if (!isFLyToman)
        {
            // Whatever the outcome the counter stays, so the item checks again next frame.
            TryPickUp();
            return;
        }
        SendOff();
        Advance();
    }

    private void Advance()
    {
        updateTimes++;
        if (updateTimes >= updateOffset) updateTimes = 0;
    }

    private void TryPickUp()
    {
        dataController ??= DataController.Instance;
        if (!dataController.CheckOverBagCapacity()) return;
        var vehicle = ActiveVehicle;
        if (vehicle == null || !CanCarry(vehicle)) return;
        dic = vehicle.recycleDis;
        if (Vector3.DistanceSquared(Transform.Position, vehicle.Transform.Position) >= dic * dic) return;
        treeData?.SetTreeState(TreeState.NoSell);
        LeaveField();
        dataController.AddCutTreeNum(1);
        isFLyToman = true;
    }

    private void SendOff()
    {
        var vehicle = ActiveVehicle;
        if (vehicle == null) return;
        player = vehicle;
        selfState = SelfState.NONE;
        var fly = moveToPlayer?.action ?? vehicle.SeekMoveRoadLine;
        fly(this, vehicle, Arrived);
    }

    private void Arrived()
    {
        Transform.LocalRotation = Quaternion.Identity;
        PublishProgress();
    }

    /// <summary>The load and harvest progress, published through the gameplay event hub.</summary>
    private static void PublishProgress()
    {
        if (GameManager.HasInstance) GameManager.Instance.GetComponent<EventController>()?.OnWeedProgressUpdate();
    }

    /// <summary>No more physics: the rigid body goes and the collider is switched off (the item now rides the vehicle).</summary>
    public void LeaveField()
    {
        if (rigidbody != null && !rigidbody.IsDestroyed)
        {
            rigidbody.IsKinematic = true;
            rigidbody.DestroySelf();
        }
        rigidbody = null;
        if (boxCollider != null) boxCollider.Enabled = false;
    }

    // ----- state ----------------------------------------------------------------------------------------------

    public void SetState(SelfState state) => selfState = state;

    public bool CheckSelfState(SelfState state) => selfState == state;

    public void SetTreeData(TreeData data) => treeData = data;

    public TreeData? GetTreeData() => treeData;

    public void SetMaterial(Material material)
    {
        if (seedMeshRenderer != null) seedMeshRenderer.Material = material;
    }

    /// <summary>Back under the pool's "Seed" container and into the pool.</summary>
    public void ReturnToPool()
    {
        var pools = FieldPools.Of(World);
        pools.SetParent(Transform, AssetPath.Templates_Seed);
        pools.Recycle(AssetPath.Templates_Seed, GameObject);
    }

    // ----- sale -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Flies the item along a short arc to <paramref name="target"/> in 0.7 s and returns it to the pool; the next
    /// item's <paramref name="action"/> starts 0.05 s in. With <paramref name="isSHowText"/> a rising text shows
    /// <paramref name="coinNum"/> halfway.
    /// </summary>
    public void SellSeed(Vector3 target, bool isSHowText, string coinNum, Action? action)
    {
        var middle = StartSaleFlight(target, action);
        if (!isSHowText) return;
        var at = middle + new Vector3(GameRandom.Range(-0.05f, 0.05f), GameRandom.Range(-0.05f, 0.05f), GameRandom.Range(0f, 0.25f));
        FieldPools.Of(World).CreateObject<TextController>(AssetPath.Templates_Text, at)?.Rise(coinNum);
    }

    /// <summary>
    /// The same flight, with the payment <paramref name="amount"/> shown on the sale texts' board over the path's
    /// middle (payments in quick succession add up on one label there, and coins fly to the counter).
    /// </summary>
    public void SellSeed(Vector3 target, BigNumber amount, Action? action)
    {
        var middle = StartSaleFlight(target, action);
        SaleTextBoard.Of(World).Show(middle, amount);
    }

    /// <summary>Starts the flight to <paramref name="target"/>; returns the middle of its path.</summary>
    private Vector3 StartSaleFlight(Vector3 target, Action? action)
    {
        Transform.LocalScale = new Vector3(SaleStartScale);
        Animate.Scale(Transform, SaleEndScale, SaleScaleSeconds).Linear();
        var current = Transform.Position;
        var middle = (current + target) / 2;
        sellPathArray = [current, middle with { Y = current.Y + SaleArcHeight }, target];
        saleSeq = Animate.Sequence()
            .Then(Animate.Path(Transform, sellPathArray, SaleFlightSeconds, PathKind.Linear, 10).WithEase(Ease.InSine))
            .ThenCall(ReturnToPool);
        if (action != null) saleSeq.CallAt(GameManager.CheckIsPeople() ? PeopleNextSeedFlyTime : nextSeedFlyTime, action);
        return middle;
    }

    // Vehicles already reported as having no stacking layout (reported once each).
    private static HashSet<PlayerController> Unfit => G.Unfit;

    /// <summary>A vehicle without a stacking layout cannot take an item: said once, and the item keeps lying.</summary>
    private static bool CanCarry(PlayerController vehicle)
    {
        if (vehicle.carData?.childTarget?.Parent != null) return true;
        if (Unfit.Add(vehicle)) Log.Error($"vehicle \"{vehicle.Name}\" has no stacking layout: harvest items stay in the field");
        return false;
    }

    private static PlayerController? ActiveVehicle => GameManager.HasInstance ? GameManager.Instance.currentTransform : null;

    private static PlayerStatecConfig? Tuning =>
        GameManager.HasInstance ? GameManager.Instance.GetComponent<ConfigPlayerMessage>()?.GetPlayerStatecConfig() : null;
}
