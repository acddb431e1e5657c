/*
 * Drives the melee attack state through a simulated scene and checks its turn, dash, slide, hit
 * times, chaining and slow motion. Fighters are built and staged on a floor, one frame settles
 * them, and then an attack event is sent and frames are stepped. The state reports back through
 * that event: attackPhaseStart, then attackPhaseDone, then IsFinished, which the tests poll with
 * FramesUntil. Frames last a sixtieth of a second, so expected times turn into frame counts, with
 * about one frame of slack for rounding.
 */
using System.Numerics;
using Engine;

using Game.Tests.Fighters;

namespace Game.Tests.Combat;

public class MeleeAttackTests : CombatTest
{
    /// <summary>
    /// The attacker stands at the origin in group 1 and starts out facing +Z, so a target at
    /// negative Z is behind it and one on the X axis needs a quarter turn. Opponents are put in
    /// group 2.
    /// </summary>
    private static Agent1 Attacker(Action<BlackBoard1>? tune = null, IEnumerable<(string, float)>? clips = null)
        => CombatRig.Fighter("attacker", Vector3.Zero, group: 1, tune: tune, clipLengths: clips);

    [Fact]
    public void Target_within_reach_behind_turns_in_place_at_720_degrees_a_second_then_attacks()
    {
        Rig.Floor();
        Agent1 a = Attacker();
        Agent1 t = CombatRig.Fighter("target", new Vector3(0f, 0f, -1f), group: 2);
        CombatRig.Stage(a, t);
        Frames(1);

        // The target is 1 unit away, inside the reach of 2, so only the turn delays the attack.
        // PREPARING after the first frame shows that the clip is held back until the turn is
        // complete.
        AnimFSMEventAttackMelee ev = a.Melee(CombatRig.Attack(), t);
        Frames(1);
        Assert.Equal(AnimFSMStateType.ATTACK_MELEE, a.State());
        Assert.Equal(AnimFSMStateAttackMelee.AttackStatus.PREPARING, a.StateOf<AnimFSMStateAttackMelee>().Status);

        // 180 degrees at 720 a second: 0.25 s, i.e. 15 frames; the clip starts in the frame the turn completes.
        int updates = 1 + FramesUntil(() => ev.attackPhaseStart);
        // The 1 added above is the frame already run before the status checks. The range of 15 to
        // 16 allows for rounding in the summed frame times.
        Assert.InRange(updates, 15, 16);
        Near(new Vector3(0f, 0f, -1f), a.Forward, 1e-3f);
        Near(Vector3.Zero, a.Position, 1e-3f);
        Assert.Equal(1, a.Effect().Count("OnAttack"));
    }

    /// <summary>
    /// The rows imply a reach of 2 (2.6 / 1.3) and a combat range of 4 (4.8 / 1.2). The first row
    /// therefore dashes 0.6 units and stops at 2, while the others keep their distance. With the
    /// target on +X, all the rows also turn by 90 degrees.
    /// </summary>
    [Theory]
    // distance, dash allowed, expected distance to the target once the attack starts
    [InlineData(2.6f, true, 2f)]      // 1.3 × reach, within 1.2 × combat range: dash to reach
    [InlineData(2.6f, false, 2.6f)]   // dashing not allowed
    [InlineData(5f, true, 5f)]        // beyond 1.2 × combat range (4.8)
    [InlineData(1.5f, true, 1.5f)]    // already in reach
    public void Dash_to_weapon_range_only_when_allowed_and_within_combat_range(float distance, bool allowed, float expected)
    {
        Rig.Floor();
        Agent1 a = Attacker(bb => bb.allowedFlashToWeaponRange = allowed);
        Agent1 t = CombatRig.Fighter("target", new Vector3(distance, 0f, 0f), group: 2);
        CombatRig.Stage(a, t);
        Frames(1);

        AnimFSMEventAttackMelee ev = a.Melee(CombatRig.Attack(), t);
        FramesUntil(() => ev.attackPhaseStart, max: 60);
        Assert.True(ev.attackPhaseStart);
        Near(expected, Vector3.Distance(a.Position, t.Position), 0.02f);
        Near(Vector3.UnitX, a.Forward, 1e-3f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Dash_takes_its_length_over_20_units_a_second_eased_by_the_hermite_curve()
    {
        Rig.Floor();
        // The target at 6 would lie beyond the 1.2 × 4 = 4.8 limit seen in the dash table. A
        // combat range of 10 raises the limit to 12 and lets the dash happen.
        Agent1 a = Attacker(bb => { bb.allowedFlashToWeaponRange = true; bb.combatRange = 10f; });
        Agent1 t = CombatRig.Fighter("target", new Vector3(6f, 0f, 0f), group: 2);
        CombatRig.Stage(a, t);
        Frames(1);

        // 4 units to cover at 20 a second: 0.2 s = 12 frames; half-way in time is half-way in distance.
        AnimFSMEventAttackMelee ev = a.Melee(CombatRig.Attack(), t);
        // The first frame only enters the state and moves nothing, so the dash is timed from the
        // end of it. Six more frames are 0.1 s, half of the 0.2 s.
        Frames(1);
        Near(0f, a.Position.X, 1e-3f);
        Frames(6);
        Near(2f, a.Position.X, 0.02f);
        // Half-way through the dash the fighter already faces its target. At the 720 degrees a
        // second of the turn in place, 90 degrees would take 0.125 s, so a dash that turned at
        // that pace would fail here.
        Near(Vector3.UnitX, a.Forward, 1e-3f);
        int updates = 6 + FramesUntil(() => ev.attackPhaseStart);
        Assert.InRange(updates, 12, 13);
        Near(4f, a.Position.X, 0.02f);
    }

    [Fact]
    public void Slide_runs_between_move_start_and_end_after_the_clip_starts()
    {
        Rig.Floor();
        Agent1 a = Attacker();
        CombatRig.Stage(a);
        Frames(1);

        // Without a target there is no turn or dash to mix with the slide, so the whole change in
        // Z comes from moveDist. The window is counted from the start of the attack phase, not
        // from the sending of the event.
        AnimFSMEventAttackMelee ev = a.Melee(CombatRig.Attack(moveDist: 1f, moveStart: 0.2f, moveEnd: 0.5f, attackEndTime: 0.8f));
        FramesUntil(() => ev.attackPhaseStart);
        float t0 = Now;
        // The first frame at or past 0.19 s is the twelfth, at 0.2 s, where the slide is only
        // about to begin. The next check, at 0.35 s, is the middle of the 0.2 to 0.5 window, hence
        // half of the 1 unit.
        FramesUntil(() => Now - t0 >= 0.19f);
        Near(0f, a.Position.Z, 1e-3f);
        FramesUntil(() => Now - t0 >= 0.35f);
        Near(0.5f, a.Position.Z, 0.05f);
        FramesUntil(() => Now - t0 >= 0.55f);
        Near(1f, a.Position.Z, 0.02f);
    }

    [Fact]
    public void Hits_fall_due_at_their_times_over_the_clip_speed_and_stop_with_the_attack_phase()
    {
        Rig.Floor();
        Agent1 a = Attacker();
        a.Clip("attack").speed = 2f;
        // No knock-down and plenty of health keep the victim able to take each hit, so a drop in
        // its health can serve as the hit detector.
        Agent1 v = CombatRig.Fighter("victim", new Vector3(0f, 0f, 1f), group: 2, tune: bb => { bb.sufferKnockDownChance = 0f; bb.maxHealth = 1000f; });
        CombatRig.Stage(a, v);
        Frames(1);

        // Listed at 0.2, 0.6 and 1.2 (clip time); at speed 2 due at 0.1, 0.3, 0.6; the phase ends after 0.4.
        AnimFSMEventAttackMelee ev = a.Melee(CombatRig.Attack(damage: 1f, attackEndTime: 0.4f, hitTimes: [0.2f, 0.6f, 1.2f]));
        Frames(1);
        float t0 = Now;
        var hits = new List<float>();
        float health = v.BlackBoard.health;
        // The condition doubles as a recorder: it samples the health after a frame and notes the
        // time of each drop. A hit is thus seen up to one frame late, which the tolerances below
        // allow.
        FramesUntil(() =>
        {
            if (v.BlackBoard.health < health)
            {
                hits.Add(Now - t0);
                health = v.BlackBoard.health;
            }
            return a.State() != AnimFSMStateType.ATTACK_MELEE;
        });

        Assert.Equal(2, hits.Count);
        Near(0.1f, hits[0], Dt + 1e-4f);
        Near(0.3f, hits[1], Dt + 1e-4f);
        Assert.True(ev.attackPhaseDone);
        Assert.True(ev.IsFinished);
        // The state lasted until the later of 0.9 × the real length (0.45 s) and the end of the phase (0.4 s).
        Near(0.45f, Now - t0, 2 * Dt);
    }

    [Fact]
    public void Attack_with_no_hit_times_hits_nobody_even_after_an_attack_that_had_hits()
    {
        Rig.Floor();
        Agent1 a = Attacker();
        Agent1 v = CombatRig.Fighter("victim", new Vector3(0f, 0f, 1f), group: 2, tune: bb => bb.sufferKnockDownChance = 0f);
        CombatRig.Stage(a, v);
        Frames(1);

        // The first attack takes 100 health down to 95. The second lists no hits, so any further
        // loss would mean that the first attack's hit times were still in use.
        AnimFSMEventAttackMelee first = a.Melee(CombatRig.Attack(damage: 5f, hitTimes: [0.1f]));
        FramesUntil(() => first.IsFinished);
        Assert.Equal(95f, v.BlackBoard.health);

        AnimFSMEventAttackMelee second = a.Melee(CombatRig.Attack(damage: 5f));
        FramesUntil(() => second.IsFinished);
        // Without this check the unchanged health could also mean that the second attack never
        // began.
        Assert.True(second.attackPhaseStart);
        Assert.Equal(95f, v.BlackBoard.health);
    }

    [Fact]
    public void Further_attack_event_restarts_the_attack_in_place_for_chaining()
    {
        Rig.Floor();
        Agent1 a = Attacker();
        CombatRig.Stage(a);
        Frames(1);

        // The phase closes at 0.2 s, well before the clip is played out, which leaves the gap
        // between attackPhaseDone and IsFinished where a chained attack fits in.
        AnimFSMEventAttackMelee first = a.Melee(CombatRig.Attack(attackEndTime: 0.2f));
        FramesUntil(() => first.attackPhaseDone);
        Assert.False(first.IsFinished);
        // The sender chains: gives the first back and sends the next step while the state still runs.
        first.Release();
        AnimFSMEventAttackMelee next = a.Melee(CombatRig.Attack("attack2", attackEndTime: 0.2f));
        // No frame runs between sending and these checks, so the restart must happen within the
        // send itself. The pool may hand out the object just released, so attackPhaseStart being
        // false also shows that old flags do not carry over.
        Assert.Equal(AnimFSMStateAttackMelee.AttackStatus.PREPARING, a.StateOf<AnimFSMStateAttackMelee>().Status);
        Assert.False(next.attackPhaseStart);
        FramesUntil(() => next.IsFinished);
        Assert.True(next.attackPhaseStart && next.attackPhaseDone);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
    }

    [Fact]
    public void Missing_clip_and_empty_slide_window_end_without_moving_and_still_deliver_the_hits()
    {
        Rig.Floor();
        Agent1 a = Attacker();
        Agent1 v = CombatRig.Fighter("victim", new Vector3(0f, 0f, 1f), group: 2, tune: bb => bb.sufferKnockDownChance = 0f);
        CombatRig.Stage(a, v);
        Frames(1);

        // With moveStart equal to moveEnd, a slide fraction divided by the window's length would
        // be 0 / 0. The fighter must keep a finite position and stay put despite moveDist 3, while
        // the hit still takes 5 health.
        AnimFSMEventAttackMelee ev = a.Melee(CombatRig.Attack("no such clip", damage: 5f, moveDist: 3f, moveStart: 0.1f, moveEnd: 0.1f, attackEndTime: 0.3f, hitTimes: [0.2f]));
        FramesUntil(() => ev.IsFinished);
        Finite(a);
        Near(Vector3.Zero, a.Position, 1e-3f);
        Assert.Equal(95f, v.BlackBoard.health);
    }

    [Fact]
    public void Attack_without_attack_data_is_refused_with_an_error_and_finishes()
    {
        ExpectErrors();
        Rig.Floor();
        Agent1 a = Attacker();
        CombatRig.Stage(a);
        Frames(1);

        // The event comes straight from the pool and is sent without attack data. Finishing it
        // matters as much as the error, since a sender that waits for IsFinished would otherwise
        // wait on.
        AnimFSMEventAttackMelee ev = AnimFSMEventAttackMelee.pool.Get();
        a.Send(ev);
        Frames(2);
        Assert.True(ev.IsFinished);
        Assert.Equal(AnimFSMStateType.IDLE, a.State());
        Assert.Single(Errors);
    }

    [Fact]
    public void Player_attack_on_a_living_target_starts_slow_motion_only_when_fatal_or_severing()
    {
        Rig.Floor();
        new GameObject("camera", typeof(Engine.Rendering.Camera)).GetComponent<Engine.Rendering.Camera>()!.tag = "MainCamera";
        Agent1 p = CombatRig.Fighter("player", Vector3.Zero, kind: AgentType.PLAYER);
        Agent1 e = CombatRig.Fighter("enemy", new Vector3(0f, 0f, 1f), group: 2);
        CombatRig.Stage(p, e);
        Frames(1);

        // The plain attack goes first because the time scale has to be still at 1 when it ends.
        // The enemy is 1 unit straight ahead, so no turn or dash delays either attack.
        AnimFSMEventAttackMelee plain = p.Melee(CombatRig.Attack(), e);
        FramesUntil(() => plain.IsFinished);
        Assert.Equal(1f, Time.timeScale);

        AnimFSMEventAttackMelee fatal = p.Melee(CombatRig.Attack(fatal: true), e);
        Frames(5);
        // Establishes that the fatal attack has begun, so the lowered time scale is read while it
        // is under way.
        Assert.True(fatal.attackPhaseStart);
        Assert.True(Time.timeScale < 1f, $"time scale {Time.timeScale}");
    }
}
