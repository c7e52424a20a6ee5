using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// Fixes how the C heap hands memory back to the kernel, so frames measured later in a run see the same heap as
/// frames measured first. By default glibc trims the top of its heap once more than 128 KiB lie free there and
/// raises that threshold whenever a large block is freed; software GL frees and takes back megabytes of scene and
/// vertex memory every frame, so whether each frame page-faults all of it in again depended on which probes had
/// run before (a draw of 300,000 unindexed vertices ran about 30 % slower alone than after other groups).
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Pins both thresholds at the ones a long-running process reaches (the dynamic mmap threshold's ceiling); true when the C library took them.</summary>
    public static bool Pin()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            // Setting either one also stops glibc from moving them on its own.
            return mallopt(MmapThreshold, 32 << 20) == 1 && mallopt(TrimThreshold, 64 << 20) == 1;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
