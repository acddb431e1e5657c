using System.Numerics;

namespace Engine.Input;

/// <summary>Keyboard keys and mouse buttons.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Quote = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equals = 61,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>Where input comes from: the window backend, or a script in tests and autoplay.</summary>
public interface IInputSource
{
    bool IsKeyHeld(KeyCode key);
    bool IsMouseButtonHeld(int button);
    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    Vector2 PointerPosition { get; }
    Vector2 ScrollDelta { get; }
    /// <summary>Called once at the start of every frame, before the states are read.</summary>
    void BeginFrame(int frame);
}

/// <summary>
/// Keys (held, went down, went up), the axes "Horizontal" and "Vertical" (arrows and A/D, W/S),
/// the pointer position and buttons. States are read once at the start of each frame.
/// </summary>
public static class Input
{
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> Down = new();
    private static readonly HashSet<KeyCode> Up = new();
    private static readonly bool[] MouseHeld = new bool[3];
    private static readonly bool[] MouseDown = new bool[3];
    private static readonly bool[] MouseUp = new bool[3];
    private static float _horizontal, _vertical;

    /// <summary>The current source; none means no input at all.</summary>
    public static IInputSource? Source { get; set; }

    /// <summary>How fast a smoothed axis moves toward its target, in units a second.</summary>
    public static float AxisSensitivity { get; set; } = 3f;

    /// <summary>How fast a smoothed axis falls back to 0 when released, in units a second.</summary>
    public static float AxisGravity { get; set; } = 3f;

    public static Vector3 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    public static bool anyKey => Held.Count > 0;
    public static bool anyKeyDown => Down.Count > 0;

    /// <summary>Touches are not reported separately: the mouse stands in for them.</summary>
    public static int touchCount => 0;

    public static bool GetKey(KeyCode key) => Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && MouseDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && MouseUp[button];

    /// <summary>The smoothed axis value in -1..1; unknown axes give 0.</summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => 0f,
    };

    /// <summary>The axis value with no smoothing: -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => Raw(KeyCode.RightArrow, KeyCode.D) - Raw(KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => Raw(KeyCode.UpArrow, KeyCode.W) - Raw(KeyCode.DownArrow, KeyCode.S),
        _ => 0f,
    };

    private static float Raw(KeyCode a, KeyCode b) => Held.Contains(a) || Held.Contains(b) ? 1f : 0f;

    /// <summary>Reads the source (called by the frame loop at the start of every frame).</summary>
    internal static void BeginFrame()
    {
        Down.Clear();
        Up.Clear();
        IInputSource? src = Source;
        src?.BeginFrame(Time.frameCount);
        foreach (KeyCode k in AllKeys)
        {
            if (k == KeyCode.None) continue;
            bool now = src?.IsKeyHeld(k) ?? false;
            bool was = Held.Contains(k);
            if (now && !was) { Held.Add(k); Down.Add(k); }
            else if (!now && was) { Held.Remove(k); Up.Add(k); }
        }
        for (int b = 0; b < 3; b++)
        {
            bool now = src?.IsMouseButtonHeld(b) ?? false;
            MouseDown[b] = now && !MouseHeld[b];
            MouseUp[b] = !now && MouseHeld[b];
            MouseHeld[b] = now;
        }
        Vector2 p = src?.PointerPosition ?? Vector2.Zero;
        mousePosition = new Vector3(p.X, p.Y, 0f);
        mouseScrollDelta = src?.ScrollDelta ?? Vector2.Zero;

        float dt = Time.unscaledDeltaTime;
        _horizontal = Smooth(_horizontal, GetAxisRaw("Horizontal"), dt);
        _vertical = Smooth(_vertical, GetAxisRaw("Vertical"), dt);
    }

    private static float Smooth(float current, float target, float dt)
    {
        if (target != 0f)
        {
            // Reversing direction snaps through zero first.
            if (MathF.Sign(current) != 0 && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
            return MoveTowards(current, target, AxisSensitivity * dt);
        }
        return MoveTowards(current, 0f, AxisGravity * dt);
    }

    private static float MoveTowards(float a, float b, float step) =>
        MathF.Abs(b - a) <= step ? b : a + MathF.Sign(b - a) * step;

    /// <summary>Drops every state (tests, a fresh runtime).</summary>
    internal static void Reset()
    {
        Held.Clear();
        Down.Clear();
        Up.Clear();
        Array.Clear(MouseHeld);
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        _horizontal = _vertical = 0f;
        mousePosition = Vector3.Zero;
        mouseScrollDelta = Vector2.Zero;
        Cursor.Reset();
    }
}

/// <summary>
/// Input driven by a script: keys and buttons held or released at given frames, or set directly.
/// Serves tests and autoplay runs.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly bool[] _mouse = new bool[3];
    private readonly SortedDictionary<int, List<Action<ScriptedInput>>> _script = new();

    public Vector2 PointerPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    public bool IsKeyHeld(KeyCode key) => _held.Contains(key);
    public bool IsMouseButtonHeld(int button) => button is >= 0 and < 3 && _mouse[button];

    public void Press(KeyCode key) => _held.Add(key);
    public void Release(KeyCode key) => _held.Remove(key);
    public void ReleaseAll() { _held.Clear(); Array.Clear(_mouse); }
    public void SetMouseButton(int button, bool held) { if (button is >= 0 and < 3) _mouse[button] = held; }

    /// <summary>Runs an action at the start of the given frame (frame numbers count from 1).</summary>
    public ScriptedInput At(int frame, Action<ScriptedInput> action)
    {
        if (!_script.TryGetValue(frame, out var list)) _script[frame] = list = new List<Action<ScriptedInput>>();
        list.Add(action);
        return this;
    }

    /// <summary>Holds a key from <paramref name="frame"/> for <paramref name="frames"/> frames, then releases it.</summary>
    public ScriptedInput Tap(KeyCode key, int frame, int frames = 2)
    {
        At(frame, s => s.Press(key));
        return At(frame + Math.Max(1, frames), s => s.Release(key));
    }

    public void BeginFrame(int frame)
    {
        while (_script.Count > 0)
        {
            var first = _script.First();
            if (first.Key > frame) break;
            _script.Remove(first.Key);
            foreach (var a in first.Value) a(this);
        }
    }

    /// <summary>True while scripted steps remain.</summary>
    public bool HasPendingSteps => _script.Count > 0;
}
