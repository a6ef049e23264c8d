using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer.Game;
using Framework;
using Shell;

namespace Bench.net;

/// <summary>
/// 100,000 small messages from the local game server over loopback: through <see cref="MessageHandle"/>
/// (decoded on its runner, dispatched by <see cref="MessageHandle.Update"/> on a driven main loop) beside a raw
/// socket reader that only cuts frames. The clean-up prints the median latency of a paced stream for both and the
/// frame times of a 10,000-message dispatch burst.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class LoopbackBenchmarks
{
    private const int Messages = 100_000;
    private const int MsgId = 1;
    private const int FrameSize = 16;

    /// <summary>Per-frame budget of the driven main loop, in seconds.</summary>
    private const float MaxTime = 0.004f;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private GameServer server = null!;
    private GameSession handleSession = null!;
    private GameSession rawSession = null!;
    private MessageHandle handle = null!;
    private Socket raw = null!;
    private readonly EventDispatcher ed = new();
    private readonly byte[] rawBuffer = new byte[8192];
    private readonly LengthPrefixReader rawReader = new(pooled: true);
    private long[] latencies = Array.Empty<long>();
    private int dispatched;
    private int rawSeen;
    private bool burstWork;
    private double workSink;

    [GlobalSetup]
    public void Setup()
    {
        server = new GameServer(new GameServerOptions());
        server.Start();

        handle = new MessageHandle();
        int connected = 0;
        ed.addListener(MessageHandle.ConnectSucceedEvt, e => connected = (int)e.Data!);
        ed.addListener(MsgId, OnMessage);
        handle.BeginConnect("127.0.0.1", server.Port);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (connected == 0 && DateTime.UtcNow < until)
        {
            handle.Update(ed, MaxTime);
            Thread.Sleep(1);
        }
        if (connected != (int)NetCode.Success) throw new InvalidOperationException("handle did not connect: " + connected);
        handleSession = server.WaitForSessionAsync(0, Limit).GetAwaiter().GetResult()!;

        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect(IPAddress.Loopback, server.Port);
        rawSession = server.WaitForSessionAsync(1, Limit).GetAwaiter().GetResult()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            ReportMemory();
            Report("median latency, paced (MessageHandle)", Paced(useHandle: true));
            Report("median latency, paced (raw socket)", Paced(useHandle: false));
            Burst(10_000);
            LongStream(2_000_000);
        }
        finally
        {
            handle.CloseSocket(true);
            raw.Dispose();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Frames back to back: the main loop only yields between updates.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int Handle() => RunHandle(sleep: false);

    /// <summary>Frames about a millisecond apart: the main loop sleeps 1 ms after each update.</summary>
    [Benchmark(OperationsPerInvoke = Messages)]
    public int Handle1kHz() => RunHandle(sleep: true);

    private int RunHandle(bool sleep)
    {
        latencies = new long[Messages];
        dispatched = 0;
        var sending = SendStream(handleSession, Messages, batch: 4096, pauseMs: 0);
        // The monotonic stamp is cheaper than the wall clock, which the raw reader's loop does not read either.
        long until = Stopwatch.GetTimestamp() + (long)(Limit.TotalSeconds * Stopwatch.Frequency);
        while (dispatched < Messages && Stopwatch.GetTimestamp() < until)
        {
            handle.Update(ed, MaxTime);
            if (sleep) Thread.Sleep(1);
            else Thread.Yield();
        }
        sending.GetAwaiter().GetResult();
        if (dispatched != Messages) throw new InvalidOperationException("dispatched " + dispatched);
        return dispatched;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int RawSocket()
    {
        latencies = new long[Messages];
        rawSeen = 0;
        var sending = SendStream(rawSession, Messages, batch: 4096, pauseMs: 0);
        ReadRaw(Messages);
        sending.GetAwaiter().GetResult();
        return rawSeen;
    }

    private void OnMessage(Event e)
    {
        var body = handle.GetCurMsg().ByteContent!;
        if (dispatched < latencies.Length)
            latencies[dispatched] = Stopwatch.GetTimestamp() - BinaryPrimitives.ReadInt64BigEndian(body);
        dispatched++;
        // About a microsecond of game-logic work per message in the burst, so that the budget has to split it.
        if (burstWork)
            for (int i = 0; i < 200; i++) workSink += Math.Sqrt(i + dispatched);
    }

    private void ReadRaw(int count)
    {
        raw.ReceiveTimeout = 10_000;
        while (rawSeen < count)
        {
            int n = raw.Receive(rawBuffer);
            if (n <= 0) throw new InvalidOperationException("raw socket closed");
            rawReader.Feed(rawBuffer, n, (copy, _) =>
            {
                // The payload starts with the message id, then the send time stamp.
                if (rawSeen < latencies.Length)
                    latencies[rawSeen] = Stopwatch.GetTimestamp() - BinaryPrimitives.ReadInt64BigEndian(copy.AsSpan(4));
                rawSeen++;
                System.Buffers.ArrayPool<byte>.Shared.Return(copy);
            });
        }
    }

    /// <summary>Sends <paramref name="count"/> 16-byte frames in writes of <paramref name="batch"/> frames, each
    /// frame stamped with the time of its write.</summary>
    private static Task SendStream(GameSession session, int count, int batch, int pauseMs) => Task.Run(async () =>
    {
        var block = new byte[batch * FrameSize];
        for (int sent = 0; sent < count; sent += batch)
        {
            int n = Math.Min(batch, count - sent);
            long now = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++)
            {
                var frame = block.AsSpan(i * FrameSize, FrameSize);
                BinaryPrimitives.WriteInt32BigEndian(frame, FrameSize);
                BinaryPrimitives.WriteInt32BigEndian(frame[4..], MsgId);
                BinaryPrimitives.WriteInt64BigEndian(frame[8..], now);
            }
            await session.SendRawAsync(block.AsMemory(0, n * FrameSize));
            if (pauseMs > 0) await Task.Delay(pauseMs);
        }
    });

    private long[] Paced(bool useHandle)
    {
        const int count = 1000;
        latencies = new long[count];
        dispatched = 0;
        rawSeen = 0;
        var sending = SendStream(useHandle ? handleSession : rawSession, count, batch: 1, pauseMs: 1);
        if (useHandle)
        {
            var until = DateTime.UtcNow + Limit;
            while (dispatched < count && DateTime.UtcNow < until)
            {
                handle.Update(ed, MaxTime);
                Thread.Sleep(1);
            }
        }
        else
        {
            ReadRaw(count);
        }
        sending.GetAwaiter().GetResult();
        return latencies;
    }

    /// <summary>Lets a burst arrive and be handed over without dispatching, then dispatches it frame by frame with a
    /// 1 ms budget, each handler doing a little work, and reports the frame times.</summary>
    private void Burst(int count)
    {
        latencies = new long[count];
        dispatched = 0;
        SendStream(handleSession, count, batch: 4096, pauseMs: 0).GetAwaiter().GetResult();
        var settle = Stopwatch.StartNew();
        while (settle.ElapsedMilliseconds < 500)
        {
            handle.Update(ed, 0f);
            Thread.Sleep(1);
        }
        const float budget = 0.001f;
        burstWork = true;
        var frameTimes = new List<double>();
        var until = DateTime.UtcNow + Limit;
        while (dispatched < count && DateTime.UtcNow < until)
        {
            long start = Stopwatch.GetTimestamp();
            handle.Update(ed, budget);
            frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        frameTimes.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// burst of {0}: {1} frames, frame time median {2:F3} ms, max {3:F3} ms, budget {4:F3} ms",
            dispatched, frameTimes.Count, frameTimes[frameTimes.Count / 2], frameTimes[^1], budget * 1000));
        burstWork = false;
    }

    /// <summary>One stream of <paramref name="count"/> messages through the handle, dispatched as fast as the main
    /// loop goes; reports the largest managed heap seen above the heap before it, sampled every 64 updates.</summary>
    private void LongStream(int count)
    {
        latencies = Array.Empty<long>();
        dispatched = 0;
        long before = GC.GetTotalMemory(forceFullCollection: true);
        long peak = before;
        var sending = SendStream(handleSession, count, batch: 4096, pauseMs: 0);
        long until = Stopwatch.GetTimestamp() + (long)(Limit.TotalSeconds * Stopwatch.Frequency);
        for (int i = 0; dispatched < count && Stopwatch.GetTimestamp() < until; i++)
        {
            handle.Update(ed, MaxTime);
            if ((i & 63) == 0) peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false));
            Thread.Yield();
        }
        sending.GetAwaiter().GetResult();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// long stream of {0} messages: managed heap up to {1:F0} MB above the {2:F0} MB before it",
            dispatched, (peak - before) / 1e6, before / 1e6));
    }

    /// <summary>Collections a generation, pause time and peak working set of this process so far (the measured
    /// passes and their warm-up), before the clean-up's own runs.</summary>
    private static void ReportMemory()
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "// collections gen0/gen1/gen2: {0}/{1}/{2}, pause {3:F0} ms, allocated {4:F0} MB, peak working set {5:F0} MB",
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds,
            GC.GetTotalAllocatedBytes() / 1e6, self.PeakWorkingSet64 / 1e6));
    }

    private static void Report(string what, long[] ticks)
    {
        var sorted = ticks.Where(t => t > 0).Order().ToArray();
        double median = sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "// {0}: {1:F3} ms over {2} messages", what, median, sorted.Length));
    }
}
