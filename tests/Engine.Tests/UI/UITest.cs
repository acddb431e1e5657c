/*
 * Puts UI tests on a fixed 1280 by 720 screen and feeds the engine's input from a scripted
 * pointer. A test builds a canvas and rectangles with the static helpers, then either drives whole
 * frames through Step and Click or asks the UI system directly what lies under a point. The
 * recorder behaviours write the events they receive to one static log, so the order across several
 * objects can be read from a single list. Screen size and input source are process-wide state,
 * which is why Dispose puts them back.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A screen-space canvas over a scripted pointer, and helpers to build rectangles on it.</summary>
public abstract class UITest : EngineTest
{
    protected readonly ScriptedInput Pointer = new();
    /// <summary>
    /// Field initialisers run before the base constructor and this constructor's body, so these
    /// hold the size from before the test changed it.
    /// </summary>
    private readonly int _w = Screen.width, _h = Screen.height;

    protected UITest()
    {
        Screen.width = 1280;
        Screen.height = 720;
        Input.Input.Source = Pointer;
    }

    public override void Dispose()
    {
        // The shared state is undone first, while the base class has not yet torn down its own
        // part.
        Input.Input.Source = null;
        Screen.width = _w;
        Screen.height = _h;
        FontService.Reset();
        base.Dispose();
    }

    protected static Canvas MakeCanvas(Vector2 reference = default, string name = "Canvas")
    {
        var go = new GameObject(name, typeof(RectTransform));
        Canvas c = go.AddComponent<Canvas>();
        // A zero reference means "not given": the canvas then keeps the resolution it was created
        // with.
        if (reference != Vector2.Zero) c.referenceResolution = reference;
        return c;
    }

    /// <summary>A rectangle under <paramref name="parent"/> with the given anchors, pivot, anchored position and size offsets.</summary>
    protected static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta, params Type[] components)
    {
        // RectTransform goes first so that the object's transform is one, which the cast below
        // depends on.
        var list = new List<Type> { typeof(RectTransform) };
        list.AddRange(components);
        var go = new GameObject(name, list.ToArray());
        var rt = (RectTransform)go.transform;
        // Passing false keeps the local values instead of preserving the world placement; the
        // layout is then set relative to the new parent.
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = anchoredPosition;
        // Size is added to the span between the anchors, so with equal anchors, as in Box, it is
        // the size itself.
        rt.sizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A centred box of the given size at a position from the parent's centre.</summary>
    protected static RectTransform Box(Transform parent, string name, Vector2 position, Vector2 size, params Type[] components) =>
        Rect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size, components);

    protected static Image ImageBox(Transform parent, string name, Vector2 position, Vector2 size) =>
        Box(parent, name, position, size, typeof(Image)).gameObject.GetComponent<Image>()!;

    /// <summary>Screen point of a position given from the screen's centre (the canvas centre at scale 1).</summary>
    protected static Vector2 Centre(float x = 0f, float y = 0f) => new(Screen.width / 2f + x, Screen.height / 2f + y);

    /// <summary>Runs a frame with the pointer at <paramref name="at"/> and the left button held or not.</summary>
    protected void Step(Vector2 at, bool held)
    {
        // Position and button are both set before the tick, so the one frame sees them together.
        Pointer.PointerPosition = at;
        Pointer.SetMouseButton(0, held);
        Runtime.Tick(1f / 60f);
    }

    protected void Click(Vector2 at)
    {
        // A frame with the button up comes first, so the press is a fresh change from up to down
        // even if an earlier step left the button held.
        Step(at, false);
        Step(at, true);
        Step(at, false);
    }

    protected static List<RaycastResult> HitsAt(Vector2 at)
    {
        var hits = new List<RaycastResult>();
        // Queries the UI system directly: no frame runs, and the scripted pointer is neither read
        // nor moved.
        UISystem.Raycast(at, hits);
        return hits;
    }

    protected static string[] HitNames(Vector2 at) => HitsAt(at).Select(h => h.gameObject!.name).ToArray();

    protected static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
    {
        // Compares the straight-line distance, not each axis: errors of 0.0008 in both x and y
        // make about 0.00113 and fail at the default tolerance.
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Writes every pointer event it gets to a shared log as "name:kind".</summary>
public class EventRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Static, and also written by ClickOnly and ScrollOnly; a test that compares the whole log
    /// needs it empty at the start.
    /// </summary>
    public static readonly List<string> Log = new();

    /// <summary>
    /// A press on a recorder named "A" adds "A:down".
    /// </summary>
    private void Add(string kind) => Log.Add(name + ":" + kind);

    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init");
    public void OnBeginDrag(PointerEventData e) => Add("begin");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("end");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnScroll(PointerEventData e) => Add("scroll");
}

/// <summary>Handles only presses and clicks.</summary>
public class ClickOnly : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// Has no handler for release or drag, so a test can see where those events go when the object
    /// under the pointer does not take them.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => EventRecorder.Log.Add(name + ":down");
    public void OnPointerClick(PointerEventData e) => EventRecorder.Log.Add(name + ":click");
}

/// <summary>Handles only the wheel.</summary>
public class ScrollOnly : Behaviour, IScrollHandler
{
    /// <summary>
    /// Takes no presses, so a test can part the target of the wheel from the target of a click.
    /// </summary>
    public void OnScroll(PointerEventData e) => EventRecorder.Log.Add(name + ":scroll");
}
