using Engine;
using Engine.Animation;
using Ombrel.Utilities;

namespace Ombrel.Anim;

/// <summary>One partial-body copy of a clip: the bones whose subtrees it animates, its layer and wrap mode.</summary>
[Serializable]
public class AnimationMixData
{
    /// <summary>The clip that is copied.</summary>
    public AnimationClip? baseClip;
    /// <summary>The bones whose subtrees the copy animates.</summary>
    public Transform[]? mixTransformList;
    public int layer = 10;
    public WrapMode wrapMode = WrapMode.Once;
    /// <summary>Name under which the copy is registered and played.</summary>
    public string? newAnimationName;
}

/// <summary>Registers partial-body copies of clips on a clip animation component when it starts, and plays them by name.</summary>
public class AnimationMixMgr : Behaviour
{
    public List<AnimationMixData> mixDatum = new();

    /// <summary>The component that receives the mixes, set on the scene object.</summary>
    [SerializeField] private Animation? _animation;

    /// <summary>The component that receives the mixes (how content sets it).</summary>
    public Animation? TargetAnimation
    {
        get => _animation;
        set => _animation = value;
    }

    public override void Start()
    {
        if (!_animation.IsAlive()) return;
        foreach (AnimationMixData d in mixDatum)
        {
            if (d is null || string.IsNullOrEmpty(d.newAnimationName)) continue;
            _animation!.AddClip(d.baseClip, d.newAnimationName);
            AnimationState? state = _animation[d.newAnimationName];
            if (state is null) continue;
            state.layer = d.layer;
            state.wrapMode = d.wrapMode;
            if (d.mixTransformList is null) continue;
            foreach (Transform t in d.mixTransformList) state.AddMixingTransform(t);
        }
    }

    /// <summary>
    /// Plays the mix on <paramref name="anim"/> (not on the registered component) once for every entry that bears
    /// the name, stopping the clips of the same layer. A name no entry bears does nothing.
    /// </summary>
    public void PlayAnim(Animation? anim, string mixAnimName, float fadeInTime, QueueMode queueMode)
    {
        foreach (AnimationMixData d in mixDatum)
            if (d is not null && d.newAnimationName == mixAnimName)
                AnimationTools.PlayAnim(anim, mixAnimName, fadeInTime, queueMode, PlayMode.StopSameLayer);
    }
}
