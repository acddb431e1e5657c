using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Splits a large static mesh's triangles into pieces by where they lie, on a grid over the two widest sides of its
/// bounds. A piece is drawn, culled and lit on its own: a floor across a whole courtyard draws only what the camera
/// sees, nearest first, and each piece evaluates only the lamps that reach it instead of every lamp around the floor.
/// Triangles keep their order within a piece.
/// </summary>
internal static class MeshPieces
{
    /// <summary>Wanted side of a piece, in the mesh's units.</summary>
    public const float PieceSide = 6f;
    private const int MaxCellsPerSide = 8;
    private const int MinTriangles = 256;

    /// <summary>True when a mesh of these bounds and triangles is large enough to be drawn in pieces.</summary>
    public static bool Worth(Bounds bounds, int triangles)
    {
        Vector3 size = bounds.size;
        float widest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return triangles >= MinTriangles && widest >= 2f * PieceSide;
    }

    /// <summary>
    /// Writes the triangles of <paramref name="tris"/> (index triples) into <paramref name="order"/> grouped by grid
    /// cell of their centre, and returns the non-empty groups with the exact bounds of their vertices; ranges start
    /// at <paramref name="first"/> (the sub-mesh's first index in the buffer).
    /// </summary>
    public static MeshPiece[] Split(ReadOnlySpan<Vector3> pos, ReadOnlySpan<int> tris, Bounds bounds, int first, int[] order)
    {
        int triangles = tris.Length / 3;
        Vector3 size = bounds.size, min = bounds.min;
        // The two widest axes carry the grid.
        int a0 = 0, a1 = 1;
        if (size.Y <= size.X && size.Y <= size.Z) a1 = 2;
        else if (size.X <= size.Y && size.X <= size.Z) { a0 = 1; a1 = 2; }
        int n0 = Math.Clamp((int)MathF.Round(size[a0] / PieceSide), 1, MaxCellsPerSide);
        int n1 = Math.Clamp((int)MathF.Round(size[a1] / PieceSide), 1, MaxCellsPerSide);
        int cells = n0 * n1;
        var cellOf = new int[triangles];
        var counts = new int[cells + 1];
        for (int t = 0; t < triangles; t++)
        {
            Vector3 c = (Vertex(pos, tris[3 * t]) + Vertex(pos, tris[3 * t + 1]) + Vertex(pos, tris[3 * t + 2])) / 3f;
            int i0 = Cell(c[a0] - min[a0], size[a0], n0), i1 = Cell(c[a1] - min[a1], size[a1], n1);
            int cell = i0 * n1 + i1;
            cellOf[t] = cell;
            counts[cell + 1]++;
        }
        for (int c = 0; c < cells; c++) counts[c + 1] += counts[c];
        var next = (int[])counts.Clone();
        var boxes = new Bounds[cells];
        var seen = new bool[cells];
        for (int t = 0; t < triangles; t++)
        {
            int cell = cellOf[t], at = 3 * next[cell]++;
            for (int v = 0; v < 3; v++)
            {
                int index = tris[3 * t + v];
                order[at + v] = index;
                Vector3 p = Vertex(pos, index);
                if (!seen[cell]) { boxes[cell] = new Bounds(p, Vector3.Zero); seen[cell] = true; }
                else boxes[cell].Encapsulate(p);
            }
        }
        var pieces = new List<MeshPiece>(cells);
        for (int c = 0; c < cells; c++)
            if (counts[c + 1] > counts[c])
                pieces.Add(new MeshPiece(first + 3 * counts[c], 3 * (counts[c + 1] - counts[c]), boxes[c]));
        return pieces.ToArray();
    }

    private static Vector3 Vertex(ReadOnlySpan<Vector3> pos, int index) => (uint)index < (uint)pos.Length ? pos[index] : Vector3.Zero;

    private static int Cell(float offset, float size, int cells) =>
        size <= 0f ? 0 : Math.Clamp((int)(offset / size * cells), 0, cells - 1);
}
