using System.Numerics;
using Engine;
using Engine.UI;

namespace Ombrel.UI;

/// <summary>Raised when the selected cell of a scroll view changes: (previous cell, new cell); either may be none.</summary>
public sealed class CellSelectedEvent : UIEvent<GameObject?, GameObject?> { }

/// <summary>
/// A one-direction list of equally sized cells inside a scroll area. It sizes the cells, keeps the content as
/// long as the cells need, knows for each cell the scroll position that centres it in the viewport, scrolls
/// to a cell on request and keeps one selected cell, announcing every change of selection.
/// </summary>
public class SimpleScrollView : Behaviour
{
    public enum ScrollDirection { HORIZONTAL = 0, VERTICAL = 1 }

    public ScrollDirection scrollDirection = ScrollDirection.HORIZONTAL;
    public List<GameObject?> _cells = new();
    public RectTransform? viewPort;
    public RectTransform? content;
    public Vector2 _cellSize = new(100f, 100f);
    public ScrollRect? scrollRect;
    [NonSerialized] private HorizontalOrVerticalLayoutGroup? _layout;
    public List<float> _normalizedPosInScroll = new();
    public bool _destroyOnRemove = true;
    [NonSerialized] private GameObject? _cellSelected;
    public CellSelectedEvent onCellSelected = new();

    /// <summary>The selected cell; a cell destroyed meanwhile reads as none.</summary>
    public GameObject? CellSelected
    {
        get => _cellSelected.IsAlive() ? _cellSelected : null;
        set
        {
            if (ReferenceEquals(_cellSelected, value)) return;
            GameObject? previous = _cellSelected.IsAlive() ? _cellSelected : null;
            _cellSelected = value;
            onCellSelected?.Invoke(previous, value);
        }
    }

    public int ContentChildrenCount => content.IsAlive() ? content!.childCount : 0;

    public int CellCount => _cells.Count;

    public override void Start()
    {
        if (content.IsAlive())
        {
            if (scrollDirection == ScrollDirection.VERTICAL)
            {
                content!.anchorMin = new Vector2(0f, 1f);
                content.anchorMax = new Vector2(1f, 1f);
            }
            else
            {
                content!.anchorMin = new Vector2(0f, 0f);
                content.anchorMax = new Vector2(0f, 1f);
            }
            _layout = scrollDirection == ScrollDirection.VERTICAL
                ? content.gameObject.GetComponent<VerticalLayoutGroup>()
                : content.gameObject.GetComponent<HorizontalLayoutGroup>();
            if (_layout is not null)
            {
                _layout.childAlignment = TextAnchor.MiddleCenter;
                _layout.childForceExpandWidth = true;
                _layout.childForceExpandHeight = true;
            }
            content.DetachChildren();
            foreach (GameObject? cell in _cells)
            {
                if (!cell.IsAlive()) continue;
                SetCellSize(cell!);
                cell!.transform.SetParent(content, true);
            }
        }
        Refresh();
    }

    /// <summary>Appends a cell: sized, parented under the content (z and scale reset) and activated.</summary>
    public void Add(GameObject? cell, bool refresh)
    {
        if (!cell.IsAlive()) return;
        _cells.Add(cell);
        Place(cell!);
        if (refresh) Refresh();
    }

    public void Add(List<GameObject?> cells)
    {
        if (cells is null) return;
        foreach (GameObject? c in cells) Add(c, false);
        Refresh();
    }

    /// <summary>
    /// Takes a cell out, detaches it and (by default) destroys it at once. A selected cell that stays alive is
    /// unselected with an event; a destroyed one simply reads as none.
    /// </summary>
    public void Del(GameObject? cell)
    {
        if (cell is null) return;
        _cells.Remove(cell);
        bool wasSelected = ReferenceEquals(cell, _cellSelected);
        if (cell.IsAlive())
        {
            cell.transform.SetParent(null, true);
            if (_destroyOnRemove) DestroyImmediate(cell);
        }
        if (wasSelected)
        {
            if (_destroyOnRemove) _cellSelected = null;
            else CellSelected = null;
        }
        Refresh();
    }

    public float GetNormalizedPosition()
    {
        if (!scrollRect.IsAlive()) return 0f;
        return scrollDirection == ScrollDirection.VERTICAL ? scrollRect!.verticalNormalizedPosition : scrollRect!.horizontalNormalizedPosition;
    }

    /// <summary>Scrolls at once so that the cell stands in the middle of the viewport (as far as the area allows).</summary>
    public void GoToCell(int cellIdx)
    {
        if (cellIdx < 0 || cellIdx >= _cells.Count || cellIdx >= _normalizedPosInScroll.Count || !scrollRect.IsAlive()) return;
        float v = _normalizedPosInScroll[cellIdx];
        if (scrollDirection == ScrollDirection.VERTICAL) scrollRect!.verticalNormalizedPosition = v;
        else scrollRect!.horizontalNormalizedPosition = v;
    }

    /// <summary>Rebuilds the content from the cell list as it stands (presets edited by hand).</summary>
    public void InitCellsOnInspector()
    {
        if (!isActiveAndEnabled || !content.IsAlive()) return;
        content!.DetachChildren();
        foreach (GameObject? cell in _cells)
            if (cell.IsAlive()) Place(cell!);
        Refresh();
    }

    private void Place(GameObject cell)
    {
        SetCellSize(cell);
        Transform t = cell.transform;
        t.SetParent(content, true);
        Vector3 lp = t.localPosition;
        t.localPosition = new Vector3(lp.X, lp.Y, 0f);
        t.localScale = Vector3.One;
        if (!cell.activeSelf) cell.SetActive(true);
    }

    private void SetCellSize(GameObject cell)
    {
        if (cell.transform is RectTransform rt) rt.sizeDelta = _cellSize;
    }

    private HorizontalOrVerticalLayoutGroup? Layout
    {
        get
        {
            if (!_layout.IsAlive() && content.IsAlive())
                _layout = scrollDirection == ScrollDirection.VERTICAL
                    ? content!.gameObject.GetComponent<VerticalLayoutGroup>()
                    : content!.gameObject.GetComponent<HorizontalLayoutGroup>();
            return _layout;
        }
    }

    /// <summary>Makes the content as long as the cells need (at least one cell) and recomputes the centring positions.</summary>
    public void Refresh()
    {
        if (!content.IsAlive()) return;
        HorizontalOrVerticalLayoutGroup? layout = Layout;
        float s = layout?.spacing ?? 0f;
        RectOffset pad = layout?.padding ?? new RectOffset();
        int n = Math.Max(1, _cells.Count);
        if (scrollDirection == ScrollDirection.VERTICAL)
            content!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, pad.top + pad.bottom + n * _cellSize.Y + (n - 1) * s);
        else
            content!.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, pad.left + pad.right + n * _cellSize.X + (n - 1) * s);
        RefreshNormalizedPosInScroll();
    }

    private void RefreshNormalizedPosInScroll()
    {
        if (_cells.Count == 0) return;
        _normalizedPosInScroll.Clear();
        HorizontalOrVerticalLayoutGroup? layout = Layout;
        float s = layout?.spacing ?? 0f;
        RectOffset pad = layout?.padding ?? new RectOffset();
        Rect c = content!.rect;
        Rect v = viewPort.IsAlive() ? viewPort!.rect : c;
        // A content exactly as long as its viewport has nothing to scroll: every cell is in view at 0.
        for (int i = 0; i < _cells.Count; i++)
        {
            float pos;
            if (scrollDirection == ScrollDirection.VERTICAL)
            {
                float hc = c.height, hv = v.height, ch = _cellSize.Y;
                float range = hc - hv;
                pos = range == 0f ? 0f : (hc - hv - (pad.top + ch / 2f + i * (ch + s) - hv / 2f)) / range;
            }
            else
            {
                float wc = c.width, wv = v.width, cw = _cellSize.X;
                float range = wc - wv;
                pos = range == 0f ? 0f : (pad.left + cw / 2f + i * (cw + s) - wv / 2f) / range;
            }
            _normalizedPosInScroll.Add(pos);
        }
    }
}
