using System.Buffers.Binary;
using System.Text;

namespace Pack;

/// <summary>Growing big-endian writer in the layout of the shell's binary codec (strings: int16 count of UTF-8 bytes).</summary>
public sealed class BinaryOut
{
    private readonly MemoryStream stream = new();

    public int Position => (int)stream.Length;

    public BinaryOut Byte(byte v) { stream.WriteByte(v); return this; }

    public BinaryOut Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    public BinaryOut Int16(short v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, v);
        stream.Write(b);
        return this;
    }

    public BinaryOut Int32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, v);
        stream.Write(b);
        return this;
    }

    public BinaryOut Int64(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, v);
        stream.Write(b);
        return this;
    }

    public BinaryOut String(string v)
    {
        var utf8 = Encoding.UTF8.GetBytes(v);
        if (utf8.Length > short.MaxValue) throw new ArgumentException("string longer than 32767 bytes");
        Int16((short)utf8.Length);
        stream.Write(utf8);
        return this;
    }

    public BinaryOut Raw(ReadOnlySpan<byte> bytes) { stream.Write(bytes); return this; }

    /// <summary>Overwrites an int32 written earlier (for positions known only later).</summary>
    public void PatchInt32(int at, int v)
    {
        var end = stream.Position;
        stream.Position = at;
        Int32(v);
        stream.Position = end;
    }

    public byte[] ToArray() => stream.ToArray();
}
