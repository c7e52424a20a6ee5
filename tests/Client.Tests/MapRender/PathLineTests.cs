/*
 * Checks how PathLine turns a list of points into a flat ribbon and how several lines share the
 * buffers of one RectsGroup. Each point becomes a cross-section of two vertices, side A at the
 * even index and side B at the odd one. Initiate computes vertices and UVs and claims a range in
 * the group, whose Flush closes gaps. Tests of shape read the line's own lists; tests of placement
 * and colour read the group's.
 */
using Engine;
using Engine.Rendering;

namespace Client.Tests.MapRender;

public sealed class PathLineTests : TestSupport.HostFixture
{
    private readonly RectsGroup group;

    // Made here, not in a field initialiser: those run before the fixture's constructor makes this thread the main one.
    public PathLineTests() => group = RectsGroup.Create(new Material(Shader.Find("Unlit/Texture")) { Name = "line" }, true, true, true, true);

    /// <summary>
    /// A width of 2 puts each side 1 unit from the path, which keeps the expected numbers simple.
    /// </summary>
    private PathLine Line(float width = 2, float uScale = 1, float vSize = 1) => PathLine.Create(group, width, uScale, vSize);

    /// <summary>
    /// At width 1 and scale 1 a distance of 3000 fits in one piece, while 4000 needs two equal ones
    /// with the cut at 2000.
    /// </summary>
    [Theory]
    [InlineData(3000, 2)]
    [InlineData(4000, 3)]
    public void StraightLine_IsCutByTheUSpan(float distance, int points)
    {
        var pts = new List<Vector3>();
        Line(width: 1).GetPoints(Vector3.Zero, new Vector3(distance, 0, 0), pts);
        Assert.Equal(points, pts.Count);
        if (points == 3)
        {
            Assert.Equal(distance / 2, pts[1].x, 3);
        }
    }

    [Fact]
    public void TwoPointLine_HasItsSidesAndU()
    {
        PathLine l = Line();
        // Only the fraction of the start U is kept, with its sign: 2.75 becomes 0.75 and -1.25
        // becomes -0.25, not 0.75. Along the line U grows by length over width, 10 / 2 = 5.
        l.Initiate(new List<Vector3> { Vector3.Zero, new(0, 0, 10) }, 2.75f);
        Assert.Equal(0.75f, l.StartU, 5);
        AssertNear(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 10), new Vector3(1, 0, 10) }, l.Vertices);
        Assert.Equal(new Vector2(0.75f, 0), l.UVs[0]);
        Assert.Equal(new Vector2(0.75f, 1), l.UVs[1]);
        Assert.Equal(0.75f + 5f, l.UVs[2].x, 4);
        Assert.True(l.active);
        Assert.Equal(1, l.Segments);
        l.Initiate(new List<Vector3> { Vector3.Zero, new(0, 0, 10) }, -1.25f);
        Assert.Equal(-0.25f, l.StartU, 5);
    }

    [Fact]
    public void RightAngle_IsMitred_AndAUTurnSwapsTheSides()
    {
        PathLine l = Line();
        // A mitred corner lies at half width / cos(45°), so the square root of 2 from the path
        // point.
        l.Initiate(new List<Vector3> { Vector3.Zero, new(0, 0, 10), new(10, 0, 10) }, 0);
        Vector3 corner = new(0, 0, 10);
        Assert.Equal(MathF.Sqrt(2), (l.Vertices[2] - corner).Magnitude, 3);
        Assert.Equal(MathF.Sqrt(2), (l.Vertices[3] - corner).Magnitude, 3);

        // Up, then straight back down: the sides sit along the bisector at h and swap for the rest of the line.
        PathLine u = Line();
        // For a full reversal that formula would grow without bound, so the sides stay at half the
        // width, 1.
        u.Initiate(new List<Vector3> { Vector3.Zero, new(0, 0, 10), new(0, 0, 3) }, 0);
        Assert.Equal(1f, (u.Vertices[2] - corner).Magnitude, 3);
        Assert.Equal(-1f, u.Vertices[0].x, 3);
        // Going back the other way, side A stays on the same ground side, so the ribbon does not twist.
        Assert.Equal((-1f, 1f), (u.Vertices[4].x, u.Vertices[5].x));
    }

    [Fact]
    public void ClosedSquare_StartsWithItsLastCrossSection()
    {
        PathLine l = Line();
        // The last point repeats the first, which closes the line. The shared corner is then
        // mitred like the others, at 1.414 from the point instead of the 1 of an open end.
        l.Initiate(new List<Vector3> { Vector3.Zero, new(0, 0, 10), new(10, 0, 10), new(10, 0, 0), Vector3.Zero }, 0);
        int n = l.Vertices.Count;
        Assert.Equal(l.Vertices[n - 2], l.Vertices[0]);
        Assert.Equal(l.Vertices[n - 1], l.Vertices[1]);
        Assert.Equal(MathF.Sqrt(2), (l.Vertices[0] - Vector3.Zero).Magnitude, 3);
    }

    [Fact]
    public void Rebuilds_StayInPlaceForTheSameCount_AndLeaveWithTooFewPoints()
    {
        PathLine a = Line(), b = Line();
        // Two points take four vertices, so a holds 0 to 3 and b starts at 4. The second build of
        // a has the same size and reuses its range, which leaves b where it is.
        a.Initiate(new Vector3(0, 0, 0), new Vector3(0, 0, 5));
        b.Initiate(new Vector3(5, 0, 0), new Vector3(5, 0, 5));
        a.Initiate(new Vector3(1, 0, 0), new Vector3(1, 0, 5));
        Assert.Equal((0, 4), (a.StartIndex, b.StartIndex));
        Assert.Equal(0f, group.Vertices[0].x, 4);   // 1 - half width

        a.Initiate(new List<Vector3> { Vector3.Zero, new(0, 0, 5), new(5, 0, 5) }, 0);
        Assert.Equal(8, a.StartIndex);               // another count: placed again at the end
        // One point makes no segment, so the line leaves the group. The next Flush moves b down to
        // 0.
        a.Initiate(new List<Vector3> { Vector3.Zero }, 0);
        Assert.False(a.active);
        group.Flush();
        Assert.Equal(0, b.StartIndex);
    }

    [Fact]
    public void ColourAndSpeed_RefreshOnlyOnChange()
    {
        PathLine l = Line();
        l.Initiate(Vector3.Zero, new Vector3(0, 0, 5));
        group.Flush();
        // White and 1 are the values the line already has, so setting them must not ask for a
        // redraw.
        l.Color = Color.White;
        l.Speed = 1f;
        Assert.False(group.NeedsRedraw);
        l.Speed = 3f;
        l.Color = Color.Red;
        Assert.True(group.NeedsRedraw);
        Assert.Equal(new Vector2(3, 100), group.Uv2![0]);
        // Index 3 is the last of the line's four vertices, so the colour has reached its far end.
        Assert.Equal(Color.Red, group.Colors![3]);
    }

    /// <summary>
    /// NaN is listed because a plain width &lt;= 0 check is false for it and would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void NonPositiveWidth_IsRefused(float width)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Line(width));
    }

    [Fact]
    public void TinyUScale_CapsThePieces()
    {
        var pts = new List<Vector3>();
        // Without a cap, extreme input could fill the list with a huge number of points.
        Line(width: 1, uScale: 1e9f).GetPoints(Vector3.Zero, new Vector3(1e6f, 0, 0), pts);
        Assert.True(pts.Count <= 4098);
    }

    [Fact]
    public void BytesBuild_IgnoresAPartialTriple()
    {
        // Two points of three floats take 24 bytes, and five more are left over. Offset 12 + 8 is
        // the z of the second point, so the line runs from the origin to z 10 and has one segment.
        var bytes = new byte[12 * 2 + 5];
        BitConverter.GetBytes(10f).CopyTo(bytes, 12 + 8);
        PathLine l = Line();
        l.InitiateByBytes(new MorvaneHot.StringBytes(bytes), 0);
        Assert.Equal(1, l.Segments);
    }

    private static void AssertNear(Vector3[] expected, IReadOnlyList<Vector3> actual)
    {
        // Comparing the counts first keeps the index below within both lists.
        Assert.Equal(expected.Length, actual.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True((expected[i] - actual[i]).Magnitude < 1e-4f, $"vertex {i}: {actual[i]} is not {expected[i]}");
        }
    }
}
