using Platform;

namespace Shell;

/// <summary>
/// Process-wide lender of byte buffers for the networking path, in levels of 128 bytes up to 3072; larger requests
/// get plain arrays. Idle buffers are all zeros and at most <see cref="maxCacheNum"/> wait per level.
/// </summary>
public static class NetBufferPool
{
    private const int maxCacheNum = 15;

    // The smallest level equals the step between levels.
    private const int LevelStep = 128;
    private const int LargestLevel = 3072;

    private static volatile State? state;

    /// <summary>Smallest level; 0 until <see cref="Init"/>.</summary>
    internal static int minSize => state?.MinSize ?? 0;

    /// <summary>Largest level; 0 until <see cref="Init"/>.</summary>
    internal static int maxSize => state?.MaxSize ?? 0;

    /// <summary>Step between levels; 0 until <see cref="Init"/>.</summary>
    internal static int increase => state?.Increase ?? 0;

    /// <summary>Creates the levels once, each seeded with one buffer; later calls do nothing.</summary>
    public static void Init()
    {
        if (state is not null) return;
        lock (typeof(NetBufferPool))
        {
            // The three sizes and the levels are published together, so no reader sees a half-built pool.
            state ??= new State(LevelStep, LargestLevel, LevelStep);
        }
    }

    /// <summary>A zeroed buffer of at least <paramref name="size"/> bytes: the size's level up to 3072, else exactly size.</summary>
    public static byte[]? Alloc(int size)
    {
        var s = state;
        int level = _GetLevelBySize(s, size);
        if (level == -1) return new byte[size];
        var queue = s?.QueueFor(level);
        if (queue is null) return null;
        return queue.TakeOldest() ?? new byte[level];
    }

    /// <summary>Hands a buffer back; it is cleared and kept when it has a level's exact length and the level has room.</summary>
    public static void Free(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return;
        var s = state;
        int level = _GetLevelBySize(s, bytes.Length);
        var queue = level == -1 ? null : s?.QueueFor(level);
        if (queue is null) return;
        if (level != bytes.Length)
        {
            EngineConsole.Error("归还的缓冲区长度不是key：" + level + " " + bytes.Length);
            return;
        }
        queue.Append(bytes);
    }

    /// <summary>Number of idle buffers in the level for <paramref name="size"/> (tests and diagnostics).</summary>
    internal static int IdleCount(int size)
    {
        var s = state;
        int level = _GetLevelBySize(s, size);
        return level == -1 ? 0 : s?.QueueFor(level)?.Count ?? 0;
    }

    /// <summary>Back to the state before <see cref="Init"/> (tests only).</summary>
    internal static void ResetForTests() => state = null;

    /// <summary>The level for a size, or -1 above the largest; works on one snapshot of the pool's state.</summary>
    private static int _GetLevelBySize(State? s, int size)
    {
        // Before Init all three sizes are 0: positive sizes have no level, others the level 0 (which has no queue).
        if (s is null) return size > 0 ? -1 : 0;
        if (size > LargestLevel) return -1;
        if (size <= LevelStep) return LevelStep;
        // The step is a power of two, so rounding up is a mask rather than a division on this hot path.
        return (size + LevelStep - 1) & ~(LevelStep - 1);
    }

    /// <summary>The levels after <see cref="Init"/>: an array indexed by level, which is the map from level to queue.</summary>
    private sealed class State
    {
        private readonly LevelQueue[] queues;

        public State(int min, int max, int step)
        {
            MinSize = min;
            MaxSize = max;
            Increase = step;
            queues = new LevelQueue[(max - min) / step + 1];
            for (int i = 0; i < queues.Length; i++) queues[i] = new LevelQueue(new byte[min + i * step]);
        }

        public int MinSize { get; }
        public int MaxSize { get; }
        public int Increase { get; }

        public LevelQueue? QueueFor(int level)
        {
            int i = level / LevelStep - 1;
            return level % LevelStep == 0 && (uint)i < (uint)queues.Length ? queues[i] : null;
        }
    }

    /// <summary>First-in first-out ring of at most <see cref="maxCacheNum"/> idle buffers; its own lock.</summary>
    private sealed class LevelQueue
    {
        private readonly Lock gate = new();
        private readonly byte[]?[] ring = new byte[]?[maxCacheNum];
        private int head;
        private int count;

        public LevelQueue(byte[] seed)
        {
            ring[0] = seed;
            count = 1;
        }

        public int Count
        {
            get { lock (gate) return count; }
        }

        public byte[]? TakeOldest()
        {
            // A burst of small frames drains a level; then the lock is skipped. A stale read only means one more
            // fresh array, never a shared one: the take itself is checked again under the lock.
            if (Volatile.Read(ref count) == 0) return null;
            lock (gate)
            {
                if (count == 0) return null;
                var b = ring[head];
                ring[head] = null;
                head = head == maxCacheNum - 1 ? 0 : head + 1;
                Volatile.Write(ref count, count - 1);
                return b;
            }
        }

        public void Append(byte[] bytes)
        {
            if (Volatile.Read(ref count) >= maxCacheNum) return;
            lock (gate)
            {
                if (count >= maxCacheNum) return;
                // A buffer handed back twice must not sit in the ring twice, or two borrowers would share it.
                for (int i = 0, j = head; i < count; i++, j = j == maxCacheNum - 1 ? 0 : j + 1)
                    if (ReferenceEquals(ring[j], bytes)) return;
                // Cleared under the lock, so a second Free cannot wipe a buffer that another thread just took.
                Array.Clear(bytes);
                int tail = head + count;
                ring[tail >= maxCacheNum ? tail - maxCacheNum : tail] = bytes;
                Volatile.Write(ref count, count + 1);
            }
        }
    }
}
