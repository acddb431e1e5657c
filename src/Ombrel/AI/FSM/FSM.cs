using Engine;

namespace Ombrel.AI.FSM;

/// <summary>
/// An event-driven state machine with one current state, one default state and at most one pending event.
/// An event is first offered to the current state; one it does not take becomes the pending event (a later
/// one replaces it). Each update runs the current state; a finished state gives way to the default state
/// (the pending event waits), otherwise a pending event moves the machine to the state it names.
/// The machine holds references only: the owner builds the states, the sender owns the events.
/// </summary>
public class FSM
{
    private readonly List<FSMState> _states;
    private FSMEvent? _curEvent;

    public FSM(List<FSMState> states, FSMState defState)
    {
        _states = states;
        CurState = defState;
        DefState = defState;
        defState.OnEnter(null);
    }

    protected FSMState? CurState { get; set; }

    /// <summary>The event waiting for its transfer at the next update; none when there is none.</summary>
    public FSMEvent? PendingEvent => _curEvent;

    /// <summary>The state entered whenever a state finishes.</summary>
    public FSMState DefState { get; set; }

    /// <summary>The first state of the type, in list order; null when none.</summary>
    public FSMState? GetState(int stateType)
    {
        foreach (FSMState s in _states)
            if (s.StateType == stateType) return s;
        return null;
    }

    public void SendEvent(FSMEvent ev)
    {
        if (CurState is null) return;
        if (CurState.OnEvent(ev)) return;
        _curEvent = ev;
    }

    /// <summary>Called by the owner once per frame.</summary>
    public void OnUpdate()
    {
        if (CurState is null) return;
        CurState.OnUpdate();

        FSMState? cur = CurState;
        if (cur is null) return;
        if (cur.IsFinished)
        {
            cur.OnExit();
            CurState = DefState;
            DefState.OnEnter(null);
            return;
        }

        if (_curEvent is null) return;
        FSMEvent ev = _curEvent;
        if (!IsPendingEventValid(ev))
        {
            _curEvent = null;
            return;
        }
        FSMState? next = OnTransfer(ev);
        if (next is null)
        {
            Debug.LogError(ev.EventCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            _curEvent = null;
            return;
        }
        cur.OnExit();
        CurState = next;
        _curEvent = null;
        next.OnEnter(ev);
    }

    /// <summary>Immediate transfer to the first state of the type; nothing when no state has it.</summary>
    public void TransferTo(int stateType, FSMEvent? ev)
    {
        foreach (FSMState s in _states)
        {
            if (s.StateType != stateType) continue;
            TransferTo(s, ev);
            return;
        }
    }

    private void TransferTo(FSMState? state, FSMEvent? ev)
    {
        if (state is null || state == CurState) return;
        CurState?.OnExit();
        CurState = state;
        state.OnEnter(ev);
    }

    /// <summary>Whether a pending event still stands when its transfer is due; one that does not is dropped without a
    /// transfer and without a message (an owner whose senders can withdraw events says so here).</summary>
    protected virtual bool IsPendingEventValid(FSMEvent ev) => true;

    /// <summary>The state to move to for a pending event: by default the first state of the type it names.</summary>
    protected virtual FSMState? OnTransfer(FSMEvent? ev) => ev is null ? null : GetState(ev.FSMStateTypeToTransfer);
}
