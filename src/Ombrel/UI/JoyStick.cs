using System.Numerics;
using Engine;
using Engine.UI;

namespace Ombrel.UI;

/// <summary>
/// The on-screen stick: a pad with a knob dragged by the pointer. The knob follows the drag (keeping the offset at
/// which it was grabbed) within a circle of half the pad's smaller side and snaps back to the centre when the drag
/// ends. Its position is published as four class-wide values, so any code reads the one stick of the program
/// without holding the component: proportional values from −1 to 1 and their signs, x to the right, y up.
/// </summary>
public class JoyStick : Behaviour
{
    public UIDragable? dragable;
    public RectTransform? panel;
    public RectTransform? slider;
    [NonSerialized] private float _moveRadius;
    [NonSerialized] private Vector2 _offset;

    private static float _horizontalValue, _horizontalRawValue, _verticalValue, _verticalRawValue;

    public static float GetAxisH() => _horizontalValue;
    public static float GetAxisV() => _verticalValue;
    public static float GetRawAxisH() => _horizontalRawValue;
    public static float GetRawAxisV() => _verticalRawValue;

    /// <summary>How far the knob may leave the pad's centre, in UI units (fixed when the stick wakes).</summary>
    public float MoveRadius => _moveRadius;

    public override void Awake()
    {
        if (dragable.IsAlive())
        {
            dragable!.onDragBegin.AddListener(OnBeginDrag);
            dragable.onDragging.AddListener(OnDragging);
            dragable.onDragEnd.AddListener(OnEndDrag);
        }
        if (slider.IsAlive() && panel.IsAlive()) slider!.SetParent(panel, true);
        if (slider.IsAlive()) slider!.pivot = new Vector2(0.5f, 0.5f);
        if (panel.IsAlive()) panel!.pivot = new Vector2(0.5f, 0.5f);
        _moveRadius = panel.IsAlive() ? MathF.Min(panel!.rect.width, panel.rect.height) * 0.5f : 0f;
        if (!(_moveRadius > 0f)) Debug.LogWarning($"JoyStick {name}: the pad has no size; the stick stays at the centre.", this);
        Reset();
    }

    /// <summary>Puts the knob back at the centre and all four values to 0.</summary>
    public void Reset()
    {
        ResetValues();
        if (slider.IsAlive()) slider!.anchoredPosition = Vector2.Zero;
    }

    /// <summary>All four values to 0, with no stick at hand (its display is gone).</summary>
    public static void ResetValues() => _horizontalValue = _horizontalRawValue = _verticalValue = _verticalRawValue = 0f;

    private void OnBeginDrag(Vector2 pointerPos)
    {
        if (slider.IsAlive()) _offset = slider!.anchoredPosition - pointerPos;
    }

    private void OnDragging(GameObject? pointerEnter, Vector2 pointerPos)
    {
        // A pad without size cannot be divided by: the stick stays at rest.
        if (!slider.IsAlive() || !(_moveRadius > 0f)) return;
        Vector2 p = pointerPos + _offset;
        if (p.Length() > _moveRadius) p = Vector2.Normalize(p) * _moveRadius;
        slider!.anchoredPosition = p;
        Vector2 at = slider.anchoredPosition;
        _horizontalValue = Math.Clamp(at.X / _moveRadius, -1f, 1f);
        _horizontalRawValue = at.X > 0f ? 1f : at.X == 0f ? 0f : -1f;
        _verticalValue = Math.Clamp(at.Y / _moveRadius, -1f, 1f);
        _verticalRawValue = at.Y > 0f ? 1f : at.Y == 0f ? 0f : -1f;
    }

    private void OnEndDrag(GameObject? pointerEnter, Vector2 pointerPos) => Reset();
}
