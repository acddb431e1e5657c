/// <summary>
/// One attack clip's data: the clip, its trail and shouted names, the slide and its times, the end of the
/// attack phase, the hit times and what each hit does. Times are seconds after the clip starts; hit times are
/// in the clip's own time (divided by its playing speed when used).
/// </summary>
[Serializable]
public class AnimAttackData : IDataRow
{
    /// <summary>The key combo steps name.</summary>
    public int id;
    /// <summary>The attack clip to play.</summary>
    public string animName = "";
    /// <summary>The child of the player's trail holder that shows this attack's sword trail.</summary>
    public string swordTrailName = "";
    /// <summary>What some kinds shout when the attack begins; empty for nothing.</summary>
    public string displayName = "";
    /// <summary>How far the attacker slides forward during the attack.</summary>
    public float moveDist;
    public float moveStartTime;
    public float moveEndTime;
    /// <summary>When the attack phase is done and the next step may be chained.</summary>
    public float attackEndTime;
    /// <summary>The moments of the hits, one hit per entry.</summary>
    public List<float> hitTimes = new();
    /// <summary>Health taken by one hit.</summary>
    public float hitDamage;
    /// <summary>A hit lands only within this angle of the attacker's facing (degrees); -1 for no angle test.</summary>
    public float hitAngle;
    /// <summary>Push given to the target by a hit.</summary>
    public float hitMomentum;
    public CriticalHitType hitCriticalType = CriticalHitType.NONE;
    /// <summary>The attack may finish a knocked-down target.</summary>
    public bool hitFatal;
    /// <summary>An authoring note.</summary>
    public string mark = "";

    public string? Problem()
    {
        if (string.IsNullOrEmpty(animName)) return "the attack names no clip";
        if (moveStartTime < 0f || moveEndTime < moveStartTime) return $"the slide runs from {moveStartTime} to {moveEndTime}";
        if (attackEndTime < 0f) return $"the attack ends at {attackEndTime}";
        foreach (float t in hitTimes)
            if (t < 0f) return $"the hit time {t} is before the clip starts";
        return null;
    }

    public override string ToString() => $"attack {id} '{animName}'";
}
