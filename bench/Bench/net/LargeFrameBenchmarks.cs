using BenchmarkDotNet.Attributes;
using DevServer.Game;
using Shell;

namespace Bench.net;

/// <summary>
/// One downstream frame of 8 MiB (the default frame bound) arriving in 1460-byte reads, one TCP segment each:
/// through <see cref="MessageCoder.Decode"/>, with a coder that has seen such a frame before and with a new one
/// that has to grow its buffer, beside copying the same reads into one array of the frame's size.
/// </summary>
[MemoryDiagnoser]
public class LargeFrameBenchmarks
{
    private const int FrameSize = 8 * 1024 * 1024;
    private const int ReadSize = 1460;

    private byte[][] chunks = Array.Empty<byte[]>();
    private MessageCoder warmCoder = new();
    private Queue<RMessage> queue = new();

    [GlobalSetup]
    public void Setup()
    {
        NetBufferPool.Init();
        var body = new byte[FrameSize - ServerFrames.HeaderLength];
        new Random(3).NextBytes(body);
        chunks = ServerFrames.Plain(1, body).Chunk(ReadSize).ToArray();
        warmCoder = new MessageCoder();
        Feed(warmCoder);
    }

    /// <summary>The reads copied one after another into a new array of the frame's size.</summary>
    [Benchmark(Baseline = true)]
    public int CopyIntoOneArray()
    {
        var frame = new byte[FrameSize];
        int at = 0;
        foreach (var chunk in chunks)
        {
            Buffer.BlockCopy(chunk, 0, frame, at, chunk.Length);
            at += chunk.Length;
        }
        return frame[at - 1];
    }

    /// <summary>A coder whose buffer already grew to the frame's size on an earlier frame.</summary>
    [Benchmark]
    public int Coder() => Feed(warmCoder);

    /// <summary>A new coder: its 30720-byte buffer grows once the frame's header is in.</summary>
    [Benchmark]
    public int NewCoder() => Feed(new MessageCoder());

    private int Feed(MessageCoder coder)
    {
        foreach (var chunk in chunks) coder.Decode(chunk, chunk.Length, ref queue);
        var record = queue.Dequeue();
        return record.ByteContent!.Length;
    }
}
