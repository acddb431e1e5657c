/*
 * Checks particle systems, trails, lines and the gradients and curves they can blend with, along
 * with the mesh rewriting behind them. Tests set up a component, step the clock with Frames, then
 * read live counts or the render mesh. A default frame is a sixtieth of a second, so the frame
 * counts are chosen to land clearly before or after a lifetime. The expected mesh sizes follow
 * from four vertices and six indices per quad.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class EffectTests : EngineTest
{
    private static ParticleSystem MakeSystem(string name = "fx", bool playOnAwake = false)
    {
        var g = new GameObject(name);
        // The object stays inactive while the fields are set, so playOnAwake and the rest are in
        // place when it is activated.
        g.SetActive(false);
        var ps = g.AddComponent<ParticleSystem>();
        ps.playOnAwake = playOnAwake;
        ps.startLifetime = 0.5f;
        ps.rateOverTime = 0f;
        ps.loop = false;
        ps.duration = 0.2f;
        g.SetActive(true);
        return ps;
    }

    [Fact]
    public void Burst_particles_die_after_their_lifetime_once_stopped()
    {
        var ps = MakeSystem();
        ps.bursts.Add(new ParticleBurst(0f, 12));
        ps.Play();
        Frames(1);
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.IsParticleAlive());
        // Stop ends emission but leaves the live particles to run out their lifetime, which is why
        // the count holds below.
        ps.Stop();
        Assert.False(ps.isEmitting);
        Frames(20); // 0.33 s: still alive
        Assert.Equal(12, ps.particleCount);
        Frames(12); // past 0.5 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsParticleAlive());
        Assert.True(ps.isStopped);
        Assert.Null(ps.GetRenderMesh());
    }

    [Fact]
    public void Rate_emits_over_time_and_a_non_looping_system_stops_emitting_after_its_duration()
    {
        var ps = MakeSystem();
        ps.rateOverTime = 60f;
        ps.duration = 0.5f;
        ps.startLifetime = 5f;
        ps.Play();
        Frames(15); // 0.25 s
        // 60 per second for 0.25 s is 15, with one either way for rounding at frame edges.
        Assert.InRange(ps.particleCount, 14, 16);
        Frames(30);
        // 45 frames are 0.75 s, but emission ended at 0.5 s: 60 * 0.5 = 30. The 5 s lifetime keeps
        // them alive, so the live count equals the number emitted.
        Assert.InRange(ps.particleCount, 29, 31);
        Assert.False(ps.isEmitting);
        Assert.True(ps.IsParticleAlive());
    }

    [Fact]
    public void Play_and_stop_reach_child_systems_and_the_scaled_clock_holds_them()
    {
        var parent = MakeSystem("parent");
        var child = MakeSystem("child");
        // Play and Stop are called on the parent, so the child is reached through the transform
        // hierarchy.
        child.transform.SetParent(parent.transform);
        parent.bursts.Add(new ParticleBurst(0f, 3));
        child.bursts.Add(new ParticleBurst(0f, 5));
        parent.Play();
        Frames(1);
        Assert.Equal(5, child.particleCount);
        Time.timeScale = 0f;
        // 100 frames would be about 1.7 s, well past the 0.5 s lifetime, if the scaled clock were
        // running.
        Frames(100);
        Assert.Equal(5, child.particleCount);
        Time.timeScale = 1f;
        parent.Stop(withChildren: true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, child.particleCount);
        Assert.False(parent.IsParticleAlive(withChildren: true));
    }

    [Fact]
    public void Start_rotation_and_mesh_hold_one_quad_per_particle()
    {
        var ps = MakeSystem();
        ps.SetStartRotation(1.25f);
        Assert.Equal(1.25f, ps.startRotation.constant);
        ps.Emit(20);
        Frames(1);
        Mesh m = ps.GetRenderMesh()!;
        // Capacity grows in powers of two so a warm system rebuilds without allocating; unused quads collapse.
        Assert.Equal(32 * 4, m.vertexCount);
        Assert.Equal(32 * 6, m.GetTriangles(0).Length);
        Vector3[] v = m.vertices;
        Assert.NotEqual(v[0], v[2]);
        // Quads count from zero, so quad 20 is the first unused one. Two of its corners coincide,
        // which gives it no area, while those of quad 0 differ.
        Assert.Equal(v[20 * 4], v[20 * 4 + 2]);
    }

    [Fact]
    public void A_running_particle_system_and_trail_rewrite_their_meshes_without_allocating()
    {
        // Bursts of 40 every half second that live 0.4 s: the live count swings between 0 and 40, so the
        // mesh shrinks and grows again across its quad steps all the time.
        var ps = MakeSystem();
        ps.loop = true;
        ps.duration = 0.5f;
        ps.startLifetime = 0.4f;
        ps.bursts.Add(new ParticleBurst(0f, 40));
        ps.Play();
        var g = new GameObject("t");
        var trail = g.AddComponent<TrailRenderer>();
        trail.time = 0.3f;
        trail.minVertexDistance = 0.05f;
        // The x radius grows from 1 to almost 4 and snaps back every 90 frames, so the trail's
        // segments keep changing length. It captures nothing, so calling it adds no allocation to
        // the measurement.
        Vector3 Circle(int frame) => new(MathF.Cos(frame * 0.05f) * (1f + frame % 90 / 30f), 0f, MathF.Sin(frame * 0.05f));
        // The first frame (and the trail's first second, until its point list has reached its length) may allocate.
        for (int f = 0; f < 60; f++) { g.transform.position = Circle(f); Frames(1); }
        int versions = ps.GetRenderMesh()?.version ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sawNone = 0, sawMany = 0;
        // 1000 frames are about 16.7 s, or some 33 bursts, each followed by a gap of about 0.1 s
        // without particles. The loop just counts and leaves the asserts for later, since they
        // could allocate on this thread and spoil the zero.
        for (int f = 60; f < 1060; f++)
        {
            g.transform.position = Circle(f);
            Frames(1);
            if (ps.particleCount == 0) sawNone++;
            if (ps.particleCount == 40) sawMany++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        // Proves that the run really passed through both the empty and the full state; otherwise
        // zero allocation would say little.
        Assert.True(sawNone > 0 && sawMany > 0);
        // The last frame may fall in a gap between bursts, where there is no mesh.
        Assert.True(ps.GetRenderMesh() is null || ps.GetRenderMesh()!.version > versions);
        Assert.NotNull(trail.GetRenderMesh());
    }

    [Fact]
    public void A_mesh_rewritten_with_fewer_vertices_shows_exactly_the_new_ones()
    {
        ExpectErrors();
        var m = new Mesh("m");
        Vector3[] four = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One];
        m.SetVertices(four);
        m.SetColors([Color.red, Color.red, Color.red, Color.red]);
        m.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        // Shrinking to three vertices invalidates the colours and the triangle list. The whole
        // list goes, even though its first triangle would still fit, and one error is logged.
        m.SetVertices(four.AsSpan(0, 3));
        Assert.Equal(3, m.vertexCount);
        Assert.Equal(four[..3], m.vertices);
        Assert.Empty(m.colors); // four colours no longer fit three vertices
        Assert.Empty(m.GetTriangles(0)); // index 3 points past the vertices
        Assert.Equal(1, Debug.ErrorCount);
        m.SetTriangles([0, 1, 2], 0);
        Assert.Equal([0, 1, 2], m.triangles);
        // Writing a mesh's own data back into it (a span over its buffer) keeps the values.
        m.SetVertices(m.vertexSpan[1..]);
        // Source and target overlap, shifted by one. A copy that overwrote values before reading
        // them would fail here.
        Assert.Equal(four[1..3], m.vertices);
        m.Clear();
        Assert.Equal(0, m.vertexCount);
        Assert.Empty(m.vertices);
    }

    [Fact]
    public void Trail_adds_points_as_it_moves_and_drops_them_after_its_time()
    {
        var g = new GameObject("t");
        var trail = g.AddComponent<TrailRenderer>();
        trail.time = 0.2f;
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 6; i++) { g.transform.position = new Vector3(i * 0.5f, 0, 0); Frames(1); }
        // Six positions 0.5 apart each pass the 0.1 minimum, and the six frames take 0.1 s, so the
        // oldest point is still within its 0.2 s.
        Assert.Equal(6, trail.positionCount);
        Assert.NotNull(trail.GetRenderMesh());
        Frames(1); // standing still adds nothing
        Assert.Equal(6, trail.positionCount);
        trail.emitting = false;
        // 20 frames are 0.33 s, longer than the trail's time, and with emitting off no new points
        // replace the old ones.
        Frames(20);
        Assert.Equal(0, trail.positionCount);
        Assert.Null(trail.GetRenderMesh());
    }

    [Fact]
    public void Line_keeps_positions_and_refuses_out_of_range_writes()
    {
        ExpectErrors();
        var line = new GameObject("l").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, Vector3.UnitX);
        line.SetPosition(2, new Vector3(2, 0, 1));
        // Index 3 is one past the end of three positions, so the write is refused with an error
        // and does not grow the line.
        line.SetPosition(3, Vector3.One);
        Assert.Equal(1, Debug.ErrorCount);
        Frames(1);
        Mesh m = line.GetRenderMesh()!;
        // Three points make two segments, each a quad of six indices.
        Assert.Equal(2 * 6, m.GetTriangles(0).Length);
        line.positionCount = 5;
        Assert.Equal(new Vector3(2, 0, 1), line.GetPosition(2));
        // Growing the count keeps the old positions and fills the new ones with zero.
        Assert.Equal(Vector3.Zero, line.GetPosition(4));
    }

    [Fact]
    public void Gradient_and_curve_blend_between_keys()
    {
        var g = new Gradient(Color.red, new Color(0, 0, 1, 0));
        Color mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 3);
        Assert.Equal(0.5f, mid.b, 3);
        Assert.Equal(0.5f, mid.a, 3);
        var c = new FloatCurve((0f, 1f), (0.5f, 2f), (1f, 0f));
        // 0.25 is halfway between the keys at 0 and 0.5, so the value is halfway between 1 and 2.
        Assert.Equal(1.5f, c.Evaluate(0.25f), 3);
        // Past the last key the curve holds that key's value.
        Assert.Equal(0f, c.Evaluate(2f));
    }
}
