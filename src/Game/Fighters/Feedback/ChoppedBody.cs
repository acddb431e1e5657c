using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Ombrel.Extend;
using Ombrel.Utilities;

/// <summary>
/// A severed-body piece: it takes the dead fighter's place, plays its fall and its sound once, stays for
/// 10 seconds, fades out over 3 and goes back to its pool.
/// </summary>
public class ChoppedBody : Behaviour
{
    /// <summary>Seconds a shown piece stays before it fades (after a first tenth of a second).</summary>
    public const float StayTime = 10f;
    /// <summary>Seconds of the fade.</summary>
    public const float DisappearTime = 3f;

    /// <summary>Used while fading; its "_Color" carries the alpha.</summary>
    public Material? transparentMaterial;
    /// <summary>The piece's normal look.</summary>
    public Material? diffuseMaterial;
    public AgentType agentType;
    public ChoppedBodyType1 choppedBodyType;

    private Transform _trans = null!;
    private Animation? _anims;
    private AudioSource? _audio;
    private SkinnedMeshRenderer? _renderer;
    private GameObject _ancestor = null!;

    public override void Awake()
    {
        _trans = transform;
        _anims = GetComponent<Animation>();
        _audio = GetComponent<AudioSource>();
        _renderer = BodyMaterial.FirstBody(gameObject);
        AnimationState? fall = DefaultClipState();
        if (fall is not null) fall.wrapMode = WrapMode.ClampForever;
        _ancestor = gameObject.Ancestor();
    }

    private AnimationState? DefaultClipState()
    {
        if (!_anims.IsAlive() || !_anims!.clip.IsAlive()) return null;
        return _anims[_anims.clip!.name];
    }

    /// <summary>Starts the piece's show where <paramref name="spawnTransform"/> stands.</summary>
    public void Activate(Transform? spawnTransform)
    {
        if (spawnTransform.IsAlive())
        {
            _trans.position = spawnTransform!.position;
            _trans.rotation = spawnTransform.rotation;
        }
        if (_anims.IsAlive() && _anims!.clip.IsAlive())
            AnimationTools.PlayAnim(_anims, _anims.clip!.name, 0.02f, QueueMode.PlayNow, PlayMode.StopAll);
        if (_audio.IsAlive()) _audio!.Play();
        BodyMaterial.Set(_renderer, diffuseMaterial);
        StartRoutine(Fadeout(StayTime, DisappearTime));
    }

    private IEnumerator Fadeout(float delay, float disappearTime)
    {
        // Without a fading look the piece stays for good.
        if (!transparentMaterial.IsAlive()) yield break;
        yield return new WaitForSeconds(0.1f);
        yield return new WaitForSeconds(delay);
        if (!_renderer.IsAlive())
        {
            Deactivate();
            yield break;
        }
        BodyMaterial.Set(_renderer, transparentMaterial);
        BodyMaterial.Own(_renderer);
        if (MaterialTools.Instance.FadeOut(_renderer, "_Color", disappearTime, _ancestor, false, Deactivate) is null) Deactivate();
    }

    /// <summary>Hands the piece back to its pool (destroys it when the scene has no severed-body manager).</summary>
    public void Deactivate()
    {
        ChoppedBodyMgr1? mgr = ChoppedBodyMgr1.Instance;
        if (mgr is null)
        {
            if (_ancestor.IsAlive()) Destroy(_ancestor);
            return;
        }
        mgr.Collect(_ancestor, agentType, choppedBodyType);
    }
}
