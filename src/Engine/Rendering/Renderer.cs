using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Base of everything drawn in the scene. A renderer has shared materials (assets, possibly used by many
/// renderers) and, once <see cref="material"/> or <see cref="materials"/> is read, copies of its own: the
/// copy is kept, and changing it leaves every other renderer alone.
/// Subclasses say what to draw through <see cref="GetRenderMesh"/> and <see cref="GetRenderMatrix"/>.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly ComponentRegistry<Renderer> All = new();

    private bool _enabled = true;
    private Material?[] _materials = [];
    // Which slots hold this renderer's own copy (made by material/materials).
    private bool[] _owned = [];

    protected Renderer() { All.Add(this); }

    /// <summary>Drawn only while enabled (and its object is active).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Switched();
        }
    }

    internal override bool IsSwitchedOn => _enabled;

    /// <summary>Whether it casts shadows from the main light.</summary>
    public bool shadowCasting { get; set; } = true;
    public bool receiveShadows { get; set; } = true;

    /// <summary>Order among blended renderers of one queue (higher draws later, on top).</summary>
    public int sortingOrder { get; set; }

    // ---- materials --------------------------------------------------------------------------

    /// <summary>The first shared material (no copy is made).</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = new Material?[1]; _owned = new bool[1]; }
            _materials[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>A copy of the shared materials array (no copies of the materials).</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>
    /// This renderer's own first material: on first read the shared one is copied and the copy kept.
    /// Setting it makes the given material the first one (the next read copies it again).
    /// </summary>
    public Material? material
    {
        get => OwnedMaterial(0);
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own materials (each copied on first read).</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnedMaterial(i);
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    private Material? OwnedMaterial(int slot)
    {
        if (slot >= _materials.Length) return null;
        Material? m = _materials[slot];
        if (!m.IsAlive()) return null;
        if (_owned[slot]) return m;
        var copy = new Material(m!) { name = m!.name + " (Instance)" };
        _materials[slot] = copy;
        _owned[slot] = true;
        return copy;
    }

    /// <summary>True when the slot holds this renderer's own copy.</summary>
    public bool HasOwnMaterial(int slot = 0) => slot >= 0 && slot < _owned.Length && _owned[slot];

    /// <summary>Materials as they are now, for drawing (no copies are made).</summary>
    public ReadOnlySpan<Material?> drawMaterials => _materials;

    public override void OnCloned(Component original)
    {
        // A clone's materials start shared with the original's; it makes its own on first access.
        _owned = new bool[_materials.Length];
    }

    // ---- what to draw -----------------------------------------------------------------------

    /// <summary>The mesh to draw now, or null.</summary>
    public abstract Mesh? GetRenderMesh();

    /// <summary>Where the mesh is drawn: its local-to-world matrix (the transform's by default).</summary>
    public virtual Matrix4x4 GetRenderMatrix() => transform.localToWorldMatrix;

    /// <summary>World bounds of what is drawn (the mesh's bounds carried through the render matrix).</summary>
    public virtual Bounds bounds
    {
        get
        {
            Mesh? m = GetRenderMesh();
            return m is null ? new Bounds(transform.position, Vector3.Zero) : TransformBounds(m.bounds, GetRenderMatrix());
        }
    }

    /// <summary>Bounds in the renderer's own space.</summary>
    public virtual Bounds localBounds => GetRenderMesh()?.bounds ?? default;

    /// <summary>True when it is drawn and some enabled camera that draws its layer sees its bounds.</summary>
    public bool isVisible
    {
        get
        {
            if (!IsDrawn) return false;
            Bounds b = bounds;
            int layer = gameObject.layer;
            foreach (Camera c in CameraScratch())
                if (c.DrawsLayer(layer) && c.IsVisible(b)) return true;
            return false;
        }
    }

    private static readonly List<Camera> _cameraScratch = new();
    private static List<Camera> CameraScratch() { Camera.GetAllCameras(_cameraScratch); return _cameraScratch; }

    /// <summary>Enabled, on an active scene object, awake.</summary>
    public bool IsDrawn => !IsDestroyed && _enabled && _awoken && !gameObject.isAsset && gameObject.activeInHierarchy;

    /// <summary>The box around a local box carried through a matrix.</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(local.center, m);
        Vector3 e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    // ---- the drawing backend's view ---------------------------------------------------------

    /// <summary>Every renderer that is drawn this frame, in creation order, into a caller's list.</summary>
    public static void GetDrawnRenderers(List<Renderer> into)
    {
        into.Clear();
        All.Prune();
        for (int i = 0; i < All.Count; i++)
            if (All[i].IsDrawn) into.Add(All[i]);
    }

    /// <summary>Drawn after the 3D scene and the main camera's post passes, in screen space (the UI canvas).</summary>
    public static Action? OverlayPass;

    /// <summary>Drawn last, after the overlay (the immediate-mode GUI).</summary>
    public static Action? GuiPass;

    internal static void ResetAll() => All.Clear();

    /// <summary>Drops destroyed entries (the frame loop calls it whenever objects were destroyed).</summary>
    internal static void PruneDestroyed() => All.Prune();

    /// <summary>Entries held, destroyed ones not yet dropped included (tests read it).</summary>
    internal static int RegisteredCount => All.Count;
}

/// <summary>Draws the mesh of the mesh filter on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public override Mesh? GetRenderMesh()
    {
        if (!_filter.IsAlive() || _filter!.gameObject != gameObject) _filter = GetComponent<MeshFilter>();
        Mesh? m = _filter?.sharedMesh;
        return m.IsAlive() ? m : null;
    }
}

/// <summary>Holds the mesh a mesh renderer draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owned;

    /// <summary>The mesh as shared (no copy).</summary>
    public Mesh? sharedMesh
    {
        get => _mesh.IsAlive() ? _mesh : null;
        set { _mesh = value; _owned = false; }
    }

    /// <summary>This filter's own mesh: the shared one is copied on first read and the copy kept;
    /// without a mesh a new empty one is made.</summary>
    public Mesh mesh
    {
        get
        {
            if (_owned && _mesh.IsAlive()) return _mesh!;
            Mesh copy = _mesh.IsAlive() ? Instantiate(_mesh!) : new Mesh();
            if (_mesh.IsAlive()) copy.name = _mesh!.name + " Instance";
            _mesh = copy;
            _owned = true;
            return copy;
        }
        set { _mesh = value; _owned = value is not null; }
    }

    public override void OnCloned(Component original) => _owned = false;
}
