/*
 * Checks which UI objects the pointer finds and which events they then receive. Hit tests build
 * overlapping graphics and compare the names found at a point, topmost first. Event tests drive
 * the pointer with Step, giving a position and whether the button is down, and compare the lines
 * that handlers add to the static EventRecorder.Log. Since the log collects across steps, tests
 * clear it wherever a new sequence is to be judged alone. The last class covers cloned templates
 * and canvases that stand in the world and are seen through a camera.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Centre(x, y) gives a screen point that far from the middle of the window, where the boxes are
/// anchored, so box positions and test points can be compared directly.
/// </summary>
public class HitTests : UITest
{
    [Fact]
    public void Overlapping_graphics_are_hit_top_first_and_hidden_ones_not_at_all()
    {
        Canvas canvas = MakeCanvas();
        Image back = ImageBox(canvas.transform, "back", Vector2.Zero, new Vector2(400, 400));
        // A child of back, not a sibling: children lie above their parent, yet below a later
        // sibling of that parent.
        Image front = ImageBox(back.transform, "front", Vector2.Zero, new Vector2(100, 100));
        Image later = ImageBox(canvas.transform, "later", new Vector2(30, 0), new Vector2(100, 100));
        Image hidden = ImageBox(canvas.transform, "hidden", Vector2.Zero, new Vector2(100, 100));
        // This and the next two objects cover three separate ways to leave the hit list: an
        // inactive object, a disabled component and a graphic that is no raycast target. They
        // share the centre with the others, so a failure would show up there as an extra name.
        hidden.gameObject.SetActive(false);
        Image off = ImageBox(canvas.transform, "off", Vector2.Zero, new Vector2(100, 100));
        off.enabled = false;
        Image ghost = ImageBox(canvas.transform, "ghost", Vector2.Zero, new Vector2(100, 100));
        ghost.raycastTarget = false;
        Image clear = ImageBox(canvas.transform, "clear", Vector2.Zero, new Vector2(10, 10));
        clear.color = new Color(1, 1, 1, 0);

        // Later siblings draw on top; a transparent graphic still takes hits.
        Assert.Equal(["clear", "later", "front", "back"], HitNames(Centre()));
        // At -30 the point is left of later, which starts at -20, and of the small clear box, but
        // still within front, which reaches to -50. At -150 only back, reaching to -200, is left.
        Assert.Equal(["front", "back"], HitNames(Centre(-30)));
        Assert.Equal(["back"], HitNames(Centre(-150)));
        Assert.Empty(HitNames(Centre(-250)));
    }

    [Fact]
    public void Canvases_hit_in_sorting_order()
    {
        Canvas low = MakeCanvas(name: "low");
        Canvas high = MakeCanvas(name: "high");
        // The orders run against the order of creation, and low is raised above high afterwards,
        // so creation order alone cannot pass both asserts.
        high.sortingOrder = 5;
        low.sortingOrder = 1;
        ImageBox(high.transform, "onHigh", Vector2.Zero, new Vector2(50, 50));
        ImageBox(low.transform, "onLow", Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(["onHigh", "onLow"], HitNames(Centre()));
        low.sortingOrder = 9;
        Assert.Equal(["onLow", "onHigh"], HitNames(Centre()));
    }

    [Theory]
    [InlineData(true, false, new[] { "child", "panel" })]   // blocks: hit as usual
    [InlineData(false, false, new string[0])]               // lets the pointer through the whole subtree
    [InlineData(false, true, new[] { "child" })]            // an inner group that ignores its parents blocks again
    public void Canvas_groups_block_or_pass_the_pointer(bool outerBlocks, bool innerIgnoresParents, string[] expected)
    {
        Canvas canvas = MakeCanvas();
        Image panel = ImageBox(canvas.transform, "panel", Vector2.Zero, new Vector2(300, 300));
        var outer = panel.gameObject.AddComponent<CanvasGroup>();
        // The group sits on the panel itself, so it governs the panel's own graphic as well as the
        // child's.
        outer.blocksRaycasts = outerBlocks;
        Image child = ImageBox(panel.transform, "child", Vector2.Zero, new Vector2(100, 100));
        // Ignoring the parent groups frees the child alone; the panel still follows its own group,
        // which is why only the child is found in the third case.
        if (innerIgnoresParents) child.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        Assert.Equal(expected, HitNames(Centre()));
    }

    [Fact]
    public void Masks_cut_hits_on_their_children_even_when_turned()
    {
        Canvas canvas = MakeCanvas();
        Image maskImage = ImageBox(canvas.transform, "mask", Vector2.Zero, new Vector2(100, 100));
        maskImage.gameObject.AddComponent<Mask>();
        maskImage.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        Image big = ImageBox(maskImage.transform, "big", Vector2.Zero, new Vector2(400, 400));
        // Turned back by the same angle, the large child lies straight on the screen and covers
        // all the points tested here, so only the mask can cut it off.
        big.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 4);

        Assert.Equal(["big", "mask"], HitNames(Centre()));
        // (45, 45) lies inside the unturned 100 box but outside the mask turned by 45 degrees (half diagonal 70.7 on the axes).
        Assert.Empty(HitNames(Centre(45, 45)));
        // Within the turned mask's half diagonal of 70.7, though outside the unturned box, which
        // ends at 50. A test against the unturned box would miss this point.
        Assert.Equal(["big", "mask"], HitNames(Centre(65, 0)));

        // The view has no graphic, so it clips without being hit itself. It spans -50 to 50
        // vertically and the item 30 to 130: a point at 40 is in both, one at 100 is in the item
        // only.
        RectTransform view = Box(canvas.transform, "view", new Vector2(300, 0), new Vector2(100, 100), typeof(RectMask2D));
        ImageBox(view, "item", new Vector2(0, 80), new Vector2(100, 100));
        Assert.Equal(["item"], HitNames(Centre(300, 40)));
        Assert.Empty(HitNames(Centre(300, 100)));
    }
}

public class PointerEventTests : UITest
{
    /// <summary>
    /// The log is static and outlives a test, while xUnit makes a new instance of the class for
    /// each test case, so clearing it here gives each one an empty log.
    /// </summary>
    public PointerEventTests() => EventRecorder.Log.Clear();

    /// <summary>
    /// The Image makes the box something the pointer can hit; the EventRecorder logs what arrives
    /// as "name:event".
    /// </summary>
    private RectTransform Recorded(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        RectTransform rt = Box(parent, name, pos, size, typeof(Image), typeof(EventRecorder));
        return rt;
    }

    [Fact]
    public void Press_release_over_the_pressed_object_clicks()
    {
        Canvas canvas = MakeCanvas();
        Recorded(canvas.transform, "a", Vector2.Zero, new Vector2(100, 100));
        Click(Centre());
        // "init" readies a possible drag at the press, so it is logged even when the pointer does
        // not move. The release comes before the click.
        Assert.Equal(["a:enter", "a:down", "a:init", "a:up", "a:click"], EventRecorder.Log);
        Assert.True(EventSystem.current!.IsPointerOverGameObject());

        EventRecorder.Log.Clear();
        Step(Centre(300), false);
        Assert.Equal(["a:exit"], EventRecorder.Log);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void Release_over_another_object_does_not_click()
    {
        Canvas canvas = MakeCanvas();
        // ClickOnly takes no part in dragging, so the 200 pixel move below starts no drag and only
        // the place of release decides about the click.
        RectTransform a = Box(canvas.transform, "a", new Vector2(-100, 0), new Vector2(100, 100), typeof(Image), typeof(ClickOnly));
        Box(canvas.transform, "b", new Vector2(100, 0), new Vector2(100, 100), typeof(Image), typeof(ClickOnly));
        Step(Centre(-100), false);
        Step(Centre(-100), true);
        Step(Centre(100), true);
        Step(Centre(100), false);
        Assert.Equal(["a:down"], EventRecorder.Log);

        // Back over the pressed object before release: a click after all.
        EventRecorder.Log.Clear();
        // Leaving the pressed object does not cancel the press; what counts is the object under
        // the pointer when the button goes up.
        Step(Centre(-100), true);
        Step(Centre(100), true);
        Step(Centre(-100), true);
        Step(Centre(-100), false);
        Assert.Equal(["a:down", "a:click"], EventRecorder.Log);
        Assert.True(a.IsAlive());
    }

    [Fact]
    public void Each_kind_bubbles_to_the_nearest_handler()
    {
        Canvas canvas = MakeCanvas();
        // Four nested boxes, each smaller than its parent, all lie under the centre. The leaf
        // handles nothing, so an event that starts there must climb to the first ancestor that
        // takes its kind.
        RectTransform outer = Box(canvas.transform, "outer", Vector2.Zero, new Vector2(300, 300), typeof(Image), typeof(EventRecorder));
        RectTransform clicks = Box(outer, "clicks", Vector2.Zero, new Vector2(200, 200), typeof(Image), typeof(ClickOnly));
        RectTransform wheel = Box(clicks, "wheel", Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(ScrollOnly));
        Box(wheel, "leaf", Vector2.Zero, new Vector2(50, 50), typeof(Image));

        Step(Centre(), false);
        Pointer.ScrollDelta = new Vector2(0, 1);
        Step(Centre(), false);
        // The wheel is set back before the press, so that the scroll is logged for one step only.
        Pointer.ScrollDelta = Vector2.Zero;
        Step(Centre(), true);
        Step(Centre(), false);

        // Enter runs on every object entered; scroll on the nearest scroll handler; down and click on the
        // nearest press handler; the drag is readied on the nearest drag handler.
        Assert.Equal(["outer:enter", "wheel:scroll", "clicks:down", "outer:init", "clicks:click"], EventRecorder.Log);
        PointerEventData data = EventSystem.current!.pointerEventData;
        // The data names the object actually hit, although the leaf has no handler. The pressed
        // object is forgotten after the release.
        Assert.Equal("leaf", data.pointerEnter!.name);
        Assert.Null(data.pointerPress);
    }

    [Fact]
    public void Drag_waits_for_the_threshold_stays_with_its_object_and_drops()
    {
        Canvas canvas = MakeCanvas();
        Recorded(canvas.transform, "source", new Vector2(-200, 0), new Vector2(100, 100));
        Recorded(canvas.transform, "target", new Vector2(200, 0), new Vector2(100, 100));
        Step(Centre(-200), false);
        Step(Centre(-200), true);
        // Drops the enter, down and init lines of the press, so that the next asserts see only
        // what the movement causes.
        EventRecorder.Log.Clear();

        Step(Centre(-195), true); // 5 px: below the 10 px threshold
        Assert.Empty(EventRecorder.Log);
        // The distance counts from the press at -200, not from the last step. Begin and the first
        // drag arrive in the same step.
        Step(Centre(-185), true); // 15 px from the press
        Assert.Equal(["source:begin", "source:drag"], EventRecorder.Log);
        Assert.True(EventSystem.current!.pointerEventData.dragging);

        EventRecorder.Log.Clear();
        // Enter and exit go on following the pointer during a drag; only the drag events are tied
        // to the source.
        Step(Centre(200), true); // over the other object: the drag stays with the source
        Assert.Equal(["source:exit", "target:enter", "source:drag"], EventRecorder.Log);

        EventRecorder.Log.Clear();
        Step(Centre(200), false);
        // Released over another object: no click, a drop there, and the drag ends on its own object.
        Assert.Equal(["source:up", "target:drop", "source:end"], EventRecorder.Log);
    }

    [Fact]
    public void A_handler_can_drop_the_threshold()
    {
        Canvas canvas = MakeCanvas();
        RectTransform s = Box(canvas.transform, "slider", Vector2.Zero, new Vector2(200, 20), typeof(Image), typeof(Slider));
        var slider = s.gameObject.GetComponent<Slider>()!;
        Step(Centre(), false);
        Step(Centre(), true);
        // The slider clears this flag when it is pressed, which lets the 2 pixel move below start
        // a drag at once instead of waiting for 10 pixels.
        Assert.False(EventSystem.current!.pointerEventData.useDragThreshold);
        Step(Centre(2), true);
        Assert.True(EventSystem.current.pointerEventData.dragging);
        // The slider is 200 wide, so 2 pixels right of its middle is about 0.5 + 2 / 200 = 0.51.
        // The range leaves some room on either side.
        Assert.InRange(slider.value, 0.5f, 0.52f);
    }

    [Fact]
    public void EventTrigger_entries_run_by_kind_in_order()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = Box(canvas.transform, "t", Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(EventTrigger));
        var trigger = rt.gameObject.GetComponent<EventTrigger>()!;
        var log = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, d => log.Add("down1"));
        trigger.Add(EventTriggerType.PointerClick, d => log.Add("click " + ((PointerEventData)d).clickCount));
        // Added after the click entry yet run before it: entries keep their order within one kind,
        // while the kinds follow the pointer.
        trigger.Add(EventTriggerType.PointerDown, d => log.Add("down2"));
        Click(Centre());
        Assert.Equal(["down1", "down2", "click 1"], log);
    }

    [Fact]
    public void Passing_an_event_on_reaches_the_objects_beneath()
    {
        Canvas canvas = MakeCanvas();
        Recorded(canvas.transform, "below", Vector2.Zero, new Vector2(100, 100));
        // As a later sibling of the same size, this covers the object below completely, so a click
        // can reach that one only by being passed on.
        RectTransform top = Box(canvas.transform, "top", Vector2.Zero, new Vector2(100, 100), typeof(Image), typeof(PassOn));
        Click(Centre());
        Assert.Equal(["below:click"], EventRecorder.Log.Where(e => e.EndsWith("click")));
        Assert.True(top.IsAlive());
    }

    /// <summary>Handles the click and hands it to every other object under the pointer.</summary>
    public class PassOn : Behaviour, IPointerClickHandler
    {
        private readonly List<RaycastResult> _hits = new();

        public void OnPointerClick(PointerEventData e)
        {
            // Looks up the objects under the event's position afresh, since the event itself
            // carries only the topmost hit.
            e.eventSystem!.RaycastAll(e, _hits);
            // Loops over a copy, because a handler called here might fill the same list again, and
            // changing a list during foreach throws. The topmost hit is skipped: in this test it
            // is the object running this code, and clicking it again would recurse without end.
            foreach (RaycastResult h in _hits.ToArray())
                if (h.gameObject != e.pointerCurrentRaycast.gameObject)
                    ExecuteEvents.Execute(h.gameObject, e, ExecuteEvents.pointerClickHandler);
        }
    }
}

public class TemplateAndWorldCanvasTests : UITest
{
    [Fact]
    public void A_clone_of_a_ui_template_lays_out_under_its_new_canvas_with_fresh_listeners()
    {
        GameObject template;
        int templateClicks = 0;
        using (Runtime.AssetScope())
        {
            // The template is built without a canvas. Its anchors stretch over the parent,
            // whatever that turns out to be, and its size delta leaves a margin of 100 in all on
            // each axis.
            template = new GameObject("Screen", typeof(RectTransform));
            var rt = (RectTransform)template.transform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = new Vector2(-100, -100);
            RectTransform b = Box(rt, "Btn", new Vector2(0, -100), new Vector2(120, 40), typeof(Image), typeof(Button));
            // This listener belongs to the template. Its counter must stay at 0 when the clone is
            // clicked, which shows that a clone does not take over listeners added by code.
            b.gameObject.GetComponent<Button>()!.onClick.AddListener(() => templateClicks++);
            Box(b, "Label", Vector2.Zero, new Vector2(120, 40), typeof(Text)).gameObject.GetComponent<Text>()!.text = "OK";
        }
        Canvas canvas = MakeCanvas();
        GameObject screen = EngineObject.Instantiate(template, canvas.transform);
        var srt = (RectTransform)screen.transform;
        // Removing the margin on the clone makes it fill the canvas: 1280 by 720 instead of 1180
        // by 620.
        srt.sizeDelta = Vector2.Zero;
        Frames(1);

        Assert.Equal(new Vector2(1280, 720), srt.rect.size);
        Button button = screen.transform.Find("Btn")!.gameObject.GetComponent<Button>()!;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(Centre(0, -100));
        Assert.Equal(1, clicks);
        Assert.Equal(0, templateClicks);
        // Two letters with four vertices each: the label of the cloned button kept its text and
        // was drawn.
        Assert.Equal(8, screen.transform.Find("Btn/Label")!.gameObject.GetComponent<Text>()!.meshVertices.Count);
    }

    [Fact]
    public void World_space_canvases_are_hit_and_drawn_through_the_camera()
    {
        // The camera is found by its tag: the test never hands it to the canvas, yet expects it
        // back as the hit's event camera.
        var cam = new GameObject("Main Camera", typeof(Camera)) { tag = Camera.MainCameraTag }.GetComponent<Camera>()!;
        cam.fieldOfView = 60f;
        Canvas world = MakeCanvas(name: "Bubble");
        world.renderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)world.transform;
        rt.sizeDelta = new Vector2(200, 100);
        rt.position = new Vector3(0, 0, 10);
        // Scaled by 0.01, the 200 by 100 canvas measures 2 by 1 world units, small enough to fit
        // the view from ten units away.
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        world.gameObject.AddComponent<Image>();
        Frames(1);

        RaycastResult hit = Assert.Single(HitsAt(Centre()));
        Assert.Same(cam, hit.eventCamera);
        Assert.Equal(10f, hit.distance, 2);
        // One world unit is about 62 pixels at this distance, so the canvas reaches only some 31
        // pixels above the middle and a point at 200 misses it.
        Assert.Empty(HitsAt(Centre(0, 200)));

        var list = new UIDrawList();
        UISystem.CollectDrawList(list);
        // Two units wide at ten units away, seen through a 60-degree vertical view 720 pixels high.
        float minX = list.vertices.Min(v => v.position.X), maxX = list.vertices.Max(v => v.position.X);
        // At distance 10 the view is 2 * 10 * tan(30°) = 11.55 units high on 720 pixels, so two
        // units come to about 124.7 pixels. The draw list holds positions already projected to the
        // screen.
        float expected = 2f / (2f * 10f * MathF.Tan(MathF.PI / 6f)) * 720f;
        Assert.Equal(expected, maxX - minX, 0);
        Assert.Equal(640f, (minX + maxX) / 2f, 1);
    }
}
