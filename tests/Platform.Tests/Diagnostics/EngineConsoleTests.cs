namespace Platform.Tests.Diagnostics;

public class EngineConsoleTests
{
    [Fact]
    public void Every_kind_reaches_the_event_with_its_fixed_number_and_a_failing_receiver_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        var got = new List<(string Text, string Stack, LogType Type)>();
        EngineConsole.LogMessageReceived += (_, _, _) => throw new InvalidOperationException("bad receiver");
        EngineConsole.LogMessageReceived += (m, s, t) => got.Add((m, s, t));

        EngineConsole.Log("l");
        EngineConsole.Warning("w");
        EngineConsole.Error("e");
        EngineConsole.Assert("a");
        try { throw new ArgumentException("x"); }
        catch (Exception e) { EngineConsole.Exception(e); }

        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception }, got.Select(g => g.Type));
        Assert.Equal(new[] { 3, 2, 0, 1, 4 }, got.Select(g => (int)g.Type));
        Assert.Equal("l", got[0].Text);
        Assert.Equal("", got[0].Stack);
        Assert.Equal("ArgumentException: x", got[4].Text);
        Assert.Contains(nameof(Every_kind_reaches_the_event_with_its_fixed_number_and_a_failing_receiver_does_not_stop_the_others), got[4].Stack);
        Assert.NotEmpty(got[2].Stack);
    }
}
