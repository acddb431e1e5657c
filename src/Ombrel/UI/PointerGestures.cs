using Engine;
using Engine.UI;
using Ombrel.Utilities;

namespace Ombrel.UI;

/// <summary>Raises <see cref="onClick"/> for each click on its UI object, and passes the click on when asked.</summary>
public class Clickable : UIBehaviour, IPointerClickHandler
{
    public sealed class ClickEvent : UIEvent { }

    public ClickEvent onClick = new();
    public bool passEvent;

    public void OnPointerClick(PointerEventData eventData)
    {
        onClick.Invoke();
        if (passEvent) UITools.Instance.PassPointerEventClick(eventData, null);
    }
}

/// <summary>
/// Raises <see cref="onDoubleClick"/> when two presses on its UI object come within <see cref="DoubleClickInterval"/>
/// seconds of each other; leaving the object between them cancels the pair. Presses are timed on the unscaled clock,
/// so a double click works while the game is paused.
/// </summary>
public class DoubleClickable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public sealed class DoubleClickEvent : UIEvent { }

    /// <summary>The longest gap between the two presses of a double click, seconds.</summary>
    public const float DoubleClickInterval = 0.4f;

    public DoubleClickEvent onDoubleClick = new();
    public float _firstClickTime;
    public float _secondClickTime;
    public bool passEvent;

    // The clock starts at 0, and a stored time of 0 means "no press": times are kept one second ahead.
    private static float Now => Time.unscaledTime + 1f;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_firstClickTime == 0f) _firstClickTime = Now;
        else _secondClickTime = Now;
        if (passEvent) UITools.Instance.PassPointerEventDown(eventData, null);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_firstClickTime > 0f && _secondClickTime > 0f)
        {
            if (_secondClickTime - _firstClickTime <= DoubleClickInterval) DoubleClick();
            else ResetClickTime();
        }
        if (passEvent) UITools.Instance.PassPointerEventUp(eventData, null);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        ResetClickTime();
        if (passEvent) UITools.Instance.PassPointerEventExit(eventData, null);
    }

    public void DoubleClick()
    {
        onDoubleClick.Invoke();
        ResetClickTime();
    }

    public void ResetClickTime()
    {
        _firstClickTime = 0f;
        _secondClickTime = 0f;
    }
}

/// <summary>
/// A press held on its UI object: once held for <see cref="minPressingSeconds"/> it raises
/// <see cref="onLongPressing"/> every frame with the seconds held, then <see cref="onLongPressed"/> when released or
/// <see cref="onLongPressAbort"/> when the pointer leaves. A shorter press raises nothing. Held time is counted on
/// the unscaled clock, so the panels' hold-to-turn buttons work while the game is paused.
/// </summary>
public class LongPressable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public sealed class LongPressEvent : UIEvent<float> { }

    public float minPressingSeconds = 0.6f;
    public LongPressEvent onLongPressing = new();
    public LongPressEvent onLongPressed = new();
    public LongPressEvent onLongPressAbort = new();
    public float _pressDownTime;
    public bool passEvent;

    private static float Now => Time.unscaledTime + 1f;

    private float Held => Now - _pressDownTime;

    public override void Update()
    {
        if (IsLongPressing()) LongPressing(Held);
    }

    public override void OnDisable() => ResetLongPressTime();

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressDownTime = Now;
        if (passEvent) UITools.Instance.PassPointerEventDown(eventData, null);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (IsLongPressing()) LongPressed(Held);
        ResetLongPressTime();
        if (passEvent) UITools.Instance.PassPointerEventUp(eventData, null);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (IsLongPressing()) LongPressAbort(Held);
        ResetLongPressTime();
        if (passEvent) UITools.Instance.PassPointerEventExit(eventData, null);
    }

    private bool IsLongPressing() => _pressDownTime > 0f && Held >= minPressingSeconds;

    private void LongPressing(float second) => onLongPressing.Invoke(second);

    private void LongPressed(float second) => onLongPressed.Invoke(second);

    private void LongPressAbort(float second) => onLongPressAbort.Invoke(second);

    private void ResetLongPressTime() => _pressDownTime = 0f;
}

/// <summary>Passes the pointer events of the chosen kinds on to <see cref="target"/> (or, with none, to every UI object beneath).</summary>
public class PassPointerEvent : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public bool passPointerEnter;
    public bool passPointerExit;
    public bool passPointerDown;
    public bool passPointerUp;
    public bool passPointerClick;
    public bool passBeginDrag;
    public bool passDrag;
    public bool passEndDrag;
    public bool passDrop;
    public bool passScroll;
    public GameObject? target;

    private static UITools Tools => UITools.Instance;

    public void OnPointerEnter(PointerEventData e) { if (passPointerEnter) Tools.PassPointerEventEnter(e, target); }
    public void OnPointerExit(PointerEventData e) { if (passPointerExit) Tools.PassPointerEventExit(e, target); }
    public void OnPointerDown(PointerEventData e) { if (passPointerDown) Tools.PassPointerEventDown(e, target); }
    public void OnPointerUp(PointerEventData e) { if (passPointerUp) Tools.PassPointerEventUp(e, target); }
    public void OnPointerClick(PointerEventData e) { if (passPointerClick) Tools.PassPointerEventClick(e, target); }
    public void OnBeginDrag(PointerEventData e) { if (passBeginDrag) Tools.PassPointerEventBeginDrag(e, target); }
    public void OnDrag(PointerEventData e) { if (passDrag) Tools.PassPointerEventDrag(e, target); }
    public void OnEndDrag(PointerEventData e) { if (passEndDrag) Tools.PassPointerEventEndDrag(e, target); }
    public void OnDrop(PointerEventData e) { if (passDrop) Tools.PassPointerEventDrop(e, target); }
    public void OnScroll(PointerEventData e) { if (passScroll) Tools.PassPointerEventScroll(e, target); }
}
