using System.Numerics;

namespace Engine;

/// <summary>How a control takes keyboard focus.</summary>
public enum FocusType
{
    Passive,
    Keyboard,
}

/// <summary>Control identities and the controls that hold the mouse or the keyboard.</summary>
public static class GUIUtility
{
    /// <summary>The control that holds the mouse (pressed and not yet released); 0 for none.</summary>
    public static int hotControl { get; set; }

    /// <summary>The control that has keyboard focus; 0 for none.</summary>
    public static int keyboardControl { get; set; }

    /// <summary>
    /// The next control identity of this pass. Every control takes one in every pass, so the same call
    /// sequence gives the same identities in the layout pass, the event passes and the repaint.
    /// </summary>
    public static int GetControlID(FocusType focus) => GuiHost.NextControlId();

    /// <summary>A point in screen pixels (top-left origin, y down) in the current local GUI coordinates.</summary>
    public static Vector2 ScreenToGUIPoint(Vector2 screenPoint) => GuiHost.ScreenToGUIPoint(screenPoint);

    /// <summary>A point in the current local GUI coordinates in screen pixels (top-left origin, y down).</summary>
    public static Vector2 GUIToScreenPoint(Vector2 guiPoint) => GuiHost.GUIToScreenPoint(guiPoint);
}

/// <summary>
/// Immediate-mode controls at explicit rectangles in GUI coordinates (pixels, top-left origin, y down,
/// relative to the current group, window or scroll view). Call them from a component's GUI hook; each
/// call draws in the repaint pass and reacts to the event of the other passes.
/// </summary>
public static class GUI
{
    /// <summary>The content of a window, called with the window's identifier.</summary>
    public delegate void WindowFunction(int id);

    /// <summary>Thickness of scroll bars.</summary>
    internal const float ScrollbarSize = 12f;
    private const float MinThumb = 16f;

    private static GUISkin _skin = new();
    private static Matrix4x4 _matrix = Matrix4x4.Identity;
    private static float _thumbGrab;

    /// <summary>Tint of everything drawn (multiplies the background and content colours).</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>Tint of control fills and frames.</summary>
    public static Color backgroundColor { get; set; } = Color.white;

    /// <summary>Tint of text and marks.</summary>
    public static Color contentColor { get; set; } = Color.white;

    /// <summary>GUI to screen transform; its scale (M11, M22) and translation (M41, M42) are used, e.g. to scale for the screen size.</summary>
    public static Matrix4x4 matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            GuiHost.SetMatrix(value);
        }
    }

    /// <summary>Draw order of what follows outside windows: higher depth is drawn further back. Windows are over everything.</summary>
    public static int depth { get; set; }

    /// <summary>Set when a control changed its value in this pass (a toggle flipped, a scroll bar moved).</summary>
    public static bool changed { get; set; }

    /// <summary>The styles of the controls' short forms; setting null restores the default skin.</summary>
    public static GUISkin skin
    {
        get => _skin;
        set => _skin = value ?? new GUISkin();
    }

    internal static void ResetPassState()
    {
        color = backgroundColor = contentColor = Color.white;
        matrix = Matrix4x4.Identity;
        depth = 0;
        changed = false;
    }

    // ---- labels and boxes ---------------------------------------------------------------------

    public static void Label(Rect position, string? text) => DoLabel(position, text, _skin.label);
    public static void Label(Rect position, GUIContent? content) => DoLabel(position, content?.text, _skin.label);
    public static void Label(Rect position, string? text, GUIStyle? style) => DoLabel(position, text, style ?? _skin.label);
    public static void Label(Rect position, GUIContent? content, GUIStyle? style) => DoLabel(position, content?.text, style ?? _skin.label);

    public static void Box(Rect position, string? text) => DoLabel(position, text, _skin.box);
    public static void Box(Rect position, GUIContent? content) => DoLabel(position, content?.text, _skin.box);
    public static void Box(Rect position, string? text, GUIStyle? style) => DoLabel(position, text, style ?? _skin.box);
    public static void Box(Rect position, GUIContent? content, GUIStyle? style) => DoLabel(position, content?.text, style ?? _skin.box);

    internal static void DoLabel(Rect position, string? text, GUIStyle style)
    {
        if (GuiHost.IsRepaint) DrawStyle(position, style, text, false, false, false);
    }

    // ---- buttons and toggles ------------------------------------------------------------------

    /// <summary>A push button: true in the pass where the left button is released over it after being pressed on it.</summary>
    public static bool Button(Rect position, string? text) => DoButton(position, text, _skin.button);
    public static bool Button(Rect position, GUIContent? content) => DoButton(position, content?.text, _skin.button);
    public static bool Button(Rect position, string? text, GUIStyle? style) => DoButton(position, text, style ?? _skin.button);
    public static bool Button(Rect position, GUIContent? content, GUIStyle? style) => DoButton(position, content?.text, style ?? _skin.button);

    internal static bool DoButton(Rect position, string? text, GUIStyle style)
    {
        int id = GUIUtility.GetControlID(FocusType.Passive);
        bool clicked = Press(id, position, out bool hover, out bool active);
        if (GuiHost.IsRepaint) DrawStyle(position, style, text, hover, active, false);
        return clicked;
    }

    /// <summary>A check box with a label: returns the value flipped in the pass where it is clicked.</summary>
    public static bool Toggle(Rect position, bool value, string? text) => DoToggle(position, value, text, _skin.toggle);
    public static bool Toggle(Rect position, bool value, GUIContent? content) => DoToggle(position, value, content?.text, _skin.toggle);
    public static bool Toggle(Rect position, bool value, string? text, GUIStyle? style) => DoToggle(position, value, text, style ?? _skin.toggle);
    public static bool Toggle(Rect position, bool value, GUIContent? content, GUIStyle? style) => DoToggle(position, value, content?.text, style ?? _skin.toggle);

    /// <summary>Side of a toggle's check box, and the width it takes before the label.</summary>
    internal static float ToggleBoxSize(GUIStyle style) => style.lineHeight;

    internal static bool DoToggle(Rect position, bool value, string? text, GUIStyle style)
    {
        int id = GUIUtility.GetControlID(FocusType.Passive);
        if (Press(id, position, out bool hover, out bool active))
        {
            value = !value;
            changed = true;
        }
        if (GuiHost.IsRepaint)
        {
            GUIEdges pad = style.padding;
            float box = MathF.Min(ToggleBoxSize(style), MathF.Max(0f, position.height - pad.vertical));
            Rect boxRect = new(position.x + pad.left, position.y + (position.height - box) * 0.5f, box, box);
            GUIStyleState st = style.StateFor(hover, active, value);
            GuiHost.Fill(boxRect, st.background * backgroundColor * color);
            GuiHost.Frame(boxRect, style.borderColor * backgroundColor * color, style.borderWidth);
            if (value)
            {
                float inset = MathF.Max(2f, box * 0.22f);
                GuiHost.Fill(new Rect(boxRect.x + inset, boxRect.y + inset, box - 2f * inset, box - 2f * inset), st.textColor * contentColor * color);
            }
            float textX = boxRect.xMax + 4f;
            GuiHost.Text(new Rect(textX, position.y + pad.top, position.xMax - pad.right - textX, position.height - pad.vertical),
                text, style, st.textColor * contentColor * color);
        }
        return value;
    }

    /// <summary>
    /// Press-and-release behaviour of one control: the left button pressed over it takes the mouse;
    /// releasing takes it back and is a click when the pointer is still over it.
    /// </summary>
    private static bool Press(int id, Rect position, out bool hover, out bool active)
    {
        bool clicked = TrackMouse(id, position) == MouseTrack.Released && GuiHost.MouseIn(position);
        int hot = GUIUtility.hotControl;
        bool inside = GuiHost.IsRepaint && GuiHost.MouseIn(position) && (GuiHost.MouseReachesHere || hot == id);
        hover = inside && (hot == 0 || hot == id);
        active = inside && hot == id;
        return clicked;
    }

    private enum MouseTrack { None, Pressed, Dragged, Released }

    /// <summary>
    /// Mouse capture of one control: the left button pressed over it (where presses reach) takes the
    /// mouse; drags and the release then go to it wherever the pointer is. The events it handles are used.
    /// </summary>
    private static MouseTrack TrackMouse(int id, Rect position)
    {
        Event e = Event.current;
        switch (e.type)
        {
            case EventType.MouseDown when e.button == 0 && GuiHost.MouseReachesHere && GuiHost.MouseIn(position):
                GUIUtility.hotControl = id;
                e.Use();
                return MouseTrack.Pressed;
            case EventType.MouseDrag when GUIUtility.hotControl == id:
                e.Use();
                return MouseTrack.Dragged;
            case EventType.MouseUp when GUIUtility.hotControl == id:
                GUIUtility.hotControl = 0;
                e.Use();
                return MouseTrack.Released;
        }
        return MouseTrack.None;
    }

    /// <summary>Draws a style's fill, frame and text for a state.</summary>
    internal static void DrawStyle(Rect position, GUIStyle style, string? text, bool hover, bool active, bool on)
    {
        GUIStyleState st = style.StateFor(hover, active, on);
        GuiHost.Fill(position, st.background * backgroundColor * color);
        GuiHost.Frame(position, style.borderColor * backgroundColor * color, style.borderWidth);
        GuiHost.Text(style.padding.Remove(position), text, style, st.textColor * contentColor * color);
    }

    // ---- windows ------------------------------------------------------------------------------

    /// <summary>
    /// A floating window at <paramref name="clientRect"/> (screen GUI coordinates: groups and areas round
    /// the call do not move it) with a title bar; <paramref name="func"/> draws its content in the
    /// window's own coordinates. Returns the rectangle, moved when the window is dragged (see <see cref="DragWindow(Rect)"/>).
    /// </summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction? func, string? text) => DoWindow(id, clientRect, func, text, _skin.window);
    public static Rect Window(int id, Rect clientRect, WindowFunction? func, GUIContent? content) => DoWindow(id, clientRect, func, content?.text, _skin.window);
    public static Rect Window(int id, Rect clientRect, WindowFunction? func, string? text, GUIStyle? style) => DoWindow(id, clientRect, func, text, style ?? _skin.window);
    public static Rect Window(int id, Rect clientRect, WindowFunction? func, GUIContent? content, GUIStyle? style) => DoWindow(id, clientRect, func, content?.text, style ?? _skin.window);

    private static Rect DoWindow(int id, Rect clientRect, WindowFunction? func, string? text, GUIStyle style)
    {
        if (func is null)
        {
            GuiHost.Warn("A GUI window was given no content function.");
            return clientRect;
        }
        return GuiHost.DoWindow(id, clientRect, func, text, style);
    }

    /// <summary>Inside a window's content: the whole window drags it.</summary>
    public static void DragWindow() => DragWindow(new Rect(0f, 0f, 10000f, 10000f));

    /// <summary>Inside a window's content: pressing the left button in <paramref name="position"/> (window coordinates, clipped to the window) and moving drags the window.</summary>
    public static void DragWindow(Rect position)
    {
        if (!GuiHost.InWindow)
        {
            GuiHost.Warn("GUI.DragWindow works only inside a window's content.");
            return;
        }
        int id = GUIUtility.GetControlID(FocusType.Passive);
        if (TrackMouse(id, position) == MouseTrack.Dragged) GuiHost.MoveCurrentWindow(Event.current.delta);
    }

    /// <summary>Puts the window with the identifier over the others.</summary>
    public static void BringWindowToFront(int windowID) => GuiHost.BringWindowToFront(windowID);

    // ---- groups -------------------------------------------------------------------------------

    /// <summary>Starts a group: what follows is relative to the rectangle's corner and clipped to it.</summary>
    public static void BeginGroup(Rect position)
    {
        GuiHost.PushScope(new GuiHost.Scope { kind = GuiHost.ScopeKind.Group }, position, GuiHost.Origin + position.position);
    }

    public static void EndGroup() => GuiHost.PopScope(GuiHost.ScopeKind.Group, out _);

    // ---- scroll views -------------------------------------------------------------------------

    /// <summary>
    /// Starts a scroll view: <paramref name="viewRect"/> (the content's extent) shows through
    /// <paramref name="position"/> at <paramref name="scrollPosition"/>; what follows is in content
    /// coordinates and clipped to the view. Bars appear where the content is larger than the view; the
    /// bars and, at the end of the view, the mouse wheel move it. Returns the (clamped) scroll position.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
        => BeginScrollView(position, scrollPosition, viewRect, false, false);

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical)
    {
        int hId = GUIUtility.GetControlID(FocusType.Passive);
        int vId = GUIUtility.GetControlID(FocusType.Passive);
        Vector2 scroll = Finite(scrollPosition) + GuiHost.TakePendingWheel(vId);
        ScrollBarsNeeded(position.size, viewRect.size, alwaysShowHorizontal, alwaysShowVertical, out bool needH, out bool needV);
        Rect clip = new(position.x, position.y,
            MathF.Max(0f, position.width - (needV ? ScrollbarSize : 0f)),
            MathF.Max(0f, position.height - (needH ? ScrollbarSize : 0f)));
        Vector2 max = new(MathF.Max(0f, viewRect.width - clip.width), MathF.Max(0f, viewRect.height - clip.height));
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);

        if (GuiHost.IsRepaint) DrawStyle(position, _skin.scrollView, null, false, false, false);
        if (needV)
            scroll.Y = Scrollbar(vId, true, new Rect(clip.xMax, position.y, ScrollbarSize, clip.height), scroll.Y, clip.height, viewRect.height,
                _skin.verticalScrollbar, _skin.verticalScrollbarThumb);
        if (needH)
            scroll.X = Scrollbar(hId, false, new Rect(position.x, clip.yMax, clip.width, ScrollbarSize), scroll.X, clip.width, viewRect.width,
                _skin.horizontalScrollbar, _skin.horizontalScrollbarThumb);

        var scope = new GuiHost.Scope
        {
            kind = GuiHost.ScopeKind.ScrollView,
            position = position,
            clipLocal = clip,
            scroll = scroll,
            maxScroll = max,
            wheelKey = vId,
        };
        GuiHost.PushScope(scope, clip, GuiHost.Origin + clip.position - scroll - viewRect.position);
        return scroll;
    }

    /// <summary>Ends a scroll view; a wheel turn over it that the content did not take scrolls it (seen from the next pass on).</summary>
    public static void EndScrollView()
    {
        if (!GuiHost.PopScope(GuiHost.ScopeKind.ScrollView, out GuiHost.Scope s)) return;
        Event e = Event.current;
        if (e.type != EventType.ScrollWheel || !GuiHost.MouseReachesHere || !GuiHost.MouseIn(s.position)) return;
        Vector2 target = Vector2.Clamp(s.scroll + e.delta * _skin.label.lineHeight, Vector2.Zero, s.maxScroll);
        if (target == s.scroll) return;
        GuiHost.AddPendingWheel(s.wheelKey, target - s.scroll);
        changed = true;
        e.Use();
    }

    /// <summary>Which bars a view of <paramref name="view"/> size needs for content of <paramref name="content"/> size.</summary>
    internal static void ScrollBarsNeeded(Vector2 view, Vector2 content, bool alwaysH, bool alwaysV, out bool needH, out bool needV)
    {
        needH = alwaysH || content.X > view.X;
        needV = alwaysV || content.Y > view.Y - (needH ? ScrollbarSize : 0f);
        if (needV && !needH) needH = content.X > view.X - ScrollbarSize;
    }

    private static Vector2 Finite(Vector2 v) => new(float.IsFinite(v.X) ? v.X : 0f, float.IsFinite(v.Y) ? v.Y : 0f);

    /// <summary>A scroll bar over a track: dragging the thumb moves the value, pressing the track pages.</summary>
    private static float Scrollbar(int id, bool vertical, Rect track, float value, float visible, float total, GUIStyle trackStyle, GUIStyle thumbStyle)
    {
        float len = vertical ? track.height : track.width;
        float maxValue = MathF.Max(0f, total - visible);
        float thumbLen = total > 0f ? Math.Clamp(len * visible / total, MathF.Min(MinThumb, len), len) : len;
        float free = len - thumbLen;
        float pos = maxValue > 0f ? free * value / maxValue : 0f;
        Rect thumb = vertical ? new Rect(track.x, track.y + pos, track.width, thumbLen) : new Rect(track.x + pos, track.y, thumbLen, track.height);
        float mouse = vertical ? GuiHost.LocalMouse().Y : GuiHost.LocalMouse().X;
        float start = vertical ? track.y : track.x;
        float old = value;

        switch (TrackMouse(id, thumb))
        {
            case MouseTrack.Pressed:
                _thumbGrab = mouse - (start + pos);
                break;
            case MouseTrack.Dragged:
                value = free > 0f ? (mouse - start - _thumbGrab) / free * maxValue : 0f;
                break;
        }
        Event e = Event.current;
        if (e.type == EventType.MouseDown && e.button == 0 && GuiHost.MouseReachesHere && GuiHost.MouseIn(track))
        {
            // A press on the track beside the thumb pages toward the press.
            value += mouse < start + pos ? -visible : visible;
            e.Use();
        }
        else if (e.type == EventType.Repaint)
        {
            DrawStyle(track, trackStyle, null, false, false, false);
            bool inThumb = GuiHost.MouseIn(thumb) && GuiHost.MouseReachesHere;
            DrawStyle(thumb, thumbStyle, null, inThumb && GUIUtility.hotControl == 0, GUIUtility.hotControl == id, false);
        }
        value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, maxValue);
        if (value != old) changed = true;
        return value;
    }
}
