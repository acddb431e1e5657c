using System.Numerics;
using Engine;
using Engine.Rendering;
using Content.Figures;

namespace Content.Items;

/// <summary>
/// The equipment models, registered under "Prefabs/Equips/": the straw hat ("Cap") on the head's attach point,
/// the demon mask ("Mask") on the face's and the wine gourd ("WineBottle") on the pelvis's. Each is one faceted,
/// vertex-coloured mesh placed for the shared skeleton: the head's attach point is the neck's top, the face's sits
/// in front of the eyes, the pelvis's at the belt.
/// </summary>
public static class EquipTemplates
{
    public const string Folder = "Prefabs/Equips/";
    public const string Cap = "Cap", Mask = "Mask", WineBottle = "WineBottle";

    private static readonly Color Straw = new(0.78f, 0.66f, 0.38f);
    private static readonly Color StrawDark = new(0.6f, 0.48f, 0.25f);
    private static readonly Color Cord = new(0.45f, 0.12f, 0.08f);
    private static readonly Color Lacquer = new(0.62f, 0.1f, 0.08f);
    private static readonly Color Ink = new(0.1f, 0.08f, 0.07f);
    private static readonly Color Gold = new(0.86f, 0.68f, 0.27f);
    private static readonly Color Gourd = new(0.72f, 0.55f, 0.22f);

    public static void Register()
    {
        Resources.Register(Folder + Cap, BuildCap);
        Resources.Register(Folder + Mask, BuildMask);
        Resources.Register(Folder + WineBottle, BuildWineBottle);
    }

    /// <summary>A wide conical hat resting on the crown, with a red chin cord.</summary>
    public static GameObject BuildCap()
    {
        var m = new LowPolyMesh();
        m.Prism(new Vector3(0f, 0.215f, 0.01f), new Vector3(0f, 0.33f, 0.01f), 12, 0.3f, 0f, Straw);
        m.Prism(new Vector3(0f, 0.2f, 0.01f), new Vector3(0f, 0.215f, 0.01f), 12, 0.29f, 0.3f, StrawDark);
        m.Prism(new Vector3(0f, 0.24f, 0.01f), new Vector3(0f, 0.255f, 0.01f), 12, 0.17f, 0.145f, StrawDark);
        foreach (float side in new[] { -1f, 1f })
            m.Prism(new Vector3(0.085f * side, 0.2f, 0.02f), new Vector3(0.06f * side, 0.05f, 0.06f), 4, 0.006f, 0.006f, Cord);
        return Model("Cap", m);
    }

    /// <summary>A red lacquered face plate with black brows, gold eyes and two small horns, just in front of the face.</summary>
    public static GameObject BuildMask()
    {
        var m = new LowPolyMesh();
        m.Frustum(new Vector3(0f, -0.09f, 0f), new Vector2(0.14f, 0.03f), new Vector2(0.17f, 0.035f), 0.15f, Lacquer);
        m.Box(new Vector3(0f, 0.035f, 0.02f), new Vector3(0.15f, 0.022f, 0.012f), Ink);
        foreach (float side in new[] { -1f, 1f })
        {
            m.Box(new Vector3(0.038f * side, 0.01f, 0.02f), new Vector3(0.03f, 0.014f, 0.01f), Gold);
            m.Prism(new Vector3(0.06f * side, 0.06f, 0.0f), new Vector3(0.085f * side, 0.12f, -0.01f), 4, 0.014f, 0f, Gold);
        }
        m.Box(new Vector3(0f, -0.045f, 0.02f), new Vector3(0.09f, 0.018f, 0.01f), Ink);
        return Model("Mask", m);
    }

    /// <summary>A gourd of two bulbs tied at the right hip with a red cord.</summary>
    public static GameObject BuildWineBottle()
    {
        var m = new LowPolyMesh();
        Vector3 hang = new(0.17f, -0.05f, 0.03f);
        m.Ball(hang + new Vector3(0f, -0.1f, 0f), new Vector3(0.065f, 0.07f, 0.065f), Gourd, 8, 6);
        m.Ball(hang + new Vector3(0f, 0f, 0f), new Vector3(0.045f, 0.05f, 0.045f), Gourd, 8, 5);
        m.Prism(hang + new Vector3(0f, 0.04f, 0f), hang + new Vector3(0f, 0.07f, 0f), 6, 0.014f, 0.012f, StrawDark);
        m.Prism(hang + new Vector3(0f, -0.035f, 0f), hang + new Vector3(0f, -0.02f, 0f), 8, 0.04f, 0.04f, Cord);
        m.Prism(hang + new Vector3(0f, 0.06f, 0f), new Vector3(0.12f, 0.03f, 0.02f), 4, 0.006f, 0.006f, Cord);
        return Model("WineBottle", m);
    }

    private static GameObject Model(string name, LowPolyMesh shape)
    {
        var go = new GameObject(name);
        var material = new Material(Shader.standard) { name = name };
        material.SetFloat("_Glossiness", name == "Mask" ? 0.5f : 0.15f);
        go.AddComponent<MeshFilter>().sharedMesh = shape.Build(name);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
