namespace Platform;

/// <summary>
/// The MD5 digest of data that arrives in pieces (a download on its way to disk), in one pass over the bytes: whole
/// blocks are hashed where they lie, only a piece's last partial block is kept until the next one.
/// </summary>
public sealed class IncrementalMd5
{
    private readonly byte[] partial = new byte[64];
    private int partialLength;
    private ulong total;
    private uint a, b, c, d;

    public IncrementalMd5() => Md5.Start(out a, out b, out c, out d);

    /// <summary>Bytes hashed so far.</summary>
    public long Length => (long)total;

    public void Append(ReadOnlySpan<byte> data)
    {
        total += (ulong)data.Length;
        if (partialLength > 0)
        {
            int take = Math.Min(64 - partialLength, data.Length);
            data[..take].CopyTo(partial.AsSpan(partialLength));
            partialLength += take;
            data = data[take..];
            if (partialLength < 64) return;
            Md5.Blocks(partial, ref a, ref b, ref c, ref d);
            partialLength = 0;
        }
        int whole = data.Length & ~63;
        Md5.Blocks(data[..whole], ref a, ref b, ref c, ref d);
        data[whole..].CopyTo(partial);
        partialLength = data.Length - whole;
    }

    /// <summary>The 16-byte digest of everything appended; the hasher is then spent.</summary>
    public byte[] Finish()
    {
        var digest = new byte[Md5.DigestLength];
        Md5.Finish(partial.AsSpan(0, partialLength), total, a, b, c, d, digest);
        return digest;
    }
}
