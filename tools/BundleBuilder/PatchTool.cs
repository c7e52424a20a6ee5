/*
 * Runs an external command on two byte arrays and hands back the file it produces. The inputs pass
 * through a temporary folder of the call's own, the tool's output is collected for the error text,
 * and the result is read back before the folder is deleted. Failing to start, finish or succeed
 * gives null and a message; file errors propagate as exceptions.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace BundleBuilder;

/// <summary>
/// Makes BSDIFF40 patches with the system's bsdiff tool (Debian package "bsdiff"). Its output depends only on the
/// two inputs, so an unchanged content build makes the same patch bytes.
/// </summary>
public static class PatchTool
{
    /// <summary>The tool run, found on the search path.</summary>
    public const string ToolName = "bsdiff";

    private static readonly TimeSpan timeLimit = TimeSpan.FromSeconds(120);

    /// <summary>The patch that turns <paramref name="oldBytes"/> into <paramref name="newBytes"/>, or null with the reason.</summary>
    public static byte[]? Make(byte[] oldBytes, byte[] newBytes, out string? error)
    {
        string work = Path.Combine(Path.GetTempPath(), "bundle-patch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string oldFile = Path.Combine(work, "old");
            string newFile = Path.Combine(work, "new");
            string patchFile = Path.Combine(work, "patch");
            File.WriteAllBytes(oldFile, oldBytes);
            File.WriteAllBytes(newFile, newBytes);
            var start = new ProcessStartInfo(ToolName)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(oldFile);
            start.ArgumentList.Add(newFile);
            start.ArgumentList.Add(patchFile);
            Process process;
            try
            {
                // A null return is turned into the same exception that a missing executable
                // raises, so one handler reports both.
                process = Process.Start(start) ?? throw new Win32Exception("no process");
            }
            catch (Win32Exception ex)
            {
                error = $"the '{ToolName}' tool could not be run ({ex.Message}); install the Debian package bsdiff";
                return null;
            }
            using (process)
            {
                var said = new System.Text.StringBuilder();
                DataReceivedEventHandler collect = (_, e) =>
                {
                    // The two streams can raise this handler on different threads, and
                    // StringBuilder is not thread-safe. The null Data that ends a stream adds only
                    // a space, trimmed later.
                    lock (said)
                    {
                        said.Append(e.Data).Append(' ');
                    }
                };
                process.ErrorDataReceived += collect;
                process.OutputDataReceived += collect;
                // Both streams must be drained while the tool runs, since a full pipe would block
                // it until the time limit.
                process.BeginErrorReadLine();
                process.BeginOutputReadLine();
                if (!process.WaitForExit(timeLimit))
                {
                    process.Kill(entireProcessTree: true);
                    error = $"'{ToolName}' did not finish within {timeLimit.TotalSeconds:0} s";
                    return null;
                }
                // The timed wait can return before the last output reaches the handlers; this
                // overload also waits for both streams to end, so the message below is complete.
                process.WaitForExit();
                if (process.ExitCode != 0 || !File.Exists(patchFile))
                {
                    lock (said)
                    {
                        error = $"'{ToolName}' failed with exit code {process.ExitCode}: {said.ToString().Trim()}";
                    }
                    return null;
                }
            }
            error = null;
            return File.ReadAllBytes(patchFile);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
