using Ombrel.UI;

/// <summary>
/// The character profiles, a pop-up panel (UI id 4). <see cref="Open"/> shows its root and <see cref="Close"/> hides it; what it
/// shows is built on its template.
/// </summary>
public class ViewFace : View
{
    public ViewFace(UIType uiType) : base((int)uiType) { }

    public ViewFace() : this(UIType.VIEW_FACE) { }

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
