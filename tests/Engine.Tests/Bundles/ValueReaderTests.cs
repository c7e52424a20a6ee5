/*
 * Checks the conversion of single JSON values to a declared .NET type, without any bundle or
 * scene. Parse turns each text into an element, and one shared reader either returns the converted
 * value or throws AssetFormatException. The enum and nested-object cases borrow their types from
 * TestAimer, so changes to that class affect these tests too.
 */
using System.Text.Json;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public class ValueReaderTests
{
    /// <summary>
    /// No case here needs a resolved reference, so the callback throws the same exception type that
    /// the failing cases expect.
    /// </summary>
    private static readonly ValueReader reader = new((_, _) => throw new AssetFormatException("no references here"));

    /// <summary>
    /// 4000000000 lies above int's maximum of 2147483647 but fits uint. Colours given without alpha
    /// become opaque: 1 for Color, 255 for Color32. In "#336699" each pair of hex digits is one
    /// channel, so 0x33 is 51 / 255 = 0.2.
    /// </summary>
    public static TheoryData<string, Type, object?> Readable => new()
    {
        { "1.5", typeof(float), 1.5f },
        { "-3", typeof(int), -3 },
        { "4000000000", typeof(uint), 4000000000u },
        { "true", typeof(bool), true },
        { "\"x\"", typeof(string), "x" },
        { "null", typeof(string), null },
        { "null", typeof(int?), null },
        { "7", typeof(int?), 7 },
        { "\"burst\"", typeof(TestAimer.Mode), TestAimer.Mode.Burst },
        { "1", typeof(TestAimer.Mode), TestAimer.Mode.Burst },
        { "[1, 2]", typeof(Vector2), new Vector2(1, 2) },
        { "[1, 2, 3]", typeof(Vector3), new Vector3(1, 2, 3) },
        { "[0, 0, 0, 1]", typeof(Quaternion), new Quaternion(0, 0, 0, 1) },
        { "[1, 0.5, 0]", typeof(Color), new Color(1, 0.5f, 0, 1) },
        { "\"#336699\"", typeof(Color), new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f, 1) },
        { "[255, 0, 10]", typeof(Color32), new Color32(255, 0, 10, 255) },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Read_ConvertsToTheDeclaredType(string json, Type type, object? expected)
    {
        Assert.Equal(expected, reader.Read(Parse(json), type));
    }

    /// <summary>
    /// Nothing is coerced or clamped: 300 exceeds byte's 255, a quoted "1" is neither a float nor
    /// an enum value, and null needs a type that can hold it. Vectors need their exact element
    /// count, and one bad element fails the whole array. The "{}" rows show that the target type
    /// alone can be refused, even when there is nothing to fill.
    /// </summary>
    [Theory]
    [InlineData("1.5", typeof(int))]
    [InlineData("-1", typeof(uint))]
    [InlineData("300", typeof(byte))]
    [InlineData("\"1\"", typeof(float))]
    [InlineData("1", typeof(string))]
    [InlineData("1", typeof(bool))]
    [InlineData("null", typeof(int))]
    [InlineData("\"Sideways\"", typeof(TestAimer.Mode))]
    [InlineData("\"1\"", typeof(TestAimer.Mode))]
    [InlineData("[1, 2]", typeof(Vector3))]
    [InlineData("[1, 2, 3, 4]", typeof(Vector3))]
    [InlineData("[1, \"2\", 3]", typeof(Vector3))]
    [InlineData("[256, 0, 0]", typeof(Color32))]
    [InlineData("\"#12345\"", typeof(Color))]
    [InlineData("[1, \"a\"]", typeof(int[]))]
    [InlineData("1", typeof(GameObject))]
    [InlineData("{}", typeof(Action))]
    [InlineData("{}", typeof(object))]
    [InlineData("{}", typeof(NotMarkedSerializable))]
    public void Read_ValueThatDoesNotFit_IsAFormatError(string json, Type type)
    {
        Assert.Throws<AssetFormatException>(() => reader.Read(Parse(json), type));
    }

    [Fact]
    public void Read_ListsArraysAndNestedObjects()
    {
        // The casts are part of the test, since they fail unless the reader builds exactly the
        // declared list or array type.
        var settings = (TestAimer.Settings)reader.Read(Parse("""{"level": 2, "label": "x"}"""), typeof(TestAimer.Settings))!;
        var list = (List<TestAimer.Settings>)reader.Read(Parse("""[{"level": 1}, {"level": 5}]"""), typeof(List<TestAimer.Settings>))!;
        var array = (Vector2[])reader.Read(Parse("[[1, 2], [3, 4]]"), typeof(Vector2[]))!;

        Assert.Equal((2, "x"), (settings.level, settings.label));
        Assert.Equal([1, 5], list.Select(s => s.level));
        Assert.Equal([new Vector2(1, 2), new Vector2(3, 4)], array);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays readable though no reference
    /// to the document is kept.
    /// </summary>
    private static JsonElement Parse(string json) => JsonDocument.Parse(json).RootElement.Clone();

    /// <summary>A class without [Serializable]: Instantiate would not copy it, so files may not fill it either.</summary>
    public sealed class NotMarkedSerializable
    {
        public int value;
    }
}
