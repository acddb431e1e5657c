using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// Stage selection (UI id 3): a scroll that unrolls over 2 s and a book with one stage per page, turned by dragging
/// a page corner. Passed stages carry the passed mark, the next stage no mark, later stages the lock (and Enter does
/// nothing for them). Enter loads the open page's stage behind the loading screen; Return goes back to the menu.
/// The book opens on page 0 the first time and on the last page shown afterwards. A page whose stage has no scene
/// counts as locked, so the loading screen never waits for a scene that cannot load.
/// </summary>
public class ViewSelectStage : View
{
    private Button? _btnReturn, _btnEnterStage;
    private Image? _scrollBG;
    private FlipPage? _flipPage;
    private GameObject? _passedFlag, _lockFlag;
    private bool _firstOpen = true;

    public ViewSelectStage(UIType uiType) : base((int)uiType) { }

    public ViewSelectStage() : this(UIType.VIEW_SELECT_STAGE) { }

    public FlipPage? Book => _flipPage;
    public Button? EnterButton => _btnEnterStage;
    public Button? ReturnButton => _btnReturn;
    public GameObject? PassedFlag => _passedFlag;
    public GameObject? LockFlag => _lockFlag;

    /// <summary>The scene of the stage on page <paramref name="pageIdx"/>.</summary>
    public static string StageName(int pageIdx) => "Arena" + (pageIdx + 1).ToString(CultureInfo.InvariantCulture);

    public override void Init()
    {
        base.Init();
        _btnReturn = Find("Stages/Buttons/BtnReturn")?.GetComponent<Button>();
        _btnEnterStage = Find("Stages/Buttons/BtnEnterStage")?.GetComponent<Button>();
        _scrollBG = UIRoot.IsAlive() ? UIRoot!.GetComponent<Image>() : null;
        _flipPage = Find("Stages/Book")?.GetComponent<FlipPage>();
        _passedFlag = Find("Stages/Book/Right/Passed");
        _lockFlag = Find("Stages/Book/Right/Lock");
        _flipPage?.onPageShow.AddListener(OnPageShow);
        _btnReturn?.onClick.AddListener(OnReturn);
        _btnEnterStage?.onClick.AddListener(OnEnter);
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        if (!UIRoot.IsAlive()) return;
        SetRootActive(true);
        if (_scrollBG.IsAlive())
        {
            Image scroll = _scrollBG!;
            Tweens.Kill(scroll);
            scroll.fillAmount = 0f;
            scroll.TweenFill(1f, 2f).SetTarget(scroll);
        }
        if (!_flipPage.IsAlive()) return;
        if (_firstOpen)
        {
            _flipPage!.CurPage = 0;
            _firstOpen = false;
        }
        _flipPage!.UpdatePage();
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }

    public void OnPageShow(int pageIdx, Image? left, Image? right)
    {
        int reached = PersistentDataMgr.Instance?.Data?.reachedStageIdx ?? 0;
        bool passed = pageIdx < reached;
        bool locked = pageIdx > reached || !SceneManager.IsRegistered(StageName(pageIdx));
        if (_passedFlag.IsAlive()) _passedFlag!.SetActive(passed && !locked);
        if (_lockFlag.IsAlive()) _lockFlag!.SetActive(locked);
        if (_btnEnterStage.IsAlive()) _btnEnterStage!.interactable = !locked;
    }

    private void OnReturn()
    {
        _btnReturn?.gameObject.GetComponent<AudioSource>()?.Play();
        Singleton<UIFacadeComponent>.Instance?.SendMsg(MsgReturnMainMenu.pool.Get());
    }

    private void OnEnter()
    {
        if (!Visible || !_flipPage.IsAlive()) return;
        _btnEnterStage?.gameObject.GetComponent<AudioSource>()?.Play();
        MsgEnterStage msg = MsgEnterStage.pool.Get();
        msg.leaveView = this;
        msg.enterView = View.Get((int)UIType.VIEW_ARENA);
        msg.stageName = StageName(_flipPage!.CurPage);
        msg.stageIdx = _flipPage.CurPage;
        Singleton<UIFacadeComponent>.Instance?.SendMsg(msg);
    }
}
