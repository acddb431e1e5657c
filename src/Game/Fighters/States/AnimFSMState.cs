using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.AI.FSM;
using Ombrel.Anim;
using Ombrel.Utilities;

/// <summary>
/// Base of the fighter's action states: the fighter it belongs to, and the few steps every state shares (playing
/// and timing clips through the fighter's animation proxy, moving over the ground, turning).
/// </summary>
public abstract class AnimFSMState : FSMState
{
    protected AnimFSMState(int stateType, Agent1 agent) : base(stateType)
    {
        Agent = agent;
    }

    protected Agent1 Agent { get; private set; }

    public AnimFSMStateType Kind => (AnimFSMStateType)StateType;

    protected BlackBoard1 BlackBoard => Agent.BlackBoard;

    /// <summary>The level clock.</summary>
    protected static float Now => Time.timeSinceLevelLoad;

    /// <summary>Marks the state itself finished.</summary>
    protected void Finish() => IsFinished = true;

    /// <summary>Marks an event that has just reached this state finished (its finish handler runs at once).</summary>
    protected static void FinishNow(FSMEvent? ev)
    {
        if (ev is AnimFSMEvent a && !a.IsReleased) a.IsFinished = true;
    }

    // ---- clips ------------------------------------------------------------------------------------

    private AnimProxy? Proxy => Agent.AnimProxy.IsAlive() ? Agent.AnimProxy : null;

    /// <summary>Plays a clip with a cross-fade; nothing for a missing name or proxy.</summary>
    protected void PlayClip(string? clip, float fade)
    {
        if (string.IsNullOrEmpty(clip)) return;
        Proxy?.Play(clip, fade);
    }

    /// <summary>Seconds the clip lasts at its speed; 0 for a clip the fighter's animation does not hold.</summary>
    protected float RealLength(string? clip)
    {
        if (string.IsNullOrEmpty(clip) || Proxy is not { } p) return 0f;
        float len = p.GetRealLength(clip);
        return float.IsFinite(len) && len > 0f ? len : 0f;
    }

    // ---- movement ---------------------------------------------------------------------------------

    /// <summary>A ground move by <paramref name="delta"/>, with side collisions unless <paramref name="allowSideCollision"/>
    /// is false; false when refused (the fighter stays where it was). A fighter without a controller, or a displacement
    /// that is not finite, does not move.</summary>
    protected bool MoveOnGround(Vector3 delta, bool allowSideCollision = true)
    {
        CharacterController? cc = Agent.CharacterController;
        if (!cc.IsAlive() || !IsFinite(delta)) return false;
        return TransformTools.Instance.MoveOnGround(Agent.Transform, cc!, delta, allowSideCollision);
    }

    /// <summary>
    /// One frame of a timed turn from <paramref name="from"/> to <paramref name="to"/> and of a timed slide from
    /// <paramref name="start"/> to <paramref name="end"/>, eased in and out; a refused move ends the slide.
    /// </summary>
    internal void TurnAndSlide(ref TimedStep turn, Quaternion from, Quaternion to, ref TimedStep slide, Vector3 start, Vector3 end)
    {
        if (!turn.Done) turn.Turn(Agent, from, to);
        if (slide.Done) return;
        float f = slide.Advance();
        if (!MoveOnGround(MathTools.Sinerp(start, end, f) - Agent.Position)) slide.Stop();
    }

    /// <summary>The fighter stops where it is, doing <paramref name="motion"/>.</summary>
    protected void Stand(MotionType motion)
    {
        BlackBoard1 bb = BlackBoard;
        bb.motionType = motion;
        bb.moveDir = Vector3.Zero;
        bb.speed = 0f;
    }

    /// <summary>Eases <paramref name="x"/> towards <paramref name="y"/> by min(<paramref name="k"/>, 1).</summary>
    protected static float Ease(float x, float y, float k) => x + (y - x) * MathF.Min(k, 1f);

    protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- rotations --------------------------------------------------------------------------------

    /// <summary>The look rotation of <paramref name="dir"/> with world up; <paramref name="fallback"/> for a direction too
    /// short (or not finite) to give one.</summary>
    protected static Quaternion LookRotationOr(Vector3 dir, Quaternion fallback)
    {
        if (!IsFinite(dir) || dir.normalized == Vector3.Zero) return fallback;
        return Quaternion.LookRotation(dir, Vector3.up);
    }

    /// <summary>The fighter's rotation; writes that would not be a rotation are refused.</summary>
    protected Quaternion Rotation
    {
        get => Agent.Transform.rotation;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) && float.IsFinite(value.W) && value.LengthSquared() > 1e-12f)
                Agent.Transform.rotation = value;
        }
    }

    /// <summary>
    /// The way to face: towards where <paramref name="target"/> will be in half a second (its record's moving
    /// direction times its speed), height included; else <paramref name="direction"/> when it is not zero; else the
    /// fighter's own forward. Normalised; zero only when the target stands where the fighter does.
    /// </summary>
    protected Vector3 FacingTowards(Agent1? target, Vector3 direction)
    {
        if (target.IsAlive())
        {
            BlackBoard1 tb = target!.BlackBoard;
            return (target.Position + tb.moveDir * tb.speed * 0.5f - Agent.Transform.position).normalized;
        }
        if (IsFinite(direction) && direction.normalized != Vector3.Zero) return direction.normalized;
        return Agent.Forward;
    }

    /// <summary>SPRINT above 1.5 times the top run speed, else RUN above 1.5 times the top walk speed, else WALK.</summary>
    protected MotionType GaitBySpeed()
    {
        BlackBoard1 bb = BlackBoard;
        if (bb.speed > 1.5f * bb.maxRunSpeed) return MotionType.SPRINT;
        if (bb.speed > 1.5f * bb.maxWalkSpeed) return MotionType.RUN;
        return MotionType.WALK;
    }

    /// <summary>The move clip of the kind for a gait and step direction, with the fighter's weapon.</summary>
    protected string? MoveClip(MotionType motion, MoveType move)
        => Agent.AnimSet.IsAlive() ? Agent.AnimSet!.GetMoveAnim(motion, move, BlackBoard.weaponSelected, BlackBoard.weaponState) : null;

    protected static float Dt => Time.deltaTime;

    /// <summary>The platform's rotation comparison: nearly equal rotations count as equal.</summary>
    protected static bool SameRotation(Quaternion a, Quaternion b) => Quaternion.Dot(a, b) > 1f - 1e-6f;
}
