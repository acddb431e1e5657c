using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.AI.SEARCH;
using Ombrel.Extend;

namespace Ombrel.Grid;

/// <summary>The component on a tile's scene object: the tile it stands for. Base of a grid's tile components.</summary>
public class HexTileComponent : Behaviour
{
    public HexTile? tile;
}

/// <summary>
/// The scene side of a hexagonal grid: builds a <see cref="HexGrid"/>, gives every tile a scene object carrying a
/// tile component of type <typeparamref name="T"/>, answers neighbour, range, line, reachability and random
/// queries in terms of those components and finds paths between them. A game derives its own grid, which
/// decides which tiles are blocked.
/// </summary>
public abstract class HexGridComponent<T> : Behaviour where T : HexTileComponent, AStarNode<T>
{
    private HexGrid? _hexGrid;
    public HexGridParams gridParams = new();
    public string tilesParentTag = "TilesParent";
    private GameObject? _tilesParent;
    private readonly Dictionary<HexCoordinates, T> _tileComps = new();
    // The components in the order they were registered (the map's order).
    private readonly List<T> _tileOrder = new();
    public bool useFindPathCache;
    private HexGridAStar<T>? _astar;

    // Reused by the queries that need a list of their own.
    private readonly List<T> _scratch = new();
    private readonly Queue<T> _queue = new();
    private static readonly Dictionary<AStarResultCode, string> ResultTexts = new();

    /// <summary>The tile components, in the order the tiles were made.</summary>
    public IReadOnlyList<T> Tiles => _tileOrder;

    /// <summary>The grid model, or null before <see cref="CreateGrid"/>.</summary>
    public HexGrid? Grid => _hexGrid;

    /// <summary>The object the tile objects are placed under, or null.</summary>
    public GameObject? TilesParent => _tilesParent;

    public abstract bool IsBlock(T tile);

    public virtual bool IsWalkable(T tile) => !IsBlock(tile);

    /// <summary>Called for each new tile component.</summary>
    public virtual void OnTileCreated(T tile) { }

    // ---- building ---------------------------------------------------------------------------------------

    /// <summary>Destroys every tile object at once and empties the grid.</summary>
    public void CleraGrid()
    {
        foreach (T comp in _tileOrder)
            if (comp.IsAlive()) DestroyImmediate(comp.gameObject);
        _tileComps.Clear();
        _tileOrder.Clear();
        _hexGrid?.ClearGrid();
    }

    public void CreateGrid()
    {
        CleraGrid();
        _tilesParent = GameObject.FindWithTag(tilesParentTag);
        gridParams.basePos = _tilesParent.IsAlive() ? _tilesParent!.transform.position : Vector3.Zero;
        _hexGrid = new HexGrid(gridParams);
        _hexGrid.CreateGrid();
        if (gridParams.tilePrefab is null && _hexGrid.TileCount > 0)
            Debug.LogWarning($"HexGridComponent ({name}): no tile template is set; the tiles get bare objects.");
        foreach (HexTile tile in _hexGrid.Tiles) CreateTileObj(tile);
        CreatePathFinder();
    }

    public void CreateTileObj(HexTile tile)
    {
        GameObject go = gridParams.tilePrefab.IsAlive() ? Instantiate(gridParams.tilePrefab!) : new GameObject();
        go.name = "Tile" + tile.Coords;
        int layer = LayerMask.NameToLayer(gridParams.tileLayerName);
        if (layer >= 0) go.layer = layer;
        go.AddComponent<MeshCollider>();
        T comp = go.AddComponent<T>();
        comp.tile = tile;
        go.transform.position = tile.Center;
        if (_tilesParent.IsAlive()) go.transform.SetParent(_tilesParent!.transform, true);
        if (_tileComps.TryAdd(tile.Coords, comp)) _tileOrder.Add(comp);
        OnTileCreated(comp);
    }

    public void CreatePathFinder()
    {
        _astar ??= new HexGridAStar<T>(this);
        if (!useFindPathCache) return;
        _scratch.Clear();
        foreach (T t in _tileOrder)
            if (IsWalkable(t)) _scratch.Add(t);
        _astar.ResetPathCache(new List<T>(_scratch));
        _scratch.Clear();
    }

    // ---- look-ups -----------------------------------------------------------------------------------------

    public HexTile? TileFromPosition(Vector3 position) => _hexGrid?.TileFromPosition(position);

    public T? TileCompFromCoords(HexCoordinates coords) => _tileComps.GetValueOrDefault(coords);

    public T? TileCompFromPosition(Vector3 position)
        => TileFromPosition(position) is { } tile ? TileCompFromCoords(tile.Coords) : null;

    public int Distance(T t1, T t2) => HexCoordinates.Distance(t1.tile!.Coords, t2.tile!.Coords);

    // ---- list queries ---------------------------------------------------------------------------------------

    public void Neighbors(T t, List<T> ret) => CollectNeighbors(t, ret, 0);

    public void WalkableNeighbors(T t, List<T> ret) => CollectNeighbors(t, ret, 1);

    public void UnblockNeighbors(T t, List<T> ret) => CollectNeighbors(t, ret, 2);

    // filter 0: all, 1: walkable, 2: not blocked. Made without a list of tiles, so searches allocate nothing.
    private void CollectNeighbors(T t, List<T> ret, int filter)
    {
        ret.Clear();
        if (t.tile is null) return;
        HexCoordinates c = t.tile.Coords;
        foreach (HexCoordinates d in HexCoordinates.Directions)
        {
            if (!_tileComps.TryGetValue(c + d, out T? n)) continue;
            if (filter == 1 && !IsWalkable(n)) continue;
            if (filter == 2 && IsBlock(n)) continue;
            ret.Add(n);
        }
    }

    public void TilesInRange(T t, int range, List<T> ret)
    {
        ret.Clear();
        if (range < 1 || _hexGrid is null) return;
        AddComps(_hexGrid.TilesInRange(t.tile, range), ret);
    }

    public void TilesInRange(T t, int minRange, int maxRange, List<T> ret)
    {
        ret.Clear();
        if (minRange > maxRange || maxRange < 1 || _hexGrid is null) return;
        AddComps(_hexGrid.TilesInRange(t.tile, minRange, maxRange), ret);
    }

    public void TilesInLine(T t1, T t2, List<T> ret)
    {
        ret.Clear();
        if (_hexGrid is null || t1.tile is null || t2.tile is null) return;
        AddComps(_hexGrid.TilesInLine(t1.tile.Coords, t2.tile.Coords), ret);
    }

    /// <summary>The line from one tile to another without its blocked tiles (the line goes on behind them).</summary>
    public void ReachableTilesInLine(T t1, T t2, List<T> ret)
    {
        TilesInLine(t1, t2, ret);
        ret.RemoveAll(c => !IsWalkable(c));
    }

    private void AddComps(List<HexTile> tiles, List<T> ret)
    {
        foreach (HexTile tile in tiles)
            if (TileCompFromCoords(tile.Coords) is { } comp) ret.Add(comp);
    }

    /// <summary>Every walkable tile reachable from <paramref name="t"/> in at most <paramref name="range"/> steps,
    /// <paramref name="t"/> excluded, ring by ring.</summary>
    public void ReachableTilesInRange(T t, int range, List<T> ret)
    {
        ret.Clear();
        if (range < 1) return;
        if (range == 1)
        {
            WalkableNeighbors(t, ret);
            return;
        }
        t.Status = AStarNodeStatus.CLOSED;
        WalkableNeighbors(t, _scratch);
        foreach (T n in _scratch)
        {
            ret.Add(n);
            n.Status = AStarNodeStatus.CLOSED;
        }
        int ringStart = 0;
        for (int ring = 2; ring <= range; ring++)
        {
            int ringEnd = ret.Count;
            for (int i = ringStart; i < ringEnd; i++)
            {
                WalkableNeighbors(ret[i], _scratch);
                foreach (T n in _scratch)
                {
                    if (n.Status == AStarNodeStatus.CLOSED) continue;
                    ret.Add(n);
                    n.Status = AStarNodeStatus.CLOSED;
                }
            }
            ringStart = ringEnd;
        }
        _scratch.Clear();
        foreach (T n in ret) n.Status = AStarNodeStatus.NONE;
        t.Status = AStarNodeStatus.NONE;
    }

    /// <summary>Every unblocked tile connected to <paramref name="t"/> over unblocked neighbours, <paramref name="t"/> excluded.</summary>
    public void ConnectedTiles(T t, List<T> ret)
    {
        ret.Clear();
        if (IsBlock(t)) return;
        _queue.Clear();
        _queue.Enqueue(t);
        t.Status = AStarNodeStatus.CLOSED;
        while (_queue.Count > 0)
        {
            T cur = _queue.Dequeue();
            if (!ReferenceEquals(cur, t)) ret.Add(cur);
            UnblockNeighbors(cur, _scratch);
            foreach (T n in _scratch)
            {
                if (n.Status == AStarNodeStatus.CLOSED) continue;
                n.Status = AStarNodeStatus.CLOSED;
                _queue.Enqueue(n);
            }
        }
        _scratch.Clear();
        foreach (T n in ret) n.Status = AStarNodeStatus.NONE;
        t.Status = AStarNodeStatus.NONE;
    }

    // ---- random choices ----------------------------------------------------------------------------------------

    public T? RandomTile()
    {
        if (_hexGrid is null || _hexGrid.TileCount == 0) return null;
        List<HexTile> tiles = _hexGrid.Tiles;
        return TileCompFromCoords(tiles[Random.Range(0, tiles.Count)].Coords);
    }

    public T? RandomUnblockTile()
    {
        var open = _tileOrder.Where(c => !IsBlock(c)).ToList();
        return open.Count == 0 ? null : open[Random.Range(0, open.Count)];
    }

    public void RandomTiles(List<T> ret, int count) => PickRandom(new List<T>(_tileOrder), ret, count);

    public void RandomUnblockTiles(List<T> ret, int count) => PickRandom(_tileOrder.Where(c => !IsBlock(c)).ToList(), ret, count);

    private static void PickRandom(List<T> from, List<T> ret, int count)
    {
        ret.Clear();
        if (from.Count < count) return;
        from.Shuffle();
        for (int i = 0; i < count; i++) ret.Add(from[i]);
    }

    // ---- connectivity and paths ------------------------------------------------------------------------------

    /// <summary>True when some unblocked tile cannot be reached from the first unblocked tile.</summary>
    public bool CheckUnreachableButNonblockTiles()
    {
        int blocked = 0;
        T? first = null;
        foreach (T c in _tileOrder)
        {
            if (IsBlock(c)) blocked++;
            else first ??= c;
        }
        if (first is null) return false;
        var connected = new List<T>();
        ConnectedTiles(first, connected);
        return blocked + 1 + connected.Count < _tileOrder.Count;
    }

    /// <summary>
    /// Finds a path from <paramref name="src"/> to <paramref name="dst"/> over walkable tiles; the path runs from
    /// the tile after <paramref name="src"/> to <paramref name="dst"/>. Logs the search's result code.
    /// With the path cache, a cached route that crosses a tile blocked since the cache was made is dropped: the
    /// cache is rebuilt and the search runs again.
    /// </summary>
    public bool FindPath(T src, T dst, List<T> path)
    {
        _astar ??= new HexGridAStar<T>(this);
        AStarResultCode result = _astar.FindPath(src, dst, ref path, 0);
        if (result == AStarResultCode.SUCCESS && useFindPathCache && HasBlockedStep(src, path))
        {
            CreatePathFinder();
            result = _astar.FindPath(src, dst, ref path, 0);
        }
        Debug.Log(ResultText(result));
        return result == AStarResultCode.SUCCESS;
    }

    private bool HasBlockedStep(T src, List<T> path)
    {
        foreach (T t in path)
            if (!ReferenceEquals(t, src) && !IsWalkable(t)) return true;
        return false;
    }

    private static string ResultText(AStarResultCode code)
    {
        if (!ResultTexts.TryGetValue(code, out string? text))
        {
            text = string.Format("寻路结果：{0}", code);
            ResultTexts[code] = text;
        }
        return text;
    }
}

/// <summary>A* over a hex grid's tile components: unit steps, the hex distance as the estimate, walkable neighbours.</summary>
public class HexGridAStar<T> : AStar<T> where T : HexTileComponent, AStarNode<T>
{
    private readonly HexGridComponent<T> _grid;

    public HexGridAStar(HexGridComponent<T> grid) => _grid = grid;

    protected override float GetCost(T node) => 1f;

    protected override float GetH(T node, T? finish) => finish is null ? 0f : _grid.Distance(node, finish);

    protected override bool Arrived(T node, T? finish) => ReferenceEquals(node, finish);

    protected override void Neighbors(T node, ref List<T> neighbors) => _grid.WalkableNeighbors(node, neighbors);
}
