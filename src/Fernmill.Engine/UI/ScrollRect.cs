using System.Numerics;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.UI;

/// <summary>What happens when the content is dragged past the viewport's edges.</summary>
public enum MovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,
    /// <summary>Past the edges with growing resistance, springing back on release.</summary>
    Elastic,
    /// <summary>Never past the edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (this object's rectangle when
/// unset) along the enabled axes. On release the content glides on with its last speed, slowing by
/// <see cref="DecelerationRate"/> per second, when <see cref="Inertia"/> is on; an elastic view pulls content that
/// is past an edge back in about <see cref="Elasticity"/> seconds. Positions are in canvas units, times unscaled.
/// <see cref="NormalizedPosition"/> is 0..1 per axis: x 0 shows the left edge of the content, y 0 the bottom edge.
/// <see cref="OnValueChanged"/> gets the normalized position whenever the content moved.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private bool _dragging;
    private Vector2 _velocity;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds (roughly) an elastic view takes to pull content back inside.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed kept after one second (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The glide speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>Stops the glide.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The content's rectangle in the viewport's rectangle space.</summary>
    public Rect ContentBounds
    {
        get
        {
            if (Content == null) return default;
            var view = ViewRect;
            if (!Matrix4x4.Invert(view.LocalToScreen, out var toView)) return default;
            return UIClip.ScreenBounds(Content.Rect, Content.LocalToScreen * toView);
        }
    }

    public Rect ViewBounds => ViewRect.Rect;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        LayoutContent();
        var c = LimitBounds();
        var v = ViewBounds;
        var (cMin, cSize) = axis == 0 ? (c.X, c.Width) : (c.Y, c.Height);
        var (vMin, vSize) = axis == 0 ? (v.X, v.Width) : (v.Y, v.Height);
        if (cSize <= vSize + 1e-4f)
            return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        LayoutContent();
        var c = LimitBounds();
        var v = ViewBounds;
        var (cMin, cSize) = axis == 0 ? (c.X, c.Width) : (c.Y, c.Height);
        var (vMin, vSize) = axis == 0 ? (v.X, v.Width) : (v.Y, v.Height);
        var hidden = cSize - vSize;
        var newMin = vMin - value * hidden;
        var delta = newMin - cMin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta;
        else p.Y += delta;
        SetContentPosition(p);
    }

    private void SetContentPosition(Vector2 anchored)
    {
        if (Content == null) return;
        if (!Horizontal) anchored.X = Content.AnchoredPosition.X;
        if (!Vertical) anchored.Y = Content.AnchoredPosition.Y;
        if (anchored == Content.AnchoredPosition) return;
        Content.AnchoredPosition = anchored;
    }

    /// <summary>
    /// The content bounds the limits work with: an axis on which the content is smaller than the view is widened to
    /// the view's size around the content's pivot, so small content keeps to its pivot's side.
    /// </summary>
    private Rect LimitBounds()
    {
        var c = ContentBounds;
        var v = ViewBounds;
        if (Content == null) return c;
        var pivot = Content.Pivot;
        var min = c.Min;
        var size = c.Size;
        var excess = v.Size - size;
        if (excess.X > 0) { min.X -= excess.X * pivot.X; size.X = v.Width; }
        if (excess.Y > 0) { min.Y -= excess.Y * pivot.Y; size.Y = v.Height; }
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>How far the content must move (in the viewport's space) to sit inside the view, after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var c = LimitBounds();
        var v = ViewBounds;
        var min = c.Min + delta;
        var max = c.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > v.X) offset.X = v.X - min.X;
            else if (max.X < v.XMax) offset.X = v.XMax - max.X;
        }
        if (Vertical)
        {
            if (min.Y > v.Y) offset.Y = v.Y - min.Y;
            else if (max.Y < v.YMax) offset.Y = v.YMax - max.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void LayoutContent()
    {
        if (Content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(Content);
    }

    private bool ToViewLocal(PointerEventData e, out Vector2 local) => ViewRect.ScreenToLocal(e.Position, out local);

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        LayoutContent();
        if (!ToViewLocal(e, out _pointerStartLocal)) return;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || !IsActiveAndEnabled || Content == null) return;
        if (!ToViewLocal(e, out var local)) return;
        var position = _contentStart + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        LayoutContent();
        // Wheel away from the user shows what lies above (on a horizontal view: what lies to the right).
        var step = -e.ScrollDelta * ScrollSensitivity;
        var position = Content.AnchoredPosition + (Vertical ? new Vector2(0, step) : new Vector2(step, 0));
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        LayoutContent();
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; }
                else { position.Y = pos; _velocity.Y = vel; }
            }
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }

        var now = Content.AnchoredPosition;
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var current = (now - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, current, Math.Min(1f, dt * 10));
        }
        if (!_hasPrev || now != _prevPosition)
        {
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = now;
            _hasPrev = true;
        }
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game-maths smooth damp).</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
