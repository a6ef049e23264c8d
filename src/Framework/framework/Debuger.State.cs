using Platform;

namespace Framework;

public partial class Debuger
{
    /// <summary>Moves every waiting line into the window's list, in order (the window's pass does this).</summary>
    internal static void moveQueueToList()
    {
        lock (listLock)
        {
            while (toLogQueue.Count > 0)
            {
                var (text, color) = toLogQueue.Dequeue();
                logList.Add(new DebugInfo(text, color));
            }
        }
    }

    internal static (string text, Color color)[] QueuedLines()
    {
        lock (listLock) return toLogQueue.ToArray();
    }

    internal static string? ExceptionText
    {
        get { lock (listLock) return exceptionStr; }
    }

    internal static bool LogToConsole => logToConsole;

    /// <summary>Back to the state at process start, for tests that run one after another in one process.</summary>
    internal static void ResetForTests()
    {
        lock (listLock)
        {
            toLogQueue.Clear();
            logList.Clear();
            exceptionStr = null;
        }
        instance = null;
        able = true;
        debugWorking = false;
        logToConsole = false;
        logToGUI = false;
        PopupException = false;
        cacheLogPath = null;
        fileFailureReported = false;
    }
}
