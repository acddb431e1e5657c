/*
 * Follows a blow from the damage it deals to the reaction it causes, for ordinary fighters, for
 * the boss and for a guard. A blow writes its result to the victim's blackboard and raises a world
 * state bit; the reaction action turns the result into a pooled animation event, and the animation
 * state machine plays it. Some tests let the victim's own decision run this chain frame by frame.
 * Others switch the decision off and call `OnEnter`, `OnUpdate` and `OnExit` themselves, setting
 * the blackboard first because `OnEnter` reads it.
 */
using System.Numerics;
using Engine;
using Game.Tests.Combat;
using Ombrel.AI.GOAP;
using static Game.Tests.Control.DecisionRig;
using A = GOAPActionType1;
using G = GOAPGoalType1;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class ReactionTests : CombatDrive
{
    /// <summary>An attacker at the origin facing +z whose decision is off, and a victim one unit ahead facing it.</summary>
    private static (Agent1 attacker, Agent1 victim) Pair(G[] goals, A[] actions, AgentType kind = AgentType.SWORD_MAN, Action<BlackBoard1>? tune = null)
    {
        Agent1 attacker = Fighter("attacker", Vector3.Zero, 1);
        // With its decision off the attacker does nothing by itself, so each blow comes from an
        // explicit `Hit`.
        attacker.Decision!.enabled = false;
        Agent1 victim = Fighter("victim", new Vector3(0f, 0f, 1f), 2, goals, actions, kind: kind, forward: -Vector3.forward, tune: bb =>
        {
            // No knock-down and no critical, so a blow that does not kill gives a plain `INJURY`.
            // `tune` is called last and can override both.
            bb.sufferKnockDownChance = 0f;
            bb.criticalAllowed = false;
            tune?.Invoke(bb);
        });
        return (attacker, victim);
    }

    /// <summary>
    /// Goes straight to the damage handling, so the result is there when the call returns, with no
    /// attack animation to wait for.
    /// </summary>
    private static void Hit(Agent1 attacker, float damage = 10f)
        => HandleAttackResult.DoMeleeDamage(attacker, WeaponType.KATANA, CombatRig.Attack(damage: damage), false, false);

    [Fact]
    public void A_blow_raises_the_reaction_which_plays_the_injury_and_hands_back_to_the_other_goals()
    {
        (Agent1 attacker, Agent1 victim) = Pair([G.REACT_TO_DAMAGE, G.IDLE], [A.REACT_TO_DAMAGE, A.IDLE]);
        Frames(2, Dt);
        Assert.IsType<GOAPGoalIdle>(victim.CurGoal() ?? victim.Goal<GOAPGoalIdle>());

        Hit(attacker);
        Assert.Equal(DamageResultType.INJURY, victim.BlackBoard.damageResultType);
        Assert.True(victim.Bit(W.REACT_TO_DAMAGE));

        // The blow only set the result and the bit; the decision needs this frame to switch goal
        // and create the event, and the state machine the following one to enter `INJURY`.
        Frames(1, Dt);
        Assert.IsType<GOAPGoalReactToDamage1>(victim.CurGoal());
        var react = victim.Action<GOAPActionReactToDamage>();
        AnimFSMEventInjury injury = react.EventInjury!;
        Assert.Same(attacker, injury.attacker);
        // `FRONT` because the victim at z = 1 faces −z, towards the attacker at the origin.
        Assert.Equal((WeaponType.KATANA, DamageType.FRONT), (injury.fromWeapon, injury.damageType));
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.INJURY, victim.State());

        // The bit falls when the injury has played out; 300 frames is only a ceiling that keeps a
        // stuck reaction from looping forever.
        FramesUntil(() => !victim.Bit(W.REACT_TO_DAMAGE), Dt, 300);
        Assert.False(victim.Bit(W.REACT_TO_DAMAGE));
        // Leaving the goal comes a frame after the bit falls, and with it the damage result is
        // reset and the event given up.
        Frames(1, Dt);
        Assert.Equal(DamageResultType.NONE, victim.BlackBoard.damageResultType);
        Assert.IsNotType<GOAPGoalReactToDamage1>(victim.CurGoal());
        Assert.Null(react.EventInjury);
        FramesUntil(() => victim.State() == AnimFSMStateType.IDLE, Dt, 120);
        Assert.Equal(AnimFSMStateType.IDLE, victim.State());
    }

    [Fact]
    public void A_second_blow_by_the_same_attacker_plays_the_injury_again_from_the_repeat_count()
    {
        (Agent1 attacker, Agent1 victim) = Pair([G.REACT_TO_DAMAGE, G.IDLE], [A.REACT_TO_DAMAGE, A.IDLE]);
        Frames(1, Dt);
        Hit(attacker);
        Frames(2, Dt);
        var react = victim.Action<GOAPActionReactToDamage>();
        AnimFSMEventInjury first = react.EventInjury!;
        // Counted while the first event is in use, so returning it and taking another must leave
        // the same number.
        int idle = AnimFSMEventInjury.pool.Count;
        Frames(10, Dt);
        Hit(attacker);
        // The result is `INJURY` both times and shows no change, so the repeat count is what marks
        // the second blow.
        Assert.Equal(1, victim.BlackBoard.AttackerRepeatCount);
        Frames(1, Dt);
        Assert.NotNull(react.EventInjury);
        Assert.False(react.EventInjury!.IsFinished);
        Assert.Equal(idle, AnimFSMEventInjury.pool.Count); // the first event went back before the second was taken
        Assert.Equal(AnimFSMStateType.INJURY, victim.State());
        // The pool may hand the same object out again, so either the two references are equal or
        // the first has been released.
        Assert.True(first == react.EventInjury || first.IsReleased);
    }

    /// <summary>A victim whose decision is off, with its reaction action driven by hand.</summary>
    private (Agent1 victim, GOAPActionReactToDamage react, WorldState ws) Driven()
    {
        Agent1 attacker = Fighter("attacker", Vector3.Zero, 1);
        attacker.Decision!.enabled = false;
        Agent1 victim = Fighter("victim", new Vector3(0f, 0f, 1f), 2, actions: [A.REACT_TO_DAMAGE], forward: -Vector3.forward,
            tune: bb => bb.knockDownLyingTime = 2f);
        victim.Decision!.enabled = false;
        // No blow lands in this setup, so the attacker that the reaction refers to is filled in by
        // hand.
        victim.BlackBoard.Attacker = attacker;
        Frames(1, Dt);
        return (victim, victim.Action<GOAPActionReactToDamage>(), victim.Brain().WorldState);
    }

    [Fact]
    public void A_more_severe_result_replaces_the_reaction_and_a_lighter_one_changes_nothing()
    {
        (Agent1 victim, GOAPActionReactToDamage react, WorldState ws) = Driven();
        BlackBoard1 bb = victim.BlackBoard;
        bb.damageResultType = DamageResultType.INJURY;
        react.OnEnter();
        Assert.NotNull(react.EventInjury);

        // Results rank `INJURY`, `KNOCK_DOWN`, `DEATH`. Going up one rank drops the running event
        // and creates the next; the 2 s lying time comes from the blackboard set in `Driven`.
        bb.damageResultType = DamageResultType.KNOCK_DOWN;
        react.OnUpdate();
        Assert.Null(react.EventInjury);
        AnimFSMEventKnockDown down = react.EventKnockDown!;
        Assert.Equal(2f, down.lyingTime);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.KNOCK_DOWN, victim.State());

        bb.damageResultType = DamageResultType.INJURY; // lower: nothing
        react.OnUpdate();
        Assert.Same(down, react.EventKnockDown);
        Assert.Null(react.EventInjury);

        bb.damageResultType = DamageResultType.DEATH;
        react.OnUpdate();
        Assert.Null(react.EventKnockDown);
        Assert.NotNull(react.EventDeath);
        // A death does not finish the action, so its event stays held until `OnExit` gives it up.
        Assert.False(react.IsFinished());
        Frames(1, Dt); // the knock-down state takes the death in place
        Assert.False(victim.Decision!.enabled);
        react.OnExit(ws);
        Assert.Null(react.EventDeath);
    }

    [Fact]
    public void A_death_event_goes_back_to_its_pool_once_when_the_dead_fighter_is_removed()
    {
        (Agent1 attacker, Agent1 victim) = Pair([G.REACT_TO_DAMAGE, G.IDLE], [A.REACT_TO_DAMAGE, A.IDLE]);
        Frames(2, Dt);
        // Far more damage than the victim has health, so this one blow kills.
        Hit(attacker, damage: 1e6f);
        Assert.Equal(DamageResultType.DEATH, victim.BlackBoard.damageResultType);
        Frames(1, Dt);
        AnimFSMEventDeath death = victim.Action<GOAPActionReactToDamage>().EventDeath!;
        // The state machine switching itself off marks the end of the death. The event is then
        // finished but still owned by the action, and only removing the fighter returns it.
        FramesUntil(() => !victim.FSMComponent!.enabled, Dt, 600);
        Assert.True(death.IsFinished);
        Assert.False(death.IsReleased);
        // Taken before the removal, so that exactly one more event in the pool proves a single
        // return.
        int idle = AnimFSMEventDeath.pool.Count;

        EngineObject.Destroy(victim.gameObject);
        Frames(2, Dt);
        Assert.True(death.IsReleased);
        Assert.Equal(idle + 1, AnimFSMEventDeath.pool.Count);
        Assert.DoesNotContain(Warnings, w => w.Contains("released twice"));
    }

    [Fact]
    public void A_reaction_to_nothing_finishes_at_once_and_clears_the_bit()
    {
        (Agent1 victim, GOAPActionReactToDamage react, WorldState ws) = Driven();
        // The bit is raised by hand while no damage result is set, so `OnEnter` creates no event
        // and the action has nothing to wait for.
        ws.Set((int)W.REACT_TO_DAMAGE, true);
        react.OnEnter();
        Assert.Null(react.EventInjury ?? (object?)react.EventKnockDown ?? react.EventDeath);
        Assert.True(Tick(react, ws));
        Assert.False(ws.Get((int)W.REACT_TO_DAMAGE));
    }

    // ---- the boss -------------------------------------------------------------------------------------

    private (Agent1 boss, Agent1 attacker, GOAPActionReactToDamageBoss react, WorldState ws) Boss(bool revenge = true)
    {
        Agent1 attacker = Fighter("attacker", Vector3.Zero, 1);
        attacker.Decision!.enabled = false;
        // Without the combo the boss has no revenge to play, which one test below relies on.
        var combos = revenge
            ? new[] { (ComboType.OROCHI_REVENGE, false, new[] { Row(74, damage: 1f, hitTime: -1f) }) }
            : [];
        // 1000 health outlasts the few blows of 10, and a knock-down chance of 0 keeps each result
        // an injury.
        Agent1 boss = Fighter("boss", new Vector3(0f, 0f, 1.5f), 2, actions: [A.REACT_TO_DAMAGE_BOSS], forward: -Vector3.forward,
            kind: AgentType.BOSS_OROCHI, tune: bb => { bb.maxHealth = 1000f; bb.sufferKnockDownChance = 0f; }, combos: combos);
        boss.Decision!.enabled = false;
        Frames(1, Dt);
        return (boss, attacker, boss.Action<GOAPActionReactToDamageBoss>(), boss.Brain().WorldState);
    }

    [Fact]
    public void The_boss_takes_three_injury_phases_then_its_revenge_invulnerable()
    {
        (Agent1 boss, Agent1 attacker, GOAPActionReactToDamageBoss react, WorldState ws) = Boss();
        Hit(attacker);
        react.OnEnter();
        Assert.Equal(1, react.InjuryPhrase);
        // Blows two to four raise `InjuryPhrase` to 2, 3 and 4, while the zero-based phase of the
        // animation state goes 1, 2, 2: `Math.Min` caps it at the third phase.
        for (int phase = 2; phase <= 4; phase++)
        {
            // Twenty frames let part of a phase play, but the next blow must land before it ends,
            // or the reaction would finish.
            Frames(20, Dt);
            react.OnUpdate();
            Assert.False(react.IsFinished());
            Hit(attacker);
            react.OnUpdate();
            Assert.Equal(phase, react.InjuryPhrase);
            Assert.False(react.EventInjury!.IsFinished);
            Frames(1, Dt);
            // The boss's injury state takes each phase in place; the fourth blow sends none.
            Assert.Equal(Math.Min(phase, 3) - 1, boss.StateOf<AnimFSMStateInjuryBoss>().Phase);
        }
        // The fourth blow does not start the revenge at once; it follows while `Run` drives the
        // action on.
        Assert.Null(react.EventAttack);
        (_, bool finished) = Run(react, ws, 600, () =>
        {
            // Checked on each pass, so the boss must be invulnerable for as long as the attack
            // event exists, not just when it starts.
            if (react.EventAttack is not null) Assert.True(boss.BlackBoard.invulnerable);
        });
        Assert.True(finished);
        Assert.False(boss.BlackBoard.invulnerable);
        Assert.False(ws.Get((int)W.REACT_TO_DAMAGE));
    }

    [Fact]
    public void One_blow_plays_one_phase_and_no_revenge()
    {
        (Agent1 boss, Agent1 attacker, GOAPActionReactToDamageBoss react, WorldState ws) = Boss();
        Hit(attacker);
        react.OnEnter();
        bool revenge = false;
        // `|=` keeps a revenge seen on any pass, even if its event is gone again by the end.
        Assert.True(Run(react, ws, 300, () => revenge |= react.EventAttack is not null).finished);
        Assert.False(revenge);
        Assert.Equal(1, react.InjuryPhrase);
    }

    [Fact]
    public void The_boss_has_no_knock_down_reaction_and_exit_always_clears_its_invulnerability()
    {
        (Agent1 boss, _, GOAPActionReactToDamageBoss react, WorldState ws) = Boss();
        boss.BlackBoard.damageResultType = DamageResultType.KNOCK_DOWN;
        // A knock-down creates no event for the boss, so the action counts as finished right after
        // entering.
        react.OnEnter();
        Assert.Null(react.EventInjury);
        Assert.True(react.IsFinished());
        // Set by hand with no revenge running, to show that `OnExit` clears the flag whatever led
        // there.
        boss.BlackBoard.invulnerable = true;
        react.OnExit(ws);
        Assert.False(boss.BlackBoard.invulnerable);
    }

    [Fact]
    public void A_boss_without_its_revenge_combo_ends_with_its_third_phase_and_stays_hurtable()
    {
        (Agent1 boss, Agent1 attacker, GOAPActionReactToDamageBoss react, WorldState ws) = Boss(revenge: false);
        Hit(attacker);
        react.OnEnter();
        // Two more blows after the first make three, the number that would otherwise lead on to
        // the revenge.
        for (int i = 0; i < 2; i++)
        {
            Frames(20, Dt);
            Hit(attacker);
            react.OnUpdate();
        }
        Assert.True(Run(react, ws).finished);
        Assert.False(boss.BlackBoard.invulnerable);
        // The missing combo is reported as a warning that names it, and the action still finishes.
        Assert.Contains(Warnings, w => w.Contains(nameof(ComboType.OROCHI_REVENGE)));
    }

    // ---- blocking -------------------------------------------------------------------------------------

    [Fact]
    public void The_block_names_the_target_as_attacker_and_holds_for_the_record_s_time()
    {
        Agent1 me = Fighter("me", Vector3.Zero, 1, actions: [A.BLOCK], tune: bb => { bb.weaponStateOnAwake = WeaponState.IN_HAND; bb.blockHoldTime = 1.5f; });
        me.Decision!.enabled = false;
        Agent1 enemy = Fighter("enemy", new Vector3(0f, 0f, 1.5f), 2, forward: -Vector3.forward);
        enemy.Decision!.enabled = false;
        // The decision is off and would not pick a target, so the one the block takes as its
        // attacker is given here.
        me.BlackBoard.desiredTarget = enemy;
        Frames(1, Dt);
        var block = me.Action<GOAPActionBlock1>();
        block.OnEnter();
        Assert.Same(enemy, block.EventBlock!.attacker);
        Assert.Equal(1.5f, block.EventBlock.holdTime);
        // The block starts from a target and not from a blow, so there is no weapon to name.
        Assert.Equal(WeaponType.NONE, block.EventBlock.fromWeapon);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.BLOCK, me.State());
        (int frames, bool finished) = Run(block, me.Brain().WorldState, 600);
        Assert.True(finished);
        // Only a lower bound: the hold alone takes 1.5 s, and any raising or lowering of the guard
        // comes on top.
        Assert.True(frames * Dt >= 1.5f);
        Assert.True(me.Brain().WorldState.Get((int)W.FINISH_BLOCK));
    }

    [Fact]
    public void A_sword_man_blocks_an_attack_face_to_face_and_the_blow_meets_the_guard()
    {
        // A block chance of 100 and a break chance of 0 take luck out of both the decision to
        // block and its outcome.
        Agent1 me = Fighter("me", Vector3.Zero, 1, [G.BLOCK, G.IDLE], [A.BLOCK, A.LOOK_AT_TARGET, A.IDLE],
            tune: bb => { bb.weaponStateOnAwake = WeaponState.IN_HAND; bb.blockChance = 100f; bb.sufferBreakBlockChance = 0f; });
        Agent1 enemy = Fighter("enemy", new Vector3(0f, 0f, 1.5f), 2, forward: -Vector3.forward);
        enemy.Decision!.enabled = false;
        Frames(2, Dt);
        // The target was not set by hand: the fighter's own decision found the enemy during those
        // two frames.
        Assert.Same(enemy, me.BlackBoard.desiredTarget);

        enemy.Melee(Row(1, damage: 10f, hitTime: 0.4f, end: 0.8f), me);
        // The attack must show in the enemy's `motionType` before the defender can answer it, and
        // two more frames bring the block goal and its animation, well ahead of the hit at 0.4 s.
        Frames(2, Dt);
        Assert.Equal(MotionType.ATTACK, enemy.BlackBoard.motionType);
        Frames(2, Dt);
        Assert.IsType<GOAPGoalBlock1>(me.CurGoal());
        Assert.Equal(AnimFSMStateType.BLOCK, me.State());
        Frames(40, Dt); // the hit comes in
        // Full health alone could mean the blow missed; the recorded `OnBlockSuccess` call with
        // the enemy's name shows that it met the guard.
        Assert.Equal(100f, me.BlackBoard.health);
        Assert.Contains("OnBlockSuccess:enemy", me.Effect().Calls);
    }
}
