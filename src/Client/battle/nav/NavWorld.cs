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
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Triangles = new();
        public readonly List<int> Areas = new();
        public readonly List<Vector3> Centres = new();
        // Per triangle and edge (0: a-b, 1: b-c, 2: c-a) the neighbour across it, or −1.
        public readonly List<int> Neighbours = new();

        // Triangles by the unit cells their boxes cover, so a point is located among its neighbours only.
        private readonly Dictionary<(int, int), List<int>> buckets = new();
        private readonly PriorityQueue<int, float> open = new();
        private readonly List<Vector3> lefts = new(), rights = new();
        private int[] closedStamp = [];
        private float[] gScore = [];
        private int[] cameFrom = [];
        private int[] stamp = [];
        private int query;

        public int Count => Areas.Count;

        public static Graph Build(IEnumerable<Piece> pieces)
        {
            var g = new Graph();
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
                        index = g.Vertices.Count;
                        g.Vertices.Add(w);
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
                    g.Triangles.Add(a);
                    g.Triangles.Add(b);
                    g.Triangles.Add(c);
                    g.Areas.Add(d._area);
                    g.Centres.Add((g.Vertices[a] + g.Vertices[b] + g.Vertices[c]) / 3f);
                }
            }
            var edges = new Dictionary<(int, int), int>();
            for (int t = 0; t < g.Count; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    g.Neighbours.Add(-1);
                }
            }
            for (int t = 0; t < g.Count; t++)
            {
                for (int e = 0; e < 3; e++)
                {
                    int u = g.Triangles[3 * t + e], v = g.Triangles[3 * t + (e + 1) % 3];
                    var key = (Math.Min(u, v), Math.Max(u, v));
                    if (edges.Remove(key, out int other))
                    {
                        g.Neighbours[3 * t + e] = other / 3;
                        g.Neighbours[other] = t;
                    }
                    else
                    {
                        edges[key] = 3 * t + e;
                    }
                }
            }
            for (int t = 0; t < g.Count; t++)
            {
                Vector3 a = g.Vertices[g.Triangles[3 * t]], b = g.Vertices[g.Triangles[3 * t + 1]], c = g.Vertices[g.Triangles[3 * t + 2]];
                int x0 = (int)MathF.Floor(MathF.Min(a.x, MathF.Min(b.x, c.x))), x1 = (int)MathF.Floor(MathF.Max(a.x, MathF.Max(b.x, c.x)));
                int z0 = (int)MathF.Floor(MathF.Min(a.z, MathF.Min(b.z, c.z))), z1 = (int)MathF.Floor(MathF.Max(a.z, MathF.Max(b.z, c.z)));
                for (int x = x0; x <= x1; x++)
                {
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!g.buckets.TryGetValue((x, z), out List<int>? list))
                        {
                            g.buckets[(x, z)] = list = new List<int>();
                        }
                        list.Add(t);
                    }
                }
            }
            g.closedStamp = new int[g.Count];
            g.gScore = new float[g.Count];
            g.cameFrom = new int[g.Count];
            g.stamp = new int[g.Count];
            return g;
        }

        // The triangle under the point (closest within tolerance), or −1.
        public int Locate(Vector3 p, float tolerance)
        {
            int best = -1;
            float bestD = tolerance * tolerance;
            int x0 = (int)MathF.Floor(p.x - tolerance), x1 = (int)MathF.Floor(p.x + tolerance);
            int z0 = (int)MathF.Floor(p.z - tolerance), z1 = (int)MathF.Floor(p.z + tolerance);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (!buckets.TryGetValue((x, z), out List<int>? list))
                    {
                        continue;
                    }
                    foreach (int t in list)
                    {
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

        public Vector3 Closest(int t, Vector3 p) =>
            ClosestOnTriangle(p, Vertices[Triangles[3 * t]], Vertices[Triangles[3 * t + 1]], Vertices[Triangles[3 * t + 2]]);

        // A* over triangle centres; when the goal is missing or cut off, the corridor ends at the triangle nearest to the target.
        public List<int> AStar(int start, int goal, Vector3 target, out bool reached)
        {
            query++;
            open.Clear();
            gScore[start] = 0f;
            cameFrom[start] = -1;
            stamp[start] = query;
            open.Enqueue(start, (Centres[start] - target).Magnitude);
            int nearest = start;
            float nearestD = (Centres[start] - target).SqrMagnitude;
            reached = false;
            while (open.TryDequeue(out int t, out _))
            {
                if (closedStamp[t] == query)
                {
                    continue;
                }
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
                for (int e = 0; e < 3; e++)
                {
                    int n = Neighbours[3 * t + e];
                    if (n < 0 || closedStamp[n] == query)
                    {
                        continue;
                    }
                    float cost = gScore[t] + (Centres[n] - Centres[t]).Magnitude;
                    if (stamp[n] != query || cost < gScore[n])
                    {
                        stamp[n] = query;
                        gScore[n] = cost;
                        cameFrom[n] = t;
                        open.Enqueue(n, cost + (Centres[n] - target).Magnitude);
                    }
                }
            }
            var corridor = new List<int>();
            for (int t = nearest; t >= 0; t = cameFrom[t])
            {
                corridor.Add(t);
            }
            corridor.Reverse();
            return corridor;
        }

        public float Dijkstra(int start, int goal)
        {
            var dist = new float[Count];
            var done = new bool[Count];
            Array.Fill(dist, float.PositiveInfinity);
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
}
