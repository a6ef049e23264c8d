namespace DevServer.Http;

/// <summary>Faults injected into the answers for one path; every field off by default.</summary>
public sealed class FaultPlan
{
    /// <summary>The first this many requests get <see cref="FailStatus"/> and no body.</summary>
    public int FailTimes { get; set; }

    public int FailStatus { get; set; } = 500;

    /// <summary>Milliseconds waited before the answer starts.</summary>
    public int DelayMs { get; set; }

    /// <summary>Sends this many body bytes, then holds the connection open without sending more (-1: off).</summary>
    public long StallAfterBytes { get; set; } = -1;

    /// <summary>Announces the full length, sends this many bytes and drops the connection (-1: off).</summary>
    public long TruncateAfterBytes { get; set; } = -1;

    /// <summary>Sends the body without a Content-Length (chunked).</summary>
    public bool NoContentLength { get; set; }

    /// <summary>Sends the whole body at about this many bytes per second, in flushed pieces (0: at once).</summary>
    public long BytesPerSecond { get; set; }

    /// <summary>Flips every bit of the body byte at this index (-1: off).</summary>
    public long CorruptByteAt { get; set; } = -1;
}
