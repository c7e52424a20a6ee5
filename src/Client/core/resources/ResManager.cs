using Engine;
using Engine.Lua;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>
/// The resource facade of the running client, the component on the persistent object "Main": the registered
/// bundles and their asset index (the <see cref="ABFetcher"/> the bundle manager resolves through once the
/// start-up update is over) and the image registry. Main thread only; failures are logged and give null.
/// </summary>
public sealed partial class ResManager : Behaviour, ABFetcher
{
    /// <summary>Asset index of the registered bundles (script bundles excluded), by asset file name, any case.</summary>
    public readonly Dictionary<string, AB.ABIndexer> assetsMap = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The registered bundles, those known to be present and current, by name, any case.</summary>
    public readonly Dictionary<string, AB> bundlesMap = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The image registry, names compared with case.</summary>
    public readonly Dictionary<string, ImageRes> imagesMap = new(StringComparer.Ordinal);

    /// <summary>Image records whose resource is not registered yet, or null.</summary>
    public List<TexInfo>? missingTexInfos;

    /// <summary>The component on "Main", or null before it exists and after <see cref="Clear"/>.</summary>
    [LuaExport]
    public static ResManager? Instance { get; private set; }

    /// <summary>True when the bundle is registered.</summary>
    [LuaExport]
    public bool HasBundle(string bundle) => bundle != null && bundlesMap.ContainsKey(bundle);

    /// <inheritdoc/>
    public AB? GetAbByBundle(string bundle) => bundle != null && bundlesMap.TryGetValue(bundle, out AB? ab) ? ab : null;

    /// <inheritdoc/>
    public AB.ABIndexer? GetABIndexer(string name) => name != null && assetsMap.TryGetValue(name, out AB.ABIndexer? e) ? e : null;

    /// <summary>
    /// Registers a bundle (replacing one of the same name, with a warning). A script bundle goes to the Lua host
    /// and is not indexed; any other has its assets indexed, a later bundle taking a clashing key (logged).
    /// </summary>
    public void AddAB(AB ab)
    {
        ArgumentNullException.ThrowIfNull(ab);
        if (bundlesMap.ContainsKey(ab.bundle))
        {
            Logger.LogWarning("The bundle is already exist. Overwrite it: " + ab.bundle);
            RemoveAB(ab.bundle);
        }
        bundlesMap[ab.bundle] = ab;
        if (FullManifest.IsLuaBundle(ab.bundle))
        {
            LuaManager.Instance.LoadLuaBundle(ab.bundle);
            return;
        }
        foreach (string asset in ab.assets)
        {
            var entry = new AB.ABIndexer(asset, ab);
            if (assetsMap.TryGetValue(entry.name, out AB.ABIndexer? earlier) && earlier.ab != ab)
            {
                Logger.LogError("Asset name conflicts: " + entry.name + ". The bundles: " + earlier.ab.bundle + " and " + ab.bundle);
            }
            assetsMap[entry.name] = entry;
        }
        RefreshMissingTexInfos();
    }

    /// <summary>Unregisters the bundle and drops the index entries of its assets.</summary>
    public void RemoveAB(string bundle)
    {
        if (bundle == null || !bundlesMap.Remove(bundle, out AB? ab))
        {
            return;
        }
        foreach (string asset in ab.assets)
        {
            var entry = new AB.ABIndexer(asset, ab);
            if (assetsMap.TryGetValue(entry.name, out AB.ABIndexer? current) && current.ab == ab)
            {
                assetsMap.Remove(entry.name);
            }
        }
    }

    /// <summary>
    /// The bundle's file is missing or broken: unregisters it (its index entries stay, so asking for its assets
    /// fails the same way) and drops it from the stored manifest, so the next update fetches it again.
    /// </summary>
    public void BundleFailed(string bundle)
    {
        if (bundle == null)
        {
            return;
        }
        Logger.LogWarning("Delete bundle in manifest: " + bundle);
        bundlesMap.Remove(bundle);
        FullManifest stored = GetManifest();
        stored.Remove(bundle);
        try
        {
            stored.WriteTo(ManifestPath());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[resources] Failed to write the stored manifest '" + ManifestPath() + "': " + ex.Message);
        }
    }

    /// <summary>The registered image of that name, or null (also for a null name).</summary>
    public ImageRes? GetImage(string resName) => resName != null && imagesMap.TryGetValue(resName, out ImageRes? image) ? image : null;

    /// <summary>True when an image of that name is registered.</summary>
    [LuaExport]
    public bool HasImage(string resName) => GetImage(resName) != null;

    /// <summary>Registers an image; a key already taken is logged and the new image replaces the earlier one.</summary>
    public void AddImage(string key, ImageRes image)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(image);
        if (imagesMap.TryGetValue(key, out ImageRes? earlier))
        {
            Logger.LogError("Failed to add: " + key + " atlas: " + image.resName);
            Logger.LogError("The same atlas: " + earlier.resName);
        }
        imagesMap[key] = image;
    }

    /// <summary>Rebuilds the image registry from the manifest's image records; records of unregistered resources wait in <see cref="missingTexInfos"/>.</summary>
    public void InitiateImageRes(TexInfo[]? infos)
    {
        imagesMap.Clear();
        missingTexInfos = new List<TexInfo>();
        if (infos == null)
        {
            return;
        }
        foreach (TexInfo info in infos)
        {
            ProcssTexInfo(info);
        }
    }

    /// <summary>Registers one image record: the whole texture, and each sprite when it is an atlas; waits when its resource is unknown.</summary>
    public void ProcssTexInfo(TexInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!info.isResInside && GetABIndexer(info.resName) == null)
        {
            (missingTexInfos ??= new List<TexInfo>()).Add(info);
            return;
        }
        AddImage(info.resName, new ImageRes(info.resName, info.width, info.height, info.isTransparent, info.isResInside, null));
        if (!info.isAtlas)
        {
            return;
        }
        UIAtlas? atlas = GetUIAtlas(info.resName);
        if (atlas == null)
        {
            Logger.LogError("No atlas found: " + info.resName);
            return;
        }
        if (string.Equals(info.resName, EmojiAtlas, StringComparison.OrdinalIgnoreCase))
        {
            MorvaneHot.Emoji.UnicodeParser.Initiate(atlas);
        }
        int w = atlas.texture?.Width ?? info.width;
        int h = atlas.texture?.Height ?? info.height;
        foreach (UISpriteData sprite in atlas.spriteList)
        {
            AddImage(sprite.name, new ImageRes(info.resName, w, h, info.isTransparent, info.isResInside, sprite));
        }
        if (info.resName == EmojiAtlas)
        {
            EmojiAtlasFound?.Invoke(atlas);
        }
    }

    /// <summary>
    /// Told the emoji atlas when its image record is registered: the emoji-aware text takes it as its table. Set by
    /// the subsystem that draws emoji; unset, the atlas is registered like any other. Main thread.
    /// </summary>
    public static Action<UIAtlas>? EmojiAtlasFound { get; set; }

    /// <summary>Processes the waiting image records again; those still unknown wait again.</summary>
    public void RefreshMissingTexInfos()
    {
        if (missingTexInfos == null || missingTexInfos.Count == 0)
        {
            return;
        }
        List<TexInfo> waiting = missingTexInfos;
        missingTexInfos = new List<TexInfo>();
        foreach (TexInfo info in waiting)
        {
            ProcssTexInfo(info);
        }
    }
}
