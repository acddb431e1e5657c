using Engine;
using Engine.UI;
using Ombrel.UI;

namespace Game.Tests.Arena;

/// <summary>
/// The in-fight display of the tests' full template under a canvas of its own, bound to a registered
/// <see cref="ViewArena"/> and shown, so stage code that reaches the display can be watched.
/// </summary>
internal sealed class TestDisplay
{
    public readonly ViewArena View;
    public readonly GameObject Root;

    public TestDisplay()
    {
        global::Ombrel.UI.View.Remove(StageView.VIEW_ARENA);
        View = Game.Tests.UI.ArenaView.Build(withFacade: false);
        Root = View.UIRoot!;
    }

    public bool Visible => Root.activeSelf;
    public bool BossBanner => Root.transform.Find("BossComing")!.gameObject.activeSelf;
    public bool WayIndicator => Root.transform.Find("WayIndicator")!.gameObject.activeSelf;
    /// <summary>The victory image has been put up (it zooms in two seconds later).</summary>
    public bool Success => Runtime.SceneObjects.Any(g => g.IsAlive() && g.name == "win");
}
