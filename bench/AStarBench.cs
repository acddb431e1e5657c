using BenchmarkDotNet.Attributes;
using Ombrel.AI.SEARCH;

namespace Bench;

/// <summary>A* across a 200×200 grid with scattered walls, four neighbours per cell, Manhattan heuristic.</summary>
[MemoryDiagnoser]
public class AStarBench
{
    private const int Size = 200;

    private GridCell[,] _cells = null!;
    private GridAStar _search = null!;
    private List<GridCell> _path = new();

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
        _cells = new GridCell[Size, Size];
        var rng = new System.Random(seed);
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                _cells[x, y] = new GridCell(x, y) { Blocked = rng.NextDouble() < 0.2 };
        // Long walls with gaps at alternate ends make the search wander instead of running along the heuristic.
        for (int wall = 20; wall < Size; wall += 40)
            for (int y = 0; y < Size - 10; y++)
                _cells[wall, (wall / 40 % 2 == 0) ? y : Size - 1 - y].Blocked = true;
        _cells[0, 0].Blocked = false;
        _cells[Size - 1, Size - 1].Blocked = false;
        _cells[c, c].Blocked = false;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }) _cells[c + dx, c + dy].Blocked = true;
        _search = new GridAStar(_cells);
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
