namespace Engine;

/// <summary>Kind of device the program runs on.</summary>
public enum DeviceType { Unknown = 0, Handheld = 1, Console = 2, Desktop = 3 }

/// <summary>Application services: persistent-data directory, quit, platform facts.</summary>
public static class Application
{
    /// <summary>Environment variable that overrides the persistent-data directory; the program names it (none: no override).</summary>
    public static string? dataDirVariable { get; set; }

    /// <summary>Folder under the OS's application-data folder that holds the persistent data; the program names it.</summary>
    public static string dataFolderName { get; set; } = "Game";

    private static string? _persistentDataPath;

    /// <summary>
    /// The per-user data folder. Set from the command line (<c>--data-dir</c>) or the
    /// <see cref="dataDirVariable"/> environment variable; otherwise <see cref="dataFolderName"/> in the OS's application-data folder.
    /// Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            if (_persistentDataPath is null)
            {
                string? env = string.IsNullOrEmpty(dataDirVariable) ? null : Environment.GetEnvironmentVariable(dataDirVariable);
                _persistentDataPath = !string.IsNullOrEmpty(env)
                    ? Path.GetFullPath(env)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), dataFolderName);
            }
            Directory.CreateDirectory(_persistentDataPath);
            return _persistentDataPath;
        }
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The product's name; the program sets it.</summary>
    public static string productName { get; set; } = "Game";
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
