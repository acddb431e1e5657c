using Ombrel.UI;

/// <summary>
/// The main menu (UI id 2). A full screen: <see cref="Open"/> shows its root and <see cref="Close"/> hides it; what it
/// shows is built on its template.
/// </summary>
public class ViewMainMenu : View
{
    public ViewMainMenu(UIType uiType) : base((int)uiType) { }

    public ViewMainMenu() : this(UIType.VIEW_MAIN_MENU) { }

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
