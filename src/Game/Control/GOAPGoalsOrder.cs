using Ombrel.AI.GOAP;

// The player's order goals, fed by the player's order queue: each finds an order of its kind at the head of the queue,
// raises its world-state bit (the order action clears it when it has carried the order out) and weighs its cap while
// the bit is set. Leaving the goal pops the order it served.

/// <summary>
/// Base of the three order goals. Leaving the goal, however it ends, also takes its bit down: a goal replaced by a
/// heavier one, or dropped with an aborted roll, would otherwise keep the bit set and be chosen again at once for an
/// order already popped, its action then reading the next order, of whatever kind.
/// </summary>
public abstract class GOAPGoalOrder(GOAPGoalType1 goalType, WorldStatePropType bit, Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalBase(goalType, agent, goalProps)
{
    /// <summary>The world-state bit the goal raises for an order of its kind.</summary>
    public WorldStatePropType OrderBit => bit;

    /// <summary>The goal's cap in the fighter's state record.</summary>
    protected abstract float Cap { get; }

    /// <summary>Whether <paramref name="order"/> is of the goal's kind.</summary>
    protected abstract bool IsMine(OrderData? order);

    public override float GetWeight(WorldState ws)
    {
        if (Bit(ws, bit)) return Cap;
        if (!IsMine(Agent.PlayerOrder?.GetCurOrder())) return 0f;
        ws.Set((int)bit, true);
        return Cap;
    }

    public override void OnExit(WorldState ws)
    {
        Agent.PlayerOrder?.Pop();
        ws.Set((int)bit, false);
        base.OnExit(ws);
    }
}

/// <summary>Carry out a move order.</summary>
public class GOAPGoalOrderMove(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalOrder(GOAPGoalType1.ORDER_MOVE, WorldStatePropType.ORDER_MOVE, agent, goalProps)
{
    protected override float Cap => BlackBoard.GOAPMaxWeightOrderMove;

    protected override bool IsMine(OrderData? order) => order is OrderDataMove;
}

/// <summary>Carry out an attack order.</summary>
public class GOAPGoalOrderAttack(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalOrder(GOAPGoalType1.ORDER_ATTACK, WorldStatePropType.ORDER_ATTACK, agent, goalProps)
{
    protected override float Cap => BlackBoard.GOAPMaxWeightOrderAttack;

    protected override bool IsMine(OrderData? order) => order is OrderDataAttack;
}

/// <summary>Carry out a roll order.</summary>
public class GOAPGoalOrderDodge(Agent1 agent, List<WorldStateBitDataGoal> goalProps)
    : GOAPGoalOrder(GOAPGoalType1.ORDER_DODGE, WorldStatePropType.ORDER_ROLL, agent, goalProps)
{
    protected override float Cap => BlackBoard.GOAPMaxWeightOrderDodge;

    protected override bool IsMine(OrderData? order) => order is OrderDataRoll;
}
