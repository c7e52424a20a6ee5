using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio;

/// <summary>
/// What Linux offers to play sound on, asked before the audio device is opened: a sound server's socket or a sound
/// card. The sound library writes its probing errors straight to the console; <see cref="QuietAlsa"/> turns those
/// off. Elsewhere than Linux nothing is checked. Main thread.
/// </summary>
internal static unsafe class SoundOutputs
{
    private static bool quieted;

    /// <summary>Null when something may play sound; otherwise why nothing can, as a short phrase.</summary>
    public static string? WhyNone()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return null;
        }
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any())
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable: let the library find out itself.
            return null;
        }
        return "no sound card and no sound server";
    }

    /// <summary>Sends the ALSA library's error lines nowhere instead of to the console; once, and only where it is installed.</summary>
    public static void QuietAlsa()
    {
        if (quieted || !OperatingSystem.IsLinux())
        {
            return;
        }
        quieted = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa) || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            return;
        }
        // The handler is variadic in C; one that takes only the fixed arguments may ignore the rest safely.
        ((delegate* unmanaged<IntPtr, int>)setHandler)((IntPtr)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
