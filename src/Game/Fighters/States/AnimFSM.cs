using Ombrel.AI.FSM;

/// <summary>
/// The fighter's action state machine. It keeps the framework's transfer (a pending event moves the machine to the
/// first state of the kind it names) and drops a pending event whose sender has given it back, or sent it to
/// another fighter, before the transfer came.
/// </summary>
public class AnimFSM : FSM
{
    public AnimFSM(List<FSMState> states, FSMState defState) : base(states, defState) { }

    /// <summary>The state running now.</summary>
    public AnimFSMState? Current => CurState as AnimFSMState;

    protected override bool IsPendingEventValid(FSMEvent ev) => ev is not AnimFSMEvent a || a.IsSentTo(this);
}
