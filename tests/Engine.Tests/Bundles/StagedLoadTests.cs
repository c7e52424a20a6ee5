/*
 * Checks asynchronous loading, where bytes are first prepared, possibly on a worker thread, and
 * the object is then made on the main thread in steps run by the host's frames. Tests start a
 * request, run frames and compare the outcome with the synchronous load. LoadingQueue holds the
 * shared worker and the per-frame limits, which tests change before they start loading.
 * CountingDecoder records the thread of each stage, so a test can see where the work ran and how
 * often.
 */
using System.Collections.Concurrent;
using System.Text;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

public sealed class StagedLoadTests : BundleTestBase
{
    /// <summary>
    /// Gun refers to a component on Spring, a later root, so its field can be set only after the
    /// roots exist. The three roots also give the staged build several steps to spread over frames.
    /// </summary>
    private const string Level = """
    {
      "roots": [
        { "name": "Gun", "components": [ { "type": "TestAimer", "fields": { "speed": 2.5, "recoil": { "ref": 9 } } } ] },
        { "name": "Spring", "components": [ { "id": 9, "type": "TestRecoil" } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "TestAimer" } ] }
      ]
    }
    """;

    /// <summary>
    /// Static, so the kind is registered once for the test run and not again for each test
    /// instance.
    /// </summary>
    private static readonly AssetKind countedKind = AssetKinds.Register("testcounted", ".tcount");

    public StagedLoadTests()
    {
        ComponentTypes.Register<TestAimer>();
        ComponentTypes.Register<TestRecoil>();
        ComponentTypes.Register<TestHolder>();
        AssetDecoders.Register(countedKind, new CountingDecoder());
        // The decoder's records are static and would otherwise carry over from the test before.
        CountingDecoder.Reset();
    }

    private AssetBundle Open(params BundleAssetSource[] assets)
        => AssetBundle.LoadFromFile(BundleFixture.Write(folder, "staged", assets))!;

    /// <summary>
    /// One asset of each sort the tests need. Icon.png and Icon.mat share a short name, so the
    /// requested type has to decide between them. The counted asset is there to make decoding
    /// visible.
    /// </summary>
    private static BundleAssetSource[] Mixed() =>
    [
        BundleFixture.Text("Assets/HotRes/a.tcount", "a"),
        new("Assets/HotRes/ui/Icon.png", BundleFixture.Png),
        BundleFixture.Text("Assets/HotRes/ui/Icon.mat", """{"shader": "Unlit/Texture", "textures": {"_MainTex": "icon.png"}}"""),
        BundleFixture.Text("Assets/HotRes/scenes/Level.scene", Level),
        BundleFixture.Text("Assets/HotRes/text/Hello.txt", "hello"),
        BundleFixture.Text("Assets/HotRes/prefabs/Thing.prefab", """{"root": {"name": "Thing", "components": [{"type": "TestAimer"}]}}"""),
    ];

    /// <summary>
    /// Asking for a component type gives the component on the prefab's root, as the Thing row
    /// shows. A scene is not an asset, so "Level" gives null here.
    /// </summary>
    [Theory]
    [InlineData("icon.png", typeof(Texture2D), "Icon")]
    [InlineData("Icon", typeof(Material), "Icon")]
    [InlineData("Hello.txt", typeof(EngineObject), "Hello")]
    [InlineData("Thing", typeof(TestAimer), "Thing")]
    [InlineData("Hello.txt", typeof(Texture2D), null)]
    [InlineData("Missing", typeof(EngineObject), null)]
    [InlineData("Level", typeof(EngineObject), null)]
    public void LoadAssetAsync_FinishesInTheLoadingStep_WithWhatLoadAssetGives(string name, Type type, string? expected)
    {
        AssetBundle bundle = Open(Mixed());

        AssetBundleRequest request = bundle.LoadAssetAsync(name, type);

        // Even with nothing to wait for, a request does not finish inside the call that starts it,
        // so callers can still attach to it.
        Assert.False(request.IsDone);
        Assert.Null(request.Asset);
        host.RunFrame();
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(expected, request.Asset?.Name);
        // Also holds for the rows that expect null: both ways of loading must fail alike.
        Assert.Same(request.Asset, bundle.LoadAsset(name, type));
    }

    [Fact]
    public void LoadsOfOneAssetInFlight_ShareOneDecode_AndMeetTheSynchronousLoad()
    {
        AssetBundle bundle = Open(Mixed());

        AssetBundleRequest first = bundle.LoadAssetAsync("a.tcount");
        AssetBundleRequest second = bundle.LoadAssetAsync<Counted>("A");
        // The synchronous load cannot wait for the next frame, so it makes the object at once, and
        // the two pending requests must take that one.
        EngineObject? now = bundle.LoadAsset("a");
        host.RunFrame();

        Assert.True(first.IsDone && second.IsDone);
        Assert.NotNull(now);
        Assert.Same(now, first.Asset);
        Assert.Same(now, second.Asset);
        // Three loads under three spellings of the name, but a single object made.
        Assert.Equal(1, CountingDecoder.Created);
    }

    [Fact]
    public void FirstStage_RunsOnAWorkerWhenThreaded_AndTheObjectIsMadeOnTheMainThread()
    {
        // Set before the requests are made, because the default worker does not use another
        // thread.
        LoadingQueue.Worker = new ThreadedLoadWorker();
        AssetBundle bundle = Open(Mixed());
        int main = Environment.CurrentManagedThreadId;

        AssetBundleRequest counted = bundle.LoadAssetAsync("a.tcount");
        AssetBundleRequest texture = bundle.LoadAssetAsync<Texture2D>("Icon.png");

        // Waits in real time, since the worker's progress does not depend on how many frames the
        // host runs.
        Assert.True(RunUntilInRealTime(() => counted.IsDone && texture.IsDone));
        // Assert.Single returns the only entry, so this checks both that the stage ran once and
        // that it ran away from the main thread.
        Assert.NotEqual(main, Assert.Single(CountingDecoder.PrepareThreads));
        Assert.Equal(main, Assert.Single(CountingDecoder.CreateThreads));
        var icon = Assert.IsType<Texture2D>(texture.Asset);
        Assert.Equal(bundle.LoadAsset<Texture2D>("Icon.png")!.Width, icon.Width);
        Assert.True(icon.Width > 1);
    }

    [Theory]
    [InlineData("template")]
    [InlineData("scene")]
    public void AssetsATemplateOrSceneNames_AreDecodedOnTheWorkerToo(string what)
    {
        LoadingQueue.Worker = new ThreadedLoadWorker();
        // The same object serves as a prefab root and as a scene root, so both routes meet the
        // same asset reference.
        const string holder = """{"name": "Holder", "components": [{"type": "TestHolder", "fields": {"thing": {"asset": "a.tcount"}}}]}""";
        AssetBundle bundle = Open(
            BundleFixture.Text("Assets/HotRes/a.tcount", "a"),
            BundleFixture.Text("Assets/HotRes/Holder.prefab", "{\"root\": " + holder + "}"),
            BundleFixture.Text("Assets/HotRes/Held.scene", "{\"roots\": [" + holder + "]}"));
        int main = Environment.CurrentManagedThreadId;

        AsyncOperation load = what == "template" ? bundle.LoadAssetAsync<GameObject>("Holder") : SceneManager.LoadSceneAsync("Held")!;
        Assert.True(RunUntilInRealTime(() => load.IsDone));

        GameObject loaded = what == "template" ? (GameObject)((AssetBundleRequest)load).Asset! : GameObject.Find("Holder")!;
        // Loading the asset directly must give the object that the field already holds. The thread
        // check after it shows that the reference did not force a decode on the main thread.
        Assert.Same(bundle.LoadAsset("a.tcount"), loaded.GetComponent<TestHolder>()!.thing);
        Assert.NotEqual(main, Assert.Single(CountingDecoder.PrepareThreads));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void LoadAllAssetsAsync_CountsProgressPerAsset_AndKeepsStoredOrder()
    {
        AssetBundle bundle = Open(Mixed());
        // With one step per frame, progress between 0 and 1 can be seen.
        LoadingQueue.MaxStepsPerFrame = 1;

        AssetBundleRequest request = bundle.LoadAllAssetsAsync();
        var seen = new List<float>();
        Assert.True(host.RunUntil(() =>
        {
            // Sampled at each check of the condition, so the list shows how progress moved over
            // the frames.
            seen.Add(request.Progress);
            return request.IsDone;
        }, 20));

        Assert.Equal(bundle.LoadAllAssets(), request.AllAssets);
        Assert.Same(request.AllAssets[0], request.Asset);
        Assert.True(seen.Count > 3, "one object is made per step, so the load takes several frames");
        // Equal to its own sorted copy, which means that progress never went backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.Contains(seen, p => p > 0f && p < 1f);
    }

    [Fact]
    public void UnloadWhileInFlight_FinishesWithNull_AndSaysWhy()
    {
        AssetBundle bundle = Open(Mixed());

        AssetBundleRequest request = bundle.LoadAssetAsync("Hello.txt");
        // Unloading before a frame has run catches the request while it is pending. It must still
        // finish, or a caller waiting on it would hang.
        bundle.Unload(false);
        host.RunFrame();

        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains(log.Errors, e => e.Contains("'Assets/HotRes/text/Hello.txt'") && e.Contains("unloaded while it loaded"));
    }

    [Fact]
    public void LoadFromFileAsync_SameFileTwiceWhileOpening_GivesOneRequestAndOneBundle()
    {
        string path = BundleFixture.Write(folder, "twice", Mixed());

        AssetBundleCreateRequest first = AssetBundle.LoadFromFileAsync(path);
        // The path is spelled differently but leads to the same file, so a plain comparison of the
        // strings would open it twice.
        AssetBundleCreateRequest second = AssetBundle.LoadFromFileAsync(Path.Combine(folder.Path, ".", "twice"));
        host.RunFrame();

        Assert.Same(first, second);
        Assert.True(first.IsDone);
        Assert.Equal(1f, first.Progress);
        Assert.Same(first.AssetBundle, Assert.Single(AssetBundle.GetAllLoadedAssetBundles()));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The first row limits steps only. The second leaves the step limit at its default of 0 and
    /// gives no time at all, so the load can finish only if a frame does at least one step
    /// regardless.
    /// </summary>
    [Theory]
    [InlineData(1, double.PositiveInfinity)]
    [InlineData(0, 0.0)]
    public void SceneBuild_SpreadsOverFrames_OutOfSight_AndWakesEverythingTogether(int maxSteps, double milliseconds)
    {
        Open(Mixed());
        LoadingQueue.MaxStepsPerFrame = maxSteps;
        LoadingQueue.MillisecondsPerFrame = milliseconds;
        var loaded = new List<string>();
        SceneManager.SceneLoaded += (s, _) => loaded.Add(s.Name);

        AsyncOperation load = SceneManager.LoadSceneAsync("level", LoadSceneMode.Additive)!;
        var seen = new List<float>();
        // The cap of 20 frames turns a load that never finishes into a failed check instead of an
        // endless loop.
        while (!load.IsDone && seen.Count < 20)
        {
            host.RunFrame();
            seen.Add(load.Progress);
            if (!load.IsDone)
            {
                // Until the last step, neither the objects, the scene nor the loaded event may
                // show that a build is under way.
                Assert.Null(GameObject.Find("Gun"));
                Assert.Null(SceneManager.GetSceneByName("level"));
                Assert.Empty(loaded);
            }
        }

        Assert.True(load.IsDone);
        Assert.True(seen.Count >= 4, "three roots and the fields take a step each");
        Assert.Equal(seen.Order(), seen);
        // The scene carries the name as it was requested, "level", not the stored spelling.
        Assert.Equal(["level"], loaded);
        TestAimer aimer = GameObject.Find("Gun")!.GetComponent<TestAimer>()!;
        Assert.Same(GameObject.Find("Spring")!.GetComponent<TestRecoil>(), aimer.recoil);
        Assert.True(aimer.fieldsSetBeforeAwake);
        Assert.Equal(1, aimer.awakeCount);
        GameObject hidden = SceneManager.GetSceneByName("level")!.GetRootGameObjects()[2];
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(0, hidden.GetComponent<TestAimer>()!.awakeCount);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void HeldSceneLoad_IsBuiltButNotSwitchedOn_AndHoldsTheNextLoad()
    {
        Open(Mixed());
        folder.Write("res/Scenes/Boot.scene", """{"roots": [{"name": "BootRoot"}]}""");
        Resources.Root = Path.Combine(folder.Path, "res");

        AsyncOperation level = SceneManager.LoadSceneAsync("Level", LoadSceneMode.Additive)!;
        // Holds the scene after it is built. Loads are activated in order, so the Boot load behind
        // it has to wait too.
        level.AllowSceneActivation = false;
        AsyncOperation boot = SceneManager.LoadSceneAsync("Boot", LoadSceneMode.Additive)!;
        host.RunFrames(5);

        // Progress stops at 0.9 while only the activation is missing.
        Assert.Equal(0.9f, level.Progress);
        Assert.False(level.IsDone || boot.IsDone);
        Assert.Null(GameObject.Find("Gun"));
        Assert.Null(GameObject.Find("BootRoot"));

        level.AllowSceneActivation = true;
        // Releasing the first load is enough to let both finish.
        Assert.True(host.RunUntil(() => boot.IsDone, 5));
        Assert.True(level.IsDone);
        Assert.Equal(1, GameObject.Find("Gun")!.GetComponent<TestAimer>()!.awakeCount);
        Assert.NotNull(GameObject.Find("BootRoot"));
    }

    [Fact]
    public void ThreadedSceneLoad_BuildsTheSameScene()
    {
        LoadingQueue.Worker = new ThreadedLoadWorker();
        Open(Mixed());

        AsyncOperation load = SceneManager.LoadSceneAsync("Level")!;

        Assert.True(RunUntilInRealTime(() => load.IsDone));
        // Roots keep their stored order even when preparation ran on another thread.
        Assert.Equal(["Gun", "Spring", "Hidden"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.Name));
        Assert.True(GameObject.Find("Gun")!.GetComponent<TestAimer>()!.fieldsSetBeforeAwake);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"roots": 3}""")]
    public void DamagedScene_LoadsEmpty_WithAnErrorNamingIt(string text)
    {
        Open(BundleFixture.Text("Assets/HotRes/scenes/Bad.scene", text));

        AsyncOperation load = SceneManager.LoadSceneAsync("Bad")!;
        Assert.True(host.RunUntil(() => load.IsDone, 5));

        // A damaged scene still completes its load, with no roots, so code waiting for it goes on.
        // The error names both the scene and the file.
        Assert.Equal(0, SceneManager.GetActiveScene().RootCount);
        Assert.Contains(log.Errors, e => e.Contains("scene 'Bad'") && e.Contains("Assets/HotRes/scenes/Bad.scene"));
    }

    [Theory]
    [InlineData("Text/hello", typeof(TextAsset), "hello")]
    [InlineData("TEXT/Hello", typeof(EngineObject), "hello")]
    [InlineData("counted", typeof(Counted), "counted")]
    [InlineData("Text/hello", typeof(Texture2D), null)]
    [InlineData("Text/missing", typeof(EngineObject), null)]
    [InlineData("../outside", typeof(EngineObject), null)]
    public void ResourcesLoadAsync_FinishesInTheLoadingStep_WithWhatLoadGives(string path, Type type, string? expected)
    {
        folder.Write("res/Text/hello.txt", "hi");
        folder.Write("res/counted.tcount", "c");
        Resources.Root = Path.Combine(folder.Path, "res");

        ResourceRequest request = Resources.LoadAsync(path, type);
        // Made while the first request is pending, so both must end with the same object, or both
        // with null.
        ResourceRequest again = Resources.LoadAsync(path, type);

        Assert.False(request.IsDone);
        host.RunFrame();
        Assert.True(request.IsDone && again.IsDone);
        Assert.Equal(expected, request.Asset?.Name);
        Assert.Same(request.Asset, again.Asset);
        Assert.Same(request.Asset, Resources.Load(path, type));
        // The count is 1 in the "counted" row and 0 in the others, where this decoder is not
        // involved.
        Assert.True(CountingDecoder.Created <= 1);
    }

    [Fact]
    public void LoadFromMemoryAsync_OpensGoodBytes_AndRefusesGarbageWithTheLabel()
    {
        byte[] good = BundleWriter.Write("inmemory", Mixed());

        AssetBundleCreateRequest opened = AssetBundle.LoadFromMemoryAsync(good, "downloaded");
        // Three bytes cannot be an archive. The label is all the error has to identify it by, as
        // there is no path.
        AssetBundleCreateRequest refused = AssetBundle.LoadFromMemoryAsync([1, 2, 3], "garbled");
        host.RunFrame();

        Assert.True(opened.IsDone && refused.IsDone);
        Assert.Equal("hello", opened.AssetBundle?.LoadAsset<TextAsset>("Hello.txt")?.Text);
        Assert.Null(refused.AssetBundle);
        Assert.Contains(log.Errors, e => e.Contains("'garbled'"));
    }

    [Fact]
    public void NewHost_DropsLoadsInFlight_AndPutsBackTheLoadingDefaults()
    {
        AssetBundle bundle = Open(Mixed());
        // Moved away from its default, so that the check below can tell whether the new host put
        // it back.
        LoadingQueue.MaxStepsPerFrame = 1;
        AssetBundleRequest request = bundle.LoadAssetAsync("Hello.txt");

        var next = new Engine.Hosting.HeadlessHost();
        next.RunFrames(3);

        // A dropped request stays unfinished for good: the new host's frames neither complete it
        // nor leave it in the queue.
        Assert.False(request.IsDone);
        Assert.Equal(0, LoadingQueue.PendingCount);
        Assert.Equal(0, LoadingQueue.MaxStepsPerFrame);
        Assert.IsType<ImmediateLoadWorker>(LoadingQueue.Worker);
    }

    private sealed class Counted : EngineObject
    {
    }

    private sealed class TestHolder : Behaviour
    {
        /// <summary>
        /// Filled from a stored {"asset": ...} reference; the base type lets it hold whatever asset
        /// is named.
        /// </summary>
        public EngineObject? thing = null;
    }

    /// <summary>Counts its stages and the threads they ran on, so tests can see what ran where and how often.</summary>
    private sealed class CountingDecoder : IAssetDecoder
    {
        /// <summary>
        /// Thread-safe, because Prepare may run on a worker. The bag keeps repeated thread ids, so
        /// its count is also the number of runs.
        /// </summary>
        public static ConcurrentBag<int> PrepareThreads { get; private set; } = new();

        public static ConcurrentBag<int> CreateThreads { get; private set; } = new();

        public static int Created => CreateThreads.Count;

        public Type LoadedType => typeof(Counted);

        public static void Reset()
        {
            PrepareThreads = new();
            CreateThreads = new();
        }

        /// <summary>
        /// The first stage turns bytes into a plain payload and touches no engine object, which
        /// lets it run off the main thread. Its result is handed to Create.
        /// </summary>
        public object Prepare(AssetDecodeContext context, byte[] bytes)
        {
            PrepareThreads.Add(Environment.CurrentManagedThreadId);
            return Encoding.UTF8.GetString(bytes);
        }

        public EngineObject Create(AssetDecodeContext context, object payload)
        {
            CreateThreads.Add(Environment.CurrentManagedThreadId);
            // Takes the name from the context, as the "counted" row of the resources test expects.
            return new Counted { Name = context.Name };
        }
    }
}
