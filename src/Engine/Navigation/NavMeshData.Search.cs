/*
 * Turns two points on known polygons into the corners an agent walks. FindPath labels polygons
 * with cost, parent and the portal or link used, through Open, Relax and Pop; BuildCorners then
 * follows the parents back and hands each stretch between links to Funnel. The working arrays
 * belong to the mesh and are overwritten by each search, so two searches on one mesh must not
 * overlap. AllocateSearch must have sized them before a search between different polygons.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Path search over the polygons and links: A* from polygon to polygon, each polygon entered at the point of
/// its portal nearest to where the previous one was entered; the goal counts as reached only when it is taken
/// off the open list (so a cheaper way found later still wins). The corridor of portals is then pulled tight
/// into corners (the funnel), broken at every link. All buffers are kept between queries.
/// </summary>
public sealed partial class NavMeshData
{
    /// <summary>
    /// _g is the cost from the start to a polygon's entry point, and _f adds the estimate still to
    /// go and orders the heap. An entry counts only while the polygon's _openStamp equals _stamp;
    /// otherwise it is left over from an earlier search.
    /// </summary>
    private float[] _g = [];
    private float[] _f = [];
    private int[] _parent = [];
    /// <summary>
    /// The value -1 is kept for the start polygon, so link 0 is stored as -2 and link 3 as -5.
    /// </summary>
    private int[] _via = []; // portal index, or -(link + 2)
    private Vector3[] _entry = [];
    private int[] _openStamp = [], _closedStamp = [];
    private int _stamp;
    /// <summary>
    /// _heapPos is the inverse of _heap: it gives a polygon's slot, so Relax can move an open
    /// polygon without searching for it.
    /// </summary>
    private int[] _heap = [], _heapPos = [];
    private int _heapCount;
    private int[] _steps = [];
    private Vector3[] _funnelLeft = new Vector3[64], _funnelRight = new Vector3[64];

    /// <summary>
    /// One slot per polygon is enough for the heap and the steps, because a polygon is opened at
    /// most once per search and appears at most once in a chain of parents. Fresh stamps are 0 and
    /// match no search, since _stamp is raised before its first use.
    /// </summary>
    private void AllocateSearch(int n)
    {
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _via = new int[n];
        _entry = new Vector3[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
        _heap = new int[n];
        _heapPos = new int[n];
        _steps = new int[n];
    }

    /// <summary>
    /// Finds the path from <paramref name="start"/> on polygon <paramref name="startPoly"/> to <paramref name="goal"/>
    /// on <paramref name="goalPoly"/> through the areas of <paramref name="areaMask"/>, writing its corners into
    /// <paramref name="path"/>. When the goal cannot be reached the path leads to the nearest reachable point
    /// (status partial). Answers false only when the start is not usable.
    /// </summary>
    internal bool FindPath(Vector3 start, int startPoly, Vector3 goal, int goalPoly, int areaMask, float[] areaCost, NavMeshPath path)
    {
        path.ClearCorners();
        if (startPoly < 0 || startPoly >= polygonCount || goalPoly < 0 || goalPoly >= polygonCount) return false;
        // Within one convex polygon the straight line is the path, so no search is needed.
        if (startPoly == goalPoly)
        {
            path.Add(start, -1);
            path.Add(goal, -1);
            path.status = NavMeshPathStatus.PathComplete;
            return true;
        }
        // The estimate uses the cheapest allowed area, so dearer ground ahead is not
        // overestimated. When the mask allows no area, the estimate becomes 0 and the search goes
        // by cost alone.
        float minCost = float.MaxValue;
        for (int i = 0; i < areaCost.Length; i++) if ((areaMask & (1 << i)) != 0) minCost = MathF.Min(minCost, areaCost[i]);
        if (!(minCost >= 0f) || minCost == float.MaxValue) minCost = 0f;

        // Raising the stamp invalidates all marks at once instead of clearing the arrays for each
        // query. At the wrap it restarts at 1, because 0 means never visited.
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        _heapCount = 0;
        Open(startPoly, -1, -1, start, 0f, Vector3.Distance(start, goal) * minCost);
        // Remembers the expanded polygon whose entry point lies nearest the goal in a straight
        // line; it becomes the end of a partial path.
        int best = startPoly;
        float bestH = Vector3.Distance(start, goal);
        int reached = -1;
        while (_heapCount > 0)
        {
            int n = Pop();
            if (n == goalPoly) { reached = n; break; }
            _closedStamp[n] = _stamp;
            float h = Vector3.Distance(_entry[n], goal);
            if (h < bestH) { bestH = h; best = n; }
            float cost = Cost(areaCost, _polyArea[n]);
            for (int k = _portalStart[n], e = k + _portalCount[n]; k < e; k++)
            {
                int m = _portalTo[k];
                // Closed polygons must be skipped here: they still carry the current open stamp,
                // but their heap position is -1, which Relax would pass on to Up.
                if (_closedStamp[m] == _stamp || !InMask(_polyArea[m], areaMask)) continue;
                Vector3 entry = ClosestOnSegment(_portalLeft[k], _portalRight[k], _entry[n]);
                float g = _g[n] + Vector3.Distance(_entry[n], entry) * cost;
                // The last leg goes into g, so the estimate for the goal polygon is 0. With g 5 at
                // the entry and the goal 4 units away at cost 2, it competes at 13.
                if (m == goalPoly) g += Vector3.Distance(entry, goal) * Cost(areaCost, _polyArea[m]);
                Relax(m, n, k, entry, g, m == goalPoly ? 0f : Vector3.Distance(entry, goal) * minCost);
            }
            List<int>? links = _linksFrom[n];
            if (links is null) continue;
            foreach (int id in links)
            {
                Link l = _links[id];
                int m = l.endPoly;
                // Both the link's own area and the polygon it lands on must be in the mask.
                if (!l.active || _closedStamp[m] == _stamp || !InMask(l.area, areaMask) || !InMask(_polyArea[m], areaMask)) continue;
                // The walk to the link's start is charged at this polygon's cost, the link's
                // length at the link's. From g 2, 3 units at cost 1 and a 4 unit link at cost 2
                // give 13.
                float g = _g[n] + Vector3.Distance(_entry[n], l.start) * cost + Vector3.Distance(l.start, l.end) * Cost(areaCost, l.area);
                if (m == goalPoly) g += Vector3.Distance(l.end, goal) * Cost(areaCost, _polyArea[m]);
                Relax(m, n, -(id + 2), l.end, g, m == goalPoly ? 0f : Vector3.Distance(l.end, goal) * minCost);
            }
        }
        NavMeshPathStatus status = NavMeshPathStatus.PathComplete;
        if (reached < 0)
        {
            reached = best;
            goal = ClosestPoint(best, goal);
            status = NavMeshPathStatus.PathPartial;
        }
        BuildCorners(start, reached, goal, path);
        path.status = status;
        return true;
    }

    /// <summary>
    /// Areas outside 0 to 31 have no table entry and cost 1.
    /// </summary>
    private static float Cost(float[] areaCost, int area) => area is >= 0 and < 32 ? areaCost[area] : 1f;

    private void Relax(int m, int parent, int via, Vector3 entry, float g, float h)
    {
        if (_openStamp[m] == _stamp)
        {
            if (g >= _g[m]) return;
            _g[m] = g;
            _f[m] = g + h;
            _parent[m] = parent;
            _via[m] = via;
            _entry[m] = entry;
            Up(_heapPos[m]);
            return;
        }
        Open(m, parent, via, entry, g, h);
    }

    private void Open(int m, int parent, int via, Vector3 entry, float g, float h)
    {
        _openStamp[m] = _stamp;
        _g[m] = g;
        _f[m] = g + h;
        _parent[m] = parent;
        _via[m] = via;
        _entry[m] = entry;
        _heap[_heapCount] = m;
        _heapPos[m] = _heapCount;
        Up(_heapCount++);
    }

    /// <summary>
    /// Needs a heap that is not empty. The last node fills the root and sinks to its place.
    /// </summary>
    private int Pop()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapPos[_heap[0]] = 0;
            Down(0);
        }
        _heapPos[top] = -1;
        return top;
    }

    /// <summary>
    /// Parents slide down into the gap and the node is written once at the end; slots 3 and 4 both
    /// have parent 1.
    /// </summary>
    private void Up(int i)
    {
        int node = _heap[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_f[_heap[p]] <= _f[node]) break;
            _heap[i] = _heap[p];
            _heapPos[_heap[i]] = i;
            i = p;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }

    private void Down(int i)
    {
        int node = _heap[i];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            if (_f[node] <= _f[_heap[c]]) break;
            _heap[i] = _heap[c];
            _heapPos[_heap[i]] = i;
            i = c;
        }
        _heap[i] = node;
        _heapPos[node] = i;
    }

    // ---- corners ----------------------------------------------------------------------------

    private void BuildCorners(Vector3 start, int last, Vector3 goal, NavMeshPath path)
    {
        // The parents lead from the end back to the start, whose parent is -1, so the steps are
        // stored backwards and read from the last to the first.
        int count = 0;
        for (int n = last; _parent[n] >= 0; n = _parent[n]) _steps[count++] = _via[n];
        path.Add(start, -1);
        int portals = 0;
        Vector3 segStart = start;
        AddPortal(ref portals, start, start);
        for (int i = count - 1; i >= 0; i--)
        {
            int via = _steps[i];
            if (via >= 0)
            {
                AddPortal(ref portals, _portalLeft[via], _portalRight[via]);
                continue;
            }
            int id = -via - 2;
            Link l = _links[id];
            // A link must be entered at its exact start, so a portal of no width closes this
            // stretch, and a new one opens at the link's end.
            AddPortal(ref portals, l.start, l.start);
            Funnel(portals, path);
            // The link id on this corner tells the agent to begin crossing. The link's end must
            // follow directly, as the agent steps past it when the crossing completes.
            path.Add(l.start, id);
            path.Add(l.end, -1);
            portals = 0;
            segStart = l.end;
            AddPortal(ref portals, segStart, segStart);
        }
        AddPortal(ref portals, goal, goal);
        Funnel(portals, path);
        path.Add(goal, -1);
    }

    private void AddPortal(ref int count, Vector3 left, Vector3 right)
    {
        if (count == _funnelLeft.Length)
        {
            Array.Resize(ref _funnelLeft, count * 2);
            Array.Resize(ref _funnelRight, count * 2);
        }
        _funnelLeft[count] = left;
        _funnelRight[count] = right;
        count++;
    }

    /// <summary>
    /// Twice the signed area of the triangle in plan: the sign tells the side, and height plays no
    /// part.
    /// </summary>
    private static float Area2(Vector3 apex, Vector3 a, Vector3 b) => Cross2(a.X - apex.X, a.Z - apex.Z, b.X - apex.X, b.Z - apex.Z);

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len2 = dx * dx + dz * dz;
        if (len2 < 1e-10f) return Same(p, a);
        float t = ((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2;
        if (t < -1e-4f || t > 1f + 1e-4f) return false;
        float off = Cross2(dx, dz, p.X - a.X, p.Z - a.Z);
        // The cross product is length times offset, so this accepts points less than 1e-4 units
        // off the line.
        return off * off < 1e-8f * len2;
    }

    /// <summary>Pulls the portals 0..count-1 (the first and last are the segment's ends) tight; adds the inner corners to the path.</summary>
    private void Funnel(int count, NavMeshPath path)
    {
        Vector3 apex = _funnelLeft[0], left = apex, right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            Vector3 l = _funnelLeft[i], r = _funnelRight[i];
            // a portal the apex stands on narrows nothing (the walk starts, or turned, right on a shared edge)
            if (OnSegment(apex, l, r)) continue;
            // the right side closes in when the new right point is not clockwise of it
            if (Area2(apex, right, r) >= 0f)
            {
                // The right side may close in while it stays right of the left side, or when it
                // has no width yet. Once it crosses over, the path must bend round the left point.
                if (Same(apex, right) || Area2(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    path.Add(left, -1);
                    apex = left;
                    apexIndex = leftIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    // The scan restarts just after the portal that supplied the corner, since
                    // later portals were judged from the old apex. The continue keeps the left
                    // test from using this portal's points with the new apex.
                    i = apexIndex;
                    continue;
                }
            }
            // The mirror image for the left side, tested against a right side that this same
            // portal may just have moved.
            if (Area2(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Area2(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right, -1);
                    apex = right;
                    apexIndex = rightIndex;
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
    }
}
