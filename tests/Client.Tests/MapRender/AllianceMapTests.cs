namespace Client.Tests.MapRender;

public sealed class AllianceMapTests
{
    // 8 x 8 window cells: the map covers 32 x 32 cells from the smallest record corner.
    private static AllianceMap Map() => new(8, 8);

    private static int At(AllianceMap m, int column, int row) => m.GetHit(m.hitLeft + column, m.hitTop + row);

    [Fact]
    public void Constants_HaveTheirValues()
    {
        Assert.Equal(new[] { 145, 98, 196, 56 }, new[] { AllianceMap.topV, AllianceMap.bottomV, AllianceMap.leftV, AllianceMap.rightV });
        Assert.Equal(new[] { 42, 70, 25, 133, 110, 157, 59, 199 }, AllianceMap.tests);
        Assert.Equal(255, AllianceMap.full);
    }

    [Theory]
    // A 4 x 3 record: corners, edges and the middle.
    [InlineData(0, 0, 42)]
    [InlineData(3, 0, 70)]
    [InlineData(0, 2, 25)]
    [InlineData(3, 2, 133)]
    [InlineData(1, 0, 110)]
    [InlineData(1, 2, 157)]
    [InlineData(0, 1, 59)]
    [InlineData(3, 1, 199)]
    [InlineData(1, 1, 255)]
    [InlineData(4, 1, 0)]
    public void LoneRecord_FillsItsCellsWithRimCodes(int column, int row, int mask)
    {
        AllianceMap m = Map();
        Assert.True(m.Build([10, 20, 4, 3]));
        Assert.Equal((10, 20), (m.hitLeft, m.hitTop));
        Assert.Equal(mask, At(m, column, row));
        Assert.True(m.allianceChanged);
    }

    [Fact]
    public void OneCellWideRecord_TakesFirstColumnCodes()
    {
        AllianceMap m = Map();
        m.Build([0, 0, 1, 3]);
        Assert.Equal(new[] { 42, 59, 25 }, new[] { At(m, 0, 0), At(m, 0, 1), At(m, 0, 2) });
    }

    [Fact]
    public void StackedRecords_JoinWithoutACut_AndTheValueDoesNotDip()
    {
        AllianceMap m = Map();
        // Two 3-wide records, one on top of the other, sharing the side z = 2 (sent in the wrong order).
        m.Build([0, 2, 3, 2, 0, 0, 3, 2]);
        foreach (int row in new[] { 1, 2 })
        {
            Assert.Equal(new[] { 59, 255, 199 }, new[] { At(m, 0, row), At(m, 1, row), At(m, 2, row) });
        }
        // Along the middle column: 0 on the outer side, 1 two thirds of a cell in, no dip at the shared side z = 2.
        Assert.Equal(0f, m.GetInAlliance(1.5f, 0f, 1f), 4);
        Assert.Equal(1f, m.GetInAlliance(1.5f, 2f / 3f, 1f), 4);
        Assert.Equal(1f, m.GetInAlliance(1.5f, 1.99f, 1f), 4);
        Assert.Equal(1f, m.GetInAlliance(1.5f, 2.01f, 1f), 4);
        Assert.Equal(0.5f, m.GetInAlliance(1f / 3f, 2f, 1f), 4);
        Assert.False(m.IsInAlliance(3.1f, 1f, 1f));
        Assert.True(m.IsInAlliance(2.9f, 1f, 1f));
    }

    [Fact]
    public void SameRecordsInAnotherOrder_AreUnchanged_AndAnEmptyListClearsTheMap()
    {
        AllianceMap m = Map();
        Assert.False(m.Build([]));
        Assert.True(m.Build([5, 5, 2, 2, 0, 0, 2, 2]));
        m.allianceChanged = false;
        Assert.False(m.Build([0, 0, 2, 2, 5, 5, 2, 2]));
        Assert.False(m.allianceChanged);
        Assert.True(m.Build([]));
        Assert.Equal(AllianceMap.NoHit, m.hitLeft);
        Assert.All(m.hitsMap, v => Assert.Equal(0, v));
        Assert.Equal(0f, m.GetInAlliance(0.5f, 0.5f, 1f));
    }

    [Fact]
    public void OutOfRangeRecord_IsClippedNotWrapped_AndATrailingPartialRecordIsIgnored()
    {
        AllianceMap m = Map();
        // The second record starts 30 columns right of the first and is 5 wide: columns 32 … 34 lie beyond the
        // 32-column map and must not wrap into the next row's first columns. The trailing "7, 7" is half a record.
        Assert.True(m.Build([0, 0, 1, 1, 30, 0, 5, 2, 7, 7]));
        Assert.Equal(new[] { 0, 0, 1, 1, 30, 0, 5, 2 }, m.previousData);
        Assert.Equal(110, At(m, 31, 0));
        Assert.Equal(0, At(m, 0, 1));
        Assert.Equal(0, At(m, 1, 1));
        Assert.Equal(0, m.GetHit(32, 0));
        // A resend of the same records is unchanged; a record far outside the map builds, clipped, without throwing.
        Assert.False(m.Build([30, 0, 5, 2, 0, 0, 1, 1]));
        Assert.True(m.Build([0, 0, 1, 1, 2_000_000_000, -2_000_000_000, int.MaxValue, int.MaxValue]));
    }

    [Fact]
    public void Build_PublishesAFreshMap_SoAReaderOfTheOldOneNeverSeesItChange()
    {
        AllianceMap m = Map();
        m.Build([0, 0, 3, 3]);
        int[] before = m.hitsMap;
        int[] copy = (int[])before.Clone();
        m.Build([1, 1, 4, 4]);
        Assert.NotSame(before, m.hitsMap);
        Assert.Equal(copy, before);
    }
}
