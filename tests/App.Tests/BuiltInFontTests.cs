/*
 * Compares each built-in font with its shipped bytes, parses it, then walks its table directory by
 * hand.
 */
using Platform;

namespace App.Tests;

public sealed class BuiltInFontTests
{
    [Theory]
    [InlineData("Fonts/SYHT-TC")]
    [InlineData("Fonts/FZZYSK1-GBK1-0")]
    [InlineData("Fonts/FZZhengHeiS-M-GB")]
    public void The_build_ships_each_font_as_one_face_with_a_consistent_table_directory(string path)
    {
        var shipped = ShippedFont.Bytes(path);
        using var host = new HeadlessHost(builtInPath: RepoPaths.AppAssets);
        var bytes = BuiltIn.LoadBytes(path);
        Assert.Equal(shipped, bytes);
        Assert.NotNull(UiFont.FromBytes(bytes, path));
        // Every table lies inside the file, after the directory, 4-byte aligned.
        int tables = bytes![4] << 8 | bytes[5];
        for (int i = 0; i < tables; i++)
        {
            // A 12-byte header precedes 16-byte records, so record 2 starts at byte 44, its offset
            // field at 52 and its length at 56.
            int rec = 12 + 16 * i;
            // Held as long, so offset + length cannot wrap past the bounds check.
            long offset = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 8));
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(rec + 12));
            Assert.True(offset >= 12 + 16 * tables && offset % 4 == 0 && offset + length <= bytes.Length, "table " + i);
        }
    }
}
