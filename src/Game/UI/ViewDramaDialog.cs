using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The story dialog (UI id 9), a pop-up panel that types a stage dialog's lines one after another, each confirmed
/// with a click on the Next marker; the in-fight display is hidden while it is open. The open-dialog handler loads
/// the lines (<see cref="LoadWords"/>) and sets <see cref="onClosed"/>; closing the dialog shows the in-fight
/// display again and runs <see cref="onClosed"/>. Typing and the marker's bob run on the game clock.
/// </summary>
public class ViewDramaDialog : View
{
    /// <summary>Run when the dialog closes.</summary>
    public Action? onClosed;

    private readonly Queue<string> _words = new();
    private readonly float _oneWordTime;
    private Text? _content;
    private RectTransform? _next;
    private Clickable? _clickNext;
    private Sequence? _typing;
    private Tween? _bob;
    private float _nextRestY;

    public ViewDramaDialog(UIType uiType) : base((int)uiType) => _oneWordTime = 0.15f;

    public ViewDramaDialog() : this(UIType.VIEW_DRAMA_DIALOG) { }

    /// <summary>The lines still to show, in order.</summary>
    public IReadOnlyCollection<string> Words => _words;

    public string ContentText => _content?.text ?? "";

    /// <summary>The Next marker, clicked to go on once a line has been typed.</summary>
    public RectTransform? NextMarker => _next.IsAlive() ? _next : null;

    /// <summary>Whether the Next marker shows (the current line has been typed).</summary>
    public bool NextShown => _next.IsAlive() && _next!.gameObject.activeSelf;

    public override void Init()
    {
        base.Init();
        _content = Find("Words")?.GetComponent<Text>();
        _next = Find("Next")?.transform as RectTransform;
        _clickNext = _next?.gameObject.GetComponent<Clickable>();
        _clickNext?.onClick.AddListener(OnClickNext);
        if (_next is not null) _nextRestY = _next.localPosition.Y;
    }

    /// <summary>Replaces the queued lines by <paramref name="words"/>, in order.</summary>
    public virtual void LoadWords(string[]? words)
    {
        _words.Clear();
        if (words is null) return;
        foreach (string w in words) _words.Enqueue(w ?? "");
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        if (View.Get((int)UIType.VIEW_ARENA) is ViewArena arena) arena.Hide();
        SetRootActive(true);
        // One bob at a time: a bob left from an earlier opening is replaced.
        _bob?.Kill();
        if (_next.IsAlive())
        {
            Vector3 p = _next!.localPosition;
            _next.localPosition = new Vector3(p.X, _nextRestY, p.Z);
            _bob = _next.TweenLocalMoveY(_nextRestY, 0.3f).From(_nextRestY + 3f).SetLoops(-1, LoopType.Yoyo);
        }
        // A dialog with nothing to say has no marker to click: it closes at once instead of waiting for ever.
        if (_words.Count == 0)
        {
            Close();
            return;
        }
        ShowNextWords();
    }

    private void ShowNextWords()
    {
        if (_words.Count == 0) return;
        if (_content is not null) _content.text = "";
        if (_next.IsAlive()) _next!.gameObject.SetActive(false);
        string line = _words.Dequeue();
        _typing?.Kill();
        Sequence seq = Tweens.Sequence();
        seq.AppendInterval(0.2f);
        if (_content is not null) seq.Append(_content.TweenText(line, line.Length * _oneWordTime, true).SetEase(Ease.Linear));
        seq.AppendCallback(() => { if (_next.IsAlive()) _next!.gameObject.SetActive(true); });
        _typing = seq;
    }

    /// <summary>A click on the marker: the next line, or, after the last, the dialog closes.</summary>
    public void OnClickNext()
    {
        if (_words.Count == 0)
        {
            Close();
            return;
        }
        ShowNextWords();
    }

    public override void Close()
    {
        base.Close();
        _typing?.Kill();
        _bob?.Kill();
        _bob = null;
        SetRootActive(false);
        if (View.Get((int)UIType.VIEW_ARENA) is ViewArena arena) arena.Show();
        onClosed?.Invoke();
    }
}
