using Engine;
using Engine.Tweening;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The about page (UI id 10), a pop-up panel: a scroll that unrolls on opening and rolls up on closing, with a
/// close button shown once it is unrolled. The page counts as closed from the moment it starts rolling up; its
/// root stays shown for the 0.8 s the roll takes.
/// </summary>
public class ViewAbout : View
{
    private Button? _btnClose;
    private Image? _scroll;
    private Sequence? _seq;

    public ViewAbout(UIType uiType) : base((int)uiType) { }

    public ViewAbout() : this(UIType.VIEW_ABOUT) { }

    public Image? Scroll => _scroll;

    public override void Init()
    {
        base.Init();
        _btnClose = Find("BtnClose")?.GetComponent<Button>();
        _btnClose?.onClick.AddListener(() =>
        {
            MsgCloseAbout msg = MsgCloseAbout.pool.Get();
            if (UIFacadeComponent.Instance is { } ui) ui.SendMsg(msg);
            else msg.Release();
        });
        _scroll = Find("Scroll")?.GetComponent<Image>();
    }

    private void ShowClose(bool on)
    {
        if (_btnClose.IsAlive()) _btnClose!.gameObject.SetActive(on);
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
        // A roll still running (a reopening while it rolls up) gives way to this one.
        _seq?.Kill();
        if (_scroll is not null) _scroll.fillAmount = 0.1f;
        ShowClose(false);
        Sequence seq = Tweens.Sequence();
        seq.AppendInterval(0.3f);
        if (_scroll is not null) seq.Append(_scroll.TweenFill(1f, 0.5f));
        seq.AppendCallback(() => ShowClose(true));
        seq.SetUpdate(true);
        _seq = seq;
    }

    public override void Close()
    {
        base.Close();
        ShowClose(false);
        _seq?.Kill();
        Sequence seq = Tweens.Sequence();
        if (_scroll is not null) seq.Append(_scroll.TweenFill(0.1f, 0.5f));
        seq.AppendInterval(0.3f);
        seq.AppendCallback(() => SetRootActive(false));
        seq.SetUpdate(true);
        _seq = seq;
    }
}
