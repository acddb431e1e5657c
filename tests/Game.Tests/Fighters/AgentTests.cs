/*
 * Pins down the behaviour of Agent1, the component at the centre of a fighter: how its combat
 * values drift and react to finished events, its removal after death, and what it looks up on
 * waking and lets go of when destroyed. Rig.Fighter builds a fighter, whose black board a tune
 * callback can fill, Frames runs the updates, and the results are read from the black board.
 * Expected numbers follow from the modifiers set in the test, so the two have to be changed
 * together.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Fighters;

public class AgentTests : GameTest
{
    /// <summary>
    /// Gives the values an upper bound of 100 and a rate a second: rage 10, berserk 5, fear 10,
    /// block 4. The rates differ for rage, berserk and block, so a mix-up between those would show.
    /// </summary>
    private static void Bounded(BlackBoard1 bb)
    {
        bb.maxRage = 100f; bb.maxFear = 100f; bb.maxBerserk = 100f; bb.maxBlock = 100f;
        bb.rageModificator = 10f; bb.berserkModificator = 5f; bb.fearModificator = 10f; bb.blockModificator = 4f;
    }

    [Fact]
    public void Rage_and_berserk_drift_at_1_2_times_their_rates_and_block_only_while_blocking()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: Bounded);
        Frames(4, 0.25f); // one second
        BlackBoard1 bb = a.BlackBoard;
        // One second at the factor of 1.2 gives rage 10 x 1.2 = 12 and berserk 5 x 1.2 = 6.
        Near(12f, bb.Rage);
        Near(6f, bb.Berserk);
        Assert.Equal(0f, bb.Block); // not blocking
        bb.motionType = MotionType.BLOCK;
        Frames(2, 0.25f);
        // Half a second at a rate of 4 gives 2; block does not get the factor of 1.2.
        Near(2f, bb.Block);
        // 100 seconds would carry both values far beyond their limit, so they must stop at exactly
        // 100.
        Frames(400, 0.25f);
        Assert.Equal((100f, 100f), (bb.Rage, bb.Berserk));
    }

    [Fact]
    public void With_the_constructor_bounds_rage_stays_zero()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        Frames(4, 0.25f);
        Assert.Equal(0f, a.BlackBoard.Rage);
        // The injury adjustment is called directly here. Without a maximum set by a tune callback,
        // it too leaves rage at 0.
        a.UpdateCombatProps(AnimFSMEventInjury.pool.Get());
        Assert.Equal(0f, a.BlackBoard.Rage);
    }

    [Fact]
    public void Fear_grows_ahead_of_a_living_target_and_falls_to_its_minimum_without_one()
    {
        Agent1 a = Rig.Fighter(new Vector3(0f, 0f, 2f), forward: Vector3.back, tune: bb => { Bounded(bb); bb.minFear = 5f; });
        Agent1 t = Rig.Fighter(Vector3.Zero, group: 2); // faces a: a stands ahead of it
        a.Decision!.enabled = false; // the target is set by hand, not chosen
        a.BlackBoard.desiredTarget = t;
        Frames(4, 0.25f);
        // Fear starts at its minimum of 5 and gains 10 in one second, without the factor of 1.2.
        Near(15f, a.BlackBoard.Fear);
        t.BlackBoard.health = 0f; // a dead target counts as none
        Frames(2, 0.25f);
        // It falls at the same rate: half a second takes off 5, from 15 to 10. Two more seconds
        // would take off 20, but the minimum of 5 holds.
        Near(10f, a.BlackBoard.Fear);
        Frames(8, 0.25f);
        Assert.Equal(5f, a.BlackBoard.Fear);
    }

    public static TheoryData<string> FinishedEvents => new() { "melee", "whirl", "roll attack", "combat back", "combat forward", "injury", "block", "block held", "block broken", "idle", "move", "roll", "knock down", "death" };

    /// <summary>
    /// The last arm takes in "death" and also any name not listed, so a new kind needs an arm of
    /// its own here, or it is tested as a death without notice.
    /// </summary>
    private static AnimFSMEvent Make(string kind) => kind switch
    {
        "melee" => AnimFSMEventAttackMelee.pool.Get(),
        "whirl" => AnimFSMEventAttackWhirl.pool.Get(),
        "roll attack" => AnimFSMEventAttackRoll.pool.Get(),
        "combat back" => WithMove(MoveType.BACKWARD),
        "combat forward" => WithMove(MoveType.FORWARD),
        "injury" => AnimFSMEventInjury.pool.Get(),
        "block" => AnimFSMEventBlock.pool.Get(),
        "block held" => Break(true),
        "block broken" => Break(false),
        "idle" => AnimFSMEventIdle.pool.Get(),
        "move" => AnimFSMEventMove.pool.Get(),
        "roll" => AnimFSMEventRoll.pool.Get(),
        "knock down" => AnimFSMEventKnockDown.pool.Get(),
        _ => AnimFSMEventDeath.pool.Get(),
    };

    /// <summary>
    /// The direction matters: finishing a backward move drops fear to its minimum, while a forward
    /// move changes nothing.
    /// </summary>
    private static AnimFSMEventCombatMove WithMove(MoveType m)
    {
        AnimFSMEventCombatMove ev = AnimFSMEventCombatMove.pool.Get();
        ev.moveType = m;
        return ev;
    }

    private static AnimFSMEventBreakBlock Break(bool success)
    {
        AnimFSMEventBreakBlock ev = AnimFSMEventBreakBlock.pool.Get();
        ev.success = success;
        return ev;
    }

    [Theory]
    [MemberData(nameof(FinishedEvents))]
    public void A_finished_event_adjusts_the_combat_values_by_its_code(string kind)
    {
        // rage, fear, block, berserk start at 50 in 0..100; the modifiers are distinct so each change shows.
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb =>
        {
            bb.maxRage = bb.maxFear = bb.maxBlock = bb.maxBerserk = 100f;
            bb.minRage = 1f; bb.minFear = 2f; bb.minBlock = 3f; bb.minBerserk = 4f;
            bb.blockAttackModificator = 5f; bb.fearAttackModificator = 6f; bb.berserkAttackModificator = 7f;
            bb.fearInjuryModificator = 8f; bb.rageInjuryModificator = 10f; bb.blockInjuryModificator = 12f; bb.berserkInjuryModificator = 14f;
            bb.fearBlockModificator = 16f; bb.rageBlockModificator = 18f; bb.berserkBlockModificator = 20f;
        });
        BlackBoard1 bb = a.BlackBoard;
        bb.Rage = bb.Fear = bb.Block = bb.Berserk = 50f;
        // The order is rage, fear, block, berserk. A melee attack drops rage to its minimum of 1
        // and adds the attack modifiers: fear 50 + 6, block 50 + 5, berserk 50 + 7. An injury adds
        // 10, 8, 12 and 14. A broken block adds its full modifiers, 18 to rage, 16 to fear and 20
        // to berserk, while a held one adds only 5 to rage and 4 to fear. Kinds not listed leave
        // all four at 50.
        var expected = kind switch
        {
            "melee" => (1f, 56f, 55f, 57f),
            "whirl" or "roll attack" => (50f, 50f, 50f, 4f),
            "combat back" => (50f, 2f, 50f, 50f),
            "injury" => (60f, 58f, 62f, 64f),
            "block" => (50f, 50f, 3f, 50f),
            "block held" => (55f, 54f, 50f, 50f),
            "block broken" => (68f, 66f, 50f, 70f),
            _ => (50f, 50f, 50f, 50f),
        };
        AnimFSMEvent ev = Make(kind);
        // The event comes straight from a pool, and sending it is what ties it to this agent, so
        // this has to come before it is marked finished.
        a.Send(ev);
        ev.IsFinished = true; // the handler runs inside the setter
        Assert.Equal(expected, (bb.Rage, bb.Fear, bb.Block, bb.Berserk));
        ev.Release();
    }

    [Fact]
    public void A_dead_enemy_is_removed_ten_seconds_of_game_time_after_its_death_is_seen_and_the_player_never()
    {
        Agent1 enemy = Rig.Fighter(Vector3.Zero);
        Agent1 player = Rig.Fighter(new Vector3(3f, 0f, 0f), kind: AgentType.PLAYER, name: "player");
        Frames(1, 0.25f);
        enemy.BlackBoard.health = 0f;
        player.BlackBoard.health = 0f;
        // The ten seconds count from the update that notices the death, not from the moment health
        // is set to 0, so this frame must run before time is slowed.
        Frames(1, 0.25f); // seen
        Time.timeScale = 0.5f; // slowed: 0.125 s of game time a frame, so the delay stretches to 20 s
        Frames(79, 0.25f); // 9.875 s of game time
        Assert.True(enemy.IsAlive());
        // Two more frames bring the game time to 10.125 s, just past the limit.
        Frames(2, 0.25f);
        Assert.False(enemy.IsAlive());
        // Another 12.5 s of game time leaves no doubt that the dead player is kept.
        Frames(100, 0.25f);
        Assert.True(player.IsAlive());
    }

    /// <summary>
    /// Kinds without an effect of their own, here NPC_MAX, NONE and a bare number, fall back to
    /// MotionEffectBase. The exact type is compared, so a subclass would not pass for its base.
    /// </summary>
    [Theory]
    [InlineData(AgentType.SWORD_MAN, typeof(MotionEffectSwordMan))]
    [InlineData(AgentType.SWORD_MAN_BLUE, typeof(MotionEffectSwordMan))]
    [InlineData(AgentType.PEASANT_ORANGE, typeof(MotionEffectPeasant))]
    [InlineData(AgentType.DOUBLE_SWORDS_MAN, typeof(MotionEffectDoubleSwordsMan))]
    [InlineData(AgentType.ARCHER, typeof(MotionEffectArcher))]
    [InlineData(AgentType.MINI_BOSS, typeof(MotionEffectMiniBoss))]
    [InlineData(AgentType.BOSS_OROCHI, typeof(MotionEffectBossOrochi))]
    [InlineData(AgentType.NPC_MAX, typeof(MotionEffectBase))]
    [InlineData(AgentType.PLAYER, typeof(MotionEffectPlayer))]
    [InlineData(AgentType.RAVOK, typeof(MotionEffectRavok))]
    [InlineData(AgentType.BUDDY, typeof(MotionEffectBuddy))]
    [InlineData(AgentType.NINJA, typeof(MotionEffectNinja))]
    [InlineData(AgentType.NONE, typeof(MotionEffectBase))]
    [InlineData((AgentType)13, typeof(MotionEffectBase))]
    public void Each_kind_gets_its_motion_effect(AgentType kind, Type effect)
        => Assert.Equal(effect, Agent1.CreateMotionEffect(kind).GetType());

    [Fact]
    public void Waking_finds_the_siblings_the_particle_children_and_the_decision_as_its_base()
    {
        var go = new GameObject("f");
        // Inactive while it is put together, so that Agent1 wakes only once its siblings and
        // children are there to be found.
        go.SetActive(false);
        go.AddComponent<Engine.Physics.CharacterController>().center = new Vector3(0f, 1f, 0f);
        var roll = new GameObject("rollTust", typeof(ParticleSystem));
        roll.transform.SetParent(go.transform);
        var other = new GameObject("whirlWind"); // no particle system on it
        other.transform.SetParent(go.transform);
        KeyDecision keys = go.AddComponent<KeyDecision>();
        Agent1 a = go.AddComponent<Agent1>();
        go.SetActive(true);
        Assert.Same(keys, a.Decision);
        Assert.Same(roll.GetComponent<ParticleSystem>(), a.particleSystemRollTust);
        // There is no child of this name at all, while whirlWind exists but has no particle
        // system; both leave the field null.
        Assert.Null(a.particleSystemFlashTust);
        Assert.Null(a.particleSystemWhirlWind);
        // Sibling components that are absent leave their properties null, and waking still
        // succeeds.
        Assert.Null(a.FSMComponent);
        Assert.Null(a.PlayerOrder);
        Assert.Same(go.transform, a.Transform);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), a.ChestPosition);
    }

    /// <summary>A decision component that is not the planner's (as the key-driven test component).</summary>
    private sealed class KeyDecision : Decision { }

    [Fact]
    public void Collisions_go_off_with_the_centre_sunk_and_come_back_with_the_centre_remembered_on_wake()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        a.DisableCollisions();
        Assert.False(a.CharacterController!.detectCollisions);
        // Besides switching detection off, the centre is moved to 20 below the fighter; switching
        // it on again must restore the height of 1 it had on waking.
        Assert.Equal(new Vector3(0f, -20f, 0f), a.CharacterController.center);
        a.EnableCollisions();
        Assert.True(a.CharacterController.detectCollisions);
        Assert.Equal(new Vector3(0f, 1f, 0f), a.CharacterController.center);
    }

    [Fact]
    public void Drunken_while_the_buff_runs_and_not_once_its_progress_reaches_one()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        Assert.False(a.IsDrunken());
        a.BuffMgr!.AddBuff(BuffType.DRUNKEN, 1f);
        Assert.True(a.IsDrunken());
        // At 0.75 s the buff's progress is 0.75, so it still counts; the fourth frame brings it to
        // 1.
        Frames(3, 0.25f);
        Assert.True(a.IsDrunken());
        Frames(1, 0.25f); // at expiry: the buff is removed in this frame's update
        Assert.False(a.IsDrunken());
    }

    [Fact]
    public void A_destroyed_fighter_lets_go_of_the_fighters_it_named_so_dead_fighters_do_not_chain()
    {
        Agent1 survivor = Rig.Fighter(Vector3.Zero, name: "survivor");
        Agent1 fallen = Rig.Fighter(new Vector3(2f, 0f, 0f), group: 2, name: "fallen");
        Agent1 older = Rig.Fighter(new Vector3(4f, 0f, 0f), name: "older");
        Frames(1);
        // The fallen fighter names the older one twice, and the survivor names the fallen one. If
        // those links stayed, one reference held by a living fighter would keep a whole chain of
        // dead ones in memory.
        fallen.BlackBoard.desiredTarget = older;
        fallen.BlackBoard.Attacker = older;
        survivor.BlackBoard.Attacker = fallen; // the survivor still names the fallen fighter afterwards
        Assert.NotNull(fallen.FSMComponent!.FSM);

        EngineObject.Destroy(older.gameObject);
        EngineObject.Destroy(fallen.gameObject);
        // Destruction takes effect as the frame runs, so the references are checked only after it.
        Frames(1);
        // Only the destroyed fighter's own references are cleared; those that others hold to it
        // stay, and its black board can still be read.
        Assert.Same(fallen, survivor.BlackBoard.Attacker);
        Assert.Null(fallen.BlackBoard.desiredTarget);
        Assert.Null(fallen.BlackBoard.Attacker);
        Assert.Null(fallen.FSMComponent!.FSM); // its states' attackers, targets and events go with it
        fallen.FSMComponent.SendEvent(AnimFSMEventIdle.pool.Get()); // refused quietly, nothing rebuilt
        Assert.Null(fallen.FSMComponent.FSM);
    }
}
