using System.Diagnostics;

namespace Engine.Tests.Lua;

/// <summary>
/// Inputs that used to kill the process, each run in a child process (tests/LuaProbe) on the same VM as the test
/// run: the child must print "survived" and exit normally.
/// </summary>
public sealed class LuaCrashTests
{
    [Theory]
    [InlineData("missing-library", "created")]
    [InlineData("gc-error", "result: ")]
    [InlineData("newproxy", "result: ")]
    [InlineData("out-of-memory", "result: false not enough memory")]
    [InlineData("out-of-memory", "after: 2")]
    [InlineData("memory-bomb-caught", "result: false not enough memory 10000\nafter: 10000")]
    [InlineData("pattern-too-complex", "result: pattern too complex (more than 100000000 steps)")]
    [InlineData("pattern-too-deep", "result: pattern too complex")]
    [InlineData("rep-empty", "result: 0 8")]
    [InlineData("long-names", "result: false bad argument #1 (a string of 104857601 bytes is longer than the 16 MiB a script may hand to the client),short\nmanaged growth under 64 MiB: True")]
    [InlineData("coroutine-recursion", "result: C stack overflow")]
    [InlineData("coroutine-resume-recursion", "result: C stack overflow")]
    [InlineData("small-thread", "256 KiB: refused: [lua] Could not create the Lua state 'probe': thread")]
    [InlineData("many-arguments", "100: 100")]
    [InlineData("many-arguments", "9000: refused: too many arguments")]
    [InlineData("many-arguments", "100000: refused: too many arguments")]
    [InlineData("dispose-inside-call", "result: none closed: True")]
    [InlineData("dispose-inside-call", "method: False closed: True again: False")]
    [InlineData("states-on-threads", "survived")]
    [InlineData("deep-recursion", "C stack overflow")]
    [InlineData("pooled-entries", "result: 1,2,3 taken: True left: 0")]
    [InlineData("quit-signal", "result: interrupted")]
    [InlineData("quit-caught", "result: interrupted")]
    [InlineData("handles-collected-at-full-stack", "result: stack overflow")]
    [InlineData("handles-collected-at-depth-limit", "result: 3")]
    public void Probe_Survives(string name, string expected)
    {
        (int exit, string output) = RunProbe(name);
        Assert.True(exit == 0 && output.Contains("survived") && output.Replace("\r", "").Contains(expected), $"exit {exit}\n{output}");
    }

    /// <summary>
    /// Scripts that used to hold the client for ever (or far past the limit): each call must end in the limit's
    /// error soon after the limit (one second) however the script catches it, and the state must serve the next call.
    /// </summary>
    [Theory]
    [InlineData("limit-caught")]
    [InlineData("limit-caught-xpcall")]
    [InlineData("handler-loops")]
    [InlineData("handler-loops-after-error")]
    [InlineData("handler-on-stop-error")]
    [InlineData("pattern-backtracks")]
    [InlineData("slow-calls")]
    [InlineData("compiled-loop")]
    [InlineData("compiled-calls")]
    [InlineData("compiled-caught")]
    [InlineData("finalizers-while-stopped")]
    public void Runaway_IsStoppedAtTheLimit(string name)
    {
        (int exit, string output) = RunProbe(name);
        Assert.True(exit == 0 && output.Contains("survived"), $"exit {exit}\n{output}");
        Assert.Contains("in time: True", output);
        Assert.Contains("result: error timed out: True", output);
        Assert.Contains("interrupted: the script ran past its time limit", output);
        Assert.Contains("after: 2 timed out: False", output);
    }

    [Fact]
    public void SmallThread_EveryRecursionEndsInAnError()
    {
        (int exit, string output) = RunProbe("small-thread");
        Assert.True(exit == 0 && output.Contains("survived"), $"exit {exit}\n{output}");
        string[] lines = output.Split('\n').Where(l => l.StartsWith($"{LuaStateMinimumKiB} KiB: ")).ToArray();
        Assert.Equal(8, lines.Length);
        Assert.All(lines, l => Assert.StartsWith($"{LuaStateMinimumKiB} KiB: false ", l));
    }

    /// <summary>
    /// LuaJIT's machine code comes from the room reserved when the library was loaded, while it lasts: states that
    /// compile take it, a state wanting more than is left still runs (compiled elsewhere or not at all), and closed
    /// states give all of it back.
    /// </summary>
    [Fact]
    public void JitRoom_ServesTheCompilerAndIsGivenBack()
    {
        (int exit, string output) = RunProbe("jit-room");
        Assert.True(exit == 0 && output.Contains("survived"), $"exit {exit}\n{output}");
        if (output.Contains("room: not LuaJIT"))
        {
            return;
        }
        Assert.Contains("room: 64 MiB compiler on: True", output);
        Assert.Contains("A: 40 states, in use: 40 MiB, right: 40, compiled: 40, left in use: 0", output);
        Assert.Matches("B: 80 states, in use: 6[34] MiB, right: 80, compiled: [0-9]+, left in use: 0", output);
        Assert.Contains("C: 40 states, in use: 40 MiB, right: 40, compiled: 40, left in use: 0", output);
    }

    private static int LuaStateMinimumKiB => Engine.Lua.LuaState.MinimumThreadStack / 1024;

    [Fact]
    public void MissingLibrary_IsOneClearLine()
    {
        (int exit, string output) = RunProbe("missing-library", ("ENGINE_LUA_LIBRARY", "/nonexistent/liblua-missing.so"));
        Assert.Equal(0, exit);
        string line = Assert.Single(output.Split('\n'), l => l.StartsWith("missing: "));
        Assert.Equal("missing: [lua] Could not load the Lua library '/nonexistent/liblua-missing.so': not found. Scripts cannot run; check ENGINE_LUA_LIBRARY.", line.TrimEnd('\r'));
    }

    /// <summary>Runs one probe case with the test run's environment (so the same VM) plus <paramref name="env"/>.</summary>
    internal static (int Exit, string Output) RunProbe(string name, params (string Key, string Value)[] env)
    {
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string probe = RepoPaths.Of($"tests/LuaProbe/bin/{configuration}/net10.0/LuaProbe.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(probe);
        info.ArgumentList.Add(name);
        foreach ((string key, string value) in env)
        {
            info.Environment[key] = value;
        }
        using Process p = Process.Start(info)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
