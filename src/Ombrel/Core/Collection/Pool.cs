using Engine;

namespace Ombrel.Collection;

/// <summary>
/// A pool of plain objects. Idle objects wait in a first-in-first-out queue; a take from an empty pool makes
/// a new one; a give-back is refused once <c>capacity</c> objects are idle (0 = no limit). The reset callback
/// runs on every object handed out. With an idle expiry, the idle objects are halved (oldest first) on each
/// <see cref="OnUpdate"/> once nothing has been taken for that long on the level clock.
/// </summary>
public class Pool<T> where T : class
{
    public delegate void ResetDelegate(T t);

    // How a take from an empty pool makes an object: the type's parameterless constructor, or one whose
    // parameters all have defaults (a scene object: a new, empty one).
    private static readonly Func<T>? DefaultFactory = MakeFactory();

    private readonly Queue<T> _cache = new();
    private readonly int _capacity;
    private event ResetDelegate? _resetEvent;
    private IdleExpiry _expire;

    private readonly Func<T>? _factory;

    public Pool(int capacity, ResetDelegate? reset, float expire) : this(capacity, reset, expire, null) { }

    /// <param name="factory">Makes a new object for a take from an empty pool; none: the type's own constructor.</param>
    public Pool(int capacity, ResetDelegate? reset, float expire, Func<T>? factory)
    {
        _capacity = capacity;
        _expire = new IdleExpiry(expire);
        _factory = factory ?? DefaultFactory;
        if (_factory is null) Debug.LogError($"Pool<{typeof(T).Name}>: {typeof(T).Name} cannot be made without arguments; the pool needs a factory.");
        if (reset is not null) _resetEvent += reset;
        _expire.Delay();
    }

    private static Func<T>? MakeFactory()
    {
        if (typeof(T).IsAbstract || typeof(T).IsInterface) return null;
        foreach (System.Reflection.ConstructorInfo ctor in typeof(T).GetConstructors())
        {
            System.Reflection.ParameterInfo[] ps = ctor.GetParameters();
            if (ps.Length == 0) return static () => Activator.CreateInstance<T>();
        }
        foreach (System.Reflection.ConstructorInfo ctor in typeof(T).GetConstructors())
        {
            System.Reflection.ParameterInfo[] ps = ctor.GetParameters();
            if (!ps.All(p => p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute), false))) continue;
            object?[] args = ps.Select(p => p.HasDefaultValue ? p.DefaultValue : Array.CreateInstance(p.ParameterType.GetElementType()!, 0)).ToArray();
            return () => (T)ctor.Invoke(args);
        }
        return null;
    }

    /// <summary>Number of idle objects.</summary>
    public int Count => _cache.Count;

    public T Get()
    {
        T t = _cache.Count > 0 ? _cache.Dequeue() : _factory is null ? null! : _factory();
        if (t is null) return null!;
        _resetEvent?.Invoke(t);
        _expire.Delay();
        return t;
    }

    public void Collect(T? t)
    {
        if (t is null) return;
        if (_capacity != 0 && _cache.Count >= _capacity) return;
        _cache.Enqueue(t);
    }

    /// <summary>Lets idle objects expire: once nothing was taken for the expiry period, each call halves them.</summary>
    public void OnUpdate() => _expire.Halve(_cache, null);
}
