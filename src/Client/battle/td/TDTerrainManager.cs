using Engine;
using Engine.Rendering;


/// <summary>
/// Builds a tower-defence map from its record: sizes the terrain, places the decorations and sorts them into start
/// areas, the end area, tower slots and roads (whose navigation data goes to the normal and boss surfaces), draws
/// the monster paths, applies the theme, places the camera and hands the areas to the spawner. Each map starts from
/// nothing: a map without an exit has no end area and a map without roads no navigation data.
/// </summary>
public sealed class TDTerrainManager : LuaBehaviour
{
    /// <summary>Maximum distance of the tower-slot ray test.</summary>
    public const float HitDistance = 4000f;

    /// <summary>The map terrain.</summary>
    [Engine.Lua.LuaExport]
    public TDTerrain? terrain;

    /// <summary>The scene light; its forward direction feeds the shader global once.</summary>
    [Engine.Lua.LuaExport]
    public Transform? lightTransform;

    /// <summary>The battle camera.</summary>
    [Engine.Lua.LuaExport]
    public Transform? cameraTransform;

    /// <summary>Navigation holders of normal and boss monsters.</summary>
    public NavSurface? _normalSurface, _bossSurface;

    /// <summary>Parent of every decoration object.</summary>
    [Engine.Lua.LuaExport]
    public GameObject? decoRoot;

    /// <summary>Parent of every path line.</summary>
    [Engine.Lua.LuaExport]
    public Transform? pathContainer;

    /// <summary>Placed decorations, in placing order.</summary>
    [Engine.Lua.LuaExport]
    public readonly List<TDDeco> decoList = new();

    /// <summary>Path lines in ascending index.</summary>
    [Engine.Lua.LuaExport]
    public readonly List<TDPathLine> pathList = new();

    /// <summary>Tower slots, in placing order.</summary>
    public readonly List<Transform> towerTransforms = new();

    /// <summary>Start areas and their objects' transforms, in placing order.</summary>
    public readonly List<TDMapArea?> startAreas = new();

    /// <inheritdoc cref="startAreas"/>
    public readonly List<Transform> startAreaTransforms = new();

    /// <summary>Start decorations placed.</summary>
    public int startAreaCount;

    /// <summary>The end area of the current map; null when it has none.</summary>
    public TDMapArea? endArea;

    /// <summary>Map size in cells (shared with the terrain helpers).</summary>
    [Engine.Lua.LuaExport]
    public int MapWidth
    {
        get => TDTerrainUtils.MapWidth;
        set => TDTerrainUtils.MapWidth = value;
    }

    /// <inheritdoc cref="MapWidth"/>
    [Engine.Lua.LuaExport]
    public int MapHeight
    {
        get => TDTerrainUtils.MapHeight;
        set => TDTerrainUtils.MapHeight = value;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (terrain != null)
        {
            terrain.manager = this;
        }
        Vector3 f = lightTransform != null ? lightTransform.Forward : Vector3.Down;
        Shader.SetGlobalVector("_VertexShadowLightDir", new Vector4(f.x, f.y, f.z, 0f));
    }

    /// <summary>Builds the map named <paramref name="name"/>; a name no record has clears the map and is an error.</summary>
    [Engine.Lua.LuaExport]
    public void LoadMapData(string name)
    {
        TDDecorateMapData? data;
        try
        {
            data = TDDecorateFullMap.GetData(name);
        }
        catch (InvalidOperationException)
        {
            Clear();
            throw;
        }
        if (data == null)
        {
            Clear();
            throw new KeyNotFoundException("No battle map named \"" + name + "\".");
        }
        InitMapData(data);
    }

    /// <summary>Builds the map of <paramref name="mapData"/>.</summary>
    public void InitMapData(TDDecorateMapData mapData)
    {
        Clear();
        MapWidth = mapData._mapSizeX;
        MapHeight = mapData._mapSizeZ;
        terrain?.Initiate(MapWidth, MapHeight);
        foreach (TDDecorate d in mapData._data ?? [])
        {
            CreateDeco(d);
        }
        if (cameraTransform != null)
        {
            Vector3 c = cameraTransform.Position;
            cameraTransform.Position = new Vector3(mapData._cameraX, c.y, mapData._cameraZ);
        }
        if (mapData._paths != null)
        {
            foreach (TDPath path in mapData._paths)
            {
                AddPath(path);
            }
        }
        TDResManager.Instance?.SwitchTheme(mapData._theme);
        TDMonsterSpawner.Init(startAreas.ToArray(), endArea != null ? endArea.Transform.Position : null,
            [_normalSurface?.agentTypeID ?? 0, _bossSurface?.agentTypeID ?? 1]);
    }

    /// <summary>Re-initiates the terrain with the current size (the arguments are not used).</summary>
    [Engine.Lua.LuaExport]
    public void InitMap(int margin, int screenGridCount, float offsetScale) => terrain?.Initiate(MapWidth, MapHeight);

    /// <summary>Places one decoration and sorts it into the map's parts.</summary>
    public TDDeco CreateDeco(TDDecorate decoData)
    {
        TDResManager res = TDResManager.Instance ?? throw new InvalidOperationException("No decoration catalogue.");
        TDDecoInfo info = res.GetDecoInfo(decoData.Name);
        var go = new GameObject(info.name);
        if (decoRoot != null)
        {
            go.Transform.SetParent(decoRoot.Transform, false);
        }
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = Vector3.One;
        TDDeco deco = go.AddComponent<TDDeco>();
        deco.SetInfo(info);
        go.Transform.LocalPosition = new Vector3(decoData.PosX, decoData.PosY, decoData.PosZ);
        go.Transform.LocalScale = new Vector3(decoData.ScaleX, decoData.ScaleY, decoData.ScaleZ);
        go.Transform.LocalEulerAngles = new Vector3(decoData.AngleX, decoData.AngleY, decoData.AngleZ);
        decoList.Add(deco);
        if (info.IsEnter)
        {
            startAreas.Add(go.GetComponentInChildren<TDMapArea>(true));
            startAreaTransforms.Add(go.Transform);
            startAreaCount++;
        }
        else if (info.IsExit)
        {
            endArea = go.GetComponentInChildren<TDMapArea>(true);
        }
        else if (info.IsTowerPlace)
        {
            towerTransforms.Add(go.Transform);
        }
        else if (info.IsRoad)
        {
            SetSurface(_normalSurface, info.name + "_n.asset");
            SetSurface(_bossSurface, info.name + "_b.asset");
        }
        return deco;
    }

    /// <summary>Takes the decoration off the list (its object stays).</summary>
    public void RemoveDeco(TDDeco deco) => decoList.Remove(deco);

    /// <summary>Removes the map: decorations, path lines, spawner data and pools, areas, slots and navigation data.</summary>
    [Engine.Lua.LuaExport]
    public void Clear()
    {
        foreach (TDDeco d in decoList)
        {
            if (IsAlive(d))
            {
                Destroy(d.GameObject);
            }
        }
        decoList.Clear();
        foreach (TDPathLine line in pathList)
        {
            if (IsAlive(line))
            {
                Destroy(line.GameObject);
            }
        }
        pathList.Clear();
        TDMonsterSpawner.ClearData();
        TDCacheManager.MapChanged();
        startAreaTransforms.Clear();
        towerTransforms.Clear();
        startAreas.Clear();
        // The next map must not walk on this one's roads or head for its exit.
        endArea = null;
        _normalSurface?.RemoveData();
        _bossSurface?.RemoveData();
    }

    /// <summary>The tower slot whose first box collider the ray hits first in slot order, or null.</summary>
    [Engine.Lua.LuaExport]
    public GameObject? HitTestTowerPlace(Ray ray)
    {
        foreach (Transform slot in towerTransforms)
        {
            BoxCollider? box = slot.GameObject.GetComponentInChildren<BoxCollider>(true);
            if (box != null && box.Raycast(ray, out _, HitDistance))
            {
                return box.GameObject;
            }
        }
        return null;
    }

    /// <summary>The live list of tower slots.</summary>
    [Engine.Lua.LuaExport]
    public List<Transform> GetTowerTransforms() => towerTransforms;

    /// <summary>The live list of start transforms.</summary>
    [Engine.Lua.LuaExport]
    public List<Transform> GetStartAreas() => startAreaTransforms;

    /// <summary>The end area's transform, or null.</summary>
    [Engine.Lua.LuaExport]
    public Transform? GetEndArea() => endArea != null ? endArea.Transform : null;

    /// <summary>The live list of path lines.</summary>
    [Engine.Lua.LuaExport]
    public List<TDPathLine> GetPathList() => pathList;

    private void AddPath(TDPath path)
    {
        GameObject template = TDResManager.Instance?.pathLinePrefab ?? throw new InvalidOperationException("The path-line template is not loaded.");
        GameObject go = Instantiate(template);
        TDPathLine line = go.GetComponent<TDPathLine>() ?? throw new InvalidOperationException("The path-line template has no path line.");
        line.SetPathPoints(path._points);
        line.index = path._index;
        go.SetActive(true);
        if (pathContainer != null)
        {
            go.Transform.SetParent(pathContainer, false);
        }
        int at = pathList.FindIndex(l => l.index > line.index);
        if (at < 0)
        {
            pathList.Add(line);
        }
        else
        {
            pathList.Insert(at, line);
        }
    }

    private static void SetSurface(NavSurface? surface, string asset)
    {
        if (surface != null && BundleManager.Instance.GetAsset(asset, typeof(NavData)) is NavData data)
        {
            surface.navMeshData = data;
        }
    }
}
