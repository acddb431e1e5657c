/*
 * Animates the menu's cover and turns its two buttons into messages for UIFacadeComponent. Init
 * empties the backdrop and measures the CoverRight strip; Open slides the strip using those
 * numbers, and RevealBackground derives the backdrop's fill from the strip's position at each
 * tween step, so Init must come first. Enter runs a timed sequence that sends its message at the
 * end, guarded by _entering, which Open resets.
 */
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// The main menu (UI id 2): the cover slides in from the left over 2 s, unrolling the backdrop behind it; Enter
/// flashes the sword and 2.11 s later opens the story book; Exit quits the game. One press of Enter leads on: the
/// presses after it, until the menu opens again, are ignored (each would open the book once more).
/// </summary>
public class ViewMainMenu : View
{
    private Image? _cover;
    private RectTransform? _coverRight;
    private Image? _swordTrace;
    private RectTransform? _btnEnter;
    private RectTransform? _btnExit;
    private float _coverRightStartPosX, _coverRightEndPosX;
    private readonly float _coverRightMoveTime = 2f;
    private float _swordTraceAlpha = 1f;
    private bool _entering;

    public ViewMainMenu(UIType uiType) : base((int)uiType) { }

    public ViewMainMenu() : this(UIType.VIEW_MAIN_MENU) { }

    public bool Entering => _entering;
    public Button? EnterButton => _btnEnter.IsAlive() ? _btnEnter!.gameObject.GetComponent<Button>() : null;
    public Button? ExitButton => _btnExit.IsAlive() ? _btnExit!.gameObject.GetComponent<Button>() : null;

    public override void Init()
    {
        base.Init();
        _cover = Find("Background")?.GetComponent<Image>();
        _coverRight = Find("CoverRight")?.transform as RectTransform;
        _swordTrace = Find("Background/SwordTrace")?.GetComponent<Image>();
        _btnEnter = Find("Background/BtnEnter")?.transform as RectTransform;
        _btnExit = Find("Background/BtnExit")?.transform as RectTransform;
        if (_cover.IsAlive()) _cover!.fillAmount = 0f;
        // Remembers the template's alpha, because the fade in OnClickEnter starts at 0 and needs
        // this value as its goal.
        if (_swordTrace.IsAlive()) _swordTraceAlpha = _swordTrace!.color.a;
        _btnEnter?.gameObject.GetComponent<Button>()?.onClick.AddListener(OnClickEnter);
        _btnExit?.gameObject.GetComponent<Button>()?.onClick.AddListener(OnClickExit);
        if (_coverRight.IsAlive())
        {
            // Both bounds come from the strip's place in the template: an anchored X of 800 and a
            // width of 400 give -800 and 1000, a span of 1800.
            _coverRightStartPosX = -_coverRight!.anchoredPosition.X;
            _coverRightEndPosX = _coverRight.anchoredPosition.X + _coverRight.rect.width * 0.5f;
        }
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        _entering = false;
        if (!UIRoot.IsAlive()) return;
        SetRootActive(true);
        if (_swordTrace.IsAlive()) _swordTrace!.gameObject.SetActive(false);
        if (!_coverRight.IsAlive()) return;
        _coverRight!.gameObject.SetActive(true);
        // Stops a slide still running from an earlier opening, so two tweens don't move the strip
        // at once.
        Tweens.Kill(_coverRight);
        float x = _coverRight.localPosition.X;
        _coverRight.TweenLocalMoveX(x, _coverRightMoveTime).From(x + _coverRightStartPosX - _coverRightEndPosX)
            .SetEase(Ease.Linear).SetTarget(_coverRight).OnUpdate(RevealBackground);
    }

    private void RevealBackground()
    {
        if (!_cover.IsAlive() || !_coverRight.IsAlive()) return;
        float span = _coverRightEndPosX - _coverRightStartPosX;
        // The share of the span covered so far: with bounds -800 and 1000, an X of 100 gives 900 /
        // 1800 = 0.5. A zero span shows the whole backdrop instead of dividing by zero.
        _cover!.fillAmount = span != 0f ? (_coverRight!.anchoredPosition.X - _coverRightStartPosX) / span : 1f;
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }

    public void OnClickEnter()
    {
        if (_entering) return;
        _entering = true;
        MsgOpenOpenStory msg = MsgOpenOpenStory.pool.Get();
        Sequence seq = Tweens.Sequence();
        seq.AppendInterval(0.1f);
        if (_swordTrace.IsAlive())
        {
            _swordTrace!.gameObject.SetActive(true);
            // The sound hangs on the start of the fade, so it plays with the flash and not at the
            // click 0.1 s earlier.
            seq.Append(_swordTrace.TweenFade(_swordTraceAlpha, 0.01f).From(0f).SetEase(Ease.InFlash).OnStart(PlaySwordSound));
        }
        else seq.AppendInterval(0.01f);
        seq.AppendInterval(2f);
        seq.OnComplete(() => Singleton<UIFacadeComponent>.Instance?.SendMsg(msg));
    }

    public void OnClickExit()
    {
        _btnExit?.gameObject.GetComponent<AudioSource>()?.Play();
        Singleton<UIFacadeComponent>.Instance?.SendMsg(MsgExitGame.pool.Get());
    }

    public void PlaySwordSound() => _btnEnter?.gameObject.GetComponent<AudioSource>()?.Play();
}
