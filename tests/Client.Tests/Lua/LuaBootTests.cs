/*
 * Packs the real script and scene bundles into a temporary package folder, points the engine at it
 * and starts the Lua host through LuaBoot. It then steps frames until the scene's cube exists and
 * checks that the scripts turn it and switch its satellite off and on. A second start with a new
 * manager repeats the check on the reloaded scene. Dispose undoes the global path and bundle state
 * and removes the folder.
 */
using Engine;
using Engine.Bundles;
using MorvaneHot;

namespace Client.Tests.Lua;

/// <summary>Starts the Lua host the way the program does, over the real script and scene bundles of content/.</summary>
public sealed class LuaBootTests : LuaHostFixture
{
    /// <summary>
    /// The random part keeps test runs from sharing a folder.
    /// </summary>
    private readonly string package = Path.Combine(Path.GetTempPath(), "luaboot-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Boot_LoadsScriptBundles_AndTheScriptedCubeSpins()
    {
        Directory.CreateDirectory(package);
        foreach (string bundle in new[] { "lua", "scripted" })
        {
            WriteBundle(bundle);
        }
        Application.StreamingAssetsPath = package;
        // Replaces the in-memory source set by the fixture's constructor, so that scripts too are
        // read from the package folder.
        LuaManager.BundleSource = new PackageLuaBundleSource();

        LuaBoot.Start("scripted", "Scripted");
        Assert.True(Host.RunUntil(() => GameObject.Find("Cube") != null, 60), "the scene 'Scripted' never loaded: " + string.Join("\n", Errors));
        Assert.True(LuaBoot.IsReady);
        Transform cube = GameObject.Find("Cube")!.Transform;
        // Lets the new scene run for a moment before the first angle is taken, the same as after
        // the restart below.
        Host.RunFrames(2);
        float first = cube.LocalEulerAngles.y;
        Host.RunFrames(10);
        Assert.NotEqual(first, cube.LocalEulerAngles.y);
        Assert.Empty(Errors);

        // Once a second the cube's script switches the satellite off and on; each enable recolours it.
        GameObject satellite = GameObject.Find("Satellite")!;
        var renderer = satellite.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Color before = renderer.Material!.Color;
        Assert.True(Host.RunUntil(() => !satellite.ActiveSelf, 90), "the satellite was never switched off");
        Vector3 parked = satellite.Transform.LocalPosition;
        Host.RunFrames(10);
        // The satellite does not move while inactive, so its position must be exactly the parked
        // one.
        Assert.Equal(parked, satellite.Transform.LocalPosition);
        Assert.True(Host.RunUntil(() => satellite.ActiveSelf, 90), "the satellite was never switched on again");
        Assert.NotEqual(before, renderer.Material!.Color);
        // Enabled twice so far: once when the scene loaded and once when it was switched on again.
        Assert.Equal(2.0, satellite.GetComponent<LuaBehaviour>()?.LuaTable?["enables"]);
        Assert.Empty(Errors);

        // A restart with a new manager: the scene bundle is already open and the old state is closed under the old cube.
        LuaManager.ClearInstance();
        LuaBoot.Start("scripted", "Scripted");
        // The old cube can still be found right after the restart, so the wait ends only at a cube
        // with a different Transform.
        Assert.True(Host.RunUntil(() => GameObject.Find("Cube") is { } c && c.Transform != cube, 60), "the restart never reloaded the scene");
        Transform again = GameObject.Find("Cube")!.Transform;
        Host.RunFrames(2);
        first = again.LocalEulerAngles.y;
        Host.RunFrames(10);
        Assert.NotEqual(first, again.LocalEulerAngles.y);
        Assert.Empty(Errors);
    }

    public override void Dispose()
    {
        // The base class clears the Lua manager first, then the bundles are unloaded, and only
        // then is the folder they were read from deleted.
        base.Dispose();
        Application.ResetPaths();
        AssetBundle.UnloadAllAssetBundles(false);
        // The folder is missing if the test failed before creating it.
        if (Directory.Exists(package))
        {
            Directory.Delete(package, true);
        }
    }

    private void WriteBundle(string name)
    {
        string root = Path.Combine(RepoPaths.Content, "bundles", name);
        // Each file gets its path below the bundle's root with forward slashes, so sub\x.lua
        // becomes Assets/HotRes/sub/x.lua. The bundle.json file is left out, and ordinal sorting
        // makes the order independent of how the file system lists the files.
        var assets = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "bundle.json")
            .Select(f => new BundleAssetSource("Assets/HotRes/" + Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes(f)))
            .OrderBy(a => a.Path, StringComparer.Ordinal);
        BundleWriter.WriteToFile(Path.Combine(package, name), name, assets);
    }
}
