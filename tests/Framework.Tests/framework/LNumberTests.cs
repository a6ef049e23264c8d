/*
 * Pins down the arithmetic of LNumber, a 64-bit fixed-point number whose raw value 16384 stands
 * for one. Operands go in and results come out as raw units, so rounding, overflow and sign cases
 * are checked to the last bit. Multiplication and division clamp at the ends of the long range and
 * log an error, while addition, subtraction and negation wrap.
 */
namespace Framework.Tests.framework;

public class LNumberTests
{
    /// <summary>
    /// Takes the units as they are, without scaling: Raw(16384) is one and Raw(8192) is one half.
    /// </summary>
    private static LNumber Raw(long v) => LNumber.Create_Row(v);

    [Theory]
    [InlineData(16384, 16384, 16384)]     // one * one
    [InlineData(3, 8192, 2)]              // 3 units * one half, rounded half up
    [InlineData(-3, 8192, -1)]            // the rounding shift goes toward negative infinity
    [InlineData(1L << 31, 16384, 1L << 31)] // just outside 32 bits: exact wide path
    [InlineData(-(1L << 40), 1L << 20, -(1L << 46))]
    public void Multiply(long a, long b, long expected) => Assert.Equal(expected, (Raw(a) * Raw(b)).raw);

    /// <summary>
    /// Quotients are scaled by 16384 before rounding: 7 * 16384 / 65536 is 1.75 and gives 2, while
    /// -1.75 gives -1, so changing a sign does not simply mirror the result. Dividing by zero
    /// yields 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(16384, 3 * 16384, 5461)]  // one / 3
    [InlineData(-16384, 3 * 16384, -5461)]
    [InlineData(7, 65536, 2)]
    [InlineData(-7, 65536, -1)]
    [InlineData(12345, 0, 0)]             // by zero
    [InlineData(0, 5, 0)]
    [InlineData(-(1L << 48), -1, (1L << 62) - 1)]    // (a << 15) / -1 would overflow in 64 bits
    [InlineData(1L << 50, 1L << 14, 1L << 50)]       // wide path
    public void Divide(long a, long b, long expected) => Assert.Equal(expected, (Raw(a) / Raw(b)).raw);

    /// <summary>
    /// The remainder takes the sign of the left operand, and a zero divisor hands the left operand
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(17, 5, 2)]
    [InlineData(-17, 5, -2)]
    [InlineData(17, 0, 17)]
    [InlineData(long.MinValue, -1, 0)]    // would throw in C#
    [InlineData(long.MinValue, 0, long.MinValue)]
    public void Remainder(long a, long b, long expected) => Assert.Equal(expected, (Raw(a) % Raw(b)).raw);

    [Theory]
    [InlineData(1L << 40, 1L << 40, long.MaxValue, "LNumber*已越界>")]
    [InlineData(-(1L << 40), 1L << 40, long.MinValue, "LNumber*已越界>")]
    [InlineData(-(1L << 40), -(1L << 40), long.MaxValue, "LNumber*已越界>")]
    public void Multiply_Saturates_AndLogsOnce(long a, long b, long expected, string text)
    {
        using var log = new ConsoleRecorder();
        Assert.Equal(expected, (Raw(a) * Raw(b)).raw);
        Assert.Equal(1, log.ErrorCount(text));
        // The message ends with the rounded product before clamping. 2^40 * 2^40 is 2^80, which
        // shifts down to 2^66, too big for a long, so the expected text is built with Int128.
        Assert.Contains(text + ((((Int128)a * b) + 8192) >> 14), log.ErrorText());
    }

    /// <summary>
    /// Dividing by raw 1 multiplies by 16384, so the ends of the range overflow; two negative
    /// operands must clamp to the top, not the bottom.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, 1, long.MaxValue)]
    [InlineData(long.MinValue, 1, long.MinValue)]
    [InlineData(long.MinValue, -1, long.MaxValue)]
    public void Divide_Saturates_AndLogsOnce(long a, long b, long expected)
    {
        using var log = new ConsoleRecorder();
        Assert.Equal(expected, (Raw(a) / Raw(b)).raw);
        Assert.Equal(1, log.ErrorCount("LNumber/已越界>"));
    }

    [Fact]
    public void Create_AndConversions()
    {
        // 3 * 16384 is 49152, and the second argument counts ten-thousandths: 1415 * 16384 / 10000
        // adds 2318 once the fraction is dropped.
        Assert.Equal(51470, LNumber.Create(3, 1415).raw);
        Assert.Equal("3.1415", LNumber.Create(3, 1415).ToString());
        // Magnitudes are added and signs multiplied: (-1, 5000) is -1.5, but (-1, -5000) comes out
        // positive. A zero whole part leaves the sign to the fraction.
        Assert.Equal(-1.5, (double)LNumber.Create(-1, 5000));
        Assert.Equal(-0.5, (double)LNumber.Create(0, -5000));
        Assert.Equal(1.5, (double)LNumber.Create(-1, -5000));
        LNumber.Create(long.MinValue, long.MinValue); // must not throw

        LNumber minusOneAndHalf = LNumber.Create(-1, 5000);
        // The cast cuts toward zero, unlike Floor.
        Assert.Equal(-1, (long)minusOneAndHalf);
        Assert.Equal(-2, minusOneAndHalf.Floor);
        Assert.Equal(-1, minusOneAndHalf.Ceiling);
        Assert.Equal(long.MaxValue >> 14, Raw(long.MaxValue - 1).Floor);
        Assert.Equal((long.MaxValue >> 14) + 1, Raw(long.MaxValue - 1).Ceiling); // no wrap near the top

        Assert.Equal(3 * 16384, ((LNumber)3).raw);
        Assert.Equal(3L << 14, ((LNumber)3L).raw);
        Assert.Equal(1.25f, (float)Raw(20480));
        Assert.Equal("-1.50", minusOneAndHalf.ToString("f2"));
    }

    [Fact]
    public void Text_IgnoresTheCurrentCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German text uses a decimal comma, so formatting with the current culture would give
            // 3,1415.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("3.1415", LNumber.Create(3, 1415).ToString());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void AdditiveOperations_Wrap_AndComparisonsUseRaw()
    {
        Assert.Equal(long.MinValue, (Raw(long.MaxValue) + LNumber.epsilon).raw);
        Assert.Equal(long.MinValue, (-Raw(long.MinValue)).raw);
        Assert.Equal(long.MaxValue, (Raw(long.MinValue) - LNumber.epsilon).raw);

        Assert.True(LNumber.one > LNumber.zero && LNumber.minus_one < LNumber.Zero);
        Assert.True(LNumber.one == Raw(16384) && LNumber.one != LNumber.epsilon);
        Assert.Equal(0, LNumber.one.CompareTo(16384L)); // a raw value, not the number 16384
        Assert.True(LNumber.one.Equals((object)Raw(16384)));
        Assert.False(LNumber.one.Equals((object)16384L));
        // This is -(2^49 - 1), far above the lowest raw value a long can hold, which the
        // arithmetic can still reach.
        Assert.Equal(-562949953421311, LNumber.MinValue.raw);
    }
}
