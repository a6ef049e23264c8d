namespace Framework;

/// <summary>One item posted to an <see cref="Actor"/>: the caller's work and its one-shot completion.</summary>
public abstract class WorkWrapper
{
    /// <summary>Milliseconds the runner waits for the work before it gives up on it.</summary>
    public int TimeOut;

    /// <summary>Runs the work; the returned task ends when the work has ended and never faults.</summary>
    public abstract Task DoTask();

    /// <summary>The object the work is bound to (empty when none), "|", and the name of the work's method.</summary>
    public abstract string GetTrace();

    /// <summary>Completes the caller's completion with the default result unless the work completed it first.</summary>
    public abstract void ForceSetResult();

    internal static string Trace(Delegate work) => (work.Target?.ToString() ?? string.Empty) + "|" + work.Method.Name;

    // Continuations of the caller must never run inside the runner's step, where they could stall the queue.
    internal static TaskCompletionSource<T> NewCompletion<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
