using Content;
using Engine;

namespace Bench;

/// <summary>
/// Bytes allocated per headless frame in steady play: BrawlDemo (every enemy kind against the ally, respawning)
/// and Arena1 played by the scripted keyboard. Each scene is warmed up first; then every frame's allocation is
/// read from the runtime's per-thread counter. Run with <c>dotnet bench/bin/Release/net10.0/Bench.dll frames</c>.
/// </summary>
public static class FrameAllocations
{
    public static void Run(string[] args)
    {
        int warm = 900, measured = 1800;
        foreach (string scene in new[] { "BrawlDemo", "Arena1" })
        {
            long[] bytes = Measure(scene, scene == "Arena1", warm, measured);
            long[] sorted = (long[])bytes.Clone();
            Array.Sort(sorted);
            int zero = bytes.Count(b => b == 0);
            Console.WriteLine(FormattableString.Invariant(
                $"{scene,-10} frames {measured}: median {sorted[measured / 2]} B, mean {bytes.Average():0} B, p90 {sorted[measured * 9 / 10]} B, max {sorted[^1]} B, frames without allocation {zero * 100.0 / measured:0.0} %"));
        }
    }

    private static long[] Measure(string scene, bool autoplay, int warm, int measured)
    {
        Runtime.Reset();
        Debug.WriteToStandardError = false;
        Engine.Random.InitState(2024);
        Application.isBatchMode = true;
        ContentCatalog.RegisterAll();
        SceneManager.LoadScene(scene);
        if (autoplay)
        {
            var pilot = new GameObject("Autoplay");
            EngineObject.DontDestroyOnLoad(pilot);
            pilot.AddComponent<PlayerAutoPilot>();
        }
        for (int i = 0; i < warm; i++) Runtime.Tick(1f / 60f);
        var bytes = new long[measured];
        for (int i = 0; i < measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Runtime.Tick(1f / 60f);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Runtime.Reset();
        return bytes;
    }
}
