namespace Engine;

/// <summary>The device's language and the app's identity.</summary>
public static partial class Application
{
    private static readonly Dictionary<string, SystemLanguage> languageCodes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian, ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian, ["bs"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    private const string DefaultIdentifier = "com.morvane.client";
    private static string identifier = DefaultIdentifier;

    /// <summary>The app's package identifier (reverse domain form), as logged at start-up.</summary>
    public static string Identifier
    {
        get => identifier;
        set => identifier = string.IsNullOrEmpty(value) ? throw new ArgumentException("The identifier cannot be empty.", nameof(value)) : value;
    }

    /// <summary>
    /// The language the user runs the system in, from the locale variables (LC_ALL, then LC_MESSAGES,
    /// then LANG, the first one set). Read on every call, so a test can change the environment.
    /// </summary>
    [Engine.Lua.LuaExport]
    public static SystemLanguage SystemLanguage
    {
        get
        {
            foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                string? value = Environment.GetEnvironmentVariable(name);
                if (!string.IsNullOrEmpty(value))
                {
                    return LanguageOfLocale(value);
                }
            }
            return SystemLanguage.Unknown;
        }
    }

    /// <summary>
    /// The language of a POSIX or BCP 47 locale name such as "de_DE.UTF-8", "zh-Hant-TW" or "pt_BR@euro";
    /// "C" and "POSIX" count as English, anything unrecognised as <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return SystemLanguage.Unknown;
        }
        // Drop the encoding and modifier parts: "zh_TW.UTF-8@stroke" -> "zh_TW".
        string name = locale.Split('.', '@')[0];
        if (name is "C" or "POSIX")
        {
            return SystemLanguage.English;
        }
        string[] parts = name.Split('_', '-');
        string language = parts[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            foreach (string part in parts.Skip(1))
            {
                switch (part.ToUpperInvariant())
                {
                    case "HANS" or "CN" or "SG":
                        return SystemLanguage.ChineseSimplified;
                    case "HANT" or "TW" or "HK" or "MO":
                        return SystemLanguage.ChineseTraditional;
                }
            }
            return SystemLanguage.Chinese;
        }
        return languageCodes.TryGetValue(language, out SystemLanguage found) ? found : SystemLanguage.Unknown;
    }
}
