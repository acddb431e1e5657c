/*
 * Pins down when the engine calls a Behaviour's hooks: on adding, on switching, in each frame's
 * passes, after an exception and on a scene load. Recorder and its helpers append "id.Hook"
 * strings to one static log, and the tests compare that log with the exact order expected. The
 * usual path is to build objects through Add, clear the log, run some frames and read it back.
 * Because the log and the next id are static, the id must be set before a component is added and
 * the log emptied between phases.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class Recorder : Behaviour
{
    public static readonly List<string> Log = new();
    public static string NextId = "";
    /// <summary>
    /// Read while the component is being constructed, because Awake already logs the id inside
    /// AddComponent. An id assigned after the call would come too late for "a.Awake" and
    /// "a.OnEnable".
    /// </summary>
    public string Id = NextId;
    public override void Awake() => Log.Add(Id + ".Awake");
    public override void OnEnable() => Log.Add(Id + ".OnEnable");
    public override void Start() => Log.Add(Id + ".Start");
    public override void Update() => Log.Add(Id + ".Update");
    public override void LateUpdate() => Log.Add(Id + ".LateUpdate");
    public override void OnDisable() => Log.Add(Id + ".OnDisable");
    public override void OnDestroy() => Log.Add(Id + ".OnDestroy");
}

/// <summary>
/// Lower numbers run first, so -10 puts this class ahead of a plain Recorder, which carries no
/// attribute, even when it is added later.
/// </summary>
[UpdateOrder(-10)]
public class EarlyRecorder : Recorder { }

public class Thrower : Behaviour
{
    public int Updates;
    public override void Update()
    {
        // Counted before the throw, so the test can tell that the hook was called again on the
        // second frame.
        Updates++;
        throw new InvalidOperationException("boom");
    }
}

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this empties the shared log before
    /// each one.
    /// </summary>
    public LifecycleTests() => Recorder.Log.Clear();

    private static Recorder Add(GameObject g, string id)
    {
        Recorder.NextId = id;
        return g.AddComponent<Recorder>();
    }

    [Fact]
    public void Wake_runs_inside_add_component_and_start_before_first_update()
    {
        var g = new GameObject("a");
        Add(g, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Log);
        Recorder.Log.Clear();
        Frames(2);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate" }, Recorder.Log);
    }

    [Fact]
    public void Components_waiting_for_many_frames_start_on_the_frame_they_are_switched_on()
    {
        // Waiting components are passed over without a look while nothing is switched or moved in the hierarchy.
        var off = new GameObject("off");
        Recorder r = Add(off, "r");
        // Switched off before any frame has run, so Awake and OnEnable are done but Start is still
        // owed.
        r.enabled = false;
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        Add(child, "c");
        var held = new GameObject("held");
        held.SetActive(false);
        Add(held, "h");
        // Long enough for r, c and h to be settled as waiting, each for a different reason: own
        // switch off, parent inactive, own object inactive.
        Frames(5);
        Recorder.Log.Clear();
        r.enabled = true;
        Frames(1);
        // The whole list is compared, so it also proves that c and h stay silent when only r is
        // switched on. OnEnable comes from the setter and the rest from the frame.
        Assert.Equal(new[] { "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Log);
        Frames(3);
        Recorder.Log.Clear();
        parent.SetActive(true);
        Frames(1);
        Assert.Contains("c.Start", Recorder.Log);
        // Activating one hierarchy must not start a component that waits under another.
        Assert.DoesNotContain("h.Start", Recorder.Log);
        Frames(3);
        Recorder.Log.Clear();
        var late = new GameObject("late");
        late.SetActive(false);
        Add(late, "l");
        Frames(2);
        late.SetActive(true);
        // One object that has waited since the start and one added two frames ago are activated
        // together, and both must start in the same frame.
        held.SetActive(true);
        Frames(1);
        Assert.Contains("l.Start", Recorder.Log);
        Assert.Contains("h.Start", Recorder.Log);
    }

    [Fact]
    public void Disabled_component_and_inactive_object_get_no_per_frame_calls()
    {
        var g = new GameObject("a");
        var r = Add(g, "a");
        var h = new GameObject("b");
        var q = Add(h, "b");
        Frames(1);
        Recorder.Log.Clear();
        r.enabled = false;
        h.SetActive(false);
        // No frame has run since the switches, so OnDisable is called inside the setter and inside
        // SetActive.
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable" }, Recorder.Log);
        Recorder.Log.Clear();
        Frames(2);
        Assert.Empty(Recorder.Log);
        r.enabled = true;
        h.SetActive(true);
        Frames(1);
        // Start is absent because both components had it in the first frame, and switching back on
        // does not repeat it. Updates for all components come before the first LateUpdate.
        Assert.Equal(new[] { "a.OnEnable", "b.OnEnable", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.Log);
        Assert.True(q.isActiveAndEnabled);
    }

    [Fact]
    public void Component_on_inactive_object_wakes_on_first_activation()
    {
        var g = new GameObject("a");
        g.SetActive(false);
        Add(g, "a");
        // An inactive object holds back even Awake, unlike a disabled component on an active
        // object, which has already had it.
        Assert.Empty(Recorder.Log);
        g.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Log);
    }

    [Fact]
    public void Update_order_attribute_runs_lower_first_then_creation_order()
    {
        var g = new GameObject("a");
        Add(g, "late1");
        // Add creates a plain Recorder, so the id is set by hand for the subclass. It is added
        // second, which shows that the attribute outranks creation order.
        Recorder.NextId = "early";
        g.AddComponent<EarlyRecorder>();
        Add(g, "late2");
        Frames(1);
        var updates = Recorder.Log.Where(s => s.EndsWith(".Update")).ToArray();
        Assert.Equal(new[] { "early.Update", "late1.Update", "late2.Update" }, updates);
    }

    private sealed class LateOnly : Behaviour
    {
        public override void LateUpdate() => Recorder.Log.Add(name + ".LateUpdate");
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject? Into;
        public override void Update()
        {
            Recorder.Log.Add("spawner.Update");
            if (Into is null) return;
            Add(Into, "spawned");
            // Cleared after use so that only one component is spawned, however many frames follow.
            Into = null;
        }
    }

    [Fact]
    public void Each_pass_keeps_the_order_after_components_come_and_go()
    {
        // A pass visits only the components with its hook: the order must survive additions and removals.
        var g = new GameObject("a");
        Add(g, "r1");
        new GameObject("late1").AddComponent<LateOnly>();
        Recorder doomed = Add(new GameObject("d"), "d");
        new GameObject("late2").AddComponent<LateOnly>();
        var spawner = new GameObject("s").AddComponent<Spawner>();
        Add(new GameObject("b"), "r2");
        Frames(1);
        Recorder.Log.Clear();
        // A deferred destroy: d still gets its Update and LateUpdate in the coming frame and is
        // missing from the one after.
        EngineObject.Destroy(doomed.gameObject);
        spawner.Into = new GameObject("c");
        Frames(1);
        // The component spawned during the Update pass gets neither Start nor LateUpdate in this
        // frame. In the next one its Start comes before the first Update, and it then takes the
        // last place in both passes.
        Assert.Equal(new[] { "r1.Update", "d.Update", "spawner.Update", "r2.Update", "r1.LateUpdate", "late1.LateUpdate", "d.LateUpdate",
            "late2.LateUpdate", "r2.LateUpdate" }, Passes());
        Recorder.Log.Clear();
        Frames(1);
        Assert.Equal(new[] { "spawned.Start", "r1.Update", "spawner.Update", "r2.Update", "spawned.Update", "r1.LateUpdate", "late1.LateUpdate",
            "late2.LateUpdate", "r2.LateUpdate", "spawned.LateUpdate" }, Passes());
    }

    /// <summary>
    /// Drops the entries for Awake, OnEnable, OnDisable and OnDestroy, which spawning and
    /// destroying add to the log between the passes.
    /// </summary>
    private static string[] Passes() => Recorder.Log.Where(e => e.EndsWith(".Update") || e.EndsWith(".LateUpdate") || e.EndsWith(".Start")).ToArray();

    [Fact]
    public void Exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        ExpectErrors();
        var g = new GameObject("a");
        var t = g.AddComponent<Thrower>();
        // Placed behind the thrower on the same object, so its calls show that the pass went on
        // past the exception.
        Add(g, "after");
        Frames(2);
        Assert.Equal(2, t.Updates);
        // One throw per frame over two frames gives two logged errors. The component is not
        // switched off after the first.
        Assert.Equal(2, Debug.ErrorCount);
        Assert.Contains("after.Update", Recorder.Log);
        Assert.Contains("after.LateUpdate", Recorder.Log);
    }

    [Fact]
    public void Scene_load_wakes_every_object_before_any_starts()
    {
        SceneManager.Register("Two", s =>
        {
            var a = new GameObject("a"); Add(a, "a");
            var b = new GameObject("b"); Add(b, "b");
        });
        SceneManager.LoadScene("Two");
        Frames(1);
        // Both objects are awake and enabled before a.Start, so a Start may rely on the other
        // objects of its scene having woken.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" },
            Recorder.Log);
    }
}
