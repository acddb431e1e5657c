using Engine;
using Ombrel.AI.GOAP;

// The actions that change a fighter's stance rather than its place: idle, draw and sheathe the sword, and the
// show-off clip. Each is finished when its event is, and unfinished while it holds none.

/// <summary>Puts the fighter into its idle state.</summary>
public class GOAPActionIdle(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventIdle? _eventIdle;

    public AnimFSMEventIdle? EventIdle => _eventIdle;

    public override void Reset() => ReleaseEvents();

    public override void ReleaseEvents() => GiveBack(ref _eventIdle);

    public override void OnEnter()
    {
        Reset();
        SendIdleEvent();
    }

    private void SendIdleEvent() => Send(Take(ref _eventIdle));

    public override bool IsFinished() => Finished(_eventIdle);
}

/// <summary>Draws the sword (the idle state shows it).</summary>
public class GOAPActionShowSword(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventShowHideSword? _eventSword;

    public AnimFSMEventShowHideSword? EventSword => _eventSword;

    public override void Reset() => ReleaseEvents();

    public override void ReleaseEvents() => GiveBack(ref _eventSword);

    public override void OnEnter()
    {
        AnimFSMEventShowHideSword ev = Take(ref _eventSword);
        ev.show = true;
        Send(ev);
    }

    public override bool IsFinished() => Finished(_eventSword);
}

/// <summary>Sheathes the sword after the fighter has stood idle 2, 3 or 4 whole seconds; sends once per entry.</summary>
public class GOAPActionHideSword(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventShowHideSword? _eventSword;

    /// <summary>Level time at which the idling was first noted; 0 means not yet noted.</summary>
    public float idleBeginTime;

    /// <summary>Seconds of idling before the sword goes away.</summary>
    public float hideSwordDelay;

    public AnimFSMEventShowHideSword? EventSword => _eventSword;

    public override void Reset()
    {
        ReleaseEvents();
        idleBeginTime = 0f;
        hideSwordDelay = 0f;
    }

    public override void ReleaseEvents() => GiveBack(ref _eventSword);

    public override void OnEnter() => Reset();

    public override void OnUpdate()
    {
        if (idleBeginTime == 0f)
        {
            idleBeginTime = Now;
            hideSwordDelay = Engine.Random.Range(2, 5);
            return;
        }
        if (Now > idleBeginTime + hideSwordDelay && _eventSword is null) SendHideSwordEvent();
    }

    private void SendHideSwordEvent()
    {
        AnimFSMEventShowHideSword ev = Take(ref _eventSword);
        ev.show = false;
        Send(ev);
    }

    public override bool IsFinished() => Finished(_eventSword);
}

/// <summary>Plays the kind's idle-action clip for the weapon in its present state, facing the target.</summary>
public class GOAPActionPlayAnim(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventPlayAnim? _eventPlayAnim;

    public AnimFSMEventPlayAnim? EventPlayAnim => _eventPlayAnim;

    public override void Reset() => ReleaseEvents();

    public override void ReleaseEvents() => GiveBack(ref _eventPlayAnim);

    public override void OnEnter()
    {
        AnimFSMEventPlayAnim ev = Take(ref _eventPlayAnim);
        BlackBoard1 bb = BlackBoard;
        ev.animName = (Agent.AnimSet.IsAlive() ? Agent.AnimSet!.GetIdleActionAnim(bb.weaponSelected, bb.weaponState) : null) ?? "";
        ev.lookAtTarget = true;
        Send(ev);
    }

    public override bool IsFinished() => Finished(_eventPlayAnim);
}
