using Engine;
using Engine.Rendering;

namespace Content;

/// <summary>Small grey-scale textures, painted on worker threads as they are made; materials tint them with their colours.</summary>
public static class ContentTextures
{
    private static Texture2D? _stone, _wood, _plaster;

    /// <summary>Stone grain: soft mottling with a few darker pits.</summary>
    public static Texture2D Stone => Alive(ref _stone, () => Make("Stone", 128, static (u, v) =>
    {
        float n = Fbm(u * 6f, v * 6f, 4);
        float pits = Mathf.PerlinNoise(u * 40f + 7.3f, v * 40f + 1.9f);
        float value = 0.86f + 0.2f * (n - 0.5f);
        if (pits > 0.78f) value -= (pits - 0.78f) * 1.2f;
        return value;
    }));

    /// <summary>Wood grain running along v.</summary>
    public static Texture2D Wood => Alive(ref _wood, () => Make("Wood", 128, static (u, v) =>
    {
        float grain = Mathf.PerlinNoise(u * 24f, v * 2.5f);
        float rings = 0.5f + 0.5f * MathF.Sin((u * 18f + grain * 3f) * MathF.PI);
        return 0.8f + 0.14f * rings + 0.08f * (grain - 0.5f);
    }));

    /// <summary>Lime plaster: nearly flat with faint clouds.</summary>
    public static Texture2D Plaster => Alive(ref _plaster, () => Make("Plaster", 64, static (u, v) => 0.92f + 0.08f * (Fbm(u * 4f, v * 4f, 3) - 0.5f)));

    private static Texture2D Alive(ref Texture2D? slot, Func<Texture2D> make)
    {
        if (!slot.IsAlive()) slot = make();
        return slot!;
    }

    private static Texture2D Make(string name, int size, Func<float, float, float> value)
    {
        // Painted on a worker thread from the moment the texture is made; the first draw or read takes the pixels.
        Task<Color32[]> painting = Task.Run(() =>
        {
            var px = new Color32[size * size];
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Tiling noise: blend the field with its wrapped copies.
                    float u = (float)x / size, v = (float)y / size;
                    float a = value(u, v), b = value(u - 1f, v), c = value(u, v - 1f), d = value(u - 1f, v - 1f);
                    float s = Lerp(Lerp(a, b, u), Lerp(c, d, u), v);
                    byte g = (byte)Math.Clamp((int)(s * 255f), 0, 255);
                    px[y * size + x] = new Color32(g, g, g, 255);
                }
            return px;
        });
        var t = new Texture2D(size, size, () => painting.GetAwaiter().GetResult()) { name = name, wrapMode = TextureWrapMode.Repeat, filterMode = FilterMode.Bilinear };
        t.Apply();
        return t;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Fbm(float x, float y, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int i = 0; i < octaves; i++)
        {
            sum += Mathf.PerlinNoise(x + 13.1f * i, y + 7.7f * i) * amp;
            norm += amp;
            x *= 2f; y *= 2f; amp *= 0.5f;
        }
        return sum / norm;
    }
}
