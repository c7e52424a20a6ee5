using Engine;
using Engine.Rendering;

/// <summary>The component on each placed decoration object: its catalogue entry.</summary>
public sealed class TDDeco : Behaviour
{
    /// <summary>The catalogue entry.</summary>
    public TDDecoInfo? info;

    /// <summary>Not set.</summary>
    public TDTerrainManager? manager;

    /// <summary>Takes the entry: names the object after it and puts an active copy of its template under it.</summary>
    public void SetInfo(TDDecoInfo entry)
    {
        info = entry;
        GameObject.Name = entry.name;
        if (entry.prefab is GameObject template)
        {
            GameObject copy = EngineObject.Instantiate(template);
            copy.SetActive(true);
            copy.Transform.SetParent(Transform, false);
            copy.Transform.LocalPosition = Vector3.Zero;
        }
    }
}

/// <summary>A start or end area: half extents along x and z around the object's position.</summary>
[Engine.Lua.LuaExport]
public sealed class TDMapArea : Behaviour
{
    /// <summary>Half extents.</summary>
    [Engine.Lua.LuaHide]
    public float _x = 1f, _z = 1f;

    /// <summary>Half extent along x.</summary>
    public float X => _x;

    /// <summary>Half extent along z.</summary>
    public float Z => _z;

    /// <summary>A uniform point of the area on the ground (y = 0).</summary>
    public Vector3 RandomPos
    {
        get
        {
            Vector3 p = Transform.Position;
            float u = TDTerrainUtils.Random(-1f, 1f), v = TDTerrainUtils.Random(-1f, 1f);
            return new Vector3(p.x + u * _x, 0f, p.z + v * _z);
        }
    }
}
