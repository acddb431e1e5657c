using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer (the mouse, standing in for a finger) into UI events, once per frame before the
/// per-frame hooks. It ray-casts every UI object under the pointer (top first), then:
/// a press runs the down handler on the top object or its nearest handling ancestor (that object, or
/// the nearest click handler, becomes the pressed object) and readies the nearest drag handler;
/// a release runs the up handler on the pressed object and the click handler only when the pointer is
/// released over the object that took the press; moving past <see cref="pixelDragThreshold"/> pixels
/// begins a drag, which stays with the object that began it until release (ending with a drop on the
/// object under the pointer); entering and leaving objects runs enter and exit handlers up to their
/// common ancestor; the wheel runs the scroll handler. A scene without an event system gets one, made
/// on a hidden object that survives scene loads, as soon as a canvas is switched on.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> _systems = new();
    private static EventSystem? _current;

    private readonly List<RaycastResult> _results = new();
    [NonSerialized] private PointerEventData? _pointer;
    [NonSerialized] private bool _havePosition;
    private GameObject? _selected;

    /// <summary>The event system that processes the pointer: the one switched on last, or one set here.</summary>
    public static EventSystem? current
    {
        get => _current.IsAlive() && _current!.isActiveAndEnabled ? _current : _systems.Count > 0 ? _systems[^1] : null;
        set
        {
            if (value is not null && !value.IsAlive()) return;
            _current = value;
        }
    }

    /// <summary>Pixels the pointer must move, pressed, before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>Longest gap, in unscaled seconds, between two presses that count as one multiple click.</summary>
    public float multiClickTime { get; set; } = 0.3f;

    public bool sendNavigationEvents { get; set; }

    public GameObject? firstSelectedGameObject { get; set; }

    public GameObject? currentSelectedGameObject => _selected.IsAlive() ? _selected : null;

    public bool alreadySelecting { get; private set; }

    public bool isFocused => true;

    /// <summary>The mouse pointer's event data, as the last processed frame left it.</summary>
    public PointerEventData pointerEventData => _pointer ??= new PointerEventData(this);

    public override void OnEnable()
    {
        _systems.Remove(this);
        _systems.Add(this);
    }

    public override void OnDisable()
    {
        _systems.Remove(this);
        if (_pointer is { } p)
        {
            // Leave everything the pointer was in, so no control stays highlighted or pressed.
            ExitAll(p);
            p.pointerPress = null;
            p.pointerDrag = null;
            p.dragging = false;
        }
        if (ReferenceEquals(_current, this)) _current = null;
    }

    public override void OnDestroy() => _systems.Remove(this);

    public override void Start()
    {
        if (firstSelectedGameObject.IsAlive()) SetSelectedGameObject(firstSelectedGameObject);
    }

    /// <summary>Every UI object under the pointer position of <paramref name="eventData"/>, top first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        if (eventData is null || raycastResults is null) return;
        UISystem.Raycast(eventData.position, raycastResults);
    }

    /// <summary>Whether the pointer was over a UI object when the pointer was last processed.</summary>
    public bool IsPointerOverGameObject() => _pointer?.pointerEnter.IsAlive() ?? false;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    /// <summary>Selects an object (running the deselect handler on the previous one and the select handler on it).</summary>
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (alreadySelecting)
        {
            Debug.LogError($"SetSelectedGameObject({selected?.name}) was called while selecting; ignored.");
            return;
        }
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        alreadySelecting = true;
        BaseEventData data = pointer ?? new BaseEventData(this);
        ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
        _selected = selected;
        ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        alreadySelecting = false;
    }

    // ---- processing ----------------------------------------------------------------------------

    /// <summary>Reads the pointer and runs this frame's events.</summary>
    public void Process()
    {
        PointerEventData p = pointerEventData;
        p.Reset();
        Vector3 mp = Engine.Input.Input.mousePosition;
        var pos = new Vector2(mp.X, mp.Y);
        p.delta = _havePosition ? pos - p.position : Vector2.Zero;
        p.position = pos;
        _havePosition = true;
        p.scrollDelta = Engine.Input.Input.mouseScrollDelta;
        p.button = PointerEventData.InputButton.Left;

        RaycastAll(p, _results);
        p.pointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        GameObject? over = p.pointerCurrentRaycast.gameObject;

        if (Engine.Input.Input.GetMouseButtonDown(0)) ProcessPress(p, over);
        if (Engine.Input.Input.GetMouseButtonUp(0)) ProcessRelease(p, over);
        HandlePointerExitAndEnter(p, over);
        ProcessDrag(p);
        if (p.IsScrolling())
        {
            GameObject? handler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(handler, p, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessPress(PointerEventData p, GameObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        GameObject? selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, currentSelectedGameObject)) SetSelectedGameObject(null, p);

        GameObject? pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, p.lastPress) && now - p.clickTime < multiClickTime) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;

        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag is not null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private static void ProcessRelease(PointerEventData p, GameObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress is not null && ReferenceEquals(p.pointerPress, clickHandler) && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        else if (p.pointerDrag is not null && p.dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);

        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag is not null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (!p.pointerDrag.IsAlive())
        {
            p.pointerDrag = null;
            p.dragging = false;
            return;
        }
        if (!p.IsPointerMoving()) return;
        if (!p.dragging && ShouldStartDrag(p.pressPosition, p.position, pixelDragThreshold, p.useDragThreshold))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging) return;
        if (!ReferenceEquals(p.pointerPress, p.pointerDrag))
        {
            // The drag takes over: the pressed object is released and will not be clicked.
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    private static void ExitAll(PointerEventData p)
    {
        for (int i = 0; i < p.hovered.Count; i++) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
        p.hovered.Clear();
        p.pointerEnter = null;
    }

    /// <summary>Runs exit handlers from the old entered object up to the common ancestor and enter handlers from there down to the new one.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData p, GameObject? newEnter)
    {
        if (!newEnter.IsAlive()) newEnter = null;
        if (!p.pointerEnter.IsAlive()) p.pointerEnter = null;
        if (newEnter is null || p.pointerEnter is null)
        {
            for (int i = 0; i < p.hovered.Count; i++) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
            p.hovered.Clear();
            if (newEnter is null)
            {
                p.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(p.pointerEnter, newEnter)) return;

        GameObject? common = FindCommonRoot(p.pointerEnter, newEnter);
        if (p.pointerEnter is not null)
        {
            for (Transform? t = p.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.pointerEnter = newEnter;
        for (Transform? t = newEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(t.gameObject);
        }
    }

    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (Transform? x = a.transform; x is not null; x = x.parent)
            for (Transform? y = b.transform; y is not null; y = y.parent)
                if (ReferenceEquals(x, y)) return x.gameObject;
        return null;
    }

    /// <summary>The event system the frame loop drives: the current one, made when a canvas is on and there is none.</summary>
    internal static EventSystem? EnsureCurrent()
    {
        EventSystem? es = current;
        if (es is not null || Canvas.Enabled.Count == 0) return es;
        var go = new GameObject("EventSystem") { hidden = true };
        es = go.AddComponent<EventSystem>();
        DontDestroyOnLoad(go);
        return es;
    }

    internal static void ResetAll()
    {
        _systems.Clear();
        _current = null;
    }
}
