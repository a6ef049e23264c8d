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

    private static readonly List<ThreadHandler> m_threadList = new();

    // Set on a worker thread whose own job called Stop: that worker drains the queues itself once the job
    // has returned, since it cannot wait for its own end.
    [ThreadStatic] private static bool t_stopFromOwnJob;

    private volatile bool m_running;
    private volatile bool m_doing;
    private volatile Thread? m_thread;
    // A worker that was stopped from one of its own jobs and may still be draining; its successor waits for it.
    private volatile Thread? m_retiring;
    private readonly Queue<Handler> m_queue = new();
    private readonly Queue<Handler> m_addQueue = new();
    private long m_freeAutoStopTimeout;

    /// <summary>Milliseconds slept after every wake-up.</summary>
    public int sleepTime;

    public ThreadHandler(int sleepSpace)
    {
        sleepTime = sleepSpace;
        m_thread = NewThread(null);
        lock (m_threadList) m_threadList.Add(this);
    }

    public bool IsRunning => m_running;

    /// <summary>True when the worker's own queue is empty and no job runs; jobs not yet handed over do not count.</summary>
    public bool IsFree => m_queue.Count == 0 && !m_doing;

    internal long FreeAutoStopTimeout => m_freeAutoStopTimeout;
    internal Thread? WorkerThread => m_thread;
    internal static int ListedCount { get { lock (m_threadList) return m_threadList.Count; } }

    public void Start(long freeAutoStopTimeout)
    {
        if (m_running) return;
        m_freeAutoStopTimeout = freeAutoStopTimeout;
        m_running = true;
        if (m_thread is null)
        {
            m_thread = NewThread(m_retiring);
            m_retiring = null;
            lock (m_threadList) m_threadList.Add(this);
        }
        m_thread.Start();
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
        if (!m_running) return;
        Thread? worker = m_thread;
        bool fromOwnJob = worker == Thread.CurrentThread;
        // A job's Stop races with a Start on the controlling thread: the retiring worker is named before the
        // handler reads as stopped, so that Start's new worker waits for it instead of sharing its queue.
        if (fromOwnJob) m_retiring = worker;
        m_thread = null;
        m_running = false;
        if (fromOwnJob)
        {
            t_stopFromOwnJob = true;
            return;
        }
        worker?.Join();
        Drain();
    }

    public static void StopAll()
    {
        ThreadHandler[] handlers;
        lock (m_threadList)
        {
            handlers = m_threadList.ToArray();
            m_threadList.RemoveRange(0, handlers.Length);
        }
        foreach (var handler in handlers)
            if (handler.m_running) handler.Stop();
        ThreadLoopHandler.StopAll();
    }

    private Thread NewThread(Thread? predecessor)
    {
        // Background threads: a worker never keeps the application alive after quit.
        var thread = new Thread(() => Loop(predecessor)) { IsBackground = true, Name = "ThreadHandler" };
        return thread;
    }

    private void Loop(Thread? predecessor)
    {
        predecessor?.Join();
        Thread self = Thread.CurrentThread;
        while (m_running && m_thread == self)
        {
            lock (m_addQueue)
                while (m_addQueue.Count > 0) m_queue.Enqueue(m_addQueue.Dequeue());
            if (m_queue.Count > 0)
            {
                m_doing = true;
                m_queue.Dequeue().Run();
                m_doing = false;
                if (t_stopFromOwnJob)
                {
                    t_stopFromOwnJob = false;
                    Drain();
                    return;
                }
            }
            // A negative sleep would throw on the worker and end the process; it counts as none.
            Thread.Sleep(Math.Max(0, sleepTime));
        }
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
