using System.Diagnostics;

namespace Bench;

/// <summary>
/// A quick side-by-side run of the A* comparison without the benchmark harness: on every graph the three
/// searches take turns, round after round, and the median time of each is printed with its ratio to the
/// priority-queue search. Run with <c>dotnet bench/bin/Release/net10.0/Bench.dll astar [rounds] [graph words]</c>;
/// words after the rounds keep only the graphs whose names contain one of them (e.g. <c>astar 21 maze</c>).
/// </summary>
public static class AStarRatios
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 21;
        Console.WriteLine($"{"graph",-18} {"framework",12} {"queue",12} {"fast queue",12} {"fw/queue",9} {"fw/fast",8} {"fw bytes",9}");
        string[] only = args.Length > 1 ? args[1..] : [];
        foreach (string name in GridGraph.Names)
        {
            if (only.Length > 0 && !only.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase))) continue;
            var bench = new AStarGridBench { Graph = name, Verbose = false };
            bench.Setup();
            // The delegates are made once, so the bytes counted are the search's own.
            Action framework = () => bench.Framework(), queue = () => bench.PriorityQueue(), fast = () => bench.FastQueue();
            for (int i = 0; i < 3; i++) { bench.Framework(); bench.PriorityQueue(); bench.FastQueue(); }
            var times = new double[3][];
            for (int k = 0; k < 3; k++) times[k] = new double[rounds];
            long bytes = 0;
            for (int i = 0; i < rounds; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                times[0][i] = Time(framework);
                bytes = Math.Max(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
                times[1][i] = Time(queue);
                times[2][i] = Time(fast);
            }
            double fw = Median(times[0]), q = Median(times[1]), fq = Median(times[2]);
            Console.WriteLine(FormattableString.Invariant($"{name,-18} {fw,9:0.000} ms {q,9:0.000} ms {fq,9:0.000} ms {fw / q,9:0.00} {fw / fq,8:0.00} {bytes,9}"));
        }
    }

    private static double Time(Action a)
    {
        long t = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static double Median(double[] v)
    {
        double[] s = (double[])v.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
