using BenchmarkDotNet.Attributes;
using Content;
using Content.Demo;
using Content.Fighters;
using Engine;

namespace Bench;

/// <summary>
/// A headless arena where 20 fighters (4 allies, 16 enemies of 8 kinds) choose targets, weigh goals, plan and fight,
/// tough enough that nobody falls while it runs. One operation is one frame of simulation at 1/60 s: operations per
/// second read as simulated frames per second, and the allocated column as bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class BrawlBench
{
    public const int Fighters = 20;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = false;
        Engine.Random.InitState(2024);
        ContentCatalog.RegisterAll();
        BrawlDemo.Arena();
        BrawlDirector director = new GameObject("BrawlDirector").AddComponent<BrawlDirector>();
        director.allies = [FighterKinds.Buddy, FighterKinds.Buddy, FighterKinds.Buddy, FighterKinds.Buddy];
        director.enemies = BrawlDemo.EnemyKinds[..8];
        director.enemiesPerKind = 2;
        director.ringRadius = 9f;
        director.allyHealth = 1e9f;
        director.enemyHealth = 1e9f;
        director.respawn = false;
        // Warm up: everyone has met, pools and caches are filled.
        for (int i = 0; i < 1200; i++) Runtime.Tick(1f / 60f);
        int standing = director.Fighters.Count();
        if (standing != Fighters) throw new InvalidOperationException($"{standing} fighters stand, not {Fighters}");
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    /// <summary>One frame of the brawl.</summary>
    [Benchmark]
    public void Frame() => Runtime.Tick(1f / 60f);
}
