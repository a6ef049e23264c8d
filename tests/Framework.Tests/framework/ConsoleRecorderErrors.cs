using Platform;

namespace Framework.Tests.framework;

/// <summary>The error lines a <see cref="ConsoleRecorder"/> has seen, for tests that look for a logged failure.</summary>
internal static class ConsoleRecorderErrors
{
    public static string ErrorText(this ConsoleRecorder recorder) => string.Join("\n", recorder.Of(LogType.Error));

    public static int ErrorCount(this ConsoleRecorder recorder, string fragment) =>
        recorder.Of(LogType.Error).Count(line => line.Contains(fragment, StringComparison.Ordinal));
}
