using Engine;

namespace Ombrel.Collection;

/// <summary>
/// A keyed cache whose entries expire a set time after they were added or last read (level clock). The owner
/// ticks it with <see cref="OnUpdate"/>; the release callback disposes of each expired entity.
/// </summary>
public class LRU<K, V> where K : notnull
{
    public class Data(V entity, float expireTimer)
    {
        public V entity = entity;
        /// <summary>Deadline on the level clock; 0 = none.</summary>
        public float expireTimer = expireTimer;
    }

    private readonly Dictionary<K, Data> _data = new();
    private readonly List<K> _expiredList = new();
    private readonly float _expire;
    private readonly Action<V>? _releaseAction;

    /// <param name="expire">Lifetime of an entry after its last add or read; 0 or less: entries never expire.</param>
    public LRU(float expire, Action<V>? releaseAction)
    {
        _expire = expire;
        _releaseAction = releaseAction;
    }

    public int Count => _data.Count;

    public bool ContainsKey(K key) => _data.ContainsKey(key);

    /// <summary>Stores the entity and returns it. Keys are unique: a key already present is refused with an error
    /// and the stored entry stays.</summary>
    public V Add(K key, V entity)
    {
        if (!_data.TryAdd(key, new Data(entity, _expire > 0f ? Time.timeSinceLevelLoad + _expire : 0f)))
            Debug.LogError($"LRU: the key {key} is already cached; the new entry is refused.");
        return entity;
    }

    /// <summary>The entity (its deadline renewed), or the empty value when absent.</summary>
    public V? Get(K key)
    {
        if (!_data.TryGetValue(key, out Data? d)) return default;
        if (_expire > 0f) d.expireTimer = Time.timeSinceLevelLoad + _expire;
        return d.entity;
    }

    /// <summary>Releases and removes every entry whose deadline has passed (strictly).</summary>
    public void OnUpdate()
    {
        _expiredList.Clear();
        foreach (KeyValuePair<K, Data> kv in _data)
            if (IsExpired(kv.Value)) _expiredList.Add(kv.Key);
        foreach (K key in _expiredList)
        {
            _releaseAction?.Invoke(_data[key].entity);
            _data.Remove(key);
        }
    }

    private static bool IsExpired(Data data) => data.expireTimer > 0f && Time.timeSinceLevelLoad > data.expireTimer;
}
