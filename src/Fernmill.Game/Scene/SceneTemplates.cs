using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Assets;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Field;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>
/// The pooled object templates and the scene's shared materials, registered in the asset catalogue under the
/// label "SceneUse". Every instance of a template shares its meshes and materials, so a field of plants draws
/// in a few batches.
/// </summary>
public static class SceneTemplates
{
    public const string Label = "SceneUse";

    /// <summary>The template keys, in registration order.</summary>
    public static readonly string[] TemplateKeys =
    [
        "Seed", "Text", "Weed", "ChangeEffect", "PeopleEffect", "CutTree",
        "LeftFootPrint", "RightFootPrint", "Grass", "GrassEffect",
    ];

    /// <summary>Each vehicle's paint as built is its skin 1; skins 2..4 take the next colours of <see cref="SkinPalette"/>.</summary>
    private static IEnumerable<(string Truck, string Paint)> VehiclePaints() =>
        VehicleBuilder.Trucks.Select(t => (t.Name, t.Paint.ToHexRgb())).Prepend(("-1", VehicleBuilder.WalkerPaint.ToHexRgb()));

    private static readonly string[] SkinPalette = ["e53935", "1e88e5", "43a047", "ffb300", "8e24aa", "ff6f91", "00acc1", "ff8a1f"];

    private static readonly string[] SawtoothColors = ["c9d3dc", "ffd23f", "ff5a4f", "4fc3f7"];

    /// <summary>
    /// Registers the templates (keys <see cref="TemplateKeys"/>) and the materials the scene's objects switch to:
    /// "GasStation_Material" and "Museum_Material" (the buildings' unlocked looks), "Sawtooth_1".."Sawtooth_4"
    /// (blade skins) and "CarSkin{t}_{s}" for t = −1..4, s = 1..4 (vehicle skins). A material key the catalogue
    /// already holds is left as it is.
    /// </summary>
    internal static void Register(AssetCatalogue catalogue)
    {
        var k = new TemplateKit();
        foreach (var (key, build) in new (string, Func<World, GameObject>)[]
                 {
                     ("Seed", w => HarvestTemplates.Seed(Item(w, k))),
                     ("Text", w => HarvestTemplates.Text(FloatingText(w))),
                     ("Weed", w => HarvestTemplates.Weed(WeedPile(w, k))),
                     ("ChangeEffect", w => HarvestTemplates.OneShot(Burst(w, "ChangeEffect", k, p => Effects.Burst(p, 28, Hex("ffffff"), Hex("ffd23f").WithAlpha(0), 0.7f, 1.4f, 0.045f, gravity: 1.5f, spread: 70)))),
                     ("PeopleEffect", w => HarvestTemplates.OneShot(Burst(w, "PeopleEffect", k, p => Effects.Burst(p, 32, Hex("7cff6b"), Hex("ffd23f").WithAlpha(0), 0.9f, 1.1f, 0.05f, gravity: -0.5f, spread: 35)))),
                     ("CutTree", w => HarvestTemplates.OneShot(Burst(w, "CutTree", k, p => Effects.Burst(p, 14, Hex("58c24a"), Hex("2f7d32").WithAlpha(0), 0.6f, 0.9f, 0.03f, gravity: 3f, spread: 55)))),
                     ("LeftFootPrint", w => HarvestTemplates.OneShot(FootPrint(w, "LeftFootPrint", -0.025f, k))),
                     ("RightFootPrint", w => HarvestTemplates.OneShot(FootPrint(w, "RightFootPrint", 0.025f, k))),
                     ("Grass", w => GrassTuft(w, k)),
                     ("GrassEffect", w => Burst(w, "GrassEffect", k, p => Effects.Burst(p, 10, Hex("9be36b"), Hex("5fae3c").WithAlpha(0), 0.5f, 0.7f, 0.025f, gravity: 2.5f, spread: 50))),
                 })
            catalogue.RegisterInstance(key, new Template(key, build), Label);

        RegisterMaterial(catalogue, new Material("GasStation_Material", Color.White));
        RegisterMaterial(catalogue, new Material("Museum_Material", Color.White));
        for (var i = 0; i < SawtoothColors.Length; i++)
            RegisterMaterial(catalogue, new Material("Sawtooth_" + (i + 1).ToString(CultureInfo.InvariantCulture), Hex(SawtoothColors[i])));
        foreach (var (truck, paint) in VehiclePaints())
        {
            var first = Math.Max(0, Array.IndexOf(SkinPalette, paint));
            for (var s = 1; s <= 4; s++)
            {
                var color = s == 1 ? paint : SkinPalette[(first + s - 1) % SkinPalette.Length];
                RegisterMaterial(catalogue, new Material("CarSkin" + truck + "_" + s.ToString(CultureInfo.InvariantCulture), Hex(color)));
            }
        }
    }

    private static void RegisterMaterial(AssetCatalogue catalogue, Material material)
    {
        if (!catalogue.Contains(material.Name)) catalogue.RegisterInstance(material.Name, material, Label);
    }

    /// <summary>Meshes and materials shared by every instance of the templates.</summary>
    private sealed class TemplateKit
    {
        public readonly Mesh Leaf = Models.PlantLeaf();
        public readonly Mesh Stem = Models.PlantStem();
        public readonly Mesh Bale = Models.Bale();
        public readonly Mesh Tuft = Models.Tuft();
        public readonly Mesh Print = FootPrintMesh();
        public readonly Material Plant = new("PlantDefault", Hex("28a60c"));
        public readonly Material Seed = new("SeedDefault", Hex("d8b04a"));
        public readonly Material PrintMaterial = new("FootPrint", Hex("5a4030").WithAlpha(0.55f), ShaderKind.Unlit);
        public readonly Material Effect = new("SceneEffect", Color.White, ShaderKind.Unlit);
    }

    /// <summary>A harvest item: a bale drawn with the plant's item material. Colliders go here: a box round the bale.</summary>
    private static GameObject Item(World w, TemplateKit k)
    {
        var root = new GameObject("Seed", w);
        Draw(root, k.Bale, k.Seed);
        return root;
    }

    /// <summary>The floating sale text; the UI toolkit's text goes on child 0.</summary>
    private static GameObject FloatingText(World w)
    {
        var root = new GameObject("Text", w);
        Child(root, "Label");
        return root;
    }

    /// <summary>A weed pile: a burst of clippings and three tufts that take the plant's material.</summary>
    private static GameObject WeedPile(World w, TemplateKit k)
    {
        var root = new GameObject("Weed", w);
        var p = root.AddComponent<ParticleSystem>();
        // A burst of clippings thrown up and out: every cut is seen, and the pile's pooled object carries it.
        Effects.Burst(p, 10, Hex("b8f56a"), Hex("3f8f2a").WithAlpha(0), 0.5f, 0.9f, 0.034f, gravity: 2.6f, spread: 65);
        p.Material = k.Effect;
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3;
            var tuft = Child(root, "Tuft" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector3(MathF.Cos(a) * 0.02f, 0, MathF.Sin(a) * 0.02f), new Vector3(0, i * 50f, 0));
            Draw(tuft, k.Tuft, k.Plant, castShadows: false);
        }
        return root;
    }

    private static GameObject Burst(World w, string name, TemplateKit k, Action<ParticleSystem> setup)
    {
        var root = new GameObject(name, w);
        var p = root.AddComponent<ParticleSystem>();
        setup(p);
        p.Material = k.Effect;
        return root;
    }

    /// <summary>A footprint pressed into the ground with a little dust.</summary>
    private static GameObject FootPrint(World w, string name, float side, TemplateKit k)
    {
        var root = Burst(w, name, k, p => Effects.Burst(p, 4, Hex("e8d7b0").WithAlpha(0.8f), Hex("e8d7b0").WithAlpha(0), 0.4f, 0.25f, 0.03f, spread: 70));
        Draw(Child(root, "Print", new Vector3(side, 0.003f, 0)), k.Print, k.PrintMaterial, castShadows: false);
        return root;
    }

    private static GameObject GrassTuft(World w, TemplateKit k)
    {
        var root = new GameObject("Grass", w);
        Draw(root, k.Tuft, k.Plant, castShadows: false);
        return root;
    }

    /// <summary>A sole-shaped hexagon lying on the ground (4 triangles).</summary>
    private static Mesh FootPrintMesh()
    {
        var b = new MeshBuilder();
        Span<Vector3> sole = stackalloc Vector3[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6;
            sole[i] = new Vector3(MathF.Cos(a) * 0.014f, 0, MathF.Sin(a) * 0.03f);
        }
        b.PolygonFacing(sole, Vector3.UnitY, Color.White);
        return b.ToMesh("FootPrint");
    }
}
