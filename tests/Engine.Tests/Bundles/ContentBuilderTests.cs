/*
 * Runs the content builder on small temporary folders, and once on the repository's own content,
 * then checks the files it writes. A build turns each folder under bundles into one bundle file in
 * package, described by one manifest line, and copies the resources. The tests read the manifest
 * back with a strict pattern and compare it with the bundle files. Bad content must give an error
 * and leave earlier output as it was.
 */
using System.Text.RegularExpressions;
using BundleBuilder;

namespace Engine.Tests.Bundles;

public class ContentBuilderTests
{
    // bundle = prefix(empty) = priority = assets = dependencies = KiB = MD5 = postfix(empty)
    private static readonly Regex recordLine = new("^([A-Za-z0-9_.-]+)==([0-9]+)=([^=]*)=([^=]*)=([0-9]+)=([0-9A-F]{32})=$");

    [Fact]
    public void Build_WritesBundlesAndManifestRecordsThatDescribeThem()
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        content.Write("bundles/ui/bundle.json", """{"priority": 12, "dependencies": ["base"]}""");
        content.Write("bundles/ui/icons/B.png", [1, 2, 3]);
        // Written after B.png but expected before it in the manifest, so assets are listed in
        // sorted order.
        content.Write("bundles/ui/icons/A.png", [4, 5]);
        // A name that starts with a dot is left out: the asset list checked below has no trace of
        // it.
        content.Write("bundles/ui/.hidden", "skip me");
        // This bundle has no bundle.json, so it shows the defaults: priority 1 and no
        // dependencies.
        content.Write("bundles/base/lua2/Game.lua", "return 1");
        content.Write("resources/Text/string_en.txt", "hello");

        BuildResult result = ContentBuilder.Build(content.Path, output.Path);

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        string text = File.ReadAllText(Path.Combine(output.Path, "package", "manifest_in"));
        Assert.EndsWith("\n", text);
        string[] lines = text.Split('\n');
        // Two records give three pieces, because the text ends with a newline and the last piece
        // is empty.
        Assert.Equal(3, lines.Length);
        Assert.Equal(string.Empty, lines[2]);

        Match baseLine = recordLine.Match(lines[0]);
        Match uiLine = recordLine.Match(lines[1]);
        Assert.True(baseLine.Success, lines[0]);
        Assert.True(uiLine.Success, lines[1]);
        // The bundle's own folder drops out of the asset path: bundles/base/lua2/Game.lua becomes
        // Assets/HotRes/lua2/Game.lua.
        Assert.Equal(["base", "1", "Assets/HotRes/lua2/Game.lua", ""], Groups(baseLine, 1, 2, 3, 4));
        Assert.Equal(["ui", "12", "Assets/HotRes/icons/A.png,Assets/HotRes/icons/B.png", "base"], Groups(uiLine, 1, 2, 3, 4));

        foreach (Match record in new[] { baseLine, uiLine })
        {
            byte[] file = File.ReadAllBytes(Path.Combine(output.Path, "package", record.Groups[1].Value));
            Assert.Equal(ContentBuilder.Md5Hex(file), record.Groups[6].Value);
            // The size is in KiB, rounded up: 1024 bytes give 1 and 1025 give 2.
            Assert.Equal((file.Length + 1023) / 1024, int.Parse(record.Groups[5].Value));
        }
        Assert.Equal("hello", File.ReadAllText(Path.Combine(output.Path, "resources", "Text", "string_en.txt")));
    }

    [Fact]
    public void Build_SameContentTwice_GivesTheSameBundleBytes()
    {
        using var content = new TempFolder();
        using var first = new TempFolder();
        using var second = new TempFolder();
        content.Write("bundles/a/x.txt", "x");
        content.Write("bundles/a/sub/y.prefab", """{"root": {"name": "Y"}}""");

        ContentBuilder.Build(content.Path, first.Path);
        ContentBuilder.Build(content.Path, second.Path);

        // Anything that differs between runs, such as a time stamp stored in the archive, would
        // break this equality.
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(first.Path, "package", "a")),
            File.ReadAllBytes(Path.Combine(second.Path, "package", "a")));
    }

    public static TheoryData<string, string, string, string> BadContent => new()
    {
        // folder-relative file, its text, a second file, and a fragment the error must contain
        { "bundles/a/bundle.json", """{"priorty": 1}""", "bundles/a/x.txt", "unknown key \"priorty\"" },
        { "bundles/a/bundle.json", """{"priority": -1}""", "bundles/a/x.txt", "\"priority\"" },
        { "bundles/a/bundle.json", "{not json", "bundles/a/x.txt", "bundle.json is not valid JSON" },
        { "bundles/a/bundle.json", """{"dependencies": ["missing"]}""", "bundles/a/x.txt", "dependency 'missing'" },
        { "bundles/a/bundle.json", """{"dependencies": ["b"]}""", "bundles/b/bundle.json", "cycle" },
        { "bundles/bad name/x.txt", "x", "bundles/a/x.txt", "'bad name'" },
        { "bundles/a/scenes/S.scene", "{\"roots\": [", "bundles/a/x.txt", "'scenes/S.scene' is not valid JSON" },
        { "bundles/a/odd=name.txt", "x", "bundles/a/x.txt", "odd=name.txt" },
        // The content server's newer versions are checked as strictly, and a failure there writes nothing either.
        { "server/bundles/a/bundle.json", """{"dependencies": ["missing"]}""", "bundles/a/x.txt", "Server content: Bundle 'a': the dependency 'missing'" },
        { "server/bundles/Patches/x.txt", "x", "bundles/a/x.txt", "'Patches'" },
        { "server/bundles/A/x.txt", "x", "bundles/a/x.txt", "another case" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Build_BadContent_ReportsTheProblemAndLeavesTheOldOutput(string file, string text, string other, string expected)
    {
        using var content = new TempFolder();
        using var output = new TempFolder();
        // Stands for the result of an earlier build, which a failed build must not touch.
        string oldManifest = output.Write("package/manifest_in", "old\n");
        content.Write(file, text);
        // A second file that is a bundle.json makes its bundle depend on "a". With "a" depending
        // on "b", that closes the cycle a to b to a. Otherwise the second file is ordinary
        // content.
        content.Write(other, other.EndsWith("bundle.json") ? """{"dependencies": ["a"]}""" : "x");

        BuildResult result = ContentBuilder.Build(content.Path, output.Path);

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Contains(expected));
        Assert.Equal("old\n", File.ReadAllText(oldManifest));
        // Even a bundle built from good files must not be written when the build fails elsewhere,
        // so checking has to finish before output starts.
        Assert.False(File.Exists(Path.Combine(output.Path, "package", "a")));
    }

    [Fact]
    public void Build_RepositoryContent_GivesWellFormedManifestWithTheDemoBundle()
    {
        using var output = new TempFolder();

        BuildResult result = ContentBuilder.Build(RepoPaths.Content, output.Path);

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        string[] lines = File.ReadAllText(Path.Combine(result.PackageDir, "manifest_in")).Split('\n');
        Assert.Equal(string.Empty, lines[^1]);
        // The image line has a format of its own and would fail the record pattern, so it is left
        // out here and checked below.
        Assert.All(lines[..^1].Where(l => !l.StartsWith("I:")), line => Assert.Matches(recordLine, line));
        // The sprites/ pictures are the image line's whole-texture records, after every bundle's line.
        string images = Assert.Single(lines, l => l.StartsWith("I:"));
        // The last piece is empty, so the second from the end is the last real line.
        Assert.Equal(images, lines[^2]);
        // Skips the two characters of "I:" and splits the rest into one record per picture.
        Assert.All(images[2..].Split('|'), r => Assert.Matches(@"^[a-z0-9_]+\.png,[0-9]+,[0-9]+,[01],0$", r));
        Assert.Contains("map_tower.png,64,64,1,0", images[2..].Split('|'));
        string demo = Assert.Single(lines, l => l.StartsWith("demo="));
        Match match = recordLine.Match(demo);
        Assert.Equal("1", match.Groups[2].Value);
        Assert.Contains("Assets/HotRes/scenes/Demo.scene", match.Groups[3].Value.Split(','));
        Assert.True(File.Exists(Path.Combine(result.ResourcesDir, "default.png")));
    }

    /// <summary>
    /// Returns the chosen groups in the order asked for, so a whole record can be compared with one
    /// list.
    /// </summary>
    private static string[] Groups(Match match, params int[] groups) => groups.Select(g => match.Groups[g].Value).ToArray();
}
