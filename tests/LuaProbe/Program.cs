using Engine;
using Engine.Lua;

// Runs one named case against a fresh Lua state and prints "survived" when the process lived through it.
// Every line the engine logs goes to standard output, so the test can check what was reported.
EngineLog.EchoToConsole = false;
EngineLog.MessageReceivedThreaded += (m, _, t) => Console.WriteLine(t + ": " + m);
string name = args.Length > 0 ? args[0] : string.Empty;
LuaProbe.Arguments = args.Skip(1).ToArray();
if (!LuaProbe.Cases.TryGetValue(name, out Action? run))
{
    Console.WriteLine("unknown case '" + name + "'");
    return 2;
}
run();
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();
Console.WriteLine("survived");
return 0;

/// <summary>What the probe scripts call.</summary>
[LuaExport]
public static class ProbeApi
{
    /// <summary>A new string of about one MiB.</summary>
    public static string Big(double seed) => seed + new string('x', 1 << 20);

    /// <summary>Adds two numbers.</summary>
    public static double Add(double a, double b) => a + b;

    /// <summary>Calls back into Lua: each script call nests one managed frame.</summary>
    public static object? Call(LuaFunction f) => f.CallFirst();

    /// <summary>A new handle (an object with a finalizer in Lua).</summary>
    public static object Handle(double x) => new object();

    /// <summary>A slow exported call (20 ms).</summary>
    public static double Slow(double x)
    {
        Thread.Sleep(20);
        return x;
    }
}

/// <summary>The cases, by name.</summary>
internal static partial class LuaProbe
{
    /// <summary>The command line after the case name.</summary>
    public static string[] Arguments = Array.Empty<string>();

    /// <summary>Case name to body.</summary>
    public static readonly Dictionary<string, Action> Cases = new()
    {
        ["missing-library"] = MissingLibrary,
        ["gc-error"] = GcError,
        ["newproxy"] = () => RunScript("local p = newproxy and newproxy(true) if p then getmetatable(p).__gc = function() error('boom') end end p = nil " + Churn),
        ["out-of-memory"] = OutOfMemory,
        ["many-arguments"] = ManyArguments,
        ["dispose-inside-call"] = DisposeInsideCall,
        ["states-on-threads"] = StatesOnThreads,
        ["deep-recursion"] = DeepRecursion,
        ["pooled-entries"] = PooledEntries,
        ["quit-signal"] = () => QuitSignalInterrupts("local i = 0 while true do i = i + 1 end"),
        ["quit-caught"] = () => QuitSignalInterrupts("while true do pcall(function() while true do end end) end"),
        ["limit-caught"] = () => RunLimited("while true do pcall(function() while true do end end) end"),
        ["limit-caught-xpcall"] = () => RunLimited("while true do xpcall(function() while true do end end, function(e) return e end) end"),
        ["handler-loops"] = () => RunLimited("xpcall(function() while true do end end, function() while true do end end)"),
        ["handler-loops-after-error"] = () => RunLimited("xpcall(function() error('first') end, function() while true do end end)"),
        ["handler-on-stop-error"] = () => RunLimited("while true do pcall(ProbeApi.Slow, 1) end"),
        ["pattern-backtracks"] = () => RunLimited("while true do pcall(string.find, string.rep('a', 3000), '.-.-.-b') end"),
        ["pattern-too-complex"] = () => RunScript("local ok, e = pcall(string.find, string.rep('a', 3000), '.-.-.-b') return e"),
        ["pattern-too-deep"] = () => RunScript("local ok, e = pcall(string.match, string.rep('a', 100000), string.rep('a?', 100000)) return e"),
        ["rep-empty"] = () => RunLimited("local s = string.rep('', 2^31 - 1) return #s .. ' ' .. #string.rep('ab', 3, ',')"),
        ["coroutine-recursion"] = () => RunScript("local function f() return coroutine.wrap(f)() end local ok, e = pcall(f) return e"),
        ["coroutine-resume-recursion"] = () => RunScript("local function f() local ok, e = coroutine.resume(coroutine.create(f)) error(e, 0) end local ok, e = pcall(f) return e"),
        ["memory-bomb-caught"] = MemoryBombCaught,
        ["slow-calls"] = () => RunLimited("local s = 0 for i = 1, 1000 do s = s + ProbeApi.Slow(i) end"),
        // Loops LuaJIT compiles into traces, where no hook runs.
        ["compiled-loop"] = () => RunLimited("local s = 0 for i = 1, 1e15 do s = s + i % 3 end return s"),
        ["compiled-calls"] = () => RunLimited("local function add(a, b) return a + b end local s = 0 while true do s = add(s, 1) end"),
        ["compiled-caught"] = () => RunLimited("local t = {} while true do pcall(function() for i = 1, 1e15 do t[i % 64] = i end end) end"),
        // Handles collected while a stopped call goes on: LuaJIT collects on the way out of compiled code, where
        // nothing can be raised.
        ["finalizers-while-stopped"] = () => RunLimited("local t = {} local function churn() for j = 1, 3000 do t[j % 8] = { j } end end "
            + "while true do for k = 1, 16 do ProbeApi.Handle(k) end churn() end"),
        // Deep recursion to the end of the Lua stack while thousands of dropped handles wait for the collector,
        // which LuaJIT also runs on the way out of compiled code: no call of a collection may fail there.
        ["handles-collected-at-full-stack"] = () => RunScript("local g = setmetatable({}, { __index = function(t, k) return t[k .. 'x'] end }) "
            + "local out = {} for r = 1, 40 do local keep = {} for i = 1, 100000 do keep[i] = ProbeApi.Handle(i) end keep = nil "
            + "local ok, e = pcall(function() return g.missing end) out[e:match('stack overflow') or e] = true end "
            + "local held = {} for k in pairs(out) do held[#held + 1] = k end return table.concat(held, ',')"),
        // The same at the reference VM's call-depth limit, where a finalizer's call itself fails inside the
        // allocation of a managed callback.
        ["handles-collected-at-depth-limit"] = () => RunScript("local depth = 0 local t = setmetatable({}, { __index = function(t, k) "
            + "if k < depth then return t[k + 1] end for i = 1, 3000 do ProbeApi.Handle(i) end return k end }) "
            + "for r = 1, 5 do for d = 185, 199 do depth = d pcall(function() return t[1] end) end end return ProbeApi.Add(1, 2)"),
        ["jit-room"] = JitRoom,
        ["small-thread"] = SmallThread,
        ["long-names"] = LongNames,
        // Any script under the one-second limit, for trying a case by hand: LuaProbe script 'code'.
        ["script"] = () => RunLimited(string.Join(" ", Arguments)),
    };

    /// <summary>Runs a script under a one-second limit; prints how it ended and whether it ended in time.</summary>
    private static void RunLimited(string code)
    {
        _ = new Engine.Hosting.HeadlessHost();
        using var lua = new LuaState("probe") { TimeLimit = TimeSpan.FromSeconds(1) };
        lua.RegisterClass(typeof(ProbeApi));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        object?[]? r = lua.DoString(code, "probe");
        // Generous against a loaded machine; a call that is not stopped runs for ever.
        Console.WriteLine("in time: " + (clock.Elapsed < TimeSpan.FromSeconds(6)));
        Console.WriteLine("stopped after: " + (long)clock.Elapsed.TotalMilliseconds + " ms");
        Console.WriteLine("result: " + (r == null ? "error" : string.Join(",", r)) + " timed out: " + lua.LastCallTimedOut);
        Console.WriteLine("after: " + string.Join(",", lua.DoString("return 1 + 1", "after") ?? new object?[] { "error" }) + " timed out: " + lua.LastCallTimedOut);
    }

    private static void MemoryBombCaught()
    {
        using var lua = new LuaState("probe") { MemoryLimit = 64L << 20 };
        // The bomb's garbage must not keep the state at its cap: the same call goes on allocating, and so does the next.
        object?[]? r = lua.DoString("local ok, e = pcall(function() local t = {} for i = 1, 1e9 do t[i] = {} end end) "
            + "local s = {} for i = 1, 10000 do s[i] = tostring(i) .. 'x' end return tostring(ok) .. ' ' .. e .. ' ' .. #s", "probe");
        Console.WriteLine("result: " + (r == null ? "error" : string.Join(",", r)));
        Console.WriteLine("after: " + string.Join(",", lua.DoString("local s = {} for i = 1, 10000 do s[i] = {} end return #s", "after") ?? new object?[] { "error" }));
    }

    private static void LongNames()
    {
        _ = new Engine.Hosting.HeadlessHost();
        using var lua = new LuaState("probe");
        lua.RegisterClass(typeof(GameObject));
        long before = GC.GetTotalMemory(true);
        object?[]? r = lua.DoString("local name = string.rep('n', 100 * 2^20) local out = {} for i = 1, 4 do "
            + "local ok, e = pcall(GameObject, name .. i) out[i] = tostring(ok) .. ' ' .. tostring(e):gsub('^.-: ', '') end "
            + "local g = GameObject('short') return out[4], g.name", "probe");
        Console.WriteLine("result: " + (r == null ? "error" : string.Join(",", r)));
        Console.WriteLine("managed growth under 64 MiB: " + (GC.GetTotalMemory(true) - before < 64L << 20));
    }

    private static void SmallThread()
    {
        // Recursion through managed callbacks, through pcall, through metamethods and through library functions
        // that call back (each nests native frames on one VM or both).
        string[] recursions =
        {
            "local function f() return ProbeApi.Call(f) end",
            "local function f() local ok, e = pcall(f) error(e, 0) end",
            "local t = setmetatable({}, {}) getmetatable(t).__index = function(t, k) return t[k] end local function f() return t.x end",
            "local function f() return (string.gsub('a', 'a', f)) end",
            "local function f() table.sort({ 2, 1 }, function(a, b) f() return a < b end) end",
            "local function f() local s = tostring(setmetatable({}, { __tostring = f })) return s end",
            "local function f() local s = string.format('%s', setmetatable({}, { __tostring = f })) return s end",
            "local function f() table.foreachi({ 1 }, f) end",
        };
        foreach (int kib in (Arguments.Length > 0 ? Arguments.Select(int.Parse) : new[] { 256, LuaState.MinimumThreadStack / 1024 }))
        {
            var t = new Thread(() =>
            {
                try
                {
                    using var lua = new LuaState("probe") { TimeLimit = TimeSpan.FromSeconds(5) };
                    lua.RegisterClass(typeof(ProbeApi));
                    foreach (string recursion in recursions)
                    {
                        object?[]? r = lua.DoString(recursion + " local ok, e = pcall(f) return tostring(ok) .. ' ' .. tostring(e)", "probe");
                        Console.WriteLine(kib + " KiB: " + (r == null ? "error" : string.Join(",", r)));
                    }
                }
                catch (InvalidOperationException ex)
                {
                    Console.WriteLine(kib + " KiB: refused: " + ex.Message);
                }
            }, kib * 1024);
            t.Start();
            t.Join();
        }
    }

    // Creates many handles inside pcall, so collection steps (and any finalizer) run inside managed calls.
    private const string Churn = "for i = 1, 20000 do pcall(GameObject, 'x' .. i) end collectgarbage('step', 1000)";

    private static void RunScript(string code)
    {
        _ = new Engine.Hosting.HeadlessHost();
        using var lua = new LuaState("probe");
        lua.RegisterClass(typeof(GameObject));
        lua.RegisterClass(typeof(ProbeApi));
        object?[]? r = lua.DoString(code, "probe");
        Console.WriteLine("result: " + (r == null ? "error" : string.Join(",", r)));
    }

    private static void GcError() =>
        RunScript("pcall(function() getmetatable(GameObject('p')).__gc = function() error('boom') end end) " + Churn);

    private static void OutOfMemory()
    {
        _ = new Engine.Hosting.HeadlessHost();
        using var lua = new LuaState("probe") { MemoryLimit = 64L << 20 };
        lua.RegisterClass(typeof(ProbeApi));
        object?[]? r = lua.DoString("local t = {} local ok, e = pcall(function() for i = 1, 1000 do t[i] = ProbeApi.Big(i) end end) t = nil return tostring(ok) .. ' ' .. tostring(e)", "probe");
        Console.WriteLine("result: " + (r == null ? "error" : string.Join(",", r)));
        Console.WriteLine("after: " + string.Join(",", lua.DoString("return 1 + 1", "after") ?? new object?[] { "error" }));
        Console.WriteLine("bytes: " + lua.MemoryBytes + " limit " + lua.MemoryLimit);
    }

    private static void ManyArguments()
    {
        using var lua = new LuaState("probe");
        using var count = (LuaFunction)lua.DoString("return function(...) return select('#', ...) end", "probe")![0]!;
        foreach (int n in new[] { 100, 9_000, 100_000 })
        {
            try
            {
                Console.WriteLine(n + ": " + count.CallFirst(new object?[n]));
            }
            catch (LuaException ex)
            {
                Console.WriteLine(n + ": refused: " + ex.Message);
            }
        }
    }

    private static void DisposeInsideCall()
    {
        var lua = new LuaState("probe");
        lua.SetGlobalFunction("close", (s, L) =>
        {
            s.Dispose();
            return 0;
        });
        object?[]? r = lua.DoString("close() local t = {} for i = 1, 1000 do t[i] = {} end return 1", "probe");
        Console.WriteLine("result: " + (r == null ? "none" : string.Join(",", r)) + " closed: " + lua.IsClosed);
        // The same through the host's per-frame call of a method with its self.
        var other = new LuaState("probe");
        other.SetGlobalFunction("close", (s, L) =>
        {
            s.Dispose();
            return 0;
        });
        var method = (LuaFunction)other.DoString("return function(self) close() self.n = {} end", "probe")![0]!;
        LuaTable self = other.NewTable();
        Console.WriteLine("method: " + method.Invoke(self) + " closed: " + other.IsClosed + " again: " + method.Invoke(self));
    }

    private static void StatesOnThreads()
    {
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            for (int round = 0; round < 20; round++)
            {
                using var lua = new LuaState("t" + i);
                lua.RegisterClass(typeof(ProbeApi));
                lua.DoString("local s = 0 for k = 1, 200 do s = s + ProbeApi.Add(k, 1) end", "t");
            }
        })).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }
        foreach (Thread t in threads)
        {
            t.Join();
        }
    }

    private static void DeepRecursion()
    {
        // A thread with an ordinary stack: the binding's own nesting limit must stop the recursion first.
        var t = new Thread(() =>
        {
            using var lua = new LuaState("probe");
            lua.RegisterClass(typeof(ProbeApi));
            object?[]? r = lua.DoString("local function f() return ProbeApi.Call(f) end local ok, e = pcall(f) return tostring(ok) .. ' ' .. tostring(e)", "probe");
            Console.WriteLine("result: " + (r == null ? "error" : string.Join(",", r)));
        });
        t.Start();
        t.Join();
    }

    private static void PooledEntries()
    {
        _ = new Engine.Hosting.HeadlessHost();
        // The hot exported functions take native entry points from a process-wide pool: closing a state gives them back.
        int before = Engine.Lua.Native.LuaNative.shim_pool_taken();
        var states = Enumerable.Range(0, 3).Select(i =>
        {
            var lua = new LuaState("probe" + i);
            lua.RegisterClass(typeof(ProbeApi));
            return lua;
        }).ToList();
        int taken = Engine.Lua.Native.LuaNative.shim_pool_taken() - before;
        string sums = string.Join(",", states.Select((lua, i) => lua.DoString($"return ProbeApi.Add({i}, 1)", "probe")![0]));
        states.ForEach(lua => lua.Dispose());
        Console.WriteLine($"result: {sums} taken: {taken > 0} left: {Engine.Lua.Native.LuaNative.shim_pool_taken() - before}");
    }

    private static void QuitSignalInterrupts(string code)
    {
        using var lua = new LuaState("probe");
        var raiser = new Thread(() =>
        {
            Thread.Sleep(300);
            QuitSignal.Raise();
        });
        raiser.Start();
        object?[]? r = lua.DoString(code, "probe");
        raiser.Join();
        Console.WriteLine("result: " + (r == null ? "interrupted" : "finished"));
    }

    /// <summary>
    /// Rounds of LuaJIT states that each compile one loop into a machine code area of 1 MiB, held open together:
    /// how much of the reserved room they take, how many compiled and computed right, and what is left in use once
    /// they are closed. The middle round wants more than the room holds.
    /// </summary>
    private static unsafe void JitRoom()
    {
        using var host = new LuaState("probe");
        if (!Engine.Lua.Native.LuaNative.IsLuaJit)
        {
            Console.WriteLine("room: not LuaJIT");
            return;
        }
        Console.WriteLine($"room: {Engine.Lua.Native.JitCodeRoom.Reserved >> 20} MiB compiler on: {Engine.Lua.Native.JitCodeRoom.Enough}");
        const string code = "jit.opt.start('sizemcode=1024', 'maxmcode=1024') local s = 0 for i = 1, 5000 do s = s + i end "
            + "return s == 12502500, require('jit.util').traceinfo(1) ~= nil";
        foreach ((string round, int count) in new[] { ("A", 40), ("B", 80), ("C", 40) })
        {
            var states = new List<IntPtr>();
            long before = Engine.Lua.Native.JitCodeRoom.InUse;
            int right = 0, compiled = 0;
            for (int i = 0; i < count; i++)
            {
                IntPtr L = Engine.Lua.Native.LuaNative.shim_newstate(UIntPtr.Zero, 8, 0);
                states.Add(L);
                Engine.Lua.Native.LuaNative.lua_cpcall(L, Engine.Lua.Native.LuaNative.ShimFunction("shim_openlibs"), IntPtr.Zero);
                byte[] source = System.Text.Encoding.ASCII.GetBytes(code);
                fixed (byte* p = source)
                {
                    if (Engine.Lua.Native.LuaNative.luaL_loadbuffer(L, p, (UIntPtr)source.Length, "=room") == 0
                        && Engine.Lua.Native.LuaNative.lua_pcall(L, 0, 2, 0) == 0)
                    {
                        right += Engine.Lua.Native.LuaNative.lua_toboolean(L, -2);
                        compiled += Engine.Lua.Native.LuaNative.lua_toboolean(L, -1);
                    }
                }
            }
            long inUse = (Engine.Lua.Native.JitCodeRoom.InUse - before) >> 20;
            states.ForEach(Engine.Lua.Native.LuaNative.shim_close);
            Console.WriteLine($"{round}: {count} states, in use: {inUse} MiB, right: {right}, compiled: {compiled}, left in use: {Engine.Lua.Native.JitCodeRoom.InUse - before}");
        }
    }

    private static void MissingLibrary()
    {
        try
        {
            using var lua = new LuaState("probe");
            Console.WriteLine("created");
        }
        catch (DllNotFoundException ex)
        {
            Console.WriteLine("missing: " + ex.Message);
        }
    }
}
