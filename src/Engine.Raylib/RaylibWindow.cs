using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The game window: resizable, 1280×720 at first, titled as the program says, paced at the display's refresh rate.
/// Keeps <see cref="Screen.width"/> and <see cref="Screen.height"/> up to date.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _open;

    public RaylibWindow(string title, int width = 1280, int height = 720)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
        RL.Raylib.InitWindow(width, height, title);
        _open = RL.Raylib.IsWindowReady();
        if (!_open)
        {
            Debug.LogError("The window could not be opened (is there a display with OpenGL 3.3?).");
            return;
        }
        RL.Raylib.SetWindowMinSize(320, 180);
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        int rate = RL.Raylib.GetMonitorRefreshRate(RL.Raylib.GetCurrentMonitor());
        RefreshRate = rate is >= 24 and <= 480 ? rate : 60;
        RL.Raylib.SetTargetFPS(RefreshRate);
        UpdateScreenSize();
        Application.isBatchMode = false;
    }

    /// <summary>True while the window exists.</summary>
    public bool IsOpen => _open;

    /// <summary>Frames a second the loop is paced at.</summary>
    public int RefreshRate { get; } = 60;

    /// <summary>True when the user asked to close the window.</summary>
    public bool CloseRequested => _open && RL.Raylib.WindowShouldClose();

    /// <summary>Copies the window's size into <see cref="Screen"/> (call once a frame).</summary>
    public void UpdateScreenSize()
    {
        if (!_open) return;
        Screen.width = Math.Max(1, RL.Raylib.GetRenderWidth());
        Screen.height = Math.Max(1, RL.Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.Raylib.CloseWindow();
    }
}
