/*
 * Scripts the entrance as one routine, which CGBase starts after taking over the camera and
 * display. Each step starts its animations and line without waiting for them, so the waits alone
 * set the pace: 3.5 + 6 + 2.5 + 1.5 s. A missing component or clip skips only its own step, and
 * the timing stays the same.
 */
using System.Collections;
using Engine;
using Engine.Animation;

/// <summary>The demon boss's entrance: the hall door opens, the boss walks out, speaks and stands ready (13.5 s).</summary>
public class CGBossOrochi : CGBase
{
    public const string Line1 = "你就是阎罗？";
    public const string Line2 = "哼，果然胆色过人。连我八岐魔王的殿宇都敢闯进来！？";
    public const string Line3 = "可惜你是有命进来，没命出去！！";

    [SerializeField] internal Animation? _door;
    [SerializeField] internal AnimationClip? _doorClip;
    [SerializeField] internal Animator? _move;
    /// <summary>
    /// Only its name is used: the animator needs a layer 0 state of the same name.
    /// </summary>
    [SerializeField] internal AnimationClip? _moveClip;
    [SerializeField] internal Animation? _actionWalk;
    [SerializeField] internal AnimationClip? _actionWalkClip;
    [SerializeField] internal Animation? _actionIdle;
    [SerializeField] internal AnimationClip? _actionIdleClip;
    [SerializeField] internal SpeakSource? _speakSrc;

    protected override IEnumerator DoCG()
    {
        PlayClip(_door, _doorClip);
        yield return new WaitForSeconds(3.5f);

        PlayState(_move, _moveClip);
        PlayClip(_actionWalk, _actionWalkClip);
        Say(_speakSrc, Line1, 5f);
        // Outlasts the 5 s line by a second, so the bubble closes before the walk gives way to the
        // idle clip.
        yield return new WaitForSeconds(6f);

        PlayClip(_actionIdle, _actionIdleClip);
        Say(_speakSrc, Line2, 2f);
        yield return new WaitForSeconds(2.5f);

        Say(_speakSrc, Line3, 1f);
        yield return new WaitForSeconds(1.5f);

        Status = DramaStatus.DONE;
    }
}
