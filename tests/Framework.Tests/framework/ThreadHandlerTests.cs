/*
 * Tests a handler that runs pushed jobs on its own background thread, along with ThreadLoopHandler
 * where StopAll or the sleep rule covers both. Jobs pass from a hand-over queue, filled by
 * PushHandler, to the worker's queue, from which one job runs per wake-up before the worker
 * sleeps. Stop ends the worker, and the jobs left over still run. Waits for a job have a time
 * limit, so a job that never runs fails the test instead of hanging it.
 */
using System.Collections.Concurrent;

namespace Framework.Tests.framework;

public class ThreadHandlerTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Fact]
    public void Stop_RunsEveryPushedJobOnceInPushOrder()
    {
        // With a 30 ms pause after a wake-up, some of the five jobs are likely still waiting when
        // Stop is called. Stop has to finish them before it returns, because the asserts follow at
        // once.
        var handler = new ThreadHandler(30);
        var ran = new ConcurrentQueue<int>();
        handler.Start(600000);
        for (int i = 0; i < 5; i++) handler.PushHandler(o => ran.Enqueue((int)o!), i);
        handler.Stop();

        Assert.Equal([0, 1, 2, 3, 4], ran);
        Assert.True(handler.IsFree);
        Assert.False(handler.IsRunning);
        Assert.Null(handler.WorkerThread);
    }

    [Fact]
    public void Worker_RunsJobsInOrder_AndSurvivesAThrowingJob()
    {
        var handler = new ThreadHandler(1);
        var ran = new ConcurrentQueue<string>();
        using var done = new ManualResetEventSlim();
        using var log = new ConsoleRecorder();
        handler.Start(600000);
        handler.PushHandler(_ => ran.Enqueue("a"), null);
        handler.PushHandler(_ => throw new InvalidOperationException("job broke"), null);
        // Reaching this third job proves that the exception did not end the worker.
        handler.PushHandler(_ => { ran.Enqueue("c"); done.Set(); }, null);
        handler.PushHandler(null, null); // ignored

        Assert.True(done.Wait(Bound));
        handler.Stop();
        Assert.Equal(["a", "c"], ran);
        Assert.Contains("job broke", log.ErrorText());
    }

    [Fact]
    public void Stop_FromInsideAJob_DoesNotDeadlock_AndStillRunsTheRest()
    {
        var handler = new ThreadHandler(1);
        var ran = new ConcurrentQueue<int>();
        using var done = new ManualResetEventSlim();
        handler.Start(600000);
        // Stop runs on the worker here, and a thread that joins itself blocks for ever. Recording
        // 0 after Stop also checks the order: if Stop ran the other jobs before returning, 1 and 2
        // would come first.
        handler.PushHandler(_ => { handler.Stop(); ran.Enqueue(0); }, null);
        handler.PushHandler(_ => ran.Enqueue(1), null);
        handler.PushHandler(_ => { ran.Enqueue(2); done.Set(); }, null);

        Assert.True(done.Wait(Bound));
        Assert.Equal([0, 1, 2], ran);
        Assert.False(handler.IsRunning);

        // It can be started again and works on a fresh thread.
        using var again = new ManualResetEventSlim();
        handler.Start(600000);
        handler.PushHandler(_ => again.Set(), null);
        Assert.True(again.Wait(Bound));
        handler.Stop();
    }

    [Fact]
    public void StartStop_EdgeCases_AndStopAll()
    {
        // The list of handlers is static, so entries from other tests are cleared before
        // ListedCount is checked.
        ThreadHandler.StopAll();
        var handler = new ThreadHandler(1);
        handler.Stop(); // before any Start: nothing
        Assert.True(handler.WorkerThread!.IsBackground);

        handler.Start(600000);
        handler.Start(5); // running: the new time-out is not stored
        Assert.Equal(600000, handler.FreeAutoStopTimeout);
        handler.Stop();
        handler.Stop(); // twice: nothing

        // A job pushed while stopped waits for the next Start; restarting makes a new (background) thread
        // and lists the handler again.
        var ran = 0;
        handler.PushHandler(_ => Interlocked.Increment(ref ran), null);
        handler.Start(600000);
        Assert.True(handler.WorkerThread!.IsBackground);
        // One handler has been made since StopAll, so both entries are its own: Stop does not take
        // it off the list, and the restart adds a second entry.
        Assert.Equal(2, ThreadHandler.ListedCount);

        var loop = new ThreadLoopHandler(_ => { }, 1);
        loop.Start();
        ThreadHandler.StopAll();
        Assert.Equal(1, ran);
        Assert.False(handler.IsRunning);
        Assert.False(loop.IsRunning);
        Assert.Equal(0, ThreadHandler.ListedCount);
    }

    [Theory]
    [InlineData(-1)] // would sleep for ever
    [InlineData(-5)] // would throw on the worker thread
    public void NegativeSleep_CountsAsNone(int sleep)
    {
        var handler = new ThreadHandler(sleep);
        using var done = new ManualResetEventSlim();
        handler.Start(600000);
        handler.PushHandler(_ => { }, null);
        // Two jobs are needed because the sleep comes between them; with an endless sleep or a
        // dead worker this one would not run.
        handler.PushHandler(_ => done.Set(), null);
        Assert.True(done.Wait(Bound));
        handler.Stop();

        int runs = 0;
        var loop = new ThreadLoopHandler(_ => Interlocked.Increment(ref runs), sleep);
        loop.Start();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref runs) > 2, Bound));
        loop.Stop();
    }

    [Fact]
    public void A_wake_up_runs_one_job_and_the_rest_wait_in_the_workers_queue()
    {
        var handler = new ThreadHandler(1000);
        var ran = new ConcurrentQueue<(int Job, bool OnWorker)>();
        // Pushing before Start lets the first wake-up find all three jobs together.
        for (int i = 0; i < 3; i++)
            handler.PushHandler(o => ran.Enqueue(((int)o!, Thread.CurrentThread.Name == "ThreadHandler")), i);
        handler.Start(600000);
        var worker = handler.WorkerThread!;

        // Once the worker sleeps after its first wake-up, one job has run and two have been moved to its queue.
        Assert.True(SpinWait.SpinUntil(() => !ran.IsEmpty && (worker.ThreadState & ThreadState.WaitSleepJoin) != 0, Bound));
        Assert.Equal([(0, true)], ran);
        Assert.False(handler.IsFree);

        handler.Stop();
        // Stop runs the two remaining jobs on the calling thread, so a job must not rely on
        // running on the worker.
        Assert.Equal([(0, true), (1, false), (2, false)], ran);
    }

    [Fact]
    public void IsFree_DoesNotCountJobsNotYetHandedOver()
    {
        var handler = new ThreadHandler(1);
        handler.PushHandler(_ => { }, null); // not started: stays in the hand-over queue
        // True although a job is pending, so IsFree cannot tell a caller that all pushed work is
        // done.
        Assert.True(handler.IsFree);
        handler.Start(600000);
        handler.Stop();
        Assert.True(handler.IsFree);
    }
}
