/*
 * Checks how SceneMgr reports a scene load through its loading, ready and completed callbacks, and
 * how a load can be held until it is activated. The platform's scene loader is set to take three
 * frames, and the tests move it on with Frames. The callbacks write to a log and a progress list
 * that belong to each test object. A held load stops at ready until ActivateSceneOnReady is
 * called, and later loads wait behind it.
 */
using Engine;
using Ombrel.Pattern;
using Ombrel.Scene;

namespace Ombrel.Tests.Core;

public class SceneMgrTests : EngineTest
{
    private readonly List<string> _log = new();
    private readonly List<float> _progress = new();
    private readonly SceneMgr _mgr;

    public SceneMgrTests()
    {
        SceneManager.LoadFrames = 3;
        SceneManager.Register("Menu", _ => new GameObject("menu"));
        SceneManager.Register("Arena1", _ => new GameObject("arena"));
        // The manager sits on a global object because the load it is watching replaces the scene;
        // otherwise it would be gone before it could report completion.
        var keeper = new GameObject("SceneMgr", typeof(GlobalGameObject));
        _mgr = keeper.AddComponent<SceneMgr>();
    }

    /// <summary>
    /// Ready and completed are always passed; only the loading callback can be left out, which is
    /// the case where ready stays silent too.
    /// </summary>
    private void Load(string scene, bool allow, bool withLoading = true, string tag = "")
        => _mgr.LoadScene(scene, allow,
            withLoading ? p => { _log.Add($"{tag}loading"); _progress.Add(p); } : null,
            () => _log.Add($"{tag}ready"),
            () => _log.Add($"{tag}completed"));

    [Fact]
    public void Before_the_first_load_nothing_is_ready()
    {
        Assert.Equal(0f, _mgr.SceneLoadProgress);
        Assert.False(_mgr.IsSceneReady());
        // Must do nothing when no load has been started.
        _mgr.ActivateSceneOnReady();
        Assert.Same(_mgr, SceneMgr.Instance);
    }

    /// <summary>The log with runs of "loading" folded into one entry.</summary>
    private List<string> Folded()
    {
        // Only repeats of loading are folded. A second ready or completed in a row would stay in
        // the result and fail the comparison.
        var folded = new List<string>();
        foreach (string line in _log)
            if (folded.Count == 0 || folded[^1] != line || !line.EndsWith("loading")) folded.Add(line);
        return folded;
    }

    [Fact]
    public void Progress_is_reported_during_the_call_then_each_frame_below_ready()
    {
        Load("Arena1", allow: true);
        Assert.Equal(["loading"], _log); // inside LoadScene
        Assert.Equal(0f, _progress[0]);
        Frames(8);
        Assert.Contains("completed", _log);
        Assert.Equal("Arena1", SceneManager.GetActiveScene().name);
        Assert.True(_progress.Count >= 3);
        // Once ready is reached the ready callback takes over, so no loading report carries that
        // value.
        Assert.All(_progress, p => Assert.True(p < SceneMgr.ReadyProgress));
        // Equality with the sorted copy means that no report is lower than the one before it.
        Assert.Equal(_progress.OrderBy(p => p), _progress); // once per frame, rising
        Assert.Single(_log, "ready");
        Assert.True(_mgr.IsAlive());
    }

    [Fact]
    public void A_held_load_waits_at_ready_until_activated()
    {
        Load("Arena1", allow: false);
        _mgr.ActivateSceneOnReady(); // too early: nothing
        Frames(2);
        // An early activation is not remembered: the load still stops at ready and needs the later
        // call.
        _mgr.ActivateSceneOnReady(); // still too early
        Frames(10);
        Assert.Equal(["loading", "ready"], Folded());
        Assert.True(_mgr.IsSceneReady());
        Assert.Equal(0.9f, _mgr.SceneLoadProgress);
        Assert.NotEqual("Arena1", SceneManager.GetActiveScene().name);

        _mgr.ActivateSceneOnReady();
        // The switch happens on the next frame, not inside ActivateSceneOnReady.
        Frames(1);
        Assert.Equal(["loading", "ready", "completed"], Folded());
        Assert.Equal("Arena1", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Ready_without_a_loading_callback_is_never_called()
    {
        Load("Menu", allow: true, withLoading: false);
        Frames(6);
        Assert.Equal(["completed"], _log);
    }

    [Fact]
    public void Overlapping_loads_each_report_their_own_progress()
    {
        var a = new List<float>();
        var b = new List<float>();
        _mgr.LoadScene("Menu", false, a.Add, () => _log.Add("A ready"), null);
        Frames(1);
        _mgr.LoadScene("Arena1", true, b.Add, () => _log.Add("B ready"), null);
        Frames(6);
        // Loads finish in the order they were asked: A is held at ready, B waits behind it and never moves.
        Assert.Equal(["A ready"], _log);
        Assert.All(b, p => Assert.Equal(0f, p));
        // A's own reports have climbed while B's stayed at 0, so the two loads do not share one
        // progress value.
        Assert.True(a.Count >= 3 && a[^1] > 0.5f);
        Assert.False(_mgr.IsSceneReady()); // the manager answers for the latest load
    }

    [Fact]
    public void An_unknown_scene_is_reported_by_the_platform_and_starts_nothing()
    {
        ExpectErrors();
        Load("Nowhere", allow: true);
        Frames(3);
        // Not even the first loading report, which otherwise comes during the call, is made.
        Assert.Empty(_log);
        Assert.Equal(1, Debug.ErrorCount);
    }
}
