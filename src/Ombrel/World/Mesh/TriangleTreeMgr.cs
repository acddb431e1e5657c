using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Ombrel.Mesh;

using Mesh = Engine.Rendering.Mesh;

/// <summary>
/// Answers the closest point of its object's mesh to a point within a body radius, from a triangle octree built
/// once per mesh and shared by every object that uses that mesh. The object carries a mesh filter and a mesh
/// collider; the tree is built from the collider's mesh and kept under that mesh's instance number.
/// </summary>
public class TriangleTreeMgr : Behaviour
{
    /// <summary>The trees of all meshes met so far, for the whole run.</summary>
    public static readonly Dictionary<int, TriangleTree> triangleTrees = new();

    public int meshId;
    public Mesh? sharedMesh;
    public Color color = new(153f / 256f, 217f / 256f, 245f / 255f, 1f);

    private bool _hasKey;
    private readonly HashSet<int> _candidates = new();

    /// <summary>The tree this object answers from, or null before it has started.</summary>
    public TriangleTree? Tree => _hasKey ? triangleTrees.GetValueOrDefault(meshId) : null;

    public override void Start()
    {
        sharedMesh = GetComponent<MeshFilter>()?.sharedMesh;
        if (sharedMesh is null)
        {
            Debug.Log("[TavoMesh] No MeshFilter.sharedMesh object found");
            enabled = false;
            return;
        }
        MeshCollider? mc = GetComponent<MeshCollider>();
        // The tree is keyed by the mesh it is built from, so objects whose colliders use other meshes than their
        // filters never share a wrong tree.
        Mesh treeMesh = mc?.sharedMesh ?? sharedMesh;
        meshId = treeMesh.GetInstanceID();
        _hasKey = true;
        if (triangleTrees.ContainsKey(meshId)) return;
        if (mc is null)
            Debug.LogWarning($"[TavoMesh] {name} has no MeshCollider; the tree is built from its MeshFilter's mesh");
        Vector3 extents = mc is not null ? mc.bounds.extents : Vector3.Abs(sharedMesh.bounds.extents * transform.lossyScale);
        triangleTrees[meshId] = new TriangleTree(treeMesh, extents);
    }

    /// <summary>The closest point of the mesh to <paramref name="to"/> among the triangles within
    /// <paramref name="bodyRadius"/>, or the zero vector when there is none.</summary>
    public Vector3 ClosestPointOn(Vector3 to, float bodyRadius, bool displayDebugInfo, bool displayExtendedDebugInfo)
        => TryClosestPointOn(to, bodyRadius, displayDebugInfo, out Vector3 p) ? p : Vector3.Zero;

    /// <summary>
    /// As <see cref="ClosestPointOn"/>, with the answer's presence apart from its value (a contact at the world
    /// origin is a contact). The radius is taken into the mesh's local space with the object's scale.
    /// </summary>
    public bool TryClosestPointOn(Vector3 to, float bodyRadius, bool displayDebugInfo, out Vector3 closest)
    {
        closest = Vector3.Zero;
        if (!_hasKey || !triangleTrees.TryGetValue(meshId, out TriangleTree? tree)) return false;
        Vector3 local = transform.InverseTransformPoint(to);
        Vector3 scale = Vector3.Abs(transform.lossyScale);
        float smallest = MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z));
        float localRadius = smallest > 1e-6f ? bodyRadius / smallest : bodyRadius;
        tree.FindClosestTriangles(local, localRadius, _candidates);
        if (_candidates.Count == 0) return false;

        float best = float.MaxValue;
        Vector3 A = default, B = default, C = default;
        foreach (int t in _candidates)
        {
            tree.GetTrianglePoints(t, out Vector3 a, out Vector3 b, out Vector3 c);
            Vector3 wa = transform.TransformPoint(a), wb = transform.TransformPoint(b), wc = transform.TransformPoint(c);
            if (displayDebugInfo)
            {
                DebugDraw.Line(wa, wb, color);
                DebugDraw.Line(wb, wc, color);
                DebugDraw.Line(wc, wa, color);
            }
            ClosestPointOnTriangleToPoint(a, b, c, local, out Vector3 lp);
            Vector3 p = transform.TransformPoint(lp);
            float d = Vector3.Distance(p, to);
            if (d < best)
            {
                closest = p;
                best = d;
                A = wa;
                B = wb;
                C = wc;
            }
        }

        Vector3 n = Vector3.Cross(B - A, C - A);
        if (n.LengthSquared() > 1e-20f)
        {
            n = Vector3.Normalize(n);
            Vector3 pt = to - n * Vector3.Dot(to - A, n);
            if (displayDebugInfo)
            {
                DebugDraw.Line(A, B, Color.yellow);
                DebugDraw.Line(B, C, Color.yellow);
                DebugDraw.Line(C, A, Color.yellow);
            }
            if (PointLiesInTriangle(pt, A, B, C)) closest = pt;
        }
        return true;
    }

    /// <summary>The closest point of triangle (a, b, c) to p, by the triangle's vertex, edge and face regions.</summary>
    private static void ClosestPointOnTriangleToPoint(Vector3 vertex1, Vector3 vertex2, Vector3 vertex3, Vector3 point, out Vector3 result)
    {
        Vector3 a = vertex1, b = vertex2, c = vertex3, p = point;
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { result = a; return; }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { result = b; return; }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) { result = a + ab * (d1 / (d1 - d3)); return; }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { result = c; return; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) { result = a + ac * (d2 / (d2 - d6)); return; }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) { result = b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))); return; }
        float k = 1f / (va + vb + vc);
        result = a + ab * (vb * k) + ac * (vc * k);
    }

    /// <summary>On an edge counts as inside.</summary>
    private static bool PointLiesInTriangle(Vector3 pt, Vector3 a, Vector3 b, Vector3 c)
        => SameSide(pt, a, b, c) && SameSide(pt, b, a, c) && SameSide(pt, c, a, b);

    private static bool SameSide(Vector3 p1, Vector3 p2, Vector3 a, Vector3 b)
        => Vector3.Dot(Vector3.Cross(b - a, p1 - a), Vector3.Cross(b - a, p2 - a)) >= 0f;
}
