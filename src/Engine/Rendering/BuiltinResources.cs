namespace Engine.Rendering;

/// <summary>
/// The resources every build carries without content: the primitive meshes (by shape name: "Cube", "Sphere",
/// "Capsule", "Cylinder", "Plane", "Quad"), the default material ("Default-Material"), the registered shaders
/// by their full name ("Unlit/Color"), and the solid textures "White" and "Black". Names compare
/// case-insensitively; apart from shader names, a folder and a file extension (".fbx", ".mat" …) are ignored.
/// </summary>
public static class BuiltinResources
{
    /// <summary>The built-in resource of that type at that path, or null with a logged warning.</summary>
    public static EngineObject? Get(Type? type, string? path)
    {
        if (type is null || string.IsNullOrEmpty(path))
        {
            Debug.LogWarning("BuiltinResources.Get: a type and a path are needed.");
            return null;
        }
        string full = path.Replace('\\', '/').Trim('/');
        EngineObject? found = Find(type, full, Path.GetFileNameWithoutExtension(full));
        if (found is not null) return found;
        Debug.LogWarning($"BuiltinResources.Get: no built-in {type.Name} at \"{path}\".");
        return null;
    }

    public static T? Get<T>(string? path) where T : EngineObject => Get(typeof(T), path) as T;

    /// <summary>The first built-in of that name that is an instance of <paramref name="type"/>.</summary>
    private static EngineObject? Find(Type type, string full, string key)
    {
        if (type.IsAssignableFrom(typeof(Mesh)) && key.Length > 0 && char.IsLetter(key[0])
            && Enum.TryParse(key, ignoreCase: true, out PrimitiveType shape) && Enum.IsDefined(shape))
            return Primitives.GetShared(shape);
        if (type.IsAssignableFrom(typeof(Material)) && string.Equals(key, "Default-Material", StringComparison.OrdinalIgnoreCase))
            return Material.defaultMaterial;
        if (type.IsAssignableFrom(typeof(Texture2D)))
        {
            if (string.Equals(key, "White", StringComparison.OrdinalIgnoreCase)) return Texture2D.whiteTexture;
            if (string.Equals(key, "Black", StringComparison.OrdinalIgnoreCase)) return Texture2D.blackTexture;
        }
        if (type.IsAssignableFrom(typeof(Shader)))
            foreach (string name in Shader.RegisteredNames)
                if (string.Equals(name, full, StringComparison.OrdinalIgnoreCase)) return Shader.Find(name);
        return null;
    }
}
