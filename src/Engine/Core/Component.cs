using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// Orders the per-frame hooks by component type: lower values run first, ties by creation order.
/// The game's values are kept together in one table (see the game's update-order constants).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// A part of a scene object. The engine calls the virtual hooks; all are empty by default.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? _gameObject;
    internal long _serial;
    internal bool _awoken;
    internal bool _started;
    internal bool _enabledNotified; // OnEnable has run and OnDisable has not
    internal bool _destroyQueued;
    internal HookMask _hooks;

    /// <summary>The scene object this component is part of.</summary>
    public GameObject gameObject => _gameObject!;

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => _gameObject!.transform;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Whether the engine treats the component as switched on (behaviours have a flag; other components always are).</summary>
    internal virtual bool IsSwitchedOn => true;

    /// <summary>Bumped whenever any component is switched on or off, so a pass over waiting components knows when nothing changed.</summary>
    internal static int _switches;

    internal static void Switched() => _switches++;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- hooks -------------------------------------------------------------------------------

    /// <summary>Once, when the component first exists on an active object (inside add-component, instantiate or scene build).</summary>
    public virtual void Awake() { }
    /// <summary>Each time the component becomes switched on while its object is active.</summary>
    public virtual void OnEnable() { }
    /// <summary>Once, before the first per-frame call.</summary>
    public virtual void Start() { }
    /// <summary>Once per frame.</summary>
    public virtual void Update() { }
    /// <summary>Once per frame, after animation sampling.</summary>
    public virtual void LateUpdate() { }
    /// <summary>Once per physics step.</summary>
    public virtual void FixedUpdate() { }
    /// <summary>When the component is switched off or its object deactivated, and before it is destroyed.</summary>
    public virtual void OnDisable() { }
    /// <summary>When the component (or its object) is destroyed.</summary>
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }
    /// <summary>Immediate-mode GUI pass, once per drawn frame.</summary>
    public virtual void OnGUI() { }
    /// <summary>After the camera on the same object has drawn the frame.</summary>
    public virtual void OnPostRender() { }

    /// <summary>Called on a clone after its fields were copied and its references remapped, before it wakes.</summary>
    public virtual void OnCloned(Component original) { }
}

/// <summary>A component with an enabled flag, step routines and delayed calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Switched-on flag. A switched-off behaviour gets no per-frame calls.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Switched();
            Runtime.OnBehaviourEnabledChanged(this);
        }
    }

    internal override bool IsSwitchedOn => _enabled;

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchy && !IsDestroyed;

    internal void SetEnabledSilently(bool value)
    {
        _enabled = value;
        Switched();
    }

    // ---- step routines ----------------------------------------------------------------------

    /// <summary>Starts a step routine: runs it at once up to its first wait and returns its handle.</summary>
    public StepRoutine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>Stops a routine started by this behaviour. A finished or foreign routine is left alone.</summary>
    public void StopRoutine(StepRoutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- delayed calls ----------------------------------------------------------------------

    /// <summary>Calls this behaviour's own parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => DelayedCalls.Add(this, methodName, delay, -1f);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="repeatRate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => DelayedCalls.Add(this, methodName, delay, repeatRate);

    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    OnGUI = 16,
    OnPostRender = 32,
    Triggers = 64,
    Collision = 128,
}
