using System.Numerics;
using Engine;
using Engine.Physics;
using Ombrel.Utilities;

/// <summary>
/// Small steps the combat states share: ground moves with or without side collisions, and the fraction of a
/// timed turn or slide, which is 1 for a duration of 0 (or one that is not a number) so that nothing not finite
/// ever reaches a transform or the controller.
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

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
