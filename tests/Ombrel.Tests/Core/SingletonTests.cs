/*
 * Checks two kinds of singleton and the object that survives scene loads. Singleton only registers
 * a component that wakes in the scene, so its Instance can be null, while StandAloneSingleton
 * creates its own object on first access. Both must notice that their instance has been destroyed.
 * SampleMgr and SampleTool are the smallest classes that can show this.
 */
using Engine;
using Ombrel.Pattern;

namespace Ombrel.Tests.Core;

public sealed class SampleMgr : Singleton<SampleMgr> { }

public sealed class SampleTool : StandAloneSingleton<SampleTool>
{
    /// <summary>
    /// Static so that a test can read what happened in a wake hook that ran during creation; the
    /// test constructor resets both fields before each test.
    /// </summary>
    public static SampleTool? SeenDuringAwake;
    public static int Awakes;

    public override void Awake()
    {
        Awakes++;
        // Runs while Instance is still creating this object, so the reference must already be
        // known by then. If it were stored only after Awake, this access would start a second
        // object.
        SeenDuringAwake = Instance; // a wake hook that reaches for its own instance
    }
}

public class SingletonTests : EngineTest
{
    public SingletonTests()
    {
        SampleTool.Awakes = 0;
        SampleTool.SeenDuringAwake = null;
        SceneManager.Register("SingletonA", _ => new GameObject("a"));
        SceneManager.Register("SingletonB", _ => new GameObject("b"));
    }

    [Fact]
    public void Singleton_is_none_until_one_wakes_then_the_newest()
    {
        Assert.Null(SampleMgr.Instance);
        var first = new GameObject("m1").AddComponent<SampleMgr>();
        Assert.Same(first, SampleMgr.Instance);
        var second = new GameObject("m2").AddComponent<SampleMgr>();
        Assert.Same(second, SampleMgr.Instance);
        Assert.True(first.IsAlive()); // the first keeps working, just unreachable
    }

    [Fact]
    public void Destroyed_singleton_reads_as_none_until_another_wakes()
    {
        var m = new GameObject("m").AddComponent<SampleMgr>();
        EngineObject.DestroyImmediate(m.gameObject);
        // Assert.Null looks at the reference itself, so Instance has to return a real null and not
        // the destroyed object.
        Assert.Null(SampleMgr.Instance);
        var again = new GameObject("m").AddComponent<SampleMgr>();
        Assert.Same(again, SampleMgr.Instance);
    }

    [Fact]
    public void Singleton_of_an_inactive_object_is_not_registered_until_it_wakes()
    {
        var go = new GameObject("m");
        go.SetActive(false);
        // Awake does not run on an inactive object, and registration happens there, so Instance
        // stays null until the object is switched on.
        var m = go.AddComponent<SampleMgr>();
        Assert.Null(SampleMgr.Instance);
        go.SetActive(true);
        Assert.Same(m, SampleMgr.Instance);
    }

    [Fact]
    public void Standalone_is_made_once_hidden_named_after_the_class_and_survives_loads()
    {
        SampleTool a = SampleTool.Instance;
        Assert.Equal("SampleTool", a.gameObject.name);
        Assert.True(a.gameObject.hidden);
        // Hidden objects are still listed among the scene objects, which lets the test count them.
        Assert.Single(Runtime.SceneObjects, g => g.name == "SampleTool");

        SceneManager.LoadScene("SingletonA");
        Frames(1);
        Assert.Same(a, SampleTool.Instance);
        Assert.True(a.IsAlive());
        Assert.Single(Runtime.SceneObjects, g => g.name == "SampleTool");
    }

    [Fact]
    public void Standalone_reached_from_its_own_wake_hook_is_the_one_being_made()
    {
        SampleTool a = SampleTool.Instance;
        Assert.Equal(1, SampleTool.Awakes);
        Assert.Same(a, SampleTool.SeenDuringAwake);
        Assert.Single(Runtime.SceneObjects, g => g.name == "SampleTool");
    }

    [Fact]
    public void Destroyed_standalone_is_made_again_on_next_access()
    {
        SampleTool a = SampleTool.Instance;
        EngineObject.DestroyImmediate(a.gameObject);
        // Reading Instance again is enough to replace the destroyed object; no reset call is
        // needed.
        SampleTool b = SampleTool.Instance;
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive());
    }

    [Fact]
    public void Global_object_survives_the_next_load_while_others_go()
    {
        var kept = new GameObject("kept", typeof(GlobalGameObject));
        var plain = new GameObject("plain");
        SceneManager.LoadScene("SingletonB");
        // No frame is advanced in between: the old objects are already gone when LoadScene
        // returns.
        Assert.True(kept.IsAlive());
        Assert.False(plain.IsAlive());
        // The builder registered for the new scene has run, so a real load took place.
        Assert.NotNull(GameObject.Find("b"));
    }
}
