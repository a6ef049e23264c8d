namespace Framework;

/// <summary>How <see cref="WorkerSlot{TOwner}.Stop"/> ended.</summary>
internal enum WorkerStop
{
    /// <summary>The worker was not running; nothing changed.</summary>
    NotRunning,
    /// <summary>Called on the worker itself: it cannot wait for its own end, and ends once its current wake-up is over.</summary>
    FromOwnThread,
    /// <summary>The worker has ended; the calling thread waited for it.</summary>
    Joined,
}

/// <summary>
/// The thread lifecycle of a worker kind: the thread (created unstarted, replaced after a stop), the retiring
/// predecessor that a restarted thread waits for, and the list of live owners that <see cref="StopAll"/> drains.
/// The owner supplies one wake-up and the sleep after it.
/// </summary>
internal sealed class WorkerSlot<TOwner> where TOwner : class
{
    // One list per worker kind: every owner created or restarted since the last StopAll, possibly more than once.
    private static readonly List<TOwner> s_live = new();

    private readonly TOwner m_owner;
    private readonly string m_name;
    private readonly Func<bool> m_wake;
    private readonly Func<int> m_sleep;
    private volatile bool m_running;
    private volatile Thread? m_thread;
    // A worker that was stopped from its own thread and may still be finishing; its successor waits for it so
    // that two workers of one owner never run at once.
    private volatile Thread? m_retiring;

    /// <param name="wake">One wake-up on the worker; false ends the worker at once, without the sleep.</param>
    /// <param name="sleep">Milliseconds to sleep after every wake-up, read each time.</param>
    public WorkerSlot(TOwner owner, string name, Func<bool> wake, Func<int> sleep)
    {
        m_owner = owner;
        m_name = name;
        m_wake = wake;
        m_sleep = sleep;
        m_thread = NewThread(null);
        lock (s_live) s_live.Add(owner);
    }

    public bool IsRunning => m_running;

    public Thread? Worker => m_thread;

    public static int ListedCount { get { lock (s_live) return s_live.Count; } }

    public void Start()
    {
        if (m_running) return;
        m_running = true;
        if (m_thread is null)
        {
            m_thread = NewThread(m_retiring);
            m_retiring = null;
            lock (s_live) s_live.Add(m_owner);
        }
        m_thread.Start();
    }

    /// <summary>Stops the worker and, unless called on the worker itself, waits for it to end; drops the thread.</summary>
    public WorkerStop Stop()
    {
        if (!m_running) return WorkerStop.NotRunning;
        Thread? worker = m_thread;
        bool fromOwnThread = worker == Thread.CurrentThread;
        // A stop from the worker races with a Start on the controlling thread: the retiring worker is named
        // before the owner reads as stopped, so that Start's new worker waits for it.
        if (fromOwnThread) m_retiring = worker;
        m_thread = null;
        m_running = false;
        if (fromOwnThread) return WorkerStop.FromOwnThread;
        worker?.Join();
        return WorkerStop.Joined;
    }

    /// <summary>Empties the list of live owners and stops each, in list order.</summary>
    public static void StopAll(Action<TOwner> stop)
    {
        TOwner[] owners;
        lock (s_live)
        {
            owners = s_live.ToArray();
            s_live.RemoveRange(0, owners.Length);
        }
        foreach (var owner in owners) stop(owner);
    }

    // Background threads: a worker never keeps the application alive after quit.
    private Thread NewThread(Thread? predecessor) =>
        new(() => Loop(predecessor)) { IsBackground = true, Name = m_name };

    private void Loop(Thread? predecessor)
    {
        predecessor?.Join();
        Thread self = Thread.CurrentThread;
        while (m_running && m_thread == self)
        {
            if (!m_wake()) return;
            // A negative sleep would throw on the worker and end the process; it counts as none.
            Thread.Sleep(Math.Max(0, m_sleep()));
        }
    }
}
