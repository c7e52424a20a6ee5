/*
 * Runs the desktop program headless inside the test process and steers it while it runs.
 * DesktopProgram.Run returns only when the program ends, so the test acts from the per-frame
 * callback: it looks at the game's state, clicks or signs out once the awaited state is reached,
 * and notes what it saw in local variables. The checks after the run use those variables and the
 * captured log, where progress is measured by counting messages with a known prefix.
 */
using BundleBuilder;
using Desktop;
using Engine;
using MorvaneHot.Platform.Desktop;

namespace Client.Tests.Program;

/// <summary>The program's real start against the in-process stand-ins, acted on while it runs: refusals, the failure box, a sign-out.</summary>
public sealed class StartupProgramTests : ProgramTestBase
{
    /// <summary>
    /// The trailing space is part of the prefix: the text right behind it starts with the number of
    /// the address being asked, which the first test cuts out.
    /// </summary>
    private const string Asking = "[startup] signed in; asking server list ";
    private const string Started = "[startup] the server list answered: Started";

    public StartupProgramTests()
        : base("startup-program-tests-")
    {
    }

    [Fact]
    public void RefusingServerList_SevenAttemptsRotate_OneConnectFailBox_RetryStartsAgain_LeaveQuits()
    {
        string content = BuildContent();
        var seen = new List<(int Attempts, int Boxes)>();
        int frames = 0;

        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "1200", "--data-dir", Path.Combine(Work, "data"), "--sign-on", "refuse" },
            TextWriter.Null, TextWriter.Null, content,
            afterLastFrame: _ => frames = Time.FrameCount,
            afterEachFrame: _ =>
            {
                // With no box open the title is null, which does not match the text either, so the
                // frame is skipped.
                MessageBox? box = UICommon.messageBoxStack.LastOrDefault();
                if (box?.titleLabel?.Text != LocalizationManager.GetString("connect_fail"))
                {
                    return;
                }
                // Noted before the click, because the click changes both the stack and what is
                // logged next.
                seen.Add((Count(Asking), UICommon.messageBoxStack.Count));
                // The first box is answered with "retry", the second with "leave_game".
                (seen.Count == 1 ? box.button1 : box.button2)!.OnClick();
            });

        Assert.True(code == 0, $"exit {code}");
        // The attempts are counted over the whole run, so the second round shows 7 + 7 = 14.
        // Exactly two entries also prove that a click closes its box at once; a box still open on
        // the next frame would add a third.
        Assert.Equal(new[] { (7, 1), (14, 1) }, seen);
        // "leave_game" quit the program long before its frame limit.
        Assert.InRange(frames, 1, 1199);
        // Each round asked every address once, starting from the same one.
        string[] asked = Log.Messages.Where(m => m.StartsWith(Asking, StringComparison.Ordinal)).Select(m => m[Asking.Length..].Split(' ')[0]).ToArray();
        Assert.Equal(Enumerable.Range(1, 7).Concat(Enumerable.Range(1, 7)).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), asked);
    }

    [Fact]
    public void PlatformSignOut_GoesBackThroughLogin_AndRestartsTheGame_KeepingMain()
    {
        string content = BuildContent();
        GameObject? firstMain = null;
        bool signedOut = false, sameMain = false, loginAgain = false;

        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "600", "--data-dir", Path.Combine(Work, "data") },
            TextWriter.Null, TextWriter.Null, content,
            afterEachFrame: _ =>
            {
                // The count of "Started" messages drives the two steps: at 1 the first start is
                // through and the sign-out is sent, once only because of the flag; at 2 the
                // restart is through.
                if (!signedOut && Count(Started) == 1)
                {
                    firstMain = GameObject.Find(GameStart.MainGOName);
                    Assert.True(DesktopAndroidLayer.SignOut());
                    signedOut = true;
                }
                else if (signedOut && Count(Started) == 2)
                {
                    // Without the null test, two failed lookups would compare equal and pass as
                    // the same object.
                    sameMain = firstMain != null && GameObject.Find(GameStart.MainGOName) == firstMain;
                    loginAgain = SceneManager.GetActiveScene().Name == "Login";
                    Application.Quit();
                }
            });

        Assert.True(code == 0, $"exit {code}");
        Assert.True(signedOut, "the start never reached the server list");
        Assert.True(sameMain && loginAgain, $"Main kept {sameMain}, Login again {loginAgain}\n" + string.Join("\n", Log.Messages));
        List<string> messages = Log.Messages.ToList();
        int signOut = messages.IndexOf("[startup] CN platform sign-out: back to the login scene for a restart");
        // IndexOf gives -1 for a missing message, and the Skip below needs a real position.
        Assert.True(signOut > 0);
        // The login scene came back while "Main" existed, so it connected nothing itself; the restart did, with a new sign-in.
        Assert.Contains(messages.Skip(signOut), m => m.StartsWith("[startup] the login scene was entered again", StringComparison.Ordinal));
        // One sign-in for the first start and one for the restart.
        Assert.Equal(2, Count("[startup] waiting for the CN platform sign-in"));
        Assert.Contains("[startup] \"Main\" exists: its bundle update runs again", messages);
    }

    private int Count(string prefix) => Log.Messages.Count(m => m.StartsWith(prefix, StringComparison.Ordinal));
}
