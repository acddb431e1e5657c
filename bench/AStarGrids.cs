using Ombrel.AI.SEARCH;
using Priority_Queue;

namespace Bench;

/// <summary>
/// The graphs of the A* comparison: 8-connected grids (no corner cutting: a diagonal step needs both of its
/// side cells free), straight steps cost 1 and diagonal ones √2, the octile distance as heuristic. The same
/// cell objects serve all three searches; each search keeps its own state in its own fields.
/// </summary>
public sealed partial class GridGraph
{
    public const float Diagonal = 1.41421356f;

    public readonly int Width, Height;
    public readonly Cell[] Cells;
    public readonly Cell From, To;

    public sealed partial class Cell(int x, int y, int index) : FastPriorityQueueNode, AStarNode<Cell>
    {
        public readonly int X = x, Y = y, Index = index;
        public bool Blocked;

        // The framework's search state.
        public Cell? Parent { get; set; }
        public AStarNodeStatus Status { get; set; }
        public float G { get; set; }
        public int PathCacheIdx { get; set; }

        // The plain searches' state: cost from the start, parent, and the search that last touched the cell.
        public float PlainG;
        public Cell? PlainParent;
        public int Visit;
        public bool Closed;
    }

    private GridGraph(int width, int height, Func<int, int, bool> blocked, (int, int) from, (int, int) to)
    {
        Width = width;
        Height = height;
        Cells = new Cell[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Cells[y * width + x] = new Cell(x, y, y * width + x) { Blocked = blocked(x, y) };
        From = At(from.Item1, from.Item2);
        To = At(to.Item1, to.Item2);
        From.Blocked = To.Blocked = false;
    }

    private int _visits;

    /// <summary>A stamp no earlier search over this graph used: cells with another stamp count as untouched.</summary>
    public int NextVisit() => ++_visits;

    public Cell At(int x, int y) => Cells[y * Width + x];

    public float Heuristic(Cell a, Cell b)
    {
        int dx = Math.Abs(a.X - b.X), dy = Math.Abs(a.Y - b.Y);
        return dx > dy ? (dx - dy) + dy * Diagonal : (dy - dx) + dx * Diagonal;
    }

    public static float StepCost(Cell from, Cell to) => from.X != to.X && from.Y != to.Y ? Diagonal : 1f;

    /// <summary>The free neighbours of <paramref name="c"/>: four straight, then the diagonals whose two side cells are free.</summary>
    public void Neighbors(Cell c, List<Cell> into)
    {
        int x = c.X, y = c.Y, w = Width;
        bool e = x + 1 < w && !Cells[c.Index + 1].Blocked;
        bool west = x > 0 && !Cells[c.Index - 1].Blocked;
        bool s = y + 1 < Height && !Cells[c.Index + w].Blocked;
        bool n = y > 0 && !Cells[c.Index - w].Blocked;
        if (e) into.Add(Cells[c.Index + 1]);
        if (west) into.Add(Cells[c.Index - 1]);
        if (s) into.Add(Cells[c.Index + w]);
        if (n) into.Add(Cells[c.Index - w]);
        if (e && s && !Cells[c.Index + w + 1].Blocked) into.Add(Cells[c.Index + w + 1]);
        if (west && s && !Cells[c.Index + w - 1].Blocked) into.Add(Cells[c.Index + w - 1]);
        if (e && n && !Cells[c.Index - w + 1].Blocked) into.Add(Cells[c.Index - w + 1]);
        if (west && n && !Cells[c.Index - w - 1].Blocked) into.Add(Cells[c.Index - w - 1]);
    }

    /// <summary>A square grid with the given share of blocked cells (a fixed seed), searched corner to corner.</summary>
    public static GridGraph Scattered(int size, double obstacles, int seed)
    {
        // The first layout from the given seed on whose corners are joined.
        for (; ; seed++)
        {
            var rng = new System.Random(seed);
            var blocked = new bool[size * size];
            for (int i = 0; i < blocked.Length; i++) blocked[i] = rng.NextDouble() < obstacles;
            var graph = new GridGraph(size, size, (x, y) => blocked[y * size + x], (0, 0), (size - 1, size - 1));
            if (new PriorityQueueSearch(graph).Run(graph.From, graph.To) >= 0f) return graph;
        }
    }

    /// <summary>A perfect maze (depth-first carving from a fixed seed) of one-cell corridors, searched corner to corner.</summary>
    public static GridGraph Maze(int size, int seed)
    {
        var rng = new System.Random(seed);
        var open = new bool[size * size];
        var stack = new Stack<(int, int)>();
        open[size + 1] = true;
        stack.Push((1, 1));
        (int, int)[] dirs = [(2, 0), (-2, 0), (0, 2), (0, -2)];
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var options = dirs.Where(d => x + d.Item1 > 0 && x + d.Item1 < size - 1 && y + d.Item2 > 0 && y + d.Item2 < size - 1
                && !open[(y + d.Item2) * size + x + d.Item1]).ToArray();
            if (options.Length == 0) { stack.Pop(); continue; }
            var (dx, dy) = options[rng.Next(options.Length)];
            open[(y + dy / 2) * size + x + dx / 2] = true;
            open[(y + dy) * size + x + dx] = true;
            stack.Push((x + dx, y + dy));
        }
        int last = (size - 1) / 2 * 2 - 1;
        return new GridGraph(size, size, (x, y) => !open[y * size + x], (1, 1), (last, last));
    }

    public static GridGraph Named(string name) => name switch
    {
        "64 scattered 25%" => Scattered(64, 0.25, 64),
        "256 scattered 25%" => Scattered(256, 0.25, 256),
        "512 scattered 20%" => Scattered(512, 0.20, 512),
        "512 scattered 30%" => Scattered(512, 0.30, 513),
        "255 maze" => Maze(255, 7),
        "511 maze" => Maze(511, 11),
        _ => throw new ArgumentException(name),
    };

    public static readonly string[] Names =
        ["64 scattered 25%", "256 scattered 25%", "512 scattered 20%", "512 scattered 30%", "255 maze", "511 maze"];

    /// <summary>The framework's search over the grid.</summary>
    public sealed class FrameworkSearch(GridGraph graph) : AStar<Cell>
    {
        // Where the cell being expanded lies (kept as numbers: remembering the cell itself would cost a
        // write barrier per expansion).
        private int _curX, _curY;

        protected override float GetCost(Cell node) => node.X != _curX && node.Y != _curY ? Diagonal : 1f;

        protected override float GetH(Cell node, Cell? finish) => graph.Heuristic(node, finish!);

        protected override bool Arrived(Cell node, Cell? finish) => ReferenceEquals(node, finish);

        protected override void Neighbors(Cell node, ref List<Cell> neighbors)
        {
            _curX = node.X;
            _curY = node.Y;
            graph.Neighbors(node, neighbors);
        }
    }

    /// <summary>Fills <paramref name="path"/> with the route to <paramref name="end"/> (the start left out) and gives its cost.</summary>
    public static float Route(Cell end, List<Cell> path)
    {
        path.Clear();
        for (Cell? c = end; c.PlainParent is not null; c = c.PlainParent) path.Add(c);
        path.Reverse();
        return end.PlainG;
    }

    /// <summary>Cost of a path that starts after <paramref name="start"/>, or -1 when there is none.</summary>
    public static float PathCost(Cell start, List<Cell> path)
    {
        if (path.Count == 0) return -1f;
        float cost = 0f;
        Cell prev = start;
        foreach (Cell c in path)
        {
            cost += StepCost(prev, c);
            prev = c;
        }
        return cost;
    }
}

/// <summary>
/// Textbook A* over .NET's <see cref="PriorityQueue{TElement, TPriority}"/> with lazy deletion (a cheaper route
/// pushes the cell again; stale entries are skipped when they come up). Like the framework's search it ends at
/// the first opened cell that is the goal.
/// </summary>
public sealed class PriorityQueueSearch(GridGraph graph)
{
    /// <summary>The route found, from the start's successor to the goal.</summary>
    public readonly List<GridGraph.Cell> Path = new();

    private readonly PriorityQueue<GridGraph.Cell, float> _open = new();
    private readonly List<GridGraph.Cell> _neighbors = new();

    /// <summary>The cost of the route found, or -1.</summary>
    public float Run(GridGraph.Cell start, GridGraph.Cell goal)
    {
        int visit = graph.NextVisit();
        Path.Clear();
        _open.Clear();
        start.Visit = visit;
        start.Closed = false;
        start.PlainG = 0f;
        start.PlainParent = null;
        _open.Enqueue(start, graph.Heuristic(start, goal));
        while (_open.TryDequeue(out GridGraph.Cell? cur, out _))
        {
            if (cur.Closed) continue;
            cur.Closed = true;
            _neighbors.Clear();
            graph.Neighbors(cur, _neighbors);
            foreach (GridGraph.Cell n in _neighbors)
            {
                float g = cur.PlainG + GridGraph.StepCost(cur, n);
                if (n.Visit != visit)
                {
                    n.Visit = visit;
                    n.Closed = false;
                }
                else if (n.Closed || g >= n.PlainG) continue;
                n.PlainG = g;
                n.PlainParent = cur;
                if (ReferenceEquals(n, goal)) return GridGraph.Route(n, Path);
                _open.Enqueue(n, g + graph.Heuristic(n, goal));
            }
        }
        return -1f;
    }
}

/// <summary>Textbook A* over the OptimizedPriorityQueue package's fixed-size heap, with decrease-key.</summary>
public sealed class FastQueueSearch(GridGraph graph)
{
    public readonly List<GridGraph.Cell> Path = new();

    private readonly FastPriorityQueue<GridGraph.Cell> _open = new(graph.Cells.Length);
    private readonly List<GridGraph.Cell> _neighbors = new();

    public float Run(GridGraph.Cell start, GridGraph.Cell goal)
    {
        int visit = graph.NextVisit();
        Path.Clear();
        _open.Clear();
        start.Visit = visit;
        start.Closed = false;
        start.PlainG = 0f;
        start.PlainParent = null;
        _open.Enqueue(start, graph.Heuristic(start, goal));
        while (_open.Count > 0)
        {
            GridGraph.Cell cur = _open.Dequeue();
            cur.Closed = true;
            _neighbors.Clear();
            graph.Neighbors(cur, _neighbors);
            foreach (GridGraph.Cell n in _neighbors)
            {
                float g = cur.PlainG + GridGraph.StepCost(cur, n);
                if (n.Visit != visit)
                {
                    n.Visit = visit;
                    n.Closed = false;
                    n.PlainG = g;
                    n.PlainParent = cur;
                    if (ReferenceEquals(n, goal)) return GridGraph.Route(n, Path);
                    _open.Enqueue(n, g + graph.Heuristic(n, goal));
                }
                else if (!n.Closed && g < n.PlainG)
                {
                    n.PlainG = g;
                    n.PlainParent = cur;
                    _open.UpdatePriority(n, g + graph.Heuristic(n, goal));
                }
            }
        }
        return -1f;
    }
}
