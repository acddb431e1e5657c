/*
 * Tests the blackboard, the record of a fighter's state and tuning, together with the questions it
 * answers about the fighter's target. Tests of plain values create a BlackBoard1 directly; those
 * that need a position, an active flag or waking get a fighter from Rig and use its BlackBoard.
 * Most target tests set desiredTarget first and then change the target itself, so they check that
 * answers follow its present state.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fighters;

public class BlackBoardTests : GameTest
{
    [Theory]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(0f, 100f, 150f, 100f)]
    [InlineData(0f, 100f, 42f, 42f)]
    [InlineData(0f, 0f, 5f, 0f)] // rage's constructor bounds: it stays 0 whatever is added
    [InlineData(50f, 10f, 20f, 50f)] // minimum above maximum: below the minimum gives the minimum…
    [InlineData(50f, 10f, 60f, 10f)] // …and anything else the maximum
    public void The_four_combat_values_clamp_minimum_first(float min, float max, float value, float expected)
    {
        // The bounds are in place before any value is assigned, so the default bounds cannot
        // affect the result. The four properties get the same numbers because they must follow the
        // same rule.
        var bb = new BlackBoard1 { minRage = min, maxRage = max, minBerserk = min, maxBerserk = max, minFear = min, maxFear = max, minBlock = min, maxBlock = max };
        bb.Rage = value;
        bb.Berserk = value;
        bb.Fear = value;
        bb.Block = value;
        Assert.Equal([expected, expected, expected, expected], new[] { bb.Rage, bb.Berserk, bb.Fear, bb.Block });
    }

    [Fact]
    public void Defaults_are_the_records_own()
    {
        var bb = new BlackBoard1();
        Assert.Equal((0.7f, 0.8f, 0.85f, 0.9f, 1f, 0.1f, 0f), (bb.GOAPMaxWeightRetreat, bb.GOAPMaxWeightPress, bb.GOAPMaxWeightAvoidLeft, bb.GOAPMaxWeightAttackTarget, bb.GOAPMaxWeightReactToDamage, bb.GOAPMaxWeightIdle, bb.GOAPMaxWeightPlayerAlert));
        Assert.Equal((100f, 100f, 0f, 10f, 10f, 5f, 20f), (bb.maxBlock, bb.maxBerserk, bb.maxRage, bb.rageModificator, bb.fearModificator, bb.fearInjuryModificator, bb.fearAttackModificator));
        Assert.Equal((2f, 4f, 100f, 8f, 4f, 1.5f, 1f), (bb.weaponRange, bb.combatRange, bb.viewRange, bb.maxSprintSpeed, bb.maxRunSpeed, bb.maxWalkSpeed, bb.maxCombatMoveSpeed));
        Assert.Equal((2f, 20f, 8f, 4f, 15f, 0.3f, 150f), (bb.speedSmooth, bb.rotationSmooth, bb.rotationSmoothInMove, bb.rollDistance, bb.attackRollSpeed, bb.flashTime, bb.mass));
        Assert.Equal(WeaponType.KATANA, bb.weaponSelected);
        Assert.True(bb.criticalAllowed);
        // These are the squares of the default weapon range 2 and combat range 4 checked above.
        Assert.Equal((4f, 16f), (bb.SqrWeaponRange, bb.SqrCombatRange));
    }

    [Fact]
    public void The_attacker_counts_repeats_of_the_same_fighter_only()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, name: "a"), b = Rig.Fighter(new Vector3(3f, 0f, 0f), name: "b");
        var bb = new BlackBoard1();
        var counts = new List<int>();
        // The sequence starts with another fighter, so the first a counts as new and gives 0, and
        // the next two give 1 and 2. Null clears the count, and a second null does not count as a
        // repeat.
        foreach (Agent1? who in new[] { b, a, a, a, null, null })
        {
            bb.Attacker = who;
            counts.Add(bb.AttackerRepeatCount);
        }
        Assert.Equal([0, 0, 1, 2, 0, 0], counts);
        Assert.Null(bb.Attacker);
    }

    [Fact]
    public void Waking_resets_the_live_state_and_keeps_the_templates_berserk()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb =>
        {
            // The maximum rage is raised before Rage is set, because the default maximum of 0
            // would hold it at 0. The 60 is then a real value that waking must replace.
            bb.maxHealth = 250f; bb.health = 3f; bb.Berserk = 40f; bb.minRage = 5f; bb.maxRage = 100f; bb.Rage = 60f; bb.minFear = 2f; bb.minBlock = 7f;
            bb.weaponStateOnAwake = WeaponState.IN_HAND; bb.speed = 9f; bb.nextAttackTimer = 8f; bb.motionType = MotionType.ROLL;
        });
        BlackBoard1 r = a.BlackBoard;
        Assert.Same(a, r.Agent);
        // Health is refilled from the maximum, so 250 replaces 3. Rage, fear and block drop to
        // their minimums 5, 2 and 7, while berserk keeps its 40.
        Assert.Equal((250f, 40f, 5f, 2f, 7f), (r.health, r.Berserk, r.Rage, r.Fear, r.Block));
        Assert.Equal((WeaponState.IN_HAND, 0f, 0f), (r.weaponState, r.speed, r.nextAttackTimer));
        Assert.Null(r.desiredTarget);
    }

    [Fact]
    public void Without_a_target_every_range_test_is_false_and_the_distance_infinite()
    {
        BlackBoard1 bb = Rig.Fighter(Vector3.Zero).BlackBoard;
        Assert.Equal(float.PositiveInfinity, bb.DistanceToDesiredTarget);
        // Even an unlimited range gives false, which fits the strict comparison: infinity is not
        // less than infinity.
        Assert.False(bb.DesiredTargetInRange(float.PositiveInfinity));
        Assert.False(bb.DesiredTargetInWeaponRange || bb.DesiredTargetInCombatRange || bb.HasAttackTarget || bb.LookAtDesiredTarget || bb.AheadOfDesiredTarget || bb.BehindDesiredTarget);
    }

    [Fact]
    public void Range_tests_are_strict_and_the_distance_is_three_dimensional()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        Agent1 t = Rig.Fighter(new Vector3(0f, 0f, 4f), group: 2);
        a.BlackBoard.desiredTarget = t;
        Near(4f, a.BlackBoard.DistanceToDesiredTarget);
        Assert.False(a.BlackBoard.DesiredTargetInRange(4f));
        Assert.False(a.BlackBoard.DesiredTargetInCombatRange); // combat range 4: exactly at it
        Assert.True(a.BlackBoard.DesiredTargetInRange(4.01f));
        // Raising the target by 3 at a depth of 4 gives the square root of 9 + 16, which is 5. A
        // distance measured on the ground alone would still be 4.
        t.transform.position = new Vector3(0f, 3f, 4f);
        Near(5f, a.BlackBoard.DistanceToDesiredTarget);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    public void Looking_at_the_target_allows_ten_degrees(float degrees, bool looking)
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        // The fighter looks along +z, so turning that direction about the up axis puts the target
        // exactly this many degrees off its view. The row with 10 shows that the limit itself
        // still counts as looking.
        Vector3 dir = Quaternion.AngleAxis(degrees, Vector3.up) * Vector3.forward;
        Agent1 t = Rig.Fighter(dir * 3f, group: 2);
        a.BlackBoard.desiredTarget = t;
        Assert.Equal(looking, a.BlackBoard.LookAtDesiredTarget);
    }

    [Fact]
    public void A_target_that_is_inactive_dead_or_destroyed_is_no_attack_target()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        Agent1 t = Rig.Fighter(new Vector3(0f, 0f, 2f), group: 2);
        a.BlackBoard.desiredTarget = t;
        Assert.True(a.BlackBoard.HasAttackTarget);
        // Each condition is broken alone and then restored, so every false has a single cause.
        // Destruction comes last because it cannot be undone, and health is put back first so that
        // death does not explain the result.
        t.gameObject.SetActive(false);
        Assert.False(a.BlackBoard.HasAttackTarget);
        t.gameObject.SetActive(true);
        t.BlackBoard.health = 0f;
        Assert.False(a.BlackBoard.HasAttackTarget);
        t.BlackBoard.health = 1f;
        EngineObject.DestroyImmediate(t.gameObject);
        Assert.False(a.BlackBoard.HasAttackTarget);
        // The blackboard still refers to the destroyed fighter, yet the distance is the same as
        // with no target at all.
        Assert.Equal(float.PositiveInfinity, a.BlackBoard.DistanceToDesiredTarget);
    }

    [Fact]
    public void Knocked_down_needs_both_the_motion_and_the_deadly_flag()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        Agent1 t = Rig.Fighter(new Vector3(0f, 0f, 2f), group: 2);
        a.BlackBoard.desiredTarget = t;
        t.BlackBoard.motionType = MotionType.KNOCK_DOWN;
        Assert.False(t.BlackBoard.IsKnockedDown);
        Assert.False(a.BlackBoard.DesiredTargetIsKnockedDown);
        t.BlackBoard.knockDownDamageDeadly = true;
        Assert.True(t.BlackBoard.IsKnockedDown);
        Assert.True(a.BlackBoard.DesiredTargetIsKnockedDown);
        // The deadly flag is still set at this point, so the false that follows comes from the
        // motion alone.
        t.BlackBoard.motionType = MotionType.BLOCK;
        Assert.False(t.BlackBoard.IsKnockedDown);
        Assert.True(t.BlackBoard.IsBlocking);
    }

    [Fact]
    public void Facing_queries_follow_the_two_transforms()
    {
        Agent1 t = Rig.Fighter(Vector3.Zero, group: 2); // faces +z
        Agent1 front = Rig.Fighter(new Vector3(0f, 0f, 3f), forward: Vector3.back, name: "front");
        Agent1 back = Rig.Fighter(new Vector3(0f, 0f, -3f), forward: Vector3.forward, name: "back");
        Agent1 side = Rig.Fighter(new Vector3(3f, 0f, 0f), forward: Vector3.left, name: "side"); // beside it, facing across it
        front.BlackBoard.desiredTarget = t;
        back.BlackBoard.desiredTarget = t;
        Assert.True(front.BlackBoard.AheadOfDesiredTarget);
        Assert.False(front.BlackBoard.BehindDesiredTarget);
        Assert.True(back.BlackBoard.BehindDesiredTarget);
        Assert.True(front.BlackBoard.FaceToFace(t));
        Assert.True(back.BlackBoard.FaceToBack(t));
        Assert.True(back.BlackBoard.FaceToBackOrSide(t));
        // The side fighter looks along -x and the target along +z, a right angle, which the wider
        // query accepts as well as a view of the back. The front fighter looks straight against
        // the target's direction and is refused.
        Assert.True(side.BlackBoard.FaceToBackOrSide(t));
        Assert.False(front.BlackBoard.FaceToBackOrSide(t));
        Assert.False(front.BlackBoard.FaceToFace(null));
        Assert.False(front.BlackBoard.FaceToBack(null));
    }

    [Fact]
    public void Alive_needs_health_and_the_fighters_own_active_flag()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        Assert.True(a.BlackBoard.IsAlive);
        // Health is untouched here, so the flag alone makes the fighter count as not alive; the
        // second half switches the flag back on and removes the health instead.
        a.gameObject.SetActive(false);
        Assert.False(a.BlackBoard.IsAlive);
        a.gameObject.SetActive(true);
        a.BlackBoard.health = 0f;
        Assert.False(a.BlackBoard.IsAlive);
    }

    [Fact]
    public void The_attack_cooldown_runs_on_the_level_clock()
    {
        Agent1 a = Rig.Fighter(Vector3.Zero);
        a.BlackBoard.nextAttackTimer = 0.5f;
        Assert.True(a.BlackBoard.InAttackCD);
        // Two frames of 0.25 s add up to exactly the 0.5 s set above. Floats hold these numbers
        // without rounding, so the last check does not hang on a rounding error.
        Frames(2, 0.25f);
        Assert.False(a.BlackBoard.InAttackCD);
    }
}
