namespace Engine;

/// <summary>Kind of device the program runs on.</summary>
public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>Application services: persistent-data directory, quit, platform facts.</summary>
public static class Application
{
    /// <summary>Environment variable that overrides the persistent-data directory (tests use it).</summary>
    public const string DataDirVariable = "RAVOK_DATA_DIR";

    private static string? _persistentDataPath;

    /// <summary>
    /// The per-user data folder. Set from the command line (<c>--data-dir</c>) or the
    /// <see cref="DataDirVariable"/> environment variable; otherwise the OS's application-data folder.
    /// Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                string? env = Environment.GetEnvironmentVariable(DataDirVariable);
                _persistentDataPath = !string.IsNullOrEmpty(env)
                    ? Path.GetFullPath(env)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Ravok");
            }
            Directory.CreateDirectory(_persistentDataPath);
            return _persistentDataPath;
        }
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    public static string productName { get; set; } = "Ravok";
    public static string version { get; set; } = "1.0";

    /// <summary>True when there is no window (tests, <c>--headless</c>).</summary>
    public static bool isBatchMode { get; set; } = true;

    public static DeviceType deviceType => DeviceType.Desktop;

    /// <summary>Whether the program runs inside an authoring editor; never here.</summary>
    public static bool isEditor => false;

    /// <summary>True once <see cref="Quit"/> was called; the program's loop ends after the frame.</summary>
    public static bool isQuitting { get; private set; }

    /// <summary>Raised once when <see cref="Quit"/> is first called.</summary>
    public static event Action? Quitting;

    public static void Quit()
    {
        if (isQuitting) return;
        isQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>Clears the quit request (tests and a fresh runtime).</summary>
    public static void ResetQuit() => isQuitting = false;
}

/// <summary>The screen (window) size in pixels. Set by the window backend; headless runs keep 1280×720.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
}
