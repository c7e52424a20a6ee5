using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Lua;
using Engine.Lua.Native;

namespace Bench;

/// <summary>
/// Crossing costs of the binding and the speed of script loops, each beside its floor in the same run
/// (<c>dotnet run -c Release --project bench/Bench -- --lua</c>; set ENGINE_LUA_LIBRARY=luajit for LuaJIT):
/// a script calling an exposed static method with three numbers against a bare C function of the shim doing
/// the same work; the per-frame call of a script method, plain and as the scripted components make it (budgeted,
/// charged to the frame's script time), against a raw lua_pcall of the same function; and,
/// on LuaJIT, three script loops run as states are set up now against the former set-up (trace compiler off,
/// chunks not rewritten). Figures are medians of several rounds, in nanoseconds per call or milliseconds per loop.
/// </summary>
internal static unsafe class LuaProbes
{
    private const int Calls = 1_000_000;
    private const int Rounds = 15;

    private static readonly (string Name, string Code)[] loops =
    {
        ("arithmetic and tables", "local t = {} for i = 1, 200000 do t[i] = i * 2 end local s = 0 for r = 1, 5 do for i = 1, #t do s = s + t[i] % 7 end end return s"),
        ("string building (numbers to text)", "local s = 0 for r = 1, 5 do local parts = {} for i = 1, 20000 do parts[#parts + 1] = 'item' .. i .. ';' end s = s + #table.concat(parts, ',') end return s"),
        ("string building (bytes and pieces)", "local src = string.rep('The quick brown fox. ', 5000) local n = 0 for r = 1, 5 do local parts = {} for i = 1, #src do local b = src:byte(i) parts[i] = b == 32 and '_' or string.char(b + 1) end n = n + #table.concat(parts) + #src:sub(r, -r) end return n"),
        ("calls", "local function add(a, b) return a + b end local s = 0 for i = 1, 1000000 do s = add(s, i) end return s"),
    };

    public static int Run()
    {
        Console.WriteLine($"Lua: {(LuaNative.IsLuaJit ? "LuaJIT" : "Lua 5.1")}, medians of {Rounds} rounds");
        using var lua = new LuaState("bench");
        lua.RegisterClass(typeof(BenchApi));
        IntPtr L = lua.Handle;
        if (LuaNative.IsLuaJit)
        {
            // The loop figures mean nothing where the compiler had to stay off.
            Console.WriteLine($"trace compiler {(JitCodeRoom.Enough ? "on" : "OFF (no room for its code in this process)")}; {JitCodeRoom.Free >> 20} MiB free near the library, {JitCodeRoom.Reserved >> 20} MiB reserved for its code at load");
        }

        LuaNative.lua_pushcclosure(L, LuaNative.ShimFunction("shim_bench_add3"), 0);
        LuaNative.RawSetGlobal(L, "nativeAdd3");

        using LuaFunction exposed = Fn(lua, $"return function() local f = BenchApi.Add3 local s = 0 for i = 1, {Calls} do s = f(i, 2, 3) end return s end");
        using LuaFunction native = Fn(lua, $"return function() local f = nativeAdd3 local s = 0 for i = 1, {Calls} do s = f(i, 2, 3) end return s end");
        using LuaFunction empty = Fn(lua, $"return function() local s = 0 for i = 1, {Calls} do s = i + 2 + 3 end return s end");
        double[] crossing = Medians(() => empty.Invoke(), () => exposed.Invoke(), () => native.Invoke());
        double loopOnly = crossing[0];
        double exposedNs = (crossing[1] - loopOnly) * 1e6 / Calls;
        double nativeNs = (crossing[2] - loopOnly) * 1e6 / Calls;
        Row("script -> C# static (3 numbers)", exposedNs, "ns", "floor: bare C function", nativeNs, "ns");
        // What the crossing alone costs (native to managed and back), beside a native call doing as little.
        lua.SetGlobalFunction("nop", (st, l) => 0);
        LuaNative.lua_pushcclosure(L, LuaNative.ShimFunction("shim_stopping"), 0);
        LuaNative.RawSetGlobal(L, "cnop");
        using LuaFunction nop = Fn(lua, $"return function() local f = nop for i = 1, {Calls} do f(i, 2, 3) end end");
        using LuaFunction cnop = Fn(lua, $"return function() local f = cnop for i = 1, {Calls} do f(i, 2, 3) end end");
        double[] empties = Medians(() => empty.Invoke(), () => nop.Invoke(), () => cnop.Invoke());
        Row("script -> empty C# callback", (empties[1] - empties[0]) * 1e6 / Calls, "ns",
            "floor: C function, one push", (empties[2] - empties[0]) * 1e6 / Calls, "ns");

        using LuaFunction method = Fn(lua, "return function(self) self.n = 1 end");
        using LuaTable self = (LuaTable)lua.DoString("return {}", "bench")![0]!;
        var rawPcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)NativeLibrary.GetExport(LuaNative.LibraryHandle, "lua_pcall");
        int fnRef = method.Reference;
        int selfRef = self.Reference;
        // The second floor sets up the runtime's native-call frame on every call, as a raw call from a method of its
        // own does (the first sets it up once for all its calls, as the binding's call inlined into a loop does).
        double[] update = Medians(
            () =>
            {
                for (int i = 0; i < Calls; i++)
                {
                    method.Invoke(self);
                }
            },
            () =>
            {
                for (int i = 0; i < Calls; i++)
                {
                    LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, fnRef);
                    LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, selfRef);
                    rawPcall(L, 1, 0, 0);
                }
            },
            () =>
            {
                for (int i = 0; i < Calls; i++)
                {
                    RawMethodCall(rawPcall, L, fnRef, selfRef);
                }
            });
        double bindingNs = update[0] * 1e6 / Calls;
        Row("C# -> script method with self (Update)", bindingNs, "ns", "floor: raw lua_pcall", update[1] * 1e6 / Calls, "ns");
        Row("C# -> script method with self (Update)", bindingNs, "ns", "raw lua_pcall, one per method", update[2] * 1e6 / Calls, "ns");
        // The scripted components' own path: each call opens its budgeted span, is charged to the frame's script
        // time and reads how it ended. The budget is far above what the loop takes, so every call runs.
        double[] framed = Medians(
            () =>
            {
                lua.BeginFrame(TimeSpan.FromHours(1));
                for (int i = 0; i < Calls; i++)
                {
                    using (lua.Budgeted())
                    {
                        method.Invoke(self);
                        if (lua.LastCallStop != LuaCallStop.None)
                        {
                            throw new InvalidOperationException("a budgeted call was stopped");
                        }
                    }
                }
            },
            () =>
            {
                for (int i = 0; i < Calls; i++)
                {
                    LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, fnRef);
                    LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, selfRef);
                    rawPcall(L, 1, 0, 0);
                }
            });
        Row("C# -> script method, budgeted frame call", framed[0] * 1e6 / Calls, "ns", "floor: raw lua_pcall", framed[1] * 1e6 / Calls, "ns");
        if (LuaNative.IsLuaJit)
        {
            using var former = new LuaState("former");
            LuaNative.DisableJitCompiler(former.Handle);
            former.InstrumentsChunks = false;
            foreach ((string name, string code) in loops)
            {
                using LuaFunction now = Fn(lua, "return function() " + code + " end");
                using LuaFunction before = Fn(former, "return function() " + code + " end");
                double[] ms = Medians(() => now.Invoke(), () => before.Invoke());
                Row("loop: " + name, ms[0], "ms", "former set-up (compiler off)", ms[1], "ms");
            }
        }
        return 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RawMethodCall(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> pcall, IntPtr L, int fnRef, int selfRef)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, fnRef);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, selfRef);
        return pcall(L, 1, 0, 0);
    }

    private static void Row(string name, double value, string unit, string floorName, double floor, string floorUnit) =>
        Console.WriteLine($"{name,-42} {value,9:F1} {unit}   {floorName,-30} {floor,9:F1} {floorUnit}   ratio {value / floor,5:F2}");

    private static LuaFunction Fn(LuaState lua, string code) => (LuaFunction)lua.DoString(code, "bench")![0]!;

    /// <summary>
    /// Milliseconds of one run of each body: the median of its rounds after two warm-ups. The bodies take turns in
    /// every round, so a change in the machine's load moves a figure and its floor alike.
    /// </summary>
    private static double[] Medians(params Action[] bodies)
    {
        foreach (Action body in bodies)
        {
            body();
            body();
        }
        var times = new double[bodies.Length][];
        for (int b = 0; b < bodies.Length; b++)
        {
            times[b] = new double[Rounds];
        }
        for (int r = 0; r < Rounds; r++)
        {
            for (int b = 0; b < bodies.Length; b++)
            {
                long start = Stopwatch.GetTimestamp();
                bodies[b]();
                times[b][r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        return times.Select(t =>
        {
            Array.Sort(t);
            return t[Rounds / 2];
        }).ToArray();
    }

    private static double[] Medians(params Func<bool>[] bodies) => Medians(bodies.Select(b => (Action)(() => b())).ToArray());
}
