using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ombrel.Collection;

namespace Ombrel.AI.SEARCH;

public enum AStarNodeStatus
{
    NONE = 0,
    OPENED = 1,
    CLOSED = 2,
}

public enum AStarResultCode
{
    NONE = 0,
    SUCCESS = 1,
    /// <summary>The open list ran empty.</summary>
    FAIL_NO_WAY = 2,
    /// <summary>The open list reached its limit.</summary>
    FAIL_OVERLOAD = 3,
}

/// <summary>A search node carries its own search state; the search keeps no bookkeeping per node.</summary>
public interface AStarNode<T>
{
    /// <summary>The node this one was reached from; null for the start.</summary>
    T? Parent { get; set; }
    AStarNodeStatus Status { get; set; }
    /// <summary>Cost from the start.</summary>
    float G { get; set; }
    /// <summary>Row and column of the node in the route cache.</summary>
    int PathCacheIdx { get; set; }
}

/// <summary>
/// A search node that keeps the stamp of the last search that reached it, so that the search tells stale state
/// apart by the stamp: a node whose stamp is not the running search's counts as untouched, whatever its status
/// and parent say. The search then skips the pass that resets every node it touched when it ends (unless it
/// overrides <see cref="AStar{T}.OnNodeReset"/>): such a node keeps the status and parent it had in the last
/// search that reached it, and only its stamp tells that they are stale.
/// </summary>
public interface IAStarStamped
{
    /// <summary>The last search that reached the node; the search owns this value.</summary>
    int SearchStamp { get; set; }
}

/// <summary>
/// Generic A* search over nodes that carry their own state, with a binary-heap open list ordered by
/// F = G + H, an optional open-list limit and an optional cache of known routes. The goal test is made on a
/// node when it is first opened (and on the start before anything else): the first opened node that passes
/// it ends the search.
/// A found path runs from the start's successor to the end, the end last; only a start that already
/// passes the goal test is a path of its own, [start].
/// A node's F is read once when it is opened and again when it gets a cheaper parent, so <see cref="GetH"/>
/// must give the same value for a node for as long as it stays open. Nodes that also implement
/// <see cref="IHeapSlot"/> keep their own place in the open list, which saves a table look-up per move; nodes
/// that implement <see cref="IAStarStamped"/> are not swept when a search ends.
/// </summary>
public abstract class AStar<T> where T : class, AStarNode<T>
{
    protected T? Start { get; private set; }
    protected T? Finish { get; private set; }
    private readonly MinHeap<T> _openedNodes;
    // Every node touched by the running search (wrapped, so storing one needs no array type check).
    private Touched[] _allNodes = new Touched[64];
    // The chain of parents of a found node, gathered to be written out in order.
    private Touched[] _chain = new Touched[64];
    private int _allCount;
    private T?[,]? _pathCache;
    private readonly List<T> _neighbors = new();
    private readonly List<T> _route = new();
    // Nodes tell stale state by their stamp, and nothing needs to see the nodes a search touched once it ends.
    private readonly bool _stamped;
    // The running (or last) search's stamp, for stamped nodes.
    private int _stamp;
    // Stamps are drawn from one counter, so that searches of different instances over the same nodes never
    // share one (a stamp comes round again only after 2^32 searches); 0 is left to nodes no search has reached.
    private static int s_stamps;

    protected AStar()
    {
        _openedNodes = new MinHeap<T>(GetF);
        _stamped = typeof(IAStarStamped).IsAssignableFrom(typeof(T)) && !OverridesNodeReset();
    }

    private bool OverridesNodeReset()
    {
        System.Reflection.MethodInfo? m = GetType().GetMethod(nameof(OnNodeReset),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, null, [typeof(T)], null);
        return m is not null && m.DeclaringType != typeof(AStar<T>);
    }

    /// <summary>A stamp no search used before, never 0.</summary>
    private static int NextStamp()
    {
        int s = Interlocked.Increment(ref s_stamps);
        while (s == 0) s = Interlocked.Increment(ref s_stamps);
        return s;
    }

    private struct Touched
    {
        public T Node;
    }

    /// <summary>Cost of the step into <paramref name="node"/>.</summary>
    protected virtual float GetCost(T node) => 1f;

    /// <summary>Estimated cost from <paramref name="node"/> to <paramref name="finish"/>.</summary>
    protected abstract float GetH(T node, T? finish);

    /// <summary>Called on each node taken from the open list to be expanded next.</summary>
    protected virtual void OnNodePeek(T node) { }

    protected abstract bool Arrived(T node, T? finish);

    /// <summary>Fills <paramref name="neighbors"/> with the nodes reachable from <paramref name="node"/> in one step.</summary>
    protected abstract void Neighbors(T node, ref List<T> neighbors);

    /// <summary>Called after an open node got the cheaper parent <paramref name="cur"/>.</summary>
    protected virtual void OnOpenedNodeChanged(T node, T cur) { }

    /// <summary>Called after <paramref name="node"/> was opened from <paramref name="cur"/> (the start: from itself).</summary>
    protected virtual void OnOpenedNodeAdded(T node, T cur) { }

    /// <summary>Searches from <paramref name="start"/>; <paramref name="maxOverload"/> below 1 means no open-list limit.</summary>
    public virtual AStarResultCode FindPath(T start, T? finish, ref List<T> path, int maxOverload)
    {
        path.Clear();
        _openedNodes.Clear();
        ClearTouched();
        Start = start;
        Finish = finish;

        if (Arrived(start, finish))
        {
            path.Add(start);
            return AStarResultCode.SUCCESS;
        }
        if (InPathCache(start, finish))
        {
            GetPathFromCache(start, finish!, ref path);
            return AStarResultCode.SUCCESS;
        }

        T cur = start;
        bool stamped = _stamped;
        int stamp = 0;
        if (stamped)
        {
            // The start as a sweep would have left it; every other node is reset as it is reached.
            _stamp = stamp = NextStamp();
            Unsafe.As<IAStarStamped>(start).SearchStamp = stamp;
            start.Status = AStarNodeStatus.NONE;
            start.Parent = null;
        }
        _openedNodes.Add(start, GetF(start));
        OnOpenedNodeAdded(start, start);
        if (!stamped) Touch(start);

        List<T> neighbors = _neighbors;
        while (true)
        {
            neighbors.Clear();
            Neighbors(cur, ref neighbors);
            ReadOnlySpan<T> around = CollectionsMarshal.AsSpan(neighbors);
            for (int i = 0; i < around.Length; i++)
            {
                T node = around[i];
                // A node listed as its own neighbour leads nowhere (and would become its own parent).
                if (ReferenceEquals(node, cur)) continue;
                // A node another search left behind counts as untouched (and is no member of the open list).
                bool stale = stamped && Unsafe.As<IAStarStamped>(node).SearchStamp != stamp;
                AStarNodeStatus status = stale ? AStarNodeStatus.NONE : node.Status;
                if (status == AStarNodeStatus.CLOSED) continue;
                if (status == AStarNodeStatus.OPENED)
                {
                    Reach(node, cur);
                    continue;
                }
                Open(node, cur, stale);
                if (Arrived(node, finish)) return Found(node, ref path);
                if (maxOverload >= 1 && _openedNodes.Count >= maxOverload) return End(AStarResultCode.FAIL_OVERLOAD);
            }

            cur.Status = AStarNodeStatus.CLOSED;
            _openedNodes.RemoveTop(cur);
            if (_openedNodes.Empty) return End(AStarResultCode.FAIL_NO_WAY);
            _openedNodes.Peek(out cur);
            OnNodePeek(cur);
            if (_pathCache is not null && InPathCache(cur, finish))
            {
                JoinCachedRoute(cur, finish!, ref path);
                return AStarResultCode.SUCCESS;
            }
        }
    }

    /// <summary>A node reached for the first time, from <paramref name="cur"/>; <paramref name="stale"/>: a stamped node
    /// last reached by another search.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Open(T node, T cur, bool stale)
    {
        if (stale) Unsafe.As<IAStarStamped>(node).SearchStamp = _stamp;
        node.Status = AStarNodeStatus.OPENED;
        node.Parent = cur;
        node.G = GetCost(node) + cur.G;
        // Only the start can already be a member here (it stays unmarked while open): its new F counts from
        // the next comparison on, without a re-sift.
        float f = GetF(node);
        if (stale) _openedNodes.AddNew(node, f);
        else if (!_openedNodes.Add(node, f)) _openedNodes.RefreshKey(node, f);
        OnOpenedNodeAdded(node, cur);
        if (!_stamped) Touch(node);
    }

    /// <summary>An open node reached again from <paramref name="cur"/>: it takes the cheaper parent.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Reach(T node, T cur)
    {
        float cost = GetCost(node);
        if (cur.G + cost < node.G)
        {
            node.Parent = cur;
            node.G = cost + cur.G;
            OnOpenedNodeChanged(node, cur);
            _openedNodes.OnChanged(node, GetF(node));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private AStarResultCode Found(T node, ref List<T> path)
    {
        FillPath(node, ref path);
        ResetAll();
        return AStarResultCode.SUCCESS;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private AStarResultCode End(AStarResultCode code)
    {
        ResetAll();
        return code;
    }

    /// <summary>Called for every touched node when a search ends.</summary>
    protected virtual void OnNodeReset(T node) { }

    /// <summary>Makes the route cache an n by n table over the given nodes; node i gets index i.</summary>
    public void ResetPathCache(List<T> nodes)
    {
        int n = nodes.Count;
        _pathCache = new T?[n, n];
        for (int i = 0; i < n; i++)
        {
            nodes[i].PathCacheIdx = i;
            _pathCache[i, i] = nodes[i];
        }
    }

    private bool InCache(T node)
    {
        int i = node.PathCacheIdx;
        return _pathCache is not null && i >= 0 && i < _pathCache.GetLength(0) && ReferenceEquals(_pathCache[i, i], node);
    }

    // A search without a finish node, or with a node outside the cache, has no known route.
    private bool InPathCache(T? node1, T? node2)
    {
        if (node1 is null || node2 is null || ReferenceEquals(node1, node2) || _pathCache is null) return false;
        if (!InCache(node1) || !InCache(node2)) return false;
        return _pathCache[node1.PathCacheIdx, node2.PathCacheIdx] is not null;
    }

    /// <summary>The known route from <paramref name="fromNode"/> to <paramref name="toNode"/>, without the first and ending with the second.</summary>
    private bool GetPathFromCache(T fromNode, T toNode, ref List<T> path)
    {
        path.Clear();
        if (!InPathCache(fromNode, toNode)) return false;
        int row = fromNode.PathCacheIdx;
        T? cur = toNode;
        int guard = _pathCache!.GetLength(0);
        while (cur is not null && !ReferenceEquals(cur, fromNode))
        {
            if (guard-- <= 0 || !InCache(cur)) { path.Clear(); return false; }
            path.Add(cur);
            cur = _pathCache[row, cur.PathCacheIdx];
        }
        if (cur is null) { path.Clear(); return false; }
        path.Reverse();
        return true;
    }

    /// <summary>Puts the route from the start's successor to <paramref name="node"/> in front of <paramref name="path"/>
    /// and, with a route cache, records every pair on that chain (the start included).</summary>
    private void FillPath(T node, ref List<T> path)
    {
        // The chain back from node to the start, node first, walked once.
        int n = 0;
        for (T? x = node; x is not null; x = x.Parent)
        {
            if (n == _chain.Length) Array.Resize(ref _chain, n * 2);
            _chain[n++].Node = x;
        }
        if (_pathCache is not null)
        {
            _route.Clear();
            for (int i = n - 1; i >= 0; i--) _route.Add(_chain[i].Node);
            CacheRoute(_route, _route.Count);
        }
        // Written through a span: no array type check per node, and the nodes already there move once.
        int had = path.Count, steps = n - 1;
        CollectionsMarshal.SetCount(path, had + steps);
        Span<T> span = CollectionsMarshal.AsSpan(path);
        if (had > 0) span[..had].CopyTo(span[steps..]);
        for (int i = 0; i < steps; i++) span[i] = _chain[steps - 1 - i].Node;
        Array.Clear(_chain, 0, n);
    }

    private void JoinCachedRoute(T cur, T finish, ref List<T> path)
    {
        GetPathFromCache(cur, finish, ref path);
        FillPath(cur, ref path);
        ResetAll();
        // The whole route (start included) for recording: pairs whose first node lies before cur.
        _route.Clear();
        _route.Add(Start!);
        _route.AddRange(path);
        CacheRoute(_route, IndexOf(path, cur) + 1);
    }

    private static int IndexOf(List<T> list, T node)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], node)) return i;
        return -1;
    }

    /// <summary>For X before Y on <paramref name="route"/> with X among the first <paramref name="firstCount"/> nodes:
    /// [X][Y] = the node before Y, [Y][X] = the node after X.</summary>
    private void CacheRoute(List<T> route, int firstCount)
    {
        for (int i = 0; i < firstCount && i < route.Count; i++)
        {
            if (!InCache(route[i])) continue;
            for (int j = i + 1; j < route.Count; j++)
            {
                if (!InCache(route[j])) continue;
                _pathCache![route[i].PathCacheIdx, route[j].PathCacheIdx] = route[j - 1];
                _pathCache[route[j].PathCacheIdx, route[i].PathCacheIdx] = route[i + 1];
            }
        }
    }

    private void Touch(T node)
    {
        if (_allCount == _allNodes.Length) Array.Resize(ref _allNodes, _allCount * 2);
        _allNodes[_allCount++].Node = node;
    }

    private void ClearTouched()
    {
        Array.Clear(_allNodes, 0, _allCount);
        _allCount = 0;
    }

    private void ResetAll()
    {
        // Stamped nodes are reset as the next search reaches them.
        if (_stamped) return;
        Touched[] all = _allNodes;
        for (int i = 0; i < _allCount; i++)
        {
            T node = all[i].Node;
            all[i].Node = null!;
            node.Status = AStarNodeStatus.NONE;
            node.Parent = null;
            OnNodeReset(node);
        }
        _allCount = 0;
    }

    private float GetF(T node) => node.G + GetH(node, Finish);
}
