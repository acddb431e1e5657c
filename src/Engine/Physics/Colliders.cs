using System.Numerics;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A box of <see cref="size"/> about <see cref="center"/> in the object's local frame (rotated and scaled with it).</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void BuildShape(WorldShape shape, Matrix4x4 m)
    {
        Axes(m, out Vector3 x, out Vector3 y, out Vector3 z);
        Vector3 half = Vector3.Abs(_size) * 0.5f * AxisScale(m);
        shape.SetBox(Vector3.Transform(_center, m), x, y, z, half);
    }
}

/// <summary>A sphere about <see cref="center"/>; its radius grows with the largest scale of the object.</summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void BuildShape(WorldShape shape, Matrix4x4 m)
    {
        Vector3 s = AxisScale(m);
        Vector3 c = Vector3.Transform(_center, m);
        shape.SetCapsule(c, c, MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>
/// A capsule about <see cref="center"/> along the local axis <see cref="direction"/> (0 x, 1 y, 2 z): total
/// <see cref="height"/> including both rounded ends, never less than the diameter.
/// </summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    /// <summary>The capsule's axis: 0 x, 1 y, 2 z. Other values are refused with a warning.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Debug.LogWarning($"CapsuleCollider.direction must be 0, 1 or 2, not {value} ({name}).");
                return;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShape(WorldShape shape, Matrix4x4 m) => BuildCapsule(shape, m, _center, _radius, _height, _direction);

    internal static void BuildCapsule(WorldShape shape, in Matrix4x4 m, Vector3 center, float radius, float height, int direction)
    {
        Vector3 s = AxisScale(m);
        Axes(m, out Vector3 x, out Vector3 y, out Vector3 z);
        Vector3 axis = direction == 0 ? x : direction == 2 ? z : y;
        float along = direction == 0 ? s.X : direction == 2 ? s.Z : s.Y;
        float across = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        Vector3 c = Vector3.Transform(center, m);
        shape.SetCapsule(c - axis * half, c + axis * half, r);
    }
}

/// <summary>
/// A collider made of a mesh's triangles, or with <see cref="convex"/> of the convex hull of its vertices.
/// Without a mesh of its own it uses the mesh of the object's mesh filter. Triangles are hit by rays from their
/// front side (Cross(b - a, c - a)) unless <see cref="Physics.queriesHitBackfaces"/>.
/// </summary>
public class MeshCollider : Collider
{
    private bool _convex;
    private Mesh? _mesh;
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    [NonSerialized] private int _sourceVersion;
    [NonSerialized] private Mesh? _seenMesh;
    [NonSerialized] private int _seenMeshVersion = -1;
    [NonSerialized] private int[] _meshTriangles = [];
    [NonSerialized] private int _builtVersion = -1;
    [NonSerialized] private ConvexHull? _hull;
    [NonSerialized] private int _hullVersion = -1;

    /// <summary>Use the convex hull of the vertices (solid) instead of the triangles (a surface).</summary>
    public bool convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    /// <summary>The mesh whose triangles make the collider (read from the object's mesh filter when not set).</summary>
    public Mesh? sharedMesh
    {
        get
        {
            if (_mesh.IsAlive()) return _mesh;
            if (_vertices.Length > 0 || _gameObject is null || IsDestroyed) return null;
            return _gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        }
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Sets triangle data directly (vertices in the object's local frame, three indices per triangle) in place of a mesh.</summary>
    internal void SetTriangles(Vector3[]? vertices, int[]? triangles)
    {
        _mesh = null;
        _vertices = vertices ?? [];
        _triangles = triangles ?? [];
        _sourceVersion++;
        ShapeChanged();
    }

    internal override bool HasOutsideSource => true;

    internal override bool SourceChanged()
    {
        GetData(out _, out _, out int version);
        return version != _builtVersion;
    }

    internal override void BuildShape(WorldShape shape, Matrix4x4 m)
    {
        GetData(out ReadOnlySpan<Vector3> verts, out ReadOnlySpan<int> tris, out int version);
        _builtVersion = version;
        if (verts.Length == 0 || tris.Length < 3)
        {
            shape.SetNone(m.Translation);
            return;
        }
        if (_convex)
        {
            if (_hullVersion != version)
            {
                _hullVersion = version;
                _hull = ConvexHull.TryBuild(verts, out ConvexHull hull) ? hull : null;
            }
            if (_hull is not null)
            {
                shape.SetConvex(_hull.Vertices, _hull.Triangles, m);
                return;
            }
        }
        shape.SetMesh(verts, tris, m);
    }

    /// <summary>The vertices and triangles in use, with a number that changes whenever they do.</summary>
    private void GetData(out ReadOnlySpan<Vector3> vertices, out ReadOnlySpan<int> triangles, out int version)
    {
        Mesh? mesh = sharedMesh;
        if (mesh is null)
        {
            if (_seenMesh is not null) { _seenMesh = null; _sourceVersion++; }
            vertices = _vertices;
            triangles = _triangles;
            version = _sourceVersion;
            return;
        }
        if (!ReferenceEquals(mesh, _seenMesh) || mesh.version != _seenMeshVersion)
        {
            _seenMesh = mesh;
            _seenMeshVersion = mesh.version;
            int count = 0;
            for (int i = 0; i < mesh.subMeshCount; i++) count += mesh.GetTriangleSpan(i).Length;
            if (_meshTriangles.Length != count) _meshTriangles = new int[count];
            int at = 0;
            for (int i = 0; i < mesh.subMeshCount; i++)
            {
                ReadOnlySpan<int> part = mesh.GetTriangleSpan(i);
                part.CopyTo(_meshTriangles.AsSpan(at));
                at += part.Length;
            }
            _sourceVersion++;
        }
        vertices = mesh.vertexSpan;
        triangles = _meshTriangles;
        version = _sourceVersion;
    }
}

/// <summary>A terrain's collider. Terrains are not simulated: it has no shape, and queries never find it.</summary>
public class TerrainCollider : Collider
{
    internal override void BuildShape(WorldShape shape, Matrix4x4 m) => shape.SetNone(m.Translation);
}

/// <summary>A vehicle wheel's collider. Wheels are not simulated: it has no shape, and queries never find it.</summary>
public class WheelCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;
    public float suspensionDistance { get; set; } = 0.3f;

    internal override void BuildShape(WorldShape shape, Matrix4x4 m) => shape.SetNone(m.Translation);
}
