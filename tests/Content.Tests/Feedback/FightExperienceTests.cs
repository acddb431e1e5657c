/*
 * Plays two demo fight scenes frame by frame, without a display, and checks what the fight leaves
 * behind. Both tests register the game content, load a scene, tick once and find its director,
 * which then drives the player while the test only ticks and watches a flag. The first runs until
 * the fight is finished and compares kills, experience and orbs with the director's own tallies.
 * The second runs until the director freezes the picture and checks that nothing moves afterwards.
 * Registration must come before the scene is loaded.
 */
using System.Numerics;
using Content;
using Content.Demo;
using Engine;
using Ombrel.Pattern;

namespace Game.Tests.Feedback;

/// <summary>
/// A whole fight played headless with the game's templates and content: the player cuts down a ring of standing
/// enemies through its action state machine, so hit resolution does the killing, and each kill's orbs carry the
/// victim's experience back to it.
/// </summary>
public class FightExperienceTests : FeedbackTest
{
    /// <summary>The game's own templates and the demo scenes, whatever other tests put under their paths.</summary>
    private static void RegisterGame()
    {
        ContentCatalog.RegisterAll();
        ArenaBuilder.RegisterLayers();
        Content.Data.GameData.RegisterResources();
        Content.Fighters.FighterTemplates.Register();
        FeedbackDemo.Register();
    }

    [Fact]
    public void The_players_kills_grant_exactly_the_experience_their_victims_carried()
    {
        RegisterGame();
        using var log = new LogCapture();
        SceneManager.LoadScene(FeedbackDemo.SceneName);
        // The director is looked up straight after this tick and used without a null check, so it
        // has to exist by then.
        Runtime.Tick(0f);
        FeedbackDemoDirector director = EngineObject.FindObjectOfType<FeedbackDemoDirector>()!;
        PersistentDataMgr data = Singleton<PersistentDataMgr>.Instance!;
        int expBefore = data.Data.exp;
        int orbsMade = 0;

        const float dt = 1f / 30f;
        // The bound is 3600 frames of 1/30 s, or 120 simulated seconds, so a stalled fight fails
        // the assertion below instead of hanging the run.
        for (int frame = 0; frame < 30 * 120 && !director.Finished; frame++)
        {
            Runtime.Tick(dt);
            // Keeps the highest number of live orbs seen after any tick, because orbs come and go
            // and a count taken at the end would miss them.
            orbsMade = Math.Max(orbsMade, Runtime.SceneObjects.Count(g => g.IsAlive() && g.GetComponent<Soul>() is not null));
        }

        Assert.True(director.Finished, $"{director.Kills} kills after {director.Attacks} attacks");
        Assert.Equal(FeedbackDemo.Ring.Length, director.Kills);
        Assert.True(director.ExpectedExp > 0);
        // Compares the gain, not the total, so experience already stored before the fight does not
        // matter.
        Assert.Equal(director.ExpectedExp, data.Data.exp - expBefore);
        Assert.True(data.Dirty || data.Data.exp > 0);
        Assert.InRange(orbsMade, 3, SoulAttachMgr.PoolCapacity);
        Assert.True(director.TrailSeen);
        ParticleComponent pc = Singleton<ParticleComponent>.Instance!;
        Assert.True(pc.ParticleMgr.IdleCount((int)ParticleType.BLOOD_AND_HIT_BLINK) + pc.ParticleMgr.IdleCount((int)ParticleType.BIG_BLOOD_AND_HIT_BLINK) > 0);
        Assert.DoesNotContain(log.Lines, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_still_stops_the_clock_with_blood_a_fresh_trail_and_orbs_clear_of_the_bodies_on_screen()
    {
        RegisterGame();
        SceneManager.LoadScene(FeedbackDemo.StillSceneName);
        Runtime.Tick(0f);
        FeedbackDemoDirector director = EngineObject.FindObjectOfType<FeedbackDemoDirector>()!;
        for (int frame = 0; frame < 30 * 60 && !director.Showcased; frame++) Runtime.Tick(1f / 30f);

        Assert.True(director.Showcased, "blood, a trail and orbs were never on screen together");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(SoulAttachMgr.Instance!.LiveSouls.Count >= 2);
        GameObject trails = director.player!.PlayerSwordTrailMgr!.SwordTrailRoot!;
        Assert.Contains(trails.transform.Cast<Transform>(), t => t.gameObject.activeSelf);
        // Positions are copied into an array before 30 more frames run. With the time scale at 0
        // the second array must match it element by element, in the same order.
        Vector3[] before = SoulAttachMgr.Instance.LiveSouls.Select(s => s.transform.position).ToArray();
        Frames(30, 1f / 30f);
        Assert.Equal(before, SoulAttachMgr.Instance.LiveSouls.Select(s => s.transform.position).ToArray());
    }
}
