using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.Utilities;

/// <summary>
/// The player's sword trails: a root object holding one trail object per attack, moved to the player at each
/// hit, whose trail then shows and fades out (red while the player is drunken).
/// </summary>
public class PlayerSwordTrailMgr : Behaviour
{
    /// <summary>Holds one trail object per attack as named children.</summary>
    public GameObject? swordTrailRootPrefab;

    private GameObject? _swordTrailRoot;
    private readonly Dictionary<int, GameObject> _trails = new();
    // The running fade of each trail object, so that a new show restarts it instead of racing it.
    private readonly Dictionary<GameObject, StepRoutine?> _fades = new();
    private bool _warnedNoRoot;

    /// <summary>The instance of the root template (none before the component starts or without a template).</summary>
    public GameObject? SwordTrailRoot => _swordTrailRoot;

    public override void Start()
    {
        if (swordTrailRootPrefab.IsAlive()) _swordTrailRoot = Instantiate(swordTrailRootPrefab!);
    }

    public override void OnDestroy()
    {
        if (_swordTrailRoot.IsAlive()) Destroy(_swordTrailRoot!);
    }

    /// <summary>Shows the trail of one attack at the agent and fades it out over <paramref name="trailTime"/> seconds.</summary>
    public void ShowTrail(Agent1? agent, AnimAttackData? attackData, float trailTime)
    {
        if (!agent.IsAlive() || attackData is null) return;
        if (!_swordTrailRoot.IsAlive())
        {
            if (!_warnedNoRoot)
                Debug.LogWarning($"PlayerSwordTrailMgr: {agent!.agentType} has no sword-trail root; no trails are shown.", this);
            _warnedNoRoot = true;
            return;
        }
        if (!_trails.TryGetValue(attackData.id, out GameObject? trail) || !trail.IsAlive())
        {
            Transform? found = string.IsNullOrEmpty(attackData.swordTrailName) ? null : _swordTrailRoot!.transform.Find(attackData.swordTrailName);
            if (found is null)
            {
                Debug.LogError($"fail to find the sword trail, the agentType is {agent!.agentType} and the trail name is {attackData.swordTrailName}.");
                return;
            }
            trail = found.gameObject;
            _trails[attackData.id] = trail;
        }

        Transform root = _swordTrailRoot!.transform;
        root.position = agent!.Position + 0.15f * Vector3.UnitY;
        root.rotation = Quaternion.Euler(0f, agent.Transform.eulerAngles.Y, 0f);
        trail.SetActive(true);

        Renderer? renderer = trail.GetComponentInChildren<Renderer>(true);
        if (!renderer.IsAlive() || !renderer!.sharedMaterial.IsAlive()) return;
        Material mat = renderer.material!;
        mat.color = agent.IsDrunken() ? Color.red : Color.white;
        if (_fades.TryGetValue(trail, out StepRoutine? running)) MaterialTools.Instance.StopRoutine(running);
        _fades[trail] = MaterialTools.Instance.FadeOut(renderer, "_TintColor", trailTime, trail, true, null);
    }
}
