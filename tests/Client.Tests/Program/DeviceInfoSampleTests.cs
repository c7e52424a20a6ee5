/*
 * Runs the sample script DeviceInfo.lua in two settings. The first class runs the whole headless
 * program on built content and compares what the script stored in its Lua table with the host's
 * own values. The second loads the script into a bare test host and checks that it can end the
 * program, after a delay or on the Q key. Both keep their data in a fresh temp folder and reset
 * static state and application paths before deleting it.
 */
using BundleBuilder;
using Client.Tests.Lua;
using Desktop;
using Engine;
using Engine.Lua;
using MorvaneHot;
using MorvaneHot.Platform.Desktop;
using TestSupport;

namespace Client.Tests.Program;

/// <summary>The sample script that reads the device through the host's globals, run in the program.</summary>
public sealed class DeviceInfoSampleTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "device-sample-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        try
        {
            // If the folder was never created, the same catch applies, since
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
            // A copy worker of the run may still be finishing in the cache; a left-over temp folder harms nothing.
        }
    }

    [Fact]
    public void ScriptedScene_ScriptReadsDeviceIdCountryAndVersion()
    {
        BuildResult built = BuiltContent.Build(Path.Combine(work, "out"));
        string data = Path.Combine(work, "data");
        (object? Id, object? Country, object? Version, object? Cpu) seen = default;
        string? expectedId = null;

        int code = DesktopProgram.Run(new[] { "--headless", "--frames", "30", "--scene", "Scripted", "--data-dir", data }, TextWriter.Null, TextWriter.Null, Path.Combine(work, "out"), _ =>
        {
            // Read while the scene is still alive. A missing object, component or table leaves
            // nulls here, and the assertion after the run then prints the log.
            LuaTable? t = GameObject.Find("DeviceInfo")?.GetComponent<LuaBehaviour>()?.TryGetLuaTable();
            seen = (t?["deviceId"], t?["country"], t?["version"], t?["cpu"]);
            expectedId = BaseDefine.GetDeviceId();
        });

        Assert.True(code == 0 && seen.Id != null, string.Join("\n", log.Messages));
        Assert.Equal(expectedId, seen.Id);
        // The id must agree in three places: the script's table, BaseDefine and the file in the
        // data folder.
        Assert.Equal(File.ReadAllText(Path.Combine(data, "dvid.bin")), seen.Id);
        Assert.Matches("^[A-Z]{2}$", (string)seen.Country!);
        Assert.Equal("1.5.9", seen.Version);
        Assert.False(string.IsNullOrEmpty((string?)seen.Cpu));
    }

}

/// <summary>The sample script leaving through Lua.QuitGame and the Android layer's ExitGame.</summary>
public sealed class DeviceInfoQuitTests : LuaHostFixture
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "device-quit-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
            // A copy worker of the run may still be finishing in the cache; a left-over temp folder harms nothing.
        }
    }

    [Fact]
    public void QuitAfter_LeavesThroughExitGame_AfterTheQuitHooks()
    {
        Application.PersistentDataPath = work;
        DesktopAndroidLayer.Install(new ClientSettings());
        string code = File.ReadAllText(Path.Combine(RepoPaths.Content, "bundles/lua/lua2/Demo/DeviceInfo.lua"));
        Ready(("Demo/DeviceInfo.lua", code));
        // Holding Awake back until the block ends lets the script name and its field values be
        // filled in first.
        using (GameObject.DeferAwake())
        {
            LuaBehaviour lb = new GameObject("DeviceInfo").AddComponent<LuaBehaviour>();
            lb.lua = "Demo/DeviceInfo";
            // The schema declares a float, but its value travels in the integer list as raw bits:
            // 0.1f becomes 0x3DCCCCCD, where a plain conversion to int would give 0.
            lb.schema.Add("float quitAfter");
            lb.ints.Add(BitConverter.SingleToInt32Bits(0.1f));
        }

        Assert.True(Host.RunUntil(() => Host.HasQuit, 30), "the script never quit: " + string.Join("\n", Log.Select(l => l.Message)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void KeyQ_LeavesThroughExitGame()
    {
        Application.PersistentDataPath = work;
        DesktopAndroidLayer.Install(new ClientSettings());
        Ready(("Demo/DeviceInfo.lua", File.ReadAllText(Path.Combine(RepoPaths.Content, "bundles/lua/lua2/Demo/DeviceInfo.lua"))));
        Spawn("Demo/DeviceInfo", "DeviceInfo");
        Host.RunFrames(5);
        // Five frames without a key must not quit, so the exit below can be put down to Q;
        // quitAfter is not set in this test.
        Assert.False(Host.HasQuit);

        Host.Input.SetKey(KeyCode.Q, true);
        Assert.True(Host.RunUntil(() => Host.HasQuit, 5), "Q did not quit: " + string.Join("\n", Log.Select(l => l.Message)));
        Assert.Empty(Errors);
    }
}
