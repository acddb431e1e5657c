using Engine;

namespace Ombrel.AI.BT;

/// <summary>Marks a task parameter as a shared variable (see <see cref="SharedVariable{T}"/>).</summary>
public abstract class SharedVariable
{
    /// <summary>True when the value lives in a blackboard under the variable's name.</summary>
    public abstract bool IsDynamic();

    public abstract string Name { get; set; }

    internal abstract Blackboard? BoundBlackboard { get; set; }
}

/// <summary>
/// A task parameter that is either dynamic (its value lives in a blackboard under <see cref="Name"/>) or static
/// (it holds its own value). A destroyed scene object reads as no value, so a store that outlives a scene (the
/// global blackboard) never hands out a dead object.
/// </summary>
[Serializable]
public class SharedVariable<T> : SharedVariable
{
    [SerializeField] private bool _dynamic;
    public T? value;
    [SerializeField] private string name = "";
    [NonSerialized] private Blackboard? _blackboard;

    public SharedVariable() { }

    public SharedVariable(Blackboard? blackboard, bool dynamic)
    {
        _blackboard = blackboard;
        _dynamic = dynamic;
    }

    public override string Name { get => name; set => name = value ?? ""; }

    protected Blackboard? Blackboard { get => _blackboard; set => _blackboard = value; }

    internal override Blackboard? BoundBlackboard { get => _blackboard; set => _blackboard = value; }

    public override bool IsDynamic() => _dynamic;

    public T? Value
    {
        get
        {
            if (!_dynamic) return Live(GetStaticValue());
            object? stored = _blackboard?.Get(name);
            return stored is T t ? Live(t) : default;
        }
        set
        {
            if (!_dynamic) SetStaticValue(value);
            else _blackboard?.Set(name, value, true);
        }
    }

    public virtual T? GetStaticValue() => value;

    public virtual void SetStaticValue(T? v) => value = v;

    /// <summary>Writes the current value back through <see cref="Value"/>; the callback is not used.</summary>
    public void Bind(System.Action<T?>? setter) => Value = Value;

    private static T? Live(T? v) => v is EngineObject eo && !eo.IsAlive() ? default : v;
}

/// <summary>A shared scene object: a target, a waypoint, a found object.</summary>
[Serializable]
public class SharedGameObject : SharedVariable<GameObject>
{
    public SharedGameObject() { }

    public SharedGameObject(Blackboard? blackboard, bool dynamic) : base(blackboard, dynamic) { }

    /// <summary>A dynamic variable under a blackboard name (prefix "global:" for the global store).</summary>
    public static SharedGameObject Dynamic(string name) => new(null, true) { Name = name };

    /// <summary>A static variable resolved from its name when the tree is read ("0:" scene path, "1:" template).</summary>
    public static SharedGameObject Static(string name) => new(null, false) { Name = name };
}

/// <summary>A data asset that lists global shared-variable names for the editor; the runtime does not read it.</summary>
public class GlobalShareVariablesAsset : DataObject
{
    public List<string> shareVariableNames = new();
}
