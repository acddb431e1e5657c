using System.Runtime;

namespace App;

/// <summary>
/// Runtime settings that bring the first frame sooner without changing what the program does.
/// <list type="bullet">
/// <item>The runtime notes which methods it compiles while the program starts, in the user's cache folder (one note
/// for each first scene), and on the next start compiles them on background threads ahead of their first call,
/// mostly while the window opens.</item>
/// <item>No garbage collection runs until the first frame is done: building the brawl's first scene makes about 120 MB
/// of short-lived arrays and lists, and collecting them along the way paused the main thread for 50–80 ms. The garbage is
/// collected once, right after the first frame is on screen, and later frames collect as before.</item>
/// </list>
/// Only the program itself does either (not a test host calling <see cref="Program.Main"/>). A missing, unwritable or
/// outdated note only means the methods are compiled on first call; a start that allocates more than the hold allows
/// collects at that point, as without it.
/// </summary>
internal static class StartupTuning
{
    /// <summary>Bytes the start may allocate before a collection runs anyway.</summary>
    private const long HoldBytes = 256L << 20;

    private static bool IsProgram => System.Reflection.Assembly.GetEntryAssembly() == typeof(Program).Assembly;

    /// <summary>Starts noting compiled methods, and compiling those noted by the previous start of the same scene.</summary>
    public static void StartJitProfile(string? scene, string productName)
    {
        if (!IsProgram) return;
        try
        {
            string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) return;
                cache = Path.Combine(home, ".cache");
            }
            string folder = Path.Combine(cache, productName);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            bool plain = !string.IsNullOrEmpty(scene) && scene.Length <= 64 && scene.All(char.IsAsciiLetterOrDigit);
            ProfileOptimization.StartProfile(plain ? $"startup-{scene}.jitprofile" : "startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without the note the program starts as it would have: nothing to report.
        }
    }

    /// <summary>Holds off collections until <see cref="ReleaseCollections"/> (or until the start allocates more than the hold).</summary>
    public static void HoldCollections()
    {
        if (!IsProgram || GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) return;
        try { GC.TryStartNoGCRegion(HoldBytes); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // The runtime cannot set that much aside here: collections run as usual.
        }
    }

    /// <summary>Lets collections run again; nothing when none were held or the hold already ended.</summary>
    public static void ReleaseCollections()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException)
        {
            // The hold ended on its own (the start allocated more than it allowed).
            return;
        }
        // What start-up left is collected now, once, while the first frame is on screen, rather than in whatever
        // later frame would have filled the young generation (a hitch in the middle of a fight).
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }
}
