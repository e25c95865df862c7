/*
 * Turns an image's settings into textured quads, in the same space as the rectangle passed in.
 * Build fits the rectangle to the sprite's aspect if asked, then hands it to Sliced or Filled, or
 * emits one plain quad; Filled passes pies on to Radial. Results are appended to the caller's
 * list, which is never cleared here, and no state is kept between calls. Positions and texture
 * coordinates are cut together, so a partial fill crops the picture instead of squeezing it.
 */
using System.Numerics;

namespace Fernmill.Engine.UI;

/// <summary>
/// A textured quad: corners bottom-left, top-left, top-right, bottom-right (a triangle repeats its last corner),
/// with texture coordinates 0..1 from the bottom left of the sprite.
/// </summary>
public readonly record struct UIQuad(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 Uv0, Vector2 Uv1, Vector2 Uv2, Vector2 Uv3)
{
    /// <summary>An axis-aligned quad.</summary>
    public static UIQuad Axis(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax) =>
        new(min, new(min.X, max.Y), max, new(max.X, min.Y), uvMin, new(uvMin.X, uvMax.Y), uvMax, new(uvMax.X, uvMin.Y));

    /// <summary>
    /// Repeating the third corner makes the second half of the quad empty, which is why Area counts
    /// a triangle once.
    /// </summary>
    public static UIQuad Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC) => new(a, b, c, c, uvA, uvB, uvC, uvC);

    /// <summary>Area covered (a triangle counts once).</summary>
    public float Area => MathF.Abs(Cross(P1 - P0, P2 - P0)) * 0.5f + MathF.Abs(Cross(P2 - P0, P3 - P0)) * 0.5f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

/// <summary>The quads of an image for its type, fill and aspect settings.</summary>
public static class ImageGeometry
{
    public static void Build(Image image, Rect rect, Vector2 pivot, List<UIQuad> into)
    {
        var sprite = image.Sprite;
        // Fitting comes before the switch, so a filled image's amount is a share of the fitted
        // rectangle, not of the full one.
        if (image.PreserveAspect && sprite != null && image.Type != ImageType.Sliced)
            rect = FitAspect(rect, (float)sprite.Texture.Width / sprite.Texture.Height, pivot);
        switch (image.Type)
        {
            // Without a sprite there are no borders to read, so a sliced image falls to the
            // default case and becomes one quad.
            case ImageType.Sliced when sprite != null:
                // Converts border pixels to canvas units: at 200 pixels per unit k is 0.5, so a 20
                // pixel border is 10 units wide. The texture borders below are shares of the
                // texture and don't use k.
                var k = Image.ReferencePixelsPerUnit / sprite.PixelsPerUnit;
                var b = sprite.Border;
                Sliced(rect, new Vector4(b.Left, b.Bottom, b.Right, b.Top) * k,
                    new Vector4(b.Left / sprite.Texture.Width, b.Bottom / sprite.Texture.Height, b.Right / sprite.Texture.Width, b.Top / sprite.Texture.Height), into);
                break;
            case ImageType.Filled:
                Filled(rect, image.FillMethod, image.FillOrigin, image.FillAmount, image.FillClockwise, into);
                break;
            default:
                into.Add(UIQuad.Axis(rect.Min, rect.Max, Vector2.Zero, Vector2.One));
                break;
        }
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> (width / height) inside <paramref name="rect"/>, kept at the pivot's side.</summary>
    public static Rect FitAspect(Rect rect, float aspect, Vector2 pivot)
    {
        // Guards the divisions below; a degenerate rectangle or aspect comes back unchanged.
        if (aspect <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        if (rect.Width / rect.Height > aspect)
        {
            // Too wide, so the height stays and the spare width is split by the pivot: 200 × 100
            // at aspect 1 gives width 100, moved right by 50 for pivot 0.5.
            var w = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - w) * pivot.X, Width = w };
        }
        var h = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - h) * pivot.Y, Height = h };
    }

    /// <summary>Nine quads: corners unscaled, edges and centre stretched. Borders shrink together when the rectangle is too small.</summary>
    public static void Sliced(Rect rect, Vector4 border, Vector4 uvBorder, List<UIQuad> into)
    {
        // border and uvBorder: left, bottom, right, top.
        var sx = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1f;
        // Only the positions shrink, not the texture borders, so a squeezed corner still shows its
        // whole picture. Borders of 30 and 30 in a length of 40 scale by 2/3 to 20 each, leaving
        // no centre.
        var sy = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [rect.X, rect.X + border.X * sx, rect.XMax - border.Z * sx, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + border.Y * sy, rect.YMax - border.W * sy, rect.YMax];
        Span<float> us = [0, uvBorder.X, 1 - uvBorder.Z, 1];
        Span<float> vs = [0, uvBorder.Y, 1 - uvBorder.W, 1];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            // Zero borders or a vanished centre give empty strips, so fewer than nine quads may be
            // added.
            if (xs[i + 1] - xs[i] <= 0 || ys[j + 1] - ys[j] <= 0) continue;
            into.Add(UIQuad.Axis(new(xs[i], ys[j]), new(xs[i + 1], ys[j + 1]), new(us[i], vs[j]), new(us[i + 1], vs[j + 1])));
        }
    }

    public static void Filled(Rect rect, FillMethod method, int origin, float amount, bool clockwise, List<UIQuad> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        Vector2 min = rect.Min, max = rect.Max, uvMin = Vector2.Zero, uvMax = Vector2.One;
        switch (method)
        {
            case FillMethod.Horizontal:
                // A quarter fill from the right of a 200 wide rectangle keeps its last 50 units
                // and texture 0.75 to 1. Any other origin value fills from the left.
                if (origin == UI.FillOrigin.Right) { min.X = max.X - rect.Width * amount; uvMin.X = 1 - amount; }
                else { max.X = min.X + rect.Width * amount; uvMax.X = amount; }
                into.Add(UIQuad.Axis(min, max, uvMin, uvMax));
                return;
            case FillMethod.Vertical:
                if (origin == UI.FillOrigin.Top) { min.Y = max.Y - rect.Height * amount; uvMin.Y = 1 - amount; }
                else { max.Y = min.Y + rect.Height * amount; uvMax.Y = amount; }
                into.Add(UIQuad.Axis(min, max, uvMin, uvMax));
                return;
            default:
                Radial(rect, origin, amount, clockwise, into);
                return;
        }
    }

    /// <summary>
    /// A pie from the rectangle's centre: the sweep starts at the middle of the origin's edge and turns by
    /// amount × 360°, measured in the rectangle's own 0..1 space (a quarter fill covers one quadrant exactly).
    /// </summary>
    private static void Radial(Rect rect, int origin, float amount, bool clockwise, List<UIQuad> into)
    {
        if (amount >= 1f)
        {
            into.Add(UIQuad.Axis(rect.Min, rect.Max, Vector2.Zero, Vector2.One));
            return;
        }
        // Angles run counter-clockwise from the right edge's middle; the mask wraps origins beyond
        // 3 round to 0..3.
        var start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        var sweep = amount * 360f;
        var dir = clockwise ? -1f : 1f;
        // Six is the most needed: the start, four corners and the end.
        Span<(float Travel, Vector2 P)> points = stackalloc (float, Vector2)[6];
        var n = 0;
        points[n++] = (0f, Boundary(start));
        foreach (var corner in (ReadOnlySpan<float>)[45f, 135f, 225f, 315f])
        {
            var travel = Wrap(dir * (corner - start));
            // The strict comparison leaves out a corner lying exactly at the end of the sweep,
            // since the end point added below already covers it. A clockwise quarter from the
            // bottom has travels 0, 45 (the bottom-left corner) and 90, giving two triangles.
            if (travel > 0 && travel < sweep) points[n++] = (travel, Boundary(corner));
        }
        points[n++] = (sweep, Boundary(start + dir * sweep));
        // Corners were tested in angle order, which differs from travel order depending on start
        // and direction; the fan needs neighbours side by side.
        points[..n].Sort((a, b) => a.Travel.CompareTo(b.Travel));

        var centreUv = new Vector2(0.5f, 0.5f);
        var centre = ToRect(centreUv);
        for (var i = 0; i + 1 < n; i++)
        {
            var a = points[i].P;
            var b = points[i + 1].P;
            if (clockwise) (a, b) = (b, a); // keep every triangle counter-clockwise
            into.Add(UIQuad.Triangle(centre, ToRect(a), ToRect(b), centreUv, a, b));
        }

        // The same 0..1 point serves as texture coordinate and, scaled here, as position.
        Vector2 ToRect(Vector2 uv) => rect.Min + uv * rect.Size;

        static Vector2 Boundary(float degrees)
        {
            var r = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
            // Dividing by the larger component pushes the point from the circle out to the
            // square's edge: 45° goes from (0.71, 0.71) to (1, 1). That component is never near
            // zero for a unit vector.
            d /= MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return (d + Vector2.One) * 0.5f;
        }

        static float Wrap(float deg)
        {
            // The remainder keeps the sign of its input, so negatives need a full turn added: -315
            // becomes 45.
            deg %= 360f;
            return deg < 0 ? deg + 360f : deg;
        }
    }
}
