using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>
/// Where things stand in the scene as built (level 1 before the base and map are placed for the level).
/// The base is a barge south of the island; the vehicle parks in the lane in front of a row of buildings
/// whose doors face −z, and reaches the island over the drawbridge at x = 0. Every next island lies 10 units
/// further along +x, and the base sails there with the triggers.
/// </summary>
public static class SceneLayout
{
    public static readonly Vector3 Parking = new(0, 0, -1.95f);
    public const float DeckWidth = 9.4f;
    public const float DeckDepth = 2.8f;
    /// <summary>z of the deck's north edge, where the drawbridge is hinged.</summary>
    public const float DeckNorth = 0f;
    public const float RowZ = -0.72f;
    public const float BridgeWidth = 0.9f;
    public const float BridgeLength = 1.05f;
    public static readonly Vector3 IslandCentre = new(0, 0, 4.3f);
    /// <summary>Side of the square field (the map picture's extent in world units).</summary>
    public const float FieldSize = 5.6f;
    public static readonly Vector3 GatePos = new(4.2f, 0, -1.95f);
    public const float WaterLevel = -0.3f;

    public static readonly Vector3 MuseumPos = new(-3.75f, 0, RowZ);
    public static readonly Vector3 SellPos = new(-2.45f, 0, RowZ);
    public static readonly Vector3 UpgradePos = new(-1.2f, 0, RowZ);
    public static readonly Vector3 ShopPos = new(1.2f, 0, RowZ);
    public static readonly Vector3 FactoryPos = new(2.45f, 0, RowZ);
    public static readonly Vector3 GasStationPos = new(3.75f, 0, RowZ);
}

/// <summary>Builds the base's four children after the vehicles: "InitPos", "Scene", "Arrows" and "Ground".</summary>
internal static class BaseBuilder
{
    public static void Build(GameObject home, SceneMaterials m)
    {
        Child(home, "InitPos", SceneLayout.Parking);

        var scene = Child(home, "Scene");
        BuildBase1(scene, m);
        BuildBase2(scene, m);
        BuildOther(scene, m);

        BuildPathArrows(home, m);

        var ground = Child(home, "Ground", new Vector3(0, 0, SceneLayout.DeckNorth - SceneLayout.DeckDepth / 2), layer: SceneLayers.Base);
        // Colliders go here: a box for the deck top (items land on layer 13) and walls round the deck's edge.
        Draw(ground, Models.Deck(SceneLayout.DeckWidth, SceneLayout.DeckDepth), m.Vertex);
    }

    /// <summary>"base1": the engine house; its "SmokeEffect" holds exactly the two funnels' smoke effects.</summary>
    private static void BuildBase1(GameObject scene, SceneMaterials m)
    {
        var leftFunnel = new Vector3(-0.35f, 0.72f, 0);
        var rightFunnel = new Vector3(0.35f, 0.72f, 0);
        var base1 = Child(scene, "base1", new Vector3(-3.6f, 0, -2.5f));
        Draw(base1, Models.EngineHouse(leftFunnel, rightFunnel), m.Vertex);
        var smoke = Child(base1, "SmokeEffect");
        foreach (var (name, at) in new[] { ("Smoke1", leftFunnel), ("Smoke2", rightFunnel) })
            Effects.FunnelSmoke(Child(smoke, name, at).AddComponent<ParticleSystem>());
    }

    /// <summary>"base2": the buildings that unlock, each drawn with its locked look until the game swaps the material, with its unlock effect on child 0.</summary>
    private static void BuildBase2(GameObject scene, SceneMaterials m)
    {
        var base2 = Child(scene, "base2");
        foreach (var (name, pos, mesh, locked) in new[]
                 {
                     ("GasStation", SceneLayout.GasStationPos, Models.GasStation(), m.GasStationLocked),
                     ("Museum", SceneLayout.MuseumPos, Models.Museum(), m.MuseumLocked),
                 })
        {
            var building = Child(base2, name, pos);
            Draw(building, mesh, locked);
            var fx = Child(building, "UnlockEffect", new Vector3(0, 0.5f, -0.3f));
            Effects.Burst(fx.AddComponent<ParticleSystem>(), 40, Hex("ffd23f"), Hex("ff6f91").WithAlpha(0), 1.2f, 1.6f, 0.05f, gravity: 2.5f, spread: 50);
            // Colliders go here: a box round the building so the vehicle drives round it.
        }
    }

    /// <summary>"Other": the recycling store ("sell"), the workshop ("upgrade"), the shop, the factory, the gate and deck props.</summary>
    private static void BuildOther(GameObject scene, SceneMaterials m)
    {
        var other = Child(scene, "Other");
        foreach (var (name, pos, mesh) in new[]
                 {
                     ("sell", SceneLayout.SellPos, Models.RecycleStore()),
                     ("upgrade", SceneLayout.UpgradePos, Models.Workshop()),
                     ("shop", SceneLayout.ShopPos, Models.Shop()),
                     ("factory", SceneLayout.FactoryPos, Models.Factory()),
                     ("gate", SceneLayout.GatePos, Models.Gate()),
                 })
            Draw(Child(other, name, pos), mesh, m.Vertex);
        Draw(Child(other, "Props"), Props(), m.Vertex);
    }

    /// <summary>Crates, barrels and a life ring dotted round the deck.</summary>
    private static Mesh Props()
    {
        var b = new MeshBuilder();
        var crate = Hex("d9a066");
        foreach (var (x, z, yaw) in new[] { (-4.45f, -1.5f, 10f), (-4.4f, -1.8f, -15f), (4.45f, -2.6f, 20f) })
            b.AddBox(new Vector3(0.2f, 0.2f, 0.2f), crate, At(x, 0.1f, z, yaw), bottom: false);
        foreach (var (x, z) in new[] { (-2.5f, -2.6f), (-2.28f, -2.65f), (2.6f, -2.6f) })
            b.AddFrustum(6, 0.08f, 0.08f, 0.2f, Hex("3f7fbf"), At(x, 0, z), bottomCap: false);
        b.AddFrustum(8, 0.12f, 0.12f, 0.04f, Hex("ff5a4f"), At(1.9f, 0, -2.6f), bottomCap: false);
        return b.ToMesh("Props");
    }

    /// <summary>"Arrows": chevrons on the ground from the bridge to the gate, hidden until the game shows the way.</summary>
    private static void BuildPathArrows(GameObject home, SceneMaterials m)
    {
        var arrows = Child(home, "Arrows");
        Vector3[] path = [new(0, 0.004f, 0.7f), new(0, 0.004f, -0.4f), new(0.5f, 0.004f, -1.45f), new(1.5f, 0.004f, -1.8f), new(2.5f, 0.004f, -1.92f), new(3.4f, 0.004f, -1.95f)];
        for (var i = 0; i < path.Length; i++)
        {
            var next = i + 1 < path.Length ? path[i + 1] : SceneLayout.GatePos;
            var dir = next - path[i];
            var yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
            MeshChild(arrows, "Arrow" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), m.Chevron, m.Vertex, path[i], new Vector3(0, yaw, 0));
        }
        arrows.SetActive(false);
    }
}
