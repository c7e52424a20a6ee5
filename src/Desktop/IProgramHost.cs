namespace Desktop;

/// <summary>The one thing the program needs of a host: run a frame, say when to stop, capture what it shows.</summary>
internal interface IProgramHost : IDisposable
{
    /// <summary>True once the user closed the window (never for the headless host).</summary>
    bool CloseRequested { get; }

    /// <summary>Runs one frame of the engine's frame loop.</summary>
    void RunFrame();

    /// <summary>Writes a PNG of what the host showed at the end of the last frame; false (logged) when it cannot.</summary>
    bool TakeScreenshot(string path);
}
