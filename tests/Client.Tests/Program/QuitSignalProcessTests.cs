using System.Diagnostics;
using System.Text;
using BundleBuilder;
using Engine.Bundles;

namespace Client.Tests.Program;

/// <summary>The real program in its own process, stuck in a script, told to stop by a signal.</summary>
public sealed class QuitSignalProcessTests : IDisposable
{
    private readonly TempFolder work = new();

    public void Dispose() => work.Dispose();

    private static bool SigIntIgnoredHere()
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null
            && ulong.TryParse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out ulong mask)
            && (mask & (1UL << 1)) != 0;
    }

    [Theory]
    [InlineData("SIGTERM", "function Spin:Start() while true do end end")]
    [InlineData("SIGINT", "function Spin:Update() local t = {} while true do t[1] = (t[1] or 0) + 1 end end")]
    public async Task ScriptLoopingForEver_StillEndsWithinSecondsOfASignal(string signal, string loop)
    {
        if (signal == "SIGINT" && SigIntIgnoredHere())
        {
            // Started as a background job of a shell (as some runners start suites), the tests and the program they
            // start inherit an ignored SIGINT, so the signal never reaches the program; that is the shell's word.
            return;
        }
        string program = CopyProgramWithScript("local Spin = {}\n" + loop + "\nreturn Spin\n");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(program, "Client.Desktop.dll"), "--headless", "--scene", "Scripted", "--data-dir", Path.Combine(work.Path, "data") })
        {
            start.ArgumentList.Add(arg);
        }
        using Process client = Process.Start(start)!;
        var output = new StringBuilder();
        var started = new TaskCompletionSource();
        client.OutputDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            if (e.Data?.StartsWith("Stand-in services", StringComparison.Ordinal) == true)
            {
                started.TrySetResult();
            }
        };
        client.ErrorDataReceived += (_, e) =>
        {
            lock (output)
            {
                output.AppendLine(e.Data);
            }
        };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        try
        {
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // A few frames in, the script is inside its loop and the main thread never comes back.
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            Assert.False(client.HasExited, output.ToString());
            var clock = Stopwatch.StartNew();
            using (Process kill = Process.Start("kill", ["-" + signal[3..], client.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            {
                await kill.WaitForExitAsync();
            }

            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await client.WaitForExitAsync(limit.Token);

            Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
            // Ended by the program itself (0: the frame ended and the quit ran; 1: the watchdog), not by the signal.
            Assert.True(client.ExitCode is 0 or 1, $"exit {client.ExitCode}\n{output}");
            // The script was running when the signal came: its interrupted call is in the log.
            Assert.Contains("Demo/Spin", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            if (!client.HasExited)
            {
                client.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>A copy of the built program whose script bundle has <paramref name="spin"/> as the spinning cube's script.</summary>
    private string CopyProgramWithScript(string spin)
    {
        string source = RepoPaths.BuildOutput("src/Desktop");
        string copy = Path.Combine(work.Path, "program");
        foreach (string file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string scripts = Path.Combine(RepoPaths.Content, "bundles", "lua");
        BundleAssetSource[] assets = Directory.GetFiles(scripts, "*.lua", SearchOption.AllDirectories)
            .Select(f => "Assets/HotRes/" + Path.GetRelativePath(scripts, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(path => path.EndsWith("Demo/Spin.lua", StringComparison.Ordinal)
                ? new BundleAssetSource(path, Encoding.UTF8.GetBytes(spin))
                : new BundleAssetSource(path, File.ReadAllBytes(Path.Combine(scripts, path["Assets/HotRes/".Length..]))))
            .ToArray();
        ContentBuilder.BuildBundleFile(Path.Combine(copy, "package", "lua"), "lua", assets);
        return copy;
    }
}
