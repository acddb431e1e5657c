using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Effects;

/// <summary>
/// The looks of the fight's effects, made once: soft particle dots, blood splats and ground cracks drawn into small
/// textures (painted when first shown), and the materials over them.
/// </summary>
public static class EffectLooks
{
    public static readonly Color BloodDark = new(0.32f, 0.02f, 0.03f, 1f);
    public static readonly Color BloodBright = new(0.55f, 0.04f, 0.05f, 1f);
    public static readonly Color Spark = new(1f, 0.82f, 0.3f, 1f);
    public static readonly Color Smoke = new(0.55f, 0.55f, 0.56f, 0.55f);

    private static readonly Dictionary<string, EngineObject> Made = new();

    private static T Once<T>(string key, Func<T> make) where T : EngineObject
    {
        if (Made.TryGetValue(key, out EngineObject? o) && o.IsAlive() && o is T t) return t;
        T made = make();
        Made[key] = made;
        return made;
    }

    /// <summary>A blended particle material (blood drops, smoke, dirt).</summary>
    public static Material Blended(string name) => Once("blend:" + name, () => new Material(Shader.Find("Particles/Alpha Blended")!) { name = name });

    /// <summary>An additive particle material (flashes, sparks, glows).</summary>
    public static Material Glow(string name) => Once("glow:" + name, () => new Material(Shader.Find("Particles/Additive")!) { name = name });

    // ---- decal textures -----------------------------------------------------------------------

    /// <summary>A splat of blood: a dark irregular blot with droplets round it, transparent elsewhere.</summary>
    public static Texture2D BloodSplat(int variant) => Once("blood" + variant, () => Paint($"BloodSplat{variant}", 96, variant, static (x, y, seed) =>
    {
        float ang = MathF.Atan2(y, x), r = MathF.Sqrt(x * x + y * y);
        float edge = 0.5f + 0.14f * (Mathf.PerlinNoise(MathF.Cos(ang) * 2f + seed, MathF.Sin(ang) * 2f + seed) - 0.5f) * 2f;
        float a = Smooth(edge, edge - 0.06f, r);
        for (int i = 0; i < 7; i++)
        {
            float da = seed * 3.1f + i * 0.9f, dr = 0.62f + 0.05f * (i % 3);
            float dx = x - MathF.Cos(da) * dr, dy = y - MathF.Sin(da) * dr;
            a = MathF.Max(a, Smooth(0.06f, 0.03f, MathF.Sqrt(dx * dx + dy * dy)));
        }
        float shade = 0.75f + 0.25f * Mathf.PerlinNoise(x * 5f + seed, y * 5f);
        return new Color(BloodBright.r * shade, BloodBright.g, BloodBright.b, a * 0.92f);
    }));

    /// <summary>A crack in packed earth: dark jagged lines branching from a centre, fading out at their ends.</summary>
    public static Texture2D Crack(int variant) => Once("crack" + variant, () => Paint($"Crack{variant}", 128, variant, static (x, y, seed) =>
    {
        float best = 1f;
        const int arms = 7;
        for (int i = 0; i < arms; i++)
        {
            float a0 = (i + 0.3f * MathF.Sin(seed + i)) * MathF.Tau / arms;
            // Each arm wanders: the line's angle at a radius is bent by noise.
            float r = MathF.Sqrt(x * x + y * y);
            float bend = (Mathf.PerlinNoise(r * 3f + i * 5.7f, seed) - 0.5f) * 0.9f;
            float a = a0 + bend;
            Vector2 dir = new(MathF.Cos(a), MathF.Sin(a));
            float along = x * dir.X + y * dir.Y;
            if (along < 0f) continue;
            float across = MathF.Abs(-x * dir.Y + y * dir.X);
            float width = 0.035f * (1f - MathF.Min(1f, along / 0.95f)) + 0.004f;
            best = MathF.Min(best, across / width);
        }
        float centre = MathF.Sqrt(x * x + y * y);
        float dent = Smooth(0.22f, 0.05f, centre) * 0.5f;
        float line = best < 1f ? 1f - best : 0f;
        float alpha = MathF.Max(line, dent);
        return new Color(0.09f, 0.07f, 0.05f, alpha * 0.95f);
    }));

    /// <summary>The profile across a sword trail (v from the blade's base at 0 to its tip at 1): a faint wash that
    /// brightens toward the tip and ends in a hard bright edge.</summary>
    public static Texture2D TrailProfile => Once("trailProfile", () =>
    {
        const int h = 64;
        var t = new Texture2D(4, h) { name = "TrailProfile", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var px = new Color32[4 * h];
        for (int j = 0; j < h; j++)
        {
            float v = (j + 0.5f) / h;
            float wash = 0.12f + 0.55f * v * v;
            float edge = MathF.Exp(-MathF.Pow((v - 0.93f) / 0.05f, 2f));
            float a = Math.Clamp(wash + edge, 0f, 1f) * Smooth(1f, 0.97f, v);
            byte b = (byte)(255f * Math.Clamp(0.75f + 0.25f * edge, 0f, 1f));
            for (int i = 0; i < 4; i++) px[j * 4 + i] = new Color32(b, b, 255, (byte)(a * 255f));
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    });

    /// <summary>Decal materials: transparent, unlit, over one of the textures.</summary>
    public static Material Decal(string name, Texture2D texture) => Once("decal:" + name, () =>
    {
        var m = new Material(Shader.Find("Unlit/Transparent")!) { name = name, mainTexture = texture };
        return m;
    });

    public static Material[] BloodDecals() => [Decal("Blood0", BloodSplat(0)), Decal("Blood1", BloodSplat(1)), Decal("Blood2", BloodSplat(2))];

    public static Material[] CrackDecals() => [Decal("Crack0", Crack(0)), Decal("Crack1", Crack(1)), Decal("Crack2", Crack(2))];

    // ---- painting -----------------------------------------------------------------------------

    private static float Smooth(float from, float to, float v)
    {
        float t = Math.Clamp((v - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A square texture painted by <paramref name="paint"/> over coordinates from −1 to 1, clamped at its edges.</summary>
    private static Texture2D Paint(string name, int size, int variant, Func<float, float, float, Color> paint)
    {
        // Painted when first shown: a decal that never lands costs nothing.
        var t = new Texture2D(size, size, () =>
        {
            var px = new Color32[size * size];
            float seed = 1.7f + variant * 4.3f;
            for (int j = 0; j < size; j++)
                for (int i = 0; i < size; i++)
                {
                    float x = (i + 0.5f) / size * 2f - 1f, y = (j + 0.5f) / size * 2f - 1f;
                    Color c = paint(x, y, seed);
                    // Nothing may touch the border: the decal's square must never show.
                    float border = MathF.Min(1f, (1f - MathF.Max(MathF.Abs(x), MathF.Abs(y))) * 12f);
                    c.a *= MathF.Max(0f, border);
                    px[j * size + i] = new Color32((byte)(c.r * 255f), (byte)(c.g * 255f), (byte)(c.b * 255f), (byte)Math.Clamp(c.a * 255f, 0f, 255f));
                }
            return px;
        }) { name = name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        t.Apply();
        return t;
    }
}
