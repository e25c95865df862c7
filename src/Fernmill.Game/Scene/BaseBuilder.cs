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
    /// <summary>z of the lane's middle, between the row's doors and the engine house.</summary>
    public const float LaneZ = -1.95f;
    /// <summary>Where the vehicle starts and comes back to between islands: in the lane, in front of the passage to the bridge.</summary>
    public static readonly Vector3 Parking = new(0, 0, LaneZ);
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
    public static readonly Vector3 GatePos = new(4.2f, 0, LaneZ);
    public const float WaterLevel = -0.3f;

    public static readonly Vector3 MuseumPos = new(-3.75f, 0, RowZ);
    /// <summary>The recycling store stands next to the bridge: a full load comes off the island straight into its door.</summary>
    public static readonly Vector3 SellPos = new(-1.0f, 0, RowZ);
    public static readonly Vector3 UpgradePos = new(-2.3f, 0, RowZ);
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
        Draw(ground, Models.Deck(SceneLayout.DeckWidth, SceneLayout.DeckDepth), m.Vertex);
        SceneColliders.AddDeck(ground, SceneLayout.DeckWidth, SceneLayout.DeckDepth);
        // The base sails from island to island: its colliders (and the vehicles') go with it.
        SceneColliders.MovesWithLevels(home);
    }

    /// <summary>"base1": the engine house; its "SmokeEffect" holds exactly the two funnels' smoke effects.</summary>
    private static void BuildBase1(GameObject scene, SceneMaterials m)
    {
        var leftFunnel = new Vector3(-0.35f, 0.72f, 0);
        var rightFunnel = new Vector3(0.35f, 0.72f, 0);
        var base1 = Child(scene, "base1", new Vector3(-3.6f, 0, -2.5f), layer: SceneLayers.Wall);
        Draw(base1, Models.EngineHouse(leftFunnel, rightFunnel), m.Vertex);
        SceneColliders.AddBlock(base1, Vector2.Zero, new Vector2(1.26f, 0.46f), 0.6f);
        var smoke = Child(base1, "SmokeEffect");
        foreach (var (name, at) in new[] { ("Smoke1", leftFunnel), ("Smoke2", rightFunnel) })
            Effects.FunnelSmoke(Child(smoke, name, at).AddComponent<ParticleSystem>());
    }

    /// <summary>"base2": the buildings that unlock, each drawn with its locked look until the game swaps the material, with its unlock effect on child 0.</summary>
    private static void BuildBase2(GameObject scene, SceneMaterials m)
    {
        var base2 = Child(scene, "base2");
        foreach (var (name, pos, mesh, locked, footprint) in new[]
                 {
                     // The gas station's kiosk and the posts of its canopy; the museum's plinth.
                     ("GasStation", SceneLayout.GasStationPos, Models.GasStation(), m.GasStationLocked, (Centre: new Vector2(0, 0.02f), Size: new Vector2(0.81f, 0.85f))),
                     ("Museum", SceneLayout.MuseumPos, Models.Museum(), m.MuseumLocked, (Centre: Vector2.Zero, Size: new Vector2(1.05f, 0.95f))),
                 })
        {
            var building = Child(base2, name, pos, layer: SceneLayers.Wall);
            Draw(building, mesh, locked);
            SceneColliders.AddBlock(building, footprint.Centre, footprint.Size, BuildingHeight);
            var fx = Child(building, "UnlockEffect", new Vector3(0, 0.5f, -0.3f));
            Effects.Burst(fx.AddComponent<ParticleSystem>(), 40, Hex("ffd23f"), Hex("ff6f91").WithAlpha(0), 1.2f, 1.6f, 0.05f, gravity: 2.5f, spread: 50);
            MarkDoor(building, m);
        }
    }

    /// <summary>"Other": the recycling store ("sell"), the workshop ("upgrade"), the shop, the factory, the gate and deck props.</summary>
    private static void BuildOther(GameObject scene, SceneMaterials m)
    {
        var other = Child(scene, "Other");
        foreach (var (name, pos, mesh, width) in new[]
                 {
                     ("sell", SceneLayout.SellPos, Models.RecycleStore(), 1.05f),
                     ("upgrade", SceneLayout.UpgradePos, Models.Workshop(), 1.0f),
                     ("shop", SceneLayout.ShopPos, Models.Shop(), 1.0f),
                     ("factory", SceneLayout.FactoryPos, Models.Factory(), 1.05f),
                 })
        {
            var building = Child(other, name, pos, layer: SceneLayers.Wall);
            Draw(building, mesh, m.Vertex);
            SceneColliders.AddBlock(building, Vector2.Zero, new Vector2(width, HouseDepth), BuildingHeight);
            MarkDoor(building, m);
        }
        FillGapsInRow(other);
        // The gate's two posts; the vehicle drives through the arch between them.
        var gate = Child(other, "gate", SceneLayout.GatePos, layer: SceneLayers.Wall);
        Draw(gate, Models.Gate(), m.Vertex);
        foreach (var z in (ReadOnlySpan<float>)[-Models.GatePostOffset, Models.GatePostOffset])
            SceneColliders.AddBlock(gate, new Vector2(0, z), new Vector2(Models.GatePostSize, Models.GatePostSize), BuildingHeight);
        AddSign(gate, "gate");

        var props = Child(other, "Props", layer: SceneLayers.Wall);
        Draw(props, Props(), m.Vertex);
        foreach (var (x, z, _) in Crates) SceneColliders.AddBlock(props, new Vector2(x, z), new Vector2(CrateSize), CrateSize);
        foreach (var (x, z) in Barrels) SceneColliders.AddBlock(props, new Vector2(x, z), new Vector2(2 * BarrelRadius), BarrelHeight);
    }

    /// <summary>What each building's board says and its colour, by object name.</summary>
    public static readonly Dictionary<string, (string Term, string Plate)> Signs = new()
    {
        ["sell"] = ("1200", "2e9e44"),
        ["upgrade"] = ("1201", "d9822b"),
        ["shop"] = ("1202", "7a4fc4"),
        ["factory"] = ("1203", "3f8f8a"),
        ["Museum"] = ("1204", "c4507a"),
        ["GasStation"] = ("1068", "c43f3f"),
        ["gate"] = ("1205", "2f6fb0"),
    };

    /// <summary>Height of the sign boards' anchor over a building's ground.</summary>
    public const float SignHeight = 0.8f;
    /// <summary>The board hangs over the door, at the front edge of the roof.</summary>
    public const float SignFront = -0.4f;
    /// <summary>Where a door's glowing pad lies, from the building's origin (on the store volume in front of the door).</summary>
    public static readonly Vector3 DropZoneOffset = new(0, 0.008f, -0.68f);

    /// <summary>The board over the building and the glowing pad in front of its door.</summary>
    private static void MarkDoor(GameObject building, SceneMaterials m)
    {
        AddSign(building, building.Name);
        // The recycling store's pad is the brightest: it is where every load goes.
        var zone = Child(building, "DropZone", DropZoneOffset);
        Draw(zone, m.DropZone, building.Name == "sell" ? m.DropZoneSell : m.DropZoneDoor, castShadows: false);
        zone.AddComponent<DropZonePulse>();
    }

    private static void AddSign(GameObject building, string key)
    {
        var (term, plate) = Signs[key];
        // The recycling store's board sits towards the bridge, clear of the HUD's left column in a narrow window.
        var x = key == "sell" ? 0.25f : 0f;
        var sign = Child(building, "Sign", new Vector3(x, SignHeight, SignFront));
        var board = sign.AddComponent<BuildingSign>();
        board.Term = term;
        board.PlateHex = plate;
    }

    /// <summary>
    /// Solid blocks in the slots between the row's houses, between the outer houses and the deck's side walls and
    /// between the inner houses and the bridge's lane, their fronts a little behind the houses' fronts: the row is
    /// one wall with doors in it, with no gap a vehicle could drive its nose into.
    /// </summary>
    private static void FillGapsInRow(GameObject other)
    {
        var fill = Child(other, "RowFill", layer: SceneLayers.Wall);
        float front = SceneLayout.RowZ - RowFillFront, back = SceneLayout.DeckNorth;
        foreach (var (from, to) in RowGaps)
            SceneColliders.AddBlock(fill, new Vector2((from + to) / 2, (front + back) / 2), new Vector2(to - from, back - front), BuildingHeight);
    }

    /// <summary>How far in front of the row's line the fill's front stands (the houses' fronts are 0.405–0.475 in front).</summary>
    private const float RowFillFront = 0.4f;

    /// <summary>The x ranges between the houses' footprints (with a little overlap into them).</summary>
    private static readonly (float From, float To)[] RowGaps =
    [
        (-SceneLayout.DeckWidth / 2, SceneLayout.MuseumPos.X - 0.5f),
        (SceneLayout.MuseumPos.X + 0.5f, SceneLayout.UpgradePos.X - 0.47f),
        (SceneLayout.UpgradePos.X + 0.47f, SceneLayout.SellPos.X - 0.5f),
        (SceneLayout.SellPos.X + 0.5f, -SceneLayout.BridgeWidth / 2),
        (SceneLayout.BridgeWidth / 2, SceneLayout.ShopPos.X - 0.47f),
        (SceneLayout.ShopPos.X + 0.47f, SceneLayout.FactoryPos.X - 0.5f),
        (SceneLayout.FactoryPos.X + 0.5f, SceneLayout.GasStationPos.X - 0.38f),
        (SceneLayout.GasStationPos.X + 0.38f, SceneLayout.DeckWidth / 2),
    ];

    /// <summary>Height of the buildings' blocks (above the vehicles; the roofs are not stood on).</summary>
    private const float BuildingHeight = 0.8f;
    /// <summary>Depth of the houses in the row (their doors face −z).</summary>
    private const float HouseDepth = 0.9f;
    private const float CrateSize = 0.2f, BarrelRadius = 0.08f, BarrelHeight = 0.2f;
    private static readonly (float X, float Z, float Yaw)[] Crates = [(-4.45f, -1.5f, 10f), (-4.4f, -1.8f, -15f), (4.45f, -2.6f, 20f)];
    private static readonly (float X, float Z)[] Barrels = [(-2.5f, -2.6f), (-2.28f, -2.65f), (2.6f, -2.6f)];

    /// <summary>Crates, barrels and a life ring dotted round the deck.</summary>
    private static Mesh Props()
    {
        var b = new MeshBuilder();
        var crate = Hex("d9a066");
        foreach (var (x, z, yaw) in Crates)
            b.AddBox(new Vector3(CrateSize), crate, At(x, CrateSize / 2, z, yaw), bottom: false);
        foreach (var (x, z) in Barrels)
            b.AddFrustum(6, BarrelRadius, BarrelRadius, BarrelHeight, Hex("3f7fbf"), At(x, 0, z), bottomCap: false);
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
