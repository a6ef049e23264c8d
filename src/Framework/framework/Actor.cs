using System.Threading.Tasks.Dataflow;

namespace Framework;

/// <summary>
/// Runs posted work one item after another on the thread pool, each under a time-out. An item that overruns is
/// logged, its caller gets the default result, and the queue moves on while the work finishes on its own.
/// </summary>
/// <remarks>
/// The action block runs its steps synchronously, which keeps the common case (work that has ended when its call
/// returns) as cheap as the block itself. Work still running when its call returns cannot hold a synchronous
/// step without blocking a pool thread, so from then on the items the block hands over wait in
/// <see cref="backlog"/>; the pending item's continuation runs them in order and hands the queue back to the
/// block's steps once the backlog is empty. Either way one item runs at a time, in posting order.
/// </remarks>
public class Actor
{
    public const int TIME_OUT = 10000;

    private readonly ActionBlock<WorkWrapper> actionBlock;
    private readonly Lock gate = new();
    // Set, by the block's step only, while an item runs on asynchronously; cleared by its continuation once it
    // has run every item queued behind it.
    private Queue<WorkWrapper>? backlog;

    public Actor()
    {
        actionBlock = new ActionBlock<WorkWrapper>(Step);
    }

    /// <summary>Items waiting behind one that runs on asynchronously.</summary>
    internal int BacklogCount
    {
        get { lock (gate) return backlog?.Count ?? 0; }
    }

    public Task<bool> SendAsync(Action work, int timeOut = TIME_OUT)
    {
        var item = new ActionWrapper(work) { TimeOut = timeOut };
        Post(item);
        return item.Tcs.Task;
    }

    public Task<bool> SendAsync(Func<Task> work, int timeOut = TIME_OUT)
    {
        var item = new ActionAsyncWrapper(work) { TimeOut = timeOut };
        Post(item);
        return item.Tcs.Task;
    }

    public Task<T> SendAsync<T>(Func<T> work, int timeOut = TIME_OUT)
    {
        var item = new FuncWrapper<T>(work) { TimeOut = timeOut };
        Post(item);
        return item.Tcs.Task;
    }

    public Task<T> SendAsync<T>(Func<Task<T>> work, int timeOut = TIME_OUT)
    {
        var item = new FuncAsyncWrapper<T>(work) { TimeOut = timeOut };
        Post(item);
        return item.Tcs.Task;
    }

    private void Post(WorkWrapper item)
    {
        // The block is unbounded and never completed, so posting only fails if the block itself has faulted;
        // the caller must still get an answer then.
        if (!actionBlock.Post(item))
        {
            Debuger.Err("actor queue refused the item:" + item.GetTrace());
            item.ForceSetResult();
        }
    }

    private void Step(WorkWrapper item)
    {
        if (Volatile.Read(ref backlog) is not null)
        {
            lock (gate)
            {
                if (backlog is not null)
                {
                    backlog.Enqueue(item);
                    return;
                }
            }
        }
        Task work = Begin(item);
        if (work.IsCompleted) return;
        lock (gate) backlog = new Queue<WorkWrapper>();
        _ = Finish(item, work);
    }

    /// <summary>Waits for the pending item under its time-out, then runs the backlog until it is empty.</summary>
    private async Task Finish(WorkWrapper item, Task work)
    {
        while (true)
        {
            await WithTimeOut(item, work).ConfigureAwait(false);
            // That resumed on whatever thread completed the work (a caller's SetResult, a socket callback); move to
            // a pool thread before running the items behind, or they would hold that thread for as long as they take.
            await Task.CompletedTask.ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
            while (true)
            {
                lock (gate)
                {
                    if (backlog!.Count == 0)
                    {
                        backlog = null;
                        return;
                    }
                    item = backlog.Dequeue();
                }
                work = Begin(item);
                if (!work.IsCompleted) break;
            }
        }
    }

    /// <summary>Starts the item's work; synchronous work has ended when this returns and is never cut off.</summary>
    private static Task Begin(WorkWrapper item)
    {
        // Nothing may escape: a fault would end the block and every later item with it.
        try
        {
            return item.DoTask();
        }
        catch (Exception e)
        {
            Debuger.Err(e.ToString());
            item.ForceSetResult();
            return Task.CompletedTask;
        }
    }

    private static async Task WithTimeOut(WorkWrapper item, Task work)
    {
        try
        {
            // A negative time-out counts as zero: work that has not finished at once gets the default result.
            using var cancel = new CancellationTokenSource();
            Task delay = Task.Delay(Math.Max(0, item.TimeOut), cancel.Token);
            await Task.WhenAny(work, delay).ConfigureAwait(false);
            if (!work.IsCompleted)
            {
                Debuger.Err("actor 执行超时 强制结束:" + item.GetTrace());
                item.ForceSetResult();
                return;
            }
            cancel.Cancel();
        }
        catch (Exception e)
        {
            Debuger.Err(e.ToString());
            item.ForceSetResult();
        }
    }
}
