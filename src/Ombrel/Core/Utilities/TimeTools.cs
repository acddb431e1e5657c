using System.Collections;
using Engine;
using Ombrel.Pattern;

namespace Ombrel.Utilities;

/// <summary>
/// Changes the game's time scale with the physics step following it, so that physics keeps taking the same
/// number of steps per second of real time (smooth slow motion): at once, for a real-time period followed by a
/// callback, or as a ramp over real time. The timed forms run on real time, so they work while the game is
/// slowed or paused.
/// </summary>
public class TimeTools : StandAloneSingleton<TimeTools>
{
    /// <summary>The physics step length in seconds when the service was made.</summary>
    private float _oriFixedDeltaTime;

    public override void Awake() => _oriFixedDeltaTime = Time.fixedDeltaTime;

    /// <summary>
    /// Sets the time scale, then the physics step to the original step × the time scale as it now reads. At a
    /// scale of 0 the game is paused and physics takes no steps; the step is left as it was rather than set to
    /// 0, and the next non-zero scale sets it again.
    /// </summary>
    public void ChangeTimeScale(float timeScale)
    {
        Time.timeScale = timeScale;
        float now = Time.timeScale;
        if (now > 0f) Time.fixedDeltaTime = _oriFixedDeltaTime * now;
    }

    /// <summary>
    /// Applies <paramref name="timeScale"/>, then calls <paramref name="action"/> after <paramref name="time"/> seconds of real
    /// time (at once, with none returned, for a time of 0 or less). The scale is not restored: the action does
    /// what the caller wants. Without an action only the scale changes (none returned).
    /// </summary>
    public StepRoutine? ChangeTimeScale(float timeScale, float time, Action? action)
    {
        ChangeTimeScale(timeScale);
        if (action is null)
        {
            Debug.LogWarning("TimeTools.ChangeTimeScale: no action to call after the time; only the scale was changed.");
            return null;
        }
        if (time <= 0f)
        {
            action();
            return null;
        }
        return StartRoutine(ChangeTimeScaleImpl(time, action));
    }

    /// <summary>
    /// Ramps the time scale from <paramref name="startScale"/> to <paramref name="endScale"/> over <paramref name="seconds"/> of
    /// real time, once per frame, ending exactly at <paramref name="endScale"/>. For 0 seconds or less the end scale
    /// is applied at once and none returned.
    /// </summary>
    public StepRoutine? ChangeTimeScale(float startScale, float endScale, float seconds)
    {
        if (seconds <= 0f)
        {
            ChangeTimeScale(endScale);
            return null;
        }
        return StartRoutine(ChangeTimeScaleImpl(startScale, endScale, seconds));
    }

    private static IEnumerator ChangeTimeScaleImpl(float time, Action action)
    {
        yield return new WaitForSecondsRealtime(time);
        action();
    }

    private IEnumerator ChangeTimeScaleImpl(float startScale, float endScale, float seconds)
    {
        ChangeTimeScale(startScale);
        float started = Time.realtimeSinceStartup;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            float elapsed = Time.realtimeSinceStartup - started;
            if (elapsed >= seconds)
            {
                ChangeTimeScale(endScale);
                yield break;
            }
            ChangeTimeScale(Mathf.Lerp(startScale, endScale, elapsed / seconds));
        }
    }
}
