/*
 * Builds a demonstration canvas entirely in code and keeps its parts moving. Build registers the
 * text, paints one texture and cuts named sprites from it, lays the elements out through Rect and
 * Label, and ends by handing the moving parts to a TestPanelDriver on the canvas object. The
 * figure stands in the world, not under the canvas: a second camera draws its layer into a render
 * texture, which a raw image on the panel shows. After that the driver works alone, with Update
 * posing the parts from unscaled time and the button's click event calling CountClick.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.UI;

/// <summary>
/// A parchment panel over the arena that exercises the UI toolkit: a crest from a sprite atlas with a
/// radial fill around it, a filling bar, English and Chinese text, a button that lights up under the
/// mouse and counts its clicks, and a small window in which a second camera shows a turning figure kept
/// on a layer of its own, out of the main view.
/// </summary>
public static class TestPanel
{
    public const string CanvasName = "TestCanvas";
    public const string FigureLayerName = "UIFigure";
    /// <summary>
    /// A layer index, not a mask: the cameras use it as 1 &lt;&lt; 9, which is 512.
    /// </summary>
    public const int FigureLayer = 9;

    public const string Title = "Ravok - interface test";
    public const string ChineseLine = "经验值不足，无法参悟。";
    public const string BarLabel = "血量 HP";
    public const string ButtonLabel = "按下 Press";
    /// <summary>
    /// Shared by Build, which shows it with 0, and CountClick, so the first text and the later ones
    /// have the same form.
    /// </summary>
    public const string ClicksFormat = "点击 Clicks: {0}";

    public static readonly Color Ink = new(0.1f, 0.08f, 0.07f, 1f);
    public static readonly Color Lacquer = new(0.62f, 0.1f, 0.08f, 1f);
    public static readonly Color Gold = new(0.86f, 0.68f, 0.27f, 1f);

    /// <summary>Builds the panel in the current scene; <paramref name="mainCamera"/> stops drawing the figure's layer.</summary>
    public static Canvas Build(Camera? mainCamera)
    {
        LayerMask.SetLayerName(FigureLayer, FigureLayerName);
        // The digits are registered on their own because the format string holds just "{0}", while
        // the numbers appear later, as clicks are counted.
        foreach (string s in new[] { Title, ChineseLine, BarLabel, ButtonLabel, ClicksFormat, "0123456789" }) FontService.RegisterText(s);
        SpriteAtlas atlas = MakeAtlas();

        var canvasGo = new GameObject(CanvasName, typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        // The positions and sizes below are units of this 1280 by 720 space, and the 0.5 on the
        // next line weighs width and height equally when the screen has another shape.
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = 10;

        // Anchors and pivot at (0, 1) measure from the top left corner, so y runs negative
        // downwards: the panel covers 20 to 460 across and 20 to 320 down.
        RectTransform panel = Rect("Panel", canvasGo.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(440, 300));
        Image bg = panel.gameObject.AddComponent<Image>();
        bg.sprite = atlas.GetSprite("parchment");
        bg.type = Image.Type.Sliced;

        Label(panel, "Title", Title, new Vector2(20, -16), new Vector2(400, 34), 26, Ink);
        Label(panel, "Chinese", ChineseLine, new Vector2(20, -54), new Vector2(400, 34), 26, Lacquer);

        // Crest with a radial ring.
        RectTransform ring = Rect("Ring", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(70, -150), new Vector2(96, 96));
        Image ringImg = ring.gameObject.AddComponent<Image>();
        ringImg.sprite = atlas.GetSprite("ring");
        ringImg.type = Image.Type.Filled;
        ringImg.fillMethod = Image.FillMethod.Radial360;
        ringImg.fillOrigin = (int)Image.Origin360.Top;
        // A starting value; the driver overwrites it at its first Update, as it does the bar's
        // 0.7.
        ringImg.fillAmount = 0.75f;
        ringImg.color = Gold;
        RectTransform crest = Rect("Crest", ring, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(64, 64));
        Image crestImg = crest.gameObject.AddComponent<Image>();
        crestImg.sprite = atlas.GetSprite("crest");
        // Takes the size from the sprite and so replaces the 64 by 64 given to Rect.
        crestImg.SetNativeSize();

        // Bar.
        Label(panel, "BarLabel", BarLabel, new Vector2(140, -106), new Vector2(150, 26), 20, Ink);
        RectTransform bar = Rect("Bar", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(140, -134), new Vector2(160, 22));
        Image barBack = bar.gameObject.AddComponent<Image>();
        barBack.color = Ink;
        // Stretched anchors make the size an offset from the parent: -6 gives 154 by 16 inside the
        // 160 by 22 bar, a margin of 3 on each side.
        RectTransform fill = Rect("Fill", bar, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-6, -6));
        Image fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.sprite = atlas.GetSprite("white");
        fillImg.type = Image.Type.Filled;
        fillImg.fillMethod = Image.FillMethod.Horizontal;
        fillImg.fillAmount = 0.7f;
        fillImg.color = Lacquer;

        // Button.
        RectTransform btnRt = Rect("Button", panel, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(140, -180), new Vector2(160, 46));
        Image btnImg = btnRt.gameObject.AddComponent<Image>();
        btnImg.sprite = atlas.GetSprite("button");
        btnImg.type = Image.Type.Sliced;
        Button button = btnRt.gameObject.AddComponent<Button>();
        ColorBlock colors = ColorBlock.defaultColorBlock;
        // The tint multiplies the image's colour, so channels above 1 ask for a button brighter
        // than its normal state.
        colors.highlightedColor = new Color(1.25f, 1.15f, 0.9f, 1f);
        colors.pressedColor = new Color(0.6f, 0.55f, 0.5f, 1f);
        colors.fadeDuration = 0.08f;
        button.colors = colors;
        // Label anchors to the top left with a fixed size, so zeros are passed here and the lines
        // below stretch the text over the whole button and centre it.
        Text btnText = Label(btnRt, "Text", ButtonLabel, Vector2.Zero, Vector2.Zero, 22, Gold);
        var btnTextRt = (RectTransform)btnText.transform;
        btnTextRt.anchorMin = Vector2.Zero;
        btnTextRt.anchorMax = Vector2.One;
        btnTextRt.sizeDelta = Vector2.Zero;
        btnTextRt.anchoredPosition = Vector2.Zero;
        btnText.alignment = TextAnchor.MiddleCenter;
        Text clicks = Label(panel, "Clicks", string.Format(ClicksFormat, 0), new Vector2(140, -236), new Vector2(200, 28), 20, Ink);

        // A window on a figure drawn by its own camera.
        RectTransform tv = Rect("TVShow", panel, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -100), new Vector2(110, 150));
        RawImage screen = tv.gameObject.AddComponent<RawImage>();
        Transform figure = BuildFigure(out Camera tvCamera);
        // Twice the window's 110 by 150, so the picture keeps its proportions and has two texels
        // per reference unit each way.
        var target = new RenderTexture(220, 300, 16) { name = "TVShow" };
        tvCamera.targetTexture = target;
        screen.texture = target;
        // Clears bit 9 and leaves the other layers as they were. A null or destroyed camera is
        // skipped and the panel is still built.
        if (mainCamera.IsAlive()) mainCamera!.cullingMask &= ~(1 << FigureLayer);

        // A turned mask and a viewport mask, each clipping a strip that slides through it.
        RectTransform diamond = Rect("Diamond", panel, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(-75, 30), new Vector2(34, 34));
        diamond.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        diamond.gameObject.AddComponent<Image>().color = Ink;
        diamond.gameObject.AddComponent<Mask>();
        RectTransform stripe = Rect("Stripe", diamond, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(24, 120));
        // Undoes the parent's 45 degrees so that the stripe stands upright. Its position is still
        // counted along the diamond's turned axes, so the driver's sideways slide runs diagonally
        // on the panel.
        stripe.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4);
        stripe.gameObject.AddComponent<Image>().color = Gold;
        RectTransform view = Rect("View", panel, new Vector2(1, 0), new Vector2(1, 0), new Vector2(0.5f), new Vector2(-30, 30), new Vector2(34, 34));
        view.gameObject.AddComponent<Image>().color = Ink;
        view.gameObject.AddComponent<RectMask2D>();
        RectTransform bead = Rect("Bead", view, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(24, 24));
        Image beadImg = bead.gameObject.AddComponent<Image>();
        beadImg.sprite = atlas.GetSprite("crest");

        // Added last, when every part it moves exists; the click listener needs the driver too.
        var driver = canvasGo.AddComponent<TestPanelDriver>();
        driver.stripe = stripe;
        driver.bead = bead;
        driver.fill = fillImg;
        driver.ring = ringImg;
        driver.figure = figure;
        driver.clicks = clicks;
        button.onClick.AddListener(driver.CountClick);
        return canvas;
    }

    /// <summary>
    /// Makes the figure and its camera as separate root objects, so that turning the returned root
    /// does not carry the camera round with it.
    /// </summary>
    private static Transform BuildFigure(out Camera camera)
    {
        var root = new GameObject("UIFigure") { layer = FigureLayer };
        // Far below the origin. The camera's position and target further down are world
        // coordinates matched to this -100, so the three must be moved together.
        root.transform.position = new Vector3(0f, -100f, 0f);
        var body = new GameObject("Body") { layer = FigureLayer };
        body.transform.SetParent(root.transform, false);
        body.transform.localPosition = new Vector3(0f, 1f, 0f);
        body.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Capsule);
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { name = "Figure robe", color = Lacquer };
        var sash = new GameObject("Sash") { layer = FigureLayer };
        sash.transform.SetParent(root.transform, false);
        sash.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        // Slightly wider than the body, at 1.05, so the sash shows outside the robe, and flattened
        // to a band.
        sash.transform.localScale = new Vector3(1.05f, 0.15f, 1.05f);
        sash.AddComponent<MeshFilter>().sharedMesh = Primitives.GetShared(PrimitiveType.Cylinder);
        sash.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!) { name = "Figure sash", color = Gold };

        var camGo = new GameObject("TVCamera");
        camGo.transform.position = new Vector3(0f, -98.8f, -4f);
        // The target is the middle of the body: the root's -100 plus the body's local 1.
        camGo.transform.LookAt(new Vector3(0f, -99f, 0f));
        camera = camGo.AddComponent<Camera>();
        camera.cullingMask = 1 << FigureLayer;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.16f, 0.12f, 0.1f, 1f);
        camera.fieldOfView = 40f;
        // Cameras of lower depth draw first, so the window's texture is filled ahead of cameras at
        // depth 0 or above.
        camera.depth = -1f;
        return root.transform;
    }

    /// <summary>
    /// Parents first without keeping the world position, then sets the layout relative to that
    /// parent. The size is a plain width and height just when both anchors are the same point; with
    /// spread anchors it is added to the span between them.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Places text from the parent's top left corner. It takes no raycasts, so a label lying over
    /// the button does not catch the mouse in the button's place.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, int fontSize, Color color)
    {
        RectTransform rt = Rect(name, parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), pos, size);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAnchor.MiddleLeft;
        t.raycastTarget = false;
        return t;
    }

    // ---- the atlas --------------------------------------------------------------------------

    private const int AtlasSize = 128;

    /// <summary>One small texture cut into the panel's sprites: parchment, button, crest, ring and a white cell.</summary>
    private static SpriteAtlas MakeAtlas()
    {
        // The cells, counted from the bottom left: crest at (0, 0), ring at (64, 0), parchment at
        // (0, 64), button at (64, 64) and white at (96, 96). Texels outside them stay transparent
        // black. The rectangles passed to Paint and to Sprite.Create must agree.
        var tex = new Texture2D(AtlasSize, AtlasSize) { name = "TestAtlas", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var px = new Color32[AtlasSize * AtlasSize];
        Paint(px, 0, 64, 64, 64, Parchment);
        Paint(px, 64, 64, 32, 32, Button);
        Paint(px, 0, 0, 64, 64, Crest);
        Paint(px, 64, 0, 64, 64, Ring);
        Paint(px, 96, 96, 8, 8, static (_, _) => new Color(1, 1, 1, 1));
        tex.SetPixels32(px);
        tex.Apply();

        var atlas = new SpriteAtlas("Atlas/TestAtlas");
        // The border of 12 holds the whole painted edge, which ends within 7.5 texels, so slicing
        // stretches the plain middle and not the lines. The button's 8 covers its 2 texel rim
        // likewise.
        atlas.Add(Named(Sprite.Create(tex, new Rect(0, 64, 64, 64), new Vector2(0.5f), 100f, new Vector4(12)), "parchment"));
        atlas.Add(Named(Sprite.Create(tex, new Rect(64, 64, 32, 32), new Vector2(0.5f), 100f, new Vector4(8)), "button"));
        atlas.Add(Named(Sprite.Create(tex, new Rect(0, 0, 64, 64), new Vector2(0.5f)), "crest"));
        atlas.Add(Named(Sprite.Create(tex, new Rect(64, 0, 64, 64), new Vector2(0.5f)), "ring"));
        // Takes the inner 6 by 6 of the 8 by 8 white cell, so that bilinear filtering at the
        // sprite's edge still meets white and not the empty texels around it.
        atlas.Add(Named(Sprite.Create(tex, new Rect(97, 97, 6, 6), new Vector2(0.5f)), "white"));
        return atlas;
    }

    /// <summary>
    /// Sets the name that the GetSprite calls in Build look the sprite up by.
    /// </summary>
    private static Sprite Named(Sprite s, string name)
    {
        s.name = name;
        return s;
    }

    /// <summary>
    /// Fills one cell by calling the function at texel centres, so u and v stay strictly between 0
    /// and 1: in a 64 wide cell the first u is 0.5 / 64. The cell at (64, 64) starts at index 64 *
    /// 128 + 64 = 8256. A cell must fit the atlas, since a too wide one would run on into the next
    /// row.
    /// </summary>
    private static void Paint(Color32[] px, int x0, int y0, int w, int h, Func<float, float, Color> f)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[(y0 + y) * AtlasSize + x0 + x] = f((x + 0.5f) / w, (y + 0.5f) / h);
    }

    private static Color Parchment(float u, float v)
    {
        // Distance to the nearest side in texels, running 0.5, 1.5, 2.5 and so on. Three rows are
        // therefore ink, and the gold test below is met at 6.5 alone, which gives a line one texel
        // wide.
        float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v)) * 64f;
        if (edge < 3f) return Ink;
        if (edge > 6f && edge < 7.5f) return Gold;
        float n = 0.94f + 0.06f * Mathf.PerlinNoise(u * 9f, v * 9f);
        return new Color(0.93f * n, 0.86f * n, 0.7f * n, 0.97f);
    }

    private static Color Button(float u, float v)
    {
        float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v)) * 32f;
        if (edge < 2f) return Gold;
        // Brightens from 0.85 at the bottom to 1.15 at the top, as if lit from above.
        float shade = 0.85f + 0.3f * v;
        return new Color(Lacquer.r * shade, Lacquer.g * shade, Lacquer.b * shade, 1f);
    }

    private static Color Crest(float u, float v)
    {
        // 0 at the centre and 1 on the circle that touches the cell's sides; the corners, at up to
        // about 1.41, are left transparent.
        float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
        if (d > 1f) return new Color(0, 0, 0, 0);
        // Fades the rim over the last 1/32 of the radius, which is one texel here, to smooth the
        // outline.
        float a = Math.Clamp((1f - d) * 32f, 0f, 1f);
        if (d > 0.86f) return Gold.WithAlpha(a);
        // A three-pointed swirl in lacquer red on ink.
        float ang = MathF.Atan2(v - 0.5f, u - 0.5f);
        // Three times the angle gives three arms and meets itself where the angle jumps from pi to
        // -pi; adding the distance bends the arms into a swirl.
        float swirl = MathF.Sin(3f * ang + d * 7f);
        return swirl > 0.2f ? Lacquer : Ink;
    }

    private static Color Ring(float u, float v)
    {
        float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
        // Solid near d = 0.86 and gone 0.12 to either side: at d = 0.97 it is (0.12 - 0.11) * 40 =
        // 0.4. The colour stays white so that the image's tint alone decides it.
        float a = Math.Clamp((0.12f - MathF.Abs(d - 0.86f)) * 40f, 0f, 1f);
        return new Color(1, 1, 1, a);
    }
}

/// <summary>Keeps the test panel moving: the bar and the ring fill and empty, the figure turns, the button counts.</summary>
public sealed class TestPanelDriver : Behaviour
{
    /// <summary>
    /// Build assigns these. Each is tested before use, so a part that is missing or destroyed is
    /// skipped and the others go on moving.
    /// </summary>
    public Image? fill;
    public Image? ring;
    public Transform? figure;
    public Text? clicks;
    public RectTransform? stripe;
    public RectTransform? bead;
    private int _count;

    /// <summary>
    /// The count goes up even when the label is gone.
    /// </summary>
    public void CountClick()
    {
        _count++;
        if (clicks.IsAlive()) clicks!.text = string.Format(TestPanel.ClicksFormat, _count);
    }

    public override void Update()
    {
        // Unscaled time keeps the panel moving while the game's time scale is zero.
        float t = Time.unscaledTime;
        // Swings between 0.15 and 0.95, so the bar is never quite empty or full.
        if (fill.IsAlive()) fill!.fillAmount = 0.55f + 0.4f * MathF.Sin(t * 0.8f);
        // Fills in four seconds, then drops straight back to empty.
        if (ring.IsAlive()) ring!.fillAmount = Mathf.Repeat(t * 0.25f, 1f);
        // The turn adds up frame by frame, 60 degrees a second, whereas the other parts are set
        // directly from the time.
        if (figure.IsAlive()) figure!.Rotate(0f, 60f * Time.unscaledDeltaTime, 0f);
        if (stripe.IsAlive()) stripe!.anchoredPosition = new Vector2(14f * MathF.Sin(t * 1.3f), 0f);
        // The two rates differ, so the bead wanders instead of going to and fro. At 16 sideways
        // its edge is 28 from the middle, past the window's 17, which makes the clipping visible.
        if (bead.IsAlive()) bead!.anchoredPosition = new Vector2(16f * MathF.Sin(t * 1.1f), 10f * MathF.Cos(t * 1.7f));
    }
}
