using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A mesh on the GPU: one vertex buffer and one index buffer with every sub-mesh in a row. The vertex buffer holds
/// each attribute in a block of its own, for every vertex it has room for (see <see cref="GpuLayout"/>), so that a
/// changed run of one attribute is sent as one write.
/// </summary>
internal sealed class GpuMesh
{
    public uint Vao, Vbo, Ebo;
    public int VertexCapacity, IndexCapacity;
    public int Version = -1;
    /// <summary>False for meshes too large for 16-bit indices: their vertices are laid out triangle by triangle.</summary>
    public bool Indexed;
    public int[] SubStart = [];
    public int[] SubCount = [];
    /// <summary>
    /// For large static meshes, each sub-mesh's triangles grouped by where they lie (null otherwise): pieces in a
    /// row within the sub-mesh's range, each drawable on its own with its own bounds.
    /// </summary>
    public MeshPiece[][]? Pieces;

    public void Unload()
    {
        if (Vao != 0) RL.Rlgl.UnloadVertexArray(Vao);
        if (Vbo != 0) RL.Rlgl.UnloadVertexBuffer(Vbo);
        if (Ebo != 0) RL.Rlgl.UnloadVertexBuffer(Ebo);
        Vao = Vbo = Ebo = 0;
        VertexCapacity = IndexCapacity = 0;
    }
}

/// <summary>A run of a sub-mesh's triangles that lie close together: its range in the buffer and its local bounds.</summary>
internal readonly record struct MeshPiece(int Start, int Count, Bounds Bounds);

/// <summary>
/// Where the attributes stand in a vertex buffer with room for <c>capacity</c> vertices: all positions (attribute 0),
/// then all texture coordinates (1), all normals (2) and all colours as RGBA bytes (3).
/// </summary>
internal static class GpuLayout
{
    public const int PositionSize = 12, UvSize = 8, NormalSize = 12, ColorSize = 4;
    public const int VertexSize = PositionSize + UvSize + NormalSize + ColorSize;

    public static int Offset(MeshAttribute attribute, int capacity) => attribute switch
    {
        MeshAttribute.Position => 0,
        MeshAttribute.TexCoord => capacity * PositionSize,
        MeshAttribute.Normal => capacity * (PositionSize + UvSize),
        _ => capacity * (PositionSize + UvSize + NormalSize),
    };

    public static int Size(MeshAttribute attribute) => attribute switch
    {
        MeshAttribute.Position => PositionSize,
        MeshAttribute.TexCoord => UvSize,
        MeshAttribute.Normal => NormalSize,
        _ => ColorSize,
    };
}

/// <summary>What the uploads sent to the GPU since the program started (meshes and textures).</summary>
public static class GpuUploads
{
    /// <summary>Bytes of vertex and index data sent.</summary>
    public static long meshBytes { get; internal set; }
    /// <summary>Bytes of texture pixels sent.</summary>
    public static long textureBytes { get; internal set; }
    /// <summary>Mesh uploads that sent the whole mesh (first uploads and buffers that had to grow).</summary>
    public static int wholeMeshes { get; internal set; }
    /// <summary>Mesh uploads that sent only what changed.</summary>
    public static int partialMeshes { get; internal set; }
}

/// <summary>
/// GPU copies of meshes, textures and render textures, made on first use and uploaded again when the
/// engine object's version changes. A mesh whose buffers still have room gets only the runs of its attributes and
/// indices that changed since its last upload; one that outgrew them is sent whole into larger ones.
/// Copies of collected or destroyed objects are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed class GpuResources
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> _meshList = new();
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _textures = new();
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture gpu)> _textureList = new();
    private readonly ConditionalWeakTable<RenderTexture, GpuTarget> _targets = new();
    private readonly List<(WeakReference<RenderTexture> owner, GpuTarget gpu)> _targetList = new();

    // Scratch for data that is converted or laid out before it is sent; grown when needed, never shrunk.
    private byte[] _vertexScratch = new byte[1024 * GpuLayout.VertexSize];
    private ushort[] _indexScratch = new ushort[4096];
    private int[] _cornerScratch = [];
    private int[] _pieceOrder = [];

    internal sealed class GpuTexture
    {
        public RL.Texture2D Texture;
        public int Version = -1;
        public FilterMode Filter = (FilterMode)(-1);
        public TextureWrapMode Wrap = (TextureWrapMode)(-1);
    }

    internal sealed class GpuTarget
    {
        public RL.RenderTexture2D Target;
        public int Width, Height;
    }

    // ---- meshes -----------------------------------------------------------------------------

    public GpuMesh? GetMesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? g))
        {
            g = new GpuMesh();
            _meshes.Add(mesh, g);
            _meshList.Add((new WeakReference<Mesh>(mesh), g));
        }
        if (g.Version != mesh.version)
        {
            Upload(mesh, g);
            mesh.ClearChangedRanges();
        }
        return g.Vao != 0 ? g : null;
    }

    private unsafe void Upload(Mesh mesh, GpuMesh g)
    {
        g.Version = mesh.version;
        ReadOnlySpan<Vector3> pos = mesh.vertexSpan;
        int subCount = mesh.subMeshCount;
        int totalIndices = 0;
        for (int s = 0; s < subCount; s++) totalIndices += mesh.GetTriangleSpan(s).Length;
        if (pos.Length == 0 || totalIndices == 0) { g.Unload(); return; }

        bool indexed = pos.Length <= ushort.MaxValue;
        int vertexCount = indexed ? pos.Length : totalIndices;
        int indexCount = indexed ? totalIndices : 0;
        bool fits = g.Vao != 0 && g.Indexed == indexed && vertexCount <= g.VertexCapacity && indexCount <= g.IndexCapacity;
        // Meshes changed after their first upload are likely rebuilt often (trails): leave room to grow.
        bool dynamic = mesh.version > 2;
        // Kept buffers of an indexed mesh in its own order take only what changed.
        if (fits && indexed && g.Pieces is null && g.SubStart.Length == subCount)
        {
            UploadChanges(mesh, g, totalIndices);
            GpuUploads.partialMeshes++;
            return;
        }
        GpuUploads.wholeMeshes++;

        int vcap = fits ? g.VertexCapacity : dynamic ? vertexCount + vertexCount / 2 + 16 : vertexCount;
        int icap = fits ? g.IndexCapacity : indexed ? (dynamic ? indexCount + indexCount / 2 + 48 : indexCount) : 0;
        if (_indexScratch.Length < icap) _indexScratch = new ushort[Math.Max(icap, _indexScratch.Length * 2)];
        if (!indexed && _cornerScratch.Length < vertexCount) _cornerScratch = new int[Math.Max(vertexCount, _cornerScratch.Length * 2)];
        if (g.SubStart.Length != subCount) { g.SubStart = new int[subCount]; g.SubCount = new int[subCount]; }

        // The triangles in a row (split into pieces where that pays); a mesh too large for 16-bit indices lists the
        // vertex of every corner instead.
        int k = 0;
        bool pieces = !dynamic && MeshPieces.Worth(mesh.bounds, totalIndices / 3);
        // A mesh built in code passes several setters before it is first drawn: its first upload is split all the same.
        if (!pieces && g.Vao == 0) pieces = MeshPieces.Worth(mesh.bounds, totalIndices / 3);
        g.Pieces = pieces ? new MeshPiece[subCount][] : null;
        for (int s = 0; s < subCount; s++)
        {
            ReadOnlySpan<int> tris = mesh.GetTriangleSpan(s);
            g.SubStart[s] = k;
            g.SubCount[s] = tris.Length;
            if (pieces)
            {
                if (_pieceOrder.Length < tris.Length) _pieceOrder = new int[Math.Max(tris.Length, _pieceOrder.Length * 2)];
                g.Pieces![s] = MeshPieces.Split(pos, tris, mesh.bounds, k, _pieceOrder);
                tris = _pieceOrder.AsSpan(0, tris.Length);
            }
            if (indexed) for (int i = 0; i < tris.Length; i++) _indexScratch[k++] = (ushort)tris[i];
            else for (int i = 0; i < tris.Length; i++) _cornerScratch[k++] = tris[i];
        }

        // Every block laid out for the whole capacity, and sent in one piece.
        int vertexBytes = vcap * GpuLayout.VertexSize;
        if (_vertexScratch.Length < vertexBytes) _vertexScratch = new byte[Math.Max(vertexBytes, _vertexScratch.Length * 2)];
        ReadOnlySpan<int> corners = indexed ? default : _cornerScratch.AsSpan(0, vertexCount);
        foreach (MeshAttribute a in Attributes)
            Fill(mesh, a, new MeshRange(0, vertexCount), corners, _vertexScratch.AsSpan(GpuLayout.Offset(a, vcap)));
        GpuUploads.meshBytes += (long)vertexCount * GpuLayout.VertexSize + indexCount * sizeof(ushort);
        fixed (byte* vp = _vertexScratch)
        fixed (ushort* ip = _indexScratch)
        {
            if (fits)
            {
                RL.Rlgl.EnableVertexArray(g.Vao);
                RL.Rlgl.UpdateVertexBuffer(g.Vbo, vp, vertexBytes, 0);
                if (indexed) RL.Rlgl.UpdateVertexBufferElements(g.Ebo, ip, indexCount * sizeof(ushort), 0);
                RL.Rlgl.DisableVertexArray();
                return;
            }
            g.Unload();
            g.Vao = RL.Rlgl.LoadVertexArray();
            RL.Rlgl.EnableVertexArray(g.Vao);
            g.Vbo = RL.Rlgl.LoadVertexBuffer(vp, vertexBytes, dynamic);
            Attribute(0, 3, GlFloat, false, MeshAttribute.Position, vcap);
            Attribute(1, 2, GlFloat, false, MeshAttribute.TexCoord, vcap);
            Attribute(2, 3, GlFloat, false, MeshAttribute.Normal, vcap);
            Attribute(3, 4, GlUnsignedByte, true, MeshAttribute.Color, vcap);
            if (indexed) g.Ebo = RL.Rlgl.LoadVertexBufferElement(ip, icap * sizeof(ushort), dynamic);
            RL.Rlgl.DisableVertexArray();
            g.VertexCapacity = vcap;
            g.IndexCapacity = icap;
            g.Indexed = indexed;
        }
    }

    private static readonly MeshAttribute[] Attributes = [MeshAttribute.Position, MeshAttribute.TexCoord, MeshAttribute.Normal, MeshAttribute.Color];

    private static void Attribute(uint index, int components, int type, bool normalised, MeshAttribute attribute, int capacity)
    {
        RL.Rlgl.SetVertexAttribute(index, components, type, normalised, GpuLayout.Size(attribute), GpuLayout.Offset(attribute, capacity));
        RL.Rlgl.EnableVertexAttribute(index);
    }

    /// <summary>Sends the runs of attributes and indices that changed since the mesh's last upload into its kept buffers.</summary>
    private unsafe void UploadChanges(Mesh mesh, GpuMesh g, int totalIndices)
    {
        RL.Rlgl.EnableVertexArray(g.Vao);
        foreach (MeshAttribute a in Attributes)
        {
            MeshRange r = mesh.GetChangedRange(a);
            if (!r.isEmpty) SendAttribute(mesh, g, a, r);
        }
        int subCount = mesh.subMeshCount;
        if (mesh.triangleLayoutChanged)
        {
            // The lists moved: all of them again, in a row.
            if (_indexScratch.Length < totalIndices) _indexScratch = new ushort[Math.Max(totalIndices, _indexScratch.Length * 2)];
            int k = 0;
            for (int s = 0; s < subCount; s++)
            {
                ReadOnlySpan<int> tris = mesh.GetTriangleSpan(s);
                g.SubStart[s] = k;
                g.SubCount[s] = tris.Length;
                for (int i = 0; i < tris.Length; i++) _indexScratch[k++] = (ushort)tris[i];
            }
            SendIndices(g, 0, k);
        }
        else
            for (int s = 0; s < subCount; s++)
            {
                MeshRange r = mesh.GetChangedTriangleRange(s);
                if (r.isEmpty) continue;
                ReadOnlySpan<int> tris = mesh.GetTriangleSpan(s).Slice(r.start, r.length);
                if (_indexScratch.Length < tris.Length) _indexScratch = new ushort[Math.Max(tris.Length, _indexScratch.Length * 2)];
                for (int i = 0; i < tris.Length; i++) _indexScratch[i] = (ushort)tris[i];
                SendIndices(g, g.SubStart[s] + r.start, tris.Length);
            }
        RL.Rlgl.DisableVertexArray();
    }

    /// <summary>Sends <paramref name="count"/> indices from the scratch to their place from <paramref name="at"/> on.</summary>
    private unsafe void SendIndices(GpuMesh g, int at, int count)
    {
        if (count == 0) return;
        fixed (ushort* ip = _indexScratch)
            RL.Rlgl.UpdateVertexBufferElements(g.Ebo, ip, count * sizeof(ushort), at * sizeof(ushort));
        GpuUploads.meshBytes += count * sizeof(ushort);
    }

    /// <summary>Sends one attribute of the vertices in <paramref name="range"/> to its place in the mesh's block: straight
    /// from the mesh where it holds the values as the buffer does, through the scratch otherwise.</summary>
    private unsafe void SendAttribute(Mesh mesh, GpuMesh g, MeshAttribute attribute, MeshRange range)
    {
        int size = GpuLayout.Size(attribute);
        int bytes = range.length * size;
        int offset = GpuLayout.Offset(attribute, g.VertexCapacity) + range.start * size;
        ReadOnlySpan<byte> data = attribute switch
        {
            MeshAttribute.Position => MemoryMarshal.AsBytes(mesh.vertexSpan),
            MeshAttribute.Normal => MemoryMarshal.AsBytes(mesh.normalSpan),
            MeshAttribute.TexCoord => MemoryMarshal.AsBytes(mesh.uvSpan),
            _ => default,
        };
        if (data.IsEmpty)
        {
            if (_vertexScratch.Length < bytes) _vertexScratch = new byte[Math.Max(bytes, _vertexScratch.Length * 2)];
            Fill(mesh, attribute, range, default, _vertexScratch);
            data = _vertexScratch;
        }
        else data = data.Slice(range.start * size);
        fixed (byte* p = data) RL.Rlgl.UpdateVertexBuffer(g.Vbo, p, bytes, offset);
        GpuUploads.meshBytes += bytes;
    }

    /// <summary>
    /// Writes one attribute of the buffer's vertices in <paramref name="range"/> into <paramref name="into"/> as the
    /// buffer holds it: the mesh's values, taken by corner for meshes without indices (<paramref name="corners"/>), or
    /// the defaults of an attribute the mesh does not hold (no texture coordinates, normals up, white).
    /// </summary>
    private static void Fill(Mesh mesh, MeshAttribute attribute, MeshRange range, ReadOnlySpan<int> corners, Span<byte> into)
    {
        int n = range.length;
        bool byCorner = !corners.IsEmpty;
        switch (attribute)
        {
            case MeshAttribute.Position:
            case MeshAttribute.Normal:
            {
                ReadOnlySpan<Vector3> values = attribute == MeshAttribute.Position ? mesh.vertexSpan : mesh.normalSpan;
                Span<Vector3> to = MemoryMarshal.Cast<byte, Vector3>(into)[..n];
                if (values.Length == 0) to.Fill(Vector3.UnitY);
                else if (!byCorner) values.Slice(range.start, n).CopyTo(to);
                else for (int i = 0; i < n; i++) to[i] = values[byCorner ? corners[range.start + i] : range.start + i];
                break;
            }
            case MeshAttribute.TexCoord:
            {
                ReadOnlySpan<Vector2> values = mesh.uvSpan;
                Span<Vector2> to = MemoryMarshal.Cast<byte, Vector2>(into)[..n];
                if (values.Length == 0) to.Clear();
                else if (!byCorner) values.Slice(range.start, n).CopyTo(to);
                else for (int i = 0; i < n; i++) to[i] = values[byCorner ? corners[range.start + i] : range.start + i];
                break;
            }
            default:
            {
                ReadOnlySpan<Engine.Color> values = mesh.colorSpan;
                Span<uint> to = MemoryMarshal.Cast<byte, uint>(into)[..n];
                if (values.Length == 0) { to.Fill(uint.MaxValue); break; }
                for (int i = 0; i < n; i++)
                {
                    Color32 c = values[byCorner ? corners[range.start + i] : range.start + i];
                    to[i] = (uint)(c.r | (c.g << 8) | (c.b << 16) | (c.a << 24));
                }
                break;
            }
        }
    }

    // ---- textures ---------------------------------------------------------------------------

    /// <summary>The GPU texture id for an engine texture (0 when there is none).</summary>
    public uint GetTextureId(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t when t.IsAlive():
                return GetTexture(t).Texture.Id;
            case RenderTexture rt when rt.IsAlive():
                return GetTarget(rt).Target.Texture.Id;
            default:
                return 0;
        }
    }

    public unsafe GpuTexture GetTexture(Texture2D tex)
    {
        if (!_textures.TryGetValue(tex, out GpuTexture? g))
        {
            g = new GpuTexture();
            _textures.Add(tex, g);
            _textureList.Add((new WeakReference<Texture2D>(tex), g));
        }
        if (g.Version != tex.version)
        {
            ReadOnlySpan<Color32> px = tex.pixelSpan;
            bool sameSize = g.Texture.Id != 0 && g.Texture.Width == tex.width && g.Texture.Height == tex.height;
            GpuUploads.textureBytes += (long)px.Length * 4;
            fixed (Color32* p = px)
            {
                if (sameSize)
                    RL.Rlgl.UpdateTexture(g.Texture.Id, 0, 0, tex.width, tex.height, RL.PixelFormat.UncompressedR8G8B8A8, p);
                else
                {
                    if (g.Texture.Id != 0) RL.Rlgl.UnloadTexture(g.Texture.Id);
                    uint id = RL.Rlgl.LoadTexture(p, tex.width, tex.height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
                    g.Texture = new RL.Texture2D { Id = id, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    g.Filter = (FilterMode)(-1);
                    g.Wrap = (TextureWrapMode)(-1);
                }
            }
            g.Version = tex.version;
        }
        ApplySampling(ref g.Texture, tex, ref g.Filter, ref g.Wrap);
        return g;
    }

    private static void ApplySampling(ref RL.Texture2D t, Texture tex, ref FilterMode filter, ref TextureWrapMode wrap)
    {
        if (filter != tex.filterMode)
        {
            filter = tex.filterMode;
            RL.Raylib.SetTextureFilter(t, filter == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        }
        if (wrap != tex.wrapMode)
        {
            wrap = tex.wrapMode;
            RL.Raylib.SetTextureWrap(t, wrap switch
            {
                TextureWrapMode.Clamp => RL.TextureWrap.Clamp,
                TextureWrapMode.Mirror => RL.TextureWrap.MirrorRepeat,
                _ => RL.TextureWrap.Repeat,
            });
        }
    }

    public GpuTarget GetTarget(RenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out GpuTarget? g))
        {
            g = new GpuTarget();
            _targets.Add(rt, g);
            _targetList.Add((new WeakReference<RenderTexture>(rt), g));
        }
        if (g.Target.Id == 0 || g.Width != rt.width || g.Height != rt.height)
        {
            if (g.Target.Id != 0) RL.Raylib.UnloadRenderTexture(g.Target);
            g.Target = RL.Raylib.LoadRenderTexture(rt.width, rt.height);
            g.Width = rt.width;
            g.Height = rt.height;
            RL.Raylib.SetTextureFilter(g.Target.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(g.Target.Texture, RL.TextureWrap.Clamp);
            rt.Create();
        }
        return g;
    }

    /// <summary>Reads a colour texture's pixels (rows bottom-up).</summary>
    public static unsafe Color32[] ReadTexture(uint id, int width, int height)
    {
        var result = new Color32[width * height];
        void* data = RL.Rlgl.ReadTexturePixels(id, width, height, RL.PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return [];
        new ReadOnlySpan<Color32>(data, width * height).CopyTo(result);
        RL.Raylib.MemFree(data);
        return result;
    }

    /// <summary>Frees GPU copies whose engine objects were collected or destroyed.</summary>
    public void Sweep()
    {
        for (int i = _meshList.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _meshList[i];
            if (owner.TryGetTarget(out Mesh? m) && !m.IsDestroyed) continue;
            gpu.Unload();
            if (m is not null) _meshes.Remove(m);
            _meshList.RemoveAt(i);
        }
        for (int i = _textureList.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _textureList[i];
            if (owner.TryGetTarget(out Texture2D? t) && !t.IsDestroyed) continue;
            if (gpu.Texture.Id != 0) RL.Rlgl.UnloadTexture(gpu.Texture.Id);
            if (t is not null) _textures.Remove(t);
            _textureList.RemoveAt(i);
        }
        for (int i = _targetList.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _targetList[i];
            bool alive = owner.TryGetTarget(out RenderTexture? t) && !t.IsDestroyed;
            if (alive && t!.isCreated) continue;
            if (gpu.Target.Id != 0) RL.Raylib.UnloadRenderTexture(gpu.Target);
            gpu.Target = default;
            if (alive) continue; // released: made again when next drawn into
            if (t is not null) _targets.Remove(t);
            _targetList.RemoveAt(i);
        }
    }

    public void UnloadAll()
    {
        foreach (var (_, g) in _meshList) g.Unload();
        foreach (var (_, g) in _textureList) if (g.Texture.Id != 0) RL.Rlgl.UnloadTexture(g.Texture.Id);
        foreach (var (_, g) in _targetList) if (g.Target.Id != 0) RL.Raylib.UnloadRenderTexture(g.Target);
        _meshList.Clear();
        _textureList.Clear();
        _targetList.Clear();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }
}
