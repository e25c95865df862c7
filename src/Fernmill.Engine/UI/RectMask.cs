using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>
/// Cuts everything below its object to its rectangle (shrunk by <see cref="Padding"/>): the drawing keeps only
/// what lies inside, and the pointer does not hit the parts outside. Nested masks cut to their intersection.
/// The cut is the rectangle's axis-aligned box on screen.
/// </summary>
public sealed class RectMask : Component
{
    private Vector4 _padding;
    /// <summary>Inset of the clip from each edge, in canvas units: left, bottom, right, top.</summary>
    public Vector4 Padding { get => _padding; set => UIChange.Set(this, ref _padding, value); }

    internal Rect ClipRectLocal(RectTransform rect)
    {
        var r = rect.Rect;
        var p = Padding;
        return new Rect(r.X + p.X, r.Y + p.Y, Math.Max(0, r.Width - p.X - p.Z), Math.Max(0, r.Height - p.Y - p.W));
    }

    /// <summary>The clip on screen, in pixels with the origin at the bottom left.</summary>
    public Rect ScreenClipRect
    {
        get
        {
            var rect = RectTransform.Of(GameObject);
            return UIClip.ScreenBounds(ClipRectLocal(rect), rect.LocalToScreen);
        }
    }
}

/// <summary>Rectangle clipping: bounds on screen and intersections.</summary>
public static class UIClip
{
    /// <summary>The axis-aligned box around <paramref name="local"/> carried to the screen by <paramref name="toScreen"/>.</summary>
    public static Rect ScreenBounds(Rect local, Matrix4x4 toScreen)
    {
        var a = Vector2.Transform(local.Min, toScreen);
        var b = Vector2.Transform(new Vector2(local.X, local.YMax), toScreen);
        var c = Vector2.Transform(local.Max, toScreen);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), toScreen);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>The common part of two rectangles; an empty rectangle (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        if (max.X <= min.X || max.Y <= min.Y) return new Rect(min.X, min.Y, 0, 0);
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Whether the rectangles share an area (touching edges do not count).</summary>
    public static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
