using System.Collections;
using Engine;
using Engine.Bundles;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>
/// The one process-wide owner of opened bundles and of the asset cache. Bundles open from the local bundle
/// cache, dependencies first, on first use; every bundle and asset name is resolved through the current
/// <see cref="ABFetcher"/>. Also the Lua host's bundle source, so script bundles are opened and unloaded here
/// like every other. Main thread only; failures are logged and give null or false.
/// </summary>
public sealed partial class BundleManager : ILuaBundleSource
{
    /// <summary>The bundle holding the shaders.</summary>
    public const string ShaderBundleName = "shaders";

    /// <summary>The engine's scene-file extension, added to a scene name to find its asset.</summary>
    public const string SceneExtension = ".scene";

    private static readonly string[] defaultBundles = { "login", "global_p", "text", "resinfo" };

    /// <summary>The shader cache, made with the manager.</summary>
    public readonly ShadersCache shadersCache = new();

    /// <summary>The bundles open now, by name, any case.</summary>
    public readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The asset cache by asset file name, any case.</summary>
    public readonly Dictionary<string, EngineObject> bundleAssets = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The default bundles with their dependency closure, in closure order.</summary>
    public HashSet<string> initBundles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Where names are resolved; null until <see cref="Initiate"/>.</summary>
    public ABFetcher? abFetcher;

    static BundleManager()
    {
        ResetRegistry.Register("BundleManager", () =>
        {
            Instance.Detach();
            Instance = new BundleManager();
        });
        // A new host clears the engine's scene events; the manager must hear of unloaded scenes under every host.
        ResetRegistry.RegisterReinstall("BundleManager.SceneUnloaded", () =>
        {
            SceneManager.SceneUnloaded -= Instance.OnSceneUnloaded;
            SceneManager.SceneUnloaded += Instance.OnSceneUnloaded;
        });
    }

    private BundleManager()
    {
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    /// <summary>The manager, made on first use of the class.</summary>
    public static BundleManager Instance { get; private set; } = new();

    /// <summary>The default bundle names: "login", "global_p", "text", "resinfo".</summary>
    public string[] GetDefaultBundles() => (string[])defaultBundles.Clone();

    /// <summary>The default bundles with their dependency closure.</summary>
    public HashSet<string> GetDefaultAllBundles() => initBundles;

    /// <summary>
    /// A task (resume it each frame): unloads everything, adopts <paramref name="fetcher"/> and works out the
    /// default bundles; when the fetcher cannot resolve them all, copies them out of the app package one after
    /// the other and registers each copy with the fetcher. Nothing is opened here.
    /// </summary>
    public IEnumerator Initiate(Behaviour behaviour, ABFetcher fetcher)
    {
        ArgumentNullException.ThrowIfNull(fetcher);
        Logger.Log("BundleManager Initiate");
        Clear(true);
        abFetcher = fetcher;
        HashSet<string>? closure = GetRelatedBundles(fetcher, defaultBundles);
        if (closure != null)
        {
            initBundles = closure;
            yield break;
        }
        Logger.LogWarning("Faled to load default bundles from in-storage.Switch to inpack.");
        FullManifest? inpack = ResManager.GetInpackManifest();
        closure = inpack == null ? null : GetRelatedBundles(inpack, defaultBundles);
        if (closure == null)
        {
            Logger.LogError("[bundles] The app package cannot account for the default bundles either. They stay unavailable.");
            initBundles = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            yield break;
        }
        initBundles = closure;
        foreach (string bundle in closure)
        {
            fetcher.BundleFailed(bundle);
        }
        foreach (string bundle in closure)
        {
            AB record = inpack!.Get(bundle)!;
            var copy = new PackageCopy(bundle);
            yield return copy;
            if (copy.Success)
            {
                fetcher.AddAB(record);
            }
        }
    }

    /// <summary>With true unloads every open bundle (loaded assets stay alive) and forgets them; always empties the asset cache.</summary>
    public void Clear(bool unloadBundles)
    {
        if (unloadBundles)
        {
            foreach (AssetBundle b in bundles.Values)
            {
                b.Unload(false);
            }
            bundles.Clear();
        }
        bundleAssets.Clear();
    }

    /// <summary>The bundle of that name, opened when needed; null (logged) when the fetcher has no record or it cannot be opened.</summary>
    public AssetBundle? GetBundle(string bundle)
    {
        if (string.IsNullOrEmpty(bundle))
        {
            return null;
        }
        if (bundles.TryGetValue(bundle, out AssetBundle? open))
        {
            return open;
        }
        AB? ab = abFetcher?.GetAbByBundle(bundle);
        if (ab == null)
        {
            Logger.LogWarning("No bundle: " + bundle);
            return null;
        }
        return GetBundle(ab);
    }

    /// <summary>The record's bundle, opened (dependencies first) when needed; null when it cannot be opened.</summary>
    public AssetBundle? GetBundle(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        return StartLoad(ab) && bundles.TryGetValue(ab.bundle, out AssetBundle? b) ? b : null;
    }

    /// <summary>
    /// Opens the record's bundle after its dependencies. A missing or broken file is reported to the fetcher
    /// with <see cref="ABFetcher.BundleFailed"/>; a failing dependency fails its dependents without a report of
    /// their own. A dependency cycle fails (logged) instead of recursing.
    /// </summary>
    public bool StartLoad(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        if (bundles.ContainsKey(ab.bundle))
        {
            return true;
        }
        List<AB>? order = OpenOrder(ab);
        if (order == null)
        {
            return false;
        }
        foreach (AB next in order)
        {
            if (!bundles.ContainsKey(next.bundle) && !Open(next))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Unloads one open bundle (its loaded assets stay alive) and forgets it; nothing when it is not open.</summary>
    public void UnloadBundle(string bundle)
    {
        if (bundle != null && bundles.Remove(bundle, out AssetBundle? b))
        {
            b.Unload(false);
        }
    }

    /// <summary>Unloads the record's bundle; see <see cref="UnloadBundle(string)"/>.</summary>
    public void UnloadBundle(AB ab) => UnloadBundle(ab?.bundle!);

    /// <summary>The cached asset of that file name, or null.</summary>
    public EngineObject? TryGetAsset(string asset) =>
        asset != null && bundleAssets.TryGetValue(asset, out EngineObject? o) && EngineObject.IsAlive(o) ? o : null;

    /// <summary>
    /// The asset of that file name (with extension, any case) as <paramref name="type"/>: from its bundle when the
    /// fetcher knows it, else from the built-in resources without its extension; null (logged) when neither has it.
    /// </summary>
    public EngineObject? GetAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        AB.ABIndexer? entry = abFetcher?.GetABIndexer(name);
        if (entry != null)
        {
            return GetAsset(entry, type);
        }
        int dot = name.LastIndexOf('.');
        EngineObject? found = Resources.Load(dot > 0 ? name[..dot] : name, type);
        if (found == null)
        {
            Logger.LogWarning("Cannot load asset: " + name);
        }
        return found;
    }

    /// <summary>
    /// The index entry's asset as <paramref name="type"/>, from its bundle on first use and cached under the entry's
    /// name; once cached, the cached object is the answer whatever type is asked for (callers check what they got).
    /// </summary>
    public EngineObject? GetAsset(AB.ABIndexer indexer, Type type)
    {
        ArgumentNullException.ThrowIfNull(indexer);
        ArgumentNullException.ThrowIfNull(type);
        if (bundleAssets.TryGetValue(indexer.name, out EngineObject? cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }
        StartLoad(indexer.ab);
        if (!bundles.TryGetValue(indexer.ab.bundle, out AssetBundle? bundle))
        {
            Logger.LogError("Cannot find bundle: " + indexer.ab.bundle);
            return null;
        }
        EngineObject? asset = bundle.LoadAsset(indexer.Asset, type);
        if (asset == null)
        {
            Logger.LogError("Failed to load asset " + indexer.Asset + " from " + indexer.ab.bundle);
            return null;
        }
        bundleAssets[indexer.name] = asset;
        return asset;
    }

    /// <summary>The fetcher's record of that bundle, or null.</summary>
    public AB? GetAB(string name) => name == null ? null : abFetcher?.GetAbByBundle(name);

    /// <summary>The opened "shaders" bundle, or null.</summary>
    public AssetBundle? GetShaderBundle() => GetBundle(ShaderBundleName);

    /// <summary>The shader cache.</summary>
    public ShadersCache GetShaderCache() => shadersCache;

    /// <summary>
    /// The bundles named and, depth first, all they depend on; each bundle is visited once, so shared and cyclic
    /// dependencies are harmless. Null (logged) when any name is unknown to the fetcher.
    /// </summary>
    public static HashSet<string>? GetRelatedBundles(ABFetcher fetcher, string[] sources)
    {
        ArgumentNullException.ThrowIfNull(fetcher);
        ArgumentNullException.ThrowIfNull(sources);
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string name in sources)
        {
            AB? ab = fetcher.GetAbByBundle(name);
            if (ab == null)
            {
                Logger.LogWarning("Failed to get related bundle: " + name);
                return null;
            }
            if (!AddRelated(fetcher, ab, set))
            {
                return null;
            }
        }
        return set;
    }

    /// <summary>Adds the record's name and, depth first, its dependencies' closure to <paramref name="set"/>; false (logged) when a dependency is unknown.</summary>
    public static bool AddRelated(ABFetcher fetcher, AB ab, HashSet<string> set)
    {
        ArgumentNullException.ThrowIfNull(fetcher);
        ArgumentNullException.ThrowIfNull(ab);
        ArgumentNullException.ThrowIfNull(set);
        // An explicit stack: a downloaded manifest can chain bundles deeper than the thread's stack allows.
        var stack = new Stack<AB>();
        stack.Push(ab);
        while (stack.Count > 0)
        {
            AB next = stack.Pop();
            if (!set.Add(next.bundle))
            {
                continue;
            }
            for (int i = next.dependencies.Length - 1; i >= 0; i--)
            {
                string dep = next.dependencies[i];
                AB? depAb = fetcher.GetAbByBundle(dep);
                if (depAb == null)
                {
                    Logger.LogWarning("Failed to get dependency bundle: " + dep);
                    return false;
                }
                if (!set.Contains(depAb.bundle))
                {
                    stack.Push(depAb);
                }
            }
        }
        return true;
    }

    AssetBundle? ILuaBundleSource.GetBundle(string name) => GetBundle(name);

    void ILuaBundleSource.UnloadBundle(string name) => UnloadBundle(name);

    // Dependencies before dependents, each once; null (logged) for an unknown dependency or a cycle.
    private List<AB>? OpenOrder(AB root)
    {
        var order = new List<AB>();
        var done = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var onPath = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var stack = new Stack<(AB Ab, int Next)>();
        stack.Push((root, 0));
        onPath.Add(root.bundle);
        while (stack.Count > 0)
        {
            (AB ab, int next) = stack.Pop();
            if (next < ab.dependencies.Length)
            {
                stack.Push((ab, next + 1));
                string depName = ab.dependencies[next];
                if (done.Contains(depName) || bundles.ContainsKey(depName))
                {
                    continue;
                }
                AB? dep = abFetcher?.GetAbByBundle(depName);
                if (dep == null)
                {
                    Logger.LogError("Dependency bundle not exist: " + depName);
                    return null;
                }
                if (!onPath.Add(dep.bundle))
                {
                    Logger.LogError("[bundles] Failed to open '" + root.bundle + "': its dependencies form a cycle through '" + dep.bundle + "'. Nothing was opened.");
                    return null;
                }
                stack.Push((dep, 0));
                continue;
            }
            onPath.Remove(ab.bundle);
            if (done.Add(ab.bundle))
            {
                order.Add(ab);
            }
        }
        return order;
    }

    private bool Open(AB ab)
    {
        string path = ResManager.BundleToLocalFile(ab.bundle);
        AssetBundle? bundle = null;
        if (!File.Exists(path))
        {
            Logger.LogError("Bundle does not exist: " + path);
        }
        else
        {
            try
            {
                // The engine reads the whole file and closes it, so a later download or patch can replace it.
                bundle = AssetBundle.LoadFromFile(path);
                if (bundle == null)
                {
                    Logger.LogError("[bundles] Failed to open bundle: " + path);
                }
            }
            catch (Exception ex)
            {
                Logger.LogError("[bundles] Failed to open bundle: " + path + "\n" + ex.Message);
            }
        }
        if (bundle == null)
        {
            abFetcher?.BundleFailed(ab.bundle);
            return false;
        }
        bundles[ab.bundle] = bundle;
        return true;
    }

    private void Detach()
    {
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        Clear(true);
    }

    /// <summary>Copies one bundle out of the app package into the local bundle cache: the package copy, then the worker-thread copy into place.</summary>
    internal sealed class PackageCopy : AwaitableStep
    {
        private readonly BytesLoader loader;
        private readonly DecodeCoroutine? copy;
        private bool reported;

        /// <summary>Starts copying <paramref name="bundle"/>; a missing package file is logged and fails at once.</summary>
        public PackageCopy(string bundle)
        {
            string url = ResManager.BundleToInpackUrl(bundle);
            loader = new BytesLoader(url);
            if (loader.outFile == null)
            {
                Logger.LogError("Failed to load from: " + url);
                loader.Dispose();
                return;
            }
            copy = new DecodeCoroutine(loader.outFile, ResManager.BundleToLocalFile(bundle));
        }

        /// <summary>True when the bundle reached the cache; valid once the wait is over.</summary>
        public bool Success { get; private set; }

        /// <inheritdoc/>
        public override bool KeepWaiting
        {
            get
            {
                if (copy != null && copy.KeepWaiting)
                {
                    return true;
                }
                if (!reported)
                {
                    reported = true;
                    Success = copy?.Success == true;
                    loader.Dispose();
                }
                return false;
            }
        }
    }
}
