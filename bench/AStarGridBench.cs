using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// The framework's A* against a plain A* over .NET's priority queue (the baseline of the ratio column) and one
/// over the OptimizedPriorityQueue package, on the same grids and from the same start to the same goal. Setup
/// checks that the three agree on the cost of the route.
/// </summary>
[MemoryDiagnoser]
public class AStarGridBench
{
    [ParamsSource(nameof(Graphs))]
    public string Graph { get; set; } = GridGraph.Names[0];

    public static IEnumerable<string> Graphs => GridGraph.Names;

    /// <summary>Whether setup prints the route it checked (the harness shows it; the quick run does not).</summary>
    public bool Verbose = true;

    private GridGraph _graph = null!;
    private GridGraph.FrameworkSearch _framework = null!;
    private PriorityQueueSearch _queue = null!;
    private FastQueueSearch _fast = null!;
    private List<GridGraph.Cell> _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _graph = GridGraph.Named(Graph);
        _framework = new GridGraph.FrameworkSearch(_graph);
        _queue = new PriorityQueueSearch(_graph);
        _fast = new FastQueueSearch(_graph);
        Framework();
        float framework = GridGraph.PathCost(_graph.From, _path), queue = PriorityQueue(), fast = FastQueue();
        if (queue < 0f) throw new InvalidOperationException($"{Graph}: no route from corner to corner");
        if (Math.Abs(framework - queue) > 1e-3f || Math.Abs(fast - queue) > 1e-3f)
            throw new InvalidOperationException($"{Graph}: the searches disagree: {framework} {queue} {fast}");
        if (Verbose) Console.WriteLine($"// {Graph}: route cost {queue:F3}, {_path.Count} steps");
    }

    [Benchmark]
    public int Framework()
    {
        _framework.FindPath(_graph.From, _graph.To, ref _path, 0);
        return _path.Count;
    }

    [Benchmark(Baseline = true)]
    public float PriorityQueue() => _queue.Run(_graph.From, _graph.To);

    [Benchmark]
    public float FastQueue() => _fast.Run(_graph.From, _graph.To);
}
