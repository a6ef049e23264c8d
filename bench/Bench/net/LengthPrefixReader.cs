using System.Buffers;
using System.Buffers.Binary;

namespace Bench.net;

/// <summary>
/// The comparison reader: a plain 4-byte big-endian length prefix (the length counting itself), reassembly across
/// chunks and one copy of each payload, into a new array or one rented from the shared pool. No ids, no zip, no
/// records.
/// </summary>
internal sealed class LengthPrefixReader(bool pooled)
{
    private byte[] held = new byte[30720];
    private int count;

    /// <summary>Appends a chunk and calls <paramref name="onFrame"/> for each whole frame; returns the frames seen.</summary>
    public int Feed(byte[] data, int length, Action<byte[], int> onFrame)
    {
        if (count + length > held.Length) Array.Resize(ref held, count + length);
        Buffer.BlockCopy(data, 0, held, count, length);
        count += length;
        int p = 0, frames = 0;
        while (count - p >= 4)
        {
            int size = Math.Abs(BinaryPrimitives.ReadInt32BigEndian(held.AsSpan(p)));
            if (size < 4 || size > count - p) break;
            int payload = size - 4;
            var copy = pooled ? ArrayPool<byte>.Shared.Rent(payload) : new byte[payload];
            Buffer.BlockCopy(held, p + 4, copy, 0, payload);
            onFrame(copy, payload);
            p += size;
            frames++;
        }
        count -= p;
        if (p > 0 && count > 0) Buffer.BlockCopy(held, p, held, 0, count);
        return frames;
    }
}
