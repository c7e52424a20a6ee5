namespace Engine.Bundles;

/// <summary>
/// One opened bundle file: a zip archive of assets under their asset paths plus an index that keeps
/// their order and types. Assets load on request and are cached per bundle (the same object each
/// time) until <see cref="Unload"/>; the asynchronous forms (<see cref="LoadFromFileAsync"/>,
/// <see cref="LoadAssetAsync(string, Type)"/>, <see cref="LoadAllAssetsAsync"/>) read and decode on the
/// <see cref="LoadingQueue"/> worker. Nothing here throws into the frame loop: failures are logged with the
/// file or asset they concern and become null. Main thread only.
/// </summary>
public sealed partial class AssetBundle : IAssetSource
{
    private static readonly List<AssetBundle> loaded = new();

    private readonly BundleArchive archive;
    private readonly string[] paths;
    private readonly AssetCache<int> cache = new();
    private readonly Dictionary<int, PendingDecode> inFlight = new();

    private AssetBundle(BundleArchive archive, string name, string? filePath)
    {
        this.archive = archive;
        Name = name;
        FilePath = filePath;
        paths = archive.Index.Entries.Select(e => e.Path).ToArray();
    }

    /// <summary>The bundle's name as stored in its index (the file name when the index has none).</summary>
    public string Name { get; }

    /// <summary>The full path of the file it was opened from; null for a bundle opened from memory.</summary>
    public string? FilePath { get; }

    /// <summary>True once <see cref="Unload"/> has run; an unloaded bundle loads nothing more.</summary>
    public bool IsUnloaded { get; private set; }

    string IAssetSource.Description => $"bundle '{Name}'";

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/>. Returns null, with an error naming the file,
    /// when it is missing, unreadable, not a bundle archive, truncated, has a missing or bad index or an
    /// unknown asset type, or when a bundle of the same name is already loaded.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        MainThread.CheckAccess("AssetBundle.LoadFromFile");
        string fullPath;
        byte[] bytes;
        try
        {
            fullPath = Path.GetFullPath(path);
            if (!File.Exists(fullPath))
            {
                Fail(path, "file not found");
                return null;
            }
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(path, "the file cannot be read (" + ex.Message + ")");
            return null;
        }
        return Open(bytes, path, fullPath, Path.GetFileName(fullPath));
    }

    /// <summary>
    /// Opens a bundle from its file bytes (kept, not copied). <paramref name="label"/> names it in log
    /// lines. Null, with an error, under the same conditions as <see cref="LoadFromFile"/>.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string label = "(memory)")
    {
        MainThread.CheckAccess("AssetBundle.LoadFromMemory");
        ArgumentNullException.ThrowIfNull(bytes);
        return Open(bytes, label, null, label);
    }

    /// <summary>The bundles loaded now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => loaded.ToArray();

    /// <summary>Unloads every loaded bundle; see <see cref="Unload"/> for what happens to their assets.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllLoadedObjects)
    {
        MainThread.CheckAccess("AssetBundle.UnloadAllAssetBundles");
        foreach (AssetBundle bundle in loaded.ToArray())
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    /// <summary>Every asset path of the bundle, in stored order.</summary>
    public string[] GetAllAssetNames() => (string[])paths.Clone();

    /// <summary>The asset paths of the bundle's scenes, in stored order.</summary>
    public string[] GetAllScenePaths() => archive.Index.Entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Path).ToArray();

    /// <summary>True when some asset is named <paramref name="name"/> (full path, or file name with or without extension; any case).</summary>
    public bool Contains(string name) => archive.Names.Candidates(name).Count > 0;

    /// <summary>Loads an asset of any type by name; null when there is none or it cannot be decoded.</summary>
    public EngineObject? LoadAsset(string name) => LoadAsset(name, typeof(EngineObject));

    /// <summary>Loads the asset named <paramref name="name"/> as <typeparamref name="T"/>; null when there is none of that type.</summary>
    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Loads the first asset named <paramref name="name"/> (full path, else file name with extension,
    /// else file name without it; any case) that is a <paramref name="type"/>. A template asked for as a
    /// component type gives its root's component. Null when nothing of that type matches or it fails to decode.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type type)
    {
        MainThread.CheckAccess("AssetBundle.LoadAsset");
        ArgumentNullException.ThrowIfNull(type);
        if (IsUnloaded)
        {
            EngineLog.Error($"[bundles] Cannot load '{name}' from bundle '{Name}': the bundle has been unloaded. Returning null.");
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        foreach (int i in archive.Names.Candidates(name))
        {
            if (!AssetDecoding.MayMatch(archive.Index.Entries[i].Kind, type))
            {
                ReportMissingDecoder(archive.Index.Entries[i]);
                continue;
            }
            EngineObject? asset = LoadAt(i);
            EngineObject? narrowed = asset != null ? AssetDecoding.Narrow(asset, type) : null;
            if (narrowed != null)
            {
                return narrowed;
            }
        }
        return null;
    }

    /// <summary>Loads every asset (scenes excepted) that is a <paramref name="type"/> (null = any), in stored order; failed ones are left out.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        type ??= typeof(EngineObject);
        var result = new List<EngineObject>();
        if (IsUnloaded)
        {
            EngineLog.Error($"[bundles] Cannot load the assets of bundle '{Name}': the bundle has been unloaded. Returning none.");
            return [];
        }
        for (int i = 0; i < paths.Length; i++)
        {
            if (AssetDecoding.MayMatch(archive.Index.Entries[i].Kind, type) && LoadAt(i) is EngineObject asset
                && AssetDecoding.Narrow(asset, type) is EngineObject narrowed)
            {
                result.Add(narrowed);
            }
        }
        return result.ToArray();
    }

    /// <summary>Loads every asset that is a <typeparamref name="T"/>, in stored order.</summary>
    public T[] LoadAllAssets<T>()
        where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Closes the bundle and frees its name for another load. With false, assets already loaded stay
    /// alive and usable; with true they are destroyed now (built-in objects they named are not).
    /// Calling it again does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        MainThread.CheckAccess("AssetBundle.Unload");
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        loaded.Remove(this);
        cache.Clear(unloadAllLoadedObjects);
        archive.Dispose();
    }

    /// <summary>Name and source, for logs.</summary>
    public override string ToString() => $"AssetBundle '{Name}'" + (FilePath != null ? $" ({FilePath})" : string.Empty);

    EngineObject? IAssetSource.LoadReferenced(string name, Type type) => LoadAsset(name, type);

    void IAssetSource.LoadAllOfKind(AssetKind kind)
    {
        for (int i = 0; i < paths.Length && !IsUnloaded; i++)
        {
            if (archive.Index.Entries[i].Kind == kind)
            {
                LoadAt(i);
            }
        }
    }

    /// <summary>The asset path under which this bundle holds the loaded <paramref name="asset"/>, or null.</summary>
    internal string? PathOf(EngineObject asset) => cache.TryGetKeyOf(asset, out int i) ? paths[i] : null;

    /// <summary>Drops <paramref name="asset"/> from this bundle's cache; true when this bundle made it (so it may be destroyed).</summary>
    internal bool Forget(EngineObject asset) => cache.Forget(asset);

    /// <summary>The stored bytes of the scene whose short name is <paramref name="sceneName"/> (any case), for the scene source.</summary>
    internal bool TryGetScene(string sceneName, out string scenePath, out byte[] bytes)
    {
        foreach (BundleIndex.Entry entry in archive.Index.Entries)
        {
            if (entry.Kind == AssetKind.Scene && !IsUnloaded
                && string.Equals(AssetLookup.ShortName(entry.Path), sceneName, StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    bytes = archive.ReadAsset(entry.Path);
                    scenePath = entry.Path;
                    return true;
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException)
                {
                    EngineLog.Error($"[bundles] Failed to read scene '{entry.Path}' from bundle '{Name}': the data is damaged ({ex.Message}). The scene cannot load.");
                    break;
                }
            }
        }
        scenePath = string.Empty;
        bytes = [];
        return false;
    }

    /// <summary>The path of the scene whose short name is <paramref name="sceneName"/> (any case), without reading it.</summary>
    internal bool TryFindScene(string sceneName, out string scenePath)
    {
        foreach (BundleIndex.Entry entry in archive.Index.Entries)
        {
            if (entry.Kind == AssetKind.Scene && !IsUnloaded
                && string.Equals(AssetLookup.ShortName(entry.Path), sceneName, StringComparison.OrdinalIgnoreCase))
            {
                scenePath = entry.Path;
                return true;
            }
        }
        scenePath = string.Empty;
        return false;
    }

    /// <summary>The stored bytes of the asset at <paramref name="assetPath"/>; any thread. Throws when damaged or once the bundle is unloaded.</summary>
    internal byte[] ReadStored(string assetPath) => archive.ReadAsset(assetPath);

    private static AssetBundle? Open(byte[] bytes, string shownPath, string? fullPath, string fallbackName)
    {
        BundleArchive? archive = BundleArchive.TryOpen(bytes, out string error);
        if (archive == null)
        {
            Fail(shownPath, error);
            return null;
        }
        return Register(archive, shownPath, fullPath, fallbackName);
    }

    private static AssetBundle? Register(BundleArchive archive, string shownPath, string? fullPath, string fallbackName)
    {
        string name = archive.Index.Name.Length > 0 ? archive.Index.Name : fallbackName;
        AssetBundle? clash = loaded.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
        if (clash != null)
        {
            archive.Dispose();
            Fail(shownPath, $"a bundle named '{name}' is already loaded" + (clash.FilePath != null ? $" from '{clash.FilePath}'" : string.Empty) + "; unload it first");
            return null;
        }
        var bundle = new AssetBundle(archive, name, fullPath);
        loaded.Add(bundle);
        BundleSceneSource.EnsureRegistered();
        return bundle;
    }

    private EngineObject? LoadAt(int i)
    {
        BundleIndex.Entry entry = archive.Index.Entries[i];
        return cache.GetOrDecode(i, entry.Kind, entry.Path, $"'{entry.Path}' from bundle '{Name}'", () => archive.ReadAsset(entry.Path), this);
    }

    private void ReportMissingDecoder(BundleIndex.Entry entry)
    {
        if (AssetDecoding.LacksDecoder(entry.Kind))
        {
            EngineLog.Error($"[bundles] Failed to load '{entry.Path}' from bundle '{Name}': no decoder is registered for '{AssetKinds.ToTag(entry.Kind)}' assets (the module that brings them was not registered). Returning null.");
        }
    }

    private static void Fail(string path, string reason)
        => EngineLog.Error($"[bundles] Failed to open bundle '{path}': {reason}. No bundle was loaded.");
}
