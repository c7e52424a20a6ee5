using Engine;
using Engine.Lua;

// Runs one named case against a fresh Lua state and prints "survived" when the process lived through it.
// Every line the engine logs goes to standard output, so the test can check what was reported.
EngineLog.EchoToConsole = false;
EngineLog.MessageReceivedThreaded += (m, _, t) => Console.WriteLine(t + ": " + m);
string name = args.Length > 0 ? args[0] : string.Empty;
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
}

/// <summary>The cases, by name.</summary>
internal static partial class LuaProbe
{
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
        ["quit-signal"] = QuitSignalInterrupts,
    };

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

    private static void QuitSignalInterrupts()
    {
        using var lua = new LuaState("probe");
        var raiser = new Thread(() =>
        {
            Thread.Sleep(300);
            QuitSignal.Raise();
        });
        raiser.Start();
        object?[]? r = lua.DoString("local i = 0 while true do i = i + 1 end", "probe");
        raiser.Join();
        Console.WriteLine("result: " + (r == null ? "interrupted" : "finished"));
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
