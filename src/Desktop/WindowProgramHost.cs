using Engine;
using Engine.Audio;
using Engine.Rendering;

namespace Desktop;

/// <summary>The program in a Raylib window over the engine's frame loop.</summary>
internal sealed class WindowProgramHost : IProgramHost
{
    private const string Title = "Morvane";

    private readonly WindowHost host;

    private WindowProgramHost(WindowHost host)
    {
        this.host = host;
        host.ScreenshotFinished += written => ScreenshotWritten = written != null;
    }

    public bool CloseRequested => !host.IsOpen || Application.HasQuit;

    public bool ScreenshotWritten { get; private set; }

    /// <summary>Opens the window; throws with the reason when no window can be made (no display, no GL 3.3).</summary>
    public static WindowProgramHost Open(int width, int height)
    {
        var host = new WindowHost(new WindowOptions { Title = Title, Width = width, Height = height });
        if (!host.Open())
        {
            throw new InvalidOperationException($"Failed to open a {width} x {height} window (no display or no OpenGL 3.3). Run with --headless to go without one.");
        }
        // ENGINE_AUDIO=silent keeps runs on machines with a sound card quiet (and their clips timed exactly).
        if (Environment.GetEnvironmentVariable("ENGINE_AUDIO") != "silent" && RaylibAudioBackend.TryOpen() is { } device)
        {
            AudioOutput.UseBackend(device);
            AudioOutput.DecodeOnWorker = true;
        }
        return new WindowProgramHost(host);
    }

    public void RunFrame() => host.RunFrame();

    public void RequestScreenshot(string path) => host.RequestScreenshot(path);

    /// <summary>Runs the quit sequence in one last frame, then frees the GL objects and closes the window.</summary>
    public void Dispose()
    {
        if (host.IsOpen && !Application.HasQuit)
        {
            Application.Quit();
            host.RunFrame();
        }
        host.Dispose();
    }
}
