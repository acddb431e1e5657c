using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Ombrel.Camera;

/// <summary>
/// An entrance cut scene: a drama that takes the arena camera over and aims it at its own scene object (the
/// actor), hides the in-fight display, and runs a scripted routine of animations and spoken lines. Once the
/// routine has set DONE, the next per-frame update puts the camera and display back and switches the cut
/// scene's object off. The stage flow spawns the announced enemy at <see cref="ActorPos"/>.
/// </summary>
public abstract class CGBase : Drama
{
    [SerializeField] internal bool _camFocus = true;
    [SerializeField] internal Vector3 _camTargetOffset = new(0f, 2f, 0f);
    [SerializeField] internal Vector3 _camOffset = new(0f, 6f, -5f);
    [SerializeField] internal bool _hideUI = true;

    private CameraFollowFixedView? _camFollow;
    private Transform? _oriCamTarget;
    private Vector3 _oriCamTargetOffset;
    private Vector3 _oriCamOffset;

    /// <summary>Where the actor stands now (the cut scene's own world position).</summary>
    public Vector3 ActorPos => transform.position;

    /// <summary>The actor's world rotation.</summary>
    public Quaternion ActorRot => transform.rotation;

    public override void StartDrama() => StartCG();

    private void StartCG()
    {
        OnBeforeCG();
        if (_camFocus)
        {
            _camFollow = FindObjectOfType<CameraFollowFixedView>();
            if (_camFollow is not null)
            {
                _oriCamTarget = _camFollow.target;
                _oriCamTargetOffset = _camFollow.targetOffset;
                _oriCamOffset = _camFollow.offset;
                _camFollow.target = transform;
                _camFollow.targetOffset = _camTargetOffset;
                _camFollow.offset = _camOffset;
            }
        }
        if (_hideUI) StageView.Get("hiding the display for a cut scene")?.Hide();
        Status = DramaStatus.RUNNING;
        StartRoutine(DoCG());
    }

    public override void Update()
    {
        if (Status != DramaStatus.DONE) return;
        if (_camFollow.IsAlive())
        {
            _camFollow!.target = _oriCamTarget;
            _camFollow.targetOffset = _oriCamTargetOffset;
            _camFollow.offset = _oriCamOffset;
        }
        if (_hideUI) StageView.Get("showing the display after a cut scene")?.Show();
        OnAfterCG();
        gameObject.SetActive(false);
    }

    protected virtual void OnBeforeCG() { }

    protected virtual void OnAfterCG() { }

    /// <summary>The scripted routine; the base one is done at once.</summary>
    protected virtual IEnumerator DoCG()
    {
        Status = DramaStatus.DONE;
        yield break;
    }

    // ---- helpers of the scripted scenes --------------------------------------------------------

    /// <summary>Plays the clip of that name on a clip animation component.</summary>
    protected static void PlayClip(Animation? anim, AnimationClip? clip)
    {
        if (anim.IsAlive() && clip.IsAlive()) anim!.Play(clip!.name);
    }

    /// <summary>Plays, on layer 0, the animator state named like the clip.</summary>
    protected static void PlayState(Animator? animator, AnimationClip? clip)
    {
        if (animator.IsAlive() && clip.IsAlive()) animator!.Play(clip!.name, 0);
    }

    /// <summary>Says a line for <paramref name="life"/> seconds, at once and with no finish callback.</summary>
    protected static void Say(SpeakSource? speaker, string words, float life)
    {
        if (speaker.IsAlive()) speaker!.Say(words, life, 0f, null);
    }
}
