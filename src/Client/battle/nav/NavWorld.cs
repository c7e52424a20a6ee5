using Engine;

/// <summary>
/// Our navigation: the added walkable data of each agent type joined into one triangle graph (neighbours share an
/// edge; vertices of different pieces that meet are welded), A* over the triangles and a funnel pass that pulls the
/// corridor into its corners. Main thread; the graph of a type is rebuilt when its data changes.
/// </summary>
public sealed class NavWorld : INavigation
{
    private const float Weld = 1e-3f;
    private const float OnMeshTolerance = 0.5f;

    private readonly Dictionary<int, Piece> pieces = new();
    private readonly Dictionary<int, Graph> graphs = new();
    private int nextHandle = 1;

    private sealed record Piece(NavData Data, int AgentType, Vector3 Position, Quaternion Rotation);

    /// <inheritdoc />
    public int Add(NavData data, int agentTypeId, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(data);
        int handle = nextHandle++;
        pieces[handle] = new Piece(data, agentTypeId, position, rotation);
        graphs.Remove(agentTypeId);
        return handle;
    }

    /// <inheritdoc />
    public void Remove(int handle)
    {
        if (pieces.Remove(handle, out Piece? p))
        {
            graphs.Remove(p.AgentType);
        }
    }

    /// <summary>Number of pieces added and not removed.</summary>
    public int PieceCount => pieces.Count;

    /// <inheritdoc />
    public bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance, int areaMask, int? agentTypeId = null)
    {
        hit = position;
        float best = maxDistance * maxDistance;
        bool found = false;
        foreach (int type in pieces.Values.Select(p => p.AgentType).Distinct().ToList())
        {
            if (agentTypeId is int only && only != type)
            {
                continue;
            }
            Graph g = GraphOf(type);
            for (int t = 0; t < g.Count; t++)
            {
                if ((areaMask & (1 << g.Areas[t])) == 0)
                {
                    continue;
                }
                Vector3 c = g.Closest(t, position);
                float d = (c - position).SqrMagnitude;
                if (d <= best)
                {
                    best = d;
                    hit = c;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <inheritdoc />
    public bool IsOnMesh(int agentTypeId, Vector3 position)
    {
        Graph g = GraphOf(agentTypeId);
        return g.Locate(position, OnMeshTolerance) >= 0;
    }

    /// <inheritdoc />
    public NavPathStatus FindPath(int agentTypeId, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Graph g = GraphOf(agentTypeId);
        int start = g.Locate(from, OnMeshTolerance);
        if (start < 0)
        {
            return NavPathStatus.PathInvalid;
        }
        int goal = g.Locate(to, OnMeshTolerance);
        List<int> corridor = g.AStar(start, goal, to, out bool reached);
        Vector3 end = reached ? g.Closest(goal, to) : g.Closest(corridor[^1], to);
        g.Funnel(corridor, g.Closest(start, from), end, corners);
        return reached ? NavPathStatus.PathComplete : NavPathStatus.PathPartial;
    }

    /// <summary>The same query answered by Dijkstra with a linear search for the nearest open node (the bench's floor).</summary>
    public float BruteForceDistance(int agentTypeId, Vector3 from, Vector3 to)
    {
        Graph g = GraphOf(agentTypeId);
        int start = g.Locate(from, OnMeshTolerance), goal = g.Locate(to, OnMeshTolerance);
        return start < 0 || goal < 0 ? float.PositiveInfinity : g.Dijkstra(start, goal);
    }

    /// <summary>
    /// The cost, centre to centre, of the corridor the path query walks from <paramref name="from"/> to
    /// <paramref name="to"/>, or infinity when it cannot reach it: the figure to hold against <see cref="BruteForceDistance"/>.
    /// </summary>
    internal float CorridorCost(int agentTypeId, Vector3 from, Vector3 to)
    {
        Graph g = GraphOf(agentTypeId);
        int start = g.Locate(from, OnMeshTolerance), goal = g.Locate(to, OnMeshTolerance);
        if (start < 0 || goal < 0)
        {
            return float.PositiveInfinity;
        }
        g.AStar(start, goal, to, out bool reached);
        return reached ? g.CorridorCost() : float.PositiveInfinity;
    }

    /// <summary>Triangles of the graph of <paramref name="agentTypeId"/>.</summary>
    public int TriangleCount(int agentTypeId) => GraphOf(agentTypeId).Count;

    private Graph GraphOf(int agentType)
    {
        if (!graphs.TryGetValue(agentType, out Graph? g))
        {
            g = Graph.Build(pieces.Values.Where(p => p.AgentType == agentType));
            graphs[agentType] = g;
        }
        return g;
    }

    private sealed class Graph
    {
        // The outermost cell along each axis; far coordinates all fall into it.
        private const float CellLimit = 1 << 30;

        public Vector3[] Vertices = [];
        public int[] Triangles = [];
        public int[] Areas = [];
        public Vector3[] Centres = [];
        // Per triangle and edge (0: a-b, 1: b-c, 2: c-a) the neighbour across it, or −1, and the step's cost between
        // the two centres, so a search reads both from one place instead of working the distance out each time.
        public int[] Neighbours = [];
        public float[] StepCosts = [];
        // Each triangle's box, min x, y, z then max x, y, z: a point farther from the box than the best candidate
        // cannot be nearer to the triangle, so most of a cell's triangles are passed over without the closest-point test.
        private float[] boxes = [];

        // Triangles by the unit cells their boxes cover, so a point is located among its neighbours only: a cell's
        // triangles are the run (start, count) of cellTriangles.
        private readonly Dictionary<(int, int), (int Start, int Count)> cells = new();
        private int[] cellTriangles = [];
        private readonly List<Vector3> lefts = new(), rights = new();
        private readonly List<int> corridor = new();
        private readonly SearchHeap open = new();
        private int[] closedStamp = [];
        private float[] gScore = [];
        private int[] cameFrom = [];
        private int[] stamp = [];
        private int query;
        private float[] floorDistances = [];
        private bool[] floorDone = [];

        public int Count => Areas.Length;

        public static Graph Build(IEnumerable<Piece> pieces)
        {
            var g = new Graph();
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            var areas = new List<int>();
            var welded = new Dictionary<(int, int, int), int>();
            foreach (Piece p in pieces)
            {
                NavData d = p.Data;
                var map = new int[d.VertexCount];
                for (int i = 0; i < map.Length; i++)
                {
                    Vector3 w = p.Rotation * d.Vertex(i) + p.Position;
                    var key = ((int)MathF.Round(w.x / Weld), (int)MathF.Round(w.y / Weld), (int)MathF.Round(w.z / Weld));
                    if (!welded.TryGetValue(key, out int index))
                    {
                        index = vertices.Count;
                        vertices.Add(w);
                        welded[key] = index;
                    }
                    map[i] = index;
                }
                for (int t = 0; t + 2 < d._triangles.Length; t += 3)
                {
                    int a = map[d._triangles[t]], b = map[d._triangles[t + 1]], c = map[d._triangles[t + 2]];
                    if (a == b || b == c || a == c)
                    {
                        continue;
                    }
                    triangles.Add(a);
                    triangles.Add(b);
                    triangles.Add(c);
                    areas.Add(d._area);
                }
            }
            g.Vertices = vertices.ToArray();
            g.Triangles = triangles.ToArray();
            g.Areas = areas.ToArray();
            int n = g.Areas.Length;
            g.Centres = new Vector3[n];
            g.boxes = new float[6 * n];
            for (int t = 0; t < n; t++)
            {
                Vector3 a = g.Vertices[g.Triangles[3 * t]], b = g.Vertices[g.Triangles[3 * t + 1]], c = g.Vertices[g.Triangles[3 * t + 2]];
                g.Centres[t] = (a + b + c) / 3f;
                Span<float> box = g.boxes.AsSpan(6 * t, 6);
                box[0] = MathF.Min(a.x, MathF.Min(b.x, c.x));
                box[1] = MathF.Min(a.y, MathF.Min(b.y, c.y));
                box[2] = MathF.Min(a.z, MathF.Min(b.z, c.z));
                box[3] = MathF.Max(a.x, MathF.Max(b.x, c.x));
                box[4] = MathF.Max(a.y, MathF.Max(b.y, c.y));
                box[5] = MathF.Max(a.z, MathF.Max(b.z, c.z));
            }
            g.Neighbours = new int[3 * n];
            Array.Fill(g.Neighbours, -1);
            g.StepCosts = new float[3 * n];
            var edges = new Dictionary<(int, int), int>();
            for (int t = 0; t < n; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    int u = g.Triangles[3 * t + e], v = g.Triangles[3 * t + (e + 1) % 3];
                    var key = (Math.Min(u, v), Math.Max(u, v));
                    if (edges.Remove(key, out int other))
                    {
                        g.Neighbours[3 * t + e] = other / 3;
                        g.Neighbours[other] = t;
                        float cost = (g.Centres[t] - g.Centres[other / 3]).Magnitude;
                        g.StepCosts[3 * t + e] = cost;
                        g.StepCosts[other] = cost;
                    }
                    else
                    {
                        edges[key] = 3 * t + e;
                    }
                }
            }
            g.IndexCells();
            g.closedStamp = new int[n];
            g.gScore = new float[n];
            g.cameFrom = new int[n];
            g.stamp = new int[n];
            g.open.Reserve(n);
            return g;
        }

        // Lists each triangle in the cells its box covers, then lays the lists end to end in one array.
        private void IndexCells()
        {
            var lists = new Dictionary<(int, int), List<int>>();
            int total = 0;
            for (int t = 0; t < Count; t++)
            {
                int x0 = CellOf(boxes[6 * t]), x1 = CellOf(boxes[6 * t + 3]);
                int z0 = CellOf(boxes[6 * t + 2]), z1 = CellOf(boxes[6 * t + 5]);
                for (int x = x0; x <= x1; x++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!lists.TryGetValue((x, z), out List<int>? list))
                        {
                            lists[(x, z)] = list = new List<int>();
                        }
                        list.Add(t);
                        total++;
                    }
                }
            }
            cellTriangles = new int[total];
            int next = 0;
            foreach (KeyValuePair<(int, int), List<int>> cell in lists)
            {
                cell.Value.CopyTo(cellTriangles, next);
                cells[cell.Key] = (next, cell.Value.Count);
                next += cell.Value.Count;
            }
        }

        // The unit cell of a coordinate. Far ones share the outermost cells: a coordinate past 2^31 turned into the
        // largest int, where a loop up to it never ended (a small triangle, or a point asked about, that far out).
        private static int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v), -CellLimit, CellLimit);

        // The triangle under the point (closest within tolerance), or −1.
        public int Locate(Vector3 p, float tolerance)
        {
            int best = -1;
            float bestD = tolerance * tolerance;
            int x0 = CellOf(p.x - tolerance), x1 = CellOf(p.x + tolerance);
            int z0 = CellOf(p.z - tolerance), z1 = CellOf(p.z + tolerance);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (!cells.TryGetValue((x, z), out (int Start, int Count) cell))
                    {
                        continue;
                    }
                    for (int i = cell.Start; i < cell.Start + cell.Count; i++)
                    {
                        int t = cellTriangles[i];
                        if (BoxDistance(t, p) > bestD)
                        {
                            continue;
                        }
                        float d = (Closest(t, p) - p).SqrMagnitude;
                        // Ties go to the lower triangle, so a point on a shared edge locates the same way from any bucket.
                        if (d <= bestD && (best < 0 || d < bestD || t < best))
                        {
                            bestD = d;
                            best = t;
                        }
                    }
                }
            }
            return best;
        }

        // Squared distance from the point to triangle t's box; never more than its distance to the triangle.
        private float BoxDistance(int t, Vector3 p)
        {
            ReadOnlySpan<float> box = boxes.AsSpan(6 * t, 6);
            float dx = MathF.Max(0f, MathF.Max(box[0] - p.x, p.x - box[3]));
            float dy = MathF.Max(0f, MathF.Max(box[1] - p.y, p.y - box[4]));
            float dz = MathF.Max(0f, MathF.Max(box[2] - p.z, p.z - box[5]));
            return dx * dx + dy * dy + dz * dz;
        }

        public Vector3 Closest(int t, Vector3 p) =>
            ClosestOnTriangle(p, Vertices[Triangles[3 * t]], Vertices[Triangles[3 * t + 1]], Vertices[Triangles[3 * t + 2]]);

        // A* over triangle centres; when the goal is missing or cut off, the corridor ends at the triangle nearest to the
        // target. The estimate is the straight line to the goal's centre: steps cost the distance between centres, so it
        // never overestimates and the corridor is as short as Dijkstra's. Without a goal, or with one cut off, every
        // reachable triangle is searched anyway. The corridor is the graph's own list, valid until the next query.
        public List<int> AStar(int start, int goal, Vector3 target, out bool reached)
        {
            query++;
            open.Clear();
            Vector3 aim = goal >= 0 ? Centres[goal] : target;
            gScore[start] = 0f;
            cameFrom[start] = -1;
            stamp[start] = query;
            open.Push(start, Distance(Centres[start], aim));
            int nearest = start;
            float nearestD = (Centres[start] - target).SqrMagnitude;
            reached = false;
            while (open.Count > 0)
            {
                int t = open.Pop();
                closedStamp[t] = query;
                if (t == goal)
                {
                    reached = true;
                    nearest = t;
                    break;
                }
                float d = (Centres[t] - target).SqrMagnitude;
                if (d < nearestD)
                {
                    nearestD = d;
                    nearest = t;
                }
                float here = gScore[t];
                for (int e = 3 * t; e < 3 * t + 3; e++)
                {
                    int n = Neighbours[e];
                    if (n < 0 || closedStamp[n] == query)
                    {
                        continue;
                    }
                    float cost = here + StepCosts[e];
                    if (stamp[n] != query)
                    {
                        stamp[n] = query;
                        gScore[n] = cost;
                        cameFrom[n] = t;
                        open.Push(n, cost + Distance(Centres[n], aim));
                    }
                    else if (cost < gScore[n])
                    {
                        float lowered = gScore[n] - cost;
                        gScore[n] = cost;
                        cameFrom[n] = t;
                        open.Lower(n, lowered);
                    }
                }
            }
            corridor.Clear();
            for (int t = nearest; t >= 0; t = cameFrom[t])
            {
                corridor.Add(t);
            }
            corridor.Reverse();
            return corridor;
        }

        /// <summary>The cost of the corridor of the last query, centre to centre (for checks against the floor).</summary>
        public float CorridorCost() => gScore[corridor[^1]];

        private static float Distance(Vector3 a, Vector3 b)
        {
            float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
            return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
        }

        // Into arrays of the graph's own, so the floor's figure is the search's and not the collector's.
        public float Dijkstra(int start, int goal)
        {
            if (floorDistances.Length != Count)
            {
                floorDistances = new float[Count];
                floorDone = new bool[Count];
            }
            float[] dist = floorDistances;
            bool[] done = floorDone;
            Array.Fill(dist, float.PositiveInfinity);
            Array.Clear(done);
            dist[start] = 0f;
            for (int k = 0; k < Count; k++)
            {
                int t = -1;
                for (int i = 0; i < Count; i++)
                {
                    if (!done[i] && (t < 0 || dist[i] < dist[t]))
                    {
                        t = i;
                    }
                }
                if (t < 0 || float.IsPositiveInfinity(dist[t]))
                {
                    break;
                }
                if (t == goal)
                {
                    return dist[t];
                }
                done[t] = true;
                for (int e = 0; e < 3; e++)
                {
                    int n = Neighbours[3 * t + e];
                    if (n >= 0 && !done[n])
                    {
                        dist[n] = MathF.Min(dist[n], dist[t] + (Centres[n] - Centres[t]).Magnitude);
                    }
                }
            }
            return dist[goal];
        }

        // Simple stupid funnel over the portals between consecutive corridor triangles, in the x–z plane.
        public void Funnel(List<int> corridor, Vector3 start, Vector3 end, List<Vector3> corners)
        {
            lefts.Clear();
            rights.Clear();
            lefts.Add(start);
            rights.Add(start);
            // A start or end lying on a portal (a shared edge) is already past it: the funnel would turn on its ends.
            int first = 0, last = corridor.Count - 1;
            while (first < last && OnSegment(start, Portal(corridor[first], corridor[first + 1])))
            {
                first++;
            }
            while (last > first && OnSegment(end, Portal(corridor[last - 1], corridor[last])))
            {
                last--;
            }
            for (int i = first; i < last; i++)
            {
                (Vector3 l, Vector3 r) = Portal(corridor[i], corridor[i + 1]);
                lefts.Add(l);
                rights.Add(r);
            }
            lefts.Add(end);
            rights.Add(end);
            corners.Add(start);
            Vector3 apex = start, left = lefts[0], right = rights[0];
            int apexIndex = 0, leftIndex = 0, rightIndex = 0;
            for (int i = 1; i < lefts.Count; i++)
            {
                Vector3 l = lefts[i], r = rights[i];
                if (Area2(apex, right, r) <= 0f)
                {
                    if (Same(apex, right) || Area2(apex, left, r) > 0f)
                    {
                        right = r;
                        rightIndex = i;
                    }
                    else
                    {
                        AddCorner(corners, left);
                        apex = left;
                        apexIndex = leftIndex;
                        left = apex;
                        right = apex;
                        leftIndex = rightIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
                if (Area2(apex, left, l) >= 0f)
                {
                    if (Same(apex, left) || Area2(apex, right, l) < 0f)
                    {
                        left = l;
                        leftIndex = i;
                    }
                    else
                    {
                        AddCorner(corners, right);
                        apex = right;
                        apexIndex = rightIndex;
                        left = apex;
                        right = apex;
                        leftIndex = rightIndex = apexIndex;
                        i = apexIndex;
                        continue;
                    }
                }
            }
            if (!Same(corners[^1], end))
            {
                corners.Add(end);
            }
        }

        private static bool OnSegment(Vector3 p, (Vector3 A, Vector3 B) edge)
        {
            Vector3 ab = edge.B - edge.A;
            float length = ab.x * ab.x + ab.z * ab.z;
            if (length < 1e-12f)
            {
                return false;
            }
            float t = Math.Clamp(((p.x - edge.A.x) * ab.x + (p.z - edge.A.z) * ab.z) / length, 0f, 1f);
            float dx = edge.A.x + ab.x * t - p.x, dz = edge.A.z + ab.z * t - p.z;
            return dx * dx + dz * dz < 1e-8f;
        }

        private static void AddCorner(List<Vector3> corners, Vector3 p)
        {
            if (!Same(corners[^1], p))
            {
                corners.Add(p);
            }
        }

        // The shared edge of two neighbours as (left, right) seen walking from a into b.
        private (Vector3 Left, Vector3 Right) Portal(int a, int b)
        {
            for (int e = 0; e < 3; e++)
            {
                if (Neighbours[3 * a + e] == b)
                {
                    Vector3 u = Vertices[Triangles[3 * a + e]], v = Vertices[Triangles[3 * a + (e + 1) % 3]];
                    Vector3 mid = (u + v) * 0.5f;
                    return Area2(Centres[a], mid, u) > 0f ? (v, u) : (u, v);
                }
            }
            return (Centres[b], Centres[b]);
        }

        // Twice the signed area of (a, b, c) in the x–z plane; positive when c lies to the right of a→b.
        private static float Area2(Vector3 a, Vector3 b, Vector3 c) => (c.x - a.x) * (b.z - a.z) - (b.x - a.x) * (c.z - a.z);

        private static bool Same(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 1e-8f;

        private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 ab = b - a, ac = c - a, ap = p - a;
            float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0f && d2 <= 0f) return a;
            Vector3 bp = p - b;
            float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0f && d4 <= d3) return b;
            float vc = d1 * d4 - d3 * d2;
            if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
            Vector3 cp = p - c;
            float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0f && d5 <= d6) return c;
            float vb = d5 * d2 - d1 * d6;
            if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
            float va = d3 * d6 - d5 * d4;
            if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
            float denom = 1f / (va + vb + vc);
            return a + ab * (vb * denom) + ac * (vc * denom);
        }
    }

    // A binary min-heap of triangles by their estimate that knows where each triangle sits, so a shorter way to a
    // queued triangle lowers its entry in place instead of queueing it again. Sized once per graph; no query allocates.
    private sealed class SearchHeap
    {
        private int[] nodes = [];
        private float[] keys = [];
        private int[] slots = [];

        public int Count { get; private set; }

        public void Reserve(int triangles)
        {
            nodes = new int[triangles];
            keys = new float[triangles];
            slots = new int[triangles];
        }

        public void Clear() => Count = 0;

        public void Push(int node, float key)
        {
            int i = Count++;
            nodes[i] = node;
            keys[i] = key;
            slots[node] = i;
            Up(i);
        }

        public void Lower(int node, float by)
        {
            int i = slots[node];
            keys[i] -= by;
            Up(i);
        }

        public int Pop()
        {
            int top = nodes[0];
            int last = --Count;
            if (last > 0)
            {
                Place(0, nodes[last], keys[last]);
                Down(0);
            }
            return top;
        }

        private void Up(int i)
        {
            int node = nodes[i];
            float key = keys[i];
            while (i > 0)
            {
                int parent = (i - 1) >> 1;
                if (keys[parent] <= key)
                {
                    break;
                }
                Place(i, nodes[parent], keys[parent]);
                i = parent;
            }
            Place(i, node, key);
        }

        private void Down(int i)
        {
            int node = nodes[i];
            float key = keys[i];
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= Count)
                {
                    break;
                }
                if (child + 1 < Count && keys[child + 1] < keys[child])
                {
                    child++;
                }
                if (keys[child] >= key)
                {
                    break;
                }
                Place(i, nodes[child], keys[child]);
                i = child;
            }
            Place(i, node, key);
        }

        private void Place(int i, int node, float key)
        {
            nodes[i] = node;
            keys[i] = key;
            slots[node] = i;
        }
    }
}
