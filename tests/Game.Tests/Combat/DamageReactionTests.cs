/*
 * Sends injury, boss injury, knock-down and death events straight to a fighter and checks how its
 * state machine plays them out over time. A test builds and stages its fighters, runs a frame,
 * then uses a helper to take an event from its pool, fill it and send it. From there Frames and
 * FramesUntil advance the clock while the test reads position, facing, motion type, collisions and
 * the event's IsFinished. The event belongs to the sender throughout: the fighter marks it
 * finished, and a test that reuses the pool releases it itself.
 */
using System.Numerics;
using Engine;
using Game.Tests.Fighters;

namespace Game.Tests.Combat;

public class DamageReactionTests : CombatTest
{
    /// <summary>
    /// Returns the sent event so that a test can watch IsFinished or release it. The helper never
    /// releases it, because the fighter goes on using it after Send.
    /// </summary>
    private static AnimFSMEventInjury Injury(Agent1 victim, Agent1? attacker, Vector3 impuls, DamageType side = DamageType.FRONT)
    {
        // Get may hand back an object that was used and released before, so the fields the tests
        // depend on are written before each Send.
        AnimFSMEventInjury ev = AnimFSMEventInjury.pool.Get();
        ev.attacker = attacker;
        ev.fromWeapon = WeaponType.KATANA;
        ev.damageType = side;
        ev.impuls = impuls;
        victim.Send(ev);
        return ev;
    }

    private static AnimFSMEventKnockDown KnockDown(Agent1 victim, Agent1? attacker, Vector3 impuls, float lyingTime)
    {
        AnimFSMEventKnockDown ev = AnimFSMEventKnockDown.pool.Get();
        ev.attacker = attacker;
        ev.impuls = impuls;
        ev.lyingTime = lyingTime;
        victim.Send(ev);
        return ev;
    }

    private static AnimFSMEventDeath Death(Agent1 victim, Agent1? attacker, Vector3 impuls, DamageType side)
    {
        AnimFSMEventDeath ev = AnimFSMEventDeath.pool.Get();
        ev.attacker = attacker;
        ev.damageType = side;
        ev.impuls = impuls;
        victim.Send(ev);
        return ev;
    }

    /// <summary>
    /// The victim stands at the origin facing +Z and the attacker 1.5 behind it, also facing +Z.
    /// Turning toward the attacker therefore means ending at Vector3.back, a half turn, and a push
    /// along +Z moves the victim away from the attacker.
    /// </summary>
    private (Agent1 victim, Agent1 attacker) Pair(AgentType kind = AgentType.SWORD_MAN, Action<BlackBoard1>? tune = null, Vector3? attackerAt = null)
    {
        Rig.Floor();
        Agent1 v = CombatRig.Fighter("victim", Vector3.Zero, kind: kind, tune: tune);
        Agent1 a = CombatRig.Fighter("attacker", attackerAt ?? new Vector3(0f, 0f, -1.5f), group: 2, forward: Vector3.forward);
        CombatRig.Stage(v, a);
        Frames(1);
        return (v, a);
    }

    // ---- injury --------------------------------------------------------------------------------

    [Theory]
    [InlineData(150f, 10f)]
    [InlineData(200f, 5f)]
    public void Enemy_hit_from_behind_turns_toward_the_attacker_while_pushed_back(float mass, float speed)
    {
        (Agent1 v, Agent1 a) = Pair(tune: bb => { bb.mass = mass; bb.rotationSmooth = 4f; });
        AnimFSMEventInjury ev = Injury(v, a, new Vector3(0f, 0f, 1f), DamageType.BACK);
        Frames(1);
        // The clock is read after the frame in which the injury is entered, so the times below
        // count from that entry.
        float t0 = Now;
        Assert.Equal(MotionType.NONE, v.BlackBoard.motionType); // first entry reads NONE
        Frames(1);
        // The push starts at impulse × 10 (halved for mass 200) and falls off linearly over half the clip.
        Near(speed * Dt, v.Position.Z, speed * Dt * 0.1f);
        Frames(14); // rotationSmooth 4: a quarter second to face the attacker
        Near(Vector3.back, v.Forward, 1e-3f);
        // Waits a little past the 0.5 s of pushing, so that the whole slide is over before the
        // distance is measured.
        FramesUntil(() => Now - t0 >= 0.55f);
        // A speed falling linearly to zero over 0.5 s covers speed × 0.5 / 2: 2.5 units for a
        // start speed of 10, 1.25 for 5.
        Near(speed * 0.5f / 2f, v.Position.Z, 0.05f * speed);
        Assert.Equal(1, v.Effect().Count("OnInjuryMoved:attacker"));
        FramesUntil(() => ev.IsFinished);
        // The event finishes with the one-second clip, not with the push or the turn, which are
        // both over earlier.
        Near(1f, Now - t0, Dt + 1e-3f);
    }

    /// <summary>
    /// Covers both ways into an injury: the first hit enters the state and clears the beats, while
    /// the second arrives during the injury and only restarts the clip.
    /// </summary>
    [Fact]
    public void Player_does_not_turn_its_beat_count_resets_on_entry_and_a_second_hit_restarts_without_reset()
    {
        (Agent1 p, Agent1 a) = Pair(AgentType.PLAYER);
        PlayerComboMgr combo = p.PlayerComboMgr!;
        // Two beats are counted first, so the zero read after the hit shows a reset and not merely
        // the starting value.
        combo.IncBeatCount();
        combo.IncBeatCount();
        Quaternion facing = p.Transform.rotation;

        AnimFSMEventInjury first = Injury(p, a, Vector3.Zero);
        Frames(1);
        Assert.Equal(0, combo.BeatCount);
        Frames(20);
        Assert.Equal(facing, p.Transform.rotation);
        // One beat is added during the injury. If the second hit went through the full entry
        // again, this beat would be lost and the count below would read 0.
        combo.IncBeatCount();

        // The sender replaces the event: gives the first back and sends a new one.
        first.Release();
        AnimFSMEventInjury second = Injury(p, a, Vector3.Zero);
        Assert.Equal(MotionType.INJURY, p.BlackBoard.motionType); // taken in place
        Assert.Equal(1, combo.BeatCount);
        // Counted from the second hit, which lands 21 frames into the first clip. Without a
        // restart the event would finish about 21 frames short of a second.
        float t0 = Now;
        FramesUntil(() => second.IsFinished);
        Near(1f, Now - t0, Dt + 1e-3f); // the clip restarted
        // Both hits had a zero impulse, and without a push the moved hook is not called.
        Assert.DoesNotContain(p.Effect().Calls, c => c.StartsWith("OnInjuryMoved", StringComparison.Ordinal));
    }

    [Fact]
    public void Injury_with_a_missing_clip_ends_at_the_next_update_without_moving()
    {
        Rig.Floor();
        // A clip length of -1 is how the rig is told that the clip is missing.
        Agent1 v = CombatRig.Fighter("victim", Vector3.Zero, clipLengths: [("injuryF", -1f)]);
        CombatRig.Stage(v);
        Frames(1);
        AnimFSMEventInjury ev = Injury(v, null, new Vector3(0f, 0f, 3f));
        Frames(2);
        Assert.True(ev.IsFinished);
        Finite(v);
        Near(Vector3.Zero, v.Position);
        // The hook follows the impulse and not the distance covered: it is called here although
        // the victim stays where it was.
        Assert.Equal(1, v.Effect().Count("OnInjuryMoved"));
    }

    /// <summary>
    /// Pooled events are reused, so a state that keeps a reference after the sender's Release may
    /// be looking at another fighter's event. The test builds that overlap twice: once between two
    /// fighters, once with the same fighter.
    /// </summary>
    [Fact]
    public void Fighters_sharing_the_event_pool_never_finish_an_event_they_no_longer_hold()
    {
        Rig.Floor();
        Agent1 a = CombatRig.Fighter("a", Vector3.Zero, tune: bb => bb.fearInjuryModificator = 5f);
        Agent1 b = CombatRig.Fighter("b", new Vector3(5f, 0f, 0f), tune: bb => { bb.fearInjuryModificator = 5f; bb.maxFear = 100f; });
        a.BlackBoard.maxFear = 100f;
        CombatRig.Stage(a, b);
        Frames(1);

        // A's sender gives its event back mid-injury; B's sender takes the very same object and sends it.
        AnimFSMEventInjury ev = Injury(a, null, Vector3.Zero);
        // The ten-frame lead makes a's injury end while b is still in the middle of its own.
        Frames(10);
        ev.Release();
        AnimFSMEventInjury again = AnimFSMEventInjury.pool.Get();
        Assert.Same(ev, again);
        again.damageType = DamageType.FRONT;
        b.Send(again);
        Frames(1);
        Assert.Equal(AnimFSMStateType.INJURY, b.State());

        // A's injury ends first: it must not finish B's event.
        FramesUntil(() => a.State() == AnimFSMStateType.IDLE);
        // The object a was first sent is now b's event, so a true value here would mean that a had
        // finished an event it no longer held.
        Assert.False(again.IsFinished);
        Assert.Equal(0f, a.BlackBoard.Fear);
        FramesUntil(() => again.IsFinished);
        // Fear shows on whose behalf an injury was completed: a, whose event was taken away, ends
        // with 0, while b ends with about its fearInjuryModificator of 5.
        Assert.Equal(5f, b.BlackBoard.Fear, 0.5f);

        // A re-sent event that comes back from the pool as the same object is not finished on arrival.
        again.Release();
        Frames(2);
        AnimFSMEventInjury first = Injury(a, null, Vector3.Zero);
        Frames(5);
        // Released while a is still injured, so a receives the very object it was already playing.
        // A state that finished its old event on taking a new one would finish the new one too.
        first.Release();
        AnimFSMEventInjury resent = AnimFSMEventInjury.pool.Get();
        Assert.Same(first, resent);
        resent.damageType = DamageType.FRONT;
        a.Send(resent);
        Assert.False(resent.IsFinished);
        Frames(5);
        Assert.False(resent.IsFinished);
        Assert.Equal(AnimFSMStateType.INJURY, a.State());
        FramesUntil(() => resent.IsFinished);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Boss_plays_its_injury_phases_in_turn_and_ends_when_the_last_has_played()
    {
        (Agent1 boss, Agent1 a) = Pair(AgentType.BOSS_OROCHI);
        var sent = new List<AnimFSMEventInjuryBoss>();
        // Gives back the previous event before taking the next, as a sender must. The list can
        // therefore hold one object several times, and only its last entry is looked at.
        void Hit()
        {
            if (sent.Count > 0) sent[^1].Release();
            AnimFSMEventInjuryBoss ev = AnimFSMEventInjuryBoss.pool.Get();
            ev.attacker = a;
            boss.Send(ev);
            sent.Add(ev);
        }

        Hit();
        // The first hit needs a frame to enter the state. The later ones are taken inside Send, so
        // their phase is checked with no frame in between.
        Frames(1);
        AnimFSMStateInjuryBoss state = boss.StateOf<AnimFSMStateInjuryBoss>();
        Assert.Equal(MotionType.INJURY, boss.BlackBoard.motionType);
        Assert.Equal(0, state.Phase);
        // Twenty frames are well short of the one-second clip, so the next hit still finds the
        // boss in its injury state and moves it on a phase.
        Frames(20);
        Hit();
        Assert.Equal(1, state.Phase);
        Assert.True(boss.AnimEngine!.IsPlaying("injuryPhase1"));
        Frames(20);
        Hit();
        Assert.Equal(2, state.Phase);
        // No further hit comes after phase 2, so the state should run its last clip of one second
        // and leave.
        float t0 = Now;
        FramesUntil(() => boss.State() != AnimFSMStateType.INJURY_BOSS);
        Near(1f, Now - t0, 2 * Dt);
        Assert.True(sent[^1].IsFinished);
        Assert.Equal(MotionType.NONE, boss.BlackBoard.motionType);
    }

    // ---- knock-down ----------------------------------------------------------------------------

    [Fact]
    public void Knock_down_falls_lies_with_collisions_off_and_gets_up()
    {
        (Agent1 v, Agent1 a) = Pair();
        AnimFSMEventKnockDown ev = KnockDown(v, a, new Vector3(0f, 0f, 1f), 3f);
        Frames(1);
        float t0 = Now;
        // The state object is kept because its Status tells the three stretches apart, while the
        // fighter's own state stays KNOCK_DOWN through all of them.
        AnimFSMStateKnockDown state = v.StateOf<AnimFSMStateKnockDown>();
        Assert.Equal(MotionType.KNOCK_DOWN, v.BlackBoard.motionType);
        Frames(22);
        Near(Vector3.back, v.Forward, 1e-3f); // 180 degrees at 500 a second, 0.36 s
        FramesUntil(() => Now - t0 >= 0.41f);
        Near(1f, v.Position.Z, 0.02f);        // slid by the push over 0.4 of the fall

        // The stretches add up from t0: falling ends at 0.9 s, lying adds the event's 3 s and ends
        // at 3.9 s, and getting up takes another 0.9 s to 4.8 s.
        FramesUntil(() => state.Status != AnimFSMStateKnockDown.KnockdownStatus.FALL_DOWN);
        Near(0.9f, Now - t0, Dt + 1e-3f);
        Assert.Equal(AnimFSMStateKnockDown.KnockdownStatus.LYING, state.Status);
        Assert.False(v.CharacterController!.detectCollisions);

        FramesUntil(() => state.Status != AnimFSMStateKnockDown.KnockdownStatus.LYING);
        Near(3.9f, Now - t0, Dt + 1e-3f);
        Assert.Equal(AnimFSMStateKnockDown.KnockdownStatus.GET_UP, state.Status);
        Assert.True(v.CharacterController.detectCollisions);

        FramesUntil(() => ev.IsFinished);
        Near(4.8f, Now - t0, 2 * Dt);
        Frames(1);
        Assert.Equal(AnimFSMStateType.IDLE, v.State());
    }

    [Fact]
    public void Second_knock_down_is_finished_at_once_and_changes_nothing()
    {
        (Agent1 v, Agent1 a) = Pair(attackerAt: new Vector3(0f, 0f, 0.05f));
        // The first push is zero, so sideways movement could come only from the second event,
        // whose impulse of 5 points along X.
        AnimFSMEventKnockDown first = KnockDown(v, a, Vector3.Zero, 1f);
        Frames(1);
        Quaternion facing = v.Transform.rotation;
        Frames(10);
        Assert.Equal(facing, v.Transform.rotation); // attacker closer than 0.1: no turn
        AnimFSMEventKnockDown second = KnockDown(v, a, new Vector3(5f, 0f, 0f), 9f);
        Assert.True(second.IsFinished);
        float t0 = Now;
        FramesUntil(() => first.IsFinished);
        // The total is 0.9 falling, 1 lying and 0.9 getting up, less the ten frames already run.
        // Had the second event's lying time of 9 been taken over, the wait would be far longer.
        Near(0.9f + 1f + 0.9f - 10 * Dt, Now - t0, 3 * Dt);
        Near(0f, v.Position.X, 1e-3f);
    }

    [Theory]
    [InlineData(30)]  // while lying
    [InlineData(200)] // while getting up
    public void Death_while_down_plays_the_fatality_for_good_with_collisions_off(int frames)
    {
        (Agent1 v, Agent1 a) = Pair();
        AnimFSMEventKnockDown kd = KnockDown(v, a, Vector3.Zero, 3f);
        Frames(1);
        // The case value comes on top of 60 frames, so death arrives 90 or 260 frames later:
        // inside the lying stretch, or in the get-up after it, when collisions have already been
        // switched on again.
        Frames(frames + 60);
        AnimFSMEventDeath death = Death(v, a, Vector3.zero, DamageType.IN_KNOCK_DOWN);
        AnimFSMStateKnockDown state = v.StateOf<AnimFSMStateKnockDown>();
        // Checked with no frame after Send: the knock-down state takes the death event itself, and
        // the fighter does not pass to the DEATH state.
        Assert.Equal(AnimFSMStateKnockDown.KnockdownStatus.DEATH, state.Status);
        Assert.Equal(MotionType.DEATH, v.BlackBoard.motionType);
        Assert.False(v.CharacterController!.detectCollisions);
        Assert.True(v.AnimEngine!.IsPlaying("kd3"));
        // A long wait shows that the fatality is a final state: the fighter neither gets up nor
        // finishes either event.
        Frames(600);
        Assert.Equal(AnimFSMStateType.KNOCK_DOWN, v.State());
        Assert.False(kd.IsFinished || death.IsFinished);
    }

    [Fact]
    public void Fighter_taken_out_of_its_knock_down_while_lying_gets_its_collisions_back()
    {
        (Agent1 v, Agent1 a) = Pair();
        KnockDown(v, a, Vector3.Zero, 3f);
        // Long enough for the fall to be over and lying to have begun, which the next check
        // confirms.
        Frames(80);
        Assert.False(v.CharacterController!.detectCollisions);
        Injury(v, a, new Vector3(0f, 0f, 0.5f));
        Frames(1);
        Assert.Equal(AnimFSMStateType.INJURY, v.State());
        // The get-up that normally restores collisions never ran here, so leaving the knock-down
        // state has to restore them.
        Assert.True(v.CharacterController.detectCollisions);
        Frames(10);
        Assert.True(v.Position.Z > 0.3f, $"pushed back to {v.Position}"); // it stands on the ground again
    }

    // ---- death ---------------------------------------------------------------------------------

    [Fact]
    public void Death_from_the_front_turns_toward_the_attacker_slides_and_switches_the_fighter_off()
    {
        (Agent1 v, Agent1 a) = Pair(tune: bb => bb.rotationSmooth = 1.5f);
        // The victim is turned to +X so that facing the attacker takes a real quarter turn.
        v.Transform.rotation = Quaternion.LookRotation(Vector3.right, Vector3.up);
        AnimFSMEventDeath ev = Death(v, a, new Vector3(0f, 0f, 1.2f), DamageType.FRONT);
        Frames(1);
        float t0 = Now;
        Assert.Equal(MotionType.NONE, v.BlackBoard.motionType); // what the record shows while dying
        Assert.False(v.CharacterController!.detectCollisions);
        // The slide covers the whole impulse, 1.2 units, in 0.6 s.
        FramesUntil(() => Now - t0 >= 0.6f - 1e-4f);
        Near(1.2f, v.Position.Z, 0.02f); // fast at first: the sine ease over 0.6 of the clip
        Assert.False(ev.IsFinished);     // the turn (1.5 progress a second) is not over yet
        FramesUntil(() => !v.FSMComponent!.enabled);
        // A progress of 1.5 a second completes the turn after 1 / 1.5 = 0.667 s. That is later
        // than the slide's 0.6 s, so the turn decides when death ends.
        Near(0.667f, Now - t0, Dt + 1e-3f);
        Near(Vector3.back, v.Forward, 1e-3f); // minus the attacker's forward
        Assert.True(ev.IsFinished);
        Assert.False(ev.IsReleased); // it stays its sender's to give back
        Assert.False(v.Decision!.enabled);
        Frames(5);
        Assert.Equal(AnimFSMStateType.DEATH, v.State());
    }

    [Theory]
    [InlineData(DamageType.BACK, 0f, 0f, 1f)]       // turned away: along the attacker's forward
    [InlineData(DamageType.IN_KNOCK_DOWN, 1f, 0f, 0f)] // no side to fall by: keeps its facing
    [InlineData(DamageType.NONE, 1f, 0f, 0f)]
    public void Death_faces_by_the_side_of_the_blow(DamageType side, float x, float y, float z)
    {
        (Agent1 v, Agent1 a) = Pair();
        // Facing +X at the start sets the cases apart: a back blow must turn the victim to +Z,
        // while the sides without a turn must leave it at +X.
        v.Transform.rotation = Quaternion.LookRotation(Vector3.right, Vector3.up);
        Death(v, a, Vector3.Zero, side);
        FramesUntil(() => !v.FSMComponent!.enabled);
        Finite(v);
        Near(new Vector3(x, y, z), v.Forward, 1e-3f);
    }

    [Fact]
    public void Death_with_a_missing_clip_and_no_attacker_ends_without_moving()
    {
        Rig.Floor();
        Agent1 v = CombatRig.Fighter("victim", Vector3.Zero, clipLengths: [("deathF", -1f)]);
        CombatRig.Stage(v);
        Frames(1);
        // The impulse of 3 along X would show as movement if the push were applied in spite of the
        // missing clip.
        AnimFSMEventDeath ev = Death(v, null, new Vector3(3f, 0f, 0f), DamageType.FRONT);
        Frames(2);
        Assert.True(ev.IsFinished);
        // The fighter is switched off on this short path as well, just as after a death that plays
        // in full.
        Assert.False(v.FSMComponent!.enabled);
        Finite(v);
        Near(Vector3.Zero, v.Position);
    }
}
