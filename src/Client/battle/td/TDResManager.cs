using Engine;
using Engine.Rendering;


/// <summary>One loadable decoration: its template and the template's object name (the catalogue key).</summary>
public sealed class TDDecoInfo
{
    /// <summary>The loaded template.</summary>
    public EngineObject? prefab;

    /// <summary>The template's object name.</summary>
    public string name = "";

    /// <summary>Makes the entry of a loaded template.</summary>
    public TDDecoInfo(EngineObject prefab)
    {
        this.prefab = prefab;
        name = prefab.Name;
    }

    /// <summary>A start area.</summary>
    public bool IsEnter => name.Contains("enter", StringComparison.Ordinal);

    /// <summary>The end area.</summary>
    public bool IsExit => name.Contains("exit", StringComparison.Ordinal);

    /// <summary>A tower slot.</summary>
    public bool IsTowerPlace => name.Contains("towerBase", StringComparison.Ordinal);

    /// <summary>A road (carries navigation data).</summary>
    public bool IsRoad => name.Contains("road", StringComparison.Ordinal);
}

/// <summary>
/// The decoration catalogue and theme switcher of the battle scene: when created it loads every template of the
/// three decoration bundles (in sorted asset order), the move-agent and path-line templates and the map's shared
/// materials. An asset that does not load is logged and skipped, so the rest of the catalogue still loads.
/// </summary>
public sealed class TDResManager : Behaviour
{
    /// <summary>Bundle names.</summary>
    public static string Deco_P = "td_decos_p", Level_P = "td_levels_p", Road_P = "td_roads_p";

    /// <summary>Kept; not read.</summary>
    public static string Tower_P = "td_tower_p", Mat_P = "td_mat_p", Texture_P = "td_tex_p";

    /// <summary>Kept; not read.</summary>
    public string[] TowerNames = ["TD_Gun", "TD_Rocket"];

    /// <summary>The catalogue by object name.</summary>
    public readonly Dictionary<string, TDDecoInfo> DecoInfoMap = new(StringComparer.Ordinal);

    /// <summary>What each bundle gave, in load order.</summary>
    public readonly List<TDDecoInfo> levelInfos = new(), roadInfos = new(), decoInfos = new(), towerInfos = new();

    /// <summary>Shared materials of the map (null when missing).</summary>
    public Material? mat_tdGround, mat_tdDeco1, mat_tdDeco2, mat_tdRoad, mat_towerDoor, mat_towerHill, mat_towerHill2;

    /// <summary>The move-agent template.</summary>
    public TDMonsterMoveAgent? monterMoveAgentPrefab;

    /// <summary>The path-line template.</summary>
    public GameObject? pathLinePrefab;

    /// <summary>The singleton; kept when its object goes.</summary>
    [Engine.Lua.LuaExport]
    public static TDResManager? Instance { get; private set; }

    /// <summary>Loads the catalogue, the templates and the materials.</summary>
    protected override void Awake()
    {
        Instance = this;
        LoadDecoMap(Deco_P, decoInfos);
        LoadDecoMap(Level_P, levelInfos);
        LoadDecoMap(Road_P, roadInfos);
        monterMoveAgentPrefab = (Load("TD_MoveAgent.prefab", typeof(GameObject)) as GameObject)?.GetComponent<TDMonsterMoveAgent>();
        pathLinePrefab = Load("TDPathLine.prefab", typeof(GameObject)) as GameObject;
        mat_tdGround = Load("mat_tdGround.mat", typeof(Material)) as Material;
        mat_tdDeco1 = Load("mat_tdDeco1.mat", typeof(Material)) as Material;
        mat_tdDeco2 = Load("mat_tdDeco2.mat", typeof(Material)) as Material;
        mat_towerDoor = Load("mat_towerDoor.mat", typeof(Material)) as Material;
        mat_towerHill = Load("mat_towerHill.mat", typeof(Material)) as Material;
        mat_towerHill2 = Load("mat_towerHill2.mat", typeof(Material)) as Material;
        mat_tdRoad = Load("mat_tdRoad.mat", typeof(Material)) as Material;
    }

    /// <summary>Forgets the singleton (host resets).</summary>
    internal static void Drop() => Instance = null;

    /// <summary>The catalogue entry of <paramref name="name"/>; a name not in the catalogue is an error.</summary>
    public TDDecoInfo GetDecoInfo(string name) =>
        name != null && DecoInfoMap.TryGetValue(name, out TDDecoInfo? info)
            ? info
            : throw new KeyNotFoundException("No decoration \"" + name + "\" in the catalogue.");

    /// <summary>The text after the last "/" of <paramref name="fullName"/>, followed by <paramref name="postfix"/> when it is not empty.</summary>
    public static string GetAssetName(string fullName, string? postfix)
    {
        int slash = fullName.LastIndexOf('/');
        string last = slash < 0 ? fullName : fullName[(slash + 1)..];
        return string.IsNullOrEmpty(postfix) ? last : last + postfix;
    }

    /// <summary>Loads every asset of the bundle's record, in sorted order, into the catalogue and <paramref name="infoList"/>.</summary>
    public void LoadDecoMap(string bundleName, List<TDDecoInfo> infoList)
    {
        AB? record = BundleManager.Instance.GetAB(bundleName);
        if (record == null)
        {
            return;
        }
        Array.Sort(record.assets, StringComparer.Ordinal);
        foreach (string asset in record.assets)
        {
            string name = GetAssetName(asset, record.postfix);
            if (BundleManager.Instance.GetAsset(name, typeof(GameObject)) is not GameObject loaded)
            {
                // One broken template must not take the rest of the catalogue (and the materials after it) down.
                EngineLog.Error("[battle] decoration " + name + " of " + bundleName + " did not load; skipped.");
                continue;
            }
            var info = new TDDecoInfo(loaded);
            if (!DecoInfoMap.TryAdd(info.name, info))
            {
                var duplicate = new InvalidOperationException("An item with the same key has already been added. Key: " + info.name);
                EngineLog.Error(string.Format("{0}\n{1}", duplicate.Message, info.name));
                EngineLog.Error(Environment.StackTrace);
            }
            infoList.Add(info);
        }
    }

    /// <summary>Puts theme <paramref name="index"/>'s seven textures on the shared materials; a missing material is skipped.</summary>
    [Engine.Lua.LuaExport]
    public void SwitchTheme(int index)
    {
        string n = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach ((string prefix, Material? material, string property) in ThemePairs())
        {
            if (material == null)
            {
                continue;
            }
            Texture? texture = ResManager.Instance?.GetTexture(prefix + n + ".png")
                ?? BundleManager.Instance.GetAsset(prefix + n + ".png", typeof(Texture)) as Texture;
            if (texture != null)
            {
                material.SetTexture(property, texture);
            }
        }
    }

    /// <summary>The seven (texture prefix, material, property) pairs of a theme.</summary>
    internal IEnumerable<(string Prefix, Material? Material, string Property)> ThemePairs()
    {
        yield return ("tex_deco_", mat_tdDeco1, "_MainTex");
        yield return ("tex_td_dec_", mat_tdDeco2, "_MainTex");
        yield return ("tex_levels_", mat_towerDoor, "_MainTex");
        yield return ("tex_td_zy_", mat_tdRoad, "_MainTex");
        yield return ("tex_td_r_", mat_tdGround, "_MainTex");
        yield return ("tex_td_g_", mat_tdGround, "_GrassTex");
        yield return ("tex_td_b_", mat_tdGround, "_DetailTex");
    }

    private static EngineObject? Load(string name, Type type)
    {
        EngineObject? o = BundleManager.Instance.GetAsset(name, type);
        if (o == null)
        {
            Logger.LogWarning("[battle] " + name + " is missing.");
        }
        return o;
    }
}
