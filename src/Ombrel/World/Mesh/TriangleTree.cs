using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Ombrel.Mesh;

using Mesh = Engine.Rendering.Mesh;

/// <summary>
/// An octree over the triangles of a mesh collider's mesh, in the mesh's local space: which triangles lie near a
/// point. Nodes split down to leaves of half-size at most 1; a triangle is stored in every leaf its box overlaps.
/// </summary>
public class TriangleTree
{
    /// <summary>A box of the tree: eight children or, for a leaf, the triangles whose boxes overlap it.</summary>
    public struct Node
    {
        public const int LEFT_TOP_FRONT = 0;
        public const int RIGHT_TOP_FRONT = 1;
        public const int LEFT_TOP_BACK = 2;
        public const int RIGHT_TOP_BACK = 3;
        public const int LEFT_BOTTOM_FRONT = 4;
        public const int RIGHT_BOTTOM_FRONT = 5;
        public const int LEFT_BOTTOM_BACK = 6;
        public const int RIGHT_BOTTOM_BACK = 7;

        public Vector3 Center;
        /// <summary>Half the box's size per axis.</summary>
        public Vector3 Extents;
        public Node[]? Children;
        /// <summary>Indices into the tree's <see cref="TriangleTree.Triangles"/>.</summary>
        public int[] Triangles;

        public readonly Vector3 Min => Center - Extents;
        public readonly Vector3 Max => Center + Extents;

        public void Init(Vector3 center, Vector3 extents)
        {
            Center = center;
            Extents = extents;
            Triangles = [];
            Children = null;
        }

        public static void Insert(ref Node n, Triangle[] ts, int t)
        {
            // Every node an insertion reaches that is larger than a leaf gets its children first.
            if (n.Extents.X * 0.5f > 0.5f && n.Children is null) Split(ref n);
            if (!IntersectsTriangle(ref n, ref ts[t])) return;
            if (n.Children is not null)
            {
                for (int i = 0; i < 8; i++) Insert(ref n.Children[i], ts, t);
                return;
            }
            int[] grown = new int[n.Triangles.Length + 1];
            Array.Copy(n.Triangles, grown, n.Triangles.Length);
            grown[^1] = t;
            n.Triangles = grown;
        }

        public static void Split(ref Node node)
        {
            Vector3 h = node.Extents * 0.5f;
            Vector3 c = node.Center;
            node.Children = new Node[8];
            node.Children[LEFT_TOP_FRONT].Init(c + new Vector3(-h.X, h.Y, h.Z), h);
            node.Children[RIGHT_TOP_FRONT].Init(c + new Vector3(h.X, h.Y, h.Z), h);
            node.Children[LEFT_TOP_BACK].Init(c + new Vector3(-h.X, h.Y, -h.Z), h);
            node.Children[RIGHT_TOP_BACK].Init(c + new Vector3(h.X, h.Y, -h.Z), h);
            node.Children[LEFT_BOTTOM_FRONT].Init(c + new Vector3(-h.X, -h.Y, h.Z), h);
            node.Children[RIGHT_BOTTOM_FRONT].Init(c + new Vector3(h.X, -h.Y, h.Z), h);
            node.Children[LEFT_BOTTOM_BACK].Init(c + new Vector3(-h.X, -h.Y, -h.Z), h);
            node.Children[RIGHT_BOTTOM_BACK].Init(c + new Vector3(h.X, -h.Y, -h.Z), h);
        }

        public static void FindClosestNodes(ref Node n, Vector3 p, float r, List<Node> result)
        {
            if (!IntersectsSphere(ref n, p, r)) return;
            if (n.Triangles.Length > 0) result.Add(n);
            if (n.Children is null) return;
            for (int i = 0; i < 8; i++) FindClosestNodes(ref n.Children[i], p, r, result);
        }

        public static void FindClosestTriangles(ref Node n, Vector3 p, float r, HashSet<int> result)
        {
            if (!IntersectsSphere(ref n, p, r)) return;
            foreach (int t in n.Triangles) result.Add(t);
            if (n.Children is null) return;
            for (int i = 0; i < 8; i++) FindClosestTriangles(ref n.Children[i], p, r, result);
        }

        /// <summary>The boxes overlap; touching faces count.</summary>
        public static bool IntersectsTriangle(ref Node n, ref Triangle t)
        {
            Vector3 nMin = n.Min, nMax = n.Max, tMin = t.Min, tMax = t.Max;
            return nMin.X <= tMax.X && nMax.X >= tMin.X
                && nMin.Y <= tMax.Y && nMax.Y >= tMin.Y
                && nMin.Z <= tMax.Z && nMax.Z >= tMin.Z;
        }

        public static bool IntersectsSphere(ref Node node, Vector3 p, float radius)
        {
            Vector3 q = clampVector(p, node.Min, node.Max);
            return (p - q).LengthSquared() <= radius * radius;
        }

        public static Vector3 clampVector(Vector3 value, Vector3 min, Vector3 max) => Vector3.Clamp(value, min, max);
    }

    /// <summary>Three vertex indices and the box round the triangle.</summary>
    public struct Triangle
    {
        public int Index0;
        public int Index1;
        public int Index2;
        public Vector3 Center;
        public Vector3 Extents;

        public readonly Vector3 Min => Center - Extents;
        public readonly Vector3 Max => Center + Extents;
    }

    public Node Root;
    public int TriangleCount;
    public int VertexCount;
    public Vector3[] Vertices = [];
    public Triangle[] Triangles = [];
    /// <summary>Half-size of the root cube.</summary>
    public float Size = float.MinValue;

    /// <summary>Builds the tree over the collider's mesh.</summary>
    public TriangleTree(MeshCollider mc) : this(mc.sharedMesh, mc.bounds.extents)
    {
    }

    /// <summary>Builds the tree over a mesh whose world bounds have the given half-size.</summary>
    public TriangleTree(Mesh? mesh, Vector3 worldExtents)
    {
        Vertices = mesh?.vertices ?? [];
        VertexCount = Vertices.Length;
        int[] indices = mesh?.triangles ?? [];
        TriangleCount = indices.Length / 3;
        Triangles = new Triangle[TriangleCount];

        Size = MathF.Max(Size, MathF.Ceiling(2f * worldExtents.X));
        Size = MathF.Max(Size, MathF.Ceiling(2f * worldExtents.Y));
        Size = MathF.Max(Size, MathF.Ceiling(2f * worldExtents.Z));
        // The root stands on the mesh's local origin and holds local vertices: it must reach every one of them,
        // also when the object is scaled down or its vertices lie off the pivot.
        float reach = 0f;
        foreach (Vector3 v in Vertices) reach = MathF.Max(reach, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))));
        if (float.IsFinite(reach)) Size = MathF.Max(Size, MathF.Ceiling(reach));
        Root.Init(Vector3.Zero, new Vector3(Size, Size, Size));

        Span<Vector3> corners = stackalloc Vector3[3];
        for (int i = 0; i < TriangleCount; i++)
        {
            var t = new Triangle { Index0 = indices[3 * i], Index1 = indices[3 * i + 1], Index2 = indices[3 * i + 2] };
            if ((uint)t.Index0 >= (uint)VertexCount || (uint)t.Index1 >= (uint)VertexCount || (uint)t.Index2 >= (uint)VertexCount) continue;
            corners[0] = Vertices[t.Index0];
            corners[1] = Vertices[t.Index1];
            corners[2] = Vertices[t.Index2];
            FromPoints(corners, out t.Center, out t.Extents);
            Triangles[i] = t;
            Node.Insert(ref Root, Triangles, i);
        }
    }

    public void GetTrianglePoints(int n, out Vector3 p0, out Vector3 p1, out Vector3 p2)
    {
        ref Triangle t = ref Triangles[n];
        p0 = Vertices[t.Index0];
        p1 = Vertices[t.Index1];
        p2 = Vertices[t.Index2];
    }

    public Vector3[] GetTrianglePoints(int n)
    {
        GetTrianglePoints(n, out Vector3 a, out Vector3 b, out Vector3 c);
        return [a, b, c];
    }

    /// <summary>The centre and half-size of the axis-aligned box round the points.</summary>
    public static void FromPoints(ReadOnlySpan<Vector3> points, out Vector3 center, out Vector3 extents)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }

    /// <summary>Every node that meets the ball and holds at least one triangle.</summary>
    public List<Node> FindClosestNodes(Vector3 p, float r)
    {
        var result = new List<Node>();
        Node.FindClosestNodes(ref Root, p, r, result);
        return result;
    }

    /// <summary>The triangles of all nodes that meet the ball.</summary>
    public HashSet<int> FindClosestTriangles(Vector3 p, float r)
    {
        var result = new HashSet<int>();
        Node.FindClosestTriangles(ref Root, p, r, result);
        return result;
    }

    /// <summary>As <see cref="FindClosestTriangles(Vector3, float)"/> into the caller's set (emptied first).</summary>
    public void FindClosestTriangles(Vector3 p, float r, HashSet<int> result)
    {
        result.Clear();
        Node.FindClosestTriangles(ref Root, p, r, result);
    }

    /// <summary>Debug drawing of the whole tree, in the mesh's local coordinates.</summary>
    public void DrawDebug() => DrawDebug(ref Root);

    /// <summary>The node as a white wire cube, its triangles in green, then its children.</summary>
    public void DrawDebug(ref Node node)
    {
        DebugDraw.WireCube(node.Center, node.Extents * 2f, Color.white);
        foreach (int t in node.Triangles)
        {
            GetTrianglePoints(t, out Vector3 a, out Vector3 b, out Vector3 c);
            DebugDraw.Line(a, b, Color.green);
            DebugDraw.Line(b, c, Color.green);
            DebugDraw.Line(c, a, Color.green);
        }
        if (node.Children is null) return;
        for (int i = 0; i < 8; i++) DrawDebug(ref node.Children[i]);
    }
}
