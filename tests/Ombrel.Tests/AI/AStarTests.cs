/*
 * Tests the binary heaps and the A* search on tiny inputs whose results can be worked out by hand.
 * GraphSearch supplies the hooks the search calls: FindPath asks Neighbors for the nodes next to
 * the one being expanded, GetCost for the step to each, and Arrived whether a node is the goal.
 * Its Find wrapper resets the counters and returns the path as names. Graph and Line build the
 * graphs, and the tests with a route cache call ResetPathCache before searching. Search state sits
 * on the nodes, so graphs are built anew in each test.
 */
using Ombrel.AI.SEARCH;
using Ombrel.Collection;

namespace Ombrel.Tests.AI;

public class HeapTests
{
    /// <summary>
    /// A record compares by Name and Value, so keys in one heap are given different names even
    /// where their values tie.
    /// </summary>
    private sealed record Key(string Name, int Value);

    private static MinHeap<Key> Min() => new((a, b) => a.Value.CompareTo(b.Value));

    /// <summary>
    /// Empties the heap as it reads it. The loop ends because Peek returns false once nothing is
    /// left.
    /// </summary>
    private static List<string> Drain(BinaryHeap<Key> heap)
    {
        var order = new List<string>();
        while (heap.Peek(out Key top))
        {
            order.Add(top.Name);
            heap.Pop();
        }
        return order;
    }

    [Fact]
    public void Adding_a_member_twice_is_refused_and_peek_on_empty_is_false()
    {
        var heap = Min();
        var k = new Key("a", 1);
        Assert.True(heap.Add(k));
        Assert.False(heap.Add(k));
        Assert.Equal(1, heap.Count);
        heap.Pop();
        Assert.False(heap.Peek(out Key? none));
        Assert.Null(none);
        heap.Pop(); // nothing to pop
        Assert.True(heap.Empty);
    }

    [Fact]
    public void Min_and_max_heaps_order_their_tops()
    {
        int[] values = [5, 3, 8, 1, 9, 2, 7];
        var min = Min();
        // Both heaps get the same comparison; MaxHeap turns the order round itself, so callers
        // must not negate it.
        var max = new MaxHeap<Key>((a, b) => a.Value.CompareTo(b.Value));
        foreach (int v in values)
        {
            min.Add(new Key(v.ToString(), v));
            max.Add(new Key(v.ToString(), v));
        }
        Assert.Equal(["1", "2", "3", "5", "7", "8", "9"], Drain(min));
        Assert.Equal(["9", "8", "7", "5", "3", "2", "1"], Drain(max));
    }

    [Fact]
    public void Equal_keys_never_swap_so_the_structure_decides_ties()
    {
        var heap = Min();
        foreach (string n in new[] { "a", "b", "c" }) heap.Add(new Key(n, 1));
        // a stays on top; popping it moves c (the last) to the top, which its equal child b does not displace.
        Assert.Equal(["a", "c", "b"], Drain(heap));
    }

    [Fact]
    public void Remove_of_the_last_and_of_the_top_keep_the_heap_ordered()
    {
        var heap = Min();
        var keys = new[] { 4, 2, 6, 1, 3, 5, 7 }.Select(v => new Key(v.ToString(), v)).ToList();
        heap.Add(keys);
        // 7 is the largest and the last one added, so nothing moves it from the last slot and its
        // removal leaves no gap to fill. Removing 1 does leave a gap, at the top, which another
        // member has to fill in order.
        Assert.True(heap.Remove(keys[^1])); // 7, the last slot
        Assert.True(heap.Remove(keys[3])); // 1, the top
        Assert.False(heap.Remove(keys[3]));
        Assert.Equal(["2", "3", "4", "5", "6"], Drain(heap));
    }

    [Fact]
    public void Replace_and_changed_members_are_re_sifted()
    {
        var heap = Min();
        var keys = new[] { 1, 5, 9 }.Select(v => new Key(v.ToString(), v)).ToList();
        heap.Add(keys);
        // Replace takes the old member, then the new one, and refuses a new one already in the
        // heap, even when both are the same.
        Assert.False(heap.Replace(keys[0], keys[0]));
        Assert.False(heap.Replace(keys[0], keys[1])); // the new one is already a member
        // 9 gives way to 0, which is smaller than all the rest and has to rise to the top.
        Assert.True(heap.Replace(keys[2], new Key("0", 0)));
        Assert.True(heap.Peek(out Key top));
        Assert.Equal("0", top.Name);

        // Arrays compare by reference, so the heap still recognises x after its content has
        // changed.
        var mutable = new MinHeap<int[]>((a, b) => a[0].CompareTo(b[0]));
        int[] x = [1], y = [2], z = [3];
        mutable.Add(x);
        mutable.Add(y);
        mutable.Add(z);
        // The heap cannot notice this write. Until OnChanged is called x would sit at the top with
        // 10, above 2 and 3; afterwards it sinks and y, with 2, is on top.
        x[0] = 10;
        mutable.OnChanged(x);
        mutable.Peek(out int[] t);
        Assert.Same(y, t);
    }
}

public class AStarTests
{
    /// <summary>A node of a small directed graph with costs on its edges.</summary>
    public sealed class Node(string name) : AStarNode<Node>
    {
        public readonly string Name = name;
        public readonly List<(Node to, float cost)> Edges = new();
        /// <summary>
        /// Parent, Status and G are written by the search, so two searches must not run over the
        /// same nodes at once. Parent and Status are reset when a search ends, G is not.
        /// </summary>
        public Node? Parent { get; set; }
        public AStarNodeStatus Status { get; set; }
        public float G { get; set; }
        public int PathCacheIdx { get; set; }
        public override string ToString() => Name;
    }

    /// <summary>Graph search: arrival is reaching the finish node, or a predicate when there is no finish.</summary>
    public sealed class GraphSearch : AStar<Node>
    {
        /// <summary>
        /// The node last passed to Neighbors. GetCost receives only the target node, so this is how
        /// it knows which edge is meant.
        /// </summary>
        private Node? _expanding;
        public int Expansions;
        public readonly List<string> Opened = new();
        public Func<Node, bool>? Goal;

        /// <summary>
        /// Needs Neighbors to have run first and an edge to the node to exist; First throws
        /// otherwise. With parallel edges the one listed first sets the cost.
        /// </summary>
        protected override float GetCost(Node node) => _expanding!.Edges.First(e => e.to == node).cost;
        /// <summary>
        /// With no estimate the open nodes are ranked by the cost so far alone, which keeps the
        /// expected orders easy to trace.
        /// </summary>
        protected override float GetH(Node node, Node? finish) => 0f;
        /// <summary>
        /// Without a finish the Goal predicate decides. With neither, nothing ever arrives and the
        /// search goes on until it runs out of nodes or hits the limit.
        /// </summary>
        protected override bool Arrived(Node node, Node? finish) => finish is null ? Goal?.Invoke(node) ?? false : node == finish;

        /// <summary>
        /// Only appends to the list; it relies on being given one without entries from an earlier
        /// expansion.
        /// </summary>
        protected override void Neighbors(Node node, ref List<Node> neighbors)
        {
            Expansions++;
            _expanding = node;
            foreach (var e in node.Edges) neighbors.Add(e.to);
        }

        protected override void OnOpenedNodeAdded(Node node, Node cur) => Opened.Add(node.Name);

        /// <summary>
        /// Counters start from zero on each call, so Expansions and Opened describe the latest
        /// search only. The path leaves the start out, except when the start itself has arrived.
        /// </summary>
        public List<string> Find(Node start, Node? finish, out AStarResultCode code, int maxOverload = 0)
        {
            var path = new List<Node>();
            Expansions = 0;
            Opened.Clear();
            code = FindPath(start, finish, ref path, maxOverload);
            return path.Select(n => n.Name).ToList();
        }
    }

    /// <summary>
    /// Edges go one way: ("S", "A", 1) leads from S to A and not back. A node exists once an edge
    /// names it, and edges keep the order given, which is the order in which neighbours are
    /// offered.
    /// </summary>
    private static Dictionary<string, Node> Graph(params (string from, string to, float cost)[] edges)
    {
        var nodes = new Dictionary<string, Node>();
        Node N(string n) => nodes.TryGetValue(n, out Node? x) ? x : nodes[n] = new Node(n);
        foreach (var (from, to, cost) in edges) N(from).Edges.Add((N(to), cost));
        return nodes;
    }

    /// <summary>
    /// Links neighbours both ways at cost 1: A, B, C gives A-B, B-A, B-C and C-B. A single name has
    /// no edge and so yields an empty graph.
    /// </summary>
    private static Dictionary<string, Node> Line(params string[] names)
    {
        var edges = new List<(string, string, float)>();
        for (int i = 0; i + 1 < names.Length; i++)
        {
            edges.Add((names[i], names[i + 1], 1f));
            edges.Add((names[i + 1], names[i], 1f));
        }
        return Graph(edges.ToArray());
    }

    [Fact]
    public void A_start_that_already_arrived_is_the_whole_path_without_expanding()
    {
        var g = Graph(("S", "A", 1));
        var search = new GraphSearch();
        Assert.Equal(["S"], search.Find(g["S"], g["S"], out var code));
        Assert.Equal(AStarResultCode.SUCCESS, code);
        Assert.Equal(0, search.Expansions);
    }

    [Fact]
    public void A_start_without_neighbours_fails_after_one_expansion()
    {
        var s = new Node("S");
        var search = new GraphSearch();
        // The finish is a node no edge leads to. S is expanded once, finds nothing, and the search
        // gives up with an empty path.
        Assert.Empty(search.Find(s, new Node("G"), out var code));
        Assert.Equal(AStarResultCode.FAIL_NO_WAY, code);
        Assert.Equal(1, search.Expansions);
    }

    [Fact]
    public void A_node_listed_as_its_own_neighbour_is_passed_over()
    {
        // The start leads to itself first: the search must not make it its own parent (the path would never end).
        var g = Graph(("S", "S", 1), ("S", "A", 1), ("A", "A", 1), ("A", "G", 1));
        var search = new GraphSearch();
        Assert.Equal(["A", "G"], search.Find(g["S"], g["G"], out var code));
        Assert.Equal(AStarResultCode.SUCCESS, code);
    }

    /// <summary>
    /// Zero and below mean no limit: S, A, B and C are opened and the search then finds no way.
    /// With 3, S, A and B reach the limit and C is never opened. With 4 the limit is reached on
    /// opening C, so the result is an overload although nothing more was left to open.
    /// </summary>
    [Theory]
    [InlineData(0, AStarResultCode.FAIL_NO_WAY, 4)]
    [InlineData(-5, AStarResultCode.FAIL_NO_WAY, 4)]
    [InlineData(3, AStarResultCode.FAIL_OVERLOAD, 3)]
    [InlineData(4, AStarResultCode.FAIL_OVERLOAD, 4)]
    public void Open_list_limit_counts_the_node_being_expanded(int maxOverload, AStarResultCode expected, int opened)
    {
        var g = Graph(("S", "A", 1), ("S", "B", 1), ("S", "C", 1));
        var search = new GraphSearch();
        Assert.Empty(search.Find(g["S"], new Node("G"), out var code, maxOverload));
        Assert.Equal(expected, code);
        Assert.Equal(opened, search.Opened.Count); // the start and the neighbours opened before the stop
    }

    [Fact]
    public void The_goal_is_tested_when_opened_so_a_dear_direct_step_wins()
    {
        // Expanding S opens G at cost 10 and the search ends there, before M is expanded, so the
        // way through M at cost 2 is never found.
        var g = Graph(("S", "G", 10), ("S", "M", 1), ("M", "G", 1));
        var search = new GraphSearch();
        Assert.Equal(["G"], search.Find(g["S"], g["G"], out var code));
        Assert.Equal(AStarResultCode.SUCCESS, code);
        Assert.Equal(10, g["G"].G); // statuses and parents are reset; G is left as the search set it
        Assert.All(g.Values, n => Assert.Equal(AStarNodeStatus.NONE, n.Status));
        Assert.All(g.Values, n => Assert.Null(n.Parent));
    }

    [Theory]
    [InlineData(4f, "B,G")] // equal cost through A: B keeps its first parent S
    [InlineData(2f, "A,B,G")] // cheaper through A: B takes A
    public void An_open_node_reached_again_changes_parent_only_when_strictly_cheaper(float viaA, string expected)
    {
        // B is first opened from S at 5. A, at 1, is expanded before it and offers B at 1 + viaA:
        // with 4 that is 5, a tie, and S stays the parent; with 2 it is 3, and A takes over.
        var g = Graph(("S", "A", 1), ("S", "B", 5), ("A", "B", viaA), ("B", "G", 1));
        var search = new GraphSearch();
        Assert.Equal(expected, string.Join(",", search.Find(g["S"], g["G"], out var code)));
        Assert.Equal(AStarResultCode.SUCCESS, code);
    }

    [Fact]
    public void Route_cache_answers_any_pair_of_a_known_route_in_either_direction_without_expanding()
    {
        var g = Line("A", "B", "C", "D", "E");
        var search = new GraphSearch();
        // The cache is given its nodes before the first search, so that the route found next can
        // be recorded for the cases below.
        search.ResetPathCache(g.Values.ToList());
        Assert.Equal(["B", "C", "D", "E"], search.Find(g["A"], g["E"], out _));

        (string from, string to, string route)[] cases =
        [
            ("E", "A", "D,C,B,A"),
            ("B", "D", "C,D"),
            ("D", "B", "C,B"),
            ("C", "A", "B,A"),
            ("A", "B", "B"),
        ];
        // Find zeroes Expansions, so 0 means Neighbors was never asked. Answers against the
        // direction of the recorded route are valid here because Line links both ways at equal
        // cost.
        foreach (var (from, to, route) in cases)
        {
            Assert.Equal(route, string.Join(",", search.Find(g[from], g[to], out var code)));
            Assert.Equal(AStarResultCode.SUCCESS, code);
            Assert.Equal(0, search.Expansions);
        }
    }

    [Fact]
    public void A_search_that_meets_a_known_route_joins_it_and_leaves_the_start_out_like_every_other_result()
    {
        var g = Line("A", "B", "C", "D");
        // X has to join the dictionary before ResetPathCache takes its list of nodes. Its only
        // edge leads to B, so no route found from A can contain it.
        g["X"] = new Node("X");
        g["X"].Edges.Add((g["B"], 1f));
        var search = new GraphSearch();
        search.ResetPathCache(g.Values.ToList());
        search.Find(g["A"], g["D"], out _); // B..D is now known

        Assert.Equal(["B", "C", "D"], search.Find(g["X"], g["D"], out var code));
        Assert.Equal(AStarResultCode.SUCCESS, code);
        Assert.Equal(1, search.Expansions); // X opened B, B was peeked and joined to the known route
        Assert.All(g.Values, n => Assert.Equal(AStarNodeStatus.NONE, n.Status));

        // The join recorded the pairs from X, so the same question is now a table walk.
        Assert.Equal(["B", "C", "D"], search.Find(g["X"], g["D"], out _));
        Assert.Equal(0, search.Expansions);
    }

    [Fact]
    public void A_search_without_finish_node_works_with_a_route_cache()
    {
        var g = Line("A", "B", "C");
        // With a null finish there is no pair of nodes to look up in the cache, so the predicate
        // has to end the search.
        var search = new GraphSearch { Goal = n => n.Name == "C" };
        search.ResetPathCache(g.Values.ToList());
        Assert.Equal(["B", "C"], search.Find(g["A"], null, out var code));
        Assert.Equal(AStarResultCode.SUCCESS, code);
        // Asked again because the first search may have left a route behind; the answer has to
        // stay the same.
        Assert.Equal(["B", "C"], search.Find(g["A"], null, out _));
    }
}
