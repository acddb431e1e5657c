using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a material's colour reaches the picture.</summary>
public enum BlendMode
{
    /// <summary>Written as is; depth written.</summary>
    Opaque = 0,
    /// <summary>Blended by its alpha over what is behind; drawn after opaque objects, back to front.</summary>
    Transparent = 1,
    /// <summary>Added to what is behind (glows, sparks).</summary>
    Additive = 2,
}

/// <summary>Which faces are left out.</summary>
public enum CullMode
{
    /// <summary>Draw both sides.</summary>
    Off = 0,
    Front = 1,
    Back = 2,
}

/// <summary>The GPU programs the drawing backend has. A shader names one of them.</summary>
public enum ShaderProgram
{
    /// <summary>Lit by the directional light, point lights, ambient and fog.</summary>
    Lit = 0,
    /// <summary>Colour × texture × vertex colour, fogged, no lighting.</summary>
    Unlit = 1,
    /// <summary>A full-screen pass that blends the picture toward its luminance by "_GrayFactor".</summary>
    Gray = 2,
}

/// <summary>
/// A shader: a named GPU program with default property values, blending, culling and queue.
/// <see cref="Find"/> looks shaders up in a registry that holds the built-ins and whatever the content adds.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();

    internal readonly Dictionary<int, float> _floats = new();
    internal readonly Dictionary<int, Color> _colors = new();
    internal readonly Dictionary<int, Vector4> _vectors = new();
    internal readonly HashSet<int> _textures = new();

    public const int GeometryQueue = 2000;
    public const int AlphaTestQueue = 2450;
    public const int TransparentQueue = 3000;
    public const int OverlayQueue = 4000;

    public Shader(string name, ShaderProgram program, BlendMode blendMode = BlendMode.Opaque, CullMode cullMode = CullMode.Back)
    {
        this.name = name;
        this.program = program;
        this.blendMode = blendMode;
        this.cullMode = cullMode;
        renderQueue = blendMode == BlendMode.Opaque ? GeometryQueue : TransparentQueue;
    }

    /// <summary>The GPU program that draws with this shader.</summary>
    public ShaderProgram program { get; }

    /// <summary>Default blending of materials made with it.</summary>
    public BlendMode blendMode { get; }

    /// <summary>Default culling of materials made with it.</summary>
    public CullMode cullMode { get; }

    /// <summary>Default draw queue of materials made with it (lower first).</summary>
    public int renderQueue { get; set; }

    /// <summary>What the backend samples when a material of this shader has no "_MainTex" (none: plain white).</summary>
    public Texture2D? defaultMainTexture { get; set; }

    /// <summary>Every shader here runs on the backend's programs.</summary>
    public bool isSupported => true;

    // ---- declared properties ----------------------------------------------------------------

    public Shader WithFloat(string property, float value) { _floats[PropertyToID(property)] = value; return this; }
    public Shader WithColor(string property, Color value) { _colors[PropertyToID(property)] = value; return this; }
    public Shader WithVector(string property, Vector4 value) { _vectors[PropertyToID(property)] = value; return this; }
    public Shader WithTexture(string property) { _textures.Add(PropertyToID(property)); return this; }

    /// <summary>True when the shader declares the property (of any kind).</summary>
    public bool Declares(int id) => _floats.ContainsKey(id) || _colors.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.Contains(id);

    // ---- property ids -----------------------------------------------------------------------

    /// <summary>A number for a property name, the same for the life of the process.</summary>
    public static int PropertyToID(string name)
    {
        name ??= "";
        if (PropertyIds.TryGetValue(name, out int id)) return id;
        id = PropertyNames.Count;
        PropertyNames.Add(name);
        PropertyIds[name] = id;
        return id;
    }

    /// <summary>The name of a property id ("" for unknown ids).</summary>
    public static string IDToPropertyName(int id) => id >= 0 && id < PropertyNames.Count ? PropertyNames[id] : "";

    public static readonly int ColorId = PropertyToID("_Color");
    public static readonly int TintColorId = PropertyToID("_TintColor");
    public static readonly int MainTexId = PropertyToID("_MainTex");
    public static readonly int GrayFactorId = PropertyToID("_GrayFactor");
    public static readonly int EmissionColorId = PropertyToID("_EmissionColor");
    public static readonly int GlossinessId = PropertyToID("_Glossiness");

    // ---- registry ---------------------------------------------------------------------------

    /// <summary>Adds (or replaces) a shader under its name.</summary>
    public static void Register(Shader shader)
    {
        if (shader is null || string.IsNullOrEmpty(shader.name))
        {
            Debug.LogError("Shader.Register: a shader needs a name.");
            return;
        }
        Registry[shader.name] = shader;
    }

    /// <summary>The shader of that name, or null with a logged warning.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltIns();
        if (name is not null && Registry.TryGetValue(name, out Shader? s) && s.IsAlive()) return s;
        Debug.LogWarning($"Shader.Find: no shader named \"{name}\".");
        return null;
    }

    /// <summary>Names of the registered shaders.</summary>
    public static IEnumerable<string> RegisteredNames
    {
        get { EnsureBuiltIns(); return Registry.Keys; }
    }

    private static bool _builtIns;

    private static void EnsureBuiltIns()
    {
        if (_builtIns) return;
        _builtIns = true;
        Register(new Shader(StandardName, ShaderProgram.Lit)
            .WithColor("_Color", Color.white).WithTexture("_MainTex").WithColor("_EmissionColor", Color.black).WithFloat("_Glossiness", 0.2f));
        Register(new Shader("Unlit/Color", ShaderProgram.Unlit).WithColor("_Color", Color.white));
        Register(new Shader("Unlit/Texture", ShaderProgram.Unlit).WithColor("_Color", Color.white).WithTexture("_MainTex"));
        Register(new Shader("Unlit/Transparent", ShaderProgram.Unlit, BlendMode.Transparent, CullMode.Off)
            .WithColor("_Color", Color.white).WithTexture("_MainTex"));
        Register(new Shader("Particles/Additive", ShaderProgram.Unlit, BlendMode.Additive, CullMode.Off) { defaultMainTexture = Texture2D.softDotTexture }
            .WithColor("_Color", Color.white).WithColor("_TintColor", Color.white).WithTexture("_MainTex"));
        Register(new Shader("Particles/Alpha Blended", ShaderProgram.Unlit, BlendMode.Transparent, CullMode.Off) { defaultMainTexture = Texture2D.softDotTexture }
            .WithColor("_Color", Color.white).WithColor("_TintColor", Color.white).WithTexture("_MainTex"));
        Register(new Shader("Hidden/Gray", ShaderProgram.Gray, BlendMode.Opaque, CullMode.Off)
            .WithFloat("_GrayFactor", 0f).WithTexture("_MainTex"));
    }

    /// <summary>The default lit shader.</summary>
    public const string StandardName = "Standard";

    /// <summary>The built-in lit shader (never missing).</summary>
    public static Shader standard
    {
        get
        {
            EnsureBuiltIns();
            return Registry.TryGetValue(StandardName, out Shader? s) && s.IsAlive() ? s : Registry[StandardName] = new Shader(StandardName, ShaderProgram.Lit).WithColor("_Color", Color.white).WithTexture("_MainTex");
        }
    }
}
