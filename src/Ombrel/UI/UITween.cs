using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ombrel.UI;

/// <summary>
/// Fades the UI graphics of an object in and out, and makes an object bounce (grow, hold, shrink) and then
/// fade away. The fades are the graphics' own cross-fades on unscaled time; the waits and the bounce run on
/// the game clock. A new delayed fade or bounce replaces the one of its kind still running.
/// </summary>
public class UITween : Behaviour
{
    /// <summary>The component that woke last.</summary>
    public static UITween? Instance;

    [NonSerialized] private readonly List<Graphic> _graphics = new();
    [NonSerialized] private StepRoutine? _fadeOutRoutine;
    [NonSerialized] private StepRoutine? _bounceRoutine;
    [NonSerialized] private RectTransform? rt;
    [NonSerialized] private float curScale;
    [NonSerialized] private float step;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Every active graphic on <paramref name="go"/> and below fades its alpha to 1 over <paramref name="duration"/> unscaled seconds.</summary>
    public void FadeIn(GameObject? go, float duration) => CrossFade(go, 1f, duration);

    /// <summary>Every active graphic on <paramref name="go"/> and below shows at once, then fades to 0 over <paramref name="fadeOutTime"/> unscaled seconds.</summary>
    public void FadeOut(GameObject? go, float fadeOutTime)
    {
        CrossFade(go, 1f, 0f);
        CrossFade(go, 0f, fadeOutTime);
    }

    /// <summary>Shows <paramref name="go"/> at once, holds it <paramref name="delayTime"/> game seconds, then fades it out.</summary>
    public void FadeOut(GameObject? go, float delayTime, float fadeOutTime)
    {
        StopRoutine(_fadeOutRoutine);
        _fadeOutRoutine = StartRoutine(FadeOutImpl(go, delayTime, fadeOutTime));
    }

    /// <summary>
    /// Grows <paramref name="go"/> to <paramref name="maxScale"/> in 0.4 × <paramref name="bounceTime"/>, holds
    /// 0.2 ×, shrinks back in 0.4 ×, then (with a fade-out time) waits <paramref name="delayTime"/> and fades out.
    /// A scale of 0 does nothing.
    /// </summary>
    public void Bounce(GameObject? go, float maxScale, float bounceTime, float fadeOutTime, float delayTime)
    {
        if (maxScale == 0f) return;
        StopRoutine(_bounceRoutine);
        _bounceRoutine = StartRoutine(BounceImp(go, maxScale, bounceTime, fadeOutTime, delayTime));
    }

    private void CrossFade(GameObject? go, float alpha, float duration)
    {
        if (!go.IsAlive()) return;
        go!.GetComponentsInChildren(false, _graphics);
        foreach (Graphic g in _graphics)
            if (g.isActiveAndEnabled) g.CrossFadeAlpha(alpha, duration, true);
        _graphics.Clear();
    }

    private IEnumerator FadeOutImpl(GameObject? go, float delayTime, float fadeOutTime)
    {
        FadeIn(go, 0f);
        yield return new WaitForSeconds(delayTime);
        FadeOut(go, fadeOutTime);
    }

    private IEnumerator BounceImp(GameObject? go, float maxScale, float bounceTime, float fadeOutTime, float delayTime)
    {
        rt = go.IsAlive() ? go!.transform as RectTransform : null;
        if (rt is null) yield break;
        FadeIn(go, 0f);
        // A bounce of no time jumps straight to its peak and back.
        step = bounceTime > 0f ? (maxScale - 1f) / (bounceTime * 0.4f) : float.PositiveInfinity;
        curScale = 1f;
        while (curScale < maxScale)
        {
            curScale = MathF.Min(maxScale, curScale + step * Time.deltaTime);
            if (!rt.IsAlive()) yield break;
            rt.localScale = new Vector3(curScale, curScale, 1f);
            yield return new WaitForEndOfFrame();
        }
        yield return new WaitForSeconds(bounceTime * 0.2f);
        while (curScale > 1f)
        {
            curScale = MathF.Max(1f, curScale - step * Time.deltaTime);
            if (!rt.IsAlive()) yield break;
            rt.localScale = new Vector3(curScale, curScale, 1f);
            yield return new WaitForEndOfFrame();
        }
        if (fadeOutTime > 0f)
        {
            yield return new WaitForSeconds(delayTime);
            FadeOut(go, fadeOutTime);
        }
    }
}
