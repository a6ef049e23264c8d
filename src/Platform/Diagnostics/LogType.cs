namespace Platform;

/// <summary>Kind of an engine console line; the numbers are fixed because callers store and compare them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
