namespace Platform;

/// <summary>One whole message of a web socket: text, or binary data.</summary>
public sealed class WebSocketFrame
{
    private WebSocketFrame(string? text, byte[]? data)
    {
        Text = text;
        Data = data;
    }

    public static WebSocketFrame OfText(string text) => new(text, null);

    public static WebSocketFrame OfData(byte[] data) => new(null, data);

    public bool IsText => Text is not null;

    /// <summary>The text of a text message; null for binary.</summary>
    public string? Text { get; }

    /// <summary>The bytes of a binary message; null for text.</summary>
    public byte[]? Data { get; }
}
