using Platform;

namespace Shell;

/// <summary>
/// Process-wide lender of byte buffers for the networking path, in levels of 128 bytes up to 3072; larger requests
/// get plain arrays. Idle buffers are all zeros and at most <see cref="maxCacheNum"/> wait per level.
/// </summary>
public static class NetBufferPool
{
    private const int maxCacheNum = 15;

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
            state ??= new State(128, 3072, 128);
        }
    }

    /// <summary>A zeroed buffer of at least <paramref name="size"/> bytes: the size's level up to 3072, else exactly size.</summary>
    public static byte[]? Alloc(int size)
    {
        var s = state;
        int level = _GetLevelBySize(s, size);
        if (level == -1) return new byte[size];
        if (s is null || !s.Levels.TryGetValue(level, out var queue)) return null;
        lock (queue)
        {
            if (queue.Count > 0) return queue.Dequeue();
        }
        return new byte[level];
    }

    /// <summary>Hands a buffer back; it is cleared and kept when it has a level's exact length and the level has room.</summary>
    public static void Free(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return;
        var s = state;
        int level = _GetLevelBySize(s, bytes.Length);
        if (level == -1 || s is null || !s.Levels.TryGetValue(level, out var queue)) return;
        if (level != bytes.Length)
        {
            EngineConsole.Error("归还的缓冲区长度不是key：" + level + " " + bytes.Length);
            return;
        }
        lock (queue)
        {
            // A buffer handed back twice must not sit in the queue twice, or two borrowers would share it.
            // Clearing under the lock keeps a second Free from wiping a buffer that another thread just took.
            if (queue.Count >= maxCacheNum || Contains(queue, bytes)) return;
            Array.Clear(bytes);
            queue.Enqueue(bytes);
        }
    }

    /// <summary>Number of idle buffers in the level for <paramref name="size"/> (tests and diagnostics).</summary>
    internal static int IdleCount(int size)
    {
        var s = state;
        int level = _GetLevelBySize(s, size);
        if (s is null || !s.Levels.TryGetValue(level, out var queue)) return 0;
        lock (queue) return queue.Count;
    }

    /// <summary>Back to the state before <see cref="Init"/> (tests only).</summary>
    internal static void ResetForTests() => state = null;

    /// <summary>The level for a size, or -1 above the largest; works on one snapshot of the pool's state.</summary>
    private static int _GetLevelBySize(State? s, int size)
    {
        int min = s?.MinSize ?? 0, max = s?.MaxSize ?? 0, step = s?.Increase ?? 0;
        if (size > max) return -1;
        if (size <= min) return min;
        return min + (size - min + step - 1) / step * step;
    }

    private static bool Contains(Queue<byte[]> queue, byte[] bytes)
    {
        foreach (var b in queue)
            if (ReferenceEquals(b, bytes)) return true;
        return false;
    }

    private sealed class State
    {
        public State(int min, int max, int step)
        {
            MinSize = min;
            MaxSize = max;
            Increase = step;
            var levels = new Dictionary<int, Queue<byte[]>>();
            for (int level = min; level <= max; level += step)
            {
                var queue = new Queue<byte[]>(maxCacheNum);
                queue.Enqueue(new byte[level]);
                levels.Add(level, queue);
            }
            Levels = levels;
        }

        public int MinSize { get; }
        public int MaxSize { get; }
        public int Increase { get; }
        public IReadOnlyDictionary<int, Queue<byte[]>> Levels { get; }
    }
}
