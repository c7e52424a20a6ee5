/*
 * Calls DesktopProgram.Run in-process, mostly with headless command lines, and judges it by exit
 * code, log and the state of the scene. A typical test builds the content, passes a callback that
 * copies what it needs from the live scene into locals, and asserts on them after Run has
 * returned. The base class supplies the Work folder, the captured Log and BuildContent. Tests that
 * need no real content pass Work as the content folder and point `--servers` at loopback port 1,
 * while others check how bad options, data folders and bundles are reported.
 */
using BundleBuilder;
using Desktop;
using Engine;

namespace Client.Tests.Program;

/// <summary>The program's headless path in-process: command line, stand-in services, client start, frames, exit code.</summary>
public sealed class HeadlessProgramTests : ProgramTestBase
{
    public HeadlessProgramTests()
        : base("program-tests-")
    {
    }

    [Fact]
    public void Headless_ScriptedScene_IsShown_AndItsScriptSpinsTheCube()
    {
        string content = BuildContent();
        string? sceneName = null;
        Vector3 euler = Vector3.Zero;
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "90", "--scene", "Scripted", "--data-dir", Path.Combine(Work, "data") },
            TextWriter.Null,
            TextWriter.Null,
            content,
            _ =>
            {
                sceneName = SceneManager.GetActiveScene().Name;
                euler = GameObject.Find("Cube")!.Transform.LocalEulerAngles;
            });

        Assert.True(code == 0, $"exit {code}");
        Assert.True(Log.Problems.Count == 0, string.Join("\n", Log.Problems));
        Assert.Equal("Scripted", sceneName);
        // The script sets Euler(20, angle, 0) with angle growing 90 degrees a second from the scene's load,
        // a few frames after start: after 90 frames of 1/60 s it has turned by well over 90 degrees.
        Assert.InRange(euler.x, 19.9f, 20.1f);
        // 90 frames are 1.5 s, so the angle can reach 135 degrees at most. The lower bound of 100
        // allows for about 23 frames, 0.39 s, before the script begins to turn the cube.
        Assert.InRange(euler.y, 100f, 135f);
    }

    // Package copies within the frame (the headless default) or on worker threads, as the window makes them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Headless_ByDefault_StartsFromTheBootstrap_SignsIn_ReadsTheServerList_AndCreatesMain(bool workerCopies)
    {
        string content = BuildContent();
        string data = Path.Combine(Work, "data");
        var output = new StringWriter();
        string? sceneName = null;
        bool backdrop = false, driver = false, main = false;
        // Worker threads finish in real time and not at a fixed frame, so that run gets 240
        // frames, about 4 s, instead of 120.
        string[] args = workerCopies ? ["--headless", "--frames", "240", "--data-dir", data, "--worker-copies"] : ["--headless", "--frames", "120", "--data-dir", data];

        int code = DesktopProgram.Run(args, output, TextWriter.Null, content, _ =>
        {
            sceneName = SceneManager.GetActiveScene().Name;
            backdrop = GameObject.Find("LoginBackdrop") != null;
            driver = GameObject.Find("Main Camera")?.GetComponent<GameStart>() != null;
            // Main counts only if its ResManager is the very one that Instance refers to; a second
            // copy would fail here.
            main = GameObject.Find(GameStart.MainGOName)?.GetComponent<ResManager>() is { } rm && rm == ResManager.Instance;
        });

        Assert.True(code == 0, $"exit {code}");
        Assert.True(Log.Problems.Count == 0, string.Join("\n", Log.Problems));
        Assert.Equal("Login", sceneName);
        Assert.True(backdrop && driver && main, $"backdrop {backdrop}, driver {driver}, Main {main}");
        foreach (string bundle in new[] { "login", "global_p", "text", "resinfo" })
        {
            Assert.True(File.Exists(Path.Combine(data, "res", bundle)), bundle + " was not copied into the cache");
        }
        // By the end of the run the login bundle must no longer be loaded, although its scene is
        // active and its file stays in the cache.
        Assert.DoesNotContain(Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "login");
        // Each step of the start is in the log, in order.
        string[] steps =
        {
            "[startup] loading the bootstrap scene 'Initial'",
            "[startup] resolving the default bundles",
            "[startup] the login scene starts the connection",
            "[startup] connection attempt: a fresh Lua state, the loading screen shown",
            "[startup] waiting for the CN platform sign-in",
            "[startup] signed in; asking server list 1 of 7",
            "[startup] \"Main\" is created",
            "[startup] the server list answered: Started",
        };
        List<string> messages = Log.Messages.ToList();
        int at = -1;
        foreach (string step in steps)
        {
            // Each search starts after the previous hit, so other messages may lie between two
            // steps, but a step that occurs only earlier is not found. FindIndex then gives -1,
            // which is never greater than `at`; because `at` begins at -1, this holds for the
            // first step too.
            int next = messages.FindIndex(at + 1, m => m.StartsWith(step, StringComparison.Ordinal));
            Assert.True(next > at, "missing or out of order: " + step + "\n" + string.Join("\n", messages));
            at = next;
        }
    }

    [Fact]
    public void Headless_FramesNeverRunAheadOfTheClock()
    {
        // Time-outs count frame time; were frames to outrun the clock, a loopback answer could arrive "too late".
        var clock = new System.Diagnostics.Stopwatch();
        // Starting a Stopwatch that already runs does nothing. The per-frame callback therefore
        // starts the clock after frame 1 and leaves it running for the other 30 of the 31 frames.
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "31", "--scene", "Demo", "--servers", "http://127.0.0.1:1/api2/", "--data-dir", Path.Combine(Work, "data") },
            TextWriter.Null, TextWriter.Null, Work,
            afterEachFrame: _ => clock.Start());

        Assert.Equal(0, code);
        // Started after the first frame, which may itself have been slow: 30 more frames of 1/60 s take about 0.5 s,
        // unpaced ones a few milliseconds.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.4), $"30 frames of 1/60 s ran in {clock.Elapsed.TotalSeconds:F3} s");
    }

    [Fact]
    public void Headless_QuadsScene_Draws10000Quads_AndMovesItsMovers()
    {
        string content = BuildContent();
        (int Renderers, Vector3 Mover) RunFor(int frames)
        {
            (int, Vector3) seen = default;
            // Each call is a complete program run whose values are read at its end. Runs of 30 and
            // 40 frames thus show the mover at two moments, 10 frames or about 0.17 s apart.
            int code = DesktopProgram.Run(
                new[] { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", "Quads", "--data-dir", Path.Combine(Work, "data") },
                TextWriter.Null,
                TextWriter.Null,
                content,
                _ => seen = (EngineObject.FindObjectsOfType<Engine.Rendering.MeshRenderer>().Count(r => r.IsVisibleToCameras), GameObject.Find("Mover")!.Transform.Position));
            Assert.True(code == 0, $"exit {code}");
            return seen;
        }

        (int renderers, Vector3 early) = RunFor(30);
        (_, Vector3 later) = RunFor(40);

        Assert.True(Log.Problems.Count == 0, string.Join("\n", Log.Problems));
        // Only renderers visible to a camera are counted, so a quad outside the view would lower
        // the number.
        Assert.Equal(10_000, renderers);
        Assert.NotEqual(early, later);
    }

    [Fact]
    public void Headless_TouchScene_HandsTheMouseToItsScriptedHandler()
    {
        string content = BuildContent();
        bool attached = false;
        string? track = null;
        bool playing = false;
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "60", "--scene", "Touch", "--data-dir", Path.Combine(Work, "data") },
            TextWriter.Null,
            TextWriter.Null,
            content,
            _ =>
            {
                // The conditional lookups turn a missing object, handler or sound manager into
                // false or null, so the run still ends normally and the assertions below report
                // it. The sound is asked for only once a track name is known.
                attached = GameObject.Find("Input")?.GetComponent<InputManager>()?.inputHandler is SimpleInputHandler;
                track = SoundManager.Instance?.backgroundMusic.GetActiveName();
                playing = track != null && SoundManager.Instance!.GetSound(track)?.IsPlaying == true;
            });

        Assert.True(code == 0, $"exit {code}");
        Assert.True(Log.Problems.Count == 0, string.Join("\n", Log.Problems));
        Assert.True(attached);
        // The menu music's first track, a built-in clip, plays through the silent device.
        Assert.Equal("Sound/menu_a.wav", track);
        Assert.True(playing);
    }

    public static TheoryData<string> SampleScenes => new(Samples.SampleScenes.Names);

    /// <summary>Every sample the help lists, and every one to come, runs headless for 30 frames without a problem logged.</summary>
    [Theory]
    [MemberData(nameof(SampleScenes))]
    public void Headless30Frames_OfEverySampleScene_RunClean_AndExitZero(string scene)
    {
        string content = BuildContent();
        var output = new StringWriter();
        var errors = new StringWriter();
        int roots = 0;
        int frames = 0;
        void Inspect(MorvaneHot.ClientApp client)
        {
            roots = SceneManager.GetActiveScene().GetRootGameObjects().Length;
            // The frame count read in the callback must equal the requested 30, which shows that
            // the callback sees the state after the last frame and that no frame was added or
            // dropped.
            frames = Time.FrameCount;
        }

        int code = DesktopProgram.Run(new[] { "--headless", "--frames", "30", "--scene", scene, "--data-dir", Path.Combine(Work, "data") }, output, errors, content, Inspect);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.True(Log.Problems.Count == 0, string.Join("\n", Log.Problems));
        Assert.Equal(30, frames);
        Assert.True(roots > 0, "the scene of '" + scene + "' has no objects");
        Assert.Contains("Stand-in services: server list http://127.0.0.1:", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a zip")]
    public void BadDemoBundle_IsLoggedByName_AndTheProgramStillRuns(string kind)
    {
        // Work doubles as the content folder, so the program looks for the bundle at package/demo
        // below it. In the missing case the package folder exists but stays empty; in the other
        // the file holds plain text.
        string package = Path.Combine(Work, "package");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(Path.Combine(Work, "resources"));
        if (kind == "not a zip")
        {
            File.WriteAllText(Path.Combine(package, "demo"), "this is not a bundle");
        }

        int frames = 0;
        // Starts as true, so that a callback that never ran cannot satisfy the Assert.False below.
        bool bundleOpen = true;
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "5", "--scene", "Demo", "--data-dir", Path.Combine(Work, "data"), "--servers", "http://127.0.0.1:1/api2/" },
            TextWriter.Null,
            TextWriter.Null,
            Work,
            client =>
            {
                frames = Time.FrameCount;
                // The scene comes out of the bundle, so an active scene named Demo would mean that
                // the bundle had been opened after all.
                bundleOpen = SceneManager.GetActiveScene().Name == "Demo";
            });

        Assert.Equal(0, code);
        Assert.Equal(5, frames);
        Assert.False(bundleOpen);
        // The logged problem must carry the bundle's full path, in the missing case as well.
        Assert.Contains(Log.Problems, m => m.Contains(Path.Combine(package, "demo"), StringComparison.Ordinal));
    }

    /// <summary>
    /// A refused command line exits with 2, whether the option is unknown or its value is bad;
    /// asking for help counts as success.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--frames", "x")]
    [InlineData(0, "--help")]
    public void CommandLineOutcome_IsTheExitCode(int expected, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(expected, DesktopProgram.Run(args, output, errors));
        // Help goes to the output on request and to the errors after a bad option.
        Assert.Contains("--headless", (expected == 0 ? output : errors).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void PreferencesStoredAtQuit_ReachTheDataFolder()
    {
        string data = Path.Combine(Work, "data");
        // The callback adds the component while the program is still up, so its quit hook runs in
        // the shutdown that follows. Preferences must therefore be written to disk after the quit
        // hooks, or the value would be lost.
        int code = DesktopProgram.Run(
            new[] { "--headless", "--frames", "3", "--data-dir", data, "--servers", "http://127.0.0.1:1/api2/" },
            TextWriter.Null,
            TextWriter.Null,
            Work,
            _ => new GameObject("quitter").AddComponent<StoresAtQuit>());

        Assert.Equal(0, code);
        // A new PreferenceStore reads the file again, so the 1 comes from disk and not from the
        // values PlayerPrefs holds in memory.
        Assert.Equal(1, new PreferenceStore(Path.Combine(data, PlayerPrefs.FileName)).GetInt("FirstLoadGame"));
    }

    /// <summary>
    /// A plain file stands where the data folder should be, so the folder cannot be created. The
    /// file's text is compared at the end because the refusal must leave it untouched.
    /// </summary>
    [Fact]
    public void UnusableDataDir_FailsWithExitOne_NamingIt()
    {
        string file = Path.Combine(Work, "a-file");
        File.WriteAllText(file, "not a folder");
        var errors = new StringWriter();

        int code = DesktopProgram.Run(new[] { "--headless", "--frames", "1", "--data-dir", file }, TextWriter.Null, errors);

        Assert.Equal(DesktopProgram.ExitFailed, code);
        Assert.Contains(file, errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// Unix file modes cannot be set on Windows, which the attribute tells the platform analyser.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ReadOnlyDataDir_IsRefusedWithOneLine_NamingIt()
    {
        string folder = Path.Combine(Work, "read-only");
        Directory.CreateDirectory(folder);
        // Read and execute without write: the folder can be listed and entered, but an ordinary
        // user can create nothing in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        var errors = new StringWriter();
        try
        {
            int code = DesktopProgram.Run(new[] { "--headless", "--frames", "1", "--data-dir", folder }, TextWriter.Null, errors);

            Assert.Equal(DesktopProgram.ExitFailed, code);
            // Single demands exactly one non-empty line, so neither a stack trace nor the help
            // text may accompany the reason.
            string line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(folder, line, StringComparison.Ordinal);
            Assert.Contains("read-only", line, StringComparison.Ordinal);
            // The refusal must come before anything is written, so not even a probe file may
            // remain.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            // Write access is restored even after a failed assertion, so that the folder can be
            // cleaned up like any other.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Builds the repository's content/ as the program's build does; returns the folder holding package/ and resources/.</summary>

    private sealed class StoresAtQuit : Behaviour
    {
        /// <summary>
        /// Only sets the value and does not call for a save; bringing it to disk is left to the
        /// program's shutdown.
        /// </summary>
        protected override void OnApplicationQuit() => PlayerPrefs.SetInt("FirstLoadGame", 1);
    }
}
