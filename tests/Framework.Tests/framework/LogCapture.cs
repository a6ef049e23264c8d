/*
 * Redirects both console streams into one buffer from construction to disposal, so a test can
 * search what was written, from whichever thread, and then puts the previous writers back.
 */
using System.Text;

namespace Framework.Tests.framework;

/// <summary>Collects what the logging facade writes to the console while it is alive (tests run one at a time).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;
    private readonly StringBuilder _text = new();
    private readonly TextWriter _sink;

    public LogCapture()
    {
        _sink = TextWriter.Synchronized(new StringWriter(_text));
        Console.SetOut(_sink);
        Console.SetError(_sink);
    }

    /// <summary>
    /// The synchronized writer locks on itself while writing, so taking the same lock keeps the
    /// builder from changing during the copy.
    /// </summary>
    public string Text { get { lock (_sink) return _text.ToString(); } }

    public int Count(string fragment)
    {
        string text = Text;
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0;
             i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
    }
}
