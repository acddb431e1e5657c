using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// The splash screen shown at start-up (UI id 1): the stamp shrinks from three times its size while its material
/// fades in over 3 s, stays 2 s, and then the screen sends the splash-completed message that leads to the menu.
/// </summary>
public class ViewSplash : View
{
    public const float ZoomTime = 3f, HoldTime = 2f;

    private Image? _stamp;
    private Sequence? _seq;

    public ViewSplash(UIType uiType) : base((int)uiType) { }

    public ViewSplash() : this(UIType.VIEW_SPLASH) { }

    public override void Init()
    {
        base.Init();
        _stamp = Find("Stamp")?.GetComponent<Image>();
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        if (!UIRoot.IsAlive()) return;
        SetRootActive(true);
        _seq?.Kill();
        Sequence seq = Tweens.Sequence();
        if (_stamp.IsAlive())
        {
            Transform t = _stamp!.transform;
            seq.Append(t.TweenScale(t.localScale, ZoomTime).From(new Vector3(3f, 3f, 1f)));
            if (_stamp.material is { } mat) seq.Join(mat.TweenFade(mat.color.a, ZoomTime).From(0f));
        }
        else seq.AppendInterval(ZoomTime);
        seq.AppendInterval(HoldTime);
        seq.OnComplete(SplashCompleted);
        _seq = seq;
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
    }

    public void SplashCompleted()
    {
        _seq = null;
        Singleton<UIFacadeComponent>.Instance?.SendMsg(MsgSplashCompleted.pool.Get());
    }
}
