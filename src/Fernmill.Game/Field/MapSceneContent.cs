using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Game.Scene;
using StbImageSharp;
using Fernmill.Game.Kit;

namespace Fernmill.Game.Field;

/// <summary>
/// One level map's content: its picture (rows from the bottom), its layout and, when the content has one, its
/// grass picture.
/// </summary>
public sealed record MapContent(int Number, Texture2D Picture, MapLayout Layout, Texture2D? GrassPicture = null);

/// <summary>
/// Fills the level maps under "Map" from the map pictures and layouts in content/maps ("map_{n}.png" and
/// "map_{n}.json"). Each level map's origin is its field's centre; its children are, in order:
/// <list type="number">
/// <item>"Picture": the map picture lying flat, its bottom-left corner (the field's min corner, where the
/// sampling starts) at the object's position, covering the field; a child named with the sampling step when the
/// step is not 3; inactive (the picture is never shown);</item>
/// <item>"Island": the island ground built from the picture's land;</item>
/// <item>"Grass": the grass plane over the field on layer 16, with its grass picture on child 0;</item>
/// <item>one object per obstacle of the layout, named as there, with the corners "Min" and "Max" and a model;</item>
/// <item>"Object" with one child per plant-free rectangle of the layout (paths), each with the two corners.</item>
/// </list>
/// </summary>
public static class MapSceneContent
{
    public const int LevelMapCount = CreateMapController.LevelCounts;
    public const int GrassLayer = 16;
    public const int IslandLayer = 11;
    public const int GrassPictureSide = 256;
    public const string PictureName = "Picture";
    public const string IslandName = "Island";
    /// <summary>The landing from the bridge onto the island, relative to the level map (where the island has one).</summary>
    public const string LandingPath = IslandName + "/" + SceneColliders.LandingName;
    public const string GrassName = "Grass";
    public const string GrassPictureName = "GrassPicture";
    public const string MinCornerName = "Min";
    public const string MaxCornerName = "Max";

    public static string PicturePath(string mapsDirectory, int number) => Path.Combine(mapsDirectory, $"map_{Text(number)}.png");
    public static string LayoutPath(string mapsDirectory, int number) => Path.Combine(mapsDirectory, $"map_{Text(number)}.json");
    public static string GrassPicturePath(string mapsDirectory, int number) => Path.Combine(mapsDirectory, $"grass_{Text(number)}.png");

    /// <summary>
    /// Decodes a PNG into a texture with the engine's row order (row 0 at the bottom). Fully transparent pixels
    /// are stored as (0, 0, 0, 0), so an invisible pixel never reads as a plant colour.
    /// </summary>
    public static Texture2D DecodePicture(string name, byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        return new Texture2D(name, image.Width, image.Height, Pixels(image)) { FilterMode = FilterMode.Point };
    }

    /// <summary>
    /// As <see cref="DecodePicture"/>, but the pixels are decoded only when they are first read: its size comes from
    /// the PNG's header. A picture that is never drawn or sampled costs its file's bytes, not its pixels.
    /// </summary>
    public static Texture2D DeferredPicture(string name, byte[] png)
    {
        if (png.Length < 24 || png[12] != (byte)'I' || png[13] != (byte)'H' || png[14] != (byte)'D' || png[15] != (byte)'R')
            throw new InvalidOperationException("it is not a PNG picture (no header chunk)");
        var w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (w <= 0 || h <= 0) throw new InvalidOperationException($"its header gives a size of {w} × {h}");
        var texture = Texture2D.Deferred(name, w, h, () => Pixels(ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha)));
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    private static Color32[] Pixels(ImageResult image)
    {
        int w = image.Width, h = image.Height;
        var pixels = new Color32[w * h];
        var data = image.Data;
        for (var row = 0; row < h; row++)
        {
            var src = (h - 1 - row) * w * 4;
            var dst = row * w;
            for (var x = 0; x < w; x++, src += 4)
            {
                var a = data[src + 3];
                pixels[dst + x] = a == 0 ? default : new Color32(data[src], data[src + 1], data[src + 2], a);
            }
        }
        return pixels;
    }

    /// <summary>Reads map <paramref name="number"/> (its grass picture only when there is one); a missing or unreadable file fails naming it.</summary>
    public static MapContent Load(string mapsDirectory, int number)
    {
        var picture = ReadPicture(PicturePath(mapsDirectory, number), $"map_{Text(number)}");
        var grassPath = GrassPicturePath(mapsDirectory, number);
        // Only the island being played needs its grass picture's pixels.
        var grass = File.Exists(grassPath) ? ReadPicture(grassPath, $"grass_{Text(number)}", deferred: true) : null;
        return new MapContent(number, picture, MapLayout.Load(LayoutPath(mapsDirectory, number)), grass);
    }

    private static Texture2D ReadPicture(string path, string name, bool deferred = false)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return deferred ? DeferredPicture(name, bytes) : DecodePicture(name, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            var reason = string.IsNullOrWhiteSpace(e.Message) ? "its picture data is damaged or cut short" : e.Message;
            throw new MapLayoutException($"map picture \"{path}\": cannot be read ({reason})", e);
        }
    }

    /// <summary>Reads maps 1..<paramref name="count"/>, decoding the pictures in parallel.</summary>
    public static MapContent[] LoadAll(string mapsDirectory, int count = LevelMapCount)
    {
        var maps = new MapContent[count];
        Parallel.For(0, count, i => maps[i] = Load(mapsDirectory, i + 1));
        return maps;
    }

    /// <summary>Reads the maps and fills the level maps under <paramref name="map"/> with them.</summary>
    public static void Fill(Transform map, string mapsDirectory) => Fill(map, LoadAll(mapsDirectory));

    /// <summary>
    /// Gives level map i (child i of <paramref name="map"/>, created when missing) the content of
    /// <paramref name="maps"/>[i], replacing whatever children it had. Only the first level map stays active.
    /// </summary>
    public static void Fill(Transform map, IReadOnlyList<MapContent> maps)
    {
        var look = new MapLook();
        for (var i = 0; i < maps.Count; i++)
        {
            Transform levelMap;
            if (i < map.ChildCount) levelMap = map.GetChild(i);
            else
            {
                var go = new GameObject("Map" + Text(maps[i].Number), map.GameObject.World);
                go.Transform.SetParent(map, false);
                levelMap = go.Transform;
            }
            BuildLevelMap(levelMap, maps[i], look);
            levelMap.GameObject.SetActive(i == 0);
        }
    }

    /// <summary>The grass picture of level map <paramref name="number"/> (1-based) under <paramref name="map"/>, if it has one.</summary>
    public static Texture2D? GrassPicture(Transform map, int number) =>
        number >= 1 && number <= map.ChildCount
            ? map.GetChild(number - 1).Find(GrassName)?.Find(GrassPictureName)?.GameObject.GetComponent<SpriteRenderer>()?.Sprite?.Texture
            : null;

    /// <summary>The field's min corner in level-map space (the level map's origin is the field's centre).</summary>
    public static Vector3 FieldOrigin(MapLayout layout) => new(-layout.Side / 2, 0, -layout.Side / 2);

    private static void BuildLevelMap(Transform levelMap, MapContent content, MapLook look)
    {
        var world = levelMap.GameObject.World;
        foreach (var old in levelMap.Children.ToArray()) world.DestroyImmediate(old.GameObject);

        var layout = content.Layout;
        var origin = FieldOrigin(layout);
        var picture = content.Picture;
        var number = Text(content.Number);

        // 0: the picture, flat (its local y runs along world z), its corner at the field origin.
        var pictureGo = Child(levelMap, PictureName, origin + new Vector3(0, 0.01f, 0));
        pictureGo.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        pictureGo.Transform.LocalScale = new Vector3(1, (float)picture.Width / picture.Height, 1);
        var sprite = pictureGo.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite(picture.Name, picture, picture.Width / layout.Side) { Pivot = Vector2.Zero };
        if (layout.Step != CreateMapController.DefaultDensity) Child(pictureGo.Transform, Text(layout.Step), Vector3.Zero);
        pictureGo.SetActive(false);

        // 1: the island.
        var island = Child(levelMap, IslandName, Vector3.Zero);
        island.Layer = IslandLayer;
        var outline = IslandMesh.Outline(picture, layout.Side);
        var islandMesh = IslandMesh.Build("Island" + number, outline, origin);
        AddMesh(island, islandMesh, look.Ground);
        // The ground the vehicle drives on and harvest items land on: a slab under the grass top, as wide as the
        // island; walls along the beach's rim keep the vehicle on it, open where the bridge's landing arrives.
        var b = islandMesh.Bounds;
        SceneColliders.AddGround(island, new Vector2(b.Center.X, b.Center.Z), new Vector2(b.Size.X, b.Size.Z));
        SceneColliders.AddIslandEdge(island, IslandMesh.Rim(outline, origin), SceneColliders.BridgeEndIn(levelMap), look.Ground);

        // 2: the grass plane with its picture on child 0. The grass surface gives the plane its texture, its
        // ray target and shows it; until then the plane only marks the grass area.
        var grass = Child(levelMap, GrassName, origin + new Vector3(layout.Side / 2, 0.004f, layout.Side / 2));
        grass.Layer = GrassLayer;
        var grassMaterial = new Material("Grass" + number, new Color(0.48f, 0.79f, 0.31f), ShaderKind.Grass);
        grassMaterial.SetFloat("_IsShow", 1);
        AddMesh(grass, look.Plane(layout.Side), grassMaterial).Enabled = false;
        var grassPicture = Child(grass.Transform, GrassPictureName, Vector3.Zero);
        grassPicture.Layer = GrassLayer;
        // The content's grass picture, or the map picture at the grass picture's size.
        var grassTexture = content.GrassPicture ?? Resample(picture, GrassPictureSide, "Grass" + number);
        grassPicture.AddComponent<SpriteRenderer>().Sprite = new Sprite(grassTexture.Name, grassTexture, GrassPictureSide / layout.Side);
        grassPicture.SetActive(false);

        // 3…: the obstacles.
        foreach (var obstacle in layout.Obstacles)
        {
            var go = RectangleObject(levelMap, obstacle.Name, obstacle.Rect, origin);
            var model = look.Model(obstacle.Kind);
            if (model == null) continue;
            var r = obstacle.Rect;
            var shape = Child(go.Transform, "Model", Vector3.Zero);
            shape.Transform.LocalScale = new Vector3(r.Width, MathF.Min(r.Width, r.Depth), r.Depth);
            AddMesh(shape, model, look.Ground);
            // Rocks and huts stop the vehicle (a unit block, scaled with the model); ponds are driven over.
            if (obstacle.Kind is MapObstacleKind.Rock or MapObstacleKind.Hut)
            {
                shape.Layer = SceneLayers.Wall;
                SceneColliders.AddBlock(shape, Vector2.Zero, Vector2.One, 1f);
            }
            // Two crates stand by each rock, hut and pond; a blade breaks them.
            AddBreakable(go.Transform, new Vector3(r.Width / 2 + BreakableGap, 0, 0), look);
            AddBreakable(go.Transform, new Vector3(-r.Width / 2 - BreakableGap, 0, 0), look);
        }

        // Last: the plant-free paths.
        if (layout.Objects.Count > 0)
        {
            var objects = Child(levelMap, CreateMapController.ObjectName, Vector3.Zero);
            for (var k = 0; k < layout.Objects.Count; k++)
            {
                var r = layout.Objects[k];
                var go = RectangleObject(objects.Transform, "Path" + Text(k + 1), r, origin);
                var path = Child(go.Transform, "Model", new Vector3(0, 0.003f, 0));
                path.Transform.LocalScale = new Vector3(r.Width, 1, r.Depth);
                AddMesh(path, look.Path, look.Ground);
            }
        }
    }

    /// <summary>How far a crate stands off its obstacle's side.</summary>
    public const float BreakableGap = 0.09f;
    public const string BreakableName = "Breakable";
    public const float BreakableSize = 0.07f;

    /// <summary>
    /// A crate tagged "CutTree" on the plants' layer with a trigger sphere: a blade hides it and bursts the
    /// "CutTree" effect in its place; the level's preparation puts it back.
    /// </summary>
    private static void AddBreakable(Transform obstacle, Vector3 localPosition, MapLook look)
    {
        var crate = Child(obstacle, BreakableName, localPosition);
        crate.Tag = Kit.ConstData.CutTree;
        crate.Layer = SceneLayers.Plant;
        AddMesh(crate, look.Crate, look.Ground);
        var sphere = crate.AddComponent<Engine.Physics.SphereCollider>();
        sphere.Radius = BreakableSize * 0.6f;
        sphere.Center = new Vector3(0, BreakableSize / 2, 0);
        sphere.IsTrigger = true;
    }

    /// <summary>Stands every crate of <paramref name="levelMap"/> up again.</summary>
    public static void RestoreBreakables(Transform levelMap)
    {
        foreach (var child in levelMap.Children)
            foreach (var part in child.Children)
                if (part.Name == BreakableName) part.GameObject.SetActive(true);
    }

    /// <summary>An object at the centre of <paramref name="r"/> with its corners "Min" (child 0) and "Max" (child 1).</summary>
    private static GameObject RectangleObject(Transform parent, string name, MapRect r, Vector3 origin)
    {
        var centre = new Vector3((r.MinX + r.MaxX) / 2, 0, (r.MinZ + r.MaxZ) / 2);
        var go = Child(parent, name, origin + centre);
        Child(go.Transform, MinCornerName, new Vector3(r.MinX, 0, r.MinZ) - centre);
        Child(go.Transform, MaxCornerName, new Vector3(r.MaxX, 0, r.MaxZ) - centre);
        return go;
    }

    /// <summary>A square copy of <paramref name="source"/> of <paramref name="side"/> pixels (nearest pixel).</summary>
    internal static Texture2D Resample(Texture2D source, int side, string name)
    {
        var pixels = new Color32[side * side];
        for (var y = 0; y < side; y++)
        {
            var sy = y * source.Height / side;
            for (var x = 0; x < side; x++) pixels[y * side + x] = source.Pixels[sy * source.Width + x * source.Width / side];
        }
        return new Texture2D(name, side, side, pixels) { FilterMode = FilterMode.Point };
    }

    private static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static MeshRenderer AddMesh(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The meshes and the material the level maps share (one of each, so the renderer batches them).</summary>
    private sealed class MapLook
    {
        private readonly Dictionary<float, Mesh> _planes = new();

        /// <summary>White, so the meshes' vertex colours show.</summary>
        public Material Ground { get; } = new("MapGround", Color.White);

        public Mesh Rock { get; } = BuildRock();
        public Mesh Pond { get; } = BuildPond();
        public Mesh Hut { get; } = BuildHut();
        public Mesh Path { get; } = BuildPath();
        public Mesh Crate { get; } = BuildCrate();

        public Mesh? Model(MapObstacleKind kind) => kind switch
        {
            MapObstacleKind.Rock => Rock,
            MapObstacleKind.Pond => Pond,
            MapObstacleKind.Hut => Hut,
            _ => null, // visitor spots stay empty until the visitor arrives
        };

        public Mesh Plane(float side)
        {
            if (_planes.TryGetValue(side, out var mesh)) return mesh;
            var b = new MeshBuilder();
            b.AddPlane(side, side);
            mesh = b.ToMesh("GrassPlane");
            _planes[side] = mesh;
            return mesh;
        }

        /// <summary>A wooden crate standing on y = 0, with darker slats on top.</summary>
        private static Mesh BuildCrate()
        {
            var b = new MeshBuilder();
            b.AddBox(new Vector3(BreakableSize), Color.FromHex("c98b52"), Matrix4x4.CreateTranslation(0, BreakableSize / 2, 0), bottom: false);
            b.AddBox(new Vector3(BreakableSize * 1.04f, BreakableSize * 0.16f, BreakableSize * 0.2f), Color.FromHex("8d5a32"),
                Matrix4x4.CreateTranslation(0, BreakableSize * 0.96f, 0), bottom: false);
            return b.ToMesh("Crate");
        }

        /// <summary>
        /// The grass a rock or hut stands in: the tone the field's grass is drawn in, so the rectangle cleared under
        /// it does not show as a square; darker in the model's shade. It stays when the field around is mown, as
        /// grass does where no blade reaches.
        /// </summary>
        private static readonly Color FootingGrass = Color.FromHex("309e14"), FootingShade = Color.FromHex("27850f");

        /// <summary>
        /// The flat ground a rock, hut or pond stands on: a rounded patch a little wider than its rectangle (whose
        /// grass is cleared), so the cleared square never shows; <paramref name="inner"/> under the model itself.
        /// </summary>
        private static void AddFooting(MeshBuilder b, Color outer, Color inner, float innerRadius, int seed)
        {
            const int sides = 14;
            const float y = 0.007f; // over the grass plane
            var centre = new Vector3(0, y, 0);
            Span<Vector3> rim = stackalloc Vector3[sides];
            for (var i = 0; i < sides; i++)
            {
                // A little irregular, as trodden ground is; always beyond the rectangle's corners (0.707).
                var wobble = 0.05f * MathF.Sin(i * 2.3f + seed * 1.7f) + 0.03f * MathF.Sin(i * 5.1f + seed);
                var (sn, cs) = MathF.SinCos(i * MathF.Tau / sides);
                rim[i] = new Vector3(cs * (0.8f + wobble), y, sn * (0.8f + wobble));
            }
            for (var i = 0; i < sides; i++)
            {
                var p = rim[i];
                var q = rim[(i + 1) % sides];
                var pi = new Vector3(p.X * innerRadius / 0.8f, y + 0.001f, p.Z * innerRadius / 0.8f);
                var qi = new Vector3(q.X * innerRadius / 0.8f, y + 0.001f, q.Z * innerRadius / 0.8f);
                b.QuadFacing(pi, qi, q, p, Vector3.UnitY, outer);
                b.TriangleFacing(centre with { Y = y + 0.001f }, pi, qi, Vector3.UnitY, inner);
            }
        }

        // Unit-size models, scaled to each rectangle by their object.
        private static Mesh BuildRock()
        {
            var b = new MeshBuilder();
            AddFooting(b, FootingGrass, FootingShade, 0.56f, 1);
            var grey = Color.FromHex("9a968e");
            var dark = Color.FromHex("7d7972");
            var top = new Vector3(0.05f, 0.55f, -0.05f);
            Vector3[] ring = [new(-0.5f, 0.12f, -0.3f), new(-0.1f, 0.18f, -0.5f), new(0.45f, 0.1f, -0.35f), new(0.5f, 0.15f, 0.3f), new(0, 0.12f, 0.5f), new(-0.45f, 0.2f, 0.25f)];
            for (var i = 0; i < ring.Length; i++)
            {
                var p = ring[i];
                var q = ring[(i + 1) % ring.Length];
                var outward = ((p + q) * 0.5f) with { Y = 0 };
                b.TriangleFacing(p, q, top, outward + Vector3.UnitY * 0.2f, i % 2 == 0 ? grey : dark);
                b.QuadFacing(p with { Y = 0 }, q with { Y = 0 }, q, p, outward, dark);
            }
            return b.ToMesh("Rock");
        }

        private static Mesh BuildPond()
        {
            var b = new MeshBuilder();
            var water = Color.FromHex("4fa8d8");
            AddFooting(b, Color.FromHex("f2d98c"), Color.FromHex("e6c97a"), 0.56f, 2);
            const float w = 0.01f; // over the footing
            var centre = new Vector3(0, w, 0);
            const int sides = 8;
            for (var i = 0; i < sides; i++)
            {
                var (s0, c0) = MathF.SinCos(i * MathF.Tau / sides);
                var (s1, c1) = MathF.SinCos((i + 1) * MathF.Tau / sides);
                b.TriangleFacing(centre, new Vector3(c0 * 0.5f, w, s0 * 0.5f), new Vector3(c1 * 0.5f, w, s1 * 0.5f), Vector3.UnitY, water);
            }
            return b.ToMesh("Pond");
        }

        private static Mesh BuildHut()
        {
            var b = new MeshBuilder();
            var wall = Color.FromHex("c89b6a");
            var roof = Color.FromHex("a03c2c");
            AddFooting(b, FootingGrass, FootingShade, 0.5f, 3);
            const float h = 0.45f, r = 0.42f;
            Vector3[] corners = [new(-r, 0, -r), new(r, 0, -r), new(r, 0, r), new(-r, 0, r)];
            var apex = new Vector3(0, 0.85f, 0);
            for (var i = 0; i < 4; i++)
            {
                var p = corners[i];
                var q = corners[(i + 1) % 4];
                var outward = (p + q) * 0.5f;
                b.QuadFacing(p, q, q with { Y = h }, p with { Y = h }, outward, wall);
                var ep = new Vector3(p.X * 1.2f, h, p.Z * 1.2f);
                var eq = new Vector3(q.X * 1.2f, h, q.Z * 1.2f);
                b.TriangleFacing(ep, eq, apex, outward + Vector3.UnitY * 0.2f, roof);
            }
            return b.ToMesh("Hut");
        }

        private static Mesh BuildPath()
        {
            var b = new MeshBuilder();
            b.QuadFacing(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY, Color.FromHex("e3c88a"));
            return b.ToMesh("Path");
        }
    }
}
