using Engine;
using MorvaneHot;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Update;

/// <summary>One bundle's update: its four ways and their fall-backs, the checks before anything is replaced, the retry schedule and the offline wait.</summary>
public sealed class DownLoadTaskTests : UpdateFixture
{
    /// <summary>
    /// All three have the same length, so a wrong bundle can't be told by its size, just by its
    /// content.
    /// </summary>
    private static readonly byte[] oldBytes = PatchBuilder.Noise(3000, 1);
    private static readonly byte[] newBytes = PatchBuilder.Noise(3000, 2);
    private static readonly byte[] wrongBytes = PatchBuilder.Noise(3000, 3);

    private readonly List<(string Name, uint Priority)> reported = new();
    private readonly List<(int Percent, DownLoadTask Task)> progress = new();

    private string BundleFile => ResManager.BundleToLocalFile("b1");

    // Transfers complete on other threads, so frames run until the scheduler is done within a wall-clock bound;
    // with a frame length given, frames are counted instead (for runs that never leave the main thread).
    private DownLoadTask Run(DownloadInfo plan, double? frameSeconds = null)
    {
        DownloadBehaviour scheduler = NewScheduler();
        DownLoadTask task = scheduler.AddTask(plan, (n, p) => reported.Add((n, p)), (percent, t) => progress.Add((percent, t)), false);
        // totalCount falls to 0 both when a task finishes and when it gives up, so callers check
        // finished themselves.
        bool done = frameSeconds is double s
            ? FramesUntil(() => scheduler.totalCount == 0, 5000, s)
            : Settle(() => scheduler.totalCount == 0);
        Assert.True(done, "the scheduler never finished");
        return task;
    }

    /// <summary>
    /// The second text lists the expected requests in order, server first, with OLD for the hash of
    /// the old bytes. A broken patch is tried four times, on a, a, b and a, before the whole bundle
    /// is fetched from a; an empty text means that nothing was fetched.
    /// </summary>
    [Theory]
    [InlineData("copy", "")]
    [InlineData("copy, package missing", "a/b1")]
    [InlineData("copy then patch", "a/Patches/OLD")]
    [InlineData("patch", "a/Patches/OLD")]
    [InlineData("patch, broken patch", "a/Patches/OLD a/Patches/OLD b/Patches/OLD a/Patches/OLD a/b1")]
    [InlineData("patch, no source hash", "a/b1")]
    [InlineData("download", "a/b1")]
    public void EachWay_EndsWithTheWantedBundle_FetchingOnlyWhatItNeeds(string way, string requests)
    {
        string oldHash = Md5(oldBytes);
        DownloadInfo plan;
        switch (way)
        {
            case "copy":
                File.WriteAllBytes(Path.Combine(Package, "b1"), newBytes);
                plan = Plan("b1", newBytes, DownloadInfo.Type.Decompress);
                break;
            case "copy, package missing":
                Served["b1"] = newBytes;
                plan = Plan("b1", newBytes, DownloadInfo.Type.Decompress);
                break;
            case "copy then patch":
                File.WriteAllBytes(Path.Combine(Package, "b1"), oldBytes);
                Served["Patches/" + oldHash] = PatchOf(oldBytes, newBytes);
                plan = Plan("b1", newBytes, DownloadInfo.Type.DecompressThenPatch, inpackHash: oldHash);
                break;
            case "patch":
            case "patch, broken patch":
            case "patch, no source hash":
                File.WriteAllBytes(BundleFile, oldBytes);
                // wrongBytes is no patch at all, so applying it fails. The whole bundle is served
                // in each of these cases, and the request list shows whether it was needed.
                Served["Patches/" + oldHash] = way == "patch" ? PatchOf(oldBytes, newBytes) : wrongBytes;
                Served["b1"] = newBytes;
                // A current hash that doesn't have the form of a hash names no patch, so the task
                // goes straight to the whole bundle and the text gets into no request.
                plan = Plan("b1", newBytes, DownloadInfo.Type.Patch, currentHash: way == "patch, no source hash" ? "../../x" : oldHash);
                break;
            default:
                File.WriteAllBytes(BundleFile, oldBytes);
                Served["b1"] = newBytes;
                plan = Plan("b1", newBytes, DownloadInfo.Type.Download);
                break;
        }

        DownLoadTask task = Run(plan);

        Assert.True(task.finished);
        Assert.Equal(newBytes, File.ReadAllBytes(BundleFile));
        Assert.Equal([("b1", 0u)], reported);
        Assert.Equal(requests.Replace("OLD", oldHash), string.Join(" ", Requests));
        // The exact list also shows that no temporary or patched file stays in the cache.
        Assert.Equal(["b1"], Directory.GetFiles(Cache).Select(Path.GetFileName));
        Assert.All(progress, p => Assert.Same(task, p.Task));
        // -1 stands for no progress call: a bundle taken from the package reports none, a fetched
        // one ends with 100.
        Assert.Equal(requests.Length == 0 ? -1 : 100, progress.Count == 0 ? -1 : progress[^1].Percent);
    }

    [Theory]
    [InlineData("download", false)]
    [InlineData("download", true)]
    [InlineData("patch", false)]
    [InlineData("patch", true)]
    [InlineData("download, copy fails", true)]
    public void OneTry_ReplacesTheCachedBundleOnlyWhenTheResultMatchesItsHash(string way, bool serveGood)
    {
        File.WriteAllBytes(BundleFile, oldBytes);
        if (way == "patch")
        {
            File.WriteAllBytes(BundleFile + DownLoadTask.PatchedSuffix, wrongBytes); // left by an earlier crash
        }
        Served["b1"] = serveGood ? newBytes : wrongBytes;
        if (way == "download, copy fails")
        {
            // The bundle's place is taken by a folder, so the copy into it fails.
            File.Delete(BundleFile);
            Directory.CreateDirectory(BundleFile);
        }
        // The bad patch is well formed and applies without error, but it builds wrongBytes, so it
        // takes the hash check to reject the result.
        Served["Patches/" + Md5(oldBytes)] = PatchOf(oldBytes, serveGood ? newBytes : wrongBytes);
        // The plan's type doesn't choose the way here, because the test calls Download or Patch
        // itself.
        var task = new DownLoadTask(null, null, Plan("b1", newBytes, DownloadInfo.Type.Download, currentHash: Md5(oldBytes)), false);
        DownloadBehaviour host = NewScheduler();

        TaskHandle run = host.StartTask(way.StartsWith("download", StringComparison.Ordinal)
            ? task.Download(ResManager.BundleToRemoteUrl("b1"))
            : task.Patch(ResManager.BundleToRemoteUrl("Patches/" + Md5(oldBytes)), "b1"));
        Assert.True(Settle(() => run.IsDone));

        if (way == "download, copy fails")
        {
            Assert.False(task.finished);
            // GetFiles doesn't list the folder in the bundle's place, so an empty result means
            // that the downloaded file was removed too.
            Assert.Empty(Directory.GetFiles(Cache));
            return;
        }
        Assert.Equal(serveGood, task.finished);
        Assert.Equal(serveGood ? newBytes : oldBytes, File.ReadAllBytes(BundleFile));
        Assert.Equal(["b1"], Directory.GetFiles(Cache).Select(Path.GetFileName));
        Assert.Equal(!serveGood, Errors.Any(e => e.Contains("does not match its hash", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("manifest2", "", true)]
    [InlineData("manifest2", null, true)]
    [InlineData("b1", "", false)]
    [InlineData("b1", null, false)]
    public void ARecordWithoutAHash_IsAcceptedOnlyForTheFullManifest(string name, string? hash, bool accepted)
    {
        File.WriteAllBytes(BundleFile, oldBytes);
        Served[name] = newBytes;
        var plan = new DownloadInfo(new MyManifest.Item(name, 0, 7) { hash = hash });
        var task = new DownLoadTask(null, null, plan, false);

        TaskHandle run = NewScheduler().StartTask(task.Download(ResManager.BundleToRemoteUrl(name)));
        Assert.True(Settle(() => run.IsDone));

        Assert.True(accepted == task.finished, string.Join("\n", Messages));
        Assert.Equal(oldBytes, File.ReadAllBytes(BundleFile));
        string[] left = Directory.GetFiles(Cache).Select(f => Path.GetFileName(f)!).Order().ToArray();
        // The accepted manifest stays under its temporary name, as Download does not move it into
        // place; the refused b1 leaves no temporary file, and the old bundle remains.
        Assert.Equal(accepted ? ["b1", "manifest2_@temp@"] : ["b1"], left);
    }

    [Fact]
    public void FailedTries_WaitLonger_SwitchServers_AndEndUnreportedAfterTheTwentiethDownload()
    {
        // Every try fails at its first poll, so the times between tries are the waits plus one frame of 0.25 s.
        BaseDefine.SetCDNPath("bad://a/;bad://b/");
        File.WriteAllBytes(BundleFile, oldBytes);
        DownLoadTask task = Run(Plan("b1", newBytes, DownloadInfo.Type.Patch, currentHash: Md5(oldBytes)), frameSeconds: 0.25);

        Assert.False(task.finished);
        // Giving up is silent: the callback for a finished bundle is not called.
        Assert.Empty(reported);
        Assert.Equal(DownLoadTask.MaxPatchTries + DownLoadTask.MaxDownloadTries, Connects.Count);
        Assert.All(Connects.Take(4), c => Assert.EndsWith("/Patches/" + Md5(oldBytes), c.Url));
        Assert.All(Connects.Skip(4), c => Assert.EndsWith("/android/b1", c.Url));
        // Patch tries: 0, 0, 2, 2 s; then the downloads count from 0 again: 0, 0, 2, 4, then 8 s before every later try.
        double[] gaps = Connects.Zip(Connects.Skip(1), (x, y) => y.Time - x.Time).ToArray();
        // 24 tries have 23 gaps: three between the patch tries, one of 0 from the last patch try
        // to the first download, then 19 between the downloads, of which 16 wait 8 s.
        double[] waits = new double[] { 0, 2, 2, 0, 0, 2, 4 }.Concat(Enumerable.Repeat(8.0, 16)).ToArray();
        Assert.Equal(waits.Select(w => w + 0.25), gaps, (x, y) => Math.Abs(x - y) < 1e-6);
        // The first two tries of each loop stay on the server; every later one moves to the next, wrapping.
        string servers = string.Concat(Connects.Select(c => c.Url["bad://".Length]));
        Assert.Equal("aaba" + "aab" + string.Concat(Enumerable.Repeat("ab", 8)) + "a", servers);
        Assert.Equal(["b1"], Directory.GetFiles(Cache).Select(Path.GetFileName));
        Assert.Equal(oldBytes, File.ReadAllBytes(BundleFile));
    }

    [Fact]
    public void ARequiredBundle_KeepsOneFailureBox_AndItsRetryStartsANewRoundAfterTheLastTry()
    {
        UseDialogs();
        BaseDefine.SetCDNPath("bad://a/;bad://b/");
        DownloadBehaviour scheduler = NewScheduler();
        // The last argument makes the bundle a required one: after its last try the task does not
        // give up but waits for an answer to its box.
        DownLoadTask task = scheduler.AddTask(Plan("b1", newBytes, DownloadInfo.Type.Download), (n, p) => reported.Add((n, p)), null, true);

        Assert.True(FramesUntil(() => task.FailedTries == 5, 1000));
        Assert.Empty(UICommon.messageBoxStack);
        Assert.True(scheduler.Enabled);
        Assert.True(FramesUntil(() => task.FailedTries == 6, 1000)); // the sixth failure opens it
        MessageBox box = Assert.Single(UICommon.messageBoxStack);
        Assert.Same(box, task.FailureBox);
        Assert.EndsWith("\nb1", box.titleLabel!.Text);
        // The open box disables the scheduler, yet the task already running goes on trying behind
        // it.
        Assert.False(scheduler.Enabled);

        // Every later failure, and the end of the round, keeps that one box; the task waits on it.
        Assert.True(FramesUntil(() => Connects.Count == DownLoadTask.MaxDownloadTries, 1000));
        // 400 frames without another try show that the round is over.
        Frames(400);
        Assert.Equal(DownLoadTask.MaxDownloadTries, Connects.Count);
        Assert.Same(box, Assert.Single(UICommon.messageBoxStack));
        Assert.Single(scheduler.runningTasks);

        // The server has to work before the click, since the click starts the new round.
        BaseDefine.SetCDNPath(Server("a"));
        Served["b1"] = newBytes;
        box.button2!.OnClick();
        Assert.Empty(UICommon.messageBoxStack);
        Assert.True(scheduler.Enabled);
        Assert.True(Settle(() => task.finished));
        Assert.Equal([("b1", 0u)], reported);
        Assert.Equal(newBytes, File.ReadAllBytes(BundleFile));
    }

    [Fact]
    public void AFailureBoxClosedWithTheOneBelowIt_IsShownAgainWhileItsTaskHasNoTryLeft()
    {
        UseDialogs();
        BaseDefine.SetCDNPath("bad://a/");
        DownloadBehaviour scheduler = NewScheduler();
        DownLoadTask first = scheduler.AddTask(Plan("b1", newBytes, DownloadInfo.Type.Download), null, null, true);
        DownLoadTask second = scheduler.AddTask(Plan("b2", newBytes, DownloadInfo.Type.Download), null, null, true);
        // By now both tasks have started their last try; the few frames that follow let its
        // failure be counted.
        Assert.True(FramesUntil(() => Connects.Count == 2 * DownLoadTask.MaxDownloadTries, 2000));
        Frames(4);
        Assert.Equal([first.FailureBox!, second.FailureBox!], UICommon.messageBoxStack);

        // Retry on the lower box closes the one above it too; that task, with no try left, brings its box back.
        first.FailureBox!.button2!.OnClick();
        Frames(2);
        MessageBox again = Assert.Single(UICommon.messageBoxStack);
        Assert.Same(second.FailureBox, again);
        Assert.Equal(DownLoadTask.MaxDownloadTries, second.FailedTries);
        // The retry set the first task's count back, and it has grown by one or two since. The
        // second still stands at its last try, so showing its box again does not renew its tries.
        Assert.InRange(first.FailedTries, 1, 2);
        Assert.Equal(2, scheduler.runningTasks.Count);
    }

    [Fact]
    public void Offline_TriesWaitForTheNetwork_WithTheToastEveryElevenSeconds()
    {
        UseDialogs();
        Reach = NetworkReachability.NotReachable;
        Served["b1"] = newBytes;
        DownloadBehaviour scheduler = NewScheduler();
        DownLoadTask task = scheduler.AddTask(Plan("b1", newBytes, DownloadInfo.Type.Download), null, null, false);
        var toasts = new HashSet<ToastUI>();

        // 120 frames of 0.25 s make 30 s, so the toast due at 33 s is left out.
        for (int i = 0; i < 4 * 30; i++)
        {
            Host.RunFrame(0.25);
            // A toast that is up for several frames is found each time, and the set counts it
            // once.
            toasts.UnionWith(EngineObject.FindObjectsOfType<ToastUI>());
        }
        Assert.Equal(3, toasts.Count); // at 0, 11 and 22 s
        Assert.Empty(Connects);
        Assert.Equal(1, scheduler.maxConcurrent);

        // Mobile data is enough to end the wait.
        Reach = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(Settle(() => task.finished));
        Assert.Equal(newBytes, File.ReadAllBytes(BundleFile));
    }

    /// <summary>
    /// Case counts: Md5 gives capital letters, so the same digest in small letters is refused. An
    /// empty or null hash does not match either, even though the file exists.
    /// </summary>
    [Theory]
    [InlineData(false, "ABC", false)]
    [InlineData(true, "", false)]
    [InlineData(true, null, false)]
    [InlineData(true, "LOWER", false)]
    [InlineData(true, "EXACT", true)]
    public void Md5Matching_NeedsTheFileAndItsExactDigest(bool exists, string? expected, bool matches)
    {
        string file = Path.Combine(Root, "f");
        if (exists)
        {
            File.WriteAllBytes(file, newBytes);
        }
        string? hash = expected switch
        {
            "EXACT" => Md5(newBytes),
            "LOWER" => Md5(newBytes).ToLowerInvariant(),
            _ => expected,
        };
        Assert.Equal(matches, DownLoadTask.Md5Matching(file, hash));
        // A missing file gives null instead of an exception.
        Assert.Equal(exists ? Md5(newBytes) : null, DownLoadTask.GetMd5(file));
    }
}
