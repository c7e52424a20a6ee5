namespace MorvaneHot;

/// <summary>
/// File writes that never leave a half-written file under the final name: the bytes go to a temporary file
/// beside the target, which is then moved into place. Any thread.
/// </summary>
internal static class SafeFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>; owner-only files are readable and writable by their owner alone.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string temp = TempFiles.Beside(path);
        try
        {
            using (FileStream stream = OpenNew(temp, ownerOnly))
            {
                stream.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            DeleteQuietly(temp);
        }
    }

    /// <summary>Copies <paramref name="source"/> over <paramref name="target"/>; on failure the old target is untouched.</summary>
    public static void Copy(string source, string target)
    {
        string temp = TempFiles.Beside(target);
        try
        {
            using (FileStream from = new(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (FileStream to = OpenNew(temp, ownerOnly: false))
            {
                from.CopyTo(to);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            DeleteQuietly(temp);
        }
    }

    private static FileStream OpenNew(string path, bool ownerOnly)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        return new FileStream(path, options);
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: nothing reads it, and the next start sweeps it.
        }
    }
}
