/*
 * Checks a handler that calls one action over and over on a background thread, passing the
 * parameter set last, until Stop. The action shares its counter with the test thread, hence the
 * Interlocked and Volatile access, and events mark the moments the test waits for.
 */
namespace Framework.Tests.framework;

public class ThreadLoopHandlerTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Fact]
    public void Loop_RunsUntilStop_WithTheLatestParam()
    {
        int count = 0;
        object? lastParam = null;
        using var sawB = new ManualResetEventSlim();
        var loop = new ThreadLoopHandler(p =>
        {
            Interlocked.Increment(ref count);
            lastParam = p;
            if (Equals(p, "b")) sawB.Set();
        }, 0);
        loop.SetParam("a");
        loop.Start();
        Assert.True(loop.WorkerThread!.IsBackground);
        SpinWait.SpinUntil(() => Volatile.Read(ref count) > 10, Bound);
        loop.SetParam("b");
        Assert.True(sawB.Wait(Bound));
        loop.Stop();

        int stopped = Volatile.Read(ref count);
        // The loop has no pause, so a worker still alive after Stop would raise the count during
        // these 20 ms.
        Thread.Sleep(20);
        Assert.Equal(stopped, Volatile.Read(ref count));
        Assert.Equal("b", lastParam);
        Assert.False(loop.IsRunning);
        loop.Stop(); // not running: nothing
    }

    [Fact]
    public void Loop_SurvivesAThrowingRun_AndCanStopItselfAndRestart()
    {
        int runs = 0;
        ThreadLoopHandler? loop = null;
        using var log = new ConsoleRecorder();
        using var stopped = new ManualResetEventSlim();
        loop = new ThreadLoopHandler(_ =>
        {
            int n = Interlocked.Increment(ref runs);
            if (n == 1) throw new InvalidOperationException("run broke");
            // Signalling after Stop proves that the call returns on the worker's own thread
            // instead of waiting for itself.
            if (n == 3) { loop!.Stop(); stopped.Set(); }
        }, 0);
        loop.Start();
        Assert.True(stopped.Wait(Bound));
        Assert.False(loop.IsRunning);
        Assert.Contains("run broke", log.ErrorText());

        loop.Start();
        Assert.True(loop.IsRunning);
        // The counter goes on from 3, so passing 4 takes two fresh runs, and the stop at n == 3
        // cannot trigger again.
        SpinWait.SpinUntil(() => Volatile.Read(ref runs) > 4, Bound);
        loop.Stop();
        Assert.True(runs > 4);
    }
}
