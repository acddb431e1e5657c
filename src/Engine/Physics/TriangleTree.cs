/*
 * Sorts triangles into nested bounding boxes so that a box or ray query can skip whole groups.
 * Build measures each triangle's box and centroid, then BuildNode splits ranges of _order
 * recursively; both queries walk the resulting nodes with a small stack and return positions in
 * the triangle list given to Build. Those are candidates picked by box, so the caller still has to
 * test the triangles themselves. Vertices are not kept, so moving them calls for another Build
 * before the next query.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Bounding-volume tree over the world triangles of a mesh collider, so that casts and overlaps test only
/// the triangles near them. Rebuilt when the mesh or its transform changes.
/// </summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private Vector3[] _min = [], _max = [];
    /// <summary>
    /// A leaf has _right of -1 and owns _order from _start to _start + _count; an inner node has
    /// _count 0 and its left child at the next index.
    /// </summary>
    private int[] _right = [], _start = [], _count = [];
    private int[] _order = [];
    private Vector3[] _triMin = [], _triMax = [], _centroid = [];
    private int _nodes;

    public void Build(Vector3[] verts, int[] tris, int triCount)
    {
        if (_order.Length < triCount)
        {
            _order = new int[triCount];
            _triMin = new Vector3[triCount];
            _triMax = new Vector3[triCount];
            _centroid = new Vector3[triCount];
            // Splits never leave a side empty, so n triangles give at most n leaves and 2n - 1
            // nodes; 10 triangles need at most 19 of the 20 slots.
            int cap = Math.Max(1, 2 * triCount);
            _min = new Vector3[cap];
            _max = new Vector3[cap];
            _right = new int[cap];
            _start = new int[cap];
            _count = new int[cap];
        }
        for (int i = 0; i < triCount; i++)
        {
            Vector3 a = verts[tris[3 * i]], b = verts[tris[3 * i + 1]], c = verts[tris[3 * i + 2]];
            _triMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            _triMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            _centroid[i] = (a + b + c) / 3f;
            _order[i] = i;
        }
        _nodes = 0;
        if (triCount > 0) BuildNode(0, triCount);
    }

    private int BuildNode(int start, int count)
    {
        int node = _nodes++;
        Vector3 mn = new(float.PositiveInfinity), mx = new(float.NegativeInfinity);
        Vector3 cmn = mn, cmx = mx;
        for (int i = start; i < start + count; i++)
        {
            int t = _order[i];
            mn = Vector3.Min(mn, _triMin[t]);
            mx = Vector3.Max(mx, _triMax[t]);
            cmn = Vector3.Min(cmn, _centroid[t]);
            cmx = Vector3.Max(cmx, _centroid[t]);
        }
        _min[node] = mn;
        _max[node] = mx;
        _start[node] = start;
        _count[node] = count;
        _right[node] = -1;
        if (count <= LeafSize) return node;

        Vector3 ext = cmx - cmn;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float split = 0.5f * (cmn[axis] + cmx[axis]);
        int mid = start;
        for (int i = start; i < start + count; i++)
            if (_centroid[_order[i]][axis] < split) { (_order[i], _order[mid]) = (_order[mid], _order[i]); mid++; }
        // Halving keeps both sides non-empty, so the recursion ends: five identical triangles
        // split into 2 and 3.
        if (mid == start || mid == start + count) mid = start + count / 2; // all centroids equal on that axis
        _count[node] = 0;
        // The left side must be built first: its root then takes index node + 1, where the queries
        // look for it without a stored link.
        BuildNode(start, mid - start);
        _right[node] = BuildNode(mid, start + count - mid);
        return node;
    }

    /// <summary>Triangles whose boxes overlap the query box.</summary>
    public void Query(Vector3 qmin, Vector3 qmax, List<int> into)
    {
        into.Clear();
        if (_nodes == 0) return;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int n = stack[--sp];
            if (!Overlaps(_min[n], _max[n], qmin, qmax)) continue;
            if (_right[n] < 0)
            {
                for (int i = _start[n]; i < _start[n] + _count[n]; i++)
                {
                    int t = _order[i];
                    if (Overlaps(_triMin[t], _triMax[t], qmin, qmax)) into.Add(t);
                }
                continue;
            }
            // Without room for two more entries the whole subtree is reported unfiltered, so the
            // result may hold extra triangles but loses none.
            if (sp + 2 > stack.Length) { AddAll(n, into); continue; }
            stack[sp++] = n + 1;
            stack[sp++] = _right[n];
        }
    }

    /// <summary>Triangles whose boxes the ray meets within tMax.</summary>
    public void QueryRay(Vector3 o, Vector3 d, float tMax, List<int> into)
    {
        into.Clear();
        if (_nodes == 0) return;
        Vector3 inv = new(1f / d.X, 1f / d.Y, 1f / d.Z);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int n = stack[--sp];
            if (!Geometry.RayAabb(o, inv, _min[n], _max[n], tMax)) continue;
            if (_right[n] < 0)
            {
                for (int i = _start[n]; i < _start[n] + _count[n]; i++)
                {
                    int t = _order[i];
                    if (Geometry.RayAabb(o, inv, _triMin[t], _triMax[t], tMax)) into.Add(t);
                }
                continue;
            }
            if (sp + 2 > stack.Length) { AddAll(n, into); continue; }
            stack[sp++] = n + 1;
            stack[sp++] = _right[n];
        }
    }

    private void AddAll(int node, List<int> into)
    {
        for (int i = _start[node], end = EndOf(node); i < end; i++) into.Add(_order[i]);
    }

    /// <summary>
    /// An inner node's _count is 0, so the end of its range is read from its rightmost leaf; a
    /// subtree's triangles lie side by side in _order.
    /// </summary>
    private int EndOf(int node)
    {
        while (_right[node] >= 0) node = _right[node];
        return _start[node] + _count[node];
    }

    /// <summary>
    /// Touching boxes count as overlapping, so an axis-aligned flat triangle, whose box has no
    /// thickness, can still be found.
    /// </summary>
    private static bool Overlaps(Vector3 amin, Vector3 amax, Vector3 bmin, Vector3 bmax)
        => amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
}
