using System.Numerics;

namespace Ombrel.Grid;

/// <summary>One hexagon of a grid: its coordinates, its centre and its six corners in the x-z plane.</summary>
public class HexTile : IEquatable<HexTile>
{
    public const int CornerCount = 6;

    public HexCoordinates Coords { get; set; }
    public Vector3 Center { get; set; }
    public Vector3[] Corners { get; set; }

    public HexTile(HexCoordinates coordinates, float outerRadius, HexOrientation orientation, Vector3 center)
    {
        Coords = coordinates;
        Center = center;
        Corners = new Vector3[CornerCount];
        CalculateCorners(coordinates, orientation, outerRadius);
    }

    /// <summary>Corner i lies at 60·i degrees (plus 30 for pointy tiles) round the centre.</summary>
    public void CalculateCorners(HexCoordinates coordinates, HexOrientation orientation, float outerRadius)
    {
        for (int i = 0; i < CornerCount; i++)
        {
            float angle = 60f * i + (orientation == HexOrientation.POINTY ? 30f : 0f);
            float rad = angle * 0.017453292f;
            Corners[i] = Center + new Vector3(MathF.Cos(rad) * outerRadius, 0f, MathF.Sin(rad) * outerRadius);
        }
    }

    /// <summary>Two tiles are equal when they stand on the same coordinates.</summary>
    public bool Equals(HexTile? other) => other is not null && Coords.Equals(other.Coords);

    public override bool Equals(object? obj) => obj is HexTile other && Equals(other);

    // Equal tiles must hash alike, so the hash follows the coordinates too.
    public override int GetHashCode() => Coords.GetHashCode();
}
