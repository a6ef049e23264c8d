namespace Framework;

/// <summary>The state of one routine started by <see cref="CoroutineManager"/>.</summary>
public sealed class CoroutineTask
{
    public CoroutineTask(long id) => Id = id;

    public long Id { get; }
    /// <summary>False once the routine is stopped or has finished.</summary>
    public bool Running { get; set; } = true;
    /// <summary>While set, the routine yields nothing (waits one frame) at every resumption.</summary>
    public bool Paused { get; set; }
}
