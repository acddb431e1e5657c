/*
 * Runs the entrance as a timed routine under CGBase, where speech and animation start at once and
 * only the waits (0.5 + 1.2 + 1.2 + 2 + 0.5 s) space them out. Setting DONE at the end lets CGBase
 * hand back the camera and display.
 */
using System.Collections;
using Engine;
using Engine.Animation;

/// <summary>The ninja's entrance: it introduces itself, leaps into place and bows (5.4 s).</summary>
public class CGNinja : CGBase
{
    public const string Line1 = "在下伊贺派上忍，无影。";
    public const string Line2 = "领教阁下刀法。";
    public const string Line3 = "请！";

    [SerializeField] internal Animator? _move;
    [SerializeField] internal AnimationClip? _moveClip;
    [SerializeField] internal Animator? _action;
    [SerializeField] internal AnimationClip? _actionClip;
    [SerializeField] internal SpeakSource? _speakSrc;

    protected override IEnumerator DoCG()
    {
        yield return new WaitForSeconds(0.5f);

        Say(_speakSrc, Line1, 1f);
        yield return new WaitForSeconds(1.2f);

        Say(_speakSrc, Line2, 1f);
        yield return new WaitForSeconds(1.2f);

        // Both animators start in the same frame and share the 2 s wait, so their clips must fit
        // each other in length.
        PlayState(_move, _moveClip);
        PlayState(_action, _actionClip);
        yield return new WaitForSeconds(2f);

        Say(_speakSrc, Line3, 0.5f);
        yield return new WaitForSeconds(0.5f);

        Status = DramaStatus.DONE;
    }
}
