/*
 * Checks where Application puts its data, cache and package folders, and which of them appear on
 * disk. The environment variables belong to the whole process, so the fields record the old values
 * when xUnit builds an instance for a test case, and Dispose puts them back. ResetPaths follows
 * each change of the variables so that the defaults are worked out afresh.
 */
namespace Engine.Tests.Platform;

public sealed class ApplicationPathsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly string? savedHome = Environment.GetEnvironmentVariable("HOME");
    private readonly string? savedData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? savedCache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("HOME", savedHome);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedData);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", savedCache);
        // Comes after the variables are restored, so no path into the deleted temp folder is left
        // for later tests.
        Application.ResetPaths();
        folder.Dispose();
    }

    [Theory]
    [InlineData("{tmp}/xdg-data", "{tmp}/xdg-cache", "{tmp}/xdg-data/morvane-client", "{tmp}/xdg-cache/morvane-client")]
    [InlineData(null, null, "{tmp}/home/.local/share/morvane-client", "{tmp}/home/.cache/morvane-client")]
    // Relative XDG values are ignored, as the XDG rules say.
    [InlineData("relative/data", "", "{tmp}/home/.local/share/morvane-client", "{tmp}/home/.cache/morvane-client")]
    public void DefaultFolders_FollowXdgRules_AndAreCreated(string? xdgData, string? xdgCache, string expectedData, string expectedCache)
    {
        // Attribute arguments must be constants, so "{tmp}" marks the run-time folder:
        // "{tmp}/xdg-data" becomes the temp folder's path plus "/xdg-data".
        string Expand(string s) => s.Replace("{tmp}", folder.Path, StringComparison.Ordinal);
        Environment.SetEnvironmentVariable("HOME", Path.Combine(folder.Path, "home"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdgData == null ? null : Expand(xdgData));
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", xdgCache == null ? null : Expand(xdgCache));
        Application.ResetPaths();

        Assert.Equal(Expand(expectedData), Application.PersistentDataPath);
        Assert.Equal(Expand(expectedCache), Application.TemporaryCachePath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.True(Directory.Exists(Application.TemporaryCachePath));
    }

    [Fact]
    public void PackageFolder_DefaultsNextToTheProgram_AndIsNeverCreated()
    {
        Application.ResetPaths();
        Assert.Equal(Path.Combine(Application.DataPath, "package"), Application.StreamingAssetsPath);

        // The trailing separator is deliberate: the getter must give the path back without it, and
        // setting the path must not create the folder.
        string elsewhere = Path.Combine(folder.Path, "pkg") + Path.DirectorySeparatorChar;
        Application.StreamingAssetsPath = elsewhere;
        Assert.Equal(Path.TrimEndingDirectorySeparator(elsewhere), Application.StreamingAssetsPath);
        Assert.False(Directory.Exists(elsewhere));
    }
}
