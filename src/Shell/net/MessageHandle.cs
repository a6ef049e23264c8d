using System.Globalization;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The game logic's interface to one game-server connection: frames and sends messages in call order, decodes
/// received bytes off the main thread and hands the records to the main thread a time-limited share per frame.
/// </summary>
public class MessageHandle
{
    private static readonly Dictionary<int, MessageHandle> instanceMap = new();

    /// <summary>Message id of the record queued for every connect result, whatever its code.</summary>
    public const int ConnectSucceedEvt = 101;

    /// <summary>Message id of the record queued when a live connection is found broken.</summary>
    public const int DisconnectEvt = 102;

    private const int MaxSendDataSize = 524288;

    // Boxed once so that dispatching an ordinary frame (code 0) costs no allocation.
    private static readonly object BoxedZero = 0;

    private readonly Actor actor;
    private readonly AsyncTCPSocket socket;
    private Queue<RMessage> msgQueue;

    // The dispatch queue is the records the main thread has taken over (`dispatching`, main thread only, so
    // dispatching a record needs no lock) followed by the queues handed over since then, which change hands whole.
    private Queue<RMessage> dispatching;
    private readonly HandedOverRecords handedOver = new();

    // Bodies of the records dispatched by the running Update and not yet returned (main thread only).
    private readonly SpentBodies spentBodies = new();

    // 1 from an Update's request for a hand-over until a hand-over runs. While it is set, a further Update need not
    // post another step (a pending one will see every record received by then), and a runner item that queues
    // records hands them over as soon as it ends instead of leaving them behind the chunks queued ahead of a step.
    private int handOverPosted;

    // Records in the receive queue as the runner last published it (written on the runner, read by Update).
    private int receiveWaiting;

    private readonly MessageCoder coder;
    private readonly List<int> ignoreCodeList;

    // Set when the received stream lost its framing: later chunks of that connection are dropped until the next
    // connect result, and its own disconnect report is not repeated.
    private bool framingLost;

    // BeginConnect calls whose result item has not run yet. While one is pending, a connection whose stream broke
    // is left to that connect, which closes the old client first: a close posted now would run after the connect
    // and end the new link instead.
    private int pendingConnects;

    // Body bytes of the records queued and not yet dispatched (added on the runner a chunk at a time, taken off on
    // the main thread an Update at a time). Above the bound, decoded chunks are held instead of going back to the
    // socket, so a main thread that stops dispatching stops the reads too (the socket pauses once the chunks it has
    // handed out reach its own bound) instead of letting records fill memory.
    private long waitingBytes;
    private readonly List<byte[]> heldChunks = new();
    // 1 while the runner holds chunks; the main thread takes it to 0 when it posts their release.
    private int holdingChunks;

    public MessageHandle()
    {
        actor = new Actor();
        socket = new AsyncTCPSocket();
        msgQueue = new Queue<RMessage>();
        dispatching = new Queue<RMessage>();
        coder = new MessageCoder { ExactFreshBodies = true };
        ignoreCodeList = new List<int>();
        // Every chunk goes back through the socket once decoded, so the socket can stop reading while the runner is
        // behind instead of filling memory with a long stream's reads.
        socket.MaxReadsInFlight = NetSettings.MaxReadsInFlight;
    }

    /// <summary>Real time since start-up, in seconds, at the end of the latest dispatched record; 0 until then.</summary>
    public float HandMsgTime { get; private set; }

    /// <summary>Number of dispatched records whose id is not in the ignore list.</summary>
    public int ResCode { get; private set; }

    /// <summary>Connect time-out in milliseconds; tests shorten it.</summary>
    internal int ConnectTimeOut { get; set; } = 5000;

    internal AsyncTCPSocket Socket => socket;

    /// <summary>Undecoded chunks at which the socket stops reading ("net.maxReadsInFlight"); tests lower it.</summary>
    internal int MaxReadsInFlight
    {
        get => socket.MaxReadsInFlight;
        set => socket.MaxReadsInFlight = value;
    }

    /// <summary>Body bytes waiting for dispatch at which decoded chunks are held back ("net.maxWaitingBytes"); tests lower it.</summary>
    internal long MaxWaitingBytes { get; set; } = NetSettings.MaxWaitingBytes;

    /// <summary>The handle for an id, created on first use. Main thread only.</summary>
    public static MessageHandle GetInstance(int instanceId)
    {
        if (!instanceMap.TryGetValue(instanceId, out var handle) || handle is null)
        {
            handle = new MessageHandle();
            instanceMap[instanceId] = handle;
        }
        return handle;
    }

    /// <summary>Sets the coder's message factory; it runs on the handle's runner while decoding.</summary>
    public void SetThreadMsgCreator(Func<int, BaseMessage?> msgCreator) => coder.MsgFactory = msgCreator;

    /// <summary>Starts a connection attempt; its result arrives as a record with id 101.</summary>
    public void BeginConnect(string ip, int port)
    {
        NetBufferPool.Init();
        Interlocked.Increment(ref pendingConnects);
        // The sequence restarts here, on the runner and so in call order with the sends, rather than when the
        // connect result arrives: a message sent right after this call is framed before that result, and the
        // server checks it against the new connection's sequence. Only the sequence: chunks of the old connection
        // may still be waiting on the runner, and they must be cut where the held bytes leave off. Those bytes are
        // forgotten at the connect result, after the old connection's last chunk.
        actor.SendAsync(coder.RestartSequence, Actor.TIME_OUT);
        socket.Connect(ip, port, ConnectCallback, DisconnectCallback, ReceiveCallback, ConnectTimeOut);
    }

    /// <summary>Frames and sends the message on the handle's runner; returns at once. Messages leave in call order.</summary>
    public void Send(BaseMessage msg) => actor.SendAsync(() => SendItem(msg), Actor.TIME_OUT);

    /// <summary>Closes the connection; no disconnect record follows.</summary>
    public void CloseSocket(bool thread) => socket.Close();

    public bool IsConnected() => socket.IsConnected;

    /// <summary>
    /// Dispatches waiting records on <paramref name="evt"/> until the dispatch queue is empty or
    /// <paramref name="maxTime"/> seconds of real time have passed (at least one record when maxTime is positive),
    /// then posts the hand-over of newly received records.
    /// </summary>
    public void Update(EventDispatcher? evt, float maxTime)
    {
        if (evt is null) return;
        // The clock is read only once a record waits, so an Update with nothing to dispatch costs no clock read.
        // Double seconds: in single precision start + 0.001 equals start after about nine hours of uptime.
        if (maxTime > 0 && (dispatching.Count > 0 || TakeHandedOver()))
        {
            double start = GameTime.RealtimeSinceStartupExact;
            double deadline = start + maxTime;
            if (start < deadline) Dispatched(DispatchUntil(evt, deadline));
        }
        // Read first: a main loop that spins on Update should not keep writing a flag the runner reads. With
        // nothing waiting on the runner the request alone is enough: the item that queues the next record hands it
        // over as it ends. So a frame whose records were all handed over already (a burst spread over frames) does
        // not pay for waking the runner. The flag is set before the count is read, and the runner sets the count
        // before it reads the flag, so one of the two always sees the other.
        if (Volatile.Read(ref handOverPosted) == 0 && Interlocked.Exchange(ref handOverPosted, 1) == 0
            && Volatile.Read(ref receiveWaiting) > 0)
            actor.SendAsync(HandOver, Actor.TIME_OUT);
    }

    /// <summary>
    /// Dispatches the waiting records, at least one, until the queue is empty or the clock, read after each record,
    /// has reached <paramref name="deadline"/>.
    /// </summary>
    private long DispatchUntil(EventDispatcher evt, double deadline)
    {
        long bodyBytes = 0;
        while (dispatching.Count > 0 || TakeHandedOver())
        {
            var head = dispatching.Peek();
            // Before the handlers run: they may replace the record's body.
            var decoded = head.ByteContent;
            if (decoded is not null) bodyBytes += decoded.Length;
            evt.dispatchEvent(new Event(head.MsgId, head.RetCode == 0 ? BoxedZero : head.RetCode));
            dispatching.Dequeue();
            // A full batch goes back here, before the clock is read, so the budget covers it; after the loop at most
            // one short batch is left. A body a handler put in goes back as any other buffer would.
            var spent = head.ByteContent;
            if (ReferenceEquals(spent, decoded)) spentBodies.AddDecoded(spent);
            else spentBodies.Add(spent);
            double now = GameTime.RealtimeSinceStartupExact;
            HandMsgTime = (float)now;
            if (ignoreCodeList.Count == 0 || !ignoreCodeList.Contains(head.MsgId)) ResCode++;
            if (!(now < deadline)) break;
        }
        spentBodies.ReturnAll();
        return bodyBytes;
    }

    /// <summary>Takes dispatched body bytes off the waiting count; once it is down to half the bound, held chunks go back.</summary>
    private void Dispatched(long bodyBytes)
    {
        if (bodyBytes == 0) return;
        long left = Interlocked.Add(ref waitingBytes, -bodyBytes);
        if (left <= MaxWaitingBytes / 2 && Volatile.Read(ref holdingChunks) != 0 && Interlocked.Exchange(ref holdingChunks, 0) != 0)
            actor.SendAsync(ReleaseHeldChunks, Actor.TIME_OUT);
    }

    /// <summary>Runner: gives every held chunk back to the socket, which reads on once enough are back.</summary>
    private void ReleaseHeldChunks()
    {
        foreach (var chunk in heldChunks) socket.ReturnChunk(chunk);
        heldChunks.Clear();
    }

    /// <summary>The record at the head of the dispatch queue (the one being dispatched while a handler runs).</summary>
    public RMessage GetCurMsg()
    {
        return dispatching.Count > 0 ? dispatching.Peek() : handedOver.PeekOldest();
    }

    public void ResetResCode(int code) => ResCode = code;

    public void AddIgnoreCode(int msgId)
    {
        if (!ignoreCodeList.Contains(msgId)) ignoreCodeList.Add(msgId);
    }

    /// <summary>Runs after every item posted to the handle's runner so far (tests and benchmarks).</summary>
    internal Task Drain() => actor.SendAsync(() => { }, Actor.TIME_OUT);

    /// <summary>Records waiting in the receive queue, counted on the runner (tests).</summary>
    internal Task<int> ReceiveQueueCountAsync() => actor.SendAsync(() => msgQueue.Count, Actor.TIME_OUT);

    /// <summary>Records waiting in the dispatch queue (tests).</summary>
    internal int DispatchQueueCount
    {
        get => dispatching.Count + handedOver.Count;
    }

    private async Task SendItem(BaseMessage msg)
    {
        int msgId = msg.GetMsgId();
        var buffer = NetBufferPool.Alloc(512) ?? new byte[512];
        int size = msg.Write(buffer, MessageCoder.EncodeHeadLength);
        if (size > MaxSendDataSize)
            Debuger.Err("上行数据请确认是否" + Inv(size) + "  msgId=" + Inv(msgId));
        if (buffer.Length < size)
        {
            NetBufferPool.Free(buffer);
            buffer = NetBufferPool.Alloc(size) ?? new byte[size];
            size = msg.Write(buffer, MessageCoder.EncodeHeadLength);
        }
        if (size < MessageCoder.EncodeHeadLength || size > buffer.Length)
        {
            // A Write that ends before the header or beyond its own measured size cannot make a frame.
            Debuger.Err("上行数据长度异常 " + Inv(size) + "  msgId=" + Inv(msgId));
            NetBufferPool.Free(buffer);
            return;
        }
        coder.Encode(msgId, ref buffer, size);
        // The buffer goes back to the pool only once the socket no longer reads it, which may be after the item's
        // time-out; waiting here keeps later sends and decoding behind this write.
        await socket.SendMsg(buffer, size, NetBufferPool.Free).ConfigureAwait(false);
    }

    private void ConnectCallback(NetCode code) => actor.SendAsync(() =>
    {
        // Bytes of a frame cut off by the previous connection are forgotten; the sequence was restarted by BeginConnect.
        coder.remainLength = 0;
        framingLost = false;
        // Chunks held from the previous connection would count against the new one's reads.
        ReleaseHeldChunks();
        Interlocked.Decrement(ref pendingConnects);
        msgQueue.Enqueue(new RMessage { MsgId = ConnectSucceedEvt, RetCode = (int)code });
        Queued();
    }, Actor.TIME_OUT);

    private void DisconnectCallback(NetCode code) => actor.SendAsync(() =>
    {
        if (framingLost) return;
        msgQueue.Enqueue(new RMessage { MsgId = DisconnectEvt, RetCode = (int)code });
        Queued();
    }, Actor.TIME_OUT);

    private void ReceiveCallback(byte[] bytes, int len) => actor.SendAsync(() =>
    {
        bool decoding = false;
        try
        {
            if (framingLost) return;
            decoding = true;
            if (!coder.Decode(bytes, len, ref msgQueue))
            {
                // The server's stream cannot be cut into frames any more: report it once and drop the connection.
                framingLost = true;
                msgQueue.Enqueue(new RMessage { MsgId = DisconnectEvt, RetCode = (int)NetCode.DecodeErr });
                if (Volatile.Read(ref pendingConnects) == 0) socket.Close();
            }
        }
        finally
        {
            // Counted also after a factory that threw (the records queued before it stay). A held chunk is decoded
            // already: holding it only keeps the socket from reading on.
            long queued = decoding ? coder.DecodedBodyBytes : 0;
            if (Interlocked.Add(ref waitingBytes, queued) > MaxWaitingBytes)
            {
                heldChunks.Add(bytes);
                Volatile.Write(ref holdingChunks, 1);
            }
            else
            {
                socket.ReturnChunk(bytes);
            }
        }
        Queued();
    }, Actor.TIME_OUT);

    /// <summary>End of a runner item that may have queued records: publishes the count, then hands over if asked.</summary>
    private void Queued()
    {
        Interlocked.Exchange(ref receiveWaiting, msgQueue.Count);
        if (Volatile.Read(ref handOverPosted) != 0) HandOver();
    }

    /// <summary>Main thread, with <see cref="dispatching"/> empty: takes the oldest handed-over records.</summary>
    private bool TakeHandedOver() => handedOver.TakeNext(ref dispatching);

    private void HandOver()
    {
        // Cleared before the records are read, so an Update that still sees the flag set can rely on this move.
        Volatile.Write(ref handOverPosted, 0);
        if (msgQueue.Count == 0) return;
        handedOver.HandOver(ref msgQueue);
        Volatile.Write(ref receiveWaiting, 0);
    }

    private static string Inv(int value) => value.ToString(CultureInfo.InvariantCulture);
}
