using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Utilities;

/// <summary>
/// Small steps the combat states share: ground moves with or without side collisions, timed turns and slides
/// whose fraction is 1 for a duration of 0 (or one that is not a number) so that nothing not finite ever reaches
/// a transform or the controller, and standing still.
/// </summary>
internal static class CombatSteps
{
    /// <summary>
    /// A ground move of <paramref name="agent"/> by <paramref name="delta"/>; false when refused (the fighter stays
    /// where it was). A fighter without a controller, or a displacement that is not finite, does not move.
    /// </summary>
    public static bool MoveOnGround(Agent1 agent, Vector3 delta, bool allowSideCollision)
    {
        CharacterController? cc = agent.CharacterController;
        if (!cc.IsAlive() || !IsFinite(delta)) return false;
        return TransformTools.Instance.MoveOnGround(agent.Transform, cc!, delta, allowSideCollision);
    }

    /// <summary><paramref name="elapsed"/> / <paramref name="duration"/> clamped to 0..1; 1 for a duration that is not positive.</summary>
    public static float Fraction(float elapsed, float duration)
    {
        if (!(duration > 0f) || !float.IsFinite(duration)) return 1f;
        return Mathf.Clamp01(elapsed / duration);
    }

    /// <summary>
    /// Advances a timed turn or slide by the frame time: once <paramref name="elapsed"/> reaches
    /// <paramref name="duration"/> it is clamped there and <paramref name="done"/> is set. Returns the fraction done.
    /// </summary>
    public static float Advance(ref float elapsed, float duration, ref bool done)
    {
        elapsed += Time.deltaTime;
        if (elapsed >= duration)
        {
            elapsed = duration;
            done = true;
        }
        return Fraction(elapsed, duration);
    }

    /// <summary>One step of a timed turn: the fighter's rotation blended from <paramref name="from"/> to <paramref name="to"/> by the time done.</summary>
    public static void Turn(Agent1 agent, ref float elapsed, float duration, ref bool done, Quaternion from, Quaternion to)
        => agent.Transform.rotation = Quaternion.Lerp(from, to, Advance(ref elapsed, duration, ref done));

    /// <summary>One step of a turn by progress: <paramref name="progress"/> grows by <paramref name="rate"/> a second up to 1, which ends the turn.</summary>
    public static void TurnByProgress(Agent1 agent, ref float progress, float rate, ref bool done, Quaternion from, Quaternion to)
    {
        progress += Time.deltaTime * rate;
        if (progress >= 1f)
        {
            progress = 1f;
            done = true;
        }
        agent.Transform.rotation = Quaternion.Lerp(from, to, progress);
    }

    /// <summary>The fighter stops where it is, doing <paramref name="motion"/>.</summary>
    public static void Stand(BlackBoard1 bb, MotionType motion)
    {
        bb.motionType = motion;
        bb.moveDir = Vector3.Zero;
        bb.speed = 0f;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
