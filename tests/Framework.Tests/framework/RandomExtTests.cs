/*
 * Checks RandomExt against known values of a 48-bit linear congruential generator, the one
 * java.util.Random uses. Fixed seeds make the draws predictable, so the expected numbers follow
 * from the state, the seed scrambling and the way bits are taken.
 */
namespace Framework.Tests.framework;

public class RandomExtTests
{
    [Fact]
    public void Seeded_MatchesThePublishedGenerator()
    {
        Assert.Equal(3139482720L, new RandomExt(0).Next(32)); // not sign-extended
        Assert.Equal(3124862261L, new RandomExt(42).Next(32));

        var r = new RandomExt(0);
        Assert.Equal([60, 48, 29, 47, 15], Enumerable.Range(0, 5).Select(_ => r.NextInt(100)));
        r.SetSeed(0);
        Assert.Equal(0, r.NextInt(10));
        r.SetSeed(0);
        // A power-of-two bound takes the high bits: the first 31-bit draw is 1569741360, and
        // divided by 2^27 it gives 11, whereas its remainder by 16 would be 0.
        Assert.Equal([11, 13, 3, 9, 10], Enumerable.Range(0, 5).Select(_ => r.NextInt(16)));
    }

    [Fact]
    public void NextInt_RejectsTheLastIncompleteBlock()
    {
        // With n = 1.5 * 2^30 a quarter of the draws fall into the incomplete block; one of these six is redrawn.
        var r = new RandomExt(0);
        Assert.Equal([1569741360, 516548029, 1302116447, 1368843515, 663681053, 1182054491],
            Enumerable.Range(0, 6).Select(_ => r.NextInt(1610612736)));
    }

    [Fact]
    public void Fresh_TakesStateHundredUnscrambled()
    {
        Assert.Equal(19237445L, new RandomExt().Next(31)); // (100 * 0x5DEECE66D + 11) mod 2^48, top 31 bits
        // An explicit seed is first scrambled by XOR with the multiplier, so passing 100 leads to
        // a different state.
        Assert.NotEqual(new RandomExt().Next(32), new RandomExt(100).Next(32));
    }

    [Fact]
    public void BadArguments_Throw()
    {
        var r = new RandomExt(5);
        Assert.Equal(0, r.NextInt(1));
        Assert.Equal("n must be positive", Assert.Throws<ArgumentException>(() => r.NextInt(0)).Message);
        Assert.Equal("n must be positive", Assert.Throws<ArgumentException>(() => r.NextInt(-5)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Next(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => r.Next(49));
        Assert.InRange(r.Next(48), 0L, (1L << 48) - 1);
    }
}
