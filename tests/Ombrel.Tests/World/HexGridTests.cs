/*
 * Checks the hex grid: how many tiles a layout makes, the arithmetic and rounding of coordinates,
 * tile equality, the way from world positions to tiles, and searches for neighbours, ranges and
 * lines. Tests that need a grid get it from one helper, which fills in the parameters and calls
 * CreateGrid before handing it over. The others work on coordinate and tile values alone. The
 * expected coordinates keep the rule q + r + s = 0.
 */
using System.Numerics;
using Ombrel.Grid;

namespace Ombrel.Tests.World;

public class HexGridTests
{
    private static HexGrid Grid(HexGridLayout shape, int h, int v, HexOrientation o = HexOrientation.POINTY, float side = 1f)
    {
        // The base position is off the origin on all three axes, so a conversion that forgets to
        // add or subtract it fails the round trip from centre to tile.
        var g = new HexGrid(new HexGridParams
        {
            gridShape = shape, horizontalTilesCount = h, verticalTilesCount = v, tileOrientation = o, sideLength = side,
            basePos = new Vector3(3f, 0.5f, -2f),
        });
        g.CreateGrid();
        return g;
    }

    /// <summary>
    /// The hexagon's 19 is a centre plus rings of 6 and 12, a radius of 2 in spite of the 1. The
    /// triangle's 6 is 3 + 2 + 1, the parallelogram's is 3 * 2, and a negative count makes an empty
    /// grid, not an error.
    /// </summary>
    [Theory]
    [InlineData(HexGridLayout.HEXAGON, 1, 2, 19)]
    [InlineData(HexGridLayout.TRIANGLE, 2, 0, 6)]
    [InlineData(HexGridLayout.PARRALLELOGRAM, 2, 1, 6)]
    [InlineData(HexGridLayout.RECTANGLE, 4, 3, 12)]
    [InlineData(HexGridLayout.RECTANGLE, -1, 3, 0)]
    public void Shapes_make_their_numbers_of_tiles(HexGridLayout shape, int h, int v, int count)
    {
        Assert.Equal(count, Grid(shape, h, v).Tiles.Count);
        Assert.Equal(count, Grid(shape, h, v, HexOrientation.FLAT).Tiles.Count);
    }

    [Fact]
    public void A_pointy_rectangle_staggers_its_rows()
    {
        HexGrid g = Grid(HexGridLayout.RECTANGLE, 3, 3);
        int[] QsOfRow(int s) => g.Tiles.Where(t => t.Coords.S == s).Select(t => t.Coords.Q).ToArray();
        Assert.Equal([0, 1, 2], QsOfRow(0));
        Assert.Equal([0, 1, 2], QsOfRow(1));
        // Rows follow a slanted axis, so by row 2 the slant has grown to a whole tile and the row
        // starts at q = -1 to keep the rectangle upright.
        Assert.Equal([-1, 0, 1], QsOfRow(2));
    }

    [Fact]
    public void Coordinates_check_their_sum_and_do_their_arithmetic()
    {
        var e = Assert.Throws<ArgumentException>(() => new HexCoordinates(1, 1, 1));
        Assert.Equal("q + r + s must be 0", e.Message);
        // Coordinates that break the sum throw here too; they are not treated as a tile that is
        // missing.
        Assert.Throws<ArgumentException>(() => Grid(HexGridLayout.HEXAGON, 1, 1).TileAt(1, 1, 1));

        var c = new HexCoordinates(1, 0, -1);
        Assert.Equal(new HexCoordinates(1, -1, 0), c.RotateLeft());
        Assert.Equal(new HexCoordinates(0, 1, -1), c.RotateRight());
        HexCoordinates turned = c;
        // A turn is 60 degrees, so six bring the coordinates back to where they began.
        for (int i = 0; i < 6; i++) turned = turned.RotateLeft();
        Assert.Equal(c, turned);
        Assert.Equal(2, new HexCoordinates(2, -1, -1).Length());
        Assert.Equal(3, HexCoordinates.Distance(new HexCoordinates(0, 0, 0), new HexCoordinates(2, -3, 1)));
        Assert.Equal("HexCoords(1,-1,0)", new HexCoordinates(1, -1, 0).ToString());
        Assert.Equal(new HexCoordinates(3, -2, -1), c * 2 + new HexCoordinates(1, -2, 1));
    }

    [Fact]
    public void Rounding_breaks_ties_in_the_order_q_r_s()
    {
        // Both -0.5 values round to 0, leaving a sum of 1 and equal errors in r and s; s is the
        // one rebuilt, giving -1.
        Assert.Equal(new HexCoordinates(1, 0, -1), HexCoordinates.HexRound(1f, -0.5f, -0.5f));
        Assert.Equal(new HexCoordinates(0, 0, 0), HexCoordinates.HexRound(0.5f, -0.5f, 0f)); // q keeps 0 (even); r is rebuilt
        Assert.Equal(new HexCoordinates(2, -1, -1), HexCoordinates.HexRound(2.4f, -1.2f, -1.2f));
    }

    [Fact]
    public void Tiles_equal_by_coordinates_hash_alike()
    {
        var a = new HexTile(new HexCoordinates(1, -1, 0), 1f, HexOrientation.POINTY, Vector3.Zero);
        // Side, orientation and centre differ on purpose: only the coordinates may decide equality
        // and hash.
        var b = new HexTile(new HexCoordinates(1, -1, 0), 2f, HexOrientation.FLAT, Vector3.One);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Single(new HashSet<HexTile> { a, b });
    }

    [Theory]
    [InlineData(HexOrientation.POINTY)]
    [InlineData(HexOrientation.FLAT)]
    public void Every_centre_maps_back_to_its_tile_and_corners_lie_on_the_outer_radius(HexOrientation o)
    {
        HexGrid g = Grid(HexGridLayout.HEXAGON, 4, 4, o, side: 1.3f);
        foreach (HexTile t in g.Tiles)
        {
            // The point is lifted by 5 to show that height plays no part in the lookup.
            Assert.Equal(t.Coords, g.CoordsFromPosition(t.Center + new Vector3(0f, 5f, 0f)));
            foreach (Vector3 corner in t.Corners) Assert.Equal(1.3f, Vector3.Distance(corner, t.Center), 4);
            // a point well inside the tile, towards a corner, still maps to it
            Assert.Same(t, g.TileFromPosition(Vector3.Lerp(t.Center, t.Corners[2], 0.8f)));
        }
    }

    [Fact]
    public void Neighbours_ranges_rings_and_lines()
    {
        HexGrid g = Grid(HexGridLayout.HEXAGON, 3, 3);
        HexTile c = g.TileAt(0, 0, 0)!;
        // The comparison is ordered, so neighbours must come in the order of Directions; from the
        // origin a neighbour's coordinates equal its direction.
        Assert.Equal(HexCoordinates.Directions, g.Neighbours(c).Select(t => t.Coords));
        Assert.Equal(3, g.Neighbours(g.TileAt(3, -3, 0)).Count); // a corner of the hexagon
        Assert.Empty(g.Neighbours((HexTile?)null));

        Assert.Equal([c], g.TilesInRange(c, 0));
        Assert.Equal(19, g.TilesInRange(c, 2).Count);
        // The inner bound is excluded and the outer included: 1 and 2 give the 12 tiles at
        // distance 2, not 18.
        List<HexTile> ring = g.TilesInRange(c, 1, 2);
        Assert.Equal(12, ring.Count);
        Assert.All(ring, t => Assert.Equal(2, g.Distance(t, c)));
        Assert.Empty(g.TilesInRange(c, 2, 1));
        Assert.Empty(g.TilesInRange(c, -1));

        Assert.Equal([new HexCoordinates(0, 0, 0), new(1, -1, 0), new(2, -2, 0), new(3, -3, 0)],
            g.TilesInLine(c.Coords, new HexCoordinates(3, -3, 0)).Select(t => t.Coords));
        // The midpoint is (1, -0.5, -0.5), the tie of the rounding test, and it ends on the same
        // tile.
        Assert.Equal([new HexCoordinates(0, 0, 0), new(1, 0, -1), new(2, -1, -1)],
            g.TilesInLine(c.Coords, new HexCoordinates(2, -1, -1)).Select(t => t.Coords));
        Assert.Equal([c], g.TilesInLine(c.Coords, c.Coords));
        // a line leaving the grid keeps only its tiles on it
        Assert.Equal(4, g.TilesInLine(c.Coords, new HexCoordinates(6, -6, 0)).Count);
    }
}
