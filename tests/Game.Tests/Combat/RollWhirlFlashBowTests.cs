/*
 * Checks four attack and movement states, the whirl, the flash dash, the rolling attack and the
 * bow, together with the arrows that ArrowMgr flies. A typical test stages fighters on a floor,
 * fills a pooled event, sends it and steps frames until the event reports IsFinished. Start times
 * are usually taken one frame after sending, when the state has been entered. Conditions given to
 * FramesUntil often record hits and phase changes as the frames pass. Bow and arrow tests must
 * call ArrowScene first, because it creates the manager behind ArrowMgr.Instance and registers the
 * arrow template.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Fighters;

namespace Game.Tests.Combat;

public class RollWhirlFlashBowTests : CombatTest
{
    // ---- whirl ---------------------------------------------------------------------------------

    [Fact]
    public void Whirl_hits_at_075_s_then_every_tick_and_ends_after_09_of_the_clip()
    {
        Rig.Floor();
        // The 4 s clip puts the end at 0.9 × 4 = 3.6 s, which leaves room for a run of ticks.
        Agent1 w = CombatRig.Fighter("whirler", Vector3.Zero, clipLengths: [("whirl", 4f)], tune: bb => bb.showMotionEffect = true);
        var wind = new GameObject("whirlWind", typeof(ParticleSystem));
        // The wind object starts inactive, so seeing it active later can only come from the whirl
        // itself.
        wind.SetActive(false);
        wind.transform.SetParent(w.Transform, false);
        w.particleSystemWhirlWind = wind.GetComponent<ParticleSystem>();
        Agent1 v = CombatRig.Fighter("victim", new Vector3(1f, 0f, 0f), group: 2, tune: bb => { bb.sufferKnockDownChance = 0f; bb.maxHealth = 1000f; });
        CombatRig.Stage(w, v);
        Frames(1);

        AnimFSMEventAttackWhirl ev = AnimFSMEventAttackWhirl.pool.Get();
        ev.data = CombatRig.Attack("whirl", damage: 1f, hitAngle: -1f);
        w.Send(ev);
        Frames(1);
        // Time counts from the end of the entry frame, so the limits below need only one frame of
        // slack.
        float t0 = Now;
        Assert.True(w.BlackBoard.invulnerable);
        var hits = new List<float>();
        float health = v.BlackBoard.health;
        bool windShown = false;
        // Sampling happens inside the condition, so hits and the first sight of the wind are
        // stamped with the frame they show up in. The wind is due 1 s in, later than the first
        // hit.
        FramesUntil(() =>
        {
            if (v.BlackBoard.health < health) { hits.Add(Now - t0); health = v.BlackBoard.health; }
            if (wind.activeSelf && !windShown) { windShown = true; Near(1f, Now - t0, Dt + 1e-3f); }
            return ev.IsFinished;
        });

        // Hits come at about 0.75, 1.25, 1.75, 2.25, 2.75 and 3.25 s, each up to a frame later
        // than the tick before it requires. A seventh could not come before 3.75 s, past the end
        // at 3.6 s.
        Assert.Equal(6, hits.Count);
        Assert.True(hits[0] > 0.75f && hits[0] <= 0.75f + Dt + 1e-4f, $"first hit {hits[0]}");
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i] - hits[i - 1] > 0.5f && hits[i] - hits[i - 1] <= 0.5f + Dt + 1e-4f);
        Assert.True(Now - t0 > 3.6f && Now - t0 <= 3.6f + Dt + 1e-4f);
        Assert.True(windShown);
        // The event finishes while the state is still being left, so the end of invulnerability
        // and the hiding of the wind are checked one frame later.
        Frames(1);
        Assert.False(w.BlackBoard.invulnerable);
        Assert.False(wind.activeSelf);
    }

    [Fact]
    public void Whirl_drifts_forward_from_a_tenth_of_the_clip_and_turns_toward_its_target()
    {
        Rig.Floor();
        // A 2 s clip starts the drift at 0.2 s, the twelfth frame, and ends the whirl at 1.8 s.
        // The target, 10 units off to the side, is far enough away not to be reached.
        Agent1 w = CombatRig.Fighter("whirler", Vector3.Zero, clipLengths: [("whirl", 2f)], tune: bb => bb.maxWhirlMoveSpeed = 2f);
        Agent1 t = CombatRig.Fighter("target", new Vector3(10f, 0f, 0f), group: 2);
        CombatRig.Stage(w, t);
        Frames(1);
        AnimFSMEventAttackWhirl ev = AnimFSMEventAttackWhirl.pool.Get();
        ev.data = CombatRig.Attack("whirl");
        ev.target = t;
        w.Send(ev);
        Frames(1);
        // Ten frames after entry are 0.17 s, just short of the start of the drift.
        Frames(10);
        Near(Vector3.Zero, w.Position, 1e-3f); // before a tenth of the clip (0.2 s)
        FramesUntil(() => ev.IsFinished);
        // 0.3 is a lower bound that shows real movement, not the expected distance. The facing
        // limit of 0.95 allows about 18 degrees between the fighter's forward and +X.
        Assert.True(w.Position.X > 0.3f, $"drifted to {w.Position}");
        Assert.True(Vector3.Dot(w.Forward, Vector3.UnitX) > 0.95f);
    }

    // ---- flash ---------------------------------------------------------------------------------

    private static AnimFSMEventFlash Flash(Agent1 a, Agent1? target, Vector3 to, MotionType gait = MotionType.SPRINT)
    {
        // Sets the target, end point, direction and gait on a pooled event, so nothing from an
        // earlier use of these fields matters. The event is returned for the caller to poll; a
        // null target is passed on as it is.
        AnimFSMEventFlash ev = AnimFSMEventFlash.pool.Get();
        ev.target = target;
        ev.finalPosition = to;
        ev.moveType = MoveType.FORWARD;
        ev.motionType = gait;
        a.Send(ev);
        return ev;
    }

    [Fact]
    public void Flash_dashes_straight_through_the_target_and_arrives_behind_it_facing_it()
    {
        Rig.Floor();
        Agent1 n = CombatRig.Fighter("ninja", Vector3.Zero, tune: bb => bb.flashTime = 0.3f);
        // The target stands at 5 on the line to the end point at 6 and looks back toward the
        // fighter. The dash must therefore pass through its body and finish with a half turn.
        Agent1 t = CombatRig.Fighter("target", new Vector3(0f, 0f, 5f), group: 2, forward: Vector3.back);
        CombatRig.Stage(n, t);
        Frames(1);

        AnimFSMEventFlash ev = Flash(n, t, new Vector3(0f, 0f, 6f));
        Frames(1);
        Assert.Equal(MotionType.SPRINT, n.BlackBoard.motionType);
        Assert.True(n.AnimEngine!.IsPlaying("sprintF"));
        // The flash lasts 0.3 s, or 18 frames after the entry frame. Nine of them are half the
        // time and bring the fighter half-way, to 3 of 6 units; about nine more remain.
        Frames(9);
        Near(3f, n.Position.Z, 0.05f);
        int more = FramesUntil(() => ev.IsFinished);
        Assert.InRange(more, 8, 10);
        Near(new Vector3(0f, 0f, 6f), n.Position);
        Near(Vector3.back, n.Forward, 1e-3f);
        Assert.True(n.BlackBoard.FaceToBack(t)); // behind the target, facing its back
        Frames(1);
        // The calls are compared as an ordered list, so a repeated or missing begin or end also
        // fails.
        Assert.Equal(["OnFlashBegin", "OnFlashEnd"], n.Effect().Calls);
    }

    /// <summary>A wall across the way, or a solid around the end point: the dash stops before it, in the same time,
    /// and short of its target when the target stands against the solid.</summary>
    [Theory]
    [InlineData(3f, 0.5f, 6f, 2f, 1f)]     // a wall between the fighter and its end point
    [InlineData(6f, 1.2f, 6f, 2f, 1f)]     // a prop standing on the end point
    [InlineData(5.6f, 0.5f, 7f, 0f, 5f)]   // a prop right behind the target: the dash ends in front of it
    public void Flash_stops_before_a_solid_in_its_way_in_the_same_time_and_faces_the_target(float wallZ, float thickness, float endZ, float targetX, float targetZ)
    {
        Rig.Floor();
        // The box is 6 units wide and centred on the path, so the dash cannot pass beside it. Its
        // centre is 1 unit up with a height of 2, which makes it stand on the floor.
        Rig.Box(new Vector3(0f, 1f, wallZ), new Vector3(6f, 2f, thickness));
        Agent1 n = CombatRig.Fighter("ninja", Vector3.Zero, tune: bb => bb.flashTime = 0.3f);
        Agent1 t = CombatRig.Fighter("target", new Vector3(targetX, 0f, targetZ), group: 2);
        CombatRig.Stage(n, t);
        Frames(1);

        AnimFSMEventFlash ev = Flash(n, t, new Vector3(0f, 0f, endZ));
        Frames(1);
        int more = FramesUntil(() => ev.IsFinished);
        // The 18 frames of the 0.3 s flash hold although the path was cut short: the dash gets
        // slower, not briefer.
        Assert.InRange(more, 17, 19);
        // The near face of the box less the body radius of 0.4 is the furthest the centre may go.
        // For the first row that is 3 - 0.25 - 0.4 = 2.35, plus the skin; stopping up to 0.1
        // earlier is accepted.
        float face = wallZ - thickness * 0.5f;
        float last = face - 0.4f + SceneryClearance.Skin;
        // Only the third row has its target on the path. The solid alone would allow 5.35 - 0.4 =
        // 4.95, inside the target at 5, so the fighter has to stop before it, at about 5 - 0.8 =
        // 4.2.
        if (targetX != 0f) Assert.InRange(n.Position.Z, face - 0.4f - 0.1f - 1e-3f, last);
        else Assert.InRange(n.Position.Z, targetZ - 0.8f - 0.1f - 1e-3f, targetZ - 0.8f + 1e-3f);   // two radii short of the target
        Near(0f, n.Position.X, 1e-4f);
        // The expected facing is worked out from where the fighter really stopped, not from the
        // end point asked for, and is kept level by leaving out Y.
        Vector3 toTarget = Vector3.Normalize(new Vector3(t.Position.X - n.Position.X, 0f, t.Position.Z - n.Position.Z));
        Near(toTarget, n.Forward, 1e-3f);
    }

    [Fact]
    public void Flash_time_0_places_the_fighter_at_once_and_finishes_in_the_same_step()
    {
        Rig.Floor();
        // A flash time of 0 would make elapsed time over duration 0 / 0. The Finite check guards
        // against such a result reaching the fighter.
        Agent1 n = CombatRig.Fighter("ninja", Vector3.Zero, tune: bb => bb.flashTime = 0f);
        Agent1 t = CombatRig.Fighter("target", new Vector3(3f, 0f, 0f), group: 2);
        CombatRig.Stage(n, t);
        Frames(1);
        AnimFSMEventFlash ev = Flash(n, t, new Vector3(4f, 0f, 0f));
        Frames(1);
        Assert.True(ev.IsFinished);
        Finite(n);
        Near(new Vector3(4f, 0f, 0f), n.Position);
        // The end point at 4 is past the target at 3, so facing the target means looking back
        // along -X.
        Near(-Vector3.UnitX, n.Forward, 1e-3f);
    }

    [Fact]
    public void Second_flash_restarts_from_where_the_fighter_is_with_the_gait_of_its_speed()
    {
        Rig.Floor();
        Agent1 n = CombatRig.Fighter("ninja", Vector3.Zero, tune: bb => bb.flashTime = 0.3f);
        // The target is kept well away from both dash paths, so it cannot shorten either of them.
        Agent1 t = CombatRig.Fighter("target", new Vector3(10f, 0f, 10f), group: 2);
        CombatRig.Stage(n, t);
        Frames(1);
        Flash(n, t, new Vector3(0f, 0f, 6f));
        // One entry frame and nine moving ones leave the fighter about half-way, near Z = 3, with
        // the first flash still running.
        Frames(10);
        Vector3 mid = n.Position;
        // Twice the run speed puts the fighter clearly in the sprint range before the second flash
        // is sent.
        n.BlackBoard.speed = n.BlackBoard.maxRunSpeed * 2f;
        int plays = n.AnimEngine!.IsPlaying("sprintF") ? 1 : 0;
        AnimFSMEventFlash second = Flash(n, t, mid + new Vector3(3f, 0f, 0f));
        Assert.Equal(MotionType.SPRINT, n.BlackBoard.motionType);
        Assert.Equal(1, plays);
        FramesUntil(() => second.IsFinished);
        // The second dash leads sideways from the point of interruption. Ending there shows that
        // the first end point, at Z = 6, was given up.
        Near(mid + new Vector3(3f, 0f, 0f), n.Position);
    }

    [Fact]
    public void Flash_without_a_target_or_of_another_class_finishes_at_once_and_never_moves()
    {
        Rig.Floor();
        Agent1 n = CombatRig.Fighter("ninja", Vector3.Zero);
        CombatRig.Stage(n);
        Frames(1);
        // The end point is 5 units away, so a flash that ran without its target would show up as a
        // changed position.
        AnimFSMEventFlash ev = Flash(n, null, new Vector3(5f, 0f, 0f));
        Frames(2);
        Assert.True(ev.IsFinished);
        Near(Vector3.Zero, n.Position);

        // Entered by another event class: nothing held, nothing done.
        n.FSMComponent!.FSM!.TransferTo((int)AnimFSMStateType.FLASH, AnimFSMEventIdle.pool.Get());
        Frames(2);
        Assert.Equal(AnimFSMStateType.IDLE, n.State());
        Near(Vector3.Zero, n.Position);
        Assert.Empty(Errors);
    }

    // ---- rolling attack --------------------------------------------------------------------------

    [Fact]
    public void Rolling_attack_winds_up_rolls_with_body_hits_until_the_wall_and_stands_up()
    {
        Rig.Floor();
        // The near face of the wall is at 10.65 - 0.25 = 10.4, and a body radius of 0.4 stops the
        // roller's centre at about 10. At speed 10 the roll then lasts 1 s.
        Rig.Box(new Vector3(0f, 1f, 10.65f), new Vector3(8f, 2f, 0.5f));
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero, tune: bb => { bb.attackRollSpeed = 10f; bb.attackRollHitTime = 0.3f; });
        Agent1 v = CombatRig.Fighter("victim", new Vector3(1.5f, 0f, 0f), group: 2, tune: bb => bb.maxHealth = 1000f);
        // The victim is moved by hand beside the roller on each frame; without collisions it
        // cannot get in the way of the roll.
        v.DisableCollisions();
        CombatRig.Stage(r, v);
        Frames(1);

        AnimFSMEventAttackRoll ev = AnimFSMEventAttackRoll.pool.Get();
        ev.animAttackData = CombatRig.Attack(damage: 1f);
        r.Send(ev);
        Frames(1);
        float t0 = Now;
        Assert.True(r.BlackBoard.invulnerable);
        AnimFSMStateAttackRoll state = r.StateOf<AnimFSMStateAttackRoll>();
        var hits = new List<float>();
        float health = v.BlackBoard.health;
        float rollStart = -1f, rollEnd = -1f;
        // Only the first frame of a phase is stamped, which the -1 start values make possible. The
        // victim is set beside the roller after a frame has run, so it trails by about one step,
        // 10 / 60 = 0.17 units, when the next one is worked out.
        FramesUntil(() =>
        {
            if (state.Phase == AnimFSMStateAttackRoll.AttackRollState.ROLL && rollStart < 0f) rollStart = Now - t0;
            if (state.Phase == AnimFSMStateAttackRoll.AttackRollState.STAND_UP && rollEnd < 0f) rollEnd = Now - t0;
            // The victim keeps pace beside the roller.
            v.Transform.position = r.Position + new Vector3(1.5f, 0f, 0f);
            if (v.BlackBoard.health < health) { hits.Add(Now - t0); health = v.BlackBoard.health; }
            return ev.IsFinished;
        });

        Assert.True(rollStart > 0.95f && rollStart <= 0.95f + Dt + 1e-4f, $"roll start {rollStart}");
        Near(1f, rollEnd - rollStart, 0.05f); // ten units at ten a second
        Assert.True(r.Position.Z > 9.5f && r.Position.Z < 10.4f, $"stopped at {r.Position.Z}");
        // A hit in the first rolling frame, one every 0.3 s after, and a last one on impact.
        Assert.InRange(hits.Count, 5, 6);
        // The impact hit has to land in the same frame that switches to STAND_UP, so the two times
        // must agree.
        Near(rollEnd, hits[^1], 1e-4f);
        Assert.True(Now - t0 - rollEnd > 0.95f - Dt);
        // OnAttack is expected just once, between begin and end, however many body hits the roll
        // lands.
        Assert.Equal(["OnAttackRollBegin", "OnAttack", "OnAttackRollEnd"], r.Effect().Calls);
        Frames(1);
        Assert.False(r.BlackBoard.invulnerable);
    }

    [Fact]
    public void Rolling_attack_turns_toward_its_target_at_100_degrees_a_second()
    {
        Rig.Floor();
        Agent1 r = CombatRig.Fighter("roller", Vector3.Zero);
        Agent1 t = CombatRig.Fighter("target", new Vector3(5f, 0f, 0f), group: 2);
        CombatRig.Stage(r, t);
        Frames(1);
        AnimFSMEventAttackRoll ev = AnimFSMEventAttackRoll.pool.Get();
        ev.animAttackData = CombatRig.Attack();
        ev.target = t;
        r.Send(ev);
        // Re-aimed every frame from where it faces, the blend covers a little less than 100 degrees a second.
        Frames(31);
        // The first of the 31 frames enters the state and the other 30 make 0.5 s, so an even turn
        // would cover 50 degrees. The lower limit of 44 leaves room for the lag of the blend.
        Assert.InRange(Vector3.Angle(Vector3.forward, r.Forward), 44f, 50.5f);
        // These frames bring the total to 1.25 s, enough for the full 90 degrees even with the
        // lag.
        Frames(45);
        Near(Vector3.UnitX, r.Forward, 2e-3f);
    }

    // ---- bow and arrows --------------------------------------------------------------------------

    private static void ArrowScene()
    {
        // The template is built in code as a plain cube and registered under the key the bow state
        // uses, so no asset has to be loaded. Both this and the manager must exist before the
        // first shot. The wide floor stays under arrows that fly up to 60 units.
        Rig.Floor(200f);
        new GameObject("arrows").AddComponent<ArrowMgr>();
        Resources.Register(AnimFSMStateAttackBow.ArrowTemplate, () =>
        {
            var arrow = new GameObject("ProjectileArrow");
            arrow.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
            arrow.AddComponent<MeshRenderer>();
            return arrow;
        });
    }

    private static AnimFSMEventAttackBow Shoot(Agent1 archer, Agent1? target, AnimAttackData data)
    {
        // The direction is taken from the archer's facing at the moment of sending. Callers may
        // pass a null target for a shot straight ahead.
        AnimFSMEventAttackBow ev = AnimFSMEventAttackBow.pool.Get();
        ev.target = target;
        ev.animAttackData = data;
        ev.attackDir = archer.Forward;
        archer.Send(ev);
        return ev;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Bow_shoots_one_arrow_at_its_hit_time_and_ends_at_the_attack_end(float clipSpeed)
    {
        ArrowScene();
        // The clip of 1.2 s is shorter than the attack end of 2 s, so an attack that ended with
        // its clip would fail.
        Agent1 archer = CombatRig.Fighter("archer", Vector3.Zero, kind: AgentType.ARCHER, clipLengths: [("bow", 1.2f)]);
        archer.Clip("bow").speed = clipSpeed;
        CombatRig.Stage(archer);
        Frames(1);

        AnimFSMEventAttackBow ev = Shoot(archer, null, CombatRig.Attack("bow", attackEndTime: 2f, hitTimes: [0.6f]));
        Frames(1);
        float t0 = Now;
        ArrowMgr arrows = ArrowMgr.Instance!;
        float shot = -1f;
        FramesUntil(() =>
        {
            if (shot < 0f && arrows.Arrows.Count > 0) shot = Now - t0;
            return ev.IsFinished;
        });
        // Both rows expect 0.6 s and 2 s: unlike the hit times of the melee attack, those of the
        // bow are not divided by the clip speed.
        Near(0.6f, shot, Dt + 1e-3f);
        Near(2f, Now - t0, Dt + 1e-3f);
        Assert.Single(arrows.Arrows);
        // At 20 units a second, a shot at 0.6 s has flown 1.4 s, or 28 units, when the attack
        // ends. The tolerance of 0.4 is a little over one frame of flight, 0.33.
        Near(new Vector3(0f, 1.5f, 20f * (2f - shot)), arrows.Arrows[0].GameObject!.transform.position, 0.4f);
    }

    [Fact]
    public void Bow_shot_re_sent_as_the_same_pooled_object_restarts_and_is_not_finished_on_arrival()
    {
        ArrowScene();
        Agent1 archer = CombatRig.Fighter("archer", Vector3.Zero, kind: AgentType.ARCHER);
        CombatRig.Stage(archer);
        Frames(1);
        AnimFSMEventAttackBow first = Shoot(archer, null, CombatRig.Attack("bow", attackEndTime: 2f, hitTimes: [1.5f]));
        Frames(30);
        // Releasing the event while the state still runs makes the pool hand out the same object
        // again. A state that finishes its old event when a new one arrives could then mark the
        // new shot as finished.
        first.Release();
        AnimFSMEventAttackBow again = AnimFSMEventAttackBow.pool.Get();
        Assert.Same(first, again);
        again.animAttackData = CombatRig.Attack("bow", attackEndTime: 2f, hitTimes: [1.5f]);
        again.attackDir = Vector3.forward;
        archer.Send(again);
        Assert.False(again.IsFinished);
        float t0 = Now;
        FramesUntil(() => again.IsFinished);
        // Had the old clock run on from 0.5 s, the attack would have ended only 1.5 s after the
        // second send.
        Near(2f, Now - t0, Dt + 1e-3f); // the state restarted with the re-sent shot
        // The first shot was replaced 0.5 s in, before its hit time of 1.5 s, so only the second
        // one releases an arrow.
        Assert.Single(ArrowMgr.Instance!.Arrows);
    }

    [Fact]
    public void Bow_keeps_turning_toward_a_target_at_100_degrees_a_second()
    {
        ArrowScene();
        Agent1 archer = CombatRig.Fighter("archer", Vector3.Zero, kind: AgentType.ARCHER);
        Agent1 t = CombatRig.Fighter("target", new Vector3(8f, 0f, 0f), group: 2);
        CombatRig.Stage(archer, t);
        Frames(1);
        // The late hit time leaves the turn to be watched before any arrow is shot.
        Shoot(archer, t, CombatRig.Attack("bow", attackEndTime: 2f, hitTimes: [1.5f]));
        // 90 degrees: facing the target after about 0.9 s.
        Frames(1);
        Frames(45);
        // 45 frames are 0.75 s and so at most 75 degrees; the 30 that follow bring the time to
        // 1.25 s, more than the quarter turn needs.
        Assert.InRange(Vector3.Angle(Vector3.forward, archer.Forward), 65f, 75.5f);
        Frames(30);
        Near(Vector3.UnitX, archer.Forward, 2e-3f);
    }

    [Fact]
    public void Arrow_hits_the_first_enemy_in_its_path_and_is_dropped_and_destroyed()
    {
        ArrowScene();
        Agent1 archer = CombatRig.Fighter("archer", Vector3.Zero, kind: AgentType.ARCHER);
        // From near to far the path holds an ally, an invulnerable enemy, the enemy to be hit and
        // another behind it. The one to be hit stands 0.3 off the line, so the arrow must also
        // count a body it does not meet dead centre.
        Agent1 ally = CombatRig.Fighter("ally", new Vector3(0f, 0f, 3f), group: 1);
        Agent1 rolling = CombatRig.Fighter("rolling", new Vector3(0f, 0f, 5f), group: 2, tune: bb => bb.invulnerable = true);
        Agent1 first = CombatRig.Fighter("first", new Vector3(0.3f, 0f, 8f), group: 2);
        Agent1 second = CombatRig.Fighter("second", new Vector3(0f, 0f, 11f), group: 2);
        CombatRig.Stage(archer, ally, rolling, first, second);
        Frames(1);
        Shoot(archer, null, CombatRig.Attack("bow", damage: 15f, attackEndTime: 1f, hitTimes: [0.1f]));
        FramesUntil(() => first.BlackBoard.health < 100f, max: 120);

        Assert.Equal(85f, first.BlackBoard.health);
        Assert.Same(archer, first.BlackBoard.Attacker);
        Assert.Equal(100f, ally.BlackBoard.health);
        Assert.Equal(100f, rolling.BlackBoard.health);
        ArrowMgr arrows = ArrowMgr.Instance!;
        // Fetched while the arrow is still listed, because the entry is gone after the next frame
        // and the object's fate is checked then.
        GameObject arrow = arrows.Arrows[0].GameObject!;
        Assert.True(arrow.activeSelf); // stays at the point of impact for one frame
        Frames(1);
        Assert.Empty(arrows.Arrows);
        Assert.False(arrow.IsAlive());
        // In one second a surviving arrow would cover 20 units and pass the second enemy at 11, so
        // unchanged health means that the flight really ended.
        Frames(60);
        Assert.Equal(100f, second.BlackBoard.health);
    }

    [Fact]
    public void Arrow_with_nobody_in_its_path_flies_60_units_in_3_s_then_goes()
    {
        ArrowScene();
        ArrowMgr arrows = ArrowMgr.Instance!;
        GameObject go = EngineObject.Instantiate(Resources.Load<GameObject>(AnimFSMStateAttackBow.ArrowTemplate)!);
        // Shot straight through the manager without a shooter, which shows that flight and expiry
        // do not depend on one.
        arrows.Shoot(null, go, new Vector3(0f, 1.5f, 0f), Vector3.forward, 10f, 20f, 0f);
        // 179 frames at 20 units a second give 179 × 20 / 60 = 59.67 units, one frame short of the
        // limit. Two more frames take the arrow past it.
        Frames(179);
        Assert.Single(arrows.Arrows);
        Near(59.67f, go.transform.position.Z, 0.05f);
        Frames(2);
        Assert.Empty(arrows.Arrows);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Two_arrows_finishing_together_leave_and_the_one_between_flies_on()
    {
        ArrowScene();
        // The shooter stands far from the three paths, so it takes no part beyond being named as
        // the source of the shots.
        Agent1 shooter = CombatRig.Fighter("shooter", new Vector3(50f, 0f, 50f));
        Agent1 a = CombatRig.Fighter("a", new Vector3(-5f, 0f, 1f), group: 2);
        Agent1 b = CombatRig.Fighter("b", new Vector3(5f, 0f, 1f), group: 2);
        CombatRig.Stage(shooter, a, b);
        Frames(1);
        ArrowMgr arrows = ArrowMgr.Instance!;
        GameObject Arrow() => EngineObject.Instantiate(Resources.Load<GameObject>(AnimFSMStateAttackBow.ArrowTemplate)!);
        // The arrows start at Z = 0.7, and one frame's step of 0.33 carries them past the enemies
        // at 1, so the outer two hit in the same frame. The middle one has nobody ahead of it.
        arrows.Shoot(shooter, Arrow(), new Vector3(-5f, 1f, 0.7f), Vector3.forward, 1f, 20f, 0f);
        GameObject middle = Arrow();
        arrows.Shoot(shooter, middle, new Vector3(0f, 1f, 0.7f), Vector3.forward, 1f, 20f, 0f);
        arrows.Shoot(shooter, Arrow(), new Vector3(5f, 1f, 0.7f), Vector3.forward, 1f, 20f, 0f);
        Frames(1);
        Assert.Equal(99f, a.BlackBoard.health);
        Assert.Equal(99f, b.BlackBoard.health);
        // The spent arrows are the first and last entries of the list and leave in the same frame.
        // Removing one must not make the manager skip the other or drop the arrow between them.
        Frames(1);
        Assert.Single(arrows.Arrows);
        Assert.Same(middle, arrows.Arrows[0].GameObject);
        float z = middle.transform.position.Z;
        Frames(1);
        // Being listed is not enough: the remaining arrow must still be moved forward after its
        // neighbours have gone.
        Assert.True(middle.transform.position.Z > z);
    }

    [Fact]
    public void Bow_exit_restores_the_time_scale_but_never_unpauses_and_an_empty_hit_list_shoots_nothing()
    {
        ArrowScene();
        Agent1 archer = CombatRig.Fighter("archer", Vector3.Zero, kind: AgentType.ARCHER);
        CombatRig.Stage(archer);
        Frames(1);

        // Without hit times the state still runs, but it logs a warning and shoots nothing, as the
        // empty arrow list at the end confirms.
        Shoot(archer, null, CombatRig.Attack("bow", attackEndTime: 5f));
        Frames(2);
        Assert.Contains(Warnings, w => w.Contains("no hit time"));
        Time.timeScale = 0.25f; // a hit slow motion under way
        // An idle event makes the archer leave the bow state early, so the reset to 1 is seen on
        // exit and not at the attack's regular end.
        archer.Send(AnimFSMEventIdle.pool.Get());
        Frames(1);
        Assert.Equal(1f, Time.timeScale);

        // The hit time of 3 s is far off when the state is left two frames later, so this shot
        // releases no arrow either.
        Shoot(archer, null, CombatRig.Attack("bow", attackEndTime: 5f, hitTimes: [3f]));
        Frames(2);
        Time.timeScale = 0f; // paused
        archer.Send(AnimFSMEventIdle.pool.Get());
        // The change to IDLE must go through even at time scale 0. The scale has to stay at 0
        // afterwards, since a reset to 1 as in the slow motion case would end the pause.
        Frames(1);
        Assert.Equal(AnimFSMStateType.IDLE, archer.State());
        Assert.Equal(0f, Time.timeScale);
        Assert.Empty(ArrowMgr.Instance!.Arrows);
    }
}
