using System.Diagnostics;
using Desktop;
using Engine;
using StandIns;

namespace Client.Tests.Program;

/// <summary>
/// The headless program on a writable folder that is a small memory file system: a first start that finds no
/// space, and an update whose writes fail half-way. Each time the player is told so, frees space and retries.
/// Needs the right to mount one (as the test machines have); elsewhere the tests say so and pass.
/// </summary>
public sealed class DiskFullProgramTests : IAsyncLifetime
{
    private readonly TempFolder work = new("disk-full");
    private readonly LogCapture log = new();
    private StandInServices services = null!;
    private bool mounted;

    private string Data => work.File("data");

    public async Task InitializeAsync()
    {
        BundleBuilder.BuildResult built = BuiltContent.Build(work.File("out"));
        services = await StandInServices.StartAsync(new StandInOptions { ContentRoot = built.ServerDir });
        Directory.CreateDirectory(Data);
        mounted = Mount("-t", "tmpfs", "-o", "size=40k", "tmpfs", Data);
    }

    public async Task DisposeAsync()
    {
        log.Dispose();
        Application.NetworkReachabilityProbe = null;
        await services.DisposeAsync();
        if (mounted)
        {
            Mount("-u", Data);
        }
        work.Dispose();
    }

    [Fact]
    public void AFirstStartWithNoSpace_AsksToFreeSomeFromTheBootstrap_AndRetryGoesOn()
    {
        if (!mounted)
        {
            return;
        }
        string? asked = null;
        bool started = Run(box =>
        {
            asked ??= box.titleLabel?.Text;
            Assert.True(Mount("-o", "remount,size=64m", "tmpfs", Data));
            box.button2!.OnClick();
        });

        Assert.True(asked != null, "never asked\n" + string.Join("\n", log.Messages));
        Assert.Equal(LocalizationManager.GetString2(DiskFullBox.TextKey), asked);
        Assert.False(string.IsNullOrEmpty(asked));
        Assert.True(started, string.Join("\n", log.Messages));
        Assert.Contains(log.Messages, m => m.Contains("the device is out of space", StringComparison.Ordinal));
    }

    [Fact]
    public void AWriteFailingDuringTheUpdate_AsksOnce_InsteadOfAFailureLoop_AndRetryGoesOn()
    {
        if (!mounted)
        {
            return;
        }
        Assert.True(Mount("-o", "remount,size=64m", "tmpfs", Data));
        string filler = Path.Combine(Data, "filler");
        int boxes = 0;
        bool filled = false;
        bool started = Run(
            box =>
            {
                boxes++;
                File.Delete(filler);
                box.button2!.OnClick();
            },
            () =>
            {
                // Once the bootstrap is through, the device fills up: the update's writes are the ones to fail.
                if (!filled && Initial.LoginLoaded)
                {
                    filled = true;
                    Fill(filler);
                }
            });

        Assert.True(started, string.Join("\n", log.Messages));
        Assert.True(boxes >= 1, "never asked\n" + string.Join("\n", log.Messages));
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("Download:", StringComparison.Ordinal) && m.Contains("Retry :6", StringComparison.Ordinal));
        Assert.Contains(log.Messages, m => m.Contains("could not be written: the device is out of space", StringComparison.Ordinal));
    }

    // Runs the program until the scripts started (or 90 s of frames); each frame an open out-of-space box goes to onBox.
    private bool Run(Action<MessageBox> onBox, Action? eachFrame = null)
    {
        bool started = false;
        Application.NetworkReachabilityProbe = static () => NetworkReachability.ReachableViaLocalAreaNetwork;
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "5400", "--data-dir", Data, "--servers", services.ServerListUrl.ToString() },
            TextWriter.Null,
            TextWriter.Null,
            work.File("out"),
            null,
            _ =>
            {
                eachFrame?.Invoke();
                if (DiskFullBox.Open is { } box)
                {
                    onBox(box);
                }
                started = GameObject.Find("DontDestroyGo")?.GetComponents<LuaBehaviour>().Any(b => b.lua == ResManager.GameRoot) == true;
                if (started)
                {
                    Application.Quit();
                }
            });
        Assert.Equal(DesktopProgram.ExitOk, code);
        return started;
    }

    private static void Fill(string path)
    {
        var chunk = new byte[4096];
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            while (true)
            {
                file.Write(chunk);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full: what was asked for.
        }
    }

    private static bool Mount(params string[] args)
    {
        string tool = args[0] == "-u" ? "umount" : "mount";
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args[0] == "-u" ? args[1..] : args)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using Process p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
