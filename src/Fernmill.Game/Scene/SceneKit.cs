using System.Numerics;
using Fernmill.Engine.Mathematics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Game.Scene;

/// <summary>
/// Layers the scene puts its objects on, and what meets what (<see cref="SceneColliders.ConfigureLayers"/>):
/// <list type="table">
/// <item><term>0 Default</term><description>plants' cutting spheres (triggers) and harvest items; items land on 0, 11 and 13.</description></item>
/// <item><term>4 Water, 5 UI</term><description>drawn only; no colliders.</description></item>
/// <item><term>8 Blade</term><description>the blades' and the walking driver's cutting triggers; they meet only what they cut
/// (plants on 0), never the grounds, walls or store triggers.</description></item>
/// <item><term>9 Store</term><description>store and island-edge trigger volumes the vehicle drives into.</description></item>
/// <item><term>10 Vehicle</term><description>the vehicles and their character colliders.</description></item>
/// <item><term>11 Island</term><description>the island ground and the landing from the bridge: drivable, items land on it.</description></item>
/// <item><term>12 Wall</term><description>invisible edges round the deck, the bridge and the island, the buildings' and rocks'
/// blocks: they stop the vehicle and items, but are no landing surface.</description></item>
/// <item><term>13 Base</term><description>the base's deck and the drawbridge: drivable, items land on it.</description></item>
/// <item><term>16 Grass</term><description>the grass planes, the only layer the blades' rays test.</description></item>
/// </list>
/// </summary>
public static class SceneLayers
{
    public const int Default = 0;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>The vehicles' blades.</summary>
    public const int Blade = 8;
    /// <summary>Store and building trigger volumes.</summary>
    public const int Store = 9;
    /// <summary>The vehicles (their character colliders).</summary>
    public const int Vehicle = 10;
    /// <summary>The island ground (harvest items land on it).</summary>
    public const int Island = 11;
    /// <summary>Edges and blocks that stop the vehicle but are no landing surface for harvest items.</summary>
    public const int Wall = 12;
    /// <summary>The base's deck and the bridge (harvest items land on them).</summary>
    public const int Base = 13;
    /// <summary>The plants' cutting colliders: met by blades only (neighbouring plants and the vehicle ignore them).</summary>
    public const int Plant = 14;
    /// <summary>The grass planes, the only layer the blades' rays test.</summary>
    public const int Grass = 16;
}

/// <summary>Small helpers for building object trees in code.</summary>
internal static class SceneKit
{
    /// <summary>A new object under <paramref name="parent"/> (at the root when none) with a local placement.</summary>
    public static GameObject Child(World world, Transform? parent, string name, Vector3 localPosition = default,
        Vector3? localEuler = null, Vector3? localScale = null, int? layer = null)
    {
        var go = new GameObject(name, world);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        if (localEuler is { } e) go.Transform.LocalRotation = MathUtil.Euler(e);
        if (localScale is { } s) go.Transform.LocalScale = s;
        go.Layer = layer ?? parent?.GameObject.Layer ?? 0;
        return go;
    }

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition = default,
        Vector3? localEuler = null, Vector3? localScale = null, int? layer = null) =>
        Child(parent.World, parent.Transform, name, localPosition, localEuler, localScale, layer);

    /// <summary>Gives <paramref name="go"/> a mesh renderer drawing <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Draw(GameObject go, Mesh mesh, Material material, bool castShadows = true)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = castShadows;
        return r;
    }

    /// <summary>A child object that draws a mesh.</summary>
    public static GameObject MeshChild(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition = default,
        Vector3? localEuler = null, Vector3? localScale = null)
    {
        var go = Child(parent, name, localPosition, localEuler, localScale);
        Draw(go, mesh, material);
        return go;
    }

    public static Color Hex(string hex) => Color.FromHex(hex);

    public static Matrix4x4 At(float x, float y, float z, float yaw = 0, Vector3? scale = null) =>
        Primitives.Trs(new Vector3(x, y, z), yaw == 0 ? null : new Vector3(0, yaw, 0), scale);
}
