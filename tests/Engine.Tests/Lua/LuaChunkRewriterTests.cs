/*
 * Runs Lua sources in short-lived states and compares what comes out. RunIn executes one source in
 * a fresh LuaState with InstrumentsChunks on or off and flattens the results, or the logged
 * errors, into one string, so the first two theories only compare two strings. The runaway tests
 * skip RunIn: they build their own state with a short time limit, switch the count hook off and
 * check that the call is stopped.
 */
using Engine.Lua;
using Engine.Lua.Native;

namespace Engine.Tests.Lua;

/// <summary>
/// The chunk loader's budget ticks: tricky sources run the same rewritten as plain, errors keep their line
/// numbers, and every kind of loop (and endless recursion) stops at the limit with no count hook at all.
/// </summary>
public sealed class LuaChunkRewriterTests : LuaFixture
{
    /// <summary>
    /// Broken sources belong here too, because RunIn turns a failure into text that can be
    /// compared. Sources using goto may be valid on one VM and not on another, which does no harm:
    /// both runs of a source use the same VM.
    /// </summary>
    public static TheoryData<string> Sources => new()
    {
        "local s = [[while true do end]] return s",
        "return [==[a]]b]=]c]==]",
        "return [[a]=]b]]",
        "--[[ function x() while true do ]] return 1",
        "--[==[ ]] repeat ]==] return 1",
        "-- [[ not a long comment\nreturn 2",
        "return \"a\\\"while\\\\\" .. 'b\\'do'",
        "return 'a\\\nb'",
        "return 'a\\\r\nb' .. \"\\065\\10x\"",
        "return 0x10 + 1e2 + .5 + 3. + 1E-1, 0xff, 3.14e-2",
        "local t = {} function t:m(a, b) return self == t, a + b end return t:m(1, 2)",
        "local n = 0 for i = (function() return 1 end)(), 3 do n = n + i end return n",
        "local i = 0 while (function() do end i = i + 1 return i < 5 end)() do end return i",
        "local i = 0 repeat local j = i i = i + 1 until j >= 3 return i",
        "local i = 0 repeat local f = function() return i end i = i + 1 until f() > 2 return i",
        "local x = 1 do local x = 2 end return x",
        "return select('#', ...)",
        "return 1 -- trailing comment without a line break",
        "local function f(...) return ... end return f(1, nil, 3)",
        "local t = {} for i = 1, 2 do (function() t[#t + 1] = i end)() end return #t",
        "local a = { b = {} } a.b.c = function(x) return x * 2 end return a.b.c(4)",
        "return ({ f = function() return 7 end }).f()",
        "return \"[[\" .. ']]' .. '--'",
        "local _c, _t, _c0 = 5, 6, 7 for i = 1, 2 do _c = _c + 1 end return _c + _t + _c0",
        "local n = 0 for k, v in pairs({ a = 1, b = 2 }) do n = n + v end return n",
        "local n = 0 for i = 1, 3 do while true do n = n + 1 break end end return n",
        "local n = 0 for i = 10, 1, -3 do n = n + i end return n",
        "return type(function() end)",
        "local s = 'a' .. [=[x]=] .. \"y\" return s",
        "local endx, dox, functionx, gotox = 1, 2, 3, 4 return endx + dox + functionx + gotox",
        "return 1 .. 2",
        "local function fact(n) if n <= 1 then return 1 else return n * fact(n - 1) end end return fact(10)",
        "local co = coroutine.wrap(function(a) for i = 1, 3 do a = a + coroutine.yield(i) end return a end) return co(0), co(10), co(20), co(30)",
        "local f = loadstring('local n = 0 for i = 1, 4 do n = n + i end return n') return f()",
        "local t = setmetatable({}, { __index = function(t, k) return k .. '!' end }) return t.x",
        "if false then elseif true then return 'elseif' else return 'else' end",
        "local i = 0 ::top:: i = i + 1 if i < 3 then goto top end return i",
        "local goto = 3 return goto",
        "local goto = 3 local a = goto\nb = goto return a + b",
        "local t = { goto = 1 } return t.goto",
        "#!/usr/bin/env lua\nreturn 1",
        "# a first line LuaJIT skips, with a ' and a [[\nreturn 2",
        "#",
        "return 1 +",
        "return [[unfinished",
        "return 'unfinished",
        "for i = 1, 2 do",
        "x = = 1",
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void RewrittenSource_GivesTheSameResults(string source)
    {
        // The plain run is the only reference, so no expected value is written down for a source.
        Assert.Equal(RunIn(source, instrumented: false), RunIn(source, instrumented: true));
    }

    [Theory]
    [InlineData("local a = 1\n\n\nerror('boom')")]
    [InlineData("local s = [[\n\n]]\n--[==[\n]==]\nerror('after long brackets')")]
    [InlineData("local a = 1\r\nlocal b = 2\r\nerror('crlf')")]
    [InlineData("local s = 'a\\\nb'\nerror('escaped line break')")]
    [InlineData("for i = 1, 2 do\n  local x = nil + 1\nend")]
    [InlineData("local a = 1\nlocal b = = 2")]
    [InlineData("local t = {\n\n}\nlocal function f()\n  return t.x.y\nend\nf()")]
    public void Errors_KeepTheirLineNumbers(string source)
    {
        string plain = RunIn(source, instrumented: false);
        // Without this check two successful runs would compare equal and prove nothing about line
        // numbers.
        Assert.StartsWith("error:", plain);
        Assert.Equal(plain, RunIn(source, instrumented: true));
    }

    /// <summary>Every loop and endless recursion stops at the limit by the ticks alone (the count hook removed).</summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("repeat until false")]
    [InlineData("for i = 1, math.huge do end")]
    [InlineData("for x in function() return 1 end do end")]
    [InlineData("local function f() return f() end f()")]
    [InlineData("local f f = function(n) if n > 0 then return f(n - 1) end return f(10) end f(10)")]
    [InlineData("loadstring('while true do end')()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local ok = pcall(string.find, string.rep('a', 3000), '.-.-.-b') while true do end")]
    public void Runaway_StopsByTicksAlone(string source)
    {
        using var state = new LuaState("ticks") { TimeLimit = TimeSpan.FromMilliseconds(200) };
        state.InstrumentsChunks = true;
        // A count of zero leaves the rewritten chunk's own ticks as the thing that can end the
        // script. InstrumentsChunks must be set before DoString, since it decides how that source
        // is loaded.
        LuaNative.shim_set_hook_count(state.Handle, 0);
        // Null is DoString's sign of failure; the next two checks make sure the failure was the
        // time limit and not, say, a syntax error.
        Assert.Null(state.DoString(source, "ticks"));
        Assert.True(state.LastCallTimedOut);
        Assert.Contains(Errors, e => e.Contains("ran past its time limit"));
    }

    [Fact]
    public void GotoLoop_StopsByTicksAlone_OnLuaJit()
    {
        if (!LuaNative.IsLuaJit)
        {
            return; // goto is a name on the reference VM
        }
        // This loop contains no while, repeat or for, so it needs its own case beside the
        // theory's.
        Runaway_StopsByTicksAlone("::top:: goto top");
    }

    /// <summary>
    /// Returns the results joined by commas, or "error: " and the messages. For example, `return
    /// f(1, nil, 3)` with a pass-through f gives "1,nil,3".
    /// </summary>
    private string RunIn(string source, bool instrumented)
    {
        using var state = new LuaState("rewrite");
        state.InstrumentsChunks = instrumented;
        // Remembering the log's length keeps messages logged before this run out of the result.
        int before = Log.Count;
        object?[]? r = state.DoString(source, "chunk");
        // Only the first line of each message is kept. Functions become a fixed word, as their
        // handles belong to different states and could not be compared.
        string result = r == null
            ? "error: " + string.Join(" | ", Log.Skip(before).Where(e => e.Type == LogType.Error).Select(e => e.Message.Split('\n')[0]))
            : string.Join(",", r.Select(v => v switch { null => "nil", LuaFunction => "function", _ => v.ToString() }));
        // Handles are disposed after the text is built and before the using declaration closes
        // their state.
        foreach (object? v in r ?? Array.Empty<object?>())
        {
            (v as IDisposable)?.Dispose();
        }
        return result;
    }
}
