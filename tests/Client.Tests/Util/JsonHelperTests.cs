/*
 * Checks JsonHelper in both directions: JSON text into arrays and nested arrays, and objects back
 * into one JSON array text. Item serves as the element type for parsing and for writing, and the
 * expected texts show its public fields matched by name.
 */
using MorvaneHot;

namespace Client.Tests.Util;

public sealed class JsonHelperTests
{
    public sealed class Item
    {
        public string? name;
        public int n;
    }

    [Fact]
    public void GetJsonArray_ParsesTopLevelArray()
    {
        Assert.Equal(new[] { "a", "b" }, JsonHelper.GetJsonArray<string>("[\"a\",\"b\"]"));
        Item[] items = JsonHelper.GetJsonArray<Item>("[{\"name\":\"x\",\"n\":2}]")!;
        Assert.Equal(("x", 2), (items[0].name, items[0].n));
    }

    [Theory]
    [InlineData("[[\"a\",\"b\"],[\"c\"]]", "a,b|c")]
    [InlineData("[ [\"k\", \"v\"] , [\"k2\", \"v2\"] ]", "k,v|k2,v2")]
    [InlineData("[[\"a\",\"b\"],[\"c\"", "")]
    [InlineData("[[\"a\",\"b\"],[1,]]", "")]
    [InlineData("[]", "")]
    [InlineData("", "")]
    public void GetJsonArrays_InnerRuns_AnyErrorGivesEmpty(string json, string expected)
    {
        // The result is flattened, with commas inside an inner array and bars between them. An
        // error must discard even the inner arrays already read, so it compares equal to an empty
        // text.
        string[][] arrays = JsonHelper.GetJsonArrays<string>(json);
        Assert.Equal(expected, string.Join("|", arrays.Select(a => string.Join(",", a))));
    }

    [Fact]
    public void ToJsonArray_JoinsObjectTexts()
    {
        Assert.Equal("[{\"name\":\"x\",\"n\":1},{\"name\":null,\"n\":0}]", JsonHelper.ToJsonArray(new[] { new Item { name = "x", n = 1 }, new Item() }));
        Assert.Equal("[]", JsonHelper.ToJsonArray(Array.Empty<Item>()));
    }
}
