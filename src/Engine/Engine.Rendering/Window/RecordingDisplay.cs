using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// The headless render device that keeps what a window would have drawn: opening it installs the render phase
/// without a GPU, so cameras, hooks and the draw order all run and <see cref="Recorder"/> holds the last frame's
/// draws. Nothing is shown and frames are never paced. Host-side only.
/// </summary>
public sealed class RecordingDisplay : NullDisplay
{
    /// <summary>What the last frame drew; null before <see cref="Open"/>.</summary>
    public RenderRecorder? Recorder { get; private set; }

    /// <inheritdoc/>
    public override bool Open()
    {
        Recorder ??= RenderPhase.InstallHeadless();
        return true;
    }
}
