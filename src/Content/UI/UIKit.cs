/*
 * Assembles game objects with their UI and audio components in code and hands back the main
 * component, so that callers can go on adjusting it. Rect and Fill make the rectangle that the
 * labels, buttons and bars start from, while Img and Raw put a picture on a rectangle that already
 * exists. Btn and Bar are composed from these pieces. The class keeps no state between calls, but
 * labels register their text with FontService, and buttons and sounds take clips from
 * SoundLibrary.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Content.Sound;

namespace Content.UI;

/// <summary>Small builders of UI objects for the templates: rectangles, images, labels, buttons, sliders.</summary>
public static class UIKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Makes a rectangle of fixed size pinned to one point of its parent. Both anchors are equal,
    /// so the size delta is the size itself and doesn't follow the parent's; a null pivot means the
    /// centre.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // False keeps the local values instead of preserving the world placement.
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? Centre;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // With the anchors at opposite corners, a zero size delta means exactly the parent's size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A root for a template: a rectangle filling its parent, not in any scene until instantiated.</summary>
    public static RectTransform Root(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return rt;
    }

    /// <summary>
    /// Sets the rectangle's picture, reusing an Image already there. On reuse, sprite and raycast
    /// are overwritten, but sliced false and a null colour leave the earlier type and colour
    /// standing.
    /// </summary>
    public static Image Img(RectTransform rt, Sprite? sprite, bool sliced = false, bool raycast = false, Color? color = null)
    {
        Image img = rt.gameObject.GetComponent<Image>() ?? rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        if (sliced) img.type = Image.Type.Sliced;
        img.raycastTarget = raycast;
        if (color is { } c) img.color = c;
        return img;
    }

    /// <summary>
    /// Shows the sprite's texture as a whole, without its sub-rectangle; a null sprite gives a null
    /// texture.
    /// </summary>
    public static RawImage Raw(RectTransform rt, Sprite? sprite)
    {
        RawImage img = rt.gameObject.AddComponent<RawImage>();
        img.texture = sprite?.texture;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Registers the words before showing them; text assigned later by a caller doesn't pass
    /// through this registration.
    /// </summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        FontService.RegisterText(text);
        RectTransform rt = Rect(name, parent, anchor, pos, size);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text FillLabel(Transform parent, string name, string text, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        FontService.RegisterText(text);
        RectTransform rt = Fill(name, parent);
        Text t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a picture, an optional label and an audio source with its click sound.</summary>
    public static Button Btn(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? sprite, string? label = null,
        string sound = "ui_click", bool sliced = false, int fontSize = 26)
    {
        RectTransform rt = Rect(name, parent, anchor, pos, size);
        // Img turns raycasts off by default, so the button must ask for them to receive the
        // pointer; its label stays out of the way.
        Img(rt, sprite, sliced, raycast: true);
        Button b = rt.gameObject.AddComponent<Button>();
        ColorBlock colors = ColorBlock.defaultColorBlock;
        colors.highlightedColor = new Color(1.2f, 1.12f, 0.95f, 1f);
        colors.pressedColor = new Color(0.65f, 0.6f, 0.55f, 1f);
        colors.disabledColor = new Color(0.45f, 0.45f, 0.45f, 0.7f);
        colors.fadeDuration = 0.08f;
        b.colors = colors;
        if (label is not null) FillLabel(rt, "Text", label, fontSize, Picture.PaleGold);
        AudioSource src = rt.gameObject.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = SoundLibrary.Get(sound);
        return b;
    }

    /// <summary>A horizontal bar from 0 to 1: a framed background and a fill that shrinks from the right.</summary>
    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Sprite? back, Sprite? fill, Vector2 inset)
    {
        RectTransform rt = Rect(name, parent, anchor, pos, size);
        Img(rt, back, sliced: true);
        RectTransform area = Fill("Fill Area", rt);
        // Doubled because the inset applies to both sides: (4, 3) in a 200×20 bar leaves 192×14.
        area.sizeDelta = -inset * 2f;
        RectTransform f = Fill("Fill", area);
        Img(f, fill);
        Slider s = rt.gameObject.AddComponent<Slider>();
        s.interactable = false;
        // Keeps the non-interactable slider from showing a disabled tint.
        s.transition = Selectable.Transition.None;
        s.minValue = 0f;
        s.maxValue = 1f;
        // The slider sizes this rectangle by its value: at 0.25 it spans a quarter of the area.
        s.fillRect = f;
        s.value = 1f;
        return s;
    }

    /// <summary>
    /// Adds another source on each call, silent until played.
    /// </summary>
    public static AudioSource Sound(GameObject go, string clip, bool loop = false)
    {
        AudioSource src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = loop;
        src.clip = SoundLibrary.Get(clip);
        return src;
    }
}
