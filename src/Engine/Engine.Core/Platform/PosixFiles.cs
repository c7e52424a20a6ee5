using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The few file-system facts .NET does not expose on Linux: what kind of file a path is (opening a FIFO to find out
/// would block) and flushing a folder's entries to disk after a rename. Elsewhere the answers are "unknown" and
/// "not needed".
/// </summary>
internal static partial class PosixFiles
{
    private const int FileTypeMask = 0xF000;
    private const int RegularFile = 0x8000;
    private const int OpenReadOnly = 0;
    private const int OpenDirectory = 0x10000;

    /// <summary>
    /// True for a regular file, false for anything else that exists there (a FIFO, a device, a socket, a folder),
    /// null when it cannot be told (not Linux, no such path, an architecture whose layout is not known here).
    /// Symbolic links are followed.
    /// </summary>
    public static bool? IsRegularFile(string path)
    {
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 or Architecture.RiscV64 or Architecture.LoongArch64 => 16,
            _ => -1,
        };
        if (!OperatingSystem.IsLinux() || modeOffset < 0)
        {
            return null;
        }
        // Larger than struct stat on every 64-bit Linux ABI.
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (Stat(path, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                return null;
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int mode = BitConverter.ToInt32(buffer[modeOffset..]);
        return (mode & FileTypeMask) == RegularFile;
    }

    /// <summary>
    /// Flushes the entries of <paramref name="folder"/> to disk, so a file just renamed into it survives a power cut.
    /// Best effort: false when it could not be done (nothing else changes).
    /// </summary>
    public static bool FlushDirectory(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }
        try
        {
            int fd = Open(folder, OpenReadOnly | (OperatingSystem.IsLinux() ? OpenDirectory : 0));
            if (fd < 0)
            {
                return false;
            }
            try
            {
                return FSync(fd) == 0;
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Stat(string path, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
