using Platform;

namespace Shell;

/// <summary>The protocol constants and bounds of the game-server connection, read from settings.</summary>
internal static class NetSettings
{
    /// <summary>Start value of the upstream sequence number; shared with the game server.</summary>
    public const string MagicNumberKey = "net.magicNumber";

    /// <summary>Mask of the upstream check word; shared with the game server.</summary>
    public const string MaskKey = "net.mask";

    /// <summary>Largest downstream frame and largest inflated zip body, in bytes.</summary>
    public const string MaxFrameSizeKey = "net.maxFrameSize";

    /// <summary>Idle buffers each level of the network buffer pool keeps; read once, when the pool is made.</summary>
    public const string PoolBuffersPerLevelKey = "net.poolBuffersPerLevel";

    /// <summary>Received chunks the message handle may hold undecoded before its socket stops reading.</summary>
    public const string MaxReadsInFlightKey = "net.maxReadsInFlight";

    /// <summary>Body bytes of received records not yet dispatched at which the message handle stops taking reads.</summary>
    public const string MaxWaitingBytesKey = "net.maxWaitingBytes";

    public const int DefaultMagicNumber = 1513922071;
    public const int DefaultMask = 728584065;
    public const int DefaultMaxFrameSize = 8 * 1024 * 1024;
    public const int DefaultMaxReadsInFlight = 64;
    public const long DefaultMaxWaitingBytes = 64L * 1024 * 1024;

    public static int MagicNumber => Settings.GetInt(MagicNumberKey, DefaultMagicNumber);

    public static int Mask => Settings.GetInt(MaskKey, DefaultMask);

    /// <summary>The bound for sizes that come from the server; never below the 8-byte header.</summary>
    public static int MaxFrameSize => Math.Max(8, Settings.GetInt(MaxFrameSizeKey, DefaultMaxFrameSize));

    /// <summary>
    /// The pool's count a level, <paramref name="defaultCount"/> unless set; bounded so that a typo cannot make the
    /// idle buffers grow past about 2.5 GB (65536 a level).
    /// </summary>
    public static int PoolBuffersPerLevel(int defaultCount) => Math.Clamp(Settings.GetInt(PoolBuffersPerLevelKey, defaultCount), 1, 65536);

    /// <summary>
    /// The bound on undecoded chunks (of at most 8 KiB each) of one connection; at least 1, and at most 65536 so that
    /// a typo cannot let a connection hold more than about half a gigabyte of unread bytes.
    /// </summary>
    public static int MaxReadsInFlight => Math.Clamp(Settings.GetInt(MaxReadsInFlightKey, DefaultMaxReadsInFlight), 1, 65536);

    /// <summary>
    /// The bound on body bytes waiting for the main thread on one connection; at least one largest frame, so that a
    /// frame as large as the server may send never stalls the stream on its own.
    /// </summary>
    public static long MaxWaitingBytes => Math.Max(MaxFrameSize, Settings.GetLong(MaxWaitingBytesKey, DefaultMaxWaitingBytes));
}
