using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;

// The actions that bring a fighter to its target, step it around and turn it: go to melee range, go to the target
// with re-aiming, chase, the four combat moves, the flash and the two turns. All of them work on the state record's
// desired target. An action that would head for a target that is not there sends nothing and gives up (the planner
// drops its goal at its next tick) instead of running to the world origin; a go-to or a step whose state ended
// without finishing it (a refused ground move) gives up too, so that its goal is planned afresh.

/// <summary>Sprints to the point <see cref="range"/> short of the target; done on arrival or once the target is within
/// <see cref="range"/>. Gives up when the go-to state left its event unfinished (a refused ground move).</summary>
public class GOAPActionGoToMeleeRange1 : GOAPActionBase
{
    protected AnimFSMEventGoTo? _eventGoTo;

    /// <summary>Stopping distance from the target, fixed when the planner is built.</summary>
    public float range;

    /// <summary>The last send found no desired target: nothing more is sent and the action gives up.</summary>
    protected bool _noTarget;

    public GOAPActionGoToMeleeRange1(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
        : this(actionType, agent, WSPrecondition, WSEffect, agent.BlackBoard.weaponRange * Engine.Random.Range(0.6f, 0.8f)) { }

    protected GOAPActionGoToMeleeRange1(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect, float range)
        : base(actionType, agent, WSPrecondition, WSEffect)
    {
        this.range = range;
    }

    public AnimFSMEventGoTo? EventGoTo => _eventGoTo;

    public override void Reset()
    {
        ReleaseEvents();
        _noTarget = false;
    }

    public override void ReleaseEvents() => GiveBack(ref _eventGoTo);

    public override void OnEnter()
    {
        _noTarget = false;
        SendEvent();
    }

    /// <summary>The point <see cref="range"/> short of <paramref name="target"/> on the line from the fighter.</summary>
    public Vector3 GetDestination(Agent1 target) => target.Position - DirectionTo(target) * range;

    /// <summary>Sends a go-to event (FORWARD, SPRINT) to the destination next to the desired target. Without a desired
    /// target nothing is sent (a held event keeps running) and the action is marked as having no target.</summary>
    protected void SendEvent()
    {
        Agent1? target = DesiredTarget;
        if (target is null)
        {
            _noTarget = true;
            return;
        }
        AnimFSMEventGoTo ev = Take(ref _eventGoTo);
        ev.moveType = MoveType.FORWARD;
        ev.motionType = MotionType.SPRINT;
        ev.finalPosition = GetDestination(target);
        Send(ev);
    }

    public override bool IsAborted() => _noTarget || IsAbandoned(_eventGoTo);

    public override bool IsFinished()
    {
        if (_noTarget) return false;
        return _eventGoTo is null || _eventGoTo.IsFinished || BlackBoard.DesiredTargetInRange(range);
    }
}

/// <summary>Goes to weapon range of the target, aiming again at its present position every <see cref="aimInterval"/>
/// seconds; gives up <see cref="giveUpTime"/> seconds after entry.</summary>
public class GOAPActionGoToTarget : GOAPActionGoToMeleeRange1
{
    private float _giveUpTimer;
    public float giveUpTime = 5f;
    private float _aimTimer;
    public float aimInterval = 0.5f;

    public GOAPActionGoToTarget(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
        : this(actionType, agent, WSPrecondition, WSEffect, agent.BlackBoard.weaponRange) { }

    protected GOAPActionGoToTarget(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect, float range)
        : base(actionType, agent, WSPrecondition, WSEffect, range) { }

    public float GiveUpTimer => _giveUpTimer;
    public float AimTimer => _aimTimer;

    public override void Reset()
    {
        base.Reset();
        _giveUpTimer = 0f;
        _aimTimer = 0f;
    }

    public override void OnEnter()
    {
        base.OnEnter();
        _giveUpTimer = Now + giveUpTime;
    }

    public override void OnUpdate()
    {
        if (Now <= _aimTimer) return;
        _aimTimer = Now + aimInterval;
        SendEvent();
    }

    public override bool IsAborted() => _noTarget || Now > _giveUpTimer;
}

/// <summary>The re-aiming go-to with combat range as its stopping distance.</summary>
public class GOAPActionChase(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionGoToTarget(actionType, agent, WSPrecondition, WSEffect, agent.BlackBoard.combatRange);

/// <summary>The common part of the four combat steps: one combat-move event on entry.</summary>
public abstract class GOAPActionCombatMoveBase(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    protected AnimFSMEventCombatMove? _eventCombatMove;

    /// <summary>The step was due around a desired target that is not there: nothing was sent and the action gives up.</summary>
    protected bool _noTarget;

    public AnimFSMEventCombatMove? EventCombatMove => _eventCombatMove;

    public override void Reset()
    {
        ReleaseEvents();
        _noTarget = false;
    }

    public override void ReleaseEvents() => GiveBack(ref _eventCombatMove);

    /// <summary>Whether the step needs a desired target to measure itself by.</summary>
    protected virtual bool NeedsTarget => true;

    public override void OnEnter()
    {
        _noTarget = NeedsTarget && DesiredTarget is null;
        if (_noTarget) return;
        AnimFSMEventCombatMove ev = Take(ref _eventCombatMove);
        ev.target = DesiredTarget;
        Fill(ev, BlackBoard.DistanceToDesiredTarget);
        Send(ev);
    }

    /// <summary>Fills the step's direction, gait and distances; <paramref name="d"/> is the distance to the target.</summary>
    protected abstract void Fill(AnimFSMEventCombatMove ev, float d);

    /// <summary>Gives up without a target, or when the combat-move state ended without finishing the step (a refused
    /// ground move far from the target).</summary>
    public override bool IsAborted() => _noTarget || IsAbandoned(_eventCombatMove);

    public override bool IsFinished() => !_noTarget && (_eventCombatMove is null || _eventCombatMove.IsFinished || Reached());

    /// <summary>The step's own end test beside its event's mark.</summary>
    protected virtual bool Reached() => false;
}

/// <summary>Steps forward towards combat range: a walk, or a run when more than 4 beyond it.</summary>
public class GOAPActionCombatMoveForward(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionCombatMoveBase(actionType, agent, WSPrecondition, WSEffect)
{
    protected override void Fill(AnimFSMEventCombatMove ev, float d)
    {
        float cr = BlackBoard.combatRange;
        ev.moveType = MoveType.FORWARD;
        ev.motionType = d - cr <= 4f ? MotionType.WALK : MotionType.RUN;
        float far = d - 0.5f * cr;
        ev.totalMoveDistance = Engine.Random.Range(far * 0.5f, far);
        ev.minDistanceToTarget = 3f;
    }

    protected override bool Reached() => BlackBoard.DesiredTargetInCombatRange;
}

/// <summary>Walks backward 2 to 5 units, out of combat range.</summary>
public class GOAPActionCombatMoveBackward(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionCombatMoveBase(actionType, agent, WSPrecondition, WSEffect)
{
    protected override bool NeedsTarget => false;

    protected override void Fill(AnimFSMEventCombatMove ev, float d)
    {
        ev.moveType = MoveType.BACKWARD;
        ev.motionType = MotionType.WALK;
        ev.totalMoveDistance = Engine.Random.Range(2f, 5f);
        ev.minDistanceToTarget = 0f;
    }

    protected override bool Reached() => !BlackBoard.DesiredTargetInCombatRange;
}

/// <summary>Walks 2 to 4 units to the left, keeping at least 0.7 of the present distance to the target.</summary>
public class GOAPActionCombatMoveLeft(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionCombatMoveBase(actionType, agent, WSPrecondition, WSEffect)
{
    protected override void Fill(AnimFSMEventCombatMove ev, float d)
    {
        ev.moveType = MoveType.LEFTWARD;
        ev.motionType = MotionType.WALK;
        ev.totalMoveDistance = Engine.Random.Range(2f, 4f);
        ev.minDistanceToTarget = 0.7f * d;
    }
}

/// <summary>Walks 2 to 4 units to the right, keeping at least 0.7 of the present distance to the target.</summary>
public class GOAPActionCombatMoveRight(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionCombatMoveBase(actionType, agent, WSPrecondition, WSEffect)
{
    protected override void Fill(AnimFSMEventCombatMove ev, float d)
    {
        ev.moveType = MoveType.RIGHTWARD;
        ev.motionType = MotionType.WALK;
        ev.totalMoveDistance = Engine.Random.Range(2f, 4f);
        ev.minDistanceToTarget = 0.7f * d;
    }
}

/// <summary>Dashes (FORWARD, SPRINT) to a reachable weak point weapon range beyond the target.</summary>
public class GOAPActionFlash(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventFlash? _eventFlash;
    private bool _noTarget;

    public AnimFSMEventFlash? EventFlash => _eventFlash;

    public override void Reset()
    {
        ReleaseEvents();
        _noTarget = false;
    }

    public override void ReleaseEvents() => GiveBack(ref _eventFlash);

    public override void OnEnter()
    {
        Agent1? target = DesiredTarget;
        Decision? decision = Agent.Decision;
        _noTarget = target is null || !decision.IsAlive();
        if (_noTarget) return;
        AnimFSMEventFlash ev = Take(ref _eventFlash);
        ev.moveType = MoveType.FORWARD;
        ev.motionType = MotionType.SPRINT;
        ev.finalPosition = decision!.GetTargetWeakPos(target, BlackBoard.weaponRange);
        ev.target = target;
        Send(ev);
    }

    public override bool IsAborted() => _noTarget;

    public override bool IsFinished() => !_noTarget && (_eventFlash is null || _eventFlash.IsFinished);
}

/// <summary>Turns on the spot to face the desired target.</summary>
public class GOAPActionLookAt(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventRotate? _eventRotate;

    public AnimFSMEventRotate? EventRotate => _eventRotate;

    public override void Reset() => ReleaseEvents();

    public override void ReleaseEvents() => GiveBack(ref _eventRotate);

    public override void OnEnter()
    {
        AnimFSMEventRotate ev = Take(ref _eventRotate);
        ev.target = DesiredTarget;
        Send(ev);
    }

    public override bool IsFinished() => Finished(_eventRotate);
}

/// <summary>Walks while turning to face the desired target.</summary>
public class GOAPActionLookAtMove(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventMoveRotate? _eventRotate;

    public AnimFSMEventMoveRotate? EventRotate => _eventRotate;

    public override void Reset() => ReleaseEvents();

    public override void ReleaseEvents() => GiveBack(ref _eventRotate);

    public override void OnEnter()
    {
        AnimFSMEventMoveRotate ev = Take(ref _eventRotate);
        ev.target = DesiredTarget;
        Send(ev);
    }

    public override bool IsFinished() => Finished(_eventRotate);
}
