/*
 * Checks the world-state bits that a fighter's brain works out each frame from its own record and
 * from its target. Scene stages the fighter and one enemy and runs a frame, so the bits are
 * current when it returns; a test that changes a record afterwards must run another frame before
 * it reads them. Other bits belong to goals and actions, and the last test shows that the frame's
 * pass leaves those as they were while it overwrites the observed ones.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Control.DecisionRig;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class WorldStateTests : GameTest
{
    /// <summary>A fighter at the origin facing +z with an enemy at <paramref name="target"/>, after one frame.</summary>
    private static (Agent1 me, Agent1 enemy) Scene(Vector3 target, Action<BlackBoard1>? me = null, Action<BlackBoard1>? enemy = null, Vector3? enemyForward = null)
    {
        Stage();
        Agent1 a = Fighter(Vector3.Zero, 1, tune: me);
        Agent1 b = Dummy(target, 2, forward: enemyForward ?? -Vector3.forward, tune: enemy);
        Frames(1);
        // Guards the tests built on this scene: with no target chosen, the target bits would be
        // false for the wrong reason.
        Assert.Same(b, a.BlackBoard.desiredTarget);
        return (a, b);
    }

    /// <summary>
    /// Turning the +z offset about the up axis keeps the distance and makes the angle equal to the
    /// one off the fighter's facing: At(6, 90) lies six units straight to its side.
    /// </summary>
    private static Vector3 At(float distance, float degreesOff = 0f)
        => Quaternion.AngleAxis(degreesOff, Vector3.up) * new Vector3(0f, 0f, distance);

    /// <summary>
    /// The threshold is strict: 75, three quarters of a maximum of 100, is not yet enough.
    /// </summary>
    [Theory]
    [InlineData(76f, true)]
    [InlineData(75f, false)]
    public void Enough_berserk_is_above_three_quarters_of_the_maximum(float berserk, bool expected)
    {
        (Agent1 me, _) = Scene(At(10f), me: bb => bb.Berserk = berserk);
        Assert.Equal(expected, me.Bit(W.ENOUGH_BERSERK));
    }

    /// <summary>
    /// Weapon range is 2 and combat range 4, and each limit is itself outside: at 2.0 the combat
    /// bit alone is set, at 4.0 neither is.
    /// </summary>
    [Theory]
    [InlineData(1.9f, true, true)]
    [InlineData(2.0f, false, true)]
    [InlineData(3.9f, false, true)]
    [InlineData(4.0f, false, false)]
    public void The_ranges_are_strictly_below_weapon_and_combat_range(float distance, bool weapon, bool combat)
    {
        (Agent1 me, _) = Scene(At(distance));
        Assert.Equal(weapon, me.Bit(W.IN_WEAPON_RANGE));
        Assert.Equal(combat, me.Bit(W.IN_COMBAT_RANGE));
    }

    /// <summary>
    /// The rows stay half a degree either side of the limit, so rounding in the rotated position
    /// cannot flip the result.
    /// </summary>
    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10.5f, false)]
    public void Looking_at_the_target_is_ten_degrees_at_most(float degreesOff, bool expected)
    {
        (Agent1 me, _) = Scene(At(6f, degreesOff));
        Assert.Equal(expected, me.Bit(W.LOOKING_AT_TARGET));
    }

    [Fact]
    public void Weapon_idle_and_block_bits_follow_the_record()
    {
        (Agent1 me, _) = Scene(At(6f), me: bb => bb.weaponStateOnAwake = WeaponState.IN_HAND);
        Assert.True(me.Bit(W.WEAPON_IN_HAND));
        Assert.True(me.Bit(W.IN_IDLE));
        Assert.False(me.Bit(W.IN_BLOCK));

        // The record is written directly, without going through an action or state. The bits still
        // hold the old values until the next frame works them out again.
        me.BlackBoard.weaponState = WeaponState.NOT_IN_HANDS;
        me.BlackBoard.inIdle = false;
        me.BlackBoard.motionType = MotionType.BLOCK;
        Frames(1);
        Assert.False(me.Bit(W.WEAPON_IN_HAND));
        Assert.False(me.Bit(W.IN_IDLE));
        Assert.True(me.Bit(W.IN_BLOCK));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_target_counts_as_knocked_down_only_when_its_knock_down_is_deadly(bool deadly, bool expected)
    {
        (Agent1 me, Agent1 enemy) = Scene(At(3f), enemy: bb => bb.knockDownDamageDeadly = deadly);
        // The motion is the same in both rows, so the deadly flag alone decides the bit.
        enemy.BlackBoard.motionType = MotionType.KNOCK_DOWN;
        Frames(1);
        Assert.Equal(expected, me.Bit(W.TARGET_IN_KNOCK_DOWN));
    }

    /// <summary>
    /// The fighter stands in the same place in each row and the enemy alone turns. The side-on row
    /// shows that the two bits are not opposites: both can be false.
    /// </summary>
    [Theory]
    [InlineData(180f, true, false)] // the enemy faces the fighter
    [InlineData(0f, false, true)]   // the enemy shows its back
    [InlineData(90f, false, false)] // side on
    public void Ahead_and_behind_come_from_the_target_s_facing(float enemyYaw, bool ahead, bool behind)
    {
        (Agent1 me, _) = Scene(At(3f), enemyForward: Quaternion.AngleAxis(enemyYaw, Vector3.up) * Vector3.forward);
        Assert.Equal(ahead, me.Bit(W.AHEAD_OF_TARGET));
        Assert.Equal(behind, me.Bit(W.BEHIND_TARGET));
    }

    [Fact]
    public void Without_a_target_every_target_bit_is_false()
    {
        Stage();
        Agent1 me = Fighter(Vector3.Zero, 1);
        // The bits are forced to true first, so finding them false shows that the frame cleared
        // them and not that they were never set.
        foreach (W bit in new[] { W.IN_WEAPON_RANGE, W.IN_COMBAT_RANGE, W.LOOKING_AT_TARGET, W.TARGET_IN_KNOCK_DOWN, W.AHEAD_OF_TARGET, W.BEHIND_TARGET })
            me.Brain().SetWorldState(bit, true);
        Frames(1);
        Assert.Null(me.BlackBoard.desiredTarget);
        foreach (W bit in new[] { W.IN_WEAPON_RANGE, W.IN_COMBAT_RANGE, W.LOOKING_AT_TARGET, W.TARGET_IN_KNOCK_DOWN, W.AHEAD_OF_TARGET, W.BEHIND_TARGET })
            Assert.False(me.Bit(bit), bit.ToString());
    }

    [Fact]
    public void Bits_owned_by_goals_and_actions_are_left_alone_and_observed_bits_revert()
    {
        (Agent1 me, _) = Scene(At(10f));
        W[] owned = [W.ATTACK_TARGET, W.MOVE_TO_RIGHT, W.MOVE_TO_LEFT, W.REACT_TO_DAMAGE, W.SHOW_ANIM, W.ORDER_MOVE, W.ORDER_ATTACK, W.ORDER_ROLL, W.FINISH_BLOCK];
        foreach (W bit in owned) me.Brain().SetWorldState(bit, true);
        // The enemy is ten units away, beyond the weapon range of two, so the next frame must turn
        // this bit back to false.
        me.Brain().SetWorldState(W.IN_WEAPON_RANGE, true); // as an action's effect would
        Frames(1);
        foreach (W bit in owned) Assert.True(me.Bit(bit), bit.ToString());
        Assert.False(me.Bit(W.IN_WEAPON_RANGE));
        // Pins the size of the state, so adding or removing a property fails here and calls for a
        // decision on whether the new bit is observed or owned.
        Assert.Equal(33, me.Brain().WorldState.Length);
    }
}
