using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One vertex of a UI mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;
    public Vector2 uv2;
    public Vector2 uv3;

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.Zero,
        normal = new Vector3(0f, 0f, -1f),
        tangent = new Vector4(1f, 0f, 0f, -1f),
        color = new Color32(255, 255, 255, 255),
    };
}

/// <summary>
/// Builds the mesh of a graphic: vertices and triangles, which mesh effects may then read and rewrite.
/// A quad added with <see cref="AddUIVertexQuad"/> is four vertices (lower-left, upper-left, upper-right,
/// lower-right by convention) and two triangles.
/// </summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<UIVertex> _verts = new();
    private readonly List<int> _indices = new();

    public VertexHelper() { }

    /// <summary>Starts from the vertices and triangles of an existing mesh.</summary>
    public VertexHelper(Mesh mesh)
    {
        if (mesh is null) return;
        Vector3[] v = mesh.vertices;
        Color32[] c = mesh.colors32;
        Vector2[] uv = mesh.uv;
        for (int i = 0; i < v.Length; i++)
        {
            UIVertex x = UIVertex.simpleVert;
            x.position = v[i];
            if (i < c.Length) x.color = c[i];
            if (i < uv.Length) x.uv0 = uv[i];
            _verts.Add(x);
        }
        _indices.AddRange(mesh.triangles);
    }

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _verts.Clear();
        _indices.Clear();
    }

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>; an index out of range leaves it as it was.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_verts.Count) { Debug.LogError($"VertexHelper: no vertex {i} (of {_verts.Count})."); return; }
        vertex = _verts[i];
    }

    public void SetUIVertex(UIVertex vertex, int i)
    {
        if ((uint)i >= (uint)_verts.Count) { Debug.LogError($"VertexHelper: no vertex {i} (of {_verts.Count})."); return; }
        _verts[i] = vertex;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        AddVert(position, color, uv0, Vector2.Zero, new Vector3(0f, 0f, -1f), new Vector4(1f, 0f, 0f, -1f));

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1, Vector3 normal, Vector4 tangent)
    {
        _verts.Add(new UIVertex { position = position, color = color, uv0 = uv0, uv1 = uv1, normal = normal, tangent = tangent });
    }

    public void AddVert(UIVertex v) => _verts.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Adds four vertices and the two triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts is null || verts.Length < 4) { Debug.LogError("VertexHelper: a quad needs four vertices."); return; }
        int start = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices with triangles whose indices count from the first of them.</summary>
    public void AddUIVertexStream(List<UIVertex> verts, List<int> indices)
    {
        if (verts is null) return;
        int start = _verts.Count;
        _verts.AddRange(verts);
        if (indices is null) return;
        foreach (int i in indices) _indices.Add(start + i);
    }

    /// <summary>Adds a list of triangles, three vertices each.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> verts)
    {
        if (verts is null) return;
        int start = _verts.Count;
        int n = verts.Count - verts.Count % 3;
        for (int i = 0; i < n; i++)
        {
            _verts.Add(verts[i]);
            _indices.Add(start + i);
        }
    }

    /// <summary>The mesh as a list of triangles, three vertices each (the stream is cleared first).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        if (stream is null) return;
        stream.Clear();
        foreach (int i in _indices)
            if ((uint)i < (uint)_verts.Count) stream.Add(_verts[i]);
    }

    /// <summary>Writes the vertices, colours, texture coordinates and triangles into a mesh.</summary>
    public void FillMesh(Mesh mesh)
    {
        if (mesh is null) return;
        var v = new Vector3[_verts.Count];
        var c = new Color32[_verts.Count];
        var uv = new Vector2[_verts.Count];
        for (int i = 0; i < _verts.Count; i++)
        {
            v[i] = _verts[i].position;
            c[i] = _verts[i].color;
            uv[i] = _verts[i].uv0;
        }
        mesh.Clear();
        mesh.vertices = v;
        mesh.colors32 = c;
        mesh.uv = uv;
        mesh.triangles = _indices.ToArray();
    }

    /// <summary>Copies the mesh out (the built mesh of a graphic).</summary>
    internal void CopyTo(List<UIVertex> verts, List<int> indices)
    {
        verts.Clear();
        indices.Clear();
        verts.AddRange(_verts);
        uint n = (uint)_verts.Count;
        for (int t = 0; t + 2 < _indices.Count; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            // A triangle with an index past the vertices is dropped whole.
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
    }

    public void Dispose() => Clear();
}
