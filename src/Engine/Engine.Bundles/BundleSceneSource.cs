using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// The scene source that makes the scenes of every loaded bundle, and the scene files of the built-in
/// resources, loadable by name through <see cref="SceneManager"/>. A scene's name is its file name
/// without extension ("Assets/HotRes/scenes/Demo.scene" is "Demo"), matched without regard to case;
/// bundles are searched in the order they were loaded, the built-in resources last. Asynchronous loads read and
/// parse the scene on the loading worker and build it one root object per step.
/// </summary>
public sealed class BundleSceneSource : IStagedSceneSource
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

    /// <summary>Finds the scene <paramref name="name"/> for a build spread over frames; its bytes are read by the build's worker stage.</summary>
    public bool TryBeginScene(string name, out ISceneBuild build)
    {
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.TryFindScene(name, out string path))
            {
                build = new StagedBuild(name, path, $"bundle '{bundle.Name}'", bundle, () => bundle.ReadStored(path));
                return true;
            }
        }
        if (Resources.TryFindSceneFile(name, out string file, out string resourcePath))
        {
            build = new StagedBuild(name, resourcePath, "the built-in resources", Resources.Source, () => File.ReadAllBytes(file));
            return true;
        }
        build = null!;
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

    /// <summary>One scene read on the worker and built a root per step; failures are logged once and leave what was built.</summary>
    private sealed class StagedBuild : ISceneBuild
    {
        private readonly string sceneName;
        private readonly string path;
        private readonly string where;
        private readonly IAssetSource source;
        private readonly Func<byte[]> read;
        private JsonDocument? document;
        private string? readError;
        private ObjectTreeReader? reader;
        private int rootCount;
        private int built;
        private bool preloadStarted;
        private bool preloaded;

        public StagedBuild(string sceneName, string path, string where, IAssetSource source, Func<byte[]> read)
        {
            this.sceneName = sceneName;
            this.path = path;
            this.where = where;
            this.source = source;
            this.read = read;
        }

        // The fields step counts as one more part, after the roots.
        public float Progress => reader == null ? 0f : (float)built / (rootCount + 1);

        public bool IsWaiting => preloadStarted && !preloaded;

        public void Prepare()
        {
            try
            {
                document = AssetDecodeContext.ParseJson(read());
            }
            catch (Exception ex) when (ex is AssetFormatException or InvalidDataException or IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                readError = ex is AssetFormatException ? ex.Message : "the stored data cannot be read (" + ex.Message + ")";
            }
        }

        public bool BuildStep()
        {
            try
            {
                return Step();
            }
            catch (AssetFormatException ex)
            {
                Fail(ex.Message, "The scene stays empty");
            }
            catch (Exception ex)
            {
                // A fault in a reader must not escape into the scene load; what was built so far stays.
                Fail($"{ex.GetType().Name}: {ex.Message}", "The scene keeps what was built before the fault");
            }
            return true;
        }

        public void Activate() => reader?.ActivateStagedRoots();

        private bool Step()
        {
            if (readError != null || document == null)
            {
                Fail(readError ?? "it was not read", "The scene stays empty");
                return true;
            }
            if (!preloaded)
            {
                // The assets the scene names are read and decoded on the worker first, so building finds them loaded.
                if (!preloadStarted)
                {
                    preloadStarted = true;
                    if (source is AssetBundle bundle)
                    {
                        bundle.AfterDependencies(new SceneReferences(), document, () => preloaded = true);
                    }
                    else
                    {
                        preloaded = true;
                    }
                }
                if (!preloaded)
                {
                    return false;
                }
            }
            if (reader == null)
            {
                reader = new ObjectTreeReader(path, source);
                rootCount = reader.BeginStagedScene(document.RootElement);
            }
            if (reader.BuildNextRoot())
            {
                built++;
                return false;
            }
            reader.FinishStagedScene();
            built = rootCount + 1;
            document.Dispose();
            document = null;
            return true;
        }

        private void Fail(string reason, string outcome)
        {
            document?.Dispose();
            document = null;
            EngineLog.Error($"[bundles] Failed to build scene '{sceneName}' from '{path}' in {where}: {reason}. {outcome}.");
        }

        private sealed class SceneReferences : IAssetDependencies
        {
            public IEnumerable<string> DependenciesOf(object payload) => AssetDecodeContext.FindAssetReferences(((JsonDocument)payload).RootElement);
        }
    }
}
