/*
 * Checks which file names TempFiles.IsLeftover takes for abandoned temporary files, with a
 * delegate giving a fixed answer in place of the manifest lookup.
 */
using MorvaneHot;

namespace Client.Tests.Util;

public sealed class TempFilesTests
{
    /// <summary>
    /// The last three names are kept although the delegate denies a bundle, so being absent from
    /// the manifest does not alone make a leftover.
    /// </summary>
    [Theory]
    [InlineData("login.0123456789abcdef0123456789abcdef.tmp", false, true)]
    [InlineData("lualocale_10_raw.1.tmp.639346867321339770", false, true)]
    [InlineData("touch@@", false, true)]
    [InlineData("manifest2_@temp@", false, true)]
    [InlineData("prefs.json.tmp", false, true)]
    [InlineData("demo_raw", false, true)]
    [InlineData("demo_v2.2", false, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", false, true)] // a patch file
    [InlineData("demo_v2", true, false)]                          // ...unless the manifest has a bundle of that name
    [InlineData("login", false, false)]
    [InlineData("manifest_", false, false)]
    [InlineData("tmp", false, false)]
    public void IsLeftover_KnowsTheClientsTemporaryNames_AndKeepsBundles(string name, bool isBundle, bool leftover)
    {
        Assert.Equal(leftover, TempFiles.IsLeftover(name, _ => isBundle));
    }

    [Fact]
    public void Beside_IsALeftoverName()
    {
        // The delegate claims a bundle of this name exists, and the name must still count as a
        // leftover.
        Assert.True(TempFiles.IsLeftover(Path.GetFileName(TempFiles.Beside("/x/login")), _ => true));
    }
}
