/*
 * Checks the translate token made from a text and a seed, and where the seed comes from: the
 * caller, an earlier call or a fetched page. TranslateApi holds the seed and its fetch flag in
 * static state, so the order of TK calls inside a test matters and Restart is used to begin
 * afresh. OneAnswerServer plays the page and counts the fetches.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Tests.Config;
using Engine.Lua;

namespace Client.Tests.Platform;

public sealed class TranslateApiTests : PlatformFixture
{
    // Worked out with an independent 32-bit implementation of the token (texts as UTF-8).
    [Theory]
    [InlineData("", "431077.2958476612", "162415.321930")]
    [InlineData("hello world", "431077.2958476612", "259307.354062")]
    [InlineData("héllo 世界", "512094.3174028865", "285186.232028")]
    [InlineData("a", "-123.456", "41407.-41414")]
    [InlineData("abc", "x.y", "453403.453403")]
    public void TK_GivesTheServiceToken_ForTextAndSeed(string text, string seed, string token)
    {
        // The part after the point is the first part XOR the seed's whole number: 162415 ^ 431077
        // = 321930. For the seed "x.y" that number counts as 0, so both parts are equal.
        Assert.Equal(token, TranslateApi.TK(text, seed, "http://127.0.0.1:1/"));
        Assert.Equal(token, StandIns.PlatformStandIn.Token(text, seed));
        Assert.True(int.Parse(token.Split('.')[0]) < 1000000);
    }

    [Fact]
    public void TK_KeepsAGivenSeed_AndWithoutAnyFallsBackToTheDefault_WithoutFetchingTwice()
    {
        string first = TranslateApi.TK("hi", "431077.2958476612", "http://127.0.0.1:1/");
        // An empty seed reuses the one kept from the call above, so the result is the same.
        Assert.Equal(first, TranslateApi.TK("hi", "", "http://127.0.0.1:1/"));

        Restart();
        using var page = new OneAnswerServer("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        // A 404 page yields no seed, so the call throws, yet callHttp stays set to mark the fetch
        // as tried.
        Assert.Throws<LuaException>(() => TranslateApi.TK("hi", "", page.Url));
        Assert.True(TranslateApi.callHttp);
        Assert.Equal(TranslateApi.TK("hi", TranslateApi.DefaultTKK, "x"), TranslateApi.TK("hi", "", page.Url));
        Assert.Equal(1, page.Requests);
    }

    /// <summary>
    /// Either quote character is accepted, but experiment_ids must follow the seed; otherwise the
    /// result is false with an empty seed.
    /// </summary>
    [Theory]
    [InlineData("x tkk:'431077.2958476612',experiment_ids:[1]", true, "431077.2958476612")]
    [InlineData("tkk:\"1.2\",experiment_ids", true, "1.2")]
    [InlineData("no seed here, experiment_ids:[1]", false, "")]
    [InlineData("tkk:'431077.2958476612' and nothing after", false, "")]
    [InlineData("experiment_ids before tkk:'1.2'", false, "")]
    [InlineData("", false, "")]
    public void SeedOfPage_NeedsTkkThenExperimentIds(string page, bool found, string seed)
    {
        Assert.Equal(found, TranslateApi.TrySeedOfPage(page, out string got));
        Assert.Equal(seed, got);
    }

    [Fact]
    public void PageSeed_IsReadFromTheService_AndASeedWithoutPointFails()
    {
        using var page = new OneAnswerServer(Http("<script>c={tkk:'431077.2958476612',experiment_ids:[]}</script>"));
        Assert.Equal(StandIns.PlatformStandIn.Token("hello", "431077.2958476612"), TranslateApi.TK("hello", "", page.Url));
        Assert.Equal("431077.2958476612", TranslateApi.TKK);

        Assert.Throws<LuaException>(() => TranslateApi.TK("hello", "12345", ""));
    }

    [Fact]
    public void PageFetch_GivesUpAfterItsShortTimeOut()
    {
        using var silent = new OneAnswerServer(null);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A time-out comes back as an empty string, not an exception. The extra 5 s below allow
        // for a slow machine.
        Assert.Equal(string.Empty, TranslateApi.HttpGet(silent.Url));
        Assert.True(watch.Elapsed < TranslateApi.PageTimeout + TimeSpan.FromSeconds(5), watch.Elapsed.ToString());
    }

    private static string Http(string body) => OneAnswerServer.Ok(body);
}
