using Engine;
using Ombrel.AI.GOAP;

/// <summary>
/// Base of the fighter's planner goals: the planner goal with the fighter that owns it. Each goal wants one
/// world-state property (<see cref="GoalTable"/>) and weighs itself from the fighter's state record, the world state
/// and the fighters around it, never above a cap that the record holds.
/// </summary>
public abstract class GOAPGoalBase : GOAPGoal
{
    protected GOAPGoalBase(GOAPGoalType1 goalType, Agent1 agent, List<WorldStateBitDataGoal> goalProps)
        : base((int)goalType, goalProps)
    {
        Agent = agent;
    }

    /// <summary>The fighter that owns the goal.</summary>
    public Agent1 Agent { get; set; }

    public GOAPGoalType1 GoalType => (GOAPGoalType1)GOAPGoalType;

    protected BlackBoard1 BlackBoard => Agent.BlackBoard;

    /// <summary>The level clock.</summary>
    protected static float Now => Time.timeSinceLevelLoad;

    protected static bool Bit(WorldState ws, WorldStatePropType prop) => ws.Get((int)prop);

    /// <summary>
    /// Any living fighter, friend or foe, within 0.4 of the segment from 1 to 3 units away from this fighter in the
    /// direction <paramref name="dir"/> (a unit vector); none when there is none or the fighter has no decision component.
    /// </summary>
    protected Agent1? Probe(System.Numerics.Vector3 dir)
    {
        Decision? d = Agent.Decision;
        if (!d.IsAlive()) return null;
        return d!.ProbeSide(dir, 3f, 0.4f);
    }

    /// <summary>The goal of <paramref name="goalType"/> for <paramref name="agent"/>, wanting the property of its row in
    /// <see cref="GoalTable"/>; none, with a warning, for a kind outside the table or one without a class here.</summary>
    public static GOAPGoalBase? Create(GOAPGoalType1 goalType, Agent1 agent)
    {
        if (!GoalTable.TryGet(goalType, out GoalTable.Row row)) return null;
        var props = new List<WorldStateBitDataGoal> { new((int)row.prop, row.val, row.undoOnExit) };
        GOAPGoalBase? goal = goalType switch
        {
            GOAPGoalType1.ALERT => new GOAPGoalAlert(agent, props),
            GOAPGoalType1.AVOID_LEFT => new GOAPGoalAvoidLeft(agent, props),
            GOAPGoalType1.AVOID_RIGHT => new GOAPGoalAvoidRight(agent, props),
            GOAPGoalType1.PRESS => new GOAPGoalPress(agent, props),
            GOAPGoalType1.RETREAT => new GOAPGoalRetreat(agent, props),
            GOAPGoalType1.ATTACK_TARGET => new GOAPGoalAttack(agent, props),
            GOAPGoalType1.SHOW_ANIM => new GOAPGoalShow(agent, props),
            GOAPGoalType1.REACT_TO_DAMAGE => new GOAPGoalReactToDamage1(agent, props),
            GOAPGoalType1.IDLE => new GOAPGoalIdle(agent, props),
            GOAPGoalType1.ORDER_MOVE => new GOAPGoalOrderMove(agent, props),
            GOAPGoalType1.ORDER_ATTACK => new GOAPGoalOrderAttack(agent, props),
            GOAPGoalType1.ORDER_DODGE => new GOAPGoalOrderDodge(agent, props),
            GOAPGoalType1.CALM => new GOAPGoalCalm(agent, props),
            GOAPGoalType1.BLOCK => new GOAPGoalBlock1(agent, props),
            GOAPGoalType1.PLAYER_ALERT => new GOAPGoalPlayerAlert(agent, props),
            _ => null,
        };
        if (goal is null) Debug.LogWarning($"GOAPGoalBase: the goal {goalType} has no class in this build; '{agent.name}' plans without it.");
        return goal;
    }
}

/// <summary>The fixed goal table: the property each goal kind wants, its value, and whether the planner undoes it
/// when the goal ends.</summary>
public static class GoalTable
{
    public readonly record struct Row(GOAPGoalType1 goal, WorldStatePropType prop, bool val, bool undoOnExit);

    public static readonly Row[] Rows =
    [
        new(GOAPGoalType1.ALERT, WorldStatePropType.LOOKING_AT_TARGET, true, false),
        new(GOAPGoalType1.AVOID_LEFT, WorldStatePropType.MOVE_TO_LEFT, true, true),
        new(GOAPGoalType1.AVOID_RIGHT, WorldStatePropType.MOVE_TO_RIGHT, true, true),
        new(GOAPGoalType1.PRESS, WorldStatePropType.IN_COMBAT_RANGE, true, false),
        new(GOAPGoalType1.RETREAT, WorldStatePropType.IN_COMBAT_RANGE, false, false),
        new(GOAPGoalType1.ATTACK_TARGET, WorldStatePropType.ATTACK_TARGET, true, true),
        new(GOAPGoalType1.SHOW_ANIM, WorldStatePropType.SHOW_ANIM, true, true),
        new(GOAPGoalType1.REACT_TO_DAMAGE, WorldStatePropType.REACT_TO_DAMAGE, false, false),
        new(GOAPGoalType1.IDLE, WorldStatePropType.IN_IDLE, true, false),
        new(GOAPGoalType1.ORDER_MOVE, WorldStatePropType.ORDER_MOVE, false, false),
        new(GOAPGoalType1.ORDER_ATTACK, WorldStatePropType.ORDER_ATTACK, false, false),
        new(GOAPGoalType1.ORDER_DODGE, WorldStatePropType.ORDER_ROLL, false, false),
        new(GOAPGoalType1.CALM, WorldStatePropType.WEAPON_IN_HAND, false, false),
        new(GOAPGoalType1.BLOCK, WorldStatePropType.FINISH_BLOCK, true, true),
        new(GOAPGoalType1.PLAYER_ALERT, WorldStatePropType.WEAPON_IN_HAND, true, false),
    ];

    /// <summary>The row of a goal kind; false for NONE, COUNT and values outside the table.</summary>
    public static bool TryGet(GOAPGoalType1 goal, out Row row)
    {
        int i = (int)goal;
        if (i < 0 || i >= Rows.Length)
        {
            row = default;
            return false;
        }
        row = Rows[i];
        return true;
    }
}
