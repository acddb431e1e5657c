/*
 * Checks the timing, movement and side effects of the block and roll states of a fighter's action
 * state machine. The helpers take an event from its pool, fill it and send it to the fighter; the
 * tests then step frames and watch the block phase, the event's IsFinished flag, the blackboard
 * and the position. Fighters come from CombatRig with clips one second long unless a test changes
 * that, so an expected time such as 0.9 s is also a fraction of a clip. A fighter must be staged
 * and given a frame before events are sent, and another frame must run before the new state is
 * read.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fighters;

namespace Game.Tests.Combat;

public class BlockAndRollTests : CombatTest
{
    /// <summary>
    /// Returns the event so that a test can wait on IsFinished, which is set when the whole block
    /// is over, lowering included.
    /// </summary>
    private static AnimFSMEventBlock Block(Agent1 blocker, Agent1? attacker, float holdTime)
    {
        AnimFSMEventBlock ev = AnimFSMEventBlock.pool.Get();
        ev.attacker = attacker;
        ev.holdTime = holdTime;
        blocker.Send(ev);
        return ev;
    }

    /// <summary>
    /// Reports a blow against the guard: success true means the guard held, false that it was
    /// broken. A blocking fighter changes phase while the event is being sent, so callers read the
    /// phase without running a frame.
    /// </summary>
    private static void BreakBlock(Agent1 blocker, Agent1 attacker, bool success)
    {
        AnimFSMEventBreakBlock ev = AnimFSMEventBreakBlock.pool.Get();
        ev.attacker = attacker;
        ev.success = success;
        blocker.Send(ev);
    }

    /// <summary>
    /// Places the two fighters 1.5 apart, in different groups and face to face. The blocker stands
    /// at the origin looking along +z, so being pushed back shows up as a negative z.
    /// </summary>
    private (Agent1 blocker, Agent1 attacker) Pair(Action<BlackBoard1>? tune = null)
    {
        Rig.Floor();
        Agent1 b = CombatRig.Fighter("blocker", Vector3.Zero, tune: tune);
        Agent1 a = CombatRig.Fighter("attacker", new Vector3(0f, 0f, 1.5f), group: 2, forward: Vector3.back);
        CombatRig.Stage(b, a);
        Frames(1);
        return (b, a);
    }

    [Fact]
    public void Block_raises_holds_until_the_hold_time_and_lowers()
    {
        (Agent1 b, Agent1 a) = Pair();
        AnimFSMEventBlock ev = Block(b, a, 5f);
        Frames(1);
        // The clock starts once the block state is current. The expected times below therefore
        // allow one frame of error plus a little for rounding.
        float t0 = Now;
        AnimFSMStateBlock state = b.StateOf<AnimFSMStateBlock>();
        Assert.Equal(BlockState.START, state.Phase);
        Assert.Equal(MotionType.BLOCK, b.BlackBoard.motionType);

        FramesUntil(() => state.Phase != BlockState.START);
        Near(0.9f, Now - t0, Dt + 1e-3f);
        Assert.Equal(BlockState.HOLD, state.Phase);
        FramesUntil(() => state.Phase != BlockState.HOLD);
        // The hold time counts from the start of the block, not from the end of the raise: the
        // guard drops at 5 s, not at 5.9 s. Lowering then adds its own 0.9 s.
        Near(5f, Now - t0, Dt + 1e-3f);
        Assert.Equal(BlockState.END, state.Phase);
        Assert.Equal(MotionType.NONE, b.BlackBoard.motionType);
        FramesUntil(() => ev.IsFinished);
        Near(5.9f, Now - t0, Dt + 1e-3f);
        // The finished event takes one more frame to bring the fighter back to idle.
        Frames(1);
        Assert.Equal(AnimFSMStateType.IDLE, b.State());
    }

    [Fact]
    public void Hold_time_shorter_than_the_raise_lowers_right_after_it()
    {
        (Agent1 b, Agent1 a) = Pair();
        // The raise still runs its full 0.9 s. By then 0.3 s has long passed, so the hold phase
        // lasts a single frame.
        Block(b, a, 0.3f);
        Frames(1);
        AnimFSMStateBlock state = b.StateOf<AnimFSMStateBlock>();
        FramesUntil(() => state.Phase != BlockState.START);
        Assert.Equal(BlockState.HOLD, state.Phase);
        Frames(1);
        Assert.Equal(BlockState.END, state.Phase);
    }

    [Theory]
    [InlineData(150f, 0.75f)]
    [InlineData(200f, 0.25f)]
    public void Held_block_pushes_back_and_returns_to_the_guard_until_the_hold_ends(float mass, float push)
    {
        (Agent1 b, Agent1 a) = Pair(bb => bb.mass = mass);
        Block(b, a, 5f);
        Frames(1);
        float t0 = Now;
        AnimFSMStateBlock state = b.StateOf<AnimFSMStateBlock>();
        // A blow at 4 s leaves a second of the hold, enough for the fighter to recover and return
        // to the guard before lowering at 5 s. The blow does not extend the hold.
        FramesUntil(() => Now - t0 >= 4f);

        BreakBlock(b, a, success: true);
        Assert.Equal(BlockState.BLOCK_SUCCESS, state.Phase);
        // The push is over within ten frames, about 0.17 s, well before the phase itself ends.
        Frames(10);
        Near(-push, b.Position.Z, 0.02f);
        FramesUntil(() => state.Phase != BlockState.BLOCK_SUCCESS);
        Assert.Equal(BlockState.HOLD, state.Phase);
        FramesUntil(() => state.Phase != BlockState.HOLD);
        Near(5f, Now - t0, Dt + 1e-3f);
        Assert.Equal(BlockState.END, state.Phase);
    }

    [Fact]
    public void Second_held_block_after_the_hold_time_goes_straight_to_lowering()
    {
        (Agent1 b, Agent1 a) = Pair();
        Block(b, a, 1.2f);
        Frames(1);
        AnimFSMStateBlock state = b.StateOf<AnimFSMStateBlock>();
        // Sixty frames are one second: past the 0.9 s raise and still inside the 1.2 s hold.
        Frames(60);
        BreakBlock(b, a, success: true);
        Frames(20);
        BreakBlock(b, a, success: true); // the hold end (1.2 s) has passed
        Assert.Equal(BlockState.BLOCK_SUCCESS, state.Phase);
        FramesUntil(() => state.Phase != BlockState.BLOCK_SUCCESS);
        Assert.Equal(BlockState.END, state.Phase);
    }

    [Theory]
    [InlineData(150f, 2f)]
    [InlineData(200f, 0.75f)]
    public void Broken_block_throws_back_counts_as_injury_and_ends(float mass, float push)
    {
        (Agent1 b, Agent1 a) = Pair(bb => bb.mass = mass);
        AnimFSMEventBlock ev = Block(b, a, 5f);
        // Half a second in, the guard is still being raised, so this also shows that a block can
        // be broken before it is fully up.
        Frames(30);
        AnimFSMStateBlock state = b.StateOf<AnimFSMStateBlock>();
        BreakBlock(b, a, success: false);
        float t0 = Now;
        Assert.Equal(BlockState.BLOCK_FAIL, state.Phase);
        Assert.Equal(MotionType.INJURY, b.BlackBoard.motionType);

        // Blows meanwhile are not blocked: plain damage.
        a.BlackBoard.sufferKnockDownChance = 0f;
        // With no chance of a knock-down the result does not hang on the random source.
        b.BlackBoard.sufferKnockDownChance = 0f;
        HandleAttackResult.DoMeleeDamage(a, WeaponType.KATANA, CombatRig.Attack(damage: 10f), false, false);
        // 100 - 10: the broken block takes no health by itself, only the blow does.
        Assert.Equal(90f, b.BlackBoard.health);

        FramesUntil(() => Now - t0 >= 0.8f);
        Near(-push, b.Position.Z, 0.03f);
        FramesUntil(() => ev.IsFinished);
        Near(0.9f, Now - t0, Dt + 1e-3f);
    }

    [Fact]
    public void Blocker_keeps_turning_toward_a_moving_attacker_and_stops_when_it_is_gone()
    {
        (Agent1 b, Agent1 a) = Pair();
        Block(b, a, 5f);
        Frames(30);
        // The attacker jumps from straight ahead to the blocker's right, a quarter turn, so the
        // right-hand turning clip must play.
        a.Transform.position = new Vector3(1.5f, 0f, 0f);
        Frames(1);
        Assert.True(b.AnimEngine!.IsPlaying("rotateR"));
        Frames(10); // rotationSmooth 20: 7200 degrees a second
        Near(Vector3.UnitX, b.Forward, 1e-3f);

        // Destroyed at once rather than at the end of the frame, so the block state meets a dead
        // attacker from the next update on.
        EngineObject.DestroyImmediate(a.gameObject);
        Vector3 facing = b.Forward;
        Frames(5);
        Near(facing, b.Forward, 1e-4f);
        BreakBlock(b, a, success: true); // the attacker of the blow is gone: pushed straight back
        Frames(10);
        // A push direction worked out from a destroyed attacker could yield NaN. The blocker now
        // faces +x, so straight back is along -x.
        Finite(b);
        Near(-0.75f, b.Position.X, 0.02f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Break_block_outside_a_block_moves_the_fighter_to_idle()
    {
        (Agent1 b, Agent1 a) = Pair();
        // Starting from a roll makes the change to idle visible. Only three frames run in all, far
        // fewer than the 0.9 s a roll lasts, so the roll cannot have ended by itself.
        AnimFSMEventRoll roll = AnimFSMEventRoll.pool.Get();
        roll.direction = Vector3.right;
        b.Send(roll);
        Frames(2);
        Assert.Equal(AnimFSMStateType.ROLL, b.State());
        BreakBlock(b, a, success: true);
        Frames(1);
        Assert.Equal(AnimFSMStateType.IDLE, b.State());
    }

    // ---- roll --------------------------------------------------------------------------------

    private static AnimFSMEventRoll Roll(Agent1 a, Vector3 direction, Agent1? toTarget = null)
    {
        AnimFSMEventRoll ev = AnimFSMEventRoll.pool.Get();
        // The length of the direction scales the distance, 4 units for each unit of length. When a
        // target is given, the roll heads for it instead and the direction may be zero.
        ev.direction = direction;
        ev.toTarget = toTarget;
        a.Send(ev);
        return ev;
    }

    [Fact]
    public void Roll_ahead_covers_the_roll_distance_in_085_of_the_clip_invulnerable_until_090()
    {
        Rig.Floor();
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero, clipLengths: [("roll", 1f)]);
        CombatRig.Stage(r);
        Frames(1);
        AnimFSMEventRoll ev = Roll(r, Vector3.forward);
        Frames(1);
        float t0 = Now;
        Assert.True(r.BlackBoard.invulnerable);
        Assert.Equal(MotionType.ROLL, r.BlackBoard.motionType);
        Assert.Equal(1, r.Effect().Count("OnRoll"));
        FramesUntil(() => Now - t0 >= 0.425f);
        Near(2f, r.Position.Z, 0.1f);  // half the time, half the distance: eased in and out
        // The slide ends at 0.85 s but the state lasts until 0.9 s, so here the fighter has
        // stopped and is still invulnerable.
        FramesUntil(() => Now - t0 >= 0.86f);
        Near(4f, r.Position.Z, 0.01f);
        Assert.True(r.BlackBoard.invulnerable);
        FramesUntil(() => ev.IsFinished);
        Near(0.9f, Now - t0, Dt + 1e-3f);
        Frames(1);
        Assert.False(r.BlackBoard.invulnerable);
    }

    [Fact]
    public void Roll_to_the_side_turns_first_and_a_longer_direction_rolls_further()
    {
        Rig.Floor();
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero);
        CombatRig.Stage(r);
        Frames(1);
        Roll(r, new Vector3(2f, 0f, 0f));
        Frames(1);
        Frames(6); // 90 degrees at 1000 a second: 0.09 s
        Near(Vector3.UnitX, r.Forward, 1e-3f);
        FramesUntil(() => r.State() == AnimFSMStateType.IDLE);
        // A direction of length 2 gives 2 * 4 = 8 units.
        Near(8f, r.Position.X, 0.02f);
    }

    [Fact]
    public void Roll_toward_a_target_stops_at_weapon_range_short_of_it()
    {
        Rig.Floor();
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero);
        Agent1 t = CombatRig.Fighter("target", new Vector3(0f, 0f, 6f), group: 2);
        CombatRig.Stage(r, t);
        Frames(1);
        Roll(r, Vector3.Zero, t);
        Frames(1);
        Assert.Equal(AnimFSMStateType.ROLL, r.State());
        FramesUntil(() => r.State() == AnimFSMStateType.IDLE, max: 200);
        // The target stands 6 away and the weapon reaches 2, which leaves 4.
        Near(4f, r.Position.Z, 0.02f);
    }

    [Fact]
    public void Second_roll_during_a_roll_is_finished_at_once_and_not_performed()
    {
        Rig.Floor();
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero);
        CombatRig.Stage(r);
        Frames(1);
        AnimFSMEventRoll first = Roll(r, Vector3.forward);
        Frames(10);
        AnimFSMEventRoll second = Roll(r, Vector3.right);
        // The refused event is finished inside the send, so a sender waiting on it is not left
        // hanging. The first roll keeps its own direction and distance.
        Assert.True(second.IsFinished);
        Assert.False(first.IsFinished);
        FramesUntil(() => first.IsFinished);
        Near(0f, r.Position.X, 1e-3f);
        Near(4f, r.Position.Z, 0.01f);
    }

    [Fact]
    public void Roll_into_a_wall_stops_the_slide_and_hides_the_dust_but_lasts_its_time()
    {
        Rig.Floor();
        Rig.Box(new Vector3(0f, 1f, 2.5f), new Vector3(4f, 2f, 0.5f));
        // The dust appears only with motion effects switched on, and tune sets that before the
        // fighter wakes.
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero, tune: bb => bb.showMotionEffect = true);
        var dust = new GameObject("rollTust", typeof(Engine.Rendering.ParticleSystem));
        dust.transform.SetParent(r.Transform, false);
        r.particleSystemRollTust = dust.GetComponent<Engine.Rendering.ParticleSystem>();
        CombatRig.Stage(r);
        Frames(1);
        AnimFSMEventRoll ev = Roll(r, Vector3.forward);
        Frames(2);
        Assert.True(dust.activeSelf);
        float t0 = Now;
        FramesUntil(() => ev.IsFinished);
        // The wall's near face is at 2.5 - 0.25 = 2.25 and the controller's radius is 0.4, so the
        // centre should stop near 1.85. Using 0.39 allows 0.01 of slack; an unhindered roll would
        // reach 4.
        Assert.True(r.Position.Z < 2.5f - 0.25f - 0.39f, $"z {r.Position.Z}");
        Assert.False(dust.activeSelf);
        // The clock was read two frames into the roll, so those frames are added back.
        Near(0.9f, Now - t0 + 2 * Dt, 2 * Dt);
    }

    [Fact]
    public void Roll_with_a_missing_clip_does_not_move_and_ends_at_the_next_update()
    {
        Rig.Floor();
        // A negative length makes the rig leave the clip out altogether.
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero, clipLengths: [("roll", -1f)]);
        CombatRig.Stage(r);
        Frames(1);
        AnimFSMEventRoll ev = Roll(r, Vector3.forward);
        Frames(2);
        Assert.True(ev.IsFinished);
        Finite(r);
        Near(Vector3.Zero, r.Position);
    }

    [Fact]
    public void Rolling_fighter_takes_no_blow()
    {
        Rig.Floor();
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero);
        // Stands one unit to the side, facing the roller, who has hardly moved after two frames of
        // an eased start.
        Agent1 a = CombatRig.Fighter("attacker", new Vector3(-1f, 0f, 0f), group: 2, forward: Vector3.right);
        CombatRig.Stage(r, a);
        Frames(1);
        Roll(r, Vector3.forward);
        Frames(2);
        HandleAttackResult.DoMeleeDamage(a, WeaponType.KATANA, CombatRig.Attack(damage: 10f, hitAngle: -1f), false, false);
        Assert.Equal(100f, r.BlackBoard.health);
        Assert.Equal(1, a.Effect().Count("OnAttackMiss")); // rolling: the attacker's miss hook
    }
}
