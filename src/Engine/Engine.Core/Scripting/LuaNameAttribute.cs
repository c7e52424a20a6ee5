namespace Engine.Lua;

/// <summary>Overrides the name under which a type or member is exposed to scripts.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Method |
    AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Interface)]
public sealed class LuaNameAttribute : Attribute
{
    /// <summary>Creates the attribute with the Lua-side name.</summary>
    public LuaNameAttribute(string name) => Name = name;

    /// <summary>The name scripts use.</summary>
    public string Name { get; }
}

/// <summary>Hides a public member from scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }
