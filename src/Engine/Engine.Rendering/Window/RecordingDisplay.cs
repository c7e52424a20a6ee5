using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// The headless render device that can keep what a window would have drawn: opening it installs the render
/// phase without a GPU, so cameras, hooks and the draw order all run. Frames record their draws only once
/// someone reads <see cref="Recorder"/> (a test); a program running headless records nothing and allocates
/// nothing for it. Nothing is shown and frames are never paced. Host-side only.
/// </summary>
public sealed class RecordingDisplay : NullDisplay
{
    private RenderRecorder? recorder;

    /// <summary>What the last frame drew; reading it switches recording on. Null before <see cref="Open"/>.</summary>
    public RenderRecorder? Recorder
    {
        get
        {
            if (recorder != null)
            {
                recorder.IsRecording = true;
            }
            return recorder;
        }
    }

    /// <inheritdoc/>
    public override bool Open()
    {
        if (recorder == null)
        {
            recorder = RenderPhase.InstallHeadless();
            recorder.IsRecording = false;
        }
        return true;
    }
}
