namespace Engine;

/// <summary>
/// One item of automatic layout: a control, a space or a group. The layout pass records the items with
/// their smallest and natural ("max") sizes; the layout then runs widths first (top-down after a
/// bottom-up measure), then heights (so wrapped text knows its width), and the following event pass
/// reads the rectangles back in the same order.
/// </summary>
internal class LayoutEntry
{
    public float minWidth, maxWidth, minHeight, maxHeight;
    public bool stretchWidth, stretchHeight;
    public Rect rect;
    public GUIEdges margin;
    /// <summary>Style and text of a control whose height follows its width (wrapped text).</summary>
    public GUIStyle? wrapStyle;
    public string? wrapText;
    /// <summary>Width added to the wrapped text's own (a toggle's box).</summary>
    public float wrapExtraWidth;

    private float _optMinW, _optMaxW, _optMinH, _optMaxH;
    private sbyte _optStretchW, _optStretchH;

    public virtual void Clear()
    {
        minWidth = maxWidth = minHeight = maxHeight = 0f;
        stretchWidth = stretchHeight = false;
        rect = default;
        margin = default;
        wrapStyle = null;
        wrapText = null;
        wrapExtraWidth = 0f;
        _optMinW = _optMaxW = _optMinH = _optMaxH = float.NaN;
        _optStretchW = _optStretchH = -1;
    }

    public void SetOptions(ReadOnlySpan<GUILayoutOption> options)
    {
        foreach (GUILayoutOption o in options)
        {
            float v = float.IsFinite(o.value) ? MathF.Max(0f, o.value) : 0f;
            switch (o.kind)
            {
                case GUILayoutOption.Kind.Width: _optMinW = _optMaxW = v; _optStretchW = 0; break;
                case GUILayoutOption.Kind.Height: _optMinH = _optMaxH = v; _optStretchH = 0; break;
                case GUILayoutOption.Kind.MinWidth: _optMinW = v; break;
                case GUILayoutOption.Kind.MaxWidth: _optMaxW = v; break;
                case GUILayoutOption.Kind.MinHeight: _optMinH = v; break;
                case GUILayoutOption.Kind.MaxHeight: _optMaxH = v; break;
                case GUILayoutOption.Kind.ExpandWidth: _optStretchW = (sbyte)(o.value != 0f ? 1 : 0); break;
                case GUILayoutOption.Kind.ExpandHeight: _optStretchH = (sbyte)(o.value != 0f ? 1 : 0); break;
            }
        }
    }

    protected void ApplyWidthOptions() => Apply(ref minWidth, ref maxWidth, ref stretchWidth, _optMinW, _optMaxW, _optStretchW);

    protected void ApplyHeightOptions() => Apply(ref minHeight, ref maxHeight, ref stretchHeight, _optMinH, _optMaxH, _optStretchH);

    private static void Apply(ref float min, ref float max, ref bool stretch, float optMin, float optMax, sbyte optStretch)
    {
        if (!float.IsNaN(optMin)) { min = optMin; max = MathF.Max(max, min); }
        if (!float.IsNaN(optMax)) { max = optMax; min = MathF.Min(min, max); }
        if (optStretch >= 0) stretch = optStretch == 1;
    }

    public virtual void CalcWidth() => ApplyWidthOptions();

    public virtual void SetHorizontal(float x, float width)
    {
        rect.x = x;
        rect.width = width;
    }

    public virtual void CalcHeight()
    {
        if (wrapStyle is not null)
            minHeight = maxHeight = wrapStyle.CalcHeight(wrapText, rect.width - wrapExtraWidth);
        ApplyHeightOptions();
    }

    public virtual void SetVertical(float y, float height)
    {
        rect.y = y;
        rect.height = height;
    }
}

/// <summary>A vertical or horizontal run of items; also the root of an area or window and the content of a scroll view.</summary>
internal class LayoutGroup : LayoutEntry
{
    public readonly List<LayoutEntry> entries = new();
    public bool vertical;
    public GUIEdges padding;
    /// <summary>Read position of the event pass.</summary>
    public int cursor;

    public override void Clear()
    {
        base.Clear();
        entries.Clear();
        vertical = true;
        padding = default;
        cursor = 0;
    }

    /// <summary>Lays out a root group in the given rectangle.</summary>
    public void LayoutIn(Rect area)
    {
        CalcWidth();
        SetHorizontal(area.x, area.width);
        CalcHeight();
        SetVertical(area.y, area.height);
    }

    public override void CalcWidth()
    {
        MeasureChildrenWidth(out minWidth, out maxWidth, out stretchWidth);
        ApplyWidthOptions();
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        PlaceChildrenHorizontal(x, width);
    }

    public override void CalcHeight()
    {
        MeasureChildrenHeight(out minHeight, out maxHeight, out stretchHeight);
        ApplyHeightOptions();
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        PlaceChildrenVertical(y, height);
    }

    // Along the run, neighbours are kept apart by the larger of their facing margins; across it, each
    // item keeps its own two margins.

    protected void MeasureChildrenWidth(out float min, out float max, out bool stretch)
    {
        foreach (LayoutEntry e in entries) e.CalcWidth();
        Measure(alongRun: !vertical, horizontal: true, out min, out max, out stretch);
    }

    protected void MeasureChildrenHeight(out float min, out float max, out bool stretch)
    {
        foreach (LayoutEntry e in entries) e.CalcHeight();
        Measure(alongRun: vertical, horizontal: false, out min, out max, out stretch);
    }

    private void Measure(bool alongRun, bool horizontal, out float min, out float max, out bool stretch)
    {
        min = max = 0f;
        stretch = false;
        if (alongRun)
        {
            float gaps = Gaps(horizontal);
            foreach (LayoutEntry e in entries)
            {
                min += horizontal ? e.minWidth : e.minHeight;
                max += horizontal ? e.maxWidth : e.maxHeight;
                stretch |= horizontal ? e.stretchWidth : e.stretchHeight;
            }
            min += gaps;
            max += gaps;
        }
        else
        {
            foreach (LayoutEntry e in entries)
            {
                int m = horizontal ? e.margin.horizontal : e.margin.vertical;
                min = MathF.Max(min, (horizontal ? e.minWidth : e.minHeight) + m);
                max = MathF.Max(max, (horizontal ? e.maxWidth : e.maxHeight) + m);
                stretch |= horizontal ? e.stretchWidth : e.stretchHeight;
            }
        }
        int pad = horizontal ? padding.horizontal : padding.vertical;
        min += pad;
        max += pad;
    }

    private float Gaps(bool horizontal)
    {
        float gaps = 0f;
        for (int i = 0; i < entries.Count; i++) gaps += Lead(i, horizontal);
        if (entries.Count > 0) gaps += Trail(entries[^1], horizontal);
        return gaps;
    }

    /// <summary>Space before item i along the run.</summary>
    private float Lead(int i, bool horizontal)
    {
        LayoutEntry e = entries[i];
        float lead = horizontal ? e.margin.left : e.margin.top;
        return i == 0 ? lead : MathF.Max(lead, Trail(entries[i - 1], horizontal));
    }

    private static float Trail(LayoutEntry e, bool horizontal) => horizontal ? e.margin.right : e.margin.bottom;

    protected void PlaceChildrenHorizontal(float x, float width)
    {
        if (vertical) PlaceAcross(x + padding.left, width - padding.horizontal, horizontal: true);
        else PlaceAlong(x + padding.left, width - padding.horizontal, horizontal: true);
    }

    protected void PlaceChildrenVertical(float y, float height)
    {
        if (vertical) PlaceAlong(y + padding.top, height - padding.vertical, horizontal: false);
        else PlaceAcross(y + padding.top, height - padding.vertical, horizontal: false);
    }

    private void PlaceAcross(float start, float size, bool horizontal)
    {
        foreach (LayoutEntry e in entries)
        {
            float lead = horizontal ? e.margin.left : e.margin.top;
            float avail = size - (horizontal ? e.margin.horizontal : e.margin.vertical);
            float min = horizontal ? e.minWidth : e.minHeight;
            float max = horizontal ? e.maxWidth : e.maxHeight;
            bool stretch = horizontal ? e.stretchWidth : e.stretchHeight;
            float s = stretch ? MathF.Max(avail, min) : MathF.Max(MathF.Min(max, avail), min);
            if (horizontal) e.SetHorizontal(start + lead, s);
            else e.SetVertical(start + lead, s);
        }
    }

    private void PlaceAlong(float start, float size, bool horizontal)
    {
        float sumMin = 0f, sumMax = 0f;
        int stretchCount = 0;
        foreach (LayoutEntry e in entries)
        {
            sumMin += horizontal ? e.minWidth : e.minHeight;
            sumMax += horizontal ? e.maxWidth : e.maxHeight;
            if (horizontal ? e.stretchWidth : e.stretchHeight) stretchCount++;
        }
        float avail = size - Gaps(horizontal);
        // Each item gets its smallest size plus its share of the room up to the natural sizes; what is
        // left beyond them goes in equal parts to the items that stretch.
        float grow = 0f, range = sumMax - sumMin, extra = 0f;
        if (avail >= sumMax)
        {
            grow = range;
            if (stretchCount > 0) extra = (avail - sumMax) / stretchCount;
        }
        else if (avail > sumMin) grow = avail - sumMin;

        float pos = start;
        for (int i = 0; i < entries.Count; i++)
        {
            LayoutEntry e = entries[i];
            pos += Lead(i, horizontal);
            float min = horizontal ? e.minWidth : e.minHeight;
            float max = horizontal ? e.maxWidth : e.maxHeight;
            float s = range > 0f ? min + grow * (max - min) / range : min;
            if (horizontal ? e.stretchWidth : e.stretchHeight) s += extra;
            if (horizontal) e.SetHorizontal(pos, s);
            else e.SetVertical(pos, s);
            pos += s;
        }
    }
}

/// <summary>
/// A scroll view in automatic layout: its own rectangle takes what the parent gives (it stretches by
/// default); its content is a vertical group as wide as the view (wider only when the content cannot
/// shrink) and as tall as the content, laid out from (0, 0) in the content's own coordinates.
/// </summary>
internal sealed class LayoutScrollGroup : LayoutGroup
{
    public bool alwaysHorizontal, alwaysVertical;
    public float contentWidth, contentHeight;
    private float _contentMinWidth, _contentMaxWidth;

    public override void Clear()
    {
        base.Clear();
        alwaysHorizontal = alwaysVertical = false;
        contentWidth = contentHeight = 0f;
        _contentMinWidth = _contentMaxWidth = 0f;
    }

    public override void CalcWidth()
    {
        MeasureChildrenWidth(out _contentMinWidth, out _contentMaxWidth, out _);
        minWidth = GUI.ScrollbarSize;
        maxWidth = _contentMaxWidth;
        stretchWidth = true;
        ApplyWidthOptions();
    }

    public override void SetHorizontal(float x, float width)
    {
        rect.x = x;
        rect.width = width;
        contentWidth = MathF.Max(width, _contentMinWidth);
        PlaceChildrenHorizontal(0f, contentWidth);
    }

    public override void CalcHeight()
    {
        MeasureChildrenHeight(out _, out contentHeight, out _);
        minHeight = GUI.ScrollbarSize;
        maxHeight = contentHeight + (contentWidth > rect.width ? GUI.ScrollbarSize : 0f);
        stretchHeight = true;
        ApplyHeightOptions();
    }

    public override void SetVertical(float y, float height)
    {
        rect.y = y;
        rect.height = height;
        GUI.ScrollBarsNeeded(rect.size, new(contentWidth, contentHeight), alwaysHorizontal, alwaysVertical, out _, out bool needV);
        if (needV)
        {
            // The vertical bar takes its width from the content, which may then wrap to more lines.
            float narrower = MathF.Max(rect.width - GUI.ScrollbarSize, _contentMinWidth);
            if (narrower != contentWidth)
            {
                contentWidth = narrower;
                PlaceChildrenHorizontal(0f, contentWidth);
                MeasureChildrenHeight(out _, out contentHeight, out _);
            }
        }
        PlaceChildrenVertical(0f, contentHeight);
    }
}

/// <summary>Layout items made in the layout pass, reused from frame to frame.</summary>
internal sealed class LayoutPool
{
    private readonly List<LayoutEntry> _entries = new();
    private readonly List<LayoutGroup> _groups = new();
    private readonly List<LayoutScrollGroup> _scrolls = new();
    private int _entryCount, _groupCount, _scrollCount;

    public void Reset() => _entryCount = _groupCount = _scrollCount = 0;

    public LayoutEntry Entry() => Take(_entries, ref _entryCount);
    public LayoutGroup Group() => Take(_groups, ref _groupCount);
    public LayoutScrollGroup Scroll() => Take(_scrolls, ref _scrollCount);

    private static T Take<T>(List<T> list, ref int count) where T : LayoutEntry, new()
    {
        if (count == list.Count) list.Add(new T());
        T e = list[count++];
        e.Clear();
        return e;
    }
}
