using Ombrel.UI;

/// <summary>
/// The story dialog (UI id 9), a pop-up panel that shows a stage dialog's lines one after another. The
/// open-dialog handler loads the lines (<see cref="LoadWords"/>) and sets <see cref="onClosed"/>; closing the
/// dialog shows the in-fight display again and runs <see cref="onClosed"/>.
/// </summary>
public class ViewDramaDialog : View
{
    /// <summary>Run when the dialog closes.</summary>
    public Action? onClosed;

    private readonly Queue<string> _words = new();

    public ViewDramaDialog(UIType uiType) : base((int)uiType) { }

    public ViewDramaDialog() : this(UIType.VIEW_DRAMA_DIALOG) { }

    /// <summary>The lines still to show, in order.</summary>
    public IReadOnlyCollection<string> Words => _words;

    /// <summary>Replaces the queued lines by <paramref name="words"/>, in order.</summary>
    public virtual void LoadWords(string[]? words)
    {
        _words.Clear();
        if (words is null) return;
        foreach (string w in words) _words.Enqueue(w ?? "");
    }

    /// <summary>Takes the next line off the queue; null when none is left.</summary>
    protected string? NextWords() => _words.Count > 0 ? _words.Dequeue() : null;

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
        if (View.Get((int)UIType.VIEW_ARENA) is ViewArena arena) arena.Show();
        onClosed?.Invoke();
    }
}
