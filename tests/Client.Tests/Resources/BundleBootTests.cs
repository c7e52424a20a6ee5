/*
 * Builds the repository's content into the fixture's folder, points the engine's static paths at
 * the result and runs the boot task to its end, then checks the scene, the copied files and the
 * loaded assets. UseBuiltContent has to come before Boot, since it sets the paths the content is
 * found under. Leaving it out is how the last test gets a package without bundles.
 */
using BundleBuilder;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using MorvaneHot;

namespace Client.Tests.Resources;

/// <summary>The real content: from an empty writable folder to the "Login" scene out of its bundle.</summary>
public sealed class BundleBootTests : ResFixture
{
    private void UseBuiltContent()
    {
        string output = Path.Combine(Root, "out");
        BuildResult result = ContentBuilder.Build(RepoPaths.Content, output);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        Application.StreamingAssetsPath = Path.Combine(output, "package");
        Engine.Bundles.Resources.Root = Path.Combine(output, "resources");
    }

    /// <summary>
    /// Returns once the task has ended, whether the boot worked or not; callers look at LoginLoaded
    /// and Failure.
    /// </summary>
    private void Boot()
    {
        var go = new GameObject("boot");
        // The boot switches to the "Login" scene while its task still runs on this object, so the
        // object must outlive the scene change.
        EngineObject.DontDestroyOnLoad(go);
        TaskHandle task = go.AddComponent<LuaBoot.BootRunner>().StartTask(BundleBoot.Run(go.GetComponent<LuaBoot.BootRunner>()!));
        Assert.True(RunUntil(() => task.IsDone), "the boot did not end");
    }

    [Fact]
    public void EmptyWritableFolder_CopiesTheDefaultBundles_AndShowsLoginFromItsBundle()
    {
        UseBuiltContent();

        Boot();

        Assert.True(BundleBoot.LoginLoaded, BundleBoot.Failure);
        Assert.Equal("Login", SceneManager.GetActiveScene().Name);
        Material? backdrop = GameObject.Find("LoginBackdrop")?.GetComponent<MeshRenderer>()?.SharedMaterial;
        Assert.NotNull(backdrop?.MainTexture);
        foreach (string bundle in new[] { "login", "global_p", "text", "resinfo", "lua" })
        {
            Assert.True(File.Exists(ResManager.BundleToLocalFile(bundle)), bundle + " was not copied");
        }
        // The login bundle is no longer registered after the boot, although its scene and backdrop
        // texture are in use.
        Assert.DoesNotContain("login", BundleManager.Instance.bundles.Keys);
        Assert.Contains("lua", LuaManager.Instance.waitingBundles.Concat(ResManager.GetManifest().GetABs().Select(a => a.bundle)));
        Assert.True(Errors.Count() == 0, string.Join("\n", Errors));
    }

    [Fact]
    public void DefaultBundles_CarryTheResourceVersion_TheEnglishTable_TheShadersAndTheMainTemplate()
    {
        UseBuiltContent();
        Boot();
        BundleManager bm = BundleManager.Instance;

        // A missing or wrongly typed asset turns into null here and fails the comparison.
        Assert.Equal("1", (bm.GetAsset("ResInfo.asset", typeof(ResInfo)) as ResInfo)?.Version);
        Assert.StartsWith("[[\"", (bm.GetAsset("string_en.txt", typeof(TextAsset)) as TextAsset)?.Text);
        Assert.NotNull((bm.GetAsset("Main.prefab", typeof(GameObject)) as GameObject)?.GetComponent<ResManager>());
        Assert.NotNull(ResManager.GetInpackManifest()!.Get("shaders"));
    }

    [Fact]
    public void PackageWithoutTheDefaultBundles_EndsTheBootWithAReason()
    {
        Boot();

        Assert.False(BundleBoot.LoginLoaded);
        Assert.NotNull(BundleBoot.Failure);
    }
}
