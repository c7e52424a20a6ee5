using System.Net;
using System.Net.Sockets;
using StandIns;

namespace Client.Tests.Program;

public sealed class StandInServicesTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps cases apart, so test classes running in parallel never share a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "standins-" + Guid.NewGuid().ToString("N"));
    private readonly string outside;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private StandInServices services = null!;

    public StandInServicesTests()
    {
        // The secret is a sibling of the content folder, not a child: for a root
        // "/tmp/standins-ab" it is "/tmp/standins-ab-secret.txt". One step up from the root
        // therefore reaches it.
        outside = root + "-secret.txt";
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "android"));
        // The cast wraps at 256, so the content runs 0 to 255 over and over. A shifted or
        // truncated answer would not compare equal.
        File.WriteAllBytes(Path.Combine(root, "android", "demo"), Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());
        File.WriteAllText(Path.Combine(root, "manifest2"), "demo=1");
        File.WriteAllText(outside, "must not be served");
        // Started last, when the folder is already filled. The reply callback puts the query's "v"
        // into its JSON, which lets a test see that the query string was parsed and handed over.
        services = await StandInServices.StartAsync(new StandInOptions
        {
            ContentRoot = root,
            ServerListReply = query => $"{{\"succ\":true,\"v\":\"{query.GetValueOrDefault("v")}\"}}",
        });
    }

    public async Task DisposeAsync()
    {
        // The services stop before their folder is deleted. One test has already called StopAsync
        // by then, so disposing must also work on stopped services. The secret needs its own
        // delete because it lies outside the root.
        await services.DisposeAsync();
        http.Dispose();
        Directory.Delete(root, recursive: true);
        File.Delete(outside);
    }

    [Fact]
    public void Services_BindLoopback_OnDistinctPorts()
    {
        Assert.Equal("127.0.0.1", services.ServerListUrl.Host);
        Assert.Equal("127.0.0.1", services.ContentUrl.Host);
        Assert.Equal(IPAddress.Loopback, services.GameServerEndPoint.Address);
        var ports = new[] { services.ServerListUrl.Port, services.ContentUrl.Port, services.GameServerEndPoint.Port };
        // Port 0 is only a request for a free port; seeing it here would mean the bound port was
        // not reported back.
        Assert.All(ports, p => Assert.NotEqual(0, p));
        Assert.Equal(3, ports.Distinct().Count());
        // The closing slash matters to callers that combine URLs: new Uri(base, "x") replaces the
        // last segment, so a base of "/api2" would give "/x" and lose the base path.
        Assert.EndsWith("/api2/", services.ServerListUrl.AbsoluteUri, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ContentServer_ServesFileBytes_WithLength()
    {
        using HttpResponseMessage response = await http.GetAsync(new Uri(services.ContentUrl, "android/demo"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(5000, response.Content.Headers.ContentLength);
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, "android", "demo")), await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The last case names a folder that exists: it must answer 404 too, not a listing or an error.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("android/missing")]
    [InlineData("android")]
    public async Task ContentServer_MissingFileIs404(string path)
    {
        using HttpResponseMessage response = await http.GetAsync(new Uri(services.ContentUrl, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// {secret} becomes the secret's bare file name, reached by climbing out of the root; {outside}
    /// becomes its full path without the leading slash. The cases climb with plain dots, with
    /// encoded dots (%2e), with encoded separators (%2F, %5C) and with a backslash. The doubled
    /// slash tries an absolute path, for which Path.Combine would drop the root altogether.
    /// </summary>
    [Theory]
    [InlineData("/../{secret}")]
    [InlineData("/android/../../{secret}")]
    [InlineData("/%2e%2e/{secret}")]
    [InlineData("/android/%2E%2E/%2E%2E/{secret}")]
    [InlineData("/..%2F{secret}")]
    [InlineData("/..%5C{secret}")]
    [InlineData("/..\\{secret}")]
    [InlineData("/{outside}")]
    [InlineData("//{outside}")]
    [InlineData("/%2F{outside}")]
    public async Task ContentServer_NeverServesAFileOutsideItsFolder(string template)
    {
        // Raw request bytes: an HTTP client library would tidy the dots away before sending.
        string target = template
            .Replace("{secret}", Path.GetFileName(outside), StringComparison.Ordinal)
            .Replace("{outside}", outside.TrimStart('/'), StringComparison.Ordinal);
        (int status, string body) = await RawGetAsync(target);
        // The exact refusal is left open, since a malformed target may be turned down with a
        // different status than a missing file.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("must not be served", body, StringComparison.Ordinal);
    }

    /// <summary>
    /// One leading slash is accepted, as in "/manifest2", but a second one leaves an empty segment
    /// and is refused, like "a//b". Dot segments, backslashes, a colon and a NUL character are
    /// refused as well, whatever platform the test runs on.
    /// </summary>
    [Theory]
    [InlineData("android/demo", true)]
    [InlineData("/manifest2", true)]
    [InlineData("../x", false)]
    [InlineData("a/./b", false)]
    [InlineData("a//b", false)]
    [InlineData("/", false)]
    [InlineData("//etc/passwd", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("c:/x", false)]
    [InlineData("a/\0b", false)]
    public void ResolveContentPath_OnlyPlainRelativeNamesPass(string requestPath, bool allowed)
    {
        string? resolved = StandInServices.ResolveContentPath(root, requestPath);
        if (!allowed)
        {
            Assert.Null(resolved);
            return;
        }
        Assert.NotNull(resolved);
        // The separator belongs to the check: the sibling "<root>-secret.txt" also starts with the
        // root's text, but not with the root followed by a separator.
        Assert.StartsWith(root + Path.DirectorySeparatorChar, resolved, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ServerList_AnswersUnderItsBasePath()
    {
        // GetStringAsync throws on an error status, so success is checked here without an
        // assertion of its own.
        string body = await http.GetStringAsync(new Uri(services.ServerListUrl, "ssoGetServerList?au_k=&v=1.5.9&ch=x"));
        Assert.Equal("{\"succ\":true,\"v\":\"1.5.9\"}", body);
    }

    [Fact]
    public async Task GameServer_AcceptsAndHoldsConnections_UntilStopped()
    {
        using var client = new TcpClient();
        await client.ConnectAsync(services.GameServerEndPoint);
        NetworkStream stream = client.GetStream();
        // One frame: a four-byte length, high byte first, saying 1, then the single payload byte
        // 42.
        await stream.WriteAsync(new byte[] { 0, 0, 0, 1, 42 });
        // Bounded wait on the service's own accept loop; it returns as soon as the count moves.
        Assert.True(SpinWait.SpinUntil(() => services.AcceptedConnections == 1, TimeSpan.FromSeconds(10)));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The one-byte request comes back echoed: length 2 (flag included), raw flag, the byte XORed with 1.
        byte[] answer = new byte[6];
        // TCP may deliver the answer in pieces, so the read goes on until all six bytes are there:
        // four of length, then the two it announces. The payload comes back as 42 ^ 1 = 43.
        await stream.ReadExactlyAsync(answer, timeout.Token);
        Assert.Equal(new byte[] { 0, 0, 0, 2, 0, 42 ^ 1 }, answer);

        await services.StopAsync();
        // The server closed its end: a read returns end of stream rather than blocking.
        var buffer = new byte[16];
        Assert.Equal(0, await stream.ReadAsync(buffer, timeout.Token));
    }

    [Fact]
    public async Task GameServer_ClosesConnectionsPastItsLimit_AndIdleOnes()
    {
        var said = new List<string>();
        await using StandInServices limited = await StandInServices.StartAsync(new StandInOptions
        {
            ContentRoot = root,
            MaxGameConnections = 2,
            // Long enough that the first two stay open while the other two connect on a busy machine.
            GameIdleTimeout = TimeSpan.FromMilliseconds(1500),
            Log = line =>
            {
                // The services call this from their own threads, and List is not made for
                // concurrent adds.
                lock (said)
                {
                    said.Add(line);
                }
            },
        });
        var clients = new List<TcpClient>();
        try
        {
            // Connecting succeeds for all four clients, because a connection past the limit is
            // accepted first and closed afterwards. That is why the accepted count reaches 4 while
            // the refused count is 2.
            for (int i = 0; i < 4; i++)
            {
                var client = new TcpClient();
                await client.ConnectAsync(limited.GameServerEndPoint);
                clients.Add(client);
            }
            Assert.True(SpinWait.SpinUntil(() => limited.AcceptedConnections == 4, TimeSpan.FromSeconds(10)));

            Assert.Equal(2, limited.RefusedConnections);
            // The refusal is said once, not once per connection.
            Assert.Contains("closed the connection from 127.0.0.1:", Assert.Single(said), StringComparison.Ordinal);
            // Every connection ends: the two past the limit at once, the two within it once idle for the time-out.
            foreach (TcpClient client in clients)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                // A read of 0 bytes means the server closed its end in order; a reset would throw
                // instead. Each client gets ten seconds, well above the idle time-out of 1.5
                // seconds.
                Assert.Equal(0, await client.GetStream().ReadAsync(new byte[8], timeout.Token));
            }
            // A client can see the close before the service has updated its own count, hence
            // another bounded wait.
            Assert.True(SpinWait.SpinUntil(() => limited.OpenConnections == 0, TimeSpan.FromSeconds(10)));
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task ServicesStoppedAtOnceAfterStart_StopCleanly()
    {
        // Whether the stop overtakes the service loops that are just starting depends on timing,
        // so several rounds give the race more chances to show.
        for (int i = 0; i < 5; i++)
        {
            StandInServices quick = await StandInServices.StartAsync(new StandInOptions { ContentRoot = root });
            Exception? thrown = await Record.ExceptionAsync(() => quick.DisposeAsync().AsTask());
            Assert.Null(thrown);
        }
    }

    [Theory]
    [InlineData("out.txt", false)]
    [InlineData("outdir/x.txt", false)]
    [InlineData("in.txt", true)]
    public async Task ContentServer_FollowsSymbolicLinks_OnlyWithinItsFolder(string path, bool served)
    {
        // This folder lies beside the root, so the test removes it itself. The links are created
        // inside the root and go away with it; a recursive delete removes a link, not its target.
        string outsideDir = root + "-dir";
        Directory.CreateDirectory(outsideDir);
        File.WriteAllText(Path.Combine(outsideDir, "x.txt"), "must not be served");
        try
        {
            File.CreateSymbolicLink(Path.Combine(root, "out.txt"), outside);
            Directory.CreateSymbolicLink(Path.Combine(root, "outdir"), outsideDir);
            File.CreateSymbolicLink(Path.Combine(root, "in.txt"), Path.Combine(root, "manifest2"));

            using HttpResponseMessage response = await http.GetAsync(new Uri(services.ContentUrl, path));
            string body = await response.Content.ReadAsStringAsync();

            // For the links that lead outside, any status but 200 passes.
            Assert.Equal(served, response.StatusCode == HttpStatusCode.OK);
            Assert.DoesNotContain("must not be served", body, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(outsideDir, recursive: true);
        }
    }

    /// <summary>
    /// {root} stands for the real folder, so "{root}-missing" names a path that does not exist.
    /// "--sign-on 3" must fail even though Enum.TryParse on its own accepts a plain number.
    /// </summary>
    [Theory]
    [InlineData(true, "--content", "{root}")]
    [InlineData(true, "--help")]
    [InlineData(false, "--content", "{root}-missing")]
    [InlineData(false, "--content")]
    [InlineData(false, "--port", "1")]
    [InlineData(true, "--sign-on", "must-upgrade", "--no-log")]
    [InlineData(false, "--sign-on", "3")]
    [InlineData(false, "--sign-on", "maybe")]
    [InlineData(true, "--content-fault", "cut:login@2")]
    [InlineData(false, "--content-fault", "cut:")]
    [InlineData(false, "--content-fault")]
    public void CommandLine_NeedsAnExistingContentFolder(bool ok, params string[] args)
    {
        string[] real = args.Select(a => a.Replace("{root}", root, StringComparison.Ordinal)).ToArray();

        bool parsed = StandInCommandLine.TryParse(real, out StandInOptions options, out _, out string? error);

        Assert.Equal(ok, parsed);
        // The length check leaves out a lone "--content", which has no path for the error to name.
        if (!ok && real.Length == 2 && real[0] == "--content")
        {
            Assert.Contains(real[1], error, StringComparison.Ordinal);
        }
        if (ok && real[0] == "--content")
        {
            Assert.Equal(root, options.ContentRoot);
        }
        // "cut:login@2" splits into the mode before the colon, the name after it and the number
        // after the "@".
        if (ok && real[0] == "--content-fault")
        {
            Assert.Equal(new ContentFault(ContentFaultMode.Cut, "login", 2), options.ContentFault);
        }
        if (ok && real[0] == "--sign-on")
        {
            Assert.Equal((SignOnAnswer.MustUpgrade, false), (options.SignOn, options.OpenLog));
        }
    }

    /// <summary>
    /// Sends the target exactly as given and returns the status with the whole response, headers
    /// included, as the body. "HTTP/1.1 404 Not Found" split at spaces gives "404" at index 1; a
    /// connection closed without an answer has no such element and fails the test.
    /// </summary>
    private async Task<(int Status, string Body)> RawGetAsync(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, services.ContentUrl.Port);
        NetworkStream stream = client.GetStream();
        // "Connection: close" makes the server end the stream, which is what lets ReadToEndAsync
        // finish.
        byte[] request = System.Text.Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        string response = await reader.ReadToEndAsync(timeout.Token);
        string[] statusLine = response.Split("\r\n", 2)[0].Split(' ');
        return (int.Parse(statusLine[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }
}
