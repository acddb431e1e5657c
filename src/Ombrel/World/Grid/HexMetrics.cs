using System.Numerics;
using Engine;

/// <summary>Measures of a pointy hexagon of outer radius 10 in the x-z plane; the outline repeats its first corner.</summary>
public static class HexMetrics
{
    public const float outerRadius = 10f;
    public const float innerRadius = 8.660253524780273f;

    public static readonly Vector3[] corners =
    [
        new(0f, 0f, outerRadius),
        new(innerRadius, 0f, 0.5f * outerRadius),
        new(innerRadius, 0f, -0.5f * outerRadius),
        new(0f, 0f, -outerRadius),
        new(-innerRadius, 0f, -0.5f * outerRadius),
        new(-innerRadius, 0f, 0.5f * outerRadius),
        new(0f, 0f, outerRadius),
    ];
}

/// <summary>Marks the object that edits a hex map in a scene.</summary>
public class HexMapEditor : Behaviour
{
}

/// <summary>Marks the object that carries a hex map's mesh.</summary>
public class HexMesh : Behaviour
{
}
