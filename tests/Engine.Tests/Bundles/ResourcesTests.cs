/*
 * Checks loading from a plain folder by path without extension. The constructor fills a "res"
 * folder, puts one file beside it and points Resources.Root at "res". The tests cover path and
 * type matching, the shared object cache, references between resources, and unloading. Paths that
 * lead out of the root must give null.
 */
using Engine.Bundles;
using Engine.Rendering;

namespace Engine.Tests.Bundles;

public sealed class ResourcesTests : BundleTestBase
{
    public ResourcesTests()
    {
        folder.Write("res/Text/string_en.txt", "hello");
        folder.Write("res/GameUI.prefab", """{"root": {"name": "GameUI"}}""");
        folder.Write("res/default.png", BundleFixture.Png);
        // Names its texture without an extension, so the reference is resolved by the same rules
        // as a call to Load.
        folder.Write("res/Mats/Tile.mat", """{"shader": "Unlit/Texture", "textures": {"_MainTex": {"asset": "default"}}}""");
        // Lies one level above the root, so "../secret" names a file that exists and only the path
        // check can turn it down.
        folder.Write("secret.txt", "outside");
        Resources.Root = Path.Combine(folder.Path, "res");
    }

    [Theory]
    [InlineData("Text/string_en", typeof(TextAsset), "string_en")]
    [InlineData("text/STRING_EN", typeof(TextAsset), "string_en")]
    [InlineData("GameUI", typeof(GameObject), "GameUI")]
    [InlineData("default", typeof(Texture2D), "default")]
    [InlineData("default.png", typeof(Texture2D), "default")]
    [InlineData("Mats/Tile", typeof(Material), "Tile")]
    [InlineData("GameUI", typeof(TextAsset), null)]
    [InlineData("Text/missing", typeof(EngineObject), null)]
    [InlineData("../secret", typeof(EngineObject), null)]
    [InlineData("Text/../../secret", typeof(EngineObject), null)]
    [InlineData("/etc/hostname", typeof(EngineObject), null)]
    [InlineData("", typeof(EngineObject), null)]
    public void Load_ByPathWithoutExtension_TypedByTheFileExtension(string path, Type type, string? expectedName)
    {
        // The asset's name comes from the file, not from the request: "text/STRING_EN" still gives
        // "string_en". A file of the wrong type counts as not found.
        EngineObject? asset = Resources.Load(path, type);

        Assert.Equal(expectedName, asset?.Name);
        if (asset != null)
        {
            Assert.IsAssignableFrom(type, asset);
        }
    }

    [Fact]
    public void Load_CachesObjects_AndResolvesReferencesAmongResources()
    {
        Material tile = Resources.Load<Material>("Mats/Tile")!;

        Assert.Same(tile, Resources.Load<Material>("mats/tile"));
        Assert.Same(Resources.Load<Texture2D>("default"), tile.MainTexture);
        Assert.True(Resources.Load<GameObject>("GameUI")!.IsTemplate);
        Assert.Empty(log.Problems);
    }

    [Fact]
    public void UnloadAsset_DestroysItAndTheNextLoadReadsItAgain()
    {
        TextAsset first = Resources.Load<TextAsset>("Text/string_en")!;

        Resources.UnloadAsset(first);
        // The white texture is built in and not loaded from the folder, so unloading must leave it
        // alive for its other users.
        Resources.UnloadAsset(Texture2D.WhiteTexture);

        Assert.False(EngineObject.IsAlive(first));
        Assert.True(EngineObject.IsAlive(Texture2D.WhiteTexture));
        TextAsset second = Resources.Load<TextAsset>("Text/string_en")!;
        // A new object shows that the cache entry went away together with the destroyed asset.
        Assert.NotSame(first, second);
        Assert.Equal("hello", second.Text);
    }
}
