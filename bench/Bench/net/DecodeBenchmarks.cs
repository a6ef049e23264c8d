using System.Buffers;
using BenchmarkDotNet.Attributes;
using DevServer.Game;
using Shell;

namespace Bench.net;

/// <summary>
/// Frames per second through <see cref="MessageCoder"/> (records queued and bodies returned to the pool together
/// after each read, as the message handle returns them after dispatch) beside a plain length-prefixed reader over the same bytes, fed in 8192-byte reads.
/// </summary>
[MemoryDiagnoser]
public class DecodeBenchmarks
{
    private const int Frames = 2000;

    private byte[][] chunks = Array.Empty<byte[]>();
    private MessageCoder coder = new();
    private Queue<RMessage> queue = new();
    private readonly SpentBodies spent = new();
    private readonly LengthPrefixReader plainReader = new(pooled: false);
    private readonly LengthPrefixReader pooledReader = new(pooled: true);

    /// <summary>Whole frame size in bytes, header included.</summary>
    [Params(64, 1024, 3072)]
    public int FrameSize { get; set; }

    [Params(false, true)]
    public bool Zipped { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        NetBufferPool.Init();
        var rnd = new Random(5);
        using var stream = new MemoryStream();
        for (int i = 0; i < Frames; i++)
        {
            // A zipped frame carries a body that inflates to the plain frame's body size.
            var body = new byte[FrameSize - 8];
            for (int j = 0; j < body.Length; j++) body[j] = (byte)(rnd.Next(16) + 'a');
            var frame = Zipped ? ServerFrames.Zipped(i, body) : ServerFrames.Plain(i, body);
            stream.Write(frame);
        }
        var all = stream.ToArray();
        chunks = all.Chunk(8192).ToArray();
        coder = new MessageCoder();
        queue = new Queue<RMessage>(Frames);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Coder() => DecodePass.Run(coder, chunks, ref queue, spent);

    /// <summary>The plain reader: each payload copied into a new array.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int LengthPrefix()
    {
        int seen = 0;
        foreach (var chunk in chunks) seen += plainReader.Feed(chunk, chunk.Length, static (_, _) => { });
        return seen;
    }

    /// <summary>The same reader with payloads rented from the shared array pool (no zeroing, per-thread caches).</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public int LengthPrefixArrayPool()
    {
        int seen = 0;
        foreach (var chunk in chunks)
            seen += pooledReader.Feed(chunk, chunk.Length, static (copy, _) => ArrayPool<byte>.Shared.Return(copy));
        return seen;
    }
}
