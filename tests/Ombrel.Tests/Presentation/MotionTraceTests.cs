/*
 * Ticks a MotionTrace by hand and follows the copies of a character's body that it leaves behind:
 * when they are taken, how many show at once, when they expire and what becomes of them. Make
 * builds the character and a trace on a separate object, and each snapshot adds one sample per
 * body group. Samples lists only the copies on show, while scene objects named MotionSample
 * include those waiting in the pool, so comparing the two counts reveals reuse. Several tests use
 * frame lengths that are powers of two, which keeps the sums of time exact.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Effect;

namespace Ombrel.Tests.Presentation;

using Mesh = Engine.Rendering.Mesh;

public class MotionTraceTests : EngineTest
{
    /// <summary>A character whose body is <paramref name="bodies"/> skinned groups of one cube part each.</summary>
    private static (GameObject character, MotionTrace trace) Make(int bodies, float interval, float life)
    {
        var character = new GameObject("ninja");
        for (int i = 0; i < bodies; i++)
        {
            var body = new GameObject("body" + i);
            body.transform.SetParent(character.transform);
            body.AddComponent<SkinnedMeshRenderer>();
            var part = new GameObject("part");
            part.transform.SetParent(body.transform);
            part.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateCube();
            part.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard"));
        }
        // The trace lives outside the character, so either can be destroyed without the other.
        var holder = new GameObject("fx");
        MotionTrace trace = holder.AddComponent<MotionTrace>();
        trace.target = character;
        trace.traceMat = new Material(Shader.Find("Standard"));
        trace.sampleInterval = interval;
        trace.sampleLife = life;
        trace.shaderColorProp = "_Color";
        return (character, trace);
    }

    [Fact]
    public void Copies_are_capped_by_life_over_interval_and_run_out_after_stop()
    {
        // A sixteenth of a second between snapshots and six of them in a life, in frames of 1/64 s (all exact).
        var (character, trace) = Make(2, 1f / 16f, 6f / 16f);
        trace.Play();
        int most = 0;
        for (int i = 0; i < 120; i++)
        {
            character.transform.position = new Vector3(i * 0.05f, 0f, 0f);
            Runtime.Tick(1f / 64f);
            most = Math.Max(most, trace.Samples.Count);
        }
        // Six snapshots fit into a life, (6/16) / (1/16), and each makes one copy per body: 6 * 2
        // = 12.
        Assert.Equal(12, most);
        Assert.All(trace.Samples, s => Assert.NotNull(s.slice.GetComponent<MeshFilter>()!.sharedMesh));
        Assert.True(trace.Samples[^1].slice.hidden);

        trace.Stop();
        float last = trace.Samples[^1].expireTimer;
        // The expiry is a point in level time, not a remaining duration. While the next tick still
        // ends before it, a copy must be left; the tick after the loop reaches it, and the list
        // must be empty.
        while (Time.timeSinceLevelLoad + 1f / 64f < last)
        {
            Runtime.Tick(1f / 64f);
            Assert.NotEmpty(trace.Samples);
        }
        Runtime.Tick(1f / 64f);
        Assert.Empty(trace.Samples);
    }

    [Fact]
    public void After_a_long_pause_the_first_snapshot_is_taken_at_once()
    {
        var (_, trace) = Make(1, 0.05f, 0.3f);
        Frames(1);
        Assert.Empty(trace.Samples);             // not active yet
        // Thirty frames span many intervals of 0.05 s, yet only one snapshot follows Play: the
        // missed ones are not made up for.
        Frames(30);
        trace.Play();
        Frames(1);
        Assert.Single(trace.Samples);
        Frames(1, 0.01f);
        Assert.Single(trace.Samples);            // the interval has not passed
    }

    [Fact]
    public void A_copy_taken_again_from_the_pool_is_not_switched_off_by_its_earlier_fade()
    {
        // A snapshot in a very short frame lets its fade lag one frame behind its expiry: the copy goes back
        // to the pool and is taken again while its old fade still has its last step to run.
        var (_, trace) = Make(1, 0.05f, 0.375f);
        trace.Play();
        Frames(1, 1f / 1024f);
        MotionTrace.MotionSample first = trace.Samples[0];
        // Three frames of 0.125 s add up to exactly the life of 0.375 s, so the first copy expires
        // in the last of them and is free for the next snapshot.
        Frames(3, 0.125f);
        Assert.DoesNotContain(first, trace.Samples);
        Frames(1, 0.125f);
        Assert.Contains(first, trace.Samples);   // reused
        // This tiny frame gives the old fade its chance to run its last step. The copy must stay
        // active and visible, since it now belongs to a newer snapshot.
        Frames(1, 1f / 1024f);
        Assert.True(first.slice.activeSelf);
        Color c = first.slice.GetComponent<MeshRenderer>()!.material!.GetColor("_Color");
        Assert.True(c.a > 0.2f, $"alpha {c.a}");
    }

    [Fact]
    public void Expired_copies_and_meshes_are_reused_rather_than_made_anew()
    {
        var (_, trace) = Make(1, 0.05f, 0.1f);
        trace.Play();
        // Enough ticks to fill the pool. The 60 that follow must not add a single object, although
        // snapshots and expiries go on.
        for (int i = 0; i < 30; i++) Runtime.Tick(0.05f);
        int slices = Runtime.SceneObjects.Count(g => g.IsAlive() && g.name == "MotionSample");
        for (int i = 0; i < 60; i++) Runtime.Tick(0.05f);
        Assert.Equal(slices, Runtime.SceneObjects.Count(g => g.IsAlive() && g.name == "MotionSample"));
        Assert.InRange(slices, 2, 4);
    }

    [Fact]
    public void Without_a_target_nothing_happens()
    {
        var (_, trace) = Make(1, 0.05f, 0.3f);
        // With no target, Play must not even switch the trace to active.
        trace.target = null;
        trace.Play();
        Frames(10);
        Assert.False(trace.IsActive);
        Assert.Empty(trace.Samples);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copies_shown_and_pooled_go_with_their_owner(bool destroyCharacterWithIt)
    {
        var (character, trace) = Make(2, 1f / 16f, 6f / 16f);
        trace.Play();
        // 40/64 s is longer than the life of 6/16 s, so the first copies have already expired.
        for (int i = 0; i < 40; i++) Runtime.Tick(1f / 64f); // copies on show and some back in the pool
        Assert.NotEmpty(trace.Samples);
        int before = Runtime.SceneObjects.Count(g => g.name == "MotionSample");
        // More objects than samples proves that the pool holds some, so the final check covers
        // pooled copies too.
        Assert.True(before > trace.Samples.Count);

        // Once parented, the trace is destroyed through the character and not directly; its copies
        // must go in both cases.
        if (destroyCharacterWithIt) trace.transform.SetParent(character.transform);
        EngineObject.Destroy(destroyCharacterWithIt ? character : trace.gameObject);
        Runtime.Tick(1f / 64f);
        Runtime.Tick(1f / 64f);
        Assert.DoesNotContain(Runtime.SceneObjects, g => g.name == "MotionSample" && g.IsAlive());
    }
}
