using Engine;

namespace Ombrel.Collection;

/// <summary>
/// The idle expiry the pools share: a deadline on the level clock, renewed by each take and not by give-backs.
/// Once it has passed, each tick halves the idle queue, oldest first, until a take renews it.
/// </summary>
internal struct IdleExpiry(float expire)
{
    private readonly float _expire = expire;
    private float _expireTimer;

    /// <summary>Renews the deadline (nothing when the period is 0).</summary>
    public void Delay()
    {
        if (_expire != 0f) _expireTimer = Time.timeSinceLevelLoad + _expire;
    }

    public readonly bool IsExpired() => _expireTimer > 0f && Time.timeSinceLevelLoad >= _expireTimer;

    /// <summary>When expired, takes the oldest idle objects from the queue until half remain, handing each to <paramref name="drop"/>.</summary>
    public readonly void Halve<T>(Queue<T> idle, Action<T>? drop)
    {
        if (!IsExpired()) return;
        int keep = idle.Count / 2;
        while (idle.Count > keep)
        {
            T t = idle.Dequeue();
            drop?.Invoke(t);
        }
    }
}
