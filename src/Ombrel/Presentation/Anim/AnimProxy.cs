using Engine;
using Engine.Animation;

namespace Ombrel.Anim;

/// <summary>
/// One way to play and time a character's clips, whichever animation back end its template carries. Users
/// find it as the object's component of this type. Names the back end does not hold give neutral answers.
/// </summary>
public abstract class AnimProxy : Behaviour
{
    /// <summary>Cross-fades to the clip over <paramref name="fadeTime"/> seconds.</summary>
    public abstract void Play(string clipName, float fadeTime);

    /// <summary>Seconds of one pass of the clip at speed 1.</summary>
    public abstract float GetLength(string clipName);

    /// <summary>The playback speed used for the clip.</summary>
    public abstract float GetSpeed(string clipName);

    public abstract void SetSpeed(string clipName, float val);

    /// <summary>Seconds played of the clip.</summary>
    public abstract float GetTime(string clipName);

    /// <summary>Seconds the clip lasts at its speed: length / speed, and 0 when the speed is exactly 0.</summary>
    public virtual float GetRealLength(string clipName)
    {
        float speed = GetSpeed(clipName);
        return speed == 0f ? 0f : GetLength(clipName) / speed;
    }

    public abstract bool IsPlaying(AnimationClip? clip);

    /// <summary>Fraction of the clip played (1 = one full pass); negative infinity when it is not playing.</summary>
    public abstract float GetNormalizedTime(AnimationClip? clip);
}
