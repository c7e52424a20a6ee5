/*
 * Exercises a mesh builder that packs the vertices of many items into shared arrays, each item
 * owning one run that begins at its StartIndex. Strip items stamp their tag into each vertex they
 * write, so a test can see whose data sits at an index after runs have moved. Add places an item,
 * Remove frees its run, and Flush brings the arrays and the mesh to the packed layout, so the
 * tests flush before reading positions after a removal. RectsMesh is tested as a user of such a
 * group.
 */
using Engine;
using Engine.Rendering;

namespace Client.Tests.MapRender;

public sealed class RectsGroupTests : TestSupport.HostFixture
{
    /// <summary>A strip item that writes its own number into every vertex, so moves can be traced.</summary>
    private sealed class Strip(int segments, float tag) : Rects
    {
        public override int Segments => segments;

        /// <summary>
        /// A strip of n segments has n + 1 pairs of vertices, so 2 segments take 6. Only the item's
        /// own run may be written, or a neighbour's tag would be lost.
        /// </summary>
        public override void FillVertices(Vector3[] destinyVertices) => destinyVertices.AsSpan(startIndex, 2 * segments + 2).Fill(new Vector3(tag, 0, 0));

        public override void FillUVs(Vector2[] destinyUVs) => destinyUVs.AsSpan(startIndex, 2 * segments + 2).Fill(new Vector2(tag, 1));

        public override void FillColor(Color[] destinyColors) => destinyColors.AsSpan(startIndex, 2 * segments + 2).Fill(new Color(tag / 10f, 0, 0, 1));
    }

    private static RectsGroup Group(bool uv = true, bool color = true, bool uv2 = false) =>
        RectsGroup.Create(new Material(Shader.Find("Unlit/Texture")) { Name = "m" }, true, uv, color, uv2);

    [Fact]
    public void RemovingTheMiddleItem_MovesTheLastRunDownAndKeepsTheArrays()
    {
        RectsGroup g = Group();
        Strip a = new(2, 1), b = new(2, 2), c = new(2, 3);
        g.Add(a);
        g.Add(b);
        g.Add(c);
        Assert.Equal((0, 6, 12), (a.StartIndex, b.StartIndex, c.StartIndex));
        int length = g.Vertices.Length;

        g.Remove(b);
        // The removed item is marked as not placed at once, before any flush.
        Assert.Equal(-1, b.StartIndex);
        g.Flush();

        Assert.Equal((0, 6, 12), (a.StartIndex, c.StartIndex, g.VerticesCount));
        // Packing lowers the count from 18 to 12 but does not shrink the arrays.
        Assert.Equal(length, g.Vertices.Length);
        Assert.All(g.Vertices[6..12], v => Assert.Equal(3f, v.x));
        Assert.All(g.Uv![6..12], v => Assert.Equal(3f, v.x));
        Assert.All(g.Colors![6..12], v => Assert.Equal(0.3f, v.r, 5));
        // The first strip's 2 segments use 12 indexes, which are skipped. The next six are the
        // pattern 0, 2, 1, 1, 2, 3 moved up by the new start of 6.
        Assert.Equal(new[] { 6, 8, 7, 7, 8, 9 }, g.TriangleList.Skip(12).Take(6));
        // The mesh carries the packed layout too.
        Assert.Equal(3f, g.SharedMesh!.VertexSpan[6].x);
        Assert.Equal(g.TriangleList, g.SharedMesh.GetTriangleSpan(0).ToArray());
    }

    [Theory]
    [InlineData(0, new[] { 0 })]   // first of two: the second moves to 0
    [InlineData(1, new[] { 0 })]   // last: nothing moves
    public void RemovingOneOfTwo_PacksFromZero(int removed, int[] starts)
    {
        RectsGroup g = Group();
        Strip[] s = [new(1, 1), new(1, 2)];
        g.Add(s[0]);
        g.Add(s[1]);
        g.Remove(s[removed]);
        g.Flush();
        Assert.Equal(starts, g.Items.Select(i => i.StartIndex));
        // Both cases leave one item at 0, so only the tag tells whether the survivor's data is
        // really there.
        Assert.Equal(removed == 0 ? 2f : 1f, g.Vertices[0].x);
    }

    [Fact]
    public void Capacity_DoublesFromTwo_AndOptionalArraysFollow()
    {
        RectsGroup g = Group(uv: true, color: false, uv2: true);
        Assert.Empty(g.Vertices);
        Assert.Null(g.SharedMesh);
        g.Add(new Strip(1, 1));
        // A one-segment strip needs 4 vertices: the first fills the array, and the second makes it
        // grow to 8, with both uv arrays keeping the same length.
        Assert.Equal(4, g.Vertices.Length);
        g.Add(new Strip(1, 2));
        Assert.Equal(8, g.Vertices.Length);
        Assert.Equal((8, 8), (g.Uv!.Length, g.Uv2!.Length));
        Assert.Null(g.Colors);
    }

    [Fact]
    public void AddAndRefresh_Guards()
    {
        RectsGroup g = Group();
        var empty = new Strip(0, 1);
        g.Add(empty);
        // An item without segments is not placed, though the vertex formula would still give it 2
        // vertices.
        Assert.True(g.IsEmpty);

        var s = new Strip(1, 5);
        g.Refresh(s, false, false, false, false);   // not placed: placed with all its data whatever the flags
        Assert.Equal(0, s.StartIndex);
        Assert.Equal((5f, 5f), (g.Vertices[0].x, g.Uv![0].x));
        g.Add(s);                                  // already placed
        Assert.Equal(4, g.VerticesCount);
        g.Remove(new Strip(1, 9));                 // never placed
        g.Flush();
        // Flush clears the flag, and the assertions after it rely on that clean start.
        Assert.False(g.NeedsRedraw);
        g.Refresh(s, false, false, false, false);  // no flag: nothing to upload
        Assert.False(g.NeedsRedraw);

        g.HasNormal = false;                       // same value
        Assert.False(g.NeedsRedraw);
        g.HasNormal = true;
        Assert.True(g.NeedsRedraw);
    }

    [Fact]
    public void RectsMesh_WritesItsFourCornersAndTheDefaultTriangles()
    {
        var r = new RectsMesh(new Material(Shader.Find("Unlit/Color")) { Name = "r" });
        r.Add(0, 1, 0, 2, 4);
        RectsGroup g = r.Group!;
        // The centre is (0, 1, 0) with a width of 2 and a length of 4, so x runs from -1 to 1 and
        // z from -2 to 2; the corners at low z come first.
        Assert.Equal(new[] { new Vector3(-1, 1, -2), new Vector3(1, 1, -2), new Vector3(-1, 1, 2), new Vector3(1, 1, 2) }, g.Vertices[..4]);
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3 }, g.TriangleList);
        r.Add(1, 1, 0, 2, 4);                      // a move rewrites in place
        Assert.Equal(0, r.StartIndex);
        // The centre is now x = 1, so the left edge is 1 - 1 = 0.
        Assert.Equal(0f, g.Vertices[0].x);
        r.Destroy();
        Host.RunFrames(1);
        Assert.False(g);
    }

    [Fact]
    public void DestroyedGroup_IgnoresItsItems()
    {
        RectsGroup g = Group();
        var s = new Strip(1, 1);
        g.Add(s);
        g.Destroy();
        Host.RunFrames(1);
        // Destroying the group also releases its items, and the calls below on the dead group must
        // neither throw nor place anything.
        Assert.Equal(-1, s.StartIndex);
        g.Add(new Strip(1, 2));
        g.Refresh(s, true, true, true, true);
        g.Remove(s);
        Assert.True(g.IsEmpty);
    }

    [Fact]
    public void BigGroup_KeepsIndexesPastSixteenBits()
    {
        RectsGroup g = Group();
        for (int i = 0; i < 17_000; i++)
        {
            g.Add(new Strip(1, i));
        }
        g.Flush();
        Assert.True(g.SharedMesh!.VertexCount > 65_536);
        int[] triangles = g.SharedMesh.GetTriangleSpan(0).ToArray();
        // 17,000 strips of 4 vertices make 68,000, so the highest index is 67,999; cut to sixteen
        // bits it would wrap to 2,463.
        Assert.Equal(g.VerticesCount - 1, triangles.Max());
    }
}
