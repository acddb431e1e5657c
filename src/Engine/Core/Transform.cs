using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>Which axes a rotation or translation is expressed in.</summary>
public enum Space { World = 0, Self = 1 }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived on
/// demand. The world is left-handed: y up, z forward, x right.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Raised after any local value of this transform changes (UI layout listens).</summary>
    internal int _version;

    // The local-to-world matrix as last worked out, with what it was worked out from: this transform's version, its
    // parent then and the parent's matrix (by its count of recomputations). It stands while all of these do.
    private Matrix4x4 _world;
    private bool _worldKnown;
    // The local matrix likewise, while the version stands.
    private Matrix4x4 _local;
    private bool _localKnown;
    private int _localVersion;
    private int _worldVersion;
    private Transform? _worldParent;
    private int _worldParentCount;
    private int _worldCount;
    // Bumped by every change of any transform's local values or parent: a matrix checked since then stands as it is.
    private static int _changes = 1;
    private int _worldChecked;

    /// <summary>The count of changes to any transform's local values or parent so far.</summary>
    internal static int Changes => _changes;

    // Bumped by every change of any transform's parent.
    private static int _parentChanges;

    // The colliders on this transform or below it, as the physics world last laid them out: a change here moves their
    // shapes, and they are told so.
    [NonSerialized] internal List<Physics.Collider>? _watchers;

    /// <summary>The count of changes to any transform's parent so far.</summary>
    internal static int ParentChanges => _parentChanges;

    /// <summary>This transform's own pose or parent changed: its version moves on, and the colliders on it or below it are told their shapes moved.</summary>
    private void Changed()
    {
        _version++;
        _changes++;
        if (_watchers is not null) Physics.PhysicsWorld.ShapesMoved(_watchers);
    }

    /// <summary>Tells the transforms that a parent was set from outside (the cloner, destruction).</summary>
    internal static void ParentSet()
    {
        _changes++;
        _parentChanges++;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IEnumerator<Transform> GetEnumerator() => _children.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (Valid(value)) { _localPosition = value; Changed(); } }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { if (Valid(value)) { _localRotation = Normalized(value); Changed(); } }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (Valid(value)) { _localScale = value; Changed(); } }
    }

    public Vector3 position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set
        {
            if (!Valid(value)) return;
            localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Normalized(_parent.rotation * _localRotation);
        set
        {
            if (!Valid(value)) return;
            localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>World scale as the product of local scales (exact without skew).</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = LookOrKeep(value, Vector3.UnitY, rotation);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Local TRS in System.Numerics' row-vector convention (scale, then rotate, then translate).</summary>
    public Matrix4x4 localMatrix
    {
        get
        {
            if (!_localKnown || _localVersion != _version)
            {
                _local = Compose(_localScale, _localRotation, _localPosition);
                _localKnown = true;
                _localVersion = _version;
            }
            return _local;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation, written out: the same matrix, to the bit, as the product of the three
    /// (whose other terms only add zeros, which turn a negative zero positive, as the + 0 does here). A product
    /// that is not finite is left to the full multiplication, which spreads the NaN as it does.
    /// </summary>
    internal static Matrix4x4 Compose(Vector3 s, Quaternion q, Vector3 t)
    {
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(q);
        var m = new Matrix4x4(
            s.X * r.M11 + 0f, s.X * r.M12 + 0f, s.X * r.M13 + 0f, 0f,
            s.Y * r.M21 + 0f, s.Y * r.M22 + 0f, s.Y * r.M23 + 0f, 0f,
            s.Z * r.M31 + 0f, s.Z * r.M32 + 0f, s.Z * r.M33 + 0f, 0f,
            t.X + 0f, t.Y + 0f, t.Z + 0f, 1f);
        if (!float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43))
            return Matrix4x4.CreateScale(s) * r * Matrix4x4.CreateTranslation(t);
        return m;
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            RefreshWorld();
            return _world;
        }
    }

    /// <summary>Works out the local-to-world matrix again where this transform, its parent or any ancestor changed.</summary>
    private void RefreshWorld()
    {
        if (_worldKnown && _worldChecked == _changes) return;
        Transform? parent = _parent;
        parent?.RefreshWorld();
        if (_worldKnown && _worldVersion == _version && _worldParent == parent && (parent is null || _worldParentCount == parent._worldCount))
        {
            _worldChecked = _changes;
            return;
        }
        _world = parent is null ? localMatrix : localMatrix * parent._world;
        _worldKnown = true;
        _worldVersion = _version;
        _worldParent = parent;
        _worldParentCount = parent?._worldCount ?? 0;
        _worldCount++;
        _worldChecked = _changes;
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent is not null && (newParent == this || newParent.IsChildOf(this)))
        {
            Debug.LogError($"SetParent: {name} cannot be parented under itself or its own child.");
            return;
        }
        if (IsDestroyed) return;
        Vector3 pos = position;
        Quaternion rot = rotation;
        Vector3 scale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        _parent?._children.Remove(this);
        _parent = newParent;
        _changes++;
        _parentChanges++;
        GameObject.HierarchyChanged();
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
        OnParentSet();
        Runtime.OnParentChanged(this, wasActive);
    }

    /// <summary>Called after the parent changed (UI rectangles re-resolve their placement).</summary>
    internal virtual void OnParentSet() { }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        localPosition = pos;
        localRotation = rot;
    }

    /// <summary>A descendant by path "a/b/c" (".." steps to the parent), or null.</summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (current is null) return null;
            if (part.Length == 0) continue;
            if (part == "..") { current = current._parent; continue; }
            Transform? next = null;
            foreach (Transform c in current._children)
                if (c.gameObject.name == part && !c.IsDestroyed) { next = c; break; }
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? Runtime.RootSiblingIndex(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent._version++;
        _changes++;
        if (_parent._watchers is not null) Physics.PhysicsWorld.ShapesMoved(_parent._watchers);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        foreach (Transform c in _children.ToArray()) c.SetParent(null, true);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;
    }

    /// <summary>Rotates by Euler angles in degrees, about local axes (Self) or world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        Vector3 a = Vector3.Normalize(relativeTo == Space.Self ? TransformDirection(axis) : axis);
        rotation = Quaternion.CreateFromAxisAngle(a, angle * Mathf.Deg2Rad) * rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns the forward axis toward a point; a zero direction keeps the current rotation.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        rotation = LookOrKeep(worldPosition - position, worldUp, rotation);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>A look rotation toward <paramref name="direction"/>, or <paramref name="current"/> when it is zero.</summary>
    private static Quaternion LookOrKeep(Vector3 direction, Vector3 up, Quaternion current) =>
        direction.LengthSquared() < 1e-10f ? current : Quaternion.LookRotation(direction, up);

    private static bool Valid(Vector3 v)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Debug.LogError("Transform: refused a non-finite vector " + v);
        return false;
    }

    private static bool Valid(Quaternion q)
    {
        if (float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f) return true;
        Debug.LogError("Transform: refused an invalid rotation " + q);
        return false;
    }

    internal static Quaternion Normalized(Quaternion q)
    {
        float l = q.LengthSquared();
        return MathF.Abs(l - 1f) < 1e-6f ? q : Quaternion.Normalize(q);
    }
}
