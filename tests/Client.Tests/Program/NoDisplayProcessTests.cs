/*
 * Starts the built desktop program without --headless and with no usable display, then checks its
 * exit code and both output streams. One case removes DISPLAY, the other names a display that
 * cannot be reached, and each must give its own reason.
 */
using System.Diagnostics;
using Desktop;

namespace Client.Tests.Program;

/// <summary>The real program asked for a window where there is none: one line, a hint, a known code, no crash.</summary>
public sealed class NoDisplayProcessTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":1999", "cannot reach the X display ':1999'")]
    public async Task WithoutADisplay_SaysSoInOneLine_AndExitsWithItsCode(string? display, string reason)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(RepoPaths.BuildOutput("src/Desktop"), "Client.Desktop.dll"), "--frames", "10", "--data-dir", Path.Combine(Path.GetTempPath(), "no-display-" + Guid.NewGuid().ToString("N")) })
        {
            start.ArgumentList.Add(arg);
        }
        // The child inherits the test's environment, so a Wayland session on the machine running
        // the test has to be hidden as well.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }
        using Process program = Process.Start(start)!;
        // This read is started, not awaited, before standard error is read, so neither pipe can
        // fill up and block the program.
        Task<string> output = program.StandardOutput.ReadToEndAsync();
        string errors = await program.StandardError.ReadToEndAsync();
        await program.WaitForExitAsync();

        Assert.Equal(DesktopProgram.ExitNoDisplay, program.ExitCode);
        // Single fails on no line as well as on two; the trailing line break adds none, because
        // empty entries are dropped.
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        // Nothing was started before the answer: no services, no window library's own lines.
        Assert.Equal(string.Empty, await output);
    }
}
