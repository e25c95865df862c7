using System.Numerics;
using Fernmill.Engine.Diagnostics;
using Fernmill.Engine.Scene;

namespace Fernmill.Engine.UI;

/// <summary>What the pointer is doing, handed to every pointer handler. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (positive: away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    /// <summary>The top-most graphic under the pointer (null: none).</summary>
    public Graphic? CurrentHit { get; internal set; }
    /// <summary>The graphic that was hit when the press began.</summary>
    public Graphic? PressHit { get; internal set; }
    /// <summary>The object that took the press (pointer-down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }
    /// <summary>The object the pointer is over, as its enter handler.</summary>
    public GameObject? PointerEnter { get; internal set; }

    public bool Dragging { get; internal set; }
    /// <summary>Still counts as a click on release (no drag has taken the press over).</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Clicks in a row on the same object (a double click gives 2).</summary>
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;
}

/// <summary>Marks a component that takes pointer events.</summary>
public interface IPointerEventHandler;

public interface IPointerEnterHandler : IPointerEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IPointerEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IPointerEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IPointerEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IPointerEventHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Told when a press lands on something that could be dragged (a scroll view stops its glide here).</summary>
public interface IInitializePotentialDragHandler : IPointerEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IPointerEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IPointerEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IPointerEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IPointerEventHandler { void OnScroll(PointerEventData e); }

/// <summary>Finds pointer handlers on objects and calls them.</summary>
public static class PointerEvents
{
    /// <summary>The nearest object at or above <paramref name="from"/> with an active, enabled <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? from) where T : class, IPointerEventHandler
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool HasHandler<T>(GameObject go) where T : class, IPointerEventHandler
    {
        if (go.IsDestroyed) return false;
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every active, enabled <typeparamref name="T"/> of <paramref name="target"/>; false when there was none.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IPointerEventHandler
    {
        if (target == null || target.IsDestroyed) return false;
        var any = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Exception(e, $"error in {c.GetType().Name} pointer handler on {target.Name}"); }
        }
        return any;
    }

    /// <summary>Executes on the nearest handler at or above <paramref name="from"/>; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? from, PointerEventData data, Action<T, PointerEventData> call) where T : class, IPointerEventHandler
    {
        var target = FindHandler<T>(from);
        Execute(target, data, call);
        return target;
    }
}
