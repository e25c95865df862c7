using System.Numerics;
using Fernmill.Engine.Scene;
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
