using Engine;
using Engine.Animation;

namespace Ombrel.Utilities;

/// <summary>Playing clips on a clip animation component and finding the clips of an animator.</summary>
public static class AnimationTools
{
    /// <summary>
    /// Cross-fades to the clip named <paramref name="anim"/> over <paramref name="fadeInTime"/> seconds. A clip that is
    /// playing now gets a queued cross-fade with <paramref name="queueMode"/> instead, so that a play-now request
    /// restarts it from its beginning rather than letting it run on. Nothing for a missing component or an
    /// empty name.
    /// </summary>
    public static void PlayAnim(Animation? animEngine, string? anim, float fadeInTime, QueueMode queueMode, PlayMode playMode)
    {
        if (!animEngine.IsAlive() || string.IsNullOrEmpty(anim)) return;
        if (animEngine!.IsPlaying(anim)) animEngine.CrossFadeQueued(anim, fadeInTime, queueMode, playMode);
        else animEngine.CrossFade(anim, fadeInTime, playMode);
    }

    /// <summary>The first clip of the animator's controller, in layer and state order, bearing that name; null when none does.</summary>
    public static AnimationClip? GetClip(Animator? animator, string? clipName)
    {
        if (!animator.IsAlive() || clipName is null) return null;
        RuntimeAnimatorController? controller = animator!.runtimeAnimatorController;
        if (!controller.IsAlive()) return null;
        // Walks the states rather than the controller's clip list, which is built anew on every read.
        foreach (AnimatorControllerLayer layer in controller!.layers)
            foreach (AnimatorState state in layer.states)
                if (state.motion.IsAlive() && state.motion!.name == clipName) return state.motion;
        return null;
    }
}
