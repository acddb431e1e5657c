using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Content;
using Content.Demo;
using Engine;

namespace Bench;

/// <summary>
/// The long-run check of the brawl, run by hand: <c>dotnet run -c Release --project bench -- soak [HOURS] [SEED]</c>.
/// The BrawlDemo scene runs headless at 1/60 s a frame for HOURS simulated hours (10 by default), its fighters falling
/// and being replaced all the while. Once a simulated minute it forces a full, compacting collection and notes the heap
/// that is left; after every simulated hour it prints that hour's trough and peak, the live scene objects, and the errors
/// and "released twice" warnings logged so far. The trough is what a leak raises: the peak moves with what the fight
/// holds at the moment (bodies, effects, orbs). It passes (exit 0) when no hour's trough is more than 2 MB above the
/// first hour's, no error was logged and no pooled object was given back twice.
/// </summary>
public static class BrawlSoak
{
    private const float Step = 1f / 60f;
    private const int FramesPerHour = 60 * 60 * 60;
    private const int FramesPerMinute = 60 * 60;
    private const long AllowedGrowth = 2L * 1024 * 1024;

    public static int Run(string[] args)
    {
        double hours = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2024;
        int errors = 0, releasedTwice = 0;
        string? firstError = null, firstTwice = null;
        Debug.WriteToStandardError = false;
        Debug.LogMessageReceived += (text, stack, kind) =>
        {
            if (kind is LogType.Error or LogType.Exception or LogType.Assert)
            {
                errors++;
                firstError ??= text + "\n" + stack;
            }
            else if (kind == LogType.Warning && text.Contains("released twice", StringComparison.Ordinal))
            {
                releasedTwice++;
                firstTwice ??= text + "\n" + stack;
            }
        };

        Runtime.Reset();
        Engine.Random.InitState(seed);
        ContentCatalog.RegisterAll();
        Application.isBatchMode = true;
        SceneManager.LoadScene(BrawlDemo.SceneName);

        Console.WriteLine(FormattableString.Invariant($"BrawlDemo soak: {hours} simulated hours at {Step:0.#####} s a frame, seed {seed}"));
        Console.WriteLine("The heap is measured after a full, compacting collection once a simulated minute; per hour its trough");
        Console.WriteLine("(what stays alive whatever the fight is doing at that moment) and its peak.");
        Console.WriteLine("hour   trough (MB)   peak (MB)   scene objects   errors   released twice   wall (s)");
        var wall = Stopwatch.StartNew();
        long firstTrough = -1, worstGrowth = 0, lastTrough = 0;
        long trough = long.MaxValue, peak = 0;
        long totalFrames = (long)Math.Round(hours * FramesPerHour);
        for (long frame = 1; frame <= totalFrames; frame++)
        {
            Runtime.Tick(Step);
            bool hourEnds = frame % FramesPerHour == 0 || frame == totalFrames;
            if (frame % FramesPerMinute != 0 && !hourEnds) continue;
            long heap = HeapAfterFullCollection();
            trough = Math.Min(trough, heap);
            peak = Math.Max(peak, heap);
            if (!hourEnds) continue;
            if (firstTrough < 0) firstTrough = trough;
            lastTrough = trough;
            worstGrowth = Math.Max(worstGrowth, trough - firstTrough);
            Console.WriteLine(FormattableString.Invariant(
                $"{frame / (double)FramesPerHour,4:0.##}   {trough / 1048576.0,11:0.00}   {peak / 1048576.0,9:0.00}   {Runtime.SceneObjects.Count,13}   {errors,6}   {releasedTwice,14}   {wall.Elapsed.TotalSeconds,8:0}"));
            trough = long.MaxValue;
            peak = 0;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"trough growth from the first hour: last {(lastTrough - firstTrough) / 1048576.0:+0.00;-0.00} MB, largest {worstGrowth / 1048576.0:+0.00;-0.00} MB (allowed 2 MB); errors: {errors}; released twice: {releasedTwice}; Time.time {Time.timeAsDouble:0.000} s for {totalFrames * (double)Step:0.000} s of frames"));
        if (firstError is not null) Console.WriteLine("first error: " + firstError);
        if (firstTwice is not null) Console.WriteLine("first double release: " + firstTwice);
        bool pass = worstGrowth <= AllowedGrowth && errors == 0 && releasedTwice == 0;
        Console.WriteLine(pass ? "PASS" : "FAIL");
        return pass ? 0 : 1;
    }

    /// <summary>
    /// Loads a scene COUNT times (100 by default; BrawlDemo unless a name is given), running a second of frames in each,
    /// and prints the heap after a full collection every tenth load: flat when nothing outlives its scene.
    /// </summary>
    public static int Loads(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        string scene = args.Length > 1 ? args[1] : BrawlDemo.SceneName;
        int errors = 0;
        Debug.WriteToStandardError = false;
        Debug.LogMessageReceived += (_, _, kind) => { if (kind is LogType.Error or LogType.Exception) errors++; };
        Runtime.Reset();
        Engine.Random.InitState(2024);
        ContentCatalog.RegisterAll();
        Application.isBatchMode = true;
        Console.WriteLine($"{scene}: {count} loads, 60 frames each");
        Console.WriteLine("loads   heap after full GC (MB)   scene objects   errors");
        long first = -1, last = 0;
        for (int n = 1; n <= count; n++)
        {
            SceneManager.LoadScene(scene);
            for (int f = 0; f < 60; f++) Runtime.Tick(Step);
            if (n % 10 != 0) continue;
            last = HeapAfterFullCollection();
            if (first < 0) first = last;
            Console.WriteLine(FormattableString.Invariant($"{n,5}   {last / 1048576.0,23:0.00}   {Runtime.SceneObjects.Count,13}   {errors,6}"));
        }
        Console.WriteLine(FormattableString.Invariant($"heap growth from the tenth load: {(last - first) / 1048576.0:+0.00;-0.00} MB"));
        return 0;
    }

    private static long HeapAfterFullCollection()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
