/*
 * Checks that a job run on a worker thread hands its value or exception to a frame-driven task on
 * the main thread, and that a job can be completed once only. The Wait task yields the job and
 * notes what it finds when a frame resumes it.
 */
namespace Engine.Tests.Scene;

public sealed class WorkerJobTests : HostFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TaskYieldingAJob_ResumesOnTheMainThread_WithTheResultOrTheError(bool fails)
    {
        using var release = new ManualResetEventSlim();
        WorkerJob<int> job = WorkerJob<int>.Run(() =>
        {
            // Holds the worker back, so the three frames below surely run while the job is
            // unfinished.
            release.Wait();
            return fails ? throw new IOException("disk gone") : 42;
        });
        var seen = new List<string>();
        new GameObject("host").AddComponent<TaskHost>().StartTask(Wait(job, seen));
        Host.RunFrames(3);
        Assert.Empty(seen);
        Assert.False(job.IsDone);
        Assert.Equal(0, job.Data);
        release.Set();
        // The test thread waits for the worker, not the frame loop: frames then see the flag set.
        Assert.True(SpinWait.SpinUntil(() => job.IsDone, TimeSpan.FromSeconds(30)), "the worker never finished");
        Host.RunFrames(2);
        Assert.Equal(fails ? "error disk gone on main" : "data 42 on main", seen.Single());
    }

    [Fact]
    public void Job_CompletesOnce()
    {
        var job = new WorkerJob<string>();
        job.Complete("first");
        Assert.Throws<InvalidOperationException>(() => job.Fail("second"));
        Assert.Equal("first", job.Data);
        Assert.True(job.Succeeded);
    }

    private static IEnumerator<object?> Wait(WorkerJob<int> job, List<string> seen)
    {
        // The task is parked here until a frame finds the job done, so the lines after it run
        // inside RunFrames.
        yield return job;
        string where = MainThread.IsCurrent ? "main" : "worker";
        seen.Add(job.Succeeded ? $"data {job.Data} on {where}" : $"error {job.Error} on {where}");
    }
}
