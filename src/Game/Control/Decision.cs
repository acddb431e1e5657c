using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// The fighter's decision component, one on each fighter's scene object; its operations act on the deciding
/// fighter (the <see cref="Agent1"/> of the same object). A disabled decision component is not updated any more.
/// </summary>
[UpdateOrder(GameUpdateOrder.Decision)]
public class Decision : Behaviour
{
    /// <summary>The collision layer whose colliders block reachability.</summary>
    public const string BoundaryLayer = "boundary";

    private static bool _noBoundaryReported;

    public Agent1? Agent { get; private set; }

    public override void Awake()
    {
        Agent = GetComponent<Agent1>();
    }

    /// <summary>The deciding fighter, found again if the decision woke before it.</summary>
    protected Agent1? Self => Agent.IsAlive() ? Agent : Agent = GetComponent<Agent1>();

    // ---- damage hooks, called by hit resolution after it settled the blow ------------------------

    public virtual void OnInjury() => SetDamageResult(DamageResultType.INJURY);

    public virtual void OnKnockDown() => SetDamageResult(DamageResultType.KNOCK_DOWN);

    public virtual void OnDead() => SetDamageResult(DamageResultType.DEATH);

    private void SetDamageResult(DamageResultType result)
    {
        if (Self is { } a) a.BlackBoard.damageResultType = result;
    }

    // ---- queries ---------------------------------------------------------------------------------

    /// <summary>
    /// True when a ray from one unit above the fighter, towards <paramref name="targetPos"/> and as long as the
    /// distance to it, hits no collider of the "boundary" layer. Without such a layer nothing blocks.
    /// </summary>
    public virtual bool IsReachable(Vector3 targetPos)
    {
        if (Self is not { } a) return false;
        Vector3 pos = a.Position;
        Vector3 v = targetPos - pos;
        float dist = v.Length();
        if (!float.IsFinite(dist)) return false;
        if (dist < 1e-6f) return true;
        int layer = LayerMask.NameToLayer(BoundaryLayer);
        if (layer < 0)
        {
            if (!_noBoundaryReported) Debug.LogWarning($"Decision.IsReachable: no layer is named \"{BoundaryLayer}\"; every point counts as reachable.");
            _noBoundaryReported = true;
            return true;
        }
        return !Physics.Raycast(pos + Vector3.up, v / dist, dist, 1 << layer);
    }

    /// <summary>
    /// The best fighter of another group in a cone in front of this one: alive, at most <paramref name="distanceRange"/>
    /// away and at most <paramref name="maxAngle"/> degrees off the forward direction. Score 0.2 (1 − d/5) +
    /// 0.2 (1 − a/180) + 0.1 for the current target + 0.5 (1 − b/180), b the angle to the wanted direction; the
    /// earliest of equal scores wins. Null when none qualifies.
    /// </summary>
    public Agent1? SelectRangeTarget(float distanceRange, float maxAngle, List<Agent1>? agents)
    {
        if (agents is null || agents.Count == 0 || Self is not { } self) return null;
        BlackBoard1 bb = self.BlackBoard;
        Agent1? best = null;
        float bestScore = -1f;
        for (int i = 0; i < agents.Count; i++)
        {
            Agent1 other = agents[i];
            if (!other.IsAlive() || other == self || other.group == self.group || !other.BlackBoard.IsAlive) continue;
            Vector3 v = other.Position - self.Position;
            float d = v.Length();
            if (d > distanceRange) continue;
            Vector3 u = v.normalized;
            float a = Vector3.Angle(u, self.Forward);
            if (a > maxAngle) continue;
            float b = Vector3.Angle(u, bb.desiredDirection);
            float score = 0.2f * (1f - d / 5f) + 0.2f * (1f - a / 180f) + (bb.desiredTarget == other ? 0.1f : 0f) + 0.5f * (1f - b / 180f);
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }
        return best;
    }

    /// <summary>
    /// A reachable point <paramref name="dist"/> beyond <paramref name="target"/> as seen from this fighter, within 90
    /// degrees either way of the line through both: up to 10 random tries; the fighter's own position when none
    /// is reachable; the zero vector without a target.
    /// </summary>
    public Vector3 GetTargetWeakPos(Agent1? target, float dist)
    {
        if (!target.IsAlive() || Self is not { } self) return Vector3.Zero;
        Vector3 v = target!.Position - self.Position;
        Decision judge = self.Decision.IsAlive() ? self.Decision! : this;
        for (int i = 0; i < 10; i++)
        {
            int deg = Random.Range(-90, 90);
            Vector3 dir = (Quaternion.AngleAxis(deg, Vector3.up) * v).normalized;
            Vector3 candidate = target.Position + dir * dist;
            if (judge.IsReachable(candidate)) return candidate;
        }
        return self.Position;
    }
}
