/*
 * Drives a ViewArena bound to the arena template and checks what ends up on screen and on the
 * clock. Each test gets its view from Display, which registers the template, opens the view and
 * runs a frame, then calls the view or invokes a button, steps time with the inherited Frames or
 * Seconds, and reads the children through At. Time.timeScale and the stick's axis are static state
 * outside the view, so where a test sets the scale between steps decides which animations may
 * advance.
 */
using System.Numerics;
using Content.UI;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

namespace Game.Tests.UI;

/// <summary>The in-fight display bound to the game's template.</summary>
public class InFightDisplayTests : ScreenTest
{
    /// <summary>
    /// The edit runs before registration, so the view binds to the changed hierarchy and never to
    /// the full one.
    /// </summary>
    private ViewArena Display(Action<GameObject>? edit = null)
    {
        var view = new ViewArena();
        GameObject template = Resources.Load<GameObject>(ArenaDisplayTemplate.Path)!;
        if (edit is not null)
        {
            // Editing happens on an instance, so the template that Resources.Load hands out keeps
            // its children for other tests.
            template = EngineObject.Instantiate(template);
            edit(template);
        }
        UI.Facade.RegisterViewUI(template, null, view);
        view.Open(false);
        Frames(1);
        return view;
    }

    /// <summary>
    /// Paths are relative to the view's root and also reach inactive children, which the
    /// hidden-panel checks depend on. A wrong path fails here with a null reference instead of
    /// returning null.
    /// </summary>
    private static GameObject At(View v, string path) => v.UIRoot!.transform.Find(path)!.gameObject;

    /// <summary>
    /// Dead means exactly zero, not nearly zero: 0.0001 keeps the mark hidden and still shows on
    /// the bar, while 1.7 is clamped to 1. Five decimals of precision are needed to tell 0.0001
    /// from 0.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(0.0001f, false, 0.0001f)]
    [InlineData(1.7f, false, 1f)]
    public void The_dead_mark_shows_exactly_when_the_bar_is_empty(float hp, bool dead, float bar)
    {
        ViewArena view = Display();
        view.UpdateHPPlayer(hp);
        view.UpdateHPTarget(hp);
        Assert.Equal(dead, view.PlayerDead!.gameObject.activeSelf);
        Assert.Equal(dead, view.TargetDead!.gameObject.activeSelf);
        Assert.Equal(bar, At(view, "PanelPlayer/HP").GetComponent<Slider>()!.value, 5);
    }

    /// <summary>
    /// The view is first put into a used state, then closed and reopened, so the checks prove that
    /// opening resets it and not merely that a fresh template looks right.
    /// </summary>
    [Fact]
    public void Opening_shows_full_bars_a_folded_arc_and_none_of_the_one_shot_displays()
    {
        ViewArena view = Display();
        view.ShowTargetPanel();
        view.ShowBeatCount(4);
        view.ShowWayIndicator();
        view.ShowDrunken(3f);
        view.UpdateHPPlayer(0.2f);
        view.Close();
        view.Open(false);
        Assert.Equal(1f, At(view, "PanelPlayer/HP").GetComponent<Slider>()!.value);
        Assert.True(view.Arc!.IsFolded);
        foreach (string p in new[] { "PanelTarget", "BeatCount", "ScreenBlood", "ComboProgress/ComboTypeName", "Drunken", "WayIndicator", "PausePanel" })
            Assert.False(At(view, p).activeSelf, p);
        Assert.All(view.ComboProgressImages, i => Assert.False(i.gameObject.activeSelf));
        Assert.False(view.WayIndicatorLooping);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_combo_in_progress_shows_its_orders_between_the_caps()
    {
        // With two order slots removed, five images remain: a cap, three orders and a cap. That
        // makes a list of four the smallest one that does not fit.
        ViewArena view = Display(t =>
        {
            EngineObject.DestroyImmediate(t.transform.Find("ComboProgress/Progress/Order4")!.gameObject);
            EngineObject.DestroyImmediate(t.transform.Find("ComboProgress/Progress/Order5")!.gameObject);
        });
        Assert.Equal(5, view.ComboProgressImages.Count);
        var xox = new List<OrderAttackType> { OrderAttackType.X, OrderAttackType.O, OrderAttackType.X };
        view.ShowComboProgress(ComboType.NONE, xox, false);
        Assert.All(view.ComboProgressImages, i => Assert.True(i.gameObject.activeSelf));
        // Skip(1) passes the first cap and Take(3) stops before the last one. X is drawn with
        // guiHD_47 and O with guiHD_48, so X, O, X reads 47, 48, 47.
        Assert.Equal(["guiHD_47", "guiHD_48", "guiHD_47"], view.ComboProgressImages.Skip(1).Take(3).Select(i => i.sprite!.name));
        view.ShowComboProgress(ComboType.NONE, [OrderAttackType.O, OrderAttackType.O, OrderAttackType.O, OrderAttackType.O], false);
        Assert.Equal("guiHD_47", view.ComboProgressImages[1].sprite!.name); // four orders do not fit: nothing changed
        // An empty list is not treated like one that is too long: it hides the caps and the orders
        // alike.
        view.ShowComboProgress(ComboType.NONE, [], false);
        Assert.All(view.ComboProgressImages, i => Assert.False(i.gameObject.activeSelf));
    }

    [Fact]
    public void A_full_combo_shows_its_banner_and_one_without_a_record_shows_none()
    {
        ViewArena view = Display();
        view.ShowComboProgress(ComboType.RAISE_WAVE, [OrderAttackType.X], true);
        Assert.True(view.ComboTypeNameImage!.gameObject.activeSelf);
        Assert.Equal("guiHD_165", view.ComboTypeNameImage.sprite!.name);
        // A combo without a banner must clear the sprite left by RAISE_WAVE, or the earlier name
        // would show again.
        view.ShowComboProgress(ComboType.JUMP_KILL, [OrderAttackType.X], true);
        Assert.Null(view.ComboTypeNameImage.sprite);
        Seconds(2f);
        // The banner goes by fading to zero alpha and its object stays active, so activeSelf
        // cannot tell whether it is still visible.
        Assert.Equal(0f, view.ComboTypeNameImage.color.a, 3);
        Assert.True(view.ComboTypeNameImage.gameObject.activeSelf);
    }

    [Fact]
    public void The_success_display_leaves_once_seven_and_a_half_seconds_of_game_time_later_and_stands_still_while_paused()
    {
        // The counter is set up before the display is shown, so a message sent too early would be
        // caught as well.
        var leave = Count<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE);
        ViewArena view = Display();
        view.ShowSuccess();
        // The second call must neither restart the wait nor queue another departure; the single
        // message at the end checks both.
        view.ShowSuccess();
        Assert.False(view.UIRoot!.activeSelf);
        Seconds(3f);
        // Ten seconds at scale zero add nothing to the wait. The running time is 3 + 4.4 = 7.4
        // seconds at the last empty check and 7.6 after the next step, on either side of 7.5.
        Time.timeScale = 0f;
        Seconds(10f);
        Assert.Empty(leave.Seen);
        Time.timeScale = 1f;
        Seconds(4.4f);
        Assert.Empty(leave.Seen);
        Seconds(0.2f);
        MsgEnterSelectStage m = Assert.Single(leave.Seen);
        Assert.Same(view, m.leaveView);
        Assert.False(view.Arc!.IsFolded);
        // Passing true includes inactive objects, so the picture has to be gone and not just
        // hidden.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Image>(true), i => i.gameObject.name == "win");
        Seconds(10f);
        Assert.Single(leave.Seen);
    }

    [Fact]
    public void The_failure_display_greys_the_picture_until_its_seal_goes()
    {
        var leave = Count<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE);
        // The grey effect is put on the camera tagged as main, so the test has to create one
        // before the failure is shown.
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        ViewArena view = Display();
        view.ShowFail();
        Seconds(2.5f);
        Assert.NotNull(cam.gameObject.GetComponent<BlackAndWhite>());
        Assert.Contains(EngineObject.FindObjectsOfType<Image>(false), i => i.gameObject.name == "fail");
        // This brings the total to 2.5 + 5.1 = 7.6 seconds, past the same 7.5 second mark as the
        // success display. The effect must be off the camera by then, or the next screen would be
        // grey too.
        Seconds(5.1f);
        Assert.Null(cam.gameObject.GetComponent<BlackAndWhite>());
        Assert.Single(leave.Seen);
    }

    [Fact]
    public void Repeated_way_indicators_run_one_loop_and_hiding_stops_it()
    {
        ViewArena view = Display();
        // Tweens are counted globally, so the test compares with the number running before the
        // calls. Five calls may add only one.
        int before = Engine.Tweening.Tweens.TotalActive;
        for (int i = 0; i < 5; i++) view.ShowWayIndicator();
        Assert.Equal(before + 1, Engine.Tweening.Tweens.TotalActive);
        view.HideWayIndicator();
        Frames(1);
        Assert.False(view.WayIndicatorLooping);
    }

    [Fact]
    public void The_switch_unfolds_the_arc_and_pauses_in_one_step_and_a_press_during_the_move_does_neither()
    {
        // The switch changes the clock through this message handler; the test registers it itself
        // so that a press reaches Time.timeScale.
        UI.RegisterMessage((int)UIMessageType.PLAY_OR_PAUSE, new MessageHandlerPlayOrPause());
        ViewArena view = Display();
        Button sw = At(view, "ArcView/BtnSwitch").GetComponent<Button>()!;
        sw.onClick.Invoke();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(view.PausePanelShown);
        Frames(5);
        sw.onClick.Invoke(); // mid-move: ignored by the menu and by the clock
        Assert.Equal(0f, Time.timeScale);
        // The arc finishes unfolding while the scale is zero, so its move cannot depend on scaled
        // time. If it did, the menu would freeze half open and ignore further presses.
        Frames(40);
        Assert.False(view.Arc!.IsFolded);
        Assert.False(view.Arc.IsMoving);
        sw.onClick.Invoke();
        Frames(40);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(view.Arc.IsFolded);
        Assert.False(view.PausePanelShown);
    }

    [Fact]
    public void Quit_restores_a_paused_clock_before_leaving_and_leaves_a_running_one_running()
    {
        // Quitting goes through the same play-or-pause state as the switch, so it has to restore
        // the clock only when it is stopped. A blind toggle would pause a running game on the way
        // out, which the first press checks.
        UI.RegisterMessage((int)UIMessageType.PLAY_OR_PAUSE, new MessageHandlerPlayOrPause());
        var leave = Count<MsgEnterSelectStage>(UIMessageType.ENTER_SELECT_STAGE);
        ViewArena view = Display();
        Button quit = At(view, "ArcView/Content/BtnQuit").GetComponent<Button>()!;
        Time.timeScale = 1f;
        quit.onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        view.PlayOrPause(false);
        Assert.Equal(0f, Time.timeScale);
        quit.onClick.Invoke();
        Assert.Equal(1f, Time.timeScale);
        // Both presses send a leave message, whether or not the clock was paused.
        Assert.Equal(2, leave.Seen.Count);
    }

    [Fact]
    public void The_notice_and_the_experience_pulse_play_while_paused_and_the_banner_and_hit_pulse_wait()
    {
        ViewArena view = Display();
        // The clock stops before the animations start, so whatever moves from here on runs on
        // unscaled time.
        Time.timeScale = 0f;
        Transform exp = At(view, "Exp/ExpVal").transform;
        Vector3 rest = exp.localScale;
        view.ExpBlink();
        view.ShowTodo();
        view.ShowBossComing();
        view.ShowBeatCount(7);
        Transform beat = At(view, "BeatCount/BeatCountVal").transform;
        // Taken after ShowBeatCount, so the later comparison is with the scale the pulse starts
        // from.
        Vector3 beatRest = beat.localScale;
        Frames(1);
        Vector3 bossAt = At(view, "BossComing").transform.position;
        Frames(6);
        Assert.True(exp.localScale.X > rest.X * 1.2f);
        Assert.Equal(beatRest, beat.localScale);
        Assert.Equal(bossAt, At(view, "BossComing").transform.position);
        // Long enough for the notice to hide itself and for the experience pulse to return to its
        // resting scale, still with the clock stopped.
        Frames(120);
        Assert.False(At(view, "Todo").activeSelf);
        Assert.Equal(rest.X, exp.localScale.X, 3);
        Time.timeScale = 1f;
        // The hit pulse was held and not dropped: it starts growing once the scale is back to 1.
        Frames(3);
        Assert.True(beat.localScale.X > beatRest.X);
    }

    [Fact]
    public void Showing_or_hiding_the_display_recentres_the_stick()
    {
        ViewArena view = Display();
        JoyStick stick = view.Stick!;
        stick.dragable!.onDragBegin.Invoke(Vector2.Zero);
        stick.dragable.onDragging.Invoke(null, new Vector2(40f, 0f));
        Assert.True(JoyStick.GetAxisH() > 0f);
        view.Hide();
        Assert.Equal(0f, JoyStick.GetAxisH());
        // A drag event can still arrive while the display is hidden. Showing it again must end
        // with a zero axis and the slider at its centre, or the player would walk with no finger
        // on the stick.
        stick.dragable.onDragging.Invoke(null, new Vector2(40f, 0f));
        view.Show();
        Assert.Equal(0f, JoyStick.GetAxisH());
        Assert.Equal(Vector2.Zero, stick.slider!.anchoredPosition);
    }

    [Fact]
    public void Closing_before_the_panels_exist_hides_what_there_is()
    {
        ViewArena view = Display();
        // Closes straight after opening, with no target, notice or pause panel ever shown, and
        // expects no logged error.
        view.Close();
        Assert.False(view.UIRoot!.activeSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Experience_money_and_hits_show_in_digits()
    {
        ViewArena view = Display();
        view.SetExpVal(1234);
        view.SetMoneyVal(56);
        view.ShowBeatCount(9);
        Assert.Equal(1234ul, view.expVal!.Value);
        // The number font makes one child for each digit, so 1234 gives four.
        Assert.Equal(4, view.expVal.transform.childCount);
        Assert.Equal(56ul, view.moneyVal!.Value);
        Assert.Equal(9, view.BeatCountShown);
        Assert.True(At(view, "BeatCount").activeSelf);
    }
}
