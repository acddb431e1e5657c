/*
 * Checks how a fighter's state machine carries out go-to, combat-move and play-clip events on a
 * physical floor. Each test lays the floor, places its fighters, fills a pooled event through
 * GoTo, Step or Play, sends it and then runs frames. The results are read from the event's
 * IsFinished flag, the machine's state, the blackboard and the list of clips played. The state and
 * its event end separately: a state may be left while its event stays unfinished, so the tests
 * check both. Send may act at once or only at the next frame, which is why the number of frames
 * before each assert matters.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fighters;

/// <summary>The go-to, combat-move and play-clip states against a floor with real controllers.</summary>
public class GoToCombatPlayStateTests : GameTest
{
    /// <summary>
    /// The turn test computes its expected angle from this step. Clip timing tests use 0.125
    /// instead, which binary floats hold exactly, so their sums hit the time limits without
    /// rounding.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Drops the height, so a position check measures only travel over the floor and not how high
    /// the controller rests on it.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// The caller keeps the returned event, because IsFinished is read from it after the state has
    /// been left.
    /// </summary>
    private static AnimFSMEventGoTo GoTo(Vector3 to, MotionType gait)
    {
        AnimFSMEventGoTo ev = AnimFSMEventGoTo.pool.Get();
        ev.finalPosition = to;
        ev.moveType = MoveType.FORWARD;
        ev.motionType = gait;
        return ev;
    }

    // ---- go-to --------------------------------------------------------------------------------------

    [Fact]
    public void A_sprint_from_standing_starts_on_the_sprint_clip_walks_first_and_arrives_within_0_3()
    {
        // The floor is centred on the origin, so 80 reaches z = 40, well past the goal at z = 20.
        Rig.Floor(80f);
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventGoTo ev = GoTo(new Vector3(0f, 0f, 20f), MotionType.SPRINT);
        a.Send(ev);
        // On entry the clip comes from the gait asked for. From the next frame it follows the
        // actual speed, which has barely left zero, so it falls back to walking.
        Frames(1, Dt);
        Assert.Equal("sprintF", a.LastClip());
        Frames(1, Dt);
        Assert.Equal("walkF", a.LastClip());
        FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt);
        Assert.True(ev.IsFinished);
        Assert.True(Vector3.Distance(a.Position, ev.finalPosition) < 0.3f);
        // Idle is played outside the go-to, so it is filtered out to leave only the gait changes
        // in order.
        string[] gaits = a.Proxy().Played.Select(p => p.clip).Where(c => c != "idle").ToArray();
        // The sprint's walking radius (0.5) is too short for its speed to ease back below the run threshold before it arrives.
        Assert.Equal(["sprintF", "walkF", "runF", "sprintF"], gaits);
    }

    [Theory]
    [InlineData(MotionType.SPRINT, 0.5f)]
    [InlineData(MotionType.RUN, 1.5f)]
    public void Near_the_point_the_speed_target_drops_to_walking(MotionType gait, float radius)
    {
        Rig.Floor(80f);
        Agent1 a = Rig.Fighter(Vector3.Zero);
        var goal = new Vector3(0f, 0f, 15f);
        a.Send(GoTo(goal, gait));
        // The sample must fall outside the radius. Even at 8 units a second a frame covers only
        // 0.13, less than the 0.3 margin, so the loop cannot jump across the radius.
        FramesUntil(() => (goal - a.Position).Length() < radius + 0.3f, Dt);
        float before = a.BlackBoard.speed;
        Assert.True(before > 2f);
        // Stops 0.1 inside the radius, which for a sprint is 0.4 from the goal and still short of
        // the 0.3 at which arrival is expected. The extra frame lets one update see the shorter
        // distance.
        FramesUntil(() => (goal - a.Position).Length() < radius - 0.1f, Dt);
        Frames(1, Dt);
        Assert.True(a.BlackBoard.speed < before); // easing down towards the walk speed
        // Just outside the radius it still keeps the gait's speed: measured from a fresh run.
        Assert.True(before >= (gait == MotionType.SPRINT ? 6f : 3.5f));
    }

    [Fact]
    public void A_first_destination_straight_above_keeps_the_facing_and_gives_no_bad_rotation()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, forward: Vector3.right);
        AnimFSMEventGoTo ev = GoTo(new Vector3(0f, 5f, 0f), MotionType.RUN);
        a.Send(ev);
        // The goal has no horizontal offset, and normalising a zero vector gives NaN. A NaN facing
        // would fail the check below, because no comparison with NaN holds. The event stays open
        // since the goal remains about 5 units overhead.
        Frames(30, Dt);
        Near(Vector3.right, a.Forward, 1e-4f);
        Near(Vector3.Zero, Flat(a.Position), 1e-3f);
        Assert.False(ev.IsFinished);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_go_to_changes_the_destination_and_leaves_the_first_unfinished()
    {
        Rig.Floor(60f);
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventGoTo first = GoTo(new Vector3(0f, 0f, 10f), MotionType.RUN);
        a.Send(first);
        Frames(20, Dt);
        AnimFSMEventGoTo second = GoTo(new Vector3(6f, 0f, 0f), MotionType.RUN);
        a.Send(second);
        // Only the event held on arrival is marked finished. The replaced one is dropped without a
        // mark, so waiting for its IsFinished would never end.
        FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt);
        Assert.False(first.IsFinished);
        Assert.True(second.IsFinished);
        Assert.True(Vector3.Distance(a.Position, second.finalPosition) < 0.3f);
    }

    [Fact]
    public void A_sword_event_while_going_is_finished_at_once_and_the_move_clip_restarts()
    {
        Rig.Floor(60f);
        Agent1 a = Rig.Fighter(Vector3.Zero);
        a.Send(GoTo(new Vector3(0f, 0f, 10f), MotionType.RUN));
        Frames(5, Dt);
        int played = a.Proxy().Played.Count;
        AnimFSMEventShowHideSword sword = AnimFSMEventShowHideSword.pool.Get();
        sword.show = true;
        a.Send(sword);
        // Finished here means only that the event was consumed: the sword was asked for, yet the
        // weapon stays out of hand. No frame has run since Send, so the clip restart also happens
        // inside Send.
        Assert.True(sword.IsFinished);
        Assert.False(a.BlackBoard.WeaponInHand);
        Assert.Equal(played + 1, a.Proxy().Played.Count);
        Assert.Equal(AnimFSMStateType.GOTO, a.State());
    }

    [Fact]
    public void Going_off_the_ground_ends_the_state_but_not_its_event_and_the_clip_speed_is_put_back()
    {
        // This floor ends at z = 2, far short of the goal at z = 10, so the fighter must run into
        // the edge.
        Rig.Floor(4f);
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventGoTo ev = GoTo(new Vector3(0f, 0f, 10f), MotionType.RUN);
        a.Send(ev);
        Frames(1, Dt);
        a.Clip("walkF").speed = 3f;
        FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt, 600);
        Assert.False(ev.IsFinished);
        Assert.Equal(0f, a.BlackBoard.speed);
        Assert.InRange(a.Position.Z, 0.5f, 2.5f);
        // The last clip before idle is the one that was playing when the state was left, so its
        // speed shows whether the exit restored it to 1.
        Assert.Equal(1f, a.Clip(a.Proxy().Played.Last(p => p.clip != "idle").clip).speed);
    }

    // ---- combat move --------------------------------------------------------------------------------

    private static AnimFSMEventCombatMove Step(Agent1? target, MoveType move, float distance, float minDistance = 0f, MotionType gait = MotionType.WALK)
    {
        AnimFSMEventCombatMove ev = AnimFSMEventCombatMove.pool.Get();
        ev.target = target;
        ev.moveType = move;
        ev.totalMoveDistance = distance;
        ev.minDistanceToTarget = minDistance;
        ev.motionType = gait;
        return ev;
    }

    /// <summary>
    /// Each row's x and z form a unit vector for a fighter facing +z. As the step is 1 long, the
    /// same vector is both the expected direction and the expected end point.
    /// </summary>
    [Theory]
    [InlineData(MoveType.FORWARD, "walkF", 0f, 1f)]
    [InlineData(MoveType.BACKWARD, "walkB", 0f, -1f)]
    [InlineData(MoveType.LEFTWARD, "walkL", -1f, 0f)]
    [InlineData(MoveType.RIGHTWARD, "walkR", 1f, 0f)]
    public void A_step_covers_its_distance_along_its_direction_and_then_ends(MoveType move, string clip, float x, float z)
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventCombatMove ev = Step(null, move, 1f);
        a.Send(ev);
        Frames(1, Dt);
        Assert.Equal(clip, a.LastClip());
        Assert.Equal(move, a.BlackBoard.moveType);
        Assert.Equal(new Vector3(x, 0f, z), a.BlackBoard.moveDir);
        FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt);
        Assert.True(ev.IsFinished);
        Near(new Vector3(x, 0f, z), Flat(a.Position), 0.05f);
        Near(Vector3.forward, a.Forward, 1e-4f); // no target: the facing stays
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_step_turns_towards_its_target_by_the_share_of_the_angle_left_each_frame()
    {
        Rig.Floor();
        Agent1 t = Rig.Fighter(new Vector3(5f, 0f, 0f), group: 2);
        Agent1 a = Rig.Fighter(Vector3.Zero);
        a.Send(Step(t, MoveType.LEFTWARD, 5f));
        Frames(1, Dt); // entered
        Frames(1, Dt);
        float left = Vector3.Angle(a.Forward, t.Position - a.Position);
        // The share is 8·dt, or 0.133 for this frame, so 90 degrees shrink to 78.
        Near(90f * (1f - Dt * 8f), left, 0.2f);
    }

    /// <summary>
    /// Fear starts at 30. One frame takes the sword man to exactly 0, which shows a jump rather
    /// than a gradual loss, while the player keeps all 30.
    /// </summary>
    [Theory]
    [InlineData(AgentType.SWORD_MAN, 0f)]
    [InlineData(AgentType.PLAYER, 30f)]
    public void Stepping_back_drops_an_enemys_fear_to_its_minimum_at_once(AgentType kind, float fearAfter)
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, kind: kind, tune: bb => bb.maxFear = 100f);
        a.BlackBoard.Fear = 30f;
        a.BlackBoard.fearModificator = 0f;
        a.Send(Step(null, MoveType.BACKWARD, 1f));
        Frames(1, Dt);
        Assert.Equal(fearAfter, a.BlackBoard.Fear);
    }

    [Fact]
    public void An_idle_event_ends_the_step_but_not_its_event()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventCombatMove ev = Step(null, MoveType.FORWARD, 5f);
        a.Send(ev);
        Frames(5, Dt);
        AnimFSMEventIdle idle = AnimFSMEventIdle.pool.Get();
        a.Send(idle);
        // The idle event is consumed inside Send, but the machine leaves the step only at the next
        // frame, so the state is read after one more.
        Assert.True(idle.IsFinished);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.False(ev.IsFinished);
    }

    [Theory]
    [InlineData(1.5f, true)] // the desired target is nearer than the closest approach: the event ends too
    [InlineData(0.5f, false)]
    public void A_step_off_the_ground_ends_the_state_and_its_event_only_when_the_target_is_near(float minDistance, bool finished)
    {
        // The edge is at x = 2. Stopped there, the fighter is about √(0.5² + 1.2²) = 1.3 from the
        // target: inside 1.5 but outside 0.5. The sideways offset of 1.2 alone keeps it from ever
        // coming within 0.5.
        Rig.Floor(4f);
        Agent1 t = Rig.Fighter(new Vector3(1.5f, 0f, -1.2f), group: 2); // by the edge the step runs into
        Agent1 a = Rig.Fighter(new Vector3(0f, 0f, 0f));
        a.Decision!.enabled = false; // the target is set by hand, not chosen
        a.BlackBoard.desiredTarget = t;
        AnimFSMEventCombatMove ev = Step(null, MoveType.RIGHTWARD, 10f, minDistance);
        a.Send(ev);
        Frames(1, Dt);
        FramesUntil(() => a.State() == AnimFSMStateType.IDLE, Dt, 1200);
        Assert.Equal(finished, ev.IsFinished);
        Assert.InRange(a.Position.X, 0.5f, 2.5f);
    }

    // ---- play clip ----------------------------------------------------------------------------------

    private static AnimFSMEventPlayAnim Play(string clip, bool look = false, bool invulnerable = false)
    {
        AnimFSMEventPlayAnim ev = AnimFSMEventPlayAnim.pool.Get();
        ev.animName = clip;
        ev.lookAtTarget = look;
        ev.invulnerable = invulnerable;
        return ev;
    }

    [Fact]
    public void A_clip_ends_after_0_9_of_its_real_length()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, clipLengths: [("taunt", 2.5f)]);
        a.Clip("taunt").speed = 2f; // real length 1.25: ends after 1.125 s
        AnimFSMEventPlayAnim ev = Play("taunt");
        a.Send(ev);
        Frames(1, 0.125f);
        Assert.Equal((AnimFSMStateType.PLAY_ANIM, MotionType.SHOW_ANIMATION), (a.State(), a.BlackBoard.motionType));
        Assert.Equal(("taunt", 0.05f), a.Proxy().Played[^1]);
        // The first frame only entered the state. Eight more make 1.0 s, short of the limit, and
        // the ninth brings the time to 1.125 s.
        Frames(8, 0.125f);
        Assert.Equal(AnimFSMStateType.PLAY_ANIM, a.State());
        Frames(1, 0.125f);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.True(ev.IsFinished);
        Assert.Equal(MotionType.NONE, a.BlackBoard.motionType);
    }

    [Fact]
    public void A_clip_the_fighter_lacks_ends_at_the_first_update()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero);
        AnimFSMEventPlayAnim ev = Play("noSuchClip");
        a.Send(ev);
        // One frame enters the state and the second is its first update. A missing clip must end
        // there, or the fighter would be stuck in the state.
        Frames(2, Dt);
        Assert.True(ev.IsFinished);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
    }

    [Fact]
    public void Invulnerability_lasts_until_the_state_exits_also_when_another_event_cuts_it_short()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, clipLengths: [("taunt", 4f)]);
        AnimFSMEventPlayAnim ev = Play("taunt", invulnerable: true);
        a.Send(ev);
        Frames(10, Dt);
        Assert.True(a.BlackBoard.invulnerable);
        AnimFSMEventRotate cut = AnimFSMEventRotate.pool.Get();
        a.Send(cut);
        // The rotate event is only queued by Send. The flag is cleared by the exit at the next
        // frame, so it still holds here.
        Assert.True(a.BlackBoard.invulnerable);
        Frames(1, Dt);
        Assert.Equal(AnimFSMStateType.ROTATE, a.State());
        Assert.False(a.BlackBoard.invulnerable);
        Assert.False(ev.IsFinished);
    }

    [Fact]
    public void Looking_at_a_target_behind_turns_at_about_100_degrees_a_second()
    {
        Rig.Floor();
        Agent1 a = Rig.Fighter(Vector3.Zero, clipLengths: [("taunt", 4f)]);
        // The 0.3 offset puts the target about 3 degrees off straight behind, so the turn has a
        // definite shorter side.
        Agent1 t = Rig.Fighter(new Vector3(0.3f, 0f, -5f), group: 2);
        a.Decision!.enabled = false; // the target is set by hand, not chosen
        a.BlackBoard.desiredTarget = t;
        a.Send(Play("taunt", look: true));
        Frames(1, 0.05f);
        float start = Vector3.Angle(a.Forward, t.Position - a.Position);
        Assert.InRange(start, 170f, 180f);
        // Each frame blends a share of 100·dt / angle-left towards the target: about 100 degrees a second once the
        // angle is small, slower (the blend being a normalised linear one) while it is large.
        int frames = FramesUntil(() => Vector3.Angle(a.Forward, t.Position - a.Position) < 0.5f, 0.05f);
        // About 176 degrees at 100 a second take nearly 1.8 s. The upper bound leaves room for the
        // slower start.
        Assert.InRange(frames * 0.05f, 1.7f, 2.6f);
        // With under 0.5 degrees left, the share 100·0.05 / 0.5 is 10 or more. Unless it is held
        // at 1, the blend would swing past the target, which this extra frame would reveal.
        Frames(1, 0.05f);
        float last = Vector3.Angle(a.Forward, t.Position - a.Position);
        Assert.True(last < 0.5f);
    }
}
