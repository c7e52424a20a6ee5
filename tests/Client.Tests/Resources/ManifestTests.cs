/*
 * Feeds short hand-built texts to the readers of the full and the compact manifest and checks the
 * records, look-ups, log lines and written files that come out. Line builds one full-form record
 * and Read parses a text of such lines into a new FullManifest; compact texts are written inline,
 * as items that each end in an equals sign. Tests that write, validate or plan downloads also use
 * the fixture's folders and the process-wide manifests behind ResManager, which the fixture
 * resets. Log wording is asserted, so changing a message breaks tests here.
 */
using Engine;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Resources;

/// <summary>The full and the compact manifest texts: reading, writing, look-ups, simplifying, matching and the refusal of hostile names.</summary>
public sealed class ManifestTests : ResFixture
{
    /// <summary>
    /// Three different hashes of exactly 32 hex digits. A shorter, more readable value would be
    /// refused by both readers and the record would be missing.
    /// </summary>
    private const string H1 = "0123456789ABCDEF0123456789ABCDEF";
    private const string H2 = "FEDCBA9876543210FEDCBA9876543210";
    private const string H3 = "00112233445566778899AABBCCDDEEFF";

    /// <summary>
    /// The fields are bundle, prefix, priority, assets, dependencies, size, hash and postfix, with
    /// prefix and postfix left empty. Line("b") gives "b==1=Assets/HotRes/a/X.png==3=", then H1 and
    /// a closing "=". That last sign matters: it makes the empty eighth field.
    /// </summary>
    private static string Line(string bundle, string assets = "Assets/HotRes/a/X.png", string deps = "", string hash = H1, uint priority = 1, uint size = 3) =>
        $"{bundle}=={priority}={assets}={deps}={size}={hash}=";

    /// <summary>
    /// Lets the FormatException of a malformed record through, unlike FullManifest.ReadFromString,
    /// which skips such a line.
    /// </summary>
    private static FullManifest Read(string text)
    {
        var m = new FullManifest();
        m.ReadFrom(new StringReader(text));
        return m;
    }

    [Fact]
    public void FullManifest_WrittenAndRead_GivesTheSameRecordsAndImageLine()
    {
        var m = new FullManifest();
        m.AddAB(AB.Parse(Line("login", "Assets/HotRes/scenes/Login.scene,Assets/HotRes/ui/Bg.png", "global_p", H1, 2, 40))!);
        // This record is already in simplified form: its assets A and B stand for
        // Assets/HotRes/g/A.png and Assets/HotRes/g/B.png.
        m.AddAB(AB.Parse("global_p=Assets/HotRes/g/=5=A,B==7=" + H2 + "=.png")!);
        m.SetTexInfos(new[] { new TexInfo("EmojiAtlas.png", 256, 128, true) { isAtlas = true } });
        var sw = new StringWriter();
        m.WriteTo(sw);

        FullManifest back = Read(sw.ToString());

        Assert.EndsWith("\n", sw.ToString());
        Assert.Equal(m.GetABs().Select(a => a.ToString()), back.GetABs().Select(a => a.ToString()));
        Assert.Equal("I:EmojiAtlas.png,256,128,1,1", back.imageString);
        Assert.True(back.IsSimplified);
        Assert.Equal(new[] { "global_p" }, back.Get("login")!.dependencies);
        // Exactly one line of the written text is expected to be skipped on reading; a second one
        // would mean that a record or the image line was not understood.
        Assert.Single(Messages, x => x.StartsWith("[FullManifest] error line: "));
    }

    /// <summary>
    /// Four fields or an empty line are too few to count as a record and are logged. Six or seven
    /// fields do count, so the missing rest is an error. The other rows break a number: a priority
    /// that is no number, a negative size, and 4294967296, one more than a uint holds.
    /// </summary>
    [Theory]
    [InlineData("a=b=c=d", false)]
    [InlineData("", false)]
    [InlineData("login==1=Assets/HotRes/X.png==3=" + H1, true)]
    [InlineData("login==1=Assets/HotRes/X.png==3", true)]
    [InlineData("login==x=Assets/HotRes/X.png==3=" + H1 + "=", true)]
    [InlineData("login==1=Assets/HotRes/X.png==-1=" + H1 + "=", true)]
    [InlineData("login==1=Assets/HotRes/X.png==4294967296=" + H1 + "=", true)]
    public void FullManifest_ShortLinesAreSkipped_MalformedOnesFailTheRead(string line, bool fails)
    {
        // The line under test stands between two good ones, so the presence of "last" tells
        // whether reading went on after it.
        string text = Line("first") + "\n" + line + "\n" + Line("last") + "\n";
        var m = new FullManifest();

        Exception? ex = Record.Exception(() => m.ReadFrom(new StringReader(text)));

        if (fails)
        {
            Assert.IsType<FormatException>(ex);
            // A failed read is not rolled back: records before the bad line stay in the manifest.
            Assert.NotNull(m.Get("first"));
            Assert.Null(m.Get("last"));
        }
        else
        {
            Assert.Null(ex);
            Assert.NotNull(m.Get("last"));
            Assert.Contains("[FullManifest] error line: " + line, Messages);
        }
    }

    /// <summary>
    /// The text is cut at the newline alone, so the carriage return ends up in the last field, the
    /// postfix.
    /// </summary>
    [Fact]
    public void ReadFromString_SkipsMalformedLines_AndACarriageReturnStaysInThePostfix()
    {
        FullManifest m = FullManifest.ReadFromString("bad==x=a==1=" + H1 + "=\n" + Line("ok") + "\r\n");

        Assert.Equal(new[] { "ok" }, m.GetABs().Select(a => a.bundle));
        Assert.Equal("\r", m.Get("ok")!.postfix);
    }

    /// <summary>
    /// The same name is looked up in both forms. Code that goes from one manifest to the other must
    /// keep the exact case, because the compact map is keyed with case.
    /// </summary>
    [Fact]
    public void BundleNames_AreFoundInAnyCaseInTheFullManifest_ButWithCaseInTheCompactOne()
    {
        FullManifest full = Read(Line("login") + "\n");
        MyManifest compact = MyManifest.ReadFrom(new StringReader("login,1,3," + H1 + "="))!;

        Assert.NotNull(full.Get("LOGIN"));
        Assert.NotNull(full.GetABIndexer("x.PNG"));
        Assert.True(compact.bundleHashMap.ContainsKey("login"));
        Assert.False(compact.bundleHashMap.ContainsKey("LOGIN"));
    }

    [Fact]
    public void AddAB_ReplacingARecord_KeepsItsPlace_AndDropsTheIndex()
    {
        FullManifest m = Read(Line("a") + "\n" + Line("b", "Assets/HotRes/b/Y.png") + "\n");
        // This look-up builds the index; without it the null check after AddAB would prove
        // nothing.
        Assert.NotNull(m.GetABIndexer("Y.png"));

        // "A" matches the stored "a" regardless of case, so the new record takes the first place
        // and the hashes read H2, H1.
        m.AddAB(AB.Parse(Line("A", "Assets/HotRes/a/Z.png", hash: H2))!);

        Assert.Equal(new[] { H2, H1 }, m.GetABs().Select(a => a.hash));
        Assert.Null(m.assetsMap);
        // The look-up builds the index again from the replaced record, which now holds Z.png.
        Assert.Equal("A", m.GetABIndexer("z.png")!.ab.bundle);
    }

    /// <summary>
    /// Each row holds the assets, the expected prefix, the expected names and the expected postfix.
    /// The extension moves out when all assets share it and a common folder was moved out too: in
    /// the fourth row both end in .png, but the folders differ and nothing changes.
    /// </summary>
    public static TheoryData<string[], string?, string[], string?> SimplifyCases => new()
    {
        { new[] { "Assets/HotRes/a/X.png", "Assets/HotRes/a/Y.png" }, "Assets/HotRes/a/", new[] { "X", "Y" }, ".png" },
        { new[] { "Assets/HotRes/a/X.tar.gz", "Assets/HotRes/a/Y.png" }, "Assets/HotRes/a/", new[] { "X.tar.gz", "Y.png" }, null },
        { new[] { "Assets/HotRes/a/X", "Assets/HotRes/a/Y.png" }, "Assets/HotRes/a/", new[] { "X", "Y.png" }, null },
        { new[] { "Assets/HotRes/a/X.png", "Assets/HotRes/b/Y.png" }, null, new[] { "Assets/HotRes/a/X.png", "Assets/HotRes/b/Y.png" }, null },
        { new[] { "X.png" }, null, new[] { "X.png" }, null },
        // A prefix outside the hot folder would be dropped by the next read and the bare names would no longer load.
        { new[] { "Assets/Other/X.png", "Assets/Other/Y.png" }, null, new[] { "Assets/Other/X.png", "Assets/Other/Y.png" }, null },
    };

    [Theory]
    [MemberData(nameof(SimplifyCases))]
    public void Simplify_MovesTheCommonFolderAndExtensionOut_AndTheIndexStillGivesFullPaths(string[] assets, string? prefix, string[] bare, string? postfix)
    {
        FullManifest m = Read(Line("b", string.Join(",", assets)) + "\n");

        m.Simplify();

        AB ab = m.Get("b")!;
        Assert.Equal(prefix, ab.prefix);
        Assert.Equal(bare, ab.assets);
        // A missing and an empty postfix count as the same result.
        Assert.Equal(postfix, string.IsNullOrEmpty(ab.postfix) ? null : ab.postfix);
        foreach (string full in assets)
        {
            // Cuts the path after its last slash. For "X.png" LastIndexOf gives -1, so the cut
            // starts at 0 and keeps the whole name.
            Assert.Equal(full, m.GetABIndexer(full[(full.LastIndexOf('/') + 1)..])!.Asset);
        }
        // What is written reads back to the same full paths.
        var sw = new StringWriter();
        m.WriteTo(sw);
        FullManifest back = Read(sw.ToString());
        Assert.Equal(assets, back.Get("b")!.assets.Select(a => new AB.ABIndexer(a, back.Get("b")!).Asset));
    }

    /// <summary>
    /// Cutting ".hidden" at its dot would leave an empty name, so a dot in first place is not taken
    /// as the start of an extension.
    /// </summary>
    [Fact]
    public void Indexer_ShortNameCutsTheLastExtension_ExceptALeadingDot()
    {
        AB ab = AB.Parse(Line("b"))!;

        Assert.Equal("Login", new AB.ABIndexer("Assets/HotRes/s/Login.scene", ab).ShortName);
        Assert.Equal(".hidden", new AB.ABIndexer(".hidden", ab).ShortName);
    }

    /// <summary>
    /// The first record wins here, whereas in ResManager.AddAB the later bundle does. The duplicate
    /// is noticed while the index is built, so the look-up has to come before the log check.
    /// </summary>
    [Fact]
    public void AssetIndex_TwoBundlesWithOneAssetName_FirstRecordWins_AndTheDuplicateIsLogged()
    {
        FullManifest m = Read(Line("one", "Assets/HotRes/a/Icon.png") + "\n" + Line("two", "Assets/HotRes/b/Icon.png") + "\n");

        Assert.Equal("one", m.GetABIndexer("icon.png")!.ab.bundle);
        Assert.Contains("FullManifest has dup Icon.png. The bundles: one and two", Errors);
        Assert.Null(m.GetABIndexer(null!));
    }

    /// <summary>
    /// The table is a list of hash and size pairs. GetPatch answers 0 for an unknown hash, so a
    /// listed size of 0 is raised to 1 to stay distinguishable. H3 has no size after it and is
    /// dropped, and the blanks around the list do no harm.
    /// </summary>
    [Fact]
    public void PatchTable_ZeroBecomesOne_ALoneHashIsIgnored_AndItRoundTrips()
    {
        MyManifest m = MyManifest.ReadFrom(new StringReader($"login,1,3,{H1}=P: {H1}|0|{H2}|12|{H3} ="))!;

        Assert.Equal(1u, m.GetPatch(H1));
        Assert.Equal(12u, m.GetPatch(H2));
        Assert.Equal(0u, m.GetPatch(H3));

        string file = Path.Combine(Root, "compact");
        m.WriteTo(file);
        Assert.Equal($"login,1,3,{H1}=P:{H1}|1|{H2}|12=", File.ReadAllText(file));
        MyManifest back = MyManifest.ReadFrom(file)!;
        Assert.Equal(m.patches, back.patches);
        Assert.Equal(H1, back.bundleHashMap["login"].hash);
    }

    /// <summary>
    /// "a,1,2=" splits into "a,1,2", one field short, and an empty rest; both are logged and
    /// skipped. An unreadable number is treated differently: the reader returns null, even when a
    /// good item came before it.
    /// </summary>
    [Fact]
    public void Compact_ShortItemsAreLogged_AndABadNumberFailsTheWholeRead()
    {
        MyManifest m = MyManifest.ReadFrom(new StringReader("a,1,2="))!;

        Assert.Empty(m.bundleHashMap);
        Assert.Contains("[MyManifest] Add line : a,1,2", Messages);
        Assert.Contains("[MyManifest] Add line : ", Messages);
        Assert.Null(MyManifest.ReadFrom(new StringReader($"a,1,2,{H1}=b,x,2,{H1}=")));
        Assert.Null(MyManifest.ReadFrom(new StringReader($"a,1,2,{H1}=P:{H1}|big=")));
        Assert.Null(MyManifest.ReadFrom(Path.Combine(Root, "missing")));
        Assert.Contains(Messages, x => x.StartsWith("MyManifest does not exist: "));
    }

    /// <summary>
    /// The wanted hash is H2, with patches from H1 (30) and H3 (12). A cached H1 is patched, a
    /// packaged H2 is just unpacked at size 0, and a packaged H3 is unpacked and patched at 12. In
    /// the last row the cached hash has no patch, so the full 77 is downloaded although the package
    /// holds H2.
    /// </summary>
    [Theory]
    [InlineData("cached", H1, null, DownloadInfo.Type.Patch, 30u)]
    [InlineData("fresh", null, H2, DownloadInfo.Type.Decompress, 0u)]
    [InlineData("fresh", null, H3, DownloadInfo.Type.DecompressThenPatch, 12u)]
    [InlineData("cached", H3, H2, DownloadInfo.Type.Download, 77u)]
    public void DownloadPlan_PatchesCopiesOrDownloads(string bundle, string? current, string? inpack, DownloadInfo.Type type, uint size)
    {
        var package = new FullManifest();
        if (inpack != null)
        {
            package.AddAB(AB.Parse(Line(bundle, hash: inpack))!);
        }
        // The plan takes the package's hash from this process-wide manifest, so it must be set
        // before the DownloadInfo is made.
        ResManager.SetInpackManifest(package);
        MyManifest compact = MyManifest.ReadFrom(new StringReader($"{bundle},1,77,{H2}=P:{H1}|30|{H3}|12="))!;
        if (current == H3)
        {
            // Takes away the patch from H3, so the cached copy in the last row has no way to the
            // wanted hash but a download.
            compact.patches!.Remove(H3);
        }

        var plan = new DownloadInfo(compact, compact.bundleHashMap[bundle], current);

        Assert.Equal(type, plan.type);
        Assert.Equal(size, plan.estimatedSize);
        Assert.Equal(inpack, plan.inpackHash);
        Assert.Equal(DownloadInfo.Type.Download, new DownloadInfo(new MyManifest.Item("manifest2", 0, 9)).type);
    }

    [Fact]
    public void MatchTo_FailsOnTheCountBeforeAnyHash_ThenOnNamesWithCase_ThenOnHashes()
    {
        FullManifest full = Read(Line("a", hash: H1) + "\n" + Line("b", hash: H2) + "\n");

        Assert.False(full.MatchTo(MyManifest.ReadFrom(new StringReader($"a,1,3,{H3}="))!));
        Assert.Contains("[FullManifest] MatchTo Count : 2-1", Messages);
        // Messages pile up over the test, so this check must stay ahead of the hash mismatch
        // provoked below.
        Assert.DoesNotContain(Messages, x => x.Contains("Hash:"));
        Assert.False(full.MatchTo(MyManifest.ReadFrom(new StringReader($"a,1,3,{H1}=B,1,3,{H2}="))!));
        Assert.False(full.MatchTo(MyManifest.ReadFrom(new StringReader($"a,1,3,{H1}=b,1,3,{H3}="))!));
        Assert.Contains($"[FullManifest] MatchTo Bundle : b  Hash:{H2}-{H3}", Messages);
        // The items come in the opposite order and still match: names are compared, not positions.
        Assert.True(full.MatchTo(MyManifest.ReadFrom(new StringReader($"b,1,3,{H2}=a,1,3,{H1}="))!));
    }

    /// <summary>
    /// "changed" goes because its hash differs and "gone" because the new manifest lacks it. The
    /// image line is taken from the new manifest; the stored one had none.
    /// </summary>
    [Fact]
    public void RefrshSave_KeepsOnlyBundlesTheNewManifestHasWithTheSameHash_AndWritesTheStoredManifest()
    {
        FullManifest stored = Read(Line("same", hash: H1) + "\n" + Line("changed", hash: H1) + "\n" + Line("gone") + "\n");
        FullManifest fresh = Read(Line("same", "Assets/HotRes/n/New.png", hash: H1) + "\n" + Line("changed", hash: H2) + "\nI:a.png,1,1,0,0\n");

        stored.RefrshSave(fresh);

        Assert.Equal(new[] { "same" }, stored.GetABs().Select(a => a.bundle));
        // The kept entry is the new manifest's own object, not a copy, so a later change to it
        // shows in both manifests.
        Assert.Same(fresh.Get("same"), stored.Get("same"));
        FullManifest written = FullManifest.Read(ResManager.ManifestPath())!;
        Assert.Equal("I:a.png,1,1,0,0", written.imageString);
        Assert.Equal(new[] { "Assets/HotRes/n/New.png" }, written.Get("same")!.assets);
    }

    /// <summary>
    /// Bundle names become file names in the local folder. The rows cover path parts, a drive
    /// colon, a control character, the stored manifest's own file name and an empty name.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("bell\u0007")]
    [InlineData("manifest_")]
    [InlineData("")]
    public void HostileBundleNames_AreRefusedByBothReaders_WithALogNamingThem(string name)
    {
        FullManifest full = Read(Line(name) + "\n" + Line("ok") + "\n");
        MyManifest compact = MyManifest.ReadFrom(new StringReader($"{name},1,3,{H1}=ok,1,3,{H1}="))!;

        Assert.Equal(new[] { "ok" }, full.GetABs().Select(a => a.bundle));
        Assert.Equal(new[] { "ok" }, compact.bundleHashMap.Keys);
        // One error comes from each reader.
        Assert.Equal(2, Errors.Count(e => e.Contains("Refused bundle '")));
    }

    /// <summary>
    /// The rows have 0, 31 and 33 characters, then 32 with a G, then a path of exactly 32
    /// characters, so neither a length check nor a digit check alone would pass them all. The
    /// compact reader applies the rule to patch hashes as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789ABCDE")]
    [InlineData("0123456789ABCDEF0123456789ABCDEFF")]
    [InlineData("0123456789ABCDEF0123456789ABCDEG")]
    [InlineData("../../../../../../../../etc/pass")]
    public void HashesThatAreNot32HexDigits_AreRefused(string hash)
    {
        FullManifest full = Read(Line("bad", hash: hash) + "\n");
        MyManifest compact = MyManifest.ReadFrom(new StringReader($"bad,1,3,{hash}=P:{hash}|5="))!;

        Assert.Null(full.Get("bad"));
        Assert.Empty(compact.bundleHashMap);
        Assert.Empty(compact.patches!);
    }

    [Fact]
    public void Validate_SimplifiesAndDropsRecordsWhoseFileIsMissing()
    {
        FullManifest m = Read(Line("here", "Assets/HotRes/a/X.png,Assets/HotRes/a/Y.png") + "\n" + Line("away") + "\n");
        // Existence is what counts here: the file holds one character while the record says size 3
        // and H1, and the record is kept.
        File.WriteAllText(ResManager.BundleToLocalFile("here"), "x");

        m.Validate();

        Assert.Equal(new[] { "here" }, m.GetABs().Select(a => a.bundle));
        Assert.Equal(new[] { "X", "Y" }, m.Get("here")!.assets);
        Assert.StartsWith(Application.PersistentDataPath, ResManager.LocalResPath);
    }
}
