/*
 * Drives CommandLine.TryParse with argument arrays: an accepted line must give an equal
 * ProgramOptions, a refused one a reason that contains a given fragment. The tests share no state
 * and start no program. Beside the parser stand two smaller checks: the frame at which a
 * screenshot is taken, and the scene names, on which the README line, the help text and
 * SampleScenes.Names must agree.
 */
using Desktop;

namespace Client.Tests.Program;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with the complete options value, so an option that is not given
    /// must keep its default. `--frames=0` and `--servers local` set nothing in the expected value
    /// because both spell out the default.
    /// </summary>
    public static TheoryData<string[], ProgramOptions> GoodCases => new()
    {
        { Array.Empty<string>(), new ProgramOptions() },
        { new[] { "--headless", "--frames", "60" }, new ProgramOptions { Headless = true, Frames = 60 } },
        { new[] { "--frames=0", "--width=800", "--height", "600" }, new ProgramOptions { Width = 800, Height = 600 } },
        { new[] { "--screenshot", "out/shot.png", "--frames", "5" }, new ProgramOptions { Screenshot = "out/shot.png", Frames = 5 } },
        { new[] { "--data-dir", "/tmp/x y", "--servers", "local" }, new ProgramOptions { DataDir = "/tmp/x y" } },
        { new[] { "--servers", "http://127.0.0.1:9620/api2/" }, new ProgramOptions { ServerListUrl = new Uri("http://127.0.0.1:9620/api2/") } },
        { new[] { "--servers=https://sso.example/api2/" }, new ProgramOptions { ServerListUrl = new Uri("https://sso.example/api2/") } },
        { new[] { "--servers", "settings" }, new ProgramOptions { ServersFromSettings = true } },
        { new[] { "--scene", "Demo" }, new ProgramOptions { Scene = "Demo" } },
        {
            new[] { "--content-fault", "wrong-bytes:lualocale_10@6", "--servers", "local" },
            new ProgramOptions { ContentFault = new StandIns.ContentFault(StandIns.ContentFaultMode.WrongBytes, "lualocale_10", 6) }
        },
        { new[] { "--sign-on", "server-closed", "--servers", "local" }, new ProgramOptions { SignOn = StandIns.SignOnAnswer.ServerClosed } },
        { new[] { "--help" }, new ProgramOptions { ShowHelp = true } },
        { new[] { "-h", "--headless" }, new ProgramOptions { ShowHelp = true, Headless = true } },
    };

    [Theory]
    [MemberData(nameof(GoodCases))]
    public void GoodCommandLines_Parse(string[] args, ProgramOptions expected)
    {
        // The parser's reason doubles as the assertion message, so a line refused by mistake shows
        // why.
        Assert.True(CommandLine.TryParse(args, out ProgramOptions options, out string? error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The first value is the fragment looked for in the reason; the others fill the params array
    /// as the command line. An option followed directly by another option counts as lacking its
    /// value, as in `--frames --headless`. Width and height are also limited together: 16384 x
    /// 16384 would be 268,435,456 pixels.
    /// </summary>
    [Theory]
    [InlineData("'--bogus'", "--bogus")]
    [InlineData("'--frames' needs a value", "--frames")]
    [InlineData("'--frames' needs a value", "--frames", "--headless")]
    [InlineData("'-1'", "--frames", "-1")]
    [InlineData("'ten'", "--frames", "ten")]
    [InlineData("'+5'", "--frames", "+5")]
    [InlineData("'99999999999'", "--frames", "99999999999")]
    [InlineData("'0'", "--width", "0")]
    [InlineData("'20000'", "--height", "20000")]
    [InlineData("16384 x 16384 is more than", "--width", "16384", "--height", "16384")]
    [InlineData("'ftp://host/'", "--servers", "ftp://host/")]
    [InlineData("'remote'", "--servers", "remote")]
    [InlineData("'Lobby'", "--scene", "Lobby")]
    [InlineData("non-empty", "--data-dir=")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("more than once", "--frames", "1", "--frames", "2")]
    [InlineData("'--headless'", "--screenshot", "a.png", "--headless")]
    [InlineData("'positional'", "positional")]
    [InlineData("'boom' is not a content fault", "--content-fault", "boom")]
    [InlineData("needs the local content server", "--content-fault", "error", "--servers", "settings")]
    [InlineData("needs the local content server", "--servers", "http://127.0.0.1:1/api2/", "--content-fault=stall")]
    [InlineData("'nonsense'", "--sign-on", "nonsense")]
    [InlineData("needs '--servers local'", "--sign-on", "refuse", "--servers", "settings")]
    public void BadCommandLines_AreRejected_WithAReasonNamingTheProblem(string expectedInReason, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string? error));
        Assert.Contains(expectedInReason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// With Frames at 0 there is no last frame to go by, so the default constant applies; with 7
    /// the picture belongs to frame 7.
    /// </summary>
    [Theory]
    [InlineData(0, ProgramOptions.DefaultScreenshotFrame)]
    [InlineData(7, 7)]
    public void Screenshot_IsTakenAfterTheLastFrame_OrAfterTheDefault(int frames, int expected) =>
        Assert.Equal(expected, new ProgramOptions { Frames = frames, Screenshot = "x.png" }.ScreenshotFrame);

    [Fact]
    public void TheReadme_NamesEveryScene_ThatTheHelpNames()
    {
        // Single throws unless exactly one README line begins this way, so the scene list has to
        // stay on one line with this opening.
        string line = File.ReadLines(RepoPaths.Of("README.md")).Single(l => l.StartsWith("- `--scene` takes ", StringComparison.Ordinal));
        // Only back-quoted words made purely of letters count: `--scene` itself is passed over for
        // its hyphens, and a scene name with a digit would be missed.
        string[] named = System.Text.RegularExpressions.Regex.Matches(line, "`([A-Za-z]+)`").Select(m => m.Groups[1].Value).ToArray();

        // Order matters too: Login first, then the samples as SampleScenes.Names lists them.
        Assert.Equal(new[] { "Login" }.Concat(Samples.SampleScenes.Names), named);
        foreach (string sample in Samples.SampleScenes.Names)
        {
            Assert.Contains(sample, CommandLine.HelpText, StringComparison.Ordinal);
        }
    }
}
