/*
 * Answers the engine's input queries by asking raylib at the moment of the call: key codes go
 * through a lookup table built once per process, while mouse codes branch off to the button query
 * before the table is read. The pointer is flipped from raylib's top-left origin to a bottom-left
 * one. BeginFrame works the other way round, pushing the engine's cursor settings to the window
 * and remembering what it last applied.
 */
using System.Numerics;
using Engine.Input;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>Keyboard and mouse from the window. The pointer is reported with the origin at the bottom-left, y up.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by the numeric value of KeyCode. Entries that BuildMap leaves unset stay at the
    /// enum's zero value, Null, which IsKeyHeld reads as "no such key".
    /// </summary>
    private static readonly RL.KeyboardKey[] Map = BuildMap();

    private static RL.KeyboardKey[] BuildMap()
    {
        // Mouse2 is the highest index that fits, so mapping a KeyCode above it would throw while
        // the type initialises.
        var map = new RL.KeyboardKey[(int)KeyCode.Mouse2 + 1];
        void Set(KeyCode k, RL.KeyboardKey r) => map[(int)k] = r;
        // The loops count up in both enums at once, so they need letters, digits and function keys
        // to be consecutive in each: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) Set(KeyCode.A + i, RL.KeyboardKey.A + i);
        for (int i = 0; i < 10; i++)
        {
            Set(KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i);
            Set(KeyCode.Keypad0 + i, RL.KeyboardKey.Kp0 + i);
        }
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, RL.KeyboardKey.F1 + i);
        Set(KeyCode.Backspace, RL.KeyboardKey.Backspace);
        Set(KeyCode.Tab, RL.KeyboardKey.Tab);
        Set(KeyCode.Return, RL.KeyboardKey.Enter);
        Set(KeyCode.Escape, RL.KeyboardKey.Escape);
        Set(KeyCode.Space, RL.KeyboardKey.Space);
        Set(KeyCode.Quote, RL.KeyboardKey.Apostrophe);
        Set(KeyCode.Comma, RL.KeyboardKey.Comma);
        Set(KeyCode.Minus, RL.KeyboardKey.Minus);
        Set(KeyCode.Period, RL.KeyboardKey.Period);
        Set(KeyCode.Slash, RL.KeyboardKey.Slash);
        Set(KeyCode.Semicolon, RL.KeyboardKey.Semicolon);
        Set(KeyCode.Equals, RL.KeyboardKey.Equal);
        Set(KeyCode.LeftBracket, RL.KeyboardKey.LeftBracket);
        Set(KeyCode.Backslash, RL.KeyboardKey.Backslash);
        Set(KeyCode.RightBracket, RL.KeyboardKey.RightBracket);
        Set(KeyCode.BackQuote, RL.KeyboardKey.Grave);
        Set(KeyCode.Delete, RL.KeyboardKey.Delete);
        Set(KeyCode.KeypadPeriod, RL.KeyboardKey.KpDecimal);
        Set(KeyCode.KeypadDivide, RL.KeyboardKey.KpDivide);
        Set(KeyCode.KeypadMultiply, RL.KeyboardKey.KpMultiply);
        Set(KeyCode.KeypadMinus, RL.KeyboardKey.KpSubtract);
        Set(KeyCode.KeypadPlus, RL.KeyboardKey.KpAdd);
        Set(KeyCode.KeypadEnter, RL.KeyboardKey.KpEnter);
        Set(KeyCode.UpArrow, RL.KeyboardKey.Up);
        Set(KeyCode.DownArrow, RL.KeyboardKey.Down);
        Set(KeyCode.RightArrow, RL.KeyboardKey.Right);
        Set(KeyCode.LeftArrow, RL.KeyboardKey.Left);
        Set(KeyCode.Insert, RL.KeyboardKey.Insert);
        Set(KeyCode.Home, RL.KeyboardKey.Home);
        Set(KeyCode.End, RL.KeyboardKey.End);
        Set(KeyCode.PageUp, RL.KeyboardKey.PageUp);
        Set(KeyCode.PageDown, RL.KeyboardKey.PageDown);
        Set(KeyCode.RightShift, RL.KeyboardKey.RightShift);
        Set(KeyCode.LeftShift, RL.KeyboardKey.LeftShift);
        Set(KeyCode.RightControl, RL.KeyboardKey.RightControl);
        Set(KeyCode.LeftControl, RL.KeyboardKey.LeftControl);
        Set(KeyCode.RightAlt, RL.KeyboardKey.RightAlt);
        Set(KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt);
        return map;
    }

    public bool IsKeyHeld(KeyCode key)
    {
        // Subtracting Mouse0 gives the button number, so Mouse1 becomes 1, the right button.
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2) return IsMouseButtonHeld(key - KeyCode.Mouse0);
        int i = (int)key;
        // Guards the array access: zero, negative or too large codes count as not held instead of
        // throwing.
        if (i <= 0 || i >= Map.Length) return false;
        RL.KeyboardKey k = Map[i];
        return k != RL.KeyboardKey.Null && RL.Raylib.IsKeyDown(k);
    }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool IsMouseButtonHeld(int button) => button switch
    {
        0 => RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left),
        1 => RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right),
        2 => RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle),
        _ => false,
    };

    public Vector2 PointerPosition
    {
        get
        {
            Vector2 p = RL.Raylib.GetMousePosition();
            // With a height of 720, a raylib y of 700 becomes 20, near the bottom edge.
            return new Vector2(p.X, Screen.height - p.Y);
        }
    }

    public Vector2 ScrollDelta => RL.Raylib.GetMouseWheelMoveV();

    /// <summary>
    /// The state last handed to the window. BeginFrame compares against it, so changing the cursor
    /// through raylib elsewhere would go unnoticed here.
    /// </summary>
    private bool _cursorVisible = true;
    private CursorLockMode _cursorLock = CursorLockMode.None;

    /// <summary>raylib polls events when a frame is shown; here only the cursor follows <see cref="Cursor"/>.</summary>
    public void BeginFrame(int frame)
    {
        if (Cursor.visible == _cursorVisible && Cursor.lockState == _cursorLock) return;
        _cursorVisible = Cursor.visible;
        _cursorLock = Cursor.lockState;
        // A locked cursor is hidden and held by the window; unlocking shows it again, so visibility comes second.
        if (_cursorLock == CursorLockMode.Locked) RL.Raylib.DisableCursor();
        else RL.Raylib.EnableCursor();
        // The lock wins over visibility: a cursor that is both visible and locked still ends up
        // hidden.
        if (_cursorVisible && _cursorLock != CursorLockMode.Locked) RL.Raylib.ShowCursor();
        else RL.Raylib.HideCursor();
    }
}
