using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Lua.Native;
using static Engine.Lua.Native.LuaNative;

namespace Engine.Lua;

// Calls from Lua into managed code: the closures, the native entry and how failures go back.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes a new Lua function that runs <paramref name="fn"/>; an exception it throws reaches the script as a Lua error.</summary>
    public void PushFunction(LuaCSFunction fn) => PushFunction(Handle, fn);

    /// <summary>Pushes onto <paramref name="L"/> a Lua function calling <paramref name="fn"/>.</summary>
    internal void PushFunction(IntPtr L, LuaCSFunction fn) => PushCallback(L, new DelegateCallback(fn));

    /// <summary>
    /// Pushes the native entry as a C closure whose one upvalue is a native record of <paramref name="callback"/>
    /// (kept until the state closes): every call goes from Lua straight into the native trampoline and from there
    /// into <see cref="TypedEntry"/> for a typed static method, <see cref="Entry"/> for any other callback.
    /// </summary>
    internal void PushCallback(IntPtr L, LuaCallback callback) => PushCallback(L, callback, LuaNative.Trampoline);

    private void PushCallback(IntPtr L, LuaCallback callback, IntPtr trampoline)
    {
        IntPtr record;
        IntPtr direct = IntPtr.Zero;
        if (callback is TypedInvoker typed)
        {
            // Both pointers are to methods, which stay where they are: no handle needed. The commonest calls get
            // a native entry point of their own while the shim has one left.
            record = shim_new_callback(L, typed.Entry, typed.Reader, typed.Method, slot, 1, out direct);
        }
        else
        {
            var handle = new GCHandle<LuaCallback>(callback);
            record = shim_new_callback(L, &Entry, GCHandle<LuaCallback>.ToIntPtr(handle), IntPtr.Zero, slot, 0, out direct);
            if (record == IntPtr.Zero)
            {
                handle.Dispose();
            }
            else
            {
                callbackHandles.Add(handle);
            }
        }
        if (record == IntPtr.Zero)
        {
            throw new LuaException("not enough memory");
        }
        if (direct != IntPtr.Zero)
        {
            lua_pushcclosure(L, direct, 0);
            return;
        }
        lua_pushlightuserdata(L, record);
        lua_pushcclosure(L, trampoline, 1);
    }

    /// <summary>Exposes a managed function as a global.</summary>
    public void SetGlobalFunction(string name, LuaCSFunction fn)
    {
        if (!IsUsable("SetGlobalFunction"))
        {
            return;
        }
        PushFunction(Handle, fn);
        RawSetGlobal(Handle, name);
    }

    /// <summary>
    /// The managed side of every call from Lua. Returns the result count, or -1 to raise the value on top as it
    /// is, or -2 to raise the message on top at the script's line; the native trampoline raises once this frame
    /// has returned, so no Lua error ever unwinds managed frames.
    /// </summary>
    /// <remarks>
    /// The native record of the closure hands over a handle of the callback and the state's slot, so the call
    /// reaches the callback in two loads instead of a chain of lookups.
    /// </remarks>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Entry(IntPtr L, IntPtr callback, IntPtr unused, int stateSlot, int unsafeContext)
    {
        LuaState? s = slots[stateSlot];
        if (s == null)
        {
            return 0;
        }
        try
        {
            return GCHandle<LuaCallback>.FromIntPtr(callback).Target.Invoke(s, L);
        }
        catch (Exception ex)
        {
            return s.Fail(L, ex, unsafeContext != 0);
        }
    }

    /// <summary>
    /// The entry of a typed static method (see <see cref="TypedInvokers"/>): its reader and the method come from
    /// the closure's record, and the state is looked up only when the call fails.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int TypedEntry(IntPtr L, IntPtr reader, IntPtr method, int stateSlot, int unsafeContext)
    {
        try
        {
            return ((delegate*<IntPtr, IntPtr, int>)reader)(L, method);
        }
        catch (Exception ex)
        {
            return slots[stateSlot] is LuaState s ? s.Fail(L, ex, unsafeContext != 0) : 0;
        }
    }

    /// <summary>The general entry of typed static methods (<see cref="TypedEntry"/>).</summary>
    internal static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int, int> TypedEntryPointer => &TypedEntry;

    /// <summary>How a typed entry of its own reports a failure: as <see cref="TypedEntry"/> does.</summary>
    internal static int FailIn(int stateSlot, IntPtr L, Exception ex, int unsafeContext) =>
        slots[stateSlot] is LuaState s ? s.Fail(L, ex, unsafeContext != 0) : 0;

    /// <summary>Answers the native count hook: whether the process is quitting.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int QuitRequested() => QuitSignal.IsRaised ? 1 : 0;

    private int Fail(IntPtr L, Exception ex, bool unsafeContext)
    {
        if (unsafeContext)
        {
            // Run with managed frames below and no protected call between (handles have no finalizer, so no collection
            // step gets here; this stays the safety net): nothing may be raised there.
            EngineLog.Error($"[lua] A callback run during a collection in '{Name}' failed: {DescribeException(ex)}. The failure is dropped.");
            return 0;
        }
        lua_checkstack(L, 2);
        if (Unwrap(ex) is LuaScriptException script && script.State == this && script.PushValue(L))
        {
            return -1;
        }
        PushString(L, DescribeException(ex));
        return -2;
    }

    private static Exception Unwrap(Exception ex)
    {
        while (ex is System.Reflection.TargetInvocationException && ex.InnerException is Exception inner)
        {
            ex = inner;
        }
        return ex;
    }

    private static int TakeSlot(LuaState state)
    {
        lock (slotsGate)
        {
            LuaState?[] current = slots;
            for (int i = 0; i < current.Length; i++)
            {
                if (current[i] == null)
                {
                    current[i] = state;
                    return i;
                }
            }
            var grown = new LuaState?[current.Length * 2];
            Array.Copy(current, grown, current.Length);
            grown[current.Length] = state;
            slots = grown;
            return current.Length;
        }
    }

    private static void ReleaseSlot(int index)
    {
        lock (slotsGate)
        {
            slots[index] = null;
        }
    }

    /// <summary>True when <paramref name="L"/> is the main thread of an open state (debug stack checks skip closed ones).</summary>
    internal static bool IsOpenHandle(IntPtr L)
    {
        foreach (LuaState? s in slots)
        {
            if (s != null && s.Handle == L)
            {
                return true;
            }
        }
        return false;
    }

    internal static string DescribeException(Exception ex)
    {
        ex = Unwrap(ex);
        return ex is LuaException ? ex.Message : ex.GetType().Name + ": " + ex.Message;
    }
}
