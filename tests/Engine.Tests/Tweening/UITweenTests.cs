/*
 * Checks the tween shortcuts for UI objects: group and graphic alpha, text, colour, image fill and
 * rectangle position and size. Each test builds a canvas with the UITest helpers, starts tweens,
 * advances quarter-second frames and reads the properties back. Two tests rebuild whole effects, a
 * fade followed by typed text and a slide that drives a fill, where callbacks connect one tween to
 * other work.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

public class UITweenTests : UITest
{
    private const float Q = 0.25f;

    [Fact]
    public void A_fade_in_of_a_group_then_a_page_typed_after_a_pause()
    {
        Canvas canvas = MakeCanvas();
        CanvasGroup group = canvas.gameObject.AddComponent<CanvasGroup>();
        Text page = Box(canvas.transform, "Words", Vector2.Zero, new Vector2(400f, 200f), typeof(Text)).GetComponent<Text>()!;
        page.text = "";
        group.alpha = 0f;
        const float perChar = 0.25f;
        // The replacement turns a written backslash and n into a real line break, so the string
        // has three characters and types for 0.75 seconds.
        string words = "a\\nb".Replace("\\n", "\n");
        bool flipped = false;
        // The sequence is created when the fade completes, so its clock starts there: 0.25 of
        // waiting, 0.75 of typing, then 1 second of holding. That is eight frames, four of them
        // sampled below and the flip falling in the last.
        group.TweenFade(1f, 1f).SetEase(Ease.Linear).OnComplete(() =>
            Tweens.Sequence()
                .AppendInterval(0.25f)
                .Append(page.TweenText(words, words.Length * perChar).SetEase(Ease.Linear))
                .AppendInterval(1f)
                .OnComplete(() => flipped = true));

        Frames(2, Q);
        Assert.Equal(0.5f, group.alpha, 4);
        Frames(2, Q);
        Assert.Equal(1f, group.alpha);
        var typed = new List<string>();
        for (int i = 0; i < 4; i++) { Frames(1, Q); typed.Add(page.text); }
        Assert.Equal(new[] { "", "a", "a\n", "a\nb" }, typed);
        Frames(3, Q);
        Assert.False(flipped);
        Frames(1, Q);
        Assert.True(flipped);
    }

    [Fact]
    public void A_cover_slide_drives_a_fill_that_the_image_keeps_within_0_and_1()
    {
        Canvas canvas = MakeCanvas();
        RectTransform cover = Box(canvas.transform, "Cover", new Vector2(100f, 0f), new Vector2(200f, 100f));
        Image background = ImageBox(canvas.transform, "BG", Vector2.Zero, new Vector2(400f, 300f));
        float startX = -100f, endX = 200f;
        // The cover rests at 100, so From starts it at 100 - 100 - 200 = -200 and brings it back.
        // The fill is (x + 100) / 300: at x = -50 it is 1/6, and at rest 2/3.
        cover.TweenLocalMoveX(cover.localPosition.X + startX - endX, 1f).From().SetEase(Ease.Linear)
            .OnUpdate(() => background.fillAmount = (cover.anchoredPosition.X - startX) / (endX - startX));
        // A zero-length frame runs OnUpdate once at the starting position.
        Frames(1, 0f);
        Assert.Equal(0f, background.fillAmount); // (-200 + 100) / 300 is below 0
        Frames(2, Q);
        Assert.Equal(-50f, cover.anchoredPosition.X, 3);
        Assert.Equal(1f / 6f, background.fillAmount, 4);
        Frames(2, Q);
        Assert.Equal(100f, cover.anchoredPosition.X, 3);
        Assert.Equal(2f / 3f, background.fillAmount, 4);
    }

    [Fact]
    public void Graphic_colour_and_alpha_image_fill_and_rectangle_tweens()
    {
        Canvas canvas = MakeCanvas();
        Image trace = ImageBox(canvas.transform, "Trace", Vector2.Zero, new Vector2(10f, 10f));
        trace.color = new Color(1f, 0f, 0f, 0.6f);
        // Alpha drops to 0 in the call and returns to 0.6. The tween is shorter than one frame, so
        // it is over at the first check, with red untouched.
        trace.TweenFade(0f, 0.01f).From().SetEase(Ease.InFlash);
        Assert.Equal(0f, trace.color.a);
        Image bar = ImageBox(canvas.transform, "Bar", Vector2.Zero, new Vector2(10f, 10f));
        bar.fillAmount = 0f;
        // OutBack swings past its end value on the way, so the image has to hold the fill at 1.
        bar.TweenFill(1f, 1f).SetEase(Ease.OutBack);
        RectTransform rt = Box(canvas.transform, "R", new Vector2(5f, 6f), new Vector2(10f, 10f));
        // Two tweens of different length share anchoredPosition. Each must write its own axis
        // alone, or the final (20, -4) would be lost.
        rt.TweenAnchorPosX(20f, 1f);
        rt.TweenAnchorPosY(-4f, 0.5f);
        rt.TweenSizeDelta(new Vector2(30f, 40f), 1f);
        Text label = Box(canvas.transform, "L", Vector2.Zero, new Vector2(10f, 10f), typeof(Text)).GetComponent<Text>()!;
        label.TweenColor(Color.green, 1f);

        Frames(2, Q);
        Assert.Equal(0.6f, trace.color.a, 4);
        Assert.Equal(1f, trace.color.r);
        Assert.True(bar.fillAmount <= 1f);
        Frames(2, Q);
        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal(new Vector2(20f, -4f), rt.anchoredPosition);
        Assert.Equal(new Vector2(30f, 40f), rt.sizeDelta);
        Assert.Equal(Color.green, label.color);
    }

    [Fact]
    public void UI_tweens_target_their_object_and_die_with_it()
    {
        Canvas canvas = MakeCanvas();
        Image img = ImageBox(canvas.transform, "I", Vector2.Zero, new Vector2(10f, 10f));
        img.TweenFade(0f, 1f);
        img.TweenFill(0f, 1f);
        Assert.True(Tweens.IsTweening(img));
        // Destroying the game object must end both tweens made on its Image component by the next
        // frame, without an error.
        EngineObject.DestroyImmediate(img.gameObject);
        Frames(1, Q);
        Assert.Equal(0, Tweens.TotalActive);
        Assert.Equal(0, Debug.ErrorCount);
    }
}
