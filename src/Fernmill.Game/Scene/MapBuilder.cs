using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using static Fernmill.Game.Scene.SceneKit;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Scene;

public enum DecorationKind { Palm, Rock, Bush }

/// <summary>A decoration on an island, placed relative to the island's centre (x, z).</summary>
public readonly record struct IslandDecoration(DecorationKind Kind, Vector2 Position, float Scale, float Yaw);

/// <summary>A rectangle of a level map where no plant grows, relative to the island's centre (x, z).</summary>
public readonly record struct MapObstacle(string Name, Vector2 Min, Vector2 Max);

/// <summary>What one level map holds: the island's shape, its decorations and the field's obstacles.</summary>
public sealed record LevelMapLayout(int Level, IslandShape Island, IReadOnlyList<IslandDecoration> Decorations, IReadOnlyList<MapObstacle> Obstacles)
{
    /// <summary>The picture's sampling step when it is not the default (3); becomes the name of the picture object's child.</summary>
    public int? SamplingStep { get; init; }
}

/// <summary>
/// "Map": the twenty level maps in level order, all at the island's place (the game shows one and moves the
/// whole map from island to island). Each level map has, in child order: "Picture" (a sprite renderer lying
/// flat with its corner at the field's −x/−z corner; the field grows from there towards +x and +z), "Island"
/// (the island model), "Grass" (the grass plane on layer 16 covering the field, with its picture on child 0),
/// then the obstacles, each with its corners "Min" and "Max".
/// </summary>
public static class MapBuilder
{
    public const string PictureName = "Picture";
    public const string IslandName = "Island";
    public const string GrassName = "Grass";

    internal static GameObject Build(World world, SceneMaterials m)
    {
        var map = Child(world, null, "Map");
        for (var level = 1; level <= ScenePaths.LevelMaps; level++)
        {
            var levelMap = BuildLevelMap(map, DefaultLayout(level), m);
            levelMap.SetActive(level == 1);
        }
        return map;
    }

    internal static GameObject BuildLevelMap(GameObject map, LevelMapLayout layout, SceneMaterials m)
    {
        var level = layout.Level.ToString(CultureInfo.InvariantCulture);
        var levelMap = Child(map, "Map" + level, SceneLayout.IslandCentre);
        var half = SceneLayout.FieldSize / 2;

        // The map picture comes with the level's content; it is never shown in play.
        var picture = Child(levelMap, PictureName, new Vector3(-half, 0.01f, -half), new Vector3(90, 0, 0));
        picture.AddComponent<SpriteRenderer>();
        if (layout.SamplingStep is { } step) Child(picture, step.ToString(CultureInfo.InvariantCulture));

        var island = Child(levelMap, IslandName, layer: SceneLayers.Island);
        // No colliders here: the game fills every level map from its content (MapSceneContent), which gives the
        // island its ground, the walls along its rim and the landing from the bridge.
        Draw(island, IslandMesh(layout), m.Vertex);

        var grass = Child(levelMap, GrassName, new Vector3(0, 0.004f, 0), layer: SceneLayers.Grass);
        var grassMaterial = new Material("Grass" + level, layout.Island.GrassColor, ShaderKind.Grass);
        grassMaterial.SetFloat("_IsShow", 1);
        // Colliders go here: a thin box over the plane, the target of the blades' rays.
        Draw(grass, Primitives.Plane("GrassPlane", SceneLayout.FieldSize, SceneLayout.FieldSize), grassMaterial, castShadows: false);
        var grassPicture = Child(grass, "GrassPicture");
        grassPicture.AddComponent<SpriteRenderer>();
        grassPicture.SetActive(false);

        foreach (var o in layout.Obstacles)
        {
            var centre = (o.Min + o.Max) / 2;
            var obstacle = Child(levelMap, o.Name, new Vector3(centre.X, 0, centre.Y));
            Child(obstacle, "Min", new Vector3(o.Min.X - centre.X, 0, o.Min.Y - centre.Y));
            Child(obstacle, "Max", new Vector3(o.Max.X - centre.X, 0, o.Max.Y - centre.Y));
        }
        return levelMap;
    }

    /// <summary>Gives level map <paramref name="levelMap"/> its picture, sized to cover the field.</summary>
    public static void SetPicture(GameObject levelMap, Texture2D texture)
    {
        var r = levelMap.Transform.GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
        r.Sprite = new Sprite(texture.Name, texture, texture.Width / SceneLayout.FieldSize);
    }

    /// <summary>Gives level map <paramref name="levelMap"/> its grass picture (the grass plane's child 0).</summary>
    public static void SetGrassPicture(GameObject levelMap, Texture2D texture)
    {
        var r = levelMap.Transform.GetChild(2).GetChild(0).GameObject.GetComponent<SpriteRenderer>()!;
        r.Sprite = new Sprite(texture.Name, texture, texture.Width / SceneLayout.FieldSize);
    }

    /// <summary>
    /// The built-in layout of a level: a squarish island wide enough for the whole field, palms and rocks round
    /// its rim, and two or three rocks and palms in the field, each an obstacle. Seeded by the level, so every
    /// island differs a little.
    /// </summary>
    public static LevelMapLayout DefaultLayout(int level)
    {
        var rng = new Random(level * 7919);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var shape = new IslandShape
        {
            HalfWidth = R(3.55f, 3.8f),
            HalfDepth = R(3.6f, 3.75f),
            Squareness = R(5.5f, 7f),
            Roughness = 0.035f,
            Seed = level,
            Segments = 28,
        };

        var decorations = new List<IslandDecoration>();
        var obstacles = new List<MapObstacle>();
        var half = SceneLayout.FieldSize / 2;

        // Round the rim: palms near the corners, rocks and bushes along the sides, none where the bridge lands.
        for (var k = 0; k < 4; k++)
        {
            var a = (45 + 90 * k + R(-10, 10)) * MathF.PI / 180;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var edge = Primitives.IslandRadius(shape, dir);
            decorations.Add(new IslandDecoration(DecorationKind.Palm, dir * (edge - R(0.3f, 0.45f)), R(0.55f, 0.75f), R(0, 360)));
        }
        foreach (var side in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1) })
        {
            for (var k = 0; k < 2; k++)
            {
                var along = new Vector2(side.Y, side.X) * R(-2.2f, 2.2f);
                var edge = Primitives.IslandRadius(shape, side);
                var p = side * (edge - R(0.25f, 0.45f)) + along;
                decorations.Add(new IslandDecoration(k == 0 ? DecorationKind.Rock : DecorationKind.Bush, p, R(0.8f, 1.2f), R(0, 360)));
            }
        }

        // In the field: a rock and a palm (and on odd levels a second rock), clear of the way in from the bridge.
        var inField = level % 2 == 1 ? 3 : 2;
        var placed = new List<Vector2>();
        for (var k = 0; k < inField && placed.Count < inField; k++)
        {
            for (var attempt = 0; attempt < 40; attempt++)
            {
                var p = new Vector2(R(-half + 0.6f, half - 0.6f), R(-half + 0.6f, half - 0.6f));
                if (MathF.Abs(p.X) < 1.0f && p.Y < -half + 2.2f) continue;
                if (placed.Exists(q => Vector2.Distance(p, q) < 1.4f)) continue;
                placed.Add(p);
                var palm = k == 1;
                var kind = palm ? DecorationKind.Palm : DecorationKind.Rock;
                var scale = palm ? R(0.6f, 0.75f) : R(1.2f, 1.6f);
                decorations.Add(new IslandDecoration(kind, p, scale, R(0, 360)));
                var extent = palm ? 0.18f : 0.2f * scale;
                var name = (palm ? "Palm" : "Rock") + (k + 1).ToString(CultureInfo.InvariantCulture);
                obstacles.Add(new MapObstacle(name, p - new Vector2(extent), p + new Vector2(extent)));
                break;
            }
        }
        return new LevelMapLayout(level, shape, decorations, obstacles);
    }

    /// <summary>The island with its decorations baked in (one mesh, one draw).</summary>
    internal static Mesh IslandMesh(LevelMapLayout layout)
    {
        var b = new MeshBuilder();
        b.AddMesh(Primitives.Island("IslandBase", layout.Island));
        foreach (var d in layout.Decorations)
        {
            var at = Primitives.Trs(new Vector3(d.Position.X, 0, d.Position.Y), new Vector3(0, d.Yaw, 0), new Vector3(d.Scale));
            switch (d.Kind)
            {
                case DecorationKind.Palm:
                    Models.AddPalm(b, at, lean: 8 + d.Yaw % 10);
                    break;
                case DecorationKind.Rock:
                    b.AddIcosphere(0, 1f, Models.Rock, Primitives.Trs(new Vector3(0, 0.03f, 0), null, new Vector3(0.2f, 0.12f, 0.16f)) * at);
                    break;
                case DecorationKind.Bush:
                    b.AddIcosphere(0, 1f, Hex("4caf50"), Primitives.Trs(new Vector3(0, 0.06f, 0), null, new Vector3(0.14f, 0.11f, 0.14f)) * at);
                    break;
            }
        }
        return b.ToMesh("Island" + layout.Level.ToString(CultureInfo.InvariantCulture));
    }
}
