using System.Numerics;

namespace Engine.UI;

/// <summary>Where content sits in a box: the row (upper, middle, lower) and the column (left, centre, right).</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>The sizes an element asks of a layout group (negative flexible sizes mean none).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
}

/// <summary>Overrides the sizes a layout group gives its object, or keeps the object out of the layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement
{
    public bool ignoreLayout { get; set; }
    /// <summary>Each size is used when 0 or more; -1 (the default) leaves it to the object's graphics.</summary>
    public float minWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;
}

/// <summary>Inner margins of a layout group, in UI units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int left;
    public int right;
    public int top;
    public int bottom;

    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>The sizes of one child as the layout groups read them.</summary>
public static class LayoutUtility
{
    private static readonly List<ILayoutElement> _elements = new();

    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, 0);
    public static float GetPreferredSize(RectTransform rect, int axis) => Math.Max(Get(rect, axis, 0), Get(rect, axis, 1));
    public static float GetFlexibleSize(RectTransform rect, int axis) => Get(rect, axis, 2);

    public static float GetMinWidth(RectTransform rect) => GetMinSize(rect, 0);
    public static float GetMinHeight(RectTransform rect) => GetMinSize(rect, 1);
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);
    public static float GetFlexibleWidth(RectTransform rect) => GetFlexibleSize(rect, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetFlexibleSize(rect, 1);

    /// <summary>A layout element's explicit value wins; otherwise the largest value the object's graphics and groups give.</summary>
    private static float Get(RectTransform rect, int axis, int kind)
    {
        if (rect is null) return 0f;
        rect.gameObject.GetComponents(_elements);
        float best = 0f;
        float over = -1f;
        foreach (ILayoutElement e in _elements)
        {
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.minWidth, (0, 1) => e.preferredWidth, (0, _) => e.flexibleWidth,
                (_, 0) => e.minHeight, (_, 1) => e.preferredHeight, _ => e.flexibleHeight,
            };
            if (e is LayoutElement) { if (v >= 0f) over = v; continue; }
            if (v > best) best = v;
        }
        _elements.Clear();
        return over >= 0f ? over : best;
    }
}

/// <summary>
/// Base of the layout groups: arranges the active child rectangles (those without an ignoring
/// <see cref="LayoutElement"/>) inside this rectangle, less <see cref="padding"/>, with the whole block
/// placed by <see cref="childAlignment"/>. Layout runs every frame before drawing and on
/// <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>; children are anchored to the upper-left corner.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement
{
    private RectOffset _padding = new();
    [NonSerialized] protected readonly List<RectTransform> rectChildren = new();

    public RectOffset padding
    {
        get => _padding;
        set => _padding = value ?? new RectOffset();
    }

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float preferredWidth => 0f;
    public virtual float preferredHeight => 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;

    /// <summary>Sizes and places the children now.</summary>
    public void SetLayout()
    {
        if (rectTransform is null) return;
        CollectChildren();
        ArrangeChildren();
    }

    protected abstract void ArrangeChildren();

    private void CollectChildren()
    {
        rectChildren.Clear();
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c is not RectTransform rt || !c.gameObject.activeSelf) continue;
            LayoutElement? le = c.gameObject.GetComponent<LayoutElement>();
            if (le is not null && le.isActiveAndEnabled && le.ignoreLayout) continue;
            rectChildren.Add(rt);
        }
    }

    /// <summary>The alignment as fractions: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Offset of a block of <paramref name="required"/> units inside the padded area on an axis.</summary>
    protected float GetStartOffset(int axis, float required)
    {
        Rect r = rectTransform!.rect;
        float size = axis == 0 ? r.width : r.height;
        float inner = size - (axis == 0 ? _padding.horizontal : _padding.vertical);
        float surplus = inner - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child with its upper-left corner <paramref name="pos"/> units right of and below this rectangle's upper-left corner.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        Vector2 amin = child.anchorMin, amax = child.anchorMax;
        if (axis == 0) { amin.X = 0f; amax.X = 0f; } else { amin.Y = 1f; amax.Y = 1f; }
        if (child.anchorMin != amin) child.anchorMin = amin;
        if (child.anchorMax != amax) child.anchorMax = amax;
        Vector2 sd = child.sizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        if (child.sizeDelta != sd) child.sizeDelta = sd;
        Vector2 ap = child.anchoredPosition;
        if (axis == 0) ap.X = pos + size * child.pivot.X;
        else ap.Y = -pos - size * (1f - child.pivot.Y);
        if (child.anchoredPosition != ap) child.anchoredPosition = ap;
    }

    /// <summary>Places a child along an axis keeping its own size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.rect.width : child.rect.height);
}

/// <summary>Base of the row and column groups.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }
    /// <summary>Spread the children over spare room (with sizes controlled: grow them; otherwise: spread their slots).</summary>
    public bool childForceExpandWidth { get; set; } = true;
    public bool childForceExpandHeight { get; set; } = true;
    /// <summary>Set the children's sizes from their min, preferred and flexible sizes; off keeps their own sizes.</summary>
    public bool childControlWidth { get; set; }
    public bool childControlHeight { get; set; }
    public bool reverseArrangement { get; set; }

    protected abstract bool isVertical { get; }

    public override float preferredWidth => TotalPreferred(0);
    public override float preferredHeight => TotalPreferred(1);

    private float TotalPreferred(int axis)
    {
        bool along = (axis == 1) == isVertical;
        float sum = 0f, max = 0f;
        int n = 0;
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            float v = ChildSize(rt, axis, controlled: axis == 0 ? childControlWidth : childControlHeight, preferred: true);
            sum += v;
            max = Math.Max(max, v);
            n++;
        }
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        return pad + (along ? sum + spacing * Math.Max(0, n - 1) : max);
    }

    private static float ChildSize(RectTransform rt, int axis, bool controlled, bool preferred)
    {
        if (!controlled) return axis == 0 ? rt.rect.width : rt.rect.height;
        return preferred ? LayoutUtility.GetPreferredSize(rt, axis) : LayoutUtility.GetMinSize(rt, axis);
    }

    protected override void ArrangeChildren()
    {
        int main = isVertical ? 1 : 0;
        ArrangeAlong(main);
        ArrangeAcross(1 - main);
    }

    private void ArrangeAcross(int axis)
    {
        Rect r = rectTransform!.rect;
        float inner = (axis == 0 ? r.width - padding.horizontal : r.height - padding.vertical);
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        foreach (RectTransform child in rectChildren)
        {
            float size;
            if (control)
            {
                float min = LayoutUtility.GetMinSize(child, axis);
                float pref = LayoutUtility.GetPreferredSize(child, axis);
                float flex = LayoutUtility.GetFlexibleSize(child, axis);
                size = expand || flex > 0f ? Math.Max(min, inner) : Math.Clamp(inner, min, Math.Max(min, pref));
                size = Math.Max(size, min);
            }
            else size = axis == 0 ? child.rect.width : child.rect.height;
            float start = GetStartOffset(axis, size);
            if (control) SetChildAlongAxis(child, axis, start, size);
            else SetChildAlongAxis(child, axis, start);
        }
    }

    private void ArrangeAlong(int axis)
    {
        Rect r = rectTransform!.rect;
        float inner = axis == 0 ? r.width - padding.horizontal : r.height - padding.vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        int n = rectChildren.Count;
        if (n == 0) return;

        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 64 ? stackalloc float[n] : new float[n];
        float totalMin = 0f, totalPref = 0f, totalFlex = 0f;
        for (int i = 0; i < n; i++)
        {
            RectTransform c = rectChildren[i];
            float min, pref, f;
            if (control)
            {
                min = LayoutUtility.GetMinSize(c, axis);
                pref = Math.Max(min, LayoutUtility.GetPreferredSize(c, axis));
                f = LayoutUtility.GetFlexibleSize(c, axis);
            }
            else
            {
                min = pref = axis == 0 ? c.rect.width : c.rect.height;
                f = 0f;
            }
            if (expand) f = Math.Max(f, 1f);
            sizes[i] = pref;
            flex[i] = f;
            totalMin += min;
            totalPref += pref;
            totalFlex += f;
        }
        float spaceTotal = spacing * (n - 1);
        float surplus = inner - spaceTotal - totalPref;
        float extraGap = 0f;
        if (control)
        {
            if (surplus < 0f && totalPref > totalMin)
            {
                // Not even the preferred sizes fit: shrink toward the minimum sizes.
                float t = Mathf.Clamp01((inner - spaceTotal - totalMin) / (totalPref - totalMin));
                for (int i = 0; i < n; i++)
                {
                    RectTransform c = rectChildren[i];
                    float min = LayoutUtility.GetMinSize(c, axis);
                    sizes[i] = min + (sizes[i] - min) * t;
                }
            }
            else if (surplus > 0f && totalFlex > 0f)
            {
                for (int i = 0; i < n; i++) sizes[i] += surplus * flex[i] / totalFlex;
            }
        }
        else if (surplus > 0f && totalFlex > 0f && n > 0)
        {
            // Sizes stay; the spare room widens each child's slot and the child sits in its slot by the alignment.
            extraGap = surplus / n;
        }

        float used = spaceTotal;
        for (int i = 0; i < n; i++) used += sizes[i] + extraGap;
        float pos = GetStartOffset(axis, used);
        float align = GetAlignmentOnAxis(axis);
        for (int k = 0; k < n; k++)
        {
            int i = reverseArrangement ? n - 1 - k : k;
            RectTransform c = rectChildren[i];
            float slot = sizes[i] + extraGap;
            float at = pos + (slot - sizes[i]) * align;
            if (control) SetChildAlongAxis(c, axis, at, sizes[i]);
            else SetChildAlongAxis(c, axis, at);
            pos += slot + spacing;
        }
    }
}

/// <summary>Lays the children out in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => false;
}

/// <summary>Lays the children out in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool isVertical => true;
}

/// <summary>Lays the children out in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 _cellSize = new(100f, 100f);
    private int _constraintCount = 2;

    public Corner startCorner { get; set; } = Corner.UpperLeft;
    public Axis startAxis { get; set; } = Axis.Horizontal;

    public Vector2 cellSize
    {
        get => _cellSize;
        set => _cellSize = float.IsFinite(value.X) && float.IsFinite(value.Y) ? Vector2.Max(value, Vector2.Zero) : _cellSize;
    }

    public Vector2 spacing { get; set; }
    public Constraint constraint { get; set; } = Constraint.Flexible;

    public int constraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    /// <summary>Cells that fit across the rectangle: the largest k with padding + k cells + (k - 1) gaps within the width (at least one).</summary>
    public int CellsPerRow(float width)
    {
        float step = _cellSize.X + spacing.X;
        if (step <= 0f) return 1;
        return Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / step));
    }

    public int CellsPerColumn(float height)
    {
        float step = _cellSize.Y + spacing.Y;
        if (step <= 0f) return 1;
        return Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacing.Y + 0.001f) / step));
    }

    public override float preferredHeight
    {
        get
        {
            int n = CountChildren();
            int cols = constraint switch
            {
                Constraint.FixedColumnCount => _constraintCount,
                Constraint.FixedRowCount => Math.Max(1, (n + _constraintCount - 1) / _constraintCount),
                _ => CellsPerRow(rectTransform?.rect.width ?? 0f),
            };
            int rows = Math.Max(0, (n + cols - 1) / cols);
            return padding.vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        }
    }

    private int CountChildren()
    {
        int n = 0;
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i) is RectTransform rt && rt.gameObject.activeSelf) n++;
        return n;
    }

    protected override void ArrangeChildren()
    {
        Rect r = rectTransform!.rect;
        int n = rectChildren.Count;
        if (n == 0) return;
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                cols = _constraintCount;
                rows = (n + cols - 1) / cols;
                break;
            case Constraint.FixedRowCount:
                rows = _constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                if (startAxis == Axis.Horizontal)
                {
                    cols = CellsPerRow(r.width);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = CellsPerColumn(r.height);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        // The cells actually used in each direction (a single short row is only as wide as its cells).
        int usedCols = startAxis == Axis.Horizontal ? Math.Min(cols, n) : (n + rows - 1) / rows;
        int usedRows = startAxis == Axis.Horizontal ? (n + cols - 1) / cols : Math.Min(rows, n);
        float blockW = usedCols * _cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float blockH = usedRows * _cellSize.Y + Math.Max(0, usedRows - 1) * spacing.Y;
        float x0 = GetStartOffset(0, blockW), y0 = GetStartOffset(1, blockH);
        bool right = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool lower = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            int cx, cy;
            if (startAxis == Axis.Horizontal) { cx = i % cols; cy = i / cols; }
            else { cx = i / rows; cy = i % rows; }
            if (right) cx = usedCols - 1 - cx;
            if (lower) cy = usedRows - 1 - cy;
            RectTransform c = rectChildren[i];
            SetChildAlongAxis(c, 0, x0 + cx * (_cellSize.X + spacing.X), _cellSize.X);
            SetChildAlongAxis(c, 1, y0 + cy * (_cellSize.Y + spacing.Y), _cellSize.Y);
        }
    }
}

/// <summary>Runs layout at once, where code needs the children's places before the frame's layout pass.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out every layout group on and under <paramref name="layoutRoot"/>, parents first.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (!layoutRoot.IsAlive()) return;
        UISystem.LayoutSubtree(layoutRoot);
    }

    /// <summary>Marks a rectangle's layout as changed; layout runs every frame, so this only exists for callers that say so.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) { }
}
