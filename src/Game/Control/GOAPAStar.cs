using Ombrel.AI.GOAP;

/// <summary>
/// The fighters' plan search over their actions. Every step costs 1; the estimate of a step is a fixed table by
/// action kind and goal kind: 0 for an action that produces the goal's property itself, small numbers for actions
/// that prepare it, 100 for actions that have nothing to do with it. Because the steps cost alike, the table is
/// what decides which intermediate steps a plan goes through (a flash before a walk, a turn before drawing the
/// sword).
/// </summary>
public class GOAPAStar(List<GOAPAction> actions) : GOAPAStarBase(actions)
{
    /// <summary>The estimate of an action for a goal that it does not serve.</summary>
    public const int Unrelated = 100;

    /// <summary>[action kind, goal kind]: rows are the 32 action kinds, columns the 15 goal kinds.</summary>
    public static readonly int[,] heuristicMap = BuildHeuristicMap();

    private static int[,] BuildHeuristicMap()
    {
        var map = new int[(int)GOAPActionType1.COUNT, (int)GOAPGoalType1.COUNT];
        for (int a = 0; a < map.GetLength(0); a++)
            for (int g = 0; g < map.GetLength(1); g++)
                map[a, g] = Unrelated;

        void Column(GOAPGoalType1 goal, params (GOAPActionType1 action, int h)[] cells)
        {
            foreach ((GOAPActionType1 action, int h) in cells) map[(int)action, (int)goal] = h;
        }

        Column(GOAPGoalType1.ALERT,
            (GOAPActionType1.LOOK_AT_TARGET, 0), (GOAPActionType1.LOOK_AT_TARGET_MOVE, 0),
            (GOAPActionType1.SHOW_SWORD, 10), (GOAPActionType1.IDLE, 20));
        Column(GOAPGoalType1.AVOID_LEFT,
            (GOAPActionType1.COMBAT_MOVE_LEFT, 0), (GOAPActionType1.LOOK_AT_TARGET, 10), (GOAPActionType1.LOOK_AT_TARGET_MOVE, 10),
            (GOAPActionType1.SHOW_SWORD, 20), (GOAPActionType1.IDLE, 30));
        Column(GOAPGoalType1.AVOID_RIGHT,
            (GOAPActionType1.COMBAT_MOVE_RIGHT, 0), (GOAPActionType1.LOOK_AT_TARGET, 10), (GOAPActionType1.LOOK_AT_TARGET_MOVE, 10),
            (GOAPActionType1.SHOW_SWORD, 20), (GOAPActionType1.IDLE, 30));
        Column(GOAPGoalType1.PRESS,
            (GOAPActionType1.COMBAT_MOVE_FORWARD, 0), (GOAPActionType1.LOOK_AT_TARGET, 10), (GOAPActionType1.LOOK_AT_TARGET_MOVE, 10),
            (GOAPActionType1.SHOW_SWORD, 20), (GOAPActionType1.IDLE, 30));
        Column(GOAPGoalType1.RETREAT,
            (GOAPActionType1.COMBAT_MOVE_BACKWARD, 0), (GOAPActionType1.ROLL_FOR_DODGE, 0),
            (GOAPActionType1.LOOK_AT_TARGET, 10), (GOAPActionType1.LOOK_AT_TARGET_MOVE, 10),
            (GOAPActionType1.SHOW_SWORD, 20), (GOAPActionType1.IDLE, 30));
        Column(GOAPGoalType1.ATTACK_TARGET,
            (GOAPActionType1.ATTACK_WHIRL, 0), (GOAPActionType1.ATTACK_COUNTER, 0), (GOAPActionType1.ATTACK_BERSERK, 0),
            (GOAPActionType1.ATTACK_ROLL, 0), (GOAPActionType1.ATTACK_JUMP, 0), (GOAPActionType1.ATTACK_BOW, 0),
            (GOAPActionType1.ATTACK_MELEE_NORMAL, 1), (GOAPActionType1.ATTACK_RAVOK, 1),
            (GOAPActionType1.FLASH, 5), (GOAPActionType1.GOTO_MELEE_RANGE, 10), (GOAPActionType1.GOTO_TARGET, 10),
            (GOAPActionType1.CHASE, 15), (GOAPActionType1.ROLL_FOR_BACK_STRIKE, 15),
            (GOAPActionType1.LOOK_AT_TARGET, 20), (GOAPActionType1.LOOK_AT_TARGET_MOVE, 20),
            (GOAPActionType1.SHOW_SWORD, 30), (GOAPActionType1.IDLE, 40));
        Column(GOAPGoalType1.SHOW_ANIM,
            (GOAPActionType1.PLAY_ANIM, 0), (GOAPActionType1.SHOW_SWORD, 10), (GOAPActionType1.IDLE, 20));
        Column(GOAPGoalType1.REACT_TO_DAMAGE,
            (GOAPActionType1.REACT_TO_DAMAGE, 0), (GOAPActionType1.REACT_TO_DAMAGE_BOSS, 0));
        Column(GOAPGoalType1.IDLE, (GOAPActionType1.IDLE, 0));
        Column(GOAPGoalType1.ORDER_MOVE, (GOAPActionType1.ORDER_MOVE, 0));
        Column(GOAPGoalType1.ORDER_ATTACK,
            (GOAPActionType1.ORDER_ATTACK_MELEE, 0), (GOAPActionType1.SHOW_SWORD, 10), (GOAPActionType1.IDLE, 20));
        Column(GOAPGoalType1.ORDER_DODGE,
            (GOAPActionType1.ORDER_ROLL, 0), (GOAPActionType1.SHOW_SWORD, 10), (GOAPActionType1.IDLE, 20));
        Column(GOAPGoalType1.CALM, (GOAPActionType1.HIDE_SWORD, 0), (GOAPActionType1.IDLE, 10));
        Column(GOAPGoalType1.BLOCK,
            (GOAPActionType1.BLOCK, 0), (GOAPActionType1.LOOK_AT_TARGET, 10), (GOAPActionType1.LOOK_AT_TARGET_MOVE, 10),
            (GOAPActionType1.SHOW_SWORD, 20), (GOAPActionType1.IDLE, 30));
        Column(GOAPGoalType1.PLAYER_ALERT, (GOAPActionType1.SHOW_SWORD, 0), (GOAPActionType1.IDLE, 10));
        return map;
    }

    /// <summary>The table's cell of the action's kind and the goal's kind; 0 for the start node (no action). Kinds
    /// outside the table count as unrelated.</summary>
    public override float GetH(GOAPAction? action, GOAPGoal goal)
    {
        if (action is null) return 0f;
        return Heuristic(action.GOAPActionType, goal.GOAPGoalType);
    }

    /// <summary>The table's cell; <see cref="Unrelated"/> for kinds outside it.</summary>
    public static int Heuristic(int actionType, int goalType)
    {
        if ((uint)actionType >= (uint)heuristicMap.GetLength(0) || (uint)goalType >= (uint)heuristicMap.GetLength(1)) return Unrelated;
        return heuristicMap[actionType, goalType];
    }
}
