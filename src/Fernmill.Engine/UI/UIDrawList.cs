using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>One graphic to draw: its rectangle (in rectangle space) and the matrix to screen pixels.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, Matrix4x4 LocalToScreen, Rect LocalRect, Color Color, int SortOrder)
{
    /// <summary>Whether <see cref="Clip"/> applies: the graphic lies under at least one <see cref="RectMask"/>.</summary>
    public bool IsClipped { get; init; }

    /// <summary>The screen rectangle (pixels, bottom-left origin) the graphic is cut to when <see cref="IsClipped"/>.</summary>
    public Rect Clip { get; init; }

    /// <summary>Whether the pointer can hit it: a raycast target, with every canvas group and canvas above letting the pointer through.</summary>
    public bool Raycastable { get; init; }

    /// <summary>Whether a screen point is inside the graphic's rectangle and its clip.</summary>
    public bool Contains(Vector2 screen)
    {
        if (IsClipped && !Clip.Contains(screen)) return false;
        if (!Matrix4x4.Invert(LocalToScreen, out var inv)) return false;
        var v = Vector3.Transform(new Vector3(screen, 0), inv);
        return LocalRect.Contains(new Vector2(v.X, v.Y));
    }
}

/// <summary>
/// The UI of a world in drawing order: canvases by rising sort order (ties in the order they were enabled), and
/// inside a canvas the graphics in hierarchy order (a parent before its children, siblings by index). Building the
/// list also runs the layout groups and size fitters and lays out every rectangle it visits. Graphics under a
/// <see cref="RectMask"/> carry the mask's screen rectangle as their clip, and those wholly outside it are left out.
/// Hit-testing walks the same list from the end (<see cref="UIRaycaster"/>).
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Canvas> _layers = new();
    private bool _includeInvisible;
    private World? _builtWorld;
    private (int Version, int Width, int Height) _builtFor;

    public Scene.ListView<UIDrawItem> Items => new(_items);

    /// <summary>How many times the list was built; a drawing that keeps work per list compares it.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Builds the list (with the invisible graphics, for drawing and hit-testing alike) unless it already shows
    /// <paramref name="world"/> as it is: nothing in its UI changed (<see cref="World.UIVersion"/>) and the screen
    /// kept its size. True when it built.
    /// </summary>
    public bool Refresh(World world)
    {
        var key = (world.UIVersion, InputState.ScreenWidth, InputState.ScreenHeight);
        if (ReferenceEquals(world, _builtWorld) && _includeInvisible && key == _builtFor) return false;
        Build(world, includeInvisible: true);
        // A build that moved something (a layout placing a rectangle) leaves the version it started from: the
        // next refresh builds once more, until the layout settles.
        _builtWorld = world;
        _builtFor = key;
        return true;
    }

    /// <summary>
    /// Builds the list. With <paramref name="includeInvisible"/> fully transparent graphics stay in it (they still
    /// catch the pointer, as an invisible click blocker does); drawing leaves them out.
    /// </summary>
    public void Build(World world, bool includeInvisible = false)
    {
        Builds++;
        _builtWorld = null;
        _includeInvisible = includeInvisible;
        _items.Clear();
        _layers.Clear();
        var canvases = Canvas.ActiveCanvases(world);
        for (var i = 0; i < canvases.Count; i++)
            if (canvases[i] is var c && c.IsActiveAndEnabled && c.IsSortingRoot && !HasDisabledCanvasAbove(c)) _layers.Add(c);
        // Insertion sort is stable: equal sort orders keep their enable order.
        for (var i = 1; i < _layers.Count; i++)
        {
            var c = _layers[i];
            var j = i - 1;
            for (; j >= 0 && _layers[j].SortOrder > c.SortOrder; j--) _layers[j + 1] = _layers[j];
            _layers[j + 1] = c;
        }
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            layer.RectTransform.EnsureLayout();
            var parent = layer.Transform.Parent;
            var (alpha, _, blocks) = parent == null ? (1f, true, true) : CanvasGroup.Effective(parent.GameObject);
            var state = new VisitState(layer, layer, alpha, blocks, ReceivesAbove(layer), false, default);
            Visit(layer.GameObject, state, isLayerRoot: true);
        }
    }

    private readonly record struct VisitState(Canvas Layer, Canvas Canvas, float Alpha, bool Blocks, bool Receives, bool HasClip, Rect Clip);

    private void Visit(GameObject go, VisitState s, bool isLayerRoot)
    {
        if (!go.ActiveSelf) return;
        var ownCanvas = go.GetComponent<Canvas>();
        if (ownCanvas != null)
        {
            if (!isLayerRoot)
            {
                if (!ownCanvas.Enabled) return;
                if (ownCanvas.OverrideSorting) return; // drawn as its own layer
            }
            s = s with { Canvas = ownCanvas, Receives = s.Receives && ownCanvas.RaycastEnabled };
        }
        var rect = go.GetComponent<RectTransform>();
        rect?.Layout();
        LayoutRebuilder.ApplyOwn(go);

        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
            s = g.IgnoreParentGroups
                ? s with { Alpha = g.Alpha, Blocks = g.BlocksRaycasts }
                : s with { Alpha = s.Alpha * g.Alpha, Blocks = s.Blocks && g.BlocksRaycasts };
        }

        foreach (var c in go.Components)
        {
            if (c is not Graphic { Enabled: true, IsDestroyed: false } graphic) continue;
            var color = graphic.Color * graphic.TintColor;
            color = color with { A = color.A * s.Alpha };
            if (color.A <= 0f && !_includeInvisible) continue;
            var rt = graphic.RectTransform;
            var toScreen = go.Transform.LocalToWorld;
            var local = rt.Rect;
            if (s.HasClip && !UIClip.Overlaps(UIClip.ScreenBounds(local, toScreen), s.Clip)) continue;
            _items.Add(new UIDrawItem(graphic, s.Canvas, toScreen, local, color, s.Layer.SortOrder)
            {
                IsClipped = s.HasClip,
                Clip = s.Clip,
                Raycastable = graphic.RaycastTarget && s.Blocks && s.Receives,
            });
        }

        if (rect != null && go.GetComponent<RectMask>() is { Enabled: true, IsDestroyed: false } mask)
        {
            var bounds = UIClip.ScreenBounds(mask.ClipRectLocal(rect), go.Transform.LocalToWorld);
            s = s with { HasClip = true, Clip = s.HasClip ? UIClip.Intersect(s.Clip, bounds) : bounds };
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].GameObject, s, isLayerRoot: false);
    }

    private static bool HasDisabledCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: false }) return true;
        return false;
    }

    private static bool ReceivesAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { RaycastEnabled: false }) return false;
        return true;
    }
}
