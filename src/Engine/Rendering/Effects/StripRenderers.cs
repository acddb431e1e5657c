using System.Numerics;

namespace Engine.Rendering;

/// <summary>Width and colour along a ribbon, from its start (0) to its end (1).</summary>
internal readonly record struct RibbonStyle(float StartWidth, float EndWidth, float WidthMultiplier, Color StartColor, Color EndColor, Gradient? Gradient)
{
    public float Width(float u) => (StartWidth + (EndWidth - StartWidth) * u) * WidthMultiplier;

    public Color Color(float u) => Gradient?.Evaluate(u) ?? Engine.Color.LerpUnclamped(StartColor, EndColor, u);
}

/// <summary>Builds a camera-facing ribbon through a list of points (world space), with width and colour along it.
/// Its buffers are kept from frame to frame.</summary>
internal sealed class RibbonBuilder
{
    private int[] _tris = Array.Empty<int>();
    private Vector3[] _verts = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    public Mesh? Mesh;
    public bool HasGeometry;

    /// <summary>Points along the ribbon; <paramref name="along"/>(i) gives 0..1 from start to end for width and colour.</summary>
    public void Build(string name, ReadOnlySpan<Vector3> points, in RibbonStyle style, bool loop, Vector3 camPos)
    {
        int n = points.Length;
        HasGeometry = n >= 2;
        if (!HasGeometry) return;
        Mesh ??= new Mesh(name + " ribbon");
        int segments = loop ? n : n - 1;
        int cap = 8;
        while (cap < n + 1) cap *= 2;
        // The buffers only grow; the mesh uses cap * 2 vertices of them.
        if (cap * 2 > _verts.Length)
        {
            _verts = new Vector3[cap * 2];
            _uvs = new Vector2[cap * 2];
            _colors = new Color[cap * 2];
            _tris = new int[(cap - 1) * 6];
        }
        int vertexCount = cap * 2;
        int pointsOut = loop ? n + 1 : n;
        for (int i = 0; i < pointsOut; i++)
        {
            Vector3 p = points[i % n];
            Vector3 prev = points[loop ? (i - 1 + n) % n : Math.Max(0, i - 1)];
            Vector3 next = points[loop ? (i + 1) % n : Math.Min(n - 1, i + 1)];
            Vector3 tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
            Vector3 view = p - camPos;
            Vector3 side = Vector3.Cross(tangent, view);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            float t = pointsOut <= 1 ? 0f : (float)i / (pointsOut - 1);
            float half = style.Width(t) * 0.5f;
            Color c = style.Color(t);
            _verts[i * 2] = p - side * half;
            _verts[i * 2 + 1] = p + side * half;
            _uvs[i * 2] = new Vector2(t, 0f);
            _uvs[i * 2 + 1] = new Vector2(t, 1f);
            _colors[i * 2] = _colors[i * 2 + 1] = c;
        }
        // Unused tail vertices collapse onto the last point.
        for (int i = pointsOut * 2; i < vertexCount; i++) { _verts[i] = _verts[pointsOut * 2 - 1]; _colors[i] = default; }
        int[] tris = _tris;
        int k = 0;
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            tris[k++] = a; tris[k++] = a + 1; tris[k++] = a + 3;
            tris[k++] = a; tris[k++] = a + 3; tris[k++] = a + 2;
        }
        // Emptied only when the vertex count changes: rewritten in place, only what moved is sent again.
        if (Mesh.vertexCount != vertexCount) Mesh.Clear();
        Mesh.SetVertices(_verts.AsSpan(0, vertexCount));
        Mesh.SetUVs(_uvs.AsSpan(0, vertexCount));
        Mesh.SetColors(_colors.AsSpan(0, vertexCount));
        Mesh.SetTriangles(tris.AsSpan(0, k), 0);
    }
}

/// <summary>
/// A ribbon left behind a moving object: points are added as the object moves at least
/// <see cref="minVertexDistance"/>, each lives <see cref="time"/> seconds, and the ribbon narrows and fades
/// from <see cref="startWidth"/>/<see cref="startColor"/> at the object to the end values at the oldest point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 0.5f;
    public float minVertexDistance = 0.1f;
    public float startWidth = 0.2f;
    public float endWidth = 0f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public Gradient? colorGradient;
    /// <summary>When false no new points are added; existing ones still age out.</summary>
    public bool emitting = true;
    /// <summary>Destroy the object once the trail has no points left (after it had some).</summary>
    public bool autodestruct;

    [NonSerialized] private readonly List<(Vector3 pos, float born)> _points = new();
    [NonSerialized] private RibbonBuilder? _ribbon;
    [NonSerialized] private Vector3[] _scratch = Array.Empty<Vector3>();
    [NonSerialized] private bool _hadPoints;

    private static readonly List<TrailRenderer> Live = new();

    public int positionCount => _points.Count;

    public Vector3 GetPosition(int index) => index >= 0 && index < _points.Count ? _points[index].pos : Vector3.Zero;

    /// <summary>Removes every point.</summary>
    public void Clear() => _points.Clear();

    public void AddPosition(Vector3 p) => _points.Add((p, Time.time));

    public override void Awake() => Live.Add(this);

    public override void OnDestroy()
    {
        Live.Remove(this);
        if (_ribbon?.Mesh is { } m) DestroyImmediate(m);
    }

    public override Mesh? GetRenderMesh() => _ribbon is { HasGeometry: true } r ? r.Mesh : null;

    public override Matrix4x4 GetRenderMatrix() => Matrix4x4.Identity;

    internal static void StepAll(Vector3 camPos)
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            TrailRenderer t = Live[i];
            if (t.IsDestroyed || !t.gameObject.activeInHierarchy) continue;
            t.Step(camPos);
        }
    }

    private void Step(Vector3 camPos)
    {
        float now = Time.time;
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].born > time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (emitting && enabled)
        {
            Vector3 here = transform.position;
            if (_points.Count == 0 || Vector3.Distance(_points[^1].pos, here) >= minVertexDistance) _points.Add((here, now));
        }
        if (_points.Count > 0) _hadPoints = true;
        else if (_hadPoints && autodestruct) { Destroy(gameObject); return; }

        if (_scratch.Length < _points.Count + 1) _scratch = new Vector3[Math.Max(16, _points.Count * 2)];
        // Newest point first, so 0 along the ribbon is at the object.
        int n = 0;
        for (int i = _points.Count - 1; i >= 0; i--) _scratch[n++] = _points[i].pos;
        _ribbon ??= new RibbonBuilder();
        _ribbon.Build(name, _scratch.AsSpan(0, n), new RibbonStyle(startWidth, endWidth, widthMultiplier, startColor, endColor, colorGradient), false, camPos);
    }

    internal static void ResetLive() => Live.Clear();
}

/// <summary>A ribbon through positions set by code, in world space or the object's own space.</summary>
public sealed class LineRenderer : Renderer
{
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public Gradient? colorGradient;
    public bool useWorldSpace = true;
    public bool loop;

    [NonSerialized] private Vector3[] _positions = Array.Empty<Vector3>();
    [NonSerialized] private int _count;
    [NonSerialized] private RibbonBuilder? _ribbon;
    [NonSerialized] private Vector3[] _world = Array.Empty<Vector3>();

    private static readonly List<LineRenderer> Live = new();

    /// <summary>How many positions the line has; growing keeps the old ones and adds zeros.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= _count)
        {
            Debug.LogError($"LineRenderer {name}: position {index} is outside 0..{_count - 1}.");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < _count ? _positions[index] : Vector3.Zero;

    public void SetPositions(IReadOnlyList<Vector3> positions)
    {
        positionCount = positions.Count;
        for (int i = 0; i < positions.Count; i++) _positions[i] = positions[i];
    }

    public int GetPositions(Vector3[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_positions, into, n);
        return n;
    }

    public override void Awake() => Live.Add(this);

    public override void OnDestroy()
    {
        Live.Remove(this);
        if (_ribbon?.Mesh is { } m) DestroyImmediate(m);
    }

    public override Mesh? GetRenderMesh() => _ribbon is { HasGeometry: true } r ? r.Mesh : null;

    public override Matrix4x4 GetRenderMatrix() => Matrix4x4.Identity;

    internal static void StepAll(Vector3 camPos)
    {
        foreach (LineRenderer l in Live)
        {
            if (l.IsDestroyed || !l.gameObject.activeInHierarchy || !l.enabled) continue;
            l.Build(camPos);
        }
    }

    private void Build(Vector3 camPos)
    {
        if (_world.Length < _count) _world = new Vector3[_positions.Length];
        Matrix4x4 m = transform.localToWorldMatrix;
        for (int i = 0; i < _count; i++) _world[i] = useWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], m);
        _ribbon ??= new RibbonBuilder();
        _ribbon.Build(name, _world.AsSpan(0, _count), new RibbonStyle(startWidth, endWidth, widthMultiplier, startColor, endColor, colorGradient), loop, camPos);
    }

    internal static void ResetLive() => Live.Clear();
}
