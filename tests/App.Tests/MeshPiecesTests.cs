using System.Numerics;
using Engine;
using Engine.Raylib;

namespace App.Tests;

/// <summary>Large static meshes split into pieces by where their triangles lie, for drawing each on its own.</summary>
public class MeshPiecesTests
{
    /// <summary>A floor of <paramref name="n"/>² square slabs of 1.5 units, two triangles each, in rows.</summary>
    private static (Vector3[] pos, int[] tris) Floor(int n)
    {
        var pos = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int b = pos.Count;
                float x = i * 1.5f, z = j * 1.5f;
                pos.AddRange([new(x, 0, z), new(x, 0, z + 1.4f), new(x + 1.4f, 0, z + 1.4f), new(x + 1.4f, 0, z)]);
                tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
            }
        return (pos.ToArray(), tris.ToArray());
    }

    private static Bounds BoundsOf(Vector3[] pos)
    {
        var b = new Bounds(pos[0], Vector3.Zero);
        foreach (Vector3 p in pos) b.Encapsulate(p);
        return b;
    }

    [Fact]
    public void Every_triangle_lands_in_exactly_one_piece_in_its_order_and_inside_the_piece_bounds()
    {
        (Vector3[] pos, int[] tris) = Floor(20);
        const int first = 30; // the sub-mesh starts after another one's indices
        var order = new int[tris.Length];
        MeshPiece[] pieces = MeshPieces.Split(pos, tris, BoundsOf(pos), first, order);

        Assert.True(pieces.Length > 1);
        int at = first;
        foreach (MeshPiece piece in pieces)
        {
            Assert.Equal(at, piece.Start);
            Assert.Equal(0, piece.Count % 3);
            at += piece.Count;
            // Each piece is compact (one grid cell, slabs reach a little past it) and holds its own vertices.
            Assert.True(piece.Bounds.size.X <= MeshPieces.PieceSide + 1.5f && piece.Bounds.size.Z <= MeshPieces.PieceSide + 1.5f);
            int last = -1;
            for (int k = piece.Start - first; k < piece.Start - first + piece.Count; k += 3)
            {
                int original = OriginalTriangle(tris, order, k);
                Assert.True(original > last, "triangles keep their order within a piece");
                last = original;
                for (int v = 0; v < 3; v++)
                {
                    Vector3 p = pos[order[k + v]], min = piece.Bounds.min - new Vector3(1e-4f), max = piece.Bounds.max + new Vector3(1e-4f);
                    Assert.True(p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z);
                }
            }
        }
        Assert.Equal(first + tris.Length, at);
        var before = Triangles(tris).Order().ToArray();
        var after = Triangles(order).Order().ToArray();
        Assert.Equal(before, after);
    }

    [Theory]
    [InlineData(20, true)]  // a 30-unit courtyard floor: 800 triangles
    [InlineData(12, true)]  // 18 units across, 288 triangles
    [InlineData(8, false)]  // 12 units across but only 128 triangles: one draw is cheaper
    [InlineData(3, false)]  // small
    public void Only_large_meshes_with_many_triangles_are_split(int n, bool expected)
    {
        (Vector3[] pos, int[] tris) = Floor(n);
        Assert.Equal(expected, MeshPieces.Worth(BoundsOf(pos), tris.Length / 3));
    }

    private static int OriginalTriangle(int[] tris, int[] order, int k)
    {
        for (int t = 0; t < tris.Length; t += 3)
            if (tris[t] == order[k] && tris[t + 1] == order[k + 1] && tris[t + 2] == order[k + 2]) return t / 3;
        return -1;
    }

    private static IEnumerable<string> Triangles(int[] t)
    {
        for (int i = 0; i < t.Length; i += 3) yield return $"{t[i]},{t[i + 1]},{t[i + 2]}";
    }
}
