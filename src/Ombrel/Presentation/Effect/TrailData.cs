/*
 * Records the poses of a moving object and turns them into a ribbon mesh that ages away. Init
 * fetches or adds the mesh components; OnUpdate then does the work of each frame. While the clip
 * plays inside a sampling window, RawSample appends a pose and MakeSmooth rebuilds the whole path
 * from the stroke's poses. BuildTrailMesh runs whether or not a pose was added, so the ribbon goes
 * on shrinking after sampling ends. Poses and path points come from one shared pool, and each list
 * gives its points back when it is emptied or trimmed.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Ombrel.Anim;
using Ombrel.Collection;
using Ombrel.Utilities;

namespace Ombrel.Effect;

/// <summary>A sampling window [start, stop) in a clip's normalized time.</summary>
[Serializable]
public class SampleClipNormalizedTime
{
    public float startNormalizedTime;
    public float stopNormalizedTime;
    /// <summary>Run-time state: the window is being sampled.</summary>
    public bool sampling;

    public SampleClipNormalizedTime() { }

    public SampleClipNormalizedTime(float start, float stop)
    {
        startNormalizedTime = start;
        stopNormalizedTime = stop;
    }
}

/// <summary>One pose of a trail object, from the class-wide pool of 50.</summary>
public class SamplePointData
{
    public Vector3 pos;
    public Vector3 forward;
    public Vector3 right;
    /// <summary>Level-clock time of the pose.</summary>
    public float sampleTimer;

    /// <summary>
    /// A point given back with Collect must not be used afterwards, since a later Get may hand it
    /// to another trail.
    /// </summary>
    public static readonly Pool<SamplePointData> pool = new(50, Reset, 0f);

    public void Reset()
    {
        pos = forward = right = Vector3.Zero;
        sampleTimer = 0f;
    }

    public static void Reset(SamplePointData data) => data.Reset();
}

/// <summary>
/// One weapon trail: its trail object, material, life and width, the clip and windows during which it
/// samples, and the recorded and smoothed paths. A blade ribbon runs from the sampled path back along the
/// object's forward axis; a stab ribbon is centred on the path across its right axis.
/// </summary>
[Serializable]
public class TrailData
{
    public bool isStab;
    public GameObject? trail;
    public Material? mat;
    public float sampleLife = 0.1f;
    public float trailWidth = 0.5f;
    public AnimationClip? clip;
    public List<SampleClipNormalizedTime> clipNormalizedTimes = new();

    /// <summary>
    /// Holds its points until GiveBack. The path in _samples takes pool points of its own, so the
    /// two lists never share one.
    /// </summary>
    [NonSerialized] private List<SamplePointData> _rawSamples = new();
    [NonSerialized] private List<SamplePointData> _samples = new();
    [NonSerialized] private MeshFilter? _meshFilter;
    [NonSerialized] private MeshRenderer? _meshRenderer;
    private int _smoothVal = 10;
    private float _minSampleDistance = 0.01f;
    [NonSerialized] private List<Vector3> _rawPosList = new();
    [NonSerialized] private List<Vector3> _samplePosList = new();

    /// <summary>Poses recorded since the current stroke began, oldest first.</summary>
    public IReadOnlyList<SamplePointData> RawSamples => _rawSamples;
    /// <summary>The smoothed path, newest first.</summary>
    public IReadOnlyList<SamplePointData> Samples => _samples;
    public int SmoothVal => _smoothVal;
    public MeshFilter? MeshFilter => _meshFilter;

    public void Init(Material? mat, float smooth)
    {
        if (!trail.IsAlive())
        {
            Debug.LogWarning("TrailData.Init: the trail has no trail object; it draws nothing.");
            return;
        }
        _meshFilter = trail!.GetComponent<MeshFilter>() ?? trail.AddComponent<MeshFilter>();
        _meshRenderer = trail.GetComponent<MeshRenderer>() ?? trail.AddComponent<MeshRenderer>();
        _meshRenderer.sharedMaterial = mat;
        // Doubles, then truncates: 10 gives 20 and 2.7 gives 5.
        _smoothVal = (int)(smooth + smooth);
    }

    public void OnUpdate(AnimProxy? animProxy, TrailMgr.InterpolationMode interpolationMode)
    {
        if (!trail.IsAlive()) return;
        if (animProxy.IsAlive() && animProxy!.IsPlaying(clip)) RawSample(animProxy, interpolationMode);
        // Runs even when the clip is not playing, because aged points must still be cut off and
        // the mesh cleared at the end.
        BuildTrailMesh();
    }

    private void RawSample(AnimProxy animProxy, TrailMgr.InterpolationMode interpolationMode)
    {
        float t = animProxy.GetNormalizedTime(clip);
        foreach (SampleClipNormalizedTime window in clipNormalizedTimes)
        {
            if (t < window.startNormalizedTime) continue;
            // The window is half-open: with a stop of 0.5, a time of 0.5 no longer samples.
            // Clearing the flag lets the next entry count as a new stroke.
            if (t >= window.stopNormalizedTime)
            {
                window.sampling = false;
                continue;
            }
            if (!window.sampling)
            {
                window.sampling = true;
                // First pose in this window: the previous stroke's poses go back to the pool, so
                // the new path is not joined to the old one.
                GiveBack(_rawSamples);
            }
            SamplePointData p = SamplePointData.pool.Get();
            Transform tr = trail!.transform;
            p.pos = tr.position;
            p.forward = tr.forward;
            p.right = tr.right;
            p.sampleTimer = Time.timeSinceLevelLoad;
            _rawSamples.Add(p);
            MakeSmooth(interpolationMode);
        }
    }

    private static void GiveBack(List<SamplePointData> points)
    {
        foreach (SamplePointData p in points) SamplePointData.pool.Collect(p);
        // Clearing belongs to giving back: a point left in the list could be collected a second
        // time.
        points.Clear();
    }

    private void MakeSmooth(TrailMgr.InterpolationMode interpolationMode)
    {
        _rawPosList.Clear();
        _samplePosList.Clear();
        foreach (SamplePointData p in _rawSamples) _rawPosList.Add(p.pos);
        // The old path goes back before the mode is chosen, so LINE with a single pose leaves the
        // path empty.
        GiveBack(_samples);
        switch (interpolationMode)
        {
            case TrailMgr.InterpolationMode.BEZIER:
                MathTools.GetBezierSplineFullPathPoints(_rawPosList, _samplePosList, _smoothVal * 10);
                MakeSamplesBySpline();
                break;
            case TrailMgr.InterpolationMode.CATMULLROM:
                MathTools.GetCatmullRomSplineFullPathPoints(_rawPosList, false, _samplePosList, _smoothVal);
                MakeSamplesBySpline();
                break;
            case TrailMgr.InterpolationMode.LINE:
                MakeSamplesByLine();
                break;
        }
    }

    private void MakeSamplesByLine()
    {
        if (_rawSamples.Count < 2) return;
        // A step count below 2 would divide by zero; each pair then gives just its two ends.
        int steps = Math.Max(2, _smoothVal);
        // Neighbouring pairs share a pose: the last step of one pair and the first of the next
        // give the same position, and InsertSample drops the second as too close. With 20 steps, f
        // runs 0, 1/19, 2/19 and so on up to 1.
        for (int i = 0; i + 1 < _rawSamples.Count; i++)
        {
            SamplePointData a = _rawSamples[i], b = _rawSamples[i + 1];
            for (int k = 0; k < steps; k++)
            {
                float f = (float)k / (steps - 1);
                // The straight segment between the two poses: positions are points, not directions from the origin.
                Vector3 pos = Vector3.Lerp(a.pos, b.pos, f);
                Vector3 forward = Vector3.Slerp(a.forward, b.forward, f).normalized;
                Vector3 right = Vector3.Slerp(a.right, b.right, f).normalized;
                float timer = Mathf.Lerp(a.sampleTimer, b.sampleTimer, f);
                InsertSample(pos, forward, right, timer);
            }
        }
    }

    private void MakeSamplesBySpline()
    {
        int n = _samplePosList.Count;
        if (n == 0 || _rawSamples.Count == 0) return;
        SamplePointData first = _rawSamples[0], last = _rawSamples[^1];
        for (int i = 0; i < n; i++)
        {
            // The spline gives positions alone, so axes and time are spread by index between the
            // first and last pose: with 5 points f is 0, 0.25, 0.5, 0.75 and 1. A single point
            // takes the first pose's values, which avoids dividing by zero.
            float f = n > 1 ? (float)i / (n - 1) : 0f;
            Vector3 forward = Vector3.Lerp(first.forward, last.forward, f).normalized;
            Vector3 right = Vector3.Lerp(first.right, last.right, f).normalized;
            float timer = Mathf.Lerp(first.sampleTimer, last.sampleTimer, f);
            InsertSample(_samplePosList[i], forward, right, timer);
        }
    }

    /// <summary>
    /// Puts the point at the front, so callers must feed the path oldest first for _samples to end
    /// up newest first.
    /// </summary>
    private bool InsertSample(Vector3 pos, Vector3 forward, Vector3 right, float timer)
    {
        if (_samples.Count > 0 && Vector3.Distance(pos, _samples[0].pos) < _minSampleDistance) return false;
        // Raw poses stay listed for the whole stroke, so each rebuild meets aged ones again and
        // must leave them out. With a life of 0.1, a pose of time 2.0 is refused once the clock
        // has passed 2.1.
        if (Time.timeSinceLevelLoad > sampleLife + timer) return false;
        SamplePointData p = SamplePointData.pool.Get();
        p.pos = pos;
        p.forward = forward;
        p.right = right;
        p.sampleTimer = timer;
        _samples.Insert(0, p);
        return true;
    }

    private void BuildTrailMesh()
    {
        if (_samples.Count == 0) return;
        float now = Time.timeSinceLevelLoad;
        // The oldest point is last, so the loop can stop at the first one that is still young
        // enough.
        while (_samples.Count > 0 && now > _samples[^1].sampleTimer + sampleLife)
        {
            SamplePointData.pool.Collect(_samples[^1]);
            _samples.RemoveAt(_samples.Count - 1);
        }
        // One segment needs two points. The mesh is cleared here, or the last strip would stay
        // visible.
        if (_samples.Count < 2)
        {
            if (_meshFilter.IsAlive()) _meshFilter!.mesh.Clear();
            return;
        }

        int n = _samples.Count;
        int k = isStab ? 3 : 2;
        var verts = new Vector3[k * n];
        var uvs = new Vector2[k * n];
        // Poses are recorded in world space, but the mesh hangs on the moving trail object.
        // Without the current inverse matrix, the whole ribbon would move along with it.
        Matrix4x4 toLocal = trail!.transform.worldToLocalMatrix;
        for (int i = 0; i < n; i++)
        {
            SamplePointData s = _samples[i];
            // Age as a share of the life: 0.05 s of a 0.1 s life gives 0.5. The newest point is
            // pinned to 0, whatever its age.
            float u = i == 0 ? 0f : Mathf.Clamp01((now - s.sampleTimer) / sampleLife);
            if (isStab)
            {
                // Half the width goes to each side, 0.25 for a width of 0.5. The triangles below
                // rely on the vertex order centre, minus side, plus side.
                Vector3 half = s.right * (trailWidth * 0.5f);
                verts[3 * i] = Vector3.Transform(s.pos, toLocal);
                verts[3 * i + 1] = Vector3.Transform(s.pos - half, toLocal);
                verts[3 * i + 2] = Vector3.Transform(s.pos + half, toLocal);
                uvs[3 * i] = new Vector2(u, 0f);
                uvs[3 * i + 1] = new Vector2(u, 1f);
                uvs[3 * i + 2] = new Vector2(u, 1f);
            }
            else
            {
                verts[2 * i] = Vector3.Transform(s.pos, toLocal);
                verts[2 * i + 1] = Vector3.Transform(s.pos - s.forward * trailWidth, toLocal);
                uvs[2 * i] = new Vector2(u, 0f);
                uvs[2 * i + 1] = new Vector2(u, 1f);
            }
        }

        // Each pair of neighbouring points needs 4 triangles for a stab, two on either side of the
        // centre line, and 2 for a blade. Three blade points give 6 vertices and 12 indices.
        int[] tris = new int[(isStab ? 12 : 6) * (n - 1)];
        int w = 0;
        for (int j = 0; j < n - 1; j++)
        {
            if (isStab)
            {
                int a = 3 * j;
                w = Tri(tris, w, a, a + 1, a + 3);
                w = Tri(tris, w, a, a + 3, a + 2);
                w = Tri(tris, w, a + 3, a + 1, a + 4);
                w = Tri(tris, w, a + 3, a + 5, a + 2);
            }
            else
            {
                int a = 2 * j;
                w = Tri(tris, w, a, a + 1, a + 2);
                w = Tri(tris, w, a + 2, a + 1, a + 3);
            }
        }
        MeshTools.Instance.MakeMesh(_meshFilter, verts, tris, uvs, null);
    }

    /// <summary>
    /// Writes one triangle and returns the next free index, so calls chain through w.
    /// </summary>
    private static int Tri(int[] tris, int w, int a, int b, int c)
    {
        tris[w] = a;
        tris[w + 1] = b;
        tris[w + 2] = c;
        return w + 3;
    }
}
