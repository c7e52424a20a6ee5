namespace Engine.Lua;

/// <summary>
/// Marks what scripts may see. On a member: that member is exported. On a type: every public member declared
/// on the type is exported except those marked <see cref="LuaHideAttribute"/>. A registered type without either
/// exports nothing but its name, so a public member never reaches downloaded scripts by accident.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface |
    AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor |
    AttributeTargets.Event)]
public sealed class LuaExportAttribute : Attribute { }
