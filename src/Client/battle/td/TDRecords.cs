using Engine;
using Engine.Bundles;

/// <summary>
/// The map catalogue ("td_map_data.asset"): every tower-defence map record. Loaded on first use through the bundle
/// manager and dropped by both restarts, so a record updated by the bundle update is seen by the next run.
/// </summary>
public sealed class TDDecorateFullMap : DataAsset
{
    /// <summary>File name of the catalogue asset.</summary>
    public const string AssetName = "td_map_data.asset";

    /// <summary>Every map record.</summary>
    public TDDecorateMapData[] _datas = [];

    private static TDDecorateFullMap? instance;

    /// <summary>The loaded catalogue; loaded again on every use while it is still missing.</summary>
    public static TDDecorateFullMap? Instance
    {
        get
        {
            if (instance == null || !IsAlive(instance))
            {
                instance = BundleManager.Instance.GetAsset(AssetName, typeof(TDDecorateFullMap)) as TDDecorateFullMap;
            }
            return instance;
        }
    }

    /// <summary>Number of records.</summary>
    public static int Length => Required._datas.Length;

    /// <summary>The record at <paramref name="index"/>.</summary>
    public static TDDecorateMapData GetData(int index) => Required._datas[index];

    /// <summary>The first stored record named exactly <paramref name="name"/>, or null.</summary>
    public static TDDecorateMapData? GetData(string name)
    {
        foreach (TDDecorateMapData d in Required._datas)
        {
            if (d != null && string.Equals(d.Name, name, StringComparison.Ordinal))
            {
                return d;
            }
        }
        return null;
    }

    /// <summary>The record at <paramref name="index"/> of this catalogue.</summary>
    public TDDecorateMapData this[int index] => _datas[index];

    /// <summary>Forgets the loaded catalogue (restarts, host resets).</summary>
    internal static void Drop() => instance = null;

    private static TDDecorateFullMap Required =>
        Instance ?? throw new InvalidOperationException("The map catalogue \"" + AssetName + "\" is not loaded.");
}

/// <summary>One tower-defence map: size, camera, theme, placed decorations and monster paths.</summary>
[Serializable]
public sealed class TDDecorateMapData
{
    /// <summary>Position, angle and scale divisor of the stored integers.</summary>
    public const int ACCURACY = 1000;

    /// <summary>Look-up key.</summary>
    public string _name = "";
    /// <summary>Size in cells.</summary>
    public int _mapSizeX, _mapSizeZ;
    /// <summary>Camera position, plain world units.</summary>
    public float _cameraX, _cameraZ;
    /// <summary>Placed decorations, in placing order.</summary>
    public TDDecorate[] _data = [];
    /// <summary>Texture set number.</summary>
    public int _theme;
    /// <summary>Monster paths; may be absent.</summary>
    public TDPath[]? _paths;

    /// <summary>The record's name.</summary>
    public string Name => _name;
    /// <summary>Width in cells.</summary>
    public int MapSizeX => _mapSizeX;
    /// <summary>Depth in cells.</summary>
    public int MapSizeZ => _mapSizeZ;
    /// <summary>Camera x.</summary>
    public float CameraX => _cameraX;
    /// <summary>Camera z.</summary>
    public float CameraZ => _cameraZ;
    /// <summary>Theme number.</summary>
    public int Theme => _theme;
    /// <summary>Number of decorations.</summary>
    public int Count => _data?.Length ?? 0;
    /// <summary>The decoration at <paramref name="index"/>, or null outside the list.</summary>
    public TDDecorate? this[int index] => index >= 0 && index < Count ? _data[index] : null;
}

/// <summary>The authoring-side form of a map record; only its divisor is read at run time.</summary>
public sealed class TDDecorateMap : DataAsset
{
    /// <summary>Divisor of the stored integers.</summary>
    public const int ACCURACY = 1000;
    /// <summary>Size in cells.</summary>
    public int _mapSizeX, _mapSizeZ;
    /// <summary>Camera position.</summary>
    public float _cameraX, _cameraZ;
    /// <summary>Decorations.</summary>
    public TDDecorate[] _data = [];
    /// <summary>Theme.</summary>
    public int _theme;
    /// <summary>Paths.</summary>
    public TDPath[]? _paths;
}

/// <summary>One placed decoration; integers in thousandths (position, degrees, scale).</summary>
[Serializable]
public sealed class TDDecorate
{
    /// <summary>1 / 1000.</summary>
    public static readonly float ACC_FACTOR = 1f / TDDecorateMap.ACCURACY;

    /// <summary>Position in thousandths, stored in the order x, z, y.</summary>
    public int _posX, _posZ, _posY;
    /// <summary>Euler angles in thousandths of a degree.</summary>
    public int _angleX, _angleY, _angleZ;
    /// <summary>Scale in thousandths; 1000 is scale 1.</summary>
    public int _scaleX = 1000, _scaleY = 1000, _scaleZ = 1000;
    /// <summary>Catalogue name.</summary>
    public string _decoName = "";

    /// <summary>Local position, world units.</summary>
    public float PosX => _posX * ACC_FACTOR;
    /// <inheritdoc cref="PosX"/>
    public float PosY => _posY * ACC_FACTOR;
    /// <inheritdoc cref="PosX"/>
    public float PosZ => _posZ * ACC_FACTOR;
    /// <summary>Local Euler angles, degrees.</summary>
    public float AngleX => _angleX * ACC_FACTOR;
    /// <inheritdoc cref="AngleX"/>
    public float AngleY => _angleY * ACC_FACTOR;
    /// <inheritdoc cref="AngleX"/>
    public float AngleZ => _angleZ * ACC_FACTOR;
    /// <summary>Local scale.</summary>
    public float ScaleX => _scaleX * ACC_FACTOR;
    /// <inheritdoc cref="ScaleX"/>
    public float ScaleY => _scaleY * ACC_FACTOR;
    /// <inheritdoc cref="ScaleX"/>
    public float ScaleZ => _scaleZ * ACC_FACTOR;
    /// <summary>Catalogue name.</summary>
    public string Name => _decoName;
}

/// <summary>One monster path: at least two points, drawn in ascending <see cref="_index"/>.</summary>
[Serializable]
public sealed class TDPath
{
    /// <summary>The points.</summary>
    public TDPathPoint[] _points = [];
    /// <summary>Drawing order.</summary>
    public int _index;
}

/// <summary>One path point on the ground (y = 0), thousandths of a world unit.</summary>
[Serializable]
public sealed class TDPathPoint
{
    /// <summary>1 / 1000.</summary>
    public static readonly float ACC_FACTOR = 1f / TDDecorateMap.ACCURACY;
    /// <summary>Stored position.</summary>
    public int _posX, _posZ;
    /// <summary>World x.</summary>
    public float PosX => _posX * ACC_FACTOR;
    /// <summary>World z.</summary>
    public float PosZ => _posZ * ACC_FACTOR;
}

/// <summary>The spawn tables of one kind of battle, read by the scripts.</summary>
[Engine.Lua.LuaExport]
public sealed class TDSpawnDatas : DataAsset
{
    /// <summary>One table per level.</summary>
    [Engine.Lua.LuaHide]
    public TDLevelSpawnData[] _levelDatas = [];
    /// <summary>Number of levels.</summary>
    public int Count => _levelDatas.Length;
    /// <summary>The level table at <paramref name="index"/> (no range check: an error to the caller).</summary>
    public TDLevelSpawnData GetData(int index) => _levelDatas[index];
}

/// <summary>The spawns of one level.</summary>
[Engine.Lua.LuaExport]
[Serializable]
public sealed class TDLevelSpawnData
{
    /// <summary>Level number.</summary>
    [Engine.Lua.LuaHide]
    public int _level;
    /// <summary>The spawns.</summary>
    [Engine.Lua.LuaHide]
    public TDSpawnData[] _datas = [];
    /// <summary>Level number.</summary>
    public int Level => _level;
    /// <summary>Number of spawns.</summary>
    public int Count => _datas.Length;
    /// <summary>The spawn at <paramref name="index"/> (no range check).</summary>
    public TDSpawnData GetData(int index) => _datas[index];
}

/// <summary>One spawn: wave, time in hundredths of a second, and the scripts' own numbers.</summary>
[Engine.Lua.LuaExport]
[Serializable]
public sealed class TDSpawnData
{
    /// <summary>Divisor of the stored time.</summary>
    public static readonly int _ACCURACY = 100;
    /// <summary>1 / 100.</summary>
    public static readonly float _FACTOR = 0.01f;
    /// <summary>Wave number.</summary>
    [Engine.Lua.LuaHide]
    public int _wave;
    /// <summary>Spawn time, hundredths of a second.</summary>
    [Engine.Lua.LuaHide]
    public int _time;
    /// <summary>Spawn parameters the scripts read.</summary>
    [Engine.Lua.LuaHide]
    public int[] _data = [];
    /// <summary>Wave number.</summary>
    public int Wave => _wave;
    /// <summary>Spawn time, seconds.</summary>
    public float Time => _time * _FACTOR;
    /// <summary>Spawn parameters.</summary>
    public int[] Data => _data;

    /// <summary>Number of spawn parameters (scripts cannot index a native array).</summary>
    public int DataLength => _data.Length;

    /// <summary>Spawn parameter <paramref name="index"/> (0-based; no range check).</summary>
    public int DataAt(int index) => _data[index];
}
