using Engine;

namespace Ombrel.AI.BT;

/// <summary>
/// A string-keyed store of shared values: one per tree, and one global store (<see cref="BehaviorTree.globalBlackboard"/>)
/// shared by every tree. Keys keep the order in which they were first added. Main thread only.
/// </summary>
public class Blackboard
{
    private readonly Dictionary<string, object?> _shareObjs = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    /// <summary>Stores a value; an existing key keeps its value unless <paramref name="replace"/>.</summary>
    public void Set(string? name, object? obj, bool replace)
    {
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError("blackboard item name is null or empty!");
            return;
        }
        if (_shareObjs.ContainsKey(name))
        {
            if (replace) _shareObjs[name] = obj;
            return;
        }
        _shareObjs.Add(name, obj);
        _order.Add(name);
    }

    /// <summary>The value under the name; null when the name is absent.</summary>
    public object? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return _shareObjs.TryGetValue(name, out object? v) ? v : null;
    }

    public bool Contains(string? name) => !string.IsNullOrEmpty(name) && _shareObjs.ContainsKey(name);

    public void Remove(string? name)
    {
        if (string.IsNullOrEmpty(name) || !_shareObjs.Remove(name)) return;
        _order.Remove(name);
    }

    /// <summary>A new list of the keys, in the order they were first added.</summary>
    public List<string> Keys => new(_order);

    /// <summary>Empties the store, then adds each listed name with no value.</summary>
    public void Load(List<string>? names)
    {
        _shareObjs.Clear();
        _order.Clear();
        if (names is null) return;
        foreach (string name in names) Set(name, null, false);
    }
}
