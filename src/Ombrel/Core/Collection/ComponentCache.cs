/*
 * Answers repeated component queries from dictionaries keyed first by scene object, then by
 * requested type. Each public look-up hands its own map and an engine query to One or Many, which
 * fetch the object's inner dictionary through Inner and run the query only if the type has no
 * entry yet. Clearing and the sweep in Update go through _maps, so they treat the six maps alike.
 */
using Engine;
using Ombrel.Pattern;

namespace Ombrel.Collection;

/// <summary>
/// Remembers, per scene object and component type, the result of six component look-ups (a miss is
/// remembered like a hit) and forgets destroyed objects every frame. A component added after a miss is found
/// only once the object's caches are cleared; a remembered component destroyed later reads as none.
/// The two array look-ups named for parents and children search the object alone.
/// </summary>
public class ComponentCache : StandAloneSingleton<ComponentCache>
{
    /// <summary>
    /// The look-ups can't share a map: under the same typeof(T) key this one stores a single
    /// component or null, while the next stores a T[].
    /// </summary>
    private readonly Dictionary<GameObject, Dictionary<Type, object?>> _gameObjectComponentMap = new();
    private readonly Dictionary<GameObject, Dictionary<Type, object?>> _gameObjectComponentsMap = new();
    private readonly Dictionary<GameObject, Dictionary<Type, object?>> _gameObjectParentComponentMap = new();
    private readonly Dictionary<GameObject, Dictionary<Type, object?>> _gameObjectParentComponentsMap = new();
    private readonly Dictionary<GameObject, Dictionary<Type, object?>> _gameObjectChildrenComponentMap = new();
    private readonly Dictionary<GameObject, Dictionary<Type, object?>> _gameObjectChildrenComponentsMap = new();
    /// <summary>
    /// Scratch list for ClearNullCaches, kept as a field so that the sweep doesn't allocate a new
    /// one per call.
    /// </summary>
    private readonly List<GameObject> _toDel = new();

    /// <summary>
    /// Holds references to the same six dictionaries; a map left out of this array would be neither
    /// cleared nor swept.
    /// </summary>
    private readonly Dictionary<GameObject, Dictionary<Type, object?>>[] _maps;

    public ComponentCache()
    {
        _maps =
        [
            _gameObjectComponentMap, _gameObjectComponentsMap,
            _gameObjectParentComponentMap, _gameObjectParentComponentsMap,
            _gameObjectChildrenComponentMap, _gameObjectChildrenComponentsMap,
        ];
    }

    /// <summary>
    /// The static lambda captures nothing, so a cache hit creates no closure.
    /// </summary>
    public T? GetComponent<T>(GameObject target) where T : class
        => One(_gameObjectComponentMap, target, static g => g.GetComponent<T>());

    public T[] GetComponents<T>(GameObject target) where T : class
        => Many(_gameObjectComponentsMap, target, static g => g.GetComponents<T>());

    public T? GetParentComponent<T>(GameObject target) where T : class
        => One(_gameObjectParentComponentMap, target, static g => g.GetComponentInParent<T>());

    public T[] GetParentComponents<T>(GameObject target) where T : class
        => Many(_gameObjectParentComponentsMap, target, static g => g.GetComponents<T>());

    public T? GetChildrenComponent<T>(GameObject target) where T : class
        => One(_gameObjectChildrenComponentMap, target, static g => g.GetComponentInChildren<T>());

    public T[] GetChildrenComponents<T>(GameObject target) where T : class
        => Many(_gameObjectChildrenComponentsMap, target, static g => g.GetComponents<T>());

    /// <summary>Forgets everything remembered for the object.</summary>
    public void ClearCaches(GameObject obj)
    {
        foreach (var map in _maps) map.Remove(obj);
    }

    public void ClearCaches()
    {
        foreach (var map in _maps) map.Clear();
    }

    public override void Update() => ClearNullCaches();

    private void ClearNullCaches()
    {
        foreach (var map in _maps)
        {
            foreach (GameObject g in map.Keys)
                if (!g.IsAlive()) _toDel.Add(g);
            // Dead keys are gathered first and removed here, so the map isn't modified while its
            // Keys are being enumerated.
            foreach (GameObject g in _toDel) map.Remove(g);
            _toDel.Clear();
        }
    }

    /// <summary>
    /// Creates and stores an empty inner dictionary on an object's first query; a null target
    /// throws, as a dictionary key can't be null.
    /// </summary>
    private static Dictionary<Type, object?> Inner(Dictionary<GameObject, Dictionary<Type, object?>> map, GameObject target)
    {
        if (!map.TryGetValue(target, out var inner))
        {
            inner = new Dictionary<Type, object?>();
            map[target] = inner;
        }
        return inner;
    }

    private static T? One<T>(Dictionary<GameObject, Dictionary<Type, object?>> map, GameObject target, Func<GameObject, T?> lookUp) where T : class
    {
        var inner = Inner(map, target);
        // Tests for the key, not the value, so a stored null counts as an answer and the query
        // isn't repeated.
        if (!inner.TryGetValue(typeof(T), out object? found))
        {
            found = lookUp(target);
            inner[typeof(T)] = found;
        }
        // T may be an interface, so liveness is tested through EngineObject. The dead entry stays
        // stored, and later calls also return null without a new query.
        if (found is EngineObject eo && !eo.IsAlive()) return null;
        return found as T;
    }

    private static T[] Many<T>(Dictionary<GameObject, Dictionary<Type, object?>> map, GameObject target, Func<GameObject, T[]> lookUp) where T : class
    {
        var inner = Inner(map, target);
        if (!inner.TryGetValue(typeof(T), out object? found))
        {
            found = lookUp(target);
            inner[typeof(T)] = found;
        }
        // Callers share the stored array, so writing to it changes what later calls return.
        return (T[])found!;
    }
}
