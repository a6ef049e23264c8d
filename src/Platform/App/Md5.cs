/*
 * Computes MD5 digests over spans, with the four state words held by the caller and not by the
 * class. HashData runs the whole 64-byte blocks through Blocks, then gives the remaining tail and
 * the total length to Finish, which pads them, runs the last blocks and writes the digest.
 * IncrementalMd5 takes the same path in pieces: Start once, Blocks for full blocks in the order of
 * the data, Finish once at the end. No state is shared between calls.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// MD5 digests of bundle payloads and downloaded files, computed here rather than by the system's crypto
/// library: the digest is a checksum in this system, not a security measure, and the crypto library costs
/// several megabytes of memory in a process that otherwise never needs it.
/// </summary>
public static class Md5
{
    public const int DigestLength = 16;

    /// <summary>
    /// Fills a fresh array through the span overload. Empty input also gives a full digest, because
    /// Finish hashes at least one padded block.
    /// </summary>
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var digest = new byte[DigestLength];
        HashData(data, digest);
        return digest;
    }

    /// <summary>Writes the 16-byte digest of <paramref name="data"/> to the start of <paramref name="destination"/>.</summary>
    public static void HashData(ReadOnlySpan<byte> data, Span<byte> destination)
    {
        // Checked before any hashing, so that a short destination fails with nothing written to
        // it; a longer one is accepted and only its first 16 bytes change.
        if (destination.Length < DigestLength) throw new ArgumentException("room for 16 bytes needed", nameof(destination));
        // The same starting words as in Start; the two must stay equal, or one-pass and piecewise
        // digests of the same data would differ.
        uint a = 0x67452301, b = 0xEFCDAB89, c = 0x98BADCFE, d = 0x10325476;
        // Clearing the low six bits rounds down to a multiple of 64: 150 bytes give 128 and leave
        // a tail of 22, while 40 bytes give 0, so Blocks does nothing and Finish gets all of them.
        int whole = data.Length & ~63;
        Blocks(data[..whole], ref a, ref b, ref c, ref d);
        // The length passed is that of all the data, not of the tail, since the padding records
        // the whole message.
        Finish(data[whole..], (ulong)data.Length, a, b, c, d, destination);
    }

    /// <summary>Starting state of the four words, for a digest computed piece by piece (<see cref="IncrementalMd5"/>).</summary>
    internal static void Start(out uint a, out uint b, out uint c, out uint d)
    {
        a = 0x67452301; b = 0xEFCDAB89; c = 0x98BADCFE; d = 0x10325476;
    }

    /// <summary>The last block or two (the tail of under 64 bytes, the 0x80 marker, zeros, the length in bits) and the digest.</summary>
    internal static void Finish(ReadOnlySpan<byte> tail, ulong totalLength, uint a, uint b, uint c, uint d, Span<byte> destination)
    {
        // Room for two blocks, as a long tail leaves no space for the marker and the length in its
        // own block. The tail must be under 64 bytes.
        Span<byte> last = stackalloc byte[128];
        // The zeros between marker and length are hashed too, so they must really be there and not
        // be left to the state of the stack.
        last.Clear();
        tail.CopyTo(last);
        last[tail.Length] = 0x80;
        // The marker takes 1 byte and the length 8, so one block holds a tail of up to 55 bytes
        // (55 + 1 + 8 = 64). A tail of 56 would need 65, so the length moves to the end of a
        // second block, at bytes 120 to 127.
        int end = tail.Length < 56 ? 64 : 128;
        // The length is counted in bits: a 3-byte message records 24.
        BinaryPrimitives.WriteUInt64LittleEndian(last[(end - 8)..], totalLength * 8);
        Blocks(last[..end], ref a, ref b, ref c, ref d);

        // The digest is the four words in the order a, b, c, d, each with its low byte first
        // whatever the machine's byte order.
        BinaryPrimitives.WriteUInt32LittleEndian(destination, a);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], b);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], c);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], d);
    }

    /// <summary>Runs the rounds over whole 64-byte blocks.</summary>
    internal static void Blocks(ReadOnlySpan<byte> blocks, ref uint ha, ref uint hb, ref uint hc, ref uint hd)
    {
        // The rounds work on local copies; the caller's words change only once, after the last
        // block.
        uint a = ha, b = hb, c = hc, d = hd;
        // For an empty span this reference must not be read; the loop below then doesn't run.
        ref byte start = ref MemoryMarshal.GetReference(blocks);
        // The length must be a multiple of 64, because the reads below have no bounds checks and a
        // partial last block would be read past its end. The callers keep to this by masking with
        // ~63 or by passing a buffer of 64 or 128 bytes.
        for (int at = 0; at < blocks.Length; at += 64)
        {
            ref byte p = ref Unsafe.Add(ref start, at);
            uint oa = a, ob = b, oc = c, od = d;
            // The sums in the rounds have to wrap modulo 2^32; unchecked keeps that so in a build
            // with overflow checks too.
            unchecked
            {
                // First round: words 0 to 15 in order. d ^ (b & (c ^ d)) takes the bit of c where
                // b is 1 and that of d where b is 0. The variables change roles from line to line
                // instead of being moved, and each line uses the result of the one before, so the
                // order is fixed.
                a = b + uint.RotateLeft(a + (d ^ (b & (c ^ d))) + Word(ref p, 0) + 0xD76AA478u, 7);
                d = a + uint.RotateLeft(d + (c ^ (a & (b ^ c))) + Word(ref p, 4) + 0xE8C7B756u, 12);
                c = d + uint.RotateLeft(c + (b ^ (d & (a ^ b))) + Word(ref p, 8) + 0x242070DBu, 17);
                b = c + uint.RotateLeft(b + (a ^ (c & (d ^ a))) + Word(ref p, 12) + 0xC1BDCEEEu, 22);
                a = b + uint.RotateLeft(a + (d ^ (b & (c ^ d))) + Word(ref p, 16) + 0xF57C0FAFu, 7);
                d = a + uint.RotateLeft(d + (c ^ (a & (b ^ c))) + Word(ref p, 20) + 0x4787C62Au, 12);
                c = d + uint.RotateLeft(c + (b ^ (d & (a ^ b))) + Word(ref p, 24) + 0xA8304613u, 17);
                b = c + uint.RotateLeft(b + (a ^ (c & (d ^ a))) + Word(ref p, 28) + 0xFD469501u, 22);
                a = b + uint.RotateLeft(a + (d ^ (b & (c ^ d))) + Word(ref p, 32) + 0x698098D8u, 7);
                d = a + uint.RotateLeft(d + (c ^ (a & (b ^ c))) + Word(ref p, 36) + 0x8B44F7AFu, 12);
                c = d + uint.RotateLeft(c + (b ^ (d & (a ^ b))) + Word(ref p, 40) + 0xFFFF5BB1u, 17);
                b = c + uint.RotateLeft(b + (a ^ (c & (d ^ a))) + Word(ref p, 44) + 0x895CD7BEu, 22);
                a = b + uint.RotateLeft(a + (d ^ (b & (c ^ d))) + Word(ref p, 48) + 0x6B901122u, 7);
                d = a + uint.RotateLeft(d + (c ^ (a & (b ^ c))) + Word(ref p, 52) + 0xFD987193u, 12);
                c = d + uint.RotateLeft(c + (b ^ (d & (a ^ b))) + Word(ref p, 56) + 0xA679438Eu, 17);
                b = c + uint.RotateLeft(b + (a ^ (c & (d ^ a))) + Word(ref p, 60) + 0x49B40821u, 22);
                // Second round: the same bit choice, now with d choosing between b and c. The word
                // index starts at 1 and steps by 5 modulo 16: 1, 6, 11, 0, hence the offsets 4,
                // 24, 44, 0.
                a = b + uint.RotateLeft(a + (c ^ (d & (b ^ c))) + Word(ref p, 4) + 0xF61E2562u, 5);
                d = a + uint.RotateLeft(d + (b ^ (c & (a ^ b))) + Word(ref p, 24) + 0xC040B340u, 9);
                c = d + uint.RotateLeft(c + (a ^ (b & (d ^ a))) + Word(ref p, 44) + 0x265E5A51u, 14);
                b = c + uint.RotateLeft(b + (d ^ (a & (c ^ d))) + Word(ref p, 0) + 0xE9B6C7AAu, 20);
                a = b + uint.RotateLeft(a + (c ^ (d & (b ^ c))) + Word(ref p, 20) + 0xD62F105Du, 5);
                d = a + uint.RotateLeft(d + (b ^ (c & (a ^ b))) + Word(ref p, 40) + 0x02441453u, 9);
                c = d + uint.RotateLeft(c + (a ^ (b & (d ^ a))) + Word(ref p, 60) + 0xD8A1E681u, 14);
                b = c + uint.RotateLeft(b + (d ^ (a & (c ^ d))) + Word(ref p, 16) + 0xE7D3FBC8u, 20);
                a = b + uint.RotateLeft(a + (c ^ (d & (b ^ c))) + Word(ref p, 36) + 0x21E1CDE6u, 5);
                d = a + uint.RotateLeft(d + (b ^ (c & (a ^ b))) + Word(ref p, 56) + 0xC33707D6u, 9);
                c = d + uint.RotateLeft(c + (a ^ (b & (d ^ a))) + Word(ref p, 12) + 0xF4D50D87u, 14);
                b = c + uint.RotateLeft(b + (d ^ (a & (c ^ d))) + Word(ref p, 32) + 0x455A14EDu, 20);
                a = b + uint.RotateLeft(a + (c ^ (d & (b ^ c))) + Word(ref p, 52) + 0xA9E3E905u, 5);
                d = a + uint.RotateLeft(d + (b ^ (c & (a ^ b))) + Word(ref p, 8) + 0xFCEFA3F8u, 9);
                c = d + uint.RotateLeft(c + (a ^ (b & (d ^ a))) + Word(ref p, 28) + 0x676F02D9u, 14);
                b = c + uint.RotateLeft(b + (d ^ (a & (c ^ d))) + Word(ref p, 48) + 0x8D2A4C8Au, 20);
                // Third round: the parity of the three words. The index starts at 5 and steps by
                // 3: 5, 8, 11, 14, 1, hence the offsets 20, 32, 44, 56, 4.
                a = b + uint.RotateLeft(a + (b ^ c ^ d) + Word(ref p, 20) + 0xFFFA3942u, 4);
                d = a + uint.RotateLeft(d + (a ^ b ^ c) + Word(ref p, 32) + 0x8771F681u, 11);
                c = d + uint.RotateLeft(c + (d ^ a ^ b) + Word(ref p, 44) + 0x6D9D6122u, 16);
                b = c + uint.RotateLeft(b + (c ^ d ^ a) + Word(ref p, 56) + 0xFDE5380Cu, 23);
                a = b + uint.RotateLeft(a + (b ^ c ^ d) + Word(ref p, 4) + 0xA4BEEA44u, 4);
                d = a + uint.RotateLeft(d + (a ^ b ^ c) + Word(ref p, 16) + 0x4BDECFA9u, 11);
                c = d + uint.RotateLeft(c + (d ^ a ^ b) + Word(ref p, 28) + 0xF6BB4B60u, 16);
                b = c + uint.RotateLeft(b + (c ^ d ^ a) + Word(ref p, 40) + 0xBEBFBC70u, 23);
                a = b + uint.RotateLeft(a + (b ^ c ^ d) + Word(ref p, 52) + 0x289B7EC6u, 4);
                d = a + uint.RotateLeft(d + (a ^ b ^ c) + Word(ref p, 0) + 0xEAA127FAu, 11);
                c = d + uint.RotateLeft(c + (d ^ a ^ b) + Word(ref p, 12) + 0xD4EF3085u, 16);
                b = c + uint.RotateLeft(b + (c ^ d ^ a) + Word(ref p, 24) + 0x04881D05u, 23);
                a = b + uint.RotateLeft(a + (b ^ c ^ d) + Word(ref p, 36) + 0xD9D4D039u, 4);
                d = a + uint.RotateLeft(d + (a ^ b ^ c) + Word(ref p, 48) + 0xE6DB99E5u, 11);
                c = d + uint.RotateLeft(c + (d ^ a ^ b) + Word(ref p, 60) + 0x1FA27CF8u, 16);
                b = c + uint.RotateLeft(b + (c ^ d ^ a) + Word(ref p, 8) + 0xC4AC5665u, 23);
                // Fourth round: the index starts at 0 and steps by 7: 0, 7, 14, 5, hence the
                // offsets 0, 28, 56, 20.
                a = b + uint.RotateLeft(a + (c ^ (b | ~d)) + Word(ref p, 0) + 0xF4292244u, 6);
                d = a + uint.RotateLeft(d + (b ^ (a | ~c)) + Word(ref p, 28) + 0x432AFF97u, 10);
                c = d + uint.RotateLeft(c + (a ^ (d | ~b)) + Word(ref p, 56) + 0xAB9423A7u, 15);
                b = c + uint.RotateLeft(b + (d ^ (c | ~a)) + Word(ref p, 20) + 0xFC93A039u, 21);
                a = b + uint.RotateLeft(a + (c ^ (b | ~d)) + Word(ref p, 48) + 0x655B59C3u, 6);
                d = a + uint.RotateLeft(d + (b ^ (a | ~c)) + Word(ref p, 12) + 0x8F0CCC92u, 10);
                c = d + uint.RotateLeft(c + (a ^ (d | ~b)) + Word(ref p, 40) + 0xFFEFF47Du, 15);
                b = c + uint.RotateLeft(b + (d ^ (c | ~a)) + Word(ref p, 4) + 0x85845DD1u, 21);
                a = b + uint.RotateLeft(a + (c ^ (b | ~d)) + Word(ref p, 32) + 0x6FA87E4Fu, 6);
                d = a + uint.RotateLeft(d + (b ^ (a | ~c)) + Word(ref p, 60) + 0xFE2CE6E0u, 10);
                c = d + uint.RotateLeft(c + (a ^ (d | ~b)) + Word(ref p, 24) + 0xA3014314u, 15);
                b = c + uint.RotateLeft(b + (d ^ (c | ~a)) + Word(ref p, 52) + 0x4E0811A1u, 21);
                a = b + uint.RotateLeft(a + (c ^ (b | ~d)) + Word(ref p, 16) + 0xF7537E82u, 6);
                d = a + uint.RotateLeft(d + (b ^ (a | ~c)) + Word(ref p, 44) + 0xBD3AF235u, 10);
                c = d + uint.RotateLeft(c + (a ^ (d | ~b)) + Word(ref p, 8) + 0x2AD7D2BBu, 15);
                b = c + uint.RotateLeft(b + (d ^ (c | ~a)) + Word(ref p, 36) + 0xEB86D391u, 21);
            }
            // Adding the state from before the block chains the blocks, so each result depends on
            // all the data before it.
            a += oa; b += ob; c += oc; d += od;
        }
        ha = a; hb = b; hc = c; hd = d;
    }

    /// <summary>
    /// One message word, low byte first: the bytes 01 02 03 04 give 0x04030201. The offset must lie
    /// within the block, 0 to 60, as nothing checks it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Word(ref byte p, int offset)
    {
        // An unaligned read, since a caller's span may start at any address.
        uint word = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref p, offset));
        return BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
    }
}
