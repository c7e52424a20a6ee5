namespace Desktop;

/// <summary>The program in a window.</summary>
internal sealed class WindowProgramHost : IProgramHost
{
    public WindowProgramHost(int width, int height)
    {
        throw new PlatformNotSupportedException($"The window host ({width}x{height}) is not part of this build yet; run with --headless.");
    }

    public bool CloseRequested => true;

    public void RunFrame()
    {
    }

    public bool TakeScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
