/*
 * Checks how built-in fonts are loaded from a temporary asset folder that a headless host is
 * pointed at. The files hold only a valid leading tag and filler, which is enough because the
 * tests compare bytes and object identity and draw no glyphs. Each test writes its files before it
 * creates the host and deletes the folder afterwards.
 */
namespace Platform.Tests.UI;

public class UiFontTests
{
    /// <summary>A single-face font file as far as <see cref="UiFont.FromBytes"/> can tell: the TrueType tag, then filler.</summary>
    private static byte[] FontBytes(byte fill, int length = 200_000)
    {
        var bytes = new byte[length];
        Array.Fill(bytes, fill);
        bytes[0] = 0; bytes[1] = 1; bytes[2] = 0; bytes[3] = 0;
        return bytes;
    }

    [Fact]
    public void Built_in_fonts_with_the_same_bytes_are_one_font_and_others_stay_apart()
    {
        var assets = Directory.CreateTempSubdirectory("uifont-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Fonts"));
            File.WriteAllBytes(Path.Combine(assets, "Fonts", "A.ttf"), FontBytes(7));
            File.WriteAllBytes(Path.Combine(assets, "Fonts", "B.ttf"), FontBytes(7));
            var differsAtEnd = FontBytes(7);
            // Same length and same bytes up to the last one, so neither the length nor the start
            // of the file is enough to tell it from A.
            differsAtEnd[^1] = 8;
            File.WriteAllBytes(Path.Combine(assets, "Fonts", "C.ttf"), differsAtEnd);
            // Here the filler is equal throughout and only the length differs, by one byte.
            File.WriteAllBytes(Path.Combine(assets, "Fonts", "D.ttf"), FontBytes(7, 200_001));
            using var host = new HeadlessHost(builtInPath: assets);

            var a = UiFont.LoadBuiltIn("Fonts/A");
            Assert.NotNull(a);
            Assert.Same(a, UiFont.LoadBuiltIn("Fonts/B"));
            var c = UiFont.LoadBuiltIn("Fonts/C");
            var d = UiFont.LoadBuiltIn("Fonts/D");
            Assert.NotNull(c);
            Assert.NotNull(d);
            Assert.NotSame(a, c);
            Assert.NotSame(a, d);
            Assert.Null(UiFont.LoadBuiltIn("Fonts/missing"));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before the folder is
            // deleted.
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void A_built_in_font_reads_as_its_file_before_and_after_its_pages_are_let_go()
    {
        var assets = Directory.CreateTempSubdirectory("uifont-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Fonts"));
            // 12,305 bytes: three blocks of 4096 and 17 more, so the data does not end on a
            // 4096-byte boundary.
            var bytes = FontBytes(3, 3 * 4096 + 17);
            // Starts at 4 to leave the tag intact, without which the file would not be taken for a
            // font.
            for (int i = 4; i < bytes.Length; i++) bytes[i] = (byte)(i * 7);
            File.WriteAllBytes(Path.Combine(assets, "Fonts", "E.ttf"), bytes);
            using var host = new HeadlessHost(builtInPath: assets);

            var font = UiFont.LoadBuiltIn("Fonts/E")!;
            Assert.True(font.Data.SequenceEqual(bytes));
            // The font object stays usable after this call: the same length and bytes must be
            // readable through it again.
            font.ReleasePages();
            Assert.Equal(bytes.Length, font.Length);
            Assert.True(font.Data.SequenceEqual(bytes));
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }
}
