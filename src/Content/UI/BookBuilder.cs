using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;
using static Content.UI.UIKit;

namespace Content.UI;

/// <summary>
/// Builds a page-flip book under a parent: the book panel (centred pivot at anchored (0, 0), which the automatic
/// turn counts on), the two still pages (pivots at their bottom-left corners, the left at the book's corner, the
/// right at the spine), the two masks that clip the turning page and the page beneath, the two sides of the
/// turning page, their shadows (darkest at the fold) and the two corner hot spots, all clipped to the book.
/// </summary>
public static class BookBuilder
{
    public static FlipPage Build(Transform parent, string name, Vector2 size, List<Sprite?> papers, bool interactable)
    {
        RectTransform panel = Rect(name, parent, Centre, Vector2.Zero, size);
        // Nothing of a turning page or its shadow shows outside the book.
        panel.gameObject.AddComponent<RectMask2D>();
        float w = size.X, h = size.Y, pw = (w - 1f) / 2f;
        SpriteAtlas? atlas = Resources.Load<SpriteAtlas>(UIArt.ScreenAtlasPath);
        Sprite? shadowSprite = atlas?.GetSprite("page_shadow");

        Image Page(string n, Vector2 pivot, Vector2 pos, Sprite? sprite = null, bool mask = false)
        {
            RectTransform rt = Rect(n, panel, Centre, pos, new Vector2(pw, h), pivot);
            Image img = Img(rt, sprite);
            if (mask) rt.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            return img;
        }

        bool wasActive = panel.gameObject.activeSelf;
        panel.gameObject.SetActive(false);
        FlipPage book = panel.gameObject.AddComponent<FlipPage>();
        book.bookPanel = panel;
        book.left = Page("Left", Vector2.Zero, new Vector2(-w / 2f, -h / 2f));
        book.right = Page("Right", Vector2.Zero, new Vector2(0f, -h / 2f));
        book.nextPageClip = Page("NextPageClip", new Vector2(0f, 0.12f), new Vector2(0f, -h / 2f), mask: true);
        book.clippingPlane = Page("ClippingPlane", new Vector2(1f, 0.35f), new Vector2(0f, -h / 2f), mask: true);
        book.leftOnFlip = Page("LeftOnFlip", Vector2.Zero, new Vector2(0f, -h / 2f));
        book.rightOnFlip = Page("RightOnFlip", Vector2.Zero, new Vector2(0f, -h / 2f));
        book.shadow = Page("Shadow", new Vector2(1f, 0f), Vector2.Zero, shadowSprite);
        book.shadowLTR = Page("ShadowLTR", Vector2.Zero, Vector2.Zero, shadowSprite);
        book.shadowLTR.rectTransform!.localScale = new Vector3(-1f, 1f, 1f);
        book.shadow.gameObject.SetActive(false);
        book.shadowLTR.gameObject.SetActive(false);
        book.leftHotSpot = HotSpot(panel, "LeftHotSpot", new Vector2(-w / 2f, -h / 2f), Vector2.Zero, interactable);
        book.rightHotSpot = HotSpot(panel, "RightHotSpot", new Vector2(w / 2f, -h / 2f), new Vector2(1f, 0f), interactable);
        book.papers.AddRange(papers);
        book.interactable = interactable;
        panel.gameObject.SetActive(wasActive);
        return book;
    }

    // A corner the player drags: an invisible square that takes the pointer, with a faint fold drawn on it.
    private static Image HotSpot(RectTransform panel, string name, Vector2 pos, Vector2 pivot, bool shown)
    {
        RectTransform rt = Rect(name, panel, Centre, pos, new Vector2(90f, 90f), pivot);
        Image img = Img(rt, null, raycast: true, color: new Color(0.35f, 0.2f, 0.1f, shown ? 0.12f : 0f));
        rt.gameObject.AddComponent<EventTrigger>();
        return img;
    }
}
