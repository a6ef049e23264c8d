using Framework;
using Shell;

namespace GameLogic;

/// <summary>The sample's one message kind: a text, which the development game server sends back as it came.</summary>
public sealed class EchoMessage : BaseMessage
{
    public const int Id = 1001;

    public EchoMessage() { }

    public EchoMessage(string text) => Text = text;

    public string Text { get; private set; } = string.Empty;

    public override int GetMsgId() => Id;

    public override int Write(byte[] buffer, int offset)
    {
        XBuffer.WriteString(Text, buffer, ref offset);
        return offset;
    }

    public override int Read(byte[]? buffer, int offset)
    {
        // A zipped body that could not be inflated arrives as no buffer; the text stays empty.
        if (buffer is null) return offset;
        Text = XBuffer.ReadString(buffer, ref offset);
        return offset;
    }
}
