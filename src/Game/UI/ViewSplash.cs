using Ombrel.UI;

/// <summary>
/// The splash screen shown at start-up; it sends the splash-completed message when its animation ends (UI id 1). A full screen: <see cref="Open"/> shows its root and <see cref="Close"/> hides it; what it
/// shows is built on its template.
/// </summary>
public class ViewSplash : View
{
    public ViewSplash(UIType uiType) : base((int)uiType) { }

    public ViewSplash() : this(UIType.VIEW_SPLASH) { }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }
}
