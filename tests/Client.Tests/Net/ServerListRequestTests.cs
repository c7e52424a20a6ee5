/*
 * Checks the address of the server list request: its keys and their order, the rules of the
 * builder that joins them, and the masking applied before an address is logged. The expected
 * queries are literal text, so a moved, missing or differently encoded key fails the comparison.
 */
using Assets.Plugins;
using Client.Tests.Config;
using Engine;

namespace Client.Tests.Net;

public sealed class ServerListRequestTests : PlatformFixture
{
    public ServerListRequestTests()
    {
        FakeDeviceUtils.Install(() => "DEV-1");
        GameConfig.ReleseBranch = true;
    }

    /// <summary>
    /// {dev2} and {role} are filled in by the test, as their values depend on the machine and the
    /// run. In the last case ten bytes of sign-in data become sixteen Base64 characters, whose two
    /// closing "=" stay unescaped.
    /// </summary>
    public static TheoryData<string, string, bool, string?, bool, string> Requests() => new()
    {
        // name, stored auth key, IPv6 only, CN sign-in data, a later run, expected query after "?"
        { "first run, nothing stored", "", false, null, false, "au_k=&v=1.5.9&ch=morvane_orilo&dev_id=DEV-1&dev_id2={dev2}&rl_in={role}&bd_t=1&qx_token=" },
        { "later run: no role index", "", false, null, true, "au_k=&v=1.5.9&ch=morvane_orilo&dev_id=DEV-1&dev_id2={dev2}&bd_t=1&qx_token=" },
        { "IPv6 after the platform type", "AK7", true, null, true, "au_k=AK7&v=1.5.9&ch=morvane_orilo&dev_id=DEV-1&dev_id2={dev2}&bd_t=1&ipv6=1&qx_token=" },
        { "sign-in data in standard Base64", "AK7", false, "{\"t\":\"x?\"}", true, "au_k=AK7&v=1.5.9&ch=morvane_orilo&dev_id=DEV-1&dev_id2={dev2}&bd_t=1&qx_token=eyJ0IjoieD8ifQ==" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void ServerListAddress_HasItsKeysInOrder(string name, string authKey, bool ipv6, string? oriloExt, bool laterRun, string query)
    {
        // The device id is requested before Restart, so the address is built in a run that follows
        // an earlier one, and rl_in is then absent. The constructor's setup is repeated for the
        // new run.
        if (laterRun)
        {
            _ = BaseDefine.GetDeviceId();
            Restart();
            FakeDeviceUtils.Install(() => "DEV-1");
            GameConfig.ReleseBranch = true;
        }
        BaseDefine.SaveAuthKey(authKey, 5);
        BaseDefine.OriloExtData = oriloExt;
        string url = HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), ipv6);
        string expected = BaseDefine.SERVER_SSO_URL + "ssoGetServerList?" + query
            .Replace("{dev2}", SystemInfo.DeviceUniqueIdentifier)
            .Replace("{role}", BaseDefine.GetRoleIndex() ?? "none");
        // Assert.True is used for its message, which gives the case name and both addresses in
        // full.
        Assert.True(expected == url, name + "\n" + expected + "\n" + url);
    }

    [Fact]
    public void Builder_SkipsNullValues_RefusesRepeats_AndOmitsAnEmptyQuery()
    {
        var b = new HttpRequestBuilder("http://h/api2/", "x");
        Assert.Equal("http://h/api2/x", b.GetWholeUrl());
        // A null value is skipped without claiming the name, so "a" can be added later with an
        // empty value, which does appear as "a=".
        b.AddURlParam("a", null);
        Assert.Equal("http://h/api2/x", b.GetWholeUrl());
        b.AddURlParam("b", "1 2");
        b.AddURlParam("a", "");
        // The refused repeat leaves the first value in place. Parameters follow the order in which
        // they were accepted, and the space in "1 2" is not escaped.
        Assert.Throws<ArgumentException>(() => b.AddURlParam("b", "3"));
        Assert.Equal("http://h/api2/x?b=1 2&a=", b.GetWholeUrl());
    }

    [Fact]
    public void LoggedAddress_HidesTheAuthKeyAndSignInData()
    {
        BaseDefine.SaveAuthKey("SECRET-AK", 5);
        BaseDefine.OriloExtData = "SECRET-EXT";
        string url = HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), false);
        string logged = HttpServerApis.ForLog(url);
        Assert.Contains("au_k=***&v=", logged);
        Assert.EndsWith("&qx_token=***", logged);
        Assert.DoesNotContain("SECRET", logged);
        // The token travels as Base64, so a search for the plain text alone would miss a leak of
        // the encoded form.
        Assert.DoesNotContain(System.Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("SECRET-EXT")), logged);
    }
}
