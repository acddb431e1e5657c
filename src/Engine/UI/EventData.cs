using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Marks the pointer-event handler interfaces.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Data passed with an event; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;
    public void Reset() => used = false;

    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>
/// What the pointer is doing: where it is and how far it moved this frame, where it was pressed, and
/// which objects it entered, pressed and drags. The event system keeps one per pointer and updates it
/// every frame; handlers may write to it (for example switching off <see cref="useDragThreshold"/>).
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = -1;
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public InputButton button { get; set; }

    /// <summary>The object under the pointer that handles entering (the top hit or its nearest handling ancestor).</summary>
    public GameObject? pointerEnter { get; set; }
    private GameObject? _pointerPress;

    /// <summary>The object that took the press (handles down or click).</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (ReferenceEquals(_pointerPress, value)) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    /// <summary>The object pressed before the current one (for counting clicks).</summary>
    public GameObject? lastPress { get; private set; }
    /// <summary>The object under the pointer when it was pressed, whether or not it handles the press.</summary>
    public GameObject? rawPointerPress { get; set; }
    /// <summary>The object that receives the drag events.</summary>
    public GameObject? pointerDrag { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    /// <summary>Objects the pointer is inside, from the entered object up.</summary>
    public List<GameObject> hovered { get; } = new();

    /// <summary>Still a click if released now (cleared once a drag begins).</summary>
    public bool eligibleForClick { get; set; }
    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }
    /// <summary>Wait for the pointer to move the event system's drag threshold before the drag begins.</summary>
    public bool useDragThreshold { get; set; } = true;
    public bool dragging { get; set; }
    public Vector2 scrollDelta { get; set; }

    /// <summary>The camera of the canvas the pointer is over (null for screen-space canvases).</summary>
    public Camera? enterEventCamera => pointerCurrentRaycast.eventCamera;
    /// <summary>The camera of the canvas where the press happened (null for screen-space canvases).</summary>
    public Camera? pressEventCamera => pointerPressRaycast.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (delta {delta}), press {pointerPress?.name ?? "-"}, drag {pointerDrag?.name ?? "-"}, enter {pointerEnter?.name ?? "-"}, dragging {dragging}";
}

/// <summary>One UI object found under the pointer.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    /// <summary>The graphic that was hit.</summary>
    public Graphic? graphic;
    /// <summary>Distance from the camera (0 on screen-space canvases).</summary>
    public float distance;
    /// <summary>Place in the list of hits, top first.</summary>
    public int index;
    /// <summary>Place in the draw order (higher is on top).</summary>
    public int depth;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;
    /// <summary>The camera used for the hit (null on screen-space canvases).</summary>
    public Camera? eventCamera;

    public readonly bool isValid => gameObject.IsAlive();

    public void Clear() => this = default;

    public override readonly string ToString() => gameObject is null ? "(no hit)" : $"{gameObject.name} (depth {depth}, order {sortingOrder})";
}

/// <summary>
/// Runs one kind of handler on chosen objects. <see cref="Execute"/> calls every active handler of the kind
/// on the object itself; <see cref="ExecuteHierarchy"/> walks up from the object and stops at the first
/// object that has one. An exception in a handler is logged and the other handlers still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<T1>(T1 handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnPointerEnter(p); };
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnPointerExit(p); };
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnPointerDown(p); };
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnPointerUp(p); };
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnPointerClick(p); };
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => { if (Pointer(d) is { } p) h.OnInitializePotentialDrag(p); };
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnBeginDrag(p); };
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnDrag(p); };
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnEndDrag(p); };
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnDrop(p); };
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => { if (Pointer(d) is { } p) h.OnScroll(p); };
    public static readonly EventFunction<ISelectHandler> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = static (h, d) => h.OnDeselect(d);

    // Handlers may run events themselves (passing an event on), so each nesting level has a list of its own.
    private static readonly Stack<List<Component>> _lists = new();

    private static PointerEventData? Pointer(BaseEventData d)
    {
        if (d is PointerEventData p) return p;
        Debug.LogError($"A pointer handler was given {d?.GetType().Name ?? "no data"} instead of pointer data.");
        return null;
    }

    /// <summary>The data as the kind a handler expects, or null (logged) when it is another kind.</summary>
    public static T? ValidateEventData<T>(BaseEventData data) where T : class
    {
        if (data is T t) return t;
        Debug.LogError($"Event data of type {data?.GetType().Name ?? "null"} is not a {typeof(T).Name}.");
        return null;
    }

    private static bool ShouldSend(Component c) => c is not Behaviour b || b.isActiveAndEnabled;

    /// <summary>Calls <paramref name="functor"/> on every active handler of kind <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (!target.IsAlive() || functor is null) return false;
        List<Component> list = _lists.Count > 0 ? _lists.Pop() : new List<Component>(8);
        try
        {
            target!.GetComponents(list);
            bool any = false;
            foreach (Component c in list)
            {
                if (c is not T handler || c.IsDestroyed || !ShouldSend(c)) continue;
                any = true;
                try { functor(handler, eventData); }
                catch (Exception e) { Debug.LogException(e, c); }
            }
            return any;
        }
        finally
        {
            list.Clear();
            _lists.Push(list);
        }
    }

    /// <summary>Runs the event on the first object, from <paramref name="root"/> upward, that handles it; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        for (Transform? t = root.IsAlive() ? root!.transform : null; t is not null; t = t.parent)
            if (Execute(t.gameObject, eventData, callbackFunction)) return t.gameObject;
        return null;
    }

    /// <summary>Whether the object has an active handler of the kind.</summary>
    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive()) return false;
        List<Component> list = _lists.Count > 0 ? _lists.Pop() : new List<Component>(8);
        try
        {
            go!.GetComponents(list);
            foreach (Component c in list)
                if (c is T && !c.IsDestroyed && ShouldSend(c)) return true;
            return false;
        }
        finally
        {
            list.Clear();
            _lists.Push(list);
        }
    }

    /// <summary>The object, from <paramref name="root"/> upward, that would handle the kind, or null.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root.IsAlive() ? root!.transform : null; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}
