using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle: anchors (fractions of the parent
/// rectangle), a pivot (fraction of its own rectangle), the pivot's offset from the anchor reference point
/// (<see cref="anchoredPosition"/>) and the size beyond the anchors' span (<see cref="sizeDelta"/>).
/// UI units are pixels of the reference layout, y up.
/// <para>
/// The anchored position and the size offsets are what stays put when the parent's rectangle changes: the
/// local position is derived from them and rewritten whenever the parent's rectangle, the anchors or the
/// pivot change. Writing the local (or world) position directly moves the anchored position with it.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    // The reference point and local position written at the last resolve: a local position that differs
    // from _written was set from outside; a reference point that differs from _ref means the parent changed.
    private Vector2 _ref;
    private Vector2 _written;

    /// <summary>Raised (on the rectangle itself) after its size or pivot changed; graphics and layouts listen.</summary>
    internal int _rectVersion;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set { if (Finite(value) && value != _anchorMin) { Resolve(); _anchorMin = value; RectChanged(); } }
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set { if (Finite(value) && value != _anchorMax) { Resolve(); _anchorMax = value; RectChanged(); } }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (Finite(value) && value != _pivot) { Resolve(); _pivot = value; RectChanged(); } }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (Finite(value) && value != _sizeDelta) { Resolve(); _sizeDelta = value; RectChanged(); } }
    }

    /// <summary>The pivot's position relative to the anchor reference point (the anchors' span sampled at the pivot).</summary>
    public Vector2 anchoredPosition
    {
        get { Resolve(); return _anchoredPosition; }
        set
        {
            if (!Finite(value)) return;
            Resolve();
            _anchoredPosition = value;
            WritePlacement();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { Vector2 a = anchoredPosition; return new Vector3(a.X, a.Y, localPosition.Z); }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            Vector3 lp = localPosition;
            if (lp.Z != value.Z) { localPosition = new Vector3(lp.X, lp.Y, value.Z); _written = new Vector2(lp.X, lp.Y); }
        }
    }

    /// <summary>Lower-left corner of the rectangle relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            if (!Finite(value)) return;
            Vector2 offset = value - (anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            RectChanged();
        }
    }

    /// <summary>Upper-right corner of the rectangle relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            if (!Finite(value)) return;
            Vector2 offset = value - (anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            RectChanged();
        }
    }

    /// <summary>The rectangle in local space: its lower-left corner relative to the pivot and its size.</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size()
    {
        Vector2 parentSize = _parent is RectTransform p ? p.Size() : Vector2.Zero;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    /// <summary>Corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Debug.LogError("GetLocalCorners needs an array of four.");
            return;
        }
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Corners in world space (screen pixels on an overlay canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4)
        {
            Debug.LogError("GetWorldCorners needs an array of four.");
            return;
        }
        GetLocalCorners(corners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Makes the rectangle <paramref name="size"/> wide (or high) with the anchors as they are.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size)) return;
        int i = (int)axis;
        Vector2 parentSize = _parent is RectTransform p ? p.Size() : Vector2.Zero;
        Vector2 sd = _sizeDelta;
        float span = i == 0 ? parentSize.X * (_anchorMax.X - _anchorMin.X) : parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> from it, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size)) return;
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Resolve();
        Vector2 amin = _anchorMin, amax = _anchorMax, sd = _sizeDelta, ap = _anchoredPosition;
        if (axis == 0) { amin.X = anchor; amax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1f - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = anchor; amax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1f - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin;
        _anchorMax = amax;
        _sizeDelta = sd;
        _anchoredPosition = ap;
        RectChanged();
    }

    /// <summary>Re-resolves the placement of this rectangle and everything under it now.</summary>
    public void ForceUpdateRectTransforms()
    {
        Resolve();
        WritePlacement();
        ResolveChildren(this);
    }

    // ---- placement ---------------------------------------------------------------------------

    private Vector2 ReferencePoint()
    {
        if (_parent is not RectTransform p) return Vector2.Zero;
        Rect pr = p.rect;
        Vector2 t = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.x + pr.width * t.X, pr.y + pr.height * t.Y);
    }

    /// <summary>Brings the anchored position and the local position into agreement.</summary>
    internal void Resolve()
    {
        Vector3 lp = localPosition;
        var cur = new Vector2(lp.X, lp.Y);
        Vector2 r = ReferencePoint();
        if (cur != _written)
        {
            // Moved from outside (local or world position, a re-parent that kept the world place).
            _anchoredPosition = cur - r;
            _ref = r;
            _written = cur;
        }
        else if (r != _ref)
        {
            _ref = r;
            WritePlacement();
        }
    }

    private void WritePlacement()
    {
        _ref = ReferencePoint();
        Vector2 target = _ref + _anchoredPosition;
        Vector3 lp = localPosition;
        if (lp.X != target.X || lp.Y != target.Y) localPosition = new Vector3(target.X, target.Y, lp.Z);
        Vector3 now = localPosition;
        _written = new Vector2(now.X, now.Y);
    }

    private void RectChanged()
    {
        WritePlacement();
        _rectVersion++;
        NotifyDimensionsChanged(this);
        ResolveChildren(this);
    }

    // Lists for the notice, one per nesting level (a listener may resize another rectangle).
    private static readonly Stack<List<Component>> _notifyLists = new();

    /// <summary>Tells the enabled UI components on the rectangle's object that its size or pivot changed.</summary>
    private static void NotifyDimensionsChanged(RectTransform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        List<Component> list = _notifyLists.Count > 0 ? _notifyLists.Pop() : new List<Component>();
        try
        {
            t.gameObject.GetComponents(list);
            foreach (Component c in list)
                if (c is UIBehaviour b && b.isActiveAndEnabled) b.InvokeDimensionsChanged();
        }
        finally
        {
            list.Clear();
            _notifyLists.Push(list);
        }
    }

    private static void ResolveChildren(RectTransform t)
    {
        foreach (Transform c in t._children)
        {
            if (c is not RectTransform rc || rc.IsDestroyed) continue;
            Vector2 before = rc.Size();
            rc.Resolve();
            if (rc.Size() != before)
            {
                rc._rectVersion++;
                NotifyDimensionsChanged(rc);
            }
            ResolveChildren(rc);
        }
    }

    internal override void OnParentSet()
    {
        Resolve();
        ResolveChildren(this);
    }

    public override void Awake() => Resolve();

    public override void OnCloned(Component original)
    {
        // The clone's local position was copied with the fields; it agrees with them.
        Vector3 lp = localPosition;
        _written = new Vector2(lp.X, lp.Y);
    }

    private static bool Finite(Vector2 v)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Debug.LogError("RectTransform: refused a non-finite vector " + v);
        return false;
    }
}
