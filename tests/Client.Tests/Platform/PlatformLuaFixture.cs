using Client.Tests.Lua;
using Engine;
using MorvaneHot;
using MorvaneHot.Platform.Desktop;

namespace Client.Tests.Platform;

/// <summary>A fresh process with a Lua host, an empty writable folder and the desktop's Android layer answering as the settings say.</summary>
public abstract class PlatformLuaFixture : LuaHostFixture
{
    protected PlatformLuaFixture()
    {
        ResetRegistry.ResetAll();
        LuaManager.BundleSource = Bundles;
        DataFolder = Path.Combine(Path.GetTempPath(), "platform-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Application.PersistentDataPath = DataFolder;
        Logger.DEBUG = true;
    }

    protected string DataFolder { get; }

    protected static void Install(ClientSettings settings)
    {
        BaseDefine.Configure(settings);
        DesktopAndroidLayer.Install(settings);
    }

    public override void Dispose()
    {
        base.Dispose();
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        Directory.Delete(DataFolder, recursive: true);
    }
}
