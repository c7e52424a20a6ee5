/*
 * Passes JSON replies straight to GameStart.OnHttpRequestResponed, with no server involved, and
 * checks what each leaves behind: the returned outcome, message boxes, Lua globals, BaseDefine
 * settings and the retry count. The constructor collects boxes in a list and prepares a GameStart
 * as on a soft restart. Settings live in static members of BaseDefine, so a test that asks what a
 * reply keeps first gives them values of its own. Replies that cannot be used end in an exception
 * instead of an outcome.
 */
using System.Text;
using Assets.Plugins;
using Client.Tests.Config;
using Engine;

namespace Client.Tests.Net;

public sealed class ServerListReplyTests : PlatformFixture
{
    /// <summary>
    /// Holds two addresses split by a semicolon; the first one, with "android/" appended, becomes
    /// SERVER_CDN_URL. There is no comma at either end, so each reply adds its own.
    /// </summary>
    private const string Cdn = "\"bd_url\":\"http://cdn1/;http://cdn2/\"";
    private readonly List<ServerListBox> boxes = new();
    private readonly GameStart start;

    public ServerListReplyTests()
    {
        FakeDeviceUtils.Install(() => "DEV-1");
        GameConfig.ReleseBranch = true;
        GameStart.ShowBox = boxes.Add;
        // "Main" exists, as on a soft restart: the reply goes on with its bundle update.
        _ = new GameObject(GameStart.MainGOName);
        start = new GameObject("Main Camera").AddComponent<GameStart>();
        // Any value but 0 would do: an accepted reply must reset it, while a refused or unusable
        // one must leave the 3 for the caller's retry logic.
        start.retryCount = 3;
    }

    public override void Dispose()
    {
        LuaManager.ClearInstance();
        base.Dispose();
    }

    /// <summary>
    /// The globals are compared as one joined string, so their order counts as well as their
    /// presence. The five optional fields add five names at fixed places: OpenLOG at the front,
    /// FirstCreate and SSOExtraData before RELEASE, OriloUID and OriloPayUrl before ORILO. AuthKey
    /// is listed even when the reply has no au_k.
    /// </summary>
    public static TheoryData<string, string, GameStart.ReplyOutcome, string?, string> Replies() => new()
    {
        // name, reply, outcome, box text, globals in order
        { "plain success", "{\"succ\":true," + Cdn + ",\"au_k\":\"AK\"}", GameStart.ReplyOutcome.Started, null,
            "AuthKey,ChannelName,DeviceId,DeviceId2,Country,PkgVersion,SupportSpine,ChinaMarket,RELEASE,ORILO" },
        { "every optional global", "{\"succ\":true," + Cdn + ",\"open_log\":true,\"crn\":true,\"ext0\":\"E\",\"qx_uid\":\"Q\",\"pay_url\":\"http://pay/\"}", GameStart.ReplyOutcome.Started, null,
            "OpenLOG,AuthKey,ChannelName,DeviceId,DeviceId2,Country,PkgVersion,SupportSpine,ChinaMarket,FirstCreate,SSOExtraData,RELEASE,OriloUID,OriloPayUrl,ORILO" },
        { "upgrade offered", "{\"succ\":true," + Cdn + ",\"c_d_url\":\"http://pkg/\"}", GameStart.ReplyOutcome.Started, "upgrade_msg",
            "AuthKey,ChannelName,DeviceId,DeviceId2,Country,PkgVersion,SupportSpine,ChinaMarket,RELEASE,ORILO" },
        { "closed", "{\"succ\":false,\"err\":214}", GameStart.ReplyOutcome.Stopped, "server_closed", "" },
        { "closed for the platform", "{\"succ\":false,\"err\":215,\"err_t\":20}", GameStart.ReplyOutcome.Stopped, "orilo_closed", "" },
        { "must upgrade", "{\"succ\":false,\"err\":203,\"c_d_url\":\"http://pkg/\"}", GameStart.ReplyOutcome.Stopped, "upgrade_msg", "" },
        { "must upgrade, nowhere to", "{\"succ\":false,\"err\":203}", GameStart.ReplyOutcome.Failed, null, "" },
        { "no succ", "{\"bd_url\":\"http://cdn1/\"}", GameStart.ReplyOutcome.Failed, null, "" },
        { "other code", "{\"succ\":false,\"err\":500}", GameStart.ReplyOutcome.Failed, null, "" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Reply_GivesItsOutcomeBoxAndGlobals(string name, string reply, GameStart.ReplyOutcome outcome, string? box, string globals)
    {
        // An accepted reply has to rebuild the globals from nothing; if it only added to them,
        // this name would show up in the joined list.
        LuaManager.Instance.AddGlobalValue("Stale", "from an earlier reply");
        Assert.True(outcome == start.OnHttpRequestResponed(reply), name);
        // SingleOrDefault throws on a second box, so this also proves that a reply shows one box
        // at most.
        Assert.Equal(box, boxes.SingleOrDefault()?.Text);
        if (outcome == GameStart.ReplyOutcome.Started)
        {
            Assert.Equal(globals, string.Join(",", LuaManager.Instance.globalVar!.Select(kv => kv.Key)));
            Assert.Equal(0, start.retryCount);
        }
        else
        {
            Assert.Equal(3, start.retryCount);
        }
    }

    /// <summary>
    /// With err_t 0 the countdown is 300, while an err_t of 20 is taken as it stands.
    /// </summary>
    [Theory]
    [InlineData(214, 0, 300, "Error214")]
    [InlineData(215, 20, 20, "Error215")]
    public void ClosedBox_LeavesOnlyWithACountdown(int code, int errT, int countdown, string tag)
    {
        start.OnHttpRequestResponed("{\"succ\":false,\"err\":" + code + ",\"err_t\":" + errT + "}");
        ServerListBox b = boxes.Single();
        // The second button is null, so the player can leave but not retry.
        Assert.Equal(("leave_game", (string?)null, true, countdown, tag), (b.Button1.Text, b.Button2?.Text, b.ShowContactOfficial, b.TimeDuration, b.FeedbackTag));
        Assert.Contains(Log, e => e.Type == LogType.Error && e.Message == "Server SSO Error Code : " + code);
    }

    [Fact]
    public void FullReply_AppliesItsConfiguration()
    {
        // Sent as Base64 in mf_d and compared as bytes, so the decoding is checked too.
        byte[] manifest = Encoding.ASCII.GetBytes("login,1,2,ABC\n");
        string reply = "{\"succ\":true," + Cdn + ",\"s_url\":\"10.0.0.1:9722\",\"uid\":42,\"au_k\":\"AK\",\"s_h_url\":\"http://notify/\","
            + "\"up_icon\":\"http://up\",\"down_icon\":\"http://down\",\"sid\":12,\"c_bundle\":3,\"bundle_size\":50,\"use_n_res\":false,"
            + "\"crn\":true,\"feed_url\":\"http://feed/?\",\"mf_d\":\"" + Convert.ToBase64String(manifest) + "\",\"m_bs\":[\"login\",\"text\"],"
            + "\"check_url\":[\"http://probe/\",\"not a url\",\"https://probe2/\"],\"unknown\":1}";
        Assert.Equal(GameStart.ReplyOutcome.Started, start.OnHttpRequestResponed(reply));
        Assert.Equal("http://cdn1/android/", BaseDefine.SERVER_CDN_URL);
        Assert.Equal("10.0.0.1:9722", BaseDefine.SERVER_GAME_URL);
        Assert.Equal((42L, 12, 3, 50, false, true), (BaseDefine.UserId, BaseDefine.ServerId, BaseDefine.CheckBundle, BaseDefine.BundleSize, BaseDefine.UseNewRes, BaseDefine.FirstLoadGame));
        Assert.Equal("AK", BaseDefine.GetAuthKey());
        Assert.Equal(("http://notify/", "http://up", "http://down/"), (BaseDefine.OfflineNotifyUrl, BaseDefine.UploadHeaderImageURL, BaseDefine.DownloadHeaderImageURL));
        // Both values also go to PlayerPrefs, where the numeric user id is kept as text.
        Assert.Equal(("http://notify/", "42"), (PlayerPrefs.GetString("NotifyUrl"), PlayerPrefs.GetString("UserId")));
        Assert.Equal(manifest, BaseDefine.ManifestFromSSO);
        Assert.True(BaseDefine.NeedModifyBundle);
        Assert.Equal(new[] { "login", "text" }, BaseDefine.ModifyBundles);
        // The entry that is no address is dropped with a warning, and the other two keep their
        // order.
        Assert.Equal(new[] { "http://probe/", "https://probe2/" }, start.CheckUrls);
        Assert.Contains(Log, e => e.Message.Contains("not a url", StringComparison.Ordinal) && e.Type == LogType.Warning);
    }

    [Fact]
    public void Reply_ShowsTheUserIdOnTheStatusOverlay()
    {
        GameUI overlay = new GameObject("GameUI").AddComponent<GameUI>();

        // This uid is far above 2147483647, so it would be damaged if any step on the way to the
        // overlay held it in 32 bits.
        start.OnHttpRequestResponed("{\"succ\":true," + Cdn + ",\"s_url\":\"10.0.0.1:9722\",\"uid\":90071992547409,\"au_k\":\"AK\"}");

        Assert.EndsWith("\nUID 90071992547409", overlay.GetMessage(), StringComparison.Ordinal);
    }

    [Fact]
    public void SparseReply_KeepsWhatItDoesNotCarry()
    {
        // These values tell kept settings from reset ones. A reply without s_url keeps the game
        // address, and a manifest that is not Base64 keeps the old bytes and logs an error. A
        // missing bundle_size becomes 0, a missing use_n_res becomes true, and a missing m_bs
        // clears NeedModifyBundle.
        BaseDefine.SERVER_GAME_URL = "10.0.0.1:9722";
        BaseDefine.BundleSize = 70;
        BaseDefine.ManifestFromSSO = new byte[] { 1 };
        BaseDefine.NeedModifyBundle = true;
        Assert.Equal(GameStart.ReplyOutcome.Started, start.OnHttpRequestResponed("{\"succ\":true," + Cdn + ",\"mf_d\":\"%%not base64\",\"down_icon\":\"http://down/\"}"));
        Assert.Equal("10.0.0.1:9722", BaseDefine.SERVER_GAME_URL);
        Assert.Equal(0, BaseDefine.BundleSize);
        Assert.True(BaseDefine.UseNewRes);
        Assert.Equal(new byte[] { 1 }, BaseDefine.ManifestFromSSO);
        Assert.False(BaseDefine.NeedModifyBundle);
        Assert.Equal("http://down/", BaseDefine.DownloadHeaderImageURL);
        Assert.Contains(Log, e => e.Type == LogType.Error && e.Message == "Get manifest from SSO failed");

        // Set again because the reply above left 0. A negative size is ignored and keeps the 70,
        // unlike a missing one.
        BaseDefine.BundleSize = 70;
        start.OnHttpRequestResponed("{\"succ\":true," + Cdn + ",\"bundle_size\":-1}");
        Assert.Equal(70, BaseDefine.BundleSize);
    }

    /// <summary>
    /// The text "null" is valid JSON but no object, and "yes" is a string where succ needs a
    /// boolean. The kinds of exception may differ, hence ThrowsAny.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"succ\":true}")] // no content server known
    [InlineData("{\"succ\":\"yes\"}")]
    public void UnusableReply_Throws_AndKeepsTheAttemptCount(string reply)
    {
        Assert.ThrowsAny<Exception>(() => start.OnHttpRequestResponed(reply));
        Assert.Equal(3, start.retryCount);
    }

    [Fact]
    public void UpgradeBox_OpensTheAddress_AndUpdateLaterGoesOn()
    {
        var opened = new List<Uri>();
        // The opener is static, so the finally block clears it even when an assertion fails;
        // otherwise later tests would still call into this list.
        Application.UrlOpener = opened.Add;
        try
        {
            start.OnHttpRequestResponed("{\"succ\":true," + Cdn + ",\"c_d_url\":\"http://pkg/new\"}");
            ServerListBox b = boxes.Single();
            // The upgrade button does not close the box, so the player can come back from the
            // opened address and still choose "update_later".
            Assert.Equal(("upgrade", false, "update_later", true), (b.Button1.Text, b.Button1.Closes, b.Button2!.Text, b.Button2.Closes));
            b.Button1.OnClick();
            Assert.Equal(new Uri("http://pkg/new"), opened.Single());
            b.Button2.OnClick();
        }
        finally
        {
            Application.UrlOpener = null;
        }
    }

    [Fact]
    public void LoggedReply_CarriesNoSecret()
    {
        // Logging is switched on by the reply itself, and then every log entry is searched, not
        // only the one that shows the reply.
        start.OnHttpRequestResponed("{\"succ\":true," + Cdn + ",\"open_log\":true,\"au_k\":\"SECRET-AK\",\"uid\":9,\"s_h_url\":\"http://n/\"}");
        Assert.DoesNotContain(Log, e => e.Message.Contains("SECRET", StringComparison.Ordinal));
    }
}
