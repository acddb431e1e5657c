/*
 * Checks that what each fighter kind may decide can be carried out, and that its planner finds the
 * attacks expected of it. One test compares a template's goals and actions with its action states,
 * combos and weight caps, using two mappings from action to state and action to combo. Another
 * spawns the fighter and checks that each listed goal and action was built. The last runs the
 * search itself on hand-made world states and looks at the plans as text.
 */
using Content.Fighters;
using Engine;
using Ombrel.AI.GOAP;
using Ombrel.AI.SEARCH;
using A = GOAPActionType1;
using G = GOAPGoalType1;
using W = WorldStatePropType;

namespace Content.Tests.Fighters;

/// <summary>
/// The two mappings below decide how much is checked for an action. One with no arm needs no state
/// and no combo, so a new action passes unchecked until it is added there. For combos, null means
/// none is needed, while NONE still demands one.
/// </summary>
public class DecisionContentTests : FighterTestBase
{
    /// <summary>The action states the events of each action kind need.</summary>
    private static AnimFSMStateType[] StatesOf(A action) => action switch
    {
        A.GOTO_MELEE_RANGE or A.GOTO_TARGET or A.CHASE => [AnimFSMStateType.GOTO],
        A.COMBAT_MOVE_FORWARD or A.COMBAT_MOVE_BACKWARD or A.COMBAT_MOVE_LEFT or A.COMBAT_MOVE_RIGHT => [AnimFSMStateType.COMBAT_MOVE],
        A.LOOK_AT_TARGET => [AnimFSMStateType.ROTATE],
        A.LOOK_AT_TARGET_MOVE => [AnimFSMStateType.MOVE_ROTATE],
        A.IDLE or A.SHOW_SWORD or A.HIDE_SWORD => [AnimFSMStateType.IDLE],
        A.ATTACK_MELEE_NORMAL or A.ATTACK_JUMP or A.ATTACK_RAVOK or A.ATTACK_COUNTER or A.ATTACK_BERSERK => [AnimFSMStateType.ATTACK_MELEE],
        A.ATTACK_WHIRL => [AnimFSMStateType.ATTACK_WHIRL],
        A.ATTACK_ROLL => [AnimFSMStateType.ATTACK_ROLL],
        A.ATTACK_BOW => [AnimFSMStateType.ATTACK_BOW],
        A.FLASH => [AnimFSMStateType.FLASH],
        A.BLOCK => [AnimFSMStateType.BLOCK],
        A.PLAY_ANIM => [AnimFSMStateType.PLAY_ANIM],
        A.REACT_TO_DAMAGE => [AnimFSMStateType.INJURY, AnimFSMStateType.DEATH],
        A.ORDER_MOVE => [AnimFSMStateType.MOVE],
        A.ORDER_ATTACK_MELEE => [AnimFSMStateType.ATTACK_MELEE],
        A.ORDER_ROLL or A.ROLL_FOR_BACK_STRIKE or A.ROLL_FOR_DODGE => [AnimFSMStateType.ROLL],
        A.REACT_TO_DAMAGE_BOSS => [AnimFSMStateType.INJURY_BOSS, AnimFSMStateType.DEATH, AnimFSMStateType.ATTACK_MELEE],
        _ => [],
    };

    /// <summary>The combo each attack plays; NONE for the normal ones (any normal combo).</summary>
    private static ComboType? ComboOf(A action) => action switch
    {
        A.ATTACK_MELEE_NORMAL or A.ATTACK_RAVOK => ComboType.NONE,
        A.ATTACK_JUMP => ComboType.JUMP_KILL,
        A.ATTACK_COUNTER => ComboType.SWORD_MAN_COUNTER,
        A.ATTACK_BERSERK => ComboType.OROCHI_BERSERK,
        A.ATTACK_WHIRL => ComboType.DOUBLE_SWORDS_MAN_WHIRL,
        A.ATTACK_ROLL => ComboType.MINI_BOSS_ATTACK_ROLL,
        A.ATTACK_BOW => ComboType.ARCHER_BOW,
        A.REACT_TO_DAMAGE_BOSS => ComboType.OROCHI_REVENGE,
        _ => null,
    };

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_kind_carries_lists_its_states_combos_and_caps_can_serve(string name)
    {
        FighterKind kind = Kind(name);
        GameObject t = Resources.Load<GameObject>(kind.Path)!;
        DecisionGOAP decision = t.GetComponent<DecisionGOAP>()!;
        FighterDecision d = FighterDecisions.Of(kind.Type)!;
        Assert.Equal(d.Goals, decision.GoalTypes);
        Assert.Equal(d.Actions, decision.ActionTypes);
        // Equal counts before and after Distinct mean that no goal is listed twice. The next line
        // does the same for actions.
        Assert.Equal(d.Goals.Length, d.Goals.Distinct().Count());
        Assert.Equal(d.Actions.Length, d.Actions.Distinct().Count());

        // The order goals serve the one fighter with an order queue.
        if (kind.Type != AgentType.PLAYER) Assert.All(d.Goals, g => Assert.True(g is not (G.ORDER_MOVE or G.ORDER_ATTACK or G.ORDER_DODGE)));
        // The action's enum value is the index into the table, so rows and enum must keep the same
        // order. A row without a create function could not build its action.
        Assert.All(d.Actions, a => Assert.True(ActionTable.Rows[(int)a].create is not null, a.ToString()));

        HashSet<AnimFSMStateType> states = t.GetComponent<FSMComponent>()!.FSMStates.ToHashSet();
        foreach (A a in d.Actions)
            foreach (AnimFSMStateType s in StatesOf(a))
                Assert.True(states.Contains(s), $"{name}: {a} needs the {s} state");

        Agent1 agent = t.GetComponent<Agent1>()!;
        // The knock-down state is needed only when the chance is above zero and the fighter uses
        // the ordinary damage reaction. A kind with the boss reaction alone is not asked for it.
        if (agent.BlackBoard.sufferKnockDownChance > 0f && d.Actions.Contains(A.REACT_TO_DAMAGE))
            Assert.Contains(AnimFSMStateType.KNOCK_DOWN, states);

        AnimSet set = t.GetComponent<AnimSet>()!;
        foreach (A a in d.Actions)
        {
            // The pattern skips null only. ComboType.NONE is a value and goes on to the next
            // check, where any normal combo with at least one step will do.
            if (ComboOf(a) is not { } combo) continue;
            if (combo == ComboType.NONE) Assert.True(set.comboAttacks.Any(c => c.isNormal && c.comboSteps.Length > 0), $"{name}: {a} needs a normal combo");
            else Assert.True(set.GetComboAttackCount(combo) > 0, $"{name}: {a} needs {combo}");
        }
        if (d.Goals.Contains(G.SHOW_ANIM)) Assert.False(string.IsNullOrEmpty(set.GetIdleActionAnim(agent.BlackBoard.weaponSelected, WeaponState.IN_HAND)));

        BlackBoard1 bb = agent.BlackBoard;
        // A goal without an arm gets 1, which the strict check below rejects, so a new goal has to
        // be added here with its cap. REACT_TO_DAMAGE is the one goal let through whatever its
        // cap.
        float Cap(G g) => g switch
        {
            G.ALERT => bb.GOAPMaxWeightAlert, G.AVOID_LEFT => bb.GOAPMaxWeightAvoidLeft, G.AVOID_RIGHT => bb.GOAPMaxWeightAvoidRight,
            G.PRESS => bb.GOAPMaxWeightPress, G.RETREAT => bb.GOAPMaxWeightRetreat, G.ATTACK_TARGET => bb.GOAPMaxWeightAttackTarget,
            G.SHOW_ANIM => bb.GOAPMaxWeightShow, G.IDLE => bb.GOAPMaxWeightIdle, G.CALM => bb.GOAPMaxWeightCalm,
            G.BLOCK => bb.GOAPMaxWeightBlock, G.PLAYER_ALERT => bb.GOAPMaxWeightPlayerAlert,
            G.ORDER_MOVE => bb.GOAPMaxWeightOrderMove, G.ORDER_ATTACK => bb.GOAPMaxWeightOrderAttack, G.ORDER_DODGE => bb.GOAPMaxWeightOrderDodge, _ => 1f,
        };
        Assert.All(d.Goals, g => Assert.True(Cap(g) > 0f && Cap(g) < 1f || g == G.REACT_TO_DAMAGE, $"{name}: {g} cap {Cap(g)}"));
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_fighter_made_from_its_template_builds_every_listed_goal_and_action(string name)
    {
        Agent1 a = Spawn(Kind(name));
        var decision = (DecisionGOAP)a.Decision!;
        Frames(1);
        // Compares the built objects with the listed types by count, so an entry that could not be
        // built shows up as a shortfall.
        Assert.Equal(decision.GoalTypes.Count, decision.Goals.Count);
        Assert.Equal(decision.ActionTypes.Count, decision.Actions.Count);
        Assert.Empty(Errors);
        Assert.DoesNotContain(Warnings, w => w.Contains("no class in this build"));
    }

    /// <summary>The plan a fighter of the kind builds for ATTACK_TARGET from the world state given, over many searches
    /// (the search order is shuffled): the set of plans found.</summary>
    private static HashSet<string> AttackPlans(string name, params W[] bits)
    {
        // A new fighter is spawned on each call, so plans for one world state do not depend on an
        // earlier call.
        Agent1 a = Spawn(Kind(name));
        var decision = (DecisionGOAP)a.Decision!;
        // Single throws when the kind has no ATTACK_TARGET goal or has it twice, so this helper
        // serves only kinds that attack.
        var goal = (GOAPGoal)decision.Goals.Single(g => g.GOAPGoalType == (int)G.ATTACK_TARGET);
        List<GOAPAction> actions = decision.Actions.ToList();
        var search = new GOAPAStar(actions);
        var ws = new WorldState(33);
        // Only the given properties are set to true, so a test has to name each condition it
        // relies on.
        foreach (W b in bits) ws.Set((int)b, true);
        var plans = new HashSet<string>();
        var path = new List<GOAPAction>();
        // With a shuffled search order one run shows only one of several possible plans. Thirty
        // runs gather the variety, and the set drops repeats.
        for (int i = 0; i < 30; i++)
        {
            // Each action is prepared for the goal again before each search, since the same action
            // objects are used in all thirty.
            foreach (GOAPAction act in actions) act.BeforeBuildPlan(goal);
            // A failed search adds nothing, so an empty set means no plan was found. A plan
            // becomes its action names in path order, such as "FLASH ATTACK_MELEE_NORMAL".
            if (search.FindPath(goal, ws, ref path, 100) == AStarResultCode.SUCCESS)
                plans.Add(string.Join(" ", path.Select(p => (A)p.GOAPActionType)));
        }
        return plans;
    }

    [Fact]
    public void Each_kind_plans_its_attack_in_its_own_style()
    {
        // The three lists build on each other: close is near plus weapon range, and berserk is
        // added where a special attack is expected. Below, Contains asks that a plan be among
        // those found and allows others, while Equal demands that it be the only one.
        W[] near = [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE];
        W[] close = [.. near, W.IN_WEAPON_RANGE];
        W[] berserk = [W.ENOUGH_BERSERK];

        // Sword men walk into melee range and strike; from a block with their berserk up they counter.
        Assert.Contains("GOTO_MELEE_RANGE ATTACK_MELEE_NORMAL", AttackPlans("SwordMan", near));
        Assert.Contains("ATTACK_COUNTER", AttackPlans("SwordMan", [W.IN_BLOCK, .. berserk]));
        // The ninja flashes in rather than walking.
        Assert.Equal(["FLASH ATTACK_MELEE_NORMAL"], AttackPlans("Ninja", near));
        // The double-sword man whirls once his berserk is up.
        Assert.Contains("ATTACK_WHIRL", AttackPlans("DoubleSwordsMan", [.. close, .. berserk]));
        // The plans are joined into one text so that this is a substring search: the whirl may not
        // appear anywhere in a plan, not even after other steps.
        Assert.DoesNotContain("ATTACK_WHIRL", string.Join("|", AttackPlans("DoubleSwordsMan", close)));
        // The mini boss rolls through from combat range.
        Assert.Equal(["ATTACK_ROLL"], AttackPlans("MiniBoss", [.. near, .. berserk]));
        // Orochi goes berserk.
        Assert.Contains("ATTACK_BERSERK", AttackPlans("BossOrochi", [.. close, .. berserk]));
        // The archer only ever shoots, from within its bow's reach.
        HashSet<string> archer = AttackPlans("Archer", [W.WEAPON_IN_HAND, W.LOOKING_AT_TARGET]);
        // Assert.All accepts an empty set, and the Contains on the next line makes sure that plans
        // were found at all.
        Assert.All(archer, p => Assert.EndsWith("ATTACK_BOW", p));
        Assert.Contains("GOTO_TARGET ATTACK_BOW", archer);
        // The Ravok swordsman strikes from behind when it stands there.
        Assert.Contains("ATTACK_RAVOK", AttackPlans("Ravok", [W.WEAPON_IN_HAND, W.IN_COMBAT_RANGE, W.BEHIND_TARGET]));
        // An unarmed fighter draws first.
        Assert.All(AttackPlans("Peasant", [W.IN_IDLE, W.LOOKING_AT_TARGET, W.IN_COMBAT_RANGE, W.IN_WEAPON_RANGE]),
            p => Assert.StartsWith("SHOW_SWORD", p));
    }
}
