using System.Text.RegularExpressions;
using Engine;

namespace MorvaneHot;

/// <summary>
/// The one naming scheme of the client's temporary files and the sweep that removes those a killed or crashed
/// run left behind. Every write-then-move of the client takes its temporary name from here, and every other
/// temporary name it makes (a transfer's ".tmp." name, a package copy's "@@", a download's "_raw", a patch's
/// "_v2" and the patch file itself) is one the sweep knows. Any thread.
/// </summary>
internal static partial class TempFiles
{
    /// <summary>The client's own temporary name beside <paramref name="path"/>: the full path, a fresh 32-digit id and ".tmp".</summary>
    public static string Beside(string path) => Path.GetFullPath(path) + "." + Guid.NewGuid().ToString("N") + ".tmp";

    /// <summary>
    /// True when <paramref name="fileName"/> is a temporary name the client makes. Names that may also be a bundle's
    /// ("x_raw", "x_v2", a 32-digit hash) count only when <paramref name="isBundle"/> says the name is no bundle.
    /// </summary>
    public static bool IsLeftover(string fileName, Func<string, bool>? isBundle = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (SureTempName().IsMatch(fileName))
        {
            return true;
        }
        return MaybeTempName().IsMatch(fileName) && !(isBundle?.Invoke(fileName) ?? false);
    }

    /// <summary>
    /// Deletes every temporary file of the client's naming directly in <paramref name="folder"/> (not below it) and
    /// returns how many went. Meant for the start, before anything writes there: a file that cannot be deleted is
    /// left for the next start.
    /// </summary>
    public static int Sweep(string folder, Func<string, bool>? isBundle = null)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        int deleted = 0;
        long bytes = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder))
            {
                if (!IsLeftover(Path.GetFileName(file), isBundle))
                {
                    continue;
                }
                try
                {
                    long length = new FileInfo(file).Length;
                    File.Delete(file);
                    deleted++;
                    bytes += length;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Warning("[update] Failed to delete the leftover '" + Path.GetFileName(file) + "': " + ex.Message + ". The next start tries again.");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("[update] Failed to look for leftovers in '" + folder + "': " + ex.Message + ". The next start tries again.");
        }
        if (deleted > 0)
        {
            EngineLog.Info("[update] Deleted " + deleted + " temporary file(s) (" + bytes + " bytes) left by an earlier run.");
        }
        return deleted;
    }

    // A write-then-move's "<name>.<32 hex>.tmp", a transfer's "<name>.tmp.<ticks>", a package copy's "<name>@@",
    // a preference store's "<name>.tmp", a file copy's "<name>_@decode@", and the new manifest that the update
    // reads and deletes.
    [GeneratedRegex(@"(\.[0-9a-f]{32}\.tmp|\.tmp(\.[0-9]+)?|@@|_@temp@(\.[0-9]+)?|_@decode@)$", RegexOptions.CultureInvariant)]
    private static partial Regex SureTempName();

    // A download's "_raw", a patch's "_v2" and a patch file (the 32-digit source hash), each with the scheduler
    // run's number after a restart: also possible bundle names, so only swept when they are no bundle.
    [GeneratedRegex(@"^(.+_raw|.+_v2|[0-9A-F]{32})(\.[0-9]+)?$", RegexOptions.CultureInvariant)]
    private static partial Regex MaybeTempName();
}
