/*
 * Tests how a module adds its own asset kinds and decoders to the bundle system. Kinds are
 * registered once in static fields, and the atlas decoder again for every test case, which relies
 * on a repeated equal registration being accepted. A load passes the stored bytes to the decoder's
 * Prepare and hands the result to Create, which makes the engine object. The small decoders at the
 * end of the class serve these tests.
 */
using System.Text;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class AssetDecoderRegistryTests : BundleTestBase
{
    private static readonly AssetKind atlasKind = AssetKinds.Register("testatlas", ".tatlas");
    /// <summary>
    /// Must stay without a decoder, as one test needs a kind that can be stored but not loaded.
    /// </summary>
    private static readonly AssetKind orphanKind = AssetKinds.Register("testorphan", ".torphan");

    /// <summary>
    /// Each case passes a new decoder object, so the registry cannot judge sameness by reference.
    /// </summary>
    public AssetDecoderRegistryTests() => AssetDecoders.Register(atlasKind, new TestAtlasDecoder());

    [Fact]
    public void ModuleKind_IsStoredUnderItsTag_AndLoadsThroughItsDecoder()
    {
        string path = BundleFixture.Write(folder, "ui", BundleFixture.Text("Assets/HotRes/ui/Main.tatlas", "a,b,c"));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        // Asked for in lower case and without extension, but the atlas is named "Main", after the
        // stored file.
        TestAtlas? atlas = bundle.LoadAsset<TestAtlas>("main");

        Assert.NotNull(atlas);
        Assert.Equal(["a", "b", "c"], atlas.Sprites);
        Assert.Equal("Main", atlas.Name);
        // The content is plain text, yet the kind comes from the extension, so it does not load as
        // a TextAsset.
        Assert.Null(bundle.LoadAsset<TextAsset>("Main.tatlas"));
        Assert.Same(atlas, bundle.LoadAllAssets<TestAtlas>().Single());
    }

    [Fact]
    public void KindWithoutDecoder_LoadsAsNull_WithAnErrorNamingTheKind()
    {
        string path = BundleFixture.Write(folder, "orphans", BundleFixture.Text("Assets/HotRes/x.torphan", "x"));
        AssetBundle bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset("x.torphan"));
        Assert.Contains(log.Errors, e => e.Contains("'Assets/HotRes/x.torphan'") && e.Contains("no decoder is registered for 'testorphan'"));
        // The extension was registered as ".torphan", so kinds are found by extension in any case.
        Assert.Equal(orphanKind, AssetKinds.FromFileName("y.TORPHAN"));
    }

    /// <summary>
    /// Each entry pairs a label with a registration that must throw. The actions run inside the
    /// test, after the constructor has given atlasKind its decoder, and the second entry needs that
    /// to be a conflict.
    /// </summary>
    public static TheoryData<string, Action> Refusals => new()
    {
        { "another decoder for a kind of the format", () => AssetDecoders.Register(AssetKind.Template, new TestAtlasDecoder()) },
        { "another decoder for a module's kind", () => AssetDecoders.Register(atlasKind, new FontPassThroughDecoder()) },
        { "a decoder for scenes", () => AssetDecoders.Register(AssetKind.Scene, new TestAtlasDecoder()) },
        { "a built-in tag", () => AssetKinds.Register("texture", ".tex2") },
        { "an extension another kind has", () => AssetKinds.Register("testpng", ".png") },
        { "a tag with capitals", () => AssetKinds.Register("TestAtlas") },
        { "an extension without a dot", () => AssetKinds.Register("testdotless", "atlas") },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Registration_RefusesConflictsAndBadNames(string what, Action register)
    {
        Exception ex = Record.Exception(register);

        // If nothing was thrown, ex is null and the type test is false, so the assertion fails and
        // shows the label.
        Assert.True(ex is InvalidOperationException or ArgumentException, what);
    }

    [Fact]
    public void RegisteringTheSameAgain_ChangesNothing()
    {
        AssetDecoders.Register(atlasKind, new TestAtlasDecoder());

        Assert.Equal(atlasKind, AssetKinds.Register("testatlas", ".tatlas"));
        Assert.Equal("testatlas", AssetKinds.ToTag(atlasKind));
        Assert.IsType<TestAtlasDecoder>(AssetDecoders.Find(atlasKind));
    }

    [Fact]
    public void ModuleDecoder_ReplacesTheBundleLayersOwnFontDecoder_OnceOnly()
    {
        AssetDecoders.Register(AssetKind.Font, new FontPassThroughDecoder());
        string path = BundleFixture.Write(folder, "fonts", new BundleAssetSource("Assets/HotRes/Main.ttf", [4, 5, 6]));

        Font? font = AssetBundle.LoadFromFile(path)!.LoadAsset<Font>("Main");

        // The right bytes do not show which decoder ran, since the replacement also passes them
        // through unchanged. The names in Seen do.
        Assert.Equal([4, 5, 6], font?.FileBytes);
        Assert.Contains("Main", FontPassThroughDecoder.Seen);
        // The built-in font decoder could be replaced, but the module's replacement cannot be
        // replaced by a different one.
        Assert.Throws<InvalidOperationException>(() => AssetDecoders.Register(AssetKind.Font, new TestAtlasDecoder()));
    }

    /// <summary>Decodes fonts as the bundle layer does, and notes the names it saw.</summary>
    private sealed class FontPassThroughDecoder : IAssetDecoder
    {
        /// <summary>
        /// Static, so the test can read it without keeping the registered decoder object.
        /// </summary>
        public static System.Collections.Concurrent.ConcurrentBag<string> Seen { get; } = new();

        public Type LoadedType => typeof(Font);

        public object Prepare(AssetDecodeContext context, byte[] bytes) => bytes;

        public EngineObject Create(AssetDecodeContext context, object payload)
        {
            Seen.Add(context.Name);
            return new Font(context.Name, (byte[])payload);
        }
    }

    private sealed class TestAtlas : EngineObject
    {
        public string[] Sprites { get; init; } = [];
    }

    private sealed class TestAtlasDecoder : IAssetDecoder
    {
        public Type LoadedType => typeof(TestAtlas);

        /// <summary>
        /// The array returned here comes back as the payload of Create, so the cast there must
        /// change with it: "a,b,c" becomes three names.
        /// </summary>
        public object Prepare(AssetDecodeContext context, byte[] bytes) => Encoding.UTF8.GetString(bytes).Split(',');

        public EngineObject Create(AssetDecodeContext context, object payload) => new TestAtlas { Name = context.Name, Sprites = (string[])payload };
    }
}
