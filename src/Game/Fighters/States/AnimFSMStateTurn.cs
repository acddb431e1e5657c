using System.Numerics;
using Ombrel.AI.FSM;

/// <summary>
/// What the rotate and move-rotate states share: a turn from the current rotation towards a fighter (where it
/// will be in half a second) or a direction, restarted by another event of the state's own class, which
/// finishes the one it replaces.
/// </summary>
public abstract class AnimFSMStateTurn<TEvent> : AnimFSMState where TEvent : AnimFSMEvent
{
    protected HeldEvent<TEvent> _event;
    protected Quaternion _finalRotation;
    protected Quaternion _startRotation;
    protected float _rotationProgress;
    protected string? _animName;

    protected AnimFSMStateTurn(AnimFSMStateType kind, Agent1 agent) : base((int)kind, agent) { }

    /// <summary>The fighter and the direction the event names.</summary>
    protected abstract (Agent1? target, Vector3 direction) Aim(TEvent ev);

    /// <summary>Takes the event and starts the turn; the direction faced at the end.</summary>
    protected Vector3 BeginTurn(FSMEvent? ev)
    {
        var turn = ev as TEvent;
        _event.Take(turn);
        _rotationProgress = 0f;
        _startRotation = Rotation;
        (Agent1? target, Vector3 direction) = turn is null ? (null, Vector3.Zero) : Aim(turn);
        Vector3 d = FacingTowards(target, direction);
        _finalRotation = LookRotationOr(d, _startRotation);
        return d;
    }

    /// <summary>Another event of this class is taken in place: the current one is finished, the turn restarts.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not TEvent) return false;
        _event.Finish();
        Initialize(ev);
        return true;
    }

    /// <summary>Finishes the state and its event.</summary>
    protected void FinishTurn()
    {
        Finish();
        _event.Finish();
    }
}
