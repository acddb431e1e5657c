using static Content.Sound.Synth;

namespace Content.Sound;

/// <summary>
/// The recipes of the common sounds: each builds its samples from the toolkit with the random source it is
/// given. Lengths are part of each sound's character and are kept short.
/// </summary>
public static class SoundRecipes
{
    /// <summary>A blade cutting the air: band-passed noise whose band rises, swelling and dying away.</summary>
    public static float[] SwordSwing(ref SynthRandom rng)
    {
        float[] b = Silence(0.30f);
        Noise(b, ref rng, 1f);
        BandPass(b, 450f, 2600f, 1.6f);
        Tone(b, Waveform.Sine, 700f, 1150f, 0.04f);
        Envelope(b, 0.11f, 0.19f, 0f, 0f);
        Normalize(b, 0.7f);
        return b;
    }

    /// <summary>A blow landing on a body: a falling low thump under a short, dark slap of noise.</summary>
    public static float[] HitFlesh(ref SynthRandom rng)
    {
        float[] b = Silence(0.22f);
        Tone(b, Waveform.Sine, 150f, 48f, 1f, halfLife: 0.045f);
        NoiseBurst(b, ref rng, FilterKind.LowPass, 2200f, 280f, 0.8f, 0.022f, 1.4f);
        SoftClip(b, 2.2f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>Steel on steel: inharmonic ringing partials after a bright click.</summary>
    public static float[] HitSteel(ref SynthRandom rng)
    {
        float[] b = Silence(0.60f);
        float root = rng.Range(600f, 660f);
        Partial(b, root, 0.16f, 1f);
        Partial(b, root * 1.51f, 0.13f, 0.35f);
        Partial(b, root * 2.76f, 0.10f, 0.6f);
        Partial(b, root * 5.40f, 0.06f, 0.4f);
        Partial(b, root * 8.93f, 0.035f, 0.25f);
        NoiseBurst(Slice(b, 0f, 0.02f), ref rng, FilterKind.HighPass, 3500f, 3500f, 0.707f, 0.004f, 1.2f);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A parried blow: a hard plucked clank with a knock under it.</summary>
    public static float[] Block(ref SynthRandom rng)
    {
        float[] b = Silence(0.35f);
        Pluck(b, 185f, 0.955f, 0.75f, ref rng, 0.9f);
        Partial(b, 1270f, 0.05f, 0.5f);
        Tone(b, Waveform.Sine, 120f, 60f, 0.7f, halfLife: 0.03f);
        NoiseBurst(Slice(b, 0f, 0.03f), ref rng, FilterKind.BandPass, 2600f, 2000f, 1.2f, 0.006f, 0.9f);
        Envelope(b, 0f, 0f, 1f, 0.12f);
        SoftClip(b, 1.6f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>A step on packed earth: a soft low-passed scuff and a dull thud.</summary>
    public static float[] Footstep(ref SynthRandom rng)
    {
        float[] b = Silence(0.14f);
        NoiseBurst(b, ref rng, FilterKind.LowPass, 900f, 220f, 0.7f, 0.03f, 1f);
        Envelope(b, 0.004f, 0.13f, 0f, 0f);
        Tone(b, Waveform.Sine, rng.Range(90f, 100f), 55f, 0.5f, halfLife: 0.025f);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>A wooden click of the interface: a short falling blip with a tick on top.</summary>
    public static float[] UiClick(ref SynthRandom rng)
    {
        float[] b = Silence(0.05f);
        Tone(b, Waveform.Sine, 2100f, 1300f, 1f, halfLife: 0.008f);
        NoiseBurst(Slice(b, 0f, 0.01f), ref rng, FilterKind.HighPass, 4000f, 4000f, 0.707f, 0.0015f, 0.4f);
        FadeEdges(b, 0.0005f, 0f);
        Normalize(b, 0.5f);
        return b;
    }
}
