using Engine;
using Ombrel.UI;

/// <summary>
/// The in-fight view as the stage scripts reach it. An arena can run without the display (a test, a scripted
/// run): the call it would have received is then skipped with a warning instead of failing.
/// </summary>
internal static class StageView
{
    public const int VIEW_ARENA = 6;

    /// <summary>The in-fight view, or null (with a warning naming <paramref name="purpose"/>) when none is registered.</summary>
    public static ViewArena? Get(string purpose)
    {
        if (View.Get(VIEW_ARENA) is ViewArena view) return view;
        Debug.LogWarning($"No in-fight display is open; {purpose} is skipped.");
        return null;
    }
}
