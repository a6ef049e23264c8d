using System.Globalization;
using BenchmarkDotNet.Attributes;
using DevServer.Game;
using Platform;
using Shell;

namespace Bench.net;

/// <summary>
/// 10,000 plain downstream frames through <see cref="MessageCoder.Decode"/>, in reads of a given number of frames,
/// the bodies returned to the pool after each read as the message handle returns them after dispatch; beside the
/// plain length-prefixed reader, which copies each payload into a new array. Run with the pool's default count a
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
        // Once through both, so the buffers have grown and the pool has seen a read's bodies come back.
        Coder();
        LengthPrefix();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Coder() => DecodePass.Run(coder, reads, ref queue, spent);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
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
