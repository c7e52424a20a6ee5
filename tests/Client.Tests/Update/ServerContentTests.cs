/*
 * Runs the real content build into a scratch folder and checks its output with the code that
 * consumes it. `Build` makes the package and server folders, `SignOnManifest` gets the compact
 * manifest out of a sign-on reply, and `Served` finds the files a client would fetch. The tests
 * then hold three things against each other: the compact manifest, the full "manifest2" and the
 * bytes on disk. The first test also boots the bundle step, since the way chosen for a bundle
 * depends on what is already in the writable folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using BundleBuilder;
using Client.Tests.Resources;
using Engine;
using Engine.Bundles;
using MorvaneHot;
using MorvaneHot.AssetsRes;
using StandIns;

namespace Client.Tests.Update;

/// <summary>The content server's folder that the content build makes, read with the client's own manifest readers and patch applier.</summary>
public sealed class ServerContentTests : ResFixture
{
    /// <summary>
    /// Builds with the same `name` share an output folder, so a second one runs over the files of
    /// the first; the determinism test needs that. A failed build stops the test here with its
    /// errors listed.
    /// </summary>
    private BuildResult Build(string content, string name = "out")
    {
        BuildResult result = ContentBuilder.Build(content, Path.Combine(Root, name));
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result;
    }

    /// <summary>What the sign-on stand-in hands the client as "mf_d", decoded as the client decodes it.</summary>
    private static MyManifest SignOnManifest(string serverDir)
    {
        string reply = SignOnReply.Build(SignOnAnswer.Succeed, [new Uri("http://127.0.0.1:1/")], "127.0.0.1:2", serverDir, false)!;
        using var json = System.Text.Json.JsonDocument.Parse(reply);
        // The field is Base64 over the UTF-8 text of the compact manifest, so it is decoded twice
        // before the manifest reader sees it.
        byte[] compact = Convert.FromBase64String(json.RootElement.GetProperty("mf_d").GetString()!);
        MyManifest? manifest = MyManifest.ReadFrom(new StringReader(Encoding.UTF8.GetString(compact)));
        Assert.NotNull(manifest);
        return manifest;
    }

    /// <summary>
    /// `Convert.ToHexString` gives upper-case digits and the comparisons below are case-sensitive,
    /// so the manifests must hold upper-case hashes too.
    /// </summary>
    private static string Md5(string file) => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(file)));

    private static string Served(BuildResult result, string path) => Path.Combine(result.ServerDir, "android", path);

    [Fact]
    public void AFirstStart_OnTheBuiltContent_TakesEveryWay_AndEveryPatchMakesTheServersVersion()
    {
        BuildResult built = Build(RepoPaths.Content);
        Application.StreamingAssetsPath = built.PackageDir;
        Engine.Bundles.Resources.Root = built.ResourcesDir;
        // The bootstrap's bundle step on an empty writable folder: it copies the default bundles out of the package.
        FullManifest stored = ResManager.GetManifest();
        var runner = new GameObject("boot").AddComponent<LuaBoot.BootRunner>();
        // The same `stored` object goes into the bundle step and is asked `IsCached` afterwards,
        // so this task has to be done before the plan is worked out.
        TaskHandle boot = runner.StartTask(BundleManager.Instance.Initiate(runner, stored));
        Assert.True(RunUntil(() => boot.IsDone), "the default bundles were never resolved");
        Assert.True(File.Exists(ResManager.BundleToLocalFile("resinfo")));
        MyManifest sso = SignOnManifest(built.ServerDir);

        // The plan as the start-up update makes it: cached records stay, optional ones wait, the rest get a way.
        var ways = new Dictionary<string, string>();
        var plans = new List<DownloadInfo>();
        foreach (MyManifest.Item item in sso.bundleHashMap.Values)
        {
            // Asked before the priority, so an optional bundle that is already current counts as
            // cached and not as optional.
            if (stored.IsCached(item))
            {
                ways[item.bundle] = "cached";
                continue;
            }
            if (item.priority >= 100)
            {
                ways[item.bundle] = "optional";
                continue;
            }
            // The stored hash tells the plan which version the client has. With one, a patch can
            // start from the local file; without one, only the package's version can serve as the
            // base.
            var plan = new DownloadInfo(sso, item, stored.GetHash(item.bundle));
            plans.Add(plan);
            ways[item.bundle] = plan.type.ToString();
        }

        Assert.Equal(nameof(DownloadInfo.Type.Patch), ways["resinfo"]);
        Assert.Equal(nameof(DownloadInfo.Type.DecompressThenPatch), ways["demo"]);
        Assert.Equal(nameof(DownloadInfo.Type.Download), ways["lualocale_10"]);
        Assert.Equal("optional", ways["extras"]);
        Assert.Contains(nameof(DownloadInfo.Type.Decompress), ways.Values);
        Assert.All(new[] { "login", "global_p", "text" }, b => Assert.Equal("cached", ways[b]));
        Assert.True(Errors.Count() == 0, string.Join("\n", Errors));

        FullManifest manifest2 = FullManifest.Read(Served(built, "manifest2"))!;
        foreach (DownloadInfo plan in plans.Where(p => p.type is DownloadInfo.Type.Patch or DownloadInfo.Type.DecompressThenPatch))
        {
            // A patch only fits the exact bytes it was made from: the local file for `Patch`, the
            // package's file for `DecompressThenPatch`.
            string old = plan.type == DownloadInfo.Type.Patch ? ResManager.BundleToLocalFile(plan.item.bundle) : Path.Combine(built.PackageDir, plan.item.bundle);
            // Patch files are named after the hash of the version they start from, not the one
            // they produce.
            string patch = Served(built, "Patches/" + (plan.currentHash ?? plan.inpackHash));
            string ours = Path.Combine(Root, plan.item.bundle + "_v2");
            // Both streams must be closed before the checks below, or `ours` could not be read
            // back whole.
            using (FileStream input = File.OpenRead(old))
            using (FileStream output = File.Create(ours))
            {
                BSDiffPatch.Apply(input, () => File.OpenRead(patch), output);
            }
            Assert.Equal(manifest2.GetHash(plan.item.bundle), Md5(ours));
            Assert.Equal(plan.item.hash, Md5(ours));
            Assert.Equal(File.ReadAllBytes(Served(built, plan.item.bundle)), File.ReadAllBytes(ours));

            string theirs = Path.Combine(Root, plan.item.bundle + "_bspatch");
            // Applies the same patch with the system's `bspatch` tool, which has to be installed,
            // so an error shared by the builder and our own applier would still show.
            using (Process bspatch = Process.Start("bspatch", [old, theirs, patch]))
            {
                bspatch.WaitForExit();
                Assert.Equal(0, bspatch.ExitCode);
            }
            Assert.Equal(File.ReadAllBytes(ours), File.ReadAllBytes(theirs));
        }
    }

    [Fact]
    public void TheSignOnManifest_DescribesExactlyTheServedFiles_AndMatchesManifest2()
    {
        BuildResult built = Build(RepoPaths.Content);
        MyManifest sso = SignOnManifest(built.ServerDir);
        FullManifest manifest2 = FullManifest.Read(Served(built, "manifest2"))!;

        Assert.True(manifest2.MatchTo(sso));
        // Sorted on both sides, so only the sets of names count: a served bundle without an entry
        // fails, and so does an entry without a bundle.
        Assert.Equal(built.ServerBundles.Select(b => b.Name).Order(StringComparer.Ordinal), sso.bundleHashMap.Keys.Order(StringComparer.Ordinal));
        foreach (MyManifest.Item item in sso.bundleHashMap.Values)
        {
            string file = Served(built, item.bundle);
            Assert.Equal(Md5(file), item.hash);
            // Sizes are whole KiB rounded up: 1024 bytes give 1, 1025 give 2, and an empty file
            // gives 0.
            Assert.Equal((uint)((new FileInfo(file).Length + 1023) / 1024), item.size);
            Assert.Equal(manifest2.Get(item.bundle)!.priority, item.priority);
        }
        string[] patchFiles = Directory.GetFiles(Served(built, "Patches")).Select(Path.GetFileName).ToArray()!;
        Assert.Equal(patchFiles.Order(StringComparer.Ordinal), sso.patches!.Keys.Order(StringComparer.Ordinal));
        foreach (string hash in patchFiles)
        {
            Assert.Equal((uint)((new FileInfo(Served(built, "Patches/" + hash)).Length + 1023) / 1024), sso.GetPatch(hash));
        }
        // The stand-in works the same manifest out of the files when a folder has no built one.
        Assert.Equal(File.ReadAllText(Path.Combine(built.ServerDir, "mf_d")), SignOnReply.CompactManifestOfFiles(built.ServerDir));
    }

    [Fact]
    public void TheContentBuild_IsDeterministic_AndDropsServerFilesItNoLongerMakes()
    {
        BuildResult first = Build(RepoPaths.Content, "first");
        // Plants a patch and a bundle that no source makes. The next build into "first" must
        // remove both, or its file list would differ from that of "second", which starts empty.
        File.WriteAllText(Path.Combine(first.ServerDir, "android", "Patches", "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF"), "stale");
        File.WriteAllText(Path.Combine(first.ServerDir, "android", "gone"), "stale");
        Build(RepoPaths.Content, "first");
        BuildResult second = Build(RepoPaths.Content, "second");

        // Paths are relative to each server folder, so two builds in different places can be
        // compared.
        string[] Files(BuildResult r) => Directory.GetFiles(r.ServerDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(r.ServerDir, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Files(second), Files(first));
        Assert.All(Files(first), f => Assert.Equal(File.ReadAllBytes(Path.Combine(second.ServerDir, f)), File.ReadAllBytes(Path.Combine(first.ServerDir, f))));
    }

    [Fact]
    public void ServerSources_ReplaceAndAddFiles_AddServerOnlyBundles_AndOnlyChangedBundlesGetAPatch()
    {
        // Three cases in one small tree: "a" gets one file replaced and one added by the server,
        // "b" exists only on the server, and "c" is the same in both.
        using var content = new TempFolder();
        content.Write("bundles/a/x.txt", "x");
        content.Write("bundles/a/y.txt", "old y");
        content.Write("bundles/c/c.txt", "c");
        content.Write("server/bundles/a/y.txt", "new y");
        content.Write("server/bundles/a/z.txt", "z");
        content.Write("server/bundles/b/bundle.json", """{"priority": 100, "dependencies": ["a"]}""");
        content.Write("server/bundles/b/b.txt", "b");

        BuildResult built = Build(content.Path);

        Assert.Equal(["a", "c"], built.Bundles.Select(b => b.Name));
        Assert.Equal(["a", "b", "c"], built.ServerBundles.Select(b => b.Name));
        // The indexes 0 and 1 rest on the order a, b, c checked just above.
        BuiltBundle a = built.ServerBundles[0];
        Assert.Equal(["Assets/HotRes/x.txt", "Assets/HotRes/y.txt", "Assets/HotRes/z.txt"], a.Assets);
        Assert.Equal(100u, built.ServerBundles[1].Priority);
        Assert.Equal(["a"], built.ServerBundles[1].Dependencies);
        Assert.Equal(File.ReadAllBytes(Path.Combine(built.PackageDir, "c")), File.ReadAllBytes(Served(built, "c")));
        // Only "a" qualifies: "b" has no package version to start from, and "c" did not change.
        BuiltPatch patch = Assert.Single(built.Patches);
        Assert.Equal((built.Bundles[0].Hash, "a"), (patch.SourceHash, patch.Bundle));
        // One line per patch, source hash first, then the bundle it belongs to.
        Assert.Equal(patch.SourceHash + "=a\n", File.ReadAllText(Path.Combine(built.ServerDir, "patch_targets")));

        AssetBundle? bundle = AssetBundle.LoadFromFile(Served(built, "a"));
        Assert.NotNull(bundle);
        // The asset list shows only names, so loading the text is what proves the server's "y.txt"
        // replaced the old one.
        Assert.Equal("new y", (bundle.LoadAsset("y.txt", typeof(TextAsset)) as TextAsset)?.Text);
        bundle.Unload(true);
    }
}
