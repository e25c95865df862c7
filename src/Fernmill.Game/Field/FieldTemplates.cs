using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>
/// The field's content in the asset catalogue, all labelled "SceneUse": the plant template "Tree", the plant
/// placeholder "Create", the thirteen plant materials (keyed by colour code), the thirteen harvest-item materials
/// ("Seed" + code). The blade and body skins are the scene's (they follow each vehicle's own paint).
/// </summary>
public static class FieldTemplates
{
    public const string TreeKey = "Tree";
    public const string CreateKey = "Create";
    /// <summary>Tag of the plant's cutting collider (a direct child of the plant object).</summary>
    public const string TreeTag = "Tree";
    public const string ColliderName = "Collider";
    /// <summary>Radius of a plant's cutting collider (the plant object itself is not scaled, only its model).</summary>
    public const float ColliderRadius = 0.04f;
    /// <summary>Height of the collider's centre above the plant's position.</summary>
    public const float ColliderHeight = 0.06f;

    /// <summary>
    /// Registers the plant and harvest-item materials (by colour code and "Seed" + code) and the "Tree" and
    /// "Create" templates; the blade and body skins are the scene's.
    /// </summary>
    public static void Register(AssetCatalogue catalogue)
    {
        var label = PoolController.SceneUseLabel;
        var plantMaterials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var code in MarijuanaModel.strList)
        {
            var colour = Color.FromHex(code);
            var plant = new Material(code, colour);
            plantMaterials[code] = plant;
            catalogue.RegisterInstance(code, plant, label);
            // Harvest items are the plant's colour, a shade lighter so they stand out on the field.
            var seedKey = MarijuanaModel.SeedPrefix + code;
            catalogue.RegisterInstance(seedKey, new Material(seedKey, Color.Lerp(colour, Color.White, 0.25f)), label);
        }
        var defaultLook = plantMaterials[MarijuanaModel.strList[0]];
        catalogue.RegisterInstance(TreeKey, new Template(TreeKey, w => BuildTree(w, defaultLook)), label);
        catalogue.RegisterInstance(CreateKey, new Template(CreateKey, BuildCreate), label);
    }

    /// <summary>
    /// A plant: the object with the <see cref="TreeController"/>, its model "Tree" with the renderers "Leaf" and
    /// "Gan", and the cutting collider child tagged "Tree".
    /// </summary>
    public static GameObject BuildTree(World world, Material look)
    {
        var root = new GameObject(TreeKey, world);
        var model = new GameObject(TreeController.ModelName, world);
        model.Transform.SetParent(root.Transform, false);
        AddRenderer(model, TreeController.LeafName, PlantModels.Leaf(MarijuanaModel.strList[0])!, look);
        AddRenderer(model, TreeController.StemName, PlantModels.Stem, look);

        // The cutting collider: a trigger sphere the blades' trigger spheres meet.
        var collider = new GameObject(ColliderName, world) { Tag = TreeTag, Layer = Scene.SceneLayers.Plant };
        collider.Transform.SetParent(root.Transform, false);
        var sphere = collider.AddComponent<SphereCollider>();
        sphere.Radius = ColliderRadius;
        sphere.Center = new Vector3(0, ColliderHeight, 0);
        sphere.IsTrigger = true;

        root.AddComponent<TreeController>();
        return root;
    }

    public static GameObject BuildCreate(World world)
    {
        var root = new GameObject(CreateKey, world);
        root.AddComponent<CreateController>();
        return root;
    }

    private static void AddRenderer(GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
    }
}
