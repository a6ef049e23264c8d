/*
 * Checks the Md5 class against known digests and the system's implementation, then checks
 * IncrementalMd5 against Md5. The chain matters: the piecewise test is as strong as the one-shot
 * tests before it.
 */
using System.Text;

namespace Platform.Tests.App;

public class Md5Tests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D129A18044FE84F6E7F415F88991A92A")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Known_digests(string text, string hex) =>
        Assert.Equal(hex, Convert.ToHexString(Md5.HashData(Encoding.ASCII.GetBytes(text))));

    [Fact]
    public void Matches_the_system_digest_at_every_padding_edge_and_on_a_large_buffer()
    {
        var random = new Random(5);
        // The extra 7 bytes keep the large buffer from ending on a 64-byte block.
        var data = new byte[3 * 1024 * 1024 + 7];
        random.NextBytes(data);
        // MD5 padding needs 9 bytes, a marker and an 8-byte length. So 55 bytes still fit one
        // block (55 + 9 = 64) while 56 spill into a second; 119 and 120 are the same edge one
        // block later.
        foreach (int length in new[] { 1, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, data.Length })
        {
            var part = data.AsSpan(0, length);
            Assert.Equal(System.Security.Cryptography.MD5.HashData(part), Md5.HashData(part));
        }
        // The digest goes to the start of the given span, here bytes 2 to 17, and the span may be
        // longer than 16 bytes. One of 15 must be refused.
        var room = new byte[20];
        Md5.HashData(data, room.AsSpan(2));
        Assert.Equal(System.Security.Cryptography.MD5.HashData(data), room[2..18]);
        Assert.Throws<ArgumentException>(() => Md5.HashData(data, new byte[15]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(65536)]
    public void Pieces_of_any_size_give_the_digest_of_the_whole(int piece)
    {
        var data = new byte[200_003];
        new Random(piece).NextBytes(data);
        foreach (int length in new[] { 0, 1, 56, 64, 129, data.Length })
        {
            var md5 = new IncrementalMd5();
            // The last piece is cut to what remains. For length 0 the loop does not run, so Finish
            // must give the empty digest without any Append. Pieces of 63 and 65 make block
            // borders fall inside pieces.
            for (int at = 0; at < length; at += piece) md5.Append(data.AsSpan(at, Math.Min(piece, length - at)));
            Assert.Equal(length, md5.Length);
            Assert.Equal(Md5.HashData(data.AsSpan(0, length)), md5.Finish());
        }
    }
}
