using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out inside its parent's rectangle. The anchors are fractions of the parent
/// rectangle (<see cref="AnchorMin"/> = <see cref="AnchorMax"/> pins a point, different values stretch);
/// <see cref="SizeDelta"/> is the size beyond the anchor box; <see cref="AnchoredPosition"/> is the offset of the
/// <see cref="Pivot"/> from the anchor point. All of these are in canvas units (reference pixels).
/// <para>
/// The layout writes the object's <see cref="Transform.LocalPosition"/> (x and y: the pivot in the parent's
/// space, whose origin is the parent's pivot), and a root canvas scales its object to the screen, so the
/// transform's world values are screen pixels and scale and rotation tweens work on UI. Moving the transform
/// directly is read back into <see cref="AnchoredPosition"/> at the next layout.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _written;
    private Vector2 _writtenLocal;
    private Vector2 _writtenAnchorReference;

    public Vector2 AnchorMin { get => _anchorMin; set { SyncFromTransform(); if (_anchorMin != value) UIChange.Mark(this); _anchorMin = value; Layout(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { SyncFromTransform(); if (_anchorMax != value) UIChange.Mark(this); _anchorMax = value; Layout(); } }
    public Vector2 Pivot { get => _pivot; set { SyncFromTransform(); if (_pivot != value) UIChange.Mark(this); _pivot = value; Layout(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { SyncFromTransform(); if (_sizeDelta != value) UIChange.Mark(this); _sizeDelta = value; Layout(); } }

    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromTransform();
            return _anchoredPosition;
        }
        set
        {
            if (_anchoredPosition != value) UIChange.Mark(this);
            _anchoredPosition = value;
            _written = false;
            Layout();
        }
    }

    /// <summary>A UI object from the start: its changes (activation, parent, moves) reach the UI even before it is first laid out.</summary>
    internal override void Attached() => Transform.MarkAsUI();

    /// <summary>Sets both anchors.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        SyncFromTransform();
        if (_anchorMin != min || _anchorMax != max) UIChange.Mark(this);
        _anchorMin = min;
        _anchorMax = max;
        Layout();
    }

    /// <summary>Anchors to the parent's corners with zero margins: the rectangle fills the parent.</summary>
    public void Stretch()
    {
        SyncFromTransform();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _written = false;
        UIChange.Mark(this);
        Layout();
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                var s = canvas.ScaleFactor;
                return new Vector2(InputState.ScreenWidth / s, InputState.ScreenHeight / s);
            }
            return ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that <see cref="Size"/> becomes <paramref name="size"/>.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize * (_anchorMax - _anchorMin);

    /// <summary>The rectangle in its own space (origin at the pivot), in canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent UI rectangle, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Where the pivot sits in the parent's space when <see cref="AnchoredPosition"/> is zero.</summary>
    public Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            if (parent == null) return Vector2.Zero;
            var pr = parent.Rect;
            var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.Min + anchor * pr.Size;
        }
    }

    /// <summary>From rectangle space (canvas units, origin at the pivot) to screen pixels, bottom-left origin.</summary>
    public Matrix4x4 LocalToScreen
    {
        get
        {
            EnsureLayout();
            return Transform.LocalToWorld;
        }
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners", nameof(corners));
        var m = LocalToScreen;
        var r = Rect;
        corners[0] = Project(new Vector2(r.X, r.Y), m);
        corners[1] = Project(new Vector2(r.X, r.YMax), m);
        corners[2] = Project(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Project(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned box around the rectangle on screen, in pixels with the origin at the bottom left.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Maps a screen pixel to rectangle space (origin at the pivot); false when the mapping is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToScreen, out var inv))
        {
            local = default;
            return false;
        }
        local = Project(screen, inv);
        return true;
    }

    /// <summary>The rectangle for a UI object: its own, or a new one (objects get one when a UI part is added).</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Lays out this object and its ancestors, top down.</summary>
    public void EnsureLayout()
    {
        ParentRect?.EnsureLayout();
        Layout();
    }

    /// <summary>Writes the pivot's place into the transform (the parent must be laid out already).</summary>
    internal void Layout()
    {
        if (IsDestroyed || GameObject == null) return;
        Transform.MarkAsUI();
        if (GameObject.GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
        {
            canvas.PlaceOnScreen();
            return;
        }
        SyncFromTransform();
        var reference = AnchorReference;
        var target = reference + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) Transform.LocalPosition = new Vector3(target, lp.Z);
        _written = true;
        _writtenLocal = target;
        _writtenAnchorReference = reference;
    }

    private void SyncFromTransform()
    {
        if (!_written || GameObject == null) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y) return;
        // Someone moved the transform: keep that place as the new anchored position.
        _anchoredPosition = new Vector2(lp.X, lp.Y) - _writtenAnchorReference;
        _writtenLocal = new Vector2(lp.X, lp.Y);
    }

    /// <summary>
    /// A parent change that kept the world position moved the transform: the anchored position follows it in
    /// the new parent. One that kept the local values keeps the anchored position.
    /// </summary>
    protected internal override void OnTransformParentChanged()
    {
        if (!_written) return;
        var lp = Transform.LocalPosition;
        _written = false;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference;
    }

    private static Vector2 Project(Vector2 p, Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }
}
