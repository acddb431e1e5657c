using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Ombrel.AI.SEARCH;
using Ombrel.Grid;

namespace Bench;

/// <summary>
/// Paths on a hexagonal grid component of radius 30 (2791 tiles) with a quarter of its tiles blocked, between
/// fixed pairs of connected open tiles: the grid's A* search beside a plain breadth-first walk over the same
/// tiles (the reference).
/// </summary>
[MemoryDiagnoser]
public class HexPathBench
{
    public sealed class Tile : HexTileComponent, AStarNode<Tile>
    {
        public bool blocked;
        public Tile? Parent { get; set; }
        public AStarNodeStatus Status { get; set; }
        public float G { get; set; }
        public int PathCacheIdx { get; set; } = -1;
    }

    public sealed class Board : HexGridComponent<Tile>
    {
        public override bool IsBlock(Tile tile) => tile.blocked;
    }

    private Board _board = null!;
    private readonly List<(Tile from, Tile to)> _pairs = new();
    private readonly List<Tile> _path = new();
    private readonly Queue<Tile> _queue = new();
    private readonly List<Tile> _scratch = new();
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = false;
        var parent = new GameObject("Tiles") { tag = "TilesParent" };
        parent.transform.position = Vector3.Zero;
        _board = new GameObject("Board").AddComponent<Board>();
        _board.gridParams = new HexGridParams { gridShape = HexGridLayout.HEXAGON, horizontalTilesCount = 30, sideLength = 1f, tilePrefab = new GameObject("Tile") };
        _board.CreateGrid();
        var rng = new System.Random(11);
        foreach (Tile t in _board.Tiles) t.blocked = rng.NextDouble() < 0.25;
        var open = _board.Tiles.Where(t => !t.blocked).ToList();
        while (_pairs.Count < 64)
        {
            Tile a = open[rng.Next(open.Count)], b = open[rng.Next(open.Count)];
            if (a == b || _board.Distance(a, b) < 20) continue;
            if (_board.FindPath(a, b, _path)) _pairs.Add((a, b));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    /// <summary>One path between the next pair.</summary>
    [Benchmark]
    public int FindPath()
    {
        (Tile a, Tile b) = _pairs[_next++ & 63];
        _board.FindPath(a, b, _path);
        return _path.Count;
    }

    /// <summary>Reference: the number of steps between the same pair by a breadth-first walk, over the same tiles and neighbours.</summary>
    [Benchmark(Baseline = true)]
    public int BreadthFirst()
    {
        (Tile a, Tile b) = _pairs[_next++ & 63];
        _queue.Clear();
        _queue.Enqueue(a);
        a.G = 0f;
        a.Status = AStarNodeStatus.CLOSED;
        int steps = -1;
        _path.Clear();
        _path.Add(a);
        while (_queue.Count > 0)
        {
            Tile cur = _queue.Dequeue();
            if (cur == b)
            {
                steps = (int)cur.G;
                break;
            }
            _board.WalkableNeighbors(cur, _scratch);
            foreach (Tile n in _scratch)
            {
                if (n.Status == AStarNodeStatus.CLOSED) continue;
                n.Status = AStarNodeStatus.CLOSED;
                n.G = cur.G + 1f;
                _path.Add(n);
                _queue.Enqueue(n);
            }
        }
        foreach (Tile t in _path) t.Status = AStarNodeStatus.NONE;
        return steps;
    }
}
