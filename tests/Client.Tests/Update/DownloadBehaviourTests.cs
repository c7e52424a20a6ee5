/*
 * Drives the download scheduler one frame at a time and reads its queues, counters and worker list
 * between frames. `Served` and `Held` are keyed by bundle name: `HeldPlan` puts a body and a
 * closed semaphore there, so the test decides when a worker gets its answer. A held plan has to be
 * made before the frame that starts its task, and released before `Settle` can see that task end.
 * The tests of counts and copy mode run no frame at all, while the others step frames and mostly
 * wait for `Enabled` to drop.
 */
using Engine;
using MorvaneHot.AssetsRes;

namespace Client.Tests.Update;

/// <summary>The scheduler: queue placement and counts, the start rate, the gate before background queues, and a new run after a restart.</summary>
public sealed class DownloadBehaviourTests : UpdateFixture
{
    private static readonly byte[] body = PatchBuilder.Noise(500, 7);

    /// <summary>A whole download of <paramref name="name"/> that answers only when released.</summary>
    private DownloadInfo HeldPlan(string name, uint priority)
    {
        Served[name] = body;
        // Starts at zero, so a request for this name waits until the test calls `Release`, and one
        // permit lets one request through.
        Held[name] = new SemaphoreSlim(0);
        return Plan(name, body, DownloadInfo.Type.Download, priority);
    }

    /// <summary>
    /// Keeps the order of `runningTasks`, which the gate test relies on to see who is first; a
    /// worker without a task shows as "-".
    /// </summary>
    private static string[] Running(DownloadBehaviour s) => s.runningTasks.Select(w => w.task?.BundleName ?? "-").ToArray();

    [Fact]
    public void Tasks_GoToOneQueuePerPriority_InAscendingOrder_AndAreCounted()
    {
        DownloadBehaviour s = NewScheduler();
        foreach (uint p in new uint[] { 11, 0, 5, 0, 10, 100 })
        {
            s.AddTask(Plan("b" + p, body, DownloadInfo.Type.Download, p), null, null, false);
        }

        Assert.Equal([0u, 5u, 10u, 11u, 100u], s.queues.Select(q => q.priority));
        Assert.Equal(5, s.queuesDic.Count);
        Assert.Equal(2, s.queuesDic[0].Count);
        // "b0" is queued twice and counts twice, so six tasks fill five queues. The three required
        // ones have priorities 0, 0 and 5; priority 10 is already outside.
        Assert.Equal((6, 3), (s.totalCount, s.requireCount));
        // The limit is inclusive: 9 takes in 0, 0 and 5, and 10 adds the task of priority 10.
        Assert.Equal(3, s.GetRequiredTasksCount(9));
        Assert.Equal(4, s.GetRequiredTasksCount(10));
        Assert.Equal(6, s.GetTotalTasksCount());
        Assert.Equal(30u, s.GetDownloadSize(9));
        Assert.True(s.Enabled);
    }

    [Theory]
    [InlineData(10, 7, true)]
    [InlineData(10, 6, false)]
    [InlineData(0, 0, true)]
    public void PackageCopyMode_NeedsMoreThanSixtyPercentCopiesAmongTheRequiredTasks(int required, int copies, bool expected)
    {
        DownloadBehaviour s = NewScheduler();
        for (int i = 0; i < required; i++)
        {
            // Priorities stay within 0 to 9, inside the limit asked for below. Seven copies of ten
            // are 70 percent and pass; six are exactly 60 percent and do not.
            s.AddTask(Plan("r" + i, body, i < copies ? DownloadInfo.Type.Decompress : DownloadInfo.Type.Patch, (uint)(i % 10)), null, null, false);
        }
        // Lies beyond the limit and must not count. The row with no required tasks shows it:
        // counted, this download would make 0 copies of 1 instead of an empty set, which gives
        // true.
        s.AddTask(Plan("later", body, DownloadInfo.Type.Download, 11), null, null, false);

        Assert.Equal(expected, s.IsDecompress(9));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, 1)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 2)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 3)]
    public void WorkerCount_FollowsReachabilityAtCreation_AndOfflineStillCopiesFromThePackage(NetworkReachability network, int workers)
    {
        // Must be set before `NewScheduler`, because the worker count is taken from it at
        // creation.
        Reach = network;
        File.WriteAllBytes(Path.Combine(Package, "copied"), body);
        DownloadBehaviour s = NewScheduler();
        DownLoadTask task = s.AddTask(Plan("copied", body, DownloadInfo.Type.Decompress), null, null, false);

        Assert.Equal(workers, s.maxConcurrent);
        Assert.True(Settle(() => !s.Enabled));
        Assert.True(task.finished);
        Assert.Equal(body, File.ReadAllBytes(ResManager.BundleToLocalFile("copied")));
    }

    [Theory]
    [InlineData(3, "2 3 3")]
    [InlineData(2, "1 2 2")]
    [InlineData(1, "1 1 1")]
    public void EachFrameStartsAtMostHalfTheFreeSlots_RoundedUp(int slots, string runningPerFrame)
    {
        DownloadBehaviour s = NewScheduler();
        s.maxConcurrent = slots;
        for (int i = 0; i < 5; i++)
        {
            // Five held tasks outnumber the slots and none can end, so the count only grows. With
            // three slots, the first frame starts 2 of 3 free, the second 1 of 1, the third none.
            s.AddTask(HeldPlan("t" + i, 20), null, null, false);
        }
        var seen = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            Host.RunFrame();
            seen.Add(s.runningTasks.Count);
        }
        Assert.Equal(runningPerFrame, string.Join(" ", seen));
    }

    [Fact]
    public void BackgroundQueuesWait_WhileTheOldestWorkerIsOnARequiredTask()
    {
        DownloadBehaviour s = NewScheduler();
        s.AddTask(HeldPlan("p0", 0), null, null, true);
        s.AddTask(HeldPlan("p5", 5), null, null, true);
        s.AddTask(HeldPlan("p11a", 11), null, null, false);
        s.AddTask(HeldPlan("p11b", 11), null, null, false);

        Host.RunFrame();
        Assert.Equal(["p0", "p5"], Running(s)); // three free slots: two now
        Assert.Equal(0.5f, s.RequiredProcess); // the queue of "p0" was handed out whole
        Frames(20);
        Assert.Equal(["p0", "p5"], Running(s)); // a slot is free, but "p0" holds the gate

        Held["p5"].Release();
        Assert.True(Settle(() => Running(s).SequenceEqual(["p0"])));
        Frames(5);
        Assert.Equal(["p0"], Running(s));

        Held["p0"].Release();
        Assert.True(Settle(() => Running(s).Length == 2));
        Assert.Equal(["p11a", "p11b"], Running(s));
        Assert.Equal(1f, s.RequiredProcess);
        // Two of the four tasks are done; the two background ones are still held.
        Assert.Equal(0.5f, s.WholeProcess);

        Held["p11a"].Release();
        Held["p11b"].Release();
        Assert.True(Settle(() => !s.Enabled));
        Assert.Equal((0, 0, 1f), (s.totalCount, s.runningTasks.Count, s.WholeProcess));
    }

    [Fact]
    public void ATaskThatFailsForGood_DoesNotHoldUpItsQueue()
    {
        File.WriteAllBytes(Path.Combine(Package, "next"), body);
        DownloadBehaviour s = NewScheduler();
        // With a single worker, "next" can only run once the failing task has given the worker up.
        s.maxConcurrent = 1;
        DownLoadTask broken = s.AddTask(Plan("../escape", body, DownloadInfo.Type.Download), null, null, true);
        DownLoadTask next = s.AddTask(Plan("next", body, DownloadInfo.Type.Decompress), null, null, true);

        Assert.True(Settle(() => !s.Enabled));
        Assert.False(broken.finished);
        Assert.True(next.finished);
        Assert.Empty(Requests);
    }

    [Fact]
    public void AfterClear_EarlierWorkersTakeNoMoreTasks_ReportNothing_AndWriteOtherTemporaryFiles()
    {
        var oldReports = new List<string>();
        var newReports = new List<string>();
        DownloadBehaviour s = NewScheduler();
        s.maxConcurrent = 1;
        DownLoadTask oldTask = s.AddTask(HeldPlan("x", 0), (n, _) => oldReports.Add(n), null, true);
        s.AddTask(HeldPlan("y", 0), (n, _) => oldReports.Add(n), null, true);
        // Makes sure the old worker is already waiting for its answer when `Clear` runs, with "y"
        // still queued behind it.
        Assert.True(Settle(() => Requests.Contains("a/x")));

        s.Clear();
        // Uses `Plan`, not `HeldPlan`, which would put a new semaphore under "x" and leave a
        // request waiting on the first one out of reach of the release below.
        DownLoadTask newTask = s.AddTask(Plan("x", body, DownloadInfo.Type.Download), (n, _) => newReports.Add(n), null, true);
        Assert.True(Settle(() => Requests.Count(r => r == "a/x") == 2));
        Assert.Equal(("", ".1"), (oldTask.RunTag, newTask.RunTag));
        Held["x"].Release(2);

        // The new run can end before the old worker does, so this also waits until a single file
        // is left in the cache.
        Assert.True(Settle(() => !s.Enabled && Directory.GetFiles(Cache).Length == 1));
        Frames(10);
        Assert.True(oldTask.IsStale);
        Assert.False(oldTask.finished);
        Assert.Empty(oldReports);
        Assert.Equal(["x"], newReports);
        Assert.DoesNotContain("a/y", Requests);
        Assert.Equal(body, File.ReadAllBytes(ResManager.BundleToLocalFile("x")));
    }
}
