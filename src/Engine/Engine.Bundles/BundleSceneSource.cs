using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// The scene source that makes the scenes of every loaded bundle, and the scene files of the built-in
/// resources, loadable by name through <see cref="SceneManager"/>. A scene's name is its file name
/// without extension ("Assets/HotRes/scenes/Demo.scene" is "Demo"), matched without regard to case;
/// bundles are searched in the order they were loaded, the built-in resources last.
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    private BundleSceneSource()
    {
    }

    /// <summary>The one instance.</summary>
    public static BundleSceneSource Instance { get; } = new();

    /// <summary>
    /// Registers <see cref="Instance"/> with the scene manager unless it is registered already. Opening a
    /// bundle does this too; call it once after creating a host whose reset dropped the sources. Main thread only.
    /// </summary>
    public static void EnsureRegistered() => SceneManager.RegisterSceneSource(Instance);

    /// <summary>Finds the scene <paramref name="name"/>; the build action reads the scene's bytes taken now.</summary>
    public bool TryGetScene(string name, out Action<Scene> build)
    {
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.TryGetScene(name, out string path, out byte[] bytes))
            {
                build = scene => Build(bytes, path, $"bundle '{bundle.Name}'", (IAssetSource)bundle, scene);
                return true;
            }
        }
        if (Resources.TryGetScene(name, out string resourcePath, out byte[] resourceBytes))
        {
            build = scene => Build(resourceBytes, resourcePath, "the built-in resources", Resources.Source, scene);
            return true;
        }
        build = static _ => { };
        return false;
    }

    private static void Build(byte[] bytes, string path, string where, IAssetSource source, Scene scene)
    {
        try
        {
            using JsonDocument document = AssetDecodeContext.ParseJson(bytes);
            new ObjectTreeReader(path, source).ReadScene(document.RootElement);
        }
        catch (AssetFormatException ex)
        {
            EngineLog.Error($"[bundles] Failed to build scene '{scene.Name}' from '{path}' in {where}: {ex.Message}. The scene stays empty.");
        }
        catch (Exception ex)
        {
            // A fault in a reader must not escape into the scene load; what was built so far stays.
            EngineLog.Error($"[bundles] Failed to build scene '{scene.Name}' from '{path}' in {where}: {ex.GetType().Name}: {ex.Message}. The scene keeps what was built before the fault.");
        }
    }
}
