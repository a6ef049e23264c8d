namespace Framework;

/// <summary>A function: its value, or the default value after an exception or the time-out.</summary>
public sealed class FuncWrapper<T>(Func<T> work) : WorkWrapper
{
    public Func<T> Work { get; } = work;
    public TaskCompletionSource<T> Tcs { get; } = NewCompletion<T>();

    public override Task DoTask()
    {
        T result = default!;
        try { result = Work(); }
        catch (Exception e) { Debuger.Err(e.ToString()); }
        Tcs.TrySetResult(result);
        return Task.CompletedTask;
    }

    public override string GetTrace() => Trace(Work);
    public override void ForceSetResult() => Tcs.TrySetResult(default!);
}
