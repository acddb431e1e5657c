/*
 * Plays whole exchanges through the player: scripted keys or on-screen flags become orders in the
 * player's queue, the GOAP planner takes them up as goals, and the order actions send events to
 * the action state machine. A test builds its enemies first, passes them to Setup, which fills
 * _player and _stage, and then presses keys and runs frames. Results are read at several layers:
 * the planner's goal and world state, the attack event an action holds, the machine's state, and
 * what is left in the queue and the combo progress.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Tests.Combat;

using static Game.Tests.Player.PlayerRig;

namespace Game.Tests.Player;

/// <summary>The player's order goals and actions carrying out keys, against the real action states and planner.</summary>
public class OrderActionTests : PlayerTest
{
    private Agent1 _player = null!;
    private RoundMgr _stage = null!;

    /// <summary>The floor, the tables, a record with RAISE_WAVE at <paramref name="raiseWave"/> and CLOUD_CUT at 3, the player
    /// at the origin facing +z, and the stage list holding it and the enemies given.</summary>
    private void Setup(int raiseWave = 3, params Agent1[] enemies)
    {
        Game.Tests.Fighters.Rig.Floor();
        ComboTable();
        // A level caps how many steps of a combo may be chained: RAISE_WAVE is X X O X X, so at
        // level 3 it stops after X X O. CLOUD_CUT starts with O, which gives a first K something
        // to open.
        Record(0, (ComboType.RAISE_WAVE, raiseWave), (ComboType.CLOUD_CUT, 3));
        SkillMgr();
        _player = PlayerRig.Player(Vector3.Zero);
        _stage = CombatRig.Stage([_player, .. enemies]);
        Frames(1);
    }

    /// <summary>
    /// Faces -z, towards the player at the origin. At 1000 health it outlasts blows of 10 each, and
    /// the zeroed chances keep knock-down, critical and block results from varying the outcome.
    /// tune runs last, so a test can override these values.
    /// </summary>
    private static Agent1 Enemy(Vector3 at, string name = "enemy", Action<BlackBoard1>? tune = null)
        => CombatRig.Fighter(name, at, group: 1, forward: new Vector3(0f, 0f, -1f), tune: b =>
        {
            b.maxHealth = 1000f;
            b.sufferKnockDownChance = 0f;
            b.sufferCriticalChanceFromAhead = 0f;
            b.blockChance = 0f;
            tune?.Invoke(b);
        });

    private DecisionGOAP Decision => (DecisionGOAP)_player.Decision!;

    /// <summary>
    /// NONE also stands for a planner without a current goal, so a wait for the goal to differ from
    /// an order goal ends then too.
    /// </summary>
    private GOAPGoalType1 Goal => Decision.Planner.CurGoal is GOAPGoalBase g ? g.GoalType : GOAPGoalType1.NONE;

    /// <summary>
    /// Null while the action holds no event, hence the ?. in the waits; Single throws unless the
    /// planner has exactly one melee order action.
    /// </summary>
    private AnimFSMEventAttackMelee? HeldAttack => Decision.Actions.OfType<GOAPActionOrderAttackMelee>().Single().EventAttack;

    [Fact]
    public void A_held_stick_steers_one_move_and_letting_go_ends_it_and_the_player_idles()
    {
        Setup();
        Keys.Press(KeyCode.W);
        Frames(30);
        Assert.Equal(GOAPGoalType1.ORDER_MOVE, Goal);
        Assert.Equal(AnimFSMStateType.MOVE, _player.State());
        float z = _player.Position.Z;
        Assert.True(z > 0.3f, $"moved to {z}");

        Keys.Release(KeyCode.W);
        // No frame runs between letting go of W and pressing D, so the game never sees a frame
        // with both keys up.
        Keys.Press(KeyCode.D);
        Frames(20);
        Assert.True(_player.Position.X > 0.2f, "the running move turned to the new direction");
        Assert.Equal(GOAPGoalType1.ORDER_MOVE, Goal);

        Keys.Release(KeyCode.D);
        Frames(40);
        Assert.Equal(AnimFSMStateType.IDLE, _player.State());
        Assert.NotEqual(GOAPGoalType1.ORDER_MOVE, Goal);
        Assert.Null(_player.PlayerOrder!.GetCurOrder());
        Assert.False(Decision.GetWorldState(WorldStatePropType.ORDER_MOVE));
        Assert.True(_player.PlayerOrder.IdleCounts.move <= PlayerOrder.PoolCapacity);
        Assert.Empty(Errors);
    }

    [Fact]
    public void J_attacks_the_enemy_ahead_with_the_first_step_and_a_queued_J_chains_the_second_once_the_window_is_done()
    {
        Agent1 enemy = Enemy(new Vector3(0f, 0f, 1.5f));
        Setup(enemies: enemy);

        Release(KeyCode.J);
        Assert.Equal(GOAPGoalType1.ORDER_ATTACK, Goal);
        Assert.Equal(AnimFSMStateType.ATTACK_MELEE, _player.State());
        Assert.Same(enemy, HeldAttack!.target);
        Assert.Same(enemy, _player.BlackBoard.desiredTarget);
        // J gives X. Of the two recorded combos RAISE_WAVE is the one that begins with X, so its
        // step 1 is chosen.
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 1), HeldAttack.animAttackData!.id);

        Release(KeyCode.J); // queued behind the running step
        Assert.IsType<OrderDataAttack>(_player.PlayerOrder!.GetNextOrder());
        FramesUntil(() => HeldAttack?.animAttackData?.id == AttackId(ComboType.RAISE_WAVE, 2), max: 120);
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 2), HeldAttack!.animAttackData!.id);
        Assert.Null(_player.PlayerOrder.GetNextOrder());
        Assert.Equal([OrderAttackType.X, OrderAttackType.X], _player.PlayerComboMgr!.ComboProgress);

        FramesUntil(() => Goal != GOAPGoalType1.ORDER_ATTACK, max: 200);
        Assert.True(enemy.BlackBoard.health < 1000f, "the blows landed");
        Assert.Empty(_player.PlayerComboMgr.ComboProgress); // leaving the attack ends the combo
        Assert.Null(_player.PlayerOrder.GetCurOrder());
    }

    [Fact]
    public void A_button_that_does_not_continue_the_combo_waits_in_the_queue_and_starts_a_new_combo_after_the_step()
    {
        Setup();
        Release(KeyCode.J);
        Release(KeyCode.J);
        Release(KeyCode.K); // X X then O: RAISE_WAVE goes on with O, so it is chained after the second step
        Release(KeyCode.K); // X X O O: beyond level 3 — refused while both slots are full
        FramesUntil(() => HeldAttack?.animAttackData?.id == AttackId(ComboType.RAISE_WAVE, 2), max: 120);
        // Starting step 2 moved the second X up and freed the queued slot, so this O is accepted
        // and becomes step 3.
        Release(KeyCode.K);
        FramesUntil(() => HeldAttack?.animAttackData?.id == AttackId(ComboType.RAISE_WAVE, 3), max: 120);
        Assert.True(_player.PlayerComboMgr!.LastAttackInCombo);

        Release(KeyCode.K); // the level is reached: this O is not chained, it waits
        Frames(10);
        Assert.IsType<OrderDataAttack>(_player.PlayerOrder!.GetNextOrder());
        // O opens CLOUD_CUT, so the waiting order starts that combo at step 1 and the progress
        // counts from a single O again.
        FramesUntil(() => HeldAttack?.animAttackData?.id == AttackId(ComboType.CLOUD_CUT, 1), max: 200);
        Assert.Equal([OrderAttackType.O], _player.PlayerComboMgr.ComboProgress);
    }

    /// <summary>
    /// The one-step JUMP_KILL attack is picked because of the enemy's state, not the button, so
    /// ComboProgress stays empty even though J was pressed.
    /// </summary>
    [Fact]
    public void A_knocked_down_enemy_gets_the_jump_kill_and_the_button_is_not_fed_to_the_combo()
    {
        Agent1 enemy = Enemy(new Vector3(0f, 0f, 1.8f), tune: b => b.knockDownDamageDeadly = true);
        Setup(enemies: enemy);
        enemy.BlackBoard.motionType = MotionType.KNOCK_DOWN;
        Release(KeyCode.J);
        enemy.BlackBoard.motionType = MotionType.KNOCK_DOWN;

        Assert.Equal(AttackId(ComboType.JUMP_KILL, 1), HeldAttack!.animAttackData!.id);
        Assert.Empty(_player.PlayerComboMgr!.ComboProgress);
    }

    [Fact]
    public void A_prop_just_ahead_takes_the_blow_so_the_attack_has_no_target()
    {
        Agent1 enemy = Enemy(new Vector3(0.5f, 0f, 1.5f));
        Setup(enemies: enemy);
        var prop = new GameObject("bucket");
        // The prop is 1 ahead, inside the weaponRange of 1.5 set below; the enemy is off to the
        // side, about 1.58 away.
        prop.transform.position = new Vector3(0f, 0f, 1f);
        _stage.interactableObjs.Add(prop.transform);
        _player.BlackBoard.weaponRange = 1.5f;
        // Set beforehand so that the null checked below shows the attack clearing an existing
        // target.
        _player.BlackBoard.desiredTarget = enemy;

        Release(KeyCode.J);

        Assert.Null(HeldAttack!.target);
        Assert.Null(_player.BlackBoard.desiredTarget);
        Near(Vector3.UnitZ, HeldAttack.attackDir);
    }

    [Fact]
    public void Space_rolls_along_the_fighter_forward_and_the_roll_ends_with_its_event()
    {
        Setup();
        Release(KeyCode.Space);
        Assert.Equal(GOAPGoalType1.ORDER_DODGE, Goal);
        Assert.Equal(AnimFSMStateType.ROLL, _player.State());
        Near(Vector3.UnitZ, Decision.Actions.OfType<GOAPActionOrderRoll>().Single().RollDir);

        FramesUntil(() => Goal != GOAPGoalType1.ORDER_DODGE, max: 200);
        Assert.True(_player.Position.Z > 2f, $"rolled to {_player.Position}");
        Assert.Null(_player.PlayerOrder!.GetCurOrder());
    }

    [Fact]
    public void Orders_given_while_the_player_reacts_to_a_blow_are_dropped_and_the_first_after_it_is_carried_out()
    {
        Agent1 enemy = Enemy(new Vector3(0f, 0f, 1.5f));
        Setup(enemies: enemy);
        _player.Decision!.OnInjury();
        Release(KeyCode.J);
        Assert.Equal(GOAPGoalType1.REACT_TO_DAMAGE, Goal);
        Release(KeyCode.K);
        Assert.Null(_player.PlayerOrder!.GetCurOrder());

        FramesUntil(() => Goal != GOAPGoalType1.REACT_TO_DAMAGE, max: 300);
        // Had J or K been kept in the queue, it would have started an attack once the reaction
        // ended.
        Assert.NotEqual(AnimFSMStateType.ATTACK_MELEE, _player.State());
        Release(KeyCode.J);
        Assert.Equal(GOAPGoalType1.ORDER_ATTACK, Goal);
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 1), HeldAttack!.animAttackData!.id);
    }

    [Fact]
    public void An_aborted_roll_does_not_leave_its_goal_to_swallow_the_order_queued_behind_it()
    {
        Setup();
        _player.BlackBoard.rollDistance = 0f; // the roll direction comes out zero: the roll is aborted
        // Flags are used because both orders must be offered in one frame; Release would run four
        // frames for each key. The input offers the roll ahead of X.
        _player.PlayerInput!.InputMobileRoll = true;
        _player.PlayerInput.InputMobileX = true;
        Frames(1); // both orders queued: roll, then X

        Frames(3);
        Assert.False(Decision.GetWorldState(WorldStatePropType.ORDER_ROLL));
        Assert.Equal(GOAPGoalType1.ORDER_ATTACK, Goal);
        Assert.Equal(AttackId(ComboType.RAISE_WAVE, 1), HeldAttack!.animAttackData!.id);
    }

    [Fact]
    public void An_order_goal_replaced_by_the_reaction_leaves_no_bit_behind_and_moving_resumes_after_it()
    {
        Setup();
        // W stays down through the reaction, so move orders keep being offered and the move goal
        // can return without a new press.
        Keys.Press(KeyCode.W);
        Frames(5);
        Assert.Equal(GOAPGoalType1.ORDER_MOVE, Goal);
        _player.Decision!.OnInjury();
        Frames(1);
        Assert.Equal(GOAPGoalType1.REACT_TO_DAMAGE, Goal);
        Assert.False(Decision.GetWorldState(WorldStatePropType.ORDER_MOVE));

        FramesUntil(() => Goal != GOAPGoalType1.REACT_TO_DAMAGE, max: 300);
        Frames(5);
        Assert.Equal(GOAPGoalType1.ORDER_MOVE, Goal);
        Assert.Equal(AnimFSMStateType.MOVE, _player.State());
    }
}
