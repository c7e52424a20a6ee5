using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>The resource manager's class-wide part: the local paths and the stored and in-package manifests.</summary>
public sealed partial class ResManager
{
    /// <summary>The image line begins with this.</summary>
    public const string ImagePrefix = "I:";

    /// <summary>The patch table of the compact manifest begins with this.</summary>
    public const string PatchPrefix = "P:";

    /// <summary>The folder under which every bundle asset lies.</summary>
    public const string HotRes = "Assets/HotRes/";

    /// <summary>The full manifest on the content server.</summary>
    public const string SimpleManifestName = "manifest2";

    /// <summary>The stored full manifest in the local bundle cache.</summary>
    public const string ManifestName = "manifest_";

    /// <summary>The full manifest in the app package.</summary>
    public const string InpackManifestName = "manifest_in";

    /// <summary>The entry script attached to the persistent root.</summary>
    public const string GameRoot = "Game";

    /// <summary>The emoji atlas's resource name.</summary>
    public const string EmojiAtlas = "EmojiAtlas.png";

    /// <summary>The built-in fall-back texture.</summary>
    public const string DefaultTextureRes = "default";

    // The desktop cache sits in its own folder of the writable folder, apart from preferences and identity files.
    private const string DesktopCacheFolder = "res";

    private static string? localResPath;
    private static string? inpackBundlePath;
    private static FullManifest? manifest;
    private static FullManifest? inpackManifest;

    static ResManager() => ResetRegistry.Register("ResManager", () =>
    {
        ForgetPaths();
        Instance = null;
    });

    /// <summary>The local bundle cache folder with a trailing "/": the writable folder itself on phones, its "res/" folder on the desktop (per user, never beside the program).</summary>
    public static string LocalResPath
    {
        get
        {
            InitPaths();
            return localResPath!;
        }
    }

    /// <summary>The app package's bundle folder with a trailing "/".</summary>
    public static string InpackBundlePath
    {
        get
        {
            InitPaths();
            return inpackBundlePath!;
        }
    }

    /// <summary>Sets up both paths (creating the cache folder) and reads both manifests, once until <see cref="Clear"/>.</summary>
    public static void InitPaths()
    {
        if (localResPath != null)
        {
            return;
        }
        string local = Application.IsMobilePlatform
            ? Application.PersistentDataPath + "/"
            : Path.Combine(Application.PersistentDataPath, DesktopCacheFolder) + "/";
        Directory.CreateDirectory(local);
        localResPath = local;
        inpackBundlePath = Application.StreamingAssetsPath + "/";
        LoadManifest();
        LoadInpackManifest();
    }

    /// <summary>The bundle's file in the local bundle cache. The name must be a plain file name (manifest readers refuse others).</summary>
    public static string BundleToLocalFile(string bundle) => LocalResPath + bundle;

    /// <summary>The bundle's file in the app package.</summary>
    public static string BundleToInpackUrl(string bundle) => InpackBundlePath + bundle;

    /// <summary>The bundle's address on the content server (base address with the platform folder).</summary>
    public static string BundleToRemoteUrl(string bundle) => BaseDefine.SERVER_CDN_URL + bundle;

    /// <summary>The editor build's "manifest2": two folders above the app package, then "AssetBundles/" and the platform folder.</summary>
    public static string EditorManifestPath() =>
        Path.GetFullPath(Path.Combine(Application.StreamingAssetsPath, "..", "..")) + "/AssetBundles/" + BaseDefine.PLATFROM_FOLDER + SimpleManifestName;

    /// <summary>The stored full manifest's path.</summary>
    public static string ManifestPath() => LocalResPath + ManifestName;

    /// <summary>The in-package full manifest's path.</summary>
    public static string InpackManifestPath() => InpackBundlePath + InpackManifestName;

    /// <summary>On Android the path as it is, elsewhere a "file://" address.</summary>
    public static string PathToUrl(string path) =>
        Application.Platform == RuntimePlatform.Android ? path : "file://" + path;

    /// <summary>The stored full manifest (never null once the paths are set up).</summary>
    public static FullManifest GetManifest()
    {
        InitPaths();
        return manifest!;
    }

    /// <summary>The in-package full manifest, or null when the package has none.</summary>
    public static FullManifest? GetInpackManifest()
    {
        InitPaths();
        return inpackManifest;
    }

    /// <summary>Replaces the in-package manifest.</summary>
    public static void SetInpackManifest(FullManifest? value)
    {
        InitPaths();
        inpackManifest = value;
    }

    /// <summary>True when the in-package manifest holds exactly that version.</summary>
    public static bool HasInpackBundle(MyManifest.Item item) => GetInpackManifest()?.IsCached(item) == true;

    /// <summary>The hash of the bundle in the in-package manifest, or null.</summary>
    public static string? GetInpackHash(string bundle) => bundle == null ? null : GetInpackManifest()?.GetHash(bundle);

    /// <summary>Reads "manifest_" and validates it; a missing or unreadable one becomes an empty manifest (logged).</summary>
    public static void LoadManifest()
    {
        string path = ManifestPath();
        FullManifest? read = null;
        try
        {
            read = FullManifest.Read(path);
            if (read == null)
            {
                Logger.Log("No manifest found: " + path);
            }
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[resources] Failed to read the stored manifest '" + path + "': " + ex.Message);
            read = null;
        }
        manifest = read ?? new FullManifest();
        manifest.Validate();
    }

    /// <summary>Copies "manifest_in" out of the app package and reads it; without a copy the in-package manifest stays as it was.</summary>
    public static void LoadInpackManifest()
    {
        using var loader = new BytesLoader(InpackManifestPath());
        if (loader.outFile == null)
        {
            Logger.LogWarning("No inpack manifest");
            return;
        }
        var read = new FullManifest();
        try
        {
            read.ReadFrom(loader.outFile);
        }
        catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("[resources] Failed to read the in-package manifest: " + ex.Message);
            read = new FullManifest();
        }
        inpackManifest = read;
    }

    /// <summary>Forgets both paths and both manifests, so the next access sets them up from the application's current folders and reads the manifests again.</summary>
    public static void ForgetPaths()
    {
        localResPath = null;
        inpackBundlePath = null;
        manifest = null;
        inpackManifest = null;
    }
}
