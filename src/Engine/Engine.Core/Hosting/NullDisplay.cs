namespace Engine.Hosting;

/// <summary>
/// A render device that shows nothing and never waits; frames run as fast as the host steps them. Headless devices
/// that do something on open (install a recorder, say) derive from it and keep the rest.
/// </summary>
public class NullDisplay : IDisplayDevice
{
    /// <inheritdoc/>
    public virtual bool Open() => true;

    /// <inheritdoc/>
    public void BeginFrame()
    {
    }

    /// <inheritdoc/>
    public void EndFrame(int targetFrameRate)
    {
    }

    /// <inheritdoc/>
    public bool TryCapture(string path)
    {
        EngineLog.Warning($"[platform] Cannot write the screenshot '{path}': there is no window in headless mode.");
        return false;
    }

    /// <inheritdoc/>
    public void Resize(int width, int height)
    {
    }

    /// <inheritdoc/>
    public void Close()
    {
    }
}
