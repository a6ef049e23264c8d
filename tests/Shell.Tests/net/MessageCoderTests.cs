/*
 * Feeds MessageCoder byte chunks made by ServerFrames and inspects the records it queues, the
 * bytes it holds back and the errors it logs; the encoding tests read the header fields back
 * instead. Server frames have an 8-byte header, a big-endian length that counts the header and
 * then the id, while client frames have a 20-byte one. Settings and NetBufferPool are shared by
 * the whole process, so the constructor resets the settings and prepares the pool, and Dispose
 * resets the settings again.
 */
using System.Buffers.Binary;
using DevServer.Game;
using Platform;

namespace Shell.Tests.net;

public sealed class MessageCoderTests : IDisposable
{
    private readonly NetLog log = new();
    private readonly MessageCoder coder = new();
    /// <summary>
    /// Not readonly, because Decode takes the queue by ref.
    /// </summary>
    private Queue<RMessage> queue = new();

    public MessageCoderTests()
    {
        // Several tests change net.* settings, and values left by another test would alter the
        // frame bound or the check words seen here.
        Settings.Reset();
        NetBufferPool.Init();
    }

    public void Dispose()
    {
        log.Dispose();
        Settings.Reset();
    }

    /// <summary>
    /// The cast keeps the low 8 bits, so the values repeat after 256 bytes. Different seeds shift
    /// them, which tells one frame's body from another's.
    /// </summary>
    private static byte[] Body(int size, int seed = 1) => Enumerable.Range(0, size).Select(i => (byte)(i * 7 + seed)).ToArray();

    private bool Feed(byte[] bytes) => coder.Decode(bytes, bytes.Length, ref queue);

    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// A pooled buffer can be longer than its body, so only the first size bytes are compared; a
    /// 300-byte body, for example, need not sit in a 300-byte array.
    /// </summary>
    private static byte[] ContentOf(RMessage m, int size) => m.ByteContent!.AsSpan(0, size).ToArray();

    [Fact]
    public void Frames_are_cut_from_chunks_of_any_size()
    {
        // With their headers the frames are 108, 308 and 1008 bytes long.
        var a = ServerFrames.Plain(7, Body(100));
        var b = ServerFrames.Plain(8, Body(300, 2));
        var c = ServerFrames.Plain(9, Body(1000, 3));

        // Fewer than 8 bytes are held until more arrive.
        Assert.True(Feed(a[..5]));
        Assert.Empty(queue);
        Assert.Equal(5, coder.remainLength);
        // The rest of a, all of b and the first third of c in one chunk; c then arrives over two more chunks.
        Assert.True(Feed(Concat(a[5..], b, c[..300])));
        Assert.Equal(new[] { 7, 8 }, queue.Select(m => m.MsgId));
        // 300 bytes of c were held from the previous chunk and these 400 make 700 of 1008, so no
        // third record may appear yet.
        Assert.True(Feed(c[300..700]));
        Assert.Equal(2, queue.Count);
        Assert.True(Feed(c[700..]));

        Assert.Equal(new[] { 7, 8, 9 }, queue.Select(m => m.MsgId));
        Assert.All(queue, m => Assert.Equal(0, m.RetCode));
        // No MsgFactory is set, so the records carry bytes but no message object.
        Assert.All(queue, m => Assert.Null(m.msg));
        var records = queue.ToArray();
        Assert.Equal(Body(100), ContentOf(records[0], 100));
        Assert.Equal(Body(300, 2), ContentOf(records[1], 300));
        Assert.Equal(Body(1000, 3), ContentOf(records[2], 1000));
        Assert.Equal(0, coder.remainLength);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_plain_body_lies_in_a_pooled_buffer_whose_tail_is_zero()
    {
        // A body of 0xFF bytes makes the zeroed tail of the 128-byte buffer stand out from the 100
        // bytes written.
        Feed(ServerFrames.Plain(1, Enumerable.Repeat((byte)0xFF, 100).ToArray()));
        var content = queue.Single().ByteContent!;
        Assert.Equal(128, content.Length);
        Assert.All(content[..100], b => Assert.Equal(0xFF, b));
        Assert.All(content[100..], b => Assert.Equal(0, b));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_beyond_what_their_level_keeps_idle_are_fresh_of_the_level_or_their_own_size(bool exact)
    {
        // More frames in one read than a level keeps idle (a level no other test uses): the level's idle buffers
        // and as many fresh ones as it can take back are of its length; with exact sizes the rest are not.
        const int count = 64, size = 1500, level = 1536;
        // This local hides the field of the same name, so the flag applies to this test's coder
        // alone.
        var coder = new MessageCoder { ExactFreshBodies = exact };
        var frames = Enumerable.Range(0, count).Select(i => ServerFrames.Plain(i, Body(size, i))).ToArray();
        Assert.True(coder.Decode(Concat(frames), count * (size + 8), ref queue));

        var records = queue.ToArray();
        Assert.Equal(Enumerable.Range(0, count), records.Select(r => r.MsgId));
        for (int i = 0; i < count; i++) Assert.Equal(Body(size, i), ContentOf(records[i], size));
        // A buffer of exactly 1500 bytes has an empty tail and passes trivially; a 1536-byte one
        // must have 36 zeros.
        Assert.All(records, r => Assert.All(r.ByteContent![size..], b => Assert.Equal(0, b)));
        int levelSized = records.Count(r => r.ByteContent!.Length == level);
        // With exact sizes only as many level-sized buffers appear as the level can keep; without
        // them all 64 bodies have the level's length.
        Assert.Equal(exact ? NetBufferPool.BuffersPerLevel : count, levelSized);
        // Also fixes the order: the level-sized buffers go to the first frames, and those after
        // them have 1500 bytes. Without exact sizes nothing is left to skip to.
        Assert.All(records.Skip(levelSized), r => Assert.Equal(exact ? size : level, r.ByteContent!.Length));

        // Back as the handle returns them: the level is full again either way.
        var spent = new SpentBodies();
        // The list mixes both lengths when sizes are exact, and SpentBodies has to cope with the
        // bodies that do not belong to a level.
        foreach (var r in records) spent.AddDecoded(r.ByteContent);
        spent.ReturnAll();
        Assert.Equal(NetBufferPool.BuffersPerLevel, NetBufferPool.IdleCount(level));
    }

    [Fact]
    public void Empty_bodies_are_consumed_without_a_record()
    {
        // A length of 8 or -8 is a bare header: the sign marks a zipped body, but nothing follows
        // in either case.
        var minus8 = ServerFrames.Header(-8, 2);
        Assert.True(Feed(Concat(ServerFrames.Header(8, 1), minus8, ServerFrames.Plain(3, Body(4)))));
        Assert.Equal(3, queue.Single().MsgId);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The field is the whole frame's length and its sign is the zip flag. The low cases report the
    /// magnitude less the 8-byte header: 0 gives -8, 7 gives -1, -4 gives 4 - 8 = -4. The high
    /// cases report the magnitude itself, and int.MinValue must come out as 2147483648, which does
    /// not fit an int.
    /// </summary>
    public static TheoryData<int, string> BrokenLengths => new()
    {
        { 0, "消息长度不对，已经小于0了!! -8" },
        { 7, "消息长度不对，已经小于0了!! -1" },
        { -4, "消息长度不对，已经小于0了!! -4" },
        { int.MinValue, "消息长度超出上限!! 2147483648 > 8388608" },
        { int.MaxValue, "消息长度超出上限!! 2147483647 > 8388608" },
        { 8 * 1024 * 1024 + 1, "消息长度超出上限!! 8388609 > 8388608" },
        { -(8 * 1024 * 1024 + 1), "消息长度超出上限!! 8388609 > 8388608" },
    };

    [Theory]
    [MemberData(nameof(BrokenLengths))]
    public void A_length_out_of_bounds_drops_the_held_bytes_and_reports_lost_framing(int lengthField, string error)
    {
        var before = ServerFrames.Plain(5, Body(20));
        // The broken header comes with more bytes after it, which must not be read as frames.
        Assert.False(Feed(Concat(before, ServerFrames.Header(lengthField, 6), Body(64))));

        // The complete frame ahead of the broken header is still delivered, although Decode
        // returns false.
        Assert.Equal(5, queue.Single().MsgId);
        Assert.Equal(Body(20), ContentOf(queue.Single(), 20));
        Assert.Equal(new[] { error }, log.Errors);
        Assert.Equal(0, coder.remainLength);
        // Later reads start again with an empty buffer of the usual 30720 bytes.
        Assert.Equal(30720, coder.remainBuffer.Length);
    }

    [Fact]
    public void A_frame_at_the_bound_is_accepted_and_grows_the_buffer_exactly()
    {
        Settings.Set("net.maxFrameSize", "40000");
        // A new coder is made after the setting is changed; the field's coder was created before
        // it.
        var bounded = new MessageCoder();
        var frame = ServerFrames.Plain(4, Body(40000 - 8));
        Assert.True(bounded.Decode(frame, frame.Length, ref queue));
        // The bound is inclusive, and the buffer grows to the 40000 bytes of the frame, with no
        // rounding up.
        Assert.Equal(40000, bounded.remainBuffer.Length);
        Assert.Equal(Body(40000 - 8), ContentOf(queue.Single(), 40000 - 8));
    }

    [Fact]
    public void A_large_frame_in_small_reads_grows_the_buffer_once_to_its_size()
    {
        var frame = ServerFrames.Plain(4, Body(200_000 - 8));
        var buffers = new List<byte[]>();
        // 200,000 bytes in pieces of 1460 make 137 reads. The first already holds the header, so
        // the final size is known from the start.
        foreach (var chunk in frame.Chunk(1460))
        {
            Assert.True(Feed(chunk));
            // Compares references, so a new entry means that the buffer was replaced. Growing step
            // by step would add more than the two entries expected below.
            if (!buffers.Contains(coder.remainBuffer)) buffers.Add(coder.remainBuffer);
        }

        Assert.Equal(new[] { 30720, 200_000 }, buffers.Select(b => b.Length));
        Assert.Equal(Body(200_000 - 8), ContentOf(queue.Single(), 200_000 - 8));
        Assert.Equal(0, coder.remainLength);
    }

    [Fact]
    public void A_negative_length_means_a_zipped_body_and_a_positive_one_raw_bytes()
    {
        var content = Body(5000);
        var zipped = ServerFrames.Zipped(11, content);
        var raw = (byte[])zipped.Clone();
        // The clone has the same bytes as the zipped frame apart from a positive length, so the
        // difference in the result comes from the sign alone.
        BinaryPrimitives.WriteInt32BigEndian(raw, zipped.Length);

        Feed(Concat(zipped, raw));

        var records = queue.ToArray();
        Assert.Equal(content, ContentOf(records[0], content.Length));
        // The archive itself is the content here, left as it was sent.
        Assert.Equal(zipped[8..], ContentOf(records[1], zipped.Length - 8));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_body_that_does_not_inflate_is_queued_without_content_and_the_message_still_reads()
    {
        var message = new RecordingMessage();
        coder.MsgFactory = id => id == 12 ? message : null;
        var garbage = ServerFrames.Plain(12, Body(50));
        // Negating the length declares 50 plain bytes to be an archive, which cannot be opened.
        BinaryPrimitives.WriteInt32BigEndian(garbage, -garbage.Length);

        Feed(garbage);

        var record = queue.Single();
        Assert.Null(record.ByteContent);
        Assert.Same(message, record.msg);
        // Read still runs, with a null buffer, so a message class has to accept null there.
        Assert.Equal(1, message.Reads);
        Assert.Null(message.LastBuffer);
        Assert.StartsWith("消息解压失败>12\n", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_zip_bomb_is_refused_before_it_is_inflated()
    {
        Settings.Set("net.maxFrameSize", "65536");
        var bounded = new MessageCoder();
        var bomb = ServerFrames.Zipped(13, new byte[1 << 20]);
        // The packed frame is below the bound and passes the length check, so the refusal can only
        // come from the unpacked size of 1 MB.
        Assert.True(bomb.Length < 65536);

        // True, because the framing is intact: a refused body costs its content, not the
        // connection.
        Assert.True(bounded.Decode(bomb, bomb.Length, ref queue));

        Assert.Null(queue.Single().ByteContent);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("消息解压失败>13\n", error);
        Assert.Contains("exceeds 65536", error);
    }

    /// <summary>
    /// The offsets are fields of the zip local header: 0 signature, 6 flags, 8 method, 18 packed
    /// size, 22 unpacked size. In the flags, 8 says that the sizes follow the data and 1 that the
    /// entry is encrypted. The last case claims 100 bytes for an entry that holds 4000.
    /// </summary>
    public static TheoryData<string, int, int, string> BrokenArchives => new()
    {
        // Archive byte offset, value written there (little-endian 16 or 32 bits by the field), expected reason.
        { "signature", 0, 0x12345678, "not a zip archive" },
        { "sizes after data", 6, 8, "not in its local header" },
        { "encrypted", 6, 1, "encrypted" },
        { "method", 8, 12, "method 12" },
        { "packed size", 18, 0x7FFFFFFF, "runs past the archive" },
        { "claims less than it holds", 22, 100, "checksum" },
    };

    [Theory]
    [MemberData(nameof(BrokenArchives))]
    public void A_broken_or_lying_zip_header_gives_no_content(string field, int at, int value, string reason)
    {
        var frame = ServerFrames.Zipped(14, Body(4000));
        // The archive begins after the 8-byte frame header.
        var header = frame.AsSpan(8 + at);
        // Flags and method are 16-bit neighbours, so a 32-bit write at 6 would overwrite the
        // method as well and the case would no longer test one fault.
        if (at is 6 or 8) BinaryPrimitives.WriteUInt16LittleEndian(header, (ushort)value);
        else BinaryPrimitives.WriteInt32LittleEndian(header, value);

        Feed(frame);

        // The case's name is the failure message, which tells which broken field slipped through.
        Assert.True(queue.Single().ByteContent is null, field);
        Assert.Contains(reason, Assert.Single(log.Errors));
    }

    [Fact]
    public void Zipped_frames_reuse_the_coder_inflater()
    {
        var first = Body(3000, 1);
        var second = Body(200, 2);
        Feed(Concat(ServerFrames.Zipped(1, first), ServerFrames.Zipped(2, second), ServerFrames.Zipped(3, Array.Empty<byte>())));
        var records = queue.ToArray();
        Assert.Equal(first, ContentOf(records[0], 3000));
        Assert.Equal(second, ContentOf(records[1], 200));
        // A zipped empty body does give a record, unlike a bare header, and its content is an
        // all-zero buffer of 128 bytes.
        Assert.Equal(new byte[128], records[2].ByteContent);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_factory_message_reads_the_body_and_a_failing_read_still_queues_the_record()
    {
        var good = new RecordingMessage();
        var bad = new RecordingMessage { Throw = true };
        coder.MsgFactory = id => id switch { 1 => good, 2 => bad, _ => null };

        Feed(Concat(ServerFrames.Plain(1, Body(10)), ServerFrames.Plain(2, Body(10)), ServerFrames.Plain(3, Body(10))));

        var records = queue.ToArray();
        Assert.Same(good, records[0].msg);
        // The message reads straight from the record's buffer, not from a copy.
        Assert.Same(records[0].ByteContent, good.LastBuffer);
        Assert.Same(bad, records[1].msg);
        Assert.NotNull(records[1].ByteContent);
        Assert.Null(records[2].msg);
        Assert.Equal(3, records.Length);
        // A failing read logs more than one error, so the id line is picked out here and the
        // exception's own text is looked for below.
        Assert.Equal(new[] { "msg read failed msgId=2" }, log.Errors.Where(e => e.StartsWith("msg read", StringComparison.Ordinal)));
        Assert.Contains(log.Errors, e => e.Contains("bad body", StringComparison.Ordinal));
    }

    [Fact]
    public void A_factory_that_throws_mid_read_loses_its_frame_only_and_no_reserved_body()
    {
        // The pool is shared with other tests, so it is emptied first to make the idle count at
        // the end exact.
        NetBufferPool.ResetForTests();
        NetBufferPool.Init();
        // Five buffers are out at the same time and so are distinct. Once freed, they are the idle
        // ones that the five 16-byte bodies draw on.
        var lent = Enumerable.Range(0, 5).Select(_ => NetBufferPool.Alloc(128)!).ToArray();
        NetBufferPool.FreeAll(lent);
        coder.MsgFactory = id => id == 3 ? throw new InvalidOperationException("factory") : null;
        var frames = Enumerable.Range(1, 5).Select(i => ServerFrames.Plain(i, Body(16, i))).ToArray();

        Assert.Throws<InvalidOperationException>(() => Feed(Concat(frames)));

        // Frames 1 and 2 hold pooled bodies, frame 3's body went with the failure, and the two reserved for
        // frames 4 and 5 are idle again.
        Assert.Equal(new[] { 1, 2 }, queue.Select(m => m.MsgId));
        Assert.All(queue, m => Assert.Contains(m.ByteContent, lent));
        // Five idle buffers, less two in the queue and the one lost with frame 3, leave 2.
        Assert.Equal(2, NetBufferPool.IdleCount(128));

        // The frame that failed counts as consumed, so the stream stays in step.
        coder.MsgFactory = null;
        Feed(ServerFrames.Plain(6, Body(16, 6)));
        // Frames 4 and 5 were still held from the read that failed, so they come out ahead of 6.
        Assert.Equal(new[] { 1, 2, 4, 5, 6 }, queue.Select(m => m.MsgId));
        Assert.Equal(Body(16, 5), ContentOf(queue.ToArray()[3], 16));
    }

    [Theory]
    [InlineData(10, 1024)]
    [InlineData(1020, 1024)]
    [InlineData(1500, 1536)]
    [InlineData(5000, 5004)]
    public void GetLocalData_serialises_the_body_from_offset_0_into_a_buffer_big_enough(int size, int length)
    {
        var data = Body(size);
        // The body is a 4-byte count and the data: 10 + 4 takes the smallest buffer seen here,
        // 1024, 1020 + 4 just fills it, 1500 + 4 needs 1536, and 5000 + 4 gets a buffer of exactly
        // 5004.
        var local = new BytesMessage(1, data).GetLocalData();
        Assert.Equal(length, local.Length);
        Assert.Equal(BytesMessage.Wire(data), local[..(size + 4)]);
    }

    [Fact]
    public void Decode_without_bytes_logs_and_changes_nothing()
    {
        // Leaves 3 bytes of an unfinished header in the coder, which the two empty calls must not
        // disturb.
        Feed(new byte[] { 0, 0, 0 });
        Assert.True(coder.Decode(null, 10, ref queue));
        Assert.True(coder.Decode(new byte[4], 0, ref queue));
        Assert.Equal(3, coder.remainLength);
        Assert.Equal(new[] { "接受数据异常: length <= 0 || bytes == null", "接受数据异常: length <= 0 || bytes == null" }, log.Errors);
    }

    [Fact]
    public void Headers_carry_length_time_check_word_sequence_and_id()
    {
        int magic = 1513922071, mask = 728584065;
        var first = new byte[40];
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // A new coder counts from 0; after a reset from the start value.
        coder.Encode(77, ref first, 40);
        // The check word is length ^ sequence ^ mask, and the first frame of a new coder has
        // sequence 1.
        Assert.Equal(40 ^ 1 ^ mask, BinaryPrimitives.ReadInt32BigEndian(first.AsSpan(12)));
        coder.Clear();
        var frames = new[] { new byte[20], new byte[30] };
        coder.Encode(78, ref frames[0], 20);
        coder.Encode(79, ref frames[1], 30);

        Assert.Equal(20, BinaryPrimitives.ReadInt32BigEndian(frames[0]));
        // The time is in milliseconds since 1970, in bytes 4 to 11. The range is wide, so a slow
        // run or a small clock step does not fail the test.
        Assert.InRange(BinaryPrimitives.ReadInt64BigEndian(frames[0].AsSpan(4)), before - 1000, before + 60_000);
        Assert.Equal(20 ^ unchecked(magic + 1) ^ mask, BinaryPrimitives.ReadInt32BigEndian(frames[0].AsSpan(12)));
        Assert.Equal(78, BinaryPrimitives.ReadInt32BigEndian(frames[0].AsSpan(16)));
        // The sequence goes up by one a frame, so the second frame after the reset uses start + 2.
        Assert.Equal(30 ^ unchecked(magic + 2) ^ mask, BinaryPrimitives.ReadInt32BigEndian(frames[1].AsSpan(12)));
    }

    [Fact]
    public void The_sequence_wraps_and_the_constants_come_from_settings()
    {
        Settings.Set("net.magicNumber", int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Settings.Set("net.mask", "0");
        var wrapping = new MessageCoder();
        // Without this the coder would count from 0 and never reach the configured start value.
        wrapping.Clear();
        var frame = new byte[20];
        wrapping.Encode(1, ref frame, 20);
        // int.MaxValue + 1 wraps to int.MinValue, and a mask of 0 changes nothing in the xor, so
        // the expected word is just length ^ int.MinValue.
        Assert.Equal(20 ^ int.MinValue, BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(12)));
    }

    private sealed class RecordingMessage : BaseMessage
    {
        public bool Throw { get; init; }
        public int Reads { get; private set; }
        public byte[]? LastBuffer { get; private set; }

        public override int Read(byte[]? buffer, int offset)
        {
            // Both are recorded before the throw, so a read that fails is still counted and its
            // buffer can be checked.
            Reads++;
            LastBuffer = buffer;
            if (Throw) throw new InvalidOperationException("bad body");
            return offset;
        }
    }
}
