using System.Collections;
using Engine;
using Engine.Bundles;
using Engine.Lua;
using Engine.Rendering;
using MorvaneHot;
using MorvaneHot.AssetsRes;

/// <summary>The resource manager's serving part: assets, textures, shaders, fonts, scene loads, the persistent root and the start-up steps.</summary>
public sealed partial class ResManager
{
    /// <summary>The shader of the one-argument <see cref="GetShader(string)"/> when the named one is missing.</summary>
    public const string FallbackShader = "Mobile/Diffuse";

    /// <summary>The built-in font served before the scripts choose one.</summary>
    public const string BuiltinFont = "Arial.ttf";

    /// <summary>The global string holding the account's user id in decimal ("0" before any account).</summary>
    public const string UserIdGlobal = "UserId";

    /// <summary>The global string holding the game-server address the "Network" object connects to.</summary>
    public const string GameServerGlobal = "GameServerUrl";

    /// <summary>The object under the persistent root that carries the game-server endpoint.</summary>
    public const string NetworkGoName = "Network";

    /// <summary>
    /// Raised once the scripts are loaded, just before the entry script is attached to the persistent root: subsystems
    /// put there what the entry script expects to find (the online subsystem's "Network" endpoint).
    /// </summary>
    public static event Action<ResManager>? BeforeEntryScript;

    /// <summary>Raised as a scene load begins, before the cached assets go: subsystems drop what belongs to the old scene (the sound service its loops and stopped sources).</summary>
    public static event Action? SceneLoadStarting;

    /// <summary>True while a scene load through this component is in flight.</summary>
    public bool loadingScene;

    /// <summary>The persistent root "DontDestroyGo", or null.</summary>
    public GameObject? dontDestroyGo;

    private Font? preferredFont;

    // Counts the start-up runs begun; a run that finds a later one begun stops where it stands.
    private int initiateRuns;

    /// <summary>The UI font chosen by the scripts, else the built-in one. Setting it makes texts be produced again.</summary>
    [LuaExport]
    public Font? PreferredFont
    {
        get => preferredFont ??= Resources.Load(Path.GetFileNameWithoutExtension(BuiltinFont), typeof(Font)) as Font;
        set
        {
            preferredFont = value;
            // Texts were produced for the old font; they are made again from fresh tables.
            LocalizationManager.Clear();
        }
    }

    /// <summary>The shader of that name through the shader cache, falling back to "Mobile/Diffuse".</summary>
    [LuaExport]
    public static Shader? GetShader(string shaderName) => GetShader(shaderName, FallbackShader);

    /// <summary>The shader of that name through the shader cache, falling back to <paramref name="fallbackShader"/>.</summary>
    public static Shader? GetShader(string shaderName, string? fallbackShader) =>
        BundleManager.Instance.GetShaderCache().Get(shaderName, fallbackShader);

    /// <summary>Makes this component the resource manager: the screen stays on, "Main" survives scene loads, and the bundle update starts.</summary>
    protected override void Awake()
    {
        Instance = this;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        if (GameObject.Transform.Parent == null)
        {
            DontDestroyOnLoad(GameObject);
        }
        InitPaths();
        DownloadBundles();
    }

    /// <summary>
    /// After the update, as a task of this component: resolves the default bundles over the registered ones, builds
    /// the image registry, waits (polling every 0.1 s) for the Lua state, pushes the global strings and loads the
    /// script bundles, puts "Network" with the game-server address under the persistent root, attaches the entry
    /// script "Game" to that root, and lets the screen sleep again. A run still waiting ends when a later run begins
    /// or the Lua host it waits for is replaced (a soft restart), so a restart never ends with two of either.
    /// </summary>
    public IEnumerator OnInitiated(TexInfo[] infos)
    {
        int run = ++initiateRuns;
        // The update handed its script bundles to this manager; one made later (a restart) has not got them.
        LuaManager lua = LuaManager.Instance;
        Logger.Log("ResManager OnInitiated");
        yield return BundleManager.Instance.Initiate(this, this);
        if (run != initiateRuns)
        {
            yield break;
        }
        InitiateImageRes(infos);
        // The overlay read the version at the bootstrap, before the update: the resources in use are these now.
        GameUI.Instance?.LoadResVersion();
        var poll = new WaitForSeconds(0.1f);
        while (!lua.CanLoad)
        {
            yield return poll;
            if (run != initiateRuns || !LuaManager.HasInstance || LuaManager.Instance != lua)
            {
                yield break;
            }
        }
        SetGlobal(lua, UserIdGlobal, BaseDefine.GetUserId());
        SetGlobal(lua, GameServerGlobal, BaseDefine.SERVER_GAME_URL);
        if (lua.luaByteses == null)
        {
            lua.Initiate();
        }
        else
        {
            // The store was made by an earlier start on this same state: keep its scripts, push only the strings.
            foreach (KeyValuePair<string, string> kv in lua.globalVar ?? new())
            {
                lua.GetMainState()?.SetGlobal(kv.Key, kv.Value);
            }
        }
        Screen.SleepTimeout = SleepTimeout.SystemSetting;
        if (lua.luaByteses is not { Count: > 0 })
        {
            // No script bundle came with the update: nothing could run, so nothing is made to fail one script at a time.
            Logger.Log("[resources] No script bundle is loaded: the entry script '" + GameRoot + "' is not started.");
            yield break;
        }
        BeforeEntryScript?.Invoke(this);
        AttachEntryScript();
    }

    /// <summary>The asset of that file name as <paramref name="type"/>, or null.</summary>
    [LuaExport]
    public EngineObject? GetAsset(string name, Type type) => BundleManager.Instance.GetAsset(name, type);

    /// <summary>The texture of that resource name, else the built-in "default" texture (null when even that is missing).</summary>
    [LuaExport]
    public Texture? GetTexture(string resName) =>
        GetAsset(resName, typeof(Texture)) as Texture ?? Resources.Load(DefaultTextureRes, typeof(Texture)) as Texture;

    /// <summary>The atlas component of a registered image's template, or null (logged).</summary>
    public UIAtlas? GetUIAtlas(string atlasName)
    {
        try
        {
            ImageRes? image = GetImage(atlasName);
            if (image == null)
            {
                Logger.LogError("No image found for altas: " + atlasName);
                return null;
            }
            if (GetAsset(image.PrefabName, typeof(GameObject)) is GameObject go && go.GetComponent<UIAtlas>() is { } atlas)
            {
                return atlas;
            }
            Logger.LogError("No prefab found for altas: " + image.PrefabName);
            return null;
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
            return null;
        }
    }

    /// <summary>The shader's instance id, or -1.</summary>
    public int GetShaderId(string shaderName) => BundleManager.Instance.GetShaderCache().GetShaderId(shaderName);

    /// <summary>Fills the shader cache from the "shaders" bundle when it is empty.</summary>
    [LuaExport]
    public void LoadShaders()
    {
        ShadersCache cache = BundleManager.Instance.GetShaderCache();
        if (!cache.IsShaderLoaded)
        {
            cache.LoadBundle(BundleManager.Instance.GetShaderBundle());
        }
    }

    /// <summary>Empties the asset cache; bundles stay open.</summary>
    [LuaExport]
    public void ClearAllCachedAsset() => BundleManager.Instance.Clear(false);

    /// <summary>
    /// Loads a scene in place of the current one; refused (logged) while another load is in flight. When the
    /// scene cannot be loaded, <paramref name="failed"/> hears why and later loads are accepted again.
    /// </summary>
    [LuaExport]
    public void LoadScene(string sceneName, Callback? callback, Callback<string>? failed = null)
    {
        if (!BeginSceneLoad(sceneName))
        {
            return;
        }
        BundleManager.Instance.LoadScene(this, sceneName, () =>
        {
            loadingScene = false;
            callback?.Invoke();
            AfterScene();
        }, reason => SceneFailed(sceneName, reason, failed));
    }

    /// <summary>Loads a scene additively or switches to it; the callback gets the scene codes (0 active, 1 put away, 2 unloaded).</summary>
    [LuaExport]
    public void LoadSceneAdd(string sceneName, Callback<int>? callback, Callback<string>? failed = null)
    {
        if (!BeginSceneLoad(sceneName))
        {
            return;
        }
        BundleManager.Instance.LoadSceneAdd(this, sceneName, code =>
        {
            loadingScene = false;
            callback?.Invoke(code);
            AfterScene();
        }, reason => SceneFailed(sceneName, reason, failed));
    }

    /// <summary>Puts <paramref name="go"/> under the persistent root "DontDestroyGo", creating the root when needed.</summary>
    [LuaExport]
    public void AddDontDestroyGo(GameObject go) => go?.Transform.SetParent(EnsureDontDestroyGo().Transform, false);

    /// <summary>Destroys the persistent root with everything under it and forgets it.</summary>
    [LuaExport]
    public void DestroyDontDestroyGo()
    {
        if (IsAlive(dontDestroyGo))
        {
            Destroy(dontDestroyGo);
        }
        dontDestroyGo = null;
    }

    /// <summary>The full restart: unloads every bundle, forgets paths, manifests, registrations and images, destroys the persistent root.</summary>
    public void Clear()
    {
        BundleManager.Instance.Clear(true);
        ForgetPaths();
        assetsMap.Clear();
        bundlesMap.Clear();
        imagesMap.Clear();
        missingTexInfos = null;
        DestroyDontDestroyGo();
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Logs, as a warning, how many textures, meshes and materials are loaded and their names.</summary>
    public void PrintRes()
    {
        PrintRes(typeof(Texture));
        PrintRes(typeof(Mesh));
        PrintRes(typeof(Material));
    }

    /// <summary>Logs, as a warning, how many loaded objects of the type there are and their names.</summary>
    public void PrintRes(Type type)
    {
        EngineObject[] all = FindObjectsOfType<EngineObject>(true).Where(type.IsInstanceOfType).ToArray();
        Logger.LogWarning("Res " + type.Name + all.Length);
        foreach (EngineObject o in all)
        {
            Logger.LogWarning(o.Name);
        }
    }

    /// <summary>Forgets the instance when its object goes.</summary>
    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The persistent root "DontDestroyGo", made (kept across scene loads) when it is not there.</summary>
    internal GameObject EnsureDontDestroyGo()
    {
        if (!IsAlive(dontDestroyGo))
        {
            dontDestroyGo = new GameObject("DontDestroyGo");
            DontDestroyOnLoad(dontDestroyGo);
        }
        return dontDestroyGo!;
    }

    // One value per name: the server-list reply fills the list afresh for every start, but an update run again
    // without a new reply must not add the same name twice.
    private static void SetGlobal(LuaManager lua, string name, string value)
    {
        lua.globalVar?.RemoveAll(kv => kv.Key == name);
        lua.AddGlobalValue(name, value);
    }

    // Attaching runs the entry script's "Awake" at once, so it sees the global strings and "Network" already.
    private void AttachEntryScript()
    {
        GameObject root = EnsureDontDestroyGo();
        if (root.GetComponents<LuaBehaviour>().Any(b => b.lua == GameRoot))
        {
            return;
        }
        // The component owns the table it returns.
        _ = Lua.AttachLua(GameRoot, root);
    }

    private bool BeginSceneLoad(string sceneName)
    {
        if (loadingScene)
        {
            Logger.LogError("Cannot load a scene while another scene is loading: " + sceneName);
            return false;
        }
        loadingScene = true;
        SceneLoadStarting?.Invoke();
        ClearAllCachedAsset();
        return true;
    }

    private void SceneFailed(string sceneName, string reason, Callback<string>? failed)
    {
        loadingScene = false;
        Logger.LogError("[resources] Failed to load the scene '" + sceneName + "': " + reason + ". The current scene stays.");
        failed?.Invoke(reason);
    }

    private static void AfterScene() => LuaManager.Instance.LuaGC();
}
