using MorvaneHot;

namespace Client.Tests.Util;

/// <summary>The lazily compacted array and the running float range that the map batches keep their members in.</summary>
public sealed class ContainersTests
{
    private static CompactArray<string> Of(params string[] items)
    {
        var array = new CompactArray<string>();
        array.AddRange(items);
        return array;
    }

    private static string Slots(CompactArray<string> array) => string.Join(",", array.ToArray().Select(s => s ?? "_"));

    [Fact]
    public void AddingPastTheCapacity_DoublesItAndKeepsTheOrder()
    {
        var array = Of("a", "b", "c", "d");
        Assert.True(array.IsFull);
        array.Add("e");
        Assert.Equal(8, array.Capacity);
        Assert.Equal("a,b,c,d,e", Slots(array));
    }

    [Fact]
    public void SetNull_LeavesHolesUntilCompact_WhichKeepsTheOrderAndAnswersOnce()
    {
        var array = Of("A", "B", "C", "D");
        array.SetNull(1);
        array.SetNull(2);
        Assert.Equal(4, array.Count);
        var seen = new List<string?>();
        array.Foreach(seen.Add);
        Assert.Equal(new[] { "A", null, null, "D" }, seen);

        Assert.True(array.Compact());
        Assert.Equal("A,D", Slots(array));
        Assert.Null(array.Get(2));
        Assert.False(array.Compact());
    }

    [Fact]
    public void SetBeyondTheCount_RaisesItWithNullSlotsBelow()
    {
        var array = new CompactArray<string>(8);
        array.Set(7, "x");
        Assert.Equal(8, array.Count);
        Assert.Equal("_,_,_,_,_,_,_,x", Slots(array));
    }

    [Fact]
    public void ResizeAndInsert_KeepTheirSlots()
    {
        var array = Of("a", "b", "c", "d", "e");
        array.Resize(2);
        Assert.Equal("a,b", Slots(array));

        var full = Of("a", "b", "c", "d");
        full.Insert(0, "x");
        Assert.Equal("x,a,b,c,d", Slots(full));
        Assert.Equal(8, full.Capacity);
    }

    [Fact]
    public void RemovalsAndSearches_FollowEqualityOrReference()
    {
        // Two equal strings that are different objects tell value equality from reference equality.
        string b1 = new(['b']);
        string b2 = new(['b']);
        var array = Of("a", b1, "c", b2);
        Assert.Equal(1, array.IndexOf(b2));
        Assert.Equal(3, array.LastIndexOf("b"));
        Assert.Equal(3, array.IndexOfStrict(b2));
        Assert.False(array.ContainsStrict(new string(['b'])));

        Assert.True(array.Remove("b"));
        Assert.Equal("a,c,b", Slots(array));
        Assert.Same(b2, array.Last);
        Assert.False(array.Remove("z"));

        Assert.Same(b2, array.RemoveLast());
        array.RemoveAt(0);
        Assert.Equal("c", Slots(array));
        array.Clear();
        Assert.True(array.IsEmpty);
        Assert.Null(array.First);
        Assert.Null(array.RemoveLast());
    }

    [Fact]
    public void BreakAndReverseIterations_StopAfterTheFirstTrue()
    {
        var array = Of("a", "b", "c");
        var order = new List<string>();
        array.ForeachBreak((s, i) => { order.Add(s + i); return s == "b"; });
        array.ForeachBreakReverse(s => { order.Add(s!); return s == "b"; });
        array.ForeachReverse((s, i) => order.Add(i.ToString()));
        Assert.Equal(new[] { "a0", "b1", "c", "b", "2", "1", "0" }, order);
    }

    [Fact]
    public void AnArrayMadeWithNoRoom_StillTakesElements()
    {
        var array = new CompactArray<string>(0);
        array.Add("a");
        array.AddFirst("b");
        Assert.Equal("b,a", Slots(array));
    }

    [Theory]
    [InlineData(new[] { 2.5f }, 2.5f, 2.5f, 1, 3)]
    [InlineData(new[] { 2.5f, -0.5f }, -0.5f, 2.5f, -1, 3)]
    [InlineData(new[] { -3.7f, 4.2f, 0f }, -3.7f, 4.2f, -4, 5)]
    public void FloatRange_TracksBothEndsAndEnclosingIntegers(float[] values, float min, float max, int iMin, int iMax)
    {
        var range = new FloatRange();
        foreach (var v in values)
        {
            range.AddValue(v);
        }
        Assert.Equal((min, max, iMin, iMax), (range.Min, range.Max, range.IMin, range.IMax));
    }

    [Fact]
    public void AddingRanges_WidensAndReturnsTheLeftOne()
    {
        var left = new FloatRange();
        left.AddValue(1f);
        var right = new FloatRange();
        right.AddValue(-2f);
        right.AddValue(5f);
        var sum = left + right;
        Assert.Same(left, sum);
        Assert.Equal((-2f, 5f), (left.Min, left.Max));
    }
}
