using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The body of a character made of rigid parts: a group over the part renderers that hang on its bones.
/// The parts draw themselves; the group draws its own <see cref="sharedMesh"/> only when one is set.
/// <see cref="BakeMesh(Mesh)"/> merges the current pose of every drawn part into one static mesh, placed
/// relative to this renderer's position and rotation, with each part's material colour in the vertex colours.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private Transform[] _bones = [];
    private Renderer[] _parts = [];

    [NonSerialized] private readonly MeshBuilder _builder = new();
    [NonSerialized] private readonly List<MeshRenderer> _found = new();

    /// <summary>A mesh drawn by the group itself with its transform (none for a body of parts).</summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh.IsAlive() ? _sharedMesh : null;
        set => _sharedMesh = value;
    }

    /// <summary>The bones of the body (a copy; setting copies too).</summary>
    public Transform[] bones
    {
        get => (Transform[])_bones.Clone();
        set => _bones = value is null ? [] : (Transform[])value.Clone();
    }

    /// <summary>The top bone of the body; the parts are looked for under it when none are listed.</summary>
    public Transform? rootBone { get; set; }

    /// <summary>The part renderers of the body (a copy). When empty, the mesh renderers under the root bone (or this object) are the parts.</summary>
    public Renderer[] parts
    {
        get => (Renderer[])_parts.Clone();
        set => _parts = value is null ? [] : (Renderer[])value.Clone();
    }

    /// <summary>Kept for content; parts are always posed by their bones.</summary>
    public bool updateWhenOffscreen { get; set; }

    public override Mesh? GetRenderMesh() => sharedMesh;

    /// <summary>Bounds of the drawn parts (or of the own mesh).</summary>
    public override Bounds bounds
    {
        get
        {
            bool any = false;
            Bounds b = default;
            if (sharedMesh is not null) { b = base.bounds; any = true; }
            foreach (Renderer r in PartList())
            {
                if (!r.IsAlive() || r == this || !r.enabled || !r.gameObject.activeInHierarchy || r.GetRenderMesh() is null) continue;
                if (!any) { b = r.bounds; any = true; }
                else b.Encapsulate(r.bounds);
            }
            return any ? b : new Bounds(transform.position, Vector3.Zero);
        }
    }

    /// <summary>Merges the current pose into <paramref name="mesh"/>: every enabled part on an active object,
    /// in this renderer's frame (its position and rotation; scales stay in the vertices).</summary>
    public void BakeMesh(Mesh mesh) => BakeMesh(mesh, useScale: true);

    /// <param name="useScale">False bakes into the renderer's scaled frame: the mesh is then drawn at the renderer's scale.</param>
    public void BakeMesh(Mesh mesh, bool useScale)
    {
        if (!mesh.IsAlive())
        {
            Debug.LogError($"SkinnedMeshRenderer on '{name}': BakeMesh needs a mesh.");
            return;
        }
        Matrix4x4 frame = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
        if (!useScale) frame = Matrix4x4.CreateScale(transform.lossyScale) * frame;
        if (!Matrix4x4.Invert(frame, out Matrix4x4 toLocal)) toLocal = Matrix4x4.Identity;

        _builder.Clear();
        if (sharedMesh is { } own) _builder.AddMesh(own, GetRenderMatrix() * toLocal, ColorOf(sharedMaterial));
        foreach (Renderer r in PartList())
        {
            if (!r.IsAlive() || r == this || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            Mesh? m = r.GetRenderMesh();
            if (m is not null) _builder.AddMesh(m, r.GetRenderMatrix() * toLocal, ColorOf(r.sharedMaterial));
        }
        // Writing the vertices works out the mesh's bounds.
        _builder.WriteTo(mesh);
    }

    private static Color ColorOf(Material? m) => m.IsAlive() ? m!.color : Color.white;

    private IReadOnlyList<Renderer> PartList()
    {
        if (_parts.Length > 0) return _parts;
        _found.Clear();
        Transform top = rootBone.IsAlive() ? rootBone! : transform;
        top.gameObject.GetComponentsInChildren(false, _found);
        return _found;
    }
}
