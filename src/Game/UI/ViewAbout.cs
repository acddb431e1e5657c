using Ombrel.UI;

/// <summary>
/// The about page, a pop-up panel (UI id 10). <see cref="Open"/> shows its root and <see cref="Close"/> hides it; what it
/// shows is built on its template.
/// </summary>
public class ViewAbout : View
{
    public ViewAbout(UIType uiType) : base((int)uiType) { }

    public ViewAbout() : this(UIType.VIEW_ABOUT) { }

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
