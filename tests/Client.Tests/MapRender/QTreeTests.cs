/*
 * Checks a quadtree of rectangles and segments, first with small hand-worked cases and then with
 * seeded random runs compared to simpler models. LeafNodes flattens a tree so that tests can look
 * at its childless nodes. One random test scans a dictionary of shapes and compares sorted ids;
 * the other drives PlainTree with the same operations as the real index and compares ids in the
 * exact order reported. Both copies must get each add and remove in step, or later queries differ
 * for reasons unrelated to the index. The last test reaches the tree through Lua.
 */
using Client.Tests.Lua;
using Engine.Lua;
using MorvaneHot;

namespace Client.Tests.MapRender;

/// <summary>The scripts' segment index: its fixed shape, the touch rules, and queries against a plain scan of the same shapes.</summary>
public sealed class QTreeTests : LuaHostFixture
{
    /// <summary>
    /// Collects the childless nodes depth first, taking children in array order, which is also the
    /// order in which PlainTree walks.
    /// </summary>
    private static List<QTreeNode> LeafNodes(QTreeNode n)
    {
        var all = new List<QTreeNode>();
        void Walk(QTreeNode x)
        {
            if (x.nodes == null)
            {
                all.Add(x);
                return;
            }
            foreach (var c in x.nodes)
            {
                Walk(c);
            }
        }
        Walk(n);
        return all;
    }

    [Fact]
    public void Shape_SplitsByWidth_OddHalvesGoRightAndDown()
    {
        // 100 halves to 50 and then to 25, where splitting stops, so each side is cut in four and
        // 4 * 4 = 16 nodes remain.
        var even = LeafNodes(new QTree(0, 0, 100, 100, 25));
        Assert.Equal(16, even.Count);
        Assert.All(even, n => Assert.Equal((25, 25), (n.rect.width, n.rect.height)));

        var odd = new QTree(0, 0, 7, 7, 2);
        // Children come in the order upper left, upper right, lower left, lower right. 7 splits
        // into 3 and 4, and the larger half goes to the right and to the bottom.
        Assert.Equal(new[] { 3, 4, 3, 4 }, odd.nodes!.Select(n => n.rect.width));
        Assert.Equal(new[] { 3, 3, 4, 4 }, odd.nodes!.Select(n => n.rect.height));
        // The first child is 3 wide, still above the split size of 2, so it splits again into 1
        // and 2; the last child is 4 wide and splits evenly.
        Assert.Equal(new[] { 1, 2, 1, 2 }, odd.nodes![0].nodes!.Select(n => n.rect.width));
        Assert.Equal(new[] { 2, 2, 2, 2 }, odd.nodes![3].nodes!.Select(n => n.rect.width));
        // The areas add up to 7 * 7, so rounding while halving loses no cell and counts none
        // twice.
        Assert.Equal(49, LeafNodes(odd).Sum(n => n.rect.width * n.rect.height));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(1)] // 1,000,000 wide at 1: about 2^40 leaf nodes up front
    public void Constructor_RefusesSplitSizesThatWouldNotStopOrWouldAllocateTooMuch(int dimentions)
    {
        // With 0 or a negative size the halving has no end: a width of 1 splits into 0 and 1, and
        // the 1 would split again for ever.
        Assert.Throws<ArgumentOutOfRangeException>(() => new QTree(0, 0, 1_000_000, 1_000_000, dimentions));
    }

    [Fact]
    public void Touching_EdgesDoNotCountForRectanglesButDoForSegments()
    {
        var q = new QTree(0, 0, 100, 100, 25);
        // This rectangle covers x from 10 to 30 and the query starts at x = 30, so they share only
        // an edge and id 1 must stay out. Segment 2 lies on that same edge and is reported.
        q.AddRect(1, 10, 10, 20, 20);
        q.AddSegment(2, 30, 10, 30, 20);
        q.AddSegment(3, 32, 12, 32, 12); // a point inside
        Assert.Equal(new long[] { 2, 3 }, q.GetInterects(30, 10, 5, 5));
    }

    [Fact]
    public void AddRemoveAndClear_KeepIdsAndLeafListsInStep()
    {
        var q = new QTree(0, 0, 100, 100, 25);
        q.AddRect(7, 10, 10, 5, 5);
        var leaf = q.leafMap[7];
        // Adding an id again with an equal shape changes nothing, which the unchanged leaf object
        // proves.
        q.AddRect(7, 10, 10, 5, 5);
        Assert.Same(leaf, q.leafMap[7]);
        // A different shape under a known id is a move: the old place must stop answering and the
        // new one must start.
        q.AddRect(7, 80, 80, 5, 5);
        Assert.Empty(q.GetInterects(0, 0, 50, 50));
        Assert.Equal(new long[] { 7 }, q.GetInterects(75, 75, 20, 20));
        q.AddSegment(8, 0, 0, 99, 99);
        q.AddSegment(8, 99, 99, 0, 0); // reversed: another shape, indexed again once
        // A long diagonal sits in many nodes, but at most once in each. A node may have no list at
        // all, which counts as zero.
        Assert.All(LeafNodes(q), n => Assert.True((n.leafs?.Count(l => l.id == 8) ?? 0) <= 1));
        Assert.IsType<SegmentInt>(q.leafMap[8].insector);
        Assert.Equal(99, ((SegmentInt)q.leafMap[8].insector).fromX);
        Assert.Equal(new long[] { 8 }, q.GetInterects(0, 0, 10, 10));

        // A shape that meets no node is not recorded, so removing its id afterwards must be as
        // harmless as removing one that was never added.
        q.AddRect(9, 200, 200, 5, 5); // outside the root
        Assert.False(q.leafMap.ContainsKey(9));
        q.Remove(9);
        q.Remove(12345);

        // 8 comes before 7 although 7 was added first: the walk meets the diagonal in the node at
        // (50, 50) and the rectangle only in the later one at (75, 75).
        Assert.Equal(new long[] { 8, 7 }, q.RemoveInArea(50, 50, 50, 50));
        Assert.Empty(q.GetInterects(50, 50, 50, 50));
        // Removal by area takes the whole shape out, so the diagonal is also gone from the nodes
        // outside the area.
        Assert.Empty(q.leafMap);
        Assert.All(LeafNodes(q), n => Assert.True(n.leafs == null || n.leafs.Count == 0));

        q.AddRect(1, 1, 1, 2, 2);
        q.Clear();
        Assert.Empty(q.GetInterects(0, 0, 100, 100));
        // The same id and shape go in again after Clear. Were the id map left filled, the
        // equal-shape shortcut would skip this add and the query would find nothing.
        q.AddRect(1, 1, 1, 2, 2);
        Assert.Equal(new long[] { 1 }, q.GetInterects(0, 0, 100, 100));
    }

    [Theory]
    [InlineData(1, 0, 0, 1000, 1000, 16)]
    [InlineData(2, -500, -300, 777, 555, 7)]
    [InlineData(3, 0, 0, 64, 64, 1)]
    public void RandomShapes_QueriesMatchABruteForceScan(int seed, int left, int top, int width, int height, int dimentions)
    {
        var rnd = new Random(seed);
        var q = new QTree(left, top, width, height, dimentions);
        var shapes = new Dictionary<long, Intersector>();
        var root = new RectInt(left, top, width, height);
        // Reaches a quarter of the span past either side: for 0 and 1000 the values run from -250
        // to 1249, so some shapes lie partly or wholly outside the root.
        int Coord(int lo, int span) => lo - span / 4 + rnd.Next(span + span / 2);
        for (long id = 0; id < 600; id++)
        {
            Intersector s;
            if (rnd.Next(3) == 0)
            {
                var r = new RectInt(Coord(left, width), Coord(top, height), rnd.Next(1, width / 5 + 2), rnd.Next(1, height / 5 + 2));
                q.AddRect(id, r.left, r.top, r.width, r.height);
                s = r;
            }
            else
            {
                int x = Coord(left, width), y = Coord(top, height);
                // Half of the segments are exactly horizontal, and a random offset of zero can
                // shrink one to a point.
                var g = new SegmentInt(x, y, x + rnd.Next(-width / 3, width / 3 + 1), rnd.Next(2) == 0 ? y : y + rnd.Next(-height / 3, height / 3 + 1));
                q.AddSegment(id, g.fromX, g.fromY, g.toX, g.toY);
                s = g;
            }
            shapes[id] = s;
            if (rnd.Next(10) == 0)
            {
                // The range includes the id just added and ids already removed, so both sides also
                // see removals that do nothing.
                long gone = rnd.Next((int)id + 1);
                q.Remove(gone);
                shapes.Remove(gone);
            }
        }
        for (int i = 0; i < 300; i++)
        {
            // Targets inside the root with some area: the leaf nodes they overlap cover their whole closed box.
            int w = 1 + rnd.Next(width / 3), h = 1 + rnd.Next(height / 3);
            var target = new RectInt(left + rnd.Next(width - w + 1), top + rnd.Next(height - h + 1), w, h);
            // Shapes that miss the root were never indexed, so the scan has to leave them out as
            // well. Both sides are sorted, since this test compares which ids are found and not
            // their order.
            var expected = shapes.Where(kv => kv.Value.Intersect(root) && kv.Value.Intersect(target)).Select(kv => kv.Key).Order();
            Assert.Equal(expected, q.GetInterects(target.left, target.top, target.width, target.height).Order());
        }
    }

    [Theory]
    [InlineData(4, 0, 0, 400, 400, 20)]
    [InlineData(5, -90, 30, 333, 211, 9)]
    public void Queries_ReportInTheOrderOfAPlainTree_ThroughAddsMovesRemovesAndRepacking(int seed, int left, int top, int width, int height, int dimentions)
    {
        // Bursts of adds (which move and pack the node lists), moves, removes and queries in between, checked id for
        // id and in order against the same tree kept in plain lists.
        var rnd = new Random(seed);
        var q = new QTree(left, top, width, height, dimentions);
        // The model gets a node tree of its own built from the same arguments, so both sides visit
        // equal rectangles in the same order.
        var plain = new PlainTree(new QTreeNode(left, top, width, height, dimentions));
        int Coord(int lo, int span) => lo - span / 8 + rnd.Next(span + span / 4);
        (int X, int Y) hot = default;
        for (int step = 0; step < 6000; step++)
        {
            int op = rnd.Next(10);
            // Only 1500 ids serve about 3000 adds, so many adds hit an id that is already present
            // and become moves.
            long id = rnd.Next(1500);
            if (step % 250 == 0)
            {
                hot = (Coord(left, width), Coord(top, height));
            }
            // Of ten values, five add, two remove, two query and one removes by area.
            if (op < 5)
            {
                // Small shapes crowd a spot that moves now and then (all of them at first, half later), so the node
                // lists there grow, move and get packed between queries.
                bool crowd = step < 2000 || rnd.Next(2) == 0;
                int x = crowd ? hot.X + rnd.Next(-width / 40, width / 40 + 1) : Coord(left, width);
                int y = crowd ? hot.Y + rnd.Next(-height / 40, height / 40 + 1) : Coord(top, height);
                if (rnd.Next(3) == 0)
                {
                    // The lower bound is zero, so rectangles without width or height are tried
                    // too.
                    int w = rnd.Next(0, width / (crowd ? 20 : 6)), h = rnd.Next(0, height / (crowd ? 20 : 6));
                    q.AddRect(id, x, y, w, h);
                    plain.Add(id, new RectInt(x, y, w, h));
                }
                else
                {
                    int reach = crowd ? 8 : 4;
                    int tx = x + rnd.Next(-width / reach, width / reach + 1), ty = y + rnd.Next(-height / reach, height / reach + 1);
                    q.AddSegment(id, x, y, tx, ty);
                    plain.Add(id, new SegmentInt(x, y, tx, ty));
                }
            }
            else if (op < 7)
            {
                q.Remove(id);
                plain.Remove(id);
            }
            else
            {
                int w = rnd.Next(width / 2), h = rnd.Next(height / 2);
                // The target may stick out of the root or have no area, unlike in the brute-force
                // test, because here both sides walk the same nodes and must agree on such targets
                // as well.
                var target = new RectInt(Coord(left, width) - w / 2, Coord(top, height) - h / 2, w, h);
                long[] expected = plain.Query(target);
                if (op == 9)
                {
                    Assert.Equal(expected, q.RemoveInArea(target.left, target.top, target.width, target.height));
                    foreach (long gone in expected)
                    {
                        plain.Remove(gone);
                    }
                }
                else
                {
                    Assert.Equal(expected, q.GetInterects(target.left, target.top, target.width, target.height));
                }
            }
        }
        // An id moved off the root must vanish from both maps, so equal counts show that no stale
        // entry was left behind.
        Assert.Equal(plain.Count, q.leafMap.Count);
    }

    // The index as the plain algorithm keeps it: a list per childless node, and a set per query.
    private sealed class PlainTree(QTreeNode root)
    {
        /// <summary>
        /// Keyed by reference, so each node has its own list whatever equality its type defines.
        /// </summary>
        private readonly Dictionary<QTreeNode, List<(long Id, Intersector Shape)>> lists = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<long, Intersector> map = new();

        public int Count => map.Count;

        /// <summary>
        /// An equal shape returns early and keeps its place in the lists. A changed one is removed
        /// and appended at the end, which alters the order of later queries, so the real index has
        /// to do the same.
        /// </summary>
        public void Add(long id, Intersector shape)
        {
            if (map.TryGetValue(id, out var old))
            {
                if (old.IsSame(shape))
                {
                    return;
                }
                Remove(id);
            }
            // The id is stored only if at least one childless node took the shape; after a move
            // off the root it is therefore gone altogether.
            if (Offer(root, id, shape))
            {
                map[id] = shape;
            }
        }

        public void Remove(long id)
        {
            if (map.Remove(id))
            {
                foreach (var list in lists.Values)
                {
                    list.RemoveAll(e => e.Id == id);
                }
            }
        }

        public long[] Query(RectInt target)
        {
            var seen = new HashSet<long>();
            var order = new List<long>();
            Walk(root, target, seen, order);
            return order.ToArray();
        }

        /// <summary>
        /// Hands the shape down to each child it meets and tells whether any childless node kept
        /// it.
        /// </summary>
        private bool Offer(QTreeNode n, long id, Intersector shape)
        {
            if (!shape.Intersect(n.rect))
            {
                return false;
            }
            if (n.nodes == null)
            {
                (lists.TryGetValue(n, out var l) ? l : lists[n] = new()).Add((id, shape));
                return true;
            }
            bool taken = false;
            foreach (var c in n.nodes)
            {
                // The operator does not short-circuit. With a logical or, the first child to
                // accept would keep its siblings from being offered a shape that spans them.
                taken |= Offer(c, id, shape);
            }
            return taken;
        }

        private void Walk(QTreeNode n, RectInt target, HashSet<long> seen, List<long> order)
        {
            if (!n.rect.Intersect(target))
            {
                return;
            }
            if (n.nodes != null)
            {
                foreach (var c in n.nodes)
                {
                    Walk(c, target, seen, order);
                }
                return;
            }
            foreach (var (id, shape) in lists.GetValueOrDefault(n) ?? [])
            {
                // A shape may sit in several nodes, and a node may hold shapes that miss the
                // target. The set reports an id once, at the first node where it is met, and the
                // shape test drops the rest.
                if (!seen.Contains(id) && shape.Intersect(target))
                {
                    seen.Add(id);
                    order.Add(id);
                }
            }
        }
    }

    [Fact]
    public void Scripts_BuildQueryAndAreRefusedABadSplitSize()
    {
        Ready();
        LuaState s = LuaManager.Instance.GetMainState()!;
        // The script calls New with a split size of 0 under pcall, so the refusal must arrive as a
        // Lua error that can be caught, with "at least 1" in its text.
        object?[]? r = s.DoString("""
            local q = QTree.New(0, 0, 100, 100, 25)
            q:AddSegment(5, 0, 0, 99, 0)
            q:AddRect(6, 40, 40, 10, 10)
            local ok, e = pcall(QTree.New, 0, 0, 100, 100, 0)
            -- The ids come back as a sequence the script reads.
            local found = table.concat(q:GetInterects(0, 0, 50, 50), ",")
            local q2 = QTree.New(0, 0, 100, 100, 25)
            q2:AddRect(7, 1, 1, 5, 5)
            q2:AddSegment(8, 0, 90, 99, 90)
            local removed = q2:RemoveInArea(0, 0, 10, 10)
            return q, ok, tostring(e):find("at least 1", 1, true) ~= nil, found, #removed .. ":" .. removed[1], #q2:GetInterects(0, 0, 10, 10)
            """, "qtree");
        // The result is null if the script failed; the collected errors then become the assertion
        // message.
        Assert.True(r != null, string.Join("\n", Errors));
        Assert.Equal(new long[] { 5, 6 }, ((QTree)r![0]!).GetInterects(0, 0, 50, 50));
        // In order: pcall failed, the text matched, the ids joined from the query, one removed id
        // which is 7, and no ids left there. Lua numbers come back as doubles, hence 0.0.
        Assert.Equal(new object?[] { false, true, "5,6", "1:7", 0.0 }, r[1..]);
    }
}
