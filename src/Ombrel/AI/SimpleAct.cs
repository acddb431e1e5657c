using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;

namespace Ombrel.AI;

/// <summary>
/// Stand-alone helpers for simply scripted characters: play a clip with a cross-fade, and take one guarded
/// step with a character controller that either ends on ground or is undone.
/// </summary>
public static class SimpleAct
{
    /// <summary>Cross-fades to <paramref name="animName"/>; a clip already playing is restarted at once through a play-now queued cross-fade.</summary>
    public static void PlayAction(Animation anim, string animName, float fadeInTime)
    {
        if (!anim.IsAlive()) return;
        if (!anim.IsPlaying(animName)) anim.CrossFade(animName, fadeInTime);
        else anim.CrossFadeQueued(animName, fadeInTime, QueueMode.PlayNow);
    }

    /// <summary>
    /// One step of <paramref name="velocity"/> (already scaled by the frame time) with gravity: true when it lands
    /// on ground and, unless <paramref name="slide"/>, touches no wall; otherwise the step (its lift included) is undone.
    /// </summary>
    public static bool Move(Transform trans, CharacterController cc, Vector3 velocity, bool slide)
    {
        Vector3 p0 = trans.position;
        CollisionFlags flags = Step(trans, cc, velocity);
        if ((flags & CollisionFlags.Below) != 0 && (slide || (flags & CollisionFlags.Sides) == 0)) return true;
        trans.position = p0;
        return false;
    }

    /// <summary>The same step, passed when it touches anything at all or ends less than three units above ground.</summary>
    public static bool MoveEx(Transform trans, CharacterController cc, Vector3 velocity)
    {
        Vector3 p0 = trans.position;
        CollisionFlags flags = Step(trans, cc, velocity);
        if (flags != CollisionFlags.None) return true;
        if (Physics.Raycast(trans.position, Vector3.down, 3f, Physics.AllLayers)) return true;
        trans.position = p0;
        return false;
    }

    private static CollisionFlags Step(Transform trans, CharacterController cc, Vector3 velocity)
    {
        float dt = Time.deltaTime;
        // lifted by a unit per second, so the controller starts the step clear of the ground
        trans.position += Vector3.up * dt;
        return cc.Move(new Vector3(velocity.X, velocity.Y - 9f * dt, velocity.Z));
    }
}
