namespace Framework;

/// <summary>
/// One worker thread with a locked hand-over queue: any thread pushes jobs, the worker runs one job per
/// wake-up and sleeps <see cref="sleepTime"/> milliseconds after every wake-up.
/// </summary>
public class ThreadHandler
{
    /// <summary>A queued job: the callback and the argument it is called with.</summary>
    private readonly struct Handler(Action<object?> action, object? param)
    {
        public void Run()
        {
            // A failing job must neither end the worker nor keep the remaining jobs from running.
            try { action(param); }
            catch (Exception e) { Debuger.Err(e.ToString()); }
        }
    }

    // Set on a worker thread whose own job called Stop: that worker drains the queues itself once the job
    // has returned, since it cannot wait for its own end.
    [ThreadStatic] private static bool t_stopFromOwnJob;

    private readonly WorkerSlot<ThreadHandler> m_slot;
    private volatile bool m_doing;
    private readonly Queue<Handler> m_queue = new();
    private readonly Queue<Handler> m_addQueue = new();
    private long m_freeAutoStopTimeout;

    /// <summary>Milliseconds slept after every wake-up.</summary>
    public int sleepTime;

    public ThreadHandler(int sleepSpace)
    {
        sleepTime = sleepSpace;
        m_slot = new WorkerSlot<ThreadHandler>(this, "ThreadHandler", Wake, () => sleepTime);
    }

    public bool IsRunning => m_slot.IsRunning;

    /// <summary>True when the worker's own queue is empty and no job runs; jobs not yet handed over do not count.</summary>
    public bool IsFree => m_queue.Count == 0 && !m_doing;

    internal long FreeAutoStopTimeout => m_freeAutoStopTimeout;
    internal Thread? WorkerThread => m_slot.Worker;
    internal static int ListedCount => WorkerSlot<ThreadHandler>.ListedCount;

    public void Start(long freeAutoStopTimeout)
    {
        if (m_slot.IsRunning) return;
        m_freeAutoStopTimeout = freeAutoStopTimeout;
        m_slot.Start();
    }

    public void PushHandler(Action<object?>? handler, object? param)
    {
        if (handler is null) return;
        lock (m_addQueue) m_addQueue.Enqueue(new Handler(handler, param));
    }

    /// <summary>
    /// Stops the worker and runs every job still queued on the calling thread, in push order. Called from one of
    /// this handler's own jobs, it cannot wait for the worker; the worker then runs the remaining jobs itself
    /// right after that job and ends.
    /// </summary>
    public void Stop()
    {
        switch (m_slot.Stop())
        {
            case WorkerStop.FromOwnThread: t_stopFromOwnJob = true; break;
            case WorkerStop.Joined: Drain(); break;
        }
    }

    public static void StopAll()
    {
        WorkerSlot<ThreadHandler>.StopAll(handler => handler.Stop());
        ThreadLoopHandler.StopAll();
    }

    /// <summary>One wake-up: hand the pushed jobs over and run at most one; false ends the worker.</summary>
    private bool Wake()
    {
        lock (m_addQueue)
            while (m_addQueue.Count > 0) m_queue.Enqueue(m_addQueue.Dequeue());
        if (m_queue.Count == 0) return true;
        m_doing = true;
        m_queue.Dequeue().Run();
        m_doing = false;
        if (!t_stopFromOwnJob) return true;
        t_stopFromOwnJob = false;
        Drain();
        return false;
    }

    private void Drain()
    {
        m_doing = true;
        while (m_queue.Count > 0) m_queue.Dequeue().Run();
        Handler[] late;
        lock (m_addQueue)
        {
            late = m_addQueue.ToArray();
            m_addQueue.Clear();
        }
        foreach (var job in late) job.Run();
        m_doing = false;
    }
}
