/*
 * Pins down the byte format and offset rules of XBuffer's static read and write methods.
 * Table-driven cases take a name from a data table, find the matching call in a dictionary or
 * switch, and compare hex, offsets and exceptions. Writes must be big-endian, move the offset by
 * the encoded size, and turn into pure measuring when the array is too short. Reads past the
 * array, negative starts and offsets beyond int.MaxValue must throw and leave the offset where it
 * was. The tests keep buffers and offsets local, so they can run in any order.
 */
using System.Text;
using Framework;

namespace Framework.Tests.framework;

public class XBufferTests
{
    /// <summary>
    /// A custom delegate is needed because the Action types cannot carry a ref parameter, and the
    /// tests watch how the offset moves.
    /// </summary>
    private delegate void Write(byte[] buffer, ref int offset);

    /// <summary>
    /// Convert.ToHexString gives upper-case digits, so the expected strings in the tables must be
    /// upper case too.
    /// </summary>
    private static string Hex(byte[] bytes, int count) => Convert.ToHexString(bytes, 0, count);

    /// <summary>
    /// Holds case name, buffer length and expected hex. The name is the key into Writers, so a row
    /// without an entry there fails with KeyNotFoundException. The length must be at least half the
    /// number of hex digits, or the first write would only measure. Some names appear twice with
    /// different lengths to reach both string paths.
    /// </summary>
    public static TheoryData<string, int, string> Encodings => new()
    {
        { "int 258", 8, "00000102" },
        { "short -2", 8, "FFFE" },
        { "long -1", 8, "FFFFFFFFFFFFFFFF" },
        { "float 1", 8, "3F800000" },
        { "double 1", 8, "3FF0000000000000" },
        { "bool true", 1, "01" },
        { "bool false", 1, "00" },
        { "sbyte -1", 1, "FF" },
        { "string abc", 8, "0003616263" },
        { "string null", 8, "0000" },
        { "string e-acute", 8, "0002C3A9" },
        // Room for three bytes a character takes the path that encodes in place; less, the one that counts first.
        { "string abc", 16, "0003616263" },
        { "string lone surrogate", 16, "0003EFBFBD" },
        { "string lone surrogate", 5, "0003EFBFBD" },
        { "string emoji", 16, "0004F09F9880" },
        { "string emoji", 6, "0004F09F9880" },
        { "bytes null", 8, "00000000" },
    };

    private static readonly Dictionary<string, Write> Writers = new()
    {
        ["int 258"] = (byte[] b, ref int o) => XBuffer.WriteInt(258, b, ref o),
        ["short -2"] = (byte[] b, ref int o) => XBuffer.WriteShort(-2, b, ref o),
        ["long -1"] = (byte[] b, ref int o) => XBuffer.WriteLong(-1, b, ref o),
        ["float 1"] = (byte[] b, ref int o) => XBuffer.WriteFloat(1f, b, ref o),
        ["double 1"] = (byte[] b, ref int o) => XBuffer.WriteDouble(1d, b, ref o),
        ["bool true"] = (byte[] b, ref int o) => XBuffer.WriteBool(true, b, ref o),
        ["bool false"] = (byte[] b, ref int o) => XBuffer.WriteBool(false, b, ref o),
        ["sbyte -1"] = (byte[] b, ref int o) => XBuffer.WriteSByte(-1, b, ref o),
        ["string abc"] = (byte[] b, ref int o) => XBuffer.WriteString("abc", b, ref o),
        ["string null"] = (byte[] b, ref int o) => XBuffer.WriteString(null, b, ref o),
        ["string e-acute"] = (byte[] b, ref int o) => XBuffer.WriteString("\u00E9", b, ref o),
        ["string lone surrogate"] = (byte[] b, ref int o) => XBuffer.WriteString("\uD800", b, ref o),
        ["string emoji"] = (byte[] b, ref int o) => XBuffer.WriteString("\U0001F600", b, ref o),
        ["bytes null"] = (byte[] b, ref int o) => XBuffer.WriteBytes(null, b, ref o),
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_big_endian_bytes_and_advances_by_their_size(string name, int length, string hex)
    {
        var buffer = new byte[length];
        int offset = 0;
        Writers[name](buffer, ref offset);
        // Two hex digits stand for one byte: "0003616263" has 10 digits, so the offset must end at
        // 5, a two-byte count plus three letters.
        Assert.Equal(hex.Length / 2, offset);
        Assert.Equal(hex, Hex(buffer, offset));

        // The same write into a buffer one byte too short measures only.
        var shortBuffer = new byte[offset - 1];
        // For "string abc" the short array has 4 bytes and the offset must still reach 5. The
        // array must stay all zero, which shows that the count is not written before the text is
        // found not to fit. For one-byte values the short array is empty.
        int measured = 0;
        Writers[name](shortBuffer, ref measured);
        Assert.Equal(offset, measured);
        Assert.All(shortBuffer, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Measuring_pass_gives_the_size_of_the_real_pass()
    {
        // Only two bytes remain after offset 10. The string needs 2 + 3, giving 15, and the int
        // adds 4, giving 19. The int starts beyond the end, so measuring has to carry on from an
        // offset that is already outside the array.
        var small = new byte[12];
        int offset = 10;
        XBuffer.WriteString("abc", small, ref offset);
        Assert.Equal(15, offset);
        XBuffer.WriteInt(7, small, ref offset);
        Assert.Equal(19, offset);
        Assert.All(small, b => Assert.Equal(0, b));

        // The measured offset becomes the array size, and repeating the same writes from 10 must
        // fill it exactly. This is the two-pass use that callers can build on: measure, allocate,
        // write.
        var exact = new byte[offset];
        offset = 10;
        XBuffer.WriteString("abc", exact, ref offset);
        XBuffer.WriteInt(7, exact, ref offset);
        Assert.Equal(19, offset);
        // Skips 20 hex digits, the 10 untouched bytes before the start offset.
        Assert.Equal("000361626300000007", Hex(exact, 19)[20..]);

        // A write that starts past the end measures too.
        int past = 100;
        XBuffer.WriteLong(1, small, ref past);
        Assert.Equal(108, past);
    }

    [Fact]
    public void Round_trips_every_type()
    {
        // The encoding holds no type marks, so the reads below must follow the order of the
        // writes. The values use 51 bytes in all, well inside 256; if they outgrew the buffer, the
        // later writes would only measure and the reads would fail.
        var buffer = new byte[256];
        int w = 0;
        XBuffer.WriteInt(int.MinValue, buffer, ref w);
        XBuffer.WriteShort(short.MaxValue, buffer, ref w);
        XBuffer.WriteLong(long.MinValue, buffer, ref w);
        XBuffer.WriteFloat(-0.5f, buffer, ref w);
        XBuffer.WriteDouble(Math.PI, buffer, ref w);
        XBuffer.WriteByte(200, buffer, ref w);
        XBuffer.WriteSByte(-100, buffer, ref w);
        XBuffer.WriteBool(true, buffer, ref w);
        XBuffer.WriteBytes([1, 2, 3], buffer, ref w);
        // Mixes one-, two- and three-byte characters: 8 chars become 13 bytes, plus 2 for the
        // count. A count taken in chars would cut the text short.
        XBuffer.WriteString("héllo 世界", buffer, ref w);

        int r = 0;
        Assert.Equal(int.MinValue, XBuffer.ReadInt(buffer, ref r));
        Assert.Equal(short.MaxValue, XBuffer.ReadShort(buffer, ref r));
        Assert.Equal(long.MinValue, XBuffer.ReadLong(buffer, ref r));
        Assert.Equal(-0.5f, XBuffer.ReadFloat(buffer, ref r));
        Assert.Equal(Math.PI, XBuffer.ReadDouble(buffer, ref r));
        Assert.Equal(200, XBuffer.ReadByte(buffer, ref r));
        Assert.Equal(-100, XBuffer.ReadSByte(buffer, ref r));
        Assert.True(XBuffer.ReadBool(buffer, ref r));
        Assert.Equal(new byte[] { 1, 2, 3 }, XBuffer.ReadBytes(buffer, ref r));
        Assert.Equal("héllo 世界", XBuffer.ReadString(buffer, ref r));
        // Equal end offsets prove that reading consumes exactly what writing produced, for the
        // whole sequence.
        Assert.Equal(w, r);
    }

    [Fact]
    public void Reads_do_not_change_the_buffer_and_accept_any_nonzero_bool()
    {
        // 3F800000 is 1f in big-endian order, followed by a bool byte of 2. Reading the float
        // twice from offset 0 would give a different second value if the first read had reversed
        // the bytes in place.
        byte[] buffer = [0x3F, 0x80, 0x00, 0x00, 0x02];
        int first = 0, second = 0;
        Assert.Equal(1f, XBuffer.ReadFloat(buffer, ref first));
        Assert.Equal(1f, XBuffer.ReadFloat(buffer, ref second));
        Assert.True(XBuffer.ReadBool(buffer, ref first));
        Assert.Equal(5, first);
    }

    [Fact]
    public void Zero_counts_read_as_empty_values()
    {
        // An all-zero buffer holds an int32 count of 0 and then an int16 count of 0, which moves
        // the offset to 4 and then 6. Since null is written as a zero count too, a null array or
        // string comes back as empty, not as null.
        var buffer = new byte[8];
        int offset = 0;
        Assert.Empty(XBuffer.ReadBytes(buffer, ref offset));
        Assert.Equal(4, offset);
        Assert.Equal(string.Empty, XBuffer.ReadString(buffer, ref offset));
        Assert.Equal(6, offset);
    }

    [Fact]
    public void Large_byte_array_carries_an_int32_count()
    {
        // 40000 is above short.MaxValue (32767), so a 16-bit signed count could not hold it;
        // 0x9C40 is 40000. The 9 in the last byte would reveal a copy that stops early.
        var payload = new byte[40000];
        payload[^1] = 9;
        var buffer = new byte[40004];
        int offset = 0;
        XBuffer.WriteBytes(payload, buffer, ref offset);
        Assert.Equal("00009C40", Hex(buffer, 4));
        offset = 0;
        Assert.Equal(payload, XBuffer.ReadBytes(buffer, ref offset));
    }

    /// <summary>
    /// Each row breaks one bound. An int at offset 6 of 8 bytes has two bytes left, a long gets 7
    /// bytes, and the string row claims 4 bytes where 3 follow. The last row cannot even supply its
    /// two-byte count.
    /// </summary>
    public static TheoryData<string, string, int> BadReads => new()
    {
        // name of reader, buffer hex, start offset
        { "int", "0000000000000000", 6 },
        { "long", "00000000000000", 0 },
        { "byte", "00", 1 },
        { "int", "00000000", -1 },
        { "bytes", "00000005AABBCCDD", 0 },      // count larger than what remains
        { "bytes", "FFFFFFFF", 0 },              // negative count
        { "bytes", "7FFFFFFF00", 0 },            // huge count: must fail before allocating
        { "string", "0004616263", 0 },
        { "string", "8000", 0 },                 // negative int16 count
        { "string", "00", 0 },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void Reads_outside_the_array_fail_and_leave_the_offset(string reader, string hex, int start)
    {
        byte[] buffer = Convert.FromHexString(hex);
        int offset = start;
        Assert.Throws<XBufferOutOfIndexException>(() =>
        {
            // The reader name must match a case here. An unknown name would call nothing, and the
            // test would fail because no exception came.
            switch (reader)
            {
                case "int": XBuffer.ReadInt(buffer, ref offset); break;
                case "long": XBuffer.ReadLong(buffer, ref offset); break;
                case "byte": XBuffer.ReadByte(buffer, ref offset); break;
                case "bytes": XBuffer.ReadBytes(buffer, ref offset); break;
                case "string": XBuffer.ReadString(buffer, ref offset); break;
            }
        });
        // Matters most for bytes and string: their count may be readable while the body is not,
        // and the offset must not stay behind the count in that case.
        Assert.Equal(start, offset);
    }

    [Fact]
    public void Invalid_utf8_reads_as_replacement_characters()
    {
        // The count is 4. FF can never occur in UTF-8, and C3 opens a two-byte character that 62
        // does not continue, so each becomes one U+FFFD between a and b. The offset moves by the
        // stored bytes, 2 + 4, whatever the decoded text looks like.
        byte[] buffer = [0x00, 0x04, 0x61, 0xFF, 0xC3, 0x62];
        int offset = 0;
        Assert.Equal("a\uFFFD\uFFFDb", XBuffer.ReadString(buffer, ref offset));
        Assert.Equal(6, offset);
    }

    [Fact]
    public void Strings_over_the_count_limit_are_refused_at_the_limit_accepted()
    {
        var buffer = new byte[40000];
        int offset = 0;
        // The limit counts UTF-8 bytes, not chars. With 32767, half is 16383, so the two-byte
        // letters give 32766 bytes and the "a" adds the last one.
        XBuffer.WriteString(new string('é', XBuffer.MaxStringBytes / 2) + "a", buffer, ref offset);
        Assert.Equal(2 + XBuffer.MaxStringBytes, offset);
        offset = 0;
        // Counting bytes char by char is valid here because the text contains no surrogate pairs.
        Assert.Equal(XBuffer.MaxStringBytes, XBuffer.ReadString(buffer, ref offset).Sum(c => Encoding.UTF8.GetByteCount([c])));

        // A nonzero start makes it visible that a refused string leaves the offset alone.
        int before = 3;
        var error = Assert.Throws<ArgumentException>(() =>
            XBuffer.WriteString(new string('x', XBuffer.MaxStringBytes + 1), buffer, ref before));
        Assert.Contains("32767", error.Message);
        Assert.Equal(3, before);
    }

    [Fact]
    public void Offsets_that_cannot_be_represented_are_errors_not_wrapped()
    {
        var buffer = new byte[4];
        // Four more bytes would pass int.MaxValue. Measuring normally accepts offsets beyond the
        // array, so this case needs its own check; a wrapped sum would turn negative.
        int nearMax = int.MaxValue - 2;
        Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.WriteInt(1, buffer, ref nearMax));
        Assert.Equal(int.MaxValue - 2, nearMax);
        int negative = -1;
        Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.WriteBytes([1], buffer, ref negative));
        // Every string path, the short-text one included, on empty and small arrays.
        foreach (var target in new[] { Array.Empty<byte>(), new byte[1], buffer })
            foreach (var text in new[] { "", "abc", null })
                foreach (int start in new[] { int.MaxValue, int.MaxValue - 1, -1, int.MinValue })
                {
                    // Even null and "" need two bytes for the count, so int.MaxValue - 1 already
                    // overflows by one. Negative starts must fail as well instead of being treated
                    // as a measuring pass.
                    int offset = start;
                    Assert.Throws<XBufferOutOfIndexException>(() => XBuffer.WriteString(text, target, ref offset));
                    Assert.Equal(start, offset);
                }
    }
}
