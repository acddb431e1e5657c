using System.Numerics;
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>
/// Collects the polygons and links of a navigation mesh: polygons authored as data (convex, corners in either
/// winding), rectangles, the walkable tops of box floors, and links between two points. Polygons that touch
/// along an edge, or along part of one, are joined; nothing is shrunk by an agent radius, so the authored
/// outlines are walked as they are.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly List<Vector3[]> _polygons = new();
    private readonly List<int> _areas = new();
    private readonly List<(OffMeshLinkType type, Vector3 start, Vector3 end, int area)> _links = new();

    public int polygonCount => _polygons.Count;

    /// <summary>Adds a convex polygon of three or more corners; a polygon with fewer, or not convex in plan, is refused with a log line.</summary>
    public bool AddPolygon(int area, params Vector3[] corners)
    {
        if (corners is null || corners.Length < 3)
        {
            Debug.LogWarning("NavMeshBuilder: a polygon needs at least three corners");
            return false;
        }
        if (!IsConvexXZ(corners))
        {
            Debug.LogWarning("NavMeshBuilder: a polygon must be convex and not flat in plan");
            return false;
        }
        _polygons.Add((Vector3[])corners.Clone());
        _areas.Add(area);
        return true;
    }

    public bool AddPolygon(params Vector3[] corners) => AddPolygon(0, corners);

    /// <summary>Adds the level rectangle x0..x1, z0..z1 at height <paramref name="y"/>.</summary>
    public bool AddRect(float x0, float z0, float x1, float z1, float y = 0f, int area = 0) =>
        AddPolygon(area, new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1));

    /// <summary>
    /// Adds the rectangle x0..x1, z0..z1 as cells of about <paramref name="cell"/> units, skipping the cells for which
    /// <paramref name="blocked"/> answers true (given the cell's centre).
    /// </summary>
    public int AddGrid(float x0, float z0, float x1, float z1, float cell, float y = 0f, int area = 0, Func<Vector3, bool>? blocked = null)
    {
        int nx = Math.Max(1, (int)MathF.Round((x1 - x0) / cell)), nz = Math.Max(1, (int)MathF.Round((z1 - z0) / cell));
        float cx = (x1 - x0) / nx, cz = (z1 - z0) / nz;
        int added = 0;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float ax = x0 + i * cx, az = z0 + j * cz;
                if (blocked is not null && blocked(new Vector3(ax + cx * 0.5f, y, az + cz * 0.5f))) continue;
                if (AddRect(ax, az, ax + cx, az + cz, y, area)) added++;
            }
        return added;
    }

    /// <summary>Adds the top face of a box collider when it is walkable (no steeper than <paramref name="maxSlope"/> degrees).</summary>
    public bool AddBoxTop(BoxCollider box, int area = 0, float maxSlope = 45f)
    {
        if (!box.IsAlive()) return false;
        Matrix4x4 m = box.transform.localToWorldMatrix;
        Vector3 c = box.center, h = box.size * 0.5f;
        int bestAxis = -1;
        float bestSign = 1f, bestUp = -2f;
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                Vector3 local = Vector3.Zero;
                local[axis] = s;
                Vector3 n = Vector3.TransformNormal(local, m);
                if (n.LengthSquared() < 1e-12f) continue;
                float up = Vector3.Normalize(n).Y;
                if (up > bestUp) { bestUp = up; bestAxis = axis; bestSign = s; }
            }
        if (bestAxis < 0 || bestUp < MathF.Cos(maxSlope * MathF.PI / 180f)) return false;
        int u = (bestAxis + 1) % 3, v = (bestAxis + 2) % 3;
        var corners = new Vector3[4];
        ReadOnlySpan<(float, float)> signs = [(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)];
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = c;
            p[bestAxis] += bestSign * h[bestAxis];
            p[u] += signs[i].Item1 * h[u];
            p[v] += signs[i].Item2 * h[v];
            corners[i] = Vector3.Transform(p, m);
        }
        return AddPolygon(area, corners);
    }

    /// <summary>Adds the walkable tops of all the boxes; answers how many were added.</summary>
    public int AddBoxFloors(IEnumerable<BoxCollider> boxes, int area = 0, float maxSlope = 45f)
    {
        int n = 0;
        foreach (BoxCollider b in boxes) if (AddBoxTop(b, area, maxSlope)) n++;
        return n;
    }

    /// <summary>Adds a link from <paramref name="start"/> to <paramref name="end"/> (and back when <paramref name="bidirectional"/>).</summary>
    public void AddLink(OffMeshLinkType type, Vector3 start, Vector3 end, int area = 0, bool bidirectional = false)
    {
        _links.Add((type, start, end, area));
        if (bidirectional) _links.Add((type, end, start, area));
    }

    /// <summary>Builds the mesh; links whose ends lie more than a unit off every polygon are left out with a log line.</summary>
    public NavMeshData Build()
    {
        var data = new NavMeshData(_polygons.Select(p => (Vector3[])p.Clone()).ToList(), new List<int>(_areas));
        foreach (var (type, start, end, area) in _links)
            if (data.AddLink(type, start, end, area) < 0)
                Debug.LogWarning($"NavMeshBuilder: a link from {start} to {end} does not touch the mesh");
        return data;
    }

    private static bool IsConvexXZ(Vector3[] c)
    {
        int sign = 0;
        float area = 0f;
        for (int i = 0; i < c.Length; i++)
        {
            Vector3 a = c[i], b = c[(i + 1) % c.Length], d = c[(i + 2) % c.Length];
            float cross = NavMeshData.Cross2(b.X - a.X, b.Z - a.Z, d.X - b.X, d.Z - b.Z);
            area += a.X * b.Z - b.X * a.Z;
            if (MathF.Abs(cross) < 1e-7f) continue;
            int s = cross > 0f ? 1 : -1;
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return sign != 0 && MathF.Abs(area) > 1e-6f;
    }
}
