/*
 * Rasterises simple shapes into four float channel planes and converts the result to a texture or
 * sprite. Each shape method reduces its geometry to a distance function and a bounding box, and
 * Fill samples that function at the pixel centres and hands covered pixels to Blend. Star goes
 * through Polygon, which shares its edge distance with Line. The order of calls is the order of
 * layers, and a texture holds what was painted before the conversion, so finish drawing first.
 */
using System.Numerics;
using Fernmill.Engine.Rendering;

namespace Fernmill.Game.Base;

/// <summary>
/// Paints small pictures for the UI in code: soft-edged shapes measured as signed distances (one pixel of
/// anti-aliasing), laid over each other. Coordinates are pixels from the bottom-left corner, y up.
/// </summary>
internal sealed class Painter
{
    /// <summary>
    /// Indexed y * Width + x. Colours are stored unmultiplied by alpha, and a new picture is fully
    /// transparent because the arrays start at zero.
    /// </summary>
    private readonly float[] _r, _g, _b, _a;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _r = new float[width * height];
        _g = new float[width * height];
        _b = new float[width * height];
        _a = new float[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Lays <paramref name="color"/> over the pixels where <paramref name="distance"/> (negative inside) covers them, within the box.</summary>
    public void Fill(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, Color color)
    {
        // The box grows by a pixel so the soft edge is not cut off, then is clipped to the
        // picture; a shape wholly outside gives an empty loop.
        var ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1);
        var iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        var ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1);
        var iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (var y = iy0; y <= iy1; y++)
        for (var x = ix0; x <= ix1; x++)
        {
            var d = distance(new Vector2(x + 0.5f, y + 0.5f));
            // The edge is one pixel wide: distance -0.5 or less covers fully, 0 covers half, 0.2
            // covers 0.3, and 0.5 or more nothing.
            var cover = Math.Clamp(0.5f - d, 0f, 1f);
            if (cover <= 0) continue;
            Blend(y * Width + x, color, cover * color.A);
        }
    }

    private void Blend(int i, Color c, float alpha)
    {
        var keep = 1 - alpha;
        var outA = alpha + _a[i] * keep;
        // Two transparent layers leave nothing to divide by below.
        if (outA <= 0) return;
        // Dividing by the combined alpha keeps colours unmultiplied: half-opaque red on an empty
        // pixel stays full red at alpha 0.5, while on opaque blue it gives half red, half blue.
        _r[i] = (c.R * alpha + _r[i] * _a[i] * keep) / outA;
        _g[i] = (c.G * alpha + _g[i] * _a[i] * keep) / outA;
        _b[i] = (c.B * alpha + _b[i] * _a[i] * keep) / outA;
        // Written last, since the three colour lines need the old alpha.
        _a[i] = outA;
    }

    public void Circle(float cx, float cy, float radius, Color color) =>
        Fill(cx - radius, cy - radius, cx + radius, cy + radius, p => Vector2.Distance(p, new Vector2(cx, cy)) - radius, color);

    /// <summary>
    /// The radius runs along the middle of the band: radius 10 with thickness 4 paints from 8 to
    /// 12.
    /// </summary>
    public void Ring(float cx, float cy, float radius, float thickness, Color color) =>
        Fill(cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - radius) - thickness / 2, color);

    /// <summary>A rectangle centred on (cx, cy) with round corners, turned by <paramref name="degrees"/>.</summary>
    public void Box(float cx, float cy, float width, float height, float radius, Color color, float degrees = 0)
    {
        // The angle is negated because the sample point is turned back into the box's own axes,
        // which turns the box anticlockwise.
        var (s, c) = MathF.SinCos(-degrees * MathF.PI / 180);
        // Half the diagonal encloses the box at any angle.
        var reach = MathF.Sqrt(width * width + height * height) / 2 + 1;
        // The core is shrunk by the corner radius, which the final subtraction adds back: width 20
        // and radius 4 give 6, then 10 again.
        var hx = width / 2 - radius;
        var hy = height / 2 - radius;
        Fill(cx - reach, cy - reach, cx + reach, cy + reach, p =>
        {
            var dx = p.X - cx;
            var dy = p.Y - cy;
            var lx = MathF.Abs(dx * c - dy * s) - hx;
            var ly = MathF.Abs(dx * s + dy * c) - hy;
            var outside = new Vector2(MathF.Max(lx, 0), MathF.Max(ly, 0)).Length();
            return outside + MathF.Min(MathF.Max(lx, ly), 0) - radius;
        }, color);
    }

    /// <summary>A line from (x0, y0) to (x1, y1) with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Color color)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        var r = thickness / 2;
        Fill(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r, p => SegmentDistance(p, a, b) - r, color);
    }

    /// <summary>An ellipse centred on (cx, cy) with radii (rx, ry), turned by <paramref name="degrees"/>.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Color color, float degrees = 0)
    {
        var (s, c) = MathF.SinCos(-degrees * MathF.PI / 180);
        var reach = MathF.Max(rx, ry) + 1;
        // Scales the unit-circle distance back to pixels. It is exact for a circle but approximate
        // otherwise: with radii 20 and 10, one pixel beyond the long tip measures 0.5, so the edge
        // is softer there.
        var k = MathF.Min(rx, ry);
        Fill(cx - reach, cy - reach, cx + reach, cy + reach, p =>
        {
            var dx = p.X - cx;
            var dy = p.Y - cy;
            var lx = (dx * c - dy * s) / rx;
            var ly = (dx * s + dy * c) / ry;
            return (MathF.Sqrt(lx * lx + ly * ly) - 1) * k;
        }, color);
    }

    /// <summary>A filled polygon (any simple outline).</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Color color)
    {
        // An empty list throws here.
        var minX = points.Min(p => p.X);
        var minY = points.Min(p => p.Y);
        var maxX = points.Max(p => p.X);
        var maxY = points.Max(p => p.Y);
        Fill(minX, minY, maxX, maxY, p =>
        {
            var d = float.MaxValue;
            var inside = false;
            // Starting j at the last point includes the closing edge, so the first point need not
            // be repeated.
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var a = points[j];
                var b = points[i];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                // Each edge crossed to the right of p flips the flag. The first test also rules
                // out horizontal edges, which would divide by zero.
                if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
            }
            return inside ? -d : d;
        }, color);
    }

    /// <summary>A regular star or gear outline: <paramref name="points"/> tips at <paramref name="outer"/>, notches at <paramref name="inner"/>.</summary>
    public void Star(float cx, float cy, int points, float outer, float inner, Color color, float degrees = 90)
    {
        var list = new List<Vector2>();
        for (var i = 0; i < points * 2; i++)
        {
            // Tips and notches alternate at equal steps: 5 points give 10 vertices 36 degrees
            // apart, the first tip pointing up by default.
            var angle = (degrees + i * 180f / points) * MathF.PI / 180;
            var r = i % 2 == 0 ? outer : inner;
            list.Add(new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r));
        }
        Polygon(list, color);
    }

    /// <summary>An arc of the circle (cx, cy, radius) from <paramref name="fromDegrees"/> anticlockwise to <paramref name="toDegrees"/>, with round ends.</summary>
    public void Arc(float cx, float cy, float radius, float thickness, float fromDegrees, float toDegrees, Color color)
    {
        var centre = new Vector2(cx, cy);
        var from = fromDegrees * MathF.PI / 180;
        // Must not be negative, or only the two end caps appear; an arc across zero is passed as
        // 350 to 370.
        var sweep = (toDegrees - fromDegrees) * MathF.PI / 180;
        var a = centre + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius;
        var b = centre + new Vector2(MathF.Cos(from + sweep), MathF.Sin(from + sweep)) * radius;
        var reach = radius + thickness;
        Fill(cx - reach, cy - reach, cx + reach, cy + reach, p =>
        {
            var v = p - centre;
            var angle = MathF.Atan2(v.Y, v.X) - from;
            // Wraps the angle into one positive turn: from 300 degrees, a pixel at 10 gives -290,
            // which becomes 70.
            angle -= MathF.Floor(angle / MathF.Tau) * MathF.Tau;
            if (angle <= sweep) return MathF.Abs(v.Length() - radius) - thickness / 2;
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - thickness / 2;
        }, color);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment, which rounds line ends; a zero-length
        // segment is measured as the point a.
        var t = len > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(name, Width, Height);
        for (var i = 0; i < _a.Length; i++)
            t.Pixels[i] = new Color(_r[i], _g[i], _b[i], _a[i]).ToColor32();
        t.Apply();
        return t;
    }

    public Sprite ToSprite(string name, float border = 0) =>
        new(name, ToTexture(name)) { Border = (border, border, border, border) };
}
