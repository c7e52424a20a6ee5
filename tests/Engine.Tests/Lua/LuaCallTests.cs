/*
 * Exercises calls between the host and scripts: errors in both directions, time, frame and memory
 * limits, threads, strings, the sandbox and module loading. Most tests run a piece of Lua through
 * the fixture's state, then read its result together with the Errors and Log lines it caused. A
 * failed call made straight from the host yields null or false and a logged error, while one made
 * inside a script's call raises an error in that script. The second class follows such errors
 * through nested calls from script to host to script.
 */
using Engine.Lua;
using Engine.Lua.Native;

namespace Engine.Tests.Lua;

/// <summary>
/// Tests that need timing read a host clock through a global named now, so that the script and the
/// host measure the same time.
/// </summary>
public sealed class LuaCallTests : LuaFixture
{
    // The per-frame call (a method with its table as self) takes one crossing from the host, and the general path
    // inside a script's call or with a weak self: each way it runs, fails without leaving anything on the stack,
    // and a failure inside a script's call reaches that script.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void MethodWithSelf_RunsAndFails_OnEachPath(bool weakSelf, bool insideScript)
    {
        // Fails on its second call only, so three calls in a row show success, failure and success
        // again with the same function and table.
        using var method = (LuaFunction)Lua.DoString("return function(self) self.n = (self.n or 0) + 1 if self.n == 2 then error('second ' .. self.tag) end end", "update")![0]!;
        // The global held keeps the table alive inside Lua, which matters once the host's
        // reference is made weak.
        using var self = (LuaTable)Lua.DoString("held = { tag = 'x' } return held", "self")![0]!;
        if (weakSelf)
        {
            self.MakeWeak();
        }
        // Pushes the outcome of Invoke as a boolean and returns 1, the number of results left on
        // the stack. When the method fails, the error passes through here to the script's pcall.
        Lua.SetGlobalFunction("callMethod", (s, L) =>
        {
            LuaNative.lua_pushboolean(L, method.Invoke(self) ? 1 : 0);
            return 1;
        });
        // The two routes print differently: a direct call gives C#'s "True:", the scripted one
        // Lua's "true:true", pcall's success followed by Invoke's result.
        string Call() => insideScript
            ? (string)Run("local ok, e = pcall(callMethod) return tostring(ok) .. ':' .. tostring(e)")!
            : method.Invoke(self) + ":";
        Assert.Equal(insideScript ? "true:true" : "True:", Call());
        Assert.Equal(1.0, Run("return held.n"));
        string failed = Call();
        // A failed call must leave the stack as it found it, or leftovers would pile up with one
        // failure per frame.
        Assert.Equal(0, Lua.StackTop);
        if (insideScript)
        {
            // Inside a script the pcall receives the message, tag included, so the error is looked
            // for in the returned text and not in the log.
            Assert.StartsWith("false:", failed);
            Assert.Contains("second x", failed);
        }
        else
        {
            Assert.Equal("False:", failed);
            Assert.Contains(Errors, e => e.Contains("second x"));
        }
        // The failing call had already raised n to 2, so this one makes it 3 and gets past the
        // check.
        Assert.Equal(insideScript ? "true:true" : "True:", Call());
        Assert.Equal(3.0, Run("return held.n"));
        Assert.Equal(0, Lua.StackTop);
    }

    /// <summary>
    /// An exception of an ordinary type reaches the script with its type name in front of the
    /// message; the final sum shows that the state still works.
    /// </summary>
    [Fact]
    public void ManagedException_ReachesLuaCallerAsError_AndStateSurvives()
    {
        Lua.SetGlobalFunction("boom", (s, L) => throw new InvalidOperationException("kaboom"));
        object? r = Run("local ok, err = pcall(boom) return tostring(ok) .. '|' .. err");
        Assert.StartsWith("false|", (string)r!);
        Assert.Contains("InvalidOperationException: kaboom", (string)r!);
        Assert.Equal(3.0, Run("return 1 + 2"));
    }

    /// <summary>
    /// A LuaException carries its message alone, prefixed with the position of the calling script
    /// line. The call to boom stands on the second line of the chunk, hence test:2.
    /// </summary>
    [Fact]
    public void ManagedException_RaisedAtScriptLine()
    {
        Lua.SetGlobalFunction("boom", (s, L) => throw new LuaException("bad thing"));
        object? r = Run("local ok, err = pcall(function()\n boom()\n end) return err");
        Assert.Equal("test:2: bad thing", r);
    }

    /// <summary>
    /// The first two cases fail while running and the third while compiling; all three give null
    /// and exactly one logged error that names the chunk.
    /// </summary>
    [Theory]
    [InlineData("error('oops')", "oops")]
    [InlineData("local t = nil; return t.x", "attempt to index")]
    [InlineData("return 1 +", "unexpected symbol")]
    public void LuaError_YieldsNothing_LogsAndDoesNotThrow(string code, string expected)
    {
        Assert.Null(Lua.DoString(code, "broken"));
        string error = Assert.Single(Errors);
        Assert.Contains("broken", error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The second and third loops spend their time inside long single operations, so the limit has
    /// to take hold there as well as in a loop of many short instructions.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    // Few instructions, each a long one: the same 8 MiB string again and again (memory stays flat).
    [InlineData("local t = {} for i = 1, 1000 do t[i] = string.rep('x', 8388608) end")]
    // Few instructions, each building a new 4 MiB string.
    [InlineData("local big = string.rep('x', 4194304) for i = 1, 2000 do local s = big .. i end")]
    public void RunawayScript_StopsAtTheTimeLimit_AndTheStateGoesOn(string source)
    {
        Lua.TimeLimit = TimeSpan.FromMilliseconds(100);
        Assert.Null(Lua.DoString(source, "runaway"));
        Assert.True(Lua.LastCallTimedOut);
        Assert.Contains(Errors, e => e.Contains("'runaway'") && e.Contains("ran past its time limit"));
        // The stop ends that one call; the next starts with a time limit of its own.
        Assert.Equal(2.0, Run("return 1 + 1"));
    }

    [Fact]
    public void FrameBudget_StopsTheBudgetedCallAtTheSharedDeadline_SkipsLaterOnes_AndLeavesOtherCallsAlone()
    {
        // Far above the frame's 100 ms, so that a stop within the test can only come from the
        // frame budget.
        Lua.TimeLimit = TimeSpan.FromSeconds(30);
        // The inner pcall would swallow an ordinary error and the outer loop would start over, so
        // the stop has to get past a script's own error handling.
        var spin = (LuaFunction)Lua.DoString("return function() while true do pcall(function() while true do end end) end end", "spin")![0]!;
        spin.DebugName = "spin";
        var mark = (LuaFunction)Lua.DoString("return function() MARKS = (MARKS or 0) + 1 return 'ran' end", "mark")![0]!;

        Lua.BeginFrame(TimeSpan.FromMilliseconds(100));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using (Lua.Budgeted())
        {
            spin.Call();
            Assert.Equal(LuaCallStop.FrameBudget, Lua.LastCallStop);
            // Far below the call's own 30 s: the frame's deadline stopped it.
            Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(90), TimeSpan.FromSeconds(10));
            // The budget is used up, so the call is refused before any of its code runs and
            // reports Skipped, not FrameBudget.
            Assert.Null(mark.CallFirst());
            Assert.Equal(LuaCallStop.Skipped, Lua.LastCallStop);
        }
        // MARKS is still nil, which tells a call that was never started from one that ran and
        // failed.
        Assert.Null(Lua.GetGlobal("MARKS"));
        Assert.Contains(Errors, e => e.Contains("'spin'") && e.Contains("ran past the frame's script time"));

        // Calls outside the budgeted span, and budgeted ones of the next frame, run.
        Assert.Equal("ran", mark.CallFirst());
        Assert.Equal(LuaCallStop.None, Lua.LastCallStop);
        Lua.BeginFrame(TimeSpan.FromMilliseconds(100));
        using (Lua.Budgeted())
        {
            Assert.Equal("ran", mark.CallFirst());
        }
        Assert.Equal(LuaCallStop.None, Lua.LastCallStop);
        // One mark from the call outside the budgeted span and one from the next frame; the
        // skipped call left none.
        Assert.Equal(2.0, Lua.GetGlobal("MARKS"));
    }

    /// <summary>
    /// Two rules are checked: time between budgeted calls is not charged, and a call begun with
    /// little left may still run for a quarter of the budget, here 400 / 4 = 100 ms.
    /// </summary>
    [Fact]
    public void FrameBudget_ChargesTheCallsOwnTime_AndACallBegunWithLittleLeftHasItsSlice()
    {
        Lua.TimeLimit = TimeSpan.FromSeconds(30);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Lua.SetGlobalFunction("now", (s, L) =>
        {
            LuaNative.lua_pushnumber(L, clock.Elapsed.TotalSeconds);
            return 1;
        });
        // Works for the given milliseconds of wall time and returns.
        using var work = (LuaFunction)Lua.DoString("return function(ms) local t0 = now() while now() - t0 < ms / 1000 do end return 'done' end", "work")![0]!;
        using var spin = (LuaFunction)Lua.DoString("return function() while true do end end", "spin")![0]!;
        var budget = TimeSpan.FromMilliseconds(400);

        // The host's own work between two budgeted calls (here a wait longer than the budget) is not script time.
        Lua.BeginFrame(budget);
        // The wait is 500 ms against a budget of 400, so the second call would be skipped if the
        // host's time were counted.
        using (Lua.Budgeted())
        {
            Assert.Equal("done", work.CallFirst(1.0));
            Thread.Sleep(budget + TimeSpan.FromMilliseconds(100));
            Assert.Equal("done", work.CallFirst(1.0));
            Assert.Equal(LuaCallStop.None, Lua.LastCallStop);
        }

        // A call made after the calls before it took all but the last few milliseconds of the frame's script time.
        // A stall of the machine can make the first call itself run past the budget: the frame is tried again.
        (object? Result, LuaCallStop Stop, TimeSpan Took) LateCall(LuaFunction f, object? arg)
        {
            for (int attempt = 0; ; attempt++)
            {
                Lua.BeginFrame(budget);
                using (Lua.Budgeted())
                {
                    // Uses 380 of the 400 ms, leaving about 20 for the call under test.
                    work.CallFirst(380.0);
                    // A first call that was stopped means the frame was spoilt, so a new one is
                    // begun; attempt 20, the twenty-first, goes on regardless so that the loop
                    // ends.
                    if (Lua.LastCallStop == LuaCallStop.None || attempt == 20)
                    {
                        var call = System.Diagnostics.Stopwatch.StartNew();
                        object? result = f.CallFirst(arg);
                        return (result, Lua.LastCallStop, call.Elapsed);
                    }
                }
            }
        }

        // Longer than what was left, far shorter than its quarter of the budget: it runs to its end.
        (object? done, LuaCallStop stop, _) = LateCall(work, 40.0);
        // The call asks for 40 ms: more than the 20 or so left in the frame, less than the 100 of
        // its slice.
        Assert.Equal(LuaCallStop.None, stop);
        Assert.Equal("done", done);

        // A runaway begun as late is stopped at the end of its slice, not at its own 30 s.
        (_, stop, TimeSpan took) = LateCall(spin, null);
        Assert.Equal(LuaCallStop.FrameBudget, stop);
        // The lower bound shows that the slice of 100 ms was granted and not only the remainder;
        // the upper one is wide, for slow machines, yet well below 30 s.
        Assert.InRange(took, TimeSpan.FromMilliseconds(90), TimeSpan.FromSeconds(10));
        Assert.DoesNotContain(Errors, e => e.Contains("'work'"));
    }

    // The frame's script time is the sum of many short calls: each must be charged what it ran for, to well under a
    // millisecond (a clock of a few milliseconds would charge a call of half a millisecond nothing or a whole step).
    // The host's clock brackets each call and the script's own work lies inside it: the charge falls between them.
    // A runaway is stopped at the budget's end, never before it.
    [Theory]
    [InlineData(1, 0.3, 0.0)]
    [InlineData(1, 1.5, 0.0)]
    [InlineData(12, 0.2, 0.3)]
    [InlineData(1, -1.0, 0.0)]
    public void FrameBudget_ChargesWhatTheCallsRanFor_ToWellUnderAMillisecond(int calls, double ms, double gapMs)
    {
        Lua.TimeLimit = TimeSpan.FromSeconds(30);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Lua.SetGlobalFunction("now", (s, L) =>
        {
            LuaNative.lua_pushnumber(L, clock.Elapsed.TotalMilliseconds);
            return 1;
        });
        // Works for the given milliseconds of the host's clock; a negative time runs until stopped.
        using var work = (LuaFunction)Lua.DoString("return function(ms) local t0 = now() while ms < 0 or now() - t0 < ms do end end", "work")![0]!;
        // A runaway gets 5 ms so that it is stopped soon. The other cases get 1000, far more than
        // the largest total of 12 * 0.2 = 2.4 ms, so none of their calls is stopped.
        var budget = TimeSpan.FromMilliseconds(ms < 0 ? 5 : 1000);
        // Allows 0.02 ms for the difference between the clock readings on either side.
        var tolerance = TimeSpan.FromMilliseconds(0.02);

        Lua.BeginFrame(budget);
        TimeSpan bracketed = TimeSpan.Zero;
        using (Lua.Budgeted())
        {
            for (int i = 0; i < calls; i++)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                work.CallFirst(ms);
                // Measured around the call from outside, so the sum includes the cost of crossing
                // into Lua and is an upper bound for the charge.
                bracketed += System.Diagnostics.Stopwatch.GetElapsedTime(start);
                Assert.Equal(ms < 0 ? LuaCallStop.FrameBudget : LuaCallStop.None, Lua.LastCallStop);
                // The host's own work between the calls, which is not script time.
                var gap = System.Diagnostics.Stopwatch.StartNew();
                // Spins instead of sleeping, since a sleep cannot be relied on for a fraction of a
                // millisecond.
                while (gap.Elapsed.TotalMilliseconds < gapMs)
                {
                }
            }
        }
        // With 12 calls of 0.2 ms the charge must be at least 2.4 ms. The gaps add about 12 * 0.3
        // = 3.6 ms, which would push it above the bracketed sum if they were counted. A runaway
        // must have used its whole budget.
        TimeSpan least = ms < 0 ? budget : TimeSpan.FromMilliseconds(calls * ms);
        Assert.InRange(Lua.FrameScriptTime, least - tolerance, bracketed + tolerance);
    }

    [Fact]
    public void MemoryLimit_FailsTheScript_NotTheProcess()
    {
        // Set relative to what the state already holds, so the script has 8 MiB to grow in, far
        // too little for ten million entries.
        Lua.MemoryLimit = Lua.MemoryBytes + (8 << 20);
        Assert.Contains("not enough memory", (string)Run("local ok, e = pcall(function() local t = {} for i = 1, 1e7 do t[i] = i end end) return e")!);
        Lua.MemoryLimit = 0;
    }

    /// <summary>
    /// The function handle outlives its state on purpose. Three uses after the close, two calls and
    /// one DoString, each give null, and together they leave a single log line.
    /// </summary>
    [Fact]
    public void ClosedState_CallsAreIgnored_AndReportedOnce()
    {
        var other = new LuaState("short-lived");
        LuaFunction f = (LuaFunction)other.DoString("return function() return 1 end", "f")![0]!;
        other.Dispose();
        Assert.Null(f.Call());
        Assert.Null(f.Call());
        Assert.Null(other.DoString("return 1", "late"));
        Assert.Single(Log, e => e.Message.Contains("'short-lived' is closed"));
    }

    /// <summary>
    /// Neither creating a later state nor disposing it may change which one is Main.
    /// </summary>
    [Fact]
    public void Main_StaysWithTheHostsState_WhenMoreStatesAreMade()
    {
        Lua.MakeMain();
        using (var later = new LuaState("later"))
        {
            Assert.Same(Lua, LuaState.Main);
        }
        Assert.Same(Lua, LuaState.Main);
    }

    [Fact]
    public void RuntimeError_LogsTraceback()
    {
        Assert.Null(Lua.DoString("local function inner() error('deep') end\ninner()", "traced"));
        // The message and its traceback arrive as one log entry, not two.
        Assert.Contains("stack traceback", Assert.Single(Errors));
    }

    [Fact]
    public void FunctionCall_ErrorYieldsNull_ResultsOtherwise()
    {
        using LuaFunction ok = (LuaFunction)Run("return function(a, b) return a * b, 'x' end")!;
        // Call returns every result in order; the integers passed in cross as Lua numbers, so the
        // product comes back as a double.
        Assert.Equal(new object?[] { 6.0, "x" }, ok.Call(2, 3));
        using LuaFunction bad = (LuaFunction)Run("return function() error('no') end")!;
        Assert.Null(bad.Call());
        Assert.Null(bad.CallFirst());
        // One logged error for each of the two failed calls.
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void FunctionCall_WithNullArgumentArray_CallsWithoutArguments()
    {
        // Call(null) binds the array itself to null: callers mean "no arguments", not a crash.
        using LuaFunction count = (LuaFunction)Run("return function(...) return select('#', ...) end")!;
        // select('#') counts passed values even when they are nil, so 0 shows that null did not
        // turn into one nil argument.
        Assert.Equal(new object?[] { 0.0 }, count.Call(null));
        Assert.Equal(0.0, count.CallFirst(null));
    }

    /// <summary>
    /// Covers the zero byte and sequences that are not valid UTF-8, which is why the values are
    /// read back as bytes and not as a string. Lua counts from 1, so position 256 holds the value
    /// 255.
    /// </summary>
    [Fact]
    public void AllByteValues_RoundTrip()
    {
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        Lua.SetGlobal("blob", all);
        Assert.Equal(256.0, Run("return #blob"));
        Assert.Equal(0.0, Run("return blob:byte(1)"));
        Assert.Equal(255.0, Run("return blob:byte(256)"));
        Run("copy = blob .. ''");
        Assert.Equal(all, Lua.GetGlobalBytes("copy"));
        Assert.Equal(all, Lua.GetGlobalBytes("blob"));
    }

    [Fact]
    public void Utf8Strings_RoundTrip()
    {
        Lua.SetGlobal("text", "héllo wörld ✓");
        Assert.Equal("héllo wörld ✓", Run("return text"));
        // Lua's length counts bytes: the 13 characters take 17, as the two accented letters need
        // two each and the check mark three.
        Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount("héllo wörld ✓"), Run("return #text"));
    }

    [Fact]
    public void OffThreadCalls_AreRefusedAndLogged()
    {
        using LuaFunction f = (LuaFunction)Run("return function() called = true end")!;
        using LuaTable self = Lua.NewTable();
        // The three results start out as the opposite of what a refusal returns, so the checks
        // below cannot pass just because a call never happened.
        object?[]? fromDo = new object?[1];
        object?[]? fromCall = new object?[1];
        bool fromInvoke = true;
        var t = new Thread(() =>
        {
            fromDo = Lua.DoString("called = true", "offthread");
            fromCall = f.Call();
            // The per-frame call tells its thread by the stack it runs on.
            fromInvoke = f.Invoke(self);
        });
        t.Start();
        // Waiting for the thread ensures its results are written before they are checked.
        t.Join();
        Assert.Null(fromDo);
        Assert.Null(fromCall);
        Assert.False(fromInvoke);
        // The global stays nil, so neither the chunk nor the function ran any of its code.
        Assert.Null(Lua.GetGlobal("called"));
        Assert.Equal(3, Errors.Count(e => e.Contains("Refused")));
    }

    /// <summary>
    /// The listener answers an error line by calling Lua on the same wrong thread, which is refused
    /// again. If that refusal were logged too, it would call the listener again without end.
    /// </summary>
    [Fact]
    public void OffThreadRefusal_SeenByLogListenerThatCallsLua_IsLoggedOnce()
    {
        // An error capture forwards error lines to a script on whichever thread wrote them.
        using LuaFunction f = (LuaFunction)Run("return function() end")!;
        int depth = 0, deepest = 0;
        Action<string, string, LogType> forward = (_, _, type) =>
        {
            // The cap on depth turns such a loop into a failed assertion instead of a stack
            // overflow that would end the test process.
            if (type != LogType.Error || depth > 20)
            {
                return;
            }
            depth++;
            deepest = Math.Max(deepest, depth);
            f.Call("forwarded");
            depth--;
        };
        EngineLog.MessageReceivedThreaded += forward;
        try
        {
            var t = new Thread(() => f.Call());
            t.Start();
            t.Join();
        }
        finally
        {
            // The event outlives the test, so a listener left on it would go on calling f in later
            // tests.
            EngineLog.MessageReceivedThreaded -= forward;
        }
        // The listener was entered once and never from within itself, although its own call was
        // refused as well.
        Assert.Equal(1, deepest);
        Assert.Equal(1, Errors.Count(e => e.Contains("Refused")));
    }

    /// <summary>
    /// An expression passes when it is nil or when evaluating it raises an error, so a missing
    /// function, a missing library and a refused require all count. The form ('').dump reaches the
    /// string functions through a string value instead of the global table.
    /// </summary>
    [Theory]
    [InlineData("os.execute")]
    [InlineData("io")]
    [InlineData("package")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.setlocale")]
    [InlineData("os.tmpname")]
    [InlineData("loadfile")]
    [InlineData("dofile")]
    [InlineData("load")]
    [InlineData("newproxy")]
    [InlineData("getfenv")]
    [InlineData("setfenv")]
    [InlineData("module")]
    [InlineData("gcinfo")]
    [InlineData("jit")]
    [InlineData("ffi")]
    [InlineData("string.dump")]
    [InlineData("('').dump")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.sethook")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.getupvalue")]
    [InlineData("require('ffi')")]
    [InlineData("require('jit.util')")]
    [InlineData("require('io')")]
    [InlineData("require('debug').getregistry")]
    public void UnsafeFunctions_AreUnreachable(string expr)
    {
        Assert.Equal(true, Run($"local ok, v = pcall(function() return {expr} end) return not ok or v == nil"));
    }

    /// <summary>
    /// Both strings begin with byte 27, the escape character that marks a precompiled Lua chunk;
    /// loadstring reports the refusal as its second result and does not raise.
    /// </summary>
    [Theory]
    [InlineData("loadstring(string.char(27) .. 'LuaQ')")]
    [InlineData("loadstring('\\27LuaQ\\0\\1\\4\\8\\4\\8\\0')")]
    public void BinaryChunks_AreRefusedByLoadstring(string expr)
    {
        Assert.Equal("binary chunks are not accepted", Run($"local f, e = {expr} return e"));
    }

    [Fact]
    public void BinaryChunks_AreRefusedByTheHostAndRequire()
    {
        byte[] binary = { 0x1B, (byte)'L', (byte)'u', (byte)'a', 0x51, 0, 1, 4, 8, 4, 8, 0 };
        // The host's own load logs the refusal, while require below raises it in the script.
        Assert.Null(Lua.DoBuffer(binary, "bin"));
        Assert.Contains(Errors, e => e.Contains("'bin'") && e.Contains("binary chunks are not accepted"));
        Lua.SetModuleLoader(name => binary);
        Assert.Contains("binary chunks are not accepted", (string)Run("local ok, e = pcall(require, 'm') return e")!);
    }

    /// <summary>
    /// Lua's collectgarbage without an argument means a full collection, so the bare call is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("collectgarbage()")]
    [InlineData("collectgarbage('collect')")]
    [InlineData("collectgarbage('stop')")]
    [InlineData("collectgarbage('setpause', 1000)")]
    public void CollectGarbage_AllowsOnlyCountAndStep(string expr)
    {
        Assert.Contains("only 'count' and 'step'", (string)Run($"local ok, e = pcall(function() return {expr} end) return e")!);
    }

    [Fact]
    public void SafeLibraries_StayOpen()
    {
        // Five library functions by type, then the results of the two permitted collectgarbage
        // options: a number for count and a boolean for step.
        Assert.Equal("function|function|function|function|function|number|boolean", Run(
            "return type(os.time) .. '|' .. type(string.format) .. '|' .. type(table.insert) .. '|' .. type(debug.traceback) .. '|' .. " +
            "type(coroutine.wrap) .. '|' .. type(collectgarbage('count')) .. '|' .. type(collectgarbage('step'))"));
    }

    [Fact]
    public void Print_WritesToTheLog()
    {
        Run("print('a', 1, nil, true)");
        Assert.Contains(Log, e => e.Type == LogType.Log && e.Message == "a\t1\tnil\ttrue");
    }

    [Fact]
    public void LoadedChunksAndCoroutines_SeeTheSandboxGlobals()
    {
        // A chunk loaded at run time and a coroutine each look the names up for themselves, so
        // both must get the restricted globals; _G is checked as a second way in.
        Assert.Equal(true, Run("return loadstring('return io == nil and _G.io == nil')() and coroutine.wrap(function() return package == nil end)()"));
    }

    [Fact]
    public void Require_UsesModuleLoader_AndCachesModule()
    {
        var asked = new List<string>();
        // Records each name it is asked for; null tells require that there is no such module.
        Lua.SetModuleLoader(name =>
        {
            asked.Add(name);
            return name == "a.b" ? System.Text.Encoding.UTF8.GetBytes("return { v = 42 }") : null;
        });
        // Requires the module twice in one expression, 42 + 0 * 42, so the list checked next has a
        // single entry only if the second call used the cache.
        Assert.Equal(42.0, Run("return require('a.b').v + 0 * require('a.b').v"));
        Assert.Equal(new[] { "a.b" }, asked);
        Assert.Contains("no script 'zzz'", (string)Run("local ok, e = pcall(require, 'zzz') return e")!);
    }
}

/// <summary>
/// Follows errors across a script that calls the host, which calls a script function again.
/// </summary>
public sealed class LuaNestedCallTests : LuaFixture
{
    public LuaNestedCallTests() => Lua.RegisterClass(typeof(Nest));

    /// <summary>
    /// The first case throws a table and compares it by identity, so the value must cross the host
    /// unchanged and not as text. The second shows the position is added once, and the third passes
    /// through two levels.
    /// </summary>
    [Theory]
    [InlineData("local t = {} local ok, e = pcall(Nest.Call, function() error(t) end) return tostring(not ok and rawequal(e, t))", "true")]
    [InlineData("local ok, e = pcall(Nest.Call, function() error('inner') end) return tostring(ok) .. ' ' .. e", "false test:1: inner")]
    [InlineData("local ok, e = pcall(Nest.Call, function() return Nest.Call(function() error('deep', 0) end) end) return e", "deep")]
    public void ErrorInsideACallback_ReachesTheOuterScript_AsTheSameValue(string code, string expected)
    {
        Assert.Equal(expected, Run(code));
    }

    [Fact]
    public void NestingPastTheLimit_IsCStackOverflow()
    {
        // Each level enters the host and Lua once more without end; the limit has to raise an
        // error the script can catch before the native stack runs out.
        Assert.Contains("C stack overflow", (string)Run("local function f() return Nest.Call(f) end local ok, e = pcall(f) return e")!);
    }

    [LuaExport]
    public static class Nest
    {
        public static object? Call(LuaFunction f)
        {
            // The method owns the function handle it is given and releases it on every way out,
            // also when the call fails.
            using (f)
            {
                return f.CallFirst();
            }
        }
    }
}
