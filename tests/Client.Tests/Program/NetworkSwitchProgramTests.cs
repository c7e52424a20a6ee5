/*
 * Runs the program in-process with a chosen network state and checks which message box the start
 * stops at. The state comes from the command line, from a settings file in the content folder, or
 * from both, in which case the command line must win. ProgramTestBase supplies the content and the
 * log, and clears the reachability probe afterwards so that the setting does not reach later
 * tests.
 */
using Desktop;
using Engine;

namespace Client.Tests.Program;

/// <summary>
/// The desktop's stand-in for the phone's radio (--network, or "network" in client-settings.json): with no network the
/// start stops at its box; on a carrier network a start above the limit asks before it downloads.
/// </summary>
public sealed class NetworkSwitchProgramTests : ProgramTestBase
{
    public NetworkSwitchProgramTests()
        : base("network-tests-")
    {
    }

    [Theory]
    [InlineData("none from the command line", "--network none", null, "connect_not_reachable")]
    [InlineData("none from the settings", "", """{ "network": "none" }""", "connect_not_reachable")]
    [InlineData("the command line over the settings", "--network carrier --bundle-size 0", """{ "network": "none" }""", "download_res")]
    [InlineData("a carrier network, limit 0", "--network carrier --bundle-size 0", null, "download_res")]
    public void Network_LeadsTheStartToItsBox(string what, string args, string? settings, string box)
    {
        string content = BuildContent();
        if (settings != null)
        {
            // The file must be in the content folder before Run is called, since that folder is
            // what the program is given.
            File.WriteAllText(Path.Combine(content, MorvaneHot.ClientSettings.FileName), settings);
        }
        // Empty args add nothing to the command, while "--network none" adds two entries.
        string[] command = ["--headless", "--frames", "240", "--data-dir", Path.Combine(Work, "data"), .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        string? shown = null;
        NetworkReachability seen = default;

        int code = DesktopProgram.Run(command, TextWriter.Null, TextWriter.Null, content, _ =>
        {
            // Both values are overwritten after each frame, so the assertions judge the last frame
            // of the run, not a box that came and went.
            seen = Application.InternetReachability;
            shown = UICommon.messageBoxStack.Where(b => b).Select(b => b.titleLabel?.Text).LastOrDefault();
        });

        Assert.True(code == 0, what + ": exit " + code);
        // The expected state follows from args alone: without "carrier" there, each case ends up
        // with no network, whether by option or by settings.
        Assert.Equal(args.Contains("carrier", StringComparison.Ordinal) ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable, seen);
        // Only the text before the first placeholder is compared, so the amount filled into the
        // question does not matter.
        string expected = LocalizationManager.GetString(box).Split("{0}")[0];
        Assert.True(shown?.StartsWith(expected, StringComparison.Ordinal) == true, $"{what}: the box shown is '{shown}', not '{expected}...'");
        if (box == "download_res")
        {
            // The question holds the transfers back until it is answered.
            Assert.DoesNotContain(Log.Messages, m => m.StartsWith("Start download new bundles", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("--network", "radio")]
    [InlineData("--bundle-size", "-1")]
    public void BadValues_AreRefused(string option, string value)
    {
        // A refused value must end the run with code 2.
        Assert.Equal(2, DesktopProgram.Run(["--headless", option, value], TextWriter.Null, TextWriter.Null, BuildContent(), null));
    }
}
