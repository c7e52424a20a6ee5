/*
 * Feeds broken or extreme bundles to the loader and checks that the harm stays limited. One group
 * patches bytes of a small good archive through ZipPatch: faults in the index or the entry table
 * refuse the whole archive, while faults in an asset's data cost only that asset. The other group
 * writes well-formed bundles through BundleFixture whose text holds bad bytes, huge names,
 * excessive numbers or too many cameras. Those tests check which values survive, which are limited
 * and what is logged.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

/// <summary>Damaged and hostile bundle files: each is refused (or its one bad part is) with a line naming it, never an exception.</summary>
public sealed class HostileBundleTests : BundleTestBase
{
    /// <summary>
    /// The smallest index the tests need: one text asset whose path has to match the archive entry
    /// "a.txt". RefusedArchive makes variants by text replacement, so "bad" and a.txt must stay in
    /// it.
    /// </summary>
    private const string Index = """{"format": 1, "name": "bad", "assets": [{"path": "a.txt", "type": "text"}]}""";
    private const string Content = "hello, hello, hello";

    /// <summary>
    /// Each name selects a case in RefusedArchive. "stored size differs" has no case of its own
    /// there and falls to the default branch, as would a misspelt name.
    /// </summary>
    public static TheoryData<string> RefusedArchives => new()
    {
        "index name not UTF-8", "index path not UTF-8", "index CRC wrong", "index longer than declared",
        "entry listed twice", "entry name not UTF-8", "local name differs", "stored size differs",
    };

    [Theory]
    [MemberData(nameof(RefusedArchives))]
    public void Open_RefusesTheArchive_WithOneLineNamingIt(string fault)
    {
        byte[] bytes = RefusedArchive(fault);

        AssetBundle? bundle = null;
        // Recording the exception lets the test tell a refusal, which returns null, from a throw.
        Exception? thrown = Record.Exception(() => bundle = AssetBundle.LoadFromMemory(bytes, "hostile.bundle"));

        Assert.Null(thrown);
        Assert.Null(bundle);
        // Exactly one error may carry the label given to LoadFromMemory, so a single fault is not
        // reported twice.
        Assert.Single(log.Errors, e => e.Contains("'hostile.bundle'"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The flag chooses deflate or plain storage. The wrong-length cases use deflate only, where
    /// the true length shows only once the data is unpacked.
    /// </summary>
    public static TheoryData<string, bool> DamagedEntries => new()
    {
        { "CRC wrong", false }, { "CRC wrong", true }, { "data damaged", false }, { "data damaged", true },
        { "declared shorter", true }, { "declared longer", true }, { "declared 1 GiB", true },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void DamagedEntry_LoadsAsNull_WithAnErrorNamingIt_AndTheBundleStaysUsable(string fault, bool deflate)
    {
        byte[] good = ZipPatch.Zip(deflate, ("bundle-index.json", Index), ("a.txt", Content));
        byte[] bytes = fault switch
        {
            "CRC wrong" => ZipPatch.WrongCrc(good, "a.txt"),
            "data damaged" => ZipPatch.DamagedData(good, "a.txt"),
            "declared shorter" => ZipPatch.DeclaredSize(good, "a.txt", 5),
            "declared longer" => ZipPatch.DeclaredSize(good, "a.txt", (uint)Content.Length + 7),
            _ => ZipPatch.DeclaredSize(good, "a.txt", (1u << 30) - 1),
        };
        // Opening has to succeed here, because the damage lies in the asset's entry and the index
        // is intact.
        AssetBundle bundle = AssetBundle.LoadFromMemory(bytes, "damaged.bundle")!;

        TextAsset? text = bundle.LoadAsset<TextAsset>("a.txt");

        Assert.Null(text);
        Assert.Single(log.Errors, e => e.Contains("'a.txt' from bundle 'bad'"));
        // The failed asset stays listed: a bad entry does not change what the bundle says it
        // holds.
        Assert.Equal(["a.txt"], bundle.GetAllAssetNames());
    }

    [Fact]
    public void Scene_WithInvalidUtf8Text_SkipsOnlyTheBadValues()
    {
        // Each "#" becomes an invalid byte, so the scene has a bad name, a bad tag and bad
        // property keys beside good values.
        byte[] scene = Utf8WithHoles("""
            {"roots": [
              {"name": "Bad#", "tag": "#", "layer": 3},
              {"name": "After", "#": 1, "components": [{"type": "Camera", "fields": {"#": 1, "fieldOfView": 30}}]}
            ]}
            """);
        string path = BundleFixture.Write(folder, "levels", new BundleAssetSource("Assets/HotRes/scenes/Level.scene", scene));
        Assert.NotNull(AssetBundle.LoadFromFile(path));

        Assert.True(SceneManager.LoadScene("Level", LoadSceneMode.Single));

        GameObject[] roots = SceneManager.GetActiveScene().GetRootGameObjects();
        // The unreadable name falls back to the default "GameObject", while the layer next to it
        // is still applied.
        Assert.Equal(["GameObject", "After"], roots.Select(g => g.Name));
        Assert.Equal(3, roots[0].Layer);
        Assert.Equal(GameObject.UntaggedTag, roots[0].Tag);
        Assert.Equal(30f, roots[1].GetComponent<Camera>()!.FieldOfView);
        Assert.All(log.Warnings, w => Assert.Contains("valid UTF-8", w));
        Assert.NotEmpty(log.Warnings);
    }

    // Every object's messages name its path, and a long name above thousands of children was copied once for each
    // of them: a 1 MB template took 20 s and tens of gigabytes of copies to build. Its cost now follows its size.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LongNameAboveManyChildren_BuildsAtTheCostOfItsText_AndKeepsTheName(bool onRoot)
    {
        // Copying this name once for each of the 2000 children would take about 400 KB each time,
        // or 800 MB together.
        string longName = new('n', 200_000);
        string children = "\"children\": [" + string.Join(",", Enumerable.Repeat("{}", 2000)) + "]";
        string text = onRoot
            ? "{\"root\": {\"name\": \"" + longName + "\", " + children + "}}"
            : "{\"root\": {\"name\": \"r\", \"children\": [{\"name\": \"" + longName + "\", " + children + "}]}}";
        string path = BundleFixture.Write(folder, "long", BundleFixture.Text("Assets/HotRes/Long.prefab", text));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        // The counter covers only the current thread, so tests running in parallel do not disturb
        // it. It also means that the load must do its work on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameObject template = bundle.LoadAsset<GameObject>("Long")!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Transform parent = onRoot ? template.Transform : template.Transform.GetChild(0);
        Assert.Equal((longName, 2000), (parent.GameObject.Name, parent.ChildCount));
        // The text has about 206,000 characters, which puts the limit near 20 MB: roomy for
        // parsing, yet far below one name copy per child.
        Assert.True(allocated < 100L * text.Length, $"building allocated {allocated} bytes for a text of {text.Length}");
    }

    [Fact]
    public void StoredFields_GoThroughTheSetterLimits_AndNullListsReadAsEmpty()
    {
        // Ten points more than the renderer accepts, so the surplus has to be cut off.
        string farPoints = string.Join(", ", Enumerable.Repeat("[0, 0, 0]", LineRenderer.MaxPositionCount + 10));
        string path = BundleFixture.Write(folder, "fx",
            BundleFixture.Text("Assets/HotRes/Fx.prefab", $$$"""
                {"root": {"name": "Fx", "components": [
                  {"type": "ParticleSystem", "fields": {"emissionRate": 1e10, "maxParticles": 2000000000, "coneAngle": 400, "sharedMaterials": null}},
                  {"type": "LineRenderer", "fields": {"positions": [{{{farPoints}}}]}},
                  {"type": "Camera", "fields": {"fieldOfView": 400}}]}}
                """));
        // The limits are checked on the template itself, and the instance serves only to run the
        // simulation.
        GameObject template = AssetBundle.LoadFromFile(path)!.LoadAsset<GameObject>("Fx")!;
        GameObject fx = EngineObject.Instantiate(template);
        ParticleSystem particles = template.GetComponent<ParticleSystem>()!;

        Assert.Equal(ParticleSystem.MaxEmissionRate, particles.EmissionRate);
        Assert.Equal(ParticleSystem.MaxParticleLimit, particles.MaxParticles);
        // The stored angle of 400 is brought down to the upper limit of 90, just as the camera's
        // 400 becomes 179 below.
        Assert.Equal(90f, particles.ConeAngle);
        Assert.Empty(particles.SharedMaterials);
        Assert.Equal(LineRenderer.MaxPositionCount, template.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Equal(179f, template.GetComponent<Camera>()!.FieldOfView);
        // Half a second at the limited rate must emit something without passing the particle
        // limit, which shows that the limited values also work in use.
        fx.GetComponent<ParticleSystem>()!.Simulate(0.5f);
        Assert.InRange(fx.GetComponent<ParticleSystem>()!.ParticleCount, 1, ParticleSystem.MaxParticleLimit);
        EngineObject.DestroyImmediate(fx);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void SceneWithThousandsOfCameras_RendersOnlyTheCappedNumber()
    {
        // Found by fuzzing: a scene object turned into a camera and cloned 10,000 times by its script stalled every
        // frame for seconds, each camera drawing every renderer.
        string cameras = string.Join(", ", Enumerable.Range(0, 300).Select(i =>
            "{\"name\": \"Cam" + i + "\", \"components\": [{\"type\": \"Camera\", \"fields\": {\"depth\": " + (i % 7) + "}}]}"));
        string path = BundleFixture.Write(folder, "many", BundleFixture.Text("Assets/HotRes/scenes/Many.scene", "{\"roots\": [" + cameras + "]}"));
        // Installed before the frame runs, so that the recorder sees the cameras drawn in it.
        RenderRecorder recorder = RenderPhase.InstallHeadless();
        Assert.NotNull(AssetBundle.LoadFromFile(path));
        Assert.True(SceneManager.LoadScene("Many", LoadSceneMode.Single));

        host.RunFrame();

        Assert.Equal(64, recorder.Cameras.Count);
        // Depths run from 0 to 6 in turn, so depths 0 and 1 have 43 cameras each. Taking 64 in
        // depth order uses all of depth 0 and 21 of depth 1; a cut made in another order would let
        // higher depths through.
        Assert.All(recorder.Cameras, c => Assert.InRange(c.Camera.Depth, 0, 2));
        Assert.Contains(log.Warnings, w => w.Contains("300 cameras are enabled", StringComparison.Ordinal));
    }

    [Fact]
    public void Simulate_OverAHugeSpan_EndsInBoundedSteps()
    {
        var particles = new GameObject("Fx").AddComponent<ParticleSystem>();
        // The setter limits even infinity, as the check on EmissionRate below confirms.
        particles.EmissionRate = float.PositiveInfinity;

        // Stepping through such a span in fixed slices would practically never end, so returning
        // at all is the main thing tested here.
        particles.Simulate(1e30f);
        particles.Simulate(float.PositiveInfinity);

        Assert.Equal(ParticleSystem.MaxEmissionRate, particles.EmissionRate);
        Assert.InRange(particles.ParticleCount, 0, particles.MaxParticles);
    }

    /// <summary>
    /// Builds the archive for one fault in two stages. Faults that need different contents are
    /// written directly by the first switch; the others patch a good archive, either through
    /// ZipPatch or by changing single header bytes in a copy.
    /// </summary>
    private static byte[] RefusedArchive(string fault)
    {
        switch (fault)
        {
            case "index name not UTF-8":
                // Only the quoted bundle name gets the bad byte, so the index is still well-formed
                // JSON apart from its encoding.
                return ZipPatch.Zip(true, ("bundle-index.json", Utf8WithHoles(Index.Replace("\"bad\"", "\"b#d\""))), ("a.txt", Encoding.UTF8.GetBytes(Content)));
            case "index path not UTF-8":
                return ZipPatch.Zip(true, ("bundle-index.json", Utf8WithHoles(Index.Replace("a.txt", "#.txt"))), ("a.txt", Encoding.UTF8.GetBytes(Content)));
            case "entry listed twice":
                return ZipPatch.Zip(true, ("bundle-index.json", Index), ("a.txt", Content), ("a.txt", "another content"));
        }
        // The stored-size case needs an uncompressed entry, where the packed and unpacked sizes
        // must be equal.
        byte[] good = ZipPatch.Zip(fault != "stored size differs", ("bundle-index.json", Index), ("a.txt", Content));
        (int central, int local) = ZipPatch.Find(good, "a.txt");
        byte[] copy = (byte[])good.Clone();
        switch (fault)
        {
            case "index CRC wrong":
                return ZipPatch.WrongCrc(good, "bundle-index.json");
            case "index longer than declared":
                return ZipPatch.DeclaredSize(good, "bundle-index.json", 20);
            case "entry name not UTF-8":
                // A name starts 46 bytes into a central ZIP header and 30 bytes into a local one.
                // Both copies get the same bad byte, so they still agree and only the encoding is
                // wrong.
                copy[central + 46] = copy[local + 30] = 0xFF;
                return copy;
            case "local name differs":
                // Only the local header changes: it now says "b.txt" while the central directory
                // still says "a.txt".
                copy[local + 30] = (byte)'b';
                return copy;
            default:
                // Offset 24 of the central header holds the unpacked size. It becomes 20 while the
                // entry still stores 19 bytes.
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(central + 24), (uint)Content.Length + 1);
                return copy;
        }
    }

    // "#" stands for a byte that can never appear in UTF-8.
    private static byte[] Utf8WithHoles(string text) => Encoding.UTF8.GetBytes(text).Select(b => b == (byte)'#' ? (byte)0xFF : b).ToArray();
}
