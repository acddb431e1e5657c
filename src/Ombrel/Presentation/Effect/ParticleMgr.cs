using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Collection;

namespace Ombrel.Effect;

/// <summary>
/// Plays particle effects by integer code from registered templates. Instances are pooled per code: an
/// instance goes back to its pool once none of its emitters has a live particle, and the next play of that
/// code takes it again instead of instantiating. Its owner calls <see cref="OnUpdate"/> once a frame.
/// </summary>
public class ParticleMgr
{
    public class ParticleInst
    {
        public GameObject? inst;
        public ParticleSystem[] emitters = Array.Empty<ParticleSystem>();
        public bool finished;
    }

    public class ParticleData
    {
        public int particleCode;
        public GameObject? prefab;
        public Pool<ParticleInst> pool = null!;
        public int poolCapacity;
        public List<ParticleInst> runList = new();
        public List<ParticleInst> finishList = new();
    }

    private readonly Dictionary<int, ParticleData> _particles = new();

    /// <summary>Registers the effect of <paramref name="particleCode"/>; a code already registered keeps its first template.</summary>
    public void Add(int particleCode, GameObject? prefab, int poolCapacity)
    {
        if (_particles.ContainsKey(particleCode))
        {
            Debug.LogWarning($"ParticleMgr.Add: particle code {particleCode} is already registered; the first template stays.");
            return;
        }
        _particles.Add(particleCode, new ParticleData
        {
            particleCode = particleCode,
            prefab = prefab,
            poolCapacity = poolCapacity,
            pool = new Pool<ParticleInst>(poolCapacity, null, 0f),
        });
    }

    /// <summary>Plays the effect at world <paramref name="pos"/> facing <paramref name="dir"/>, at the scene root;
    /// null when the code is not registered.</summary>
    public GameObject? Play(int particleType, Vector3 pos, Vector3 dir) => PlayImpl(particleType, null, pos, dir);

    /// <summary>As <see cref="Play(int, Vector3, Vector3)"/>, under <paramref name="parent"/>.</summary>
    public GameObject? Play(int particleType, Transform? parent, Vector3 pos, Vector3 dir) => PlayImpl(particleType, parent, pos, dir);

    private GameObject? PlayImpl(int particleType, Transform? parent, Vector3 pos, Vector3 dir)
    {
        if (!_particles.TryGetValue(particleType, out ParticleData? data)) return null;
        ParticleInst pi = data.pool.Get();
        if (!pi.inst.IsAlive())
        {
            if (!data.prefab.IsAlive())
            {
                Debug.LogWarning($"ParticleMgr.Play: the template of particle code {particleType} is missing.");
                return null;
            }
            pi.inst = EngineObject.Instantiate(data.prefab!);
            pi.emitters = pi.inst.GetComponentsInChildren<ParticleSystem>(false);
        }
        Transform t = pi.inst!.transform;
        t.SetParent(parent.IsAlive() ? parent : null);
        t.position = pos;
        if (dir.sqrMagnitude > 1e-10f) t.rotation = Quaternion.LookRotation(dir, Vector3.up);
        pi.inst.SetActive(true);
        foreach (ParticleSystem ps in pi.emitters)
            if (ps.IsAlive()) ps.Play(false);
        data.runList.Add(pi);
        return pi.inst;
    }

    /// <summary>Stops the emitters of the playing instance whose object this is; it is taken back once its last particles have died.</summary>
    public void Stop(GameObject? particlePrefabInst)
    {
        if (particlePrefabInst is null) return;
        foreach (ParticleData data in _particles.Values)
            foreach (ParticleInst pi in data.runList)
            {
                if (pi.inst != particlePrefabInst) continue;
                foreach (ParticleSystem ps in pi.emitters)
                    if (ps.IsAlive()) ps.Stop(false);
                return;
            }
    }

    /// <summary>Takes back the instances whose emitters have all died.</summary>
    public void OnUpdate()
    {
        foreach (ParticleData data in _particles.Values)
        {
            foreach (ParticleInst pi in data.runList)
            {
                pi.finished = IsFinished(pi);
                if (pi.finished) data.finishList.Add(pi);
            }
            foreach (ParticleInst pi in data.finishList)
            {
                data.runList.Remove(pi);
                if (data.poolCapacity != 0 && data.pool.Count >= data.poolCapacity)
                {
                    // Not taken back: the object with its dead emitters has no further use.
                    if (pi.inst.IsAlive()) EngineObject.Destroy(pi.inst!);
                }
                else data.pool.Collect(pi);
            }
            data.finishList.Clear();
        }
    }

    private static bool IsFinished(ParticleInst pi)
    {
        if (!pi.inst.IsAlive()) return true;
        foreach (ParticleSystem ps in pi.emitters)
            if (ps.IsAlive() && ps.IsParticleAlive(false)) return false;
        return true;
    }

    /// <summary>Instances of the code that are playing; 0 for an unknown code.</summary>
    public int RunningCount(int particleCode) => _particles.TryGetValue(particleCode, out ParticleData? d) ? d.runList.Count : 0;

    /// <summary>Idle instances in the code's pool; 0 for an unknown code.</summary>
    public int IdleCount(int particleCode) => _particles.TryGetValue(particleCode, out ParticleData? d) ? d.pool.Count : 0;
}
