using System.Globalization;
using System.Text;
using Platform;

namespace Framework;

/// <summary>
/// Logging facade of the whole system. The operations are static and callable from any thread; the
/// per-object state of the log window lives in the one component of this class on "Wfa_Debuger".
/// </summary>
public partial class Debuger : Behaviour
{
    private static Debuger? instance;
    private static volatile bool debugWorking;
    /// <summary>The most lines the log window keeps.</summary>
    public const int saveLogCout = 908;

    // The capture guard belongs to the calling thread: it keeps the engine-log capture from feeding
    // our own console echo back into the facade.
    [ThreadStatic] private static bool logLock;

    // Set while this thread hands a captured engine line to the facade: the engine already wrote that line,
    // so it is not echoed. Per thread, because engine lines arrive on whatever thread logged them; the shared
    // console switch is never flipped for it.
    [ThreadStatic] private static bool captureEcho;

    // The log window is shown; the window sets and reads it.
    internal static volatile bool logToGUI;
    private static volatile bool logToConsole;
    private static volatile bool able = true;
    public static bool PopupException { get; private set; }
    private static string? exceptionStr;
    private static string? cacheLogPath;

    // The hand-over queue is drained only while the log window is open, so it is bounded: with logging
    // on and the window never opened it would otherwise grow for the whole run.
    internal const int MaxQueuedLines = 4096;
    // The collected exception texts are bounded too; the oldest text goes first.
    internal const int MaxExceptionChars = 64 * 1024;

    private static readonly Queue<(string text, Color color)> toLogQueue = new();
    private static readonly List<DebugInfo> logList = new();
    /// <summary>Guards <see cref="toLogQueue"/>, <see cref="logList"/>, the repeat test and the exception text.</summary>
    private static readonly object listLock = new();
    private static readonly object fileLock = new();
    private static bool fileFailureReported;

    internal static readonly Color colorLog = new(1f, 1f, 1f, 1f);
    internal static readonly Color colorWrn = new(1f, 0.9215686f, 0.0156863f, 1f);
    internal static readonly Color colorErr = new(1f, 0f, 0f, 1f);

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    // Static, as every caller reaches the facade without an instance; it hides the component flag on purpose.
    public static new bool Enabled
    {
        get => able;
        set
        {
            if (value)
            {
                able = true;
                createInstance();
                return;
            }
            able = false;
            var live = instance;
            // Forget it now: the scene object goes at the end of the frame, and a new log object may be
            // asked for before then.
            instance = null;
            if (live != null && SceneObject.IsAlive(live.SceneObject)) SceneObject.Destroy(live.SceneObject);
        }
    }

    public static void Log(params object?[]? values)
    {
        if (!able || !debugWorking) return;
        Write("log", colorLog, values, asWarning: false);
    }

    public static void Wrn(params object?[]? values)
    {
        if (!able || !debugWorking) return;
        Write("wrn", colorWrn, values, asWarning: true);
    }

    public static void Err(params object?[]? values)
    {
        string line = Join(values);
        bool held = logLock;
        if (!able || !debugWorking)
        {
            logLock = true;
            try { EngineConsole.Error(line); }
            finally { logLock = held; }
            return;
        }
        createInstance();
        logLock = true;
        try
        {
            EngineConsole.Error(line);
            Enqueue(line, colorErr);
            Log2File("err", line);
        }
        finally { logLock = held; }
    }

    /// <summary>Switches logging on, persistently.</summary>
    public static void SetWorking()
    {
        if (!able) return;
        createInstance();
        if (instance != null) setShouldDebug(false);
    }

    public static bool IsWorking() => debugWorking;

    /// <summary>Receiver of the engine's log-message event.</summary>
    public static void OnSystemLog(string logString, string stackTrace, LogType type)
    {
        if (logLock) return;
        logString ??= string.Empty;
        stackTrace ??= string.Empty;
        bool held = captureEcho;
        captureEcho = true;
        try
        {
            switch (type)
            {
                case LogType.Warning:
                    Wrn(logString);
                    break;
                case LogType.Error:
                case LogType.Assert:
                case LogType.Exception:
                    Err(logString);
                    if (logString.Contains("Exception", StringComparison.Ordinal))
                    {
                        Err(stackTrace);
                        if (PopupException) CollectException(logString, stackTrace);
                    }
                    break;
                default:
                    Log(logString);
                    break;
            }
        }
        finally { captureEcho = held; }
    }

    internal static string Join(object?[]? values)
    {
        if (values is null) return "Null";
        if (values.Length == 0) return string.Empty;
        var sb = new StringBuilder();
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) sb.Append(',');
            var v = values[i];
            sb.Append(v is null ? "Null" : Convert.ToString(v, CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static void Write(string kind, Color color, object?[]? values, bool asWarning)
    {
        createInstance();
        bool held = logLock;
        logLock = true;
        try
        {
            string line = Join(values);
            if (logToConsole && !captureEcho)
            {
                if (asWarning) EngineConsole.Warning(line);
                else EngineConsole.Log(line);
            }
            Enqueue(line, color);
            Log2File(kind, line);
        }
        finally { logLock = held; }
    }

    private static void Enqueue(string line, Color color)
    {
        lock (listLock)
        {
            if (isLastLogSame(line)) return;
            if (toLogQueue.Count >= MaxQueuedLines) toLogQueue.Dequeue();
            toLogQueue.Enqueue((line, color));
        }
    }

    /// <summary>The repeat test; the caller holds <see cref="listLock"/>.</summary>
    private static bool isLastLogSame(string log)
    {
        if (toLogQueue.Count > 0) return string.Equals(toLogQueue.Peek().text, log, StringComparison.Ordinal);
        if (logList.Count > 0) return string.Equals(logList[^1].msg, log, StringComparison.Ordinal);
        return false;
    }

    private static void CollectException(string logString, string stackTrace)
    {
        lock (listLock)
        {
            string text = string.IsNullOrEmpty(exceptionStr)
                ? logString + "\n" + stackTrace
                : exceptionStr + "\n" + logString + "\n" + stackTrace;
            if (text.Length > MaxExceptionChars) text = text.Substring(text.Length - MaxExceptionChars);
            exceptionStr = text;
        }
    }

    private static void createInstance()
    {
        if (!able || instance != null) return;
        if (!World.IsMainThread) return;
        if (!AppInfo.IsPlaying)
        {
            logToConsole = true;
            return;
        }
        getShouldDebug();
        var go = new SceneObject("Wfa_Debuger");
        go.KeepAcrossScenes();
        instance = go.AddComponent<Debuger>();
        setupWindow();
        logToConsole = false;
        // A new log object starts a new run of the facade: its folder is taken afresh from the current
        // persistent data folder.
        cacheLogPath = null;
        clearOldLogFiles();
    }

    /// <summary>Sets up the log window's geometry and trigger sequence when the log object is created.</summary>
    static partial void setupWindow();

    private static void getShouldDebug()
    {
        debugWorking = Prefs.GetInt("Debuger_doDebug", -1) > 0;
        PopupException = Prefs.GetInt("Debuger_popupException", -1) > 0;
    }

    private static void setShouldDebug(bool andException)
    {
        Prefs.SetInt("Debuger_doDebug", 1);
        logToConsole = true;
        debugWorking = true;
        if (!andException) return;
        PopupException = true;
        Prefs.SetInt("Debuger_popupException", 1);
        Wrn("已开启异常错误自动弹窗提示");
    }

    private static string logFolder()
    {
        var folder = cacheLogPath ??= AppInfo.PersistentDataPath + "/logs/";
        createString2Directory(folder, false);
        return folder;
    }

    private static string getLogFilePath(DateTime day) =>
        logFolder() + string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}.log", day.Year, day.Month, day.Day);

    private static void createString2Directory(string path, bool isFile)
    {
        var dir = isFile ? Path.GetDirectoryName(path) : path;
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return;
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dir));
        if (!string.IsNullOrEmpty(parent)) createString2Directory(parent, false);
        Directory.CreateDirectory(dir);
    }

    private static void Log2File(string logType, string log)
    {
        var now = GameTime.Now;
        var text = string.Format(CultureInfo.InvariantCulture, "{0}-{1}:{2}:{3}: {4}",
            logType, now.Hour, now.Minute, now.Second, log) + Environment.NewLine;
        lock (fileLock)
        {
            try
            {
                File.AppendAllText(getLogFilePath(now), text, Utf8NoBom);
                fileFailureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // A full or read-only disk must not turn every line into another failing line: say it once,
                // under the capture guard, so the engine capture does not loop it back into the file.
                if (fileFailureReported) return;
                fileFailureReported = true;
                EngineConsole.Warning("Debuger: cannot append to the log file: " + e.Message);
            }
        }
    }

    private static void clearOldLogFiles()
    {
        var folder = AppInfo.PersistentDataPath + "/logs/";
        if (!Directory.Exists(folder)) return;
        var now = GameTime.Now;
        var old = new List<string>();
        string[] files;
        try { files = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in files)
        {
            var parts = Path.GetFileNameWithoutExtension(file).Split('-');
            if (parts.Length != 3) continue;
            if (!TryParsePart(parts[0], out int y) || !TryParsePart(parts[1], out int m) || !TryParsePart(parts[2], out int d)) continue;
            if (y < 1 || y > 9999 || m < 1 || m > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) continue;
            if ((now - new DateTime(y, m, d)).TotalDays >= 7) old.Add(file);
        }
        foreach (var file in old)
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An undeletable old file costs only disk space; the next start tries again.
            }
        }
    }

    private static bool TryParsePart(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        // The live log object went away while the facade was on (the application quits, or a scene
        // change took it): from now on only errors reach the console.
        able = false;
    }
}
