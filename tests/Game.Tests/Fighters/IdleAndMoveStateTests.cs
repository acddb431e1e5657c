/*
 * Checks how a fighter's state machine handles drawing and sheathing in idle, moving, turning on
 * the spot and turning while walking. Each test sets up a floor and fighters, sends pooled events
 * and runs a counted number of frames, then reads the state, the blackboard, the clips played and
 * the events' IsFinished flags. A state that already runs can take an event inside Send, while a
 * change of state waits for the next frame, so many tests spend their first frame on entry alone.
 * What happens to a replaced event differs by state: a move leaves it unfinished, a move-rotate
 * finishes it.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fighters;

/// <summary>The idle, move, rotate and move-rotate states against a floor with real controllers.</summary>
public class IdleAndMoveStateTests : GameTest
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Leaves out the height, since the controller may settle slightly on the floor without having
    /// moved.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// True asks for a draw and false for a sheathe. A request that matches the weapon's present
    /// state starts no switch.
    /// </summary>
    private static AnimFSMEventShowHideSword Sword(bool show)
    {
        AnimFSMEventShowHideSword ev = AnimFSMEventShowHideSword.pool.Get();
        ev.show = show;
        return ev;
    }

    // ---- idle --------------------------------------------------------------------------------------

    [Fact]
    public void A_draw_switches_the_weapon_at_the_first_update_after_0_8_of_its_real_length()
    {
        Rig.Floor();
        // 2.5 s at speed 2: a real length of 1.25, so the draw completes after 1 s.
        Agent1 a = Rig.Fighter(Vector3.Zero, clipLengths: [("showSword", 2.5f)]);
        a.Clip("showSword").speed = 2f;
        // Time passes before the event on purpose. A switch timed from the fighter's start would
        // complete too early, as these two frames and the next eight add up to 1.25 s against the
        // 1 s due.
        Frames(2, 0.125f);
        AnimFSMEventShowHideSword ev = Sword(true);
        a.Send(ev);
        Assert.Equal("showSword", a.LastClip());
        Assert.Equal(0.1f, a.Proxy().Played[^1].fade);
        Frames(8, 0.125f); // exactly 1 s: not yet (strictly later)
        Assert.Equal(WeaponState.NOT_IN_HANDS, a.BlackBoard.weaponState);
        Assert.False(ev.IsFinished);
        Frames(1, 0.125f);
        Assert.Equal(WeaponState.IN_HAND, a.BlackBoard.weaponState);
        Assert.True(ev.IsFinished);
        Assert.Equal("idleSword", a.LastClip());
    }

    [Fact]
    public void A_sheathe_switches_at_0_9_of_its_clip()
    {
        Rig.Floor();
        // The fighter starts armed, because a sheathe with the weapon already away would change
        // nothing. At normal speed the switch falls due at 0.9 s, between the seventh and eighth
        // frames.
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => bb.weaponStateOnAwake = WeaponState.IN_HAND, clipLengths: [("hideSword", 1f)]);
        AnimFSMEventShowHideSword ev = Sword(false);
        a.Send(ev);
        Frames(7, 0.125f); // 0.875
        Assert.True(a.BlackBoard.WeaponInHand);
        Frames(1, 0.125f); // 1.0 > 0.9
        Assert.False(a.BlackBoard.WeaponInHand);
        Assert.True(ev.IsFinished);
        Assert.Equal("idle", a.LastClip());
    }

    [Fact]
    public void Requests_that_change_nothing_are_taken_and_stay_unfinished_while_a_switch_runs_on()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventShowHideSword sheathe = Sword(false); // not in hand: nothing to sheathe
        a.Send(sheathe);
        Assert.Equal("idle", a.LastClip());
        AnimFSMEventShowHideSword draw = Sword(true);
        a.Send(draw);
        AnimFSMEventShowHideSword second = Sword(true); // during the switch
        a.Send(second);
        // Counted after the second request, so the single clip added later shows that this request
        // neither restarted the draw nor queued another.
        int played = a.Proxy().Played.Count;
        Frames(10, 0.125f);
        Assert.True(a.BlackBoard.WeaponInHand);
        Assert.True(draw.IsFinished);
        Assert.False(sheathe.IsFinished || second.IsFinished);
        Assert.Equal(played + 1, a.Proxy().Played.Count); // only the armed idle clip after the switch
    }

    [Fact]
    public void A_draw_with_a_clip_the_fighter_lacks_completes_at_the_next_frame()
    {
        Rig.Floor();
        // A length of 0 puts the switch at 0.8 · 0 = 0 s after the start. The check is strictly
        // later, so it cannot pass within Send but does at the first frame.
        Agent1 a = Rig.Fighter(Vector3.Zero, clipLengths: [("showSword", 0f)]);
        AnimFSMEventShowHideSword ev = Sword(true);
        a.Send(ev);
        Frames(1, Dt);
        Assert.True(ev.IsFinished);
        Assert.True(a.BlackBoard.WeaponInHand);
    }

    [Fact]
    public void A_sword_event_reaching_idle_by_transfer_is_finished_at_once_and_a_switch_left_behind_is_forgotten()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventShowHideSword draw = Sword(true);
        a.Send(draw);
        AnimFSMEventRotate rotate = AnimFSMEventRotate.pool.Get();
        a.Send(rotate);
        Frames(1, Dt); // leaves idle during the switch
        Assert.Equal(AnimFSMStateType.ROTATE, a.State());
        AnimFSMEventShowHideSword late = Sword(true);
        a.Send(late); // the rotate state does not take it: the machine goes to idle, which finishes it
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.True(late.IsFinished);
        // Two seconds are longer than the draw needs: the same default clip completes within 1.25
        // s in the test of ignored requests. The weapon staying away shows that neither the
        // abandoned draw nor the late event, though finished, is carried out.
        Frames(120, Dt);
        Assert.False(a.BlackBoard.WeaponInHand);
        Assert.False(draw.IsFinished);
    }

    // ---- move ---------------------------------------------------------------------------------------

    private static AnimFSMEventMove Move(Vector3 dir)
    {
        AnimFSMEventMove ev = AnimFSMEventMove.pool.Get();
        ev.moveDir = dir;
        return ev;
    }

    [Fact]
    public void A_move_behind_the_fighter_turns_on_the_spot_until_within_40_degrees_then_moves()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        a.Send(Move(Vector3.back));
        Frames(1, Dt); // into the move state
        Assert.Equal("walkF", a.LastClip());
        // The turn goes 60 degrees a frame, so 180 falls to 120 and then 60. Both exceed 40, so no
        // movement yet; the next frame leaves 0 and moves in that same frame.
        Frames(2, Dt); // 60 and 120 degrees turned: 120 and 60 still to go
        Near(Vector3.Zero, Flat(a.Position), 1e-4f);
        Assert.Equal(0f, a.BlackBoard.speed);
        Frames(1, Dt); // turned: moves
        Near(Vector3.back, a.Forward, 1e-3f);
        // The run speed is 4 and the smoothing 2, so the first step from rest gives 4 · 2 / 60,
        // about 0.133.
        Near(4f * 2f * Dt, a.BlackBoard.speed); // eased from 0 towards the run speed by speedSmooth·dt
        Assert.True(a.Position.Z < 0f);
        Assert.Equal(Vector3.back, a.BlackBoard.desiredDirection);
        Assert.Equal(Vector3.back, a.BlackBoard.moveDir);
    }

    [Theory]
    [InlineData(1f, 4f, new[] { "walkF", "runF" })]
    [InlineData(2f, 8f, new[] { "walkF", "runF", "sprintF" })]
    public void The_speed_settles_at_the_run_speed_times_the_modifier_and_the_clips_follow_it(float modifier, float settled, string[] clips)
    {
        // The floor reaches 100 units ahead, while 5 s at 8 units a second cover at most 40, so
        // the edge cannot disturb the speed.
        Rig.Floor(200f);
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => bb.moveSpeedModifier = modifier);
        a.Send(Move(Vector3.forward));
        // Each frame closes 1/30 of the gap to the target speed. After 300 frames less than 0.001
        // is left even of 8, well within the tolerance.
        Frames(300, Dt);
        Near(settled, a.BlackBoard.speed, 0.01f);
        Assert.Equal(clips, a.Proxy().Played.Select(p => p.clip).Where(c => c != "idle").ToArray());
        Assert.Equal(clips[^1] == "sprintF" ? MotionType.SPRINT : MotionType.RUN, a.BlackBoard.motionType);
    }

    [Fact]
    public void A_move_off_the_ground_is_refused_and_ends_the_state_and_its_event()
    {
        Rig.Floor(4f); // ends at z = 2
        Agent1 a = Rig.Fighter(new Vector3(0f, 0f, 1f));
        AnimFSMEventMove ev = Move(Vector3.forward);
        a.Send(ev);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.MOVE, a.State());
        // FramesUntil stops silently at its limit and returns 600, so an upper bound of 599 proves
        // that the state ended by itself.
        Assert.InRange(FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt, 600), 2, 599);
        // Unlike a go-to, which leaves its event unfinished at the edge, a refused move finishes
        // it.
        Assert.True(ev.IsFinished);
        Assert.Equal(0f, a.BlackBoard.speed); // left by the exit
        Assert.InRange(a.Position.Z, 1f, 2.5f);
        Assert.InRange(a.Position.Y, -0.1f, 0.1f); // put back where it was, on the floor
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_move_without_a_direction_keeps_the_facing()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, forward: Vector3.right);
        a.Send(Move(Vector3.Zero));
        Frames(30, Dt);
        Near(Vector3.right, a.Forward, 1e-4f);
        Near(Vector3.Zero, Flat(a.Position), 1e-4f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Another_move_event_is_taken_in_place_and_the_one_it_replaces_stays_unfinished()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventMove first = Move(Vector3.forward);
        a.Send(first);
        Frames(10, Dt);
        int played = a.Proxy().Played.Count;
        AnimFSMEventMove second = Move(Vector3.right);
        a.Send(second);
        Frames(10, Dt);
        Near(Vector3.right, a.Forward, 1e-3f);
        // The first event was dropped when replaced. The second is still in force, since a move
        // has no goal to reach and goes on while the ground allows.
        Assert.False(first.IsFinished || second.IsFinished);
        Assert.Equal(played, a.Proxy().Played.Count); // the clip is not replayed
    }

    // ---- rotate -------------------------------------------------------------------------------------

    [Fact]
    public void A_turn_faces_where_a_running_target_will_be_in_half_a_second_and_lasts_just_over_1_over_rotationSmooth()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => bb.rotationSmooth = 4f);
        Agent1 t = Rig.Fighter(new Vector3(4f, 0f, 0f), group: 2);
        // Only the blackboard says that the target runs; it is given no move event. Half a second
        // at speed 4 adds 2 along z, so the turn aims at (4, 0, 2) instead of (4, 0, 0).
        t.BlackBoard.moveDir = Vector3.forward;
        t.BlackBoard.speed = 4f;
        AnimFSMEventRotate ev = AnimFSMEventRotate.pool.Get();
        ev.target = t;
        a.Send(ev);
        Frames(1, 0.05f); // entered
        Assert.Equal("rotateR", a.LastClip());
        Assert.Equal(0.01f, a.Proxy().Played[^1].fade);
        // Each update adds 4 · 0.05 = 0.2. The turn ends only once progress exceeds 1, so reaching
        // 1.0 keeps the state for one more frame.
        Frames(5, 0.05f); // progress 1.0
        Assert.Equal(AnimFSMStateType.ROTATE, a.State());
        Frames(1, 0.05f); // 1.2: done after 0.3 s
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.True(ev.IsFinished);
        Near(Vector3.Normalize(new Vector3(4f, 0f, 2f)), a.Forward, 1e-3f);
        Assert.Equal((MotionType.NONE, 0f), (a.BlackBoard.motionType, a.BlackBoard.speed));
    }

    [Fact]
    public void A_turn_without_target_or_direction_keeps_the_facing_and_still_takes_its_time()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, forward: Vector3.left, tune: bb => bb.rotationSmooth = 4f);
        AnimFSMEventRotate ev = AnimFSMEventRotate.pool.Get();
        a.Send(ev);
        // One frame enters and five bring progress to 1.0, the same timing as a real turn,
        // although there is nothing to turn.
        Frames(6, 0.05f);
        Assert.Equal(AnimFSMStateType.ROTATE, a.State());
        Frames(1, 0.05f);
        Assert.True(ev.IsFinished);
        Near(Vector3.left, a.Forward, 1e-4f);
        // With no angle to cover, the left clip is the one chosen. The search takes the first
        // rotate clip because idle has been played since.
        Assert.Equal("rotateL", a.Proxy().Played.First(p => p.clip.StartsWith("rotate")).clip);
    }

    [Fact]
    public void A_target_on_a_step_above_tilts_the_turn_up()
    {
        Rig.Floor();
        // The box is 2 high and centred at y = 1, so its top is at y = 2, where the target stands.
        // The direction (0, 2, 4) normalised has a Y of about 0.45, hence the 0.3 bound.
        Rig.Box(new Vector3(0f, 1f, 4f), new Vector3(2f, 2f, 2f), "step");
        Agent1 t = Rig.Fighter(new Vector3(0f, 2f, 4f), group: 2);
        Agent1 a = Rig.Fighter(Vector3.Zero, forward: Vector3.right);
        AnimFSMEventRotate ev = AnimFSMEventRotate.pool.Get();
        ev.target = t;
        a.Send(ev);
        // One frame enters and nine turn, 0.15 s in all. This relies on the default rotationSmooth
        // being high enough, about 6.7 or more.
        Frames(10, Dt);
        Assert.True(ev.IsFinished);
        Near(Vector3.Normalize(t.Position - a.Position), a.Forward, 1e-2f);
        Assert.True(a.Forward.Y > 0.3f);
    }

    // ---- move-rotate --------------------------------------------------------------------------------

    [Fact]
    public void A_walk_while_turning_moves_forward_and_ends_when_the_turn_is_done()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => bb.rotationSmooth = 4f);
        Agent1 t = Rig.Fighter(new Vector3(6f, 0f, 0f), group: 2);
        AnimFSMEventMoveRotate ev = AnimFSMEventMoveRotate.pool.Get();
        ev.target = t;
        a.Send(ev);
        Frames(1, 0.05f);
        Assert.Equal(("walkF", MotionType.WALK), (a.LastClip(), a.BlackBoard.motionType));
        Frames(4, 0.05f); // progress 0.8
        Assert.Equal(AnimFSMStateType.MOVE_ROTATE, a.State());
        Assert.True(a.BlackBoard.speed > 0f);
        AnimFSMEventRotate rotate = AnimFSMEventRotate.pool.Get();
        a.Send(rotate); // not taken: it waits
        Assert.Equal(AnimFSMStateType.MOVE_ROTATE, a.State());
        // Reaching 1 is enough here, whereas the rotate state runs on at 1.0 and ends at 1.2.
        Frames(1, 0.05f); // progress 1: finished, and the waiting rotate event moves the machine on next
        Assert.True(ev.IsFinished);
        Near(Vector3.right, a.Forward, 1e-3f);
        Assert.True(Flat(a.Position).Length() > 0.05f);
        Assert.Equal((0f, MotionType.NONE), (a.BlackBoard.speed, a.BlackBoard.motionType));
    }

    [Fact]
    public void A_second_move_rotate_event_finishes_the_first_and_restarts_the_turn()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, tune: bb => bb.rotationSmooth = 4f);
        AnimFSMEventMoveRotate first = AnimFSMEventMoveRotate.pool.Get();
        first.direction = Vector3.right;
        a.Send(first);
        // Entry and two updates bring the first turn to 0.4.
        Frames(3, 0.05f);
        AnimFSMEventMoveRotate second = AnimFSMEventMoveRotate.pool.Get();
        second.direction = Vector3.left;
        a.Send(second);
        Assert.True(first.IsFinished);
        Assert.False(second.IsFinished);
        // The second event is taken in place with no entry frame, so five updates of 0.2 from zero
        // complete it. The replaced event is marked finished although its turn was cut short.
        Frames(5, 0.05f);
        Assert.True(second.IsFinished);
        Near(Vector3.left, a.Forward, 1e-3f);
    }
}
