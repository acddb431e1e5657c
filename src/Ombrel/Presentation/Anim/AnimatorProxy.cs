using Engine;
using Engine.Animation;
using Ombrel.Utilities;

namespace Ombrel.Anim;

/// <summary>One authored clip speed of an <see cref="AnimatorProxy"/>.</summary>
[Serializable]
public class AnimatorSpeedData
{
    public AnimationClip? clip;
    public float speed;
}

/// <summary>
/// The proxy over the state-machine animator. Its states bear the names of their clips; the animator has one
/// speed for all, so each frame it takes the speed of the state that counts (the one being faded in during a
/// transition, else the current one) from the speed table, 1 for a state the table does not name. Looks at
/// layer 0 only.
/// </summary>
public class AnimatorProxy : AnimProxy
{
    /// <summary>The character's animator, set on the scene object.</summary>
    public Animator? animator;

    /// <summary>Per-clip speeds as authored.</summary>
    public List<AnimatorSpeedData> speeds = new();

    /// <summary>The speed table in use: clip name to speed.</summary>
    private readonly Dictionary<string, float> _speeds = new(StringComparer.Ordinal);

    public override void Start()
    {
        foreach (AnimatorSpeedData d in speeds)
        {
            if (d is null || !d.clip.IsAlive()) continue;
            if (!_speeds.TryAdd(d.clip!.name, d.speed))
                Debug.LogWarning($"AnimatorProxy on '{name}': clip '{d.clip.name}' is given a speed more than once; the first one stands.");
        }
    }

    public override void Update()
    {
        if (!animator.IsAlive()) return;
        AnimatorStateInfo next = animator!.GetNextAnimatorStateInfo(0);
        AnimatorStateInfo counted = next.length > 0f ? next : animator.GetCurrentAnimatorStateInfo(0);
        foreach (KeyValuePair<string, float> entry in _speeds)
        {
            if (!counted.IsName(entry.Key)) continue;
            animator.speed = entry.Value;
            return;
        }
        animator.speed = 1f;
    }

    /// <summary>Cross-fades to the state over <paramref name="fadeTime"/> seconds; a state already current is
    /// first put back to the animator's default state (rebound) and then faded into again.</summary>
    public override void Play(string clipName, float fadeTime)
    {
        if (!animator.IsAlive()) return;
        if (animator!.GetCurrentAnimatorStateInfo(0).IsName(clipName)) animator.Rebind();
        animator.CrossFadeInFixedTime(clipName, fadeTime);
    }

    public override float GetLength(string clipName)
    {
        if (!animator.IsAlive()) return 0f;
        AnimationClip? clip = GetClip(clipName);
        return clip is null ? 0f : clip.length;
    }

    public override float GetSpeed(string clipName)
        => clipName is not null && _speeds.TryGetValue(clipName, out float v) ? v : 1f;

    public override void SetSpeed(string clipName, float val)
    {
        if (clipName is null) return;
        _speeds[clipName] = val;
    }

    /// <summary>Always 0: the animator keeps no time per clip.</summary>
    public override float GetTime(string clipName) => 0f;

    /// <summary>Whether the current state of layer 0 bears the clip's name (a state still being faded in does not count).</summary>
    public override bool IsPlaying(AnimationClip? clip)
        => clip.IsAlive() && animator.IsAlive() && animator!.GetCurrentAnimatorStateInfo(0).IsName(clip!.name);

    public override float GetNormalizedTime(AnimationClip? clip)
    {
        if (!clip.IsAlive() || !animator.IsAlive()) return float.NegativeInfinity;
        AnimatorStateInfo info = animator!.GetCurrentAnimatorStateInfo(0);
        return info.IsName(clip!.name) ? info.normalizedTime : float.NegativeInfinity;
    }

    /// <summary>The first clip of the animator's controller bearing that name; null when none does.</summary>
    public AnimationClip? GetClip(string clipName) => AnimationTools.GetClip(animator, clipName);
}
