using System.Numerics;
using Engine.Input;

namespace Engine;

/// <summary>
/// Drives the immediate-mode GUI, one frame at a time, for the drawing backend and for tests. A frame turns
/// the frame's input into events (drag, button down, button up, wheel, keys) and runs the GUI code once
/// per event, each time after a layout pass; then a last layout pass and the repaint pass, whose draw
/// commands are in <see cref="Commands"/> (plain data: screen pixels, top-left origin, y down).
/// Windows are drawn over the rest, the focused one on top; mouse events go to the topmost window
/// under the pointer, or to the controls outside windows when there is none.
/// </summary>
public static class GuiHost
{
    private static IGuiFont _font = MonospaceGuiFont.Instance;

    // ---- frame state ----
    private static Vector2 _screenMouse, _lastScreenMouse;
    private static bool _hasLastMouse;
    private static int _frame;
    private static readonly List<PendingEvent> _events = new();
    private static readonly List<GuiCommand> _baseCommands = new();
    private static readonly List<GuiCommand> _final = new();
    private static readonly List<int> _depths = new();
    private static readonly List<WindowState> _windows = new();
    private static readonly List<WindowState> _freeWindows = new();
    private static readonly List<WindowState> _pendingWindows = new();
    private static readonly Dictionary<int, Vector2> _pendingWheel = new();
    private static int _windowSerial;
    private static bool _keysCached;
    private static KeyCode[] _keys = [];

    // ---- pass state ----
    private static bool _inPass;
    private static Vector2 _origin;
    private static Rect _clip;
    private static List<GuiCommand> _target = _baseCommands;
    private static WindowState? _currentWindow, _hoverWindow;
    private static int _idBase, _nextId;
    private static float _sx = 1f, _sy = 1f, _tx, _ty;
    private static readonly List<Scope> _scopes = new();
    private static int _scopeFloor;
    private static readonly List<LayoutGroup> _groups = new();
    private static int _rootIndex = -1;
    private static readonly List<LayoutGroup> _roots = new();
    private static int _rootCursor;
    private static readonly LayoutPool _pool = new();
    private static readonly LayoutEntry _dummyEntry = new();
    private static readonly LayoutGroup _dummyGroup = new();
    private static readonly HashSet<string> _warned = new();
    private static readonly List<GuiTextLine> _lines = new();

    /// <summary>The font that measures GUI text; the drawing backend sets its own. Never null.</summary>
    public static IGuiFont font
    {
        get => _font;
        set => _font = value ?? MonospaceGuiFont.Instance;
    }

    /// <summary>Draw commands of the last repaint pass, back to front.</summary>
    public static IReadOnlyList<GuiCommand> Commands => _final;

    /// <summary>Pointer position of the current frame in screen pixels, top-left origin, y down.</summary>
    public static Vector2 mousePosition => _screenMouse;

    /// <summary>Number of windows drawn in the last frame.</summary>
    public static int windowCount => _windows.Count;

    /// <summary>Runs one GUI frame over every component's GUI hook.</summary>
    public static void RunFrame() => RunFrame(Runtime.RunGuiPass);

    /// <summary>Runs one GUI frame over the given GUI code (reading the input of the current frame).</summary>
    public static void RunFrame(Action onGui)
    {
        _frame++;
        Vector3 p = Engine.Input.Input.mousePosition;
        _screenMouse = new Vector2(p.X, Screen.height - p.Y);
        Vector2 move = _hasLastMouse ? _screenMouse - _lastScreenMouse : Vector2.Zero;
        CollectEvents(move);

        bool released = false;
        foreach (PendingEvent e in _events)
        {
            RunPass(EventType.Layout, onGui, default);
            RunPass(e.type, onGui, e);
            if (e.type == EventType.MouseUp) released = true;
        }
        // A control that held the mouse lets go when the button is up, whether or not it saw the release.
        if (released || !AnyMouseButtonHeld()) GUIUtility.hotControl = 0;

        RunPass(EventType.Layout, onGui, default);
        RunPass(EventType.Repaint, onGui, default);
        DropUnseenWindows();
        _pendingWheel.Clear();
        _lastScreenMouse = _screenMouse;
        _hasLastMouse = true;
        Event.current.Set(EventType.Ignore, Vector2.Zero, 0, KeyCode.None);
    }

    private readonly record struct PendingEvent(EventType type, Vector2 delta, int button, KeyCode key);

    private static bool AnyMouseButtonHeld()
    {
        for (int b = 0; b < 3; b++) if (Engine.Input.Input.GetMouseButton(b)) return true;
        return false;
    }

    private static void CollectEvents(Vector2 move)
    {
        _events.Clear();
        // Movement happened while a button was already held: a drag, before this frame's releases.
        int dragButton = -1;
        for (int b = 0; b < 3 && dragButton < 0; b++)
        {
            bool heldBefore = (Engine.Input.Input.GetMouseButton(b) && !Engine.Input.Input.GetMouseButtonDown(b))
                              || Engine.Input.Input.GetMouseButtonUp(b);
            if (heldBefore) dragButton = b;
        }
        if (dragButton >= 0 && move != Vector2.Zero)
            _events.Add(new PendingEvent(EventType.MouseDrag, move, dragButton, KeyCode.None));
        for (int b = 0; b < 3; b++)
            if (Engine.Input.Input.GetMouseButtonDown(b)) _events.Add(new PendingEvent(EventType.MouseDown, Vector2.Zero, b, KeyCode.None));
        for (int b = 0; b < 3; b++)
            if (Engine.Input.Input.GetMouseButtonUp(b)) _events.Add(new PendingEvent(EventType.MouseUp, Vector2.Zero, b, KeyCode.None));
        Vector2 wheel = Engine.Input.Input.mouseScrollDelta;
        if (wheel != Vector2.Zero)
            // Wheel lines, positive down (the wheel turned toward the user), three lines a notch.
            _events.Add(new PendingEvent(EventType.ScrollWheel, new Vector2(wheel.X, -wheel.Y) * 3f, 0, KeyCode.None));
        if (!_keysCached)
        {
            _keys = Enum.GetValues<KeyCode>();
            _keysCached = true;
        }
        foreach (KeyCode k in _keys)
        {
            if (k is KeyCode.None or >= KeyCode.Mouse0) continue;
            if (Engine.Input.Input.GetKeyDown(k)) _events.Add(new PendingEvent(EventType.KeyDown, Vector2.Zero, 0, k));
            if (Engine.Input.Input.GetKeyUp(k)) _events.Add(new PendingEvent(EventType.KeyUp, Vector2.Zero, 0, k));
        }
    }

    // ---- passes -------------------------------------------------------------------------------

    private static void RunPass(EventType type, Action onGui, PendingEvent e)
    {
        Event.current.Set(type, e.delta, e.button, e.key);
        _inPass = true;
        BeginPass(type);
        try { onGui(); }
        catch (Exception ex) { Debug.LogException(ex); }
        finally { EndPass(type); }
        _inPass = false;
    }

    /// <summary>True while a GUI pass runs; GUI calls made at any other time do nothing.</summary>
    public static bool inPass => _inPass;

    private static void BeginPass(EventType type)
    {
        GUI.ResetPassState();
        _idBase = 0;
        _nextId = 1;
        _origin = Vector2.Zero;
        _clip = new Rect(0f, 0f, Screen.width, Screen.height);
        _currentWindow = null;
        _target = _baseCommands;
        _pendingWindows.Clear();
        _scopes.Clear();
        _scopeFloor = 0;
        _groups.Clear();
        _rootIndex = -1;
        foreach (WindowState w in _windows) w.occurrenceSeen = false;
        _hoverWindow = TopWindowAt(_screenMouse);
        if (type == EventType.Layout)
        {
            _pool.Reset();
            _roots.Clear();
        }
        _rootCursor = 0;
        if (type == EventType.Repaint) _baseCommands.Clear();
        if (type == EventType.MouseDown && _hoverWindow is not null) BringToFront(_hoverWindow);
        BeginRoot(new Rect(0f, 0f, Screen.width, Screen.height));
    }

    private static void EndPass(EventType type)
    {
        if (_scopes.Count > 0) Warn("A GUI group, area or scroll view was begun and not ended.");
        while (_scopes.Count > 0) PopTopScope();
        EndRootAt(0);
        RunPendingWindows();
        if (type == EventType.Repaint) Composite();
    }

    private static void Composite()
    {
        _final.Clear();
        _depths.Clear();
        foreach (GuiCommand c in _baseCommands)
            if (!_depths.Contains(c.depth)) _depths.Add(c.depth);
        if (_depths.Count <= 1) _final.AddRange(_baseCommands);
        else
        {
            _depths.Sort();
            // Higher depth is further back: drawn first.
            for (int d = _depths.Count - 1; d >= 0; d--)
                foreach (GuiCommand c in _baseCommands)
                    if (c.depth == _depths[d]) _final.Add(c);
        }
        foreach (WindowState w in _windows)
            if (w.lastFrame == _frame) _final.AddRange(w.commands);
    }

    // ---- coordinates ----------------------------------------------------------------------------

    internal static void SetMatrix(Matrix4x4 m)
    {
        _sx = m.M11 != 0f && float.IsFinite(m.M11) ? m.M11 : 1f;
        _sy = m.M22 != 0f && float.IsFinite(m.M22) ? m.M22 : 1f;
        _tx = float.IsFinite(m.M41) ? m.M41 : 0f;
        _ty = float.IsFinite(m.M42) ? m.M42 : 0f;
    }

    /// <summary>The pointer in the current local GUI coordinates.</summary>
    internal static Vector2 LocalMouse() => ScreenToGUIPoint(_screenMouse);

    internal static Vector2 ScreenToGUIPoint(Vector2 screen) => new Vector2((screen.X - _tx) / _sx, (screen.Y - _ty) / _sy) - _origin;

    internal static Vector2 GUIToScreenPoint(Vector2 local) => new((local.X + _origin.X) * _sx + _tx, (local.Y + _origin.Y) * _sy + _ty);

    internal static Vector2 ScreenToGUIVector(Vector2 v) => new(v.X / _sx, v.Y / _sy);

    /// <summary>A local rectangle in screen pixels.</summary>
    internal static Rect ToScreen(Rect local)
    {
        Vector2 p = GUIToScreenPoint(local.position);
        return new Rect(p.X, p.Y, local.width * _sx, local.height * _sy);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>The pointer is over the local rectangle, inside the current clip.</summary>
    internal static bool MouseIn(Rect local) => ToScreen(local).Contains(_screenMouse) && _clip.Contains(_screenMouse);

    /// <summary>Mouse presses and the wheel reach this layer: the topmost window under the pointer, or the screen when none.</summary>
    internal static bool MouseReachesHere => _hoverWindow == _currentWindow;

    internal static float ScaleY => _sy;

    // ---- control ids --------------------------------------------------------------------------

    internal static int NextControlId() => _idBase | _nextId++;

    // ---- drawing --------------------------------------------------------------------------------

    internal static bool IsRepaint => Event.current.rawType == EventType.Repaint;
    internal static bool IsLayout => Event.current.rawType == EventType.Layout;

    private static void Emit(GuiCommandKind kind, Rect screen, Color color, string? text, int start, int length, float size, float thickness)
    {
        if (!_inPass || color.a <= 0f || _clip.width <= 0f || _clip.height <= 0f || !screen.Overlaps(_clip)) return;
        _target.Add(new GuiCommand(kind, screen, color, _clip, text, start, length, size, thickness, GUI.depth));
    }

    internal static void Fill(Rect local, Color color) => Emit(GuiCommandKind.Fill, ToScreen(local), color, null, 0, 0, 0f, 0f);

    internal static void Frame(Rect local, Color color, float thickness)
    {
        if (thickness > 0f) Emit(GuiCommandKind.Frame, ToScreen(local), color, null, 0, 0, 0f, thickness * MathF.Min(_sx, _sy));
    }

    /// <summary>Draws text inside a local rectangle with the style's size, alignment and wrapping.</summary>
    internal static void Text(Rect local, string? text, GUIStyle style, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        int size = style.resolvedFontSize;
        float lh = _font.LineHeight(size);
        int n = GuiText.BreakLines(text, size, local.width, style.wordWrap, _lines);
        float total = n * lh;
        int a = (int)style.alignment;
        int row = a / 3, col = a % 3;
        float y = local.y + (row == 0 ? 0f : row == 1 ? (local.height - total) * 0.5f : local.height - total);
        foreach (GuiTextLine line in _lines)
        {
            float x = local.x + (col == 0 ? 0f : col == 1 ? (local.width - line.width) * 0.5f : local.width - line.width);
            if (line.length > 0)
                Emit(GuiCommandKind.Text, ToScreen(new Rect(x, y, line.width, lh)), color, text, line.start, line.length, size * _sy, 0f);
            y += lh;
        }
    }

    // ---- scopes: groups, areas, scroll views --------------------------------------------------

    internal enum ScopeKind : byte { Group, Area, ScrollView }

    internal struct Scope
    {
        public ScopeKind kind;
        public Vector2 origin;
        public Rect clip;
        public int groupCount;
        public int rootIndex;
        public LayoutGroup? root;
        // scroll views
        public Rect position;
        public Rect clipLocal;
        public Vector2 scroll;
        public Vector2 maxScroll;
        public int wheelKey;
    }

    /// <summary>Enters a local space at the local rectangle, clipped to it.</summary>
    internal static void PushScope(in Scope s, Rect clipLocal, Vector2 newOrigin)
    {
        if (!_inPass) return;
        Scope scope = s;
        scope.origin = _origin;
        scope.clip = _clip;
        scope.groupCount = _groups.Count;
        scope.rootIndex = _rootIndex;
        _clip = Intersect(_clip, ToScreen(clipLocal));
        _origin = newOrigin;
        _scopes.Add(scope);
    }

    internal static Vector2 Origin => _origin;

    /// <summary>Gives the innermost scope the layout root it opened (closed and laid out with the scope).</summary>
    internal static void SetTopScopeRoot(LayoutGroup root)
    {
        if (_scopes.Count == 0) return;
        Scope s = _scopes[^1];
        s.root = root;
        _scopes[^1] = s;
    }

    /// <summary>Leaves the innermost scope of the kind (and any left open inside it); false when there is none.</summary>
    internal static bool PopScope(ScopeKind kind, out Scope popped)
    {
        popped = default;
        if (!_inPass) return false;
        for (int i = _scopes.Count - 1; i >= _scopeFloor; i--)
        {
            if (_scopes[i].kind != kind) continue;
            if (i != _scopes.Count - 1) Warn($"A GUI {_scopes[^1].kind} was left open inside a {kind}.");
            while (_scopes.Count - 1 > i) PopTopScope();
            popped = PopTopScope();
            return true;
        }
        Warn($"End of a GUI {kind} that was not begun.");
        return false;
    }

    private static Scope PopTopScope()
    {
        Scope s = _scopes[^1];
        _scopes.RemoveAt(_scopes.Count - 1);
        _origin = s.origin;
        _clip = s.clip;
        if (s.root is not null) EndRootAt(s.groupCount);
        else TrimGroups(s.groupCount);
        _rootIndex = s.rootIndex;
        return s;
    }

    // ---- automatic layout -----------------------------------------------------------------------

    /// <summary>Starts a layout root filling the local rectangle (screen, area or window).</summary>
    internal static LayoutGroup BeginRoot(Rect area)
    {
        LayoutGroup root;
        if (IsLayout)
        {
            root = _pool.Group();
            root.rect = area;
            _roots.Add(root);
        }
        else if (_rootCursor < _roots.Count)
        {
            root = _roots[_rootCursor++];
            root.cursor = 0;
        }
        else
        {
            LayoutMismatch();
            root = _dummyGroup;
        }
        if (!_inPass) return root;
        _rootIndex = _groups.Count;
        _groups.Add(root);
        return root;
    }

    /// <summary>Closes the root at stack index <paramref name="index"/> (and groups left open in it); lays it out in the layout pass.</summary>
    internal static void EndRootAt(int index)
    {
        if (index >= _groups.Count) return;
        LayoutGroup root = _groups[index];
        TrimGroups(index);
        if (IsLayout && root != _dummyGroup) root.LayoutIn(root.rect);
    }

    private static void TrimGroups(int count)
    {
        if (_groups.Count > count) _groups.RemoveRange(count, _groups.Count - count);
    }

    private static LayoutGroup CurrentGroup => _groups.Count > 0 ? _groups[^1] : _dummyGroup;

    internal static bool CurrentGroupIsVertical => CurrentGroup.vertical;

    /// <summary>Layout pass: a new item in the current group. Other passes: the next recorded item.</summary>
    internal static LayoutEntry NextEntry(out bool recording)
    {
        recording = _inPass && IsLayout;
        if (!_inPass)
        {
            _dummyEntry.Clear();
            return _dummyEntry;
        }
        LayoutGroup g = CurrentGroup;
        if (recording)
        {
            LayoutEntry e = _pool.Entry();
            g.entries.Add(e);
            return e;
        }
        if (g.cursor < g.entries.Count) return g.entries[g.cursor++];
        LayoutMismatch();
        _dummyEntry.Clear();
        return _dummyEntry;
    }

    /// <summary>Begins a layout group (vertical, horizontal or scroll content).</summary>
    internal static LayoutGroup BeginGroup(bool vertical, bool scroll, GUIStyle? style, ReadOnlySpan<GUILayoutOption> options)
    {
        if (!_inPass) return _dummyGroup;
        LayoutGroup g;
        if (IsLayout)
        {
            g = scroll ? _pool.Scroll() : _pool.Group();
            g.vertical = vertical;
            if (style is not null)
            {
                g.padding = style.padding;
                g.margin = style.margin;
            }
            g.SetOptions(options);
            CurrentGroup.entries.Add(g);
        }
        else
        {
            LayoutGroup parent = CurrentGroup;
            LayoutEntry? e = parent.cursor < parent.entries.Count ? parent.entries[parent.cursor] : null;
            if (e is LayoutGroup found && found.vertical == vertical && (found is LayoutScrollGroup) == scroll)
            {
                parent.cursor++;
                g = found;
                g.cursor = 0;
            }
            else
            {
                LayoutMismatch();
                g = _dummyGroup;
            }
        }
        _groups.Add(g);
        return g;
    }

    /// <summary>Ends the innermost layout group of the current root.</summary>
    internal static void EndGroup()
    {
        if (!_inPass) return;
        // Never below the current root, nor below what the innermost open scope began with.
        int floor = _rootIndex;
        if (_scopes.Count > _scopeFloor) floor = Math.Max(floor, _scopes[^1].groupCount - 1);
        if (_groups.Count - 1 > floor) _groups.RemoveAt(_groups.Count - 1);
        else Warn("End of a GUILayout group that was not begun.");
    }

    private static void LayoutMismatch()
    {
        _dummyGroup.Clear();
        if (!_inPass) return;
        Warn("GUILayout calls differ between the layout pass and the event pass (GUI code branches on the event?); some controls get empty rectangles.");
    }

    internal static void Warn(string message)
    {
        if (_warned.Add(message)) Debug.LogWarning(message);
    }

    // ---- windows ------------------------------------------------------------------------------

    internal sealed class WindowState
    {
        public int id;
        public int occurrence;
        public int serial;
        public bool occurrenceSeen;
        public int lastFrame;
        public Rect screenRect;
        public Vector2 move;
        // The call of this pass, run at its end.
        public Rect rect;
        public GUI.WindowFunction? func;
        public string? title;
        public GUIStyle? style;
        public Color color, backgroundColor, contentColor;
        public Matrix4x4 matrix;
        public readonly List<GuiCommand> commands = new();
    }

    private static WindowState? TopWindowAt(Vector2 screen)
    {
        for (int i = _windows.Count - 1; i >= 0; i--)
            if (_windows[i].screenRect.Contains(screen)) return _windows[i];
        return null;
    }

    private static void BringToFront(WindowState w)
    {
        _windows.Remove(w);
        _windows.Add(w);
    }

    internal static void BringWindowToFront(int id)
    {
        for (int i = _windows.Count - 1; i >= 0; i--)
            if (_windows[i].id == id) { BringToFront(_windows[i]); return; }
    }

    private static WindowState FindWindow(int id)
    {
        // Two windows under one id in the same pass stay two windows: the n-th use of an id is its own window.
        int occurrence = 0;
        foreach (WindowState w in _windows)
            if (w.id == id && w.occurrenceSeen) occurrence++;
        foreach (WindowState w in _windows)
            if (w.id == id && w.occurrence == occurrence && !w.occurrenceSeen) return w;
        WindowState n;
        if (_freeWindows.Count > 0) { n = _freeWindows[^1]; _freeWindows.RemoveAt(_freeWindows.Count - 1); }
        else n = new WindowState();
        n.id = id;
        n.occurrence = occurrence;
        n.serial = _windowSerial = _windowSerial % 2000 + 1;
        n.commands.Clear();
        n.screenRect = default;
        _windows.Add(n);
        return n;
    }

    private static void DropUnseenWindows()
    {
        for (int i = _windows.Count - 1; i >= 0; i--)
        {
            WindowState w = _windows[i];
            if (w.lastFrame == _frame) continue;
            _windows.RemoveAt(i);
            w.commands.Clear();
            _freeWindows.Add(w);
        }
    }

    /// <summary>
    /// Registers a window for this pass and returns its rectangle moved by any drag of the passes before.
    /// The content runs at the end of the pass, after all other GUI code, so that what the content
    /// changes (the window's own rectangle, say) is not overwritten by the caller's assignment of the result.
    /// </summary>
    internal static Rect DoWindow(int id, Rect rect, GUI.WindowFunction func, string? title, GUIStyle style)
    {
        if (!_inPass) return rect;
        WindowState w = FindWindow(id);
        w.occurrenceSeen = true;
        w.lastFrame = _frame;
        rect.position += w.move;
        w.move = Vector2.Zero;
        w.rect = rect;
        w.func = func;
        w.title = title;
        w.style = style;
        w.color = GUI.color;
        w.backgroundColor = GUI.backgroundColor;
        w.contentColor = GUI.contentColor;
        w.matrix = GUI.matrix;
        w.screenRect = ScreenRectOf(rect);
        _pendingWindows.Add(w);
        return rect;
    }

    /// <summary>A window rectangle in screen pixels: windows ignore the groups and areas round their call.</summary>
    private static Rect ScreenRectOf(Rect rect) => new(rect.x * _sx + _tx, rect.y * _sy + _ty, rect.width * _sx, rect.height * _sy);

    private static void RunPendingWindows()
    {
        for (int i = 0; i < _pendingWindows.Count && i < 256; i++) RunWindow(_pendingWindows[i]);
        foreach (WindowState w in _pendingWindows)
        {
            w.func = null;
            w.title = null;
        }
        _pendingWindows.Clear();
    }

    /// <summary>Runs a window's content: its frame and title, then the content in its own local space, clip, layout root and draw list.</summary>
    private static void RunWindow(WindowState w)
    {
        GUI.color = w.color;
        GUI.backgroundColor = w.backgroundColor;
        GUI.contentColor = w.contentColor;
        GUI.matrix = w.matrix;
        GUIStyle style = w.style ?? GUI.skin.window;
        Rect rect = w.rect;

        _clip = Intersect(new Rect(0f, 0f, Screen.width, Screen.height), w.screenRect);
        _origin = rect.position;
        _currentWindow = w;
        _target = w.commands;
        if (IsRepaint) w.commands.Clear();
        _idBase = w.serial << 20;
        _nextId = 1;
        _scopeFloor = _scopes.Count;

        Rect local = new(0f, 0f, rect.width, rect.height);
        if (IsRepaint)
        {
            GUI.DrawStyle(local, style, null, false, false, w == (_windows.Count > 0 ? _windows[^1] : null));
            Text(new Rect(style.padding.left, 2f, rect.width - style.padding.horizontal, MathF.Max(0f, style.padding.top - 2f)),
                w.title, style, style.normal.textColor * GUI.contentColor * GUI.color);
        }
        int groups = _groups.Count;
        BeginRoot(style.padding.Remove(local));
        try { w.func?.Invoke(w.id); }
        catch (Exception ex) { Debug.LogException(ex); }
        if (_scopes.Count > _scopeFloor)
        {
            Warn("A GUI group, area or scroll view was left open inside a window.");
            while (_scopes.Count > _scopeFloor) PopTopScope();
        }
        EndRootAt(groups);

        _origin = Vector2.Zero;
        _clip = new Rect(0f, 0f, Screen.width, Screen.height);
        _target = _baseCommands;
        _currentWindow = null;
        _idBase = 0;
        w.screenRect = ScreenRectOf(new Rect(rect.position + w.move, rect.size));
    }

    /// <summary>The window whose content is running, for dragging.</summary>
    internal static bool InWindow => _currentWindow is not null;

    internal static void MoveCurrentWindow(Vector2 delta)
    {
        if (_currentWindow is not null) _currentWindow.move += delta;
    }

    // ---- scroll wheel handed from the end of a scroll view to its next begin ------------------

    internal static void AddPendingWheel(int key, Vector2 delta)
    {
        _pendingWheel.TryGetValue(key, out Vector2 d);
        _pendingWheel[key] = d + delta;
    }

    internal static Vector2 TakePendingWheel(int key)
    {
        if (!_pendingWheel.Remove(key, out Vector2 d)) return Vector2.Zero;
        return d;
    }

    // ---- reset --------------------------------------------------------------------------------

    /// <summary>Forgets windows, pointer history, held controls and warnings (a fresh runtime).</summary>
    internal static void Reset()
    {
        _events.Clear();
        _baseCommands.Clear();
        _final.Clear();
        foreach (WindowState w in _windows) { w.commands.Clear(); _freeWindows.Add(w); }
        _windows.Clear();
        _pendingWheel.Clear();
        _pendingWindows.Clear();
        _scopes.Clear();
        _groups.Clear();
        _roots.Clear();
        _pool.Reset();
        _warned.Clear();
        _hasLastMouse = false;
        _screenMouse = _lastScreenMouse = Vector2.Zero;
        _currentWindow = _hoverWindow = null;
        _target = _baseCommands;
        _origin = Vector2.Zero;
        _windowSerial = 0;
        _frame = 0;
        GUIUtility.hotControl = 0;
        GUIUtility.keyboardControl = 0;
        GUI.ResetPassState();
        GUI.skin = new GUISkin();
    }
}
