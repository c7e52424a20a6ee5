/*
 * Runs a live ResManager over small bundles written into the local resource folder.
 * BundleFiles.Write creates a bundle and returns its record, AddAB registers it, and the tests
 * then look up assets, images, textures and bundles by name. The script tests reach the same
 * manager from Lua, and the last class tears it down and checks what is left. ResManager,
 * BundleManager and LuaManager are process-wide, so each test leans on the fixture's reset and on
 * creating its own "Main".
 */
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using MorvaneHot;

namespace Client.Tests.Resources;

/// <summary>The resource manager as the running client's fetcher: registrations, the image registry, textures, fonts and the persistent root.</summary>
public sealed class ResManagerTests : ResFixture
{
    private const string AtlasTemplate = """
        {"root": {"name": "Atlas", "components": [{"type": "UIAtlas", "fields": {"spriteList": [
          {"name": "star", "x": 0, "y": 0, "width": 32, "height": 16},
          {"name": "moon", "x": 32, "y": 0, "width": 32, "height": 16}]}}]}}
        """;

    private ResManager Make()
    {
        return MainObject.AfterUpdate();
    }

    /// <summary>
    /// The later bundle takes over a clashing name, the reverse of the index in FullManifest, where
    /// the first record wins.
    /// </summary>
    [Fact]
    public void AddAB_TheLaterBundleServesAClashingAssetName_AndTheClashIsLogged()
    {
        ResManager rm = Make();
        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "one", Array.Empty<string>(), ("a/Icon.txt", "one")));
        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "two", Array.Empty<string>(), ("b/Icon.txt", "two")));

        Assert.Equal("two", (rm.GetAsset("icon.TXT", typeof(TextAsset)) as TextAsset)?.Text);
        Assert.Contains("Asset name conflicts: Icon.txt. The bundles: one and two", Errors);

        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "two", Array.Empty<string>(), ("b/Other.txt", "x")));
        Assert.Contains("The bundle is already exist. Overwrite it: two", Messages);
        // Registering "two" again removes the names of its former content. Icon.txt does not fall
        // back to bundle "one", which lost the name in the clash.
        Assert.Null(rm.GetABIndexer("Icon.txt"));
        Assert.True(rm.HasBundle("TWO"));
    }

    /// <summary>
    /// The bundle counts as registered, but its files stay out of the asset index; its name is
    /// queued in LuaManager.waitingBundles instead.
    /// </summary>
    [Fact]
    public void AddAB_AScriptBundle_GoesToTheLuaHostAndIndexesNothing()
    {
        ResManager rm = Make();

        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "lua_ui", Array.Empty<string>(), ("lua2/Ui.lua", "return {}")));

        Assert.True(rm.HasBundle("lua_ui"));
        Assert.Null(rm.GetABIndexer("Ui.lua"));
        Assert.Contains("lua_ui", LuaManager.Instance.waitingBundles);
    }

    [Fact]
    public void AnAtlasRecordWaitsForItsBundle_ThenRegistersTheWholeTextureAndEverySprite()
    {
        ResManager rm = Make();
        // The record comes before the bundle here, so it is kept in missingTexInfos until AddAB
        // brings the atlas.
        rm.InitiateImageRes(new[] { new TexInfo("Atlas.png,256,128,1,1") });
        Assert.Null(rm.GetImage("Atlas.png"));

        rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "atlas", Array.Empty<string>(), ("ui/Atlas.prefab", AtlasTemplate), ("ui/Atlas.png", "png")));

        ImageRes star = rm.GetImage("star")!;
        // The texture is 256 by 128 and y counts from the top. For the star U is 0/256, V is 1 -
        // 16/128 = 0.875 and the width is 32/256 = 0.125. The moon starts at x 32, so its U is
        // 0.125.
        Assert.Equal((0f, 0.875f, 0.125f), (star.U, star.V, star.UWidth));
        Assert.Equal(0.125f, rm.GetImage("moon")!.U);
        Assert.Equal(star.textureId, rm.GetImage("Atlas.png")!.textureId);
        Assert.Empty(rm.missingTexInfos!);
        Assert.True(rm.HasImage("moon"));
        // Image names are matched with case, unlike asset and bundle names.
        Assert.False(rm.HasImage("MOON"));
    }

    [Fact]
    public void TheEmojiAtlas_IsHandedOnOnceRegistered_OtherAtlasesAreNot()
    {
        var handed = new List<string>();
        // Must be set before AddAB, because the atlases are registered, and the emoji one handed
        // on, during that call.
        ResManager.EmojiAtlasFound = a => handed.Add(a.Name);
        try
        {
            ResManager rm = Make();
            rm.InitiateImageRes(new[] { new TexInfo("Atlas.png,256,128,1,1"), new TexInfo(ResManager.EmojiAtlas + ",256,128,1,1") });
            rm.AddAB(BundleFiles.Write(ResManager.LocalResPath, "atlas", Array.Empty<string>(),
                ("ui/Atlas.prefab", AtlasTemplate), ("ui/Atlas.png", "png"), ("ui/EmojiAtlas.prefab", AtlasTemplate), ("ui/EmojiAtlas.png", "png")));

            Assert.Single(handed);
        }
        finally
        {
            // The callback is static and would otherwise go on filling this test's list from later
            // tests.
            ResManager.EmojiAtlasFound = null;
        }
    }

    [Fact]
    public void UnknownTexture_FallsBackToTheDefaultTexture_AndTheFontToTheBuiltInOne()
    {
        string resources = Path.Combine(Root, "resources");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(RepoPaths.Content, "resources", "default.png"), Path.Combine(resources, "default.png"));
        // The default texture is loaded from this folder, so the root has to be in place before
        // GetTexture falls back to it.
        Engine.Bundles.Resources.Root = resources;
        ResManager rm = Make();

        Texture? t = rm.GetTexture("Nowhere.png");

        Assert.NotNull(t);
        Assert.Same(Engine.Bundles.Resources.Load("default", typeof(Texture)), t);
        var font = new Font("mine", new byte[] { 1 });
        // Builds the text tables first, so that their loss after the font change can be seen.
        LocalizationManager.InitText(true);
        Assert.True(LocalizationManager.HasTables);
        rm.PreferredFont = font;
        Assert.Same(font, rm.PreferredFont);
        // Texts made for the old font are made again: the tables are dropped.
        Assert.False(LocalizationManager.HasTables);
    }

    [Fact]
    public void BundleFailed_UnregistersTheBundle_AndWritesTheStoredManifestWithoutIt()
    {
        ResManager rm = Make();
        AB ab = BundleFiles.Write(ResManager.LocalResPath, "gone", Array.Empty<string>(), ("g/G.txt", "g"));
        // The record goes into the shared manifest as well as the manager, since BundleFailed
        // removes it from both.
        ResManager.GetManifest().AddAB(ab);
        rm.AddAB(ab);

        rm.BundleFailed("gone");

        Assert.False(rm.HasBundle("gone"));
        // The asset index is left alone: the name is still found although its bundle is no longer
        // registered.
        Assert.NotNull(rm.GetABIndexer("G.txt"));
        // Reads the file from disk, which shows that the shortened manifest was saved and not just
        // changed in memory.
        Assert.Null(MorvaneHot.AssetsRes.FullManifest.Read(ResManager.ManifestPath())!.Get("gone"));
        Assert.Contains("Delete bundle in manifest: gone", Messages);
    }

    /// <summary>
    /// The first AddDontDestroyGo makes the root and the second reuses it, so both objects have the
    /// same parent.
    /// </summary>
    [Fact]
    public void PersistentRoot_IsMadeOnce_KeptAcrossSceneLoads_AndDestroyedWithWhatIsUnderIt()
    {
        ResManager rm = Make();
        var a = new GameObject("Network");
        var b = new GameObject("Other");

        rm.AddDontDestroyGo(a);
        rm.AddDontDestroyGo(b);
        GameObject root = rm.dontDestroyGo!;

        Assert.Equal(SceneManager.DontDestroyOnLoadSceneName, root.Scene!.Name);
        Assert.Same(root, a.Transform.Parent!.GameObject);
        Assert.Same(root, b.Transform.Parent!.GameObject);
        rm.DestroyDontDestroyGo();
        // Runs a frame so that a destruction put off to the frame's end is done before the checks.
        Host.RunFrame();
        Assert.False(EngineObject.IsAlive(a));
        Assert.Null(rm.dontDestroyGo);
    }
}

/// <summary>What scripts reach of the resource manager.</summary>
public sealed class ResManagerScriptTests : ResFixture
{
    [Fact]
    public void Scripts_AskForImagesAndBundles_BuildFrameTables_AndHearOfAFailedSceneLoad()
    {
        ResManager rm = new GameObject("Main").AddComponent<ResManager>();
        rm.InitiateImageRes(new[] { new TexInfo("a.png,8,8,2,0") });
        LuaManager m = LuaManager.Instance;
        // The main Lua state is used once CanLoad is true, so frames are run until the start-up
        // gets there.
        m.StartInit();
        Assert.True(Host.RunUntil(() => m.CanLoad, 20));

        // Four names with a group size of 2 give "2x2", repeated names included. The variable
        // failed is deliberately global: the later chunks that poll it could not see a local.
        object?[]? results = m.GetMainState()!.DoString("""
            local rm = ResManager.Instance
            local g = ImageResGroup.New({ "a.png", "a.png", "b.png", "a.png" }, 2)
            failed = nil
            rm:LoadScene("Nowhere", function() failed = "loaded" end, function(reason) failed = reason end)
            return tostring(rm:HasImage("a.png")) .. " " .. tostring(rm:HasBundle("login")) .. " " .. g.Groups .. "x" .. g.Frames
            """, "res");

        Assert.True("true false 2x2" == (string?)results?[0], string.Join("\n", Messages));
        // The failure reaches the script through its callback in a later frame, so the global is
        // polled while frames run.
        Assert.True(RunUntil(() => m.GetMainState()!.DoString("return failed", "poll")?[0] is string));
        Assert.Equal("no scene 'Nowhere' can be loaded", m.GetMainState()!.DoString("return failed", "poll")![0]);
        Assert.False(rm.loadingScene);
    }
}

/// <summary>The full restart of the resource manager.</summary>
public sealed class ResManagerClearTests : ResFixture
{
    [Fact]
    public void Clear_UnloadsEveryBundle_ForgetsPathsAndRegistrations_AndTheNextAccessReadsTheManifestsAgain()
    {
        ResManager rm = MainObject.AfterUpdate();
        AB ab = BundleFiles.Write(ResManager.LocalResPath, "kept", Array.Empty<string>(), ("k/K.txt", "k"));
        rm.AddAB(ab);
        Assert.NotNull(BundleManager.Instance.GetBundle("kept"));
        ResManager.GetManifest().AddAB(ab);
        // Saves the manifest, because Clear forgets the one in memory and the hash checked at the
        // end can then come from the file alone.
        ResManager.GetManifest().WriteTo(ResManager.ManifestPath());
        rm.AddDontDestroyGo(new GameObject("child"));

        rm.Clear();
        Host.RunFrame();

        Assert.Null(ResManager.Instance);
        Assert.Empty(BundleManager.Instance.bundles);
        Assert.Empty(Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles());
        // The cleared manager is still queried through the local reference; the static Instance is
        // already null.
        Assert.False(rm.HasBundle("kept"));
        Assert.Null(GameObject.Find("DontDestroyGo"));
        Assert.Equal(ab.hash, ResManager.GetManifest().GetHash("kept"));
    }
}
