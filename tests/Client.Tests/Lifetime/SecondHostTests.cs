/*
 * Checks that starting a host resets the state a previous run left in static members, without
 * losing what the client registered once for the process. For each named piece of state, Leave
 * alters it under the first host and hands back a check. The test then runs that host to its quit,
 * constructs a second one and only then calls the check. The remaining tests cover the
 * registrations and a Lua state closed on the thread that made it.
 */
using Engine;
using Engine.Bundles;
using Engine.Hosting;

namespace Client.Tests.Lifetime;

/// <summary>Whatever one host left behind in process-wide state, the next host starts from the defaults.</summary>
public sealed class SecondHostTests : HostFixture
{
    /// <summary>
    /// Each name needs a matching case in Leave, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> States => new()
    {
        "Time", "Application", "SceneManager", "Screen", "FrameSystems", "MainThread.Post", "QuitSignal",
        "Application.NetworkReachabilityProbe", "PlayerPrefs", "Resources.Root",
        "LuaManager", "LuaBehaviourUpdater",
    };

    [Theory]
    [MemberData(nameof(States))]
    public void SecondHost_StartsFromDefaults(string state)
    {
        Func<bool> isDefault = Leave(state);
        // These frames give the frame counter and scaled time something to be reset from. Quit is
        // then requested, and one more frame carries it out.
        Host.RunFrames(2);
        Application.Quit();
        Host.RunFrame();

        _ = new HeadlessHost();

        Assert.True(isDefault(), state + " survived into the second host");
    }

    [Fact]
    public void SecondHost_KeepsTheClientsRegistrations_WithoutAnotherCall()
    {
        // The test process called the client's entry once, before any host; every host since has what it installs.
        _ = new HeadlessHost();

        // A host start must stop short of these: the scene source, the quit and click hooks, the
        // component type lookup and the list of types exposed to Lua. They are installed once per
        // process, so clearing one would break every later host.
        Assert.True(SceneManager.LoadScene(Initial.SceneName), "the bootstrap scene's source did not survive the host start");
        Assert.NotNull(MorvaneHot.Utils.QuitConfirmation);
        Assert.NotNull(Engine.UI.UIButton.PreClick);
        Assert.Equal(typeof(GameStart), Engine.Bundles.ComponentTypes.Find(nameof(GameStart)));
        Assert.Contains(typeof(SoundManager), LuaManager.ExposedTypes);
    }

    [Fact]
    public void ALuaStateATestLeaves_IsClosedWithIt_SoTheNextTestStartsCleanOnAnotherThread()
    {
        // The runner moves to another thread after an async test: a state left for the next host's start would be
        // closed off its own thread there, which it refuses, and the next test would read the refusal in its log.
        var first = new HostFixture();
        // Reading Instance is enough to create the Lua state, which belongs to this thread.
        _ = LuaManager.Instance;
        first.Dispose();

        string[] logged = [];
        // The next fixture is built, read and disposed on one thread. Its errors are copied out
        // before disposal, and Join guarantees that they are visible here.
        var other = new Thread(() =>
        {
            var next = new HostFixture();
            logged = next.Errors.ToArray();
            next.Dispose();
        });
        other.Start();
        other.Join();

        Assert.Empty(logged);
        Assert.False(LuaManager.HasInstance);
    }

    /// <summary>Changes one piece of state the way a run would, and returns the check that it is back at its default.</summary>
    private Func<bool> Leave(string state)
    {
        // Read before the switch can change it, since the check has to compare with the root in
        // force at the start.
        string defaultRoot = Engine.Bundles.Resources.Root;
        switch (state)
        {
            case "Time":
                Time.TimeScale = 0.25f;
                Time.MaximumDeltaTime = 1f;
                return () => Time.TimeScale == 1f && Time.MaximumDeltaTime == 1f / 3f && Time.FrameCount == 0 && Time.ScaledTime == 0f;
            case "Application":
                Application.TargetFrameRate = 30;
                // The focus change goes in as host input and needs a frame to reach Application.
                // The check also wants both quit flags cleared, although the first host did quit.
                Host.Input.SetFocused(false);
                Host.RunFrame();
                return () => Application.TargetFrameRate == -1 && Application.IsFocused && !Application.IsQuitting && !Application.HasQuit;
            case "SceneManager":
                SceneManager.CreateScene("Extra");
                // An object marked to survive scene loads is the hard case: it must still be gone
                // under the next host, along with the extra scene.
                EngineObject.DontDestroyOnLoad(new GameObject("kept"));
                return () => SceneManager.SceneCount == 1 && GameObject.Find("kept") == null;
            case "Screen":
                Host.Input.Resize(333, 222);
                Host.RunFrame();
                return () => (Screen.Width, Screen.Height) == (Screen.DefaultWidth, Screen.DefaultHeight);
            case "FrameSystems":
                FrameSystems.Add(FramePhase.Network, "pump", () => { });
                return () => FrameSystems.NamesIn(FramePhase.Network).Count == 0;
            case "MainThread.Post":
                // Queued from the quit handler because work posted right now could be run by the
                // frames before the quit, leaving nothing to test.
                Application.Quitting += () => MainThread.Post(() => { });
                return () => MainThread.PendingCount == 0;
            case "QuitSignal":
                QuitSignal.Raise();
                return () => !QuitSignal.IsRaised;
            case "Application.NetworkReachabilityProbe":
                Application.NetworkReachabilityProbe = () => NetworkReachability.NotReachable;
                return () => Application.NetworkReachabilityProbe == null;
            case "PlayerPrefs":
                Application.PersistentDataPath = Folder.File("prefs");
                // The test never saves explicitly, so finding the text in the old folder's file
                // proves that pending values were written out. The check then switches to another
                // folder, where the key must be absent.
                PlayerPrefs.SetString("AuthKey", "left over");
                return () =>
                {
                    // What was pending reached the file; a new folder starts empty.
                    bool kept = File.ReadAllText(Path.Combine(Folder.File("prefs"), PlayerPrefs.FileName)).Contains("left over");
                    Application.PersistentDataPath = Folder.File("other");
                    return kept && !PlayerPrefs.HasKey("AuthKey");
                };
            case "Resources.Root":
                Engine.Bundles.Resources.Root = Folder.Path;
                return () => Engine.Bundles.Resources.Root == defaultRoot;
            case "LuaManager":
                _ = LuaManager.Instance;
                LuaManager.BundleSource = new FailingSource();
                // Asks HasInstance rather than Instance, because reading Instance would create the
                // very object whose absence is being checked.
                return () => !LuaManager.HasInstance && LuaManager.BundleSource is PackageLuaBundleSource;
            case "LuaBehaviourUpdater":
                LuaBehaviourUpdater.RegistUpdate(() => { });
                // The list of actions must be empty, yet the updater itself must exist again under
                // the new host.
                return () => LuaBehaviourUpdater.UpdateActions.Count == 0 && LuaBehaviourUpdater.Instance != null;
            default:
                throw new ArgumentOutOfRangeException(nameof(state), state, null);
        }
    }

    /// <summary>
    /// The checks alter shared state too, such as the data path, so one more host start resets it
    /// before the fixture cleans up.
    /// </summary>
    public override void Dispose()
    {
        _ = new HeadlessHost();
        base.Dispose();
    }

    private sealed class FailingSource : ILuaBundleSource
    {
        public AssetBundle? GetBundle(string name) => null;

        public void UnloadBundle(string name)
        {
        }
    }
}
