using Engine;
using Engine.Rendering;

/// <summary>
/// A fighter's or piece's body is a group renderer over rigid part renderers that all draw with the body
/// material. Changing "the material of the skinned mesh" must reach every part: these helpers give the
/// group and its parts one material, so tints and fades on the group's material show on the whole body.
/// </summary>
public static class BodyMaterial
{
    [ThreadStatic] private static List<MeshRenderer>? _found;

    /// <summary>The first body renderer in the object or its children; null when there is none.</summary>
    public static SkinnedMeshRenderer? FirstBody(GameObject? go)
        => go.IsAlive() ? go!.GetComponentInChildren<SkinnedMeshRenderer>(true) : null;

    /// <summary>Draws the group and all its parts with the shared material <paramref name="mat"/>.</summary>
    public static void Set(SkinnedMeshRenderer? body, Material? mat)
    {
        if (!body.IsAlive()) return;
        body!.sharedMaterial = mat;
        ForParts(body, mat);
    }

    /// <summary>The group's own copy of its material (made on first use), which the parts then draw with too;
    /// null when the body or its material is missing.</summary>
    public static Material? Own(SkinnedMeshRenderer? body)
    {
        if (!body.IsAlive()) return null;
        Material? own = body!.material;
        if (own is null) return null;
        ForParts(body, own);
        return own;
    }

    private static void ForParts(SkinnedMeshRenderer body, Material? mat)
    {
        Renderer[] listed = body.parts;
        if (listed.Length > 0)
        {
            foreach (Renderer r in listed)
                if (r.IsAlive() && r != body) r.sharedMaterial = mat;
            return;
        }
        List<MeshRenderer> found = _found ??= new List<MeshRenderer>();
        found.Clear();
        Transform top = body.rootBone.IsAlive() ? body.rootBone! : body.transform;
        top.gameObject.GetComponentsInChildren(true, found);
        foreach (MeshRenderer r in found) r.sharedMaterial = mat;
        found.Clear();
    }
}
