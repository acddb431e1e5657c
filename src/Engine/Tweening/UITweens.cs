using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// Tween shortcuts on UI objects: the colour and alpha of any graphic (images, raw images, texts), an image's fill
/// amount, a canvas group's alpha, typing a text, and a rectangle's anchored position and size. The UI object is the
/// target (<c>Tweens.Kill(image)</c>); a destroyed one kills its tweens. Values the UI keeps within a range (alpha
/// and fill within 0 to 1) stay there under overshooting eases.
/// </summary>
public static class UITweens
{
    /// <summary>Tweens the graphic's colour.</summary>
    public static Tweener<Color> TweenColor(this Graphic graphic, Color endValue, float duration)
        => Tweens.For(graphic, () => graphic.color, c => graphic.color = c, endValue, duration, nameof(TweenColor));

    /// <summary>Tweens the alpha of the graphic's colour (the other channels are left as they are).</summary>
    public static Tweener<float> TweenFade(this Graphic graphic, float endValue, float duration)
        => Tweens.AlphaFor(graphic, () => graphic.color, c => graphic.color = c, endValue, duration, nameof(TweenFade));

    /// <summary>Tweens the image's fill amount (0 to 1).</summary>
    public static Tweener<float> TweenFill(this Image image, float endValue, float duration)
        => Tweens.For(image, () => image.fillAmount, v => image.fillAmount = v, endValue, duration, nameof(TweenFill));

    /// <summary>Tweens the group's alpha, which fades everything under it.</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float endValue, float duration)
        => Tweens.For(group, () => group.alpha, v => group.alpha = v, endValue, duration, nameof(TweenFade));

    /// <summary>Types <paramref name="endValue"/> into the text a character at a time over <paramref name="duration"/>
    /// (see <see cref="TextTyping"/>); with <paramref name="richTextEnabled"/> markup tags are written whole and take no time.
    /// Clear the text first to type from nothing.</summary>
    public static Tweener<string> TweenText(this Text text, string endValue, float duration, bool richTextEnabled = true)
        => Tweens.For(Tweens.NewText(richTextEnabled), text, () => text.text, v => text.text = v, endValue ?? "", duration, nameof(TweenText));

    /// <summary>Tweens the rectangle's anchored position (its pivot relative to its anchors, in pixels).</summary>
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rect, Vector2 endValue, float duration)
        => Tweens.For(rect, () => rect.anchoredPosition, v => rect.anchoredPosition = v, endValue, duration, nameof(TweenAnchorPos));

    public static Tweener<float> TweenAnchorPosX(this RectTransform rect, float endValue, float duration)
        => Tweens.For(rect, () => rect.anchoredPosition.X, x => rect.anchoredPosition = rect.anchoredPosition with { X = x }, endValue, duration, nameof(TweenAnchorPosX));

    public static Tweener<float> TweenAnchorPosY(this RectTransform rect, float endValue, float duration)
        => Tweens.For(rect, () => rect.anchoredPosition.Y, y => rect.anchoredPosition = rect.anchoredPosition with { Y = y }, endValue, duration, nameof(TweenAnchorPosY));

    /// <summary>Tweens the rectangle's size delta (its size beyond what its anchors give it).</summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rect, Vector2 endValue, float duration)
        => Tweens.For(rect, () => rect.sizeDelta, v => rect.sizeDelta = v, endValue, duration, nameof(TweenSizeDelta));
}
