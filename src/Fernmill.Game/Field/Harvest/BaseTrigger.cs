using System.Numerics;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Scene;
using Fernmill.Game.Audio;
using Fernmill.Game.Economy;
using Fernmill.Game.Persistence;
using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Field;

/// <summary>
/// The base of every trigger volume: cutters (the blades, the walking driver's harvester) and the stores. A
/// collider tagged "Tree" that enters it is a plant and is cut at once, whatever the game state; a breakable tagged
/// "CutTree" bursts into its effect. Stores override the set-up and both reactions.
/// </summary>
public class BaseTrigger : Component
{
    /// <summary>Height above the plant's position at which its harvest item appears.</summary>
    public const float SeedRise = 0.1f;

    /// <summary>Not read by the cutting.</summary>
    public float speed;
    public GameManager? gameManager;
    /// <summary>The active vehicle, taken at each cut.</summary>
    public PlayerController? playerController;

    /// <summary>First-frame set-up: the object's collider (a box when it has none) becomes a trigger.</summary>
    protected override void Start()
    {
        var collider = GetComponent<Collider>() ?? AddComponent<BoxCollider>();
        collider.IsTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other) => TriggerAction(other.GameObject, true);

    protected override void OnTriggerExit(Collider other) => TriggerAction(other.GameObject, false);

    /// <summary>"Tree" entering: cut the plant. "CutTree" entering or leaving: hide it and burst its effect in its place.</summary>
    public virtual void TriggerAction(GameObject obj, bool isEnter)
    {
        var tag = obj.Tag;
        if (string.IsNullOrEmpty(tag) || tag == GameObject.Untagged) return;
        if (tag == ConstData.TreeTag)
        {
            if (isEnter) CutTree(obj);
            return;
        }
        if (tag != ConstData.CutTree) return;
        var position = obj.Transform.Position;
        obj.SetActive(false);
        if (GameManager.HasInstance) GameManager.Instance.GetPoolController().CreateObject(AssetPath.Templates_CutTree, position);
    }

    /// <summary>
    /// Cuts the plant whose cutting collider is <paramref name="obj"/>: the plant is hidden and recycled, its record
    /// becomes <see cref="TreeState.CutNoFly"/>, its harvest item jumps out of the field, and the vehicle slows by
    /// the plant's hardness until the cutting sound ends, 0.3 seconds after the last cut. A plant that is no longer standing is left alone,
    /// so two blades meeting it in one step cut it once.
    /// </summary>
    public virtual void CutTree(GameObject obj)
    {
        var plant = obj.Transform.Parent?.GameObject;
        var tree = plant?.GetComponent<TreeController>();
        if (plant == null || tree == null || !plant.ActiveInHierarchy) return;
        var record = tree.GetTreeData();
        if (record == null || !record.CheckTreeState(TreeState.NoCut)) return;

        gameManager = GameManager.Instance;
        playerController = gameManager.currentTransform;
        var pools = gameManager.GetPoolController();
        var data = DataController.Instance;

        if (!data.CheckGuidanceDic(ConstData.CutTree))
        {
            data.SetGuidanceDic(ConstData.CutTree);
            var arrow = gameManager.GetArrowController();
            arrow?.SetIsFollow(false);
            arrow?.SetChildSetActive(false);
        }

        var position = plant.Transform.Position;
        Boosters.BoosterSystem.OnCutOneWeed(position);

        plant.SetActive(false);
        tree.ChangeTreeData(false);

        var item = pools.CreateObject(record.prop, position + new Vector3(0, SeedRise, 0)).GetComponent<SeedController>()
                   ?? throw new InvalidOperationException($"the harvest item template of {record.prop} has no SeedController");
        var vehicle = playerController;
        item.MoveToPlayer(new MoveToPlayer(MarijuanaModel.SeedStrToMaterial(record.colorStr), record,
            vehicle != null ? vehicle.SeekMoveRoadLine : null));

        pools.Recycle(AssetPath.Templates_Tree, plant);

        var speedRate = ValueSystem.SetSpeedScaleAgainstWeed(true, ArchiveSystem.CurrentLevel, record.colorStr);
        InGameVibration.CutVibration(speedRate);
        Monetization.AdsSystem.OnCutWeed();
        var table = InGameStaticConfig.instance?.hardnessAndSpeed;
        var hard = table is { Count: > 0 } && speedRate < table[0].speedRate;
        vehicle?.SmokeCtrl(hard ? 1 : 0);
        // The cutting sound plays on until 0.3 s after the last cut; then the smoke turns normal and full speed returns.
        InGameAudios.PlayCut(Recover);
    }

    private static void Recover()
    {
        if (GameManager.HasInstance) GameManager.Instance.currentTransform?.SmokeCtrl(0);
        ValueSystem.SetSpeedScaleAgainstWeed(1, true);
    }
}

/// <summary>The walking driver's harvester volume: cuts plants with the base behaviour.</summary>
public sealed class HumanCutTreeController : BaseTrigger
{
    public void SetScale(float value) => Transform.LocalScale = new Vector3(value);
}

/// <summary>The walking driver's spinning harvester head: turns about its own up axis.</summary>
public sealed class HarvesterRotController : Component
{
    public float aroundSpeed = 10;
    public float speed = 1;
    public float resSpeed;

    protected override void Start() => resSpeed = aroundSpeed * speed;

    protected override void Update() => Transform.Rotate(new Vector3(0, resSpeed * Fernmill.Engine.Timing.Time.DeltaTime, 0));

    public void SetSpeed(float value)
    {
        speed = value;
        resSpeed = aroundSpeed * value;
    }

    /// <summary>Local scale: the tuning's base fan size (its default before the tuning is loaded) times <paramref name="value"/>.</summary>
    public void SetScale(float value) =>
        Transform.LocalScale = new Vector3((InGameStaticConfig.instance?.baseFanSize ?? InGameStaticConfig.DefaultBaseFanSize) * value);
}
