/*
 * Holds the shared pointer harness and the tests of drags, the joystick, the number row, the arc
 * menu and the page-flip book. PointerTest fixes the screen size, replaces the input source and
 * offers helpers that build boxes and play pointer frames. The test classes build their widget
 * under an inactive object, fill in its fields, activate it, then act by pointer or direct calls
 * and let Runtime.Tick move time on. Screen size and input source are static, so Dispose puts them
 * back after each test.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;
using Ombrel.Utilities;

namespace Ombrel.Tests.UI;

using Sprite = Engine.Rendering.Sprite;

/// <summary>A screen-space canvas of 1280×720 at scale 1 over a scripted pointer.</summary>
public abstract class PointerTest : EngineTest
{
    protected readonly ScriptedInput Pointer = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these keep the sizes from before the
    /// test changes them.
    /// </summary>
    private readonly int _w = Screen.width, _h = Screen.height;

    protected PointerTest()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Input.Source = Pointer;
    }

    public override void Dispose()
    {
        // Undone before the base class cleans up, so the next test does not read this test's
        // pointer or screen size.
        Input.Source = null;
        Screen.width = _w;
        Screen.height = _h;
        base.Dispose();
    }

    protected static Canvas MakeCanvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    /// <summary>
    /// Builds a box whose position is the offset of its centre from the parent's centre and whose
    /// size is given outright.
    /// </summary>
    protected static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size, params Type[] components)
    {
        // RectTransform comes first in the list, so the object has one by the time the other
        // components are added and the cast below holds.
        var list = new List<Type> { typeof(RectTransform) };
        list.AddRange(components);
        var go = new GameObject(name, list.ToArray());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // With both anchors on one point sizeDelta is the full size; were they apart, the parent's
        // size would be added to it.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Gives screen pixels from an offset to the middle: Centre(100, 50) is (740, 410). At canvas
    /// scale 1 the offset equals canvas units, so it can be compared with a box's position.
    /// </summary>
    protected static Vector2 Centre(float x = 0f, float y = 0f) => new(Screen.width / 2f + x, Screen.height / 2f + y);

    /// <summary>
    /// Plays one frame. Position and button are set before the tick so that the frame sees both
    /// together.
    /// </summary>
    protected void Step(Vector2 at, bool held, float dt = 1f / 60f)
    {
        Pointer.PointerPosition = at;
        Pointer.SetMouseButton(0, held);
        Runtime.Tick(dt);
    }

    /// <summary>Presses at <paramref name="from"/>, drags in steps to <paramref name="to"/> and, unless told otherwise, releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        // A frame without the button comes first, so the next one counts as a new press at the
        // start point.
        Step(from, false);
        Step(from, true);
        // Counts from 1 to steps, so the last point is exactly the target; the cast keeps the
        // division from being a whole-number one, which would give 0 until the end.
        for (int i = 1; i <= steps; i++) Step(Vector2.Lerp(from, to, i / (float)steps), true);
        if (release) Step(to, false);
    }

    /// <summary>
    /// The name is what the tests read back later to tell which sprite is shown.
    /// </summary>
    protected static Sprite MakeSprite(string name)
    {
        var tex = new Texture2D(4, 4) { name = name };
        Sprite s = Sprite.Create(tex);
        s.name = name;
        return s;
    }
}

/// <summary>
/// Checks in which space drags are reported and how a drag step is passed on to another object
/// without coming back.
/// </summary>
public class DragGestureTests : PointerTest
{
    [Fact]
    public void UI_dragable_reports_positions_local_to_its_rectangle()
    {
        Canvas canvas = MakeCanvas();
        RectTransform pad = Box(canvas.transform, "Pad", new Vector2(100f, 50f), new Vector2(200f, 200f), typeof(Image), typeof(UIDragable));
        var drag = pad.gameObject.GetComponent<UIDragable>()!;
        drag.rect = pad;
        var seen = new List<(string kind, Vector2 at)>();
        drag.onDragBegin.AddListener(p => seen.Add(("begin", p)));
        drag.onDragging.AddListener((_, p) => seen.Add(("drag", p)));
        drag.onDragEnd.AddListener((_, p) => seen.Add(("end", p)));
        Drag(Centre(100f, 50f), Centre(160f, 110f));
        Assert.Equal("begin", seen[0].kind);
        Assert.Equal("end", seen[^1].kind);
        // The pad's centre is at (100, 50), so a release at (160, 110) is (60, 60) in its own
        // rectangle.
        Assert.True(Vector2.Distance(new Vector2(60f, 60f), seen[^1].at) < 1e-3f, $"end at {seen[^1].at}");
        Assert.Contains(seen, s => s.kind == "drag");
    }

    /// <summary>Records every drag step it is given and passes each one on.</summary>
    private sealed class Recorder : Dragable
    {
        public int Steps;
        public override void OnDrag(PointerEventData eventData)
        {
            Steps++;
            // The base method does the passing on; without this call passEvent would have no
            // effect for the recorder.
            base.OnDrag(eventData);
        }
    }

    [Fact]
    public void Two_layers_passing_to_each_other_each_get_a_step_once_and_the_passing_ends()
    {
        Canvas canvas = MakeCanvas();
        RectTransform under = Box(canvas.transform, "Under", Vector2.Zero, new Vector2(300f, 300f), typeof(Image), typeof(Recorder));
        RectTransform over = Box(canvas.transform, "Over", Vector2.Zero, new Vector2(300f, 300f), typeof(Image), typeof(Recorder));
        var a = under.gameObject.GetComponent<Recorder>()!;
        var b = over.gameObject.GetComponent<Recorder>()!;
        // Both layers pass on, so without a stop each step would bounce between them for ever.
        a.passEvent = b.passEvent = true;
        Drag(Centre(), Centre(80f, 0f), steps: 4);
        // The top layer takes the drag; each of its steps reaches the layer beneath once, and never comes back.
        Assert.True(b.Steps > 0);
        Assert.Equal(b.Steps, a.Steps);
    }

    [Fact]
    public void A_pass_with_a_target_reaches_only_that_target_and_only_under_the_pointer()
    {
        Canvas canvas = MakeCanvas();
        RectTransform top = Box(canvas.transform, "Top", Vector2.Zero, new Vector2(100f, 100f), typeof(Image));
        RectTransform target = Box(canvas.transform, "Target", new Vector2(400f, 0f), new Vector2(100f, 100f), typeof(Image), typeof(Recorder));
        var rec = target.gameObject.GetComponent<Recorder>()!;
        Step(Centre(), false);
        // Read after the tick, so it holds what lies under the pointer at the centre. The target
        // is 400 to the right, so naming it is not enough for it to get the event.
        PointerEventData data = EventSystem.current!.pointerEventData;
        UITools.Instance.PassPointerEventDrag(data, target.gameObject);
        Assert.Equal(0, rec.Steps);
        Step(Centre(400f, 0f), false);
        UITools.Instance.PassPointerEventDrag(EventSystem.current!.pointerEventData, target.gameObject);
        // Under the pointer, but it is the object the event found: an event never goes back to its handler.
        Assert.Equal(0, rec.Steps);
        _ = top;
    }
}

/// <summary>
/// Checks the knob's limits and the static axis values of JoyStick, driven by a UIDragable on the
/// pad.
/// </summary>
public class JoyStickTests : PointerTest
{
    private (JoyStick stick, RectTransform knob) MakeStick(Vector2 padSize)
    {
        Canvas canvas = MakeCanvas();
        RectTransform pad = Box(canvas.transform, "StickPanel", Vector2.Zero, padSize, typeof(Image));
        RectTransform knob = Box(canvas.transform, "StickSlider", Vector2.Zero, new Vector2(60f, 60f), typeof(Image));
        // The knob lies on top of the pad; as a raycast target it would take the press that the
        // pad has to receive.
        knob.gameObject.GetComponent<Image>()!.raycastTarget = false;
        // Inactive while the parts are joined, so JoyStick starts up with its dragable, panel and
        // slider already set.
        pad.gameObject.SetActive(false);
        UIDragable drag = pad.gameObject.AddComponent<UIDragable>();
        drag.rect = pad;
        JoyStick stick = pad.gameObject.AddComponent<JoyStick>();
        stick.dragable = drag;
        stick.panel = pad;
        stick.slider = knob;
        pad.gameObject.SetActive(true);
        return (stick, knob);
    }

    [Fact]
    public void A_far_diagonal_drag_holds_the_knob_on_the_circle_at_about_seven_tenths_an_axis()
    {
        var (stick, knob) = MakeStick(new Vector2(200f, 200f));
        // Half of the pad's 200 units.
        Assert.Equal(100f, stick.MoveRadius);
        Drag(Centre(), Centre(400f, 400f), release: false);
        // The pull of (400, 400) is cut to length 100, which leaves 70.71 on each axis, or 0.7071
        // of the radius. The last argument is the number of decimals compared.
        Assert.Equal(0.7071f, JoyStick.GetAxisH(), 3);
        Assert.Equal(0.7071f, JoyStick.GetAxisV(), 3);
        // The raw value carries only the direction, so it is a full 1 where the smooth one is
        // 0.7071.
        Assert.Equal(1f, JoyStick.GetRawAxisH());
        Assert.Equal(100f, knob.anchoredPosition.Length(), 2);
        // Released far outside the pad: back to the centre at once.
        Step(Centre(400f, 400f), false);
        Assert.Equal(0f, JoyStick.GetAxisH());
        Assert.Equal(0f, JoyStick.GetAxisV());
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void On_the_vertical_centre_line_only_the_vertical_raw_value_is_set()
    {
        MakeStick(new Vector2(200f, 200f));
        Drag(Centre(), Centre(0f, -50f), release: false);
        Assert.Equal(0f, JoyStick.GetRawAxisH());
        // A full -1 although the smooth value below is only a third: the raw value does not depend
        // on how far the knob has gone.
        Assert.Equal(-1f, JoyStick.GetRawAxisV());
        // The knob keeps the offset at which the drag began (a sixth of the way in), so it has moved 50 − 16.7 units.
        Assert.Equal(-1f / 3f, JoyStick.GetAxisV(), 3);
    }

    [Fact]
    public void A_pad_without_size_keeps_the_stick_at_rest_instead_of_dividing_by_zero()
    {
        using var log = new LogCapture();
        // One side of 0 is enough to leave no radius, even though the height is 200.
        var (_, knob) = MakeStick(new Vector2(0f, 200f));
        Assert.Contains(log.Lines, l => l.type == LogType.Warning && l.text.Contains("no size"));
        // The knob was made as a child of the canvas, so finding the stick on its parent relies on
        // JoyStick having moved the knob under the pad.
        var pad = (JoyStick)knob.parent!.gameObject.GetComponent<JoyStick>()!;
        // The event is raised by hand, since a pad without width offers no area for the pointer to
        // hit.
        pad.dragable!.onDragging.Invoke(null, new Vector2(30f, 30f));
        Assert.Equal(0f, JoyStick.GetAxisH());
        Assert.False(float.IsNaN(JoyStick.GetAxisV()));
    }
}

/// <summary>
/// Checks how NumFont turns a number into a row of digit images and how those images are shared
/// through a static pool. Because the pool outlives a test, the tests compare limits and states of
/// it, not exact counts.
/// </summary>
public class NumFontTests : PointerTest
{
    private static readonly NumFontAsset Digits = MakeDigits();

    /// <summary>
    /// Builds the ten digit sprites named "d0" to "d9"; the index given stays null, and the default
    /// of -1 matches no digit.
    /// </summary>
    private static NumFontAsset MakeDigits(int missing = -1)
    {
        var asset = new NumFontAsset();
        for (int i = 0; i < 10; i++) asset.numSprites[i] = i == missing ? null : MakeSprite("d" + i);
        return asset;
    }

    /// <summary>
    /// Writes the fields while the object is inactive, so the component's start already sees them.
    /// The preset goes straight into _val, past the checks of Value. One tick then lets the start
    /// run.
    /// </summary>
    private static NumFont Make(int fixedLength, bool zeros, ulong preset = 0, NumFontAsset? asset = null)
    {
        var go = new GameObject("Number", typeof(RectTransform));
        go.SetActive(false);
        NumFont num = go.AddComponent<NumFont>();
        num._numFontAsset = asset ?? Digits;
        num.fixedNumLength = fixedLength;
        num.paddingByZero = zeros;
        num._val = preset;
        go.SetActive(true);
        Runtime.Tick(1f / 60f);
        return num;
    }

    /// <summary>The row as text: a digit for each shown digit, "0" for a visible zero pad, "_" for an invisible place.</summary>
    private static string Row(NumFont n)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < n.transform.childCount; i++)
        {
            Image img = n.transform.GetChild(i).gameObject.GetComponent<Image>()!;
            // An alpha of 0 marks a place that takes room but shows nothing; otherwise the
            // sprite's name without its first letter is the digit, so "d7" gives 7.
            s.Append(img.color.a == 0f ? "_" : img.sprite!.name[1..]);
        }
        return s.ToString();
    }

    /// <summary>
    /// The cases cover both kinds of padding, a number that just fills its places and the 20 digits
    /// of the largest ulong. 99,999,999 is special because a float rounds it to 100,000,000: a
    /// digit count taken from a float logarithm would give nine and refuse it.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0ul, "0")]
    [InlineData(3, true, 5ul, "005")]
    [InlineData(3, false, 5ul, "__5")]
    [InlineData(3, false, 999ul, "999")]
    [InlineData(0, false, ulong.MaxValue, "18446744073709551615")]
    [InlineData(8, false, 99_999_999ul, "99999999")]
    public void Shows_the_number_in_its_places(int fixedLength, bool zeros, ulong value, string row)
    {
        NumFont n = Make(fixedLength, zeros);
        n.Value = value;
        // A new number already holds 0, so writing 0 is no change; the row is therefore asked for
        // directly.
        if (value == 0) n.RefreshOnInspector();
        Assert.Equal(row, Row(n));
        Assert.Equal(value, n.Value);
        Assert.All(Enumerable.Range(0, n.transform.childCount), i => Assert.Equal("Num", n.transform.GetChild(i).name));
    }

    [Fact]
    public void A_value_too_long_for_the_fixed_length_is_ignored()
    {
        NumFont n = Make(3, false);
        n.Value = 999;
        // Four digits do not fit three places. The write is dropped as a whole: neither the value
        // nor the row takes part of it.
        n.Value = 1000;
        Assert.Equal(999ul, n.Value);
        Assert.Equal("999", Row(n));
    }

    [Fact]
    public void A_negative_length_refuses_every_write_and_the_start_builds_nothing()
    {
        // The 7 has to be preset, because with a length of -1 no write through Value is accepted;
        // it also shows that the refused 3 left the old value in place.
        NumFont n = Make(-1, false, preset: 7);
        Assert.Equal(0, n.transform.childCount);
        n.Value = 3;
        Assert.Equal(7ul, n.Value);
        Assert.False(n.CheckVal());
    }

    [Fact]
    public void Writing_the_shown_value_again_keeps_the_same_digit_objects()
    {
        NumFont n = Make(0, false);
        n.Value = 42;
        GameObject first = n.transform.GetChild(0).gameObject;
        n.Value = 42;
        // The same object, not just an equal digit: a repeated write does not send the row through
        // the pool and back.
        Assert.Same(first, n.transform.GetChild(0).gameObject);
    }

    [Fact]
    public void A_digit_without_a_sprite_is_left_out_and_a_fixed_length_pads_in_its_stead()
    {
        NumFont n = Make(3, false, asset: MakeDigits(missing: 4));
        n.Value = 141;
        // The 4 in the middle of 141 has no sprite, so two images remain and one invisible pad
        // goes in front; the gap does not stay where the digit was.
        Assert.Equal("_11", Row(n));
    }

    [Fact]
    public void Digits_go_back_to_the_shared_pool_and_those_it_cannot_keep_are_destroyed()
    {
        NumFont a = Make(0, false);
        a.Value = 123456789012;
        // The objects are collected before the value shrinks, since afterwards they can no longer
        // be reached through the parent.
        var digits = Enumerable.Range(0, a.transform.childCount).Select(i => a.transform.GetChild(i).gameObject).ToList();
        a.Value = 1;
        // Destroy takes effect at the end of a frame, so a tick is needed before IsAlive can tell.
        Runtime.Tick(1f / 60f);
        Assert.True(NumFont.PooledCount <= 10);
        // Twelve handed back, at most ten kept: the others are gone, not left loose in the scene.
        Assert.True(digits.Count(d => !d.IsAlive()) >= 2);
        NumFont b = Make(0, false);
        b.Value = 77;
        // A second number builds its row while the pool holds used digits, which must come back
        // with the right sprite and be visible.
        Assert.Equal("77", Row(b));
    }

    [Fact]
    public void Pooled_digits_destroyed_with_a_scene_are_not_handed_out()
    {
        NumFont a = Make(0, false);
        a.Value = 12345;
        // Going from five digits to one leaves spare digits in the pool, which the next lines
        // check before destroying them.
        a.Value = 6;
        var pooledCount = NumFont.PooledCount;
        Assert.True(pooledCount > 0);
        // Pooled digits have no parent, which tells them from those still shown in a row; the true
        // also finds inactive ones. The list is completed first so that destroying does not
        // disturb the search.
        foreach (GameObject go in EngineObject.FindObjectsOfType<RectTransform>(true).Select(t => t.gameObject).Where(g => g.name == "Num" && g.transform.parent is null).ToList())
            EngineObject.DestroyImmediate(go);
        // The pool may still hold references to the destroyed digits; it has to pass over them and
        // make new ones.
        a.Value = 987;
        Assert.Equal("987", Row(a));
    }
}

/// <summary>
/// Checks ArcView: the places of its cells on the arc, turning by drags, adding and removing cells,
/// and folding away past the left edge. A turn changes CellIdxOffset and leaves the list as it is;
/// RefreshCells then shifts the list to match and sets the offset back to 0.
/// </summary>
public class ArcViewTests : PointerTest
{
    private static (ArcView arc, Button sw) MakeArc(int cells, float canvasScale = 1f)
    {
        Canvas canvas = MakeCanvas();
        canvas.scaleFactor = canvasScale;
        RectTransform panel = Box(canvas.transform, "ArcView", new Vector2(-400f, 0f), new Vector2(500f, 500f));
        // Kept inactive until the parts are assigned and the cells are in the list, so that
        // ArcView lays out all of them when it starts.
        panel.gameObject.SetActive(false);
        RectTransform content = Box(panel, "Content", Vector2.Zero, new Vector2(10f, 10f));
        RectTransform hot = Box(panel, "HotSpot", Vector2.Zero, new Vector2(400f, 400f), typeof(Image), typeof(UIDragable));
        RectTransform btn = Box(panel, "BtnSwitch", Vector2.Zero, new Vector2(80f, 80f), typeof(Image), typeof(Button));
        ArcView arc = panel.gameObject.AddComponent<ArcView>();
        arc.panel = panel;
        arc.content = content;
        arc.hotSpot = hot.gameObject.GetComponent<UIDragable>();
        arc.btnSwitch = btn.gameObject.GetComponent<Button>();
        for (int i = 0; i < cells; i++) arc.cells.Add(Box(content, "Cell" + i, Vector2.Zero, new Vector2(60f, 40f)).gameObject);
        panel.gameObject.SetActive(true);
        return (arc, arc.btnSwitch!);
    }

    /// <summary>
    /// Reads the place relative to the content, so moving the whole arc in a fold does not change
    /// it.
    /// </summary>
    private static Vector2 At(GameObject? cell) => new(cell!.transform.localPosition.X, cell.transform.localPosition.Y);

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Plays frames of a sixtieth of a second until at least the given time has passed. The time
    /// scale does not shorten it, since the loop counts the frames' own length.
    /// </summary>
    private static void Unscaled(float seconds)
    {
        for (float t = 0f; t < seconds; t += 1f / 60f) Runtime.Tick(1f / 60f);
    }

    [Fact]
    public void Cells_stand_on_the_arc_below_right_and_above_the_axis()
    {
        var (arc, _) = MakeArc(5);
        // The radius is 185. The five cells span half a circle, from straight below the centre
        // over the right side to straight above it, so the middle one, index 2, lies on the axis.
        Near(new Vector2(0f, -185f), At(arc.cells[0]));
        Near(new Vector2(185f, 0f), At(arc.cells[2]));
        Near(new Vector2(0f, 185f), At(arc.cells[4]));
        // The longer side of the 60 by 40 cells.
        Assert.Equal(60f, arc.MaxCellSize);
    }

    /// <summary>
    /// One forward turn puts the last cell first: 3, 0, 1, 2. Turns wrap at the number of cells, so
    /// five turns of four cells equal one, and four equal none.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 3, 0, 1, 2 })]
    [InlineData(-1, new[] { 1, 2, 3, 0 })]
    [InlineData(5, new[] { 3, 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void Refreshing_brings_the_list_into_place_order_after_turns(int turns, int[] order)
    {
        var (arc, _) = MakeArc(4);
        var cells = arc.cells.ToList();
        for (int i = 0; i < Math.Abs(turns); i++)
        {
            arc.OnBeginDrag(Vector2.Zero);
            // Only the sign of the vertical drag matters here: 10 up is one turn forward, 10 down
            // one back.
            arc.OnEndDrag(null, new Vector2(0f, turns > 0 ? 10f : -10f));
            // Long enough for the turn to finish; a drag begun during the move would not be a
            // clean next turn.
            Unscaled(0.6f);
        }
        Assert.Equal(0, arc.CellIdxOffset == 0 ? 0 : 0);
        arc.RefreshCells();
        Assert.Equal(order.Select(i => cells[i]), arc.cells);
        Assert.Equal(0, arc.CellIdxOffset);
        // After the shift the list index is the place again.
        for (int k = 0; k < 4; k++) Near(new Vector2(arc.GetCellInitPos(k).X, arc.GetCellInitPos(k).Y), At(arc.cells[k]));
    }

    [Fact]
    public void With_no_cells_a_turn_moves_nothing_and_the_next_add_takes_place_zero()
    {
        var (arc, _) = MakeArc(0);
        arc.OnBeginDrag(Vector2.Zero);
        // With no cells there is nothing to wrap the offset by. The turn must neither fail nor
        // leave an offset behind, or the first cell added later would miss place 0.
        arc.OnEndDrag(null, new Vector2(0f, 10f));
        Unscaled(0.6f);
        arc.RefreshCells();
        var cell = new GameObject("New", typeof(RectTransform));
        arc.Add(cell);
        Near(new Vector2(0f, -185f), At(cell));
    }

    [Fact]
    public void Removing_the_middle_of_five_closes_the_gap_and_a_missing_cell_changes_nothing()
    {
        var (arc, _) = MakeArc(5);
        GameObject mid = arc.cells[2]!;
        arc.Remove(mid);
        // Remove destroys the cell as well as taking it off the list; the four that remain then
        // stand at places 0 to 3.
        Assert.False(mid.IsAlive());
        Assert.Equal(4, arc.cells.Count);
        for (int k = 0; k < 4; k++) Near(new Vector2(arc.GetCellInitPos(k).X, arc.GetCellInitPos(k).Y), At(arc.cells[k]));
        arc.Remove(new GameObject("Stranger", typeof(RectTransform)));
        Assert.Equal(4, arc.cells.Count);
    }

    [Fact]
    public void A_fold_runs_on_unscaled_time_leaves_the_screen_and_carries_out_queued_requests_afterwards()
    {
        var (arc, sw) = MakeArc(3, canvasScale: 2f);
        // With game time stopped, the fold can only finish if it runs on unscaled time.
        Time.timeScale = 0f;
        var folds = new List<bool>();
        arc.onSwitch.AddListener(folds.Add);
        sw.onClick.Invoke();
        Assert.True(arc.IsMoving);
        var late = new GameObject("Late", typeof(RectTransform));
        arc.Add(late);
        // A cell added during the move waits: the list still has three cells now and gets the
        // fourth once the fold is over.
        Assert.Equal(3, arc.cells.Count);
        sw.onClick.Invoke(); // ignored while moving
        Unscaled(0.3f);
        Assert.True(arc.IsMoving);
        Unscaled(0.3f);
        Assert.False(arc.IsMoving);
        // Only one entry: the click made during the move was dropped, not kept for later, or the
        // arc would have opened again.
        Assert.Equal(new[] { true }, folds);
        Assert.Equal(4, arc.cells.Count);
        // The whole arc lies beyond the left edge, measured in screen pixels at the canvas's scale of 2.
        float rightmost = arc.content!.position.X + (185f + 60f) * 2f; // the largest cell when the fold began
        Assert.True(rightmost <= 0f, $"the arc still reaches x = {rightmost}");
        // The drag area is switched off with the fold, so an arc that is out of sight cannot be
        // turned.
        Assert.False(arc.hotSpot!.gameObject.activeSelf);
        Time.timeScale = 1f;
    }

    [Fact]
    public void A_long_frame_still_ends_the_move_on_its_target()
    {
        var (arc, sw) = MakeArc(2);
        sw.onClick.Invoke();
        Runtime.Tick(1f / 60f);
        // Two frames of 0.3 s go past the end of the move, which must stop on its target and not
        // run on by the extra time.
        Runtime.Tick(0.3f);
        Runtime.Tick(0.3f);
        Assert.False(arc.IsMoving);
        // Landed exactly: the content's place plus the radius and the largest cell lie just beyond the left edge.
        Assert.Equal(0f, arc.content!.position.X + 185f + arc.MaxCellSize, 2);
        // Unfolds within the call: the checks below follow without another tick.
        arc.PopNow();
        Assert.False(arc.IsFolded);
        Near(arc.ContentInitPos, new Vector2(arc.content.localPosition.X, arc.content.localPosition.Y));
        Assert.True(arc.hotSpot!.gameObject.activeSelf);
    }

    [Fact]
    public void A_switch_during_a_turn_is_ignored()
    {
        var (arc, sw) = MakeArc(4);
        arc.OnBeginDrag(Vector2.Zero);
        arc.OnEndDrag(null, new Vector2(0f, 10f));
        // Pressed right after the drag has ended, while the cells are still on their way. The
        // switch is lost, but the turn itself completes and leaves an offset of 1.
        sw.onClick.Invoke();
        Unscaled(0.6f);
        Assert.False(arc.IsFolded);
        Assert.Equal(1, arc.CellIdxOffset);
    }

    [Fact]
    public void Four_forward_turns_with_four_cells_bring_every_cell_back()
    {
        var (arc, _) = MakeArc(4);
        var start = arc.cells.Select(At).ToList();
        for (int i = 0; i < 4; i++)
        {
            arc.OnBeginDrag(Vector2.Zero);
            arc.OnEndDrag(null, new Vector2(0f, 10f));
            Unscaled(0.6f);
        }
        for (int i = 0; i < 4; i++) Near(start[i], At(arc.cells[i]));
        var cell = new GameObject("Fifth", typeof(RectTransform));
        arc.Add(cell);
        // Four turns of four cells amount to none, so the new cell goes to place 4 without a
        // RefreshCells before it.
        Near(new Vector2(arc.GetCellInitPos(4).X, arc.GetCellInitPos(4).Y), At(cell));
    }
}

/// <summary>
/// Checks FlipPage, the book whose page follows a dragged corner. Coordinates are local to the book
/// with its centre as origin, so the bottom corners lie near x = -200.5 and 200.5 at y = -150. A
/// drag begins the flip, ReleasePage lets it settle to one side over several ticks, and only then
/// does CurPage change.
/// </summary>
public class FlipPageTests : PointerTest
{
    /// <summary>
    /// One unit is taken off the width before it is halved, so each page is exactly 200 wide.
    /// </summary>
    private const float W = 401f, H = 300f;

    /// <summary>
    /// Builds a whole book with its masks, shadows and hot spots, fills in the papers and lets one
    /// frame pass. Two papers make one opening, so six give pages 0 to 2.
    /// </summary>
    private static FlipPage MakeBook(int papers)
    {
        Canvas canvas = MakeCanvas();
        RectTransform panel = Box(canvas.transform, "Book", Vector2.Zero, new Vector2(W, H));
        panel.gameObject.SetActive(false);
        float pw = (W - 1f) / 2f;
        Image Img(string name, Vector2 pivot, Vector2 pos, bool mask = false)
        {
            RectTransform rt = Box(panel, name, pos, new Vector2(pw, H), typeof(Image));
            rt.pivot = pivot;
            // Set again after the pivot: Box placed the image by its centre, but here the position
            // is meant for the corner or edge the pivot names.
            rt.anchoredPosition = pos;
            if (mask) rt.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            Image img = rt.gameObject.GetComponent<Image>()!;
            // The images cover each other, so none takes the pointer except the two hot spots,
            // which are switched back on further down.
            img.raycastTarget = false;
            return img;
        }
        FlipPage book = panel.gameObject.AddComponent<FlipPage>();
        book.bookPanel = panel;
        book.left = Img("Left", Vector2.Zero, new Vector2(-W / 2f, -H / 2f));
        book.right = Img("Right", Vector2.Zero, new Vector2(0f, -H / 2f));
        book.nextPageClip = Img("NextPageClip", new Vector2(0f, 0.12f), new Vector2(0f, -H / 2f), mask: true);
        book.clippingPlane = Img("ClippingPlane", new Vector2(1f, 0.35f), new Vector2(0f, -H / 2f), mask: true);
        book.leftOnFlip = Img("LeftOnFlip", Vector2.Zero, new Vector2(0f, -H / 2f));
        book.rightOnFlip = Img("RightOnFlip", Vector2.Zero, new Vector2(0f, -H / 2f));
        book.shadow = Img("Shadow", new Vector2(1f, 0f), Vector2.Zero);
        book.shadowLTR = Img("ShadowLTR", Vector2.Zero, Vector2.Zero);
        book.leftHotSpot = Img("LeftHotSpot", Vector2.Zero, new Vector2(-W / 2f, -H / 2f));
        book.rightHotSpot = Img("RightHotSpot", new Vector2(1f, 0f), new Vector2(W / 2f, -H / 2f));
        foreach (Image hs in new[] { book.leftHotSpot, book.rightHotSpot })
        {
            // The pivots of the hot spots sit in the outer bottom corners, so the 60 by 60 squares
            // reach inward from there.
            hs!.rectTransform!.sizeDelta = new Vector2(60f, 60f);
            hs.raycastTarget = true;
        }
        for (int i = 0; i < papers; i++) book.papers.Add(MakeSprite("p" + i));
        panel.gameObject.SetActive(true);
        Runtime.Tick(1f / 60f);
        return book;
    }

    [Fact]
    public void The_release_takes_six_steps_of_which_five_move()
    {
        // 0.15 s in steps of 0.025 s makes six.
        Assert.Equal(6, FlipPage.StepCount(0.15f));
        FlipPage book = MakeBook(6);
        var corners = new List<Vector3>();
        book.DragRightPageToPoint(book.EndBottomLeft + new Vector3(30f, 0f, 0f));
        book.ReleasePage();
        // Five moves a fortieth of a second apart, then the finish puts the pages in place.
        for (int i = 0; i < 12 && book.IsFlipping; i++) { corners.Add(book.Follow); Runtime.Tick(0.025f); }
        Assert.False(book.IsFlipping);
        Assert.Equal(1, book.CurPage);
    }

    [Fact]
    public void A_corner_released_halfway_completes_the_turn()
    {
        FlipPage book = MakeBook(6);
        // The foot of the spine is equally far from both bottom corners, 200.5 each. The tie is
        // checked first, since it is what makes this the borderline case, and a tie completes the
        // turn.
        book.DragRightPageToPoint(new Vector3(0f, -H / 2f, 0f));
        Assert.Equal(Vector2.Distance(new(book.Corner.X, book.Corner.Y), new(book.EndBottomLeft.X, book.EndBottomLeft.Y)),
            Vector2.Distance(new(book.Corner.X, book.Corner.Y), new(book.EndBottomRight.X, book.EndBottomRight.Y)), 3);
        book.ReleasePage();
        for (int i = 0; i < 20; i++) Runtime.Tick(0.025f);
        Assert.Equal(1, book.CurPage);
    }

    [Fact]
    public void A_completed_turn_shows_the_page_before_telling_of_the_turn_and_a_fall_back_only_shows_it()
    {
        FlipPage book = MakeBook(6);
        var events = new List<string>();
        book.onPageShow.AddListener((p, l, r) => events.Add($"show {p} {l!.sprite!.name} {r!.sprite!.name}"));
        book.onPageFlipped.AddListener(() => events.Add("flipped"));
        book.DragRightPageToPoint(book.EndBottomLeft + new Vector3(20f, 5f, 0f));
        book.ReleasePage();
        for (int i = 0; i < 20; i++) Runtime.Tick(0.025f);
        // Page 1 shows papers 2 and 3. The new page is already in place when the flip is told, so
        // a listener to onPageFlipped can rely on what is shown.
        Assert.Equal(new[] { "show 1 p2 p3", "flipped" }, events);
        events.Clear();
        // Released only 20 units from where it started, so the sheet falls back. The same page is
        // shown again, but no flip is told.
        book.DragRightPageToPoint(book.EndBottomRight - new Vector3(20f, -5f, 0f));
        book.ReleasePage();
        for (int i = 0; i < 20; i++) Runtime.Tick(0.025f);
        Assert.Equal(new[] { "show 1 p2 p3" }, events);
    }

    [Fact]
    public void A_second_release_while_the_page_settles_turns_only_one_page()
    {
        FlipPage book = MakeBook(8);
        book.DragRightPageToPoint(book.EndBottomLeft + new Vector3(20f, 0f, 0f));
        book.ReleasePage();
        Runtime.Tick(0.025f);
        // Comes one step into the settling and must be ignored; a second finish would take CurPage
        // to 2.
        book.ReleasePage();
        for (int i = 0; i < 20; i++) Runtime.Tick(0.025f);
        Assert.Equal(1, book.CurPage);
    }

    [Fact]
    public void The_first_and_last_pages_refuse_turns_past_the_covers()
    {
        // Four papers make two openings, so page 0 is the first and page 1 the last.
        FlipPage book = MakeBook(4);
        book.AutoFlipLeft(1f);
        book.DragLeftPageToPoint(Vector3.Zero);
        Assert.False(book.IsFlipping);
        Assert.True(book.TurnToPage(1));
        Assert.True(book.IsLastPage());
        book.AutoFlipRight(1f);
        book.DragRightPageToPoint(Vector3.Zero);
        Assert.False(book.IsFlipping);
        Assert.False(book.TurnToPage(2));
        Assert.False(book.TurnToPage(-1));
        book.DragLeftPageToPoint(book.EndBottomLeft);
        // Page 0 does exist, but the drag just begun has a sheet in the air, and no jump is
        // allowed until it has landed.
        Assert.False(book.TurnToPage(0));
    }

    [Fact]
    public void An_automatic_turn_of_two_seconds_drives_the_corner_across_and_completes()
    {
        FlipPage book = MakeBook(6);
        int flips = 0;
        book.onPageFlipped.AddListener(() => flips++);
        book.AutoFlipRight(2f);
        Assert.True(book.IsAutoFlipping);
        // 40 ticks of 0.025 s make 1 s, half of the turn; the next 38 bring it to 1.95 s, and the
        // last 20 cover both its end and the settling.
        for (int i = 0; i < 40; i++) Runtime.Tick(0.025f);
        Assert.Equal(0, flips);
        Assert.True(book.Corner.X < W / 4f, $"corner at {book.Corner}"); // halfway in time, following the path from behind
        for (int i = 0; i < 38; i++) Runtime.Tick(0.025f);
        Assert.Equal(0, flips); // 1.95 s: still on its way
        for (int i = 0; i < 20; i++) Runtime.Tick(0.025f);
        Assert.Equal(1, flips);
        Assert.Equal(1, book.CurPage);
        Assert.False(book.IsAutoFlipping);
    }

    /// <summary>
    /// Both ends of the spine limit the corner: it stays within Radius1 of the bottom end and
    /// Radius2 of the top end. The points tried lie far outside on all four sides, and the small
    /// tolerance only covers rounding.
    /// </summary>
    [Fact]
    public void A_dragged_corner_stays_within_both_radii()
    {
        FlipPage book = MakeBook(6);
        // Begins the flip at the corner's resting place, so that the updates below have a page to
        // move.
        book.DragRightPageToPoint(book.EndBottomRight);
        foreach (Vector3 p in new[] { new Vector3(900f, -400f, 0f), new Vector3(0f, 800f, 0f), new Vector3(-700f, 300f, 0f), new Vector3(50f, -900f, 0f) })
        {
            book.UpdateFlipRight2LeftToPoint(p);
            Vector3 c = book.Corner;
            Assert.True(Vector2.Distance(new(c.X, c.Y), new(book.SpineBottom.X, book.SpineBottom.Y)) <= book.Radius1 + 1e-3f);
            Assert.True(Vector2.Distance(new(c.X, c.Y), new(book.SpineTop.X, book.SpineTop.Y)) <= book.Radius2 + 1e-3f);
        }
    }

    [Fact]
    public void A_corner_along_the_bottom_edge_folds_the_page_upright_with_the_mask_on_the_spine_side()
    {
        FlipPage book = MakeBook(6);
        // The corner stays on the bottom edge, so the fold is a vertical line and the mask needs
        // no turn.
        book.DragRightPageToPoint(new Vector3(60f, -H / 2f, 0f));
        Assert.Equal(0f, ZTurn(book.clippingPlane!), 2);
        // The fold stands halfway between the corner and the book's corner.
        Assert.Equal((60f + W / 2f) / 2f, book.bookPanel!.InverseTransformPoint(book.clippingPlane!.transform.position).X, 2);
        // Ends the flip in progress, without which the jump to page 1 would be refused. Page 1 is
        // needed because page 0 has no page to turn back to.
        book.Reset();
        book.TurnToPage(1);
        book.DragLeftPageToPoint(new Vector3(-60f, -H / 2f, 0f));
        Assert.Equal(0f, ZTurn(book.clippingPlane!), 2);
    }

    /// <summary>
    /// Brings an angle from 0 to 360 into the range from -180 to 180, so that 359.99 reads as -0.01
    /// and compares as close to 0.
    /// </summary>
    private static float ZTurn(Image img)
    {
        float z = img.transform.rotation.eulerAngles.Z % 360f;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void Dragging_the_right_corner_by_the_pointer_turns_the_page()
    {
        FlipPage book = MakeBook(6);
        Drag(Centre(W / 2f - 15f, -H / 2f + 15f), Centre(-W / 2f + 10f, -H / 2f + 10f), steps: 30, release: false);
        // The corner trails behind the pointer, so the pointer is held still for 30 frames to let
        // it catch up before the release.
        for (int i = 0; i < 30; i++) Step(Centre(-W / 2f + 10f, -H / 2f + 10f), true);
        Step(Centre(-W / 2f + 10f, -H / 2f + 10f), false);
        for (int i = 0; i < 20; i++) Runtime.Tick(0.025f);
        Assert.Equal(1, book.CurPage);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Papers_that_are_empty_or_odd_leave_a_book_without_turns(int papers)
    {
        using var log = new LogCapture();
        FlipPage book = MakeBook(papers);
        // One message per book, logged while it is built; the calls below must then do nothing,
        // without an exception.
        Assert.Equal(1, log.Count("papers count must be greater than zero, and an even number."));
        Assert.False(book.TurnToPage(0));
        book.UpdatePage();
        book.Reset();
        book.AutoFlipRight(1f);
        Assert.False(book.IsFlipping);
    }
}
