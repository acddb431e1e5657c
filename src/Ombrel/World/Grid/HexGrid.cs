using System.Numerics;

namespace Ombrel.Grid;

/// <summary>
/// A hexagonal grid in plain objects: the tiles of one of four shapes with their centres in the world's x-z
/// plane, conversion from a world position back to coordinates, and neighbour, range, ring and line queries.
/// Queries answer tiles of this grid only; coordinates without a tile are left out.
/// </summary>
public class HexGrid
{
    /// <summary>√3 as the placement uses it.</summary>
    private const float Sqrt3 = 1.7320508f;

    private readonly HexGridParams _params;
    private readonly Dictionary<HexCoordinates, HexTile> _tiles = new();
    // The map's tiles in the order they were added.
    private readonly List<HexTile> _order = new();

    public HexGrid(HexGridParams gridParams) => _params = gridParams;

    /// <summary>A new list of all tiles, in the order they were added.</summary>
    public List<HexTile> Tiles => new(_order);

    /// <summary>The number of tiles, without copying them.</summary>
    public int TileCount => _order.Count;

    public float OuterRadius => _params.sideLength;
    public float InnerRadius => _params.sideLength * 0.8660254f;

    /// <summary>Adds the tile under its coordinates (replacing a tile already there).</summary>
    public void AddTile(HexTile tile)
    {
        if (_tiles.TryGetValue(tile.Coords, out HexTile? old)) _order[_order.IndexOf(old)] = tile;
        else _order.Add(tile);
        _tiles[tile.Coords] = tile;
    }

    public void ClearGrid()
    {
        _tiles.Clear();
        _order.Clear();
    }

    public void CreateGrid()
    {
        ClearGrid();
        switch (_params.gridShape)
        {
            case HexGridLayout.RECTANGLE: GenRectShape(); break;
            case HexGridLayout.HEXAGON: GenHexShape(); break;
            case HexGridLayout.TRIANGLE: GenTriangleShape(); break;
            case HexGridLayout.PARRALLELOGRAM: GenParrallShape(); break;
        }
    }

    // ---- shapes ---------------------------------------------------------------------------------------

    private void GenRectShape()
    {
        int h = _params.horizontalTilesCount, v = _params.verticalTilesCount;
        if (_params.tileOrientation == HexOrientation.POINTY)
        {
            for (int s = 0; s < v; s++)
            {
                int shift = s >> 1;
                for (int q = -shift; q < h - shift; q++) Place(q, s);
            }
        }
        else
        {
            for (int q = 0; q < h; q++)
            {
                int shift = q >> 1;
                for (int s = -shift; s < v - shift; s++) Place(q, s);
            }
        }
    }

    private void GenHexShape()
    {
        int n = Math.Max(_params.horizontalTilesCount, _params.verticalTilesCount);
        for (int q = -n; q <= n; q++)
        {
            int s1 = Math.Max(-n, -q - n), s2 = Math.Min(n, n - q);
            for (int s = s1; s <= s2; s++) Place(q, s);
        }
    }

    private void GenTriangleShape()
    {
        int n = Math.Max(_params.horizontalTilesCount, _params.verticalTilesCount);
        for (int q = 0; q <= n; q++)
            for (int s = 0; s <= n - q; s++) Place(q, s);
    }

    // Both bounds are inclusive: (H + 1) × (V + 1) tiles.
    private void GenParrallShape()
    {
        for (int q = 0; q <= _params.horizontalTilesCount; q++)
            for (int s = 0; s <= _params.verticalTilesCount; s++) Place(q, s);
    }

    private void Place(int q, int s)
    {
        var coords = new HexCoordinates(q, -q - s, s);
        float side = _params.sideLength;
        float x, z;
        if (_params.tileOrientation == HexOrientation.POINTY)
        {
            x = (q + s * 0.5f) * side * Sqrt3;
            z = s * (-1.5f * side);
        }
        else
        {
            x = q * 1.5f * side;
            z = (q * 0.5f + s) * (-side * Sqrt3);
        }
        AddTile(new HexTile(coords, side, _params.tileOrientation, _params.basePos + new Vector3(x, 0f, z)));
    }

    // ---- look-ups -------------------------------------------------------------------------------------

    public HexTile? TileAt(HexCoordinates coords) => _tiles.GetValueOrDefault(coords);

    public HexTile? TileAt(int x, int y, int z) => TileAt(new HexCoordinates(x, y, z));

    /// <summary>The coordinates of the hexagon that holds the world position (its height is ignored).</summary>
    public HexCoordinates CoordsFromPosition(Vector3 position)
    {
        Vector3 d = position - _params.basePos;
        float side = _params.sideLength;
        float k = 2f * 0.8660254f * side;
        float q, r, s;
        if (_params.tileOrientation == HexOrientation.POINTY)
        {
            float a = d.Z / (3f * side), b = d.X / k;
            q = a + b;
            r = a - b;
            s = -q - r;
        }
        else
        {
            float a = d.X / (-3f * side), b = d.Z / k;
            s = a - b;
            r = a + b;
            q = -s - r;
        }
        float rq = MathF.Round(q), rr = MathF.Round(r), rs = MathF.Round(s);
        if (rq + rr + rs != 0f)
        {
            float dq = MathF.Abs(rq - q), dr = MathF.Abs(rr - r), ds = MathF.Abs(rs - s);
            if (dq > dr && dq > ds) rq = -rr - rs;
            else if (ds > dr) rs = -rq - rr;
        }
        rr = -rq - rs;
        return new HexCoordinates((int)rq, (int)rr, (int)rs);
    }

    public HexTile? TileFromPosition(Vector3 position) => TileAt(CoordsFromPosition(position));

    // ---- queries --------------------------------------------------------------------------------------

    /// <summary>The existing neighbours, in the order of <see cref="HexCoordinates.Directions"/>.</summary>
    public List<HexTile> Neighbours(HexTile? tile)
    {
        var ret = new List<HexTile>(6);
        if (tile is null) return ret;
        foreach (HexCoordinates d in HexCoordinates.Directions)
            if (TileAt(tile.Coords + d) is { } n) ret.Add(n);
        return ret;
    }

    public List<HexTile> Neighbours(HexCoordinates coords) => Neighbours(TileAt(coords));

    public List<HexTile> Neighbours(int x, int y, int z) => Neighbours(TileAt(x, y, z));

    /// <summary>The tiles within <paramref name="range"/> steps of the centre, the centre included.</summary>
    public List<HexTile> TilesInRange(HexTile? center, int range)
    {
        var ret = new List<HexTile>();
        if (center is null || range < 0) return ret;
        for (int dq = -range; dq <= range; dq++)
        {
            int r1 = Math.Max(-range, -dq - range), r2 = Math.Min(range, range - dq);
            for (int dr = r1; dr <= r2; dr++)
                if (TileAt(center.Coords + new HexCoordinates(dq, dr, -dq - dr)) is { } t) ret.Add(t);
        }
        return ret;
    }

    public List<HexTile> TilesInRange(HexCoordinates coords, int range) => TilesInRange(TileAt(coords), range);

    public List<HexTile> TilesInRange(int x, int y, int z, int range) => TilesInRange(TileAt(x, y, z), range);

    /// <summary>The ring of tiles farther than <paramref name="minRange"/> and at most <paramref name="maxRange"/> from the centre.</summary>
    public List<HexTile> TilesInRange(HexTile? center, int minRange, int maxRange)
    {
        List<HexTile> outer = TilesInRange(center, maxRange);
        if (center is null) return outer;
        outer.RemoveAll(t => Distance(t.Coords, center.Coords) <= minRange);
        return outer;
    }

    public int Distance(HexCoordinates a, HexCoordinates b) => HexCoordinates.Distance(a, b);

    public int Distance(HexTile a, HexTile b) => Distance(a.Coords, b.Coords);

    /// <summary>The tiles on the straight line between two hexagons, both ends included.</summary>
    public List<HexTile> TilesInLine(HexCoordinates start, HexCoordinates end)
    {
        var ret = new List<HexTile>();
        int n = Distance(start, end);
        if (n == 0)
        {
            if (TileAt(start) is { } only) ret.Add(only);
            return ret;
        }
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            HexCoordinates c = HexCoordinates.HexRound(
                start.Q + (end.Q - start.Q) * t, start.R + (end.R - start.R) * t, start.S + (end.S - start.S) * t);
            if (TileAt(c) is { } tile) ret.Add(tile);
        }
        return ret;
    }
}
