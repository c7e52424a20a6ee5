/*
 * Gives Raylib a native callback that formats each trace message through the C library and passes
 * it to EngineLog by severity; WindowDisplay.Open installs it before InitWindow, so trouble while
 * the window is being made is logged too.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>Routes Raylib's own warnings and errors into the engine log, so they are seen (and fail window tests) like ours.</summary>
internal static unsafe partial class TraceLogBridge
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>
    /// Raylib calls this through the C function pointer taken in Install, so it must stay static
    /// and cdecl; managed code cannot call it directly.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            // The result is the length the whole text needs, not what fitted: a 3000-byte message
            // returns 3000 while the buffer holds 1023 bytes and a terminating zero. Zero or a
            // negative result falls back to the unformatted text.
            int written = VsnPrintf(buffer, size, text, args);
            string message = written > 0 ? Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning:
                    EngineLog.Warning("[render] raylib: " + message);
                    break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    EngineLog.Error("[render] raylib: " + message);
                    break;
                default:
                    EngineLog.Info("[render] raylib: " + message);
                    break;
            }
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
