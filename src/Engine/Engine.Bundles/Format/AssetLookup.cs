namespace Engine.Bundles;

/// <summary>
/// How a requested asset name matches stored asset paths: the full path, else the file name with its
/// extension, else the file name without it; always without regard to case. Within the first rule
/// that matches anything, candidates come in stored order so the caller can pick the first of the
/// right type. The three keys of every path are indexed once, when the lookup is made.
/// </summary>
internal sealed class AssetLookup
{
    private static readonly IReadOnlyList<int> none = [];

    private readonly Dictionary<string, List<int>>[] rules;

    /// <summary>Indexes <paramref name="paths"/> (in stored order) under each rule's key.</summary>
    public AssetLookup(IReadOnlyList<string> paths)
    {
        rules = new Dictionary<string, List<int>>[3];
        for (int rule = 0; rule < rules.Length; rule++)
        {
            rules[rule] = new Dictionary<string, List<int>>(paths.Count, StringComparer.OrdinalIgnoreCase);
        }
        for (int i = 0; i < paths.Count; i++)
        {
            Add(0, paths[i], i);
            Add(1, FileName(paths[i]), i);
            Add(2, ShortName(paths[i]), i);
        }
    }

    /// <summary>Indexes of the paths that <paramref name="name"/> names, best rule first, in stored order.</summary>
    public IReadOnlyList<int> Candidates(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return none;
        }
        string wanted = name.Replace('\\', '/');
        foreach (Dictionary<string, List<int>> rule in rules)
        {
            if (rule.TryGetValue(wanted, out List<int>? found))
            {
                return found;
            }
        }
        return none;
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

    private void Add(int rule, string key, int index)
    {
        if (!rules[rule].TryGetValue(key, out List<int>? list))
        {
            rules[rule][key] = list = new List<int>(1);
        }
        list.Add(index);
    }
}
