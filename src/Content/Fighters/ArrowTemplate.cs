using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Content.Fighters;

/// <summary>
/// The archer's arrow, registered as "Prefabs/ProjectileArrow": a bamboo shaft along the object's forward axis
/// with an iron head at the front and three pale fletches at the back, drawn as one mesh.
/// </summary>
public static class ArrowTemplate
{
    public const string Path = "Prefabs/ProjectileArrow";
    /// <summary>Length of the arrow, head to nock.</summary>
    public const float Length = 0.9f;

    private static readonly Color Shaft = new(0.62f, 0.5f, 0.3f);
    private static readonly Color Iron = new(0.28f, 0.29f, 0.32f);
    private static readonly Color Feather = new(0.9f, 0.88f, 0.82f);
    private static readonly Color Binding = new(0.45f, 0.12f, 0.08f);

    public static void Register() => Resources.Register(Path, Build);

    /// <summary>A new arrow object (a template when built inside an asset scope). Its origin is the arrow's middle.</summary>
    public static GameObject Build()
    {
        var go = new GameObject("ProjectileArrow");
        var b = new MeshBuilder();
        Quaternion along = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        float half = Length * 0.5f;

        b.AddCylinder(Vector3.Zero, 0.012f, Length, along, Shaft);
        // The head: a flattened, tapering blade in two steps, and its binding.
        b.AddBox(new Vector3(0f, 0f, half + 0.03f), new Vector3(0.045f, 0.01f, 0.06f), Iron);
        b.AddBox(new Vector3(0f, 0f, half + 0.075f), new Vector3(0.025f, 0.008f, 0.04f), Iron);
        b.AddCylinder(new Vector3(0f, 0f, half - 0.02f), 0.016f, 0.04f, along, Binding);
        // Three fletches, a third of a turn apart, and the nock's binding.
        for (int i = 0; i < 3; i++)
        {
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 2f * MathF.PI / 3f);
            Vector3 offset = Vector3.Transform(new Vector3(0f, 0.03f, 0f), turn);
            b.AddBox(new Vector3(offset.X, offset.Y, -half + 0.1f), new Vector3(0.003f, 0.045f, 0.14f), turn, Feather);
        }
        b.AddCylinder(new Vector3(0f, 0f, -half + 0.015f), 0.015f, 0.03f, along, Binding);

        var material = new Material(Shader.Find("Standard")!) { name = "Arrow" };
        material.SetFloat("_Glossiness", 0.3f);
        go.AddComponent<MeshFilter>().sharedMesh = b.Build("Arrow");
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}
