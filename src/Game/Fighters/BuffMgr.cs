using Engine;

/// <summary>
/// The fighter's timed buffs: each lasts until its absolute expiry on the level clock, reports its progress from
/// 0 to 1 and is removed by the first update at or after its expiry; every begin and end is announced to the
/// fighter's motion effect. Adding an active buff again restarts it with the new duration (no stacking).
/// </summary>
[UpdateOrder(GameUpdateOrder.Buffs)]
public class BuffMgr : Behaviour
{
    public class BuffData
    {
        /// <summary>The duration as last given.</summary>
        public float buffTime;
        /// <summary>Level-clock time of expiry.</summary>
        public float expireTimer;
    }

    private readonly Dictionary<BuffType, BuffData> _buffs = new();
    private readonly List<BuffType> _expires = new();

    public Agent1? Agent { get; private set; }

    public override void Awake()
    {
        Agent = GetComponent<Agent1>();
    }

    public void AddBuff(BuffType buffType, float buffTime)
    {
        if (!float.IsFinite(buffTime))
        {
            Debug.LogError($"BuffMgr: duration {buffTime} of {buffType} refused.");
            return;
        }
        float now = Time.timeSinceLevelLoad;
        if (!_buffs.TryGetValue(buffType, out BuffData? data))
        {
            data = new BuffData();
            _buffs.Add(buffType, data);
        }
        data.buffTime = buffTime;
        data.expireTimer = now + buffTime;
        Effect()?.OnBuffBegin(Agent!, buffType, buffTime);
    }

    /// <summary>Removes the buff; the end is announced whether or not it was active.</summary>
    public void RemoveBuff(BuffType buffType)
    {
        _buffs.Remove(buffType);
        Effect()?.OnBuffEnd(Agent!, buffType);
    }

    /// <summary>False (progress 0) when the buff is not active; otherwise its progress, 1 from its expiry on.</summary>
    public bool Progress(BuffType buffType, out float progress)
    {
        progress = 0f;
        if (!_buffs.TryGetValue(buffType, out BuffData? data)) return false;
        float now = Time.timeSinceLevelLoad;
        if (now >= data.expireTimer || data.buffTime <= 0f) progress = 1f;
        else progress = 1f - (data.expireTimer - now) / data.buffTime;
        return true;
    }

    public override void Update()
    {
        float now = Time.timeSinceLevelLoad;
        foreach (KeyValuePair<BuffType, BuffData> kv in _buffs)
            if (kv.Value.expireTimer <= now) _expires.Add(kv.Key);
        for (int i = 0; i < _expires.Count; i++)
        {
            _buffs.Remove(_expires[i]);
            Effect()?.OnBuffEnd(Agent!, _expires[i]);
        }
        _expires.Clear();
    }

    private MotionEffectBase? Effect() => Agent.IsAlive() ? Agent!.MotionEffect : null;
}
