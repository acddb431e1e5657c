using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader with values for its named properties: floats, colours, vectors and textures ("_Color",
/// "_TintColor", "_MainTex", "_GrayFactor" …). Properties the shader does not declare can be set too;
/// the drawing backend reads the ones its programs know.
/// </summary>
public sealed class Material : EngineObject
{
    private Shader _shader;
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly Dictionary<int, (Vector2 scale, Vector2 offset)> _texST = new();
    private int _renderQueue = -1;
    private BlendMode? _blendMode;
    private CullMode? _cullMode;

    public Material(Shader? shader)
    {
        _shader = shader.IsAlive() ? shader! : Shader.standard;
        name = _shader.name;
    }

    /// <summary>A copy of another material: its shader, every property value, queue and modes.</summary>
    public Material(Material source)
    {
        if (!source.IsAlive())
        {
            Debug.LogError("new Material: the source material is missing or destroyed; a default material is made.");
            _shader = Shader.standard;
            name = _shader.name;
            return;
        }
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
        _renderQueue = source._renderQueue;
        _blendMode = source._blendMode;
        _cullMode = source._cullMode;
    }

    /// <summary>The shader; setting null keeps the current one (with a warning).</summary>
    public Shader shader
    {
        get => _shader;
        set
        {
            if (!value.IsAlive()) { Debug.LogWarning($"Material {name}: a missing shader is ignored."); return; }
            _shader = value;
        }
    }

    /// <summary>"_Color".</summary>
    public Color color
    {
        get => GetColor(Shader.ColorId);
        set => SetColor(Shader.ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? mainTexture
    {
        get => GetTexture(Shader.MainTexId);
        set => SetTexture(Shader.MainTexId, value);
    }

    public Vector2 mainTextureScale
    {
        get => GetTextureScale("_MainTex");
        set => SetTextureScale("_MainTex", value);
    }

    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset("_MainTex");
        set => SetTextureOffset("_MainTex", value);
    }

    /// <summary>Draw queue (lower first); the shader's unless set. Queues from 2500 up draw after opaque objects.</summary>
    public int renderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : (blendMode == BlendMode.Opaque ? _shader.renderQueue : Math.Max(_shader.renderQueue, Shader.TransparentQueue));
        set => _renderQueue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    /// <summary>Blending; the shader's unless set.</summary>
    public BlendMode blendMode
    {
        get => _blendMode ?? _shader.blendMode;
        set => _blendMode = value;
    }

    /// <summary>Culling; the shader's unless set.</summary>
    public CullMode cullMode
    {
        get => _cullMode ?? _shader.cullMode;
        set => _cullMode = value;
    }

    /// <summary>
    /// Whether the backend draws this material blended (after opaque objects, back to front): a blended
    /// mode, or an opaque material whose colour is fading (alpha of "_Color" or "_TintColor" below 1).
    /// </summary>
    public bool drawsBlended
    {
        get
        {
            if (blendMode != BlendMode.Opaque) return true;
            if (_renderQueue >= 2500) return true;
            return color.a < 0.999f || (TryGetColor(Shader.TintColorId, out Color t) && t.a < 0.999f);
        }
    }

    // ---- floats -----------------------------------------------------------------------------

    public void SetFloat(string property, float value) => SetFloat(Shader.PropertyToID(property), value);
    public void SetFloat(int id, float value)
    {
        if (!float.IsFinite(value)) { Debug.LogWarning($"Material {name}: non-finite value for {Shader.IDToPropertyName(id)} ignored."); return; }
        _floats[id] = value;
    }

    public float GetFloat(string property) => GetFloat(Shader.PropertyToID(property));
    public float GetFloat(int id) =>
        _floats.TryGetValue(id, out float v) ? v : _shader._floats.TryGetValue(id, out v) ? v : 0f;

    public void SetInt(string property, int value) => SetFloat(property, value);
    public int GetInt(string property) => (int)GetFloat(property);

    // ---- colours ----------------------------------------------------------------------------

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);
    public void SetColor(int id, Color value) => _colors[id] = value;

    /// <summary>The colour of the property; the shader's default, else white for "_Color" and "_TintColor", else clear.</summary>
    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));
    public Color GetColor(int id)
    {
        if (TryGetColor(id, out Color c)) return c;
        return id == Shader.ColorId || id == Shader.TintColorId ? Color.white : Color.clear;
    }

    public bool TryGetColor(int id, out Color value)
    {
        if (_colors.TryGetValue(id, out value)) return true;
        return _shader._colors.TryGetValue(id, out value);
    }

    // ---- vectors ----------------------------------------------------------------------------

    public void SetVector(string property, Vector4 value) => SetVector(Shader.PropertyToID(property), value);
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public Vector4 GetVector(string property) => GetVector(Shader.PropertyToID(property));
    public Vector4 GetVector(int id) =>
        _vectors.TryGetValue(id, out Vector4 v) ? v : _shader._vectors.TryGetValue(id, out v) ? v
        : _colors.TryGetValue(id, out Color c) ? (Vector4)c : Vector4.Zero;

    // ---- textures ---------------------------------------------------------------------------

    public void SetTexture(string property, Texture? value) => SetTexture(Shader.PropertyToID(property), value);
    public void SetTexture(int id, Texture? value) => _textures[id] = value;
    public Texture? GetTexture(string property) => GetTexture(Shader.PropertyToID(property));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out Texture? t) && t.IsAlive() ? t : null;

    public void SetTextureScale(string property, Vector2 scale)
    {
        int id = Shader.PropertyToID(property);
        _texST[id] = (scale, GetTextureOffset(property));
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        int id = Shader.PropertyToID(property);
        _texST[id] = (GetTextureScale(property), offset);
    }

    public Vector2 GetTextureScale(string property) => _texST.TryGetValue(Shader.PropertyToID(property), out var st) ? st.scale : Vector2.One;
    public Vector2 GetTextureOffset(string property) => _texST.TryGetValue(Shader.PropertyToID(property), out var st) ? st.offset : Vector2.Zero;

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>True when the shader declares the property or a value was set on this material.</summary>
    public bool HasProperty(string property) => HasProperty(Shader.PropertyToID(property));
    public bool HasProperty(int id) =>
        _shader.Declares(id) || _floats.ContainsKey(id) || _colors.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id);

    /// <summary>Takes every property value of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        if (!other.IsAlive()) return;
        _floats.Clear(); foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        _colors.Clear(); foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        _vectors.Clear(); foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        _textures.Clear(); foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        _texST.Clear(); foreach (var kv in other._texST) _texST[kv.Key] = kv.Value;
    }

    /// <summary>Linear blend of the float and colour values of two materials.</summary>
    public void Lerp(Material start, Material end, float t)
    {
        if (!start.IsAlive() || !end.IsAlive()) return;
        t = Mathf.Clamp01(t);
        foreach (var kv in start._colors)
            if (end._colors.TryGetValue(kv.Key, out Color e)) _colors[kv.Key] = Color.LerpUnclamped(kv.Value, e, t);
        foreach (var kv in start._floats)
            if (end._floats.TryGetValue(kv.Key, out float e)) _floats[kv.Key] = kv.Value + (e - kv.Value) * t;
    }

    // ---- defaults ---------------------------------------------------------------------------

    private static Material? _default;

    /// <summary>The shared default lit material of primitives (a renderer's <c>material</c> copies it before changes).</summary>
    public static Material defaultMaterial
    {
        get
        {
            if (!_default.IsAlive()) _default = new Material(Shader.standard) { name = "Default-Material" };
            return _default!;
        }
    }
}
