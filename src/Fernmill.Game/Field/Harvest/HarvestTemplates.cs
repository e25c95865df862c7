using Fernmill.Engine.Physics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Field;

/// <summary>
/// Gives the scene's pooled look-only templates their harvest behaviour: the harvest item ("Seed"), the rising sale
/// text ("Text"), the weed pile ("Weed") and the one-shot effects ("ChangeEffect", "PeopleEffect", "CutTree",
/// "LeftFootPrint", "RightFootPrint"). Each takes the template's built root and returns it dressed.
/// </summary>
public static class HarvestTemplates
{
    /// <summary>A harvest item: its controller and a solid box round its model (the rigid body comes with the first spawn).</summary>
    public static GameObject Seed(GameObject root)
    {
        var box = root.AddComponent<BoxCollider>();
        if (root.GetComponentInChildren<MeshRenderer>(true)?.Mesh is { } mesh)
        {
            box.Size = mesh.Bounds.Size;
            box.Center = mesh.Bounds.Center;
        }
        root.AddComponent<SeedController>();
        return root;
    }

    /// <summary>The rising sale text.</summary>
    public static GameObject Text(GameObject root)
    {
        root.AddComponent<TextController>();
        return root;
    }

    /// <summary>A weed pile.</summary>
    public static GameObject Weed(GameObject root)
    {
        root.AddComponent<EffectController>();
        return root;
    }

    /// <summary>A one-shot effect; its pool kind comes from its name.</summary>
    public static GameObject OneShot(GameObject root)
    {
        root.AddComponent<ChangeEffectController>();
        return root;
    }
}
