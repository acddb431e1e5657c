namespace Engine.Rendering;

/// <summary>The live components of one kind, in creation order, for the renderer's per-frame walks.
/// Destroyed entries are dropped at the end of every frame in which objects were destroyed (scene loads included),
/// windowed or headless, as lists are walked, and now and then as new ones come.</summary>
internal sealed class ComponentRegistry<T> where T : Component
{
    private readonly List<T> _items = new();
    private int _addsSincePrune;

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item)
    {
        _items.Add(item);
        if (++_addsSincePrune >= 256) Prune();
    }

    /// <summary>Drops destroyed entries (keeping the order).</summary>
    public void Prune()
    {
        _addsSincePrune = 0;
        _items.RemoveAll(static c => c.IsDestroyed);
    }

    public void Clear()
    {
        _items.Clear();
        _addsSincePrune = 0;
    }
}
