using System.Collections;
using Engine;
using Engine.Bundles;

namespace MorvaneHot;

/// <summary>
/// The Lua host started straight from the app package, as the sample scenes start it (the client's own start goes
/// through <see cref="GameStart"/> and <see cref="ResManager"/>): starts <see cref="LuaManager"/>, waits until the
/// exposed classes are registered, hands every "lua*" bundle of the app package to it, calls
/// <see cref="LuaManager.Initiate"/> and finally loads the scene the caller names, whose objects may carry scripted
/// components. The client's registrations (<see cref="ClientSubsystems.Register"/>) come first. Main thread only.
/// </summary>
public static class LuaBoot
{
    /// <summary>True once <see cref="Run"/> has called <see cref="LuaManager.Initiate"/>.</summary>
    public static bool IsReady { get; private set; }

    /// <summary>
    /// Starts <see cref="Run"/> on a new object "LuaBoot" kept across scene loads; the program calls this once
    /// after its host exists. Returns the task handle.
    /// </summary>
    public static TaskHandle Start(string? sceneBundle, string? scene)
    {
        var go = new GameObject("LuaBoot");
        EngineObject.DontDestroyOnLoad(go);
        return Start(go.AddComponent<BootRunner>(), sceneBundle, scene);
    }

    /// <summary>Starts <see cref="Run"/> as a task of <paramref name="runner"/> (any live behaviour, e.g. the program's bootstrap component).</summary>
    public static TaskHandle Start(Behaviour runner, string? sceneBundle, string? scene) =>
        runner.StartTask(Run(sceneBundle, scene));

    /// <summary>
    /// The start as a frame-stepped routine: yields once per frame while the state registers its classes.
    /// <paramref name="sceneBundle"/> is opened from the app package before <paramref name="scene"/> is loaded;
    /// pass null for either to stop after <see cref="LuaManager.Initiate"/>.
    /// </summary>
    public static IEnumerator Run(string? sceneBundle, string? scene)
    {
        IsReady = false;
        LuaManager manager = LuaManager.Instance;
        manager.StartInit();
        while (!manager.CanLoad)
        {
            yield return null;
        }
        foreach (string name in LuaBundleNames(Application.StreamingAssetsPath))
        {
            manager.LoadLuaBundle(name);
        }
        AddDeviceGlobals(manager);
        manager.Initiate();
        IsReady = true;
        if (sceneBundle == null || scene == null)
        {
            yield break;
        }
        BundleSceneSource.EnsureRegistered();
        bool open = AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == sceneBundle);
        AssetBundle? opened = open ? null : AssetBundle.LoadFromFile(Path.Combine(Application.StreamingAssetsPath, sceneBundle));
        if (!open && opened == null)
        {
            // LoadFromFile has logged why; the host goes on without the scene.
            yield break;
        }
        SceneManager.LoadScene(scene);
        // The built scene keeps what it loaded; the bundle would otherwise stay open after the scene is replaced.
        opened?.Unload(false);
    }

    /// <summary>
    /// The device globals that the server-list reply pushes ("DeviceId", "Country", "PkgVersion"), added before any reply
    /// so scripts can read them from the start; a value already added stays.
    /// </summary>
    private static void AddDeviceGlobals(LuaManager manager)
    {
        var globals = new (string Name, Func<string> Value)[]
        {
            ("DeviceId", BaseDefine.GetDeviceId),
            ("Country", BaseDefine.GetCountry),
            ("PkgVersion", () => Assets.Plugins.GameConfig.Version),
        };
        foreach ((string name, Func<string> value) in globals)
        {
            if (manager.globalVar?.Exists(kv => kv.Key == name) != true)
            {
                manager.AddGlobalValue(name, value());
            }
        }
    }

    /// <summary>Carries the start routine; it has no behaviour of its own.</summary>
    public sealed class BootRunner : Behaviour { }

    /// <summary>The script bundles of a package folder: files whose name begins with "lua", in ordinal order.</summary>
    public static IEnumerable<string> LuaBundleNames(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return Array.Empty<string>();
        }
        return Directory.GetFiles(folder)
            .Select(Path.GetFileName)
            .Where(n => n != null && n.StartsWith("lua", StringComparison.Ordinal) && !n.Contains('.'))
            .Select(n => n!)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
    }
}
