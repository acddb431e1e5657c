using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // "soak [HOURS] [SEED]" runs the long brawl check instead of the benchmarks.
        if (args.Length > 0 && args[0] == "soak") return BrawlSoak.Run(args[1..]);
        // "loads [COUNT] [SCENE]" loads a scene again and again and prints the heap after each tenth load.
        if (args.Length > 0 && args[0] == "loads") return BrawlSoak.Loads(args[1..]);
        if (args.Length > 0 && args[0] == "frames")
        {
            FrameAllocations.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "brawl")
        {
            BrawlFrames.Run(args[1..]);
            return 0;
        }
        if (args.Length > 0 && args[0] == "astar")
        {
            AStarRatios.Run(args[1..]);
            return 0;
        }
        // Operations per second reads directly as plans (or paths) per second; the memory diagnoser gives
        // the bytes allocated per call.
        IConfig config = DefaultConfig.Instance
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumn(StatisticColumn.OperationsPerSecond);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(UnexpandFilter(args), config);
        return 0;
    }

    /// <summary>
    /// An unquoted <c>--filter *</c> reaches us as the shell's expansion: every name in the current folder.
    /// Such a list is turned back into the "*" that was typed.
    /// </summary>
    private static string[] UnexpandFilter(string[] args)
    {
        int at = Array.IndexOf(args, "--filter");
        if (at < 0) return args;
        int end = at + 1;
        while (end < args.Length && !args[end].StartsWith('-')) end++;
        string[] given = args[(at + 1)..end];
        string[] here = Directory.EnumerateFileSystemEntries(".").Select(Path.GetFileName).OfType<string>()
            .Where(n => !n.StartsWith('.')).Order(StringComparer.Ordinal).ToArray();
        if (given.Length == 0 || !given.Order(StringComparer.Ordinal).SequenceEqual(here)) return args;
        return [.. args[..(at + 1)], "*", .. args[end..]];
    }
}
