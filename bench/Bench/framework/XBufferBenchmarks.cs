/*
 * Pairs each XBuffer read or write with a hand-written big-endian loop, one category per value
 * type, so ratios are taken within a pair. Setup fills one buffer with random bytes for the
 * numeric reads and another with encoded strings for the string reads. Each method walks a whole
 * buffer from offset 0 and returns its final offset, a sum or a character total, which keeps the
 * work from being optimised away. The two loops of a pair must handle the same values and count,
 * or their ratio means nothing.
 */
using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Framework;

namespace Bench;

/// <summary>
/// Each XBuffer path over a 64 KiB buffer beside the same loop written directly with BinaryPrimitives
/// (the baseline of its category). Goal: every XBuffer path within 1.25x of its twin.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class XBufferBenchmarks
{
    /// <summary>
    /// A multiple of 4 and 8, so the numeric loops end exactly at the end of the buffer: 16,384
    /// four-byte or 8,192 eight-byte values.
    /// </summary>
    private const int Size = 64 * 1024;
    private const string Text = "player_name_01";
    /// <summary>
    /// Bytes per string record: a 2-byte length plus the UTF-8 text. Here 2 + 14 = 16, so 4,096
    /// records fill the buffer with nothing left over.
    /// </summary>
    private static readonly int TextRecord = 2 + Encoding.UTF8.GetByteCount(Text);

    /// <summary>
    /// Shared by the numeric benchmarks and the string writes, so a write benchmark overwrites what
    /// Setup put here.
    /// </summary>
    private readonly byte[] _buffer = new byte[Size];
    /// <summary>
    /// Kept apart from the other buffer because string reads need valid length prefixes; random
    /// bytes would give meaningless lengths.
    /// </summary>
    private readonly byte[] _strings = new byte[Size];

    [GlobalSetup]
    public void Setup()
    {
        // A fixed seed makes the numeric reads see the same bytes on every run.
        new Random(1).NextBytes(_buffer);
        // WriteString moves this offset forward through ref; the loop stops when another whole
        // record would not fit.
        int offset = 0;
        while (offset + TextRecord <= Size) XBuffer.WriteString(Text, _strings, ref offset);
    }

    // ---- int32 ----

    [Benchmark(Baseline = true), BenchmarkCategory("WriteInt")]
    public int WriteInt_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        // The offset is advanced by hand here, while the XBuffer twin advances it through ref. The
        // last value, 16383, goes to offset 65532.
        for (int i = 0; i < Size / 4; i++) { BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(offset), i); offset += 4; }
        return offset;
    }

    [Benchmark, BenchmarkCategory("WriteInt")]
    public int WriteInt_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        for (int i = 0; i < Size / 4; i++) XBuffer.WriteInt(i, b, ref offset);
        return offset;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ReadInt")]
    public int ReadInt_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0, sum = 0;
        // The sum of random ints may wrap in unchecked arithmetic; it only has to depend on every
        // read.
        for (int i = 0; i < Size / 4; i++) { sum += BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(offset)); offset += 4; }
        return sum;
    }

    [Benchmark, BenchmarkCategory("ReadInt")]
    public int ReadInt_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0, sum = 0;
        for (int i = 0; i < Size / 4; i++) sum += XBuffer.ReadInt(b, ref offset);
        return sum;
    }

    // ---- int64 ----

    [Benchmark(Baseline = true), BenchmarkCategory("WriteLong")]
    public int WriteLong_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        // The counter is a long, so the value needs no widening inside the loop.
        for (long i = 0; i < Size / 8; i++) { BinaryPrimitives.WriteInt64BigEndian(b.AsSpan(offset), i); offset += 8; }
        return offset;
    }

    [Benchmark, BenchmarkCategory("WriteLong")]
    public int WriteLong_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        for (long i = 0; i < Size / 8; i++) XBuffer.WriteLong(i, b, ref offset);
        return offset;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ReadLong")]
    public long ReadLong_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        long sum = 0;
        for (int i = 0; i < Size / 8; i++) { sum += BinaryPrimitives.ReadInt64BigEndian(b.AsSpan(offset)); offset += 8; }
        return sum;
    }

    [Benchmark, BenchmarkCategory("ReadLong")]
    public long ReadLong_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        long sum = 0;
        for (int i = 0; i < Size / 8; i++) sum += XBuffer.ReadLong(b, ref offset);
        return sum;
    }

    // ---- float32 ----

    [Benchmark(Baseline = true), BenchmarkCategory("WriteFloat")]
    public int WriteFloat_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        // The int counter converts to float exactly, since it stays below 16,384.
        for (int i = 0; i < Size / 4; i++) { BinaryPrimitives.WriteSingleBigEndian(b.AsSpan(offset), i); offset += 4; }
        return offset;
    }

    [Benchmark, BenchmarkCategory("WriteFloat")]
    public int WriteFloat_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        for (int i = 0; i < Size / 4; i++) XBuffer.WriteFloat(i, b, ref offset);
        return offset;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ReadFloat")]
    public float ReadFloat_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        float sum = 0;
        // Random bytes can decode to NaN or infinity, and one NaN makes the whole sum NaN. The sum
        // is there to use the reads, not to be checked.
        for (int i = 0; i < Size / 4; i++) { sum += BinaryPrimitives.ReadSingleBigEndian(b.AsSpan(offset)); offset += 4; }
        return sum;
    }

    [Benchmark, BenchmarkCategory("ReadFloat")]
    public float ReadFloat_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        float sum = 0;
        for (int i = 0; i < Size / 4; i++) sum += XBuffer.ReadFloat(b, ref offset);
        return sum;
    }

    // ---- float64 ----

    [Benchmark(Baseline = true), BenchmarkCategory("WriteDouble")]
    public int WriteDouble_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        for (int i = 0; i < Size / 8; i++) { BinaryPrimitives.WriteDoubleBigEndian(b.AsSpan(offset), i); offset += 8; }
        return offset;
    }

    [Benchmark, BenchmarkCategory("WriteDouble")]
    public int WriteDouble_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        for (int i = 0; i < Size / 8; i++) XBuffer.WriteDouble(i, b, ref offset);
        return offset;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ReadDouble")]
    public double ReadDouble_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        double sum = 0;
        // As with the floats, random bits may make this sum NaN.
        for (int i = 0; i < Size / 8; i++) { sum += BinaryPrimitives.ReadDoubleBigEndian(b.AsSpan(offset)); offset += 8; }
        return sum;
    }

    [Benchmark, BenchmarkCategory("ReadDouble")]
    public double ReadDouble_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        double sum = 0;
        for (int i = 0; i < Size / 8; i++) sum += XBuffer.ReadDouble(b, ref offset);
        return sum;
    }

    // ---- short strings ----

    [Benchmark(Baseline = true), BenchmarkCategory("WriteString")]
    public int WriteString_Primitives()
    {
        byte[] b = _buffer;
        int offset = 0;
        while (offset + TextRecord <= Size)
        {
            // The text is encoded first, 2 bytes past the record start, because its byte count is
            // known only afterwards; the next line then fills in the prefix. For this text n is 14
            // and the offset moves by 16.
            int n = Encoding.UTF8.GetBytes(Text, b.AsSpan(offset + 2));
            BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(offset), (short)n);
            offset += 2 + n;
        }
        return offset;
    }

    [Benchmark, BenchmarkCategory("WriteString")]
    public int WriteString_XBuffer()
    {
        byte[] b = _buffer;
        int offset = 0;
        while (offset + TextRecord <= Size) XBuffer.WriteString(Text, b, ref offset);
        return offset;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("ReadString")]
    public int ReadString_Primitives()
    {
        byte[] b = _strings;
        int offset = 0, total = 0;
        // Testing against the fixed record size works because Setup writes the same text in every
        // record.
        while (offset + TextRecord <= Size)
        {
            int n = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(offset));
            // Adds characters, not bytes; the ASCII text makes them equal, so the total is 4,096 *
            // 14 = 57,344.
            total += Encoding.UTF8.GetString(b, offset + 2, n).Length;
            offset += 2 + n;
        }
        return total;
    }

    [Benchmark, BenchmarkCategory("ReadString")]
    public int ReadString_XBuffer()
    {
        byte[] b = _strings;
        int offset = 0, total = 0;
        while (offset + TextRecord <= Size) total += XBuffer.ReadString(b, ref offset).Length;
        // Should equal the baseline's total, as both decode the same records.
        return total;
    }
}
