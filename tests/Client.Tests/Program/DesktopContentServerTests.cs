/*
 * Runs the desktop program in-process on freshly built content and checks how its own content
 * server answers for the Android manifest. The callback given to Run is the moment to ask: it
 * takes the server's address from the program's printed output, sends one request and copies
 * status and body into locals, which are asserted after Run returns. Without a fault, or with one
 * aimed at another bundle, the bytes must equal the file in the build's server folder.
 */
using System.Net;
using System.Text.RegularExpressions;
using BundleBuilder;
using Desktop;

namespace Client.Tests.Program;

/// <summary>The program's local content server: the content build's server folder, with the fault its command line names.</summary>
public sealed class DesktopContentServerTests : IDisposable
{
    private readonly TempFolder work = new("desktop-content");

    public void Dispose() => work.Dispose();

    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData("error:manifest2", HttpStatusCode.InternalServerError)]
    [InlineData("error:login", HttpStatusCode.OK)]
    public void ByDefault_TheProgramServesTheServerFolder_WithTheFaultItWasGiven(string? fault, HttpStatusCode expected)
    {
        BuildResult built = BuiltContent.Build(work.File("out"));
        var output = new StringWriter();
        var args = new List<string> { "--headless", "--frames", "1", "--data-dir", work.File("data") };
        if (fault != null)
        {
            args.AddRange(["--content-fault", fault]);
        }
        // Zero is no HTTP status, so a callback that never ran fails the comparison below.
        HttpStatusCode status = 0;
        byte[] served = [];

        int code = DesktopProgram.Run(args, output, TextWriter.Null, work.File("out"), _ =>
        {
            // The services still run here: ask the content server the program started.
            Match content = Regex.Match(output.ToString(), @"content (http://127\.0\.0\.1:[0-9]+/)");
            Assert.True(content.Success, output.ToString());
            // Task.Run starts the request on a pool thread, so its continuations do not wait for
            // the thread that is blocked here.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            using HttpResponseMessage response = Task.Run(() => http.GetAsync(content.Groups[1].Value + "android/manifest2")).GetAwaiter().GetResult();
            status = response.StatusCode;
            served = Task.Run(() => response.Content.ReadAsByteArrayAsync()).GetAwaiter().GetResult();
        });

        Assert.Equal(DesktopProgram.ExitOk, code);
        Assert.Equal(expected, status);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(built.ServerDir, "android", "manifest2")), served);
        }
    }
}
