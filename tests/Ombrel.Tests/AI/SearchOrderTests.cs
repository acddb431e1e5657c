/*
 * Runs the heaps and the A* search side by side with simple reference versions and compares them
 * after each operation or search. The first theory applies one random series of operations to a
 * ReferenceHeap and to one heap under test. The second builds random graphs, runs ReferenceSearch
 * for the expected code, path and expansion order, and then runs Search over nodes that are reused
 * from one search to the next. Reusing them matters, because leftovers of an earlier search must
 * not change a later one. The seeds are fixed, so a failure repeats.
 */
using Ombrel.AI.SEARCH;
using Ombrel.Collection;

namespace Ombrel.Tests.AI;

/// <summary>
/// The heap and the search against plain reference forms of themselves (a list heap that swaps step by step,
/// finds positions by a linear search and compares on every comparison; a search that reads F through that
/// heap): the same tops, the same expansion order and the same paths, ties included, on random input.
/// </summary>
public class SearchOrderTests
{
    /// <summary>
    /// The same Item objects sit in the reference heap and in the heap under test at once. That
    /// works because ReferenceHeap never touches HeapSlot, which leaves the slot to the other heap.
    /// </summary>
    private sealed class Item(int id) : IHeapSlot
    {
        public readonly int Id = id;
        public int Value;
        public int HeapSlot { get; set; }
    }

    /// <summary>The heap as first written: positions by linear search, comparisons on every step.</summary>
    private sealed class ReferenceHeap<T>(Comparison<T> comparison, bool ascending) where T : class
    {
        /// <summary>
        /// Index 0 holds a filler that is never an item. The top is then at 1, the parent of i at i
        /// / 2 and its children at 2i and 2i + 1, and Count is one less than the list's length.
        /// </summary>
        private readonly List<T> _values = [null!];

        public int Count => _values.Count - 1;
        public T? Top => Count > 0 ? _values[1] : null;
        public bool Contains(T t) => IndexOf(t) > 0;

        /// <summary>
        /// The range starts at 1 so that the filler stays; without it the index arithmetic and
        /// Count would be off by one.
        /// </summary>
        public void Clear() => _values.RemoveRange(1, Count);

        public bool Add(T t)
        {
            if (Contains(t)) return false;
            _values.Add(t);
            SiftUp(Count);
            return true;
        }

        public void Pop()
        {
            if (Count > 0) Remove(_values[1]);
        }

        public bool Remove(T t)
        {
            int i = IndexOf(t);
            if (i <= 0) return false;
            // The last item fills the gap before the list is shortened. If the removed item was
            // itself the last, i is now Count + 1 and both sifts return at their bounds checks.
            _values[i] = _values[Count];
            _values.RemoveAt(Count);
            Adjust(i);
            return true;
        }

        public bool Replace(T oldVal, T newVal)
        {
            // Refuses to swap an item for itself, even a present one, and refuses a new item that
            // is already a member, which would otherwise be in the heap twice.
            if (ReferenceEquals(oldVal, newVal) || Contains(newVal)) return false;
            int i = IndexOf(oldVal);
            if (i <= 0) return false;
            _values[i] = newVal;
            Adjust(i);
            return true;
        }

        public void OnChanged(T t)
        {
            // Call this after the value has changed. The item is found by reference, so its new
            // value does not disturb the look-up, and an item that is not a member is ignored.
            int i = IndexOf(t);
            if (i > 0) Adjust(i);
        }

        private int IndexOf(T t)
        {
            for (int i = 1; i < _values.Count; i++)
                if (ReferenceEquals(_values[i], t)) return i;
            return -1;
        }

        /// <summary>
        /// The comparison is strict in both directions, so equal items never change places on the
        /// way up or down. The order of ties depends on this.
        /// </summary>
        private bool Better(T a, T b) => ascending ? comparison(a, b) < 0 : comparison(a, b) > 0;

        private void Swap(int i, int j) => (_values[i], _values[j]) = (_values[j], _values[i]);

        private bool SiftUp(int i)
        {
            if (i < 2 || i > Count) return false;
            bool moved = false;
            // The item climbs while it beats its parent, for example from 5 to 2 to 1. The result
            // tells Adjust whether it moved at all.
            for (; i > 1 && Better(_values[i], _values[i / 2]); i /= 2, moved = true) Swap(i, i / 2);
            return moved;
        }

        private void SiftDown(int i)
        {
            // The last item has no children, so i == Count needs no work.
            if (i < 1 || i >= Count) return;
            while (true)
            {
                int l = 2 * i, r = l + 1;
                // With two equal children the right one is taken, since Better is false for a tie.
                // This choice shapes which of several equal items reaches the top later. If there
                // is no right child the left index is taken, and it may lie past the end too,
                // which is why the next line checks c before reading it.
                int c = r > Count ? l : Better(_values[l], _values[r]) ? l : r;
                if (c > Count || !Better(_values[c], _values[i])) return;
                Swap(i, c);
                i = c;
            }
        }

        private void Adjust(int i)
        {
            // An item put in the middle can be out of place in one direction only. If it rose, the
            // parent that came down already beat everything below, so no sift down is needed.
            if (!SiftUp(i)) SiftDown(i);
        }
    }

    /// <summary>A heap that finds its items through its table of members (the item's own slot is not used).</summary>
    private sealed class Boxed(int id)
    {
        public readonly Item Inner = new(id);
    }

    [Theory]
    [InlineData(true, "compared, own slot")]
    [InlineData(false, "compared, own slot")]
    [InlineData(true, "keyed, own slot")]
    [InlineData(false, "keyed, own slot")]
    [InlineData(true, "compared, table")]
    [InlineData(false, "compared, table")]
    [InlineData(true, "keyed, table")]
    public void Random_operations_leave_the_same_tops_as_the_reference_heap(bool ascending, string kind)
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var rng = new System.Random(seed);
            // 24 items share the six values 0 to 5, so ties are frequent and the tops agree only
            // if both heaps settle ties alike.
            var items = Enumerable.Range(0, 24).Select(i => new Item(i) { Value = rng.Next(6) }).ToArray();
            var boxes = items.Select(i => new Boxed(i.Id)).ToArray();
            // Each box has an Item of its own, separate from the one in the reference heap, so the
            // two values have to be kept equal here and at each later change.
            foreach (Boxed b in boxes) b.Inner.Value = items[b.Inner.Id].Value;
            Comparison<Item> byValue = (a, b) => a.Value.CompareTo(b.Value);
            var reference = new ReferenceHeap<Item>(byValue, ascending);
            // The kind sets exactly one of heap and boxed; the other stays null. The tests below
            // on heap and the uses of boxed! rely on that.
            var heap = kind switch
            {
                "compared, own slot" => ascending ? new MinHeap<Item>(byValue) : new MaxHeap<Item>(byValue),
                "keyed, own slot" => ascending ? new MinHeap<Item>(i => i.Value) : (BinaryHeap<Item>)new MaxHeap<Item>(i => i.Value),
                _ => null,
            };
            // The keyed table heap is built as a MinHeap without looking at ascending, so the
            // theory lists that kind with true only.
            BinaryHeap<Boxed>? boxed = kind switch
            {
                "compared, table" => ascending ? new MinHeap<Boxed>((a, b) => byValue(a.Inner, b.Inner)) : new MaxHeap<Boxed>((a, b) => byValue(a.Inner, b.Inner)),
                "keyed, table" => new MinHeap<Boxed>(b => b.Inner.Value),
                _ => null,
            };
            for (int step = 0; step < 400; step++)
            {
                // Halfway the heap is emptied at once: its former members are members no more.
                if (step == 200)
                {
                    reference.Clear();
                    if (heap is not null) heap.Clear(); else boxed!.Clear();
                }
                int a = rng.Next(items.Length), b = rng.Next(items.Length);
                // Of ten draws, four add, one each pops, removes and replaces, and three change a
                // value. Items are picked whether or not they are members, so refusals are covered
                // too.
                int op = rng.Next(10);
                bool expected, actual;
                switch (op)
                {
                    case < 4:
                        expected = reference.Add(items[a]);
                        // The right side runs only when heap is null. A refusal by heap is false,
                        // not null, and so does not fall through to boxed.
                        actual = heap?.Add(items[a]) ?? boxed!.Add(boxes[a]);
                        break;
                    case 4:
                        reference.Pop();
                        if (heap is not null) heap.Pop(); else boxed!.Pop();
                        // Pop returns nothing, so both results are set equal and the checks after
                        // the switch do the comparing.
                        expected = actual = true;
                        break;
                    case 5:
                        expected = reference.Remove(items[a]);
                        actual = heap?.Remove(items[a]) ?? boxed!.Remove(boxes[a]);
                        break;
                    case 6:
                        expected = reference.Replace(items[a], items[b]);
                        actual = heap?.Replace(items[a], items[b]) ?? boxed!.Replace(boxes[a], boxes[b]);
                        break;
                    default:
                        // Both copies get the new value before either heap is told. An item
                        // outside the heaps changes as well and carries the new value into a later
                        // Add.
                        items[a].Value = boxes[a].Inner.Value = rng.Next(6);
                        reference.OnChanged(items[a]);
                        if (heap is not null) heap.OnChanged(items[a]); else boxed!.OnChanged(boxes[a]);
                        expected = actual = true;
                        break;
                }
                Assert.Equal(expected, actual);
                int count = heap?.Count ?? boxed!.Count;
                Assert.Equal(reference.Count, count);
                // Tops are compared by id, not by value, so a different choice among equal items
                // fails. An empty heap gives null on both sides.
                int? top = heap is not null ? (heap.Peek(out Item t) ? t.Id : null) : (boxed!.Peek(out Boxed bt) ? bt.Inner.Id : null);
                Assert.Equal(reference.Top?.Id, top);
                Assert.Equal(reference.Contains(items[b]), heap?.Contains(items[b]) ?? boxed!.Contains(boxes[b]));
            }
        }
    }

    /// <summary>A search node with an id; the search is made over the concrete node type, so that the
    /// interfaces it implements are the search's to use.</summary>
    public abstract class Node<TSelf> : AStarNode<TSelf> where TSelf : Node<TSelf>
    {
        public int Id;
        public TSelf? Parent { get; set; }
        public AStarNodeStatus Status { get; set; }
        public float G { get; set; }
        public int PathCacheIdx { get; set; }
    }

    /// <summary>
    /// Has neither a slot nor a stamp, so its searches must leave it swept.
    /// </summary>
    public sealed class PlainNode : Node<PlainNode>;

    public sealed class SlotNode : Node<SlotNode>, IHeapSlot
    {
        public int HeapSlot { get; set; }
    }

    /// <summary>
    /// The stamp lets a search tell old state from its own, so Status and Parent may stay set after
    /// it ends.
    /// </summary>
    public sealed class StampedNode : Node<StampedNode>, IHeapSlot, IAStarStamped
    {
        public int HeapSlot { get; set; }
        public int SearchStamp { get; set; }
    }

    /// <summary>A random directed graph with small whole costs and a heuristic that is often inconsistent.</summary>
    private sealed record Graph(List<(int to, float cost)>[] Edges, float[] H)
    {
        public static Graph Random(int seed)
        {
            var rng = new System.Random(seed);
            // A graph has 4 to 59 nodes with at most five edges each. Some nodes have none, so
            // failed searches occur as well as found paths.
            int n = rng.Next(4, 60);
            var edges = new List<(int, float)>[n];
            for (int i = 0; i < n; i++)
            {
                edges[i] = new();
                // Distinct targets other than the node itself: the cost of a step is the cost of its one edge.
                foreach (int to in Enumerable.Range(0, rng.Next(0, 6)).Select(_ => rng.Next(n)).Where(t => t != i).Distinct())
                    edges[i].Add((to, rng.Next(0, 4)));
            }
            // The estimates are 0 to 4 and ignore the real distance, even at the finish. Small
            // whole numbers add exactly in float, so equal F values are true ties and not products
            // of rounding.
            return new Graph(edges, Enumerable.Range(0, n).Select(_ => (float)rng.Next(0, 5)).ToArray());
        }
    }

    private class Search<TNode>(Graph graph, TNode[] nodes) : AStar<TNode> where TNode : Node<TNode>
    {
        /// <summary>
        /// GetCost is given only the node being entered. The node being left is remembered from the
        /// last Neighbors call, so costs must be asked for before the neighbours of another node
        /// are.
        /// </summary>
        private TNode? _cur;
        public readonly List<int> Peeked = new();

        protected override float GetCost(TNode node) => graph.Edges[_cur!.Id].First(e => e.to == node.Id).cost;
        protected override float GetH(TNode node, TNode? finish) => graph.H[node.Id];
        protected override bool Arrived(TNode node, TNode? finish) => ReferenceEquals(node, finish);
        protected override void OnNodePeek(TNode node) => Peeked.Add(node.Id);

        protected override void Neighbors(TNode node, ref List<TNode> neighbors)
        {
            _cur = node;
            // Neighbours are added in edge order, the same order ReferenceSearch walks them in.
            // Changing one alone would change how ties fall.
            foreach (var (to, _) in graph.Edges[node.Id]) neighbors.Add(nodes[to]);
        }
    }

    /// <summary>A search that is told of every node it touched when it ends, stamped or not.</summary>
    private sealed class ResetHookSearch<TNode>(Graph graph, TNode[] nodes) : Search<TNode>(graph, nodes) where TNode : Node<TNode>
    {
        public readonly HashSet<int> Reset = new();
        protected override void OnNodeReset(TNode node) => Reset.Add(node.Id);
    }

    /// <summary>The search step by step in its plain form, over the reference heap, reading F on every comparison.</summary>
    private static (AStarResultCode, List<int> path, List<int> peeked) ReferenceSearch(Graph graph, int start, int finish, int maxOverload)
    {
        int n = graph.H.Length;
        var g = new float[n];
        var status = new AStarNodeStatus[n];
        var parent = Enumerable.Repeat(-1, n).ToArray();
        // The order reads g at the time of each comparison. A node's g therefore has to be set
        // before it is added, and a change to it has to be followed by OnChanged.
        var open = new ReferenceHeap<object>((a, b) => (g[(int)a] + graph.H[(int)a]).CompareTo(g[(int)b] + graph.H[(int)b]), true);
        // The heap finds members by reference, so each number is boxed once and that object is
        // used throughout. Boxing it again would give an object the heap does not know.
        var boxes = Enumerable.Range(0, n).Select(i => (object)i).ToArray();
        var peeked = new List<int>();
        List<int> Path(int node)
        {
            var p = new List<int>();
            // The start has no parent, so the walk stops before adding it: a route 0, 3, 5 gives
            // [3, 5]. Only a search whose start is its finish answers with the start itself.
            for (int x = node; parent[x] >= 0; x = parent[x]) p.Insert(0, x);
            return p;
        }
        if (start == finish) return (AStarResultCode.SUCCESS, [start], peeked);
        int cur = start;
        open.Add(boxes[start]);
        while (true)
        {
            foreach (var (to, cost) in graph.Edges[cur])
            {
                if (status[to] == AStarNodeStatus.CLOSED) continue;
                if (status[to] == AStarNodeStatus.OPENED)
                {
                    // Only a strictly cheaper way changes the parent; at equal cost the first one
                    // found stays.
                    if (g[cur] + cost < g[to])
                    {
                        parent[to] = cur;
                        g[to] = cost + g[cur];
                        open.OnChanged(boxes[to]);
                    }
                    continue;
                }
                status[to] = AStarNodeStatus.OPENED;
                parent[to] = cur;
                g[to] = cost + g[cur];
                open.Add(boxes[to]);
                // The search ends when the finish is first reached, not when it comes to the top,
                // so the path need not be the cheapest. A direct edge of cost 3 wins over a detour
                // of cost 0 if the start has both.
                if (to == finish) return (AStarResultCode.SUCCESS, Path(to), peeked);
                // A limit below 1 means none. The count still includes cur, which leaves the heap
                // only after its neighbours are done, and the finish is tested first, so reaching
                // it on a full list is a success.
                if (maxOverload >= 1 && open.Count >= maxOverload) return (AStarResultCode.FAIL_OVERLOAD, [], peeked);
            }
            status[cur] = AStarNodeStatus.CLOSED;
            // Remove is needed rather than Pop: a neighbour just added may have a lower F than cur
            // and be the top by now.
            open.Remove(boxes[cur]);
            if (open.Count == 0) return (AStarResultCode.FAIL_NO_WAY, [], peeked);
            cur = (int)open.Top!;
            // The start is expanded without passing here, so it is in this list for no search.
            peeked.Add(cur);
        }
    }

    [Theory]
    [InlineData("plain", 0)]
    [InlineData("own slot", 0)]
    [InlineData("own slot", 7)]
    [InlineData("stamped", 0)]
    [InlineData("stamped", 7)]
    [InlineData("stamped, reset hook", 0)]
    public void Random_graphs_expand_the_same_nodes_in_the_same_order_and_find_the_same_paths(string kind, int maxOverload)
    {
        bool leftBehind = false;
        for (int seed = 1; seed <= 300; seed++)
        {
            Graph graph = Graph.Random(seed);
            // The |= operator evaluates its right side even when leftBehind is already true, so
            // each seed is really searched.
            leftBehind |= kind switch
            {
                "plain" => SearchAgain(graph, i => new PlainNode { Id = i }, false, maxOverload),
                "own slot" => SearchAgain(graph, i => new SlotNode { Id = i }, false, maxOverload),
                "stamped" => SearchAgain(graph, i => new StampedNode { Id = i }, false, maxOverload),
                _ => SearchAgain(graph, i => new StampedNode { Id = i }, true, maxOverload),
            };
        }
        // Stamped nodes did carry stale state into later searches, which their stamps told apart.
        Assert.Equal(kind == "stamped", leftBehind);
    }

    /// <summary>Three searches over the same nodes, each from what the one before left behind, against the reference;
    /// whether unswept nodes carried stale state into a later search.</summary>
    private static bool SearchAgain<TNode>(Graph graph, Func<int, TNode> make, bool resetHook, int maxOverload) where TNode : Node<TNode>
    {
        int n = graph.H.Length;
        TNode[] nodes = Enumerable.Range(0, n).Select(make).ToArray();
        Search<TNode> search = resetHook ? new ResetHookSearch<TNode>(graph, nodes) : new Search<TNode>(graph, nodes);
        // Stamped nodes keep their state when a search ends (only their stamp marks it stale) unless the
        // search asks to be told of every node it touched.
        bool swept = !typeof(IAStarStamped).IsAssignableFrom(typeof(TNode)) || resetHook;
        var path = new List<TNode>();
        bool leftBehind = false;
        // A graph has at least four nodes, so in all three pairs the start and the finish differ.
        foreach (var (start, finish) in new[] { (0, n - 1), (n / 2, 1), (n - 1, 0) })
        {
            var (code, expectedPath, expectedPeeks) = ReferenceSearch(graph, start, finish, maxOverload);
            search.Peeked.Clear();
            // The reference begins with each g at 0, so G is set to match. Status, Parent and any
            // stamp are left as the last search left them, which is what the reuse is meant to
            // try.
            foreach (TNode node in nodes) node.G = 0f;
            AStarResultCode actual = search.FindPath(nodes[start], nodes[finish], ref path, maxOverload);
            Assert.Equal(code, actual);
            Assert.Equal(expectedPeeks, search.Peeked);
            // The same list is passed to all three searches, so a failed one must also leave it
            // empty, without the path found before.
            Assert.Equal(expectedPath, path.Select(p => p.Id).ToList());
            if (swept)
            {
                Assert.All(nodes, x => Assert.Equal(AStarNodeStatus.NONE, x.Status));
                Assert.All(nodes, x => Assert.Null(x.Parent));
            }
            else leftBehind |= nodes.Any(x => x.Status != AStarNodeStatus.NONE);
            if (search is ResetHookSearch<TNode> hooked)
            {
                // Every node the search took off the open list was touched, and so reset.
                Assert.Superset(expectedPeeks.Append(start).ToHashSet(), hooked.Reset);
                // Emptied so that the next search is judged by its own resets and not by these.
                hooked.Reset.Clear();
            }
        }
        return leftBehind;
    }
}
