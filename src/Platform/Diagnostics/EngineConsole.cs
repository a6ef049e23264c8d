using System.Diagnostics;

namespace Platform;

/// <summary>
/// The engine's own log: each line goes to standard output or error and, synchronously on the calling thread,
/// to every <see cref="LogMessageReceived"/> handler. The terminal gets one line per failure, its cause: the
/// first line of an error's text, no stack traces, and no echo of the line a handler is receiving. Handlers get
/// the full text and trace (the logging facade keeps them in its log file).
/// </summary>
public static class EngineConsole
{
    private static readonly object WriteLock = new();

    // The line whose handlers run on this thread: a handler that logs it again (or its trace) echoes it, and the
    // terminal has shown it already.
    [ThreadStatic] private static string? t_dispatchedMessage;
    [ThreadStatic] private static string? t_dispatchedStack;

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
        bool echo = t_dispatchedMessage is not null
            && (ReferenceEquals(message, t_dispatchedMessage) || message == t_dispatchedMessage
                || (message.Length > 0 && message == t_dispatchedStack));
        if (!echo)
        {
            var line = type is LogType.Log or LogType.Warning ? message : FirstLine(message);
            lock (WriteLock)
            {
                var writer = type is LogType.Log or LogType.Warning ? Console.Out : Console.Error;
                writer.WriteLine(type == LogType.Log ? line : Prefix(type) + line);
            }
        }

        var handlers = LogMessageReceived;
        if (handlers is null) return;
        var (outerMessage, outerStack) = (t_dispatchedMessage, t_dispatchedStack);
        t_dispatchedMessage = message;
        t_dispatchedStack = stackTrace;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((LogMessageHandler)handler)(message, stackTrace, type);
                }
                catch (Exception e)
                {
                    // A broken receiver must not take logging down, and must not be fed its own failure again.
                    lock (WriteLock) Console.Error.WriteLine("log receiver failed: " + FirstLine(e.GetType().Name + ": " + e.Message));
                }
            }
        }
        finally
        {
            t_dispatchedMessage = outerMessage;
            t_dispatchedStack = outerStack;
        }
    }

    /// <summary>The cause of a failure: its text up to the first line break (an exception's text, then its trace).</summary>
    private static string FirstLine(string text)
    {
        int end = text.AsSpan().IndexOfAny('\r', '\n');
        return end < 0 ? text : text[..end];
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
