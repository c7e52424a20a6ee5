/*
 * Covers the way binary data reaches the client from scripts: MyPacker turns byte blobs into
 * numbers and points, and StringBytes carries Lua strings as raw bytes. The Lua tests run a script
 * that calls BytesProbe, registered in a LuaState made for each test, and then inspect the static
 * field where it leaves the carrier.
 */
using Engine;
using Engine.Lua;
using MorvaneHot;

namespace Client.Tests.Util;

public sealed class PackedDataTests : IDisposable
{
    private readonly LuaState lua = new("packed");

    public PackedDataTests()
    {
        // The field is static and keeps the carrier of an earlier test, which would break the
        // check that a rejected argument stores nothing.
        BytesProbe.Received = null;
        lua.RegisterClass(typeof(BytesProbe));
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The bytes 00 00 C0 3F read as 0x3FC00000, which is 1.5f. Integers come from the same floats
    /// cut toward zero, so -1.5 gives -1 and not -2. Ten bytes hold two values and two ignored
    /// bytes; three bytes hold none.
    /// </summary>
    public static TheoryData<byte[], float[], int[]> Blobs => new()
    {
        { new byte[] { 0x00, 0x00, 0xC0, 0x3F }, new[] { 1.5f }, new[] { 1 } },
        { new byte[] { 0x00, 0x00, 0xC0, 0xBF }, new[] { -1.5f }, new[] { -1 } },
        { new byte[] { 0x00, 0x00, 0xC0, 0x3F, 0x00, 0x00, 0x20, 0xC1, 0xAA, 0xBB }, new[] { 1.5f, -10f }, new[] { 1, -10 } },
        { new byte[] { 0x00, 0x00, 0x80 }, Array.Empty<float>(), Array.Empty<int>() },
        { new byte[] { 0x00, 0x24, 0x74, 0x49 }, new[] { 1_000_000f }, new[] { 1_000_000 } },
    };

    [Theory]
    [MemberData(nameof(Blobs))]
    public void FloatsAndInts_ReadWholeLittleEndianValues_AndIgnoreTrailingBytes(byte[] blob, float[] floats, int[] ints)
    {
        Assert.Equal(floats, MyPacker.UnpackToFloats(blob));
        Assert.Equal(ints, MyPacker.UnpackToInts(blob));
        // The 7 already in the list shows that this overload appends and does not clear.
        var list = new List<int> { 7 };
        MyPacker.UnpackToInts(blob, list);
        Assert.Equal(ints.Prepend(7), list);
    }

    /// <summary>
    /// A Vector3 takes 12 bytes and a Vector2 takes 8. A length of 23 holds five whole floats,
    /// hence one Vector3 and two Vector2s, with the rest dropped.
    /// </summary>
    [Theory]
    [InlineData(11, 0, 1)]
    [InlineData(12, 1, 1)]
    [InlineData(23, 1, 2)]
    [InlineData(24, 2, 3)]
    public void Points_TakeWholeGroupsOfFloats(int length, int vector3s, int vector2s)
    {
        byte[] blob = new byte[length];
        // The whole floats are numbered 1, 2, 3 and so on, so a point's expected components follow
        // from its index. The condition keeps the last write inside the array when the length is
        // no multiple of four.
        for (int i = 0; i + 4 <= length; i += 4)
        {
            BitConverter.TryWriteBytes(blob.AsSpan(i), (float)(i / 4 + 1));
        }
        Vector3[] points = MyPacker.UnpackToVector3s(blob);
        Assert.Equal(vector3s, points.Length);
        for (int p = 0; p < points.Length; p++)
        {
            Assert.Equal(new Vector3(3 * p + 1, 3 * p + 2, 3 * p + 3), points[p]);
        }
        var appended = new List<Vector3> { new Vector3(9, 9, 9) };
        MyPacker.UnpackToVector3s(blob, appended);
        Assert.Equal(points.Prepend(new Vector3(9, 9, 9)), appended);

        var flat = new List<Vector2>();
        MyPacker.UnpackToVector2s(blob, flat);
        Assert.Equal(Enumerable.Range(0, vector2s).Select(p => new Vector2(2 * p + 1, 2 * p + 2)), flat);
    }

    [Fact]
    public void LuaString_WithZeroAndHighBytes_ArrivesWhole()
    {
        // The doubled backslashes leave the escapes for Lua to read, where \255 is a decimal byte.
        // Ending at the first zero or decoding as UTF-8 would lose or change bytes.
        lua.DoString("BytesProbe.Take('a\\0b\\255\\0')", "take");
        Assert.Equal(new byte[] { 0x61, 0x00, 0x62, 0xFF, 0x00 }, BytesProbe.Received!.bytes);
    }

    [Theory]
    [InlineData("2, 42", 2)]
    [InlineData("1, {}", 1)]
    [InlineData("3, true", 3)]
    public void NonStringArgument_IsAScriptErrorNamingItsPosition(string args, int position)
    {
        // The pcall turns the error into a value that the script returns as its first result. The
        // number 42 must be refused too, although Lua itself readily converts numbers to strings.
        object? error = lua.DoString($"local ok, e = pcall(BytesProbe.TakeAt, {args}) return e", "bad")?[0];
        Assert.Contains($"Invalid StringBytes argument at {position}", Assert.IsType<string>(error));
        Assert.Null(BytesProbe.Received);
    }

    [Fact]
    public void Sequence_ConvertsEveryElementInOrder_AndRejectsAnyOther()
    {
        StringBytes[] all = StringBytes.FromScriptSequence(new object?[] { new byte[] { 1 }, new byte[] { 2, 0 } }, 1);
        Assert.Equal(new[] { new byte[] { 1 }, new byte[] { 2, 0 } }, all.Select(s => s.bytes));
        // The faulty element is the second, yet the message names 4: the position passed in is
        // reported, not the index within the sequence.
        var e = Assert.Throws<LuaException>(() => StringBytes.FromScriptSequence(new object?[] { new byte[] { 1 }, 5.0 }, 4));
        Assert.Equal("Invalid StringBytes argument at 4", e.Message);
    }

    /// <summary>A native operation that takes script bytes, as the socket endpoint and the map builders do.</summary>
    [LuaExport]
    public static class BytesProbe
    {
        /// <summary>The last carrier received.</summary>
        public static StringBytes? Received;

        /// <summary>Takes a Lua string as raw bytes.</summary>
        public static void Take(byte[] raw) => Received = StringBytes.FromScript(raw, 1);

        /// <summary>Takes any value at the given position.</summary>
        public static void TakeAt(int position, object? value) => Received = StringBytes.FromScript(value, position);
    }
}
