namespace Framework;

/// <summary>A plain action: true when it has run, also after an exception; false after the time-out.</summary>
public sealed class ActionWrapper(Action work) : WorkWrapper
{
    public Action Work { get; } = work;
    public TaskCompletionSource<bool> Tcs { get; } = NewCompletion<bool>();

    public override Task DoTask()
    {
        try { Work(); }
        catch (Exception e) { Debuger.Err(e.ToString()); }
        Tcs.TrySetResult(true);
        return Task.CompletedTask;
    }

    public override string GetTrace() => Trace(Work);
    public override void ForceSetResult() => Tcs.TrySetResult(false);
}
