namespace Engine;

/// <summary>The application's paths: the writable folder, the app package folder, the program folder and the cache.</summary>
public static partial class Application
{
    private const string DefaultFolderName = "morvane-client";

    private static readonly object pathSync = new();
    private static string? persistentDataPath;
    private static string? streamingAssetsPath;
    private static string? temporaryCachePath;

    /// <summary>
    /// The writable folder for preferences, caches and identity files, without a trailing separator.
    /// Defaults to $XDG_DATA_HOME/morvane-client (or ~/.local/share/morvane-client); set by --data-dir.
    /// Created when missing, on both get and set.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (pathSync)
            {
                persistentDataPath ??= EnsureFolder(DefaultDataFolder());
                return persistentDataPath;
            }
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (pathSync)
            {
                persistentDataPath = EnsureFolder(value);
            }
        }
    }

    /// <summary>
    /// The app package folder (the built-in bundles and their manifest), without a trailing separator.
    /// Defaults to "package" in the program folder; it is read-only content and not created.
    /// </summary>
    public static string StreamingAssetsPath
    {
        get
        {
            lock (pathSync)
            {
                return streamingAssetsPath ??= Path.Combine(DataPath, "package");
            }
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (pathSync)
            {
                streamingAssetsPath = Normalise(value);
            }
        }
    }

    /// <summary>The folder the program runs from, without a trailing separator.</summary>
    public static string DataPath => Normalise(AppContext.BaseDirectory);

    /// <summary>
    /// A folder for throw-away files, without a trailing separator: $XDG_CACHE_HOME/morvane-client
    /// (or ~/.cache/morvane-client) unless set. Created when missing.
    /// </summary>
    public static string TemporaryCachePath
    {
        get
        {
            lock (pathSync)
            {
                temporaryCachePath ??= EnsureFolder(XdgFolder("XDG_CACHE_HOME", ".cache"));
                return temporaryCachePath;
            }
        }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (pathSync)
            {
                temporaryCachePath = EnsureFolder(value);
            }
        }
    }

    /// <summary>Forgets every path set so far, so the next read falls back to its default. Meant for tests and hosts that start afresh.</summary>
    public static void ResetPaths()
    {
        lock (pathSync)
        {
            persistentDataPath = null;
            streamingAssetsPath = null;
            temporaryCachePath = null;
        }
    }

    private static string DefaultDataFolder() => XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));

    private static string XdgFolder(string variable, string homeRelative)
    {
        string? root = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative values.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            // DoNotVerify: a home folder that does not exist yet is still the right place; it is created below.
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(home))
            {
                home = Path.GetTempPath();
            }
            root = Path.Combine(home, homeRelative);
        }
        return Path.Combine(root, DefaultFolderName);
    }

    private static string EnsureFolder(string path)
    {
        string full = Normalise(path);
        Directory.CreateDirectory(full);
        return full;
    }

    private static string Normalise(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
