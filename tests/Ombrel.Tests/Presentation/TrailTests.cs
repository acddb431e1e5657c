/*
 * Checks how a weapon trail samples the blade's poses during a clip, smooths them into a path and
 * turns the path into a ribbon mesh. Make builds a fighter with a blade, a trail manager and a
 * ScriptedProxy in place of real animation; Rig.Frame then sets clip time and blade position and
 * ticks once. After that the tests read three stages from the TrailData: RawSamples (the poses),
 * Samples (the interpolated path, newest first) and the mesh on the blade.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Ombrel.Anim;
using Ombrel.Effect;

namespace Ombrel.Tests.Presentation;

using Mesh = Engine.Rendering.Mesh;

public class TrailTests : EngineTest
{
    /// <summary>A proxy whose one clip plays at a normalized time the test sets.</summary>
    private sealed class ScriptedProxy : AnimProxy
    {
        public AnimationClip? clip;
        public float normalizedTime = float.NegativeInfinity;
        public bool playing = true;
        public override void Play(string clipName, float fadeTime) { }
        public override float GetLength(string clipName) => 1f;
        public override float GetSpeed(string clipName) => 1f;
        public override void SetSpeed(string clipName, float val) { }
        public override float GetTime(string clipName) => 0f;
        /// <summary>
        /// Holds only for the very clip given to the proxy, so Make hands the same object to the
        /// proxy and the TrailData.
        /// </summary>
        public override bool IsPlaying(AnimationClip? c) => playing && c == clip;
        /// <summary>
        /// Negative infinity lies before the start of any window, so a clip that is not playing
        /// can't fall inside one.
        /// </summary>
        public override float GetNormalizedTime(AnimationClip? c) => IsPlaying(c) ? normalizedTime : float.NegativeInfinity;
    }

    private sealed record Rig(TrailMgr Mgr, TrailData Data, ScriptedProxy Proxy, Transform Blade)
    {
        /// <summary>
        /// With no mesh assigned yet an empty one stands in, so vertexCount reads 0; the MeshFilter
        /// itself must already exist.
        /// </summary>
        public Mesh Mesh => Data.MeshFilter!.sharedMesh ?? new Mesh();

        /// <summary>One frame of <paramref name="dt"/> with the clip at <paramref name="t"/> and the blade at <paramref name="pos"/>.</summary>
        public void Frame(float t, Vector3 pos, float dt = 0.05f)
        {
            Proxy.normalizedTime = t;
            Blade.position = pos;
            Runtime.Tick(dt);
        }
    }

    /// <summary>
    /// The fighter is inactive until proxy, smoothing, mode and configuration are set, so the
    /// manager finds them complete when it starts up and derives SmoothVal from smooth.
    /// </summary>
    private static Rig Make(TrailMgr.InterpolationMode mode = TrailMgr.InterpolationMode.LINE, float smooth = 10f,
        bool isStab = false, float life = 1f, float start = 0f, float stop = 1f)
    {
        var clip = new AnimationClip("slash");
        var fighter = new GameObject("fighter");
        fighter.SetActive(false);
        ScriptedProxy proxy = fighter.AddComponent<ScriptedProxy>();
        proxy.clip = clip;
        var blade = new GameObject("blade");
        blade.transform.SetParent(fighter.transform);
        var data = new TrailData { trail = blade, isStab = isStab, sampleLife = life, clip = clip, mat = new Material(Shader.Find("Standard")) };
        data.clipNormalizedTimes.Add(new SampleClipNormalizedTime(start, stop));
        TrailMgr mgr = fighter.AddComponent<TrailMgr>();
        mgr.animProxy = proxy;
        mgr.smooth = smooth;
        mgr.interpolationMode = mode;
        mgr.trailConfigList.Add(data);
        fighter.SetActive(true);
        return new Rig(mgr, data, proxy, blade.transform);
    }

    [Fact]
    public void Init_dresses_the_trail_object_and_doubles_the_smoothing_into_the_step_count()
    {
        Rig r = Make(smooth: 10f);
        r.Frame(-1f, Vector3.Zero);
        Assert.Equal(20, r.Data.SmoothVal);
        Assert.Same(r.Data.mat, r.Blade.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.NotNull(r.Blade.GetComponent<MeshFilter>());
    }

    /// <summary>
    /// With a window of 0.2 to 0.6, the times 0.25, 0.4 and 0.55 each add a pose; 0.7 adds none and
    /// ends the sampling, so the raw count stays at 3.
    /// </summary>
    [Fact]
    public void A_window_samples_from_its_first_frame_inside_to_its_first_frame_past_its_stop()
    {
        Rig r = Make(life: 0.3f, start: 0.2f, stop: 0.6f);
        SampleClipNormalizedTime window = r.Data.clipNormalizedTimes[0];
        float[] times = [0.1f, 0.25f, 0.4f, 0.55f, 0.7f];
        var raw = new List<int>();
        var sampling = new List<bool>();
        var verts = new List<int>();
        for (int i = 0; i < times.Length; i++)
        {
            r.Frame(times[i], new Vector3(i, 0f, 0f));
            raw.Add(r.Data.RawSamples.Count);
            sampling.Add(window.sampling);
            verts.Add(r.Mesh.vertexCount);
        }
        Assert.Equal([0, 1, 2, 3, 3], raw);
        Assert.Equal([false, true, true, true, false], sampling);
        Assert.Equal(0, verts[1]);                   // a path needs two poses
        Assert.True(verts[2] > 0);
        // Poses age against the level clock, so frames outside the window are run until the last
        // pose is more than its life of 0.3 old; path and mesh must then be empty.
        float lastPose = r.Data.RawSamples[^1].sampleTimer;
        while (Time.timeSinceLevelLoad <= lastPose + 0.3f) r.Frame(0.9f, Vector3.Zero);
        Assert.Empty(r.Data.Samples);
        Assert.Equal(0, r.Mesh.vertexCount);
    }

    /// <summary>
    /// Smoothing 10 gives a step count of 20: LINE yields that many points, CATMULLROM one more and
    /// BEZIER ten times as many.
    /// </summary>
    [Theory]
    // mode, points of a path over two poses 10 units apart with smoothing 10
    [InlineData(TrailMgr.InterpolationMode.LINE, 20)]
    [InlineData(TrailMgr.InterpolationMode.CATMULLROM, 21)]
    [InlineData(TrailMgr.InterpolationMode.BEZIER, 200)]
    public void Each_mode_gives_its_number_of_path_points_newest_first(TrailMgr.InterpolationMode mode, int points)
    {
        Rig r = Make(mode);
        r.Frame(0.1f, Vector3.Zero);
        Assert.Empty(r.Data.Samples);                // one pose makes no path in any mode
        r.Frame(0.2f, new Vector3(10f, 0f, 0f));
        Assert.Equal(points, r.Data.Samples.Count);
        Assert.Equal(new Vector3(10f, 0f, 0f), r.Data.Samples[0].pos);
        Assert.True(r.Data.Samples[^1].pos.Length() < 1e-4f);
        Assert.True(r.Data.Samples[0].sampleTimer > r.Data.Samples[^1].sampleTimer);
    }

    [Fact]
    public void The_line_mode_runs_along_the_straight_segment_between_poses()
    {
        Rig r = Make(TrailMgr.InterpolationMode.LINE);
        Vector3 a = new(10f, 1f, 0f), b = new(0f, 1f, 10f);
        r.Frame(0.1f, a);
        r.Frame(0.2f, b);
        Assert.Equal(20, r.Data.Samples.Count);
        foreach (SamplePointData s in r.Data.Samples)
        {
            Vector3 off = s.pos - a;
            // This is the part of the offset that runs from a towards b; what remains after taking
            // it away is the distance from the line, which must be near zero.
            Vector3 along = Vector3.Normalize(b - a) * Vector3.Dot(off, Vector3.Normalize(b - a));
            Assert.True((off - along).Length() < 1e-4f, $"{s.pos} is off the segment");
        }
    }

    /// <summary>
    /// Two vertices per path point give 3 × 2 = 6, and two triangles for each of the two gaps give
    /// 2 × 2 × 3 = 12 indices. A stab has three vertices per point, hence 9, and four triangles per
    /// gap, hence 24.
    /// </summary>
    [Theory]
    // stab, vertices and indices of a 3-point ribbon
    [InlineData(false, 6, 12)]
    [InlineData(true, 9, 24)]
    public void A_three_point_ribbon_has_the_vertices_and_indices_of_its_shape(bool isStab, int vertices, int indices)
    {
        Rig r = Make(smooth: 1f, isStab: isStab);   // step count 2: each pose pair gives its two ends
        r.Frame(0.1f, Vector3.Zero);
        r.Frame(0.2f, new Vector3(1f, 0f, 0f));
        r.Frame(0.3f, new Vector3(2f, 0f, 0f));
        // The two pairs give four points, but the middle pose comes twice and is kept once,
        // leaving three.
        Assert.Equal(3, r.Data.Samples.Count);
        Assert.Equal(vertices, r.Mesh.vertexCount);
        Assert.Equal(indices, r.Mesh.GetTriangles(0).Length);
    }

    [Fact]
    public void Blade_edges_run_back_along_forward_and_the_newest_column_has_u_zero()
    {
        Rig r = Make(smooth: 1f, life: 1f, stop: 0.9f);
        r.Blade.parent!.position = new Vector3(0f, 0f, 5f);   // vertices are in the blade's own space
        r.Frame(0.1f, new Vector3(0f, 0f, 5f));
        r.Frame(0.2f, new Vector3(1f, 0f, 5f));
        r.Frame(0.95f, new Vector3(3f, 0f, 5f));              // outside the window: nothing new sampled
        Vector3[] v = r.Mesh.vertices;
        Vector2[] uv = r.Mesh.uv;
        Assert.Equal(4, v.Length);
        // newest point (1, 0, 5) in the blade's space (blade now at (3, 0, 5)): (-2, 0, 0); back edge 0.5 behind
        Assert.True((v[0] - new Vector3(-2f, 0f, 0f)).Length() < 1e-4f);
        Assert.True((v[1] - new Vector3(-2f, 0f, -0.5f)).Length() < 1e-4f);
        Assert.Equal(new Vector2(0f, 0f), uv[0]);
        Assert.Equal(new Vector2(0f, 1f), uv[1]);
        // The older pose was taken two frames of 0.05 before now, so u = 0.1 / 1. The newest
        // column is 0 although its pose is one frame old.
        Assert.Equal(0.1f, uv[2].X, 4);                        // (now - its time) / life
        // Even vertices lie on the path and odd ones on the back edge, so these two triangles fill
        // the quad between the two columns.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, r.Mesh.GetTriangles(0));
    }

    [Fact]
    public void Points_closer_than_a_hundredth_keep_only_the_first()
    {
        Rig r = Make(smooth: 1f);
        r.Frame(0.1f, Vector3.Zero);
        r.Frame(0.2f, new Vector3(0.005f, 0f, 0f));
        // The poses are 0.005 apart, under the limit of 0.01; the one kept is the older, although
        // the path is listed newest first.
        Assert.Single(r.Data.Samples);
        Assert.Equal(Vector3.Zero, r.Data.Samples[0].pos);
    }

    [Fact]
    public void A_new_stroke_drops_the_old_path_and_a_one_point_build_clears_the_mesh()
    {
        Rig r = Make(smooth: 1f, start: 0.2f, stop: 0.6f);
        r.Frame(0.3f, Vector3.Zero);
        r.Frame(0.4f, new Vector3(1f, 0f, 0f));
        r.Frame(0.5f, new Vector3(2f, 0f, 0f));
        Assert.Equal(6, r.Mesh.vertexCount);
        r.Frame(0.7f, new Vector3(2f, 0f, 0f));              // stroke over
        r.Frame(0.3f, new Vector3(5f, 0f, 0f));              // the clip comes round: a new stroke
        // The raw list holds just the new pose at x = 5; keeping the last stroke's poses would
        // draw a ribbon across the gap between strokes.
        Assert.Single(r.Data.RawSamples);
        Assert.Empty(r.Data.Samples);
        Assert.Equal(6, r.Mesh.vertexCount);                 // a build with no points leaves the mesh
        r.Frame(0.4f, new Vector3(5.001f, 0f, 0f));          // one kept point: the mesh is cleared
        Assert.Single(r.Data.Samples);
        Assert.Equal(0, r.Mesh.vertexCount);
    }

    /// <summary>
    /// Both times lie inside the window of 0 to 1, so only the proxy's playing flag can hold
    /// sampling back.
    /// </summary>
    [Fact]
    public void Nothing_is_sampled_while_the_clip_is_not_playing()
    {
        Rig r = Make();
        r.Proxy.playing = false;
        r.Frame(0.5f, Vector3.Zero);
        r.Frame(0.6f, Vector3.One);
        Assert.Empty(r.Data.RawSamples);
    }
}
