/*
 * Exercises NetBufferPool's level rounding, seeding, idle limit, clearing, double returns and
 * concurrent use. The pool is static state shared by the tests, so the constructor resets it and
 * each test chooses when to call Init, after any setting it needs. A NetLog held for the test's
 * life captures error lines for exact comparison. Dispose resets the settings and leaves an
 * initialised pool behind.
 */
using Platform;

namespace Shell.Tests.net;

public sealed class NetBufferPoolTests : IDisposable
{
    private readonly NetLog log = new();

    public NetBufferPoolTests() => NetBufferPool.ResetForTests();

    public void Dispose()
    {
        log.Dispose();
        // Runs before Init because the buffers-per-level count is read when the pool is made; the
        // other order would carry a test's 40 into the pool left behind.
        Settings.Reset();
        NetBufferPool.ResetForTests();
        NetBufferPool.Init();
    }

    /// <summary>
    /// Sizes round up to a multiple of 128: 129 gives 256, and 2945, one past 23 * 128, gives 3072.
    /// Zero and negative sizes get the smallest level, while 3073 is beyond the last level and
    /// keeps its exact length.
    /// </summary>
    [Theory]
    [InlineData(1, 128)]
    [InlineData(128, 128)]
    [InlineData(0, 128)]
    [InlineData(-5, 128)]
    [InlineData(129, 256)]
    [InlineData(2945, 3072)]
    [InlineData(3072, 3072)]
    [InlineData(3073, 3073)]
    [InlineData(40000, 40000)]
    public void Alloc_gives_the_level_up_to_3072_and_the_exact_size_above(int size, int expected)
    {
        NetBufferPool.Init();
        Assert.Equal(expected, NetBufferPool.Alloc(size)!.Length);
    }

    [Fact]
    public void Before_init_sizes_are_exact_zero_gives_nothing_and_free_keeps_nothing()
    {
        Assert.Equal(100, NetBufferPool.Alloc(100)!.Length);
        Assert.Null(NetBufferPool.Alloc(0));
        NetBufferPool.Free(new byte[128]);
        NetBufferPool.Init();
        // The one idle buffer is the seed from Init; a count of 2 would mean the array freed
        // earlier had been kept.
        Assert.Equal(1, NetBufferPool.IdleCount(128));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Init_seeds_one_buffer_per_level_once()
    {
        NetBufferPool.Init();
        NetBufferPool.Init();
        for (int level = 128; level <= 3072; level += 128) Assert.Equal(1, NetBufferPool.IdleCount(level));
    }

    [Fact]
    public void Free_of_a_length_that_is_no_level_logs_and_pools_nothing()
    {
        NetBufferPool.Init();
        NetBufferPool.Free(new byte[200]);
        NetBufferPool.Free(new byte[3073]);
        // 200 is reported under 256, the level it rounds up to, while 3073 lies above the top
        // level and is dropped without a log line.
        Assert.Equal(new[] { "归还的缓冲区长度不是key：256 200" }, log.Errors);
        Assert.Equal(1, NetBufferPool.IdleCount(256));
    }

    [Fact]
    public void A_level_keeps_at_most_15_and_returned_buffers_come_back_zeroed()
    {
        NetBufferPool.Init();
        // Takes the seed so the level starts empty; the 16 returns then go one past the limit of
        // 15.
        NetBufferPool.Alloc(128);
        for (int i = 0; i < 16; i++)
        {
            var b = new byte[128];
            b.AsSpan().Fill(0xAB);
            NetBufferPool.Free(b);
        }
        Assert.Equal(15, NetBufferPool.IdleCount(128));
        for (int i = 0; i < 15; i++) Assert.All(NetBufferPool.Alloc(100)!, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_buffer_freed_twice_is_lent_to_one_borrower_only()
    {
        NetBufferPool.Init();
        var seeded = NetBufferPool.Alloc(512)!;
        var b = NetBufferPool.Alloc(512)!;
        NetBufferPool.Free(b);
        NetBufferPool.Free(b);
        Assert.Equal(1, NetBufferPool.IdleCount(512));
        // Only one entry for b is idle, so the first request gets it and the second needs a new
        // array, as seeded is still on loan.
        var first = NetBufferPool.Alloc(512);
        var second = NetBufferPool.Alloc(512);
        Assert.Same(b, first);
        Assert.NotSame(first, second);
        Assert.NotSame(seeded, second);
    }

    [Fact]
    public void A_larger_count_a_level_is_a_setting_read_when_the_pool_is_made()
    {
        Settings.Set("net.poolBuffersPerLevel", "40");
        NetBufferPool.Init();
        var lent = Enumerable.Range(0, 45).Select(_ => NetBufferPool.Alloc(100)!).ToArray();
        foreach (var b in lent.Take(39)) NetBufferPool.Free(b);
        // A second hand-back is recognised in a long ring too, and does not take the last place.
        NetBufferPool.Free(lent[38]);
        // Six buffers remain for one free place: lent[39] fills it and the last five are dropped.
        foreach (var b in lent.Skip(39)) NetBufferPool.Free(b);
        Assert.Equal(40, NetBufferPool.IdleCount(128));
        // Oldest first, as with the default count: the seeded buffer went out first and came back first.
        var taken = new byte[]?[40];
        Assert.Equal(40, NetBufferPool.TakeIdle(1, taken));
        Assert.Equal(lent.Take(40), taken);
        Assert.Equal(1, NetBufferPool.IdleCount(256));
    }

    [Fact]
    public void Buffers_handed_back_together_are_pooled_as_one_by_one()
    {
        NetBufferPool.Init();
        var a = NetBufferPool.Alloc(128)!;
        var b = new byte[128];
        var c = new byte[256];
        a[0] = 1;
        NetBufferPool.FreeAll(new[] { a, b, b, c, new byte[200], new byte[3073], a, Array.Empty<byte>() });

        Assert.Equal(new[] { "归还的缓冲区长度不是key：256 200" }, log.Errors);
        // a (the seeded one) and b back in the 128 level, each once; c joins the 256 level's seed.
        Assert.Equal(2, NetBufferPool.IdleCount(128));
        Assert.Equal(2, NetBufferPool.IdleCount(256));
        var taken = new byte[]?[3];
        Assert.Equal(2, NetBufferPool.TakeIdle(100, taken));
        Assert.Equal(new[] { a, b, null }, taken);
        Assert.All(a, x => Assert.Equal(0, x));
    }

    [Fact]
    public void Concurrent_borrowers_never_share_a_buffer()
    {
        NetBufferPool.Init();
        var failures = 0;
        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var b = NetBufferPool.Alloc(64)!;
                // Marks run from 1 to 8, so a nonzero first byte here means a buffer that was not
                // cleared or is still in another worker's hands.
                if (b[0] != 0) Interlocked.Increment(ref failures);
                b[0] = (byte)(worker + 1);
                Thread.SpinWait(10);
                if (b[0] != worker + 1) Interlocked.Increment(ref failures);
                NetBufferPool.Free(b);
            }
        });
        Assert.Equal(0, failures);
        Assert.InRange(NetBufferPool.IdleCount(128), 1, 15);
    }
}
