using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;

namespace Framework;

/// <summary>
/// Big-endian codec over a caller's array and an offset passed by reference. A write that does not fit
/// stores nothing but still advances the offset by the size the value needs, so a first pass over a short
/// buffer measures the size to allocate. Reads are of outside data: every count is checked against the
/// bytes that remain before anything is allocated, and a failed read leaves the offset where it was.
/// </summary>
public static class XBuffer
{
    public const int intSize = 4;
    public const int shortSize = 2;
    public const int longSize = 8;
    public const int floatSize = 4;
    public const int doubleSize = 8;
    public const int byteSize = 1;
    public const int sbyteSize = 1;
    public const int boolSize = 1;

    /// <summary>The int16 count in front of a string cannot describe more UTF-8 bytes than this.</summary>
    public const int MaxStringBytes = short.MaxValue;

    // Up to this many UTF-16 units a string always encodes to at most MaxStringBytes (3 bytes per unit),
    // so the exact byte count need not be computed before encoding.
    private const int ShortStringChars = MaxStringBytes / 3;

    // The shared instance: it replaces invalid sequences with U+FFFD and has the runtime's fastest paths.
    private static readonly Encoding Utf8Encoding = Encoding.UTF8;

    // ---- writers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteInt(int value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (Fits(buffer, o, intSize))
        {
            BinaryPrimitives.WriteInt32BigEndian(new Span<byte>(buffer, o, intSize), value);
            offset = o + intSize;
        }
        else offset = Measure(o, intSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteShort(short value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (Fits(buffer, o, shortSize))
        {
            BinaryPrimitives.WriteInt16BigEndian(new Span<byte>(buffer, o, shortSize), value);
            offset = o + shortSize;
        }
        else offset = Measure(o, shortSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteLong(long value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (Fits(buffer, o, longSize))
        {
            BinaryPrimitives.WriteInt64BigEndian(new Span<byte>(buffer, o, longSize), value);
            offset = o + longSize;
        }
        else offset = Measure(o, longSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteFloat(float value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (Fits(buffer, o, floatSize))
        {
            BinaryPrimitives.WriteSingleBigEndian(new Span<byte>(buffer, o, floatSize), value);
            offset = o + floatSize;
        }
        else offset = Measure(o, floatSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteDouble(double value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (Fits(buffer, o, doubleSize))
        {
            BinaryPrimitives.WriteDoubleBigEndian(new Span<byte>(buffer, o, doubleSize), value);
            offset = o + doubleSize;
        }
        else offset = Measure(o, doubleSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteByte(byte value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if ((uint)o < (uint)buffer.Length)
        {
            buffer[o] = value;
            offset = o + byteSize;
        }
        else offset = Measure(o, byteSize);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteSByte(sbyte value, byte[] buffer, ref int offset) =>
        WriteByte(unchecked((byte)value), buffer, ref offset);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteBool(bool value, byte[] buffer, ref int offset) =>
        WriteByte(value ? (byte)1 : (byte)0, buffer, ref offset);

    /// <summary>An int32 count, then the bytes; a missing array is the count 0 alone.</summary>
    public static void WriteBytes(byte[]? value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (value is null)
        {
            WriteInt(0, buffer, ref offset);
            return;
        }
        int o = offset;
        int end = End(o, intSize + (long)value.Length);
        if (end <= buffer.Length)
        {
            BinaryPrimitives.WriteInt32BigEndian(new Span<byte>(buffer, o, intSize), value.Length);
            value.CopyTo(buffer, o + intSize);
        }
        offset = end;
    }

    /// <summary>
    /// An int16 count of UTF-8 bytes, then the bytes; a missing text is the empty text. A text longer than
    /// <see cref="MaxStringBytes"/> UTF-8 bytes is refused, since its count would wrap and corrupt the stream.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteString(string? value, byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        value ??= string.Empty;
        int o = offset;
        // Room for the worst case (3 UTF-8 bytes per UTF-16 unit, a lone surrogate's replacement included):
        // encode straight into place and count afterwards. In unsigned 64 bits the sum cannot wrap, whatever
        // the offset: a negative one reads as huge and fails here, and so does one past the array's end.
        if (value.Length <= ShortStringChars
            && (ulong)(uint)o + shortSize + (ulong)(3 * (uint)value.Length) <= (uint)buffer.Length)
        {
            ref byte at = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), (nint)(uint)o);
            // The static transcoder: the same bytes as the encoding's (invalid text becomes U+FFFD) without its
            // virtual calls and fallback objects, which cost more than the copy for short names.
            Utf8.FromUtf16(value, MemoryMarshal.CreateSpan(ref Unsafe.Add(ref at, shortSize), buffer.Length - o - shortSize),
                out _, out int written);
            Unsafe.WriteUnaligned(ref at, BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness((short)written) : (short)written);
            offset = o + shortSize + written;
        }
        else offset = WriteStringCounted(value, buffer, o);
    }

    /// <summary>The exact-count path: long texts, tight buffers and the measuring pass.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int WriteStringCounted(string value, byte[] buffer, int o)
    {
        int n = Utf8Encoding.GetByteCount(value);
        if (n > MaxStringBytes)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"XBuffer.WriteString: the text is {n} UTF-8 bytes, its count holds at most {MaxStringBytes}"), nameof(value));
        int end = End(o, shortSize + (long)n);
        if (end <= buffer.Length)
        {
            BinaryPrimitives.WriteInt16BigEndian(new Span<byte>(buffer, o, shortSize), (short)n);
            Utf8Encoding.GetBytes(value, new Span<byte>(buffer, o + shortSize, n));
        }
        return end;
    }

    // ---- readers ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ReadInt(byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (!Fits(buffer, o, intSize)) ThrowOutside(buffer, o, intSize);
        int value = BinaryPrimitives.ReadInt32BigEndian(new ReadOnlySpan<byte>(buffer, o, intSize));
        offset = o + intSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ReadShort(byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (!Fits(buffer, o, shortSize)) ThrowOutside(buffer, o, shortSize);
        short value = BinaryPrimitives.ReadInt16BigEndian(new ReadOnlySpan<byte>(buffer, o, shortSize));
        offset = o + shortSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ReadLong(byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (!Fits(buffer, o, longSize)) ThrowOutside(buffer, o, longSize);
        long value = BinaryPrimitives.ReadInt64BigEndian(new ReadOnlySpan<byte>(buffer, o, longSize));
        offset = o + longSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ReadFloat(byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (!Fits(buffer, o, floatSize)) ThrowOutside(buffer, o, floatSize);
        float value = BinaryPrimitives.ReadSingleBigEndian(new ReadOnlySpan<byte>(buffer, o, floatSize));
        offset = o + floatSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ReadDouble(byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if (!Fits(buffer, o, doubleSize)) ThrowOutside(buffer, o, doubleSize);
        double value = BinaryPrimitives.ReadDoubleBigEndian(new ReadOnlySpan<byte>(buffer, o, doubleSize));
        offset = o + doubleSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ReadByte(byte[] buffer, ref int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int o = offset;
        if ((uint)o >= (uint)buffer.Length) ThrowOutside(buffer, o, byteSize);
        byte value = buffer[o];
        offset = o + byteSize;
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte ReadSByte(byte[] buffer, ref int offset) => unchecked((sbyte)ReadByte(buffer, ref offset));

    /// <summary>Any non-zero byte reads as true.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadBool(byte[] buffer, ref int offset) => ReadByte(buffer, ref offset) != 0;

    /// <summary>An int32 count, then that many bytes, returned in a new array.</summary>
    public static byte[] ReadBytes(byte[] buffer, ref int offset)
    {
        int o = offset;
        int n = ReadInt(buffer, ref o);
        CheckCount(buffer, o, n);
        byte[] result = n == 0 ? [] : buffer.AsSpan(o, n).ToArray();
        offset = o + n;
        return result;
    }

    /// <summary>An int16 count of UTF-8 bytes, then the bytes; invalid sequences read as U+FFFD.</summary>
    public static string ReadString(byte[] buffer, ref int offset)
    {
        int o = offset;
        int n = ReadShort(buffer, ref o);
        CheckCount(buffer, o, n);
        string result = n == 0 ? string.Empty : Utf8Encoding.GetString(buffer, o, n);
        offset = o + n;
        return result;
    }

    // ---- checks ----

    /// <summary>Whether <paramref name="size"/> bytes at <paramref name="o"/> lie inside the array (false for a negative offset).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Fits(byte[] buffer, int o, int size) => (ulong)(uint)o + (uint)size <= (uint)buffer.Length;

    /// <summary>The offset after a value of <paramref name="size"/> bytes at <paramref name="o"/>, checked.</summary>
    private static int End(int o, long size)
    {
        long end = o + size;
        if (o < 0 || end > int.MaxValue) ThrowBadWriteOffset(o, size);
        return (int)end;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Measure(int o, int size) => End(o, size);

    private static void CheckCount(byte[] buffer, int o, int n)
    {
        if (n < 0)
            throw new XBufferOutOfIndexException(string.Create(CultureInfo.InvariantCulture,
                $"XBuffer: negative count {n} before offset {o}"));
        if (n > buffer.Length - o) ThrowOutside(buffer, o, n);
    }

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowOutside(byte[] buffer, int o, int size) =>
        throw new XBufferOutOfIndexException(string.Create(CultureInfo.InvariantCulture,
            $"XBuffer: {size} bytes at offset {o} lie outside an array of {buffer.Length}"));

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowBadWriteOffset(int o, long size) =>
        throw new XBufferOutOfIndexException(string.Create(CultureInfo.InvariantCulture,
            $"XBuffer: a write of {size} bytes at offset {o} has no valid end offset"));
}
