/*
 * Computes the item pictures from formulas. Build walks the Icons table and asks each row's
 * painter for a colour at every pixel of its cell; where the painter answers None, Background
 * supplies the parchment disc instead. The painters depend on u and v alone and are put together
 * from the Disc, Box and Sole tests, the first matching shape winning. The pixels end up in one
 * shared texture, and each cell joins the atlas as a sprite under its row's name.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Items;

/// <summary>
/// The item pictures, registered as "Atlas/ItemAtlas": one 64×64 icon per row of the item table, painted at start-up
/// on a parchment disc with an ink rim (lacquer, gold and straw as the rest of the interface).
/// </summary>
public static class ItemAtlas
{
    public const string Path = "Atlas/ItemAtlas";
    /// <summary>
    /// Columns × Rows must not be less than Icons.Length: a ninth icon would start at y0 = 128,
    /// past the end of the 256×128 pixel array.
    /// </summary>
    private const int Icon = 64, Columns = 4, Rows = 2;

    private static readonly Color Parchment = new(0.93f, 0.86f, 0.7f);
    private static readonly Color Ink = new(0.1f, 0.08f, 0.07f);
    private static readonly Color Lacquer = new(0.62f, 0.1f, 0.08f);
    private static readonly Color Gold = new(0.86f, 0.68f, 0.27f);
    private static readonly Color Straw = new(0.78f, 0.66f, 0.38f);
    private static readonly Color Clay = new(0.55f, 0.4f, 0.3f);
    private static readonly Color Paper = new(0.97f, 0.95f, 0.9f);
    private static readonly Color Gourd = new(0.72f, 0.55f, 0.22f);
    /// <summary>
    /// Alpha 0 marks a point the painter leaves uncovered; Build looks at the alpha alone.
    /// </summary>
    private static readonly Color None = new(0f, 0f, 0f, 0f);

    /// <summary>The sprite names, in the atlas's order, with what each shows (u, v from 0 to 1, v up; None where the disc shows).</summary>
    public static readonly (string name, Func<float, float, Color> paint)[] Icons =
    [
        ("item_salve", static (u, v) => Jar(u, v)),
        ("item_pill", static (u, v) => Disc(u, v, 0.5f, 0.48f, 0.22f) ? (Disc(u, v, 0.43f, 0.56f, 0.06f) ? Paper : Lacquer) : None),
        ("item_token", static (u, v) => Box(u, v, 0.3f, 0.2f, 0.7f, 0.8f) ? (Box(u, v, 0.4f, 0.35f, 0.6f, 0.65f) ? Lacquer : Gold) : None),
        ("item_ticket", static (u, v) => Box(u, v, 0.18f, 0.3f, 0.82f, 0.7f) ? (Box(u, v, 0.18f, 0.46f, 0.82f, 0.54f) ? Lacquer : Paper) : None),
        ("item_hat", static (u, v) => v > 0.32f && v < 0.62f && MathF.Abs(u - 0.5f) < (0.62f - v) * 1.35f ? (v < 0.38f ? Clay : Straw) : None),
        ("item_mask", static (u, v) => Mask(u, v)),
        ("item_gourd", static (u, v) => Disc(u, v, 0.5f, 0.36f, 0.2f) || Disc(u, v, 0.5f, 0.62f, 0.13f) ? (MathF.Abs(v - 0.5f) < 0.025f ? Lacquer : Gourd) : Box(u, v, 0.47f, 0.74f, 0.53f, 0.82f) ? Clay : None),
        ("item_sandals", static (u, v) => Sole(u, v, 0.36f) || Sole(u, v, 0.64f) ? (MathF.Abs(v - 0.62f) < 0.03f ? Lacquer : Straw) : None),
    ];

    public static void Register() => Resources.Register(Path, Build);

    public static SpriteAtlas Build()
    {
        var tex = new Texture2D(Icon * Columns, Icon * Rows) { name = "ItemAtlas", filterMode = FilterMode.Bilinear };
        var px = new Color32[tex.width * tex.height];
        var atlas = new SpriteAtlas(Path);
        for (int i = 0; i < Icons.Length; i++)
        {
            // Cells fill a row of four before moving up: icon 5 gets x0 = 64, y0 = 64.
            int x0 = i % Columns * Icon, y0 = i / Columns * Icon;
            Func<float, float, Color> paint = Icons[i].paint;
            for (int y = 0; y < Icon; y++)
                for (int x = 0; x < Icon; x++)
                {
                    // Sampled at pixel centres, so u and v run from about 0.008 to 0.992, evenly
                    // about 0.5.
                    float u = (x + 0.5f) / Icon, v = (y + 0.5f) / Icon;
                    Color c = paint(u, v);
                    px[(y0 + y) * tex.width + x0 + x] = c.a > 0f ? c : Background(u, v);
                }
            Sprite s = Sprite.Create(tex, new Rect(x0, y0, Icon, Icon), new Vector2(0.5f));
            s.name = Icons[i].name;
            atlas.Add(s);
        }
        tex.SetPixels32(px);
        tex.Apply();
        return atlas;
    }

    private static Color Background(float u, float v)
    {
        // Doubled so that d is 1 where the disc touches the cell's edges. The corners beyond stay
        // transparent, and the rim from 0.9 to 1 is about 3 pixels wide.
        float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
        if (d > 1f) return None;
        if (d > 0.9f) return Ink;
        float n = 0.94f + 0.06f * Mathf.PerlinNoise(u * 7f, v * 7f);
        return new Color(Parchment.r * n, Parchment.g * n, Parchment.b * n, 1f);
    }

    private static bool Disc(float u, float v, float cu, float cv, float r) => (u - cu) * (u - cu) + (v - cv) * (v - cv) < r * r;

    private static bool Box(float u, float v, float u0, float v0, float u1, float v1) => u > u0 && u < u1 && v > v0 && v < v1;

    private static Color Jar(float u, float v)
    {
        if (Box(u, v, 0.36f, 0.66f, 0.64f, 0.74f)) return Lacquer; // the lid
        if (Box(u, v, 0.4f, 0.6f, 0.6f, 0.66f)) return Clay;
        // The paper label is tested inside the belly disc, so it can never spill past the jar's
        // outline.
        if (Disc(u, v, 0.5f, 0.42f, 0.2f)) return Box(u, v, 0.38f, 0.38f, 0.62f, 0.48f) ? Paper : Clay;
        return None;
    }

    private static Color Mask(float u, float v)
    {
        // The horns stand outside the face disc, which reaches only v ≈ 0.61 at u = 0.3, so they
        // must be tested before the disc check returns None.
        bool horn = (MathF.Abs(u - 0.3f) < 0.05f || MathF.Abs(u - 0.7f) < 0.05f) && v > 0.66f && v < 0.8f;
        if (horn) return Gold;
        if (!Disc(u, v, 0.5f, 0.48f, 0.24f)) return None;
        if (Box(u, v, 0.35f, 0.55f, 0.45f, 0.6f) || Box(u, v, 0.55f, 0.55f, 0.65f, 0.6f)) return Gold; // eyes
        if (Box(u, v, 0.33f, 0.62f, 0.67f, 0.66f) || Box(u, v, 0.4f, 0.36f, 0.6f, 0.4f)) return Ink; // brow, mouth
        return Lacquer;
    }

    /// <summary>
    /// A strip 0.18 wide with its lower corners cut: below v = 0.3 only 0.06 either side of cu
    /// remains.
    /// </summary>
    private static bool Sole(float u, float v, float cu) => MathF.Abs(u - cu) < 0.09f && v > 0.24f && v < 0.76f && !(v < 0.3f && MathF.Abs(u - cu) > 0.06f);
}
