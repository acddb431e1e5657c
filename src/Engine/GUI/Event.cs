using System.Numerics;
using Engine.Input;

namespace Engine;

/// <summary>Kinds of immediate-mode GUI event. Each GUI pass handles exactly one event.</summary>
public enum EventType
{
    MouseDown = 0,
    MouseUp = 1,
    MouseMove = 2,
    MouseDrag = 3,
    KeyDown = 4,
    KeyUp = 5,
    ScrollWheel = 6,
    Repaint = 7,
    Layout = 8,
    /// <summary>A control has taken the event; nothing else should react to it.</summary>
    Used = 12,
    Ignore = 11,
}

/// <summary>
/// The event that the current GUI pass handles. Positions are in GUI coordinates: pixels from the
/// top-left corner, y down, relative to the current group, window or scroll view.
/// </summary>
public sealed class Event
{
    private EventType _type;

    internal Event() { }

    /// <summary>The event of the running GUI pass (a repaint event between passes).</summary>
    public static Event current { get; internal set; } = new() { _type = EventType.Repaint, rawType = EventType.Repaint };

    /// <summary>The event's kind; <see cref="EventType.Used"/> once a control has taken it.</summary>
    public EventType type { get => _type; set => _type = value; }

    /// <summary>The kind the event had before any control took it.</summary>
    public EventType rawType { get; private set; }

    /// <summary>The pointer in local GUI coordinates of the current group, window or scroll view.</summary>
    public Vector2 mousePosition => GuiHost.LocalMouse();

    /// <summary>Pointer movement since the last frame (drag), or the wheel's lines (scroll, positive = down).</summary>
    public Vector2 delta => rawType == EventType.ScrollWheel ? _delta : GuiHost.ScreenToGUIVector(_delta);
    private Vector2 _delta;

    /// <summary>The mouse button of a mouse event (0 left, 1 right, 2 middle).</summary>
    public int button { get; private set; }

    /// <summary>The key of a key event.</summary>
    public KeyCode keyCode { get; private set; }

    public bool isMouse => rawType is EventType.MouseDown or EventType.MouseUp or EventType.MouseMove or EventType.MouseDrag;
    public bool isKey => rawType is EventType.KeyDown or EventType.KeyUp;
    public bool isScrollWheel => rawType == EventType.ScrollWheel;

    /// <summary>Marks the event as taken: later controls of this pass see <see cref="EventType.Used"/>.</summary>
    public void Use()
    {
        if (_type is EventType.Repaint or EventType.Layout) return;
        _type = EventType.Used;
    }

    internal void Set(EventType type, Vector2 delta, int button, KeyCode key)
    {
        _type = type;
        rawType = type;
        _delta = delta;
        this.button = button;
        keyCode = key;
    }

    public override string ToString() => $"Event {rawType} button {button} key {keyCode}";
}
