using System.Numerics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>Margins inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct RectPadding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides how a layout group sizes this object, or takes it out of the layout.</summary>
public sealed class LayoutElement : Component
{
    private bool _ignoreLayout;
    /// <summary>Left alone by layout groups (not placed, takes no room).</summary>
    public bool IgnoreLayout { get => _ignoreLayout; set => UIChange.Set(this, ref _ignoreLayout, value); }
    private float _preferredWidth = -1;
    /// <summary>Preferred width in canvas units; negative: not set.</summary>
    public float PreferredWidth { get => _preferredWidth; set => UIChange.Set(this, ref _preferredWidth, value); }
    private float _preferredHeight = -1;
    public float PreferredHeight { get => _preferredHeight; set => UIChange.Set(this, ref _preferredHeight, value); }
}

/// <summary>
/// Places the active children of its object (those without <see cref="LayoutElement.IgnoreLayout"/>) inside its
/// rectangle less <see cref="Padding"/>. A placed child is anchored to the top-left corner and its anchored
/// position set; sizes change only on axes the group controls. Layouts run every time the UI is laid out (drawing,
/// hit-testing) and on <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>.
/// </summary>
public abstract class LayoutGroup : Component
{
    private RectPadding _padding;
    public RectPadding Padding { get => _padding; set => UIChange.Set(this, ref _padding, value); }
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>Where the whole block of children sits when it is smaller than the space.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => UIChange.Set(this, ref _childAlignment, value); }

    /// <summary>The size the group needs for its children, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    /// <summary>The children the group places, in sibling order.</summary>
    public List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        FillLayoutChildren(list);
        return list;
    }

    // Kept between layouts: laying out allocates nothing.
    private readonly List<RectTransform> _placed = new();
    private Vector2[] _sizes = [];

    /// <summary>The children the group places, in a list the group keeps (valid until its next layout).</summary>
    private protected List<RectTransform> PlacedChildren()
    {
        _placed.Clear();
        FillLayoutChildren(_placed);
        return _placed;
    }

    /// <summary>A buffer of at least <paramref name="count"/> sizes the group keeps.</summary>
    private protected Vector2[] SizeBuffer(int count)
    {
        if (_sizes.Length < count) _sizes = new Vector2[Math.Max(count, _sizes.Length * 2)];
        return _sizes;
    }

    private void FillLayoutChildren(List<RectTransform> list)
    {
        foreach (var child in Transform.Children)
        {
            var go = child.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed) continue;
            if (go.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            list.Add(RectTransform.Of(go));
        }
    }

    protected RectTransform OwnRect => RectTransform.Of(GameObject);

    protected float AlignX => (int)ChildAlignment % 3 * 0.5f;
    /// <summary>0 top, 0.5 middle, 1 bottom (distance from the top, as a share of the free space).</summary>
    protected float AlignYFromTop => (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Puts <paramref name="child"/>'s top-left corner at (x, y) from the top-left of this rectangle (y grows downwards), sized <paramref name="size"/>.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        var topLeft = new Vector2(0, 1);
        if (child.AnchorMin != topLeft || child.AnchorMax != topLeft) child.SetAnchors(topLeft, topLeft);
        if (child.SizeDelta != size) child.SizeDelta = size;
        var pivot = child.Pivot;
        var scale = child.Transform.LocalScale;
        var anchored = new Vector2(x + pivot.X * size.X * scale.X, -(y + (1 - pivot.Y) * size.Y * scale.Y));
        if (child.AnchoredPosition != anchored) child.AnchoredPosition = anchored;
    }

    /// <summary>A child's preferred size: its layout element's, else its own group's, else its current size.</summary>
    public static Vector2 PreferredSizeOf(RectTransform child)
    {
        var size = child.Size;
        if (child.GameObject.GetComponent<LayoutGroup>() is { Enabled: true } group)
        {
            size = group.PreferredSize;
            if (child.GameObject.GetComponent<ContentSizeFitter>() is not { Enabled: true }) size = Vector2.Max(size, child.Size);
        }
        if (child.GameObject.GetComponent<LayoutElement>() is { Enabled: true } e)
        {
            if (e.PreferredWidth >= 0) size.X = e.PreferredWidth;
            if (e.PreferredHeight >= 0) size.Y = e.PreferredHeight;
        }
        return size;
    }
}

/// <summary>
/// A row or a column: children one after another with <see cref="Spacing"/> between them. On an axis the group
/// controls, children get their preferred size (and, with force-expand, share the space left over); on the other
/// axes they keep their own size. Force-expand without control spreads the children over the space.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    public float Spacing { get => _spacing; set => UIChange.Set(this, ref _spacing, value); }
    private bool _childControlWidth;
    public bool ChildControlWidth { get => _childControlWidth; set => UIChange.Set(this, ref _childControlWidth, value); }
    private bool _childControlHeight;
    public bool ChildControlHeight { get => _childControlHeight; set => UIChange.Set(this, ref _childControlHeight, value); }
    private bool _childForceExpandWidth;
    public bool ChildForceExpandWidth { get => _childForceExpandWidth; set => UIChange.Set(this, ref _childForceExpandWidth, value); }
    private bool _childForceExpandHeight;
    public bool ChildForceExpandHeight { get => _childForceExpandHeight; set => UIChange.Set(this, ref _childForceExpandHeight, value); }
    private bool _reverseArrangement;
    public bool ReverseArrangement { get => _reverseArrangement; set => UIChange.Set(this, ref _reverseArrangement, value); }

    protected abstract bool IsVertical { get; }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = PlacedChildren();
            float along = 0, across = 0;
            foreach (var c in children)
            {
                var p = PreferredSizeOf(c);
                along += IsVertical ? p.Y : p.X;
                across = Math.Max(across, IsVertical ? p.X : p.Y);
            }
            if (children.Count > 1) along += Spacing * (children.Count - 1);
            return IsVertical
                ? new Vector2(across + Padding.Horizontal, along + Padding.Vertical)
                : new Vector2(along + Padding.Horizontal, across + Padding.Vertical);
        }
    }

    public override void SetLayout()
    {
        var children = PlacedChildren();
        if (children.Count == 0) return;
        if (ReverseArrangement) children.Reverse();
        var inner = OwnRect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var vertical = IsVertical;
        var controlAlong = vertical ? ChildControlHeight : ChildControlWidth;
        var controlAcross = vertical ? ChildControlWidth : ChildControlHeight;
        var expandAlong = vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandAcross = vertical ? ChildForceExpandWidth : ChildForceExpandHeight;
        var space = vertical ? inner.Y : inner.X;
        var crossSpace = vertical ? inner.X : inner.Y;

        var sizes = SizeBuffer(children.Count);
        float total = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var own = children[i].Size;
            var pref = PreferredSizeOf(children[i]);
            var along = controlAlong ? (vertical ? pref.Y : pref.X) : (vertical ? own.Y : own.X);
            var across = controlAcross ? (expandAcross ? crossSpace : (vertical ? pref.X : pref.Y)) : (vertical ? own.X : own.Y);
            sizes[i] = vertical ? new Vector2(across, along) : new Vector2(along, across);
            total += along;
        }
        total += Spacing * (children.Count - 1);
        var free = Math.Max(0, space - total);
        var extra = expandAlong ? free / children.Count : 0;
        // Without expansion the block is aligned in the free space; with it there is none left.
        var alignAlong = vertical ? AlignYFromTop : AlignX;
        var pos = (vertical ? Padding.Top : Padding.Left) + (expandAlong ? 0 : (space - total) * alignAlong);
        var alignAcross = vertical ? AlignX : AlignYFromTop;

        for (var i = 0; i < children.Count; i++)
        {
            var size = sizes[i];
            var along = vertical ? size.Y : size.X;
            var slot = along + extra;
            if (controlAlong && expandAlong)
            {
                along = slot;
                size = vertical ? size with { Y = along } : size with { X = along };
            }
            var inSlot = (slot - along) * alignAlong;
            var across = vertical ? size.X : size.Y;
            var crossPos = (vertical ? Padding.Left : Padding.Top) + (crossSpace - across) * alignAcross;
            if (vertical) Place(children[i], crossPos, pos + inSlot, size);
            else Place(children[i], pos + inSlot, crossPos, size);
            pos += slot + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Cells of <see cref="CellSize"/> in rows and columns with <see cref="Spacing"/> between them, filled from
/// <see cref="StartCorner"/> along <see cref="StartAxis"/>. The number of columns (or rows) is fixed by the
/// constraint, or, when flexible, as many as fit in the rectangle's width (or height).
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 2;

    private Vector2 _cellSize = new(100, 100);
    public Vector2 CellSize { get => _cellSize; set => UIChange.Set(this, ref _cellSize, value); }
    private Vector2 _spacing;
    public Vector2 Spacing { get => _spacing; set => UIChange.Set(this, ref _spacing, value); }
    private GridCorner _startCorner = GridCorner.UpperLeft;
    public GridCorner StartCorner { get => _startCorner; set => UIChange.Set(this, ref _startCorner, value); }
    private GridAxis _startAxis = GridAxis.Horizontal;
    public GridAxis StartAxis { get => _startAxis; set => UIChange.Set(this, ref _startAxis, value); }
    private GridConstraint _constraintValue = GridConstraint.Flexible;
    public GridConstraint Constraint { get => _constraintValue; set => UIChange.Set(this, ref _constraintValue, value); }

    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    /// <summary>Columns and rows for <paramref name="count"/> cells in the current rectangle.</summary>
    public (int Columns, int Rows) GridShape(int count)
    {
        if (count == 0) return (0, 0);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Min(_constraintCount, count);
                rows = (count + _constraintCount - 1) / _constraintCount;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Min(_constraintCount, count);
                cols = (count + _constraintCount - 1) / _constraintCount;
                break;
            default:
                var size = OwnRect.Size;
                if (StartAxis == GridAxis.Horizontal)
                {
                    cols = Fit(size.X - Padding.Horizontal, CellSize.X, Spacing.X, count);
                    rows = (count + cols - 1) / cols;
                }
                else
                {
                    rows = Fit(size.Y - Padding.Vertical, CellSize.Y, Spacing.Y, count);
                    cols = (count + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);

        static int Fit(float space, float cell, float spacing, int count) =>
            Math.Clamp((int)MathF.Floor((space + spacing + 0.001f) / Math.Max(0.001f, cell + spacing)), 1, count);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var (cols, rows) = GridShape(PlacedChildren().Count);
            return new Vector2(
                Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
                Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        }
    }

    public override void SetLayout()
    {
        var children = PlacedChildren();
        if (children.Count == 0) return;
        var (cols, rows) = GridShape(children.Count);
        var block = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        var inner = OwnRect.Size - new Vector2(Padding.Horizontal, Padding.Vertical);
        var startX = Padding.Left + (inner.X - block.X) * AlignX;
        var startY = Padding.Top + (inner.Y - block.Y) * AlignYFromTop;
        var fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        var fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (var i = 0; i < children.Count; i++)
        {
            int col, row;
            if (StartAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            if (fromRight) col = cols - 1 - col;
            if (fromBottom) row = rows - 1 - row;
            Place(children[i], startX + col * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own rectangle to the preferred size of the layout group on the same object, per axis.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _horizontalFit;
    public FitMode HorizontalFit { get => _horizontalFit; set => UIChange.Set(this, ref _horizontalFit, value); }
    private FitMode _verticalFit;
    public FitMode VerticalFit { get => _verticalFit; set => UIChange.Set(this, ref _verticalFit, value); }

    public void Fit()
    {
        if (GameObject.GetComponent<LayoutGroup>() is not { Enabled: true } group) return;
        var rect = RectTransform.Of(GameObject);
        var preferred = group.PreferredSize;
        var size = rect.Size;
        if (HorizontalFit == FitMode.PreferredSize) size.X = preferred.X;
        if (VerticalFit == FitMode.PreferredSize) size.Y = preferred.Y;
        if (size != rect.Size) rect.SetSize(size);
    }
}

/// <summary>Runs size fitters and layout groups.</summary>
public static class LayoutRebuilder
{
    /// <summary>Fits and lays out <paramref name="root"/> and everything below it now, top down, so positions can be read at once.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        root.EnsureLayout();
        Rebuild(root.GameObject);
    }

    private static void Rebuild(GameObject go)
    {
        if (!go.ActiveSelf) return;
        go.GetComponent<RectTransform>()?.Layout();
        ApplyOwn(go);
        foreach (var child in go.Transform.Children) Rebuild(child.GameObject);
    }

    /// <summary>The object's own fitter, then its layout group (the parent's layout has run already).</summary>
    internal static void ApplyOwn(GameObject go)
    {
        var hasLayout = false;
        foreach (var c in go.Components)
            if (c is ContentSizeFitter or LayoutGroup && c.Enabled && !c.IsDestroyed) { hasLayout = true; break; }
        if (!hasLayout) return;
        if (go.GetComponent<ContentSizeFitter>() is { Enabled: true } fitter) fitter.Fit();
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.SetLayout();
        go.GetComponent<RectTransform>()?.Layout();
    }
}
