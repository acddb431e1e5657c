using Ombrel.UI;

/// <summary>
/// The opening story book (UI id 11). A full screen: <see cref="Open"/> shows its root and <see cref="Close"/> hides it; what it
/// shows is built on its template.
/// </summary>
public class ViewOpenStory : View
{
    public ViewOpenStory(UIType uiType) : base((int)uiType) { }

    public ViewOpenStory() : this(UIType.VIEW_OPEN_STORY) { }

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
