/*
 * Checks the weights that goals give for a known situation, and what entering and leaving a goal
 * changes. Most tests call Scene first, which sets a fighter holding the goals against one enemy
 * with both decisions switched off. They then alter positions, blackboard values or bits of the
 * test's own world state and ask for a weight again. When several causes of a zero are tried, the
 * earlier one is usually undone first, so that the zero can be traced to a single cause. The
 * planner itself chooses only in the test of equal weights.
 */
using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;
using static Game.Tests.Control.DecisionRig;
using G = GOAPGoalType1;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class GoalTests : GameTest
{
    /// <summary>
    /// The order matters: the goals built must come out in just this sequence.
    /// </summary>
    private static readonly G[] EnemyGoals =
    [
        G.ALERT, G.AVOID_LEFT, G.AVOID_RIGHT, G.PRESS, G.RETREAT, G.ATTACK_TARGET, G.SHOW_ANIM, G.REACT_TO_DAMAGE,
        G.IDLE, G.CALM, G.BLOCK, G.PLAYER_ALERT,
    ];

    /// <summary>
    /// Filled by Scene, so a test has to call it before it asks for a weight.
    /// </summary>
    private Agent1 _me = null!;
    private Agent1 _enemy = null!;
    /// <summary>
    /// Handed to the goals in place of the planner's own state, so the bits they see are those the
    /// test has set. Its length matches the 33 entries of a decision's state.
    /// </summary>
    private readonly WorldState _ws = new(33);

    /// <summary>A fighter at the origin facing +z holding every goal (its decision switched off, so that the weights are
    /// asked by the test alone) and an enemy <paramref name="distance"/> ahead facing it, set as its target.</summary>
    private void Scene(float distance = 6f, Action<BlackBoard1>? me = null, Action<BlackBoard1>? enemy = null, Vector3? enemyForward = null,
        AgentType kind = AgentType.SWORD_MAN)
    {
        Stage();
        _me = Fighter(Vector3.Zero, 1, EnemyGoals, kind: kind, tune: me);
        _me.Brain().enabled = false;
        // Reading Planner builds it on first use. The decision is switched off and can't be left
        // to do this in its start step.
        _ = _me.Brain().Planner;
        _enemy = Dummy(new Vector3(0f, 0f, distance), 2, forward: enemyForward ?? -Vector3.forward, tune: enemy);
        _enemy.Brain().enabled = false;
        _me.BlackBoard.desiredTarget = _enemy;
        Frames(1);
    }

    /// <summary>
    /// Finds the goal by its exact class, which must occur once in the fighter's list, and asks it
    /// anew on each call. A goal that draws at random can therefore answer differently from call to
    /// call.
    /// </summary>
    private float Weight<T>() where T : GOAPGoal => _me.Goal<T>().GetWeight(_ws);

    private void Set(W bit, bool val = true) => _ws.Set((int)bit, val);

    /// <summary>
    /// Compares to three decimals. A weight that must be exactly zero is checked with a plain
    /// Assert.Equal instead.
    /// </summary>
    private static void Close(float expected, float actual) => Assert.Equal(expected, actual, 3);

    [Fact]
    public void Every_kind_but_the_order_goals_is_built_in_list_order()
    {
        Scene();
        Assert.Equal(EnemyGoals.Select(g => (int)g), _me.Brain().Goals.Select(g => g.GOAPGoalType));
        // A goal that has not run yet has no cool-down.
        Assert.All(_me.Brain().Goals, g => Assert.Equal(0f, g.GetCD()));
    }

    [Fact]
    public void Alert_weighs_a_hundredth_per_degree_up_to_its_cap()
    {
        Scene();
        // 30 degrees times 0.01 gives 0.3. The half turn below would give 1.8 and is held at the
        // cap of 0.7.
        _me.transform.rotation = Quaternion.AngleAxis(30f, Vector3.up);
        Close(0.3f, Weight<GOAPGoalAlert>());
        _me.transform.rotation = Quaternion.AngleAxis(180f, Vector3.up);
        Close(0.7f, Weight<GOAPGoalAlert>());
        Set(W.LOOKING_AT_TARGET);
        Assert.Equal(0f, Weight<GOAPGoalAlert>());
        // Cleared again, so that the next zero comes from the weapon range alone.
        Set(W.LOOKING_AT_TARGET, false);
        Set(W.IN_WEAPON_RANGE);
        Assert.Equal(0f, Weight<GOAPGoalAlert>());
        Set(W.IN_WEAPON_RANGE, false);
        _me.BlackBoard.desiredTarget = null;
        Assert.Equal(0f, Weight<GOAPGoalAlert>());
    }

    [Theory]
    [InlineData(2f, 0.3f, true)]   // 2 units to the side, 0.3 off the probe's line
    [InlineData(0.5f, 0f, false)]  // before the probe's start
    [InlineData(2f, 0.5f, false)]  // too far off the line
    public void The_avoid_goals_answer_a_fighter_close_on_the_side(float along, float off, bool found)
    {
        Scene();
        // The fighter faces +z, so +x is its right. An ally there calls for avoiding to the left,
        // and the goal for the right must stay at zero. Moving the same ally to -x swaps the two.
        Agent1 right = Dummy(new Vector3(along, 0f, off), 1, name: "ally on the right");
        Close(found ? 0.85f : 0f, Weight<GOAPGoalAvoidLeft>());
        Assert.Equal(0f, Weight<GOAPGoalAvoidRight>());
        right.transform.position = new Vector3(-along, 0f, off);
        Close(found ? 0.85f : 0f, Weight<GOAPGoalAvoidRight>());
        Assert.Equal(0f, Weight<GOAPGoalAvoidLeft>());
        // Not looking at the target: no avoiding.
        _me.transform.rotation = Quaternion.AngleAxis(90f, Vector3.up);
        Assert.Equal(0f, Weight<GOAPGoalAvoidRight>());
    }

    [Fact]
    public void Press_grows_with_the_distance_beyond_combat_range_over_a_free_way()
    {
        Scene(6f);
        // At 6 units the weight is 0.6 and at 10 it is 0.8. Being in combat range ends it whatever
        // the distance.
        Close(0.6f, Weight<GOAPGoalPress>());
        _enemy.transform.position = new Vector3(0f, 0f, 10f);
        Close(0.8f, Weight<GOAPGoalPress>());
        Set(W.IN_COMBAT_RANGE);
        Assert.Equal(0f, Weight<GOAPGoalPress>());
        Set(W.IN_COMBAT_RANGE, false);
        // An ally standing 2 ahead blocks the way to the target. The combat-range bit is already
        // cleared, so this zero comes from the blocked way.
        Dummy(new Vector3(0f, 0f, 2f), 1, name: "ally ahead");
        Assert.Equal(0f, Weight<GOAPGoalPress>());
    }

    [Fact]
    public void Retreat_by_fear_reach_and_facing_and_during_the_cool_down_by_reach_over_distance()
    {
        // Within the target's weapon range (2), fear 50.
        Scene(1.5f, me: bb => { bb.maxFear = 100f; bb.minFear = 50f; bb.fearModificator = 0f; });
        Set(W.IN_COMBAT_RANGE);
        Close(0.55f, Weight<GOAPGoalRetreat>());
        // Only the enemy's facing changes here, and the weight halves from 0.55 to 0.275.
        _enemy.transform.rotation = Quaternion.LookRotation(Vector3.forward, Vector3.up); // the fighter is behind it now
        Close(0.275f, Weight<GOAPGoalRetreat>());

        // During the cool-down with the target at twice its reach: 0.7 × 2 / 4.
        _enemy.transform.position = new Vector3(0f, 0f, 4f);
        // A timer in the future puts the fighter in its cool-down. The enemy still faces away, yet
        // the result is not halved, so the facing plays no part in this case.
        _me.BlackBoard.nextAttackTimer = Time.timeSinceLevelLoad + 5f;
        Close(0.35f, Weight<GOAPGoalRetreat>());

        Set(W.IN_COMBAT_RANGE, false);
        Assert.Equal(0f, Weight<GOAPGoalRetreat>());
        // Set again, so that the ally 2 units behind is what brings the weight to zero.
        Set(W.IN_COMBAT_RANGE);
        Dummy(new Vector3(0f, 0f, -2f), 1, name: "ally behind");
        Assert.Equal(0f, Weight<GOAPGoalRetreat>());
    }

    [Fact]
    public void Retreat_and_attack_hold_their_cap_while_their_own_motion_runs()
    {
        Scene(1.5f);
        var retreat = _me.Goal<GOAPGoalRetreat>();
        var attack = _me.Goal<GOAPGoalAttack>();
        retreat.OnEnter(_ws);
        attack.OnEnter(_ws);
        // Without a target the ordinary weighing has nothing to go by, so the caps seen below come
        // from the goals being in progress.
        _me.BlackBoard.desiredTarget = null;
        _me.BlackBoard.motionType = MotionType.ROLL;
        Close(0.7f, retreat.GetWeight(_ws));
        Close(0.9f, attack.GetWeight(_ws));
        // An attack motion ends the hold of the retreat goal but not that of the attack goal,
        // which holds through both the roll and the attack.
        _me.BlackBoard.motionType = MotionType.ATTACK;
        Assert.Equal(0f, retreat.GetWeight(_ws));
        Close(0.9f, attack.GetWeight(_ws));
    }

    /// <summary>
    /// The larger fraction is multiplied by the cap of 0.9. A berserk of 25 gives 0.25 × 0.9 =
    /// 0.225, while 20 is below the quarter and gives nothing. With rage 10 and berserk 30 only the
    /// 0.3 counts, which makes 0.27; the two are not added.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 0f)]
    [InlineData(0f, 25f, 0.225f)]
    [InlineData(0f, 100f, 0.9f)]
    [InlineData(50f, 0f, 0.45f)]   // rage 50 of 100
    [InlineData(10f, 30f, 0.27f)]  // the larger fraction counts
    public void Attack_weighs_the_larger_of_rage_and_berserk_once_a_quarter_is_reached(float rage, float berserk, float expected)
    {
        Scene(3f, me: bb => { bb.maxRage = 100f; bb.minRage = rage; bb.rageModificator = 0f; bb.Berserk = berserk; });
        // Set again after Scene, whose frame could have moved the values away from those of the
        // row.
        _me.BlackBoard.Rage = rage;
        _me.BlackBoard.Berserk = berserk;
        Close(expected, Weight<GOAPGoalAttack>());
    }

    [Fact]
    public void Attack_waits_for_its_cool_down_and_a_free_way_unless_the_way_is_the_target()
    {
        Scene(2f, me: bb => bb.Berserk = 100f);
        Close(0.9f, Weight<GOAPGoalAttack>()); // the target itself stands on the probe's line
        // The target has to leave the probe's line first, since finding the target there does not
        // count as a blocked way.
        _enemy.transform.position = new Vector3(0f, 0f, 3.5f); // beyond the probe's end
        Agent1 ally = Dummy(new Vector3(0.2f, 0f, 1.5f), 1, name: "ally ahead");
        Assert.Equal(0f, Weight<GOAPGoalAttack>());
        // Out of the way again, which leaves the cool-down as the only cause of the next zero.
        ally.transform.position = new Vector3(5f, 0f, 0f);
        _me.BlackBoard.nextAttackTimer = Time.timeSinceLevelLoad + 1f;
        Assert.Equal(0f, Weight<GOAPGoalAttack>());
    }

    [Fact]
    public void Leaving_the_attack_goal_starts_the_cool_down_and_undoes_its_property()
    {
        Scene(2f);
        var attack = _me.Goal<GOAPGoalAttack>();
        attack.OnEnter(_ws);
        // Set by hand, so that the exit has something to undo.
        Set(W.ATTACK_TARGET);
        attack.OnExit(_ws);
        // The cool-down lasts 2 seconds from the exit. No frame runs in between, so the time read
        // here is still that of the exit.
        Close(Time.timeSinceLevelLoad + 2f, _me.BlackBoard.nextAttackTimer);
        Assert.True(_me.BlackBoard.InAttackCD);
        Assert.False(_ws.Get((int)W.ATTACK_TARGET));
        Assert.False(attack.InProgress);
    }

    [Fact]
    public void Show_needs_half_health_lost_draws_one_in_a_hundred_and_holds_while_the_clip_plays()
    {
        Scene(6f);
        _me.BlackBoard.health = 50f;
        Assert.Equal(0f, Weight<GOAPGoalShow>());
        // The limit is strict: at 50 the goal is out, at 49 it may draw.
        _me.BlackBoard.health = 49f;
        int hits = 0;
        for (int i = 0; i < 3000; i++) if (Weight<GOAPGoalShow>() > 0f) hits++;
        // One in a hundred of 3000 draws gives about 30. The wide range keeps chance from failing
        // the test but would still catch a rate several times too high.
        Assert.InRange(hits, 10, 60);
        _me.BlackBoard.motionType = MotionType.SHOW_ANIMATION;
        // While the clip plays no draw is made. Twenty equal answers in a row would be next to
        // impossible at one in a hundred.
        Assert.All(Enumerable.Range(0, 20), _ => Close(0.3f, Weight<GOAPGoalShow>()));
        _me.BlackBoard.motionType = MotionType.WALK;
        Assert.Equal(0f, Weight<GOAPGoalShow>());
        _me.BlackBoard.motionType = MotionType.SHOW_ANIMATION;
        _enemy.transform.position = new Vector3(0f, 0f, 1.5f); // within weapon reach
        Assert.Equal(0f, Weight<GOAPGoalShow>());
    }

    [Fact]
    public void React_to_damage_weighs_one_while_its_bit_is_set_and_clears_the_result_when_it_ends()
    {
        Scene();
        var react = _me.Goal<GOAPGoalReactToDamage1>();
        Assert.Equal(0f, react.GetWeight(_ws));
        // The bit alone decides the weight; the damage result is filled in only after the weight
        // has been checked.
        Set(W.REACT_TO_DAMAGE);
        Assert.Equal(1f, react.GetWeight(_ws));
        _me.BlackBoard.damageResultType = DamageResultType.KNOCK_DOWN;
        react.OnExit(_ws);
        Assert.Equal(DamageResultType.NONE, _me.BlackBoard.damageResultType);
        Assert.True(_ws.Get((int)W.REACT_TO_DAMAGE)); // not undone by the goal: the reaction's effect clears it
    }

    [Fact]
    public void Idle_is_its_cap()
    {
        Scene(me: bb => bb.GOAPMaxWeightIdle = 0.25f);
        Assert.Equal(0.25f, Weight<GOAPGoalIdle>());
    }

    /// <summary>
    /// Needs the idle bit and a stage without a living enemy. Having no target isn't enough, as the
    /// first zero shows: the enemy is still in the stage's list.
    /// </summary>
    [Fact]
    public void Calm_puts_the_sword_away_only_when_no_enemy_is_left()
    {
        Scene(me: bb => bb.weaponStateOnAwake = WeaponState.IN_HAND);
        Set(W.IN_IDLE);
        _me.BlackBoard.desiredTarget = null;
        Assert.Equal(0f, Weight<GOAPGoalCalm>()); // the enemy lives
        _enemy.BlackBoard.health = 0f;
        Close(0.9f, Weight<GOAPGoalCalm>());
        Set(W.IN_IDLE, false);
        Assert.Equal(0f, Weight<GOAPGoalCalm>());
    }

    [Fact]
    public void Player_alert_draws_the_sword_while_an_enemy_of_the_player_lives()
    {
        // The sword starts out of hand, and drawing it is the point of the goal, so the weight
        // falls to zero once it is in hand.
        Scene(me: bb => bb.GOAPMaxWeightPlayerAlert = 0.5f, kind: AgentType.BUDDY);
        Set(W.IN_IDLE);
        Close(0.5f, Weight<GOAPGoalPlayerAlert>());
        _me.BlackBoard.weaponState = WeaponState.IN_HAND;
        Assert.Equal(0f, Weight<GOAPGoalPlayerAlert>());
        _me.BlackBoard.weaponState = WeaponState.NOT_IN_HANDS;
        _enemy.BlackBoard.health = 0f;
        Assert.Equal(0f, Weight<GOAPGoalPlayerAlert>());
    }

    /// <summary>
    /// The weight is the cap of 0.8 scaled by the angle between the facings over 180 degrees, so
    /// 135 degrees give 0.8 × 135 / 180 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(180f, 0.8f)] // face to face
    [InlineData(135f, 0.6f)] // the attacker turned 45 degrees away
    public void Block_meets_an_attack_face_to_face_by_the_angle_between_the_facings(float angleBetween, float expected)
    {
        // A chance of 100 takes the luck out of the draw, leaving the angle as the only influence.
        Scene(3f, me: bb => bb.blockChance = 100f);
        // Facing the fighter means looking along -z, so the enemy is turned away from that by what
        // is missing to 180 degrees: 45 for the second row.
        _enemy.transform.rotation = Quaternion.LookRotation(Quaternion.AngleAxis(180f - angleBetween, Vector3.up) * -Vector3.forward, Vector3.up);
        Assert.Equal(0f, Weight<GOAPGoalBlock1>()); // the target does not attack
        _enemy.BlackBoard.motionType = MotionType.ATTACK;
        Close(expected, Weight<GOAPGoalBlock1>());
        _me.BlackBoard.blockChance = 0f;
        Assert.Equal(0f, Weight<GOAPGoalBlock1>());
        // Once entered, the goal holds its full cap, even with a chance of 0 and with the attacker
        // turned away.
        _me.Goal<GOAPGoalBlock1>().OnEnter(_ws);
        Close(0.8f, Weight<GOAPGoalBlock1>());
    }

    [Fact]
    public void Block_chance_is_a_percentage()
    {
        Scene(3f, me: bb => bb.blockChance = 30f);
        _enemy.BlackBoard.motionType = MotionType.ATTACK;
        int hits = 0;
        for (int i = 0; i < 2000; i++) if (Weight<GOAPGoalBlock1>() > 0f) hits++;
        // 30 percent of 2000 draws is 600, and the range allows 100 to either side.
        Assert.InRange(hits, 500, 700);
    }

    [Fact]
    public void Equal_weights_go_to_the_goal_listed_first_and_the_reaction_outweighs_every_default_cap()
    {
        Stage();
        // Fighters on both sides: both avoid goals weigh their cap, the earlier listed wins.
        Agent1 me = Fighter(Vector3.Zero, 1, [G.AVOID_RIGHT, G.AVOID_LEFT, G.REACT_TO_DAMAGE]);
        Agent1 enemy = Dummy(new Vector3(0f, 0f, 6f), 2);
        Dummy(new Vector3(2f, 0f, 0f), 1, name: "right");
        Dummy(new Vector3(-2f, 0f, 0f), 1, name: "left");
        me.BlackBoard.desiredTarget = enemy;
        Frames(1);
        Assert.IsType<GOAPGoalAvoidRight>(me.CurGoal());
        me.Decision!.OnKnockDown();
        Frames(1);
        Assert.IsType<GOAPGoalReactToDamage1>(me.CurGoal());
        // The result is still there because the reaction goal clears it only on its exit.
        Assert.Equal(DamageResultType.KNOCK_DOWN, me.BlackBoard.damageResultType);
    }

    [Fact]
    public void No_goal_weighs_more_than_its_most_weight_and_the_goals_that_draw_or_write_give_none()
    {
        // The planner passes over a goal whose most weight cannot beat the best so far: that is sound only while the
        // weight never exceeds it, whatever the fighters' states, and while goals that draw or write never name one.
        var rng = new System.Random(7);
        float Any(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // One scene serves all rounds. No frame runs in the loop, so the values assigned in a
        // round are not altered by the game's own updates before the goals are asked.
        Scene(3f);
        Agent1 near = Dummy(new Vector3(2f, 0f, 0f), 1, name: "near");
        MotionType[] motions = Enum.GetValues<MotionType>();
        // Only values that fit the 33 entries of the test's state are kept; others would index
        // outside it.
        W[] bits = Enum.GetValues<W>().Where(b => (int)b >= 0 && (int)b < 33).ToArray();
        for (int round = 0; round < 400; round++)
        {
            BlackBoard1 bb = _me.BlackBoard;
            // The caps also go below zero and above one, since the bound has to hold for odd
            // settings too.
            bb.GOAPMaxWeightAlert = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightAvoidLeft = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightAvoidRight = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightPress = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightRetreat = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightAttackTarget = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightIdle = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightCalm = Any(-0.5f, 1.2f);
            bb.GOAPMaxWeightPlayerAlert = Any(-0.5f, 1.2f);
            bb.motionType = motions[rng.Next(motions.Length)];
            bb.nextAttackTimer = Time.timeSinceLevelLoad + Any(-1f, 1f);
            bb.maxRage = Any(0f, 100f);
            bb.Rage = Any(0f, 100f);
            bb.Fear = Any(0f, 100f);
            // About one round in five has no target, which covers the goals' branches for that
            // case.
            bb.desiredTarget = rng.Next(5) == 0 ? null : _enemy;
            _enemy.transform.position = new Vector3(Any(-4f, 4f), 0f, Any(-4f, 4f));
            _enemy.BlackBoard.weaponRange = Any(0f, 4f);
            near.transform.position = new Vector3(Any(-3f, 3f), 0f, Any(-3f, 3f));
            _me.transform.rotation = Quaternion.AngleAxis(Any(-180f, 180f), Vector3.up);
            // A random turn seldom looks at the enemy, and goals that need this would then weigh
            // zero in nearly all rounds, so half of them face it. The distance check keeps Face
            // from normalizing a vector of almost no length.
            if (rng.Next(2) == 0 && Vector3.Distance(_enemy.Position, _me.Position) > 0.1f) _me.Face(_enemy.Position);
            foreach (W bit in bits) Set(bit, rng.Next(2) == 0);
            foreach (GOAPGoal g in _me.Brain().Goals)
            {
                float most = g.MostWeight(_ws);
                if (g is GOAPGoalShow or GOAPGoalBlock1 or GOAPGoalOrder)
                {
                    // NaN is the answer for "no bound named". These goals are not asked for a
                    // weight here.
                    Assert.True(float.IsNaN(most), $"{g.GetType().Name} draws or writes and must not name a most weight");
                    continue;
                }
                float w = g.GetWeight(_ws);
                // A weight of NaN is let through, because comparisons with NaN are false and the
                // bound could not be tested against it.
                Assert.True(float.IsNaN(w) || w <= most, $"{g.GetType().Name} weighed {w} above its most weight {most}");
            }
        }
    }
}
