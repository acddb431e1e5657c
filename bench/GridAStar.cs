using Ombrel.AI.SEARCH;

namespace Bench;

/// <summary>A cell of a grid searched by the framework's A*; blocked cells are never entered.</summary>
public sealed class GridCell(int x, int y) : AStarNode<GridCell>
{
    public readonly int X = x, Y = y;
    public bool Blocked;
    public GridCell? Parent { get; set; }
    public AStarNodeStatus Status { get; set; }
    public float G { get; set; }
    public int PathCacheIdx { get; set; }
}

/// <summary>The framework's A* over a grid of cells: four neighbours per cell, Manhattan heuristic.</summary>
public sealed class GridAStar(GridCell[,] cells) : AStar<GridCell>
{
    private readonly int _w = cells.GetLength(0), _h = cells.GetLength(1);

    protected override float GetH(GridCell node, GridCell? finish) => finish is null ? 0f : Math.Abs(node.X - finish.X) + Math.Abs(node.Y - finish.Y);

    protected override bool Arrived(GridCell node, GridCell? finish) => node == finish;

    protected override void Neighbors(GridCell node, ref List<GridCell> neighbors)
    {
        Add(node.X + 1, node.Y, neighbors);
        Add(node.X - 1, node.Y, neighbors);
        Add(node.X, node.Y + 1, neighbors);
        Add(node.X, node.Y - 1, neighbors);
    }

    private void Add(int x, int y, List<GridCell> neighbors)
    {
        if (x < 0 || y < 0 || x >= _w || y >= _h) return;
        GridCell c = cells[x, y];
        if (!c.Blocked) neighbors.Add(c);
    }
}
