using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.Utilities;

namespace Ombrel.UI;

/// <summary>
/// Turns the drags of the pointer on its UI object into three bindable events: the drag's start (with the pointer
/// position), each drag step and the drag's end (each with the object now under the pointer and the position).
/// With <see cref="passEvent"/> set, each drag event is passed on afterwards to the UI objects beneath, so a
/// gesture layer does not swallow what they expect.
/// </summary>
public class Dragable : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class BeginDragEvent : UIEvent<Vector2> { }

    public sealed class DraggingEvent : UIEvent<GameObject?, Vector2> { }

    public sealed class EndDragEvent : UIEvent<GameObject?, Vector2> { }

    public BeginDragEvent onDragBegin = new();
    public DraggingEvent onDragging = new();
    public EndDragEvent onDragEnd = new();
    public bool passEvent;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        onDragBegin.Invoke(eventData.position);
        if (passEvent) UITools.Instance.PassPointerEventBeginDrag(eventData, null);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        onDragging.Invoke(eventData.pointerEnter, eventData.position);
        if (passEvent) UITools.Instance.PassPointerEventDrag(eventData, null);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        onDragEnd.Invoke(eventData.pointerEnter, eventData.position);
        if (passEvent) UITools.Instance.PassPointerEventEndDrag(eventData, null);
    }
}

/// <summary>
/// A <see cref="Dragable"/> whose events carry the pointer position in the local coordinates of <see cref="rect"/>
/// (or, when none is set, of the nearest canvas above, looked up on first use and kept). The event's own position
/// is overwritten with the local point, so anything the drag is passed on to sees the same point.
/// </summary>
public class UIDragable : Dragable
{
    public RectTransform? rect;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ToLocal(eventData);
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        ToLocal(eventData);
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        ToLocal(eventData);
        base.OnEndDrag(eventData);
    }

    private void ToLocal(PointerEventData eventData)
    {
        if (!rect.IsAlive())
        {
            Canvas? canvas = GetComponentInParent<Canvas>();
            rect = canvas.IsAlive() ? canvas!.transform as RectTransform : null;
        }
        if (rect is null) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.position, eventData.pressEventCamera, out Vector2 local))
            eventData.position = local;
    }
}
