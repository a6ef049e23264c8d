namespace Platform;

/// <summary>
/// Holds the engine's asynchronous loads started while it is open until it is disposed, so a test can look at a
/// queue before any load can finish (a fast load would otherwise complete before its first poll).
/// </summary>
internal sealed class LoadGate : IDisposable
{
    private static volatile ManualResetEventSlim? current;
    private readonly ManualResetEventSlim gate = new(false);

    internal static ManualResetEventSlim? Current => current;

    private LoadGate() => current = gate;

    /// <summary>Holds every asynchronous load started from now until the returned gate is disposed.</summary>
    internal static LoadGate Hold() => new();

    public void Dispose()
    {
        current = null;
        gate.Set();
    }
}
