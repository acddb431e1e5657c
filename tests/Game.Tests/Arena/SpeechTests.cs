/*
 * Tests how a SpeakSource shows, times and closes its speech bubble, and how ChatMgr plays queued
 * lines through several speakers. Speaker builds a speaker with a bubble template, and the first
 * Frames(1) lets it start and create its ChatObj, so the tests run that frame before they call
 * Say. From there they advance the clock in quarter-second frames and read Speaking, ShownText and
 * the bubble's state. The helpers are static and internal, so other tests in the assembly can
 * build speakers as well.
 */
using System.Numerics;
using Engine.UI;
using Engine;

namespace Game.Tests.Arena;

public class SpeechTests : ArenaTest
{
    /// <summary>A bubble of the shape the speaker expects: a world-space canvas with its text at <see cref="SpeakSource.DefaultTextPath"/>.</summary>
    internal static GameObject BubbleTemplate()
    {
        var root = new GameObject("SpeechBubble", typeof(RectTransform));
        root.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        Transform parent = root.transform;
        // Each step nests one more object under the last, so a path "A/B" would give root, A, B.
        // The loop leaves parent at the deepest object, which is where the Text must sit to be
        // found by the path.
        foreach (string part in SpeakSource.DefaultTextPath.Split('/'))
        {
            var child = new GameObject(part, typeof(RectTransform));
            child.transform.SetParent(parent, false);
            parent = child.transform;
        }
        parent.gameObject.AddComponent<Text>();
        return root;
    }

    /// <summary>
    /// The scope closes as the method returns, so the template alone is built inside it and
    /// whatever the caller creates next is not.
    /// </summary>
    internal static GameObject BubbleTemplateAsset()
    {
        using (Runtime.AssetScope()) return BubbleTemplate();
    }

    /// <summary>
    /// Sets the template and offset after AddComponent but before a frame has run, in time for the
    /// start that builds the bubble. The offset lifts the bubble 2.5 above the speaker.
    /// </summary>
    internal static SpeakSource Speaker(string name = "Speaker", Vector3? at = null)
    {
        var go = new GameObject(name);
        go.transform.position = at ?? Vector3.Zero;
        SpeakSource s = go.AddComponent<SpeakSource>();
        s._chatPrefab = BubbleTemplateAsset();
        s._displayOffset = new Vector3(0f, 2.5f, 0f);
        return s;
    }

    [Fact]
    public void When_it_starts_the_speaker_makes_its_bubble_unparented_and_hidden()
    {
        SpeakSource s = Speaker();
        Frames(1);
        Assert.NotNull(s.ChatObj);
        Assert.Null(s.ChatObj!.transform.parent);
        Assert.False(s.ChatObj.activeSelf);
        Assert.False(s.Speaking);
        Assert.Equal("", s.ShownText ?? "");
    }

    [Fact]
    public void A_line_with_no_delay_shows_inside_the_call_follows_the_speaker_and_closes_after_its_life()
    {
        SpeakSource s = Speaker(at: new Vector3(1f, 0f, 2f));
        Frames(1);
        int finished = 0;
        // The callback counts its calls, so the final check catches a finish that is missing as
        // well as one that is repeated.
        s.Say("请！", 1f, 0f, () => finished++);
        Assert.True(s.Speaking);
        Assert.True(s.ChatObj!.activeSelf);
        Assert.Equal("请！", s.ShownText);
        Assert.Equal(new Vector3(1f, 2.5f, 2f), s.ChatObj.transform.position);

        s.transform.position = new Vector3(4f, 0f, 0f);
        Frames(2);
        Assert.Equal(new Vector3(4f, 2.5f, 0f), s.ChatObj.transform.position);
        Frames(2); // 1 s
        Assert.False(s.Speaking);
        Assert.False(s.ChatObj.activeSelf);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_line_said_while_another_is_on_show_is_dropped_and_never_finishes()
    {
        SpeakSource s = Speaker();
        Frames(1);
        int second = 0;
        s.Say("一", 1f, 0f, null);
        s.Say("二", 1f, 0f, () => second++);
        Assert.Equal("一", s.ShownText);
        // Three seconds, longer than both lines together, so a second line that was merely
        // postponed would have shown and finished by now. The first text stays readable on the
        // closed bubble.
        Frames(12);
        Assert.Equal("一", s.ShownText);
        Assert.Equal(0, second);
    }

    /// <summary>
    /// Speaking is false during a delay, so the second Say is not refused. Both lines then share
    /// one bubble: the later text replaces the earlier, yet the first line's end at 2 s closes the
    /// bubble although the second had until 4.25 s.
    /// </summary>
    [Fact]
    public void During_a_delay_a_second_line_is_accepted_shows_last_and_the_bubble_closes_when_the_first_ends()
    {
        SpeakSource s = Speaker();
        Frames(1);
        s.Say("一", 1f, 1f, null);   // shows at 1 s, ends at 2 s
        Assert.False(s.Speaking);
        Frames(2);                    // 0.5 s: still waiting
        s.Say("二", 3f, 0.75f, null); // shows at 1.25 s, ends at 4.25 s
        Frames(2);                    // 1 s
        Assert.Equal("一", s.ShownText);
        Frames(1);                    // 1.25 s
        Assert.Equal("二", s.ShownText);
        Frames(3);                    // 2 s: the first routine ends and closes the bubble
        Assert.False(s.Speaking);
        Assert.False(s.ChatObj!.activeSelf);
    }

    [Fact]
    public void A_paused_game_keeps_the_line_up_and_its_time_resumes_with_the_game()
    {
        SpeakSource s = Speaker();
        Frames(1);
        s.Say("可惜你是有命进来，没命出去！！", 1f, 0f, null);
        Frames(2);
        Time.timeScale = 0f;
        // At time scale 0 these frames add no game time. Half a second was used before the pause,
        // so the line needs two more frames after it.
        Frames(50);
        Assert.True(s.Speaking);
        Time.timeScale = 1f;
        Frames(1);
        Assert.True(s.Speaking);
        Frames(1);
        Assert.False(s.Speaking);
    }

    [Fact]
    public void Lines_run_on_the_game_clock_so_a_level_load_does_not_restart_them()
    {
        SceneManager.Register("Next", _ => { });
        SpeakSource s = Speaker();
        EngineObject.DontDestroyOnLoad(s.gameObject);
        // With one second on the clock, an end time of 1 + 1 = 2 s read against the fresh level
        // clock would keep the line up for two seconds after the load. On the game clock it ends
        // after four frames.
        Frames(4); // the game clock is ahead of a fresh level clock from here on
        s.Say("领教阁下刀法。", 1f, 0f, null);
        SceneManager.LoadScene("Next");
        Frames(1);
        Assert.Equal(0.25f, Time.timeSinceLevelLoad, 4);
        Assert.True(s.Speaking);
        Frames(3);
        Assert.False(s.Speaking);
        Assert.Equal(0, Debug.ErrorCount);
    }

    [Fact]
    public void A_speaker_switched_off_in_mid_line_takes_its_bubble_down_and_can_speak_again_later()
    {
        SpeakSource s = Speaker();
        Frames(1);
        s.Say("在下伊贺派上忍，无影。", 5f, 0f, null);
        s.gameObject.SetActive(false);
        Frames(1);
        Assert.False(s.ChatObj!.activeSelf);
        Assert.False(s.Speaking);
        s.gameObject.SetActive(true);
        // Accepted in the same frame as the switch-on, although the first line had most of its 5 s
        // left: switching off cleared the busy state.
        s.Say("请！", 1f, 0f, null);
        Assert.Equal("请！", s.ShownText);
    }

    [Fact]
    public void A_speaker_destroyed_in_mid_line_takes_its_bubble_with_it()
    {
        SpeakSource s = Speaker();
        Frames(1);
        s.Say("路不平！", 5f, 0f, null);
        // The bubble has no parent, so destroying the speaker's object does not remove it through
        // the hierarchy. The reference is taken first because the speaker is gone afterwards.
        GameObject bubble = s.ChatObj!;
        EngineObject.Destroy(s.gameObject);
        Frames(2);
        Assert.False(bubble.IsAlive());
    }

    [Fact]
    public void A_speaker_without_a_BubbleTemplate_warns_and_keeps_time()
    {
        var go = new GameObject("Mute");
        SpeakSource s = go.AddComponent<SpeakSource>();
        // Opened before the speaker's first frame, so a warning is caught whether it comes at the
        // start or at Say.
        using var log = new LogCapture();
        Frames(1);
        // Timing must not depend on a bubble: the line still counts as spoken for 0.5 s, which is
        // two frames.
        s.Say("一", 0.5f, 0f, null);
        Assert.True(s.Speaking);
        Frames(2);
        Assert.False(s.Speaking);
        Assert.True(log.HasWarningContaining("no bubble template"));
    }

    [Fact]
    public void A_chat_queue_waits_for_run_then_plays_its_lines_one_after_another_dropping_busy_speakers()
    {
        ChatMgr chat = new GameObject("Chat").AddComponent<ChatMgr>();
        SpeakSource a = Speaker("A"), b = Speaker("B");
        Frames(1);
        chat.Add(a, "一", 0.5f, 0f);
        chat.Add(b, "二", 0.5f, 0f);
        // Before Run, 2.5 s pass without a line leaving the queue.
        Frames(10);
        Assert.Equal(2, chat.QueuedCount);
        Assert.False(a.Speaking);

        chat.Run();
        Frames(1);
        Assert.True(a.Speaking);
        Assert.False(b.Speaking);
        Assert.Equal(1, chat.QueuedCount);
        Frames(2); // a's line closes at the end of this frame
        Assert.False(a.Speaking);
        Frames(1);
        Assert.True(b.Speaking);
        Assert.Equal("二", b.ShownText);

        Frames(3); // the queue is idle again
        b.Say("忙", 5f, 0f, null);
        // The queue is still running, so no second Run is needed. The entry for the busy b is
        // discarded and a's line starts within the same frame, which leaves the queue empty after
        // one frame.
        chat.Add(b, "三", 0.5f, 0f);
        chat.Add(a, "四", 0.5f, 0f);
        Frames(1);
        Assert.Equal(0, chat.QueuedCount);
        Assert.Equal("忙", b.ShownText);
        Assert.Equal("四", a.ShownText);
    }
}
