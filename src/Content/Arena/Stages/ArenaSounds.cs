using Content.Sound;
using static Content.Sound.Synth;

namespace Content.Arena;

/// <summary>The sounds of the arena's props and dramas, added to the sound library under their names.</summary>
public static class ArenaSounds
{
    public const string BucketBreak = "bucket_break";
    public const string PickUpHeal = "pickup_heal";
    public const string PickUpFist = "pickup_fist";
    public const string PickUpWine = "pickup_wine";
    public const string HealShimmer = "heal_shimmer";
    public const string DoorOpen = "door_open";
    public const string ArrowRelease = "arrow_release";

    public static void Register()
    {
        SoundLibrary.Add(BucketBreak, Crack);
        SoundLibrary.Add(PickUpHeal, Chime);
        SoundLibrary.Add(PickUpFist, Gong);
        SoundLibrary.Add(PickUpWine, Gulp);
        SoundLibrary.Add(HealShimmer, Shimmer);
        SoundLibrary.Add(DoorOpen, Creak);
        SoundLibrary.Add(ArrowRelease, Twang);
    }

    /// <summary>Staves splitting: a dry knock and a spray of splintering clicks.</summary>
    private static float[] Crack(ref SynthRandom rng)
    {
        float[] b = Silence(0.5f);
        Tone(b, Waveform.Sine, 210f, 80f, 0.9f, halfLife: 0.04f);
        NoiseBurst(Slice(b, 0f, 0.06f), ref rng, FilterKind.BandPass, 1800f, 900f, 1.4f, 0.012f, 1f);
        for (int i = 0; i < 9; i++)
        {
            float at = rng.Range(0.03f, 0.36f);
            NoiseBurst(Slice(b, at, 0.05f), ref rng, FilterKind.BandPass, rng.Range(1200f, 3400f), 900f, 2f, 0.006f, rng.Range(0.25f, 0.6f));
        }
        SoftClip(b, 1.8f);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A bright two-note chime with a soft tail.</summary>
    private static float[] Chime(ref SynthRandom rng)
    {
        float[] b = Silence(0.9f);
        Partial(b, 880f, 0.22f, 0.7f);
        Partial(b, 1760f, 0.12f, 0.25f);
        Partial(Slice(b, 0.09f, 0.8f), 1318.5f, 0.25f, 0.75f);
        Partial(Slice(b, 0.09f, 0.8f), 2637f, 0.1f, 0.2f);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>A small temple gong: low inharmonic partials swelling in.</summary>
    private static float[] Gong(ref SynthRandom rng)
    {
        float[] b = Silence(1.4f);
        float root = rng.Range(118f, 126f);
        Partial(b, root, 0.5f, 1f);
        Partial(b, root * 2.32f, 0.35f, 0.5f);
        Partial(b, root * 3.9f, 0.2f, 0.3f);
        Partial(b, root * 5.6f, 0.12f, 0.2f);
        NoiseBurst(Slice(b, 0f, 0.02f), ref rng, FilterKind.LowPass, 1400f, 600f, 0.8f, 0.006f, 0.4f);
        Envelope(b, 0.015f, 0f, 1f, 0.4f);
        Normalize(b, 0.75f);
        return b;
    }

    /// <summary>Two gulps: low bubbling sweeps.</summary>
    private static float[] Gulp(ref SynthRandom rng)
    {
        float[] b = Silence(0.55f);
        foreach (float at in new[] { 0f, 0.24f })
        {
            Span<float> s = Slice(b, at, 0.2f);
            Tone(s, Waveform.Sine, 160f, 340f, 0.8f, halfLife: 0.07f);
            NoiseBurst(s, ref rng, FilterKind.LowPass, 700f, 300f, 1.2f, 0.05f, 0.35f);
        }
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>The healing shimmer: a rising cluster of soft high tones over a breath of noise.</summary>
    private static float[] Shimmer(ref SynthRandom rng)
    {
        float[] b = Silence(1.6f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f];
        for (int i = 0; i < notes.Length; i++)
            Partial(Slice(b, i * 0.12f, 1.6f - i * 0.12f), notes[i], 0.5f, 0.45f);
        Span<float> air = Slice(b, 0f, 1.6f);
        NoiseBurst(air, ref rng, FilterKind.HighPass, 5000f, 7000f, 0.7f, 0.6f, 0.08f);
        Envelope(b, 0.2f, 0f, 1f, 0.5f);
        Normalize(b, 0.5f);
        return b;
    }

    /// <summary>Heavy doors on dry hinges: a slow wavering low squeal and a thud.</summary>
    private static float[] Creak(ref SynthRandom rng)
    {
        float[] b = Silence(1.4f);
        Tone(Slice(b, 0f, 1.1f), Waveform.Saw, 92f, 138f, 0.25f);
        BandPass(b, 300f, 900f, 3f);
        Tone(Slice(b, 1.05f, 0.35f), Waveform.Sine, 90f, 45f, 1f, halfLife: 0.06f);
        Envelope(b, 0.1f, 0f, 1f, 0.2f);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>A bow string let go: a plucked low twang and a short whoosh.</summary>
    private static float[] Twang(ref SynthRandom rng)
    {
        float[] b = Silence(0.5f);
        Pluck(b, 110f, 0.97f, 0.6f, ref rng, 0.8f);
        NoiseBurst(Slice(b, 0.02f, 0.25f), ref rng, FilterKind.BandPass, 900f, 2600f, 1.2f, 0.08f, 0.4f);
        Normalize(b, 0.7f);
        return b;
    }
}
