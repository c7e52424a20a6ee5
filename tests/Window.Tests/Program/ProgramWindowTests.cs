using System.Diagnostics;
using StbImageSharp;

namespace Window.Tests.Program;

/// <summary>Runs the built program's window path under the virtual X server and looks at the pixels it shows.</summary>
public sealed class ProgramWindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "window-tests-" + Guid.NewGuid().ToString("N"));

    public ProgramWindowTests()
    {
        Directory.CreateDirectory(work);
    }

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public async Task Window_ShowsTheDemoScene_AndScreenshotHasItsPixels()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The window tests need an X display: run them under xvfb-run (scripts/test.sh does).");
        string shot = Path.Combine(work, "shot.png");

        ProgramRun run = await RunProgramAsync("--frames", "10", "--scene", "Demo", "--screenshot", shot, "--width", "320", "--height", "240", "--data-dir", Path.Combine(work, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal) || l.StartsWith("EXCEPTION:", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), "no screenshot written\n" + run.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((320, 240), (image.Width, image.Height));

        // The Demo scene's camera clears to (0.05, 0.08, 0.25); its lit crate, orange and yellow wood, fills the middle.
        Assert.True(Near(image, 0, 0, (13, 20, 64)), "corner is not the Demo camera's clear colour");
        int warm = 0, total = 0;
        for (int y = image.Height * 3 / 8; y < image.Height * 5 / 8; y++)
        {
            for (int x = image.Width * 3 / 8; x < image.Width * 5 / 8; x++)
            {
                int i = ((y * image.Width) + x) * 4;
                byte r = image.Data[i], b = image.Data[i + 2];
                total++;
                warm += r > b + 60 ? 1 : 0;
            }
        }
        Assert.True(warm > total / 2, $"only {warm} of {total} centre pixels have the crate's warm colour");
    }

    [Fact]
    public async Task Window_ByDefault_CopiesTheDefaultBundles_AndShowsTheLoginBackdrop()
    {
        string shot = Path.Combine(work, "login.png");
        string data = Path.Combine(work, "data");

        // Seven seconds at the window's 60 frames a second: the opening clip (three seconds over a black screen) is over and
        // the start-up's screens are up. At frame 90 the shot caught the clip on a fast machine and the black around its
        // end on one that draws fewer frames a second.
        ProgramRun run = await RunProgramAsync("--frames", "420", "--screenshot", shot, "--width", "320", "--height", "240", "--data-dir", data);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal) || l.StartsWith("EXCEPTION:", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(data, "res", "login")), "the login bundle was not copied into the cache\n" + run.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The screens' lit middle differs from the dark colour the corner keeps.
        uint background = Pixel(image, 0, 0);
        Assert.NotEqual(background, Pixel(image, image.Width / 2, image.Height / 2));
    }

    [Fact]
    public async Task Window_QuadsScene_ShowsTheGridOfQuads_AndItsMovers()
    {
        string shot = Path.Combine(work, "quads.png");

        // The sample builds its grid over about ten frames after the scene's start: the shot is taken well after.
        ProgramRun run = await RunProgramAsync("--scene", "Quads", "--frames", "40", "--screenshot", shot, "--width", "640", "--height", "480", "--data-dir", Path.Combine(work, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal) || l.StartsWith("EXCEPTION:", StringComparison.Ordinal));
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The scene's clear colour outside the grid, its orange quads over about a quarter of the grid
        // (0.06 x 0.05 quads every 0.12 x 0.09), and the white movers in front of them.
        (byte, byte, byte) background = (13, 18, 31), orange = (242, 140, 51), white = (242, 242, 242);
        Assert.True(Near(image, 0, 0, background), "corner is not the clear colour");
        int orangeCount = 0, whiteCount = 0, total = 0;
        for (int y = image.Height / 4; y < image.Height * 3 / 4; y++)
        {
            for (int x = image.Width / 4; x < image.Width * 3 / 4; x++)
            {
                total++;
                orangeCount += Near(image, x, y, orange) ? 1 : 0;
            }
        }
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                whiteCount += Near(image, x, y, white) ? 1 : 0;
            }
        }
        Assert.InRange(orangeCount / (double)total, 0.15, 0.45);
        Assert.True(whiteCount > 500, $"only {whiteCount} pixels of the movers' white");
    }

    [Fact]
    public async Task Window_ScriptedScene_PrintsTheDeviceTheScriptSees()
    {
        ProgramRun run = await RunProgramAsync("--frames", "30", "--scene", "Scripted", "--width", "160", "--height", "120", "--data-dir", Path.Combine(work, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("WARNING:", StringComparison.Ordinal) || l.StartsWith("ERROR:", StringComparison.Ordinal) || l.StartsWith("EXCEPTION:", StringComparison.Ordinal));
        string deviceId = File.ReadAllText(Path.Combine(work, "data", "dvid.bin"));
        Assert.Contains(run.OutputLines, l => l.StartsWith("Device id " + deviceId + ", country ", StringComparison.Ordinal) && l.Contains(", version 1.5.9, CPU ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Window_ScriptedScene_TheSatellitePassingTheGate_TurnsItsColour()
    {
        string shot = Path.Combine(work, "gate.png");

        // The satellite reaches the gate after 1.5 s of its own motion (it rests every other second): about 2.5 s in.
        ProgramRun run = await RunProgramAsync("--frames", "240", "--scene", "Scripted", "--screenshot", shot, "--width", "320", "--height", "240", "--data-dir", Path.Combine(work, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains(run.OutputLines, l => l.StartsWith("Gate: Satellite passed (", StringComparison.Ordinal));
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // The gate stands left of the cube, about (79, 117) at this size; grey before a pass, amber or cyan after.
        int coloured = 0, total = 0;
        for (int y = 108; y <= 126; y += 2)
        {
            for (int x = 72; x <= 86; x += 2)
            {
                int i = ((y * image.Width) + x) * 4;
                total++;
                coloured += Math.Abs(image.Data[i] - image.Data[i + 2]) > 60 ? 1 : 0;
            }
        }
        Assert.True(coloured > total / 2, $"only {coloured} of {total} pixels of the gate took a pass colour\n{run.Output}");
    }

    [Fact]
    public async Task Window_ScreenshotThatCannotBeWritten_EndsWithFailure()
    {
        // A regular file where the screenshot's folder should be: the PNG cannot be written under it.
        string blocker = Path.Combine(work, "not-a-folder");
        File.WriteAllText(blocker, "x");
        string shot = Path.Combine(blocker, "shot.png");

        ProgramRun run = await RunProgramAsync("--frames", "3", "--screenshot", shot, "--width", "160", "--height", "120", "--data-dir", Path.Combine(work, "data"));

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains(shot, run.Output);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public async Task WithSoundLeftOn_AMachineWithoutSoundSaysSoOnce_AndNothingElseOfIt()
    {
        // The test machines have neither a sound card nor a sound server.
        ProgramRun run = await RunProgramAsync(new Dictionary<string, string> { ["ENGINE_AUDIO"] = "" }, "--frames", "10", "--scene", "Demo", "--data-dir", Path.Combine(work, "data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain(run.OutputLines, l => l.StartsWith("ALSA", StringComparison.Ordinal));
        Assert.Single(run.OutputLines, l => l.Contains("[audio]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ADisplayRefusingGl33_IsSaidInOneLine_InsteadOfACrash()
    {
        // The virtual X server's GL is Mesa's, which this caps below the version the window needs.
        ProgramRun run = await RunProgramAsync(new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, "--frames", "10", "--data-dir", Path.Combine(work, "data"));

        Assert.True(run.ExitCode == Desktop.DesktopProgram.ExitNoDisplay, $"exit code {run.ExitCode}\n{run.Output}");
        string line = Assert.Single(run.OutputLines, l => l.Length > 0);
        Assert.Contains("GL 3.3", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    private static bool Near(ImageResult image, int x, int y, (byte R, byte G, byte B) colour)
    {
        int i = ((y * image.Width) + x) * 4;
        return Math.Abs(image.Data[i] - colour.R) <= 4 && Math.Abs(image.Data[i + 1] - colour.G) <= 4 && Math.Abs(image.Data[i + 2] - colour.B) <= 4;
    }

    private static uint Pixel(ImageResult image, int x, int y)
    {
        int i = ((y * image.Width) + x) * 4;
        return BitConverter.ToUInt32(image.Data, i);
    }

    private static Task<ProgramRun> RunProgramAsync(params string[] args) => RunProgramAsync(null, args);

    private static async Task<ProgramRun> RunProgramAsync(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string folder = ProgramFolder();
        string apphost = Path.Combine(folder, "Client.Desktop");
        var start = new ProcessStartInfo
        {
            FileName = File.Exists(apphost) ? apphost : "dotnet",
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // CI machines have no sound card; the program would warn about it, and these runs look at pixels only.
        start.Environment["ENGINE_AUDIO"] = "silent";
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        if (!File.Exists(apphost))
        {
            start.ArgumentList.Add(Path.Combine(folder, "Client.Desktop.dll"));
        }
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        process.StandardInput.Close();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within 2 minutes\n" + await stdout);
        }
        return new ProgramRun(process.ExitCode, await stdout + await stderr);
    }

    /// <summary>The program's own build folder (with package/ built next to it), in this test build's configuration.</summary>
    private static string ProgramFolder()
    {
        string folder = RepoPaths.BuildOutput("src/Desktop");
        Assert.True(File.Exists(Path.Combine(folder, "package", "demo")), "the program's app package is not built in " + folder);
        return folder;
    }

    private sealed record ProgramRun(int ExitCode, string Output)
    {
        public IReadOnlyList<string> OutputLines => Output.Split('\n');
    }
}
