using Engine;
using Engine.Audio;

namespace Content.Sound;

/// <summary>Oscillator shapes for <see cref="Synth.Tone"/>.</summary>
public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>Kinds of <see cref="Synth"/> filter.</summary>
public enum FilterKind
{
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// A small seeded random source for sound recipes (xorshift), separate from the game's random so that
/// building sounds neither depends on nor disturbs it. The same seed always gives the same sound.
/// </summary>
public struct SynthRandom
{
    private uint _state;

    public SynthRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A seed from a name (FNV-1a), stable across runs and machines.</summary>
    public static SynthRandom FromName(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) { h ^= c; h *= 16777619u; }
        return new SynthRandom(h);
    }

    /// <summary>Next value in [0, 1).</summary>
    public float Next01()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    /// <summary>Next value in [-1, 1).</summary>
    public float NextSigned() => Next01() * 2f - 1f;

    /// <summary>Next value in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next01();
}

/// <summary>
/// The sound toolkit: buffers of mono samples at <see cref="SampleRate"/>, sources that add into a buffer
/// (noise, tones with glides, decaying partials, plucked strings), filters with swept cut-offs, envelopes
/// and mixing. Recipes (see <see cref="SoundRecipes"/>) combine these into the game's clips at start-up.
/// </summary>
public static class Synth
{
    /// <summary>Rate of every synthesised clip.</summary>
    public const int SampleRate = 22050;

    /// <summary>Samples in <paramref name="seconds"/> (at least one).</summary>
    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * SampleRate));

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Silence(float seconds) => new float[Frames(seconds)];

    /// <summary>The part of a buffer from <paramref name="start"/> seconds lasting <paramref name="seconds"/> (clipped to the buffer).</summary>
    public static Span<float> Slice(float[] buffer, float start, float seconds)
    {
        int from = Math.Clamp((int)MathF.Round(start * SampleRate), 0, buffer.Length);
        int count = Math.Clamp((int)MathF.Round(seconds * SampleRate), 0, buffer.Length - from);
        return buffer.AsSpan(from, count);
    }

    // ---- sources (added to what is there) --------------------------------------------------

    /// <summary>Adds white noise of amplitude <paramref name="gain"/>.</summary>
    public static void Noise(Span<float> into, ref SynthRandom rng, float gain)
    {
        for (int i = 0; i < into.Length; i++) into[i] += rng.NextSigned() * gain;
    }

    /// <summary>Adds a tone gliding (exponentially, so it sounds even) from <paramref name="fromHz"/> to <paramref name="toHz"/>
    /// over the span; with a <paramref name="halfLife"/> above 0 its amplitude halves every that many seconds (a thump, a blip).</summary>
    public static void Tone(Span<float> into, Waveform shape, float fromHz, float toHz, float gain, float halfLife = 0f)
    {
        float fall = halfLife > 0f ? PerSample(halfLife) : 1f;
        double phase = 0;
        int n = into.Length;
        double hz = fromHz, glide = n > 1 ? Math.Pow(toHz / (double)fromHz, 1.0 / (n - 1)) : 1.0;
        for (int i = 0; i < n; i++)
        {
            float p = (float)phase;
            float v = shape switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                _ => 2f * p - 1f,
            };
            into[i] += v * gain;
            gain *= fall;
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            hz *= glide;
        }
    }

    /// <summary>Adds a struck partial: a sine at <paramref name="hz"/> whose amplitude halves every <paramref name="halfLife"/> seconds.</summary>
    public static void Partial(Span<float> into, float hz, float halfLife, float gain) =>
        Tone(into, Waveform.Sine, hz, hz, gain, MathF.Max(halfLife, 1e-4f));

    /// <summary>
    /// Adds a plucked string (Karplus-Strong): a burst of noise circulating in a delay line of one period,
    /// averaged each pass. <paramref name="damping"/> (0..1) is how much each pass keeps (0.99 rings long);
    /// <paramref name="brightness"/> (0..1) how much of the raw noise the pluck starts with (0 is soft).
    /// </summary>
    public static void Pluck(Span<float> into, float hz, float damping, float brightness, ref SynthRandom rng, float gain)
    {
        int period = Math.Clamp((int)MathF.Round(SampleRate / MathF.Max(hz, 20f)), 2, 4096);
        Span<float> line = period <= 1024 ? stackalloc float[period] : new float[period];
        float prev = 0f;
        for (int i = 0; i < period; i++)
        {
            float raw = rng.NextSigned();
            prev += (raw - prev) * (0.1f + 0.9f * Math.Clamp(brightness, 0f, 1f));
            line[i] = prev;
        }
        float keep = Math.Clamp(damping, 0f, 1f) * 0.5f;
        int at = 0;
        for (int i = 0; i < into.Length; i++)
        {
            int next = at + 1 == period ? 0 : at + 1;
            float v = line[at];
            into[i] += v * gain;
            line[at] = (v + line[next]) * keep;
            at = next;
        }
    }

    /// <summary>Adds a burst of noise through a filter sweeping from <paramref name="fromHz"/> to <paramref name="toHz"/>,
    /// its amplitude halving every <paramref name="halfLife"/> seconds (slaps, scuffs, clicks, cracks).</summary>
    public static void NoiseBurst(Span<float> into, ref SynthRandom rng, FilterKind filter, float fromHz, float toHz, float resonance, float halfLife, float gain)
    {
        float[] burst = new float[into.Length];
        Noise(burst, ref rng, 1f);
        Filter(burst, filter, fromHz, toHz, resonance);
        Decay(burst, halfLife);
        Mix(into, burst, gain);
    }

    // ---- filters (in place) ----------------------------------------------------------------

    /// <summary>Low-pass with the cut-off gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>; <paramref name="resonance"/> is the filter's Q (0.7 flat).</summary>
    public static void LowPass(Span<float> buffer, float fromHz, float toHz, float resonance = 0.707f) => Filter(buffer, FilterKind.LowPass, fromHz, toHz, resonance);

    /// <summary>High-pass with a gliding cut-off; see <see cref="LowPass"/>.</summary>
    public static void HighPass(Span<float> buffer, float fromHz, float toHz, float resonance = 0.707f) => Filter(buffer, FilterKind.HighPass, fromHz, toHz, resonance);

    /// <summary>Band-pass around a gliding centre (unity gain there); a higher <paramref name="resonance"/> narrows the band.</summary>
    public static void BandPass(Span<float> buffer, float fromHz, float toHz, float resonance = 1f) => Filter(buffer, FilterKind.BandPass, fromHz, toHz, resonance);

    /// <summary>Filters in place with a cut-off gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>: a
    /// state-variable filter in trapezoidal form, stable for any cut-off and sweep.</summary>
    public static void Filter(Span<float> buffer, FilterKind kind, float fromHz, float toHz, float resonance)
    {
        float nyquistSafe = SampleRate * 0.45f;
        float f0 = Math.Clamp(fromHz, 10f, nyquistSafe), f1 = Math.Clamp(toHz, 10f, nyquistSafe);
        float k = 1f / MathF.Max(resonance, 0.1f);
        float ic1 = 0f, ic2 = 0f;
        int n = buffer.Length;
        float ratio = f1 / f0;
        for (int i = 0; i < n; i++)
        {
            float fc = f0 * MathF.Pow(ratio, n > 1 ? i / (float)(n - 1) : 0f);
            float g = MathF.Tan(MathF.PI * fc / SampleRate);
            float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
            float v0 = buffer[i];
            float v3 = v0 - ic2;
            float v1 = a1 * ic1 + a2 * v3;
            float v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            buffer[i] = kind switch
            {
                FilterKind.LowPass => v2,
                FilterKind.HighPass => v0 - k * v1 - v2,
                _ => v1 * k,
            };
        }
    }

    // ---- envelopes (in place) --------------------------------------------------------------

    /// <summary>
    /// Shapes the buffer: rises from 0 to 1 over <paramref name="attack"/>, falls to <paramref name="sustain"/>
    /// over <paramref name="decay"/>, holds, and falls to 0 over the last <paramref name="release"/> seconds.
    /// With sustain 0 and no release it is a rise-and-fall (a whoosh).
    /// </summary>
    public static void Envelope(Span<float> buffer, float attack, float decay, float sustain, float release)
    {
        int n = buffer.Length;
        float a = MathF.Max(attack, 0f) * SampleRate, d = MathF.Max(decay, 0f) * SampleRate, r = MathF.Max(release, 0f) * SampleRate;
        float s = Math.Clamp(sustain, 0f, 1f);
        for (int i = 0; i < n; i++)
        {
            float level;
            if (i < a) level = i / a;
            else if (i < a + d) level = 1f + (s - 1f) * ((i - a) / d);
            else level = s;
            float left = n - 1 - i;
            if (left < r) level *= left / r;
            buffer[i] *= level;
        }
    }

    /// <summary>Exponential fall: the amplitude halves every <paramref name="halfLife"/> seconds.</summary>
    public static void Decay(Span<float> buffer, float halfLife)
    {
        float fall = PerSample(MathF.Max(halfLife, 1e-4f));
        float amp = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= amp;
            amp *= fall;
        }
    }

    // The factor per sample that halves an amplitude every halfLife seconds.
    private static float PerSample(float halfLife) => MathF.Pow(0.5f, 1f / (halfLife * SampleRate));

    /// <summary>Fades the first <paramref name="fadeIn"/> and the last <paramref name="fadeOut"/> seconds linearly (no clicks at the edges).</summary>
    public static void FadeEdges(Span<float> buffer, float fadeIn, float fadeOut)
    {
        int n = buffer.Length;
        int fi = Math.Min(n, (int)(fadeIn * SampleRate)), fo = Math.Min(n, (int)(fadeOut * SampleRate));
        for (int i = 0; i < fi; i++) buffer[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) buffer[n - 1 - i] *= i / (float)fo;
    }

    // ---- mixing ----------------------------------------------------------------------------

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="into"/> (as far as both reach).</summary>
    public static void Mix(Span<float> into, ReadOnlySpan<float> source, float gain)
    {
        int n = Math.Min(into.Length, source.Length);
        for (int i = 0; i < n; i++) into[i] += source[i] * gain;
    }

    /// <summary>Multiplies every sample by <paramref name="gain"/>.</summary>
    public static void Gain(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    /// <summary>Saturates smoothly (tanh, scaled so that ±1 stays ±1); <paramref name="drive"/> above 1 thickens.
    /// The result stays within ±1.</summary>
    public static void SoftClip(Span<float> buffer, float drive)
    {
        drive = MathF.Max(drive, 0.01f);
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(MathF.Tanh(buffer[i] * drive) * norm, -1f, 1f);
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>; samples that are not finite become 0 first.</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (!float.IsFinite(buffer[i])) buffer[i] = 0f;
            max = MathF.Max(max, MathF.Abs(buffer[i]));
        }
        if (max > 0f) Gain(buffer, Math.Clamp(peak, 0f, 1f) / max);
    }

    /// <summary>The buffer as a mono clip at <see cref="SampleRate"/>; samples are limited to ±1.</summary>
    public static AudioClip? ToClip(string name, float[] samples)
    {
        for (int i = 0; i < samples.Length; i++)
            samples[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return AudioClip.Create(name, samples, 1, SampleRate);
    }
}
