using System.Numerics;
using Engine;

namespace Ombrel.Grid;

/// <summary>The settings of a hexagonal grid, set on the scene object that owns it.</summary>
[Serializable]
public class HexGridParams
{
    /// <summary>World position of the tile (0, 0, 0); the grid component fills it from its tiles' parent.</summary>
    public Vector3 basePos;
    public int horizontalTilesCount;
    public int verticalTilesCount;
    public HexOrientation tileOrientation;
    public HexGridLayout gridShape;
    /// <summary>The tiles' side length, which is also their outer radius.</summary>
    public float sideLength = 1f;
    /// <summary>Template of a tile's scene object.</summary>
    public GameObject? tilePrefab;
    public string tileLayerName = "Default";
}
