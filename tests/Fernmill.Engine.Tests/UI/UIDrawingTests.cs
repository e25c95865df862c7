/*
 * Checks UI drawing as plain data, without a renderer. The geometry tests pass a rectangle to
 * ImageGeometry and measure the UIQuads it puts in the list, by corner, texture coordinate and
 * area. The scene tests create canvases and graphics, build a UIDrawList from the host's World and
 * read back order, sort order and alpha. xUnit constructs the class anew for every test case, so
 * each case gets its own host and Dispose ends it.
 */
using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

public sealed class UIDrawingTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the host exists before a test
    /// makes its first GameObject. The tests never hand their objects to it, yet Build finds them
    /// through its World.
    /// </summary>
    private readonly EngineHost _host = new();

    public UIDrawingTests()
    {
        // InputState is static, so a size set by another test would otherwise carry over into this
        // one.
        InputState.ScreenWidth = 1080;
        InputState.ScreenHeight = 1920;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents the object before adding the graphic, so the component starts life under its canvas.
    /// Repeated calls with one parent make siblings in call order, which the draw order test relies
    /// on.
    /// </summary>
    private static T Add<T>(GameObject parent, string name) where T : Graphic, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Overlapping quads count twice and gaps count nothing, so a total equal to the rectangle's
    /// area speaks against both.
    /// </summary>
    private static float TotalArea(List<UIQuad> quads) => quads.Sum(q => q.Area);

    /// <summary>
    /// The kept strip starts at the origin's side: a quarter from the right of a 100 wide rectangle
    /// runs from 100 - 25 = 75 to 100.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 0f, 0f, 25f, 100f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 75f, 0f, 100f, 100f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.4f, 0f, 0f, 100f, 40f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.4f, 0f, 60f, 100f, 100f)]
    public void Linear_fills_clip_the_rectangle_and_the_texture(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var quads = new List<UIQuad>();
        ImageGeometry.Filled(new Rect(0, 0, 100, 100), method, origin, amount, true, quads);
        var q = Assert.Single(quads);
        // P0 is the corner with the smallest coordinates and P2 the opposite one, so these two fix
        // the whole strip.
        Assert.Equal(new Vector2(x0, y0), q.P0);
        Assert.Equal(new Vector2(x1, y1), q.P2);
        Assert.Equal(new Vector2(x0, y0) / 100f, q.Uv0); // texture cut where the rectangle is cut, not squeezed
        Assert.Equal(new Vector2(x1, y1) / 100f, q.Uv2);
    }

    /// <summary>
    /// The rectangle is not square on purpose. An eighth from the top must reach the corner, a
    /// triangle of 100 × 50 / 2 = 2500, which is 20000 × 0.125; a true 45 degree ray would meet the
    /// top edge halfway and cover only 1250.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void Radial_fill_covers_its_share_at_quadrant_boundaries(float amount)
    {
        var quads = new List<UIQuad>();
        ImageGeometry.Filled(new Rect(0, 0, 200, 100), FillMethod.Radial360, FillOrigin.RadialTop, amount, true, quads);
        var area = TotalArea(quads);
        if (amount is 0f or 0.125f or 0.25f or 0.5f or 1f) Assert.Equal(20000f * amount, area, 1); // exact where the sweep meets corners
        else Assert.InRange(area, 20000f * amount * 0.8f, 20000f * amount * 1.2f);
    }

    [Fact]
    public void Radial_fill_turns_the_chosen_way_from_its_origin()
    {
        var cw = new List<UIQuad>();
        var ccw = new List<UIQuad>();
        ImageGeometry.Filled(new Rect(0, 0, 100, 100), FillMethod.Radial360, FillOrigin.RadialTop, 0.25f, clockwise: true, cw);
        ImageGeometry.Filled(new Rect(0, 0, 100, 100), FillMethod.Radial360, FillOrigin.RadialTop, 0.25f, clockwise: false, ccw);
        // A quarter from the top clockwise is the top-right quadrant; counter-clockwise the top-left one.
        Assert.All(cw.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }), p => Assert.True(p.X >= 50 - 1e-3 && p.Y >= 50 - 1e-3));
        // The centre is (50, 50) and y grows upwards; the small tolerance absorbs rounding for
        // corners that lie on the centre lines.
        Assert.All(ccw.SelectMany(q => new[] { q.P0, q.P1, q.P2, q.P3 }), p => Assert.True(p.X <= 50 + 1e-3 && p.Y >= 50 - 1e-3));
    }

    [Fact]
    public void Sliced_keeps_borders_and_shrinks_them_together_when_too_small()
    {
        var quads = new List<UIQuad>();
        // Borders are given twice, in units for the position and as fractions for the texture. All
        // four are equal, so this test does not pin down which component belongs to which side.
        ImageGeometry.Sliced(new Rect(0, 0, 100, 60), new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), quads);
        // Three columns by three rows, beginning at the bottom left.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Vector2(10, 10), quads[0].P2); // bottom-left corner piece keeps 10 units
        Assert.Equal(new Vector2(0.25f, 0.25f), quads[0].Uv2);
        Assert.Equal(6000f, TotalArea(quads), 2);

        // Emptied so that the next total measures the narrow rectangle alone.
        quads.Clear();
        // Two borders of 10 need 20 units but the width is 10. Only if they shrink to share it
        // does the area come to 10 × 60 = 600.
        ImageGeometry.Sliced(new Rect(0, 0, 10, 60), new Vector4(10, 10, 10, 10), new Vector4(0.25f, 0.25f, 0.25f, 0.25f), quads);
        Assert.Equal(600f, TotalArea(quads), 2);
        Assert.All(quads, q => Assert.True(q.P2.X <= 10 + 1e-4)); // no piece sticks out of the rectangle
    }

    /// <summary>
    /// With aspect 1 the side is the shorter edge, and the pivot divides the spare length: (200 -
    /// 100) × 0.5 = 50 across, (300 - 100) × 0.5 = 100 up.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 0.5f, 50f, 0f, 100f, 100f)] // wide box, square sprite: centred horizontally
    [InlineData(200f, 100f, 0f, 0f, 0f, 100f, 100f)]    // pivot at the left keeps it on the left
    [InlineData(100f, 300f, 0.5f, 0f, 100f, 100f, 100f)]
    public void Preserve_aspect_fits_the_sprite_at_the_pivot(float w, float h, float pivot, float x, float y, float fw, float fh)
    {
        var r = ImageGeometry.FitAspect(new Rect(0, 0, w, h), 1f, new Vector2(pivot, pivot));
        Assert.Equal(new Rect(x, y, fw, fh), r);
    }

    [Fact]
    public void Native_size_follows_the_sprite_pixels_per_unit()
    {
        var canvas = new GameObject("c").AddComponent<Canvas>();
        var img = Add<Image>(canvas.GameObject, "img");
        img.Sprite = new Sprite("s", new Texture2D("t", 64, 32), pixelsPerUnit: 200);
        img.SetNativeSize();
        // 64 pixels at 200 per unit are 0.32 units, and the expected 32 means 100 canvas units for
        // each.
        Assert.Equal(new Vector2(32, 16), img.RectTransform.Size);
    }

    [Fact]
    public void Draw_order_is_sort_order_then_hierarchy_and_skips_what_is_hidden()
    {
        // The canvas that must draw later is created first, so creation order cannot give the
        // right answer by accident.
        var top = new GameObject("top").AddComponent<Canvas>();
        top.SortOrder = 5;
        var bottom = new GameObject("bottom").AddComponent<Canvas>();
        var a = Add<Image>(bottom.GameObject, "a");
        var a1 = Add<Image>(a.GameObject, "a1");
        var b = Add<Fernmill.Engine.UI.Text>(bottom.GameObject, "b");
        var hidden = Add<Image>(bottom.GameObject, "hidden");
        hidden.GameObject.SetActive(false);
        var off = Add<Image>(bottom.GameObject, "off");
        off.Enabled = false;
        var t = Add<Image>(top.GameObject, "t");
        var popup = new GameObject("popup");
        // Sits under b, which draws first; only the override can move its image p to the end.
        popup.Transform.SetParent(b.Transform, false);
        var popupCanvas = popup.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortOrder = 10;
        var p = Add<Image>(popup, "p");
        var inline = new GameObject("inline");
        inline.Transform.SetParent(a.Transform, false);
        inline.AddComponent<Canvas>(); // nested without override: draws in place
        var i = Add<Image>(inline, "i");
        b.Transform.SetSiblingIndex(0); // b now comes before a

        var list = new UIDrawList();
        list.Build(_host.World);
        // Parents come before their children and siblings go in order: b, then a with a1 and the
        // nested i, then the canvases with order 5 and 10.
        Assert.Equal(["b", "a", "a1", "i", "t", "p"], list.Items.Select(x => x.Graphic.Name));
        Assert.Equal([0, 0, 0, 0, 5, 10], list.Items.Select(x => x.SortOrder));

        top.Enabled = false;
        // Reuses the list, so Build must also drop what the previous build left in it.
        list.Build(_host.World);
        Assert.DoesNotContain(list.Items, x => x.Graphic == t);
    }

    /// <summary>
    /// Expected values: panel 0.8 × 0.5 = 0.4; child 0.5 × 0.5 = 0.25, because a parent's group is
    /// inherited but its colour is not (that would give 0.2); loner keeps its own 0.9.
    /// </summary>
    [Fact]
    public void Canvas_groups_multiply_alpha_unless_they_ignore_their_parents()
    {
        var canvas = new GameObject("c").AddComponent<Canvas>();
        var panel = Add<Image>(canvas.GameObject, "panel");
        panel.Color = new Color(1, 1, 1, 0.8f);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var child = Add<Image>(panel.GameObject, "child");
        child.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var loner = Add<Image>(child.GameObject, "loner");
        var g = loner.AddComponent<CanvasGroup>();
        g.Alpha = 0.9f;
        g.IgnoreParentGroups = true;
        var faded = Add<Image>(canvas.GameObject, "faded");
        faded.AddComponent<CanvasGroup>().Alpha = 0f;

        var list = new UIDrawList();
        list.Build(_host.World);
        // Keyed by name, so the names in this scene must be unique.
        var alpha = list.Items.ToDictionary(x => x.Graphic.Name, x => x.Color.A);
        Assert.Equal(0.4f, alpha["panel"], 4);
        Assert.Equal(0.25f, alpha["child"], 4);
        Assert.Equal(0.9f, alpha["loner"], 4);
        Assert.False(alpha.ContainsKey("faded")); // fully transparent: nothing to draw
        // The graphic's own property must agree with the colour in the draw list.
        Assert.Equal(0.25f, child.EffectiveColor.A, 4);
    }

    /// <summary>
    /// Horizontal fractions run from left 0 to right 1, vertical ones from bottom 0 to top 1.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Text_alignment_maps_to_fractions(TextAnchor anchor, float h, float v)
    {
        var text = new GameObject("t").AddComponent<Fernmill.Engine.UI.Text>();
        text.Alignment = anchor;
        Assert.Equal(h, text.HorizontalAlignment);
        Assert.Equal(v, text.VerticalAlignment);
    }
}
