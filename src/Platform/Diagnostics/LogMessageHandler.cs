namespace Platform;

/// <summary>Receiver of every engine console line.</summary>
public delegate void LogMessageHandler(string logString, string stackTrace, LogType type);
