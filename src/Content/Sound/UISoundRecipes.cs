using static Content.Sound.Synth;

namespace Content.Sound;

/// <summary>
/// The screens' sounds: the sword flash of the main menu's Enter, the story book's music (a slow plucked tune in a
/// pentatonic scale over a low drone, made to loop), and the soft page turn of the books.
/// </summary>
public static class UISoundRecipes
{
    public const string SwordFlash = "ui_sword_flash";
    public const string StoryMusic = "music_story";
    public const string PageTurn = "ui_page";

    public static void Register()
    {
        SoundLibrary.Add(SwordFlash, Flash);
        SoundLibrary.Add(StoryMusic, Story);
        SoundLibrary.Add(PageTurn, Page);
    }

    /// <summary>A drawn blade: a bright rising hiss that ends on a thin ring.</summary>
    public static float[] Flash(ref SynthRandom rng)
    {
        float[] b = Silence(0.9f);
        Span<float> hiss = Slice(b, 0f, 0.35f);
        Noise(hiss, ref rng, 1f);
        BandPass(hiss, 1200f, 6500f, 1.4f);
        Envelope(hiss, 0.12f, 0.23f, 0f, 0f);
        Span<float> ring = Slice(b, 0.12f, 0.78f);
        Partial(ring, 2350f, 0.18f, 0.35f);
        Partial(ring, 3520f, 0.12f, 0.2f);
        Partial(ring, 5870f, 0.07f, 0.12f);
        Normalize(b, 0.7f);
        return b;
    }

    /// <summary>Sixteen seconds of a quiet tune: plucks on a pentatonic scale, a fifth drone under them.</summary>
    public static float[] Story(ref SynthRandom rng)
    {
        const float beat = 0.5f;
        float[] b = Silence(16f);
        float[] scale = [220f, 246.94f, 277.18f, 329.63f, 369.99f, 440f, 493.88f];
        int[] tune = [0, 2, 3, 5, 3, 2, 0, -1, 1, 3, 4, 3, 1, 0, -1, -1, 5, 4, 3, 2, 3, 1, 0, -1, 2, 3, 5, 6, 5, 3, 2, 0];
        for (int i = 0; i < tune.Length; i++)
        {
            if (tune[i] < 0) continue;
            Span<float> note = Slice(b, i * beat, MathF.Min(2.5f, 16f - i * beat));
            Pluck(note, scale[tune[i]], 0.996f, 0.35f, ref rng, 0.5f);
        }
        Tone(b, Waveform.Sine, 110f, 110f, 0.12f);
        Tone(b, Waveform.Sine, 164.81f, 164.81f, 0.06f);
        LowPass(b, 2400f, 2400f);
        FadeEdges(b, 0.6f, 0.6f);
        Normalize(b, 0.45f);
        return b;
    }

    /// <summary>Paper sliding over paper.</summary>
    public static float[] Page(ref SynthRandom rng)
    {
        float[] b = Silence(0.4f);
        Noise(b, ref rng, 1f);
        BandPass(b, 900f, 2600f, 0.8f);
        Envelope(b, 0.08f, 0.3f, 0f, 0f);
        Normalize(b, 0.35f);
        return b;
    }
}
