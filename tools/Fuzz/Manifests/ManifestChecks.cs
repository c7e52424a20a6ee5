using BundleBuilder;
using Engine;
using Engine.Hosting;

namespace Fuzz.Manifests;

/// <summary>What both manifest targets share: the real package manifest, a throw-away cache folder, and the check that a name from a manifest stays in it.</summary>
internal static class ManifestChecks
{
    private static string cache = string.Empty;

    /// <summary>Points the writable folder and the app package at empty folders under the run's output.</summary>
    public static void Setup(FuzzSettings settings, string name)
    {
        _ = new HeadlessHost();
        string root = Path.Combine(settings.OutputFolder, name + "-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "package"));
        Application.PersistentDataPath = Path.Combine(root, "data");
        Application.StreamingAssetsPath = Path.Combine(root, "package");
        Logger.DEBUG = false;
        TakeCacheFolder();
    }

    /// <summary>Takes the cache folder of the writable folder set now as the one names must stay in.</summary>
    public static void TakeCacheFolder() => cache = Path.GetFullPath(ResManager.LocalResPath);

    /// <summary>The "manifest_in" text of content/ built into a folder of its own under the run's output.</summary>
    public static string PackageManifest(FuzzSettings settings, string name)
    {
        string built = Path.Combine(settings.OutputFolder, name + "-content-" + Environment.ProcessId);
        BuildResult result = ContentBuilder.Build(settings.ContentFolder, built);
        if (!result.Succeeded)
        {
            throw new InvalidOperationException("content/ does not build: " + string.Join("; ", result.Errors));
        }
        return File.ReadAllText(Path.Combine(built, "package", "manifest_in"));
    }

    /// <summary>Runs <paramref name="call"/>, letting any exception out as an escape named by <paramref name="name"/>.</summary>
    public static T Call<T>(string name, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception ex)
        {
            throw new EscapeException(name, ex);
        }
    }

    /// <summary>Flags a bundle name whose cache file would lie outside the cache folder.</summary>
    public static void InCache(string bundle)
    {
        string file = Path.GetFullPath(ResManager.BundleToLocalFile(bundle));
        if (Path.GetDirectoryName(file) + "/" != cache)
        {
            throw new EscapeException("cache path of '" + bundle + "'", new InvalidOperationException("'" + file + "' is outside the cache '" + cache + "'"));
        }
    }
}
