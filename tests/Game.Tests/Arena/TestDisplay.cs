using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.UI;

namespace Game.Tests.Arena;

/// <summary>
/// A real in-fight view over a small template (a canvas with the boss banner, the drunken marker, the way
/// indicator, the hit counter and the experience number), registered under its UI id, with the tests' reading
/// of what it shows.
/// </summary>
internal sealed class TestDisplay
{
    public readonly ViewArena View;
    public readonly GameObject Root;

    public TestDisplay()
    {
        global::Ombrel.UI.View.Remove(StageView.VIEW_ARENA);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        Root = Node("ViewArena", canvas.transform);
        Node("BossComing", Root.transform);
        Node("Drunken", Root.transform);
        Node("WayIndicator", Root.transform).AddComponent<Image>().gameObject.SetActive(false);
        GameObject beat = Node("BeatCount", Root.transform);
        Node("BeatCountVal", beat.transform).AddComponent<Text>();
        Node("BeatWord", beat.transform);
        Node("ExpVal", Node("Exp", Root.transform).transform);
        Root.transform.Find("BossComing")!.gameObject.SetActive(false);
        View = new ViewArena { UIRoot = Root };
        View.Init();
    }

    private static GameObject Node(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go;
    }

    public bool Visible => Root.activeSelf;
    public bool BossBanner => Root.transform.Find("BossComing")!.gameObject.activeSelf;
    public bool WayIndicator => Root.transform.Find("WayIndicator")!.gameObject.activeSelf;
    /// <summary>The victory image has been put up (it zooms in two seconds later).</summary>
    public bool Success => Runtime.SceneObjects.Any(g => g.IsAlive() && g.name == "win");
}
