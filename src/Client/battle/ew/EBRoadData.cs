using Engine.Bundles;

/// <summary>The EW field's road data: path records whose numbers the scripts read.</summary>
[Engine.Lua.LuaExport]
public sealed class EBRoadData : DataAsset
{
    /// <summary>The records.</summary>
    [Engine.Lua.LuaHide]
    public EBPathData[] _data = [];

    /// <summary>Number of records.</summary>
    public int Count => _data.Length;

    /// <summary>The record at <paramref name="index"/>, or null outside the list.</summary>
    public EBPathData? this[int index] => index >= 0 && index < _data.Length ? _data[index] : null;

    /// <summary>The same as the indexer, for scripts (which reach no native indexer).</summary>
    public EBPathData? GetItem(int index) => this[index];
}

/// <summary>One road record: two ids and floats, all script data.</summary>
[Engine.Lua.LuaExport]
[Serializable]
public sealed class EBPathData
{
    /// <summary>Stored values.</summary>
    [Engine.Lua.LuaHide]
    public int _id, _id2;

    /// <inheritdoc cref="_id"/>
    [Engine.Lua.LuaHide]
    public float[] _data = [];

    /// <summary>First id.</summary>
    public int ID => _id;

    /// <summary>Second id.</summary>
    public int ID2 => _id2;

    /// <summary>The floats.</summary>
    public float[] Data => _data;

    /// <summary>Number of floats (scripts cannot index a native array).</summary>
    public int DataLength => _data.Length;

    /// <summary>Float <paramref name="index"/> (0-based; no range check).</summary>
    public float DataAt(int index) => _data[index];
}
