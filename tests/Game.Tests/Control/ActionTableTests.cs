/*
 * Checks the action table against the planner actions built from it. The row data feeds a theory
 * that reads a kind's row, builds the action through GOAPActionBase.Create and runs its
 * precondition, effect, exit and cost calls on hand-made world states. The facts after it cover
 * the table's order, how a fighter's decision turns configured lists into goals and actions, and
 * which values an action takes from the black board when it is built. The tests that build a
 * fighter stage the scene first, and those that read the brain's lists or the error log run one
 * frame before looking.
 */
using System.Numerics;
using Ombrel.AI.GOAP;
using static Game.Tests.Control.DecisionRig;
using A = GOAPActionType1;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class ActionTableTests : GameTest
{
    /// <summary>Every kind: its class, its preconditions and its effect.</summary>
    public static readonly TheoryData<A, Type?, W[], W, bool> Table = new()
    {
        { A.GOTO_MELEE_RANGE, typeof(GOAPActionGoToMeleeRange1), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE], W.IN_WEAPON_RANGE, true },
        { A.COMBAT_MOVE_FORWARD, typeof(GOAPActionCombatMoveForward), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_COMBAT_RANGE, true },
        { A.COMBAT_MOVE_BACKWARD, typeof(GOAPActionCombatMoveBackward), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_COMBAT_RANGE, false },
        { A.COMBAT_MOVE_LEFT, typeof(GOAPActionCombatMoveLeft), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.MOVE_TO_LEFT, true },
        { A.COMBAT_MOVE_RIGHT, typeof(GOAPActionCombatMoveRight), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.MOVE_TO_RIGHT, true },
        { A.LOOK_AT_TARGET, typeof(GOAPActionLookAt), [W.WEAPON_IN_HAND], W.LOOKING_AT_TARGET, true },
        { A.SHOW_SWORD, typeof(GOAPActionShowSword), [W.IN_IDLE], W.WEAPON_IN_HAND, true },
        { A.ATTACK_MELEE_NORMAL, typeof(GOAPActionAttackMeleeNormal), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_WEAPON_RANGE], W.ATTACK_TARGET, true },
        { A.ATTACK_WHIRL, typeof(GOAPActionAttackWhirl1), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_WEAPON_RANGE, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true },
        { A.REACT_TO_DAMAGE, typeof(GOAPActionReactToDamage), [], W.REACT_TO_DAMAGE, false },
        { A.PLAY_ANIM, typeof(GOAPActionPlayAnim), [W.WEAPON_IN_HAND], W.SHOW_ANIM, true },
        { A.IDLE, typeof(GOAPActionIdle), [], W.IN_IDLE, true },
        { A.HIDE_SWORD, typeof(GOAPActionHideSword), [W.IN_IDLE], W.WEAPON_IN_HAND, false },
        { A.BLOCK, typeof(GOAPActionBlock1), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.FINISH_BLOCK, true },
        { A.ATTACK_COUNTER, typeof(GOAPActionAttackCounter), [W.IN_BLOCK, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true },
        { A.ATTACK_BERSERK, typeof(GOAPActionAttackBerserk), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_WEAPON_RANGE, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true },
        { A.ATTACK_ROLL, typeof(GOAPActionAttackRoll), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.ENOUGH_BERSERK], W.ATTACK_TARGET, true },
        { A.GOTO_TARGET, typeof(GOAPActionGoToTarget), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_WEAPON_RANGE, true },
        { A.FLASH, typeof(GOAPActionFlash), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE], W.IN_WEAPON_RANGE, true },
        { A.REACT_TO_DAMAGE_BOSS, typeof(GOAPActionReactToDamageBoss), [], W.REACT_TO_DAMAGE, false },
        { A.LOOK_AT_TARGET_MOVE, typeof(GOAPActionLookAtMove), [W.WEAPON_IN_HAND], W.LOOKING_AT_TARGET, true },
        { A.CHASE, typeof(GOAPActionChase), [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET], W.IN_COMBAT_RANGE, true },
        { A.ATTACK_RAVOK, typeof(GOAPActionAttackRavok), [W.WEAPON_IN_HAND, W.IN_COMBAT_RANGE], W.ATTACK_TARGET, true },
        { A.ATTACK_JUMP, typeof(GOAPActionAttackJump), [W.WEAPON_IN_HAND, W.IN_COMBAT_RANGE, W.TARGET_IN_KNOCK_DOWN], W.ATTACK_TARGET, true },
        { A.ATTACK_BOW, typeof(GOAPActionAttackBow), [W.WEAPON_IN_HAND, W.IN_WEAPON_RANGE, W.LOOKING_AT_TARGET], W.ATTACK_TARGET, true },
        { A.ORDER_MOVE, typeof(GOAPActionOrderMove), [], W.ORDER_MOVE, false },
        { A.ORDER_ATTACK_MELEE, typeof(GOAPActionOrderAttackMelee), [W.WEAPON_IN_HAND], W.ORDER_ATTACK, false },
        { A.ORDER_ROLL, typeof(GOAPActionOrderRoll), [W.WEAPON_IN_HAND], W.ORDER_ROLL, false },
        { A.ROLL_FOR_BACK_STRIKE, typeof(GOAPActionRollForBackStrike), [W.WEAPON_IN_HAND, W.IN_COMBAT_RANGE], W.BEHIND_TARGET, true },
        { A.ROLL_FOR_DODGE, typeof(GOAPActionRollForDodge), [W.WEAPON_IN_HAND], W.IN_COMBAT_RANGE, false },
    };

    /// <summary>
    /// Sets just the listed bits and leaves the others as the constructor made them. The
    /// precondition checks rely on an unlisted bit not counting as true.
    /// </summary>
    private static WorldState With(IEnumerable<W> bits)
    {
        var ws = new WorldState(33);
        foreach (W b in bits) ws.Set((int)b, true);
        return ws;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_kind_is_built_from_its_row(A kind, Type? type, W[] pre, W effect, bool val)
    {
        Stage();
        Agent1 me = Fighter(Vector3.Zero, 1);
        // The row is compared with the expected data before the action is built, so a wrong row is
        // reported as such and not as a wrong action.
        Assert.True(ActionTable.TryGet(kind, out ActionTable.Row row));
        Assert.Equal(pre, row.preconditions);
        Assert.Equal((effect, val), (row.effect, row.effectVal));

        GOAPActionBase? action = GOAPActionBase.Create(kind, me);
        if (type is null)
        {
            Assert.Null(action);
            Assert.Contains(Warnings, w => w.Contains(kind.ToString()));
            return;
        }
        Assert.IsType(type, action);
        Assert.Equal(kind, action!.ActionType);
        Assert.Same(me, action.Agent);

        // Preconditions: all listed bits, each required true; any one missing fails.
        Assert.True(action.CheckWorldStatePrecondition(With(pre)));
        // Leaves out one bit at a time: ATTACK_WHIRL has four preconditions, so four states of
        // three bits must each be refused. For a kind with no preconditions, such as IDLE, the
        // loop does nothing, and the check above has shown that an empty state is enough.
        foreach (W missing in pre) Assert.False(action.CheckWorldStatePrecondition(With(pre.Where(p => p != missing))));

        // One effect, written as the row says and nothing else.
        WorldState ws = With(Enumerable.Range(0, 19).Select(i => (W)i).Where(b => b != effect));
        // Starts the effect bit opposite to the row's value, so that applying it has to change
        // something. COMBAT_MOVE_BACKWARD writes false, so its bit starts true; the other bits
        // from 0 to 18 are true as well, and one wrongly cleared would show in the text compared
        // below.
        ws.Set((int)effect, !val);
        string before = ws.ToString();
        action.ApplyWorldStateEffect(ws);
        Assert.Equal(val, ws.Get((int)effect));
        // Undoes the one expected change. If the text then equals the earlier one, the action
        // touched no other bit that the text shows.
        ws.Set((int)effect, !val);
        Assert.Equal(before, ws.ToString());

        // Exiting unfinished writes nothing (the effect is applied only when the action finishes).
        action.OnExit(ws);
        // The effect bit is back at the opposite value here, so an exit that wrote the effect
        // would make the texts differ.
        Assert.Equal(before, ws.ToString());

        // Costs: the action's own slots answer 0, each plan step costs 1.
        Assert.Equal(0, action.GetCost());
        Assert.Equal(0, action.GetPrecedence());
        // The cost of 1 comes from the search, not from the action, whose own cost was just seen
        // to be 0. Plans are therefore weighed by their number of steps.
        Assert.Equal(1f, new GOAPAStar([action]).GetCost(action, new GOAPGoalIdle(me, [])));
    }

    [Fact]
    public void The_table_covers_the_thirty_two_kinds_in_order_and_the_runs_have_no_class()
    {
        Assert.Equal(32, ActionTable.Rows.Length);
        // A row's index must equal the number of its kind, because rows are looked up by casting
        // the kind to an index, as the last two checks do. A kind inserted in the enum without its
        // row at the same place fails here.
        for (int i = 0; i < ActionTable.Rows.Length; i++) Assert.Equal((A)i, ActionTable.Rows[i].type);
        // 32 rows less the two combat runs leaves 30 with a class.
        Assert.Equal(30, ActionTable.Rows.Count(r => r.hasClass));
        Assert.False(ActionTable.Rows[(int)A.COMBAT_RUN_FORWARD].hasClass);
        Assert.False(ActionTable.Rows[(int)A.COMBAT_RUN_BACKWARD].hasClass);
    }

    [Fact]
    public void The_decision_builds_its_lists_in_order_skipping_runs_and_values_out_of_range()
    {
        Stage();
        // Each list mixes usable entries with ones to be skipped: -1 and COUNT among the goals;
        // the two runs, 40 (past the last kind, 31) and -1 among the actions. What is left must
        // keep the configured order.
        Agent1 me = Fighter(Vector3.Zero, 1,
            [(GOAPGoalType1)(-1), GOAPGoalType1.IDLE, GOAPGoalType1.COUNT, GOAPGoalType1.ALERT],
            [A.IDLE, A.COMBAT_RUN_FORWARD, (A)40, A.LOOK_AT_TARGET, A.COMBAT_RUN_BACKWARD, (A)(-1)]);
        Frames(1);
        Assert.Equal([(int)GOAPGoalType1.IDLE, (int)GOAPGoalType1.ALERT], me.Brain().Goals.Select(g => g.GOAPGoalType));
        Assert.Equal([(int)A.IDLE, (int)A.LOOK_AT_TARGET], me.Brain().Actions.Select(a => a.GOAPActionType));
        // Skipping is silent: a bad entry in a fighter's list leaves neither an error nor a
        // warning.
        Assert.Empty(Errors);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_goal_listed_twice_is_refused_by_the_planner()
    {
        ExpectErrors();
        Stage();
        Agent1 me = Fighter(Vector3.Zero, 1, [GOAPGoalType1.IDLE, GOAPGoalType1.IDLE], [A.IDLE]);
        Frames(1);
        // The duplicate shows up as a logged error and does not stop the frame with an exception,
        // so the test looks for its text in the log.
        Assert.Contains(Errors, e => e.Contains("two goals"));
    }

    [Fact]
    public void Construction_fixes_the_ranges_and_timers_from_the_record_of_that_moment()
    {
        Stage();
        var ranges = new List<float>();
        // The melee range differs from one fighter to the next, so six are built: each value must
        // lie in its bounds, and the six together must not all be equal. They stand 3 apart so
        // that they do not overlap.
        for (int i = 0; i < 6; i++)
        {
            Agent1 a = Fighter(new Vector3(3f * i, 0f, 0f), 1, actions: [A.GOTO_MELEE_RANGE, A.GOTO_TARGET, A.CHASE, A.REACT_TO_DAMAGE_BOSS],
                tune: bb => { bb.weaponRange = 2f; bb.combatRange = 5f; });
            var melee = a.Action<GOAPActionGoToMeleeRange1>();
            Assert.InRange(melee.range, 1.2f, 1.6f);
            ranges.Add(melee.range);
            var toTarget = a.Action<GOAPActionGoToTarget>();
            // With a weapon range of 2 and a combat range of 5, the go-to takes 2 as its range and
            // the chase below takes 5. The give-up time of 5 and the aim interval of 0.5 are in
            // seconds.
            Assert.Equal((2f, 5f, 0.5f), (toTarget.range, toTarget.giveUpTime, toTarget.aimInterval));
            Assert.Equal(5f, a.Action<GOAPActionChase>().range);
            Assert.Equal(3, a.Action<GOAPActionReactToDamageBoss>().maxInjuryPhrase);
            // Changing the black board after construction must not reach the action: its range
            // stays 2, not 9. A change of weapon range in play therefore needs the action built
            // again to take effect.
            a.BlackBoard.weaponRange = 9f;
            Assert.Equal(2f, toTarget.range);
        }
        Assert.True(ranges.Distinct().Count() > 1);
    }
}
