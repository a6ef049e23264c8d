/*
 * Checks EncryptFileStream, which reads a bundle stored inside a larger file behind a one-byte XOR
 * key, and the loaders built on it. The constructor writes a small file of known layout, and each
 * test opens it at the same offset and compares with the plain bytes. Positions seen by callers
 * start after the key byte.
 */
using Shell;

namespace Shell.Tests.resource;

public sealed class EncryptFileStreamTests : IDisposable
{
    private readonly string path = Path.GetTempFileName();
    /// <summary>
    /// Values are i * 7 modulo 256, so neighbours differ and no value returns within 256 bytes; a
    /// read from a slightly wrong position therefore shows.
    /// </summary>
    private readonly byte[] plain = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
    private const int Offset = 11;
    private const byte Key = 0x3D;

    /// <summary>
    /// Layout: 11 filler bytes, the key at index 11, the 300 XORed bytes from index 12, then 3
    /// trailing bytes, 315 in all. The stream's length is thus 315 - 12 = 303.
    /// </summary>
    public EncryptFileStreamTests() =>
        File.WriteAllBytes(path, [.. new byte[Offset], Key, .. plain.Select(b => (byte)(b ^ Key)), .. new byte[] { 1, 2, 3 }]);

    public void Dispose() => File.Delete(path);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(64)]
    public void ReadingInPiecesEqualsOneRead(int piece)
    {
        using var whole = new AssetBundleExtension.EncryptFileStream(path, Offset);
        var one = new byte[plain.Length];
        Assert.Equal(plain.Length, whole.Read(one, 0, one.Length));
        Assert.Equal(plain, one);

        using var pieces = new AssetBundleExtension.EncryptFileStream(path, Offset);
        var buffer = new byte[plain.Length + 5];
        var at = 5; // start index other than 0 on purpose
        while (at < buffer.Length)
        {
            // The last piece is limited to the room left: with pieces of 7, 42 reads give 294
            // bytes and the last asks for 6.
            var n = pieces.Read(buffer, at, Math.Min(piece, buffer.Length - at));
            Assert.True(n > 0);
            at += n;
        }
        Assert.Equal(plain, buffer[5..]);
    }

    [Fact]
    public void PositionsLengthAndSeekingCountFromTheBundlesFirstByte()
    {
        using var s = new AssetBundleExtension.EncryptFileStream(path, Offset);
        Assert.Equal(0, s.Position);
        Assert.Equal(plain.Length + 3, s.Length);
        Assert.Equal(40, s.Seek(40, SeekOrigin.Begin));
        Assert.Equal(plain[40], (byte)s.ReadByte());
        Assert.Equal(0, s.Seek(0, SeekOrigin.Begin));
        Assert.Equal(plain[0], (byte)s.ReadByte());
        // The ReadByte before left the position at 1, so moving on by 10 gives 11.
        Assert.Equal(11, s.Seek(10, SeekOrigin.Current));
        Span<byte> b = stackalloc byte[1];
        s.ReadExactly(b);
        Assert.Equal(plain[11], b[0]);
        // The end is at 303, trailing bytes included, so -4 lands on 299, the last plain byte.
        Assert.Equal(plain.Length - 1, s.Seek(-4, SeekOrigin.End));
        Assert.Equal(plain[^1], (byte)s.ReadByte());
        s.Position = 2;
        Assert.Equal(plain[2], (byte)s.ReadByte());
        Assert.False(s.CanWrite);
        Assert.Throws<NotSupportedException>(() => s.Write([1], 0, 1));
    }

    [Fact]
    public void AnOffsetOutsideTheFileGivesNoBundle()
    {
        // An offset equal to the file length leaves no key byte to read. The constructor throws
        // for it, whereas the loaders below turn bad offsets into null.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AssetBundleExtension.EncryptFileStream(path, new FileInfo(path).Length));
        Assert.Null(AssetBundleExtension.LoadEncryptStream(path, (ulong)new FileInfo(path).Length + 10));
        Assert.Null(AssetBundleExtension.LoadEncryptStreamAsync(path, ulong.MaxValue));
        Assert.Null(AssetBundleExtension.LoadEncryptStream(path, Offset)); // readable, but no bundle there: none, logged
    }
}
