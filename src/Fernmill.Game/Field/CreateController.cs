using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

using Fernmill.Game.Vehicle;
using Fernmill.Game.Kit;
using Fernmill.Game.Session;

namespace Fernmill.Game.Field;

/// <summary>
/// A pooled plant placeholder: given a record, it puts the matching object into the field, a plant for a
/// standing record and a harvest item for a cut one.
/// </summary>
public sealed class CreateController : Component, IPoolUse
{
    /// <summary>Scale of a plant's model on all three axes.</summary>
    public const float TreeScale = 1.7f;
    /// <summary>Height above the plant's position at which a harvest item is placed.</summary>
    public static readonly Vector3 SeedOffset = new(0, 0.11f, 0);

    public TreeData? treeData;
    public int updateTimes;
    public int updateFrameOn;

    public void SetTreeData(TreeData? data)
    {
        treeData = data;
        if (data != null) CreateObj();
    }

    /// <summary>A standing record gets a plant, a cut one (item on the ground) a harvest item, any other nothing.</summary>
    public void CreateObj()
    {
        if (treeData == null) return;
        switch (treeData.treeState)
        {
            case TreeState.NoCut:
                CreateTree();
                break;
            case TreeState.CutNoFly:
                CreateSeed();
                break;
        }
    }

    public void CreateTree() => CreateTreeController();

    /// <summary>Takes a pooled plant at the record's position, last among its container's children, linked and scaled.</summary>
    public TreeController CreateTreeController()
    {
        var data = Record;
        var go = FieldPools.Of(World).CreateObject(AssetPath.Templates_Tree, data.treePos);
        go.Transform.SetAsLastSibling();
        var tree = go.GetComponent<TreeController>() ?? throw new InvalidOperationException("the plant template has no TreeController");
        tree.SetTreeData(data);
        tree.SetTreeScale(TreeScale);
        return tree;
    }

    public void CreateSeed() => CreateSeedController();

    /// <summary>Takes a pooled harvest item of the record's kind just above the record's position, in its colour.</summary>
    public GameObject CreateSeedController()
    {
        var data = Record;
        var go = FieldPools.Of(World).CreateObject(data.prop, data.treePos + SeedOffset);
        var material = MarijuanaModel.SeedStrToMaterial(data.colorStr);
        var item = go.GetComponent<SeedController>();
        if (item == null)
        {
            foreach (var r in go.GetComponentsInChildren<Renderer>(true)) r.Material = material;
            return go;
        }
        // The item lies on the ground and flies to the active vehicle when it comes near.
        var vehicle = Session.GameManager.HasInstance ? Session.GameManager.Instance.GetPlayerController() : null;
        item.InitOnStage(new MoveToPlayer(material, data, vehicle == null ? null : vehicle.SeekMoveRoadLine));
        return go;
    }

    public void GetSpawn() { }

    public void LoseSpawn() => treeData = null;

    private TreeData Record => treeData ?? throw new InvalidOperationException("the placeholder has no record");
}

/// <summary>Finds the scene's pool controller (on the game manager's object) and remembers it.</summary>
internal static class FieldPools
{
    /// <summary>What this type keeps for one running game (a slot of the game's <see cref="Fernmill.Engine.StateRoot"/>).</summary>
    private sealed class PerGame
    {
        public PoolController? _pools;
    }

    private static PerGame G => Fernmill.Engine.StateRoot.Current.State<PerGame>();

    private static ref PoolController? _pools => ref G._pools;

    public static PoolController Of(World world)
    {
        if (_pools is { IsDestroyed: false } && _pools.World == world) return _pools;
        // The game manager's object holds it; the whole scene (tens of thousands of objects) is searched only without one.
        _pools = world.Find(nameof(Session.GameManager))?.GetComponent<PoolController>()
                 ?? world.FindObjectOfType<PoolController>(includeInactive: true)
                 ?? throw new InvalidOperationException("the scene has no PoolController");
        return _pools;
    }
}
