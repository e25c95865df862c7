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

/// <summary>One layer of a <see cref="UIDrawList"/>: its canvas, its items' place in the list and a stamp that changes whenever they were built again.</summary>
public readonly record struct UILayer(Canvas Canvas, int Start, int Count, int Stamp);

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
    private readonly List<UILayer> _layerSpans = new();
    // Each layer's items as last built, and what they were built from: the version of the canvas tree it belongs
    // to, the whole UI's structure and the screen.
    private readonly Dictionary<Canvas, LayerCache> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> _stale = new();
    private List<UIDrawItem> _target;
    private bool _includeInvisible;
    private World? _builtWorld;
    private (int Version, int Width, int Height) _builtFor;
    private int _stamp;

    private sealed class LayerCache
    {
        public readonly List<UIDrawItem> Items = new();
        public Scene.Transform? Root;
        public (int Tree, int Structure, int Width, int Height) Key;
        public int Stamp;
        public bool Seen;
    }

    public UIDrawList() => _target = _items;

    public Scene.ListView<UIDrawItem> Items => new(_items);

    /// <summary>The layers (canvases drawn at their own sort order) in drawing order, with their part of <see cref="Items"/>.</summary>
    public Scene.ListView<UILayer> Layers => new(_layerSpans);

    /// <summary>How many times the list was built (anew or in part); a drawing that keeps work per list compares it.</summary>
    public int Builds { get; private set; }

    /// <summary>How many layers were laid out, over all builds (a refresh lays out only the layers whose tree changed).</summary>
    public int LayerBuilds { get; private set; }

    /// <summary>
    /// Builds the list (with the invisible graphics, for drawing and hit-testing alike) unless it already shows
    /// <paramref name="world"/> as it is: nothing in its UI changed (<see cref="World.UIVersion"/>) and the screen
    /// kept its size. Only the layers of canvas trees that changed are laid out again (a change that concerns the
    /// whole UI lays out all of them). True when it built.
    /// </summary>
    public bool Refresh(World world)
    {
        var key = (world.UIVersion, InputState.ScreenWidth, InputState.ScreenHeight);
        if (ReferenceEquals(world, _builtWorld) && _includeInvisible && key == _builtFor) return false;
        if (!ReferenceEquals(world, _builtWorld) || !_includeInvisible) _cache.Clear();
        Builds++;
        _includeInvisible = true;
        _items.Clear();
        _layerSpans.Clear();
        CollectLayers(world);
        foreach (var entry in _cache.Values) entry.Seen = false;
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var root = layer.RootCanvas.Transform;
            if (!root.IsUIRoot) root.IsUIRoot = true;
            // Taken before the layout: a layout that moved something leaves the tree's version behind, and the
            // next refresh lays the layer out once more, until it settles.
            var layerKey = (root.UITreeVersion, world.UIStructureVersion, InputState.ScreenWidth, InputState.ScreenHeight);
            if (!_cache.TryGetValue(layer, out var entry)) _cache[layer] = entry = new LayerCache { Key = (-1, -1, -1, -1) };
            entry.Seen = true;
            if (entry.Key != layerKey || !ReferenceEquals(entry.Root, root))
            {
                entry.Items.Clear();
                _target = entry.Items;
                VisitLayer(layer);
                _target = _items;
                entry.Key = layerKey;
                entry.Root = root;
                entry.Stamp = ++_stamp;
                LayerBuilds++;
            }
            _layerSpans.Add(new UILayer(layer, _items.Count, entry.Items.Count, entry.Stamp));
            _items.AddRange(entry.Items);
        }
        // Layers gone since: their items go too.
        _stale.Clear();
        foreach (var (canvas, entry) in _cache)
            if (!entry.Seen) _stale.Add(canvas);
        for (var i = 0; i < _stale.Count; i++) _cache.Remove(_stale[i]);
        _builtWorld = world;
        _builtFor = key;
        return true;
    }

    /// <summary>
    /// Builds the whole list anew. With <paramref name="includeInvisible"/> fully transparent graphics stay in it
    /// (they still catch the pointer, as an invisible click blocker does); drawing leaves them out.
    /// </summary>
    public void Build(World world, bool includeInvisible = false)
    {
        Builds++;
        _builtWorld = null;
        _cache.Clear();
        _includeInvisible = includeInvisible;
        _items.Clear();
        _layerSpans.Clear();
        CollectLayers(world);
        for (var i = 0; i < _layers.Count; i++)
        {
            var start = _items.Count;
            VisitLayer(_layers[i]);
            LayerBuilds++;
            _layerSpans.Add(new UILayer(_layers[i], start, _items.Count - start, ++_stamp));
        }
    }

    private void CollectLayers(World world)
    {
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
    }

    private void VisitLayer(Canvas layer)
    {
        layer.RectTransform.EnsureLayout();
        var parent = layer.Transform.Parent;
        var (alpha, _, blocks) = parent == null ? (1f, true, true) : CanvasGroup.Effective(parent.GameObject);
        var state = new VisitState(layer, layer, alpha, blocks, ReceivesAbove(layer), false, default);
        Visit(layer.GameObject, state, isLayerRoot: true);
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
            _target.Add(new UIDrawItem(graphic, s.Canvas, toScreen, local, color, s.Layer.SortOrder)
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
