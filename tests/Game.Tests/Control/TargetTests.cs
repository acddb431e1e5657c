/*
 * Checks how a fighter scores candidates and when it switches target. The first tests pass lists
 * straight to SelectTarget or SelectRangeTarget and need no frames; the later ones run frames and
 * watch the brain choose on its timer. A score adds a distance term of 0.2 × (1 − distance / 5),
 * up to 0.2 for facing, up to 0.5 for the wanted direction and 0.1 for being the current target. A
 * choice made while a goal runs waits in NextDesiredTarget and moves to desiredTarget when that
 * goal ends by itself.
 */
using System.Numerics;
using Engine;
using static Game.Tests.Control.DecisionRig;

namespace Game.Tests.Control;

public class TargetTests : GameTest
{
    private static readonly Vector3 Fwd = Vector3.forward;

    [Fact]
    public void Equal_scores_go_to_the_earlier_fighter_and_the_current_target_gets_a_bonus()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        // The two stand as mirror images about the facing direction, so their distance and angle
        // terms are equal and the order of the list decides.
        Agent1 left = Dummy(new Vector3(-2f, 0f, 2f), 2, name: "left");
        Agent1 right = Dummy(new Vector3(2f, 0f, 2f), 2, name: "right");

        Assert.Same(left, me.Decision!.SelectTarget(100f, [left, right]));
        Assert.Same(right, me.Decision.SelectTarget(100f, [right, left]));
        // The 0.1 bonus for the current target breaks the tie, even though the other fighter comes
        // first in the list.
        me.BlackBoard.desiredTarget = right;
        Assert.Same(right, me.Decision.SelectTarget(100f, [left, right]));
    }

    [Fact]
    public void A_zero_wanted_direction_still_lets_a_target_be_chosen_and_steers_nothing()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 ahead = Dummy(new Vector3(0f, 0f, 3f), 2);
        // A zero vector has no angle to anything. The wanted-direction term then gives every
        // candidate the same 0.5, so it cannot change their order.
        Assert.Equal(Vector3.Zero, me.BlackBoard.desiredDirection);
        Assert.Same(ahead, me.Decision!.SelectTarget(100f, [ahead]));
    }

    [Fact]
    public void The_wanted_direction_outweighs_distance_and_facing()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 ahead = Dummy(new Vector3(0f, 0f, 2f), 2);
        Agent1 behind = Dummy(new Vector3(0f, 0f, -4f), 2);
        // The fighter behind loses 0.08 on distance and 0.2 on facing, and the 0.5 for the wanted
        // direction more than makes up for both.
        me.BlackBoard.desiredDirection = -Fwd;
        // ahead: 0.2·0.6 + 0.2 + 0 = 0.32; behind: 0.2·0.2 + 0 + 0.5 = 0.54.
        Assert.Same(behind, me.Decision!.SelectTarget(100f, [ahead, behind]));
    }

    [Fact]
    public void Beyond_five_units_the_distance_term_is_negative_and_angles_can_still_win()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        // No wanted direction is set, so both get 0.5 for it. The winner also stands second in the
        // list, which rules out a win by order.
        Agent1 farAhead = Dummy(new Vector3(0f, 0f, 6f), 2);
        Agent1 nearBehind = Dummy(new Vector3(0f, 0f, -2f), 2);
        // far ahead: -0.04 + 0.2 + 0.5 = 0.66; near behind: 0.12 + 0 + 0.5 = 0.62.
        Assert.Same(farAhead, me.Decision!.SelectTarget(100f, [nearBehind, farAhead]));
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.01f, false)]
    public void A_fighter_exactly_at_the_range_counts(float distance, bool chosen)
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 other = Dummy(new Vector3(0f, 0f, distance), 2);
        // With nobody in range the result is null, so the comparison gives false for the 10.01
        // row.
        Assert.Equal(chosen, me.Decision!.SelectTarget(10f, [other]) == other);
    }

    [Fact]
    public void Friends_the_dead_and_the_destroyed_are_never_chosen()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 friend = Dummy(new Vector3(0f, 0f, 2f), 1);
        // A maximum health of zero makes the dummy dead from the start.
        Agent1 dead = Dummy(new Vector3(1f, 0f, 2f), 2, tune: bb => bb.maxHealth = 0f);
        Agent1 gone = Dummy(new Vector3(-1f, 0f, 2f), 2);
        // The list still holds a reference to the destroyed fighter, so the selection itself has
        // to pass over it. The chooser is in the list too and must not pick itself.
        EngineObject.DestroyImmediate(gone.gameObject);
        Assert.Null(me.Decision!.SelectTarget(100f, [me, friend, dead, gone]));
        Assert.Null(me.Decision.SelectTarget(100f, []));
    }

    [Fact]
    public void The_cone_form_skips_fighters_off_the_forward_direction()
    {
        Stage();
        Agent1 me = Dummy(Vector3.Zero, 1);
        Agent1 side = Dummy(new Vector3(2f, 0f, 1f), 2);  // about 63 degrees off
        Agent1 front = Dummy(new Vector3(1f, 0f, 4f), 2); // about 14 degrees off
        // Without a cone the fighter to the side wins by being nearer, about 2.24 units against
        // 4.12. A cone of 60 shuts out its 63 degrees and lets in the other's 14; a cone of 10
        // shuts out both and gives null.
        Assert.Same(side, me.Decision!.SelectTarget(20f, [side, front]));
        Assert.Same(front, me.Decision.SelectRangeTarget(20f, 60f, [side, front]));
        Assert.Null(me.Decision.SelectRangeTarget(20f, 10f, [side, front]));
    }

    [Fact]
    public void An_enemy_without_a_target_chooses_at_once_then_every_second()
    {
        Stage();
        Agent1 me = Fighter(Vector3.Zero, 1);
        Agent1 first = Dummy(new Vector3(0f, 0f, 4f), 2, name: "first");
        Frames(1);
        Assert.Same(first, me.BlackBoard.desiredTarget);
        // The timer holds the level time at which the next choice is due, not the time remaining.
        float due = me.Brain().NextSelectTargetTimer;
        Assert.Equal(Time.timeSinceLevelLoad + 1f, due, 3);

        // A better target appears (0.86 against the current one's 0.04 + 0.2 + 0.5 + 0.1 = 0.84): it is taken at the
        // next choice, while no goal runs.
        Agent1 better = Dummy(new Vector3(0f, 0f, 1f), 2, name: "better");
        // Thirty frames are half a second, so the choice is not yet due; the forty after them
        // carry the clock past the one-second mark.
        Frames(30);
        Assert.Same(first, me.BlackBoard.desiredTarget);
        Frames(40);
        Assert.Same(better, me.BlackBoard.desiredTarget);
    }

    [Fact]
    public void A_target_found_while_a_goal_runs_waits_for_that_goal_to_end_by_itself()
    {
        // Pressing (walking forward) towards a far target keeps a goal running.
        Agent1 me = Fighter(Vector3.Zero, 1, [GOAPGoalType1.PRESS], [GOAPActionType1.COMBAT_MOVE_FORWARD],
            tune: bb => bb.weaponStateOnAwake = WeaponState.IN_HAND);
        Stage(100f);
        Agent1 far = Dummy(new Vector3(0f, 0f, 30f), 2, forward: -Vector3.forward, name: "far");
        Frames(2);
        Assert.Same(far, me.BlackBoard.desiredTarget);
        Assert.IsType<GOAPGoalPress>(me.CurGoal());

        // Far beyond five units the distance term sinks the current target below a newcomer behind.
        Agent1 near = Dummy(new Vector3(0f, 0f, -1.5f), 2, name: "near");
        // Seventy frames take in the next choice. At 30 units the distance term is 0.2 × (1 − 6) =
        // −1, so even with full facing, direction and bonus the far target reaches just −0.2,
        // while the newcomer's distance term alone starts near 0.14.
        Frames(70);
        Assert.Same(near, me.Brain().NextDesiredTarget);
        Assert.Same(far, me.BlackBoard.desiredTarget);
        Assert.IsType<GOAPGoalPress>(me.CurGoal());

        // The goal is reached (the far target steps into combat range): the waiting choice is taken over.
        far.transform.position = me.Position + me.Forward * 3f;
        // Three units is inside the combat range of four, so pressing has reached its aim. One
        // frame is enough both to end the goal and to take over the waiting target.
        Frames(1);
        Assert.Same(near, me.BlackBoard.desiredTarget);
    }

    [Fact]
    public void A_goal_replaced_by_a_heavier_one_keeps_the_old_target()
    {
        Stage(100f);
        Agent1 me = Fighter(Vector3.Zero, 1, [GOAPGoalType1.PRESS, GOAPGoalType1.REACT_TO_DAMAGE],
            [GOAPActionType1.COMBAT_MOVE_FORWARD, GOAPActionType1.REACT_TO_DAMAGE],
            tune: bb => bb.weaponStateOnAwake = WeaponState.IN_HAND);
        Agent1 far = Dummy(new Vector3(0f, 0f, 30f), 2, name: "far");
        Frames(2);
        Agent1 near = Dummy(new Vector3(0f, 0f, -1.5f), 2, name: "near");
        Frames(70);
        Assert.Same(near, me.Brain().NextDesiredTarget);

        // The waiting choice must exist before the injury, or the check on the old target would
        // prove nothing. Pressing is replaced here rather than finished, so the newcomer is not
        // taken over.
        me.Decision!.OnInjury(); // the reaction goal (weight 1) replaces pressing
        Frames(1);
        Assert.IsType<GOAPGoalReactToDamage1>(me.CurGoal());
        Assert.Same(far, me.BlackBoard.desiredTarget);
    }

    [Fact]
    public void The_player_chooses_no_target_of_its_own()
    {
        Stage();
        Agent1 player = Fighter(Vector3.Zero, 1, kind: AgentType.PLAYER);
        Dummy(new Vector3(0f, 0f, 2f), 2);
        // A computer-run fighter takes such a target within its first frame, so three frames are
        // enough to show that the player's brain leaves the choice alone.
        Frames(3);
        Assert.Null(player.BlackBoard.desiredTarget);
    }
}
