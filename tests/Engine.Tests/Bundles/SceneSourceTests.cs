/*
 * Checks that the scene manager finds scenes in open bundles and in the resources folder, and
 * builds them correctly. Most tests write the same Level text to a bundle or folder, load it by
 * name and look at the resulting objects. The others check what replacing the host or unloading a
 * bundle does to scenes that could be found before.
 */
using Engine.Bundles;
using Engine.Hosting;

namespace Engine.Tests.Bundles;

public sealed class SceneSourceTests : BundleTestBase
{
    /// <summary>
    /// Gun's recoil names id 9, which appears only later, on its child Spring. The reader therefore
    /// cannot resolve references while it first meets them. Hidden is inactive, to show that its
    /// component does not wake.
    /// </summary>
    private const string Level = """
    {
      "roots": [
        { "name": "Gun", "components": [ { "type": "TestAimer", "fields": { "speed": 2.5, "recoil": { "ref": 9 } } } ],
          "children": [ { "name": "Spring", "components": [ { "id": 9, "type": "TestRecoil" } ] } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "TestAimer" } ] }
      ]
    }
    """;


    public SceneSourceTests()
    {
        ComponentTypes.Register<TestAimer>();
        ComponentTypes.Register<TestRecoil>();
    }

    [Fact]
    public void LoadSceneAsync_ByShortNameAnyCase_BuildsTheBundleSceneWithFieldsSetBeforeAwake()
    {
        string path = BundleFixture.Write(folder, "levels", BundleFixture.Text("Assets/HotRes/scenes/Level.scene", Level));
        Assert.NotNull(AssetBundle.LoadFromFile(path));

        // The stored scene is "Level.scene", so the lookup has to ignore both letter case and
        // folder.
        AsyncOperation? load = SceneManager.LoadSceneAsync("level");

        Assert.NotNull(load);
        Assert.True(host.RunUntil(() => load.IsDone, 10));
        GameObject gun = GameObject.Find("Gun")!;
        TestAimer aimer = gun.GetComponent<TestAimer>()!;
        Assert.Same(GameObject.Find("Gun/Spring")!.GetComponent<TestRecoil>(), aimer.recoil);
        // Awake may use the stored values, so fields must be filled in before it runs, and it runs
        // once.
        Assert.True(aimer.fieldsSetBeforeAwake);
        Assert.Equal(1, aimer.awakeCount);
        Assert.Equal(["Gun", "Hidden"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.Name));
        GameObject hidden = SceneManager.GetActiveScene().GetRootGameObjects()[1];
        Assert.False(hidden.ActiveSelf);
        // Awake waits until an object becomes active, so an object stored inactive has not had it
        // called.
        Assert.Equal(0, hidden.GetComponent<TestAimer>()!.awakeCount);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void Scene_WithAnOutOfRangeLayer_KeepsThatObjectAtLayerZero_AndBuildsTheRest()
    {
        // Depends on the exact spelling in Level. If that text changes, nothing is replaced and
        // the check for a layer problem fails.
        string level = Level.Replace("{ \"name\": \"Gun\",", "{ \"name\": \"Gun\", \"layer\": 40,");
        string path = BundleFixture.Write(folder, "levels", BundleFixture.Text("Assets/HotRes/scenes/Level.scene", level));
        Assert.NotNull(AssetBundle.LoadFromFile(path));

        Assert.True(SceneManager.LoadScene("Level", LoadSceneMode.Single));

        GameObject gun = GameObject.Find("Gun")!;
        Assert.Equal(0, gun.Layer);
        Assert.Same(GameObject.Find("Gun/Spring")!.GetComponent<TestRecoil>(), gun.GetComponent<TestAimer>()!.recoil);
        Assert.Equal(["Gun", "Hidden"], SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.Name));
        Assert.False(SceneManager.GetActiveScene().GetRootGameObjects()[1].ActiveSelf);
        // One bad value gives one message that names both the field and the object.
        Assert.Single(log.Problems, p => p.Contains("\"layer\"") && p.Contains("Gun"));
    }

    [Fact]
    public void Scene_FromBuiltInResources_LoadsByName()
    {
        folder.Write("res/Scenes/Boot.scene", Level);
        Resources.Root = Path.Combine(folder.Path, "res");
        // No bundle is opened in this test, so it asks for the scene source to be registered
        // itself.
        BundleSceneSource.EnsureRegistered();

        Assert.True(SceneManager.LoadScene("Boot"));

        Assert.NotNull(GameObject.Find("Gun"));
    }

    [Fact]
    public void NewHost_ForgetsOpenBundles_AndStillFindsScenes()
    {
        string path = BundleFixture.Write(folder, "levels", BundleFixture.Text("Assets/HotRes/scenes/Level.scene", Level));
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        folder.Write("res/Boot.scene", Level);

        // Creating a host resets shared engine state, so the object itself is not needed.
        _ = new HeadlessHost();
        // A new host starts from the program's resources folder; this one points it at the test's again.
        Resources.Root = Path.Combine(folder.Path, "res");

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(SceneManager.LoadScene("Boot"));
        // Opening the same file again works only if the old host's bundle was really forgotten;
        // otherwise it would count as already loaded.
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        Assert.True(SceneManager.LoadScene("Level"));
        Assert.DoesNotContain(log.Errors, e => e.Contains("already loaded"));
    }

    [Fact]
    public void Scene_AfterItsBundleIsUnloaded_IsNoLongerFound()
    {
        string path = BundleFixture.Write(folder, "levels", BundleFixture.Text("Assets/HotRes/scenes/Level.scene", Level));
        // Passing false keeps loaded objects alive, yet the bundle's scenes can no longer be
        // found.
        AssetBundle.LoadFromFile(path)!.Unload(false);

        Assert.False(SceneManager.LoadScene("Level"));
    }
}
