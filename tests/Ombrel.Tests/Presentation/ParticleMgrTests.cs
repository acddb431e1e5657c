/*
 * Plays particle effects by number through ParticleMgr and checks how instances move between
 * running, idle and gone. A template is registered with Add under a code and a pool size, Play
 * hands out an instance, and OnUpdate takes back those whose particles have died. Run therefore
 * pairs each tick with OnUpdate, because ticking alone would let particles die without the counts
 * changing. SparkTemplate gives a short burst, so an instance finishes by itself within a few
 * frames unless a test makes it loop.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Effect;

namespace Ombrel.Tests.Presentation;

public class ParticleMgrTests : EngineTest
{
    private const int Spark = 3;

    /// <summary>A burst of 10 particles living 0.3 s, with a child emitter.</summary>
    private static GameObject SparkTemplate()
    {
        // Made in the asset scope, the template stays out of the scene objects; otherwise Spawned
        // would count it along with the instances.
        using (Runtime.AssetScope())
        {
            var go = new GameObject("spark");
            Configure(go.AddComponent<ParticleSystem>());
            var child = new GameObject("glow");
            child.transform.SetParent(go.transform);
            Configure(child.AddComponent<ParticleSystem>());
            return go;
        }

        static void Configure(ParticleSystem ps)
        {
            ps.playOnAwake = false;
            ps.loop = false;
            ps.duration = 0.1f;
            ps.startLifetime = 0.3f;
            // With no steady rate the burst is the only source, so all particles are gone about
            // 0.3 s after the start.
            ps.rateOverTime = 0f;
            ps.bursts.Add(new ParticleBurst(0f, 10));
        }
    }

    /// <summary>
    /// Matches the start of the name, so an instance may carry a suffix; the child named glow is
    /// not counted.
    /// </summary>
    private static int Spawned() => Runtime.SceneObjects.Count(g => g.IsAlive() && g.name.StartsWith("spark"));

    /// <summary>Frames with the owner's upkeep after each.</summary>
    private static void Run(ParticleMgr mgr, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Tick(0.05f);
            mgr.OnUpdate();
        }
    }

    [Fact]
    public void Two_plays_make_two_instances_which_come_back_from_the_pool_once_dead()
    {
        var mgr = new ParticleMgr();
        mgr.Add(Spark, SparkTemplate(), 5);
        var parent = new GameObject("fighter").transform;
        GameObject? a = mgr.Play(Spark, new Vector3(1f, 0f, 0f), Vector3.UnitX);
        GameObject? b = mgr.Play(Spark, parent, new Vector3(0f, 2f, 0f), Vector3.UnitZ);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Null(a!.transform.parent);
        Assert.Same(parent, b!.transform.parent);
        Assert.True((a.transform.forward - Vector3.UnitX).Length() < 1e-5f);
        Assert.Equal(2, mgr.RunningCount(Spark));

        Run(mgr, 2);
        Assert.True(a.GetComponent<ParticleSystem>()!.particleCount > 0);
        Assert.Equal(2, mgr.RunningCount(Spark));
        // Together with the two frames before, this makes 0.6 s, well past the 0.3 s a particle
        // lives.
        Run(mgr, 10);
        Assert.Equal((0, 2), (mgr.RunningCount(Spark), mgr.IdleCount(Spark)));
        Assert.True(a.activeSelf);       // a finished instance stays where it played

        GameObject? c = mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ);
        GameObject? d = mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(2, Spawned());
        // The order in which the pool hands out its instances is left open, so the pair is sorted
        // before it is compared.
        Assert.Equal([a, b], new[] { c, d }.OrderBy(g => g == a ? 0 : 1));
        // An instance that last played under the fighter must come back without that parent.
        Assert.Null(c!.transform.parent);
        Run(mgr, 1);
        Assert.True(c.GetComponent<ParticleSystem>()!.particleCount > 0);
    }

    [Fact]
    public void Stop_ends_only_that_instance_which_is_taken_back_when_its_particles_are_gone()
    {
        var mgr = new ParticleMgr();
        GameObject template = SparkTemplate();
        // Changed before Add so that the instances loop and never finish by themselves; only Stop
        // can end one.
        foreach (ParticleSystem ps in template.GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.loop = true;
            ps.rateOverTime = 50f;
        }
        mgr.Add(Spark, template, 5);
        GameObject a = mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ)!;
        GameObject b = mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ)!;
        Run(mgr, 3);
        mgr.Stop(a);
        // An object the manager never handed out must be ignored without disturbing the others.
        mgr.Stop(new GameObject("plays nothing"));
        Run(mgr, 2);
        Assert.Equal(2, mgr.RunningCount(Spark));   // its live particles run out first
        // Ten frames after Stop, 0.5 s, the last particles of the stopped instance have died,
        // while the other still emits.
        Run(mgr, 8);
        Assert.Equal((1, 1), (mgr.RunningCount(Spark), mgr.IdleCount(Spark)));
        Assert.True(b.GetComponent<ParticleSystem>()!.isEmitting);
        Assert.Same(a, mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void Unknown_codes_play_nothing_and_a_second_registration_keeps_the_first()
    {
        var mgr = new ParticleMgr();
        using var log = new LogCapture();
        Assert.Null(mgr.Play(9, Vector3.Zero, Vector3.UnitZ));
        GameObject first = SparkTemplate();
        mgr.Add(Spark, first, 2);
        mgr.Add(Spark, new GameObject("other"), 2);
        // The unknown code and the repeated registration together lead to exactly one warning.
        Assert.Single(log.Lines, l => l.type == LogType.Warning);
        Assert.StartsWith("spark", mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ)!.name);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_finished_and_is_made_anew_when_reused()
    {
        var mgr = new ParticleMgr();
        mgr.Add(Spark, SparkTemplate(), 5);
        GameObject a = mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ)!;
        EngineObject.Destroy(a);
        Run(mgr, 1);
        // The destroyed instance still takes an idle place, so Play has to notice that it is dead
        // and build a new one, child emitter included.
        Assert.Equal((0, 1), (mgr.RunningCount(Spark), mgr.IdleCount(Spark)));
        GameObject b = mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ)!;
        Assert.True(b.IsAlive());
        Assert.NotSame(a, b);
        Assert.Equal(2, b.GetComponentsInChildren<ParticleSystem>().Length);
    }

    [Fact]
    public void A_full_pool_lets_the_extra_finished_instances_go()
    {
        var mgr = new ParticleMgr();
        mgr.Add(Spark, SparkTemplate(), 1);
        // The pool size of 1 limits idle instances only: all three may run at once, and the
        // surplus is destroyed when they finish.
        for (int i = 0; i < 3; i++) mgr.Play(Spark, Vector3.Zero, Vector3.UnitZ);
        Run(mgr, 12);
        Assert.Equal(1, mgr.IdleCount(Spark));
        Assert.Equal(1, Spawned());
    }
}
