using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// The opening story book (UI id 11): the screen fades in over 5 s with its music, then types the story's pages
/// one by one on the book (0.2 s a character after a 0.2 s pause, then 1 s to read) and turns the page after each,
/// until the pages run out or the book's last page has been typed; then it leaves for stage selection. Skip leaves
/// at once. It leaves once per opening: Skip stops the fade, the typing and the turning, so the chain cannot reach
/// its end later and leave a second time.
/// </summary>
public class ViewOpenStory : View
{
    public float fadeInTime = 5f;
    private readonly float _oneWordTime = 0.2f;
    private readonly float _flipTime = 2f;
    private readonly Queue<string> _storyWords = new();
    private CanvasGroup? _canvasGroup;
    private FlipPage? _flipPage;
    private Text? _paper;
    private Button? _btnSkip;
    private bool _left;

    public ViewOpenStory(UIType uiType) : base((int)uiType) { }

    public ViewOpenStory() : this(UIType.VIEW_OPEN_STORY) { }

    public FlipPage? Book => _flipPage;
    public Text? Paper => _paper;
    public int PagesLeft => _storyWords.Count;
    public Button? SkipButton => _btnSkip;

    public override void Init()
    {
        base.Init();
        _canvasGroup = UIRoot.IsAlive() ? UIRoot!.GetComponent<CanvasGroup>() : null;
        _flipPage = Find("BookBorder/Book")?.GetComponent<FlipPage>();
        _paper = Find("Words")?.GetComponent<Text>();
        _btnSkip = Find("BtnSkip")?.GetComponent<Button>();
        _btnSkip?.onClick.AddListener(() =>
        {
            _btnSkip.gameObject.GetComponent<AudioSource>()?.Play();
            EnterSelectStage();
        });
        _flipPage?.onPageFlipped.AddListener(OnPageFlipped);
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        _left = false;
        if (!UIRoot.IsAlive()) return;
        SetRootActive(true);
        Tweens.Kill(this);
        if (UIRoot.IsAlive()) UIRoot!.GetComponent<AudioSource>()?.Play();
        if (_paper.IsAlive()) _paper!.text = "";
        _storyWords.Clear();
        if (AssetDataMgr.Instance?.Get(AssetDataType.STORY) is AssetStory story)
            foreach (string page in story.openStories) _storyWords.Enqueue(page ?? "");
        else Debug.LogWarning("ViewOpenStory: there is no story data asset; the book leaves at once.");
        _flipPage?.Reset();
        if (_canvasGroup.IsAlive())
        {
            _canvasGroup!.alpha = 0f;
            _canvasGroup.TweenFade(1f, fadeInTime).SetTarget(this).OnComplete(PrintWords);
        }
        else PrintWords();
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }

    /// <summary>Types the next page; with none left, leaves for stage selection.</summary>
    public void PrintWords()
    {
        if (_storyWords.Count == 0)
        {
            EnterSelectStage();
            return;
        }
        string page = _storyWords.Dequeue().Replace("\\n", "\n");
        Sequence seq = Tweens.Sequence().SetTarget(this);
        seq.AppendInterval(0.2f);
        if (_paper.IsAlive())
        {
            _paper!.text = "";
            seq.Append(_paper.TweenText(page, page.Length * _oneWordTime, richTextEnabled: true).SetEase(Ease.Linear));
        }
        seq.AppendInterval(1f);
        seq.OnComplete(FlipPage);
    }

    /// <summary>After a page: leaves on the book's last page, otherwise turns the page (the turn's end types the next).</summary>
    public void FlipPage()
    {
        if (!_flipPage.IsAlive() || _flipPage!.IsLastPage())
        {
            EnterSelectStage();
            return;
        }
        if (_paper.IsAlive()) _paper!.text = "";
        _flipPage.AutoFlipRight(_flipTime);
    }

    private void OnPageFlipped()
    {
        if (!_left) PrintWords();
    }

    /// <summary>Leaves for stage selection, once per opening; what was still running stops.</summary>
    public void EnterSelectStage()
    {
        if (_left) return;
        _left = true;
        Tweens.Kill(this);
        MsgEnterSelectStage msg = MsgEnterSelectStage.pool.Get();
        msg.leaveView = this;
        Singleton<UIFacadeComponent>.Instance?.SendMsg(msg);
    }
}
