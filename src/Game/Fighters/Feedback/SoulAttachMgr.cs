using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Collection;
using Ombrel.Pattern;

/// <summary>
/// The scene's experience orbs: a kill by the player releases orbs that share the victim's experience, drift
/// around the place of the kill, fly to the player once old and near enough and add their share when they
/// reach it. Owns the orb template and a pool of orb instances.
/// </summary>
public class SoulAttachMgr : Singleton<SoulAttachMgr>
{
    /// <summary>Idle orbs the pool keeps.</summary>
    public const int PoolCapacity = 20;

    private GameObjectPool? _pool;
    /// <summary>Radius of the sphere around the start point in which the wander points lie.</summary>
    public float wanderRadius = 1.5f;
    /// <summary>Number of random wander points.</summary>
    public float wanderPathPointCount = 10f;
    /// <summary>Seconds of one pass along the closed wander path.</summary>
    public float wanderTimeOneLoop = 30f;
    /// <summary>Age an orb must exceed before it can fly to its target.</summary>
    public float minTimeBeforeAttach = 2f;
    /// <summary>Distance from the aim point within which an orb flies to it.</summary>
    public float minAttachRange = 5f;
    public float minAttachSpeed = 3f;
    public float maxAttachSpeed = 5f;
    [SerializeField] private GameObject? _soulPrefab;
    [SerializeField] private float _soulLife = 60f;

    /// <summary>The orb template.</summary>
    public GameObject? SoulPrefab { get => _soulPrefab; set => _soulPrefab = value; }

    /// <summary>Seconds an orb lives before it goes back unpicked.</summary>
    public float SoulLife { get => _soulLife; set => _soulLife = value; }

    /// <summary>Idle orbs in the pool.</summary>
    public int IdleCount => _pool?.Count ?? 0;

    public override void Start() => MakePool();

    private GameObjectPool MakePool() => _pool ??= new GameObjectPool(PoolCapacity, _soulPrefab, 300f);

    /// <summary>
    /// Spawns <paramref name="count"/> orbs at <paramref name="pos"/> after <paramref name="delay"/> seconds of game time,
    /// sharing <paramref name="totalExp"/> exactly, aimed at <paramref name="target"/>'s position plus
    /// <paramref name="targetPosOffset"/>. Nothing without a target, for a zero count or experience, or for
    /// fewer points than orbs.
    /// </summary>
    public void GenerateSouls(Agent1? target, Vector3 targetPosOffset, int totalExp, int count, Vector3 pos, float delay)
    {
        if (!target.IsAlive() || count == 0 || totalExp == 0 || totalExp < count) return;
        StartRoutine(GenerateSoulsImpl(target!, targetPosOffset, totalExp, count, pos, delay));
    }

    private IEnumerator GenerateSoulsImpl(Agent1 target, Vector3 targetPosOffset, int totalExp, int count, Vector3 pos, float delay)
    {
        yield return new WaitForSeconds(delay);
        int share = totalExp / count;
        for (int i = 0; i < count; i++)
        {
            GameObject? go = MakePool().Get();
            Soul? soul = go.IsAlive() ? go!.GetComponent<Soul>() : null;
            if (soul is null)
            {
                Debug.LogError("SoulAttachMgr: the orb template is missing or has no Soul component; no orbs are released.");
                if (go.IsAlive()) Destroy(go!);
                yield break;
            }
            soul.target = target;
            soul.targetPosOffset = targetPosOffset;
            soul.Init();
            soul.exp = i < count - 1 ? share : totalExp - (count - 1) * share;
            soul.expireTimer = Time.timeSinceLevelLoad + _soulLife;
            go!.transform.position = pos;
            go.transform.rotation = Quaternion.Identity;
            var color = new Color(Engine.Random.Range(0f, 1f), Engine.Random.Range(0f, 1f), Engine.Random.Range(0f, 1f), 1f);
            MeshRenderer? mesh = go.GetComponentInChildren<MeshRenderer>(true);
            if (mesh.IsAlive() && mesh!.sharedMaterial.IsAlive()) mesh.material!.SetColor("_TintColor", color);
            TrailRenderer? trail = go.GetComponentInChildren<TrailRenderer>(true);
            if (trail.IsAlive())
            {
                trail!.startColor = color;
                trail.Clear();
            }
            go.SetActive(true);
        }
    }

    /// <summary>Switches an orb off and gives it back to the pool.</summary>
    public void Collect(Soul? soul)
    {
        if (!soul.IsAlive()) return;
        GameObject go = soul!.gameObject;
        go.SetActive(false);
        MakePool().Collect(go);
    }
}
