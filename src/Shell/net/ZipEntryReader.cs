using System.Buffers.Binary;
using System.Globalization;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace Shell;

/// <summary>
/// Inflates the first entry of a zip archive held in memory, with the sizes its local header gives. One reader
/// belongs to one coder and keeps its inflater between frames, so a zipped body costs no per-frame window.
/// Not thread-safe.
/// </summary>
internal sealed class ZipEntryReader
{
    private const int LocalHeaderSignature = 0x04034b50;
    private const int LocalHeaderLength = 30;
    private const int FlagEncrypted = 1;
    private const int FlagSizesAfterData = 8;
    private const int MethodStored = 0;
    private const int MethodDeflated = 8;

    private readonly Inflater inflater = new(noHeader: true);
    private readonly Crc32 crc = new();

    /// <summary>
    /// The first entry's content in a pooled buffer (its first bytes; the rest zero). Fails with
    /// <see cref="InvalidDataException"/> for anything but a plain stored or deflated entry whose header sizes fit
    /// the archive and <paramref name="maxSize"/>, and whose content matches its checksum.
    /// </summary>
    public byte[] ReadFirstEntry(byte[] source, int offset, int size, int maxSize)
    {
        var archive = source.AsSpan(offset, size);
        if (archive.Length < LocalHeaderLength || BinaryPrimitives.ReadInt32LittleEndian(archive) != LocalHeaderSignature)
            throw new InvalidDataException("not a zip archive");
        int flags = BinaryPrimitives.ReadUInt16LittleEndian(archive[6..]);
        int method = BinaryPrimitives.ReadUInt16LittleEndian(archive[8..]);
        uint expectedCrc = BinaryPrimitives.ReadUInt32LittleEndian(archive[14..]);
        long packed = BinaryPrimitives.ReadUInt32LittleEndian(archive[18..]);
        long unpacked = BinaryPrimitives.ReadUInt32LittleEndian(archive[22..]);
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(archive[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(archive[28..]);
        if ((flags & FlagEncrypted) != 0) throw new InvalidDataException("zip entry is encrypted");
        if ((flags & FlagSizesAfterData) != 0) throw new InvalidDataException("zip entry size is not in its local header");
        // The sizes come from the server: bound them before allocating, so a small archive cannot claim gigabytes.
        if (unpacked > maxSize) throw new InvalidDataException("zip entry size " + unpacked.ToString(CultureInfo.InvariantCulture) + " exceeds " + maxSize.ToString(CultureInfo.InvariantCulture));
        long dataStart = LocalHeaderLength + nameLength + extraLength;
        if (dataStart + packed > archive.Length) throw new InvalidDataException("zip entry runs past the archive");
        if (method != MethodStored && method != MethodDeflated)
            throw new InvalidDataException("zip entry method " + method.ToString(CultureInfo.InvariantCulture) + " is not supported");

        int count = (int)unpacked;
        var result = NetBufferPool.Alloc(count) ?? new byte[count];
        try
        {
            int input = offset + (int)dataStart;
            if (method == MethodStored)
            {
                if (packed != unpacked) throw new InvalidDataException("stored zip entry sizes differ");
                Buffer.BlockCopy(source, input, result, 0, count);
            }
            else
            {
                Inflate(source, input, (int)packed, result, count);
            }
            crc.Reset();
            crc.Update(new ArraySegment<byte>(result, 0, count));
            if ((uint)crc.Value != expectedCrc) throw new InvalidDataException("zip entry checksum does not match");
            return result;
        }
        catch
        {
            NetBufferPool.Free(result);
            throw;
        }
    }

    private void Inflate(byte[] source, int input, int packed, byte[] result, int count)
    {
        inflater.Reset();
        inflater.SetInput(source, input, packed);
        int got = 0;
        // Each pass either produces bytes or ends; the bound only guards against a stalled inflater.
        for (int pass = 0; got < count && pass <= count + 16; pass++)
        {
            int n = inflater.Inflate(result, got, count - got);
            if (n == 0 && (inflater.IsFinished || inflater.IsNeedingInput || inflater.IsNeedingDictionary)) break;
            got += n;
        }
        if (got < count)
            throw new InvalidDataException("zip entry ends after " + got.ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture) + " bytes");
    }
}
