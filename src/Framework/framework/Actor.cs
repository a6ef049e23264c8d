using System.Threading.Tasks.Dataflow;

namespace Framework;

/// <summary>
/// Runs posted work one item after another on the thread pool, each under a time-out. An item that overruns is
/// logged, its caller gets the default result, and the queue moves on while the work finishes on its own.
/// </summary>
public class Actor
{
    public const int TIME_OUT = 10000;

    private readonly ActionBlock<WorkWrapper> actionBlock;

    public Actor()
    {
        actionBlock = new ActionBlock<WorkWrapper>(Step);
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

    private static Task Step(WorkWrapper item)
    {
        // Nothing may escape the step: a fault would end the block and every later item with it.
        Task work;
        try
        {
            work = item.DoTask();
        }
        catch (Exception e)
        {
            Debuger.Err(e.ToString());
            item.ForceSetResult();
            return Task.CompletedTask;
        }
        // Synchronous work has ended already and is never cut off; only pending work needs the time-out.
        return work.IsCompleted ? Task.CompletedTask : AwaitWithTimeOut(item, work);
    }

    private static async Task AwaitWithTimeOut(WorkWrapper item, Task work)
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
