using Engine.Lua;

/// <summary>A table of images for frame animations: one row per group, one column per frame. Scripts can build one and read its size.</summary>
public sealed class ImageResGroup
{
    /// <summary>The table; a cell is null where the name was not registered.</summary>
    public readonly ImageRes?[][] resMetas;

    /// <summary>
    /// Splits <paramref name="res"/> into <paramref name="groups"/> rows of equal length (names past
    /// groups × frames are ignored) and looks each name up in the image registry.
    /// </summary>
    [LuaExport]
    public ImageResGroup(string[] res, int groups)
    {
        ArgumentNullException.ThrowIfNull(res);
        ArgumentOutOfRangeException.ThrowIfLessThan(groups, 1);
        int frames = res.Length / groups;
        ResManager? rm = ResManager.Instance;
        resMetas = new ImageRes?[groups][];
        for (int g = 0; g < groups; g++)
        {
            var row = new ImageRes?[frames];
            for (int f = 0; f < frames; f++)
            {
                string name = res[g * frames + f];
                row[f] = rm?.GetImage(name);
                if (row[f] == null)
                {
                    Logger.LogWarning("ImageRes doesn't exist: " + name);
                }
            }
            resMetas[g] = row;
        }
    }

    /// <summary>
    /// The script form: the names as a Lua sequence (elements 1 to its length; anything that is not a string
    /// counts as an unknown name). The caller keeps the table.
    /// </summary>
    [LuaExport]
    public ImageResGroup(LuaTable res, int groups)
        : this(NamesOf(res), groups)
    {
    }

    /// <summary>The number of rows.</summary>
    [LuaExport]
    public int Groups => resMetas.Length;

    /// <summary>The length of the first row; 0 without rows.</summary>
    [LuaExport]
    public int Frames => resMetas.Length == 0 ? 0 : resMetas[0].Length;

    /// <summary>The table, read by the sequential sprites.</summary>
    public ImageRes?[][] Res => resMetas;

    private static string[] NamesOf(LuaTable res)
    {
        ArgumentNullException.ThrowIfNull(res);
        int n = res.Length;
        var names = new string[n];
        for (int i = 0; i < n; i++)
        {
            names[i] = res.RawGet((double)(i + 1)) as string ?? string.Empty;
        }
        return names;
    }
}
