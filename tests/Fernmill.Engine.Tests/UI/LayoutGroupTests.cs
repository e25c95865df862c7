/*
 * Checks how layout groups place and size children. A test parents a panel to a canvas made by the
 * UIFixture base, adds a layout component, fills the panel with boxes of known size and runs a
 * layout pass. Child rectangles are then converted to top-left coordinates, so the expected
 * numbers read like a page from left to right and top to bottom. The placement tests force the
 * pass directly, while the size fitter test runs frames instead.
 */
using System.Numerics;
using Fernmill.Engine.UI;

namespace Fernmill.Engine.Tests.UI;

public sealed class LayoutGroupTests : UIFixture
{
    private static Engine.Scene.GameObject Panel(Canvas canvas, Vector2 size)
    {
        var go = new Engine.Scene.GameObject("Panel");
        go.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(go).SizeDelta = size;
        return go;
    }

    /// <summary>
    /// Sizes become siblings in argument order, so index i in the returned list is also the i-th
    /// child the group lays out.
    /// </summary>
    private static List<RectTransform> Children(Engine.Scene.GameObject parent, params Vector2[] sizes) =>
        sizes.Select((s, i) => Box(parent.Transform, "Child" + i, s).RectTransform).ToList();

    /// <summary>A child's rectangle relative to the parent's top-left corner, y downwards: (left, top, width, height).</summary>
    private static Vector4 FromTopLeft(RectTransform child)
    {
        // LocalPosition plus Rect gives the child's edges in the parent's space, where y points
        // up, so the top is measured down from YMax. With a parent spanning x −200 to 200 and y up
        // to 500, a child with its left edge at −55 and top edge at 470 gives (145, 30).
        var parent = child.ParentRect!.Rect;
        var local = child.Transform.LocalPosition;
        var r = child.Rect;
        return new Vector4(local.X + r.X - parent.X, parent.YMax - (local.Y + r.YMax), r.Width, r.Height);
    }

    /// <summary>
    /// One distance covers all four components, and the tolerance is needed because widths split in
    /// thirds have no exact float value.
    /// </summary>
    private static void AssertClose(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        var canvas = MakeCanvas("C");
        var panel = Panel(canvas, new Vector2(400, 1000));
        var group = panel.AddComponent<VerticalLayoutGroup>();
        // The expected values fix the argument order as left 10, right 20, top 30, bottom 40.
        group.Padding = new RectPadding(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildAlignment = TextAnchor.UpperCenter;
        var kids = Children(panel, new Vector2(100, 50), new Vector2(200, 60), new Vector2(370, 70));
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(panel));

        // The padding leaves 400 − 10 − 20 = 370 units of width, in which each child is centred.
        // Tops add up from the padding: 30, then 30 + 50 + 5 = 85, then 85 + 60 + 5 = 150. The
        // preferred height of 260 comes from the children, not from the panel's 1000.
        Assert.Equal(new Vector4(10 + (370 - 100) / 2f, 30, 100, 50), FromTopLeft(kids[0]));
        Assert.Equal(new Vector4(10 + (370 - 200) / 2f, 85, 200, 60), FromTopLeft(kids[1]));
        Assert.Equal(new Vector4(10, 150, 370, 70), FromTopLeft(kids[2]));
        Assert.Equal(new Vector2(400, 30 + 50 + 5 + 60 + 5 + 70 + 40), group.PreferredSize);
    }

    [Fact]
    public void Horizontal_group_controlling_and_expanding_shares_the_width()
    {
        var canvas = MakeCanvas("C");
        var panel = Panel(canvas, new Vector2(320, 100));
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = true;
        var kids = Children(panel, new Vector2(50, 20), new Vector2(50, 20), new Vector2(100, 20));
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(panel));
        // 320 − 2×10 spacing = 300; preferred 200, 100 left over, a third each.
        AssertClose(new Vector4(0, 0, 83.333f, 100), FromTopLeft(kids[0]));
        // Each child starts where the last one ended plus 10: 83.333 + 10 = 93.333, then 93.333 +
        // 83.333 + 10 = 186.667, and the third ends at 320. The height is 100 rather than the
        // children's own 20 because the group controls and expands it.
        AssertClose(new Vector4(93.333f, 0, 83.333f, 100), FromTopLeft(kids[1]));
        AssertClose(new Vector4(186.667f, 0, 133.333f, 100), FromTopLeft(kids[2]));
    }

    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 3, 2)]           // 330 wide fits three 100-cells with 10 spacing
    [InlineData(GridConstraint.FixedColumnCount, 2, 2, 3)]
    [InlineData(GridConstraint.FixedRowCount, 2, 3, 2)]
    public void Grid_fills_rows_of_cells(GridConstraint constraint, int count, int cols, int rows)
    {
        var canvas = MakeCanvas("C");
        var panel = Panel(canvas, new Vector2(330, 500));
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(10, 20);
        grid.Constraint = constraint;
        // A count of 0 marks the flexible case, which leaves ConstraintCount untouched.
        if (count > 0) grid.ConstraintCount = count;
        var kids = Children(panel, Enumerable.Repeat(new Vector2(5, 5), 5).ToArray());
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(panel));

        Assert.Equal((cols, rows), grid.GridShape(5));
        // Cells repeat every 100 + 10 across and 80 + 20 down, and the children's own 5×5 size is
        // replaced by the cell size. With 3 columns, child 4 is in column 1, row 1, at (110, 100).
        for (var i = 0; i < 5; i++)
            Assert.Equal(new Vector4(i % cols * 110, i / cols * 100, 100, 80), FromTopLeft(kids[i]));
        // The last column and row have no spacing after them, so 3 columns by 2 rows need 320×180.
        Assert.Equal(new Vector2(cols * 110 - 10, rows * 100 - 20), grid.PreferredSize);
    }

    [Fact]
    public void A_size_fitter_grows_the_content_with_its_children_and_the_draw_pass_keeps_it_current()
    {
        var canvas = MakeCanvas("C");
        var panel = Panel(canvas, new Vector2(400, 10));
        panel.AddComponent<VerticalLayoutGroup>().Spacing = 10;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Children(panel, new Vector2(100, 100), new Vector2(100, 100));
        Frames();                                   // the event system's layout pass
        Assert.Equal(210f, RectTransform.Of(panel).Size.Y);
        // Nothing asks for a rebuild after this child is added, so the next frames must notice it
        // themselves: 210 + 10 + 50 = 270.
        Box(panel.Transform, "Late", new Vector2(100, 50));
        Frames();
        Assert.Equal(270f, RectTransform.Of(panel).Size.Y);
        Assert.Equal(400f, RectTransform.Of(panel).Size.X); // the other axis is left alone
    }
}
