using System.Globalization;
using System.Runtime.CompilerServices;

namespace Framework;

/// <summary>
/// Signed fixed point with 14 fraction bits in one 64-bit integer: the same results on every device. Multiplication
/// and division saturate at the limits of the 64-bit raw value (and log it); nothing throws.
/// </summary>
public readonly struct LNumber : IEquatable<LNumber>, IComparable<LNumber>
{
    public const int FRACTION_BITS = 14;
    public const int INTEGER_BITS = 50;
    public const int FRACTION_MASK = 16383;
    public const int INTEGER_MASK = -16384;
    public const int FRACTION_RANGE = 16384;
    public const int Muti_FACTOR = 16384;
    public const long Max = 562949953421311;
    public const long FMax = 9999;

    public static readonly LNumber MaxValue = new(562949953421311);
    public static readonly LNumber MinValue = new(-562949953421311);
    public static readonly LNumber zero = new(0);
    public static readonly LNumber Zero = new(0);
    public static readonly LNumber one = new(16384);
    public static readonly LNumber minus_one = new(-16384);
    public static readonly LNumber epsilon = new(1);

    /// <summary>The value times 16384.</summary>
    public readonly long raw;

    private LNumber(long raw) => this.raw = raw;

    /// <summary>Integer part <paramref name="i"/> and fraction <paramref name="f"/> in ten-thousandths; negative when exactly one of them is.</summary>
    public static LNumber Create(long i, long f)
    {
        unchecked
        {
            // Negation instead of Math.Abs: the smallest long wraps to itself rather than throwing.
            long absI = i < 0 ? -i : i;
            long absF = f < 0 ? -f : f;
            long magnitude = absF * FRACTION_RANGE / 10000 + absI * FRACTION_RANGE;
            return new LNumber((i ^ f) < 0 ? -magnitude : magnitude);
        }
    }

    public static LNumber Create_Row(long v) => new(v);

    public static implicit operator LNumber(int v) => new(v * (long)FRACTION_RANGE);
    public static implicit operator LNumber(long v) => new(v << FRACTION_BITS);

    /// <summary>Truncates toward zero.</summary>
    public static explicit operator long(LNumber v) =>
        v.raw > 0 ? v.raw >> FRACTION_BITS : (v.raw + FRACTION_MASK) >> FRACTION_BITS;

    public static explicit operator double(LNumber v) =>
        (v.raw & FRACTION_MASK) * (1.0 / FRACTION_RANGE) + (v.raw >> FRACTION_BITS);

    public static implicit operator float(LNumber v) => (float)(double)v;

    public long Floor => raw >> FRACTION_BITS;

    // Written so that it cannot wrap for raw values within 16383 of the largest long.
    public long Ceiling => (raw >> FRACTION_BITS) + ((raw & FRACTION_MASK) != 0 ? 1 : 0);

    public static LNumber operator +(LNumber a, LNumber b) => new(unchecked(a.raw + b.raw));
    public static LNumber operator -(LNumber a, LNumber b) => new(unchecked(a.raw - b.raw));
    public static LNumber operator -(LNumber a) => new(unchecked(-a.raw));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LNumber operator *(LNumber x, LNumber y)
    {
        long a = x.raw, b = y.raw;
        // Both within 32 bits, tested with one branch: the offsets map that range onto 0 .. 2^32 - 1.
        if (((ulong)(a + 0x80000000L) | (ulong)(b + 0x80000000L)) <= uint.MaxValue)
            return new((a * b + 8192) >> FRACTION_BITS);
        return MultiplyWide(a, b);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LNumber MultiplyWide(long a, long b)
    {
        Int128 p = ((Int128)a * b + 8192) >> FRACTION_BITS;
        if (p > long.MinValue && p < long.MaxValue) return new((long)p);
        Overflow("LNumber*已越界>", p);
        return new((a < 0) == (b < 0) ? long.MaxValue : long.MinValue);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LNumber operator /(LNumber x, LNumber y)
    {
        long a = x.raw, b = y.raw;
        if (a == 0 || b == 0) return zero;
        long s = b < 0 ? -1 : 1;
        // The 64-bit path excludes -2^48, whose shifted value divided by -1 would not fit in a long.
        const long Limit = 1L << 48;
        if ((ulong)(a + (Limit - 1)) <= 2 * Limit - 2) return new(((a << 15) / b + s) >> 1);
        return DivideWide(a, b, s);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LNumber DivideWide(long a, long b, long s)
    {
        Int128 q = ((Int128)a << 15) / b;
        Int128 r = (q + s) >> 1;
        if (r > long.MinValue && r < long.MaxValue) return new((long)r);
        Overflow("LNumber/已越界>", r);
        return new((a < 0) == (b < 0) ? long.MaxValue : long.MinValue);
    }

    /// <summary>Remainder with the sign of the left operand; by zero it is the left operand, by -1 it is zero.</summary>
    public static LNumber operator %(LNumber x, LNumber y)
    {
        long a = x.raw, b = y.raw;
        if (b == 0) return x;
        if (b == -1) return zero; // long.MinValue % -1 would throw
        return new(a % b);
    }

    public static bool operator ==(LNumber a, LNumber b) => a.raw == b.raw;
    public static bool operator !=(LNumber a, LNumber b) => a.raw != b.raw;
    public static bool operator <(LNumber a, LNumber b) => a.raw < b.raw;
    public static bool operator <=(LNumber a, LNumber b) => a.raw <= b.raw;
    public static bool operator >(LNumber a, LNumber b) => a.raw > b.raw;
    public static bool operator >=(LNumber a, LNumber b) => a.raw >= b.raw;

    public int CompareTo(LNumber other) => raw.CompareTo(other.raw);

    /// <summary>Compares with a raw value, not with an integer number.</summary>
    public int CompareTo(long other) => raw.CompareTo(other);

    public bool Equals(LNumber other) => raw == other.raw;
    public override bool Equals(object? obj) => obj is LNumber other && raw == other.raw;
    public override int GetHashCode() => raw.GetHashCode();

    public override string ToString() => ((double)this).ToString("f4", CultureInfo.InvariantCulture);
    public string ToString(string? format) => ((double)this).ToString(format, CultureInfo.InvariantCulture);

    // Reported to the engine's error log directly, not through the facade.
    private static void Overflow(string prefix, Int128 value) =>
        Platform.EngineConsole.Error(prefix + value.ToString(CultureInfo.InvariantCulture));
}
