/*
 * Compiles a vertex and fragment shader pair through raylib and hands uniform values to it.
 * Callers either keep a location from Loc and pass it to Set, or pass the uniform's name and let
 * Set go through Loc. Creation, uniform calls and Dispose all need a live GL context.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>A compiled GPU program with its uniform locations looked up once.</summary>
internal sealed class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    public RL.Shader Shader;
    public readonly string Name;
    /// <summary>The renderer's pass in which this program last received the pass's shared uniforms.</summary>
    public int Stamp = -1;
    /// <summary>The point lights (as bits of the frame's list) the program holds; -1 for none known.</summary>
    public int PointSet = -1;

    public GpuProgram(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = RL.Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib hands back its default program's id when compiling or linking fails, so both ids
        // count as failure. The object stays usable after the log entry.
        if (Shader.Id == 0 || Shader.Id == RL.Rlgl.GetShaderIdDefault())
            Debug.LogError($"Renderer: the {name} program did not compile; objects using it draw with the default program.");
    }

    public int Loc(string uniform)
    {
        if (_locations.TryGetValue(uniform, out int loc)) return loc;
        loc = RL.Raylib.GetShaderLocation(Shader, uniform);
        // A missing uniform's -1 is stored too, so an absent name costs one driver query, not one
        // per call.
        _locations[uniform] = loc;
        return loc;
    }

    public void Use() => RL.Rlgl.EnableShader(Shader.Id);

    /// <summary>
    /// A location of -1 (a uniform the shader lacks or the GLSL compiler removed) makes the call do
    /// nothing.
    /// </summary>
    public void Set(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float); }
    public void Set(int loc, int v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Int); }
    public void Set(int loc, Vector2 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec2); }
    public void Set(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3); }
    public void Set(int loc, Vector4 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec4); }

    /// <summary>A row-vector matrix as the shaders expect it (they multiply <c>v * M</c>).</summary>
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) RL.Raylib.SetShaderValueMatrix(Shader, loc, m); }

    public void Set(int loc, Vector4[] values, int count)
    {
        // The count is in vectors, not floats: 3 sends 12 floats. It must not exceed the array's
        // length.
        if (loc >= 0 && count > 0) RL.Raylib.SetShaderValueV(Shader, loc, values, RL.ShaderUniformDataType.Vec4, count);
    }

    public void Set(string uniform, float v) => Set(Loc(uniform), v);
    public void Set(string uniform, int v) => Set(Loc(uniform), v);
    public void Set(string uniform, Vector2 v) => Set(Loc(uniform), v);
    public void Set(string uniform, Vector3 v) => Set(Loc(uniform), v);
    public void Set(string uniform, Vector4 v) => Set(Loc(uniform), v);
    public void Set(string uniform, Matrix4x4 m) => Set(Loc(uniform), m);

    public void Dispose()
    {
        // The default program belongs to raylib and is shared, so it is left loaded. Clearing
        // Shader makes a second Dispose harmless.
        if (Shader.Id != 0 && Shader.Id != RL.Rlgl.GetShaderIdDefault()) RL.Raylib.UnloadShader(Shader);
        Shader = default;
    }
}
