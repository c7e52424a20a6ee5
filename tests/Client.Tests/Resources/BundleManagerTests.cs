/*
 * Runs the bundle manager against real bundle files that BundleFiles writes into two folders: the
 * package, which stands for what ships with the game, and the cache, where downloaded or copied
 * bundles live. A test first puts files and records in place, then hands the records over through
 * Initiate, abFetcher or ResManager, and only then loads. Coroutines go through Run, which steps
 * frames until they end. The manager is a shared instance, so open bundles, cached assets and the
 * captured log carry over from one step of a test to the next, and several assertions depend on
 * that.
 */
using Engine.Bundles;
using System.Collections;
using Engine;
using Engine.Rendering;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Resources;

/// <summary>The bundle manager over real bundle files: default bundles, dependency closure, opening, assets, scenes and shaders.</summary>
public sealed class BundleManagerTests : ResFixture
{
    private static readonly string[] none = Array.Empty<string>();

    /// <summary>
    /// Looks the instance up at each use instead of keeping it in a field, so a test talks to
    /// whichever manager is current at that moment.
    /// </summary>
    private BundleManager Bm => BundleManager.Instance;

    private string Cache => ResManager.LocalResPath;

    /// <summary>
    /// The runner object is kept out of scene unloading; without that, a scene load started on it
    /// would destroy the very behaviour that is running the coroutine.
    /// </summary>
    private static Behaviour Runner()
    {
        var go = new GameObject("runner");
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<MorvaneHot.LuaBoot.BootRunner>();
    }

    /// <summary>
    /// Starts the routine on a new runner and steps frames until its task is done. The failure text
    /// is built after the wait, so it holds the messages logged while the routine ran.
    /// </summary>
    private void Run(IEnumerator routine)
    {
        TaskHandle task = Runner().StartTask(routine);
        Assert.True(RunUntil(() => task.IsDone), "the task did not end: " + string.Join("\n", Messages));
    }

    private FullManifest Manifest(params AB[] records)
    {
        var m = new FullManifest();
        foreach (AB ab in records)
        {
            m.AddAB(ab);
        }
        return m;
    }

    /// <summary>
    /// The expected order shows how the list is built: login comes first, followed at once by its
    /// dependency shared; global_p also needs shared, which is already listed and is not repeated;
    /// text and resinfo close the list.
    /// </summary>
    [Fact]
    public void FirstStart_WithoutAStoredManifest_CopiesTheDefaultsAndTheirDependenciesOutOfThePackage()
    {
        var package = Manifest(
            BundleFiles.Write(Package, "login", new[] { "shared" }, ("scenes/Login.scene", BundleFiles.Scene("LoginRoot"))),
            BundleFiles.Write(Package, "shared", none, ("s/S.txt", "s")),
            BundleFiles.Write(Package, "global_p", new[] { "shared" }, ("g/G.txt", "g")),
            BundleFiles.Write(Package, "text", none, ("t/T.txt", "t")),
            BundleFiles.Write(Package, "resinfo", none, ("r/R.txt", "r")));
        package.WriteTo(Path.Combine(Package, "manifest_in"));
        // The stored manifest is fetched only after the package files and manifest_in are on disk,
        // and it has no records of the defaults, which is what forces the switch to the package.
        FullManifest stored = ResManager.GetManifest();

        Run(Bm.Initiate(Runner(), stored));

        Assert.Equal(new[] { "login", "shared", "global_p", "text", "resinfo" }, Bm.GetDefaultAllBundles().ToArray());
        // Initiate changes the manifest passed to it: the copied bundles are now recorded there,
        // in the same order. The second Initiate below relies on this.
        Assert.Equal(Bm.GetDefaultAllBundles().ToArray(), stored.GetABs().Select(a => a.bundle));
        Assert.All(Bm.GetDefaultAllBundles(), b => Assert.Equal(File.ReadAllBytes(Path.Combine(Package, b)), File.ReadAllBytes(ResManager.BundleToLocalFile(b))));
        Assert.Contains("Faled to load default bundles from in-storage.Switch to inpack.", Messages);
        // Names ending in "@@" or ".tmp" would be half-finished copies; none may stay behind once
        // the copying has ended.
        Assert.DoesNotContain(Directory.GetFiles(Cache), f => f.EndsWith("@@") || f.EndsWith(".tmp"));
        // Copying alone opens nothing. The bundles are opened later, on request, as GetBundle does
        // at the end of this test.
        Assert.Empty(Bm.bundles);

        // The next start finds them all through the stored manifest and copies nothing.
        Log.Clear();
        Run(Bm.Initiate(Runner(), stored));
        Assert.DoesNotContain("Faled to load default bundles from in-storage.Switch to inpack.", Messages);
        // GetBundle has to run before the probe loads the scene, because the scene is found by
        // name and needs its bundle open. Here the argument order ensures that.
        Assert.Equal("LoginRoot", Assert.IsType<TextAssetProbe>(new TextAssetProbe(Bm.GetBundle("login"))).FirstRoot);
    }

    /// <summary>
    /// One missing default is enough to give up the stored set as a whole. Mixing would pair the
    /// stale global_p with newer bundles from the package.
    /// </summary>
    [Fact]
    public void StoredManifestMissingOneDefault_TakesTheWholeClosureFromThePackage()
    {
        AB[] package =
        {
            BundleFiles.Write(Package, "login", none, ("scenes/Login.scene", BundleFiles.Scene("LoginRoot"))),
            BundleFiles.Write(Package, "global_p", none, ("g/G.txt", "package")),
            BundleFiles.Write(Package, "text", none, ("t/T.txt", "t")),
            BundleFiles.Write(Package, "resinfo", none, ("r/R.txt", "r")),
        };
        Manifest(package).WriteTo(Path.Combine(Package, "manifest_in"));
        FullManifest stored = ResManager.GetManifest();
        // An older cached global_p and login; text and resinfo are missing from the cache.
        stored.AddAB(BundleFiles.Write(Cache, "global_p", none, ("g/G.txt", "stale")));
        stored.AddAB(BundleFiles.Write(Cache, "login", none, ("scenes/Login.scene", BundleFiles.Scene("Old"))));

        Run(Bm.Initiate(Runner(), stored));

        // Hashes are compared in sequence: login, global_p, text, resinfo. The stored manifest got
        // global_p first and with another content, so both the order and the hashes must now be
        // the package's.
        Assert.Equal(package.Select(a => a.hash), stored.GetABs().Select(a => a.hash));
        Assert.Equal("package", (Bm.GetAsset("G.txt", typeof(TextAsset)) as TextAsset)?.Text);
    }

    /// <summary>
    /// The package offers login but no global_p. The result is an empty list and not a list with
    /// just login, so a caller never sees a partial set of defaults.
    /// </summary>
    [Fact]
    public void Initiate_WithAPackageThatLacksADefault_EndsWithNoDefaultBundles()
    {
        Manifest(BundleFiles.Write(Package, "login", none)).WriteTo(Path.Combine(Package, "manifest_in"));

        Run(Bm.Initiate(Runner(), ResManager.GetManifest()));

        Assert.Empty(Bm.GetDefaultAllBundles());
        Assert.Contains("Failed to get related bundle: global_p", Messages);
    }

    [Fact]
    public void Closure_VisitsSharedAndCyclicDependenciesOnce_AndAnUnknownOneFailsIt()
    {
        // Builds a record without a file behind it. That is enough here, since the closure is
        // worked out from the manifest alone and opens nothing.
        AB R(string n, params string[] deps) => new() { bundle = n, dependencies = deps, hash = "x" };
        FullManifest m = Manifest(R("a", "b", "c"), R("b", "d"), R("c", "d", "a"), R("d", "b"), R("e", "zz"));

        // Traced from a: b is taken first, then its dependency d; d points back to b, already
        // visited, so the walk returns to a and takes c, whose d and a are both known. This gives
        // a, b, d, c.
        Assert.Equal(new[] { "a", "b", "d", "c" }, BundleManager.GetRelatedBundles(m, new[] { "a" })!.ToArray());
        // The closure of a would succeed by itself, but e needs zz, which has no record, so the
        // whole request answers null.
        Assert.Null(BundleManager.GetRelatedBundles(m, new[] { "a", "e" }));
        Assert.Contains("Failed to get dependency bundle: zz", Messages);

        // A chain far deeper than the stack would allow by recursion.
        FullManifest chain = Manifest(Enumerable.Range(0, 200_000).Select(i => R("n" + i, "n" + (i + 1))).Append(R("n200000")).ToArray());
        // The range makes n0 to n199999, each depending on the next, and the appended n200000 ends
        // the chain, hence 200,001 names.
        Assert.Equal(200_001, BundleManager.GetRelatedBundles(chain, new[] { "n0" })!.Count);
    }

    /// <summary>
    /// Three loads fail for different reasons: a damaged file, a dependency without a record and a
    /// cycle. Only the damaged file is reported through BundleFailed, under the name of the broken
    /// bundle and not of the one that needed it.
    /// </summary>
    [Fact]
    public void StartLoad_OpensDependenciesFirst_AndReportsOnlyTheBundleWhoseFileFails()
    {
        var failed = new List<string>();
        var fetcher = new RecordingFetcher(failed, Manifest(
            BundleFiles.Write(Cache, "top", new[] { "mid" }),
            BundleFiles.Write(Cache, "mid", new[] { "low" }),
            BundleFiles.Write(Cache, "low", none),
            BundleFiles.Write(Cache, "broken", none),
            BundleFiles.Write(Cache, "needsbroken", new[] { "broken" }),
            BundleFiles.Write(Cache, "orphan", new[] { "nowhere" }),
            BundleFiles.Write(Cache, "loop1", new[] { "loop2" }),
            BundleFiles.Write(Cache, "loop2", new[] { "loop1" })));
        // Overwritten after its record was made, so the manifest still lists the bundle and the
        // failure comes only when the file is opened.
        File.WriteAllText(ResManager.BundleToLocalFile("broken"), "not a bundle");
        Bm.abFetcher = fetcher;

        Assert.True(Bm.StartLoad(fetcher.GetAbByBundle("top")!));
        // The exact list also proves that nothing else is open at this point; it has to be read
        // before the failing loads below.
        Assert.Equal(new[] { "low", "mid", "top" }, AssetBundleNames());
        Assert.False(Bm.StartLoad(fetcher.GetAbByBundle("needsbroken")!));
        Assert.False(Bm.StartLoad(fetcher.GetAbByBundle("orphan")!));
        Assert.False(Bm.StartLoad(fetcher.GetAbByBundle("loop1")!));
        Assert.Equal(new[] { "broken" }, failed);
        Assert.Contains("Dependency bundle not exist: nowhere", Errors);
        Assert.Contains(Errors, e => e.Contains("form a cycle"));
    }

    /// <summary>
    /// Deleting an open file succeeds on Linux, so the deletion alone would prove nothing. The test
    /// therefore looks at the process's open descriptors as well.
    /// </summary>
    [Fact]
    public void OpenedBundles_HoldNoFile_SoADownloadCanReplaceOrDeleteThem()
    {
        Bm.abFetcher = Manifest(BundleFiles.Write(Cache, "held", none, ("a/A.txt", "one")));
        string path = Path.GetFullPath(ResManager.BundleToLocalFile("held"));

        Assert.NotNull(Bm.GetBundle("held"));

        // Each entry in /proc/self/fd is a link to an open file. A descriptor can close between
        // the listing and the read, which raises an IOException; such an entry becomes null and is
        // ignored. Link targets are absolute, which is why the path above is made full first.
        string[] open = Directory.GetFiles("/proc/self/fd").Select(fd => { try { return new FileInfo(fd).LinkTarget; } catch (IOException) { return null; } }).ToArray()!;
        Assert.DoesNotContain(path, open);
        File.Delete(path);
        // The file is gone by now, so the text can only come from what was read when the bundle
        // was opened.
        Assert.Equal("one", (Bm.GetAsset("A.txt", typeof(TextAsset)) as TextAsset)?.Text);
    }

    /// <summary>
    /// Lookup ignores case and goes from the name cache to the bundles and then to the built-in
    /// resources. A cached object is answered whatever type is asked for; null comes for a name
    /// that is found nowhere.
    /// </summary>
    [Fact]
    public void GetAsset_CachesByName_AnswersNullForAnotherType_AndFallsBackToBuiltInResources()
    {
        Directory.CreateDirectory(Path.Combine(Root, "resources", "Text"));
        File.WriteAllText(Path.Combine(Root, "resources", "Text", "hello.txt"), "built in");
        Engine.Bundles.Resources.Root = Path.Combine(Root, "resources");
        Bm.abFetcher = Manifest(BundleFiles.Write(Cache, "b", none, ("x/Note.txt", "note")));

        EngineObject? first = Bm.GetAsset("NOTE.txt", typeof(TextAsset));

        Assert.Equal("note", (first as TextAsset)?.Text);
        Assert.Same(first, Bm.GetAsset("note.TXT", typeof(EngineObject)));
        // Asked again with another type, the cache answers the object it holds, both times.
        Assert.Same(first, Bm.GetAsset("Note.txt", typeof(Texture2D)));
        Assert.Same(first, Bm.GetAsset("Note.txt", typeof(Texture2D)));
        Assert.Same(first, Bm.TryGetAsset("note.txt"));
        Assert.Equal("built in", (Bm.GetAsset("Text/hello.txt", typeof(TextAsset)) as TextAsset)?.Text);
        Assert.Null(Bm.GetAsset("Nowhere.png", typeof(Texture2D)));
        Assert.Contains("Cannot load asset: Nowhere.png", Messages);
        Bm.Clear(false);
        // TryGetAsset does not load again what Clear dropped, although the manifest still lists
        // the bundle.
        Assert.Null(Bm.TryGetAsset("note.txt"));
    }

    /// <summary>
    /// The second round matters: the first one ends with no bundle open, so loading Login again
    /// works only if its bundle is opened anew. The callback runs once per load, giving 2.
    /// </summary>
    [Fact]
    public void LoadScene_FromABundle_UnloadsTheBundleAfterwards_AndAgainOpensItAgain()
    {
        Bm.abFetcher = Manifest(BundleFiles.Write(Cache, "login", none, ("scenes/Login.scene", BundleFiles.Scene("LoginRoot"))));
        int called = 0;

        for (int i = 0; i < 2; i++)
        {
            TaskHandle task = Bm.LoadScene(Runner(), "Login", () => called++);
            Assert.True(Host.RunUntil(() => task.IsDone, 60));
            Assert.Equal("Login", SceneManager.GetActiveScene().Name);
            Assert.NotNull(GameObject.Find("LoginRoot"));
            Assert.Empty(Bm.bundles);
        }
        Assert.Equal(2, called);
    }

    /// <summary>
    /// A failed load must release the loadingScene flag; if it stayed set, the later loads would be
    /// refused as overlapping.
    /// </summary>
    [Fact]
    public void SceneWhoseBundleCannotOpen_EndsItsLoad_TellsTheCaller_AndTheNextLoadIsAccepted()
    {
        AB login = BundleFiles.Write(Cache, "login", none, ("scenes/Login.scene", BundleFiles.Scene("LoginRoot")));
        var stored = ResManager.GetManifest();
        ResManager rm = MainObject.AfterUpdate();
        rm.AddAB(login);
        Host.RunFrames(3);
        // The file is damaged only after the record was added and some frames have run, so the
        // fault shows up during the scene load itself.
        File.WriteAllText(ResManager.BundleToLocalFile("login"), "damaged");
        string? reason = null;
        bool loaded = false;

        rm.LoadScene("Login", () => loaded = true, r => reason = r);
        Assert.True(Host.RunUntil(() => reason != null, 30));

        Assert.False(loaded);
        Assert.False(rm.loadingScene);
        Assert.Contains("Failed to load scene: Login", Errors);
        BundleFiles.Write(Cache, "login", none, ("scenes/Login.scene", BundleFiles.Scene("LoginRoot")));
        rm.AddAB(login);
        rm.LoadScene("Login", () => loaded = true);
        // This call arrives while the load above is still running. It is refused with an error,
        // and the running load still finishes and calls back.
        rm.LoadScene("Login", () => { });
        Assert.Contains("Cannot load a scene while another scene is loading: Login", Errors);
        Assert.True(Host.RunUntil(() => loaded, 60));
        Assert.NotNull(GameObject.Find("LoginRoot"));
        Assert.Null(stored.Get("login"));
    }

    /// <summary>
    /// A is loaded normally, then B and C additively. The first additive load destroys A's root,
    /// while B and C stay loaded side by side and are only switched active or inactive.
    /// </summary>
    [Fact]
    public void AdditiveScenes_ReplaceTheFirstScene_PutEachOtherAway_AndComeBack()
    {
        Bm.abFetcher = Manifest(BundleFiles.Write(Cache, "scenes", none,
            ("s/A.scene", BundleFiles.Scene("RootA")), ("s/B.scene", BundleFiles.Scene("RootB")), ("s/C.scene", BundleFiles.Scene("RootC"))));
        var codesB = new List<int>();
        var codesC = new List<int>();
        Behaviour runner = Runner();
        Run(Load("A"));
        GameObject rootA = GameObject.Find("RootA")!;

        Run(LoadAdd("B", codesB));
        Assert.False(EngineObject.IsAlive(rootA));
        Run(LoadAdd("C", codesC));
        Assert.False(SceneManager.GetSceneByName("B")!.GetRootGameObjects()[0].ActiveSelf);
        // Called without Run and checked on the next line: B is already loaded, so its root
        // becomes active within the call, with no frame in between.
        Bm.LoadSceneAdd(runner, "B", codesB.Add);
        Assert.True(SceneManager.GetSceneByName("B")!.GetRootGameObjects()[0].ActiveSelf);
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        AsyncOperation? unload = SceneManager.UnloadSceneAsync("B");
        Assert.True(Host.RunUntil(() => unload!.IsDone, 30));

        // Both lists are compared whole and in order, after the unload has ended, so a missing,
        // repeated or late callback fails the test.
        Assert.Equal(new[] { 0, 1, 0, 2 }, codesB);
        Assert.Equal(new[] { 0, 1 }, codesC);

        IEnumerator Load(string s)
        {
            yield return Bm.LoadScene(runner, s, null);
        }

        // Yields the load so that Run waits for it, while the codes reported for the scene gather
        // in the caller's list.
        IEnumerator LoadAdd(string s, List<int> codes)
        {
            yield return Bm.LoadSceneAdd(runner, s, codes.Add);
        }
    }

    /// <summary>
    /// With no shader bundle the cache stays unloaded but still answers. Get returns the named
    /// fallback for an unknown shader, whereas GetShaderId takes no fallback and gives -1.
    /// </summary>
    [Fact]
    public void Shaders_ComeFromTheCacheThenTheEngineThenTheFallback()
    {
        var cache = new ShadersCache();
        cache.LoadBundle(null);

        Assert.False(cache.IsShaderLoaded);
        Assert.Contains("No bundle of shaders!", Errors);
        Assert.Same(Shader.Find("Mobile/Diffuse"), cache.Get("Nope/Missing", "Mobile/Diffuse"));
        Assert.Contains("Fallback shader from Nope/Missing to Mobile/Diffuse", Messages);
        Assert.Equal(-1, cache.GetShaderId("Nope/Missing"));
        Assert.Contains("No shader for Nope/Missing", Messages);
        Assert.Equal(Shader.Find("Mobile/Diffuse")!.GetInstanceID(), cache.GetShaderId("Mobile/Diffuse"));
        Assert.Same(Shader.Find("Mobile/Diffuse"), ResManager.GetShader("Nope/Missing"));
    }

    private static string[] AssetBundleNames() => Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToArray();

    /// <summary>Reads the first root name of the bundle's first scene, through the scene manager.</summary>
    private sealed class TextAssetProbe
    {
        /// <summary>
        /// The bundle is only checked for being open; the scene is then loaded by name, and its
        /// first root is read straight after the call.
        /// </summary>
        public TextAssetProbe(Engine.Bundles.AssetBundle? bundle)
        {
            Assert.NotNull(bundle);
            SceneManager.LoadScene("Login");
            FirstRoot = SceneManager.GetActiveScene().GetRootGameObjects()[0].Name;
        }

        public string FirstRoot { get; }
    }

    /// <summary>
    /// Passes lookups and additions on to a real manifest and changes only BundleFailed, which
    /// writes into the list the test holds, so the test sees the reports as they come.
    /// </summary>
    private sealed class RecordingFetcher : ABFetcher
    {
        private readonly List<string> failed;
        private readonly FullManifest inner;

        public RecordingFetcher(List<string> failed, FullManifest inner)
        {
            this.failed = failed;
            this.inner = inner;
        }

        public AB? GetAbByBundle(string bundle) => inner.GetAbByBundle(bundle);

        public AB.ABIndexer? GetABIndexer(string name) => inner.GetABIndexer(name);

        public void AddAB(AB ab) => inner.AddAB(ab);

        public void BundleFailed(string bundle) => failed.Add(bundle);
    }
}
