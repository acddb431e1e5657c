using BenchmarkDotNet.Attributes;
using Ombrel.AI.SEARCH;

namespace Bench;

/// <summary>A* across a 200×200 grid with scattered walls, four neighbours per cell, Manhattan heuristic.</summary>
[MemoryDiagnoser]
public class AStarBench
{
    private const int Size = 200;

    public sealed class Cell(int x, int y) : AStarNode<Cell>
    {
        public readonly int X = x, Y = y;
        public bool Blocked;
        public Cell? Parent { get; set; }
        public AStarNodeStatus Status { get; set; }
        public float G { get; set; }
        public int PathCacheIdx { get; set; }
    }

    private sealed class GridSearch(Cell[,] cells) : AStar<Cell>
    {
        protected override float GetH(Cell node, Cell? finish) => finish is null ? 0f : Math.Abs(node.X - finish.X) + Math.Abs(node.Y - finish.Y);

        protected override bool Arrived(Cell node, Cell? finish) => node == finish;

        protected override void Neighbors(Cell node, ref List<Cell> neighbors)
        {
            Add(node.X + 1, node.Y, neighbors);
            Add(node.X - 1, node.Y, neighbors);
            Add(node.X, node.Y + 1, neighbors);
            Add(node.X, node.Y - 1, neighbors);
        }

        private void Add(int x, int y, List<Cell> neighbors)
        {
            if (x < 0 || y < 0 || x >= Size || y >= Size) return;
            Cell c = cells[x, y];
            if (!c.Blocked) neighbors.Add(c);
        }
    }

    private Cell[,] _cells = null!;
    private GridSearch _search = null!;
    private List<Cell> _path = new();

    [GlobalSetup]
    public void Setup()
    {
        // The first layout (from a fixed seed on) whose corners are joined while the walled-in centre is not.
        for (int seed = 3; ; seed++)
            if (TryLayout(seed)) return;
    }

    private bool TryLayout(int seed)
    {
        const int c = Size / 2;
        _cells = new Cell[Size, Size];
        var rng = new System.Random(seed);
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                _cells[x, y] = new Cell(x, y) { Blocked = rng.NextDouble() < 0.2 };
        // Long walls with gaps at alternate ends make the search wander instead of running along the heuristic.
        for (int wall = 20; wall < Size; wall += 40)
            for (int y = 0; y < Size - 10; y++)
                _cells[wall, (wall / 40 % 2 == 0) ? y : Size - 1 - y].Blocked = true;
        _cells[0, 0].Blocked = false;
        _cells[Size - 1, Size - 1].Blocked = false;
        _cells[c, c].Blocked = false;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }) _cells[c + dx, c + dy].Blocked = true;
        _search = new GridSearch(_cells);
        return _search.FindPath(_cells[0, 0], _cells[Size - 1, Size - 1], ref _path, 0) == AStarResultCode.SUCCESS
            && _search.FindPath(_cells[0, 0], _cells[c, c], ref _path, 0) == AStarResultCode.FAIL_NO_WAY;
    }

    /// <summary>One path from corner to corner.</summary>
    [Benchmark]
    public int CornerToCorner()
    {
        _search.FindPath(_cells[0, 0], _cells[Size - 1, Size - 1], ref _path, 0);
        return _path.Count;
    }

    /// <summary>A search for a walled-in cell: it explores everything reachable before the open list runs empty.</summary>
    [Benchmark]
    public AStarResultCode NoWay() => _search.FindPath(_cells[0, 0], _cells[Size / 2, Size / 2], ref _path, 0);
}
