/*
 * Paces the entrance with waits of 1.5, 2, 2.5, 2.5, 1 and 1.5 s between steps that do not block.
 * CGBase starts the routine and watches for DONE, then restores the camera and display and
 * switches this object off.
 */
using System.Collections;
using Engine;
using Engine.Animation;

/// <summary>The Ravok swordsman's entrance: he walks in, recognises the player's sword style and challenges him (11 s).</summary>
public class CGRavok : CGBase
{
    public const string Line1 = "真没想到……";
    public const string Line2 = "你用的竟然是飞天御剑流的刀法。";
    public const string Line3 = "很久没有遇到这样的对手了。";
    public const string Line4 = "一决胜负吧！";

    [SerializeField] internal Animator? _move;
    [SerializeField] internal AnimationClip? _moveClip;
    [SerializeField] internal Animation? _actionWalk;
    [SerializeField] internal AnimationClip? _actionWalkClip;
    [SerializeField] internal Animation? _actionIdle;
    [SerializeField] internal AnimationClip? _actionIdleClip;
    [SerializeField] internal SpeakSource? _speakSrc;

    protected override IEnumerator DoCG()
    {
        yield return new WaitForSeconds(1.5f);

        PlayState(_move, _moveClip);
        // Starts together with the movement state; the idle clip follows 7 s later, after two more
        // lines.
        PlayClip(_actionWalk, _actionWalkClip);
        Say(_speakSrc, Line1, 1f);
        yield return new WaitForSeconds(2f);

        Say(_speakSrc, Line2, 1.5f);
        yield return new WaitForSeconds(2.5f);

        Say(_speakSrc, Line3, 1.5f);
        yield return new WaitForSeconds(2.5f);

        PlayClip(_actionIdle, _actionIdleClip);
        yield return new WaitForSeconds(1f);

        Say(_speakSrc, Line4, 1f);
        yield return new WaitForSeconds(1.5f);

        // Must come last: CGBase deactivates the object on its next update after this.
        Status = DramaStatus.DONE;
    }
}
