using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;
using Ombrel.Extend;

// The player's order actions, which carry out the current order of the player's order queue (a move, an attack
// button or a roll), and the rolls of the enemies, which share the player's roll and its search for a free way. Each
// order action serves the order goal of its kind, which runs while an order of that kind is current; one that finds
// no such order when it is entered (the queue was emptied or changed under a goal that kept running) does nothing
// and finishes at once, so that the goal ends instead of acting on an order of another kind.

/// <summary>
/// Walks or runs along the current move order's direction. While it runs it takes over each queued move order (the
/// held stick queues one every frame), turning the running move; it ends at the first tick, once the machine has
/// taken its event, with no queued move order.
/// </summary>
public class GOAPActionOrderMove(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    private AnimFSMEventMove? _eventMove;
    private bool _noOrder;

    public AnimFSMEventMove? EventMove => _eventMove;

    public override void Reset()
    {
        ReleaseEvents();
        _noOrder = false;
    }

    public override void ReleaseEvents() => GiveBack(ref _eventMove);

    public override void OnEnter()
    {
        _noOrder = Agent.PlayerOrder?.GetCurOrder() is not OrderDataMove;
        if (Agent.PlayerOrder?.GetCurOrder() is OrderDataMove move) SendEvent(move.dir.normalized);
    }

    private void SendEvent(Vector3 dir)
    {
        AnimFSMEventMove ev = Take(ref _eventMove);
        ev.moveDir = dir;
        Send(ev);
    }

    public override void OnUpdate()
    {
        if (_eventMove is null || _eventMove.IsFinished) return;
        // The machine takes a sent event at its next update; until then the move has not begun and cannot end
        // (ending it would give the event back before the machine ever saw it).
        if (Agent.FSMComponent.IsAlive() && Agent.FSMComponent!.FSM?.PendingEvent == _eventMove) return;
        PlayerOrder? queue = Agent.PlayerOrder;
        if (queue?.GetNextOrder() is not OrderDataMove next)
        {
            _eventMove.IsFinished = true;
            return;
        }
        Vector3 dir = next.dir.normalized;
        queue.Pop();
        SendEvent(dir);
    }

    public override bool IsFinished() => _noOrder || Finished(_eventMove);
}

/// <summary>
/// Turns the current attack order's button into the next step of a combo: at a knocked-down target the jump kill,
/// otherwise the step the combo manager matches. While the step runs, a queued button that continues a learned combo
/// is chained as soon as the step's attack window is done (unless the step was the skill's last). Near an interactable
/// prop in front of the fighter the attack has no target. Leaving the action ends the combo.
/// </summary>
public class GOAPActionOrderAttackMelee(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    /// <summary>Degrees either side of the fighter's facing within which a prop counts as in front.</summary>
    public const float InteractAngle = 30f;

    private AnimFSMEventAttackMelee? _eventAttack;
    private bool _noOrder;

    public AnimFSMEventAttackMelee? EventAttack => _eventAttack;

    public override void Reset()
    {
        ReleaseEvents();
        _noOrder = false;
    }

    public override void ReleaseEvents() => GiveBack(ref _eventAttack);

    public override void OnEnter()
    {
        _noOrder = Agent.PlayerOrder?.GetCurOrder() is not OrderDataAttack;
        if (!_noOrder) SendEvent();
    }

    private void SendEvent()
    {
        AnimFSMEventAttackMelee ev = Take(ref _eventAttack);
        ev.attackPhaseStart = false;
        ev.attackPhaseDone = false;
        BlackBoard1 bb = BlackBoard;
        Agent1? target = IsReadyToInteract() || !Agent.Decision.IsAlive() ? null : Agent.Decision!.SelectTarget(bb.combatRange, Decision.StageAgents);
        ev.target = target;
        bb.desiredTarget = target;
        if (target is not null)
        {
            bb.desiredDirection = DirectionTo(target);
            ev.attackDir = bb.desiredDirection;
        }
        else
        {
            ev.attackDir = Agent.Forward;
        }

        PlayerComboMgr? combo = Agent.PlayerComboMgr;
        if (target is not null && target.BlackBoard.IsKnockedDown)
        {
            ev.animAttackData = Agent.AnimSet.IsAlive() ? Agent.AnimSet!.ProcessCombo(ComboType.JUMP_KILL) : null;
            FighterSound.Play(Agent, AgentSoundType.BERSERK);
            combo?.ResetComboProgress();
        }
        else
        {
            OrderAttackType button = Agent.PlayerOrder?.GetCurOrder() is OrderDataAttack order ? order.attackType : OrderAttackType.NONE;
            ev.animAttackData = combo.IsAlive() ? combo!.ProcessOrderCombo(button) : null;
            FighterSound.Play(Agent, combo.IsAlive() && combo!.FullCombo ? AgentSoundType.BERSERK : AgentSoundType.ATTACK_PREPARE);
        }
        Send(ev);
    }

    /// <summary>An interactable prop of the stage lies within weapon range and 30 degrees of the fighter's facing.</summary>
    private bool IsReadyToInteract()
    {
        if (RoundMgr.Instance is not { } mgr || !mgr.IsAlive()) return false;
        List<Transform> props = mgr.interactableObjs;
        float range = BlackBoard.weaponRange;
        for (int i = 0; i < props.Count; i++)
        {
            Transform? prop = props[i];
            if (!prop.IsAlive()) continue;
            Vector3 v = prop!.position - Agent.Position;
            if (v.Length() <= range && Vector3.Angle(Agent.Forward, v) <= InteractAngle) return true;
        }
        return false;
    }

    public override void OnUpdate()
    {
        if (_eventAttack is null || _eventAttack.IsFinished || !_eventAttack.attackPhaseDone) return;
        PlayerComboMgr? combo = Agent.PlayerComboMgr;
        if (!combo.IsAlive() || combo!.LastAttackInCombo) return;
        PlayerOrder? queue = Agent.PlayerOrder;
        if (queue?.GetNextOrder() is not OrderDataAttack next || !combo.CheckInCombo(next.attackType)) return;
        queue.Pop();
        SendEvent();
    }

    public override bool IsFinished() => _noOrder || Finished(_eventAttack);

    public override void OnExit(WorldState ws)
    {
        base.OnExit(ws);
        if (Agent.PlayerComboMgr.IsAlive()) Agent.PlayerComboMgr!.ResetComboProgress();
    }
}

/// <summary>
/// The player's roll along the current roll order's direction, turned aside by the first free angle when a fighter
/// stands in the way (boundaries do not turn it). The direction is chosen on entry; a roll whose direction comes out
/// zero sends nothing and reports itself aborted, so that the planner drops its goal. The enemies' rolls are
/// subclasses that choose another roll point.
/// </summary>
public class GOAPActionOrderRoll(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionBase(actionType, agent, WSPrecondition, WSEffect)
{
    /// <summary>The smallest and the largest angle, in degrees, a blocked roll is turned by.</summary>
    public const int MinTurn = 15, MaxTurn = 60;

    private AnimFSMEventRoll? _eventRoll;
    private Vector3 _rollDir = Vector3.Zero;

    public AnimFSMEventRoll? EventRoll => _eventRoll;

    /// <summary>The direction chosen on the last entry.</summary>
    public Vector3 RollDir => _rollDir;

    public override void Reset() => ReleaseEvents();

    public override void ReleaseEvents() => GiveBack(ref _eventRoll);

    public override void OnEnter()
    {
        _rollDir = GetRollDir();
        SendEvent();
    }

    private void SendEvent()
    {
        if (_rollDir == Vector3.Zero) return;
        AnimFSMEventRoll ev = Take(ref _eventRoll);
        ev.direction = _rollDir;
        Send(ev);
    }

    public override bool IsAborted() => _rollDir == Vector3.Zero;

    public override bool IsFinished() => Finished(_eventRoll);

    /// <summary>The player's roll: towards the point a roll distance along the current roll order's direction; zero
    /// without a roll order.</summary>
    public virtual Vector3 GetRollDir()
    {
        if (Agent.PlayerOrder?.GetCurOrder() is not OrderDataRoll order) return Vector3.Zero;
        return RollDirTowards(Agent.Position + order.dir.normalized * BlackBoard.rollDistance, true);
    }

    /// <summary>
    /// Whether a roll to <paramref name="targetPos"/> is free: no fighter stands within 1 of the way, and (unless
    /// <paramref name="ignoreBoundary"/>) no collider of the "boundary" layer lies across it.
    /// </summary>
    public virtual bool CheckTargetPosConnected(Vector3 targetPos, bool ignoreBoundary)
    {
        Decision? d = Agent.Decision;
        if (!d.IsAlive()) return ignoreBoundary;
        if (d!.AgentInTheWay(targetPos)) return false;
        return ignoreBoundary || d.IsReachable(targetPos);
    }

    /// <summary>
    /// The unit direction to <paramref name="targetPos"/> when the way there is free; otherwise the way turned about the
    /// world's up axis by +15, -15, +16, -16, … up to ±60 degrees, the first free one; the fighter's forward when none is.
    /// </summary>
    protected Vector3 AdjustRollDir(Vector3 targetPos, bool ignoreBoundary)
    {
        Vector3 pos = Agent.Position;
        Vector3 v = targetPos - pos;
        if (CheckTargetPosConnected(targetPos, ignoreBoundary)) return v.normalized;
        for (int i = MinTurn; i <= MaxTurn; i++)
        {
            Vector3 turned = v.Rotate(Vector3.up, i);
            if (CheckTargetPosConnected(pos + turned, ignoreBoundary)) return turned.normalized;
            turned = v.Rotate(Vector3.up, -i);
            if (CheckTargetPosConnected(pos + turned, ignoreBoundary)) return turned.normalized;
        }
        return Agent.Forward;
    }

    /// <summary>The adjusted direction to a roll point, flattened onto the ground and normalised (zero when flat nothing is left).</summary>
    protected Vector3 RollDirTowards(Vector3 rollPoint, bool ignoreBoundary)
    {
        Vector3 dir = AdjustRollDir(rollPoint, ignoreBoundary);
        dir.Y = 0f;
        return dir.normalized;
    }
}

/// <summary>An enemy's roll towards its target and, with a long enough roll, past it, to strike from behind.</summary>
public class GOAPActionRollForBackStrike(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionOrderRoll(actionType, agent, WSPrecondition, WSEffect)
{
    /// <summary>Through the desired target, a roll distance long; zero (an aborted roll) without a target.</summary>
    public override Vector3 GetRollDir()
    {
        if (DesiredTarget is not { } target) return Vector3.Zero;
        return RollDirTowards(Agent.Position + DirectionTo(target) * BlackBoard.rollDistance, false);
    }
}

/// <summary>An enemy's roll away in a random free direction, to dodge.</summary>
public class GOAPActionRollForDodge(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
    : GOAPActionOrderRoll(actionType, agent, WSPrecondition, WSEffect)
{
    /// <summary>Random directions tried before the dodge rolls straight back.</summary>
    public const int Tries = 100;

    /// <summary>
    /// Up to 100 random horizontal directions, a roll distance long, the first whose way is free (fighters and
    /// boundaries); straight back after that. A draw that has almost no horizontal part (a point near the top or the
    /// bottom of the sphere) gives no direction and counts as a failed try.
    /// </summary>
    public override Vector3 GetRollDir()
    {
        for (int i = 0; i < Tries; i++)
        {
            Vector3 dir = TryDirection(Engine.Random.onUnitSphere);
            if (dir != Vector3.Zero) return dir;
        }
        return -Agent.Forward;
    }

    /// <summary>One try with the sphere point <paramref name="u"/>: the horizontal unit direction of a free roll a roll
    /// distance long that way; zero when the way is not free or <paramref name="u"/> has no horizontal part.</summary>
    internal Vector3 TryDirection(Vector3 u)
    {
        var h = new Vector3(u.X, 0f, u.Z).normalized;
        if (h == Vector3.Zero) return Vector3.Zero;
        Vector3 pos = Agent.Position;
        Vector3 p = pos + h * BlackBoard.rollDistance;
        if (!CheckTargetPosConnected(p, false)) return Vector3.Zero;
        Vector3 d = p - pos;
        d.Y = 0f;
        return d.normalized;
    }
}
