using Engine;

/// <summary>
/// The opening clip's scripted component. The phone plays the built-in clip "QIV" through the platform's video
/// player; the desktop has no video playback, so after the scripted-component creation the clip is skipped: nothing
/// is shown or heard and <see cref="video"/> stays empty. Main thread.
/// </summary>
public sealed class OpenCG : LuaBehaviour
{
    /// <summary>The built-in clip's name.</summary>
    public const string ClipName = "QIV";

    /// <summary>The video player; none exists on the desktop.</summary>
    public Behaviour? video;

    /// <summary>True once the clip was skipped for want of a video player.</summary>
    public bool ClipSkipped { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        ClipSkipped = true;
        Logger.Log("[startup] No video playback on the desktop: the opening clip '" + ClipName + "' is skipped.");
    }
}
