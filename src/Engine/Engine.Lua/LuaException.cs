namespace Engine.Lua;

/// <summary>
/// A failure raised by the binding (bad argument, unknown member, destroyed object). Thrown inside
/// managed callbacks, it reaches the calling script as a Lua error, never as a managed unwind.
/// </summary>
public sealed class LuaException : Exception
{
    /// <summary>Creates the exception with the message the script will see.</summary>
    public LuaException(string message) : base(message) { }
}
