using System.Diagnostics;

namespace Platform;

/// <summary>
/// The engine's own log: each line goes to standard output or error and, synchronously on the calling thread,
/// to every <see cref="LogMessageReceived"/> handler.
/// </summary>
public static class EngineConsole
{
    private static readonly object WriteLock = new();

    public static event LogMessageHandler? LogMessageReceived;

    public static void Log(string message) => Emit(message ?? "", "", LogType.Log);

    public static void Warning(string message) => Emit(message ?? "", "", LogType.Warning);

    public static void Error(string message) => Emit(message ?? "", CallerStack(), LogType.Error);

    public static void Assert(string message) => Emit(message ?? "", CallerStack(), LogType.Assert);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = exception.GetType().Name + ": " + exception.Message;
        Emit(text, exception.StackTrace ?? "", LogType.Exception);
    }

    /// <summary>The handlers now subscribed, so a host can put back exactly what it found.</summary>
    internal static LogMessageHandler? Handlers
    {
        get => LogMessageReceived;
        set => LogMessageReceived = value;
    }

    private static string CallerStack() => new StackTrace(2, false).ToString();

    private static void Emit(string message, string stackTrace, LogType type)
    {
        lock (WriteLock)
        {
            var writer = type is LogType.Log or LogType.Warning ? Console.Out : Console.Error;
            writer.WriteLine(type == LogType.Log ? message : Prefix(type) + message);
            if (type == LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }

        var handlers = LogMessageReceived;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((LogMessageHandler)handler)(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A broken receiver must not take logging down, and must not be fed its own failure again.
                lock (WriteLock) Console.Error.WriteLine("log receiver failed: " + e);
            }
        }
    }

    private static string Prefix(LogType type) => type switch
    {
        LogType.Warning => "warning: ",
        LogType.Error => "error: ",
        LogType.Assert => "assert: ",
        LogType.Exception => "exception: ",
        _ => "",
    };
}
