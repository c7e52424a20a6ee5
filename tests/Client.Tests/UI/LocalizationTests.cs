/*
 * Checks how a language number chooses a text table and how that table is read, for both lookups:
 * GetString2 over the built-in tables and GetString over the bundle ones. The constructor writes
 * small tables and makes their folder the resource root, so a test can rewrite or delete a table
 * before its first lookup loads it. The language number is read from PlayerPrefs, so it has to be
 * set before that lookup. The last test parses the tables of the repository instead.
 */
using Client.Tests.Config;
using Engine;
using Engine.Bundles;
using Engine.UI;

namespace Client.Tests.UI;

public sealed class LocalizationTests : PlatformFixture
{
    private readonly string root;

    public LocalizationTests()
    {
        root = Path.Combine(DataFolder, "res");
        // Built-in tables under Text/; the bundle lookup of "<file>.txt" without an open bundle reaches the file
        // name at the top of the built-in resources, so those stand for the bundle table here.
        Write("Text/string_en.txt", """[["ok","OK"],["yes","Yes"]]""");
        Write("Text/string_ar.txt", """[["ok","موافق"]]""");
        Write("Text/string_zh_CN.txt", """[["ok","zh"]]""");
        Write("string_en.txt", """[["ok","bundle OK"]]""");
        Engine.Bundles.Resources.Root = root;
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Number 6 reads the zh_CN table and is stored back as 40. Numbers 10, 16 and 17 have no table
    /// here, so they show the English text but keep their own number.
    /// </summary>
    [Theory]
    [InlineData(1, "موافق", true, 1)]
    [InlineData(16, "OK", false, 16)]
    [InlineData(17, "OK", false, 17)]
    [InlineData(6, "zh", false, 40)]
    [InlineData(40, "zh", false, 40)]
    [InlineData(10, "OK", false, 10)]
    public void LanguageNumber_PicksItsTable_FallsBackToEnglish_AndSetsTheRightToLeftSwitch(int language, string ok, bool rtl, int stored)
    {
        PlayerPrefs.SetInt("language", language);

        Assert.Equal(ok, LocalizationManager.GetString2("ok"));
        Assert.Equal(rtl, WendleText.IsRightToLeft);
        Assert.Equal(stored, PlayerPrefs.GetInt("language"));
        Assert.Equal(stored, LocalizationManager.GetLanguage());
        Assert.Equal("", LocalizationManager.GetString2("missing"));
    }

    [Fact]
    public void TheSwitchFollowsTheLastTableLoaded_BuiltInOrBundle()
    {
        PlayerPrefs.SetInt("language", 1);
        LocalizationManager.GetString2("ok");
        Assert.True(WendleText.IsRightToLeft);
        // No Arabic bundle table: the bundle side falls back to "string_en" and switches back.
        Assert.Equal("bundle OK", LocalizationManager.GetString("ok"));
        Assert.False(WendleText.IsRightToLeft);
    }

    /// <summary>
    /// A later pair overwrites an earlier one, so a ends as 2. A bracket inside a text or an
    /// unclosed table loses all pairs, while the one-item pair for b just stops the reading: a
    /// keeps 1 and c is not reached.
    /// </summary>
    [Theory]
    [InlineData("""[["a","1"],["a","2"]]""", "a", "2")]
    [InlineData("""[["a","x]y"],["b","2"]]""", "b", "")]
    [InlineData("""[["a","1"],["b"],["c","3"]]""", "a", "1")]
    [InlineData("""[["a","1"],["b"],["c","3"]]""", "c", "")]
    [InlineData("""[["a","1"],["b","2""", "a", "")]
    [InlineData("""[["a","1"],["b",2]]""", "a", "")]
    public void TableReader_LaterKeysWin_BracketsInTextsEmptyTheTable_AShortPairEndsTheReading(string table, string key, string expected)
    {
        Write("Text/string_en.txt", table);
        Assert.Equal(expected, LocalizationManager.GetString2(key));
    }

    [Fact]
    public void AMissingBundleTable_StaysEmptyUntilCleared()
    {
        File.Delete(Path.Combine(root, "string_en.txt"));
        Assert.Equal("", LocalizationManager.GetString("ok"));
        Write("string_en.txt", """[["ok","back"]]""");
        // The failed load is remembered as an empty table, so the file written since is not seen
        // before Clear.
        Assert.Equal("", LocalizationManager.GetString("ok"));
        LocalizationManager.Clear();
        Assert.Equal("back", LocalizationManager.GetString("ok"));
    }

    [Fact]
    public void ShippedTables_HoldTheSameKeys_AndParse()
    {
        foreach (string folder in new[] { "content/resources/Text", "content/bundles/text/Text" })
        {
            string[][] en = MorvaneHot.JsonHelper.GetJsonArrays<string>(File.ReadAllText(RepoPaths.Of(folder + "/string_en.txt")));
            string[][] ar = MorvaneHot.JsonHelper.GetJsonArrays<string>(File.ReadAllText(RepoPaths.Of(folder + "/string_ar.txt")));
            Assert.NotEmpty(en);
            // Compares the keys as sequences, so both languages need the same order as well as the
            // same set.
            Assert.Equal(en.Select(p => p[0]), ar.Select(p => p[0]));
            Assert.Contains(en, p => p[0] == "gentle_tips");
        }
    }
}
