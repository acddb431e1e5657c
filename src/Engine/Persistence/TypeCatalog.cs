using System.Reflection;

namespace Engine;

/// <summary>
/// Types by name for data that names a class (stored trees, templates, tables). Only the project's own assemblies
/// are searched (Engine, Ombrel, Game, Content, App and the test assemblies), and a type is handed out only when it
/// is concrete and of the base the caller expects, so a file can never make the program create an arbitrary type.
/// </summary>
public static class TypeCatalog
{
    private static readonly string[] OwnAssemblies = ["Engine", "Ombrel", "Game", "Content", "App"];
    private const string TestAssemblySuffix = ".Tests";

    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static int _indexedAssemblyCount = -1;

    /// <summary>True for the assemblies whose types may be named by data.</summary>
    public static bool IsOwnAssembly(Assembly assembly)
    {
        string? name = assembly.GetName().Name;
        if (name is null) return false;
        return Array.IndexOf(OwnAssemblies, name) >= 0 || name.EndsWith(TestAssemblySuffix, StringComparison.Ordinal);
    }

    /// <summary>
    /// The concrete type named <paramref name="typeName"/> (full name, e.g. "Ns.Outer+Inner", or simple name) that is
    /// assignable to <paramref name="expectedBase"/>, from the project's own assemblies. Otherwise logs a warning and
    /// returns null; a simple name shared by several fitting types is refused as ambiguous.
    /// </summary>
    public static Type? Find(string? typeName, Type expectedBase)
    {
        if (string.IsNullOrWhiteSpace(typeName) || expectedBase is null)
        {
            Debug.LogWarning($"TypeCatalog: no type name given (expected a {expectedBase?.Name ?? "type"}).");
            return null;
        }
        string name = typeName.Trim();
        // "Type, Assembly" is accepted when the assembly is one of ours.
        int comma = name.IndexOf(',');
        string? assemblyName = null;
        if (comma >= 0)
        {
            assemblyName = name[(comma + 1)..].Split(',')[0].Trim();
            name = name[..comma].Trim();
        }

        List<Type> named = Lookup(name);
        if (assemblyName is not null) named = named.FindAll(t => t.Assembly.GetName().Name == assemblyName);
        if (named.Count == 0)
        {
            Debug.LogWarning($"TypeCatalog: there is no type '{typeName}' in the game's assemblies.");
            return null;
        }

        List<Type> fitting = named.FindAll(t => Fits(t, expectedBase));
        // A full-name match outranks types that merely share the simple name.
        List<Type> exact = fitting.FindAll(t => t.FullName == name);
        if (exact.Count > 0) fitting = exact;
        if (fitting.Count == 1) return fitting[0];
        if (fitting.Count == 0)
            Debug.LogWarning($"TypeCatalog: type '{typeName}' is not a concrete {expectedBase.FullName}; it was refused.");
        else
            Debug.LogWarning($"TypeCatalog: type name '{typeName}' is ambiguous ({string.Join(", ", fitting.Select(t => t.FullName))}); use the full name.");
        return null;
    }

    private static bool Fits(Type type, Type expectedBase) =>
        expectedBase.IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters;

    private static List<Type> Lookup(string name)
    {
        lock (Gate)
        {
            Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
            if (_byName is null || loaded.Length != _indexedAssemblyCount) Index(loaded);
            if (!_byName!.TryGetValue(name, out List<Type>? types)) return [];
            return [.. types];
        }
    }

    private static void Index(Assembly[] loaded)
    {
        var byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (Assembly assembly in loaded)
        {
            if (assembly.IsDynamic || !IsOwnAssembly(assembly)) continue;
            Type?[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (Type? type in types)
            {
                if (type is null) continue;
                Add(byName, type.FullName ?? type.Name, type);
                if (type.FullName != type.Name) Add(byName, type.Name, type);
            }
        }
        _byName = byName;
        _indexedAssemblyCount = loaded.Length;
    }

    private static void Add(Dictionary<string, List<Type>> byName, string key, Type type)
    {
        if (!byName.TryGetValue(key, out List<Type>? list)) byName[key] = list = [];
        if (!list.Contains(type)) list.Add(type);
    }
}
