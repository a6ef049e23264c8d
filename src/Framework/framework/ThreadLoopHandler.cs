namespace Framework;

/// <summary>Runs one callback over and over on a thread of its own, sleeping <see cref="sleepTime"/> ms between runs.</summary>
public class ThreadLoopHandler
{
    /// <summary>Milliseconds slept after every run.</summary>
    public int sleepTime;

    private readonly WorkerSlot<ThreadLoopHandler> m_slot;
    private volatile object? param;
    private readonly Action<object?>? action;

    public ThreadLoopHandler(Action<object?>? handler, int sleepSpace)
    {
        action = handler;
        sleepTime = sleepSpace;
        m_slot = new WorkerSlot<ThreadLoopHandler>(this, "ThreadLoopHandler", Run, () => sleepTime);
    }

    public bool IsRunning => m_slot.IsRunning;

    internal Thread? WorkerThread => m_slot.Worker;

    public void Start() => m_slot.Start();

    public void SetParam(object? obj) => param = obj;

    /// <summary>Stops the loop and waits for its thread; from inside the callback it only stops the loop.</summary>
    public void Stop() => m_slot.Stop();

    public static void StopAll() => WorkerSlot<ThreadLoopHandler>.StopAll(handler => handler.Stop());

    /// <summary>One run of the callback with the current argument; a failing run is logged and the loop goes on.</summary>
    private bool Run()
    {
        if (action is not null)
        {
            try { action(param); }
            catch (Exception e) { Debuger.Err(e.ToString()); }
        }
        return true;
    }
}
