using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Ombrel.AI.SEARCH;

namespace Bench;

/// <summary>
/// Path queries on a navigation mesh of about 1,000 polygons: a 36 × 36 yard of unit cells with scattered
/// blocks and long walls with gaps at alternate ends, so the search must wander. One operation is one query
/// (sampling both ends, the polygon search and the corner pulling) between the next of 64 fixed pairs of
/// points. The reference is the framework's grid A* over the same cells between the same pairs (cell to cell,
/// no corners), so both columns come from one run.
/// </summary>
[MemoryDiagnoser]
public class NavMeshBench
{
    private const int Size = 36;

    private GridCell[,] _cells = null!;
    private GridAStar _grid = null!;
    private List<GridCell> _cellPath = new();
    private readonly NavMeshPath _path = new();
    private (Vector3 from, Vector3 to)[] _pairs = [];
    private (GridCell from, GridCell to)[] _cellPairs = [];
    private int _next;

    /// <summary>Polygons in the mesh (reported by the setup).</summary>
    public int Polygons { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        Debug.WriteToStandardError = false;
        var rng = new System.Random(7);
        _cells = new GridCell[Size, Size];
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                _cells[x, y] = new GridCell(x, y) { Blocked = rng.NextDouble() < 0.12 };
        for (int wall = 6; wall < Size; wall += 8)
            for (int y = 0; y < Size - 4; y++)
                _cells[wall, (wall / 8 % 2 == 0) ? y : Size - 1 - y].Blocked = true;
        var b = new NavMeshBuilder();
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (!_cells[x, y].Blocked) b.AddRect(x, y, x + 1, y + 1);
        NavMeshData data = b.Build();
        Polygons = data.polygonCount;
        NavMesh.AddNavMeshData(data);
        _grid = new GridAStar(_cells);

        var pairs = new List<(Vector3, Vector3)>();
        var cellPairs = new List<(GridCell, GridCell)>();
        while (pairs.Count < 64)
        {
            GridCell a = _cells[rng.Next(Size), rng.Next(Size)], z = _cells[rng.Next(Size), rng.Next(Size)];
            if (a.Blocked || z.Blocked || Math.Abs(a.X - z.X) < Size / 2) continue;
            if (_grid.FindPath(a, z, ref _cellPath, 0) != AStarResultCode.SUCCESS) continue;
            pairs.Add((new Vector3(a.X + 0.5f, 0f, a.Y + 0.5f), new Vector3(z.X + 0.5f, 0f, z.Y + 0.5f)));
            cellPairs.Add((a, z));
        }
        _pairs = pairs.ToArray();
        _cellPairs = cellPairs.ToArray();
        Console.WriteLine($"// navigation mesh: {Polygons} polygons, {data.portalCount} shared edges");
        // warm up every buffer on every pair
        foreach (var (f, t) in _pairs)
            if (!NavMesh.CalculatePath(f, t, NavMesh.AllAreas, _path) || _path.status != NavMeshPathStatus.PathComplete)
                throw new InvalidOperationException("a benchmark pair has no complete path");
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    /// <summary>One mesh path query, corners included.</summary>
    [Benchmark]
    public int MeshPath()
    {
        var (f, t) = _pairs[_next++ & 63];
        NavMesh.CalculatePath(f, t, NavMesh.AllAreas, _path);
        return _path.cornerCount;
    }

    /// <summary>The reference: the framework's grid A* between the same cells.</summary>
    [Benchmark(Baseline = true)]
    public int GridAStar()
    {
        var (f, t) = _cellPairs[_next++ & 63];
        _grid.FindPath(f, t, ref _cellPath, 0);
        return _cellPath.Count;
    }
}
