namespace Engine;

/// <summary>
/// Base of every engine-owned object (scene objects, components, assets): a name and liveness.
/// A destroyed object stays a normal reference but tests as gone through <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    /// <summary>The object's name.</summary>
    public virtual string name { get; set; } = "";

    /// <summary>True once the object was destroyed (at once by <c>DestroyImmediate</c>, at the end of the frame by <c>Destroy</c>).</summary>
    public bool IsDestroyed
    {
        get;
        internal set
        {
            field = value;
            GameObject.HierarchyChanged();
        }
    }

    private int _id = Interlocked.Increment(ref _nextId);

    internal void RenewId() => _id = Interlocked.Increment(ref _nextId);

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int GetInstanceID() => _id;

    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- object services --------------------------------------------------------------------

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> scaled seconds.
    /// Destroying a scene object destroys its components and children too. It tests as alive until then.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => Runtime.Destroy(obj, delay);

    /// <summary>Destroys an object at once; it tests as gone when the call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.DestroyImmediate(obj);

    /// <summary>Keeps a scene object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj) => SceneManager.MoveToSurvivors(obj);

    /// <summary>Clones an object graph: a scene object with its children and components, a component
    /// (cloning its whole object), or an asset. References inside the cloned graph point to the clones;
    /// references outside it are kept. A scene object clone wakes before this returns.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, null, null, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, null, position, rotation, true);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent) where T : EngineObject
        => Cloner.Instantiate(original, parent, position, rotation, true);

    /// <summary>The first live component of the type on an active scene object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.FirstComponent<T>(includeInactive);

    /// <summary>Every live component of the type on scene objects (active ones unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Runtime.AllComponents(list, includeInactive);
        return list.ToArray();
    }
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness test: false for null and for destroyed objects and components.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
