using Engine;
using Engine.Hosting;
using MorvaneHot;

namespace Client.Tests.Config;

/// <summary>
/// A fresh process as the configuration sees it: every registered static reset run, a headless host, an empty
/// writable folder (so empty preferences), the log recorded with the client's logger on.
/// </summary>
public abstract class PlatformFixture : HostFixture
{
    protected PlatformFixture()
    {
        DataFolder = Folder.Path;
        Application.PersistentDataPath = DataFolder;
        PackageFolder = Path.Combine(DataFolder, "package");
        Directory.CreateDirectory(PackageFolder);
        Application.StreamingAssetsPath = PackageFolder;
        Logger.DEBUG = true;
    }

    protected string DataFolder { get; }

    protected string PackageFolder { get; }

    protected IEnumerable<string> Warnings => Log.Where(e => e.Type == LogType.Warning).Select(e => e.Message);

    protected string DataFile(string name) => Path.Combine(DataFolder, name);

    /// <summary>Starts the next "run" of the program on the same writable folder: static state back to defaults, preferences saved.</summary>
    protected static void Restart()
    {
        PlayerPrefs.Save();
        ResetRegistry.ResetAll();
    }

    public override void Dispose()
    {
        Logger.DEBUG = false;
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        base.Dispose();
    }
}

/// <summary>An Android layer whose DeviceUtils answers what the test says (or throws), for the configuration's calls.</summary>
internal static class FakeDeviceUtils
{
    public static void Install(Func<string?> deviceId, Func<string?>? country = null) =>
        AndroidBridge.Register(new AndroidClass(MorvaneHot.Platform.AndroidClassNames.DeviceUtils)
            .Static("GetDeviceID", 0, _ => deviceId())
            .Static("GetCountry", 0, _ => (country ?? (() => "DE"))()));
}
