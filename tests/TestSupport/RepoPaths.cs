using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>Folders of the repository the tests were built from, found from this source file so any output folder works.</summary>
public static class RepoPaths
{
    private static readonly Lazy<string> root = new(() => FindRoot(ThisFile()));

    /// <summary>The repository root (the folder holding Client.sln).</summary>
    public static string Root => root.Value;

    /// <summary>The content sources (content/).</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>Full path of <paramref name="relative"/> (forward slashes allowed) under the repository root.</summary>
    public static string Of(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// The build folder of the project at <paramref name="projectFolder"/> (e.g. "src/Desktop") in the configuration
    /// and framework of the calling test build (whose binaries live in .../bin/&lt;Configuration&gt;/&lt;framework&gt;/).
    /// </summary>
    public static string BuildOutput(string projectFolder)
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(Of(projectFolder), "bin", bin.Parent!.Name, bin.Name);
    }

    private static string ThisFile([CallerFilePath] string path = "") => path;

    private static string FindRoot(string source)
    {
        foreach (string start in new[] { Path.GetDirectoryName(source) ?? "", AppContext.BaseDirectory })
        {
            for (DirectoryInfo? dir = start.Length > 0 ? new DirectoryInfo(start) : null; dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Client.sln")))
                {
                    return dir.FullName;
                }
            }
        }
        throw new DirectoryNotFoundException("The repository root (Client.sln) is not above " + source + " nor the test folder.");
    }
}
