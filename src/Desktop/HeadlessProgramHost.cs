using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Desktop;

/// <summary>The program without a window: the engine's headless host on a fixed 1/60 s step, its screen sized as the window would be.</summary>
internal sealed class HeadlessProgramHost : IProgramHost
{
    private readonly HeadlessHost host;

    public HeadlessProgramHost(int width, int height)
    {
        // Without a window nothing is drawn, but the render phase still runs its per-frame work
        // (cameras fire their hooks) and records what a window would show.
        host = new HeadlessHost(1.0 / 60.0, new RecordingDisplay());
        host.Input.Resize(width, height);
        Screen.SetSize(width, height);
    }

    public bool CloseRequested => host.HasQuit;

    public bool ScreenshotWritten => false;

    public void RunFrame() => host.RunFrame();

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
