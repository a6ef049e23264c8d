/*
 * Checks the PNG encoder by taking its output apart by hand: signature, chunks, checksums and the
 * decompressed pixel rows. A second test reads the size back from the header and feeds the reader
 * damaged copies, each of which it must refuse. The CRC is computed by a helper here, so the
 * encoder's checksums are not judged by its own code.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Platform.Tests.Graphics;

public class PngFileTests
{
    [Fact]
    public void Encoded_file_has_valid_chunks_and_the_pixels_rows_top_first()
    {
        var rgba = new byte[3 * 2 * 4];
        // The 24 values run from 0 to 161 without repeating, so swapped rows, pixels or channels
        // would show.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var png = PngFile.Encode(3, 2, rgba);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var pos = 8;
        var idat = new MemoryStream();
        var types = new List<string>();
        // A chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte CRC, hence
        // the step of 12 plus the length. The CRC covers type and data but not the length field.
        while (pos < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            Assert.Equal(Crc32(png.AsSpan(pos + 4, length + 4)), crc);
            if (type == "IHDR")
            {
                Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(data));
                Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(data[4..]));
            }
            if (type == "IDAT") idat.Write(data);
            types.Add(type);
            pos += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);

        // Writing left the stream at its end, so it must be rewound or nothing would be
        // decompressed.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row is one filter byte followed by 3 pixels of 4 bytes, 13 in all. The filter bytes
        // sit at 0 and 13 and are skipped below. The pixels match directly only if the rows are
        // stored unfiltered.
        Assert.Equal(2 * (1 + 12), rows.Length);
        Assert.Equal(rgba[..12], rows[1..13]);
        Assert.Equal(rgba[12..], rows[14..]);
    }

    [Fact]
    public void Size_is_read_from_the_header_and_anything_else_is_refused()
    {
        var png = PngFile.Encode(5, 3, new byte[5 * 3 * 4]);
        Assert.True(PngFile.TryReadSize(png, out var w, out var h));
        Assert.Equal((5, 3), (w, h));

        // Works on a clone, so each damaged file has exactly one defect and the valid one stays
        // intact.
        byte[] Changed(Action<byte[]> change) { var copy = (byte[])png.Clone(); change(copy); return copy; }
        // Width is at byte 16 and height at byte 20, so the header is readable from 24 bytes on
        // and 23 is one short. Zero and negative sizes are refused too.
        var refused = new[]
        {
            png[..23],                                            // cut inside the header
            Changed(b => b[1] = (byte)'Q'),                       // not the signature
            Changed(b => b[12] = (byte)'i'),                      // first chunk is not the header
            Changed(b => BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), 0)),
            Changed(b => BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), -1)),
        };
        foreach (var bytes in refused) Assert.False(PngFile.TryReadSize(bytes, out _, out _));
    }

    /// <summary>
    /// Handles one bit at a time, lowest first, with no lookup table. The register starts with all
    /// bits set and is inverted at the end, as PNG requires.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
