using Fernmill.Engine.UI;

namespace Fernmill.Game.UI;

/// <summary>A scroll view that remembers its last drag, so a list rebuilt under the finger can go on dragging.</summary>
public sealed class CustomScrollRect : ScrollRect
{
    public PointerEventData? pointerEventData;

    public override void OnBeginDrag(PointerEventData e)
    {
        pointerEventData = e;
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        pointerEventData = e;
        base.OnDrag(e);
    }

    /// <summary>Starts dragging again from the last drag event (nothing before the first drag).</summary>
    public void ReBeginDrag()
    {
        if (pointerEventData == null) return;
        base.OnBeginDrag(pointerEventData);
    }
}
