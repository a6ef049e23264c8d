using System.Globalization;
using BenchmarkDotNet.Attributes;
using DevServer.Game;
using Platform;
using Shell;

namespace Bench.net;

/// <summary>
/// 10,000 plain downstream frames through <see cref="MessageCoder.Decode"/>, in reads of a given number of frames,
/// the bodies returned to the pool after each read as the message handle returns them after dispatch; against the
/// floor of the records' contract, and beside the plain length-prefixed reader, which copies each payload into a
/// new array and keeps no such contract. Run with the pool's default count a
/// level (15) and with a count that covers every body of a read.
/// </summary>
[MemoryDiagnoser]
public class DecodeReadBenchmarks
{
    private const int Frames = 10_000;

    private byte[][] reads = Array.Empty<byte[]>();
    private MessageCoder coder = HandleCoder();
    private Queue<RMessage> queue = new();
    private readonly SpentBodies spent = new();
    private readonly LengthPrefixReader plainReader = new(pooled: false);
    private readonly Stack<byte[]> idle = new();
    private int levelLength;

    public static IEnumerable<ReadShape> Shapes =>
    [
        new(64, 8192 / 64),
        new(1024, 1000),
        new(1024, 10_000),
        new(3072, 1000),
        new(3072, 10_000),
    ];

    [ParamsSource(nameof(Shapes))]
    public ReadShape Shape { get; set; } = new(64, 128);

    /// <summary>The setting "net.poolBuffersPerLevel".</summary>
    [Params(15, 10_000)]
    public int PoolBuffersPerLevel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Settings.Set("net.poolBuffersPerLevel", PoolBuffersPerLevel.ToString(CultureInfo.InvariantCulture));
        NetBufferPool.ResetForTests();
        NetBufferPool.Init();
        var rnd = new Random(5);
        var frames = new List<byte[]>();
        for (int i = 0; i < Frames; i++)
        {
            var body = new byte[Shape.FrameSize - ServerFrames.HeaderLength];
            rnd.NextBytes(body);
            frames.Add(ServerFrames.Plain(i, body));
        }
        reads = frames.Chunk(Shape.FramesPerRead).Select(c => c.SelectMany(f => f).ToArray()).ToArray();
        coder = HandleCoder();
        queue = new Queue<RMessage>(Frames);
        levelLength = (Shape.FrameSize - ServerFrames.HeaderLength + 127) / 128 * 128;
        // Once through both, so the buffers have grown and the pool has seen a read's bodies come back.
        Coder();
        RecordFloor();
        LengthPrefix();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Coder() => DecodePass.Run(coder, reads, ref queue, spent);

    /// <summary>
    /// The least any decoder that keeps the records' contract does a frame, with no header to read and a pool
    /// without locks: copy the body into an idle level-sized buffer, make a record for it, queue and dequeue the
    /// record, and clear the buffer on its way back. The coder's baseline; the plain reader's ratio to it is
    /// shown for information.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int RecordFloor()
    {
        int seen = 0;
        int bodySize = Shape.FrameSize - ServerFrames.HeaderLength;
        foreach (var read in reads)
        {
            int frames = read.Length / Shape.FrameSize;
            for (int i = 0; i < frames; i++)
            {
                var body = idle.Count > 0 ? idle.Pop() : new byte[levelLength];
                read.AsSpan(i * Shape.FrameSize + ServerFrames.HeaderLength, bodySize).CopyTo(body);
                queue.Enqueue(new RMessage { MsgId = i, ByteContent = body });
            }
            while (queue.TryDequeue(out var record))
            {
                var body = record.ByteContent!;
                body.AsSpan().Clear();
                if (idle.Count < PoolBuffersPerLevel) idle.Push(body);
                seen++;
            }
        }
        return seen;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int LengthPrefix()
    {
        int seen = 0;
        foreach (var read in reads) seen += plainReader.Feed(read, read.Length, static (_, _) => { });
        return seen;
    }

    /// <summary>A coder set up as the message handle sets up its own.</summary>
    private static MessageCoder HandleCoder() => new() { ExactFreshBodies = true };

    /// <summary>A frame size and the number of frames that arrive in one read.</summary>
    public sealed record ReadShape(int FrameSize, int FramesPerRead)
    {
        public override string ToString() => FrameSize.ToString(CultureInfo.InvariantCulture) + " B x " + FramesPerRead.ToString(CultureInfo.InvariantCulture);
    }
}
