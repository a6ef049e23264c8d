using Platform;

namespace Shell;

/// <summary>Loads scrambled bundles of the packed built-in file through an unscrambling stream.</summary>
public static class AssetBundleExtension
{
    public static Bundle? LoadEncryptStream(string path, ulong offset)
    {
        var stream = Open(path, offset);
        return stream is null ? null : Bundle.LoadFromStream(stream, leaveOpen: false);
    }

    public static BundleLoadRequest? LoadEncryptStreamAsync(string path, ulong offset)
    {
        var stream = Open(path, offset);
        return stream is null ? null : Bundle.LoadFromStreamAsync(stream, leaveOpen: false);
    }

    private static EncryptFileStream? Open(string path, ulong offset)
    {
        try
        {
            if (offset > long.MaxValue - 1) throw new ArgumentOutOfRangeException(nameof(offset));
            return new EncryptFileStream(path, (long)offset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Framework.Debuger.Err("EncryptFileStream " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// A read-only view of one scrambled bundle inside a file: the byte at the offset is the bundle's key, the
    /// bundle's bytes follow XOR that key. Positions, the length and seeking from the end all count from the
    /// bundle's first data byte, so a reader sees the bundle as if it were a file of its own.
    /// </summary>
    public sealed class EncryptFileStream : FileStream
    {
        private readonly byte key;
        private readonly long innerOffset;

        public EncryptFileStream(string path, long offset) : base(path, FileMode.Open, FileAccess.Read, FileShare.Read)
        {
            if (offset < 0 || offset >= base.Length) throw new ArgumentOutOfRangeException(nameof(offset), "offset outside the file");
            base.Seek(offset, SeekOrigin.Begin);
            var k = base.ReadByte();
            if (k < 0) throw new EndOfStreamException();
            key = (byte)k;
            innerOffset = offset + 1;
            base.Seek(innerOffset, SeekOrigin.Begin);
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;

        /// <summary>Bytes from the bundle's first data byte to the end of the file.</summary>
        public override long Length => base.Length - innerOffset;

        public override long Position
        {
            get => base.Position - innerOffset;
            set => base.Position = value + innerOffset;
        }

        // Every read goes through the base class's array read once, so no byte is unscrambled twice whatever
        // route the base class takes internally between its read methods.
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = base.Read(buffer, offset, count);
            Unscramble(buffer.AsSpan(offset, n));
            return n;
        }

        public override int Read(Span<byte> buffer)
        {
            var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
            try
            {
                var n = Read(rented, 0, buffer.Length);
                rented.AsSpan(0, n).CopyTo(buffer);
                return n;
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }

        public override int ReadByte()
        {
            var one = new byte[1];
            return Read(one, 0, 1) == 1 ? one[0] : -1;
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            ValueTask.FromResult(Read(buffer.Span));

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer, offset, count));

        public override long Seek(long offset, SeekOrigin origin) => origin switch
        {
            SeekOrigin.Begin => base.Seek(offset + innerOffset, SeekOrigin.Begin) - innerOffset,
            SeekOrigin.Current => base.Seek(offset, SeekOrigin.Current) - innerOffset,
            _ => base.Seek(offset, SeekOrigin.End) - innerOffset,
        };

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Write(ReadOnlySpan<byte> buffer) => throw new NotSupportedException();
        public override void WriteByte(byte value) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        private void Unscramble(Span<byte> placed)
        {
            for (var i = 0; i < placed.Length; i++) placed[i] ^= key;
        }
    }
}
