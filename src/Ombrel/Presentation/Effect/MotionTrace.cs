using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Collection;
using Ombrel.Utilities;

namespace Ombrel.Effect;

using Mesh = Engine.Rendering.Mesh;

/// <summary>
/// Leaves after-images behind a moving character: while active it takes, every <see cref="sampleInterval"/>
/// seconds, a static copy of each skinned mesh of <see cref="target"/>, which fades out over
/// <see cref="sampleLife"/> seconds. Copies and their baked meshes are pooled. The copies are scene objects of their
/// own (at the root, so that they stay where they were taken); they go with the component: destroying it, or its
/// character, destroys every copy and baked mesh it made, shown or pooled.
/// </summary>
public class MotionTrace : Behaviour
{
    public class MotionSample
    {
        /// <summary>The copy's scene object, hidden from the hierarchy and never saved.</summary>
        public GameObject slice;
        /// <summary>Level-clock time at which the copy expires.</summary>
        public float expireTimer;

        internal StepRoutine? fade;
        private Material? _givenMat;

        public MotionSample() => slice = MakeSlice();

        internal static GameObject MakeSlice()
        {
            var go = new GameObject("MotionSample") { hidden = true };
            return go;
        }

        /// <summary>Dresses the slice with the mesh, material and shader and places it. Nothing when the slice is gone.</summary>
        public void Init(Mesh mesh, Material? mat, Shader? shader, float expireTimer, Vector3 position, Quaternion rotation)
        {
            if (!slice.IsAlive()) return;
            MeshFilter filter = slice.GetComponent<MeshFilter>() ?? slice.AddComponent<MeshFilter>();
            MeshRenderer renderer = slice.GetComponent<MeshRenderer>() ?? slice.AddComponent<MeshRenderer>();
            filter.sharedMesh = mesh;
            if (mat is not null)
            {
                // The fade works on the renderer's own copy; a copy made from this same material is kept.
                if (!(ReferenceEquals(mat, _givenMat) && renderer.HasOwnMaterial())) renderer.sharedMaterial = mat;
                _givenMat = mat;
            }
            if (shader is not null && renderer.sharedMaterial is not null && renderer.sharedMaterial.shader != shader)
                renderer.material!.shader = shader;
            this.expireTimer = expireTimer;
            slice.transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>The character whose skinned meshes are copied.</summary>
    public GameObject? target;
    /// <summary>Material of the copies; when unset each copy takes the material of the mesh it copies.</summary>
    public Material? traceMat;
    /// <summary>Shader forced on each copy's material; when unset, that of <see cref="traceMat"/>.</summary>
    public Shader? traceShader;
    /// <summary>Seconds between two snapshots.</summary>
    public float sampleInterval = 0.05f;
    /// <summary>Seconds a copy lives and fades.</summary>
    public float sampleLife = 0.3f;
    /// <summary>The material colour property whose alpha the fade drives.</summary>
    public string shaderColorProp = "_Color";

    private const int PoolCapacity = 10;
    private readonly Pool<MotionSample> _pool = new(PoolCapacity, null, 0f);
    private readonly Pool<Mesh> _poolMesh = new(PoolCapacity, null, 0f);
    private readonly List<MotionSample> _samples = new();
    private readonly List<MotionSample> _remove = new();
    private readonly List<SkinnedMeshRenderer> _renderers = new();
    private bool _active;
    private float _nextSamepleTimer;

    /// <summary>The live copies, oldest first.</summary>
    public IReadOnlyList<MotionSample> Samples => _samples;
    public bool IsActive => _active;

    public void Play()
    {
        if (target.IsAlive()) _active = true;
    }

    public void Stop()
    {
        if (target.IsAlive()) _active = false;
    }

    public override void Update()
    {
        if (!target.IsAlive()) return;
        float now = Time.timeSinceLevelLoad;
        if (_active && now >= _nextSamepleTimer)
        {
            DoSample(target!);
            _nextSamepleTimer = now + sampleInterval;
        }
        foreach (MotionSample s in _samples)
            if (s.expireTimer <= now) _remove.Add(s);
        foreach (MotionSample s in _remove)
        {
            Recycle(s);
            _samples.Remove(s);
        }
        _remove.Clear();
    }

    /// <summary>Takes one snapshot of every skinned mesh on the active objects of <paramref name="go"/> and below.</summary>
    public void DoSample(GameObject go)
    {
        go.GetComponentsInChildren(false, _renderers);
        float now = Time.timeSinceLevelLoad;
        foreach (SkinnedMeshRenderer smr in _renderers)
        {
            Mesh mesh = _poolMesh.Get();
            smr.BakeMesh(mesh);
            MotionSample sample = _pool.Get();
            // A pooled copy can outlive its slice (destroyed with a scene): it gets a new one.
            if (!sample.slice.IsAlive()) sample.slice = MotionSample.MakeSlice();
            Material? mat = traceMat.IsAlive() ? traceMat : smr.sharedMaterial;
            Shader? shader = traceShader.IsAlive() ? traceShader : traceMat.IsAlive() ? traceMat!.shader : null;
            Transform t = smr.transform;
            sample.Init(mesh, mat, shader, now + sampleLife, t.position, t.rotation);
            sample.fade = MaterialTools.Instance.FadeOut(sample.slice.GetComponent<MeshRenderer>(), shaderColorProp, sampleLife, sample.slice, true, null);
            _samples.Add(sample);
        }
        _renderers.Clear();
    }

    public override void OnDestroy()
    {
        bool fadesRun = MaterialTools.Exists;
        foreach (MotionSample s in _samples) Discard(s, fadesRun);
        _samples.Clear();
        _remove.Clear();
        while (_pool.Count > 0) Discard(_pool.Get(), fadesRun);
        while (_poolMesh.Count > 0) Destroy(_poolMesh.Get());
        _active = false;
    }

    /// <summary>Destroys a copy for good: its fade stopped, its object and the mesh it shows gone.</summary>
    private static void Discard(MotionSample s, bool fadesRun)
    {
        if (s.fade is not null)
        {
            if (fadesRun) MaterialTools.Instance.StopRoutine(s.fade);
            s.fade = null;
        }
        if (!s.slice.IsAlive()) return;
        Mesh? mesh = s.slice.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh.IsAlive()) Destroy(mesh);
        Destroy(s.slice);
    }

    /// <summary>
    /// Back to the pools with the mesh it shows. Its fade is stopped first: left running, a fade that lags
    /// its copy's expiry (a long frame) would switch the copy off after it was taken again for a new snapshot.
    /// </summary>
    private void Recycle(MotionSample s)
    {
        if (s.fade is not null)
        {
            MaterialTools.Instance.StopRoutine(s.fade);
            s.fade = null;
        }
        Mesh? mesh = null;
        if (s.slice.IsAlive())
        {
            s.slice.SetActive(false);
            MeshFilter? filter = s.slice.GetComponent<MeshFilter>();
            mesh = filter?.sharedMesh;
            if (filter is not null) filter.sharedMesh = null;
        }
        if (mesh is not null)
        {
            if (_poolMesh.Count < PoolCapacity) _poolMesh.Collect(mesh);
            else Destroy(mesh);
        }
        if (_pool.Count < PoolCapacity) _pool.Collect(s);
        else if (s.slice.IsAlive()) Destroy(s.slice);
    }
}
