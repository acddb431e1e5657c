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
    public bool IsDestroyed { get; internal set; }

    private readonly int _id = Interlocked.Increment(ref _nextId);

    /// <summary>A number unique to this object for the life of the process.</summary>
    public int GetInstanceID() => _id;

    public override string ToString() => $"{name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>The one liveness test: false for null and for destroyed objects and components.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
