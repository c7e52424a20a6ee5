using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>Arrays crossing to scripts as sequences and back, and the bounds on both ways.</summary>
public sealed class LuaArrayTests : LuaFixture
{
    public LuaArrayTests()
    {
        Lua.RegisterClass(typeof(Arrays));
        Arrays.Seen = null;
    }

    [Theory]
    // Numbers, as the ids of a spatial query come back: readable by length, index and ipairs, a fresh table each time.
    [InlineData("local t = Arrays.Ids(3) local s = 0 for _, v in ipairs(t) do s = s + v end return #t .. ' ' .. t[1] .. ' ' .. t[3] .. ' ' .. s", "3 10 30 60")]
    [InlineData("local a, b = Arrays.Ids(2), Arrays.Ids(2) a[1] = 99 return tostring(rawequal(a, b)) .. ' ' .. b[1]", "false 10")]
    [InlineData("return #Arrays.Ids(0) .. ' ' .. type(Arrays.Ids(0))", "0 table")]
    [InlineData("local t = Arrays.Names() return #t .. t[1] .. t[2]", "2ab")]
    [InlineData("local t = Arrays.Points() return t[2].y + t[1].x", "7")]
    [InlineData("local t = Arrays.Nested() return #t .. ' ' .. #t[2] .. ' ' .. t[2][1]", "2 1 5")]
    // Back where an array is expected: a plain table is read as one, so a script can hand back what it was given.
    [InlineData("return Arrays.Sum(Arrays.Ids(4))", "100")]
    [InlineData("return Arrays.Sum({})", "0")]
    [InlineData("return Arrays.Join({ 'x', 'y' })", "x,y")]
    // A LuaTable overload still takes a table as it is.
    [InlineData("return Arrays.Either({ 1, 2 })", "table")]
    public void Arrays_CrossAsSequences(string code, string expected)
    {
        Assert.Equal(expected, Run(code)?.ToString());
    }

    [Theory]
    [InlineData("Arrays.Ids(Arrays.TooMany)", "too long to hand to a script")]
    [InlineData("Arrays.Loop()", "nested more than 16 deep")]
    [InlineData("Arrays.Sum({ 1, 'x' })", "Int64")]
    [InlineData("local t = {} for i = 1, Arrays.TooMany do t[i] = 1 end Arrays.Sum(t)", "too long for a Int64 array")]
    // Thirty keys, all in the hash part, whose length reads 2^29: the border search doubles its way up them.
    [InlineData("local t = {} for k = 29, 0, -1 do t[2 ^ k] = 1 end Arrays.Count(t)", "too long")]
    public void TooLargeOrWrongArrays_FailWithAClearError(string call, string error)
    {
        Assert.Equal(true, Run($"local ok, e = pcall(function() {call} end) return not ok and tostring(e):find('{error}', 1, true) ~= nil or tostring(e)"));
    }

    [LuaExport]
    public static class Arrays
    {
        public const int TooMany = ObjectTranslator.MaxArrayElements + 1;

        public static string? Seen;

        public static long[] Ids(int n) => Enumerable.Range(1, n).Select(i => i * 10L).ToArray();

        public static string[] Names() => ["a", "b"];

        public static Vector3[] Points() => [new Vector3(3f, 0f, 0f), new Vector3(0f, 4f, 0f)];

        public static int[][] Nested() => [[1, 2], [5]];

        public static object[] Loop()
        {
            var self = new object[1];
            self[0] = self;
            return self;
        }

        public static long Sum(long[] values) => values.Sum();

        public static int Count(params long[] values) => values.Length;

        public static string Join(string[] values) => string.Join(",", values);

        public static string Either(LuaTable table)
        {
            table.Dispose();
            return "table";
        }

        public static string Either(long[] values) => "array";
    }
}
