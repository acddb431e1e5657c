/*
 * Tests the hex grid component: building tile objects, range and line queries, random picks and
 * path finding with and without its cache. Make builds a hexagon-shaped grid of TestTile objects,
 * and tests block tiles by adding coordinates to TestGrid.blocked, which IsBlock reads on each
 * call. Search state lives on the tiles themselves, so several tests check that queries reset it
 * to NONE. Path lengths are compared with an independent breadth-first search over the grid model.
 */
using System.Numerics;
using Engine;
using Ombrel.AI.SEARCH;
using Ombrel.Grid;

namespace Ombrel.Tests.World;

/// <summary>
/// Smallest tile the path finder can work on: it only stores the search fields, which outlive a
/// single search because the tiles do. PathCacheIdx starts at -1, since 0 would be a valid index.
/// </summary>
public sealed class TestTile : HexTileComponent, AStarNode<TestTile>
{
    public TestTile? Parent { get; set; }
    public AStarNodeStatus Status { get; set; }
    public float G { get; set; }
    public int PathCacheIdx { get; set; } = -1;
}

/// <summary>
/// Looks blocking up by coordinates and not by tile object, so the set stays valid when CreateGrid
/// replaces the tile objects.
/// </summary>
public sealed class TestGrid : HexGridComponent<TestTile>
{
    public readonly HashSet<HexCoordinates> blocked = new();
    public override bool IsBlock(TestTile tile) => blocked.Contains(tile.tile!.Coords);
}

public class HexGridComponentTests : EngineTest
{
    /// <summary>
    /// A hexagon of radius n has 1 + 3n(n + 1) tiles: 7 for radius 1, 19 for 2, 37 for 3. The
    /// tagged parent has to exist before CreateGrid runs, and it stands off the origin so that
    /// mixing up local and world positions makes a test fail.
    /// </summary>
    private static TestGrid Make(int radius, bool cache = false)
    {
        var parent = new GameObject("Tiles") { tag = "TilesParent" };
        parent.transform.position = new Vector3(1f, 0f, 2f);
        var prefab = new GameObject("TilePrefab");
        TestGrid grid = new GameObject("Grid").AddComponent<TestGrid>();
        grid.gridParams = new HexGridParams { gridShape = HexGridLayout.HEXAGON, horizontalTilesCount = radius, sideLength = 1f, tilePrefab = prefab };
        grid.useFindPathCache = cache;
        grid.CreateGrid();
        return grid;
    }

    private static TestTile At(TestGrid g, int q, int r, int s) => g.TileCompFromCoords(new HexCoordinates(q, r, s))!;

    [Fact]
    public void Tile_objects_are_named_placed_under_the_tagged_parent_and_rebuilt_at_once()
    {
        TestGrid g = Make(2);
        Assert.Equal(19, g.Tiles.Count);
        TestTile t = At(g, 1, -1, 0);
        Assert.Equal("TileHexCoords(1,-1,0)", t.gameObject.name);
        Assert.Same(g.TilesParent!.transform, t.transform.parent);
        Assert.Equal(t.tile!.Center, t.transform.position);
        Assert.NotNull(t.GetComponent<Engine.Physics.MeshCollider>());
        // The offset is well within a tile of side 1, so a point near the centre must still
        // resolve to the same tile.
        Assert.Same(t, g.TileCompFromPosition(t.tile.Center + new Vector3(0.2f, 0f, 0.1f)));

        GameObject old = t.gameObject;
        g.CreateGrid();
        Assert.False(old.IsAlive()); // destroyed at once, not at the end of the frame
        // Without immediate destruction the old tiles would still be children here, and the count
        // would be 38.
        Assert.Equal(19, g.TilesParent!.transform.childCount);
    }

    [Fact]
    public void Ranges_and_reachability_leave_every_status_at_none()
    {
        TestGrid g = Make(3);
        TestTile c = At(g, 0, 0, 0);
        var ret = new List<TestTile>();
        g.TilesInRange(c, 0, ret);
        Assert.Empty(ret);
        g.ReachableTilesInRange(c, 2, ret);
        // Radius 2 covers 19 tiles, less the starting one.
        Assert.Equal(18, ret.Count);
        Assert.DoesNotContain(c, ret);
        var walk = new List<TestTile>();
        g.WalkableNeighbors(c, walk);
        g.ReachableTilesInRange(c, 1, ret);
        // Compares the order as well as the contents: range 1 must list the walkable neighbours in
        // the same sequence.
        Assert.Equal(walk, ret);

        // a wall of blocked tiles along q = 1 cuts the tiles beyond it off
        foreach (TestTile t in g.Tiles) if (t.tile!.Coords.Q == 1) g.blocked.Add(t.tile.Coords);
        Assert.True(g.CheckUnreachableButNonblockTiles());
        g.ConnectedTiles(c, ret);
        Assert.All(ret, t => Assert.True(t.tile!.Coords.Q < 1));
        // The line covers (0,0,0), (1,-1,0), (2,-2,0) and (3,-3,0). Only the second is blocked, so
        // the three that remain include the start.
        g.ReachableTilesInLine(c, At(g, 3, -3, 0), ret);
        Assert.Equal(3, ret.Count); // the blocked tile is skipped, the line goes on behind it
        Assert.All(g.Tiles, t => Assert.Equal(AStarNodeStatus.NONE, t.Status));
        g.blocked.Clear();
        Assert.False(g.CheckUnreachableButNonblockTiles());
    }

    [Fact]
    public void Random_picks_need_enough_tiles()
    {
        TestGrid g = Make(1);
        var ret = new List<TestTile>();
        // Asking for one tile more than the seven there are gives an empty list, not a partial
        // one; asking for exactly seven gives each tile once.
        g.RandomTiles(ret, 8);
        Assert.Empty(ret);
        g.RandomTiles(ret, 7);
        Assert.Equal(7, ret.Distinct().Count());
        foreach (TestTile t in g.Tiles) if (t.tile!.Coords.Q != 0 || t.tile.Coords.R != 0) g.blocked.Add(t.tile.Coords);
        Assert.Same(At(g, 0, 0, 0), g.RandomUnblockTile());
        // The list still holds seven tiles from before, so the empty result also shows that it is
        // cleared when too few unblocked tiles exist.
        g.RandomUnblockTiles(ret, 2);
        Assert.Empty(ret);
    }

    [Fact]
    public void A_path_to_itself_succeeds_and_is_logged()
    {
        TestGrid g = Make(2);
        using var log = new LogCapture();
        var path = new List<TestTile>();
        TestTile t = At(g, 0, 0, 0);
        Assert.True(g.FindPath(t, t, path));
        Assert.Equal(1, log.Count("寻路结果：SUCCESS"));
        // Seen from the origin, the six direction offsets are its neighbours' coordinates, so this
        // walls the start in while the goal itself stays free.
        g.blocked.UnionWith(HexCoordinates.Directions);
        Assert.False(g.FindPath(t, At(g, 2, -2, 0), path));
        Assert.Equal(1, log.Count("寻路结果：FAIL_NO_WAY"));
    }

    // Steps of the shortest walk over walkable tiles, found by a plain breadth-first search over the grid model.
    private static int BreadthFirstSteps(TestGrid g, HexCoordinates from, HexCoordinates to)
    {
        var seen = new Dictionary<HexCoordinates, int> { [from] = 0 };
        var queue = new Queue<HexCoordinates>([from]);
        while (queue.Count > 0)
        {
            HexCoordinates cur = queue.Dequeue();
            if (cur == to) return seen[cur];
            foreach (HexTile n in g.Grid!.Neighbours(cur))
            {
                if (g.blocked.Contains(n.Coords) || seen.ContainsKey(n.Coords)) continue;
                // Marked when queued, not when taken out, so a tile enters the queue once. Each
                // step costs the same, so the first distance recorded is the shortest.
                seen[n.Coords] = seen[cur] + 1;
                queue.Enqueue(n.Coords);
            }
        }
        return -1;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Paths_are_as_short_as_breadth_first_walks_on_blocked_maps(int seed, bool cache)
    {
        TestGrid g = Make(6, cache);
        var rng = new System.Random(seed);
        foreach (TestTile t in g.Tiles) if (rng.NextDouble() < 0.3) g.blocked.Add(t.tile!.Coords);
        // Called after the blocking is set up and before the first search.
        g.CreatePathFinder();
        var open = g.Tiles.Where(t => !g.IsBlock(t)).ToList();
        var path = new List<TestTile>();
        for (int i = 0; i < 40; i++)
        {
            TestTile a = open[rng.Next(open.Count)], b = open[rng.Next(open.Count)];
            int steps = BreadthFirstSteps(g, a.tile!.Coords, b.tile!.Coords);
            bool found = g.FindPath(a, b, path);
            Assert.Equal(steps >= 0, found);
            // A path from a tile to itself counts as found, but its contents are not checked here.
            // For the others the count equals the steps, so the path leaves out the start and ends
            // with the goal.
            if (!found || a == b) continue;
            Assert.Equal(steps, path.Count);
            Assert.Same(b, path[^1]);
            Assert.All(path, t => Assert.False(g.IsBlock(t)));
        }
        Assert.All(g.Tiles, t => Assert.Equal(AStarNodeStatus.NONE, t.Status));
    }

    [Fact]
    public void A_cached_route_through_a_tile_blocked_later_is_not_handed_out()
    {
        TestGrid g = Make(3, cache: true);
        TestTile a = At(g, -3, 3, 0), b = At(g, 3, -3, 0);
        var path = new List<TestTile>();
        Assert.True(g.FindPath(a, b, path));
        Assert.True(g.FindPath(a, b, path)); // now from the cache
        // The ends lie on a straight line six steps apart, so the shortest path is unique and
        // index 3 is (1,-1,0), neither start nor goal. Blocking it forces a detour of seven steps,
        // which a stale cached route would not show.
        TestTile middle = path[path.Count / 2];
        g.blocked.Add(middle.tile!.Coords);
        Assert.True(g.FindPath(a, b, path));
        Assert.DoesNotContain(middle, path);
        Assert.Equal(BreadthFirstSteps(g, a.tile!.Coords, b.tile!.Coords), path.Count);
    }
}
