/*
 * Keeps the lines of the static engine console event, in order of arrival, from construction until
 * Dispose unsubscribes; the list is locked because tests log from several threads.
 */
using Platform;

namespace Framework.Tests.framework;

/// <summary>Records what reaches the engine console while it is alive.</summary>
internal sealed class ConsoleRecorder : IDisposable
{
    public readonly List<(string Text, string Stack, LogType Type)> Lines = new();

    public ConsoleRecorder() => EngineConsole.LogMessageReceived += OnLog;

    private void OnLog(string text, string stack, LogType type)
    {
        lock (Lines) Lines.Add((text, stack, type));
    }

    public string[] Of(LogType type)
    {
        // ToArray runs the query inside the lock; a lazy result would read the list after its
        // release.
        lock (Lines) return Lines.Where(l => l.Type == type).Select(l => l.Text).ToArray();
    }

    public void Dispose() => EngineConsole.LogMessageReceived -= OnLog;
}
