using System.Numerics;
using Engine;
using Engine.UI;

namespace Ombrel.UI;

/// <summary>
/// A container of cells laid out in rows by a grid layout on its content. It keeps the cells in a list and
/// keeps the content exactly as tall as the rows need, so that a scroll area around the content scrolls
/// over the cells and no further.
/// </summary>
public class GridView : Behaviour
{
    public List<GameObject?> _cells = new();
    public RectTransform? content;
    [NonSerialized] private GridLayoutGroup? _layout;

    public int CellCount => _cells.Count;

    public override void Start() => FindLayout();

    private GridLayoutGroup? FindLayout()
    {
        if (!_layout.IsAlive()) _layout = GetComponentInChildren<GridLayoutGroup>(true);
        return _layout;
    }

    /// <summary>Appends a cell and parents it under the content (world position kept, z and scale reset).</summary>
    public void Add(GameObject? cell)
    {
        if (!cell.IsAlive()) return;
        _cells.Add(cell);
        Transform t = cell!.transform;
        t.SetParent(content, true);
        Vector3 lp = t.localPosition;
        t.localPosition = new Vector3(lp.X, lp.Y, 0f);
        t.localScale = Vector3.One;
        RefreshContentHeight();
    }

    /// <summary>Takes a cell out and destroys it at once (also a cell that was not listed).</summary>
    public void Remove(GameObject? cell)
    {
        if (cell is null) return;
        _cells.Remove(cell);
        if (cell.IsAlive())
        {
            cell.transform.SetParent(null, true);
            DestroyImmediate(cell);
        }
        RefreshContentHeight();
    }

    /// <summary>Detaches every child of the content and destroys every listed cell.</summary>
    public void Clear()
    {
        if (content.IsAlive()) content!.DetachChildren();
        while (_cells.Count > 0)
        {
            GameObject? c = _cells[0];
            _cells.RemoveAt(0);
            if (c.IsAlive()) DestroyImmediate(c);
        }
        RefreshContentHeight();
    }

    public GameObject? GetCell(int idx) => idx >= 0 && idx < _cells.Count ? _cells[idx] : null;

    public GameObject? GetCell(string name)
    {
        foreach (GameObject? c in _cells)
            if (c.IsAlive() && c!.name == name) return c;
        return null;
    }

    /// <summary>Rebuilds the content from the cell list as it stands (presets edited by hand).</summary>
    public void InitCellsOnInspector()
    {
        if (!isActiveAndEnabled || !content.IsAlive()) return;
        content!.DetachChildren();
        foreach (GameObject? c in _cells)
            if (c.IsAlive()) c!.transform.SetParent(content, true);
        RefreshContentHeight();
    }

    /// <summary>
    /// The largest k with left + right + k cells + (k - 1) gaps within the content's width; 0 when not even
    /// one cell fits. A step of cell width plus spacing that is not positive counts as one cell a row
    /// (the row would otherwise never fill).
    /// </summary>
    private int GetCellCountPerRow(float left, float right, float spaceX)
    {
        GridLayoutGroup? layout = FindLayout();
        if (layout is null || !content.IsAlive()) return 0;
        float w = content!.rect.width;
        float cw = layout.cellSize.X;
        float a = w - left - right - cw;
        if (a < 0f) return 0;
        float step = cw + spaceX;
        if (step <= 0f) return 1;
        int count = 1;
        while (true)
        {
            a -= step;
            if (a < 0f) break;
            count++;
        }
        return count;
    }

    private void RefreshContentHeight()
    {
        GridLayoutGroup? layout = FindLayout();
        if (layout is null || !content.IsAlive()) return;
        RectOffset pad = layout.padding;
        int perRow = GetCellCountPerRow(pad.left, pad.right, layout.spacing.X);
        // A content too narrow for one cell still stacks the cells one a row rather than dividing by zero.
        int rows = (int)MathF.Ceiling(_cells.Count / (float)Math.Max(1, perRow));
        float h = pad.top + pad.bottom + rows * (layout.spacing.Y + layout.cellSize.Y);
        content!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }
}
