/*
 * Checks how a data asset stored as JSON in a bundle becomes an object of the type registered for
 * its "$type" tag. The constructor registers the tag before each test, then Open packs one JSON
 * text into a bundle in the test folder and opens it. The tests load the asset by name and read
 * both the object and the captured log.
 */
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class DataAssetTests : BundleTestBase
{
    public DataAssetTests()
    {
        // xUnit builds a new instance for each test, so registering the same tag and type again
        // has to be accepted.
        DataAssetTypes.Register<TestResInfo>("TestResInfo");
    }

    [Fact]
    public void KnownTag_FillsTheRegisteredType()
    {
        AssetBundle bundle = Open("""{"$type": "TestResInfo", "_reversion": "42", "weights": [1, 2]}""");

        TestResInfo? info = bundle.LoadAsset<TestResInfo>("ResInfo.asset");

        Assert.NotNull(info);
        Assert.Equal("42", info.Version);
        Assert.Equal([1, 2], info.weights);
        Assert.True(info.loadedCalled);
        // A short name in other letter case and a request for the base type still reach the one
        // cached object.
        Assert.Same(info, bundle.LoadAsset<DataAsset>("resinfo"));
        Assert.Empty(log.Problems);
    }

    /// <summary>
    /// Tags match by exact case: "testresinfo" is refused although asset names ignore case.
    /// </summary>
    [Theory]
    [InlineData("""{"$type": "System.IO.FileInfo", "_reversion": "1"}""", "'System.IO.FileInfo' is not registered")]
    [InlineData("""{"$type": "testresinfo"}""", "'testresinfo' is not registered")]
    [InlineData("""{"_reversion": "1"}""", "\"$type\"")]
    [InlineData("""["TestResInfo"]""", "\"$type\"")]
    public void UnknownOrMissingTag_GivesNullAndAnError(string json, string expected)
    {
        AssetBundle bundle = Open(json);

        Assert.Null(bundle.LoadAsset<DataAsset>("ResInfo.asset"));
        Assert.Contains(log.Errors, e => e.Contains(expected) && e.Contains("ResInfo.asset"));
    }

    [Fact]
    public void Register_SameTagForAnotherType_Throws()
    {
        // Relies on the constructor having bound the tag to TestResInfo already.
        Assert.Throws<InvalidOperationException>(() => DataAssetTypes.Register<OtherData>("TestResInfo"));
    }

    private AssetBundle Open(string json)
    {
        string path = BundleFixture.Write(folder, "data", BundleFixture.Text("Assets/HotRes/ResInfo.asset", json));
        return AssetBundle.LoadFromFile(path)!;
    }
}

/// <summary>A data asset with a private stored field, as the client's resource-version record has.</summary>
public sealed class TestResInfo : DataAsset
{
    public int[] weights = [];
    /// <summary>
    /// Kept out of the stored fields, so a true value proves that OnLoaded ran.
    /// </summary>
    [NonSerialized] public bool loadedCalled;
    // The stored name of the shipped data assets, kept as it is.
#pragma warning disable IDE1006
    [SerializeField] private string _reversion = "0";
#pragma warning restore IDE1006

    public string Version => _reversion;

    protected internal override void OnLoaded() => loadedCalled = true;
}

/// <summary>Another data asset type, to test tag clashes.</summary>
public sealed class OtherData : DataAsset
{
}
