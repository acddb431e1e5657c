using Engine;
using Ombrel.Collection;
using Ombrel.Pattern;

/// <summary>One piece kind of a fighter kind: its template and the pool of its instances.</summary>
[Serializable]
public class ChoppedBodyData1
{
    public ChoppedBodyType1 choppedBodyType;
    /// <summary>The resource path of the template, loaded the first time the template is asked for while
    /// <see cref="prefab"/> is not set; lets a stage start without building pieces it may never show.</summary>
    public string? prefabPath;
    private GameObject? _prefab;

    /// <summary>The piece's template: the one set, or else the one at <see cref="prefabPath"/> (loaded on first use).</summary>
    public GameObject? prefab
    {
        get
        {
            if (_prefab is null && !string.IsNullOrEmpty(prefabPath)) _prefab = Resources.Load<GameObject>(prefabPath);
            return _prefab;
        }
        set => _prefab = value;
    }

    /// <summary>Instances of the template; made when the manager starts.</summary>
    [NonSerialized] public GameObjectPool? pool;
}

/// <summary>The piece kinds of one fighter kind.</summary>
[Serializable]
public class ChoppedBodyInfo1
{
    public AgentType agentType;
    public List<ChoppedBodyData1> data = new();
}

/// <summary>
/// The scene's severed bodies: one pool of pieces per fighter kind and piece kind. A severing blow switches
/// the fighter off and shows a piece of its kind in its place; the piece falls, stays, fades and comes back here.
/// Whether a kind has any entry decides whether a critical blow can sever it at all.
/// </summary>
public class ChoppedBodyMgr1 : Singleton<ChoppedBodyMgr1>
{
    /// <summary>Idle pieces each pool keeps.</summary>
    public const int PoolCapacity = 5;

    public List<ChoppedBodyInfo1> choppedBodies = new();

    private bool _pooled;

    public override void Start() => MakePools();

    private void MakePools()
    {
        if (_pooled) return;
        _pooled = true;
        foreach (ChoppedBodyInfo1 info in choppedBodies)
        {
            if (info?.data is null) continue;
            foreach (ChoppedBodyData1 d in info.data)
                if (d is not null) d.pool = new GameObjectPool(PoolCapacity, () => d.prefab, 0f);
        }
    }

    /// <summary>Whether the kind has an entry (even one without pieces).</summary>
    public bool HasChoppedBody(AgentType agentType)
    {
        foreach (ChoppedBodyInfo1 info in choppedBodies)
            if (info is not null && info.agentType == agentType) return true;
        return false;
    }

    /// <summary>Whether the kind has a piece of that piece kind.</summary>
    public bool HasChoppedBody(AgentType agentType, ChoppedBodyType1 choppedBodyType)
    {
        foreach (ChoppedBodyInfo1 info in choppedBodies)
        {
            if (info?.data is null || info.agentType != agentType) continue;
            foreach (ChoppedBodyData1 d in info.data)
                if (d is not null && d.choppedBodyType == choppedBodyType && d.prefab.IsAlive()) return true;
        }
        return false;
    }

    /// <summary>
    /// Shows the kind's piece of that piece kind where <paramref name="trans"/> stands. Returns whether a piece
    /// was shown: a kind with an entry but without that piece kind shows nothing (logged), so the caller can
    /// keep the fighter in sight instead of letting it vanish.
    /// </summary>
    public bool ShowChoppedBody(AgentType agentType, Transform? trans, ChoppedBodyType1 choppedBodyType)
    {
        MakePools();
        bool shown = false;
        foreach (ChoppedBodyInfo1 info in choppedBodies)
        {
            if (info?.data is null || info.agentType != agentType) continue;
            foreach (ChoppedBodyData1 d in info.data)
            {
                if (d?.pool is null || d.choppedBodyType != choppedBodyType) continue;
                GameObject? go = d.pool.Get();
                ChoppedBody? body = go.IsAlive() ? go!.GetComponent<ChoppedBody>() : null;
                if (body is null)
                {
                    Debug.LogError($"ChoppedBodyMgr1: the {choppedBodyType} piece of {agentType} has no ChoppedBody component.");
                    continue;
                }
                body.Activate(trans);
                shown = true;
            }
        }
        if (!shown && HasChoppedBody(agentType))
            Debug.LogWarning($"ChoppedBodyMgr1: {agentType} has no {choppedBodyType} piece; nothing is shown.");
        return shown;
    }

    /// <summary>Gives a piece back to its pool; a missing object is ignored.</summary>
    public void Collect(GameObject? choppedBodyObject, AgentType agentType, ChoppedBodyType1 choppedBodyType)
    {
        if (!choppedBodyObject.IsAlive()) return;
        foreach (ChoppedBodyInfo1 info in choppedBodies)
        {
            if (info?.data is null || info.agentType != agentType) continue;
            foreach (ChoppedBodyData1 d in info.data)
                if (d?.pool is not null && d.choppedBodyType == choppedBodyType) d.pool.Collect(choppedBodyObject);
        }
    }

    /// <summary>Idle pieces of a kind and piece kind (0 for none).</summary>
    public int IdleCount(AgentType agentType, ChoppedBodyType1 choppedBodyType)
    {
        foreach (ChoppedBodyInfo1 info in choppedBodies)
        {
            if (info?.data is null || info.agentType != agentType) continue;
            foreach (ChoppedBodyData1 d in info.data)
                if (d?.pool is not null && d.choppedBodyType == choppedBodyType) return d.pool.Count;
        }
        return 0;
    }
}
