using System.Numerics;
using Fernmill.Engine.Rendering;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>One graphic to draw: its rectangle (in rectangle space) and the matrix to screen pixels.</summary>
public readonly record struct UIDrawItem(Graphic Graphic, Canvas Canvas, Matrix4x4 LocalToScreen, Rect LocalRect, Color Color, int SortOrder);

/// <summary>
/// The UI of a world in drawing order: canvases by rising sort order (ties in the order they were enabled), and
/// inside a canvas the graphics in hierarchy order (a parent before its children, siblings by index). Building the
/// list also lays out every rectangle it visits. Hit-testing walks the same list from the end.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Canvas> _layers = new();

    public IReadOnlyList<UIDrawItem> Items => _items;

    public void Build(World world)
    {
        _items.Clear();
        _layers.Clear();
        foreach (var c in Canvas.ActiveCanvases(world))
            if (c.IsActiveAndEnabled && c.IsSortingRoot && !HasDisabledCanvasAbove(c)) _layers.Add(c);
        // Insertion sort is stable: equal sort orders keep their enable order.
        for (var i = 1; i < _layers.Count; i++)
        {
            var c = _layers[i];
            var j = i - 1;
            for (; j >= 0 && _layers[j].SortOrder > c.SortOrder; j--) _layers[j + 1] = _layers[j];
            _layers[j + 1] = c;
        }
        foreach (var layer in _layers)
        {
            layer.RectTransform.EnsureLayout();
            var parentAlpha = layer.Transform.Parent == null ? 1f : CanvasGroup.Effective(layer.Transform.Parent.GameObject).Alpha;
            Visit(layer.GameObject, layer, layer, parentAlpha, isLayerRoot: true);
        }
    }

    private void Visit(GameObject go, Canvas layer, Canvas canvas, float alpha, bool isLayerRoot)
    {
        if (!go.ActiveSelf) return;
        var ownCanvas = go.GetComponent<Canvas>();
        if (!isLayerRoot && ownCanvas != null)
        {
            if (!ownCanvas.Enabled) return;
            if (ownCanvas.OverrideSorting) return; // drawn as its own layer
            canvas = ownCanvas;
        }
        go.GetComponent<RectTransform>()?.Layout();

        foreach (var c in go.Components)
        {
            if (c is not CanvasGroup { Enabled: true, IsDestroyed: false } g) continue;
            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }

        foreach (var c in go.Components)
        {
            if (c is not Graphic { Enabled: true, IsDestroyed: false } graphic) continue;
            var color = graphic.Color with { A = graphic.Color.A * alpha };
            if (color.A <= 0f) continue;
            var rt = graphic.RectTransform;
            _items.Add(new UIDrawItem(graphic, canvas, go.Transform.LocalToWorld, rt.Rect, color, layer.SortOrder));
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].GameObject, layer, canvas, alpha, isLayerRoot: false);
    }

    private static bool HasDisabledCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { Enabled: false }) return true;
        return false;
    }
}
