/*
 * Subscribes to the engine console on construction and stores each line under a lock until Dispose
 * unsubscribes, so tests can compare logged errors in arrival order.
 */
using Platform;

namespace Shell.Tests.net;

/// <summary>Collects engine console lines for the life of a test; safe to feed from worker threads.</summary>
internal sealed class NetLog : IDisposable
{
    private readonly List<(string Text, LogType Type)> lines = new();

    public NetLog() => EngineConsole.LogMessageReceived += OnLog;

    public IReadOnlyList<(string Text, LogType Type)> Lines
    {
        // The copy lets a test enumerate while other threads are still adding lines.
        get { lock (lines) return lines.ToArray(); }
    }

    public string[] Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text).ToArray();

    public bool HasError(string start) => Errors.Any(e => e.StartsWith(start, StringComparison.Ordinal));

    public void Dispose() => EngineConsole.LogMessageReceived -= OnLog;

    private void OnLog(string text, string stackTrace, LogType type)
    {
        lock (lines) lines.Add((text, type));
    }
}
