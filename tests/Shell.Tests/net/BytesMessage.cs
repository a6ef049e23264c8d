using Framework;

namespace Shell.Tests.net;

/// <summary>A message whose body is one byte array (int32 count, then the bytes).</summary>
internal sealed class BytesMessage : BaseMessage
{
    private readonly int id;

    public BytesMessage(int id, byte[]? data = null)
    {
        this.id = id;
        Data = data ?? Array.Empty<byte>();
    }

    public byte[] Data { get; private set; }

    public override int GetMsgId() => id;

    public override int Write(byte[] buffer, int offset)
    {
        XBuffer.WriteBytes(Data, buffer, ref offset);
        return offset;
    }

    public override int Read(byte[]? buffer, int offset)
    {
        if (buffer is null) return offset;
        Data = XBuffer.ReadBytes(buffer, ref offset);
        return offset;
    }

    /// <summary>The wire form of <paramref name="data"/> as <see cref="Write"/> puts it.</summary>
    public static byte[] Wire(byte[] data)
    {
        var wire = new byte[4 + data.Length];
        int offset = 0;
        XBuffer.WriteBytes(data, wire, ref offset);
        return wire;
    }
}
