/*
 * Moves a content rectangle in response to drags, the wheel, normalized-position writes and its
 * own glide or spring. UpdateBounds measures the view and the content in the view's space, and
 * CalculateOffset and the normalized-position methods read those cached boxes, so the boxes must
 * be refreshed before either is used. Drags, the wheel and LateUpdate move the content through
 * SetContentAnchoredPosition, while normalized writes set its local position directly. LateUpdate
 * turns drag movement into velocity, spends that velocity once the drag ends, and raises the
 * change event by comparing with the state it recorded last.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A scroll area: the <see cref="content"/> rectangle moves inside the <see cref="viewport"/> when dragged or
/// scrolled, horizontally and/or vertically. With <see cref="MovementType.Clamped"/> the content never
/// leaves the viewport's edges; <see cref="MovementType.Elastic"/> lets it overshoot and springs it back;
/// <see cref="MovementType.Unrestricted"/> lets it go anywhere. After a drag the content glides on
/// (<see cref="inertia"/>) and slows by <see cref="decelerationRate"/> per second. The position is also
/// readable and writable as fractions of the scrollable range (<see cref="normalizedPosition"/>: 0 is the
/// left or bottom end, 1 the right or top end); <see cref="onValueChanged"/> reports every change.
/// Time runs unscaled, so scrolling works while the game is paused.
/// </summary>
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    private RectTransform? _content;
    private RectTransform? _viewport;
    private ScrollRectEvent _onValueChanged = new();

    /// <summary>
    /// Reads as null once the rectangle is no longer alive, so the null checks in the methods below
    /// also cover a destroyed content.
    /// </summary>
    public RectTransform? content { get => _content.IsAlive() ? _content : null; set => _content = value; }

    /// <summary>The visible window; null uses the scroll area's own rectangle.</summary>
    public RectTransform? viewport { get => _viewport.IsAlive() ? _viewport : null; set => _viewport = value; }

    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the elastic spring takes to bring the content back.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>UI units moved per step of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 20f;

    public ScrollRectEvent onValueChanged
    {
        get => _onValueChanged;
        // Null is replaced by an empty event, so LateUpdate can invoke it without a check.
        set => _onValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>The content's speed in UI units per second.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>
    /// Pointer position in the view's space when the drag began. Together with _contentStart it
    /// lets OnDrag compute each position from the start, so small errors don't add up over a long
    /// drag.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private Vector2 _contentStart;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private Bounds _viewBounds, _contentBounds;
    /// <summary>
    /// State recorded by LateUpdate, used both to measure the drag speed and to detect changes.
    /// </summary>
    [NonSerialized] private Vector2 _prevPosition;
    [NonSerialized] private Bounds _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// While false, the next LateUpdate only records the state and raises no event.
    /// </summary>
    [NonSerialized] private bool _havePrev;

    protected RectTransform? viewRect => viewport ?? rectTransform;

    public override void OnEnable() => _havePrev = false;

    public override void OnDisable()
    {
        // Without this a control disabled in mid-drag would still count as dragged when enabled
        // again, and LateUpdate would neither glide nor spring back.
        _dragging = false;
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- normalized position --------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        // Example: a content 300 wide whose left edge is at -50, in a view 100 wide starting at 0,
        // gives (0 + 50) / (300 - 100) = 0.25.
        float contentSize = Axis(_contentBounds.size, axis), viewSize = Axis(_viewBounds.size, axis);
        float contentMin = Axis(_contentBounds.min, axis), viewMin = Axis(_viewBounds.min, axis);
        // With nothing to scroll the division below would be by about zero, so the answer is just
        // one end or the other.
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content so that the given fraction of the scrollable range lies at the view's edge.
    /// Outside an unrestricted area the fraction is kept within 0 to 1.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        // A NaN or infinite fraction is ignored, because it would otherwise end up in the
        // content's position.
        if (!float.IsFinite(value) || content is not { } c) return;
        if (movementType != MovementType.Unrestricted) value = Mathf.Clamp01(value);
        UpdateBounds();
        // The length that doesn't fit in the view. With 200 hidden and a view starting at 0, a
        // fraction of 0.25 puts the content's lower edge at -50.
        float hidden = Axis(_contentBounds.size, axis) - Axis(_viewBounds.size, axis);
        float contentBoundsMin = Axis(_viewBounds.min, axis) - value * hidden;
        float delta = contentBoundsMin - Axis(_contentBounds.min, axis);
        Vector3 lp = c.localPosition;
        float newLocal = (axis == 0 ? lp.X : lp.Y) + delta;
        // Moves of 0.01 units or less are skipped, and then the velocity is kept too.
        if (MathF.Abs((axis == 0 ? lp.X : lp.Y) - newLocal) > 0.01f)
        {
            c.localPosition = axis == 0 ? new Vector3(newLocal, lp.Y, lp.Z) : new Vector3(lp.X, newLocal, lp.Z);
            // Only the axis that was set loses its speed, so a glide can't carry the content away
            // from the requested place.
            velocity = axis == 0 ? new Vector2(0f, velocity.Y) : new Vector2(velocity.X, 0f);
            UpdateBounds();
        }
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;
    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // ---- pointer -------------------------------------------------------------------------------

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Stops the glide before a drag begins, so the content doesn't run on under the pointer.
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Each early return leaves _dragging unset, so the OnDrag calls that follow do nothing.
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is not { } c || viewRect is not { } view) return;
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out _pointerStartLocal)) return;
        // Must belong to the same moment as _pointerStartLocal, since OnDrag adds the pointer's
        // movement to it.
        _contentStart = c.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive() || content is not { } c || viewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.pressEventCamera, out Vector2 local)) return;
        UpdateBounds();
        // Example: a content that started at 10, with the pointer moved from 40 to 65, goes to 35.
        Vector2 position = _contentStart + (local - _pointerStartLocal);
        // The boxes were measured with the content where it is now, so the offset is asked for the
        // step from there and not for the whole drag.
        Vector2 offset = CalculateOffset(position - c.anchoredPosition);
        // Adding the offset puts the content exactly on the edge. The elastic case below then
        // gives back a damped part of the overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is left alone, because LateUpdate glides on with it.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content is not { } c) return;
        UpdateBounds();
        Vector2 delta = data.scrollDelta;
        // The wheel's up scrolls toward the top: the content moves down.
        delta.Y = -delta.Y;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel can
        // also scroll a vertical list.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        Vector2 position = c.anchoredPosition + delta * scrollSensitivity;
        // Only the clamped type is held at the edge here. An elastic content may overshoot, and
        // LateUpdate springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - c.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is not { } c) return;
        Vector2 now = c.anchoredPosition;
        // A disabled axis keeps its current coordinate, whatever the caller computed.
        if (!horizontal) position.X = now.X;
        if (!vertical) position.Y = now.Y;
        if (position != now)
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- per frame -----------------------------------------------------------------------------

    public override void LateUpdate()
    {
        if (content is not { } c) return;
        // Measured again each frame, because the content or the view may have been resized or
        // moved from elsewhere.
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            Vector2 position = c.anchoredPosition;
            Vector2 v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = Axis(offset, axis);
                float p = Axis(position, axis), vel = Axis(v, axis);
                // Each axis is handled alone: one can spring back from beyond its edge while the
                // other still glides.
                if (movementType == MovementType.Elastic && o != 0f)
                {
                    // The target is the edge position. The speed is passed in and out, so the
                    // spring takes over from the glide smoothly, and the lower bound keeps the
                    // smoothing time above zero.
                    p = Mathf.SmoothDamp(p, p + o, ref vel, Math.Max(1e-3f, elasticity), float.PositiveInfinity, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of the frame rate: at 0.135 a speed
                    // of 1000 falls to 135 after one second, in one step or in many.
                    vel *= MathF.Pow(Mathf.Clamp01(decelerationRate), dt);
                    // A power never reaches zero, so speeds under 1 unit per second are cut off to
                    // end the glide.
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    p += vel * dt;
                }
                else vel = 0f;
                if (axis == 0) { position.X = p; v.X = vel; } else { position.Y = p; v.Y = vel; }
            }
            velocity = v;
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - c.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0f)
        {
            // _prevPosition is still the last frame's position here, and dt is above zero, so the
            // division is valid.
            Vector2 newVelocity = (c.anchoredPosition - _prevPosition) / dt;
            // Blends towards the newest speed to smooth out jerky pointer input: a frame of 0.02 s
            // takes 20% of it, and one of 0.1 s or more takes it whole.
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10f));
        }
        // The boxes are compared as well, so a resize that changes the scroll fraction is reported
        // even if the position stays.
        if (!_havePrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || c.anchoredPosition != _prevPosition)
        {
            if (_havePrev) _onValueChanged.Invoke(normalizedPosition);
            _prevPosition = c.anchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _havePrev = true;
        }
    }

    // ---- bounds --------------------------------------------------------------------------------

    /// <summary>Recomputes the view's and the content's boxes in the view's space (a content smaller than the view counts as the view's size).</summary>
    protected void UpdateBounds()
    {
        // Without a view rectangle the earlier boxes stay as they were.
        if (viewRect is not { } view) return;
        Rect vr = view.rect;
        _viewBounds = new Bounds(new Vector3(vr.center, 0f), new Vector3(vr.size, 0f));
        if (content is not { } c) { _contentBounds = default; return; }
        Bounds b = ContentBoundsOnly(view, c);
        Vector3 size = b.size, centre = b.center;
        Vector2 pivot = c.pivot;
        Vector3 excess = _viewBounds.size - size;
        // Widens a small content's box around its pivot. A content 60 wide in a view of 100 with
        // pivot 0 has its centre moved by +20, so its left edge stays put and the extra 40 lies on
        // the right.
        if (excess.X > 0f) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.size.X; }
        if (excess.Y > 0f) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.size.Y; }
        _contentBounds = new Bounds(centre, size);
    }

    private static Bounds ContentBoundsOnly(RectTransform view, RectTransform c)
    {
        Rect r = c.rect;
        // The left matrix applies first: from the content's space to the world, then into the
        // view's space. All four corners are needed because a rotated content has its extremes at
        // any of them.
        Matrix4x4 m = c.localToWorldMatrix * view.worldToLocalMatrix;
        Vector3 a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        // Starts the box at a real corner; starting from a default box would wrongly include the
        // origin.
        var b = new Bounds(a, Vector3.Zero);
        b.Encapsulate(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m));
        b.Encapsulate(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m));
        b.Encapsulate(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m));
        return b;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Relies on boxes refreshed by UpdateBounds, which makes the content at least as large as
        // the view, so a gap can open at only one end of an axis.
        if (movementType == MovementType.Unrestricted) return Vector2.Zero;
        Vector2 offset = Vector2.Zero;
        var min = new Vector2(_contentBounds.min.X, _contentBounds.min.Y);
        var max = new Vector2(_contentBounds.max.X, _contentBounds.max.Y);
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            float maxOffset = _viewBounds.max.X - max.X;
            float minOffset = _viewBounds.min.X - min.X;
            // Example: a view from 0 to 100 and a content from -20 to 280 moved by 50 leave a gap
            // of 30 on the left, so the offset is -30. The small threshold ignores rounding noise.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            float maxOffset = _viewBounds.max.Y - max.Y;
            float minOffset = _viewBounds.min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Damps an overshoot so that it nears the view's size but doesn't reach it. With a view of
    /// 100, an overshoot of 50 gives (1 - 1 / 1.275) * 100, about 21.6, with the sign kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
}
