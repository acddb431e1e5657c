/*
 * Draws the interface's sprites in code and offers them as resources under fixed paths. Register
 * comes first: it ties each path to a factory and hands the words to the font service. When a
 * factory runs, Painted either calls that set's builder or copies the textures kept in PaintedSets
 * from an earlier run. The builders rely on small helpers that each draw on a Picture, back to
 * front, and turn it into a named sprite. The result is wrapped as an atlas, a number font or a
 * PaperSet.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Ombrel.UI;
using static Content.UI.Picture;

namespace Content.UI;

/// <summary>
/// The interface's pictures, painted at first use: the combat atlas of the in-fight display (order icons, combo
/// banners, blood, the end-of-stage seals, bars, buttons, the stick and the arc menu's icons), the screens' atlas
/// (splash seal, menu backdrop, scroll, buttons, marks), the pages of the two books and the digits of the number
/// font. Words on pictures are written with the loaded font, so the same sprites read the same at any size.
/// </summary>
public static class UIArt
{
    /// <summary>
    /// Each path serves three ends: the name to load by, the key in PaintedSets and, for the
    /// atlases and the number font, the asset's own name.
    /// </summary>
    public const string CombatAtlasPath = "Atlas/CombatAtlas";
    public const string ScreenAtlasPath = "Atlas/ScreenAtlas";
    public const string NumFontPath = "Fonts/NumFont";
    public const string StoryPapersPath = "Books/StoryPapers";
    public const string StagePapersPath = "Books/StagePapers";

    /// <summary>The name banners of the six named combos: sprite and the name written on it.</summary>
    public static readonly (string sprite, string name)[] ComboBanners =
    [
        ("guiHD_165", "起浪"), ("guiHD_16", "半月"), ("guiHD_179", "断云"),
        ("guiHD_181", "行死"), ("guiHD_178", "破将"), ("guiHD_164", "飞龙"),
    ];

    /// <summary>The stages by page: the name on each page of the stage book.</summary>
    public static readonly string[] StageNames = ["一 · 庭院", "二 · 竹林", "三 · 寺门", "四 · 大殿", "五 · 城楼", "六 · 天守"];
    /// <summary>
    /// Runs parallel to StageNames, whose length sets the number of spreads. A seventh stage needs
    /// an entry here and a seventh numeral in BuildStagePapers, or the indexing there throws.
    /// </summary>
    public static readonly string[] StageNamesLatin = ["The Courtyard", "The Bamboo Yard", "The Temple Gate", "The Great Hall", "The Castle Wall", "The Keep"];

    /// <summary>
    /// Register lists these words one by one for the font service, so a word added here has to be
    /// added there as well.
    /// </summary>
    public const string WinWord = "大胜", FailWord = "败北", BossWord = "强敌来袭", TodoWord = "敬请期待", DrunkWord = "醉";
    public const string BeatWord = "连击", DeadWord = "亡", PassedWord = "已破", PauseWord = "暂停";

    /// <summary>
    /// Nothing is painted here: the factories are just stored, while the words go to the font
    /// service at once.
    /// </summary>
    public static void Register()
    {
        // Painted works on plain lists, so the built atlas is taken apart into its sprites and put
        // together again, on the first run as on later ones.
        Resources.Register(CombatAtlasPath, () => Painted(CombatAtlasPath, () => AtlasSprites(BuildCombatAtlas()), list => ToAtlas(CombatAtlasPath, list)));
        Resources.Register(ScreenAtlasPath, () => Painted(ScreenAtlasPath, () => AtlasSprites(BuildScreenAtlas()), list => ToAtlas(ScreenAtlasPath, list)));
        Resources.Register(NumFontPath, () => Painted(NumFontPath, () => BuildNumFont().numSprites.ToList(), list =>
        {
            var asset = new NumFontAsset { name = NumFontPath };
            // The place in the list is the digit, so order matters. Copying stops at the shorter
            // of the two, and digits beyond that keep what the asset started with.
            for (int i = 0; i < asset.numSprites.Length && i < list.Count; i++) asset.numSprites[i] = list[i];
            return asset;
        }));
        Resources.Register(StoryPapersPath, () => Painted(StoryPapersPath, BuildStoryPapers, list => new PaperSet { papers = list }));
        Resources.Register(StagePapersPath, () => Painted(StagePapersPath, BuildStagePapers, list => new PaperSet { papers = list }));
        foreach (string s in new[] { WinWord, FailWord, BossWord, TodoWord, DrunkWord, BeatWord, DeadWord, PassedWord, PauseWord, "0123456789" })
            Engine.UI.FontService.RegisterText(s);
        foreach (var (_, n) in ComboBanners) Engine.UI.FontService.RegisterText(n);
        foreach (string s in StageNames) Engine.UI.FontService.RegisterText(s);
    }

    // ---- painting once --------------------------------------------------------------------------------

    /// <summary>A painted sprite's texture, kept for the run so that a set is painted once however often it is loaded
    /// (and only when one of its copies is first shown).</summary>
    private sealed record PaintedSprite(string Name, int Width, int Height, Texture2D Source, Vector4 Border);

    /// <summary>
    /// Keeps each set's sprites in their painted order, with null holding the place of one that had
    /// no texture, since digits and book pages are found by position.
    /// </summary>
    private static readonly Dictionary<string, List<PaintedSprite?>> PaintedSets = new();

    /// <summary>The sprites of a set: painted by <paramref name="paint"/> the first time (when the font's glyphs are
    /// at hand, the words included), then remade from the kept pixels; <paramref name="wrap"/> makes the asset.</summary>
    private static T Painted<T>(string key, Func<List<Sprite?>> paint, Func<List<Sprite?>, T> wrap)
    {
        // Pictures painted without the font's glyphs (no window) carry no words: they are kept apart.
        if (Engine.UI.Font.defaultFont.texture is null) key += " (no glyphs)";
        // Makes new textures and sprites on each such call, so two loads do not share objects.
        if (PaintedSets.TryGetValue(key, out List<PaintedSprite?>? kept))
            return wrap(kept.Select(k => k is null ? null : Remake(k)).ToList());
        List<Sprite?> sprites = paint();
        // Keeps the very textures the first caller's sprites use, not copies of them. The size is
        // that of the whole texture, so this relies on each sprite covering its own texture and
        // not a cell of a shared one.
        PaintedSets[key] = sprites.Select(sp => sp?.texture is { } t ? new PaintedSprite(sp.name, t.width, t.height, t, sp.border) : null).ToList();
        return wrap(sprites);
    }

    /// <summary>
    /// Rebuilds a sprite from what was recorded. Pivot and scale are not recorded: the centre and
    /// 100 pixels per unit are assumed, so a picture painted with other values would come back
    /// changed.
    /// </summary>
    private static Sprite Remake(PaintedSprite k)
    {
        // Passes the method itself and not its result, so the pixels are not read from the source
        // at this point.
        var tex = new Texture2D(k.Width, k.Height, k.Source.GetPixels32) { name = k.Name, wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        tex.Apply();
        Sprite s = Sprite.Create(tex, new Rect(0, 0, k.Width, k.Height), new Vector2(0.5f), 100f, k.Border);
        // Needed for lookup: an atlas made from these copies is searched by the same names as the
        // first one.
        s.name = k.Name;
        return s;
    }

    /// <summary>
    /// The array is sized from the atlas's own count before GetSprites fills it.
    /// </summary>
    private static List<Sprite?> AtlasSprites(SpriteAtlas atlas)
    {
        var all = new Sprite[atlas.spriteCount];
        atlas.GetSprites(all);
        return [.. all];
    }

    /// <summary>
    /// Null entries are dropped, as an atlas is searched by name and needs no placeholders.
    /// </summary>
    private static SpriteAtlas ToAtlas(string path, List<Sprite?> sprites)
    {
        var atlas = new SpriteAtlas(path);
        foreach (Sprite? s in sprites) if (s is not null) atlas.Add(s);
        return atlas;
    }

    // ---- the combat atlas -------------------------------------------------------------------------

    private static SpriteAtlas BuildCombatAtlas()
    {
        var atlas = new SpriteAtlas(CombatAtlasPath);
        atlas.Add(OrderIcon("guiHD_47", x: true));
        atlas.Add(OrderIcon("guiHD_48", x: false));
        // The index serves as the seed, so the banners get different brush strokes which are the
        // same on each run. Reordering ComboBanners changes their look.
        for (int i = 0; i < ComboBanners.Length; i++) atlas.Add(Banner(ComboBanners[i].sprite, ComboBanners[i].name, i));
        atlas.Add(Splatter("Splatter1", 11));
        atlas.Add(Splatter("Splatter3", 23));
        atlas.Add(Splatter("Splatter4", 37));
        atlas.Add(Seal("win", WinWord, Lacquer, PaleGold));
        atlas.Add(Seal("fail", FailWord, new Color(0.16f, 0.16f, 0.18f, 1f), new Color(0.85f, 0.85f, 0.85f, 1f)));
        // The skill screen's step icons (learned X, learned O, not learned).
        atlas.Add(OrderIcon("guiHD_53", x: true, small: true));
        atlas.Add(OrderIcon("guiHD_54", x: false, small: true));
        atlas.Add(EmptyStep("guiHD_177"));

        atlas.Add(new Picture(8, 8).Fill((_, _) => new Color(1, 1, 1, 1)).ToSprite("white"));
        atlas.Add(Panel("panel", 64, 64, 12));
        atlas.Add(BarFrame("hp_frame"));
        // Runs from 0.675 red at the bottom to 0.9 at the top, for a slightly rounded look; the
        // target's bar below does the same in orange.
        atlas.Add(new Picture(64, 16).Fill((_, v) => new Color(0.9f * (0.75f + 0.25f * v), 0.12f, 0.08f, 1f)).ToSprite("hp_fill"));
        atlas.Add(new Picture(64, 16).Fill((_, v) => new Color(0.95f * (0.75f + 0.25f * v), 0.55f, 0.12f, 1f)).ToSprite("hp_fill_target"));
        atlas.Add(HeadFrame("head_frame"));
        // A plain head and shoulders. The shoulders are a disc centred at y = 14 with radius 30,
        // so its lower part falls outside the picture.
        atlas.Add(new Picture(96, 96).Disc(48, 48, 44, new Color(0.16f, 0.13f, 0.12f, 1f)).Disc(48, 58, 16, new Color(0.3f, 0.26f, 0.24f, 1f)).Disc(48, 14, 30, new Color(0.3f, 0.26f, 0.24f, 1f)).ToSprite("head_unknown"));
        atlas.Add(WordMark("dead_mark", DeadWord, 48, new Color(0.95f, 0.9f, 0.85f, 1f), Lacquer));
        atlas.Add(RoundButton("btn_x", "X", Lacquer));
        atlas.Add(RoundButton("btn_o", "O", new Color(0.12f, 0.22f, 0.42f, 1f)));
        atlas.Add(RoundButton("btn_roll", "≫", Jade));
        atlas.Add(StickPad("stick_pad"));
        atlas.Add(StickKnob("stick_knob"));
        atlas.Add(RoundButton("arc_switch", "☰", DeepLacquer, size: 96));
        atlas.Add(RoundButton("arc_skill", "技", Lacquer, size: 96));
        atlas.Add(RoundButton("arc_item", "囊", new Color(0.45f, 0.3f, 0.12f, 1f), size: 96));
        atlas.Add(RoundButton("arc_about", "书", Jade, size: 96));
        atlas.Add(RoundButton("arc_face", "人", new Color(0.25f, 0.2f, 0.4f, 1f), size: 96));
        atlas.Add(RoundButton("arc_quit", "退", new Color(0.2f, 0.2f, 0.22f, 1f), size: 96));
        // Two thin rings with nothing between them, so what lies behind the arc menu shows
        // through.
        atlas.Add(new Picture(256, 256).Ring(128, 128, 118, 10, Gold.WithAlpha(0.35f), 3f).Ring(128, 128, 100, 2, Gold.WithAlpha(0.25f), 2f).ToSprite("arc_track"));
        atlas.Add(CapIcon("combo_cap_l", left: true));
        atlas.Add(CapIcon("combo_cap_r", left: false));
        atlas.Add(WordMark("beat_word", BeatWord, 64, PaleGold, Ink));
        atlas.Add(BannerStrip("boss_coming", BossWord, Lacquer));
        atlas.Add(BannerStrip("todo", TodoWord, Jade));
        atlas.Add(Gourd("drunken"));
        atlas.Add(Arrow("way_indicator"));
        atlas.Add(new Picture(32, 32).Fill((_, _) => new Color(0, 0, 0, 0.55f)).ToSprite("shade"));
        atlas.Add(WordMark("pause_word", PauseWord, 96, PaleGold, Ink));
        atlas.Add(CoinIcon("coin"));
        atlas.Add(OrbIcon("exp_orb"));
        return atlas;
    }

    /// <summary>
    /// Paints a cross or a circle on a round plate. Sizes are fractions of s, so both versions keep
    /// nearly the same proportions: the radius is 28.16 at 64 and 21.12 at 48. The shadow sits 1.5
    /// lower and goes on first so that the plate covers most of it.
    /// </summary>
    private static Sprite OrderIcon(string name, bool x, bool small = false)
    {
        int s = small ? 48 : 64;
        float c = s / 2f, r = s * 0.44f;
        var p = new Picture(s, s);
        p.Disc(c, c - 1.5f, r, new Color(0, 0, 0, 0.45f), 3f);
        p.Disc(c, c, r, x ? Lacquer : new Color(0.13f, 0.24f, 0.46f, 1f), 1.2f, (u, v) => 0.7f + 0.5f * v);
        p.Ring(c, c, r - 1.5f, 2.5f, Gold);
        if (x)
        {
            // Two crossing diagonals reaching k from the centre on both axes, about 11.8 at the
            // full size, which keeps them inside the gold ring.
            float k = r * 0.42f;
            p.Stroke(new Vector2(c - k, c - k), new Vector2(c + k, c + k), s * 0.11f, s * 0.08f, PaleGold);
            p.Stroke(new Vector2(c - k, c + k), new Vector2(c + k, c - k), s * 0.11f, s * 0.08f, PaleGold);
        }
        else p.Ring(c, c, r * 0.42f, s * 0.09f, PaleGold);
        return p.ToSprite(name);
    }

    /// <summary>
    /// The same 48 by 48 as the small order icons, so it can take the place of either in a row of
    /// steps.
    /// </summary>
    private static Sprite EmptyStep(string name)
    {
        var p = new Picture(48, 48);
        p.Disc(24, 24, 20, new Color(0.2f, 0.18f, 0.17f, 0.8f));
        p.Ring(24, 24, 19, 2, Gold.WithAlpha(0.5f));
        return p.ToSprite(name);
    }

    private static Sprite Banner(string name, string word, int seed)
    {
        var p = new Picture(320, 128);
        // Two strokes, ink above and red below, then the word over both. Seeds of 7 * seed plus 3
        // and plus 5 give the six banners twelve different numbers: 3 and 5, then 10 and 12, and
        // so on.
        p.Brush(64, 92, Ink.WithAlpha(0.92f), seed * 7 + 3);
        p.Brush(60, 70, DeepLacquer.WithAlpha(0.7f), seed * 7 + 5);
        p.Words(word, 160, 40, 72, PaleGold, Ink);
        return p.ToSprite(name);
    }

    /// <summary>
    /// Paints a ragged blot with sixteen drops flung from it. All variation comes from the seed, so
    /// a given seed gives the same blot again.
    /// </summary>
    private static Sprite Splatter(string name, int seed)
    {
        var p = new Picture(256, 256);
        var rng = new System.Random(seed);
        p.Shape((x, y) =>
        {
            float dx = x - 128, dy = y - 128;
            float ang = MathF.Atan2(dy, dx);
            // The edge radius by direction: noise adds up to about 22 and the sine up to 14 either
            // way, in five lobes, so it lies roughly between 44 and 94. The value returned below
            // is negative inside the blot and positive outside.
            float r = 58f + 22f * Mathf.PerlinNoise(ang * 1.7f + seed, seed * 0.5f) + 14f * MathF.Sin(ang * 5f + seed);
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }, Blood.WithAlpha(0.85f), 3f, (u, v) => 0.8f + 0.4f * Mathf.PerlinNoise(u * 8f, v * 8f));
        for (int i = 0; i < 16; i++)
        {
            // Angle, distance and size are drawn from the generator in this order; one more draw
            // in between would change every drop that follows.
            float a = (float)(rng.NextDouble() * MathF.Tau), d = 80f + (float)rng.NextDouble() * 40f;
            float r = 3f + (float)rng.NextDouble() * 9f;
            p.Disc(128 + MathF.Cos(a) * d, 128 + MathF.Sin(a) * d, r, Blood.WithAlpha(0.8f), 1.5f);
            // The trail starts 50 from the centre, mostly under the blot, and narrows from 1.2 to
            // 0.5 times the drop's radius, so that the drop looks thrown outwards.
            p.Stroke(new Vector2(128 + MathF.Cos(a) * 50f, 128 + MathF.Sin(a) * 50f), new Vector2(128 + MathF.Cos(a) * d, 128 + MathF.Sin(a) * d), r * 1.2f, r * 0.5f, Blood.WithAlpha(0.75f));
        }
        return p.ToSprite(name);
    }

    private static Sprite Seal(string name, string word, Color body, Color letters)
    {
        var p = new Picture(420, 220);
        // The brush seed comes from the name's length, 39 for "win" and 52 for "fail", so renaming
        // a seal may change its brush stroke.
        p.Brush(110, 190, Ink.WithAlpha(0.85f), name.Length * 13);
        p.Box(110, 30, 310, 190, 18, body, 2f, (u, v) => 0.8f + 0.3f * Mathf.PerlinNoise(u * 9f, v * 9f));
        p.Frame(122, 42, 298, 178, 10, 5, letters.WithAlpha(0.8f));
        p.Words(word, 210, 78, 96, letters, Ink);
        return p.ToSprite(name);
    }

    /// <summary>
    /// The border given to the sprite must be at least the corner radius of 8, or slicing would
    /// stretch the rounded corners; the callers pass 12 and 14.
    /// </summary>
    private static Sprite Panel(string name, int w, int h, int border)
    {
        var p = new Picture(w, h);
        p.Box(0, 0, w, h, 8, new Color(0.08f, 0.06f, 0.05f, 0.78f), 1.2f);
        p.Frame(2, 2, w - 2, h - 2, 6, 2, Gold.WithAlpha(0.85f));
        return p.ToSprite(name, new Vector4(border));
    }

    private static Sprite BarFrame(string name)
    {
        var p = new Picture(64, 24);
        p.Box(0, 0, 64, 24, 6, new Color(0.05f, 0.04f, 0.04f, 0.85f));
        p.Frame(1, 1, 63, 23, 5, 2, Gold);
        // Leaves a middle of 44 by 8 to stretch, while the rounded ends and the gold line keep
        // their thickness at any bar length.
        return p.ToSprite(name, new Vector4(10, 8, 10, 8));
    }

    private static Sprite HeadFrame(string name)
    {
        var p = new Picture(96, 96);
        p.Disc(48, 48, 46, new Color(0.1f, 0.08f, 0.07f, 0.9f));
        p.Ring(48, 48, 44, 4, Gold);
        p.Ring(48, 48, 38, 1.5f, Gold.WithAlpha(0.5f));
        return p.ToSprite(name);
    }

    private static Sprite WordMark(string name, string word, int size, Color letters, Color outline)
    {
        // Allows 1.2 times the size for each character but never less than 1.4 times, so that one
        // character still has room for its outline. Two at size 64 give 153.6, cut to 153; one at
        // 48 gives 67.2, cut to 67.
        float w = MathF.Max(size * 1.2f * word.Length, size * 1.4f);
        var p = new Picture((int)w, (int)(size * 1.4f));
        p.Words(word, w / 2f, size * 0.35f, size, letters, outline);
        return p.ToSprite(name);
    }

    /// <summary>
    /// Draws a shaded plate with a sign on it. The four signs tested below are made of strokes and
    /// rings and need nothing from the font; any other glyph is written as text, so the font must
    /// have it. Measures scale with size, for the 128 action buttons as for the 96 arc ones.
    /// </summary>
    private static Sprite RoundButton(string name, string glyph, Color body, int size = 128)
    {
        float c = size / 2f, r = size * 0.45f;
        var p = new Picture(size, size);
        p.Disc(c, c - 2f, r, new Color(0, 0, 0, 0.45f), 4f);
        p.Disc(c, c, r, body, 1.2f, (u, v) => 0.65f + 0.55f * v);
        p.Ring(c, c, r - 2f, size * 0.035f, Gold);
        p.Ring(c, c, r * 0.8f, 1.5f, Gold.WithAlpha(0.4f));
        if (glyph == "X" || glyph == "O")
        {
            float k = r * 0.38f;
            if (glyph == "X")
            {
                p.Stroke(new Vector2(c - k, c - k), new Vector2(c + k, c + k), size * 0.1f, size * 0.07f, PaleGold);
                p.Stroke(new Vector2(c - k, c + k), new Vector2(c + k, c - k), size * 0.1f, size * 0.07f, PaleGold);
            }
            else p.Ring(c, c, r * 0.4f, size * 0.08f, PaleGold);
        }
        else if (glyph == "≫")
        {
            for (int i = 0; i < 2; i++)
            {
                // Sets the two chevrons 0.225 of the radius left and right of the centre. Each is
                // two strokes meeting at a tip on the right, so the pair points right.
                float ox = (i - 0.5f) * r * 0.45f;
                p.Stroke(new Vector2(c + ox - r * 0.2f, c + r * 0.3f), new Vector2(c + ox + r * 0.15f, c), size * 0.07f, size * 0.07f, PaleGold);
                p.Stroke(new Vector2(c + ox + r * 0.15f, c), new Vector2(c + ox - r * 0.2f, c - r * 0.3f), size * 0.07f, size * 0.07f, PaleGold);
            }
        }
        else if (glyph == "☰")
        {
            // Three level bars, 0.3 of the radius apart, the middle one through the centre.
            for (int i = -1; i <= 1; i++) p.Stroke(new Vector2(c - r * 0.4f, c + i * r * 0.3f), new Vector2(c + r * 0.4f, c + i * r * 0.3f), size * 0.07f, size * 0.07f, PaleGold);
        }
        else p.Words(glyph, c, c - size * 0.17f, size * 0.46f, PaleGold, Ink);
        return p.ToSprite(name);
    }

    private static Sprite StickPad(string name)
    {
        var p = new Picture(256, 256);
        p.Disc(128, 128, 124, new Color(0.05f, 0.04f, 0.04f, 0.35f), 3f);
        p.Ring(128, 128, 120, 5, Gold.WithAlpha(0.7f), 2f);
        p.Ring(128, 128, 70, 2, Gold.WithAlpha(0.3f), 2f);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2f;
            // d points outwards and n is d turned a quarter to the left. For i = 0 the tip is
            // (236, 128) and the two strokes run back to (222, 138) and (222, 118), an arrowhead
            // pointing right; the other three are the same shape turned.
            Vector2 d = new(MathF.Cos(a), MathF.Sin(a)), n = new(-d.Y, d.X);
            Vector2 tip = new Vector2(128, 128) + d * 108f;
            p.Stroke(tip, tip - d * 14f + n * 10f, 4, 4, Gold.WithAlpha(0.7f));
            p.Stroke(tip, tip - d * 14f - n * 10f, 4, 4, Gold.WithAlpha(0.7f));
        }
        return p.ToSprite(name);
    }

    private static Sprite StickKnob(string name)
    {
        var p = new Picture(128, 128);
        // The shadow lies 3 lower than the knob, and the faint soft disc drawn last, up and to the
        // left, is the shine on it.
        p.Disc(64, 61, 58, new Color(0, 0, 0, 0.5f), 4f);
        p.Disc(64, 64, 56, Lacquer, 1.2f, (u, v) => 0.6f + 0.6f * v);
        p.Ring(64, 64, 54, 4, Gold);
        p.Disc(52, 78, 14, new Color(1f, 0.9f, 0.8f, 0.25f), 8f);
        return p.ToSprite(name);
    }

    private static Sprite CapIcon(string name, bool left)
    {
        var p = new Picture(32, 64);
        // The two caps mirror each other across the 32 wide picture, 26 against 6 and 8 against
        // 24: the left one opens to the right like "<", the right one like ">".
        float x = left ? 26 : 6;
        p.Stroke(new Vector2(x, 6), new Vector2(left ? 8 : 24, 32), 4, 5, Gold);
        p.Stroke(new Vector2(left ? 8 : 24, 32), new Vector2(x, 58), 5, 4, Gold);
        return p.ToSprite(name);
    }

    private static Sprite BannerStrip(string name, string word, Color body)
    {
        var p = new Picture(640, 140);
        // The seed depends on the word's length alone, so the two strips, with four characters
        // each, get the same brush stroke.
        p.Brush(70, 120, Ink.WithAlpha(0.9f), word.Length * 17);
        p.Box(40, 36, 600, 104, 6, body.WithAlpha(0.9f), 2f, (u, v) => 0.75f + 0.35f * v);
        p.Frame(48, 42, 592, 98, 4, 3, Gold);
        p.Words(word, 320, 50, 58, PaleGold, Ink);
        return p.ToSprite(name);
    }

    private static Sprite Gourd(string name)
    {
        var p = new Picture(96, 96);
        // The two bulbs overlap between y = 49 and 58, and the red cord is drawn after them to
        // cover part of the joint. The word comes last, on the lower and larger bulb.
        p.Disc(48, 32, 26, new Color(0.78f, 0.55f, 0.2f, 1f), 1.2f, (u, v) => 0.65f + 0.5f * v);
        p.Disc(48, 66, 17, new Color(0.8f, 0.58f, 0.22f, 1f), 1.2f, (u, v) => 0.65f + 0.5f * v);
        p.Box(40, 44, 56, 52, 3, DeepLacquer);
        p.Box(43, 80, 53, 92, 3, new Color(0.4f, 0.25f, 0.1f, 1f));
        p.Words(DrunkWord, 48, 22, 26, Ink);
        return p.ToSprite(name);
    }

    private static Sprite Arrow(string name)
    {
        var p = new Picture(160, 96);
        p.Shape((x, y) =>
        {
            // A broad arrow pointing right: shaft and head.
            float shaft = MathF.Max(MathF.Abs(y - 48) - 14f, MathF.Max(12f - x, x - 100f));
            // The head's half height shrinks from 43.2 at x = 96 to nothing at the tip, x = 150.
            // The largest of several distances keeps what lies inside all the limits, and the
            // smallest, returned below, joins two shapes. Shaft and head overlap from 96 to 100,
            // so no gap shows.
            float head = MathF.Max(x - 150f, MathF.Max(96f - x, MathF.Abs(y - 48) - (150f - x) * 0.8f));
            return MathF.Min(shaft, head);
        }, Gold, 1.5f, (u, v) => 0.75f + 0.4f * v);
        return p.ToSprite(name);
    }

    private static Sprite CoinIcon(string name)
    {
        var p = new Picture(48, 48);
        p.Disc(24, 24, 21, Gold, 1.2f, (u, v) => 0.7f + 0.5f * v);
        // The square hole is painted in ink and not cut out, so nothing shows through the coin.
        p.Box(19, 19, 29, 29, 1, Ink);
        p.Ring(24, 24, 20, 2, new Color(0.6f, 0.42f, 0.1f, 1f));
        return p.ToSprite(name);
    }

    private static Sprite OrbIcon(string name)
    {
        var p = new Picture(48, 48);
        // A wide faint glow, then the solid core and a small shine at the upper left; this order
        // keeps the glow from dulling the core.
        p.Disc(24, 24, 22, new Color(0.4f, 0.9f, 1f, 0.3f), 6f);
        p.Disc(24, 24, 13, new Color(0.55f, 0.95f, 1f, 1f), 1.5f, (u, v) => 0.7f + 0.5f * v);
        p.Disc(20, 29, 4, new Color(1, 1, 1, 0.8f), 3f);
        return p.ToSprite(name);
    }

    // ---- the number font ---------------------------------------------------------------------------

    private static NumFontAsset BuildNumFont()
    {
        var asset = new NumFontAsset { name = NumFontPath };
        for (int i = 0; i < 10; i++)
        {
            // Digits share one picture size and one centre, so they take equal widths and a
            // changing number does not shift about.
            var p = new Picture(40, 56);
            p.Words(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 20, 12, 48, PaleGold, Ink);
            asset.numSprites[i] = p.ToSprite("num_" + i);
        }
        return asset;
    }

    // ---- the screens' atlas ------------------------------------------------------------------------

    private static SpriteAtlas BuildScreenAtlas()
    {
        var atlas = new SpriteAtlas(ScreenAtlasPath);
        atlas.Add(SplashSeal("stamp"));
        atlas.Add(new Picture(640, 360).Fill(MenuBackdrop).ToSprite("menu_back"));
        // The function darkens to the left, with red rising from 0.05 to 0.1 across the width; the
        // gold line near the right side marks the cover's edge.
        atlas.Add(new Picture(64, 180).Fill((u, v) => new Color(0.05f, 0.03f, 0.03f, 1f) with { r = 0.05f + 0.05f * u }).Stroke(new Vector2(60, 0), new Vector2(60, 180), 4, 4, Gold).ToSprite("cover"));
        atlas.Add(SwordTrace("sword_trace"));
        atlas.Add(TextButton("btn_plate", Lacquer));
        atlas.Add(TextButton("btn_plate_dark", new Color(0.18f, 0.16f, 0.15f, 1f)));
        atlas.Add(new Picture(256, 256).Fill((u, v) => ParchmentAt(u, v, 5)).ToSprite("scroll", new Vector4(40)));
        atlas.Add(Panel("frame", 64, 64, 14));
        atlas.Add(PassedStamp("passed"));
        atlas.Add(Lock("lock"));
        atlas.Add(new Picture(512, 32).Fill((u, v) => new Color(0.08f, 0.06f, 0.05f, 0.9f)).Frame(1, 1, 511, 31, 8, 2, Gold).ToSprite("bar_back", new Vector4(12)));
        atlas.Add(new Picture(64, 20).Fill((u, v) => new Color(0.85f * (0.7f + 0.3f * v), 0.62f * (0.7f + 0.3f * v), 0.2f, 1f)).ToSprite("bar_fill"));
        atlas.Add(BookCover("book_cover"));
        // Transparent at the left and darkening with the square of u: 0.08 in the middle and 0.32
        // at the right edge, so the shade gathers on one side.
        atlas.Add(new Picture(64, 256).Fill((u, v) => new Color(0.1f, 0.06f, 0.03f, 0.32f * u * u)).ToSprite("page_shadow"));
        atlas.Add(new Picture(8, 8).Fill((_, _) => new Color(1, 1, 1, 1)).ToSprite("white"));
        return atlas;
    }

    private static Sprite SplashSeal(string name)
    {
        var p = new Picture(360, 360);
        p.Box(30, 30, 330, 330, 30, Lacquer, 3f, (u, v) => 0.75f + 0.35f * Mathf.PerlinNoise(u * 12f, v * 12f));
        p.Frame(48, 48, 312, 312, 18, 8, PaleGold);
        p.Words("乱武", 180, 150, 120, PaleGold, DeepLacquer);
        p.Words("RAVOK", 180, 80, 44, PaleGold);
        return p.ToSprite(name);
    }

    private static Color MenuBackdrop(float u, float v)
    {
        // Dusk over castle roofs: a warm sky, a low sun and dark layered eaves.
        Color sky = Color.Lerp(new Color(0.95f, 0.55f, 0.25f, 1f), new Color(0.18f, 0.12f, 0.22f, 1f), MathF.Pow(v, 0.8f));
        // Multiplying u by 1.78, the picture's 640 / 360, makes the distance equal in both
        // directions, so the sun is round. Its centre is at about u = 0.7, v = 0.42, and it fades
        // to nothing at a sixth of the height, 60 pixels.
        float sun = MathF.Max(0f, 1f - Vector2.Distance(new Vector2(u * 1.78f, v), new Vector2(1.25f, 0.42f)) * 6f);
        sky = Color.Lerp(sky, new Color(1f, 0.85f, 0.55f, 1f), sun);
        float ridge1 = 0.3f + 0.06f * MathF.Sin(u * 9f) + 0.05f * Mathf.PerlinNoise(u * 6f, 1f);
        // A roof peaking at u = 0.3 and sloping down to the base height of 0.22 at u = 0.1 and
        // 0.5, with ripples at most 0.01 deep along its edge.
        float roof = 0.22f + 0.1f * MathF.Max(0f, 1f - MathF.Abs((u - 0.3f) * 5f)) - 0.05f * MathF.Abs(MathF.Sin(u * 40f)) * 0.2f;
        // The nearest layer is tested first. The ridge line is mostly the higher of the two, so
        // testing it first would hide the roof.
        if (v < roof) return new Color(0.05f, 0.03f, 0.04f, 1f);
        if (v < ridge1) return Color.Lerp(new Color(0.2f, 0.1f, 0.12f, 1f), sky, 0.35f);
        return sky;
    }

    private static Sprite SwordTrace(string name)
    {
        var p = new Picture(512, 128);
        p.Stroke(new Vector2(10, 20), new Vector2(500, 108), 3, 26, new Color(1f, 0.95f, 0.85f, 0.95f), 4f);
        // A thinner white core over the broad stroke. Both widen towards the same end point, so
        // the trace grows from a fine start to its full width.
        p.Stroke(new Vector2(40, 26), new Vector2(500, 108), 1, 8, new Color(1f, 1f, 1f, 1f), 2f);
        return p.ToSprite(name);
    }

    private static Sprite TextButton(string name, Color body)
    {
        var p = new Picture(96, 48);
        p.Box(0, 0, 96, 48, 10, new Color(0, 0, 0, 0.4f), 3f);
        p.Box(2, 3, 94, 47, 9, body, 1.2f, (u, v) => 0.7f + 0.45f * v);
        p.Frame(4, 5, 92, 45, 7, 2, Gold);
        // A border of 16 takes in the shadow, the rounded corners and the gold line, and leaves 64
        // by 16 in the middle to stretch under longer labels.
        return p.ToSprite(name, new Vector4(16));
    }

    private static Sprite PassedStamp(string name)
    {
        var p = new Picture(160, 160);
        // There is no filled ground, so the page shows between the rings and round the word, as
        // with a stamp's ink.
        p.Ring(80, 80, 66, 8, Lacquer.WithAlpha(0.9f), 2f);
        p.Ring(80, 80, 54, 2, Lacquer.WithAlpha(0.9f), 2f);
        p.Words(PassedWord, 80, 62, 44, Lacquer.WithAlpha(0.95f));
        return p.ToSprite(name);
    }

    private static Sprite Lock(string name)
    {
        var p = new Picture(128, 128);
        // The shackle is a whole ring reaching from about y = 52 to 104. The body, drawn next with
        // its top at 74, covers the lower part and leaves an arch.
        p.Ring(64, 78, 26, 10, new Color(0.35f, 0.33f, 0.32f, 1f), 2f);
        p.Box(30, 14, 98, 74, 8, new Color(0.3f, 0.27f, 0.25f, 1f), 1.5f, (u, v) => 0.7f + 0.5f * v);
        p.Frame(32, 16, 96, 72, 7, 3, Gold.WithAlpha(0.8f));
        p.Disc(64, 48, 7, Ink);
        p.Box(61, 26, 67, 46, 2, Ink);
        return p.ToSprite(name);
    }

    private static Sprite BookCover(string name)
    {
        var p = new Picture(128, 96);
        p.Box(0, 0, 128, 96, 10, new Color(0.3f, 0.08f, 0.06f, 1f), 1.5f, (u, v) => 0.7f + 0.4f * Mathf.PerlinNoise(u * 10f, v * 10f));
        p.Frame(6, 6, 122, 90, 6, 3, Gold);
        // The frame lies within the outer 9 pixels, well inside the border of 20, so the cover can
        // be stretched to a book of any size.
        return p.ToSprite(name, new Vector4(20));
    }

    // ---- book papers --------------------------------------------------------------------------------

    /// <summary>The story book: eight papers (four spreads) of painted scenes, left pages pictures, right pages plain for the words.</summary>
    private static List<Sprite?> BuildStoryPapers()
    {
        var list = new List<Sprite?>();
        string[] captions = ["乱世", "孤剑", "城陷", "归途"];
        for (int spread = 0; spread < 4; spread++)
        {
            // A copy for the functions below. They would otherwise share the loop's variable and
            // see a later value if they ran after the loop had moved on.
            int s = spread;
            var left = new Picture(256, 320).Fill((u, v) => ParchmentAt(u, v, s * 3));
            StoryScene(left, s);
            left.Words(captions[s], 128, 28, 34, Ink.WithAlpha(0.85f));
            // Pages are added left then right, so spread n is at places 2n and 2n + 1 of the list;
            // readers of the list depend on that order.
            list.Add(left.ToSprite($"story_{s}_l"));
            // Runs u backwards so that the paper's shading is the mirror of a left page's, and
            // takes the next seed, so that the two pages of a spread differ in grain.
            var right = new Picture(256, 320).Fill((u, v) => ParchmentAt(1f - u, v, s * 3 + 1));
            right.Box(226, 290, 246, 310, 3, Lacquer.WithAlpha(0.8f));
            list.Add(right.ToSprite($"story_{s}_r"));
        }
        foreach (string c in captions) Engine.UI.FontService.RegisterText(c);
        return list;
    }

    /// <summary>
    /// Draws over paper that is already filled, with y growing upwards. The kind picks the scene
    /// and also shifts the hills, so spreads differ in their background too. Kinds 0 to 2 have
    /// cases of their own, and any other value gets the bamboo road.
    /// </summary>
    private static void StoryScene(Picture p, int kind)
    {
        Color ink = Ink.WithAlpha(0.8f), wash = Ink.WithAlpha(0.25f);
        // Distant mountains in washes, then a scene of its own per spread.
        p.Shape((x, y) => y - (150f + 40f * MathF.Sin(x / 40f + kind) + 20f * Mathf.PerlinNoise(x / 30f, kind)), wash, 3f);
        // The nearer hills lie lower, between 85 and 135 against 110 to about 210 for the far
        // ones, and are drawn darker. Both functions are negative below the line, which is the
        // side that gets filled.
        p.Shape((x, y) => y - (110f + 25f * MathF.Sin(x / 25f + kind * 2f)), Ink.WithAlpha(0.35f), 2f);
        switch (kind)
        {
            case 0: // a burning castle: roofs and red smoke
                p.Box(80, 110, 176, 170, 2, ink);
                p.Stroke(new Vector2(60, 170), new Vector2(196, 170), 10, 10, ink);
                p.Stroke(new Vector2(90, 200), new Vector2(166, 200), 8, 8, ink);
                p.Box(100, 170, 156, 200, 2, ink);
                // Five puffs climb to the right and swell, from radius 18 at (90, 230) to radius
                // 30 at (170, 278).
                for (int i = 0; i < 5; i++) p.Disc(90 + i * 20, 230 + i * 12, 18 + i * 3, Lacquer.WithAlpha(0.35f), 6f);
                break;
            case 1: // a lone swordsman under the moon
                p.Disc(190, 250, 30, Lacquer.WithAlpha(0.75f), 2f);
                p.Stroke(new Vector2(120, 90), new Vector2(122, 150), 14, 10, ink);
                p.Disc(122, 162, 9, ink);
                p.Stroke(new Vector2(110, 140), new Vector2(170, 190), 3, 2, ink);
                break;
            case 2: // the fallen gate
                p.Stroke(new Vector2(70, 90), new Vector2(70, 210), 12, 12, ink);
                p.Stroke(new Vector2(186, 90), new Vector2(186, 210), 12, 12, ink);
                p.Stroke(new Vector2(50, 210), new Vector2(206, 214), 14, 10, ink);
                p.Stroke(new Vector2(60, 190), new Vector2(196, 170), 9, 9, ink);
                break;
            default: // the road home through bamboo
                // Seven stems from x = 30 to 222, each leaning 6 to the right and carrying one
                // tapering leaf.
                for (int i = 0; i < 7; i++)
                {
                    float x = 30 + i * 32;
                    p.Stroke(new Vector2(x, 60), new Vector2(x + 6, 260), 6, 4, Jade.WithAlpha(0.6f));
                    p.Stroke(new Vector2(x + 5, 200), new Vector2(x + 28, 220), 3, 1, Jade.WithAlpha(0.5f));
                }
                p.Stroke(new Vector2(40, 60), new Vector2(216, 60), 8, 30, wash);
                break;
        }
    }

    /// <summary>The stage book: one spread per stage, the stage's name and a picture of its yard on the left, a
    /// plain page on the right where the marks show.</summary>
    private static List<Sprite?> BuildStagePapers()
    {
        var list = new List<Sprite?>();
        for (int i = 0; i < StageNames.Length; i++)
        {
            int s = i;
            var left = new Picture(256, 320).Fill((u, v) => ParchmentAt(u, v, 40 + s));
            // Four scenes serve six stages, so the fifth and sixth repeat the first and second;
            // their paper seeds and names still differ.
            StoryScene(left, s % 4);
            left.Words(StageNames[s], 128, 270, 32, Ink);
            left.Words(StageNamesLatin[s], 128, 28, 20, Ink.WithAlpha(0.8f));
            list.Add(left.ToSprite($"stage_{s}_l"));
            var right = new Picture(256, 320).Fill((u, v) => ParchmentAt(1f - u, v, 60 + s));
            // The numeral is picked by position, so s = 0 gives "第一关". The string covers six
            // stages and must grow along with StageNames.
            right.Words("第" + "一二三四五六"[s] + "关", 128, 250, 40, Lacquer);
            right.Stroke(new Vector2(50, 230), new Vector2(206, 230), 2, 2, Ink.WithAlpha(0.5f));
            list.Add(right.ToSprite($"stage_{s}_r"));
            Engine.UI.FontService.RegisterText("第" + "一二三四五六"[s] + "关");
        }
        return list;
    }
}

/// <summary>The papers of a book, as one loadable resource.</summary>
public sealed class PaperSet : EngineObject
{
    /// <summary>
    /// Left and right pages in turn. An entry can be null, since Painted keeps the place of a page
    /// that had no texture, so check before use.
    /// </summary>
    public List<Sprite?> papers = new();
}
