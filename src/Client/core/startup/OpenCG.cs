using Engine;
using Engine.Audio;
using Engine.Video;

/// <summary>
/// The opening clip's scripted component: after the scripted-component creation it plays the built-in clip "QIV" on
/// <see cref="video"/>, its sound track on a new audio source of the player's object. Escape, space, return or a
/// touch skips it. When the clip ends or is skipped the object goes, and with it the camera that showed the clip.
/// Main thread.
/// </summary>
public sealed class OpenCG : LuaBehaviour
{
    /// <summary>The built-in clip's name (a file of the built-in resources).</summary>
    public const string ClipName = "QIV";

    /// <summary>The video player, set in the scene.</summary>
    public VideoPlayer? video;

    /// <summary>How the clip ended; null while it plays, or when it could not be played at all.</summary>
    public VideoEndReason? Ended { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        // The opening plays before the start-up has made the Lua state; the scripted-component creation then waits
        // for the table's first need instead of reporting a script store that cannot exist yet.
        if (LuaManager.HasInstance && LuaManager.Instance.CanLoad)
        {
            base.Awake();
        }
        VideoClip? clip = Engine.Bundles.Resources.Load(ClipName, typeof(VideoClip)) as VideoClip;
        if (video == null || clip == null)
        {
            Logger.Log("[startup] The opening clip '" + ClipName + "' is not among the built-in resources or there is no video player; going on without it.");
            Destroy(GameObject);
            return;
        }
        video.Clip = clip;
        AudioSource sound = video.GameObject.AddComponent<AudioSource>();
        video.SetTargetAudioSource(0, sound);
        video.Ended += OnEnded;
        video.Play();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        if (video != null && video.IsPlaying && SkipAsked())
        {
            video.Skip();
        }
    }

    private static bool SkipAsked()
    {
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return))
        {
            return true;
        }
        for (int i = 0; i < Input.touchCount; i++)
        {
            if (Input.GetTouch(i).phase == TouchPhase.Began)
            {
                return true;
            }
        }
        return false;
    }

    private void OnEnded(VideoPlayer player, VideoEndReason reason)
    {
        Ended = reason;
        Logger.Log("[startup] The opening clip '" + ClipName + "' " + (reason == VideoEndReason.Skipped ? "was skipped." : "has ended."));
        Destroy(GameObject);
    }
}
