using BundleBuilder;

namespace Client.Tests;

/// <summary>The repository's content, built the way the program's build does, for tests that run the client on it.</summary>
internal static class BuiltContent
{
    /// <summary>Builds the content into <paramref name="output"/> ("package", "resources" and "server" below it); a failed build fails the test with its errors.</summary>
    public static BuildResult Build(string output)
    {
        BuildResult result = ContentBuilder.Build(RepoPaths.Content, output);
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result;
    }
}
