using static Content.Sound.Synth;

namespace Content.Sound;

/// <summary>How a fighter kind sounds when it grunts, cries and dies.</summary>
/// <param name="Pitch">The voice's base pitch in Hz (a man about 120, the boss far lower).</param>
/// <param name="Formant">Scales the vowel resonances: below 1 for big chests, above 1 for slight builds.</param>
/// <param name="Rough">0..1, how much growl sits under the voice.</param>
/// <param name="Breath">0..1, how much air is in it.</param>
public readonly record struct FighterVoice(float Pitch, float Formant, float Rough, float Breath);

/// <summary>What a fighter kind fights with, for its swings, hits and blocks.</summary>
public enum FighterWeapon
{
    Katana,
    Club,
    Bow,
    TwinSwords,
    Heavy,
}

/// <summary>
/// The recipes of the fighters' sounds: voices (grunts, shouts, cries, death cries, roars, laughs) built from
/// a buzzing source through two vowel resonances, and the weapons' swings, hits, blocks, draws and sheathes.
/// Every recipe draws its small variations from the random source it is given.
/// </summary>
public static class FightersSoundRecipes
{
    // ---- voices ------------------------------------------------------------------------------

    /// <summary>One voiced syllable into <paramref name="into"/>: pitch gliding from × <paramref name="from"/> to ×
    /// <paramref name="to"/> of the voice's pitch, through the vowel (<paramref name="f1"/>, <paramref name="f2"/> Hz).</summary>
    private static void Syllable(Span<float> into, ref SynthRandom rng, FighterVoice v, float from, float to, float f1, float f2, float gain, float attack, float release)
    {
        float[] src = new float[into.Length];
        float p0 = v.Pitch * from * rng.Range(0.97f, 1.03f), p1 = v.Pitch * to * rng.Range(0.97f, 1.03f);
        Tone(src, Waveform.Saw, p0, p1, 0.6f);
        Tone(src, Waveform.Saw, p0 * 1.012f, p1 * 1.009f, 0.35f);
        if (v.Rough > 0f) Tone(src, Waveform.Square, p0 * 0.5f, p1 * 0.5f, 0.35f * v.Rough);
        Noise(src, ref rng, 0.15f + 0.6f * v.Breath);

        float[] a = (float[])src.Clone(), b = (float[])src.Clone();
        BandPass(a, f1 * v.Formant, f1 * v.Formant * 0.92f, 4f);
        BandPass(b, f2 * v.Formant, f2 * v.Formant * 1.05f, 6f);
        LowPass(src, 700f * v.Formant, 500f * v.Formant);
        float[] voiced = new float[into.Length];
        Mix(voiced, a, 1f);
        Mix(voiced, b, 0.55f);
        Mix(voiced, src, 0.35f);
        Envelope(voiced, attack, 0f, 1f, release);
        Normalize(voiced, 1f);
        Mix(into, voiced, gain);
    }

    /// <summary>A short effort as a blow is readied ("huh").</summary>
    public static float[] Grunt(ref SynthRandom rng, FighterVoice v)
    {
        float[] b = Silence(rng.Range(0.2f, 0.26f));
        Syllable(b, ref rng, v, 1.1f, 0.85f, 600f, 1100f, 1f, 0.015f, 0.12f);
        NoiseBurst(Slice(b, 0f, 0.05f), ref rng, FilterKind.BandPass, 1200f, 900f, 1.5f, 0.02f, 0.3f * (0.5f + v.Breath));
        SoftClip(b, 1.5f);
        Normalize(b, 0.7f);
        return b;
    }

    /// <summary>A two-syllable battle shout ("ha-YA!").</summary>
    public static float[] Shout(ref SynthRandom rng, FighterVoice v)
    {
        float[] b = Silence(0.62f);
        Syllable(Slice(b, 0f, 0.17f), ref rng, v, 1.05f, 1.15f, 780f, 1250f, 0.6f, 0.01f, 0.05f);
        Syllable(Slice(b, 0.15f, 0.47f), ref rng, v, 1.45f, 1.05f, 820f, 1300f, 1f, 0.02f, 0.25f);
        SoftClip(b, 2.2f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>A cry of pain: a sharp rise and a falling "ah".</summary>
    public static float[] Cry(ref SynthRandom rng, FighterVoice v)
    {
        float[] b = Silence(rng.Range(0.32f, 0.4f));
        Syllable(b, ref rng, v, 1.55f, 1.0f, 720f, 1650f, 1f, 0.008f, 0.2f);
        NoiseBurst(Slice(b, 0f, 0.06f), ref rng, FilterKind.HighPass, 2500f, 1500f, 0.8f, 0.02f, 0.25f);
        SoftClip(b, 1.8f);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A death cry: a long "aargh" sinking and roughening as it dies away.</summary>
    public static float[] DeathCry(ref SynthRandom rng, FighterVoice v)
    {
        float[] b = Silence(0.95f);
        FighterVoice dying = v with { Rough = MathF.Min(1f, v.Rough + 0.35f), Breath = MathF.Min(1f, v.Breath + 0.25f) };
        Syllable(Slice(b, 0f, 0.3f), ref rng, v, 1.35f, 1.2f, 760f, 1250f, 1f, 0.01f, 0.02f);
        Syllable(Slice(b, 0.28f, 0.67f), ref rng, dying, 1.2f, 0.55f, 700f, 1000f, 0.9f, 0.02f, 0.45f);
        SoftClip(b, 1.6f);
        Normalize(b, 0.8f);
        return b;
    }

    /// <summary>A great roar: a long, low, growling "ohh" swelling and falling.</summary>
    public static float[] Roar(ref SynthRandom rng, FighterVoice v, float seconds)
    {
        float[] b = Silence(seconds);
        FighterVoice beast = v with { Rough = 1f, Breath = MathF.Max(v.Breath, 0.5f) };
        Syllable(b, ref rng, beast, 0.9f, 0.7f, 520f, 880f, 1f, seconds * 0.25f, seconds * 0.45f);
        float[] rumble = Silence(seconds);
        NoiseBurst(rumble, ref rng, FilterKind.LowPass, 260f, 120f, 1.2f, seconds, 1f);
        Envelope(rumble, seconds * 0.3f, 0f, 1f, seconds * 0.5f);
        Mix(b, rumble, 0.5f);
        SoftClip(b, 2.6f);
        Normalize(b, 0.9f);
        return b;
    }

    /// <summary>A mocking laugh: "ha"s that fall in pitch.</summary>
    public static float[] Laugh(ref SynthRandom rng, FighterVoice v, int count)
    {
        float[] b = Silence(0.2f * count + 0.25f);
        for (int i = 0; i < count; i++)
        {
            float up = 1.35f - 0.08f * i;
            Syllable(Slice(b, 0.2f * i, 0.17f), ref rng, v with { Breath = MathF.Max(v.Breath, 0.4f) }, up, up * 0.88f, 760f, 1200f, 1f - 0.08f * i, 0.01f, 0.08f);
        }
        SoftClip(b, 1.8f);
        Normalize(b, 0.85f);
        return b;
    }

    // ---- weapons -----------------------------------------------------------------------------

    /// <summary>A blow through the air: band-passed noise with a rising band.</summary>
    private static void Whoosh(Span<float> into, ref SynthRandom rng, float lowHz, float highHz, float rise, float gain)
    {
        float[] b = new float[into.Length];
        Noise(b, ref rng, 1f);
        BandPass(b, lowHz, highHz, 1.6f);
        float n = into.Length / (float)SampleRate;
        Envelope(b, n * rise, n * (1f - rise), 0f, 0f);
        Normalize(b, 1f);
        Mix(into, b, gain);
    }

    /// <summary>A swing that finds nothing.</summary>
    public static float[] Swing(ref SynthRandom rng, FighterWeapon w)
    {
        switch (w)
        {
            case FighterWeapon.Club:
            {
                float[] b = Silence(rng.Range(0.34f, 0.4f));
                Whoosh(b, ref rng, 180f, 820f, 0.45f, 1f);
                Normalize(b, 0.7f);
                return b;
            }
            case FighterWeapon.Bow:
            {
                // An arrow whizzing past: a narrow band sinking as it goes.
                float[] b = Silence(0.42f);
                float[] whiz = Silence(0.42f);
                Noise(whiz, ref rng, 1f);
                BandPass(whiz, 3400f, 1400f, 5f);
                Envelope(whiz, 0.12f, 0.3f, 0f, 0f);
                Mix(b, whiz, 1f);
                Normalize(b, 0.6f);
                return b;
            }
            case FighterWeapon.TwinSwords:
            {
                float[] b = Silence(0.42f);
                Whoosh(Slice(b, 0f, 0.26f), ref rng, 600f, 3000f, 0.4f, 0.8f);
                Whoosh(Slice(b, 0.14f, 0.28f), ref rng, 700f, 3300f, 0.4f, 1f);
                Normalize(b, 0.7f);
                return b;
            }
            case FighterWeapon.Heavy:
            {
                float[] b = Silence(rng.Range(0.45f, 0.52f));
                Whoosh(b, ref rng, 200f, 1400f, 0.5f, 1f);
                Tone(b, Waveform.Sine, 90f, 140f, 0.15f);
                Envelope(b, 0.2f, 0.3f, 0f, 0f);
                Normalize(b, 0.75f);
                return b;
            }
            default:
            {
                float[] b = Silence(rng.Range(0.27f, 0.32f));
                Whoosh(b, ref rng, 450f, 2600f, 0.38f, 1f);
                Tone(b, Waveform.Sine, 700f, 1150f, 0.04f);
                Normalize(b, 0.7f);
                return b;
            }
        }
    }

    /// <summary>A blow landing on a body.</summary>
    public static float[] Hit(ref SynthRandom rng, FighterWeapon w)
    {
        float[] b = Silence(0.3f);
        float body = w is FighterWeapon.Heavy or FighterWeapon.Club ? 1.3f : 1f;
        Tone(b, Waveform.Sine, rng.Range(140f, 165f) / body, 45f / body, 1f, halfLife: 0.05f * body);
        NoiseBurst(b, ref rng, FilterKind.LowPass, 2200f, 280f, 0.8f, 0.025f, 1.3f);
        switch (w)
        {
            case FighterWeapon.Club:
                Partial(b, rng.Range(260f, 300f), 0.04f, 0.6f);
                break;
            case FighterWeapon.Bow:
                // The arrow's thunk: a hollow knock with a short quiver.
                Partial(b, 190f, 0.05f, 0.7f);
                Pluck(Slice(b, 0.01f, 0.2f), 95f, 0.96f, 0.4f, ref rng, 0.3f);
                break;
            default:
                NoiseBurst(Slice(b, 0f, 0.06f), ref rng, FilterKind.HighPass, 5000f, 2500f, 0.9f, 0.012f, 0.7f);
                break;
        }
        SoftClip(b, 2.2f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>A killing blow: the hit, a heavier cut and a gush.</summary>
    public static float[] Fatal(ref SynthRandom rng, FighterWeapon w)
    {
        float[] b = Silence(0.7f);
        Mix(b, Hit(ref rng, w), 1f);
        NoiseBurst(Slice(b, 0f, 0.12f), ref rng, FilterKind.BandPass, 4200f, 1600f, 1.2f, 0.04f, 0.8f);
        NoiseBurst(Slice(b, 0.05f, 0.6f), ref rng, FilterKind.LowPass, 1400f, 300f, 1.4f, 0.12f, 0.5f);
        Tone(Slice(b, 0f, 0.4f), Waveform.Sine, 80f, 38f, 0.8f, halfLife: 0.09f);
        SoftClip(b, 2f);
        Normalize(b, 0.9f);
        return b;
    }

    /// <summary>A blow that throws the body down: an impact, then the fall on the ground.</summary>
    public static float[] KnockDown(ref SynthRandom rng, FighterWeapon w)
    {
        float[] b = Silence(0.75f);
        Mix(b, Hit(ref rng, w), 0.9f);
        Span<float> fall = Slice(b, 0.32f, 0.4f);
        Tone(fall, Waveform.Sine, 85f, 40f, 1f, halfLife: 0.06f);
        NoiseBurst(fall, ref rng, FilterKind.LowPass, 900f, 200f, 0.7f, 0.07f, 0.9f);
        SoftClip(b, 1.8f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>A blow stopped by a guard.</summary>
    public static float[] Blocked(ref SynthRandom rng, FighterWeapon w)
    {
        float[] b = Silence(0.5f);
        float root = rng.Range(560f, 700f) * (w == FighterWeapon.Heavy ? 0.6f : w == FighterWeapon.TwinSwords ? 1.25f : 1f);
        if (w == FighterWeapon.Club)
        {
            // Wood on steel: a dull knock with a short ring of the guarding blade.
            Partial(b, 240f, 0.05f, 1f);
            Partial(b, 1700f, 0.04f, 0.35f);
            NoiseBurst(Slice(b, 0f, 0.05f), ref rng, FilterKind.BandPass, 1300f, 700f, 1.2f, 0.012f, 0.8f);
        }
        else
        {
            Partial(b, root, 0.16f, 1f);
            Partial(b, root * 1.51f, 0.12f, 0.4f);
            Partial(b, root * 2.76f, 0.09f, 0.55f);
            Partial(b, root * 5.4f, 0.05f, 0.35f);
            Tone(Slice(b, 0f, 0.15f), Waveform.Sine, 130f, 65f, 0.6f, halfLife: 0.03f);
            NoiseBurst(Slice(b, 0f, 0.02f), ref rng, FilterKind.HighPass, 3500f, 3500f, 0.707f, 0.004f, 1.2f);
        }
        SoftClip(b, 1.5f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>Drawing the weapon: a blade leaving its scabbard rings ("shing"), a club is grabbed, a bow string tried.</summary>
    public static float[] Draw(ref SynthRandom rng, FighterWeapon w)
    {
        float[] b = Silence(0.5f);
        switch (w)
        {
            case FighterWeapon.Club:
                NoiseBurst(Slice(b, 0f, 0.2f), ref rng, FilterKind.BandPass, 900f, 1500f, 0.9f, 0.06f, 0.6f);
                Partial(Slice(b, 0.12f, 0.3f), 330f, 0.03f, 0.7f);
                break;
            case FighterWeapon.Bow:
                Pluck(Slice(b, 0.05f, 0.45f), 98f, 0.985f, 0.6f, ref rng, 1f);
                NoiseBurst(Slice(b, 0f, 0.08f), ref rng, FilterKind.HighPass, 2000f, 2000f, 0.7f, 0.02f, 0.3f);
                break;
            default:
            {
                float[] slide = Silence(0.28f);
                Noise(slide, ref rng, 1f);
                BandPass(slide, 2600f, 6200f, 3f);
                Envelope(slide, 0.2f, 0.08f, 0f, 0f);
                Mix(b, slide, 0.8f);
                Span<float> ring = Slice(b, 0.24f, 0.26f);
                float root = w == FighterWeapon.Heavy ? 1500f : 2300f;
                Partial(ring, root, 0.08f, 0.6f);
                Partial(ring, root * 1.47f, 0.06f, 0.35f);
                if (w == FighterWeapon.TwinSwords) Partial(Slice(b, 0.3f, 0.2f), root * 1.12f, 0.07f, 0.5f);
                break;
            }
        }
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>Putting the weapon away: a falling slide and the click of the guard.</summary>
    public static float[] Sheathe(ref SynthRandom rng, FighterWeapon w)
    {
        float[] b = Silence(0.45f);
        if (w is FighterWeapon.Club or FighterWeapon.Bow)
        {
            NoiseBurst(Slice(b, 0f, 0.25f), ref rng, FilterKind.BandPass, 1400f, 700f, 0.8f, 0.08f, 0.6f);
            Partial(Slice(b, 0.2f, 0.2f), w == FighterWeapon.Club ? 280f : 420f, 0.03f, 0.6f);
        }
        else
        {
            float[] slide = Silence(0.3f);
            Noise(slide, ref rng, 1f);
            BandPass(slide, 5200f, 2200f, 3f);
            Envelope(slide, 0.05f, 0.25f, 0f, 0f);
            Mix(b, slide, 0.7f);
            Span<float> click = Slice(b, 0.3f, 0.12f);
            NoiseBurst(click, ref rng, FilterKind.BandPass, 3200f, 3200f, 2f, 0.006f, 1f);
            Partial(click, 1250f, 0.02f, 0.5f);
        }
        Normalize(b, 0.55f);
        return b;
    }

    // ---- movement and the stage --------------------------------------------------------------

    /// <summary>A roll on packed earth: cloth swishing and a scuff.</summary>
    public static float[] Roll(ref SynthRandom rng)
    {
        float[] b = Silence(0.5f);
        Whoosh(Slice(b, 0f, 0.32f), ref rng, 300f, 900f, 0.5f, 0.7f);
        NoiseBurst(Slice(b, 0.18f, 0.3f), ref rng, FilterKind.LowPass, 1100f, 300f, 0.7f, 0.06f, 1f);
        Tone(Slice(b, 0.2f, 0.2f), Waveform.Sine, 95f, 55f, 0.4f, halfLife: 0.03f);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>A fighter appearing in a puff of smoke.</summary>
    public static float[] Spawn(ref SynthRandom rng)
    {
        float[] b = Silence(0.75f);
        float[] puff = Silence(0.75f);
        Noise(puff, ref rng, 1f);
        LowPass(puff, 1300f, 260f, 0.9f);
        Envelope(puff, 0.06f, 0.69f, 0f, 0f);
        Mix(b, puff, 1f);
        Tone(b, Waveform.Sine, 75f, 50f, 0.5f, halfLife: 0.15f);
        Normalize(b, 0.6f);
        return b;
    }

    /// <summary>The iron wheel starting to roll: a deep rumble under a ringing that climbs.</summary>
    public static float[] RollBegin(ref SynthRandom rng)
    {
        float[] b = Silence(1.1f);
        float[] rumble = Silence(1.1f);
        Noise(rumble, ref rng, 1f);
        LowPass(rumble, 160f, 260f, 1.4f);
        Tone(rumble, Waveform.Square, 38f, 55f, 0.15f);
        Envelope(rumble, 0.3f, 0f, 1f, 0.35f);
        Normalize(rumble, 1f);
        Mix(b, rumble, 0.9f);
        float[] ring = Silence(1.1f);
        Tone(ring, Waveform.Triangle, 320f, 620f, 0.3f);
        Envelope(ring, 0.5f, 0f, 1f, 0.4f);
        Mix(b, ring, 0.5f);
        SoftClip(b, 1.6f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>The wheel stopping: a heavy thud and a clank.</summary>
    public static float[] RollEnd(ref SynthRandom rng)
    {
        float[] b = Silence(0.6f);
        Tone(b, Waveform.Sine, 70f, 35f, 1f, halfLife: 0.09f);
        NoiseBurst(b, ref rng, FilterKind.LowPass, 800f, 150f, 0.8f, 0.08f, 0.9f);
        Span<float> clank = Slice(b, 0.08f, 0.45f);
        Partial(clank, 410f, 0.1f, 0.5f);
        Partial(clank, 410f * 2.63f, 0.07f, 0.3f);
        SoftClip(b, 1.7f);
        Normalize(b, 0.85f);
        return b;
    }

    /// <summary>
    /// Two blades whirling: a swing every <paramref name="period"/> seconds over a steady wind, the same at the start
    /// and the end so that it loops without a seam.
    /// </summary>
    public static float[] Whirl(ref SynthRandom rng, float seconds, float period)
    {
        float[] b = Silence(seconds);
        int swings = Math.Max(1, (int)MathF.Round(seconds / period));
        float step = seconds / swings;
        for (int i = 0; i < swings; i++)
            Whoosh(Slice(b, i * step, step), ref rng, 500f + 60f * (i % 2), 2700f, 0.5f, i % 2 == 0 ? 1f : 0.8f);
        float[] wind = Silence(seconds);
        Noise(wind, ref rng, 1f);
        BandPass(wind, 700f, 700f, 0.8f);
        Normalize(wind, 1f);
        Mix(b, wind, 0.25f);
        Normalize(b, 0.7f);
        return b;
    }

    // ---- the fight's other sounds ----------------------------------------------------------

    /// <summary>An experience orb reaching the player: a bright rising chime.</summary>
    public static float[] OrbPickUp(ref SynthRandom rng)
    {
        float[] b = Silence(0.6f);
        float root = rng.Range(880f, 940f);
        float[] steps = [1f, 1.25f, 1.5f, 2f];
        for (int i = 0; i < steps.Length; i++)
        {
            Span<float> note = Slice(b, 0.06f * i, 0.6f - 0.06f * i);
            Partial(note, root * steps[i], 0.12f, 0.6f);
            Partial(note, root * steps[i] * 2.01f, 0.06f, 0.2f);
        }
        NoiseBurst(Slice(b, 0f, 0.4f), ref rng, FilterKind.HighPass, 6000f, 9000f, 0.7f, 0.08f, 0.05f);
        Normalize(b, 0.55f);
        return b;
    }

    /// <summary>A body cut through: a wet slash, a gush, and the pieces thudding down.</summary>
    public static float[] Sever(ref SynthRandom rng)
    {
        float[] b = Silence(1.3f);
        Mix(b, Fatal(ref rng, FighterWeapon.Katana), 1f);
        NoiseBurst(Slice(b, 0.1f, 0.8f), ref rng, FilterKind.BandPass, 900f, 400f, 1.1f, 0.2f, 0.35f);
        Span<float> thud = Slice(b, 0.75f, 0.5f);
        Tone(thud, Waveform.Sine, 80f, 38f, 0.9f, halfLife: 0.07f);
        NoiseBurst(thud, ref rng, FilterKind.LowPass, 700f, 180f, 0.8f, 0.06f, 0.7f);
        SoftClip(b, 1.8f);
        Normalize(b, 0.85f);
        return b;
    }
}
