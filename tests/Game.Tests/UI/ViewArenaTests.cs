/*
 * Exercises the arena view and the message pool behind the UI facade. Tests that need a complete
 * display take it from ArenaView.Build and look its parts up by name. Frames(n, step) then moves
 * time on by n times step seconds, and the timed assertions sit close to the moments at which
 * something should change, so altering a step or a count shifts the whole schedule after it. Tests
 * that provoke reported errors call ExpectErrors first and then look for the text in Errors.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.Message;
using Ombrel.Pattern;
using Ombrel.UI;

namespace Game.Tests.UI;

public class ViewArenaTests : GameTest
{
    public ViewArenaTests()
    {
        // The banner test depends on this width: half of 1280 is the 640 it expects the banner to
        // travel.
        Screen.width = 1280;
        Screen.height = 720;
    }

    /// <summary>Counts the messages of one id and what they carried.</summary>
    private sealed class Counter<T> : MessageHandler where T : Message
    {
        public readonly List<T> Seen = new();
        /// <summary>
        /// The cast throws if a message of another type arrives under the id. Seen keeps the
        /// message object itself, which may be back in its pool and reused later, so the tests
        /// count entries and do not read them.
        /// </summary>
        public override void OnMessage(Message msg) => Seen.Add((T)msg);
    }

    [Fact]
    public void The_registry_gives_the_view_of_an_id_and_refuses_a_second_one()
    {
        ExpectErrors();
        ViewArena view = ArenaView.Build();
        Assert.Same(view, View.Get(6));
        Assert.Null(View.Get(7));
        // The constructor registers the view by itself, so this line alone triggers the error; the
        // first view keeps the id.
        _ = new ViewArena();
        Assert.Same(view, View.Get((int)UIType.VIEW_ARENA));
        Assert.Single(Errors, e => e.Contains("UI id 6 already has a view"));
    }

    [Fact]
    public void Show_and_hide_switch_the_root_and_leave_the_open_flag()
    {
        ViewArena view = ArenaView.Build();
        // Open sets Visible, while Hide and Show only switch the root object, so Visible stays
        // true under an inactive root.
        view.Open(false);
        view.Hide();
        Assert.False(view.UIRoot!.activeSelf);
        Assert.True(view.Visible);
        view.Show();
        Assert.True(view.UIRoot.activeSelf);
    }

    [Fact]
    public void The_drunken_icon_stays_until_hidden()
    {
        ViewArena view = ArenaView.Build();
        GameObject icon = ArenaView.Child(view, "Drunken");
        // Switched off first, so that finding it active later proves ShowDrunken did it.
        icon.SetActive(false);
        view.ShowDrunken(30f);
        // 200 frames of 0.25 s are 50 s, well past the 30 passed in: the argument does not end the
        // display, only HideDrunken does.
        Frames(200, 0.25f);
        Assert.True(icon.activeSelf);
        view.HideDrunken();
        Assert.False(icon.activeSelf);
    }

    [Fact]
    public void The_way_indicator_fills_over_half_a_second_pauses_and_loops_on_game_time()
    {
        ViewArena view = ArenaView.Build();
        Image way = ArenaView.Child(view, "WayIndicator").GetComponent<Image>()!;
        way.gameObject.SetActive(false);
        view.ShowWayIndicator();
        Assert.True(way.gameObject.activeSelf);
        Assert.Equal(0f, way.fillAmount);
        Frames(5, 0.1f); // 0.5 s: full
        Near(1f, way.fillAmount, 1e-3f);
        Frames(3, 0.1f); // the pause, then the loop starts again
        // 0.9 s have passed in total. A fill that merely stayed full would still be 1, so a value
        // under one half shows a new round has begun.
        Frames(1, 0.1f);
        Assert.True(way.fillAmount < 0.5f);
        // With a time scale of 0 the frames add no game time, which is why the fill is compared
        // exactly and not within a tolerance.
        Time.timeScale = 0f;
        float held = way.fillAmount;
        Frames(5, 0.1f);
        Assert.Equal(held, way.fillAmount);
        view.HideWayIndicator();
        Assert.False(way.gameObject.activeSelf);
    }

    [Fact]
    public void The_boss_banner_slides_in_from_half_a_screen_left_stays_and_slides_on_each_time_it_is_shown()
    {
        ViewArena view = ArenaView.Build();
        Transform banner = ArenaView.Child(view, "BossComing").transform;
        // The resting place, read before any movement; the later positions are measured from it.
        float x = banner.position.X;
        Frames(10, 0.1f);
        Assert.Equal(x, banner.position.X); // built paused: nothing moves before it is shown
        // The second run starts with the banner 640 to the right, where the first left it, so it
        // passes only if showing it puts the banner back on the left.
        for (int run = 0; run < 2; run++)
        {
            view.ShowBossComing();
            Frames(1, 0.05f);
            Assert.True(banner.position.X < x - 100f);
            Frames(5, 0.05f); // 0.3 s: in place, holding
            Near(x, banner.position.X, 0.01f);
            Frames(13, 0.05f); // 0.95 s: moved on by half a screen
            Near(x + 640f, banner.position.X, 0.5f);
        }
        // Sliding out moves the banner off but does not switch it off.
        Assert.True(banner.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_display_hides_the_view_zooms_its_image_in_and_returns_to_stage_selection_once(bool success)
    {
        ViewArena view = ArenaView.Build();
        var leaves = new Counter<MsgEnterSelectStage>();
        Singleton<UIFacadeComponent>.Instance!.RegisterMessage((int)UIMessageType.ENTER_SELECT_STAGE, leaves);
        // The root is made active first, so that finding it inactive below is the work of
        // ShowSuccess or ShowFail.
        view.Show();
        if (success) view.ShowSuccess(); else view.ShowFail();
        string name = success ? "win" : "fail";
        Assert.False(view.UIRoot!.activeSelf);
        // The image cannot live under the root, because an inactive parent would keep it from
        // being seen.
        GameObject image = view.UIRoot.transform.parent!.Find(name)!.gameObject; // beside the display, under the canvas
        Assert.False(image.activeSelf);
        Engine.Rendering.Sprite seal = Resources.Load<Engine.Rendering.SpriteAtlas>(ViewArena.CombatAtlasPath)!.GetSprite(success ? "win" : "fail")!;
        Assert.Equal(new Vector2(seal.rect.width, seal.rect.height), ((RectTransform)image.transform).sizeDelta);
        // The zoom runs from 7 down to 1. It waits at 7 while the image is still inactive for the
        // first 2 s.
        Assert.Equal(7f, image.transform.localScale.X);
        Frames(8, 0.25f); // 2 s: the zoom starts
        Frames(1, 0.25f);
        Assert.True(image.activeSelf);
        Frames(1, 0.25f); // 2.5 s: zoomed
        Near(Vector3.One, image.transform.localScale, 1e-3f);
        Frames(19, 0.25f); // 7.25 s
        Assert.Empty(leaves.Seen);
        Assert.True(image.IsAlive());
        Frames(1, 0.25f); // 7.5 s
        Assert.False(image.IsAlive());
        Assert.Single(leaves.Seen);
        // Ten more seconds, to show that the return to stage selection is not sent again.
        Frames(40, 0.25f);
        Assert.Single(leaves.Seen);
    }

    [Fact]
    public void The_failure_display_turns_the_picture_grey_while_its_image_is_shown()
    {
        // Camera and shader have to be in place before ShowFail, which puts the grey effect on the
        // camera right away, not when the image appears.
        Engine.Rendering.Camera cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        Resources.Register(ViewArena.GreyShaderPath, () => Engine.Rendering.Shader.Find("Hidden/Gray")); // as the content does
        ViewArena view = ArenaView.Build();
        view.ShowFail();
        BlackAndWhite grey = cam.GetComponent<BlackAndWhite>()!;
        Assert.NotNull(grey);
        Assert.NotNull(grey.shader);
        Frames(29, 0.25f); // 7.25 s: the image is still up
        Assert.True(grey.IsAlive());
        Assert.True(grey.GrayFactor > 0f);
        Frames(1, 0.25f); // 7.5 s: the image goes, and the grey with it
        Assert.False(grey.IsAlive());
        Assert.Null(cam.GetComponent<BlackAndWhite>());

        // The camera is free of the effect again at this point, so a null here means that success
        // adds none.
        view.ShowSuccess();
        Assert.Null(cam.GetComponent<BlackAndWhite>());
    }

    [Fact]
    public void A_message_is_released_once_after_its_handler_and_only_released_without_one()
    {
        new GameObject("UI").AddComponent<UIFacadeComponent>();
        UIFacadeComponent facade = Singleton<UIFacadeComponent>.Instance!;
        // The pool is class-wide and first-in-first-out: take out what earlier tests left idle so the
        // message sent below is the one handed out next.
        while (MsgTargetChanged.pool.Count > 0) MsgTargetChanged.pool.Get();
        // The pool is empty now, so idle is 0 and the next Get has to make a new object. The count
        // rises to 1 only when that message is released.
        int idle = MsgTargetChanged.pool.Count;
        MsgTargetChanged msg = MsgTargetChanged.pool.Get();
        msg.newAgent = null;
        facade.SendMsg(msg); // no handler for the id
        Assert.Equal(idle + 1, MsgTargetChanged.pool.Count);
        var seen = new Counter<MsgTargetChanged>();
        facade.RegisterMessage((int)UIMessageType.TARGET_CHANGED, seen);
        MsgTargetChanged again = MsgTargetChanged.pool.Get();
        Assert.Same(msg, again);
        // Sending hands the message to the handler and then releases it, so the explicit release
        // after it is the second one.
        facade.SendMsg(again);
        again.Release(); // a stray second release does not put it in twice
        Assert.Single(seen.Seen);
        Assert.Equal(idle + 1, MsgTargetChanged.pool.Count);
        // The handler was found through the message's id, so this also fixes TARGET_CHANGED at 1.
        Assert.Equal(1, again.msgID);
    }

    [Fact]
    public void A_template_without_a_part_is_reported_and_that_part_does_nothing()
    {
        ExpectErrors();
        // The root has no children at all, so each part the view looks up by name is missing.
        var root = new GameObject("ViewArena", typeof(RectTransform));
        var view = new ViewArena { UIRoot = root };
        view.Init();
        Assert.Contains(Errors, e => e.Contains("\"Drunken\""));
        view.ShowDrunken(1f);
        view.ShowWayIndicator();
        view.ShowBossComing();
        view.ShowBeatCount(3);
        view.ExpBlink();
        // A few frames run so that anything the calls started gets its chance to fail before the
        // log is searched for exceptions.
        Frames(3, 0.1f);
        Assert.DoesNotContain(Log, l => l.type == LogType.Exception);
    }
}
