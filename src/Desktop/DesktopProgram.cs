using System.Runtime.InteropServices;
using Engine;
using MorvaneHot;
using StandIns;

namespace Desktop;

/// <summary>
/// The program's body: parse the command line, start the stand-in services when asked, build a host,
/// build the client, run frames, tidy up. <c>Main</c> only calls <see cref="Run"/>; tests call it in-process.
/// </summary>
public static class DesktopProgram
{
    /// <summary>Exit code of a normal end.</summary>
    public const int ExitOk = 0;

    /// <summary>Exit code when the program could not start or run (no window, services failed to bind, ...).</summary>
    public const int ExitFailed = 1;

    /// <summary>Exit code of a bad command line.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit code when a window was asked for and there is no display (or no OpenGL 3.3 on it).</summary>
    public const int ExitNoDisplay = 3;

    /// <summary>
    /// Runs the program with <paramref name="args"/> on the calling thread, which becomes the engine's
    /// main thread. <paramref name="contentFolder"/> is the folder holding "package" (the app package)
    /// and "resources" (the built-in resources); null means the program folder, where the build puts
    /// them. <paramref name="afterLastFrame"/>, when given, sees the running client after the last frame and
    /// before it shuts down (tests look at the world there); <paramref name="afterEachFrame"/>, when given, sees it after
    /// every frame (tests act on the running client there). Returns the exit code.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, string? contentFolder = null, Action<ClientApp>? afterLastFrame = null, Action<ClientApp>? afterEachFrame = null)
    {
        if (!CommandLine.TryParse(args, out ProgramOptions options, out string? error))
        {
            errors.WriteLine(error);
            errors.WriteLine(CommandLine.HelpText);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            output.WriteLine(CommandLine.HelpText);
            return ExitOk;
        }

        if (options.DataDir != null && !TryPrepareDataDir(options.DataDir, out string? reason))
        {
            errors.WriteLine($"Client.Desktop: cannot use '{options.DataDir}' as the data folder: {reason}");
            return ExitFailed;
        }

        // Asked before anything starts: the window library cannot report a missing display, it crashes on one.
        if (!options.Headless && Engine.Rendering.DisplayProbe.WhyNoWindow() is string noWindow)
        {
            errors.WriteLine($"Client.Desktop: cannot open a window ({noWindow}). Run with --headless to go without one.");
            return ExitNoDisplay;
        }

        string content = Path.GetFullPath(contentFolder ?? AppContext.BaseDirectory);
        string package = Path.Combine(content, "package");
        string settingsFile = Path.Combine(content, ClientSettings.FileName);
        if (!ClientSettings.TryLoad(settingsFile, out ClientSettings settings, out string? settingsError))
        {
            errors.WriteLine($"Client.Desktop: {settingsError}");
            return ExitFailed;
        }
        StandInServices? standIns = null;
        // A script failing every frame writes its line once a second, with a count, instead of every frame.
        TimeSpan repeatWindow = EngineLog.RepeatWindow;
        EngineLog.RepeatWindow = EngineLog.ProgramRepeatWindow;
        using var watchdog = new QuitWatchdog(QuitWatchdog.DefaultGrace, () => PlayerPrefs.Save(), Environment.Exit, errors);
        try
        {
            Uri? serverList = options.ServerListUrl;
            if (options.ServersFromSettings)
            {
                serverList = new Uri(settings.ServerListUrls[0]);
            }
            else if (serverList == null)
            {
                standIns = StartStandIns(content, options, options.DataDir ?? Application.PersistentDataPath);
                serverList = standIns.ServerListUrl;
                settings = settings.WithServerList(serverList) with { GameServer = standIns.GameServerAddress };
                output.WriteLine($"Stand-in services: server list {standIns.ServerListUrl}, content {string.Join(" ", standIns.ContentUrls)}, game server {standIns.GameServerAddress}"
                    + (options.SignOn == SignOnAnswer.Succeed ? string.Empty : $"; the server list answers {options.SignOn}"));
                if (options.ContentFault is { Mode: not ContentFaultMode.Healthy } fault)
                {
                    output.WriteLine($"Content server fault: {fault}");
                }
            }
            else
            {
                settings = settings.WithServerList(serverList);
            }

            if (options.Network != null)
            {
                settings = settings with { Network = options.Network };
            }
            using IProgramHost host = CreateHost(options);
            var client = new ClientApp(new ClientOptions
            {
                DataDirectory = options.DataDir,
                PackageFolder = package,
                ResourcesFolder = Path.Combine(content, "resources"),
                ServerListUrl = serverList,
                ServicesAreLocal = standIns != null,
                Settings = settings,
                FileCopiesInline = options.Headless && !options.WorkerCopies,
            });
            // A sample scene replaces the client's own start; the client still prepares the engine for it.
            Samples.SampleLauncher? sample = Samples.SampleScenes.Contains(options.Scene) ? new Samples.SampleLauncher(client, options.Scene) : null;
            if (sample != null)
            {
                sample.Start();
            }
            else
            {
                client.Start();
            }
            // Ctrl+C and SIGTERM end the run like closing the window: the frame loop finishes, preferences are saved.
            // A frame stuck in a script gets a few seconds to notice the quit signal before the process ends anyway.
            using PosixSignalRegistration onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => QuitOnSignal(context, watchdog));
            using PosixSignalRegistration onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => QuitOnSignal(context, watchdog));
            try
            {
                RunFrames(host, options, afterEachFrame == null ? null : () => afterEachFrame(client));
                afterLastFrame?.Invoke(client);
            }
            finally
            {
                // The quit frame comes first: behaviours may still store preferences in OnApplicationQuit.
                host.Dispose();
                sample?.Shutdown();
                client.Shutdown();
            }
            if (options.Screenshot != null && !host.ScreenshotWritten)
            {
                // Whoever asked for the picture relies on it; a run without it did not do what was asked.
                errors.WriteLine($"Client.Desktop: the screenshot '{options.Screenshot}' was not written (see the log above, or the run ended before frame {options.ScreenshotFrame}).");
                return ExitFailed;
            }
            return ExitOk;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            errors.WriteLine($"Client.Desktop: {ex.Message}");
            return ExitFailed;
        }
        finally
        {
            // Shutdown is after the last frame, so waiting here holds up no frame; the stand-ins must be gone before
            // the program returns.
#pragma warning disable RS0030
            standIns?.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
            watchdog.Finished();
            EngineLog.RepeatWindow = repeatWindow;
        }
    }

    /// <summary>An explicitly named data folder must be usable: writing preferences elsewhere would surprise the user.</summary>
    private static bool TryPrepareDataDir(string path, out string? reason)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(full);
            const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(full) & anyWrite) == 0)
            {
                // Nobody may write there; even a process allowed to would leave files the owner cannot change.
                reason = "the folder is read-only";
                return false;
            }
            // Permission bits do not tell about read-only mounts or access lists: try a real write.
            string probe = Path.Combine(full, ".write-check-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            reason = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = ex.Message;
            return false;
        }
    }

    private static void QuitOnSignal(PosixSignalContext context, QuitWatchdog watchdog)
    {
        context.Cancel = true;
        watchdog.OnSignal(context.Signal.ToString());
    }

    /// <summary>
    /// The stand-ins serve the content server's folder of the content build ("server" beside the app package), or the
    /// app package itself when a content folder has none.
    /// </summary>
    private static StandInServices StartStandIns(string content, ProgramOptions options, string dataDir)
    {
        string server = Path.Combine(content, "server");
        var standIn = new StandInOptions
        {
            ContentRoot = Directory.Exists(server) ? server : Path.Combine(content, "package"),
            ContentFault = options.ContentFault ?? ContentFault.None,
            SignOn = options.SignOn,
            // Uploaded head icons outlive the run, as on a real server, so the next start can download them.
            IconFolder = Path.Combine(dataDir, "standin-server", "icons"),
            AnalyticsLog = Path.Combine(dataDir, MorvaneHot.Platform.Desktop.DesktopAnalytics.FileName),
        };
        if (options.BundleSizeMiB is int bundleSize)
        {
            standIn.BundleSizeMiB = bundleSize;
        }
        // Before the first frame, so waiting holds up no frame, and the client needs the addresses to start at all.
        // Run on the pool so the servers' start never needs this thread back.
#pragma warning disable RS0030
        return Task.Run(() => StandInServices.StartAsync(standIn)).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    private static IProgramHost CreateHost(ProgramOptions options) =>
        options.Headless ? new HeadlessProgramHost(options.Width, options.Height) : WindowProgramHost.Open(options.Width, options.Height);

    private static void RunFrames(IProgramHost host, ProgramOptions options, Action? afterEachFrame)
    {
        int frame = 0;
        while (!Application.IsQuitting && !host.CloseRequested && !QuitSignal.IsRaised && (options.Frames == 0 || frame < options.Frames))
        {
            frame++;
            if (options.Screenshot != null && frame == options.ScreenshotFrame)
            {
                // The host writes it at the end of the frame about to run.
                host.RequestScreenshot(options.Screenshot);
            }
            host.RunFrame();
            afterEachFrame?.Invoke();
        }
    }
}
