namespace Engine.Input;

/// <summary>How the pointer cursor is held.</summary>
public enum CursorLockMode
{
    /// <summary>Moves freely.</summary>
    None = 0,
    /// <summary>Held at the window's centre (relative movement only).</summary>
    Locked = 1,
    /// <summary>Kept inside the window.</summary>
    Confined = 2,
}

/// <summary>The pointer cursor's visibility and lock state. The window backend applies changes at the start of the next frame.</summary>
public static class Cursor
{
    /// <summary>Whether the cursor is drawn.</summary>
    public static bool visible { get; set; } = true;

    public static CursorLockMode lockState { get; set; } = CursorLockMode.None;

    internal static void Reset()
    {
        visible = true;
        lockState = CursorLockMode.None;
    }
}
