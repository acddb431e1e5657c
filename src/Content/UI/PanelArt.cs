/*
 * Paints the panels' pictures in code and serves them as two sprite atlases. Register hands an
 * atlas builder to Resources for each path; a builder calls one painter per picture, and each
 * painter draws on its own Picture and turns it into a named sprite. That name is the key by which
 * the panels ask for the picture, so renaming one means changing its users too. Pixel y grows
 * upward, and later calls paint over earlier ones, so the order of calls inside a painter matters.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using static Content.UI.Picture;

namespace Content.UI;

/// <summary>
/// The pictures of the pop-up panels, painted at first use: the item atlas (one picture per item row), and the
/// panels' own atlas (the panel board, slot frames, the cell border and highlight, the turn arrows, the close seal,
/// the profile head ring, the dialog band and its Next marker, and the about scroll with its words).
/// </summary>
public static class PanelArt
{
    public const string ItemAtlasPath = "Atlas/ItemAtlas";
    public const string PanelAtlasPath = "Atlas/PanelAtlas";

    /// <summary>The lines written on the about scroll, top to bottom.</summary>
    public static readonly string[] AboutLines =
    [
        "乱 武", "RAVOK", "",
        "一刀一世界", "One blade, one world", "",
        "移动 Move: 方向键 / WASD", "攻击 Attack: J (X)  K (O)", "翻滚 Roll: 空格 Space", "",
        "一刀工作室 出品", "Made by the One Blade studio",
    ];

    /// <summary>
    /// Only passes the builders over; no picture is painted in this call. The scroll's lines also
    /// go to the font service here, ahead of the painting that draws them.
    /// </summary>
    public static void Register()
    {
        Resources.Register(ItemAtlasPath, BuildItemAtlas);
        Resources.Register(PanelAtlasPath, BuildPanelAtlas);
        foreach (string s in AboutLines) Engine.UI.FontService.RegisterText(s);
    }

    // ---- items -----------------------------------------------------------------------------------

    private static SpriteAtlas BuildItemAtlas()
    {
        var atlas = new SpriteAtlas(ItemAtlasPath);
        atlas.Add(Salve("item_salve"));
        atlas.Add(Pill("item_pill"));
        atlas.Add(Token("item_token"));
        atlas.Add(Ticket("item_ticket"));
        atlas.Add(Hat("item_hat"));
        atlas.Add(Mask("item_mask"));
        atlas.Add(Gourd("item_gourd"));
        atlas.Add(Sandals("item_sandals"));
        return atlas;
    }

    /// <summary>
    /// The faint round ground under each item. It makes a new Picture on every call, so a painter
    /// can draw on the result without marking another item. The radius of 44 leaves 4 pixels free
    /// on each side of the 96-pixel square.
    /// </summary>
    private static Picture ItemBack()
    {
        var p = new Picture(96, 96);
        p.Disc(48, 48, 44, new Color(0.16f, 0.12f, 0.1f, 0.55f), 3f);
        return p;
    }

    private static Sprite Salve(string name)
    {
        Picture p = ItemBack();
        p.Box(28, 18, 68, 62, 10, new Color(0.55f, 0.62f, 0.58f), 1.2f, (u, v) => 0.75f + 0.45f * v);
        // The lid starts at 58, below the jar's top at 62, and is painted second, so it covers the
        // join.
        p.Box(24, 58, 72, 70, 5, Lacquer, 1.2f, (u, v) => 0.8f + 0.4f * v);
        p.Box(34, 30, 62, 50, 3, Paper);
        p.Words("金", 48, 33, 18, DeepLacquer);
        return p.ToSprite(name);
    }

    private static Sprite Pill(string name)
    {
        Picture p = ItemBack();
        p.Disc(48, 46, 26, new Color(0.55f, 0.32f, 0.12f), 1.2f, (u, v) => 0.6f + 0.7f * v);
        // The highlight is a small disc up and to the left of the pill's centre, with a wide soft
        // edge; the ring comes last and covers the pill's rim.
        p.Disc(40, 56, 7, new Color(1f, 0.9f, 0.6f, 0.55f), 4f);
        p.Ring(48, 46, 26, 3, Gold);
        return p.ToSprite(name);
    }

    private static Sprite Token(string name)
    {
        Picture p = ItemBack();
        p.Box(26, 14, 70, 82, 6, new Color(0.45f, 0.3f, 0.16f), 1.2f, (u, v) => 0.8f + 0.3f * v);
        p.Frame(30, 18, 66, 78, 4, 3, Gold);
        p.Words("援", 48, 38, 30, PaleGold, Ink);
        p.Stroke(new Vector2(48, 82), new Vector2(48, 92), 4, 4, Jade);
        return p.ToSprite(name);
    }

    private static Sprite Ticket(string name)
    {
        Picture p = ItemBack();
        p.Box(14, 30, 82, 66, 4, Paper, 1.2f, (u, v) => 0.85f + 0.2f * u);
        p.Frame(18, 34, 78, 62, 2, 2, Lacquer);
        p.Words("彩", 48, 40, 20, Lacquer);
        return p.ToSprite(name);
    }

    private static Sprite Hat(string name)
    {
        Picture p = ItemBack();
        Color straw = new(0.82f, 0.68f, 0.4f);
        // A shape is filled where its function is below zero, and MathF.Max keeps only what lies
        // inside both parts: under the two slopes that fall from the peak at (48, 66), and above
        // the flat brim at y = 34. At x = 48 the straw therefore runs from 34 up to 66.
        p.Shape((x, y) => MathF.Max(MathF.Abs(x - 48) * 0.42f + (y - 66f), 34f - y), straw, 1.5f, (u, v) => 0.7f + 0.45f * v);
        // Five ribs fan out from the peak to x = 14, 31, 48, 65 and 82, ending one pixel above the
        // brim line, which is drawn after them.
        for (int i = 0; i < 5; i++) p.Stroke(new Vector2(48, 66), new Vector2(14 + i * 17, 35), 1.5f, 1.5f, new Color(0.55f, 0.42f, 0.2f, 0.8f));
        p.Stroke(new Vector2(24, 34), new Vector2(72, 34), 3, 3, new Color(0.45f, 0.3f, 0.14f));
        return p.ToSprite(name);
    }

    private static Sprite Mask(string name)
    {
        Picture p = ItemBack();
        // An upright oval: dividing the squared x distance by 0.7 narrows it, so it reaches 30
        // pixels up and down from (48, 46) but about 25 (30 × √0.7) to each side.
        p.Shape((x, y) => MathF.Sqrt((x - 48) * (x - 48) / 0.7f + (y - 46) * (y - 46)) - 30f, Lacquer, 1.5f, (u, v) => 0.7f + 0.5f * v);
        p.Stroke(new Vector2(30, 62), new Vector2(44, 56), 5, 3, Ink);
        p.Stroke(new Vector2(66, 62), new Vector2(52, 56), 5, 3, Ink);
        p.Disc(38, 50, 4, PaleGold);
        p.Disc(58, 50, 4, PaleGold);
        p.Stroke(new Vector2(36, 32), new Vector2(60, 32), 4, 4, Ink);
        p.Stroke(new Vector2(30, 70), new Vector2(24, 84), 4, 2, Gold);
        p.Stroke(new Vector2(66, 70), new Vector2(72, 84), 4, 2, Gold);
        return p.ToSprite(name);
    }

    private static Sprite Gourd(string name)
    {
        Picture p = ItemBack();
        Color body = new(0.78f, 0.58f, 0.24f);
        p.Disc(48, 32, 20, body, 1.2f, (u, v) => 0.65f + 0.6f * v);
        p.Disc(48, 62, 13, body, 1.2f, (u, v) => 0.65f + 0.6f * v);
        // The lower bulb tops out at 52 and the upper one starts at 49, so they overlap; the red
        // cord at 47 is painted after both and marks the waist.
        p.Stroke(new Vector2(36, 47), new Vector2(60, 47), 4, 4, Lacquer);
        p.Box(44, 74, 52, 84, 2, new Color(0.4f, 0.26f, 0.12f));
        return p.ToSprite(name);
    }

    private static Sprite Sandals(string name)
    {
        Picture p = ItemBack();
        Color straw = new(0.8f, 0.7f, 0.45f);
        p.Box(22, 18, 44, 76, 10, straw, 1.2f, (u, v) => 0.75f + 0.35f * v);
        p.Box(52, 20, 74, 78, 10, straw, 1.2f, (u, v) => 0.75f + 0.35f * v);
        p.Stroke(new Vector2(24, 60), new Vector2(42, 66), 3, 3, Lacquer);
        // The second strap is the first moved by (30, 2), the same shift as between the two soles.
        p.Stroke(new Vector2(54, 62), new Vector2(72, 68), 3, 3, Lacquer);
        return p.ToSprite(name);
    }

    // ---- the panels' own pictures ---------------------------------------------------------------------

    private static SpriteAtlas BuildPanelAtlas()
    {
        // PanelTemplates fetches these by the names given here. An entry removed or renamed leaves
        // the panel part that asks for it without its picture.
        var atlas = new SpriteAtlas(PanelAtlasPath);
        atlas.Add(Board("board"));
        atlas.Add(Inset("inset"));
        atlas.Add(SlotFrame("slot"));
        atlas.Add(CellBorder("cell_border"));
        atlas.Add(CellGlow("cell_glow"));
        atlas.Add(TurnArrow("turn_left", left: true));
        atlas.Add(TurnArrow("turn_right", left: false));
        atlas.Add(CloseSeal("close"));
        atlas.Add(Plate("plate"));
        atlas.Add(HeadRing("head_ring"));
        atlas.Add(DialogBand("dialog_band"));
        atlas.Add(NextMarker("next"));
        atlas.Add(AboutScroll("about_scroll"));
        atlas.Add(Tip("tip"));
        atlas.Add(White("white"));
        return atlas;
    }

    /// <summary>
    /// Plain white takes on the colour of the image that shows it, so this one sprite serves for
    /// veils and for nearly invisible pointer areas of differing tints.
    /// </summary>
    private static Sprite White(string name)
    {
        var p = new Picture(8, 8);
        p.Fill((u, v) => Color.white);
        return p.ToSprite(name);
    }

    /// <summary>The lacquered board every panel stands on: dark wood, a gold rim and corner studs (nine-sliced).</summary>
    private static Sprite Board(string name)
    {
        var p = new Picture(192, 192);
        // The noise runs ten times faster along v than along u, which draws it out into long
        // sideways streaks like wood grain.
        p.Box(0, 0, 192, 192, 18, new Color(0.17f, 0.09f, 0.07f, 0.96f), 1.5f,
            (u, v) => 0.8f + 0.25f * Mathf.PerlinNoise(u * 3f, v * 30f));
        p.Frame(6, 6, 186, 186, 14, 4, Gold);
        p.Frame(14, 14, 178, 178, 10, 1.5f, Gold.WithAlpha(0.5f));
        foreach (var (x, y) in new[] { (18f, 18f), (174f, 18f), (18f, 174f), (174f, 174f) }) p.Disc(x, y, 5, PaleGold);
        // The border of 40 has to hold the whole corner: the studs sit 18 pixels in and reach 23,
        // so stretching a panel leaves them round.
        return p.ToSprite(name, new Vector4(40));
    }

    /// <summary>A parchment well inside a board (nine-sliced).</summary>
    private static Sprite Inset(string name)
    {
        var p = new Picture(128, 128);
        p.Fill((u, v) => ParchmentAt(u, v, 7));
        p.Frame(2, 2, 126, 126, 6, 3, new Color(0.45f, 0.3f, 0.15f, 0.9f));
        return p.ToSprite(name, new Vector4(20));
    }

    private static Sprite SlotFrame(string name)
    {
        var p = new Picture(96, 96);
        p.Box(2, 2, 94, 94, 10, new Color(0.1f, 0.07f, 0.06f, 0.75f));
        p.Frame(3, 3, 93, 93, 9, 3, Gold.WithAlpha(0.9f));
        return p.ToSprite(name, new Vector4(16));
    }

    private static Sprite CellBorder(string name)
    {
        var p = new Picture(96, 96);
        p.Frame(3, 3, 93, 93, 8, 3, new Color(0.5f, 0.36f, 0.18f, 0.95f));
        return p.ToSprite(name, new Vector4(14));
    }

    private static Sprite CellGlow(string name)
    {
        var p = new Picture(96, 96);
        p.Frame(4, 4, 92, 92, 8, 6, PaleGold);
        p.Frame(9, 9, 87, 87, 6, 2, Gold.WithAlpha(0.6f));
        return p.ToSprite(name, new Vector4(16));
    }

    /// <summary>
    /// One drawing serves both directions by mirroring about x = 36. For the left button s is 1,
    /// which puts the tip at 24 and the arm ends at 46; for the right s is -1, giving 48 and 26.
    /// </summary>
    private static Sprite TurnArrow(string name, bool left)
    {
        var p = new Picture(72, 72);
        p.Disc(36, 36, 33, new Color(0.14f, 0.08f, 0.06f, 0.92f));
        p.Ring(36, 36, 31, 3, Gold);
        // The tip points the way the figure turns: left for the left button.
        float s = left ? 1f : -1f;
        p.Stroke(new Vector2(36 - 12 * s, 36), new Vector2(36 + 10 * s, 50), 6, 6, PaleGold);
        p.Stroke(new Vector2(36 - 12 * s, 36), new Vector2(36 + 10 * s, 22), 6, 6, PaleGold);
        return p.ToSprite(name);
    }

    private static Sprite CloseSeal(string name)
    {
        var p = new Picture(72, 72);
        p.Disc(36, 36, 32, Lacquer, 1.2f, (u, v) => 0.7f + 0.5f * v);
        p.Ring(36, 36, 30, 3, Gold);
        p.Stroke(new Vector2(24, 24), new Vector2(48, 48), 6, 6, PaleGold);
        p.Stroke(new Vector2(24, 48), new Vector2(48, 24), 6, 6, PaleGold);
        return p.ToSprite(name);
    }

    /// <summary>A lacquer-red button plate (nine-sliced).</summary>
    private static Sprite Plate(string name)
    {
        var p = new Picture(128, 48);
        p.Box(0, 0, 128, 48, 10, Lacquer, 1.2f, (u, v) => 0.65f + 0.5f * v);
        p.Frame(3, 3, 125, 45, 8, 2.5f, Gold);
        return p.ToSprite(name, new Vector4(16, 14, 16, 14));
    }

    private static Sprite HeadRing(string name)
    {
        var p = new Picture(112, 112);
        p.Ring(56, 56, 51, 7, PaleGold);
        p.Ring(56, 56, 44, 2, Gold);
        return p.ToSprite(name);
    }

    private static Sprite DialogBand(string name)
    {
        var p = new Picture(256, 96);
        // The dark band fades out at both ends: opacity climbs from 0 at the edge to its full 0.82
        // at u = 1/12, about 21 pixels of 256. That lies inside the side borders of 40, so
        // widening the band does not stretch the fade.
        p.Fill((u, v) => new Color(0.06f, 0.04f, 0.04f, 0.82f * MathF.Min(1f, MathF.Min(u, 1f - u) * 12f)));
        p.Stroke(new Vector2(8, 90), new Vector2(248, 90), 2.5f, 2.5f, Gold);
        p.Stroke(new Vector2(8, 6), new Vector2(248, 6), 2.5f, 2.5f, Gold);
        return p.ToSprite(name, new Vector4(40, 20, 40, 20));
    }

    private static Sprite NextMarker(string name)
    {
        var p = new Picture(64, 64);
        // A downward wedge: the line goes on below.
        p.Shape((x, y) => MathF.Max(MathF.Abs(x - 32) * 1.1f + (64f - y - 48f), y - 48f), PaleGold, 1.5f, (u, v) => 0.8f + 0.3f * v);
        // The same wedge made smaller, painted over the first so that a pale rim remains. Its tip
        // is at y = 24 and its top at 40, against 16 and 48 for the pale one.
        p.Shape((x, y) => MathF.Max(MathF.Abs(x - 32) * 1.1f + (64f - y - 40f), y - 40f), Lacquer, 1.5f);
        return p.ToSprite(name);
    }

    private static Sprite Tip(string name)
    {
        var p = new Picture(128, 96);
        p.Box(0, 0, 128, 96, 10, new Color(0.08f, 0.06f, 0.05f, 0.94f));
        p.Frame(2, 2, 126, 94, 8, 2.5f, Gold);
        return p.ToSprite(name, new Vector4(18));
    }

    /// <summary>The about page: a paper scroll between two wooden rollers, the words written on it in ink.</summary>
    private static Sprite AboutScroll(string name)
    {
        const int w = 480, h = 620;
        var p = new Picture(w, h);
        p.Box(20, 26, w - 20, h - 26, 6, Paper, 1.2f, (u, v) => 0.86f + 0.1f * Mathf.PerlinNoise(u * 8f, v * 8f));
        p.Frame(40, 50, w - 40, h - 50, 4, 2, Lacquer.WithAlpha(0.7f));
        Color roller = new(0.34f, 0.2f, 0.1f);
        p.Box(6, h - 34, w - 6, h - 4, 12, roller, 1.2f, (u, v) => 0.7f + 0.5f * v);
        p.Box(6, 4, w - 6, 34, 12, roller, 1.2f, (u, v) => 0.7f + 0.5f * v);
        // Lines are written downward from 510, each moving y by its own step. With the present
        // twelve the last is written at 120; a thirteenth would come at 82, on the seal below,
        // which covers 70 to 122.
        float y = h - 110f;
        for (int i = 0; i < AboutLines.Length; i++)
        {
            string line = AboutLines[i];
            // Size and colour go by position, not by content: the first line is the big title and
            // the second the smaller one, both in red. A line put in front of them would take over
            // the title's look.
            float size = i == 0 ? 64f : i == 1 ? 30f : 24f;
            if (line.Length > 0) p.Words(line, w / 2f, y, size, i < 2 ? Lacquer : Ink);
            // An empty line is not drawn and only adds a gap of 22, less than the 38 of a written
            // one.
            y -= i == 0 ? 58f : line.Length == 0 ? 22f : 38f;
        }
        p.Disc(w / 2f, 96, 26, Lacquer.WithAlpha(0.85f));
        p.Words("武", w / 2f, 84, 30, Paper);
        return p.ToSprite(name);
    }
}
