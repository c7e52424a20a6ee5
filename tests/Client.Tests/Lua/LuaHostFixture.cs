using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Hosting;
using Engine.Lua;

namespace Client.Tests.Lua;

/// <summary>
/// A headless host with a fresh <see cref="LuaManager"/> whose script bundles come from memory. Records the
/// log and the script-side trace (the global function "trace" appends its argument).
/// </summary>
public abstract class LuaHostFixture : HostFixture
{
    protected LuaHostFixture()
    {
        Logger.DEBUG = true;
        LuaManager.ClearInstance();
        Bundles = new MemoryBundleSource();
        LuaManager.BundleSource = Bundles;
        Bundles.Add("lua", ("Utils/LuaData.lua", "return {}"));
    }

    protected MemoryBundleSource Bundles { get; }

    protected List<string> Trace { get; } = new();

    /// <summary>Starts the manager, steps frames until it is ready and installs "trace".</summary>
    protected LuaManager StartManager()
    {
        LuaManager m = LuaManager.Instance;
        m.StartInit();
        Assert.True(Host.RunUntil(() => m.CanLoad, 20), "the Lua state never became ready");
        m.GetMainState()!.SetGlobalFunction("trace", (s, L) =>
        {
            Trace.Add(Engine.Lua.Native.LuaNative.ToStringValue(L, 1) ?? "nil");
            return 0;
        });
        return m;
    }

    /// <summary>A ready manager with the given scripts in bundle "lua" and <see cref="LuaManager.Initiate"/> done.</summary>
    protected LuaManager Ready(params (string Path, string Code)[] scripts)
    {
        bool hasData = scripts.Any(s => s.Path == "Utils/LuaData.lua");
        Bundles.Add("lua", hasData ? scripts : scripts.Prepend(("Utils/LuaData.lua", "return {}")).ToArray());
        LuaManager m = StartManager();
        m.LoadLuaBundle("lua");
        m.Initiate();
        return m;
    }

    /// <summary>Makes an active object with a LuaBehaviour bound to <paramref name="script"/> before its Awake runs.</summary>
    protected static LuaBehaviour Spawn(string script, string name = "Scripted")
    {
        LuaBehaviour lb;
        using (GameObject.DeferAwake())
        {
            var go = new GameObject(name);
            lb = go.AddComponent<LuaBehaviour>();
            lb.lua = script;
        }
        return lb;
    }

    public override void Dispose()
    {
        LuaManager.ClearInstance();
        LuaManager.BundleSource = new PackageLuaBundleSource();
        Logger.DEBUG = false;
        base.Dispose();
    }

    /// <summary>Script bundles built in memory with the real bundle writer.</summary>
    protected sealed class MemoryBundleSource : ILuaBundleSource
    {
        private readonly Dictionary<string, byte[]> files = new();

        public List<string> Unloaded { get; } = new();

        public void Add(string bundle, params (string Path, string Code)[] scripts) =>
            files[bundle] = BundleWriter.Write(bundle, scripts.Select(s =>
                new BundleAssetSource("Assets/HotRes/lua2/" + s.Path, Encoding.UTF8.GetBytes(s.Code))));

        public AssetBundle? GetBundle(string name) =>
            files.TryGetValue(name, out byte[]? bytes) ? AssetBundle.LoadFromMemory(bytes, name) : null;

        public void UnloadBundle(string name)
        {
            Unloaded.Add(name);
            foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Name == name).ToArray())
            {
                b.Unload(false);
            }
        }
    }
}
