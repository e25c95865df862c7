using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;
using Fernmill.Engine.UI;

namespace Fernmill.Game.UI.Hud;

/// <summary>
/// Lays the home screen out from the usable area (<see cref="ScreenArea"/>): the home layer's bottom edge stands
/// on the banner and its sides on the safe area (its top row keeps to the window's top, where the notch adapters
/// move it), and the two side columns fit their height. A column is a list of buttons pinned to the top edge;
/// when the window is wide enough that the columns clear the island progress in the middle, they start higher
/// (<see cref="RaisedTop"/>), and when they are still taller than the room below their top they shrink together,
/// keeping their order and spacing.
/// </summary>
public sealed class HudFit : Component
{
    /// <summary>A canvas at least this wide leaves room beside the island progress for the side columns.</summary>
    public const float WideWidth = 1400f;
    /// <summary>Where the columns may start in a wide window: just below the counters and the settings button.</summary>
    public const float RaisedTop = 180f;
    /// <summary>Room kept free under the lowest button.</summary>
    public const float BottomMargin = 30f;
    /// <summary>Columns never shrink below this.</summary>
    public const float MinScale = 0.35f;

    public List<RectTransform> leftColumn = new();
    public List<RectTransform> rightColumn = new();
    /// <summary>The top row: counters, settings, the island progress and the load bar (laid out by their adapters).</summary>
    public List<RectTransform> topRow = new();

    private readonly Dictionary<RectTransform, float> _authoredTop = new();
    // Kept between frames: fitting the columns every frame allocates nothing.
    private readonly List<RectTransform> _live = new();
    private readonly List<float> _tops = new();
    private RectTransform? _rect;

    /// <summary>The scale each column got last (left, right).</summary>
    public (float Left, float Right) Scales { get; private set; } = (1, 1);

    protected override void Update()
    {
        _rect ??= RectTransform.Of(GameObject);
        FrameToArea(_rect);
        var size = _rect.Size;
        var wide = size.X >= WideWidth;
        Scales = (FitColumn(leftColumn, size.Y, wide), FitColumn(rightColumn, size.Y, wide));
    }

    /// <summary>Stretches the layer over the usable area, but for its top edge (the window's).</summary>
    private void FrameToArea(RectTransform rect)
    {
        var area = ScreenArea.InCanvasOf(this);
        var canvas = rect.ParentRect?.Size ?? rect.Size;
        var left = area.X + canvas.X / 2;
        var right = canvas.X / 2 - area.XMax;
        var bottom = area.Y + canvas.Y / 2;
        var delta = new Vector2(-(left + right), -bottom);
        var at = new Vector2((left - right) / 2, bottom / 2);
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.One) rect.SetAnchors(Vector2.Zero, Vector2.One);
        if (Vector2.DistanceSquared(rect.SizeDelta, delta) > 1e-6f) rect.SizeDelta = delta;
        if (Vector2.DistanceSquared(rect.AnchoredPosition, at) > 1e-6f) rect.AnchoredPosition = at;
    }

    private float FitColumn(List<RectTransform> column, float height, bool wide)
    {
        var live = _live;
        var tops = _tops;
        live.Clear();
        tops.Clear();
        for (var i = 0; i < column.Count; i++)
            if (!column[i].IsDestroyed) live.Add(column[i]);
        if (live.Count == 0) return 1f;
        float minTop = float.MaxValue, maxBottom = float.MinValue;
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            if (!_authoredTop.TryGetValue(r, out var top)) _authoredTop[r] = top = -r.AnchoredPosition.Y;
            tops.Add(top);
            minTop = Math.Min(minTop, top);
            maxBottom = Math.Max(maxBottom, top + Extent(r));
        }
        var (start, scale) = Arrange(minTop, maxBottom, height, wide);
        var s = new Vector3(scale, scale, 1);
        for (var i = 0; i < live.Count; i++)
        {
            var r = live[i];
            var y = -(start + (tops[i] - minTop) * scale);
            if (MathF.Abs(r.AnchoredPosition.Y - y) > 1e-3f) r.AnchoredPosition = r.AnchoredPosition with { Y = y };
            if (r.Transform.LocalScale != s) r.Transform.LocalScale = s;
        }
        return scale;
    }

    /// <summary>How far a column item reaches below its top: its height, or for a stack of buttons (the booster column) its lowest active child's bottom.</summary>
    private static float Extent(RectTransform r)
    {
        var reach = r.Size.Y;
        foreach (var child in r.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<RectTransform>() is not { } c) continue;
            var bottom = c.AnchorReference.Y + c.AnchoredPosition.Y + c.Rect.Y;
            reach = Math.Max(reach, r.Rect.YMax - bottom);
        }
        return reach;
    }

    /// <summary>
    /// What the home screen draws now, in screen pixels (origin at the bottom left): every shown picture and text of
    /// the top row and of both columns (a bar's stars, a column's stacked buttons), down to <see cref="CoverDepth"/>
    /// levels; gathered once a frame. Empty while the home screen is hidden.
    /// </summary>
    public IReadOnlyList<Rect> CoveredRects()
    {
        if (_coveredFrame == Time.FrameCount) return _covered;
        _coveredFrame = Time.FrameCount;
        _covered.Clear();
        if (!GameObject.ActiveInHierarchy) return _covered;
        for (var i = 0; i < topRow.Count; i++) AddShown(_covered, topRow[i].Transform, CoverDepth);
        for (var i = 0; i < leftColumn.Count; i++) AddShown(_covered, leftColumn[i].Transform, CoverDepth);
        for (var i = 0; i < rightColumn.Count; i++) AddShown(_covered, rightColumn[i].Transform, CoverDepth);
        return _covered;
    }

    private readonly List<Rect> _covered = new();
    private int _coveredFrame = -1;

    /// <summary>The lowest edge of the shown top row, in screen pixels from the bottom (the window's top when none is shown).</summary>
    public float TopRowBottom()
    {
        var bottom = (float)InputState.ScreenHeight;
        for (var i = 0; i < topRow.Count; i++)
            if (!topRow[i].IsDestroyed && topRow[i].GameObject.ActiveInHierarchy) bottom = MathF.Min(bottom, topRow[i].ScreenRect.Y);
        return bottom;
    }

    /// <summary>How many levels below a top-row or column item <see cref="CoveredRects"/> looks.</summary>
    public const int CoverDepth = 3;

    private static void AddShown(List<Rect> into, Transform t, int depth)
    {
        if (t.GameObject.IsDestroyed || !t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<Graphic>() is { Enabled: true } g && g.Color.A > 0.05f && t.GameObject.GetComponent<RectTransform>() is { } r)
            into.Add(r.ScreenRect);
        if (depth == 0) return;
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) AddShown(into, children[i], depth - 1);
    }

    /// <summary>
    /// Where a column that spans <paramref name="top"/> to <paramref name="bottom"/> (units below the layer's top
    /// edge) starts and how much it shrinks to fit a layer <paramref name="height"/> tall.
    /// </summary>
    public static (float Start, float Scale) Arrange(float top, float bottom, float height, bool wide)
    {
        var start = wide ? Math.Min(top, RaisedTop) : top;
        var span = bottom - top;
        if (span <= 0) return (start, 1f);
        var room = height - BottomMargin - start;
        return (start, Math.Clamp(room / span, MinScale, 1f));
    }
}
