/*
 * Pins down how canvas scale, anchors, pivot and size become a rectangle in screen pixels, and how
 * moves of the transform come back as anchored positions. The constructor sets a 540 × 960 screen
 * and MakeCanvas a 1080 × 1920 reference, so until a test changes the screen one canvas unit is
 * half a pixel. Screen coordinates start at the bottom left with y pointing up. No test ticks the
 * host: layout has to be current when a property is read or after EnsureLayout.
 */
using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

public sealed class RectLayoutTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, because xUnit creates an instance of the class per case, and
    /// disposed with it.
    /// </summary>
    private readonly EngineHost _host = new();

    public RectLayoutTests()
    {
        // The screen size is static and some tests overwrite it, so it is set again before each
        // one.
        InputState.ScreenWidth = 540;
        InputState.ScreenHeight = 960;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A match of 0 scales by the width, 1 by the height, and values between blend the two.
    /// </summary>
    private static Canvas MakeCanvas(float match = 0f, string name = "Canvas")
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1080, 1920);
        c.MatchWidthOrHeight = match;
        return c;
    }

    /// <summary>
    /// pos and size are in canvas units. With equal anchors size is the rectangle's own size; with
    /// anchors apart it is added to the span between them, so negative values act as margins.
    /// </summary>
    private static RectTransform Child(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// The blend works on logarithms: ratios of 1 and 0.5 with match 0.5 give 2^-0.5 = 0.7071,
    /// where a plain average would give 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1080, 1920, 0f, 0.5f)]    // same aspect: any match gives the same scale
    [InlineData(540, 960, 1080, 1920, 1f, 0.5f)]
    [InlineData(1080, 960, 1080, 1920, 0f, 1f)]     // wide window, width match
    [InlineData(1080, 960, 1080, 1920, 1f, 0.5f)]   // wide window, height match
    [InlineData(1080, 960, 1080, 1920, 0.5f, 0.70710677f)] // log blend: sqrt(1 × 0.5)
    [InlineData(0, 960, 1080, 1920, 0.5f, 1f)]      // minimised window: no scale instead of zero or NaN
    public void Scale_factor_blends_width_and_height_matches(int sw, int sh, float rw, float rh, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScaleFactor(new Vector2(sw, sh), new Vector2(rw, rh), match), 4);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_in_canvas_units()
    {
        InputState.ScreenWidth = 1080;
        InputState.ScreenHeight = 960;
        // Matching the height gives a scale of 960 / 1920 = 0.5, so the canvas is 1080 / 0.5 =
        // 2160 units wide, twice its reference width.
        var canvas = MakeCanvas(match: 1f);
        Assert.Equal(new Vector2(2160, 1920), canvas.RectTransform.Size);
        AssertRect(new Rect(0, 0, 1080, 960), canvas.RectTransform.ScreenRect);
    }

    /// <summary>
    /// Traced for the top-right row: the pivot lands at (1080 - 20, 1920 - 40), the size of 200 ×
    /// 100 reaches back from it to (860, 1780), and halving gives (430, 890). In the row with
    /// margins the width is 1080 - 40 = 1040 units, or 520 pixels.
    /// </summary>
    [Theory]
    // anchors, pivot, anchored position, size → screen rect in pixels (canvas 1080×1920 on a 540×960 screen: ×0.5)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]     // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 20f, 40f, 200f, 100f, 10f, 20f, 100f, 50f)]                // bottom-left corner, offset
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -40f, 200f, 100f, 430f, 890f, 100f, 50f)]            // top-right corner, pivot top-right
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -80f, 10f, 20f, 520f, 920f)]             // stretched with margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 150f, 0f, 885f, 540f, 75f)]                  // top bar stretched across
    public void Anchors_pivot_and_size_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var canvas = MakeCanvas();
        var rt = Child(canvas.GameObject, "r", new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sizeX, sizeY));
        AssertRect(new Rect(x, y, w, h), rt.ScreenRect);
    }

    [Fact]
    public void Nested_rectangles_follow_the_parent_and_its_scale()
    {
        var canvas = MakeCanvas();
        var panel = Child(canvas.GameObject, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(400, 400));
        var icon = Child(panel.GameObject, "icon", new(1, 1), new(1, 1), new(1, 1), new(0, 0), new(100, 100));
        // The panel is 200 pixels wide around (270, 480), so its top-right corner is (370, 580)
        // and the 50-pixel icon ends there.
        AssertRect(new Rect(320, 530, 50, 50), icon.ScreenRect);

        panel.Transform.LocalScale = new Vector3(2, 2, 1); // grows about the panel's pivot (screen centre)
        AssertRect(new Rect(370, 580, 100, 100), icon.ScreenRect);
        // Position is where the pivot lies, here the icon's top-right corner, hence the 100 added
        // to each coordinate.
        Assert.Equal(new Vector3(370 + 100, 580 + 100, 0), icon.Transform.Position); // world space is screen pixels
    }

    [Fact]
    public void Resizing_the_screen_keeps_anchored_positions()
    {
        var canvas = MakeCanvas(match: 0f);
        var rt = Child(canvas.GameObject, "r", new(1, 0), new(1, 0), new(1, 0), new(-10, 10), new(100, 100));
        AssertRect(new Rect(485, 5, 50, 50), rt.ScreenRect);
        InputState.ScreenWidth = 1080;
        InputState.ScreenHeight = 1920;
        // The scale goes from 0.5 to 1, so the 10-unit gap to the corner grows from 5 to 10 pixels
        // and the left edge becomes 1080 - 10 - 100 = 970.
        AssertRect(new Rect(970, 10, 100, 100), rt.ScreenRect);
        Assert.Equal(new Vector2(-10, 10), rt.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_is_read_back_as_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var rt = Child(canvas.GameObject, "r", new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 100), new(50, 50));
        // Places the transform first, because the += below starts from its current LocalPosition.
        rt.EnsureLayout();
        rt.Transform.LocalPosition += new Vector3(30, -20, 0); // what a move tween does
        Assert.Equal(new Vector2(130, 80), rt.AnchoredPosition);

        rt.Transform.Position = new Vector3(270, 480, 0); // world position = screen pixels
        // Laying out again must not pull the transform back to its old place. The pixels come back
        // as units from the bottom-left anchor: 270 / 0.5 = 540 and 480 / 0.5 = 960.
        rt.EnsureLayout();
        Assert.Equal(new Vector3(270, 480, 0), rt.Transform.Position);
        Assert.Equal(new Vector2(540, 960), rt.AnchoredPosition);
    }

    [Fact]
    public void Reparenting_keeps_local_values_or_the_world_place_as_asked()
    {
        var canvas = MakeCanvas();
        var left = Child(canvas.GameObject, "left", new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(200, 0), new(100, 100));
        var right = Child(canvas.GameObject, "right", new(1, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(-200, 0), new(100, 100));
        var item = Child(left.GameObject, "item", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 0), new(20, 20));
        item.EnsureLayout();
        var before = item.ScreenRect;

        // Keeping the place on screen changes the anchored position: the item's centre is at pixel
        // 105 and the new parent's at 440, so x becomes (105 - 440) / 0.5 = -670.
        item.Transform.SetParent(right.Transform, worldPositionStays: true);
        AssertRect(before, item.ScreenRect);

        // Now the local values are kept instead, so the item moves on screen and its centre
        // follows from left's centre plus the same offset at half scale.
        item.Transform.SetParent(left.Transform, worldPositionStays: false);
        var anchored = item.AnchoredPosition;
        item.EnsureLayout();
        Assert.Equal(anchored, item.AnchoredPosition);
        Assert.Equal(left.ScreenRect.Center.X + anchored.X * 0.5f, item.ScreenRect.Center.X, 3);
    }

    [Fact]
    public void Set_size_accounts_for_stretching_anchors()
    {
        var canvas = MakeCanvas();
        var rt = Child(canvas.GameObject, "r", new(0, 0), new(0.5f, 1), new(0, 0), new(0, 0), new(0, 0));
        rt.SetSize(new Vector2(300, 300));
        Assert.Equal(new Vector2(300, 300), rt.Size);
        // The anchors already span 540 × 1920 units, so the delta is what is left of the wanted
        // size: -240 and -1620.
        Assert.Equal(new Vector2(300 - 540, 300 - 1920), rt.SizeDelta);
    }

    /// <summary>
    /// The pivot sits at the screen centre, pixel (270, 480). The point is 50 pixels from it on
    /// both axes, which is 100 units at scale 0.5, the middle of the 200-unit square.
    /// </summary>
    [Fact]
    public void Screen_points_map_back_into_rectangle_space()
    {
        var canvas = MakeCanvas();
        var rt = Child(canvas.GameObject, "r", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(0, 0), new(200, 200));
        Assert.True(rt.ScreenToLocal(new Vector2(320, 530), out var local));
        Assert.Equal(100f, local.X, 3);
        Assert.Equal(100f, local.Y, 3);
        Assert.True(rt.Rect.Contains(local));
    }
}
