namespace Framework;

/// <summary>An action that completes later: true when its task has ended, also after a failure; false after the time-out.</summary>
public sealed class ActionAsyncWrapper(Func<Task> work) : WorkWrapper
{
    public Func<Task> Work { get; } = work;
    public TaskCompletionSource<bool> Tcs { get; } = NewCompletion<bool>();

    public override async Task DoTask()
    {
        try { await Work(); }
        catch (Exception e) { Debuger.Err(e.ToString()); }
        Tcs.TrySetResult(true);
    }

    public override string GetTrace() => Trace(Work);
    public override void ForceSetResult() => Tcs.TrySetResult(false);
}
