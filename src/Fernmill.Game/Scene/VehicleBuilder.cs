using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Persistence;
using static Fernmill.Game.Scene.SceneKit;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Scene;

/// <summary>How one truck looks; its load stack is laid out by its row of <see cref="TruckTable"/>.</summary>
internal sealed record TruckSpec(
    string Name,
    float Size,
    Color Paint,
    Color Accent,
    float SeedsScale)
{
    public TruckRow Row => TruckTable.Find(Name) ?? throw new InvalidOperationException($"truck \"{Name}\" has no row in the truck table");
}

/// <summary>
/// Builds the vehicles under "Home": the walking driver "-1" and the trucks "0".."4". Every vehicle is tagged
/// "Player" and faces +z. Trucks carry a row of spinning saw blades in front (under "che/Cuts": ten blade
/// groups of growing blade size, each with the sets "8".."20" holding that many blades), the matching housings
/// under "che/sawtooth", wheels, driver models, the load anchor "che/Seeds/Pos", the exhaust "Player/youtong",
/// a dust effect "Tracks" and the camera target "LookPoint".
/// </summary>
internal static class VehicleBuilder
{
    public const string PlayerTag = "Player";
    public const string LeafTag = "Leaf";
    public const string SeedsTag = "Seeds";

    /// <summary>Paint of the walking driver's harvester.</summary>
    public static readonly Color WalkerPaint = Hex("ff8a1f");

    /// <summary>The driver models every truck carries, by skin index (−1: no skin chosen yet).</summary>
    public static readonly DriverSkin[] Drivers = DriverModels.Skins;

    // The five trucks' looks; the anchor's parent "che/Seeds" is scaled so each load (laid out by the truck
    // table) sits on its truck's bed.
    public static readonly TruckSpec[] Trucks =
    [
        new("0", 1.0f, Hex("e53935"), Hex("ffd23f"), 2.75f),
        new("1", 1.08f, Hex("ffb300"), Hex("3c4650"), 0.45f),
        new("2", 1.18f, Hex("1e88e5"), Hex("ffffff"), 0.7f),
        new("3", 1.28f, Hex("43a047"), Hex("ffd23f"), 0.68f),
        new("4", 1.45f, Hex("8e24aa"), Hex("ff8a1f"), 0.75f),
    ];

    /// <summary>Radius of one blade of group <paramref name="group"/> (1..10).</summary>
    public static float BladeRadius(int group) => 0.055f * (1 + 0.11f * (group - 1));

    /// <summary>Shared meshes and materials of all vehicles.</summary>
    internal sealed class Kit
    {
        public readonly Mesh Saw = Models.Saw();
        public readonly Mesh Wheel = Models.Wheel(1f, 0.75f);
        public readonly Mesh[] Housings = new Mesh[ScenePaths.BladeGroups];
        public readonly Mesh[] DriverMeshes = new Mesh[Drivers.Length];
        public readonly Material SawMaterial = new("Sawtooth", Hex("c9d3dc"));
        public readonly Material Vertex;

        public Kit(Material vertex)
        {
            Vertex = vertex;
            for (var g = 1; g <= ScenePaths.BladeGroups; g++) Housings[g - 1] = Housing(g);
            for (var i = 0; i < Drivers.Length; i++) DriverMeshes[i] = DriverModels.Seated(Drivers[i]);
        }
    }

    public static void BuildAll(GameObject home, Vector3 parking, Material vertex)
    {
        var kit = new Kit(vertex);
        BuildWalker(home, parking, kit);
        foreach (var truck in Trucks) BuildTruck(home, parking, truck, kit);
    }

    // ----- trucks -------------------------------------------------------------------------------------------

    public static GameObject BuildTruck(GameObject home, Vector3 parking, TruckSpec t, Kit kit)
    {
        var s = t.Size;
        var row = t.Row;
        var root = Child(home, t.Name, parking, layer: SceneLayers.Vehicle);
        root.Tag = PlayerTag;
        root.SetActive(false);
        // A capsule as wide as the body, its middle a little ahead so it takes the walls with the front.
        SceneColliders.AddCharacter(root, 0.2f * s, 0.45f * s, 0.08f * s);

        var bedDepth = MathF.Max(0.27f * s, row.YCount * MathF.Abs(row.ZDis) * t.SeedsScale + 0.05f);
        var bedZ = -0.19f * s - bedDepth / 2;
        var rearWheelZ = -0.19f * s - MathF.Min(bedDepth * 0.5f, 0.12f * s);

        // Child 0: the painted body (its material is the skin).
        var body = Child(root, "Body");
        Draw(body, TruckBody(t, bedDepth), new Material("CarBody" + t.Name, t.Paint));

        var che = Child(root, "che");
        var wheels = Child(che, "Wheels");
        var frontR = 0.06f * s;
        var rearR = 0.08f * s;
        foreach (var (name, x, z, r) in new[]
                 {
                     ("FL", -0.15f * s, 0.15f * s, frontR), ("FR", 0.15f * s, 0.15f * s, frontR),
                     ("RL", -0.165f * s, rearWheelZ, rearR), ("RR", 0.165f * s, rearWheelZ, rearR),
                 })
            MeshChild(wheels, name, kit.Wheel, kit.Vertex, new Vector3(x, r, z), localScale: new Vector3(r * 0.8f, r, r));

        var headerZ = 0.26f * s + 0.07f;
        BuildBladeGroups(che, kit, headerZ, ring: false);
        BuildHousings(che, kit, headerZ);

        var peoples = Child(che, "Peoples", new Vector3(0, 0.17f * s, -0.1f * s), localScale: new Vector3(s));
        for (var i = 0; i < Drivers.Length; i++)
        {
            var d = MeshChild(peoples, Drivers[i].Name, kit.DriverMeshes[i], kit.Vertex);
            d.SetActive(i == 0);
        }

        var seeds = Child(che, "Seeds", new Vector3(0, 0.205f * s, bedZ), localScale: new Vector3(t.SeedsScale));
        Child(seeds, "Pos", new Vector3(-(row.XCount - 1) / 2f * row.XDis, 0, (row.YCount - 1) / 2f * -row.ZDis));

        var player = Child(root, "Player");
        BuildExhaust(player, new Vector3(0.085f * s, 0.42f * s, 0.19f * s));

        Draw(Child(root, "Frame"), TruckFrame(t, bedDepth, bedZ, headerZ), kit.Vertex);

        var tracks = Child(root, "Tracks", new Vector3(0, 0.02f, rearWheelZ - rearR));
        var dust = tracks.AddComponent<ParticleSystem>();
        Effects.Dust(dust);

        Child(root, "LookPoint", new Vector3(0, 0.2f * s, 0));
        return root;
    }

    private static Mesh TruckBody(TruckSpec t, float bedDepth)
    {
        var s = t.Size;
        var b = new MeshBuilder();
        var paint = Color.White;
        b.AddBox(new Vector3(0.24f, 0.075f, 0.22f) * s, paint, At(0, 0.118f * s, 0.15f * s), bottom: false);
        b.AddBox(new Vector3(0.18f, 0.02f, 0.14f) * s, paint * 0.9f, At(0, 0.16f * s, 0.13f * s), bottom: false);
        b.QuadFacing(new Vector3(-0.11f, 0.14f, 0.262f) * s, new Vector3(-0.07f, 0.14f, 0.262f) * s, new Vector3(-0.07f, 0.11f, 0.262f) * s, new Vector3(-0.11f, 0.11f, 0.262f) * s, Vector3.UnitZ, Models.Lamp);
        b.QuadFacing(new Vector3(0.07f, 0.14f, 0.262f) * s, new Vector3(0.11f, 0.14f, 0.262f) * s, new Vector3(0.11f, 0.11f, 0.262f) * s, new Vector3(0.07f, 0.11f, 0.262f) * s, Vector3.UnitZ, Models.Lamp);
        // A sunshade over the driver's seat, set back so the blades stay in view from behind.
        b.AddBox(new Vector3(0.22f, 0.025f, 0.17f) * s, paint, At(0, 0.38f * s, -0.11f * s));
        b.AddBox(new Vector3(0.26f, 0.03f, 0.22f) * s, paint * 0.85f, At(0, 0.115f * s, -0.07f * s), bottom: false);
        var rearZ = -0.19f * s - MathF.Min(bedDepth * 0.5f, 0.12f * s);
        foreach (var x in (ReadOnlySpan<float>)[-0.175f, 0.175f])
            b.AddBox(new Vector3(0.075f, 0.03f, 0.2f) * s, paint, At(x * s, 0.175f * s, rearZ), bottom: false);
        return b.ToMesh("TruckBody" + t.Name);
    }

    private static Mesh TruckFrame(TruckSpec t, float bedDepth, float bedZ, float headerZ)
    {
        var s = t.Size;
        var b = new MeshBuilder();
        var len = 0.45f * s + bedDepth;
        b.AddBox(new Vector3(0.2f * s, 0.05f * s, len), Models.SteelDark, At(0, 0.08f * s, 0.26f * s - len / 2), bottom: false);
        foreach (var (x, z) in new[] { (-0.095f, -0.18f), (0.095f, -0.18f), (-0.095f, -0.04f), (0.095f, -0.04f) })
            b.AddFrustum(4, 0.01f * s, 0.01f * s, 0.25f * s, Models.SteelDark, At(x * s, 0.12f * s, z * s), bottomCap: false, topCap: false, angleOffsetDegrees: 45);
        b.AddBox(new Vector3(0.11f, 0.04f, 0.09f) * s, Hex("4a4a4a"), At(0, 0.15f * s, -0.1f * s), bottom: false);
        b.AddFrustum(5, 0.016f * s, 0.014f * s, 0.26f * s, Models.Steel, At(0.085f * s, 0.16f * s, 0.19f * s), bottomCap: false);
        // The bed: a floor in the accent colour with low rails on three sides.
        var bw = 0.3f * s;
        b.AddBox(new Vector3(bw, 0.03f * s, bedDepth), t.Accent, At(0, 0.19f * s, bedZ), bottom: false);
        b.AddBox(new Vector3(0.02f * s, 0.05f * s, bedDepth), t.Accent * 0.85f, At(-bw / 2, 0.22f * s, bedZ), bottom: false);
        b.AddBox(new Vector3(0.02f * s, 0.05f * s, bedDepth), t.Accent * 0.85f, At(bw / 2, 0.22f * s, bedZ), bottom: false);
        b.AddBox(new Vector3(bw, 0.06f * s, 0.02f * s), t.Accent * 0.85f, At(0, 0.225f * s, bedZ - bedDepth / 2), bottom: false);
        // Arms reaching forward to the blade housing.
        foreach (var x in (ReadOnlySpan<float>)[-0.08f, 0.08f])
            b.AddBox(new Vector3(0.025f, 0.025f, headerZ - 0.22f * s), Models.SteelDark, At(x * s, 0.085f, (headerZ + 0.22f * s) / 2), bottom: false);
        return b.ToMesh("TruckFrame" + t.Name);
    }

    // ----- blades -------------------------------------------------------------------------------------------

    /// <summary>
    /// Ten groups under "Cuts"; group g holds the sets "8".."20" of blades of radius <see cref="BladeRadius"/>.
    /// In a row (trucks) up to ten blades stand side by side and larger sets stagger in two rows across the same
    /// width; in a ring (the walking driver's spinning head) the blades sit round the head.
    /// Only group 1 and its set "8" are shown at first; the blade controller picks the shown ones.
    /// </summary>
    private static void BuildBladeGroups(GameObject che, Kit kit, float headerZ, bool ring)
    {
        var cuts = Child(che, "Cuts");
        for (var g = 1; g <= ScenePaths.BladeGroups; g++)
        {
            var group = Child(cuts, g.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var r = BladeRadius(g) * (ring ? 0.6f : 1f);
            foreach (var setName in ScenePaths.BladeSets)
            {
                var n = int.Parse(setName, System.Globalization.CultureInfo.InvariantCulture);
                var set = Child(group, setName);
                for (var i = 0; i < n; i++)
                {
                    var p = ring ? RingSlot(i, n, r) : RowSlot(i, n, r, headerZ);
                    var blade = Child(set, "Saw" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), p,
                        new Vector3(0, i * 37f, 0), new Vector3(r), SceneLayers.Blade);
                    // Radius 1: the blade's scale makes it the blade's radius.
                    SceneColliders.AddCutter(blade, 1f);
                    Draw(blade, kit.Saw, kit.SawMaterial, castShadows: false);
                }
                set.SetActive(setName == "8");
            }
            group.SetActive(g == 1);
        }
    }

    /// <summary>Width of the blade row of group <paramref name="group"/> (the same for every set).</summary>
    public static float RowWidth(int group) => 14f * BladeRadius(group);

    private static Vector3 RowSlot(int i, int n, float r, float headerZ)
    {
        const float y = 0.035f;
        var width = 14f * r;
        if (n <= 10)
        {
            var step = width / n;
            return new Vector3(-width / 2 + step * (i + 0.5f), y, headerZ + r * 1.25f);
        }
        var perRow = (n + 1) / 2;
        var rowStep = width / perRow;
        var back = i < perRow;
        var k = back ? i : i - perRow;
        var x = -width / 2 + rowStep * (k + (back ? 0.5f : 1f));
        if (!back) x = Math.Min(x, width / 2 - r * 0.5f);
        return new Vector3(x, y + (back ? 0 : 0.006f), headerZ + r * (back ? 1.25f : 2.45f));
    }

    private static Vector3 RingSlot(int i, int n, float r)
    {
        var radius = MathF.Max(0.05f, 0.255f * r * n);
        var a = i * MathF.Tau / n;
        return new Vector3(MathF.Cos(a) * radius, 0.004f, MathF.Sin(a) * radius);
    }

    private static void BuildHousings(GameObject che, Kit kit, float headerZ)
    {
        var sawtooth = Child(che, "sawtooth", new Vector3(0, 0, headerZ));
        for (var g = 1; g <= ScenePaths.BladeGroups; g++)
        {
            var h = MeshChild(sawtooth, g.ToString(System.Globalization.CultureInfo.InvariantCulture), kit.Housings[g - 1], kit.Vertex);
            h.SetActive(g == 1);
        }
    }

    /// <summary>The bar the blades of group <paramref name="group"/> hang from, with skids at both ends.</summary>
    private static Mesh Housing(int group)
    {
        var r = BladeRadius(group);
        var w = RowWidth(group) + 2 * r;
        var b = new MeshBuilder();
        var yellow = Hex("ffd23f");
        b.AddBox(new Vector3(w, 0.025f, 0.035f), yellow, At(0, 0.055f, 0), bottom: false);
        foreach (var x in (ReadOnlySpan<float>)[-w / 2, w / 2])
            b.AddBox(new Vector3(0.02f, 0.05f, r * 3.8f), yellow * 0.85f, At(x, 0.035f, r * 1.7f), bottom: false);
        return b.ToMesh("Housing" + group);
    }

    // ----- the walking driver -------------------------------------------------------------------------------

    /// <summary>
    /// "-1": a worker pushing a spinning harvester head. "che" is the head (tagged "Leaf", it spins) with the
    /// blade groups "che/Cuts" in rings, their hubs "che/sawtooth" and the cutting volume "che/Cut/Sphere";
    /// "Player" is the worker with the exhaust "Player/youtong", the pole "Player/gan/gan" and the load rack
    /// tagged "Seeds"; "Effects" holds five speed effects (thresholds 0, 2, 4, 7, 10), "Power" the booster aura,
    /// "FootPrint" the point footprints are left at.
    /// </summary>
    public static GameObject BuildWalker(GameObject home, Vector3 parking, Kit kit)
    {
        var root = Child(home, "-1", parking, layer: SceneLayers.Vehicle);
        root.Tag = PlayerTag;
        // The worker and the motor unit; the head's blades reach a little beyond.
        SceneColliders.AddCharacter(root, 0.16f, 0.36f, 0.1f);

        var headPos = new Vector3(0, 0.035f, 0.3f);
        // Child 0: the harvester's motor unit over the head; its material is the skin.
        var body = Child(root, "Body", headPos);
        Draw(body, WalkerMotor(), new Material("CarBody-1", WalkerPaint));

        var che = Child(root, "che", headPos);
        che.Tag = LeafTag;
        Child(che, "Wheels");
        BuildBladeGroups(che, kit, 0, ring: true);
        var hubs = Child(che, "sawtooth");
        for (var g = 1; g <= ScenePaths.BladeGroups; g++)
        {
            var hub = MeshChild(hubs, g.ToString(System.Globalization.CultureInfo.InvariantCulture), kit.Wheel, kit.Vertex,
                new Vector3(0, 0.012f, 0), new Vector3(0, 0, 90), new Vector3(0.012f, 0.03f + 0.004f * g, 0.03f + 0.004f * g));
            hub.SetActive(g == 1);
        }
        var cut = Child(che, "Cut");
        // The hub's cutting volume under the head.
        SceneColliders.AddCutter(Child(cut, "Sphere", new Vector3(0, 0.02f, 0)), 0.08f);

        var player = Child(root, "Player");
        BuildExhaust(player, new Vector3(0.035f, 0.27f, -0.09f));
        var ganPivot = Child(player, "gan", new Vector3(0, 0.18f, 0.06f));
        var toHead = headPos + new Vector3(0, 0.05f, 0) - ganPivot.Transform.LocalPosition;
        var pitch = MathF.Atan2(-toHead.Y, toHead.Z) * 180f / MathF.PI;
        Draw(ganPivot, PolesMesh(toHead.Length()), kit.Vertex);
        ganPivot.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        // The inner "gan": a cutting volume along the pole's lower part.
        var gan = Child(ganPivot, "gan", new Vector3(0, 0, toHead.Length() * 0.6f), layer: SceneLayers.Blade);
        SceneColliders.AddTrigger(gan, Vector3.Zero, new Vector3(0.03f, 0.03f, toHead.Length() * 0.5f));
        var back = Child(player, "Back", new Vector3(0, 0.26f, -0.1f), localScale: new Vector3(3.5f));
        // The load's anchor, set so the 5 × 3 block of items is centred on the back.
        var rack = Child(back, "Pack", new Vector3(0.008f, 0, -0.004f));
        rack.Tag = SeedsTag;
        DriverModels.DressWalker(player, back, kit.Vertex, ganPivot.Transform.LocalPosition);

        var effects = Child(root, "Effects", headPos);
        for (var i = 0; i < 5; i++)
        {
            var e = Child(effects, "Speed" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Effects.Swirl(e.AddComponent<ParticleSystem>(), i);
            e.SetActive(i == 0);
        }
        var power = Child(root, "Power", new Vector3(0, 0.02f, 0.1f));
        Effects.Aura(power.AddComponent<ParticleSystem>());
        power.SetActive(false);
        Child(root, "FootPrint");
        Child(root, "LookPoint", new Vector3(0, 0.2f, 0.1f));
        return root;
    }

    private static Mesh WalkerMotor()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.07f, 0.05f, 0.07f), Color.White, At(0, 0.05f, 0), bottom: false);
        b.AddFrustum(5, 0.015f, 0.015f, 0.015f, Models.SteelDark, At(0, 0.075f, 0), bottomCap: false);
        return b.ToMesh("WalkerMotor");
    }

    private static Mesh PolesMesh(float length)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.014f, 0.014f, length), Models.Steel, At(0, 0, length / 2), bottom: false);
        b.AddBox(new Vector3(0.16f, 0.014f, 0.014f), Models.SteelDark, At(0, 0, 0), bottom: false);
        return b.ToMesh("Pole");
    }

    /// <summary>"youtong": child 0 the normal exhaust smoke, child 1 the heavy smoke shown while a hard plant slows the vehicle.</summary>
    private static void BuildExhaust(GameObject player, Vector3 pipeTop)
    {
        var youtong = Child(player, "youtong", pipeTop);
        var normal = Child(youtong, "Smoke");
        Effects.ExhaustSmoke(normal.AddComponent<ParticleSystem>(), heavy: false);
        var hard = Child(youtong, "HardSmoke");
        Effects.ExhaustSmoke(hard.AddComponent<ParticleSystem>(), heavy: true);
        hard.SetActive(false);
    }
}
