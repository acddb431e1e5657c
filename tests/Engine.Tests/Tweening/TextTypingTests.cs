/*
 * Checks the typewriter effect: how text is cut after a number of visible characters, and how
 * string tweens use that to reveal a text over time. With rich text on, tags take up no count and
 * are kept balanced; with it off, they count like other characters. The tween tests drive a
 * captured string through getter and setter callbacks and read it after each frame.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TextTypingTests : EngineTest
{
    [Theory]
    [InlineData("abc", 0, false, "")]
    [InlineData("abc", 2, false, "ab")]
    [InlineData("abc", 9, false, "abc")]
    [InlineData("<b>ab", 2, false, "<b")]
    [InlineData("<b>ab</b>c", 1, true, "<b>a</b>")]
    [InlineData("<b>ab</b>c", 2, true, "<b>ab</b>")]
    [InlineData("<b>ab</b>c", 3, true, "<b>ab</b>c")]
    [InlineData("a<color=#f00>bc</color>", 2, true, "a<color=#f00>b</color>")]
    [InlineData("<b><i>ab</i></b>", 1, true, "<b><i>a</i></b>")]
    [InlineData("<size=40>x</size>y", 0, true, "")]
    [InlineData("1 < 2 > 0", 4, true, "1 < ")]
    [InlineData("天下<b>无双</b>", 3, true, "天下<b>无</b>")]
    public void Prefixes_by_visible_character(string text, int count, bool rich, string expected)
    {
        // With rich text, tags still open at the cut are closed, innermost first: one character of
        // "<b><i>ab</i></b>" gives "<b><i>a</i></b>". A count of 0 gives no tags at all, a count
        // beyond the end gives the whole text, and a "<" that opens no tag is an ordinary
        // character.
        Assert.Equal(expected, TextTyping.Prefix(text, count, rich));
    }

    [Theory]
    [InlineData("", true, 0)]
    [InlineData("a\nb", true, 3)]
    [InlineData("<b>ab</b>c", true, 3)]
    [InlineData("<b>ab</b>c", false, 10)]
    [InlineData("1 < 2", true, 5)]
    public void Visible_lengths(string text, bool rich, int expected)
    {
        // A line break counts as one character. "<b>ab</b>c" has 3 visible characters, but 3 + 2 +
        // 4 + 1 = 10 when tags count.
        Assert.Equal(expected, TextTyping.VisibleLength(text, rich));
    }

    [Fact]
    public void A_typing_tween_writes_one_more_character_per_character_time_after_its_pause()
    {
        string shown = "";
        int writes = 0;
        const float perChar = 0.25f;
        string page = "a\nb";
        // 0.25 s of pause plus 3 characters of 0.25 s make 1 s, so the text is whole on the fourth
        // frame and nothing is left to play on the fifth.
        Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(Tweens.To(() => shown, v => { shown = v; writes++; }, page, page.Length * perChar).SetEase(Ease.Linear));
        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { Frames(1, 0.25f); seen.Add(shown); }
        Assert.Equal(new[] { "", "a", "a\n", "a\nb", "a\nb" }, seen);
        Assert.Equal(4, writes); // only when the text changes
        Assert.Equal(0, Tweens.TotalActive);
    }

    [Fact]
    public void Rich_text_typing_closes_open_tags_and_an_empty_text_takes_no_time()
    {
        string shown = "";
        Tweens.To(() => shown, v => shown = v, "<b>hi</b>", 0.5f).SetEase(Ease.Linear);
        Frames(1, 0.25f);
        // Half the time shows half of the two visible characters, not half of the nine in the
        // string.
        Assert.Equal("<b>h</b>", shown);
        Frames(1, 0.25f);
        Assert.Equal("<b>hi</b>", shown);

        bool done = false;
        string empty = "x";
        // An empty text gives a duration of 0; the tween must still write its end value and report
        // completion.
        Tweens.To(() => empty, v => empty = v, "", 0f).OnComplete(() => done = true);
        Frames(1, 0.25f);
        Assert.True(done);
        Assert.Equal("", empty);
    }

    [Fact]
    public void Relative_typing_appends_to_the_text_already_there()
    {
        string shown = "ab";
        Tweens.To(() => shown, v => shown = v, "cd", 1f).SetRelative().SetEase(Ease.Linear);
        Frames(3, 0.25f);
        // At 0.75 s one of the two added characters is shown. A tween that was not relative would
        // end at "cd" instead.
        Assert.Equal("abc", shown);
        Frames(1, 0.25f);
        Assert.Equal("abcd", shown);
    }
}
