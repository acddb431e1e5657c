/*
 * Turns the pages of a two-page spread by moving, rotating and masking UI images. Start measures
 * the book and hooks up the corners; until it succeeds, drags and automatic turns are refused.
 * Both enter through DragRightPageToPoint or DragLeftPageToPoint. Update then moves the follow
 * point _f each frame, and the UpdateFlip methods derive the corner _c and the fold from it and
 * place the images. ReleasePage starts TweenTo, which ends in OnPageFlipped or OnPageRestored.
 * _pageFlipping is set from the start of a turn until one of these, or Reset, clears it, so turns
 * cannot overlap.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
namespace Ombrel.UI;

using Sprite = Engine.Rendering.Sprite;
using Camera = Engine.Rendering.Camera;

/// <summary>The direction of a page turn: forwards (the right page's corner moves left) or back.</summary>
public enum FlipMode { RightToLeft = 0, LeftToRight = 1 }

/// <summary>A page was shown: its number and the left and right page images.</summary>
public sealed class PageShowEvent : UIEvent<int, Image?, Image?> { }

/// <summary>A page was clicked (for scenes that wire one; the book raises none).</summary>
public sealed class PageClickedEvent : UIEvent<int> { }

/// <summary>
/// A book on the UI. Each page is a spread of two sprites from <see cref="papers"/> (page p shows papers 2p and
/// 2p + 1); the player turns a page by dragging a bottom corner across the book, and the turning page curls: its
/// back follows the corner, the fold line is the perpendicular bisector of the corner's way, and two masks clip
/// the turning page and the page revealed beneath. A released page completes its turn or falls back in a short
/// stepped animation. Code can turn pages automatically over a given time, jump to a page and reset the book.
/// All geometry is in the book panel's local space; the panel's pivot is its centre.
/// </summary>
public class FlipPage : Behaviour
{
    public const float TweenStep = 0.025f;
    public const float ReleaseTime = 0.15f;

    private static readonly WaitForSeconds Step = new(TweenStep);

    public Canvas? canvas;
    public RectTransform? bookPanel;
    public List<Sprite?> papers = new();
    public bool interactable = true;
    public bool enableShadowEffect = true;
    public int _curPage;
    public Image? clippingPlane, nextPageClip, shadow, shadowLTR, leftOnFlip, rightOnFlip, left, right, leftHotSpot, rightHotSpot;

    /// <summary>
    /// World poses of the masks and turning images as the scene placed them, taken in Start and put
    /// back by Reset.
    /// </summary>
    [NonSerialized] private Vector2 _oriPosClippingPlane, _oriPosNextPageClip, _oriPosLeftOnFlip, _oriPosRightOnFlip;
    [NonSerialized] private Quaternion _oriRotClippingPlane = Quaternion.Identity, _oriRotNextPageClip = Quaternion.Identity,
        _oriRotLeftOnFlip = Quaternion.Identity, _oriRotRightOnFlip = Quaternion.Identity;
    [NonSerialized] private float _radius1, _radius2;
    /// <summary>
    /// False only from the start of an automatic turn until its release, so that Update releases
    /// the page once.
    /// </summary>
    [NonSerialized] private bool _autoFlipReleased = true;
    [NonSerialized] private bool _isAutoFlipping;
    [NonSerialized] private float _elapseAutoFlipTime, _autoFlipTime;
    [NonSerialized] private Vector3 _autoFlipSrcPos, _autoFlipDstPos;
    /// <summary>
    /// Points in the panel's space: spine bottom and top, the turning page's corner, the book's
    /// bottom right and left corners, and the follow point. _f goes wherever the target leads it;
    /// _c is _f held within the reach of the paper.
    /// </summary>
    [NonSerialized] private Vector3 _sb, _st, _c, _ebr, _ebl, _f;
    [NonSerialized] private bool _pageFlipping;
    [NonSerialized] private bool _releasing;
    [NonSerialized] private bool _started;
    [NonSerialized] private FlipMode _mode = FlipMode.RightToLeft;
    [NonSerialized] private StepRoutine? _currentCoroutine;

    public UIEvent onPageFlipped = new();
    public PageShowEvent onPageShow = new();

    public int CurPage { get => _curPage; set => _curPage = value; }
    public Vector3 EndBottomLeft => _ebl;
    public Vector3 EndBottomRight => _ebr;
    public float Height => bookPanel.IsAlive() ? bookPanel!.rect.height : 0f;
    public int PageCount => papers.Count / 2;
    public bool IsFlipping => _pageFlipping;
    public bool IsAutoFlipping => _isAutoFlipping;
    public Vector3 Corner => _c;
    public Vector3 Follow => _f;
    public FlipMode Mode => _mode;
    public float Radius1 => _radius1;
    public float Radius2 => _radius2;
    public Vector3 SpineBottom => _sb;
    public Vector3 SpineTop => _st;

    /// <summary>
    /// A page needs two papers, so an odd count is refused as a whole. 8 papers make pages 0 to 3.
    /// </summary>
    private bool CheckPapers() => papers.Count > 0 && papers.Count % 2 == 0;

    private bool CheckPageNumber(int n) => n >= 0 && CheckPapers() && n < PageCount;

    public bool IsLastPage() => PageCount == _curPage + 1;

    public bool IsFirstPage() => _curPage == 0;

    // A paper index outside the list reads as no sprite.
    private Sprite? P(int i) => i >= 0 && i < papers.Count ? papers[i] : null;

    private static void Show(Image? img, bool shown)
    {
        if (img.IsAlive()) img!.gameObject.SetActive(shown);
    }

    private static void SetSprite(Image? img, Sprite? s)
    {
        if (img.IsAlive()) img!.sprite = s;
    }

    public override void Start()
    {
        if (!CheckPapers())
        {
            Debug.LogWarning("papers count must be greater than zero, and an even number.", this);
            return;
        }
        if (!bookPanel.IsAlive()) return;
        float w = bookPanel!.rect.width, h = bookPanel.rect.height;
        Show(leftOnFlip, false);
        Show(rightOnFlip, false);
        // The start page set in the scene may lie outside the book: with 8 papers, 9 becomes 3.
        _curPage = Math.Clamp(_curPage, 0, PageCount - 1);
        UpdatePage();
        Remember(clippingPlane, out _oriPosClippingPlane, out _oriRotClippingPlane);
        Remember(nextPageClip, out _oriPosNextPageClip, out _oriRotNextPageClip);
        Remember(leftOnFlip, out _oriPosLeftOnFlip, out _oriRotLeftOnFlip);
        Remember(rightOnFlip, out _oriPosRightOnFlip, out _oriRotRightOnFlip);
        _sb = new Vector3(0f, -h / 2f, 0f);
        _st = new Vector3(0f, h / 2f, 0f);
        _ebr = new Vector3(w / 2f, -h / 2f, 0f);
        _ebl = new Vector3(-w / 2f, -h / 2f, 0f);
        // Half the book's width, the farthest the turning corner can get from the spine's bottom.
        _radius1 = Vector2.Distance(new Vector2(_sb.X, _sb.Y), new Vector2(_ebr.X, _ebr.Y));
        float pw = (w - 1f) / 2f;
        // The page's diagonal, the farthest the corner can get from the spine's top. With w = 801
        // and h = 300, pw is 400 and this is 500.
        _radius2 = MathF.Sqrt(pw * pw + h * h);
        float shadowH = pw / 2f + _radius2;
        // With the same numbers the shadow is 700 high and its pivot sits 200 above the lower end.
        // A full diagonal of 500 is left above the fold's foot, enough for a slanted fold.
        if (shadow.IsAlive()) { shadow!.rectTransform!.sizeDelta = new Vector2(pw, shadowH); shadow.rectTransform.pivot = new Vector2(1f, pw / 2f / shadowH); }
        if (shadowLTR.IsAlive()) { shadowLTR!.rectTransform!.sizeDelta = new Vector2(pw, shadowH); shadowLTR.rectTransform.pivot = new Vector2(0f, pw / 2f / shadowH); }
        // The masks turn about the fold's foot and must still cover the page when slanted, so they
        // are taller than it: 800 by 1100 here and 400 by 540 for the next one, against a page
        // height of 300.
        if (clippingPlane.IsAlive()) clippingPlane!.rectTransform!.sizeDelta = new Vector2(2f * pw, 2f * pw + h);
        if (nextPageClip.IsAlive()) nextPageClip!.rectTransform!.sizeDelta = new Vector2(pw, 0.6f * pw + h);
        AddHotSpot(leftHotSpot, OnMouseDragLeftPage);
        AddHotSpot(rightHotSpot, OnMouseDragRightPage);
        // Set last, because the drags and automatic turns that check it need the corners and radii
        // computed above.
        _started = true;
    }

    private static void Remember(Image? img, out Vector2 pos, out Quaternion rot)
    {
        pos = Vector2.Zero;
        rot = Quaternion.Identity;
        if (!img.IsAlive()) return;
        Vector3 p = img!.transform.position;
        pos = new Vector2(p.X, p.Y);
        rot = img.transform.rotation;
    }

    private static void Restore(Image? img, Vector2 pos, Quaternion rot)
    {
        if (!img.IsAlive()) return;
        // Remember kept only x and y, so z comes back as 0.
        img!.transform.position = new Vector3(pos.X, pos.Y, 0f);
        img.transform.rotation = rot;
    }

    private void AddHotSpot(Image? hotSpot, Action onDragStart)
    {
        if (!hotSpot.IsAlive()) return;
        EventTrigger trigger = hotSpot!.GetComponent<EventTrigger>() ?? hotSpot.gameObject.AddComponent<EventTrigger>();
        // Begin and end events are enough, as Update reads the pointer itself in between. The
        // start handlers check interactable on their own; the release is checked here.
        trigger.Add(EventTriggerType.BeginDrag, _ => onDragStart());
        trigger.Add(EventTriggerType.EndDrag, _ => { if (interactable) ReleasePage(); });
    }

    // ---- pages ----------------------------------------------------------------------------------

    /// <summary>Shows the current page's two papers and raises <see cref="onPageShow"/>.</summary>
    public void UpdatePage()
    {
        SetSprite(left, P(2 * _curPage));
        SetSprite(right, P(2 * _curPage + 1));
        onPageShow.Invoke(_curPage, left, right);
    }

    /// <summary>Jumps to a page; false (nothing changes) for a page the book does not have or during a turn.</summary>
    public bool TurnToPage(int pageNumber)
    {
        if (!CheckPageNumber(pageNumber) || _pageFlipping) return false;
        _curPage = pageNumber;
        UpdatePage();
        return true;
    }

    /// <summary>Back to page 0 at rest from any state: the release stops, the turning images go back.</summary>
    public void Reset()
    {
        // A release still running would otherwise finish after the reset and change the page
        // number again.
        if (_currentCoroutine is not null) StopRoutine(_currentCoroutine);
        _currentCoroutine = null;
        Show(leftOnFlip, false);
        Show(rightOnFlip, false);
        _curPage = 0;
        // The sprites are set directly, so unlike UpdatePage this raises no onPageShow.
        SetSprite(left, P(0));
        SetSprite(right, P(1));
        _isAutoFlipping = false;
        _pageFlipping = false;
        _releasing = false;
        _autoFlipReleased = true;
        _elapseAutoFlipTime = 0f;
        // Before Start has finished no poses are remembered, and restoring would throw the images
        // to the world origin.
        if (!_started) return;
        Restore(clippingPlane, _oriPosClippingPlane, _oriRotClippingPlane);
        Restore(nextPageClip, _oriPosNextPageClip, _oriRotNextPageClip);
        Restore(leftOnFlip, _oriPosLeftOnFlip, _oriRotLeftOnFlip);
        Restore(rightOnFlip, _oriPosRightOnFlip, _oriRotRightOnFlip);
    }

    // ---- automatic turns ------------------------------------------------------------------------

    private Vector3 AnchoredOffset => bookPanel.IsAlive() ? new Vector3(bookPanel!.anchoredPosition.X, bookPanel.anchoredPosition.Y, 0f) : Vector3.Zero;

    public void AutoFlipRight(float flipTime)
    {
        // Repeats the checks of DragRightPageToPoint, because StartAutoFlip sets its flags first
        // and a drag refused after that would leave them set. A time of 0 is refused since Update
        // divides by it. interactable is not asked, so code can turn pages while the player
        // cannot.
        if (_pageFlipping || IsLastPage() || flipTime <= 0f || !_started) return;
        StartAutoFlip(flipTime, _ebr, _ebl);
        DragRightPageToPoint(_autoFlipSrcPos);
    }

    public void AutoFlipLeft(float flipTime)
    {
        if (_pageFlipping || IsFirstPage() || flipTime <= 0f || !_started) return;
        StartAutoFlip(flipTime, _ebl, _ebr);
        DragLeftPageToPoint(_autoFlipSrcPos);
    }

    private void StartAutoFlip(float flipTime, Vector3 from, Vector3 to)
    {
        _autoFlipReleased = false;
        _isAutoFlipping = true;
        _elapseAutoFlipTime = 0f;
        _autoFlipTime = flipTime;
        Vector3 a = AnchoredOffset;
        _autoFlipSrcPos = a + from;
        _autoFlipDstPos = a + to;
    }

    public override void Update()
    {
        if (!canvas.IsAlive()) canvas = GetComponentInParent<Canvas>();
        if (!_pageFlipping) return;
        Vector3 target;
        if (_isAutoFlipping)
        {
            if (_elapseAutoFlipTime < _autoFlipTime)
            {
                _elapseAutoFlipTime += Time.deltaTime;
                // Capped at 1 because the last frame may overrun: 1.01 s of a 1 s turn still gives
                // the far corner.
                target = Vector3.Lerp(_autoFlipSrcPos, _autoFlipDstPos, MathF.Min(1f, _elapseAutoFlipTime / _autoFlipTime));
            }
            else
            {
                // The time is used up: the page is released once, by the same distance rule as
                // after a drag, and from then on _f is left to TweenTo.
                if (!_autoFlipReleased)
                {
                    _autoFlipReleased = true;
                    ReleasePage();
                }
                return;
            }
        }
        else
        {
            if (!interactable) return;
            Vector3 mp = Engine.Input.Input.mousePosition;
            target = transformPointMousePosition(new Vector2(mp.X, mp.Y));
        }
        UpdateFlipping(target);
    }

    private void UpdateFlipping(Vector3 tarPos)
    {
        // Closes part of the gap per frame, 20% for a frame of 0.02 s, so the page trails its
        // target instead of jumping to it.
        _f = Vector3.Lerp(_f, tarPos, Time.deltaTime * 10f);
        if (_mode == FlipMode.LeftToRight) UpdateFlipLeft2RightToPoint(_f);
        else UpdateFlipRight2LeftToPoint(_f);
    }

    /// <summary>A screen point as a point of the book panel's plane, in the panel's local space (z 0).</summary>
    public Vector3 transformPointMousePosition(Vector2 mouseScreenPos)
    {
        if (!bookPanel.IsAlive()) return Vector3.Zero;
        // An overlay canvas is drawn straight in screen pixels, and the conversion then expects no
        // camera.
        Camera? cam = canvas.IsAlive() && canvas!.renderMode != RenderMode.ScreenSpaceOverlay ? canvas.worldCamera : null;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(bookPanel!, mouseScreenPos, cam, out Vector2 local);
        return new Vector3(local.X, local.Y, 0f);
    }

    // ---- dragging -------------------------------------------------------------------------------

    public void OnMouseDragRightPage()
    {
        if (!interactable || !_started) return;
        Vector3 mp = Engine.Input.Input.mousePosition;
        DragRightPageToPoint(transformPointMousePosition(new Vector2(mp.X, mp.Y)));
    }

    public void OnMouseDragLeftPage()
    {
        if (!interactable || !_started) return;
        Vector3 mp = Engine.Input.Input.mousePosition;
        DragLeftPageToPoint(transformPointMousePosition(new Vector2(mp.X, mp.Y)));
    }

    public void OnMouseRelease()
    {
        if (interactable) ReleasePage();
    }

    /// <summary>
    /// Starts a forward turn: fixes the mode, pivots and sprites that hold for the whole turn, then
    /// draws the first curl at once so that the images are already in place. On the last page,
    /// during a turn or before Start it does nothing.
    /// </summary>
    public void DragRightPageToPoint(Vector3 point)
    {
        if (IsLastPage() || _pageFlipping || !_started) return;
        _pageFlipping = true;
        _mode = FlipMode.RightToLeft;
        _f = point;
        // The two masks share one position and rotation, so their pivots decide which side of the
        // fold each covers: x = 0 reaches to the right, over the revealed page, and x = 1 to the
        // left, over the turning one.
        SetPivot(nextPageClip, new Vector2(0f, 0.12f));
        SetPivot(clippingPlane, new Vector2(1f, 0.35f));
        Show(leftOnFlip, true);
        SetPivot(leftOnFlip, Vector2.Zero);
        PlaceAt(leftOnFlip, right);
        if (leftOnFlip.IsAlive()) leftOnFlip!.transform.SetAsFirstSibling();
        Show(rightOnFlip, true);
        PlaceAt(rightOnFlip, right);
        // Done after leftOnFlip, so the resting left page ends up as the very first child and is
        // drawn beneath its siblings.
        if (left.IsAlive()) left!.transform.SetAsFirstSibling();
        UpdatePagesOnFlip();
        if (enableShadowEffect) Show(shadow, true);
        UpdateFlipRight2LeftToPoint(_f);
    }

    /// <summary>
    /// Mirror of DragRightPageToPoint: the masks swap sides and leftOnFlip becomes the moving back
    /// of the page.
    /// </summary>
    public void DragLeftPageToPoint(Vector3 point)
    {
        if (IsFirstPage() || _pageFlipping || !_started) return;
        _pageFlipping = true;
        _mode = FlipMode.LeftToRight;
        _f = point;
        SetPivot(nextPageClip, new Vector2(1f, 0.12f));
        SetPivot(clippingPlane, new Vector2(0f, 0.35f));
        Show(rightOnFlip, true);
        PlaceAt(rightOnFlip, left);
        if (rightOnFlip.IsAlive()) rightOnFlip!.transform.SetAsFirstSibling();
        Show(leftOnFlip, true);
        // The bottom right corner becomes the pivot, since that is the corner placed on _c in this
        // direction.
        SetPivot(leftOnFlip, new Vector2(1f, 0f));
        PlaceAt(leftOnFlip, left);
        if (right.IsAlive()) right!.transform.SetAsFirstSibling();
        UpdatePagesOnFlip();
        if (enableShadowEffect) Show(shadowLTR, true);
        UpdateFlipLeft2RightToPoint(_f);
    }

    private static void SetPivot(Image? img, Vector2 pivot)
    {
        if (img.IsAlive() && img!.rectTransform is { } rt) rt.pivot = pivot;
    }

    private static void PlaceAt(Image? img, Image? at)
    {
        if (!img.IsAlive() || !at.IsAlive()) return;
        img!.transform.position = at!.transform.position;
        img.transform.rotation = Quaternion.Identity;
    }

    /// <summary>
    /// Needs _curPage to be still the page the turn started from. Forwards from page 1 the images
    /// show papers 2, 3, 4 and 5: resting left, front of the turning page, its back, and the page
    /// revealed. Backwards from page 1 they show 0, 1, 2 and 3: revealed, back, front and resting
    /// right.
    /// </summary>
    private void UpdatePagesOnFlip()
    {
        int p = _curPage;
        if (_mode == FlipMode.RightToLeft)
        {
            SetSprite(left, P(2 * p));
            SetSprite(leftOnFlip, P(2 * p + 1));
            SetSprite(rightOnFlip, P(2 * p + 2));
            SetSprite(right, P(2 * p + 3));
        }
        else
        {
            SetSprite(left, P(2 * p - 2));
            SetSprite(leftOnFlip, P(2 * p - 1));
            SetSprite(rightOnFlip, P(2 * p));
            SetSprite(right, P(2 * p + 1));
        }
    }

    // ---- the curl --------------------------------------------------------------------------------

    private Vector3 Calc_C_Position(Vector3 followLocation)
    {
        _f = followLocation;
        Vector3 c;
        float fx = followLocation.X - _sb.X, fy = followLocation.Y - _sb.Y;
        // With w = 801 and h = 300 the spine's bottom is (0, -150), and a follow point of (600,
        // -150) becomes (400.5, -150).
        if (MathF.Sqrt(fx * fx + fy * fy) >= _radius1)
        {
            float a = MathF.Atan2(fy, fx);
            c = new Vector3(_sb.X + _radius1 * MathF.Cos(a), _sb.Y + _radius1 * MathF.Sin(a), 0f);
        }
        else c = new Vector3(followLocation.X, followLocation.Y, 0f);
        float tx = c.X - _st.X, ty = c.Y - _st.Y;
        // Tests the result of the first circle. (400.5, -150) lies about 500.4 from the spine's
        // top, over the limit of 500, so it is drawn in to about (400.2, -149.8).
        if (MathF.Sqrt(tx * tx + ty * ty) > _radius2)
        {
            float a = MathF.Atan2(ty, tx);
            c = new Vector3(_st.X + _radius2 * MathF.Cos(a), _st.Y + _radius2 * MathF.Sin(a), 0f);
        }
        return c;
    }

    /// <summary>
    /// Finds the fold, the line of points equally far from the corner's old and new place. t0 is
    /// the midpoint of the two and t1 the point where the fold meets the book's bottom edge; the
    /// result is the direction from t0 to t1 in degrees.
    /// </summary>
    private float Calc_T0_T1_Angle(Vector3 c, Vector3 bookCorner, out Vector3 t1)
    {
        Vector3 t0 = (c + bookCorner) / 2f;
        float dx = bookCorner.X - t0.X, dy = bookCorner.Y - t0.Y;
        // Equals t0.X - dy * dy / dx, which holds because the book's corner lies on the bottom
        // edge. For the corner (400, -150) moved to (200, -50), t0 is (300, -100), dx 100 and dy
        // -50, so t1 is (275, -150) and the angle about -116.6.
        float t1x = t0.X - dy * MathF.Tan(MathF.Atan2(dy, dx));
        t1x = normalizeT1X(t1x, bookCorner, _sb);
        t1 = new Vector3(t1x, _sb.Y, 0f);
        // A corner dragged along the bottom edge (the automatic turn's path) puts t0 on that edge, on t1: the fold
        // is then upright, pointing down from t0 as it does for a corner just above the edge.
        if (MathF.Abs(t1.Y - t0.Y) < 1e-4f && MathF.Abs(t1.X - t0.X) < 1e-4f) return -90f;
        return MathF.Atan2(t1.Y - t0.Y, t1.X - t0.X) * 57.29578f;
    }

    /// <summary>
    /// Keeps the fold's foot on the turning page's side of the spine, since a page cannot fold
    /// beyond its binding: with the spine at 0 and the corner at 400, -5 becomes 0.
    /// </summary>
    private static float normalizeT1X(float t1, Vector3 corner, Vector3 sb)
    {
        if (t1 > sb.X && corner.X < sb.X) return sb.X;
        if (t1 < sb.X && corner.X > sb.X) return sb.X;
        return t1;
    }

    private void Reparent(Image? img, Transform? parent)
    {
        // The true keeps the world pose, so changing the parent does not shift the image. A null
        // parent leaves it where it is instead of moving it to the scene root.
        if (img.IsAlive() && parent is not null) img!.transform.SetParent(parent, true);
    }

    private Vector3 BookPoint(Vector3 p) => bookPanel.IsAlive() ? bookPanel!.TransformPoint(p) : p;

    private static void SetZ(Image? img, float degrees)
    {
        if (img.IsAlive()) img!.transform.rotation = Quaternion.Euler(0f, 0f, degrees);
    }

    /// <summary>
    /// Draws one state of a forward turn. Images that must stay still are first taken out of the
    /// masks, then the masks move, then the images go back in with their world pose kept. If they
    /// stayed inside during the move, they would be dragged along with the masks.
    /// </summary>
    public void UpdateFlipRight2LeftToPoint(Vector3 followLocation)
    {
        _mode = FlipMode.RightToLeft;
        _f = followLocation;
        Transform? clip = clippingPlane.IsAlive() ? clippingPlane!.transform : null;
        Transform? book = bookPanel.IsAlive() ? bookPanel : null;
        if (shadow.IsAlive() && clip is not null)
        {
            // Zeroed under the mask, the shadow lies on the fold's foot along the fold and follows
            // the mask's move below. Only afterwards is it handed to the turning page.
            shadow!.transform.SetParent(clip, true);
            shadow.transform.localPosition = Vector3.Zero;
            shadow.transform.localRotation = Quaternion.Identity;
        }
        Reparent(rightOnFlip, clip);
        Reparent(leftOnFlip, book);
        Reparent(right, book);
        _c = Calc_C_Position(followLocation);
        float a = Calc_T0_T1_Angle(_c, _ebr, out Vector3 t1);
        if (clippingPlane.IsAlive())
        {
            SetPivot(clippingPlane, new Vector2(1f, 0.35f));
            // An upright fold (−90) keeps the mask upright, on the spine's side of the fold.
            SetZ(clippingPlane, (a <= -90f ? a : a - 180f) + 90f);
            clippingPlane!.transform.position = BookPoint(t1);
        }
        if (rightOnFlip.IsAlive())
        {
            rightOnFlip!.transform.position = BookPoint(_c);
            // The page's bottom edge runs from the corner to the fold's foot. With the corner at
            // (200, -50) and the foot at (275, -150) the rotation is about -53.1.
            SetZ(rightOnFlip, MathF.Atan2(t1.Y - _c.Y, t1.X - _c.X) * 57.29578f);
        }
        if (nextPageClip.IsAlive() && clippingPlane.IsAlive())
        {
            nextPageClip!.transform.rotation = clippingPlane!.transform.rotation;
            nextPageClip.transform.position = clippingPlane.transform.position;
        }
        // Inside this mask the revealed page shows only on the far side of the fold.
        Reparent(right, nextPageClip.IsAlive() ? nextPageClip!.transform : null);
        Reparent(leftOnFlip, clip);
        // First among the mask's children, so the turning page's back is drawn over its front.
        if (leftOnFlip.IsAlive() && clip is not null) leftOnFlip!.transform.SetAsFirstSibling();
        Reparent(shadow, rightOnFlip.IsAlive() ? rightOnFlip!.transform : null);
    }

    /// <summary>
    /// Mirror of the forward method, with the same order of steps. It does not set the mask's pivot
    /// itself and relies on the one DragLeftPageToPoint gave it.
    /// </summary>
    public void UpdateFlipLeft2RightToPoint(Vector3 followLocation)
    {
        _mode = FlipMode.LeftToRight;
        _f = followLocation;
        Transform? clip = clippingPlane.IsAlive() ? clippingPlane!.transform : null;
        Transform? book = bookPanel.IsAlive() ? bookPanel : null;
        if (shadowLTR.IsAlive() && clip is not null)
        {
            shadowLTR!.transform.SetParent(clip, true);
            shadowLTR.transform.localPosition = Vector3.Zero;
            shadowLTR.transform.localRotation = Quaternion.Identity;
        }
        Reparent(leftOnFlip, clip);
        Reparent(rightOnFlip, book);
        Reparent(left, book);
        _c = Calc_C_Position(followLocation);
        float a = Calc_T0_T1_Angle(_c, _ebl, out Vector3 t1);
        if (clippingPlane.IsAlive())
        {
            // The mirrored corner at (-200, -50) gives an angle of about -63.4 and so a rotation
            // of 26.6, the opposite of the forward case. An upright fold, -90, gives 0.
            SetZ(clippingPlane, (a < 0f ? a + 180f : a) - 90f);
            clippingPlane!.transform.position = BookPoint(t1);
        }
        if (leftOnFlip.IsAlive())
        {
            leftOnFlip!.transform.position = BookPoint(_c);
            // The pivot is the bottom right corner and the page's edge runs leftwards from it,
            // hence the half turn: -126.9 - 180 equals 53.1, the opposite of the forward page's
            // rotation.
            SetZ(leftOnFlip, MathF.Atan2(t1.Y - _c.Y, t1.X - _c.X) * 57.29578f - 180f);
        }
        if (nextPageClip.IsAlive() && clippingPlane.IsAlive())
        {
            nextPageClip!.transform.rotation = clippingPlane!.transform.rotation;
            nextPageClip.transform.position = clippingPlane.transform.position;
        }
        Reparent(left, nextPageClip.IsAlive() ? nextPageClip!.transform : null);
        Reparent(rightOnFlip, clip);
        if (rightOnFlip.IsAlive() && clip is not null) rightOnFlip!.transform.SetAsFirstSibling();
        Reparent(shadowLTR, leftOnFlip.IsAlive() ? leftOnFlip!.transform : null);
    }

    // ---- release ---------------------------------------------------------------------------------

    /// <summary>Lets the page go: it completes its turn (ties included) unless its corner is nearer the corner it
    /// left. A second release while the page is already settling is ignored, so one turn moves one page.</summary>
    public void ReleasePage()
    {
        if (!_pageFlipping || _releasing) return;
        // Measured from the limited corner _c and not from the follow point. With book corners at
        // -400 and 400, a corner at x = 50 on the bottom edge is 450 from the left and 350 from
        // the right: a forward turn falls back, a backward turn completes.
        float dl = Vector2.Distance(new Vector2(_c.X, _c.Y), new Vector2(_ebl.X, _ebl.Y));
        float dr = Vector2.Distance(new Vector2(_c.X, _c.Y), new Vector2(_ebr.X, _ebr.Y));
        if ((_mode == FlipMode.RightToLeft && dl > dr) || (_mode == FlipMode.LeftToRight && dl < dr)) TweenBack();
        else TweenForward();
    }

    public void TweenForward()
    {
        _releasing = true;
        Vector3 to = _mode == FlipMode.RightToLeft ? _ebl : _ebr;
        _currentCoroutine = StartRoutine(TweenTo(to, ReleaseTime, OnPageFlipped));
    }

    public void TweenBack()
    {
        _releasing = true;
        Vector3 to = _mode == FlipMode.RightToLeft ? _ebr : _ebl;
        _currentCoroutine = StartRoutine(TweenTo(to, ReleaseTime, OnPageRestored));
    }

    /// <summary>The number of 0.025 s steps in <paramref name="duration"/>, counted in single precision.</summary>
    public static int StepCount(float duration) => (int)(duration / TweenStep);

    public IEnumerator TweenTo(Vector3 to, float duration, Action? onFinish)
    {
        int steps = StepCount(duration);
        // The step is fixed once from where _f stands now. A duration shorter than one step gives
        // no steps, and zero avoids the division.
        Vector3 displacement = steps > 0 ? (to - _f) / steps : Vector3.Zero;
        // Each update call stores its point in _f, so adding the same displacement again moves the
        // page on. Of 6 steps 5 are drawn; the finishing callback, which lays the pages flat,
        // stands in for the last.
        for (int i = 0; i < steps - 1; i++)
        {
            if (_mode == FlipMode.LeftToRight) UpdateFlipLeft2RightToPoint(_f + displacement);
            else UpdateFlipRight2LeftToPoint(_f + displacement);
            yield return Step;
        }
        onFinish?.Invoke();
    }

    private void OnPageFlipped()
    {
        // The flags are cleared before the events below, because TurnToPage and the automatic
        // turns refuse to work while _pageFlipping is set.
        _pageFlipping = false;
        _isAutoFlipping = false;
        _releasing = false;
        _currentCoroutine = null;
        _curPage += _mode == FlipMode.RightToLeft ? 1 : -1;
        Transform? book = bookPanel.IsAlive() ? bookPanel : null;
        // The pages leave the masks, or they would stay clipped at the last fold.
        Reparent(left, book);
        Reparent(leftOnFlip, book);
        Show(leftOnFlip, false);
        Show(rightOnFlip, false);
        Reparent(rightOnFlip, book);
        Reparent(right, book);
        KeepHotSpotsOnTop();
        UpdatePage();
        Show(shadow, false);
        Show(shadowLTR, false);
        // Raised last, with the shadows hidden and the pages at rest, so a listener can start the
        // next turn right away.
        onPageFlipped.Invoke();
    }

    /// <summary>
    /// Ends a turn that fell back. _curPage was not changed during the turn, so UpdatePage puts the
    /// old sprites back; onPageShow is raised, but onPageFlipped is not.
    /// </summary>
    private void OnPageRestored()
    {
        UpdatePage();
        Transform? book = bookPanel.IsAlive() ? bookPanel : null;
        // Only the revealed page and the turning page's back are taken out of the masks here. The
        // third image stays under its mask, hidden, until the next turn moves it.
        if (_mode == FlipMode.LeftToRight) { Reparent(left, book); Reparent(leftOnFlip, book); }
        else { Reparent(right, book); Reparent(rightOnFlip, book); }
        KeepHotSpotsOnTop();
        Show(leftOnFlip, false);
        Show(rightOnFlip, false);
        Show(shadow, false);
        Show(shadowLTR, false);
        _pageFlipping = false;
        _isAutoFlipping = false;
        _releasing = false;
        _currentCoroutine = null;
    }

    // Pages put back under the panel go last among its children; the corners stay above them to take the drags.
    private void KeepHotSpotsOnTop()
    {
        if (leftHotSpot.IsAlive()) leftHotSpot!.transform.SetAsLastSibling();
        if (rightHotSpot.IsAlive()) rightHotSpot!.transform.SetAsLastSibling();
    }
}
