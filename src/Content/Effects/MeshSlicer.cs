using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Effects;

/// <summary>
/// Cuts meshes in two along a plane: every triangle is clipped to each side, and each closed, roughly convex
/// part gets a cap over its cut in a flesh colour. Vertices, colours and caps collect into two growing
/// meshes, one per side, in a common frame.
/// </summary>
public sealed class MeshSlicer
{
    private readonly Vector3 _normal;
    private readonly float _offset;
    private readonly Color _cap;
    private readonly Side _above = new(), _below = new();
    private readonly List<Vector3> _cut = new();

    private sealed class Side
    {
        public readonly List<Vector3> V = new();
        public readonly List<Color> C = new();
        public readonly List<int> T = new();

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
        {
            int i = V.Count;
            V.Add(a); V.Add(b); V.Add(c);
            C.Add(ca); C.Add(cb); C.Add(cc);
            T.Add(i); T.Add(i + 1); T.Add(i + 2);
        }
    }

    /// <param name="normal">The plane's normal; "above" is the side it points to.</param>
    /// <param name="point">A point of the plane.</param>
    /// <param name="capColor">The colour of the cut faces.</param>
    public MeshSlicer(Vector3 normal, Vector3 point, Color capColor)
    {
        _normal = Vector3.Normalize(normal);
        _offset = Vector3.Dot(_normal, point);
        _cap = capColor;
    }

    private float Dist(Vector3 p) => Vector3.Dot(_normal, p) - _offset;

    /// <summary>Cuts one part: its mesh placed by <paramref name="toFrame"/>, its vertex colours tinted by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 toFrame, Color tint)
    {
        ReadOnlySpan<Vector3> verts = mesh.vertexSpan;
        ReadOnlySpan<Color> cols = mesh.colorSpan;
        _cut.Clear();
        Span<Vector3> p = stackalloc Vector3[3];
        Span<Color> c = stackalloc Color[3];
        Span<float> d = stackalloc float[3];
        bool flip = toFrame.GetDeterminant() < 0f;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            ReadOnlySpan<int> tris = mesh.GetTriangleSpan(s);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    int idx = tris[i + (flip && k > 0 ? 3 - k : k)];
                    p[k] = Vector3.Transform(verts[idx], toFrame);
                    c[k] = (idx < cols.Length ? cols[idx] : Color.white) * tint;
                    d[k] = Dist(p[k]);
                }
                Clip(p, c, d, 1f, _above);
                Clip(p, c, d, -1f, _below);
            }
        }
        Cap();
    }

    // Keeps the part of a triangle on one side (sign +1 above, −1 below) as a fan of one or two triangles.
    private void Clip(ReadOnlySpan<Vector3> p, ReadOnlySpan<Color> c, ReadOnlySpan<float> d, float sign, Side side)
    {
        Span<Vector3> op = stackalloc Vector3[4];
        Span<Color> oc = stackalloc Color[4];
        int n = 0;
        for (int k = 0; k < 3; k++)
        {
            int j = (k + 1) % 3;
            float dk = d[k] * sign, dj = d[j] * sign;
            if (dk >= 0f) { op[n] = p[k]; oc[n] = c[k]; n++; }
            if ((dk >= 0f) != (dj >= 0f))
            {
                float t = dk / (dk - dj);
                Vector3 x = Vector3.Lerp(p[k], p[j], t);
                op[n] = x; oc[n] = Color.Lerp(c[k], c[j], t); n++;
                if (sign > 0f) _cut.Add(x);
            }
        }
        for (int k = 1; k + 1 < n; k++) side.Tri(op[0], op[k], op[k + 1], oc[0], oc[k], oc[k + 1]);
    }

    // Closes the part's cut with a fan round its centre, facing out of each side.
    private void Cap()
    {
        if (_cut.Count < 3) return;
        Vector3 centre = Vector3.Zero;
        foreach (Vector3 x in _cut) centre += x;
        centre /= _cut.Count;
        Vector3 u = Vector3.Normalize(Vector3.Cross(_normal, MathF.Abs(_normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 w = Vector3.Cross(_normal, u);
        _cut.Sort((a, b) => Angle(a).CompareTo(Angle(b)));
        float Angle(Vector3 x) => MathF.Atan2(Vector3.Dot(x - centre, w), Vector3.Dot(x - centre, u));
        Color inner = _cap * 0.7f;
        inner.a = 1f;
        for (int k = 0; k < _cut.Count; k++)
        {
            Vector3 a = _cut[k], b = _cut[(k + 1) % _cut.Count];
            if (Vector3.DistanceSquared(a, b) < 1e-10f) continue;
            // The part above shows its cut facing down the normal, the part below facing up it.
            _above.Tri(centre, b, a, inner, _cap, _cap);
            _below.Tri(centre, a, b, inner, _cap, _cap);
        }
    }

    /// <summary>The part above the plane (null when nothing lies there), its vertices less <paramref name="pivot"/>.</summary>
    public Mesh? Above(string name, Vector3 pivot) => Build(_above, name, pivot);

    /// <summary>The part below the plane (null when nothing lies there), its vertices less <paramref name="pivot"/>.</summary>
    public Mesh? Below(string name, Vector3 pivot) => Build(_below, name, pivot);

    private static Mesh? Build(Side s, string name, Vector3 pivot)
    {
        if (s.T.Count == 0) return null;
        var v = new Vector3[s.V.Count];
        for (int i = 0; i < v.Length; i++) v[i] = s.V[i] - pivot;
        var mesh = new Mesh { name = name };
        mesh.SetVertices(v);
        mesh.SetColors(s.C);
        mesh.SetTriangles(s.T, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
