using Engine;

namespace Ombrel.Collection;

/// <summary>
/// A pool of instances of one scene-object template, with the rules of <see cref="Pool{T}"/>: FIFO idle
/// queue, capacity checked on give-back only (a refused instance is destroyed at once), idle expiry on the
/// level clock. The pool neither activates, places nor deactivates instances: its users do.
/// </summary>
public class GameObjectPool
{
    private readonly Queue<GameObject> _cache = new();
    private readonly int _capacity;
    private GameObject? _prefab;
    private Func<GameObject?>? _template;
    private IdleExpiry _expire;

    public GameObjectPool(int capacity, GameObject? prefab, float expire)
    {
        _capacity = capacity;
        _prefab = prefab;
        _expire = new IdleExpiry(expire);
        _expire.Delay();
    }

    /// <summary>A pool whose template is asked of <paramref name="template"/> when the first new instance is needed
    /// (a template built on first use).</summary>
    public GameObjectPool(int capacity, Func<GameObject?> template, float expire) : this(capacity, (GameObject?)null, expire) =>
        _template = template;

    /// <summary>Number of idle instances.</summary>
    public int Count => _cache.Count;

    /// <summary>The oldest idle instance, or a new instance of the template (without a parent).
    /// Idle instances destroyed meanwhile (for example with their scene) are dropped, never handed out.
    /// Null, with an error, when a new instance is needed and the pool has no template left to copy.</summary>
    public GameObject? Get() => Get(out _);

    public GameObject? Get(out bool isNewInst)
    {
        _expire.Delay();
        while (_cache.Count > 0)
        {
            GameObject idle = _cache.Dequeue();
            if (idle.IsAlive())
            {
                isNewInst = false;
                return idle;
            }
        }
        isNewInst = true;
        if (_template is not null)
        {
            _prefab = _template();
            _template = null;
        }
        if (!_prefab.IsAlive())
        {
            Debug.LogError("GameObjectPool: no template to make a new instance from.");
            return null;
        }
        return EngineObject.Instantiate(_prefab!);
    }

    public void Collect(GameObject? go)
    {
        if (!go.IsAlive()) return;
        if (_capacity != 0 && _cache.Count >= _capacity)
        {
            EngineObject.DestroyImmediate(go);
            return;
        }
        _cache.Enqueue(go!);
    }

    /// <summary>
    /// Ends the pool: every idle instance is destroyed at once, and so is the template when it is a scene
    /// instance. A stored template (an asset that other users share) is only let go, never destroyed.
    /// </summary>
    public void Destroy()
    {
        while (_cache.Count > 0) EngineObject.DestroyImmediate(_cache.Dequeue());
        if (_prefab is not null && !_prefab.isAsset) EngineObject.DestroyImmediate(_prefab);
        _prefab = null;
        _template = null;
    }

    /// <summary>Lets idle instances expire: once nothing was taken for the expiry period, each call destroys the older half.</summary>
    public void OnUpdate() => _expire.Halve(_cache, DestroyNow);

    private static readonly Action<GameObject> DestroyNow = EngineObject.DestroyImmediate;
}
