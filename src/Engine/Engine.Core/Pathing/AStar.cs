namespace Engine.Pathing;

/// <summary>A graph a path search walks: nodes are 0 .. <see cref="NodeCount"/> - 1.</summary>
public interface IPathGraph
{
    /// <summary>How many nodes the graph has.</summary>
    int NodeCount { get; }

    /// <summary>Appends the nodes one step from <paramref name="node"/> with the cost of that step (positive).</summary>
    void Neighbours(int node, List<(int node, float cost)> into);

    /// <summary>A lower bound of the cost from <paramref name="node"/> to <paramref name="goal"/>; zero makes the search a Dijkstra.</summary>
    float Heuristic(int node, int goal);
}

/// <summary>
/// A* over an <see cref="IPathGraph"/>. One instance keeps its scratch arrays between searches (stamped by a search
/// counter, so a new search clears nothing); it is not thread-safe, so give each worker its own.
/// </summary>
public sealed class AStar
{
    private float[] cost = Array.Empty<float>();
    private int[] from = Array.Empty<int>();
    private int[] stamp = Array.Empty<int>();
    private bool[] closed = Array.Empty<bool>();
    private int search;
    // Equal estimates go deepest first (the larger cost so far): on open ground that walks one straight front
    // instead of widening over every tie, and the route found is still a cheapest one.
    private readonly PriorityQueue<int, (float F, float NegG)> open = new(Comparer<(float F, float NegG)>.Create(
        static (a, b) => a.F != b.F ? a.F.CompareTo(b.F) : a.NegG.CompareTo(b.NegG)));
    private readonly List<(int node, float cost)> next = new();

    /// <summary>Nodes taken off the open list by the last search.</summary>
    public int Expanded { get; private set; }

    /// <summary>When false, the heuristic is ignored and the search is a plain Dijkstra (the floor benchmarks compare with).</summary>
    public bool UseHeuristic { get; set; } = true;

    /// <summary>
    /// Fills <paramref name="path"/> with the nodes from <paramref name="start"/> to <paramref name="goal"/>, both
    /// included, and returns true; returns false (path empty) when the goal is unreachable, a node is out of range, or
    /// more than <paramref name="maxExpanded"/> nodes were expanded.
    /// </summary>
    public bool Search(IPathGraph graph, int start, int goal, List<int> path, int maxExpanded = int.MaxValue)
    {
        path.Clear();
        Expanded = 0;
        int n = graph.NodeCount;
        if ((uint)start >= (uint)n || (uint)goal >= (uint)n)
        {
            return false;
        }
        Prepare(n);
        open.Clear();
        Touch(start, 0f, -1);
        open.Enqueue(start, (H(graph, start, goal), 0f));
        while (open.TryDequeue(out int node, out _))
        {
            if (closed[node])
            {
                continue;
            }
            closed[node] = true;
            if (node == goal)
            {
                for (int at = goal; at >= 0; at = from[at])
                {
                    path.Add(at);
                }
                path.Reverse();
                return true;
            }
            if (++Expanded > maxExpanded)
            {
                return false;
            }
            next.Clear();
            graph.Neighbours(node, next);
            float here = cost[node];
            foreach (var (to, step) in next)
            {
                float c = here + step;
                if (stamp[to] != search)
                {
                    Touch(to, c, node);
                }
                else if (closed[to] || c >= cost[to])
                {
                    continue;
                }
                else
                {
                    cost[to] = c;
                    from[to] = node;
                }
                open.Enqueue(to, (c + H(graph, to, goal), -c));
            }
        }
        return false;
    }

    private float H(IPathGraph graph, int node, int goal) => UseHeuristic ? graph.Heuristic(node, goal) : 0f;

    private void Touch(int node, float c, int parent)
    {
        stamp[node] = search;
        cost[node] = c;
        from[node] = parent;
        closed[node] = false;
    }

    private void Prepare(int n)
    {
        if (cost.Length < n)
        {
            cost = new float[n];
            from = new int[n];
            stamp = new int[n];
            closed = new bool[n];
            search = 0;
        }
        if (++search == int.MaxValue)
        {
            Array.Clear(stamp);
            search = 1;
        }
    }
}

/// <summary>
/// A rectangular grid of walkable cells, eight-connected: straight steps cost 1, diagonal ones √2, and a diagonal
/// step never cuts the corner of a blocked cell. Node = x + y × width.
/// </summary>
public sealed class GridGraph : IPathGraph
{
    private const float Diagonal = 1.41421356f;
    private readonly bool[] walkable;

    /// <summary>Reads every cell's walkability once; a grid above 2^26 cells is refused.</summary>
    public GridGraph(int width, int height, Func<int, int, bool> isWalkable)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 26)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width + " x " + height + " is not a grid size this search takes.");
        }
        Width = width;
        Height = height;
        walkable = new bool[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                walkable[x + y * width] = isWalkable(x, y);
            }
        }
    }

    /// <summary>Cells across.</summary>
    public int Width { get; }

    /// <summary>Cells down.</summary>
    public int Height { get; }

    /// <inheritdoc/>
    public int NodeCount => walkable.Length;

    /// <summary>False outside the grid.</summary>
    public bool IsWalkable(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height && walkable[x + y * Width];

    /// <inheritdoc/>
    public void Neighbours(int node, List<(int node, float cost)> into)
    {
        int x = node % Width, y = node / Width;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if ((dx == 0 && dy == 0) || !IsWalkable(x + dx, y + dy))
                {
                    continue;
                }
                if (dx != 0 && dy != 0)
                {
                    if (!IsWalkable(x + dx, y) || !IsWalkable(x, y + dy))
                    {
                        continue;
                    }
                    into.Add((node + dx + dy * Width, Diagonal));
                }
                else
                {
                    into.Add((node + dx + dy * Width, 1f));
                }
            }
        }
    }

    /// <summary>The octile distance: exact on an open grid, so never above the true cost.</summary>
    public float Heuristic(int node, int goal)
    {
        int dx = Math.Abs(node % Width - goal % Width), dy = Math.Abs(node / Width - goal / Width);
        return Math.Max(dx, dy) + (Diagonal - 1f) * Math.Min(dx, dy);
    }
}
