/*
 * Checks the two outputs of the engine console: the event, which hands receivers the full text,
 * stack and kind, and the terminal, which gets a shortened form of failures. Receivers are plain
 * handlers that gather what they are given, one of them throwing and another logging again from
 * inside its own call. The terminal is observed by swapping the process-wide Console writers for a
 * StringWriter and putting them back afterwards.
 */
namespace Platform.Tests.Diagnostics;

public class EngineConsoleTests
{
    [Fact]
    public void Every_kind_reaches_the_event_with_its_fixed_number_and_a_failing_receiver_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var got = new List<(string Text, string Stack, LogType Type)>();
        // Subscribed first on purpose. Handlers run in order and an exception normally ends the
        // chain, so the second handler gets its lines only if the console isolates each call.
        EngineConsole.LogMessageReceived += (_, _, _) => throw new InvalidOperationException("bad receiver");
        EngineConsole.LogMessageReceived += (m, s, t) => got.Add((m, s, t));

        EngineConsole.Log("l");
        EngineConsole.Warning("w");
        EngineConsole.Error("e");
        EngineConsole.Assert("a");
        // The exception is really thrown, because its stack trace is filled in only then. The last
        // trace check looks for this method's name in it.
        try { throw new ArgumentException("x"); }
        catch (Exception e) { EngineConsole.Exception(e); }

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception }, got.Select(g => g.Type));
        // Pins the numbers themselves, listed in call order, so reordering the enum members fails
        // here even though the comparison by name would pass.
        Assert.Equal(new[] { 3, 2, 0, 1, 4 }, got.Select(g => (int)g.Type));
        Assert.Equal("l", got[0].Text);
        Assert.Equal("", got[0].Stack);
        Assert.Equal("ArgumentException: x", got[4].Text);
        Assert.Contains(nameof(Every_kind_reaches_the_event_with_its_fixed_number_and_a_failing_receiver_does_not_stop_the_others), got[4].Stack);
        // An error carries a stack although no exception was involved, unlike the plain log line
        // above, whose stack is empty.
        Assert.NotEmpty(got[2].Stack);
    }

    [Fact]
    public void The_terminal_gets_one_line_per_failure_while_receivers_get_the_full_text_and_trace()
    {
        using var host = new HeadlessHost();
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var terminal = new StringWriter();
        var got = new List<(string Text, string Stack)>();
        // A receiver like the logging facade: it writes what it receives back to the console, trace included,
        // and adds a line of its own.
        bool inside = false; // the facade's guard against receiving its own echo
        // Logging from inside the handler raises the event again, so the guard returns at once for
        // those nested calls and "got" holds just the outer lines.
        EngineConsole.LogMessageReceived += (m, s, t) =>
        {
            if (inside) return;
            got.Add((m, s));
            if (t == LogType.Log) return;
            inside = true;
            try
            {
                EngineConsole.Error(m);
                if (s.Length > 0) EngineConsole.Error(s);
                if (m.StartsWith("ArgumentException", StringComparison.Ordinal)) EngineConsole.Log("own line");
            }
            finally { inside = false; }
        };
        Console.SetOut(terminal);
        Console.SetError(terminal);
        try
        {
            // The trace is part of the message text here, over three lines. The terminal must show
            // only the first of them, whereas the plain two-line log further down is shown whole.
            EngineConsole.Error("System.Net.Sockets.SocketException (111): Connection refused\n   at Connect()\n   at Run()");
            try { throw new ArgumentException("x"); }
            catch (Exception e) { EngineConsole.Exception(e); }
            EngineConsole.Log("two\nlines");
        }
        finally
        {
            // The writers belong to the whole process, so they are restored even on failure, and
            // before the assertions run.
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }

        // The echoed errors and traces leave no second copy, but the receiver's own plain line
        // does appear. It comes after the exception line, so the terminal is written before
        // receivers are called.
        Assert.Equal(
            ["error: System.Net.Sockets.SocketException (111): Connection refused", "exception: ArgumentException: x", "own line", "two", "lines"],
            terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("   at Run()", got[0].Text);
        Assert.Contains(nameof(The_terminal_gets_one_line_per_failure_while_receivers_get_the_full_text_and_trace), got[1].Stack);
    }
}
