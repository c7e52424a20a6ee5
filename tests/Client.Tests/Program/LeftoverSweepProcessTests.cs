/*
 * Runs the built desktop program as a separate process twice over the same data folder. The first
 * run is held in a stalled transfer and killed; the second must clear the temporary files, say so
 * in its output and end with code 0. TempFiles.IsLeftover, the program's own rule, decides what
 * counts as a temporary file both while waiting for the transfer and in the final check.
 */
using System.Diagnostics;
using System.Text;
using MorvaneHot;

namespace Client.Tests.Program;

/// <summary>The real program killed in the middle of a transfer, and what the next start finds in its folder.</summary>
public sealed class LeftoverSweepProcessTests : IDisposable
{
    private readonly TempFolder work = new();

    public void Dispose() => work.Dispose();

    [Fact]
    public async Task KilledDuringATransfer_TheNextStartFindsTheFolderClean()
    {
        string data = Path.Combine(work.Path, "data");
        string cache = Path.Combine(data, "res");
        // The locale bundle's answer stalls half-way, so its temporary file is on disk when the kill comes.
        using (Process first = StartProgram(data, "--content-fault", "stall:lualocale_10", "--frames", "0"))
        {
            first.OutputDataReceived += (_, _) => { };
            // Standard output is redirected, so it has to be drained: a full pipe would block the
            // program before it reaches the transfer.
            first.BeginOutputReadLine();
            try
            {
                // An early exit also ends the wait, so a program that fails to start is reported
                // by the next assertion instead of after 60 seconds.
                Assert.True(SpinWait.SpinUntil(() => Leftovers(cache).Any(f => Path.GetFileName(f).StartsWith("lualocale_10_raw", StringComparison.Ordinal)) || first.HasExited, TimeSpan.FromSeconds(60)), "no transfer began");
                Assert.False(first.HasExited);
                first.Kill();
                await first.WaitForExitAsync();
            }
            finally
            {
                if (!first.HasExited)
                {
                    first.Kill(entireProcessTree: true);
                }
            }
        }
        string[] left = Leftovers(cache);
        // Without a file left by the kill itself, the second start would be tested only on the
        // names planted below.
        Assert.NotEmpty(left);
        // What other kills were seen leaving: a package copy, a write-then-move, an earlier run's raw download.
        File.WriteAllText(Path.Combine(cache, "touch" + BytesLoader.TempSuffix), "x");
        File.WriteAllText(Path.Combine(cache, "login." + Guid.NewGuid().ToString("N") + ".tmp"), "x");
        File.WriteAllText(Path.Combine(cache, "demo_raw.1.tmp.638000000000000000"), "x");

        using Process second = StartProgram(data, "--frames", "600");
        // Reading to the end comes before the wait for exit; in the other order a full output pipe
        // could keep the program from ever exiting.
        string output = await second.StandardOutput.ReadToEndAsync();
        await second.WaitForExitAsync();

        Assert.True(second.ExitCode == 0, output);
        Assert.Empty(Leftovers(cache).Select(Path.GetFileName));
        Assert.Contains("temporary file(s)", output, StringComparison.Ordinal);
        // The bundles themselves stayed.
        Assert.True(File.Exists(Path.Combine(cache, "lualocale_10")), output);
    }

    /// <summary>
    /// The first wait polls this before the program may have created the folder, so a missing
    /// folder counts as empty.
    /// </summary>
    private static string[] Leftovers(string cache) =>
        Directory.Exists(cache) ? Directory.GetFiles(cache).Where(f => TempFiles.IsLeftover(Path.GetFileName(f))).ToArray() : Array.Empty<string>();

    /// <summary>
    /// Only standard error is drained here; reading standard output is left to the caller, who must
    /// do it for as long as the program runs.
    /// </summary>
    private static Process StartProgram(string data, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(RepoPaths.BuildOutput("src/Desktop"), "Client.Desktop.dll"));
        foreach (string arg in new[] { "--headless", "--data-dir", data }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }
}
