/*
 * Checks the client's settings from their JSON text up to the addresses the running program uses.
 * The first tests call ClientSettings alone for defaults, parsing and refusals. The last two run
 * the whole desktop program headless for one frame and read the addresses from BaseDefine while it
 * runs. Each test has its own temporary folder, which serves as the program's folder and holds its
 * data.
 */
using Desktop;
using Engine;
using MorvaneHot;

namespace Client.Tests.Config;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));

    public ClientSettingsTests() => Directory.CreateDirectory(work);

    /// <summary>
    /// A program run leaves static state and application paths behind that point into this folder,
    /// so both are reset before it is deleted.
    /// </summary>
    public void Dispose()
    {
        ResetRegistry.ResetAll();
        Application.ResetPaths();
        Directory.Delete(work, recursive: true);
    }

    [Fact]
    public void Defaults_AreSevenPlainHttpAddresses_FirstOnPort80()
    {
        var s = new ClientSettings();
        Assert.Equal(7, s.ServerListUrls.Count);
        Uri[] urls = s.ServerListUrls.Select(u => new Uri(u)).ToArray();
        Assert.All(urls, u => Assert.Equal(("http", "/api2/"), (u.Scheme, u.AbsolutePath)));
        // An address that names no port reports 80, the HTTP default.
        Assert.Equal(new[] { 80, 9620, 9620, 9620, 9620, 9620, 9620 }, urls.Select(u => u.Port));
        Assert.EndsWith(":9722", s.GameServer, StringComparison.Ordinal);
        Assert.EndsWith("&", s.FeedUrl, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_ReadsEveryKey_AndRepeatsAShortServerListToSeven()
    {
        ClientSettings s = ClientSettings.Parse("""
            { "serverListUrls": ["http://a/api2/", "https://b:9620/api2/"], "gameServer": "g:1", "feedUrl": "http://f/?k=1&",
              "signIn": "silent", "purchase": "succeed" }
            """);
        // Two addresses are repeated in turn until there are seven, so the last is the first again
        // (index 6 mod 2 = 0) and each index from 0 to 6 stays usable.
        Assert.Equal(new[] { "http://a/api2/", "https://b:9620/api2/", "http://a/api2/", "https://b:9620/api2/", "http://a/api2/", "https://b:9620/api2/", "http://a/api2/" }, s.ServerListUrls);
        Assert.Equal(("g:1", "http://f/?k=1&"), (s.GameServer, s.FeedUrl));
        Assert.Equal((ClientSettings.SignInAnswer.Silent, ClientSettings.PurchaseAnswer.Succeed), (s.SignIn, s.Purchase));
    }

    [Theory]
    [InlineData("[]", "one JSON object")]
    [InlineData("{\"servers\": 1}", "unknown key 'servers'")]
    [InlineData("{\"serverListUrls\": []}", "1 to 7")]
    [InlineData("{\"serverListUrls\": [\"ftp://a/\"]}", "not an http(s) address")]
    [InlineData("{\"serverListUrls\": [1]}", "must be text")]
    [InlineData("{\"gameServer\": \"a b\"}", "'gameServer'")]
    [InlineData("{\"signIn\": \"maybe\"}", "'signIn' must be one of")]
    [InlineData("{\"purchase\": true}", "'purchase' must be text")]
    public void Parse_RefusesBadSettings_NamingTheKey(string json, string reason)
    {
        // ThrowsAny also accepts types derived from FormatException; what counts is that the
        // message tells the user which entry to correct.
        var ex = Assert.ThrowsAny<FormatException>(() => ClientSettings.Parse(json));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Program_BadSettingsFile_FailsNamingIt_GoodOneIsUsedWithServersSettings()
    {
        string file = Path.Combine(work, ClientSettings.FileName);
        File.WriteAllText(file, "{ not json");
        var errors = new StringWriter();
        // Broken settings must stop the start with a failure code instead of falling back to
        // defaults.
        Assert.Equal(DesktopProgram.ExitFailed, DesktopProgram.Run(new[] { "--headless", "--frames", "1" }, TextWriter.Null, errors, work));
        Assert.Contains(file, errors.ToString(), StringComparison.Ordinal);

        File.WriteAllText(file, "{\"serverListUrls\": [\"http://127.0.0.1:1/api2/\"], \"gameServer\": \"127.0.0.1:2\"}");
        string? sso = null, game = null;
        // The callback copies the addresses during the run, since they are static state that need
        // not outlive it. "--servers settings" selects the file's addresses.
        int code = DesktopProgram.Run(new[] { "--headless", "--frames", "1", "--servers", "settings", "--data-dir", Path.Combine(work, "data") }, TextWriter.Null, TextWriter.Null, work,
            _ => (sso, game) = (BaseDefine.SERVER_SSO_URL, BaseDefine.SERVER_GAME_URL));
        Assert.Equal(0, code);
        Assert.Equal(("http://127.0.0.1:1/api2/", "127.0.0.1:2"), (sso, game));
    }

    [Fact]
    public void Program_LocalServers_PointTheConfigurationAtTheStandIns()
    {
        string? sso = null, game = null;
        int code = DesktopProgram.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(work, "data") }, TextWriter.Null, TextWriter.Null, work,
            _ => (sso, game) = (BaseDefine.SERVER_SSO_URL, BaseDefine.SERVER_GAME_URL));
        Assert.Equal(0, code);
        Assert.StartsWith("http://127.0.0.1:", sso, StringComparison.Ordinal);
        Assert.StartsWith("127.0.0.1:", game, StringComparison.Ordinal);
    }
}
