namespace Ombrel.AI.FSM;

/// <summary>Base of a state of an <see cref="FSM"/>.</summary>
public abstract class FSMState
{
    protected FSMState(int stateType)
    {
        StateType = stateType;
    }

    /// <summary>The kind of the state; fixed at construction.</summary>
    public int StateType { get; private set; }

    /// <summary>Set by the state when its work is done; cleared on entry.</summary>
    public bool IsFinished { get; protected set; }

    /// <summary>Entry: clears the finished flag, then <see cref="Initialize"/>. <paramref name="ev"/> is null when the
    /// machine enters the state by itself.</summary>
    public virtual void OnEnter(FSMEvent? ev)
    {
        IsFinished = false;
        Initialize(ev);
    }

    public virtual void OnExit() { }

    /// <summary>Reads the event's payload.</summary>
    protected virtual void Initialize(FSMEvent? ev) { }

    /// <summary>True when the state takes the event in place (the machine then does not transfer).</summary>
    public virtual bool OnEvent(FSMEvent ev) => false;

    public virtual void OnUpdate() { }
}
