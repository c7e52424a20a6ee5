using Engine;
using Engine.Hosting;

namespace Desktop;

/// <summary>The program without a window: the engine's headless host on a fixed 1/60 s step, its screen sized as the window would be.</summary>
internal sealed class HeadlessProgramHost : IProgramHost
{
    private readonly HeadlessHost host;

    public HeadlessProgramHost(int width, int height)
    {
        host = new HeadlessHost(1.0 / 60.0);
        Screen.SetSize(width, height);
        // Without a window nothing is drawn, but the render phase still runs its per-frame work
        // (particles simulate, cameras fire their hooks) and records what a window would show.
        Engine.Rendering.RenderPhase.InstallHeadless();
    }

    public bool CloseRequested => host.HasQuit;

    public bool ScreenshotWritten => false;

    public void RunFrame() => host.RunFrame();

    public void RequestScreenshot(string path) =>
        EngineLog.Warning($"[platform] Cannot write the screenshot '{path}': there is no window in headless mode.");

    /// <summary>Runs the quit sequence (OnApplicationQuit, scene unload) in one last frame.</summary>
    public void Dispose()
    {
        if (!host.HasQuit)
        {
            host.Quit();
        }
    }
}
