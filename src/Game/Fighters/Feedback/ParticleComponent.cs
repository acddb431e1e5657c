using System.Numerics;
using Engine;
using Ombrel.Effect;
using Ombrel.Pattern;

/// <summary>One row of the scene's particle table: the effect, its template and how many idle instances it keeps.</summary>
[Serializable]
public class ParticleProp
{
    public ParticleType particleType;
    public GameObject? prefab;
    public int poolCapacity;
}

/// <summary>
/// The scene's particle table over the framework particle manager: every effect the fight plays is a row of
/// <see cref="_particlePropList"/>, registered when the component starts; finished instances go back to
/// their pools each frame.
/// </summary>
public class ParticleComponent : Singleton<ParticleComponent>
{
    private ParticleMgr _particleMgr = new();
    [SerializeField] private List<ParticleProp> _particlePropList = new();

    /// <summary>The table, for content to fill before the component starts.</summary>
    public List<ParticleProp> ParticlePropList => _particlePropList;

    /// <summary>The particle manager the table plays through.</summary>
    public ParticleMgr ParticleMgr => _particleMgr;

    public override void Start()
    {
        var seen = new HashSet<ParticleType>();
        foreach (ParticleProp prop in _particlePropList)
        {
            if (prop is null) continue;
            if (!seen.Add(prop.particleType))
            {
                // A type listed twice is a content error; the rows from there on are left out.
                Debug.LogError($"ParticleComponent: particle type {prop.particleType} is listed twice; the rows from here on are not registered.");
                return;
            }
            _particleMgr.Add((int)prop.particleType, prop.prefab, prop.poolCapacity);
        }
    }

    public override void Update() => _particleMgr.OnUpdate();

    /// <summary>Plays the effect at <paramref name="pos"/> facing <paramref name="dir"/>, under <paramref name="parent"/>
    /// when one is given; null (nothing played) when the table has no row of that type.</summary>
    public GameObject? Play(ParticleType particleType, Vector3 pos, Vector3 dir, Transform? parent = null)
    {
        if (GetProp(particleType) is null) return null;
        return parent.IsAlive()
            ? _particleMgr.Play((int)particleType, parent, pos, dir)
            : _particleMgr.Play((int)particleType, pos, dir);
    }

    /// <summary>Stops a running instance; its last particles die out and it goes back to its pool.</summary>
    public void Stop(GameObject? instance) => _particleMgr.Stop(instance);

    private ParticleProp? GetProp(ParticleType particleType)
    {
        foreach (ParticleProp p in _particlePropList)
            if (p is not null && p.particleType == particleType) return p;
        return null;
    }
}
