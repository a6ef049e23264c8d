namespace Framework;

/// <summary>A function whose value comes later: that value, or the default value after a failure or the time-out.</summary>
public sealed class FuncAsyncWrapper<T>(Func<Task<T>> work) : WorkWrapper
{
    public Func<Task<T>> Work { get; } = work;
    public TaskCompletionSource<T> Tcs { get; } = NewCompletion<T>();

    public override async Task DoTask()
    {
        T result = default!;
        try { result = await Work(); }
        catch (Exception e) { Debuger.Err(e.ToString()); }
        Tcs.TrySetResult(result);
    }

    public override string GetTrace() => Trace(Work);
    public override void ForceSetResult() => Tcs.TrySetResult(default!);
}
