/*
 * Drives a DecisionSimple component with scripted number keys and checks which animation event
 * reaches the fighter's state machine. The constructor puts a sword fighter at the origin and a
 * target 10 units ahead on z, and switches off the decisions both came with, so the events seen
 * come from the keys. A test holds keys through Hold, then reads the event still waiting through
 * Pending or, where the state has already taken it, the blackboard value it changed.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Tests.Combat;

namespace Game.Tests.Player;

/// <summary>The key-driven test decision: number keys held send action events to the fighter's machine.</summary>
public class DecisionSimpleTests : PlayerTest
{
    private readonly Agent1 _fighter;
    private readonly Agent1 _target;

    public DecisionSimpleTests()
    {
        Game.Tests.Fighters.Rig.Floor();
        _fighter = CombatRig.Fighter("tester", Vector3.Zero, kind: AgentType.SWORD_MAN, tune: b => b.combatRange = 4f);
        _target = CombatRig.Fighter("target", new Vector3(0f, 0f, 10f), group: 0);
        _target.Decision!.enabled = false;
        _fighter.Decision!.enabled = false;
        _fighter.gameObject.AddComponent<DecisionSimple>();
        _fighter.BlackBoard.desiredTarget = _target;
        Frames(1);
    }

    private AnimFSMEvent? Pending => _fighter.FSMComponent!.FSM!.PendingEvent as AnimFSMEvent;

    /// <summary>
    /// Presses, runs one frame and releases without running another, so Pending shows what the
    /// frame with the keys down left behind.
    /// </summary>
    private void Hold(params KeyCode[] keys)
    {
        foreach (KeyCode k in keys) Keys.Press(k);
        Frames(1);
        foreach (KeyCode k in keys) Keys.Release(k);
    }

    [Fact]
    public void Key_5_on_a_sword_man_walks_in_to_within_eight_tenths_of_combat_range()
    {
        Hold(KeyCode.Alpha5);

        var move = Assert.IsType<AnimFSMEventCombatMove>(Pending);
        Assert.Equal(MoveType.FORWARD, move.moveType);
        Assert.Equal(MotionType.WALK, move.motionType);
        // The target is 10 away and combatRange is 4, so the walk covers 10 - 0.8 * 4 = 6.8.
        Near(6.8f, move.totalMoveDistance);
        Assert.Equal(3f, move.minDistanceToTarget);
        Assert.Same(_target, move.target);
    }

    [Fact]
    public void Two_keys_held_send_both_events_in_table_order()
    {
        // 9 is pressed before 2, yet the weapon ends out of the hands: the order of sending does
        // not follow the order of pressing.
        Hold(KeyCode.Alpha9, KeyCode.Alpha2);

        // The idle state takes both sword events in place; the record shows that key 9's came after key 2's.
        Assert.Equal(WeaponState.NOT_IN_HANDS, _fighter.BlackBoard.weaponState);
        Hold(KeyCode.Alpha2, KeyCode.Alpha0);
        Assert.Equal(WeaponState.IN_HAND, _fighter.BlackBoard.weaponState);
        Assert.IsType<AnimFSMEventAttackMelee>(Pending);
    }

    [Theory]
    [InlineData(KeyCode.Alpha1, typeof(AnimFSMEventGoTo))]
    [InlineData(KeyCode.Alpha4, typeof(AnimFSMEventRotate))]
    [InlineData(KeyCode.Alpha6, typeof(AnimFSMEventCombatMove))]
    [InlineData(KeyCode.Alpha7, typeof(AnimFSMEventCombatMove))]
    [InlineData(KeyCode.Alpha8, typeof(AnimFSMEventCombatMove))]
    [InlineData(KeyCode.Alpha0, typeof(AnimFSMEventAttackMelee))]
    [InlineData(KeyCode.Minus, typeof(AnimFSMEventAttackWhirl))]
    public void Each_key_sends_its_event(KeyCode key, Type eventClass)
    {
        Hold(key);
        Assert.IsType(eventClass, Pending);
        if (Pending is AnimFSMEventGoTo goTo) Near(new Vector3(0f, 0f, 10f - _fighter.BlackBoard.weaponRange), goTo.finalPosition);
        if (Pending is AnimFSMEventCombatMove { moveType: MoveType.LEFTWARD } left) Near(7f, left.minDistanceToTarget);
    }

    [Fact]
    public void A_held_key_sends_every_frame_without_taking_more_events_from_the_pool()
    {
        Keys.Press(KeyCode.Alpha3);
        Frames(2);
        // The count is read after two frames, past the first takings; twenty more frames with the
        // key down must leave it unchanged.
        int idle = AnimFSMEventIdle.pool.Count;
        Frames(20);
        Assert.Equal(idle, AnimFSMEventIdle.pool.Count);
    }

    [Fact]
    public void Without_a_target_the_distance_driven_keys_send_nothing()
    {
        _fighter.BlackBoard.desiredTarget = null;
        Hold(KeyCode.Alpha5, KeyCode.Alpha7, KeyCode.Alpha8);
        Assert.Null(Pending);
        Assert.Empty(Errors);
    }
}
