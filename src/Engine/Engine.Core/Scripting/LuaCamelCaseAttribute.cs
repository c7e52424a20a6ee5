namespace Engine.Lua;

/// <summary>
/// On a type: the properties and fields it declares reach scripts in lowerCamel (<c>Position</c> as
/// <c>position</c>), the spelling scripts use for the engine's own objects. Members a subclass declares keep
/// their C# names unless the subclass carries the attribute too; <see cref="LuaNameAttribute"/> on a member
/// still wins.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class LuaCamelCaseAttribute : Attribute { }
