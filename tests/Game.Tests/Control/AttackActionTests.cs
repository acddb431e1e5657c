/*
 * Drives the attack actions by hand in a combat scene, from the choice of combo and step to the
 * event sent and the animation state it leads to. Scene builds the attacker with chosen combos and
 * an enemy as its target, then a test enters an action and runs it while watching the event change
 * from step to step. Combo progress lives in the attacker's animation set and outlasts a single
 * attack, so tests advance it beforehand to tell combos that start over from those that run on.
 * Random choices are covered by repeating a case many times.
 */
using System.Numerics;
using Engine;
using Game.Tests.Combat;
using Ombrel.AI.GOAP;
using static Game.Tests.Control.DecisionRig;
using A = GOAPActionType1;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class AttackActionTests : CombatDrive
{
    private Agent1 _me = null!;
    private Agent1 _enemy = null!;

    /// <summary>
    /// Read afresh on each use, because Scene replaces the fighter, and a test that builds several
    /// scenes must not keep the world state of an earlier one.
    /// </summary>
    private WorldState WS => _me.Brain().WorldState;

    /// <summary>An armed fighter at the origin facing +z with the actions (driven by hand) and combos, and an enemy
    /// <paramref name="distance"/> ahead as its target (its own decision off).</summary>
    private void Scene(float distance, A[] actions, Action<BlackBoard1>? enemy = null, params (ComboType, bool, AnimAttackData[])[] combos)
    {
        _me = Fighter("me", Vector3.Zero, 1, actions: actions, tune: bb => bb.weaponStateOnAwake = WeaponState.IN_HAND, combos: combos);
        _me.Decision!.enabled = false;
        _ = _me.Brain().Planner;
        _enemy = Fighter("enemy", new Vector3(0f, 0f, distance), 2, forward: -Vector3.forward, tune: bb =>
        {
            // Enough health to outlive the blows of a test. It is set before the caller's own
            // tuning, which can therefore override it.
            bb.maxHealth = 10000f;
            enemy?.Invoke(bb);
        });
        _enemy.Decision!.enabled = false;
        _me.BlackBoard.desiredTarget = _enemy;
        Frames(1, Dt);
    }

    /// <summary>
    /// Consecutive rows, starting at the given id: first 11 and count 4 give the steps 11, 12, 13
    /// and 14, so a step's id tells its place in the combo.
    /// </summary>
    private static AnimAttackData[] Steps(int first, int count) => Enumerable.Range(first, count).Select(i => Row(i)).ToArray();

    [Fact]
    public void A_normal_combo_plays_one_to_all_of_its_steps_from_the_first_each_chained_after_the_active_window()
    {
        var seen = new Dictionary<int, int>();
        for (int run = 0; run < 40; run++)
        {
            // Each run starts from a reset runtime with the floor and stage built anew, so no
            // fighter or combo progress is carried over from the run before.
            Runtime.Reset();
            Rig_();
            Scene(1.5f, [A.ATTACK_MELEE_NORMAL], combos: (ComboType.SWORD_MAN_SKILL, true, Steps(11, 4)));
            var attack = _me.Action<GOAPActionAttackMeleeNormal>();
            // Moves the combo on by one step, so an attack that merely continued would begin with
            // 12. The expected ids below start at 11.
            _me.AnimSet!.ProcessCombo(ComboType.SWORD_MAN_SKILL); // progress left by an earlier attack
            // One idle event in the pool, so taking and giving back shows as the same idle count.
            if (AnimFSMEventAttackMelee.pool.Count == 0) AnimFSMEventAttackMelee.pool.Collect(new AnimFSMEventAttackMelee());
            int idle = AnimFSMEventAttackMelee.pool.Count;
            attack.OnEnter();
            Assert.Equal(ComboType.SWORD_MAN_SKILL, attack.ComboType);
            var ids = new List<int> { attack.EventAttack!.animAttackData!.id };
            (_, bool finished) = Run(attack, WS, 900, () =>
            {
                // Runs after each tick and notes an id only when it differs from the last one, so
                // a step lasting many frames counts once. The event is already gone after the
                // finishing tick, hence the null test.
                if (attack.EventAttack is { } ev && ev.animAttackData!.id != ids[^1]) ids.Add(ev.animAttackData.id);
            });
            Assert.True(finished);
            Assert.Equal(Enumerable.Range(11, ids.Count), ids);
            seen[ids.Count] = seen.GetValueOrDefault(ids.Count) + 1;
            Assert.Null(attack.EventAttack);
            // Counts above ten are taken as equal; below that the attack must have given back as
            // many events as it took.
            Assert.Equal(Math.Min(idle, 10), Math.Min(AnimFSMEventAttackMelee.pool.Count, 10));
            Assert.True(WS.Get((int)W.ATTACK_TARGET));
            Assert.True(_enemy.BlackBoard.health < 10000f);
        }
        // The number of steps is drawn at random, and each length from one to four must turn up in
        // the 40 runs. Were the four equally likely, one would be missing in about 1 of 25,000
        // test runs.
        Assert.Equal([1, 2, 3, 4], seen.Keys.Order());
    }

    /// <summary>
    /// Must follow Runtime.Reset in the repeated runs, since the scene needs a floor and a stage
    /// before fighters are placed.
    /// </summary>
    private static void Rig_()
    {
        Game.Tests.Fighters.Rig.Floor(60f);
        CombatRig.Stage();
    }

    [Fact]
    public void The_attack_turns_the_wanted_direction_to_the_target_and_without_one_strikes_ahead_without_chaining()
    {
        Scene(1.5f, [A.ATTACK_MELEE_NORMAL], combos: (ComboType.SWORD_MAN_SKILL, true, Steps(11, 3)));
        _enemy.transform.position = new Vector3(1f, 0f, 1f);
        var attack = _me.Action<GOAPActionAttackMeleeNormal>();
        attack.OnEnter();
        Near(Vector3.Normalize(new Vector3(1f, 0f, 1f)), _me.BlackBoard.desiredDirection);
        Assert.Same(_enemy, attack.EventAttack!.target);
        Near(_me.BlackBoard.desiredDirection, attack.EventAttack.attackDir);
        attack.OnExit(WS);

        // With no health left the enemy counts as no target for this attack, although the black
        // board still points to it.
        _enemy.BlackBoard.health = 0f;
        Vector3 wanted = _me.BlackBoard.desiredDirection;
        // The number of steps is random, and a draw of one step would not chain anyway. Ten
        // attacks make it very likely that some would have chained, had the missing target not
        // prevented it.
        for (int i = 0; i < 10; i++)
        {
            attack.OnEnter();
            Assert.Null(attack.EventAttack!.target);
            Near(_me.Forward, attack.EventAttack.attackDir);
            Assert.Equal(wanted, _me.BlackBoard.desiredDirection);
            int sends = 1;
            // The count grows whenever the current event holds a step other than the first, 11, so
            // it stays at 1 only if no later step was sent.
            Assert.True(Run(attack, WS, 300, () => { if (attack.EventAttack is { } e && e.animAttackData!.id != 11) sends++; }).finished);
            Assert.Equal(1, sends);
        }
    }

    [Theory]
    [InlineData(3f, 4.4f, true)]  // within 1.5 × the target's weapon range of 3
    [InlineData(1f, 1.6f, false)] // beyond 1.5 × the target's weapon range of 1
    public void The_chain_distance_is_measured_by_the_target_s_weapon_range(float targetReach, float distance, bool chains)
    {
        int chained = 0;
        for (int run = 0; run < 12; run++)
        {
            Runtime.Reset();
            Rig_();
            Scene(distance, [A.ATTACK_MELEE_NORMAL], enemy: bb => bb.weaponRange = targetReach,
                combos: (ComboType.SWORD_MAN_SKILL, true, Steps(11, 4)));
            var attack = _me.Action<GOAPActionAttackMeleeNormal>();
            attack.OnEnter();
            // The steps still to come after the first, read right after entry. When it is 0 the
            // run says nothing about distance, so the check below leaves it out; twelve runs make
            // it likely that some have more.
            int remain = attack.RemainAttackCount;
            bool second = false;
            Run(attack, WS, 300, () => second |= attack.EventAttack is { } e && e.animAttackData!.id == 12);
            if (remain >= 1) Assert.Equal(chains, second);
            if (second) chained++;
        }
        // Guards the case that should chain against passing on draws of a single step alone: at
        // least one run must really have reached 12.
        Assert.Equal(chains, chained > 0);
    }

    [Fact]
    public void A_set_without_a_normal_combo_gives_the_attack_up_with_a_warning_instead_of_holding_its_goal()
    {
        // The only combo given is the counter, which neither of the two attacks plays, so both
        // find nothing to send.
        Scene(1.5f, [A.ATTACK_MELEE_NORMAL, A.ATTACK_WHIRL], combos: (ComboType.SWORD_MAN_COUNTER, false, Steps(21, 1)));
        var attack = _me.Action<GOAPActionAttackMeleeNormal>();
        attack.OnEnter();
        Assert.Null(attack.EventAttack);
        // Aborted and not finished: a finish would record the target as attacked without a blow
        // being struck.
        Assert.True(attack.IsAborted());
        Assert.False(attack.IsFinished());
        var whirl = _me.Action<GOAPActionAttackWhirl1>();
        whirl.OnEnter();
        Assert.Null(whirl.EventAttackWhirl);
        Assert.True(whirl.IsAborted());
        Assert.Equal(2, Warnings.Count(w => w.Contains("given up")));
    }

    [Fact]
    public void The_planner_drops_an_attack_that_has_nothing_to_play_and_its_cool_down_starts()
    {
        // Unlike the tests that use Scene, this one leaves the fighter's own decision on, so the
        // planner itself picks the attack, meets the abort and drops the goal. The fighter gets no
        // combos, which leaves the attack with nothing to play.
        Agent1 me = Fighter("me", Vector3.Zero, 1, [GOAPGoalType1.ATTACK_TARGET, GOAPGoalType1.IDLE], [A.ATTACK_MELEE_NORMAL, A.IDLE],
            tune: bb => { bb.weaponStateOnAwake = WeaponState.IN_HAND; bb.Berserk = 100f; });
        Agent1 enemy = Fighter("enemy", new Vector3(0f, 0f, 1.5f), 2, forward: -Vector3.forward);
        enemy.Decision!.enabled = false;
        Frames(3, Dt);
        // The cool-down is what keeps the planner from picking the same hopeless attack again in
        // the next frame.
        Assert.True(me.BlackBoard.InAttackCD);
        Assert.IsNotType<GOAPGoalAttack>(me.CurGoal());
    }

    [Fact]
    public void The_jump_kill_plays_its_own_combo()
    {
        // The normal combo is there as a decoy: a jump that took it would send 11, not 71.
        Scene(1.5f, [A.ATTACK_JUMP], combos: [(ComboType.SWORD_MAN_SKILL, true, Steps(11, 2)), (ComboType.JUMP_KILL, false, Steps(71, 1))]);
        var jump = _me.Action<GOAPActionAttackJump>();
        jump.OnEnter();
        Assert.Equal(ComboType.JUMP_KILL, jump.ComboType);
        Assert.Equal(71, jump.EventAttack!.animAttackData!.id);
        Assert.True(Run(jump, WS).finished);
    }

    [Fact]
    public void The_ravok_attack_needs_the_target_s_back_always_against_a_back_only_target_else_about_half_the_time()
    {
        Scene(3f, [A.ATTACK_RAVOK], combos: (ComboType.RAISE_WAVE, true, Steps(11, 2)));
        var ravok = _me.Action<GOAPActionAttackRavok>();
        var ws = new WorldState(33);
        ws.Set((int)W.WEAPON_IN_HAND, true);
        ws.Set((int)W.IN_COMBAT_RANGE, true);
        var attackGoal = new GOAPGoalAttack(_me, []);
        var idleGoal = new GOAPGoalIdle(_me, []);

        // Counts how often the plan would be refused because the target's back is required. The
        // choice is made in BeforeBuildPlan, so it is called before each check. At even odds 100
        // of 200 are expected, and 70 to 130 leaves about four standard deviations on either side.
        int needed = 0;
        for (int i = 0; i < 200; i++)
        {
            ravok.BeforeBuildPlan(attackGoal);
            if (!ravok.CheckWorldStatePrecondition(ws)) needed++;
        }
        Assert.InRange(needed, 70, 130);

        bool before = ravok.CheckWorldStatePrecondition(ws);
        // Twenty calls, because a single new draw would match the old choice half the time and
        // hide the mistake.
        for (int i = 0; i < 20; i++) ravok.BeforeBuildPlan(idleGoal); // other goals change nothing
        Assert.Equal(before, ravok.CheckWorldStatePrecondition(ws));

        _enemy.BlackBoard.damageOnlyFromBack = true;
        for (int i = 0; i < 20; i++)
        {
            ravok.BeforeBuildPlan(attackGoal);
            Assert.False(ravok.CheckWorldStatePrecondition(ws));
        }
        // Adding just this bit makes the same action acceptable, which shows that it was the one
        // missing in the refusals above.
        ws.Set((int)W.BEHIND_TARGET, true);
        Assert.True(ravok.CheckWorldStatePrecondition(ws));
    }

    [Fact]
    public void The_berserk_blow_runs_its_combo_on_from_earlier_blows_and_turns_to_any_target()
    {
        Scene(1.5f, [A.ATTACK_BERSERK], combos: (ComboType.OROCHI_BERSERK, false, Steps(51, 3)));
        var berserk = _me.Action<GOAPActionAttackBerserk>();
        var ids = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            berserk.OnEnter();
            ids.Add(berserk.EventAttack!.animAttackData!.id);
            Assert.Same(_enemy, berserk.EventAttack.target);
            Assert.False(berserk.EventAttack.attackPhaseStart || berserk.EventAttack.attackPhaseDone);
            Assert.True(Run(berserk, WS).finished);
        }
        // Each entry goes on from where the last blow stopped, and the fourth wraps round to the
        // first of the three steps. Progress is kept between blows, unlike in the normal attack.
        Assert.Equal([51, 52, 53, 51], ids);

        _enemy.BlackBoard.health = 0f; // a dead target is still turned to, but not named
        // Moves the enemy to the left, so the turn can be told from the direction left by the four
        // blows before it.
        _enemy.transform.position = new Vector3(-2f, 0f, 0f);
        berserk.OnEnter();
        Assert.Null(berserk.EventAttack!.target);
        Near(-Vector3.right, berserk.EventAttack.attackDir);
        Near(-Vector3.right, _me.BlackBoard.desiredDirection);
    }

    [Fact]
    public void The_counter_and_the_bow_aim_along_the_wanted_direction_as_it_stands_and_start_their_combo_over()
    {
        Scene(1.5f, [A.ATTACK_COUNTER, A.ATTACK_BOW],
            combos: [(ComboType.SWORD_MAN_COUNTER, false, Steps(21, 2)), (ComboType.ARCHER_BOW, false, Steps(31, 2))]);
        // The enemy stands straight ahead along +z, so a direction to the right can only come from
        // the black board and not from aiming at the target.
        _me.BlackBoard.desiredDirection = Vector3.right;
        _me.AnimSet!.ProcessCombo(ComboType.SWORD_MAN_COUNTER);

        var counter = _me.Action<GOAPActionAttackCounter>();
        counter.OnEnter();
        Assert.Equal(21, counter.EventAttack!.animAttackData!.id);
        Assert.Equal(Vector3.right, counter.EventAttack.attackDir);
        Assert.Same(_enemy, counter.EventAttack.target);
        Assert.Equal(Vector3.right, _me.BlackBoard.desiredDirection);
        Assert.True(Run(counter, WS).finished);

        var bow = _me.Action<GOAPActionAttackBow>();
        // Advances the bow's combo by one, as was done for the counter. Starting over then shows
        // as 31, where running on would give 32.
        _me.AnimSet.ProcessCombo(ComboType.ARCHER_BOW);
        bow.OnEnter();
        Assert.Equal(31, bow.EventAttack!.animAttackData!.id);
        Assert.Equal(Vector3.right, bow.EventAttack.attackDir);
        Assert.False(bow.EventAttack.attackPhaseDone);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.ATTACK_BOW, _me.State());
        bow.OnExit(WS);
        Assert.Null(bow.EventAttack);
    }

    [Fact]
    public void The_whirl_carries_its_data_and_the_rolling_attack_runs_its_combo_on()
    {
        Scene(1.5f, [A.ATTACK_WHIRL, A.ATTACK_ROLL],
            combos: [(ComboType.DOUBLE_SWORDS_MAN_WHIRL, false, Steps(41, 1)), (ComboType.MINI_BOSS_ATTACK_ROLL, false, Steps(61, 2))]);
        var whirl = _me.Action<GOAPActionAttackWhirl1>();
        whirl.OnEnter();
        Assert.Equal(41, whirl.EventAttackWhirl!.data!.id);
        Assert.Same(_enemy, whirl.EventAttackWhirl.target);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.ATTACK_WHIRL, _me.State());
        whirl.OnExit(WS);

        var roll = _me.Action<GOAPActionAttackRoll>();
        // Clears progress first, so that the single step played next leaves the rolling attack at
        // exactly 62, whatever the whirl did before it.
        _me.AnimSet!.ResetComboProgress();
        _me.AnimSet.ProcessCombo(ComboType.MINI_BOSS_ATTACK_ROLL); // 61 played by an earlier roll
        roll.OnEnter();
        Assert.Equal(62, roll.EventAttackRoll!.animAttackData!.id);
        Assert.Same(_enemy, roll.EventAttackRoll.target);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.ATTACK_ROLL, _me.State());
        roll.OnExit(WS);
        Assert.Null(roll.EventAttackRoll);
    }
}
