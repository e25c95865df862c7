using System.Numerics;
using Fernmill.Engine.Rendering;
using static Fernmill.Game.Scene.SceneKit;

namespace Fernmill.Game.Scene;

/// <summary>
/// The scene's low-poly models, built from primitives. Colours are vertex colours; they are drawn with a white
/// material unless a part's material carries its colour (vehicle bodies, blades, plants and harvest items, whose
/// materials the skins and plant colours replace).
/// </summary>
internal static class Models
{
    // Palette: bright, saturated, readable at phone size.
    public static readonly Color Wood = Hex("c98b52");
    public static readonly Color WoodDark = Hex("8d5a32");
    public static readonly Color Hull = Hex("e85d4a");
    public static readonly Color HullStripe = Hex("fff4e0");
    public static readonly Color Steel = Hex("6b7b8c");
    public static readonly Color SteelDark = Hex("3c4650");
    public static readonly Color Tyre = Hex("2f3338");
    public static readonly Color Hub = Hex("c9ced4");
    public static readonly Color Glass = Hex("27313d");
    public static readonly Color Lamp = Hex("ffe36b");
    public static readonly Color Skin = Hex("f3c29b");
    public static readonly Color Trousers = Hex("3d5a98");
    public static readonly Color Rock = Hex("9aa3ab");
    public static readonly Color Palm = Hex("3fae49");
    public static readonly Color PalmTrunk = Hex("a47148");

    private static readonly Vector3 Front = -Vector3.UnitZ;

    // ----- small parts --------------------------------------------------------------------------------------

    /// <summary>A saw disc of radius 1 lying flat, six hooked teeth (6 triangles).</summary>
    public static Mesh Saw()
    {
        var b = new MeshBuilder();
        for (var k = 0; k < 6; k++)
        {
            var a0 = k * MathF.Tau / 6;
            var a1 = (k + 1) * MathF.Tau / 6;
            var tip = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var back = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.72f;
            b.TriangleFacing(Vector3.Zero, tip, back, Vector3.UnitY, (k & 1) == 0 ? Color.White : Color.White * 0.82f);
        }
        return b.ToMesh("Saw");
    }

    /// <summary>A wheel turning about x: six-sided tyre with grey hubs (28 triangles).</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var b = new MeshBuilder();
        var toX = Primitives.Trs(new Vector3(width / 2, 0, 0), new Vector3(0, 0, 90));
        b.AddFrustum(6, radius, radius, width, Tyre, toX, angleOffsetDegrees: 30);
        Span<Vector3> hub = stackalloc Vector3[6];
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.Tau / 6 + MathF.PI / 6;
                hub[i] = new Vector3(side * (width / 2 + 0.002f), MathF.Sin(a) * radius * 0.6f, MathF.Cos(a) * radius * 0.6f);
            }
            b.PolygonFacing(hub, new Vector3(side, 0, 0), Hub);
        }
        return b.ToMesh("Wheel");
    }

    /// <summary>A flat guidance arrow pointing along +z, 1 unit long.</summary>
    public static Mesh GuideArrow()
    {
        var b = new MeshBuilder();
        Vector2[] outline = [new(-0.16f, -0.5f), new(-0.16f, 0f), new(-0.38f, 0f), new(0f, 0.5f), new(0.38f, 0f), new(0.16f, 0f), new(0.16f, -0.5f)];
        const float h = 0.09f;
        var top = Hex("ffd23f");
        var side = Hex("f0642c");
        b.QuadFacing(V(outline[0], h), V(outline[1], h), V(outline[5], h), V(outline[6], h), Vector3.UnitY, top);
        b.TriangleFacing(V(outline[2], h), V(outline[3], h), V(outline[4], h), Vector3.UnitY, top);
        b.QuadFacing(V(outline[0], 0), V(outline[1], 0), V(outline[5], 0), V(outline[6], 0), -Vector3.UnitY, side);
        b.TriangleFacing(V(outline[2], 0), V(outline[3], 0), V(outline[4], 0), -Vector3.UnitY, side);
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var edge = q - p;
            var outward = new Vector3(-edge.Y, 0, edge.X);
            // The outline runs clockwise seen from above, so (−dz, dx) points out of the shape.
            b.QuadFacing(V(p, h), V(q, h), V(q, 0), V(p, 0), outward, side);
        }
        return b.ToMesh("GuideArrow");

        static Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);
    }

    /// <summary>A flat chevron painted on the ground, pointing along +z (4 triangles).</summary>
    public static Mesh Chevron()
    {
        var b = new MeshBuilder();
        var c = Hex("ffd23f");
        const float y = 0.008f;
        b.QuadFacing(new(-0.2f, y, -0.1f), new(-0.2f, y, 0.02f), new(0, y, 0.14f), new(0, y, 0.02f), Vector3.UnitY, c);
        b.QuadFacing(new(0, y, 0.02f), new(0, y, 0.14f), new(0.2f, y, 0.02f), new(0.2f, y, -0.1f), Vector3.UnitY, c);
        return b.ToMesh("Chevron");
    }


    /// <summary>A leaning palm: two trunk segments and five drooping fronds (30 triangles), about 1 unit tall.</summary>
    public static void AddPalm(MeshBuilder b, Matrix4x4 at, float lean)
    {
        b.AddFrustum(5, 0.07f, 0.055f, 0.5f, PalmTrunk, Primitives.Trs(Vector3.Zero, new Vector3(0, 0, lean * 0.5f)) * at, bottomCap: false, topCap: false);
        var mid = Vector3.Transform(new Vector3(0, 0.5f, 0), Primitives.Trs(Vector3.Zero, new Vector3(0, 0, lean * 0.5f)));
        b.AddFrustum(5, 0.055f, 0.04f, 0.45f, PalmTrunk * 0.9f, Primitives.Trs(mid, new Vector3(0, 0, lean * 1.4f)) * at, bottomCap: false, topCap: false);
        var crown = mid + Vector3.Transform(new Vector3(0, 0.45f, 0), Primitives.Trs(Vector3.Zero, new Vector3(0, 0, lean * 1.4f)));
        for (var k = 0; k < 5; k++)
        {
            var yaw = k * 72f + 20f;
            var m = Primitives.Trs(crown, new Vector3(0, yaw, 0)) * at;
            // Each frond: a rising inner half and a drooping outer half, folded along its spine.
            var p0 = Vector3.Transform(new Vector3(0, 0, 0), m);
            var p1 = Vector3.Transform(new Vector3(0.09f, 0.06f, 0.22f), m);
            var p2 = Vector3.Transform(new Vector3(-0.09f, 0.06f, 0.22f), m);
            var p3 = Vector3.Transform(new Vector3(0, -0.12f, 0.5f), m);
            var shade = (k & 1) == 0 ? Palm : Palm * 0.88f;
            b.TriangleFacing(p0, p1, p2, Vector3.UnitY, shade);
            b.TriangleFacing(p1, p3, p2, Vector3.UnitY, shade * 0.92f);
        }
    }

    // ----- people -------------------------------------------------------------------------------------------

    /// <summary>A seated driver (about 0.2 units tall from the seat) in a shirt and cap of the given colours.</summary>
    public static Mesh SeatedDriver(string name, Color shirt, Color cap)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.09f, 0.1f, 0.06f), shirt, At(0, 0.05f, 0), bottom: false);
        b.AddBox(new Vector3(0.025f, 0.07f, 0.025f), shirt * 0.9f, Primitives.Trs(new Vector3(-0.055f, 0.06f, 0.03f), new Vector3(-50, 0, 0)), bottom: false);
        b.AddBox(new Vector3(0.025f, 0.07f, 0.025f), shirt * 0.9f, Primitives.Trs(new Vector3(0.055f, 0.06f, 0.03f), new Vector3(-50, 0, 0)), bottom: false);
        b.AddIcosphere(0, 0.04f, Skin, At(0, 0.135f, 0));
        b.AddFrustum(5, 0.043f, 0.035f, 0.03f, cap, At(0, 0.155f, 0), bottomCap: false);
        b.AddBox(new Vector3(0.06f, 0.008f, 0.04f), cap * 0.9f, At(0, 0.158f, 0.045f), bottom: false);
        return b.ToMesh(name);
    }

    /// <summary>A standing worker about 0.34 units tall with a backpack engine, facing +z.</summary>
    public static Mesh StandingDriver(Color shirt, Color cap)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0.045f, 0.13f, 0.05f), Trousers, At(-0.03f, 0.065f, 0), bottom: false);
        b.AddBox(new Vector3(0.045f, 0.13f, 0.05f), Trousers, At(0.03f, 0.065f, 0), bottom: false);
        b.AddBox(new Vector3(0.11f, 0.12f, 0.07f), shirt, At(0, 0.19f, 0), bottom: false);
        b.AddBox(new Vector3(0.03f, 0.1f, 0.03f), shirt * 0.9f, Primitives.Trs(new Vector3(-0.07f, 0.19f, 0.04f), new Vector3(-60, 0, 0)), bottom: false);
        b.AddBox(new Vector3(0.03f, 0.1f, 0.03f), shirt * 0.9f, Primitives.Trs(new Vector3(0.07f, 0.19f, 0.04f), new Vector3(-60, 0, 0)), bottom: false);
        b.AddIcosphere(0, 0.048f, Skin, At(0, 0.295f, 0));
        b.AddFrustum(5, 0.052f, 0.042f, 0.035f, cap, At(0, 0.32f, 0), bottomCap: false);
        b.AddBox(new Vector3(0.07f, 0.01f, 0.05f), cap * 0.9f, At(0, 0.323f, 0.05f), bottom: false);
        // Backpack engine.
        b.AddBox(new Vector3(0.1f, 0.1f, 0.06f), Hex("e53935"), At(0, 0.2f, -0.065f), bottom: false);
        return b.ToMesh("Worker");
    }

    // ----- base buildings -----------------------------------------------------------------------------------

    /// <summary>
    /// A shop-like house standing on y = 0, door facing −z: walls, a gable roof along x, a door, two windows
    /// and a sign board.
    /// </summary>
    public static void AddHouse(MeshBuilder b, Vector3 centre, Vector3 size, Color wall, Color roof, Color door, Color sign, float roofHeight = 0.35f)
    {
        var (w, h, d) = (size.X, size.Y, size.Z);
        b.AddBox(size, wall, At(centre.X, centre.Y + h / 2, centre.Z), bottom: false);
        // Gable roof with a small overhang.
        var x0 = centre.X - w / 2 - 0.06f;
        var x1 = centre.X + w / 2 + 0.06f;
        var z0 = centre.Z - d / 2 - 0.08f;
        var z1 = centre.Z + d / 2 + 0.08f;
        var y0 = centre.Y + h - 0.02f;
        var yr = y0 + roofHeight;
        var zm = centre.Z;
        b.QuadFacing(new(x0, y0, z0), new(x1, y0, z0), new(x1, yr, zm), new(x0, yr, zm), new Vector3(0, 1, -1), roof);
        b.QuadFacing(new(x0, y0, z1), new(x1, y0, z1), new(x1, yr, zm), new(x0, yr, zm), new Vector3(0, 1, 1), roof * 0.86f);
        b.TriangleFacing(new(centre.X - w / 2, y0, z0 + 0.08f), new(centre.X - w / 2, y0, z1 - 0.08f), new(centre.X - w / 2, yr - 0.05f, zm), -Vector3.UnitX, wall * 0.93f);
        b.TriangleFacing(new(centre.X + w / 2, y0, z0 + 0.08f), new(centre.X + w / 2, y0, z1 - 0.08f), new(centre.X + w / 2, yr - 0.05f, zm), Vector3.UnitX, wall * 0.93f);
        var fz = centre.Z - d / 2 - 0.004f;
        FrontRect(b, centre.X, centre.Y + 0.2f, fz, 0.34f, 0.4f, door);
        FrontRect(b, centre.X - w * 0.33f, centre.Y + h * 0.55f, fz, 0.16f, 0.16f, Glass);
        FrontRect(b, centre.X + w * 0.33f, centre.Y + h * 0.55f, fz, 0.16f, 0.16f, Glass);
        b.AddBox(new Vector3(w * 0.55f, 0.14f, 0.04f), sign, At(centre.X, centre.Y + h + 0.02f, centre.Z - d / 2 - 0.05f), bottom: false);
    }

    /// <summary>A rectangle on a wall facing −z, centred at (x, y) on the plane z.</summary>
    public static void FrontRect(MeshBuilder b, float x, float y, float z, float w, float h, Color color) =>
        b.QuadFacing(new(x - w / 2, y + h / 2, z), new(x + w / 2, y + h / 2, z), new(x + w / 2, y - h / 2, z), new(x - w / 2, y - h / 2, z), Front, color);

    /// <summary>The recycling store: a green-roofed barn with a big hopper and a coin sign.</summary>
    public static Mesh RecycleStore()
    {
        var b = new MeshBuilder();
        AddHouse(b, Vector3.Zero, new Vector3(1.05f, 0.62f, 0.9f), Hex("fff3e0"), Hex("43b649"), Hex("7a4b2a"), Hex("43b649"));
        // Hopper beside the door and a gold coin on the sign.
        b.AddFrustum(6, 0.13f, 0.2f, 0.3f, Hex("2e7d32"), At(0.64f, 0, -0.2f), bottomCap: false);
        // The coin's bottom cap turns to face the front.
        b.AddFrustum(8, 0.1f, 0.1f, 0.02f, Hex("ffc83d"), Primitives.Trs(new Vector3(0, 0.69f, -0.56f), new Vector3(90, 0, 0)), topCap: false);
        return b.ToMesh("RecycleStore");
    }

    /// <summary>The upgrade workshop: an orange-roofed garage with a big gear.</summary>
    public static Mesh Workshop()
    {
        var b = new MeshBuilder();
        AddHouse(b, Vector3.Zero, new Vector3(1.0f, 0.58f, 0.9f), Hex("ffe0b2"), Hex("ff8a1f"), Hex("5d6d7e"), Hex("ff8a1f"));
        b.AddFrustum(8, 0.14f, 0.14f, 0.04f, Hex("8d99a6"), Primitives.Trs(new Vector3(0.34f, 0.82f, 0.05f), new Vector3(90, 0, 0)));
        return b.ToMesh("Workshop");
    }

    /// <summary>The vehicle and skin shop: blue roof and a striped awning.</summary>
    public static Mesh Shop()
    {
        var b = new MeshBuilder();
        AddHouse(b, Vector3.Zero, new Vector3(1.0f, 0.6f, 0.9f), Hex("e3f2fd"), Hex("2f8fe8"), Hex("ff6f91"), Hex("ff6f91"));
        for (var i = 0; i < 4; i++)
        {
            var x0 = -0.46f + i * 0.23f;
            var c = (i & 1) == 0 ? Hex("ff6f91") : Color.White;
            b.QuadFacing(new(x0, 0.5f, -0.46f), new(x0 + 0.23f, 0.5f, -0.46f), new(x0 + 0.23f, 0.42f, -0.68f), new(x0, 0.42f, -0.68f), new Vector3(0, 1, -0.4f), c);
        }
        return b.ToMesh("Shop");
    }

    /// <summary>The processing plant: purple walls, a saw-tooth roof and a chimney.</summary>
    public static Mesh Factory()
    {
        var b = new MeshBuilder();
        AddHouse(b, Vector3.Zero, new Vector3(1.05f, 0.66f, 0.9f), Hex("d9cdf0"), Hex("7e57c2"), Hex("4a3a6a"), Hex("9c7be0"), roofHeight: 0.22f);
        b.AddFrustum(6, 0.09f, 0.07f, 0.55f, Hex("b0a2c8"), At(0.3f, 0.75f, 0.2f), bottomCap: false);
        b.AddFrustum(6, 0.075f, 0.075f, 0.05f, Hex("e05656"), At(0.3f, 1.28f, 0.2f), bottomCap: false);
        return b.ToMesh("Factory");
    }

    /// <summary>The museum that houses the album: white columns under a golden pediment.</summary>
    public static Mesh Museum()
    {
        var b = new MeshBuilder();
        var wall = Hex("fafafa");
        b.AddBox(new Vector3(1.05f, 0.08f, 0.95f), Hex("d7d2c8"), At(0, 0.04f, 0), bottom: false);
        b.AddBox(new Vector3(0.95f, 0.56f, 0.6f), wall, At(0, 0.36f, 0.12f), bottom: false);
        for (var i = 0; i < 4; i++)
            b.AddFrustum(5, 0.045f, 0.045f, 0.56f, Color.White, At(-0.36f + i * 0.24f, 0.08f, -0.32f), bottomCap: false, topCap: false);
        b.AddBox(new Vector3(1.05f, 0.07f, 0.95f), Hex("f4c542"), At(0, 0.675f, 0), bottom: false);
        var gold = Hex("f4c542");
        b.QuadFacing(new(-0.53f, 0.71f, -0.48f), new(0.53f, 0.71f, -0.48f), new(0.53f, 0.95f, 0), new(-0.53f, 0.95f, 0), new Vector3(0, 1, -1), gold);
        b.QuadFacing(new(-0.53f, 0.71f, 0.48f), new(0.53f, 0.71f, 0.48f), new(0.53f, 0.95f, 0), new(-0.53f, 0.95f, 0), new Vector3(0, 1, 1), gold * 0.86f);
        b.TriangleFacing(new(-0.53f, 0.71f, -0.48f), new(-0.53f, 0.71f, 0.48f), new(-0.53f, 0.95f, 0), -Vector3.UnitX, wall * 0.9f);
        b.TriangleFacing(new(0.53f, 0.71f, -0.48f), new(0.53f, 0.71f, 0.48f), new(0.53f, 0.95f, 0), Vector3.UnitX, wall * 0.9f);
        FrontRect(b, 0, 0.3f, -0.185f, 0.3f, 0.42f, Hex("7a4b2a"));
        return b.ToMesh("Museum");
    }

    /// <summary>The gas station: a red canopy on two posts over two pumps, and a kiosk behind.</summary>
    public static Mesh GasStation()
    {
        var b = new MeshBuilder();
        var red = Hex("e53935");
        b.AddBox(new Vector3(0.7f, 0.45f, 0.45f), Hex("fff8e1"), At(0, 0.225f, 0.22f), bottom: false);
        b.AddBox(new Vector3(0.74f, 0.06f, 0.5f), red, At(0, 0.48f, 0.22f), bottom: false);
        FrontRect(b, 0.12f, 0.2f, -0.004f, 0.2f, 0.32f, Glass);
        foreach (var x in (ReadOnlySpan<float>)[-0.38f, 0.38f])
            b.AddBox(new Vector3(0.05f, 0.62f, 0.05f), Color.White, At(x, 0.31f, -0.38f), bottom: false);
        b.AddBox(new Vector3(1.0f, 0.08f, 0.6f), red, At(0, 0.66f, -0.3f));
        b.AddBox(new Vector3(0.9f, 0.03f, 0.5f), Color.White, At(0, 0.61f, -0.3f), bottom: false);
        foreach (var x in (ReadOnlySpan<float>)[-0.15f, 0.15f])
        {
            b.AddBox(new Vector3(0.1f, 0.24f, 0.08f), Hex("ffc83d"), At(x, 0.12f, -0.35f), bottom: false);
            FrontRect(b, x, 0.17f, -0.395f, 0.06f, 0.05f, Glass);
        }
        return b.ToMesh("GasStation");
    }

    /// <summary>The gate's posts: their distance from the gate's middle (along z) and their side.</summary>
    public const float GatePostOffset = 0.55f, GatePostSize = 0.14f;

    /// <summary>The next-level gate: a teal arch with a flag, over the lane, open along x.</summary>
    public static Mesh Gate()
    {
        var b = new MeshBuilder();
        var teal = Hex("1fb5a8");
        foreach (var z in (ReadOnlySpan<float>)[-GatePostOffset, GatePostOffset])
            b.AddBox(new Vector3(GatePostSize, 0.7f, GatePostSize), teal, At(0, 0.35f, z), bottom: false);
        b.AddBox(new Vector3(0.2f, 0.12f, 1.34f), Hex("ffd23f"), At(0, 0.76f, 0), bottom: false);
        b.AddFrustum(4, 0.015f, 0.015f, 0.35f, Steel, At(0, 0.82f, 0));
        b.TriangleFacing(new(0, 1.16f, 0), new(0, 1.02f, 0), new(0, 1.09f, 0.22f), -Vector3.UnitX, Hex("ff4f6d"));
        b.TriangleFacing(new(0, 1.16f, 0), new(0, 1.02f, 0), new(0, 1.09f, 0.22f), Vector3.UnitX, Hex("ff4f6d"));
        return b.ToMesh("Gate");
    }

    /// <summary>The base's deck: a wooden platform on a red hull with a white stripe, rails and bollards.</summary>
    public static Mesh Deck(float width, float depth)
    {
        var b = new MeshBuilder();
        // Planks across the deck in two shades, then the deck's edge.
        const int planks = 14;
        for (var i = 0; i < planks; i++)
        {
            var z0 = -depth / 2 + i * depth / planks;
            var z1 = z0 + depth / planks;
            b.QuadFacing(new(-width / 2, 0, z0), new(width / 2, 0, z0), new(width / 2, 0, z1), new(-width / 2, 0, z1), Vector3.UnitY, (i & 1) == 0 ? Wood : Wood * 0.93f);
        }
        b.AddBox(new Vector3(width, 0.1f, depth), WoodDark, At(0, -0.056f, 0), bottom: false);
        b.AddBox(new Vector3(width + 0.1f, 0.08f, depth + 0.1f), HullStripe, At(0, -0.14f, 0), bottom: false);
        // A four-sided frustum turned 45° is a box tapering downwards; scaled, its top meets the stripe.
        b.AddFrustum(4, 0.86f, 1f, 0.42f, Hull, Primitives.Trs(new Vector3(0, -0.6f, 0), null, new Vector3((width + 0.1f) / MathF.Sqrt(2f), 1, (depth + 0.1f) / MathF.Sqrt(2f))), bottomCap: false, topCap: false, angleOffsetDegrees: 45);
        // A low white rail along the south edge.
        b.AddBox(new Vector3(width - 0.2f, 0.05f, 0.04f), HullStripe, At(0, 0.025f, -depth / 2 + 0.05f), bottom: false);
        return b.ToMesh("Deck");
    }

    /// <summary>The barge's engine house with two funnels (the smoke comes out of their tops).</summary>
    public static Mesh EngineHouse(Vector3 leftFunnel, Vector3 rightFunnel)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(1.2f, 0.26f, 0.4f), Hex("fff4e0"), At(0, 0.13f, 0), bottom: false);
        b.AddBox(new Vector3(1.26f, 0.05f, 0.46f), Hex("3d6e8f"), At(0, 0.285f, 0), bottom: false);
        foreach (var f in (ReadOnlySpan<Vector3>)[leftFunnel, rightFunnel])
        {
            b.AddFrustum(6, 0.09f, 0.075f, f.Y - 0.3f, Hull, At(f.X, 0.3f, f.Z), bottomCap: false, topCap: false);
            b.AddFrustum(6, 0.078f, 0.078f, 0.05f, SteelDark, At(f.X, f.Y - 0.05f, f.Z), bottomCap: false);
        }
        return b.ToMesh("EngineHouse");
    }

    /// <summary>The drawbridge: a plank deck with two rails, hinged at its local origin and reaching along +z.</summary>
    public static Mesh Bridge(float width, float length)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(width, 0.05f, length), Wood, At(0, -0.025f, length / 2));
        for (var i = 1; i < 6; i++)
        {
            var z = i * length / 6;
            b.QuadFacing(new(-width / 2, 0.002f, z - 0.01f), new(width / 2, 0.002f, z - 0.01f), new(width / 2, 0.002f, z + 0.01f), new(-width / 2, 0.002f, z + 0.01f), Vector3.UnitY, WoodDark);
        }
        foreach (var x in (ReadOnlySpan<float>)[-width / 2 + 0.03f, width / 2 - 0.03f])
            b.AddBox(new Vector3(0.05f, 0.09f, length), Hex("fff4e0"), At(x, 0.045f, length / 2), bottom: false);
        return b.ToMesh("Bridge");
    }

    // ----- field items --------------------------------------------------------------------------------------

    /// <summary>The plant's leafy crown: a five-sided cone above the stem (5 triangles).</summary>
    public static Mesh PlantLeaf()
    {
        var b = new MeshBuilder();
        b.AddFrustum(5, 0.032f, 0, 0.05f, Color.White, At(0, 0.02f, 0), bottomCap: false);
        return b.ToMesh("PlantLeaf");
    }

    /// <summary>The plant's stem: a three-sided point standing on the ground, a darker shade of the same material (3 triangles).</summary>
    public static Mesh PlantStem()
    {
        var b = new MeshBuilder();
        b.AddFrustum(3, 0, 0.014f, 0.022f, Color.White * 0.55f, topCap: false);
        return b.ToMesh("PlantStem");
    }

    /// <summary>The harvest item: a bale lying along x, open underneath (10 triangles).</summary>
    public static Mesh Bale() => Primitives.Box("Bale", new Vector3(0.7f, 0.37f, 0.36f), Color.White, bottom: false);

    /// <summary>A small tuft of grass (3 triangles).</summary>
    public static Mesh Tuft() => Primitives.Cone("Tuft", 3, 0.02f, 0.04f, Color.White, baseCap: false);
}
