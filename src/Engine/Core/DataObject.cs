namespace Engine;

/// <summary>
/// Base of data objects that live outside scenes (tree nodes, stored data assets): made by class through
/// <see cref="CreateInstance(Type)"/>, copied with <see cref="EngineObject.Instantiate{T}(T)"/> and destroyed with
/// <see cref="EngineObject.DestroyImmediate"/> or <see cref="EngineObject.Destroy"/>. A new object or a copy wakes
/// and is enabled before it is handed out; destroying it disables it and then tells it it is destroyed.
/// </summary>
public abstract class DataObject : EngineObject, IDestroyable
{
    /// <summary>A new object of the class, woken and enabled.</summary>
    public static T CreateInstance<T>() where T : DataObject, new()
    {
        var obj = new T();
        obj.Created();
        return obj;
    }

    /// <summary>
    /// A new object of <paramref name="type"/>, woken and enabled; null (with an error) when the type is not a
    /// concrete data-object class with a parameterless constructor. Nothing is constructed for a refused type.
    /// </summary>
    public static DataObject? CreateInstance(Type? type)
    {
        if (type is null || !typeof(DataObject).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            Debug.LogError($"DataObject.CreateInstance: '{type?.FullName ?? "null"}' is not a data-object class.");
            return null;
        }
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            Debug.LogError($"DataObject.CreateInstance: '{type.FullName}' has no parameterless constructor.");
            return null;
        }
        DataObject obj;
        try { obj = (DataObject)Activator.CreateInstance(type)!; }
        catch (System.Reflection.TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
            return null;
        }
        obj.Created();
        return obj;
    }

    /// <summary>True between the enable notification and the disable notification.</summary>
    public bool IsEnabled { get; private set; }

    private void Created()
    {
        try
        {
            Awake();
            IsEnabled = true;
            OnEnable();
        }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>Runs on a copy made by <see cref="EngineObject.Instantiate{T}(T)"/>: the copy hears
    /// <see cref="OnCloned"/>, then wakes and is enabled like a new object.</summary>
    internal static void AfterClone(DataObject copy, DataObject original)
    {
        copy.IsEnabled = false;
        try { copy.OnCloned(original); }
        catch (Exception e) { Debug.LogException(e, copy); }
        copy.Created();
    }

    void IDestroyable.OnDestroyed()
    {
        try
        {
            if (IsEnabled)
            {
                IsEnabled = false;
                OnDisable();
            }
            OnDestroy();
        }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>When the object is made (or copied), before it is enabled.</summary>
    protected virtual void Awake() { }

    /// <summary>When the object is enabled, right after it is made or copied.</summary>
    protected virtual void OnEnable() { }

    /// <summary>When the object is disabled, on its way to being destroyed.</summary>
    protected virtual void OnDisable() { }

    /// <summary>When the object is destroyed; it already tests as gone.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>On a fresh copy, with the object it was copied from: drop run-time state the copy must not share.</summary>
    protected virtual void OnCloned(DataObject original) { }
}
