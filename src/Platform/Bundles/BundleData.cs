/*
 * Turns the bytes of a bundle into a checked directory and hands out asset payloads on request. A
 * loader first passes the 16-byte prefix to ReadTotalLength to learn how much to read, then gives
 * the whole buffer to Parse, which repeats that check and walks the directory with a shared
 * cursor. The small readers throw FormatException when the directory runs out, and Parse turns
 * that into an error text. ReadPayload runs later, once per asset wanted, and relies on the ranges
 * Parse has already checked.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Platform;

/// <summary>The parsed, validated directory of one bundle over its own bytes.</summary>
internal sealed class BundleData
{
    /// <summary>
    /// Offset counts from the bundle's first byte, not from the end of the directory. Equal
    /// StoredLength and RawLength mean the payload is stored as is; different lengths mean it is
    /// deflated. Md5 covers the raw bytes.
    /// </summary>
    internal readonly record struct Entry(string Name, AssetKind Kind, uint Offset, uint StoredLength, uint RawLength, byte[] Md5);

    /// <summary>
    /// Exactly as long as the header's total, so an entry range checked against the total also lies
    /// inside this array.
    /// </summary>
    private readonly byte[] bytes;

    private BundleData(byte[] bytes, string key, string[] dependencies, Entry[] entries)
    {
        this.bytes = bytes;
        Key = key;
        Dependencies = dependencies;
        Entries = entries;
    }

    public string Key { get; }
    public string[] Dependencies { get; }
    public Entry[] Entries { get; }

    /// <summary>
    /// Reads the fixed prefix and returns the bundle's total length, or an error. Callers use it to bound
    /// what they read from a file or stream before allocating.
    /// </summary>
    public static long ReadTotalLength(ReadOnlySpan<byte> prefix, out string? error)
    {
        error = null;
        if (prefix.Length < BundleFormat.PrefixLength) { error = "shorter than a bundle header"; return -1; }
        if (!prefix[..4].SequenceEqual(BundleFormat.Magic)) { error = "wrong magic"; return -1; }
        var version = BinaryPrimitives.ReadUInt16BigEndian(prefix[4..]);
        if (version != BundleFormat.Version) { error = "unknown format version " + version; return -1; }
        var flags = BinaryPrimitives.ReadUInt16BigEndian(prefix[6..]);
        // Any bit besides the deflate bit rejects the bundle, because its meaning is unknown here:
        // flags 3 leave 2 after masking and fail.
        if ((flags & ~BundleFormat.FlagDeflate) != 0) { error = "unknown flags"; return -1; }
        long total = BinaryPrimitives.ReadUInt32BigEndian(prefix[8..]);
        // A total below 16 would not even cover the prefix, and Bundle.ReadBundle subtracts the
        // prefix length from it.
        if (total < BundleFormat.PrefixLength) { error = "total length too small"; return -1; }
        if (total > BundleFormat.MaxBundleBytes) { error = "bundle larger than the limit"; return -1; }
        return total;
    }

    /// <summary>Validates the header and directory of <paramref name="data"/>; extra bytes after the bundle are ignored.</summary>
    public static BundleData? Parse(byte[] data, out string? error)
    {
        var total = ReadTotalLength(data, out error);
        if (total < 0) return null;
        if (total > data.Length) { error = "truncated: " + data.Length + " of " + total + " bytes"; return null; }
        // Bytes past the total are cut off, so later bounds need to consider only the bundle
        // itself.
        if (total < data.Length) data = data.AsSpan(0, (int)total).ToArray();
        var span = data.AsSpan();
        var flags = BinaryPrimitives.ReadUInt16BigEndian(span[6..]);
        long directoryEnd = BinaryPrimitives.ReadUInt32BigEndian(span[12..]);
        if (directoryEnd < BundleFormat.PrefixLength || directoryEnd > total) { error = "directory out of range"; return null; }

        // The readers see only the directory, so a wrong length in it ends in a FormatException
        // instead of reading on into payload bytes.
        var header = span[..(int)directoryEnd];
        var at = BundleFormat.PrefixLength;
        try
        {
            var key = ReadString(header, ref at);
            int depCount = ReadUInt16(header, ref at);
            // Each string takes at least its two length bytes, so the count is checked before the
            // array is allocated: 20 bytes left allow at most 10 dependencies.
            if (depCount * 2L > header.Length - at) { error = "dependency count out of range"; return null; }
            var deps = new string[depCount];
            for (var i = 0; i < depCount; i++) deps[i] = ReadString(header, ref at);
            long count = ReadUInt32(header, ref at);
            // An entry takes at least 31 bytes, so 62 bytes left allow at most 2 assets. The
            // product is a long and cannot overflow for a 32-bit count.
            if (count * BundleFormat.MinEntryLength > header.Length - at) { error = "asset count out of range"; return null; }
            var entries = new Entry[count];
            for (var i = 0; i < count; i++)
            {
                var name = ReadString(header, ref at);
                var kind = (AssetKind)ReadByte(header, ref at);
                var offset = ReadUInt32(header, ref at);
                var stored = ReadUInt32(header, ref at);
                var raw = ReadUInt32(header, ref at);
                if (at + 16 > header.Length) throw new FormatException("directory cut short");
                var md5 = header.Slice(at, 16).ToArray();
                at += 16;
                // Bundle's kind switches treat what they do not list as audio, so an unknown
                // number has to be stopped here. One bad entry rejects the whole bundle.
                if (!Enum.IsDefined(kind)) { error = "asset '" + name + "' has unknown kind " + (byte)kind; return null; }
                // The sum is made in long, because in 32 bits an offset of 4294967295 plus 2 would
                // wrap to 1 and pass. A payload may not overlap the directory.
                if (offset < directoryEnd || offset + (long)stored > total) { error = "asset '" + name + "' out of range"; return null; }
                // ReadPayload allocates this many bytes before inflating, so the limit must be
                // enforced first.
                if (raw > BundleFormat.MaxAssetBytes) { error = "asset '" + name + "' larger than the limit"; return null; }
                if (stored != raw && (flags & BundleFormat.FlagDeflate) == 0) { error = "asset '" + name + "' has inconsistent lengths"; return null; }
                entries[i] = new Entry(name, kind, offset, stored, raw, md5);
            }
            return new BundleData(data, key, deps, entries);
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The raw bytes of an asset, checked against its digest; null with an error when they do not match.</summary>
    public byte[]? ReadPayload(in Entry entry, out string? error)
    {
        error = null;
        var stored = bytes.AsSpan((int)entry.Offset, (int)entry.StoredLength);
        byte[] raw;
        // Compression is recognised by the lengths alone, not by the bundle's flag. BundleWriter
        // keeps a deflated payload only when it is strictly smaller, so equal lengths cannot hide
        // one.
        if (entry.StoredLength == entry.RawLength)
        {
            raw = stored.ToArray();
        }
        else
        {
            raw = new byte[entry.RawLength];
            try
            {
                using var inflate = new DeflateStream(new MemoryStream(stored.ToArray()), CompressionMode.Decompress);
                var filled = 0;
                // Read may return fewer bytes than asked for, so the loop goes on until the buffer
                // is full or the stream ends with 0.
                while (filled < raw.Length)
                {
                    var n = inflate.Read(raw, filled, raw.Length - filled);
                    if (n == 0) break;
                    filled += n;
                }
                if (filled != raw.Length) { error = "payload of '" + entry.Name + "' inflates short"; return null; }
            }
            catch (InvalidDataException)
            {
                error = "payload of '" + entry.Name + "' is not a deflate stream";
                return null;
            }
        }
        // The digest is checked after inflating, so it covers the stored bytes and their
        // decompression alike.
        if (!Md5.HashData(raw).AsSpan().SequenceEqual(entry.Md5)) { error = "payload of '" + entry.Name + "' fails its MD5 check"; return null; }
        return raw;
    }

    /// <summary>
    /// Like the other readers, it checks the bounds first and moves the cursor only past bytes it
    /// has read.
    /// </summary>
    private static byte ReadByte(ReadOnlySpan<byte> s, ref int at)
    {
        if (at + 1 > s.Length) throw new FormatException("directory cut short");
        return s[at++];
    }

    private static ushort ReadUInt16(ReadOnlySpan<byte> s, ref int at)
    {
        if (at + 2 > s.Length) throw new FormatException("directory cut short");
        var v = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
        at += 2;
        return v;
    }

    private static uint ReadUInt32(ReadOnlySpan<byte> s, ref int at)
    {
        if (at + 4 > s.Length) throw new FormatException("directory cut short");
        var v = BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
        at += 4;
        return v;
    }

    private static string ReadString(ReadOnlySpan<byte> s, ref int at)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" has length 2 and moves the cursor by
        // 4 in all.
        int n = ReadUInt16(s, ref at);
        if (at + n > s.Length) throw new FormatException("directory cut short");
        var text = Encoding.UTF8.GetString(s.Slice(at, n));
        at += n;
        return text;
    }
}
