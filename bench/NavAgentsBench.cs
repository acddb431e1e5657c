using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;

namespace Bench;

/// <summary>
/// 100 agents at once on a 40 × 40 mesh with a few pillars (obstacles) in it: each walks to the next of its
/// own fixed points and takes a new one when it arrives, steering round the pillars and round agents that
/// stand. One operation is one headless frame at 1/60 s, so operations per second read as frames per second
/// and the allocated column as bytes per frame. The reference is the same frame with every agent stopped.
/// </summary>
[MemoryDiagnoser]
public class NavAgentsBench
{
    public const int AgentCount = 100;

    [Params(false, true)]
    public bool Walking { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = false;
        Engine.Random.InitState(11);
        var b = new NavMeshBuilder();
        b.AddGrid(-20f, -20f, 20f, 20f, 2f);
        NavMesh.AddNavMeshData(b.Build());
        var rng = new System.Random(5);
        for (int i = 0; i < 8; i++)
        {
            var pillar = new GameObject("pillar");
            pillar.transform.position = new Vector3(rng.Next(-15, 15), 0f, rng.Next(-15, 15));
            pillar.AddComponent<NavMeshObstacle>().radius = 1f;
        }
        for (int i = 0; i < AgentCount; i++)
        {
            var g = new GameObject("agent" + i);
            g.transform.position = new Vector3(rng.Next(-19, 19) + 0.5f, 0f, rng.Next(-19, 19) + 0.5f);
            var a = g.AddComponent<NavMeshAgent>();
            a.speed = 3f;
            a.radius = 0.4f;
            var walker = g.AddComponent<BenchWalker>();
            walker.points = new Vector3[8];
            for (int k = 0; k < 8; k++) walker.points[k] = new Vector3(rng.Next(-19, 19), 0f, rng.Next(-19, 19));
            walker.walking = Walking;
        }
        // Warm up: every agent has walked several legs, every buffer has grown.
        for (int i = 0; i < 1200; i++) Runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    /// <summary>One frame of 100 agents.</summary>
    [Benchmark]
    public void Frame() => Runtime.Tick(1f / 60f);
}

/// <summary>Sends its agent to the next of its points whenever it has none to walk to.</summary>
public sealed class BenchWalker : Behaviour
{
    public Vector3[] points = [];
    public bool walking = true;
    private NavMeshAgent? _agent;
    private int _next;

    public override void Start() => _agent = GetComponent<NavMeshAgent>();

    public override void Update()
    {
        if (_agent is null) return;
        _agent.isStopped = !walking;
        if (walking && !_agent.hasPath) _agent.SetDestination(points[_next++ % points.Length]);
    }
}
