using Engine;
using Engine.Bundles;
using MorvaneHot;

/// <summary>
/// The client's own text tables: the bundle table (the language's text asset in the downloaded bundles) and the
/// built-in table (the copy inside the app, usable before any bundle is open), each built on first use. Loading
/// a table sets the labels' right-to-left switch: on for "string_ar" and "string_he", off for any other.
/// Not exposed to scripts. Main thread.
/// </summary>
public static class LocalizationManager
{
    /// <summary>The table every language without its own uses.</summary>
    public const string DefaultFile = "string_en";

    private static Dictionary<string, string>? stringDic;
    private static Dictionary<string, string>? stringDic2;

    static LocalizationManager()
    {
        ResetRegistry.Register("LocalizationManager", Clear);
    }

    /// <summary>
    /// The stored preference "language", else the system-language number; 6 (Chinese) is stored back and
    /// answered as 40 (Chinese, simplified).
    /// </summary>
    public static int GetLanguage()
    {
        int language = PlayerPrefs.HasKey("language") ? PlayerPrefs.GetInt("language") : (int)Application.SystemLanguage;
        if (language == 6)
        {
            language = 40;
            PlayerPrefs.SetInt("language", 40);
        }
        return language;
    }

    /// <summary>The table file of a language number ("string_en" for every number without its own).</summary>
    public static string FileOf(int language) => language switch
    {
        1 => "string_ar",
        9 => "string_nl",
        13 => "string_fi",
        14 => "string_fr",
        15 => "string_de",
        17 => "string_he",
        20 => "string_id",
        21 => "string_it",
        22 => "string_jp",
        23 => "string_kr",
        27 => "string_pl",
        28 => "string_pt",
        30 => "string_ru",
        34 => "string_es",
        35 => "string_sw",
        36 => "string_th",
        37 => "string_tr",
        39 => "string_vi",
        6 or 40 => "string_zh_CN",
        41 => "string_tw",
        _ => DefaultFile,
    };

    /// <summary>The text of <paramref name="name"/> in the bundle table; empty when missing.</summary>
    public static string GetString(string name)
    {
        if (stringDic == null)
        {
            InitText(false);
        }
        return name != null && stringDic!.TryGetValue(name, out string? text) ? text ?? string.Empty : string.Empty;
    }

    /// <summary>The text of <paramref name="name"/> in the built-in table; empty when missing.</summary>
    public static string GetString2(string name)
    {
        if (stringDic2 == null)
        {
            InitText(true);
        }
        return name != null && stringDic2!.TryGetValue(name, out string? text) ? text ?? string.Empty : string.Empty;
    }

    /// <summary>True while either table is built (tests ask whether a change dropped them).</summary>
    internal static bool HasTables => stringDic != null || stringDic2 != null;

    /// <summary>Forgets both tables; the next lookups build them again.</summary>
    public static void Clear()
    {
        stringDic = null;
        stringDic2 = null;
    }

    /// <summary>Builds one table (<paramref name="local"/>: the built-in one) from the language's file, else "string_en".</summary>
    public static void InitText(bool local)
    {
        if (local)
        {
            stringDic2 = new Dictionary<string, string>();
        }
        else
        {
            stringDic = new Dictionary<string, string>();
        }
        TextAsset? asset = LoadTextAsset(FileOf(GetLanguage()), local) ?? LoadTextAsset(DefaultFile, local);
        if (asset == null)
        {
            return;
        }
        ReadMultilanguageFromJson(asset, local);
        if (local)
        {
            Resources.UnloadAsset(asset);
        }
    }

    /// <summary>
    /// The built-in resource "Text/" + name (<paramref name="local"/>) or the bundle text asset name + ".txt"; null
    /// when it is missing or not text. A found table sets the right-to-left switch.
    /// </summary>
    public static TextAsset? LoadTextAsset(string resName, bool local)
    {
        EngineObject? found = local
            ? Resources.Load("Text/" + resName, typeof(TextAsset))
            : BundleManager.Instance.GetAsset(resName + ".txt", typeof(TextAsset));
        if (found is not TextAsset asset)
        {
            return null;
        }
        Lua.SetArabic(resName is "string_ar" or "string_he");
        return asset;
    }

    /// <summary>
    /// Stores each [key, text] pair of the asset in one table (a later key replaces an earlier one). An error is
    /// logged and ends the reading; the pairs stored before it stay.
    /// </summary>
    public static void ReadMultilanguageFromJson(TextAsset asset, bool local)
    {
        Dictionary<string, string> table = local ? (stringDic2 ??= new()) : (stringDic ??= new());
        try
        {
            foreach (string[] pair in JsonHelper.GetJsonArrays<string>(asset.Text))
            {
                table[pair[0]] = pair[1];
            }
        }
        catch (Exception ex)
        {
            Logger.LogException(ex);
        }
    }
}
