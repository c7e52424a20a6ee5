using Engine;
using Engine.Bundles;
using Engine.Lua;
using Engine.Rendering;

/// <summary>
/// Owns the one Lua state of the process, the script store (script name to chunk bytes, names compared
/// without case), the module loader behind <c>require</c>, the global strings pushed before the entry
/// script runs and the cache of global functions called by name. Main thread only.
/// </summary>
public sealed class LuaManager
{
    /// <summary>The folder under which a bundle's asset paths hold the scripts.</summary>
    private const string ScriptFolder = "lua2/";

    /// <summary>Most memory the scripts' state may hold.</summary>
    private const long ScriptMemoryLimit = 1L << 30;

    /// <summary>Longest one call into the scripts may run before it is stopped with an error.</summary>
    private static readonly TimeSpan scriptTimeLimit = TimeSpan.FromSeconds(30);

    private static readonly List<Type> exposedTypes = new();

    private static LuaManager? instance;

    static LuaManager()
    {
        // The instance holds a whole Lua state: a new host starts without one and with the package's bundle source.
        ResetRegistry.Register("LuaManager", () =>
        {
            ClearInstance();
            BundleSource = new PackageLuaBundleSource();
        });
    }

    /// <summary>Readiness of the state.</summary>
    public State state = State.Unknown;

    /// <summary>Script bundles handed in before the store exists, in arrival order.</summary>
    public readonly List<string> waitingBundles = new();

    /// <summary>The script store; null until <see cref="Initiate"/>.</summary>
    public Dictionary<string, byte[]>? luaByteses;

    /// <summary>The global strings to push, in insertion order; null until the first add.</summary>
    public List<KeyValuePair<string, string>>? globalVar;

    /// <summary>Global functions looked up by name, misses cached as null.</summary>
    public readonly Dictionary<string, LuaFunction?> myFunctions = new(StringComparer.Ordinal);

    private LuaState? luaState;

    private LuaManager()
    {
        luaState = CreateState();
        InstallLoader();
    }

    /// <summary>Readiness of the Lua state.</summary>
    public enum State
    {
        /// <summary>Not started.</summary>
        Unknown = 0,
        /// <summary>Classes are being registered.</summary>
        InitLuaState = 1,
        /// <summary>Ready: scripts may be loaded.</summary>
        FinishLuaState = 2,
    }

    /// <summary>The current instance, made (with a new main state) on first use; writes "New LuaManager" ungated.</summary>
    public static LuaManager Instance
    {
        get
        {
            if (instance == null)
            {
                instance = new LuaManager();
                EngineLog.Info("New LuaManager");
            }
            return instance;
        }
    }

    /// <summary>True when an instance exists (tests and the restart path ask without creating one).</summary>
    public static bool HasInstance => instance != null;

    /// <summary>Where <see cref="LoadLuaBundle"/> gets bundles; the bundle manager replaces the package default.</summary>
    public static ILuaBundleSource BundleSource { get; set; } = new PackageLuaBundleSource();

    /// <summary>
    /// Types exposed to scripts when the state starts, in the order exposed. Each subsystem's registration adds its own
    /// through <see cref="Expose"/> (see <see cref="MorvaneHot.ClientSubsystems"/>), before <see cref="StartInit"/>.
    /// </summary>
    public static IReadOnlyList<Type> ExposedTypes => exposedTypes;


    /// <summary>True when the state is ready (<see cref="State.FinishLuaState"/>).</summary>
    public bool CanLoad => state == State.FinishLuaState;

    /// <summary>
    /// Forgets the current instance. Its state is closed here so a replaced manager never leaks a whole
    /// Lua state; handles still held elsewhere become inert.
    /// </summary>
    public static void ClearInstance()
    {
        instance?.DestroyLuaState();
        instance = null;
    }

    /// <summary>Adds types to <see cref="ExposedTypes"/>; a type already there keeps its place. Registrations call this once per process.</summary>
    public static void Expose(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (Type type in types)
        {
            ArgumentNullException.ThrowIfNull(type);
            if (!exposedTypes.Contains(type))
            {
                exposedTypes.Add(type);
            }
        }
    }

    /// <summary>Starts the state once per instance: registers the exposed classes over several frames, then marks it ready.</summary>
    public void StartInit()
    {
        if (luaState == null || luaState.IsClosed)
        {
            luaState = CreateState();
            if (luaState == null)
            {
                return;
            }
        }
        if (!luaState.HasModuleLoader)
        {
            InstallLoader();
        }
        if (state == State.InitLuaState)
        {
            return;
        }
        state = State.InitLuaState;
        Logger.Log("Start init LuaState");
        LuaTicker.Ensure();
        LuaState started = luaState;
        started.StartRegistration(exposedTypes.ToArray(), () =>
        {
            if (started != luaState)
            {
                return;
            }
            state = State.FinishLuaState;
            Logger.Log("Finish init LuaState");
        });
    }

    /// <summary>The binding's main state, or null after <see cref="DestroyLuaState"/>.</summary>
    public LuaState? GetMainState() => luaState;

    /// <summary>Adds one global string; a name already present is refused (false, warning) and the first value stays.</summary>
    public bool AddGlobalValue(string name, string value)
    {
        globalVar ??= new List<KeyValuePair<string, string>>();
        if (globalVar.Exists(kv => kv.Key == name))
        {
            Logger.LogWarning("[lua] Global value already added: " + name);
            return false;
        }
        globalVar.Add(new KeyValuePair<string, string>(name, value));
        return true;
    }

    /// <summary>Empties the globals map when it exists.</summary>
    public void ClearGlobalValues() => globalVar?.Clear();

    /// <summary>Pushes the global strings, creates the script store and loads the waiting bundles.</summary>
    public void Initiate()
    {
        Logger.Log("LuaManager Initiate");
        if (globalVar != null && luaState != null)
        {
            foreach (KeyValuePair<string, string> kv in globalVar)
            {
                luaState.SetGlobal(kv.Key, kv.Value);
            }
        }
        luaByteses = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        string[] waiting = waitingBundles.ToArray();
        waitingBundles.Clear();
        foreach (string name in waiting)
        {
            LoadLuaBundle(name);
        }
    }

    /// <summary>Puts every script of the bundle into the store, or queues the name while the store does not exist.</summary>
    public void LoadLuaBundle(string name)
    {
        if (luaByteses == null)
        {
            waitingBundles.Add(name);
            return;
        }
        AssetBundle? bundle = BundleSource.GetBundle(name);
        if (bundle == null)
        {
            Logger.LogError("No lua bundle for " + name);
            return;
        }
        foreach (string assetName in bundle.GetAllAssetNames())
        {
            TextAsset? text = bundle.LoadAsset<TextAsset>(assetName);
            if (text != null)
            {
                luaByteses[ScriptNameOf(assetName)] = text.Bytes;
            }
        }
        BundleSource.UnloadBundle(name);
    }

    /// <summary>The chunk bytes of a script, or null after logging "No lua in bundle: " + name.</summary>
    public byte[]? GetBytes(string name)
    {
        if (luaByteses != null && luaByteses.TryGetValue(name, out byte[]? bytes))
        {
            return bytes;
        }
        Logger.LogError("No lua in bundle: " + name);
        return null;
    }

    /// <summary>Runs the named script anew and returns the table it returned, or null. The caller owns the table.</summary>
    public LuaTable? Fetch(string name)
    {
        byte[]? bytes = GetBytes(name);
        if (bytes == null)
        {
            Logger.LogError("No lua: " + name);
            return null;
        }
        return DoTable(bytes, name);
    }

    /// <summary>Runs a chunk and returns its first result when that is a table; null otherwise.</summary>
    public LuaTable? DoTable(byte[] bytes, string chunkName)
    {
        object?[]? results = luaState?.DoBuffer(bytes, chunkName);
        if (results == null)
        {
            // A script run under a call that is being stopped fails with it; that call reports the stop.
            if (luaState is not { IsStopping: true })
            {
                Logger.LogError("Failed to do LuaState.DoTable: " + chunkName);
            }
            return null;
        }
        LuaTable? table = results.Length > 0 ? results[0] as LuaTable : null;
        foreach (object? r in results)
        {
            if (r != table)
            {
                (r as IDisposable)?.Dispose();
            }
        }
        return table;
    }

    /// <summary>Direct, uncached look-up of a global function; the caller owns the handle.</summary>
    public LuaFunction? GetFunction(string name) => luaState?.GetFunction(name);

    /// <summary>Calls a global function through the per-name cache (a miss stays cached); results are dropped.</summary>
    public void CallMyFuntion(string name, params object?[]? args)
    {
        if (!myFunctions.TryGetValue(name, out LuaFunction? fn))
        {
            fn = GetFunction(name);
            if (fn != null)
            {
                fn.DebugName = name;
            }
            myFunctions[name] = fn;
        }
        if (fn == null)
        {
            return;
        }
        object?[]? results = fn.Call(args);
        if (results != null)
        {
            foreach (object? r in results)
            {
                (r as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>One full garbage-collection cycle, when a state exists.</summary>
    public void LuaGC() => luaState?.FullGC();

    /// <summary>Closes the state and drops the store, the waiting list and the function cache; the globals stay.</summary>
    public void DestroyLuaState()
    {
        if (luaState == null)
        {
            return;
        }
        foreach (LuaFunction? fn in myFunctions.Values)
        {
            fn?.Dispose();
        }
        myFunctions.Clear();
        luaState.Dispose();
        luaState = null;
        luaByteses = null;
        waitingBundles.Clear();
        state = State.Unknown;
    }

    /// <summary>The script name of an asset path: the part after the first "lua2/", cut before its last ".".</summary>
    public static string ScriptNameOf(string assetPath)
    {
        int start = assetPath.IndexOf(ScriptFolder, StringComparison.OrdinalIgnoreCase);
        string rest = start < 0 ? assetPath : assetPath[(start + ScriptFolder.Length)..];
        int dot = rest.LastIndexOf('.');
        return dot <= 0 ? rest : rest[..dot];
    }

    /// <summary>The main state, or null after one clear line when the Lua library is missing: the client runs on without scripts.</summary>
    private static LuaState? CreateState()
    {
        try
        {
            // Downloaded scripts get bounded memory and time: far above what the game needs, low enough that a
            // runaway script fails with an error instead of taking the machine's memory or freezing the window.
            var state = new LuaState("main") { MemoryLimit = ScriptMemoryLimit, TimeLimit = scriptTimeLimit };
            // The engine's per-frame tick serves this state, whatever other states tools or tests open.
            state.MakeMain();
            // Binary data from scripts (socket messages, packed geometry) arrives as Lua strings, byte for byte.
            state.RegisterArgumentConverter(typeof(MorvaneHot.StringBytes), MorvaneHot.StringBytes.FromScript);
            return state;
        }
        catch (DllNotFoundException ex)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
    }

    private void InstallLoader() => luaState?.SetModuleLoader(name => GetBytes(name.Replace('.', '/')));
}
