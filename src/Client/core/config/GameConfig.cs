using Engine;

namespace Assets.Plugins;

/// <summary>The app's version text and the app package's version code. Static; main thread; not exposed to scripts.</summary>
public static class GameConfig
{
    /// <summary>The app package's version code.</summary>
    public static int BundleVersionCode = 1065;

    private const string ReleaseVersion = "1.5.9";

    private static bool releseBranch = true;

    static GameConfig()
    {
        ResetRegistry.Register("GameConfig", () =>
        {
            releseBranch = true;
            BundleVersionCode = 1065;
            LocalNow = () => DateTime.Now;
        });
    }

    /// <summary>The local clock the development version text reads; tests replace it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;

    /// <summary>
    /// Selects the version text: true gives the release version, false the release version followed by the local
    /// month, day, hour and minute. Setting it writes "ReleseBranch Set  : " and the value to the engine log directly.
    /// </summary>
    public static bool ReleseBranch
    {
        get => releseBranch;
        set
        {
            releseBranch = value;
            EngineLog.Info("ReleseBranch Set  : " + value);
        }
    }

    /// <summary>The app version, "1.5.9"; with <see cref="ReleseBranch"/> off, "1.5.9.MMddHHmm" of the local time.</summary>
    public static string Version => releseBranch ? ReleaseVersion : ReleaseVersion + "." + LocalNow().ToString("MMddHHmm", System.Globalization.CultureInfo.InvariantCulture);
}
