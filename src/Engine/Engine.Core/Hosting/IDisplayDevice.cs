namespace Engine.Hosting;

/// <summary>
/// The render device as the host sees it: where frames go. A window with its GL context, or a null or
/// recording device headless. The host calls every member on the main thread.
/// </summary>
public interface IDisplayDevice
{
    /// <summary>Prepares the device (opens the window, installs the render phase); false, logged, when it cannot.</summary>
    bool Open();

    /// <summary>Starts a frame, before the frame loop runs.</summary>
    void BeginFrame();

    /// <summary>Ends the frame after the frame loop ran and shows it, waiting as needed to keep <paramref name="targetFrameRate"/> (0 or less = no wait).</summary>
    void EndFrame(int targetFrameRate);

    /// <summary>Writes a PNG of the frame just drawn (between the frame loop and <see cref="EndFrame"/>); true when the file was written whole.</summary>
    bool TryCapture(string path);

    /// <summary>Asks for a new drawable size; the input source reports it once it took effect.</summary>
    void Resize(int width, int height);

    /// <summary>Frees what <see cref="Open"/> made; the device may be opened again.</summary>
    void Close();
}
