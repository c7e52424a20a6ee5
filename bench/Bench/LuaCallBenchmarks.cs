using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Lua;
using Engine.Lua.Native;

namespace Bench;

/// <summary>
/// Crossing costs of the binding, per call: a Lua loop calling an exposed static method with three numbers,
/// the same loop calling a bare C function (the floor), and managed code calling a Lua function.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    private const int Loop = 100_000;
    private LuaState lua = null!;
    private LuaFunction exposedLoop = null!;
    private LuaFunction bareLoop = null!;
    private LuaFunction emptyLoop = null!;
    private LuaFunction add = null!;
    private LuaFunction selfCall = null!;
    private LuaTable self = null!;

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState("bench");
        lua.RegisterClass(typeof(BenchApi));
        IntPtr L = lua.Handle;
        LuaNative.lua_pushcclosure(L, &Bare, 0);
        LuaNative.RawSetGlobal(L, "bare");
        exposedLoop = Fn($"return function() local f = BenchApi.Add3 local s = 0 for i = 1, {Loop} do s = f(i, 2, 3) end return s end");
        bareLoop = Fn($"return function() local f = bare local s = 0 for i = 1, {Loop} do s = f(i, 2, 3) end return s end");
        emptyLoop = Fn($"return function() local s = 0 for i = 1, {Loop} do s = i + 2 + 3 end return s end");
        add = Fn("return function(a, b) return a + b end");
        selfCall = Fn("return function(self, a) self.n = a end");
        self = (LuaTable)lua.DoString("return {}", "bench")![0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    /// <summary>100 000 calls of an exposed static method with three numbers.</summary>
    [Benchmark(OperationsPerInvoke = Loop)]
    public bool LuaToCSharp_Static3Numbers() => exposedLoop.Invoke();

    /// <summary>The same loop over a bare C function that returns nothing.</summary>
    [Benchmark(OperationsPerInvoke = Loop, Baseline = true)]
    public bool LuaToBareCFunction_Floor() => bareLoop.Invoke();

    /// <summary>The loop alone, without any call.</summary>
    [Benchmark(OperationsPerInvoke = Loop)]
    public bool LuaLoopOnly() => emptyLoop.Invoke();

    /// <summary>One managed call of a Lua function with two numbers, typed fast path.</summary>
    [Benchmark]
    public double CSharpToLua_TwoNumbers() => add.CallNumber(1, 2);

    /// <summary>One managed call of a Lua function through the general object path.</summary>
    [Benchmark]
    public object? CSharpToLua_ObjectArgs() => add.CallFirst(1.0, 2.0);

    /// <summary>One per-frame style call: a script method with its table as self.</summary>
    [Benchmark]
    public bool CSharpToLua_MethodWithSelf() => selfCall.Invoke(self);

    private LuaFunction Fn(string code) => (LuaFunction)lua.DoString(code, "bench")![0]!;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Bare(IntPtr L) => 0;
}

/// <summary>The static class the benchmark exposes.</summary>
[LuaExport]
public static class BenchApi
{
    /// <summary>Adds three numbers.</summary>
    public static double Add3(double a, double b, double c) => a + b + c;
}
