using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// A navigation mesh: convex polygons with 3D corners (so ramps are walkable) that touch along shared edges or
/// along parts of edges, each with an area number, plus links that join two points of the mesh one way.
/// Made by <see cref="NavMeshBuilder"/>; queried through <see cref="NavMesh"/> and the agents.
/// </summary>
public sealed partial class NavMeshData
{
    /// <summary>How far apart two edges may lie and still count as touching.</summary>
    internal const float EdgeTolerance = 0.02f;

    /// <summary>The largest height step between two touching edges that an agent walks over.</summary>
    internal const float StepHeight = 0.35f;

    internal struct Link
    {
        public OffMeshLinkType type;
        public Vector3 start, end;
        public int area;
        public OffMeshLink? owner;
        public int startPoly, endPoly;
        public bool active;
    }

    // polygons
    internal readonly Vector3[] _verts;
    internal readonly int[] _polyStart, _polyCount, _polyIndex;
    internal readonly int[] _polyArea;
    internal readonly Vector3[] _centroid;
    internal readonly Vector2[] _boundsMin, _boundsMax;
    internal readonly Vector3[] _normal;

    // portals, grouped per polygon: the neighbour and the left and right ends seen from inside the polygon
    internal readonly int[] _portalStart, _portalCount, _portalTo;
    internal readonly Vector3[] _portalLeft, _portalRight;

    // links
    internal readonly List<Link> _links = new();
    internal readonly List<int>?[] _linksFrom;

    // point location
    private readonly Vector2 _gridOrigin;
    private readonly float _cellSize;
    private readonly int _gridW, _gridH;
    private readonly int[][] _cells;

    /// <summary>How many polygons the mesh has.</summary>
    public int polygonCount => _polyStart.Length;

    /// <summary>How many links were ever added (removed ones keep their number).</summary>
    public int linkCount => _links.Count;

    /// <summary>How many polygon pairs touch (each counted once).</summary>
    public int portalCount => _portalTo.Length / 2;

    /// <summary>The bounds of the mesh.</summary>
    public Bounds bounds { get; }

    internal NavMeshData(List<Vector3[]> polygons, List<int> areas)
    {
        int n = polygons.Count;
        _polyStart = new int[n];
        _polyCount = new int[n];
        _polyArea = new int[n];
        _centroid = new Vector3[n];
        _normal = new Vector3[n];
        _boundsMin = new Vector2[n];
        _boundsMax = new Vector2[n];
        var verts = new List<Vector3>();
        var index = new List<int>();
        var weld = new Dictionary<(long, long, long), int>();
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int p = 0; p < n; p++)
        {
            Vector3[] poly = polygons[p];
            if (SignedAreaXZ(poly) < 0f) Array.Reverse(poly);
            _polyStart[p] = index.Count;
            _polyCount[p] = poly.Length;
            _polyArea[p] = areas[p];
            Vector3 c = Vector3.Zero;
            Vector2 bmin = new(float.MaxValue), bmax = new(float.MinValue);
            foreach (Vector3 v in poly)
            {
                var key = ((long)MathF.Round(v.X * 1000f), (long)MathF.Round(v.Y * 1000f), (long)MathF.Round(v.Z * 1000f));
                if (!weld.TryGetValue(key, out int vi))
                {
                    vi = verts.Count;
                    verts.Add(v);
                    weld[key] = vi;
                }
                index.Add(vi);
                c += v;
                bmin = Vector2.Min(bmin, new Vector2(v.X, v.Z));
                bmax = Vector2.Max(bmax, new Vector2(v.X, v.Z));
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            _centroid[p] = c / poly.Length;
            _boundsMin[p] = bmin;
            _boundsMax[p] = bmax;
            Vector3 nrm = Vector3.Cross(poly[2] - poly[0], poly[1] - poly[0]);
            _normal[p] = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY;
            if (_normal[p].Y < 0f) _normal[p] = -_normal[p];
        }
        _verts = verts.ToArray();
        _polyIndex = index.ToArray();
        _linksFrom = new List<int>?[n];
        bounds = n == 0 ? new Bounds(Vector3.Zero, Vector3.Zero) : new Bounds((lo + hi) * 0.5f, hi - lo);

        // point-location grid
        float extent = 0f;
        for (int p = 0; p < n; p++) extent += MathF.Max(_boundsMax[p].X - _boundsMin[p].X, _boundsMax[p].Y - _boundsMin[p].Y);
        _cellSize = n == 0 ? 1f : Math.Clamp(extent / n, 0.5f, 16f);
        _gridOrigin = n == 0 ? Vector2.Zero : new Vector2(lo.X, lo.Z);
        _gridW = n == 0 ? 1 : Math.Max(1, (int)MathF.Ceiling((hi.X - lo.X) / _cellSize) + 1);
        _gridH = n == 0 ? 1 : Math.Max(1, (int)MathF.Ceiling((hi.Z - lo.Z) / _cellSize) + 1);
        var cells = new List<int>?[_gridW * _gridH];
        for (int p = 0; p < n; p++)
        {
            Cell(_boundsMin[p], out int x0, out int z0);
            Cell(_boundsMax[p], out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    (cells[z * _gridW + x] ??= new List<int>()).Add(p);
        }
        _cells = new int[cells.Length][];
        for (int i = 0; i < cells.Length; i++) _cells[i] = cells[i]?.ToArray() ?? [];

        BuildPortals(out _portalStart, out _portalCount, out _portalTo, out _portalLeft, out _portalRight);
        AllocateSearch(n);
    }

    private void Cell(Vector2 p, out int x, out int z)
    {
        x = Math.Clamp((int)MathF.Floor((p.X - _gridOrigin.X) / _cellSize), 0, _gridW - 1);
        z = Math.Clamp((int)MathF.Floor((p.Y - _gridOrigin.Y) / _cellSize), 0, _gridH - 1);
    }

    private static float SignedAreaXZ(Vector3[] poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector3 u = poly[i], v = poly[(i + 1) % poly.Length];
            a += u.X * v.Z - v.X * u.Z;
        }
        return a * 0.5f;
    }

    internal static float Cross2(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    internal Vector3 Vert(int poly, int i) => _verts[_polyIndex[_polyStart[poly] + i]];

    // ---- adjacency ---------------------------------------------------------------------------

    private void BuildPortals(out int[] start, out int[] count, out int[] to, out Vector3[] left, out Vector3[] right)
    {
        int n = polygonCount;
        // edges bucketed by the grid cells their bounds cover
        var buckets = new Dictionary<int, List<(int poly, int edge)>>();
        for (int p = 0; p < n; p++)
            for (int e = 0; e < _polyCount[p]; e++)
            {
                Vector3 a = Vert(p, e), b = Vert(p, (e + 1) % _polyCount[p]);
                Cell(new Vector2(MathF.Min(a.X, b.X) - EdgeTolerance, MathF.Min(a.Z, b.Z) - EdgeTolerance), out int x0, out int z0);
                Cell(new Vector2(MathF.Max(a.X, b.X) + EdgeTolerance, MathF.Max(a.Z, b.Z) + EdgeTolerance), out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int key = z * _gridW + x;
                        if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = new();
                        list.Add((p, e));
                    }
            }
        var seen = new HashSet<(int, int, int, int)>();
        var perPoly = new List<(int to, Vector3 a, Vector3 b)>[n];
        for (int p = 0; p < n; p++) perPoly[p] = new();
        foreach (var list in buckets.Values)
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var (p, e) = list[i];
                    var (q, f) = list[j];
                    if (p == q) continue;
                    var key = p < q ? (p, e, q, f) : (q, f, p, e);
                    if (!seen.Add(key)) continue;
                    if (!Overlap(Vert(p, e), Vert(p, (e + 1) % _polyCount[p]), Vert(q, f), Vert(q, (f + 1) % _polyCount[q]),
                            out Vector3 s0, out Vector3 s1)) continue;
                    perPoly[p].Add((q, s0, s1));
                    perPoly[q].Add((p, s0, s1));
                }
        start = new int[n];
        count = new int[n];
        int total = 0;
        for (int p = 0; p < n; p++) total += perPoly[p].Count;
        to = new int[total];
        left = new Vector3[total];
        right = new Vector3[total];
        int k = 0;
        for (int p = 0; p < n; p++)
        {
            start[p] = k;
            count[p] = perPoly[p].Count;
            foreach (var (q, a, b) in perPoly[p])
            {
                // seen from inside p looking out through the portal: left is counter-clockwise of the way out
                Vector3 mid = (a + b) * 0.5f, c = _centroid[p];
                float side = Cross2(mid.X - c.X, mid.Z - c.Z, a.X - mid.X, a.Z - mid.Z);
                to[k] = q;
                left[k] = side > 0f ? a : b;
                right[k] = side > 0f ? b : a;
                k++;
            }
        }
    }

    /// <summary>Whether two edges lie on one line (in plan, within the tolerance) and overlap with a length; the shared part in s0..s1.</summary>
    private static bool Overlap(Vector3 a1, Vector3 b1, Vector3 a2, Vector3 b2, out Vector3 s0, out Vector3 s1)
    {
        s0 = s1 = default;
        float dx = b1.X - a1.X, dz = b1.Z - a1.Z;
        float len2 = dx * dx + dz * dz;
        if (len2 < 1e-8f) return false;
        float len = MathF.Sqrt(len2);
        float off1 = Cross2(dx, dz, a2.X - a1.X, a2.Z - a1.Z) / len;
        float off2 = Cross2(dx, dz, b2.X - a1.X, b2.Z - a1.Z) / len;
        if (MathF.Abs(off1) > EdgeTolerance || MathF.Abs(off2) > EdgeTolerance) return false;
        float t2a = ((a2.X - a1.X) * dx + (a2.Z - a1.Z) * dz) / len2;
        float t2b = ((b2.X - a1.X) * dx + (b2.Z - a1.Z) * dz) / len2;
        float t0 = MathF.Max(0f, MathF.Min(t2a, t2b)), t1 = MathF.Min(1f, MathF.Max(t2a, t2b));
        if ((t1 - t0) * len < EdgeTolerance) return false;
        s0 = Vector3.Lerp(a1, b1, t0);
        s1 = Vector3.Lerp(a1, b1, t1);
        // the heights of the other edge at the same points
        float span = t2b - t2a;
        float y0 = a2.Y + (b2.Y - a2.Y) * ((t0 - t2a) / span);
        float y1 = a2.Y + (b2.Y - a2.Y) * ((t1 - t2a) / span);
        return MathF.Abs(y0 - s0.Y) <= StepHeight && MathF.Abs(y1 - s1.Y) <= StepHeight;
    }

    // ---- links ------------------------------------------------------------------------------

    /// <summary>Adds a one-way link from <paramref name="start"/> to <paramref name="end"/>; answers its number, or -1 when an end lies off the mesh.</summary>
    public int AddLink(OffMeshLinkType type, Vector3 start, Vector3 end, int area = 0, OffMeshLink? owner = null, float maxSnap = 1f)
    {
        int sp = FindNearestPoly(start, maxSnap, NavMesh.AllAreas, out Vector3 s);
        int ep = FindNearestPoly(end, maxSnap, NavMesh.AllAreas, out Vector3 e);
        if (sp < 0 || ep < 0) return -1;
        int id = _links.Count;
        _links.Add(new Link { type = type, start = s, end = e, area = area, owner = owner, startPoly = sp, endPoly = ep, active = true });
        (_linksFrom[sp] ??= new List<int>()).Add(id);
        return id;
    }

    /// <summary>Moves link <paramref name="id"/> to new ends (its number kept); false, with the link taken out, when an end lies off the mesh.</summary>
    public bool MoveLink(int id, Vector3 start, Vector3 end, int area, float maxSnap = 1f)
    {
        if (id < 0 || id >= _links.Count) return false;
        Link l = _links[id];
        if (l.active) _linksFrom[l.startPoly]?.Remove(id);
        int sp = FindNearestPoly(start, maxSnap, NavMesh.AllAreas, out Vector3 s);
        int ep = FindNearestPoly(end, maxSnap, NavMesh.AllAreas, out Vector3 e);
        l.active = sp >= 0 && ep >= 0;
        l.area = area;
        if (l.active)
        {
            l.start = s;
            l.end = e;
            l.startPoly = sp;
            l.endPoly = ep;
            (_linksFrom[sp] ??= new List<int>()).Add(id);
        }
        _links[id] = l;
        return l.active;
    }

    /// <summary>Takes a link out of the mesh; its number is not reused.</summary>
    public void RemoveLink(int id)
    {
        if (id < 0 || id >= _links.Count || !_links[id].active) return;
        Link l = _links[id];
        l.active = false;
        _links[id] = l;
        _linksFrom[l.startPoly]?.Remove(id);
    }

    internal OffMeshLinkData LinkData(int id)
    {
        Link l = _links[id];
        return new OffMeshLinkData { valid = true, activated = l.active, linkType = l.type, startPos = l.start, endPos = l.end, offMeshLink = l.owner };
    }

    // ---- point queries ----------------------------------------------------------------------

    /// <summary>Whether the plan position (x, z) lies inside the polygon (edges included).</summary>
    internal bool ContainsXZ(int poly, float x, float z)
    {
        if (x < _boundsMin[poly].X - 1e-4f || x > _boundsMax[poly].X + 1e-4f || z < _boundsMin[poly].Y - 1e-4f || z > _boundsMax[poly].Y + 1e-4f)
            return false;
        int c = _polyCount[poly];
        for (int i = 0; i < c; i++)
        {
            Vector3 a = Vert(poly, i), b = Vert(poly, (i + 1) % c);
            if (Cross2(b.X - a.X, b.Z - a.Z, x - a.X, z - a.Z) < -1e-4f) return false;
        }
        return true;
    }

    /// <summary>The surface height of the polygon at (x, z), from the triangle fan of its corners.</summary>
    internal float HeightAt(int poly, float x, float z)
    {
        int c = _polyCount[poly];
        Vector3 a = Vert(poly, 0);
        for (int i = 1; i < c - 1; i++)
        {
            Vector3 b = Vert(poly, i), d = Vert(poly, i + 1);
            float det = Cross2(b.X - a.X, b.Z - a.Z, d.X - a.X, d.Z - a.Z);
            if (MathF.Abs(det) < 1e-10f) continue;
            float u = Cross2(x - a.X, z - a.Z, d.X - a.X, d.Z - a.Z) / det;
            float v = Cross2(b.X - a.X, b.Z - a.Z, x - a.X, z - a.Z) / det;
            if (u >= -1e-4f && v >= -1e-4f && u + v <= 1f + 1e-4f) return a.Y + u * (b.Y - a.Y) + v * (d.Y - a.Y);
        }
        // outside every fan triangle (only by rounding): the plane through the polygon
        Vector3 n = _normal[poly];
        return n.Y > 1e-6f ? a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y : a.Y;
    }

    /// <summary>The point of the polygon nearest to <paramref name="p"/>.</summary>
    internal Vector3 ClosestPoint(int poly, Vector3 p)
    {
        if (ContainsXZ(poly, p.X, p.Z)) return new Vector3(p.X, HeightAt(poly, p.X, p.Z), p.Z);
        int c = _polyCount[poly];
        Vector3 best = Vert(poly, 0);
        float bestD = float.MaxValue;
        for (int i = 0; i < c; i++)
        {
            Vector3 q = ClosestOnSegment(Vert(poly, i), Vert(poly, (i + 1) % c), p);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    internal static bool InMask(int area, int mask) => area is >= 0 and < 32 ? (mask & (1 << area)) != 0 : mask == NavMesh.AllAreas;

    /// <summary>The polygon nearest to <paramref name="p"/> within <paramref name="maxDistance"/> among the areas of the mask; -1 when none.</summary>
    public int FindNearestPoly(Vector3 p, float maxDistance, int areaMask, out Vector3 nearest)
    {
        nearest = p;
        if (polygonCount == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        int best = -1;
        float bestD = maxDistance * maxDistance;
        if (!float.IsFinite(maxDistance) || maxDistance > _cellSize * 64f)
        {
            for (int poly = 0; poly < polygonCount; poly++) Consider(poly, p, areaMask, ref best, ref bestD, ref nearest);
            return best;
        }
        Cell(new Vector2(p.X - maxDistance, p.Z - maxDistance), out int x0, out int z0);
        Cell(new Vector2(p.X + maxDistance, p.Z + maxDistance), out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                foreach (int poly in _cells[z * _gridW + x])
                    Consider(poly, p, areaMask, ref best, ref bestD, ref nearest);
        return best;
    }

    private void Consider(int poly, Vector3 p, int areaMask, ref int best, ref float bestD, ref Vector3 nearest)
    {
        if (!InMask(_polyArea[poly], areaMask)) return;
        Vector3 q = ClosestPoint(poly, p);
        float d = Vector3.DistanceSquared(q, p);
        if (d <= bestD && (best < 0 || d < bestD)) { bestD = d; best = poly; nearest = q; }
    }

    /// <summary>
    /// The polygon under the plan position of <paramref name="p"/> whose surface is nearest in height, looking at
    /// <paramref name="hint"/> and its neighbours first; -1 when no polygon lies under it.
    /// </summary>
    internal int Locate(Vector3 p, int hint, float maxHeight = 2f)
    {
        if (hint >= 0 && hint < polygonCount)
        {
            if (ContainsXZ(hint, p.X, p.Z) && MathF.Abs(HeightAt(hint, p.X, p.Z) - p.Y) <= maxHeight) return hint;
            int best = -1;
            float bestDy = maxHeight;
            for (int k = _portalStart[hint], e = k + _portalCount[hint]; k < e; k++)
            {
                int q = _portalTo[k];
                if (!ContainsXZ(q, p.X, p.Z)) continue;
                float dy = MathF.Abs(HeightAt(q, p.X, p.Z) - p.Y);
                if (dy <= bestDy) { bestDy = dy; best = q; }
            }
            if (best >= 0) return best;
        }
        Cell(new Vector2(p.X, p.Z), out int cx, out int cz);
        int found = -1;
        float foundDy = maxHeight;
        foreach (int poly in _cells[cz * _gridW + cx])
        {
            if (!ContainsXZ(poly, p.X, p.Z)) continue;
            float dy = MathF.Abs(HeightAt(poly, p.X, p.Z) - p.Y);
            if (dy <= foundDy) { foundDy = dy; found = poly; }
        }
        return found;
    }

    /// <summary>The area number of a polygon.</summary>
    public int GetArea(int poly) => _polyArea[poly];

    /// <summary>The corners of a polygon (for drawing).</summary>
    public int GetPolygon(int poly, Vector3[] corners)
    {
        int c = Math.Min(_polyCount[poly], corners.Length);
        for (int i = 0; i < c; i++) corners[i] = Vert(poly, i);
        return c;
    }

    /// <summary>Link <paramref name="id"/>: its kind, ends and whether it is still in the mesh.</summary>
    public OffMeshLinkData GetLink(int id) => LinkData(id);
}
