using Engine;
using Ombrel.AI.GOAP;

/// <summary>
/// The planner decision component that every fighter in play carries. When it starts it builds the fighter's goals
/// and actions from its content lists and a planner over a 33-bit world state. Each frame it chooses a target (a
/// fighter that is not the player, every <see cref="selectTargetCDForNPC"/> seconds), refreshes the world state from
/// the fighter's state record and runs one planner tick. The damage hooks record the blow's result and raise
/// REACT_TO_DAMAGE, so that the reaction goal takes over at the next tick.
/// </summary>
public class DecisionGOAP : Decision
{
    /// <summary>Bits of the world state; properties 0 to 18 are used, the rest stay false.</summary>
    public const int WorldStateBits = 33;

    [SerializeField] private List<GOAPGoalType1> _goals = new();
    [SerializeField] private List<GOAPActionType1> _actions = new();
    [SerializeField] private GOAPGoalSelectionMode _goalSelectionMode = GOAPGoalSelectionMode.BY_WEIGHT;

    /// <summary>The fighter's goals, in this order (the order breaks ties in goal choice); content.</summary>
    public List<GOAPGoalType1> GoalTypes
    {
        get => _goals;
        set => _goals = value;
    }

    /// <summary>The fighter's actions; content.</summary>
    public List<GOAPActionType1> ActionTypes
    {
        get => _actions;
        set => _actions = value;
    }

    /// <summary>Which planner class to build; content.</summary>
    public GOAPGoalSelectionMode GoalSelectionMode
    {
        get => _goalSelectionMode;
        set => _goalSelectionMode = value;
    }

    /// <summary>Seconds between two target choices of a fighter that is not the player.</summary>
    public float selectTargetCDForNPC = 1f;

    private GOAP? _goap;
    private readonly List<GOAPGoal> _goalList = new();
    private readonly List<GOAPAction> _actionList = new();
    private float _nextSelectTargetTimerForNPC;
    private Agent1? _nextDesiredTarget;

    /// <summary>The planner; built when the component starts (or at the first need before that).</summary>
    public GOAP Planner => _goap ??= BuildPlanner();

    public WorldState WorldState => Planner.WorldState;

    /// <summary>The goals built from <see cref="_goals"/>, in order.</summary>
    public IReadOnlyList<GOAPGoal> Goals
    {
        get
        {
            _ = Planner;
            return _goalList;
        }
    }

    /// <summary>The actions built from <see cref="_actions"/>, in order.</summary>
    public IReadOnlyList<GOAPAction> Actions
    {
        get
        {
            _ = Planner;
            return _actionList;
        }
    }

    /// <summary>Level time at which the next target choice is due.</summary>
    public float NextSelectTargetTimer => _nextSelectTargetTimerForNPC;

    /// <summary>The target chosen while a goal ran, taken over when that goal ends by itself.</summary>
    public Agent1? NextDesiredTarget => _nextDesiredTarget;

    private static float Now => Time.timeSinceLevelLoad;

    public override void Start()
    {
        _ = Planner;
    }

    private GOAP BuildPlanner()
    {
        Agent1? agent = Self;
        var ws = new WorldState(WorldStateBits);
        if (agent is null)
        {
            Debug.LogError($"DecisionGOAP on '{name}': the object has no fighter component; the planner has no goals or actions.");
        }
        else
        {
            foreach (GOAPGoalType1 type in _goals)
            {
                if (type < 0 || type >= GOAPGoalType1.COUNT) continue;
                if (GOAPGoalBase.Create(type, agent) is { } goal) _goalList.Add(goal);
            }
            foreach (GOAPActionType1 type in _actions)
            {
                if (type < 0 || type >= GOAPActionType1.COUNT) continue;
                if (GOAPActionBase.Create(type, agent) is { } action) _actionList.Add(action);
            }
        }
        var astar = new GOAPAStar(_actionList);
        GOAP planner;
        switch (_goalSelectionMode)
        {
            case GOAPGoalSelectionMode.BY_RULE:
                planner = new GOAPByRule(ws, _goalList, _actionList, astar);
                break;
            case GOAPGoalSelectionMode.BY_WEIGHT:
                planner = new GOAP(ws, _goalList, _actionList, astar);
                break;
            default:
                Debug.LogError($"DecisionGOAP on '{name}': unknown goal-selection mode {(int)_goalSelectionMode}; goals are chosen by weight.");
                planner = new GOAP(ws, _goalList, _actionList, astar);
                break;
        }
        planner.onGoalExit = OnGoalExit;
        planner.onWeighing = Weighing;
        return planner;
    }

    // ---- the decision loop --------------------------------------------------------------------------

    public override void Update()
    {
        if (Self is not { } agent) return;
        if (agent.IsPlayer) UpdateOrder();
        else UpdateAITarget(agent.BlackBoard.viewRange, StageAgents);
        UpdateWorldState();
        UpdateGOAP();
    }

    /// <summary>While the player reacts to a blow its pending orders are dropped: the order bits go false.</summary>
    private void UpdateOrder()
    {
        if (Self is not { } agent || !agent.PlayerOrder.IsAlive()) return;
        if (!GetWorldState(WorldStatePropType.REACT_TO_DAMAGE)) return;
        SetWorldState(WorldStatePropType.ORDER_MOVE, false);
        SetWorldState(WorldStatePropType.ORDER_ATTACK, false);
        SetWorldState(WorldStatePropType.ORDER_ROLL, false);
        agent.PlayerOrder!.Clear();
    }

    /// <summary>
    /// A fighter that is not the player chooses its target when its timer has run out: at once when it has none; else
    /// the choice waits for the running goal to end by itself (or is taken at once while no goal runs).
    /// </summary>
    private void UpdateAITarget(float distanceRange, List<Agent1> enemies)
    {
        if (Self is not { } agent || agent.IsPlayer) return;
        if (Now < _nextSelectTargetTimerForNPC) return;
        BlackBoard1 bb = agent.BlackBoard;
        if (!bb.desiredTarget.IsAlive())
        {
            bb.desiredTarget = SelectTarget(distanceRange, enemies);
        }
        else
        {
            _nextDesiredTarget = SelectTarget(distanceRange, enemies);
            if (Planner.CurGoal is null) bb.desiredTarget = _nextDesiredTarget;
        }
        _nextSelectTargetTimerForNPC = Now + selectTargetCDForNPC;
    }

    /// <summary>A goal that ended by itself hands over to the target chosen while it ran; a replaced goal keeps the old one.</summary>
    private void OnGoalExit(bool replaced)
    {
        if (Self is not { } agent || agent.IsPlayer || replaced) return;
        if (_nextDesiredTarget.IsAlive()) agent.BlackBoard.desiredTarget = _nextDesiredTarget;
    }

    /// <summary>Writes the bits observed from the state record; the bits that actions and goals own are left alone.</summary>
    private void UpdateWorldState()
    {
        if (Self is not { } agent) return;
        BlackBoard1 bb = agent.BlackBoard;
        WorldState ws = WorldState;
        ws.Set((int)WorldStatePropType.ENOUGH_BERSERK, bb.Berserk > bb.maxBerserk * 0.75f);
        ws.Set((int)WorldStatePropType.IN_WEAPON_RANGE, bb.DesiredTargetInWeaponRange);
        ws.Set((int)WorldStatePropType.IN_COMBAT_RANGE, bb.DesiredTargetInCombatRange);
        ws.Set((int)WorldStatePropType.LOOKING_AT_TARGET, bb.LookAtDesiredTarget);
        ws.Set((int)WorldStatePropType.WEAPON_IN_HAND, bb.WeaponInHand);
        ws.Set((int)WorldStatePropType.IN_IDLE, bb.inIdle);
        ws.Set((int)WorldStatePropType.IN_BLOCK, bb.IsBlocking);
        ws.Set((int)WorldStatePropType.TARGET_IN_KNOCK_DOWN, bb.DesiredTargetIsKnockedDown);
        ws.Set((int)WorldStatePropType.AHEAD_OF_TARGET, bb.AheadOfDesiredTarget);
        ws.Set((int)WorldStatePropType.BEHIND_TARGET, bb.BehindDesiredTarget);
    }

    private void UpdateGOAP() => Planner.OnUpdate();

    public void SetWorldState(WorldStatePropType prop, bool val) => WorldState.Set((int)prop, val);

    public bool GetWorldState(WorldStatePropType prop) => WorldState.Get((int)prop);

    /// <summary>Resets the planner: world state cleared, plan emptied, no current goal, every goal and action reset
    /// (the actions give back the events they hold).</summary>
    public override void Reset() => Planner.Reset();

    /// <summary>A fighter that goes away gives back every event its actions still hold.</summary>
    public override void OnDestroy()
    {
        foreach (GOAPAction action in _actionList)
            if (action is GOAPActionBase a) a.ReleaseEvents();
        _nextDesiredTarget = null;
    }

    public override void OnInjury()
    {
        base.OnInjury();
        SetWorldState(WorldStatePropType.REACT_TO_DAMAGE, true);
    }

    public override void OnKnockDown()
    {
        base.OnKnockDown();
        SetWorldState(WorldStatePropType.REACT_TO_DAMAGE, true);
    }

    public override void OnDead()
    {
        base.OnDead();
        SetWorldState(WorldStatePropType.REACT_TO_DAMAGE, true);
    }
}
