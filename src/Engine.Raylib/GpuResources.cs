using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>A mesh on the GPU: one interleaved vertex buffer and one index buffer with every sub-mesh in a row.</summary>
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

/// <summary>Layout of one vertex in the GPU buffer.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public Vector3 Position;   // attribute 0
    public Vector2 Uv;         // attribute 1
    public Vector3 Normal;     // attribute 2
    public uint Color;         // attribute 3, RGBA bytes
    public const int Stride = 36;
}

/// <summary>
/// GPU copies of meshes, textures and render textures, made on first use and uploaded again when the
/// engine object's version changes. Copies of collected or destroyed objects are freed by <see cref="Sweep"/>.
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

    private GpuVertex[] _vertexScratch = new GpuVertex[1024];
    private ushort[] _indexScratch = new ushort[4096];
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
        if (g.Version != mesh.version) Upload(mesh, g);
        return g.Vao != 0 ? g : null;
    }

    private unsafe void Upload(Mesh mesh, GpuMesh g)
    {
        g.Version = mesh.version;
        ReadOnlySpan<Vector3> pos = mesh.vertexSpan, nrm = mesh.normalSpan;
        ReadOnlySpan<Vector2> uv = mesh.uvSpan;
        ReadOnlySpan<Engine.Color> col = mesh.colorSpan;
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
        int vcap = fits ? g.VertexCapacity : dynamic ? vertexCount + vertexCount / 2 + 16 : vertexCount;
        int icap = fits ? g.IndexCapacity : indexed ? (dynamic ? indexCount + indexCount / 2 + 48 : indexCount) : 0;
        if (_vertexScratch.Length < vcap) _vertexScratch = new GpuVertex[Math.Max(vcap, _vertexScratch.Length * 2)];
        if (_indexScratch.Length < icap) _indexScratch = new ushort[Math.Max(icap, _indexScratch.Length * 2)];
        if (g.SubStart.Length != subCount) { g.SubStart = new int[subCount]; g.SubCount = new int[subCount]; }

        int k = 0;
        if (indexed)
            for (int i = 0; i < pos.Length; i++) _vertexScratch[i] = MakeVertex(pos, nrm, uv, col, i);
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
            else for (int i = 0; i < tris.Length; i++) _vertexScratch[k++] = MakeVertex(pos, nrm, uv, col, tris[i]);
        }

        fixed (GpuVertex* vp = _vertexScratch)
        fixed (ushort* ip = _indexScratch)
        {
            if (fits)
            {
                RL.Rlgl.EnableVertexArray(g.Vao);
                RL.Rlgl.UpdateVertexBuffer(g.Vbo, vp, vertexCount * GpuVertex.Stride, 0);
                if (indexed) RL.Rlgl.UpdateVertexBufferElements(g.Ebo, ip, indexCount * sizeof(ushort), 0);
                RL.Rlgl.DisableVertexArray();
                return;
            }
            g.Unload();
            g.Vao = RL.Rlgl.LoadVertexArray();
            RL.Rlgl.EnableVertexArray(g.Vao);
            g.Vbo = RL.Rlgl.LoadVertexBuffer(vp, vcap * GpuVertex.Stride, dynamic);
            RL.Rlgl.SetVertexAttribute(0, 3, GlFloat, false, GpuVertex.Stride, 0);
            RL.Rlgl.EnableVertexAttribute(0);
            RL.Rlgl.SetVertexAttribute(1, 2, GlFloat, false, GpuVertex.Stride, 12);
            RL.Rlgl.EnableVertexAttribute(1);
            RL.Rlgl.SetVertexAttribute(2, 3, GlFloat, false, GpuVertex.Stride, 20);
            RL.Rlgl.EnableVertexAttribute(2);
            RL.Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, GpuVertex.Stride, 32);
            RL.Rlgl.EnableVertexAttribute(3);
            if (indexed) g.Ebo = RL.Rlgl.LoadVertexBufferElement(ip, icap * sizeof(ushort), dynamic);
            RL.Rlgl.DisableVertexArray();
            g.VertexCapacity = vcap;
            g.IndexCapacity = icap;
            g.Indexed = indexed;
        }
    }

    private static GpuVertex MakeVertex(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nrm, ReadOnlySpan<Vector2> uv, ReadOnlySpan<Engine.Color> col, int i)
    {
        Color32 c = i < col.Length ? (Color32)col[i] : new Color32(255, 255, 255, 255);
        return new GpuVertex
        {
            Position = pos[i],
            Uv = i < uv.Length ? uv[i] : Vector2.Zero,
            Normal = i < nrm.Length ? nrm[i] : Vector3.UnitY,
            Color = (uint)(c.r | (c.g << 8) | (c.b << 16) | (c.a << 24)),
        };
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
