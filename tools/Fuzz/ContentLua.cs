using BundleBuilder;
using Engine;
using Engine.Hosting;

namespace Fuzz;

/// <summary>The Lua host over the scripts of content/ built into a folder of the run's own, as targets that hand inputs to real scripts need it.</summary>
internal static class ContentLua
{
    /// <summary>
    /// Builds content/ under the run's output (a folder per target and process), points the writable folder there and
    /// starts the Lua host over the built script bundle with a one-second time limit; returns the build.
    /// </summary>
    public static BuildResult Start(HeadlessHost host, FuzzSettings settings, string target)
    {
        string root = Path.Combine(settings.OutputFolder, target + "-" + Environment.ProcessId);
        BuildResult built = ContentBuilder.Build(settings.ContentFolder, Path.Combine(root, "content"));
        if (!built.Succeeded)
        {
            throw new InvalidOperationException("content/ does not build: " + string.Join("; ", built.Errors));
        }
        Application.PersistentDataPath = Path.Combine(root, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        LuaManager.BundleSource = new PackageLuaBundleSource(built.PackageDir);
        LuaManager lua = LuaManager.Instance;
        lua.StartInit();
        if (!host.RunUntil(() => lua.CanLoad, 600))
        {
            throw new InvalidOperationException("the Lua state never became ready");
        }
        lua.GetMainState()!.TimeLimit = TimeSpan.FromSeconds(1);
        return built;
    }
}
