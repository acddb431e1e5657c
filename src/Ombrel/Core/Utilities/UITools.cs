using Engine;
using Engine.UI;
using Ombrel.Pattern;

namespace Ombrel.Utilities;

/// <summary>
/// Pointer helpers of the UI: passing one pointer event on to the UI objects under the pointer (so an object
/// that handles an event does not hide it from those beneath), and whether the pointer is over a UI object.
/// </summary>
public class UITools : StandAloneSingleton<UITools>
{
    // Passing runs handlers that may pass events themselves, so each nesting level takes a list of its own.
    private readonly Stack<List<RaycastResult>> _lists = new();

    /// <summary>
    /// Runs the handler kind <typeparamref name="T"/> of <paramref name="eventData"/> on every UI object under the
    /// event's pointer position, in the event system's order, except the object now handling the event (the one the
    /// event's current ray-cast found) and, with a <paramref name="target"/>, every object that is not the target.
    /// An object that already passed this event on is not reached again, so two layers that pass to each other end.
    /// </summary>
    public void PassPointerEvent<T>(PointerEventData? eventData, ExecuteEvents.EventFunction<T> func, GameObject? target)
        where T : class, IEventSystemHandler
    {
        EventSystem? system = EventSystem.current;
        if (eventData is null || func is null || system is null) return;
        List<RaycastResult> hits = _lists.Count > 0 ? _lists.Pop() : new List<RaycastResult>(8);
        hits.Clear();
        system.RaycastAll(eventData, hits);
        GameObject? current = eventData.pointerCurrentRaycast.gameObject;
        try
        {
            _passing.Add(current);
            for (int i = 0; i < hits.Count; i++)
            {
                GameObject? hit = hits[i].gameObject;
                if (!hit.IsAlive()) continue;
                if (target is not null && !ReferenceEquals(hit, target)) continue;
                if (ReferenceEquals(hit, current) || _passing.Contains(hit)) continue;
                // The receiver sees itself as the current hit, so a pass-on of its own skips it.
                RaycastResult saved = eventData.pointerCurrentRaycast;
                eventData.pointerCurrentRaycast = hits[i];
                try { ExecuteEvents.Execute(hit, eventData, func); }
                finally { eventData.pointerCurrentRaycast = saved; }
            }
        }
        finally
        {
            _passing.Remove(current);
            hits.Clear();
            _lists.Push(hits);
        }
    }

    // The objects whose pass-on is running now (outermost first).
    private readonly List<GameObject?> _passing = new();

    /// <summary>Whether the current event system reports the pointer over a UI object.</summary>
    public bool IsPointerOverUIGameObject() => EventSystem.current?.IsPointerOverGameObject() ?? false;

    public void PassPointerEventClick(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.pointerClickHandler, target);
    public void PassPointerEventDown(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.pointerDownHandler, target);
    public void PassPointerEventUp(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.pointerUpHandler, target);
    public void PassPointerEventEnter(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.pointerEnterHandler, target);
    public void PassPointerEventExit(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.pointerExitHandler, target);
    public void PassPointerEventBeginDrag(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.beginDragHandler, target);
    public void PassPointerEventDrag(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.dragHandler, target);
    public void PassPointerEventEndDrag(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.endDragHandler, target);
    public void PassPointerEventDrop(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.dropHandler, target);
    public void PassPointerEventScroll(PointerEventData? eventData, GameObject? target) => PassPointerEvent(eventData, ExecuteEvents.scrollHandler, target);
}
