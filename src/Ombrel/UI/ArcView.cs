using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.Extend;

namespace Ombrel.UI;

/// <summary>
/// A fold-away menu whose cells stand on an arc around an axis point (<see cref="content"/>). The switch button
/// slides the whole arc beyond the screen edge that <see cref="foldDir"/> names and back; a drag across the hot spot
/// turns every cell one place along the arc, forwards or backwards by the drag's direction. Cells can be added and
/// removed at run time; while a move runs, those requests wait and are carried out when it ends. Every move runs
/// on unscaled frame time, so the menu works while the game clock is slowed or stopped.
/// </summary>
public class ArcView : Behaviour
{
    public enum FoldDirection { TO_TOP = 0, TO_BOTTOM = 1, TO_LEFT = 2, TO_RIGHT = 3 }

    public RectTransform? panel;
    public RectTransform? content;
    public UIDragable? hotSpot;
    public Button? btnSwitch;
    public List<GameObject?> cells = new();
    [NonSerialized] private readonly List<GameObject?> _toAdd = new();
    [NonSerialized] private readonly List<GameObject?> _toRemove = new();
    public FoldDirection foldDir = FoldDirection.TO_LEFT;
    [NonSerialized] private Vector2 _contentInitPos;
    public float _axisRadius = 185f;
    public float _axisOffsetDegree = -90f;
    public float _cellSpaceDegree = 45f;
    [NonSerialized] private float _maxCellSize;
    [NonSerialized] private bool _isFolded;
    [NonSerialized] private bool _rotating, _switching;
    public float _switchSpeed = 2f;
    public float _rotateSpeed = 2f;
    public bool _destroyOnRemove = true;
    [NonSerialized] private Vector2 _pointerPos;
    [NonSerialized] private int _cellIdxOffset;

    /// <summary>Raised when a press of the switch is taken (not while a move runs), with whether the menu now folds away.</summary>
    public UIEvent<bool> onSwitch = new();

    private static readonly WaitForEndOfFrame EndOfFrame = new();

    public bool IsFolded => _isFolded;
    public bool IsMoving => _rotating || _switching;
    public int CellIdxOffset => _cellIdxOffset;
    public float MaxCellSize => _maxCellSize;
    public Vector2 ContentInitPos => _contentInitPos;

    public override void Awake()
    {
        if (panel.IsAlive()) panel!.pivot = new Vector2(0.5f, 0.5f);
        if (content.IsAlive())
        {
            content!.pivot = new Vector2(0.5f, 0.5f);
            Vector3 p = content.localPosition;
            _contentInitPos = new Vector2(p.X, p.Y);
        }
        if (btnSwitch.IsAlive()) btnSwitch!.onClick.AddListener(Switch);
        if (_rotateSpeed == 0f) _rotateSpeed = 1f;
        if (_switchSpeed == 0f) _switchSpeed = 1f;
        if (hotSpot.IsAlive())
        {
            hotSpot!.onDragBegin.AddListener(OnBeginDrag);
            hotSpot.onDragEnd.AddListener(OnEndDrag);
            hotSpot.rect = hotSpot.transform as RectTransform;
        }
        Reset();
    }

    /// <summary>Lays every cell out again at the place of its list index. The cells then stand in list order, so the
    /// count of turns made is cleared with it (a later add or remove would otherwise reorder them once more).</summary>
    public void Reset()
    {
        if (!isActiveAndEnabled || !content.IsAlive()) return;
        _rotating = _switching = false;
        content!.DetachChildren();
        for (int k = 0; k < cells.Count; k++)
        {
            GameObject? cell = cells[k];
            if (!cell.IsAlive()) continue;
            cell!.transform.SetParent(content, false);
            cell.transform.localPosition = GetCellInitPos(k);
        }
        _cellIdxOffset = 0;
        _maxCellSize = GetMaxCellSize();
    }

    public void Add(GameObject? cell)
    {
        if (!cell.IsAlive()) return;
        if (IsMoving) _toAdd.Add(cell);
        else AddImpl(cell!);
    }

    public void Remove(GameObject? cell)
    {
        if (cell is null) return;
        if (IsMoving) _toRemove.Add(cell);
        else RemoveImpl(cell);
    }

    public void FoldNow()
    {
        if (IsMoving || _isFolded) return;
        _isFolded = true;
        SetHotSpot(false);
        Vector2 d = GetSwitchMoveDest();
        if (content.IsAlive()) content!.localPosition = new Vector3(d.X, d.Y, 0f);
    }

    public void PopNow()
    {
        if (IsMoving || !_isFolded) return;
        _isFolded = false;
        SetHotSpot(true);
        if (content.IsAlive()) content!.localPosition = new Vector3(_contentInitPos.X, _contentInitPos.Y, 0f);
    }

    public void OnBeginDrag(Vector2 pos) => _pointerPos = pos;

    public void OnEndDrag(GameObject? obj, Vector2 pos) => Rotate(pos);

    // ---- places and cells ---------------------------------------------------------------------------

    /// <summary>Place <paramref name="idx"/> on the arc, as a local position under the content.</summary>
    public Vector3 GetCellInitPos(int idx)
    {
        Vector3 c = content.IsAlive() ? content!.localPosition : Vector3.Zero;
        Vector2 p = new Vector2(c.X + _axisRadius, c.Y).Rotate(idx * _cellSpaceDegree + _axisOffsetDegree);
        return new Vector3(p.X, p.Y, 0f);
    }

    private float GetMaxCellSize()
    {
        float max = 0f;
        foreach (GameObject? cell in cells)
        {
            if (!cell.IsAlive() || cell!.transform is not RectTransform rt) continue;
            max = MathF.Max(max, MathF.Max(rt.rect.width, rt.rect.height));
        }
        return max;
    }

    /// <summary>Brings the list into place order after turns; with no cells there is nothing to shift.</summary>
    public void RefreshCells()
    {
        int n = cells.Count, o = _cellIdxOffset;
        if (n > 0)
        {
            long s = o > 0 ? o % n : o < 0 ? n - (-(long)o % n) : 0;
            if (s > 0)
            {
                var shifted = new GameObject?[n];
                for (int i = 0; i < n; i++) shifted[(int)((i + s) % n)] = cells[i];
                cells.Clear();
                cells.AddRange(shifted);
            }
        }
        _cellIdxOffset = 0;
    }

    private void AddImpl(GameObject cell)
    {
        RefreshCells();
        cells.Add(cell);
        cell.transform.SetParent(content, false);
        cell.transform.localPosition = GetCellInitPos(cells.Count - 1);
        _maxCellSize = GetMaxCellSize();
    }

    private void RemoveImpl(GameObject cell)
    {
        RefreshCells();
        int idx = cells.FindIndex(c => ReferenceEquals(c, cell));
        if (idx < 0) return;
        for (int j = cells.Count - 1; j > idx; j--)
            if (cells[j].IsAlive() && cells[j - 1].IsAlive())
                cells[j]!.transform.localPosition = cells[j - 1]!.transform.localPosition;
        if (cell.IsAlive()) cell.transform.SetParent(null, true);
        cells.RemoveAt(idx);
        if (_destroyOnRemove && cell.IsAlive()) DestroyImmediate(cell);
        _maxCellSize = GetMaxCellSize();
    }

    private void HandleToAddToRemove()
    {
        foreach (GameObject? c in _toAdd) if (c.IsAlive()) AddImpl(c!);
        foreach (GameObject? c in _toRemove) if (c is not null) RemoveImpl(c);
        _toAdd.Clear();
        _toRemove.Clear();
    }

    private void SetHotSpot(bool shown)
    {
        if (hotSpot.IsAlive()) hotSpot!.gameObject.SetActive(shown);
    }

    // ---- folding ---------------------------------------------------------------------------------

    private void Switch()
    {
        if (IsMoving) return;
        _isFolded = !_isFolded;
        if (_isFolded) Fold();
        else Pop();
        onSwitch.Invoke(_isFolded);
    }

    private void Fold()
    {
        SetHotSpot(false);
        StartRoutine(SwitchMoveImpl());
    }

    private void Pop() => StartRoutine(SwitchMoveImpl());

    /// <summary>Where the content goes: its unfolded place, or beyond the screen edge of <see cref="foldDir"/>. The
    /// distance to the edge is measured in screen pixels and turned into the content's local units, so the menu
    /// leaves the screen whatever the canvas's scale.</summary>
    public Vector2 GetSwitchMoveDest()
    {
        if (!_isFolded) return _contentInitPos;
        if (!content.IsAlive()) return Vector2.Zero;
        Vector3 world = content!.position;
        Vector3 scale = content.parent?.lossyScale ?? Vector3.One;
        float sx = scale.X > 0f ? scale.X : 1f, sy = scale.Y > 0f ? scale.Y : 1f;
        float r = _axisRadius + _maxCellSize;
        return foldDir switch
        {
            FoldDirection.TO_TOP => new Vector2(_contentInitPos.X, _contentInitPos.Y + r + (Screen.height - world.Y) / sy),
            FoldDirection.TO_BOTTOM => new Vector2(_contentInitPos.X, _contentInitPos.Y - (r + world.Y / sy)),
            FoldDirection.TO_LEFT => new Vector2(_contentInitPos.X - (r + world.X / sx), _contentInitPos.Y),
            FoldDirection.TO_RIGHT => new Vector2(_contentInitPos.X + r + (Screen.width - world.X) / sx, _contentInitPos.Y),
            _ => Vector2.Zero,
        };
    }

    private IEnumerator SwitchMoveImpl()
    {
        _switching = true;
        Vector2 target = GetSwitchMoveDest();
        float total = 1f / _switchSpeed, elapsed = 0f;
        yield return EndOfFrame;
        while (true)
        {
            elapsed += Time.unscaledDeltaTime;
            if (elapsed >= total || !content.IsAlive()) break;
            content!.localPosition = Vector3.Lerp(content.localPosition, new Vector3(target.X, target.Y, 0f), MathF.Min(elapsed / total, 1f));
            yield return EndOfFrame;
        }
        // The last frame lands on the target, however long it was.
        if (content.IsAlive()) content!.localPosition = new Vector3(target.X, target.Y, 0f);
        _switching = false;
        if (!_isFolded) SetHotSpot(true);
        HandleToAddToRemove();
    }

    // ---- turning ---------------------------------------------------------------------------------

    private void Rotate(Vector2 pointerPosOnEndDrag)
    {
        if (IsMoving) return;
        StartRoutine(RotateMoveImpl(_pointerPos, pointerPosOnEndDrag));
    }

    /// <summary>Whether a drag from <paramref name="start"/> to <paramref name="end"/> turns the cells backwards.</summary>
    public bool IsBackward(Vector2 start, Vector2 end) => foldDir switch
    {
        FoldDirection.TO_TOP => end.X < start.X,
        FoldDirection.TO_BOTTOM => end.X > start.X,
        FoldDirection.TO_LEFT => end.Y < start.Y,
        FoldDirection.TO_RIGHT => end.Y > start.Y,
        _ => false,
    };

    private IEnumerator RotateMoveImpl(Vector2 start, Vector2 end)
    {
        _rotating = true;
        float total = 1f / _rotateSpeed, elapsed = 0f;
        bool backward = IsBackward(start, end);
        _cellIdxOffset += backward ? -1 : 1;
        int n = cells.Count;
        var targets = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int from = backward ? (i == 0 ? n - 1 : i - 1) : (i + 1) % n;
            Vector3 p = cells[from].IsAlive() ? cells[from]!.transform.localPosition : Vector3.Zero;
            targets[i] = new Vector3(p.X, p.Y, 0f);
        }
        yield return EndOfFrame;
        while (true)
        {
            elapsed += Time.unscaledDeltaTime;
            if (elapsed >= total) break;
            float t = MathF.Min(elapsed / total, 1f);
            for (int i = 0; i < n; i++)
                if (cells[i].IsAlive()) cells[i]!.transform.localPosition = Vector3.Slerp(cells[i]!.transform.localPosition, targets[i], t);
            yield return EndOfFrame;
        }
        for (int i = 0; i < n; i++)
            if (cells[i].IsAlive()) cells[i]!.transform.localPosition = targets[i];
        _rotating = false;
        HandleToAddToRemove();
    }
}
