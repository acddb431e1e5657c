/*
 * Drives the movement, flash and turning actions by hand against a fighter's real state machine. A
 * test sets the scene, enters an action, inspects the event it sent, then runs frames until the
 * action finishes or aborts, and checks position, state and world state bits. The events come from
 * shared pools, so several tests compare idle counts before and after, or follow one event object
 * from owner to owner. An action needs OnEnter before it is ticked; a finishing tick also exits
 * it, while an abort leaves the exit to the caller.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fighters;
using static Game.Tests.Control.DecisionRig;
using A = GOAPActionType1;
using W = WorldStatePropType;

namespace Game.Tests.Control;

public class ApproachActionTests : ActionDrive
{
    [Fact]
    public void Go_to_melee_range_sprints_to_the_point_short_of_the_target_and_is_done_once_within_range()
    {
        Scene(3.8f, [A.GOTO_MELEE_RANGE]);
        var go = Me.Action<GOAPActionGoToMeleeRange1>();
        // Sets the range by hand, since construction gives it a varying value. The expected point
        // is then exact: 3.8 less 1.4 puts it at z 2.4.
        go.range = 1.4f;
        // One idle event in the pool, so taking and giving back shows as the same idle count.
        if (AnimFSMEventGoTo.pool.Count == 0) AnimFSMEventGoTo.pool.Collect(new AnimFSMEventGoTo());
        int idle = AnimFSMEventGoTo.pool.Count;
        go.OnEnter();
        // Keeps its own reference, because the action drops the event on exit and the test still
        // reads the finished flag afterwards.
        AnimFSMEventGoTo ev = go.EventGoTo!;
        Assert.Equal((MoveType.FORWARD, MotionType.SPRINT), (ev.moveType, ev.motionType));
        Near(new Vector3(0f, 0f, 2.4f), ev.finalPosition);
        Assert.False(go.IsFinished());

        (_, bool finished) = RunUntilDone(go);
        Assert.True(finished);
        Assert.True(ev.IsFinished); // arrived within 0.3 of the point
        // The fighter may stop up to 0.3 before its point, and the point lies 1.4 from the target,
        // so 1.7 is the furthest it can end from the target.
        Assert.True(Me.BlackBoard.DistanceToDesiredTarget < 1.4f + 0.3f);
        Assert.Null(go.EventGoTo);
        Assert.Equal(idle, AnimFSMEventGoTo.pool.Count);
        Assert.True(WS.Get((int)W.IN_WEAPON_RANGE));

        // A target that comes within range ends the action while the go-to state is still under way.
        go.OnEnter();
        Enemy.transform.position = Me.Position + new Vector3(0f, 0f, 6f);
        // Leaves and enters again so that the event under way is aimed at the enemy's new place, 6
        // ahead. The exit gives the first event back before the second is taken.
        go.OnExit(WS);
        go.OnEnter();
        Frames(10);
        Assert.Equal(AnimFSMStateType.GOTO, Me.State());
        Assert.False(go.IsFinished());
        // 1.3 is inside the range of 1.4, so the distance alone ends the action, though its event
        // is still unfinished.
        Enemy.transform.position = Me.Position + new Vector3(0f, 0f, 1.3f);
        Assert.True(go.IsFinished());
        Assert.False(go.EventGoTo!.IsFinished);
    }

    [Fact]
    public void Go_to_without_a_target_sends_nothing_and_gives_up_instead_of_heading_for_the_origin()
    {
        Scene(3.8f, [A.GOTO_MELEE_RANGE, A.GOTO_TARGET]);
        // Moves the fighter off the origin; standing on it, a go-to that wrongly headed for the
        // origin would not show.
        Me.transform.position = new Vector3(5f, 0f, 5f);
        Me.BlackBoard.desiredTarget = null;
        foreach (GOAPActionGoToMeleeRange1 go in new GOAPActionGoToMeleeRange1[] { Me.Action<GOAPActionGoToMeleeRange1>(), Me.Action<GOAPActionGoToTarget>() })
        {
            go.OnEnter();
            go.OnUpdate();
            Assert.Null(go.EventGoTo);
            // Without an event the action must abort and not finish, because finishing would write
            // the effect and tell the planner that the fighter is in weapon range.
            Assert.False(go.IsFinished());
            Assert.True(go.IsAborted());
            go.OnExit(WS);
        }
        Frames(5);
        Assert.Equal(AnimFSMStateType.IDLE, Me.State());
    }

    [Fact]
    public void A_go_to_whose_ground_move_is_refused_gives_up()
    {
        // The target stands off the floor's edge: the fighter runs to the edge, where the ground move fails.
        Scene(30f, [A.GOTO_MELEE_RANGE], floor: 40f);
        var go = Me.Action<GOAPActionGoToMeleeRange1>();
        go.OnEnter();
        Frames(1);
        Assert.Equal(AnimFSMStateType.GOTO, Me.State());
        Assert.False(go.IsAborted());
        (int frames, bool finished) = RunUntilDone(go, 900);
        Assert.False(finished);
        // A run reports false both for an abort and for running out of frames. A count below the
        // limit of 900 shows that it was an abort.
        Assert.True(frames < 900, "the action gave up");
        Assert.True(go.IsAborted());
        // The run does not exit an aborted action, so the event can still be read here, and the
        // failed move has not marked it finished.
        Assert.False(go.EventGoTo!.IsFinished);
        Assert.Equal(AnimFSMStateType.IDLE, Me.State());
        // A floor of 40 around the origin ends near z 20, well short of the target at 30.
        Assert.InRange(Me.Position.Z, 18f, 21f);
    }

    [Fact]
    public void Go_to_target_aims_again_every_half_second_and_gives_up_after_five()
    {
        Scene(20f, [A.GOTO_TARGET], floor: 200f);
        var go = Me.Action<GOAPActionGoToTarget>();
        AnimFSMEventGoTo.pool.Get().Release(); // at least one idle event
        Frames(599); // level time 10
        // At 80 ahead the target cannot be reached within the five seconds, so only the give-up
        // timer can end the action.
        Enemy.transform.position = new Vector3(0f, 0f, 80f);
        float t0 = Time.timeSinceLevelLoad;
        int idle = AnimFSMEventGoTo.pool.Count;
        go.OnEnter();
        int held = AnimFSMEventGoTo.pool.Count;
        go.OnUpdate(); // the first update of a new plan comes in the same tick: a second send
        Assert.Equal(t0 + 0.5f, go.AimTimer, 4);
        Assert.Equal(t0 + 5f, go.GiveUpTimer, 4);
        Assert.Equal(held, AnimFSMEventGoTo.pool.Count); // the first event went back before the second was taken

        Enemy.transform.position = new Vector3(10f, 0f, 80f);
        // 31 frames of 1/60 are about 0.517 seconds, just past the aim interval, so the next
        // update has to send a new event for the enemy's changed place. The point expected below
        // lies 2 short of the enemy on the straight line from the fighter.
        Frames(31);
        go.OnUpdate();
        Near(Enemy.Position - Vector3.Normalize(Enemy.Position - Me.Position) * 2f, go.EventGoTo!.finalPosition, 0.05f);

        // Up to and including five seconds the action must keep running; the first frame past that
        // must abort it. It is updated each frame, so it goes on aiming again all the while.
        while (Time.timeSinceLevelLoad <= t0 + 5f)
        {
            Assert.False(go.IsAborted());
            Frames(1);
            go.OnUpdate();
        }
        Assert.True(go.IsAborted());
        go.OnExit(WS);
        // The idle count is back where it was before the entry, so none of the events sent on the
        // way was kept.
        Assert.Equal(idle, AnimFSMEventGoTo.pool.Count);
    }

    [Fact]
    public void Chase_stops_at_combat_range()
    {
        Scene(12f, [A.CHASE]);
        var chase = Me.Action<GOAPActionChase>();
        chase.OnEnter();
        Assert.True(RunUntilDone(chase).finished);
        // The upper bound is the combat range of 4 plus the 0.3 allowed on arrival; the lower one
        // catches a fighter that runs on too far.
        Assert.InRange(Me.BlackBoard.DistanceToDesiredTarget, 3.6f, 4.3f); // within range, or arrived near its point
        Assert.True(WS.Get((int)W.IN_COMBAT_RANGE));
    }

    /// <summary>
    /// The distance to walk is drawn at random, so only its bounds are checked: 4 to 8 from 10
    /// away, 2.5 to 5 from 7 away.
    /// </summary>
    [Theory]
    [InlineData(10f, MotionType.RUN, 4f, 8f)]
    [InlineData(7f, MotionType.WALK, 2.5f, 5f)]
    public void Combat_move_forward_runs_when_far_and_walks_when_near(float distance, MotionType gait, float lo, float hi)
    {
        Scene(distance, [A.COMBAT_MOVE_FORWARD]);
        var step = Me.Action<GOAPActionCombatMoveForward>();
        step.OnEnter();
        AnimFSMEventCombatMove ev = step.EventCombatMove!;
        Assert.Equal((MoveType.FORWARD, gait, 3f), (ev.moveType, ev.motionType, ev.minDistanceToTarget));
        Between(lo, hi, ev.totalMoveDistance);
        Assert.Same(Enemy, ev.target);
        (_, bool finished) = RunUntilDone(step, 900);
        Assert.True(finished);
        Assert.True(Me.BlackBoard.DesiredTargetInCombatRange || ev.IsFinished);
    }

    [Fact]
    public void Combat_move_backward_walks_out_of_combat_range()
    {
        Scene(3f, [A.COMBAT_MOVE_BACKWARD]);
        var step = Me.Action<GOAPActionCombatMoveBackward>();
        step.OnEnter();
        AnimFSMEventCombatMove ev = step.EventCombatMove!;
        Assert.Equal((MoveType.BACKWARD, MotionType.WALK, 0f), (ev.moveType, ev.motionType, ev.minDistanceToTarget));
        Between(2f, 5f, ev.totalMoveDistance);
        Assert.True(RunUntilDone(step, 900).finished);
        // Either the distance has reached 4 or the fighter has covered nearly the shortest walk of
        // 2, which from 3 away also takes it beyond combat range.
        Assert.True(Me.BlackBoard.DistanceToDesiredTarget >= 4f || Me.Position.Z < -1.9f);
        Assert.False(WS.Get((int)W.IN_COMBAT_RANGE));
    }

    [Theory]
    [InlineData(A.COMBAT_MOVE_LEFT, MoveType.LEFTWARD, W.MOVE_TO_LEFT)]
    [InlineData(A.COMBAT_MOVE_RIGHT, MoveType.RIGHTWARD, W.MOVE_TO_RIGHT)]
    public void Side_steps_keep_seven_tenths_of_the_distance_and_end_with_their_event(A kind, MoveType move, W effect)
    {
        Scene(5f, [kind]);
        // The theory serves two classes, so the action is taken through their common base. It is
        // the only one listed, hence index 0.
        var step = (GOAPActionCombatMoveBase)Me.Brain().Actions[0];
        step.OnEnter();
        AnimFSMEventCombatMove ev = step.EventCombatMove!;
        Assert.Equal((move, MotionType.WALK), (ev.moveType, ev.motionType));
        // 0.7 × the starting distance of 5 is 3.5.
        Near(3.5f, ev.minDistanceToTarget);
        Between(2f, 4f, ev.totalMoveDistance);
        float start = Me.Position.X;
        Assert.True(RunUntilDone(step, 900).finished);
        Assert.True(WS.Get((int)effect));
        // The fighter starts out facing +z, so a step to its right raises x and a step to its left
        // lowers it.
        Assert.Equal(move == MoveType.RIGHTWARD, Me.Position.X > start);
    }

    [Fact]
    public void A_side_step_into_the_floor_s_edge_gives_up()
    {
        // A floor of 2 reaches only 1 to the side, while the shortest side step is 2, so whatever
        // length is drawn, the step meets the edge before it ends.
        Scene(5f, [A.COMBAT_MOVE_RIGHT], floor: 2f);
        var step = Me.Action<GOAPActionCombatMoveRight>();
        step.OnEnter();
        Assert.False(step.IsAborted()); // pending
        (int frames, bool finished) = RunUntilDone(step, 300);
        Assert.False(finished);
        Assert.True(frames < 300);
        Assert.False(step.EventCombatMove!.IsFinished);
        Assert.Equal(AnimFSMStateType.IDLE, Me.State());
    }

    [Fact]
    public void A_side_step_without_a_target_gives_up()
    {
        Scene(5f, [A.COMBAT_MOVE_LEFT]);
        Me.BlackBoard.desiredTarget = null;
        var step = Me.Action<GOAPActionCombatMoveLeft>();
        step.OnEnter();
        Assert.Null(step.EventCombatMove);
        Assert.True(step.IsAborted());
        Assert.False(step.IsFinished());
    }

    [Fact]
    public void Flash_aims_at_the_weak_point_beyond_the_target()
    {
        Scene(3f, [A.FLASH]);
        var flash = Me.Action<GOAPActionFlash>();
        flash.OnEnter();
        AnimFSMEventFlash ev = flash.EventFlash!;
        Assert.Equal((MoveType.FORWARD, MotionType.SPRINT), (ev.moveType, ev.motionType));
        Assert.Same(Enemy, ev.target);
        // A distance of 2 from the enemy could lie on either side of it; the check on z shows that
        // the point is not on the near side.
        Near(2f, Vector3.Distance(ev.finalPosition, Enemy.Position), 1e-3f);
        Assert.True(ev.finalPosition.Z >= 3f - 1e-3f);
        flash.OnExit(WS);
        Assert.Null(flash.EventFlash);

        Me.BlackBoard.desiredTarget = null;
        flash.OnEnter();
        Assert.Null(flash.EventFlash);
        Assert.True(flash.IsAborted());
    }

    [Theory]
    [InlineData(A.LOOK_AT_TARGET, AnimFSMStateType.ROTATE)]
    [InlineData(A.LOOK_AT_TARGET_MOVE, AnimFSMStateType.MOVE_ROTATE)]
    public void The_turns_face_the_target_and_end_with_their_event(A kind, AnimFSMStateType state)
    {
        Scene(6f, [kind]);
        // Moves the enemy from straight ahead to the fighter's right, a quarter turn away, so that
        // the action has something to do.
        Enemy.transform.position = new Vector3(6f, 0f, 0f);
        GOAPActionBase turn = (GOAPActionBase)Me.Brain().Actions[0];
        turn.OnEnter();
        Frames(1);
        Assert.Equal(state, Me.State());
        Assert.True(RunUntilDone(turn).finished);
        Assert.True(Me.BlackBoard.AngleOfForwardToDesiredTarget < 10f);
        Assert.True(WS.Get((int)W.LOOKING_AT_TARGET));
    }

    [Fact]
    public void An_event_given_back_while_a_state_still_turns_with_it_is_never_finished_for_its_next_owner()
    {
        // The two turning speeds make the overlap: this fighter turns quickly and the other
        // slowly, so the first turn ends while the second is still running. The enemy is placed
        // behind both, 135 degrees round for each.
        Scene(6f, [A.LOOK_AT_TARGET], me: bb => bb.rotationSmooth = 10f);
        Agent1 other = Fighter(new Vector3(6f, 0f, 0f), 1, actions: [A.LOOK_AT_TARGET], name: "other",
            tune: bb => { bb.weaponStateOnAwake = WeaponState.IN_HAND; bb.rotationSmooth = 1f; });
        other.Brain().enabled = false;
        other.BlackBoard.desiredTarget = Enemy;
        Enemy.transform.position = new Vector3(3f, 0f, -3f);
        Frames(1);

        var mine = Me.Action<GOAPActionLookAt>();
        mine.OnEnter();
        AnimFSMEventRotate ev = mine.EventRotate!;
        Frames(1);
        Assert.Equal(AnimFSMStateType.ROTATE, Me.State());
        mine.OnExit(WS); // the goal was dropped: the event goes back while the turn goes on

        var theirs = other.Action<GOAPActionLookAt>();
        theirs.OnEnter();
        // The rest of the test rests on this: had the pool handed out another object, the first
        // turn could not have touched the second fighter's event at all.
        Assert.Same(ev, theirs.EventRotate); // the pool hands the same object to the next sender
        FramesUntil(() => Me.State() == AnimFSMStateType.IDLE, max: 60);
        Assert.Equal(AnimFSMStateType.IDLE, Me.State()); // my turn is over...
        Assert.False(ev.IsFinished);                      // ...and did not finish the other fighter's event
        Assert.False(theirs.IsFinished());
        // The shared event still works for its new owner: it gets finished by that fighter's own
        // turn.
        FramesUntil(() => theirs.IsFinished(), max: 120);
        Assert.True(theirs.IsFinished());
    }
}
