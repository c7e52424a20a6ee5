namespace Engine.Lua;

/// <summary>
/// Turns one script argument into a parameter type the binding does not know by itself (a carrier of raw
/// bytes, say). <paramref name="value"/> is the argument in its natural managed form, except that a Lua
/// string always arrives as its raw bytes (a <c>byte[]</c>, zero bytes included, never decoded as text);
/// nil arrives as null, and so does anything that is not a table where an array is expected.
/// <paramref name="position"/> is the argument's stack position. Return an instance of the type, or throw
/// a <see cref="LuaException"/> that names the position: the script sees its message as the error.
/// </summary>
public delegate object LuaArgumentConverter(object? value, int position);
