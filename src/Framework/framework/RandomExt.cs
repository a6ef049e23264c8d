namespace Framework;

/// <summary>
/// Seeded 48-bit linear congruential generator (multiplier 0x5DEECE66D, increment 11), so game logic reproduces
/// the same draws on every device. Not synchronised: one generator per thread.
/// </summary>
public class RandomExt
{
    private const long Multiplier = 0x5DEECE66DL;
    private const long Addend = 11;
    private const long Mask = (1L << 48) - 1;

    private long seed;

    /// <summary>State 100, taken as it is (not scrambled like a given seed).</summary>
    public RandomExt() => seed = 100;

    public RandomExt(long seed) => SetSeed(seed);

    public void SetSeed(long seed) => this.seed = (seed ^ Multiplier) & Mask;

    /// <summary>Advances the state and returns its top <paramref name="bits"/> bits (1 to 48), never negative.</summary>
    public long Next(int bits)
    {
        if (bits < 1 || bits > 48)
            throw new ArgumentOutOfRangeException(nameof(bits), bits, "bits must be between 1 and 48");
        return Advance() >> (48 - bits);
    }

    /// <summary>An evenly distributed draw in 0 .. n - 1.</summary>
    public int NextInt(int n)
    {
        if (n <= 0) throw new ArgumentException("n must be positive");
        if ((n & -n) == n) return (int)((n * (Advance() >> 17)) >> 31);
        int r, v;
        do
        {
            r = (int)(Advance() >> 17);
            v = r % n;
        } while (unchecked(r - v + (n - 1)) < 0);
        return v;
    }

    private long Advance() => seed = unchecked(seed * Multiplier + Addend) & Mask;
}
