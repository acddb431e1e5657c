using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Content.Arena;

/// <summary>
/// The speech bubble: a small world-space canvas holding a parchment panel with an ink rim and a tail toward
/// the speaker, its text at "Bubble/Words/Text". A bubble turns to face the camera every frame so it always
/// reads flat on screen. One metre is 100 canvas pixels.
/// </summary>
public static class BubbleTemplate
{
    public const string Path = "Prefabs/UI/Bubble";
    public const float PixelsPerUnit = 100f;
    public static readonly Vector2 PanelSize = new(400f, 100f);

    public static readonly Color Ink = new(0.1f, 0.08f, 0.07f, 1f);
    public static readonly Color Paper = new(0.95f, 0.89f, 0.74f, 0.96f);
    public static readonly Color Lacquer = new(0.58f, 0.12f, 0.08f, 1f);

    public static void Register() => Resources.Register(Path, Build);

    /// <summary>Gives a fighter or actor of the given height its speech bubble, floating a little above its head.</summary>
    public static SpeakSource AddSpeaker(GameObject go, float height = 1.8f)
    {
        if (!Resources.Exists(Path)) Register();
        SpeakSource s = go.AddComponent<SpeakSource>();
        s._chatPrefab = Resources.Load<GameObject>(Path);
        s._displayOffset = new Vector3(0f, height + 0.8f, 0f);
        return s;
    }

    /// <summary>The bubble template, built anew.</summary>
    public static GameObject Build()
    {
        (Sprite panelSprite, Sprite tailSprite) = MakeSprites();

        var root = new GameObject("SpeechBubble", typeof(RectTransform));
        var rootRt = (RectTransform)root.transform;
        rootRt.sizeDelta = PanelSize + new Vector2(0f, 30f);
        rootRt.pivot = new Vector2(0.5f, 0f);
        rootRt.localScale = new Vector3(1f / PixelsPerUnit, 1f / PixelsPerUnit, 1f / PixelsPerUnit);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.sortingOrder = 20;
        root.AddComponent<FaceCamera>();

        RectTransform bubble = Rect("Bubble", rootRt, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), PanelSize);
        Image panel = bubble.gameObject.AddComponent<Image>();
        panel.sprite = panelSprite;
        panel.type = Image.Type.Sliced;
        panel.raycastTarget = false;

        // The tail is drawn over the panel's rim so that the two read as one shape.
        RectTransform tail = Rect("Tail", rootRt, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(34f, 34f));
        Image tailImg = tail.gameObject.AddComponent<Image>();
        tailImg.sprite = tailSprite;
        tailImg.raycastTarget = false;

        RectTransform words = Rect("Words", bubble, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize - new Vector2(28f, 18f));
        RectTransform textRt = Rect("Text", words, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize - new Vector2(28f, 18f));
        textRt.anchorMin = Vector2.Zero;
        textRt.anchorMax = Vector2.One;
        textRt.sizeDelta = Vector2.Zero;
        Text text = textRt.gameObject.AddComponent<Text>();
        text.fontSize = 26;
        text.color = Ink;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 14;
        text.resizeTextMaxSize = 26;
        text.raycastTarget = false;
        return root;
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    // ---- the sprites ------------------------------------------------------------------------

    private const int Size = 64;

    private static (Sprite panel, Sprite tail) MakeSprites()
    {
        var tex = new Texture2D(Size * 2, Size) { name = "Bubble", wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        var px = new Color32[Size * 2 * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                px[y * Size * 2 + x] = PanelPixel(x + 0.5f, y + 0.5f);
                px[y * Size * 2 + Size + x] = TailPixel((x + 0.5f) / Size, (y + 0.5f) / Size);
            }
        tex.SetPixels32(px);
        tex.Apply();
        Sprite panel = Sprite.Create(tex, new Rect(0, 0, Size, Size), new Vector2(0.5f), PixelsPerUnit, new Vector4(20));
        panel.name = "bubble";
        Sprite tail = Sprite.Create(tex, new Rect(Size, 0, Size, Size), new Vector2(0.5f, 1f), PixelsPerUnit);
        tail.name = "bubbleTail";
        return (panel, tail);
    }

    /// <summary>A rounded rectangle of paper with an ink rim and a thin lacquer line inside it.</summary>
    private static Color PanelPixel(float x, float y)
    {
        const float r = 18f;
        float dx = MathF.Max(0f, MathF.Max(r - x, x - (Size - r)));
        float dy = MathF.Max(0f, MathF.Max(r - y, y - (Size - r)));
        float outside = MathF.Sqrt(dx * dx + dy * dy) - r; // < 0 inside the rounded edge
        float depth = -outside;
        if (depth < 0f) return Color.clear;
        float a = Math.Clamp(depth, 0f, 1f);
        if (depth < 3.5f) return Ink.WithAlpha(a);
        if (depth > 6f && depth < 7.2f) return Lacquer.WithAlpha(0.8f);
        float n = 0.95f + 0.05f * Mathf.PerlinNoise(x * 0.21f, y * 0.21f);
        return new Color(Paper.r * n, Paper.g * n, Paper.b * n, Paper.a);
    }

    /// <summary>A tail pointing down: paper inside, ink on its two slanted edges.</summary>
    private static Color TailPixel(float u, float v)
    {
        float half = 0.5f * v; // the tail narrows to a point at the bottom
        float d = half - MathF.Abs(u - 0.5f);
        if (d < 0f) return Color.clear;
        if (v > 0.93f) return Paper; // joins the panel without a seam
        return d < 0.07f ? Ink : Paper;
    }
}

/// <summary>Turns its object to face the main camera after everything has moved, so a world-space panel reads flat on screen.</summary>
public sealed class FaceCamera : Behaviour
{
    public override void LateUpdate()
    {
        Camera? cam = Camera.main;
        if (cam.IsAlive()) transform.rotation = cam!.transform.rotation;
    }
}
