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
/// Generic A* search over nodes that carry their own state, with a binary-heap open list ordered by
/// F = G + H, an optional open-list limit and an optional cache of known routes. The goal test is made on a
/// node when it is first opened (and on the start before anything else): the first opened node that passes
/// it ends the search.
/// A found path runs from the start's successor to the end, the end last; only a start that already
/// passes the goal test is a path of its own, [start].
/// A node's F is read once when it is opened and again when it gets a cheaper parent, so <see cref="GetH"/>
/// must give the same value for a node for as long as it stays open. Nodes that also implement
/// <see cref="IHeapSlot"/> keep their own place in the open list, which saves a table look-up per move.
/// </summary>
public abstract class AStar<T> where T : class, AStarNode<T>
{
    protected T? Start { get; private set; }
    protected T? Finish { get; private set; }
    private readonly MinHeap<T> _openedNodes;
    // Every node touched by the running search (wrapped, so storing one needs no array type check).
    private Touched[] _allNodes = new Touched[64];
    private int _allCount;
    private T?[,]? _pathCache;
    private readonly List<T> _neighbors = new();
    private readonly List<T> _route = new();

    protected AStar()
    {
        _openedNodes = new MinHeap<T>(GetF);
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
        _openedNodes.Add(start);
        OnOpenedNodeAdded(start, start);
        Touch(start);

        List<T> neighbors = _neighbors;
        while (true)
        {
            neighbors.Clear();
            Neighbors(cur, ref neighbors);
            for (int i = 0; i < neighbors.Count; i++)
            {
                T node = neighbors[i];
                // A node listed as its own neighbour leads nowhere (and would become its own parent).
                if (ReferenceEquals(node, cur)) continue;
                switch (node.Status)
                {
                    case AStarNodeStatus.CLOSED:
                        continue;
                    case AStarNodeStatus.OPENED:
                        float cost = GetCost(node);
                        if (cur.G + cost < node.G)
                        {
                            node.Parent = cur;
                            node.G = cost + cur.G;
                            OnOpenedNodeChanged(node, cur);
                            _openedNodes.OnChanged(node);
                        }
                        continue;
                    default:
                        node.Status = AStarNodeStatus.OPENED;
                        node.Parent = cur;
                        node.G = GetCost(node) + cur.G;
                        // Only the start can already be a member here (it stays unmarked while open): its new F
                        // counts from the next comparison on, without a re-sift.
                        if (!_openedNodes.Add(node)) _openedNodes.RefreshKey(node);
                        OnOpenedNodeAdded(node, cur);
                        Touch(node);
                        if (Arrived(node, finish))
                        {
                            FillPath(node, ref path);
                            ResetAll();
                            return AStarResultCode.SUCCESS;
                        }
                        if (maxOverload >= 1 && _openedNodes.Count >= maxOverload)
                        {
                            ResetAll();
                            return AStarResultCode.FAIL_OVERLOAD;
                        }
                        continue;
                }
            }

            cur.Status = AStarNodeStatus.CLOSED;
            _openedNodes.Remove(cur);
            if (_openedNodes.Empty)
            {
                ResetAll();
                return AStarResultCode.FAIL_NO_WAY;
            }
            _openedNodes.Peek(out cur);
            OnNodePeek(cur);
            if (InPathCache(cur, finish))
            {
                JoinCachedRoute(cur, finish!, ref path);
                return AStarResultCode.SUCCESS;
            }
        }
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
        _route.Clear();
        for (T? n = node; n is not null; n = n.Parent) _route.Add(n);
        _route.Reverse(); // start ... node
        if (_pathCache is not null) CacheRoute(_route, _route.Count);
        path.InsertRange(0, _route);
        path.RemoveAt(0);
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
        Touched[] all = _allNodes;
        for (int i = 0; i < _allCount; i++)
        {
            T node = all[i].Node;
            node.Status = AStarNodeStatus.NONE;
            node.Parent = null;
            OnNodeReset(node);
        }
        ClearTouched();
    }

    private float GetF(T node) => node.G + GetH(node, Finish);
}
