/*
 * Covers the life of an asset bundle: opening it from a file or from memory, finding and caching
 * assets, resolving materials and shaders, unloading, and refusing damaged files. Most tests call
 * Open, which writes the Assets list as a bundle named "fixture" and loads it. Failures are
 * expected as a null result plus a logged error, so the tests read the captured log as well as the
 * return value. The base class unloads whatever is still loaded after each case, which frees the
 * name for the next one.
 */
using System.IO.Compression;
using System.Text;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : BundleTestBase
{
    // Deliberately not in path order: the index must keep this order.
    private static BundleAssetSource[] Assets() =>
    [
        BundleFixture.Text("Assets/HotRes/text/Hello.txt", "hello"),
        new("Assets/HotRes/ui/Icon.png", BundleFixture.Png),
        BundleFixture.Text("Assets/HotRes/ui/Icon.mat", """{"shader": "Unlit/Texture", "textures": {"_MainTex": "icon.png"}}"""),
        BundleFixture.Text("Assets/HotRes/scenes/Level.scene", """{"roots": []}"""),
        new("Assets/HotRes/bin/All.bytes", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray()),
        new("Assets/HotRes/sfx/Click.OGG", [1, 2, 3]),
        new("Assets/HotRes/fonts/Main.ttf", [4, 5, 6]),
        BundleFixture.Text("Assets/HotRes/prefabs/Thing.prefab", """{"root": {"name": "Thing"}}"""),
    ];

    /// <summary>
    /// A name may be the full path or the file name, with or without its extension, in any case.
    /// "Icon" fits both Icon.png and Icon.mat, so the asked type decides. A base type such as
    /// Texture accepts a Texture2D, while a wrong type gives null. Level.scene gives null even for
    /// EngineObject, since scenes are not loaded as assets.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotRes/text/Hello.txt", typeof(TextAsset), "Hello")]
    [InlineData("hello.TXT", typeof(TextAsset), "Hello")]
    [InlineData("ASSETS/hotres/TEXT/hello.txt", typeof(EngineObject), "Hello")]
    [InlineData("icon.png", typeof(Texture2D), "Icon")]
    [InlineData("Icon", typeof(Texture2D), "Icon")]
    [InlineData("Icon", typeof(Material), "Icon")]
    [InlineData("Icon.png", typeof(Texture), "Icon")]
    [InlineData("Icon.png", typeof(Material), null)]
    [InlineData("Hello.txt", typeof(Texture2D), null)]
    [InlineData("Missing.txt", typeof(EngineObject), null)]
    [InlineData("Level.scene", typeof(EngineObject), null)]
    [InlineData("click.ogg", typeof(AudioClip), "Click")]
    [InlineData("Main.ttf", typeof(Font), "Main")]
    [InlineData("Thing", typeof(GameObject), "Thing")]
    [InlineData("Thing.prefab", typeof(Texture), null)]
    public void LoadAsset_FindsByPathOrFileNameAnyCase_AndOnlyOfTheAskedType(string name, Type type, string? expectedName)
    {
        AssetBundle bundle = Open();

        EngineObject? asset = bundle.LoadAsset(name, type);

        if (expectedName == null)
        {
            Assert.Null(asset);
        }
        else
        {
            Assert.NotNull(asset);
            Assert.IsAssignableFrom(type, asset);
            Assert.Equal(expectedName, asset.Name);
        }
    }

    [Fact]
    public void Bundle_KeepsStoredOrderAndBytes_AndCachesEachAsset()
    {
        AssetBundle bundle = Open();

        Assert.Equal("fixture", bundle.Name);
        // The scene counts among the asset names here, although LoadAllAssets leaves it out.
        Assert.Equal(Assets().Select(a => a.Path), bundle.GetAllAssetNames());
        Assert.Equal(["Assets/HotRes/scenes/Level.scene"], bundle.GetAllScenePaths());
        // Every byte value occurs once, so any text conversion on the way in or out would show.
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), bundle.LoadAsset<TextAsset>("All.bytes")!.Bytes);
        Assert.Same(bundle.LoadAsset<Texture2D>("Icon.png"), bundle.LoadAsset<Texture2D>("icon.PNG"));

        Material material = bundle.LoadAsset<Material>("Icon.mat")!;
        // The material names its texture "icon.png" in lower case, yet must get the same cached
        // object as a direct load, not a second copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("Icon.png"), material.MainTexture);
        Assert.Equal("Unlit/Texture", material.Shader!.Name);
        Assert.True(bundle.Contains("icon"));
        Assert.False(bundle.Contains("Nope"));
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void LoadAllAssets_GivesEveryObjectAssetInOrder_OrThoseOfOneType()
    {
        AssetBundle bundle = Open();

        EngineObject[] all = bundle.LoadAllAssets();
        TextAsset[] texts = bundle.LoadAllAssets<TextAsset>();

        // Eight assets are stored but seven come back, because Level.scene is no object asset.
        // Icon appears twice, first the texture and then the material, in stored order.
        Assert.Equal(["Hello", "Icon", "Icon", "All", "Click", "Main", "Thing"], all.Select(a => a.Name));
        // The file is stored as Click.OGG, so this also shows that the clip's extension is given
        // in lower case.
        Assert.Equal([".ogg"], bundle.LoadAllAssets<AudioClip>().Select(c => c.Extension));
        // All.bytes loads as a TextAsset too, so it belongs in this list.
        Assert.Equal(["Hello", "All"], texts.Select(a => a.Name));
        Assert.Same(texts[0], bundle.LoadAsset<TextAsset>("Hello.txt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_FreesTheBundle_AndDestroysLoadedAssetsOnlyWhenAsked(bool unloadAllLoadedObjects)
    {
        AssetBundle bundle = Open();
        TextAsset text = bundle.LoadAsset<TextAsset>("Hello.txt")!;
        Texture2D texture = bundle.LoadAsset<Texture2D>("Icon.png")!;
        GameObject template = bundle.LoadAsset<GameObject>("Thing.prefab")!;

        bundle.Unload(unloadAllLoadedObjects);

        // With true the assets must be dead, with false still alive, hence the negated flag as the
        // expected value.
        Assert.Equal(!unloadAllLoadedObjects, EngineObject.IsAlive(text));
        Assert.Equal(!unloadAllLoadedObjects, EngineObject.IsAlive(texture));
        Assert.Equal(!unloadAllLoadedObjects, EngineObject.IsAlive(template));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        // Whichever flag was used, the unloaded bundle answers with null and a logged error
        // instead of throwing.
        Assert.Null(bundle.LoadAsset<TextAsset>("Hello.txt"));
        Assert.Contains(log.Errors, e => e.Contains("unloaded"));
        if (!unloadAllLoadedObjects)
        {
            Assert.Equal("hello", text.Text);
        }

        // Unloading must release both the name and the file, or this second open would be refused.
        // The new bundle has its own cache, so it gives a new object even where the old text is
        // still alive.
        AssetBundle? again = AssetBundle.LoadFromFile(Path.Combine(folder.Path, "fixture"));
        Assert.NotNull(again);
        Assert.NotSame(text, again.LoadAsset<TextAsset>("Hello.txt"));
    }

    [Fact]
    public void ShadersAndMaterials_ResolveWithinTheBundle_AndUnloadSparesSharedShaders()
    {
        // A fresh shader name per run: the shader registry outlives the host.
        string glow = "Test/Glow" + Guid.NewGuid().ToString("N");
        // With three dollar signs only triple braces interpolate, so the JSON braces stay literal.
        // Glow.mat needs the shader from its own bundle, and its "bogus" key must be reported
        // without failing the load. Alias.shader has a name line and no source, so it stands for
        // the shader already registered under that name.
        string path = BundleFixture.Write(folder, "shaders",
            BundleFixture.Text("Assets/HotRes/Glow.mat", $$$"""
                {"shader": "{{{glow}}}", "renderQueue": 3100, "floats": {"_Power": 2}, "colors": {"_Tint": "#00FF00"},
                 "textures": {"_MainTex": {"builtin": "white"}}, "bogus": 1}
                """),
            BundleFixture.Text("Assets/HotRes/Glow.shader", $"@shader {glow}\n@fragment\n#version 330\nout vec4 finalColor;\nvoid main() {{ finalColor = vec4(1.0); }}\n"),
            BundleFixture.Text("Assets/HotRes/Alias.shader", "@shader Unlit/Texture\n"));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        // The shader has not been loaded yet, so loading the material must bring it in from the
        // bundle and register it under its name.
        Material material = bundle.LoadAsset<Material>("glow.mat")!;
        Shader alias = bundle.LoadAsset<Shader>("Alias.shader")!;

        Assert.Equal(glow, material.Shader!.Name);
        Assert.Same(Shader.Find(glow), material.Shader);
        Assert.Equal(3100, material.RenderQueue);
        Assert.Equal(2f, material.GetFloat("_Power"));
        // The colour #00FF00 has no alpha digits, so alpha comes out as 1.
        Assert.Equal(new Color(0, 1, 0, 1), material.GetColor("_Tint"));
        Assert.Same(Texture2D.WhiteTexture, material.GetTexture("_MainTex"));
        Assert.Same(Shader.Find("Unlit/Texture"), alias);
        Assert.Contains(log.Problems, p => p.Contains("\"bogus\"") && p.Contains("Glow.mat"));

        // Unload(true) destroys what came out of the bundle: the material goes and the glow shader
        // leaves the registry. The aliased shader and the white texture are only referred to by
        // the bundle, and destroying them would break their other users.
        bundle.Unload(true);

        Assert.False(EngineObject.IsAlive(material));
        Assert.Null(Shader.Find(glow));
        Assert.True(EngineObject.IsAlive(alias));
        Assert.True(EngineObject.IsAlive(Texture2D.WhiteTexture));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Material_UsesATextureOfAnotherBundle_OnlyWhileThatBundleIsLoaded(bool dependencyLoaded)
    {
        // Open is called just for its effect: it puts "fixture" among the loaded bundles, where
        // the material's reference can find it.
        if (dependencyLoaded)
        {
            Open();
        }
        // The reference says "FIXTURE" while the bundle is called "fixture", so bundle names must
        // match in any case.
        string path = BundleFixture.Write(folder, "mats", BundleFixture.Text("Assets/HotRes/Stone.mat",
            """{"shader": "Unlit/Texture", "textures": {"_MainTex": {"bundle": "FIXTURE", "asset": "Icon.png"}}}"""));

        Material material = AssetBundle.LoadFromFile(path)!.LoadAsset<Material>("Stone.mat")!;

        Texture? expected = dependencyLoaded
            ? AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name == "fixture").LoadAsset<Texture2D>("Icon.png")
            : null;
        Assert.Same(expected, material.MainTexture);
        // When the other bundle is absent the material still loads, with a null texture and a
        // problem that quotes the name as written in the file.
        Assert.Equal(dependencyLoaded, !log.Problems.Any(p => p.Contains("'FIXTURE' is not loaded")));
    }

    [Fact]
    public void LoadFromFile_SameBundleTwiceWhileLoaded_FailsClearly()
    {
        AssetBundle first = Open();

        AssetBundle? second = AssetBundle.LoadFromFile(Path.Combine(folder.Path, "fixture"));

        // The second open is refused with null and must leave the first bundle as the one loaded.
        Assert.Null(second);
        Assert.Contains(log.Errors, e => e.Contains("already loaded") && e.Contains("fixture"));
        Assert.Equal([first], AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void LoadFromMemory_OpensTheSameFormat()
    {
        // BuildBundle returns the bundle's bytes directly, so no file is involved.
        byte[] bytes = BundleBuilder.ContentBuilder.BuildBundle("mem", [BundleFixture.Text("Assets/HotRes/a.txt", "x")]);

        AssetBundle? bundle = AssetBundle.LoadFromMemory(bytes);

        Assert.Equal("x", bundle?.LoadAsset<TextAsset>("a.txt")?.Text);
    }

    /// <summary>
    /// Each name serves twice: it picks the damage to do and becomes part of the file name. A new
    /// fault that the switch does not list goes to Zip, which must then know it.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "missing", "truncated", "not a zip", "no index", "index not JSON", "unknown type", "entry missing", "empty file" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void LoadFromFile_BadFile_GivesNullAndAnErrorNamingTheFile(string fault)
    {
        string path = Path.Combine(folder.Path, "bad-" + fault.Replace(' ', '-'));
        byte[] good = BundleBuilder.ContentBuilder.BuildBundle("bad", Assets());
        switch (fault)
        {
            // Nothing is written, so the path points to no file.
            case "missing":
                break;
            // A zip archive keeps its directory at the end, so the first half of a bundle has
            // none.
            case "truncated":
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
            case "not a zip":
                File.WriteAllText(path, "this is plain text, not an archive");
                break;
            case "empty file":
                File.WriteAllBytes(path, []);
                break;
            default:
                File.WriteAllBytes(path, Zip(fault));
                break;
        }

        AssetBundle? bundle = null;
        // The exception is caught and asserted on its own, because bundle would also stay null if
        // the call threw, and the null check could not tell the two apart.
        Exception? thrown = Record.Exception(() => bundle = AssetBundle.LoadFromFile(path));

        Assert.Null(thrown);
        Assert.Null(bundle);
        Assert.Contains(log.Errors, e => e.Contains(path));
        // A failed open must not leave a half-opened bundle in the loaded list, where it would
        // block a later load of that name.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Builds an archive by hand, since the content builder makes well-formed bundles. "no index"
    /// leaves out the index, and "entry missing" leaves out the a.txt that its index lists.
    /// </summary>
    private static byte[] Zip(string fault)
    {
        string index = fault switch
        {
            "index not JSON" => "{\"format\": 1, \"assets\": [",
            "unknown type" => """{"format": 1, "name": "bad", "assets": [{"path": "a.lua", "type": "script"}]}""",
            _ => """{"format": 1, "name": "bad", "assets": [{"path": "a.txt", "type": "text"}]}""",
        };
        using var stream = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the bytes
        // are taken. Each entry's writer also sits in its own block, because in Create mode a new
        // entry cannot be started while the last is open.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            if (fault != "no index")
            {
                using var writer = new StreamWriter(zip.CreateEntry("bundle-index.json").Open(), Encoding.UTF8);
                writer.Write(index);
            }
            if (fault != "entry missing")
            {
                using var writer = new StreamWriter(zip.CreateEntry("a.txt").Open(), Encoding.UTF8);
                writer.Write("a");
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// LoadFromFile reports failure by null and the log, so the logged errors are put into the
    /// exception to show why the setup failed. A second call while the bundle is loaded would throw
    /// for that reason.
    /// </summary>
    private AssetBundle Open()
    {
        string path = BundleFixture.Write(folder, "fixture", Assets());
        return AssetBundle.LoadFromFile(path) ?? throw new InvalidOperationException(string.Join("\n", log.Errors));
    }
}
