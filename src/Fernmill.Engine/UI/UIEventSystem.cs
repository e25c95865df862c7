using System.Numerics;
using Fernmill.Engine.Input;
using Fernmill.Engine.Scene;
using Fernmill.Engine.Timing;

namespace Fernmill.Engine.UI;

/// <summary>Hit-testing of screen points against the UI, in drawing order.</summary>
public static class UIRaycaster
{
    /// <summary>The top-most graphic of <paramref name="list"/> (built with invisible graphics) that the pointer can hit at <paramref name="screen"/>.</summary>
    public static Graphic? Raycast(UIDrawList list, Vector2 screen)
    {
        var items = list.Items;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Raycastable && item.Contains(screen)) return item.Graphic;
        }
        return null;
    }

    /// <summary>Every graphic the pointer can hit at <paramref name="screen"/>, top-most first.</summary>
    public static void RaycastAll(UIDrawList list, Vector2 screen, List<Graphic> into)
    {
        var items = list.Items;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Raycastable && item.Contains(screen)) into.Add(item.Graphic);
        }
    }
}

/// <summary>
/// Turns the pointer of <see cref="InputState"/> into UI events once a frame, in the host's input step: enter and
/// exit as the pointer moves over handlers, down on press, up on release and a click when the release comes back
/// to the object that took the press; a press that moves <see cref="DragThreshold"/> pixels starts a drag on the
/// nearest drag handler (which then takes the press over, so no click follows); the wheel scrolls what is under
/// the pointer. Each event goes to the nearest object at or above the hit graphic with a handler for it.
/// It also answers "is the pointer over UI?".
/// </summary>
public sealed class UIEventSystem
{
    // The one list of this host's UI: hit-testing reads it and, in a window, the UI is drawn from it. It is built
    // again only after something in the UI changed.
    private readonly UIDrawList _list = new();
    private readonly Action _step;
    private readonly PointerEventData _data = new();
    private int _builtFrame = -1;
    private bool _pressed;
    private GameObject? _lastClickObject;

    private UIEventSystem(EngineHost host)
    {
        Host = host;
        _step = Process;
    }

    /// <summary>The current game's event system, or null.</summary>
    public static UIEventSystem? Current => StateRoot.Current.Find<UIEventSystem>();

    public EngineHost Host { get; }

    /// <summary>Pixels a press must travel before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds between two clicks that count as one double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>While false no events are sent (hit-testing still answers).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The pointer's state as the handlers last saw it.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>Makes an event system for <paramref name="host"/> current and adds it to the host's input step (once per host).</summary>
    public static UIEventSystem Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var current = host.State.Find<UIEventSystem>();
        if (current?.Host == host) return current;
        current?.Detach();
        var system = new UIEventSystem(host);
        host.AddStep(FramePhase.Input, system._step);
        host.State.Set(system);
        return system;
    }

    private void Detach() => Host.RemoveStep(FramePhase.Input, _step);

    /// <summary>Whether a graphic that catches the pointer lies at <paramref name="screen"/>.</summary>
    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen) != null;

    /// <summary>The top-most graphic at <paramref name="screen"/> that catches the pointer, from this frame's layout.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        EnsureList(force: false);
        return UIRaycaster.Raycast(_list, screen);
    }

    /// <summary>How many times this host's UI list was built (laid out) so far.</summary>
    public int ListBuilds => _list.Builds;

    /// <summary>How many canvas layers were laid out so far (a build lays out only the trees that changed).</summary>
    public int LayerBuilds => _list.LayerBuilds;

    /// <summary>
    /// The UI of this host's world as it is now, in drawing order with the invisible graphics: built again only
    /// when something in it changed since the last build (and then laid out), so a steady UI costs nothing.
    /// </summary>
    public UIDrawList CurrentList()
    {
        _list.Refresh(Host.World);
        _builtFrame = Time.FrameCount;
        return _list;
    }

    private void EnsureList(bool force)
    {
        // Within a frame the layout of its input step answers (a change in the update shows the next frame).
        if (!force && _builtFrame == Time.FrameCount) return;
        CurrentList();
    }

    /// <summary>One frame of pointer handling from <see cref="InputState"/>.</summary>
    public void Process()
    {
        EnsureList(force: true);
        if (!Enabled) return;
        var pos = InputState.PointerPosition;
        var d = _data;
        d.ResetUsed();
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.ScrollDelta = InputState.ScrollDelta;
        var hit = UIRaycaster.Raycast(_list, pos);
        d.CurrentHit = hit;
        var hitObject = hit?.GameObject;

        UpdateEnter(hitObject);

        if (InputState.PointerDown) Press(hitObject);
        if (_pressed && InputState.PointerHeld) Move();
        if (_pressed && !InputState.PointerHeld) Release(hitObject);

        if (d.ScrollDelta != 0 && hitObject != null)
            PointerEvents.ExecuteHierarchy<IScrollHandler>(hitObject, d, static (h, e) => h.OnScroll(e));
    }

    private void UpdateEnter(GameObject? hitObject)
    {
        var d = _data;
        var enter = PointerEvents.FindHandler<IPointerEnterHandler>(hitObject) ?? PointerEvents.FindHandler<IPointerExitHandler>(hitObject);
        if (ReferenceEquals(enter, d.PointerEnter)) return;
        if (d.PointerEnter is { IsDestroyed: false } old)
            PointerEvents.Execute<IPointerExitHandler>(old, d, static (h, e) => h.OnPointerExit(e));
        d.PointerEnter = enter;
        if (enter != null) PointerEvents.Execute<IPointerEnterHandler>(enter, d, static (h, e) => h.OnPointerEnter(e));
    }

    private void Press(GameObject? hitObject)
    {
        var d = _data;
        _pressed = true;
        d.PressPosition = d.Position;
        d.Delta = Vector2.Zero;
        d.PressHit = d.CurrentHit;
        d.EligibleForClick = true;
        d.Dragging = false;

        var press = PointerEvents.ExecuteHierarchy<IPointerDownHandler>(hitObject, d, static (h, e) => h.OnPointerDown(e))
                    ?? PointerEvents.FindHandler<IPointerClickHandler>(hitObject);
        var now = Time.UnscaledTime;
        if (press != null && ReferenceEquals(press, _lastClickObject) && now - d.ClickTime < MultiClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = press;

        d.PointerDrag = PointerEvents.FindHandler<IDragHandler>(hitObject);
        if (d.PointerDrag != null)
            PointerEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move()
    {
        var d = _data;
        if (d.PointerDrag is { IsDestroyed: true } || d.PointerDrag is { ActiveInHierarchy: false })
        {
            d.PointerDrag = null;
            d.Dragging = false;
        }
        if (d.PointerDrag == null) return;
        if (!d.Dragging && Vector2.Distance(d.Position, d.PressPosition) >= DragThreshold)
        {
            PointerEvents.Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            d.Dragging = true;
            if (d.PointerPress != null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
            {
                // The drag takes the press over: the pressed control lets go and will not be clicked.
                PointerEvents.Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.PointerPress = null;
            }
            d.EligibleForClick = false;
        }
        if (d.Dragging && d.Delta != Vector2.Zero && d.PointerDrag != null)
            PointerEvents.Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private void Release(GameObject? hitObject)
    {
        var d = _data;
        _pressed = false;
        var press = d.PointerPress;
        PointerEvents.Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
        var clickTarget = PointerEvents.FindHandler<IPointerClickHandler>(hitObject);
        if (press != null && d.EligibleForClick && ReferenceEquals(press, clickTarget))
        {
            PointerEvents.Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
            _lastClickObject = press;
        }
        if (d.Dragging && d.PointerDrag != null)
            PointerEvents.Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.Dragging = false;
        d.PointerPress = null;
        d.PointerDrag = null;
        d.EligibleForClick = false;
    }
}
