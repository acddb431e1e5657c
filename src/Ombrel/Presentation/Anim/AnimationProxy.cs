using Engine;
using Engine.Animation;
using Ombrel.Utilities;

namespace Ombrel.Anim;

/// <summary>The proxy over the clip animation component: every answer comes from the clip's playback state.</summary>
public class AnimationProxy : AnimProxy
{
    /// <summary>The character's clip animation component, set on the scene object.</summary>
    public Animation? animation;

    private AnimationState? State(string? clipName) => animation.IsAlive() ? animation![clipName] : null;

    /// <summary>Plays at once (a clip already playing restarts) and stops every other clip.</summary>
    public override void Play(string clipName, float fadeTime)
        => AnimationTools.PlayAnim(animation, clipName, fadeTime, QueueMode.PlayNow, PlayMode.StopAll);

    public override float GetLength(string clipName) => State(clipName)?.length ?? 0f;

    public override float GetSpeed(string clipName) => State(clipName)?.speed ?? 0f;

    public override void SetSpeed(string clipName, float val)
    {
        AnimationState? s = State(clipName);
        if (s is not null) s.speed = val;
    }

    public override float GetTime(string clipName) => State(clipName)?.time ?? 0f;

    public override bool IsPlaying(AnimationClip? clip)
        => clip.IsAlive() && animation.IsAlive() && animation!.IsPlaying(clip!.name);

    public override float GetNormalizedTime(AnimationClip? clip)
        => IsPlaying(clip) ? State(clip!.name)?.normalizedTime ?? float.NegativeInfinity : float.NegativeInfinity;
}
