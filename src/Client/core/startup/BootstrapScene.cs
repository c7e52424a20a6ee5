using Engine;
using Engine.Rendering;
using Engine.Video;

/// <summary>
/// The bootstrap scene, "Initial", built in code: one object "Initial" with the <see cref="Initial"/> component, and the
/// opening clip's object (<see cref="OpenCG"/> with its player and camera). It is
/// part of the program rather than of a bundle or a resource file, so a damaged cache or resources folder cannot take
/// the first scene away, and the full restart can always load it again.
/// </summary>
public sealed class BootstrapScene : ISceneSource
{
    private BootstrapScene()
    {
    }

    /// <summary>The one instance.</summary>
    public static BootstrapScene Instance { get; } = new();

    /// <summary>Makes the scene loadable by name; call once after the host exists (a host start drops the sources).</summary>
    public static void EnsureRegistered() => SceneManager.RegisterSceneSource(Instance);

    /// <inheritdoc />
    public bool TryGetScene(string name, out Action<Scene> build)
    {
        if (string.Equals(name, Initial.SceneName, StringComparison.OrdinalIgnoreCase))
        {
            build = static _ =>
            {
                AddOpeningClip();
                new GameObject(Initial.SceneName).AddComponent<Initial>();
            };
            return true;
        }
        build = static _ => { };
        return false;
    }

    /// <summary>Name of the opening clip's object; it outlives the bootstrap scene until the clip is over.</summary>
    public const string OpeningClipObject = "OpenCG";

    // The clip is drawn by its own camera above every other (the login scene's and the scripts' UI included), so
    // it covers the screen while the start-up goes on beneath it.
    private static void AddOpeningClip()
    {
        using (GameObject.DeferAwake())
        {
            var go = new GameObject(OpeningClipObject);
            EngineObject.DontDestroyOnLoad(go);
            Camera camera = go.AddComponent<Camera>();
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            camera.CullingMask = 0;
            camera.Depth = 100;
            VideoPlayer player = go.AddComponent<VideoPlayer>();
            go.AddComponent<OpenCG>().video = player;
        }
    }
}
