namespace Desktop;

/// <summary>The one thing the program needs of a host: run a frame, say when to stop, capture what it shows.</summary>
internal interface IProgramHost : IDisposable
{
    /// <summary>True once the window was closed or the application has quit.</summary>
    bool CloseRequested { get; }

    /// <summary>Runs one frame of the engine's frame loop.</summary>
    void RunFrame();

    /// <summary>Asks for a PNG of what the next frame shows, written at that frame's end; logged when it cannot be done.</summary>
    void RequestScreenshot(string path);

    /// <summary>True once a requested screenshot was written whole; false while none was or when writing failed.</summary>
    bool ScreenshotWritten { get; }
}
