/*
 * Samples 2D gradient noise in [0, 1] from a byte table shuffled once at type initialisation and
 * only read afterwards. A sample hashes its unit cell's four corners through that table, takes a
 * gradient value at each and blends them with eased weights.
 */
namespace Engine;

/// <summary>Gradient noise behind <see cref="Mathf.PerlinNoise"/>. The permutation is fixed, so results never change between runs.</summary>
internal static class Noise
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        for (int i = 0; i < 256; i++) p[i] = (byte)i;
        // Fisher-Yates with a fixed 32-bit LCG: stable across platforms and runtime versions.
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state = state * 1664525u + 1013904223u;
            // The low bits of an LCG have short periods, so the shift drops them.
            int j = (int)((state >> 8) % (uint)(i + 1));
            (p[i], p[j]) = (p[j], p[i]);
        }
        // The second copy lets Perlin2D index up to 255 + 255 + 1 = 511 without masking again.
        for (int i = 0; i < 256; i++) p[256 + i] = p[i];
        return p;
    }

    /// <summary>
    /// Slope is zero at 0 and 1, so neighbouring cells join without creases.
    /// </summary>
    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static double Grad(int hash, double x, double y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    public static float Perlin2D(float x, float y)
    {
        if (!double.IsFinite(x) || !double.IsFinite(y)) return 0.5f;
        double fx = System.Math.Floor((double)x), fy = System.Math.Floor((double)y);
        // Masking wraps negatives too: floor(-0.5) = -1 gives 255. The pattern repeats every 256
        // units.
        int xi = (int)(long)fx & 255, yi = (int)(long)fy & 255;
        double dx = x - fx, dy = y - fy;
        double u = Fade(dx), v = Fade(dy);
        int a = Perm[xi] + yi, b = Perm[xi + 1] + yi;
        double n00 = Grad(Perm[a], dx, dy);
        double n10 = Grad(Perm[b], dx - 1, dy);
        double n01 = Grad(Perm[a + 1], dx, dy - 1);
        double n11 = Grad(Perm[b + 1], dx - 1, dy - 1);
        double nx0 = n00 + u * (n10 - n00);
        double nx1 = n01 + u * (n11 - n01);
        double n = nx0 + v * (nx1 - nx0);
        // At integer coordinates n00 and both weights are 0, so the result is exactly 0.5.
        return Mathf.Clamp01((float)(0.5 + 0.5 * n));
    }
}
