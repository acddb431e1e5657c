namespace Engine.Tweening;

/// <summary>
/// Easing curves. Each maps the linear progress t (0 to 1) of a tween to the fraction of the change applied.
/// <see cref="Unset"/> means "the default": <see cref="Tweens.DefaultEase"/> (OutQuad unless changed) for tweens,
/// Linear for sequences.
/// </summary>
public enum Ease
{
    Unset,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
    /// <summary>Flashes between the start and the end value and lands on the end.</summary>
    Flash,
    /// <summary>Flashes that start weak and grow (slow start).</summary>
    InFlash,
    /// <summary>Flashes that start strong and die away (slow end).</summary>
    OutFlash,
    /// <summary>InFlash over the first half, OutFlash over the second.</summary>
    InOutFlash,
}

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops alternate forwards and backwards (an even loop count ends at the start value).</summary>
    Yoyo,
    /// <summary>Every loop continues from where the last ended, adding the change once more (sequences: as Restart).</summary>
    Incremental,
}

/// <summary>How rotation shortcuts interpolate.</summary>
public enum RotateMode
{
    /// <summary>The shortest way between the two rotations (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Euler angles interpolated as given, so that a change of 360 degrees or more spins fully.</summary>
    FastBeyond360,
}

/// <summary>
/// The easing table. Every curve gives 0 at t = 0 and 1 at t = 1; Back curves overshoot on the way,
/// flash curves swing between 0 and 1 before landing on 1.
/// </summary>
public static class EaseFunctions
{
    /// <summary>Default overshoot of the Back curves (about 10 % beyond the end).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Default number of flashes of the flash curves (swings back to the start value before landing).</summary>
    public const int DefaultFlashes = 2;

    /// <summary>
    /// Evaluates <paramref name="ease"/> at <paramref name="t"/> (clamped to 0..1).
    /// <paramref name="amplitude"/> is the Back overshoot (default <see cref="BackOvershoot"/>) or the number
    /// of flashes of a flash curve (default <see cref="DefaultFlashes"/>, rounded, at least 0); NaN picks the default.
    /// <see cref="Ease.Unset"/> evaluates as <see cref="Tweens.DefaultEase"/>.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amplitude = float.NaN)
    {
        if (!(t > 0f)) t = 0f; // NaN too
        else if (t > 1f) t = 1f;
        if (ease == Ease.Unset) ease = Tweens.DefaultEase == Ease.Unset ? Ease.OutQuad : Tweens.DefaultEase;
        float s = float.IsFinite(amplitude) ? amplitude : BackOvershoot;
        int flashes = float.IsFinite(amplitude) ? Math.Max(0, (int)MathF.Round(amplitude)) : DefaultFlashes;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }
            case Ease.InBack: return InBack(t, s);
            case Ease.OutBack: return 1f - InBack(1f - t, s);
            case Ease.InOutBack:
            {
                float k = s * 1.525f;
                return t < 0.5f ? InBack(2f * t, k) * 0.5f : 1f - InBack(2f - 2f * t, k) * 0.5f;
            }
            case Ease.Flash: return FlashWave(t, flashes);
            case Ease.InFlash: return t * FlashWave(t, flashes);
            case Ease.OutFlash: return 1f - (1f - t) * FlashWave(1f - t, flashes);
            case Ease.InOutFlash:
                return t < 0.5f
                    ? 2f * t * FlashWave(2f * t, flashes) * 0.5f
                    : 1f - (2f - 2f * t) * FlashWave(2f - 2f * t, flashes) * 0.5f;
            default: return t;
        }
    }

    private static float InBack(float t, float s) => t * t * ((s + 1f) * t - s);

    // |sin| over (2n + 1) quarter waves: 0 at t = 0, 1 at t = 1, touching 0 again n times in between.
    private static float FlashWave(float t, int flashes)
    {
        if (t >= 1f) return 1f;
        return MathF.Abs(MathF.Sin((2 * flashes + 1) * MathF.PI * 0.5f * t));
    }
}
