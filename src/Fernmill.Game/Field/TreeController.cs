using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>
/// A pooled plant: the visible model "Tree" with its renderers "Leaf" and "Gan" (the stem), and the record of
/// the plant it shows.
/// </summary>
public sealed class TreeController : Component, IPoolUse
{
    public const string ModelName = "Tree";
    public const string LeafName = "Leaf";
    public const string StemName = "Gan";

    public GameObject? treeObject;
    public Renderer? treeMesh;
    public Renderer? ganMesh;
    public TreeData? treeData;
    public float nowel;
    public float coast = 1;
    public bool isInCameraView;

    public void GetSpawn()
    {
        if (treeObject != null) return;
        var model = Transform.Find(ModelName) ?? throw new InvalidOperationException($"plant \"{Name}\" has no child \"{ModelName}\"");
        treeObject = model.GameObject;
        treeMesh = model.Find(LeafName)?.GameObject.GetComponent<Renderer>();
        ganMesh = model.Find(StemName)?.GameObject.GetComponent<Renderer>();
    }

    public void LoseSpawn()
    {
        SetTreeActive(true);
        treeData = null;
    }

    /// <summary>Links the record and dresses the model as the record's plant kind (its material and leaf shape).</summary>
    public void SetTreeData(TreeData data)
    {
        treeData = data;
        if (MarijuanaModel.CheckIsMaterialDic(data.colorStr)) SetMaterial(MarijuanaModel.StrToMaterial(data.colorStr));
        if (treeMesh is MeshRenderer leaf && PlantModels.Leaf(data.colorStr) is { } shape) leaf.Mesh = shape;
    }

    public TreeData? GetTreeData() => treeData;

    public AssetPath AssetPathName
    {
        get => Record.prop;
        set => Record.prop = value;
    }

    public string GetColorStr => Record.colorStr;

    public void SetTreeScale(float scale)
    {
        if (treeObject != null) treeObject.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>Gives the leaf and the stem <paramref name="material"/>.</summary>
    public void SetMaterial(Material material)
    {
        if (treeMesh != null) treeMesh.Material = material;
        if (ganMesh != null) ganMesh.Material = material;
    }

    public void SetTreeActive(bool show) => treeObject?.SetActive(show);

    /// <summary>
    /// The plant has been cut: its record becomes <see cref="TreeState.CutNoFly"/> (or <see cref="TreeState.NoSell"/>
    /// when <paramref name="isOverBagCapacity"/>) and joins the level's cut list.
    /// </summary>
    public void ChangeTreeData(bool isOverBagCapacity)
    {
        var data = Record;
        data.SetTreeState(isOverBagCapacity ? TreeState.NoSell : TreeState.CutNoFly);
        DataController.Instance.ChangeTreeDataLists(data);
    }

    private TreeData Record => treeData ?? throw new InvalidOperationException($"plant \"{Name}\" has no record");
}
