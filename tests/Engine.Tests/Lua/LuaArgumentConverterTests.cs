/*
 * Sends script values to exported methods that take a Carrier, a type the binding can build from a
 * string only through the converter registered here. Each test runs a line of Lua; the Sink method
 * it reaches writes what arrived into the static Seen, which the test reads back.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Parameter types the binding learns from its user: raw-byte strings, sequences of them, and the converter's own errors.</summary>
public sealed class LuaArgumentConverterTests : LuaFixture
{
    public LuaArgumentConverterTests()
    {
        Lua.RegisterArgumentConverter(typeof(Carrier), (value, position) =>
            value is byte[] raw ? new Carrier(raw) : throw new LuaException("not bytes at " + position));
        Lua.RegisterClass(typeof(Sink));
        // Static, so it outlives the test instance; a leftover would defeat the null check in the
        // error test.
        Sink.Seen = null;
    }

    [Theory]
    [InlineData("Sink.One('a\\0\\255')", "61-00-FF")]
    [InlineData("Sink.One(Sink.Make())", "07")]
    [InlineData("Sink.Many({ '\\0', '', 'z' })", "00||7A")]
    [InlineData("Sink.Many({})", "")]
    [InlineData("Sink.Either('\\1\\2')", "01-02")]
    [InlineData("Sink.Either(5)", "number 5")]
    public void Strings_ArriveAsTheirBytes(string call, string seen)
    {
        Run(call);
        Assert.Equal(seen, Sink.Seen);
    }

    /// <summary>
    /// The position is the argument's, not the element's: { 'a', true } fails on its second element
    /// and still reports 1.
    /// </summary>
    [Theory]
    [InlineData("Sink.One(42)", "not bytes at 1")]
    [InlineData("Sink.One(nil)", "not bytes at 1")]
    [InlineData("Sink.One({})", "not bytes at 1")]
    [InlineData("Sink.One(Sink)", "not bytes at 1")]
    [InlineData("Sink.Many('abc')", "not bytes at 1")]
    [InlineData("Sink.Many({ 'a', true })", "not bytes at 1")]
    [InlineData("Sink.Pair('a', 3)", "not bytes at 2")]
    public void OtherValues_RaiseTheConvertersError(string call, string error)
    {
        // The final true makes find search for plain text, not a pattern.
        Assert.Equal(true, Run($"local ok, e = pcall(function() {call} end) return not ok and e:find('{error}', 1, true) ~= nil"));
        // Conversion fails before the method runs, so Pair records nothing although its first
        // argument was good.
        Assert.Null(Sink.Seen);
    }

    /// <summary>Bytes a script hands over.</summary>
    public sealed class Carrier(byte[] bytes)
    {
        public byte[] Bytes { get; } = bytes;
    }

    [LuaExport]
    public static class Sink
    {
        public static string? Seen;

        /// <summary>
        /// Hands scripts a ready Carrier, a value the converter itself would refuse.
        /// </summary>
        public static Carrier Make() => new([7]);

        public static void One(Carrier c) => Seen = BitConverter.ToString(c.Bytes);

        public static void Many(Carrier[] all) => Seen = string.Join("|", all.Select(c => BitConverter.ToString(c.Bytes)));

        public static void Pair(Carrier a, Carrier b) => Seen = BitConverter.ToString(a.Bytes) + BitConverter.ToString(b.Bytes);

        public static void Either(Carrier c) => Seen = BitConverter.ToString(c.Bytes);

        public static void Either(double d) => Seen = "number " + d;
    }
}
