using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Lua.Native;

/// <summary>
/// Whether LuaJIT's trace compiler can place machine code in this process. Its traces must lie within a jump's
/// reach (just under 1 GiB either way) of the library's own code, and it finds room by trying a few dozen random
/// addresses there. The .NET runtime reserves tens of GiB of address space at start-up; when the library lands
/// among those reservations nothing near it is free, and every trace the compiler starts spends its attempts on
/// mapping and unmapping memory before it gives up, again and again, which slows the scripts of such a process
/// down by orders of magnitude instead of speeding them up. Whether room is found depends on where the loader
/// put the library, so the answer comes from the compiler itself: a throwaway state compiles one small loop
/// once per process. States of a process where that failed run with the compiler off.
/// To make that rare, the shim (Native/jit_room.c) reserves the largest free stretch within reach as soon as the
/// library is loaded, before the runtime's threads fill the gap with their own memory, and serves the compiler's
/// placed requests from it.
/// </summary>
internal static unsafe class JitCodeRoom
{
    /// <summary>Reach of a jump from the library's code, less the margin the compiler keeps itself.</summary>
    private const long Reach = (1L << 30) - (2L << 20);

    private static long? measured;

    /// <summary>Bytes the shim reserved for the compiler's code when the library was loaded (0 when none was free).</summary>
    public static long Reserved { get; internal set; }

    /// <summary>Bytes of the reserved room that hold machine code now.</summary>
    public static long InUse => Reserved == 0 ? 0 : (long)LuaNative.shim_jit_room_used();
    private static bool? compiles;

    /// <summary>Free bytes of address space within reach of the loaded LuaJIT's code (measured once; 0 when unknown), for the log.</summary>
    public static long Free => measured ??= Measure();

    /// <summary>True when the loaded LuaJIT compiled a trace in this process (asked once, after the shim is set up).</summary>
    public static bool Enough
    {
        get
        {
            lock (typeof(JitCodeRoom))
            {
                return compiles ??= CompilesTrace();
            }
        }
    }

    private const string ProbeSource =
        "local s = 0 for i = 1, 5000 do s = s + i end " +
        "local ok, util = pcall(require, 'jit.util') return ok and util.traceinfo(1) ~= nil";

    private static bool CompilesTrace()
    {
        IntPtr L = LuaNative.shim_newstate(UIntPtr.Zero, 1, 0);
        if (L == IntPtr.Zero)
        {
            return false;
        }
        try
        {
            // A bare state: nothing of it reaches scripts.
            if (LuaNative.lua_cpcall(L, LuaNative.ShimFunction("shim_openlibs"), IntPtr.Zero) != 0)
            {
                return false;
            }
            byte[] source = System.Text.Encoding.ASCII.GetBytes(ProbeSource);
            fixed (byte* p = source)
            {
                if (LuaNative.luaL_loadbuffer(L, p, (UIntPtr)source.Length, "=jit probe") != 0 || LuaNative.lua_pcall(L, 0, 1, 0) != 0)
                {
                    return false;
                }
            }
            return LuaNative.lua_toboolean(L, -1) != 0;
        }
        finally
        {
            LuaNative.shim_close(L);
        }
    }

    private static long Measure()
    {
        if (!NativeLibrary.TryGetExport(LuaNative.LibraryHandle, "lua_pcall", out IntPtr code))
        {
            return 0;
        }
        try
        {
            return FreeNear(File.ReadAllLines("/proc/self/maps"), (ulong)code);
        }
        catch (IOException)
        {
            return 0;
        }
        catch (UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Free bytes within <see cref="Reach"/> of <paramref name="address"/>, from the lines of a maps file.</summary>
    internal static long FreeNear(IEnumerable<string> mapsLines, ulong address)
    {
        ulong low = address > (ulong)Reach ? address - (ulong)Reach : 0;
        ulong high = address + (ulong)Reach;
        var used = new List<(ulong Start, ulong End)>();
        foreach (string line in mapsLines)
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash
                || !ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
            {
                continue;
            }
            if (end > low && start < high)
            {
                used.Add((Math.Max(start, low), Math.Min(end, high)));
            }
        }
        used.Sort();
        long free = 0;
        ulong cursor = low;
        foreach ((ulong start, ulong end) in used)
        {
            if (start > cursor)
            {
                free += (long)(start - cursor);
            }
            cursor = Math.Max(cursor, end);
        }
        if (high > cursor)
        {
            free += (long)(high - cursor);
        }
        return free;
    }
}
