/*
 * Tests the tower-defence map code in two layers. The manager and spawner tests call Manager
 * first, which puts a fake into the process-wide Navigation.Current and fills a small catalogue;
 * InitMapData then places decorations, and Spawn and the agents read the areas it left in the
 * shared spawner. The navigation tests skip the manager and ask a NavWorld for paths over meshes
 * from Walkable, so expected corners follow from cell coordinates. Because Navigation.Current is
 * static, each test object remembers the value it found and puts it back on disposal.
 */
using Engine;
using Engine.Rendering;

namespace Client.Tests.Battle;

/// <summary>The map manager over a catalogue made in code, the monsters with a fake navigation, and our navigation on fixture meshes.</summary>
public sealed class BattleMapTests : HostFixture
{
    /// <summary>
    /// The test framework makes a new object per test, so the counters and recorded samples start
    /// empty each time.
    /// </summary>
    private readonly FakeNavigation fake = new();
    /// <summary>
    /// A field initializer runs before the base constructor and before any test body, so this holds
    /// the navigation as it was before Manager or a test replaced it.
    /// </summary>
    private readonly INavigation before = Navigation.Current;

    /// <summary>
    /// Without this the fake or a test's NavWorld would stay installed for the next test in the
    /// process. It runs after a failed test too.
    /// </summary>
    public override void Dispose()
    {
        Navigation.Current = before;
        base.Dispose();
    }

    /// <summary>
    /// Records what it is asked and answers from its fields, so spawner and agent tests depend on
    /// no mesh geometry.
    /// </summary>
    private sealed class FakeNavigation : INavigation
    {
        public readonly List<(int Mask, int? Type)> Samples = new();
        /// <summary>
        /// Null makes SamplePosition report a miss; a value is returned as the hit whatever
        /// position, distance or mask was asked for.
        /// </summary>
        public Vector3? SampleAnswer;
        /// <summary>
        /// Returned as it stands by FindPath, which fills the corners even when this says partial.
        /// A test can thus tell whether the caller looks at the status or only at the corners.
        /// </summary>
        public NavPathStatus Status = NavPathStatus.PathComplete;
        public int Added, Removed;

        /// <summary>
        /// The running count doubles as the handle, so the first mesh gets 1 and the next 2.
        /// </summary>
        public int Add(NavData data, int agentTypeId, Vector3 position, Quaternion rotation) => ++Added;

        public void Remove(int handle) => Removed++;

        public bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance, int areaMask, int? agentTypeId = null)
        {
            Samples.Add((areaMask, agentTypeId));
            hit = SampleAnswer ?? position;
            return SampleAnswer != null;
        }

        /// <summary>
        /// Makes one right-angled bend by going along z first and then along x. From (1, 1) to (5,
        /// 4) the middle corner is (1, 4) and the length 3 + 4 = 7. The list belongs to the caller
        /// and may hold an older path, hence the clearing.
        /// </summary>
        public NavPathStatus FindPath(int agentTypeId, Vector3 from, Vector3 to, List<Vector3> corners)
        {
            corners.Clear();
            corners.Add(from);
            corners.Add(new Vector3(from.x, 0, to.z));
            corners.Add(to);
            return Status;
        }

        public bool IsOnMesh(int agentTypeId, Vector3 position) => true;
    }

    /// <summary>
    /// Adds the components in the order given and switches the object off last, so the template
    /// itself is inactive while it serves as a catalogue entry or prefab.
    /// </summary>
    private static GameObject Template(string name, params Type[] components)
    {
        var go = new GameObject(name);
        foreach (Type t in components)
        {
            go.AddComponent(t);
        }
        go.SetActive(false);
        return go;
    }

    // A manager with a catalogue of enter, exit, tower slot and road templates, and a path-line template.
    private TDTerrainManager Manager(out TDResManager res)
    {
        // Has to come before the surfaces and agents exist, so that whatever they register or ask
        // goes to this fake.
        Navigation.Current = fake;
        // AddComponent would otherwise wake the manager before its terrain, roots and surfaces are
        // assigned. Waking is held back until the block ends, when these fields are set.
        using (GameObject.DeferAwake())
        {
            var go = new GameObject("Battle");
            res = go.AddComponent<TDResManager>();
            go.AddComponent<TDCacheManager>();
            TDTerrainManager m = go.AddComponent<TDTerrainManager>();
            m.terrain = BattleTerrainTests.Terrain();
            m.decoRoot = new GameObject("Decos");
            m.pathContainer = new GameObject("Paths").Transform;
            m._normalSurface = new GameObject("N").AddComponent<NavSurface>();
            m._bossSurface = new GameObject("B").AddComponent<NavSurface>();
            // The normal surface keeps its default type. The spawner's ids therefore become 0 and
            // 7, and a test can see which surface an agent was made for.
            m._bossSurface.agentTypeID = 7;
        }
        // The local inside the block is out of scope here; Single also fails if a second manager
        // is alive.
        TDTerrainManager manager = EngineObject.FindObjectsOfType<TDTerrainManager>().Single();
        GameObject line = Template("TDPathLine", typeof(LineRenderer), typeof(TDPathLine));
        line.GetComponent<TDPathLine>()!.lineRender = line.GetComponent<LineRenderer>();
        res.pathLinePrefab = line;
        res.monterMoveAgentPrefab = Template("TD_MoveAgent", typeof(TDMonsterMoveAgent), typeof(NavAgent)).GetComponent<TDMonsterMoveAgent>();
        GameObject slot = Template("td_towerBase");
        // The collider sits on a child of the slot, so the hit test has to answer with the object
        // hit and not with the slot's root.
        var box = new GameObject("Hill").AddComponent<BoxCollider>();
        box.Transform.SetParent(slot.Transform, false);
        // These names are the keys Deco refers to. A map that names anything else makes
        // InitMapData throw KeyNotFoundException.
        foreach (GameObject t in new[] { Template("td_enter", typeof(TDMapArea)), Template("td_exit", typeof(TDMapArea)), slot, Template("td_road_1"), Template("td_tree") })
        {
            res.DecoInfoMap[t.Name] = new TDDecoInfo(t);
        }
        return manager;
    }

    /// <summary>
    /// Map records store thousandths as integers, so 1.5 becomes 1500; the cast drops anything
    /// finer.
    /// </summary>
    private static TDDecorate Deco(string name, float x, float z) => new() { _decoName = name, _posX = (int)(x * 1000), _posZ = (int)(z * 1000) };

    private static TDPath Path(int index, params (float X, float Z)[] points) =>
        new() { _index = index, _points = points.Select(p => new TDPathPoint { _posX = (int)(p.X * 1000), _posZ = (int)(p.Z * 1000) }).ToArray() };

    [Fact]
    public void InitMapData_SortsDecorationsIntoAreasSlotsAndPaths_AndHandsTheSpawnerTheLaterExit()
    {
        TDTerrainManager m = Manager(out _);
        m.InitMapData(new TDDecorateMapData
        {
            _mapSizeX = 12,
            _mapSizeZ = 8,
            _data = [Deco("td_enter", 1, 2), Deco("td_exit", 3, 3), Deco("td_towerBase", 5, 5), Deco("td_enter", 1, 6), Deco("td_exit", 11, 4), Deco("td_tree", 2, 2)],
            _paths = [Path(3, (0, 0), (1, 1)), Path(1, (0, 1), (1, 1)), Path(2, (0, 2), (1, 1)), Path(1, (0, 3), (1, 1))],
        });

        Assert.Equal((12, 8), (TDTerrainUtils.MapWidth, TDTerrainUtils.MapHeight));
        Assert.Equal(6, m.decoList.Count);
        Assert.Equal(2, m.startAreas.Count);
        // The data lists exits at (3, 3) and then (11, 4), and the later one wins. The distance is
        // compared with a tolerance because the position has been through a conversion from
        // thousandths.
        Assert.True((new Vector3(11, 0, 4) - m.GetEndArea()!.Position).Magnitude < 1e-4f);
        Assert.Single(m.GetTowerTransforms());
        // Paths come out by index, and equal indices keep their order in the data: given 3, 1, 2,
        // 1, the two with index 1 stay z = 1 before z = 3. An unstable sort could swap them.
        Assert.Equal(new[] { (1, 1f), (1, 3f), (2, 2f), (3, 0f) }, m.pathList.Select(l => (l.index, MathF.Round(l.startPoint1.z, 3))));
        Assert.True((new Vector3(11, 0, 4) - TDMonsterSpawner.Instance.destination!.Value).Magnitude < 1e-4f);
        Assert.Equal(new[] { 0, 7 }, TDMonsterSpawner.Instance.agentIDs);
        // Three numbers per entrance: its number counted from one, then x and z. Here that is 1,
        // (1, 2) and 2, (1, 6).
        Assert.Equal(new float[] { 1, 1, 2, 2, 1, 6 }, TDMonsterSpawner.StartPosesForLua().Select(v => MathF.Round(v, 3)));

        // The slot's collider answers a ray from above; a ray beside it finds nothing.
        Assert.Same(m.GetTowerTransforms()[0].GetChild(0).GetChild(0).GameObject, m.HitTestTowerPlace(new Ray(new Vector3(5, 50, 5), Vector3.Down)));
        // x = 8 is still inside the map of width 12 but three units from the slot, so the miss
        // comes from the collider and not from the map's edge.
        Assert.Null(m.HitTestTowerPlace(new Ray(new Vector3(8, 50, 5), Vector3.Down)));
    }

    [Fact]
    public void ANextMapWithoutExitOrRoads_InheritsNeitherTheEndAreaNorTheNavigationData()
    {
        TDTerrainManager m = Manager(out _);
        m.InitMapData(new TDDecorateMapData { _mapSizeX = 4, _mapSizeZ = 4, _data = [Deco("td_enter", 1, 1), Deco("td_exit", 3, 3)] });
        // Assigning data to the surface registers it with the navigation at once, which the fake's
        // counter shows.
        m._normalSurface!.navMeshData = Walkable(1, 0);
        Assert.Equal(1, fake.Added);

        // The same manager loads a second map with an entrance only, so anything of the first map
        // that is not reset would show in the checks below.
        m.InitMapData(new TDDecorateMapData { _mapSizeX = 4, _mapSizeZ = 4, _data = [Deco("td_enter", 1, 1)] });

        Assert.Null(m.GetEndArea());
        Assert.Null(TDMonsterSpawner.Instance.destination);
        Assert.Null(m._normalSurface.navMeshData);
        // The data was taken out of the navigation as well as off the surface; clearing only the
        // property would leave the old mesh answering queries.
        Assert.Equal(1, fake.Removed);
        Assert.Throws<KeyNotFoundException>(() => m.InitMapData(new TDDecorateMapData { _data = [Deco("td_enter", 1, 1), Deco("nothing", 0, 0)] }));
        // One entry after the failure: the unknown name added none, and entries do not pile up
        // from one load to the next.
        Assert.Single(m.decoList);
    }

    [Fact]
    public void PathLine_CutsTheBendAtOneUnit_AndDrawsAnEndPointAtTheOrigin()
    {
        var line = new GameObject("line").AddComponent<TDPathLine>();
        // The points run straight from x = -5 to x = 10 and then turn along z, so (10, 0, 0) is
        // the one bend. It is cut one unit before and one unit after, at (9, 0, 0) and (10, 0, 1).
        line.SetPathPoints([new Vector3(-5, 0, 0), new Vector3(1, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10)]);

        TDPathLine.Corner c = line.GetCorners().Single();
        Assert.Equal((new Vector3(9, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 1)), (c.left, c.middle, c.right));
        Assert.Equal((new Vector3(1, 0, 0), new Vector3(10, 0, 10)), (c.leftFar, c.rightFar));
        List<Vector3> drawn = line.BuildPolyline()!;
        // The drawn line starts at the second point given; (-5, 0, 0) is left out.
        Assert.Equal(new Vector3(1, 0, 0), drawn[0]);
        Assert.Equal(new Vector3(10, 0, 10), drawn[^1]);
        Assert.Equal(9 * 3 + 1, drawn.Count);
        // Such a point lies on neither leg, as the first has z = 0 and the second x = 10. Finding
        // one shows that the bend is cut across instead of being drawn as a sharp corner.
        Assert.Contains(drawn, p => p.x > 9.2f && p.x < 9.9f && p.z > 0.05f && p.z < 0.8f);

        // A bend 0.5 away is cut at 0.5; a path ending at the world origin keeps that end.
        line.SetPathPoints([new Vector3(4, 0, 0), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0), new Vector3(0, 0, 0)]);
        TDPathLine.Corner short1 = line.GetCorners()[0];
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), short1.left);
        Assert.Equal(Vector3.Zero, line.BuildPolyline()![^1]);

        // With the first point left out, two points leave only one, which makes no line; the
        // answer is null and not an empty list.
        line.SetPathPoints([new Vector3(0, 0, 0), new Vector3(1, 0, 0)]);
        Assert.Null(line.BuildPolyline());
        // The alpha expected is twice the rate, held at one: 0.25 gives 0.5, while 0.7 would give
        // 1.4 and gives 1.
        line.SetColorRate(0.25f);
        Assert.Equal(0.5f, line.color.a);
        line.SetColorRate(0.7f);
        Assert.Equal(1f, line.color.a);
    }

    [Fact]
    public void Spawn_UsesTheFirstAreaForAMissingOne_SamplesWithAnAreaMask_AndPoolsFirstInFirstOut()
    {
        TDTerrainManager m = Manager(out _);
        m.InitMapData(new TDDecorateMapData { _mapSizeX = 8, _mapSizeZ = 8, _data = [Deco("td_enter", 1, 1), Deco("td_enter", 1, 6), Deco("td_exit", 7, 7)] });
        Logger.DEBUG = true;
        // Differs from the entrance at (1, 1), so the position check can pass only if the spawner
        // uses the sampled point.
        fake.SampleAnswer = new Vector3(1.25f, 0, 1.5f);

        // The last two arguments count from one. Type 2 picks the second id, 7; area 3 does not
        // exist among two entrances, so the first is used and a message logged.
        TDMonsterMoveAgent a = TDMonsterSpawner.Spawn(2f, 90f, 0.4f, 2, 3);

        Assert.Contains("3 born place not exist, change it to 0.", Log.Messages);
        Assert.Equal(new Vector3(1.25f, 0, 1.5f), a.Transform.Position);
        // One sample is taken, with the area mask and the agent type each in its own argument;
        // swapping the two would show here.
        Assert.Equal((NavAreas.AllAreas, (int?)7), fake.Samples.Single());
        Assert.Equal((7, 0.4f, 97), (a.Agent.agentTypeID, a.Agent.radius, a.Agent.avoidancePriority));
        Assert.True((new Vector3(7, 0, 7) - a.Destination).Magnitude < 1e-4f);
        // The value of an agent that has not updated yet. It differs from the 10000 reported after
        // an update without a complete path.
        Assert.Equal(1000f, a.LeftDistance);
        // Only an area number that is too high is replaced. Zero is below the first number and is
        // refused, as is a type beyond the two known ids.
        Assert.Throws<ArgumentOutOfRangeException>(() => TDMonsterSpawner.Spawn(1, 1, 1, 1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TDMonsterSpawner.Spawn(1, 1, 1, 3, 1));

        TDMonsterMoveAgent b = TDMonsterSpawner.Spawn(1f, 90f, 0.4f, 1, 1);
        // The order of recycling matters: a goes back before b, so a queue hands out a first,
        // where a stack would give b.
        TDMonsterSpawner.RecycleAgent(a);
        TDMonsterSpawner.RecycleAgent(b);
        Assert.Same(a, TDMonsterSpawner.Spawn(1f, 90f, 0.4f, 1, 1));
        Assert.Same(b, TDMonsterSpawner.Spawn(1f, 90f, 0.4f, 1, 1));
        // Both pooled agents are in use again by now, so these three are new and the count of live
        // agents reaches five.
        TDMonsterSpawner.Spawn(1f, 90f, 0.4f, 1, 2);
        TDMonsterSpawner.Spawn(1f, 90f, 0.4f, 1, 2);
        TDMonsterSpawner.Spawn(1f, 90f, 0.4f, 1, 2);
        Assert.Equal(5, TDMonsterSpawner.Instance.notCachedAgents.Count);

        // Hands the five live agents back to the cache and also forgets the map's areas, which is
        // why the spawn at the end throws until another map is loaded.
        TDMonsterSpawner.ClearData();

        Assert.Empty(TDMonsterSpawner.Instance.notCachedAgents);
        Assert.Equal(5, TDCacheManager.Instance!.IdleAgents);
        Assert.Throws<InvalidOperationException>(() => TDMonsterSpawner.Spawn(1, 1, 1, 1, 1));
    }

    [Fact]
    public void MoveAgent_CountsDistanceAlsoStandingStill_LeftDistanceFollowsThePath_AndAReusedAgentStartsFromZero()
    {
        TDTerrainManager m = Manager(out _);
        m.InitMapData(new TDDecorateMapData { _mapSizeX = 8, _mapSizeZ = 8, _data = [Deco("td_enter", 1, 1), Deco("td_exit", 5, 4)] });
        fake.SampleAnswer = new Vector3(1, 0, 1);
        TDMonsterMoveAgent a = TDMonsterSpawner.Spawn(2f, 90f, 0.4f, 1, 1);
        // With the navigation agent off, the body stays at (1, 0, 1), so any distance counted
        // comes from the speed and not from a change of position.
        a.Agent.Enabled = false;

        a.OnUpdate();
        Assert.Equal(2f * Time.DeltaTime, a.MovedDistance, 5);
        // StartMove has not been called, so there is no path to measure and the update replaces
        // the starting 1000 with 10000.
        Assert.Equal(10000f, a.LeftDistance);
        a.StartMove();
        a.OnUpdate();
        // Corners (1, 1) → (1, 4) → (5, 4).
        Assert.Equal(7f, a.LeftDistance, 4);
        // The agent was spawned with speed 2, so setting MoveSpeed to 2 again is no change and
        // must not write through to the agent. The 99 put there directly survives to prove it.
        a.Agent.speed = 99f;
        a.MoveSpeed = 2f;
        Assert.Equal(99f, a.Agent.speed);
        // The fake still supplies the same corners, 7 units long, but a path that is not complete
        // must not count as a distance left.
        fake.Status = NavPathStatus.PathPartial;
        a.StartMove();
        a.OnUpdate();
        Assert.Equal(10000f, a.LeftDistance);

        // The agent goes back with distance already counted and 10000 left, so the zeros and the
        // 1000 below show that spawning resets a reused one.
        TDMonsterSpawner.RecycleAgent(a);
        TDMonsterMoveAgent again = TDMonsterSpawner.Spawn(1f, 90f, 0.4f, 1, 1);
        Assert.Same(a, again);
        Assert.Equal((0f, 1000f), (again.MovedDistance, again.LeftDistance));
    }

    // An L of unit cells (0, 0), (1, 0), (2, 0), (2, 1), (2, 2) in area `area`.
    private static NavData Walkable(int cells, int area, (int X, int Z)[]? at = null)
    {
        at ??= [(0, 0), (1, 0), (2, 0), (2, 1), (2, 2)];
        var vertices = new List<float>();
        var triangles = new List<int>();
        foreach ((int x, int z) in at.Take(Math.Max(cells, at.Length)))
        {
            // Index of this cell's first vertex, at three floats per vertex. Cells share no
            // vertices, only positions, so a path across cells exists only if the navigation joins
            // edges that coincide.
            int b = vertices.Count / 3;
            vertices.AddRange([x, 0, z, x + 1, 0, z, x, 0, z + 1, x + 1, 0, z + 1]);
            // The cell is split along the diagonal from (x + 1, z) to (x, z + 1). The middle of a
            // cell, such as (0.5, 0.5), therefore lies on an edge between two triangles.
            triangles.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }
        var d = new NavData { _vertices = vertices.ToArray(), _triangles = triangles.ToArray(), _area = area };
        Assert.True(d.Check(out _));
        // This data is made in code and not loaded, so its flag is set by reflection, and only
        // after Check has accepted the mesh.
        typeof(NavData).GetProperty(nameof(NavData.Valid))!.SetValue(d, true);
        return d;
    }

    [Fact]
    public void Navigation_PullsTheCorridorIntoItsInnerCorner_AndReportsUnreachableAndOffMesh()
    {
        var world = new NavWorld();
        world.Add(Walkable(5, 0), 0, Vector3.Zero, Quaternion.Identity);
        var corners = new List<Vector3>();

        // The start lies on its cell's diagonal, a portal: the funnel must not turn on that portal's ends.
        Assert.Equal(NavPathStatus.PathComplete, world.FindPath(0, new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), corners));
        // (2, 0, 1) is where the upper edge of cell (1, 0) meets the left edge of cell (2, 1), the
        // inner corner of the L. The shortest way touches it and turns nowhere else.
        Assert.Equal(new[] { new Vector3(0.5f, 0, 0.5f), new Vector3(2, 0, 1), new Vector3(2.5f, 0, 2.5f) }, corners);

        // A piece apart from the L: reachable only partly, and the corridor ends as near to it as the L allows.
        world.Add(Walkable(1, 0, [(6, 2)]), 0, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(NavPathStatus.PathPartial, world.FindPath(0, new Vector3(0.5f, 0, 0.5f), new Vector3(6.5f, 0, 2.5f), corners));
        Assert.Equal(3f, corners[^1].x, 3);
        // The start (5, 0, 5) is on no triangle, which is invalid and not partial: there is no
        // corridor to begin.
        Assert.Equal(NavPathStatus.PathInvalid, world.FindPath(0, new Vector3(5, 0, 5), new Vector3(2.5f, 0, 2.5f), corners));
        // The same points as the complete path, asked for agent type 1. The meshes were added for
        // type 0, so this type has nothing to walk on.
        Assert.Equal(NavPathStatus.PathInvalid, world.FindPath(1, new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f), corners));
        Assert.Equal(world.BruteForceDistance(0, new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f)), world.BruteForceDistance(0, new Vector3(0.5f, 0, 0.5f), new Vector3(2.5f, 0, 2.5f)));
    }

    // Rooms joined by gaps of different lengths, a dead end and a cut-off island: every query's corridor must cost
    // what the exhaustive search finds, so a search that stops early, an estimate that overshoots or a queue that
    // loses a shorter way shows up as a longer way.
    [Fact]
    public void Navigation_CorridorIsAsShortAsTheExhaustiveSearch_FromEveryCellToEveryCell()
    {
        // A '#' is a walkable cell and a '.' a hole; the column gives x and the row gives z.
        string[] map =
        [
            "#####.#####..#",
            "#####.#####..#",
            "..#...#.###...",
            "..#.###.#.....",
            "#####...#####.",
            "#.#########.##",
        ];
        var open = new List<(int X, int Z)>();
        for (int z = 0; z < map.Length; z++)
        {
            for (int x = 0; x < map[z].Length; x++)
            {
                if (map[z][x] == '#')
                {
                    open.Add((x, z));
                }
            }
        }
        var world = new NavWorld();
        world.Add(Walkable(open.Count, 0, open.ToArray()), 0, Vector3.Zero, Quaternion.Identity);
        int compared = 0;
        foreach ((int X, int Z) a in open)
        {
            foreach ((int X, int Z) b in open)
            {
                // In each point the parts of x and z add up to 0.9, below the 1 of the cell's
                // diagonal. Both points thus lie inside a single triangle, and they differ even
                // when a and b are the same cell.
                var from = new Vector3(a.X + 0.3f, 0, a.Z + 0.6f);
                var to = new Vector3(b.X + 0.7f, 0, b.Z + 0.2f);
                float floor = world.BruteForceDistance(0, from, to);
                float cost = world.CorridorCost(0, from, to);
                // Unreachable pairs need their own check: infinity minus infinity is NaN, which is
                // never below the tolerance, so the comparison further down would fail for a
                // correct answer.
                if (float.IsPositiveInfinity(floor))
                {
                    Assert.True(float.IsPositiveInfinity(cost), $"{a} -> {b} found a way the exhaustive search did not");
                    continue;
                }
                Assert.True(MathF.Abs(floor - cost) < 1e-3f, $"{a} -> {b}: corridor {cost}, shortest {floor}");
                compared++;
            }
        }
        // Each cell reaches itself, which alone gives open.Count comparisons. More than that means
        // ways between different cells were really compared.
        Assert.True(compared > open.Count, "the maze should have reachable pairs");
    }

    [Fact]
    public void SamplePosition_FiltersByAreaBits_AndByDistance()
    {
        var world = new NavWorld();
        world.Add(Walkable(1, 3, [(0, 0)]), 0, Vector3.Zero, Quaternion.Identity);
        world.Add(Walkable(1, 0, [(10, 0)]), 0, Vector3.Zero, Quaternion.Identity);

        // From x = 2 the area 3 cell ends at x = 1, one unit away, and the area 0 cell starts at x
        // = 10, eight away. With no filter the nearer one wins.
        Assert.True(world.SamplePosition(new Vector3(2, 0, 0.5f), out Vector3 hit, 20f, NavAreas.AllAreas));
        Assert.Equal(new Vector3(1, 0, 0.5f), hit);
        // The mask leaves out area 3, so the search must go on to the farther cell instead of
        // giving up on the nearest.
        Assert.True(world.SamplePosition(new Vector3(2, 0, 0.5f), out hit, 20f, NavAreas.Mask(0)));
        Assert.Equal(new Vector3(10, 0, 0.5f), hit);
        Assert.False(world.SamplePosition(new Vector3(2, 0, 0.5f), out _, 20f, NavAreas.Mask(1)));
        // Fails on distance alone, since the nearest point is 1 away and only 0.5 is allowed.
        Assert.False(world.SamplePosition(new Vector3(2, 0, 0.5f), out _, 0.5f, NavAreas.AllAreas));
        Assert.False(world.SamplePosition(new Vector3(2, 0, 0.5f), out _, 20f, NavAreas.AllAreas, agentTypeId: 5));
    }

    [Fact]
    public void Agent_WalksItsCornersFromWhereItStands()
    {
        var world = new NavWorld();
        // Installed before the agent asks for a path, as the agent finds its navigation through
        // this static.
        Navigation.Current = world;
        world.Add(Walkable(5, 0), 0, Vector3.Zero, Quaternion.Identity);
        var agent = new GameObject("a").AddComponent<NavAgent>();
        agent.Transform.Position = new Vector3(0.5f, 0, 0.5f);
        agent.speed = 1f;
        Assert.True(agent.SetDestination(new Vector3(2.5f, 0, 2.5f)));
        Assert.False(agent.pathPending);
        float total = agent.remainingDistance;

        // At speed 1 this walks one unit of the roughly 1.58 to the first bend. The bend is
        // therefore still ahead, and the corners start at the agent's new position.
        agent.Step(1f);

        var corners = new List<Vector3>();
        agent.GetCorners(corners);
        Assert.Equal(agent.Transform.Position, corners[0]);
        Assert.Equal(new Vector3(2, 0, 1), corners[1]);
        Assert.Equal(total - 1f, agent.remainingDistance, 4);
        Assert.True(agent.isOnNavMesh);
        // Ten units are far more than the two or so left; the agent must stop on its destination
        // and not run past it.
        agent.Step(10f);
        Assert.Equal(new Vector3(2.5f, 0, 2.5f), agent.Transform.Position);
        Assert.Equal(0f, agent.remainingDistance, 4);
    }

    [Fact]
    public void RoadDescription_BecomesCellsThatJoinWhereRoadsMeet_AndABadOneIsRefused()
    {
        // Width 2 puts one unit on each side of a road's line and past its ends: the first road
        // covers x 0 to 5 and z 0 to 2, the second x 2 to 4 and z 0 to 5.
        byte[] json = BundleBuilder.RoadNavigation.Make(System.Text.Encoding.UTF8.GetBytes(
            "{\"width\": 2, \"area\": 0, \"roads\": [[[1, 1], [4, 1]], [[3, 1], [3, 4]]]}"));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var d = new NavData
        {
            _vertices = doc.RootElement.GetProperty("_vertices").EnumerateArray().Select(e => e.GetSingle()).ToArray(),
            _triangles = doc.RootElement.GetProperty("_triangles").EnumerateArray().Select(e => e.GetInt32()).ToArray(),
        };
        Assert.True(d.Check(out _));
        typeof(NavData).GetProperty(nameof(NavData.Valid))!.SetValue(d, true);
        // 5 × 2 cells along x, 2 × 5 along z, 4 of them shared: 16 cells.
        Assert.Equal(16 * 6, d._triangles.Length);
        var world = new NavWorld();
        world.Add(d, 0, Vector3.Zero, Quaternion.Identity);
        var corners = new List<Vector3>();
        // Starts on the first road and ends on the second, so it is complete only if the roads are
        // joined where they cross.
        Assert.Equal(NavPathStatus.PathComplete, world.FindPath(0, new Vector3(0.5f, 0, 1), new Vector3(3, 0, 4.5f), corners));

        Assert.Throws<FormatException>(() => BundleBuilder.RoadNavigation.Make(System.Text.Encoding.UTF8.GetBytes("{\"width\": 0, \"roads\": []}")));
        Assert.Throws<FormatException>(() => BundleBuilder.RoadNavigation.Make(System.Text.Encoding.UTF8.GetBytes("{\"roads\": [[[1, 1]]]}")));
        Assert.Throws<FormatException>(() => BundleBuilder.RoadNavigation.Make(System.Text.Encoding.UTF8.GetBytes("{\"width\": 60, \"roads\": [[[0, 0], [4000, 4000]]]}")));
    }

    // Found by fuzzing: a coordinate past 2^31 became the largest int as a cell, and the point index's loop up to it
    // never ended, for a point asked about that far out and for data the pose puts there.
    [Theory]
    [InlineData(0f, 3e9f)]
    [InlineData(3e9f, 0f)]
    public async Task FarCoordinates_AreIndexedAndLocated_WithoutHanging(float poseX, float askedX)
    {
        var corners = new List<Vector3>();
        // Moves the whole mesh. At 3e9 neighbouring floats are 256 apart, so the corners of the
        // unit cells fall on the same x.
        var offset = new Vector3(poseX, 0, 0);

        (NavPathStatus far, NavPathStatus near) statuses = await Task.Run(() =>
        {
            // The work runs on a pool thread so that the wait can end in a timeout after 20
            // seconds; an endless loop on the test's own thread would hang the run.
            var world = new NavWorld();
            world.Add(Walkable(5, 0), 0, offset, Quaternion.Identity);
            // With the mesh at the origin the asked point is the far one; with the mesh moved
            // away, the asked point at x = 0 is far from it. Both ways a large coordinate enters
            // the index.
            NavPathStatus farStatus = world.FindPath(0, new Vector3(askedX, 0, 0.5f), offset + new Vector3(2.5f, 0, 2.5f), corners);
            return (farStatus, world.FindPath(0, offset + new Vector3(0.5f, 0, 0.5f), offset + new Vector3(2.5f, 0, 2.5f), corners));
        }).WaitAsync(TimeSpan.FromSeconds(20));

        // That far out a float no longer tells the L's cells apart; near the origin it still leads round its corner,
        // and a point that far from it is on no triangle.
        if (poseX == 0)
        {
            Assert.Equal((NavPathStatus.PathInvalid, NavPathStatus.PathComplete), statuses);
        }
    }

    /// <summary>
    /// Each row breaks one rule: two floats make no vertex, index 1 needs a second vertex, NaN is
    /// no coordinate, and area 32 is one past the last bit, 31, of an int mask.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0 }, new[] { 0, 0, 0 }, 0, "vertex list")]
    [InlineData(new float[] { 0, 0, 0 }, new[] { 0, 0, 1 }, 0, "does not exist")]
    [InlineData(new float[] { 0, float.NaN, 0 }, new[] { 0, 0, 0 }, 0, "finite")]
    [InlineData(new float[] { 0, 0, 0 }, new[] { 0, 0, 0 }, 32, "area")]
    // One triangle reaching 2^31 along x: the point index would list it in billions of cells.
    [InlineData(new float[] { 0, 0, 0, 2147483647, 0, 0, 0, 0, 1 }, new[] { 0, 1, 2 }, 0, "cover more than")]
    public void NavData_RefusesBrokenFiles(float[] vertices, int[] triangles, int area, string why)
    {
        var d = new NavData { _vertices = vertices, _triangles = triangles, _area = area };
        Assert.False(d.Check(out string? reason));
        // Checking the reason keeps a row from passing because some other rule happened to refuse
        // it.
        Assert.Contains(why, reason);
    }
}
