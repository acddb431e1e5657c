using Engine;
using Ombrel.AI.FSM;

/// <summary>
/// The fighter's action state machine component and the one door through which action events reach it. It builds
/// the states listed on the character template when it starts, ticks the machine once per frame, and attaches to
/// every event it sends the one finish handler that adjusts this fighter's combat values.
/// </summary>
[UpdateOrder(GameUpdateOrder.FSM)]
public class FSMComponent : Behaviour
{
    /// <summary>The kinds of state this fighter has, in order (set on the character template).</summary>
    public List<AnimFSMStateType> FSMStates = new();
    /// <summary>The kind of the default state.</summary>
    public AnimFSMStateType defFSMState = AnimFSMStateType.NONE;


    private Agent1? _agent;
    private AnimFSM? _fsm;
    private bool _buildFailed;
    private Action<FSMEvent>? _onEventFinished;

    /// <summary>The machine; none before the component starts, or when the template names no default state.</summary>
    public AnimFSM? FSM => _fsm;

    /// <summary>The state running now; none before the machine is built.</summary>
    public AnimFSMState? CurrentState => _fsm?.Current;

    public AnimFSMStateType CurrentStateType => _fsm?.Current?.Kind ?? AnimFSMStateType.NONE;

    public override void Start() => EnsureBuilt();

    public override void Update() => _fsm?.OnUpdate();

    /// <summary>
    /// Sends an action event to this fighter: the handler any earlier send left on the event (from whichever
    /// fighter) is detached and this fighter's is attached as the only one, then the machine is offered the event
    /// (taken in place by the current state, else kept as the one pending event).
    /// </summary>
    public void SendEvent(AnimFSMEvent ev)
    {
        if (ev is null)
        {
            Debug.LogError($"FSMComponent on '{name}': no event given.");
            return;
        }
        if (!EnsureBuilt()) return;
        _onEventFinished ??= OnEventFinished;
        if (!ev.BeginSend(_fsm!, _onEventFinished)) return;
        _fsm!.SendEvent(ev);
    }

    private void OnEventFinished(FSMEvent ev)
    {
        if (_agent.IsAlive()) _agent!.UpdateCombatProps(ev);
    }

    /// <summary>The machine goes with the component: its states' hold on attackers, targets and events with it (a
    /// destroyed fighter that another still names must not keep those alive), and nothing builds it again.</summary>
    public override void OnDestroy()
    {
        _fsm = null;
        _buildFailed = true;
    }

    private bool EnsureBuilt()
    {
        if (_fsm is not null) return true;
        if (_buildFailed) return false;
        _agent = GetComponent<Agent1>();
        if (_agent is null)
        {
            _buildFailed = true;
            Debug.LogError($"FSMComponent on '{name}': the object has no fighter component; no state machine is built.");
            return false;
        }
        var states = new List<FSMState>();
        FSMState? def = null;
        foreach (AnimFSMStateType kind in FSMStates)
        {
            AnimFSMState? s = CreateState(kind, _agent);
            if (s is null) continue;
            states.Add(s);
            if (kind == defFSMState) def = s;
        }
        if (def is null)
        {
            _buildFailed = true;
            Debug.LogError($"FSMComponent on '{name}': the state list holds no state of the default kind {defFSMState}; no state machine is built and events are refused.");
            return false;
        }
        _fsm = new AnimFSM(states, def);
        return true;
    }

    /// <summary>The state of a kind for a fighter; none (silently) for NONE, 15 and kinds out of range.</summary>
    public static AnimFSMState? CreateState(AnimFSMStateType kind, Agent1 agent)
    {
        switch (kind)
        {
            case AnimFSMStateType.IDLE: return new AnimFSMStateIdle(agent);
            case AnimFSMStateType.GOTO: return new AnimFSMStateGoTo(agent);
            case AnimFSMStateType.COMBAT_MOVE: return new AnimFSMStateCombatMove(agent);
            case AnimFSMStateType.ROTATE: return new AnimFSMStateRotate(agent);
            case AnimFSMStateType.PLAY_ANIM: return new AnimFSMStatePlayAnim(agent);
            case AnimFSMStateType.MOVE: return new AnimFSMStateMove(agent);
            case AnimFSMStateType.MOVE_ROTATE: return new AnimFSMStateMoveRotate(agent);
            case AnimFSMStateType.ATTACK_MELEE: return new AnimFSMStateAttackMelee(agent);
            case AnimFSMStateType.ATTACK_WHIRL: return new AnimFSMStateAttackWhirl(agent);
            case AnimFSMStateType.INJURY: return new AnimFSMStateInjury(agent);
            case AnimFSMStateType.DEATH: return new AnimFSMStateDeath(agent);
            case AnimFSMStateType.KNOCK_DOWN: return new AnimFSMStateKnockDown(agent);
            case AnimFSMStateType.ROLL: return new AnimFSMStateRoll(agent);
            case AnimFSMStateType.BLOCK: return new AnimFSMStateBlock(agent);
            case AnimFSMStateType.ATTACK_ROLL: return new AnimFSMStateAttackRoll(agent);
            case AnimFSMStateType.ATTACK_BOW: return new AnimFSMStateAttackBow(agent);
            case AnimFSMStateType.FLASH: return new AnimFSMStateFlash(agent);
            case AnimFSMStateType.INJURY_BOSS: return new AnimFSMStateInjuryBoss(agent);
            default:
                return null;
        }
    }
}
