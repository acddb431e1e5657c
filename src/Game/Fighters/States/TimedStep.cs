using System.Numerics;
using Engine;

/// <summary>
/// A timed turn or slide of an action state: started with its duration, advanced by the frame time, done once the
/// time is up or when the state stops it (a refused move, say). A step started with a duration of 0 is done at
/// once; its fraction is 1 for a duration of 0 or one that is not a number, so that nothing not finite ever reaches
/// a transform or the controller.
/// </summary>
internal struct TimedStep
{
    /// <summary>Seconds (or, for a turn by rate, progress) done so far; never past <see cref="Duration"/>.</summary>
    public float Elapsed { get; private set; }

    public float Duration { get; private set; }

    public bool Done { get; private set; }

    /// <summary>Starts a step of <paramref name="duration"/> seconds; one of exactly 0 is done at once.</summary>
    public void Start(float duration) => Start(duration, duration == 0f);

    /// <summary>Starts a step of <paramref name="duration"/> seconds, done or not as <paramref name="done"/> says.</summary>
    public void Start(float duration, bool done)
    {
        Elapsed = 0f;
        Duration = duration;
        Done = done;
    }

    /// <summary>Ends the step where it stands.</summary>
    public void Stop() => Done = true;

    /// <summary><see cref="Elapsed"/> over <see cref="Duration"/>, clamped to 0..1; 1 for a duration that is not positive.</summary>
    public readonly float Fraction => FractionOf(Elapsed, Duration);

    /// <summary>
    /// Advances the step by the frame time: once the time reaches the duration it is clamped there and the step is
    /// done. Returns the fraction done.
    /// </summary>
    public float Advance()
    {
        Elapsed += Time.deltaTime;
        if (Elapsed >= Duration)
        {
            Elapsed = Duration;
            Done = true;
        }
        return Fraction;
    }

    /// <summary>One frame of a timed turn: the fighter's rotation blended from <paramref name="from"/> to <paramref name="to"/> by the time done.</summary>
    public void Turn(Agent1 agent, Quaternion from, Quaternion to)
        => agent.Transform.rotation = Quaternion.Lerp(from, to, Advance());

    /// <summary>Starts a turn by rate: its progress goes from 0 to 1 (see <see cref="TurnByRate"/>).</summary>
    public void StartByRate() => Start(1f, false);

    /// <summary>One frame of a turn by rate: the progress grows by <paramref name="rate"/> a second up to 1, which ends the turn.</summary>
    public void TurnByRate(Agent1 agent, float rate, Quaternion from, Quaternion to)
    {
        Elapsed += Time.deltaTime * rate;
        if (Elapsed >= 1f)
        {
            Elapsed = 1f;
            Done = true;
        }
        agent.Transform.rotation = Quaternion.Lerp(from, to, Elapsed);
    }

    /// <summary><paramref name="elapsed"/> / <paramref name="duration"/> clamped to 0..1; 1 for a duration that is not positive.</summary>
    public static float FractionOf(float elapsed, float duration)
    {
        if (!(duration > 0f) || !float.IsFinite(duration)) return 1f;
        return Mathf.Clamp01(elapsed / duration);
    }
}
