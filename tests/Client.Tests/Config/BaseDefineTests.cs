/*
 * Checks where the client's configuration takes each value from and which source wins: memory,
 * preferences, a file in the data folder, the Android layer or a built-in default. A test plants
 * stored values first, then asks BaseDefine, then looks at both the answer and what was written.
 * BaseDefine is static, so its values last through a whole test; Restart saves the preferences and
 * resets that state, which stands for the next run on the same folder. The fixture starts every
 * test with an empty folder.
 */
using Assets.Plugins;
using Engine;
using MorvaneHot;

namespace Client.Tests.Config;

public sealed class BaseDefineTests : PlatformFixture
{
    /// <summary>
    /// Seven addresses make 0 to 6 the valid range, so 9 becomes 6 and -2 becomes 0. The address is
    /// read before the index because that first read is what loads and clamps the stored number.
    /// </summary>
    [Theory]
    [InlineData(9, 6)]
    [InlineData(3, 3)]
    [InlineData(-2, 0)]
    public void StoredSsoIndex_IsClampedAndKeptOnFirstRead(int stored, int expected)
    {
        PlayerPrefs.SetInt(BaseDefine.SSOIndex, stored);
        Assert.Equal(ClientSettings.DefaultServerListUrls[expected], BaseDefine.SERVER_SSO_URL);
        Assert.Equal(expected, BaseDefine.SSOUrlIndex);
    }

    [Fact]
    public void ChangeSSOPath_SevenTimes_ReturnsToStart_AndSaveStoresIndex()
    {
        string start = BaseDefine.SERVER_SSO_URL;
        var seen = new List<string>();
        for (int i = 0; i < BaseDefine.SERVER_SSO_COUNT; i++)
        {
            BaseDefine.ChangeSSOPath();
            seen.Add(BaseDefine.SERVER_SSO_URL);
        }
        // The seventh change wraps round to the starting address, and seven distinct entries show
        // that none was skipped on the way.
        Assert.Equal(start, seen[^1]);
        Assert.Equal(7, seen.Distinct().Count());

        // One more change moves from index 0 to 1, so the saved number differs from the default
        // and the check after Restart means something.
        BaseDefine.ChangeSSOPath();
        BaseDefine.SaveCurrentSSOIndex();
        Assert.Contains(Log, e => e.Message == "save index 1");
        Restart();
        Assert.Equal(1, PlayerPrefs.GetInt(BaseDefine.SSOIndex));
    }

    [Fact]
    public void SetCDNPath_DropsEmptyParts_AndRotatesWithPlatformFolder()
    {
        // Reading an address before any list has arrived throws, while asking for the next one is
        // harmless and does not shift the later starting position.
        Assert.Throws<InvalidOperationException>(() => BaseDefine.SERVER_CDN_URL);
        BaseDefine.ChangeCDNPath();
        BaseDefine.SetCDNPath("http://a/;;http://b/;");
        Assert.Equal(new[] { "http://a/", "http://b/" }, BaseDefine.server_CDN_URLs);
        // The platform folder is appended directly, so a list entry must bring its own trailing
        // slash.
        Assert.Equal("http://a/android/", BaseDefine.SERVER_CDN_URL);
        BaseDefine.ChangeCDNPath();
        Assert.Equal("http://b/android/", BaseDefine.SERVER_CDN_URL);
        BaseDefine.ChangeCDNPath();
        Assert.Equal("http://a/android/", BaseDefine.SERVER_CDN_URL);
        // A null list keeps the addresses already held.
        BaseDefine.SetCDNPath(null);
        Assert.Equal("http://a/android/", BaseDefine.SERVER_CDN_URL);
    }

    /// <summary>
    /// The platform is passed in, so branches other than the one the tests run on can be checked
    /// too.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 1, "android/")]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, "ios/")]
    [InlineData(RuntimePlatform.WindowsPlayer, 2, "webplayer/")]
    public void PlatformBranches(RuntimePlatform platform, int type, string folder)
    {
        Assert.Equal(type, BaseDefine.PlatformTypeOf(platform));
        Assert.Equal(folder, BaseDefine.PlatformFolderOf(platform));
    }

    [Fact]
    public void Desktop_ReportsItselfAsAndroid()
    {
        Assert.Equal(1, BaseDefine.GetServerPlatformType());
        Assert.Equal("android/", BaseDefine.PLATFROM_FOLDER);
        Assert.Equal("morvane_orilo", BaseDefine.GetChannelName());
        Assert.Equal("10000", BaseDefine.GetCnGoogleSubChannel());
        Assert.True(Directory.Exists(DataFile(BaseDefine.CustomIconFolder)));
    }

    [Fact]
    public void Deployment_ReplacesBuiltInAddresses_EvenAfterFirstUse()
    {
        // Both defaults are read before Configure so that a value cached on first use would show
        // up as a stale address below.
        Assert.Equal(ClientSettings.DefaultGameServer, BaseDefine.SERVER_GAME_URL);
        Assert.Equal(ClientSettings.DefaultFeedUrl, BaseDefine.GetFeedUrl());
        var settings = new ClientSettings { GameServer = "127.0.0.1:4000", FeedUrl = "http://127.0.0.1/feed?x=1&" }.WithServerList(new Uri("http://127.0.0.1:5000/api2/"));
        BaseDefine.Configure(settings);
        Assert.Equal("http://127.0.0.1:5000/api2/", BaseDefine.SERVER_SSO_URL);
        Assert.Equal("127.0.0.1:4000", BaseDefine.SERVER_GAME_URL);
        Assert.Equal("http://127.0.0.1/feed?x=1&", BaseDefine.GetFeedUrl());
        BaseDefine.SaveFeedUrl("");
        // An address saved at run time takes precedence over the configured one.
        BaseDefine.SaveFeedUrl("http://reply/feed?a=1&");
        Assert.Equal("http://reply/feed?a=1&", BaseDefine.GetFeedUrl());
        Assert.Equal("http://reply/feed?a=1&", BaseDefine.FeedUrl);
    }

    [Fact]
    public void Role_IsDrawnAndSentOnlyInTheRunThatCreatedIt()
    {
        // The first call draws 1 or 2, stores it and returns it. After a restart the stored role
        // stays, but the answer is null, so the role is not sent a second time.
        string? first = BaseDefine.GetRoleIndex();
        Assert.Contains(first, new[] { "1", "2" });
        Assert.Equal(int.Parse(first!), PlayerPrefs.GetInt("Role"));
        Restart();
        Assert.Null(BaseDefine.GetRoleIndex());
        Assert.Equal(int.Parse(first!), PlayerPrefs.GetInt("Role"));
    }

    /// <summary>
    /// The members stand in order of precedence: a later source is asked only when the earlier ones
    /// give nothing.
    /// </summary>
    public enum IdSource { File, Preference, Android, New }

    [Theory]
    [InlineData("file-id", "pref-id", "android-id", IdSource.File)]
    [InlineData("", "pref-id", "android-id", IdSource.Preference)]
    [InlineData(null, "pref-id", "android-id", IdSource.Preference)]
    [InlineData(null, "", "android-id", IdSource.Android)]
    [InlineData(null, "", "", IdSource.New)]
    [InlineData(null, "", null, IdSource.New)]
    public void DeviceId_FileThenPreferenceThenAndroidThenNew(string? file, string pref, string? android, IdSource source)
    {
        // Null means no file at all and an empty string means an empty file; both must fall
        // through to the preference.
        if (file != null)
        {
            File.WriteAllText(DataFile("dvid.bin"), file);
        }
        PlayerPrefs.SetString("DeviceId", pref);
        FakeDeviceUtils.Install(() => android);

        string id = BaseDefine.GetDeviceId();

        // The "(none)" mark lets a missing file be told from an empty one in the checks below.
        string fileText = File.Exists(DataFile("dvid.bin")) ? File.ReadAllText(DataFile("dvid.bin")) : "(none)";
        switch (source)
        {
            case IdSource.File:
                Assert.Equal("file-id", id);
                Assert.Contains(Log, e => e.Message == "Read DID file-id");
                break;
            case IdSource.Preference:
                Assert.Equal("pref-id", id);
                // The preference is not written back to the file.
                Assert.Equal(file ?? "(none)", fileText);
                break;
            case IdSource.Android:
                Assert.Equal("android-id", id);
                Assert.Equal("android-id", fileText);
                break;
            case IdSource.New:
                // The new id is a GUID in lower-case hyphenated form.
                Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
                Assert.Equal(id, fileText);
                Assert.Contains(Log, e => e.Message == "Create DID " + id);
                break;
        }
        if (source is IdSource.Android or IdSource.New)
        {
            // An id that was fetched or made in this run must also reach the preferences; the
            // restart makes sure that it was really stored there.
            Restart();
            Assert.Equal(id, PlayerPrefs.GetString("DeviceId"));
        }
    }

    [Fact]
    public void DeviceId_AndroidFailure_MakesNewId_AndIsCached()
    {
        int calls = 0;
        // The exception must not escape GetDeviceId; it only leads to a new id. The counter shows
        // that the second call answers from memory, without asking Android again.
        FakeDeviceUtils.Install(() => { calls++; throw new InvalidOperationException("no service"); });
        string id = BaseDefine.GetDeviceId();
        Assert.Equal(36, id.Length);
        Assert.Equal(id, BaseDefine.GetDeviceId());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void IdentityFiles_AreOwnerOnly()
    {
        // Unix file modes cannot be read on Windows, so there is nothing to check there.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        FakeDeviceUtils.Install(() => "dev");
        // This call writes dvid.bin and SaveAuthKey writes uvid.bin, so both files exist before
        // their modes are read.
        BaseDefine.GetDeviceId();
        BaseDefine.SaveAuthKey("key", 7);
        foreach (string name in new[] { "dvid.bin", "uvid.bin" })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataFile(name)));
        }
        Assert.Empty(Directory.GetFiles(DataFolder, "*.tmp"));
    }

    /// <summary>
    /// The stored text is "key;id". A preference without a key, such as ";42", counts as missing
    /// and sends the search on to the file; with no file either, the answer is an empty string, not
    /// null. Text without a separator is a key alone.
    /// </summary>
    [Theory]
    [InlineData("key;42", null, "key")]
    [InlineData(";42", null, "")]
    [InlineData("", "filekey;42", "filekey")]
    [InlineData(";42", "filekey;42", "filekey")]
    [InlineData("", null, "")]
    [InlineData("solo", null, "solo")]
    public void GetAuthKey_PreferenceThenFile(string pref, string? file, string expected)
    {
        PlayerPrefs.SetString("AuthKey", pref);
        if (file != null)
        {
            File.WriteAllText(DataFile("uvid.bin"), file);
        }
        Assert.Equal(expected, BaseDefine.GetAuthKey());
    }

    /// <summary>
    /// An id in memory wins as long as it is not zero. At zero the file's second part is used:
    /// "k;99" gives 99, "k" gives an empty string, and only a missing file gives "0".
    /// </summary>
    [Theory]
    [InlineData(0, "k;99", "99")]
    [InlineData(0, "k", "")]
    [InlineData(0, null, "0")]
    [InlineData(5, "k;99", "5")]
    public void GetUserId_FallsBackToFileWhileZero(long uid, string? file, string expected)
    {
        BaseDefine.UserId = uid;
        if (file != null)
        {
            File.WriteAllText(DataFile("uvid.bin"), file);
        }
        Assert.Equal(expected, BaseDefine.GetUserId());
    }

    [Fact]
    public void SaveAuthKey_WritesFileAndPreference_EmptyKeyChangesNothing()
    {
        BaseDefine.UserId = 3;
        // An empty key rejects the whole call: the id 9 is not taken over either, and no file
        // appears.
        BaseDefine.SaveAuthKey("", 9);
        Assert.Equal(3, BaseDefine.UserId);
        Assert.False(File.Exists(DataFile("uvid.bin")));

        // The id is larger than 32 bits can hold, so narrowing it anywhere on the way to the file
        // and back would show.
        BaseDefine.SaveAuthKey("abc", 1234567890123);
        Assert.Equal(1234567890123, BaseDefine.UserId);
        Assert.Equal("abc;1234567890123", File.ReadAllText(DataFile("uvid.bin")));
        Assert.Equal("abc;1234567890123", PlayerPrefs.GetString("AuthKey"));
        // The restart clears the values in memory, so key and id must now come from storage.
        Restart();
        Assert.Equal("abc", BaseDefine.GetAuthKey());
        Assert.Equal("1234567890123", BaseDefine.GetUserId());
    }

    /// <summary>
    /// In ";;a;;1" the empty parts are skipped, leaving "a" as the key and "1" as the id. A missing
    /// part, or null text, gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("a;1", "a", "1")]
    [InlineData(";;a;;1", "a", "1")]
    [InlineData("a", "a", "")]
    [InlineData("", "", "")]
    [InlineData(null, "", "")]
    public void ExtractParts(string? text, string key, string uid)
    {
        Assert.Equal(key, BaseDefine.ExtractAuthKey(text));
        Assert.Equal(uid, BaseDefine.ExtractUID(text));
    }

    [Fact]
    public void GetCountry_AndroidAnswer_ElseUS()
    {
        // No Android layer is installed yet, so this is the plain fallback; an empty answer
        // further down ends the same way.
        Assert.Equal("US", BaseDefine.GetCountry());
        FakeDeviceUtils.Install(() => "id", () => "FR");
        Assert.Equal("FR", BaseDefine.GetCountry());
        FakeDeviceUtils.Install(() => "id", () => "");
        Assert.Equal("US", BaseDefine.GetCountry());
    }

    /// <summary>
    /// The address needs both a server and a non-zero user id; when either is missing the result is
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData("http://notice", 0, "")]
    [InlineData(null, 5, "")]
    [InlineData("http://notice", 5, "http://notice/getNoticeMsg?uid=5")]
    public void GetOfflineUrl(string? server, long uid, string expected)
    {
        BaseDefine.OfflineNotifyUrl = server;
        BaseDefine.UserId = uid;
        Assert.Equal(expected, BaseDefine.GetOfflineUrl());
    }

    /// <summary>
    /// The stored version is compared only when new resources are in use; otherwise it always
    /// matches. With them, the text must equal the running version, 1.5.9, so an empty preference
    /// is a mismatch.
    /// </summary>
    [Theory]
    [InlineData(false, "", true)]
    [InlineData(true, "", false)]
    [InlineData(true, "1.5.8", false)]
    [InlineData(true, "1.5.9", true)]
    public void CheckAppVersion(bool useNewRes, string stored, bool matching)
    {
        PlayerPrefs.SetString("AppVersion", stored);
        BaseDefine.UseNewRes = useNewRes;
        BaseDefine.CheckAppVersion();
        Assert.Equal(matching, BaseDefine.AppVersionMatching);
    }

    [Fact]
    public void UpdateAppVersion_StoresVersionOnlyWhenNewResourcesDidNotMatch()
    {
        BaseDefine.UseNewRes = false;
        BaseDefine.UpdateAppVersion();
        Assert.False(PlayerPrefs.HasKey("AppVersion"));
        BaseDefine.UseNewRes = true;
        // Nothing is stored yet, so this check finds a mismatch, which is the condition under
        // which UpdateAppVersion writes the version and turns the flag to true.
        BaseDefine.CheckAppVersion();
        BaseDefine.UpdateAppVersion();
        Assert.True(BaseDefine.AppVersionMatching);
        Assert.Equal(GameConfig.Version, PlayerPrefs.GetString("AppVersion"));
    }

    [Fact]
    public void Reset_ClearsReplyValues()
    {
        BaseDefine.UserId = 4;
        BaseDefine.OriloExtData = "x";
        BaseDefine.SetCDNPath("http://a/");
        // These three values live only in memory, so a restart must bring back zero and null.
        Restart();
        Assert.Equal(0, BaseDefine.UserId);
        Assert.Null(BaseDefine.OriloExtData);
        Assert.Null(BaseDefine.server_CDN_URLs);
    }
}
