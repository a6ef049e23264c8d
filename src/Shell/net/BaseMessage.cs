namespace Shell;

/// <summary>Base of every message kind the game logic exchanges with the game server.</summary>
public abstract class BaseMessage
{
    /// <summary>Free for the game logic; the networking never reads it.</summary>
    public int UniId { get; set; }

    public virtual bool doCache => false;

    /// <summary>Parses the body from <paramref name="offset"/> on; returns the offset after the last byte read.
    /// The buffer is null when a zipped body could not be inflated.</summary>
    public virtual int Read(byte[]? buffer, int offset) => offset;

    /// <summary>
    /// Serialises the body at <paramref name="offset"/> through the codec's writers and returns the end offset. When the
    /// buffer is too short it must still return the full end offset without writing past the end, so a first call
    /// measures the size.
    /// </summary>
    public virtual int Write(byte[] buffer, int offset) => offset;

    /// <summary>A second serialiser for the game logic's own use.</summary>
    public virtual int WriteWithType(byte[] buffer, int offset) => offset;

    public virtual void Reset() { }

    public virtual int GetMsgId() => 0;

    /// <summary>The body serialised from offset 0, no header, in a pooled buffer that the caller may hand back with
    /// <see cref="NetBufferPool.Free"/>.</summary>
    public byte[] GetLocalData()
    {
        var buffer = NetBufferPool.Alloc(1024) ?? new byte[1024];
        int size = Write(buffer, 0);
        if (buffer.Length < size)
        {
            NetBufferPool.Free(buffer);
            buffer = NetBufferPool.Alloc(size) ?? new byte[size];
            Write(buffer, 0);
        }
        return buffer;
    }
}
