/*
 * Runs the whole program in-process and headless, looking at its loading screen from the callback
 * that DesktopProgram.Run makes after each frame. The callback only records what it sees and asks
 * the program to quit at the awaited point; the assertions follow once Run has returned. The first
 * test checks the order of the status texts and the movement of the bar, the second compares two
 * starts that share one data folder.
 */
using BundleBuilder;
using Desktop;
using Engine;

namespace Client.Tests.Program;

/// <summary>The program's real first start against the in-process stand-ins, as its loading screen shows it.</summary>
public sealed class LoadingScreenProgramTests : IDisposable
{
    private readonly TempFolder work = new("loading-program");

    public void Dispose() => work.Dispose();

    [Fact]
    public void FirstStart_IsShown_WithTheUpdatesProgress_OnABarThatNeverGoesBack()
    {
        BuildResult built = BuiltContent.Build(work.File("out"));
        var statuses = new List<string>();
        var shares = new List<float>();
        bool shown = false;

        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "1800", "--data-dir", work.File("data") },
            TextWriter.Null, TextWriter.Null, work.File("out"),
            afterEachFrame: _ =>
            {
                // Frames are skipped until the screen and a bar with a positive maxWidth exist,
                // which also keeps the division below from dividing by zero.
                if (GameObject.Find(ResManager.LoadingScreenName)?.GetComponent<MyDownloadingUI>() is not { } screen || screen.loginProcess is not { maxWidth: > 0 } bar)
                {
                    return;
                }
                shown |= screen.GetComponentInChildren<Engine.Rendering.Camera>(true)?.Enabled == true;
                string status = screen.infoLabel!.Text;
                // A text is stored only when it differs from the last one, so a status held for 50
                // frames is one entry, while shares gets a value for each sampled frame.
                if (statuses.Count == 0 || statuses[^1] != status)
                {
                    statuses.Add(status);
                }
                shares.Add(bar.processWidth / bar.maxWidth);
                // The text alone is not enough to stop: the bar must be full as well, because the
                // last share is later compared with exactly 1.
                if (status == "Logging in..." && bar.processWidth == bar.maxWidth)
                {
                    Application.Quit();
                }
            });

        Assert.True(code == 0, $"exit {code}");
        Assert.True(shown, "the loading screen was never switched on");
        Assert.True(statuses.Count > 0 && statuses[^1] == "Logging in...", string.Join(" | ", statuses));
        Assert.Equal(1f, shares[^1]);
        // The update's texts came in order (the manifest's own line is overwritten by the first progress in its frame).
        int done = statuses.IndexOf("Downloading: 100%");
        // IndexOf gives -1 when the text never came, which fails here too; above 1 means that at
        // least one other text came between the first and the 100% one.
        Assert.True(statuses[0] == "Checking for updates..." && done > 1, string.Join(" | ", statuses));
        // Take(done) leaves out the 100% entry itself, so an earlier progress text must have been
        // shown.
        Assert.Contains(statuses.Take(done), s => s.StartsWith("Downloading", StringComparison.Ordinal));
        for (int i = 1; i < shares.Count; i++)
        {
            // Equal neighbours pass, as the bar may rest: 0.2, 0.2, 0.5 is accepted, 0.5, 0.4 is
            // not.
            Assert.True(shares[i] >= shares[i - 1], $"the bar went back from {shares[i - 1]} to {shares[i]} at frame {i}");
        }
    }

    [Fact]
    public void FirstStartTip_ShowsOnTheFirstStartOnly_AndTheLanguageInUseIsStored()
    {
        BuiltContent.Build(work.File("out"));

        // The order matters: both runs use the same data folder, so the second finds what the
        // first stored there.
        StartRun first = StartOnce();
        StartRun second = StartOnce();

        Assert.True(first.Screen && first.Game, "the first start never showed its loading screen and the game");
        Assert.True(first.Tip, "the first start did not show the first-start tip");
        Assert.True(second.Game, "the second start never reached the game");
        Assert.False(second.Tip, "the second start showed the first-start tip again");
        // The game stored the language the loading screen ran in, and the next start kept it.
        Assert.Equal(first.Language, new PreferenceStore(Path.Combine(work.File("data"), PlayerPrefs.FileName)).GetInt("language", -1));
        Assert.Equal(first.Language, second.Language);
    }

    /// <summary>
    /// What one start showed; Language stays -1 if the screen's tip label was never found.
    /// </summary>
    private sealed record StartRun(bool Screen, bool Tip, bool Game, int Language);

    private StartRun StartOnce()
    {
        bool screenSeen = false, tip = false;
        int language = -1, framesInGame = 0;
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "1800", "--data-dir", work.File("data") },
            TextWriter.Null, TextWriter.Null, work.File("out"),
            afterEachFrame: _ =>
            {
                if (GameObject.Find(ResManager.LoadingScreenName)?.GetComponent<MyDownloadingUI>() is { firstDownLoadLabel: { } label })
                {
                    screenSeen = true;
                    // Overwritten in each sampled frame, so the value returned is the one in use
                    // when the screen was last seen.
                    language = LocalizationManager.GetLanguage();
                    // The tip counts only when its text is the localized one and the label is not
                    // scaled to zero height; one such frame is enough.
                    tip |= label.Text.Length > 0 && label.Text == LocalizationManager.GetString("first_download_tip") && label.Transform.LocalScale.y > 0;
                }
                // A few frames into the game screen, so the entry script's Start has run.
                if (GameObject.Find("GameUI Root") != null && ++framesInGame == 5)
                {
                    Application.Quit();
                }
            });
        Assert.True(code == 0, $"exit {code}");
        return new StartRun(screenSeen, tip, framesInGame >= 5, language);
    }
}
