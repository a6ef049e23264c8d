namespace Framework.Tests.framework;

/// <summary>Collects what the logging facade writes while it is alive (standard output and error).</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;
    private readonly StringWriter _sink = new();

    public CapturedLog()
    {
        Console.SetOut(_sink);
        Console.SetError(_sink);
    }

    public string Text => _sink.ToString();

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
    }
}
