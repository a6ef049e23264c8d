namespace Shell;

/// <summary>
/// The records handed over to the main thread and not yet taken by it, as whole queues in hand-over order. The
/// runner hands its receive queue over as it is and carries on with an empty one, and the main thread takes a
/// queue at a time, so neither side moves records one by one and the lock is held only to pass a queue.
/// </summary>
internal sealed class HandedOverRecords
{
    // Emptied queues kept for the runner, so that hand-overs reuse their grown arrays instead of making new ones.
    private const int MaxSpares = 2;

    private readonly Lock gate = new();
    private readonly Queue<Queue<RMessage>> batches = new();
    private readonly Stack<Queue<RMessage>> spares = new();

    // Set under the lock while a batch waits, so a main loop with nothing new skips the lock.
    private volatile bool waiting;

    /// <summary>Runner: hands <paramref name="records"/> over (when it holds any) and replaces it with an empty queue.</summary>
    public void HandOver(ref Queue<RMessage> records)
    {
        if (records.Count == 0) return;
        lock (gate)
        {
            batches.Enqueue(records);
            records = spares.Count > 0 ? spares.Pop() : new Queue<RMessage>();
            waiting = true;
        }
    }

    /// <summary>
    /// Main thread, with <paramref name="dispatching"/> empty: takes the oldest handed-over queue in its place and
    /// keeps the empty one for the runner; false when none waits.
    /// </summary>
    public bool TakeNext(ref Queue<RMessage> dispatching)
    {
        if (!waiting) return false;
        lock (gate)
        {
            if (batches.Count == 0) return false;
            if (spares.Count < MaxSpares) spares.Push(dispatching);
            dispatching = batches.Dequeue();
            waiting = batches.Count > 0;
            return true;
        }
    }

    /// <summary>The oldest handed-over record; throws when none waits.</summary>
    public RMessage PeekOldest()
    {
        lock (gate)
        {
            if (batches.Count == 0) throw new InvalidOperationException("the dispatch queue is empty");
            return batches.Peek().Peek();
        }
    }

    /// <summary>Records handed over and not taken (tests).</summary>
    public int Count
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var batch in batches) n += batch.Count;
                return n;
            }
        }
    }
}
