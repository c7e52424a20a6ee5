using System.Globalization;

/// <summary>
/// One image record of the manifest's image line: a texture's resource name (with extension), its size and
/// whether it is transparent, lies in the built-in resources or is an atlas. Text form:
/// "name,width,height,flags,atlas" with flags = 1 (transparent) + 2 (built in).
/// </summary>
public sealed class TexInfo
{
    /// <summary>The texture's resource name with its extension; also its asset name in the asset index.</summary>
    public string resName;

    /// <summary>Texture width in pixels.</summary>
    public int width;

    /// <summary>Texture height in pixels.</summary>
    public int height;

    /// <summary>The texture has transparency.</summary>
    public bool isTransparent;

    /// <summary>The texture lies in the built-in resources, not in a bundle.</summary>
    public bool isResInside;

    /// <summary>The texture is an atlas whose sprites are registered one by one.</summary>
    public bool isAtlas;

    /// <summary>A record of a bundle texture that is not an atlas.</summary>
    public TexInfo(string resName, int width, int height, bool isTransparent)
    {
        this.resName = resName ?? throw new ArgumentNullException(nameof(resName));
        this.width = width;
        this.height = height;
        this.isTransparent = isTransparent;
    }

    /// <summary>Parses one entry; throws <see cref="FormatException"/> for fewer than five fields or a field that is not a decimal number.</summary>
    public TexInfo(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        string[] f = str.Split(',');
        if (f.Length < 5)
        {
            throw new FormatException($"An image record needs 5 fields, this one has {f.Length}.");
        }
        resName = f[0];
        width = ParseInt(f[1]);
        height = ParseInt(f[2]);
        int flags = ParseInt(f[3]);
        isTransparent = HasBit(flags, 0);
        isResInside = HasBit(flags, 1);
        isAtlas = HasBit(ParseInt(f[4]), 0);
    }

    /// <summary>The records of an image-record list (entries joined by "|"); entries that cannot be parsed are skipped with a warning.</summary>
    public static TexInfo[] Parse(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return Array.Empty<TexInfo>();
        }
        var list = new List<TexInfo>();
        foreach (string entry in str.Split('|'))
        {
            try
            {
                list.Add(new TexInfo(entry));
            }
            catch (FormatException)
            {
                Logger.LogWarning("[resources] Skipped image record: '" + MorvaneHot.AssetsRes.BundleNames.Shown(entry) + "'");
            }
        }
        return list.ToArray();
    }

    /// <summary>The entries joined by "|", no trailing separator.</summary>
    public static string ToString(IEnumerable<TexInfo> infos)
    {
        ArgumentNullException.ThrowIfNull(infos);
        return string.Join("|", infos.Select(i => i.ToString()));
    }

    /// <summary>Whether bit <paramref name="position"/> (0 to 31) of <paramref name="num"/> is set.</summary>
    public static bool HasBit(int num, int position) => (num & (1 << position)) != 0;

    /// <summary>The flags number: 1 when transparent plus 2 when built in.</summary>
    public int GetNum1() => (isTransparent ? 1 : 0) + (isResInside ? 2 : 0);

    /// <summary>1 for an atlas, else 0.</summary>
    public int GetNum2() => isAtlas ? 1 : 0;

    /// <summary>The entry: name, width, height, flags and atlas joined by ",".</summary>
    public override string ToString() =>
        resName + "," + width.ToString(CultureInfo.InvariantCulture) + "," + height.ToString(CultureInfo.InvariantCulture)
        + "," + GetNum1().ToString(CultureInfo.InvariantCulture) + "," + GetNum2().ToString(CultureInfo.InvariantCulture);

    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new FormatException($"'{MorvaneHot.AssetsRes.BundleNames.Shown(text)}' is not a decimal number.");
}
