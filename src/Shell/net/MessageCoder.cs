using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Writes the header of every upstream frame and cuts the received byte stream into downstream frames, inflating
/// zipped bodies. Not thread-safe: its owner runs every call on one serial runner.
/// </summary>
public class MessageCoder
{
    /// <summary>Bytes held in <see cref="remainBuffer"/> and not yet consumed; they start at index 0 between calls.</summary>
    internal int remainLength;

    /// <summary>The reassembly buffer; grows to the bytes held or to the whole held frame, and never shrinks.</summary>
    internal byte[] remainBuffer;

    private const int intSize = 4;

    /// <summary>Length of the upstream header.</summary>
    public const int EncodeHeadLength = 20;

    /// <summary>Length of the downstream header.</summary>
    internal const int DecodeHeadLength = 8;

    /// <summary>Makes the message for a received id, or null; runs on the owner's runner, not the main thread.</summary>
    public Func<int, BaseMessage?>? MsgFactory;

    private readonly int MagicNumber;
    private readonly int mask;
    private readonly int maxFrameSize;
    private readonly ZipEntryReader zipReader = new();

    // Body buffers taken from the pool for the decode in progress, a stash a level (made when first used); the bits
    // of stashUsed name the levels that hold some.
    private const int MaxStash = 1024;
    // The handle returns bodies 32 at a time, so asking an empty level more often finds nothing new.
    private const int EmptyLevelSkips = 31;
    private readonly Stash?[] stashes = new Stash?[NetBufferPool.LevelCount];
    private int stashUsed;

    /// <summary>
    /// Whether bodies made fresh because their level has no idle buffer are made at the body's exact size once the
    /// decode holds as many of the level's length as the level keeps idle. The message handle sets it: it returns
    /// its bodies through <see cref="SpentBodies.AddDecoded"/>, which drops an exact one instead of offering it to
    /// the pool (which would refuse it: not a level's length; the level is refilled by the bodies of its length).
    /// A burst of small frames then costs their own size in memory rather than a whole level each, and the collector
    /// has that much less to move for the records that wait for the main thread.
    /// </summary>
    internal bool ExactFreshBodies { get; init; }

    /// <summary>Bytes of the bodies the latest <see cref="Decode"/> queued (their buffers' lengths).</summary>
    internal long DecodedBodyBytes { get; private set; }

    /// <summary>The upstream sequence number; incremented before each header.</summary>
    internal int msgOrder;

    public MessageCoder()
    {
        remainBuffer = new byte[30720];
        MagicNumber = NetSettings.MagicNumber;
        mask = NetSettings.Mask;
        maxFrameSize = NetSettings.MaxFrameSize;
    }

    /// <summary>Writes the 20-byte upstream header for a frame of <paramref name="length"/> bytes into data[0..20).</summary>
    public void Encode(int msgId, ref byte[] data, int length) => encodePackage(msgId, ref data, length);

    /// <summary>
    /// Appends the first <paramref name="length"/> bytes of <paramref name="data"/> and queues one record per complete
    /// frame with a non-empty body. Returns false when the stream has lost its framing (a length field below the
    /// header size or above the bound): the held bytes are dropped and the owner should close the connection.
    /// </summary>
    public bool Decode(byte[]? data, int length, ref Queue<RMessage> msgQueue)
    {
        DecodedBodyBytes = 0;
        if (data is null || length <= 0)
        {
            logErr("接受数据异常: length <= 0 || bytes == null");
            return true;
        }
        if (length > data.Length)
        {
            logErr("接受数据异常: length > bytes.Length " + Inv(length) + " > " + Inv(data.Length));
            return true;
        }

        // Nothing held and room enough: the frames are cut from the caller's bytes where they lie, and only an
        // incomplete tail is kept, instead of copying the whole read into the reassembly buffer first.
        bool inPlace = remainLength == 0 && length <= remainBuffer.Length;
        if (!inPlace)
        {
            long needed = (long)remainLength + length;
            if (needed > remainBuffer.Length && !Grow(needed)) return false;
            Buffer.BlockCopy(data, 0, remainBuffer, remainLength, length);
            remainLength += length;
        }
        var source = inPlace ? data : remainBuffer;
        int held = inPlace ? length : remainLength;
        int p = 0;
        bool framed = true;
        if (held >= DecodeHeadLength)
        {
            try
            {
                framed = CutFrames(source, held, ref p, ref msgQueue);
            }
            finally
            {
                ReleaseStashes();
                // Also after a factory that threw: the frames cut so far, that one included, are consumed, so the
                // stream stays in step.
                int rest = framed ? held - p : 0;
                if (rest > 0 && (p > 0 || inPlace)) Buffer.BlockCopy(source, p, remainBuffer, 0, rest);
                remainLength = rest;
            }
        }
        else if (inPlace)
        {
            Buffer.BlockCopy(data, 0, remainBuffer, 0, length);
            remainLength = length;
        }
        return framed;
    }

    /// <summary>
    /// Grows the reassembly buffer for <paramref name="needed"/> bytes; false (held bytes dropped, error logged) when
    /// no array can be that large.
    /// </summary>
    private bool Grow(long needed)
    {
        if (needed > Array.MaxLength)
        {
            logErr("接受数据异常: 缓冲区超出上限 " + needed.ToString(CultureInfo.InvariantCulture));
            remainLength = 0;
            return false;
        }
        // Once the header of the held frame is in, grow once to that whole frame, so a large frame that arrives
        // in small reads is copied once rather than once per read. Without a header the growth is exact.
        long size = needed;
        if (remainLength >= intSize)
        {
            int at = 0;
            long frameSize = Math.Abs((long)XBuffer.ReadInt(remainBuffer, ref at));
            if (frameSize > size && frameSize <= maxFrameSize) size = frameSize;
        }
        var grown = new byte[size];
        Buffer.BlockCopy(remainBuffer, 0, grown, 0, remainLength);
        NetBufferPool.Free(remainBuffer);
        remainBuffer = grown;
        return true;
    }

    /// <summary>
    /// Cuts the complete frames of source[p..held) and moves <paramref name="p"/> past each one as it is taken;
    /// false when the framing is lost.
    /// </summary>
    private bool CutFrames(byte[] source, int held, ref int p, ref Queue<RMessage> msgQueue)
    {
        // Read once a chunk: the factory is set from outside the runner, so a change takes effect from the next chunk.
        var factory = MsgFactory;
        var queue = msgQueue;
        ReadOnlySpan<byte> bytes = source.AsSpan(0, held);
        // The stash of the level last used: a read of equal-sized frames looks it up once, not once a frame.
        Stash? stash = null;
        int stashLevel = -1;
        while (bytes.Length - p >= DecodeHeadLength)
        {
            var header = bytes.Slice(p, DecodeHeadLength);
            int lengthField = BinaryPrimitives.ReadInt32BigEndian(header);
            // int.MinValue has no absolute value; it is as broken as any other length out of bounds.
            long frameSize = Math.Abs((long)lengthField);
            if (frameSize < DecodeHeadLength)
            {
                logErr("消息长度不对，已经小于0了!! " + (frameSize - DecodeHeadLength).ToString(CultureInfo.InvariantCulture));
                return false;
            }
            if (frameSize > maxFrameSize)
            {
                logErr("消息长度超出上限!! " + frameSize.ToString(CultureInfo.InvariantCulture) + " > " + Inv(maxFrameSize));
                return false;
            }
            int m = (int)frameSize;
            if (m > bytes.Length - p) break;

            int id = BinaryPrimitives.ReadInt32BigEndian(header[intSize..]);
            int at = p + DecodeHeadLength;
            p += m;
            int bodySize = m - DecodeHeadLength;
            if (bodySize <= 0) continue;
            bool zipped = lengthField < 0;
            byte[]? body;
            if (zipped)
            {
                body = unZip(id, source, at, bodySize);
            }
            else
            {
                int level = NetBufferPool.LevelIndexOf(bodySize);
                if (level < 0)
                {
                    body = NetBufferPool.Alloc(bodySize) ?? new byte[bodySize];
                }
                else
                {
                    if (level != stashLevel)
                    {
                        stash = stashes[level] ??= new Stash();
                        stashLevel = level;
                    }
                    body = TakeBody(stash!, level, bodySize, held - at + DecodeHeadLength);
                }
                bytes.Slice(at, bodySize).CopyTo(body);
            }
            var message = factory is null ? null : MakeMessage(factory, id, body, zipped);
            var record = new RMessage { MsgId = id, ByteContent = body };
            // A new record's msg is null already; storing null would still cost a write barrier a frame.
            if (message is not null) record.msg = message;
            queue.Enqueue(record);
            if (body is not null) DecodedBodyBytes += body.Length;
        }
        return true;
    }

    /// <summary>
    /// A body buffer of the level's length. Buffers are taken from the pool a batch at a time, as many as frames of
    /// this size would fill the <paramref name="remaining"/> bytes of the read, so a read of 128 small frames takes a
    /// level's lock once instead of once a body.
    /// </summary>
    private byte[] TakeBody(Stash stash, int level, int bodySize, int remaining)
    {
        if (stash.Next == stash.End)
        {
            // The main thread may hand bodies back during a decode, so a level found empty is asked again, but only
            // every few bodies: asking costs more than a fresh small body.
            if (stash.Skips > 0)
            {
                stash.Skips--;
                return FreshBody(stash, level, bodySize);
            }
            if (!Refill(stash, level, remaining / (bodySize + DecodeHeadLength)))
            {
                stash.Skips = EmptyLevelSkips;
                return FreshBody(stash, level, bodySize);
            }
        }
        // The slot is cleared with the rest of the stash when the decode ends.
        return stash.Slots[stash.Next++]!;
    }

    /// <summary>
    /// A new body for a level that has no idle buffer: the level's length, or with <see cref="ExactFreshBodies"/>
    /// the body's own once this decode has as many of the level's length as the level keeps idle (those refill it
    /// when they come back; any more would be dropped there).
    /// </summary>
    private byte[] FreshBody(Stash stash, int level, int bodySize)
    {
        if (ExactFreshBodies && stash.Poolable >= NetBufferPool.BuffersPerLevel) return new byte[bodySize];
        stash.Poolable++;
        return new byte[(level + 1) * NetBufferPool.LevelStep];
    }

    /// <summary>Fills the stash with up to <paramref name="wanted"/> idle buffers; false when the level had none.</summary>
    private bool Refill(Stash stash, int level, int wanted)
    {
        wanted = Math.Clamp(wanted, 1, MaxStash);
        if (stash.Slots.Length < wanted) stash.Slots = new byte[]?[Math.Max(wanted, stash.Slots.Length * 2)];
        if (stash.End > 0) stash.Slots.AsSpan(0, stash.End).Clear();
        stash.Next = 0;
        stash.End = NetBufferPool.TakeIdle((level + 1) * NetBufferPool.LevelStep, stash.Slots.AsSpan(0, wanted));
        stash.Poolable += stash.End;
        stashUsed |= 1 << level;
        return stash.End > 0;
    }

    /// <summary>Gives back, at the end of a decode, what was taken from the pool and not used.</summary>
    private void ReleaseStashes()
    {
        for (int used = stashUsed; used != 0; used &= used - 1)
        {
            var stash = stashes[BitOperations.TrailingZeroCount(used)]!;
            if (stash.Next < stash.End) NetBufferPool.PutBackUnused(stash.Slots.AsSpan(stash.Next, stash.End - stash.Next)!);
            // The slots hold bodies now lent to records; the stash must not keep them alive.
            stash.Slots.AsSpan(0, stash.End).Clear();
            stash.Next = stash.End = stash.Skips = stash.Poolable = 0;
        }
        stashUsed = 0;
    }

    /// <summary>One level's buffers for the decode in progress: Slots[Next..End) are still to be used.</summary>
    private sealed class Stash
    {
        public byte[]?[] Slots = new byte[]?[16];
        public int Next;
        public int End;
        // Bodies still to be made fresh before the empty level is asked again.
        public int Skips;
        // Bodies of the level's length this decode has taken or made, which the level can take back.
        public int Poolable;
    }

    /// <summary>Forgets held bytes and restarts the sequence number; the buffer keeps its size.</summary>
    public void Clear()
    {
        remainLength = 0;
        RestartSequence();
    }

    /// <summary>Sets the sequence number back to its start value and keeps the held bytes.</summary>
    internal void RestartSequence() => msgOrder = MagicNumber;

    private void encodePackage(int msgId, ref byte[] data, int length)
    {
        long sendTime = TimeUtils.currentMilliseconds(false, true);
        int order = unchecked(++msgOrder);
        int offset = 0;
        XBuffer.WriteInt(length, data, ref offset);
        XBuffer.WriteLong(sendTime, data, ref offset);
        XBuffer.WriteInt(length ^ order ^ mask, data, ref offset);
        XBuffer.WriteInt(msgId, data, ref offset);
    }

    private static BaseMessage? MakeMessage(Func<int, BaseMessage?> factory, int id, byte[]? body, bool zipped)
    {
        var message = factory(id);
        if (message is null) return null;
        try
        {
            message.Read(body, 0);
        }
        catch (Exception e)
        {
            Debuger.Err((zipped ? "zip msg read failed msgId=" : "msg read failed msgId=") + Inv(id));
            Debuger.Err(e.ToString());
        }
        return message;
    }

    /// <summary>The inflated first entry of the zip archive at before[offset..offset+msgSize), in a pooled buffer, or null.</summary>
    private byte[]? unZip(int msgId, byte[]? before, int offset, int msgSize)
    {
        if (before is null) return null;
        try
        {
            return zipReader.ReadFirstEntry(before, offset, msgSize, maxFrameSize);
        }
        catch (Exception e)
        {
            logErr(string.Format(CultureInfo.InvariantCulture, "消息解压失败>{0}\n{1}", msgId, e));
            return null;
        }
    }

    private static void logErr(string text) => EngineConsole.Error(text);

    private static string Inv(int value) => value.ToString(CultureInfo.InvariantCulture);
}
