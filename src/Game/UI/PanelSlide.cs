using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// The slide the bag, profile and skill panels share, on unscaled time: in from the left over 0.5 s, out to the left
/// over 0.5 s, after which the root is hidden, put back in its place and the view's close runs. A new slide stops the
/// one still running and starts from the panel's own place, so reopening a panel during its slide-out keeps it open.
/// </summary>
public sealed class PanelSlide
{
    public const float Duration = 0.5f;

    private Tween? _tween;
    private float _homeX;
    private bool _sliding;

    private static float HalfScreen => Screen.width * 0.5f;

    public bool IsSliding => _sliding;

    /// <summary>Slides <paramref name="root"/> in from half a screen to the left of its place.</summary>
    public void In(GameObject? root)
    {
        if (!root.IsAlive()) return;
        Transform t = root!.transform;
        float x = Stop(t);
        _homeX = x;
        SetX(t, x - HalfScreen);
        _sliding = true;
        _tween = t.TweenMoveX(x, Duration).SetUpdate(true).OnComplete(() => _sliding = false);
    }

    /// <summary>Slides <paramref name="root"/> out to the left; at the end it is hidden, put back and <paramref name="closed"/> runs.</summary>
    public void Out(GameObject? root, Action closed)
    {
        if (!root.IsAlive()) { closed(); return; }
        Transform t = root!.transform;
        float x = Stop(t);
        _homeX = x;
        _sliding = true;
        Sequence seq = Tweens.Sequence();
        seq.Append(t.TweenMoveX(x - HalfScreen, Duration));
        seq.AppendCallback(() =>
        {
            _sliding = false;
            if (t.IsAlive())
            {
                t.gameObject.SetActive(false);
                SetX(t, _homeX);
            }
            closed();
        });
        seq.SetUpdate(true);
        _tween = seq;
    }

    /// <summary>Stops a running slide and gives the panel's own x (where a running slide would have ended).</summary>
    private float Stop(Transform t)
    {
        if (_sliding && _tween is not null)
        {
            _tween.Kill();
            _sliding = false;
            SetX(t, _homeX);
            return _homeX;
        }
        _tween = null;
        return t.position.X;
    }

    private static void SetX(Transform t, float x)
    {
        Vector3 p = t.position;
        t.position = new Vector3(x, p.Y, p.Z);
    }
}
