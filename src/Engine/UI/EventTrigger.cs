namespace Engine.UI;

/// <summary>The kinds of event an <see cref="EventTrigger"/> entry can listen to.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    UpdateSelected = 8,
    Select = 9,
    Deselect = 10,
    Move = 11,
    InitializePotentialDrag = 12,
    BeginDrag = 13,
    EndDrag = 14,
    Submit = 15,
    Cancel = 16,
}

/// <summary>
/// A per-object list of (event kind, listeners) entries: every pointer event that reaches the object runs
/// the listeners of each entry of its kind, in list order. Because it handles every kind, an object with an
/// event trigger takes the press and the drag even when no entry listens to them.
/// </summary>
public class EventTrigger : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>The listeners of one entry; they receive the event's data (a <see cref="PointerEventData"/> for pointer events).</summary>
    public sealed class TriggerEvent : UIEvent<BaseEventData> { }

    public sealed class Entry
    {
        public EventTriggerType eventID = EventTriggerType.PointerClick;
        public TriggerEvent callback = new();
    }

    private List<Entry> _delegates = new();

    public List<Entry> triggers
    {
        get => _delegates;
        set => _delegates = value ?? new List<Entry>();
    }

    /// <summary>Adds an entry for <paramref name="kind"/> with one listener and returns it.</summary>
    public Entry Add(EventTriggerType kind, Action<BaseEventData> listener)
    {
        var e = new Entry { eventID = kind };
        e.callback.AddListener(listener);
        _delegates.Add(e);
        return e;
    }

    private void Run(EventTriggerType id, BaseEventData data)
    {
        // Entries added by a listener wait for the next event.
        int n = _delegates.Count;
        for (int i = 0; i < n && i < _delegates.Count; i++)
        {
            Entry e = _delegates[i];
            if (e is not null && e.eventID == id) e.callback?.Invoke(data);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Run(EventTriggerType.InitializePotentialDrag, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
    public virtual void OnSelect(BaseEventData eventData) => Run(EventTriggerType.Select, eventData);
    public virtual void OnDeselect(BaseEventData eventData) => Run(EventTriggerType.Deselect, eventData);
}
