namespace Platform;

/// <summary>
/// Base of the engine's asynchronous loads: the work runs off the main thread; a routine may yield the request
/// to wait for it, and reading the result before it is done finishes the load on the calling thread.
/// </summary>
public abstract class LoadRequest<T> : PolledWait where T : class
{
    private readonly Task<(T? Value, string? Error)> work;
    private int reported;

    private protected LoadRequest(Func<(T? Value, string? Error)> load)
    {
        var gate = LoadGate.Current;
        work = gate is null ? Task.Run(load) : Task.Run(() => { gate.Wait(); return load(); });
    }

    private protected LoadRequest((T? Value, string? Error) done) => work = Task.FromResult(done);

    public bool IsDone => work.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Load priority as the caller gave it; higher is more urgent.</summary>
    public int Priority { get; set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>The result, waiting for the load when it is still running; errors are logged once, by the first reader.</summary>
    private protected T? Result
    {
        get
        {
            var (value, error) = work.GetAwaiter().GetResult();
            if (error is not null && Interlocked.Exchange(ref reported, 1) == 0) EngineConsole.Error(error);
            return value;
        }
    }
}
