using Engine.Bundles;
using Engine.Lua;

/// <summary>The data asset "ResInfo.asset" of the bundle "resinfo": the resource version the status screen shows.</summary>
public sealed class ResInfo : DataAsset
{
    /// <summary>The stored version text.</summary>
    public string _reversion = "0";

    /// <summary>The resource version.</summary>
    [LuaExport]
    public string Version => _reversion;
}
