/*
 * Sends an engine error with a stack trace through the console event to Debuger.OnSystemLog, with
 * logging on and off, and checks where its parts end up: the first line alone on the terminal, the
 * trace in the day file if logging is on. The facade is static, so its state is reset before and
 * after each case.
 */
using Platform;

namespace Framework.Tests.framework;

/// <summary>What a captured failure leaves on the terminal and in the log file.</summary>
public sealed class DebugerTerminalTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public DebugerTerminalTests() => Debuger.ResetForTests();

    public void Dispose()
    {
        // The event is static: a handler left on it would receive the lines of later tests.
        EngineConsole.LogMessageReceived -= Debuger.OnSystemLog;
        host.Dispose();
        Debuger.ResetForTests();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_captured_failure_is_one_terminal_line_and_its_trace_goes_to_the_log_file(bool logging)
    {
        Debuger.Enabled = true;
        if (logging) Debuger.SetWorking();
        EngineConsole.LogMessageReceived += Debuger.OnSystemLog;
        string text;
        // The block ends before the checks, so the real console is back when they report.
        using (var terminal = new CapturedLog())
        {
            EngineConsole.Error("System.Net.Sockets.SocketException (111): Connection refused\n   at Shell.AsyncTCPSocket.ConnectItem()");
            text = terminal.Text;
        }

        Assert.Equal(["error: System.Net.Sockets.SocketException (111): Connection refused"],
            text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        var now = GameTime.Now;
        var file = AppInfo.PersistentDataPath + $"/logs/{now.Year}-{now.Month}-{now.Day}.log";
        if (logging) Assert.Contains("   at Shell.AsyncTCPSocket.ConnectItem()", File.ReadAllText(file));
        else Assert.False(File.Exists(file));
    }
}
