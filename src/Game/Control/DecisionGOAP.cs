using Ombrel.AI.GOAP;

/// <summary>
/// The planner decision component: a goal-oriented action planner over the fighter's world state. The damage
/// hooks record the blow's result and raise REACT_TO_DAMAGE, so that the reaction goal is chosen at the next
/// planner tick. The planner ticks once per frame.
/// </summary>
public class DecisionGOAP : Decision
{
    /// <summary>Bits of the world state; properties 0 to 18 are used, the rest stay false.</summary>
    public const int WorldStateBits = 33;

    private GOAP? _goap;
    private readonly List<GOAPGoal> _goalList = new();
    private readonly List<GOAPAction> _actionList = new();

    /// <summary>The planner; built when the component starts (or at the first need before that).</summary>
    public GOAP Planner => _goap ??= BuildPlanner();

    public WorldState WorldState => Planner.WorldState;

    public override void Start()
    {
        _ = Planner;
    }

    private GOAP BuildPlanner() => new(new WorldState(WorldStateBits), _goalList, _actionList, new GOAPAStar(_actionList));

    public override void Update()
    {
        Planner.OnUpdate();
    }

    public void SetWorldState(WorldStatePropType prop, bool val) => WorldState.Set((int)prop, val);

    public bool GetWorldState(WorldStatePropType prop) => WorldState.Get((int)prop);

    /// <summary>Resets the planner: world state cleared, plan emptied, no current goal, every goal and action reset.</summary>
    public void Reset() => Planner.Reset();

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
