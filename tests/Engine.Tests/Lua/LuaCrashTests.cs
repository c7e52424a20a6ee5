using System.Diagnostics;

namespace Engine.Tests.Lua;

/// <summary>
/// Inputs that used to kill the process, each run in a child process (tests/LuaProbe) on the same VM as the test
/// run: the child must print "survived" and exit normally.
/// </summary>
public sealed class LuaCrashTests
{
    [Theory]
    [InlineData("missing-library")]
    public void Probe_Survives(string name)
    {
        (int exit, string output) = RunProbe(name);
        Assert.True(exit == 0 && output.Contains("survived"), $"exit {exit}\n{output}");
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
