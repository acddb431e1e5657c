using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;

/// <summary>
/// Base of the fighter's planner actions. An action never moves or animates the fighter itself: it sends pooled
/// action events to the fighter's action state machine and watches them. It owns every event it sends: each is taken
/// from its class's pool (a held event of that class is given back first), and everything held is given back when
/// the action exits. The action reports itself finished from the events' finished marks.
/// </summary>
public abstract class GOAPActionBase : GOAPAction
{
    protected GOAPActionBase(GOAPActionType1 actionType, Agent1 agent, List<WorldStateBitData> WSPrecondition, List<WorldStateBitDataAction> WSEffect)
        : base((int)actionType, WSPrecondition, WSEffect)
    {
        Agent = agent;
    }

    /// <summary>The fighter that the action drives.</summary>
    public Agent1 Agent { get; set; }

    public GOAPActionType1 ActionType => (GOAPActionType1)GOAPActionType;

    protected BlackBoard1 BlackBoard => Agent.BlackBoard;

    /// <summary>The level clock.</summary>
    protected static float Now => Time.timeSinceLevelLoad;

    /// <summary>The desired target when it is set and not destroyed (alive or not); otherwise none.</summary>
    protected Agent1? DesiredTarget => BlackBoard.desiredTarget.IsAlive() ? BlackBoard.desiredTarget : null;

    /// <summary>The desired target while it lives (<c>HasAttackTarget</c>); otherwise none.</summary>
    protected Agent1? LivingTarget => BlackBoard.HasAttackTarget ? BlackBoard.desiredTarget : null;

    public override void Reset() { }

    /// <summary>Gives back every event the action holds, in the order of its event fields.</summary>
    public virtual void ReleaseEvents() { }

    public override void OnExit(WorldState ws)
    {
        ReleaseEvents();
        base.OnExit(ws);
    }

    // ---- event traffic ----------------------------------------------------------------------------

    /// <summary>Gives back the event held in <paramref name="held"/> (if any), takes a fresh one of that class from its
    /// pool (finished flag and payload at their reset values) and holds it there.</summary>
    protected static T Take<T>(ref T? held) where T : AnimFSMEvent<T>, new()
    {
        GiveBack(ref held);
        T ev = AnimFSMEvent<T>.pool.Get();
        held = ev;
        return ev;
    }

    /// <summary>Gives the held event back to its pool and forgets it; nothing when none is held.</summary>
    protected static void GiveBack<T>(ref T? held) where T : AnimFSMEvent
    {
        if (held is null) return;
        T ev = held;
        held = null;
        ev.Release();
    }

    /// <summary>Hands the event to the fighter's action state machine. False, with a warning once per action, when the
    /// fighter has no state machine component: the event stays held and unfinished.</summary>
    protected bool Send(AnimFSMEvent ev)
    {
        FSMComponent? fsm = Agent.FSMComponent;
        if (!fsm.IsAlive())
        {
            if (!_noMachineReported) Debug.LogWarning($"{GetType().Name}: '{Agent.name}' has no action state machine; the {ev.GetType().Name} is not sent.");
            _noMachineReported = true;
            return false;
        }
        fsm!.SendEvent(ev);
        return true;
    }

    private bool _noMachineReported;

    /// <summary>
    /// Whether the fighter's machine has let the held event go unfinished: it is neither pending nor does the machine
    /// run a state of the event's kind (for example a go-to or combat step whose ground move was refused, which ends
    /// the state and leaves its event unfinished). False while none is held or the event is finished.
    /// </summary>
    protected bool IsAbandoned(AnimFSMEvent? ev)
    {
        if (ev is null || ev.IsFinished) return false;
        FSMComponent? component = Agent.FSMComponent;
        if (!component.IsAlive() || component!.FSM is not { } fsm) return false;
        if (fsm.PendingEvent == ev) return false;
        return component.CurrentStateType != (AnimFSMStateType)ev.FSMStateTypeToTransfer;
    }

    /// <summary>Whether the held event is marked finished (false when none is held).</summary>
    protected static bool Finished(AnimFSMEvent? ev) => ev is not null && ev.IsFinished;

    /// <summary>Reports a content error once per action: the fighter lacks what this action needs.</summary>
    protected void WarnOnce(ref bool reported, string what)
    {
        if (reported) return;
        reported = true;
        Debug.LogWarning($"{GetType().Name} on '{Agent.name}' ({Agent.agentType}): {what}");
    }

    /// <summary>The unit vector from the fighter to <paramref name="target"/> (the full three-dimensional difference).</summary>
    protected Vector3 DirectionTo(Agent1 target) => (target.Position - Agent.Position).normalized;

    /// <summary>Takes a death event into <paramref name="held"/>, fills it from the state record's last blow and sends it.</summary>
    protected void SendDeathEvent(ref AnimFSMEventDeath? held)
    {
        AnimFSMEventDeath ev = Take(ref held);
        LastBlow(out ev.damageType, out ev.fromWeapon, out ev.attacker, out ev.impuls);
        Send(ev);
    }

    /// <summary>The state record's last blow: the side it came from, the weapon, the attacker and the push.</summary>
    protected void LastBlow(out DamageType damageType, out WeaponType fromWeapon, out Agent1? attacker, out Vector3 impuls)
    {
        BlackBoard1 bb = BlackBoard;
        damageType = bb.damageType;
        fromWeapon = bb.attackerWeapon;
        attacker = bb.Attacker;
        impuls = bb.impuls;
    }

    // ---- construction -----------------------------------------------------------------------------

    /// <summary>
    /// The action of <paramref name="actionType"/> for <paramref name="agent"/>, with the preconditions (each requiring
    /// true) and the one effect of its row in <see cref="ActionTable"/>; the effect is written when the action finishes
    /// and never on exit. None for kinds without a class (the two combat runs, values outside the table, and the
    /// player-control kinds this build does not hold, which are reported).
    /// </summary>
    public static GOAPActionBase? Create(GOAPActionType1 actionType, Agent1 agent)
    {
        if (!ActionTable.TryGet(actionType, out ActionTable.Row row) || !row.hasClass) return null;
        if (row.create is null)
        {
            Debug.LogWarning($"GOAPActionBase: the action {actionType} has no class in this build; '{agent.name}' plans without it.");
            return null;
        }
        var pre = new List<WorldStateBitData>(row.preconditions.Length);
        foreach (WorldStatePropType p in row.preconditions) pre.Add(new WorldStateBitData((int)p, true));
        var eff = new List<WorldStateBitDataAction> { new((int)row.effect, row.effectVal, false) };
        return row.create(actionType, agent, pre, eff);
    }
}
