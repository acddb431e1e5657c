using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Utilities;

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

    /// <summary>Returns the component to its first state; nothing in the base.</summary>
    public virtual void Reset() { }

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
    /// The best fighter of another group to attack: alive and at most <paramref name="distanceRange"/> away (one exactly
    /// there counts). Score 0.2 (1 − d/5) + 0.2 (1 − a/180) + 0.5 (1 − b/180) + 0.1 for the current target, with d the
    /// distance (the term turns negative beyond 5), a the angle off the forward direction and b the angle to the wanted
    /// direction (0 while that direction is zero); the earliest of equal scores wins. Null when none qualifies.
    /// </summary>
    public virtual Agent1? SelectTarget(float distanceRange, List<Agent1>? agents) => BestTarget(distanceRange, float.PositiveInfinity, agents);

    /// <summary>
    /// As <see cref="SelectTarget"/>, limited to fighters at most <paramref name="maxAngle"/> degrees off the forward
    /// direction. An arena prop aims with it.
    /// </summary>
    public virtual Agent1? SelectRangeTarget(float distanceRange, float maxAngle, List<Agent1>? agents) => BestTarget(distanceRange, maxAngle, agents);

    private Agent1? BestTarget(float distanceRange, float maxAngle, List<Agent1>? agents)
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
            float score = 0.2f * (1f - d / 5f) + 0.2f * (1f - a / 180f) + 0.5f * (1f - b / 180f) + (bb.desiredTarget == other ? 0.1f : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }
        return best;
    }

    /// <summary>
    /// The point weapon range short of <paramref name="target"/> on the line from this fighter. Without a target (or a
    /// fighter) there is nowhere better to start from than where the fighter stands: its own position (the zero vector
    /// when the decision has no fighter).
    /// </summary>
    public virtual Vector3 GetBestAttackStart(Agent1? target)
    {
        if (Self is not { } self) return Vector3.Zero;
        if (!target.IsAlive()) return self.Position;
        return target!.Position - (target.Position - self.Position).normalized * self.BlackBoard.weaponRange;
    }

    /// <summary>Whether another living fighter, friend or foe, stands within 1 of the segment from this fighter to
    /// <paramref name="destination"/> (its position projecting onto the segment).</summary>
    public bool AgentInTheWay(Vector3 destination)
    {
        if (Self is not { } self) return false;
        return GetNearestAgent(self.Position, destination, 1f, StageAgents, true, false, (int)AgentType.NONE) is not null;
    }

    /// <summary>
    /// The living fighter (not this one) nearest to the segment [<paramref name="lineStart"/>, <paramref name="lineEnd"/>]
    /// and strictly closer to it than <paramref name="maxDist"/>; the earliest in the list on a tie. With
    /// <paramref name="betweenStartAndEnd"/> only fighters whose position projects onto the segment count; with
    /// <paramref name="ignoreSameGroup"/> this fighter's friends are skipped; an <paramref name="agentType"/> other than
    /// -1 keeps that kind only.
    /// </summary>
    public Agent1? GetNearestAgent(Vector3 lineStart, Vector3 lineEnd, float maxDist, List<Agent1>? agents, bool betweenStartAndEnd, bool ignoreSameGroup, int agentType)
    {
        if (agents is null || Self is not { } self) return null;
        float best = maxDist;
        Agent1? result = null;
        // A fighter outside the segment's box grown by the distance (and a margin for rounding) cannot be nearer than
        // it: it is passed over before the angles and the distance are worked out.
        float grow = maxDist + 0.01f + 1e-5f * (Vector3.Abs(lineStart) + Vector3.Abs(lineEnd)).Length();
        Vector3 lo = Vector3.Min(lineStart, lineEnd) - new Vector3(grow), hi = Vector3.Max(lineStart, lineEnd) + new Vector3(grow);
        for (int i = 0; i < agents.Count; i++)
        {
            Agent1 p = agents[i];
            if (!Eligible(p, self, ignoreSameGroup, agentType)) continue;
            Vector3 pos = p.Position;
            if (pos.X < lo.X || pos.X > hi.X || pos.Y < lo.Y || pos.Y > hi.Y || pos.Z < lo.Z || pos.Z > hi.Z) continue;
            if (betweenStartAndEnd
                && (Vector3.AngleExceeds(pos - lineStart, lineEnd - lineStart, 90f) || Vector3.AngleExceeds(pos - lineEnd, lineStart - lineEnd, 90f)))
                continue;
            float e = MathTools.DistanceFromPointToVector(lineStart, lineEnd, pos);
            if (e < best)
            {
                best = e;
                result = p;
            }
        }
        return result;
    }

    /// <summary>The living fighter (not this one) nearest to <paramref name="center"/> and strictly within
    /// <paramref name="radius"/>, with the filters of the segment form.</summary>
    public Agent1? GetNearestAgent(Vector3 center, float radius, List<Agent1>? agents, bool ignoreSameGroup, int agentType)
    {
        if (agents is null || Self is not { } self) return null;
        float best = radius * radius;
        Agent1? result = null;
        for (int i = 0; i < agents.Count; i++)
        {
            Agent1 p = agents[i];
            if (!Eligible(p, self, ignoreSameGroup, agentType)) continue;
            float sq = (p.Position - center).LengthSquared();
            if (sq < best)
            {
                best = sq;
                result = p;
            }
        }
        return result;
    }

    // While the planner weighs its goals nothing moves, and the goals probe the fighter's front, back and sides: those
    // four probes are then worked out together, in one pass over the fighters, the first time one is asked for.
    private bool _weighing, _sidesProbed;
    private float _sidesRange, _sidesMaxDist;
    private readonly Vector3[] _sides = new Vector3[4];
    private readonly Agent1?[] _sideHits = new Agent1?[4];

    /// <summary>The planner starts (true) or ends (false) weighing its goals.</summary>
    protected void Weighing(bool begin)
    {
        _weighing = begin;
        _sidesProbed = false;
    }

    /// <summary>
    /// The probe of <see cref="GetNearestAgent(Vector3, float, float, List{Agent1}?, bool, int)"/> along <paramref name="dir"/>
    /// among the stage's fighters, friend or foe; while goals are weighed, the probes along the fighter's forward,
    /// backward, right and left directions are shared.
    /// </summary>
    public Agent1? ProbeSide(Vector3 dir, float range, float maxDist)
    {
        if (_weighing && Self is { } self)
        {
            if (!_sidesProbed || range != _sidesRange || maxDist != _sidesMaxDist)
            {
                Vector3 forward = self.Forward, right = self.Right;
                _sides[0] = forward;
                _sides[1] = -forward;
                _sides[2] = right;
                _sides[3] = -right;
                NearestAlongSides(self, range, maxDist, StageAgents);
                _sidesProbed = true;
                _sidesRange = range;
                _sidesMaxDist = maxDist;
            }
            for (int k = 0; k < 4; k++)
                if (SameBits(dir, _sides[k])) return _sideHits[k];
        }
        return GetNearestAgent(dir, range, maxDist, StageAgents, false, (int)AgentType.NONE);
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>The four probes of <see cref="_sides"/> at once: each exactly as the segment form works it out alone.</summary>
    private void NearestAlongSides(Agent1 self, float range, float maxDist, List<Agent1> agents)
    {
        Vector3 pos = self.Position;
        Span<Vector3> starts = stackalloc Vector3[4], ends = stackalloc Vector3[4], lo = stackalloc Vector3[4], hi = stackalloc Vector3[4];
        Span<float> best = stackalloc float[4];
        for (int k = 0; k < 4; k++)
        {
            starts[k] = pos + _sides[k];
            ends[k] = pos + _sides[k] * range;
            float grow = maxDist + 0.01f + 1e-5f * (Vector3.Abs(starts[k]) + Vector3.Abs(ends[k])).Length();
            lo[k] = Vector3.Min(starts[k], ends[k]) - new Vector3(grow);
            hi[k] = Vector3.Max(starts[k], ends[k]) + new Vector3(grow);
            best[k] = maxDist;
            _sideHits[k] = null;
        }
        // A fighter outside all four boxes is passed over before its state is looked at.
        Vector3 allLo = Vector3.Min(Vector3.Min(lo[0], lo[1]), Vector3.Min(lo[2], lo[3]));
        Vector3 allHi = Vector3.Max(Vector3.Max(hi[0], hi[1]), Vector3.Max(hi[2], hi[3]));
        for (int i = 0; i < agents.Count; i++)
        {
            Agent1 p = agents[i];
            if (!p.IsAlive() || p == self) continue;
            Vector3 at = p.Position;
            if (at.X < allLo.X || at.X > allHi.X || at.Y < allLo.Y || at.Y > allHi.Y || at.Z < allLo.Z || at.Z > allHi.Z) continue;
            if (!Eligible(p, self, false, (int)AgentType.NONE)) continue;
            for (int k = 0; k < 4; k++)
            {
                if (at.X < lo[k].X || at.X > hi[k].X || at.Y < lo[k].Y || at.Y > hi[k].Y || at.Z < lo[k].Z || at.Z > hi[k].Z) continue;
                Vector3 a = starts[k], b = ends[k];
                if (Vector3.AngleExceeds(at - a, b - a, 90f) || Vector3.AngleExceeds(at - b, a - b, 90f)) continue;
                float e = MathTools.DistanceFromPointToVector(a, b, at);
                if (e < best[k])
                {
                    best[k] = e;
                    _sideHits[k] = p;
                }
            }
        }
    }

    /// <summary>A probe along <paramref name="dir"/>: the segment form from this fighter's position + <paramref name="dir"/>
    /// to its position + <paramref name="dir"/> × <paramref name="range"/>, counting only fighters between the two ends.</summary>
    public Agent1? GetNearestAgent(Vector3 dir, float range, float maxDist, List<Agent1>? agents, bool ignoreSameGroup, int agentType)
    {
        if (Self is not { } self) return null;
        Vector3 pos = self.Position;
        return GetNearestAgent(pos + dir, pos + dir * range, maxDist, agents, true, ignoreSameGroup, agentType);
    }

    private static bool Eligible(Agent1 p, Agent1 self, bool ignoreSameGroup, int agentType)
    {
        if (!p.IsAlive() || p == self) return false;
        if (ignoreSameGroup && p.group == self.group) return false;
        if (!p.BlackBoard.IsAlive) return false;
        return agentType == (int)AgentType.NONE || (int)p.agentType == agentType;
    }

    // ---- the stage's fighters --------------------------------------------------------------------

    private static readonly List<Agent1> NoAgents = new();

    /// <summary>Every fighter of the stage (the stage flow's list); an empty list in a scene without a stage.</summary>
    public static List<Agent1> StageAgents => RoundMgr.Instance is { } mgr && mgr.IsAlive() ? mgr.Agents : NoAgents;

    /// <summary>Living enemies of the player's side (neither the player nor the ally); 0 without a stage.</summary>
    public static int SurvivingEnemyCount() => RoundMgr.Instance is { } mgr && mgr.IsAlive() ? mgr.GetSurvialEnemyCount() : 0;

    /// <summary>Living fighters of another group than <paramref name="agent"/>; 0 without a stage.</summary>
    public static int SurvivingEnemyCount(Agent1 agent) => RoundMgr.Instance is { } mgr && mgr.IsAlive() ? mgr.GetSurvialEnemyCount(agent) : 0;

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
