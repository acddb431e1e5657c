/*
 * Checks how a prop answers being touched: who may use it, what each effect does, and what becomes
 * of its object afterwards. Each test takes a stage from the shared fixture, builds props with
 * MakeStuff and usually calls the trigger or collision handler directly with a fighter's
 * controller; one test lets the physics step raise the trigger instead. The outcome is then read
 * from the player's blackboard and buffs, the stage's lists or the arrow manager. Most results are
 * read as soon as the handler returns, and frames run only where time matters, at a default step
 * of a quarter of a second.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Arena;

public class StuffTests : ArenaTest
{
    private static StageFixture Stage() => PropTests.Stage();

    /// <summary>
    /// The effect values are written after AddComponent returns, so nothing that runs while the
    /// component is being added can see them. The renderer and audio switches leave a component out
    /// to bring on the warnings.
    /// </summary>
    private static Stuff MakeStuff(StageFixture f, StuffEffectType type, float v1 = 0f, float v2 = 0f, float v3 = 0f, bool bySword = false,
        Vector3? at = null, bool renderer = true, bool audio = true)
    {
        var go = new GameObject("Stuff " + type);
        go.transform.position = at ?? new Vector3(0f, 0f, -2f);
        if (renderer)
        {
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
        }
        // Five hundred samples at 1000 a second make half a second of sound, so the source can
        // still be playing when the test looks.
        if (audio) go.AddComponent<AudioSource>().clip = AudioClip.Create("pick", 500, 1, 1000);
        go.AddComponent<SphereCollider>().isTrigger = true;
        Stuff s = go.AddComponent<Stuff>();
        s._effectType = type;
        s._effectVal1 = v1;
        s._effectVal2 = v2;
        s._effectVal3 = v3;
        s._effectBySword = bySword;
        // Listed by hand so that a test can see the prop leave the list when it is used.
        f.Mgr.interactableObjs.Add(go.transform);
        return s;
    }

    private static Collider Body(Agent1 a) => a.GetComponent<CharacterController>()!;

    [Fact]
    public void A_heart_heals_the_player_up_to_full_once_and_is_gone_five_seconds_later()
    {
        StageFixture f = Stage();
        BlackBoard1 bb = f.Mgr.Player!.BlackBoard;
        bb.health = 90f;
        Stuff s = MakeStuff(f, StuffEffectType.HEAL, v1: 30f);
        s.OnTriggerStay(Body(f.Mgr.Player));
        Assert.True(s.EffectTaken);
        // 90 + 30 would be 120, so exactly 100 shows the cap.
        Assert.Equal(100f, bb.health);
        Assert.True(s.GetComponent<AudioSource>()!.isPlaying);
        Assert.False(s.GetComponent<MeshRenderer>()!.enabled);
        Assert.DoesNotContain(s.transform, f.Mgr.interactableObjs);

        // Health is lowered so that a second heal would show, as 80 instead of 50.
        bb.health = 50f;
        s.OnTriggerStay(Body(f.Mgr.Player));
        Assert.Equal(50f, bb.health);
        // Nineteen frames are 4.75 s and two more make 5.25 s, which pins the removal between the
        // two.
        Frames(19);
        Assert.True(s.IsAlive());
        Frames(2);
        Assert.False(s.IsAlive());
    }

    [Fact]
    public void Only_the_player_uses_a_prop()
    {
        StageFixture f = Stage();
        Agent1 enemy = f.Mgr.SpawnEnemy(AgentType.SWORD_MAN, new Vector3(0f, 0f, -2f), false)!.GetComponent<Agent1>()!;
        Agent1 buddy = f.Mgr.SpawnBuddy()!.GetComponent<Agent1>()!;
        Stuff s = MakeStuff(f, StuffEffectType.HEAL, v1: 30f);
        // The enemy comes in through the trigger handler and the buddy through the collision
        // handler, so both entry points are covered.
        s.OnTriggerStay(Body(enemy));
        s.OnCollisionStay(new Collision { collider = Body(buddy) });
        Assert.False(s.EffectTaken);
    }

    [Fact]
    public void The_player_walking_into_a_pickup_takes_it_through_the_physics_trigger()
    {
        StageFixture f = Stage();
        f.Mgr.Player!.BlackBoard.health = 40f;
        Stuff s = MakeStuff(f, StuffEffectType.HEAL, v1: 30f, at: new Vector3(0f, 0.5f, -1f));
        CharacterController cc = f.Mgr.Player.GetComponent<CharacterController>()!;
        // Each pass moves 0.1 and runs a short frame so that physics can report the overlap. The
        // limit of 40 passes, 4 units of travel, ends the loop if the pickup is never taken.
        for (int i = 0; i < 40 && !s.EffectTaken; i++)
        {
            cc.Move(new Vector3(0f, 0f, 0.1f));
            Frames(1, 0.02f);
        }
        Assert.True(s.EffectTaken);
        Assert.Equal(70f, f.Mgr.Player.BlackBoard.health);
    }

    [Fact]
    public void A_sword_struck_prop_needs_the_strike_and_leaves_the_list_of_strikable_props_when_used()
    {
        StageFixture f = Stage();
        Agent1 player = f.Mgr.Player!;
        Stuff s = MakeStuff(f, StuffEffectType.DRUNKEN, v1: 8f, bySword: true);
        // The three calls add one condition at a time: no attack, an attack facing away, an attack
        // facing the prop. The successful one must come last, because a used prop stays used.
        s.OnTriggerStay(Body(player));
        Assert.False(s.EffectTaken);
        player.BlackBoard.motionType = MotionType.ATTACK;
        player.transform.rotation = Quaternion.Euler(0f, 180f, 0f); // swinging away from it
        s.OnTriggerStay(Body(player));
        Assert.False(s.EffectTaken);
        player.transform.rotation = Quaternion.Identity;
        s.OnTriggerStay(Body(player));
        Assert.True(s.EffectTaken);
        Assert.DoesNotContain(s.transform, f.Mgr.interactableObjs);
        AssertDrunk(player, 8f);
    }

    /// <summary>
    /// Must be called in the same frame as the use, since progress is expected to be exactly 0. For
    /// 8 s it runs 8 * 4 + 1 = 33 frames, 8.25 s, just past the end of the buff.
    /// </summary>
    private static void AssertDrunk(Agent1 player, float seconds)
    {
        Assert.True(player.BuffMgr!.Progress(BuffType.DRUNKEN, out float progress));
        Assert.Equal(0f, progress);
        Assert.True(player.IsDrunken());
        Frames((int)(seconds * 4f) + 1);
        Assert.False(player.IsDrunken());
    }

    [Fact]
    public void A_fist_calls_the_ally_with_the_call_for_help_line()
    {
        StageFixture f = Stage();
        Agent1 player = f.Mgr.Player!;
        Stuff s = MakeStuff(f, StuffEffectType.CALL_HELP);
        s.OnTriggerStay(Body(player));
        // No frame has run since the call, so the buddy must join the agents before the handler
        // returns.
        Assert.Single(f.Mgr.Agents, a => a.IsBuddy);
        Assert.DoesNotContain(s.transform, f.Mgr.interactableObjs);
    }

    [Fact]
    public void A_shooting_prop_flies_along_the_players_forward_when_no_target_is_ahead_and_at_the_best_target_otherwise()
    {
        StageFixture f = Stage();
        ArrowMgr arrows = new GameObject("Arrows").AddComponent<ArrowMgr>();
        Agent1 player = f.Mgr.Player!;
        player.transform.rotation = Quaternion.Euler(0f, 90f, 0f); // facing +x
        f.Mgr.SpawnEnemy(AgentType.ARCHER, new Vector3(0f, 0f, 10f), false);    // 90° off: not a target
        f.Mgr.SpawnEnemy(AgentType.ARCHER, new Vector3(25f, 0f, -3f), false);   // too far
        Stuff first = MakeStuff(f, StuffEffectType.SHOOT, v1: 40f, v2: 20f, v3: 3f);
        new GameObject("GreenArrow").transform.SetParent(first.transform, false);
        // Remembered before the use, because the prop itself becomes the arrow and is lifted by
        // 0.5 at launch.
        Vector3 at = first.transform.position;
        first.OnTriggerStay(Body(player));
        Arrow flying = Assert.Single(arrows.Arrows);
        Assert.Same(first.gameObject, flying.GameObject);
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), first.transform.forward) < 1e-5f);
        Assert.Equal(at + new Vector3(0f, 0.5f, 0f), first.transform.position);
        Assert.False(first.transform.Find("GreenArrow")!.gameObject.activeSelf);
        Assert.DoesNotContain(first.transform, f.Mgr.interactableObjs);
        Assert.True(first.GetComponent<MeshRenderer>()!.enabled); // it flies on as the arrow

        Agent1 near = f.Mgr.SpawnEnemy(AgentType.SWORD_MAN, new Vector3(6f, 0f, 0f), false)!.GetComponent<Agent1>()!;
        Stuff second = MakeStuff(f, StuffEffectType.SHOOT, v1: 40f, v2: 20f, v3: 3f);
        second.OnTriggerStay(Body(player));
        // The aim runs from the player to the target, not from the prop to the target.
        Vector3 expected = (near.Position - player.Position).normalized;
        Assert.Equal(2, arrows.Arrows.Count);
        Assert.True(Vector3.Distance(expected, second.transform.forward) < 1e-5f);
    }

    [Fact]
    public void A_prop_without_its_own_renderer_or_AudioSource_warns_instead_of_failing()
    {
        StageFixture f = Stage();
        f.Mgr.Player!.BlackBoard.health = 10f;
        Stuff s = MakeStuff(f, StuffEffectType.HEAL, v1: 30f, renderer: false, audio: false);
        // Capturing starts after the prop is built, so the warnings have to come from its use.
        using var log = new LogCapture();
        s.OnTriggerStay(Body(f.Mgr.Player));
        Assert.Equal(40f, f.Mgr.Player.BlackBoard.health);
        Assert.True(log.HasWarningContaining("no mesh renderer"));
        Assert.True(log.HasWarningContaining("no audio source"));
        Frames(21);
        Assert.False(s.IsAlive());
    }
}
