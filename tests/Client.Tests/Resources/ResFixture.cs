using Engine;
using Engine.Hosting;

namespace Client.Tests.Resources;

/// <summary>
/// A headless host over an empty writable folder and an empty app package in a temporary folder, with the
/// process-wide state of the resource classes reset and the log recorded.
/// </summary>
public abstract class ResFixture : HostFixture
{
    protected ResFixture()
    {
        Root = Folder.Path;
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Package);
        Application.PersistentDataPath = Path.Combine(Root, "data");
        Application.StreamingAssetsPath = Package;
        MorvaneHot.Platform.Desktop.DesktopAndroidLayer.Install(new MorvaneHot.ClientSettings());
        Logger.DEBUG = true;
    }

    protected string Root { get; }

    protected string Package { get; }

    protected IEnumerable<string> Messages => Log.Messages;

    /// <summary>Runs frames until the condition holds; package copies finish on worker threads, in real time.</summary>
    protected bool RunUntil(Func<bool> condition) => RunUntilInRealTime(condition);

    public override void Dispose()
    {
        Logger.DEBUG = false;
        LuaManager.ClearInstance();
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        base.Dispose();
    }
}
