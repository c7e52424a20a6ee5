/*
 * Checks the rules a Terrian applies to the map: noise to height, colour and alpha, which grids
 * are valid or free, what the camera sees, and when a move or zoom leads to a rebuild. World
 * supplies a ready terrain with its script table, and many tests call its rules directly. MoveTo
 * and SetScale raise needRefresh, and a later host frame does the rebuild once and lowers the
 * flag, so the refresh tests run frames between their steps.
 */
using Engine;
using MorvaneHot;

namespace Client.Tests.MapRender;

public sealed class TerrianTests : MapFixture
{
    [Theory]
    // Base scale 1, unusable rate 0.2: threshold 0.8, maxY 2.38.
    [InlineData(0.05f, -0.5f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.5f, 1.28f)]
    [InlineData(0.8f, 1.88f)]
    [InlineData(0.83f, 2.36f)]
    [InlineData(0.9f, 3.48f)]
    public void ConvertY_FollowsTheWorkedExample(float noise, float height)
    {
        Terrian t = World();
        Assert.Equal(0.8f, t.threshold, 5);
        Assert.Equal(2.38f, t.maxY, 4);
        Assert.Equal(height, t.ConvertY(noise), 4);
        // Both branches meet at the threshold, and just below it gives (nearly) the same height.
        Assert.Equal(t.ConvertY(0.8f), t.ConvertY(0.79999f), 3);
    }

    [Theory]
    [InlineData(0f, 1f, 2.78f)]
    [InlineData(0.2f, 0.8f, 2.38f)]
    [InlineData(0.6f, 0.8f, 2.38f)]
    public void SetUnusableRate_SetsTheThresholdAndTheBand(float rate, float threshold, float maxY)
    {
        Terrian t = World();
        t.SetUnusableRate(rate);
        Assert.Equal((threshold, maxY, 0f), (MathF.Round(t.threshold, 4), MathF.Round(t.maxY, 4), t.minY));
    }

    /// <summary>
    /// Index −1 marks a blend between two colours. The bands run from −0.05 to 0 and from 1 to 1.05
    /// with both ends included; outside them the index is 0, 1 or 2.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 0)]
    [InlineData(-0.051f, 0)]
    [InlineData(-0.05f, -1)]
    [InlineData(0f, -1)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, -1)]
    [InlineData(1.05f, -1)]
    [InlineData(1.06f, 2)]
    public void ColorIndex_HasBlendBandsAtExactlyZeroAndOne(float delta, int index) =>
        Assert.Equal(index, Terrian.ColorIndexOf(delta));

    [Fact]
    public void Colours_DarkCentreRampsOut_AndAlphaPicksTheMaterial()
    {
        Terrian t = World();
        Assert.Equal(1.2f, t.GetColorDelta(t.centerX, t.centerZ));
        Assert.Equal(1f, t.GetAlpha(t.centerX, t.centerZ));
        // Colour indexes are asked for by sub-cell, hence the division. The centre's 1.2 lies past
        // the upper band that ends at 1.05, so its index is plain 2.
        Assert.Equal(2, t.GetColorIndex((int)(t.centerX / t.unitSubSize), (int)(t.centerZ / t.unitSubSize)));
        // Far from the centre the delta is the colour noise: −0.6 … 1, its alpha in −1 … 0 only where it is negative.
        for (int i = 0; i < 200; i++)
        {
            float x = 37f * i, z = 53f * i % 2000f;
            float d = t.GetColorDelta(x, z), a = t.GetAlpha(x, z);
            Assert.InRange(d, -0.61f, 1.0001f);
            // Alpha falls over the same 0.05 as the lower blend band: −0.02 gives −0.4, and
            // anything at or below −0.05 stays at −1.
            Assert.Equal(d < 0f ? MathF.Max(d / 0.05f, -1f) : 0f, a, 5);
        }
    }

    [Fact]
    public void GridValidity_TestsAllNinePoints_AndAvailabilityAddsMapKingdomAndScript()
    {
        Terrian t = World();
        int valid = 0;
        for (int c = 0; c < 300; c++)
        {
            bool expected = true;
            for (int j = 0; j <= 2; j++)
            {
                for (int i = 0; i <= 2; i++)
                {
                    // A grid is 2 units wide, so offsets 0, 1 and 2 take its corners, edge middles
                    // and centre. Points on a border are shared with the neighbour.
                    expected &= t.IsValidY(t.CalY(c * 2f + i, 40f * 2f + j));
                }
            }
            Assert.Equal(expected, t.IsGridValid(c, 40));
            valid += expected ? 1 : 0;
        }
        // At least one grid must fail and a good number pass, or the comparison above would prove
        // little.
        Assert.InRange(valid, 100, 299);
        int cell = Enumerable.Range(0, 300).First(c => t.IsGridValid(c, 40));
        Assert.True(t.IsGridAvailable(cell, 40));
        ((Engine.Lua.LuaTable)t.LuaTable!.Get("taken")!).Set(cell + ",40", true);
        // The script is asked again on this call: the same grid was free before its "column,row"
        // key was put in the table.
        Assert.False(t.IsGridAvailable(cell, 40));
        // Columns run from 0 to 1199, so −1 and 1200 are the nearest ones outside the map.
        Assert.False(t.IsGridAvailable(-1, 40));
        Assert.False(t.IsGridAvailable(1200, 40));
        Assert.False(t.IsGridAvailable(t.kingdomLeft, t.kingdomTop));
        Assert.Equal((596, 604), (t.kingdomLeft, t.kingdomRight));
    }

    [Theory]
    [InlineData("Map/Silent")]
    [InlineData("Map/Odd")]
    public void MissingOrNonBooleanIntersect_CountsAsTaken_AndIsLoggedOnce(string script)
    {
        Terrian t = World(script);
        // Picks grids that pass the height test, so that a refusal can only come from the later
        // checks.
        int[] cells = Enumerable.Range(0, 300).Where(c => t.IsGridValid(c, 40)).Take(5).ToArray();
        Assert.All(cells, c => Assert.False(t.IsGridAvailable(c, 40)));
        // Five grids are asked about but one entry is logged, which keeps a broken script from
        // filling the log on each query.
        Assert.Single(Log, e => e.Message.Contains("\"IsIntersect\""));
    }

    [Fact]
    public void VisibleRuns_ForACameraLookingDown_CoverTheMiddleOfTheWindow()
    {
        Terrian t = World();
        LookDownAt(600f, 600f, 30f);
        t.Initiate(2, 1200, 1200, 8, 4, 2f, 2, 30, 20, 2, 0.2f, 0.5f);
        Assert.True(t.MoveTo(600f, 600f));
        // Brings the visible runs up to date at once, without waiting for a frame.
        t.UpdateBoundary();
        // The window is 61 x 41 sub-cells of 1 unit, centred on the focus; the camera sees ±30 x ±20 × margin units.
        int[,] v = t.visibleSubs!;
        int seen = 0;
        for (int r = 0; r < t.subRows; r++)
        {
            if (v[r, 0] < v[r, 1])
            {
                seen++;
                // Column 30 is the middle of the 61, straight below the camera, so a row with
                // anything in view must reach it.
                Assert.True(v[r, 0] <= 30 && v[r, 1] >= 30, $"row {r}: {v[r, 0]} … {v[r, 1]}");
                for (int x = 0; x < t.subColumns; x++)
                {
                    // The half steps to the sub-cell's centre, the point that decides whether it
                    // is in view.
                    float wx = t.UnitSubSize * (x + t.leftSub + 0.5f), wz = t.UnitSubSize * (r + t.topSub + 0.5f);
                    Assert.Equal(t.IsInScreen(wx, wz), t.IsSubVisible(x, r));
                }
            }
        }
        Assert.InRange(seen, 20, 41);
        // Rectangles are given in grids of 2 units: 300 is at 600 units, right at the focus, while
        // 100 is at 200 units and far out of view.
        Assert.True(t.IsRectVisible(300, 300, 1, 1));
        Assert.False(t.IsRectVisible(100, 100, 1, 1));
        Assert.False(t.IsSubVisible(-1, 0));
        Assert.False(t.IsSubVisible(0, t.subRows));
    }

    [Fact]
    public void OneColumnRun_IsNotVisible()
    {
        Terrian t = World();
        // A row's run is its pair of ends, and equal ends count as nothing in view, for a single
        // sub-cell and for a rectangle that spans it alike.
        t.visibleSubs![3, 0] = 7;
        t.visibleSubs[3, 1] = 7;
        Assert.False(t.IsSubVisible(7, 3));
        Assert.False(t.IsSubVisible(0, 3, 20, 1));
        t.visibleSubs[3, 1] = 8;
        Assert.True(t.IsSubVisible(7, 3));
        Assert.True(t.IsSubVisible(0, 3, 20, 1));
    }

    [Fact]
    public void ManyMovesInOneFrame_GiveOneRefresh_AndAnUnchangedWindowNone()
    {
        Terrian t = World();
        LookDownAt(600f, 600f);
        Host.RunFrames(1);
        t.MoveTo(600f, 600f);
        Host.RunFrames(1);
        // Counted only after two frames, so that rebuilds left over from setup and the first move
        // are not charged to the ten moves.
        int before = RefreshCount(t);
        for (int i = 0; i < 10; i++)
        {
            t.MoveTo(600f + i * 3f, 600f);
        }
        Host.RunFrames(1);
        Assert.Equal(before + 1, RefreshCount(t));
        Assert.False(t.needRefresh);
        // The same window again: no change, no flag.
        Assert.False(t.MoveTo(600f + 27.2f, 600f));
        Assert.False(t.needRefresh);
        Host.RunFrames(1);
        Assert.Equal(before + 1, RefreshCount(t));
        // Lua numbers arrive as boxed doubles, so the cast must be to double; an int cast would
        // throw.
        Assert.True((double)t.LuaTable!.Get("lateUpdates")! >= 3);
    }

    [Fact]
    public void MovesAfterClear_AreIgnoredUntilInitiate_AndBadZoomsAreRefused()
    {
        Terrian t = World();
        t.Clear();
        // After Clear both corners read −1 and moves are turned away until Initiate is called
        // again.
        Assert.Equal((-1, -1), (t.leftSub, t.topSub));
        Assert.False(t.MoveTo(100f, 100f));
        t.SetScale(2f, 100f, 100f);
        Assert.False(t.needRefresh);
        Host.RunFrames(1);
        t.Initiate(2, 1200, 1200, 8, 4, 2f, 2, 30, 20, 2, 0.2f, 0.5f);
        t.SetScale(0f, 100f, 100f);
        t.SetScale(-3f, 100f, 100f);
        Assert.Equal(2f, t.scale);
        t.SetScale(5f, 100f, 100f);
        Assert.Equal(2f, t.scale);
        Assert.True(t.needRefresh);
        // The property treats a bad zoom differently from SetScale: 0 sets the scale to 1 instead
        // of leaving it as it was.
        t.Scale = 0f;
        Assert.Equal(1f, t.Scale);
    }

    [Fact]
    public void NearTheMapEdge_EveryMoveFlashesTheGrid()
    {
        Terrian t = World();
        GridMesh grid = t.gridMesh!;
        Assert.False(grid.GameObject.ActiveSelf);
        t.MoveTo(5f, 600f);
        Assert.True(grid.GameObject.ActiveSelf);
        Assert.Equal(GridMesh.Status.FadeIn, grid.status);
        // Just past the fade of 0.3 seconds, so the grid is fully shown.
        grid.Step(0.31f);
        Assert.Equal(GridMesh.Status.Showing, grid.status);
        // The window is unchanged and MoveTo says so, yet the grid still fades away by itself on
        // the next step, unlike after FadeIn(0f).
        Assert.False(t.MoveTo(5f, 600f));
        grid.Step(0.25f);
        Assert.Equal(GridMesh.Status.FadeOut, grid.status);
    }

    /// <summary>
    /// The ground builder's generation goes up with each rebuild, so differences between two
    /// readings count refreshes.
    /// </summary>
    private static int RefreshCount(Terrian t) => t.groundMesh!.Builder!.Generation;
}
