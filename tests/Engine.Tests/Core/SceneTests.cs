/*
 * Exercises scene loading, the Resources registry and the renderer registries. Scenes and
 * resources are registered as builder functions under a name or path, then loaded, and the tests
 * look at which objects exist, what was built and in which order. The registries, settings and
 * events used here are static, so tests that change them put them back or clear them at the end,
 * and the constructor starts each test with just scenes A and B.
 */
using Engine;

namespace Engine.Tests.Core;

public class SceneTests : EngineTest
{
    public SceneTests()
    {
        // Clearing first also fixes the indexes: A is registered first and B second, which is why
        // B later reports buildIndex 1.
        SceneManager.ClearRegistry();
        SceneManager.Register("A", _ => new GameObject("fromA"));
        SceneManager.Register("B", _ => new GameObject("fromB"));
    }

    [Fact]
    public void Async_load_rises_to_point_nine_holds_then_activates_keeping_survivors()
    {
        SceneManager.LoadScene("A");
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        // Thirty frames are about 0.5 s, so the time since the load is clearly above zero before
        // the second load has to reset it.
        Frames(30);
        Assert.True(Time.timeSinceLevelLoad > 0.4f);

        AsyncOperation op = SceneManager.LoadSceneAsync("B")!;
        // With activation withheld, progress stops at 0.9 and scene A stays active with its
        // objects alive.
        op.allowSceneActivation = false;
        bool completed = false;
        op.completed += _ => completed = true;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++) { Frames(1); seen.Add(op.progress); }
        Assert.Equal(0.9f, seen[^1]);
        // Pairs each reading with the next, so progress may pause but must not fall.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second));
        Assert.False(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("fromA"));

        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.isDone);
        Assert.True(completed);
        Assert.Equal(1f, op.progress);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Null(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.True(keeper.IsAlive());
        // One frame is about 0.017 s, so the clock was restarted by the activation and not when
        // the load was requested.
        Assert.True(Time.timeSinceLevelLoad < 0.02f);
    }

    [Fact]
    public void A_scene_about_to_go_is_announced_while_its_objects_still_live()
    {
        SceneManager.LoadScene("A");
        GameObject fromA = GameObject.Find("fromA")!;
        var seen = new List<(string scene, bool alive)>();
        // Asks whether the object is alive inside the handler, because after LoadScene returns it
        // is already gone.
        void OnUnloading(Scene s) => seen.Add((s.name, fromA.IsAlive()));
        SceneManager.sceneUnloading += OnUnloading;
        try
        {
            SceneManager.LoadScene("B");
        }
        finally
        {
            // The event is static, so a handler left attached would be called by scene loads in
            // later tests.
            SceneManager.sceneUnloading -= OnUnloading;
        }
        Assert.Equal([("A", true)], seen);
        Assert.False(fromA.IsAlive());
        Assert.False(Application.isEditor);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_gives_no_operation()
    {
        ExpectErrors();
        Assert.Null(SceneManager.LoadSceneAsync("Nope"));
        Assert.Equal(1, Debug.ErrorCount);
    }

    [Fact]
    public void Resources_load_by_path_case_insensitively_and_build_once()
    {
        int builds = 0;
        Resources.Register("Prefabs/Characters/Buddy", () => { builds++; return new GameObject("Buddy"); });
        var a = Resources.Load<GameObject>("Prefabs/Characters/buddy");
        var b = Resources.Load<GameObject>("prefabs/characters/Buddy");
        Assert.NotNull(a);
        Assert.Same(a, b);
        // The builder opens no asset scope itself, so Load is what makes the result an asset.
        Assert.True(a!.isAsset);
        Assert.Equal(1, builds);
        // An unregistered path gives null and does not throw.
        Assert.Null(Resources.Load<GameObject>("Prefabs/Nothing"));
        Resources.Clear();
    }

    [Fact]
    public void Prepared_assets_build_in_turn_after_the_first_frame_and_a_load_before_its_turn_builds_at_once()
    {
        var built = new List<string>();
        foreach (string n in new[] { "A", "B", "C" })
            Resources.Register("Prepared/" + n, () => { built.Add(n); return new GameObject(n); });
        // Kept so that the finally block can restore this static setting, even when an assertion
        // fails.
        double budget = Resources.prepareBudgetMs;
        try
        {
            // No time to spare: one asset a frame.
            Resources.prepareBudgetMs = 0;
            foreach (string n in new[] { "A", "B", "C", "Missing" }) Resources.Prepare("Prepared/" + n);
            Frames(1);
            // Preparation starts only after the first frame, so nothing may be built yet.
            Assert.Empty(built);
            // C is third in the queue, but a direct load cannot wait for its turn and builds it
            // now.
            GameObject c = Resources.Load<GameObject>("Prepared/C")!;
            Assert.Equal(["C"], built);
            Frames(2);
            // The two frames build A and B, one each, since a budget of 0 still lets one asset
            // through per frame.
            Assert.Equal(["C", "A", "B"], built);
            // C's turn costs nothing; the missing path is logged when its turn comes, and the queue is empty.
            Frames(1);
            Assert.Contains(LoggedMessages, m => m.text.Contains("Prepared/Missing"));
            Assert.Equal(0, Resources.PreparedCount);
            Assert.Same(c, Resources.Load<GameObject>("Prepared/C"));
            // C was loaded twice and prepared once, yet its builder ran a single time.
            Assert.Equal(3, built.Count);

            // With a budget, several a frame; a reset drops what is still queued.
            Resources.prepareBudgetMs = 1000;
            Resources.Register("Prepared/D", () => { built.Add("D"); return new GameObject("D"); });
            Resources.Register("Prepared/E", () => { built.Add("E"); return new GameObject("E"); });
            Resources.Prepare("Prepared/D");
            Resources.Prepare("Prepared/E");
            Frames(1);
            Assert.Equal(["C", "A", "B", "D", "E"], built);
            Resources.Prepare("Prepared/A");
            Runtime.Reset();
            Assert.Equal(0, Resources.PreparedCount);
        }
        finally
        {
            Resources.prepareBudgetMs = budget;
            Resources.Clear();
        }
    }

    [Fact]
    public void Cameras_lights_and_renderers_of_unloaded_scenes_leave_their_registries()
    {
        SceneManager.Register("Lit", _ =>
        {
            new GameObject("camera").AddComponent<Engine.Rendering.Camera>();
            new GameObject("sun").AddComponent<Engine.Rendering.Light>();
            for (int i = 0; i < 5; i++)
            {
                var box = new GameObject("box" + i);
                box.AddComponent<Engine.Rendering.MeshFilter>().sharedMesh = Engine.Rendering.Mesh.CreateCube();
                box.AddComponent<Engine.Rendering.MeshRenderer>();
            }
        });
        // The order is cameras, lights, renderers, and the expected arrays follow it.
        int[] Counts() => [Engine.Rendering.Camera.RegisteredCount, Engine.Rendering.Light.RegisteredCount, Engine.Rendering.Renderer.RegisteredCount];

        SceneManager.LoadScene("Lit");
        Frames(2);
        int[] one = Counts();
        Assert.Equal([1, 1, 5], one);
        // Repeats the load to expose entries left behind: without removal the counts would reach
        // 101, 101 and 505 instead of staying at 1, 1 and 5.
        for (int n = 0; n < 100; n++)
        {
            SceneManager.LoadScene("Lit");
            Frames(2);
        }
        Assert.Equal(one, Counts());

        // A renderer destroyed on its own leaves at the end of its frame too.
        EngineObject.Destroy(Runtime.SceneObjects.First(g => g.name == "box0").GetComponent<Engine.Rendering.MeshRenderer>());
        Frames(1);
        Assert.Equal(4, Engine.Rendering.Renderer.RegisteredCount);
    }
}
