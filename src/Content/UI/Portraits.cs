/*
 * Paints a fighter's head as a layered 96×96 picture and keeps one sprite per design name. Get
 * serves the cached sprite or has Paint make one. Paint only queues strokes on a Picture, which
 * lays them in order, so each shape covers those queued before it: ground, shoulders, neck, face,
 * features, headgear, rim.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Content.Figures;
using static Content.UI.Picture;

namespace Content.UI;

/// <summary>
/// Head pictures of the fighter kinds for the in-fight display's health panels, painted from each kind's figure:
/// its skin, hair and clothes, and its hat, helmet or hood. One picture per design, made on first use.
/// </summary>
public static class Portraits
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite Get(FigureDesign design)
    {
        // The name alone is the key, so two designs sharing a name share a picture. A cached
        // sprite that is no longer alive is painted again and replaces the entry.
        if (Cache.TryGetValue(design.Name, out Sprite? s) && s.IsAlive()) return s;
        s = Paint(design);
        Cache[design.Name] = s;
        return s;
    }

    private static Sprite Paint(FigureDesign d)
    {
        FigurePalette p = d.Palette;
        var pic = new Picture(96, 96);
        pic.Disc(48, 48, 45, Color.Lerp(p.Top, Ink, 0.55f), 1.2f, (u, v) => 0.7f + 0.5f * v);
        // Shoulders in the top's colour, then the neck and the face.
        pic.Shape((x, y) => MathF.Max(y - 26f, MathF.Sqrt((x - 48) * (x - 48) / 1.8f + (y - 4) * (y - 4)) - 30f), p.Top, 1.5f, (u, v) => 0.8f + 0.4f * v);
        pic.Box(41, 22, 55, 36, 4, Color.Lerp(p.Skin, Ink, 0.15f));
        pic.Shape((x, y) => MathF.Sqrt((x - 48) * (x - 48) / 0.72f + (y - 50) * (y - 50)) - 21f, p.Skin, 1.5f, (u, v) => 0.85f + 0.3f * v);
        // Eyes and brows.
        pic.Box(38, 50, 44, 53, 1.5f, Ink);
        pic.Box(52, 50, 58, 53, 1.5f, Ink);
        pic.Stroke(new Vector2(36, 57), new Vector2(45, 56), 2.5f, 2f, Color.Lerp(p.Hair, Ink, 0.4f));
        pic.Stroke(new Vector2(51, 56), new Vector2(60, 57), 2f, 2.5f, Color.Lerp(p.Hair, Ink, 0.4f));
        pic.Stroke(new Vector2(44, 40), new Vector2(52, 40), 2f, 2f, Color.Lerp(p.Skin, Ink, 0.45f));
        switch (d.Headgear)
        {
            case Headgear.Kasa:
                // Taking the larger of the slope and the cut at y 62 keeps only what lies inside
                // both: a cone with its tip at y 84, whose brim reaches 22 / 0.45 ≈ 49 pixels from
                // the centre, just past the picture's sides.
                pic.Shape((x, y) => MathF.Max(MathF.Abs(x - 48) * 0.45f + (y - 84f), 62f - y), Color.Lerp(p.Wraps, Paper, 0.3f), 1.5f, (u, v) => 0.75f + 0.4f * v);
                break;
            case Headgear.Helmet:
                pic.Shape((x, y) => MathF.Max(MathF.Sqrt((x - 48) * (x - 48) + (y - 58) * (y - 58)) - 25f, 59f - y), p.Armor, 1.5f, (u, v) => 0.7f + 0.5f * v);
                pic.Stroke(new Vector2(22, 60), new Vector2(74, 60), 5, 5, Color.Lerp(p.Armor, Gold, 0.4f));
                pic.Stroke(new Vector2(48, 82), new Vector2(48, 92), 5, 2, Gold);
                break;
            case Headgear.Hood:
                // The hood covers the whole face, brows and mouth included, so the strokes after
                // it reopen a slit about 23 by 15 pixels and paint the eyes again.
                pic.Shape((x, y) => MathF.Sqrt((x - 48) * (x - 48) / 0.8f + (y - 54) * (y - 54)) - 27f, Color.Lerp(p.Top, Ink, 0.3f), 1.5f);
                pic.Shape((x, y) => MathF.Sqrt((x - 48) * (x - 48) / 0.6f + (y - 50) * (y - 50) * 4f) - 15f, p.Skin, 1.5f);
                pic.Box(38, 49, 44, 52, 1.5f, Ink);
                pic.Box(52, 49, 58, 52, 1.5f, Ink);
                break;
            default:
                pic.Shape((x, y) => MathF.Max(MathF.Sqrt((x - 48) * (x - 48) / 0.8f + (y - 56) * (y - 56)) - 22f, 58f - y), p.Hair, 1.5f);
                pic.Disc(48, 79, 6, p.Hair);
                break;
        }
        // Queued last so that the rim covers what the headgear paints there. ToSprite counts the
        // strokes made so far, so one added after it would be missing.
        pic.Ring(48, 48, 45, 3, Gold);
        return pic.ToSprite("head_" + d.Name);
    }
}
