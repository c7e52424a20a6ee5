/*
 * Tests the tasks that behaviours run from iterators: when they start and resume, what they can
 * wait for, and what ends them. Each test starts iterators on the shared owner and steps the host
 * frame by frame, since a waiting task moves only while frames run. The iterators are local
 * functions that write to captured counters or to the trace list, which the assertions read
 * between frames. CountingStep and TestOperation stand at the bottom as waits whose progress the
 * tests can observe or control.
 */
using System.Collections;

namespace Engine.Tests.Scene;

public class TaskTests : SceneTestBase
{
    private readonly TaskHost owner;
    private readonly List<string> trace = new();

    // Made in the constructor, after the base has started the host: a field initializer would run before it,
    // on whatever thread the test runner picked, which need not be the previous host's main thread.
    public TaskTests() => owner = new GameObject("owner").AddComponent<TaskHost>();

    [Fact]
    public void Task_RunsSynchronouslyToFirstYield_ThenResumesNextFrame()
    {
        TaskHandle handle = owner.StartTask(Steps());
        // StartTask itself runs the code up to the first yield, so "a" is there before any frame.
        Assert.Equal("a", string.Join(" ", trace));
        Host.RunFrame();
        Assert.Equal("a b", string.Join(" ", trace));
        Host.RunFrame();
        Assert.Equal("a b c", string.Join(" ", trace));
        Assert.True(handle.IsDone);

        IEnumerator Steps()
        {
            trace.Add("a");
            yield return null;
            trace.Add("b");
            yield return null;
            trace.Add("c");
        }
    }

    [Fact]
    public void WaitingTasks_ResumeEachFrameWithoutAllocating_AndATaskStartedByOneWaitsForTheNextFrame()
    {
        int ticks = 0, started = 0;
        // One instance is yielded again and again; a new one per iteration would count as an
        // allocation.
        var wait = new WaitForEndOfFrame();
        owner.StartTask(Loop(null));
        owner.StartTask(Loop(wait));
        owner.StartTask(Starter());
        // Warms up: one-time allocations happen here, outside the measured stretch, and Starter
        // launches Counted in the first of these frames.
        Host.RunFrames(10);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int ticksBefore = ticks;
        Host.RunFrames(50);
        // Counts the bytes allocated on this thread, so the whole frame loop must allocate
        // nothing, not only the tasks.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two loops, each resumed once in each of the 50 frames, make 100. Counted ticks once at
        // its start in the first frame, then in the 9 frames left of the warm-up and in these 50,
        // which makes 60.
        Assert.Equal(ticksBefore + 100, ticks);
        // Started inside a phase, it ran to its first yield there and resumed once per later frame.
        Assert.Equal(1 + 10 + 50 - 1, started);

        IEnumerator Loop(object? yielded)
        {
            while (true)
            {
                ticks++;
                yield return yielded;
            }
        }

        IEnumerator Starter()
        {
            yield return null;
            owner.StartTask(Counted());
        }

        IEnumerator Counted()
        {
            while (true)
            {
                started++;
                yield return null;
            }
        }
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledWait_ButNotRealtimeWait()
    {
        Time.TimeScale = 0f;
        TaskHandle scaled = owner.StartTask(Wait(new WaitForSeconds(0.5f)));
        TaskHandle real = owner.StartTask(Wait(new WaitForSecondsRealtime(0.5f)));

        Assert.True(Host.RunUntil(() => real.IsDone, 60));
        // The host is fresh, so the clock itself shows how long the wait took.
        Assert.InRange(Time.RealtimeSinceStartup, 0.49f, 0.55f);
        Host.RunFrames(60);
        Assert.False(scaled.IsDone);

        Time.TimeScale = 1f;
        Assert.True(Host.RunUntil(() => scaled.IsDone, 40));
        // Scaled time stood still during the frozen frames, so it reads about 0.5 and not the
        // total time that has passed.
        Assert.InRange(Time.ScaledTime, 0.49f, 0.55f);

        static IEnumerator Wait(object instruction)
        {
            yield return instruction;
        }
    }

    [Fact]
    public void Task_SurvivesDisableAndDeactivation_StopsOnDestroy()
    {
        int ticks = 0;
        TaskHandle handle = owner.StartTask(Count());
        Host.RunFrame();
        owner.Enabled = false;
        Host.RunFrame();
        owner.GameObject.SetActive(false);
        Host.RunFrame();
        // One tick per frame: enabled, then disabled, then on an inactive object.
        Assert.Equal(3, ticks);

        EngineObject.Destroy(owner.GameObject);
        Host.RunFrame();
        // The baseline is taken after the frame that carries out the destruction, so the test does
        // not fix whether a last tick falls into that frame.
        int atDestroy = ticks;
        Host.RunFrames(3);
        Assert.Equal(atDestroy, ticks);
        Assert.True(handle.IsDone);

        IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void NestedRoutineAndAwaitedHandle_ResumeTheOuterTask()
    {
        var other = new GameObject("other").AddComponent<TaskHost>();
        TaskHandle inner = other.StartTask(Inner("h"));
        TaskHandle outer = owner.StartTask(Outer());
        Assert.True(Host.RunUntil(() => outer.IsDone, 20));
        // Both tasks run to their first yield at once, giving "h.0 outer nested.0"; the nested
        // routine starts in the same step as the outer one. The next frame adds "h.1 nested.1", in
        // the order of starting. The outer task goes on only when the nested routine has ended,
        // and then waits for the handle, which belongs to another owner.
        Assert.Equal("h.0 outer nested.0 h.1 nested.1 after-nested after-handle", string.Join(" ", trace));

        IEnumerator Outer()
        {
            trace.Add("outer");
            yield return Inner("nested");
            trace.Add("after-nested");
            yield return inner;
            trace.Add("after-handle");
        }

        IEnumerator Inner(string name)
        {
            for (int i = 0; i < 2; i++)
            {
                trace.Add(name + "." + i);
                yield return null;
            }
        }
    }

    [Fact]
    public void StoppedTask_ReleasesItsWaiters()
    {
        TaskHandle forever = owner.StartTask(Forever());
        TaskHandle waiter = owner.StartTask(WaitFor(forever));
        Host.RunFrames(3);
        Assert.False(waiter.IsDone);
        // Forever never ends by itself, so only the stop can release the waiter: a stopped task
        // counts as done for those waiting on it.
        owner.StopTask(forever);
        Assert.True(Host.RunUntil(() => waiter.IsDone, 3));

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }

        static IEnumerator WaitFor(TaskHandle h)
        {
            yield return h;
        }
    }

    [Fact]
    public void AwaitableStep_IsPolledOncePerFrameFromTheNextFrame()
    {
        var step = new CountingStep(waitPolls: 3);
        TaskHandle handle = owner.StartTask(Await());
        Assert.Equal(0, step.Polls);
        Host.RunFrame();
        Assert.Equal(1, step.Polls);
        Assert.True(Host.RunUntil(() => handle.IsDone, 10));
        // Polls 1, 2 and 3 keep waiting and the fourth lets the task go on, hence 4.
        Assert.Equal(4, step.Polls);

        IEnumerator Await()
        {
            yield return step;
        }
    }

    [Fact]
    public void WaitUntilAndWaitWhile_FollowTheirCondition()
    {
        bool flag = false;
        // The two conditions are opposites, so the same flag must release both waits, and within a
        // single frame.
        TaskHandle until = owner.StartTask(Wait(new WaitUntil(() => flag)));
        TaskHandle whileTrue = owner.StartTask(Wait(new WaitWhile(() => !flag)));
        Host.RunFrames(5);
        Assert.False(until.IsDone || whileTrue.IsDone);
        flag = true;
        Host.RunFrame();
        Assert.True(until.IsDone && whileTrue.IsDone);

        static IEnumerator Wait(object instruction)
        {
            yield return instruction;
        }
    }

    [Fact]
    public void ExceptionInTask_EndsOnlyThatTask_AndIsLogged()
    {
        int survivor = 0;
        // Started before the healthy task, so an exception that escaped would cost the other its
        // turn in that frame and survivor would stay below 3.
        TaskHandle failing = owner.StartTask(Fail());
        TaskHandle healthy = owner.StartTask(Tick());
        Host.RunFrames(3);
        Assert.True(failing.IsDone);
        Assert.False(healthy.IsDone);
        Assert.Equal(3, survivor);
        Assert.Single(Errors, e => e.Contains("task failed"));

        static IEnumerator Fail()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }

        IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                survivor++;
            }
        }
    }

    [Fact]
    public void FinishedAsyncOperation_ResumesAndRaisesLateSubscribers()
    {
        var op = new TestOperation();
        bool resumed = false;
        owner.StartTask(Await());
        Host.RunFrames(2);
        Assert.False(resumed);
        op.Done();
        Host.RunFrame();
        Assert.True(resumed);
        bool late = false;
        // The operation has already finished, so the handler must be called during the
        // subscription itself; no frame runs before the check.
        op.Completed += _ => late = true;
        Assert.True(late);

        IEnumerator Await()
        {
            yield return op;
            resumed = true;
        }
    }

    private sealed class CountingStep(int waitPolls) : AwaitableStep
    {
        public int Polls { get; private set; }

        /// <summary>
        /// Reading the property has a side effect: each read counts as a poll, so an additional
        /// read by the scheduler would show up in Polls.
        /// </summary>
        public override bool KeepWaiting => ++Polls <= waitPolls;
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test choose the moment at which the operation completes.
        /// </summary>
        public void Done() => Finish();
    }
}
