using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>
/// The brawl benchmark's arena without the harness: after its warm-up, frames are timed one by one and the
/// median and mean are printed. Run with <c>dotnet bench/bin/Release/net10.0/Bench.dll brawl [frames]</c>.
/// </summary>
public static class BrawlFrames
{
    public static void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        var bench = new BrawlBench();
        bench.Setup();
        var ms = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Runtime.Tick(1f / 60f);
            ms[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        bench.Cleanup();
        double mean = ms.Average();
        Array.Sort(ms);
        Console.WriteLine(FormattableString.Invariant($"brawl frames {frames}: median {ms[frames / 2]:0.000} ms, mean {mean:0.000} ms, p90 {ms[frames * 9 / 10]:0.000} ms"));
    }
}
