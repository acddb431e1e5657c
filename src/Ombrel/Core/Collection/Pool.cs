using Engine;

namespace Ombrel.Collection;

/// <summary>
/// A pool of plain objects. Idle objects wait in a first-in-first-out queue; a take from an empty pool makes
/// a new one; a give-back is refused once <c>capacity</c> objects are idle (0 = no limit). The reset callback
/// runs on every object handed out. With an idle expiry, the idle objects are halved (oldest first) on each
/// <see cref="OnUpdate"/> once nothing has been taken for that long on the level clock.
/// </summary>
public class Pool<T> where T : class, new()
{
    public delegate void ResetDelegate(T t);

    private readonly Queue<T> _cache = new();
    private readonly int _capacity;
    private event ResetDelegate? _resetEvent;
    private readonly float _expire;
    private float _expireTimer;

    public Pool(int capacity, ResetDelegate? reset, float expire)
    {
        _capacity = capacity;
        _expire = expire;
        if (reset is not null) _resetEvent += reset;
        DelayExpire();
    }

    /// <summary>Number of idle objects.</summary>
    public int Count => _cache.Count;

    public T Get()
    {
        T t = _cache.Count > 0 ? _cache.Dequeue() : new T();
        _resetEvent?.Invoke(t);
        DelayExpire();
        return t;
    }

    public void Collect(T? t)
    {
        if (t is null) return;
        if (_capacity != 0 && _cache.Count >= _capacity) return;
        _cache.Enqueue(t);
    }

    public void OnUpdate() => HandleExpire();

    private void DelayExpire()
    {
        if (_expire != 0f) _expireTimer = Time.timeSinceLevelLoad + _expire;
    }

    private bool IsExpired() => _expireTimer > 0f && Time.timeSinceLevelLoad >= _expireTimer;

    private void HandleExpire()
    {
        if (!IsExpired()) return;
        int keep = _cache.Count / 2;
        while (_cache.Count > keep) _cache.Dequeue();
    }
}
