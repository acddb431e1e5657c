using System.Reflection;

namespace Game.Tests;

/// <summary>
/// The game's event and message pools are class-wide and first-in-first-out, so what one test gives back is
/// what the next test takes. Emptying them before each test keeps every test's pool traffic its own.
/// </summary>
internal static class SharedPools
{
    private static List<(object pool, PropertyInfo count, MethodInfo get)>? _pools;

    public static void DrainAll()
    {
        _pools ??= Find();
        foreach (var (pool, count, get) in _pools)
            for (int guard = 0; guard < 10_000 && (int)count.GetValue(pool)! > 0; guard++) get.Invoke(pool, null);
    }

    private static List<(object, PropertyInfo, MethodInfo)> Find()
    {
        var found = new List<(object, PropertyInfo, MethodInfo)>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (Type t in typeof(Agent1).Assembly.GetTypes())
        {
            if (t.IsGenericTypeDefinition) continue;
            for (Type? b = t; b is not null && b != typeof(object); b = b.BaseType)
            {
                if (b.ContainsGenericParameters) continue;
                FieldInfo? f = b.GetField("pool", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly);
                if (f?.GetValue(null) is not { } pool || !seen.Add(pool)) continue;
                Type pt = pool.GetType();
                if (!pt.IsGenericType || pt.GetGenericTypeDefinition() != typeof(Ombrel.Collection.Pool<>)) continue;
                found.Add((pool, pt.GetProperty("Count")!, pt.GetMethod("Get")!));
            }
        }
        return found;
    }
}
