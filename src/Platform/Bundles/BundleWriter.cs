/*
 * Collects dependencies and assets, then lays them out as one bundle that BundleData can parse.
 * ToArray works in two passes: it writes the directory with blank space for the prefix and for
 * each entry's offset, lengths and digest, and then, with the directory's size known, fills those
 * in while copying the payloads behind it. Assets keep the order in which they were added, in the
 * directory as in the payload area. ToArray leaves the collected state alone, so it can be called
 * again after more additions.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Platform;

/// <summary>Builds the bytes of one bundle (layout in <see cref="BundleFormat"/>).</summary>
public sealed class BundleWriter
{
    private readonly string key;
    private readonly List<string> dependencies = [];
    /// <summary>
    /// Raw and Stored are the same array unless deflating paid off. Arrays are held by reference
    /// and the digest is taken in ToArray, so a caller must leave its array unchanged until then.
    /// </summary>
    private readonly List<(string Name, AssetKind Kind, byte[] Raw, byte[] Stored)> assets = [];

    public BundleWriter(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        this.key = key;
    }

    public BundleWriter AddDependency(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        dependencies.Add(name);
        return this;
    }

    /// <summary>Adds an asset; with <paramref name="compress"/> its payload is deflated when that makes it smaller.</summary>
    public BundleWriter Add(string name, AssetKind kind, byte[] raw, bool compress = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(raw);
        if (!Enum.IsDefined(kind)) throw new ArgumentOutOfRangeException(nameof(kind));
        var stored = raw;
        if (compress && raw.Length > 0)
        {
            var packed = Deflate(raw);
            // Only a strictly smaller result is kept, since the reader takes equal lengths to mean
            // an uncompressed payload.
            if (packed.Length < raw.Length) stored = packed;
        }
        assets.Add((name, kind, raw, stored));
        return this;
    }

    public BundleWriter AddText(string name, string text) => Add(name, AssetKind.Bytes, Encoding.UTF8.GetBytes(text));

    public byte[] ToArray()
    {
        var header = new MemoryStream();
        header.Write(new byte[BundleFormat.PrefixLength]);
        WriteString(header, key);
        // More than 65535 dependencies do not fit the field and throw an OverflowException instead
        // of wrapping.
        WriteUInt16(header, checked((ushort)dependencies.Count));
        foreach (var d in dependencies) WriteString(header, d);
        WriteUInt32(header, (uint)assets.Count);
        var entryStart = header.Length;
        foreach (var a in assets)
        {
            WriteString(header, a.Name);
            header.WriteByte((byte)a.Kind);
            header.Write(new byte[12 + 16]); // offsets and digest filled below
        }

        var directoryEnd = header.Length;
        // With a directory ending at 100 and stored payloads of 40 and 25 bytes, the offsets
        // become 100 and 140 and the total 165.
        var total = directoryEnd + assets.Sum(a => (long)a.Stored.Length);
        if (total > uint.MaxValue) throw new InvalidOperationException("bundle too large");
        var bytes = new byte[total];
        header.ToArray().CopyTo(bytes, 0);
        Magic().CopyTo(bytes, 0);
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], BundleFormat.Version);
        // A stored array other than the raw one marks a deflated asset. One is enough to need the
        // flag, because the reader refuses differing lengths without it.
        var deflated = assets.Any(a => !ReferenceEquals(a.Raw, a.Stored));
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], deflated ? BundleFormat.FlagDeflate : (ushort)0);
        BinaryPrimitives.WriteUInt32BigEndian(span[8..], (uint)total);
        BinaryPrimitives.WriteUInt32BigEndian(span[12..], (uint)directoryEnd);

        var at = (int)entryStart;
        var payload = directoryEnd;
        foreach (var a in assets)
        {
            // Steps over the name's length prefix, the name and the kind byte, so it must match
            // what the first pass wrote: for "ab" that is 2 + 2 + 1 = 5 bytes, then 28 bytes of
            // filled-in fields.
            at += 2 + Encoding.UTF8.GetByteCount(a.Name) + 1;
            BinaryPrimitives.WriteUInt32BigEndian(span[at..], (uint)payload);
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 4)..], (uint)a.Stored.Length);
            BinaryPrimitives.WriteUInt32BigEndian(span[(at + 8)..], (uint)a.Raw.Length);
            Md5.HashData(a.Raw, span[(at + 12)..]);
            at += 12 + 16;
            a.Stored.CopyTo(span[(int)payload..]);
            payload += a.Stored.Length;
        }
        return bytes;
    }

    private static byte[] Magic() => BundleFormat.Magic.ToArray();

    private static byte[] Deflate(byte[] raw)
    {
        var output = new MemoryStream();
        // Disposing the deflater writes its last block, so the output is complete only after this
        // statement.
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        return output.ToArray();
    }

    private static void WriteString(Stream s, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        // The limit applies to encoded bytes, and a name that is too long fails in ToArray, not
        // when it is added.
        if (utf8.Length > ushort.MaxValue) throw new ArgumentException("name too long: " + text[..40]);
        WriteUInt16(s, (ushort)utf8.Length);
        s.Write(utf8);
    }

    private static void WriteUInt16(Stream s, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, v);
        s.Write(b);
    }

    private static void WriteUInt32(Stream s, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, v);
        s.Write(b);
    }
}
