/*
 * Fills a World with one of three test scenes chosen by a short text such as "cubes:200". Build
 * parses the text and hands over to one builder, which creates the camera, light, objects and any
 * canvas itself. Cube supplies the box mesh for two of the scenes, and CameraAndLight the common
 * view for the two that take a count; the orientation scene sets up its own camera. Positions and
 * label texts are computed from the loop index, so the same text builds the same scene each time.
 */
using System.Globalization;
using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Desktop;

/// <summary>
/// Small built-in scenes for measuring and checking the desktop backend without the game:
/// "cubes[:N]" (N lit cubes in four materials over a ground plane, 5000 by default), "labels[:N]" (N outlined
/// labels, 50 by default) and "orientation" (a camera looking along +z with a red cube to its right, a blue one
/// above, and a yellow half-filled bar at the bottom left of the screen).
/// </summary>
public static class DemoScenes
{
    /// <summary>
    /// Shown in the error for an unknown scene; keep it in step with the switch in Build.
    /// </summary>
    public static readonly string[] Names = ["cubes", "labels", "orientation"];

    /// <summary>
    /// "cubes:200" splits at index 5 into the name and 200, while plain "cubes" leaves the count
    /// null and takes the default. An empty, negative or non-numeric count throws FormatException,
    /// but 0 is accepted and gives a scene without cubes or labels.
    /// </summary>
    public static void Build(World world, string scene)
    {
        var colon = scene.IndexOf(':');
        var name = colon < 0 ? scene : scene[..colon];
        int? count = null;
        if (colon >= 0)
        {
            if (!int.TryParse(scene[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                throw new FormatException($"--scene {scene}: the count must be a whole number");
            count = n;
        }
        switch (name)
        {
            case "cubes": Cubes(world, count ?? 5000); break;
            case "labels": Labels(world, count ?? 50); break;
            case "orientation": Orientation(world); break;
            default: throw new FormatException($"unknown scene \"{name}\" (known: {string.Join(", ", Names)})");
        }
    }

    /// <summary>
    /// Builds a cube centred on the origin with edges of the given size. The faces share no
    /// corners, so it has 24 vertices and 36 indices.
    /// </summary>
    public static Mesh Cube(string name = "cube", float size = 1f)
    {
        var h = size / 2;
        var v = new List<Vector3>();
        var idx = new List<int>();
        // Each face: four corners seen from outside, wound so that cross(b - a, c - a) points out.
        void Face(Vector3 n, Vector3 u, Vector3 w)
        {
            // c is the centre of the face and b the index of its first corner. For the top face of
            // a unit cube the corners run (-0.5, 0.5, -0.5), (-0.5, 0.5, 0.5), (0.5, 0.5, 0.5),
            // (0.5, 0.5, -0.5).
            var c = n * h;
            var b = v.Count;
            v.AddRange([c - u * h - w * h, c - u * h + w * h, c + u * h + w * h, c + u * h - w * h]);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // The winding is right only when cross(w, u) equals n, as with Z x X = Y here. Swapping
        // the last two arguments would turn the face inside out.
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh(name);
        mesh.Set(v.ToArray(), idx.ToArray());
        return mesh;
    }

    private static void CameraAndLight(World world, Vector3 position, Vector3 lookAt)
    {
        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FarClip = 400;
        // The position comes before LookAt, because the direction to the target is worked out from
        // it.
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        var light = new GameObject("Directional Light", world);
        light.AddComponent<Light>();
        light.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
    }

    private static void Cubes(World world, int count)
    {
        // The smallest square grid that holds the count: 5000 gives ceil(70.7) = 71 per side. Max
        // keeps the ground and the camera distance above zero when the count is 0.
        var side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, count)));
        var spacing = 1.6f;
        var extent = side * spacing;
        // Height and setback grow with the field. For 5000 cubes the extent is 113.6, which puts
        // the camera about 244 units from the centre, within the far clip of 400.
        CameraAndLight(world, new Vector3(0, extent * 2.1f, -extent * 0.45f), Vector3.Zero); // the whole field in view
        var ground = new GameObject("Ground", world);
        // Leaves a border of 2 units around the grid on each side.
        ground.Transform.LocalScale = new Vector3(extent + 4, 1, extent + 4);
        var quad = new Mesh("ground");
        // A unit square at height zero, wound like the cube's top face so that it faces up; the
        // object's scale gives it its size.
        quad.Set([new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)], [0, 1, 2, 0, 2, 3]);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = quad;
        gr.Material = new Material("ground", Color.FromHex("7ccf5a"));

        var cube = Cube();
        // The cubes share one mesh and take these four materials in turn, so cube 5 gets the
        // second.
        Material[] materials = [new("a", Color.FromHex("28a60c")), new("b", Color.FromHex("de7800")), new("c", Color.FromHex("d659ab")), new("d", Color.FromHex("106ebe"))];
        var root = new GameObject("Cubes", world);
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("cube", world);
            go.Transform.SetParent(root.Transform, false);
            // Column is i % side and row is i / side, shifted by half the grid to centre it. With
            // a side of 71, cube 72 is at column 1, row 1, so x and z are (1 - 35.5) * 1.6 =
            // -55.2. The height of 0.5 rests a unit cube on the ground.
            go.Transform.LocalPosition = new Vector3((i % side - side / 2f) * spacing, 0.5f, (i / side - side / 2f) * spacing);
            // Spreads the yaw over 0 to 89 degrees without a random source: cube 6 gets 102 % 90 =
            // 12.
            go.Transform.LocalEulerAngles = new Vector3(0, i * 17 % 90, 0);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = materials[i % materials.Length];
        }
    }

    private static void Labels(World world, int count)
    {
        CameraAndLight(world, new Vector3(0, 10, -10), Vector3.Zero);
        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        var columns = 5;
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("label", world);
            go.Transform.SetParent(canvas.Transform, false);
            var text = go.AddComponent<Text>();
            // Anchor and pivot are both the top left corner, so positions count right and down
            // from there, with y negative.
            text.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            text.RectTransform.Pivot = new Vector2(0, 1);
            text.RectTransform.SizeDelta = new Vector2(200, 60);
            // Steps of 212 and 70 leave gaps of 12 and 10 between boxes of 200 by 60. Label 7 is
            // in column 2, row 1, at (440, -110).
            text.RectTransform.AnchoredPosition = new Vector2(16 + i % columns * 212, -40 - i / columns * 70);
            // Varies the text from label to label; label 7 reads $959K.
            text.Content = $"${i * 137 % 10000}K";
            text.FontSize = 44;
            text.Color = Color.White;
            text.OutlineColor = new Color(0.1f, 0.2f, 0.35f);
            text.OutlineWidth = 4;
        }
    }

    private static void Orientation(World world)
    {
        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        var light = new GameObject("Directional Light", world);
        light.AddComponent<Light>();
        light.Transform.LookAt(new Vector3(0.2f, -0.5f, 1)); // from behind the camera, so the faces it sees are lit
        // The ambient colour is a static setting, not part of the world, so it outlives this scene
        // until something sets it again.
        RenderSettings.AmbientColor = new Color(0.5f, 0.5f, 0.5f);
        var cube = Cube();
        void Place(string name, Vector3 at, Color color)
        {
            var go = new GameObject(name, world);
            go.Transform.Position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            // Unlit keeps the colours independent of the light, so the cubes can be told apart by
            // colour alone.
            r.Material = new Material(name, color, ShaderKind.Unlit);
        }
        // The camera keeps its default pose, so a mirrored or flipped view shows up as this cube
        // on the left or the blue one below.
        Place("right", new Vector3(3, 0, 10), Color.Red);
        Place("up", new Vector3(0, 3, 10), Color.Blue);
        var water = new GameObject("water", world);
        water.Transform.Position = new Vector3(0, -3, 20);
        // Stretches the unit quad to 40 by 40, covering z from 0 to 40 at 3 units below the
        // camera.
        water.Transform.LocalScale = new Vector3(40, 1, 40);
        var wr = water.AddComponent<MeshRenderer>();
        wr.Mesh = new Mesh("water quad");
        wr.Mesh.Set([new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)], [0, 1, 2, 0, 2, 3]);
        wr.Material = new Material("water", new Color(0.25f, 0.55f, 0.75f), ShaderKind.Water);

        var canvas = new GameObject("Canvas", world).AddComponent<Canvas>();
        var bar = new GameObject("bar", world);
        bar.Transform.SetParent(canvas.Transform, false);
        var image = bar.AddComponent<Image>();
        // Anchor and pivot at the bottom left make the offset of 40 a margin from both edges. Half
        // the fill leaves 200 of the 400 units yellow.
        image.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        image.RectTransform.Pivot = Vector2.Zero;
        image.RectTransform.SizeDelta = new Vector2(400, 80);
        image.RectTransform.AnchoredPosition = new Vector2(40, 40);
        image.Color = Color.Yellow;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.5f;
        // A sprite (a green-to-cyan gradient) shown three quarters, radially, at the bottom right.
        var pixels = new Color32[64 * 64];
        // Green rises with x from 120 to 246 and blue with y from 60 to 249, so both fit a byte,
        // and a flipped texture can be recognised by its colours.
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++) pixels[y * 64 + x] = new Color32(30, (byte)(120 + x * 2), (byte)(60 + y * 3));
        var dial = new GameObject("dial", world);
        dial.Transform.SetParent(canvas.Transform, false);
        var dialImage = dial.AddComponent<Image>();
        dialImage.Sprite = new Sprite("gradient", new Texture2D("gradient", 64, 64, pixels));
        // The anchor is the bottom right corner, so the x offset must be negative to move the dial
        // inwards.
        dialImage.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        dialImage.RectTransform.Pivot = new Vector2(1, 0);
        dialImage.RectTransform.SizeDelta = new Vector2(240, 240);
        dialImage.RectTransform.AnchoredPosition = new Vector2(-40, 40);
        dialImage.Type = ImageType.Filled;
        dialImage.FillMethod = FillMethod.Radial360;
        dialImage.FillOrigin = FillOrigin.RadialTop;
        dialImage.FillAmount = 0.75f;

        var label = new GameObject("label", world);
        label.Transform.SetParent(canvas.Transform, false);
        var text = label.AddComponent<Text>();
        // The anchors span the full width of the canvas, so a SizeDelta of 0 in x makes the label
        // as wide as the canvas, while 120 is its real height.
        text.RectTransform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        text.RectTransform.Pivot = new Vector2(0.5f, 1);
        text.RectTransform.SizeDelta = new Vector2(0, 120);
        // The euro and multiplication signs lie outside ASCII, so a font atlas that lacks them is
        // noticed here.
        text.Content = "+x right, +y up €1.5K ×2";
        text.FontSize = 56;
        text.OutlineWidth = 5;
    }
}
