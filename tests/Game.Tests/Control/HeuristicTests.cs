/*
 * Checks the planner's cost table and the two decisions that rest on it or sit beside it: the
 * order in which A* expands actions, and the choice of goal. Hand-made actions and goals carry
 * planner data only, so the tests need no fighter and nothing is executed. The table tests read
 * cells both directly and through `GetH`, which is how the search sees them. The path test then
 * shows one difference between cells deciding a plan, and the last test compares `GOAP` with
 * `GOAPByRule` on equal input.
 */
using Ombrel.AI.GOAP;
using W = WorldStatePropType;
using A = GOAPActionType1;
using G = GOAPGoalType1;

namespace Game.Tests.Control;

public class HeuristicTests : GameTest
{
    /// <summary>A bare action with the planner data only.</summary>
    private sealed class PlanStep(A type, W[] pre, W effect, bool val)
        : GOAPAction((int)type, pre.Select(p => new WorldStateBitData((int)p, true)).ToList(), [new WorldStateBitDataAction((int)effect, val, false)])
    {
        /// <summary>
        /// The search only orders actions and nothing here runs them, so this answer has no effect
        /// on a test.
        /// </summary>
        public override bool IsFinished() => false;
    }

    /// <summary>
    /// A goal that asks for one bit and whose weight is a constant, so a test decides the ranking
    /// of goals without setting up a world state for it.
    /// </summary>
    private sealed class FixedGoal(G type, W prop, bool val, float weight)
        : GOAPGoal((int)type, [new WorldStateBitDataGoal((int)prop, val, false)])
    {
        public override float GetWeight(WorldState ws) => weight;
    }

    /// <summary>
    /// Each row names an action, a goal and the expected cell. Adding or retuning a cell in the
    /// table means changing its row here; the rows of 100 pin the default.
    /// </summary>
    [Theory]
    // Listed cells, column by column.
    [InlineData(A.LOOK_AT_TARGET, G.ALERT, 0)]
    [InlineData(A.LOOK_AT_TARGET_MOVE, G.ALERT, 0)]
    [InlineData(A.SHOW_SWORD, G.ALERT, 10)]
    [InlineData(A.IDLE, G.ALERT, 20)]
    [InlineData(A.COMBAT_MOVE_LEFT, G.AVOID_LEFT, 0)]
    [InlineData(A.IDLE, G.AVOID_LEFT, 30)]
    [InlineData(A.COMBAT_MOVE_RIGHT, G.AVOID_RIGHT, 0)]
    [InlineData(A.LOOK_AT_TARGET_MOVE, G.AVOID_RIGHT, 10)]
    [InlineData(A.COMBAT_MOVE_FORWARD, G.PRESS, 0)]
    [InlineData(A.SHOW_SWORD, G.PRESS, 20)]
    [InlineData(A.COMBAT_MOVE_BACKWARD, G.RETREAT, 0)]
    [InlineData(A.ROLL_FOR_DODGE, G.RETREAT, 0)]
    [InlineData(A.ATTACK_WHIRL, G.ATTACK_TARGET, 0)]
    [InlineData(A.ATTACK_BOW, G.ATTACK_TARGET, 0)]
    [InlineData(A.ATTACK_MELEE_NORMAL, G.ATTACK_TARGET, 1)]
    [InlineData(A.ATTACK_RAVOK, G.ATTACK_TARGET, 1)]
    [InlineData(A.FLASH, G.ATTACK_TARGET, 5)]
    [InlineData(A.GOTO_MELEE_RANGE, G.ATTACK_TARGET, 10)]
    [InlineData(A.GOTO_TARGET, G.ATTACK_TARGET, 10)]
    [InlineData(A.CHASE, G.ATTACK_TARGET, 15)]
    [InlineData(A.ROLL_FOR_BACK_STRIKE, G.ATTACK_TARGET, 15)]
    [InlineData(A.LOOK_AT_TARGET, G.ATTACK_TARGET, 20)]
    [InlineData(A.SHOW_SWORD, G.ATTACK_TARGET, 30)]
    [InlineData(A.IDLE, G.ATTACK_TARGET, 40)]
    [InlineData(A.PLAY_ANIM, G.SHOW_ANIM, 0)]
    [InlineData(A.REACT_TO_DAMAGE, G.REACT_TO_DAMAGE, 0)]
    [InlineData(A.REACT_TO_DAMAGE_BOSS, G.REACT_TO_DAMAGE, 0)]
    [InlineData(A.IDLE, G.IDLE, 0)]
    [InlineData(A.ORDER_MOVE, G.ORDER_MOVE, 0)]
    [InlineData(A.ORDER_ATTACK_MELEE, G.ORDER_ATTACK, 0)]
    [InlineData(A.IDLE, G.ORDER_ATTACK, 20)]
    [InlineData(A.ORDER_ROLL, G.ORDER_DODGE, 0)]
    [InlineData(A.HIDE_SWORD, G.CALM, 0)]
    [InlineData(A.IDLE, G.CALM, 10)]
    [InlineData(A.BLOCK, G.BLOCK, 0)]
    [InlineData(A.SHOW_SWORD, G.PLAYER_ALERT, 0)]
    [InlineData(A.IDLE, G.PLAYER_ALERT, 10)]
    // Cells not listed hold 100: unrelated actions, the rows without a class, and the idle goal's other actions.
    [InlineData(A.ATTACK_MELEE_NORMAL, G.ALERT, 100)]
    [InlineData(A.COMBAT_RUN_FORWARD, G.ATTACK_TARGET, 100)]
    [InlineData(A.COMBAT_RUN_BACKWARD, G.RETREAT, 100)]
    [InlineData(A.SHOW_SWORD, G.IDLE, 100)]
    [InlineData(A.SHOW_SWORD, G.REACT_TO_DAMAGE, 100)]
    [InlineData(A.LOOK_AT_TARGET, G.CALM, 100)]
    [InlineData(A.ORDER_MOVE, G.ATTACK_TARGET, 100)]
    public void The_table_holds_each_cell(A action, G goal, int expected)
    {
        // The action is the first index and the goal the second; swapping them would read another
        // cell or run out of range.
        Assert.Equal(expected, GOAPAStar.heuristicMap[(int)action, (int)goal]);
        // An empty action list is enough, because `GetH` receives its action and goal as
        // arguments.
        var search = new GOAPAStar([]);
        // The effect, the goal bit and the weight are the same in every row, so only the two types
        // can account for a different result.
        Assert.Equal(expected, search.GetH(new PlanStep(action, [], W.IN_IDLE, true), new FixedGoal(goal, W.IN_IDLE, true, 0f)));
    }

    [Fact]
    public void The_table_is_32_by_15_and_the_start_node_costs_nothing()
    {
        // The sizes are written out so that a new action or goal type that resizes the table fails
        // here.
        Assert.Equal(32, GOAPAStar.heuristicMap.GetLength(0));
        Assert.Equal(15, GOAPAStar.heuristicMap.GetLength(1));
        var search = new GOAPAStar([]);
        // The filter drops negative members, `COUNT` and anything above it, which are not columns
        // of the table.
        foreach (G goal in Enum.GetValues<G>().Where(g => g >= 0 && g < G.COUNT))
            Assert.Equal(0f, search.GetH(null, new FixedGoal(goal, W.IN_IDLE, true, 0f)));
        // Every cell is 0..100.
        Assert.All(GOAPAStar.heuristicMap.Cast<int>(), h => Assert.InRange(h, 0, 100));
    }

    /// <summary>
    /// Both `walk` and `flash` turn the same three preconditions into the weapon range that
    /// `attack` needs. What tells them apart is their type: under `ATTACK_TARGET` the table holds 5
    /// for `FLASH` and 10 for `GOTO_MELEE_RANGE`.
    /// </summary>
    [Fact]
    public void A_flash_is_expanded_before_a_walk_into_melee_range()
    {
        // Armed and within combat range, neither looking at the target nor in weapon reach.
        var look = new PlanStep(A.LOOK_AT_TARGET, [W.WEAPON_IN_HAND], W.LOOKING_AT_TARGET, true);
        var walk = new PlanStep(A.GOTO_MELEE_RANGE, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE], W.IN_WEAPON_RANGE, true);
        var flash = new PlanStep(A.FLASH, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE], W.IN_WEAPON_RANGE, true);
        var attack = new PlanStep(A.ATTACK_MELEE_NORMAL, [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_WEAPON_RANGE], W.ATTACK_TARGET, true);
        var goal = new FixedGoal(G.ATTACK_TARGET, W.ATTACK_TARGET, true, 1f);
        // Twenty seeds make a plan that hangs on the random state show up as a failure instead of
        // passing by luck.
        for (int seed = 0; seed < 20; seed++)
        {
            Engine.Random.InitState(seed);
            // `walk` stands before `flash`, so taking the first match in list order would not give
            // the expected path.
            List<GOAPAction> actions = [attack, walk, look, flash];
            var search = new GOAPAStar(actions);
            var ws = new WorldState(33);
            ws.Set((int)W.WEAPON_IN_HAND, true);
            ws.Set((int)W.IN_COMBAT_RANGE, true);
            var path = new List<GOAPAction>();
            Assert.Equal(Ombrel.AI.SEARCH.AStarResultCode.SUCCESS, search.FindPath(goal, ws, ref path, 100));
            // The path is in execution order: `look` supplies the missing facing bit, `flash` the
            // weapon range, and `attack` the goal.
            Assert.Equal([look, flash, attack], path);
        }
    }

    [Fact]
    public void Both_selection_modes_choose_the_same_goal()
    {
        // A function rather than a shared list, so each selector gets goal objects of its own and
        // cannot be influenced by state the other left in them.
        List<GOAPGoal> Goals() =>
        [
            new FixedGoal(G.IDLE, W.IN_IDLE, true, 0.1f),
            new FixedGoal(G.PRESS, W.IN_COMBAT_RANGE, true, 0.6f),
            new FixedGoal(G.ALERT, W.LOOKING_AT_TARGET, true, 0.6f),
        ];
        var byWeight = new GOAP(new WorldState(33), Goals(), [], new GOAPAStar([]));
        var byRule = new GOAPByRule(new WorldState(33), Goals(), [], new GOAPAStar([]));
        byWeight.OnUpdate();
        byRule.OnUpdate();
        // `PRESS` and `ALERT` tie at 0.6 and `IDLE` trails at 0.1, so the tie goes to the goal
        // listed first. Naming the winner also stops the next check from passing when both
        // selectors agree on a wrong goal.
        Assert.Equal((int)G.PRESS, byWeight.CurGoal!.GOAPGoalType);
        Assert.Equal(byWeight.CurGoal.GOAPGoalType, byRule.CurGoal!.GOAPGoalType);
    }
}
