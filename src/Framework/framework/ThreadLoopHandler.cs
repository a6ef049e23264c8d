namespace Framework;

/// <summary>Runs one callback over and over on a thread of its own, sleeping <see cref="sleepTime"/> ms between runs.</summary>
public class ThreadLoopHandler
{
    private static readonly List<ThreadLoopHandler> m_threadList = new();

    /// <summary>Milliseconds slept after every run.</summary>
    public int sleepTime;

    private volatile bool m_running;
    private volatile Thread? m_thread;
    // A thread stopped from inside its own callback; its successor waits for it so that runs never overlap.
    private Thread? m_retiring;
    private volatile object? param;
    private readonly Action<object?>? action;

    public ThreadLoopHandler(Action<object?>? handler, int sleepSpace)
    {
        action = handler;
        sleepTime = sleepSpace;
        lock (m_threadList) m_threadList.Add(this);
        m_thread = NewThread(null);
    }

    public bool IsRunning => m_running;

    internal Thread? WorkerThread => m_thread;

    public void Start()
    {
        if (m_running) return;
        m_running = true;
        if (m_thread is null)
        {
            m_thread = NewThread(m_retiring);
            m_retiring = null;
            lock (m_threadList) m_threadList.Add(this);
        }
        m_thread.Start();
    }

    public void SetParam(object? obj) => param = obj;

    /// <summary>Stops the loop and waits for its thread; from inside the callback it only stops the loop.</summary>
    public void Stop()
    {
        if (!m_running) return;
        m_running = false;
        Thread? thread = m_thread;
        m_thread = null;
        if (thread == Thread.CurrentThread)
        {
            m_retiring = thread;
            return;
        }
        thread?.Join();
    }

    public static void StopAll()
    {
        ThreadLoopHandler[] handlers;
        lock (m_threadList)
        {
            handlers = m_threadList.ToArray();
            m_threadList.RemoveRange(0, handlers.Length);
        }
        foreach (var handler in handlers) handler.Stop();
    }

    private Thread NewThread(Thread? predecessor) =>
        // Background thread: a loop never keeps the application alive after quit.
        new(() => Loop(predecessor)) { IsBackground = true, Name = "ThreadLoopHandler" };

    private void Loop(Thread? predecessor)
    {
        predecessor?.Join();
        Thread self = Thread.CurrentThread;
        while (m_running && m_thread == self)
        {
            if (action is not null)
            {
                try { action(param); }
                catch (Exception e) { Debuger.Err(e.ToString()); }
            }
            // A negative sleep would throw on the worker and end the process; it counts as none.
            Thread.Sleep(Math.Max(0, sleepTime));
        }
    }
}
