/*
 * Compares the binding's library functions with the VM's stock ones, and checks the size limits
 * that only the binding's versions have. The comparison wraps an expression in Lua code that turns
 * results or an error into one string, runs it through RunStock in a throwaway state and through
 * Run in the fixture's state, and expects equal text. The other tests use the fixture's state
 * alone, with inputs just over and exactly at a limit, or long subjects that must finish in time.
 */
using Engine.Lua.Native;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Tests.Lua;

/// <summary>
/// The bounded string functions (and the stack-checked library functions) against the VM's own library: every
/// case runs in a plain state with the stock functions and in a binding state, and both must print the same.
/// </summary>
public sealed unsafe class LuaBoundedLibraryTests : LuaFixture
{
    // Each expression's results are joined with "," (nil as "nil"); an error prints "error: " and its message.
    [Theory]
    [InlineData("string.find('hello world', 'o w')")]
    [InlineData("string.find('hello world', 'o', 6)")]
    [InlineData("string.find('hello', 'l+')")]
    [InlineData("string.find('hello', 'xyz')")]
    [InlineData("string.find('a.b', '.', 1, true)")]
    [InlineData("string.find('a+b', '+', 1, true)")]
    [InlineData("string.find('hello', '')")]
    [InlineData("string.find('hello', '', 10)")]
    [InlineData("string.find('hello', 'l', -2)")]
    [InlineData("string.find('  key = value  ', '^%s*(%w+)%s*=%s*(%w+)%s*$')")]
    [InlineData("string.find('abc', '()b()')")]
    [InlineData("string.match('2024-01-05', '(%d+)-(%d+)-(%d+)')")]
    [InlineData("string.match('  trim me  ', '^%s*(.-)%s*$')")]
    [InlineData("string.match('f(a(b)c)d', '%b()')")]
    [InlineData("string.match('THE (quick) fox', '%f[%a]%a+')")]
    [InlineData("string.match('abcabc', '(abc)%1')")]
    [InlineData("string.match('x=[[y]]', '%[%[(.-)%]%]')")]
    [InlineData("string.match('a]b', '[]]')")]
    [InlineData("string.match('a-b', '[a%-]+')")]
    [InlineData("string.match('Hello123', '[^%d]+')")]
    [InlineData("string.match('hello', '^(h)(e)(l)(l)(o)$')")]
    [InlineData("string.match('end$', '$')")]
    [InlineData("string.match('a$b', 'a$b')")]
    [InlineData("string.match('%', '%')")]
    [InlineData("string.match('abc', '[a')")]
    [InlineData("string.match('abc', '(a')")]
    [InlineData("string.match('abc', 'a)')")]
    [InlineData("string.match('abc', '%1')")]
    [InlineData("string.gsub('hello world', 'o', '0')")]
    [InlineData("string.gsub('hello world', '(%w+)', '<%1>')")]
    [InlineData("string.gsub('hello', '', '-')")]
    [InlineData("string.gsub('abc', '%w', '%0%0', 2)")]
    [InlineData("string.gsub('abc', '^a', 'x')")]
    [InlineData("string.gsub('$name is $age', '%$(%w+)', { name = 'Ann', age = 7 })")]
    [InlineData("string.gsub('a b c', '%w', function(c) if c == 'b' then return nil end return c:upper() end)")]
    [InlineData("string.gsub('50%', '%%', '%%%%')")]
    [InlineData("string.gsub('abc', 'b', '%2')")]
    [InlineData("string.gsub('abc', 'b', {})")]
    [InlineData("string.gsub('abc', 'b', function() return {} end)")]
    [InlineData("string.gsub('abc', 'b', true)")]
    [InlineData("string.gsub('x', 'x', '%y')")]
    [InlineData("(function() local t = {} for k, v in string.gmatch('a=1, b=2', '(%w+)=(%w+)') do t[#t + 1] = k .. v end return table.concat(t, ';') end)()")]
    [InlineData("(function() local t = {} for w in string.gmatch('one two  three', '%a+') do t[#t + 1] = w end return table.concat(t, ';') end)()")]
    [InlineData("(function() local n = 0 for w in string.gmatch('abc', '') do n = n + 1 end return n end)()")]
    [InlineData("(function() local t = {} for p in string.gmatch('abc', '()') do t[#t + 1] = p end return table.concat(t, ';') end)()")]
    [InlineData("('x'):rep(3)")]
    [InlineData("string.rep('ab', 0)")]
    [InlineData("string.rep('ab', -1)")]
    [InlineData("string.rep('', 5)")]
    [InlineData("#string.rep('abc', 1000)")]
    [InlineData("string.rep('x', 1.9)")]
    [InlineData("string.rep(nil, 2)")]
    [InlineData("string.find(nil, 'x')")]
    [InlineData("(function() local t = { 3, 1, 2 } table.sort(t) return table.concat(t, ',') end)()")]
    [InlineData("(function() local t = { 3, 1, 2 } table.sort(t, function(a, b) return a > b end) return table.concat(t, ',') end)()")]
    [InlineData("table.sort(nil)")]
    [InlineData("table.sort({ 2, 1 }, 5)")]
    [InlineData("string.upper('aBc') .. string.lower('AbC') .. ('abc'):reverse()")]
    [InlineData("string.upper(12)")]
    [InlineData("string.lower()")]
    [InlineData("string.reverse({})")]
    public void SameAsTheStockLibrary(string expression)
    {
        // The inner pcall turns an expected failure into ordinary text, so both states return a
        // string either way. The gsub cuts the leading "chunk:line: " from an error, since the
        // chunk names differ between the two states. table.maxn counts past a nil between results,
        // where # might stop at it; a trailing nil is not counted, so a lone nil result prints as
        // an empty string on both sides.
        string code = "local r = { pcall(function() return " + expression + " end) } local out = {} "
            + "if not r[1] then return 'error: ' .. tostring(r[2]):gsub('^[^:]*:%d+: ', '') end "
            + "for i = 2, table.maxn(r) do out[#out + 1] = tostring(r[i]) end return table.concat(out, ',')";
        Assert.Equal(RunStock(code), Run(code));
    }

    /// <summary>
    /// The table is one element over the limit, 2^20 + 1 = 1048577, and holds -1, -2 and so on
    /// downwards, so a sort has to reverse it.
    /// </summary>
    [Fact]
    public void SortWithoutComparator_RefusesTablesTooLongToSortInsideC()
    {
        // Sorting with a comparator calls back into Lua, where the limits fire; a plain sort runs wholly in C.
        string fill = "local t = {} for i = 1, 2^20 + 1 do t[i] = -i end ";
        // The parentheses around e:gsub keep its first result only and drop the replacement count.
        Assert.Equal("bad argument #1 (a table of 1048577 elements is more than the 1048576 a sort without a comparator may take)",
            (string)Run(fill + "local ok, e = pcall(table.sort, t) return (e:gsub('^[^:]*:%d+: ', ''))")!);
        // Clearing the last element leaves exactly 2^20, which is still accepted; sorted, the
        // smallest value -2^20 comes first and -1 last.
        Assert.Equal(true, Run(fill + "t[#t] = nil table.sort(t) return t[1] == -2^20 and t[#t] == -1"));
    }

    /// <summary>
    /// The limit is inclusive: 2^26 = 67108864 bytes pass and one byte more is refused. The message
    /// names neither the function nor the chunk once the position is cut, so one expected text
    /// serves all three.
    /// </summary>
    [Theory]
    [InlineData("upper")]
    [InlineData("lower")]
    [InlineData("reverse")]
    public void StringPasses_RefuseStringsTooLongForOneNativeCall(string f)
    {
        Assert.Equal("bad argument #1 (a string of 67108865 bytes is more than the 67108864 this function takes)",
            (string)Run($"local ok, e = pcall(string.{f}, string.rep('a', 2^26 + 1)) return (e:gsub('^[^:]*:%d+: ', ''))")!);
        // Checks the length alone, which also shows that the pass neither cuts nor pads its
        // result.
        Assert.Equal(67108864.0, Run($"return #string.{f}(string.rep('a', 2^26))"));
    }

    [Fact]
    public void LongSubjects_StayLinear()
    {
        // A million-byte subject through the common shapes, well inside the step budget.
        Assert.Equal("1000000", Run("local s = string.rep('ab', 500000) local _, n = s:gsub('a', 'x') return tostring(n * 2)"));
        // The subject is 200000 * 5 = 1000000 bytes; the trim drops only the final space, leaving
        // 999999, and the added 1 gives the round number.
        Assert.Equal(1_000_000.0, Run("local s = string.rep('word ', 200000) return #s:match('^(.-)%s*$') + 1"));
    }

    /// <summary>Runs <paramref name="code"/> in a plain state with the VM's stock libraries and returns its string result.</summary>
    private static string? RunStock(string code)
    {
        // A separate state made directly through the native calls, so none of the binding's
        // replacements are in it.
        IntPtr L = shim_newstate(UIntPtr.Zero, 200, 0);
        try
        {
            luaL_openlibs(L);
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(code);
            // The array must stay pinned while native code reads it through the raw pointer.
            fixed (byte* p = bytes)
            {
                // A status other than 0 here means the wrapped expression did not compile;
                // failures at run time are caught inside the code itself.
                Assert.Equal(0, luaL_loadbuffer(L, p, (UIntPtr)bytes.Length, "=stock"));
            }
            // No arguments, one result and no message handler; the single result is left on top of
            // the stack for the read below.
            Assert.Equal(0, lua_pcall(L, 0, 1, 0));
            // The string is read before the finally block closes the state that owns it.
            return ToStringValue(L, -1);
        }
        finally
        {
            // Runs also when one of the assertions above throws, so a failed case does not leave
            // its native state behind.
            shim_close(L);
        }
    }
}
