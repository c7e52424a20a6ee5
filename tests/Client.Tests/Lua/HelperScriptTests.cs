/*
 * Runs short Lua chunks against the helper classes exposed to scripts, with a temporary folder as
 * the persistent data path. Each chunk reports through trace, and the test compares that single
 * line with the expected text. Quitting is tested apart because it spans a frame.
 */
using Engine;
using MorvaneHot;
using MorvaneHot.Platform.Desktop;

namespace Client.Tests.Lua;

/// <summary>The device, folder, time and scene-object helpers as a downloaded script reaches them.</summary>
public sealed class HelperScriptTests : LuaHostFixture
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "helper-scripts-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // The host is shut down before its folder is removed. Delete throws if the folder does not
        // exist, so every test has to leave it in place.
        base.Dispose();
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// Paths that climb out of the data folder are refused in two ways: the existence query answers
    /// false, while creating '../outside' raises an error that pcall turns into false.
    /// </summary>
    [Theory]
    [InlineData("trace(tostring(IOUtils.DirectoryExists('icons')))", "false")]
    [InlineData("IOUtils.DirectoryCreate('icons/a') trace(tostring(IOUtils.DirectoryExists('icons/a')))", "true")]
    [InlineData("trace(tostring(IOUtils.DirectoryExists('../..')))", "false")]
    [InlineData("trace(DateTimeUtility.ConvertToLocalTime(0) ~= nil and 'ok')", "ok")]
    [InlineData("trace(tostring(DateTimeUtility.PassedTime(0) > 0))", "true")]
    [InlineData("trace(type(Lua.GetCPU()))", "string")]
    [InlineData("trace(tostring(Lua.GetMaxCpuFreq() >= 0))", "true")]
    [InlineData("local ok = pcall(IOUtils.DirectoryCreate, '../outside') trace(tostring(ok))", "false")]
    [InlineData("local go = GameObject('p') local c = GameObject('c') c.transform:SetParent(go.transform, false) GameObjectExtension.SetLayerRecursively(go, 5) trace(tostring(c.layer))", "5")]
    [InlineData("local go = GameObject('p') GameObject('c').transform:SetParent(go.transform, false) trace(tostring(GameObjectExtension.GetAllChildren(go) ~= nil))", "true")]
    public void Script_ReachesTheHelpers(string chunk, string expected)
    {
        Application.PersistentDataPath = data;
        DesktopAndroidLayer.Install(new ClientSettings());
        LuaManager m = Ready();
        m.GetMainState()!.DoString(chunk, "helper");
        // A chunk that fails traces nothing, so the assertion prints the logged errors instead of
        // a bare count.
        Assert.True(Trace.Count == 1, string.Join("\n", Errors));
        Assert.Equal(expected, Trace[0]);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Script_QuitGame_EndsTheRunAfterTheFrame()
    {
        Application.PersistentDataPath = data;
        DesktopAndroidLayer.Install(new ClientSettings());
        LuaManager m = Ready();
        m.GetMainState()!.DoString("Lua.QuitGame()", "quit");
        // The request is visible at once, but the host only counts as quit after the next frame.
        Assert.True(Application.IsQuitting);
        Host.RunFrame();
        Assert.True(Host.HasQuit);
    }
}
