namespace Engine.Lua;

/// <summary>
/// Marks what scripts may see. On a member: that member is exported. On a type: every public member declared
/// on the type is exported except those marked <see cref="LuaHideAttribute"/>. A registered type without either
/// exports nothing but its name, so a public member never reaches downloaded scripts by accident.
/// </summary>
/// <remarks>
/// It lives in the core (under the binding's namespace) so that engine types, which cannot see the binding,
/// can carry it too; only the binding reads it.
/// </remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface |
    AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor |
    AttributeTargets.Event)]
public sealed class LuaExportAttribute : Attribute { }
