/*
 * Calls the motion-effect hooks of single fighter kinds directly and checks what changes in the
 * scene: ground and fighter positions, particle emission, material colours and active objects.
 * Ground, NinjaScene and Body build the surroundings a hook acts on, so they come before the hook
 * call. Results that take time are reached by running Frames or Seconds, and the ninja's chance is
 * fixed by a seed from SeedWithDraw. Calls to the effects' output are read as text lines from a
 * RecordingOutput, and warnings from a LogCapture.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Effect;

namespace Game.Tests.Feedback;

/// <summary>The kinds' special effects that act on the scene: the mini boss's roll, the ninja's substitution, the boss's fade, the player's tint.</summary>
public class MotionEffectKindTests : FeedbackTest
{
    /// <summary>
    /// Hands the ground to a RoundMgr that sits on its own object, so moving or scaling the ground
    /// leaves the manager untouched. The scale is the same on all three axes.
    /// </summary>
    private static Transform Ground(Vector3 pos, float scale = 1f)
    {
        var ground = new GameObject("ground").transform;
        ground.position = pos;
        ground.localScale = new Vector3(scale);
        new GameObject("stage").AddComponent<RoundMgr>().ground = ground;
        return ground;
    }

    [Fact]
    public void A_rolling_mini_boss_cracks_the_ground_at_most_every_tenth_of_a_second()
    {
        using var output = new RecordingOutput();
        Agent1 boss = Fighter(AgentType.MINI_BOSS, Vector3.Zero);
        MotionEffectBase fx = boss.MotionEffect;
        fx.OnAttackRollBegin(boss, null);

        // Counts since the recording began, so the expected numbers add up: 1 after the first
        // call, still 1 at 0.08 s, 2 at the end.
        int Cracks() => output.Lines.Count(l => l == "decal CRACK");
        fx.OnAttackRolling(boss, null);                  // the first frame of a roll always cracks
        Assert.Equal(1, Cracks());
        Frames(2, 0.04f);                                // 0.08 s later: too soon
        fx.OnAttackRolling(boss, null);
        Assert.Equal(1, Cracks());
        // Both calls below fall in the same frame. The first is 0.12 s after the last crack and
        // adds one; the second comes no time after that and adds none, so the total is 2 and not
        // 3.
        Frames(1, 0.04f);                                // 0.12 s
        fx.OnAttackRolling(boss, null);
        fx.OnAttackRolling(boss, null);
        Assert.Equal(2, Cracks());
    }

    [Fact]
    public void A_roll_shakes_the_ground_and_its_end_puts_it_back_while_an_end_without_a_roll_moves_nothing()
    {
        Transform ground = Ground(new Vector3(0f, -0.5f, 3f));
        Agent1 boss = Fighter(AgentType.MINI_BOSS, Vector3.Zero);
        MotionEffectBase fx = boss.MotionEffect;

        // No roll has begun, so there is no remembered position to put back. The ground stands
        // away from the origin, so a reset to a default zero position would show up here.
        fx.OnAttackRollEnd(boss);
        Assert.Equal(new Vector3(0f, -0.5f, 3f), ground.position);

        fx.OnAttackRollBegin(boss, null);
        Frames(3);
        // Moving the ground by hand makes sure it is off its place when the roll ends, even if the
        // shake's own offset happens to be zero at this frame.
        ground.position += new Vector3(0.3f, 0f, 0f);    // wherever the shake has it now
        fx.OnAttackRollEnd(boss);
        Assert.Equal(new Vector3(0f, -0.5f, 3f), ground.position);
        // A second end without a new begin must leave the ground where the first one put it.
        fx.OnAttackRollEnd(boss);
        Assert.Equal(new Vector3(0f, -0.5f, 3f), ground.position);
    }

    [Fact]
    public void The_earth_wall_follows_the_boss_and_stops_with_the_roll()
    {
        var go = new GameObject("effects");
        // Kept inactive until the particle list is filled, so the component wakes with its
        // EARTH_WALL entry already there.
        go.SetActive(false);
        ParticleComponent pc = go.AddComponent<ParticleComponent>();
        GameObject wall;
        using (Runtime.AssetScope())
        {
            wall = new GameObject("wall");
            ParticleSystem ps = wall.AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.rateOverTime = 50f;
            ps.startLifetime = 0.2f;
        }
        pc.ParticlePropList.Add(new ParticleProp { particleType = ParticleType.EARTH_WALL, prefab = wall, poolCapacity = 1 });
        go.SetActive(true);
        Frames(1);
        Agent1 boss = Fighter(AgentType.MINI_BOSS, new Vector3(1f, 0f, 1f));

        boss.MotionEffect.OnAttackRollBegin(boss, null);
        // The running system is looked up among the boss's children: being parented to the boss is
        // what makes the wall follow it.
        ParticleSystem running = boss.GetComponentInChildren<ParticleSystem>()!;
        Assert.True(running.isEmitting);
        boss.MotionEffect.OnAttackRollEnd(boss);
        Assert.False(running.isEmitting);
        // Twenty frames of 0.05 s make one second, well past the 0.2 s particle lifetime. The last
        // particles have died by then and the single pooled instance counts as idle again.
        Frames(20, 0.05f);
        Assert.Equal(1, pc.ParticleMgr.IdleCount((int)ParticleType.EARTH_WALL));
    }

    // ---- the ninja ------------------------------------------------------------------------

    /// <summary>A seed whose first whole number from 0 to 100 is below 10 (or not).</summary>
    private static int SeedWithDraw(bool low)
    {
        for (int seed = 1; ; seed++)
        {
            Engine.Random.InitState(seed);
            // The comparison binds tighter than the equality, so this reads (draw < 10) == low: a
            // draw of 7 ends the search for low, a draw of 10 ends it for not low. The draw has
            // already used the generator's first number, so callers must seed again with the
            // returned value.
            if (Engine.Random.Range(0, 100) < 10 == low) return seed;
        }
    }

    private static (Agent1 ninja, Agent1 attacker, Transform ground) NinjaScene()
    {
        GameObject wood;
        using (Runtime.AssetScope()) wood = new GameObject("Wood");
        Resources.Register(MotionEffectNinja.WoodTemplate, wood);
        // The ground is twice normal size, so a log placed under it would look doubled unless its
        // local scale makes up for that; the test expects a world scale of one.
        Transform ground = Ground(Vector3.Zero, 2f);
        Agent1 ninja = Fighter(AgentType.NINJA, new Vector3(1f, 0f, 0f), go => go.AddComponent<Decision>());
        Agent1 attacker = Fighter(AgentType.PLAYER, new Vector3(1f, 0f, 3f));
        // The ninja is expected to reappear at this distance from the attacker.
        attacker.BlackBoard.weaponRange = 2f;
        return (ninja, attacker, ground);
    }

    [Fact]
    public void Nine_times_in_ten_the_ninja_leaves_a_log_and_stands_behind_its_attacker_facing_it()
    {
        (Agent1 ninja, Agent1 attacker, Transform ground) = NinjaScene();
        // Seeding comes after the scene is built, so nothing drawn during the building can use up
        // the number meant for the hook.
        Engine.Random.InitState(SeedWithDraw(low: false));

        ninja.MotionEffect.OnInjuryMoved(ninja, attacker);

        Transform log = Assert.Single(ground.Cast<Transform>(), t => t.name.StartsWith("Wood"));
        Assert.Equal(new Vector3(1f, 1.4f, 0f), log.position);
        Assert.True(Vector3.Distance(Vector3.One, log.lossyScale) < 1e-4f);
        // The ninja started at z = 0 and the attacker stands at z = 3. Two units away and not on
        // the near side rules out both staying put and stopping in front of the attacker.
        Assert.Equal(2f, Vector3.Distance(ninja.Position, attacker.Position), 3);
        Assert.True(ninja.Position.Z > attacker.Position.Z - 1e-3f);   // on the far side of the attacker
        Vector3 toAttacker = Vector3.Normalize(attacker.Position - ninja.Position);
        Assert.True(Vector3.Dot(toAttacker, ninja.Forward) > 0.999f);
    }

    [Fact]
    public void A_draw_below_ten_leaves_no_log_and_does_not_move_the_ninja()
    {
        (Agent1 ninja, Agent1 attacker, Transform ground) = NinjaScene();
        Engine.Random.InitState(SeedWithDraw(low: true));
        ninja.MotionEffect.OnInjuryMoved(ninja, attacker);
        // The ground starts without children, so a count of zero proves no log was left.
        Assert.Equal(0, ground.childCount);
        Assert.Equal(new Vector3(1f, 0f, 0f), ninja.Position);
    }

    [Fact]
    public void The_ninja_trails_after_images_only_while_it_dashes_and_only_if_it_has_them()
    {
        // This ninja has no MotionTrace. There is nothing to assert: the two calls pass if they do
        // not throw.
        Agent1 plain = Fighter(AgentType.NINJA, Vector3.Zero);
        plain.MotionEffect.OnFlashBegin(plain);
        plain.MotionEffect.OnFlashEnd(plain);

        Agent1 ninja = Fighter(AgentType.NINJA, Vector3.Zero, go => go.AddComponent<MotionTrace>().target = go);
        MotionTrace trace = ninja.GetComponent<MotionTrace>()!;
        ninja.MotionEffect.OnFlashBegin(ninja);
        Assert.True(trace.IsActive);
        ninja.MotionEffect.OnFlashEnd(ninja);
        Assert.False(trace.IsActive);
    }

    // ---- bodies: the boss's fade and the player's tint ----------------------------------------

    private static readonly Material BodyLook = new(Shader.standard) { name = "body" };

    /// <summary>
    /// Gives the fighter two kinds of renderer, a mesh on a child and a skinned mesh on the root,
    /// both using the one static BodyLook. Other tests of the class share that material, so an
    /// effect that coloured it directly would carry over into them.
    /// </summary>
    private static void Body(GameObject go)
    {
        var part = new GameObject("torso");
        part.transform.SetParent(go.transform, false);
        part.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Cube);
        part.AddComponent<MeshRenderer>().sharedMaterial = BodyLook;
        go.AddComponent<SkinnedMeshRenderer>().sharedMaterial = BodyLook;
    }

    /// <summary>
    /// Returns whatever the torso shows at the moment, be it BodyLook or a copy the effect has put
    /// in its place.
    /// </summary>
    private static Material PartLook(Agent1 a) => a.transform.Find("torso")!.GetComponent<MeshRenderer>()!.sharedMaterial!;

    [Fact]
    public void The_boss_fades_out_in_its_show_and_back_in_at_its_next_attack()
    {
        Agent1 boss = Fighter(AgentType.BOSS_OROCHI, Vector3.Zero, Body);
        boss.MotionEffect.OnShowAnimationBegin(boss);
        Assert.True(boss.BlackBoard.invisible);
        // Five quarter-second frames outlast the fade. The alpha is compared exactly, so the fade
        // has to end on 0 itself and not merely near it.
        Seconds(1.25f);
        Assert.Equal(0f, PartLook(boss).color.a);
        Assert.NotSame(BodyLook, PartLook(boss));
        // Being invisible is a matter of the flag and the material's alpha; the object itself
        // stays active.
        Assert.True(boss.gameObject.activeSelf);

        boss.MotionEffect.OnAttack(boss, null);
        // The flag drops as soon as the attack starts, while the alpha still needs time to climb
        // back.
        Assert.False(boss.BlackBoard.invisible);
        Seconds(1.25f);
        Assert.Equal(1f, PartLook(boss).color.a);

        boss.MotionEffect.OnAttack(boss, null);        // visible already: nothing to do
        Assert.Equal(1f, PartLook(boss).color.a);
        Assert.Equal(1f, BodyLook.color.a);
    }

    [Fact]
    public void A_drunken_player_turns_red_and_sober_again_white_and_a_player_without_a_body_only_warns()
    {
        using var output = new RecordingOutput();
        Agent1 player = Fighter(AgentType.PLAYER, Vector3.Zero, Body);
        player.MotionEffect.OnBuffBegin(player, BuffType.DRUNKEN, 5f);
        Assert.Equal(Color.red, PartLook(player).color);
        Assert.Equal(Color.white, BodyLook.color);
        player.MotionEffect.OnBuffEnd(player, BuffType.DRUNKEN);
        Assert.Equal(Color.white, PartLook(player).color);

        using var log = new LogCapture();
        Agent1 bare = Fighter(AgentType.PLAYER, Vector3.Zero);
        bare.MotionEffect.OnBuffBegin(bare, BuffType.DRUNKEN, 5f);
        Assert.True(log.Has("has no body to tint"));
        // One line comes from each player: the missing body costs a warning but does not keep the
        // drunken marker from being shown.
        Assert.Equal(2, output.Lines.Count(l => l == "view ShowDrunken"));
    }

    [Fact]
    public void Without_an_in_fight_display_the_player_dies_with_a_warning_and_without_a_failure_display()
    {
        // No RecordingOutput is made here, so the hooks go to the default output, which finds no
        // display in this scene. Both cases must end as warnings, with the error count still at
        // zero.
        using var log = new LogCapture();
        Agent1 player = Fighter(AgentType.PLAYER, Vector3.Zero);
        Agent1 killer = Fighter(AgentType.SWORD_MAN, Vector3.UnitZ);
        player.MotionEffect.OnDead(player, killer, 30f, true);
        player.MotionEffect.OnBuffBegin(player, BuffType.DRUNKEN, 5f);
        Assert.True(log.Has("no in-fight display; the failure display is not shown"));
        Assert.True(log.Has("no in-fight display; the drunken marker is not shown"));
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void The_double_sword_man_calls_up_the_guarded_enemies_with_spawn_smoke()
    {
        using var output = new RecordingOutput();
        Transform ground = Ground(Vector3.Zero);
        var guarded = new GameObject(MotionEffectDoubleSwordsMan.ProtectedEnemies).transform;
        guarded.SetParent(ground);
        for (int i = 0; i < 2; i++)
        {
            var e = new GameObject("guard" + i);
            e.transform.SetParent(guarded);
            e.transform.position = new Vector3(i + 5f, 0f, 0f);
            // The guards start switched off, so finding them active afterwards is the hook's
            // doing.
            e.SetActive(false);
        }
        Agent1 ds = Fighter(AgentType.DOUBLE_SWORDS_MAN, Vector3.Zero);
        output.Agent = ds;

        ds.MotionEffect.OnSpawn(ds);

        Assert.All(guarded.Cast<Transform>(), t => Assert.True(t.gameObject.activeSelf));
        // The order counts: the fighter's own sound and smoke come first, then one smoke for each
        // guard, in child order, at that guard's position.
        Assert.Equal(new[]
        {
            "sound SPAWN of agent", "particle SPAWN at position facing up",
            $"particle SPAWN at {new Vector3(5f, 0f, 0f)} facing up", $"particle SPAWN at {new Vector3(6f, 0f, 0f)} facing up",
        }, output.Lines);
    }
}
