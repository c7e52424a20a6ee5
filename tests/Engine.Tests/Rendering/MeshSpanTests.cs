/*
 * Tests how a mesh takes in vertices and triangles from spans, and how it keeps track of what has
 * to be uploaded again. Writes that keep a count are done in place and mark only a dirty range,
 * while a new count changes a version number that stands for the buffer's shape. ClearDirty is
 * called before the writes under test, so the ranges read afterwards come from those writes alone.
 * Other tests cover refused input, which leaves the mesh as it was, and the bounds and index
 * checks at lengths that reach different parts of their loops. The last one ties this to rendering
 * by counting uploads per frame.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshSpanTests : RenderTestBase
{
    /// <summary>
    /// Has four vertices but no triangles and no normals; tests that need them add them.
    /// Initialisers run in the order written, so the vertices are there before the channels whose
    /// lengths have to match them.
    /// </summary>
    private static Mesh Square() => new()
    {
        Name = "square",
        Vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0)],
        Colors = [Color.Red, Color.Red, Color.Red, Color.Red],
        Uv = [Vector2.Zero, Vector2.Right, Vector2.Up, Vector2.One],
    };

    [Fact]
    public void SameCountRewrite_KeepsTheOtherChannelsAndTheBufferShape_ANewCountDropsThem()
    {
        Mesh mesh = Square();
        int shape = mesh.TopologyVersion;
        Vector3[] moved = [new(2, 0, 0), new(3, 0, 0), new(2, 1, 0), new(3, 1, 0)];

        mesh.SetVertices(moved);
        // Changes the caller's array after the call; the mesh must have copied the values and
        // still read 2 at vertex 0.
        moved[0] = new Vector3(99, 0, 0);

        Assert.Equal(shape, mesh.TopologyVersion);
        Assert.Equal(new Vector3(2, 0, 0), mesh.VertexSpan[0]);
        Assert.Equal(4, mesh.ColorSpan.Length);
        // The bounds follow the rewrite without a separate call: x now runs from 2 to 3 and y from
        // 0 to 1.
        Assert.Equal(new Vector3(2.5f, 0.5f, 0f), mesh.Bounds.center);

        // Three vertices instead of four: the old colours and texture coordinates no longer match
        // and are dropped, so a caller that changes the count has to set them again.
        mesh.SetVertices(moved.AsSpan(0, 3));
        Assert.NotEqual(shape, mesh.TopologyVersion);
        Assert.Equal(0, mesh.ColorSpan.Length);
        Assert.Equal(0, mesh.UvSpan.Length);
    }

    [Fact]
    public void SameTrianglesAgain_ChangeNothing_OthersRebuild()
    {
        Mesh mesh = Square();
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        int shape = mesh.TopologyVersion;

        // Equal contents in a new array must be recognised as no change, which spares a rebuild of
        // the buffers.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        Assert.Equal(shape, mesh.TopologyVersion);

        mesh.SetTriangles([0, 2, 1], 0);
        Assert.NotEqual(shape, mesh.TopologyVersion);
        Assert.Equal([0, 2, 1], mesh.GetTriangleSpan(0).ToArray());
    }

    [Fact]
    public void RangeWrites_ChangeOnlyTheirVertices_AndMarkOnlyThatRange()
    {
        Mesh mesh = Square();
        // Building the square marked all of it, which would hide the small ranges written next.
        mesh.ClearDirty();

        mesh.SetVertices(2, [new Vector3(0, 5, 0)]);
        mesh.SetColors(1, [Color.Blue, Color.Green]);

        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 5, 0), new Vector3(1, 1, 0)], mesh.Vertices);
        Assert.Equal([Color.Red, Color.Blue, Color.Green, Color.Red], mesh.Colors);
        // The positions touch vertex 2 and the colours vertices 1 and 2. One range covers both
        // channels, from 1 up to but not including 3.
        Assert.Equal((1, 3), (mesh.DirtyStart, mesh.DirtyEnd));
        Assert.Equal(Mesh.VertexChannels.Positions | Mesh.VertexChannels.Colors, mesh.DirtyChannels);
        // The bounds grow to take the moved vertex in.
        Assert.Equal(5f, mesh.Bounds.Max.y);
    }

    // Each case: vertex ranges written as "start:count" in order, and the dirty ranges expected after.
    [Theory]
    [InlineData("10:5 40:5 80:5", "10-15 40-45 80-85")]
    [InlineData("40:5 10:5 45:5", "10-15 40-50")]
    [InlineData("10:5 30:5 14:20", "10-35")]
    [InlineData("0:1 3:1 6:1 9:1 12:1 15:1 18:1 21:1 24:1 27:1 30:1 33:1 36:1 39:1 42:1 45:1 47:1", "0-1 3-4 6-7 9-10 12-13 15-16 18-19 21-22 24-25 27-28 30-31 33-34 36-37 39-40 42-43 45-48")]
    public void SeparateVertexWrites_StaySeparateRanges_UntilTheyTouchOrTooManyMerge(string writes, string expected)
    {
        var mesh = new Mesh { Name = "big" };
        mesh.SetVertices(new Vector3[100]);
        mesh.ClearDirty();

        // In the third case 14:20 covers 14 to 34 and bridges 10-15 and 30-35 into 10-35. The last
        // case makes 17 separate writes but ends with 16 ranges: 47-48 is joined to its neighbour
        // 45-46, which takes in vertex 46 although nobody wrote it.
        foreach (string write in writes.Split(' '))
        {
            string[] parts = write.Split(':');
            // Writes zeros over zeros, so a range is marked for being written, not for holding
            // different values.
            mesh.SetVertices(int.Parse(parts[0]), new Vector3[int.Parse(parts[1])]);
        }

        var ranges = new List<string>();
        for (int i = 0; i < mesh.DirtyRangeCount; i++)
        {
            (int start, int end) = mesh.DirtyRange(i);
            ranges.Add($"{start}-{end}");
        }
        Assert.Equal(expected, string.Join(' ', ranges));
    }

    [Fact]
    public void TrianglesOfTheSameCount_RewriteOnlyTheirIndexRange_OtherCountsLayTheIndexesOutAgain()
    {
        Mesh mesh = Square();
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        mesh.SetTriangles([0, 2, 1], 1);
        int layout = mesh.LayoutVersion, indexLayout = mesh.IndexLayoutVersion;
        mesh.ClearDirty();

        // Replaces the second triangle of submesh 0, indexes 3 to 5. The dirty ranges below count
        // from the start of each submesh, so submesh 1 reports 0 to 3 and not its place in the
        // whole buffer.
        mesh.WriteTriangles(0, 3, [0, 1, 2]);
        mesh.SetTriangles([1, 2, 3], 1);
        Assert.Equal((3, 6), mesh.IndexDirtyRange(0));
        Assert.Equal((0, 3), mesh.IndexDirtyRange(1));
        Assert.Equal((indexLayout, 0), (mesh.IndexLayoutVersion, mesh.DirtyRangeCount));
        Assert.Equal([0, 2, 1, 0, 1, 2], mesh.GetTriangles(0));

        // A refill of the same count, as meshes rebuilt every frame make, writes in place and allocates nothing.
        int[] next = [2, 3, 1, 0, 2, 3];
        mesh.SetTriangles(next.AsSpan(), 0);
        // Makes the contents differ from the call before; an identical refill could be skipped as
        // no change, and the measurement would say nothing about a real write.
        next[0] = 0;
        // The counter covers this thread only, and the earlier call with the same count has
        // already done any first-time work.
        long before = GC.GetAllocatedBytesForCurrentThread();
        mesh.SetTriangles(next.AsSpan(), 0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal([0, 3, 1, 0, 2, 3], mesh.GetTriangles(0));
        // The range grew from 3-6 to 0-6, as the marks have not been cleared since.
        Assert.Equal((0, 6), mesh.IndexDirtyRange(0));
        Assert.Equal(indexLayout, mesh.IndexLayoutVersion);

        // An index past the vertices is refused and leaves the triangles as they were.
        using (var log = new LogCapture())
        {
            mesh.WriteTriangles(1, 0, [0, 1, 9]);
            Assert.Contains(log.Errors, m => m.Contains("refer to vertex 9"));
        }
        Assert.Equal([1, 2, 3], mesh.GetTriangles(1));
        // Starting at 1, three indexes would end at 4 in a submesh of 3. A range that does not fit
        // throws, while a bad vertex number is only logged.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.WriteTriangles(1, 1, [0, 1, 2]));

        // Submesh 1 grows from 3 to 6 indexes, so the index buffer needs a new layout; the
        // vertices are untouched and LayoutVersion stays.
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 1);
        Assert.NotEqual(indexLayout, mesh.IndexLayoutVersion);
        Assert.Equal(layout, mesh.LayoutVersion);
    }

    // Lengths around the several-vertex steps (4, 8 or 16 floats a vector) and the scalar tail after them.
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(17)]
    [InlineData(48)]
    [InlineData(1_001)]
    public void RangeWrite_WidensTheBoundsToEveryComponentsExtremes_WhereverInTheSpanTheyLie(int count)
    {
        var random = new Random(count);
        var mesh = new Mesh { Name = "wide" };
        // Three more vertices than are written, so the writes start at 3 and the first three stay
        // at the origin.
        mesh.SetVertices(new Vector3[count + 3]);
        // Moves the extreme through the span in about seven steps, or through every place when the
        // count is small; for 1,001 the step is 143.
        for (int extreme = 0; extreme < count; extreme += Math.Max(1, count / 7))
        {
            var written = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                written[i] = new Vector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10);
            }
            // Each component's extreme at another place: lanes that mix up x, y and z would miss them.
            written[extreme] = new Vector3(-50f - extreme, 60f + extreme, written[extreme].z);
            // Wraps round, so with one vertex all extremes fall on the same one. The values grow
            // with the position, which makes each round pass the bounds left by the one before.
            written[(extreme + 1) % count].z = -70f - extreme;
            // Starts from the present bounds because a range write only widens them; it does not
            // shrink them for vertices it overwrites.
            Bounds expected = mesh.Bounds;
            foreach (Vector3 p in written)
            {
                expected.Encapsulate(p);
            }

            mesh.SetVertices(3, written);

            Assert.Equal(expected.Min, mesh.Bounds.Min);
            Assert.Equal(expected.Max, mesh.Bounds.Max);
        }
        // Earlier rounds may have left bounds that no remaining vertex reaches. Recalculating must
        // fit them to the current vertices, which the loop below works out one at a time.
        mesh.RecalculateBounds();
        var tight = new Bounds(mesh.VertexSpan[0], Vector3.Zero);
        foreach (Vector3 p in mesh.VertexSpan)
        {
            tight.Encapsulate(p);
        }
        Assert.Equal(tight.Min, mesh.Bounds.Min);
        Assert.Equal(tight.Max, mesh.Bounds.Max);
    }

    // An index at or past the vertex count, or negative, at the start, inside the vectorised body or in the tail.
    [Theory]
    [InlineData(3, 0, 40)]
    [InlineData(30, 25, 40)]
    [InlineData(999, 400, -1)]
    [InlineData(999, 998, int.MinValue)]
    [InlineData(1_002, 1_001, 41)]
    [InlineData(1_002, 700, int.MaxValue)]
    public void IndexesOutsideTheVertices_AreRefusedWhereverTheyStand(int length, int at, int bad)
    {
        const int VertexCount = 40;
        var mesh = new Mesh { Name = "checked" };
        mesh.SetVertices(new Vector3[VertexCount]);
        // Counts 0 to 39 over and over, so the only index outside is the one put in below.
        int[] good = Enumerable.Range(0, length).Select(i => i % VertexCount).ToArray();
        mesh.SetTriangles(good, 0);
        int[] wrong = (int[])good.Clone();
        wrong[at] = bad;

        using var log = new LogCapture();
        mesh.WriteTriangles(0, 0, wrong);
        mesh.SetTriangles(wrong, 0);

        Assert.Equal(good, mesh.GetTriangles(0));
        // Each of the two calls logs once and names the offending vertex, and neither changes the
        // triangles.
        Assert.Equal(2, log.Errors.Count(m => m.Contains($"to vertex {wrong[at]} but")));
        Assert.Equal(-1, Mesh.FirstIndexOutside(good, VertexCount));
        // The result is the position in the list, not the bad value: 1,001 for the case that puts
        // 41 there.
        Assert.Equal(at, Mesh.FirstIndexOutside(wrong, VertexCount));
        // A mesh without vertices has no index inside it.
        Assert.Equal(0, Mesh.FirstIndexOutside(good, 0));
        // An empty list has nothing outside, even when there are no vertices at all.
        Assert.Equal(-1, Mesh.FirstIndexOutside([], 0));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 0)]
    public void RangeWrites_PastTheVertices_Throw(int start, int count)
    {
        Mesh mesh = Square();

        // The square has 4 vertices. Start 3 with count 2 would end at 5, and start 5 is refused
        // even though nothing would be written.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetVertices(start, new Vector3[count]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(0, start, new Vector2[count]));
        // Vertex 3 was within reach of the second case, so its old value shows that the range is
        // checked before anything is written.
        Assert.Equal(new Vector3(1, 1, 0), mesh.VertexSpan[3]);
    }

    [Fact]
    public void SpanSetters_RefuseAWrongLength_AndGetterCopiesStayTheCallers()
    {
        Mesh mesh = Square();

        // Three normals for four vertices: the call logs an error and leaves the channel empty
        // instead of throwing.
        mesh.SetNormals(new Vector3[3]);
        Vector3[] copy = mesh.Vertices;
        // Vertices returns a copy, so editing it does not change the mesh; the change has to be
        // written back through a setter.
        copy[0] = new Vector3(7, 7, 7);

        Assert.Equal(0, mesh.NormalSpan.Length);
        Assert.Contains(Log, l => l.Type == LogType.Error && l.Message.Contains("normals has 3 entries"));
        Assert.Equal(Vector3.Zero, mesh.VertexSpan[0]);
    }

    [Fact]
    public void SteadyRewrite_IsUploadedEveryFrame_ItChanges()
    {
        MakeCamera("cam", new Vector3(0, 0, -10));
        Mesh mesh = Square();
        mesh.SetTriangles([0, 2, 1], 0);
        MakeRenderer("square", Vector3.Zero, new Material(Shader.Find("Unlit/Color")), mesh);
        // Gets the first upload out of the way, so the next frames show only what the rewrite
        // causes.
        Host.RunFrame();

        mesh.SetVertices(0, [new Vector3(0.5f, 0, 0)]);
        Host.RunFrame();
        Assert.Equal([mesh], Recorder.MeshUploads);
        // The recorder's uploads are those of the latest frame, so an unchanged mesh leaves the
        // list empty.
        Host.RunFrame();
        Assert.Empty(Recorder.MeshUploads);
    }
}
