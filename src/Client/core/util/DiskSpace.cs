namespace MorvaneHot;

/// <summary>
/// Tells an out-of-space failure from any other, and remembers that one happened: the writes that fail this way
/// (package copies, transfers, patches) report it here, and the start and the update ask the player to free some
/// space instead of failing on. Any thread.
/// </summary>
internal static class DiskSpace
{
    // ENOSPC on Linux and the other Unix systems .NET runs on; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
    private const int NoSpaceErrno = 28;
    private const int WindowsHandleDiskFull = 39;
    private const int WindowsDiskFull = 112;

    private static volatile bool seen;

    /// <summary>True when <paramref name="error"/> (or an exception it wraps) says the device has no space left.</summary>
    public static bool IsOutOfSpace(Exception? error)
    {
        for (Exception? e = error; e != null; e = e.InnerException)
        {
            if (e is IOException io && (io.HResult == NoSpaceErrno || (io.HResult & 0xFFFF) is WindowsHandleDiskFull or WindowsDiskFull))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Remembers <paramref name="error"/> when it is an out-of-space failure; returns whether it was.</summary>
    public static bool Note(Exception? error)
    {
        if (!IsOutOfSpace(error))
        {
            return false;
        }
        seen = true;
        return true;
    }

    /// <summary>Whether an out-of-space failure was noted since the last call, forgetting it.</summary>
    public static bool Take()
    {
        bool was = seen;
        seen = false;
        return was;
    }
}
