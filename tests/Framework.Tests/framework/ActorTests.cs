/*
 * Exercises Actor, a queue that runs posted work one item at a time, through the SendAsync forms
 * for plain and async delegates, with or without a result and a time limit. The tests post items,
 * await the returned tasks and compare what the items recorded; concurrent collections,
 * Interlocked and events are used because the work can run on other threads than the test's.
 * Failures and overruns inside an item do not reach the caller as exceptions: the task completes
 * with a fallback value and the error text is read through ConsoleRecorder. Later items must still
 * run after either, and the tests post one to prove it.
 */
using System.Collections.Concurrent;

namespace Framework.Tests.framework;

public class ActorTests
{
    /// <summary>
    /// Limit for the waits on tasks, threads and events, so that a stalled queue fails a test after
    /// five seconds instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task Items_RunInPostingOrder_OneAfterAnother()
    {
        var actor = new Actor();
        var events = new ConcurrentQueue<string>();
        // ToArray forces the lazy Select to run now and once: all three items are posted before
        // any result is awaited.
        Task<bool>[] posted = Enumerable.Range(0, 3).Select(i => actor.SendAsync(() =>
        {
            events.Enqueue("start" + i);
            // The pause gives another item time to start, so overlapping runs would show as two
            // starts in a row.
            Thread.Sleep(10);
            events.Enqueue("end" + i);
        })).ToArray();

        Assert.All(await Task.WhenAll(posted).WaitAsync(Bound), Assert.True);
        Assert.Equal(["start0", "end0", "start1", "end1", "start2", "end2"], events);
    }

    [Fact]
    public async Task PendingAsyncWork_HoldsBackTheItemsBehindIt_InOrder()
    {
        var actor = new Actor();
        var order = new ConcurrentQueue<int>();
        // running counts the items inside their body at this moment; overlaps counts entries that
        // found another item already there and must end at zero.
        int running = 0, overlaps = 0;
        var posted = new List<Task<bool>>();
        for (int i = 0; i < 60; i++)
        {
            // The lambdas run after the loop has moved on, so they need a copy; capturing i itself
            // would let late items record 60.
            int n = i;
            // Items 0, 20 and 40 are asynchronous, and 19 quick synchronous ones queue up behind
            // each of them.
            if (n % 20 == 0)
                posted.Add(actor.SendAsync(async () =>
                {
                    if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref overlaps);
                    // The delay holds no thread, so only the queue's waiting for the returned task
                    // keeps item 1 from recording itself before item 0.
                    await Task.Delay(20);
                    order.Enqueue(n);
                    Interlocked.Decrement(ref running);
                }));
            else
                posted.Add(actor.SendAsync(() =>
                {
                    if (Interlocked.Increment(ref running) > 1) Interlocked.Increment(ref overlaps);
                    order.Enqueue(n);
                    Interlocked.Decrement(ref running);
                }));
        }

        Assert.All(await Task.WhenAll(posted).WaitAsync(Bound), Assert.True);
        Assert.Equal(Enumerable.Range(0, 60), order);
        Assert.Equal(0, overlaps);
        Assert.True(await actor.SendAsync(() => { }).WaitAsync(Bound)); // the queue still runs afterwards
    }

    [Fact]
    public async Task FailingWork_IsLogged_AndCompletesWithTrueOrDefault()
    {
        var actor = new Actor();
        using var log = new ConsoleRecorder();
        Task<bool> action = actor.SendAsync(() => throw new InvalidOperationException("boom action"));
        // The delegate type is spelled out because a lambda that only throws gives the compiler no
        // result type to infer; SendAsync<int> below is written for the same reason.
        Task<int> func = actor.SendAsync(new Func<int>(() => throw new InvalidOperationException("boom func")));
        Task<string> funcRef = actor.SendAsync(new Func<string>(() => throw new InvalidOperationException("boom ref")));
        // Yielding first puts the throw after a suspension, so the failure arrives through the
        // returned task and not during the call of the delegate.
        Task<bool> asyncAction = actor.SendAsync(async () => { await Task.Yield(); throw new InvalidOperationException("boom async"); });
        Task<int> asyncFunc = actor.SendAsync<int>(async () => { await Task.Yield(); throw new InvalidOperationException("boom asyncf"); });
        Task<int> after = actor.SendAsync(() => 42);

        // A failed action still completes with true and a failed function with its type's default
        // (0 or null), so a caller can tell failure from success only by the log.
        Assert.True(await action.WaitAsync(Bound));
        Assert.Equal(0, await func.WaitAsync(Bound));
        Assert.Null(await funcRef.WaitAsync(Bound));
        Assert.True(await asyncAction.WaitAsync(Bound));
        Assert.Equal(0, await asyncFunc.WaitAsync(Bound));
        Assert.Equal(42, await after.WaitAsync(Bound));
        foreach (var text in new[] { "boom action", "boom func", "boom ref", "boom async", "boom asyncf" })
            Assert.Contains(text, log.ErrorText());
    }

    [Fact]
    public async Task AsyncOverrun_LogsOnce_CompletesWithDefault_AndTheQueueMovesOn()
    {
        var actor = new Actor();
        using var log = new ConsoleRecorder();
        // RunContinuationsAsynchronously keeps SetResult from running the rest of SlowWork inline
        // on the test's thread.
        var release = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lateDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task<int> slow = actor.SendAsync(SlowWork, 50);
        // The cast to Task picks the form without a result. Both slow items wait on the same unset
        // source, so both must be cut off before next can run.
        Task<bool> slowAction = actor.SendAsync(() => (Task)release.Task, 50);
        Task<int> next = actor.SendAsync(() => 7);

        Assert.Equal(0, await slow.WaitAsync(Bound));
        // An overrun action gives false, unlike a failed one, which gives true.
        Assert.False(await slowAction.WaitAsync(Bound));
        Assert.Equal(7, await next.WaitAsync(Bound));

        release.SetResult(99); // the late result changes nothing
        // SlowWork signals here once it has resumed; reading slow again without this wait could
        // pass merely because the late value had not been produced yet.
        await lateDone.Task.WaitAsync(Bound);
        Assert.Equal(0, await slow);
        // One line per overrunning item, two in all, and the text names the method that was cut
        // off.
        Assert.Equal(2, log.ErrorCount("actor 执行超时 强制结束:"));
        Assert.Contains(nameof(SlowWork), log.ErrorText());

        async Task<int> SlowWork()
        {
            int value = await release.Task;
            lateDone.SetResult();
            return value;
        }
    }

    [Fact]
    public async Task SynchronousWork_IsNeverCutOff()
    {
        var actor = new Actor();
        using var log = new ConsoleRecorder();
        var order = new ConcurrentQueue<string>();
        // The work sleeps for 150 ms under a limit of 10, yet it completes with true and records
        // itself before next: the limit applies to pending tasks, not to a delegate that is still
        // running.
        Task<bool> blocking = actor.SendAsync(() => { Thread.Sleep(150); order.Enqueue("long"); }, 10);
        Task<string> func = actor.SendAsync(() => { Thread.Sleep(50); return "value"; }, 0);
        Task<bool> next = actor.SendAsync(() => order.Enqueue("next"));

        Assert.True(await blocking.WaitAsync(Bound));
        Assert.Equal("value", await func.WaitAsync(Bound));
        Assert.True(await next.WaitAsync(Bound));
        Assert.Equal(["long", "next"], order);
        Assert.DoesNotContain("actor 执行超时", log.ErrorText());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-5000)]
    public async Task ZeroOrNegativeTimeOut_ForcesPendingAsyncWork_WithoutBreakingTheQueue(int timeOut)
    {
        var actor = new Actor();
        // Nothing completes this source, so only the time limit can end the item that waits on it.
        var never = new TaskCompletionSource();
        Task<bool> pending = actor.SendAsync(() => never.Task, timeOut);
        // A task that is already complete when the delegate returns counts as done even under a
        // limit of zero or less, hence true here and false for the pending one.
        Task<bool> ready = actor.SendAsync(() => Task.CompletedTask, timeOut);
        Task<int> later = actor.SendAsync(() => 1);

        Assert.False(await pending.WaitAsync(Bound));
        Assert.True(await ready.WaitAsync(Bound));
        Assert.Equal(1, await later.WaitAsync(Bound));
    }

    [Fact]
    public async Task CallerContinuations_NeverRunInsideTheRunnersStep()
    {
        var actor = new Actor();
        // The continuation of the first item blocks on this event and the second item sets it, so
        // the runner has to move on while the continuation is still waiting.
        using var secondRan = new ManualResetEventSlim();
        Task<bool> first = actor.SendAsync(() => { });
        // The next item is queued before the continuation is attached: a first item already done would otherwise
        // run the continuation inline here, waiting for an item not yet sent.
        Task<bool> second = actor.SendAsync(() => secondRan.Set());
        // A continuation that insists on running synchronously and blocks until the next item has run: inline
        // in the runner's step it would hold the queue and the wait would time out.
        Task<bool> continuation = first.ContinueWith(_ => secondRan.Wait(Bound), TaskContinuationOptions.ExecuteSynchronously);

        // Wait returns false when it runs out, so true means that the second item really ran.
        Assert.True(await continuation.WaitAsync(Bound));
        Assert.True(await second.WaitAsync(Bound));
    }

    [Fact]
    public async Task ItemsBehindAnAwaitedItem_RunOnThePool_NotOnTheThreadThatCompletedIt()
    {
        var actor = new Actor();
        var gate = new TaskCompletionSource(); // completes inline on the thread that sets it
        using var release = new ManualResetEventSlim();
        int nextThread = 0;
        Task<bool> first = actor.SendAsync(() => gate.Task);
        Task<bool> next = actor.SendAsync(() =>
        {
            nextThread = Environment.CurrentManagedThreadId;
            // Keeps the item busy until the join below is over; if it ran inline on the completing
            // thread, that thread would be held up here and the two thread ids would match.
            release.Wait(Bound);
        });
        // A backlog of one means the runner has taken the first item. Opening the gate earlier
        // could let that item finish without being awaited, and the completing thread would play
        // no part.
        Assert.True(SpinWait.SpinUntil(() => actor.BacklogCount == 1, Bound)); // the first item is pending

        int completer = 0;
        var foreign = new Thread(() =>
        {
            completer = Environment.CurrentManagedThreadId;
            gate.SetResult();
        });
        foreign.Start();
        // SetResult returns at once: the next item's work does not hold the completing thread.
        bool returned = foreign.Join(Bound);
        // Released before the checks, so that a failed one does not leave the item blocked.
        release.Set();
        Assert.True(returned);
        Assert.True(await first.WaitAsync(Bound));
        Assert.True(await next.WaitAsync(Bound));
        Assert.NotEqual(completer, nextThread);
    }

    [Fact]
    public async Task WorkPostedFromInsideAnItem_RunsAfterIt()
    {
        var actor = new Actor();
        var order = new ConcurrentQueue<int>();
        Task<bool>? inner = null;
        Task<bool> outer = actor.SendAsync(() =>
        {
            // Posted before 1 is recorded, so the order 1, 2 shows that the inner item waits for
            // the outer one instead of running inline.
            inner = actor.SendAsync(() => order.Enqueue(2));
            order.Enqueue(1);
        });
        // Await outer first: inner is assigned inside its body and may still be null before that.
        Assert.True(await outer.WaitAsync(Bound));
        Assert.True(await inner!.WaitAsync(Bound));
        Assert.Equal([1, 2], order);
    }
}
