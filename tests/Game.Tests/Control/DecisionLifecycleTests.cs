/*
 * Checks how a decision builds its planner, goals and actions, and what it gives up on a reset, on
 * a hit and when its fighter is destroyed. Stage comes first in each test, since the rig enters
 * new fighters in the list of the current RoundMgr. Frames(1) then lets the decision take its
 * start step or react to what the test has set. Results are read back through the extension
 * methods of DecisionRig and through the collected log.
 */
using System.Numerics;
using Engine;
using Ombrel.AI.GOAP;
using static Game.Tests.Control.DecisionRig;
using A = GOAPActionType1;
using G = GOAPGoalType1;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class DecisionLifecycleTests : GameTest
{
    [Theory]
    [InlineData(GOAPGoalSelectionMode.BY_WEIGHT, typeof(GOAP), false)]
    [InlineData(GOAPGoalSelectionMode.BY_RULE, typeof(GOAPByRule), false)]
    [InlineData((GOAPGoalSelectionMode)7, typeof(GOAP), true)]
    public void The_selection_mode_picks_the_planner_class(GOAPGoalSelectionMode mode, Type planner, bool error)
    {
        ExpectErrors();
        Stage();
        Agent1 me = Fighter(Vector3.Zero, 1, [G.IDLE], [A.IDLE]);
        // Set before the frame and before the first read of Planner, because either of these
        // builds the planner, and a later change of mode would come too late for the class checked
        // below.
        me.Brain().GoalSelectionMode = mode;
        Frames(1);
        Assert.Equal(planner, me.Brain().Planner.GetType());
        Assert.Equal(error, Errors.Any(e => e.Contains("goal-selection mode")));
        // CurGoal may still be null after one frame. The fallback then proves only that the idle
        // goal was built.
        Assert.IsType<GOAPGoalIdle>(me.CurGoal() ?? me.Goal<GOAPGoalIdle>());
    }

    [Fact]
    public void The_order_goals_are_built_for_the_player()
    {
        Stage();
        Agent1 player = Fighter(Vector3.Zero, 1, [G.ORDER_MOVE, G.ORDER_ATTACK, G.ORDER_DODGE, G.IDLE], [A.IDLE], kind: AgentType.PLAYER);
        Frames(1);
        Assert.Equal([(int)G.ORDER_MOVE, (int)G.ORDER_ATTACK, (int)G.ORDER_DODGE, (int)G.IDLE], player.Brain().Goals.Select(g => g.GOAPGoalType));
        Assert.DoesNotContain(Warnings, w => w.Contains("no class in this build"));
    }

    [Fact]
    public void While_the_player_reacts_to_a_blow_its_order_bits_are_dropped()
    {
        Stage();
        // Kept inactive until its asset is listed, so that the attack-animation entry is there
        // when the object is switched on.
        var registry = new GameObject("AssetDataMgr");
        registry.SetActive(false);
        registry.AddComponent<AssetDataMgr>().assets.Add(new AssetData { assetDataType = AssetDataType.ATTACK_ANIM, assetObj = new AssetAttackAnim() });
        registry.SetActive(true);
        Agent1 player = Game.Tests.Player.PlayerRig.Player(Vector3.Zero);
        Assert.NotNull(player.PlayerOrder);
        DecisionGOAP brain = player.Brain();
        Frames(1);
        brain.OnInjury();
        // Bits and orders come after the injury, so the next frame finds the reaction and fresh
        // orders together and has to drop both, the queued second order included.
        foreach (W bit in new[] { W.ORDER_MOVE, W.ORDER_ATTACK, W.ORDER_ROLL }) brain.SetWorldState(bit, true);
        player.PlayerOrder!.Add(player.PlayerOrder.AllocAttackOrder());
        player.PlayerOrder.Add(player.PlayerOrder.AllocMoveOrder());
        Frames(1);
        foreach (W bit in new[] { W.ORDER_MOVE, W.ORDER_ATTACK, W.ORDER_ROLL }) Assert.False(brain.GetWorldState(bit));
        Assert.Null(player.PlayerOrder.GetCurOrder());
        Assert.Null(player.PlayerOrder.GetNextOrder());
    }

    [Fact]
    public void Resetting_the_decision_or_destroying_the_fighter_gives_back_every_event_its_actions_hold()
    {
        Stage();
        Agent1 me = Fighter(Vector3.Zero, 1, actions: [A.LOOK_AT_TARGET, A.COMBAT_MOVE_BACKWARD, A.PLAY_ANIM],
            tune: bb => bb.weaponStateOnAwake = WeaponState.IN_HAND);
        // The decision is switched off so that no planning enters or leaves the actions between
        // the manual calls.
        me.Brain().enabled = false;
        Agent1 enemy = Dummy(new Vector3(0f, 0f, 5f), 2);
        me.BlackBoard.desiredTarget = enemy;
        Frames(1);

        // Enters three actions by hand and returns the event that each one then holds, so that the
        // test can watch it after the action has let go.
        AnimFSMEvent[] Enter()
        {
            var look = me.Action<GOAPActionLookAt>();
            var back = me.Action<GOAPActionCombatMoveBackward>();
            var play = me.Action<GOAPActionPlayAnim>();
            look.OnEnter();
            back.OnEnter();
            play.OnEnter();
            return [look.EventRotate!, back.EventCombatMove!, play.EventPlayAnim!];
        }

        AnimFSMEvent[] held = Enter();
        me.Brain().Reset();
        Assert.All(held, e => Assert.True(e.IsReleased));
        Assert.False(me.Bit(W.IN_IDLE));

        // Entering again after the reset shows that the actions can be reused. The new events must
        // be unreleased until the fighter goes, and the log check catches an event given back both
        // times.
        held = Enter();
        Assert.All(held, e => Assert.False(e.IsReleased));
        EngineObject.DestroyImmediate(me.gameObject);
        Assert.All(held, e => Assert.True(e.IsReleased));
        Assert.DoesNotContain(Warnings, w => w.Contains("released twice"));
    }
}
