using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// The HUD's and the dialogs' icons, painted in code once and shared: coin, diamond, stars, gear, flag, play
/// sign, crate, lock, glow, ring and baked-colour copies of the rounded panel. Shapes are sampled 4 × 4 per pixel
/// for smooth edges; pixel rows run bottom to top.
/// </summary>
public static class HudSprites
{
    private const int Samples = 4;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>A colour of a shape at a point of the unit square (x right, y up), or null outside it.</summary>
    private delegate Color? Shader(float x, float y);

    /// <summary>
    /// Rings are tested from the outside in, so each threshold only has to name its outer edge.
    /// </summary>
    public static Sprite Coin() => Get("HudCoin", 128, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        if (d > 0.5f) return null;
        if (d > 0.44f) return Color.FromHex("c9820e");
        if (d > 0.36f) return Color.FromHex("f6b41f");
        // The highlight's edge slopes down to the right: at x 0.5 it begins at y 0.62, at x 0.8 at
        // y 0.53.
        return y > 0.62f - (x - 0.5f) * 0.3f ? Color.FromHex("ffe27a") : Color.FromHex("ffd23f");
    });

    public static Sprite Diamond() => Get("HudDiamond", 128, (x, y) =>
    {
        // The smaller polygon below lies within this one, and a point in this one but not in that
        // one is the dark rim.
        var outer = new[] { P(0.2f, 0.84f), P(0.8f, 0.84f), P(0.98f, 0.6f), P(0.5f, 0.06f), P(0.02f, 0.6f) };
        if (!Inside(outer, x, y)) return null;
        var inner = new[] { P(0.25f, 0.79f), P(0.75f, 0.79f), P(0.9f, 0.6f), P(0.5f, 0.16f), P(0.1f, 0.6f) };
        if (!Inside(inner, x, y)) return Color.FromHex("0a7fb8");
        if (y > 0.6f) return x > 0.38f && x < 0.62f ? Color.FromHex("d6fbff") : Color.FromHex("8cf0ff");
        // Below y 0.6 a middle triangle is lighter than the two sides; its corners sit on the
        // inner outline's widest line and its bottom tip, so the three facets meet without gaps.
        return Inside([P(0.3f, 0.6f), P(0.7f, 0.6f), P(0.5f, 0.16f)], x, y) ? Color.FromHex("4fdcff") : Color.FromHex("1fb6ee");
    });

    /// <summary>A gold star with an orange rim.</summary>
    public static Sprite Star() => Get("HudStar", 128, (x, y) =>
    {
        // Both stars share a centre, so the band between the larger and the smaller one becomes
        // the rim.
        if (!Inside(StarPoints(0.5f, 0.2f), x, y)) return null;
        if (!Inside(StarPoints(0.41f, 0.165f), x, y)) return Color.FromHex("d66d00");
        return y > 0.55f ? Color.FromHex("ffe66b") : Color.FromHex("ffc61a");
    });

    /// <summary>An unlit star: a dark translucent star with a light rim.</summary>
    public static Sprite StarEmpty() => Get("HudStarEmpty", 128, (x, y) =>
    {
        if (!Inside(StarPoints(0.5f, 0.2f), x, y)) return null;
        if (!Inside(StarPoints(0.41f, 0.165f), x, y)) return new Color(1, 1, 1, 0.85f);
        return new Color(0.12f, 0.16f, 0.24f, 0.7f);
    });

    public static Sprite Gear() => Get("HudGear", 128, (x, y) =>
    {
        var dx = x - 0.5f;
        var dy = y - 0.5f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var angle = MathF.Atan2(dy, dx);
        // The cosine peaks eight times per turn, giving eight teeth. Multiplying by 2.2 before
        // clamping flattens the peaks and steepens the flanks. At angle 0 the tooth is 1 and the
        // rim 0.47; at 22.5 degrees it is 0 and the rim 0.36.
        var tooth = Math.Clamp(MathF.Cos(angle * 8) * 2.2f, -1f, 1f) * 0.5f + 0.5f;
        var rim = 0.36f + 0.11f * tooth;
        if (r > rim || r < 0.14f) return null;
        return r < 0.24f ? Color.FromHex("d9dee6") : Color.White;
    });

    public static Sprite Flag() => Get("HudFlag", 128, (x, y) =>
    {
        if (x > 0.18f && x < 0.26f && y > 0.06f && y < 0.94f) return Color.FromHex("6b4a2b");
        // The same offset moves the cloth's top, bottom and colour boundary, so its height stays
        // 0.42 throughout. It is zero at x 0.26, where the cloth meets the pole.
        var wave = MathF.Sin((x - 0.26f) * 9f) * 0.05f;
        if (x >= 0.26f && x < 0.92f && y > 0.5f + wave && y < 0.92f + wave) return y > 0.71f + wave ? Color.FromHex("ff4f5e") : Color.FromHex("e0293a");
        return null;
    });

    /// <summary>A white play sign (the rewarded-video mark).</summary>
    public static Sprite Play() => Get("HudPlay", 96, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        if (d > 0.5f) return null;
        return Inside([P(0.38f, 0.27f), P(0.38f, 0.73f), P(0.76f, 0.5f)], x, y) ? Color.White : Color.FromHex("ff7a2e");
    });

    /// <summary>A wooden crate (the carried load).</summary>
    public static Sprite Crate() => Get("HudCrate", 96, (x, y) =>
    {
        if (x < 0.08f || x > 0.92f || y < 0.1f || y > 0.9f) return null;
        var edge = x < 0.16f || x > 0.84f || y < 0.18f || y > 0.82f;
        var plank = MathF.Abs(x - y) < 0.07f;
        return edge || plank ? Color.FromHex("9c5a22") : Color.FromHex("d9903f");
    });

    public static Sprite Lock() => Get("HudLock", 128, (x, y) =>
    {
        if (x > 0.18f && x < 0.82f && y > 0.08f && y < 0.56f)
        {
            // The keyhole is a disc joined to a narrow slot that runs down from the disc's centre.
            var hole = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.36f)) < 0.07f || (MathF.Abs(x - 0.5f) < 0.03f && y > 0.18f && y < 0.36f);
            return hole ? Color.FromHex("6e4a12") : Color.FromHex("ffc233");
        }
        var r = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.56f));
        // Only the upper half of the ring is drawn, starting at the y where the body ends, so the
        // shackle rises straight out of it.
        if (y >= 0.56f && r > 0.17f && r < 0.27f) return Color.FromHex("b8c0cc");
        return null;
    });

    /// <summary>A soft round glow, white at the centre fading out (tint it).</summary>
    public static Sprite Glow() => Get("HudGlow", 128, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f)) * 2f;
        if (d >= 1f) return null;
        // The factor 1.6 with the clamp keeps the inner part fully white up to d 0.375. Beyond it
        // alpha falls on a curve: d 0.6875 gives 0.5 before the power and about 0.35 after it.
        var a = MathF.Pow(Math.Clamp((1f - d) * 1.6f, 0f, 1f), 1.5f);
        return new Color(1, 1, 1, a);
    });

    /// <summary>A white ring.</summary>
    public static Sprite Ring() => Get("HudRing", 128, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        return d is > 0.4f and < 0.5f ? Color.White : null;
    });

    /// <summary>The rounded panel picture with <paramref name="tint"/> baked in (a sprite swap carries no tint).</summary>
    public static Sprite RoundedTinted(string hex)
    {
        // The hex text goes into the key as written, and the cache compares ordinally, so two
        // spellings of one colour make two sprites.
        var key = "HudRounded_" + hex;
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var source = UiSprites.Rounded();
        var tint = Color.FromHex(hex);
        var src = source.Texture;
        var t = new Texture2D(key, src.Width, src.Height);
        for (var y = 0; y < src.Height; y++)
        for (var x = 0; x < src.Width; x++)
            t.SetPixel(x, y, (src.GetPixel(x, y).ToColor() * tint).ToColor32());
        t.Apply();
        // The border is carried over so that the tinted copy can be sliced like its source.
        return Cache[key] = new Sprite(key, t) { Border = source.Border };
    }

    /// <summary>A licence card: a rounded card with a leaf.</summary>
    public static Sprite License() => Get("HudLicense", 128, (x, y) =>
    {
        if (RoundedBox(x, y, 0.08f, 0.2f, 0.92f, 0.8f, 0.1f) <= 0) return null;
        var leaf = Inside([P(0.5f, 0.72f), P(0.64f, 0.5f), P(0.5f, 0.28f), P(0.36f, 0.5f)], x, y);
        if (leaf) return Color.FromHex("3fbf4f");
        return y > 0.66f ? Color.FromHex("fff6d6") : Color.FromHex("f3e3b0");
    });

    /// <summary>A white check mark.</summary>
    public static Sprite Check() => Get("HudCheck", 96, (x, y) =>
    {
        var a = DistanceToSegment(x, y, P(0.18f, 0.52f), P(0.42f, 0.28f));
        var b = DistanceToSegment(x, y, P(0.42f, 0.28f), P(0.84f, 0.74f));
        // The two strokes share the point (0.42, 0.28); taking the nearer distance joins them with
        // a rounded corner and gives rounded ends.
        return Math.Min(a, b) < 0.08f ? Color.White : null;
    });

    /// <summary>A white infinity sign.</summary>
    public static Sprite Infinity() => Get("HudInfinity", 128, (x, y) =>
    {
        // Two rings side by side, crossing in the middle.
        var left = MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(0.3f, 0.5f)) - 0.17f);
        var right = MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(0.7f, 0.5f)) - 0.17f);
        // The circles come no nearer than x 0.47 and 0.53, but each line reaches 0.045 to either
        // side, so they overlap around x 0.5 and read as one sign.
        return Math.Min(left, right) < 0.045f ? Color.White : null;
    });

    /// <summary>A wide rounded bar of <paramref name="width"/> × <paramref name="height"/> pixels with a light top band (fills of the HUD's bars).</summary>
    public static Sprite Bar(int width, int height)
    {
        var key = $"HudBar{width}x{height}";
        if (Cache.TryGetValue(key, out var cached)) return cached;
        var t = new Texture2D(key, width, height);
        var r = height * 0.5f;
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // The nearest point on the bar's middle line, kept half a height from each end, which
            // makes the ends round. The width must be at least the height, or Math.Clamp throws
            // because its minimum exceeds its maximum.
            var cx = Math.Clamp(x + 0.5f, r, width - r);
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, r));
            // Alpha fades over one pixel across the edge: 1 half a pixel inside, 0.5 on the edge,
            // 0 half a pixel outside.
            var a = Math.Clamp(r - d + 0.5f, 0f, 1f);
            var v = y > height * 0.62f ? 1f : 0.86f;
            t.SetPixel(x, y, new Color(v, v, v, a).ToColor32());
        }
        t.Apply();
        return Cache[key] = new Sprite(key, t);
    }

    /// <summary>
    /// Positive inside the box, zero on its edge and negative outside, measured from the nearest
    /// point of the box shrunk by r. Each side must be at least 2r long for the clamps to be valid.
    /// </summary>
    private static float RoundedBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        var cx = Math.Clamp(x, x0 + r, x1 - r);
        var cy = Math.Clamp(y, y0 + r, y1 - r);
        return r - Vector2.Distance(new Vector2(x, y), new Vector2(cx, cy));
    }

    private static float DistanceToSegment(float x, float y, Vector2 a, Vector2 b)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        // Clamping the projection to 0..1 measures from an end point when the foot falls beyond
        // the segment. The points a and b must differ, since their squared distance is the
        // divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static Vector2[] StarPoints(float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Corners start at the top and step by 36 degrees, tips on even indices and notches on
            // odd ones. The centre is at y 0.47 because a star reaches further up than down: with
            // radius 0.5 it spans about 0.07 to 0.97.
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.47f + r * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>Even-odd point-in-polygon test.</summary>
    private static bool Inside(Vector2[] polygon, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The strict comparison on both ends counts a corner shared by two edges once, and
            // skips horizontal edges, which would otherwise divide by zero.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Paints (once) a square sprite of <paramref name="size"/> pixels from a shape function over the unit square.</summary>
    public static Sprite Paint(string key, int size, Func<float, float, Color?> shape) => Get(key, size, (x, y) => shape(x, y));

    private static Sprite Get(string key, int size, Shader shader)
    {
        if (Cache.TryGetValue(key, out var cached)) return cached;
        Shapes[key] = (size, shader);
        // Painted on a worker as soon as it is asked for: by the time a frame draws it, it is usually there.
        var texture = Texture2D.Deferred(key, size, size, () => Render(key, size, shader, adaptive: true).Pixels);
        texture.PaintAhead();
        return Cache[key] = new Sprite(key, texture);
    }

    /// <summary>The painted sprites' sizes and shapes by key: a test paints them again, every pixel sampled 4 × 4.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int Size, Shader Shape)> Shapes = new(StringComparer.Ordinal);

    internal static IEnumerable<(string Key, Texture2D Painted, Func<Texture2D> PaintFully)> Painted() =>
        Shapes.Select(kv => (kv.Key, Cache[kv.Key].Texture, (Func<Texture2D>)(() => Render(kv.Key, kv.Value.Size, kv.Value.Shape, adaptive: false))));

    /// <summary>
    /// The picture of a shape. Every pixel centre is sampled once; a pixel whose centre lies in line with its
    /// eight neighbours' (<see cref="InLine"/>) is inside one colour or a steady blend and takes its centre's
    /// colour, the others (edges, and the picture's border) are sampled 4 × 4. Without <paramref name="adaptive"/> every pixel is.
    /// </summary>
    private static Texture2D Render(string key, int size, Shader shader, bool adaptive)
    {
        var t = new Texture2D(key, size, size);
        Color?[]? centres = null;
        if (adaptive)
        {
            centres = new Color?[size * size];
            for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
                centres[py * size + px] = shader((px + 0.5f) / size, (py + 0.5f) / size);
        }
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            if (centres != null)
            {
                var centre = centres[py * size + px];
                // A pixel of the picture's border has neighbours outside it: always sampled fully.
                var smooth = px > 0 && py > 0 && px < size - 1 && py < size - 1;
                // Each pair of opposite neighbours (across, up, both diagonals) must be in line with the centre.
                for (var k = 0; smooth && k < 4; k++)
                {
                    var (dx, dy) = k switch { 0 => (1, 0), 1 => (0, 1), 2 => (1, 1), _ => (1, -1) };
                    smooth = InLine(centres[(py - dy) * size + px - dx], centre, centres[(py + dy) * size + px + dx]);
                }
                if (smooth)
                {
                    t.SetPixel(px, py, (centre ?? new Color(0, 0, 0, 0)).ToColor32());
                    continue;
                }
            }
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < Samples; sy++)
            for (var sx = 0; sx < Samples; sx++)
            {
                var c = shader((px + (sx + 0.5f) / Samples) / size, (py + (sy + 0.5f) / Samples) / size);
                if (c is not { } col) continue;
                r += col.R * col.A;
                g += col.G * col.A;
                b += col.B * col.A;
                a += col.A;
            }
            var n = Samples * Samples;
            var color = a > 0 ? new Color(r / a, g / a, b / a, a / n) : new Color(0, 0, 0, 0);
            t.SetPixel(px, py, color.ToColor32());
        }
        t.Apply();
        return t;
    }

    /// <summary>Largest distance of a channel from the line through two opposite neighbours that still counts as smooth.</summary>
    private const float Smooth = 1.5f / 255f;

    /// <summary>
    /// True when the centre <paramref name="c"/> lies (within <see cref="Smooth"/>) halfway between its opposite
    /// neighbours <paramref name="a"/> and <paramref name="b"/> in every channel: one colour or a steady blend, where
    /// the 4 × 4 average is the centre's colour. Inside and outside the shape (null) never mix.
    /// </summary>
    private static bool InLine(Color? a, Color? c, Color? b)
    {
        if (c is not { } m) return a == null && b == null;
        if (a is not { } x || b is not { } y) return false;
        return MathF.Abs(m.R - (x.R + y.R) * 0.5f) <= Smooth && MathF.Abs(m.G - (x.G + y.G) * 0.5f) <= Smooth &&
               MathF.Abs(m.B - (x.B + y.B) * 0.5f) <= Smooth && MathF.Abs(m.A - (x.A + y.A) * 0.5f) <= Smooth;
    }
}
