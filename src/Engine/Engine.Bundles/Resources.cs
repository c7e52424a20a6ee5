namespace Engine.Bundles;

/// <summary>
/// The program's built-in resources: a folder of files loaded by path without extension
/// ("GameUI", "Text/string_en"), each file's type chosen by its extension as in bundles. Loaded
/// objects are cached by file until <see cref="UnloadAll"/> or a change of <see cref="Root"/>.
/// Failures are logged and give null. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly AssetCache<string> cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, PendingDecode> inFlight = new(StringComparer.Ordinal);
    private static string? root;

    // The cached assets are dropped by the bundle module's reset; the folder goes back to the program's default here.
    static Resources() => ResetRegistry.Register("Resources.Root", () => root = null);

    /// <summary>The resources folder. Defaults to "resources" in the program folder; the program sets it at start.</summary>
    public static string Root
    {
        get => root ??= Path.Combine(Application.DataPath, "resources");
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            string full = Path.GetFullPath(value);
            if (full != root)
            {
                UnloadAll(false);
                root = full;
            }
        }
    }

    internal static IAssetSource Source { get; } = new ResourceSource();

    /// <summary>Loads the resource at <paramref name="path"/> of any type, or null.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>Loads the resource at <paramref name="path"/> as <typeparamref name="T"/>, or null.</summary>
    public static T? Load<T>(string path)
        where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>
    /// Loads the resource at <paramref name="path"/> ("/"-separated, relative to <see cref="Root"/>, without
    /// extension; any case) as <paramref name="type"/>. When several files share the name, the first of the
    /// right type in ordinal order wins. Null when there is none, when the path leaves the folder, or
    /// when the file cannot be decoded.
    /// </summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (string file in FindFiles(path))
        {
            AssetKind kind = AssetKinds.FromFileName(file);
            if (!AssetDecoding.MayMatch(kind, type))
            {
                if (AssetDecoding.LacksDecoder(kind))
                {
                    EngineLog.Error($"[bundles] Failed to load resource '{RelativeName(file)}': no decoder is registered for '{AssetKinds.ToTag(kind)}' assets (the module that brings them was not registered). Returning null.");
                }
                continue;
            }
            EngineObject? asset = LoadFile(file, kind);
            if (asset != null && AssetDecoding.Narrow(asset, type) is EngineObject narrowed)
            {
                return narrowed;
            }
        }
        return null;
    }

    /// <summary>Starts loading the resource at <paramref name="path"/> of any type; see <see cref="LoadAsync(string, Type)"/>.</summary>
    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    /// <summary>Starts loading the resource at <paramref name="path"/> as <typeparamref name="T"/>; see <see cref="LoadAsync(string, Type)"/>.</summary>
    public static ResourceRequest LoadAsync<T>(string path)
        where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>
    /// Starts loading what <see cref="Load(string, Type)"/> would give: the file is read and decoded on the loading
    /// worker and the object made on the main thread in a later frame's loading step, then
    /// <see cref="ResourceRequest.Asset"/> holds it. Loads of one file in flight at once share one decode. Main thread.
    /// </summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        MainThread.CheckAccess("Resources.LoadAsync");
        var request = new ResourceRequest();
        var candidates = new List<(string File, AssetKind Kind)>();
        foreach (string file in FindFiles(path))
        {
            AssetKind kind = AssetKinds.FromFileName(file);
            if (AssetDecoding.MayMatch(kind, type))
            {
                candidates.Add((file, kind));
            }
        }
        TryCandidate(request, candidates, 0, type);
        return request;
    }

    /// <summary>
    /// Destroys one loaded asset (a resource or a bundle asset) and drops it from its cache, so a later load
    /// reads it afresh. Shared built-in objects and scene objects are left alone (the latter with a warning). Main thread only.
    /// </summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (!asset)
        {
            return;
        }
        if (asset is GameObject or Component)
        {
            EngineLog.Warning($"[bundles] UnloadAsset was given the object '{asset!.Name}'; it only unloads assets. Destroy objects instead.");
            return;
        }
        bool owned = cache.Forget(asset!);
        foreach (AssetBundle bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            owned |= bundle.Forget(asset!);
        }
        if (owned)
        {
            EngineObject.DestroyImmediate(asset);
        }
    }

    /// <summary>
    /// The engine's "release what nothing references" step, which loaders await after a scene load. Managed
    /// memory goes back through the garbage collector and destroyed assets free their GPU data when they
    /// are destroyed, so there is nothing left to do here: the operation is already done.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets() => new FinishedOperation();

    /// <summary>
    /// Forgets every cached resource. With true the cached objects are also destroyed now; with false
    /// they stay alive for whoever holds them and later loads make new ones.
    /// </summary>
    public static void UnloadAll(bool destroyLoadedObjects)
    {
        cache.Clear(destroyLoadedObjects);
        inFlight.Clear();
    }

    /// <summary>The path (without extension) under which the loaded <paramref name="asset"/> was read, or null.</summary>
    internal static string? PathOf(EngineObject asset)
    {
        if (!cache.TryGetKeyOf(asset, out string file))
        {
            return null;
        }
        string relative = RelativeName(file);
        int dot = relative.LastIndexOf('.');
        return dot > relative.LastIndexOf('/') + 1 ? relative[..dot] : relative;
    }

    /// <summary>The scene file named <paramref name="name"/>: a path without extension, or any scene file's name without extension.</summary>
    internal static bool TryGetScene(string name, out string path, out byte[] bytes)
    {
        bytes = [];
        if (!TryFindSceneFile(name, out string file, out path))
        {
            return false;
        }
        try
        {
            bytes = File.ReadAllBytes(file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[bundles] Failed to read scene '{name}' from the built-in resources in '{Root}': {ex.Message}. The scene cannot load.");
            return false;
        }
    }

    /// <summary>The file of the scene named <paramref name="name"/> (see <see cref="TryGetScene"/>) and its shown path, without reading it.</summary>
    internal static bool TryFindSceneFile(string name, out string file, out string path)
    {
        file = string.Empty;
        path = string.Empty;
        string? found = FindFiles(name).FirstOrDefault(f => AssetKinds.FromFileName(f) == AssetKind.Scene);
        try
        {
            if (found == null && Directory.Exists(Root) && IsPlainName(name))
            {
                found = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
                    .Where(f => AssetKinds.FromFileName(f) == AssetKind.Scene
                        && string.Equals(Path.GetFileNameWithoutExtension(f), name, StringComparison.OrdinalIgnoreCase))
                    .Order(StringComparer.Ordinal)
                    .FirstOrDefault();
            }
            if (found == null)
            {
                return false;
            }
            file = found;
            path = RelativeName(found);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[bundles] Failed to read scene '{name}' from the built-in resources in '{Root}': {ex.Message}. The scene cannot load.");
            return false;
        }
    }

    /// <summary>Loads the candidates in order until one narrows to the asked type; completes the request with it or null.</summary>
    private static void TryCandidate(ResourceRequest request, List<(string File, AssetKind Kind)> candidates, int k, Type type)
    {
        if (k >= candidates.Count)
        {
            // Even a request with nothing to load finishes in a loading step, as every request does.
            LoadingQueue.Start<bool>(() => true, (_, _) =>
            {
                request.Complete(null);
                return true;
            });
            return;
        }
        PendingDecode decode = LoadFileAsync(candidates[k].File, candidates[k].Kind);
        request.Watch(decode);
        decode.Then(asset =>
        {
            EngineObject? narrowed = asset != null ? AssetDecoding.Narrow(asset, type) : null;
            if (narrowed != null)
            {
                request.Complete(narrowed);
            }
            else
            {
                TryCandidate(request, candidates, k + 1, type);
            }
        });
    }

    /// <summary>Starts, or joins, the staged decode of one resource file; the cache is shared with <see cref="Load(string, Type)"/>.</summary>
    private static PendingDecode LoadFileAsync(string file, AssetKind kind)
    {
        if (inFlight.TryGetValue(file, out PendingDecode? running))
        {
            return running;
        }
        var decode = new PendingDecode();
        if (cache.TryGetLive(file, out _))
        {
            decode.MarkPrepared();
            LoadingQueue.Start<bool>(() => true, (_, _) => decode.Finish(LoadFile(file, kind)));
            return decode;
        }
        inFlight[file] = decode;
        string shown = RelativeName(file);
        string what = $"resource '{shown}'";
        IAssetDecoder decoder = AssetDecoders.Find(kind)!;
        var context = new AssetDecodeContext(kind, shown, Source);
        LoadingQueue.Start(
            () =>
            {
                object payload = decoder.Prepare(context, File.ReadAllBytes(file));
                decode.MarkPrepared();
                return payload;
            },
            (payload, error) =>
            {
                inFlight.Remove(file);
                EngineObject? asset = null;
                if (error != null)
                {
                    AssetCache<string>.ReportFailure(what, error);
                }
                else
                {
                    asset = cache.Complete(file, what, decoder, context, payload!);
                }
                return decode.Finish(asset);
            });
        return decode;
    }

    private static EngineObject? LoadFile(string file, AssetKind kind)
    {
        string shown = RelativeName(file);
        return cache.GetOrDecode(file, kind, shown, $"resource '{shown}'", () => File.ReadAllBytes(file), Source);
    }

    /// <summary>
    /// The files <paramref name="path"/> names, in ordinal order: those whose name without extension (or
    /// whole name) matches its last segment, inside the folder its other segments name. Each segment
    /// matches exactly, else without case. Paths that are rooted or hold "." or ".." segments name nothing.
    /// </summary>
    private static List<string> FindFiles(string path)
    {
        try
        {
            return FindFilesUnchecked(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"[bundles] Failed to look up resource '{path}' in '{Root}': {ex.Message}. Returning nothing.");
            return [];
        }
    }

    private static List<string> FindFilesUnchecked(string path)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
        {
            return result;
        }
        string[] segments = path.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            return result;
        }
        string folder = Root;
        for (int i = 0; i < segments.Length - 1; i++)
        {
            if (!Directory.Exists(folder))
            {
                return result;
            }
            string exact = Path.Combine(folder, segments[i]);
            string? match = Directory.Exists(exact)
                ? exact
                : Directory.EnumerateDirectories(folder)
                    .Order(StringComparer.Ordinal)
                    .FirstOrDefault(d => string.Equals(Path.GetFileName(d), segments[i], StringComparison.OrdinalIgnoreCase));
            if (match == null)
            {
                return result;
            }
            folder = match;
        }
        if (!Directory.Exists(folder))
        {
            return result;
        }
        string last = segments[^1];
        IEnumerable<string> files = Directory.EnumerateFiles(folder)
            .Where(f =>
            {
                string fileName = Path.GetFileName(f);
                return !fileName.StartsWith('.')
                    && (string.Equals(AssetLookup.ShortName(fileName), last, StringComparison.OrdinalIgnoreCase)
                        || string.Equals(fileName, last, StringComparison.OrdinalIgnoreCase));
            })
            .Order(StringComparer.Ordinal);
        // Exact-case names first, so "Foo" prefers Foo.png over foo.png.
        result.AddRange(files.OrderBy(f => AssetLookup.ShortName(Path.GetFileName(f)) == last ? 0 : 1));
        return result;
    }

    private static bool IsPlainName(string name) => name.Length > 0 && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..";

    private static string RelativeName(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    private sealed class FinishedOperation : AsyncOperation
    {
        public FinishedOperation() => Finish();
    }

    /// <summary>Lets resource files refer to other resources by path, like bundle assets refer to their bundle.</summary>
    private sealed class ResourceSource : IAssetSource
    {
        public string Description => "the built-in resources";

        public EngineObject? LoadReferenced(string name, Type type) => Load(name, type);

        public void LoadAllOfKind(AssetKind kind)
        {
            if (!Directory.Exists(Root))
            {
                return;
            }
            foreach (string file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                if (AssetKinds.FromFileName(file) == kind)
                {
                    LoadFile(file, kind);
                }
            }
        }
    }
}
