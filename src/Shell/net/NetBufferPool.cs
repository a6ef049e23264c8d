using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform;

namespace Shell;

/// <summary>
/// Process-wide lender of byte buffers for the networking path, in levels of 128 bytes up to 3072; larger requests
/// get plain arrays. Borrowed buffers are all zeros and at most <see cref="maxCacheNum"/> wait per level (the
/// setting "net.poolBuffersPerLevel" may raise that for connections whose reads carry many small frames).
/// </summary>
public static class NetBufferPool
{
    private const int maxCacheNum = 15;

    // The smallest level equals the step between levels.
    internal const int LevelStep = 128;
    private const int LargestLevel = 3072;

    private static volatile State? state;

    /// <summary>Smallest level; 0 until <see cref="Init"/>.</summary>
    internal static int minSize => state?.MinSize ?? 0;

    /// <summary>Largest level; 0 until <see cref="Init"/>.</summary>
    internal static int maxSize => state?.MaxSize ?? 0;

    /// <summary>Step between levels; 0 until <see cref="Init"/>.</summary>
    internal static int increase => state?.Increase ?? 0;

    /// <summary>The most idle buffers a level keeps; 0 until <see cref="Init"/>.</summary>
    internal static int BuffersPerLevel => state?.BuffersPerLevel ?? 0;

    /// <summary>Creates the levels once, each seeded with one buffer; later calls do nothing.</summary>
    public static void Init()
    {
        if (state is not null) return;
        lock (typeof(NetBufferPool))
        {
            // The three sizes and the levels are published together, so no reader sees a half-built pool.
            state ??= new State(LevelStep, LargestLevel, LevelStep, NetSettings.PoolBuffersPerLevel(maxCacheNum));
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

    /// <summary>Number of levels after <see cref="Init"/>.</summary>
    internal const int LevelCount = LargestLevel / LevelStep;

    /// <summary>Index (0 to <see cref="LevelCount"/> - 1) of the level that lends a buffer for a positive size, or -1
    /// when such a buffer would not come from a level (larger than 3072, or before <see cref="Init"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int LevelIndexOf(int size) => state is null || size <= 0 || size > LargestLevel ? -1 : (size - 1) / LevelStep;

    /// <summary>Whether a buffer of this length is the length of a level (128 to 3072, a multiple of 128).</summary>
    internal static bool IsLevelLength(int length) => (uint)(length - 1) < LargestLevel && (length & (LevelStep - 1)) == 0;

    /// <summary>
    /// Takes up to <paramref name="into"/>.Length idle buffers of the level for <paramref name="size"/> (3072 or
    /// less) in one go, oldest first; returns how many it took. Fewer than asked is no error: the caller makes the
    /// rest with <see cref="Alloc"/>.
    /// </summary>
    internal static int TakeIdle(int size, Span<byte[]?> into)
    {
        var s = state;
        int level = _GetLevelBySize(s, size);
        var queue = level == -1 ? null : s?.QueueFor(level);
        return queue is null ? 0 : queue.TakeOldest(into);
    }

    /// <summary>
    /// Puts back buffers that <see cref="TakeIdle"/> gave and nobody wrote to: they are still zeros and in no ring,
    /// so they are neither cleared nor searched for again.
    /// </summary>
    internal static void PutBackUnused(ReadOnlySpan<byte[]> buffers)
    {
        if (buffers.IsEmpty) return;
        var s = state;
        var queue = s?.QueueFor(buffers[0].Length);
        queue?.PutBack(buffers);
    }

    /// <summary>
    /// <see cref="Free"/> of every buffer in <paramref name="buffers"/>, taking each level's lock once for a run of
    /// equal lengths rather than once a buffer.
    /// </summary>
    internal static void FreeAll(ReadOnlySpan<byte[]> buffers)
    {
        var s = state;
        int i = 0;
        while (i < buffers.Length)
        {
            var first = buffers[i];
            int run = 1;
            while (i + run < buffers.Length && buffers[i + run].Length == first.Length) run++;
            var group = buffers.Slice(i, run);
            i += run;
            int level = _GetLevelBySize(s, first.Length);
            var queue = first.Length == 0 || level == -1 ? null : s?.QueueFor(level);
            if (queue is null) continue;
            if (level != first.Length)
            {
                foreach (var b in group) EngineConsole.Error("归还的缓冲区长度不是key：" + level + " " + b.Length);
                continue;
            }
            queue.Append(group);
        }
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

        public State(int min, int max, int step, int buffersPerLevel)
        {
            MinSize = min;
            MaxSize = max;
            Increase = step;
            BuffersPerLevel = buffersPerLevel;
            queues = new LevelQueue[(max - min) / step + 1];
            for (int i = 0; i < queues.Length; i++) queues[i] = new LevelQueue(new byte[min + i * step], buffersPerLevel);
        }

        public int MinSize { get; }
        public int MaxSize { get; }
        public int Increase { get; }
        public int BuffersPerLevel { get; }

        public LevelQueue? QueueFor(int level)
        {
            int i = level / LevelStep - 1;
            return level % LevelStep == 0 && (uint)i < (uint)queues.Length ? queues[i] : null;
        }
    }

    /// <summary>
    /// First-in first-out ring of idle buffers with its own lock. Idle buffers are all zeros, so a buffer handed back
    /// with any byte set cannot be in the ring already: only an all-zero one (freed twice, or never written) costs a
    /// search of the ring.
    /// </summary>
    private sealed class LevelQueue
    {
        private const int DuplicateWindow = 64;

        private readonly Lock gate = new();
        private readonly int capacity;
        // Grows by doubling up to the capacity, so a large count a level costs memory only once it is used.
        private byte[]?[] ring;
        private int head;
        private int count;

        public LevelQueue(byte[] seed, int capacity)
        {
            this.capacity = capacity;
            ring = new byte[]?[Math.Min(capacity, maxCacheNum)];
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
            lock (gate) return count == 0 ? null : TakeLocked();
        }

        public int TakeOldest(Span<byte[]?> into)
        {
            if (into.IsEmpty || Volatile.Read(ref count) == 0) return 0;
            lock (gate)
            {
                int n = Math.Min(count, into.Length);
                // The oldest n in at most two runs of the ring, moved as blocks.
                int first = Math.Min(n, ring.Length - head);
                var run = ring.AsSpan(head, first);
                run.CopyTo(into);
                run.Clear();
                if (n > first)
                {
                    var wrapped = ring.AsSpan(0, n - first);
                    wrapped.CopyTo(into[first..]);
                    wrapped.Clear();
                }
                head += n;
                if (head >= ring.Length) head -= ring.Length;
                Volatile.Write(ref count, count - n);
                return n;
            }
        }

        public void Append(byte[] bytes)
        {
            if (Volatile.Read(ref count) >= capacity) return;
            lock (gate) AppendLocked(bytes);
        }

        public void Append(ReadOnlySpan<byte[]> group)
        {
            if (Volatile.Read(ref count) >= capacity) return;
            lock (gate)
            {
                int n = count;
                int i = 0;
                while (i < group.Length && n < capacity)
                {
                    // A buffer that carries data cannot be idle already: a run of them is cleared and stored as one
                    // block, which marks the ring for the collector once rather than with a write barrier a buffer.
                    int end = i + Math.Min(group.Length - i, capacity - n);
                    int j = i;
                    while (j < end && !MayBeIdle(group[j])) group[j++].AsSpan().Clear();
                    if (j > i)
                    {
                        n = StoreBlock(group[i..j], n);
                        i = j;
                        continue;
                    }
                    // An all-zero one may have been handed back before, also earlier in this group, which is in the
                    // ring by now.
                    if (!Holds(group[i], n)) n = StoreBlock(group.Slice(i, 1), n);
                    i++;
                }
                Volatile.Write(ref count, n);
            }
        }

        public void PutBack(ReadOnlySpan<byte[]> buffers)
        {
            lock (gate)
            {
                int n = StoreBlock(buffers[..Math.Min(buffers.Length, capacity - count)], count);
                Volatile.Write(ref count, n);
            }
        }

        /// <summary>Stores <paramref name="block"/> behind the <paramref name="held"/> idle buffers (under the lock; the
        /// caller has made sure they fit the capacity) and returns the new count.</summary>
        private int StoreBlock(ReadOnlySpan<byte[]> block, int held)
        {
            while (held + block.Length > ring.Length) Grow(held);
            int tail = head + held;
            if (tail >= ring.Length) tail -= ring.Length;
            int first = Math.Min(block.Length, ring.Length - tail);
            block[..first].CopyTo(ring.AsSpan(tail)!);
            block[first..].CopyTo(ring.AsSpan()!);
            return held + block.Length;
        }

        private byte[] TakeLocked()
        {
            var b = ring[head]!;
            ring[head] = null;
            head = head == ring.Length - 1 ? 0 : head + 1;
            Volatile.Write(ref count, count - 1);
            return b;
        }

        /// <summary>Appends unless the ring is full (false) or holds the buffer already (true, nothing done).</summary>
        private bool AppendLocked(byte[] bytes)
        {
            if (count >= capacity) return false;
            // A buffer handed back twice must not sit in the ring twice, or two borrowers would share it.
            if (MayBeIdle(bytes) && Holds(bytes, count)) return true;
            if (count == ring.Length) Grow(count);
            // Cleared under the lock, so a second Free cannot wipe a buffer that another thread just took.
            bytes.AsSpan().Clear();
            int tail = head + count;
            ring[tail >= ring.Length ? tail - ring.Length : tail] = bytes;
            Volatile.Write(ref count, count + 1);
            return true;
        }

        private void Grow(int held)
        {
            var larger = new byte[]?[Math.Min(capacity, ring.Length * 2)];
            for (int i = 0, j = head; i < held; i++, j = j == ring.Length - 1 ? 0 : j + 1) larger[i] = ring[j];
            ring = larger;
            head = 0;
        }

        /// <summary>Whether the buffer is all zeros, as every idle one is; its first 8 bytes settle most cases.</summary>
        private static bool MayBeIdle(byte[] bytes) =>
            MemoryMarshal.Read<long>(bytes) == 0 && bytes.AsSpan(8).IndexOfAnyExcept((byte)0) < 0;

        /// <summary>
        /// Whether the buffer is among the newest idle ones: the whole ring at the default count, the latest
        /// <see cref="DuplicateWindow"/> when a larger count makes the ring long, since a second hand-back usually
        /// follows the first closely (a handler that returns a body the handle returns after dispatch).
        /// </summary>
        private bool Holds(byte[] bytes, int held)
        {
            int j = head + held - 1;
            if (j >= ring.Length) j -= ring.Length;
            for (int i = Math.Min(held, DuplicateWindow); i > 0; i--, j = j == 0 ? ring.Length - 1 : j - 1)
                if (ReferenceEquals(ring[j], bytes)) return true;
            return false;
        }
    }
}
