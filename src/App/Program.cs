using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using System.Runtime.InteropServices;
using Content;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace App;

/// <summary>
/// The program. Opens the window on the content's first scene and runs the frame loop until the window is
/// closed or the game quits. Flags for scripted runs:
///   --scene NAME          start in another registered scene
///   --frames N            quit after N frames
///   --screenshot FILE     write the last frame as PNG (needs the window: refused with --headless)
///   --data-dir DIR        the persistent-data directory
///   --headless            no window: the same frames at a fixed 1/60 s step, no drawing
///   --autoplay            the player is played from a scripted keyboard (walking to enemies, combos, rolls)
///   --player-at X,Z       an arena stage puts the player there instead of at its own start (pictures at walls and corners)
///   --tour                a scripted mouse clicks through the screens into stage 1 (splash, menu, story book,
///                         stage selection, loading), drags the stick and hands over to the autoplay, which plays
///                         the stage to its end and back to stage selection; with --screenshot FILE each screen's
///                         picture goes to FILE-splash.png ... FILE-back.png, and the run ends after the last
///   --check-image FILE    only check a PNG: exit 1 when it cannot be read or is a single colour
///   --startup-times       print how long each step up to the first finished frame took, with its JIT time
///   --upload-stats        print the bytes of meshes and textures sent to the GPU a frame (median, mean and most,
///                         after the first 60 frames), and how many mesh uploads sent all or only what changed
/// Every way out quits the game the same way (Application.Quit, which saves what is to be saved): the window's
/// close button, the end of a --frames run, and SIGTERM or SIGINT (Ctrl+C), which end the run after the current
/// frame with exit code 143 or 130. At exit it prints one line with the frame count and the number of errors logged.
/// </summary>
public static class Program
{
    private const float HeadlessStep = 1f / 60f;
    private const int HeadlessDefaultFrames = 600;

    /// <summary>Frames a second of the windowed loop (0 when headless).</summary>
    private static double FramesPerSecond;

    /// <summary>The termination signal received (0: none); set on the signal's thread, read by the frame loop.</summary>
    private static volatile int _signal;

    /// <summary>The start-up's phase clock, with --startup-times (null otherwise).</summary>
    private static StartupClock? _clock;

    private sealed class Options
    {
        public string? Scene;
        public int Frames = -1;
        public string? Screenshot;
        public string? DataDir;
        public bool Headless;
        public bool Autoplay;
        public bool Tour;
        public bool UploadStats;
        public string? CheckImage;
        public System.Numerics.Vector3? PlayerAt;
    }

    /// <summary>The game's name: the window title and the folder of its data.</summary>
    public const string ProductName = "Ravok";

    /// <summary>Tells the platform what it must know of the game: names, environment variables, the camera fallback.</summary>
    public static void NamePlatform()
    {
        Application.productName = ProductName;
        Application.dataFolderName = ProductName;
        Application.dataDirVariable = "RAVOK_DATA_DIR";
        Engine.UI.FontService.fontVariable = "RAVOK_FONT";
        // Particles drawn before a scene's camera exists face a point above and behind the arena's centre.
        ParticleSystem.fallbackCameraPosition = new System.Numerics.Vector3(0f, 8f, -6.4f);
    }

    public static int Main(string[] args)
    {
        // Made before anything else runs, so that its first phase ends where the program's own work begins.
        _clock = Array.IndexOf(args, "--startup-times") >= 0 ? new StartupClock() : null;
        NamePlatform();
        if (!TryParse(args, out Options opts, out string? error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("usage: Ravok [--scene NAME] [--frames N] [--screenshot FILE] [--data-dir DIR] [--headless] [--autoplay] [--tour] [--player-at X,Z] [--check-image FILE]");
            return 2;
        }
        if (opts.CheckImage is not null) return CheckImage(opts.CheckImage);
        StartupTuning.StartJitProfile(opts.Scene, ProductName);
        StartupTuning.HoldCollections();

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Debug.LogException(ex);
        };
        if (opts.DataDir is not null) Application.persistentDataPath = opts.DataDir;

        using PosixSignalRegistration? term = WatchSignal(PosixSignal.SIGTERM);
        using PosixSignalRegistration? interrupt = WatchSignal(PosixSignal.SIGINT);
        int frames = 0;
        int exitCode = 0;
        try
        {
            ContentCatalog.RegisterAll();
            _clock?.Mark("catalogue");
            string scene = opts.Scene ?? ContentCatalog.StartScene;
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"No scene named \"{scene}\". Scenes: {string.Join(", ", SceneNames())}");
                return 2;
            }
            // The scene is built once the window and its fonts are up: pictures that carry words are painted then.
            void Start()
            {
                SceneManager.LoadScene(scene);
                if (opts.PlayerAt is { } at && !Content.Arena.ArenaStages.PlacePlayer(at))
                    Console.Error.WriteLine($"--player-at: the scene \"{scene}\" has no player start to move.");
                if (opts.Autoplay) StartAutoplay();
                if (opts.Tour) StartTour(opts.Screenshot);
                _clock?.Mark("scene");
            }
            frames = opts.Headless ? RunHeadless(opts, Start) : RunWindowed(opts, Start);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            exitCode = 1;
        }
        finally
        {
            StartupTuning.ReleaseCollections();
            // However the loop ended, the game quits (once): what is held back is saved.
            Application.Quit();
        }
        if (exitCode == 0 && _signal != 0) exitCode = 128 + _signal;
        string rate = FramesPerSecond > 0 ? FormattableString.Invariant($", fps: {FramesPerSecond:0.0}") : "";
        if (_clock is not null) Console.WriteLine(_clock.Report());
        Console.WriteLine($"frames: {frames}, errors: {Debug.ErrorCount}{rate}");
        return exitCode;
    }

    /// <summary>
    /// A termination signal asks the frame loop to stop after the current frame, so the game quits normally. A second
    /// signal of the same kind, while the first has not been acted on, ends the process at once.
    /// </summary>
    private static PosixSignalRegistration? WatchSignal(PosixSignal signal)
    {
        int number = signal == PosixSignal.SIGTERM ? 15 : 2;
        try
        {
            return PosixSignalRegistration.Create(signal, ctx =>
            {
                if (_signal != 0) return;
                _signal = number;
                ctx.Cancel = true;
            });
        }
        catch (Exception e) when (e is PlatformNotSupportedException or IOException)
        {
            return null;
        }
    }

    /// <summary>The loop's test: no quit was asked for and no termination signal came.</summary>
    private static bool Running => !Application.isQuitting && _signal == 0;

    /// <summary>A pilot that survives the scene loads plays the player's keys on a scripted keyboard.</summary>
    /// <summary>A tour that survives the scene loads clicks through the screens by a scripted pointer.</summary>
    private static void StartTour(string? screenshot)
    {
        var go = new GameObject("Tour");
        EngineObject.DontDestroyOnLoad(go);
        ScreenTour tour = go.AddComponent<ScreenTour>();
        tour.quitWhenBack = true;
        if (screenshot is not null)
            tour.shotPrefix = Path.Combine(Path.GetDirectoryName(screenshot) ?? "", Path.GetFileNameWithoutExtension(screenshot));
    }

    private static void StartAutoplay()
    {
        var pilot = new GameObject("Autoplay");
        EngineObject.DontDestroyOnLoad(pilot);
        pilot.AddComponent<PlayerAutoPilot>();
    }

    private static IEnumerable<string> SceneNames()
    {
        for (int i = 0; i < SceneManager.sceneCountInBuildSettings; i++)
            yield return SceneManager.GetSceneNameByBuildIndex(i) ?? "";
    }

    private static int RunHeadless(Options opts, Action start)
    {
        Application.isBatchMode = true;
        start();
        int limit = opts.Frames >= 0 ? opts.Frames : HeadlessDefaultFrames;
        int frames = 0;
        while (frames < limit && Running)
        {
            Runtime.Tick(HeadlessStep);
            frames++;
            if (frames == 1)
            {
                _clock?.Mark("first frame");
                StartupTuning.ReleaseCollections();
            }
        }
        if (opts.Screenshot is not null) ScreenCapture.CaptureScreenshot(opts.Screenshot);
        return frames;
    }

    private static int RunWindowed(Options opts, Action start)
    {
        using var window = new RaylibWindow(ProductName);
        if (!window.IsOpen) return 0;
        _clock?.Mark("window");
        using var renderer = new RaylibRenderer();
        GraphicsBackend.Current = renderer;
        Engine.Raylib.UI.UIRenderer.Install(renderer);
        if (!opts.Autoplay && !opts.Tour) Engine.Input.Input.Source = new RaylibInput();
        Engine.Raylib.Audio.RaylibAudio.TryInstall();
        GuiRenderer.Install();
        _clock?.Mark("renderer");
        start();
        Action draw = renderer.DrawFrame;
        if (_clock is not null)
        {
            // The first frame's update is timed apart from its drawing.
            Action drawFrame = draw;
            bool drawn = false;
            draw = () =>
            {
                if (!drawn) _clock.Mark("first update");
                drawn = true;
                drawFrame();
            };
        }

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        double loopStart = last;
        float dt = 1f / window.RefreshRate;
        int frames = 0;
        List<long>? uploads = null, textures = null;
        if (opts.UploadStats) (uploads, textures) = (new List<long>(Math.Max(opts.Frames, 1024)), new List<long>(Math.Max(opts.Frames, 1024)));
        try
        {
            while (Running && (opts.Frames < 0 || frames < opts.Frames))
            {
                if (window.CloseRequested) { Application.Quit(); break; }
                window.UpdateScreenSize();
                long sent = GpuUploads.meshBytes, painted = GpuUploads.textureBytes;
                Runtime.Tick(dt, draw);
                if (frames >= UploadWarmUpFrames)
                {
                    uploads?.Add(GpuUploads.meshBytes - sent);
                    textures?.Add(GpuUploads.textureBytes - painted);
                }
                frames++;
                if (frames == 1)
                {
                    _clock?.Mark("first draw");
                    StartupTuning.ReleaseCollections();
                }
                double now = clock.Elapsed.TotalSeconds;
                dt = (float)Math.Clamp(now - last, 0.0, 0.25);
                last = now;
            }
            if (uploads is not null) PrintUploads("mesh", uploads);
            if (textures is not null) PrintUploads("texture", textures);
            double loop = clock.Elapsed.TotalSeconds - loopStart;
            if (frames > 0 && loop > 0) FramesPerSecond = frames / loop;
            if (opts.Screenshot is not null) ScreenCapture.CaptureScreenshot(opts.Screenshot);
        }
        finally
        {
            Engine.Raylib.UI.UIRenderer.Uninstall();
            GuiRenderer.Uninstall();
            Engine.Raylib.Audio.RaylibAudio.Shutdown();
            Engine.Input.Input.Source = null;
            GraphicsBackend.Current = null;
        }
        return frames;
    }

    /// <summary>Frames left out of the upload figures: the scene's first uploads.</summary>
    private const int UploadWarmUpFrames = 60;

    private static void PrintUploads(string what, List<long> perFrame)
    {
        if (perFrame.Count == 0) { Console.WriteLine($"{what} uploads: fewer than {UploadWarmUpFrames + 1} frames"); return; }
        perFrame.Sort();
        double mean = perFrame.Average();
        string meshes = what == "mesh" ? $"; meshes sent whole {GpuUploads.wholeMeshes}, in part {GpuUploads.partialMeshes}" : "";
        Console.WriteLine(FormattableString.Invariant(
            $"{what} uploads: {perFrame.Count} frames after the first {UploadWarmUpFrames}, bytes a frame median {perFrame[perFrame.Count / 2]}, mean {mean:0}, max {perFrame[^1]}{meshes}"));
    }

    /// <summary>Exit code 0 when the PNG reads and has more than one colour, 1 otherwise.</summary>
    private static int CheckImage(string file)
    {
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"{file}: cannot be read ({e.Message})");
            return 1;
        }
        if (!Png.TryDecode(data, out Color32[] pixels, out int w, out int h, out string why))
        {
            Console.Error.WriteLine($"{file}: not a readable PNG ({why})");
            return 1;
        }
        if (Png.IsSingleColor(pixels))
        {
            Console.Error.WriteLine($"{file}: {w}×{h}, a single colour");
            return 1;
        }
        var distinct = new HashSet<Color32>();
        foreach (Color32 c in pixels) { distinct.Add(c); if (distinct.Count > 100000) break; }
        Console.WriteLine($"{file}: {w}×{h}, {distinct.Count} colours");
        return 0;
    }

    private static bool TryParse(string[] args, out Options opts, out string? error)
    {
        opts = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": opts.Headless = true; break;
                case "--autoplay": opts.Autoplay = true; break;
                case "--tour": opts.Tour = true; break;
                case "--startup-times": break; // read before the arguments are parsed
                case "--upload-stats": opts.UploadStats = true; break;
                case "--scene": opts.Scene = Next(); if (opts.Scene is null) { error = "--scene needs a name"; return false; } break;
                case "--screenshot": opts.Screenshot = Next(); if (opts.Screenshot is null) { error = "--screenshot needs a file"; return false; } break;
                case "--data-dir":
                    opts.DataDir = Next();
                    if (!TryDataDir(opts.DataDir, out error)) return false;
                    break;
                case "--check-image": opts.CheckImage = Next(); if (opts.CheckImage is null) { error = "--check-image needs a file"; return false; } break;
                case "--player-at":
                {
                    string[] xz = (Next() ?? "").Split(',');
                    if (xz.Length != 2 || !float.TryParse(xz[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(xz[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z) || !float.IsFinite(x) || !float.IsFinite(z))
                    {
                        error = "--player-at needs two numbers X,Z";
                        return false;
                    }
                    opts.PlayerAt = new System.Numerics.Vector3(x, 0f, z);
                    break;
                }
                case "--frames":
                {
                    string? v = Next();
                    if (v is null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                    {
                        error = "--frames needs a whole number of 0 or more";
                        return false;
                    }
                    opts.Frames = n;
                    break;
                }
                default:
                    error = $"unknown argument \"{a}\"";
                    return false;
            }
        }
        if (opts.Headless && opts.Screenshot is not null)
        {
            error = "--screenshot cannot be used with --headless: a headless run draws nothing, so there is no picture to write";
            return false;
        }
        return true;
    }

    /// <summary>Whether the --data-dir value names a directory the game can use (an existing one, or a path where one can be made).</summary>
    private static bool TryDataDir(string? dir, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(dir))
        {
            error = "--data-dir needs a directory";
            return false;
        }
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            error = $"--data-dir: \"{dir}\" is not a usable path ({e.Message})";
            return false;
        }
        if (File.Exists(full))
        {
            error = $"--data-dir: \"{full}\" is a file, not a directory";
            return false;
        }
        return true;
    }
}
