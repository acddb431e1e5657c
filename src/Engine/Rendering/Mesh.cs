using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>The per-vertex data a mesh holds.</summary>
public enum MeshAttribute { Position, Normal, TexCoord, Color }

/// <summary>A run of elements, from <see cref="start"/> up to (not including) <see cref="end"/>; empty when end ≤ start.</summary>
public readonly record struct MeshRange(int start, int end)
{
    public static readonly MeshRange Empty = new(0, 0);

    public bool isEmpty => end <= start;
    public int length => isEmpty ? 0 : end - start;

    /// <summary>The smallest run that covers both (an empty run adds nothing).</summary>
    public MeshRange Union(MeshRange other) =>
        isEmpty ? other : other.isEmpty ? this : new MeshRange(Math.Min(start, other.start), Math.Max(end, other.end));
}

/// <summary>
/// Triangle geometry: vertices with optional normals, texture coordinates and colours, and one or more
/// lists of triangle indices (sub-meshes, drawn with the renderer's materials in order).
/// Front faces wind clockwise when seen from the front, as everywhere in this left-handed world.
/// Every change bumps <see cref="version"/> so that the drawing backend uploads the mesh again.
/// Setting data writes into buffers the mesh keeps: they grow when needed and are never shrunk, so a mesh
/// rewritten every frame (particles, trails, UI graphics) allocates nothing once it has reached its size.
/// <para>
/// The mesh also keeps, per attribute and per sub-mesh, the range of elements that changed since the drawing backend
/// last took its copy (<see cref="GetChangedRange"/>, <see cref="ClearChangedRanges"/>), so that only those are sent
/// again. Writing the same values again changes no range; a write of a sub-range (<see cref="WriteVertices"/> and its
/// kin) changes only that range; a change of the vertex count changes every attribute as a whole.
/// </para>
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

    // What changed since the backend's last copy: element ranges per attribute and per sub-mesh, and whether the
    // triangle lists were laid out anew (a sub-mesh changed its length, or the sub-meshes changed).
    private readonly MeshRange[] _changed = new MeshRange[4];
    private MeshRange[] _changedTriangles = [MeshRange.Empty];
    private bool _triangleLayoutChanged = true;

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
            TrianglesLaidOut();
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
                TrianglesLaidOut();
            }
            if (_subMeshCounts[0] != 0) TrianglesLaidOut();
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

    // ---- what changed since the backend's last copy ---------------------------------------------

    /// <summary>The vertices whose <paramref name="attribute"/> changed since <see cref="ClearChangedRanges"/>, within the
    /// vertex count. An attribute the mesh does not hold counts as changed where its defaults must be sent.</summary>
    public MeshRange GetChangedRange(MeshAttribute attribute)
    {
        MeshRange r = _changed[(int)attribute];
        return r.isEmpty ? MeshRange.Empty : new MeshRange(Math.Max(0, r.start), Math.Min(r.end, _vertexCount));
    }

    /// <summary>The indices of a sub-mesh that changed since <see cref="ClearChangedRanges"/> (within its list). When
    /// <see cref="triangleLayoutChanged"/> is set, every index is to be taken as changed.</summary>
    public MeshRange GetChangedTriangleRange(int subMesh)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Length) return MeshRange.Empty;
        MeshRange r = _changedTriangles[subMesh];
        return r.isEmpty ? MeshRange.Empty : new MeshRange(Math.Max(0, r.start), Math.Min(r.end, _subMeshCounts[subMesh]));
    }

    /// <summary>Whether a sub-mesh changed its length or the sub-meshes changed since <see cref="ClearChangedRanges"/>:
    /// the triangle lists then stand at new places in a buffer that holds them in a row.</summary>
    public bool triangleLayoutChanged => _triangleLayoutChanged;

    /// <summary>Forgets what changed: the drawing backend calls this once its copy matches the mesh.</summary>
    public void ClearChangedRanges()
    {
        for (int i = 0; i < _changed.Length; i++) _changed[i] = MeshRange.Empty;
        for (int i = 0; i < _changedTriangles.Length; i++) _changedTriangles[i] = MeshRange.Empty;
        _triangleLayoutChanged = false;
    }

    private void Changed(MeshAttribute attribute, MeshRange range) => _changed[(int)attribute] = _changed[(int)attribute].Union(range);

    /// <summary>Every attribute changed over every vertex (the vertex count changed, or the data was replaced as a whole).</summary>
    private void AllAttributesChanged()
    {
        var all = new MeshRange(0, int.MaxValue);
        for (int i = 0; i < _changed.Length; i++) _changed[i] = all;
    }

    private void TrianglesLaidOut()
    {
        _triangleLayoutChanged = true;
        if (_changedTriangles.Length != _subMeshes.Length) _changedTriangles = new MeshRange[_subMeshes.Length];
    }

    /// <summary>The run of elements where <paramref name="next"/> differs from <paramref name="current"/> bit for bit
    /// (equal lengths); empty when they are the same.</summary>
    private static MeshRange Difference<T>(ReadOnlySpan<T> current, ReadOnlySpan<T> next) where T : unmanaged
    {
        ReadOnlySpan<byte> a = MemoryMarshal.AsBytes(current), b = MemoryMarshal.AsBytes(next);
        int size = Unsafe.SizeOf<T>();
        int head = a.CommonPrefixLength(b);
        if (head == a.Length) return MeshRange.Empty;
        int first = head / size;
        // The last differing element, found from the end in blocks that compare as wholes.
        int last = next.Length - 1;
        const int Block = 64;
        while (last - Block >= first)
        {
            int from = (last - Block + 1) * size;
            if (!a.Slice(from, Block * size).SequenceEqual(b.Slice(from, Block * size))) break;
            last -= Block;
        }
        while (last > first && a.Slice(last * size, size).SequenceEqual(b.Slice(last * size, size))) last--;
        return new MeshRange(first, last + 1);
    }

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
        AllAttributesChanged();
        TrianglesLaidOut();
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
        if (n == _vertexCount) Changed(MeshAttribute.Position, Difference(vertexSpan, positions));
        _vertices = Room(_vertices, n);
        positions.CopyTo(_vertices);
        bool resized = n != _vertexCount;
        _vertexCount = n;
        if (resized) AllAttributesChanged();
        for (int i = 0; i < n; i++)
            if (!float.IsFinite(_vertices[i].X) || !float.IsFinite(_vertices[i].Y) || !float.IsFinite(_vertices[i].Z))
            {
                Debug.LogError($"Mesh {name}: vertex {i} is not a finite position; it is set to the origin.");
                _vertices[i] = Vector3.Zero;
                Changed(MeshAttribute.Position, new MeshRange(i, i + 1));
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
                    TrianglesLaidOut();
                    s = _subMeshes.Length;
                    break;
                }
        RecalculateBounds();
        Touch();
    }

    public void SetVertices(Vector3[]? positions) => SetVertices(positions is null ? ReadOnlySpan<Vector3>.Empty : positions.AsSpan());
    public void SetVertices(List<Vector3>? positions) => SetVertices(positions is null ? ReadOnlySpan<Vector3>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));

    [OverloadResolutionPriority(1)]
    public void SetNormals(ReadOnlySpan<Vector3> values) => SetAttribute(ref _normals, ref _normalCount, values, MeshAttribute.Normal, "normals");

    public void SetNormals(Vector3[]? values) => SetNormals(values is null ? ReadOnlySpan<Vector3>.Empty : values.AsSpan());
    public void SetNormals(List<Vector3>? values) => SetNormals(values is null ? ReadOnlySpan<Vector3>.Empty : System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values));

    [OverloadResolutionPriority(1)]
    public void SetUVs(ReadOnlySpan<Vector2> values) => SetAttribute(ref _uv, ref _uvCount, values, MeshAttribute.TexCoord, "texture coordinates");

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
    public void SetColors(ReadOnlySpan<Color> values) => SetAttribute(ref _colors, ref _colorCount, values, MeshAttribute.Color, "colours");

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
        if (indices.Length == _subMeshCounts[subMesh])
            _changedTriangles[subMesh] = _changedTriangles[subMesh].Union(Difference(GetTriangleSpan(subMesh), indices));
        else TrianglesLaidOut();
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
    private void SetAttribute<T>(ref T[] field, ref int count, ReadOnlySpan<T> values, MeshAttribute attribute, string what) where T : unmanaged
    {
        if (values.Length != 0 && values.Length != _vertexCount)
        {
            Debug.LogError($"Mesh {name}: {values.Length} {what} do not match its {_vertexCount} vertices.");
            return;
        }
        if (values.Length > 0 && field.Length > 0 && values.Overlaps(field)) values = values.ToArray();
        // Held before and now: only what differs changed. Taken away or given: every vertex (defaults or values).
        Changed(attribute, values.Length == count ? Difference(field.AsSpan(0, count), values) : new MeshRange(0, _vertexCount));
        field = Room(field, values.Length);
        values.CopyTo(field);
        count = values.Length;
        Touch();
    }

    /// <summary>Writes positions over the vertices from <paramref name="start"/> on, within the vertex count (bounds
    /// are recomputed); a run that does not fit is refused with a logged error.</summary>
    public void WriteVertices(int start, ReadOnlySpan<Vector3> positions)
    {
        if (!Fits(start, positions.Length, _vertexCount, "positions")) return;
        positions.CopyTo(_vertices.AsSpan(start));
        for (int i = start; i < start + positions.Length; i++)
            if (!float.IsFinite(_vertices[i].X) || !float.IsFinite(_vertices[i].Y) || !float.IsFinite(_vertices[i].Z))
            {
                Debug.LogError($"Mesh {name}: vertex {i} is not a finite position; it is set to the origin.");
                _vertices[i] = Vector3.Zero;
            }
        Changed(MeshAttribute.Position, new MeshRange(start, start + positions.Length));
        RecalculateBounds();
        Touch();
    }

    /// <summary>Writes normals from <paramref name="start"/> on; the mesh must hold normals already.</summary>
    public void WriteNormals(int start, ReadOnlySpan<Vector3> values) => WriteAttribute(_normals, _normalCount, start, values, MeshAttribute.Normal, "normals");

    /// <summary>Writes texture coordinates from <paramref name="start"/> on; the mesh must hold them already.</summary>
    public void WriteUVs(int start, ReadOnlySpan<Vector2> values) => WriteAttribute(_uv, _uvCount, start, values, MeshAttribute.TexCoord, "texture coordinates");

    /// <summary>Writes colours from <paramref name="start"/> on; the mesh must hold colours already.</summary>
    public void WriteColors(int start, ReadOnlySpan<Color> values) => WriteAttribute(_colors, _colorCount, start, values, MeshAttribute.Color, "colours");

    /// <summary>Writes indices of a sub-mesh from <paramref name="start"/> on, within its list; indices past the
    /// vertices are refused with a logged error.</summary>
    public void WriteTriangles(int subMesh, int start, ReadOnlySpan<int> indices)
    {
        if (subMesh < 0 || subMesh >= _subMeshes.Length)
        {
            Debug.LogError($"Mesh {name}: sub-mesh {subMesh} does not exist ({_subMeshes.Length} sub-meshes).");
            return;
        }
        if (!Fits(start, indices.Length, _subMeshCounts[subMesh], "triangle indices")) return;
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)_vertexCount)
            {
                Debug.LogError($"Mesh {name}: triangle index {indices[i]} is out of the {_vertexCount} vertices.");
                return;
            }
        indices.CopyTo(_subMeshes[subMesh].AsSpan(start));
        _changedTriangles[subMesh] = _changedTriangles[subMesh].Union(new MeshRange(start, start + indices.Length));
        Touch();
    }

    private void WriteAttribute<T>(T[] field, int count, int start, ReadOnlySpan<T> values, MeshAttribute attribute, string what) where T : unmanaged
    {
        if (!Fits(start, values.Length, count, what)) return;
        values.CopyTo(field.AsSpan(start));
        Changed(attribute, new MeshRange(start, start + values.Length));
        Touch();
    }

    private bool Fits(int start, int length, int count, string what)
    {
        if (start >= 0 && length <= count - start) return true;
        Debug.LogError($"Mesh {name}: {length} {what} from {start} do not fit in its {count}.");
        return false;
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
        Changed(MeshAttribute.Normal, new MeshRange(0, _vertexCount));
        Touch();
    }

    /// <summary>Tangents are not used by our shaders; kept so mesh-building code reads as usual.</summary>
    public void RecalculateTangents() { }

    /// <summary>Marks the mesh as changed as a whole (after data was written through a builder).</summary>
    public void MarkModified()
    {
        AllAttributesChanged();
        TrianglesLaidOut();
        Touch();
    }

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
        AllAttributesChanged();
        TrianglesLaidOut();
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
        AllAttributesChanged();
        TrianglesLaidOut();
        Touch();
    }

    void IDestroyable.OnDestroyed() => MarkModified();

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
