namespace Engine.UI;

/// <summary>
/// Shared listener storage of the bindable events: copy-on-write so that a listener may add or remove
/// listeners while the event is being raised, and raising allocates nothing. An exception thrown by one
/// listener is logged and the others still run. Listeners are code delegates; a cloned object starts with
/// none (components wire their listeners when they wake or are bound).
/// </summary>
public abstract class UIEventBase
{
    [NonSerialized] private Delegate?[] _listeners = [];

    /// <summary>Number of listeners added from code.</summary>
    public int listenerCount
    {
        get
        {
            int n = 0;
            foreach (Delegate? d in _listeners) if (d is not null) n++;
            return n;
        }
    }

    protected void Add(Delegate? d)
    {
        if (d is null) return;
        Delegate?[] old = _listeners ?? [];
        var next = new Delegate?[old.Length + 1];
        Array.Copy(old, next, old.Length);
        next[^1] = d;
        _listeners = next;
    }

    protected void Remove(Delegate? d)
    {
        if (d is null || _listeners is null) return;
        int i = Array.IndexOf(_listeners, d);
        if (i < 0)
        {
            for (int k = 0; k < _listeners.Length; k++)
                if (Equals(_listeners[k], d)) { i = k; break; }
        }
        if (i < 0) return;
        var next = new Delegate?[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    protected Delegate?[] Snapshot => _listeners ?? [];

    protected static void Report(Exception e) => Debug.LogException(e);
}

/// <summary>An event without arguments that code binds listeners to.</summary>
public class UIEvent : UIEventBase
{
    public void AddListener(Action call) => Add(call);
    public void RemoveListener(Action call) => Remove(call);

    public void Invoke()
    {
        foreach (Delegate? d in Snapshot)
        {
            if (d is not Action a) continue;
            try { a(); } catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with one argument.</summary>
public class UIEvent<T0> : UIEventBase
{
    public void AddListener(Action<T0> call) => Add(call);
    public void RemoveListener(Action<T0> call) => Remove(call);

    public void Invoke(T0 arg0)
    {
        foreach (Delegate? d in Snapshot)
        {
            if (d is not Action<T0> a) continue;
            try { a(arg0); } catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase
{
    public void AddListener(Action<T0, T1> call) => Add(call);
    public void RemoveListener(Action<T0, T1> call) => Remove(call);

    public void Invoke(T0 arg0, T1 arg1)
    {
        foreach (Delegate? d in Snapshot)
        {
            if (d is not Action<T0, T1> a) continue;
            try { a(arg0, arg1); } catch (Exception e) { Report(e); }
        }
    }
}

/// <summary>An event with three arguments.</summary>
public class UIEvent<T0, T1, T2> : UIEventBase
{
    public void AddListener(Action<T0, T1, T2> call) => Add(call);
    public void RemoveListener(Action<T0, T1, T2> call) => Remove(call);

    public void Invoke(T0 arg0, T1 arg1, T2 arg2)
    {
        foreach (Delegate? d in Snapshot)
        {
            if (d is not Action<T0, T1, T2> a) continue;
            try { a(arg0, arg1, arg2); } catch (Exception e) { Report(e); }
        }
    }
}
