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
    [InlineData("out-of-memory", "not enough memory")]
    [InlineData("out-of-memory", "after: 2")]
    [InlineData("many-arguments", "100: 100")]
    [InlineData("many-arguments", "9000: refused: too many arguments")]
    [InlineData("many-arguments", "100000: refused: too many arguments")]
    [InlineData("dispose-inside-call", "result: none closed: True")]
    [InlineData("states-on-threads", "survived")]
    [InlineData("deep-recursion", "C stack overflow")]
    [InlineData("quit-signal", "result: interrupted")]
    public void Probe_Survives(string name, string expected)
    {
        (int exit, string output) = RunProbe(name);
        Assert.True(exit == 0 && output.Contains("survived") && output.Contains(expected), $"exit {exit}\n{output}");
    }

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
