/*
 * Checks how a locale name maps to a SystemLanguage and which environment variable supplies that
 * name. LanguageOfLocale is called directly with text; only the order test changes the
 * process-wide variables, which Dispose puts back.
 */
namespace Engine.Tests.Platform;

public sealed class SystemLanguageTests : IDisposable
{
    /// <summary>
    /// Taken when the instance is built, before the test body runs, so it holds the values from
    /// outside the test.
    /// </summary>
    private readonly Dictionary<string, string?> saved = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }
        .ToDictionary(n => n, Environment.GetEnvironmentVariable);

    public void Dispose()
    {
        foreach (KeyValuePair<string, string?> pair in saved)
        {
            // A null value removes the variable, so one that was unset before is unset again.
            Environment.SetEnvironmentVariable(pair.Key, pair.Value);
        }
    }

    /// <summary>
    /// The encoding after "." and the modifier after "@" don't change the result in these rows, and
    /// "_" and "-" both separate parts. Chinese needs the second part: CN or Hans gives simplified,
    /// TW or Hant traditional, and a bare "zh" the general value.
    /// </summary>
    [Theory]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("de_DE", SystemLanguage.German)]
    [InlineData("pt_BR@euro", SystemLanguage.Portuguese)]
    [InlineData("ar_EG.UTF-8", SystemLanguage.Arabic)]
    [InlineData("he_IL", SystemLanguage.Hebrew)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("fa_IR", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Locale_MapsToItsLanguageNumber(string? locale, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageOfLocale(locale));

    /// <summary>
    /// LC_ALL beats LC_MESSAGES, which beats LANG. An empty value is passed over like an unset one,
    /// so the third row falls through to ru_RU.
    /// </summary>
    [Theory]
    [InlineData("fr_FR", "de_DE", "ru_RU", SystemLanguage.French)]
    [InlineData(null, "de_DE", "ru_RU", SystemLanguage.German)]
    [InlineData(null, "", "ru_RU", SystemLanguage.Russian)]
    [InlineData(null, null, null, SystemLanguage.Unknown)]
    public void LocaleVariables_AreReadInPosixOrder(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        Environment.SetEnvironmentVariable("LC_ALL", lcAll);
        Environment.SetEnvironmentVariable("LC_MESSAGES", lcMessages);
        Environment.SetEnvironmentVariable("LANG", lang);
        Assert.Equal(expected, Application.SystemLanguage);
    }

    [Fact]
    public void LanguageNumbers_StayFixed()
    {
        // Stored preferences and bundle names carry these numbers.
        Assert.Equal(6, (int)SystemLanguage.Chinese);
        Assert.Equal(10, (int)SystemLanguage.English);
        Assert.Equal(40, (int)SystemLanguage.ChineseSimplified);
        Assert.Equal(42, (int)SystemLanguage.Unknown);
    }
}
