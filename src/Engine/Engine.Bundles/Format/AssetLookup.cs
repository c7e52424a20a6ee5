namespace Engine.Bundles;

/// <summary>
/// How a requested asset name matches stored asset paths: the full path, else the file name with its
/// extension, else the file name without it; always without regard to case. Within the first rule
/// that matches anything, candidates come in stored order so the caller can pick the first of the
/// right type.
/// </summary>
internal static class AssetLookup
{
    /// <summary>Indexes of the paths in <paramref name="paths"/> that <paramref name="name"/> names, best rule first.</summary>
    public static List<int> Candidates(IReadOnlyList<string> paths, string name)
    {
        var result = new List<int>();
        if (string.IsNullOrEmpty(name))
        {
            return result;
        }
        string wanted = name.Replace('\\', '/');
        for (int rule = 0; rule < 3 && result.Count == 0; rule++)
        {
            for (int i = 0; i < paths.Count; i++)
            {
                string key = rule switch
                {
                    0 => paths[i],
                    1 => FileName(paths[i]),
                    _ => ShortName(paths[i]),
                };
                if (string.Equals(key, wanted, StringComparison.OrdinalIgnoreCase))
                {
                    result.Add(i);
                }
            }
        }
        return result;
    }

    /// <summary>The part of <paramref name="path"/> after its last "/".</summary>
    public static string FileName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>The file name without its last extension (a leading "." is not an extension).</summary>
    public static string ShortName(string path)
    {
        string file = FileName(path);
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
