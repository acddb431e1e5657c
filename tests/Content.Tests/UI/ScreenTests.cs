/*
 * Steps the splash, menu, story book, stage selection and loading screens, and the keys that drive
 * them, through simulated frames and checks what they show and which messages they send. The
 * ScreenTest constructor builds the services and the canvas, Bind attaches a view to its template,
 * and Count registers a counter for one message id. A test then opens the view and moves time on
 * with Frames or Seconds. A counter sees only what is sent after it was registered, so Count comes
 * before the step that sends. Story text and the reached stage live in shared objects that the
 * tests fill before they open a view.
 */
using System.Numerics;
using Content.UI;
using Engine;
using Engine.UI;
using Ombrel.Message;
using Ombrel.Pattern;
using Ombrel.Scene;
using Ombrel.UI;

namespace Game.Tests.UI;

/// <summary>
/// The screens bound to the game's own templates under a canvas, with a UI root whose message handlers the test
/// chooses (it builds nothing when it starts), a data registry holding the story and tip assets the test sets,
/// the saved record and the scene loader.
/// </summary>
public abstract class ScreenTest : GameTest
{
    /// <summary>A UI root that registers no handlers of its own, so a test can count the messages it cares about.</summary>
    protected sealed class QuietUIRoot : UIFacadeComponent
    {
        /// <summary>
        /// Left empty so that the base class's start-up does not run; the handlers are then those
        /// registered through Count.
        /// </summary>
        public override void Start() { }
    }

    /// <summary>
    /// Keeps each message it receives in order of arrival. The cast throws when a message of
    /// another type comes in under the id, so the id and T given to Count must belong together.
    /// </summary>
    protected sealed class Counter<T> : MessageHandler where T : Message
    {
        public readonly List<T> Seen = new();
        /// <summary>
        /// Entry i is the level time at which Seen[i] arrived.
        /// </summary>
        public readonly List<float> At = new();
        public override void OnMessage(Message msg)
        {
            Seen.Add((T)msg);
            At.Add(Time.timeSinceLevelLoad);
        }
    }

    protected readonly UIFacadeComponent UI;
    protected readonly AssetStory Stories = new() { name = "stories" };
    protected readonly AssetTip Tips = new() { name = "tips" };

    protected ScreenTest()
    {
        // A fixed screen size keeps the layout the same on every machine.
        Screen.width = 1280;
        Screen.height = 720;
        Content.Sound.SoundLibrary.RegisterResources();
        Content.Data.GameData.RegisterResources();
        UIContent.Register();
        Tips.tips.Add("提示");
        var services = new GameObject("services");
        // The object stays inactive while its components are added, so the asset list and the
        // canvas are in place before it is activated at the end of the constructor.
        services.SetActive(false);
        // The entries refer to the same Stories and Tips objects as the fields, which lets a test
        // add pages after this constructor has run.
        services.AddComponent<AssetDataMgr>().assets.AddRange(
        [
            new AssetData { assetDataType = AssetDataType.STORY, assetObj = Stories },
            new AssetData { assetDataType = AssetDataType.TIP, assetObj = Tips },
        ]);
        services.AddComponent<PersistentDataMgr>();
        services.AddComponent<SceneMgr>();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();
        UI = services.AddComponent<QuietUIRoot>();
        UI.UICanvas = canvas;
        services.SetActive(true);
    }

    /// <summary>
    /// Returns the live counter, whose lists go on filling as frames run. Calling it again gives a
    /// separate counter that starts empty.
    /// </summary>
    protected Counter<T> Count<T>(UIMessageType id) where T : Message
    {
        var c = new Counter<T>();
        UI.RegisterMessage((int)id, c);
        return c;
    }

    /// <summary>
    /// Instantiates the template for the view and fails at once if no root object came of it. The
    /// view is not opened here; the caller does that after setting whatever the opening reads.
    /// </summary>
    protected T Bind<T>(T view, string template, Model? model = null) where T : View
    {
        UI.Facade.RegisterViewUI(Resources.Load<GameObject>(template), model, view);
        Assert.True(view.UIRoot.IsAlive());
        return view;
    }

    /// <summary>
    /// Rounds to the nearest whole number of frames, so a quotient that falls just short of an
    /// integer does not lose a frame: 1.5 s at 1/60 s is 90 frames.
    /// </summary>
    protected static void Seconds(float s, float dt = 1f / 60f) => Frames((int)MathF.Round(s / dt), dt);
}

public class SplashAndMenuTests : ScreenTest
{
    /// <summary>
    /// The stamp starts large and nearly transparent and has shrunk to scale 1 before the message
    /// goes out. 98 frames of 0.05 s make 4.9 s with no message, and three more make 5.05 s, just
    /// past the five seconds.
    /// </summary>
    [Fact]
    public void The_splash_sends_its_message_five_seconds_after_it_opened()
    {
        var done = Count<MsgSplashCompleted>(UIMessageType.SPLASH_COMPLETED);
        ViewSplash splash = Bind(new ViewSplash(), ScreenTemplates.SplashPath);
        splash.Open(false);
        Assert.True(splash.UIRoot!.activeSelf);
        Image stamp = splash.UIRoot.transform.Find("Stamp")!.gameObject.GetComponent<Image>()!;
        Frames(1, 0.05f);
        Assert.True(stamp.transform.localScale.X > 2.5f);
        Assert.True(stamp.material!.color.a < 0.1f);
        Frames(97, 0.05f); // 4.9 s
        Assert.Empty(done.Seen);
        Assert.Equal(1f, stamp.transform.localScale.X, 3);
        Frames(3, 0.05f);
        Assert.Single(done.Seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Enter_opens_the_story_book_two_and_a_bit_seconds_later_once_however_often_pressed()
    {
        var story = Count<MsgOpenOpenStory>(UIMessageType.OPEN_OPEN_STORY);
        ViewMainMenu menu = Bind(new ViewMainMenu(), ScreenTemplates.MainMenuPath);
        menu.Open(false);
        Image back = menu.UIRoot!.transform.Find("Background")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(0f, back.fillAmount, 2);
        // 40 frames of 0.05 s give the backdrop two seconds to unroll from a fill of 0.
        Frames(40, 0.05f);
        Assert.True(back.fillAmount > 0.9f, $"the backdrop is {back.fillAmount} unrolled after the slide");
        Time.timeScale = 1f;
        menu.OnClickEnter();
        Frames(42, 0.05f); // 2.10 s
        // The second press falls inside the wait started by the first, which ends one frame later,
        // at 2.15 s.
        menu.OnClickEnter();
        Assert.Empty(story.Seen);
        Frames(1, 0.05f);
        Assert.Single(story.Seen);
        // Three more seconds outlast the whole delay, so a message queued by the second press
        // would show up here.
        Frames(60, 0.05f);
        Assert.Single(story.Seen);
        Assert.True(menu.UIRoot.transform.Find("Background/SwordTrace")!.gameObject.activeSelf);
    }
}

public class StoryBookTests : ScreenTest
{
    /// <summary>
    /// Adds the pages before the view opens and then runs one frame, so 0.05 s of the five-second
    /// fade-in has passed when the caller gets the view.
    /// </summary>
    private ViewOpenStory Open(params string[] pages)
    {
        Stories.openStories.AddRange(pages);
        ViewOpenStory view = Bind(new ViewOpenStory(), ScreenTemplates.OpenStoryPath);
        view.Open(false);
        Frames(1, 0.05f);
        return view;
    }

    [Fact]
    public void A_page_with_a_line_break_is_typed_as_two_lines_over_three_fifths_of_a_second_after_a_pause()
    {
        // The page holds a backslash and an n, which the view turns into a single line break.
        // Three characters are therefore typed, at 0.2 s each, which gives the 0.6 s.
        ViewOpenStory view = Open("a\\nb", "c");
        Text paper = view.Paper!;
        Seconds(5f - 0.05f, 0.05f); // the fade-in
        Frames(4, 0.05f); // 0.2 s pause
        Assert.Equal("", paper.text);
        Frames(7, 0.05f); // 0.35 s into the typing: "a" and the break
        Assert.StartsWith("a", paper.text);
        Assert.DoesNotContain("b", paper.text);
        Frames(6, 0.05f); // 0.65 s: all of it
        Assert.Equal("a\nb", paper.text);
    }

    [Fact]
    public void With_more_pages_in_the_book_the_story_leaves_once_after_the_last_page_was_typed_and_turned()
    {
        var leave = Count<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE);
        ViewOpenStory view = Open("ab", "cd", "ef");
        // The book must have more pages than the three texts, or the last page of the book would
        // end the story instead of the last text.
        Assert.True(view.Book!.PageCount > 3);
        // Each page: 0.2 s, 0.4 s typing, 1 s, a 2 s turn and its settling.
        Seconds(5f + 3f * 4.2f + 1f, 0.05f);
        // 5 + 3 * 4.2 + 1 is 18.6 s. The steps listed for a page add up to 3.6 s, which leaves 0.6
        // s a page for the settling.
        Assert.Single(leave.Seen);
        Assert.Same(view, leave.Seen[0].leaveView);
        Assert.Equal(3, view.Book.CurPage);
        // Ten seconds would hold more than two further page cycles, enough for a chain still
        // running to leave again.
        Seconds(10f, 0.05f);
        Assert.Single(leave.Seen);
    }

    /// <summary>
    /// The opposite limit: eight texts are more than the book has pages, so the book's last page
    /// ends the story while PagesLeft is still above zero. Each two-character page needs about 3.6
    /// s and is allowed 4 s.
    /// </summary>
    [Fact]
    public void A_book_whose_last_page_comes_first_leaves_after_typing_on_it()
    {
        var leave = Count<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE);
        string[] pages = Enumerable.Range(0, 8).Select(i => "x" + i).ToArray();
        ViewOpenStory view = Open(pages);
        int bookPages = view.Book!.PageCount;
        Seconds(5f + bookPages * 4f + 2f, 0.05f);
        Assert.Single(leave.Seen);
        Assert.True(view.Book.IsLastPage());
        Assert.True(view.PagesLeft > 0);
    }

    [Fact]
    public void Skip_leaves_at_once_and_the_stopped_chain_never_leaves_again()
    {
        var leave = Count<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE);
        ViewOpenStory view = Open("ab");
        // Past the fade-in and the pause, so the skip interrupts a page that is being typed.
        Seconds(5.3f, 0.05f);
        view.SkipButton!.onClick.Invoke();
        // No frame runs between the click and this check, so the message must be sent within the
        // click itself.
        Assert.Single(leave.Seen);
        Seconds(20f, 0.05f);
        Assert.Single(leave.Seen);
    }
}

public class StageSelectionTests : ScreenTest
{
    /// <summary>
    /// Stores the progress and registers the scenes before the view opens. A page takes two entries
    /// of papers, so each page above six repeats two of the existing entries; a count of six or
    /// less leaves the book as the template has it.
    /// </summary>
    private ViewSelectStage Open(int reached, int pages = 6)
    {
        PersistentDataMgr.Instance!.Data.reachedStageIdx = reached;
        Content.ContentCatalog.RegisterAll(); // the stages' scenes, "Arena1" to "Arena6"
        ViewSelectStage view = Bind(new ViewSelectStage(), ScreenTemplates.SelectStagePath);
        // A seventh page, whose stage has no scene.
        if (pages > 6) view.Book!.papers = [.. view.Book.papers, .. view.Book.papers.Take(2 * (pages - 6))];
        view.Open(false);
        Frames(2);
        return view;
    }

    /// <summary>
    /// With stage 2 reached, pages below 2 are passed, page 2 is open but carries neither flag, and
    /// pages above 2 are locked. Passed stages can still be entered.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, true)]
    [InlineData(1, true, false, true)]
    [InlineData(2, false, false, true)]
    [InlineData(3, false, true, false)]
    [InlineData(5, false, true, false)]
    public void Pages_show_passed_next_and_locked_stages_by_the_reached_stage(int page, bool passed, bool locked, bool enter)
    {
        ViewSelectStage view = Open(2);
        Assert.True(view.Book!.TurnToPage(page));
        Assert.Equal(passed, view.PassedFlag!.activeSelf);
        Assert.Equal(locked, view.LockFlag!.activeSelf);
        Assert.Equal(enter, view.EnterButton!.interactable);
    }

    [Fact]
    public void A_page_whose_stage_has_no_scene_is_locked()
    {
        // Progress of 9 lies beyond all seven pages, so it locks none of them and the missing
        // scene alone can lock the last one.
        ViewSelectStage view = Open(9, pages: 7);
        Assert.False(SceneManager.IsRegistered("Arena7"));
        Assert.True(view.Book!.TurnToPage(5));
        Assert.True(view.EnterButton!.interactable);
        Assert.True(view.Book.TurnToPage(6));
        Assert.False(view.EnterButton.interactable);
        Assert.True(view.LockFlag!.activeSelf);
        Assert.False(view.PassedFlag!.activeSelf);
    }

    [Fact]
    public void Enter_on_page_zero_asks_for_the_first_arena_and_later_openings_keep_the_page()
    {
        var enter = Count<MsgEnterStage>(UIMessageType.ENTER_STAGE);
        ViewSelectStage view = Open(0);
        Assert.Equal(0, view.Book!.CurPage);
        view.EnterButton!.onClick.Invoke();
        MsgEnterStage m = Assert.Single(enter.Seen);
        // The scene name counts from one and the index from zero, so page 0 gives Arena1 with
        // index 0.
        Assert.Equal(("Arena1", 0), (m.stageName, m.stageIdx));
        Assert.Same(view, m.leaveView);
        PersistentDataMgr.Instance!.Data.reachedStageIdx = 3;
        // Page 2 is neither the first page nor the newly reached stage 3, so a reset to either on
        // reopening would be noticed.
        view.Book.TurnToPage(2);
        view.Close();
        view.Open(false);
        Assert.Equal(2, view.Book.CurPage);
    }
}

public class LoadingScreenTests : ScreenTest
{
    /// <summary>
    /// Stage index 0 picks the story just added, as the list starts empty. It is set before Open so
    /// that the opening finds it.
    /// </summary>
    private ViewLoading Open(string story)
    {
        Stories.stageStories.Add(story);
        ViewLoading view = Bind(new ViewLoading(), ScreenTemplates.LoadingPath);
        view.tarStageIdx = 0;
        view.Open(false);
        return view;
    }

    [Fact]
    public void With_an_instant_load_the_bar_follows_the_typing_and_lets_the_scene_in_only_past_nine_nine_hundredths()
    {
        bool activated = false;
        SceneManager.Register("Held", _ => activated = true);
        // 40 characters at 0.15 s each make the expected display time of 6 s.
        ViewLoading view = Open(new string('字', 40));
        SceneMgr.Instance!.LoadScene("Held", false, view.OnLoading, view.OnReady, null);
        Assert.Equal(6f, view.StoryDisplayTotalTime, 3);
        int frame = 0;
        float at6 = 0f, firstFull = 0f;
        // The limit of 25 s ends the test with a failure, not a hang, if the scene is never let
        // in.
        while (frame < 60 * 25)
        {
            Runtime.Tick(1f / 60f);
            frame++;
            if (frame == 360) at6 = view.CurProgress;
            if (frame == 360) Assert.NotEqual("", view.StoryText!.text);
            if (frame == 390) Assert.Equal(new string('字', 40), view.StoryText!.text);
            // Zero stands for not seen yet, so only the first frame that shows 100% is recorded.
            if (firstFull == 0f && view.PercentText == "100%") firstFull = frame / 60f;
            if (view.CurProgress <= 0.99f) Assert.NotEqual("100%", view.PercentText);
            if (activated) break;
        }
        // At frame 360 the 6 s of typing are over, yet the bar has covered only about 62 percent.
        Near(0.62f, at6, 0.03f);
        Assert.InRange(firstFull, 13.5f, 16.5f);
        Assert.True(activated);
        Assert.True(view.CurProgress > 0.99f);
    }

    [Fact]
    public void The_bar_stays_within_nine_tenths_until_the_load_is_ready()
    {
        ViewLoading view = Open("短");
        // Calls the loading callback by hand, so no scene load can report ready before the test
        // does. The one-character story keeps typing from being what holds the bar back.
        view.OnLoading(0.9f);
        Seconds(30f);
        Assert.True(view.CurProgress <= 0.9f);
        Assert.Equal(((int)(view.CurProgress * 100f)).ToString() + "%", view.PercentText);
        view.OnReady();
        Seconds(30f);
        Assert.Equal("100%", view.PercentText);
    }

    /// <summary>
    /// The value is cut and not rounded: 0.457 gives 45 and 0.999 gives 99, so 100% does not appear
    /// early.
    /// </summary>
    [Theory]
    [InlineData(0.457f, "45%")]
    [InlineData(0.999f, "99%")]
    [InlineData(0f, "0%")]
    public void The_percent_is_the_bars_value_cut_to_a_whole_number(float value, string shown)
    {
        Assert.Equal(shown, ViewLoading.PercentOf(value));
        Assert.True(ViewLoading.ShowsPercent(shown, value));
    }

    /// <summary>
    /// Covers a wrong number, a missing or doubled sign, empty and null text, and 100% shown for a
    /// value that cuts to 99. Null counts as a mismatch and does not throw.
    /// </summary>
    [Theory]
    [InlineData("45%", 0.46f)]
    [InlineData("45", 0.457f)]
    [InlineData("45%%", 0.457f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    [InlineData("100%", 0.999f)]
    public void A_percent_text_that_reads_otherwise_is_written_again(string? text, float value)
    {
        Assert.False(ViewLoading.ShowsPercent(text, value));
    }
}

public class ScreenKeysTests : ScreenTest
{
    private readonly Engine.Input.ScriptedInput _keys = new();

    public ScreenKeysTests()
    {
        Engine.Input.Input.Source = _keys;
        new GameObject("keys").AddComponent<ScreenKeys>();
    }

    /// <summary>
    /// The input source is static, so it is cleared here to keep the scripted keys from reaching
    /// later tests.
    /// </summary>
    public override void Dispose()
    {
        Engine.Input.Input.Source = null;
        base.Dispose();
    }

    /// <summary>
    /// Gives the press and the release a frame each, so a later tap of the same key counts as a new
    /// press.
    /// </summary>
    private void Tap(Engine.Input.KeyCode key)
    {
        _keys.Press(key);
        Frames(1);
        _keys.Release(key);
        Frames(1);
    }

    [Fact]
    public void Enter_leads_on_from_the_menu_and_the_arrows_turn_the_stage_book()
    {
        ViewMainMenu menu = Bind(new ViewMainMenu(), ScreenTemplates.MainMenuPath);
        menu.Open(false);
        Frames(2);
        Tap(Engine.Input.KeyCode.Return);
        Assert.True(menu.Entering);
        // The menu is closed so that the second Return goes to the stage book.
        menu.Close();

        Content.ContentCatalog.RegisterAll();
        PersistentDataMgr.Instance!.Data.reachedStageIdx = 3;
        var enter = Count<MsgEnterStage>(UIMessageType.ENTER_STAGE);
        ViewSelectStage select = Bind(new ViewSelectStage(), ScreenTemplates.SelectStagePath);
        select.Open(false);
        Frames(2);
        Tap(Engine.Input.KeyCode.RightArrow);
        // 90 frames let the page turn finish before the current page is read; page 1 then leads to
        // Arena2.
        Seconds(1.5f);
        Assert.Equal(1, select.Book!.CurPage);
        Tap(Engine.Input.KeyCode.Return);
        Assert.Equal("Arena2", Assert.Single(enter.Seen).stageName);
    }
}
