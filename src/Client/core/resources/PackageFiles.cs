namespace MorvaneHot;

/// <summary>File helpers of the package copies: every write goes to a temporary name first and is moved into place, so a failed copy never leaves a half-written file under the final name.</summary>
internal static class PackageFiles
{
    /// <summary>Copies <paramref name="source"/> over <paramref name="target"/>; throws on any file error.</summary>
    public static void CopyOver(string source, string target)
    {
        string temp = TempFiles.Beside(target);
        try
        {
            File.Copy(source, temp, overwrite: false);
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }
}
