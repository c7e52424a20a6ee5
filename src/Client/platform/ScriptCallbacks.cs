using Engine.Lua;

namespace MorvaneHot.Platform;

/// <summary>Guards for callbacks that scripts hand to platform bridges, whose answers may come after the scripts' state is gone.</summary>
public static class ScriptCallbacks
{
    /// <summary>
    /// True when calling <paramref name="callback"/> reaches live code: a delegate backed by a Lua function only while
    /// that function's state is open. A closed state must never be called into.
    /// </summary>
    public static bool IsLive(Delegate? callback)
    {
        if (callback == null)
        {
            return false;
        }
        foreach (Delegate part in callback.GetInvocationList())
        {
            if (LuaDelegates.FunctionOf(part) is { IsAlive: false })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Gives back the Lua function behind <paramref name="callback"/>, if it has one, and returns null for the caller to store.</summary>
    public static T? Release<T>(T? callback) where T : Delegate
    {
        LuaDelegates.Release(callback);
        return null;
    }
}
