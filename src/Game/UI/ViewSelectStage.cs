using Ombrel.UI;

/// <summary>
/// Stage selection (UI id 3). A full screen: <see cref="Open"/> shows its root and <see cref="Close"/> hides it; what it
/// shows is built on its template.
/// </summary>
public class ViewSelectStage : View
{
    public ViewSelectStage(UIType uiType) : base((int)uiType) { }

    public ViewSelectStage() : this(UIType.VIEW_SELECT_STAGE) { }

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
