using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Desktop;

/// <summary>
/// The program without a window: the engine's headless host on a fixed 1/60 s step, its screen sized as the window
/// would be. Frames never run ahead of the clock: the client's time-outs count frame time, and a request to a real
/// service needs real time to be answered, so game time may not outrun it.
/// </summary>
internal sealed class HeadlessProgramHost : IProgramHost
{
    private const double Step = 1.0 / 60.0;
    private readonly HeadlessHost host;
    private readonly System.Diagnostics.Stopwatch clock = new();
    private long frames;

    public HeadlessProgramHost(int width, int height)
    {
        // Without a window nothing is drawn, but the render phase still runs its per-frame work
        // (cameras fire their hooks) and records what a window would show.
        host = new HeadlessHost(Step, new RecordingDisplay());
        host.Input.Resize(width, height);
        Screen.SetSize(width, height);
    }

    public bool CloseRequested => host.HasQuit;

    public bool ScreenshotWritten => false;

    public void RunFrame()
    {
        if (!clock.IsRunning)
        {
            clock.Start();
        }
        // Frame n starts no earlier than n steps after the first.
        double ahead = frames * Step - clock.Elapsed.TotalSeconds;
        if (ahead > 0.001)
        {
            // Between frames, outside the frame loop, as a window waits for its display: no frame is held up.
#pragma warning disable RS0030
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
#pragma warning restore RS0030
        }
        frames++;
        host.RunFrame();
    }

    public void RequestScreenshot(string path) => host.Engine.RequestScreenshot(path);

    /// <summary>Runs the quit sequence (OnApplicationQuit, scene unload) in one last frame.</summary>
    public void Dispose()
    {
        if (!host.HasQuit)
        {
            host.Quit();
        }
    }
}
