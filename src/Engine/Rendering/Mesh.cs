using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry: vertices with optional normals, texture coordinates and colours, and one or more
/// lists of triangle indices (sub-meshes, drawn with the renderer's materials in order).
/// Front faces wind clockwise when seen from the front, as everywhere in this left-handed world.
/// Every change bumps <see cref="version"/> so that the drawing backend uploads the mesh again.
/// Setting data writes into buffers the mesh keeps: they grow when needed and are never shrunk, so a mesh
/// rewritten every frame (particles, trails, UI graphics) allocates nothing once it has reached its size.
/// </summary>
public sealed class Mesh : EngineObject, IDestroyable
{
    // Buffers and the number of their elements in use; an attribute is in use for none or for every vertex.
    private Vector3[] _vertices = [];
    private int _vertexCount;
    private Vector3[] _normals = [];
    private int _normalCount;
    private Vector2[] _uv = [];
    private int _uvCount;
    private Color[] _colors = [];
    private int _colorCount;
    private int[][] _subMeshes = [[]];
    private int[] _subMeshCounts = [0];
    private Bounds _bounds;
    private int _version;

    public Mesh() { name = "Mesh"; }

    public Mesh(string name) { this.name = name; }

    /// <summary>Counts every change of the mesh's data; the drawing backend re-uploads when it changes.</summary>
    public int version => _version;

    /// <summary>Meshes keep their data on the CPU side, so they can always be read.</summary>
    public bool isReadable => true;

    public int vertexCount => _vertexCount;

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) value = 1;
            if (value == _subMeshes.Length) return;
            int[][] next = new int[value][];
            int[] counts = new int[value];
            for (int i = 0; i < value; i++)
            {
                next[i] = i < _subMeshes.Length ? _subMeshes[i] : [];
                counts[i] = i < _subMeshes.Length ? _subMeshCounts[i] : 0;
            }
            _subMeshes = next;
            _subMeshCounts = counts;
            Touch();
        }
    }

    /// <summary>A copy of the vertex positions; setting replaces them (the triangles must still fit).</summary>
    public Vector3[] vertices
    {
        get => vertexSpan.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] normals
    {
        get => normalSpan.ToArray();
        set => SetNormals(value);
    }

    public Vector2[] uv
    {
        get => uvSpan.ToArray();
        set => SetUVs(value);
    }

    public Color[] colors
    {
        get => colorSpan.ToArray();
        set => SetColors(value);
    }

    public Color32[] colors32
    {
        get
        {
            var c = new Color32[_colorCount];
            for (int i = 0; i < c.Length; i++) c[i] = _colors[i];
            return c;
        }
        set
        {
            if (value is null) { SetColors(ReadOnlySpan<Color>.Empty); return; }
            var c = new Color[value.Length];
            for (int i = 0; i < c.Length; i++) c[i] = value[i];
            SetColors(c);
        }
    }

    /// <summary>All triangle indices of every sub-mesh, in order; setting makes it one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_subMeshes.Length == 1) return GetTriangleSpan(0).ToArray();
            var all = new List<int>();
            for (int s = 0; s < _subMeshes.Length; s++) all.AddRange(GetTriangleSpan(s));
            return all.ToArray();
        }
        set
        {
            if (_subMeshes.Length != 1)
            {
                _subMeshes = [_subMeshes[0]];
                _subMeshCounts = [_subMeshCounts[0]];
            }
            _subMeshCounts[0] = 0;
            SetTriangles(value, 0);
        }
    }

    /// <summary>Local bounds of the vertices (recomputed when vertices are set, or by <see cref="RecalculateBounds"/>).</summary>
    public Bounds bounds
    {
        get => _bounds;
        set { _bounds = value; }
    }

    // ---- read-only views for the drawing backend (no copies) ------------------------------------

    public ReadOnlySpan<Vector3> vertexSpan => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> normalSpan => _normals.AsSpan(0, _normalCount);
    public ReadOnlySpan<Vector2> uvSpan => _uv.AsSpan(0, _uvCount);
    public ReadOnlySpan<Color> colorSpan => _colors.AsSpan(0, _colorCount);
    public ReadOnlySpan<int> GetTriangleSpan(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Length ? _subMeshes[subMesh].AsSpan(0, _subMeshCounts[subMesh]) : ReadOnlySpan<int>.Empty;

    // ---- editing ----------------------------------------------------------------------------

    /// <summary>Empties the mesh (vertices, attributes and triangles); its buffers are kept for the next data.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertexCount = _normalCount = _uvCount = _colorCount = 0;
        if (_subMeshes.Length != 1)
        {
            _subMeshes = [_subMeshes[0]];
            _subMeshCounts = [0];
        }
        _subMeshCounts[0] = 0;
        _bounds = default;
        Touch();
    }

    /// <summary>Makes room for <paramref name="count"/> elements, keeping none of the old ones (they are about to be overwritten).</summary>
    private static T[] Room<T>(T[] buffer, int count) =>
        buffer.Length >= count ? buffer : new T[Math.Max(count, buffer.Length + buffer.Length / 2)];

    [OverloadResolutionPriority(1)]
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        int n = positions.Length;
        // A span over the mesh's own buffer (a caller that read vertexSpan) must not be overwritten while it is read.
        if (n > 0 && _vertices.Length > 0 && positions.Overlaps(_vertices)) positions = positions.ToArray();
        _vertices = Room(_vertices, n);
        positions.CopyTo(_vertices);
        _vertexCount = n;
        for (int i = 0; i < n; i++)
            if (!float.IsFinite(_vertices[i].X) || !float.IsFinite(_vertices[i].Y) || !float.IsFinite(_vertices[i].Z))
            {
                Debug.LogError($"Mesh {name}: vertex {i} is not a finite position; it is set to the origin.");
                _vertices[i] = Vector3.Zero;
            }
        // Attributes of another length no longer fit the vertices.
        if (_normalCount != 0 && _normalCount != n) _normalCount = 0;
        if (_uvCount != 0 && _uvCount != n) _uvCount = 0;
        if (_colorCount != 0 && _colorCount != n) _colorCount = 0;
        for (int s = 0; s < _subMeshes.Length; s++)
            foreach (int index in GetTriangleSpan(s))
                if (index >= n)
                {
                    Debug.LogError($"Mesh {name}: the triangles point past the {n} new vertices; they are cleared.");
                    for (int k = 0; k < _subMeshes.Length; k++) _subMeshCounts[k] = 0;
                    s = _subMeshes.Length;
                    break;
                }
        RecalculateBounds();
        Touch();
    }

    public void SetVertices(Vector3[]? positions) => SetVertices(positions is null ? ReadOnlySpan<Vector3>.Empty : positions.AsSpan());
    public void SetVertices(List<Vector3>? positions) => SetVertices(positions is null ? ReadOnlySpan<Vector3>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> values) => SetAttribute(ref _normals, ref _normalCount, values, "normals");

    public void SetNormals(Vector3[]? values) => SetNormals(values is null ? ReadOnlySpan<Vector3>.Empty : values.AsSpan());
    public void SetNormals(List<Vector3>? values) => SetNormals(values is null ? ReadOnlySpan<Vector3>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    [OverloadResolutionPriority(1)]
    public void SetUVs(ReadOnlySpan<Vector2> values) => SetAttribute(ref _uv, ref _uvCount, values, "texture coordinates");

    public void SetUVs(Vector2[]? values) => SetUVs(values is null ? ReadOnlySpan<Vector2>.Empty : values.AsSpan());
    public void SetUVs(List<Vector2>? values) => SetUVs(values is null ? ReadOnlySpan<Vector2>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));
    /// <summary>Channel 0 is the only texture-coordinate channel; others are refused with a warning.</summary>
    public void SetUVs(int channel, Vector2[]? values)
    {
        if (channel != 0) { Debug.LogWarning($"Mesh {name}: only texture-coordinate channel 0 is kept."); return; }
        SetUVs(values);
    }
    public void SetUVs(int channel, List<Vector2>? values)
    {
        if (channel != 0) { Debug.LogWarning($"Mesh {name}: only texture-coordinate channel 0 is kept."); return; }
        SetUVs(values);
    }

    [OverloadResolutionPriority(1)]
    public void SetColors(ReadOnlySpan<Color> values) => SetAttribute(ref _colors, ref _colorCount, values, "colours");

    public void SetColors(Color[]? values) => SetColors(values is null ? ReadOnlySpan<Color>.Empty : values.AsSpan());
    public void SetColors(List<Color>? values) => SetColors(values is null ? ReadOnlySpan<Color>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    /// <summary>Sets the triangle indices of a sub-mesh. Lists whose length is not a multiple of 3 or that
    /// point past the vertices are refused with a logged error (the sub-mesh keeps its triangles).</summary>
    [OverloadResolutionPriority(1)]
    public void SetTriangles(ReadOnlySpan<int> indices, int subMesh)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Length)
        {
            Debug.LogError($"Mesh {name}: sub-mesh {subMesh} does not exist ({_subMeshes.Length} sub-meshes).");
            return;
        }
        if (indices.Length % 3 != 0)
        {
            Debug.LogError($"Mesh {name}: {indices.Length} triangle indices are not a whole number of triangles.");
            return;
        }
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)_vertexCount)
            {
                Debug.LogError($"Mesh {name}: triangle index {indices[i]} is out of the {_vertexCount} vertices.");
                return;
            }
        int[] buffer = _subMeshes[subMesh];
        if (indices.Length > 0 && buffer.Length > 0 && indices.Overlaps(buffer)) indices = indices.ToArray();
        buffer = Room(buffer, indices.Length);
        indices.CopyTo(buffer);
        _subMeshes[subMesh] = buffer;
        _subMeshCounts[subMesh] = indices.Length;
        Touch();
    }

    public void SetTriangles(int[]? indices, int subMesh) => SetTriangles(indices is null ? ReadOnlySpan<int>.Empty : indices.AsSpan(), subMesh);
    public void SetTriangles(List<int>? indices, int subMesh) => SetTriangles(indices is null ? ReadOnlySpan<int>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), subMesh);

    public int[] GetTriangles(int subMesh) => GetTriangleSpan(subMesh).ToArray();

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(vertexSpan); }
    public void GetNormals(List<Vector3> into) { into.Clear(); into.AddRange(normalSpan); }
    public void GetUVs(int channel, List<Vector2> into) { into.Clear(); if (channel == 0) into.AddRange(uvSpan); }
    public void GetColors(List<Color> into) { into.Clear(); into.AddRange(colorSpan); }

    /// <summary>Replaces a per-vertex attribute; an array of another length than the vertices is refused with a logged error.</summary>
    private void SetAttribute<T>(ref T[] field, ref int count, ReadOnlySpan<T> values, string what)
    {
        if (values.Length != 0 && values.Length != _vertexCount)
        {
            Debug.LogError($"Mesh {name}: {values.Length} {what} do not match its {_vertexCount} vertices.");
            return;
        }
        if (values.Length > 0 && field.Length > 0 && values.Overlaps(field)) values = values.ToArray();
        field = Room(field, values.Length);
        values.CopyTo(field);
        count = values.Length;
        Touch();
    }

    /// <summary>Bounds of the vertex positions (empty bounds at the origin when there are none).</summary>
    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        _bounds = b;
    }

    /// <summary>Smooth vertex normals from the triangles (area weighted); shared vertices share their normal.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertexCount];
        for (int sub = 0; sub < _subMeshes.Length; sub++)
        {
            ReadOnlySpan<int> tris = GetTriangleSpan(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces: (b - a) × (c - a) points out of the front.
                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        _normalCount = n.Length;
        Touch();
    }

    /// <summary>Tangents are not used by our shaders; kept so mesh-building code reads as usual.</summary>
    public void RecalculateTangents() { }

    /// <summary>Marks the mesh as changed (after data was written through a builder).</summary>
    public void MarkModified() => Touch();

    private void Touch() => _version++;

    /// <summary>Sets every array at once (a builder's result).</summary>
    internal void SetAll(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles)
    {
        _vertices = vertices;
        _vertexCount = vertices.Length;
        _normals = normals;
        _normalCount = normals.Length;
        _uv = uv;
        _uvCount = uv.Length;
        _colorCount = 0;
        _subMeshes = [triangles];
        _subMeshCounts = [triangles.Length];
        RecalculateBounds();
        Touch();
    }

    /// <summary>Adds the meshes, each placed by its matrix, into this mesh as one sub-mesh (or one per part).</summary>
    public void CombineMeshes(IReadOnlyList<(Mesh mesh, Matrix4x4 transform)> parts, bool mergeSubMeshes = true)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        var subs = new List<List<int>>();
        bool anyColor = false;
        foreach (var (m, _) in parts) if (m.IsAlive() && m._colorCount > 0) anyColor = true;
        foreach (var (m, mat) in parts)
        {
            if (!m.IsAlive()) continue;
            int baseIndex = verts.Count;
            bool flip = mat.GetDeterminant() < 0f;
            for (int i = 0; i < m._vertexCount; i++)
            {
                verts.Add(Vector3.Transform(m._vertices[i], mat));
                Vector3 nn = i < m._normalCount ? Vector3.TransformNormal(m._normals[i], mat) : Vector3.UnitY;
                norms.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                uvs.Add(i < m._uvCount ? m._uv[i] : Vector2.Zero);
                if (anyColor) cols.Add(i < m._colorCount ? m._colors[i] : Color.white);
            }
            for (int sub = 0; sub < m._subMeshes.Length; sub++)
            {
                int[] tris = m.GetTriangleSpan(sub).ToArray();
                List<int> into;
                if (mergeSubMeshes && subs.Count > 0) into = subs[0];
                else { into = new List<int>(); subs.Add(into); }
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    // A mirroring matrix turns the winding over; swap to keep the front.
                    into.Add(baseIndex + tris[i]);
                    into.Add(baseIndex + (flip ? tris[i + 2] : tris[i + 1]));
                    into.Add(baseIndex + (flip ? tris[i + 1] : tris[i + 2]));
                }
            }
        }
        _vertices = verts.ToArray();
        _vertexCount = _vertices.Length;
        _normals = norms.ToArray();
        _normalCount = _normals.Length;
        _uv = uvs.ToArray();
        _uvCount = _uv.Length;
        _colors = cols.ToArray();
        _colorCount = _colors.Length;
        _subMeshes = subs.Count == 0 ? [[]] : subs.Select(static s => s.ToArray()).ToArray();
        _subMeshCounts = _subMeshes.Select(static s => s.Length).ToArray();
        RecalculateBounds();
        Touch();
    }

    void IDestroyable.OnDestroyed() => Touch();

    // ---- primitives -------------------------------------------------------------------------

    /// <summary>A 1×1×1 cube centred at the origin, with flat faces.</summary>
    public static Mesh CreateCube() => Primitives.Cube();
    /// <summary>A sphere of diameter 1 centred at the origin.</summary>
    public static Mesh CreateSphere(int longitude = 24, int latitude = 16) => Primitives.Sphere(longitude, latitude);
    /// <summary>A capsule along y, height 2 and radius 0.5, centred at the origin.</summary>
    public static Mesh CreateCapsule(int longitude = 24, int capRings = 8) => Primitives.Capsule(longitude, capRings);
    /// <summary>A cylinder along y, height 2 and diameter 1, centred at the origin.</summary>
    public static Mesh CreateCylinder(int segments = 24) => Primitives.Cylinder(segments);
    /// <summary>A 10×10 plane on XZ facing +y, centred at the origin.</summary>
    public static Mesh CreatePlane(int cells = 10) => Primitives.Plane(cells);
    /// <summary>A 1×1 quad in the XY plane facing −z, centred at the origin.</summary>
    public static Mesh CreateQuad() => Primitives.Quad();
}
