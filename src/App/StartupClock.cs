using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace App;

/// <summary>
/// Times the way from the process's start to the first finished frame, phase by phase, with the time the JIT spent
/// compiling in each (all threads). <see cref="Mark"/> ends the phase that ran since the last mark; <see cref="Report"/>
/// gives one line: each phase's milliseconds (JIT share in brackets), then the total from the process's start.
/// The first phase, "runtime", is the host and runtime start before <c>Main</c>, read from the process's start time.
/// </summary>
internal sealed class StartupClock
{
    private readonly List<(string name, double ms, double jitMs)> _phases = new();
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _lastMs;
    private double _lastJitMs;

    public StartupClock()
    {
        double sinceStart;
        try { sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            sinceStart = 0;
        }
        _lastJitMs = JitInfo.GetCompilationTime().TotalMilliseconds;
        _phases.Add(("runtime", Math.Max(0, sinceStart), _lastJitMs));
    }

    /// <summary>Ends the phase that ran since the previous mark under the given name.</summary>
    public void Mark(string name)
    {
        double now = _watch.Elapsed.TotalMilliseconds;
        double jit = JitInfo.GetCompilationTime().TotalMilliseconds;
        _phases.Add((name, now - _lastMs, jit - _lastJitMs));
        _lastMs = now;
        _lastJitMs = jit;
    }

    /// <summary>The phases so far and their sum, on one line.</summary>
    public string Report()
    {
        var sb = new StringBuilder("start-up:");
        double total = 0, jitTotal = 0;
        foreach ((string name, double ms, double jitMs) in _phases)
        {
            sb.Append(CultureInfo.InvariantCulture, $" {name} {ms:0} ms (JIT {jitMs:0}),");
            total += ms;
            jitTotal += jitMs;
        }
        sb.Append(CultureInfo.InvariantCulture, $" to the first frame {total:0} ms, JIT {jitTotal:0} ms over {JitInfo.GetCompiledMethodCount()} methods");
        return sb.ToString();
    }
}
