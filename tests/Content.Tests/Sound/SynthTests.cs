/*
 * Tests sound synthesis at two levels: the clips SoundLibrary builds from named recipes, and the
 * Synth operations that work in place on float buffers. The library tests cover length, peak,
 * repeatability, lookup, failing recipes and samples prepared in advance. The Synth tests feed in
 * simple known signals, such as a sine or a constant, so the result can be predicted by hand and
 * compared within a tolerance. Rms and Sine are the shared helpers for level and input.
 */
using Content.Sound;
using Engine;
using Engine.Audio;

namespace Content.Tests.Sound;

public class SynthTests
{
    /// <summary>
    /// The sum is kept in double to limit rounding over many samples; an empty span gives 0 because
    /// the divisor is at least 1.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static float[] Sine(float hz, float seconds = 0.5f)
    {
        float[] b = Synth.Silence(seconds);
        Synth.Tone(b, Waveform.Sine, hz, hz, 1f);
        return b;
    }

    [Theory]
    [InlineData("sword_swing", 0.30f)]
    [InlineData("hit_flesh", 0.22f)]
    [InlineData("hit_steel", 0.60f)]
    [InlineData("block", 0.35f)]
    [InlineData("footstep", 0.14f)]
    [InlineData("ui_click", 0.05f)]
    public void Each_named_sound_is_a_short_clean_audible_clip(string name, float seconds)
    {
        AudioClip clip = SoundLibrary.Build(name)!;
        Assert.Equal(name, clip.name);
        Assert.Equal(1, clip.channels);
        Assert.Equal(Synth.SampleRate, clip.frequency);
        Assert.Equal(seconds, clip.length, 3);

        ReadOnlySpan<float> d = clip.Data;
        float peak = 0f;
        foreach (float v in d)
        {
            Assert.True(float.IsFinite(v));
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        Assert.InRange(peak, 0.3f, 1f);
        // A last sample away from zero would be heard as a click when the clip stops.
        Assert.True(MathF.Abs(d[^1]) < 1e-3f, "a clip must end in silence");

        Assert.Equal(d.ToArray(), SoundLibrary.Build(name)!.Data.ToArray()); // the same on every build
    }

    [Fact]
    public void Sounds_are_built_once_and_load_as_resources_by_any_case()
    {
        SoundLibrary.RegisterResources();
        AudioClip a = SoundLibrary.Get("hit_steel")!;
        Assert.Same(a, SoundLibrary.Get("HIT_STEEL"));
        Assert.Same(a, Resources.Load<AudioClip>("Sounds/Hit_Steel"));

        SoundLibrary.Add("test_beep", (ref SynthRandom r) => Sine(1000f, 0.1f));
        AudioClip beep = Resources.Load<AudioClip>("sounds/test_beep")!;
        Assert.Equal(0.1f, beep.length, 3);

        // The counter is shared, so the test compares against its value just before the lookup: an
        // unknown name gives null and exactly one warning.
        int warnings = Debug.WarningCount;
        Assert.Null(SoundLibrary.Get("no_such_sound"));
        Assert.Equal(warnings + 1, Debug.WarningCount);
        // An exception inside a recipe must not reach the caller of Get, which receives null
        // instead.
        SoundLibrary.Add("broken", (ref SynthRandom r) => throw new InvalidOperationException("bad recipe"));
        Assert.Null(SoundLibrary.Get("broken"));
    }

    [Fact]
    public void Sounds_made_ahead_on_worker_threads_are_the_sounds_built_in_place()
    {
        string[] names = ["sword_swing", "hit_flesh", "hit_steel", "block", "footstep", "ui_click"];
        float[][] inPlace = names.Select(n => SoundLibrary.Build(n)!.Data.ToArray()).ToArray();
        // The unknown name is mixed in to show that Prepare accepts it without throwing and still
        // serves the others.
        SoundLibrary.Prepare([.. names, "no_such_sound"]);
        for (int i = 0; i < names.Length; i++) Assert.Equal(inPlace[i], SoundLibrary.Build(names[i])!.Data.ToArray());

        // A recipe replaced after its samples were started is made anew; a failing one fails when it is built.
        SoundLibrary.Add("ahead_beep", (ref SynthRandom r) => Sine(500f, 0.1f));
        SoundLibrary.Prepare(["ahead_beep"]);
        SoundLibrary.Add("ahead_beep", (ref SynthRandom r) => Sine(500f, 0.2f));
        // A length of 0.2 instead of 0.1 proves that the samples prepared from the replaced recipe
        // were not used.
        Assert.Equal(0.2f, SoundLibrary.Get("ahead_beep")!.length, 3);
        SoundLibrary.Add("ahead_broken", (ref SynthRandom r) => throw new InvalidOperationException("bad recipe"));
        SoundLibrary.Prepare(["ahead_broken"]);
        Assert.Null(SoundLibrary.Get("ahead_broken"));
    }

    /// <summary>RMS of a sine after filtering, as a share of the sine's own.</summary>
    [Theory]
    [InlineData("low", 100f, 1000f, 0.9f, 1.1f)]
    [InlineData("low", 6000f, 500f, 0f, 0.05f)]
    [InlineData("high", 6000f, 500f, 0.9f, 1.1f)]
    [InlineData("high", 100f, 2000f, 0f, 0.05f)]
    [InlineData("band", 1000f, 1000f, 0.9f, 1.1f)]
    [InlineData("band", 8000f, 500f, 0f, 0.15f)]
    public void Filters_pass_their_band_and_stop_the_rest(string kind, float toneHz, float cutoff, float min, float max)
    {
        float[] b = Sine(toneHz);
        // The first 2000 samples are skipped in both measurements, so the filter's settling at the
        // start does not distort the ratio. A 6000 Hz tone through a 500 Hz low-pass, for
        // instance, may keep at most 5% of its level.
        float before = Rms(b.AsSpan(2000));
        if (kind == "low") Synth.LowPass(b, cutoff, cutoff);
        else if (kind == "high") Synth.HighPass(b, cutoff, cutoff);
        else Synth.BandPass(b, cutoff, cutoff, 2f);
        Assert.InRange(Rms(b.AsSpan(2000)) / before, min, max);
    }

    [Fact]
    public void A_plucked_string_rings_at_its_pitch_and_dies_away()
    {
        var rng = new SynthRandom(7);
        float[] b = Synth.Silence(1f);
        Synth.Pluck(b, 220f, 0.99f, 0.8f, ref rng, 1f);

        // The strongest repetition lies one period (sample rate / pitch) apart.
        int period = (int)MathF.Round(Synth.SampleRate / 220f), best = 0;
        double bestScore = double.MinValue;
        // Scores each lag by multiplying the signal with a shifted copy of itself; the highest sum
        // marks the repetition. Lags start at 40 because tiny shifts nearly match any smooth
        // signal. At a rate of 44100, for example, 44100 / 220 = 200.45 gives a period of 200,
        // well inside the searched range.
        for (int lag = 40; lag < 300; lag++)
        {
            double s = 0;
            for (int i = 0; i < 4000; i++) s += b[i] * b[i + lag];
            if (s > bestScore) { bestScore = s; best = lag; }
        }
        Assert.InRange(best, period - 1, period + 1);
        // The last quarter must have less than a fifth of the first quarter's level.
        Assert.True(Rms(b.AsSpan(b.Length * 3 / 4)) < 0.2f * Rms(b.AsSpan(0, b.Length / 4)));
    }

    [Fact]
    public void Envelope_rises_falls_to_the_sustain_and_releases_to_silence()
    {
        float[] b = Synth.Silence(1f);
        // With every sample at 1, the buffer after the call is the envelope itself.
        Array.Fill(b, 1f);
        Synth.Envelope(b, 0.1f, 0.1f, 0.5f, 0.2f);
        float At(float s) => b[Math.Min(b.Length - 1, (int)(s * Synth.SampleRate))];
        Assert.Equal(0f, At(0f));
        Assert.Equal(0.5f, At(0.05f), 2);
        Assert.Equal(1f, At(0.1f), 2);
        Assert.Equal(0.5f, At(0.5f), 2);
        // The release takes the last 0.2 s, from 0.8 to 1.0, so at 0.9 it is halfway down from the
        // sustain level: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, At(0.9f), 2);
        Assert.Equal(0f, b[^1]);
    }

    [Fact]
    public void Normalize_and_soft_clip_keep_samples_within_one_and_drop_nans()
    {
        float[] b = { 0.5f, -3f, float.NaN, 2f, float.PositiveInfinity };
        Synth.SoftClip(b, 3f);
        // Only finite samples are judged here; NaN and infinity are settled by Normalize and
        // checked after it.
        Assert.All(b.Where(float.IsFinite), v => Assert.InRange(v, -1f, 1f));
        Synth.Normalize(b, 0.9f);
        Assert.Equal(0f, b[2]);
        Assert.Equal(0.9f, b[4], 4); // an infinite sample saturates
        // The loudest sample lands on the requested peak of 0.9, not merely below it.
        Assert.Equal(0.9f, b.Max(MathF.Abs), 4);
    }
}
