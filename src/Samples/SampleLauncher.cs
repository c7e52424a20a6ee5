using Engine;
using Engine.Bundles;
using MorvaneHot;

namespace Samples;

/// <summary>
/// Shows one sample scene in place of the client's own start: the client's engine set-up runs, the demo bundle is
/// opened and its scene shown at once, then the Lua host starts over the app package's script bundles and shows the
/// chosen sample when they are loaded. Main thread only. Failures are logged and leave the scene that was there.
/// </summary>
public sealed class SampleLauncher
{
    private readonly ClientApp client;

    /// <summary>A launcher for <paramref name="scene"/> (one of <see cref="SampleScenes.Names"/>) over <paramref name="client"/>.</summary>
    public SampleLauncher(ClientApp client, string scene)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        if (!SampleScenes.Contains(scene))
        {
            throw new ArgumentException($"'{scene}' is not a sample scene; the samples are {string.Join(", ", SampleScenes.Names)}.", nameof(scene));
        }
        Scene = scene;
    }

    /// <summary>The sample this launcher shows.</summary>
    public string Scene { get; }

    /// <summary>The demo bundle as opened (unloaded again once its scene is built), or null when it could not be opened.</summary>
    public AssetBundle? DemoBundle { get; private set; }

    /// <summary>Prepares the engine as the client does, shows the demo scene and starts the Lua host; false (logged) when the demo scene could not be shown.</summary>
    public bool Start()
    {
        client.Prepare();
        if (Scene == SampleScenes.UI)
        {
            bool demo = ShowDemoScene();
            DialogSample.Create();
            LanguageLines.Create();
            return demo;
        }
        // The samples' scripts come straight from the app package; the client's own start uses the bundle manager.
        LuaManager.BundleSource = new PackageLuaBundleSource();
        bool shown = ShowDemoScene();
        string? scene = Scene != SampleScenes.Demo ? Scene : null;
        // Scenes of the sample content live in the bundle of the same name in lower case.
        LuaBoot.Start(scene?.ToLowerInvariant(), scene);
        return shown;
    }

    /// <summary>Lets go of the demo bundle; call once, after the last frame (the client's own shutdown closes the rest).</summary>
    public void Shutdown()
    {
        DemoBundle?.Unload(false);
        DemoBundle = null;
    }

    private bool ShowDemoScene()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, SampleScenes.DemoBundleName);
        try
        {
            DemoBundle = AssetBundle.LoadFromFile(path);
            if (DemoBundle == null)
            {
                EngineLog.Error($"[client] Failed to open the demo bundle '{path}'. Showing an empty scene.");
                return false;
            }
            // The scene manager logs the reason itself when no source has the scene.
            bool loaded = SceneManager.LoadScene(SampleScenes.Demo, LoadSceneMode.Single);
            // The built scene keeps what it loaded; an open bundle would only block the next one of its name.
            DemoBundle.Unload(false);
            return loaded;
        }
        catch (Exception ex)
        {
            EngineLog.Error($"[client] Failed to load the scene '{SampleScenes.Demo}' from '{path}': {ex.Message}. Showing an empty scene.");
            return false;
        }
    }
}
